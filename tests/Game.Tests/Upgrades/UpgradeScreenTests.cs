/*
 * Plays the purchase of power-up levels from the upgrade screen and from the store's upgrade rows,
 * and checks that the row's display, the stored level and the balance agree. A test sets the
 * balance, opens a screen and presses a row's buy button; some call UpgradePurchase.Buy directly,
 * to show that the rules hold without a button. Rows are addressed by their index in UpgradeData,
 * which also gives the click type and the display. Other tests carry bought levels through a
 * restart or into a run, or damage the stored level or the price table. The price table, the
 * achievements and the video source are reached through static members, so what a test changes
 * there needs care.
 */
using Brakkon;
using Brakkon.Driver;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Upgrades;

/// <summary>
/// Power-up upgrades played from the main menu's Upgrades button and the store's upgrade rows, on
/// the shipped game for a returning player: each press buys one level at the table's price, the
/// top level shows the fully-upgraded message and the award, the level lengthens the power-up in
/// the next run and outlives a restart; short of coins the not-enough popup opens and nothing
/// changes; damaged levels, bad prices and a double press give nothing away.
/// </summary>
public sealed class UpgradeScreenTests : IDisposable
{
    /// <summary>
    /// Replaced in two cases: by the restarted game, and by a harness with a network for the video
    /// card.
    /// </summary>
    private GameHarness _h = new(new GameHarness.Options { Returning = true });

    public UpgradeScreenTests()
    {
        // The list sits on a shared instance; emptying it means an award found later was unlocked
        // by this test.
        GPGSManager.Instance.Unlocked.Clear();
        _h.ToMenu();
        _h.RunFrames(3);
    }

    public void Dispose()
    {
        // One case installs a video source in this static property. It is removed here, which also
        // runs when the test fails, so it cannot serve later tests.
        KTAdSupportManager.VideoSource = null;
        _h.Dispose();
    }

