/*
 * Decides whether players are asked to install a newer version, supplies the prompt's texts and
 * opens the store page. CheckForGameUpdate reads the remote variable, has its JSON parsed into a
 * GameUpdateConfigData, and keeps that object in the static configData; parsing also runs the
 * check that sets IsVersionChanged. OpenAppStore and SetSkipUpdateState work on configData, so
 * CheckForGameUpdate has to run before them. The version a player skipped is kept in the player
 * preferences, apart from the config. Localized texts are looked up in localizationDataDict, which
 * a caller must fill from the result of ParseLocalizationFile.
 */
using System.Globalization;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins;

/// <summary>
/// The update prompt's configuration from the remote variable "forceUpdateConfig": the version on
/// offer, the store pages, the switches and the countries and versions it is for. Main thread only.
/// </summary>
public sealed class GameUpdateConfigData
{
    public const string KEY_SKIP_VERSION = "forceUpdateSkipVersion";

    public string? NewVersion;
    public string? AppStoreUrlAndroid;
    public string? AppStoreUrlIOS;
    public string? AppStoreUrlAmazon;
    public bool IsForceUpdate;
    /// <summary>
    /// While this is false, CheckForVersionChanged never reports an update.
    /// </summary>
    public bool IsSDKEnable;
    public List<string>? EligibleCountry;
    /// <summary>
    /// Installed versions that get no prompt; they are compared with CurrentBuildVersion, not with
    /// the version on offer.
    /// </summary>
    public List<string>? ExcludedVersions;
    public string? LocalizationFileUrl;
    public Dictionary<string, string>? Images;
    /// <summary>
    /// Starts as the installed version; CheckForVersionChanged lower-cases it in place.
    /// </summary>
    public string? CurrentBuildVersion = Application.Version;
    /// <summary>
    /// Overwritten after parsing with the result of CheckForVersionChanged, so a value in the JSON
    /// has no effect.
    /// </summary>
    public bool IsVersionChanged;

    /// <summary>
    /// Read once, when the object is built, and lower-cased to match the comparison with
    /// EligibleCountry. It is empty when no country has been stored.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public string DeviceCountry = (KTPlayerPref.GetString(KTPluginsManager.KEY_COUNTRY_NAME, "") ?? "").ToLowerInvariant();

    [System.Text.Json.Serialization.JsonIgnore]
    public string folderPath = KTDrovixManager.GetKTPluginsDataFolderPath() + "/ForceUpdateData/";

    [System.Text.Json.Serialization.JsonIgnore]
    public Dictionary<string, string[]>? localizationDataDict;

    public static GameUpdateConfigData ParseGameUpdateConfigData(string? fileData)
    {
        GameUpdateConfigData? data = KTJsonHelper.Deserialize<GameUpdateConfigData>(fileData);
        // Unreadable text still yields an object: it has no store URLs, so the check below returns
        // false and nothing is prompted.
        if (data == null)
        {
            KTPluginsLogs.Log("GameUpdateConfigData.GameUpdateConfigData()>>Problem in parsing json string of config file");
            data = new GameUpdateConfigData();
        }
        data.IsVersionChanged = data.CheckForVersionChanged();
        return data;
    }

    /// <summary>
    /// Platforms without a store field get null, which IsAppStoreUrlAssigned treats as unassigned.
    /// </summary>
    private string? StoreUrl() => Util.GetRuntimePlatform() switch
    {
        Plateform.Amazon => AppStoreUrlAmazon,
        Plateform.IOS => AppStoreUrlIOS,
        Plateform.Android => AppStoreUrlAndroid,
        _ => null,
    };

    public bool IsAppStoreUrlAssigned()
    {
        Plateform p = Util.GetRuntimePlatform();
        if (p is not (Plateform.Android or Plateform.IOS or Plateform.Amazon)) return false;
        string label = p == Plateform.IOS ? "AppStoreUrlIOS: " : p == Plateform.Amazon ? "AppStoreUrlAmazon: " : "AppStoreUrlAndroid: ";
        KTPluginsLogs.LogImportant("KTGameUpdateManager.IsAppStoreUrlAssigned()->>" + label + StoreUrl());
        return !string.IsNullOrEmpty(StoreUrl());
    }

