/*
 * Checks what a rewarded video pays and what it costs, with the whole game running on a
 * ScreensFixture. Where a screen exists the tests act through its buttons, and VideoSource answers
 * which placement has a video; the rest call OnIronSourceVideoGratified with a placement name and
 * a granted flag. The helpers build on one another: ToRun passes through ToMenu, and EndRunWith
 * needs the live run that ToRun leaves. Most tests read totals and daily counts just before the
 * video and compare them just after. The pending reward and the chosen power-up are static, so
 * they outlive a fixture and are reset around the tests.
 */
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.Platform;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Rewards;

/// <summary>
/// Each rewarded-video placement pays its reward, lowers its daily count and goes back to the
/// run where it should: through the game's buttons where the screen exists, else through the
/// handler every video ends in. The stand-in video answers rewarded unless a test says otherwise.
/// </summary>
public sealed class VideoRewardTests : IDisposable
{
    private readonly ScreensFixture _f;

    public VideoRewardTests()
    {
        // Static, so a reward left by an earlier test could be paid in this one; it is cleared
        // before the fixture starts the game.
        FreeCoinsMenuManager.CurrentReward = default;
        // the device draws the toasts
        _f = ScreensFixture.OnDevice();
    }

    public void Dispose()
    {
        // Both values are static and survive the fixture, so a test that stops halfway must not
        // leave a reward or a chosen power-up for the next.
        FreeCoinsMenuManager.CurrentReward = default;
        FreePowerUpPopUp.m_PowerUp = 0;
        _f.Dispose();
    }

    private GameManager Gm => _f.Game;
    private DataManager Data => _f.Data;
    /// <summary>
    /// Read through the fixture on each use. The null-forgiving mark checks nothing: a panel that
    /// is not there fails as a null reference in the test that touches it.
    /// </summary>
    private EndGamePanel End => _f.Screens.endGame!;

