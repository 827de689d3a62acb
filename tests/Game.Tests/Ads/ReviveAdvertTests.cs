/*
 * Plays the revive offer's video from the press of its button to the advert's end, and checks
 * whether the run resumes, what is counted and whether the countdown holds. The simulated networks
 * are static state, so a test sets fill and playback first, then calls ToReviveOffer to die and
 * wait for the offer, and only then presses the button. With manual playback the test itself ends
 * the advert. A few frames are run after each outcome before the game's state is read.
 */
using Brakkon.Engine.UI;
using Brakkon.KTPlugins.AdMediation;
using Brakkon.Platform;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Ads;

/// <summary>The revive offer's "watch a video" played through the mediation and a simulated network.</summary>
public class ReviveAdvertTests : IDisposable
{
    private readonly RunFixture _run = new();
    private readonly AdFixture _ads;

    /// <summary>
    /// The field initialiser has already built _run when this body runs, so the adverts can be
    /// driven by the same host as the run.
    /// </summary>
    public ReviveAdvertTests() => _ads = new AdFixture(host: _run.Host);

    public void Dispose()
    {
        // Reverse order of creation: the advert fixture was built on the run's host, so it goes
        // before the run does.
        _ads.Dispose();
        _run.Dispose();
    }

    private GameManager Gm => _run.Game;

    private void ToReviveOffer()
    {
        // the networks fill every placement: no free power-up left today, so the run starts without its offer
        Gm.Boost_count = 0;
        _run.ToRun();
        _run.Host.RunSeconds(1);
        // Ends the run directly instead of steering the hero into something; the offer then has
        // 1.5 seconds to come up before the test fails.
        Gm.gameOver(GameOverType.Pit, true, null, true);
        Assert.True(_run.Host.RunUntil(() => Gm.isReviveActive, 1.5), "no revive offer");
        _run.Host.RunFrames(2);
    }

