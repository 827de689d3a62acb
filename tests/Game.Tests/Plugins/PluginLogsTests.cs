using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

public class PluginLogsTests : IDisposable
{
    private readonly PluginSandbox _sandbox = new(debugLogs: true, synchronousLogs: false);
    private readonly HeadlessHost _host;
    private readonly List<string> _native = new();

    public PluginLogsTests()
    {
        // A Monday, 09:05:07 local time.
        _host = new HeadlessHost(clock: new ManualClock(new DateTime(2026, 12, 14, 9, 5, 7, DateTimeKind.Utc)));
        KTDrovixMainThreadHelper.CreateInstance();
        KTNativeLogs.Initialize();
        KTNativeLogs.NativeLinePrinted += OnNative;
    }

    private void OnNative(string line)
    {
        lock (_native) _native.Add(line);
    }

    public void Dispose()
    {
        KTNativeLogs.NativeLinePrinted -= OnNative;
        _host.Dispose();
        _sandbox.Dispose();
    }

    private string[] Native()
    {
        lock (_native) return _native.ToArray();
    }

    [Theory]
    [InlineData("plain", null, "KT_Logger: plain")]
    [InlineData("value {0}", "NULL-ARG", "KT_Logger: value Null")]
    [InlineData("left {0} right", "7", "KT_Logger: left 7 right")]
    [InlineData("kept {0} braces", "NO-ARGS", "KT_Logger: kept {0} braces")]
    public void Debug_lines_are_formatted_and_written_one_frame_later(string msg, string? arg, string expected)
    {
        if (arg == null) KTPluginsLogs.Log(msg);
        else if (arg == "NULL-ARG") KTPluginsLogs.Log(msg, (object?)null);
        else if (arg == "NO-ARGS") KTPluginsLogs.Log(msg, Array.Empty<object?>());
        else KTPluginsLogs.Log(msg, arg);
        Assert.Empty(Native());
        _host.Step();
        Assert.Equal(new[] { expected }, Native());
    }

    [Fact]
    public void Placeholder_without_argument_drops_the_line_and_reports_to_the_engine_log()
    {
        KTPluginsLogs.Log("{0} and {1}", "only one");
        _host.Step();
        Assert.Empty(Native());
        Assert.True(_sandbox.Logged("KTPlugins->LogImportant->>Exception:"));
    }

    [Theory]
    [InlineData("", "KT_Logger: Exception:disk full")]
    [InlineData(null, "KT_Logger: Exception:disk full")]
    [InlineData("KTPlayerPref", "KT_Logger: KTPlayerPref->>Exception:disk full")]
    public void Exceptions_take_their_two_forms(string? prefix, string expected)
    {
        KTPluginsLogs.LogException(new IOException("disk full"), prefix);
        KTPluginsLogs.LogException(null, prefix);
        _host.Step();
        Assert.Equal(new[] { expected }, Native());
    }

    [Fact]
    public void Logging_off_silences_debug_lines_but_not_important_ones()
    {
        KTPluginsLogs.DebugLogEnabled = false;
        KTPluginsLogs.Log("hidden {0}", 1);
        KTPluginsLogs.LogException(new Exception("hidden"));
        KTPluginsLogs.LogImportant("m");
        KTPluginsLogs.LogImportant("");
        _host.Step();
        Assert.Equal(new[] { "KTLogger->m" }, Native());
        Assert.False(Directory.Exists(_sandbox.PluginFolder + "//LogFiles"));
    }

    [Fact]
    public void Debug_calls_with_logging_off_allocate_nothing()
    {
        KTPluginsLogs.DebugLogEnabled = false;
        KTPluginsLogs.Log("warm {0} {1}", 1, 2.5f);
        var frames = new FrameAllocations();
        int i = 0;
        Action calls = () =>
        {
            KTPluginsLogs.Log("plain");
            KTPluginsLogs.Log("one {0}", i);
            KTPluginsLogs.Log("two {0} {1}", i, 2.5f);
        };
        for (; i < 1000; i++) frames.Frame(calls);
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }

    [Fact]
    public void First_debug_line_opens_this_runs_file_and_later_lines_append()
    {
        PlayerPrefs.SetInt(KTPluginsLogs.LOG_FILE_COUNT_KEY, 4);
        KTPluginsLogs.Log("one");
        KTPluginsLogs.LogImportant("not in the file");
        _host.Step();
        KTPluginsLogs.Log("two");
        _host.Step();
        string file = _sandbox.PluginFolder + "/LogFiles/Log_Monday_9_5_7.txt";
        Assert.True(File.Exists(file), string.Join(", ", Directory.GetFiles(_sandbox.PluginFolder, "*", SearchOption.AllDirectories)));
        Assert.Equal(new[] { "KT_Logger: one", "KT_Logger: two" }, File.ReadAllLines(file));
        Assert.Equal(5, PlayerPrefs.GetInt(KTPluginsLogs.LOG_FILE_COUNT_KEY, 0));
    }

    [Fact]
    public void Without_a_native_log_folder_no_file_is_written_at_the_root()
    {
        ProcessState.Reset(typeof(NativeLogs));
        bool existedBefore = Directory.Exists("/LogFiles");
        KTPluginsLogs.Log("nowhere to go");
        _host.Step();
        Assert.Equal("", KTPluginsLogs.logFilePath);
        Assert.Equal(existedBefore, Directory.Exists("/LogFiles"));
    }

    [Fact]
    public void Destroy_deletes_the_file_only_when_logging_was_switched_off()
    {
        KTPluginsLogs.Log("line");
        _host.Step();
        string file = _sandbox.PluginFolder + "/LogFiles/Log_Monday_9_5_7.txt";
        KTPluginsLogs.Destroy();
        Assert.True(File.Exists(file));

        KTPluginsLogs.DebugLogEnabled = false;
        KTPluginsLogs.Destroy();
        Assert.False(File.Exists(file));
    }

#if DEBUG
    [Fact]
    public void Server_reply_dumps_keep_only_the_newest_copy()
    {
        Assert.True(KTPluginsLogs.SaveServerResponse("GVServerResponse", "first"));
        _host.Clock.Advance(2);
        Assert.True(KTPluginsLogs.SaveServerResponse("GVServerResponse", "second"));
        string[] dumps = Directory.GetFiles(_sandbox.PluginFolder + "/Debug_Data");
        Assert.Single(dumps);
        Assert.Equal("second", File.ReadAllText(dumps[0]));
        Assert.EndsWith("GVServerResponse_14_9_5_9.txt", dumps[0].Replace('\\', '/'));
    }

#endif

    [Fact]
    public void Lines_from_worker_threads_reach_the_outputs_on_the_main_thread()
    {
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 25; i++) KTPluginsLogs.Log("w{0} {1}", t, i);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        _host.Step();
        string[] lines = Native();
        Assert.Equal(100, lines.Length);
        for (int t = 0; t < 4; t++)
        {
            // Lines of one thread keep their order.
            var mine = lines.Where(l => l.StartsWith("KT_Logger: w" + t + " ", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, 25).Select(i => "KT_Logger: w" + t + " " + i), mine);
        }
    }
}
