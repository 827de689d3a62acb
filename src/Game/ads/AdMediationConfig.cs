/*
 * Turns the ad mediation JSON into one shared configuration and answers questions about it: a
 * placement's record, a network's key, and whether age or country bars a network. Initialize
 * parses the text, fills in missing parts and lower-cases the cap keys; until it has run,
 * GetInstance returns null. CreateInstance only parses, so its result can still hold nulls.
 * KTAdPlacement keeps its daily count of shows in KTPlayerPref under the placement's name, not in
 * the record, so a count carries on when the configuration is loaded again. Networks are matched
 * by the text of their AdSdk member, which makes letter case matter in several lists.
 */
using System.Text.Json.Serialization;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.AdMediation;

/// <summary>The ad networks by the names the mediation file uses.</summary>
public enum AdSdk { NONE = 0, FYBER = 1, IRONSOURCE = 2, UPSIGHT = 3, GREEDYGAME = 4, WEXO = 5, POKKT = 6 }

public enum AdType { NONE = 0, AD_REWARD_VIDEO = 1, AD_INTERSTITIAL = 2, AD_OFFERWALL = 3 }

public enum RequestType { NONE = 0, AD_PRELOAD = 1, AD_SHOW = 2 }

/// <summary>
/// The loaded "kt_ad_mediation_config.txt": which networks may serve, in which order each placement
/// asks them, daily caps, children and country rules, tiers and interstitial spacing.
/// </summary>
public sealed class AdMediationConfig
{
    public const string FileName = "kt_ad_mediation_config.txt";

    public bool shouldDisableAdSdksForAllCountries;
    public int safeAgeForChildren;
    /// <summary>
    /// Matched against the lower-case AdSdk name and not converted on load, so an entry takes
    /// effect as fyber but not as FYBER.
    /// </summary>
    public List<string>? sdkNotAllowedForChildrenList;
    /// <summary>
    /// AdMediationManager.IsSDkEnabled reads this list before disabledCountryList, so a code in
    /// both counts as enabled.
    /// </summary>
    public List<string>? enabledCountryList;
    public List<string>? disabledCountryList;
    /// <summary>
    /// Upper-cased on load to match AdSdk.ToString(). Empty or missing means that no network is
    /// enabled.
    /// </summary>
    public List<string>? enabledAdSdk;
    public List<string>? defaultSdkOrderForVideoRewardAds;
    public List<string>? defaultSdkOrderForInterstitialAds;
    public Dictionary<string, string>? sdkKeys;
    /// <summary>
    /// Stays null when the file has none, and interstitials then have no launch or spacing limits.
    /// </summary>
    public AdMonetizationKeys? adMonetizationKeys;
    /// <summary>
    /// Looked up by the upper-case AdSdk name; keys are not converted on load.
    /// </summary>
    public Dictionary<string, List<string>>? enableAdSdkForCountry;
    public Dictionary<string, List<string>>? disableAdSdkForCountry;
    public List<KTAdPlacement>? placements;
    public TierWiseAdMonetizationConfig? tierWiseAdMonetizationConfig;

    private static AdMediationConfig? instance;

    public static AdMediationConfig? Instance => GetInstance();

    public static void Initialize(string? configFileData)
    {
        KTPluginsLogs.Log("AdMediationConfig.Initialize()->> Start");
        // Empty text sets the instance to null. AdMediationManager tests for empty text before it
        // calls this, so a failed read keeps the record already in use.
        instance = CreateInstance(configFileData);
        instance?.Normalise();
        // IsAdFrequencyReached looks countries up in lower case, so the keys must be converted
        // before a placement is used.
        if (instance?.placements != null)
            foreach (KTAdPlacement? p in instance.placements) p?.ChangeFrequencyDictKeysToLower();
    }

    /// <summary>
    /// Skips Normalise, so a caller has to test the lists for null itself, as GetConfigKeyForSDK
    /// does with sdkKeys.
    /// </summary>
    public static AdMediationConfig? CreateInstance(string? text) => string.IsNullOrEmpty(text) ? null : KTJsonHelper.Deserialize<AdMediationConfig>(text);