    private void ToMenu()
    {
        // MenuReady alone is not enough, because ToRun taps Play next and needs the panel active
        // in the hierarchy.
        _f.RunUntil(() => Gm.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    private void ToRun()
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        // Waits for the game and the GUI both, since the run's state and the HUD's state are
        // separate values.
        _f.RunUntil(() => Gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(1);
    }

    /// <summary>The run ends with these coins and tokens collected; the offer runs out and the results come.</summary>
    private void EndRunWith(int coins, int tokens)
    {
        // Added to whatever the run already holds. The tests expect exactly the given amount on
        // the results, so the run must have collected no coins of its own by now.
        Data.addToCoins(coins);
        Data.setLevelPremiumCoins(tokens);
        // The last argument decides whether a revive is offered. With true the results come only
        // after that offer has run out, which the wait below has to cover.
        Gm.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && End.GameObject.ActiveInHierarchy, 10, "the results never came");
        _f.Host.RunSeconds(1);
    }

    private static readonly string[] CountKeys = GameStarts.CountKeys;

    /// <summary>
    /// Zero and a negative count must both hide the button, so the rule is "above zero", not "other
    /// than zero".
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    public void The_double_coins_button_shows_while_the_day_allows_and_pays_the_run_once_more(int count, bool offered)
    {
        // Answers yes for this placement alone, so no other placement has a video during the test.
        KTAdSupportManager.VideoSource = p => p == "Coin_multiplier";
        Gm.Coin_multiplier_count = count;
        ToRun();
        EndRunWith(120, 2);
        Assert.Equal(offered, End.DoubleCoin!.GameObject.ActiveInHierarchy);
        if (!offered) return;

        // Taken with the results already up and before the tap, so the differences below measure
        // the video alone.
        int coins = Data.GetTotalCoins(), tokens = Data.GetReviveCount();
        // The default of -99 tells a key that was never stored from one stored as 0, so a count
        // written by mistake shows up too.
        int[] others = CountKeys.Where(k => k != "Coin_multiplier_count").Select(k => PlayerPrefs.GetInt(k, -99)).ToArray();
        _f.TapOrFail(End.DoubleCoin, "Double coins");
        Assert.Equal(coins + 120, Data.GetTotalCoins());
        Assert.Equal(tokens + 2, Data.GetReviveCount());
        // The run's own figures double along with the totals: 120 coins become 240 and 2 tokens
        // become 4, and the labels must follow.
        Assert.Equal((240, 4), (Data.levelCoins, Data.levelPremiumCoins));
        Assert.Equal("+240", End.runCoinsLabel!.Text);
        Assert.Equal("+4", End.runTokensLabel!.Text);
        Assert.Equal(count - 1, Gm.Coin_multiplier_count);
        Assert.Equal(others, CountKeys.Where(k => k != "Coin_multiplier_count").Select(k => PlayerPrefs.GetInt(k, -99)).ToArray());

        // paid exactly once: the offer is gone, and a tap where it stood pays nothing
        Assert.False(End.DoubleCoin.GameObject.ActiveSelf);
        // Tap reports a miss by returning false, where TapOrFail would fail the test; here the
        // miss is the expected result.
        Assert.False(_f.Tap(End.DoubleCoin));
        Assert.Equal(coins + 120, Data.GetTotalCoins());

        // the next run's results offer it again only while videos are left today
        _f.TapOrFail(End.Restart, "Restart");
        _f.RunUntil(() => Gm.gameActive, 10, "the next run never started");
        _f.Host.RunSeconds(1);
        EndRunWith(30, 0);
        // Starting from 10, 9 views are left and the button returns; starting from 1, none is left
        // and it stays hidden.
        Assert.Equal(count - 1 > 0, End.DoubleCoin.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_double_coins_video_not_watched_to_the_end_pays_nothing_and_uses_no_view()
    {
        KTAdSupportManager.VideoSource = p => p == "Coin_multiplier";
        // The video is shown but ends without a reward, which is the only difference from the
        // paying case.
        KTAdSupportManager.ResultSource = _ => false;
        ToRun();
        EndRunWith(80, 1);
        int coins = Data.GetTotalCoins(), tokens = Data.GetReviveCount();
        _f.TapOrFail(End.DoubleCoin, "Double coins");
        // Nothing in this test sets the count, so 10 is what the day starts with, and an
        // unrewarded video must leave it there.
        Assert.Equal((coins, tokens, 10), (Data.GetTotalCoins(), Data.GetReviveCount(), Gm.Coin_multiplier_count));
        Assert.Equal((80, 1), (Data.levelCoins, Data.levelPremiumCoins));
        // The offer stays up, so the player can try again on the same results.
        Assert.True(End.DoubleCoin!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_last_revive_video_of_the_day_revives_and_the_next_offer_has_no_video_button()
    {
        KTAdSupportManager.VideoSource = p => p == "Retry";
        // One view left: enough for the first offer's video button and too few for the second's.
        Gm.Retry_count = 1;
        ToRun();
        Gm.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => Gm.isReviveActive && PopupManager.Instance?.Shown is RevivePanel, 3, "no revive offer");
        // the first attempt's row takes tokens or a video: the video button stands beside the token one
        Assert.True(((RevivePanel)PopupManager.Instance!.Shown!).reviveADButton!.ActiveSelf);
        Assert.Equal(1, GUIClickEventReceiver.CountVisible(ClickType.ReviveWatchVideo));

        // Sends the click by its type instead of tapping a position; true means that something
        // took it.
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.ReviveWatchVideo));
        _f.Host.RunFrames(3);
        Assert.True(Gm.gameActive);
        Assert.False(Gm._gamePaused);
        Assert.Equal(0, Gm.Retry_count);
        // The placement name is emptied once the video is settled, so no finished video is left
        // pending.
        Assert.Equal("", Gm.AdPlacementforVideoAdreward);

        _f.Host.RunSeconds(3);
        Gm.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => Gm.isReviveActive && PopupManager.Instance?.Shown is RevivePanel, 3, "no second revive offer");
        // The revive offer itself still comes with the count at 0; only its video button is
        // missing.
        Assert.False(((RevivePanel)PopupManager.Instance!.Shown!).WatchVideo!.ActiveSelf);
        Assert.Equal(0, GUIClickEventReceiver.CountVisible(ClickType.ReviveWatchVideo));
    }

    [Theory]
    [InlineData(ClickType.OnClickShieldBtn, PowerUpTypes.Invincibility, "SHIELD ACTIVATED")]
    [InlineData(ClickType.OnClickSpeedboost_btn, PowerUpTypes.SpeedIncrease, "SPEEDBOOST ACTIVATED")]
    [InlineData(ClickType.OnClickMagnet_btn, PowerUpTypes.CoinMagnet, "MAGNET ACTIVATED")]
    public void The_free_power_up_video_resumes_the_run_after_the_countdown_and_starts_the_choice_three_seconds_later(ClickType choice, PowerUpTypes started, string toast)
    {
        KTAdSupportManager.VideoSource = p => p == "Boost";
        // Raises a count of 0 to 1 so that the offer can appear, and leaves a higher count as it
        // is.
        Gm.Boost_count = Math.Max(Gm.Boost_count, 1);
        ToRun();
        // the run start's offer: the run waits behind the popup
        _f.RunUntil(() => PopupManager.CountOf<FreePowerUpPopUp>() == 1 && Gm.gamePaused, 5, "no free power-up offer at the run start");
        _f.Host.RunFrames(2);
        // Read while the popup is up, so the drop of one below belongs to this video and not to
        // the offer's appearance.
        int boosts = Gm.Boost_count;

        Assert.True(GUIClickEventReceiver.OnClick((int)choice));
        // A single frame is enough for the count, the closed popup and the toast, yet short enough
        // that the countdown still holds the run paused.
        _f.Host.RunFrames(1);
        Assert.Equal(boosts - 1, Gm.Boost_count);
        Assert.Equal(0, PopupManager.CountOf<FreePowerUpPopUp>());
        Assert.Equal("", Gm.AdPlacementforVideoAdreward);
        Assert.Contains(AndroidSystemUI.Current.ToastHistory, t => t.Text == toast);
        Assert.True(Gm._gamePaused);                               // the 3-2-1 first
        _f.RunUntil(() => !Gm._gamePaused, 5, "the run never resumed");
        PowerUpManager pu = PowerUpManager.instance!;
        // The limit of 2 runs from the resume, not from the choice, so part of the three-second
        // delay has already passed during the countdown.
        _f.RunUntil(() => pu.isPowerUpActive(started), 2, started + " never started");
        // Back to 0 once the power-up has started, so the same choice cannot start twice.
        Assert.Equal(0, FreePowerUpPopUp.m_PowerUp);

        // nothing pending: a second continue changes nothing
        Gm.OnClickTapToContinueAfterAd();
        _f.Host.RunFrames(2);
        Assert.False(Gm._gamePaused);
        Assert.Equal(boosts - 1, Gm.Boost_count);
    }

    [Theory]
    [InlineData(true)]    // the hero down behind the revive offer
    [InlineData(false)]   // the run over, the results coming
    public void A_free_power_up_won_by_video_does_not_start_once_the_run_has_ended(bool reviveOffered)
    {
        KTAdSupportManager.VideoSource = p => p == "Boost";
        Gm.Boost_count = Math.Max(Gm.Boost_count, 1);
        ToRun();
        _f.RunUntil(() => PopupManager.CountOf<FreePowerUpPopUp>() == 1 && Gm.gamePaused, 5, "no free power-up offer at the run start");
        _f.Host.RunFrames(2);
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.OnClickMagnet_btn));
        // a busy device: frames of half a second, of which the game counts a third, so the
        // countdown (on the real clock) is over before the magnet is due (on the game's)
        double step = _f.Host.StepSeconds;
        // The delay and the countdown run on different clocks, and this step pulls them apart: a
        // frame of 0.5 counts as about 0.17 for the game.
        _f.Host.StepSeconds = 0.5;
        _f.RunUntil(() => !Gm._gamePaused, 5, "the run never resumed");
        // The usual step returns before the crash, so the seconds after it pass in ordinary
        // frames.
        _f.Host.StepSeconds = step;
        PowerUpManager pu = PowerUpManager.instance!;
        // Guards the test itself: if the magnet were already running, the checks after the crash
        // would prove nothing about a late start.
        Assert.False(pu.isPowerUpActive(PowerUpTypes.CoinMagnet), "the magnet started before the run could end");

