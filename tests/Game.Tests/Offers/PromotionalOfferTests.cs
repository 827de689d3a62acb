/*
 * Boots the game with a simulated store and checks promotional packs from the offer file to the
 * player's balances. The offer file and the launch variable are served from two fields through
 * delegates, so a test changes a field and, for the file, relaunches to have it read. LaunchCheck
 * brings up the menu and runs its check, Popup gives the pack popup on top, and Tap presses its
 * buttons. Results are read from balances, recorded events, purchase requests and the manager's
 * finalOfferList. Saved data survives Relaunch, which is how the period, purchases and unfinished
 * payments carry over between launches.
 */
using Brakkon.Engine.UI;
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.Platform;
using Brakkon.Tests.Store;

namespace Brakkon.Tests.Offers;

/// <summary>
/// The promotional packs of the shipped offer file (a Makkhi pack for real money, 72 hours; a
/// power pack for 2500 coins, 48 hours), offered at the main menu's launch check in the launches
/// "OFFER_SESSIONS" names, and from the store's special pack card: shown in their period, bought
/// once through the simulated store's sheet or for coins, never shown again once bought, and a
/// file with broken packs refused pack by pack.
/// </summary>
public sealed class PromotionalOfferTests : IDisposable
{
    /// <summary>
    /// Server clock given to the game at a launch check. In seconds it is 1797000000, the same
    /// figure the saved-period rows at the end use.
    /// </summary>
    private const long ServerMillis = 1_797_000_000_000;

    private StoreFixture _f;
    private string? _offerFile;          // null: the shipped file
    /// <summary>
    /// The delegate reads this field whenever the game asks, so a test can change it without a
    /// relaunch. "1" names the first launch of the period.
    /// </summary>
    private string? _sessions = "1";     // "OFFER_SESSIONS"

    /// <summary>
    /// Field initialisers run before this body, so the first boot already sees the default variable
    /// and the shipped file.
    /// </summary>
    public PromotionalOfferTests() => _f = Start();

    /// <summary>
    /// The delegates have to be in place before the scene loads, because the game may ask for its
    /// offer file while it starts. Other files still come from the package, and other variables
    /// read as null.
    /// </summary>
    private StoreFixture Start() => new(beforeScene: () =>
    {
        PluginsManager.FileDataSource = (name, _) => name == OfferInfoData.FileName && _offerFile is not null ? _offerFile : Utility.GetPackagedFileData(name);
        PluginsManager.VariableSource = name => name == PromotionalPopupManager.SESSIONS_VARIABLE ? _sessions : null;
    });

    public void Dispose()
    {
        // Reachability is static and would outlast this test, so it is put back here after the
        // offline case changed it.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _f.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so after a relaunch the tests talk to the current manager and not to
    /// one they stored earlier.
    /// </summary>
    private PromotionalPopupManager M => PromotionalPopupManager.Instance;
    /// <summary>
    /// Null when no popup is up, and also when another kind lies on top. Tests that open the
    /// shortfall popup therefore keep the pack popup in a local.
    /// </summary>
    private static PromotionalOfferPopup? Popup => PopupManager.Instance?.Shown as PromotionalOfferPopup;
    private static List<FirebaseAnalyticsManager.AnalyticsEvent> Events => FirebaseAnalyticsManager.SharedInstance.RecordedEvents;

    private void Relaunch()
    {
        // The popups are cleared after the new launch, so a popup seen later was opened by that
        // launch's own check and is not a leftover.
        _f.Relaunch();
        PopupManager.Clear();
    }

    /// <summary>The main menu's launch check, online once the server's clock is known (as the menu runs it 0.2 s after it starts).</summary>
    private bool LaunchCheck()
    {
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady, 6, "the main menu never came up");
        // The clock must be set before the check runs, because the period's start time is taken
        // from it and the packs' remaining hours are counted from that start.
        KTTimer.Instance.SetServerTimeInMillis(ServerMillis, true);
        _f.Data.setTutorialState(false);
        MainMenuPanel.instance!.WelcomeBackCheck();
        _f.Host.RunFrames(3);
        return Popup is not null;
    }

    /// <summary>
    /// A missing button is passed on as null together with its description, so the failure names
    /// the button and is not a bare null reference.
    /// </summary>
    private void Tap(GameObject? button, string what) => _f.Screens.TapOrFail(button?.GetComponent<PopupAction>(), what);

