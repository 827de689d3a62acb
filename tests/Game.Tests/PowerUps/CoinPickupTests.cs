/*
 * Lays coins near the hero in a headless game, steps frames and checks how their worth reaches
 * DataManager's totals and the coin counter. In a run a touched coin first flies to the hero, then
 * an icon flies to the counter, and levelCoins rises when the icon lands; SettleCoins waits for
 * both flights to empty. The test runner builds a new instance, and so a new fixture, for each
 * case, so counters start afresh. A second class keeps the same flights going under the magnet and
 * measures the memory allocated per frame.
 */
namespace Brakkon.Tests.PowerUps;

/// <summary>Coins touched by the hero or pulled by the magnet: their value, their flight, their crediting.</summary>
public class CoinPickupTests : IDisposable
{
    private readonly PowerUpFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(PowerUpTypes.None, 1)]
    [InlineData(PowerUpTypes.DoubleCoin, 2)]
    [InlineData(PowerUpTypes.CoinMagnet, 1)]
    [InlineData(PowerUpTypes.Matki, 3)]
    public void A_touched_coin_is_worth_one_two_with_the_doubler_and_the_festival_value_in_its_flight(PowerUpTypes active, int worth)
    {
        _f.Run.ToRun();
        if (active != PowerUpTypes.None) _f.Game.activatePowerUp(active, true);
        int before = _f.Data.levelCoins;
        // Each coin gets three frames on the hero's chest, so its touch registers before the next
        // is laid. With the festival value the three coins add 3 * 3 = 9.
        for (int i = 0; i < 3; i++)
        {
            _f.LayCoin(_f.Chest);
            _f.Host.RunFrames(3);
        }
        _f.SettleCoins();
        Assert.Equal(before + 3 * worth, _f.Data.levelCoins);
        // No starting value is subtracted here, unlike levelCoins above, so this relies on the
        // counter starting at zero in a new fixture.
        Assert.Equal(3 * worth, _f.CoinHud.coinsCredited);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_coin_chimes_as_loud_after_a_jump_as_before_it()
    {
        _f.Run.ToRun();
        _f.Host.RunSeconds(8);      // the run's opening lines are over
        AudioManager a = AudioManager.instance!;
        AudioSource chime = a.soundEffectsAudio[1];
        // Reads the volume while the source is playing, so the value belongs to a sound in
        // progress and not to an idle source.
        float Chime()
        {
            _f.LayCoin(_f.Chest);
            Assert.True(_f.Host.RunUntil(() => chime.IsPlaying, 1), "the coin did not chime");
            return chime.Volume;
        }
        float before = Chime();
        // Pins the first chime to the full effects volume; otherwise two equally quiet chimes
        // would pass the comparison at the end.
        Assert.Equal(a.soundEffectsVolume, before);
        _f.Host.RunSeconds(1);
        // a jump sounds on the first two sources, its swish at half volume
        _f.Run.Harness.Swipe(GameHarness.Direction.Up);
        _f.Host.RunFrames(2);
        Assert.Equal(before, Chime());
    }

    [Fact]
    public void A_laid_coin_turns_by_its_speed_each_frame_and_follows_a_new_speed_at_once()
    {
        _f.Run.ToRun();
        CoinObject coin = _f.LayCoin(_f.Chest + new Vector3(0f, 0f, 30f)); // ahead of the hero, never touched
        Assert.True(_f.Host.RunUntil(() => coin.canRotate, 5), "the coin never started to spin");
        // The array is built before the loop overwrites rotationSpeed, so its last entry is still
        // the coin's own starting speed.
        foreach (float speed in new[] { coin.rotationSpeed, 90f, -45f, coin.rotationSpeed })
        {
            coin.rotationSpeed = speed;
            for (int i = 0; i < 3; i++)
            {
                Quaternion before = coin.Transform.LocalRotation;
                _f.Host.Step();
                // Computed after the step, so DeltaTime is that of the frame just run. A frame of
                // 0.02 s at speed 90 turns the coin 1.8 degrees about its local Y axis. No
                // tolerance is given, so the order of the multiplication matters.
                Quaternion expected = Quaternion.Normalize(before * QuaternionEx.Euler(0f, speed * Time.DeltaTime, 0f));
                Assert.Equal(expected, coin.Transform.LocalRotation);
            }
        }
        Assert.False(coin.collect);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_coin_flies_to_the_hero_then_its_icon_to_the_counter_and_only_then_counts()
    {
        _f.Run.ToRun();
        Assert.True(_f.Host.RunUntil(() => CoinGUICollection.InRunPose(_f.Game.cameraController!), 5), "the camera never reached its running pose");
        // Slightly above and ahead of the chest: close enough to be touched within two steps, yet
        // with some way left to fly when the flight is checked.
        CoinObject coin = _f.LayCoin(_f.Chest + new Vector3(0f, 0.3f, 0.4f));
        _f.Host.Step();
        _f.Host.Step();
        Assert.True(coin.collect, "touched, the coin flies to the hero");
        // The coin becomes a child of the hero, so it is carried along with him while it closes
        // in.
        Assert.Equal(_f.Hero.Transform, coin.Transform.Parent);
        Assert.Equal(0, _f.Data.levelCoins);
        Assert.True(_f.Host.RunUntil(() => _f.CoinHud.getAnimatingCoins() == 1, 2), "no icon flew to the counter");
        Assert.False(coin.GameObject.ActiveSelf);
        Assert.Equal(0, _f.Data.levelCoins);
        _f.SettleCoins();
        Assert.Equal(1, _f.Data.levelCoins);
        Assert.Equal(1, _f.Data.GetCentreCoins());
        // the icon goes back to its pool and is used again: the pool does not grow
        int icons = _f.CoinHud.pool.Count;
        _f.LayCoin(_f.Chest);
        Assert.True(_f.Host.RunUntil(() => _f.CoinHud.getAnimatingCoins() == 1, 2));
        // Read while the second icon is in the air: an unchanged count shows that it came from the
        // pool and was not added to it.
        Assert.Equal(icons, _f.CoinHud.pool.Count);
    }

    [Fact]
    public void The_run_ends_with_coins_in_flight_and_each_is_banked_once()
    {
        _f.Run.ToRun();
        _f.Host.RunUntil(() => CoinGUICollection.InRunPose(_f.Game.cameraController!), 5);
        int balance = _f.Data.GetTotalCoins();
        // Spaced 0, 0.2, 0.4 and 0.6 ahead, so the coins need not all be at the same stage when
        // the run ends.
        for (int i = 0; i < 4; i++) _f.LayCoin(_f.Chest + new Vector3(0f, 0f, 0.2f * i));
        _f.Host.RunFrames(2);
        // Guards the test itself: with nothing in flight, the banking checks below would prove
        // nothing about unfinished coins.
        Assert.True(_f.CoinHud.coinsToHero.Count + _f.CoinHud.getAnimatingCoins() > 0);
        _f.Game.gameOver(GameOverType.Pit, true, null, false);
        // No frame runs between gameOver and this check, so the coins still flying must be banked
        // within the call. The second stage, two seconds later, must not pay them again.
        Assert.Equal(balance + 4, _f.Data.GetTotalCoins());
        _f.Host.RunSeconds(2);
        _f.Game.gameOver_2(GameOverType.Pit);
        Assert.Equal(balance + 4, _f.Data.GetTotalCoins());
        Assert.Equal(4, _f.CoinHud.coinsCredited);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_magnet_pulls_the_coins_within_its_reach_and_no_others(bool magnet)
    {
        _f.Run.ToRun();
        if (magnet) _f.Game.activatePowerUp(PowerUpTypes.CoinMagnet, true);
        // Offsets here start from the hero's own position, not the chest. The first two coins lie
        // 2.5 to the side, within the pull; the others are too far ahead (12) or too far aside
        // (7.5).
        Vector3 hero = _f.Hero.Transform.Position;
        CoinObject sideLane = _f.LayCoin(hero + new Vector3(2.5f, 0.9f, 4f));
        CoinObject otherSide = _f.LayCoin(hero + new Vector3(-2.5f, 0.9f, 1f));
        CoinObject farAhead = _f.LayCoin(hero + new Vector3(0f, 0.9f, 12f));
        CoinObject wide = _f.LayCoin(hero + new Vector3(7.5f, 0.9f, 2f));
        _f.Host.RunFrames(3);
        _f.SettleCoins();
        // A collected coin is switched off, so inactive must match magnet. The row without the
        // magnet shows that the hero's body alone does not reach these coins.
        Assert.Equal(magnet, !sideLane.GameObject.ActiveSelf);
        Assert.Equal(magnet, !otherSide.GameObject.ActiveSelf);
        Assert.True(farAhead.GameObject.ActiveSelf, "out of reach ahead");
        Assert.True(wide.GameObject.ActiveSelf, "out of reach beside");
        Assert.Equal(magnet ? 2 : 0, _f.Data.levelCoins);
        if (magnet) Assert.Equal(2, _f.Data.GetMagnetCoins());
    }

    [Fact]
    public void A_coin_touched_by_the_hero_and_the_magnet_in_one_step_counts_once()
    {
        _f.Run.ToRun();
        _f.Game.activatePowerUp(PowerUpTypes.CoinMagnet, true);
        CoinObject coin = _f.LayCoin(_f.Chest);
        // both the hero's body and the pull volume overlap it; the magnet also calls it directly
        coin.collectCoin();
        coin.collectCoin();
        _f.Host.RunFrames(2);
        _f.SettleCoins();
        // The magnet does not raise a coin's worth, so one collection gives 1 and any repeated
        // collection would show as more.
        Assert.Equal(1, _f.Data.levelCoins);
    }

    [Fact]
    public void Coins_in_quick_succession_climb_the_melody_and_a_gap_starts_it_again()
    {
        _f.Run.ToRun();
        GameManager gm = _f.Game;
        var notes = new List<int>();
        // Fourteen coins cover the thirteen notes 0 to 12 and the wrap back to 0; the 0.2 s
        // between them is short enough to keep the melody climbing.
        for (int i = 0; i < 14; i++)
        {
            gm.coinsCollected();
            notes.Add(gm.coinCollectedSfxIndex);
            _f.Host.RunSeconds(0.2);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 0 }, notes);
        _f.Host.RunSeconds(1.5);
        gm.coinsCollected();
        // The last note was already 0, so a melody that had carried on would now give 1.
        Assert.Equal(0, gm.coinCollectedSfxIndex);
        // in a boss fight the melody holds its top note
        gm.coinMelodyConstant = true;
        // From note 0, twelve calls reach 12 and the other three must stay there; wrapping would
        // end on 2.
        for (int i = 0; i < 15; i++) gm.coinsCollected();
        Assert.Equal(12, gm.coinCollectedSfxIndex);
    }

    [Fact]
    public void A_coin_touched_outside_a_run_is_credited_at_once_without_flying()
    {
        _f.Run.ToMenu();
        CoinObject coin = _f.LayCoin(_f.Chest);
        _f.Host.RunFrames(2);
        Assert.False(coin.GameObject.ActiveSelf);
        Assert.False(coin.collect);
        Assert.Equal(0, _f.CoinHud.getAnimatingCoins());
        // The credit arrives with no icon in flight and without SettleCoins, so it does not depend
        // on the run's two flights.
        Assert.Equal(1, _f.CoinHud.coinsCredited);
    }
}

/// <summary>Coins collected again and again, with the magnet on, in steady play.</summary>
public class CoinSteadyStateTests : IDisposable
{
    private readonly PowerUpFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Taking_coins_and_flying_their_icons_allocates_nothing_once_warm()
    {
        _f.Run.ToRun();
        _f.Host.RunUntil(() => CoinGUICollection.InRunPose(_f.Game.cameraController!), 5);
        _f.Game.activatePowerUp(PowerUpTypes.CoinMagnet, true);
        var coins = new List<CoinObject>();
        // 2.5 aside and 3 ahead is off the hero's body but within the magnet's reach, so the pull
        // takes these coins.
        for (int i = 0; i < 6; i++) coins.Add(_f.LayCoin(_f.Chest + new Vector3(2.5f, 0f, 3f)));
        // Every eighth frame puts back at most one collected coin. Reusing the six objects keeps
        // coins coming without instantiating more during the measurement.
        void Relay(int frame)
        {
            if (frame % 8 != 0) return;
            foreach (CoinObject c in coins)
            {
                if (c.GameObject.ActiveSelf) continue;
                c.activate();
                c.Transform.Position = _f.Chest + new Vector3(2.5f, 0f, 3f);
                return;
            }
        }
        // 240 frames give up to 30 relays before measuring, so first-use allocations fall outside
        // the counted frames.
        for (int frame = 0; frame < 240; frame++) { Relay(frame); _f.Host.Step(); }
        int before = _f.Data.levelCoins;
        var frames = new FrameAllocations();
        // One delegate serves the whole loop, so converting the method does not create a new one
        // for each frame.
        Action step = _f.Host.Step;
        for (int frame = 0; frame < 300; frame++)
        {
            Relay(frame);
            // A for variable is shared by all iterations; the copy keeps each label on its own
            // frame number even if it is read later.
            int at = frame;
            frames.Frame(step, () => $"frame {at}");
        }
        // 300 frames offer 38 relays (0, 8, ... 296). Requiring more than 20 coins stops idle
        // frames from passing as allocation-free.
        Assert.True(_f.Data.levelCoins - before > 20, $"{_f.Data.levelCoins - before} coins taken");
        Assert.Equal(PowerUpTypes.CoinMagnet, _f.Manager.activePowerUp);
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }
}
