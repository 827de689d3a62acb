/*
 * Turns the JSON text of a debug configuration into flags and staging addresses for the rest of
 * the run. ParseJsonData keeps the first good result in a static field, and GetInstance only hands
 * that out, so it returns null until a parse has succeeded. SetStagingUrls copies given addresses
 * over those in ProjectManager, and the flag methods answer from the parsed list.
 */
namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// The optional debug configuration ("KTPluginsConfig.txt" on external storage): debug flags and
/// staging addresses. Parsed at most once per run, and only in debug builds.
/// </summary>
public sealed class KTDebugConfigData
{
    /// <summary>
    /// Null when the JSON names no flags. ParseJsonData turns the entries to lower case, and
    /// IsDebugFlagExist relies on that.
    /// </summary>
    public List<string>? debugFlags;
    public string stagingKtaCheckUrl = "";
    public string stagingKtaSendUrlDefaultAndroid = "";
    public string stagingKtaSendUrlDefaultiOS = "";
    public string stagingPricingToolUrl = "";
    public string stagingPricingToolUrl_v2 = "";
    public string stagingGameVariableApiUrl = "";
    public string stagingInboxSystemUrl = "";
    public string stagingQrCodeUrlDomain = "";
    public string stagingCountryUrl = "";
    public string stagingNewsFeedPluginUrl = "";
    public string stagingCurrencyUrl = "";
    public string stagingTickerSystemUrl = "";
    public string stagingPushNotificationUrl = "";
    public string stagingLiveEventsUrl = "";
    public string stagingAbPluginUrl = "";

    private static KTDebugConfigData? _instance;

    public static KTDebugConfigData? GetInstance() => _instance;

    public static KTDebugConfigData? ParseJsonData(string? jsonData)
    {
        // The first good parse wins and later text is ignored; after a failure the field is still
        // null, so another call can try again.
        if (_instance != null) return _instance;
        if (string.IsNullOrEmpty(jsonData)) return null;
        try
        {
            KTPluginsLogs.LogImportant("KTDebugConfigData.ParseJsonData()->>DataToParse" + jsonData);
            // The values are public fields, which System.Text.Json skips unless its options
            // include fields, so readSettings has to do so. The JSON text null yields a null
            // object, and the throw sends that case to the catch.
            KTDebugConfigData parsed = System.Text.Json.JsonSerializer.Deserialize<KTDebugConfigData>(jsonData, KTJsonHelper.readSettings)
                ?? throw new FormatException("The debug configuration is empty.");
            if (parsed.debugFlags != null)
                for (int i = 0; i < parsed.debugFlags.Count; i++) parsed.debugFlags[i] = parsed.debugFlags[i]?.ToLowerInvariant() ?? "";
            _instance = parsed;
            return parsed;
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "");
            return null;
        }
    }

    public bool IsDebugFlagExist(string? flag)
    {
        if (string.IsNullOrEmpty(flag) || debugFlags == null) return false;
        // Compares whole entries, whatever the case of the argument: "KTPluginsLogs" finds
        // "ktpluginslogs", but "logs" does not.
        return debugFlags.Contains(flag.ToLowerInvariant());
    }

    public bool ShouldBackupKTPluginsPrefData() =>
        Util.GetRuntimePlatform() == Plateform.Android && IsDebugFlagExist("ktpluginsdatabackup");

    public bool IsLogEnabled => IsDebugFlagExist("ktpluginslogs");

    /// <summary>
    /// Changes the loaded settings object in place, so a call has no effect while ProjectManager
    /// has no instance.
    /// </summary>
    public void SetStagingUrls()
    {
        ProjectManager? settings = ProjectManager.GetInstance();
        if (settings == null) return;
        Apply(ref settings.ktaCheckUrl, stagingKtaCheckUrl);
        Apply(ref settings.ktaSendUrlDefaultAndroid, stagingKtaSendUrlDefaultAndroid);
        Apply(ref settings.ktaSendUrlDefaultiOS, stagingKtaSendUrlDefaultiOS);
        Apply(ref settings.pricingToolUrl, stagingPricingToolUrl);
        Apply(ref settings.pricingToolUrl_v2, stagingPricingToolUrl_v2);
        Apply(ref settings.gameVariableApiUrl, stagingGameVariableApiUrl);
        Apply(ref settings.inboxSystemUrl, stagingInboxSystemUrl);
        Apply(ref settings.qrCodeUrlDomain, stagingQrCodeUrlDomain);
        Apply(ref settings.countryUrl, stagingCountryUrl);
        Apply(ref settings.newsFeedPluginUrl, stagingNewsFeedPluginUrl);
        Apply(ref settings.currencyUrl, stagingCurrencyUrl);
        Apply(ref settings.tickerSystemUrl, stagingTickerSystemUrl);
        Apply(ref settings.pushNotificationUrl, stagingPushNotificationUrl);
        Apply(ref settings.liveEventsUrl, stagingLiveEventsUrl);
    }

    /// <summary>
    /// The ref writes straight into the caller's field; a null or empty address keeps the present
    /// one.
    /// </summary>
    private static void Apply(ref string setting, string? staging)
    {
        if (!string.IsNullOrEmpty(staging)) setting = staging;
    }

    static KTDebugConfigData() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Allows a new parse; addresses already copied into ProjectManager are not put back here.
    /// </summary>
    private static void ResetProcessState() => _instance = null;
}
