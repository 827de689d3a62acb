/*
 * Plays the hero on the real track and checks what he gathers there: one jet pack flight from
 * pick-up to landing, the size and lane pattern of the sky-coin trail, and a three-minute run
 * whose coins and tokens must be banked once. PickupSeeker, added to the hero in the flight and
 * the long run, steers him towards pick-ups or sky coins. The two trail tests drive
 * FlyCoinsManager directly, and the one on lanes spawns no coins at all. Totals are noted before
 * the action and compared as differences afterwards.
 */
namespace Brakkon.Tests.PowerUps;

/// <summary>The hero on the level design's track with its content: flights, the sky-coin trail, and a run of pick-ups.</summary>
public class TrackPickupRunTests : IDisposable
{
    private readonly PowerUpFixture _f = new(realTrack: true);
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Index 4 gives the jet pack, which the flight test confirms by its type. The position is set
    /// after activate, so the pick-up ends up at the given point; laid at the hero's chest, it is
    /// taken within two frames.
    /// </summary>
    private PowerUpObject LayFromPool(int powerUpIndex, Vector3 at)
    {
        var pickup = (PowerUpObject)InfiniteObjectManager.instance!.objectFromPool(powerUpIndex, ObjectType.PowerUp)!;
        pickup.activate();
        pickup.getTransform().Position = at;
        return pickup;
    }

    [Fact]
    public void A_jet_pack_lifts_the_hero_lays_the_sky_coins_he_collects_and_lands_him_on_the_road()
    {
        _f.Run.ToRun();
        _f.Game.godMode = true;
        _f.Hero.GameObject.AddComponent<PickupSeeker>();
        _f.Host.RunSeconds(1);
        // The height on the road before take-off, against which the landing is checked to the
        // nearest whole unit.
        float road = _f.Hero.Transform.Position.Y;
        PowerUpObject jet = LayFromPool(4, _f.Chest);
        Assert.Equal(PowerUpTypes.JetPack, jet.powerUpType);
        _f.Host.RunFrames(2);
        PowerUpManager pm = _f.Manager;
        FlyCoinsManager sky = FlyCoinsManager.instance!;
        Assert.Equal(PowerUpTypes.JetPack, pm.activePowerUp);
        Assert.False(jet.GameObject.ActiveSelf, "the pick-up leaves the track");
        // 13.8 u/s for the jet pack's 8 s at level 0: 110.4 / 6.15 = 17, so 18 groups
        Assert.Equal(18, sky.skyCoins.Count);
        Assert.All(sky.skyCoins, g => Assert.Equal(sky.spawnHeight, g.getTransform().Position.Y, 2));
        Assert.True(_f.Hero.WingsObj!.ActiveSelf);
        int coinsBefore = _f.Data.levelCoins;

        _f.Host.RunSeconds(2);
        Assert.True(_f.Hero.ActivateWings);
        Assert.True(_f.Hero.Transform.Position.Y > _f.Hero.ElevatedHeight - 0.5f, $"flying at {_f.Hero.Transform.Position.Y}");
        // Two seconds are already flown, so this runs out the rest of the duration and a tenth
        // more. The coins are settled before they are counted.
        _f.Host.RunSeconds(pm.activePowerUpData.duration - 2f + 0.1f);
        _f.SettleCoins();
        int skyCoins = _f.Data.levelCoins - coinsBefore;
        Assert.True(skyCoins >= 30, $"only {skyCoins} sky coins collected");
        // Coins gained since the pick-up must all be counted as wings coins too; a coin counted in
        // only one of the totals would set them apart.
        Assert.Equal(skyCoins, _f.Data.GetWingsCoins());

        // the time is up: the rig comes off, the trail goes back to its pools, he comes down
        Assert.False(_f.Hero.ActivateWings);
        Assert.False(_f.Hero.WingsObj!.ActiveSelf);
        Assert.Empty(sky.skyCoins);
        Assert.True(_f.Host.RunUntil(() => _f.Hero.onGround, pm.landingTime), "he never landed");
        Assert.Equal(road, _f.Hero.Transform.Position.Y, 0);
        // The jet pack stays the active power-up after he touches down. It gives way to None only
        // in the further landingTime + Blink_Time run below.
        Assert.Equal(PowerUpTypes.JetPack, pm.activePowerUp);
        _f.Host.RunSeconds(pm.landingTime + pm.Blink_Time);
        Assert.Equal(PowerUpTypes.None, pm.activePowerUp);
        Assert.False(_f.Game.portalCoinEntry);
        Assert.Empty(_f.Errors);
    }

