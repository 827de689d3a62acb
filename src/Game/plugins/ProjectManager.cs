using System.Text.Json.Nodes;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins;

/// <summary>
/// The project settings: game ids per platform and the services' addresses, read once from the
/// packaged game-info file. Service addresses stay empty until the local services fill them in.
/// </summary>
public sealed class ProjectManager
{
    public const string CONFIG_FOLDER = "CorvantaGamesData/kt_plugins_config_info/";
    public const string GAME_INFO_NAME_PART = "kt_game_info";
    public const string PLATFORM_ERROR = "Please assign Plateform in KTPluginManager Script";

    public string gameName = "";
    public string gameIdAndroid = "";
    public string gameIdIOS = "";
    public string gameIdAmazon = "";
    public string gameIdTizen = "";
    public string gameIdTVOS = "";
    public string platformIndependentGameId = "";
    public string ktaCheckUrl = "";
    public string ktaSendUrlDefaultAndroid = "";
    public string ktaSendUrlDefaultiOS = "";
    public string pricingToolUrl = "";
    public string pricingToolUrl_v2 = "";
    public string gameVariableApiUrl = "";
    public string inboxSystemUrl = "";
    public string abPluginUrl = "";
    public string qrCodeUrlDomain = "";
    public string countryUrl = "";
    public string currencyUrl = "";
    public string newsFeedPluginUrl = "";
    public string tickerSystemUrl = "";
    public string androidProjectId = "";
    public string pushNotificationUrl = "";
    public string leaderboardUrl = "";
    /// <summary>The game's key at the leaderboard service (40 hexadecimal digits) and the social graph's base address (ends with "/").</summary>
    public string leaderboardGameId = "";
    /// <summary>A services server that several games share (its root address); empty: each game starts its own local services.</summary>
    public string servicesUrl = "";
    /// <summary>The studio service's root, where the weekly challenge answers ("/version101/WeeklyChallengeStats").</summary>
    public string weeklyChallengeUrl = "";
    public string facebookGraphUrl = "";
    public string liveEventsUrl = "";
    /// <summary>The maker's timer service (the daily word's day) and the game's id there: 40 lower-case hex digits.</summary>
    public string timerApiUrl = "";
    public string timerGameId = "";
    public string facebookAppId = "";
    public string facebookAppName = "";
    public string facebookClientToken = "";
    /// <summary>The simulated Facebook account: its profile, and how a headless run answers a login ("login", "cancel" or "none").</summary>
    public string facebookUserId = "100000000000100";
    public string facebookUserName = "Tara Bose";
    public string facebookLoginAnswer = "login";
    /// <summary>How a headless run answers a Play Games sign-in ("signin" or "cancel").</summary>
    public string playGamesSignInAnswer = "signin";
    public Plateform platform = Plateform.None;

    private static volatile ProjectManager? instance;
    private static string? originalJsonData;
    private static readonly object Gate = new();

    public static ProjectManager? Instance => GetInstance();

    /// <summary>Runs on the settings as they load (the Runner fills in the local services' addresses here).</summary>
    public static Action<ProjectManager>? OnLoaded { get; set; }

    public static ProjectManager? GetInstance()
    {
        if (instance != null) return instance;
        lock (Gate)
        {
            if (instance != null) return instance;
            ProjectManager? loaded = ReadJsonData();
            if (loaded != null)
            {
                loaded.platform = Util.GetRuntimePlatform();
                OnLoaded?.Invoke(loaded);
                instance = loaded;
            }
            return instance;
        }
    }

    /// <summary>Loads the settings from the given JSON text when none are loaded yet; the platform stays as the text says.</summary>
    public static ProjectManager? GetInstance(string path)
    {
        if (instance != null) return instance;
        lock (Gate)
        {
            instance ??= ReadJsonData(path);
            return instance;
        }
    }

    public static string GetFileName()
    {
        string name = "";
        foreach (string resource in PluginResources.List(CONFIG_FOLDER))
            if (resource.Contains(GAME_INFO_NAME_PART, StringComparison.Ordinal)) name = resource;
        KTPluginsLogs.LogImportant("FileName: " + name);
        return name;
    }

