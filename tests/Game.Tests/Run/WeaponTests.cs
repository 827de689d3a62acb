/*
 * Tests two separate ways of shooting in a run. The first is the thrown disc: a tap or the space
 * key makes WeaponHandler launch the next entry of a fixed pool, which flies ahead and returns
 * after its time, and pausing holds both flight and time. The second is the hero's attack, which
 * either casts a ray within a reach or fires projectiles through a ProjectileManager that Arm adds
 * to him, with a reload, a fire delay and a pool that grows on demand. Obstacles are placed by
 * Ahead, and their collideWithPlayer flag tells whether they were broken.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Run;

/// <summary>The hero's throwing weapon through taps in a run, and his attack: the ray and the projectile shots.</summary>
public class WeaponTests : IDisposable
{
    private readonly RunFixture _f;

    public WeaponTests() => _f = new RunFixture();
    public void Dispose() => _f.Dispose();

    private WeaponHandler Handler => EngineObject.FindObjectOfType<WeaponHandler>()!;

    private void Tap()
    {
        _f.Host.Input.QueueTap(RunFixture.Centre);
        // Waits until the queued gesture has been consumed, for at most a second, then steps once
        // more so that the throw has taken effect when the caller looks.
        _f.Host.RunUntil(() => !_f.Host.Input.HasPendingGestures, 1);
        _f.Host.Step();
    }

    /// <summary>A copy of a track obstacle standing in the centre lane, some way ahead of the hero.</summary>
    private ObstacleObject Ahead(string template, float distance)
    {
        GameObject copy = EngineObject.Instantiate(Resources.Load<GameObject>(template)!);
        Vector3 hero = _f.Hero.Transform.Position;
        // X 0 is the centre lane, so the copy stands in the path of a hero who has not changed
        // lanes. The step after it lets the engine take up the new position before anything is
        // fired.
        copy.Transform.Position = new Vector3(0f, RunFixture.Ground, hero.Z + distance);
        _f.Host.Step();
        return copy.GetComponent<ObstacleObject>()!;
    }

    // Space is the keyboard's tap: the throw comes on the very frame the key goes down.
    private void SpaceKey()
    {
        _f.Host.Input.KeyPress(KeyCode.Space);
        _f.Host.Step();
    }

    /// <summary>
    /// The pool is used in a circle: with 3 entries the fourth tap comes back to entry 0, and with
    /// 1 entry each tap takes the same disc, flying or not.
    /// </summary>
    [Theory]
    [InlineData(3, 4, new[] { 0, 1, 2, 0 }, false)]
    [InlineData(1, 3, new[] { 0, 0, 0 }, false)]
    [InlineData(3, 4, new[] { 0, 1, 2, 0 }, true)]
    public void Taps_throw_the_pool_in_order_and_relaunch_an_entry_still_flying(int poolSize, int taps, int[] thrown, bool byKey)
    {
        // Set before the run starts, because the pool has already been filled to this size when
        // the run is on.
        Handler._NoOfThrowableObjects = poolSize;
        _f.ToRun();
        List<ThrowableObject> pool = Handler._PoolObjects;
        Assert.Equal(poolSize, pool.Count);
        Assert.All(pool, t => Assert.False(t.GameObject.ActiveSelf));
        for (int i = 0; i < taps; i++)
        {
            // Gives the previous disc a few frames to get ahead of the hero, so that a relaunch
            // shows as a jump back.
            _f.Host.RunFrames(3);
            float before = pool[thrown[i]].Transform.Position.Z;
            if (byKey) SpaceKey(); else Tap();
            ThrowableObject t = pool[thrown[i]];
            Assert.Equal(ThrowableObject.eWeaponState.Active, t.WeaponState);
            Assert.True(t.GameObject.ActiveSelf);
            // launched from the hero at the throwable's own height above his feet
            Assert.InRange(t.Transform.Position.Z - _f.Hero.Transform.Position.Z, 0f, 3f);
            Assert.Equal(_f.Hero.Transform.Position.Y + t.WeaponHeight, t.Transform.Position.Y, 3);
            // Holds only in the pool of one, where the same entry is thrown twice running. The
            // disc outruns the hero, so a fresh launch from him lies behind where it had been.
            if (i > 0 && thrown[i] == thrown[i - 1]) Assert.True(t.Transform.Position.Z < before, "a second tap relaunches it from the hero");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_the_pause_button_pauses_and_throws_nothing_a_tap_on_the_road_throws(bool onPause)
    {
        _f.ToRun();
        // The screen's touches delivered after the run's own input has read them (a UI camera that
        // came in after the run began): the button's tap must still not throw, whatever the order.
        UICamera camera = UICamera.Current!;
        camera.Enabled = false;
        camera.GameObject.AddComponent<UICamera>();
        _f.Host.RunFrames(3);
        Vector2 at = RunFixture.Centre;
        if (onPause)
        {
            // Single fails the test unless exactly one visible pause button exists, so the tap
            // cannot land on a hidden one.
            GameObject pause = EngineObject.FindObjectsOfType<GUIClickEventReceiver>()
                .Single(r => r.clickType == ClickType.Pause && r.GameObject.ActiveInHierarchy && r.GetComponent<UIButton>() is not null).GameObject;
            at = GameHarness.ScreenPoint(pause.Transform);
        }
        _f.Host.Input.QueueTap(at);
        _f.Host.RunUntil(() => !_f.Host.Input.HasPendingGestures, 1);
        _f.Host.RunFrames(3);
        Assert.Equal(onPause, _f.Game._gamePaused);
        // The tap has one effect or the other: a paused game with no active disc, or a running
        // game with one.
        Assert.Equal(onPause ? 0 : 1, Handler._PoolObjects.Count(t => t.WeaponState == ThrowableObject.eWeaponState.Active));
    }

    [Fact]
    public void A_thrown_disc_flies_ahead_and_comes_back_to_the_pool_after_its_time()
    {
        _f.ToRun();
        Tap();
        ThrowableObject disc = Handler._PoolObjects[0];
        float z0 = disc.Transform.Position.Z;
        _f.Host.RunSeconds(0.5);
        // More than 10 units in half a second means the disc flies at over 20 a second.
        Assert.True(disc.Transform.Position.Z > z0 + 10f, "it flies along the hero's heading");
        Assert.True(_f.Host.RunUntil(() => !disc.GameObject.ActiveSelf, disc._resetTime + 0.5));
        Assert.Equal(ThrowableObject.eWeaponState.StandBy, disc.WeaponState);
        // Back in the pool the disc sits at its parent's origin, not where its flight ended.
        Assert.Equal(Vector3.Zero, disc.Transform.LocalPosition);
    }

    [Fact]
    public void A_paused_run_holds_a_thrown_disc_where_it_is()
    {
        _f.ToRun();
        Tap();
        ThrowableObject disc = Handler._PoolObjects[0];
        _f.Game.pauseGame(true, false);
        float z = disc.Transform.Position.Z;
        _f.Host.RunFrames(20);
        // Exact equality is meant: a paused disc may not drift at all.
        Assert.Equal(z, disc.Transform.Position.Z);

        // a pause longer than the disc's time: it is still there after, flies on and goes back only
        // once its time of play has passed
        _f.Host.RunSeconds(disc._resetTime + 1);
        Assert.True(disc.GameObject.ActiveSelf, "the disc went back to the pool during the pause");
        _f.Game.pauseGame(false, false);
        _f.Host.RunSeconds(0.2);
        Assert.True(disc.GameObject.ActiveSelf, "the disc went back to the pool on the resume");
        Assert.True(disc.Transform.Position.Z > z, "the disc did not fly on");
        // Part of the disc's time was spent before the pause and just after it, so what is left
        // must fit within one full reset time.
        Assert.True(_f.Host.RunUntil(() => !disc.GameObject.ActiveSelf, disc._resetTime), "the disc never went back");
    }

    [Fact]
    public void A_tap_throws_nothing_without_a_weapon_and_nothing_outside_a_run()
    {
        // In the menu the tap has no run to act in. The run started below then has its weapon
        // taken away, so the second tap fails for the other reason.
        _f.ToMenu();
        Tap();
        Assert.All(Handler._PoolObjects, t => Assert.False(t.GameObject.ActiveSelf));
        _f.Game.PlayGame();
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive, 10));
        _f.Game.WeaponObject = null;
        Tap();
        Assert.All(Handler._PoolObjects, t => Assert.False(t.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData("Track/Obstacles/17_Box", true)]
    [InlineData("Track/Obstacles/01_Barrier", false)]
    public void A_disc_stops_at_a_breakable_obstacle_and_leaves_it_as_it_is(string template, bool stops)
    {
        _f.ToRun();
        ObstacleObject obstacle = Ahead(template, 12f);
        Tap();
        ThrowableObject disc = Handler._PoolObjects[0];
        // Long enough for the disc to reach an obstacle 12 ahead: it either ends at the box or is
        // still flying past the barrier.
        _f.Host.RunSeconds(0.6);
        Assert.Equal(!stops, disc.GameObject.ActiveSelf);
        // True in both cases, as a thrown disc can be stopped by an obstacle but does not break
        // it.
        Assert.True(obstacle.collideWithPlayer);
    }

    [Fact]
    public void A_hidden_handler_empties_its_pool_and_taps_then_throw_nothing()
    {
        _f.ToRun();
        // Keeps the handler and a copy of its pool before hiding it, because the pool list itself
        // is emptied and the old entries could not be checked through it.
        WeaponHandler handler = Handler;
        List<ThrowableObject> made = new(handler._PoolObjects);
        handler.GameObject.SetActive(false);
        _f.Host.Step();
        Assert.Empty(handler._PoolObjects);
        Assert.All(made, t => Assert.False(t.IsAlive));
        // Nothing is asserted after this call; the test passes if throwing from an empty pool
        // raises no exception.
        handler.ThrowObject();
        _f.Host.Step();
    }

    // ----- the attack -----

    /// <summary>A projectile template: a small trigger ball on the weapon layer.</summary>
    private static GameObject ShotTemplate()
    {
        GameObject shot = GameObject.CreateAsset("Shot");
        shot.Layer = WeaponLayers.Weapon;
        // The template stays inactive so that it does not fly or hit anything itself; only its
        // copies are fired.
        shot.SetActive(false);
        var ball = shot.AddComponent<SphereCollider>();
        ball.Radius = 0.3f;
        ball.IsTrigger = true;
        shot.AddComponent<Rigidbody>().IsKinematic = true;
        ProjectileObject p = shot.AddComponent<ProjectileObject>();
        // At speed 40 a distance of 30 takes about 0.75 seconds, so a shot that hits nothing is
        // over well within the 2 seconds the reload test waits.
        p.speed = 40f;
        p.destroyDistance = 30f;
        return shot;
    }

    private ProjectileManager Arm(float reload = 0.5f, float delay = 0.2f)
    {
        PlayerController hero = _f.Hero;
        ProjectileManager shots = hero.GameObject.AddComponent<ProjectileManager>();
        shots.projectileTemplate = ShotTemplate();
        shots.reloadTime = reload;
        shots.fireDelay = delay;
        // Dates the last shot one full reload before time zero, so that the first attack never has
        // to wait for a reload.
        shots.fireTime = -reload;
        hero.attackType = AttackType.Projectile;
        hero.projectileManager = shots;
        return shots;
    }

    [Fact]
    public void The_first_shot_goes_at_once_and_a_second_waits_for_the_reload()
    {
        _f.ToRun();
        ProjectileManager shots = Arm(reload: 0.5f, delay: 0.1f);
        Assert.True(shots.canFire());
        _f.Hero.attack();
        Assert.False(shots.canFire());
        // Falls within the reload and must be dropped, not queued: 0.2 seconds later, past the 0.1
        // delay, the pool still holds one shot.
        _f.Hero.attack();
        _f.Host.RunSeconds(0.2);
        Assert.Single(shots.pool);
        Assert.True(shots.pool[0].isActive());
        Assert.True(_f.Host.RunUntil(() => shots.canFire(), 1));
        _f.Hero.attack();
        _f.Host.RunSeconds(0.2);
        // the first shot is still flying: the second one is a new entry, and the pool never shrinks
        Assert.Equal(2, shots.pool.Count);
        _f.Host.RunSeconds(2);
        Assert.All(shots.pool, s => Assert.False(s.isActive()));
        Assert.True(shots.canFire());
        _f.Hero.attack();
        _f.Host.RunSeconds(0.2);
        // Both entries were idle before this shot, so one of them is used again and the count
        // stays at 2.
        Assert.Equal(2, shots.pool.Count);
    }

    [Fact]
    public void A_shot_breaks_a_breakable_obstacle_and_stops_at_any_other()
    {
        _f.ToRun();
        ProjectileManager shots = Arm(delay: 0f);
        ObstacleObject box = Ahead("Track/Obstacles/17_Box", 10f);
        _f.Hero.attack();
        _f.Host.RunSeconds(0.5);
        Assert.False(box.collideWithPlayer);
        Assert.False(shots.pool[0].isActive());
        // A spent shot is put back under the hero, ready for reuse.
        Assert.Same(_f.Hero.Transform, shots.pool[0].Transform.Parent);

        // Takes the box out of the way so that the second shot meets the barrier only.
        box.GameObject.SetActive(false);
        ObstacleObject barrier = Ahead("Track/Obstacles/01_Barrier", 10f);
        Assert.True(_f.Host.RunUntil(() => shots.canFire(), 1));
        _f.Hero.attack();
        _f.Host.RunSeconds(0.5);
        Assert.True(barrier.collideWithPlayer);
        Assert.All(shots.pool, s => Assert.False(s.isActive()));
    }

    [Fact]
    public void A_pause_holds_the_fire_delay_and_the_flying_shot()
    {
        _f.ToRun();
        ProjectileManager shots = Arm(reload: 0.1f, delay: 0.5f);
        _f.Hero.attack();
        // The delay is 0.5 seconds of play: 0.3 pass here and 0.1 after the pause, 0.4 in all, so
        // no shot exists yet. If the paused second counted, it would have been fired long before.
        _f.Host.RunSeconds(0.3);
        _f.Game.pauseGame(true, false);
        _f.Host.RunSeconds(1);
        Assert.Empty(shots.pool);
        _f.Game.pauseGame(false, false);
        _f.Host.RunSeconds(0.1);
        Assert.Empty(shots.pool);
        // About 0.1 seconds of the delay remain, and 0.3 leaves room for frame steps.
        Assert.True(_f.Host.RunUntil(() => shots.pool.Count == 1, 0.3));
        ProjectileObject shot = shots.pool[0];
        _f.Game.pauseGame(true, false);
        float z = shot.Transform.Position.Z;
        _f.Host.RunFrames(10);
        Assert.Equal(z, shot.Transform.Position.Z);
        _f.Game.pauseGame(false, false);
        _f.Host.RunFrames(2);
        Assert.True(shot.Transform.Position.Z > z);
    }

    [Theory]
    [InlineData(1.5f, false, false, false)] // nearer than the close reach
    [InlineData(4f, false, false, true)]
    [InlineData(12f, false, false, false)]  // beyond the far reach
    [InlineData(4f, true, false, false)]    // sliding
    [InlineData(4f, false, true, false)]    // in the air
    public void The_ray_attack_breaks_only_what_lies_within_its_reach(float distance, bool sliding, bool inAir, bool broken)
    {
        _f.ToRun();
        PlayerController hero = _f.Hero;
        hero.attackType = AttackType.Fixed;
        hero.closeAttackDistance = 1f;
        hero.farAttackDistance = 8f;
        ObstacleObject box = Ahead("Track/Obstacles/17_Box", distance);
        // Set after the step in Ahead and followed by the attack with no frame between, so the
        // run's own update cannot overwrite these states first.
        hero.isSliding = sliding;
        hero.onGround = !inAir;
        hero.attack();
        // Checked without another step, so the ray must break the box within the attack call
        // itself.
        Assert.Equal(!broken, box.collideWithPlayer);
    }
}
