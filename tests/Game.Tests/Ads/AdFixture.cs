using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.AdMediation;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;

namespace Brakkon.Tests.Ads;

/// <summary>
/// Ad mediation started as a launch starts it, over a configuration the test writes, a known
/// country and the simulated networks (instant playback, no fill until the test says so): on its
/// own (the harness booted into a scene of its own, on a network where no service answers) or in
/// a game the test booted without the start-up, which leaves the adverts unstarted.
/// </summary>
internal sealed class AdFixture : IDisposable
{
    public readonly HeadlessHost Host;
    private readonly GameHarness? _own;
    public readonly List<AdRequestInfo> Results = new();

    /// <summary>A configuration where both networks serve everybody everywhere in the order IronSource, Pokkt.</summary>
    public static JsonObject Config() => JsonNode.Parse("""
        {
          "enabledAdSdk": ["IRONSOURCE", "POKKT"],
          "defaultSdkOrderForVideoRewardAds": ["IRONSOURCE", "POKKT"],
          "defaultSdkOrderForInterstitialAds": ["POKKT"],
          "sdkKeys": { "ironsourceAndroidKey": "key-1" },
          "placements": [
            { "name": "Retry", "frequencyPerDay": { "india": 3, "others": 1 }, "sdkOrder": ["IRONSOURCE", "POKKT"] }
          ]
        }
        """)!.AsObject();

    /// <param name="host">the host of a game already booted (the adverts start in it); null: a harness of the fixture's own</param>
    public AdFixture(JsonObject? config = null, float age = 25, string code = "IN", string country = "India", string? rawConfig = null, HeadlessHost? host = null)
    {
        if (host is null)
            _own = new GameHarness(GameHarness.Options.Unanswered with { OwnScene = static () => { } });
        Host = host ?? _own!.Host;
        KTPlayerPref.SetString(KTCountryUtil.PREF_KEY_COUNTRY_CODE, code);
        KTPlayerPref.SetString(KTCountryUtil.PREF_KEY_COUNTRY_NAME, country);
        string text = rawConfig ?? (config ?? Config()).ToJsonString();
        PluginsManager.FileDataSource = (name, _) => name == AdMediationConfig.FileName ? text : null;
        KTAdMediationManager.Initialize(age);
        Host.Step(); // the adapters' first frame
    }

    public static void Fill(string network, AdFill fill) => SimulatedAdNetworks.Get(network).Fill = fill;

    public void ShowVideo(string placement) => AdMediationManager.ShowVideoAd(placement, Results.Add);
    public void ShowInterstitial(string placement) => AdMediationManager.ShowInterstitialAd(placement, Results.Add);

    /// <summary>The networks asked to show, in order, with what happened.</summary>
    public static List<string> Asked() => SimulatedAdNetworks.Log.Select(e => e.Network + ":" + e.What).ToList();

    public void Dispose()
    {
        if (_own is not null) _own.Dispose();
        else PluginsManager.FileDataSource = null;
    }
}
