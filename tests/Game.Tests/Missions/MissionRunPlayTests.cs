/*
 * Plays chosen mission sets in the full game, from the menu through the run to the pause and
 * result screens, and checks when missions complete and what their rows show. OnSet stores a set
 * number and relaunches, then ToRun taps Play and waits for the run. From there a test lets the
 * hero run, places pick-ups or writes counters directly. Missions must be looked up after OnSet,
 * since the relaunch is what brings up the stored set. Waits go through RunUntil, which is given a
 * limit and a message for when the condition never comes.
 */
using Brakkon;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Missions;

/// <summary>
/// Mission sets played in real runs of the game: the hero runs, the counters grow as the run
/// grows them, and each mission completes at the point the player reads on its row.
/// </summary>
public sealed class MissionRunPlayTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up on each use, so it follows the manager of the current launch after OnSet has
    /// relaunched the game.
    /// </summary>
    private MissionManager Missions => MissionManager.instance!;
    private float RunDistance => PlayerController.instance!.totalMoveDistance;

    /// <summary>A returning player on the given set (the menu up, its welcome popups put away).</summary>
    private void OnSet(int set, Action? stored = null)
    {
        // The data manager is written to only once the menu is up, so start-up has finished before
        // the stored values change.
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Data.SetMissionSetCount(set);
        // Extra values go in before the relaunch, so the game starts from them together with the
        // set number.
        stored?.Invoke();
        _f.Relaunch();
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        // Popups can appear some frames after the menu, so one second's worth of turns is spent
        // here, each either closing the popup that is up or running a frame.
        for (int frame = 0; frame < GameHarness.Fps; frame++)
        {
            if (PopupManager.PopupActive) _f.Harness.Back();
            else _f.Host.RunFrames(1);
        }
        // Stops the test here if the relaunch did not load the wanted set, before a later check
        // can fail for a less clear reason.
        Assert.All(Missions.activeMissions, m => Assert.Equal(set, m!.missionType));
    }

    private void ToRun()
    {
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        // Both the run flag and the in-game screen are awaited, so callers can press Pause or
        // write counters straight away.
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
    }

    /// <summary>
    /// Single throws when the id is missing or doubled, so a wrong set or a mistyped id fails at
    /// the lookup.
    /// </summary>
    private Mission Slot(string id) => Missions.activeMissions.Single(m => m!.id == id)!;

    /// <summary>A pick-up of the track's own template at the hero's chest, where a touch is sure.</summary>
    private void PickUp(string template)
    {
        // A copy is placed, so being picked up switches off the copy and leaves the loaded
        // template usable for the next call.
        GameObject copy = EngineObject.Instantiate(Resources.Load<GameObject>("Track/PowerUps/" + template)!);
        copy.Transform.Position = PlayerController.instance!.Transform.Position + new Vector3(0f, 0.7f, 0f);
        // Gives the touch a few frames to register; the copy being inactive afterwards is the sign
        // that it was taken.
        _f.Host.RunFrames(3);
        Assert.False(copy.ActiveSelf, template + " was not picked up");
    }

    [Theory]
    [InlineData(6, "PowerUp_CoinMagnet", 1)]
    [InlineData(10, "PowerUp_CoinMagnet", 1)]
    [InlineData(12, "PowerUp_Invincibility", 1)]
    [InlineData(29, "PowerUp_CoinMagnet", 2)]
    [InlineData(46, "PowerUp_CoinMagnet", 3)]
    public void A_sets_pick_up_mission_completes_with_the_pick_ups_the_track_lays(int set, string pickup, int goal)
    {
        OnSet(set);
        Mission easy = Missions.activeMissions[(int)MissionDifficulty.Easy]!;
        Assert.Equal(goal, easy.missionGoal);
        ToRun();
        _f.Game.godMode = true;
        for (int i = 0; i < goal; i++)
        {
            // Checked before each pick-up, so early completion fails too. With a goal of 3 the
            // mission must be open after 0, 1 and 2 pick-ups and done after the third.
            Assert.False(easy.IsCompleted(), $"{easy.id} completed after {i} of {goal}");
            PickUp(pickup);
        }
        _f.Host.RunFrames(2);
        Assert.True(easy.IsCompleted(), $"{easy.id} (set {set}) was not completed by {goal} x {pickup}");
    }

    [Fact]
    public void A_lifetime_distance_reached_mid_run_leaves_the_runs_own_distance_missions_counting_the_whole_run()
    {
        // set three: 330 in one run, 2000 in all, and a run that ends between 500 and 800
        OnSet(3, () =>
        {
            // At progression level 0 the one-run goal stays 330; at level 2 the same mission asks
            // for 330 x 3 = 990.
            _f.Data.SetProgressionLevel(0);
            _f.Data.SetCumulativeDistanceMoved_LifeTime(1900f);
            _f.Data.SaveCumulativeDistanceMoved_LifeTime();
        });
        Mission oneRun = Slot("Run_1000_OneRun"), lifetime = Slot("Run_2000"), finish = Slot("Finish_500_Game");
        ToRun();
        _f.RunUntil(() => lifetime.IsCompleted(), 60, "the lifetime distance never reached 2000");
        float at = RunDistance;
        // Starting from a stored 1900, the lifetime goal of 2000 is met about 100 into the run,
        // well before the one-run goal.
        Assert.InRange(at, 90f, 140f);
        Assert.False(oneRun.IsCompleted());
        // If the lifetime completion restarted the run's own distance, this would complete near
        // 100 + 330 = 430, outside the range checked next.
        _f.RunUntil(() => oneRun.IsCompleted(), 60, "the one-run distance never completed");
        // completed when the run's distance reached its goal, not that far past the lifetime's completion
        Assert.InRange(RunDistance, 330f, 345f);
        // 560 is inside the 500 to 800 window, and the mission is checked only after the run has
        // ended there.
        _f.RunUntil(() => RunDistance >= 560f, 60, "the run never reached 560");
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        // Either results screen will do, because this test is about the mission and not about
        // which screen follows.
        _f.RunUntil(() => !_f.Game.gameActive && (_f.Gui.guiState is GUIState.MissionComplete or GUIState.EndGame), 10, "the run never ended");
        Assert.True(finish.IsCompleted(), "a run that ended at " + RunDistance + " is not counted as ending between 500 and 800");
    }

    [Fact]
    public void A_set_finished_in_a_run_shows_on_the_mission_screen_against_the_goals_its_rows_counted_to()
    {
        // set three at level 3: the one-run distance counts to 330 x 3
        OnSet(3, () => _f.Data.SetProgressionLevel(2));
        Mission oneRun = Slot("Run_1000_OneRun");
        ToRun();
        // 400 is past the base goal of 330 but short of 990, so the row shows whether the level's
        // factor is applied.
        _f.Data.cumulativeDistanceForMission = 400f;
        _f.Host.RunFrames(2);
        _f.Harness.Press(ClickType.Pause);
        while (PopupManager.PopupActive) _f.Harness.Back();
        // Pause rows stand in the same order as the active missions, so a mission's index finds
        // its row.
        MissionRow pauseRow = _f.Screens.pause!.rows[Array.IndexOf(Missions.activeMissions, oneRun)];
        Assert.Equal("400/990", pauseRow.info!.Text);
        _f.Harness.Press(ClickType.Resume);
        _f.RunUntil(() => _f.Game.gameActive && !_f.Game._gamePaused, 5, "the run never went on");

        // Meets the one-run and lifetime goals now; the third mission needs the run to end, with
        // the 600 set below falling in its window.
        _f.Data.cumulativeDistanceForMission = 990f;
        _f.Data.SetCumulativeDistanceMoved_LifeTime(2000f);
        _f.Host.RunFrames(2);
        Assert.True(oneRun.IsCompleted());
        _f.Data.totalMovedDistanceForMission = 600f;
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => !_f.Game.gameActive && _f.Gui.guiState == GUIState.MissionComplete, 10, "the run never ended on the mission screen");
        MissionRow[] rows = _f.Screens.missionComplete!.rows;
        // The finish mission reads 500/500 after a run of 600, so the row shows progress no higher
        // than its goal.
        Assert.Equal(new[] { "990/990", "2000/2000", "500/500" }, rows.Select(r => r.info!.Text));
    }

    [Fact]
    public void A_time_mission_finished_mid_run_keeps_the_runs_seconds_in_the_players_time_played()
    {
        // set seven: survive 30 seconds in one run
        OnSet(7);
        Mission survive = Slot("Survive_30_SingleRun");
        // The total is taken before the run so that only this run's seconds are compared at the
        // end.
        int before = _f.Data.GetTotalTimePlayerSurvived();
        ToRun();
        _f.RunUntil(() => survive.IsCompleted(), 40, "surviving 30 seconds never completed");
        Assert.InRange(_f.Data.GetPlayerTimeSurvived(), 30f, 31f);
        _f.Harness.RunSeconds(10);
        Assert.True(_f.Game.gameActive, "the run ended early");
        // The seconds must go on from 30 to 40. A counter zeroed by the completion would read
        // about 10 here and bank too little time below.
        Assert.InRange(_f.Data.GetPlayerTimeSurvived(), 40f, 41f);
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => !_f.Game.gameActive && (_f.Gui.guiState is GUIState.MissionComplete or GUIState.EndGame), 10, "the run never ended");
        Assert.InRange(_f.Data.GetTotalTimePlayerSurvived() - before, 40, 41);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a mission was just finished: its toast is still up when the player pauses
    public void The_pause_screen_reads_what_is_left_of_each_mission(bool toastUp)
    {
        OnSet(1);
        ToRun();
        // 30 of 100 coins gives the row both of its figures: 30/100 as progress and 100 - 30 = 70
        // to go.
        _f.Data.SetLeftCoins(30);
        _f.Host.RunFrames(2);
        if (toastUp)
        {
            // Finishing the jump mission raises the toast, so Pause is pressed while a popup is
            // showing and must still reach the pause screen.
            _f.Data.SetJumpCount(20);
            _f.Host.RunFrames(2);
            Assert.True(PopupManager.Instance?.Shown is PopUpMissionNotification, "no mission toast: " + _f.Harness.Where());
        }
        _f.Harness.Press(ClickType.Pause);
        _f.Host.RunFrames(2);
        MissionRow left = _f.Screens.pause!.rows[Array.IndexOf(Missions.activeMissions, Slot("Collect_100C_Left"))];
        Assert.Equal("30/100", left.info!.Text);
        Assert.Equal("Collect coins in the left lane. (70 to go)", left.description!.Text);
        Assert.Equal(GUIState.Pause, _f.Gui.guiState);
    }

    [Fact]
    public void A_set_finished_in_a_run_is_levelled_up_from_the_pause_screen_with_the_sets_stars()
    {
        OnSet(1);
        ToRun();
        // the first set's counters reach their goals in the run
        _f.Data.SetJumpCount(20);
        _f.Data.SetLeftCoins(100);
        _f.Data.SetNumOfSpeedPowerUpsCollectedForMission(5);
        _f.RunUntil(() => Missions.IsLevelUp(), 1, "the set never finished");
        // Four seconds of frames let the toasts finish, so that the level-up popup can be the one
        // shown over the pause screen.
        _f.Host.RunFrames(GameHarness.Frames(4));   // the completion toasts go
        _f.Harness.Press(ClickType.Pause);
        _f.RunUntil(() => PopupManager.Instance?.Shown is LevelUpPopup, 2, "the pause screen offered no level-up");
        _f.Harness.Back();                          // the popup's Continue
        _f.RunUntil(() => _f.Screens.levelUp!.GameObject.ActiveInHierarchy, 1, "the level-up screen never came");
        // the set's 1 + 2 + 3 stars are there for the level-up to take
        int required = LevelUpManager.instance!.GetNumberOfStarsRequiredforCurrenLevel();
        // The six stars are there although the run has not ended, so the level-up reached from the
        // pause screen can be paid for.
        Assert.Equal(6, _f.Data.GetStarCount());
        _f.TapOrFail(_f.Screens.levelUp!.Collectbtn, "Collect");
        Assert.Equal(1, _f.Data.GetProgressionLevel());
        Assert.Equal(6 - required, _f.Data.GetStarCount());
        // The game is still paused, so collecting leads back to the pause screen and not to the
        // results.
        _f.RunUntil(() => _f.Gui.guiState == GUIState.Pause, 1, "Collect left the player on the level-up screen: " + _f.Harness.Where());
        // shown again, nothing is paid twice
        _f.Gui.showGUI(GUIState.LevelUp);
        Assert.Equal(6 - required, _f.Data.GetStarCount());
    }
}