    [Theory]
    [InlineData("1,3", new[] { true, false, true, false })]
    [InlineData(" 2 ", new[] { false, true, false, false })]
    [InlineData("", new[] { false, false, false, false })]      // no launch named: never
    [InlineData(null, new[] { false, false, false, false })]    // no variable: never
    public void The_pack_popup_opens_at_the_launches_of_the_period_the_variable_names(string? sessions, bool[] shown)
    {
        // Numbers in the variable count launches from 1 within the period. "1,3" therefore opens
        // the popup at indexes 0 and 2 of the loop, and the spaces around " 2 " are ignored.
        _sessions = sessions;
        var seen = new List<bool>();
        for (int launch = 0; launch < shown.Length; launch++)
        {
            // The constructor has already launched the game once, so the first pass must not
            // relaunch or the numbering would shift by one.
            if (launch > 0) Relaunch();
            seen.Add(LaunchCheck());
        }
        Assert.Equal(shown, seen.ToArray());
        // the period began at the first launch that looked, and is kept as "<set>,<launch>,<time>,"
        if (sessions is { Length: > 0 })
            Assert.Matches(@"^1,\d+,\d+,$", PlayerPrefs.GetString(PromotionalPopupManager.SAVED_KEY, ""));
    }

    [Fact]
    public void The_popup_shows_each_pack_with_its_contents_and_price_and_the_close_walks_them_reporting_each()
    {
        Assert.True(LaunchCheck());
        PromotionalOfferPopup popup = Popup!;
        Assert.True(GUIManager.IsPromoPopupOpen);
        // the store pack: its title from the text table, the store's price, the time left
        Assert.Equal(Globals.GetText("Promo_MakkhiPack", true), popup.labelTitle!.Text);
        // The expected price is asked from the simulated store by product id, because a real-money
        // pack shows the store's price and not a figure from the offer file.
        Assert.Equal(StoreFixture.StorePrice(IAPManager.PKG + "char6"), popup.labelIapPrice!.Text);
        Assert.False(popup.tableCurrency!.ActiveSelf);
        Assert.Equal(("60%", "\u20B9375.00"), (popup.labelDiscount!.Text, popup.labelSlashPrice!.Text));
        // The period starts during this same launch check, so the full 72 hours, 259200 seconds,
        // are still left.
        Assert.Equal(Utility.FormattedTime(72 * 3600), popup.labelTimer!.Text);
        // The id joins the offer set and the pack's place in it: "1_0" is the first pack of set 1
        // and "1_1" the second.
        Assert.Contains(Events, e => e.Name == "Popup_Displayed" && (string?)e.Get("Popup_ID") == "1_0");

        Tap(popup.Transform.Find("Close")?.GameObject, "close");
        // the coin pack follows: its price in coins on the currency table
        Assert.Same(popup, Popup);
        Assert.Equal(Globals.GetText("Promo_PowerPack", true), popup.labelTitle.Text);
        Assert.True(popup.tableCurrency.ActiveSelf);
        Assert.Equal("2500", popup.labelCurrency!.Text);
        Assert.Equal("coin_s", popup.iconCurrency!.SpriteName);
        Assert.Contains(Events, e => e.Name == "Popup_Closed" && (string?)e.Get("Popup_ID") == "1_0");
        Assert.Contains(Events, e => e.Name == "Popup_Displayed" && (string?)e.Get("Popup_ID") == "1_1");

        // The second pack is the last one, so this close ends the walk and also clears the GUI's
        // open flag.
        Tap(popup.Transform.Find("Close")?.GameObject, "close");
        Assert.Null(Popup);
        Assert.False(GUIManager.IsPromoPopupOpen);
        Assert.Contains(Events, e => e.Name == "Popup_Closed" && (string?)e.Get("Popup_ID") == "1_1");
    }