    /// <summary>
    /// The count is the whole number of 6.15-unit steps in the distance, plus one: 61.5 gives 10 +
    /// 1, 6 gives 0 + 1, 6.15 gives 1 + 1. A distance of zero still lays one group.
    /// </summary>
    [Theory]
    [InlineData(61.5f, 11)]
    [InlineData(6f, 1)]
    [InlineData(6.15f, 2)]
    [InlineData(0f, 1)]
    public void A_flight_distance_gives_its_number_of_groups(float distance, int groups)
    {
        _f.Run.ToRun();
        FlyCoinsManager sky = FlyCoinsManager.instance!;
        // The number of groups must be set before SpawnSkyCoins, which lays that many;
        // ActivateSkyCoins(false) then empties the list again.
        sky.SetTotalCoinGroupsToSpawn(distance);
        sky.SpawnSkyCoins();
        Assert.Equal(groups, sky.skyCoins.Count);
        sky.ActivateSkyCoins(false);
        Assert.Empty(sky.skyCoins);
        Assert.All(_f.Hero.Transform.GetComponentsInChildren<CoinObject>(), c => Assert.False(c.collect));
    }

    [Fact]
    public void The_trail_runs_straight_three_groups_first_then_swerves_one_lane_at_a_time()
    {
        _f.Run.ToRun();
        FlyCoinsManager sky = FlyCoinsManager.instance!;
        var lanes = new List<FlyCoinsManager.eSlotPos>();
        var kinds = new List<int>();
        // Puts the lane and the straight count back to the start of a trail, as the checks below
        // rely on the first groups being the opening ones.
        sky.previousSlot = FlyCoinsManager.eSlotPos.NONE;
        sky.straightCount = 0;
        for (int i = 0; i < 60; i++)
        {
            // Read before GetNextGroup, which moves previousSlot on to the lane the new group ends
            // in.
            FlyCoinsManager.eSlotPos from = sky.previousSlot;
            int kind = sky.GetNextGroup();
            kinds.Add(kind);
            if (kind != FlyCoinsManager.StraightGroup)
            {
                FlyCoinsManager.eSlotPos to = sky.previousSlot;
                // Lanes are numbered 0, 1, 2 from the left, and a start from NONE counts as the
                // centre. Centre to right is 2 - 1 = 1 and must be a RightGroup; right to centre
                // is 1 - 2 = -1. A jump from left to right would give 2 and fail.
                int step = (to == FlyCoinsManager.eSlotPos.LEFT ? 0 : to == FlyCoinsManager.eSlotPos.CENTRE ? 1 : 2)
                           - (from is FlyCoinsManager.eSlotPos.LEFT ? 0 : from is FlyCoinsManager.eSlotPos.RIGHT ? 2 : 1);
                Assert.Equal(kind == FlyCoinsManager.RightGroup ? 1 : -1, step);
            }
            lanes.Add(sky.previousSlot);
        }
        Assert.Equal(new[] { 0, 0, 0 }, kinds.Take(3));
        Assert.NotEqual(0, kinds[3]);
        // every later straight run is one to three groups long
        int run = 0;
        // The first four groups are checked above: three straight and a swerve. From there a
        // swerve sets the count back to 0 and a fourth straight group in a row fails.
        foreach (int k in kinds.Skip(4))
        {
            if (k == 0) { run++; Assert.InRange(run, 1, 3); }
            else run = 0;
        }
    }

