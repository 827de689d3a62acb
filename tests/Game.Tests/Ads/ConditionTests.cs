using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.AdMediation;
using Brakkon.Platform;

namespace Brakkon.Tests.Ads;

/// <summary>Who may be served: age, country lists, tiers, daily caps and interstitial spacing.</summary>
public class ConditionTests
{
    private static JsonObject With(string json)
    {
        JsonObject config = AdFixture.Config();
        foreach (var kv in JsonNode.Parse(json)!.AsObject().ToList())
        {
            config.Remove(kv.Key);
            config[kv.Key] = kv.Value?.DeepClone();
        }
        return config;
    }

    [Theory]
    // extra configuration, age, country code, whether IronSource may serve
    [InlineData("{}", 25, "IN", true)]
    [InlineData("{}", 25, "", false)]                                                      // country not known yet
    [InlineData("{\"sdkNotAllowedForChildrenList\":[\"ironsource\"]}", 12, "IN", false)]
    [InlineData("{\"sdkNotAllowedForChildrenList\":[\"ironsource\"]}", 13, "IN", true)]
    [InlineData("{\"sdkNotAllowedForChildrenList\":[\"ironsource\"]}", -1, "IN", true)]    // no age is no child's
    [InlineData("{\"sdkNotAllowedForChildrenList\":[\"IRONSOURCE\"]}", 5, "IN", true)]     // names compare in lower case
    [InlineData("{\"sdkNotAllowedForChildrenList\":[\"ironsource\"],\"safeAgeForChildren\":0}", 12, "IN", false)] // 0 means 13
    [InlineData("{\"sdkNotAllowedForChildrenList\":[\"ironsource\"],\"safeAgeForChildren\":16}", 14, "IN", false)]
    [InlineData("{\"disableAdSdkForCountry\":{\"IRONSOURCE\":[\"IN\"]}}", 25, "IN", false)]
    [InlineData("{\"disableAdSdkForCountry\":{\"IRONSOURCE\":[\"IN\"]},\"enableAdSdkForCountry\":{\"IRONSOURCE\":[\"IN\"]}}", 25, "IN", true)]
    [InlineData("{\"enableAdSdkForCountry\":{\"IRONSOURCE\":[\"US\"]}}", 25, "IN", false)]
    [InlineData("{\"disabledCountryList\":[\"IN\"]}", 25, "IN", false)]
    [InlineData("{\"disabledCountryList\":[\"IN\"],\"enabledCountryList\":[\"IN\"]}", 25, "IN", true)]
    [InlineData("{\"shouldDisableAdSdksForAllCountries\":true,\"enabledCountryList\":[\"IN\"]}", 25, "IN", false)]
    [InlineData("{\"enabledAdSdk\":[\"pokkt\",\"IronSource\"]}", 25, "IN", true)]          // any case
    [InlineData("{\"enabledAdSdk\":[\"POKKT\"]}", 25, "IN", false)]
    public void A_network_is_eligible_by_age_and_country(string extra, float age, string code, bool eligible)
    {
        using var f = new AdFixture(With(extra), age, code);
        Assert.Equal(eligible, AdMediationManager.IsSDkEnabled(AdSdk.IRONSOURCE, age));
        // a barred network is skipped by the waterfall even when it has an advert
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        f.ShowVideo("Retry");
        Assert.Equal(eligible, Assert.Single(f.Results).shouldReleaseReward);
    }

    [Fact]
    public void A_child_is_served_by_the_networks_allowed_for_children_only()
    {
        using var f = new AdFixture(With("{\"sdkNotAllowedForChildrenList\":[\"ironsource\"]}"), age: 9);
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        AdFixture.Fill("POKKT", AdFill.Fill);
        AdMediationManager.IsVideoAdAvailable("Retry"); // Pokkt caches on its first ask
        f.ShowVideo("Retry");
        Assert.Equal(AdSdk.POKKT, Assert.Single(f.Results).requestedSdk);
        Assert.Equal(new[] { "POKKT:shown" }, AdFixture.Asked());
    }

