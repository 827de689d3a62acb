using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "screenshot FILE": a PNG of the next frame drawn, in the middle of a script, so one window run can
/// show every screen it passes through (a ".png" path; in the window only, headless it logs and goes on).
/// </summary>
internal static class ScreenshotActions
{
    public static void Register() => InputScript.RegisterAction("screenshot", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase) && RunReport.CanWrite(w[0], out _))
        {
            string path = Path.GetFullPath(w[0]);
            return _ =>
            {
                if (Brakkon.KTPlugins.NativeManager.CaptureScreenshot is { } capture) capture(path);
                else Debug.LogWarning("screenshot: no window to capture (" + path + ")");
            };
        }
        error = "screenshot needs one writable .png path";
        return null;
    }
}
