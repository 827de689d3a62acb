using SkiaSharp;

namespace Brakkon.Desktop.Tests;

/// <summary>The game's track in the real window: held views of a junction and a bend, checked by their pixels.</summary>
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
        Skip.If(WindowTests.Launcher(out string why) == null, why);
        string shot = Path.Combine(_dir, view + ".png");
        var (code, stderr) = WindowTests.RunRunner($"--track-view {view} --seconds 2 --seed 11 --offline --screenshot \"{shot}\" --data-dir \"{Path.Combine(_dir, "data")}\"");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using SKBitmap bmp = SKBitmap.Decode(shot);
        SKColor sky = bmp.GetPixel(640, 20);
        Assert.True(sky.Blue > 200 && sky.Blue > sky.Red + 40, $"sky {sky}");
        // The road under the hero's feet: grey asphalt, about equal in red, green and blue.
        SKColor road = bmp.GetPixel(560, 690);
        Assert.True(Math.Abs(road.Red - road.Blue) < 30 && road.Red is > 60 and < 140, $"road {road}");
        int green = 0;
        for (int x = 0; x < bmp.Width; x += 8)
            for (int y = 360; y < bmp.Height; y += 8)
            {
                SKColor c = bmp.GetPixel(x, y);
                if (c.Green > c.Red + 40 && c.Green > c.Blue + 40) green++;
            }
        Assert.True(green > 40, $"only {green} grass samples");
    }
}
