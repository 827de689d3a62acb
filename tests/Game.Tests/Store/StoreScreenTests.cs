/*
 * Checks the store by tapping the controls a player taps and then reading three things: the
 * panel's labels and objects, the saved balances, and the GUI's state or message. xUnit builds a
 * new instance for each test, so the fixture starts from fresh data, and Dispose takes it down
 * afterwards. Most tests begin with OpenStore, which goes through the main menu, and reach buttons
 * in the scrolling list through Press, which slides the list before it taps. Balances are set to
 * the exact price or one below it, so both sides of a purchase are tested. Connectivity and the
 * pricing entries are reached through static members, so tests that change them put them back in a
 * finally block.
 */
using Brakkon.Platform;

namespace Brakkon.Tests.Store;

/// <summary>
/// The store screen played through its buttons: opened from the main menu's Shop, its cards and
/// prices, the power-ups bought with coins, the coin packs bought with tokens, the mystery box,
/// a real-money pack through the simulated billing, and the way back.
/// </summary>
public sealed class StoreScreenTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test of late prices swaps in a fixture whose billing has not
    /// started. Dispose, Panel and Data all read this field when they are used, so they follow the
    /// swap.
    /// </summary>
    private StoreFixture _f = new();
    // the age is remembered for the process: a test that sets one gives the next test the old one back
    private readonly float _age = AgeGateManager.Age;

    public void Dispose()
    {
        AgeGateManager.Age = _age;
        _f.Dispose();
    }

    /// <summary>
    /// Looked up on each use, not kept: a kept panel would still belong to the old fixture after a
    /// swap. The null-forgiving mark means it counts on the screens having been built.
    /// </summary>
    private StorePanel Panel => _f.Screens.Screens.store!;
    private DataManager Data => _f.Data;

    /// <summary>
    /// Goes in as a player does. The menu must be both ready and visible before its button can take
    /// a tap, and the few frames after each wait let the new screen settle. The closing check on
    /// guiState catches a panel that is visible while the GUI still believes it is elsewhere.
    /// </summary>
    private void OpenStore()
    {
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady && _f.Screens.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.Screens.TapOrFail(_f.Screens.Screens.mainMenu!.StoreButton, "the menu's Shop button");
        _f.Screens.RunUntil(() => Panel.GameObject.ActiveInHierarchy, 2, "the store never showed");
        _f.Host.RunFrames(3);
        Assert.Equal(GUIState.Store, _f.Gui.guiState);
    }

    /// <summary>Scrolls the list so the button is in the window, then taps it as a finger would.</summary>
    private void Press(StoreEventListener? button, string what)
    {
        Assert.NotNull(button);
        UIScrollViewTo(button!.Transform);
        _f.Screens.TapOrFail(button.GameObject.GetComponent<PanelButton>(), what);
        _f.Host.RunFrames(4);
    }

    /// <summary>
    /// Moves the list, not the button. With the button at -600 inside the list, the target is -95 +
    /// 600 = 505, and 505 - 600 puts the button at -95 in the window. The height is taken in the
    /// list's own space, so the result does not depend on how far the list is already scrolled. The
    /// 20 frames give the spring time to arrive; a tap before that could miss the button.
    /// </summary>
    private void UIScrollViewTo(Transform t)
    {
        Transform list = Panel.storeScrollViews[0].Transform;
        // the button's height inside the list, put at the window's middle
        float inList = list.InverseTransformPoint(t.Position).Y;
        Brakkon.Engine.UI.SpringPanel.Begin(list.GameObject, new Vector3(0f, -95f - inList, 0f), 1000f);
        _f.Host.RunFrames(20);
    }

    /// <summary>
    /// The data manager takes a change, not a balance, so the difference is passed: with 200 coins,
    /// SetCoins(50) adjusts by -150. Going through the usual call keeps the balance where the store
    /// reads it.
    /// </summary>
    private void SetCoins(int n) => Data.adjustTotalCoins(n - Data.GetTotalCoins(), "test");
    private void SetTokens(int n) => Data.UpdateReviveCount(n - Data.GetReviveCount(), "test");

    /// <summary>
    /// The third icon and the third label must appear and vanish together, or a card would show an
    /// icon without an amount or an amount without an icon. The first two labels have to stay on
    /// for both packs.
    /// </summary>
    [Theory]
    [InlineData(0, false)]     // the starter pack pays coins and tokens only
    [InlineData(10, true)]     // the runner pack also pays score boosters
    public void A_combo_pack_shows_its_score_boosters_only_when_it_pays_some(int card, bool boosters)
    {
        OpenStore();
        StoreIAPItem item = Panel.IAPItems[card]!;
        Assert.Equal(boosters, item.objCard!.Transform.Find("Icon2")!.GameObject.ActiveSelf);
        Assert.Equal(boosters, item.quantityLabels[2].GameObject.ActiveSelf);
        Assert.True(item.quantityLabels[0].GameObject.ActiveSelf && item.quantityLabels[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void The_menus_Shop_opens_the_packs_with_the_cards_amounts_and_local_prices_and_Back_returns()
    {
        OpenStore();
        Assert.Equal(StorePanel.eStore.COINS, Panel.m_estore);
        Assert.Equal("25", Panel.IAPItems[4].quantityLabels[0].Text);
        Assert.Equal("30000", Panel.IAPItems[6].quantityLabels[0].Text);
        Assert.Equal("60", Panel.IAPItems[6].quantityLabels[1].Text);
        Assert.Equal("\u20B980.00", Panel.PouchPrice!.Text);
        Assert.True(Panel.starterpackobj!.ActiveSelf);
        Assert.False(Panel.runnerpackobj!.ActiveSelf);

        _f.Screens.TapOrFail(Panel.BackButton, "Back");
        _f.Host.RunFrames(3);
        Assert.False(Panel.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.Screens.mainMenu!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Prices_the_billing_reports_while_the_store_is_open_replace_its_BUY_at_once()
    {
        // the store's answer comes late: the screen opens before the prices are known
        _f.Dispose();
        // The fixture built with the test has already started billing, so it is disposed first and
        // replaced by one without prices. Assigning it to the field matters: OpenStore works on
        // the new one and Dispose later closes it.
        _f = new StoreFixture(startBilling: false);
        OpenStore();
        Assert.Equal("BUY", Panel.PouchPrice!.Text);
        Assert.Equal("BUY", Panel.StarterpackPrice!.Text);
        // the promotional pack's card too (the shipped Makkhi pack, sold as its character's product)
        Assert.True(Panel.specialPack!.root!.ActiveInHierarchy, "the store shows no special pack");
        Assert.Equal("BUY", Panel.specialPack.price!.Text);

        // The store is neither closed nor refreshed by the test here, so the labels can change
        // only if the billing's answer reaches the open panel. StartBilling returns once billing
        // has set up and three more frames have run.
        _f.StartBilling();
        Assert.Equal("\u20B980.00", Panel.PouchPrice.Text);
        Assert.Equal(StoreFixture.StorePrice(IAPManager.PKG + "coinpack4"), Panel.StarterpackPrice.Text);
        Assert.Equal(StoreFixture.StorePrice(IAPManager.PKG + "char6"), Panel.specialPack.price.Text);
    }

    [Fact]
    public void A_token_pack_is_bought_through_the_billing_and_the_balance_counts_up()
    {
        OpenStore();
        int before = Data.GetReviveCount();
        Press(Panel.CurrencyPot, "the pot of tokens");
        _f.Host.RunFrames(10);
        Assert.Equal(before + 150, Data.GetReviveCount());
        Assert.Equal(_f.Text("Purchase_Successful"), _f.Message);
        // The balance and its label are checked apart: the saved count already holds the 150 new
        // tokens, while the label climbs towards it over several frames and so has to be waited
        // for.
        Assert.True(_f.Host.RunUntil(() => Panel.CurrentPremiumCoins!.Text == PanelKit.Num(before + 150), 5), "the token count-up never arrived");
    }

    [Fact]
    public void Offline_a_real_money_pack_says_no_network_and_asks_the_store_nothing()
    {
        OpenStore();
        // Reachability is a static setting, so it goes back in the finally block even when the
        // press fails; otherwise later tests would run offline. The empty request list shows that
        // the purchase is refused before it gets to the simulated billing.
        Application.InternetReachability = NetworkReachability.NotReachable;
        try { Press(Panel.CurrencyPouch, "the pouch of tokens"); }
        finally { Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork; }
        Assert.Equal(_f.Text("No_Network_Connection"), _f.Message);
        Assert.Empty(SimulatedBilling.PurchaseRequests);
    }

    public static TheoryData<string, int> PowerUps => new() { { "head start", 0 }, { "mega head start", 1 }, { "score booster", 2 }, { "hover board", 3 } };

    /// <summary>
    /// The row number picks the price, the stock getter, the buy button and the display from
    /// separate arrays, so all of them and PowerUps must keep the same order. A new power-up needs
    /// its entry at the same index in each.
    /// </summary>
    [Theory]
    [MemberData(nameof(PowerUps))]
    public void A_power_up_costs_its_price_in_coins_or_opens_the_popup_for_the_shortfall(string what, int row)
    {
        OpenStore();
        _f.Screens.TapOrFail(Panel.PowerUpsButton, "the power-ups tab");
        SpecialPowerUpSaveData d = SpecialPowerUpManager.specialPowerUpData.data;
        int price = new[] { d.headStartPrice, d.megaHeadStartPrice, d.scoreBoosterPrice, d.hoverBoardPrice }[row];
        Func<int> stock = new Func<int>[] { Data.GetHeadStartCount, Data.GetMegaHeadStartCount, Data.GetScoreBoosterCount, Data.GetHoverBoardCount }[row];
        StoreEventListener button = new[] { Panel.BuyHeadStart, Panel.BuyMegaHeadStart, Panel.BuyScoreBooster, Panel.BuyHoverBoards }[row]!;
        int had = stock();

        // One coin short first: the popup must name a shortfall of 1, and neither stock nor coins
        // may move. With the exact price the same button must then add one item and leave 0 coins,
        // which shows that a balance equal to the price is enough.
        SetCoins(price - 1);
        Press(button, what);
        Assert.Equal((InsufficientType.Coins, 1, false), _f.Gui.insufficientPopup);
        Assert.Equal(had, stock());
        Assert.Equal(price - 1, Data.GetTotalCoins());

        _f.Gui.HideInsufficientCurrencyPopup();
        // Cleared by hand so that the null check after the second press speaks of that press, not
        // of the refusal before it.
        _f.Gui.insufficientPopup = null;
        _f.Host.RunFrames(3);
        SetCoins(price);
        Press(button, what);
        Assert.Null(_f.Gui.insufficientPopup);
        Assert.Equal(had + 1, stock());
        Assert.Equal(0, Data.GetTotalCoins());
        Assert.Equal(PanelKit.Num(had + 1), Panel.GetComponent<StoreData>()!.powerUpDisplay[row].Status!.Text);
        Assert.True(Panel.GetComponent<StoreData>()!.powerUpDisplay[row].StatusBg!.ActiveSelf);
    }

    [Fact]
    public void A_coin_pack_takes_its_token_price_and_gives_its_coins()
    {
        OpenStore();
        // The barrel's button sells the entry named CHEST_OF_COINS, in which Price1 is the cost in
        // tokens and Price2 the coins paid out. Coins start at 0, so the final balance is exactly
        // what the pack gave.
        PricingItem chest = GameManager.GetPricingToolItem("CHEST_OF_COINS");
        SetTokens(chest.Price1 - 1);
        SetCoins(0);
        Press(Panel.CoinBarrel, "the barrel of coins");
        Assert.Equal((InsufficientType.Tokens, 1, false), _f.Gui.insufficientPopup);
        Assert.Equal(0, Data.GetTotalCoins());

        _f.Gui.HideInsufficientCurrencyPopup();
        _f.Host.RunFrames(3);
        SetTokens(chest.Price1);
        Press(Panel.CoinBarrel, "the barrel of coins");
        Assert.Equal(chest.Price2, Data.GetTotalCoins());
        Assert.Equal(0, Data.GetReviveCount());
        Assert.Equal(_f.Text("Purchase_Successful"), _f.Message);
    }

    /// <summary>
    /// The two cases sit on either side of the price: 499 is refused with a shortfall of 1 and
    /// stays untouched, 500 is taken whole and leaves 0. The opened box must also be counted as
    /// bought once.
    /// </summary>
    [Theory]
    [InlineData(499, false)]
    [InlineData(500, true)]
    public void The_mystery_box_opens_for_500_coins(int coins, bool opens)
    {
        OpenStore();
        _f.Screens.TapOrFail(Panel.PowerUpsButton, "the power-ups tab");
        SetCoins(coins);
        Press(Panel.MysteryBox, "the mystery box");
        if (opens)
        {
            Assert.Equal(0, Data.GetTotalCoins());
            Assert.True(_f.Gui.MysteryBoxPanel!.ActiveInHierarchy);
            Assert.Equal(1, Data.GetBoughtMysteryBoxCount());
        }
        else
        {
            Assert.Equal((InsufficientType.Coins, 1, false), _f.Gui.insufficientPopup);
            Assert.Equal(499, Data.GetTotalCoins());
        }
    }

    /// <summary>
    /// The two packs share one place, so both objects are checked: the purchase has to hide one and
    /// show the other. The extra frames let the billing's answer come back before the flag is read.
    /// </summary>
    [Fact]
    public void After_the_starter_pack_the_runner_pack_takes_its_place()
    {
        OpenStore();
        Press(Panel.StarterPackBuy, "the starter pack");
        _f.Host.RunFrames(10);
        Assert.True(Data.StarterPackPurchased);
        Assert.False(Panel.starterpackobj!.ActiveSelf);
        Assert.True(Panel.runnerpackobj!.ActiveSelf);
    }

    /// <summary>
    /// The full price is the price divided by what the discount leaves: 80 / 0.8 = 100, and 9 /
    /// 0.875 = 10.2857, shown as 10.29. The result keeps the price's number of decimals, and a half
    /// goes up: 0.450 / 0.8 = 0.5625 becomes 0.563, where rounding to even would give 0.562. Three
    /// digits after a mark are thousands in "$1,200" but decimals in "KWD 1.500". A discount of
    /// 100% leaves nothing to divide by, so it gives null, as do zero, negative and larger ones.
    /// </summary>
    [Theory]
    [InlineData("\u20B980.00", "20%", "\u20B9100.00")]
    [InlineData("$3.00", "25%", "$4.00")]
    [InlineData("\u20B91200.00", "50%", "\u20B92,400.00")]
    [InlineData("\u20B91,499.00", "50%", "\u20B92,998.00")]
    // currency signs of more than one character, before or after the number, with or without a blank
    [InlineData("Rs.80.00", "20%", "Rs.100.00")]
    [InlineData("Rs. 80.00", "20%", "Rs. 100.00")]
    [InlineData("US$3.00", "25%", "US$4.00")]
    [InlineData("3.00 USD", "25%", "4.00 USD")]
    // decimal commas and the thousands marks of other stores, written back as the store wrote them
    [InlineData("12,00 \u20AC", "20%", "15,00 \u20AC")]
    [InlineData("\u20AC1.200,00", "50%", "\u20AC2.400,00")]
    [InlineData("1\u00A0200,00 \u20BD", "50%", "2\u00A0400,00 \u20BD")]
    [InlineData("CHF 1'200.50", "50%", "CHF 2'401.00")]
    [InlineData("\u00A5500", "20%", "\u00A5625")]
    [InlineData("$1,200", "50%", "$2,400")]
    // currencies of three decimals (the Gulf's dinars): under one dinar the three digits are the fils, not thousands
    [InlineData("KWD 0.450", "20%", "KWD 0.563")]
    [InlineData("0,500 KWD", "20%", "0,625 KWD")]
    [InlineData("BHD 0.800", "20%", "BHD 1.000")]
    [InlineData("KWD 1.500", "20%", "KWD 1.875")]
    // discount texts
    [InlineData("$3.00", "25 %", "$4.00")]
    [InlineData("$3.00", "25", "$4.00")]
    [InlineData("$9.00", "12,5%", "$10.29")]
    // nothing that reads as a price, or no full price to tell: the label hides
    [InlineData("BUY", "20%", null)]
    [InlineData("", "20%", null)]
    [InlineData("$", "20%", null)]
    [InlineData("\u20B980.00", "", null)]
    [InlineData("\u20B980.00", "%", null)]
    [InlineData("\u20B980.00", "abc", null)]
    [InlineData("$3.00", "100%", null)]
    [InlineData("$3.00", "150%", null)]
    [InlineData("$3.00", "0%", null)]
    [InlineData("$3.00", "-20%", null)]
    [InlineData("$0.00", "20%", null)]
    [InlineData("2 for $3.00", "20%", null)]
    [InlineData("$1,2,3", "20%", null)]
    public void The_full_price_of_a_discounted_pack(string price, string discount, string? full) =>
        Assert.Equal(full, StorePanel.FullPrice(price, discount));

    [Theory]
    [InlineData("12,00 \u20AC", "20%", "15,00 \u20AC")]
    [InlineData("Rs. 80.00", "20%", "Rs. 100.00")]
    [InlineData("KWD 0.450", "20%", "KWD 0.563")]
    [InlineData("12,00 \u20AC", "100%", null)]
    [InlineData("BUY", "20%", null)]
    public void A_discounted_pack_shows_its_full_price_in_the_store_or_hides_it_when_there_is_none(string price, string discount, string? full)
    {
        OpenStore();
        // Two sources have to agree before the label can be filled: the billing's product list
        // supplies the price text under this product id, and the RUNNER_PACK entry supplies the
        // discount. Both are set before UpdatePrice, which reads them.
        string product = IAPManager.PKG + "coinpack44";
        (IAPManager.Current ?? IAPManager.Instance).onInitialized(
                new List<Brakkon.KTPlugins.Billing.SKUDetails> { new() { productId = product, priceWithLocalCurrencySymbol = price } },
            Brakkon.KTPlugins.Billing.KTIAPErrorCodes.NONE);
        PricingItem saved = GameManager.GetPricingToolItem("RUNNER_PACK");
        GameManager.SetPricingToolItem(new PricingItem { Name = "RUNNER_PACK", Price1 = 1, Price2 = 2, Price3 = 3, IsOnDiscount = true, Discount = discount });
        try
        {
            Panel.UpdatePrice();
            Assert.Equal(full is not null, Panel.RunnerPackRealPrice!.GameObject.ActiveSelf);
            if (full is not null) Assert.Equal(full, Panel.RunnerPackRealPrice.Text);
            // The price actually charged stays on show in all cases, also when no full price can
            // be worked out and the other label is hidden.
            Assert.Equal(price, Panel.RunnerpackPrice!.Text);
        }
        finally { GameManager.SetPricingToolItem(saved); }
    }

    [Fact]
    public void The_stores_Facebook_reward_reports_to_the_maker_what_it_grants()
    {
        OpenStore();
        FacebookSDKManager.isValidLogin = true;
        PricingItem saved = GameManager.GetPricingToolItem("FB_REWARD");
        // Price1 is the tokens and Price2 the coins. Amounts as unlike as 9 and 777 make a swap of
        // the two show up both in the balances and in the reported events.
        GameManager.SetPricingToolItem(new PricingItem { Name = "FB_REWARD", Price1 = 9, Price2 = 777, Price3 = 1 });
        try
        {
            Panel.UpdatePrice();
            (int coins, int tokens) = (Data.GetTotalCoins(), Data.GetReviveCount());
            // Emptied just before the click, so the events read below come from this claim. They
            // are compared in order: currency "1" with the 777 coins, then currency "3" with the 9
            // tokens.
            Brakkon.KTPlugins.KTAnalyticsSinks.ClearAll();
            Panel.OnClickFbLogin();
            Assert.Equal((coins + 777, tokens + 9), (Data.GetTotalCoins(), Data.GetReviveCount()));
            var claims = Brakkon.KTPlugins.KTAnalyticsSinks.Maker.Sink.Recent
                .Where(e => e.Name == "Shop" && ((string)e["subEventName"]!).StartsWith("FacebookClaim", StringComparison.Ordinal))
                .Select(e => ((string)e["currencyName"]!, (string)e["currencyValue"]!)).ToList();
            Assert.Equal(new[] { ("1", "777"), ("3", "9") }, claims);
        }
        finally { GameManager.SetPricingToolItem(saved); }
    }

    [Fact]
    public void A_pack_without_a_discount_hides_its_full_price()
    {
        OpenStore();
        PricingItem saved = GameManager.GetPricingToolItem("RUNNER_PACK");
        GameManager.SetPricingToolItem(new PricingItem { Name = "RUNNER_PACK", Price1 = 1, Price2 = 2, Price3 = 3 });
        try
        {
            // Called directly for one pack, so the check does not depend on a refresh of the whole
            // panel. Without a discount the lower label goes, and the price itself must stand at
            // this fixed position.
            Panel.SetRealPriceOnPacks(IAPManager.PKG + "coinpack44", "RUNNER_PACK", Panel.RunnerPackRealPrice, Panel.RunnerpackPrice);
            Assert.False(Panel.RunnerPackRealPrice!.GameObject.ActiveSelf);
            Assert.Equal(new Vector3(0f, 27.7f, 0f), Panel.RunnerpackPrice!.Transform.LocalPosition);
        }
        finally { GameManager.SetPricingToolItem(saved); }
    }

    [Fact]
    public void The_results_Shop_opens_the_power_ups_and_Back_returns_to_the_results()
    {
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady && _f.Screens.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.Screens.TapOrFail(_f.Screens.Screens.mainMenu!.Play, "Play");
        _f.Screens.RunUntil(() => _f.Screens.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(2);
        // Ends the run by a direct call instead of steering the runner into a pit, then waits
        // until both the GUI state and the panel say that the results are up.
        _f.Screens.Game.gameOver(GameOverType.Pit, true, null, true);
        EndGamePanel end = _f.Screens.Screens.endGame!;
        _f.Screens.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && end.GameObject.ActiveInHierarchy, 10, "the results never came");
        _f.Host.RunFrames(2);

        _f.Screens.TapOrFail(end.Store, "the results' Shop");
        _f.Screens.RunUntil(() => Panel.GameObject.ActiveInHierarchy, 2, "the store never showed");
        // The way in decides both the section and the way out: from the menu the store opens on
        // COINS and returns there, from the results it opens on BOOSTER_UPGRADE and must return to
        // EndGame.
        Assert.Equal(StorePanel.eStore.BOOSTER_UPGRADE, Panel.m_estore);
        _f.Host.RunSeconds(1.5);                                  // the list springs to the power-ups
        Assert.Equal(Panel.BoosterPos.Y, Panel.storeScrollViews[0].Transform.LocalPosition.Y, 0.5f);

        _f.Screens.TapOrFail(Panel.BackButton, "Back");
        _f.Host.RunFrames(3);
        Assert.Equal(GUIState.EndGame, _f.Gui.guiState);
        Assert.True(end.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true, 0, "NoVideoAvail")]
    [InlineData(false, 3, "No_Network_Connection")]
    public void Free_tokens_need_a_video_left_today_and_the_network(bool online, int left, string message)
    {
        OpenStore();
        _f.Screens.Game.Free_Tokens_Store_count = left;
        // The source answers yes to all requests, so the refusal with 0 videos left comes from the
        // day's count. The other case has 3 left and is stopped by the network alone. Neither may
        // change the tokens.
        KTAdSupportManager.VideoSource = _ => true;
        _f.Screens.TapOrFail(Panel.UpgradeButton, "the free tab");
        _f.Host.RunSeconds(1.5);
        int before = Data.GetReviveCount();
        if (!online) Application.InternetReachability = NetworkReachability.NotReachable;
        try { _f.Screens.TapOrFail(Panel.freeTokensButton, "the free tokens video"); }
        finally { Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork; }
        Assert.Equal(_f.Text(message), _f.Message);
        Assert.Equal(before, Data.GetReviveCount());
    }

    [Fact]
    public void A_video_pays_the_free_tokens_and_uses_one_of_the_days_videos()
    {
        OpenStore();
        _f.Screens.Game.Free_Tokens_Store_count = 2;
        KTAdSupportManager.VideoSource = _ => true;
        _f.Screens.TapOrFail(Panel.UpgradeButton, "the free tab");
        _f.Host.RunSeconds(1.5);
        int before = Data.GetReviveCount();
        _f.Screens.TapOrFail(Panel.freeTokensButton, "the free tokens video");
        // The reward comes some time after the tap, so the test waits for the balance to move and
        // only then compares amounts. The day's count must fall by exactly one, from 2 to 1.
        Assert.True(_f.Host.RunUntil(() => Data.GetReviveCount() > before, 10), "no tokens came");
        Assert.Equal(before + _f.Screens.Game.freeTokens, Data.GetReviveCount());
        Assert.Equal(1, _f.Screens.Game.Free_Tokens_Store_count);
    }

    [Fact]
    public void A_power_up_rows_stock_badge_stands_clear_of_the_rows_title()
    {
        // Stock is given before the store opens, because a badge shows on a row that has some. The
        // differing counts give each badge a different number.
        Data.UpdateHeadStartCount(1);
        Data.UpdateMegaHeadStartCount(2);
        Data.UpdateScoreBoosterCount(3);
        Data.UpdateHoverBoardCount(4);
        OpenStore();
        foreach (PowerUpDisplay row in StoreData.instance!.powerUpDisplay)
        {
            Assert.True(row.StatusBg!.ActiveInHierarchy, "a row with stock shows no badge");
            // the badge and the title lie side by side in the row
            Brakkon.Engine.UI.UISprite badge = row.StatusBg.GetComponent<Brakkon.Engine.UI.UISprite>()!;
            // The badge's position is its middle, so half the width is added; the title's left
            // edge is the label's position plus where its first line starts. A badge at -200 and
            // 60 wide ends at -170, so the title may begin no further left than -170.5. Local
            // positions compare like this only while both hang under the same parent.
            float badgeRight = row.StatusBg.Transform.LocalPosition.X + badge.Width / 2f;
            float titleLeft = row.Title!.Transform.LocalPosition.X + row.Title.LineOrigin(0).X;
            Assert.True(badgeRight <= titleLeft + 0.5f, $"the badge of '{row.Title.Text}' covers its first letters ({badgeRight} past {titleLeft})");
        }
    }

    [Theory]
    [InlineData(30, false, true)]     // an adult who never claimed sees the banner
    [InlineData(10, false, false)]    // a minor never does
    [InlineData(30, true, false)]     // nor anyone who claimed it
    public void The_Facebook_banner_shows_to_adults_who_have_not_claimed(int age, bool claimed, bool shown)
    {
        // Age and claim are set before the store opens, so that they are in place when the panel
        // decides about the banner. Being an adult is not enough by itself: the third case is 30
        // but has claimed, and the banner stays hidden.
        AgeGateManager.Age = age;
        if (claimed) PlayerPrefs.SetInt(StorePanel.FB_CLAIM_KEY, 1);
        OpenStore();
        Assert.Equal(shown, Panel.FbLogin!.ActiveSelf);
    }
}
