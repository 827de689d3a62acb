/*
 * Checks approaching cars, coin arcs, lane lists and the stumble box on objects placed by hand,
 * with time moved on by stepping the headless host. World builds the fixture, one platform and a
 * disabled PlayerController, and Car lays a car on that platform. The tests then move the hero or
 * set its speed, run frames and read the state back. Whoever calls World owns the fixture it
 * returns and disposes it through a using. The arc table, the lane lists and the stumble box call
 * their calculation directly and need no fixture.
 */
namespace Brakkon.Tests.TrackContent;

/// <summary>Vehicles that drive at the hero across pauses, the coin arcs over jumps, and the lanes of a collidable.</summary>
public class MovingAndArcTests
{
    /// <summary>
    /// Common origin of the hand-placed platform, hero, cars and coin groups. Positions are written
    /// as offsets from it, so the distances between them hold wherever it lies.
    /// </summary>
    private static readonly Vector3 Yard = new(0f, 300f, 0f);

    private static (ContentFixture F, PlatformObject Platform, PlayerController Hero) World()
    {
        var f = new ContentFixture(hero: false);
        f.Host.Step();
        var platform = (PlatformObject)f.Manager.objectFromPool(0, ObjectType.Platform)!;
        platform.orient(Yard, Quaternion.Identity);
        platform.activate();
        var hero = new GameObject("Hero") { Layer = TrackLayers.Player };
        // 200 behind the platform origin keeps a car at z 10 idle, as the gap is 210. Tests wake
        // the car by moving the hero up to a gap of 40 or 30.
        hero.Transform.Position = Yard + new Vector3(0f, 0f, -200f);
        PlayerController controller = hero.AddComponent<PlayerController>();
        controller.Enabled = false; // placed by the test; only its position and speed are read
        return (f, platform, controller);
    }

    /// <summary>
    /// Lays a car at z along the platform. Passing reuse skips the pool and lays that same instance
    /// again, which is how a second pass of one object is tested. The cast needs obstacle template
    /// 4 to be a MovingObstacleObject and throws otherwise.
    /// </summary>
    private static MovingObstacleObject Car(ContentFixture f, PlatformObject platform, float z, MovingObstacleObject? reuse = null)
    {
        MovingObstacleObject car = reuse ?? (MovingObstacleObject)f.Manager.objectFromPool(4, ObjectType.Obstacle)!;
        car.orient(platform, Yard + new Vector3(0f, 0f, z), QuaternionEx.LookRotation(Vector3Ex.Forward));
        InfiniteObject.ActiveRecursively(car.getTransform(), true);
        // Set last, so the car's place on the platform is exactly (0, 0, z) whatever orient worked
        // out.
        car.getTransform().LocalPosition = new Vector3(0f, 0f, z);
        return car;
    }

    /// <summary>
    /// With the hero at -200 five frames leave the car idle; at -30 the gap is 40 and three frames
    /// are enough to start it.
    /// </summary>
    [Fact]
    public void A_car_starts_when_the_hero_comes_near_and_holds_still_across_a_pause()
    {
        var (f, platform, hero) = World();
        using var _ = f;
        MovingObstacleObject car = Car(f, platform, 10f);
        f.Host.RunFrames(5);
        Assert.False(car.moving);
        hero.Transform.Position = Yard + new Vector3(0f, 0f, -30f);
        f.Host.RunFrames(3);
        Assert.True(car.moving);
        f.Game.pauseGame(true);
        float z = car.getTransform().Position.Z;
        f.Host.RunFrames(30);
        // Exact equality: even a small drift during the 30 paused frames (one second at 1/30 s)
        // fails.
        Assert.Equal(z, car.getTransform().Position.Z);
        f.Game.pauseGame(false);
        f.Host.RunFrames(30);
        Assert.True(car.moving);
        // The car drives towards lower z, to meet the hero. It must cover more than 4 units in the
        // second after the pause.
        Assert.True(car.getTransform().Position.Z < z - 4f, "the car drives on after the pause");
    }

    [Fact]
    public void A_pause_never_sets_an_idle_car_going_and_recycled_cars_still_pause()
    {
        var (f, platform, hero) = World();
        using var _ = f;
        MovingObstacleObject car = Car(f, platform, 10f);
        f.Host.RunFrames(2);
        // Pause and resume follow each other with no frame between, while the hero is still out of
        // range. Resuming must bring back the state before the pause, not simply set the car
        // moving.
        f.Game.pauseGame(true);
        f.Game.pauseGame(false);
        f.Host.RunFrames(10);
        Assert.False(car.moving);
        Vector3 idle = car.getTransform().Position;
        Assert.Equal(idle, car.getTransform().Position);

        // Back to the pool and laid again: the new pass listens to pauses too.
        car.collidableDeactivation();
        Assert.False(car.isActive());
        MovingObstacleObject again = Car(f, platform, 10f, reuse: car);
        // The gap is now 30, so the recycled car starts by itself before the pause is tried on it.
        hero.Transform.Position = Yard + new Vector3(0f, 0f, -20f);
        f.Host.RunFrames(3);
        Assert.True(again.moving);
        f.Game.pauseGame(true);
        float z = again.getTransform().Position.Z;
        f.Host.RunFrames(20);
        Assert.Equal(z, again.getTransform().Position.Z);
        f.Game.pauseGame(false);
    }

