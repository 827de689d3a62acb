/*
 * Takes a run to a pit death, presses the revive popup's video button and checks the analytics
 * events that follow. Static hooks decide whether a video is on offer and whether it counts as
 * watched, so Dispose clears them for the tests that come after.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The revive video from the popup's button: one "Watch_Ad" however the video ends.</summary>
public class ReviveVideoEventTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() { _f.Dispose(); KTAdSupportManager.VideoSource = null; KTAdSupportManager.ResultSource = null; }

    private GameManager Gm => _f.Game;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_revive_video_reports_watch_ad_once_as_a_rewarded_video(bool watched)
    {
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.RETRY;
        KTAdSupportManager.ResultSource = _ => watched;
        _f.ToRun();
        _f.Host.RunSeconds(2);
        Gm.gameOver(GameOverType.Pit, true, null, true);
        Assert.True(_f.Host.RunUntil(() => Gm.isReviveActive, 1.5));
        _f.Host.RunFrames(2);
        var events = FirebaseAnalyticsManager.SharedInstance.RecordedEvents;
        // The run so far may have recorded events of its own; emptying the list leaves only what
        // the button press causes to be counted.
        events.Clear();

        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.ReviveWatchVideo));
        _f.Host.RunFrames(3);

        Assert.Equal(watched, Gm.gameActive);
        var watchAds = events.Where(e => e.Name == "Watch_Ad").ToList();
        Assert.Single(watchAds);
        Assert.Equal("Rewarded", watchAds[0].Get("AdType"));
        Assert.Equal(KTAdSupportManager.RETRY, watchAds[0].Get("PlacementName"));
    }
}
