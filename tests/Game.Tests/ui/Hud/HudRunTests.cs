using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.ui.Hud;

/// <summary>The run screen's counters, multiplier, power-up timer and high-score flash follow the run.</summary>
public class HudRunTests : IDisposable
{
    private readonly HudFixture _f = new();
    public void Dispose() => _f.Dispose();

    // What the track does each frame of a run: the distance goes to the score, then the best is checked.
    private void RunFrames(int frames, float distancePerFrame = 0.3f)
    {
        for (int i = 0; i < frames; i++)
        {
            _f.Run.Harness.AwaitReplies();
            RunFrame(distancePerFrame);
        }
    }

    private void RunFrame(float distancePerFrame)
    {
        _f.Data.addToScore(distancePerFrame);
        _f.Data.CheckForHighScore();
        _f.Run.Host.Step();
    }

    private int Shown(HudNumber? n) => int.Parse(n!.ShownText, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void Score_coins_and_tokens_follow_the_run_and_start_again_at_0()
    {
        _f.ToRun();
        RunFrames(180);
        _f.Data.addToCoins(7);
        _f.Data.addToCurrency(2);
        Assert.True(_f.Counters.inGameCoinsTween!.Enabled, "a coin change pulses the counter");
        _f.Pause(true);
        _f.Run.Host.RunSeconds(1);
        int score = _f.Data.getScore(false);
        Assert.True(score > 20, $"score {score}");
        Assert.Equal(score, Shown(_f.Counters.inGameScore));
        Assert.Equal(7, Shown(_f.Counters.inGameCoins));
        Assert.Equal(2, Shown(_f.Counters.inGameCurrency));

        // a jump of the counter rolls up instead of jumping
        _f.Data.addToCoins(500);
        _f.Run.Host.Step();
        int mid = Shown(_f.Counters.inGameCoins);
        Assert.InRange(mid, 8, 506);
        _f.Run.Host.RunSeconds(1);
        Assert.Equal(507, Shown(_f.Counters.inGameCoins));

        // a new run shows 0 at once
        _f.Data.reset();
        Assert.Equal("0", _f.Counters.inGameScore!.ShownText);
        Assert.Equal("0", _f.Counters.inGameCoins!.ShownText);
    }

    [Theory]
    [InlineData(1f, 40, "x30")]   // level clamp
    [InlineData(2f, 40, "x60")]   // the score booster lifts the clamp
    [InlineData(2f, 4, "x10")]
    [InlineData(1f, 0, "x1")]
    [InlineData(1.5f, 40, "x30")] // only exactly 2 lifts it
    [InlineData(0f, 7, "x0")]
    public void The_multiplier_is_the_runs_multiplier_times_the_level_clamped(float scoreMult, int level, string shown)
    {
        _f.ToRun();
        _f.Data.SetProgressionLevel(level);
        _f.Data.scoreMult = scoreMult;
        _f.Run.Host.Step();
        Assert.Equal(shown, _f.Top.Multiplier!.Text);
    }

    [Fact]
    public void The_power_up_timer_runs_over_its_duration_stops_while_paused_and_hides_when_the_power_up_ends()
    {
        _f.ToRunPastStartUp();
        _f.Data.UpdateShieldCount(2);
        _f.Panel.enablePowerUps();
        Assert.True(_f.Panel.shieldbtn!.ActiveSelf);

        PowerUpManager pm = PowerUpManager.instance!;
        pm.activatePowerUp(PowerUpTypes.CoinMagnet);
        float duration = pm.timerDuration;
        Assert.True(duration > 1f, $"duration {duration}");
        Assert.True(_f.Top.Timer_object!.ActiveSelf);
        Assert.Equal("magnet", _f.Top.powerup_icon!.SpriteName);
        Assert.Equal(0f, _f.Top.Timer_bar!.FillAmount);
        _f.Run.Host.Step();
        Assert.False(_f.Panel.shieldbtn.ActiveSelf, "a power-up start hides the right panel's buttons");

        _f.Run.Host.RunSeconds(duration / 2f);
        Assert.InRange(_f.Top.Timer_bar.FillAmount, 0.45f, 0.55f);
        _f.Pause(true);
        float atPause = _f.Top.Timer_bar.FillAmount;
        _f.Run.Host.RunSeconds(3);
        Assert.Equal(atPause, _f.Top.Timer_bar.FillAmount);
        _f.Pause(false);

        // the manager ends it: the timer goes and the buttons come back by stock
        Assert.True(_f.Run.Host.RunUntil(() => !pm.ispowerupActive, duration), "the power-up never ended");
        _f.Run.Host.RunFrames(2);
        Assert.InRange(_f.Top.Timer_bar.FillAmount, 0.95f, 1f);
        Assert.False(_f.Top.Timer_object.ActiveSelf);
        Assert.True(_f.Panel.shieldbtn.ActiveSelf);
    }

    [Theory]
    [InlineData(PowerUpTypes.CoinMagnet, false)]
    [InlineData(PowerUpTypes.CoinMagnet, true)]
    [InlineData(PowerUpTypes.JetPack, false)]
    [InlineData(PowerUpTypes.Invincibility, true)]
    public void The_power_up_timer_is_back_where_it_stood_after_the_pause_screen(PowerUpTypes type, bool byBackKey)
    {
        _f.ToRunPastStartUp();
        GameHarness h = _f.Run.Harness;
        PowerUpManager pm = PowerUpManager.instance!;
        _f.Game.activatePowerUp(type, true);
        h.RunSeconds(1);
        Assert.True(_f.Top.Timer_object!.ActiveInHierarchy, "the timer did not show");
        float before = _f.Top.Timer_bar!.FillAmount;

        // the pause screen hides the run's HUD; the player comes back by Resume and its countdown
        if (byBackKey) h.Back(); else h.Press(ClickType.Pause);
        Assert.Equal(GUIState.Pause, _f.Run.Gui.guiState);
        Assert.False(_f.Left.ActiveInHierarchy, "the pause screen left the HUD up");
        h.RunSeconds(2);
        h.Press(ClickType.Resume);
        h.RunUntil(() => !_f.Game.gamePaused, h.FramesOf(5), "the countdown never ended");
        h.RunFrames(2);

        Assert.Equal(type, pm.activePowerUp);
        Assert.True(_f.Top.Timer_object.ActiveInHierarchy, $"the {type} timer is gone after the pause ({h.Where()})");
        Assert.True(_f.Top.Timer_bar.FillAmount >= before, $"the timer went back from {before} to {_f.Top.Timer_bar.FillAmount}");
        Assert.True(_f.Top.Timer_bar.FillAmount < 1f);
    }

    [Theory]
    [InlineData(false)]   // Play again on the results
    [InlineData(true)]    // Home, then Play
    public void A_score_booster_cut_short_by_a_quick_crash_does_not_double_the_next_run(bool home)
    {
        _f.Data.UpdateScoreBoosterCount(1 - _f.Data.GetScoreBoosterCount());
        _f.ToRun();
        GameHarness h = _f.Run.Harness;
        GameManager gm = _f.Game;
        h.RunUntil(() => _f.Run.Gui.inGameRightPanel_ScoreBooster is { ActiveInHierarchy: true }, h.FramesOf(3), "no score booster button");
        h.Press(ClickType.ActivateScoreBooster);
        // he falls at once and the player hurries on: no thanks, then the next run
        gm.gameOver(GameOverType.Pit, true, null, true);
        h.RunUntil(() => gm.isReviveActive, h.FramesOf(2), "no revive offer");
        h.Press(ClickType.ClearReviveTimer);
        h.RunUntil(() => _f.Run.Gui.guiState == GUIState.EndGame, h.FramesOf(1), "no results");
        if (home)
        {
            h.Press(ClickType.MainMenu);
            _f.Run.ToMenu();
            h.Press(ClickType.PlaceholderTutorial);
        }
        else h.Press(ClickType.Restart);
        h.RunUntil(() => gm.gameActive && _f.Run.Gui.guiState == GUIState.InGame, h.FramesOf(10), "the next run never started");
        h.RunSeconds(3);
        Assert.Equal(1f, _f.Data.scoreMult);
        Assert.Equal("x1", _f.Top.Multiplier!.Text);
    }

    [Theory]
    [InlineData("shop_shield", "shield")]
    [InlineData("shop_coinmagnet", "magnet")]
    [InlineData("shop_double coin", "coin_doubler")]
    [InlineData("shop_speedboost", "speed_boost")]
    [InlineData("Megaheadstart", "mega_head_start")]
    [InlineData("shop_headstart", "head_start")]
    [InlineData("shop_megaheadstart", "mega_head_start")]
    [InlineData("Shop_Jepack", "jetpack")]
    [InlineData("Sledge", "jetpack")]          // the festival sleigh flies on the jet pack's timer
    [InlineData("Hoverboard", "hoverboard")]
    [InlineData("something_new", "something_new")]
    public void The_managers_timer_icons_map_to_the_hud_sprites(string icon, string sprite) => Assert.Equal(sprite, TopLeftPanel.TimerSprite(icon));

    [Fact]
    public void The_high_score_flash_shows_once_when_the_run_passes_the_best_and_goes_after_4_seconds()
    {
        _f.Data.setHighScore(30);
        _f.ToRun();
        Assert.False(_f.Top.HighScoreShowing);
        int shows = 0;
        bool was = false;
        for (int i = 0; i < 60 * 20; i++)
        {
            RunFrames(1);
            bool now = _f.Top.HighScoreShowing;
            if (now && !was) shows++;
            was = now;
        }
        Assert.True(_f.Data.getScore(false) > 30);
        Assert.Equal(1, shows);
        Assert.False(_f.Top.HighScoreShowing, "the flash goes again");
    }

    [Fact]
    public void A_stored_best_of_1_never_flashes()
    {
        _f.Data.setHighScore(1);
        _f.ToRun();
        RunFrames(300);
        Assert.False(_f.Top.HighScoreShowing);
    }

    [Fact]
    public void A_running_hud_allocates_nothing_per_frame()
    {
        _f.ToRunPastStartUp();
        _f.Top.Active_Powerup("shield", 30f);
        _f.Game.isBossFightActive = true;
        AIBrain.instance!.health = 100;
        AIBrain.instance.currentHealth = 40;
        _f.Top.UpdatePanjaFill();
        RunFrames(120, 2.7f);
        // The frames' own bytes: a worker's reply is let land before each frame (as on a device,
        // where frames do not outrun it), and that wait is not the frame's. The frames that
        // allocated are named in the failure, with the work out on workers before each: a fault
        // seen once says where it was. A frame a collection began in is read as FrameAllocations says.
        var frames = new FrameAllocations();
        for (int i = 0; i < 600; i++)
        {
            _f.Run.Harness.AwaitReplies();
            int at = i, outstanding = WorkerWait.Outstanding();
            frames.Frame(() =>
            {
                if (at % 50 == 0) _f.Data.addToCoins(1);
                RunFrame(2.7f);
            }, () => $"{at} (frame {Time.FrameCount}), {outstanding} out on workers");
        }
        Assert.True(_f.Top.panjaFillBar!.Value > 0f);
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }
}