    /// <summary>The loaded record, brought into shape once when it was read, so readers never meet missing parts.</summary>
    public static AdMediationConfig? GetInstance() => instance;

    static AdMediationConfig() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    /// <summary>
    /// Other code uses these collections with the ! operator, so dropping a default here would turn
    /// an entry missing from the file into a null reference.
    /// </summary>
    private void Normalise()
    {
        enabledCountryList ??= new();
        disabledCountryList ??= new();
        enabledAdSdk = Upper(enabledAdSdk);
        defaultSdkOrderForVideoRewardAds = Upper(defaultSdkOrderForVideoRewardAds);
        defaultSdkOrderForInterstitialAds = Upper(defaultSdkOrderForInterstitialAds);
        sdkKeys ??= new();
        placements ??= new();
        // GetPlacementInfo reads p.name without a null test, so null entries have to go.
        placements.RemoveAll(p => p is null);
        sdkNotAllowedForChildrenList ??= new();
        enableAdSdkForCountry ??= new();
        disableAdSdkForCountry ??= new();
        tierWiseAdMonetizationConfig ??= new TierWiseAdMonetizationConfig();
        // A number missing from the file loads as 0, and with a limit of 0 no age would count as a
        // child.
        if (safeAgeForChildren <= 0) safeAgeForChildren = 13;
    }

    private static List<string> Upper(List<string>? list) => list == null ? new() : list.Select(s => (s ?? "").ToUpperInvariant()).ToList();

    public KTAdPlacement? GetPlacementInfo(string? placement)
    {
        if (string.IsNullOrEmpty(placement) || placements == null) return null;
        // Case is ignored and the first match wins. On null, AdMediationManager builds a default
        // record instead.
        return placements.FirstOrDefault(p => !string.IsNullOrEmpty(p.name) && string.Equals(p.name, placement, StringComparison.OrdinalIgnoreCase));
    }

    public int GetSafeAgeForChild() => safeAgeForChildren;

    /// <summary>A network's app key: the loaded file's, else the built-in copy's, else the default.</summary>
    public static string? GetConfigKeyForSDK(string key, string? defaultValue)
    {
        string? value = defaultValue;
        try
        {
            // Caught below in this same method: with no configuration loaded the caller gets
            // defaultValue, and the built-in copy is not tried.
            AdMediationConfig loaded = GetInstance() ?? throw new InvalidOperationException("no ad mediation configuration is loaded");
            // A key present in the loaded file wins even when its value is null or empty.
            if (loaded.sdkKeys!.TryGetValue(key, out string? own)) value = own;
            else
            {
                // Parsed anew on each call that misses the loaded keys; nothing is merged into the
                // loaded record.
                AdMediationConfig? builtIn = CreateInstance(GameBalancing.GameBalancingPlugin.GetDefaultFileData(FileName, false));
                if (builtIn == null) KTPluginsLogs.Log("AdMediationConfig GetSDKKey()->>No Ad mediation config file present in build, FileName: " + FileName);
                else if (builtIn.sdkKeys != null && builtIn.sdkKeys.TryGetValue(key, out string? fallback))
                {
                    value = fallback;
                    KTPluginsLogs.Log("AdMediationConfig GetSDKKey()->>Returning Value from default file");
                }
            }
        }
        catch (Exception e) { KTPluginsLogs.LogException(e, "AdMediationConfig GetSDKKey()"); value = defaultValue; }
        KTPluginsLogs.Log("AdMediationConfig GetSDKKey()->> Key:" + key + ", Value: " + value);
        return value;
    }

