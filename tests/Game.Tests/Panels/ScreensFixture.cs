using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Panels;

/// <summary>
/// The main scene headless with its menu screens, the shipped text table loaded: buttons are
/// pressed as a finger would, at their centre on the screen, through the UI camera.
/// </summary>
internal sealed class ScreensFixture : IDisposable
{
    public readonly RunFixture Run;
    public HeadlessHost Host => Run.Host;
    public GameManager Game => Run.Game;
    public GUIManager Gui => GUIManager.instance!;
    public DataManager Data => DataManager.instance!;
    public PanelScreens Screens => PanelScreens.instance!;

    private bool _onDevice;

    /// <param name="track">the run's track (the fixture's flat floor when null)</param>
    /// <param name="beforeScene">runs after the process state is reset, just before the scene is built</param>
    public ScreensFixture(bool tutorial = false, int language = 0, Action<RunFixture>? track = null, Action? beforeScene = null)
    {
        LocalizationXML.Clear();
        LocalizationXML.ReadCSVData();
        Run = new RunFixture(tutorial, track, beforeScene: beforeScene);
        PlayerPrefs.SetInt("language", language);
        Host.RunFrames(2);
    }

    /// <summary>
    /// The screens online, with the stand-in device that draws the toasts and dialogs over them; its
    /// disposal also resets the process (the stand-in adverts and the device with it).
    /// </summary>
    public static ScreensFixture OnDevice(Action? beforeScene = null)
    {
        var f = new ScreensFixture(beforeScene: beforeScene);
        ServiceEndpoints.InstallDevice();
        KTAndroidNativeManager.Initilize();
        DeviceInfoAndroid.Initialize();
        f._onDevice = true;
        return f;
    }

    /// <summary>The screen point of a widget's centre (pixels, y up).</summary>
    public static Vector2 ScreenPoint(Transform t)
    {
        UIRoot root = UIRoot.Find(t)!;
        Vector3 local = root.Transform.InverseTransformPoint(t.Position);
        return root.UIToScreen(new Vector2(local.X, local.Y));
    }

    /// <summary>Taps the button; false when it is not on screen or something covers it.</summary>
    public bool Tap(Behaviour button)
    {
        if (!button.GameObject.ActiveInHierarchy) return false;
        Vector2 at = ScreenPoint(button.Transform);
        if (UICamera.Raycast(at) != button.GameObject) return false;
        Host.Input.QueueTap(at);
        Host.RunUntil(() => !Host.Input.HasPendingGestures, 2);
        Host.RunFrames(2);
        return true;
    }

    public void TapOrFail(Behaviour? button, string what) => Assert.True(button is not null && Tap(button), what + " could not be tapped");

    public void RunUntil(Func<bool> cond, double seconds, string what) => Assert.True(Host.RunUntil(cond, seconds), what);

    public void Dispose()
    {
        Run.Dispose();
        if (_onDevice) ProcessState.ResetAll();
    }
}
