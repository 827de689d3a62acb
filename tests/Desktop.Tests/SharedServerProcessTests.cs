using System.Diagnostics;
using System.Text.Json;

namespace Brakkon.Desktop.Tests;

/// <summary>
/// Games that are separate processes share one standalone services server (its own process, on a
/// free loopback port): each plays a run logged in with its own Facebook account, and each sees the
/// other's score on its friends board, as the report of its run reads the board on show.
/// </summary>
public sealed class SharedServerProcessTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tbd-shared-" + Guid.NewGuid().ToString("N"));
    private Process? _server;

    public SharedServerProcessTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (_server is { HasExited: false }) _server.Kill(entireProcessTree: true);
        _server?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The server on port 0: the system picks a free port, and the server's first line names its address.
    private string StartServer()
    {
        string services = Path.Combine(AppContext.BaseDirectory, "Brakkon.Services.dll");
        // headless games start up far faster than a device: the server's request bound is lifted
        var psi = new ProcessStartInfo("dotnet",
            $"\"{services}\" --data \"{Path.Combine(_dir, "server")}\" --port 0 --rate 0 --resources \"{Path.Combine(AppContext.BaseDirectory, "Resources")}\"")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        // the first line, or the end of the output when the server stops first
        string? line = _server.StandardOutput.ReadLine();
        Assert.True(line is not null && line.Contains(" at http://127.0.0.1:", StringComparison.Ordinal), "the server did not start: " + line);
        return line![(line.IndexOf("http://", StringComparison.Ordinal))..].Split(' ')[0];
    }

    private sealed record Seen(int HighScore, List<(string name, string score)> Board);

    // One launch of the game over its own data folder: a fresh folder passes the age gate first;
    // a run, when asked, is played from Play to the results and left by Home; the leaderboard opens last.
    private Seen Launch(string url, string folder, string id, string name, string friend, int dieAt, bool fresh)
    {
        string script = Path.Combine(_dir, folder + ".txt"), report = Path.Combine(_dir, folder + ".json");
        var lines = new List<string>();
        if (fresh) lines.Add("5 age-gate 25");
        lines.Add($"10 social account {id} {name} {friend}");
        if (dieAt > 0)
        {
            // the login's reward popup first, then a run
            lines.AddRange(new[] { "11 click-type 185", "12 click-type 12", $"{dieAt} die", $"{dieAt + 1} click-type 175", $"{dieAt + 5} click-type 6" });
        }
        int openAt = dieAt > 0 ? dieAt + 8 : 12;
        lines.Add($"{openAt} leaderboard open");
        File.WriteAllLines(script, lines);
        var (code, output) = WindowTests.RunRunner(
            $"--headless --services {url} --data-dir \"{Path.Combine(_dir, folder)}\" --script \"{script}\" --report \"{report}\" --seconds {openAt + 6}",
            timeoutSeconds: 120, needsDisplay: false);
        Assert.True(code == 0, output);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement r = doc.RootElement;
        Assert.True(r.TryGetProperty("leaderboard", out JsonElement board), "no leaderboard on show at the end: " + output);
        Assert.Equal("Friends", board.GetProperty("tab").GetString());
        var rows = board.GetProperty("rows").EnumerateArray().Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetString()!)).ToList();
        return new Seen(r.GetProperty("highScore").GetInt32(), rows);
    }

    [Fact]
    public void Two_game_processes_against_one_standalone_server_see_each_others_scores()
    {
        string url = StartServer();
        const string ann = "300000000000001", ben = "300000000000002";

        Seen annRun = Launch(url, "ann", ann, "Ann_Runner", ben, dieAt: 22, fresh: true);
        Assert.True(annRun.HighScore > 0, "Ann's run scored nothing");
        Assert.Contains(("Ann", annRun.HighScore.ToString(System.Globalization.CultureInfo.InvariantCulture)), annRun.Board);

        // a longer run: Ben's score is told apart from Ann's
        Seen benRun = Launch(url, "ben", ben, "Ben_Dasher", ann, dieAt: 26, fresh: true);
        Assert.NotEqual(annRun.HighScore, benRun.HighScore);
        Assert.Contains(("Ann", annRun.HighScore.ToString(System.Globalization.CultureInfo.InvariantCulture)), benRun.Board);
        Assert.Contains(("Ben", benRun.HighScore.ToString(System.Globalization.CultureInfo.InvariantCulture)), benRun.Board);

        // Ann's game again, a new process over her folder: Ben's score is on her board
        Seen annAgain = Launch(url, "ann", ann, "Ann_Runner", ben, dieAt: 0, fresh: false);
        Assert.Contains(("Ben", benRun.HighScore.ToString(System.Globalization.CultureInfo.InvariantCulture)), annAgain.Board);
        Assert.False(_server!.HasExited, "the server stopped during the games");
    }
}