    private static UpgradeDataItem Row(int row) => UpgradeData.instance.At(row)!;
    /// <summary>
    /// The level is the one being bought: Price(row, 1) is what it costs to go from 0 to 1. Prices
    /// are kept as text and parsed with the invariant culture, so the machine's language has no
    /// effect.
    /// </summary>
    private static int Price(int row, int level) => int.Parse(Row(row).getCost(level), System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>
    /// Relies on the Upgrade click types being consecutive and in row order: row 0 gives Upgrade1
    /// and row 4 gives Upgrade5.
    /// </summary>
    private static ClickType Buy(int row) => ClickType.Upgrade1 + row;
    /// <summary>
    /// Reads the rows of the upgrade screen; the store has a set of its own, reached through
    /// StorePanel.
    /// </summary>
    private static UpgradeItemDisplay Shown(int row) => UpgradePanel.instance!.rows!.upgradeItemDisplay[row];
    private int Level(int row) => _h.Data.GetUpgradeLevel(Row(row).id);

    /// <summary>
    /// Passes the difference to the wanted balance, since the game offers an adjustment: with 250
    /// held, asking for 100 passes -150.
    /// </summary>
    private void SetCoins(int coins) => _h.Data.adjustTotalCoins(coins - _h.Data.GetTotalCoins(), "test");

    /// <summary>
    /// Must be called with the menu up. The wait covers the opening of the screen, and the extra
    /// frames let it settle before buttons are pressed.
    /// </summary>
    private void OpenUpgrades()
    {
        _h.Press(ClickType.Upgrades);
        _h.RunUntil(() => UpgradePanel.instance is { GameObject.ActiveInHierarchy: true }, 10, "the upgrade screen never showed");
        _h.RunFrames(2);
        Assert.Equal(GUIState.Upgrade, _h.Gui.guiState);
    }

    private static string Text(string id) => PanelKit.Raw(id);

    /// <summary>
    /// The jet pack has no award of its own, so its case passes null and takes the other branch at
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(UpgradeData.Magnet, "Upgrade_All_Magnet")]
    [InlineData(UpgradeData.CoinDoubler, "Upgrade_All_DoubleCoin")]
    [InlineData(UpgradeData.Shield, "Upgrade_All_Shield")]
    [InlineData(UpgradeData.SpeedBoost, "Upgrade_All_SpeedBoost")]
    [InlineData(UpgradeData.JetPack, null)]
    public void Each_press_buys_one_level_at_the_tables_price_up_to_the_top_where_the_row_is_fully_upgraded(int row, string? award)
    {
        SetCoins(1_000_000);
        OpenUpgrades();
        Assert.Equal(0, Level(row));
        Assert.Equal(PanelKit.Num(Price(row, 1)), Shown(row).Price!.Text);
        // Starts at level 0 and buys five times; before each press, the row offers the price of
        // the level about to be reached.
        for (int level = 1; level <= 5; level++)
        {
            int before = _h.Data.GetTotalCoins();
            _h.Press(Buy(row));
            Assert.Equal(level, Level(row));
            Assert.Equal(before - Price(row, level), _h.Data.GetTotalCoins());
            // the steps reached are lit, the seconds of the last reached one are under it
            Transform grid = Shown(row).Grid!.Transform;
            // Step t is lit when t is below the level: after the third purchase, steps 0 to 2 are
            // on and the others off.
            for (int t = 0; t < UpgradeRowSet.Steps; t++) Assert.Equal(t < level, grid.GetChild(t).Find("On")!.GameObject.ActiveSelf);
            // Labels are counted from 0 and levels from 1, so the seconds of level 3 are on label
            // 2.
            Assert.Contains(PanelKit.Num(Row(row).GetDuration(level)), Shown(row).upgradeLevelUI.levelLabels[level - 1]!.Text);
            // There is no sixth price to display, so the next price is checked up to level 4, and
            // with it that the final message has not come early.
            if (level < 5)
            {
                Assert.Equal(PanelKit.Num(Price(row, level + 1)), Shown(row).Price!.Text);
                Assert.False(PopupManager.Instance?.Shown is FullyUpgradePopUp, "the message came before the top level");
            }
        }
        // the top: the message, and the mark in place of the buy button
        var popup = Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
        Assert.Equal(Text("FULLY UPGRADED"), popup.m_desc!.Text);
        Assert.False(Shown(row).buyButton!.ActiveSelf, "the buy button stays at the top level");
        Assert.True(Shown(row).checkMark!.ActiveInHierarchy);
        // OnClick returns false when no button with that click type can be pressed.
        Assert.False(GUIClickEventReceiver.OnClick((int)Buy(row)), "a buy button is still there at the top level");
        // Without an award of its own, a row at the top must not complete one that belongs to
        // another row.
        if (award is null) Assert.DoesNotContain(UpgradePurchase.TopLevelAwards, a => a is not null && AchievementManager.instance!.GetAchievement(a)!.IsCompleted());
        else
        {
            Assert.True(AchievementManager.instance!.GetAchievement(award)!.IsCompleted(), award + " is not stored as completed");
            // The award has to arrive in two places: completed in the game's own achievements, and
            // unlocked at the play service under its id there.
            Assert.Contains(GPGSManager.Instance.AchievementIds[award], GPGSManager.Instance.Unlocked);
        }

        // at the top nothing more is sold, whatever asks
        int coins = _h.Data.GetTotalCoins();
        // Bypasses the screen, where the button is already gone, to show that the purchase itself
        // refuses a sixth level.
        Assert.Equal(PurchaseOutcome.TopLevel, UpgradePurchase.Buy(row).Outcome);
        Assert.Equal(coins, _h.Data.GetTotalCoins());
        Assert.Equal(5, Level(row));
    }

    [Fact]
    public void All_five_at_the_top_award_the_four_upgrade_achievements_and_the_screen_ticks_them()
    {
        SetCoins(1_000_000);
        OpenUpgrades();
        // Nothing is asserted in the loop; a press that failed to buy would leave its row below
        // the top and its award without a tick.
        for (int row = 0; row < UpgradeData.Rows; row++)
            for (int level = 1; level <= 5; level++)
            {
                _h.Press(Buy(row));
                // The fifth purchase of a row opens the fully-upgraded message, which would
                // otherwise lie over the next row's button.
                PopupManager.Clear();
            }
        _h.Press(ClickType.BackFromUpgrades);
        Assert.Equal(GUIState.MainMenu, _h.Gui.guiState);
        // the menu's Awards button (offline: no Facebook prompt first)
        _h.Press(ClickType.FBAchv);
        _h.RunFrames(3);
        AchievementManager m = AchievementManager.instance!;
        foreach (string id in new[] { "Upgrade_All_Magnet", "Upgrade_All_DoubleCoin", "Upgrade_All_Shield", "Upgrade_All_SpeedBoost" })
        {
            // The grid's children follow the order of the achievements array, so the position in
            // the array finds the tile. Empty slots are skipped by the null check.
            int i = Array.FindIndex(m.achievements, a => a?.GetId() == id);
            Assert.True(m.achievementsGrid!.Transform.GetChild(i).Find("Tick")!.GameObject.ActiveInHierarchy, id + " shows no tick");
        }
    }

