using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Services;
using Debug = Brakkon.Engine.Debug;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// Starts the game as a device would: the Android stand-in, the saved preferences, the maker's
/// services (in-process on loopback unless --offline) written into the game's settings, then the
/// first scene of the catalogue.
/// </summary>
internal static class GameBoot
{
    private static LocalServices? _services;

    public static void Start(RunnerOptions o, string dataDir, World world)
    {
        _waitBudget = TimeSpan.FromSeconds(15);
        ServiceEndpoints.InstallDevice();
        ToolkitWidgets.Install();
        PlayerPrefs.Open(Path.Combine(dataDir, "prefs.json"));
        if (o.Offline) ServiceEndpoints.UseOffline();
        else StartServices();
        SceneManager.ClearCatalogue();
        GameScenes.RegisterAll();
        world.LoadSceneNow(GameScenes.FirstScene);
    }

    private static void StartServices()
    {
        try
        {
            string? key = PluginSecrets.AesKey, iv = PluginSecrets.AesIv;
            RemoteConfigService? remote = key is null || iv is null ? null : RemoteConfigService.FromGameResources(Resources.Root, key, iv);
            // Start-up only: the first scene must know where the services are before it runs.
            ProjectManager settings = ProjectManager.GetInstance()!;
            var options = new LocalServicesOptions { RemoteConfig = remote };
            options.Modules.Add(new TimerService(settings.timerGameId));
            if (key is not null && iv is not null) options.Modules.Add(new LeaderboardService(settings.leaderboardGameId, key, iv));
            _services = LocalServices.StartAsync(options).GetAwaiter().GetResult();
            LocalServiceAddresses a = _services.Addresses;
            ServiceEndpoints.Use(a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort);
            settings.gameVariableApiUrl = _services.GameVariablesUrl;
            settings.timerApiUrl = a.BaseUrl.TrimEnd('/') + TimerService.Path;
            if (key is not null && iv is not null) UseLeaderboard(settings, a.BaseUrl);
            Debug.Log($"Local services at {a.BaseUrl}");
        }
        catch (Exception e)
        {
            // A machine where loopback ports cannot be had plays on as an offline device.
            Debug.LogWarning($"Local services could not start ({e.Message}); playing offline");
            ServiceEndpoints.UseOffline();
        }
    }

    // The leaderboard service and the graph's pictures; the simulated Facebook account's friends are players it knows.
    private static void UseLeaderboard(ProjectManager settings, string baseUrl)
    {
        settings.leaderboardUrl = baseUrl.TrimEnd('/');
        settings.facebookGraphUrl = baseUrl.TrimEnd('/') + LeaderboardService.GraphPrefix;
        FacebookSDKManager.Friends.Clear();
        for (int i = 0; i < LeaderboardService.SeedFriendIds.Length; i++)
            FacebookSDKManager.Friends.Add((LeaderboardService.SeedFriendIds[i], "Friend " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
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

    private static bool WorkOutstanding() =>
        BackgroundWork.Pending > 0 || (_services is not null && Brakkon.KTPlugins.GameVariables.RemoteConfigHttp.InFlight > 0);

    /// <summary>The window's fonts the game needs beyond the system's: the legacy Devanagari font its Hindi texts are converted to.</summary>
    public static void RegisterFonts()
    {
        string basePath = Path.Combine(Brakkon.Engine.Desktop.UI.UIFonts.FontDirectory, "NotoSansDevanagari-Regular.ttf");
        if (!Brakkon.Engine.Desktop.UI.UIFonts.RegisterGeneratedFont(HindiFontName, UnicodeToKrutidev.LegacyGlyphs, basePath))
            Debug.LogWarning($"The Hindi font could not be made from {basePath}; Hindi texts fall back to the system font");
    }

    /// <summary>The name Hindi labels ask for (the font manager's Hindi font).</summary>
    public const string HindiFontName = FontManager.LegacyHindiFont;

    public static void Stop()
    {
        if (_services is null) return;
        try { _services.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
        catch (Exception e) { Debug.LogWarning($"Stopping the local services failed: {e.Message}"); }
        _services = null;
    }
}