    public static ProjectManager? ReadJsonData() =>
        ReadJsonData(Util.ReadFileFromResourceFolder(CONFIG_FOLDER + GetFileName()));

    public static ProjectManager? ReadJsonDataWithFilePath(string path)
    {
        string? text = Util.ReadFileFromResourceFolder(path);
        return string.IsNullOrEmpty(text) ? LogMissing() : Parse(text, remember: false);
    }

    public static ProjectManager? ReadJsonData(string? jsonData)
    {
        if (string.IsNullOrEmpty(jsonData)) return LogMissing();
        return Parse(jsonData, remember: true);
    }

    private static ProjectManager? LogMissing()
    {
        KTPluginsLogs.LogImportant("Game Id and Urls json file in not properly placed inside resource folder");
        return null;
    }

    private static ProjectManager? Parse(string jsonData, bool remember)
    {
        try
        {
            // The cipher settings live in the same file; they are taken out here so that the text
            // kept for the native side, and the settings object, never carry them.
            if (StrictJson.ParseNode(jsonData) is not JsonObject root) throw new FormatException("The game-info file is not a JSON object.");
            PluginSecrets.TakeFromSettings(root);
            string withoutSecrets = root.ToJsonString();
            ProjectManager? settings = System.Text.Json.JsonSerializer.Deserialize<ProjectManager>(withoutSecrets, KTJsonHelper.readSettings);
            if (settings == null) return null;
            settings.NormaliseNulls();
            if (remember) originalJsonData = withoutSecrets;
            return settings;
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "");
            return null;
        }
    }

    public string? GetOriginalJsonData() => originalJsonData;

    [System.Text.Json.Serialization.JsonIgnore]
    public string GameId => platform switch
    {
        Plateform.None => throw new InvalidOperationException(PLATFORM_ERROR),
        Plateform.Android => gameIdAndroid,
        Plateform.IOS => gameIdIOS,
        Plateform.Amazon => gameIdAmazon,
        Plateform.TVOS_IOS => gameIdTVOS,
        // The root picks the Tizen id too; both answers agree.
        Plateform.TIZEN => gameIdTizen,
        _ => "",
    };

    [System.Text.Json.Serialization.JsonIgnore]
    public string PlatformIndependentGameId => string.IsNullOrEmpty(platformIndependentGameId) ? "" : platformIndependentGameId.ToLowerInvariant();

    /// <summary>The address maker-analytics events go to; empty until the local analytics service sets one.</summary>
    public string GetDefaultUrlToSendKTA()
    {
        string url = platform switch
        {
            Plateform.Android => ktaSendUrlDefaultAndroid,
            Plateform.IOS => ktaSendUrlDefaultiOS,
            Plateform.None => throw new InvalidOperationException(PLATFORM_ERROR),
            _ => "",
        };
        if (string.IsNullOrEmpty(url) && !string.IsNullOrEmpty(ktaCheckUrl))
        {
            string file = platform switch
            {
                Plateform.Android => "data_android1.0.php",
                Plateform.IOS => "data3.0.php",
                Plateform.Amazon => "data_amazon1.0.php",
                Plateform.TVOS_IOS => "dataiostv3.0.php",
                _ => "",
            };
            url = DataTrackingBase(ktaCheckUrl) + file;
        }
        KTPluginsLogs.Log("Default Url for KTA Event Send=" + url);
        return url;
    }

    // The data-tracking endpoint sits on the analytics host, under "/DataTracking/".
    private static string DataTrackingBase(string analyticsUrl)
    {
        if (!Uri.TryCreate(analyticsUrl, UriKind.Absolute, out Uri? uri)) return "";
        return uri.GetLeftPart(UriPartial.Authority) + "/DataTracking/";
    }

    private void NormaliseNulls()
    {
        foreach (var field in typeof(ProjectManager).GetFields())
            if (!field.IsStatic && field.FieldType == typeof(string) && field.GetValue(this) == null) field.SetValue(this, "");
    }

    static ProjectManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        lock (Gate)
        {
            instance = null;
            originalJsonData = null;
        }
    }

    internal static void SetInstanceForTests(ProjectManager? settings) => instance = settings;
}