    /// <summary>
    /// The cases are one coin short at level 0 and at level 1, the exact price at level 0, and two
    /// coins over it at level 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(1, 0, false)]
    [InlineData(0, 1, true)]
    [InlineData(2, 3, true)]
    public void Short_of_coins_the_not_enough_popup_shows_the_shortfall_and_nothing_changes(int level, int spare, bool bought)
    {
        // Raises the level without paying, so the balance set below is the one that counts.
        for (int i = 0; i < level; i++) Row(UpgradeData.Shield).incrementUpgradeLevel();
        int price = Price(UpgradeData.Shield, level + 1);
        // with a spare of 0 the balance is one coin short; with 1 it equals the price
        int coins = price - 1 + spare;
        SetCoins(coins);
        OpenUpgrades();
        _h.Press(Buy(UpgradeData.Shield));
        if (bought)
        {
            Assert.Equal(level + 1, Level(UpgradeData.Shield));
            Assert.Equal(coins - price, _h.Data.GetTotalCoins());
            return;
        }
        Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        // The shortfall reported is 1, as the refused cases hold price - 1.
        Assert.Equal((InsufficientType.Coins, 1, false), _h.Gui.insufficientPopup);
        Assert.Equal(level, Level(UpgradeData.Shield));
        Assert.Equal(coins, _h.Data.GetTotalCoins());
        // The popup must know the upgrade screen as the place to come back to.
        Assert.Same(_h.Gui.upgradesPanel, _h.Gui.CallBack_Object);
        // A refused attempt is still recorded for analytics, with its own status.
        Assert.Contains(FirebaseAnalyticsManager.SharedInstance.RecordedEvents, e => e.Name == "PowerupUpgrade" && e.Parameters.Any(p => p.Key == "Status" && (string?)p.Value == "Insufficient_Balance"));
    }

    [Theory]
    [InlineData(0)]   // the chest of coins, for tokens
    [InlineData(2)]   // the stack of coins, for tokens
    [InlineData(3)]   // the free coins, for a watched video
    public void Coins_got_in_the_not_enough_popup_show_on_the_upgrade_screen_and_buy_the_level(int card)
    {
        bool video = card == 3;
        // The usual harness is offline, so the video case needs another one. It has to be brought
        // to the menu again, as the constructor did for the first.
        if (video)
        {
            // a video needs a network (one where no service answers will do)
            _h.Dispose();
            _h = new(GameHarness.Options.Unanswered with { Returning = true });
            _h.ToMenu();
            _h.RunFrames(3);
            // Offers a video for the popup's free coins and for no other placement.
            KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_POPUP_COINS;
        }
        int price = Price(UpgradeData.Shield, 1);
        // One coin short, so the press opens the popup and any payment from a card is enough for
        // the level.
        SetCoins(price - 1);
        // The two coin packs are paid in tokens, which are the revives; 10,000 of them keeps the
        // price of a pack out of the way.
        _h.Data.UpdateReviveCount(10_000 - _h.Data.GetReviveCount(), "test");
        OpenUpgrades();
        _h.Press(Buy(UpgradeData.Shield));
        InsufficientCurrencyPopup popup = Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        _h.RunFrames(3);
        Assert.True(_h.Tap(popup.coinButtons[card]!), "the popup's coin card could not be tapped");
        // The payment may take some frames, above all after a video, so the test waits for the
        // popup to close before it reads the balance.
        _h.RunUntil(() => PopupManager.CountOf<InsufficientCurrencyPopup>() == 0, 60, "the popup stayed after the coins came");
        int coins = _h.Data.GetTotalCoins();
        Assert.True(coins > price - 1, "the card paid no coins");
        // the balance the screen shows walks to what the player now holds
        _h.RunSeconds(3);
        Assert.Equal(PanelKit.Num(coins), UpgradePanel.instance!.CurrentCoins!.Text);

        // a pack's message goes, and the level is bought with the new coins
        if (!video)
        {
            Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
            _h.Back();
            _h.RunFrames(3);
        }
        _h.Press(Buy(UpgradeData.Shield));
        Assert.Equal(1, Level(UpgradeData.Shield));
        _h.RunSeconds(3);
        Assert.Equal(PanelKit.Num(coins - price), UpgradePanel.instance.CurrentCoins.Text);
    }

