/*
 * Plays the free timed box, the box screen, the festival gift and the store's prize list in a
 * running game, then checks stocks, GUI state, labels and the timer's end. A typical test sets the
 * static hooks first (MysteryBox.Design for the reward table, KTAdSupportManager.VideoSource for
 * the video supply), shows a screen, taps, and runs frames or moves the clock so that openings and
 * countdowns progress. Rewards are judged by comparing stocks read before and after an opening,
 * with OnlyTable taking the chance out of the draw where an exact amount matters. The hooks
 * outlive a fixture because they are static, so Dispose puts them back. The second class holds the
 * percentages shown in the store against what MysteryBox.PickTier really yields.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;
using RewardType = Brakkon.PowerUpDataManager.eRewardType;

namespace Brakkon.Tests.MysteryBoxes;

/// <summary>The main menu's free timed box and the box screen, played through their buttons and the device clock.</summary>
public sealed class MysteryBoxTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every theory row starts with
    /// its own fixture and shares only static state with the others.
    /// </summary>
    private readonly ScreensFixture _f = new();

    public MysteryBoxTests()
    {
        // Pending is static and outlives a fixture. It is emptied before the menu starts so that
        // the reminder read under "1001" can only come from the claim made in the same test.
        KTPushNotification.Pending.Clear();
        _f.Run.ToMenu();
        _f.Host.RunFrames(3);
    }

    public void Dispose()
    {
        // The two hooks are static: left as a test set them, they would hand its videos and its
        // one-reward table to the next test. The Design lambda looks up DataManager.instance at
        // each call, so it follows a later fixture's data and falls back to the shared handler
        // when there is none.
        KTAdSupportManager.VideoSource = null;
        MysteryBox.Design = static () => DataManager.instance?.m_datahandler ?? DataHandler.Shared;
        _f.Dispose();
    }

    /// <summary>
    /// These four are looked up through the fixture at each use and not cached, so code that runs
    /// after _f.Relaunch() gets whatever the fixture holds by then.
    /// </summary>
    private DataManager Data => _f.Data;
    private MysteryBox Screen => _f.Screens.mysteryBox!;
    private PanelButton MenuBox => _f.Screens.mainMenu!.MystryBox!.GetComponent<PanelButton>()!;
    private Behaviour Chest => Screen.GameObject.Transform.Find("TapArea")!.GameObject.GetComponent<GUIClickEventReceiver>()!;

    // the festival gift's five rewards, each once, and no box beyond the gift's own
    private int[] GiftPaidInFull(int[] before, int boxes)
    {
        // The indexes follow the order of Stocks. Exact equality makes a reward paid twice fail
        // just as a missing one does, so before must have been read ahead of the gift's first
        // payment.
        int[] after = Stocks();
        Assert.Equal(before[0] + 10000, after[0]);
        Assert.Equal(before[6] + 10, after[6]);   // score boosters
        Assert.Equal(before[4] + 10, after[4]);   // magnets
        Assert.Equal(before[3] + 10, after[3]);   // head starts
        Assert.Equal(before[8] + 10, after[8]);   // tokens
        Assert.Equal(boxes, Data.GetNumOfMysteryBoxCollected());
        return after;
    }

    /// <summary>Every stock a box can fill, in reward-type order (coins, shield, ..., tokens).</summary>
    private int[] Stocks() => new[]
    {
        Data.GetTotalCoins(), Data.GetShieldCount(), Data.GetSpeedBoostCount(), Data.GetHeadStartCount(), Data.GetMagnetCount(),
        Data.GetCoinDoublerCount(), Data.GetScoreBoosterCount(), Data.GetMegaHeadStartCount(), Data.GetReviveCount(),
    };

    /// <summary>
    /// Opens one box and waits until its prize is out. 3.2 seconds covers the whole opening, during
    /// which the chest ignores further taps; with a shorter run the caller's next tap could be
    /// swallowed.
    /// </summary>
    private void OpenOne()
    {
        _f.TapOrFail(Chest, "the chest");
        _f.Host.RunSeconds(3.2);
    }

    /// <summary>
    /// Replaces the reward table with a single tier holding a single reward, so the outcome no
    /// longer depends on the roll. Coins and tokens take their amount from min and max, so equal
    /// bounds fix it; the other types use value alone. Call it before the box is opened.
    /// </summary>
    private void OnlyTable(RewardType type, int min, int max, int value)
    {
        var table = new DataHandler();
        // The nested braces without "new" are collection initialisers: they add to the lists the
        // new objects already hold and do not assign fresh ones.
        table.m_MysteryBoxData.Add(new MysteryBoxData
        {
            m_MysteryBoxType = MysteryBoxData.eMysteryBoxType.MYSTERY_BOX,
            m_MysteryBoxReward =
            {
                new MysteryBoxData.MysteryBoxReward
                {
                    // A chance of 100 covers all rolls from 0 to 99, so the only tier is picked
                    // whatever the roll.
                    m_Probability = 100,
                    m_MysteryBoxRewardData = { new() { m_RewardType = type, m_MinMax = new() { Min = min, Max = max }, m_Value = value } },
                },
            },
        });
        // The lambda captures this one table, so each read of Design during the test sees the same
        // object.
        MysteryBox.Design = () => table;
    }

    /// <summary>
    /// Follows one claim from start to end: the tap adds a box to the count and starts the lock at
    /// once, the chest then spends that box, and a tap with none left goes back to the menu. The
    /// locked tap at the end must change neither the box count nor the number of claims.
    /// </summary>
    [Fact]
    public void The_first_free_box_opens_at_once_then_locks_for_four_hours_and_a_locked_tap_only_shows_the_countdown()
    {
        Assert.False(GameManager.GachaLock);
        Assert.Equal("0:00:00", MysteryBoxTimer.TotalTimeRemaining);

        _f.TapOrFail(MenuBox, "the free box");
        Assert.True(Screen.GameObject.ActiveInHierarchy);
        Assert.False(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        Assert.Equal(GUIState.TimerMysteryBox, _f.Gui.guiState);
        Assert.Equal(1, Data.GetNumOfMysteryBoxCollected());
        Assert.Equal(1, Data.GetTimerMysteryBoxOpenCount());
        Assert.Equal(1, PlayerPrefs.GetInt("FirstTimeGacha", 0));
        Assert.True(GameManager.GachaLock);
        var reminder = KTPushNotification.Pending["1001"];
        // The reminder is set in milliseconds: 14400 seconds are four hours, so 14,400,000. The L
        // suffix makes the product a long.
        Assert.Equal(14400L * 1000, reminder.TimeInMillis);
        Assert.Equal(MysteryBoxTimer.NotificationMessage, reminder.Data.message);

        int[] before = Stocks();
        OpenOne();
        Assert.Equal(0, Data.GetNumOfMysteryBoxCollected());
        int[] after = Stocks();
        // The normal reward table is in use here, so the prize is not known in advance. What must
        // hold for any roll is that exactly one of the nine stocks rises.
        Assert.Equal(1, Enumerable.Range(0, 9).Count(i => after[i] > before[i]));
        Assert.True(Screen.poweruplabel!.GameObject.ActiveSelf);
        Assert.StartsWith(PanelKit.Num(Screen.rewardValue) + " ", Screen.poweruplabel.Text);

        // no box left: the next tap returns to the screen the claim was made on
        _f.TapOrFail(Chest, "the chest");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        _f.Host.RunFrames(2);
        // The prefix accepts 3:59:50 to 3:59:59, which leaves up to ten seconds for the 3.2 second
        // opening and the frames run since the claim. A longer wait above would break this check
        // and not the timer.
        Assert.StartsWith("3:59:5", MysteryBoxTimer.TotalTimeRemaining);

        _f.TapOrFail(MenuBox, "the locked free box");
        Assert.True(PopupManager.PopupActive);
        Assert.NotNull(PopUpMysteryBoxTimer.instance);
        Assert.Equal(0, Data.GetNumOfMysteryBoxCollected());
        Assert.Equal(1, Data.GetTimerMysteryBoxOpenCount());
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
    }

    /// <summary>
    /// Columns are the shift of the device's date, the seconds that really pass, whether a speed-up
    /// is granted, and the lock expected. With 14390 seconds the box is still locked although the
    /// opening has already used about three seconds of the wait, and 14401 is past its end.
    /// </summary>
    [Theory]
    [InlineData(5 * 3600.0, 0.0, false, true)]        // the device's date moved forward: still locked
    [InlineData(-5 * 3600.0, 0.0, false, true)]       // and back: not longer either
    [InlineData(0.0, 14390.0, false, true)]
    [InlineData(0.0, 14401.0, false, false)]
    [InlineData(0.0, 3600.0 + 10, true, false)]        // a speed-up past the end unlocks on the next frame
    public void The_lock_follows_the_clock_that_ignores_date_changes(double wallShift, double realSeconds, bool speedUp, bool locked)
    {
        // Claims, opens and leaves, because the menu's box button has to be on screen again for
        // the tap that ends the unlocked rows.
        _f.TapOrFail(MenuBox, "the free box");
        _f.TapOrFail(Chest, "the chest");
        _f.Host.RunSeconds(3.2);
        _f.TapOrFail(Chest, "the chest");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);

        // In the speed-up row 10800 and then 3610 seconds pass, 14410 in all, and no frame runs in
        // between. The grant therefore arrives before the timer has had a frame to release the
        // lock, and takes the end a further hour back.
        if (speedUp) _f.Host.Clock.Advance(14400 - 3600);
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(wallShift));
        _f.Host.Clock.Advance(realSeconds);
        if (speedUp) _f.Game.OnIronSourceVideoGratified("Speed_Up_MysteryBox", true);
        _f.Host.RunFrames(2);
        Assert.Equal(locked, GameManager.GachaLock);
        if (!locked)
        {
            Assert.Equal("0:00:00", MysteryBoxTimer.TotalTimeRemaining);
            int boxes = Data.GetNumOfMysteryBoxCollected();
            _f.TapOrFail(MenuBox, "the unlocked free box");
            Assert.Equal(boxes + 1, Data.GetNumOfMysteryBoxCollected());
        }
    }

    /// <summary>
    /// Holds the rule that a stored end may never lie more than one wait ahead. Claimed ten hours
    /// in, the end is at fourteen hours on the first launch's clock; the next launch starts again
    /// from zero, so the end taken as it stands would keep the box locked for fourteen hours and
    /// not four.
    /// </summary>
    [Theory]
    [InlineData(10 * 3600.0, false)]    // claimed ten hours in, the next launch's date is ten hours behind
    [InlineData(10 * 3600.0, true)]     // the same, coming back from the background
    [InlineData(60.0, false)]           // a minute behind
    public void A_device_date_set_back_between_launches_never_locks_the_free_box_longer_than_one_wait(double claimedAfter, bool resumed)
    {
        _f.Host.Clock.Advance(claimedAfter);
        _f.Host.RunFrames(1);
        _f.TapOrFail(MenuBox, "the free box");
        OpenOne();
        _f.TapOrFail(Chest, "the chest");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);

        // the next launch's clock starts at the date the first one began with
        _f.Relaunch();
        _f.Run.ToMenu();
        _f.Host.RunFrames(3);
        // Going to the background and back is a second way into the timer's state, so the same
        // limit is checked after a pause and resume.
        if (resumed)
        {
            World.Current.SetApplicationPause(true);
            World.Current.SetApplicationPause(false);
            _f.Host.RunFrames(2);
        }
        Assert.True(GameManager.GachaLock);
        TimeSpan left = MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp - DeviceClock.Now;
        // The ten seconds of slack are for the frames run since the launch. The upper bound is the
        // rule itself: 14400 seconds, one full wait.
        Assert.InRange(left.TotalSeconds, 14390, 14400);
        // Allows any time below four hours, or exactly 4:00:00, but nothing such as 4:00:01.
        Assert.Matches(@"^[0-3]:\d\d:\d\d$|^4:00:00$", MysteryBoxTimer.TotalTimeRemaining);

        _f.Host.Clock.Advance(14401);
        _f.Host.RunFrames(2);
        Assert.False(GameManager.GachaLock);
        Assert.Equal("0:00:00", MysteryBoxTimer.TotalTimeRemaining);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_button_shows_its_lock_only_while_locked_also_when_the_menu_shows_every_part_again(bool locked)
    {
        if (locked)
        {
            _f.TapOrFail(MenuBox, "the free box");
            OpenOne();
            _f.TapOrFail(Chest, "the chest");
            Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        }
        _f.Host.RunFrames(2);
        // Checked before and after the menu is shown again, since activateObject with true turns
        // on all descendants, including lock parts that should be hidden. One frame later the
        // timer must have put them right.
        ButtonLooks(locked);

        // the screen manager shows the menu with all its descendants while it is on already
        _f.Gui.activateObject(_f.Gui.mainMenuPanel, true);
        _f.Host.RunFrames(1);
        ButtonLooks(locked);

        // The unlocked row has no wait to sit out. The locked row goes on to check that the looks
        // turn back once the four hours have passed.
        if (!locked) return;
        _f.Host.Clock.Advance(14401);
        _f.Host.RunFrames(2);
        ButtonLooks(false);
    }

    /// <summary>
    /// Compares seven parts in one tuple, so a failure prints the state of all of them together.
    /// The lock's background, label and time show only while locked; the notification label, the
    /// box mesh, its effect and the box component are on only while unlocked.
    /// </summary>
    private void ButtonLooks(bool locked)
    {
        MysteryBoxTimer t = _f.Screens.mainMenu!.MystryBox!.GetComponent<MysteryBoxTimer>()!;
        Assert.Equal(
            (locked, locked, locked, !locked, !locked, !locked, !locked),
            (t._LockBG!.GameObject.ActiveSelf, t._label!.GameObject.ActiveSelf, t._Timer!.GameObject.ActiveSelf,
             t._NotificationLabel!.GameObject.ActiveSelf, t.safeBoxMesh!.ActiveSelf, t.boxVFX!.ActiveSelf, t.box!.Enabled));
    }

    /// <summary>
    /// The claim sets the end four hours ahead and the speed-up takes 3600 seconds off, leaving
    /// three hours; the two seconds and the frames after it bring the text to 2:59. The end is then
    /// compared as an exact DateTime across a pause, so a resume that worked it out anew would be
    /// noticed.
    /// </summary>
    [Fact]
    public void A_speed_up_right_after_a_claim_leaves_a_little_under_three_hours_and_a_pause_keeps_the_end()
    {
        _f.TapOrFail(MenuBox, "the free box");
        _f.Game.OnIronSourceVideoGratified("Speed_Up_MysteryBox", true);
        _f.Gui.showGUI(GUIState.MainMenu);
        _f.Host.Clock.Advance(2);
        _f.Host.RunFrames(2);
        Assert.StartsWith("2:59:", MysteryBoxTimer.TotalTimeRemaining);

        DateTime end = MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp;
        World.Current.SetApplicationPause(true);
        World.Current.SetApplicationPause(false);
        _f.Host.RunFrames(2);
        Assert.Equal(end, MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp);
        Assert.StartsWith("2:59:", MysteryBoxTimer.TotalTimeRemaining);
    }

    /// <summary>
    /// Tier 0 takes rolls below its own chance. A later tier takes a roll when the first chance
    /// plus its own exceeds it, trying them in order; if none fits, the roll falls back to tier 0.
    /// With 50, 30, 20, tier 1 reaches up to 50 + 30 = 80, tier 2 only to 70 and so never wins, and
    /// 80 to 99 return to tier 0. With 50, 20, 30, tier 1 ends at 70, tier 2 at 80, and the rest is
    /// again tier 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50, 30, 20 }, new[] { 0, 49, 50, 79, 80, 99 }, new[] { 0, 0, 1, 1, 0, 0 })]
    [InlineData(new[] { 50, 20, 30 }, new[] { 49, 50, 69, 70, 79, 80, 99 }, new[] { 0, 1, 1, 2, 2, 0, 0 })]
    [InlineData(new[] { 70, 20, 30 }, new[] { 69, 70, 89, 90, 99 }, new[] { 0, 1, 1, 2, 2 })]
    public void A_roll_lands_in_the_tier_whose_chance_added_to_the_first_exceeds_it(int[] chances, int[] rolls, int[] tiers)
    {
        for (int i = 0; i < rolls.Length; i++) Assert.Equal(tiers[i], MysteryBox.PickTier(chances, rolls[i]));
    }

    /// <summary>
    /// Coins come as multiples of ten with the lower bound rounded down, so 95 gives 90, and the
    /// upper bound 250 can be drawn. Tokens take any whole number from min to max, both included. A
    /// shield ignores its range of 5 to 50 and gives its fixed value of 2.
    /// </summary>
    [Theory]
    [InlineData(RewardType.COINS, 95, 250, 0, new[] { 90, 100, 110, 120, 130, 140, 150, 160, 170, 180, 190, 200, 210, 220, 230, 240, 250 })]
    [InlineData(RewardType.PREMIUM_CURRENCY, 1, 3, 0, new[] { 1, 2, 3 })]
    [InlineData(RewardType.SHIELD, 5, 50, 2, new[] { 2 })]
    public void Amounts_come_in_tens_for_coins_in_range_for_tokens_and_fixed_for_the_rest(RewardType type, int min, int max, int value, int[] expected)
    {
        var r = new MysteryBoxData.MysteryBoxReward.MysteryBoxRewardData { m_RewardType = type, m_MinMax = new() { Min = min, Max = max }, m_Value = value };
        var seen = new HashSet<int>();
        // The set has to hold exactly the expected amounts, so all of them must turn up. With at
        // most 17 possible values, 2000 draws make it practically impossible for an evenly drawn
        // one to be missed.
        for (int i = 0; i < 2000; i++) seen.Add(MysteryBox.RollAmount(r));
        Assert.Equal(expected.OrderBy(x => x), seen.OrderBy(x => x));
    }

    [Fact]
    public void Each_showing_starts_from_the_closed_chest_though_the_screen_manager_shows_every_part()
    {
        OnlyTable(RewardType.SHIELD, 0, 0, 1);
        KTAdSupportManager.VideoSource = _ => true;
        _f.Game.Safe_Box_Reward_Double_count = 3;
        // Two boxes, one for each visit. The second showing is the telling one, because the first
        // leaves an opened chest, its effects, a prize and a video button behind that have to be
        // cleared.
        Data.SetNumOfMysteryBoxCollected(2);
        foreach (int visit in new[] { 1, 2 })
        {
            _f.Gui.ShowMysteryBoxPanel();
            _f.Host.RunFrames(2);
            Assert.True(Screen.box!.ActiveSelf);
            Assert.False(Screen.mysterybox_effects!.ActiveSelf);
            Assert.False(Screen.Video_btn!.ActiveSelf);
            Assert.False(Screen.poweruplabel!.GameObject.ActiveSelf);
            // The nine children of Rewards are the prize pictures in reward-type order; child 1,
            // for example, is the shield. None may show before the chest is opened.
            Assert.All(Enumerable.Range(0, 9), i => Assert.False(Screen.Rewards!.Transform.GetChild(i).GameObject.ActiveSelf));
            Assert.Equal(PanelKit.T("Tap_To_Open_Space"), Screen.label!.Text);
            Assert.Equal(PanelKit.Num(Data.GetNumOfMysteryBoxCollected()), Screen.m_remainingMysteryboxcount!.Text);
            OpenOne();
            Assert.True(Screen.Video_btn.ActiveSelf);
            // the prize's stars glint: each turns about its height at 100 degrees a second
            Transform star = Screen.mysterybox_effects.Transform.Find("Stars/Star1")!;
            float before = star.EulerAngles.Y;
            _f.Host.RunFrames(6);
            // Six frames at 60 a second are 0.1 seconds, which at 100 degrees a second makes 10
            // degrees. DeltaAngle keeps this right when the angle wraps, for example from 355 to
            // 5, and precision 0 compares after rounding to whole degrees.
            Assert.Equal(10f, Mathf.DeltaAngle(before, star.EulerAngles.Y), 0);
            _f.Gui.HideMysteryBoxPanel();
            _f.Host.RunFrames(2);
        }
    }

    /// <summary>
    /// Two boxes are on hand so that a wrongly accepted second tap would have one to spend. The
    /// waits of 1 and 2.2 seconds add up to one full opening, after which just one box may be gone;
    /// the OpenOne that follows shows that the chest takes taps again.
    /// </summary>
    [Fact]
    public void A_second_tap_during_an_opening_does_nothing_and_each_box_pays_once()
    {
        OnlyTable(RewardType.SHIELD, 0, 0, 2);
        Data.SetNumOfMysteryBoxCollected(2);
        _f.Gui.ShowMysteryBoxPanel();
        _f.Host.RunFrames(2);
        int shields = Data.GetShieldCount();

        _f.TapOrFail(Chest, "the chest");
        _f.Host.RunSeconds(1);
        _f.TapOrFail(Chest, "the chest again");
        _f.Host.RunSeconds(2.2);
        Assert.Equal(1, Data.GetNumOfMysteryBoxCollected());
        Assert.Equal(shields + 2, Data.GetShieldCount());
        Assert.True(Screen.Rewards!.Transform.GetChild(1).GameObject.ActiveSelf);

        OpenOne();
        Assert.Equal(0, Data.GetNumOfMysteryBoxCollected());
        Assert.Equal(shields + 4, Data.GetShieldCount());
    }

    [Fact]
    public void A_tap_as_the_prize_comes_out_of_the_last_box_opens_nothing_more_and_the_next_tap_leaves()
    {
        OnlyTable(RewardType.SHIELD, 0, 0, 2);
        Data.SetNumOfMysteryBoxCollected(1);
        // Tells the screen where to go when it is left. Without it the value could be None, which
        // leads to the end-of-run results and not to the menu.
        MysteryBox.m_transitionfrom = GUIState.MainMenu;
        _f.Gui.ShowMysteryBoxPanel();
        _f.Host.RunFrames(2);
        int shields = Data.GetShieldCount();

        _f.TapOrFail(Chest, "the chest");
        // the player taps again the moment the prize's label comes out of the chest
        _f.Harness.RunUntil(() => Screen.poweruplabel!.GameObject.ActiveSelf, GameHarness.Frames(3), "the prize never showed");
        _f.TapOrFail(Chest, "the chest again");
        // Longer than a whole opening, so a second one started by the early tap would have
        // finished and paid by now, and a leave it caused would show as well.
        _f.Host.RunSeconds(4);
        Assert.Equal(0, Data.GetNumOfMysteryBoxCollected());
        Assert.Equal(shields + 2, Data.GetShieldCount());
        Assert.True(Screen.GameObject.ActiveInHierarchy, "the box screen left before its prize was read");

        _f.TapOrFail(Chest, "the chest with no box left");
        Assert.Equal(shields + 2, Data.GetShieldCount());
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
    }

    /// <summary>
    /// The leave table: a screen that opened the box gets the player back, with two exceptions. The
    /// festival panel leads to the main menu, and None, where no origin was noted, leads to the
    /// end-of-run results.
    /// </summary>
    [Theory]
    [InlineData(GUIState.MainMenu, GUIState.MainMenu)]
    [InlineData(GUIState.DiwaliRewardPanel, GUIState.MainMenu)]
    [InlineData(GUIState.MissionComplete, GUIState.MissionComplete)]
    [InlineData(GUIState.Store, GUIState.Store)]
    [InlineData(GUIState.EndGame, GUIState.EndGame)]
    [InlineData(GUIState.None, GUIState.EndGame)]
    public void A_tap_with_no_box_left_returns_by_the_leave_table(GUIState from, GUIState to)
    {
        Data.SetNumOfMysteryBoxCollected(0);
        _f.Gui.ShowMysteryBoxPanel();
        _f.Host.RunFrames(2);
        // Set just before the tap, which reads it to choose the destination and then clears it to
        // None together with the chest source, so that an old origin cannot steer the next visit.
        MysteryBox.m_transitionfrom = from;
        _f.TapOrFail(Chest, "the chest");
        Assert.Equal(to, _f.Gui.guiState);
        Assert.Equal(GUIState.None, MysteryBox.m_transitionfrom);
        Assert.Equal(MysteryBox.eChestSource.NONE, MysteryBox.m_ChestSource);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_boxes_of_a_run_open_before_the_results_and_the_last_tap_shows_the_results()
    {
        OnlyTable(RewardType.COIN_DOUBLER, 0, 0, 1);
        Data.SetNumOfMysteryBoxCollected(1);
        // Asking for the results while a box is waiting brings up the box screen instead. The
        // results appear only after the tap that finds no box left.
        _f.Gui.showGUI(GUIState.EndGame);
        _f.Host.RunFrames(2);
        Assert.True(Screen.GameObject.ActiveInHierarchy);
        Assert.False(_f.Screens.endGame!.GameObject.ActiveInHierarchy);
        int doublers = Data.GetCoinDoublerCount();
        OpenOne();
        Assert.Equal(doublers + 1, Data.GetCoinDoublerCount());
        _f.TapOrFail(Chest, "the chest, empty");
        Assert.Equal(GUIState.EndGame, _f.Gui.guiState);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.endGame.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_run_that_picked_up_a_box_ends_with_the_box_source_of_the_run_and_the_box_screen_before_the_results()
    {
        // Cleared first, so that the INGAME_BOX read below can only have been set by gameOver.
        MysteryBox.m_ChestSource = MysteryBox.eChestSource.NONE;
        _f.Run.ToRun();
        Data.SetNumOfMysteryBoxCollected(1);   // as a box picked up on the track counts it
        _f.Game.gameOver(GameOverType.Pit, true, null, false);
        Assert.Equal(MysteryBox.eChestSource.INGAME_BOX, MysteryBox.m_ChestSource);
        _f.Host.RunFrames(3);
        Assert.True(Screen.GameObject.ActiveInHierarchy, "the box screen did not come before the results");
    }

    /// <summary>
    /// A milestone pickup counts as something to open although the box count is zero, so the first
    /// tap must open and not leave. It uses up its own counter: the box count has to stay at 0 and
    /// not drop to -1.
    /// </summary>
    [Fact]
    public void A_milestone_pickup_of_the_run_keeps_the_screen_and_opens_without_touching_the_box_count()
    {
        OnlyTable(RewardType.HEADSTART, 0, 0, 1);
        Data.SetNumOfMysteryBoxCollected(0);
        Data.numOfMilestonePowerUpCollected = 1;
        _f.Gui.ShowMysteryBoxPanel();
        _f.Host.RunFrames(2);
        int headStarts = Data.GetHeadStartCount();
        OpenOne();
        Assert.True(Screen.GameObject.ActiveInHierarchy);
        Assert.Equal(headStarts + 1, Data.GetHeadStartCount());
        Assert.Equal(0, Data.GetNumOfMysteryBoxCollected());
        Assert.Equal(0, Data.numOfMilestonePowerUpCollected);
        _f.TapOrFail(Chest, "the chest, empty");
        Assert.False(Screen.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_double_it_video_grants_the_same_reward_again_once_and_a_declined_one_grants_nothing()
    {
        OnlyTable(RewardType.COINS, 500, 500, 0);
        // Only this placement has a video, so the offer cannot appear on the strength of a video
        // for another one.
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.SAFE_BOX_REWARD_DOUBLE;
        _f.Game.Safe_Box_Reward_Double_count = 2;
        Data.SetNumOfMysteryBoxCollected(1);
        _f.Gui.ShowMysteryBoxPanel();
        _f.Host.RunFrames(2);
        int coins = Data.GetTotalCoins();
        OpenOne();
        Assert.Equal(coins + 500, Data.GetTotalCoins());
        PanelButton video = Screen.Video_btn!.GetComponent<PanelButton>()!;
        Assert.True(video.GameObject.ActiveInHierarchy);

        // The callback with false stands for a video that was not watched to its reward: no coins
        // are paid, and the offer has to stay so that the tap below can still use it.
        _f.Game.OnIronSourceVideoGratified(KTAdSupportManager.SAFE_BOX_REWARD_DOUBLE, false);
        Assert.Equal(coins + 500, Data.GetTotalCoins());

        _f.TapOrFail(video, "double it");
        _f.Host.RunFrames(3);
        // One watched video pays the same 500 again, lowers the day's count from 2 to 1 and hides
        // the button, so the same prize cannot be doubled twice. The label shows the total of
        // 1000, not the second payment alone.
        Assert.Equal(coins + 1000, Data.GetTotalCoins());
        Assert.Equal(1, _f.Game.Safe_Box_Reward_Double_count);
        Assert.Equal("1000 Coins", Screen.poweruplabel!.Text);
        Assert.False(video.GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_the_double_it_grant_is_reported_as_doubled_even_after_a_video_that_never_came()
    {
        OnlyTable(RewardType.COINS, 300, 300, 0);
        KTAdSupportManager.VideoSource = _ => true;
        _f.Game.Safe_Box_Reward_Double_count = 3;
        Data.SetNumOfMysteryBoxCollected(2);
        _f.Gui.ShowMysteryBoxPanel();
        _f.Host.RunFrames(2);
        List<FirebaseAnalyticsManager.AnalyticsEvent> events = FirebaseAnalyticsManager.SharedInstance.RecordedEvents;
        // A local function and not a stored array, so the list is filtered when it is asked for
        // and includes what was recorded after this point. The Clear below drops what the start
        // and the showing have recorded.
        string[] Reasons() => events.Where(e => e.Name == "earn_virtual_currency").Select(e => e.Mode).ToArray();
        events.Clear();

        OpenOne();
        KTAdSupportManager.VideoSource = _ => false;          // the video went away before the tap
        _f.TapOrFail(Screen.Video_btn!.GetComponent<PanelButton>(), "double it");
        // the player is told there is no video, and puts the message away
        _f.RunUntil(() => FullyUpgradePopUp.instance is { } m && m.GameObject.ActiveInHierarchy, 5, "no message after the tap");
        // The message is put away before the second box is opened, so that it does not stand
        // between the player and the chest.
        FullyUpgradePopUp.instance!.OnOk();
        _f.Host.RunFrames(2);
        KTAdSupportManager.VideoSource = _ => true;
        OpenOne();
        _f.TapOrFail(Screen.Video_btn.GetComponent<PanelButton>(), "double it");
        _f.Host.RunFrames(3);
        // Box one pays plainly, the failed offer records nothing, box two pays plainly and its
        // video pays doubled. Had the failed tap left a mark behind, the second entry would carry
        // the DoubleIt reason.
        Assert.Equal(new[] { "Store_MysteryBox", "Store_MysteryBox", "Store_MysteryBox_DoubleIt" }, Reasons());
    }

    // A video button that showed when its video was there: the video gone, the network gone or the
    // day's views used up by the time of the tap, the player is told (as every other video button
    // tells him) and nothing is spent or paid.
    [Theory]
    [InlineData("double it", "no video", "NoVideoAvail")]
    [InlineData("double it", "offline", "No_Network_Connection")]
    [InlineData("double it", "day used up", "NoVideoAvail")]
    [InlineData("speed up", "no video", "NoVideoAvail")]
    [InlineData("speed up", "offline", "No_Network_Connection")]
    [InlineData("speed up", "day used up", "NoVideoAvail")]
    public void A_box_video_button_whose_video_is_gone_by_the_tap_says_so_and_spends_nothing(string button, string how, string message)
    {
        string placement = button == "double it" ? KTAdSupportManager.SAFE_BOX_REWARD_DOUBLE : KTAdSupportManager.SPEED_UP_MYSTERYBOX;
        KTAdSupportManager.VideoSource = p => p == placement;
        // Both counts start at 2 so that either button is offered, and so that a view wrongly
        // spent would show as 1 at the end.
        _f.Game.Safe_Box_Reward_Double_count = 2;
        _f.Game.Speed_Up_MysteryBox_count = 2;
        PanelButton video;
        if (button == "double it")
        {
            OnlyTable(RewardType.COINS, 500, 500, 0);
            Data.SetNumOfMysteryBoxCollected(1);
            _f.Gui.ShowMysteryBoxPanel();
            _f.Host.RunFrames(2);
            OpenOne();
            video = Screen.Video_btn!.GetComponent<PanelButton>()!;
        }
        else
        {
            // showGUI leaves the box screen without opening the box. The lock already runs from
            // the claim, so the next tap on the menu's box brings up the countdown with its video
            // button.
            _f.TapOrFail(MenuBox, "the free box");
            _f.Gui.showGUI(GUIState.MainMenu);
            _f.Host.RunFrames(2);
            _f.TapOrFail(MenuBox, "the locked free box");
            _f.Host.RunFrames(2);
            video = PopUpMysteryBoxTimer.instance!.Video_btn!.GetComponent<PanelButton>()!;
        }
        Assert.True(video.GameObject.ActiveInHierarchy, "the video button did not show");
        // Coins are what the double-it button would change and the timer's end is what the
        // speed-up would change. Both are kept for either button, so neither effect can slip
        // through.
        int coins = Data.GetTotalCoins();
        DateTime end = MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp;

        // The video, the network or the day's views are taken away only now, with the button
        // already on screen; taken away earlier, the button would not have been offered at all.
        switch (how)
        {
            case "no video": KTAdSupportManager.VideoSource = _ => false; break;
            case "offline": Application.InternetReachability = NetworkReachability.NotReachable; break;
            default:
                _f.Game.Safe_Box_Reward_Double_count = 0;
                _f.Game.Speed_Up_MysteryBox_count = 0;
                break;
        }
        _f.TapOrFail(video, button);
        _f.Host.RunFrames(3);

        _f.RunUntil(() => FullyUpgradePopUp.instance is { } m && m.GameObject.ActiveInHierarchy, 5, "no message after the tap");
        Assert.Equal(PanelKit.Raw(message), FullyUpgradePopUp.instance!.m_desc!.Text);
        Assert.DoesNotContain(placement, KTAdSupportManager.ShownVideos);
        Assert.Equal(coins, Data.GetTotalCoins());
        Assert.Equal(end, MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp);
        // In the "day used up" case the test itself set the count to 0, so 0 means untouched
        // there; in the others the starting 2 must still be there.
        Assert.Equal(how == "day used up" ? 0 : 2, button == "double it" ? _f.Game.Safe_Box_Reward_Double_count : _f.Game.Speed_Up_MysteryBox_count);
    }

    [Fact]
    public void No_double_it_offer_without_a_video_or_with_the_days_count_used_up()
    {
        OnlyTable(RewardType.COINS, 100, 100, 0);
        // One box for each half of the test: first views are left but there is no video, then
        // there is a video but no views are left. Either lack alone must keep the offer away.
        Data.SetNumOfMysteryBoxCollected(2);
        _f.Gui.ShowMysteryBoxPanel();
        _f.Host.RunFrames(2);
        _f.Game.Safe_Box_Reward_Double_count = 3;
        KTAdSupportManager.VideoSource = _ => false;
        OpenOne();
        Assert.False(Screen.Video_btn!.ActiveSelf);
        KTAdSupportManager.VideoSource = _ => true;
        _f.Game.Safe_Box_Reward_Double_count = 0;
        OpenOne();
        Assert.False(Screen.Video_btn.ActiveSelf);
    }

    [Fact]
    public void The_festival_gift_gives_its_five_rewards_on_five_taps_and_leaves_on_the_sixth()
    {
        int boxes = Data.GetNumOfMysteryBoxCollected();
        int[] before = Stocks();
        MysteryBoxClickActions.Run(ClickType.DiwaliRewardClaim, null);
        _f.Host.RunFrames(2);
        Assert.True(Screen.GameObject.ActiveInHierarchy);
        // The claim is stored at once, before any reward is paid. That stops a second claim, and
        // it is also why a gift cut short has to be completed at a later launch.
        Assert.Equal(1, PlayerPrefs.GetInt("DiwaliRewardClaimed", 0));

        // The first reward comes with the full opening; the other four need one tap and a second
        // each, which makes five taps. The sixth finds nothing left and leaves.
        OpenOne();
        for (int i = 0; i < 4; i++)
        {
            _f.TapOrFail(Chest, "the gift");
            _f.Host.RunSeconds(1);
        }
        int[] after = GiftPaidInFull(before, boxes);
        Assert.True(Screen.GameObject.ActiveInHierarchy);

        _f.TapOrFail(Chest, "the gift, empty");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.False(Screen.GameObject.ActiveInHierarchy);

        // claimed once: a second claim opens no box and pays nothing
        MysteryBoxClickActions.Run(ClickType.DiwaliRewardClaim, null);
        _f.Host.RunFrames(2);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        Assert.Equal(after, Stocks());
        Assert.Equal(boxes, Data.GetNumOfMysteryBoxCollected());
    }

    /// <summary>
    /// Stops the game after none, one or four of the five rewards. Whatever was paid before the
    /// kill, the total after the next launch must be the whole gift exactly once.
    /// </summary>
    [Theory]
    [InlineData(0)]   // claimed, gone before its first reward
    [InlineData(1)]
    [InlineData(4)]
    public void A_festival_gift_cut_short_by_a_kill_pays_the_rest_of_its_rewards_at_the_next_launch_once(int paid)
    {
        int boxes = Data.GetNumOfMysteryBoxCollected();
        int[] before = Stocks();
        MysteryBoxClickActions.Run(ClickType.DiwaliRewardClaim, null);
        _f.Host.RunFrames(2);
        if (paid > 0) OpenOne();
        // Starts at 1 because OpenOne has already paid the first reward: with paid at 4 this loop
        // taps three times.
        for (int i = 1; i < paid; i++)
        {
            _f.TapOrFail(Chest, "the gift");
            _f.Host.RunSeconds(1);
        }
        _f.Host.RunFrames(1);

        // The first launch has to pay what is missing and the second must add nothing. Both are
        // compared with the stocks from before the claim, so a repeated payment fails in the
        // second round.
        for (int launch = 0; launch < 2; launch++)
        {
            _f.Relaunch(killed: true);
            _f.Run.ToMenu();
            _f.Host.RunFrames(3);
            GiftPaidInFull(before, boxes);
            Assert.Equal(1, PlayerPrefs.GetInt("DiwaliRewardClaimed", 0));
        }
    }

    /// <summary>
    /// Columns are the seconds since the claim, the time shown, the two button texts and the
    /// language; an empty last text means that label is hidden. 14400 - 2710 seconds leaves 45
    /// minutes and 10 seconds, so OPEN NOW stands alone. Exactly one hour left still belongs to the
    /// upper case and offers the 60 minute reduction.
    /// </summary>
    [Theory]
    [InlineData(1, "3:59:59", "60 mins", "SPEED UP", LanguageSelectionType.English)]
    [InlineData(14400 - (45 * 60 + 10), "0:45:10", "OPEN NOW", "", LanguageSelectionType.English)]
    [InlineData(14400 - 3600, "1:00:00", "60 mins", "SPEED UP", LanguageSelectionType.English)]
    // in the player's language
    [InlineData(1, "3:59:59", "60 دقيقة", "سرّع", LanguageSelectionType.Arabic)]
    [InlineData(14400 - (45 * 60 + 10), "0:45:10", "افتح الآن", "", LanguageSelectionType.Arabic)]
    [InlineData(1, "3:59:59", "60 min", "ACCÉLÉRER", LanguageSelectionType.French)]
    [InlineData(14400 - (45 * 60 + 10), "0:45:10", "अभी खोलें", "", LanguageSelectionType.Hindi)]
    [InlineData(1, "3:59:59", "60 நிமிடங்கள்", "விரைவாக்கு", LanguageSelectionType.Tamil)]
    public void The_countdown_popup_says_open_now_under_an_hour_and_offers_the_speed_up_above(int passed, string left, string reduction, string speedUp, LanguageSelectionType language)
    {
        PopUpMysteryBoxTimer popup = OpenCountdownAfter(passed, language);
        Assert.Equal(left, popup.timerText!.Text);
        Assert.Equal(ShownText.Of(reduction), popup.timerReductionText!.Text);
        Assert.Equal(speedUp.Length > 0, popup.ButtonLabel!.GameObject.ActiveSelf);
        if (speedUp.Length > 0) Assert.Equal(ShownText.Of(speedUp), popup.ButtonLabel.Text);

        // it closes itself in the step that reads "0:00:00"
        _f.Host.Clock.Advance(14400);
        _f.Host.RunSeconds(1.5);
        Assert.False(PopupManager.PopupActive);
    }

    // The free box claimed, then the locked box tapped again after this many seconds in this language.
    private PopUpMysteryBoxTimer OpenCountdownAfter(int passed, LanguageSelectionType language)
    {
        // The language is stored before the popup is opened, so its texts are already built in it.
        PlayerPrefs.SetInt(Globals.LanguageKey, (int)language);
        _f.TapOrFail(MenuBox, "the free box");
        _f.Gui.showGUI(GUIState.MainMenu);
        _f.Host.RunFrames(2);
        // half a second less, for the frames the taps take
        _f.Host.Clock.Advance(passed - 0.5);
        // For passed = 1 a little under 14399.5 seconds are left here, which reads 3:59:59. The
        // frames from the claim to the popup must stay under half a second together, or the text
        // moves on to the next second.
        _f.Host.RunFrames(2);
        _f.TapOrFail(MenuBox, "the locked free box");
        _f.Host.RunFrames(2);
        return PopUpMysteryBoxTimer.instance!;
    }

    [Theory]
    [InlineData(LanguageSelectionType.English, 1)]
    [InlineData(LanguageSelectionType.English, 14400 - (45 * 60 + 10))]     // under an hour: OPEN NOW alone
    [InlineData(LanguageSelectionType.Arabic, 1)]
    [InlineData(LanguageSelectionType.Arabic, 14400 - (45 * 60 + 10))]
    public void The_countdown_popups_speed_up_button_shows_its_words_clear_of_its_video_icon(LanguageSelectionType language, int passed)
    {
        // The button needs both a video for its placement and views left in the day's count;
        // without either there would be nothing to lay out.
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.SPEED_UP_MYSTERYBOX;
        _f.Game.Speed_Up_MysteryBox_count = 3;
        PopUpMysteryBoxTimer popup = OpenCountdownAfter(passed, language);
        Assert.True(popup.Video_btn!.ActiveInHierarchy, "no speed-up button");
        // The measurer is static and used by all labels, so it is swapped only for the layout
        // check and put back in the finally block even when the assertion fails. Otherwise later
        // tests would measure text with the wrong one.
        ITextMeasurer measurer = UILabel.Measurer;
        UILabel.Measurer = new Brakkon.Tests.UiFramework.NotoLikeMeasurer();
        try
        {
            // Only faults that mention Video_btn count here; the rest of the popup's layout is
            // left out of this test.
            List<string> faults = new Brakkon.Tests.UiFramework.LayoutCheck(popup.GameObject).Faults().Where(f => f.Contains("Video_btn", StringComparison.Ordinal)).ToList();
            Assert.True(faults.Count == 0, string.Join('\n', faults));
        }
        finally { UILabel.Measurer = measurer; }
    }

    [Theory]
    [InlineData(1, 1)]     // the day's last speed-up: the button goes with it
    [InlineData(3, 3)]
    public void The_countdown_popup_offers_the_speed_up_only_while_the_day_has_views_left(int left, int watched)
    {
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.SPEED_UP_MYSTERYBOX;
        _f.Game.Speed_Up_MysteryBox_count = left;
        _f.TapOrFail(MenuBox, "the free box");
        _f.Gui.showGUI(GUIState.MainMenu);
        _f.Host.RunFrames(2);
        _f.TapOrFail(MenuBox, "the locked free box");
        _f.Host.RunFrames(2);
        PopUpMysteryBoxTimer popup = PopUpMysteryBoxTimer.instance!;
        DateTime end = MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp;
        PanelButton video = popup.Video_btn!.GetComponent<PanelButton>()!;

        // the player taps the speed-up for as long as it is on screen, the box locked for four hours
        int taps = 0;
        // The limit of 4 lies above the largest row, so a button that wrongly stays ends the loop
        // with a wrong count and not in an endless one. The conditions stop at the first that
        // fails, so a hidden button is never tapped.
        while (taps < 4 && video.GameObject.ActiveInHierarchy && _f.Tap(video))
        {
            taps++;
            // The next tap has to wait until another video is loaded, or it would bring up the
            // no-video message and not a speed-up. When the button has gone there is nothing to
            // wait for.
            _f.RunUntil(() => PanelAds.Available(KTAdSupportManager.SPEED_UP_MYSTERYBOX) || !video.GameObject.ActiveInHierarchy, 5, "no next speed-up video loaded");
        }
        Assert.Equal(watched, taps);
        Assert.Equal(left - watched, _f.Game.Speed_Up_MysteryBox_count);
        // Each view takes exactly 3600 seconds off the end. Three views remove 10800 of the 14400,
        // so the box is still locked and the button can have gone only because the views ran out.
        Assert.Equal(end.AddSeconds(-3600 * watched), MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp);
        Assert.Equal(left > watched, video.GameObject.ActiveInHierarchy);
    }
}

/// <summary>The store's prize list of the mystery box: each tier's chance as the box's draw gives it.</summary>
public sealed class MysteryBoxPrizeListTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose()
    {
        // Design is static, so the test's own tiers would otherwise stay in place for the tests
        // that follow.
        MysteryBox.Design = static () => DataManager.instance?.m_datahandler ?? DataHandler.Shared;
        _f.Dispose();
    }

    /// <summary>
    /// Builds a box with one tier per chance, in the order given, as PickTier works by position.
    /// The rarity is the position plus one. All tiers hold the same coin reward, so nothing but the
    /// chances can change what the list shows.
    /// </summary>
    private static DataHandler Tiers(int[] chances)
    {
        var box = new MysteryBoxData { m_MysteryBoxType = MysteryBoxData.eMysteryBoxType.MYSTERY_BOX };
        for (int i = 0; i < chances.Length; i++)
            box.m_MysteryBoxReward.Add(new MysteryBoxData.MysteryBoxReward
            {
                m_Rarity = (MysteryBoxData.MysteryBoxReward.eRarity)(i + 1),
                m_Probability = chances[i],
                m_MysteryBoxRewardData = { new() { m_RewardType = RewardType.COINS, m_MinMax = new() { Min = 100, Max = 200 } } },
            });
        var table = new DataHandler();
        table.m_MysteryBoxData.Add(box);
        return table;
    }

    /// <summary>
    /// The list has to show what is really drawn, not the numbers in the data. The shipped 70, 20,
    /// 30 add up to 120: tier 2 wins only rolls 90 to 99, so it reads 10. With 50, 30, 20 the last
    /// tier never wins and reads 0, while rolls 80 to 99 fall back to the first, giving it 50 + 20
    /// = 70.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 70, 20, 10 })]                  // the shipped box: 70, 20 and 30 in its data
    [InlineData(new[] { 50, 30, 20 }, new[] { 70, 30, 0 })]
    [InlineData(new[] { 50, 20, 30 }, new[] { 70, 20, 10 })]
    public void Each_tier_reads_the_chance_the_box_draws_it_with(int[]? design, int[] shown)
    {
        // Set before the menu and the store are opened, so the prize list is built from these
        // tiers. A null design keeps the shipped table, which the next line reads through the same
        // hook.
        if (design is not null) { DataHandler table = Tiers(design); MysteryBox.Design = () => table; }
        MysteryBoxData box = MysteryBox.Design().m_MysteryBoxData.First(d => d.m_MysteryBoxType == MysteryBoxData.eMysteryBoxType.MYSTERY_BOX);
        int[] probabilities = box.m_MysteryBoxReward.Select(t => t.m_Probability).ToArray();
        // the draw: of the rolls 0..99, this many land in each tier
        Assert.Equal(shown, Enumerable.Range(0, 3).Select(k => Enumerable.Range(0, 100).Count(a => MysteryBox.PickTier(probabilities, a) == k)));

        _f.Run.ToMenu();
        _f.Harness.Press(ClickType.Store);
        _f.RunUntil(() => _f.Screens.store!.GameObject.ActiveInHierarchy, 2, "the store never showed");
        StoreEventListener prizes = _f.Screens.store!.ViewMysteryBoxPrice!;
        Transform list = _f.Screens.store.storeScrollViews[0].Transform;
        // Scrolls the store so that the box's entry comes to height -95 and can be tapped. The
        // entry's height inside the list is taken off the target: at -600, for example, the list
        // moves to 505, and 505 - 600 is -95. The high strength lets the movement settle within
        // the 20 frames below.
        SpringPanel.Begin(list.GameObject, new Vector3(0f, -95f - list.InverseTransformPoint(prizes.Transform.Position).Y, 0f), 1000f);
        _f.Host.RunFrames(20);
        _f.TapOrFail(prizes.GameObject.GetComponent<PanelButton>(), "the mystery box's Prizes");
        _f.RunUntil(() => PopupManager.Instance?.Shown is MysteryBoxRewardPanel, 2, "the prize list never showed");
        var panel = (MysteryBoxRewardPanel)PopupManager.Instance!.Shown!;
        // The rows are named from Tier1 while PickTier counts from 0, so row i shows tier i - 1.
        // Reading them in order lines them up with the expected chances.
        string[] read = Enumerable.Range(1, 3).Select(i => panel.rows!.Transform.Find("Tier" + i + "/Chance")!.GameObject.GetComponent<UILabel>()!.Text).ToArray();
        Assert.Equal(shown.Select(c => c + "%"), read);
    }
}
