/*
 * Plays the booted game into a run, or leaves it at the menu, and checks what the Drive calls
 * change there: GUI state, popups, coins, power-ups and logged warnings. Unlike a fixture booted
 * in its constructor, each test calls Boot itself, because some need a returning player and others
 * a first launch; Boot must come before anything that uses _h. A refused call is checked by
 * opening a DriverLog before it and looking for the exact warning. Effects that take time are
 * awaited with RunUntil, whose last argument is the failure message.
 */
using Brakkon;
using Brakkon.Driver;

namespace Brakkon.Tests.Driver;

/// <summary>
/// The driver's run calls on the shipped game booted offline and played into a run: the end of a
/// run, power-ups, the portal, the villain runner, the daily word's letter, the run's coins and
/// missions, the HUD's and the pause screen's buttons; each says why when no run is going on.
/// </summary>
public sealed class RunDriverTests : IDisposable
{
    /// <summary>
    /// Null until Boot runs, hence the null-conditional call in Dispose: a test that fails before
    /// booting must not fail a second time while being cleaned up.
    /// </summary>
    private GameHarness _h = null!;

    /// <summary>
    /// Returns the harness so that a test can chain the next step, as in Boot().ToRun(). Passing
    /// false boots a player with no earlier play, who meets the age gate and the tutorial.
    /// </summary>
    private GameHarness Boot(bool returning = true)
    {
        _h = new GameHarness(new GameHarness.Options { Returning = returning });
        return _h;
    }

    public void Dispose() => _h?.Dispose();

    private static GUIManager Gui => GUIManager.instance!;

