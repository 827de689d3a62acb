using Brakkon;
using Brakkon.Driver;

namespace Brakkon.Tests.Menu;

/// <summary>The main menu, standing still, lets the window draw it at a low rate; a run and the screens after it do not.</summary>
public sealed class MenuIdleRateTests : IDisposable
{
    private readonly GameHarness _h = new(new GameHarness.Options { Returning = true });

    public void Dispose() => _h.Dispose();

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
}
