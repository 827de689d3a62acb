using System.Text.Json;
using Brakkon.Runner;

namespace Brakkon.Desktop.Tests;

/// <summary>The command line as players and checks use it: mistakes stop at once, with code 2 and nothing written.</summary>
public sealed class RunnerOptionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tbd-opt-" + Guid.NewGuid().ToString("N"));

    public RunnerOptionTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("unknown option '--fly'", "--headless", "--frames", "10", "--fly")]
    [InlineData("--frames", "--headless", "--frames", "ten")]
    [InlineData("--frames", "--headless", "--frames", "0")]
    [InlineData("--frames", "--headless", "--frames")]
    [InlineData("--seconds", "--headless", "--seconds", "-3")]
    [InlineData("--seconds", "--headless", "--seconds", "NaN")]
    [InlineData("--seed", "--headless", "--frames", "5", "--seed", "x1")]
    [InlineData("--headless needs", "--headless")]
    [InlineData("cannot both", "--headless", "--frames", "5", "--seconds", "2")]
    [InlineData("--screenshot", "--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("--data-dir", "--data-dir", "--headless")]
    [InlineData("--uncapped", "--headless", "--frames", "5", "--uncapped")]
    public void Bad_options_name_the_mistake(string expected, params string[] args)
    {
        Assert.Null(RunnerOptions.Parse(args, out string? error));
        Assert.Contains(expected, error);
        Assert.DoesNotContain("\n", error!);
    }

    [Fact]
    public void Good_options_are_read()
    {
        var o = RunnerOptions.Parse(new[] { "--headless", "--seconds", "2.5", "--seed", "-7", "--offline", "--autoplay", "--data-dir", "d", "--report", "r.json", "--script", "s.txt" }, out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless && o.Offline && o.Autoplay);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(("d", "r.json", "s.txt"), (o.DataDir, o.ReportPath, o.ScriptPath));
    }

    [Fact]
    public void Default_data_folder_follows_xdg()
    {
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/tiny-brakkon-dash", RunnerOptions.DefaultDataDir());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.EndsWith(Path.Combine(".local", "share", "tiny-brakkon-dash"), RunnerOptions.DefaultDataDir());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }

    [Theory]
    [InlineData("2.5 swipe sideways", "swipe needs")]
    [InlineData("soon tap", "expected a time")]
    [InlineData("-1 tap", "expected a time")]
    [InlineData("3", "expected a time")]
    [InlineData("4 key Escap", "unknown key 'Escap'")]
    [InlineData("4 key 27", "unknown key")]
    [InlineData("5 click 10", "click needs X Y")]
    [InlineData("5 click 10 y", "click needs X Y")]
    [InlineData("6 dance", "unknown action 'dance'")]
    public void Bad_script_lines_stop_the_run(string line, string expected)
    {
        string script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[] { "# a comment", "", "1 tap", line });
        string report = Path.Combine(_dir, "r.json");
        int code = Program.Run(new[] { "--headless", "--frames", "10", "--script", script, "--report", report, "--data-dir", Path.Combine(_dir, "data") });
        Assert.Equal(2, code);
        Assert.False(File.Exists(report));
        Assert.Null(InputScript.Parse(new[] { line }, "s.txt", out string? error));
        Assert.Contains(expected, error);
        Assert.Contains("line 1", error);
    }

    [Fact]
    public void Script_actions_play_when_due_in_time_order()
    {
        var s = InputScript.Parse(new[] { "2 key Escape", "0.5 swipe up", "1 tap 10 20", "1.5 click 30 40" }, "s", out string? error);
        Assert.Null(error);
        Assert.Equal(4, s!.Count);
        var feed = new Brakkon.Engine.InputFeed();
        s.Play(0.4, feed);
        Assert.False(feed.HasPendingGestures);
        s.Play(1.0, feed);
        Assert.True(feed.HasPendingGestures);
        Assert.False(s.Finished);
        s.Play(10, feed);
        Assert.True(s.Finished);
    }

    [Theory]
    [InlineData("--report", "missing-folder/r.json")]
    [InlineData("--script", "missing.txt")]
    public void Unusable_paths_give_code_2(string option, string relative)
    {
        string path = Path.Combine(_dir, relative);
        int code = Program.Run(new[] { "--headless", "--frames", "5", option, path, "--data-dir", Path.Combine(_dir, "data") });
        Assert.Equal(2, code);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_boots_from_its_first_scene_through_QualityCheck_to_the_main_scene(bool offline)
    {
        // Online, the Runner starts the local services itself and points the game at them. A
        // process of its own, as a player starts it: the plugin layer keeps its state per process.
        string report = Path.Combine(_dir, "boot.json");
        string args = $"--headless --seconds 10 --report \"{report}\" --data-dir \"{Path.Combine(_dir, "boot-data")}\"" + (offline ? " --offline" : "");
        var (code, stderr) = WindowTests.RunRunner(args, needsDisplay: false);
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement entered = doc.RootElement.GetProperty("scenesEntered");
        Assert.Equal("KTPermissionScene", entered[0].GetProperty("name").GetString());
        Assert.Equal("QualityCheck", entered[1].GetProperty("name").GetString());
        // a fresh data folder waits at the age gate for the player
        Assert.Equal("LegalPermissions", entered[2].GetProperty("name").GetString());
        Assert.Equal("LegalPermissions", doc.RootElement.GetProperty("scene").GetString());
        Assert.True(File.Exists(Path.Combine(_dir, "boot-data", "analytics", "firebase.jsonl")));
        Assert.Equal(!offline, File.Exists(Path.Combine(_dir, "boot-data", "tessagames", "GameVariable_JSON.bin")));
    }

    [Fact]
    public void Headless_run_writes_every_report_key()
    {
        string report = Path.Combine(_dir, "r.json");
        string script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[] { "0.5 swipe left", "1 swipe up", "1.5 tap" });
        int code = Program.Run(new[] { "--headless", "--test-scene", "--seconds", "4", "--seed", "3", "--script", script, "--report", report, "--data-dir", Path.Combine(_dir, "data") });
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement r = doc.RootElement;
        Assert.Equal(240, r.GetProperty("frames").GetInt32());
        Assert.Equal(4.0, r.GetProperty("gameSeconds").GetDouble(), 2);
        Assert.True(r.GetProperty("wallSeconds").GetDouble() > 0);
        Assert.Equal("EngineTest", r.GetProperty("scene").GetString());
        Assert.Equal("EngineTest", r.GetProperty("scenesEntered")[0].GetProperty("name").GetString());
        JsonElement ms = r.GetProperty("frameMs");
        Assert.True(ms.GetProperty("p50").GetDouble() <= ms.GetProperty("p99").GetDouble());
        Assert.True(ms.GetProperty("p99").GetDouble() <= ms.GetProperty("max").GetDouble() + 0.01);
        foreach (string g in new[] { "gen0", "gen1", "gen2" }) Assert.True(r.GetProperty("gc").GetProperty(g).GetInt32() >= 0);
        Assert.True(r.TryGetProperty("allocatedBytesPerFrame", out _));
        Assert.True(r.GetProperty("peakWorkingSetMB").GetDouble() > 0);
        Assert.False(r.TryGetProperty("drawFps", out _)); // window only
        Assert.False(File.Exists(report + ".tmp"));
        Assert.True(File.Exists(Path.Combine(_dir, "data", "player.log")));
    }

    [Fact]
    public void Escape_in_a_script_ends_the_run_early()
    {
        string report = Path.Combine(_dir, "r.json");
        string script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[] { "1 key Escape" });
        Assert.Equal(0, Program.Run(new[] { "--headless", "--test-scene", "--seconds", "30", "--script", script, "--report", report, "--data-dir", Path.Combine(_dir, "data") }));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.InRange(doc.RootElement.GetProperty("frames").GetInt32(), 60, 70);
    }
}