    [Fact]
    public void A_run_on_the_track_collects_power_ups_tokens_and_coins_and_banks_them_once()
    {
        _f.Run.ToRun();
        _f.Game.godMode = true;
        InfiniteObjectGenerator g = InfiniteObjectGenerator.instance!;
        // short windows, so a few minutes see several power-ups and collectibles
        g.powerUpsRange.min = 60; g.powerUpsRange.max = 120; g.powerUpsRange.Reset();
        g.collectibleRange.min = 120; g.collectibleRange.max = 240; g.collectibleRange.Reset();
        // the autoplay takes the junctions and dodges; the seeker goes for the pick-ups
        var autoplay = new GameObject("AutoPlayer");
        autoplay.AddComponent<AutoPlayer>();
        _f.Hero.GameObject.AddComponent<PickupSeeker>();
        PowerUpManager pm = _f.Manager;
        int tokens = _f.Data.GetReviveCount();
        int balance = _f.Data.GetTotalCoins();
        var seen = new HashSet<PowerUpTypes>();
        // 1800 steps of 0.1 s make 180 s of play, looked at ten times a second so that short-lived
        // power-ups are noticed too.
        for (int s = 0; s < 180 * 10; s++)
        {
            _f.Host.RunSeconds(0.1);
            if (pm.activePowerUp != PowerUpTypes.None) seen.Add(pm.activePowerUp);
        }
        Assert.True(pm.powerUpsCollected >= 4, $"{pm.powerUpsCollected} power-ups collected");
        Assert.True(seen.Count >= 3, "power-ups seen: " + string.Join(", ", seen));
        Assert.True(pm.tokensCollected + pm.mysteryBoxesCollected >= 1, "no collectible taken");
        // a token counts once, at once, in the balance
        Assert.Equal(tokens + pm.tokensCollected, _f.Data.GetReviveCount());
        Assert.Equal(pm.tokensCollected, _f.Data.levelCurrency);
        Assert.True(_f.Data.levelCoins > 50, $"{_f.Data.levelCoins} coins");

        EngineObject.Destroy(autoplay);
        _f.Game.gameOver(GameOverType.Pit, true, null, false);
        // Read after gameOver, so coins still on their way to the counter are included; the HUD
        // must have none left animating.
        int banked = _f.Data.levelCoins;
        Assert.Equal(balance + banked, _f.Data.GetTotalCoins());
        Assert.Equal(0, _f.CoinHud.getAnimatingCoins());
        Assert.Empty(_f.CoinHud.coinsToHero);
        // Three more seconds must leave the balance and the tokens unchanged, which shows nothing
        // is paid in a second time.
        _f.Host.RunSeconds(3);
        Assert.Equal(balance + banked, _f.Data.GetTotalCoins());
        Assert.Equal(tokens + pm.tokensCollected, _f.Data.GetReviveCount());
        Assert.Empty(_f.Errors);
    }
}

/// <summary>
/// Steers the hero into the lane of the nearest pick-up (or branded item) ahead, as a player chasing power-ups
/// would; while he flies, into the lane of the next sky coin.
/// </summary>
internal sealed class PickupSeeker : Behaviour
{
    /// <summary>
    /// Reused for each group to spare a new list every time, so it must be cleared before it is
    /// filled.
    /// </summary>
    private readonly List<CoinObject> _coins = new();

    protected override void Update()
    {
        PlayerController? hero = PlayerController.instance;
        // Steers on every fifth frame only, and not at all without a hero.
        if (hero is null || Time.FrameCount % 5 != 0) return;
        Transform? best = null;
        // How far ahead to look, 30 units in flight and 60 on the road. Consider shrinks it to
        // each candidate it accepts, so the nearest one is left at the end.
        float bestAhead = hero.ActivateWings ? 30f : 60f;
        if (hero.ActivateWings && FlyCoinsManager.instance is { } sky)
        {
            foreach (CollidableObject group in sky.skyCoins)
            {
                _coins.Clear();
                group.GameObject.GetComponentsInChildren(false, _coins);
                foreach (CoinObject c in _coins)
                    if (c.coinValue > 0 && !c.collect) Consider(hero, c.Transform, ref best, ref bestAhead);
            }
        }
        else
        {
            foreach (PowerUpObject p in EngineObject.FindObjectsOfType<PowerUpObject>())
                if (p.GameObject.ActiveInHierarchy) Consider(hero, p.Transform, ref best, ref bestAhead);
            foreach (AdItemObject a in EngineObject.FindObjectsOfType<AdItemObject>())
                if (a.GameObject.ActiveInHierarchy) Consider(hero, a.Transform, ref best, ref bestAhead);
        }
        if (best is null) return;
        // the target's lane: where it lies across the run, seen from the centre of the hero's target lane
        float slot = InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f;
        float across = hero.Transform.InverseTransformPoint(best.Position).X;
        float heroAcross = hero.Transform.InverseTransformPoint(hero.targetPosition).X;
        // Lanes run from -1 to 1. With lanes 2.5 apart, a target 5 to the left of lane 1 gives 1 -
        // 2 = -1; a target one lane beyond lane 1 gives 2, held to 1.
        int lane = Math.Clamp((int)hero.currentSlotPosition + (int)MathF.Round((across - heroAcross) / slot), -1, 1);
        hero.changeSlots((SlotPosition)lane, false);
    }

    private static void Consider(PlayerController hero, Transform t, ref Transform? best, ref float bestAhead)
    {
        float ahead = hero.Transform.InverseTransformPoint(t.Position).Z;
        // Drops what is behind or less than one unit ahead, too late to steer for, and what is
        // farther than the best so far. At equal distance the later candidate wins.
        if (ahead < 1f || ahead > bestAhead) return;
        bestAhead = ahead;
        best = t;
    }
}
