/*
 * Checks the animated figures that fly with the hero during a jet pack or Matki flight. Fly starts
 * the power-up and waits for real height, and the tests then swipe and read the follower's
 * animator to see whether it swoops or glides. Both followers hang under the hero and are shown or
 * hidden with their flight, so the lookup has to find inactive ones as well.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The fliers that come with the jet pack and the festival flight: they keep to the hero and swoop with his flying lane changes.</summary>
public class FollowerTests : IDisposable
{
    private readonly RunFixture _f;

    public FollowerTests() => _f = new RunFixture();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The true includes inactive objects; without it a hidden follower would come back as null and
    /// could not be checked for being hidden.
    /// </summary>
    private T Follower<T>() where T : FlyFollower => _f.Hero.GetComponentInChildren<T>(true)!;

    private static bool Playing(FlyFollower f, string state) => f.animator!.GetCurrentAnimatorStateInfo(0).IsName(state);

    /// <summary>Starts a flight and waits until the hero is up in the air.</summary>
    private void Fly(PowerUpTypes flight)
    {
        _f.ToRun();
        _f.Game.activatePowerUp(flight, true);
        // Both conditions are needed: a plain jump also leaves the ground, but it is the flying
        // lane change the follower answers.
        Assert.True(_f.Host.RunUntil(() => _f.Hero.inAir() && _f.Hero.Transform.Position.Y > 5f, 10), "the hero never took off");
    }

    [Theory]
    [InlineData(PowerUpTypes.JetPack, typeof(PlayerFlyFollower))]
    [InlineData(PowerUpTypes.Matki, typeof(PellinoBrakkonFollower))]
    public void A_flight_brings_its_follower_which_keeps_to_the_hero_and_swoops_with_each_strafe(PowerUpTypes flight, Type kind)
    {
        Fly(flight);
        FlyFollower follower = kind == typeof(PlayerFlyFollower) ? Follower<PlayerFlyFollower>() : Follower<PellinoBrakkonFollower>();
        Assert.True(follower.GameObject.ActiveInHierarchy);
        _f.Host.RunFrames(2);
        Assert.Equal(_f.Hero.Transform.Position, follower.Transform.Position);
        Assert.True(Playing(follower, "Glide"));
        _f.SwipeRight();
        // Checked right after the swipe, since the swoop has given way to Glide again a second
        // later.
        Assert.True(Playing(follower, FlyFollower.FlyRight));
        _f.Host.RunSeconds(1);
        Assert.True(Playing(follower, "Glide"));
        _f.SwipeLeft();
        Assert.True(Playing(follower, FlyFollower.FlyLeft));
    }

    [Fact]
    public void Only_the_running_flights_follower_is_shown()
    {
        _f.ToRun();
        _f.Game.activatePowerUp(PowerUpTypes.JetPack, true);
        _f.Host.Step();
        Assert.True(Follower<PlayerFlyFollower>().GameObject.ActiveInHierarchy);
        Assert.False(Follower<PellinoBrakkonFollower>().GameObject.ActiveInHierarchy);
        // the flight's end takes the rig and its follower off
        Assert.True(_f.Host.RunUntil(() => !Follower<PlayerFlyFollower>().GameObject.ActiveInHierarchy, 60));
        Assert.False(_f.Hero.ActivateWings);
    }

    [Fact]
    public void A_hidden_follower_ignores_strafes_and_shown_again_reacts_to_them()
    {
        Fly(PowerUpTypes.JetPack);
        FlyFollower follower = Follower<PlayerFlyFollower>();
        GameObject rig = _f.Hero.WingsObj!;
        // Only the rig is hidden while the flight goes on, so the hero still changes lane and the
        // follower misses it.
        rig.SetActive(false);
        _f.SwipeRight();
        rig.SetActive(true);
        // Back in view it must glide: the missed strafe is not played late. The hero is now one
        // lane to the right, which leaves room for the swipe to the left.
        _f.Host.RunFrames(3);
        Assert.True(Playing(follower, "Glide"));
        _f.SwipeLeft();
        Assert.True(Playing(follower, FlyFollower.FlyLeft));
    }

    [Fact]
    public void A_pause_stands_the_followers_animation_still()
    {
        Fly(PowerUpTypes.JetPack);
        FlyFollower follower = Follower<PlayerFlyFollower>();
        _f.Game.pauseGame(true, false);
        _f.Host.Step();
        // Speed 0 holds the animation at its current frame, and resuming has to bring back 1 or
        // the follower would stay frozen.
        Assert.Equal(0f, follower.animator!.Speed);
        _f.Game.pauseGame(false, false);
        _f.Host.Step();
        Assert.Equal(1f, follower.animator.Speed);
    }
}