    [Fact]
    public void The_store_pack_is_bought_once_through_the_sheet_granted_once_however_often_answered_and_not_shown_again()
    {
        PurchaseDetails? answer = null;
        // Keeps the first answer the store gives, so that exactly the same purchase can be
        // delivered again further down.
        IAPController.onPurchaseComplete += d => answer ??= d;
        Assert.True(LaunchCheck());
        int tokens = _f.Tokens, coins = _f.Coins, heads = _f.Data.GetHeadStartCount(), megas = _f.Data.GetMegaHeadStartCount();
        Tap(Popup!.Buy_btn, "buy");
        _f.Host.RunFrames(6);

        Assert.Equal(IAPManager.PKG + "char6", SimulatedBilling.PurchaseRequests.Single());
        Assert.Equal(1, PlayCounters.Current.Charges);
        Assert.Null(Popup);
        // Checked as differences from the balances before the tap: 20 tokens, 5000 coins, 2 head
        // starts and 1 mega head start, given exactly once.
        Assert.Equal((tokens + 20, coins + 5000, heads + 2, megas + 1), (_f.Tokens, _f.Coins, _f.Data.GetHeadStartCount(), _f.Data.GetMegaHeadStartCount()));
        Assert.True(CharacterManager.instance!.IsCharacterUnlocked(CharacterType.MAKKHI));
        // the pack's character is the one the player runs with now
        Assert.Equal(CharacterType.MAKKHI, CharacterManager.instance.CurrentSelChar);
        // Get returns an object, so the amount is compared with Equals; == would compare
        // references of boxed numbers. The key has to be spelled as the game records it.
        Assert.Contains(Events, e => e.Name == "Popup_Rewarded" && (string?)e.Get("Character") == "MAKKHI" && Equals(e.Get("Token_Rewad"), 20));
        Assert.Equal(_f.Text("Purchase_Successful"), _f.Message);

        // the store answers the same purchase again, and the game starts again: nothing more is given
        Assert.NotNull(answer);
        // The grant must be tied to the purchase and not to the callback, since a store can report
        // one purchase more than once.
        IAPManager.Instance.onPurchaseCompleted(answer!);
        _f.Host.RunFrames(3);
        Assert.Equal((tokens + 20, coins + 5000), (_f.Tokens, _f.Coins));
        Relaunch();
        Assert.Equal((tokens + 20, coins + 5000), (_f.Tokens, _f.Coins));

        // bought: the next launch the period names offers the other pack only
        _sessions = "1,2";
        // The relaunch made this the second launch of the period, so the variable had to name 2 as
        // well, or no popup would open at all.
        Assert.True(LaunchCheck());
        Assert.Equal(Globals.GetText("Promo_PowerPack", true), Popup!.labelTitle!.Text);
        Assert.Single(M.finalOfferList);
    }

    // The offer file the launch after the payment reads: the shipped one, or one the studio changed meanwhile.
    private static string? FileAfter(string change)
    {
        // Null stands for the shipped file. The other cases rename the set to 2, shrink the pack
        // to 5 tokens and 100 coins, or replace the list with set 3, which has no Makkhi pack.
        string shipped = Utility.GetPackagedFileData(OfferInfoData.FileName)!;
        string? file = change switch
        {
            "none" => null,
            "a new offer set" => shipped.Replace("\"offerId\": 1,", "\"offerId\": 2,", StringComparison.Ordinal),
            "the pack made smaller" => shipped.Replace("\"premiumCurrencyQty\": 20,", "\"premiumCurrencyQty\": 5,", StringComparison.Ordinal)
                .Replace("\"grindCurrencyQty\": 5000,", "\"grindCurrencyQty\": 100,", StringComparison.Ordinal),
            "the pack taken off" => "{\"offerId\": 3, \"OfferInfoList\": [ {\"active\": true, \"duration\": 0, \"rewardCharacter\": -1, \"headstartQty\": 1, \"purchaseType\": 3, \"purchaseCost\": 5, \"title\": \"other\"} ]}",
            _ => throw new ArgumentException(change),
        };
        // Replace returns its input unchanged when the text is not found. This check fails the
        // test if the shipped file's wording moves away from the searched strings, where it would
        // otherwise pass without testing a change.
        Assert.NotEqual(shipped, file);
        return file;
    }

    [Theory]
    [InlineData("none")]
    [InlineData("a new offer set")]
    [InlineData("the pack made smaller")]
    [InlineData("the pack taken off")]
    public void A_store_pack_paid_while_the_game_went_down_pays_what_was_bought_at_the_next_launch_and_only_once(string change)
    {
        Assert.True(LaunchCheck());
        int tokens = _f.Tokens, coins = _f.Coins, heads = _f.Data.GetHeadStartCount(), megas = _f.Data.GetMegaHeadStartCount();
        // The store takes the money but the game hears nothing, so one charge is counted while the
        // tokens stay as they were.
        SimulatedBilling.Outcome = BillingOutcome.PaidNoAnswer;
        Tap(Popup!.Buy_btn, "buy");
        _f.Host.RunFrames(6);
        Assert.Equal(1, PlayCounters.Current.Charges);
        Assert.Equal(tokens, _f.Tokens);

        // the studio may change its offers before the player comes back
        SimulatedBilling.Outcome = BillingOutcome.Success;
        // Must be set before the relaunch, as that is when the game reads the file again.
        _offerFile = FileAfter(change);
        Relaunch();
        _f.Host.RunFrames(6);
        Assert.True(CharacterManager.instance!.IsCharacterUnlocked(CharacterType.MAKKHI));
        // The amounts are those of the pack as it was bought. With the smaller file on offer the
        // player still gets 20 tokens and 5000 coins, so the grant cannot be worked out from the
        // current file.
        Assert.Equal((tokens + 20, coins + 5000, heads + 2, megas + 1), (_f.Tokens, _f.Coins, _f.Data.GetHeadStartCount(), _f.Data.GetMegaHeadStartCount()));

        // One more launch shows that the unfinished payment was settled and is not paid out a
        // second time.
        Relaunch();
        _f.Host.RunFrames(6);
        Assert.Equal((tokens + 20, coins + 5000, heads + 2, megas + 1), (_f.Tokens, _f.Coins, _f.Data.GetHeadStartCount(), _f.Data.GetMegaHeadStartCount()));
    }