    [Fact]
    public void A_car_that_runs_into_another_obstacle_stops_for_good()
    {
        var (f, platform, hero) = World();
        using var _ = f;
        var barrier = (ObstacleObject)f.Manager.objectFromPool(0, ObjectType.Obstacle)!;
        // The barrier at z 2 stands between the car at 10 and the hero at -30, so the car reaches
        // it on its way.
        barrier.orient(platform, Yard + new Vector3(0f, 0f, 2f), Quaternion.Identity);
        InfiniteObject.ActiveRecursively(barrier.getTransform(), true);
        barrier.getTransform().LocalPosition = new Vector3(0f, 0f, 2f);
        MovingObstacleObject car = Car(f, platform, 10f);
        hero.Transform.Position = Yard + new Vector3(0f, 0f, -30f);
        f.Host.RunSeconds(3);
        Assert.True(car.bHasHitAnotherObstacle);
        Assert.False(car.moving);
        // A resume could set the car going again; the collision has to outlast it.
        f.Game.pauseGame(true);
        f.Game.pauseGame(false);
        f.Host.RunFrames(10);
        Assert.False(car.moving);
    }

    /// <summary>
    /// Each row fits T = 2 * jump / g and S = v * T. For the first, 2 * 10 / 30 = 0.6667 s and 17 *
    /// 0.6667 = 11.33. The trampoline and skate ramp rows end with a gravity below the 30 passed in
    /// (27.79 and 28.33), so their jumps last longer. The fraction cuts only the number of coins:
    /// half of N = 7 gives 3, the whole part of 3.5, while T, S and N stay as they were.
    /// </summary>
    [Theory]
    [InlineData(17f, 10f, AutoJumperType.None, 1f, 0.6667f, 11.33f, 30f, 7, 7)]
    [InlineData(17f, 10f, AutoJumperType.Trampoline, 1f, 0.7196f, 12.23f, 27.79f, 8, 8)]
    [InlineData(17f, 10f, AutoJumperType.None, 0.5f, 0.6667f, 11.33f, 30f, 7, 3)]
    [InlineData(23f, 10f, AutoJumperType.SkateRamp, 1f, 0.7058f, 16.23f, 28.33f, 10, 10)]
    public void The_arc_spans_the_jump_at_the_heros_speed(float v, float jump, AutoJumperType jumper, float fraction, float T, float S, float g, int n, int count)
    {
        var arc = JumpCoinGroup.Arc(v, jump, 30f, jumper, fraction);
        Assert.Equal(T, arc.T, 3);
        Assert.Equal(S, arc.S, 1);
        Assert.Equal(g, arc.Gravity, 1);
        Assert.Equal(n, arc.N);
        Assert.Equal(count, arc.Count);
    }

