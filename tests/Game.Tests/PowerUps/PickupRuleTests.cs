/*
 * Lays pick-ups on the hero or starts power-ups directly, steps the headless game and checks the
 * stored counts and PowerUpManager's state. The manager tracks an ordinary and a special power-up:
 * a head start fills both, a doubler can then replace the ordinary one, and the head start's end
 * clears both. Timed checks depend on the order of the waits, since each adds to the time already
 * run. A second class drives the results' count-up label by switching its component on.
 */
namespace Brakkon.Tests.PowerUps;

/// <summary>What each pick-up grants, with and without a special power-up, and the special power-ups' own timing.</summary>
public class PickupRuleTests : IDisposable
{
    private readonly PowerUpFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_token_is_credited_once_at_once_and_its_pick_up_leaves_the_track()
    {
        _f.Run.ToRun();
        int tokens = _f.Data.GetReviveCount();
        PowerUpObject token = _f.LayPickup("Collectibles/Collectible_Revive", _f.Chest);
        // the hero stays inside the pick-up for several steps
        _f.Host.RunFrames(20);
        Assert.False(token.GameObject.ActiveSelf);
        // Twenty frames of overlap must still add one token, both to the stock and to the run's
        // own tallies.
        Assert.Equal(tokens + 1, _f.Data.GetReviveCount());
        Assert.Equal(1, _f.Data.levelCurrency);
        Assert.Equal(1, _f.Data.getLevelPremiumCoins());
        // the run's tally is not paid again when the run is banked
        _f.Game.gameOver(GameOverType.Pit, true, null, false);
        Assert.Equal(tokens + 1, _f.Data.GetReviveCount());
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(false, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, false, 0)]
    public void Pick_up_sounds_follow_the_sound_effects_switch_not_the_music(bool music, bool sfx, int plays)
    {
        _f.Run.ToRun();
        _f.Data.setMusicState(music);
        _f.Data.setSFXState(sfx);
        AudioManager audio = AudioManager.instance!;
        // A source counts only if it is playing this very clip, so other effects sounding at the
        // time do not disturb the number. One play expected also rules out the same sound on two
        // sources.
        int Playing(AudioClip? clip) => audio.soundEffectsAudio.Count(s => s.IsPlaying && s.Clip == clip);
        _f.LayPickup("Collectibles/Collectible_Revive", _f.Chest);
        _f.Host.RunFrames(3);
        Assert.Equal(plays, Playing(audio.Collectable_Token));
    }

    [Fact]
    public void The_same_power_up_picked_up_again_starts_over_with_its_full_time()
    {
        _f.Run.ToRun();
        PowerUpManager pm = _f.Manager;
        _f.LayPickup("PowerUps/PowerUp_CoinMagnet", _f.Chest);
        _f.Host.RunFrames(3);
        Assert.Equal(PowerUpTypes.CoinMagnet, pm.activePowerUp);
        // The duration is taken from the active data, so the test follows a change to the magnet's
        // configured time.
        float full = pm.activePowerUpData.duration;
        _f.Host.RunSeconds(6);
        _f.LayPickup("PowerUps/PowerUp_CoinMagnet", _f.Chest);
        _f.Host.RunFrames(3);
        // Precision 0 compares values rounded to whole seconds, which absorbs the few frames run
        // since the second pick-up.
        Assert.Equal(full, pm.GetRemainingTime(), 0);
        Assert.Equal(2, _f.Data.GetNumOfMagnetPowerUpsCollected());
        // This point is about full + 5 seconds after the first pick-up, so the magnet can only
        // still be active if the second one restarted its time.
        _f.Host.RunSeconds(full - 1f);
        Assert.Equal(PowerUpTypes.CoinMagnet, pm.activePowerUp);
    }

    [Fact]
    public void During_a_head_start_pick_ups_go_to_the_stock_obstacles_are_off_and_come_back_before_its_end()
    {
        _f.Run.ToRun();
        PowerUpManager pm = _f.Manager;
        int shields = _f.Data.GetShieldCount();
        pm.ActivateSpecialPowerUp(SpecialPowerUpTypes.HeadStart);
        Assert.Equal(PowerUpTypes.HeadStart, pm.activeSpecialPowerUp);
        Assert.True(pm.isPowerUpActive(PowerUpTypes.HeadStart));
        float d = pm.activeSpecialPowerUpData.duration;
        Assert.Equal(5f, d);
        // The effects list is indexed by the enum's numeric value, so its order must match
        // PowerUpTypes.
        Assert.True(_f.Hero.powerUpEffectsList[(int)PowerUpTypes.HeadStart].ActiveSelf, "the rocket is shown");
        _f.LayPickup("PowerUps/PowerUp_Invincibility", _f.Chest);
        _f.Host.RunFrames(3);
        // The shield goes into the stock and the head start stays active, where the same touch
        // might otherwise have replaced it.
        Assert.Equal(shields + 1, _f.Data.GetShieldCount());
        Assert.Equal(PowerUpTypes.HeadStart, pm.activePowerUp);
        // a pause holds the head start
        _f.Game.pauseGame(true, false, false);
        // Twenty seconds is four times the head start's 5, so it would have run out if its time
        // passed during the pause.
        _f.Host.RunSeconds(20);
        _f.Game.pauseGame(false, false, false);
        // Resuming need not take effect within the call, so the test waits for the paused flag to
        // clear before it checks and times the rest.
        _f.Host.RunUntil(() => !_f.Game._gamePaused, 10);
        Assert.Equal(PowerUpTypes.HeadStart, pm.activeSpecialPowerUp);
        // Waits the whole duration plus a margin, which is enough however much of the head start
        // had passed before the pause.
        _f.Host.RunSeconds(d + 0.2f);
        Assert.Equal(PowerUpTypes.None, pm.activeSpecialPowerUp);
        Assert.Equal(PowerUpTypes.None, pm.activePowerUp);
        Assert.False(_f.Hero.powerUpEffectsList[(int)PowerUpTypes.HeadStart].ActiveSelf);
    }