    [Theory]
    [InlineData(UpgradeData.Magnet, PowerUpTypes.CoinMagnet)]
    [InlineData(UpgradeData.CoinDoubler, PowerUpTypes.DoubleCoin)]
    [InlineData(UpgradeData.Shield, PowerUpTypes.Invincibility)]
    [InlineData(UpgradeData.SpeedBoost, PowerUpTypes.SpeedIncrease)]
    public void A_bought_level_lengthens_that_power_up_in_the_next_run_and_outlives_a_restart(int row, PowerUpTypes type)
    {
        SetCoins(1_000_000);
        OpenUpgrades();
        // Two levels, so that the length in the run can be told from that of level 0 and that of
        // level 1.
        _h.Press(Buy(row));
        _h.Press(Buy(row));
        _h.Press(ClickType.BackFromUpgrades);
        // Read before the restart, to compare with the balance that the new game loads.
        int coins = _h.Data.GetTotalCoins();

        // the game quits and starts again: the levels and the balance are what was bought
        _h = _h.Restart();
        _h.ToMenu();
        Assert.Equal(2, Level(row));
        Assert.Equal(coins, _h.Data.GetTotalCoins());
        OpenUpgrades();
        // With level 2 loaded, the row has to offer the price of level 3.
        Assert.Equal(PanelKit.Num(Price(row, 3)), Shown(row).Price!.Text);
        _h.Press(ClickType.BackFromUpgrades);

        // in the run a picked-up power-up of that kind lasts the bought length, and ends then
        _h.ToRun();
        _h.Game.activatePowerUp(type, true);
        PowerUpManager pm = PowerUpManager.instance!;
        Assert.Equal(type, pm.activePowerUp);
        // Both lengths come from the table: the one of the bought level 2 and the one with nothing
        // bought.
        float bought = Row(row).GetDuration(2), first = Row(row).GetDuration(0);
        Assert.Equal(bought, pm.activePowerUpData.duration);
        Assert.True(bought > first);
        // Half a second past the unimproved length, the power-up must still run; the second wait
        // ends half a second past the bought one. With lengths of 10 and 14 seconds, the checks
        // would fall at 10.5 and 14.5.
        _h.RunSeconds(first + 0.5);
        Assert.Equal(type, pm.activePowerUp);
        _h.RunSeconds(bought - first);
        Assert.NotEqual(type, pm.activePowerUp);
    }

    [Fact]
    public void The_jet_packs_bought_level_is_the_length_of_the_next_flight()
    {
        SetCoins(1_000_000);
        OpenUpgrades();
        // Three purchases bring the jet pack to level 3, whose duration the flight must take.
        for (int i = 0; i < 3; i++) _h.Press(Buy(UpgradeData.JetPack));
        _h.Press(ClickType.BackFromUpgrades);
        _h.ToRun();
        _h.Game.activatePowerUp(PowerUpTypes.JetPack, true);
        Assert.Equal(Row(UpgradeData.JetPack).GetDuration(3), PowerUpManager.instance!.activePowerUpData.duration);
    }

    /// <summary>
    /// Both places draw their own set of rows, so the same frame is checked in each.
    /// </summary>
    [Theory]
    [InlineData(false)]   // the upgrade screen
    [InlineData(true)]    // the store's upgrade rows
    public void The_tap_that_buys_the_top_level_shows_the_mark_in_that_frame_not_a_buy_button(bool store)
    {
        SetCoins(1_000_000);
        // Four levels are given without paying, so the one tap below buys the fifth and last.
        for (int i = 0; i < 4; i++) Row(UpgradeData.Magnet).incrementUpgradeLevel();
        UpgradeItemDisplay row;
        if (store)
        {
            _h.Press(ClickType.Store);
            _h.RunFrames(5);
            _h.Press(ClickType.StoreUpgrades);
            _h.RunSeconds(1.5);
            row = StorePanel.instance!.upgradeRows!.upgradeItemDisplay[UpgradeData.Magnet];
        }
        else
        {
            OpenUpgrades();
            row = Shown(UpgradeData.Magnet);
        }
        Assert.True(row.buyButton!.ActiveInHierarchy);
        // the finger down on one frame, up on the next: the frame that takes the tap is drawn with the mark
        Vector2 at = GameHarness.ScreenPoint(row.buyButton.Transform);
        // Makes sure that the button is what lies under this point; a touch caught by something
        // above it would make the rest meaningless.
        Assert.Same(row.buyButton, UICamera.Raycast(at));
        // The touch is fed in by hand, one frame down and one frame up, so that no further frame
        // passes before the checks. A row that was redrawn a frame late would be caught.
        _h.Host.Input.TouchDown(0, at);
        _h.RunFrames(1);
        _h.Host.Input.TouchUp(0, at);
        _h.RunFrames(1);
        Assert.Equal(5, Level(UpgradeData.Magnet));
        Assert.False(row.buyButton.ActiveSelf, "the frame of the tap shows a buy button for a level that cannot be bought");
        Assert.True(row.checkMark!.ActiveInHierarchy);
        Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
    }

