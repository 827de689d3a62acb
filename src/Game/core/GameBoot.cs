using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon;

/// <summary>
/// How the game is started: where its data lives, the random seed, and who starts the maker's
/// services. The host fills it from its command line; tests fill it for their boot.
/// </summary>
public sealed record GameBootOptions
{
    /// <summary>The data folder: the player data ("prefs.json") and the plugin layer's files.</summary>
    public required string DataDir { get; init; }

    /// <summary>A device without network: no services are started and every request fails at once.</summary>
    public bool Offline { get; init; }

    /// <summary>Seeds the game's random numbers before the first scene (none: as the engine starts).</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Starts the services once the device and the player data are in place, and answers where they
    /// are; null back (or no starter) is a device without network. Not called when <see cref="Offline"/>.
    /// </summary>
    public Func<GameServiceNeeds, GameServiceAddresses?>? StartServices { get; init; }

    /// <summary>
    /// The scene entered first: the start-up's first scene, or the main scene for a screen on its own
    /// (what the start-up leaves it is then made: the plugin layer's root, the text table).
    /// </summary>
    public string FirstScene { get; init; } = GameScenes.FirstScene;

    /// <summary>
    /// What an earlier session left in the player data (a returning player, a seeded one): written
    /// over the store once it is open and saved to its file before anything reads it.
    /// </summary>
    public Action? PlayerData { get; init; }

    /// <summary>The text widgets the text layer writes (none: the engine toolkit's, as shipped).</summary>
    public IUiWidgets? Widgets { get; init; }

    /// <summary>Lays the main scene's track (none: the level design's endless track with its content).</summary>
    public Action? Track { get; init; }

    /// <summary>
    /// Builds the first scene instead of the catalogue's: a part of the game on its own (the track
    /// without a run, one manager over the player data) over the same device and player data. The
    /// catalogue stays registered.
    /// </summary>
    public Action? OwnScene { get; init; }

    /// <summary>The address the game is launched with (a link the phone opened it by, such as a QR code's); empty: none.</summary>
    public string LaunchUrl { get; init; } = "";

    /// <summary>A launch's state, set once the device, the player data, the services (and for the main scene what the start-up leaves) are in place, just before the first scene.</summary>
    public Action? BeforeFirstScene { get; init; }
}

/// <summary>What the services must know to serve this game: its resources, keys and game ids.</summary>
public sealed record GameServiceNeeds(string ResourcesRoot, string? AesKey, string? AesIv, string TimerGameId, string LeaderboardGameId)
{
    /// <summary>Whether the keys are there (the remote configuration and the leaderboard need them).</summary>
    public bool HasKeys => AesKey is not null && AesIv is not null;

    /// <summary>The key the weekly-challenge requests are signed with (the game's setting); empty when none is configured.</summary>
    public string SignatureKey { get; init; } = "";

    /// <summary>The game's data folder (the local services keep their boards under it).</summary>
    public string DataDir { get; init; } = "";

    /// <summary>The address of a running services server the game's settings name ("servicesUrl"); empty: start the local ones.</summary>
    public string ServicesUrl { get; init; } = "";

    /// <summary>The QR service's own key pair (null when not configured: the QR service is not started).</summary>
    public string? QrKey { get; init; }
    public string? QrIv { get; init; }

    /// <summary>The platform's game id of the settings (the plugin layer's requests carry it).</summary>
    public string PluginGameId { get; init; } = "";
}

/// <summary>Where the running services answer, as plain addresses.</summary>
/// <param name="LeaderboardUrl">the leaderboard service's root; null when it does not run</param>
/// <param name="GraphUrl">the social graph's pictures; null when the leaderboard does not run</param>
/// <param name="FriendIds">the players the simulated Facebook account has as friends</param>
public sealed record GameServiceAddresses(
    string BaseUrl,
    string CountryUrl,
    string CurrencyUrl,
    string ImagesUrl,
    IReadOnlyList<string> TimeServers,
    int SntpPort,
    string GameVariablesUrl,
    string TimerUrl,
    string? LeaderboardUrl = null,
    string? GraphUrl = null,
    IReadOnlyList<string>? FriendIds = null)
{
    /// <summary>The price list service's root (the client adds its request's suffix); null when it does not run.</summary>
    public string? PricingUrl { get; init; }
}

/// <summary>
/// Starts the game as a device would: the Android stand-in, the text widgets, the saved player data,
/// the maker's services written into the game's settings, then the first scene of the catalogue.
/// </summary>
public static class GameBoot
{
    /// <summary>The player data file in a data folder.</summary>
    public const string PrefsFileName = "prefs.json";