    [Theory]
    [InlineData(BillingOutcome.Cancel)]
    [InlineData(BillingOutcome.Failure)]
    public void A_store_pack_not_paid_gives_nothing_and_a_later_purchase_of_its_product_gives_only_that_product(BillingOutcome outcome)
    {
        Assert.True(LaunchCheck());
        // Set after the launch check and before the tap, so it decides how this purchase ends.
        SimulatedBilling.Outcome = outcome;
        int tokens = _f.Tokens;
        Tap(Popup!.Buy_btn, "buy");
        _f.Host.RunFrames(6);
        Assert.Equal(tokens, _f.Tokens);
        Assert.False(CharacterManager.instance!.IsCharacterUnlocked(CharacterType.MAKKHI));
        // The pending record must be empty after an unpaid attempt. The pack and the single
        // character share the product "char6", so a record left behind would turn the later
        // purchase into the whole pack.
        Assert.Equal(string.Empty, PlayerPrefs.GetString(PromotionalPopupManager.PENDING_KEY, ""));

        // the character bought on its own later is the character, not the pack
        SimulatedBilling.Outcome = BillingOutcome.Success;
        _f.Buy("char6", KTPurchaseType.NON_CONSUMABLE);
        Assert.True(CharacterManager.instance.IsCharacterUnlocked(CharacterType.MAKKHI));
        // Unchanged tokens show that the later purchase gave the character without the pack's 20
        // tokens.
        Assert.Equal(tokens, _f.Tokens);
    }

    [Fact]
    public void Offline_the_store_pack_explains_and_starts_nothing()
    {
        Assert.True(LaunchCheck());
        // The connection drops after the popup is open, so it is the buy button that has to notice
        // it and stop before the store is asked.
        Application.InternetReachability = NetworkReachability.NotReachable;
        Tap(Popup!.Buy_btn, "buy");
        _f.Host.RunFrames(3);
        Assert.Empty(SimulatedBilling.PurchaseRequests);
        Assert.Equal(_f.Text("No_Network_Connection"), _f.Message);
    }

    [Fact]
    public void The_coin_pack_waits_for_enough_coins_then_is_paid_granted_and_not_offered_again()
    {
        Assert.True(LaunchCheck());
        PromotionalOfferPopup popup = Popup!;
        Tap(popup.Transform.Find("Close")?.GameObject, "close");
        // Takes away the whole balance and adds 1000, so the player holds exactly 1000 coins
        // whatever the fixture started with.
        _f.Data.adjustTotalCoins(-_f.Coins + 1000, "test");
        int boards = _f.Data.GetHeadStartCount(), shields = _f.Data.GetShieldCount();
        popup.OnButton_Buy();
        _f.Host.RunFrames(3);
        // short by 1500: the shortfall popup over the pack, which stays
        Assert.Equal("InsufficientPopup", PopupManager.ActivePopupTag);
        Assert.Equal(1000, _f.Coins);
        Assert.True(popup.GameObject.ActiveInHierarchy);
        // While the shortfall popup lies over it the pack popup ignores a request to hide, so the
        // player comes back to the same pack.
        popup.HideScreen();
        Assert.True(popup.GameObject.ActiveInHierarchy);
        PopupManager.ClosePopup<InsufficientCurrencyPopup>();
        _f.Host.RunFrames(2);

        // 1000 and 4000 make 5000 coins. The pack costs 2500, so 2500 must be left.
        _f.Data.adjustTotalCoins(4000, "test");
        popup.OnButton_Buy();
        _f.Host.RunFrames(3);
        Assert.Equal(5000 - 2500, _f.Coins);
        Assert.Equal((boards + 3, shields + 2), (_f.Data.GetHeadStartCount(), _f.Data.GetShieldCount()));
        Assert.Equal(_f.Text("Purchase_Successful"), _f.Message);
        // A coin pack is settled inside the game, so no request may reach the store.
        Assert.Empty(SimulatedBilling.PurchaseRequests);
        // bought: the store no longer shows it, the other pack stays
        Assert.True(M.CanShowOfferInStore());
        Assert.Equal(new[] { "Promo_MakkhiPack" }, M.finalOfferList.Select(o => o.title));
    }

