/*
 * Keeps the ad gates' clock values and launch count in KTPlayerPref, and decides from country-tier
 * tables whether a player may see an advert. Moments are stored as decimal millisecond text,
 * written from NowMillis and turned back into a date by ReadMoment; the first-launch date uses the
 * same form. IsTierConditionsSatisfied finds the tier from the player's country, then runs the
 * day, spend and XP checks, which read their limits through GetValueFromDictByTier.
 * SetFirstLaunchDate has to run before days can count up, because the first launch is taken as now
 * while no date is stored.
 */
using System.Globalization;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.AdMediation;

/// <summary>The clock values the gates keep: launches, the launch moment and the last show attempts.</summary>
public static class AdMonetizationManager
{
    /// <summary>
    /// These texts are the storage keys, so changing one makes the value already saved under it
    /// read as absent.
    /// </summary>
    public const string SessionStartKey = "kt_ad_monetization_session_start_time";
    public const string SessionCountKey = "kt_ad_monetization_user_session_count";
    public const string LastRewardedKey = "kt_ad_monetization_last_rewarded_shown_time";
    public const string LastInterstitialKey = "kt_ad_monetization_last_interstitial_shown_time";

    /// <summary>The current local wall-clock moment as stored: decimal milliseconds since 1970.</summary>
    internal static string NowMillis() => Util.GetMilliSeconds(Clock.Now).ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored moment; absent or unreadable text is 1970-01-01, far in the past.</summary>
    internal static DateTime ReadMoment(string? millis)
    {
        // A number outside the range of a date ends in the catch and reads as 1970, so a damaged
        // value gives a very long elapsed time instead of an exception.
        try { return Util.GetDateFromMillis(millis); }
        catch (ArgumentOutOfRangeException) { return Util.GetDateFromMillis(0); }
    }

    /// <summary>Seconds (with fraction) from a stored moment to now.</summary>
    internal static double SecondsSince(string? millis) => (Clock.Now - ReadMoment(millis)).TotalSeconds;

    /// <summary>
    /// Each setter overwrites the earlier moment, so elapsed time is measured from the latest call.
    /// </summary>
    public static void SetSessionStartTime() => Stamp(SessionStartKey, "SetSessionStartTime");
    public static string? GetSessionStartTime() => Read(SessionStartKey, "GetSessionStartTime");
    public static void SetLastRewardedAdShownTime() => Stamp(LastRewardedKey, "SetLastRewardedAdShownTime");
    public static string? GetLastRewardedAdShownTime() => Read(LastRewardedKey, "GetLastRewardedAdShownTime");
    public static void SetLastInterstitialAdShownTime() => Stamp(LastInterstitialKey, "SetLastInterstitialAdShownTime");
    public static string? GetLastInterstitialAdShownTime() => Read(LastInterstitialKey, "GetLastInterstitialAdShownTime");

    /// <summary>
    /// Adds one per call, starting from 0 when nothing is stored: the first call saves 1, the
    /// second 2. Calling it twice in one launch counts that launch twice.
    /// </summary>
    public static void SaveUserSessionCount()
    {
        int count = KTPlayerPref.GetInt(SessionCountKey, 0) + 1;
        KTPlayerPref.SetInt(SessionCountKey, count);
        KTPluginsLogs.Log("AdMonetizationManager.SaveUserSessionCount()->>Count: " + count);
    }

    public static int GetUserSessionCount()
    {
        int count = KTPlayerPref.GetInt(SessionCountKey, 0);
        KTPluginsLogs.Log("AdMonetizationManager.GetUserSessionCount()->>Count: " + count);
        return count;
    }

    /// <summary>
    /// Reads the clock once, so the saved and the logged value are the same. The method name serves
    /// the log line only.
    /// </summary>
    private static void Stamp(string key, string method)
    {
        string ms = NowMillis();
        KTPlayerPref.SetString(key, ms);
        KTPluginsLogs.Log("AdMonetizationManager." + method + "()->>Millis: " + ms);
    }

    /// <summary>
    /// Returns null when the key was never stamped; ReadMoment accepts that null, so the result can
    /// be passed on unchecked.
    /// </summary>
    private static string? Read(string key, string method)
    {
        string? ms = KTPlayerPref.GetString(key, null);
        KTPluginsLogs.Log("AdMonetizationManager." + method + "()->>Millis: " + ms);
        return ms;
    }
}

/// <summary>Spend range of a tier.</summary>
public sealed class PaidUserRange
{
    /// <summary>
    /// Both bounds must be set for the range to count: with either one null, CanShowAdToPaidUsers
    /// lets the advert through.
    /// </summary>
    public int? min;
    public int? max;
}

/// <summary>Country tiers: days since the first launch, spend and XP that a tier needs before ads show.</summary>
public sealed class TierWiseAdMonetizationConfig
{
    public const string FirstLaunchKey = "KT_Ad_First_Launch_Date";

