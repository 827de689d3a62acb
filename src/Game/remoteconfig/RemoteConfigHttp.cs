using System.Collections;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.GameVariables;

/// <summary>
/// The GETs of remote configuration, over the plugin layer's request task: the reply comes back once,
/// on the main thread, as the body (null on no network, no address, a transport error, an error
/// status or the time-out) and the status code (0 when no reply arrived).
/// </summary>
public static class RemoteConfigHttp
{
    public const int DEFAULT_TIMEOUT_SECONDS = KTNetworkSettings.DefaultTimeoutSeconds;

    private static int s_inFlight;

    /// <summary>Requests sent and not yet answered (a test host waits for replies while this is above 0).</summary>
    public static int InFlight => Volatile.Read(ref s_inFlight);

    public static IEnumerator Get(string? url, int timeoutInSec, Action<byte[]?, long> callback, string logPrefix)
    {
        Interlocked.Increment(ref s_inFlight);
        bool answered = false;
        IEnumerator request = NetworkUtil.WebRequest(url, null, timeoutInSec, (body, header) =>
        {
            answered = true;
            Interlocked.Decrement(ref s_inFlight);
            callback(body, header?.statusCode ?? 0);
        }, HTTPMethod.GET, logPrefix);
        while (request.MoveNext()) yield return request.Current;
        if (!answered)
        {
            Interlocked.Decrement(ref s_inFlight);
            callback(null, 0);
        }
    }

    static RemoteConfigHttp() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => Volatile.Write(ref s_inFlight, 0);
}
