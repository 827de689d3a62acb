/*
 * Checks the Runner's command line, input scripts, data folder, log and report by what they
 * accept, refuse and leave on disk. Pure parsing is tested by calling RunnerOptions.Parse and
 * InputScript.Parse directly, exit codes and files by Program.Run inside the test process. Where
 * the environment, the console text or state kept per process matters, WindowTests.RunRunner
 * starts the Runner as a process of its own. The cases share no files: each works in its own
 * temporary folder, made in the constructor and deleted in Dispose, and passes it on through
 * --data-dir and --report.
 */
using System.Text.Json;
using Brakkon.Runner;

namespace Brakkon.Desktop.Tests;

/// <summary>The command line as players and checks use it: mistakes stop at once, with code 2 and nothing written.</summary>
public sealed class RunnerOptionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every case, theory rows included, so the GUID gives each row
    /// its own folder and fixed names such as "r.json" and "s.txt" cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tbd-opt-" + Guid.NewGuid().ToString("N"));

    public RunnerOptionTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// Deleting is a best effort: a folder that is still in use or already gone raises an
    /// IOException, which must not turn a passed case into a failed one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// In each row the first string is a piece of the expected error and the rest are the
    /// arguments. Several rows end right after an option to show a missing value, and "--data-dir
    /// --headless" shows that a following option is not swallowed as the value. "100x100" is well
    /// formed and still refused, so the window size has a lower limit as well as a format.
    /// </summary>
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
    [InlineData("--remote needs", "--remote", "Branding")]
    [InlineData("--remote needs", "--remote", "=true")]
    [InlineData("--remote needs", "--remote", "Bad name=1")]
    [InlineData("--remote is published", "--offline", "--remote", "Branding=true")]
    [InlineData("--services", "--headless", "--frames", "5", "--services", "ftp://x/")]
    [InlineData("--services", "--headless", "--frames", "5", "--services", "not an address")]
    [InlineData("--window", "--window", "1920")]
    [InlineData("--window", "--window", "1920x")]
    [InlineData("--window", "--window", "100x100")]
    [InlineData("--window", "--window", "1920x1080x2")]
    [InlineData("--window", "--window", "-1280x720")]
    [InlineData("--window", "--window")]
    [InlineData("--uncapped", "--headless", "--frames", "5", "--uncapped")]
    [InlineData("--open-link needs", "--open-link")]
    [InlineData("--open-link needs", "--open-link", "--headless")]
    public void Bad_options_name_the_mistake(string expected, params string[] args)
    {
        // A null result and a filled error come together; the caller needs no exception handling
        // for a mistyped command line.
        Assert.Null(RunnerOptions.Parse(args, out string? error));
        Assert.Contains(expected, error);
        // The message must fit on one line, since the process tests further down accept exactly
        // one line of output for a refused launch.
        Assert.DoesNotContain("\n", error!);
    }

    [Fact]
    public void Good_options_are_read()
    {
        // A negative seed is good where negative seconds are not: -7 is read as it stands, while
        // the rows above refuse "--seconds -3".
        var o = RunnerOptions.Parse(new[] { "--headless", "--seconds", "2.5", "--seed", "-7", "--offline", "--autoplay", "--data-dir", "d", "--report", "r.json", "--script", "s.txt" }, out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Headless && o.Offline && o.Autoplay);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(-7, o.Seed);
        Assert.Equal(("d", "r.json", "s.txt"), (o.DataDir, o.ReportPath, o.ScriptPath));
        // Options that were not given have different empty forms: a list with nothing in it for
        // --remote, null for --services and, further down, an empty string for --open-link. Code
        // that tests for absence must use the matching one.
        Assert.Empty(o.RemoteVariables);
        Assert.Null(o.ServicesUrl);
        // The address is normalised: given without a final slash, it comes back with one.
        Assert.Equal("http://127.0.0.1:8087/", RunnerOptions.Parse(new[] { "--headless", "--frames", "5", "--services", "http://127.0.0.1:8087" }, out _)!.ServicesUrl);
        // Without --window the size is 1280 by 720.
        Assert.Equal((1280, 720), (o.WindowWidth, o.WindowHeight));
        Assert.Equal("", o.OpenLink);
        Assert.Equal("tinybrakkondash://qr/BRAKKONQR250", RunnerOptions.Parse(new[] { "--open-link", "tinybrakkondash://qr/BRAKKONQR250" }, out _)!.OpenLink);
        // The height may exceed the width; "720x1280" is read as width first and is not swapped
        // into landscape.
        RunnerOptions? portrait = RunnerOptions.Parse(new[] { "--window", "720x1280" }, out error);
        Assert.Null(error);
        Assert.Equal((720, 1280), (portrait!.WindowWidth, portrait.WindowHeight));
    }

    [Fact]
    public void Remote_variables_are_read_in_order_with_the_value_as_given()
    {
        // "Empty=" is good, with an empty value, because the name and the equals sign are both
        // there. "Branding" alone lacks the sign and "=true" lacks the name, so the rows above
        // refuse those.
        var o = RunnerOptions.Parse(new[] { "--remote", "Branding=true", "--remote", "CustomAdBoardImage=1", "--remote", "Empty=" }, out string? error);
        Assert.Null(error);
        Assert.Equal(new[] { ("Branding", "true"), ("CustomAdBoardImage", "1"), ("Empty", "") }, o!.RemoteVariables);
    }

    [Fact]
    public void Default_data_folder_follows_xdg()
    {
        // Environment variables belong to the whole test process, so the old value is kept and put
        // back in the finally block even when an assertion fails; otherwise later tests would look
        // for their data under /srv/data.
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/tiny-brakkon-dash", RunnerOptions.DefaultDataDir());
            // Setting null removes the variable, which leads to the second choice, .local/share;
            // only the end of the path is compared since its start depends on the user's home.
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
    [InlineData("@soon tap", "expected a time in seconds (or @ and a frame)")]
    [InlineData("@-5 tap", "expected a time")]
    [InlineData("@1.5 tap", "expected a time")]
    [InlineData("@ tap", "expected a time")]
    [InlineData("@12", "expected a time")]
    [InlineData("@+12 tap", "expected a time")]
    [InlineData("@12 dance", "unknown action 'dance'")]
    [InlineData("4 key Escap", "unknown key 'Escap'")]
    [InlineData("4 key 27", "unknown key")]
    [InlineData("5 click 10", "click needs X Y")]
    [InlineData("5 click 10 y", "click needs X Y")]
    [InlineData("6 dance", "unknown action 'dance'")]
    public void Bad_script_lines_stop_the_run(string line, string expected)
    {
        string script = Path.Combine(_dir, "s.txt");
        // The comment, the blank line and the good tap come first to show that they are accepted
        // and that one bad line still refuses the whole script, not just itself.
        File.WriteAllLines(script, new[] { "# a comment", "", "1 tap", line });
        string report = Path.Combine(_dir, "r.json");
        // The data folder is placed below the test's own, which keeps the run away from the
        // default folder of whoever runs the tests.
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
        // The lines are deliberately out of order: the first one written is the last one due, so
        // playing them in file order would hold everything back until second 2.
        var s = InputScript.Parse(new[] { "2 key Escape", "0.5 swipe up", "1 tap 10 20", "1.5 click 30 40" }, "s", out string? error);
        Assert.Null(error);
        Assert.Equal(4, s!.Count);
        var feed = new Brakkon.Engine.InputFeed();
        // At 0.4 s even the earliest line, the swipe at 0.5, is not yet due, so the feed stays
        // empty.
        s.Play(0.4, 0, feed);
        Assert.False(feed.HasPendingGestures);
        s.Play(1.0, 0, feed);
        Assert.True(feed.HasPendingGestures);
        Assert.False(s.Finished);
        // One call plays everything that has become due since the last, so a jump from 1 s to 10 s
        // skips no line.
        s.Play(10, 0, feed);
        Assert.True(s.Finished);
    }

    // "@F": due once F frames have run, whatever the seconds say; beside seconds lines each kind
    // keeps its own order.
    [Fact]
    public void Frame_lines_play_when_their_frame_is_due_whatever_the_seconds()
    {
        // Written out of order, with two lines for the same frame, so that sorting and ties are
        // both covered.
        var s = InputScript.Parse(new[] { "@120 tap 1 1", "@30 tap 2 2", "0.5 tap 3 3", "@30 tap 4 4", "@0 tap 5 5" }, "s", out string? error);
        Assert.Null(error);
        Assert.Equal(5, s!.Count);
        var steps = new (double seconds, int frames, int played)[]
        {
            (0, 0, 1),
            // a minute of seconds and 29 frames: the seconds line alone
            (60, 29, 2),
            (60.5, 30, 4),
            (61, 119, 4),
            (0, 120, 5),
        };
        foreach (var (seconds, frames, played) in steps)
        {
            // A new feed for each step, because gestures left from an earlier step would make
            // HasPendingGestures true when nothing was played in this one.
            var feed = new Brakkon.Engine.InputFeed();
            int before = s.Played;
            s.Play(seconds, frames, feed);
            Assert.True(played == s.Played, $"at {seconds} s, frame {frames}: {s.Played} lines played, not {played}");
            // All five lines are taps, so a gesture must be pending exactly when the count went
            // up.
            Assert.Equal(s.Played > before, feed.HasPendingGestures);
        }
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
        // A refused path leaves nothing behind: neither an empty script nor a report is created at
        // it.
        Assert.False(File.Exists(path));
    }

    // Where the data folder is asked for, and what the one line says: a folder given by --data-dir
    // is named as the option's; a default folder under an unusable home is named as the data folder.
    // A full disk still lets an empty file be made, but keeps nothing the game would save.
    [SkippableTheory]
    [InlineData("under-a-file", true, "TinyBrakkonDash: --data-dir: cannot write to ")]
    [InlineData("proc", true, "TinyBrakkonDash: --data-dir: cannot write to ")]
    [InlineData("home-under-a-file", false, "TinyBrakkonDash: the data folder ")]
    [InlineData("full-disk", true, "TinyBrakkonDash: --data-dir: cannot write to ")]
    public void A_data_folder_that_cannot_be_written_is_one_line_and_code_2_before_anything_plays(string where, bool given, string expected)
    {
        // A plain file takes the place of a folder. Nothing can be created below it, not even by
        // root, whereas a folder merely made read-only would not stop root.
        string file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        string report = Path.Combine(_dir, "r.json");
        // Null in the other cases, which a using declaration allows. The disk is unmounted when
        // this method returns, before the class's Dispose deletes the folder it is mounted in.
        using var full = where == "full-disk" ? FullDisk.Mount(Path.Combine(_dir, "full")) : null;
        // The last arm also serves "home-under-a-file", but there the path is not passed on: the
        // Runner has to work out its default folder from the environment below.
        string folder = where switch { "proc" => "/proc/self", "full-disk" => Path.Combine(full!.Root, "data"), _ => Path.Combine(file, "data") };
        string args = "--headless --frames 5 --report \"" + report + "\"" + (given ? " --data-dir \"" + folder + "\"" : "");
        // HOME names the plain file, so the default folder under it cannot be made. This
        // environment is used only when no --data-dir is given.
        var home = new Dictionary<string, string> { ["HOME"] = file, ["XDG_DATA_HOME"] = "" };
        var (code, output) = WindowTests.RunRunner(args, needsDisplay: false, environment: given ? null : home);
        Assert.Equal(2, code);
        // Single fails on no line as well as on two, so both silence and a trailing stack trace
        // are caught.
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(expected, line);
        if (!given) Assert.DoesNotContain("--data-dir:", line);     // nobody gave one to blame
        Assert.False(File.Exists(report));
    }

    // A display the window cannot have: one line naming it and code 1, where raylib would go on to
    // set up GL without a window and kill the process. Nobody serves the first; the second serves GL
    // no later than 2.1 (Mesa told so), where raylib's window needs a 3.3 context.
    [SkippableTheory]
    [InlineData("unserved")]
    [InlineData("GL 2.1")]
    public void A_display_the_window_cannot_have_is_one_line_and_code_1(string display)
    {
        // The helper supplies a display name that the error is later expected to repeat word for
        // word.
        string nobody = Brakkon.Engine.Desktop.Tests.TestDisplay.Unused();
        bool unserved = display == "unserved";
        // Only the GL case needs a display that works, so only that one is skipped on a machine
        // without one.
        if (!unserved) Skip.IfNot(WindowTests.CanShowWindow(out string why), why);
        var (code, output) = WindowTests.RunRunner($"--test-scene --frames 5 --offline --data-dir \"{Path.Combine(_dir, "data")}\"", needsDisplay: !unserved,
            environment: unserved ? new Dictionary<string, string> { ["DISPLAY"] = nobody, ["WAYLAND_DISPLAY"] = "" } : new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        Assert.True(code == 1, $"exit {code}: {output}");
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("TinyBrakkonDash: the display ", line);
        // Both cases share the opening words and the exit code; the reason in the line is what
        // tells them apart.
        Assert.Contains(unserved ? $"the display {nobody} could not be opened" : "cannot make an OpenGL 3.3 context", line);
    }

    [Fact]
    public void Help_prints_every_option_the_command_line_takes_and_plays_nothing()
    {
        // The nonsense after --help would end with code 2 if it were parsed, so code 0 shows that
        // --help wins.
        var (code, output) = WindowTests.RunRunner("--help --fly-me-to-the-moon-is-not-read", needsDisplay: false);
        Assert.Equal(0, code);
        Assert.StartsWith("usage: TinyBrakkonDash", output);
        string readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // The option table is the one source: the help text, the README and the parser are each
        // held against it, so a row added to the table without its README entry fails here.
        foreach ((string option, string value, _) in RunnerOptions.Options)
        {
            // The spaces on both sides keep a short option from being found inside a longer one
            // that begins with the same letters.
            Assert.Contains("  " + option + (value.Length > 0 ? " " + value : "") + " ", output);
            Assert.Contains("| `" + option + (value.Length > 0 ? " " + value : "") + "` |", readme);
            // and the parser knows it
            RunnerOptions.Parse(value.Length > 0 ? new[] { option, SampleValue(option) } : new[] { option }, out string? error);
            // Other errors are let through on purpose, for example --window refusing "5"; only an
            // option listed in the table but foreign to the parser counts. No error at all gives
            // false and passes.
            Assert.False(error?.StartsWith("unknown option", StringComparison.Ordinal) ?? false, option + ": " + error);
        }
    }

    /// <summary>
    /// The value need not make a good command line, as the caller looks only for the "unknown
    /// option" message.
    /// </summary>
    private static string SampleValue(string option) => option switch { "--track-view" => "bend", "--screen" => "store", _ => "5" };

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding the solution file. The
    /// README check therefore works only from a build inside the repository, and throws elsewhere
    /// rather than reading a wrong file.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TinyBrakkonDash.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository's root is not above the tests");
    }

    [Fact]
    public void The_console_shows_warnings_and_errors_and_verbose_shows_every_line_the_log_keeps()
    {
        // Two data folders, because launches add to an existing log and each console must be
        // compared with its own.
        string quietData = Path.Combine(_dir, "quiet"), loudData = Path.Combine(_dir, "loud");
        var (quietCode, quiet) = WindowTests.RunRunner($"--headless --seconds 3 --offline --data-dir \"{quietData}\"", needsDisplay: false);
        var (loudCode, loud) = WindowTests.RunRunner($"--headless --seconds 3 --offline --verbose --data-dir \"{loudData}\"", needsDisplay: false);
        Assert.Equal((0, 0), (quietCode, loudCode));
        const string success = "Device Language: English";          // a plain line of every launch
        Assert.DoesNotContain(success, quiet);
        Assert.Contains(success, loud);
        Assert.Contains(success, File.ReadAllText(Path.Combine(quietData, "player.log")));
        // Being quiet must not hide anything from the log: whatever reaches the console has to be
        // found there too.
        Assert.All(quiet.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => Assert.Contains(l, File.ReadAllText(Path.Combine(quietData, "player.log"))));
        Assert.True(quiet.Length * 4 < loud.Length, "the quiet console is not much shorter than the verbose one");
    }

    /// <summary>
    /// The scene order must be the same with and without services; no script answers the age gate,
    /// so ten seconds end there in both cases.
    /// </summary>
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
        // The two sides must differ: online the file of game variables has to exist, offline it
        // must not. The analytics file above is expected either way.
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
        // Headless time advances by 60 frames a second whatever the machine's speed, so 4 seconds
        // are exactly 240 frames. The game clock below is compared to two decimals only.
        Assert.Equal(240, r.GetProperty("frames").GetInt32());
        Assert.Equal(4.0, r.GetProperty("gameSeconds").GetDouble(), 2);
        Assert.True(r.GetProperty("wallSeconds").GetDouble() > 0);
        Assert.Equal("EngineTest", r.GetProperty("scene").GetString());
        Assert.Equal("EngineTest", r.GetProperty("scenesEntered")[0].GetProperty("name").GetString());
        JsonElement ms = r.GetProperty("frameMs");
        Assert.True(ms.GetProperty("p50").GetDouble() <= ms.GetProperty("p99").GetDouble());
        // The small allowance keeps a difference in the last decimals from failing the comparison.
        Assert.True(ms.GetProperty("p99").GetDouble() <= ms.GetProperty("max").GetDouble() + 0.01);
        // A count of zero is fine; the point is that the key is there, since GetProperty throws
        // when it is missing.
        foreach (string g in new[] { "gen0", "gen1", "gen2" }) Assert.True(r.GetProperty("gc").GetProperty(g).GetInt32() >= 0);
        Assert.True(r.TryGetProperty("allocatedBytesPerFrame", out _));
        Assert.True(r.GetProperty("peakWorkingSetMB").GetDouble() > 0);
        Assert.False(r.TryGetProperty("drawFps", out _)); // window only
        // No temporary file may remain beside the finished report.
        Assert.False(File.Exists(report + ".tmp"));
        Assert.True(File.Exists(Path.Combine(_dir, "data", "player.log")));
    }

    // Every launch adds to the data folder's log: one found past its bound is set aside (replacing
    // the one set aside before) and this launch begins a new one; a smaller one is added to.
    [Theory]
    [InlineData(1000, false)]
    [InlineData(Brakkon.Engine.Debug.LogFileBound + 1, true)]
    public void A_log_grown_past_its_bound_is_set_aside_at_launch(long size, bool setAside)
    {
        string data = Path.Combine(_dir, "data"), log = Path.Combine(data, "player.log"), old = log + ".old";
        Directory.CreateDirectory(data);
        // An older set-aside log is present in both cases, so the test can tell a replaced one
        // from one left alone.
        File.WriteAllText(old, "an older log");
        // SetLength gives the exact size without writing that much text. The block closes the file
        // before the Runner, a separate process, opens it.
        using (var f = new FileStream(log, FileMode.Create)) { f.SetLength(size); }
        var (code, output) = WindowTests.RunRunner($"--headless --seconds 1 --offline --data-dir \"{data}\"", needsDisplay: false);
        Assert.True(code == 0, output);
        long now = new FileInfo(log).Length;
        if (setAside)
        {
            // The old file now has exactly the size of the overgrown log, so it was moved whole
            // and replaced the text written above.
            Assert.Equal(size, new FileInfo(old).Length);
            Assert.True(now > 0 && now < 100_000, $"the new log holds {now} B");
        }
        else
        {
            Assert.Equal("an older log", File.ReadAllText(old));
            Assert.True(now > size, "the launch did not add to the log");
        }
    }

    [Fact]
    public void Escape_in_a_script_ends_the_run_early()
    {
        string report = Path.Combine(_dir, "r.json");
        string script = Path.Combine(_dir, "s.txt");
        File.WriteAllLines(script, new[] { "1 key Escape" });
        Assert.Equal(0, Program.Run(new[] { "--headless", "--test-scene", "--seconds", "30", "--script", script, "--report", report, "--data-dir", Path.Combine(_dir, "data") }));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Escape is due at 1 s, which is frame 60; up to ten more frames are allowed for the run
        // to wind down, against the 1800 that 30 seconds would take. The exit code is 0 and the
        // report is still written, so this counts as an ordinary end.
        Assert.InRange(doc.RootElement.GetProperty("frames").GetInt32(), 60, 70);
    }

    /// <summary>A small memory disk filled to its last byte (root only: elsewhere the case is skipped), unmounted at the end.</summary>
    private sealed class FullDisk : IDisposable
    {
        public string Root { get; }
        private FullDisk(string root) => Root = root;

        /// <summary>
        /// Returns a disk that is already mounted and full, which the caller must dispose. When
        /// mounting fails, Skip.If throws before an object exists, so there is nothing to unmount.
        /// </summary>
        public static FullDisk Mount(string root)
        {
            Directory.CreateDirectory(root);
            var (code, output) = Run("mount", $"-t tmpfs -o size=256k tmpfs \"{root}\"");
            Skip.If(code != 0, "a memory disk cannot be mounted here: " + output.Trim());
            var disk = new FullDisk(root);
            try
            {
                // The data folder is made while there is still room, so that it is the writing
                // into it that fails later and not a missing folder.
                Directory.CreateDirectory(Path.Combine(root, "data"));
                using var fill = new FileStream(Path.Combine(root, "fill"), FileMode.Create);
                // The loop below has no other way out than the IOException of a full disk; at 256
                // KiB that comes after 64 blocks of 4096 bytes at the latest.
                var block = new byte[4096];
                while (true) fill.Write(block);
            }
            catch (IOException) { }        // no space left: the disk is full
            return disk;
        }

        /// <summary>
        /// The result of umount is ignored, so a failure here does not hide the outcome of the
        /// test.
        /// </summary>
        public void Dispose() => Run("umount", $"\"{Root}\"");

        /// <summary>
        /// Runs a program to its end and returns its exit code with both output streams joined,
        /// errors first.
        /// </summary>
        private static (int code, string output) Run(string file, string args)
        {
            try
            {
                using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
                string output = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                return (p.ExitCode, output);
            }
            catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
        }
    }
}
