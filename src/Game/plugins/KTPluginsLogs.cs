using System.Globalization;
using System.Text;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// The plugin layer's log facade. Debug lines ("KT_Logger: ") only while plugin logging is on, to the
/// native log and this run's log file; important lines ("KTLogger->") always, to the native log. Any
/// thread may log: the lines are written one frame later by the main-thread queue.
/// </summary>
public static class KTPluginsLogs
{
    public const string DEBUG_PREFIX = "KT_Logger: ";
    public const string IMPORTANT_PREFIX = "KTLogger->";
    public const string LOG_FILE_COUNT_KEY = "log_file_count";

    /// <summary>Plugin logging is on. Written on the main thread at start-up, read from any thread.</summary>
    public static volatile bool isKTPluginsDebugOn;
    /// <summary>The layer runs inside the engine's editor (never in this device build).</summary>
    public static volatile bool isEditor;

    // Touched only by the posted actions, that is on the main thread.
    internal static string logFilePath = "";
    internal static StreamWriter? writerStream;

    public static bool DebugLogEnabled
    {
        get => isKTPluginsDebugOn;
        set
        {
            NativeLogs.SetNativeLogStateFlag(value);
            isKTPluginsDebugOn = value;
        }
    }

    // The typed forms keep a call with logging off down to one flag test: no argument array, no boxing.
    public static void Log(string? msg)
    {
        if (isKTPluginsDebugOn) Log_Internal(msg);
    }

    public static void Log<T0>(string? msg, T0 a0)
    {
        if (isKTPluginsDebugOn) Format(msg, new object?[] { a0 });
    }

    public static void Log<T0, T1>(string? msg, T0 a0, T1 a1)
    {
        if (isKTPluginsDebugOn) Format(msg, new object?[] { a0, a1 });
    }

    public static void Log<T0, T1, T2>(string? msg, T0 a0, T1 a1, T2 a2)
    {
        if (isKTPluginsDebugOn) Format(msg, new object?[] { a0, a1, a2 });
    }

    /// <summary>
    /// A debug line with composite formatting: each argument by its text, an absent one as "Null".
    /// Without arguments the message is written as it is, braces included.
    /// </summary>
    public static void Log(string? msg, params object?[]? param)
    {
        if (!isKTPluginsDebugOn) return;
        if (param == null || param.Length == 0) Log_Internal(msg);
        else Format(msg, param);
    }

    private static void Format(string? msg, object?[] param)
    {
        string message;
        try
        {
            var texts = new object[param.Length];
            for (int i = 0; i < param.Length; i++)
                texts[i] = param[i] is { } p ? Convert.ToString(p, CultureInfo.InvariantCulture) ?? "Null" : "Null";
            message = string.Format(CultureInfo.InvariantCulture, msg ?? "", texts);
        }
        catch (FormatException e)
        {
            Debug.Log("KTPlugins->LogImportant->>Exception:" + e.Message);
            return;
        }
        Log_Internal(message);
    }

    public static void LogException(Exception? e, string? logPrefix = "")
    {
        if (e == null || !isKTPluginsDebugOn) return;
        if (string.IsNullOrEmpty(logPrefix)) Log("Exception:{0}", e.Message);
        else Log("{0}->>Exception:{1}", logPrefix, e.Message);
    }

    public static void LogImportant(string? msg)
    {
        if (string.IsNullOrEmpty(msg)) return;
        string line = IMPORTANT_PREFIX + msg;
        KTDrovixMainThreadHelper.ExecuteLogsOnMainThread(() =>
        {
            try { Log_Native(line); }
            catch (Exception e) { Debug.Log("KTPlugins->LogImportant->>Exception:" + e.Message); }
        }, line);
    }

    internal static void Log_Internal(string? message)
    {
        if (string.IsNullOrEmpty(message)) return;
        string line = DEBUG_PREFIX + message;
        KTDrovixMainThreadHelper.ExecuteLogsOnMainThread(() =>
        {
            WriteLogDataToFile(line);
            Log_Native(line);
        }, line);
    }

    internal static void Log_Native(string message)
    {
        try
        {
            if (isEditor) Debug.Log(message);
            else NativeLogs.PrintLog(message);
        }
        catch (Exception e)
        {
            Debug.Log("KTPlugins->Log_Native->>Exception:" + e.Message);
        }
    }

