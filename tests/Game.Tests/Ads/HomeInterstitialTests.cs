using System.Text.Json.Nodes;
using Brakkon.Platform;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Ads;

/// <summary>
/// The menu's screens that lead back home: their Back shows the main menu and then the screen's
/// own interstitial, once, when ads are on and one is ready; the watched event names that placement.
/// </summary>
public sealed class HomeInterstitialTests : IDisposable
{
    private readonly ScreensFixture _f = ScreensFixture.OnDevice();
    private readonly AdFixture _ads;

    public HomeInterstitialTests()
    {
        // interstitials from the network that keeps one loaded, with no spacing and no tiers
        JsonObject config = AdFixture.Config();
        config["defaultSdkOrderForInterstitialAds"] = new JsonArray("IRONSOURCE");
        _ads = new AdFixture(config, host: _f.Host);
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
    }

    public void Dispose()
    {
        _ads.Dispose();
        _f.Dispose();
    }

    private int Shown(string placement) =>
        SimulatedAdNetworks.Log.Count(e => !e.Rewarded && e.What == "shown" && e.Placement == placement);

    private static int Watched(string placement) => FirebaseAnalyticsManager.SharedInstance.RecordedEvents
        .Count(e => e.Name == "Watch_Ad" && e.Parameters.Any(kv => Equals(kv.Value, "Interstitial")) && e.Parameters.Any(kv => Equals(kv.Value, placement)));

    [Theory]
    [InlineData(ClickType.Settings, ClickType.BackFromSettings, KTAdSupportManager.SETTINGS_HOME)]
    [InlineData(ClickType.OnClickSpecialPowerUpPanel, ClickType.BackFromSpecialPowerUpPanel, KTAdSupportManager.ME_HOME)]
    [InlineData(ClickType.DailyChallengeClick, ClickType.BackFromDailyChallenge, KTAdSupportManager.WORDHUNT_HOME)]
    [InlineData(ClickType.OnClickMission, ClickType.NONE, KTAdSupportManager.MISSIONS_HOME)]   // the screen's Close button
    public void Back_from_a_home_screen_shows_its_interstitial_over_the_menu(ClickType open, ClickType back, string placement)
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.Harness.Press(open);
        _f.Host.RunSeconds(1);
        Assert.NotEqual(GUIState.MainMenu, _f.Gui.guiState);
        // a first visit's notice (how missions work) is put away as the player puts it away
        for (int i = 0; i < 3 && PopupManager.PopupActive; i++) _f.Harness.Back();
        Assert.Equal(0, Shown(placement));

        if (back != ClickType.NONE) _f.Harness.Press(back);
        else _f.TapOrFail(MissionCompletePanel.instance!.Close, "the missions' Close");
        _f.Host.RunFrames(3);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.Equal(1, Shown(placement));
        Assert.Equal(1, Watched(placement));
    }
}
