using Brakkon.Platform;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Ads;

/// <summary>
/// An advert played on screen (as in the window) covers the game: the device's back key, like a
/// touch, does not reach the screens beneath it, so the run waiting behind a video stays paused
/// and the screen that asked for it is still there when the video pays.
/// </summary>
public sealed class AdvertBackKeyTests : IDisposable
{
    private readonly ScreensFixture _f = ScreensFixture.OnDevice();

    public void Dispose()
    {
        FreePowerUpPopUp.m_PowerUp = 0;
        _f.Dispose();
    }

    private GameManager Gm => _f.Game;

    private void ToMenu()
    {
        _f.RunUntil(() => Gm.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    /// <summary>Starts the video the case is about; answers what must still hold while it plays.</summary>
    private Func<string?> StartVideo(string where)
    {
        ToMenu();
        if (where == "free power-up")
        {
            KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.BOOST;
            Gm.Boost_count = 5;
            _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
            _f.RunUntil(() => PopupManager.CountOf<FreePowerUpPopUp>() == 1 && Gm.gamePaused, 10, "no free power-up offer at the run start");
            _f.Host.RunFrames(2);
            Watching();
            Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.OnClickShieldBtn));
            return () => !Gm._gamePaused ? "the run went on behind the advert"
                : PopupManager.CountOf<FreePowerUpPopUp>() != 1 ? "the offer closed behind the advert" : null;
        }
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_TOKENS_STORE;
        Gm.Free_Tokens_Store_count = 2;
        StorePanel store = _f.Screens.store!;
        _f.TapOrFail(_f.Screens.mainMenu!.StoreButton, "the menu's Shop button");
        _f.RunUntil(() => store.GameObject.ActiveInHierarchy, 2, "the store never showed");
        _f.TapOrFail(store.UpgradeButton, "the free tab");
        _f.Host.RunSeconds(1.5);
        Watching();
        _f.TapOrFail(store.freeTokensButton, "the free tokens video");
        return () => _f.Gui.guiState != GUIState.Store || !store.GameObject.ActiveInHierarchy ? "the store closed behind the advert" : null;
    }

    private static void Watching()
    {
        SimulatedAdNetworks.Playback = AdPlayback.OnScreen;
        SimulatedAdNetworks.AdvertSeconds = 2;
        SimulatedAdvertView.Install();
    }

    [Theory]
    [InlineData("free power-up")]
    [InlineData("store's free tokens")]
    public void The_back_key_while_a_video_plays_leaves_the_game_beneath_as_it_was(string where)
    {
        int tokens = _f.Data.GetReviveCount();
        Func<string?> unchanged = StartVideo(where);
        _f.Host.RunFrames(2);
        SimulatedAdvert ad = Assert.IsType<SimulatedAdvert>(SimulatedAdNetworks.Current);
        Assert.True(SimulatedAdvertView.Existing!.AdvertShown);

        _f.Harness.Back();
        _f.Host.RunSeconds(2.5);
        Assert.Null(unchanged());
        Assert.Same(ad, SimulatedAdNetworks.Current);

        // watched to its end, the video pays where it was asked for
        ad.Close();
        _f.Host.RunFrames(3);
        PaidThenBackWorks(where, tokens);
    }

    [Theory]
    [InlineData("free power-up")]
    [InlineData("store's free tokens")]
    public void The_back_key_once_the_video_has_run_closes_it_as_its_close_button_does(string where)
    {
        int tokens = _f.Data.GetReviveCount();
        Func<string?> unchanged = StartVideo(where);
        _f.Host.RunSeconds(2.5);
        SimulatedAdvert ad = Assert.IsType<SimulatedAdvert>(SimulatedAdNetworks.Current);
        Assert.NotNull(SimulatedAdvertView.Existing!.CloseButton);
        Assert.Null(unchanged());
        GUIState beneath = _f.Gui.guiState;

        // the press is the advert's alone: it closes, and the screen beneath stays
        _f.Harness.Back();
        Assert.True(ad.Ended, "the back key left the finished advert up");
        Assert.Null(SimulatedAdNetworks.Current);
        Assert.Equal(beneath, _f.Gui.guiState);
        PaidThenBackWorks(where, tokens);
    }

    private void PaidThenBackWorks(string where, int tokens)
    {
        if (where == "free power-up")
        {
            _f.RunUntil(() => !Gm._gamePaused, 5, "the run never resumed after the video");
            _f.RunUntil(() => PowerUpManager.instance!.isPowerUpActive(PowerUpTypes.Invincibility), 4, "the chosen power-up never started");
            Assert.Equal(4, Gm.Boost_count);
        }
        else
        {
            Assert.Equal(tokens + Gm.freeTokens, _f.Data.GetReviveCount());
            Assert.Equal(1, Gm.Free_Tokens_Store_count);
        }
        // and afterwards the back key works again
        _f.Harness.Back();
        _f.Host.RunSeconds(1);
        if (where == "free power-up") Assert.NotEqual(GUIState.InGame, _f.Gui.guiState);
        else Assert.NotEqual(GUIState.Store, _f.Gui.guiState);
    }
}
