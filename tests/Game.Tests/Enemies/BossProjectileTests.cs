/*
 * Drives the boss's thrown projectiles from spawn to hit and checks them against known lane
 * positions, timings and boss health. Each test starts a run through InRun, which puts the boss at
 * a fixed depth, and spawns one pattern, through Throw or by calling SpawnPattern itself. It then
 * advances the fixture's host by seconds, or until a condition holds, and reads the projectiles,
 * the brain and the hit event. Positions and health are set before the host moves on, because the
 * expected numbers rest on them.
 */
using Brakkon;

namespace Brakkon.Tests.Enemies;

/// <summary>The boss's projectiles: the pools they come from, their flight into the lanes, hits on the hero and knock-backs onto the boss.</summary>
public class BossProjectileTests
{
    /// <summary>
    /// Constants, because attribute arguments must be; the short names let a row such as { S, L, S
    /// } read as left, middle and right lane.
    /// </summary>
    private const EnemyAttackTypes N = EnemyAttackTypes.None, S = EnemyAttackTypes.SmallRed, L = EnemyAttackTypes.LargeRed, G = EnemyAttackTypes.Green;

    /// <summary>
    /// The caller disposes the returned fixture. The boss's z of 24 is a number the tests depend
    /// on: projectiles are expected to start at z 23, one unit nearer the hero.
    /// </summary>
    private static BossFixture InRun()
    {
        var f = new BossFixture(autoplay: false);
        f.Run.ToRun();
        // the runway at the start is clear; the boss stands at its battle point
        f.Brain.Transform.Position = new Vector3(0f, -0.84f, 24f);
        return f;
    }

    /// <summary>
    /// Lanes given None produce no projectile, so an index counts projectiles and not lanes: S, N,
    /// L returns two, with the right lane's at index 1. The sort key is the end of the sideways
    /// curve, where each has its lane's x, since the starts can coincide. The whole of
    /// f.Projectiles() is returned, so throw once per fixture.
    /// </summary>
    private static List<EnemyProjectile> Throw(BossFixture f, EnemyAttackTypes left, EnemyAttackTypes mid, EnemyAttackTypes right, float distance = 4f)
    {
        var pattern = new MorgraveAttackPattern { left = left, mid = mid, right = right, distance = new[] { distance, distance, distance } };
        f.Brain.activePattern = pattern;
        f.Brain.SpawnPattern(pattern);
        // in lane order, left to right
        return f.Projectiles().OrderBy(p => p.fallCurveX.Evaluate(1f)).ToList();
    }

    /// <summary>
    /// Only red kinds count towards the stabs: { S, N, G } throws two projectiles but brings one
    /// stab, and three greens bring none.
    /// </summary>
    [Theory]
    [InlineData(EnemyAIType.Skelvin, new[] { S, L, S }, 3)]
    [InlineData(EnemyAIType.Morgrave, new[] { L, L, L }, 3)]
    [InlineData(EnemyAIType.Dorn, new[] { S, S, S }, 3)]
    [InlineData(EnemyAIType.Bixby, new[] { S, L, S }, 2)]   // Bixby stabs twice at most
    [InlineData(EnemyAIType.Bixby, new[] { N, L, N }, 1)]
    [InlineData(EnemyAIType.Skelvin, new[] { G, G, G }, 0)]
    [InlineData(EnemyAIType.Skelvin, new[] { S, N, G }, 1)]
    public void Each_red_projectile_of_a_pattern_brings_a_stab_a_moment_later(EnemyAIType villain, EnemyAttackTypes[] lanes, int stabs)
    {
        using BossFixture f = InRun();
        f.Brain.enemyType = villain;
        List<EnemyProjectile> thrown = Throw(f, lanes[0], lanes[1], lanes[2]);
        Assert.Equal(lanes.Count(k => k != N), thrown.Count);
        // Stabs are compared with this starting count, so any played earlier don't matter.
        int before = f.Brain.stabsPlayed;
        f.Host.RunSeconds(0.8);
        Assert.Equal(before, f.Brain.stabsPlayed);
        // Together with the 0.8 seconds before, this brackets the stabs: none by 0.8, all of them
        // by 1.1.
        f.Host.RunSeconds(0.3);
        Assert.Equal(before + stabs, f.Brain.stabsPlayed);
    }

