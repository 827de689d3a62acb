/*
 * Stands in for a native plugin library by logging calls instead of doing native work. The
 * underscore-named entry points hand their name and arguments, as text, to Record, which stamps
 * the call, stores it under the list's lock and then raises Called. Calls, CountOf and Last read
 * the same list under the same lock. _GetMillisecondsSinceBoot is the exception: it returns the
 * uptime and leaves no entry.
 */
namespace Brakkon.Platform;

/// <summary>One call into the native library, with the milliseconds since boot when it was made.</summary>
public sealed record NativeLibraryCall(string EntryPoint, IReadOnlyList<string?> Arguments, long MillisSinceBoot);

/// <summary>
/// The maker's native library "ktplugins" on this desktop: an in-process recorder of every entry point
/// called, in order. Milliseconds since boot come from the system's monotonic uptime counter.
/// </summary>
public static class KtPluginsNativeLibrary
{
    public const string LibraryName = "ktplugins";

    private static readonly List<NativeLibraryCall> _calls = new();

    /// <summary>
    /// The copy is made inside the lock, so a caller can walk it while other threads go on
    /// recording.
    /// </summary>
    public static IReadOnlyList<NativeLibraryCall> Calls { get { lock (_calls) return _calls.ToArray(); } }

    /// <summary>
    /// Counts only the calls still kept; those trimmed by Record no longer count.
    /// </summary>
    public static int CountOf(string entryPoint) { lock (_calls) return _calls.Count(c => c.EntryPoint == entryPoint); }

    public static NativeLibraryCall? Last(string entryPoint) { lock (_calls) return _calls.LastOrDefault(c => c.EntryPoint == entryPoint); }

    /// <summary>Raised for every call (the debug overlay and tests listen).</summary>
    public static event Action<NativeLibraryCall>? Called;

    public static long GetMillisecondsSinceBoot() => Environment.TickCount64;

    internal static void Record(string entryPoint, params string?[] args)
    {
        var call = new NativeLibraryCall(entryPoint, args, GetMillisecondsSinceBoot());
        lock (_calls)
        {
            _calls.Add(call);
            // The 5001st call drops the oldest 1000 and leaves 4001, so trimming happens once per
            // thousand calls rather than on each one.
            if (_calls.Count > 5000) _calls.RemoveRange(0, 1000);
        }
        // Raised outside the lock, on the recording thread, so a slow listener doesn't block other
        // threads' calls; the entry is already in the list by then.
        Called?.Invoke(call);
    }

    public static void _OnPause() => Record("_OnPause");
    public static void _OnResume() => Record("_OnResume");
    public static void _OnApplicationQuit() => Record("_OnApplicationQuit");
    public static void _SetDebugFlag(int value) => Record("_SetDebugFlag", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static void _InitializePluginsManager(string? gameId) => Record("_InitializePluginsManager", gameId);
    public static void _InitializeKTA(string? gameId, string? ktaCheckUrl, string? defaultUrlToSendKTA, string? configDataForInit) =>
        Record("_InitializeKTA", gameId, ktaCheckUrl, defaultUrlToSendKTA, configDataForInit);
    public static void _SetCustomHeadersForKTA(string? jsonArrayOfHeaders) => Record("_SetCustomHeadersForKTA", jsonArrayOfHeaders);
    public static void _SendEvent(string? eventName, string? subEvent, string? currencyName, string? currencyValue, string? accountBalance) =>
        Record("_SendEvent", eventName, subEvent, currencyName, currencyValue, accountBalance);
    public static void _SetPBUserId(string? pbUserId) => Record("_SetPBUserId", pbUserId);
    public static void _PrintNativeLog(string? msg) => Record("_PrintNativeLog", msg);
    public static long _GetMillisecondsSinceBoot() => GetMillisecondsSinceBoot();

    static KtPluginsNativeLibrary() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Empties the log only; listeners of Called stay subscribed.
    /// </summary>
    private static void ResetProcessState() { lock (_calls) _calls.Clear(); }
}
