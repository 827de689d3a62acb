/*
 * Checks that the calls and swipes which drive the hero's animation arrive as the right
 * parameters, speeds and states on the Animator. Each test works on its own RunFixture, either
 * calling PlayerAnimation directly or swiping so that the hero calls it, and then steps frames
 * until the state machine has had time to move. The last test needs no run: it compares the
 * parameter names the driver uses with those the controller defines.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The hero's animation driver against the hero controller.</summary>
public class AnimationTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() => _f.Dispose();

    private PlayerAnimation Anim => _f.Hero.playerAnimation!;
    private Animator Animator => _f.Hero.GetComponent<Animator>()!;

    /// <summary>
    /// The rows lie on one line that rises 0.5 for every 7 of run speed. At 23 that gives 1.6 + 3 ×
    /// 0.5 / 7, about 1.814, so playback is not capped at 20.
    /// </summary>
    [Theory]
    [InlineData(13f, 1.1f)]
    [InlineData(20f, 1.6f)]
    [InlineData(6f, 0.6f)]
    [InlineData(23f, 1.814f)]
    public void Playback_speed_follows_the_run_speed(float speed, float playback)
    {
        _f.Host.Step();
        Anim.setRunSpeed(speed, 0.5f);
        // Compared to three decimals because the playback speed is computed, while the Speed
        // parameter below must be the exact value passed in.
        Assert.Equal(playback, Animator.Speed, 3);
        Assert.Equal(speed, Animator.GetFloat("Speed"));
    }

    [Fact]
    public void Two_jumps_in_a_row_use_both_variants()
    {
        _f.ToRun();
        // A set, because which variant comes first does not matter, only that the second jump
        // differs from the first.
        var seen = new HashSet<float>();
        Anim.jump(); seen.Add(Animator.GetFloat("JumpVariation"));
        Anim.jump(); seen.Add(Animator.GetFloat("JumpVariation"));
        Assert.Equal(new HashSet<float> { 0f, 1f }, seen);
    }

    [Fact]
    public void A_strafe_flag_clears_after_a_tenth_of_a_second_and_the_state_machine_plays_the_strafe()
    {
        _f.ToRun();
        _f.Host.RunSeconds(1);
        _f.SwipeLeft();
        // Straight after the swipe the machine may still be blending into the strafe, so a
        // transition counts as well.
        Assert.True(Animator.GetCurrentAnimatorStateInfo(0).IsName("RunLeftStrafe") || Animator.IsInTransition(0));
        // Just past the tenth of a second, so the flag is read soon after it should have cleared.
        _f.Host.RunSeconds(0.15);
        Assert.False(Animator.GetBool("RunLeftStrafe"));
        _f.Host.RunSeconds(1);
        Assert.True(Animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void Jump_and_slide_reach_their_states_and_the_run_returns()
    {
        _f.ToRun();
        _f.Host.RunSeconds(1);
        _f.SwipeUp();
        _f.Host.RunFrames(6);
        AnimatorStateInfo s = Animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(s.IsName("Jump1") || s.IsName("Jump2"));
        // The slide has to start from the ground, so the jump must be fully over before the next
        // swipe.
        Assert.True(_f.Host.RunUntil(() => _f.Hero.onGround && !_f.Hero.isJumping, 3));
        _f.SwipeDown();
        _f.Host.RunFrames(6);
        Assert.True(Animator.GetCurrentAnimatorStateInfo(0).IsName("RunSlide1"));
        _f.Host.RunSeconds(2);
        Assert.True(Animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
    }

    [Fact]
    public void The_backward_death_holds_until_reset_returns_to_idle()
    {
        _f.ToRun();
        _f.Host.RunSeconds(0.5);
        Anim.PlayBackwardDeath();
        Assert.True(_f.Host.RunUntil(() => Animator.GetCurrentAnimatorStateInfo(0).IsName("BackwardDeath"), 1));
        _f.Host.RunFrames(2);
        // The flag is already down while the state plays on, so the fall cannot be triggered a
        // second time.
        Assert.False(Animator.GetBool("BackwardDeath"));
        _f.Host.RunSeconds(2);
        // Two seconds later the state still holds: it does not leave by itself, only through the
        // call below.
        Assert.True(Animator.GetCurrentAnimatorStateInfo(0).IsName("BackwardDeath"));
        Anim.MoveToIdleFromCatch();
        _f.Host.RunFrames(30);
        Assert.True(Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Every_parameter_the_driver_names_exists_in_the_hero_controller()
    {
        var names = HeroAnimations.Controller.Parameters.Select(p => p.Name).ToHashSet();
        string[] fixedNames = { "RunSlide1", "RunJump1", "RunSlide2", "RunJump2", "Magnet", "bTurnFront", "Fly", "SFly", "OnSkateBoard",
            "HoldonCatch", "MatkiCrash", "TurnToCamera", "OnSpotDeath", "MagnetDeathBackward", "MagnetDeathOnSpot", "Reset",
            "PanjaAttack", "Peepentry", "PeepLoop", "Speed", "BikeMode", "PeepExit" };
        // Created without a GameObject, since only the default names in its fields are read.
        var a = new PlayerAnimation();
        string[] fields = { a.highStunt, a.lowStunt, a.jumpVariation, a.jumpTrigger, a.highStuntTrigger, a.lowStuntTrigger,
            a.runSlideAnimationName1, a.runSlideAnimationName2, a.runRightStrafeAnimationName, a.runLeftStrafeAnimationName,
            a.returnToRunState, a.flyRightStrafeAnimationName, a.flyLeftStrafeAnimationName, a.SflyRightStrafeAnimationName,
            a.SflyLeftStrafeAnimationName, a.backwardDeathAnimationName, a.truckJumpAnimationName, a.carCrashAnimationName,
            a.deflect1, a.deflect2, a.MagnetLeftStrafe, a.MagnetRightStrafe, a.MagnetJump, a.Magnet_Slide, a.MagnetJumpRoll };
        // The name is passed as the message, so a failure says which parameter is missing.
        foreach (string n in fixedNames.Concat(fields)) Assert.True(names.Contains(n), n);
        Assert.NotNull(HeroAnimations.Controller.Layers[0].FindState("BackwardDeath"));
        // The narrative controller needs a clip that raises this event, so its presence is checked
        // along with the names.
        Assert.Contains(HeroAnimations.NarrativeController.AnimationClips, c => c.Events.Any(e => e.FunctionName == "NarrativeEnded"));
    }
}