    [Theory]
    [InlineData(EnemyAIType.Skelvin, Festival.None)]
    [InlineData(EnemyAIType.Dorn, Festival.None)]
    [InlineData(EnemyAIType.Bixby, Festival.Holi)]
    public void Projectiles_leave_the_bosss_hand_and_fall_into_their_lanes(EnemyAIType villain, Festival festival)
    {
        using BossFixture f = InRun();
        f.Brain.enemyType = villain;
        f.Game.activeFestival = festival;
        // Sorting by type must give the same order as the lanes, since the throw is small red,
        // large red, green from left to right; the loops below rely on thrown[lane + 1] being that
        // lane's projectile.
        List<EnemyProjectile> thrown = Throw(f, S, L, G).OrderBy(p => p.projectileType).ToList();
        float slot = f.Generator.slotDistance;
        Assert.Equal(new[] { "Projectile_SmallRed", "Projectile_LargeRed", festival == Festival.Holi ? "Projectile_GreenHoli" : "Projectile_Green" },
            thrown.Select(p => p.Name.Replace("(Clone)", "")));
        for (int lane = -1; lane <= 1; lane++)
        {
            EnemyProjectile p = thrown[lane + 1];
            // out of the hand: Dorn's all from the same side, the others' from their own lane
            Assert.Equal(villain == EnemyAIType.Dorn ? -1f : lane, p.fallCurveX.Evaluate(0f), 3);
            // The curve runs from the hand to the lane centre: for the right lane of a boss other
            // than Dorn, from x 1 to x slotDistance.
            Assert.Equal(lane * slot, p.fallCurveX.Evaluate(1f), 3);
            Assert.Equal(23f, p.startPositionZ, 3);
            Assert.Equal(EnemyProjectile.EnemyProjectileStates.Prepare, p.state);
        }
        f.Host.RunSeconds(1.1);
        for (int lane = -1; lane <= 1; lane++)
        {
            EnemyProjectile p = thrown[lane + 1];
            Assert.Equal(EnemyProjectile.EnemyProjectileStates.Forward, p.state);
            Assert.Equal(lane * slot, p.getTransform().Position.X, 1);
            Assert.Equal(p.finalScale, p.getTransform().LocalScale.X, 3);
        }
    }

    /// <summary>
    /// Distances are matched to lanes from the left, so { 7 } gives the left lane 7 and the other
    /// two the usual 4.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2f, 6f, 9f }, new[] { 2f, 6f, 9f })]
    [InlineData(new[] { 7f }, new[] { 7f, 4f, 4f })]   // a short list: the usual fall for the lanes it lacks
    [InlineData(new float[0], new[] { 4f, 4f, 4f })]
    public void Each_lane_falls_its_own_distance_from_the_pattern(float[] distances, float[] falls)
    {
        using BossFixture f = InRun();
        var pattern = new MorgraveAttackPattern { left = G, mid = G, right = G, distance = distances };
        f.Brain.activePattern = pattern;
        f.Brain.SpawnPattern(pattern);
        List<EnemyProjectile> thrown = f.Projectiles().OrderBy(p => p.fallCurveX.Evaluate(1f)).ToList();
        Assert.Equal(falls, thrown.Select(p => p.fallDistance));
        Assert.All(thrown, p => Assert.Equal(ObjectType.specialObstacle, p.getObjectType()));
    }

    [Fact]
    public void Morgraves_projectiles_charge_and_fly_straight_even_while_the_run_is_held_the_others_freeze()
    {
        using BossFixture f = InRun();
        List<EnemyProjectile> thrown = Throw(f, S, N, L);
        // Only the left projectile is relinked, after the spawn, so both kinds fly in the same
        // scene and the right one serves as the comparison.
        thrown[0].linkedEnemy = EnemyAIType.Morgrave;
        f.Host.RunSeconds(1.2);
        Assert.Equal(EnemyProjectile.EnemyProjectileStates.Forward, thrown[0].state);
        Assert.Equal(-1f, thrown[0].localPosition.X, 3);   // Morgrave's keep the x they were set up at
        f.Game.gameActive = false;                          // the run held, as while the revive offer is open
        Vector3 morgrave = thrown[0].localPosition, other = thrown[1].localPosition;
        // A non-zero step, so that a projectile still following it while the run is held would
        // visibly move.
        f.Generator.delta = new Vector3(0f, 0f, 0.25f);
        f.Host.RunSeconds(0.5);
        Assert.True(thrown[0].localPosition.Z < morgrave.Z - 1f);
        Assert.Equal(other, thrown[1].localPosition);
    }

