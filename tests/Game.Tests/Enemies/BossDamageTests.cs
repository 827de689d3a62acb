/*
 * Checks what hits do to the boss's health, the HUD meter and the hero's controls, and how the
 * boss number returns to 1 when a run ends or is left. Both tests switch autoplay off, set the
 * state they need by hand and then call TakeDamage or the button clicks directly. Health and
 * controls change within the call, while the meter climbs over later frames and starts the
 * finishing move when full, so those effects are waited for.
 */
using Brakkon.Engine.UI;
using Brakkon;

namespace Brakkon.Tests.Enemies;

/// <summary>Hits on the boss: its health, the HUD's boss meter, and the finishing move the full meter starts.</summary>
public class BossDamageTests
{
    [Fact]
    public void Each_hit_fills_the_meter_the_last_one_takes_the_heros_controls_and_a_full_meter_starts_the_finishing_move()
    {
        // a joined player on a running ladder event
        using var f = new BossFixture(autoplay: false, beforeScene: () =>
        {
            // Progress and ladder are put in place before the scene starts and share the name
            // "Damage", so the manager comes up with this event already running and joined.
            Brakkon.Tests.Ladder.LadderFile.StoreProgress("Damage", eEventStatus.Running, 0, true);
            Brakkon.Tests.Ladder.LadderFile.Deliver(Brakkon.Tests.Ladder.LadderFile.Running("Damage", 3, 6));
        });
        f.Run.ToRun();
        Assert.Equal(("Damage", eEventStatus.Running), (BossFightLadderManager.Instance.BossLadder?.BFL_Configdata.m_name, BossFightLadderManager.Instance.Status));
        int ladder = BossFightLadderManager.Instance.Currentladderval;
        // The fight is declared by hand, without a portal. Obstacles are switched off so that
        // nothing on the track ends the run in the middle of the hits.
        f.Game.isBossFightActive = true;
        f.Generator.EnableAllObstacles(false);
        f.Brain.health = f.Brain.currentHealth = 3;
        // The hero leaves the centre lane first; otherwise the later check that the last hit sends
        // him to the centre would prove nothing.
        f.Run.SwipeRight();
        f.Run.Host.RunSeconds(0.5);
        TopLeftPanel hud = TopLeftPanel.instance!;
        UIProgressBar meter = hud.panjaFillBar!;

        f.Brain.TakeDamage();
        Assert.Equal(2, f.Brain.currentHealth);
        Assert.True(meter.GameObject.ActiveSelf);
        // One hit of three taken: (3 - 2) / 3. The bar glides there, so the value is awaited
        // within a small tolerance.
        Assert.True(f.Host.RunUntil(() => MathF.Abs(meter.Value - 1f / 3f) < 1e-4f, 3), $"the meter stands at {meter.Value}");
        Assert.False(f.Game.bDisableControlsAfterCollision);

        f.Brain.TakeDamage();
        f.Brain.TakeDamage();
        Assert.Equal(0, f.Brain.currentHealth);
        Assert.True(f.Game.bDisableControlsAfterCollision);
        Assert.Equal(SlotPosition.Center, f.Run.Hero.currentSlotPosition);
        // more hits on a beaten boss change nothing
        f.Brain.TakeDamage();
        Assert.Equal(0, f.Brain.currentHealth);

        // Read after the last hit but before the meter is full, so the step of one is tied to the
        // start of the finishing move.
        int bossval = BossDifficultyManager.Instance.bossval;
        Assert.True(f.Host.RunUntil(() => hud.isPanjaAttackActive, 5), "the full meter never started the finishing move");
        Assert.False(meter.GameObject.ActiveSelf);
        Assert.Equal(bossval + 1, BossDifficultyManager.Instance.bossval);
        Assert.Equal(ladder + 1, BossFightLadderManager.Instance.Currentladderval);
        Assert.False(f.Generator._SpawnEmptyPlatform);
        // the finishing blow pays the boss's coins
        int coins = DataManager.instance!.levelCoins;
        // At least the reward, not exactly: coins picked up from the track in the meantime count
        // in levelCoins too.
        Assert.True(f.Host.RunUntil(() => DataManager.instance.levelCoins >= coins + f.Game.GetBossFightReward(), 5), "the boss's coins were never paid");
    }

    [Fact]
    public void A_run_end_and_leaving_a_paused_run_put_the_boss_fight_number_back_to_the_first()
    {
        using var f = new BossFixture(autoplay: false);
        f.Run.ToRun();
        // A value other than 1, so that the reset can be seen.
        BossDifficultyManager.Instance.bossval = 4;
        f.Game.gameOver(GameOverType.Pit, true, null, false);
        Assert.True(f.Host.RunUntil(() => f.Run.Gui.guiState == GUIState.EndGame, 10), "the run never ended");
        Assert.Equal(1, BossDifficultyManager.Instance.bossval);

        Assert.True(GUIClickEventReceiver.OnClick(5));   // restart
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive && f.Game.shouldPlayerRun, 10));
        f.Host.RunSeconds(1);
        BossDifficultyManager.Instance.bossval = 3;
        Assert.True(GUIClickEventReceiver.OnClick(8));   // pause
        // One frame between the clicks lets each screen come up before its button is pressed.
        f.Host.Step();
        Assert.True(GUIClickEventReceiver.OnClick(72));  // the pause screen's Home
        f.Host.Step();
        Assert.True(GUIClickEventReceiver.OnClick(7));   // yes, leave the run for the menu
        f.Host.RunSeconds(1);
        Assert.Equal(1, BossDifficultyManager.Instance.bossval);
        Assert.Equal(0, f.Game.bossFightCount);
    }
}
