/*
 * Pays coins and tokens through the game's own buttons and checks that the balance labels of the
 * screen beneath end at what DataManager holds. The tests on the shared fixture go to the menu
 * first, set balances where the amounts matter, open a screen, pay, then let the count-up finish
 * before AssertShown compares text with data. OpenShortOfCoins does the first half for the four
 * screens with a buy button and hands back the labels to watch. Which rewarded videos exist is
 * static state in KTAdSupportManager, set by a test and cleared in Dispose. The inbox test runs on
 * an online harness of its own.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Panels;

/// <summary>
/// Coins and tokens that arrive while a screen showing them is up, or beneath a popup: the
/// not-enough popup's coin pack and its free video over each screen that opens it, a reward
/// over the free-reward screen, the results' videos. Whatever paid them, the balances the screen
/// shows walk to what the player holds, with no popup telling the screen.
/// </summary>
public sealed class BalancesFollowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so balances and open popups do
    /// not carry over through the fixture.
    /// </summary>
    private readonly ScreensFixture _f = new();

    /// <summary>
    /// The fixture's field initializer has already run when this body sets the age, and the test
    /// method starts only afterwards.
    /// </summary>
    public BalancesFollowTests() => AgeGateManager.Age = 30;

    /// <summary>
    /// The sources are static and outlive the fixture; left set, they would offer videos to
    /// whichever test runs next.
    /// </summary>
    public void Dispose()
    {
        KTAdSupportManager.VideoSource = null;
        KTAdSupportManager.ResultSource = null;
        _f.Dispose();
    }

    private DataManager Data => _f.Data;
    private PanelScreens S => _f.Screens;

    public enum Screen { Upgrades, Store, Characters, Missions }
    public enum Arrival { CoinPack, Video }

    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && S.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Both DataManager calls take a change, not a total, so the difference is passed: holding 300
    /// coins with a target of 1 sends -299.
    /// </summary>
    private void SetBalances(int coins, int tokens)
    {
        Data.adjustTotalCoins(coins - Data.GetTotalCoins(), "test");
        Data.UpdateReviveCount(tokens - Data.GetReviveCount(), "test");
    }

    /// <summary>The screen opened from the menu, and the not-enough popup for coins opened by its own buy button.</summary>
    private (UILabel coins, UILabel? tokens) OpenShortOfCoins(Screen screen)
    {
        ToMenu();
        // One coin is too little for the purchases below, while plenty of tokens keeps coins the
        // only shortage. Set before the screen opens, so its labels start from these numbers.
        SetBalances(1, 10_000);
        (UILabel, UILabel?) labels;
        switch (screen)
        {
            case Screen.Upgrades:
                _f.Harness.Press(ClickType.Upgrades);
                _f.Host.RunFrames(3);
                // No token label is compared for this screen; AssertShown treats null as nothing
                // to check.
                labels = (UpgradePanel.instance!.CurrentCoins!, null);
                // The buy buttons' click types follow on from Upgrade1, so adding the upgrade's
                // index gives the shield's button.
                _f.Harness.Press(ClickType.Upgrade1 + UpgradeData.Shield);
                break;
            case Screen.Store:
                _f.Harness.Press(ClickType.Store);
                _f.Host.RunFrames(3);
                // The store's upgrade section has to be open before Upgrade1 is pressed.
                _f.Harness.Press(ClickType.StoreUpgrades);
                _f.Host.RunFrames(3);
                labels = (StorePanel.instance!.CurrentCoins!, StorePanel.instance.CurrentPremiumCoins);
                _f.Harness.Press(ClickType.Upgrade1);
                break;
            case Screen.Characters:
                _f.TapOrFail(S.mainMenu!.Profile, "the Me button");
                _f.Host.RunFrames(3);
                SpecialPowerUpPanel sp = SpecialPowerUpPanel.instance!;
                // Selects the character the buy button will act on; it costs 2000, as the spend
                // test below shows (2500 down to 500).
                sp.OnButton_Character((int)CharacterType.ARMY);
                labels = (sp.CurrentCoins!, sp.CurrentPremiumCoins);
                _f.TapOrFail(sp.buyButton, "the buy button");
                break;
            // Screen.Missions lands here.
            default:
                _f.Harness.Press(ClickType.OnClickMission);
                // the missions' own explanation opens by itself the first time: the back key closes it
                _f.RunUntil(() => PopupManager.Instance?.Shown is PopUpMissionInfo, 1, "the missions' explanation never opened");
                _f.Harness.Back();
                _f.Host.RunFrames(3);
                MissionCompletePanel mc = MissionCompletePanel.instance!;
                labels = (mc.m_CurrentCoinsText!, mc.m_CurrentPremiumCoins);
                _f.Harness.Press(ClickType.BuyMission1);
                break;
        }
        _f.Host.RunFrames(3);
        Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        // Proves the labels are settled at the starting balance, so a later change in their text
        // can only come from the payment.
        AssertShown(labels, "before the coins came");
        return labels;
    }

    /// <summary>
    /// Compares with what the player holds at this moment, so a caller must let the walk end first.
    /// With no token label both sides of the pair are null and only coins count. The visibility
    /// check keeps a hidden label with the right text from passing.
    /// </summary>
    private void AssertShown((UILabel coins, UILabel? tokens) labels, string when)
    {
        Assert.True(labels.coins.GameObject.ActiveInHierarchy, "the coin balance is not shown " + when);
        Assert.Equal((PanelKit.Num(Data.GetTotalCoins()), labels.tokens is null ? null : PanelKit.Num(Data.GetReviveCount())),
            (labels.coins.Text, labels.tokens?.Text));
    }

    [Theory]
    [InlineData(Screen.Upgrades, Arrival.CoinPack)]
    [InlineData(Screen.Upgrades, Arrival.Video)]
    [InlineData(Screen.Store, Arrival.CoinPack)]
    [InlineData(Screen.Store, Arrival.Video)]
    [InlineData(Screen.Characters, Arrival.CoinPack)]
    [InlineData(Screen.Characters, Arrival.Video)]
    [InlineData(Screen.Missions, Arrival.CoinPack)]
    [InlineData(Screen.Missions, Arrival.Video)]
    public void Coins_from_the_not_enough_popup_walk_into_the_balances_of_the_screen_beneath(Screen screen, Arrival arrival)
    {
        // Only the popup's own placement has a video, and it is in place before the popup opens.
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_POPUP_COINS;
        (UILabel coins, UILabel? tokens) labels = OpenShortOfCoins(screen);
        var popup = (InsufficientCurrencyPopup)PopupManager.Instance!.Shown!;
        int before = Data.GetTotalCoins();
        // Card 3 is the free video, card 0 a coin pack.
        _f.TapOrFail(popup.coinButtons[arrival == Arrival.Video ? 3 : 0], "the popup's coin card");
        _f.RunUntil(() => PopupManager.CountOf<InsufficientCurrencyPopup>() == 0, 2, "the popup stayed after the coins came");
        Assert.True(Data.GetTotalCoins() > before, "the card paid no coins");
        // a walk, not a jump: the first step shows at once
        Assert.NotEqual(PanelKit.Num(Data.GetTotalCoins()), labels.coins.Text);
        // Together with the check above, this puts the label strictly between old and new balance.
        // That holds right after the first step for a gap of two or more, since a step is a tenth
        // of the gap, or one unit when the gap is under ten.
        Assert.NotEqual(PanelKit.Num(before), labels.coins.Text);
        // a pack's message stands over the screen while the balances walk
        _f.Host.RunSeconds(3);
        if (arrival == Arrival.CoinPack) Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
        AssertShown(labels, "after the coins came");
    }

    [Fact]
    public void A_free_reward_walks_the_free_reward_screens_balances_while_its_reward_popup_is_up()
    {
        ToMenu();
        _f.TapOrFail(S.mainMenu!.FreeCoins, "the menu's Free button");
        _f.RunUntil(() => S.freeReward!.GameObject.ActiveInHierarchy, 2, "the free-reward screen never showed");
        _f.Host.RunFrames(3);
        FreeRewardPanel panel = S.freeReward!;
        int before = Data.GetTotalCoins();
        _f.TapOrFail(panel.CoinRewardButton, "collect");
        Assert.True(Data.GetTotalCoins() > before, "the slot paid no coins");
        // A walk takes at most 19 steps a tenth of a second apart, the first at once, so it is
        // over in under two seconds.
        _f.Host.RunSeconds(3);
        Assert.True(RewardPopup.instance!.IsShown, "the reward popup went by itself");
        AssertShown((panel.balances.coins!, panel.balances.tokens), "under the reward popup");
    }

    [Theory]
    [InlineData(false)]   // the free-reward banner's video
    [InlineData(true)]    // the double-coins video
    public void A_results_video_walks_the_results_balances_to_what_it_paid(bool doubleCoins)
    {
        ToMenu();
        _f.TapOrFail(S.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(2);
        // Coins picked up in the run give the double-coins case something to double.
        Data.addToCoins(40);
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        EndGamePanel end = S.endGame!;
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && end.GameObject.ActiveInHierarchy, 10, "the results never came");
        string placement = doubleCoins ? KTAdSupportManager.COIN_MULTIPLIER : EndGamePanel.RewardBannerPlacement;
        KTAdSupportManager.VideoSource = p => p == placement;
        // Lets the results' balances settle; the total read below then already includes the run's
        // coins, and any rise after it is the video's.
        _f.Host.RunSeconds(3);
        AssertShown((end.CurrentCoins!, end.CurrentPremiumCoins), "before the video");
        int before = Data.GetTotalCoins();
        _f.TapOrFail(doubleCoins ? end.DoubleCoin : end.FreeReward, "the video button");
        _f.Host.RunFrames(2);
        Assert.True(Data.GetTotalCoins() > before, "the video paid no coins");
        _f.Host.RunSeconds(3);
        AssertShown((end.CurrentCoins!, end.CurrentPremiumCoins), "after the video");
    }

    [Fact]
    public void What_the_inbox_pays_over_the_menu_walks_into_the_menus_balances()
    {
        using GameHarness h = GameHarness.AtMenu(new GameHarness.Options { Online = true, Returning = true });
        MainMenuPanel menu = MainMenuPanel.instance!;
        h.Press(ClickType.OpenInbox);
        InboxPanel inbox = InboxPanel.instance!;
        // Waits for an answer that has also finished loading, because the rows tapped below are
        // filled from it.
        h.RunUntil(() => inbox.refreshes > 0 && !inbox.loading, GameHarness.Frames(5), "the inbox never answered");
        Assert.True(menu.GameObject.ActiveInHierarchy, "the menu is not beneath the inbox");
        int coins = h.Data.GetTotalCoins(), tokens = h.Data.GetReviveCount();
        Assert.True(h.Tap(inbox.rows[0].Collect));
        h.RunFrames(2);
        // The first row is tapped again after the first collect has had two frames to take effect;
        // the two collects together pay 500 coins and 5 tokens.
        Assert.True(h.Tap(inbox.rows[0].Collect));
        Assert.Equal((coins + 500, tokens + 5), (h.Data.GetTotalCoins(), h.Data.GetReviveCount()));
        h.RunSeconds(3);
        Assert.Equal((PanelKit.Num(coins + 500), PanelKit.Num(tokens + 5)), (menu.balances.coins!.Text, menu.balances.tokens!.Text));
    }

    // The store's notice and the screen's own restart come in the same frame: the walk takes one step, as one restart does.
    [Fact]
    public void A_spend_on_the_character_screen_walks_its_balance_one_step_a_tenth_of_a_second()
    {
        ToMenu();
        SetBalances(2500, 5);
        _f.TapOrFail(S.mainMenu!.Profile, "the Me button");
        _f.Host.RunFrames(3);
        SpecialPowerUpPanel sp = SpecialPowerUpPanel.instance!;
        sp.OnButton_Character((int)CharacterType.ARMY);
        Assert.Equal("2500", sp.CurrentCoins!.Text);
        // The tap is made by hand, one frame down and one frame up, so that the first text
        // recorded is the one shown in the very frame of the release.
        Vector2 at = ScreensFixture.ScreenPoint(sp.buyButton!.Transform);
        _f.Host.Input.TouchDown(0, at);
        _f.Harness.RunFrames(1);
        _f.Host.Input.TouchUp(0, at);
        _f.Harness.RunFrames(1);
        Assert.Equal(500, Data.GetTotalCoins());
        var seen = new List<string> { sp.CurrentCoins.Text };
        // Records the text only when it changes. The limit of 180 frames stops a stalled walk, and
        // the comparison below then fails.
        for (int i = 0; i < 180 && seen[^1] != "500"; i++)
        {
            _f.Host.RunFrames(1);
            if (sp.CurrentCoins.Text != seen[^1]) seen.Add(sp.CurrentCoins.Text);
        }
        // a tenth of the gap a step, the first at once: 2300 in the frame of the tap
        Assert.Equal(new[] { "2300", "2100", "1900", "1700", "1500", "1300", "1100", "900", "700", "500" }, seen);
    }
}