    private const string Tiers = """
        {"tierWiseAdMonetizationConfig": {
          "countriesTierForRewardedAds": { "TIER_1": ["United States"], "TIER_2": ["india", "United States"] },
          "minDaysToShowRewardedAds": { "TIER_1": 0, "TIER_2": 2 },
          "minUserXPToShowRewardedAds": { "OTHERS": 0 },
          "paidUserRangeToShowAds": { "TIER_1": { "min": 0, "max": 100 }, "OTHERS": { "min": 5, "max": 10 } }
        }}
        """;

    [Theory]
    // country name, days since the first launch, whether a rewarded video passes
    [InlineData("United States", 0, true)]   // TIER_1 comes first in the file; spend 0 within 0..100: rewarded only
    [InlineData("India", 0, false)]          // TIER_2 (case ignored) waits two days
    [InlineData("India", 2, true)]
    [InlineData("Brazil", 0, true)]          // no tier: OTHERS, no minimum days; spend 0 below 5: all ads
    public void Rewarded_videos_wait_for_the_days_of_the_players_tier(string country, int days, bool passes)
    {
        using var f = new AdFixture(With(Tiers), country: country);
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        f.Host.Clock.ShiftWallClock(TimeSpan.FromDays(days));
        Assert.Equal(passes, AdMediationManager.IsVideoAdAvailable("Retry"));
        f.ShowVideo("Retry");
        Assert.Equal(passes, Assert.Single(f.Results).shouldReleaseReward);
    }

    [Fact]
    public void The_country_override_moves_both_the_tier_and_the_daily_cap()
    {
        using var f = new AdFixture(With(Tiers), country: "Brazil");
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        Assert.True(AdMediationManager.IsVideoAdAvailable("Retry"));
        PluginsManager.VariableSource = n => n == AdMediationManager.CountryOverrideVariable ? "India" : null;
        Assert.False(AdMediationManager.IsVideoAdAvailable("Retry")); // India's tier waits two days
        f.Host.Clock.ShiftWallClock(TimeSpan.FromDays(3));
        for (int i = 0; i < 4; i++) f.ShowVideo("Retry");
        Assert.Equal(3, f.Results.Count(r => r.shouldReleaseReward)); // India's cap, not the others' 1
    }

    [Fact]
    public void A_first_launch_moment_in_the_future_refuses_even_a_minimum_of_none()
    {
        using var f = new AdFixture(With("""{"tierWiseAdMonetizationConfig": {"minDaysToShowRewardedAds": { "OTHERS": 0 }}}"""));
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        Assert.True(AdMediationManager.IsVideoAdAvailable("Retry"));
        f.Host.Clock.ShiftWallClock(TimeSpan.FromHours(-5)); // the device's clock set back
        Assert.False(AdMediationManager.IsVideoAdAvailable("Retry"));
    }

    [Fact]
    public void The_daily_cap_counts_successes_only_and_starts_again_on_a_new_day()
    {
        using var f = new AdFixture(); // Retry: 3 a day in India
        AdFixture.Fill("IRONSOURCE", AdFill.FailToShow);
        f.ShowVideo("Retry");                               // a failure is not counted
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        for (int i = 0; i < 3; i++) f.ShowVideo("Retry");
        Assert.False(AdMediationManager.IsVideoAdAvailable("Retry"));
        f.ShowVideo("Retry");
        Assert.Equal(new[] { false, true, true, true, false }, f.Results.Select(r => r.shouldReleaseReward));
        Assert.True(f.Results[^1].isRequestFailed);
        Assert.Equal(4, AdFixture.Asked().Count);           // the capped request never reached a network

        f.Host.Clock.ShiftWallClock(TimeSpan.FromDays(1));  // the device's date moves on
        Assert.True(AdMediationManager.IsVideoAdAvailable("Retry"));
        f.ShowVideo("Retry");
        Assert.True(f.Results[^1].shouldReleaseReward);
        Assert.Equal(1, AdMediationConfig.Instance!.GetPlacementInfo("retry")!.GetFrequencyValueForDays());
    }