    /// <summary>
    /// Today's count for the revive placement as the mediation keeps it. It rises for a video
    /// watched to its end and stays at 0 for one closed early or never shown.
    /// </summary>
    private static int ShownToday => AdMediationConfig.Instance!.GetPlacementInfo(KTAdSupportManager.RETRY)!.GetFrequencyValueForDays();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_video_plays_while_the_offer_waits_and_revives_only_when_it_ran_to_its_end(bool toTheEnd)
    {
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        // Manual playback keeps the advert current until End is called, which gives the test time
        // to look at the waiting offer.
        SimulatedAdNetworks.Playback = AdPlayback.Manual;
        ToReviveOffer();
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.ReviveWatchVideo));
        SimulatedAdvert ad = Assert.IsType<SimulatedAdvert>(SimulatedAdNetworks.Current);
        Assert.Equal(("IRONSOURCE", "Retry", true), (ad.Network.Name, ad.Placement, ad.Rewarded));

        // the offer's countdown stands still while the advert plays
        float left = Gm.reviveTimeLeft;
        // One second longer than the whole offer lasts, so a countdown that still ran behind the
        // advert would have expired here.
        _run.Host.RunSeconds(Gm.ReviveTimer + 1);
        Assert.True(Gm.isReviveActive);
        Assert.Equal(left, Gm.reviveTimeLeft);
        Assert.False(Gm.gameActive);

        ad.End(toTheEnd);
        _run.Host.RunFrames(3);
        Assert.Null(SimulatedAdNetworks.Current);
        Assert.False(Gm.m_watchingRetryVideo);
        Assert.Equal(toTheEnd, Gm.gameActive);
        Assert.Equal(toTheEnd ? 1 : 0, Gm.Revive_Used);
        Assert.Equal(toTheEnd ? 1 : 0, ShownToday);
        if (toTheEnd) return;
        // closed early: the offer goes on counting from where it stood and ends on time
        Assert.True(Gm.isReviveActive);
        // What is left cannot exceed the full timer, so the full timer plus half a second is
        // enough for the offer to end.
        _run.Host.RunSeconds(Gm.ReviveTimer + 0.5);
        Assert.Equal(GUIState.EndGame, _run.Gui.guiState);
    }

    [Theory]
    [InlineData(AdFill.FailToShow, AdFill.FailToShow)] // both networks claim a video and then fail
    [InlineData(AdFill.FailToShow, AdFill.NoFill)]
    public void A_video_that_no_network_could_show_leaves_the_offer_running_unpaid(AdFill iron, AdFill pokkt)
    {
        AdFixture.Fill("IRONSOURCE", iron);
        AdFixture.Fill("POKKT", pokkt);
        ToReviveOffer();
        // Read before the press, so the later comparison shows that a failed video did not spend a
        // revive token either.
        int tokens = DataManager.instance!.GetReviveCount();
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.ReviveWatchVideo));
        _run.Host.RunFrames(2);
        Assert.False(Gm.m_watchingRetryVideo);
        Assert.False(Gm.gameActive);
        Assert.True(Gm.isReviveActive);
        Assert.Equal(0, Gm.Revive_Used);
        Assert.Equal(tokens, DataManager.instance.GetReviveCount());
        Assert.Equal(0, ShownToday);
        _run.Host.RunSeconds(Gm.ReviveTimer + 0.5);
        Assert.Equal(GUIState.EndGame, _run.Gui.guiState);
    }

    [Theory]
    [InlineData("sent away")]     // the app paused (Home) and back
    [InlineData("focus lost")]    // another window over the game and back
    public void The_app_sent_away_and_back_while_the_video_plays_keeps_the_offer_waiting_for_it(string how)
    {
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        SimulatedAdNetworks.Playback = AdPlayback.Manual;
        ToReviveOffer();
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.ReviveWatchVideo));
        SimulatedAdvert ad = Assert.IsType<SimulatedAdvert>(SimulatedAdNetworks.Current);
        _run.Host.RunFrames(2);
        float left = Gm.reviveTimeLeft;

        // Pause and focus reach the game as two separate signals, so each is sent and undone by
        // itself with frames in between.
        if (how == "sent away") _run.Host.World.SetApplicationPause(true);
        else _run.Host.World.SetApplicationFocus(false);
        _run.Host.RunFrames(2);
        if (how == "sent away") _run.Host.World.SetApplicationPause(false);
        else _run.Host.World.SetApplicationFocus(true);

        // the video is still on show: the offer stands still behind it
        _run.Host.RunSeconds(Gm.ReviveTimer + 1);
        Assert.True(Gm.isReviveActive, "the offer ran out behind the video");
        Assert.Equal(left, Gm.reviveTimeLeft);

        ad.End(true);
        _run.Host.RunFrames(3);
        Assert.True(Gm.gameActive, "the watched video did not revive");
        Assert.Equal(1, Gm.Revive_Used);
    }

    [Fact]
    public void With_no_fill_the_offer_is_tokens_only()
    {
        ToReviveOffer();
        Assert.Equal(PowerUpDataManager.eRewardType.NONE, Gm.currReward);
        // Called directly, past the button, to show that even then no video starts and no network
        // is asked.
        Gm.ReviveWithVideo();
        Assert.False(Gm.m_watchingRetryVideo);
        Assert.Empty(AdFixture.Asked());
    }

    [Fact]
    public void On_screen_the_advert_offers_its_close_button_only_after_the_countdown()
    {
        AdFixture.Fill("IRONSOURCE", AdFill.Fill);
        SimulatedAdNetworks.Playback = AdPlayback.OnScreen;
        SimulatedAdNetworks.AdvertSeconds = 2;
        SimulatedAdvertView view = SimulatedAdvertView.Install();
        ToReviveOffer();
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.ReviveWatchVideo));
        _run.Host.RunFrames(2);
        Assert.True(view.AdvertShown);
        Assert.Null(view.CloseButton);
        // Just past the two seconds set above. Closing after that counts as watched, so the run
        // resumes.
        _run.Host.RunSeconds(2.1);
        GameObject close = Assert.IsType<GameObject>(view.CloseButton);
        close.GetComponent<UIButton>()!.SendMessage("OnClick");
        _run.Host.RunFrames(3);
        Assert.False(view.AdvertShown);
        Assert.True(Gm.gameActive);
        Assert.Equal(1, Gm.Revive_Used);
    }
}
