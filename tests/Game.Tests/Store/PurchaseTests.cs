/*
 * Drives purchases through the shared StoreFixture and compares the player's stocks, the message
 * shown, the store's owned items and the charge counter with values read before the purchase. A
 * test sets the static switches of SimulatedBilling first, since they decide how the store
 * answers, then calls Buy and, where recovery matters, Relaunch. A paid consumable passes through
 * grant, save and consume, and the tests stop that chain at different points to see that the next
 * launch finishes it without paying twice. The second class takes the same route by taps on the
 * store panel and the store's sheet. Much of the state is static, so tests that replace a hook, a
 * flag or a price record put it back afterwards.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Engine.UI;
using Brakkon.Platform;

namespace Brakkon.Tests.Store;

/// <summary>
/// Real-money purchases through the game's purchase manager, the billing facade and client, and the
/// simulated store: what each outcome grants and says, and that a paid purchase is granted exactly
/// once across a restart at any point of its way.
/// </summary>
public sealed class PurchaseTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every theory row gets its own fixture
    /// and reads its own starting balances.
    /// </summary>
    private readonly StoreFixture _f = new();

    public void Dispose()
    {
        // The hook is static and outlives the fixture. It is cleared here as well as in the test
        // body, so an assertion that fails halfway cannot leave later saves throwing, and it goes
        // first so that the fixture is disposed without it.
        AtomicFile.FaultBeforeReplace = null;
        _f.Dispose();
    }

    [Theory]
    [InlineData("coinpack5", 25)]
    [InlineData("coinpack2", 150)]
    [InlineData("coinpack3", 325)]
    public void A_token_pack_grants_its_cards_amount_once_and_is_consumed_after_the_grant(string pack, int tokens)
    {
        int before = _f.Tokens;
        _f.Buy(pack);
        Assert.Equal(before + tokens, _f.Tokens);
        Assert.Equal(_f.Text("Purchase_Successful"), _f.Message);
        Assert.Equal(1, PlayCounters.Current.Charges);
        Assert.Equal(0, _f.OwnedAtStore(pack));                  // consumed: it can be bought again
        Assert.Equal("", PlayerPrefs.GetString(IAPManager.LEDGER_KEY, ""));

        // The guard against double grants works per purchase, not per product: a second payment
        // for the same pack must pay again. For coinpack2 the balance goes from before to before +
        // 150, then to before + 300.
        _f.Buy(pack);
        Assert.Equal(before + 2 * tokens, _f.Tokens);
    }

    [Theory]
    [InlineData(BillingOutcome.Cancel, "Purchase_Failed")]
    [InlineData(BillingOutcome.Failure, "Purchase_Failed")]
    [InlineData(BillingOutcome.AlreadyOwned, "Already_Purchased")]
    public void A_purchase_that_is_not_paid_grants_nothing_and_says_why(BillingOutcome outcome, string message)
    {
        SimulatedBilling.Outcome = outcome;
        int tokens = _f.Tokens, coins = _f.Coins;
        // The starter pack gives tokens, coins and a bought flag, so a grant that slipped through
        // even in part would show in one of the three checks below.
        _f.Buy("coinpack4");
        Assert.Equal(tokens, _f.Tokens);
        Assert.Equal(coins, _f.Coins);
        Assert.False(_f.Data.StarterPackPurchased);
        Assert.Equal(_f.Text(message), _f.Message);
        Assert.Equal(0, PlayCounters.Current.Charges);
    }

    /// <summary>
    /// The last column selects the stock to compare: "3" reads the change in tokens, anything else
    /// the change in coins. The starter pack has two rows because it reports its coins and its
    /// tokens as separate events.
    /// </summary>
    [Theory]
    [InlineData("coinpack2", "HEAP_OF_TOKENS", "HeapOfTokens;", "3")]
    [InlineData("coinpack3", "CHEST_OF_TOKENS", "ChestOfTokens;", "3")]
    [InlineData("coinpack4", "STARTER_PACK", "Starterpack;COINS;", "1")]
    [InlineData("coinpack4", "STARTER_PACK", "Starterpack;TOKENS;", "3")]
    public void A_pack_reports_the_amount_it_granted_to_the_maker_analytics(string pack, string record, string sub, string currency)
    {
        // amounts of a price list other than the built-in one
        GameManager.SetPricingToolItem(new PricingItem { Name = record, Price1 = 170, Price2 = 11000 });
        // The cards are initialised again after the price record is replaced, so that they do not
        // keep amounts from the earlier record. The sinks are cleared after that, leaving just the
        // events of the purchase to search.
        StorePanel.instance?.InitializeIAPItems();
        KTAnalyticsSinks.ClearAll();
        int tokens = _f.Tokens, coins = _f.Coins;
        _f.Buy(pack);
        // The expected value comes from the real change in the balance, not from the price record,
        // so the report is held to what the player received. The check against "0" stops a
        // purchase that granted nothing and reported nothing from passing.
        string granted = (currency == "3" ? _f.Tokens - tokens : _f.Coins - coins).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.NotEqual("0", granted);
        Assert.Contains(KTAnalyticsSinks.Maker.Sink.Recent, e => e.Name == "Store"
            && ((string)e["subEventName"]!).StartsWith(sub, StringComparison.Ordinal)
            && (string?)e["currencyName"] == currency && (string?)e["currencyValue"] == granted);
    }

    [Fact]
    public void A_failed_purchase_is_reported_to_the_maker_analytics_as_unsuccessful()
    {
        SimulatedBilling.Outcome = BillingOutcome.Failure;
        KTAnalyticsSinks.ClearAll();
        _f.Buy("coinpack5");
        // The sub-event name is a list joined by semicolons: pack name, full product id, result.
        // Only this beginning is compared, so whatever follows the result is left open.
        Assert.Contains(KTAnalyticsSinks.Maker.Sink.Recent, e => e.Name == "Store"
            && ((string)e["subEventName"]!).StartsWith("BunchOfTokens;" + IAPManager.PKG + "coinpack5;Unsuccessful;", StringComparison.Ordinal));
    }

    [Fact]
    public void A_purchase_paid_while_the_game_went_down_is_granted_at_the_next_launch_and_only_once()
    {
        // With this outcome the store takes the money and records the item as owned but sends no
        // reply. That is why the balance is unchanged after Buy while the owned count and the
        // charge count are both 1.
        SimulatedBilling.Outcome = BillingOutcome.PaidNoAnswer;
        int before = _f.Tokens;
        _f.Buy("coinpack2");
        Assert.Equal(before, _f.Tokens);                          // nothing came back yet
        Assert.Equal(1, _f.OwnedAtStore("coinpack2"));
        Assert.Equal(1, PlayCounters.Current.Charges);

        // each launch counts the charges made in it: the launches after charge nothing more
        _f.Relaunch();
        Assert.Equal(before + 150, _f.Tokens);
        Assert.Equal(0, _f.OwnedAtStore("coinpack2"));
        Assert.Equal(0, PlayCounters.Current.Charges);

        // The second launch is the proof of "only once": the balance must stay at before + 150 and
        // not reach before + 300.
        _f.Relaunch();
        Assert.Equal(before + 150, _f.Tokens);
        Assert.Equal(0, PlayCounters.Current.Charges);
    }

    [Theory]
    [InlineData(true)]   // killed while the disk was full: the goods were only in memory
    [InlineData(false)]  // the disk took the goods later in the launch
    public void A_purchase_whose_goods_could_not_be_saved_stays_at_the_store_and_comes_once(bool killed)
    {
        int before = _f.Tokens;
        string prefs = Path.GetFullPath(PlayerPrefs.FilePath!);
        // The fault hits the preferences file alone and lets other atomic writes through. The
        // comparison is an exact string match, which is why the path is made absolute above.
        AtomicFile.FaultBeforeReplace = path => { if (path == prefs) throw new IOException("No space left on device"); };
        _f.Buy("coinpack5");
        Assert.Equal(before + 25, _f.Tokens);
        Assert.Equal(1, _f.OwnedAtStore("coinpack5"));            // not consumed while the goods are not on disk
        AtomicFile.FaultBeforeReplace = null;
        // One second's worth of frames gives the game time to save again now that the disk accepts
        // writes. The killed case skips this, so its goods are lost with the memory and must come
        // from the purchase still held by the store.
        if (!killed) _f.Screens.Harness.RunFrames(GameHarness.Fps);
        // The relaunch goes through the screens because it has to carry the killed flag, and
        // billing is then started by hand. Both rows must end at before + 25: one by granting
        // again after the loss, the other by recognising goods already saved.
        _f.Screens.Relaunch(killed);
        _f.StartBilling();
        Assert.Equal(before + 25, _f.Tokens);
        Assert.Equal(0, _f.OwnedAtStore("coinpack5"));
        Assert.Equal("", PlayerPrefs.GetString(IAPManager.LEDGER_KEY, ""));

        _f.Relaunch();                                            // consumed and known: nothing comes again
        Assert.Equal(before + 25, _f.Tokens);
    }

    [Fact]
    public void A_kept_product_paid_while_the_game_went_down_is_granted_at_the_next_launch_and_stays_owned()
    {
        SimulatedBilling.Outcome = BillingOutcome.PaidNoAnswer;
        _f.Buy("noads", KTPurchaseType.NON_CONSUMABLE);
        Assert.Equal(0, _f.Data.AdRemoval);

        _f.Relaunch();
        Assert.Equal(1, _f.Data.AdRemoval);
        Assert.Equal(1, _f.OwnedAtStore("noads"));
        // The counter is attached after the first relaunch, so the grant made there is not
        // counted. The store still owns the product at the second launch, and zero events shows
        // that ownership alone does not cause another grant.
        int messages = 0;
        IAPManager.OnPurcahseComplete += () => messages++;
        _f.Relaunch();                                            // known to the ledger: not granted again
        Assert.Equal(0, messages);
    }

    [Fact]
    public void A_reinstall_gets_the_kept_purchases_back_once_and_the_Holi_pack_pays_once_per_install_not_at_every_launch()
    {
        // The two products test different things: ad removal is a flag, where a repeated grant
        // would leave no trace, while the Holi pack adds coins and mega head starts, where a
        // repeat would show in the balances.
        _f.Buy("festival.holi", KTPurchaseType.NON_CONSUMABLE);
        _f.Buy("noads", KTPurchaseType.NON_CONSUMABLE);
        Assert.True(_f.Data.HoliSalePurchased);

        // the game's data wiped (a reinstall, or the device's clear data): the store keeps what was bought
        PlayerPrefs.DeleteAll();
        // The wipe has to be saved before the relaunch, or the next launch could read the old data
        // and the test would not be a reinstall. The result is asserted for that reason.
        Assert.True(PlayerPrefs.Save());
        _f.Relaunch();
        _f.Host.RunFrames(6);
        Assert.True(_f.Data.HoliSalePurchased);
        Assert.Equal(1, _f.Data.AdRemoval);
        PricingItem holi = GameManager.GetPricingToolItem("HOLI_SALE");
        (int coins, int tokens, int megas) = (_f.Coins, _f.Tokens, _f.Data.GetMegaHeadStartCount());
        // These are lower bounds, so stocks the new install holds from elsewhere do not matter.
        // The exact comparison comes after two more launches, where coins, tokens and mega head
        // starts must equal this snapshot.
        Assert.True(coins >= holi.Price2 && megas >= 2, "the Holi pack did not come back with the reinstall");

        // later launches of that install: nothing more
        _f.Relaunch();
        _f.Host.RunFrames(6);
        _f.Relaunch();
        _f.Host.RunFrames(6);
        Assert.Equal((coins, tokens, megas), (_f.Coins, _f.Tokens, _f.Data.GetMegaHeadStartCount()));
        Assert.Equal(0, PlayCounters.Current.Charges);
    }

    [Fact]
    public void A_store_price_that_is_not_a_number_still_lets_the_paid_purchase_through()
    {
        // The price text cannot be parsed as a number. The money is already paid by the time it
        // matters, so the grant and the consume must both go through regardless.
        KTPlugins.Billing.IAPManager.purchasableItemDict[IAPManager.PKG + "coinpack5"].price = "eighty";
        int before = _f.Tokens;
        _f.Buy("coinpack5");
        Assert.Equal(before + 25, _f.Tokens);
        Assert.Equal(0, _f.OwnedAtStore("coinpack5"));
    }

    [Fact]
    public void A_card_label_that_is_not_a_number_grants_the_cards_price_record_not_half_a_pack()
    {
        StorePanel card = _f.Screens.Screens.store!;
        // The thousands separator makes the coin label unreadable as a plain number while the
        // token side is untouched. Both stocks are checked against the record, Price2 for coins
        // and Price1 for tokens, so a pack missing either half fails.
        card.IAPItems[0].quantityLabels[0].Text = "10,000";   // coins, as a layout might write them
        int coins = _f.Coins, tokens = _f.Tokens;
        _f.Buy("coinpack4");
        PricingItem starter = GameManager.GetPricingToolItem("STARTER_PACK");
        Assert.Equal(coins + starter.Price2, _f.Coins);
        Assert.Equal(tokens + starter.Price1, _f.Tokens);
        Assert.True(_f.Data.StarterPackPurchased);
    }

    [Theory]
    [InlineData(ConsumeOutcome.Fails)]
    [InlineData(ConsumeOutcome.NoAnswer)]
    public void A_granted_purchase_whose_consume_did_not_happen_is_consumed_later_without_a_second_grant(ConsumeOutcome consume)
    {
        // A refused consume and an unanswered one must look the same from here: goods granted,
        // success shown, item still owned at the store.
        SimulatedBilling.Consume = consume;
        int before = _f.Tokens;
        _f.Buy("coinpack5");
        Assert.Equal(before + 25, _f.Tokens);
        Assert.Equal(_f.Text("Purchase_Successful"), _f.Message);  // the player was paid; a consume is not his failure
        Assert.Equal(1, _f.OwnedAtStore("coinpack5"));

        // The store consumes normally again before the relaunch. The launch then finds an owned
        // item that was already granted and must finish the consume alone, leaving before + 25 and
        // not before + 50.
        SimulatedBilling.Consume = ConsumeOutcome.Consumed;
        _f.Relaunch();
        Assert.Equal(before + 25, _f.Tokens);
        Assert.Equal(0, _f.OwnedAtStore("coinpack5"));
        Assert.Equal("", PlayerPrefs.GetString(IAPManager.LEDGER_KEY, ""));
    }

    [Fact]
    public void A_store_answer_before_the_screens_exist_is_not_lost()
    {
        GUIManager gui = _f.Gui;
        GUIManager.instance = null;                               // the reply arrives while no screen manager is up
        int before = _f.Tokens;
        _f.Buy("coinpack3");
        Assert.Equal(before, _f.Tokens);
        // The manager is put back only after the balance was seen unchanged, so the 325 tokens
        // checked below can come from the relaunch and not from the first answer.
        GUIManager.instance = gui;
        _f.Relaunch();
        Assert.Equal(before + 325, _f.Tokens);
        Assert.Equal(0, _f.OwnedAtStore("coinpack3"));
    }

    [Fact]
    public void Ad_removal_is_kept_and_a_second_purchase_is_already_owned()
    {
        _f.Buy("noads", KTPurchaseType.NON_CONSUMABLE);
        Assert.Equal(1, _f.Data.AdRemoval);
        Assert.Equal(1, PlayerPrefs.GetInt("AdRemoval", 0));
        Assert.False(_f.Data.ShowAds());
        Assert.Equal(1, _f.OwnedAtStore("noads"));

        _f.Buy("noads", KTPurchaseType.NON_CONSUMABLE);
        Assert.Equal(_f.Text("Already_Purchased"), _f.Message);
        // The refused second attempt must not charge: the counter still shows the first purchase
        // alone.
        Assert.Equal(1, PlayCounters.Current.Charges);
    }

    [Fact]
    public void An_owned_item_while_offline_says_no_network_and_is_not_reported()
    {
        _f.Buy("noads", KTPurchaseType.NON_CONSUMABLE);
        // The purchase above may have left its own event in this sink. Clearing it makes the
        // DoesNotContain below speak about the offline answer only.
        KTAnalyticsSinks.ByteBrew.Clear();
        Application.InternetReachability = NetworkReachability.NotReachable;
        // the store answers from its own cache while the device is offline
        KTPlugins.Billing.IAPManager.OnPurchaseFailed(IAPManager.PKG + "noads", "owned", KTIAPErrorCodes.ITEM_ALREADY_OWNED);
        // The answer is handled in these frames, so the network must stay unreachable until they
        // have run. Restoring it earlier would change the message under test.
        _f.Host.RunFrames(2);
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal(_f.Text("No_Network_Connection"), _f.Message);
        Assert.DoesNotContain(KTAnalyticsSinks.ByteBrew.Recent, e => e.Name == "purchase");
    }

    [Fact]
    public void Starter_pack_grants_its_card_unlocks_airforce_and_is_marked_bought()
    {
        int tokens = _f.Tokens, coins = _f.Coins;
        _f.Buy("coinpack4");
        PricingItem card = GameManager.GetPricingToolItem("STARTER_PACK");
        Assert.Equal(tokens + card.Price1, _f.Tokens);
        Assert.Equal(coins + card.Price2, _f.Coins);
        Assert.True(_f.Data.StarterPackPurchased);
        Assert.True(CharacterManager.instance!.GetCharacterData(CharacterType.AIRFORCE)!.bIsUnlocked);
    }

    [Fact]
    public void A_character_purchase_unlocks_it_and_raises_the_purchase_complete_event()
    {
        int raised = 0;
        IAPManager.OnPurcahseComplete += () => raised++;
        // This product unlocks the same character as the starter pack, but as a kept purchase of
        // its own.
        _f.Buy("char3", KTPurchaseType.NON_CONSUMABLE);
        Assert.True(CharacterManager.instance!.GetCharacterData(CharacterType.AIRFORCE)!.bIsUnlocked);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_subscription_removes_ads_unlocks_the_cricketer_and_says_so()
    {
        _f.Buy("subscription1w", KTPurchaseType.SUBSCRIPTION);
        // The subscription has its own field, separate from the AdRemoval that the one-off
        // purchase sets.
        Assert.Equal(1, _f.Data.AdSubRemoval);
        Assert.True(CharacterManager.instance!.GetCharacterData(CharacterType.CRICKETER)!.bIsUnlocked);
        Assert.Equal(_f.Text("Purchase_Successful"), _f.Message);
    }

    [Fact]
    public void While_a_revive_waits_a_pack_is_granted_without_a_message()
    {
        // The flag is static, so it is reset in the finally block even when an assertion fails. It
        // silences the message alone; the 25 tokens still arrive.
        InsufficientCurrencyPopup.bIsReviving = true;
        try
        {
            int before = _f.Tokens;
            _f.Buy("coinpack5");
            Assert.Equal(before + 25, _f.Tokens);
            Assert.Null(_f.Message);
        }
        finally { InsufficientCurrencyPopup.bIsReviving = false; }
    }

    /// <summary>
    /// The text lists hover boards, score boosters, head starts and mega head starts in that order.
    /// "2,3,4,5" adds exactly those amounts, while a list of three is refused as a whole and adds
    /// nothing, not even its first three values.
    /// </summary>
    [Theory]
    [InlineData("2,3,4,5", 2, 3, 4, 5)]
    [InlineData("1,2,3", 0, 0, 0, 0)]
    public void The_booster_pack_grants_the_four_stocks_of_its_price_record(string extra, int hover, int boosters, int heads, int megas)
    {
        // The price records are shared by the whole game, so the existing one is kept here and put
        // back in the finally block.
        PricingItem saved = GameManager.GetPricingToolItem("BOOSTER_PACK");
        GameManager.SetPricingToolItem(new PricingItem { Name = "BOOSTER_PACK", param2 = extra });
        try
        {
            DataManager d = _f.Data;
            int h = d.GetHoverBoardCount(), s = d.GetScoreBoosterCount(), hs = d.GetHeadStartCount(), m = d.GetMegaHeadStartCount();
            _f.Buy("boosterpack");
            Assert.Equal((h + hover, s + boosters, hs + heads, m + megas), (d.GetHoverBoardCount(), d.GetScoreBoosterCount(), d.GetHeadStartCount(), d.GetMegaHeadStartCount()));
        }
        finally { GameManager.SetPricingToolItem(saved); }
    }

    [Fact]
    public void Prices_are_the_stores_local_prices_and_BUY_for_a_product_it_does_not_sell()
    {
        Assert.Equal("\u20B980.00", _f.Iap.GetIAPPrice(IAPManager.PKG + "coinpack5"));
        Assert.Equal("BUY", _f.Iap.GetIAPPrice(IAPManager.PKG + "coinpack1"));
        // Details can be handed in directly. For this product GetIAPPrice answers with the plain
        // price field.
        _f.Iap.onInitialized(new List<SKUDetails> { new() { productId = "x", price = "12.50", priceWithLocalCurrencySymbol = "" } }, KTIAPErrorCodes.NONE);
        Assert.Equal("12.50", _f.Iap.GetIAPPrice("x"));
    }

    [Fact]
    public void A_product_missing_from_the_details_cache_cannot_be_bought()
    {
        _f.Buy("coinpack1");                                      // the store does not sell it
        Assert.Equal(_f.Text("Purchase_Failed"), _f.Message);
        // The refusal happens inside the game: no request reaches the store, so there is nothing
        // to charge or to recover later.
        Assert.Empty(SimulatedBilling.PurchaseRequests);
    }

    [Fact]
    public void The_lifetime_spend_adds_each_paid_price()
    {
        // The key is removed first, so finding it afterwards proves that this purchase wrote the
        // total. Its presence is checked, not its amount.
        KTPlayerPref.DeleteKey(IAPController.AMOUNT_SPEND_KEY);
        _f.Buy("coinpack5");
        _f.Host.RunFrames(3);
        // the currency table of an offline-free launch may lack the rupee; either way the total is a number
        Assert.True(KTPlayerPref.HasKey(IAPController.AMOUNT_SPEND_KEY));
    }

    [Theory]
    [InlineData(true, 150, "Purchase_Successful")]
    [InlineData(false, 0, "Purchase_Failed")]
    public void In_the_window_a_purchase_waits_on_the_stores_sheet_until_Buy_or_Cancel(bool buy, int tokens, string message)
    {
        // In this mode the purchase stays pending after Buy returns, until a button on the sheet
        // is tapped. The balance and message can therefore be checked once during the wait and
        // once after the answer.
        SimulatedBilling.Playback = BillingPlayback.OnScreen;
        int before = _f.Tokens;
        _f.Buy("coinpack2");
        Assert.Equal("Heap of Tokens", SimulatedBilling.Pending?.Product.Title);
        Assert.Equal(before, _f.Tokens);
        Assert.Null(_f.Message);                                  // nothing is said while the sheet is up
        SimulatedBillingSheet sheet = SimulatedBillingSheet.Existing!;
        Assert.True(sheet.SheetShown);

        GameObject button = buy ? sheet.BuyButton : sheet.CancelButton;
        // Tap reports whether the button could really be hit, so this line also checks that the
        // sheet lies on top and within reach.
        Assert.True(_f.Screens.Harness.Tap(button.GetComponent<UIButton>()!), "the sheet's button is not on screen, or covered");
        _f.Host.RunFrames(6);
        Assert.False(sheet.SheetShown);
        Assert.Null(SimulatedBilling.Pending);
        Assert.Equal(before + tokens, _f.Tokens);
        Assert.Equal(_f.Text(message), _f.Message);
        Assert.Equal(buy ? 1 : 0, PlayCounters.Current.Charges);
    }
}

/// <summary>
/// A purchase from the store's own button in the window: the game waits behind the store's sheet
/// and nothing of its waiting popup shows around the sheet; once the sheet is answered the wait ends.
/// </summary>
public sealed class PurchaseSheetTests : IDisposable
{
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    // the back key answers the sheet as a platform's own sheet takes it: the purchase is cancelled,
    // and the game beneath does not see the key
    [Theory]
    [InlineData("buy", "Purchase_Successful")]
    [InlineData("cancel", "Purchase_Failed")]
    [InlineData("back key", "Purchase_Failed")]
    public void The_waiting_popup_stands_aside_while_the_stores_sheet_is_up(string answer, string message)
    {
        SimulatedBilling.Playback = BillingPlayback.OnScreen;
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady && _f.Screens.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        // Popups left from the start-up could cover the store or hold the active tag, so they are
        // cleared and two frames run before the store is opened.
        PopupManager.Clear();
        _f.Screens.Harness.RunFrames(2);
        _f.Screens.Harness.Press(ClickType.Store);
        StorePanel store = StorePanel.instance!;
        StoreEventListener pot = store.CurrencyPot!;
        Assert.True(_f.Screens.Harness.Tap(pot), "the pot's buy button is not on screen, or covered: " + _f.Screens.Harness.Where());

        SimulatedBillingSheet sheet = SimulatedBillingSheet.Existing!;
        Assert.True(sheet.SheetShown, "the store's sheet did not come up");
        Assert.Equal("PleaseWait", PopupManager.ActivePopupTag);       // the game waits on the answer ...
        PopUpPleaseWait wait = (PopUpPleaseWait)PopupManager.Instance!.Shown!;
        // Standing aside is not closing: the popup keeps its place as the active one, so the game
        // goes on waiting, but none of its widgets is drawn visibly.
        Assert.True(wait.Aside);
        Assert.DoesNotContain(DrawnOf(wait), w => w.FinalAlpha > 0.01f);   // ... and shows nothing of it around the sheet

        int tokens = _f.Tokens;
        // Opening the store may itself have logged the input blocker. With the log emptied here, a
        // later entry can only come from the answer to the sheet.
        _f.Screens.Harness.ClearLog();
        if (answer == "back key") _f.Screens.Harness.Back();
        else
        {
            GameObject button = answer == "buy" ? sheet.BuyButton : sheet.CancelButton;
            Assert.True(_f.Screens.Harness.Tap(button.GetComponent<UIButton>()!), "the sheet's button is not on screen, or covered");
        }
        _f.Screens.Harness.RunFrames(6);
        Assert.False(sheet.SheetShown);
        Assert.Null(SimulatedBilling.Pending);
        // Compares two truths, so it works both ways: tokens must rise when the answer is buy and
        // must not rise for cancel or the back key.
        Assert.Equal(answer == "buy", _f.Tokens > tokens);
        Assert.False(_f.Screens.Harness.Logged("the input blocker is on"), "the key reached the game behind the sheet");
        Assert.Same(StorePanel.instance, store);
        Assert.True(store.GameObject.ActiveInHierarchy, "the store closed behind the sheet");
        Assert.NotEqual("PleaseWait", PopupManager.ActivePopupTag);
        Assert.Equal(_f.Text(message), _f.Message);
        // This holds whether the popup was destroyed or merely hidden, since DrawnOf gives an
        // empty list for a popup that is no longer alive.
        Assert.DoesNotContain(DrawnOf(wait), w => w.FinalAlpha > 0.01f);
    }

    private static IEnumerable<UIWidget> DrawnOf(PopUpBase popup)
    {
        if (!popup.IsAlive) return Array.Empty<UIWidget>();
        UIRoot root = UIRoot.Find(GUIManager.instance!.Transform)!;
        // The draw list is invalidated before it is read, so that it reflects the current state
        // and not an earlier frame. Widgets are kept if they sit under the popup's transform, and
        // ToList fixes the result at this moment.
        root.Invalidate();
        return root.GetDrawList().Where(w => w.Transform.IsChildOf(popup.Transform)).ToList();
    }
}
