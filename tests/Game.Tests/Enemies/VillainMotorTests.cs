/*
 * Drives the villain's motor in two ways: by calling its move methods directly while the game is
 * paused, and by letting the host run frames in a live run. The constructor waits until the
 * villain has settled at the far point, so the tests share that starting place. The jump and slide
 * tests first put one condition in place through the motor's fields, the villain's height or the
 * game's state, then make the call and compare flags, position and collider. Distance along the
 * road is the local Z, and 60 frames make a second.
 */
using Brakkon;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Enemies;

/// <summary>The villain's motor on a long flat road: its moves and their arrivals, jumps, slides and falls.</summary>
public sealed class VillainMotorTests : IDisposable
{
    private readonly RunFixture _f = new();
    private readonly AIBrain _b;

    public VillainMotorTests()
    {
        _f.ToRun();
        _b = _f.Game.enemy!;
        // Exact equality of floats can be waited for because an arriving move puts the villain on
        // its target instead of stepping past it.
        Assert.True(_f.Host.RunUntil(() => _b.Transform.LocalPosition.Z == _b.motor!.farPoint, 5));
    }

    public void Dispose() => _f.Dispose();

    private AIMotor M => _b.motor!;

    /// <summary>
    /// Names the motor method that the test calls. The switch below sends a member without a case
    /// to ReachTutorialEnd, so a new kind needs a case of its own.
    /// </summary>
    public enum MoveKind { Stand, GetAway, GetClose, ReachMidway, FlyAway, LyingDead, GetToPanjaPoint, ReachTutorialEnd }

