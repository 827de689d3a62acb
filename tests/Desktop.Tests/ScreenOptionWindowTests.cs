using Brakkon.Runner;
using SkiaSharp;

namespace Brakkon.Desktop.Tests;

/// <summary>"--screen NAME": one screen or popup on its own over a seeded player, drawn in the window; a name it does not know is refused.</summary>
public sealed class ScreenOptionWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tbd-screen-" + Guid.NewGuid().ToString("N"));

    public ScreenOptionWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static bool Gold(SKColor c) => c.Red > 200 && c.Green > 120 && c.Blue < 90;
    private static bool Paper(SKColor c) => c.Red > 225 && c.Green > 215 && c.Blue > 200;

    [SkippableTheory]
    // the store: its orange "Shop" title at the top middle; the seeded balance beside it
    [InlineData("store", 540, 60, 740, 100, "gold")]
    // the upgrade screen: its orange "Upgrades" header at the top middle
    [InlineData("upgrades", 540, 62, 740, 90, "gold")]
    // the quit popup: its light window in the middle of the screen over the menu
    [InlineData("QuitGame", 500, 300, 780, 400, "paper")]
    public void The_named_screen_is_drawn_on_its_own_without_the_start_up(string name, int x0, int y0, int x1, int y1, string look)
    {
        Skip.IfNot(WindowTests.CanShowWindow(out string why), why);
        string shot = Path.Combine(_dir, name + ".png"), data = Path.Combine(_dir, "data");
        // Counted in frames (four seconds at the game's rate): on a busy machine four real seconds
        // end the run before the menu is up.
        var (code, stderr) = WindowTests.RunRunner($"--screen {name} --frames 240 --offline --screenshot \"{shot}\" --data-dir \"{data}\"");
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains("screen: " + name + " shown", File.ReadAllText(Path.Combine(data, "player.log")));

        using SKBitmap bmp = SKBitmap.Decode(shot);
        var colours = new HashSet<SKColor>();
        for (int y = 0; y < bmp.Height; y += 8)
            for (int x = 0; x < bmp.Width; x += 8) colours.Add(bmp.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"the screenshot is nearly blank ({colours.Count} colours)");
        int hits = 0, all = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                all++;
                SKColor c = bmp.GetPixel(x, y);
                if (look == "gold" ? Gold(c) : Paper(c)) hits++;
            }
        Assert.True(hits > all / 4, $"{name}: {hits} of {all} pixels look as the screen's {look}");
        // the player's own data was left alone: the seed lives in a folder of its own
        Assert.False(File.Exists(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void The_store_shown_on_its_own_sells_for_real_money_as_after_a_normal_start()
    {
        // the billing answers yes, then the token pouch's buy button is pressed as a finger would
        string script = Path.Combine(_dir, "buy.txt"), report = Path.Combine(_dir, "r.json"), data = Path.Combine(_dir, "data");
        File.WriteAllLines(script, new[] { "2 store billing success", "3 store buy pouch" });
        Assert.Equal(0, Program.Run(new[] { "--headless", "--screen", "store", "--seconds", "6", "--script", script, "--report", report, "--data-dir", data }));
        string log = File.ReadAllText(Path.Combine(data, "player.log"));
        Assert.Contains("screen: store shown", log);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        // the seeded 25 tokens and the pouch's: the purchase went through
        Assert.True(doc.RootElement.GetProperty("tokens").GetInt32() > 25, "the pack was not granted: " + doc.RootElement.GetProperty("tokens"));
    }

    [Fact]
    public void An_unknown_screen_name_is_refused_with_the_names_it_takes()
    {
        Assert.Null(RunnerOptions.Parse(new[] { "--screen", "shop" }, out string? error));
        Assert.StartsWith("--screen needs one of main-menu, results, pause,", error);
        Assert.Contains("QuitGame", error);
        Assert.EndsWith("got 'shop'", error);
        Assert.Null(RunnerOptions.Parse(new[] { "--screen", "store", "--autoplay" }, out error));
        Assert.NotNull(RunnerOptions.Parse(new[] { "--screen", "Revive" }, out error));
        Assert.Equal(2, Program.Run(new[] { "--screen" }));
    }
}