    /// <summary>
    /// OTHERS has two uses: it is the tier of a player whose country is unknown or unlisted, and
    /// the key tried when a limit table lacks the player's own tier.
    /// </summary>
    public enum Tier { TIER_1 = 0, TIER_2 = 1, TIER_3 = 2, TIER_4 = 3, TIER_5 = 4, TIER_6 = 5, TIER_7 = 6, TIER_8 = 7, TIER_9 = 8, TIER_10 = 9, OTHERS = 10 }

    /// <summary>
    /// Rewarded and interstitial adverts have separate country lists, so one country can fall in
    /// different tiers for the two types.
    /// </summary>
    public Dictionary<Tier, List<string>?>? countriesTierForRewardedAds;
    public Dictionary<Tier, List<string>?>? countriesTierForInterstitialAds;
    public Dictionary<Tier, int>? minDaysToShowInterstitialAds;
    public Dictionary<Tier, int>? minDaysToShowRewardedAds;
    public Dictionary<Tier, int>? minUserXPToShowInterstitialAds;
    public Dictionary<Tier, int>? minUserXPToShowRewardedAds;
    public Dictionary<Tier, PaidUserRange?>? paidUserRangeToShowAds;

    /// <summary>
    /// The three results go into locals before they are combined, so a failed check does not stop
    /// the later ones from running and logging.
    /// </summary>
    public bool IsTierConditionsSatisfied(int spendAmount, AdType adType, int userXP)
    {
        Tier tier = GetUserTierBasedOnCountry(adType);
        bool days = IsMinDaysExpiredToShowAds(tier, adType);
        bool paid = CanShowAdToPaidUsers(adType, tier, spendAmount);
        bool xp = IsMinXPLevelExpiredToShowAds(tier, adType, userXP);
        return days && paid && xp;
    }

    /// <summary>
    /// Compares the country with each tier's list, ignoring case, and stops at the first match; a
    /// country listed under two tiers gets the one the dictionary yields first. Null lists are
    /// skipped.
    /// </summary>
    public Tier GetUserTierBasedOnCountry(AdType adType)
    {
        Tier tier = Tier.OTHERS;
        string country = AdMediationManager.CountryName();
        if (string.IsNullOrEmpty(country))
        {
            KTPluginsLogs.Log("TierWiseAdMonetizationConfig.GetUserTierBasedOnCountry()->>user country is null");
            return tier;
        }
        // A type other than AD_INTERSTITIAL uses the rewarded lists; the day and XP checks choose
        // their tables by the same test.
        Dictionary<Tier, List<string>?>? map = adType == AdType.AD_INTERSTITIAL ? countriesTierForInterstitialAds : countriesTierForRewardedAds;
        if (map == null) KTPluginsLogs.Log("TierWiseAdMonetizationConfig.GetUserTierBasedOnCountry()->>countriesTierDict is null");
        else
            foreach (KeyValuePair<Tier, List<string>?> kv in map)
                if (kv.Value != null && kv.Value.Any(c => string.Equals(c, country, StringComparison.OrdinalIgnoreCase))) { tier = kv.Key; break; }
        KTPluginsLogs.Log("TierWiseAdMonetizationConfig.GetUserTierBasedOnCountry()->>userTier = " + tier + ", UserCountry: " + country.ToLowerInvariant());
        return tier;
    }

    /// <summary>
    /// Tries the tier, then OTHERS, then gives default(T), which is 0 for the int tables and null
    /// for the spend ranges. With TIER_1 = 3 and OTHERS = 5, TIER_1 gets 3 and TIER_4 gets 5.
    /// </summary>
    public T? GetValueFromDictByTier<T>(Dictionary<Tier, T>? dict, Tier userTierForCountry, string logPrefix)
    {
        try
        {
            if (dict == null) { KTPluginsLogs.Log(logPrefix + " is null"); return default; }
            // A key that is present wins even when its value is null, so a null spend range does
            // not lead on to OTHERS.
            if (dict.TryGetValue(userTierForCountry, out T? value)) return value;
            KTPluginsLogs.Log(logPrefix + " does not contains " + userTierForCountry + ", will search for OTHERS key");
            if (dict.TryGetValue(Tier.OTHERS, out T? others)) return others;
            KTPluginsLogs.Log(logPrefix + " does not contains OTHERS tier");
            return default;
        }
        catch (Exception) { KTPluginsLogs.Log(logPrefix + "Exception Occured"); return default; }
    }