    public bool IsSDKNotEnabledForChildren(AdSdk adSdk, float currentAge)
    {
        // Age 0 counts as a child, a negative age does not. With a limit of 13, 12.9 is a child
        // and 13 is not. Even a child is refused only the networks on the list.
        bool child = currentAge >= 0 && currentAge < safeAgeForChildren
            && (sdkNotAllowedForChildrenList?.Contains(adSdk.ToString().ToLowerInvariant()) ?? false);
        KTPluginsLogs.Log("AdMediationManager.InitializeAdSDK()->>AdSDK: " + adSdk + " isNotAllowedForChildren: " + child);
        return child;
    }

    public bool IsSDKEnabledForCountry(AdSdk adSdk)
    {
        string code = AdMediationManager.CountryCode();
        if (string.IsNullOrEmpty(code))
        {
            KTPluginsLogs.Log("IsSDKEnabledForCountry->>User Country is null or empty so returning false");
            return false;
        }
        bool enabled = true;
        try
        {
            string name = adSdk.ToString();
            if (disableAdSdkForCountry != null && disableAdSdkForCountry.TryGetValue(name, out List<string>? off) && off != null && off.Contains(code)) enabled = false;
            // A non-empty enable list decides alone and overrides the disable list: a code in both
            // gives true, a code in neither gives false. With no lists for the network the answer
            // stays true.
            if (enableAdSdkForCountry != null && enableAdSdkForCountry.TryGetValue(name, out List<string>? on) && on is { Count: > 0 }) enabled = on.Contains(code);
        }
        catch (Exception e) { KTPluginsLogs.Log("IsSDKEnabledForCountry->>Exception: " + e.Message); }
        KTPluginsLogs.Log("IsSDKEnabledForCountry->>enableAdSdkForCountry->>userCountry:  " + code + ", + adSdk: " + adSdk + ", IsSDKEnabledForCountry : " + enabled);
        return enabled;
    }

    public override string ToString() => KTJsonHelper.Serialize(this) ?? "";
}

/// <summary>One placement of the file: its caps per country, network order and the networks' own names for it.</summary>
public sealed class KTAdPlacement
{
    public const string CountKeyPrefix = "KT_AD_FREQUENCY_COUNT_FOR_DAYS_";
    public const string DateKeyPrefix = "KT_AD_FREQUENCY_COUNT_DATE_";

    public string? name;
    public string? rewardCurrency;
    public int rewardQuantity;
    /// <summary>
    /// Daily cap by country name, with the key "others" as the fallback. A cap of 0 or less means
    /// no limit.
    /// </summary>
    public Dictionary<string, int>? frequencyPerDay;
    /// <summary>
    /// Keeps the file's letter case, unlike the default orders; KTAdRequest copes with either case
    /// when it parses an entry.
    /// </summary>
    public List<string>? sdkOrder;
    public Dictionary<string, string>? sdkPlacementKeys;

    public KTAdPlacement() { }

    /// <summary>An unconfigured placement: the requested name and the default order of its ad type, no caps, no aliases.</summary>
    public KTAdPlacement(string? placementName, AdType adType)
    {
        name = placementName;
        AdMediationConfig? config = AdMediationConfig.GetInstance();
        // Copied, so a change to this placement's order does not reach the shared default list.
        // Without a configuration the order stays null and there is no network to ask.
        if (config != null)
            sdkOrder = new List<string>(adType == AdType.AD_INTERSTITIAL ? config.defaultSdkOrderForInterstitialAds! : config.defaultSdkOrderForVideoRewardAds!);
    }

    public void ChangeFrequencyDictKeysToLower()
    {
        if (frequencyPerDay == null) return;
        var lower = new Dictionary<string, int>();
        // Keys that differ only in case become one and the later value wins: India=3 followed by
        // india=5 leaves india=5.
        foreach (KeyValuePair<string, int> kv in frequencyPerDay) lower[kv.Key.ToLowerInvariant()] = kv.Value;
        frequencyPerDay = lower;
    }

