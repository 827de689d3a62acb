/*
 * Drives the hover board, head start and mega head start tabs through a game harness and checks
 * screen, coin balance and PlayerPrefs against each other. The constructor brings the game to the
 * menu; a test then sets the balance, opens a tab, taps a variant's card to browse it and uses
 * that tab's buttons, which act on the browsed variant. Coins must be set before a purchase, and a
 * card tapped before its buttons mean anything. Two tests swap the harness for a restarted one to
 * see what was stored, and one goes on into a run to see the chosen variants take effect.
 */
using Brakkon;
using Brakkon.Driver;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Upgrades;

/// <summary>
/// The hover board, head start and mega head start tabs of the character screen, played with taps:
/// a locked variant is unlocked for its price, an unlocked one upgraded level by level and chosen;
/// the run's start-up buttons then start the chosen one at its level. Short of coins nothing
/// changes; the top level and locked or missing variants give nothing away.
/// </summary>
public sealed class SpecialPowerUpTabTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart tests put the harness returned by Restart here; Dispose
    /// then ends whichever one is current.
    /// </summary>
    private GameHarness _h = new(new GameHarness.Options { Returning = true });

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts from its own harness at
    /// the menu.
    /// </summary>
    public SpecialPowerUpTabTests()
    {
        _h.ToMenu();
        _h.RunFrames(3);
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Read through the static instance at each use, so after a restart it gives the current panel
    /// and not one kept from before.
    /// </summary>
    private static SpecialPowerUpPanel Screen => SpecialPowerUpPanel.instance!;
    private static SpecialPowerUps[] Variants(SpecialPowerUpTypes kind) => SpecialPowerUpManager.Variants(kind);

    /// <summary>
    /// adjustTotalCoins takes a difference, so the wanted balance minus the present one is passed:
    /// holding 300 and wanting 1,000 passes 700, and a lower target passes a negative amount.
    /// </summary>
    private void SetCoins(int coins) => _h.Data.adjustTotalCoins(coins - _h.Data.GetTotalCoins(), "test");

    /// <summary>
    /// Expects the menu to be up, since it starts with the menu's button. The assertion on
    /// activePanel makes a tap that landed elsewhere fail here and not later in the test.
    /// </summary>
    private void Open(SelectableType tab)
    {
        _h.Press(ClickType.OnClickSpecialPowerUpPanel);
        _h.RunUntil(() => Screen.GameObject.ActiveInHierarchy, 10, "the character screen never showed");
        _h.RunFrames(2);
        TapOrFail(Screen.tabButtons[(int)tab], "the " + tab + " tab");
        Assert.Equal(tab, Screen.activePanel);
    }

    /// <summary>
    /// A null widget fails with the same message as a missed tap, so a button that was never built
    /// is reported by name and not as a null reference.
    /// </summary>
    private void TapOrFail(Behaviour? widget, string what) => Assert.True(widget is not null && _h.Tap(widget), what + " could not be tapped (" + _h.Where() + ")");

    private PanelButton Card(SelectableType tab, int i) => Screen.tabPanels[(int)tab]!.Transform.Find("Entry" + i)!.GameObject.GetComponent<PanelButton>()!;
    /// <summary>
    /// The button arrays have no slot for the enum value 0, hence the minus one: the tab with value
    /// 1 uses index 0. tabPanels and tabButtons are indexed by the value itself.
    /// </summary>
    private PanelButton Action(SelectableType tab) => Screen.spSelectButtons[(int)tab - 1]!;
    /// <summary>
    /// Despite the array's name, the tests expect this object to be visible while the browsed
    /// variant is the one in use.
    /// </summary>
    private GameObject InUse(SelectableType tab) => Screen.spLockedButtons[(int)tab - 1]!.GameObject;

    /// <summary>
    /// The key in each case is the PlayerPrefs entry that holds the chosen index for that kind.
    /// </summary>
    [Theory]
    [InlineData(SelectableType.hoverBoard, SpecialPowerUpTypes.HoverBoard, "activeHoverBoard")]
    [InlineData(SelectableType.headStart, SpecialPowerUpTypes.HeadStart, "activeHeadStart")]
    [InlineData(SelectableType.megaHeadStart, SpecialPowerUpTypes.MegaHeadStart, "activeMegaHeadStart")]
    public void A_locked_variant_is_unlocked_for_its_price_upgraded_level_by_level_and_selected(SelectableType tab, SpecialPowerUpTypes kind, string key)
    {
        SpecialPowerUps v = Variants(kind)[1];
        SetCoins(1_000_000);
        Open(tab);
        // the one in use is browsed; the second is locked and offers its price
        Assert.Equal(0, Screen.BrowsedIndex(tab));
        Assert.True(InUse(tab).ActiveInHierarchy, "the variant in use offers no inactive button");
        TapOrFail(Card(tab, 1), "the second entry");
        Assert.Equal(1, Screen.BrowsedIndex(tab));
        Assert.Equal(PanelKit.Num(v.unlockCost), Screen.selectButtonTexts[(int)tab - 1]!.Text);
        Assert.False(GUIClickEventReceiver.FindPressable(ClickType.UpgradeSpecialPowerUp, out _) is not null, "a locked variant offers an upgrade");

        int coins = _h.Data.GetTotalCoins();
        TapOrFail(Action(tab), "the unlock button");
        Assert.True(v.IsUnlocked);
        // The unlock is stored under the variant's name plus a suffix; the bare name holds its
        // level, read further down.
        Assert.Equal(1, PlayerPrefs.GetInt(v.name + SpecialPowerUpData.STATUS, 0));
        Assert.Equal(coins - v.unlockCost, _h.Data.GetTotalCoins());
        // unlocking does not select: the button offers "Select" now
        Assert.Equal(0, SpecialPowerUpManager.SelectionOf(kind));
        Assert.Equal(PanelKit.Raw("Select"), Screen.selectButtonTexts[(int)tab - 1]!.Text);

        // upgradeCost[level] is the price of reaching that level, so the loop starts at 1. An
        // array of six entries would give five purchases, for levels 1 to 5.
        for (int level = 1; level < v.upgradeCost.Length; level++)
        {
            coins = _h.Data.GetTotalCoins();
            _h.Press(ClickType.UpgradeSpecialPowerUp);
            Assert.Equal(level, v.currentLevel);
            // The default of -1 matches no level, so a key that was never written fails the check.
            Assert.Equal(level, PlayerPrefs.GetInt(v.name, -1));
            Assert.Equal(coins - (int)v.upgradeCost[level], _h.Data.GetTotalCoins());
            Transform pips = Screen.tabPanels[(int)tab]!.Transform.Find("Entry1/Levels")!;
            // Pip k is lit when k is below the level: at level 2, pips 0 and 1 are on and the rest
            // off.
            for (int k = 0; k < pips.ChildCount; k++) Assert.Equal(k < level, pips.GetChild(k).Find("On")!.GameObject.ActiveSelf);
        }
        // the top: the mark in place of the upgrade button, and the upgrade does nothing more whoever asks
        Assert.Null(GUIClickEventReceiver.FindPressable(ClickType.UpgradeSpecialPowerUp, out _));
        Assert.True(Screen.tabPanels[(int)tab]!.Transform.Find("Info1/FullyUpgraded")!.GameObject.ActiveInHierarchy);
        coins = _h.Data.GetTotalCoins();
        // Calls the panel directly, going round the missing button, to prove that the purchase
        // itself stops at the top level.
        Screen.UpgradeCurrentItem();
        Assert.Equal(v.TopLevel, v.currentLevel);
        Assert.Equal(coins, _h.Data.GetTotalCoins());

        TapOrFail(Action(tab), "the select button");
        Assert.Equal(1, SpecialPowerUpManager.SelectionOf(kind));
        Assert.Equal(1, PlayerPrefs.GetInt(key, -1));
        Assert.True(InUse(tab).ActiveInHierarchy);
        Assert.Contains(FirebaseAnalyticsManager.SharedInstance.RecordedEvents, e => e.Name == "select_content"
            && e.Parameters.Any(p => p.Key == "content_type" && (string?)p.Value == tab.ToString()));

        // the choice, the unlock and the levels outlive a restart
        _h = _h.Restart();
        _h.ToMenu();
        SpecialPowerUps again = Variants(kind)[1];
        Assert.True(again.IsUnlocked);
        Assert.Equal(again.TopLevel, again.currentLevel);
        Assert.Equal(1, SpecialPowerUpManager.SelectionOf(kind));
    }

    [Fact]
    public void Short_of_coins_the_not_enough_popup_opens_and_nothing_changes()
    {
        SpecialPowerUps board = Variants(SpecialPowerUpTypes.HoverBoard)[1];
        // One coin below the price is the closest balance that must still be refused.
        SetCoins(board.unlockCost - 1);
        Open(SelectableType.hoverBoard);
        TapOrFail(Card(SelectableType.hoverBoard, 1), "the second board");
        TapOrFail(Action(SelectableType.hoverBoard), "the unlock button");
        Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        // The second value is the shortfall: the price less a balance of price - 1 leaves 1.
        Assert.Equal((InsufficientType.Coins, 1, false), _h.Gui.insufficientPopup);
        Assert.Same(_h.Gui.specialPowerUpPanel, _h.Gui.CallBack_Object);
        Assert.False(board.IsUnlocked);
        Assert.Equal(board.unlockCost - 1, _h.Data.GetTotalCoins());
        // With the popup gone, the same check further down can pass only if a new one opens.
        PopupManager.Clear();

        // the first board's next level, one coin short
        SpecialPowerUps first = Variants(SpecialPowerUpTypes.HoverBoard)[0];
        // upgradeCost[1] is the price of going from level 0 to level 1, so this balance is again
        // one coin short.
        SetCoins((int)first.upgradeCost[1] - 1);
        TapOrFail(Card(SelectableType.hoverBoard, 0), "the first board");
        _h.Press(ClickType.UpgradeSpecialPowerUp);
        Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        Assert.Equal(0, first.currentLevel);
        Assert.Equal((int)first.upgradeCost[1] - 1, _h.Data.GetTotalCoins());
    }

    [Fact]
    public void The_runs_start_up_head_start_and_the_hover_board_start_the_selected_variants_at_their_levels()
    {
        SetCoins(1_000_000);
        // The two kinds get different numbers of upgrades, 2 and 1, so that a run reading the
        // wrong variant's level is more likely to give a wrong duration.
        foreach ((SelectableType tab, int upgrades) in new[] { (SelectableType.headStart, 2), (SelectableType.hoverBoard, 1) })
        {
            Open(tab);
            TapOrFail(Card(tab, 1), "the second entry");
            TapOrFail(Action(tab), "the unlock button");
            for (int i = 0; i < upgrades; i++) _h.Press(ClickType.UpgradeSpecialPowerUp);
            TapOrFail(Action(tab), "the select button");
            // Open presses the menu's button, so the panel has to be left before the next round.
            _h.Press(ClickType.BackFromSpecialPowerUpPanel);
        }
        SpecialPowerUps head = Variants(SpecialPowerUpTypes.HeadStart)[1], board = Variants(SpecialPowerUpTypes.HoverBoard)[1];
        // One of each is enough for the run, and the count of 0 checked after the head start
        // proves that it was spent.
        _h.Data.UpdateHeadStartCount(1);
        _h.Data.UpdateHoverBoardCount(1);

        _h.ToRun();
        _h.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.ActivateHeadStart, out _) is not null, GameHarness.Frames(6), "the run offers no head start");
        _h.Press(ClickType.ActivateHeadStart);
        PowerUpManager pm = PowerUpManager.instance!;
        Assert.Equal(PowerUpTypes.HeadStart, pm.activeSpecialPowerUp);
        Assert.Equal(1, pm.selection);
        // upgradeDuration is indexed by level, so two upgrades from level 0 give entry 2.
        Assert.Equal(head.upgradeDuration[2], pm.activeSpecialPowerUpData.duration);
        Assert.Equal(0, _h.Data.GetHeadStartCount());

        // after the head start, the HUD's board rides the selected board with its power-up
        _h.RunUntil(() => pm.activeSpecialPowerUp == PowerUpTypes.None, GameHarness.Frames(head.upgradeDuration[2] + 2), "the head start never ended");
        GameObject button = InGameRightPanel.instance!.hoverBoardButton!;
        _h.RunUntil(() => button.ActiveInHierarchy, GameHarness.Frames(12), "the run offers no hover board");
        Assert.True(_h.Tap(button.GetComponent<UIHitArea>()!), "the hover board could not be tapped");
        Assert.Equal(PowerUpTypes.HoverBoard, pm.activeSpecialPowerUp);
        Assert.Equal(1, pm.selection);
        Assert.Equal(board.upgradeDuration[1], pm.activeSpecialPowerUpData.duration);
        // The board sets two things at once: the special power-up, and the ordinary power-up
        // linked to the chosen board.
        Assert.Equal(board.linkedPowerUp, pm.activePowerUp);
    }

    [Fact]
    public void A_locked_variant_cannot_be_selected_and_a_stored_selection_of_one_reads_as_the_first()
    {
        Assert.False(SpecialPowerUpManager.Select(SpecialPowerUpTypes.HeadStart, 1));
        // Index 9 stands for a variant that does not exist; it has to be refused like a locked
        // one, without throwing.
        Assert.False(SpecialPowerUpManager.Select(SpecialPowerUpTypes.HeadStart, 9));
        Assert.Equal(0, SpecialPowerUpManager.SelectionOf(SpecialPowerUpTypes.HeadStart));

        // Written straight to PlayerPrefs, past the check in Select, to imitate a stored choice of
        // a locked variant. The level of 99 is beyond the table.
        PlayerPrefs.SetInt("activeMegaHeadStart", 1);
        PlayerPrefs.SetInt(Variants(SpecialPowerUpTypes.MegaHeadStart)[1].name, 99);
        _h = _h.Restart();
        _h.ToMenu();
        Assert.Equal(0, SpecialPowerUpManager.SelectionOf(SpecialPowerUpTypes.MegaHeadStart));
        // The fallback is also written back: the key held 1 and now reads 0.
        Assert.Equal(0, PlayerPrefs.GetInt("activeMegaHeadStart", -1));
        SpecialPowerUps jet = Variants(SpecialPowerUpTypes.MegaHeadStart)[1];
        // The stored 99 is cut to the top level even though the variant is still locked.
        Assert.Equal(jet.TopLevel, jet.currentLevel);
        SpecialPowerUpManager.Selected(SpecialPowerUpTypes.MegaHeadStart, out int index);
        Assert.Equal(0, index);
    }

    [Fact]
    public void Two_presses_of_the_upgrade_in_one_frame_buy_one_level()
    {
        SetCoins(1_000_000);
        Open(SelectableType.headStart);
        SpecialPowerUps first = Variants(SpecialPowerUpTypes.HeadStart)[0];
        // OnClick and the panel call follow each other with no frame run between them, so both
        // requests fall in the same frame.
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.UpgradeSpecialPowerUp));
        Screen.UpgradeCurrentItem();
        _h.RunFrames(2);
        Assert.Equal(1, first.currentLevel);
        // Exactly one price is missing from the starting million; a second purchase would also
        // have taken upgradeCost[2].
        Assert.Equal(1_000_000 - (int)first.upgradeCost[1], _h.Data.GetTotalCoins());
    }

    [Fact]
    public void The_report_names_the_selected_and_unlocked_variants()
    {
        SetCoins(1_000_000);
        Open(SelectableType.hoverBoard);
        TapOrFail(Card(SelectableType.hoverBoard, 2), "the third board");
        TapOrFail(Action(SelectableType.hoverBoard), "the unlock button");
        // The same button does both jobs: the first tap unlocks the browsed board, the second
        // chooses it.
        TapOrFail(Action(SelectableType.hoverBoard), "the select button");
        var report = new Dictionary<string, object>();
        Drive.Report.Upgrades(report);
        var special = Assert.IsType<Dictionary<string, object>>(report["specialPowerUps"]);
        var boards = Assert.IsType<Dictionary<string, object>>(special["hoverBoard"]);
        Assert.Equal(Variants(SpecialPowerUpTypes.HoverBoard)[2].name, boards["selected"]);
        // Board 2 was unlocked and board 1 skipped, so the list must have a gap, and the
        // comparison also holds it to the order of the variants.
        Assert.Equal(new[] { Variants(SpecialPowerUpTypes.HoverBoard)[0].name, Variants(SpecialPowerUpTypes.HoverBoard)[2].name }, (List<string>)boards["unlocked"]);
        var heads = Assert.IsType<Dictionary<string, object>>(special["headStart"]);
        // Nothing was done to the head starts, so the report must name the default choice, the
        // first one.
        Assert.Equal(Variants(SpecialPowerUpTypes.HeadStart)[0].name, heads["selected"]);
    }
}
