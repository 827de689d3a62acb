using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Run;

/// <summary>
/// A finger on the glass across a break in the run (a crash and its revive, a pause and its
/// countdown): whatever that touch did before the break, the player's next swipe once the run
/// goes on moves the hero the way it goes, and a touch the run never saw begin steers nothing.
/// </summary>
public sealed class TouchAcrossBreaksTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameManager Gm => _f.Game;
    private PlayerController Hero => _f.Run.Hero;
    private InputFeed Fingers => _f.Host.Input;
    private static readonly Vector2 Centre = RunFixture.Centre;

    private void ToRun()
    {
        _f.RunUntil(() => Gm.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => Gm.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        // past the start-up offers
        _f.Host.RunSeconds(3);
    }

    /// <summary>A sideways stroke whose lane change fires while the finger stays down.</summary>
    private void SwipeLeftAndHold()
    {
        Fingers.TouchDown(0, Centre);
        _f.Host.RunFrames(1);
        for (int i = 1; i <= 4; i++)
        {
            Fingers.TouchMove(0, Centre + new Vector2(-30 * i, 0));
            _f.Host.RunFrames(1);
        }
        _f.RunUntil(() => Hero.getCurrentSlotPosition() == SlotPosition.Left, 1, "the swipe left moved the hero nowhere");
    }

    public enum Break { CrashThenRevive, PauseThenResume }

    [Theory]
    [InlineData(Break.CrashThenRevive)]
    [InlineData(Break.PauseThenResume)]
    public void The_first_swipe_after_a_break_begun_mid_stroke_moves_the_hero(Break brk)
    {
        _f.Data.UpdateReviveCount(10, "test");
        ToRun();
        SwipeLeftAndHold();
        if (brk == Break.CrashThenRevive)
        {
            Gm.gameOver(GameOverType.Pit, true, null, true);
            _f.Host.RunFrames(2);
            // the finger comes off the glass while the hero is down
            Fingers.TouchUp(0, Centre + new Vector2(-130, 0));
            _f.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 3, "the revive offer never opened");
            _f.Harness.Press(ClickType.Revive);
            Assert.True(Gm.gameActive, "the revive did not bring the run back: " + _f.Harness.Where());
        }
        else
        {
            // another finger taps pause while the first is still down; both come off on the pause screen
            Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Pause), "no pause button");
            _f.Host.RunFrames(1);
            Fingers.TouchUp(0, Centre + new Vector2(-130, 0));
            _f.Host.RunFrames(2);
            _f.Harness.Press(ClickType.Resume);
            _f.RunUntil(() => !Gm._gamePaused, 4, "the countdown never ended");
        }
        _f.Host.RunSeconds(2.5);
        SlotPosition before = Hero.getCurrentSlotPosition();
        _f.Run.SwipeRight();
        _f.Host.RunFrames(3);
        Assert.True(Hero.getCurrentSlotPosition() != before, $"the first swipe right after the {brk} did nothing (lane {before}): " + _f.Harness.Where());
    }

    [Fact]
    public void A_finger_put_down_during_the_resume_countdown_steers_nothing_from_where_an_earlier_touch_began()
    {
        ToRun();
        // the pause button's own tap: its finger comes off as the run stops
        Assert.True(_f.Tap(_f.Gui.pauseButton!.GetComponentInChildren<UIHitArea>()!), "the pause button could not be tapped");
        Assert.True(Gm.gamePaused, "the pause button did not pause: " + _f.Harness.Where());
        _f.TapOrFail(_f.Screens.pause!.Resume, "Resume");
        _f.Host.RunSeconds(1);
        Assert.True(Gm.countdownShowing > 0, "no countdown");
        // a finger goes down during the countdown, off to the side, and rests there
        Vector2 at = Centre + new Vector2(200, 0);
        Fingers.TouchDown(0, at);
        _f.RunUntil(() => !Gm._gamePaused, 4, "the countdown never ended");
        SlotPosition lane = Hero.getCurrentSlotPosition();
        bool jumping = Hero.isJumping, sliding = Hero.isSliding;
        // it creeps a few pixels, far short of a swipe of its own
        for (int i = 1; i <= 3; i++)
        {
            Fingers.TouchMove(0, at + new Vector2(0, 2 * i));
            _f.Host.RunFrames(1);
        }
        _f.Host.RunFrames(10);
        Assert.Equal(lane, Hero.getCurrentSlotPosition());
        Assert.Equal(jumping, Hero.isJumping);
        Assert.Equal(sliding, Hero.isSliding);
        Fingers.TouchUp(0, at + new Vector2(0, 6));
        _f.Host.RunFrames(2);
        // and the next stroke is the player's own
        _f.Run.SwipeRight();
        Assert.NotEqual(lane, Hero.getCurrentSlotPosition());
    }
    [Fact]
    public void The_tap_on_Revive_throws_nothing_even_where_the_last_stroke_of_the_run_began()
    {
        _f.Data.UpdateReviveCount(10, "test");
        ToRun();
        // a first offer, to know where its Revive button stands, declined
        Gm.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 3, "the revive offer never opened");
        _f.Host.RunFrames(2);
        UIHitArea revive = RevivePanel.instance!.reviveButtonOnCenter!.GetComponentInChildren<UIHitArea>()!;
        Vector2 at = GameHarness.ScreenPoint(revive.Transform);
        _f.Harness.Press(ClickType.ClearReviveTimer);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame, 5, "no results");
        _f.Harness.Press(ClickType.Restart);
        _f.RunUntil(() => Gm.gameActive && _f.Gui.guiState == GUIState.InGame, 5, "the restart never ran");
        _f.Host.RunSeconds(3);
        // a jump begun just there, then the crash
        _f.Run.Swipe(at, at + new Vector2(0, 120));
        Gm.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 3, "the second offer never opened");
        _f.Host.RunFrames(2);
        int thrown = WeaponHandler.instance!.m_currentweaponIndex;
        Assert.True(_f.Tap(RevivePanel.instance!.reviveButtonOnCenter!.GetComponentInChildren<UIHitArea>()!), "Revive could not be tapped");
        Assert.True(Gm.gameActive, "the tap did not revive: " + _f.Harness.Where());
        _f.Host.RunFrames(3);
        Assert.Equal(thrown, WeaponHandler.instance!.m_currentweaponIndex);
    }
}
