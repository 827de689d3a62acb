/*
 * Each test boots the game through its own RunFixture, then checks static state. What scene
 * creation must find already in place goes in through the beforeBoot and beforeScene hooks, while
 * the interstitial test acts after the boot. Device memory and the login fields are static, so the
 * tests set them back themselves.
 */
using Brakkon;
using Brakkon.Platform;
using Brakkon.KTPlugins.AdMediation;
using Brakkon.Tests.Ads;

namespace Brakkon.Tests.Run;

/// <summary>What the run director settles as the main scene is created: quality by memory, a minor's login, the menu interstitial.</summary>
public class SceneCreationTests
{
    /// <summary>
    /// The rows sit on both sides of each limit, which belongs to the lower band: 1000 MB still
    /// gives level 7, 1001 gives 6.
    /// </summary>
    [Theory]
    [InlineData(512, 7)]
    [InlineData(1000, 7)]
    [InlineData(1001, 6)]
    [InlineData(1500, 6)]
    [InlineData(1501, 0)]
    public void The_quality_level_follows_the_device_memory(long memoryMB, int level)
    {
        long before = AndroidDevice.Facts.TotalMemoryMB;
        try
        {
            using var f = new RunFixture(beforeScene: () => AndroidDevice.Facts.TotalMemoryMB = memoryMB);
            Assert.Equal(level, QualitySettings.CurrentLevel);
        }
        finally { AndroidDevice.Facts.TotalMemoryMB = before; }
    }

    [Theory]
    [InlineData(10f, false)]   // a minor is logged out
    [InlineData(30f, true)]
    public void A_minor_is_not_left_logged_in_to_the_social_service(float age, bool staysLoggedIn)
    {
        // The login is planted before the scene so that there is one to lose; otherwise the age 10
        // case would pass with nothing logged out.
        using var f = new RunFixture(beforeBoot: () => PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, age),
            beforeScene: () => { FacebookSDKManager.isValidLogin = true; GameManager.m_userID = "fb-77"; GameManager.m_username = "Ria"; });
        Assert.Equal(staysLoggedIn, FacebookSDKManager.isValidLogin);
        Assert.Equal(staysLoggedIn ? "fb-77" : "", GameManager.m_userID);
        Assert.Equal(staysLoggedIn ? "Ria" : "", GameManager.m_username);
        FacebookSDKManager.isValidLogin = false;
        GameManager.m_userID = GameManager.m_username = "";
    }

    [Theory]
    [InlineData(AdFill.Fill, 1)]
    [InlineData(AdFill.FailToShow, 0)]   // ready but never seen: no "watched" event
    public void The_watched_interstitial_event_goes_only_when_one_was_shown(AdFill fill, int events)
    {
        using var f = new RunFixture();
        using var ads = new AdFixture(host: f.Host);
        AdFixture.Fill("POKKT", fill);
        AdMediationManager.IsInterstitialAdAvailable(UiAds.MAIN_MENU); // the network caches on its first ask
        // Holds for FailToShow too, so its zero events come from the failed showing, not from a
        // missing ad.
        Assert.True(AdMediationManager.IsInterstitialAdAvailable(UiAds.MAIN_MENU));
        var recorded = FirebaseAnalyticsManager.SharedInstance.RecordedEvents;
        // Drops events recorded earlier, leaving only those that follow InterstitialRule to be
        // counted.
        recorded.Clear();
        UiAds.InterstitialRule(UiAds.MAIN_MENU);
        f.Host.RunFrames(3);
        Assert.Equal(events, recorded.Count(e => e.Name == "Watch_Ad"));
    }
}
