using System.Collections;
using System.Net.Http;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.GameVariables;

/// <summary>
/// The one GET that remote configuration makes, as a timed task: the request runs on the thread
/// pool and the task checks it once per frame, so no frame ever waits on the network. The reply
/// summary comes back once: the body (null on no network, no address, a transport error, a status
/// other than 200 or the time-out) and the status code (0 when no reply arrived).
/// </summary>
public static class RemoteConfigHttp
{
    public const int DEFAULT_TIMEOUT_SECONDS = 20;

    private static readonly HttpClient Client = new(new SocketsHttpHandler { UseCookies = false, PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static int s_timeoutCapMillis;

    /// <summary>Shortens every time-out to at most this many milliseconds (0: no cap). Tests of a slow service use it.</summary>
    public static int TimeoutCapMillis
    {
        get => Volatile.Read(ref s_timeoutCapMillis);
        set => Volatile.Write(ref s_timeoutCapMillis, Math.Max(0, value));
    }

    private static int s_inFlight;

    /// <summary>Requests sent and not yet answered (a test host waits on it instead of spinning frames).</summary>
    public static int InFlight => Volatile.Read(ref s_inFlight);

    private sealed class Pending
    {
        public volatile bool done;
        public byte[]? body;
        public long status;
        public string error = "";
    }

    public static IEnumerator Get(string? url, int timeoutInSec, Action<byte[]?, long> callback, string logPrefix)
    {
        if (timeoutInSec <= 0) timeoutInSec = DEFAULT_TIMEOUT_SECONDS;
        if (!Util.IsNetworkAvailable())
        {
            KTPluginsLogs.Log(logPrefix + "Network is Not Available");
            callback(null, 0);
            yield break;
        }
        if (string.IsNullOrEmpty(url))
        {
            KTPluginsLogs.Log(logPrefix + "Url is null");
            callback(null, 0);
            yield break;
        }
        int millis = timeoutInSec * 1000;
        int cap = TimeoutCapMillis;
        if (cap > 0) millis = Math.Min(millis, cap);
        var pending = new Pending();
        Interlocked.Increment(ref s_inFlight);
        _ = FetchAsync(url, millis, pending);
        while (!pending.done) yield return null;
        if (pending.body == null) KTPluginsLogs.Log(logPrefix + "Error in network connection, Error: " + pending.error);
        callback(pending.body, pending.status);
    }

    private static async Task FetchAsync(string url, int timeoutMillis, Pending pending)
    {
        using var cancel = new CancellationTokenSource(timeoutMillis);
        try
        {
            using HttpResponseMessage reply = await Client.GetAsync(url, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            pending.status = (long)reply.StatusCode;
            if (pending.status == 200) pending.body = await reply.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            else pending.error = "HTTP " + pending.status;
        }
        catch (OperationCanceledException) { pending.error = "Request timed out"; pending.body = null; }
        catch (Exception e) { pending.error = e.Message; pending.body = null; }
        finally
        {
            pending.done = true;
            Interlocked.Decrement(ref s_inFlight);
        }
    }
}