    public string GetPlacementKeyForSDK(string sdkName, string? placementName)
    {
        if (sdkPlacementKeys == null) return placementName ?? "";
        string? alias = null;
        // Tries the name as given, then in upper case, so an order entry fyber still finds an
        // alias stored under FYBER.
        if (sdkPlacementKeys.TryGetValue(sdkName, out string? own)) alias = own;
        else if (sdkPlacementKeys.TryGetValue(sdkName.ToUpperInvariant(), out string? upper)) alias = upper;
        if (alias == null) return placementName ?? "";
        KTPluginsLogs.Log("KTAdPlacement.GetPlacementKeyForSDK()->>Returnin Alias Placement Key for " + sdkName + "=" + alias);
        return alias;
    }

    public bool IsAdFrequencyReached(string? userCountry)
    {
        if (frequencyPerDay == null)
        {
            KTPluginsLogs.Log("KTAdPlacement.IsAdFrequencyReached()->>frequency dict is null");
            return false;
        }
        int cap;
        // A country's own entry beats "others" even when it is 0: with india=0 and others=5, India
        // has no limit.
        if (!string.IsNullOrEmpty(userCountry) && frequencyPerDay.TryGetValue(userCountry.ToLowerInvariant(), out int own)) cap = own;
        else if (frequencyPerDay.TryGetValue("others", out int others)) cap = others;
        else
        {
            cap = 0;
            KTPluginsLogs.Log("KTAdPlacement.IsAdFrequencyReached()->>No value found for frequency setting to 0");
        }
        // A count belongs to the date stored beside it, so one from an earlier day reads as 0.
        // With a cap of 3, two shows today still pass and the third reaches it.
        int today = IsToday(KTPlayerPref.GetString(DateKeyPrefix + name, null)) ? GetFrequencyValueForDays() : 0;
        bool reached = cap > 0 && today >= cap;
        KTPluginsLogs.Log("KTAdPlacement.IsAdFrequencyReached()->>isFrequencyReached: " + reached + ", userCountry: " + userCountry
            + ", configFileFrequencyValue: " + cap + ", SavedFrequency:" + today);
        return reached;
    }

    /// <summary>
    /// Returns the stored count without looking at its date, so the caller has to test IsToday
    /// first.
    /// </summary>
    public int GetFrequencyValueForDays() => KTPlayerPref.GetInt(CountKeyPrefix + name, 0);

    public void SetFrequencyValueForDays()
    {
        try
        {
            // The first show of a day stores the date and a count of 1, later ones only raise the
            // count. Yesterday's 5 becomes 1, not 6.
            if (!IsToday(KTPlayerPref.GetString(DateKeyPrefix + name, null)))
            {
                KTPlayerPref.SetString(DateKeyPrefix + name, AdMonetizationManager.NowMillis());
                KTPlayerPref.SetInt(CountKeyPrefix + name, 1);
                KTPluginsLogs.Log("KTAdPlacement.SetFrequencyValue()->>reseting date");
            }
            else KTPlayerPref.SetInt(CountKeyPrefix + name, GetFrequencyValueForDays() + 1);
        }
        catch (Exception e) { KTPluginsLogs.Log("KTAdPlacement.SetFrequencyValue()->>Exception occured" + e.Message); }
    }

    /// <summary>
    /// Compares calendar dates, not elapsed hours: a show at 23:59 no longer counts at 00:01.
    /// </summary>
    private static bool IsToday(string? storedMillis) => AdMonetizationManager.ReadMoment(storedMillis).Date == Clock.Now.Date;

    public override string ToString() => KTJsonHelper.Serialize(this) ?? "";
}

/// <summary>The interstitial spacing keys.</summary>
public sealed class AdMonetizationKeys
{
    /// <summary>
    /// Counted in launches, while the other three are in seconds. A value of 2 refuses
    /// interstitials at launch counts 1 and 2 and allows them from 3.
    /// </summary>
    public int interstitialDelayOnConsecutiveLaunch;
    public int interstitialDelayInSec;
    public int interstitialDelayOnRewardedAdsInSec;
    public int interstitialDelayAfterLaunchInSec;

    public override string ToString() => KTJsonHelper.Serialize(this) ?? "";
}