    [Theory]
    [InlineData(10, 20f, 20f, 0)]  // an ordinary jump: coins from the take-off point
    [InlineData(10, 40f, 23f, 0)]  // a faster hero still gets the arc for 23
    [InlineData(11, 17f, 17f, 1)]  // beside a trampoline the first coin would sit in it
    public void Laid_coins_lie_on_the_jump_curve(int template, float heroSpeed, float arcSpeed, int first)
    {
        var (f, platform, hero) = World();
        using var _ = f;
        // forwardSpeed is a distance per frame, so a speed of 20 is stored as 20 / 30 = 0.667 at
        // this frame length. It must be set before the group is laid, because the group takes its
        // arc speed from the hero then.
        hero.forwardSpeed = heroSpeed * Time.DeltaTime;
        var group = (JumpCoinGroup)f.Manager.objectFromPool(template, ObjectType.Coin)!;
        InfiniteObject.ActiveRecursively(group.getTransform(), true);
        group.orient(platform, Yard, Quaternion.Identity);
        Assert.Equal(arcSpeed, group.playerSpeed);
        var arc = JumpCoinGroup.Arc(arcSpeed, group.jumpVelocity, 30f, group.jumperType, group.curveFraction);
        List<CoinObject> coins = Enumerable.Range(0, group.getTransform().ChildCount).Select(i => group.getTransform().GetChild(i).GameObject.GetComponent<CoinObject>()).OfType<CoinObject>().ToList();
        // A skipped first coin makes the row one shorter; the others keep their places on the
        // curve.
        Assert.Equal(arc.Count - first, coins.Count);
        Vector3 origin = group.getTransform().Position;
        for (int k = 0; k < coins.Count; k++)
        {
            // Coins are evenly spaced in time, not along the curve. With first = 1 the coin at k =
            // 0 belongs to t = T / N instead of the take-off at t = 0.
            float t = (k + first) * arc.T / arc.N;
            Vector3 d = coins[k].getTransform().Position - origin;
            Assert.Equal(arcSpeed * t, d.Z, 3);
            // Height under constant gravity, measured from the group's own position: it rises with
            // jumpVelocity and falls by half of gravity times t squared.
            Assert.Equal(group.jumpVelocity * t - group.gravity * 0.5f * t * t, d.Y, 3);
            Assert.Equal(14, coins[k].getLocalIndex());
        }
        // The platform leaving takes the group and its coins back to their pools.
        Vector3[] laidFirst = coins.Select(c => c.getTransform().Position - origin).ToArray();
        platform.deactivate();
        Assert.False(group.isActive());
        Assert.All(coins, c => Assert.False(c.isActive()));
        // Laid again, the same group draws the same arc (a launcher's flattening does not pile up).
        platform.orient(Yard, Quaternion.Identity);
        platform.activate();
        group.orient(platform, Yard, Quaternion.Identity);
        InfiniteObject.ActiveRecursively(group.getTransform(), true);
        // Only active children count, so a coin that was given back but still hangs under the
        // group is not taken for a laid one.
        var again = Enumerable.Range(0, group.getTransform().ChildCount).Select(i => group.getTransform().GetChild(i).GameObject.GetComponent<CoinObject>()).OfType<CoinObject>().Where(c => c.isActive()).ToList();
        Assert.Equal(laidFirst.Length, again.Count);
        for (int k = 0; k < laidFirst.Length; k++) Assert.Equal(laidFirst[k].Y, (again[k].getTransform().Position - group.getTransform().Position).Y, 3);
    }

    /// <summary>
    /// No PlayerController exists in this scene, so the speed comes from the fallback and not from
    /// a hero.
    /// </summary>
    [Fact]
    public void Without_a_hero_the_arc_is_made_for_17()
    {
        using var f = new ContentFixture(hero: false);
        Assert.Equal(17f, JumpCoinGroup.PlayerSpeedNow());
    }

    /// <summary>
    /// Offsets are -1, 0 and 1 for left, centre and right; each bit number is the offset plus 1,
    /// and the mask sums 1 &lt;&lt; bit. Left and right give bits 0 and 2, so 1 + 4 = 5. With no
    /// lane allowed both lists are empty and the mask is 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, new int[0], new int[0], 0)]
    [InlineData(false, false, true, new[] { 1 }, new[] { 2 }, 4)]
    [InlineData(true, false, true, new[] { -1, 1 }, new[] { 0, 2 }, 5)]
    [InlineData(true, true, true, new[] { -1, 0, 1 }, new[] { 0, 1, 2 }, 7)]
    public void A_collidable_lists_its_lanes(bool left, bool centre, bool right, int[] offsets, int[] bits, int mask)
    {
        GameObject asset = GameObject.CreateAsset("Lanes");
        CollidableObject c = asset.AddComponent<CollidableObject>();
        c.canSpawnInLeftSlot = left; c.canSpawnInCenterSlot = centre; c.canSpawnInRightSlot = right;
        // The lists are worked out from the three flags, so this call has to come after they are
        // set.
        c.determineSlotPositions();
        Assert.Equal(offsets, c.slotPositions);
        Assert.Equal(bits, c.slotPositionsPow);
        Assert.Equal(mask, c.getSlotPositionsMask());
    }

    /// <summary>
    /// The box centre is 10 + 0.5 = 10.5 and its half depth 2 / 2 = 1, which gives 9.5 to 11.5 with
    /// both ends inside.
    /// </summary>
    [Theory]
    [InlineData(9.5f, true)]
    [InlineData(11.5f, true)]
    [InlineData(9.49f, false)]
    [InlineData(11.51f, false)]
    public void The_stumble_box_holds_both_ends(float z, bool inside)
    {
        GameObject go = new("Stumble");
        ObstacleObject o = go.AddComponent<ObstacleObject>();
        go.Transform.Position = new Vector3(0f, 0f, 10f);
        o.stumbleBoundCenter = new Vector3(0f, 0f, 0.5f);
        o.stumbleBoundSize = new Vector3(2f, 1f, 2f);
        Assert.Equal(inside, o.CheckZBound(z));
        // Created without a fixture, so the test has to remove the object itself.
        EngineObject.Destroy(go);
    }
}
