using System.Text.Json;
using Brakkon.Runner;

namespace Brakkon.Desktop.Tests;

/// <summary>The Runner with the game: autoplay's report, and "click-type" presses reaching the run.</summary>
public class RunnerGameTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-runner-game", Guid.NewGuid().ToString("N"));
    public RunnerGameTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private JsonElement Run(params string[] args)
    {
        string report = Path.Combine(_dir, "r.json");
        // Offline, the boot reaches the main scene in the same frames on any machine (no replies to
        // wait for); a process of its own, since the plugin layer keeps its state per process.
        string line = string.Join(" ", args.Concat(new[] { "--offline", "--report", report, "--data-dir", Path.Combine(_dir, "data") }).Select(a => "\"" + a + "\""));
        var (code, stderr) = WindowTests.RunRunner(line, needsDisplay: false);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Autoplay_presses_play_and_runs_the_level_designs_track_past_obstacles_and_a_turn_with_no_garbage_in_steady_frames()
    {
        // the first 7 s are the start-up: 4 s of logos, the age gate, the 2 s splash; the
        // first-run tutorial is behind this player, so the run is on the ordinary track at once
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "prefs.json"), "{\"tutorial\": {\"i\": 0}}");
        JsonElement r = Run("--headless", "--autoplay", "--seconds", "64", "--seed", "7");
        Assert.Equal("MainScene_UI_No_Turns", r.GetProperty("scene").GetString());
        Assert.Equal(1, r.GetProperty("runs").GetInt32());
        Assert.True(r.GetProperty("distance").GetDouble() > 550);
        Assert.True(r.GetProperty("score").GetInt32() > 550);
        int passed = r.GetProperty("obstaclesPassed").GetInt32(), hit = r.GetProperty("hits").GetInt32() + r.GetProperty("tutorialRollbacks").GetInt32();
        Assert.True(passed > 12, $"{passed} obstacles passed");
        Assert.True(hit <= passed / 10, $"{hit} of {passed} obstacles hit");
        Assert.True(r.GetProperty("turnsTaken").GetInt32() >= 1);
        Assert.True(r.GetProperty("swipes").GetInt32() > 0);
        // what remains is first-time work (each clip bound to the rig once, a pool's first copies, a slide's timer task)
        Assert.True(r.GetProperty("allocatedBytesPerFrame").GetDouble() < 20);
        // the upgrade levels by row, and per kind of special power-up the one in use and the unlocked ones
        Assert.Equal(5, r.GetProperty("upgradeLevels").EnumerateObject().Count());
        Assert.Equal(0, r.GetProperty("upgradeLevels").GetProperty("COIN MAGNET").GetInt32());
        JsonElement boards = r.GetProperty("specialPowerUps").GetProperty("hoverBoard");
        Assert.Equal("HoverBoard_Street", boards.GetProperty("selected").GetString());
        Assert.Equal(new[] { "HoverBoard_Street" }, boards.GetProperty("unlocked").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void The_report_gives_the_ends_by_cause_and_each_run_of_an_autoplayed_session()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllText(Path.Combine(_dir, "data", "prefs.json"), "{\"tutorial\": {\"i\": 0}}");
        JsonElement r = Run("--headless", "--autoplay", "--seconds", "400", "--seed", "7");
        JsonElement ends = r.GetProperty("runEnds");
        Assert.Equal(new[] { "obstacle", "missedTurn", "fall", "quit" }, ends.EnumerateObject().Select(p => p.Name));
        JsonElement[] runs = r.GetProperty("runsDetail").EnumerateArray().ToArray();
        Assert.Equal(r.GetProperty("runs").GetInt32(), runs.Length);
        string[] endNames = runs.Select(x => x.GetProperty("ended").GetString()!).ToArray();
        // every run but the last has ended; the ends by cause add up to them
        Assert.All(endNames.SkipLast(1), e => Assert.Contains(e, new[] { "obstacle", "missedTurn", "fall", "quit" }));
        Assert.Equal(endNames.Count(e => e != "running"), ends.EnumerateObject().Sum(p => p.Value.GetInt32()));
        Assert.Equal(r.GetProperty("runsEnded").GetInt32(), endNames.Count(e => e is not ("running" or "quit")));
        foreach (JsonElement run in runs)
        {
            Assert.Equal(new[] { "distance", "obstaclesPassed", "coins", "powerUpsCollected", "ended" }, run.EnumerateObject().Select(p => p.Name));
            if (run.GetProperty("distance").GetDouble() > 500) Assert.True(run.GetProperty("obstaclesPassed").GetInt32() > 5, run.ToString());
        }
        Assert.Equal(0, r.GetProperty("autoplay").GetProperty("stuck").GetInt32());
    }

    [Fact]
    public void Click_type_12_plays_and_a_button_that_is_not_on_screen_does_nothing()
    {
        string script = Path.Combine(_dir, "s.txt");
        // through the age gate once the 4 s of logos are over; the splash then takes 2 s.
        // Restart (5) is a button of the results screen: during the run nothing has it, so the run goes on.
        File.WriteAllLines(script, new[] { "5 age-gate 25", "9 click-type 12", "14 click-type 5" });
        JsonElement r = Run("--headless", "--seconds", "16", "--script", script);
        Assert.Equal(1, r.GetProperty("runs").GetInt32());
        Assert.Equal("InGame", r.GetProperty("guiState").GetString());
        Assert.True(r.GetProperty("distance").GetDouble() > 20);
    }

    [Theory]
    [InlineData("1 click-type")]
    [InlineData("1 click-type twelve")]
    [InlineData("1 click-type -3")]
    public void Bad_click_type_lines_stop_the_run(string line)
    {
        string script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[] { line });
        Assert.Equal(2, Program.Run(new[] { "--headless", "--frames", "5", "--script", script, "--data-dir", Path.Combine(_dir, "data") }));
    }
}