    [Fact]
    public void The_stores_upgrade_rows_buy_the_same_levels_and_the_screens_follow()
    {
        SetCoins(1_000_000);
        _h.Press(ClickType.Store);
        _h.RunFrames(5);
        _h.Press(ClickType.StoreUpgrades);
        _h.RunSeconds(1.5);
        StorePanel store = StorePanel.instance!;
        // The store keeps its sections in one window, so this confirms that the upgrades are the
        // visible ones before a row is pressed.
        Assert.True(store.Upgrade1!.GameObject.ActiveInHierarchy);
        int coins = _h.Data.GetTotalCoins();
        _h.Press(ClickType.Upgrade1);
        Assert.Equal(1, Level(UpgradeData.Magnet));
        Assert.Equal(coins - Price(UpgradeData.Magnet, 1), _h.Data.GetTotalCoins());
        // The store's row has to move on to the price of level 2 at once, while the coin label
        // gets time to count.
        Assert.Equal(PanelKit.Num(Price(UpgradeData.Magnet, 2)), store.upgradeRows!.upgradeItemDisplay[0].Price!.Text);
        // the store's coin label walks to the new balance
        _h.RunSeconds(3);
        Assert.Equal(PanelKit.Num(_h.Data.GetTotalCoins()), store.CurrentCoins!.Text);

        _h.Press(ClickType.BackFromStore);
        // The level was bought in the store, and the upgrade screen, opened afterwards, must offer
        // the same next price.
        OpenUpgrades();
        Assert.Equal(PanelKit.Num(Price(UpgradeData.Magnet, 2)), Shown(UpgradeData.Magnet).Price!.Text);
    }

    [Fact]
    public void More_coins_from_the_upgrade_screen_opens_the_stores_packs_and_its_Back_returns_to_the_upgrades()
    {
        OpenUpgrades();
        _h.Press(ClickType.RealMoneyPurchase);
        Assert.True(StorePanel.instance!.GameObject.ActiveInHierarchy, "the store did not open");
        Assert.Equal(StorePanel.eStore.COINS, StorePanel.instance.m_estore);
        // Back from the store goes by this object, which is why it must be the upgrade screen and
        // not the menu.
        Assert.Same(_h.Gui.upgradesPanel, _h.Gui.CallBack_Object);
        _h.Press(ClickType.BackFromStore);
        Assert.Equal(GUIState.Upgrade, _h.Gui.guiState);
        Assert.False(StorePanel.instance.GameObject.ActiveInHierarchy);
        Assert.True(UpgradePanel.instance!.GameObject.ActiveInHierarchy);
        // A second step back leads from the upgrades to the menu, so the visit to the store has
        // not changed where they return to.
        _h.Back();
        Assert.Equal(GUIState.MainMenu, _h.Gui.guiState);
    }

    /// <summary>
    /// The table has levels 0 to 5: 9 is cut down to 5, and -3 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData("9", 5)]
    [InlineData("-3", 0)]
    public void A_stored_level_outside_the_table_reads_as_the_nearest_level_and_no_level_comes_free(string stored, int reads)
    {
        // Written straight into storage before the screen opens, to imitate a damaged save.
        PlayerPrefs.SetString(UpgradeDataItem.LevelKeyPrefix + Row(UpgradeData.Magnet).id, stored);
        SetCoins(100_000);
        OpenUpgrades();
        Assert.Equal(reads, Row(UpgradeData.Magnet).getUpgradelevel());
        int coins = _h.Data.GetTotalCoins();
        PurchaseResult r = UpgradePurchase.Buy(UpgradeData.Magnet);
        if (reads == 5)
        {
            Assert.Equal(PurchaseOutcome.TopLevel, r.Outcome);
            Assert.True(Shown(UpgradeData.Magnet).checkMark!.ActiveInHierarchy);
            Assert.Equal(coins, _h.Data.GetTotalCoins());
        }
        else
        {
            // the first level at its price, stored as level 1
            Assert.Equal(PurchaseOutcome.Bought, r.Outcome);
            Assert.Equal(coins - Price(UpgradeData.Magnet, 1), _h.Data.GetTotalCoins());
            // A count that went on from the stored -3 would give -2, so the 1 proves that the
            // purchase starts from the corrected level.
            Assert.Equal(1, Level(UpgradeData.Magnet));
        }
    }

