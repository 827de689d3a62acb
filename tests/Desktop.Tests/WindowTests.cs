using System.Diagnostics;
using System.Text.Json;
using Brakkon.Engine.Desktop.Tests;
using SkiaSharp;

namespace Brakkon.Desktop.Tests;

/// <summary>
/// The real window: the Runner is started under Xvfb (or on the display there is), plays a
/// scripted few seconds and leaves a screenshot whose pixels are checked.
/// </summary>
public sealed class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tbd-win-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>Whether the Runner's window can be shown: on the display there is, or on an Xvfb of its own (else the reason why not).</summary>
    internal static bool CanShowWindow(out string why)
    {
        why = "";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || XvfbServer.Installed) return true;
        why = "no DISPLAY and no Xvfb on PATH: window tests skipped (install xvfb, or run .ci/run as root)";
        return false;
    }

    internal static string RunnerDll()
    {
        string here = Path.Combine(AppContext.BaseDirectory, "TinyBrakkonDash.dll");
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "TinyBrakkonDash.runtimeconfig.json"))) return here;
        throw new FileNotFoundException("TinyBrakkonDash.dll was not built next to the tests");
    }

    /// <summary>
    /// Runs the Runner to the end (bounded), returning its exit code and its output. Its window goes
    /// on the display there is, else (or with <paramref name="ownDisplay"/>, for a long run beside
    /// the display this process's own windows share) on an Xvfb started for this run alone.
    /// </summary>
    internal static (int code, string stderr) RunRunner(string args, int timeoutSeconds = 120, bool needsDisplay = true, IReadOnlyDictionary<string, string>? environment = null, bool ownDisplay = false)
    {
        if (needsDisplay && !CanShowWindow(out string why)) throw new InvalidOperationException(why);
        bool startServer = needsDisplay && (ownDisplay ? XvfbServer.Installed : string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));
        using XvfbServer? server = startServer ? XvfbServer.Start() : null;
        var psi = new ProcessStartInfo("dotnet", $"\"{RunnerDll()}\" {args}")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        if (server != null) psi.Environment["DISPLAY"] = server.Display;
        if (environment != null) foreach ((string name, string value) in environment) psi.Environment[name] = value;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the Runner did not finish within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, err.GetAwaiter().GetResult() + outp.GetAwaiter().GetResult());
    }

    [SkippableFact]
    public void Window_shows_the_scene_and_the_runner_answers_the_script()
    {
        Skip.IfNot(CanShowWindow(out string why), why);
        string shot = Path.Combine(_dir, "shot.png"), report = Path.Combine(_dir, "r.json"), script = Path.Combine(_dir, "s.txt");
        // in frames: the first is drawn once the window is up, so no swipe is lost however busy the
        // machine; the later ones find the runner in the left lane, where he stays
        // (and the last lane change still has frames to end in)
        File.WriteAllLines(script, new[] { "@72 swipe left", "@96 tap", "@132 swipe left", "@192 swipe left", "@252 swipe left", "@330 swipe left", "@420 swipe left" });
        long x = RunAndJudge(shot, report, script);
        Assert.True(x < 620, $"the runner is not in the left lane (shirt centre x = {x})");
    }

    // One run of the test scene under the script; checks the report and the picture and gives the shirt's centre x.
    private long RunAndJudge(string shot, string report, string script)
    {
        // seeded: the same scenery and barriers on every run, so a picture seen once can be seen again
        var (code, stderr) = RunRunner($"--test-scene --frames 510 --seed 33 --script \"{script}\" --screenshot \"{shot}\" --report \"{report}\" --data-dir \"{Path.Combine(_dir, "data")}\"");
        Assert.True(code == 0, $"exit {code}: {stderr}");

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("drawFps").GetDouble() > 0);
        Assert.True(doc.RootElement.GetProperty("frames").GetInt32() > 10);
        // a capped window run says how far apart its pictures came
        Assert.True(doc.RootElement.GetProperty("frameMsShown").GetProperty("p50").GetDouble() > 0);

        using SKBitmap bmp = SKBitmap.Decode(shot);
        Assert.Equal((1280, 720), (bmp.Width, bmp.Height));

        // Not one colour: a scene has sky, track, grass, the runner.
        var colours = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y += 8)
            for (int x = 0; x < bmp.Width; x += 8) colours.Add((uint)bmp.GetPixel(x, y));
        Assert.True(colours.Count > 100, $"only {colours.Count} colours");

        // Sky at the top, the track's brown-grey at the bottom middle. The track is judged over a
        // patch, most of it brown-grey: a rail (light grey-blue) runs near the middle of the bottom
        // edge, and where it lies in the last frame depends on how far down the bent track the
        // runner has come, which goes by the machine's frame times.
        SKColor sky = bmp.GetPixel(640, 12);
        Assert.True(sky.Blue > 200 && sky.Blue > sky.Red + 40, $"sky {sky}");
        int track = 0, patch = 0;
        for (int y = 680; y < 720; y += 4)
            for (int x = 560; x < 720; x += 4, patch++)
            {
                SKColor c = bmp.GetPixel(x, y);
                if (c.Blue < 200 && Math.Abs(c.Red - c.Green) < 80) track++;
            }
        Assert.True(track * 2 > patch, $"the track is not at the bottom middle ({track} of {patch} samples brown-grey; {bmp.GetPixel(640, 700)} at its centre)");

        // The runner's red shirt sits low in the middle band, moved into the left lane by the swipe.
        // Its red has more blue than green; the orange of the barriers and of his backpack (seen
        // from behind) and the houses' red roofs have more green than blue, and are left out: a
        // barrier in another lane beside him would pull the centre across.
        long sumX = 0; int n = 0;
        for (int y = 330; y < 600; y += 2)
            for (int x = 200; x < 1080; x += 2)
            {
                SKColor c = bmp.GetPixel(x, y);
                if (c.Red > 150 && c.Green < 110 && c.Blue < 120 && c.Blue >= c.Green) { sumX += x; n++; }
            }
        Assert.True(n > 100, $"the runner's shirt was not found ({n} red pixels)");
        return sumX / n;
    }

    [Fact]
    public void Unwritable_screenshot_path_fails_before_the_window_opens()
    {
        string shot = Path.Combine(_dir, "no-such-folder", "shot.png");
        var (code, stderr) = RunRunner($"--test-scene --frames 5 --screenshot \"{shot}\" --data-dir \"{Path.Combine(_dir, "data")}\"", needsDisplay: false);
        Assert.Equal(2, code);
        Assert.Contains("--screenshot", stderr);
        Assert.False(File.Exists(shot));
    }
}
