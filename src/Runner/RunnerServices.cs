using System.Text.Json.Nodes;
using Brakkon.Services;
using Debug = Brakkon.Engine.Debug;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// The maker's services, in-process on loopback, started for the game's boot (unless --offline),
/// the headless loop's wait for their replies, and their stop at exit.
/// </summary>
internal static class RunnerServices
{
    private static LocalServices? _services;

    /// <summary>Remote game variables to publish on the local remote configuration (the --remote options).</summary>
    public static IReadOnlyList<(string Name, string Value)> Variables { get; set; } = Array.Empty<(string, string)>();

    /// <summary>Starts the services for the game's boot and answers their addresses; null when they could not start.</summary>
    /// <summary>A shared services server to use instead of starting the local ones (--services); null: the settings' "servicesUrl", else start them.</summary>
    public static string? SharedUrl { get; set; }

    public static GameServiceAddresses? Start(GameServiceNeeds needs)
    {
        LeaderboardStore.Logged -= LogStore;
        LeaderboardStore.Logged += LogStore;
        string shared = SharedUrl ?? needs.ServicesUrl;
        if (shared.Length > 0)
        {
            Debug.Log($"Services: using the shared server at {shared}");
            return AddressesOf(shared, leaderboard: needs.HasKeys);
        }
        try
        {
            RemoteConfigService? remote = needs.HasKeys ? RemoteConfigService.FromGameResources(needs.ResourcesRoot, needs.AesKey!, needs.AesIv!) : null;
            if (remote != null)
                foreach ((string name, string value) in Variables) remote.SetVariable(name, value);
            var options = new LocalServicesOptions { RemoteConfig = remote };
            options.Modules.Add(new TimerService(needs.TimerGameId));
            if (remote != null)
            {
                JsonArray feeds = NewsFeedImages.DefaultFeeds();
                foreach (JsonNode? f in NewsFeedImages.CrossPromotionFeeds()) feeds.Add(f!.DeepClone());
                remote.NewsFeeds = feeds;
            }
                        options.Modules.Add(new NewsFeedImages());
            if (needs.HasKeys) options.Modules.Add(new InboxService(needs.AesKey!, needs.AesIv!));
            // the boards are kept in the data folder, so they outlive the session
            string? store = needs.DataDir.Length > 0 ? Path.Combine(needs.DataDir, "services") : null;
            if (needs.HasKeys) options.Modules.Add(new RedeemService(needs.AesKey!, needs.AesIv!));
            options.Modules.Add(new TickerService());
            if (needs.QrKey is { } qrKey && needs.QrIv is { } qrIv) options.Modules.Add(new QrCodeService(qrKey, qrIv));
            if (needs.HasKeys) options.Modules.Add(new LeaderboardService(needs.LeaderboardGameId, needs.AesKey!, needs.AesIv!, storeFolder: store) { SignatureKey = needs.SignatureKey, PluginGameId = needs.PluginGameId });
            if (needs.HasKeys) options.Modules.Add(new PricingService(needs.ResourcesRoot, needs.AesKey!, needs.AesIv!));
            _services = LocalServices.StartAsync(options).GetAwaiter().GetResult();
            Debug.Log($"Local services at {_services.Addresses.BaseUrl}");
            Warm(_services);
            return AddressesOf(_services, leaderboard: needs.HasKeys);
        }
        catch (Exception e)
        {
            // A machine where loopback ports cannot be had plays on as an offline device.
            Debug.LogWarning($"Local services could not start ({e.Message}); playing offline");
            return null;
        }
    }

    /// <summary>
    /// One answered request before the game's first: the server's pipeline and the client side of
    /// HTTP otherwise pay their first use (a quarter second and more) on the game's first request,
    /// which a headless run then waits for. It is left out of what the services say they received.
    /// </summary>
    private static void Warm(LocalServices services)
    {
        try
        {
            using var client = new HttpClient(new SocketsHttpHandler { UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(2) }) { Timeout = TimeSpan.FromSeconds(2) };
            using HttpResponseMessage reply = client.GetAsync(services.Addresses.BaseUrl.TrimEnd('/') + "/generate_204").GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // the game's own requests say what they find; the warm-up only saves them time
        }
        services.Data.ClearReceived();
    }

    private static void LogStore(string line) => Debug.LogWarning("Services: " + line);

    /// <summary>The running services' addresses as the game's boot takes them.</summary>
    public static GameServiceAddresses AddressesOf(LocalServices services, bool leaderboard) => AddressesOf(services.Addresses, services.GameVariablesUrl, leaderboard);

    /// <summary>The addresses of a shared server at <paramref name="baseUrl"/> (it serves the remote configuration when the game has its keys).</summary>
    public static GameServiceAddresses AddressesOf(string baseUrl, bool leaderboard) =>
        AddressesOf(LocalServiceAddresses.For(baseUrl, -1), leaderboard ? baseUrl.TrimEnd('/') + RemoteConfigService.VariablesPath : "", leaderboard);

    private static GameServiceAddresses AddressesOf(LocalServiceAddresses a, string gameVariablesUrl, bool leaderboard)
    {
        string root = a.BaseUrl.TrimEnd('/');
        return new GameServiceAddresses(a.BaseUrl, a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort,
            gameVariablesUrl, root + TimerService.Path,
            leaderboard ? root : null, leaderboard ? root + LeaderboardService.GraphPrefix : null,
            leaderboard ? LeaderboardService.SeedFriendIds : null)
        { PricingUrl = leaderboard ? root + PricingService.Prefix : null };
    }

    /// <summary>
    /// Headless frames run far ahead of real time; while a request to the local services is on its
    /// way (or other work handed to a worker), give it a moment (bounded) so a headless run sees what a device would.
    /// </summary>
    public static void AwaitNetwork()
    {
        if (_waitBudget <= TimeSpan.Zero || !WorkOutstanding()) return;
        // Up to a quarter second a frame, and 15 s in all: a busy machine still gets its replies in
        // the frames a device would, and a service that hangs costs a headless run little.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        SpinWait.SpinUntil(static () => !WorkOutstanding(), 250);
        _waitBudget -= System.Diagnostics.Stopwatch.GetElapsedTime(t0);
    }

    private static TimeSpan _waitBudget = TimeSpan.FromSeconds(15);

    /// <summary>A new run of the game: the wait's whole budget again.</summary>
    public static void BeginRun() => _waitBudget = TimeSpan.FromSeconds(15);

    // Only work still on a worker can land while the main thread waits: a request whose reply is
    // already on the main thread's queue (or not yet sent) needs the next frame, not more waiting.
    private static bool WorkOutstanding() => BackgroundWork.Pending > 0;

    public static void Stop()
    {
        if (_services is null) return;
        try { _services.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Debug.LogWarning($"Stopping the local services failed: {e.Message}"); }
        _services = null;
    }
}
