/*
 * Finds out whether the device is online and what time it is by asking a list of HTTP and NTP
 * servers in turn. KTInternetConnection is the entry for callers and goes through the KTInternet
 * component, which starts and stops a KTInternetThread from its frame and lifecycle callbacks. The
 * loop shares its results through volatile and interlocked fields and passes the time to KTTimer.
 * A run number and a cancellation source tie each thread to its start, so one left over from an
 * earlier run ends without publishing. Single time requests use the same server walk on their own
 * thread, without the loop.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.Internet;

/// <summary>The connectivity monitor's configuration, from "kt_internet_check_config.json" or built in.</summary>
public sealed class KTInternetConfigData
{
    public const string fileName = "kt_internet_check_config.json";

    public const int DEFAULT_MAX_UPDATE_INTERVAL = 20000;
    public const int DEFAULT_TIMEOUT = 5000;
    public const int DEFAULT_INTERVAL_IF_NOT_REACHABLE = 3000;
    /// <summary>
    /// Status codes that count as offline. 404 matters most: a walk that reaches no server reports
    /// it, so with this set a failed walk reads as disconnected.
    /// </summary>
    public static readonly int[] DefaultInvalidHttpCodes = { 400, 401, 404, 408, 410, 444, 451, 502, 504 };

    public static readonly IReadOnlyList<string> DefaultPublicServers = new[]
    {
        "https://clients3.google.com/generate_204",
        "time.apple.com",
        "https://client1.corvantagames.com/date.txt",
        "time.windows.com",
        "https://www.google.com/generate_204",
        "time.google.com",
        "https://client2.corvantagames.com/date.txt",
        "time.euro.apple.com",
        "time.nist.gov",
    };

    /// <summary>
    /// The built-in server list, in the order they are tried. The hosts are deployment settings: the
    /// Runner puts the local services' addresses here before the first scene.
    /// </summary>
    public static IReadOnlyList<string> BuiltInServers { get; set; } = DefaultPublicServers;

    public int maxUpdateIntervalInMillis = DEFAULT_MAX_UPDATE_INTERVAL;
    public int timeoutInMillis = DEFAULT_TIMEOUT;
    public int updateIntervalInMillisIfNotReachable = DEFAULT_INTERVAL_IF_NOT_REACHABLE;
    /// <summary>
    /// Null means that no set was given; the loop then judges the connection by whether a time came
    /// back.
    /// </summary>
    public HashSet<int>? invalidHttpCodes;
    public List<string>? timeServersList;

    /// <summary>
    /// Reads BuiltInServers at the time of the call, so a later change of that property does not
    /// reach objects already made. Each call builds its own set and list.
    /// </summary>
    public static KTInternetConfigData GetDefaultData() => new()
    {
        invalidHttpCodes = new HashSet<int>(DefaultInvalidHttpCodes),
        timeServersList = Distinct(BuiltInServers),
    };

    /// <summary>
    /// Reads the file's JSON. A key the file leaves out keeps its built-in value: a zero time-out or a
    /// zero interval would turn the monitor into a busy loop. Null when the text is not a JSON object.
    /// </summary>
    public static KTInternetConfigData? Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using JsonDocument doc = StrictJson.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            JsonElement root = doc.RootElement;
            // Only the three numbers get their fallback here. Without a usable array,
            // invalidHttpCodes stays null, which changes how the loop judges the connection, and
            // timeServersList stays null until Servers fills it in.
            var data = new KTInternetConfigData
            {
                maxUpdateIntervalInMillis = PositiveInt(root, "maxUpdateIntervalInMillis", DEFAULT_MAX_UPDATE_INTERVAL),
                timeoutInMillis = PositiveInt(root, "timeoutInMillis", DEFAULT_TIMEOUT),
                updateIntervalInMillisIfNotReachable = PositiveInt(root, "updateIntervalInMillisIfNotReachable", DEFAULT_INTERVAL_IF_NOT_REACHABLE),
            };
            if (root.TryGetProperty("invalidHttpCodes", out JsonElement codes) && codes.ValueKind == JsonValueKind.Array)
            {
                // An empty array gives an empty set, not null: HasInvalidCodeSet is then true and
                // every status code passes as valid. Elements that are not 32-bit integers are
                // skipped.
                data.invalidHttpCodes = new HashSet<int>();
                foreach (JsonElement c in codes.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out int code)) data.invalidHttpCodes.Add(code);
            }
            if (root.TryGetProperty("timeServersList", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
            {
                var servers = new List<string>();
                foreach (JsonElement e in list.EnumerateArray())
                    if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) servers.Add(e.GetString()!);
                // A list that is present but empty stays empty, since Servers replaces only null.
                // A walk over it contacts nobody and returns 0.
                data.timeServersList = servers;
            }
            return data;
        }
        catch (JsonException e)
        {
            KTPluginsLogs.LogException(e, "KTInternetConfigData.Parse");
            return null;
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a value that is not a number. Zero,
    /// negatives, fractions and numbers beyond the int range all give the fallback.
    /// </summary>
    private static int PositiveInt(JsonElement root, string key, int fallback) =>
        root.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n > 0 ? n : fallback;

    /// <summary>
    /// Keeps the first occurrence of each server, in order. The walk in GetCurrentMillis stops when
    /// the next entry equals the first, so a repeat of the first server in mid-list would cut it
    /// short.
    /// </summary>
    private static List<string> Distinct(IEnumerable<string> servers)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<string>();
        foreach (string s in servers) if (seen.Add(s)) list.Add(s);
        return list;
    }

    public bool HasInvalidCodeSet => invalidHttpCodes != null;

    public bool IsHttpCodeValid(int httpCode) => invalidHttpCodes == null || !invalidHttpCodes.Contains(httpCode);

    /// <summary>The server list, the built-in one put in place when the file named none.</summary>
    public List<string> Servers => timeServersList ??= Distinct(BuiltInServers);

    public string? GetFirstServer => Servers.Count > 0 ? Servers[0] : null;
}

/// <summary>
/// One monitoring loop: walks the time servers on a worker thread, sets the connected flag, hands the
/// time to the server clock and sleeps for an interval that grows while the servers answer.
/// </summary>
public sealed class KTInternetThread
{
    /// <summary>
    /// Milliseconds from 1900, where NTP time starts, to 1970, where Unix time starts: 25567 days
    /// of 86400 seconds.
    /// </summary>
    private const long NtpEpochOffsetMillis = 2208988800000L;

    public readonly KTInternetConfigData configData;
    /// <summary>
    /// Milliseconds to wait between two walks. The 5000 is overwritten when Loop starts, before the
    /// first wait.
    /// </summary>
    private int updateTimeInterval = 5000;
    /// <summary>
    /// Milliseconds added after each successful walk: 1000 while the interval may still grow,
    /// otherwise 0.
    /// </summary>
    private int updateTimeIncrement;
    private volatile bool isThreadRunning;
    /// <summary>
    /// Unix time from the latest walk: 0 before the first one, -1 after a stop. It goes through
    /// Interlocked because a plain 64-bit access can tear on a 32-bit platform.
    /// </summary>
    private long currentMillis;
    /// <summary>
    /// Starts as true, so the device counts as online until the first walk has finished.
    /// </summary>
    private volatile bool isInternetConnected = true;
    private Thread? currentThread;
    private int _run;                       // the run allowed to write; older runs end without writing
    private CancellationTokenSource? _runStop;

    public KTInternetThread(KTInternetConfigData configData)
    {
        this.configData = configData ?? KTInternetConfigData.GetDefaultData();
    }

    /// <summary>
    /// The flag alone is not enough: it is set before the thread starts, and a thread can end on
    /// its own.
    /// </summary>
    public bool IsThreadRunning => isThreadRunning && currentThread is { IsAlive: true };
    public long CurrentMillis => Interlocked.Read(ref currentMillis);
    public bool IsInternetConnected => isInternetConnected;
    internal int UpdateTimeInterval => Volatile.Read(ref updateTimeInterval);
    internal Thread? CurrentThread => currentThread;

    /// <summary>
    /// Starts a new numbered run. If a stop is followed quickly by a start, thread 1 may still be
    /// inside a request while thread 2 begins. The flag is true again by then, but the number is
    /// now 2, so thread 1 fails StillMine and ends without publishing its result.
    /// </summary>
    public void StartInternetMonitorThread()
    {
        if (isThreadRunning)
        {
            KTPluginsLogs.Log("KTInternetThread->>StartInternetMonitorThread->>Thread is already running");
            return;
        }
        isThreadRunning = true;
        int run = Interlocked.Increment(ref _run);
        var stop = new CancellationTokenSource();
        // Cancelling the previous source wakes an older loop that is still waiting, so it can
        // notice that it has been replaced.
        Interlocked.Exchange(ref _runStop, stop)?.Cancel();
        // A background thread does not keep the process alive at exit. It gets run and its token
        // as arguments, so later starts cannot change them under it.
        var thread = new Thread(() => Loop(run, stop.Token)) { IsBackground = true, Name = "KTInternet monitor" };
        currentThread = thread;
        thread.Start();
    }

    /// <summary>
    /// Does not wait for the thread to end. A waiting loop wakes at once, while one inside a
    /// request finishes that request first and then drops the result. IsInternetConnected keeps its
    /// last value.
    /// </summary>
    public void StopInternetMonitorThread()
    {
        isThreadRunning = false;
        Interlocked.Exchange(ref currentMillis, -1);
        try { Volatile.Read(ref _runStop)?.Cancel(); } catch (ObjectDisposedException) { }
        KTPluginsLogs.Log("KTInternetThread->>StopInternetMonitorThread->>Stoping for Thread: " + (currentThread?.ManagedThreadId ?? 0));
    }

    private bool StillMine(int run) => isThreadRunning && Volatile.Read(ref _run) == run;

    private void Loop(int run, CancellationToken stop)
    {
        int id = Environment.CurrentManagedThreadId;
        try
        {
            KTPluginsLogs.Log("KTInternetThread->>StartInternetMonitorThread->>Starting for Thread: " + id);
            Volatile.Write(ref updateTimeInterval, configData.updateIntervalInMillisIfNotReachable);
            while (StillMine(run))
            {
                try
                {
                    long millis = GetCurrentMillis(null, out int status, stop);
                    // The walk can take many seconds, so ownership is checked again before its
                    // result is published.
                    if (!StillMine(run)) break;
                    Interlocked.Exchange(ref currentMillis, millis);
                    // Without a set of bad codes, only a walk that brought a time counts as online.
                    isInternetConnected = configData.HasInvalidCodeSet ? configData.IsHttpCodeValid(status) : millis > 0;
                    if (millis > 0)
                    {
                        // Starting from 3000 with a step of 0 and a maximum of 20000, successful
                        // walks give 3000, 4000, 5000 and so on. At 20000 the maximum is not yet
                        // exceeded, so one more step follows and the interval settles at 21000.
                        updateTimeInterval += updateTimeIncrement;
                        updateTimeIncrement = updateTimeInterval > configData.maxUpdateIntervalInMillis ? 0 : 1000;
                    }
                    else
                    {
                        // One walk without a time drops the wait straight back to the short
                        // interval, and growth starts again from there.
                        updateTimeInterval = configData.updateIntervalInMillisIfNotReachable;
                        updateTimeIncrement = 0;
                    }
                    if (KTPluginsLogs.isKTPluginsDebugOn)
                        KTPluginsLogs.Log("KTInternetThread->>Thread->>UpdateIntervalMillis: {0}, IsInternetAvail: {1}, CurrentTimeMillis: {2}, StatusCode: {3}, ThreadId: {4}",
                            updateTimeInterval, millis > 0 ? "True" : "False", millis, status, id);
                    // This runs on the monitor thread, and also after a walk that brought no time,
                    // so KTTimer receives 0 as well.
                    if (StillMine(run)) KTTimer.Instance.SetServerTimeInMillis(millis, false);
                    // Waiting on the token instead of sleeping lets a stop end the pause
                    // immediately.
                    stop.WaitHandle.WaitOne(Volatile.Read(ref updateTimeInterval));
                }
                catch (Exception e)
                {
                    KTPluginsLogs.Log("KTInternetThread->>Thread->>Exception inside Thread, " + e.Message);
                    // An exception ends this run, since StillMine is false from here on. While
                    // monitoring is switched on, KTInternet's Update then starts a new one.
                    if (StillMine(run)) isThreadRunning = false;
                }
            }
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("KTInternetThread->>Thread->>Exception outside Thread, " + e.Message);
            if (StillMine(run)) isThreadRunning = false;
        }
        KTPluginsLogs.Log("KTInternetThread->>Thread->>Stopping Thread, " + id + ", IsThreadRunning: " + (isThreadRunning ? "True" : "False"));
    }

    /// <summary>One walk over the servers: the first time above 0 ends it; 0 or less when none answered.</summary>
    public long GetCurrentMillis(Action<long>? callback, out int statusCode) => GetCurrentMillis(callback, out statusCode, CancellationToken.None);

    /// <summary>
    /// Asks the servers in order, choosing HTTP or NTP by the entry's prefix. With servers a, b and
    /// c all failing, the index goes 1, 2, 0; at 0 the next entry is a again and the walk ends
    /// after one round. Without a network or without servers nothing is asked, the status is 404
    /// and the time is 0.
    /// </summary>
    internal long GetCurrentMillis(Action<long>? callback, out int statusCode, CancellationToken stop)
    {
        statusCode = 404;
        long time = 0;
        List<string> servers = configData.Servers;
        // A device without any network fails every fetch at once; no need to wait for each.
        if (servers.Count > 0 && Util.IsNetworkAvailable())
        {
            string first = servers[0];
            int index = 0;
            while (true)
            {
                string entry = servers[index];
                time = entry.StartsWith("http", StringComparison.Ordinal) ? GetMillisFromHTTPServer(entry, out statusCode) : GetMillisFromNTPServer(entry, out statusCode);
                index = (index + 1) % servers.Count;
                if (time > 0) break;
                // the pause is between two servers: none after the last
                if (servers[index] == first) break;
                // WaitOne returns true when the run was cancelled, which ends the walk between two
                // servers.
                if (stop.WaitHandle.WaitOne(KTNetworkSettings.WalkRetrySleepMillis)) break;
            }
        }
        // The callback runs on the calling thread and is also called when no time was found.
        callback?.Invoke(time);
        return time;
    }

    /// <summary>
    /// Takes the time from the reply's Date header, so a HEAD request is enough. The header is read
    /// whatever the status code, but statusCode moves away from 404 only when the request
    /// succeeded. The two results can therefore disagree.
    /// </summary>
    private long GetMillisFromHTTPServer(string server, out int statusCode)
    {
        statusCode = 404;
        long time = 0;
        var watch = Stopwatch.StartNew();
        // A reply served from a cache could carry an old Date, hence noCache.
        using var request = new KTHttpRequest(server, "HEAD") { timeoutMillis = configData.timeoutInMillis, noCache = true };
        request.SendBlocking();
        if (request.responseHeaders != null && request.responseCode > 0)
        {
            string? date = request.GetResponseHeader("Date");
            if (!string.IsNullOrEmpty(date)) time = Util.GetMillisFromServerTime(date);
            else LogMissingDate(request.responseHeaders);
        }
        if (request.result == KTRequestResult.Success) statusCode = (int)request.responseCode;
        else KTPluginsLogs.Log("KTInternetThread->>RefreshTimeFromHTTPServer->>Exception: " + request.error + ", server: " + NetworkUtil.ForLog(server));
        if (KTPluginsLogs.isKTPluginsDebugOn)
            KTPluginsLogs.Log("KTInternetThread->>GetMillisFromHTTPServer->>Server: {0}, StatusCode: {1}, TimeTaken(Millis):{2}", NetworkUtil.ForLog(server), statusCode, watch.ElapsedMilliseconds);
        return time;
    }

    private static void LogMissingDate(Dictionary<string, string>? headers)
    {
        KTPluginsLogs.Log("KTInternetThread->>GetDateFromHTTPresponseHeader->>No date found in header");
        if (!KTPluginsLogs.isKTPluginsDebugOn) return;
        if (headers == null)
        {
            KTPluginsLogs.Log("KTInternetThread->>GetDateFromHTTPresponseHeader->>Headers are null");
            return;
        }
        var sb = new System.Text.StringBuilder("KTInternetThread->>GetDateFromHTTPresponseHeader->>Headers: ");
        foreach (var h in headers) sb.Append("Key: ").Append(h.Key).Append(", Value: ").Append(h.Value).Append(", ");
        KTPluginsLogs.Log(sb.ToString());
    }

    /// <summary>
    /// Sends one NTP query over UDP and converts the answer to Unix milliseconds. Every failure,
    /// from name lookup to a time-out, is caught here and returned as 0 with status 404, so the
    /// walk moves on to the next server. The time-out is based on 5000 ms; the configured
    /// timeoutInMillis applies to the HTTP requests.
    /// </summary>
    private static long GetMillisFromNTPServer(string host, out int statusCode)
    {
        statusCode = 404;
        var watch = Stopwatch.StartNew();
        try
        {
            int timeout = KTNetworkSettings.EffectiveTimeoutMillis(5000);
            IPAddress? address = Resolve(host, timeout);
            if (address == null) throw new SocketException((int)SocketError.HostNotFound);
            var request = new byte[48];
            // 0x1B is 00 011 011 in binary: no leap warning, version 3, client mode. The remaining
            // bytes stay zero, and the same buffer later takes the reply.
            request[0] = 0x1B;
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
            {
                SendTimeout = timeout,
                ReceiveTimeout = timeout,
            };
            // Connecting a UDP socket sends nothing; it fixes the peer, so Receive accepts
            // datagrams from that address only.
            socket.Connect(new IPEndPoint(address, KTNetworkSettings.NtpPort));
            socket.Send(request);
            int received = socket.Receive(request);
            if (received < 48) throw new SocketException((int)SocketError.NoData);
            // The server's transmit time: whole seconds since 1900 at offset 40, and at 44 a
            // fraction in units of 1/2^32 second.
            ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(request.AsSpan(40));
            ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(request.AsSpan(44));
            // Multiplying before dividing keeps the milliseconds, and ulong has room for the
            // product. Seconds 2208988801 with fraction 0x80000000 give 2208988801500, which is
            // 1500 once the offset is taken off.
            ulong millis1900 = seconds * 1000 + fraction * 1000 / 0x100000000UL;
            long time = (long)millis1900 - NtpEpochOffsetMillis;
            if (KTPluginsLogs.isKTPluginsDebugOn)
                KTPluginsLogs.Log("KTInternetThread->>GetMillisFromNTPServer->>Server: {0}, TimeTaken(Millis):{1}", host, watch.ElapsedMilliseconds);
            // A reply with zero seconds falls before 1970 and comes out negative, so it counts as
            // no answer.
            statusCode = time > 0 ? 200 : 404;
            return time > 0 ? time : 0;
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("KTInternetThread->>Exception: " + e.Message);
            return 0;
        }
    }

    // The first IPv4 address of the host (the query goes out on an IPv4 socket), within the time-out.
    private static IPAddress? Resolve(string host, int timeoutMillis)
    {
        // A literal address needs no lookup. An IPv6 literal gives null, which the caller turns
        // into a host-not-found error.
        if (IPAddress.TryParse(host, out IPAddress? literal)) return literal.AddressFamily == AddressFamily.InterNetwork ? literal : null;
        using var cts = new CancellationTokenSource(timeoutMillis);
        // Blocks the calling thread. When the time-out cancels the lookup, this throws, and
        // GetMillisFromNTPServer catches it.
        IPAddress[] all = Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork, cts.Token).GetAwaiter().GetResult();
        return all.Length > 0 ? all[0] : null;
    }
}

/// <summary>
/// The connectivity monitor's component, on the persistent object "KTInternetPlugin": keeps one loop
/// running while the app is in the foreground and serves single server-time requests.
/// </summary>
public sealed class KTInternet : Behaviour
{
    public const string OBJECT_NAME = "KTInternetPlugin";

    private static KTInternet? instance;
    private static readonly object CreateGate = new();
    private static int _activeFetches;

    /// <summary>Single time fetches still running on their threads.</summary>
    internal static int ActiveFetches => Volatile.Read(ref _activeFetches);

    /// <summary>
    /// Says that monitoring is wanted, not that a loop is running. Update relies on it to decide
    /// whether a missing loop should be started.
    /// </summary>
    private bool isInternetMonitoringInitialized;
    private KTInternetThread? currentInternetCheckThread;
    /// <summary>
    /// Replaced as a whole by UpdateConfigData, so a walk in progress keeps the object it began
    /// with.
    /// </summary>
    private volatile KTInternetConfigData configData = KTInternetConfigData.GetDefaultData();

    /// <summary>The component, created on first use (main thread).</summary>
    public static KTInternet Instance
    {
        get
        {
            if (instance is { IsAlive: true } live) return live;
            lock (CreateGate)
            {
                // Checked again inside the lock, because another caller may have created the
                // component while this one waited.
                if (instance is { IsAlive: true } again) return again;
                var go = new GameObject(OBJECT_NAME);
                DontDestroyOnLoad(go);
                instance = go.AddComponent<KTInternet>();
                // These subscriptions keep the component reachable from PluginsManager, so
                // OnDestroy and ResetProcessState must both remove them.
                PluginsManager.OnRemoteConfigurationComplete += instance.UpdateConfigData;
                PluginsManager.OnConfigurationFileDownloaded += instance.OnFileDownloaded;
                return instance;
            }
        }
    }

    /// <summary>
    /// For callers that must not bring the component into being, as Instance would.
    /// </summary>
    internal static KTInternet? Existing => instance is { IsAlive: true } live ? live : null;

    public KTInternetConfigData ConfigData => configData;
    internal KTInternetThread? LoopObject => currentInternetCheckThread;

    public bool IsInitialized => isInternetMonitoringInitialized;

    public bool IsInternetMonitoringInProgress => currentInternetCheckThread is { IsThreadRunning: true };

    public bool IsInternetConnected
    {
        get
        {
            if (currentInternetCheckThread == null)
            {
                KTPluginsLogs.Log("KTInternet->>Internet monitoring is not initialized, please call initialize first");
                return true;
            }
            return currentInternetCheckThread.IsInternetConnected;
        }
    }

    public long CurrentTimeMillis => KTTimer.Instance.CurrentMilliSeconds;
    /// <summary>
    /// 0 before the first walk, -1 after a stop, and 0 or less when the latest walk found no time.
    /// </summary>
    public long CurrentRealTimeMillis => currentInternetCheckThread?.CurrentMillis ?? 0;

    /// <summary>
    /// The flag has to be set first, because StartLoopIfNeeded does nothing without it.
    /// </summary>
    public void InitializeInternetMonitoring()
    {
        isInternetMonitoringInitialized = true;
        if (IsInternetMonitoringInProgress) KTPluginsLogs.Log("KTInternet->>CheckInternetConnection->>Thread is already running");
        else StartLoopIfNeeded();
    }

    /// <summary>
    /// Clearing the flag before stopping keeps Update from starting the loop again.
    /// </summary>
    public void TerminateInternetMonitoring()
    {
        isInternetMonitoringInitialized = false;
        StopLoop();
    }

    internal void StopLoop() => currentInternetCheckThread?.StopInternetMonitorThread();

    private void StartLoopIfNeeded()
    {
        if (!isInternetMonitoringInitialized || IsInternetMonitoringInProgress) return;
        // The loop object is made once and reused for every restart, which lets its run number
        // tell old threads from new ones. It keeps the configuration it was made with.
        currentInternetCheckThread ??= new KTInternetThread(configData);
        currentInternetCheckThread.StartInternetMonitorThread();
    }

    /// <summary>One server walk on a thread of its own; the callback runs on that thread with the time (0 or less: none).</summary>
    public void GetCurrentTimeMillisFromServer(Action<long>? callback)
    {
        KTPluginsLogs.Log("KTInternet->>Fetching time from Internet Start");
        KTInternetConfigData config = configData;
        // Counted before the thread starts, so ActiveFetches already includes a fetch that has not
        // begun to run.
        Interlocked.Increment(ref _activeFetches);
        var worker = new Thread(() =>
        {
            long millis = 0;
            // The callback is called inside GetCurrentMillis, so an exception it throws is logged
            // here and millis stays 0. The new KTInternetThread is never started; only its walk is
            // used.
            try { millis = new KTInternetThread(config).GetCurrentMillis(callback, out _); }
            catch (Exception e) { KTPluginsLogs.LogException(e, "KTInternet.GetCurrentTimeMillisFromServer"); }
            finally { Interlocked.Decrement(ref _activeFetches); }
            KTPluginsLogs.Log("KTInternet->>Fetching time from Internet End, currMillis: " + millis);
        })
        { IsBackground = true, Name = "KTInternet time fetch" };
        worker.Start();
    }

    private void OnFileDownloaded(string name)
    {
        if (name != null && name.Contains(KTInternetConfigData.fileName, StringComparison.Ordinal)) UpdateConfigData();
    }

    /// <summary>
    /// Empty or missing text keeps the current configuration, whereas text that cannot be parsed
    /// puts the built-in one back.
    /// </summary>
    public void UpdateConfigData()
    {
        string? text = PluginsManager.GetFileData(KTInternetConfigData.fileName, false);
        if (string.IsNullOrEmpty(text)) return;
        configData = KTInternetConfigData.Parse(text) ?? KTInternetConfigData.GetDefaultData();
    }

    /// <summary>
    /// Runs each frame and returns early while the loop is alive, so a loop that ended on an
    /// exception is replaced at the next frame.
    /// </summary>
    protected override void Update() => StartLoopIfNeeded();

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) StopLoop();
        else StartLoopIfNeeded();
    }

    protected override void OnApplicationQuit() => StopLoop();

    protected override void OnDestroy()
    {
        StopLoop();
        PluginsManager.OnRemoteConfigurationComplete -= UpdateConfigData;
        PluginsManager.OnConfigurationFileDownloaded -= OnFileDownloaded;
        // Destroying an old component must not clear a newer one that has already taken its place.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    static KTInternet() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        KTInternet? live = instance;
        // Reads the field and not Instance, which would create a component just to reset it.
        if (live != null)
        {
            live.StopLoop();
            // Stopping only signals the thread, so this waits up to 5 seconds for it to end before
            // the state is cleared.
            live.currentInternetCheckThread?.CurrentThread?.Join(5000);
            PluginsManager.OnRemoteConfigurationComplete -= live.UpdateConfigData;
            PluginsManager.OnConfigurationFileDownloaded -= live.OnFileDownloaded;
        }
        instance = null;
        // a check already on its way ends on its own, bounded by its timeout
        SpinWait.SpinUntil(() => ActiveFetches == 0, 5000);
    }
}

/// <summary>The static face of the connectivity monitor.</summary>
public static class KTInternetConnection
{
    public static void StartInternetMonitoring()
    {
        KTInternet monitor = KTInternet.Instance;
        if (monitor.IsInternetMonitoringInProgress)
        {
            KTPluginsLogs.Log("KTInternetConnection->>StartInternetMonitoring->>Already running");
            return;
        }
        KTPluginsLogs.Log("KTInternetConnection->>StartInternetMonitoring->>Starting");
        monitor.InitializeInternetMonitoring();
    }

    /// <summary>
    /// Goes through Instance, so this creates the component if there is none yet.
    /// </summary>
    public static void StopInternetMonitoring()
    {
        KTPluginsLogs.Log("KTInternetConnection->>StopInternetMonitoring");
        KTInternet.Instance.TerminateInternetMonitoring();
    }

    public static void ResumeInternetMonitoring()
    {
        KTPluginsLogs.Log("KTInternetConnection->>ResumeInternetMonitoring");
        StartInternetMonitoring();
    }

    public static void PauseInternetMonitoring()
    {
        KTPluginsLogs.Log("KTInternetConnection->>PauseInternetMonitoring");
        KTInternet.Instance.StopLoop();
    }

    /// <summary>
    /// The device's own network state is asked first. Without a network the answer is false at
    /// once, and Instance is not touched or created.
    /// </summary>
    public static bool IsInternetConnected => Util.IsNetworkAvailable() && KTInternet.Instance.IsInternetConnected;
}