    [Fact]
    public void Coins_bought_with_tokens_in_the_not_enough_popup_over_the_coin_pack_show_on_the_menus_balance()
    {
        Assert.True(LaunchCheck());
        PromotionalOfferPopup popup = Popup!;
        Tap(popup.Transform.Find("Close")?.GameObject, "close");
        _f.Data.adjustTotalCoins(-_f.Coins + 1000, "test");
        // The difference brings the tokens to 10,000, so the chest of coins can be paid for
        // without another shortfall.
        _f.Data.UpdateReviveCount(10_000 - _f.Tokens, "test");
        // The menu's labels walk to a new balance over time. Three seconds let them settle on the
        // forced amounts before the purchase changes them again.
        _f.Host.RunSeconds(3);
        popup.OnButton_Buy();
        _f.Host.RunFrames(3);
        InsufficientCurrencyPopup shortOf = Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        _f.Screens.TapOrFail(shortOf.coinButtons[0], "the popup's chest of coins");
        // The shortfall popup closes by itself once the chest is bought, so the test waits for
        // that and does not close it.
        _f.Screens.RunUntil(() => PopupManager.CountOf<InsufficientCurrencyPopup>() == 0, 2, "the popup stayed after the pack was bought");
        Assert.True(_f.Coins > 1000, "the pack paid no coins");
        _f.Host.RunSeconds(3);
        // Both labels are compared, since the chest costs tokens as well as giving coins, and the
        // menu underneath has to follow both.
        Assert.Equal(PanelKit.Num(_f.Coins), MainMenuPanel.instance!.balances.coins!.Text);
        Assert.Equal(PanelKit.Num(_f.Tokens), MainMenuPanel.instance.balances.tokens!.Text);
    }

    [Fact]
    public void The_coin_pack_bought_over_the_menu_walks_the_menus_balance_to_what_is_left()
    {
        Assert.True(LaunchCheck());
        PromotionalOfferPopup popup = Popup!;
        Tap(popup.Transform.Find("Close")?.GameObject, "close");
        _f.Data.adjustTotalCoins(-_f.Coins + 5000, "test");
        // Snap puts the label on the balance at once, so the walk checked below starts from a
        // known 5000.
        MainMenuPanel.instance!.balances.Snap();
        Assert.Equal("5000", MainMenuPanel.instance.balances.coins!.Text);
        popup.OnButton_Buy();
        _f.Host.RunFrames(3);
        Assert.Equal(2500, _f.Coins);
        _f.Host.RunSeconds(3);
        // 5000 less the price of 2500, read once the walk has had its time.
        Assert.Equal("2500", MainMenuPanel.instance.balances.coins.Text);
    }

