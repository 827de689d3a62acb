using SkiaSharp;

namespace Brakkon.Desktop.Tests;

/// <summary>The game's track in the real window: held views of a junction, a bend and the obstacles' looks, checked by their pixels.</summary>
public sealed class TrackWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tbd-track-" + Guid.NewGuid().ToString("N"));

    public TrackWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [SkippableTheory]
    [InlineData("junction")]
    [InlineData("bend")]
    public void The_track_scene_draws_road_sky_and_grass(string view)
    {
        Skip.IfNot(WindowTests.CanShowWindow(out string why), why);
        string shot = Path.Combine(_dir, view + ".png");
        var (code, stderr) = WindowTests.RunRunner($"--track-view {view} --frames 120 --seed 11 --offline --screenshot \"{shot}\" --data-dir \"{Path.Combine(_dir, "data")}\"");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using SKBitmap bmp = SKBitmap.Decode(shot);
        // Shares of a region rather than single pixels: a lamp post, a stripe or a roof may stand anywhere.
        double sky = Share(bmp, 0, 1280, 0, 30, c => c.Blue > 200 && c.Blue > c.Red + 40);
        Assert.True(sky > 0.5, $"sky on {sky:P0} of the top band");
        // The road ahead of the hero's feet: grey asphalt, about equal in red, green and blue.
        double road = Share(bmp, 440, 840, 620, 720, c => Math.Abs(c.Red - c.Blue) < 30 && Math.Abs(c.Red - c.Green) < 30 && c.Red is > 60 and < 140);
        Assert.True(road > 0.5, $"asphalt on {road:P0} of the road under the hero");
        int green = 0;
        for (int x = 0; x < bmp.Width; x += 8)
            for (int y = 360; y < bmp.Height; y += 8)
            {
                SKColor c = bmp.GetPixel(x, y);
                if (c.Green > c.Red + 40 && c.Green > c.Blue + 40) green++;
            }
        Assert.True(green > 40, $"only {green} grass samples");
    }

    [SkippableFact]
    public void The_obstacles_view_stands_the_hazard_coloured_looks_on_the_road()
    {
        Skip.IfNot(WindowTests.CanShowWindow(out string why), why);
        string shot = Path.Combine(_dir, "obstacles.png");
        var (code, stderr) = WindowTests.RunRunner($"--track-view obstacles --frames 120 --seed 11 --offline --screenshot \"{shot}\" --data-dir \"{Path.Combine(_dir, "data")}\"");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using SKBitmap bmp = SKBitmap.Decode(shot);
        // ahead of the hero: hazard yellow (slide bars, the pipe, the train's nose, chevrons) and
        // signal red (barrier stripes, the chevron sign, the trampoline's frame), which the street alone never shows
        double yellow = Share(bmp, 400, 880, 250, 520, c => c.Red > 190 && c.Green > 140 && c.Blue < 70);
        double red = Share(bmp, 400, 880, 250, 520, c => c.Red > 170 && c.Green < 60 && c.Blue < 60);
        Assert.True(yellow > 0.01, $"hazard yellow on {yellow:P1} of the view ahead");
        Assert.True(red > 0.005, $"signal red on {red:P1} of the view ahead");
    }

    /// <summary>The share of samples (every fourth pixel) of a screen region that pass a colour test.</summary>
    internal static double Share(SKBitmap bmp, int x0, int x1, int y0, int y1, Func<SKColor, bool> test)
    {
        int all = 0, pass = 0;
        for (int y = y0; y < Math.Min(y1, bmp.Height); y += 4)
            for (int x = x0; x < Math.Min(x1, bmp.Width); x += 4)
            {
                all++;
                if (test(bmp.GetPixel(x, y))) pass++;
            }
        return all == 0 ? 0 : (double)pass / all;
    }
}
