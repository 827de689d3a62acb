using System.Text;

namespace Brakkon.Engine;

public enum LogType { Log, Warning, Error, Exception }

/// <summary>
/// The engine's log: console and a log file in the data folder. Thread-safe; tests can listen
/// to every line through <see cref="MessageLogged"/>.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static bool _console = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogType, string>? MessageLogged;

    /// <summary>Whether lines also go to standard error (off in quiet tests).</summary>
    public static bool ConsoleOutput { get => _console; set => _console = value; }

    private static volatile int _consoleFrom = (int)LogType.Log;

    /// <summary>
    /// The least serious line standard error shows (the log file keeps every line): the Runner shows
    /// warnings and errors unless asked for everything. Stays as the host set it.
    /// </summary>
    public static LogType ConsoleFrom { get => (LogType)_consoleFrom; set => _consoleFrom = (int)value; }

    /// <summary>A development build: diagnostics that players never see are on. Set by the host or a test.</summary>
    public static bool IsDebugBuild { get; set; } = BuiltAsDebug;

    private const bool BuiltAsDebug =
#if DEBUG
        true;
#else
        false;
#endif

    static Debug() => ProcessState.Register(ResetProcessState);

    // the lines' listeners and the console stay as the host set them
    private static void ResetProcessState() => IsDebugBuild = BuiltAsDebug;

    /// <summary>Opens (or reopens) the log file. Failure to open is logged to the console only.</summary>
    public static void SetLogFile(string? path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            if (string.IsNullOrEmpty(path)) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                KeepWithinBound(path);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e)
            {
                if (_console) Console.Error.WriteLine($"[warning] cannot open log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>A log file opened past this size is set aside (the one before it dropped) and a new one begun.</summary>
    public const long LogFileBound = 4L << 20;

    // Every launch adds to the file: without a bound a player's disk would fill with years of it.
    private static void KeepWithinBound(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists || info.Length <= LogFileBound) return;
        try { File.Move(path, path + ".old", overwrite: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null");
    public static void LogException(Exception e) => Write(LogType.Exception, e.ToString());
    public static void LogFormat(string format, params object?[] args) => Write(LogType.Log, string.Format(format, args));

    private static void Write(LogType type, string text)
    {
        string tag = type switch { LogType.Warning => "[warning] ", LogType.Error => "[error] ", LogType.Exception => "[exception] ", _ => "" };
        lock (Gate)
        {
            if (_console && (int)type >= _consoleFrom) Console.Error.WriteLine(tag + text);
            try { _file?.WriteLine(tag + text); } catch (IOException) { }
        }
        try { MessageLogged?.Invoke(type, text); } catch (Exception) { }
    }
}
