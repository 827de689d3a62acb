using Brakkon;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Durability;

/// <summary>
/// A rewarded video watched to its end, its reward shown, and the process killed the moment after:
/// the next launch has the reward and the day's count of that video one less, as the frame showed.
/// </summary>
public sealed class VideoRewardKillTests : IDisposable
{
    private readonly ScreensFixture _f = ScreensFixture.OnDevice();

    public void Dispose()
    {
        KTAdSupportManager.VideoSource = null;
        SpinWheel.Draw = static sum => Random.Range(0, sum);
        _f.Dispose();
    }

    private FreeSpinPanel Wheel => _f.Screens.freeSpin!;

    private void OpenWheel()
    {
        _f.Run.ToMenu();
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.FreeSpin, "the menu's spin button");
        _f.RunUntil(() => Wheel.GameObject.ActiveInHierarchy, 2, "the wheel never showed");
        _f.Host.RunFrames(3);
    }

    private PanelButton MenuBox => _f.Screens.mainMenu!.MystryBox!.GetComponent<PanelButton>()!;

    [Fact]
    public void The_mystery_box_speed_up_and_its_daily_count_survive_a_kill()
    {
        _f.Run.ToMenu();
        _f.Host.RunFrames(3);
        // the free box is taken: it locks for hours
        _f.TapOrFail(MenuBox, "the free box");
        _f.Gui.showGUI(GUIState.MainMenu);
        _f.Host.RunFrames(2);
        Assert.True(GameManager.GachaLock, "the free box did not lock");
        DateTime end = MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp;
        int count = _f.Game.Speed_Up_MysteryBox_count;
        int speedUp = _f.Game.mysteryboxSpeedUpTime;

        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.SPEED_UP_MYSTERYBOX;
        _f.TapOrFail(MenuBox, "the locked free box");
        _f.Host.RunFrames(2);
        PopUpMysteryBoxTimer popup = PopUpMysteryBoxTimer.instance!;
        Assert.True(popup.Video_btn is { ActiveSelf: true }, "the countdown offers no speed-up video");
        _f.TapOrFail(popup.Video_btn!.GetComponent<PanelButton>(), "the speed-up video");
        _f.Harness.RunUntil(() => _f.Game.Speed_Up_MysteryBox_count < count, _f.Harness.FramesOf(10), "the video never paid");
        Assert.Equal(end.AddSeconds(-speedUp), MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp);
        _f.Host.RunFrames(1);

        _f.Relaunch(killed: true);
        _f.Run.ToMenu();
        Assert.Equal(count - 1, _f.Game.Speed_Up_MysteryBox_count);
        Assert.Equal(end.AddSeconds(-speedUp), MysteryBoxTimer.GACHAUnbiasedTimerEndTimeStamp);
    }

    [Fact]
    public void A_spin_a_video_paid_for_survives_a_kill_and_is_spun_once()
    {
        SpinWheel.Draw = static _ => 0;     // slot 0 of both shipped wheels: 100 coins
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_SPIN;
        OpenWheel();
        Assert.False(Wheel.spinNow!.GameObject.ActiveSelf, "a fresh player's first spin is by video");
        _f.TapOrFail(Wheel.watchAd, "the video spin");
        _f.Host.RunFrames(2);
        Assert.True(Wheel.spinNow.GameObject.ActiveSelf);

        _f.Relaunch(killed: true);
        SpinWheel.Draw = static _ => 0;
        OpenWheel();
        Assert.True(Wheel.spinNow!.GameObject.ActiveSelf, "the spin the video paid for was lost with the process");
        int coins = _f.Data.GetTotalCoins();
        _f.TapOrFail(Wheel.spinNow, "spin now");
        _f.Host.RunFrames(2);

        // killed while the wheel turns: the next launch pays its prize, and the spin is not owed again
        _f.Relaunch(killed: true);
        OpenWheel();
        Assert.Equal(coins + 100, _f.Data.GetTotalCoins());
        Assert.False(Wheel.spinNow!.GameObject.ActiveSelf, "a spin already spun was owed again");
        Assert.Equal("RESPIN", Wheel.watchAd!.caption!.Text);
    }
}
