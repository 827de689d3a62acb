/*
 * Drives the main menu, the pause panel and the reward popup in a booted scene and checks what
 * they show and pay. xUnit builds a new instance for each test case, so a case starts on its own
 * fixture with the tutorial off, unless it swaps that fixture through Reboot. ToMenu has to run
 * before a test touches the menu, and Pause builds on it to reach a paused run. The video and
 * timer hooks are static and outlive the fixture, so Dispose puts them back for the tests that
 * follow.
 */
using Brakkon;
using Brakkon.Engine.UI;
using RewardType = Brakkon.PowerUpDataManager.eRewardType;

namespace Brakkon.Tests.Panels;

/// <summary>The rules of the main menu, pause and reward screens, through the screens themselves.</summary>
public sealed class ScreenRuleTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Reboot replaces it; helpers read it afresh on each call, so they
    /// follow the swap.
    /// </summary>
    private ScreensFixture _f = new();

    public void Dispose()
    {
        KTAdSupportManager.VideoSource = null;
        KTAdSupportManager.ResultSource = null;
        // Reset to a function that answers null, not to null itself: the panel then sees an
        // unreachable timer.
        PausePanel.TimerSource = static () => null;
        _f.Dispose();
    }

    /// <summary>
    /// Call this before ToMenu: panels or managers fetched from the earlier fixture belong to a
    /// scene that is gone. The old fixture is disposed first because the managers are reached
    /// through static instances, which two live scenes would share.
    /// </summary>
    private void Reboot(bool tutorial)
    {
        _f.Dispose();
        _f = new ScreensFixture(tutorial);
    }

    /// <summary>
    /// Waits for both the game's ready flag and the panel being active, for at most 6 seconds'
    /// worth of frames.
    /// </summary>
    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Lists direct children by their own active flag, so a child counts as visible even if a
    /// parent is hidden, and grandchildren are left out.
    /// </summary>
    private static List<string> VisibleChildren(GameObject panel)
    {
        var names = new List<string>();
        for (int i = 0; i < panel.Transform.ChildCount; i++)
            if (panel.Transform.GetChild(i).GameObject.ActiveSelf) names.Add(panel.Transform.GetChild(i).GameObject.Name);
        // Ordinal order makes the result independent of sibling order and culture; an expected
        // array compared with it must be written in that order too.
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// The locked menu is compared with the whole list, so one extra visible child fails the test.
    /// The unlocked menu is checked only for the names that matter.
    /// </summary>
    [Fact]
    public void The_first_run_lock_leaves_play_the_top_bar_settings_the_text_and_the_logo()
    {
        Reboot(tutorial: true);
        ToMenu();
        MainMenuPanel menu = _f.Screens.mainMenu!;
        Assert.Equal(new[] { "Backdrop", "FTUE_text", "GameLogo", "PlayButton", "SettingsButton", "TopAnchor" }, VisibleChildren(menu.GameObject));
        Assert.Equal("Tap Play to start your first run!", menu.FTUE_text!.GetComponentInChildren<UILabel>()!.Text);

        // the tutorial done, the next showing unlocks the menu; features still to come show greyed and deaf
        _f.Data.setTutorialState(false);
        _f.Game.Free_Coins_count = 0;                        // today's free-coin videos used up
        _f.Gui.showGUI(GUIState.MainMenu);
        _f.Host.RunFrames(2);
        List<string> shown = VisibleChildren(menu.GameObject);
        Assert.Contains("Missions", shown);
        Assert.Contains("StoreButton", shown);
        Assert.DoesNotContain("FTUE_text", shown);
        Assert.DoesNotContain("GameLogo", shown);
        Assert.DoesNotContain("FreeCoins", shown);          // no free-coin videos today
        Assert.DoesNotContain("StarterPack", shown);        // no price list
        Assert.True(menu.StoreButton!.button!.isEnabled);   // the store is built: its button is live
        Assert.True(menu.Missions!.button!.isEnabled);
        Assert.True(menu.bossLadderLock!.ActiveSelf);        // below the ladder's level
    }

    /// <summary>
    /// In the slots 0 is open and 1 is claimed. The counter is five less the claimed ones, while
    /// the badge needs at least one slot at 0. In the last row four slots are 1 and one is 2, so
    /// the counter reads 5 - 4 = 1 and the badge stays off.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, "5", true)]
    [InlineData(1, 1, 1, 1, 1, "0", false)]
    [InlineData(1, 1, 1, 1, 0, "1", true)]
    [InlineData(1, 2, 1, 1, 1, "1", false)]     // a value other than 0 and 1 counts neither as claimed nor as open
    public void The_free_reward_badge_counts_the_rewards_left_today(int coin, int c0, int c1, int c2, int c3, string counter, bool badge)
    {
        ToMenu();
        MainMenuPanel menu = _f.Screens.mainMenu!;
        // Switched on beforehand, so the rows expecting no badge prove that the update hides it.
        menu.Notification!.SetActive(true);
        PlayerPrefs.SetInt("Claim_Coin", coin);
        int[] slots = { c0, c1, c2, c3 };
        for (int i = 0; i < 4; i++) PlayerPrefs.SetInt("Claim_" + i, slots[i]);
        menu.UpdateFreeRewardCounter();
        Assert.Equal(counter, menu.Counter!.Text);
        Assert.Equal(badge, menu.Notification.ActiveSelf);
    }

    /// <summary>
    /// Covers the opposite direction to the rows above: the badge starts hidden by a real update,
    /// and the next update has to switch it on again.
    /// </summary>
    [Fact]
    public void The_free_reward_badge_hidden_once_all_were_claimed_shows_again_when_a_new_day_opens_the_slots()
    {
        ToMenu();
        MainMenuPanel menu = _f.Screens.mainMenu!;
        PlayerPrefs.SetInt("Claim_Coin", 1);
        for (int i = 0; i < 4; i++) PlayerPrefs.SetInt("Claim_" + i, 1);
        menu.UpdateFreeRewardCounter();
        Assert.False(menu.Notification!.ActiveSelf);
        PlayerPrefs.SetInt("Claim_Coin", 0);
        for (int i = 0; i < 4; i++) PlayerPrefs.SetInt("Claim_" + i, 0);
        menu.UpdateFreeRewardCounter();
        Assert.True(menu.Notification.ActiveSelf);
    }

    /// <summary>
    /// The order of the found letters does not matter, and a letter takes the first unlit match. In
    /// AAB with A and B found, A lights position 0 and B position 2, leaving the second A dark:
    /// 101.
    /// </summary>
    [Theory]
    [InlineData("BRAVE", "RB", "11000")]
    [InlineData("ABBA", "AB", "1100")]
    [InlineData("AAB", "AB", "101")]          // each found letter lights one position
    [InlineData("ABBA", "ABBA", "1111")]
    [InlineData("WORD", "", "0000")]
    [InlineData("WORD", "XYZ", "0000")]
    public void Found_letters_light_one_position_each(string word, string found, string lit)
    {
        bool[] on = PausePanel.LitPositions(word, found);
        Assert.Equal(lit, string.Concat(on.Select(b => b ? '1' : '0')));
    }

    /// <summary>
    /// 3,725,000 ms is 3,725 s, or 1 h 2 min 5 s. 90,061,000 ms is 25 h 1 min 1 s, whose whole day
    /// is dropped to leave 01:01:01. Negative time is held at zero.
    /// </summary>
    [Theory]
    [InlineData(3_725_000, "01:02:05")]
    [InlineData(7_200_000, "02:00:00")]
    [InlineData(0, "00:00:00")]
    [InlineData(-5, "00:00:00")]
    [InlineData(90_061_000, "01:01:01")]      // a day and more: the hours of the day
    public void The_countdown_reads_hours_minutes_seconds(int ms, string text) => Assert.Equal(text, PausePanel.Format(ms));

    /// <summary>
    /// Starts a real run from the menu, pauses it, then opens the pause menu. A test with its own
    /// TimerSource must set it before calling this, since opening the panel already asks for the
    /// time.
    /// </summary>
    private PausePanel Pause()
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Game.pauseGame(true, true, false);
        _f.Gui.TogglePauseMenu(true);
        _f.Host.RunFrames(2);
        return _f.Screens.pause!;
    }

    [Fact]
    public void The_countdown_goes_on_through_a_whole_hour_and_an_unreachable_timer_is_asked_with_a_growing_pause()
    {
        int asked = 0;
        long? answer = 7_200_000;
        // The lambda captures the variable, not its value, so setting answer to null later makes
        // the same source unreachable.
        PausePanel.TimerSource = () => { asked++; return answer; };
        PausePanel pause = Pause();
        Assert.Equal("02:00:00", pause.m_TimeLeft!.Text);
        // Just over one second, so exactly one tick has passed.
        _f.Host.RunSeconds(1.05);
        Assert.Equal("01:59:59", pause.m_TimeLeft.Text);       // counting on, not asking again at the hour
        Assert.Equal(1, asked);

        // the timer service unreachable: a countdown at 0 asks again, but not every frame
        answer = null;
        pause.Initialize();
        // Read after Initialize, so the range below counts only the retries made during the 60
        // seconds. At least one shows that the panel keeps trying; asking on each frame would go
        // far beyond four.
        int before = asked;
        _f.Host.RunSeconds(60);
        Assert.Equal("00:00:00", pause.m_TimeLeft.Text);
        Assert.InRange(asked - before, 1, 4);
    }

    [Fact]
    public void A_level_up_due_while_paused_opens_its_popup_once()
    {
        PausePanel pause = Pause();
        _f.Data.IncrementCurrentMissionsCompleted(3);
        pause.Initialize();
        // The repeat is deliberate: a second refresh with the same level-up due must not open a
        // second popup.
        pause.Initialize();
        _f.Host.RunSeconds(0.5);
        Assert.Equal(1, pause.levelUpPopupsOpened);
        LevelUpPopup popup = Assert.IsType<LevelUpPopup>(PopupManager.Instance?.Shown);
        Assert.Equal("2", popup.CurrentLevel!.Text);
    }

    /// <summary>
    /// Each row holds the reward type, a word expected in the label and the key Stock reads the
    /// balance by. An empty word skips the label check.
    /// </summary>
    public static TheoryData<int, string, string> Rewards => new()
    {
        { (int)RewardType.COINS, "Coins", "coins" },
        { (int)RewardType.PREMIUM_CURRENCY, "Tokens", "tokens" },
        { (int)RewardType.HEADSTART, "Head Start", "headStart" },
        { (int)RewardType.SHIELD, "", "shield" },
        { (int)RewardType.HOVERBOARD, "Coins", "coins" },      // a type without its own row pays coins
        { (int)RewardType.NONE, "Coins", "coins" },
    };

    /// <summary>
    /// An unknown key throws, so a mistyped row fails instead of comparing the wrong balance.
    /// </summary>
    private int Stock(string what) => what switch
    {
        "coins" => _f.Data.GetTotalCoins(),
        "tokens" => _f.Data.GetReviveCount(),
        "headStart" => _f.Data.GetHeadStartCount(),
        "shield" => _f.Data.GetShieldCount(),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_reward_is_paid_when_shown_and_the_double_it_pays_exactly_that_again_once(int type, string titleWord, string paidAs)
    {
        ToMenu();
        // A video is on offer for this one placement only, so the button appears only if the popup
        // asks for that name.
        KTAdSupportManager.VideoSource = p => p == "Free_Coins_Doubler";
        int before = Stock(paidAs);
        int closed = 0;
        void OnClose() => closed++;
        // The event is static and would keep calling into a finished test, hence the removal in
        // the finally block.
        RewardPopup.OnRewardPopupClose += OnClose;
        try
        {
            _f.Gui.ShowRewardPopup(type, 200);
            RewardPopup popup = _f.Screens.reward!;
            Assert.True(popup.GameObject.ActiveInHierarchy);
            // Checked before any frame has run: the reward is paid by the showing itself, not by
            // closing the popup.
            Assert.Equal(before + 200, Stock(paidAs));
            Assert.StartsWith("200 ", popup.powerUpLabel!.Text);
            if (titleWord.Length > 0) Assert.Contains(titleWord, popup.powerUpLabel.Text, StringComparison.OrdinalIgnoreCase);
            // The item and the double button are looked at only after this wait.
            _f.Host.RunSeconds(1.7);
            Assert.True(popup.rewards[RewardPopup.DisplayOf(type).Item].ActiveSelf);
            Assert.True(popup.doubleItButton!.GameObject.ActiveSelf);

            _f.TapOrFail(popup.doubleItButton, "double it");
            // The doubling adds the same 200 again, so the total gain is 400, not 200 times a
            // further factor.
            Assert.Equal(before + 400, Stock(paidAs));
            Assert.StartsWith("400 ", popup.powerUpLabel.Text);
            Assert.False(popup.doubleItButton.GameObject.ActiveSelf);
            popup.GiveDoubleItReward();                        // a second answer of the video pays nothing more
            Assert.Equal(before + 400, Stock(paidAs));

            // a tap anywhere closes it and tells the main menu
            _f.Host.Input.QueueTap(new Vector2(640, 700));
            _f.Host.RunFrames(3);
            Assert.False(popup.GameObject.ActiveInHierarchy);
            Assert.Equal(1, closed);
        }
        finally { RewardPopup.OnRewardPopupClose -= OnClose; }
    }

    /// <summary>
    /// Three showings separate the two conditions: no video source, then a video with the ladder
    /// active, then a video with the ladder inactive. Only the last offers the button. The equal
    /// waits keep a missing button from being merely a late one.
    /// </summary>
    [Fact]
    public void No_double_it_offer_without_a_video_or_while_the_free_reward_ladder_is_open()
    {
        ToMenu();
        _f.Gui.ShowRewardPopup((int)RewardType.COINS, 50);
        _f.Host.RunSeconds(1.7);
        Assert.False(_f.Screens.reward!.doubleItButton!.GameObject.ActiveSelf);

        KTAdSupportManager.VideoSource = _ => true;
        // A bare object is enough, since only its being active matters here.
        var ladder = new GameObject("FreeRewardPanel");
        _f.Gui.FreeRewardPanel = ladder;
        _f.Gui.ShowRewardPopup((int)RewardType.COINS, 50);
        _f.Host.RunSeconds(1.7);
        Assert.False(_f.Screens.reward.doubleItButton.GameObject.ActiveSelf);
        ladder.SetActive(false);
        _f.Gui.ShowRewardPopup((int)RewardType.COINS, 50);
        _f.Host.RunSeconds(1.7);
        Assert.True(_f.Screens.reward.doubleItButton.GameObject.ActiveSelf);
    }
}
