/*
 * Drives the boss ladder screen through a launched game and checks what the player sees and is
 * paid. A test first calls Event, which stores progress and an event file and then launches the
 * screens over them; the other helpers (ToMenu, OpenLadder, Press, Row) work on that launch and
 * need it to exist. Time is moved by shifting the wall clock and running a few frames, so an event
 * can start, end or roll into its next season while a screen is up. Connection, video answers and
 * configuration are static sources that tests replace, and Dispose puts the connection and video
 * ones back after each test.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Ladder;

/// <summary>The ladder through the main menu's button and the screen's own buttons, as a finger presses them.</summary>
public sealed class LadderScreenTests : IDisposable
{
    // each test's launch is over its own event (Event)
    private ScreensFixture? _launched;
    /// <summary>
    /// Reading this before Event has run throws at once, so a test that forgets its launch fails
    /// with that message and not with a null reference somewhere inside a helper.
    /// </summary>
    private ScreensFixture _f => _launched ?? throw new InvalidOperationException("no event was delivered");

    /// <summary>
    /// The video sources and the reachability are static and outlive the test, so they are reset
    /// here; otherwise an offline case would leave the next test without a network. The launch may
    /// be null when a test fails before Event has finished.
    /// </summary>
    public void Dispose()
    {
        KTAdSupportManager.VideoSource = null;
        KTAdSupportManager.ResultSource = null;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _launched?.Dispose();
    }

    private BossFightLadderPanel Screen => _f.Screens.bossLadder!;

    /// <summary>
    /// The launch: an event with steps 1, 3, 5 (the second by video) delivered by the remote
    /// configuration, the ladder open from <paramref name="unlockLevel"/>, and an earlier session's
    /// progress on it (joined with the given count); the manager the screens made over it.
    /// </summary>
    private BossFightLadderManager Event(int beaten, long startIn = -3600, long endIn = 86400, bool joined = true, string unlockLevel = "1", long repeat = 0, int language = 0)
    {
        // The progress and the file must be in place before the scene is built, because the
        // manager reads the event file when it is first made. Delivering them after the launch
        // would leave it on other data.
        _launched = new ScreensFixture(language: language, beforeScene: () =>
        {
            // Only the unlock level gets an answer; null for other names means that no remote
            // value was delivered for them.
            PluginsManager.VariableSource = n => n == "BossLadderMode_Unlock_Level" ? unlockLevel : null;
            // The stored status follows the start offset: startIn 7200 stores UpComing, while
            // -3600 or -7200 stores Running. The three zeros are the claimed flags of the three
            // steps, none of them claimed yet.
            LadderFile.StoreProgress("Screen", startIn > 0 ? eEventStatus.UpComing : eEventStatus.Running, beaten, joined, 0, 0, 0);
            // Offsets are seconds from the headless clock's now, so the defaults give an event
            // that began an hour ago and ends in a day. The byAd entry 1 is an index, not a boss
            // count: it marks the step of 3 bosses.
            LadderFile.Deliver(LadderFile.Json("Screen", LadderFile.Now + startIn, LadderFile.Now + endIn, new[] { 1, 3, 5 }, byAd: new[] { 1 }, repeat: repeat));
        });
        return BossFightLadderManager.Instance;
    }

    private void ToMenu()
    {
        // Both conditions are waited for, since the game's readiness and the menu object being
        // active are separate things; a tap before both hold could find no button.
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(3);
    }

    private void Press(ClickType type)
    {
        // The lookup hands back a reason when no button of that type can be pressed, and the
        // assertion carries it, so a failure tells why the button was out of reach.
        GUIClickEventReceiver? r = GUIClickEventReceiver.FindPressable(type, out string why);
        Assert.True(r is not null, type + ": " + why);
        _f.TapOrFail(r, type.ToString());
    }

    /// <summary>
    /// Goes in by the menu's button, as a player does, and closes the information popup a first
    /// visit raises. Left open, it would stand over the rows and keep ClosePanel from leaving. A
    /// test about that popup therefore must not use this helper.
    /// </summary>
    private void OpenLadder()
    {
        ToMenu();
        Press(ClickType.BossLadderBtn);
        Assert.True(Screen.GameObject.ActiveInHierarchy, "the ladder screen did not open");
        Assert.Equal(GUIState.BossLadder, _f.Gui.guiState);
        // the first visit also explains the ladder
        if (PopupManager.Instance?.Shown is PopUpLadderInfo info) { info.HideScreen(); _f.Host.RunFrames(2); }
    }

    /// <summary>
    /// Looks a row up by its zero-based step index and not by its place in the list, which runs
    /// from the last step to the first. Single also fails the test if a step has no row or two of
    /// them.
    /// </summary>
    private RewardSteps Row(int step) => Screen.instances.Single(r => r.index == step);

    private static PanelButton Button(GameObject? go) => go!.GetComponent<PanelButton>()!;

    /// <summary>
    /// With 3 bosses beaten the steps of 1 and 3 are reached and the step of 5 is not. Claiming
    /// index 0 beforehand gives one row in each state: claimed, unlocked and locked. The bar's
    /// expected value is two of three steps less 0.05, about 0.6167, compared to four decimals.
    /// </summary>
    [Fact]
    public void The_screen_shows_every_step_by_its_state_with_the_last_step_on_top()
    {
        // The claim goes straight to the manager before the screen opens, so the row has to find
        // its claimed state from the manager when it is built, not from a tap on it.
        Event(beaten: 3).ClaimReward(0);
        OpenLadder();
        Assert.Equal(new[] { 2, 1, 0 }, Screen.instances.Select(r => r.index));
        Assert.True(Row(0).isClaimed && Row(0).claimedImg!.ActiveSelf && !Row(0).unlockedImg!.ActiveSelf);
        Assert.True(Row(1).isUnlocked && Row(1).unlockedImg!.ActiveSelf && Row(1).ad!.ActiveSelf);
        Assert.True(Row(2).isLocked && Row(2).lockedImg!.ActiveSelf && !Row(2).unlockedImg!.ActiveSelf);
        // The texts and pictures come from the delivered file: steps[2] is 5 bosses, and the
        // rewards are 100 of type 1, drawn as a coin, and 2 of type 9, drawn as a token.
        Assert.Equal("5", Row(2).number!.Text);
        Assert.Equal("x100", Row(2).itemText1!.Text);
        Assert.Equal("coin", Row(2).rewardImg1!.GetComponent<UISprite>()!.SpriteName);
        Assert.Equal("token", Row(2).rewardImg2!.GetComponent<UISprite>()!.SpriteName);
        Assert.Contains("3", Screen.currentScore!.Text);
        // at the middle step's count: a bit under its share of the bar
        Assert.Equal(2f / 3f - 0.05f, Screen.progressValue, 4);
    }

    /// <summary>
    /// One beaten boss reaches index 0 alone, so the same launch serves for a valid claim, a
    /// repeated claim and a claim on a step that is still locked.
    /// </summary>
    [Fact]
    public void Claiming_a_reached_step_pays_both_rewards_once_and_shows_it_claimed()
    {
        Event(beaten: 1);
        OpenLadder();
        // Balances are compared as differences from here, because the launch may start with coins
        // or tokens of its own. The ladder's token reward is counted by the revive count.
        int coins = _f.Data.GetTotalCoins(), tokens = _f.Data.GetReviveCount();
        // The button is kept from before the claim, so the later check shows that this very button
        // was hidden once the step was paid.
        PanelButton claim = Button(Row(0).unlockedImg);
        _f.TapOrFail(claim, "the first step's claim");
        Assert.Equal(coins + 100, _f.Data.GetTotalCoins());
        Assert.Equal(tokens + 2, _f.Data.GetReviveCount());
        Assert.True(Row(0).isClaimed);
        Assert.False(claim.GameObject.ActiveSelf);
        Assert.True(BossFightLadderManager.Instance.IsRewardClaimed(0));

        // a second press of the same step (as a stale tap would) pays nothing more
        Row(0).Claim();
        Assert.Equal(coins + 100, _f.Data.GetTotalCoins());
        // a locked step cannot be claimed
        Screen.Claim(2);
        // Claim(2) is called on the screen directly, since a locked row offers no claim button to
        // tap. The refusal therefore has to come from the claim path and not from the button being
        // hidden.
        Assert.False(BossFightLadderManager.Instance.IsRewardClaimed(2));
        Assert.Equal(coins + 100, _f.Data.GetTotalCoins());
    }

    /// <summary>
    /// The three rows separate having no video, closing it early and watching it to the end. Only
    /// the last sets the claimed flag and adds the 100 coins; in the first case a message popup
    /// must come up in place of a video.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]   // no video to show: the message, nothing paid
    [InlineData(true, false, false)]    // the video closed early
    [InlineData(true, true, true)]
    public void A_video_step_pays_only_after_a_watched_video(bool available, bool watched, bool paid)
    {
        Event(beaten: 3);
        // The first source answers whether a video is ready for the ladder's placement, the second
        // whether it was watched. Checking the placement name means that a request made under
        // another name counts as unavailable and pays nothing.
        KTAdSupportManager.VideoSource = p => available && p == "Boss_Fight_Ladder";
        KTAdSupportManager.ResultSource = _ => watched;
        OpenLadder();
        int coins = _f.Data.GetTotalCoins();
        _f.TapOrFail(Button(Row(1).unlockedImg), "the video step's claim");
        Assert.Equal(paid, BossFightLadderManager.Instance.IsRewardClaimed(1));
        Assert.Equal(coins + (paid ? 100 : 0), _f.Data.GetTotalCoins());
        if (!available) Assert.IsType<FullyUpgradePopUp>(PopupManager.Instance?.Shown);
        // after a paid video the rows are built again with the step claimed
        if (paid) Assert.True(Row(1).isClaimed);
    }

    /// <summary>
    /// Nothing is beaten, so both upper steps are locked and two notices can compete. Tapping the
    /// second lock must hide the first notice at once, well before its own time is up.
    /// </summary>
    [Fact]
    public void A_locked_steps_notice_shows_one_at_a_time_and_goes_after_four_seconds()
    {
        var m = Event(beaten: 0);
        OpenLadder();
        // both upper steps locked
        _f.TapOrFail(Button(Row(2).lockedImg), "the top step's lock");
        Assert.True(Row(2).lockedNotication!.ActiveSelf);
        Assert.Contains("5", Row(2).notifText!.Text);
        _f.TapOrFail(Button(Row(1).lockedImg), "the middle step's lock");
        Assert.False(Row(2).lockedNotication!.ActiveSelf);
        Assert.True(Row(1).lockedNotication!.ActiveSelf);
        // A little over the four seconds, so the notice's timer has surely run out. The count
        // checked afterwards shows that tapping locks did not move the ladder.
        _f.Host.RunSeconds(4.2);
        Assert.False(Row(1).lockedNotication!.ActiveSelf);
        Assert.Equal(0, m.Currentladderval);
    }

    /// <summary>
    /// Compares rectangles in world space, because the notice and the widgets beneath it can hang
    /// from different parents with their own positions and scales.
    /// </summary>
    [Fact]
    public void A_locked_steps_notice_covers_the_steps_rewards()
    {
        Event(beaten: 0);
        OpenLadder();
        RewardSteps row = Row(2);
        _f.TapOrFail(Button(row.lockedImg), "the top step's lock");
        UISprite notice = row.lockedNotication!.GetComponent<UISprite>()!;
        // what the notice stands over must not peek out beneath it (the reward pictures, their amounts, the lock)
        UIWidget[] under =
        {
            row.rewardImg1!.GetComponent<UISprite>()!, row.rewardImg2!.GetComponent<UISprite>()!, row.itemText1!, row.itemText2!,
            row.lockedImg!.GetComponentInChildren<UISprite>()!,
        };
        // Covering the area is not enough: with an alpha below 1 the rewards would still be seen
        // through the notice.
        Assert.True(notice.Color.A >= 1f, "the notice lets the step beneath show through");
        (Vector2 min, Vector2 max) n = WorldRect(notice);
        // Each side gets a tolerance of 0.01, so rounding in the corner positions does not fail a
        // widget whose edge lies exactly on the notice's edge.
        foreach (UIWidget w in under)
        {
            (Vector2 min, Vector2 max) r = WorldRect(w);
            Assert.True(r.min.X >= n.min.X - 0.01f && r.min.Y >= n.min.Y - 0.01f && r.max.X <= n.max.X + 0.01f && r.max.Y <= n.max.Y + 0.01f,
                w.GameObject.Name + " " + r + " sticks out of the notice " + n);
        }
    }

    /// <summary>
    /// Builds an upright rectangle from corners 0 and 2, taken as diagonal opposites. Min and Max
    /// put the two in order, so the result holds whichever of them is the lower left; a rotated
    /// widget would not be measured correctly.
    /// </summary>
    private static (Vector2 min, Vector2 max) WorldRect(UIWidget w)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        w.GetWorldCorners(c);
        return (new Vector2(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y)), new Vector2(MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y)));
    }

    /// <summary>
    /// ClosePanel is called twice in effect: directly while the information popup is up, when it
    /// must leave the screen open, and through the back button once the popup is gone, when the
    /// rows must be removed and the menu must return.
    /// </summary>
    [Fact]
    public void Back_leaves_for_the_main_menu_and_does_nothing_under_a_popup()
    {
        Event(beaten: 0);
        OpenLadder();
        Screen.ShowLadderInfo();
        _f.Host.RunFrames(2);
        Screen.ClosePanel();           // as the back key would, with the popup up
        Assert.True(Screen.GameObject.ActiveInHierarchy);
        PopupManager.ClosePopup<PopUpLadderInfo>();
        _f.Host.RunFrames(2);

        Press(ClickType.BackFromBossLadder);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        Assert.Empty(Screen.instances);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.MainMenu && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 2, "the main menu did not come back");
    }

    /// <summary>
    /// The Escape key goes to whatever is on top: first the ladder screen, later the lock popup
    /// over the menu. In the second case the popup alone may close, and the menu must stay up.
    /// </summary>
    [Fact]
    public void The_back_key_closes_the_lock_popup_and_then_the_screen()
    {
        Event(beaten: 0);
        OpenLadder();
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.MainMenu, 2, "the main menu did not come back");

        // The unlock level is raised to 9 while the game is running. The menu must be told to work
        // out its ladder state again, and after that it offers the lock button in place of the
        // normal one.
        PluginsManager.VariableSource = n => n == "BossLadderMode_Unlock_Level" ? "9" : null;
        _f.Screens.mainMenu!.BossLadderStates();
        _f.Host.RunFrames(2);
        Press(ClickType.BossLadderLockBtn);
        Assert.IsType<PopUpBossFightLadderLock>(PopupManager.Instance?.Shown);
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        Assert.Equal(0, PopupManager.CountOf<PopUpBossFightLadderLock>());
        Assert.True(_f.Screens.mainMenu.GameObject.ActiveInHierarchy);
    }

    [Theory]
    // the button's answer by the event's state: the lock popup's text, its timer, or no popup
    [InlineData("running-offline", "No_Network_Connection")]
    [InlineData("upcoming", "EVENT START")]
    [InlineData("over", "EVENT OVER")]
    [InlineData("level", "Reach_Level")]
    public void The_ladder_button_answers_by_the_events_state(string state, string textId)
    {
        switch (state)
        {
            case "upcoming": Event(0, startIn: 7200); break;
            // This event still has 10 seconds to run at launch, so it is loaded as a running one.
            // It is over only after the clock is shifted by 30 seconds below, with the menu
            // already up.
            case "over": Event(0, startIn: -7200, endIn: 10); break;
            case "level": Event(0, unlockLevel: "9"); break;
            default: Event(0); break;
        }
        ToMenu();
        if (state == "over") _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(30));
        // The connection is cut just before the press, so the launch itself is the same as for an
        // ordinary running event.
        if (state == "running-offline") Application.InternetReachability = NetworkReachability.NotReachable;
        // A level that is too low swaps the menu's button for the lock button, while the other
        // states keep the normal button and answer when it is pressed.
        Press(state == "level" ? ClickType.BossLadderLockBtn : ClickType.BossLadderBtn);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        PopUpBase? shown = PopupManager.Instance?.Shown;
        if (state == "running-offline")
        {
            FullyUpgradePopUp message = Assert.IsType<FullyUpgradePopUp>(shown);
            Assert.Equal(PanelKit.Raw(textId), message.m_desc!.Text);
            return;
        }
        PopUpBossFightLadderLock popup = Assert.IsType<PopUpBossFightLadderLock>(shown);
        // The level text is a format string that takes the unlock level, 9 here; the event texts
        // have no number and are compared as the game looks them up.
        string expected = state == "level" ? string.Format(Globals.GetEnglishText(textId), 9) : Globals.GetText(textId, true);
        Assert.Equal(expected, popup.bossFightLadderLockText!.Text);
        // A countdown makes sense only before the start; for an event that is over, or a level not
        // reached, there is no moment to count down to.
        Assert.Equal(state == "upcoming", popup.bossFightTimer!.GameObject.ActiveSelf);
        if (state == "upcoming")
        {
            string first = popup.bossFightTimer.Text;
            _f.Host.RunSeconds(2);
            Assert.NotEqual(first, popup.bossFightTimer.Text);      // the countdown moves
        }
        Press(ClickType.BackFromBossLadderLock);
        _f.Host.RunFrames(2);
        Assert.Equal(0, PopupManager.CountOf<PopUpBossFightLadderLock>());
    }

    [Theory]
    [InlineData("upcoming", "EVENT START", 5)]    // Arabic
    [InlineData("over", "EVENT OVER", 5)]
    [InlineData("upcoming", "EVENT START", 6)]    // Hindi
    [InlineData("over", "EVENT OVER", 6)]
    [InlineData("level", "Reach_Level", 5)]      // the level it opens at, in the player's words
    [InlineData("level", "Reach_Level", 6)]
    [InlineData("level", "Reach_Level", 1)]
    public void The_lock_popup_tells_the_events_state_in_the_players_language(string state, string textId, int language)
    {
        // The language goes into the launch itself, so the screens are built in it from the start.
        // Apart from that, the cases set up their events as the English test above does.
        if (state == "upcoming") Event(0, startIn: 7200, language: language);
        else if (state == "level") Event(0, unlockLevel: "9", language: language);
        else Event(0, startIn: -7200, endIn: 10, language: language);
        ToMenu();
        if (state == "over") _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(30));
        Press(state == "level" ? ClickType.BossLadderLockBtn : ClickType.BossLadderBtn);
        UILabel text = Assert.IsType<PopUpBossFightLadderLock>(PopupManager.Instance?.Shown).bossFightLadderLockText!;
        // shaped once for Arabic; in Hindi the legacy font's text in that font
        string expected = state == "level" ? ShownText.Of(string.Format(PanelKit.Raw(textId), 9)) : Globals.GetText(textId, true);
        // Guards the test itself: if the language had no text of its own and fell back to English,
        // the comparison below could pass without any translation being shown.
        Assert.NotEqual(Globals.GetEnglishText(textId), Globals.GetText(textId, false));
        Assert.Equal(expected, text.Text);
        Assert.Equal(language == 6 ? PanelKit.HindiFont : "Default", text.FontName);
    }

    /// <summary>
    /// The stored count of 2 was not earned as a participant, so joining through the intro starts
    /// the ladder at 0. The intro comes on the menu by itself; the information popup waits for the
    /// first opening of the screen.
    /// </summary>
    [Fact]
    public void A_running_event_not_yet_joined_shows_its_intro_on_the_menu_and_the_first_visit_its_information()
    {
        var m = Event(beaten: 2, joined: false);
        ToMenu();
        Assert.IsType<PopUpBossLadderIntro>(PopupManager.Instance?.Shown);
        Assert.True(m.IsParticipated);
        Assert.Equal(0, m.Currentladderval);
        Press(ClickType.CloseBossIntroPopup);
        _f.Host.RunFrames(2);

        // OpenLadder is not used here, because it would close the information popup that this test
        // is about.
        Press(ClickType.BossLadderBtn);
        PopUpLadderInfo info = Assert.IsType<PopUpLadderInfo>(PopupManager.Instance?.Shown);
        info.HideScreen();
        _f.Host.RunFrames(2);
        Assert.False(m.firstTimeBossLadderEnabled);
        Press(ClickType.BackFromBossLadder);
        _f.RunUntil(() => _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 2, "no main menu");
        _f.Host.RunFrames(2);
        Press(ClickType.BossLadderBtn);
        // On the second visit no popup may come up, since closing the information popup has
        // already cleared firstTimeBossLadderEnabled.
        Assert.Null(PopupManager.Instance?.Shown);
    }

    /// <summary>
    /// The start lies 30 seconds ahead at launch and the clock then jumps 40, so the event begins
    /// with the menu up and no screen change to trigger the check.
    /// </summary>
    [Fact]
    public void An_event_that_starts_while_the_menu_is_up_shows_its_intro_there()
    {
        var m = Event(beaten: 0, startIn: 30, joined: false);
        ToMenu();
        Assert.Equal(eEventStatus.UpComing, m.Status);
        Assert.Null(PopupManager.Instance?.Shown);
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(40));
        _f.Host.RunFrames(3);          // the run director's per-frame check sees the start
        Assert.Equal(eEventStatus.Running, m.Status);
        Assert.IsType<PopUpBossLadderIntro>(PopupManager.Instance?.Shown);
        Assert.True(m.IsParticipated);
        Assert.False(BossFightLadderManager.notMainMenu);
    }

    /// <summary>
    /// The beaten counts sit one below a step: 2 becomes 3 and reaches the second step, 0 becomes 1
    /// and reaches the first. The cases with 1 check the singular wording, and Arabic has its own
    /// form for it.
    /// </summary>
    [Theory]
    [InlineData(LanguageSelectionType.English, 2, "3 bosses defeated! A ladder reward is ready")]
    [InlineData(LanguageSelectionType.English, 0, "1 boss defeated! A ladder reward is ready")]
    [InlineData(LanguageSelectionType.French, 2, "3 boss vaincus ! Une récompense de l'échelle est prête")]
    [InlineData(LanguageSelectionType.Arabic, 2, "هزمت 3 زعماء! مكافأة السلّم جاهزة")]
    [InlineData(LanguageSelectionType.Arabic, 0, "هزمت زعيمًا واحدًا! مكافأة السلّم جاهزة")]
    public void Reaching_a_step_in_a_run_announces_the_count_in_the_players_words(LanguageSelectionType language, int beaten, string told)
    {
        var m = Event(beaten: beaten, language: (int)language);
        ToMenu();
        m.IncrementBossFight();
        _f.Host.RunFrames(2);
        PopUpMilestoneNotification note = Assert.IsType<PopUpMilestoneNotification>(PopupManager.Instance?.Shown);
        Assert.Equal(ShownText.Of(told), note.GameObject.GetComponentInChildren<UILabel>()!.Text);
    }

    /// <summary>
    /// The number in the text is the step's boss count, not its index: index 1 reads 3 and index 2
    /// reads 5. With nothing beaten even the first step is locked, which gives the singular form a
    /// case.
    /// </summary>
    [Theory]
    [InlineData(LanguageSelectionType.English, 0, "Defeat 1 boss to unlock this step")]
    [InlineData(LanguageSelectionType.English, 1, "Defeat 3 bosses to unlock this step")]
    [InlineData(LanguageSelectionType.German, 0, "Besiege 1 Boss, um diese Stufe freizuschalten")]
    [InlineData(LanguageSelectionType.German, 2, "Besiege 5 Bosse, um diese Stufe freizuschalten")]
    [InlineData(LanguageSelectionType.Spanish, 0, "Derrota a 1 jefe para desbloquear este escalón")]
    [InlineData(LanguageSelectionType.Arabic, 0, "اهزم زعيمًا واحدًا لفتح هذه الدرجة")]
    [InlineData(LanguageSelectionType.Arabic, 1, "اهزم 3 زعماء لفتح هذه الدرجة")]
    public void A_locked_steps_notice_counts_the_bosses_it_needs_in_the_players_words(LanguageSelectionType language, int step, string told)
    {
        Event(beaten: 0, language: (int)language);
        OpenLadder();
        _f.TapOrFail(Button(Row(step).lockedImg), "the step's lock");
        Assert.True(Row(step).lockedNotication!.ActiveSelf);
        Assert.Equal(ShownText.Of(told), Row(step).notifText!.Text);
    }

    /// <summary>
    /// The event has 60 seconds left and the clock jumps 120, so the screen is still up over an
    /// event that has ended. Its timer must stop at zero and not run negative, and the claim that
    /// is still on the row leads back to the menu.
    /// </summary>
    [Fact]
    public void A_claim_after_the_events_end_closes_the_screen_for_the_main_menu()
    {
        Event(beaten: 1, endIn: 60);
        OpenLadder();
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(120));
        _f.Host.RunFrames(2);
        Assert.Equal("00m 00s", Screen.timer!.Text);
        _f.TapOrFail(Button(Row(0).unlockedImg), "the claim");
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.MainMenu, 2, "the main menu did not come back");
    }

    [Fact]
    public void A_video_step_tapped_after_the_events_end_shows_no_video_and_the_screen_closes()
    {
        Event(beaten: 3, endIn: 60);
        // A video is ready here, so the unchanged number of shown videos below can only mean that
        // the ladder refused to play one.
        KTAdSupportManager.VideoSource = p => p == "Boss_Fight_Ladder";
        OpenLadder();
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(120));
        _f.Host.RunFrames(2);
        int shown = KTAdSupportManager.ShownVideos.Count, coins = _f.Data.GetTotalCoins();
        // the step can no longer be paid: no video is played for it
        _f.TapOrFail(Button(Row(1).unlockedImg), "the video step's claim");
        // Gives a video or a payment that starts late the time to appear before the counts are
        // compared.
        _f.Host.RunSeconds(1);
        Assert.Equal(shown, KTAdSupportManager.ShownVideos.Count);
        Assert.Equal(coins, _f.Data.GetTotalCoins());
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.MainMenu, 2, "the main menu did not come back");
    }

    /// <summary>
    /// A season runs from 3600 seconds ago to 60 seconds ahead, 3660 in all, and repeats after the
    /// same 3660, so there is no gap. After a jump of 120 the clock stands 60 seconds into the
    /// season with index 1, and the count of 3 must be gone.
    /// </summary>
    [Fact]
    public void A_season_that_ends_while_the_screen_is_open_gives_way_to_the_next_seasons_fresh_ladder()
    {
        // seasons of an hour and a minute, one after the other: the first ends a minute from now
        BossFightLadderManager ladder = Event(beaten: 3, endIn: 60, repeat: 3660);
        OpenLadder();
        Assert.True(Row(0).isUnlocked && Row(1).isUnlocked);
        int coins = _f.Data.GetTotalCoins();
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(120));
        _f.Host.RunFrames(3);
        Assert.Equal(1, ladder.SeasonIndex);
        Assert.Equal(0, ladder.Currentladderval);
        // the rows are the new season's: nothing reached yet, no claim offered that cannot pay
        Assert.True(Screen.GameObject.ActiveInHierarchy, "the screen closed as the next season began");
        // Each row is checked, because a row left over from the last season would offer a claim
        // the manager no longer pays.
        foreach (RewardSteps row in Screen.instances)
            Assert.True(row.isLocked && !row.unlockedImg!.ActiveSelf, "step " + (row.index + 1) + " still offers the last season's claim");
        Assert.Equal(0f, Screen.progressValue);
        Assert.Contains("0", Screen.currentScore!.Text);
        Assert.Equal(coins, _f.Data.GetTotalCoins());
    }

    /// <summary>
    /// With repeat 0 the event is simply over after the jump; with 3660 the next season is already
    /// running with a count of 0. Either way nothing is left to claim, and the menu's badge must go
    /// without the menu being reopened.
    /// </summary>
    [Theory]
    [InlineData(0)]        // the event is over
    [InlineData(3660)]     // its next season begins, nothing climbed yet
    public void The_menus_count_of_steps_to_claim_goes_when_the_event_ends_while_the_menu_is_up(long repeat)
    {
        BossFightLadderManager ladder = Event(beaten: 3, endIn: 60, repeat: repeat);
        ToMenu();
        MainMenuPanel menu = _f.Screens.mainMenu!;
        Assert.True(menu.bossLadderCTA!.GameObject.ActiveInHierarchy, "no count of steps to claim at first");
        Assert.Equal("2", menu.bossLadderCTALabel!.Text);          // steps 1 and 3
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(120));
        _f.Host.RunFrames(3);
        Assert.Equal(0, ladder.UnClaimedRewardsCount());
        Assert.True(menu.GameObject.ActiveInHierarchy);
        Assert.False(menu.bossLadderCTA.GameObject.ActiveInHierarchy, "the menu still counts " + menu.bossLadderCTALabel.Text + " steps to claim that cannot be claimed");
    }

    /// <summary>
    /// The season with index 0 ends at +60 and the next starts at +3600, since the start repeats
    /// every 7200 seconds from -3600. The first jump, to +120, lands in the pause; the second, to
    /// +3720, lands 120 seconds into the season with index 1.
    /// </summary>
    [Fact]
    public void The_menus_countdown_comes_back_when_the_next_season_begins_after_a_pause_between_seasons()
    {
        // a season of an hour and a minute every two hours: this one ends a minute from now, the next begins an hour after
        BossFightLadderManager ladder = Event(beaten: 0, endIn: 60, repeat: 7200);
        ToMenu();
        MainMenuPanel menu = _f.Screens.mainMenu!;
        Assert.True(menu.bossTimer!.GameObject.ActiveInHierarchy, "no countdown at first");
        // Kept as the wording for a running event: it must change during the pause and come back
        // exactly when the next season is under way.
        string running = menu.bossLadderStartOrEnd!.Text;

        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(120));
        _f.Host.RunFrames(3);
        Assert.Equal(eEventStatus.Completed, ladder.Status);
        Assert.False(menu.bossTimer.GameObject.ActiveInHierarchy, "a countdown of an event that is over");
        Assert.NotEqual(running, menu.bossLadderStartOrEnd.Text);

        // the next season begins while the menu stays up
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(3600));
        _f.Host.RunFrames(3);
        Assert.Equal(1, ladder.SeasonIndex);
        Assert.Equal(eEventStatus.Running, ladder.Status);
        Assert.True(menu.GameObject.ActiveInHierarchy);
        Assert.True(menu.bossTimer.GameObject.ActiveInHierarchy, "no countdown for the season under way");
        Assert.Equal(running, menu.bossLadderStartOrEnd.Text);
        long left = ladder.GetRemainingTime();
        // Two values are accepted, because a second can pass between the label's last update and
        // the reading of the remaining time.
        Assert.Contains(menu.bossTimer.Text, new[] { Utility.FormattedTime(left), Utility.FormattedTime(left + 1) });
    }
}