        // the hero crashes before the magnet is due
        Gm.gameOver(GameOverType.Pit, true, null, reviveOffered);
        // Longer than the three-second delay, so a magnet still pending would have come due by
        // now.
        _f.Host.RunSeconds(3.5);
        Assert.Equal(reviveOffered, Gm.isReviveActive);
        Assert.Equal(PowerUpTypes.None, pu.getActivePowerUp());
        Assert.False(pu.Magnet, "the magnet pulls coins for a hero who is down");
        // The choice is dropped, not merely held back, so it cannot start in a revived or later
        // run.
        Assert.Equal(0, FreePowerUpPopUp.m_PowerUp);
    }

    /// <summary>Placements whose screens are not all there yet, straight through the handler every video ends in.</summary>
    [Theory]
    [InlineData("Free_Tokens_Store", "Free_Tokens_Store_count", 0, 2)]
    [InlineData("Popup_Token", "", 0, 3)]
    [InlineData("Popup_Coins", "", 40, 0)]
    [InlineData("Speed_Up_MysteryBox", "Speed_Up_MysteryBox_count", 0, 0)]
    [InlineData("Safe_Box_Reward_Double", "Safe_Box_Reward_Double_count", 0, 0)]
    [InlineData("Daily_Challenge_Reward_Double", "Daily_Challenge_Reward_Double_count", 0, 0)]
    [InlineData("Ladder_Reward_3", "Free_Coins_count", 50, 0)]
    [InlineData("Free_Coins", "Free_Coins_count", 50, 0)]
    [InlineData("Insufficient_Headstart", "", 0, 0)]
    [InlineData("Mission_Skip", "", 0, 0)]
    [InlineData("Boss_Fight_Ladder", "", 0, 0)]
    [InlineData("Welcome_Back_New", "", 0, 0)]
    [InlineData("Free_Spin", "", 0, 0)]
    [InlineData("Free_Skin", "", 0, 0)]
    [InlineData("Free_Coins_Doubler", "", 0, 0)]
    public void Each_placement_pays_its_reward_and_lowers_only_its_own_count(string placement, string countKey, int coins, int tokens)
    {
        ToMenu();
        // These three amounts are the ones the rows expect: 50 for the free-coins placements, 3
        // for Popup_Token and 40 for Popup_Coins.
        FreeCoinsMenuManager.CurrentReward = new(PowerUpDataManager.eRewardType.COINS, 50);
        Gm.freePopupTokens = 3;
        Gm.freePopupCoins = 40;
        // Five hours ahead, so taking an hour off still leaves an end time in the future.
        MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp = DeviceClock.Now.AddHours(5);
        DateTime boxEnd = MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp;

        // The refused video goes first on the same state, so anything it paid or counted would
        // show before the granted one runs.
        foreach (bool granted in new[] { false, true })
        {
            int[] before = GameStarts.Counts();
            int c = Data.GetTotalCoins(), t = Data.GetReviveCount();
            Gm.OnIronSourceVideoGratified(placement, granted);
            _f.Host.RunFrames(2);
            int[] after = GameStarts.Counts();
            // Each count is compared, not just the expected one. A row with an empty countKey
            // matches none of the keys, so all its counts must stay as they were.
            for (int i = 0; i < CountKeys.Length; i++)
                Assert.Equal(before[i] - (granted && CountKeys[i] == countKey ? 1 : 0), after[i]);
            Assert.Equal(c + (granted ? coins : 0), Data.GetTotalCoins());
            Assert.Equal(t + (granted ? tokens : 0), Data.GetReviveCount());
        }
        bool sped = placement == "Speed_Up_MysteryBox";
        // Checked after both passes: the end moves by exactly one hour, so only the granted video
        // shortened the wait.
        Assert.Equal(sped ? boxEnd.AddHours(-1) : boxEnd, MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp);
        // The new end must also reach the saved preferences, as the DateTime's binary form written
        // in the invariant culture.
        if (sped) Assert.Equal(boxEnd.AddHours(-1).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString("unbiasedTimerGacha", ""));
    }

    [Fact]
    public void The_last_free_coins_video_of_the_day_takes_the_menu_button_away_and_shows_the_reward()
    {
        ToMenu();
        MainMenuPanel menu = _f.Screens.mainMenu!;
        Gm.Free_Coins_count = 1;
        // Showing the menu again makes it check the count just set, which gives the button a known
        // visible state to lose.
        _f.Gui.showGUI(GUIState.MainMenu);
        _f.Host.RunFrames(2);
        Assert.True(menu.FreeCoins!.GameObject.ActiveSelf);

        FreeCoinsMenuManager.CurrentReward = new(PowerUpDataManager.eRewardType.SHIELD, 2);
        int shields = Data.GetShieldCount();
        // A ladder placement draws on the free-coins count, so this one video uses up the last
        // view.
        Gm.OnIronSourceVideoGratified("Ladder_Reward_1", true);
        _f.Host.RunFrames(2);
        Assert.Equal(0, Gm.Free_Coins_count);
        Assert.False(menu.FreeCoins.GameObject.ActiveSelf);
        Assert.True(RewardPopup.instance!.IsShown);
        Assert.Equal(shields + 2, Data.GetShieldCount());

        // the hover board has no popup of its own: nothing is given
        RewardPopup.instance.OnTapToCont();
        // The popup from the shields has just been dismissed, so a popup seen after this video
        // could only be the hover board's.
        FreeCoinsMenuManager.CurrentReward = new(PowerUpDataManager.eRewardType.HOVERBOARD, 1);
        Gm.OnIronSourceVideoGratified("Free_Coins", true);
        Assert.False(RewardPopup.instance.IsShown);
        // a video past the day's last one does not count the day below none
        Assert.Equal(0, Gm.Free_Coins_count);
    }

    [Theory]
    [InlineData(3600, "Box timer reduced by 60 Mins")]
    [InlineData(90, "Box timer reduced by 1 Mins")]
    public void The_mystery_box_speed_up_says_how_many_minutes_it_took_off(int seconds, string toast)
    {
        ToMenu();
        // The toast gives whole minutes, rounded down: 3600 / 60 is 60, and 90 / 60 is 1.
        Gm.mysteryboxSpeedUpTime = seconds;
        MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp = DeviceClock.Now.AddHours(2);
        DateTime end = MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp;
        Gm.OnIronSourceVideoGratified("Speed_Up_MysteryBox", true);
        // The timer loses the exact seconds, so with 90 it moves by a minute and a half although
        // the toast says 1.
        Assert.Equal(end.AddSeconds(-seconds), MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp);
        Assert.Contains(AndroidSystemUI.Current.ToastHistory, t => t.Text == toast);
    }

    [Theory]
    [InlineData("Coin_multiplier", true)]
    [InlineData("Boost", true)]
    [InlineData("Free_Spin", true)]
    [InlineData("Free_Coins", true)]
    [InlineData("Ladder_Reward_2", true)]     // counted as the free-coins reward it gives
    [InlineData("Free_Tokens_Store", false)]
    [InlineData("Popup_Coins", false)]
    [InlineData("Speed_Up_MysteryBox", false)]
    [InlineData("Mission_Skip", false)]
    [InlineData("Insufficient_Headstart", false)]
    public void The_studios_watch_ad_event_goes_out_only_for_the_placements_it_counts(string placement, bool sent)
    {
        ToMenu();
        FreeCoinsMenuManager.CurrentReward = new(PowerUpDataManager.eRewardType.COINS, 25);
        // Gives the Coin_multiplier row some run coins to double.
        Data.levelCoins = 30;
        // Events sent while the menu came up are dropped, so the count below covers only the two
        // calls that follow.
        KTAnalyticsSinks.Maker.Sink.Clear();
        Gm.OnIronSourceVideoGratified(placement, false);
        Gm.OnIronSourceVideoGratified(placement, true);
        _f.Host.RunFrames(2);
        List<string[]> watchAds = KTAnalyticsSinks.Maker.Sink.Recent.Where(e => e.Name == "Watch_Ad")
            .Select(e => ((string)e["subEventName"]!).Split(';')).ToList();
        // One event for two calls: the refused video must send none, even for a placement that is
        // counted.
        Assert.Equal(sent ? 1 : 0, watchAds.Count);
        if (!sent) return;
        Assert.Equal(("1", "Rewarded_Video_Ads"), (watchAds[0][0], watchAds[0][1]));
        // The third field names the placement, and ladder rows are reported under Free_Coins.
        Assert.Equal(placement.StartsWith("Ladder", StringComparison.Ordinal) ? "Free_Coins" : placement, watchAds[0][2]);
    }

    [Fact]
    public void A_second_double_coins_video_on_the_same_results_pays_the_runs_own_coins_not_the_doubled_ones()
    {
        // Allows two doublings on one results screen; without it the offer is gone after the
        // first, as the test of the button shows.
        PluginsManager.VariableSource = n => n == "Free2XCount" ? "2" : null;
        KTAdSupportManager.VideoSource = p => p == "Coin_multiplier";
        // VariableSource is static, so the finally clears it even when an assert fails; otherwise
        // later tests would run with this setting.
        try
        {
            ToRun();
            EndRunWith(120, 2);
            int coins = Data.GetTotalCoins(), tokens = Data.GetReviveCount();
            for (int video = 1; video <= 2; video++)
            {
                _f.Gui.showGUI(GUIState.EndGame);             // as back from the store: the offer is checked again
                _f.Host.RunFrames(3);
                _f.TapOrFail(End.DoubleCoin, "Double coins, video " + video);
                Assert.Equal(coins + 120 * video, Data.GetTotalCoins());
                Assert.Equal(tokens + 2 * video, Data.GetReviveCount());
                // The label reads +240 after the first video and +360 after the second. Doubling
                // the already doubled coins would give +480.
                Assert.Equal("+" + (120 * (video + 1)), End.runCoinsLabel!.Text);
            }
            // Two videos from the day's 10 leave 8.
            Assert.Equal(8, Gm.Coin_multiplier_count);
        }
        finally { PluginsManager.VariableSource = null; }
    }
}
