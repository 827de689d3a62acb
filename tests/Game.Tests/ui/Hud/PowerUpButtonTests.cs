/*
 * Checks the in-run panel of power-up buttons against a live run built by a HUD fixture. A test
 * sets the stock, moves the run to the wanted moment, calls the panel or the power-up manager,
 * lets frames pass, and reads back button visibility, counts, the hover board's meter and whether
 * it is ready. Stock, hero and active power-up are shared between the panel, the data manager and
 * the power-up manager, so a check on one often proves an effect that began in another. Stock has
 * to be set before the buttons are enabled, since enabling is what turns stock into visible
 * buttons.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.ui.Hud;

/// <summary>The right-hand buttons: shown by stock and state; the hover board's ride and refill meter.</summary>
public class PowerUpButtonTests : IDisposable
{
    private readonly HudFixture _f = new();
    public void Dispose() => _f.Dispose();

    private InGameRightPanel P => _f.Panel;

    /// <summary>
    /// The update methods add to the count, so each call passes target minus current. With 5 in
    /// stock and a target of 2 it passes -3, which makes the result independent of what the fixture
    /// began with.
    /// </summary>
    private void Stock(int shield, int magnet, int speed, int doubler, int boards)
    {
        DataManager d = _f.Data;
        d.UpdateShieldCount(shield - d.GetShieldCount());
        d.UpdateMagnetCount(magnet - d.GetMagnetCount());
        d.UpdateSpeedBoostCount(speed - d.GetSpeedBoostCount());
        d.UpdateCoinDoublerCount(doubler - d.GetCoinDoublerCount());
        d.UpdateHoverBoardCount(boards - d.GetHoverBoardCount());
    }

    /// <summary>
    /// Joins the active buttons as name=count in the fixed order of the Add calls, not in grid
    /// order. A hidden or missing button is left out, so an empty string means none of the five
    /// shows. It reads a button's own active flag and ignores its parents.
    /// </summary>
    private string Shown()
    {
        var s = new List<string>();
        void Add(GameObject? b, UILabel? c) { if (b is { ActiveSelf: true }) s.Add(b.Name + "=" + c!.Text); }
        Add(P.shieldbtn, P.shieldcount); Add(P.magnetbtn, P.magnetcount); Add(P.speedboostbtn, P.speedboostcount);
        Add(P.doublecoinbtn, P.doublecoincount); Add(P.hoverBoardButton, P.hoverBoardCount);
        return string.Join(" ", s);
    }

    [Theory]
    [InlineData(0, 2, 0, 1, 0, "Magnet=2 DoubleCoin=1")]
    [InlineData(3, 0, 1, 0, 2, "Shield=3 SpeedBoost=1 HoverBoard=2")]
    [InlineData(0, 0, 0, 0, 0, "")]
    [InlineData(120, 1, 1, 1, 1, "Shield=120 Magnet=1 SpeedBoost=1 DoubleCoin=1 HoverBoard=1")]
    public void Only_the_power_ups_in_stock_show_with_their_counts(int shield, int magnet, int speed, int doubler, int boards, string shown)
    {
        _f.ToRunPastStartUp();
        Stock(shield, magnet, speed, doubler, boards);
        P.enablePowerUps();
        Assert.Equal(shown, Shown());
        Assert.Equal(180f, P.m_grid!.CellHeight);
        // stacked with no gaps where a button is missing
        float y = 0f;
        // Three listed buttons must sit at 0, -180 and -360, compared to one decimal place.
        foreach (Transform t in P.m_grid.GetChildList()) { Assert.Equal(y, t.LocalPosition.Y, 1); y -= 180f; }
    }

    [Fact]
    public void Disable_all_hides_the_consumables_but_keeps_the_hover_board_while_it_rides()
    {
        _f.ToRunPastStartUp();
        Stock(1, 1, 1, 1, 2);
        P.enablePowerUps();
        P.DisableAll();
        Assert.Equal("", Shown());

        // The second half starts a ride through the button's own click handler, which takes the
        // stock from 2 to 1. Enabling again before the hide makes the outcome depend on DisableAll
        // rather than on what the tap left showing.
        P.enablePowerUps();
        P.hoverBoardButton!.GetComponent<HoverBoardButton>()!.OnClick();
        P.enablePowerUps();
        P.DisableAll();
        Assert.Equal("HoverBoard=1", Shown());
    }

    [Fact]
    public void A_hover_board_tap_while_a_head_start_runs_does_nothing()
    {
        _f.ToRunPastStartUp();
        Stock(0, 0, 0, 0, 2);
        P.enablePowerUps();
        PowerUpManager.instance!.ActivateSpecialPowerUp(SpecialPowerUpTypes.HeadStart);
        P.ActivateHoverBoard();
        // Stock and active power-up are both checked, so a tap that spent a board without starting
        // a ride, or replaced the head start, would fail.
        Assert.Equal(2, _f.Data.GetHoverBoardCount());
        Assert.Equal(SpecialPowerUpTypes.HeadStart, PowerUpManager.instance.getActiveSpecialPowerUp());
    }

    [Fact]
    public void A_ride_fills_the_meter_then_it_empties_over_the_refill_and_only_then_takes_a_tap()
    {
        _f.ToRunPastStartUp();
        Stock(0, 0, 0, 0, 3);
        // A 10 second ride and a 5 second refill; the waits and fill ranges below are worked out
        // from these two numbers.
        HudFixture.HoverBoardTimes(10f, 5f);
        P.enablePowerUps();
        P.ActivateHoverBoard();
        Assert.Equal("2", P.hoverBoardCount!.Text);
        Assert.True(_f.Run.Hero.IsHoverboardActive);
        Assert.False(P.HoverBoardReady, "no second ride while the meter runs");

        // Halfway through the ride the meter stands near 5/10 = 0.5.
        _f.Run.Host.RunSeconds(5f);
        Assert.InRange(P.HoverBoard_FillTex!.FillAmount, 0.45f, 0.55f);
        _f.Pause(true);
        float held = P.HoverBoard_FillTex.FillAmount;
        // The four paused seconds must not count. If they did, the fill would move and the later
        // times would be off.
        _f.Run.Host.RunSeconds(4f);
        Assert.Equal(held, P.HoverBoard_FillTex.FillAmount);
        _f.Pause(false);

        // 5 + 5.2 = 10.2 seconds of ride time, so the refill has run for about 0.2 of its 5
        // seconds and the meter reads about 0.96.
        _f.Run.Host.RunSeconds(5.2f);
        Assert.False(_f.Run.Hero.IsHoverboardActive, "the ride is over");
        Assert.Equal(SpecialPowerUpTypes.None, PowerUpManager.instance!.getActiveSpecialPowerUp());
        Assert.InRange(P.HoverBoard_FillTex.FillAmount, 0.9f, 1f);
        Assert.False(P.HoverBoardReady);

        // About 2.7 seconds into the refill, so 1 - 2.7/5 leaves about 0.46.
        _f.Run.Host.RunSeconds(2.5f);
        Assert.InRange(P.HoverBoard_FillTex.FillAmount, 0.45f, 0.6f);
        P.ActivateHoverBoard();
        Assert.Equal(2, _f.Data.GetHoverBoardCount());   // mid-refill: no ride, the stock kept
        // Brings the refill to about 5.7 seconds, past its 5, so the board can be ridden again.
        _f.Run.Host.RunSeconds(3f);
        Assert.True(P.HoverBoardReady);
    }

    [Fact]
    public void The_last_hover_board_ends_with_the_button_gone_and_no_refill()
    {
        _f.ToRunPastStartUp();
        Stock(0, 0, 0, 0, 1);
        HudFixture.HoverBoardTimes(2f, 5f);
        P.enablePowerUps();
        P.ActivateHoverBoard();
        Assert.Equal(0, _f.Data.GetHoverBoardCount());
        // Half a second after the 2 second ride ends. A running refill would show a fill near 0.9,
        // so exactly 0 proves that none began.
        _f.Run.Host.RunSeconds(2.5f);
        Assert.False(P.hoverBoardButton!.ActiveSelf);
        Assert.Equal(0f, P.HoverBoard_FillTex!.FillAmount);
    }

    [Fact]
    public void A_crash_that_loses_the_board_ends_the_ride_and_starts_the_refill()
    {
        _f.ToRunPastStartUp();
        Stock(0, 0, 0, 0, 2);
        P.enablePowerUps();
        P.ActivateHoverBoard();
        _f.Run.Host.RunSeconds(1f);
        _f.Run.Hero.IsHoverboardActive = false;   // what an obstacle hit does to the board
        // The ride is ended by code that runs on later frames, so the cleared flag needs time to
        // be noticed. One board is left of the two, which is why the button stays while not being
        // ready.
        _f.Run.Host.RunSeconds(0.5f);
        Assert.Equal(SpecialPowerUpTypes.None, PowerUpManager.instance!.getActiveSpecialPowerUp());
        Assert.True(P.hoverBoardButton!.ActiveSelf);
        Assert.False(P.HoverBoardReady);
    }

    [Fact]
    public void The_start_button_highlights_hide_and_their_buttons_stop_taking_taps_while_paused()
    {
        _f.ToRunPastStartUp();
        P.BtnHeadStart!.SetActive(true);
        // Highlights and colliders follow the pause state on a frame, so each change needs a step
        // before it is checked.
        _f.Run.Host.Step();
        Assert.True(P.blinkBG[1].ActiveSelf);
        Assert.True(P.headstartCollider[1].Enabled);
        _f.Pause(true);
        _f.Run.Host.Step();
        Assert.False(P.blinkBG[1].ActiveSelf);
        Assert.False(P.headstartCollider[1].Enabled);
        _f.Pause(false);
        _f.Run.Host.Step();
        Assert.True(P.blinkBG[1].ActiveSelf);
        Assert.True(P.headstartCollider[1].Enabled);
    }

    [Fact]
    public void Through_a_run_the_consumables_wait_for_the_start_up_window_hide_during_a_power_up_and_return_by_stock()
    {
        // Stock is set before the run starts, so the panel has to bring the button up by itself;
        // this test never calls enablePowerUps.
        Stock(0, 2, 0, 0, 0);
        _f.ToRun();
        Assert.False(P.magnetbtn!.ActiveSelf, "the start-up window comes first");
        _f.Run.Host.RunSeconds(9.5f);
        Assert.Equal("Magnet=2", Shown());

        PowerUpManager.instance!.activatePowerUp(PowerUpTypes.Invincibility);
        // Two frames let the panel react to the change of power-up before the buttons are read.
        _f.Run.Host.RunFrames(2);
        Assert.Equal("", Shown());
        Assert.True(_f.Run.Host.RunUntil(() => !PowerUpManager.instance.ispowerupActive, 60), "the shield never ended");
        _f.Run.Host.RunFrames(2);
        Assert.Equal("Magnet=2", Shown());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a death inside the start-up window, before the buttons were first given
    public void A_revived_hero_gets_his_power_up_buttons_back_once_the_revive_protection_ends(bool inStartUpWindow)
    {
        Stock(2, 0, 0, 1, 1);
        _f.ToRun();
        GameHarness h = _f.Run.Harness;
        GameManager gm = _f.Game;
        // 2.5 seconds is still inside the start-up window, where no button shows yet; 9.5 seconds
        // is past it.
        h.RunSeconds(inStartUpWindow ? 2.5f : 9.5f);
        Assert.Equal(inStartUpWindow ? "" : "Shield=2 DoubleCoin=1 HoverBoard=1", Shown());

        // he falls, and the player pays for a revive
        gm.gameOver(GameOverType.Pit, true, null, true);
        h.RunUntil(() => gm.isReviveActive, h.FramesOf(2), "no revive offer");
        Assert.Equal("", Shown());
        h.Press(ClickType.Revive);
        Assert.True(gm.gameActive);
        Assert.Equal(PowerUpTypes.Revive, PowerUpManager.instance!.activePowerUp);
        // The revive protection is itself an active power-up and keeps the buttons hidden, so the
        // check waits for it to end.
        h.RunUntil(() => PowerUpManager.instance.activePowerUp == PowerUpTypes.None, h.FramesOf(5), "the revive protection never ended");
        // A death inside the window leaves part of the start-up wait to come, hence 6 seconds
        // rather than half a second.
        h.RunSeconds(inStartUpWindow ? 6f : 0.5f);
        Assert.Equal("Shield=2 DoubleCoin=1 HoverBoard=1", Shown());
    }
}