    /// <summary>
    /// The match is exact, case included. An empty preference means nothing is skipped, so it never
    /// matches, even against an empty version.
    /// </summary>
    public bool IsVersionSkipped(string? newVerison)
    {
        string skipped = KTPlayerPref.GetString(KEY_SKIP_VERSION, "") ?? "";
        return skipped.Length > 0 && skipped == newVerison;
    }

    /// <summary>
    /// Only one version is remembered: after skipping "2.1", an offer of "2.2" prompts again. False
    /// clears the preference.
    /// </summary>
    public void SetSkipUpdateValue(bool value)
    {
        if (value)
        {
            KTPluginsLogs.Log("Setting skip flag for verison: " + NewVersion);
            KTPlayerPref.SetString(KEY_SKIP_VERSION, NewVersion ?? "");
        }
        else KTPlayerPref.SetString(KEY_SKIP_VERSION, "");
    }

    /// <summary>
    /// Whether the prompt is due. Only a newer version prompts: an offered version below the installed
    /// one would push players to a downgrade. Versions that are not dotted numbers prompt when they differ.
    /// </summary>
    public bool CheckForVersionChanged()
    {
        if (!IsAppStoreUrlAssigned())
        {
            KTPluginsLogs.LogImportant("GameUpdateConfigData.GameUpdateConfigData()>>Force Update will not work as AppStore Urls are not assigned or have problem");
            return false;
        }
        // Both versions are lower-cased in place, so case alone never counts as a difference.
        // SetSkipUpdateValue later stores this same lower-cased NewVersion, which is what lets
        // IsVersionSkipped match it.
        CurrentBuildVersion = (CurrentBuildVersion ?? "").ToLowerInvariant();
        NewVersion = (NewVersion ?? "").ToLowerInvariant();
        KTPluginsLogs.Log("KTGameUpdateManager.CheckForVersionChanged()->>CurrentVersion: " + CurrentBuildVersion);
        KTPluginsLogs.Log("KTGameUpdateManager.CheckForVersionChanged()->>NewBuildVersion: " + NewVersion);
        if (!IsSDKEnable || CurrentBuildVersion == NewVersion || IsVersionSkipped(NewVersion)) return false;
        if (!IsNewer(NewVersion, CurrentBuildVersion)) return false;
        if (ExcludedVersions != null)
            foreach (string v in ExcludedVersions)
                if ((v ?? "").ToLowerInvariant() == CurrentBuildVersion) return false;
        // A missing or empty list means every country. Otherwise the device's country must be
        // listed, so a device with no stored country matches no named one.
        if (EligibleCountry == null || EligibleCountry.Count == 0) return true;
        foreach (string c in EligibleCountry)
            if ((c ?? "").ToLowerInvariant() == DeviceCountry) return true;
        return false;
    }

