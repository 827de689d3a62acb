/*
 * Checks how an advert request travels through the mediation: which networks are tried and in what
 * order, when the walk stops, and what the caller is finally told. Each test sets the fill of the
 * simulated networks, sends requests through the fixture or a manager, then compares the collected
 * results with the log of networks asked. Networks, log and managers are static, so the fixture is
 * made anew for each test case and disposed after it. Tests that need another configuration build
 * a second fixture, whose settings are then the ones in force.
 */
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.AdMediation;
using Brakkon.Platform;

namespace Brakkon.Tests.Ads;

/// <summary>A request walks its placement's network order until one network shows an advert.</summary>
public class WaterfallTests : IDisposable
{
    private readonly AdFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    // IronSource first; each network's fill, then which networks were asked and how it ended
    [InlineData(AdFill.Fill, AdFill.Fill, "IRONSOURCE:shown", true)]
    [InlineData(AdFill.NoFill, AdFill.Fill, "POKKT:shown", true)]
    [InlineData(AdFill.FailToShow, AdFill.Fill, "IRONSOURCE:failed POKKT:shown", true)]
    [InlineData(AdFill.Fill, AdFill.FailToShow, "IRONSOURCE:shown", true)]
    [InlineData(AdFill.NoFill, AdFill.NoFill, "", false)]
    [InlineData(AdFill.FailToShow, AdFill.FailToShow, "IRONSOURCE:failed POKKT:failed", false)]
    public void A_rewarded_video_falls_through_the_order_until_a_network_shows_it(AdFill iron, AdFill pokkt, string asked, bool rewarded)
    {
        AdFixture.Fill("IRONSOURCE", iron);
        AdFixture.Fill("POKKT", pokkt);
        // Without this first ask Pokkt would still have nothing cached, and the rows that expect
        // it to show would fail.
        AdMediationManager.GetSdkInstance(AdSdk.POKKT)!.IsRewardVideoAvailable("Retry"); // Pokkt caches on its first ask
        // Availability is only what the networks claim. FailToShow counts as a claim, so the last
        // row is available here and still ends without a reward.
        Assert.Equal(iron != AdFill.NoFill || pokkt != AdFill.NoFill, AdMediationManager.IsVideoAdAvailable("Retry"));
        _f.ShowVideo("Retry");
        // One result per request however many networks were tried: with IronSource failing and
        // Pokkt showing, two entries are logged but the caller hears once.
        AdRequestInfo info = Assert.Single(_f.Results);
        Assert.Equal(asked, string.Join(" ", AdFixture.Asked()));
        Assert.Equal(rewarded, info.isRequestSuccessfull);
        Assert.Equal(rewarded, info.shouldReleaseReward);
        // a failure is reported as one, never as a success
        Assert.Equal(!rewarded, info.isRequestFailed);
        Assert.Null(AdMediationManager.CurrentAdRequest);
        if (rewarded) Assert.Equal("Gold", info.currency);
    }

    [Fact]
    public void An_interstitial_that_closes_succeeds_without_a_reward()
    {
        AdFixture.Fill("POKKT", AdFill.Fill);
        Assert.False(AdMediationManager.IsInterstitialAdAvailable("Main_Menu")); // Pokkt has nothing cached yet
        // The refused ask above started the caching, so the same question now gets a yes.
        // IronSource has no fill here, which leaves Pokkt to serve.
        Assert.True(AdMediationManager.IsInterstitialAdAvailable("Main_Menu"));
        _f.ShowInterstitial("Main_Menu");
        AdRequestInfo info = Assert.Single(_f.Results);
        Assert.True(info.isRequestSuccessfull);
        Assert.False(info.shouldReleaseReward);
        Assert.Equal(AdSdk.POKKT, info.requestedSdk);
        Assert.Equal(new[] { "POKKT:shown" }, AdFixture.Asked());
    }