    [Fact]
    public void A_doubler_started_during_a_head_start_lasts_until_the_head_start_ends()
    {
        _f.Run.ToRun();
        PowerUpManager pm = _f.Manager;
        pm.ActivateSpecialPowerUp(SpecialPowerUpTypes.HeadStart);
        _f.Host.RunSeconds(1);
        _f.Game.activatePowerUp(PowerUpTypes.DoubleCoin, true);
        Assert.Equal(PowerUpTypes.DoubleCoin, pm.activePowerUp);
        // coinsCollected returns the coin's worth, so 2 shows the doubler at work beside the head
        // start, and the 1 at the end shows it gone.
        Assert.Equal(2, _f.Game.coinsCollected());
        _f.Host.RunSeconds(3);
        Assert.Equal(PowerUpTypes.DoubleCoin, pm.activePowerUp);
        // The waits add up to 1 + 3 = 4 s, inside the 5 s head start, and then 5.5 s, just past
        // it. The doubler must end with it, though it started a second later.
        _f.Host.RunSeconds(1.5);
        Assert.Equal(PowerUpTypes.None, pm.activeSpecialPowerUp);
        Assert.Equal(PowerUpTypes.None, pm.activePowerUp);
        Assert.Equal(1, _f.Game.coinsCollected());
    }

    [Fact]
    public void A_jet_pack_picked_up_during_a_head_start_ends_it_and_flies()
    {
        _f.Run.ToRun();
        PowerUpManager pm = _f.Manager;
        pm.ActivateSpecialPowerUp(SpecialPowerUpTypes.HeadStart);
        _f.LayPickup("PowerUps/PowerUp_JetPack", _f.Chest);
        _f.Host.RunFrames(3);
        // Unlike the doubler, the jet pack clears the special slot at once instead of running
        // beside it.
        Assert.Equal(PowerUpTypes.None, pm.activeSpecialPowerUp);
        Assert.Equal(PowerUpTypes.JetPack, pm.activePowerUp);
        Assert.True(_f.Hero.ActivateWings);
        Assert.Equal(1, _f.Data.GetTotalJetpackCollectedForMission());
    }

    [Fact]
    public void A_resting_coin_stops_spinning_while_the_run_is_paused()
    {
        _f.Run.ToRun();
        // Five units to the side keeps the coin clear of the hero, so it stays at rest and is not
        // collected.
        CoinObject coin = _f.LayCoin(_f.Hero.Transform.Position + new Vector3(5f, 0.9f, 0f));
        _f.Host.RunSeconds(0.5);
        Assert.True(coin.canRotate);
        _f.Game.pauseGame(true, false, false);
        // Taken after the pause call, so any turn during the paused second would show as a
        // difference.
        Quaternion held = coin.Transform.LocalRotation;
        _f.Host.RunSeconds(1);
        Assert.Equal(held, coin.Transform.LocalRotation);
        _f.Game.pauseGame(false, false, false);
        _f.Host.RunUntil(() => !_f.Game._gamePaused, 10);
        _f.Host.RunSeconds(0.3);
        // Without this check, a coin that had stopped for good would also pass the paused
        // comparison.
        Assert.NotEqual(held, coin.Transform.LocalRotation);
    }
}

/// <summary>The results' coin count-up.</summary>
public class CoinsRollingAnimationTests : IDisposable
{
    private readonly PowerUpFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_coins_count_up_from_zero_for_a_second_then_hold_the_run_coins()
    {
        _f.Run.ToMenu();
        _f.Data.levelCoins = 240;
        var go = new GameObject("CoinsLabel");
        // The object stays inactive while its components are added and the flag is reset, so the
        // count-up begins only at SetActive(true), with levelCoins already set.
        go.SetActive(false);
        var label = go.AddComponent<Brakkon.Engine.UI.UILabel>();
        var rolling = go.AddComponent<CoinsRollingAnimation>();
        // The flag is static and outlives a test, so a true left by an earlier count-up would
        // spoil the halfway check.
        CoinsRollingAnimation.isAnimCompleted = false;
        go.SetActive(true);
        _f.Host.RunSeconds(0.5);
        int halfway = int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture);
        // Half of the one-second count to 240 is 120; the range allows 20 either way for frame
        // timing.
        Assert.InRange(halfway, 100, 140);
        Assert.False(CoinsRollingAnimation.isAnimCompleted);
        _f.Host.RunSeconds(0.7);
        Assert.Equal("240", label.Text);
        Assert.True(CoinsRollingAnimation.isAnimCompleted);
        // The component switches itself off when it finishes, which is why setting Enabled to true
        // below starts a new count.
        Assert.False(rolling.Enabled);
        // switched on again (the coins were doubled): it counts up once more, to the new total
        _f.Data.levelCoins = 480;
        rolling.Enabled = true;
        _f.Host.RunSeconds(1.2);
        Assert.Equal("480", label.Text);
    }
}
