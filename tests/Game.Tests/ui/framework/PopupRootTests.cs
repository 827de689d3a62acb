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

/// <summary>The coin icons that fly to the HUD counter share the HUD's root, not the system dialog view's.</summary>
public class CoinIconRootTests : IDisposable
{
    private readonly RunFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Coin_icons_fly_in_the_main_scene_frame()
    {
        // the first scene put the system dialog view up long before the main scene's root
        Brakkon.Platform.AndroidSystemUIView.Install();
        UIRoot main = _f.Gui.GameObject.GetComponent<UIRoot>()!;
        main.Enabled = false;
        main.Enabled = true;
        Assert.NotSame(main, UIRoot.First);
        _f.ToMenu();
        CoinGUICollection coins = CoinGUICollection.instance!;
        Assert.NotEmpty(coins.pool);
        Assert.Same(_f.Gui.GameObject.GetComponent<UIRoot>(), UIRoot.Find(coins.pool[0].icon.Transform));
    }
}

/// <summary>The flying coin icons draw over the HUD they fly to and under every screen and popup.</summary>
public class CoinIconDepthTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() { PopupManager.Clear(); _f.Dispose(); }

    [Fact]
    public void Coin_icons_lie_between_the_hud_and_the_screens()
    {
        _f.ToMenu();
        GUIManager gui = _f.Gui;
        int icons = UIPanel.Find(CoinGUICollection.instance!.pool[0].icon.Transform)!.Depth;
        Assert.True(icons > UIPanel.Find(gui.inGameLeftPanel!.Transform)!.Depth, "under the HUD");
        foreach (GameObject? screen in new[] { gui.pausePanel, gui.endGamePanel, gui.mainMenuPanel, gui.missionCompletedPanel, gui.levelUpPanel })
            Assert.True(icons < UIPanel.Find(screen!.Transform)!.Depth, "over " + screen.Name);
        QuitGamePopUp? popup = PopupManager.ActivatePopUp<QuitGamePopUp>(Popup.QuitGame);
        _f.Host.Step();
        Assert.True(icons < UIPanel.Find(popup!.Transform)!.Depth, "over a popup");
    }
}