    [Theory]
    // IronSource's fill for an interstitial it is asked to show, then how many new interstitials it asked its SDK to load
    [InlineData(AdFill.Fill, 1)]        // shown and closed: the next one is loaded
    [InlineData(AdFill.FailToShow, 1)]  // failed to show: a new one is loaded at once
    [InlineData(AdFill.NoFill, 1)]      // none ready: the failure is reported and one is loaded
    public void IronSource_asks_for_the_next_interstitial_after_each_one_shown_or_failed(AdFill fill, int loads)
    {
        // The IronSource manager is called directly, without the mediation's walk, so that the
        // loads counted are its own.
        KTIronSourceManager iron = KTIronSourceManager.instance!;
        SimulatedAdSdkSetup sdk = SimulatedAdNetworks.Get("IRONSOURCE").Setup;
        AdFixture.Fill("IRONSOURCE", fill);
        // Loads are compared as differences from this reading, so those made before it do not
        // matter.
        int before = sdk.InterstitialLoads;
        iron.ShowInterstitialAds("Main_Menu", new AdRequestInfo(AdSdk.IRONSOURCE, AdType.AD_INTERSTITIAL, "Main_Menu", RequestType.AD_SHOW));
        Assert.Equal(loads, sdk.InterstitialLoads - before);
        Assert.Equal(fill == AdFill.NoFill ? "" : fill == AdFill.Fill ? "IRONSOURCE:shown" : "IRONSOURCE:failed", string.Join(" ", AdFixture.Asked()));

        // a rewarded video's close or failure loads no interstitial
        before = sdk.InterstitialLoads;
        iron.ShowVideoAd("Retry", new AdRequestInfo(AdSdk.IRONSOURCE, AdType.AD_REWARD_VIDEO, "Retry", RequestType.AD_SHOW));
        Assert.Equal(0, sdk.InterstitialLoads - before);
        // a preload with one ready loads nothing more, with none ready one
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        iron.PreloadInterstitialAds("Main_Menu");
        // The reading is not renewed between the two preloads: the total is 0 after the first and
        // 1 after the second.
        Assert.Equal(0, sdk.InterstitialLoads - before);
        AdFixture.Fill("IRONSOURCE", AdFill.NoFill);
        iron.PreloadInterstitialAds("Main_Menu");
        Assert.Equal(1, sdk.InterstitialLoads - before);
    }

