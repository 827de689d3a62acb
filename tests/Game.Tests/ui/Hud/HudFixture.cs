using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.ui.Hud;

/// <summary>
/// The main scene headless with the run screen's two HUD blocks loaded from their templates under a
/// UI root, hidden until the run shows them, as the screen manager does.
/// </summary>
internal sealed class HudFixture : IDisposable
{
    public readonly RunFixture Run;
    public GameObject Left { get; }
    public GameObject Right { get; }
    public TopLeftPanel Top => Left.GetComponent<TopLeftPanel>()!;
    public InGameHud Counters => Left.GetComponent<InGameHud>()!;
    public InGameRightPanel Panel => Right.GetComponent<InGameRightPanel>()!;
    public DataManager Data => DataManager.instance!;
    public GameManager Game => Run.Game;
    private readonly IUiWidgets _oldWidgets = UiWidgets.Current;

    public HudFixture(bool tutorial = false)
    {
        ResetStatics();
        Run = new RunFixture(tutorial);
        ToolkitWidgets.Install();
        var root = new GameObject("UI Root");
        UIRoot ui = root.AddComponent<UIRoot>();
        ui.ManualWidth = 720;
        ui.ManualHeight = 1280;
        root.AddComponent<UIPanel>();
        Left = Load("UI/HUD/InGameLeftPanel", root);
        Right = Load("UI/HUD/InGameRightPanel", root);
        Left.SetActive(false);
        Run.Host.Step();
    }

    private static GameObject Load(string path, GameObject parent)
    {
        GameObject? asset = Resources.Load<GameObject>(path);
        Assert.True(asset is not null, path + " did not load");
        return EngineObject.Instantiate(asset!, parent.Transform, false);
    }

    public static void ResetStatics()
    {
        TopLeftPanel.instance = null;
        TopLeftPanel.skipFTUEOnce = true;
        InGameRightPanel.instance = null;
        InGameHud.instance = null;
        BrandingManager.IsBrandingEnabled = false;
    }

    /// <summary>Into a run, with the left block shown as the run screen shows it.</summary>
    public void ToRun()
    {
        Run.ToRun();
        Left.SetActive(true);
        Run.Host.Step();
    }

    public void Pause(bool pause) { Game.pauseGame(pause, false, false); Run.Host.Step(); }

    public void Dispose()
    {
        UiWidgets.Current = _oldWidgets;
        Run.Dispose();
        ResetStatics();
    }
}
