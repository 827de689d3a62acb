/*
 * Checks how the advert configuration is read and queried, from placement names and daily caps to
 * network keys and cap variables. Tests that need a loaded configuration build an AdFixture, which
 * leaves its result in the static AdMediationConfig.Instance, and then query that instance or
 * AdMediationManager. The reload test swaps PluginsManager.FileDataSource and announces a finished
 * download by file name. Instance and the sources are static, so state set by one test outlives it
 * unless it is disposed of or reset.
 */
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.AdMediation;
using Brakkon.Platform;

namespace Brakkon.Tests.Ads;

/// <summary>Reading "kt_ad_mediation_config.txt": names, caps and app keys.</summary>
public class ConfigurationTests
{
    [Fact]
    public void Placement_names_match_ignoring_case_and_cap_keys_are_lower_cased_the_later_winning()
    {
        JsonObject config = AdFixture.Config();
        // "India" and "INDIA" both become "india", so the later value 2 replaces 1. The second
        // record has no name, which sets up the empty-name lookup below.
        config["placements"] = JsonNode.Parse("""[{ "name": "FREE_SPIN", "frequencyPerDay": { "India": 1, "INDIA": 2 } }, { "frequencyPerDay": {} }]""");
        using var f = new AdFixture(config);
        KTAdPlacement p = Assert.IsType<KTAdPlacement>(AdMediationConfig.Instance!.GetPlacementInfo("Free_Spin"));
        Assert.Equal(new Dictionary<string, int> { ["india"] = 2 }, p.frequencyPerDay);
        Assert.Null(AdMediationConfig.Instance.GetPlacementInfo(""));  // a record without a name never matches
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        // Three shows against a cap of 2 give two rewards and then a refusal; had the first value
        // won, only one would pass.
        for (int i = 0; i < 3; i++) f.ShowVideo("Free_Spin");
        Assert.Equal(new[] { true, true, false }, f.Results.Select(r => r.shouldReleaseReward));
    }

    [Theory]
    // the key asked for, whether the downloaded copy has it, the answer
    [InlineData("ironsourceAndroidKey", true, "key-1")]
    [InlineData("pokktAndroidKey", false, "tbd-pokkt-local")]   // only the built-in copy has it
    [InlineData("noSuchKey", false, "fallback")]
    public void A_network_key_comes_from_the_loaded_file_else_the_built_in_copy_else_the_default(string key, bool downloaded, string expected)
    {
        using var f = new AdFixture();
        // Pins where the key lives before the lookup, so the second row proves its answer did not
        // come from the loaded file.
        Assert.Equal(downloaded, AdMediationConfig.Instance!.sdkKeys!.ContainsKey(key));
        Assert.Equal(expected, AdMediationManager.GetSDKKey(key, "fallback"));
    }

    [Fact]
    public void With_no_configuration_loaded_a_key_lookup_gives_the_default()
    {
        // Text that does not parse leaves Instance null, and the lookup must cope with that.
        using var f = new AdFixture(rawConfig: "{ broken");
        Assert.Null(AdMediationConfig.Instance);
        Assert.Equal("fallback", AdMediationManager.GetSDKKey("ironsourceAndroidKey", "fallback"));
    }

    [Fact]
    public void The_shipped_file_reads_and_serves_the_game_placements()
    {
        // Parses the default text directly, without a fixture; IsType also fails on null, so
        // unreadable text stops the test here.
        string? text = KTPlugins.GameBalancing.GameBalancingPlugin.GetDefaultFileData(AdMediationConfig.FileName, false);
        AdMediationConfig config = Assert.IsType<AdMediationConfig>(AdMediationConfig.CreateInstance(text));
        foreach (string placement in new[] { KTAdSupportManager.RETRY, KTAdSupportManager.COIN_MULTIPLIER, EndGamePanel.RewardBannerPlacement })
            Assert.NotNull(config.GetPlacementInfo(placement));
        Assert.Contains("WEXO", config.enabledAdSdk!);
    }

    [Fact]
    public void An_empty_file_keeps_the_configuration_already_loaded()
    {
        using var f = new AdFixture();
        AdMediationConfig before = AdMediationConfig.Instance!;
        KTPlugins.PluginsManager.FileDataSource = (_, _) => "";
        AdMediationManager.OnGameBalancingFileDownloadComplete(AdMediationConfig.FileName);
        Assert.Same(before, AdMediationConfig.Instance);
        // Usable content is in place before the wrong name is announced, so only the name can
        // explain why nothing changes.
        KTPlugins.PluginsManager.FileDataSource = (_, _) => "{\"enabledAdSdk\":[\"POKKT\"]}";
        AdMediationManager.OnGameBalancingFileDownloadComplete("LevelDesign.txt");  // another file: ignored
        Assert.Same(before, AdMediationConfig.Instance);
        AdMediationManager.OnGameBalancingFileDownloadComplete(AdMediationConfig.FileName);
        Assert.Equal(new[] { "POKKT" }, AdMediationConfig.Instance!.enabledAdSdk);
    }

    [Theory]
    [InlineData("3", 3, true)]
    [InlineData("abc", 0, false)]
    [InlineData(null, 0, false)]
    public void A_placements_cap_variable_switches_it_on_only_when_above_zero(string? value, int cap, bool enabled)
    {
        // The variable's name is the placement plus "_cap". No fixture is used here, so the
        // finally block must clear the static source.
        KTPlugins.PluginsManager.VariableSource = n => n == "Free_Spin_cap" ? value : null;
        try
        {
            MONETIZATION_DATA item = AdMonetizationVariables.GetAdMonetizationItem("Free_Spin");
            Assert.Equal(("Free_Spin", cap, enabled), (item.Placement, item.param_1, item.IsEnable));
        }
        finally { KTPlugins.PluginsManager.VariableSource = null; }
    }
}
