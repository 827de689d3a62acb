using Brakkon;
using static Brakkon.ObstacleObject;

namespace Brakkon.Tests.Run;

/// <summary>What a hit does in a live run: ignored, a stumble with a side push, the chaser closing in, the shield breaking, or death.</summary>
public class CollisionTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() { _f.Dispose(); }

    private GameManager Gm => _f.Game;
    private PlayerController Hero => _f.Hero;
    private PowerUpManager PowerUps => PowerUpManager.instance!;

    /// <summary>An obstacle beside the hero, offset from him; its stumble box is centred on it.</summary>
    private ObstacleObject Obstacle(ObstacleType type, Vector3 offset, Vector3 box, bool isJump = false)
    {
        var go = new GameObject("Obstacle_" + type);
        go.Transform.Position = Hero.Transform.Position + offset;
        ObstacleObject o = go.AddComponent<ObstacleObject>();
        o.m_obstacletype = type;
        o.isJump = isJump;
        o.stumbleBoundSize = box;
        return o;
    }

    /// <summary>The hero's collider touches the obstacle; he is not moving sideways at that moment.</summary>
    private void Hit(ObstacleObject o, Vector3 hitOffset)
    {
        Hero.lerpStrafeVector = Hero.Transform.Position;
        Gm.obstacleCollision(o, Hero.Transform.Position + hitOffset);
    }

    private void ToSteadyRun()
    {
        _f.ToRun();
        _f.Host.RunSeconds(2.5);
        Assert.True(Gm.gameActive);
    }

    private void AssertDead(GameOverType type)
    {
        Assert.False(Gm.gameActive);
        Assert.Equal(1, Gm.tally.deaths);
        Assert.Equal(type, Gm.Revive_GameoverType);
        Assert.True(Hero.bDeathAnimatPlaying);
        // the offer opens a second later
        Assert.False(Gm.isReviveActive);
        _f.Host.RunSeconds(1.05);
        Assert.True(Gm.isReviveActive);
    }

    private void AssertAlive()
    {
        Assert.True(Gm.gameActive);
        Assert.Equal(0, Gm.tally.deaths);
        Assert.False(Hero.bDeathAnimatPlaying);
    }

    private static readonly ObstacleType[] Kinds = { ObstacleType.MUST_AVOID, ObstacleType.JUMP_ONLY, ObstacleType.SLIDE_ONLY, ObstacleType.JUMP_SLIDE };

    [Theory]
    [InlineData(PowerUpTypes.Invincibility)]
    [InlineData(PowerUpTypes.SpeedIncrease)]
    [InlineData(PowerUpTypes.HeadStart)]
    [InlineData(PowerUpTypes.MegaHeadStart)]
    [InlineData(PowerUpTypes.Revive)]
    [InlineData(PowerUpTypes.None)]   // god mode
    public void Every_obstacle_type_passes_a_protected_hero_and_a_shield_takes_exactly_one_hit(PowerUpTypes protection)
    {
        ToSteadyRun();
        if (protection == PowerUpTypes.None) Gm.godMode = true;
        foreach (ObstacleType kind in Kinds)
        {
            PowerUps.activePowerUp = protection;
            ObstacleObject o = Obstacle(kind, new Vector3(0, 0, 1), new Vector3(2, 2, 2), isJump: kind == ObstacleType.JUMP_ONLY);
            Hit(o, Vector3.Zero);
            AssertAlive();
            Assert.False(Hero.isStumbling);
            // a shield ends on the hit it absorbed; the speed and head-start power-ups run on
            Assert.Equal(protection == PowerUpTypes.Invincibility ? PowerUpTypes.None : protection, PowerUps.activePowerUp);
            if (protection == PowerUpTypes.Invincibility)
            {
                // the broken shield leaves the hero blinking, still safe, for a moment
                Assert.True(Hero.blinkPlayer);
                Hit(o, Vector3.Zero);
                AssertAlive();
                _f.Host.RunSeconds(PowerUps.Blink_Time + 0.1);
                Assert.False(Hero.blinkPlayer);
                Hit(o, Vector3.Zero);
                AssertDead(kind == ObstacleType.JUMP_ONLY ? GameOverType.JumpObstacle : GameOverType.DuckObstacle);
                return;
            }
        }
        Assert.Equal(0, DataManager.instance!.getCollisionCount());
    }

    [Fact]
    public void A_blinking_hero_is_not_hurt()
    {
        ToSteadyRun();
        Hero.blinkPlayer = true;
        Hit(Obstacle(ObstacleType.MUST_AVOID, new Vector3(0, 0, 1), new Vector3(2, 2, 2)), Vector3.Zero);
        AssertAlive();
    }

    // hero offset of the obstacle (x, z), its stumble box (x, z), the hit's height above the hero, jumping -> outcome
    [Theory]
    [InlineData(ObstacleType.MUST_AVOID, false, 0f, 1f, 1f, 1f, 0f, false, "duck")]          // straight ahead
    [InlineData(ObstacleType.MUST_AVOID, true, 0f, 1f, 1f, 1f, 0f, false, "jump")]           // the isJump flag names the death
    [InlineData(ObstacleType.MUST_AVOID, false, 1f, 0.2f, 1f, 1f, 0f, false, "stumble-left")] // clips its left edge: pushed left
    [InlineData(ObstacleType.MUST_AVOID, false, -1f, 0.2f, 1f, 1f, 0f, false, "stumble-right")]
    [InlineData(ObstacleType.MUST_AVOID, false, 0.3f, 0.2f, 0.2f, 1f, 0f, false, "duck")]    // too little off the middle
    [InlineData(ObstacleType.MUST_AVOID, false, 1f, 0.2f, 3f, 1f, 0f, false, "duck")]       // inside its stumble box
    [InlineData(ObstacleType.JUMP_ONLY, false, 0f, 2f, 1f, 1f, 1.5f, true, "stumble")]       // jumped, caught it high, beyond its box in z
    [InlineData(ObstacleType.JUMP_SLIDE, false, 0f, 2f, 1f, 1f, 1.5f, true, "stumble")]
    [InlineData(ObstacleType.JUMP_ONLY, false, 0f, 2f, 1f, 6f, 1.5f, true, "duck")]          // high, but inside its box in z
    [InlineData(ObstacleType.JUMP_ONLY, false, 0f, 2f, 1f, 1f, 0.2f, true, "duck")]          // too low
    [InlineData(ObstacleType.JUMP_ONLY, false, 0f, 2f, 1f, 1f, 1.5f, false, "duck")]         // not jumping
    [InlineData(ObstacleType.SLIDE_ONLY, false, 0f, 2f, 1f, 1f, 1.5f, true, "duck")]         // cannot be jumped
    [InlineData(ObstacleType.MUST_AVOID, false, 0f, 2f, 1f, 1f, 1.5f, true, "duck")]
    public void A_hit_is_glancing_or_head_on_by_where_it_lands(ObstacleType type, bool isJump, float x, float z, float boxX, float boxZ, float height, bool jumping, string outcome)
    {
        ToSteadyRun();
        ObstacleObject o = Obstacle(type, new Vector3(x, 0, z), new Vector3(boxX, 2, boxZ), isJump);
        // the hit's height is above the ground the hero runs on (-0.88): 1.5 above is 0.62, above the 0.3 threshold
        Hero.isJumping = jumping;
        Hit(o, new Vector3(0, height, 0));
        Hero.isJumping = false;
        switch (outcome)
        {
            case "duck": AssertDead(GameOverType.DuckObstacle); break;
            case "jump": AssertDead(GameOverType.JumpObstacle); break;
            default:
                AssertAlive();
                Assert.True(Hero.isStumbling);
                Assert.True(ChaseController.instance!.isVisible());
                SlotPosition lane = outcome switch { "stumble-left" => SlotPosition.Left, "stumble-right" => SlotPosition.Right, _ => SlotPosition.Center };
                Assert.Equal(lane, Hero.currentSlotPosition);
                Assert.Equal(0, DataManager.instance!.getCollisionCount());
                break;
        }
    }

    [Theory]
    [InlineData(0.2, true)]
    [InlineData(0.8, false)]
    public void A_second_hit_within_the_stumble_is_head_on_and_pushes_once(double after, bool dies)
    {
        ToSteadyRun();
        Hero.stumbleDuration = 0.6f;
        Hit(Obstacle(ObstacleType.MUST_AVOID, new Vector3(1f, 0, 0.2f), new Vector3(1, 2, 1)), Vector3.Zero);
        Assert.True(Hero.isStumbling);
        _f.Host.RunSeconds(after);
        Assert.Equal(dies, Hero.isStumbling);
        // glancing by itself (well off the middle, outside the box), but judged by when it comes
        Hit(Obstacle(ObstacleType.MUST_AVOID, new Vector3(-1f, 0, 0.2f), new Vector3(1, 2, 1)), Vector3.Zero);
        if (!dies) { AssertAlive(); Assert.True(Hero.isStumbling); return; }
        Assert.True(Gm.pushed);
        AssertDead(GameOverType.DuckObstacle);
    }

    [Fact]
    public void A_stumble_lasts_its_duration_of_play_however_long_a_pause_in_the_middle()
    {
        ToSteadyRun();
        Hero.stumbleDuration = 0.6f;
        Hit(Obstacle(ObstacleType.MUST_AVOID, new Vector3(1f, 0, 0.2f), new Vector3(1, 2, 1)), Vector3.Zero);
        _f.Host.RunSeconds(0.3);
        Gm.pauseGame(true, true, false);
        _f.Host.RunSeconds(5);
        Assert.True(Hero.isStumbling);
        Gm.pauseGame(false, true, false);
        _f.Host.RunSeconds(0.25);
        Assert.True(Hero.isStumbling);
        _f.Host.RunSeconds(0.1);
        Assert.False(Hero.isStumbling);
    }

    [Fact]
    public void Without_a_stumble_duration_no_hit_is_a_stumble()
    {
        ToSteadyRun();
        Hero.stumbleDuration = 0f;
        Hit(Obstacle(ObstacleType.MUST_AVOID, new Vector3(1f, 0, 0.2f), new Vector3(1, 2, 1)), Vector3.Zero);
        AssertDead(GameOverType.DuckObstacle);
    }

    [Theory]
    [InlineData(1.0, true)]   // the chaser is still in sight: the second head-on hit is fatal
    [InlineData(6.0, false)]  // out of sight again: the hero survives once more
    public void With_no_collisions_allowed_a_first_head_on_hit_brings_the_chaser_instead(double after, bool dies)
    {
        ToSteadyRun();
        Hero.maxCollisions = 0;
        ChaseController chaser = ChaseController.instance!;
        Assert.False(chaser.isVisible());
        Hit(Obstacle(ObstacleType.MUST_AVOID, new Vector3(0, 0, 1), new Vector3(2, 2, 2)), Vector3.Zero);
        AssertAlive();
        Assert.True(chaser.isVisible());
        Assert.Equal(1, DataManager.instance!.getCollisionCount());
        _f.Host.RunSeconds(after);
        Hit(Obstacle(ObstacleType.MUST_AVOID, new Vector3(0, 0, 1), new Vector3(2, 2, 2)), Vector3.Zero);
        if (dies) AssertDead(GameOverType.DuckObstacle); else AssertAlive();
    }

    [Fact]
    public void Two_hits_in_one_physics_step_kill_once_and_open_one_offer()
    {
        ToSteadyRun();
        Hit(Obstacle(ObstacleType.MUST_AVOID, new Vector3(0, 0, 1), new Vector3(2, 2, 2)), Vector3.Zero);
        Hit(Obstacle(ObstacleType.MUST_AVOID, new Vector3(0, 0, 1), new Vector3(2, 2, 2), isJump: true), Vector3.Zero);
        AssertDead(GameOverType.DuckObstacle);
        Assert.Equal(1, DataManager.instance!.getCollisionCount());
    }

    [Fact]
    public void A_fall_into_a_pit_opens_the_offer_without_a_death_animation()
    {
        ToSteadyRun();
        Gm.gameOver(GameOverType.Pit, true, null, true);
        Assert.False(Gm.gameActive);
        Assert.False(Hero.bDeathAnimatPlaying);
        _f.Host.RunSeconds(1.05);
        Assert.True(Gm.isReviveActive);
        Assert.Equal(GameOverType.Pit, Gm.Revive_GameoverType);
    }
}