    [Fact]
    public void A_red_projectile_is_an_obstacle_hit_on_the_hero_and_never_hurts_the_boss()
    {
        using BossFixture f = InRun();
        f.Brain.health = f.Brain.currentHealth = 5;
        var hits = new List<ObstacleObject>();
        f.Game.onObstacleHit += (o, _) => hits.Add(o);
        List<EnemyProjectile> thrown = Throw(f, N, L, N, distance: 8f);
        Assert.True(f.Host.RunUntil(() => hits.Count > 0, 6), "the hero never met the projectile in his lane");
        Assert.Same(thrown[0], hits[0]);
        // Time for any late effect on the boss to show before its health is read.
        f.Host.RunSeconds(3);
        Assert.Equal(5, f.Brain.currentHealth);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]   // the hero's controller off by the time it gets there: no harm to the boss
    public void A_green_projectile_in_the_heros_lane_is_knocked_back_onto_the_boss(bool controllerOn)
    {
        using BossFixture f = InRun();
        f.Brain.health = f.Brain.currentHealth = 5;
        var hits = new List<ObstacleObject>();
        f.Game.onObstacleHit += (o, _) => hits.Add(o);
        List<EnemyProjectile> thrown = Throw(f, G, G, N, distance: 8f);
        // The hero is in the centre lane, so his projectile is the one whose curve ends at x 0;
        // the other green falls in the left lane.
        EnemyProjectile mine = thrown.Single(p => MathF.Abs(p.fallCurveX.Evaluate(1f)) < 0.01f), beside = thrown.Single(p => p != mine);
        // Any state past Prepare and Forward counts as knocked back.
        Assert.True(f.Host.RunUntil(() => mine.state != EnemyProjectile.EnemyProjectileStates.Forward && mine.state != EnemyProjectile.EnemyProjectileStates.Prepare, 6), "never knocked back");
        // Switched off only once the knock-back has begun, so this case tests the arrival at the
        // boss and not the knock itself.
        if (!controllerOn) f.Run.Hero.Enabled = false;
        Assert.True(f.Host.RunUntil(() => !mine.GameObject.ActiveInHierarchy, 5), "never reached the boss");
        Assert.Equal(controllerOn ? 4 : 5, f.Brain.currentHealth);
        // the one beside him goes by and back to its pool behind him, and neither is a hit on the hero
        if (controllerOn) Assert.True(f.Host.RunUntil(() => !beside.GameObject.ActiveInHierarchy, 5), "the other one stayed");
        Assert.Empty(hits);
        // Checked again once the second green has gone by: one knock-back costs one point, 5 to 4,
        // and the neighbour must not take another.
        Assert.Equal(controllerOn ? 4 : 5, f.Brain.currentHealth);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-90f, 2.5f)]   // turned the other way, in the right lane
    [InlineData(180f, -2.5f)]
    public void Falling_projectiles_keep_to_the_heros_road_whenever_it_turns(float yaw, float lane)
    {
        using BossFixture f = InRun();
        List<EnemyProjectile> thrown = Throw(f, S, L, G);
        // Half a second in, the projectiles are still on their way, so the turn catches them in
        // mid-flight.
        f.Host.RunSeconds(0.5);
        // the hero's road turns under the fight, as at a junction: his heading and the road's centre move
        PlayerController hero = f.Run.Hero;
        Quaternion heading = QuaternionEx.FromYaw(yaw);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, heading), right = Vector3.Transform(Vector3.UnitX, heading);
        Vector3 centre = new(7f, 0f, -3f);
        hero.targetRotation = heading;
        hero.targetSlotValue = lane;
        // Built from the road's centre outwards, so the centre can be found again from the hero's
        // heading, lane and depth. With yaw 180 and lane -2.5, right points along -X, which puts
        // him at x 7 + 2.5 = 9.5.
        hero.targetPosition = centre + right * lane + fwd * BossFrame.HeroDepth;
        f.Host.RunSeconds(0.7);
        foreach (EnemyProjectile p in thrown)
        {
            Assert.Equal(EnemyProjectile.EnemyProjectileStates.Forward, p.state);
            // Measured from the new centre, the offset along the road's right and forward must
            // equal the local x and z, whatever the heading.
            Vector3 d = p.getTransform().Position - centre;
            Assert.Equal(p.localPosition.X, Vector3.Dot(d, right), 2);
            Assert.Equal(p.localPosition.Z, Vector3.Dot(d, fwd), 2);
        }
    }
}
