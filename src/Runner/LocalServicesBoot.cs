using Brakkon.Engine;
using Brakkon.Platform;
using Brakkon.Services;

namespace Brakkon.Runner;

/// <summary>
/// Before the first scene: installs the Android device stand-in, starts the local services on a free
/// port (unless the run is offline) and writes their addresses into the game's settings.
/// </summary>
internal static class LocalServicesBoot
{
    /// <summary>The same, for the Runner's synchronous start-up (before the first frame, so nothing waits on a frame).</summary>
    public static LocalServices? Start(bool offline) => StartAsync(offline).GetAwaiter().GetResult();

    /// <summary>Stops the services at exit; requests still open are aborted.</summary>
    public static void Stop(LocalServices? services)
    {
        if (services == null) return;
        try { services.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Debug.LogWarning("Local services did not stop cleanly: " + e.Message); }
    }

    /// <summary>The running services (dispose them at exit), or null for an offline run.</summary>
    public static async Task<LocalServices?> StartAsync(bool offline, CancellationToken cancellationToken = default)
    {
        ServiceEndpoints.InstallDevice();
        if (offline)
        {
            ServiceEndpoints.UseOffline();
            Debug.Log("Offline run: no local services; the game uses cached and built-in data.");
            return null;
        }
        try
        {
            LocalServices services = await LocalServices.StartAsync(new LocalServicesOptions(), cancellationToken);
            LocalServiceAddresses a = services.Addresses;
            ServiceEndpoints.Use(a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort);
            Debug.Log("Local services at " + a.BaseUrl + " (SNTP on UDP " + a.SntpPort + ")");
            return services;
        }
        catch (Exception e)
        {
            // A busy port or a locked-down machine: the player still plays, offline.
            Debug.LogWarning("Local services could not start (" + e.Message + "); playing offline.");
            ServiceEndpoints.UseOffline();
            return null;
        }
    }
}