    // the revive offer declined by its "no thanks", then the run's end screens
    private void DeclineRevive()
    {
        // The press answers the offer on screen, so it has to wait until the offer is there.
        _h.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, GameHarness.Frames(5), "no revive offer after the death");
        _h.Press(ClickType.ClearReviveTimer);
    }

    [Fact]
    public void Die_ends_the_run_with_the_revive_offer_which_runs_out_to_the_results()
    {
        Boot().ToRun();
        Drive.Run.Die();
        _h.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, GameHarness.Frames(5), "no revive offer after die");
        Assert.False(_h.Game.gameActive);
        // Nothing is pressed here: the offer's own countdown must lead to the results, so the
        // limit is longer than the one for the offer to appear.
        _h.RunUntil(() => Gui.guiState == GUIState.EndGame && _h.Screens.endGame is { GameObject.ActiveInHierarchy: true }, GameHarness.Frames(20), "the revive offer never ran out to the results");
        // The death and the expired offer together must count as one ended run, not two.
        Assert.Equal(1, _h.Game.tally.runsEnded);
    }

    [Fact]
    public void Die_in_a_paused_run_does_nothing_and_says_why_and_the_run_resumes_whole()
    {
        Boot().ToRun();
        _h.Press(ClickType.Pause);
        _h.RunUntil(() => _h.Screens.pause is { GameObject.ActiveInHierarchy: true }, GameHarness.Frames(2), "the pause screen never showed");
        // The log is open only around the refused call, so the warning found in it comes from this
        // stretch.
        using (var log = new DriverLog())
        {
            Drive.Run.Die();
            _h.RunFrames(3);
            Assert.Contains("die: the run is paused; nothing hits a paused run", log.Warnings);
        }
        // The cast makes this check only for the revive offer; another popup being up would not
        // fail it.
        Assert.Null(PopupManager.Instance?.Shown as RevivePanel);
        _h.Press(ClickType.Resume);
        // Resuming is not immediate, so both the pause flag and the GUI state are awaited before
        // the run is judged to be still alive and uncounted.
        _h.RunUntil(() => !_h.Game._gamePaused && Gui.guiState == GUIState.InGame, GameHarness.Frames(6), "the run never resumed");
        Assert.True(_h.Game.gameActive, "the run was ended under the pause");
        Assert.Equal(0, _h.Game.tally.runsEnded);
    }

    // each call that needs a running run, made at the menu: it does nothing and says why
    public static TheoryData<string, string> NeedARun => new()
    {
        { "die", "die: no run is going on" },
        { "portal", "portal: no run is going on" },
        { "festival-item", "festival-item: no run is going on" },
        { "power-up", "power-up: no run is going; CoinMagnet is not started" },
        { "seed missions", "seed missions: no run is going on" },
        { "word letter", "word: a letter needs a running run" },
    };

    /// <summary>
    /// Maps the names in NeedARun to the calls themselves, so the theory's rows can stay plain
    /// strings. The keys must match: a row added there without an entry here fails with a
    /// KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, Action> RunCalls = new()
    {
        ["die"] = Drive.Run.Die,
        ["portal"] = Drive.Run.Portal,
        ["festival-item"] = Drive.Run.FestivalItem,
        ["power-up"] = () => Drive.Run.PowerUp(PowerUpTypes.CoinMagnet),
        ["seed missions"] = Drive.Seed.Missions,
        ["word letter"] = () => Drive.DailyWord.Letter('J'),
    };

    [Theory]
    [MemberData(nameof(NeedARun))]
    public void At_the_menu_a_run_call_does_nothing_and_says_why(string action, string warning)
    {
        Boot().ToMenu();
        using var log = new DriverLog();
        RunCalls[action]();
        _h.RunFrames(3);
        // Matches a whole warning, not a part of one, so rewording a message in the driver means
        // changing its row too.
        Assert.Contains(warning, log.Warnings);
        // The warning alone is not enough: the call must also have left the game at the menu with
        // no popup opened.
        Assert.True(_h.Game.MenuReady && Gui.guiState == GUIState.MainMenu, action + " left the menu");
        Assert.True(PopupManager.Instance?.Shown is null, action + " opened a popup");
    }

    [Theory]
    [InlineData(PowerUpTypes.CoinMagnet)]
    [InlineData(PowerUpTypes.Invincibility)]
    [InlineData(PowerUpTypes.DoubleCoin)]
    [InlineData(PowerUpTypes.JetPack)]
    [InlineData(PowerUpTypes.HoverBoard)]
    public void Power_up_starts_that_power_up_in_the_run(PowerUpTypes type)
    {
        Boot().ToRun();
        Drive.Run.PowerUp(type);
        _h.RunFrames(5);
        Assert.True(PowerUpManager.instance!.isPowerUpActive(type), type + " is not running");
        Assert.True(_h.Game.gameActive);
        // The jet pack has a second effect to check, the coins laid out for the flight, so a jet
        // pack that runs without them fails.
        if (type == PowerUpTypes.JetPack) Assert.True(FlyCoinsManager.instance!.GameObject.ActiveInHierarchy, "no sky coins for the jet pack");
    }

    [Fact]
    public void Portal_opens_a_portal_in_the_running_run_and_a_second_call_says_one_is_under_way()
    {
        Boot().ToRun();
        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        // Makes sure that the portal seen later was opened by the call and was not there from the
        // start.
        Assert.False(g.portalOpen);
        Drive.Run.Portal();
        _h.RunUntil(() => g.portalOpen, GameHarness.Frames(30), "the portal never opened");
        // Opened after the first portal is up, so the warning can come only from the second call.
        using var log = new DriverLog();
        Drive.Run.Portal();
        Assert.Contains("portal: a portal sequence is already under way", log.Warnings);
    }

    [Fact]
    public void Festival_item_has_the_level_design_lay_the_festival_spots_item_ahead()
    {
        Boot().ToRun();
        // Searches the scene afresh on each call and counts only items active in the hierarchy, so
        // an inactive one does not pass for a laid one.
        bool Laid() => EngineObject.FindObjectsOfType<AdItemObject>().Any(a => a.GameObject.ActiveInHierarchy);
        Assert.False(Laid());
        Drive.Run.FestivalItem();
        _h.RunUntil(Laid, GameHarness.Frames(10), "no festival item was laid");
    }

    [Fact]
    public void Villain_taunt_makes_the_running_runs_villain_runner_taunt()
    {
        Boot().ToRun();
        // Fails if there is no runner or more than one, so the counter read below belongs to the
        // runner that the driver's call must reach.
        VillainAIController v = Assert.Single(EngineObject.FindObjectsOfType<VillainAIController>());
        _h.RunFrames(5);
        Assert.True(v.GameObject.ActiveInHierarchy, "no villain runner in the run");
        int before = v.TotalWickedAnimationDone;
        Drive.Run.VillainTaunt();
        // No frame is run between the call and this check, so the taunt has to be counted and
        // started within the call itself.
        Assert.Equal(before + 1, v.TotalWickedAnimationDone);
        Assert.True(v.isdoingwickedanimation, "the runner did not start its taunt");
    }

    [Fact]
    public void Word_sets_todays_word_and_word_letter_lays_a_letter_the_hero_picks_up()
    {
        Boot().ToRun();
        // The word goes first, because the letter laid next has to belong to it. O is the middle
        // letter of JOY, which shows that a letter need not be picked up in order: the picked-up
        // word is then just "O".
        Drive.DailyWord.Set("JOY");
        Drive.DailyWord.Letter('O');
        _h.RunUntil(() => PopupManager.Instance?.Shown is PopUpDailyChallengeNotification, 20, "the letter's notice never showed");
        Assert.Equal("JOY", _h.Game.GetDailyChallengeWord());
        Assert.Equal("O", _h.Data.GetActiveDailyChallengePickedUpWord());
    }

    [Fact]
    public void Seed_run_coins_are_counted_in_the_run_and_banked_at_its_end()
    {
        Boot().ToRun();
        // Read before the coins are seeded, to have a base for the total after the run.
        int banked = _h.Data.GetTotalCoins();
        Drive.Seed.RunCoins(240);
        _h.RunFrames(3);
        // At least, not exactly, because the hero may pick up coins of his own while running. With
        // 1000 banked beforehand, the total after the results must be 1240 or more.
        Assert.True(_h.Data.getLevelCoins() >= 240, "the run's coins do not count the seeded ones");
        Drive.Run.Die();
        // The results come only once the revive offer is dealt with, so it is declined rather than
        // left to run out.
        DeclineRevive();
        _h.RunUntil(() => Gui.guiState == GUIState.EndGame, GameHarness.Frames(10), "the results never came");
        Assert.True(_h.Data.GetTotalCoins() >= banked + 240, "the run's coins were not banked");
    }

    [Fact]
    public void Seed_missions_finishes_the_active_set_so_the_run_ends_on_the_mission_screen()
    {
        Boot().ToRun();
        Drive.Seed.Missions();
        Drive.Run.Die();
        // a revive offer, if the death brings one, declined
        _h.RunUntil(() =>
        {
            // Sits inside the polled condition because the offer may or may not come: it is
            // declined in whichever poll finds it, and the wait goes on for the mission screen.
            if (PopupManager.Instance?.Shown is RevivePanel) GUIClickEventReceiver.OnClick((int)ClickType.ClearReviveTimer);
            return Gui.guiState == GUIState.MissionComplete && Gui.missionCompletedPanel is { ActiveInHierarchy: true };
        }, GameHarness.Frames(15), "the run did not end on the mission screen");
    }

    [Fact]
    public void Seed_level_up_gives_a_finished_set_so_the_mission_screens_Next_leads_to_the_level_up()
    {
        Boot().ToMenu();
        Drive.Seed.LevelUp();
        // Mission buttons have an enum of their own, whose numbers go through the same click
        // handling, hence the cast.
        _h.Press((ClickType)MissionClickActions.OnClickMission_);
        _h.RunUntil(() => Gui.guiState == GUIState.MissionComplete, 10, "the menu's missions button did not open the mission screen");
        // The level-up is not opened by the seeding itself; it must follow from Next on a finished
        // set, so the test walks through the mission screen as a player would.
        _h.Press((ClickType)MissionClickActions.MissionCompletionNextButton);
        _h.RunUntil(() => Gui.guiState == GUIState.LevelUp && Gui.levelUpPanel is { ActiveInHierarchy: true }, GameHarness.Frames(3), "Next did not lead to the level-up");
    }

    [Fact]
    public void Open_skip_tutorial_presses_the_HUDs_skip_button_in_the_first_run()
    {
        // A returning player would not get the tutorial, and the skip button is offered only with
        // it.
        Boot(returning: false).ToRun();
        Assert.True(_h.Game.showTutorial);
        GameObject skip = TopLeftPanel.instance!.skipFtueObject!;
        _h.RunUntil(() => skip.ActiveInHierarchy, GameHarness.Frames(5), "the tutorial run offers no skip button");
        Drive.Screens.SkipTutorial();
        _h.RunFrames(2);
        Assert.IsType<PopUpSkipFTUE>(PopupManager.Instance?.Shown);
    }

    [Fact]
    public void Open_mission_info_presses_the_pause_screens_button_and_says_so_when_it_is_not_on_screen()
    {
        Boot().ToRun();
        // Made during the run, before any pause, so the button is not on screen and the call must
        // be refused with a warning.
        using (var log = new DriverLog())
        {
            Drive.Screens.MissionInfo();
            Assert.Contains("open: the pause screen's mission info button is not on screen", log.Warnings);
        }
        _h.Press(ClickType.Pause);
        // The state and the button are awaited together, since the same call that was refused
        // above works only with the button showing.
        _h.RunUntil(() => Gui.guiState == GUIState.Pause && PausePanel.instance?.MissionInfo is { GameObject.ActiveInHierarchy: true }, GameHarness.Frames(3), "the pause screen has no mission info button");
        Drive.Screens.MissionInfo();
        _h.RunUntil(() => PopupManager.Instance?.Shown is PopUpMissionInfo, 10, "the mission info popup never showed");
    }

    [Fact]
    public void Age_gate_chooses_the_age_ticks_and_accepts_on_a_first_launch()
    {
        // the age is remembered for the process: the next test gets the old one back
        float age = AgeGateManager.Age;
        // The restoring has to happen even when an assertion throws, which is why the steps are in
        // a method of their own inside the try.
        try { PassTheGate(); }
        finally { AgeGateManager.Age = age; }
    }

    private void PassTheGate()
    {
        Boot(returning: false);
        _h.RunUntil(() => _h.Scene == GameScenes.LegalPermissions, GameHarness.Frames(20), "a first launch never showed the age gate");
        // An age can be chosen only from a filled wheel. While there is no scroller, or it has no
        // cells, the pattern does not match and the wait goes on.
        _h.RunUntil(() => EngineObject.FindObjectOfType<AgeScroller>() is { cells.Count: > 0 }, GameHarness.Fps, "the age gate's wheel never filled");
        // One call chooses 31, ticks and accepts; its result says whether it could. Leaving the
        // scene and the stored age are checked separately below, so a true result without effect
        // still fails.
        Assert.True(Drive.Startup.PassAgeGate(31));
        _h.RunUntil(() => _h.Scene != GameScenes.LegalPermissions, GameHarness.Frames(2), "the licence, accepted, did not lead on");
        Assert.Equal(31, AgeGateManager.Age);
    }
}
