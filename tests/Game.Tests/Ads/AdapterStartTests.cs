/*
 * Boots the game to its menu and inspects what the simulated ad networks recorded while their
 * adapters started. The age given in the options decides the segment and the child flags, and the
 * rest of the test checks the start of the ad-quality kit, capped placements and the age passed to
 * Pokkt.
 */
using Brakkon.KTPlugins.AdMediation;
using Brakkon.Platform;

namespace Brakkon.Tests.Ads;

/// <summary>The network adapters' start as the shipped game runs it: what each SDK is told about the player.</summary>
public sealed class AdapterStartTests
{
    [Theory]
    [InlineData(10, true, "Age below 13")]
    [InlineData(25, false, "Age above 13")]
    public void IronSource_is_told_the_age_segment_and_an_under_age_player_gets_the_child_directed_flags(int age, bool child, string segment)
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true, Age = age });
        h.ToMenu();
        // The adapter may start after the menu is up, so the test waits for both the manager and
        // its finished setup before reading the record.
        h.RunUntil(() => KTIronSourceManager.instance is not null && SimulatedAdNetworks.Get("IRONSOURCE").Setup.Initialized, GameHarness.Frames(10), "IronSource never started");
        SimulatedAdSdkSetup sdk = SimulatedAdNetworks.Get("IRONSOURCE").Setup;
        // A missing key gives null, so the adult case passes when the flag is absent as well as
        // when it is not "true".
        Assert.Equal(child, sdk.Metadata.GetValueOrDefault("is_child_directed") == "true");
        Assert.Equal(child, sdk.Metadata.GetValueOrDefault("is_deviceid_optout") == "true");
        Assert.Equal((segment, age), sdk.Segment);
        Assert.Equal(KTIronSourceManager.GetGUID(), sdk.UserId);
        Assert.True(sdk.ClientSideCallbacks);
        Assert.False(sdk.TrackNetworkState);
        Assert.True(sdk.InterstitialLoads >= 1);
        // the ad-quality kit started once, with the same key and user
        Assert.Equal(1, SimulatedAdSdkSetup.AdQualityStarts);
        Assert.Equal((sdk.AppKey, sdk.UserId, false), SimulatedAdSdkSetup.AdQualityStart);
        // A second call with different arguments must be ignored, so the start count stays at 1.
        KTIronsourceAdQuality.Initialize("other", "", true);
        Assert.Equal(1, SimulatedAdSdkSetup.AdQualityStarts);

        // a placement the SDK caps is unavailable though a video is loaded
        SimulatedAdNetworks.Get("IRONSOURCE").Fill = AdFill.Fill;
        Assert.True(KTIronSourceManager.instance!.IsRewardVideoAvailable("Retry"));
        sdk.Capped.Add("Retry");
        Assert.False(KTIronSourceManager.instance.IsRewardVideoAvailable("Retry"));

        // Pokkt is checked only where its manager exists.
        if (KTPokktManager.instance is not null)
        {
            SimulatedAdSdkSetup pokkt = SimulatedAdNetworks.Get("POKKT").Setup;
            Assert.True(pokkt.Initialized);
            Assert.Equal(((float)age).ToString(System.Globalization.CultureInfo.InvariantCulture), pokkt.UserAge);
        }
    }
}
