using System.Text.Json;
using SkiaSharp;

namespace Brakkon.Desktop.Tests;

/// <summary>The screens around a run, played by a script in the real window.</summary>
public sealed class ScreensWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tbd-screens-" + Guid.NewGuid().ToString("N"));

    public ScreensWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [SkippableFact]
    public void The_script_plays_menu_run_results_restart_pause_home_and_the_quit_popup()
    {
        Skip.IfNot(WindowTests.CanShowWindow(out string why), why);
        string shot = Path.Combine(_dir, "menu.png"), report = Path.Combine(_dir, "r.json"), script = Path.Combine(_dir, "loop.txt");
        // Counted in frames, not seconds: a busy machine runs fewer frames a second, and the menu,
        // the run and the revive offer's countdown each take about as many frames (or fewer) as on
        // a quiet one, so no line comes before its screen. The main menu and the results, held
        // still, run at 8 frames a second: their waits are short. Headless, where every frame is
        // 1/60 s of game time (the most frames any wait takes), Restart is taken from frame 1250
        // and the menu's back key 25 frames after Yes; the lines leave about twice that.
        const int play = 560;
        File.WriteAllLines(script, new[]
        {
            "@300 age-gate 25",         // first launch: the age gate (up after the 4 s of logos)
            $"@{play} click-type 12",   // Play
            "@680 seed run-coins 240",  // coins picked up in the run
            "@920 die",                 // the crash; the revive offer runs out
            "@1400 click-type 5",       // Restart on the results
            "@1760 click-type 8",       // Pause
            "@1880 click-type 72",      // the pause screen's Home
            "@2000 click-type 7",       // Yes: leave the run
            "@2060 key Escape",         // the main menu's back key: the quit popup
            "@2090 click-type 71",      // No
        });
        // this run is long: on a display of its own, beside the one this process's window tests share
        var (code, output) = WindowTests.RunRunner($"--frames 2120 --script \"{script}\" --screenshot \"{shot}\" --report \"{report}\" --data-dir \"{Path.Combine(_dir, "data")}\"", 300, ownDisplay: true);
        Assert.True(code == 0, $"exit {code}: {output}");

        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement r = doc.RootElement;
        int menuUp = r.GetProperty("menuReadyAtFrame").GetInt32();
        Assert.True(menuUp <= play, $"the menu took input from frame {menuUp}, after Play was pressed at {play}");
        Assert.Equal("MainMenu", r.GetProperty("guiState").GetString());
        Assert.Equal(2, r.GetProperty("runs").GetInt32());
        JsonElement shown = r.GetProperty("screensShown");
        Assert.True(shown.GetProperty("EndGame").GetInt32() >= 1);
        Assert.True(shown.GetProperty("Pause").GetInt32() >= 1);
        Assert.True(shown.GetProperty("MainMenu").GetInt32() >= 2);
        Assert.Equal(1, r.GetProperty("quitPopups").GetInt32());
        // the results' coins walked up to the banked balance, the run's coins in it (and any picked up on the track)
        int target = r.GetProperty("resultsCoinsTarget").GetInt32();
        Assert.True(target >= 240, "the results walked to " + target);
        Assert.Equal(target, r.GetProperty("resultsCoins").GetInt32());
        Assert.True(r.GetProperty("coins").GetInt32() >= target);

        // back on the main menu with the quit popup gone: the green Play button at the bottom middle
        using SKBitmap bmp = SKBitmap.Decode(shot);
        int green = 0;
        for (int y = 600; y < 660; y += 3)
            for (int x = 540; x < 740; x += 3)
            {
                SKColor c = bmp.GetPixel(x, y);
                if (c.Green > 150 && c.Green > c.Red + 50 && c.Green > c.Blue + 50) green++;
            }
        Assert.True(green > 200, $"the Play button was not found ({green} green pixels)");
    }
}
