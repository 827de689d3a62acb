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

    /// <summary>Starts the services for the game's boot and answers their addresses; null when they could not start.</summary>
    public static GameServiceAddresses? Start(GameServiceNeeds needs)
    {
        try
        {
            RemoteConfigService? remote = needs.HasKeys ? RemoteConfigService.FromGameResources(needs.ResourcesRoot, needs.AesKey!, needs.AesIv!) : null;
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
            if (needs.HasKeys) options.Modules.Add(new RedeemService(needs.AesKey!, needs.AesIv!));
            options.Modules.Add(new TickerService());
            if (needs.HasKeys) options.Modules.Add(new LeaderboardService(needs.LeaderboardGameId, needs.AesKey!, needs.AesIv!));
            if (needs.HasKeys) options.Modules.Add(new PricingService(needs.ResourcesRoot, needs.AesKey!, needs.AesIv!));
            _services = LocalServices.StartAsync(options).GetAwaiter().GetResult();
            Debug.Log($"Local services at {_services.Addresses.BaseUrl}");
            return AddressesOf(_services, leaderboard: needs.HasKeys);
        }
        catch (Exception e)
        {
            // A machine where loopback ports cannot be had plays on as an offline device.
            Debug.LogWarning($"Local services could not start ({e.Message}); playing offline");
            return null;
        }
    }

    /// <summary>The running services' addresses as the game's boot takes them.</summary>
    public static GameServiceAddresses AddressesOf(LocalServices services, bool leaderboard)
    {
        LocalServiceAddresses a = services.Addresses;
        string root = a.BaseUrl.TrimEnd('/');
        return new GameServiceAddresses(a.BaseUrl, a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort,
            services.GameVariablesUrl, root + TimerService.Path,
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

    private static bool WorkOutstanding() =>
        BackgroundWork.Pending > 0 || (_services is not null && Brakkon.KTPlugins.GameVariables.RemoteConfigHttp.InFlight > 0);

    public static void Stop()
    {
        if (_services is null) return;
        try { _services.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Debug.LogWarning($"Stopping the local services failed: {e.Message}"); }
        _services = null;
    }
}
