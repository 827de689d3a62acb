/*
 * Plays the game's screens through a `ScreensFixture` and sends a second input while the first is
 * still taking effect, then checks that the game settles in one consistent state. `ToRun` goes
 * from the main menu into a live run, and `ToResults` builds on it to reach the results screen.
 * The tests act on a tap at once, let the host run for a while, and only then read the state, so
 * the order of taps and waits is what they test. Both the game's state and the screens on show are
 * checked, since one can change before the other.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Run;

/// <summary>
/// The player's hand at odd moments: a button tapped while the game is between two states (the
/// resume countdown, the way from the results to the menu), an absence in a run's first moments.
/// Each plays the screens through the UI camera, as a finger would.
/// </summary>
public sealed class OddMomentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each case has a fixture of
    /// its own, and `Dispose` ends it even when an assert fails.
    /// </summary>
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Game;

    /// <summary>
    /// Returns only when the run is live and the state is `InGame`. The two do not come together,
    /// so a test that needs the moment between them has to tap Play itself.
    /// </summary>
    private void ToRun()
    {
        _f.RunUntil(() => Gm.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => Gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
    }

    /// <summary>
    /// Ends the run by calling `gameOver` directly, so no obstacle has to be met first. The wait
    /// asks for the state and the panel together, because a tap needs the panel on show.
    /// </summary>
    private void ToResults()
    {
        ToRun();
        _f.Host.RunSeconds(1);
        Gm.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && _f.Screens.endGame!.GameObject.ActiveInHierarchy, 10, "the results never came");
        _f.Host.RunSeconds(1);
    }

    public enum Stocked { Shield, Magnet, SpeedBoost, CoinDoubler }

    [Theory]
    [InlineData(Stocked.Shield)]
    [InlineData(Stocked.Magnet)]
    [InlineData(Stocked.SpeedBoost)]
    [InlineData(Stocked.CoinDoubler)]
    public void A_power_up_button_tapped_during_the_resume_countdown_starts_nothing_until_the_run_goes_on(Stocked kind)
    {
        DataManager data = _f.Data;
        // A delegate and not a number: each call reads the count afresh, so the same `stock()` can
        // give 2 during the countdown and 1 after the tap that counts.
        Func<int> stock = kind switch
        {
            Stocked.Shield => data.GetShieldCount,
            Stocked.Magnet => data.GetMagnetCount,
            Stocked.SpeedBoost => data.GetSpeedBoostCount,
            _ => data.GetCoinDoublerCount,
        };
        // Stocked before the run begins, as the button waited for below is that of a stocked
        // power-up. With two in hand, one use leaves 1, which tells a single use from a double
        // one.
        switch (kind)
        {
            case Stocked.Shield: data.UpdateShieldCount(2); break;
            case Stocked.Magnet: data.UpdateMagnetCount(2); break;
            case Stocked.SpeedBoost: data.UpdateSpeedBoostCount(2); break;
            default: data.UpdateCoinDoublerCount(2); break;
        }
        ToRun();
        InGameRightPanel panel = InGameRightPanel.instance!;
        GameObject button = kind switch
        {
            Stocked.Shield => panel.shieldbtn!,
            Stocked.Magnet => panel.magnetbtn!,
            Stocked.SpeedBoost => panel.speedboostbtn!,
            _ => panel.doublecoinbtn!,
        };
        // past the start-up offers the stocked power-ups stand on the run's right
        _f.RunUntil(() => button.ActiveInHierarchy, 12, "the " + kind + " button never came");
        _f.Host.RunFrames(2);

        _f.Harness.Press(ClickType.Pause);
        _f.TapOrFail(_f.Screens.pause!.Resume, "Resume");
        // Resume only starts the countdown: one second in, `countdownShowing` is above 0 and
        // `_gamePaused` still true. The tap below must fall inside this stretch.
        _f.Host.RunSeconds(1);
        Assert.True(Gm.countdownShowing > 0, "the countdown is not running");
        Assert.True(Gm._gamePaused);
        // The result of this tap is left unread, since a button that refuses it and a game that
        // ignores it are equally good here.
        _f.Tap(button.GetComponent<UIHitArea>()!);
        _f.Host.RunSeconds(0.5);
        // the world stands still for the countdown: nothing of the run starts or is spent meanwhile
        Assert.Equal(PowerUpTypes.None, PowerUpManager.instance!.getActivePowerUp());
        Assert.Equal(2, stock());
        Assert.False(PopupManager.PopupActive, "a popup opened over the countdown: " + PopupManager.Instance?.Shown?.GetType().Name);

        _f.RunUntil(() => !Gm._gamePaused, 4, "the countdown never ended");
        _f.Host.RunFrames(2);
        // Here the tap must be taken. The same button working now shows that the countdown was
        // what held it back before.
        Assert.True(_f.Tap(button.GetComponent<UIHitArea>()!), "the " + kind + " button cannot be tapped once the run goes on");
        Assert.NotEqual(PowerUpTypes.None, PowerUpManager.instance!.getActivePowerUp());
        Assert.Equal(1, stock());
    }

    public enum SecondHand { Restart, HomeAgain, BackKey }

    [Theory]
    [InlineData(SecondHand.Restart)]
    [InlineData(SecondHand.HomeAgain)]
    [InlineData(SecondHand.BackKey)]
    public void A_second_hand_on_the_results_while_home_leads_to_the_menu_leaves_one_screen_and_the_run_as_it_shows(SecondHand second)
    {
        ToResults();
        EndGamePanel end = _f.Screens.endGame!;
        // Taken before Home is tapped, to tell the outcomes apart: from 1, a restart that wins
        // gives 2, and a return to the menu leaves 1.
        int runs = GameManager.TotalGamesPlayed;
        _f.TapOrFail(end.Home, "Home");
        // the very next moment, before the menu is up
        switch (second)
        {
            // Home may already have hidden the results. Then there is nothing to tap, and the case
            // goes on as a single tap on Home.
            case SecondHand.Restart: if (end.Restart!.GameObject.ActiveInHierarchy) _f.Tap(end.Restart); break;
            case SecondHand.HomeAgain: if (end.Home!.GameObject.ActiveInHierarchy) _f.Tap(end.Home); break;
            default: _f.Harness.Back(); break;
        }
        _f.Host.RunSeconds(3);
        MainMenuPanel menu = _f.Screens.mainMenu!;
        // Either hand may win. What must hold is that the state, the screen and the count of runs
        // agree with the winner.
        if (Gm.gameActive)
        {
            // the restart won: a run, with its screen and without the menu
            Assert.Equal(GUIState.InGame, _f.Gui.guiState);
            Assert.False(menu.GameObject.ActiveInHierarchy, "the main menu stands over a live run");
            Assert.Equal(runs + 1, GameManager.TotalGamesPlayed);
        }
        else
        {
            Assert.True(Gm.MenuReady, "not on the main menu: " + _f.Harness.Where());
            Assert.True(menu.GameObject.ActiveInHierarchy);
            Assert.Equal(runs, GameManager.TotalGamesPlayed);
        }
        Assert.False(end.GameObject.ActiveInHierarchy, "the results are still up");
        // and the menu's own Play still leads into a run
        if (!Gm.gameActive)
        {
            _f.TapOrFail(menu.Play, "Play");
            _f.RunUntil(() => Gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started from the menu");
        }
    }

    public enum PauseHand { HomeAgain, Resume, Settings, BackKey }

    [Theory]
    [InlineData(PauseHand.HomeAgain)]
    [InlineData(PauseHand.Resume)]
    [InlineData(PauseHand.Settings)]
    [InlineData(PauseHand.BackKey)]
    public void A_second_hand_on_the_pause_screen_while_leaving_the_run_leaves_the_menu_with_nothing_over_it(PauseHand second)
    {
        ToRun();
        _f.Host.RunSeconds(1);
        _f.Harness.Press(ClickType.Pause);
        PausePanel pause = _f.Screens.pause!;
        _f.TapOrFail(pause.MainMenu, "the pause screen's Home");
        // `IsType` fails on null as well as on another popup, so this also proves that the popup
        // opened.
        MainMenuPopUp leave = Assert.IsType<MainMenuPopUp>(PopupManager.Instance?.Shown);
        _f.TapOrFail(leave.Yes_btn, "Yes on the leave-the-run popup");
        // the very next moment, before the menu is up
        PanelButton? button = second switch
        {
            PauseHand.HomeAgain => pause.MainMenu,
            PauseHand.Resume => pause.Resume,
            PauseHand.Settings => pause.Settings,
            _ => null,
        };
        // Null stands for the back key, which has no button on the screen.
        if (button is null) _f.Harness.Back();
        else if (button.GameObject.ActiveInHierarchy) _f.Tap(button);
        _f.Host.RunSeconds(3);
        // Unlike on the results, one outcome is allowed here: after Yes the run is left, whatever
        // the second hand does, even Resume.
        Assert.True(Gm.MenuReady, "not on the main menu: " + _f.Harness.Where());
        Assert.False(Gm.gameActive);
        Assert.False(PopupManager.PopupActive, "a popup stands over the menu: " + PopupManager.Instance?.Shown?.GetType().Name);
        Assert.False(pause.GameObject.ActiveInHierarchy, "the pause screen is still up");
        Assert.False(_f.Gui.settingsPanel!.ActiveInHierarchy, "the settings screen stands over the menu");
        Assert.False(_f.Game.gamePaused);
    }

    [Theory]
    [InlineData(false)]   // the window loses focus
    [InlineData(true)]    // the application goes to the background
    public void An_absence_before_the_runs_screen_is_up_pauses_the_run_and_the_hero_takes_no_swipe_until_resumed(bool background)
    {
        _f.RunUntil(() => Gm.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        // the run is live, its screen not up yet
        _f.RunUntil(() => Gm.gameActive, 10, "the run never started");
        // Guards the test's premise: if the run's screen were already up, the absence would come
        // too late to test this moment.
        Assert.NotEqual(GUIState.InGame, _f.Gui.guiState);
        if (background) _f.Host.Pause(true); else _f.Host.World.SetApplicationFocus(false);
        _f.Host.RunFrames(3);
        if (background) _f.Host.Pause(false); else _f.Host.World.SetApplicationFocus(true);
        // Time enough after the return to show that neither coming back nor the run's start-up
        // lifts the pause.
        _f.Host.RunSeconds(3);
        Assert.True(Gm._gamePaused, "the run is not paused");
        Assert.Equal(GUIState.Pause, _f.Gui.guiState);
        Assert.True(_f.Screens.pause!.GameObject.ActiveInHierarchy, "the pause screen is not up");

        // The jump count shows whether the swipe up was taken, the lane whether a sideways move
        // was.
        int jumps = _f.Data.JumpCount_OneRun;
        SlotPosition lane = _f.Run.Hero.getCurrentSlotPosition();
        _f.Run.SwipeUp();
        _f.Run.SwipeRight();
        _f.Host.Input.KeyPress(KeyCode.LeftArrow);
        _f.Host.RunFrames(2);
        Assert.Equal(jumps, _f.Data.JumpCount_OneRun);
        Assert.Equal(lane, _f.Run.Hero.getCurrentSlotPosition());

        // resumed, the same hand steers again
        _f.TapOrFail(_f.Screens.pause.Resume, "Resume");
        _f.RunUntil(() => !Gm._gamePaused, 4, "the countdown never ended");
        _f.Host.RunFrames(2);
        Assert.Equal(GUIState.InGame, _f.Gui.guiState);
        // The swipe ignored during the pause now changes the lane, so it was the pause that
        // stopped it.
        _f.Run.SwipeRight();
        Assert.NotEqual(lane, _f.Run.Hero.getCurrentSlotPosition());
    }
}