    /// <summary>
    /// The cases are a negative number, an empty text and a word, none of which may end up as a
    /// price that gives a level away.
    /// </summary>
    [Theory]
    [InlineData("-500")]
    [InlineData("")]
    [InlineData("lots")]
    public void A_table_row_with_a_missing_or_negative_price_is_refused_and_the_built_in_row_is_sold(string bad)
    {
        string shipped = Resources.Load<TextAsset>(UpgradeXMLReader.Resource)!.Text;
        // the magnet's price of level 2 damaged
        int at = shipped.IndexOf("<Cost2>1000</Cost2>", StringComparison.Ordinal);
        string damaged = shipped[..at] + "<Cost2>" + bad + "</Cost2>" + shipped[(at + "<Cost2>1000</Cost2>".Length)..];
        // A table of its own, so reading the damaged text leaves the running game's prices alone.
        var table = new UpgradeData();
        UpgradeXMLReader.Read(table, damaged, "damaged table");
        // Entry 0 is skipped because level 0 is never bought; from entry 1 on, the prices have to
        // be positive numbers.
        Assert.All(table.At(UpgradeData.Magnet)!.cost.Skip(1), c => Assert.True(UpgradeDataItem.TryPrice(c, out int p) && p > 0, "a price of nothing is sold: " + c));
        // The damage stays within its row: the coin doubler's prices are the same as in the
        // running table.
        Assert.Equal(Row(UpgradeData.CoinDoubler).cost, table.At(UpgradeData.CoinDoubler)!.cost);

        // a price damaged in the running table is not sold at all: nothing paid, nothing given
        SetCoins(100_000);
        // At level 1 the next purchase asks for entry 2, which is the price about to be damaged.
        Row(UpgradeData.Magnet).incrementUpgradeLevel();
        Row(UpgradeData.Magnet).setCost(2, bad);
        Assert.Equal(PurchaseOutcome.Refused, UpgradePurchase.Buy(UpgradeData.Magnet).Outcome);
        Assert.Equal(100_000, _h.Data.GetTotalCoins());
        Assert.Equal(1, Level(UpgradeData.Magnet));
    }

    [Fact]
    public void Two_presses_in_one_frame_buy_one_level()
    {
        SetCoins(100_000);
        OpenUpgrades();
        // No frame is run between the two clicks and the direct purchase, so all three requests
        // fall in the same frame.
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Upgrade2));
        GUIClickEventReceiver.OnClick((int)ClickType.Upgrade2);
        // the purchase itself is also held to one a frame, whoever asks
        Assert.Equal(PurchaseOutcome.Refused, UpgradePurchase.Buy(UpgradeData.CoinDoubler).Outcome);
        _h.RunFrames(2);
        Assert.Equal(1, Level(UpgradeData.CoinDoubler));
        // One price has been taken, in line with the single level gained.
        Assert.Equal(100_000 - Price(UpgradeData.CoinDoubler, 1), _h.Data.GetTotalCoins());
    }

    [Fact]
    public void The_report_names_every_rows_level()
    {
        SetCoins(100_000);
        OpenUpgrades();
        _h.Press(ClickType.Upgrade1);
        // Two presses on the fifth row and one on the first give different levels, so mixed-up
        // rows would be noticed in the report.
        _h.Press(ClickType.Upgrade5);
        _h.Press(ClickType.Upgrade5);
        var report = new Dictionary<string, object>();
        Drive.Report.Upgrades(report);
        var levels = Assert.IsType<Dictionary<string, object>>(report["upgradeLevels"]);
        Assert.Equal(1, levels["COIN MAGNET"]);
        Assert.Equal(2, levels["JET PACK"]);
        // A row that was not bought is still reported, with level 0, so the report has an entry
        // for all five.
        Assert.Equal(0, levels["BODY ARMOUR"]);
        Assert.Equal(5, levels.Count);
        Assert.True(report.ContainsKey("specialPowerUps"));
    }
}
