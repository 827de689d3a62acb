/*
 * Plays the daily word from its menu button to the reward paid at the results. Day writes the
 * word, the letters found, the streak and the claim flag straight into the preferences, so it has
 * to run before the screen opens or the run ends, which is when they are read. ToRun and EndRun
 * carry a test through a run to the results, where a complete, unclaimed word brings up the reward
 * screen first. Network reachability and today's reward panel are static, so they are put back
 * around each test.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Daily;

/// <summary>
/// The daily word's screen from the main menu, and the day's reward the results offer once the
/// word is complete, played through the game's buttons.
/// </summary>
public sealed class DailyChallengeScreenTests : IDisposable
{
    private readonly ScreensFixture _f;

    public DailyChallengeScreenTests()
    {
        // Today's panel is static and would otherwise still point into the screens of an earlier
        // test's fixture.
        _f = ScreensFixture.OnDevice();
        DailyChallengePanel.m_TodayRewardPanel = null;
    }

    public void Dispose()
    {
        // The offline tests switch this off for the whole process, so it must be restored or later
        // tests would start without a network.
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        DailyChallengePanel.m_TodayRewardPanel = null;
        _f.Dispose();
    }

    private GameManager Gm => _f.Game;
    private DataManager Data => _f.Data;
    private DailyChallengePanel Screen => _f.Gui.DailyChallengePanelObj!.GetComponent<DailyChallengePanel>()!;
    private DailyChallengeReward Reward => _f.Gui.DailyChallengeRewardPanel!.GetComponent<DailyChallengeReward>()!;

    private void ToMenu()
    {
        _f.RunUntil(() => Gm.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// The claim flag defaults to 0, so a complete word counts as not yet paid out.
    /// </summary>
    private static void Day(string word, string picked, int streak, int claimed = 0)
    {
        PlayerPrefs.SetString("_ActiveDailyChallengeWord_En", word);
        PlayerPrefs.SetString("_ActiveDailyChallengePickedUpWord", picked);
        PlayerPrefs.SetInt("TodayDayCount", streak);
        PlayerPrefs.SetInt("DailyChallenge_Claimed", claimed);
    }

    /// <summary>
    /// A found letter marks one place: a single A in AAB marks the first A and leaves the second
    /// open. The order of finding does not matter, as T then C marks both ends of CAT. For the two
    /// finished rows the marks are not compared, just their number against the next day's word.
    /// </summary>
    [Theory]
    [InlineData("AAB", "A", 0, "+--")]
    [InlineData("JOY", "JOY", 1, "---")]      // finished: tomorrow's letters, greyed
    [InlineData("JOY", "", 6, "---")]
    [InlineData("CAT", "TC", 2, "+-+")]
    public void The_menu_button_opens_the_screen_with_the_found_letters_and_the_ladder(string word, string picked, int streak, string marks)
    {
        ToMenu();
        Day(word, picked, streak);
        _f.TapOrFail(_f.Screens.mainMenu!.DailyChallenge, "the daily word button");
        Assert.Equal(GUIState.DailyChallenge, _f.Gui.guiState);
        Assert.True(Screen.GameObject.ActiveInHierarchy);
        bool finished = picked.Length == word.Length;
        if (!finished) Assert.Equal(marks, Screen.MarkedLetters());
        else Assert.Equal(Gm.NextDayWord.Length, Screen.MarkedLetters().Length);

        // The ladder has five days, so a longer streak stays on the last one: a streak of 6 gives
        // index 4, with days 0 to 3 claimed. A streak of 1 with the word finished gives one
        // claimed day, one finished and three locked.
        int today = Math.Clamp(streak, 0, 4);
        var days = Screen.m_DailyRewardSubPanelList;
        Assert.Equal(5, days.Count);
        for (int i = 0; i < 5; i++)
        {
            DailyRewardSubPanel.PanelStatus expected = i < today ? DailyRewardSubPanel.PanelStatus.CLAIMED
                : i > today ? DailyRewardSubPanel.PanelStatus.LOCKED
                : finished ? DailyRewardSubPanel.PanelStatus.FINISHED : DailyRewardSubPanel.PanelStatus.UNLOCKED;
            Assert.Equal(expected, days[i].m_PanelStatus);
            Assert.Equal(expected == DailyRewardSubPanel.PanelStatus.CLAIMED, days[i].m_Tick!.GameObject.ActiveSelf);
            // one picture of the day's reward, not two drawn over each other: the box on the first and last days, coins between
            bool box = i is 0 or 4;
            Assert.True(box == days[i].MysteryBox!.ActiveInHierarchy && box != days[i].m_RewardSprite!.GameObject.ActiveInHierarchy,
                $"day {i + 1} shows the box: {days[i].MysteryBox!.ActiveInHierarchy}, the coin: {days[i].m_RewardSprite!.GameObject.ActiveInHierarchy}");
            // a locked day is veiled in its own rounded shape, not a square laid over it
            UISprite cell = days[i].GameObject.GetComponent<UISprite>()!;
            Assert.True(days[i].m_fadeImage is { SpriteName: var veil, Type: UISpriteType.Sliced } && veil == cell.SpriteName, $"day {i + 1}'s veil is {days[i].m_fadeImage?.SpriteName}");
        }
        // Opening the screen also records today's cell in the static field, and it must be the
        // very object on the ladder, not a copy.
        Assert.Same(days[today], DailyChallengePanel.m_TodayRewardPanel);

        _f.TapOrFail(Screen.Back_Btn, "Back");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// 3,725,000 ms is 3,725 seconds, or 1 hour, 2 minutes and 5 seconds. Whole days are dropped:
    /// 90,061,000 ms is 25 hours, 1 minute and 1 second and shows as 01:01:01. Zero and negative
    /// values show as zeros.
    /// </summary>
    [Theory]
    [InlineData(3_725_000, "01:02:05")]
    [InlineData(86_399_000, "23:59:59")]
    [InlineData(90_061_000, "01:01:01")]
    [InlineData(0, "00:00:00")]
    [InlineData(-5000, "00:00:00")]
    public void The_time_left_counts_down_in_hours_minutes_and_seconds(int ms, string shown)
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.DailyChallenge, "the daily word button");
        // Counted before the time is set, so that a request made by ParseData itself is included
        // in the difference.
        int asked = Screen.timerRequests;
        Screen.milliseconds = ms;
        Screen.ParseData();
        Assert.Equal(shown, Screen.m_TimeLeft!.Text);
        Assert.Equal(shown, Screen.m_TimeLeftChallengeComplete!.Text);
        // Long enough for one tick of a second and too short for two, so exactly 1000 ms must be
        // gone.
        _f.Host.RunSeconds(1.1);
        if (ms > 0) Assert.Equal(ms - 1000, Screen.milliseconds);
        // nothing left: it asks the timer service again (a second later, not in a loop)
        else Assert.InRange(Screen.timerRequests - asked, 1, 2);
    }

    [Fact]
    public void Offline_the_button_shows_the_no_network_message_and_stays_on_the_menu()
    {
        ToMenu();
        // The network goes after the menu is up, so it is the tap that has to notice it.
        Application.InternetReachability = NetworkReachability.NotReachable;
        _f.TapOrFail(_f.Screens.mainMenu!.DailyChallenge, "the daily word button");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        Assert.True(_f.Gui.fullyUpgradePopUp?.GameObject.ActiveInHierarchy ?? false, "no message");
    }

    private void ToRun()
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => Gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(1);
    }

    /// <summary>
    /// The state turns to EndGame even when the reward screen stands in front of the results, so
    /// the wait works in both cases. The extra second gives the screens time to appear.
    /// </summary>
    private void EndRun()
    {
        Gm.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame, 10, "the results never came");
        _f.Host.RunSeconds(1);
    }

    /// <summary>
    /// Days one and five pay boxes and the days between pay coins. A streak of 7 is past the
    /// ladder's end and gets the fifth day's 3 boxes.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(2, 1000, 0)]
    [InlineData(3, 1500, 0)]
    [InlineData(7, 0, 3)]
    public void A_complete_word_pays_the_days_reward_once_at_the_results_and_a_video_doubles_it(int streak, int coins, int boxes)
    {
        // Offers a video for the doubling placement and no other. The count of 2 leaves room for
        // one doubling, after which it must read 1.
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.DAILY_CHALLENGE_REWARD_DOUBLE;
        Gm.Daily_Challenge_Reward_Double_count = 2;
        ToRun();
        Day("JOY", "JOY", streak);
        // Balances are taken before the run ends, because the reward is added when its screen
        // comes up, before any tap.
        int coinsBefore = Data.GetTotalCoins(), boxesBefore = Data.GetNumOfMysteryBoxCollected();
        EndRun();

        Assert.True(Reward.GameObject.ActiveInHierarchy, "the reward screen never came");
        Assert.False(_f.Screens.endGame!.GameObject.ActiveInHierarchy);
        Assert.Equal(1, PlayerPrefs.GetInt("DailyChallenge_Claimed", 0));
        Assert.Equal(coinsBefore + coins, Data.GetTotalCoins());
        Assert.Equal(boxesBefore + boxes, Data.GetNumOfMysteryBoxCollected());
        Assert.Equal(coins > 0, Reward.IngameCurrency!.ActiveSelf);
        Assert.Equal(boxes > 0, Reward.SafeBox!.ActiveSelf);
        Assert.Equal(PanelKit.Num(Data.GetTotalCoins()), Reward.panelHUD!.Text);

        _f.TapOrFail(Reward.WatchVideo_Btn, "Double it");
        // The video adds the same amount once more: with a reward of 1000 the total is 2000 above
        // the start. The button then disappears, so the reward cannot be doubled twice.
        Assert.Equal(coinsBefore + 2 * coins, Data.GetTotalCoins());
        Assert.Equal(boxesBefore + 2 * boxes, Data.GetNumOfMysteryBoxCollected());
        Assert.Equal(1, Gm.Daily_Challenge_Reward_Double_count);
        Assert.False(Reward.WatchVideo_Btn!.GameObject.ActiveSelf);
        Assert.Equal(PanelKit.Num(Data.GetTotalCoins()), Reward.panelHUD!.Text);

        // a tap goes on to the results; the next results do not offer the reward again
        _f.TapOrFail(Reward.DailyChallengeRewardPanel, "the reward screen");
        Assert.False(Reward.GameObject.ActiveInHierarchy);
        if (Data.GetNumOfMysteryBoxCollected() > 0)
        {
            // boxes in hand: the box screen comes before the results; with them opened, its tap goes on
            MysteryBox box = _f.Screens.mysteryBox!;
            _f.Host.RunFrames(2);
            Assert.True(box.GameObject.ActiveInHierarchy, "the box screen never came");
            // With no box left, the tap on the chest moves on to the results instead of opening
            // one.
            Data.SetNumOfMysteryBoxCollected(0);
            _f.TapOrFail(box.GameObject.Transform.Find("TapArea")!.GameObject.GetComponent<GUIClickEventReceiver>()!, "the chest, empty");
        }
        _f.TapOrFail(_f.Screens.endGame!.Restart, "Restart");
        _f.RunUntil(() => Gm.gameActive, 10, "the next run never started");
        _f.Host.RunSeconds(1);
        int after = Data.GetTotalCoins();
        int boxesAfter = Data.GetNumOfMysteryBoxCollected();
        // The word is still complete in this second run; the claim flag stored at the first
        // results is what holds the reward back.
        EndRun();
        Assert.False(Reward.GameObject.ActiveInHierarchy);
        Assert.Equal(after, Data.GetTotalCoins());
        Assert.Equal(boxesAfter, Data.GetNumOfMysteryBoxCollected());
    }

    [Theory]
    [InlineData(LanguageSelectionType.English)]
    [InlineData(LanguageSelectionType.Arabic)]
    public void The_reward_screen_is_laid_from_the_reading_side_its_balance_and_double_it_button_mirrored_in_Arabic(LanguageSelectionType language)
    {
        ToRun();
        // Language and word are both in place before EndRun brings up the reward screen, whose
        // layout depends on the language.
        PlayerPrefs.SetInt("language", (int)language);
        Day("JOY", "JOY", 2);
        EndRun();
        Assert.True(Reward.GameObject.ActiveInHierarchy, "the reward screen never came");

        bool rtl = language == LanguageSelectionType.Arabic;
        // The coin and the amount share this parent, so their local X values can be compared
        // directly. The same holds for the video mark and caption, which are both parts of the
        // button.
        Transform chip = Reward.panelHUD!.Transform.Parent!;
        float coinX = chip.Find("Icon")!.LocalPosition.X, amountX = Reward.panelHUD.Transform.LocalPosition.X;
        // laid at the top right, the coin before its amount; read from the right in Arabic: top left, the coin after it
        Assert.Equal(rtl ? -220f : 220f, chip.LocalPosition.X);
        Assert.True(rtl ? coinX > amountX : coinX < amountX, $"the coin at {coinX}, the amount at {amountX}");
        PanelButton doubleIt = Reward.WatchVideo_Btn!;
        float videoX = doubleIt.icon!.Transform.LocalPosition.X, captionX = doubleIt.caption!.Transform.LocalPosition.X;
        Assert.True(rtl ? videoX > captionX : videoX < captionX, $"the video mark at {videoX}, the caption at {captionX}");
    }

    [Fact]
    public void Offline_a_complete_word_offers_no_reward()
    {
        ToRun();
        Day("JOY", "JOY", 1);
        Application.InternetReachability = NetworkReachability.NotReachable;
        int coins = Data.GetTotalCoins();
        EndRun();
        Assert.False(Reward.GameObject.ActiveInHierarchy);
        Assert.Equal(0, PlayerPrefs.GetInt("DailyChallenge_Claimed", 0));
        // The constructor cleared this field and the daily screen was not opened, so the results
        // must have set it. A missing panel would give null and fail here too. The claim flag
        // stays at 0, so the day's reward is not used up by being offline.
        Assert.Equal(DailyRewardSubPanel.PanelStatus.NONE, DailyChallengePanel.m_TodayRewardPanel?.m_PanelStatus);
        Assert.Equal(coins, Data.GetTotalCoins());
    }
}
