/*
 * Drives a booted run to check when a turn request is accepted, judging by the hero's target
 * heading. The constructor lays one platform and keeps it, and each test makes it a junction, or
 * not, by setting its turn flags at the moment that matters. The first argument of turn picks the
 * side; the second is true for a fresh swipe and false when only a remembered one may count.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>Turns at junctions: swipes above a junction, remembered swipes and the grace period, refusals.</summary>
public class TurnTests : IDisposable
{
    private readonly RunFixture _f;
    private PlatformObject _ground = null!;

    public TurnTests() => _f = new RunFixture(track: t => _ground = t.AddPlatform("Junction", new Vector3(0, RunFixture.Ground, 10.5f), 400f));
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Brings the yaw into 0 to 360 before comparing: a left turn of -90 reads as 270, and 0 stays
    /// 0.
    /// </summary>
    private static float Yaw(Quaternion q) => (QuaternionEx.Yaw(q) + 360f) % 360f;

    [Fact]
    public void A_swipe_above_a_junction_turns_the_hero_and_his_facing_follows_at_a_bounded_rate()
    {
        _ground.rightTurn = true;
        _f.ToRun();
        _f.Host.RunSeconds(1);
        PlayerController hero = _f.Hero;
        Assert.True(hero.abovePlatform(true));
        _f.SwipeRight();
        Assert.Equal(90f, Yaw(hero.targetRotation), 1);
        Assert.Equal(SlotPosition.Center, hero.currentSlotPosition);
        // 45 degrees or more apart: at most the fast rate per frame
        float before = Yaw(hero.Transform.Rotation);
        _f.Host.Step();
        // The lower bound of 0 also proves that he starts turning to the right and not the long
        // way round.
        Assert.InRange(Yaw(hero.Transform.Rotation) - before, 0f, hero.fastRotationSpeed + 0.01f);
        _f.Host.RunSeconds(1);
        Assert.Equal(90f, Yaw(hero.Transform.Rotation), 1);
        _f.Host.RunSeconds(2);
        Assert.InRange(Yaw(Camera.Main!.Transform.Rotation), 80f, 100f);
        // Heading 90 runs along +X, so a camera with the smaller X is behind him.
        Assert.True(Camera.Main.Transform.Position.X < _f.Hero.Transform.Position.X);
    }

    [Fact]
    public void Off_a_junction_a_swipe_is_remembered_and_taken_at_the_turn_within_the_grace_period()
    {
        _f.ToRun();
        _f.Host.RunSeconds(1);
        PlayerController hero = _f.Hero;
        Assert.False(hero.turn(true, true));
        Assert.Equal(0f, Yaw(hero.targetRotation), 1);
        _ground.rightTurn = true;
        _f.Host.RunSeconds(hero.turnGracePeriod * 0.5);
        // No new swipe is passed here, so success can only come from the one refused above.
        Assert.True(hero.turn(true, false));
        Assert.Equal(90f, Yaw(hero.targetRotation), 1);
    }

    [Fact]
    public void A_swipe_older_than_the_grace_period_lets_the_hero_run_on()
    {
        _f.ToRun();
        _f.Host.RunSeconds(1);
        PlayerController hero = _f.Hero;
        hero.turn(false, true);
        _ground.leftTurn = true;
        // The junction is open by now, so only the age of the swipe can refuse the turn.
        _f.Host.RunSeconds(hero.turnGracePeriod + 0.2);
        Assert.False(hero.turn(false, false));
        Assert.Equal(0f, Yaw(hero.targetRotation), 1);
    }

    [Fact]
    public void Two_turns_in_quick_succession_take_only_the_first()
    {
        _ground.rightTurn = true;
        _ground.leftTurn = true;
        _f.ToRun();
        _f.Host.RunSeconds(1);
        Assert.True(_f.Hero.turn(true, true));
        _f.Host.RunFrames(3);
        // Both sides are open, so the left turn fails because it follows the first one too
        // closely.
        Assert.False(_f.Hero.turn(false, true));
        Assert.Equal(90f, Yaw(_f.Hero.targetRotation), 1);
    }

    [Fact]
    public void A_turn_with_no_platform_under_the_hero_is_refused()
    {
        _f.ToRun();
        _f.Host.RunSeconds(1);
        _ground.GameObject.SetActive(false);
        _f.Host.RunFrames(5);
        // These settings are loosened so that the refusal rests on the missing platform, for a
        // swipe and for a remembered one alike.
        _f.Hero.restrictTurns = false;
        _f.Hero.autoTurn = true;
        Assert.False(_f.Hero.turn(true, true));
        Assert.False(_f.Hero.turn(true, false));
        Assert.Equal(0f, Yaw(_f.Hero.targetRotation), 1);
    }
}