    [Theory]
    [InlineData(47 * 60 + 59, true, true)]
    [InlineData(48 * 60, false, true)]       // the power pack's 48 hours are over
    [InlineData(72 * 60, false, false)]      // so are the Makkhi pack's 72
    public void A_timed_pack_shows_until_its_hours_from_the_period_start_are_over(int minutesLater, bool powerPack, bool makkhiPack)
    {
        // offline, the device's clock counts
        Assert.True(M.CanShowOfferInStore());
        // The call before this one started the period at the unshifted clock, so the shift makes
        // that much of the period pass.
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromMinutes(minutesLater));
        // Called for its effect: it works out finalOfferList again for the new time, and the
        // assertion reads that list.
        M.CanShowOfferInStore();
        Assert.Equal((makkhiPack, powerPack), (M.finalOfferList.Any(o => o.title == "Promo_MakkhiPack"), M.finalOfferList.Any(o => o.title == "Promo_PowerPack")));
    }

    [Fact]
    public void The_store_shows_the_pack_on_offer_buys_it_from_its_card_and_closes_up_without_one()
    {
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady, 6, "the main menu never came up");
        _f.Screens.Harness.Press(ClickType.Store);
        _f.Host.RunFrames(3);
        StorePanel store = StorePanel.instance!;
        Assert.True(store.specialPack!.root!.ActiveInHierarchy);
        Assert.Equal(StoreFixture.StorePrice(IAPManager.PKG + "char6"), store.specialPack.price!.Text);
        // "View" opens the popup with every pack the store offers, whatever the launch
        _sessions = null;
        // With no launches named the launch check would show nothing, so a popup here proves that
        // "View" does not depend on the variable.
        _f.Screens.TapOrFail(store.specialPack.view, "view");
        _f.Host.RunFrames(3);
        Assert.Equal(2, M.finalOfferList.Count);
        Assert.NotNull(Popup);
        PopupManager.ClosePopup<PromotionalOfferPopup>();
        _f.Host.RunFrames(2);

        _f.Screens.TapOrFail(store.specialPack.buy, "the special pack's buy");
        _f.Host.RunFrames(6);
        Assert.Equal(IAPManager.PKG + "char6", SimulatedBilling.PurchaseRequests.Single());
        Assert.True(CharacterManager.instance!.IsCharacterUnlocked(CharacterType.MAKKHI));
        // the card now shows the coin pack
        Assert.Equal("2500", store.specialPack.price.Text);

        // The popup that can follow a character purchase is closed first, so the next tap meets
        // the store's card.
        PopupManager.ClosePopup<FullyUpgradePopUp>();
        _f.Host.RunFrames(2);
        _f.Data.adjustTotalCoins(5000, "test");
        _f.Screens.TapOrFail(store.specialPack.buy, "the special pack's buy");
        _f.Host.RunFrames(3);
        // With both packs bought nothing is left to offer: the card is switched off and the rows
        // below move up to offset 0.
        Assert.False(store.specialPack.root.ActiveSelf);
        Assert.Equal(0f, store.belowPacks!.Transform.LocalPosition.Y);
    }

    // the store opened from the menu; the Makkhi pack bought off its card first when asked
    private StorePanel StoreWithItsSpecialPack(bool makkhiBought)
    {
        // Ends with the store open and its special pack card showing the Makkhi pack, or the power
        // pack when the first was bought. The unlock is asserted here, so a failed purchase is
        // reported at its cause and not in the calling test.
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady, 6, "the main menu never came up");
        _f.Screens.Harness.Press(ClickType.Store);
        _f.Host.RunFrames(3);
        StorePanel store = StorePanel.instance!;
        if (!makkhiBought) return store;
        _f.Screens.TapOrFail(store.specialPack!.buy, "the special pack's buy");
        _f.Host.RunFrames(6);
        Assert.True(CharacterManager.instance!.IsCharacterUnlocked(CharacterType.MAKKHI));
        PopupManager.ClosePopup<FullyUpgradePopUp>();
        _f.Host.RunFrames(2);
        return store;
    }

    [Theory]
    [InlineData(false, 71 * 60 + 59, "Promo_MakkhiPack")]
    [InlineData(false, 72 * 60, null)]                      // the Makkhi pack's 72 hours run out while the store is up
    [InlineData(true, 47 * 60 + 59, "Promo_PowerPack")]
    [InlineData(true, 48 * 60, null)]                       // the Makkhi pack bought, the power pack's 48 run out
    public void A_pack_whose_hours_run_out_while_the_store_is_up_leaves_its_card(bool makkhiBought, int minutesLater, string? shown)
    {
        StorePanel store = StoreWithItsSpecialPack(makkhiBought);
        Assert.True(store.specialPack!.root!.ActiveInHierarchy);

        // offline, the device's clock counts; the store stays up the while
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromMinutes(minutesLater));
        // The test does not ask the manager itself; the open store has to notice the expired pack
        // within these two seconds.
        _f.Host.RunSeconds(2);
        Assert.Equal(shown is not null, store.specialPack.root.ActiveSelf);
        if (shown is null)
        {
            // the rows below close up
            Assert.Equal(0f, store.belowPacks!.Transform.LocalPosition.Y);
            return;
        }
        Assert.Equal(Globals.GetText(shown, true), store.specialPack.title!.Text);
    }

    [Fact]
    public void A_pack_whose_hour_runs_out_under_its_popup_over_the_store_is_not_swapped_for_the_next_under_the_players_Buy()
    {
        // The first pack lasts one hour; the second has duration 0, which means no time limit.
        // Both are priced in coins and neither gives a character, shown by the -1.
        _offerFile = "{\"offerId\": 8, \"OfferInfoList\": ["
            + " {\"active\": true, \"duration\": 1, \"rewardCharacter\": -1, \"headstartQty\": 1, \"purchaseType\": 2, \"purchaseCost\": 100, \"title\": \"short\"},"
            + " {\"active\": true, \"duration\": 0, \"rewardCharacter\": -1, \"shieldQty\": 1, \"purchaseType\": 2, \"purchaseCost\": 200, \"title\": \"lasting\"} ]}";
        Relaunch();
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady, 6, "the main menu never came up");
        // 1000 coins would pay for either pack, at 100 or 200, so a purchase by mistake would
        // succeed and be visible in the balance.
        _f.Data.adjustTotalCoins(1000 - _f.Coins, "test");
        _f.Screens.Harness.Press(ClickType.Store);
        _f.Host.RunFrames(3);
        StorePanel store = StorePanel.instance!;
        Assert.Equal("short", store.specialPack!.title!.Text);
        _sessions = null;
        _f.Screens.TapOrFail(store.specialPack.view, "view");
        _f.Host.RunFrames(3);
        PromotionalOfferPopup popup = Popup!;

        // the hour is over while the popup shows the short pack: its Buy sells nothing else
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromMinutes(61));
        _f.Host.RunSeconds(1);
        // The lasting pack gives a shield, so an unchanged shield count together with unchanged
        // coins shows that it was not sold in place of the expired one.
        int shields = _f.Data.GetShieldCount();
        popup.OnButton_Buy();
        _f.Host.RunFrames(3);
        Assert.Equal((1000, shields), (_f.Coins, _f.Data.GetShieldCount()));
        // the popup gone, the store's card moves on to the pack still offered
        Assert.Null(Popup);
        _f.Host.RunFrames(2);
        Assert.Equal("lasting", store.specialPack.title.Text);
    }

    [Theory]
    [InlineData(false, "badge:Makkhi token:20 coin:5000 head_start:2 mega_head_start:1")]
    [InlineData(true, "head_start:3 mega_head_start:1 score_booster:2 magnet:2 shield:2")]
    public void The_special_packs_card_shows_everything_the_pack_gives_each_amount_clear_of_the_next_icon(bool makkhiBought, string contents)
    {
        StorePanel store = StoreWithItsSpecialPack(makkhiBought);
        // Slots a pack does not need are hidden, so just the visible ones are joined, in order, as
        // sprite name and amount. In the Makkhi pack's first slot the amount label carries the
        // character's name.
        var shown = store.specialPack!.contents.Where(c => c.icon.GameObject.ActiveInHierarchy).ToList();
        Assert.Equal(contents, string.Join(" ", shown.Select(c => c.icon.SpriteName + ":" + c.amount.Text)));
        for (int i = 0; i < shown.Count; i++)
        {
            // Positions are centres, so an edge lies half a width away. An amount at 50 that is 40
            // wide ends at 70, and a next icon at 100 that is 40 wide starts at 80, so the two are
            // clear. The last slot is held to 330.
            float right = shown[i].amount.Transform.LocalPosition.X + shown[i].amount.Width / 2f;
            float limit = i + 1 < shown.Count ? shown[i + 1].icon.Transform.LocalPosition.X - shown[i + 1].icon.Width / 2f : 330f;
            Assert.True(right <= limit, $"the amount of slot {i} runs to {right}, past {limit}");
        }
    }

    [Fact]
    public void The_special_packs_discount_badge_reads_as_the_stores_pack_badges_do()
    {
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady, 6, "the main menu never came up");
        _f.Screens.Harness.Press(ClickType.Store);
        _f.Host.RunFrames(3);
        StorePanel store = StorePanel.instance!;
        Assert.True(store.specialPack!.root!.ActiveInHierarchy, "the store shows no special pack");
        // Hidden and empty badges are skipped, as they have no text to compare with.
        List<string> packs = store.IAPItems.Where(c => c?.offerLabel is { } l && l.GameObject.ActiveInHierarchy && l.Text.Length > 0)
            .Select(c => c.offerLabel!.Text).ToList();
        // Assert.All accepts an empty list, so this makes sure that the store's own badges are
        // really part of the comparison.
        Assert.NotEmpty(packs);
        // the percentage with its sign last, on every badge of the one screen
        Assert.All(packs.Append(store.specialPack.discount!.Text), t => Assert.Matches(@"^[0-9]+%$", t));
    }

    // What the screens' writer puts in a label for a label id in the player's language (font and letters).
    private static (string Font, string Text) Written(string labelId)
    {
        // The expected font and text come from the same writer on a throwaway label, so no
        // translation is written into the test. It depends on the saved language and must be
        // called after that is set.
        UILabel expected = new GameObject("Expected").AddComponent<UILabel>();
        PanelKit.SetText(expected, labelId);
        return (expected.FontName, expected.Text);
    }

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Hindi)]
    [InlineData(LanguageSelectionType.Arabic)]
    [InlineData(LanguageSelectionType.Tamil)]
    public void The_packs_character_reads_by_name_in_the_players_language_on_the_store_card_and_the_popup(LanguageSelectionType language)
    {
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady, 6, "the main menu never came up");
        // The language is set before the store opens, because the card's labels are written when
        // it is shown.
        PlayerPrefs.SetInt("language", (int)language);
        // Text ids for characters count from 1 while the enum value is one lower, hence the added
        // 1.
        string nameId = "Character_" + PanelKit.Num((int)CharacterType.MAKKHI + 1);
        _f.Screens.Harness.Press(ClickType.Store);
        _f.Host.RunFrames(3);
        StorePanel store = StorePanel.instance!;
        Assert.True(store.specialPack!.root!.ActiveInHierarchy, "the store shows no special pack");
        UILabel onCard = store.specialPack.contents[0].amount;
        Assert.Equal(Written(nameId), (onCard.FontName, onCard.Text));
        // the figures beside it stay in the plain font (the legacy font has none)
        Assert.Equal("Default", store.specialPack.contents[1].amount.FontName);

        _sessions = null;
        _f.Screens.TapOrFail(store.specialPack.view, "view");
        _f.Host.RunFrames(3);
        PromotionalOfferPopup popup = Popup!;
        // The search includes inactive children and goes by object name, and First throws if the
        // popup has no such label.
        UILabel inPopup = popup.GetComponentsInChildren<UILabel>(true).First(l => l.GameObject.Name == "Character");
        Assert.Equal(Written(nameId), (inPopup.FontName, inPopup.Text));
    }

    [Theory]
    [InlineData("\"duration\": -5, \"purchaseType\": 2, \"purchaseCost\": 100", "its period ends before it starts")]
    [InlineData("\"duration\": 0, \"purchaseType\": 2, \"purchaseCost\": 0", "a price of 0")]
    [InlineData("\"duration\": 0, \"purchaseType\": 3, \"purchaseCost\": -20", "a price of -20")]
    [InlineData("\"duration\": 0, \"purchaseType\": 1, \"productId\": \"\"", "a store pack without a product")]
    [InlineData("\"duration\": 0, \"purchaseType\": 2, \"purchaseCost\": 100, \"grindCurrencyQty\": -100", "a content below zero")]
    [InlineData("\"duration\": 0, \"purchaseType\": 2, \"purchaseCost\": 100, \"rewardCharacter\": 42", "no character 42")]
    public void A_broken_pack_is_refused_with_a_log_line_and_the_sound_ones_still_show(string broken, string why)
    {
        // The broken pack comes first, so the log must call it pack 0. The sound pack after it
        // shows that loading goes on past a refusal.
        _offerFile = "{\"offerId\": 9, \"OfferInfoList\": [ {\"active\": true, " + broken + ", \"title\": \"broken\"},"
            + " {\"active\": true, \"duration\": 0, \"rewardCharacter\": -1, \"headstartQty\": 1, \"purchaseType\": 3, \"purchaseCost\": 5, \"title\": \"sound\"} ]}";
        Relaunch();
        Assert.True(M.CanShowOfferInStore());
        Assert.Equal(new[] { "sound" }, M.finalOfferList.Select(o => o.title));
        // The log has to give the matching reason, so a pack refused on other grounds than the
        // row's fails the test.
        Assert.True(_f.Screens.Harness.Logged("pack 0 of offer set 9 refused: " + why));
    }

    [Fact]
    public void An_offer_file_that_does_not_read_leaves_the_shipped_packs()
    {
        // Valid JSON with the wrong types, text for a number and a number for a list, so it is the
        // reading into offer data that fails and not the parsing.
        _offerFile = "{\"offerId\": \"seven\", \"OfferInfoList\": 3}";
        Relaunch();
        Assert.True(M.CanShowOfferInStore());
        // Set 1 is the shipped one, so the unreadable file was replaced as a whole and left no
        // part of itself behind.
        Assert.Equal(1, M.PromotionalOfferData!.offerId);
    }

    [Theory]
    [InlineData("5,12,1797000000,", 5, 12, 1_797_000_000L)]
    [InlineData("5,,1797000000,", 5, 0, 0L)]          // the launch empty: the time is looked for there, so none is read
    [InlineData("x,3,", 0, 3, 0L)]
    public void The_saved_period_reads_back_field_by_field(string stored, int set, int launch, long time)
    {
        PlayerPrefs.SetString(PromotionalPopupManager.SAVED_KEY, stored);
        // The manager may hold values from the boot, so they are zeroed first and whatever is
        // found afterwards was read by LoadData.
        M.savedOfferId = M.savedSession = 0;
        M.savedTriggeredTime = 0;
        M.LoadData();
        Assert.Equal((set, launch, time), (M.savedOfferId, M.savedSession, M.savedTriggeredTime));
    }
}
