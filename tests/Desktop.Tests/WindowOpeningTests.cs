using System.Numerics;
using Brakkon.Engine;
using SkiaSharp;
using EColor = Brakkon.Engine.Color;

namespace Brakkon.Engine.Desktop.Tests;

/// <summary>Opening the window where it cannot be opened is a reported failure, never the end of the process.</summary>
public sealed class WindowOpeningTests : IDisposable
{
    private readonly HeadlessHost _world = new();

    public void Dispose() => _world.Dispose();

    // raylib goes on to set up GL after a window it could not open, through the function pointers
    // it took for the window before; GLFW unloaded their libraries when that window closed. The
    // host asks the display first, and the next window on a good display opens and draws as ever.
    [WindowFact]
    public void A_display_that_cannot_be_opened_after_a_window_closed_is_reported_and_the_next_window_draws()
    {
        TestDisplay.Ensure();
        string display = Environment.GetEnvironmentVariable("DISPLAY")!, nobody = TestDisplay.Unused();
        var camGo = new GameObject("Camera");
        Camera cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new EColor(0.2f, 0.6f, 0.4f);
        using (var first = new DesktopHost(new DesktopOptions { Sound = false, Title = "Before" }))
        {
            Assert.True(first.Open(out string? error), error);
            first.Step();
        }

        TestDisplay.Use(nobody);
        try
        {
            using var refused = new DesktopHost(new DesktopOptions { Sound = false, Title = "Nowhere" });
            Assert.False(refused.Open(out string? why));
            Assert.Equal($"the display {nobody} could not be opened", why);
            Assert.Throws<InvalidOperationException>(refused.Step);
        }
        finally { TestDisplay.Use(display); }

        using var again = new DesktopHost(new DesktopOptions { Sound = false, Title = "After" });
        Assert.True(again.Open(out string? againError), againError);
        string path = Path.Combine(Path.GetTempPath(), $"tbd-reopen-{Environment.ProcessId}.png");
        again.Step();
        again.RequestScreenshot(path);
        again.Step();
        Assert.True(again.ScreenshotTaken, again.ScreenshotError);
        using SKBitmap shot = SKBitmap.Decode(path);
        File.Delete(path);
        SKColor c = shot.GetPixel(640, 360);
        Assert.True(Math.Abs(c.Red - 51) <= 2 && Math.Abs(c.Green - 153) <= 2 && Math.Abs(c.Blue - 102) <= 2, $"the window after shows {c}");
        EngineObject.Destroy(camGo);
    }
}