    public bool IsMinDaysExpiredToShowAds(Tier countryTier, AdType adType)
    {
        try
        {
            int min = GetValueFromDictByTier(adType == AdType.AD_INTERSTITIAL ? minDaysToShowInterstitialAds : minDaysToShowRewardedAds, countryTier, "minDaysToShowAds");
            // TotalDays keeps the fraction: with a limit of 2, a launch 47 hours ago gives about
            // 1.96 and fails, while 48 hours gives 2 and passes. A clock set back before the
            // launch gives a negative number, which fails even a limit of 0.
            double days = (Clock.Now - GetFirstLaunchDate()).TotalDays;
            bool expired = days >= min;
            // The message is built only with debug on, which saves the formatting otherwise.
            if (KTPluginsLogs.isKTPluginsDebugOn)
                KTPluginsLogs.Log("TierWiseAdMonetizationConfig.isMinDaysExpiredToShowAds()->>" + string.Format(CultureInfo.InvariantCulture, "minDaysForTier:{0}, isMinDaysExpires:{1}, AdType:{2}, {3}", min, expired, adType, days));
            return expired;
        }
        catch (Exception) { KTPluginsLogs.Log("TierWiseAdMonetizationConfig.isMinDaysExpiredToShowAds()->>Exception Occured"); return false; }
    }

    /// <summary>
    /// Maps spend to advert types, both bounds included. With min 100 and max 500, a spend of 50
    /// allows all types, 100 to 500 allows rewarded videos only, and 501 allows none. An exception
    /// here lets the advert through, whereas the day and XP checks answer false.
    /// </summary>
    public bool CanShowAdToPaidUsers(AdType adType, Tier userTierForCountry, int spendAmount)
    {
        try
        {
            PaidUserRange? range = GetValueFromDictByTier(paidUserRangeToShowAds, userTierForCountry, "paidUserRangeToShowAds");
            if (range?.min is not int min || range.max is not int max)
            {
                KTPluginsLogs.Log("TierWiseAdMonetizationConfig.CanShowAdToPaidUsers()->>paidRangeDict is null or no min and max value defined");
                return true;
            }
            bool show; string what;
            if (spendAmount >= min && spendAmount <= max) { show = adType == AdType.AD_REWARD_VIDEO; what = "Rewarded will show"; }
            else if (spendAmount < max) { show = true; what = "All Ads will show"; }
            else { show = false; what = "No Ad will show"; }
            if (KTPluginsLogs.isKTPluginsDebugOn)
                KTPluginsLogs.Log("TierWiseAdMonetizationConfig.CanShowAdToPaidUsers()->>" + string.Format(CultureInfo.InvariantCulture, "AdType:{0}, UserTierCountry:{1}, SpendAmount:{2}, {3}", adType, userTierForCountry, spendAmount, what) + ", min: " + min + ", max: " + max);
            return show;
        }
        catch (Exception) { KTPluginsLogs.Log("TierWiseAdMonetizationConfig.CanShowAdToPaidUsers()->>Exception Occured"); return true; }
    }

    /// <summary>
    /// Reaching the limit is enough: at a limit of 10, 9 XP fails and 10 passes. With no limit
    /// found it is 0, so an XP of zero or more passes.
    /// </summary>
    public bool IsMinXPLevelExpiredToShowAds(Tier countryTier, AdType adType, int userXP)
    {
        try
        {
            int min = GetValueFromDictByTier(adType == AdType.AD_INTERSTITIAL ? minUserXPToShowInterstitialAds : minUserXPToShowRewardedAds, countryTier, "minUserXPToShowAds");
            bool expired = userXP >= min;
            if (KTPluginsLogs.isKTPluginsDebugOn)
                KTPluginsLogs.Log("TierWiseAdMonetizationConfig.isMinXPLevelExpiredToShowAds()->>" + string.Format(CultureInfo.InvariantCulture, "minXPForTier:{0}, isMinXPExpired:{1}, AdType:{2}, userXP:{3}, {4}", min, expired, adType, userXP, countryTier));
            return expired;
        }
        catch (Exception) { KTPluginsLogs.Log("TierWiseAdMonetizationConfig.isMinXPLevelExpiredToShowAds()->>Exception Occured"); return false; }
    }

    /// <summary>The stored first launch, or now when none is stored.</summary>
    public static DateTime GetFirstLaunchDate()
    {
        // Empty text means now here, not 1970 as in ReadMoment, so a new player starts at zero
        // days instead of passing the day check at once.
        string? stored = KTPlayerPref.GetString(FirstLaunchKey, null);
        return string.IsNullOrEmpty(stored) ? Clock.Now : AdMonetizationManager.ReadMoment(stored);
    }

    public static void SetFirstLaunchDate()
    {
        // Writes only while nothing is stored, so repeated calls keep the first date; overwriting
        // it would restart the day count.
        if (string.IsNullOrEmpty(KTPlayerPref.GetString(FirstLaunchKey, null))) KTPlayerPref.SetString(FirstLaunchKey, AdMonetizationManager.NowMillis());
    }

    public override string ToString() => KTJsonHelper.Serialize(this) ?? "";
}