    [Fact]
    public void A_long_session_keeps_only_the_latest_shows_oldest_first()
    {
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        // 57 more than the log holds, so Placement_0 to Placement_56 must drop out and the kept
        // ones start at Placement_57. The fixture's own results are not capped and still count
        // every show.
        int shows = ShowLog.Capacity + 57;
        for (int i = 0; i < shows; i++) _f.ShowVideo("Placement_" + i);
        Assert.Equal(shows, _f.Results.Count(r => r.shouldReleaseReward));
        Assert.Equal(Enumerable.Range(57, ShowLog.Capacity).Select(i => "Placement_" + i), KTAdSupportManager.ShownVideos);
        Assert.Equal("Placement_" + (shows - 1), SimulatedAdNetworks.Log[^1].Placement);
        // The reset empties the list of shown videos as well; the show after it must then stand
        // alone, with nothing left from before.
        SimulatedAdNetworks.Reset();
        Assert.Empty(KTAdSupportManager.ShownVideos);
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);     // the reset took the fill too
        _f.ShowVideo("After_Reset");
        Assert.Equal(new[] { "After_Reset" }, KTAdSupportManager.ShownVideos);
    }

    [Fact]
    public void A_placement_missing_from_the_file_takes_the_default_order_and_has_no_cap()
    {
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        for (int i = 0; i < 5; i++) _f.ShowVideo("Free_Spin");
        Assert.Equal(5, _f.Results.Count(r => r.shouldReleaseReward));
        // Nothing names Free_Spin in the configuration, so the default order applies, in which
        // IronSource comes first and has a fill.
        Assert.All(_f.Results, r => Assert.Equal(AdSdk.IRONSOURCE, r.requestedSdk));
    }

    [Fact]
    public void Pokkt_serves_a_placement_only_once_its_advert_is_cached()
    {
        JsonObject config = AdFixture.Config();
        config["placements"]![0]!["sdkOrder"] = new JsonArray("POKKT");
        // The daily caps are emptied so that only Pokkt's cache decides whether the placement is
        // served.
        config["placements"]![0]!["frequencyPerDay"] = new JsonObject();
        // Built after the class's own fixture and disposed before it, so this configuration is the
        // one in force throughout the test.
        using var f = new AdFixture(config);
        AdFixture.Fill("POKKT", AdFill.Fill);
        f.ShowVideo("Retry");                                      // nothing cached: fails, and caching starts
        Assert.True(f.Results[^1].isRequestFailed);
        Assert.True(AdMediationManager.IsVideoAdAvailable("Retry"));
        f.ShowVideo("Retry");
        Assert.Equal(("Gold", true), (f.Results[^1].currency, f.Results[^1].shouldReleaseReward));
        // the gratification clears the cache: the next ask caches again before it can say yes
        Assert.False(AdMediationManager.IsVideoAdAvailable("Retry"));
        Assert.True(AdMediationManager.IsVideoAdAvailable("Retry"));
        // Two requests but one entry: the first found nothing cached and failed before any advert
        // was shown.
        Assert.Equal(new[] { "POKKT:shown" }, AdFixture.Asked());
    }

    [Fact]
    public void A_video_closed_before_its_end_ends_the_request_unrewarded_and_uncounted()
    {
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        // The viewer decides how each advert ends; here every one is closed before its end.
        SimulatedAdNetworks.Viewer = _ => AdViewerOutcome.ClosedEarly;
        _f.ShowVideo("Retry");
        AdRequestInfo info = Assert.Single(_f.Results);
        Assert.False(info.shouldReleaseReward);
        Assert.False(info.isRequestSuccessfull);
        Assert.Null(AdMediationManager.CurrentAdRequest);
        // An early close does not use up the placement's daily allowance.
        Assert.Equal(0, AdMediationConfig.Instance!.GetPlacementInfo("Retry")!.GetFrequencyValueForDays());
    }

    [Fact]
    public void A_second_show_replaces_a_waiting_one_which_never_hears_back()
    {
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        SimulatedAdNetworks.Playback = AdPlayback.Manual;
        // The first request gets its own list, apart from the fixture's results, so that an answer
        // to the wrong caller would be seen.
        var first = new List<AdRequestInfo>();
        AdMediationManager.ShowVideoAd("Retry", first.Add);
        SimulatedAdvert firstAd = SimulatedAdNetworks.Current!;
        _f.ShowVideo("Coin_multiplier");
        // Current is now the second advert, since the second show took the first one's place.
        SimulatedAdNetworks.Current!.End(true);
        firstAd.End(true); // a late report of the first advert goes to whatever request waits: none
        Assert.Empty(first);
        AdRequestInfo info = Assert.Single(_f.Results);
        Assert.Equal("Coin_multiplier", info.placementKey);
        Assert.True(info.shouldReleaseReward);
    }

    [Fact]
    public void An_order_of_networks_without_adapters_fails_at_once()
    {
        JsonObject config = AdFixture.Config();
        config["placements"]![0]!["sdkOrder"] = new JsonArray("FYBER", "NOT_A_NETWORK");
        using var f = new AdFixture(config);
        // IronSource could serve, which proves that the walk keeps to the placement's own order
        // and does not fall back on the default one.
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        Assert.False(AdMediationManager.IsVideoAdAvailable("Retry"));
        f.ShowVideo("Retry");
        Assert.True(Assert.Single(f.Results).isRequestFailed);
        Assert.Empty(AdFixture.Asked());
    }

    [Theory]
    [InlineData("")]                 // no file at all: nothing loaded
    [InlineData("{\"enabledAdSdk\": 5}")] // a value of the wrong type: no record
    [InlineData("{ not json")]
    public void Without_a_usable_configuration_every_request_fails_and_nothing_is_available(string file)
    {
        using var f = new AdFixture(rawConfig: file);
        // With a network ready to show, the failure can come only from the configuration.
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        Assert.False(AdMediationManager.IsVideoAdAvailable("Retry"));
        f.ShowVideo("Retry");
        AdRequestInfo info = Assert.Single(f.Results);
        Assert.True(info.isRequestFailed);
        Assert.False(info.isRequestSuccessfull);
    }

    [Fact]
    public void The_facade_does_nothing_at_all_for_a_placement_without_a_video()
    {
        var results = new List<AdRequestInfo>();
        // No network has a fill yet. Unlike a request to the mediation, which reports a failure,
        // the facade does not call back at all.
        KTAdSupportManager.ShowVideoRewardAd("Retry", results.Add);
        Assert.Empty(results);
        Assert.Empty(AdFixture.Asked());
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        KTAdSupportManager.ShowVideoRewardAd("Retry", results.Add);
        Assert.True(Assert.Single(results).shouldReleaseReward);
    }

    [Fact]
    public void IronSource_tells_of_a_change_in_its_video_availability_once_and_of_a_ready_interstitial()
    {
        KTIronSourceManager iron = KTIronSourceManager.instance!;
        var heard = new List<(AdType, bool)>();
        void Hear(AdType type, bool available) => heard.Add((type, available));
        // The event is static, so the handler is removed in the finally block even when a call
        // throws; otherwise it would go on hearing other tests.
        AdMediationManager.OnAdAvailabilityChange += Hear;
        try
        {
            AdFixture.Fill("IRONSOURCE", AdFill.Fill);
            iron.PreloadVideoAd("Retry");
            iron.IsRewardVideoAvailable("Retry");           // no change: nothing told
            // Changing the fill tells nobody by itself; the manager notices only when it is next
            // asked. That is why the fill restored below for the interstitial brings no third
            // video event.
            AdFixture.Fill("IRONSOURCE", AdFill.NoFill);
            iron.IsRewardVideoAvailable("Retry");
            AdFixture.Fill("IRONSOURCE", AdFill.Fill);
            iron.PreloadInterstitialAds("Main_Menu");
            AdFixture.Fill("IRONSOURCE", AdFill.NoFill);
            iron.PreloadInterstitialAds("Main_Menu");       // none ready: nothing told, one loaded
        }
        finally { AdMediationManager.OnAdAvailabilityChange -= Hear; }
        // Anything heard before the first "video available" is left out. FindIndex gives -1 when
        // there is none, and Skip would then drop nothing, so that case is asserted first.
        int first = heard.FindIndex(h => h.Item1 == AdType.AD_REWARD_VIDEO && h.Item2);
        Assert.True(first >= 0, string.Join(" ", heard));
        Assert.Equal(new[] { (AdType.AD_REWARD_VIDEO, true), (AdType.AD_REWARD_VIDEO, false), (AdType.AD_INTERSTITIAL, true) }, heard.Skip(first));
    }
}
