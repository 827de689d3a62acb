using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Brakkon.Desktop.Tests;

/// <summary>
/// The desktop ends a program with a signal: a logout or a shutdown (SIGTERM), Ctrl+C in its
/// terminal (SIGINT), the terminal closed (SIGHUP). The game then quits as its window's close
/// button quits it: what it holds in memory is saved, and the report is written.
/// </summary>
public sealed class RunnerStopSignalTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-runner-stop", Guid.NewGuid().ToString("N"));
    public RunnerStopSignalTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [SkippableTheory]
    [InlineData(15)]
    [InlineData(2)]
    [InlineData(1)]
    public void A_stop_signal_quits_the_game_cleanly_saving_what_it_held(int signal)
    {
        Skip.IfNot(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "stop signals are a POSIX desktop's");
        string data = Path.Combine(_dir, "data"), report = Path.Combine(_dir, "r.json"), script = Path.Combine(_dir, "s.txt");
        Directory.CreateDirectory(data);
        // a returning player: the age chosen, the licence accepted, the tutorial behind him
        File.WriteAllText(Path.Combine(data, "prefs.json"),
            "{\"tutorial\": {\"i\": 0}, \"Age_Gate_User_Age\": {\"f\": 25}, \"EULA_ACCEPTED\": {\"i\": 1}, \"RunNumber\": {\"i\": 4}}");
        // Play, then the pause button: the run's start is counted in memory and only saved on the way out
        File.WriteAllLines(script, new[] { "9 click-type 12", "12 click-type 8" });
        // every line on the console (--verbose): the test waits for the pause's script line there, not in
        // player.log, which the game keeps open for itself
        var psi = new ProcessStartInfo("dotnet", $"\"{WindowTests.RunnerDll()}\" --headless --seconds 100000 --offline --verbose --script \"{script}\" --report \"{report}\" --data-dir \"{data}\"")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        var said = new System.Text.StringBuilder();
        using var paused = new ManualResetEventSlim();
        void Heard(object _, DataReceivedEventArgs e)
        {
            if (e.Data is null) return;
            lock (said) said.AppendLine(e.Data);
            if (e.Data.Contains("script: 12 click-type 8", StringComparison.Ordinal)) paused.Set();
        }
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += Heard;
        p.ErrorDataReceived += Heard;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(paused.Wait(TimeSpan.FromSeconds(120)), "the run was never paused");
            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), "the Runner did not stop on signal " + signal);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        p.WaitForExit();
        string output;
        lock (said) output = said.ToString();
        output = output.Length > 2000 ? output[^2000..] : output;
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output}");
        Assert.True(File.Exists(report), "no report was written: " + output);
        using var prefs = JsonDocument.Parse(StripSeal(File.ReadAllText(Path.Combine(data, "prefs.json"))));
        Assert.Equal(5, prefs.RootElement.GetProperty("RunNumber").GetProperty("i").GetInt32());
    }

    // the file's seal line comes after its JSON
    private static string StripSeal(string text)
    {
        int at = text.LastIndexOf("\n//sealed ", StringComparison.Ordinal);
        return at < 0 ? text : text[..at];
    }
}
