/*
 * Checks how long a power-up lasts and what ends it early: its own time, a second power-up or a
 * restart, with a pause holding the count. Each test calls ToRun first, starts a power-up through
 * activatePowerUp, then steps the host's clock with RunSeconds and reads the manager, the game and
 * the hero's effect objects between the steps. The waits are worked out from the duration the
 * manager reports, so the checks fall just before and just after each change. xUnit builds a new
 * instance, and so a new fixture, for each case.
 */
namespace Brakkon.Tests.PowerUps;

/// <summary>Durations by upgrade level, the end of a power-up, one at a time, and the pause.</summary>
public class PowerUpTimingTests : IDisposable
{
    private readonly PowerUpFixture _f = new();
    public void Dispose() => _f.Dispose();

    // upgrade id of the item, the level stored, the duration it gives (the shipped upgrade table)
    [Theory]
    [InlineData(PowerUpTypes.CoinMagnet, "1", 0, 10f)]
    [InlineData(PowerUpTypes.CoinMagnet, "1", 5, 20f)]
    [InlineData(PowerUpTypes.DoubleCoin, "2", 2, 14f)]
    [InlineData(PowerUpTypes.Invincibility, "3", 3, 16f)]
    [InlineData(PowerUpTypes.SpeedIncrease, "4", 1, 7f)]
    [InlineData(PowerUpTypes.SpeedIncrease, "4", 5, 12f)]
    [InlineData(PowerUpTypes.JetPack, "5", 4, 12f)]
    [InlineData(PowerUpTypes.Sleigh, "5", 0, 8f)]
    // a level beyond the table is held to its top, a broken negative one to its bottom
    [InlineData(PowerUpTypes.DoubleCoin, "2", 9, 20f)]
    [InlineData(PowerUpTypes.Invincibility, "3", -4, 10f)]
    // durations that are not upgraded
    [InlineData(PowerUpTypes.HeadStart, "1", 5, 5f)]
    [InlineData(PowerUpTypes.MegaHeadStart, "1", 5, 10f)]
    [InlineData(PowerUpTypes.Revive, "1", 5, 2.1f)]
    public void A_power_up_lasts_its_upgrade_levels_duration(PowerUpTypes type, string upgradeId, int level, float seconds)
    {
        _f.Run.ToRun();
        // The level is stored before the activation, so the duration read afterwards reflects it.
        // Level 9 for the doubler must give 20 s and level -4 for the shield 10 s.
        _f.Data.SetUpgradeLevel(upgradeId, level);
        _f.Game.activatePowerUp(type, true);
        Assert.Equal(type, _f.Manager.activePowerUp);
        Assert.Equal(seconds, _f.Manager.activePowerUpData.duration, 3);
        // Compared to one decimal only, where the duration itself is compared to three, which
        // leaves room for a little time having run.
        Assert.Equal(seconds, _f.Manager.GetRemainingTime(), 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_missions_read_the_same_upgrade_levels(int level)
    {
        _f.Run.ToRun();
        _f.Data.SetUpgradeLevel("1", level);
        // The two levels can't be equal, since they add up to 5, so reading one id in place of the
        // other fails in each case. The missions count from 0 where the ids start at "1": index 0
        // reads "1" and index 3 reads "4".
        _f.Data.SetUpgradeLevel("4", 5 - level);
        Assert.Equal(level, MissionManager.instance!.GetUpgradeLevel(0));
        Assert.Equal(5 - level, MissionManager.instance!.GetUpgradeLevel(3));
    }

    [Fact]
    public void A_shield_protects_for_its_time_and_a_tenth_blinks_at_the_end_and_keeps_the_hero_blinking_a_little_longer()
    {
        _f.Run.ToRun();
        PowerUpManager pm = _f.Manager;
        _f.Game.activatePowerUp(PowerUpTypes.Invincibility, true);
        float d = pm.activePowerUpData.duration;
        GameObject bubble = _f.Hero.powerUpEffectsList[(int)PowerUpTypes.Invincibility];
        Assert.True(bubble.ActiveSelf);
        // Stops 0.2 s before the blinking is due; the next 0.5 s ends 0.3 s into it.
        _f.Host.RunSeconds(d - pm.Blink_Time - 0.2f);
        Assert.True(pm.isPowerUpActive(PowerUpTypes.Invincibility));
        Assert.False(_f.Hero.blinkPlayer);
        _f.Host.RunSeconds(0.5f);
        Assert.True(pm.isPowerUpActive(PowerUpTypes.Invincibility));
        Assert.True(_f.Hero.blinkPlayer, "the last second blinks");
        // Now 0.3 s past the end: the power-up and its bubble are gone while the hero still
        // blinks. The last wait reaches Blink_Time + 0.4 s past the end, when that too must be
        // over.
        _f.Host.RunSeconds(pm.Blink_Time);
        Assert.Equal(PowerUpTypes.None, pm.activePowerUp);
        Assert.False(bubble.ActiveSelf);
        Assert.True(_f.Hero.blinkPlayer, "the after-blink keeps him safe");
        _f.Host.RunSeconds(pm.Blink_Time + 0.1f);
        Assert.False(_f.Hero.blinkPlayer);
        Assert.True(_f.Hero.IsVisible);
    }

    [Fact]
    public void A_second_power_up_ends_the_first_with_its_looks_and_runs_its_own_full_time()
    {
        _f.Run.ToRun();
        PowerUpManager pm = _f.Manager;
        _f.Game.activatePowerUp(PowerUpTypes.DoubleCoin, true);
        GameObject doubler = _f.Hero.powerUpEffectsList[(int)PowerUpTypes.DoubleCoin];
        Assert.True(doubler.ActiveSelf);
        _f.Host.RunSeconds(4);
        _f.Game.activatePowerUp(PowerUpTypes.CoinMagnet, true);
        Assert.False(doubler.ActiveSelf);
        Assert.Equal(PowerUpTypes.CoinMagnet, pm.activePowerUp);
        Assert.True(pm.Magnet);
        Assert.True(_f.Hero.magnetObject!.ActiveSelf);
        // the doubler's task does not come back to end the magnet early
        _f.Host.RunSeconds(pm.activePowerUpData.duration - 0.5f);
        Assert.Equal(PowerUpTypes.CoinMagnet, pm.activePowerUp);
        // Half a second was left, so this passes the magnet's end by half a second.
        _f.Host.RunSeconds(1f);
        Assert.Equal(PowerUpTypes.None, pm.activePowerUp);
        Assert.False(pm.Magnet);
        // The magnet shows in the manager, the game and the hero's own object, and all three must
        // be cleared together.
        Assert.False(_f.Game.isCoinMagnetActivated);
        Assert.False(_f.Hero.magnetObject!.ActiveSelf);
    }

    [Fact]
    public void A_pause_freezes_the_time_left_however_long_it_lasts()
    {
        _f.Run.ToRun();
        PowerUpManager pm = _f.Manager;
        _f.Game.activatePowerUp(PowerUpTypes.CoinMagnet, true);
        float d = pm.activePowerUpData.duration;
        _f.Host.RunSeconds(3);
        _f.Game.pauseGame(true, false, false);
        float left = pm.GetRemainingTime();
        Assert.Equal(d - 3f, left, 1);
        _f.Host.RunSeconds(60);
        Assert.Equal(left, pm.GetRemainingTime(), 3);
        Assert.Equal(PowerUpTypes.CoinMagnet, pm.activePowerUp);
        _f.Game.pauseGame(false, false, false);
        // Resuming may take a while, so the test waits up to 10 s for the pause flag to drop
        // before it counts on.
        Assert.True(_f.Host.RunUntil(() => !_f.Game._gamePaused, 10));
        _f.Host.RunSeconds(left - 0.4f);
        Assert.Equal(PowerUpTypes.CoinMagnet, pm.activePowerUp);
        // The first wait stopped 0.4 s short of the time left; this one goes 0.4 s beyond it.
        _f.Host.RunSeconds(0.8f);
        Assert.Equal(PowerUpTypes.None, pm.activePowerUp);
    }

    [Fact]
    public void A_restart_stops_every_power_up_and_its_looks()
    {
        _f.Run.ToRun();
        _f.Game.activatePowerUp(PowerUpTypes.Invincibility, true);
        _f.Game.restartGame(true);
        // No time is stepped after restartGame, so the power-up and its bubble must be gone by the
        // time that call returns.
        Assert.Equal(PowerUpTypes.None, _f.Manager.activePowerUp);
        Assert.False(_f.Hero.powerUpEffectsList[(int)PowerUpTypes.Invincibility].ActiveSelf);
        Assert.Empty(_f.Errors);
    }
}
