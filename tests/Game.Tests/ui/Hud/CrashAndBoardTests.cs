/*
 * Drives a real run through HudFixture, brings it to a crash or a board ride, and checks what the
 * right panel shows or how the ride ends. Stock is set first, since the consumable buttons come up
 * by stock, and ShownButtons boils the visible ones down to a string in which empty means none.
 * The crash tests read that string again after more time has run, to catch buttons that come back
 * late. The board tests follow the ride through the panel's timer, the PowerUpManager and the
 * hero.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.ui.Hud;

/// <summary>The right-hand buttons at a crash and at the run's end, and the hover board's time however the ride began.</summary>
public class CrashAndBoardTests : IDisposable
{
    private readonly HudFixture _f = new();
    public void Dispose() => _f.Dispose();

    private InGameRightPanel P => _f.Panel;
    private GUIManager Gui => _f.Run.Gui;

    private void StockAll(int n)
    {
        DataManager d = _f.Data;
        // The Update calls take a change, not a total, so passing n less the present count lands
        // on n: with 5 held and n at 2 the change is -3.
        d.UpdateShieldCount(n - d.GetShieldCount());
        d.UpdateMagnetCount(n - d.GetMagnetCount());
        d.UpdateSpeedBoostCount(n - d.GetSpeedBoostCount());
        d.UpdateCoinDoublerCount(n - d.GetCoinDoublerCount());
        d.UpdateHoverBoardCount(n - d.GetHoverBoardCount());
    }

    private string ShownButtons()
    {
        var s = new List<string>();
        // The hover board is looked up through both the panel and the GUI manager, so names are
        // added once only. ActiveSelf reads the button's own switch, so a button left on under a
        // hidden parent still counts as shown.
        foreach (GameObject? b in new[] { P.shieldbtn, P.magnetbtn, P.speedboostbtn, P.doublecoinbtn, P.hoverBoardButton,
                                           Gui.inGameRightPanel_MegaHeadStart, Gui.inGameRightPanel_HeadStart,
                                           Gui.inGameRightPanel_ScoreBooster, Gui.inGameRightPanel_Hoverboard })
            if (b is { ActiveSelf: true } && !s.Contains(b.Name)) s.Add(b.Name);
        return string.Join(" ", s);
    }

    /// <summary>Every button up: the consumables by stock and the three start-up buttons.</summary>
    private void AllButtonsUp()
    {
        P.enablePowerUps();
        // Switched on by hand, because enablePowerUps covers only the consumables and the run is
        // already past its start-up window when this is called.
        Gui.activateObject(Gui.inGameRightPanel_MegaHeadStart, true);
        Gui.activateObject(Gui.inGameRightPanel_HeadStart, true);
        Gui.activateObject(Gui.inGameRightPanel_ScoreBooster, true);
        // With no button up beforehand, an empty list after the crash would prove nothing.
        Assert.NotEqual("", ShownButtons());
    }

    private ObstacleObject HeadOnObstacle()
    {
        PlayerController hero = _f.Run.Hero;
        var go = new GameObject("Barrier");
        // One unit ahead of the hero along z, so the collision is met from the front.
        go.Transform.Position = hero.Transform.Position + new Vector3(0, 0, 1);
        ObstacleObject o = go.AddComponent<ObstacleObject>();
        o.m_obstacletype = ObstacleObject.ObstacleType.MUST_AVOID;
        o.stumbleBoundSize = new Vector3(2, 2, 2);
        hero.lerpStrafeVector = hero.Transform.Position;
        return o;
    }

    [Fact]
    public void A_crash_as_the_start_up_buttons_go_keeps_the_in_run_buttons_away_behind_the_revive_offer()
    {
        // ToRun stops before the start-up buttons show, so the test can watch them come and go and
        // time the crash from the moment they leave.
        _f.ToRun();
        StockAll(2);
        GameObject headStart = Gui.inGameRightPanel_HeadStart!;
        Assert.True(_f.Run.Host.RunUntil(() => headStart.ActiveSelf, GameHarness.Fps * 4), "the start-up buttons never showed");
        Assert.True(_f.Run.Host.RunUntil(() => !headStart.ActiveSelf, GameHarness.Fps * 7), "the start-up buttons never went");
        // the consumables are due two seconds later: the hero crashes just before
        _f.Run.Host.RunSeconds(1.9f);
        // Nothing is up yet, 0.1 seconds before the consumables are due.
        Assert.Equal("", ShownButtons());
        _f.Game.obstacleCollision(HeadOnObstacle(), _f.Run.Hero.Transform.Position);
        Assert.False(_f.Game.gameActive);
        // Runs well past the moment the consumables were due, so a showing still pending from
        // before the crash would have come up by the final check.
        _f.Run.Host.RunSeconds(3f);
        Assert.True(PopupManager.CountOf<RevivePanel>() > 0, "no revive offer");
        Assert.Equal("", ShownButtons());
    }

    /// <summary>
    /// The three ways a run is ended here: through an obstacle collision, through gameOver as a
    /// fall, and straight through gameOver_2.
    /// </summary>
    public enum Crash { HeadOn, Pit, RunEnd }

    // a fall hides the consumables and the start-up buttons as a head-on crash does: none is
    // tapped under the falling hero (its offer would open over the revive and the results)
    [Theory]
    [InlineData(Crash.HeadOn, "")]
    [InlineData(Crash.Pit, "")]
    [InlineData(Crash.RunEnd, "")]
    public void A_crash_takes_the_in_run_buttons_away(Crash crash, string left)
    {
        _f.ToRunPastStartUp();
        StockAll(2);
        AllButtonsUp();
        switch (crash)
        {
            case Crash.HeadOn: _f.Game.obstacleCollision(HeadOnObstacle(), _f.Run.Hero.Transform.Position); break;
            case Crash.Pit: _f.Game.gameOver(GameOverType.Pit, true, null, true); break;
            case Crash.RunEnd: _f.Game.gameOver_2(GameOverType.Pit); break;
        }
        // The pit case passes whatever gameActive says; only the head-on crash and the run's end
        // must have stopped the run by this point.
        Assert.False(_f.Game.gameActive && crash != Crash.Pit, "the crash did not end the run");
        Assert.Equal(left, ShownButtons());
        // and the consumables stay away while the death plays and the offer waits
        _f.Run.Host.RunSeconds(0.5f);
        Assert.Equal(left, ShownButtons());
    }

    [Fact]
    public void A_board_put_away_by_the_hero_ends_its_time_on_the_meter_and_the_special_power_up()
    {
        _f.ToRunPastStartUp();
        StockAll(0);
        _f.Data.UpdateHoverBoardCount(2);
        // A long ride, so that two seconds use up only a small part of it and the jump to 1 below
        // can only come from putting the board away.
        HudFixture.HoverBoardTimes(30f, 5f);
        P.enablePowerUps();
        P.ActivateHoverBoard();
        _f.Run.Host.RunSeconds(2f);
        // The timer is the share of the ride used: 2 of 30 seconds is about 0.07.
        Assert.InRange(P.depletionTimer, 0.01f, 0.2f);

        _f.Run.Hero.ActivateHoverBoard(false);
        // Read before any frame runs: putting the board away must fill the timer at once, while
        // the special power-up is given a few frames to end.
        Assert.Equal(1f, P.depletionTimer);
        _f.Run.Host.RunFrames(3);
        Assert.Equal(SpecialPowerUpTypes.None, PowerUpManager.instance!.getActiveSpecialPowerUp());
        // Only three frames of the five-second refill have passed.
        Assert.False(P.HoverBoardReady, "the refill follows the ride");
    }

    [Fact]
    public void A_board_ride_started_without_the_button_still_runs_out_on_the_hud_timer()
    {
        _f.ToRunPastStartUp();
        HudFixture.HoverBoardTimes(3f, 2f);
        _f.Data.UpdateHoverBoardCount(1 - _f.Data.GetHoverBoardCount());
        // Goes straight to the manager, so the panel's own button handler never starts the ride.
        PowerUpManager.instance!.ActivateSpecialPowerUp(SpecialPowerUpTypes.HoverBoard);
        Assert.True(_f.Run.Hero.IsHoverboardActive);
        // Half of the three-second ride: the board must still be on here, or its later end would
        // not show that the timer ran its length.
        _f.Run.Host.RunSeconds(1.5f);
        Assert.Equal(SpecialPowerUpTypes.HoverBoard, PowerUpManager.instance.getActiveSpecialPowerUp());
        Assert.True(_f.Run.Host.RunUntil(() => PowerUpManager.instance.getActiveSpecialPowerUp() == SpecialPowerUpTypes.None, 5),
            "the board never ended");
        Assert.False(_f.Run.Hero.IsHoverboardActive);
    }
}
