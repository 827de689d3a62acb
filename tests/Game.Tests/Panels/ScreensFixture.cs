using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Panels;

/// <summary>
/// The run fixture's main scene with its menu screens in a chosen language, on the device stand-in
/// the boot installs (its toasts and dialogs drawn over them): buttons are pressed as a finger
/// would, at their centre on the screen, through the UI camera.
/// </summary>
internal sealed class ScreensFixture : IDisposable
{
    public readonly RunFixture Run;
    private readonly int _language;
    public GameHarness Harness => Run.Harness;
    public HeadlessHost Host => Run.Host;
    public GameManager Game => Run.Game;
    public GUIManager Gui => GUIManager.instance!;
    public DataManager Data => DataManager.instance!;
    public PanelScreens Screens => PanelScreens.instance!;

    /// <param name="track">the run's track (the fixture's flat floor when null)</param>
    /// <param name="beforeScene">runs after the process state is reset, just before the scene is built</param>
    /// <param name="services">where the services the boot is given answer (null: none answers)</param>
    public ScreensFixture(bool tutorial = false, int language = 0, Action<RunFixture>? track = null, Action? beforeScene = null,
        Func<GameServiceNeeds, GameServiceAddresses?>? services = null)
    {
        _language = language;
        Run = new RunFixture(tutorial, track, beforeScene: beforeScene, services: services);
        Settle();
    }

    private void Settle()
    {
        PlayerPrefs.SetInt("language", _language);
        Harness.RunFrames(2);
    }

    /// <summary>The screens on the device stand-in, with its toasts and dialogs over them (as every boot of the game has them).</summary>
    public static ScreensFixture OnDevice(Action? beforeScene = null, Func<GameServiceNeeds, GameServiceAddresses?>? services = null) =>
        new(beforeScene: beforeScene, services: services);

    /// <summary>The app closed and started again over the same data folder (see <see cref="GameHarness.Relaunch"/>).</summary>
    public void Relaunch(bool killed = false)
    {
        Run.Relaunch(killed);
        Settle();
    }

    /// <summary>The screen point of a widget's centre (pixels, y up).</summary>
    public static Vector2 ScreenPoint(Transform t) => GameHarness.ScreenPoint(t);

    /// <summary>Taps the button; false when it is not on screen or something covers it.</summary>
    public bool Tap(Behaviour button) => Harness.Tap(button);

    public void TapOrFail(Behaviour? button, string what) => Assert.True(button is not null && Tap(button), what + " could not be tapped");

    public void RunUntil(Func<bool> cond, double seconds, string what) => Harness.RunUntil(cond, Harness.FramesOf(seconds), what);

    public void Dispose() => Run.Dispose();
}
