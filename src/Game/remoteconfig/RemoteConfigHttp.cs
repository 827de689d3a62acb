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

    /// <summary>
    /// Requests sent and not yet ended (a headless host waits for replies while this is above 0). A
    /// request ends once: answered, failed, timed out, thrown, or its task stopped with its owner.
    /// </summary>
    public static int InFlight => Volatile.Read(ref s_inFlight);

    private static int s_generation;

    private sealed class Flight
    {
        private readonly int _generation = Volatile.Read(ref s_generation);
        private int _landed;

        public Flight() => Interlocked.Increment(ref s_inFlight);

        public void Land()
        {
            if (Interlocked.Exchange(ref _landed, 1) != 0) return;
            // a request from before a process reset is no longer counted
            if (_generation == Volatile.Read(ref s_generation)) Interlocked.Decrement(ref s_inFlight);
        }
    }

    /// <summary>Run it as a nested task (yield return it), so a stopped caller ends the request too.</summary>
    public static IEnumerator Get(string? url, int timeoutInSec, Action<byte[]?, long> callback, string logPrefix)
    {
        var flight = new Flight();
        try
        {
            bool answered = false;
            IEnumerator request = NetworkUtil.WebRequest(url, null, timeoutInSec, (body, header) =>
            {
                answered = true;
                flight.Land();
                callback(body, header?.statusCode ?? 0);
            }, HTTPMethod.GET, logPrefix);
            yield return request;
            if (!answered)
            {
                flight.Land();
                callback(null, 0);
            }
        }
        finally { flight.Land(); }
    }

    static RemoteConfigHttp() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        Interlocked.Increment(ref s_generation);
        Volatile.Write(ref s_inFlight, 0);
    }
}