    internal static void WriteLogDataToFile(string dataToWrite)
    {
        if (!isKTPluginsDebugOn) return;
        try
        {
            if (string.IsNullOrEmpty(logFilePath))
            {
                string baseFolder = NativeLogs.GetBaseFolderPath();
                // Without a data folder the path would be rooted at "/": keep the line native-only.
                if (string.IsNullOrEmpty(baseFolder)) return;
                DateTime now = Clock.Now;
                string name = now.DayOfWeek.ToString() + "_" + now.Hour + "_" + now.Minute + "_" + now.Second;
                logFilePath = baseFolder + "//LogFiles/Log_" + name + ".txt";
                IncreaseLogFileCount();
            }
            if (writerStream == null)
            {
                CreateDirectory(logFilePath);
                var stream = new FileStream(logFilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                writerStream = new StreamWriter(stream, new UTF8Encoding(false));
            }
            writerStream.WriteLine(dataToWrite);
            writerStream.Flush();
        }
        catch (Exception e)
        {
            Debug.Log("KTPlugins->WriteLogDataToFile->>Exception:" + e.Message);
            CloseWriter();
        }
    }

    private static void IncreaseLogFileCount()
    {
        PlayerPrefs.SetInt(LOG_FILE_COUNT_KEY, PlayerPrefs.GetInt(LOG_FILE_COUNT_KEY, 0) + 1);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Keeps the newest copy of a named server reply under "Debug_Data". Debug builds only: release
    /// builds never write replies or request bodies to storage.
    /// </summary>
    public static bool SaveServerResponse(string fileName, string data)
    {
        if (!isKTPluginsDebugOn) return true;
#if DEBUG
        try
        {
            string folder = NativeLogs.GetBaseFolderPath() + "//Debug_Data/";
            DeleteFileRegex(folder + fileName);
            WriteFile(folder + fileName + "_" + GetTimeStampWithDate() + ".txt", data, false);
            return true;
        }
        catch (Exception e)
        {
            Debug.Log("KTPlugins->SaveServerResponse->>Exception:" + e.Message);
            return false;
        }
#else
        return true;
#endif
    }

    public static void Destroy()
    {
        LogImportant("Destroy Called for CorvantaPluginLogs");
        CloseWriter();
        if (!string.IsNullOrEmpty(logFilePath) && !isKTPluginsDebugOn && !isEditor) DeleteFile(logFilePath);
    }

    /// <summary>Does nothing: log files are kept until a build-version change wipes their folder.</summary>
    [KeptByDesign("log files are kept until a build-version change wipes their folder")]
    public static void DeleteLogFiles() { }

    private static void CloseWriter()
    {
        try
        {
            writerStream?.Flush();
            writerStream?.Dispose();
        }
        catch (Exception e)
        {
            Debug.Log("KTPlugins->WriteLogDataToFile->>Exception:" + e.Message);
        }
        writerStream = null;
    }

    internal static void CreateDirectory(string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        try
        {
            string? dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                LogImportant("KTPluginsLogs->CreateDirectory->>Created Directory at Path:" + filePath);
            }
        }
        catch (Exception e)
        {
            LogImportant("KTPluginsLogs->CreateDirectory->>Exception:" + e.Message);
        }
    }

    internal static bool WriteFile(string filePath, string dataToWrite, bool append)
    {
        bool ok = false;
        try
        {
            CreateDirectory(filePath);
            if (append)
            {
                using var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                using var writer = new StreamWriter(stream, new UTF8Encoding(false));
                writer.Write(dataToWrite);
            }
            else
            {
                AtomicFile.WriteAllBytes(filePath, new UTF8Encoding(false).GetBytes(dataToWrite));
            }
            ok = true;
        }
        catch (Exception e)
        {
            Debug.Log("KTPlugins->WriteFile->>Exception: " + e.Message);
        }
        LogImportant("KTPlugins->WriteFile->>Write file to " + filePath + ", Succeed:" + (ok ? "True" : "False"));
        return ok;
    }

    internal static bool DeleteFileRegex(string fileRegex)
    {
        try
        {
            string folder = fileRegex[..fileRegex.LastIndexOf('/')];
            foreach (string file in Directory.GetFiles(folder))
                if (file.Replace('\\', '/').Contains(fileRegex, StringComparison.Ordinal)) File.Delete(file);
            return true;
        }
        catch (Exception e)
        {
            LogImportant("KTPlugins->DeleteFileRegex->>Exception:" + e.Message);
            return false;
        }
    }

    internal static bool DeleteFile(string filePath)
    {
        try
        {
            if (!File.Exists(filePath)) return false;
            File.Delete(filePath);
            return true;
        }
        catch (Exception e)
        {
            LogImportant("KTPlugins->DeleteFile->>Exception:" + e.Message);
            return false;
        }
    }

    /// <summary>Day of month, hour, minute and second of one reading of the local clock: "17_9_5_7".</summary>
    internal static string GetTimeStampWithDate()
    {
        DateTime now = Clock.Now;
        return now.Day + "_" + now.Hour + "_" + now.Minute + "_" + now.Second;
    }

    static KTPluginsLogs() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        CloseWriter();
        logFilePath = "";
        isKTPluginsDebugOn = false;
        isEditor = false;
    }
}
