using Brakkon;
using Brakkon.Engine;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tools.Fuzz;

/// <summary>
/// The game's surroundings for its readers: the repository's resources, a data folder of its own,
/// no log output, and the configuration-file source each target fills with its input. A watchdog
/// ends the run when one input hangs.
/// </summary>
internal static class Sandbox
{
    private static string _data = "";
    private static long _inputStarted;
    private static string _current = "";
    private static Thread? _watchdog;
    private static volatile bool _running;

    /// <summary>An input that runs longer than this stops the whole run (a reader that never returns).</summary>
    public const int HangSeconds = 60;

    /// <summary>What the configuration-file source answers for the file being fuzzed.</summary>
    public static string? FileText { get; set; }

    public static string DataFolder => _data;

    public static string ResourcesRoot { get; private set; } = "";

    public static void Enter()
    {
        string? repo = FindRepo(Environment.CurrentDirectory) ?? FindRepo(AppContext.BaseDirectory);
        ResourcesRoot = repo is not null ? Path.Combine(repo, "src/Game/Resources") : Path.Combine(AppContext.BaseDirectory, "Resources");
        Resources.Root = ResourcesRoot;
        _data = Path.Combine(Path.GetTempPath(), "brakkon-fuzz-" + Environment.ProcessId);
        Directory.CreateDirectory(_data);
        Application.PersistentDataPath = _data;
        Directory.CreateDirectory(Path.Combine(_data, "tessagames"));
        Debug.ConsoleOutput = false;
        Debug.IsDebugBuild = false;
        KTPluginsLogs.isKTPluginsDebugOn = false;
        PluginsManager.FileDataSource = static (_, _) => FileText;
        Debug.MessageLogged += OnLine;
        _running = true;
        _watchdog = new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" };
        _watchdog.Start();
    }

    public static void Leave()
    {
        _running = false;
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Whether the game logged a warning or an error for the input now being read (a reader's refusal).</summary>
    public static bool Complained => LastComplaint.Length > 0;

    /// <summary>The first warning or error the game logged for the input, or nothing.</summary>
    public static string LastComplaint { get; private set; } = "";

    public static void BeforeInput(string target)
    {
        _current = target;
        Interlocked.Exchange(ref _inputStarted, Environment.TickCount64);
        FileText = null;
        LastComplaint = "";
    }

    private static void OnLine(LogType type, string text)
    {
        if (type is LogType.Warning or LogType.Error && LastComplaint.Length == 0) LastComplaint = text.Length > 200 ? text[..200] : text;
    }

    private static void Watch()
    {
        while (_running)
        {
            // the watchdog's own pause; no game code runs on this thread
            new ManualResetEventSlim(false).Wait(1000);
            long started = Interlocked.Read(ref _inputStarted);
            if (started != 0 && Environment.TickCount64 - started > HangSeconds * 1000L)
            {
                Console.Error.WriteLine("fuzz: an input of " + _current + " has run for over " + HangSeconds + " s; stopping");
                Environment.Exit(1);
            }
        }
    }

    private static string? FindRepo(string start)
    {
        for (DirectoryInfo? d = new(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TinyBrakkonDash.sln"))) return d.FullName;
        return null;
    }
}
