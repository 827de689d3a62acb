using Brakkon;
using Brakkon.Driver;

namespace Brakkon.Tests.Run;

/// <summary>
/// The screens follow the run director's events: the revive offer's popup and bar, the pause
/// menu after a focus loss, the resume countdown's panel and the pause button, each seen on the
/// screens of the shipped game as a player meets them.
/// </summary>
public sealed class ScreensFollowTheRunTests : IDisposable
{
    private readonly GameHarness _h = new(new GameHarness.Options { Returning = true });

    public void Dispose() => _h.Dispose();

    private GameManager Gm => _h.Game;
    private GUIManager Gui => _h.Gui;
    private bool PauseButtonUp => Gui.pauseButton is { ActiveInHierarchy: true };
    private RevivePanel? ShownRevive => PopupManager.Instance?.Shown as RevivePanel;

    private void ToRunningRun()
    {
        _h.ToRun();
        _h.RunUntil(() => PauseButtonUp, GameHarness.Frames(2), "the run's screen has no pause button");
    }

    [Fact]
    public void A_death_opens_the_revive_popup_whose_bar_runs_down_with_the_offer_and_the_pause_button_comes_back_with_the_run()
    {
        ToRunningRun();
        _h.Data.UpdateReviveCount(10, "Test");
        Drive.Run.Die();
        _h.RunUntil(() => ShownRevive is not null, GameHarness.Frames(Gm.revivePanelDelay + 0.5), "no revive popup after the death");
        Assert.True(Gm.isReviveActive);
        Assert.False(PauseButtonUp, "the pause button stays over the revive offer");

        // the popup's bar is the offer's countdown: full as it opens, a third gone after a second of three
        _h.RunFrames(1);
        Assert.InRange(Bar(), 0.95f, 1f);
        _h.RunSeconds(1);
        Assert.Equal(Gm.reviveTimeLeft, Bar(), 3);
        Assert.InRange(Bar(), 0.6f, 0.7f);

        // paid with tokens: the popup goes, the run goes on with its pause button
        _h.Press(ClickType.Revive);
        Assert.Null(ShownRevive);
        Assert.Equal(0, PopupManager.CountOf<RevivePanel>());
        Assert.True(Gm.gameActive);
        Assert.True(PauseButtonUp, "the revived run has no pause button");

        // the second death's offer runs out: its popup goes and the results come
        Drive.Run.Die();
        _h.RunUntil(() => ShownRevive is not null, GameHarness.Frames(Gm.revivePanelDelay + 0.5), "no revive popup after the second death");
        _h.RunUntil(() => Gui.Shows(RunScreen.Results), GameHarness.Frames(Gm.ReviveTimer + 1), "the results never came after the offer ran out");
        Assert.Equal(0, PopupManager.CountOf<RevivePanel>());
        Assert.True(_h.Screens.endGame!.GameObject.ActiveInHierarchy, "the results screen is not on show");
        Assert.False(PauseButtonUp);
    }

    private float Bar() => ShownRevive!.goRevive!.FillAmount;

    [Fact]
    public void A_focus_loss_shows_the_pause_menu_and_Resume_counts_down_on_the_countdown_panel_before_the_run_goes_on()
    {
        ToRunningRun();
        _h.Host.World.SetApplicationFocus(false);
        _h.RunSeconds(0.5);
        Assert.True(Gm._gamePaused);
        Assert.Equal(GUIState.Pause, Gui.guiState);
        Assert.True(_h.Screens.pause!.GameObject.ActiveInHierarchy, "the pause menu is not on show");
        Assert.False(Gui.inGameLeftPanel!.ActiveInHierarchy, "the run's HUD stays over the pause menu");
        _h.Host.World.SetApplicationFocus(true);
        _h.RunSeconds(0.5);
        Assert.True(_h.Screens.pause.GameObject.ActiveInHierarchy, "the pause menu went with the focus back");

        _h.Press(ClickType.Resume);
        GameObject panel = Gui.countdownPanel!;
        Assert.True(panel.ActiveInHierarchy, "no countdown panel after Resume");
        Assert.True(Gm.countdown3 is { ActiveInHierarchy: true }, "the countdown does not start at 3");
        Assert.False(Gm.countdown2!.ActiveInHierarchy || Gm.countdown1!.ActiveInHierarchy, "more than one digit shows");
        Assert.False(_h.Screens.pause.GameObject.ActiveInHierarchy, "the pause menu stays over the countdown");
        Assert.False(PauseButtonUp, "the pause button shows during the countdown");
        Assert.True(Gm._gamePaused);

        _h.RunUntil(() => !Gm._gamePaused, GameHarness.Frames(3 * Gm.countdownInterval + 0.5), "the countdown never let the run go on");
        Assert.False(panel.ActiveInHierarchy, "the countdown panel stays after the countdown");
        Assert.True(PauseButtonUp, "the run has no pause button after the countdown");
        Assert.True(Gui.Shows(RunScreen.Run));
    }
}
