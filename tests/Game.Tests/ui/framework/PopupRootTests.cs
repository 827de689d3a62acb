using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.UiFramework;

/// <summary>Popups of the main scene live under its UI root, whatever other roots are up.</summary>
public class PopupRootTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() { PopupManager.Clear(); _f.Dispose(); }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_popup_is_laid_out_in_the_main_scene_frame_even_with_the_system_dialog_view_up(bool systemView)
    {
        _f.ToMenu();
        if (systemView) Brakkon.Platform.AndroidSystemUIView.Install();
        _f.Host.Step();
        QuitGamePopUp? popup = PopupManager.ActivatePopUp<QuitGamePopUp>(Popup.QuitGame);
        Assert.NotNull(popup);
        _f.Host.Step();
        Assert.Same(_f.Gui.GameObject.GetComponent<UIRoot>(), UIRoot.Find(popup!.Transform));
    }
}