    /// <summary>
    /// Compares part by part as numbers, not as text: "1.10" is newer than "1.9" because 10 &gt; 9.
    /// </summary>
    public static bool IsNewer(string offered, string installed)
    {
        int[]? a = Parts(offered), b = Parts(installed);
        // One unparsable version is enough to fall back to plain inequality, so "1.2b" against
        // "1.3" returns true.
        if (a == null || b == null) return !string.Equals(offered, installed, StringComparison.Ordinal);
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            // Missing parts count as 0, so "1.2" and "1.2.0" are equal and neither is newer.
            int x = i < a.Length ? a[i] : 0, y = i < b.Length ? b[i] : 0;
            if (x != y) return x > y;
        }
        return false;
    }

    private static int[]? Parts(string version)
    {
        string[] parts = version.Split('.');
        var numbers = new int[parts.Length];
        // NumberStyles.None accepts digits only. A sign, a space, an empty part as in "1..2", or a
        // number beyond the int range makes the whole version null.
        for (int i = 0; i < parts.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out numbers[i])) return null;
        return numbers;
    }

    /// <summary>The rows of the prompt's text file by their first field; "Key" is the header of languages.</summary>
    public Dictionary<string, string[]> ParseLocalizationFile(string filePath)
    {
        var dict = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (string[] row in CSVReader.ReadCSV(Util.ReadFile(filePath, "KTGameUpdateManager.ParseLocalizationFile()->>"), ','))
        {
            if (row.Length == 0 || string.IsNullOrEmpty(row[0]))
            {
                KTPluginsLogs.Log("KTGameUpdateManager.ParseLocalizationFile()->>item[] is null or empty");
                continue;
            }
            // When a key occurs twice, the later row wins. Keys are case-sensitive.
            dict[row[0]] = row;
        }
        return dict;
    }

    public string? GetLocalizedValueForKey(string key, string? defaultValue)
    {
        const string P = "KTGameUpdateManager.GetLocalizedValueForKey()->>";
        if (localizationDataDict == null) { KTPluginsLogs.LogImportant(P + "locatization dict is null"); return defaultValue; }
        if (!localizationDataDict.TryGetValue(key, out string[]? row)) { KTPluginsLogs.LogImportant(P + "Key Not Exist: " + key); return defaultValue; }
        if (!localizationDataDict.TryGetValue("Key", out string[]? header)) { KTPluginsLogs.LogImportant(P + "Values[] against key are null, Key: " + key); return defaultValue; }
        string language = Application.SystemLanguage.ToString();
        int column = Array.IndexOf(header, language);
        // Column 0 holds the keys and -1 means the language is not in the header; a row may also
        // be shorter than the header. Each case falls back to the English column, then to
        // defaultValue.
        if (column < 1 || column >= row.Length)
        {
            KTPluginsLogs.LogImportant(P + "Language not found in Localization CSV file, Language: " + language + ", Header: " + string.Join(",", header));
            column = Array.IndexOf(header, "English");
            if (column < 1 || column >= row.Length) return defaultValue;
        }
        // A blank cell gives defaultValue; English is not tried for it.
        if (string.IsNullOrEmpty(row[column])) { KTPluginsLogs.LogImportant(P + "value is null for key: " + key); return defaultValue; }
        return row[column];
    }

    /// <summary>The store page of the current platform, when one is assigned.</summary>
    internal string? CurrentStoreUrl() => StoreUrl();

    public override string ToString() => KTJsonHelper.Serialize(this) ?? "";
}

/// <summary>The update prompt's configuration holder and the store-page opener.</summary>
public static class KTGameUpdateManager
{
    /// <summary>
    /// Null until the first CheckForGameUpdate; each call replaces the object.
    /// </summary>
    public static GameUpdateConfigData? configData;

    public static GameUpdateConfigData CheckForGameUpdate()
    {
        // Cleared first, so a lookup or parse that throws leaves no earlier config behind.
        configData = null;
        string? text = PluginsManager.GetVariableValue("forceUpdateConfig");
        if (!string.IsNullOrEmpty(text))
        {
            KTPluginsLogs.Log("KTGameUpdateManager.ParseConfigFile()->>Data Received: " + text);
            configData = GameUpdateConfigData.ParseGameUpdateConfigData(text);
        }
        // Reached with null only when the variable is empty. The blank config has IsVersionChanged
        // false and no store URLs, so callers need no null check.
        if (configData == null)
        {
            KTPluginsLogs.Log("KTGameUpdateManager.ParseConfigFile()->>Null, returning empty data");
            configData = new GameUpdateConfigData();
        }
        return configData;
    }

    /// <summary>
    /// Opens the store page. The address comes from the server, so only store links and https pages
    /// are opened; anything else (a file, a script, an intent) is refused with a log line.
    /// </summary>
    public static void OpenAppStore()
    {
        string? url = configData?.CurrentStoreUrl();
        if (string.IsNullOrEmpty(url))
        {
            KTPluginsLogs.Log("KTGameUpdateManager.OpenAppStore()->>Not Supportted to Current Platform, or url is empty");
            return;
        }
        if (!IsAllowedStoreUrl(url))
        {
            KTPluginsLogs.LogImportant("KTGameUpdateManager.OpenAppStore()->>Refused store address: " + url);
            return;
        }
        Application.OpenURL(url);
    }

    public static bool IsAllowedStoreUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)
        && (uri.Scheme is "https" or "market" or "amzn" or "itms-apps") && !string.IsNullOrEmpty(uri.Host + uri.PathAndQuery.Trim('/'));

    /// <summary>
    /// Does nothing while configData is null.
    /// </summary>
    public static void SetSkipUpdateState(bool value) => configData?.SetSkipUpdateValue(value);

    /// <summary>
    /// Returns the skipped version itself, or "" when none is stored; it needs no loaded config.
    /// </summary>
    public static string GetSkipUpdateState() => KTPlayerPref.GetString(GameUpdateConfigData.KEY_SKIP_VERSION, "") ?? "";
}