    /// <summary>The name <see cref="GameBootOptions.OwnScene"/> is entered under.</summary>
    public const string OwnSceneName = "OwnScene";

    /// <summary>Boots into <paramref name="world"/>; the first scene is entered at once. Returns whether the services are in use.</summary>
    public static bool Start(GameBootOptions options, World world)
    {
        ArgumentNullException.ThrowIfNull(options);
        Application.PersistentDataPath = options.DataDir;
        if (options.Seed is { } seed) Random.InitState(seed);
        ServiceEndpoints.InstallDevice();
        if (options.Widgets is { } widgets) UiWidgets.Current = widgets;
        else ToolkitWidgets.Install();
        PlayerPrefs.Open(Path.Combine(options.DataDir, PrefsFileName));
        Brakkon.KTPlugins.PluginsManager.LaunchUrl = options.LaunchUrl;
        if (options.PlayerData is { } earlier)
        {
            earlier();
            PlayerPrefs.Save();
        }
        GameServiceAddresses? services = options.Offline || options.StartServices is null ? null : options.StartServices(Needs());
        if (services is null) ServiceEndpoints.UseOffline();
        else Use(services);
        // the simulated Facebook account answers a headless login as the settings say
        Brakkon.Platform.SimulatedFacebook.UseAnswerSetting(ProjectManager.GetInstance()?.facebookLoginAnswer);
        Brakkon.Platform.SimulatedPlayGames.UseAnswerSetting(ProjectManager.GetInstance()?.playGamesSignInAnswer);
        SceneManager.ClearCatalogue();
        GameScenes.RegisterAll(options.Track);
        string first = options.FirstScene;
        if (options.OwnScene is { } own)
        {
            first = OwnSceneName;
            SceneManager.Register(first, SceneManager.SceneCountInBuildSettings, own);
        }
        else if (first == GameScenes.MainSceneName) AsTheStartUpLeavesIt();
        options.BeforeFirstScene?.Invoke();
        world.LoadSceneNow(first);
        return services is not null;
    }

    // What the start-up scenes give the main scene: the plugin layer's root (the device's bridges) and the text table.
    private static void AsTheStartUpLeavesIt()
    {
        KTPluginsManager.Initialize();
        if (!LocalizationXML.isXMLDone) LocalizationXML.ReadCSVData();
    }

    private static GameServiceNeeds Needs()
    {
        // Start-up only: the first scene must know where the services are before it runs.
        ProjectManager settings = ProjectManager.GetInstance()!;
        return new GameServiceNeeds(Resources.Root, PluginSecrets.AesKey, PluginSecrets.AesIv, settings.timerGameId, settings.leaderboardGameId)
        {
            SignatureKey = DataSecrets.SignatureKey,
            DataDir = Application.PersistentDataPath,
            ServicesUrl = settings.servicesUrl,
            QrKey = PluginSecrets.QrKey,
            QrIv = PluginSecrets.QrIv,
            PluginGameId = settings.platform == Plateform.None ? "" : settings.GameId,
        };
    }

    private static void Use(GameServiceAddresses a)
    {
        ServiceEndpoints.Use(a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort);
        ProjectManager settings = ProjectManager.GetInstance()!;
        settings.gameVariableApiUrl = a.GameVariablesUrl;
        settings.timerApiUrl = a.TimerUrl;
        // the one price service answers both clients; the remote switch picks which one asks
        if (a.PricingUrl is not null) settings.pricingToolUrl_v2 = settings.pricingToolUrl = a.PricingUrl;
        Brakkon.Online.OnlineUrlPolicy.Trust(a.BaseUrl);
        Brakkon.Online.OnlineFeatureAddresses.Use(settings, a.BaseUrl);
        if (a.LeaderboardUrl is null) return;
        // The leaderboard service and the graph's pictures; the simulated Facebook account's friends are players it knows.
        settings.leaderboardUrl = a.LeaderboardUrl;
        // the studio's weekly challenge answers at the same root
        settings.weeklyChallengeUrl = a.LeaderboardUrl;
        settings.facebookGraphUrl = a.GraphUrl ?? "";
        FacebookSDKManager.Friends.Clear();
        IReadOnlyList<string> friends = a.FriendIds ?? Array.Empty<string>();
        for (int i = 0; i < friends.Count; i++)
            FacebookSDKManager.Friends.Add((friends[i], "Friend " + (i + 1).ToString(CultureInfo.InvariantCulture)));
    }
}
