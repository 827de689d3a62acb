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
    public ScreensFixture(bool tutorial = false, int language = 0, Action<RunFixture>? track = null)
    {
        LocalizationXML.Clear();
        LocalizationXML.ReadCSVData();
        EndGamePanel.FreeCoinCount = 0;
        KTAdSupportManager.VideoSource = null;
        KTAdSupportManager.ResultSource = null;
        Run = new RunFixture(tutorial, track);
        PlayerPrefs.SetInt("language", language);
        Host.RunFrames(2);
    }

    /// <summary>
    /// The screens online, with the stand-in device that draws the toasts and dialogs over them; its
    /// disposal also drops the stand-in adverts and resets the device.
    /// </summary>
    public static ScreensFixture OnDevice()
    {
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        PluginsManager.VariableSource = null;
        var f = new ScreensFixture();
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
        if (_onDevice)
        {
            KTAdSupportManager.VideoSource = null;
            KTAdSupportManager.ResultSource = null;
        }
        Run.Dispose();
        if (_onDevice) PlatformReset.ForTests();
    }
}
