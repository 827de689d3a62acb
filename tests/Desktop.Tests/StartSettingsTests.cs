/*
 * Checks StartSettings at two levels: its parsing and merging helpers run on made-up input, and
 * the Runner started as a real child process. The helper tests follow one path: find the wanted
 * variables that are missing, append them to an environment block, and record their names under a
 * marker. The last test uses Watch to capture the child's environment through /proc, once with a
 * window and once headless. One test changes this process's own environment, so it must restore
 * it.
 */
using System.Diagnostics;
using System.Text;
using Brakkon.Engine.Desktop.Tests;
using Brakkon.Runner;

namespace Brakkon.Desktop.Tests;

/// <summary>A window's process starts again with the malloc and tiering settings it wants from its start.</summary>
public sealed class StartSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tbd-start-" + Guid.NewGuid().ToString("N"));

    public StartSettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// A NUL ends a string rather than separating two: the last one adds no empty entry, while two
    /// in a row give one.
    /// </summary>
    [Theory]
    [InlineData("a\0b\0", new[] { "a", "b" })]
    [InlineData("dotnet\0game.dll\0\0--seed\0", new[] { "dotnet", "game.dll", "", "--seed" })] // an empty argument is kept
    [InlineData("a\0b", new[] { "a", "b" })] // no last NUL
    [InlineData("", new string[0])]
    public void The_command_line_is_read_back_as_it_was_given(string file, string[] expected)
    {
        List<byte[]> strings = StartSettings.Strings(Encoding.UTF8.GetBytes(file));
        Assert.Equal(expected, strings.Select(s => Encoding.UTF8.GetString(s)));
    }

    [Fact]
    public void A_setting_the_player_made_is_kept_and_only_the_missing_ones_are_added()
    {
        var wanted = new[] { ("MALLOC_ARENA_MAX", "1"), ("DOTNET_TC_BackgroundWorkerTimeoutMs", "7FFFFFFF") };
        // The lookup returns "4" where "1" is wanted, so any value counts as set; null alone means
        // missing.
        var missing = StartSettings.Missing(wanted, name => name == "MALLOC_ARENA_MAX" ? "4" : null);
        Assert.Equal(new[] { ("DOTNET_TC_BackgroundWorkerTimeoutMs", "7FFFFFFF") }, missing);
        Assert.Empty(StartSettings.Missing(wanted, _ => "set"));

        List<byte[]> block = StartSettings.EnvironmentWith(new[] { Encoding.UTF8.GetBytes("HOME=/root") }, missing);
        // Order matters here: inherited entries, then additions, then the marker naming just what
        // was added, which HOME is not.
        Assert.Equal(new[] { "HOME=/root", "DOTNET_TC_BackgroundWorkerTimeoutMs=7FFFFFFF", $"{StartSettings.Marker}=DOTNET_TC_BackgroundWorkerTimeoutMs" },
            block.Select(s => Encoding.UTF8.GetString(s)));
    }

    [Fact]
    public void The_relaunched_process_hands_none_of_what_it_added_to_what_it_starts()
    {
        Environment.SetEnvironmentVariable("TBD_TEST_ADDED_A", "1");
        Environment.SetEnvironmentVariable("TBD_TEST_ADDED_B", "2");
        Environment.SetEnvironmentVariable(StartSettings.Marker, "TBD_TEST_ADDED_A,TBD_TEST_ADDED_B");
        try
        {
            StartSettings.ApplyForWindow(); // with the marker set it only tidies: this process is the relaunched one
            Assert.Null(Environment.GetEnvironmentVariable("TBD_TEST_ADDED_A"));
            Assert.Null(Environment.GetEnvironmentVariable("TBD_TEST_ADDED_B"));
            Assert.Null(Environment.GetEnvironmentVariable(StartSettings.Marker));
        }
        finally
        {
            // The environment is shared by the whole process, so the names are cleared even when
            // an assertion fails; null deletes a variable.
            foreach (string name in new[] { "TBD_TEST_ADDED_A", "TBD_TEST_ADDED_B", StartSettings.Marker }) Environment.SetEnvironmentVariable(name, null);
        }
    }

    [SkippableFact]
    public void A_window_run_plays_with_its_start_settings_and_headless_does_not_relaunch()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the settings are glibc's and the runtime's on Linux");
        Skip.IfNot(WindowTests.CanShowWindow(out string why), why);
        using XvfbServer? server = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? XvfbServer.Start() : null;

        string window = Watch($"--test-scene --seconds 6 --data-dir \"{Path.Combine(_dir, "w")}\"", server);
        // Linux's environ file shows what a process image was started with, so the marker stays
        // visible after the Runner tidies it away. Watch reads one process id, so the relaunch has
        // to keep that id.
        Assert.Contains("MALLOC_ARENA_MAX=1", window);
        Assert.Contains("DOTNET_TC_BackgroundWorkerTimeoutMs=7FFFFFFF", window);
        Assert.Contains($"{StartSettings.Marker}=", window);

        // 600 seconds exceeds Watch's 120-second limit, so this run must finish faster than real
        // time.
        string headless = Watch($"--headless --test-scene --seconds 600 --data-dir \"{Path.Combine(_dir, "h")}\"", null);
        // Without this, an empty reading would satisfy both absence checks below.
        Assert.Contains("PATH=", headless); // read while it ran
        Assert.DoesNotContain("MALLOC_ARENA_MAX=1", headless);
        Assert.DoesNotContain(StartSettings.Marker, headless);
    }

    /// <summary>Runs the Runner to its end, reading its process's environment while it runs (the last reading).</summary>
    private static string Watch(string args, XvfbServer? server)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{WindowTests.RunnerDll()}\" {args}")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        // The child inherits this process's variables; a leftover setting would count as the
        // player's, and a leftover marker as already relaunched.
        psi.Environment.Remove("MALLOC_ARENA_MAX");
        psi.Environment.Remove("DOTNET_TC_BackgroundWorkerTimeoutMs");
        psi.Environment.Remove(StartSettings.Marker);
        if (server != null) psi.Environment["DISPLAY"] = server.Display;
        using var p = Process.Start(psi)!;
        // Both pipes are drained from the start, since a full one would block the child.
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        string environment = "";
        var until = Stopwatch.StartNew();
        do
        {
            // Each pass overwrites the last, so a reading from before the relaunch is replaced.
            try { environment = File.ReadAllText($"/proc/{p.Id}/environ").Replace('\0', '\n'); }
            catch (IOException) { } // it ended between the check and the reading
            catch (UnauthorizedAccessException) { }
        }
        while (!p.WaitForExit(100) && until.Elapsed < TimeSpan.FromSeconds(120));
        // A run past the limit is killed, and its non-zero exit code then fails the assertion.
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {err.GetAwaiter().GetResult()}{outp.GetAwaiter().GetResult()}");
        return environment;
    }
}
