/*
 * Plays whole runs on the flat test floor of RunFixture and checks how the game manager moves
 * between menu, narrative, run, pause and home. Most tests go through ToMenu or ToRun first, then
 * call the game manager directly or press buttons through the harness. Timing matters throughout:
 * the waits are chosen to fall just past, or well inside, the delays of the InGame screen and the
 * start-up power-up offer. The managers are statics rebuilt with the scene, so tests reach them
 * through their instance members. A second class checks run counting and the run-start events.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The run director through its own entry points: Play, the narrative, Restart, Home, pause.</summary>
public class RunDirectorTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Boot_lays_the_menu_backdrop_with_the_staging_and_the_hero_waiting()
    {
        _f.ToMenu();
        GameManager gm = _f.Game;
        Assert.False(gm.gameActive);
        Assert.False(gm.shouldPlayerRun);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        // The height is RunFixture.Ground (-0.88) plus 0.03, and z is the centre of the flat
        // floor.
        Assert.Equal(new Vector3(0f, -0.85f, 10.5f), _f.Hero.Transform.Position);
        Assert.Equal(CameraController.CameraStates.Narrative, CameraController.instance!.ActiveState);
        NarrativeManager n = NarrativeManager.instance!;
        Assert.True(n.GameObject.ActiveInHierarchy);
        Assert.Same(n.playerDummies[0], n.GetActiveProfile()!.player);
        Assert.True(n.playerDummies[0].gameObject!.ActiveInHierarchy);
        Assert.False(n.playerDummies[1].gameObject!.ActiveInHierarchy);
        Assert.Same(AudioManager.instance!.backgroundMusic_Menu, AudioManager.instance.backgroundAudio!.Clip);
        Assert.True(AudioManager.instance.backgroundAudio.IsPlaying);
    }

    [Fact]
    public void Play_runs_the_narrative_exit_which_starts_the_run_once()
    {
        _f.ToMenu();
        _f.Game.PlayGame();
        // PlayGame only sets the narrative's exit going, so the run is not live yet, though the
        // game is already counted by the next check.
        Assert.False(_f.Game.gameActive);
        Assert.Equal(1, GameManager.TotalGamesPlayed);
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive, 5));
        NarrativeManager n = NarrativeManager.instance!;
        Assert.Equal(1, n.narrativeEndedCount);
        Assert.False(n.GameObject.ActiveSelf);
        Assert.True(_f.Hero.IsVisible);
        Assert.Equal(AIStates.RunFar, AIBrain.instance!.activeState);
        Assert.Equal(CameraController.CameraStates.LevelBasedFollower, CameraController.instance!.ActiveState);
        // the InGame screen comes after the 0.75 s wait of a first run
        Assert.NotEqual(GUIState.InGame, _f.Gui.guiState);
        // 0.8 s is just past the 0.75 s wait, so the screen has to come on time and not merely at
        // some point.
        _f.Host.RunSeconds(0.8);
        Assert.Equal(GUIState.InGame, _f.Gui.guiState);
        Assert.Same(AudioManager.instance!.backgroundMusic_InGame, AudioManager.instance.backgroundAudio!.Clip);
        float before = _f.Hero.GetTotalMovedDistance();
        _f.Host.RunSeconds(2);
        // 20 to 25 units in two seconds means a speed between 10 and 12.5 units a second.
        Assert.InRange(_f.Hero.GetTotalMovedDistance() - before, 20f, 25f);
        Assert.Equal(1, n.narrativeEndedCount);
        // the start-up power-ups are offered 1.5 s after the run started
        Assert.Equal(1, _f.Gui.startupPowerUpShows);
    }

    [Fact]
    public void Restart_starts_at_once_without_the_narrative_and_resets_the_hero()
    {
        _f.ToRun();
        // Puts the hero off the centre lane and lets him cover ground, so that the checks for the
        // centre slot and zero distance can fail if Restart resets nothing.
        _f.SwipeRight();
        _f.Host.RunSeconds(1);
        int ends = NarrativeManager.instance!.narrativeEndedCount;
        _f.Game.OnRestartButton();
        Assert.True(_f.Game.gameActive);
        Assert.True(_f.Game.shouldPlayerRun);
        Assert.Equal(SlotPosition.Center, _f.Hero.currentSlotPosition);
        Assert.Equal(0f, _f.Hero.GetTotalMovedDistance());
        // One frame is enough here, where a first run waits 0.75 s for the same screen.
        _f.Host.Step();
        Assert.Equal(GUIState.InGame, _f.Gui.guiState);
        Assert.Equal(ends, NarrativeManager.instance.narrativeEndedCount);
        Assert.Equal(Quaternion.Identity, ChaseController.instance!.Transform.Rotation);
        // One game from Play in ToRun and one from Restart.
        Assert.Equal(2, GameManager.TotalGamesPlayed);
    }

    [Fact]
    public void Home_returns_to_the_menu_backdrop_and_Play_works_again()
    {
        _f.ToRun();
        _f.Host.RunSeconds(1);
        _f.Game.backToMainMenu(false);
        Assert.False(_f.Game.gameActive);
        // The run stops at once, but the backdrop is laid again over later frames, so the hero's
        // place can only be checked once the menu is ready.
        Assert.True(_f.Host.RunUntil(() => _f.Game.MenuReady, 3));
        Assert.False(_f.Game.shouldPlayerRun);
        Assert.Equal(new Vector3(0f, -0.85f, 10.5f), _f.Hero.Transform.Position);
        Assert.True(NarrativeManager.instance!.GameObject.ActiveSelf);
        _f.Game.PlayGame();
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive, 5));
        // Each Play passes through the narrative once, unlike Restart, which skips it.
        Assert.Equal(2, NarrativeManager.instance.narrativeEndedCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ending_a_paused_run_clears_the_pause_so_the_next_run_offers_its_power_ups(bool restart)
    {
        _f.ToRun();
        _f.Host.RunSeconds(2);
        // Read two seconds in, after the 1.5 s offer of this run, so the count is a settled
        // baseline and one more can only come from the next run.
        int offers = _f.Gui.startupPowerUpShows;
        _f.Game.pauseGame(true);
        Assert.True(_f.Game.gamePaused);
        if (restart) _f.Game.OnRestartButton();
        else
        {
            _f.Game.backToMainMenu(true);
            _f.Host.RunUntil(() => _f.Game.MenuReady, 3);
            _f.Game.PlayGame();
            _f.Host.RunUntil(() => _f.Game.gameActive, 5);
        }
        // Both members are checked because the pause has two flags, and one left standing would
        // hold the next run back.
        Assert.False(_f.Game.gamePaused);
        Assert.False(_f.Game._gamePaused);
        _f.Host.RunSeconds(2.5);
        Assert.Equal(offers + 1, _f.Gui.startupPowerUpShows);
        Assert.True(_f.Hero.Enabled);
    }

    [Fact]
    public void A_run_left_from_the_pause_while_its_start_up_offer_shows_leaves_the_next_run_its_own_offer()
    {
        // A local function and not a stored reference, so each check looks at the panel the GUI
        // holds at that moment.
        GameObject? Offer() => _f.Gui.inGameRightPanel_HeadStart;
        _f.ToRun();
        Assert.True(_f.Host.RunUntil(() => Offer() is { ActiveInHierarchy: true }, 5), "no start-up offer in the first run");
        // One second into the offer's five, so the pause lands while the panel is still up.
        _f.Host.RunSeconds(1);
        // paused with the offer up, Home and Yes, and straight back in with Play
        _f.Harness.Press(ClickType.Pause);
        _f.Harness.Press(ClickType.MainMenuPopUp);
        _f.Harness.Press(ClickType.MainMenuRestart);
        _f.ToMenu();
        _f.Harness.Press(ClickType.PlaceholderTutorial);
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10), "the next run never started");
        // Checked before the new run's own 1.5 s delay has passed, so a panel showing here could
        // only be left over from the run before.
        Assert.False(Offer()!.ActiveInHierarchy, "the last run's offer stands at the next run's start");
        Assert.True(_f.Host.RunUntil(() => Offer()!.ActiveInHierarchy, 5), "the next run offered no start-up power-ups");
        // its own window: up for its five seconds, then gone
        _f.Host.RunSeconds(3);
        Assert.True(Offer()!.ActiveInHierarchy, "the next run's offer went before its time");
        Assert.True(_f.Host.RunUntil(() => !Offer()!.ActiveInHierarchy, 5), "the next run's offer never went");
    }

    [Fact]
    public void A_run_that_beats_the_stored_high_score_counts_as_beaten_at_its_end()
    {
        DataManager dm = DataManager.instance!;
        dm.setHighScore(5);
        _f.ToRun();
        dm.addToScore(50f);
        _f.Host.RunFrames(3);
        // the stored score is not overwritten during the run...
        Assert.Equal(5, dm.getHighScore());
        // The flag is raised while the stored score still reads 5, which is how a beaten score is
        // known before it is saved.
        Assert.True(dm.isHighScore);
        int beats = dm.GetBeatYourOwnScoreCount();
        // Called on the data manager itself, so the score is closed without a crash, a revive
        // offer or a results screen.
        dm.gameOver();
        // ...so the run's end still sees it beaten
        Assert.Equal(beats + 1, dm.GetBeatYourOwnScoreCount());
        // A lower bound, because the running itself can add to the 50 points given above.
        Assert.True(dm.getHighScore() >= 50);
    }

    /// <summary>
    /// The ways a run can be left without a crash; the test pauses first for each of them except
    /// GameClosed.
    /// </summary>
    public enum LeftBy { HomeFromThePause, GameClosed, GameClosedWhilePaused }

    [Theory]
    [InlineData(LeftBy.HomeFromThePause)]
    [InlineData(LeftBy.GameClosed)]
    [InlineData(LeftBy.GameClosedWhilePaused)]
    public void A_run_left_before_its_end_keeps_the_best_score_it_reached(LeftBy how)
    {
        DataManager.instance!.setHighScore(5);
        _f.ToRun();
        DataManager.instance!.addToScore(50f);
        _f.Host.RunFrames(3);
        if (how != LeftBy.GameClosed) _f.Harness.Press(ClickType.Pause);
        int reached = DataManager.instance!.getScore(false);
        // Guards the test itself: unless the run has passed the stored 5, the later comparisons
        // would say nothing about a best score being kept.
        Assert.True(reached > 5);
        if (how == LeftBy.HomeFromThePause)
        {
            _f.Harness.Press(ClickType.MainMenuPopUp);
            _f.Harness.Press(ClickType.MainMenuRestart);
            _f.ToMenu();
            Assert.Equal(reached, DataManager.instance!.getHighScore());
            // the next run starts from the kept best, and a lower score leaves it alone
            _f.Harness.Press(ClickType.PlaceholderTutorial);
            Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10), "the next run never started");
            // The second run must stand below the kept best, or leaving it could not show that a
            // lower score is not written over a higher one.
            Assert.True(DataManager.instance!.getScore(false) < reached);
            _f.Harness.Press(ClickType.Pause);
            _f.Harness.Press(ClickType.MainMenuPopUp);
            _f.Harness.Press(ClickType.MainMenuRestart);
            _f.ToMenu();
        }
        else
        {
            // With no pause to hold the score, the expected value is taken at the last moment
            // before the game closes.
            if (how == LeftBy.GameClosed) reached = DataManager.instance!.getScore(false);
            // After this the managers belong to the new launch, so the data manager is fetched
            // again below and the score it gives has come through the stored data.
            _f.Relaunch();
            _f.ToMenu();
        }
        Assert.Equal(reached, DataManager.instance!.getHighScore());
    }

    [Fact]
    public void With_the_tutorial_on_the_power_ups_wait_for_it_to_end()
    {
        // The tutorial setting is written to the player data before the scene is built, so it
        // needs a fixture of its own; the shared one has it off.
        using var f = new RunFixture(tutorial: true);
        f.ToRun();
        // Twice the usual 1.5 s delay, so a zero count shows that the tutorial is holding the
        // offer back and not just the clock.
        f.Host.RunSeconds(3);
        Assert.Equal(0, f.Gui.startupPowerUpShows);
        f.Game.showTutorial = false;
        // Leaves room for a full 1.5 s delay that begins only when the tutorial ends.
        f.Host.RunSeconds(1.6);
        Assert.Equal(1, f.Gui.startupPowerUpShows);
    }

    [Fact]
    public void Pause_freezes_the_hero_and_resume_goes_on()
    {
        _f.ToRun();
        _f.Host.RunSeconds(1);
        _f.Game.pauseGame(true);
        float d = _f.Hero.GetTotalMovedDistance();
        Vector3 p = _f.Hero.Transform.Position;
        _f.Host.RunSeconds(1);
        // Compared exactly, with no tolerance: a paused hero must not creep even by a rounding
        // step over sixty frames.
        Assert.Equal(d, _f.Hero.GetTotalMovedDistance());
        Assert.Equal(p, _f.Hero.Transform.Position);
        Assert.Equal(0f, _f.Hero.GetComponent<Animator>()!.Speed);
        _f.Game.pauseGame(false);
        _f.Host.RunSeconds(0.5);
        Assert.True(_f.Hero.GetTotalMovedDistance() > d);
    }
}

/// <summary>Play and Restart count the run and send the run-start events.</summary>
public class RunStartEventTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Play_and_restart_each_count_a_run_and_send_run_start()
    {
        var events = FirebaseAnalyticsManager.SharedInstance.RecordedEvents;
        events.Clear();
        // Compared as a difference, so the test does not depend on the number the data starts
        // with.
        int runs = DataManager.instance!.RunNumber;
        // the player's own character: the menu takes back one he does not have
        CharacterManager.instance!.SetCharacterUnlocked(CharacterType.NAVY, 0);
        CharacterManager.instance.CurrentSelChar = CharacterType.NAVY;
        _f.ToRun();
        _f.Game.OnRestartButton();
        Assert.Equal(runs + 2, DataManager.instance.RunNumber);
        var starts = events.Where(e => e.Name == "Run_Start").ToList();
        Assert.Equal(2, starts.Count);
        // Converted first, so the check does not hang on the numeric type the event stored.
        Assert.Equal((int)CharacterType.NAVY, Convert.ToInt32(starts[0].Get("CharSelection")));
    }
}
