/*
 * Drives the hero with swipes, key presses and raw touches, steps the host by frames or seconds,
 * and reads the outcome from PlayerController, its capsule, the camera and the chaser. Most tests
 * call ToRun first, because input outside a run is ignored. Where a state would be slow to reach
 * by play, a test sets the fields of the hero, the game or PowerUpManager directly and steps a
 * frame for them to take effect. Expected values come from the hero's own settings where they can,
 * so that tuning those does not break the test.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>The hero under touch control: lanes, jump, slide, gravity, speed, and the input rules.</summary>
public class MovementTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has a fresh
    /// fixture and Dispose ends it.
    /// </summary>
    private readonly RunFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Lanes count from the centre with right positive: at a slot distance of 2.5 the right lane,
    /// 1, lies at X = 2.5.
    /// </summary>
    private float SettledX(int lane) => lane * InfiniteObjectGeneratorSlot;
    private static float InfiniteObjectGeneratorSlot => InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f;

    [Fact]
    public void Each_sideways_swipe_moves_one_lane_and_never_past_the_outer_lanes()
    {
        _f.ToRun();
        _f.SwipeLeft();
        Assert.Equal(SlotPosition.Left, _f.Hero.currentSlotPosition);
        // From the left lane the first two swipes reach the centre and then the right; the third
        // has no lane left to go to.
        _f.SwipeRight(); _f.SwipeRight(); _f.SwipeRight();
        Assert.Equal(SlotPosition.Right, _f.Hero.currentSlotPosition);
        // The lane changes with the swipe, but the body takes time to slide across, so X is
        // compared only after a second.
        _f.Host.RunSeconds(1);
        Assert.Equal(SettledX(1), _f.Hero.Transform.Position.X, 2);
        // one touch that goes right and then left without lifting moves one lane only
        _f.SwipeLeft();
        // The swipe before this took him from the right lane to the centre, so this 120 px drag
        // ends in the left lane, and the later frames must not move him again.
        _f.Host.Input.QueueSwipe(RunFixture.Centre, RunFixture.Centre + new Vector2(-120, 0), 3);
        _f.Host.RunFrames(2);
        Assert.Equal(SlotPosition.Left, _f.Hero.currentSlotPosition);
        _f.Host.RunFrames(5);
        Assert.Equal(SlotPosition.Left, _f.Hero.currentSlotPosition);
    }

    // Keys pressed one a frame, and where the hero stands after the last: each press acts on its own frame.
    public static TheoryData<KeyCode[], SlotPosition, bool, bool> KeyPresses => new()
    {
        { new[] { KeyCode.LeftArrow }, SlotPosition.Left, false, false },
        { new[] { KeyCode.RightArrow }, SlotPosition.Right, false, false },
        { new[] { KeyCode.UpArrow }, SlotPosition.Center, true, false },
        { new[] { KeyCode.DownArrow }, SlotPosition.Center, false, true },
        { new[] { KeyCode.LeftArrow, KeyCode.RightArrow }, SlotPosition.Center, false, false },
        { new[] { KeyCode.LeftArrow, KeyCode.LeftArrow }, SlotPosition.Left, false, false },
        { new[] { KeyCode.RightArrow, KeyCode.UpArrow }, SlotPosition.Right, true, false },
    };

    [Theory]
    [MemberData(nameof(KeyPresses))]
    public void A_key_press_is_its_swipe_on_the_frame_it_is_pressed_and_quick_presses_each_count(KeyCode[] keys, SlotPosition slot, bool jumping, bool sliding)
    {
        _f.ToRun();
        PlayerController hero = _f.Hero;
        Assert.Equal(SlotPosition.Center, hero.currentSlotPosition);
        foreach (KeyCode key in keys)
        {
            // Lane, jump and slide are compared as one tuple, so a change in any of them shows
            // that the press acted.
            var before = (hero.currentSlotPosition, hero.isJumping, hero.isSliding);
            _f.Host.Input.KeyPress(key);
            _f.Harness.Step();
            // acted on at once (a second press towards an outer lane it already is in changes nothing)
            if (!(key == KeyCode.LeftArrow && before.currentSlotPosition == SlotPosition.Left))
                Assert.NotEqual(before, (hero.currentSlotPosition, hero.isJumping, hero.isSliding));
        }
        Assert.Equal((slot, jumping, sliding), (hero.currentSlotPosition, hero.isJumping, hero.isSliding));
        // A press still queued here would act on some later frame.
        Assert.False(_f.Host.Input.HasPendingGestures);
    }

    /// <summary>
    /// The expected values fit 2.3% of the width, at least 10, and 1.2% of the height, at least 9.
    /// A width of 1080 gives 24.84; 320 gives 7.36 and so 10; a height of 720 gives 8.64 and so 9.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 24.84f, 23.04f)]
    [InlineData(320, 480, 10f, 9f)]
    [InlineData(1280, 720, 29.44f, 9f)]
    public void Swipe_thresholds_follow_the_screen_with_floors(int w, int h, float x, float y)
    {
        Screen.SetResolution(w, h, false);
        // Called by hand so that the thresholds are worked out from the size just set.
        InputController.instance!.ComputeSwipeDistance();
        Assert.Equal(x, InputController.instance.swipeDistance.X, 3);
        Assert.Equal(y, InputController.instance.swipeDistance.Y, 3);
    }

    [Theory]
    [InlineData(28f, 0f, false)]   // shorter than the sideways threshold (29.44 px)
    [InlineData(31f, 0f, true)]
    [InlineData(40f, 40f, true)]   // exactly 45 degrees is sideways
    public void Short_swipes_do_nothing_and_diagonals_count_as_sideways(float dx, float dy, bool moves)
    {
        _f.ToRun();
        _f.Swipe(RunFixture.Centre, RunFixture.Centre + new Vector2(dx, dy), 2);
        Assert.Equal(moves ? SlotPosition.Right : SlotPosition.Center, _f.Hero.currentSlotPosition);
        // Taken as vertical, the (40, 40) swipe could show up here as a jump.
        Assert.False(_f.Hero.isJumping);
    }

    [Fact]
    public void A_jump_rises_to_its_height_and_lands_back_on_the_ground()
    {
        _f.ToRun();
        PlayerController hero = _f.Hero;
        _f.SwipeUp();
        Assert.True(hero.isJumping);
        float peak = float.MinValue;
        int frames = 0;
        // The limit of 300 frames, five seconds, stops a jump that never lands from hanging the
        // test. The count goes up only while he is still jumping, so it equals the frames in the
        // air.
        while (hero.isJumping && frames++ < 300) { _f.Host.Step(); peak = MathF.Max(peak, hero.Transform.Position.Y); }
        // jumpHeight serves as the launch speed v, and gravity is stored as a negative number,
        // hence the sign. The rise is v²/2g: a v of 10 and a g of 20 would give 2.5, accepted from
        // 2.125 to 2.75.
        float v = hero.jumpHeight, g = -hero.gravity;
        Assert.InRange(peak - RunFixture.Ground, v * v / (2 * g) * 0.85f, v * v / (2 * g) * 1.1f);
        // airtime of about 2v/g plus the fall to the landing margin
        Assert.InRange(frames / 60f, 2 * v / g * 0.8f, 2 * v / g * 1.5f);
        _f.Host.RunFrames(5);
        Assert.True(hero.onGround);
        Assert.Equal(RunFixture.Ground, hero.Transform.Position.Y, 3);
        Assert.Equal(1, DataManager.instance!.JumpCount_OneRun);
    }

    [Fact]
    public void A_slide_shortens_the_capsule_for_its_duration_and_a_pause_does_not_lengthen_it()
    {
        _f.ToRun();
        PlayerController hero = _f.Hero;
        CapsuleCollider cap = hero.GetComponent<CapsuleCollider>()!;
        _f.SwipeDown();
        Assert.True(hero.isSliding);
        Assert.Equal(PlayerController.COLLIDER_HEIGHT_DO_SLIDE, cap.Height);
        _f.Host.RunSeconds(0.3);
        _f.Game.pauseGame(true);
        _f.Host.RunSeconds(3);
        Assert.True(hero.isSliding);
        _f.Game.pauseGame(false);
        // What is left of the slide after the 0.3 s before the pause, plus the blend back to
        // running. The checks fall 0.1 s before and 0.1 s after that moment, so pause time counted
        // either way would fail one of them.
        float rest = hero.slideDuration - 0.3f + hero.playerAnimation!.runTransitionTime;
        _f.Host.RunSeconds(rest - 0.1);
        Assert.True(hero.isSliding);
        _f.Host.RunSeconds(0.2);
        Assert.False(hero.isSliding);
        Assert.Equal(PlayerController.COLLIDER_HEIGHT_NORMAL, cap.Height);
        Assert.Equal(PlayerController.COLLIDER_CENETR_NORMAL, cap.Center);
    }

    [Fact]
    public void Sliding_in_the_air_drops_the_jump_and_the_hero_falls_at_the_fixed_speed()
    {
        _f.ToRun();
        _f.SwipeUp();
        _f.Host.RunFrames(6);
        Assert.True(_f.Hero.isJumping);
        _f.SwipeDown();
        // The slide clears the jump flag at once, while he is still in the air; landing comes
        // later and has two seconds to happen.
        Assert.False(_f.Hero.isJumping);
        Assert.True(_f.Hero.isSliding);
        Assert.True(_f.Host.RunUntil(() => _f.Hero.onGround, 2));
    }

    [Fact]
    public void Over_a_gap_the_hero_falls_instead_of_rising_to_height_zero()
    {
        _f.ToRun();
        // Removing the floor makes the gap. With no platform under him, platformObject is null and
        // the platform height reads -1, not 0.
        _f.Floor!.SetActive(false);
        _f.Host.RunSeconds(1);
        Assert.True(_f.Hero.Transform.Position.Y < RunFixture.Ground - 1f);
        Assert.Null(_f.Hero.platformObject);
        Assert.Equal(-1f, _f.Hero.GetPlatformHeight());
    }

    [Fact]
    public void A_slide_started_too_high_restores_the_running_capsule()
    {
        _f.ToRun();
        PlayerController hero = _f.Hero;
        CapsuleCollider cap = hero.GetComponent<CapsuleCollider>()!;
        // Placed at exactly minHeightForSlide, so the limit itself already counts as too high.
        // slide() is called directly, without going through the input.
        hero.Transform.Position = new Vector3(0, hero.minHeightForSlide, 10.5f);
        hero.isJumping = true;
        hero.onGround = false;
        hero.slide();
        _f.Host.RunFrames(3);
        Assert.False(hero.isSliding);
        Assert.Equal(PlayerController.COLLIDER_HEIGHT_NORMAL, cap.Height);
    }

    [Fact]
    public void Landing_on_a_slope_ends_a_slide_at_once()
    {
        // The track is chosen when a fixture is built, so this test makes its own and drives f,
        // not _f.
        using var f = new RunFixture(track: t => t.AddPlatform("Slope", new Vector3(0, RunFixture.Ground, 10.5f), 400f, slope: PlatformSlope.Up));
        f.ToRun();
        f.Hero.slide();
        f.Host.RunFrames(2);
        Assert.False(f.Hero.isSliding);
        Assert.True(f.Hero.abovePlatform(false));
    }

    [Fact]
    public void Speed_follows_the_distance_table_and_only_one_speed_power_up_counts()
    {
        _f.ToRun();
        _f.Host.Step();
        float frame = 1f / 60f;
        // forwardSpeed is the distance for one frame, not for a second: 11 / 60 is about 0.18, and
        // 15.5 / 60 at a distance of 2500 about 0.26.
        Assert.Equal(11f * frame, _f.Hero.forwardSpeed, 2);
        _f.Hero.totalMoveDistance = 2500f;
        _f.Host.Step();
        Assert.Equal(15.5f * frame, _f.Hero.forwardSpeed, 2);
        PowerUpManager pm = PowerUpManager.instance!;
        pm.activePowerUp = PowerUpTypes.SpeedIncrease;
        pm.activeSpecialPowerUp = PowerUpTypes.HeadStart;
        _f.Hero.totalMoveDistance = 0f;
        // The speed table is reset along with the distance, so that the base speed is 11 again for
        // the next check.
        _f.Hero.forwardSpeeds!.reset();
        _f.Host.Step();
        // Both boosts are on, yet only the SpeedIncrease amount is added to the 11.
        Assert.Equal((11f + _f.Hero.powerUpBoostSpeedIncrease) * frame, _f.Hero.forwardSpeed, 2);
        pm.activePowerUp = PowerUpTypes.JetPack;
        pm.activeSpecialPowerUp = PowerUpTypes.None;
        _f.Host.Step();
        // The jet pack's flying speed replaces the table's speed instead of adding to it.
        Assert.Equal(_f.Hero.currentFlyingSpeed * frame, _f.Hero.forwardSpeed, 3);
        pm.activePowerUp = PowerUpTypes.None;
        _f.Game.isReviveActive = true;
        _f.Host.Step();
        // An open revive offer stops him completely, and the animator's Speed must drop to zero
        // with him.
        Assert.Equal(0f, _f.Hero.forwardSpeed);
        Assert.Equal(0f, _f.Hero.GetComponent<Animator>()!.GetFloat("Speed"));
    }

    [Fact]
    public void A_jump_during_a_head_start_does_nothing()
    {
        _f.ToRun();
        PowerUpManager.instance!.activeSpecialPowerUp = PowerUpTypes.HeadStart;
        _f.SwipeUp();
        Assert.False(_f.Hero.isJumping);
        // The swipe goes through the input and this call goes straight to the hero; both must be
        // refused.
        _f.Hero.jump(true);
        Assert.False(_f.Hero.isJumping);
    }

    [Fact]
    public void Input_is_ignored_with_two_fingers_while_paused_after_a_hit_and_outside_a_run()
    {
        _f.ToMenu();
        _f.SwipeRight();
        Assert.Equal(SlotPosition.Center, _f.Hero.currentSlotPosition);
        _f.Game.PlayGame();
        _f.Host.RunUntil(() => _f.Game.gameActive, 5);
        _f.Host.RunSeconds(1);
        // Input is known to be open from here on, so each refusal below comes from its own rule.
        Assert.True(InputController.instance!.acceptInput);

        // two fingers
        InputFeed feed = _f.Host.Input;
        feed.TouchDown(0, RunFixture.Centre);
        feed.TouchDown(1, RunFixture.Centre + new Vector2(0, 100));
        _f.Host.Step();
        // Both fingers move 200 px to the right, far enough for a lane change had there been only
        // one.
        feed.TouchMove(0, RunFixture.Centre + new Vector2(200, 0));
        feed.TouchMove(1, RunFixture.Centre + new Vector2(200, 100));
        _f.Host.Step();
        feed.TouchUp(0, RunFixture.Centre + new Vector2(200, 0));
        feed.TouchUp(1, RunFixture.Centre + new Vector2(200, 100));
        _f.Host.RunFrames(2);
        Assert.Equal(SlotPosition.Center, _f.Hero.currentSlotPosition);

        // while paused
        _f.Game.pauseGame(true);
        _f.SwipeUp();
        _f.Host.RunFrames(3);
        Assert.True(_f.Hero.onGround);
        Assert.False(_f.Hero.isJumping);
        // The swipe made during the pause must be dropped, not held back to make him jump on
        // resuming.
        _f.Game.pauseGame(false);
        _f.Host.RunFrames(3);
        Assert.True(_f.Hero.onGround);

        // after a deadly hit
        _f.Game.bDisableControlsAfterCollision = true;
        _f.SwipeLeft();
        Assert.Equal(SlotPosition.Center, _f.Hero.currentSlotPosition);
        _f.Game.bDisableControlsAfterCollision = false;

        // and nothing stuck: once control is handed over the next swipe works
        _f.Host.RunSeconds(1);
        _f.SwipeLeft();
        Assert.Equal(SlotPosition.Left, _f.Hero.currentSlotPosition);
    }

    [Fact]
    public void The_camera_follows_the_lane_and_keeps_its_height_through_a_jump()
    {
        _f.ToRun();
        _f.Host.RunSeconds(2);
        Transform cam = Camera.Main!.Transform;
        float y = cam.Position.Y;
        _f.SwipeUp();
        _f.Host.RunFrames(20);
        // Twenty frames in he is off the ground, yet the camera's height must match its earlier
        // value to one decimal.
        Assert.Equal(y, cam.Position.Y, 1);
        _f.SwipeRight();
        _f.Host.RunSeconds(2);
        Assert.Equal(_f.Hero.Transform.Position.X, cam.Position.X, 1);
        Assert.True(cam.Position.Z < _f.Hero.Transform.Position.Z);
    }

    [Fact]
    public void The_chaser_shows_for_the_preview_then_falls_back_to_its_hidden_spot()
    {
        _f.ToRun();
        ChaseController c = ChaseController.instance!;
        _f.Host.RunFrames(2);
        Assert.True(c.InSight);
        // The two extra seconds give the chaser time to drop back once the preview is over.
        _f.Host.RunSeconds(c.previewDuration + 2);
        Assert.False(c.InSight);
        // hiddenDistance is relative to the hero, so it is turned into a world position from where
        // he stands now.
        Vector3 hidden = _f.Hero.Transform.TransformPoint(c.hiddenDistance);
        Assert.True(Vector3.Distance(hidden, c.Transform.Position) < 0.5f);
        c.approach();
        _f.Host.RunFrames(2);
        Assert.True(c.InSight);
    }
}
