using Brakkon;
using Brakkon.Driver;

namespace Brakkon.Tests.Menu;

/// <summary>
/// The main menu, standing still, lets the window draw it at a low rate and keep its picture; a run
/// and the screens after it do not. Of the menu's 3D only the idle hero moves, so only his part of
/// the picture is drawn again, until Play moves the camera.
/// </summary>
public sealed class MenuIdleRateTests : IDisposable
{
    private readonly GameHarness _h = new(new GameHarness.Options { Returning = true });
    private readonly NullRenderBackend _drawn = new();

    public MenuIdleRateTests() => Graphics.Backend = _drawn;

    public void Dispose()
    {
        Graphics.Backend = null!;
        _h.Dispose();
    }

    /// <summary>A frame as the window runs it: the step, then the drawing.</summary>
    private (ViewChange change, (int X, int Y, int Width, int Height) area) DrawnFrame()
    {
        _h.Step();
        RenderPipeline.RenderFrame();
        return (_drawn.LastScreenChange, _drawn.LastScreenArea);
    }

    [Fact]
    public void Only_the_main_menu_asks_for_the_idle_rate()
    {
        _h.ToMenu();
        _h.RunFrames(2);
        Assert.Equal(GUIManager.MenuIdleFrameRate, Application.IdleFrameRate);

        _h.ToRun();
        _h.RunFrames(2);
        Assert.Equal(0, Application.IdleFrameRate);

        Drive.Run.Die();
        _h.RunUntil(() => _h.Gui.guiState != GUIState.InGame || PopupManager.Instance?.Shown is not null, GameHarness.Frames(5), "the death led nowhere");
        Assert.Equal(0, Application.IdleFrameRate);
    }

    [Fact]
    public void The_idle_menu_draws_again_only_round_its_hero_and_Play_draws_the_whole_picture()
    {
        _h.ToMenu();
        for (int i = 0; i < 10; i++) DrawnFrame();
        Camera cam = Camera.Main!;
        GameObject hero = NarrativeManager.instance!.GetActiveProfile()!.player!.gameObject!;
        int moved = 0;
        for (int i = 0; i < GameHarness.Frames(2); i++)
        {
            var (change, area) = DrawnFrame();
            Assert.True(change != ViewChange.Everything, $"frame {i} of the still menu changed the whole picture");
            if (change == ViewChange.Nothing) continue;
            moved++;
            Vector3 chest = cam.WorldToScreenPoint(hero.Transform.Position + new Vector3(0, 1.2f, 0));
            Assert.True(chest.X >= area.X && chest.X < area.X + area.Width && chest.Y >= area.Y && chest.Y < area.Y + area.Height,
                $"frame {i}: the redrawn {area} misses the hero at {chest}");
            Assert.True(area.Width * area.Height < Screen.Width * Screen.Height / 4, $"frame {i}: {area} is most of the screen");
        }
        Assert.True(moved > 0, "the idle hero never moved");

        // Play: the camera leaves the staging; the picture changes whole within a few frames, and the idle rate ends
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.PlaceholderTutorial), "no Play button on the menu");
        int whole = 0;
        for (int i = 0; i < GameHarness.Frames(1) && whole == 0; i++) if (DrawnFrame().change == ViewChange.Everything) whole++;
        Assert.True(whole > 0, "Play never changed the whole picture");
        _h.RunUntil(() => Application.IdleFrameRate == 0, GameHarness.Frames(5), "the run kept the idle rate");
    }
}