    private static string Ago(ManualClock clock, int seconds) =>
        KTPlugins.Utilities.Util.GetMilliSeconds(clock.LocalNow.AddSeconds(-seconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private const string Spacing = """{"adMonetizationKeys": {"interstitialDelayOnConsecutiveLaunch": 2, "interstitialDelayAfterLaunchInSec": 60, "interstitialDelayOnRewardedAdsInSec": 30, "interstitialDelayInSec": 10}}""";

    [Theory]
    // launches counted, seconds since the launch, since the last rewarded request, since the last interstitial; whether an interstitial passes
    [InlineData(2, 100, 100, 100, false)]   // not past the second launch
    [InlineData(3, 59, 100, 100, false)]    // the launch delay
    [InlineData(3, 61, 100, 100, true)]
    [InlineData(3, 100, 29, 100, false)]    // too soon after a rewarded request
    [InlineData(3, 100, 100, 9, false)]     // too soon after the last interstitial
    [InlineData(3, 100, 100, 11, true)]
    public void Interstitials_are_spaced_by_launches_and_seconds(int launches, int sinceLaunch, int sinceRewarded, int sinceInterstitial, bool passes)
    {
        using var f = new AdFixture(With(Spacing));
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        AdFixture.Fill("POKKT", AdFill.Fill);
        KTPlugins.Utilities.KTPlayerPref.SetInt(AdMonetizationManager.SessionCountKey, launches);
        KTPlugins.Utilities.KTPlayerPref.SetString(AdMonetizationManager.SessionStartKey, Ago(f.Host.Clock, sinceLaunch));
        KTPlugins.Utilities.KTPlayerPref.SetString(AdMonetizationManager.LastRewardedKey, Ago(f.Host.Clock, sinceRewarded));
        KTPlugins.Utilities.KTPlayerPref.SetString(AdMonetizationManager.LastInterstitialKey, Ago(f.Host.Clock, sinceInterstitial));
        AdMediationManager.IsInterstitialAdAvailable("Main_Menu"); // Pokkt, the interstitial network, caches on its first ask
        Assert.Equal(passes, AdMediationManager.IsInterstitialAdAvailable("Main_Menu"));
        // a rewarded video never meets the spacing
        Assert.True(AdMediationManager.IsVideoAdAvailable("Retry"));
    }

    [Fact]
    public void A_rewarded_request_that_failed_still_holds_interstitials_back_and_later_starts_do_not_count_as_launches()
    {
        using var f = new AdFixture(With(Spacing));
        KTPlugins.Utilities.KTPlayerPref.SetInt(AdMonetizationManager.SessionCountKey, 5);
        KTPlugins.Utilities.KTPlayerPref.SetString(AdMonetizationManager.SessionStartKey, Ago(f.Host.Clock, 600));
        KTAdMediationManager.Initialize(25);                      // the licence screen starts mediation again: same launch
        Assert.Equal(5, AdMonetizationManager.GetUserSessionCount());
        AdFixture.Fill("IRONSOURCE", AdFill.FailToShow);
        f.ShowVideo("Retry");
        Assert.True(f.Results[^1].isRequestFailed);
        AdFixture.Fill("POKKT", AdFill.Fill);
        AdMediationManager.IsInterstitialAdAvailable("Main_Menu");
        Assert.False(AdMediationManager.IsInterstitialAdAvailable("Main_Menu"));
        f.Host.Clock.Advance(31);
        AdMediationManager.IsInterstitialAdAvailable("Main_Menu");
        Assert.True(AdMediationManager.IsInterstitialAdAvailable("Main_Menu"));
    }
}