    // start: the distance ahead before the step; shift: the world's shift of the frame along the road
    [Theory]
    [InlineData(MoveKind.GetAway, 31.9f, 0f, 32f, "ReachedFar")]
    [InlineData(MoveKind.GetAway, 31f, 5f, 31.35f, "")]                   // pulling away ignores the world's speed
    [InlineData(MoveKind.ReachTutorialEnd, 223.65f, 0f, 224f, "ReachedTutorialEnd")]
    [InlineData(MoveKind.Stand, 16.3f, 0.5f, 16f, "ReachedClose")]
    [InlineData(MoveKind.Stand, 20f, 0.5f, 19.5f, "")]
    [InlineData(MoveKind.GetClose, 16.1f, 1f, 16f, "ReachedClose")]
    [InlineData(MoveKind.GetClose, 20f, 1f, 19.8f, "")]                    // a fifth of the world's shift
    [InlineData(MoveKind.ReachMidway, 24.1f, 1f, 24f, "ReachedMidWay")]
    [InlineData(MoveKind.ReachMidway, 16f, 1f, 16.35f, "")]                // nearer than the battle point: out to it as when pulling away
    [InlineData(MoveKind.ReachMidway, 23.8f, 1f, 24f, "ReachedMidWay")]
    [InlineData(MoveKind.FlyAway, 143f, 0.5f, 144f, "ReachedDeadPoint")]
    [InlineData(MoveKind.FlyAway, 100f, 0.5f, 102f, "")]                   // four times the world's shift
    [InlineData(MoveKind.LyingDead, 60.5f, 0.5f, 60f, "ReachedVisibleRange")]  // exactly at the point counts
    [InlineData(MoveKind.GetToPanjaPoint, 12.2f, 0.5f, 12f, "ReachedPanjaPoint")]
    public void A_move_snaps_onto_its_target_once_and_then_stays_there(MoveKind move, float start, float shift, float after, string arrival)
    {
        // the game stands paused: only the test moves the villain
        _f.Game.pauseGame(true, false, false);
        _b.Enabled = false;
        var heard = new List<string>();
        M.ReachedClose += () => heard.Add("ReachedClose");
        M.ReachedFar += () => heard.Add("ReachedFar");
        M.ReachedMidWay += () => heard.Add("ReachedMidWay");
        M.ReachedDeadPoint += () => heard.Add("ReachedDeadPoint");
        M.ReachedTutorialEnd += () => heard.Add("ReachedTutorialEnd");
        M.ReachedPanjaPoint += () => heard.Add("ReachedPanjaPoint");
        M.ReachedVisibleRange += () => heard.Add("ReachedVisibleRange");
        Vector3 p = _b.Transform.LocalPosition;
        _b.Transform.LocalPosition = new Vector3(p.X, p.Y, start);
        InfiniteObjectGenerator? g = InfiniteObjectGenerator.instance;
        // With no generator in the scene, one is made just to hold the shift.
        var generator = g ?? new GameObject("Generator").AddComponent<InfiniteObjectGenerator>();
        // Set by hand, so a row can choose the world's shift freely. Stand drops back by all of it
        // (20 - 0.5 = 19.5), GetClose by a fifth (20 - 0.2 = 19.8), and FlyAway goes forward by
        // four times it (100 + 2 = 102).
        generator.delta = new Vector3(0f, 0f, shift);

        // The first step checks the distance moved; the two after it show that an arrived villain
        // stays put and does not raise its event again. Rows without an arrival stop after one
        // step, since further ones would move it on.
        for (int step = 0; step < 3; step++)
        {
            switch (move)
            {
                case MoveKind.Stand: M.Stand(); break;
                case MoveKind.GetAway: M.GetAway(); break;
                case MoveKind.GetClose: M.GetClose(); break;
                case MoveKind.ReachMidway: M.ReachMidway(); break;
                case MoveKind.FlyAway: M.FlyAway(); break;
                case MoveKind.LyingDead: M.LyingDead(); break;
                case MoveKind.GetToPanjaPoint: M.GetToPanjaPoint(); break;
                default: M.ReachTutorialEnd(); break;
            }
            // Pulling away takes 0.35 a step: 31 becomes 31.35, while 31.9 would become 32.25 and
            // is held at 32.
            if (step == 0) Assert.Equal(after, _b.Transform.LocalPosition.Z, 4);
            if (arrival.Length == 0) break;
        }
        // The whole list is compared, so a repeated arrival fails, and so does another move's
        // event. Stand and GetClose share ReachedClose, as both end at the near point.
        Assert.Equal(arrival.Length == 0 ? Array.Empty<string>() : new[] { arrival }, heard);
        if (arrival.Length > 0) Assert.Equal(after, _b.Transform.LocalPosition.Z);
        Assert.Equal(p.X, _b.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_lane_change_to_its_own_lane_plays_no_strafe()
    {
        Animator a = _b.animationController!.animator!;
        M.ChangeSlots(AIMotor.SlotPosition.Center);
        // Gives a strafe, had one been started, the same eight frames to show as the real lane
        // change gets below.
        _f.Host.RunFrames(8);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        M.ChangeSlots(AIMotor.SlotPosition.Left);
        _f.Host.RunFrames(8);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("LeftStrafe"));
        Assert.Equal(-2.5f, M.targetPosition.X);
        // From the left lane, true steps to the right: centre, then right. The third call finds no
        // lane beyond and must leave the villain in the right one.
        M.ChangeSlots(true);
        M.ChangeSlots(true);
        M.ChangeSlots(true);
        Assert.Equal(AIMotor.SlotPosition.Right, M.currentSlotPosition);
    }

    public enum JumpCase { OnTheGround, InTheAir, Sliding, OnARamp, JustLanded, NoJumpHeight }

    [Theory]
    [InlineData(JumpCase.OnTheGround, true)]
    [InlineData(JumpCase.InTheAir, false)]
    [InlineData(JumpCase.Sliding, false)]
    [InlineData(JumpCase.OnARamp, false)]
    [InlineData(JumpCase.JustLanded, false)]
    [InlineData(JumpCase.NoJumpHeight, false)]
    public void A_jump_is_taken_only_from_level_ground_and_some_time_after_the_last_landing(JumpCase c, bool jumps)
    {
        // Each case spoils one condition for a jump; OnTheGround has none and leaves the villain
        // as the constructor did, which shows that the refusals come from the changed condition.
        switch (c)
        {
            case JumpCase.InTheAir: M.onGround = false; break;
            case JumpCase.Sliding: M.isSliding = true; break;
            case JumpCase.OnARamp: M.platformObject = new GameObject("Ramp").AddComponent<PlatformObject>(); M.platformObject.slope = PlatformSlope.Up; break;
            // A landing at this very moment: the villain is on the ground, but no time has passed
            // since it came down.
            case JumpCase.JustLanded: M.jumpLandTime = Time.GameTime; break;
            case JumpCase.NoJumpHeight: M.jumpHeight = 0f; break;
        }
        M.Jump();
        Assert.Equal(jumps, M.isJumping);
        if (!jumps) return;
        // up and back down onto the road
        _f.Host.RunFrames(20);
        // A third of a second after take-off the villain must be clearly above the road, so a flag
        // raised without any movement does not pass.
        Assert.True(_b.Transform.LocalPosition.Y > RunFixture.Ground + 0.5f, "no take-off");
        Assert.True(_f.Host.RunUntil(() => !M.isJumping, 3), "never landed");
        // it lands within a hand's breadth of the road and stands on it from the next frame
        _f.Host.RunFrames(1);
        Assert.Equal(RunFixture.Ground, _b.Transform.LocalPosition.Y, 3);
    }

    public enum SlideCase { OnTheRoad, TooHigh, RunNotLive, AlreadySliding }

    [Theory]
    [InlineData(SlideCase.OnTheRoad, true)]
    [InlineData(SlideCase.TooHigh, false)]
    [InlineData(SlideCase.RunNotLive, false)]
    [InlineData(SlideCase.AlreadySliding, true)]
    public void A_slide_needs_a_live_run_and_a_low_villain_and_never_counts_as_the_players(SlideCase c, bool sliding)
    {
        DataManager d = DataManager.instance!;
        CapsuleCollider capsule = M.capsule!;
        switch (c)
        {
            case SlideCase.TooHigh: _b.Transform.LocalPosition += new Vector3(0f, 4f, 0f); break;
            case SlideCase.RunNotLive: _f.Game.gameActive = false; break;
            // Raised by hand before the call, so the expected true means that a second Slide
            // leaves a running slide alone rather than ending it.
            case SlideCase.AlreadySliding: M.isSliding = true; break;
        }
        // Read after the set-up and just before the call, so that a difference afterwards can only
        // come from Slide.
        int slides = d.GetSlideCount(), centre = d.GetCentreSlideCount(), left = d.GetLeftSlideCount(), right = d.GetRightSlideCount();
        M.Slide();
        Assert.Equal(sliding, M.isSliding);
        // the player's slide missions read these counters: the villain's slide leaves them alone
        Assert.Equal((slides, centre, left, right), (d.GetSlideCount(), d.GetCentreSlideCount(), d.GetLeftSlideCount(), d.GetRightSlideCount()));
        if (c != SlideCase.OnTheRoad) return;
        Assert.Equal(AIMotor.SlideColliderHeight, capsule.Height);
        // The extra 0.1 s carries the run past the end of the slide, so the check does not hang on
        // the exact frame in which it ends.
        _f.Host.RunSeconds(M.slideDuration + 0.1);
        Assert.False(M.isSliding);
        Assert.Equal(AIMotor.NormalColliderHeight, capsule.Height);
        // Height and centre must both come back: a capsule with its full height round the wrong
        // centre would no longer match the standing villain.
        Assert.Equal(AIMotor.NormalColliderCenter, capsule.Center);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 2f)]   // the speed boost doubles the fall
    public void Off_the_ground_the_villain_falls_at_a_constant_speed(bool speedBoost, float times)
    {
        if (speedBoost) _f.Game.activatePowerUp(PowerUpTypes.SpeedIncrease, true);
        _b.Transform.LocalPosition += new Vector3(0f, 5f, 0f);
        _f.Host.RunFrames(1);
        // Measured from after the first frame, so the six that follow are all spent falling.
        float y = _b.Transform.LocalPosition.Y;
        _f.Host.RunFrames(6);
        // Gravity serves as a velocity here, not an acceleration: six frames are 0.1 s, so the
        // height changes by a tenth of it, or by a fifth with the boost. It is negative, as the
        // villain goes down.
        Assert.Equal(M.gravity * times * 6f / 60f, _b.Transform.LocalPosition.Y - y, 3);
        Assert.True(M.InAir());
        Assert.True(_f.Host.RunUntil(() => !M.InAir(), 3));
        Assert.Equal(RunFixture.Ground, _b.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_trampoline_throws_the_villain_up_even_when_its_ground_probe_had_lost_the_road()
    {
        // The same flag makes Jump refuse in the InTheAir row above; ForcedJump must take off in
        // spite of it.
        M.onGround = false;
        _b.ForcedJump();
        Assert.True(M.isJumping);
        Assert.False(M.isSliding);
    }
}
