/*
 * Plays runs through RunFixture and checks what a pause, a resume and a return from the background
 * do to the run, the screens, the music and the rocket hum. Most tests begin with ToRun, which
 * hands the GameManager its countdown objects and records onPauseGame in _events. A true in that
 * list is a pause and a false is the release, so its length and last entry show whether something
 * paused or resumed unasked. The host is stepped for chosen times, and state is read before and
 * after a countdown or delayed pause is due.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The cooperative pause: the countdown in real time, focus loss and the background, the snapshot, Restart and Home from a pause.</summary>
public class PauseTests : IDisposable
{
    private readonly RunFixture _f = new();
    /// <summary>
    /// The values onPauseGame has raised since ToRun, oldest first: true for a pause, false for the
    /// release.
    /// </summary>
    private readonly List<bool> _events = new();

    public void Dispose()
    {
        // The time scale is static, so the 0.25 case would otherwise slow whatever test comes
        // next.
        Time.TimeScale = 1f;
        _f.Dispose();
    }

    private GameManager Gm => _f.Game;

    /// <summary>
    /// Subscribes last, so nothing raised while the run starts gets into _events. The blocker
    /// begins inactive; a test that later finds it active knows the resume turned it on. Call this
    /// once per test, as a second call would record each event twice.
    /// </summary>
    private void ToRun()
    {
        _f.ToRun();
        _f.Host.RunSeconds(2);
        Gm.countdown1 = new GameObject("Countdown1");
        Gm.countdown2 = new GameObject("Countdown2");
        Gm.countdown3 = new GameObject("Countdown3");
        Gm.postPauseBlocker = new GameObject("PostPauseBlocker");
        Gm.postPauseBlocker.SetActive(false);
        Gm.onPauseGame += _events.Add;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]   // game time crawls; the countdown still takes three real seconds
    public void Resume_counts_three_two_one_in_real_time_and_only_then_unpauses(float timeScale)
    {
        ToRun();
        Gm.pauseGame(true, true, false);
        Assert.Equal(new[] { true }, _events);
        Assert.Equal(GUIState.Pause, _f.Gui.guiState);
        // Read while paused, so an equal reading at each mark shows that the hero stood still
        // through the countdown.
        float distance = _f.Hero.GetTotalMovedDistance();
        Time.TimeScale = timeScale;

        Gm.pauseGame(false, true, true);
        Assert.True(Gm.postPauseBlocker!.ActiveSelf);
        (double at, int digit)[] marks = { (0.5, 3), (1.5, 2), (2.5, 1), (2.95, 1) };
        // The marks are absolute times since the resume, so the loop runs the differences: 0.5, 1,
        // 1 and 0.45 seconds. The last mark, 2.95, is just short of the end; the 0.1 after the
        // loop reaches 3.05, just past it.
        double elapsed = 0;
        foreach ((double at, int digit) in marks)
        {
            _f.Host.RunSeconds(at - elapsed);
            elapsed = at;
            Assert.Equal(digit, Gm.countdownShowing);
            Assert.Equal(digit == 3, Gm.countdown3!.ActiveSelf);
            Assert.Equal(digit == 2, Gm.countdown2!.ActiveSelf);
            Assert.Equal(digit == 1, Gm.countdown1!.ActiveSelf);
            Assert.True(Gm.gamePaused);
            Assert.True(Gm._gamePaused);
            Assert.Equal(distance, _f.Hero.GetTotalMovedDistance());
        }
        // Still the pause alone: the release is announced when the countdown ends, not when it
        // starts.
        Assert.Equal(new[] { true }, _events);
        _f.Host.RunSeconds(0.1);
        Assert.False(Gm.gamePaused);
        Assert.False(Gm._gamePaused);
        Assert.Equal(new[] { true, false }, _events);
        Assert.False(Gm.countdown1!.ActiveSelf);
        Assert.False(Gm.postPauseBlocker.ActiveSelf);
        Assert.True(InputController.instance!.Enabled);
        _f.Host.RunSeconds(0.5);
        Assert.True(_f.Hero.GetTotalMovedDistance() > distance);
    }

    [Fact]
    public void Without_a_pause_clip_each_pause_quarters_the_music_from_where_the_next_call_sets_it()
    {
        ToRun();
        AudioManager audio = AudioManager.instance!;
        audio.Pause = null;
        Gm.pauseGame(true, true, false);
        Assert.Equal(0.3f * 0.25f, audio.backgroundAudio!.Volume, 4);
        // A second pause without a resume must not compound. A quarter of the lowered 0.075 would
        // be about 0.019, but the call starts again from 0.3 and gives 0.075.
        Gm.pauseGame(true, true, false);
        Assert.Equal(0.3f * 0.25f, audio.backgroundAudio.Volume, 4);
        // a pause while the revive offer is open leaves the music alone
        Gm.isReviveActive = true;
        Gm.pauseGame(true, true, false);
        // Up from 0.075 to the full 0.3: the call still sets the base volume and leaves out the
        // quartering.
        Assert.Equal(0.3f, audio.backgroundAudio.Volume, 4);
    }

    [Theory]
    [InlineData(false)]   // Home on the results
    [InlineData(true)]    // Home on the pause screen, and Yes
    public void Back_on_the_menu_its_music_plays_as_loud_as_at_launch_however_the_run_was_left(bool fromPause)
    {
        _f.ToMenu();
        // One source serves the menu and the run, so the same object is read throughout and its
        // clip tells which music is on.
        AudioSource music = AudioManager.instance!.backgroundAudio!;
        float atLaunch = music.Volume;
        ToRun();
        float inRun = music.Volume;
        if (fromPause)
        {
            _f.Harness.Press(ClickType.Pause);
            Assert.True(Gm.gamePaused, "the pause button did not pause the run");
            _f.Harness.Press(ClickType.MainMenuPopUp);
            _f.Harness.Press(ClickType.MainMenuRestart);
        }
        else
        {
            // The other way out: a death, the revive offer declined, then Home once the results
            // show it.
            Brakkon.Driver.Drive.Run.Die();
            Assert.True(_f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.ClearReviveTimer, out _) is not null, 3), "no revive offer");
            _f.Harness.Press(ClickType.ClearReviveTimer);
            Assert.True(_f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.MainMenu, out _) is not null, 10), "no Home on the results");
            _f.Harness.Press(ClickType.MainMenu);
        }
        _f.ToMenu();
        _f.Host.RunSeconds(1);
        Assert.Equal(AudioManager.instance.backgroundMusic_Menu, music.Clip);
        Assert.True(music.IsPlaying, "no menu music");
        Assert.Equal(atLaunch, music.Volume, 3);
        // and the next run's music as the first run's
        _f.Harness.Press(ClickType.PlaceholderTutorial);
        Assert.True(_f.Host.RunUntil(() => Gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10), "the next run never started");
        Assert.Equal(inRun, music.Volume, 3);
    }

    /// <summary>
    /// How the flight is over: the power-up runs out by itself, or the hero dies and the player
    /// takes Restart or Home on the results.
    /// </summary>
    public enum FlightEnd { Lands, CrashThenRestart, CrashThenHome }

    [Theory]
    [InlineData(PowerUpTypes.JetPack, FlightEnd.Lands)]
    [InlineData(PowerUpTypes.Sleigh, FlightEnd.Lands)]
    [InlineData(PowerUpTypes.JetPack, FlightEnd.CrashThenRestart)]
    [InlineData(PowerUpTypes.Sleigh, FlightEnd.CrashThenHome)]
    public void The_rocket_hum_a_resume_starts_in_a_flight_ends_with_the_flight(PowerUpTypes flight, FlightEnd end)
    {
        ToRun();
        AudioSource hum = AudioManager.instance!.soundEffectsLoopAudio!;
        Brakkon.Driver.Drive.Run.PowerUp(flight);
        _f.Host.RunSeconds(1);
        _f.Harness.Press(ClickType.Pause);
        _f.Harness.Press(ClickType.Resume);
        // three digits of a second each, then the flight goes on with its rocket
        Assert.True(_f.Host.RunUntil(() => !Gm.gamePaused, 5), "the countdown never ended");
        Assert.True(hum.IsPlaying, "the resume started no rocket hum in the flight");
        switch (end)
        {
            case FlightEnd.Lands:
                Assert.True(_f.Host.RunUntil(() => PowerUpManager.instance!.activePowerUp == PowerUpTypes.None, 30), "the flight never ended");
                break;
            default:
                // Both crash cases share the road to the results and differ in the button pressed
                // there. The hum is checked before that press, so leaving the results cannot be
                // what silences it.
                Brakkon.Driver.Drive.Run.Die();
                Assert.True(_f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.ClearReviveTimer, out _) is not null, 3), "no revive offer");
                _f.Harness.Press(ClickType.ClearReviveTimer);
                ClickType next = end == FlightEnd.CrashThenRestart ? ClickType.Restart : ClickType.MainMenu;
                Assert.True(_f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(next, out _) is not null, 10), $"no {next} on the results");
                Assert.False(hum.IsPlaying, "the rocket hums over the results");
                _f.Harness.Press(next);
                if (end == FlightEnd.CrashThenHome) _f.ToMenu();
                else Assert.True(_f.Host.RunUntil(() => Gm.gameActive, 10), "the next run never started");
                break;
        }
        // Two more seconds give a hum that starts late, after the flight, time to show itself.
        _f.Host.RunSeconds(2);
        Assert.False(hum.IsPlaying, $"the rocket still hums after the flight ({end})");
    }

    [Theory]
    [InlineData(false)]   // the window loses focus
    [InlineData(true)]    // the application goes to the background
    public void An_absence_during_a_run_ends_on_the_pause_menu_with_the_run_paused(bool background)
    {
        ToRun();
        if (background) _f.Host.Pause(true); else _f.Host.World.SetApplicationFocus(false);
        // The pause does not come with the focus loss itself: one step after it the run is still
        // unpaused, as the Restart and Home test checks. Half a second lets it arrive.
        _f.Host.RunSeconds(0.5);
        Assert.True(Gm.gamePaused);
        Assert.True(Gm._gamePaused);
        Assert.Equal(GUIState.Pause, _f.Gui.guiState);
        Assert.True(_f.Gui.pauseMenuShown);
        if (background) _f.Host.Pause(false); else _f.Host.World.SetApplicationFocus(true);
        _f.Host.RunSeconds(1);
        // coming back leaves the run paused on the menu until the player resumes
        Assert.True(Gm.gamePaused);
        Assert.True(_events[^1]);
    }

    [Fact]
    public void No_absence_pause_outside_a_run()
    {
        _f.ToMenu();
        _f.Host.World.SetApplicationFocus(false);
        // The same wait that brings the pause menu up in a run, so a delayed pause would be seen
        // here too.
        _f.Host.RunSeconds(0.5);
        Assert.False(Gm.gamePaused);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
    }

    [Fact]
    public void A_focus_regain_restores_this_runs_snapshot_never_an_earlier_runs_score()
    {
        DataManager data = DataManager.instance!;
        // an earlier run (or an earlier launch) left its snapshot behind
        data.SetScoreOnPause(9999);
        data.SetCoinsOnPause(44);
        ToRun();
        // The run has already scored for two seconds. Zeroing makes the expected result 0, while
        // the stale snapshot would show as 9999 and 44.
        data.score = 0;
        data.levelCoins = 0;
        _f.Host.World.SetApplicationFocus(false);
        _f.Host.World.SetApplicationFocus(true);
        Assert.Equal(0, data.getScore(false));
        Assert.Equal(0, data.levelCoins);

        // what this run stored comes back
        data.score = 120.7f;
        data.levelCoins = 9;
        _f.Host.World.SetApplicationFocus(false);
        // Cleared between loss and regain, so the snapshot is the one source the values can return
        // from. No frame is stepped, so storing and restoring both happen inside the focus calls.
        // The 120.7 reads back as 120.
        data.score = 0;
        data.levelCoins = 0;
        _f.Host.World.SetApplicationFocus(true);
        Assert.Equal(120, data.getScore(false));
        Assert.Equal(9, data.levelCoins);
    }

    /// <summary>
    /// What is still under way when the player leaves: the countdown to a resume, or the pause menu
    /// that a focus loss has set going.
    /// </summary>
    public enum Pending { Countdown, PauseMenu }

    [Theory]
    [InlineData(Pending.Countdown, true)]
    [InlineData(Pending.Countdown, false)]
    [InlineData(Pending.PauseMenu, true)]
    [InlineData(Pending.PauseMenu, false)]
    public void Restart_and_home_from_a_pause_leave_no_pause_task_behind(Pending pending, bool restart)
    {
        ToRun();
        if (pending == Pending.Countdown)
        {
            Gm.pauseGame(true, true, false);
            Gm.pauseGame(false, true, true);
        }
        else
        {
            // the window lost focus: the pause menu is on its way when the player leaves the run
            _f.Host.World.SetApplicationFocus(false);
            _f.Host.Step();
            Assert.False(Gm.gamePaused);
            _f.Host.World.SetApplicationFocus(true);
        }
        _f.Host.Step();
        int before = _events.Count;
        // Noted rather than assumed, because the expected event and quit counts below depend on
        // whether the run was paused at this moment.
        bool paused = Gm.gamePaused;
        if (restart) Gm.OnRestartButton();
        else Gm.backToMainMenu(true);
        // Counted before another frame runs, so the release has to come from within the button's
        // own call.
        int atLeave = _events.Count;
        // a paused run is released once
        Assert.Equal(paused ? before + 1 : before, atLeave);
        // Longer than the three-second countdown and the delay of a focus pause, so a task left
        // behind would have fired by now.
        _f.Host.RunSeconds(4);
        // and nothing pauses or resumes afterwards
        Assert.Equal(atLeave, _events.Count);
        Assert.False(Gm.gamePaused);
        Assert.False(Gm._gamePaused);
        Assert.Equal(0, Gm.countdownShowing);
        Assert.False(Gm.postPauseBlocker!.ActiveSelf);
        Assert.Equal(restart ? GUIState.InGame : GUIState.MainMenu, _f.Gui.guiState);
        Assert.Equal(restart, Gm.gameActive);
        // the abandoned run is a quit: no offer, no results, nothing banked
        Assert.Equal(0, Gm.tally.deaths);
        Assert.Equal(0, Gm.tally.runsEnded);
        // A quit is tallied when the run was paused as the player left it, otherwise none.
        Assert.Equal(paused ? 1 : 0, Gm.tally.quits);
        Assert.NotEqual(GUIState.EndGame, _f.Gui.guiState);
    }
}
