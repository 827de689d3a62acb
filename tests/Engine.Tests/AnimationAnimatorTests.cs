/*
 * Checks the animator state machine by playing short clips on a test rig and reading back the
 * current state, its normalised time and the x position of the Body child. The first class builds
 * one controller with Idle, Run and Jump, whose clips give Body different x values, and its tests
 * add the parameters and transitions they need before stepping the world. A frame is 0.125 s, so
 * the expected numbers follow from counting frames. The second class steps animators under an
 * allocation counter and expects zero bytes.
 */
namespace Brakkon.Engine.Tests.Anim;

using Animation = Brakkon.Engine.Animation;

public sealed class AnimationAnimatorTests : IDisposable
{
    private readonly AnimationWorld _w = new();
    private readonly AnimatorController _ctrl = new("Hero");
    private readonly AnimatorState _idle, _run, _jump;
    private readonly Animator _animator;

    public AnimationAnimatorTests()
    {
        // The first state added is the one the animator starts in, and tests that never call Play
        // rely on beginning in Idle.
        _idle = _ctrl.AddState("Idle", AnimationWorld.HoldBodyX("idle", 1f, 0f, WrapMode.Loop));
        _run = _ctrl.AddState("Run", AnimationWorld.HoldBodyX("run", 1f, 10f, WrapMode.Loop));
        // One second long, so normalised time equals seconds played, and x is four times that
        // time.
        _jump = _ctrl.AddState("Jump", AnimationWorld.MoveBodyX("jump", 1f, 0f, 4f));
        _animator = _w.Hero.AddComponent<Animator>();
        // The controller is attached before it has parameters or transitions. Tests add those
        // afterwards, so the animator has to pick up later changes to it.
        _animator.RuntimeAnimatorController = _ctrl;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Reads the current state of layer 0. During a fade that is still the source, so this turns
    /// true for the target only when the fade ends.
    /// </summary>
    private bool IsIn(string state) => _animator.GetCurrentAnimatorStateInfo(0).IsName(state);

    /// <summary>
    /// Each row sets the parameter p, runs a single frame and expects either Run or Idle. Greater
    /// and Less are strict, so the rows with a value equal to the threshold, such as 0.5 against
    /// 0.5, must not fire.
    /// </summary>
    [Theory]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, "true", true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.If, 0f, "false", false)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, "false", true)]
    [InlineData(AnimatorControllerParameterType.Bool, AnimatorConditionMode.IfNot, 0f, "true", false)]
    [InlineData(AnimatorControllerParameterType.Trigger, AnimatorConditionMode.If, 0f, "set", true)]
    [InlineData(AnimatorControllerParameterType.Trigger, AnimatorConditionMode.If, 0f, "", false)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, "0.6", true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Greater, 0.5f, "0.5", false)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, "0.4", true)]
    [InlineData(AnimatorControllerParameterType.Float, AnimatorConditionMode.Less, 0.5f, "0.5", false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2f, "2", true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Equals, 2f, "3", false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 2f, "3", true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.NotEqual, 2f, "2", false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 2f, "3", true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Greater, 2f, "2", false)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Less, 2f, "1", true)]
    [InlineData(AnimatorControllerParameterType.Int, AnimatorConditionMode.Less, 2f, "2", false)]
    public void A_transition_fires_exactly_when_its_condition_holds(AnimatorControllerParameterType type, AnimatorConditionMode mode, float threshold, string value, bool fires)
    {
        _ctrl.AddParameter("p", type);
        AnimatorStateTransition t = _idle.AddTransition(_run).AddCondition(mode, threshold, "p");
        // With no fade the switch is complete within the one frame run below. With one, Idle could
        // still be the current state when the asserts read it.
        t.Duration = 0f;

        switch (type)
        {
            case AnimatorControllerParameterType.Bool: _animator.SetBool("p", value == "true"); break;
            // Text other than "set" leaves the trigger alone, which is how the row that expects no
            // transition is made.
            case AnimatorControllerParameterType.Trigger: if (value == "set") _animator.SetTrigger("p"); break;
            // The invariant culture keeps the point in 0.6 a decimal separator whatever the
            // machine's locale.
            case AnimatorControllerParameterType.Float: _animator.SetFloat("p", float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case AnimatorControllerParameterType.Int: _animator.SetInteger("p", int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
        _w.Frames(1);

        Assert.Equal(fires, IsIn("Run"));
        Assert.Equal(!fires, IsIn("Idle"));
    }

    /// <summary>
    /// Walks from Idle to Run to Jump and back to show how long a trigger lives: it survives frames
    /// in which no transition tests it, is cleared by the transition that uses it, and can be
    /// withdrawn before a frame runs.
    /// </summary>
    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_takes_it_and_waits_until_one_can()
    {
        _ctrl.AddParameter("jump", AnimatorControllerParameterType.Trigger);
        _run.AddTransition(_jump).AddCondition(AnimatorConditionMode.If, 0, "jump").Duration = 0f;
        _jump.AddTransition(_run, exitTime: 1f, duration: 0f);
        // The condition names "go" before the next line declares it, so adding a condition must
        // not demand that its parameter exists yet.
        _idle.AddTransition(_run).AddCondition(AnimatorConditionMode.If, 0, "go").Duration = 0f;
        _ctrl.AddParameter("go", AnimatorControllerParameterType.Bool);

        // Set while no transition out of Idle tests it: it stays set.
        _animator.SetTrigger("jump");
        _w.Frames(3);
        Assert.True(IsIn("Idle"));
        Assert.True(_animator.GetBool("jump"));

        _animator.SetBool("go", true);
        _w.Frames(1);
        // Both "go" and the jump trigger are set by now, yet the frame stops in Run: two
        // transitions are not chained in one frame, even with zero duration.
        Assert.True(IsIn("Run"));
        _w.Frames(1);
        Assert.True(IsIn("Jump"));
        Assert.False(_animator.GetBool("jump"));

        // Back in Run after the jump's exit time; without a new trigger it stays there.
        _w.Seconds(1f);
        // The second just run is eight frames, which take Jump from 0 to its exit time of 1 on the
        // last of them.
        Assert.True(IsIn("Run"));
        _w.Seconds(1f);
        Assert.True(IsIn("Run"));

        _animator.SetTrigger("jump");
        // Set and reset with no frame in between, so the transition out of Run never sees the
        // trigger.
        _animator.ResetTrigger("jump");
        _w.Frames(2);
        Assert.True(IsIn("Run"));
    }

    [Fact]
    public void An_exit_time_transition_waits_for_the_source_to_reach_it()
    {
        _idle.AddTransition(_jump).AddCondition(AnimatorConditionMode.If, 0, "jump").Duration = 0f;
        _ctrl.AddParameter("jump", AnimatorControllerParameterType.Trigger);
        _jump.AddTransition(_run, exitTime: 0.75f, duration: 0f);

        _animator.SetTrigger("jump");
        // This frame takes the transition and leaves Jump at time 0, so the counts below start
        // from zero: five frames give 5 × 0.125 = 0.625.
        _w.Frames(1);
        Assert.True(IsIn("Jump"));

        _w.Frames(5); // 0.625 of the jump
        Assert.True(IsIn("Jump"));
        Assert.Equal(0.625f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        _w.Frames(1); // 0.75
        Assert.True(IsIn("Run"));
    }

    /// <summary>
    /// A fractional exit time is a point in each loop, not a threshold that stays passed. Time is
    /// counted across loops, so 0.5 comes round again at 1.5, and a condition that turns true at
    /// 0.625 waits until then.
    /// </summary>
    [Fact]
    public void An_exit_time_below_one_on_a_loop_comes_round_each_loop()
    {
        _ctrl.AddParameter("tired", AnimatorControllerParameterType.Bool);
        _run.AddTransition(_idle, exitTime: 0.5f, duration: 0f).AddCondition(AnimatorConditionMode.If, 0, "tired");
        _animator.Play("Run");
        _w.Frames(5); // 0.625: the exit point of this loop has passed
        _animator.SetBool("tired", true);

        _w.Frames(6); // up to 1.375: not yet
        Assert.True(IsIn("Run"));
        _w.Frames(1); // 1.5
        Assert.True(IsIn("Idle"));
    }

    [Fact]
    public void A_cross_fade_blends_the_two_poses_and_ends_in_the_target()
    {
        _w.Frames(1);
        Assert.Equal(0f, _w.Body.LocalPosition.X);

        // The fade lasts 0.5 s, which is four frames. The next state is reported at once, before a
        // frame has run, while Idle stays current until the fade is over.
        _animator.CrossFade("Run", 0.5f); // half of Idle's one-second pass
        Assert.True(_animator.IsInTransition(0));
        Assert.True(_animator.GetNextAnimatorStateInfo(0).IsName("Run"));
        Assert.True(IsIn("Idle"));

        _w.Frames(2); // 0.25 of 0.5 s
        // Both clips hold constant values, so x shows the weight alone: 0 × 0.5 + 10 × 0.5 = 5 at
        // half way.
        Assert.Equal(5f, _w.Body.LocalPosition.X, 3);
        Assert.True(_animator.IsInTransition(0));

        _w.Frames(2);
        Assert.False(_animator.IsInTransition(0));
        Assert.True(IsIn("Run"));
        Assert.Equal(10f, _w.Body.LocalPosition.X, 3);
        Assert.False(_animator.GetNextAnimatorStateInfo(0).IsName("Run"));
    }

    /// <summary>
    /// The fade length is a fraction of the source state's pass, so playing twice as fast halves it
    /// in seconds. It then takes two frames, with x at 5 after the first.
    /// </summary>
    [Fact]
    public void A_normalised_cross_fade_keeps_pace_with_the_source_state_at_any_animator_speed()
    {
        _animator.Speed = 2f;
        _w.Frames(1);
        _animator.CrossFade("Run", 0.5f); // half a pass of Idle: 0.25 s at double speed

        _w.Frames(1);
        Assert.True(_animator.IsInTransition(0));
        Assert.Equal(5f, _w.Body.LocalPosition.X, 3);
        _w.Frames(1);
        Assert.False(_animator.IsInTransition(0));
        Assert.True(IsIn("Run"));
    }

    /// <summary>
    /// Contrasts the two units. A Duration of 0.25 on the transition is a share of Idle's one
    /// second, while CrossFadeInFixedTime takes plain seconds, here 0.375 s or three frames.
    /// </summary>
    [Fact]
    public void A_fixed_time_cross_fade_counts_seconds_and_a_transition_duration_can_be_normalised()
    {
        _ctrl.AddParameter("go", AnimatorControllerParameterType.Bool);
        _idle.AddTransition(_run).AddCondition(AnimatorConditionMode.If, 0, "go").Duration = 0.25f; // of Idle's 1 s
        _animator.SetBool("go", true);
        // This frame starts the transition, and the two after it cover its 0.25 s.
        _w.Frames(1);
        Assert.True(_animator.IsInTransition(0));
        _w.Frames(2);
        Assert.False(_animator.IsInTransition(0));
        Assert.True(IsIn("Run"));

        _animator.CrossFadeInFixedTime("Idle", 0.375f);
        _w.Frames(2);
        Assert.True(_animator.IsInTransition(0));
        _w.Frames(1);
        // "go" is still true, but the frame that ends the fade does not also start Idle's
        // transition back to Run.
        Assert.True(IsIn("Idle"));
        Assert.False(_animator.IsInTransition(0));
    }

    /// <summary>
    /// The expected time is 0.5 s times the animator speed, and in Normal mode also times the time
    /// scale. UnscaledTime leaves the scale out, so its rows give 0.5 at scales 0 and 2. A full
    /// pass of the looping Idle reads as 1, since normalised time is not wrapped back to 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, AnimatorUpdateMode.Normal, 0.5f)]
    [InlineData(0f, 1f, AnimatorUpdateMode.Normal, 0f)]
    [InlineData(2f, 1f, AnimatorUpdateMode.Normal, 1f)]
    [InlineData(1f, 2f, AnimatorUpdateMode.Normal, 1f)]
    [InlineData(1f, 0f, AnimatorUpdateMode.Normal, 0f)]
    [InlineData(0f, 1f, AnimatorUpdateMode.UnscaledTime, 0.5f)]
    [InlineData(2f, 1f, AnimatorUpdateMode.UnscaledTime, 0.5f)]
    public void State_time_follows_time_scale_animator_speed_and_update_mode(float timeScale, float speed, AnimatorUpdateMode mode, float expected)
    {
        _animator.Speed = speed;
        _animator.UpdateMode = mode;
        Time.TimeScale = timeScale;

        _w.Frames(4); // half a second of real time

        Assert.Equal(expected, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    /// <summary>
    /// The effective speed is the state's own speed times the parameter, 2 × 0.5 = 1, so four
    /// frames give 0.5. With one factor ignored the time would be 1 or 0.25. The reported length
    /// stays the clip's one second.
    /// </summary>
    [Fact]
    public void A_state_speed_is_scaled_by_its_speed_parameter()
    {
        _ctrl.AddParameter("runSpeed", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        _run.Speed = 2f;
        _run.SpeedParameterActive = true;
        _run.SpeedParameter = "runSpeed";
        _animator.Play("Run");
        _animator.SetFloat("runSpeed", 0.5f);

        _w.Frames(4);
        AnimatorStateInfo info = _animator.GetCurrentAnimatorStateInfo(0);

        Assert.Equal(0.5f, info.normalizedTime, 4);
        Assert.Equal(1f, info.length, 4);
        Assert.True(info.loop);
    }

    /// <summary>
    /// "hit" is a bool and stays true, so the any-state transition could be taken again on later
    /// frames. With self-transitions off, Jump's time grows over three frames to 0.375; once they
    /// are allowed, the next frame enters Jump anew and the time drops back.
    /// </summary>
    [Fact]
    public void Any_state_transitions_respect_can_transition_to_self()
    {
        _ctrl.AddParameter("hit", AnimatorControllerParameterType.Bool);
        AnimatorStateTransition t = _ctrl.Layers[0].AddAnyStateTransition(_jump).AddCondition(AnimatorConditionMode.If, 0, "hit");
        t.Duration = 0f;
        t.CanTransitionToSelf = false;
        _animator.SetBool("hit", true);

        _w.Frames(1);
        Assert.True(IsIn("Jump"));
        _w.Frames(3);
        // Held in Jump, not restarted each frame.
        Assert.Equal(0.375f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        t.CanTransitionToSelf = true;
        _w.Frames(1);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).normalizedTime < 0.2f);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_time_and_keeps_a_playing_state_going()
    {
        // Play takes effect before the next frame. Starting at 0.5, one frame leads to 0.625,
        // where Jump's ramp puts x at 0.625 × 4 = 2.5.
        _animator.Play("Jump", 0, 0.5f);
        Assert.True(IsIn("Jump"));
        _w.Frames(1);
        Assert.Equal(2.5f, _w.Body.LocalPosition.X, 3);

        // Without a time argument, playing the current state carries on: 0.625 becomes 0.75, where
        // a restart would give 0.125.
        _animator.Play("Jump");
        _w.Frames(1);
        Assert.Equal(0.75f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);

        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Jump"));
        Assert.Equal(Animator.StringToHash("Jump"), _animator.GetCurrentAnimatorStateInfo(0).shortNameHash);
        Assert.True(_animator.HasState(0, Animator.StringToHash("Run")));
        Assert.False(_animator.HasState(0, Animator.StringToHash("Fly")));
    }

    [Fact]
    public void Names_that_do_not_exist_are_logged_once_and_change_nothing()
    {
        _w.Frames(1);
        // The bad calls are repeated over three frames, so a message per call or per frame would
        // break the Single asserts below.
        for (int i = 0; i < 3; i++)
        {
            _animator.Play("Fly");
            _animator.SetBool("flying", true);
            // "Idle" names a state, not a parameter, so this write finds nothing to set and must
            // not disturb the state of that name.
            _animator.SetFloat("Idle", 1f);
            _w.Frames(1);
        }

        Assert.True(IsIn("Idle"));
        Assert.Single(_w.ProblemsMentioning("'Fly'"));
        Assert.Single(_w.ProblemsMentioning("'flying'"));
        Assert.False(_animator.GetBool("flying"));
    }

    /// <summary>
    /// Parameters can be reached by name or by hash. A wrong kind is not converted: writing 9 as an
    /// int leaves "speed" at 3.5, and reading it as an int gives 0. The bad write and the bad read
    /// together leave one line in the log.
    /// </summary>
    [Fact]
    public void Parameters_work_by_hash_and_a_wrong_kind_reads_as_default()
    {
        _ctrl.AddParameter("speed", AnimatorControllerParameterType.Float);
        _ctrl.AddParameter("lane", AnimatorControllerParameterType.Int);
        int speed = Animator.StringToHash("speed");

        _animator.SetFloat(speed, 3.5f);
        _animator.SetInteger("lane", 2);
        _animator.SetInteger("speed", 9);

        Assert.Equal(3.5f, _animator.GetFloat("speed"));
        Assert.Equal(2, _animator.GetInteger(Animator.StringToHash("lane")));
        Assert.Equal(0, _animator.GetInteger("speed"));
        Assert.Single(_w.ProblemsMentioning("'speed' is of kind Float"));
    }

    [Fact]
    public void String_hash_is_crc32_of_the_utf8_name()
    {
        // This is the standard CRC-32 check value for the digits 1 to 9. It exceeds int.MaxValue,
        // so the constant cast compiles only inside unchecked and gives a negative int.
        Assert.Equal(unchecked((int)0xCBF43926u), Animator.StringToHash("123456789"));
        Assert.Equal(0, Animator.StringToHash(""));
        Assert.NotEqual(Animator.StringToHash("Run"), Animator.StringToHash("run"));
        Assert.Equal(Animator.StringToHash("Ünïcode"), Animator.StringToHash("Ünïcode"));
    }

    /// <summary>
    /// Switching off and on drops both the current state and the parameter values. With
    /// KeepAnimatorStateOnDisable the state survives; that half toggles the component, where the
    /// first toggles the whole object.
    /// </summary>
    [Fact]
    public void Reactivation_starts_over_unless_asked_to_keep_the_state()
    {
        _ctrl.AddParameter("go", AnimatorControllerParameterType.Bool);
        _animator.Play("Run");
        _animator.SetBool("go", true);
        _w.Frames(2);

        _w.Hero.SetActive(false);
        _w.Hero.SetActive(true);
        _w.Frames(1);
        Assert.True(IsIn("Idle"));
        Assert.False(_animator.GetBool("go"));

        _animator.KeepAnimatorStateOnDisable = true;
        _animator.Play("Run");
        _w.Frames(1);
        _animator.enabled = false;
        _animator.enabled = true;
        _w.Frames(1);
        Assert.True(IsIn("Run"));
    }

    [Fact]
    public void A_disabled_animator_does_not_move_the_rig()
    {
        _animator.Play("Jump");
        _w.Frames(2);
        // Two frames have put x at 0.25 × 4 = 1, away from its start value, so both a reset and
        // further movement would show.
        float x = _w.Body.LocalPosition.X;
        _animator.enabled = false;
        _w.Frames(3);
        Assert.Equal(x, _w.Body.LocalPosition.X);
    }

    /// <summary>
    /// The copy is made while the original plays Run and is then sent to Jump. After one frame the
    /// original still holds 10 and the copy's own Body is at 0.125 × 4 = 0.5, so neither the state
    /// nor the driven transforms are shared.
    /// </summary>
    [Fact]
    public void A_copy_of_an_animated_object_runs_its_own_state()
    {
        _animator.Play("Run");
        _w.Frames(1);
        GameObject copy = EngineObject.Instantiate(_w.Hero);
        var copyAnimator = copy.GetComponent<Animator>()!;

        copyAnimator.Play("Jump");
        _w.Frames(1);

        Assert.True(IsIn("Run"));
        Assert.True(copyAnimator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.Equal(10f, _w.Body.LocalPosition.X, 3);
        Assert.Equal(0.5f, copy.Transform.Find("Body")!.LocalPosition.X, 3);
    }

    [Fact]
    public void A_second_layer_overrides_the_base_by_its_weight()
    {
        AnimatorControllerLayer upper = _ctrl.AddLayer("Upper");
        upper.AddState("Wave", AnimationWorld.HoldBodyX("wave", 1f, 20f, WrapMode.Loop));
        upper.DefaultWeight = 0.5f;

        _w.Frames(1);

        // The upper layer is mixed over the base result by its weight: 0 × 0.5 + 20 × 0.5 = 10.
        Assert.Equal(10f, _w.Body.LocalPosition.X, 3);
        Assert.True(_animator.GetCurrentAnimatorStateInfo(1).IsName("Upper.Wave"));
    }
}

/// <summary>
/// Guards the frame step against allocation in two situations: steady running after a warm-up, and
/// states entered for the first time once their clips are bound.
/// </summary>
public sealed class AnimationSteadyFrameTests : IDisposable
{
    private readonly AnimationWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Steady_frames_of_animators_and_clip_players_allocate_nothing()
    {
        var ctrl = new AnimatorController("loop");
        ctrl.AddParameter("speed", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        ctrl.AddParameter("flip", AnimatorControllerParameterType.Trigger);
        var clipA = AnimationWorld.MoveBodyX("a", 0.5f, 0f, 4f, WrapMode.Loop);
        clipA.SetCurve("Body/ArmL", "localRotation.z", AnimationCurve.Linear(0f, 0f, 0.5f, 45f));
        var clipB = AnimationWorld.MoveBodyX("b", 0.75f, 4f, 0f, WrapMode.Loop);
        clipB.SetCurve("Body", "localScale.y", AnimationCurve.Linear(0f, 1f, 0.75f, 2f));
        AnimatorState a = ctrl.AddState("A", clipA);
        AnimatorState b = ctrl.AddState("B", clipB);
        a.SpeedParameterActive = true;
        a.SpeedParameter = "speed";
        // The two transitions form a cycle. A leaves by itself at 0.9 of its pass, while B needs
        // the trigger as well as its exit point, so the run keeps changing state.
        a.AddTransition(b, exitTime: 0.9f, duration: 0.2f);
        b.AddTransition(a, exitTime: 0.5f, duration: 0.1f).AddCondition(AnimatorConditionMode.If, 0, "flip");
        var animator = _w.Hero.AddComponent<Animator>();
        animator.RuntimeAnimatorController = ctrl;

        var other = new GameObject("Other");
        // The clips address a child by the path "Body", so this second object needs one of that
        // name for them to move.
        new GameObject("Body").Transform.SetParent(other.Transform, false);
        var anim = other.AddComponent<Animation>();
        anim.AddClip(AnimationWorld.MoveBodyX("sway", 0.5f, 0f, 1f, WrapMode.PingPong));
        anim.AddClip(AnimationWorld.MoveBodyX("lean", 0.5f, 1f, 0f, WrapMode.Loop));

        int swaps = 0;
        bool wasA = true;
        // One step of the load, with inputs picked from the frame number: the trigger on multiples
        // of 7, a cross fade on multiples of 11 that alternates sway (0, 22) and lean (11, 33),
        // and a speed cycling through 1, 1.5 and 2. The state is read before the world steps, so a
        // swap is counted one call after it happened.
        void Frame(int i)
        {
            if (i % 7 == 0) animator.SetTrigger("flip");
            if (i % 11 == 0) anim.CrossFade(i % 22 == 0 ? "sway" : "lean", 0.25f);
            animator.SetFloat("speed", 1f + (i % 3) * 0.5f);
            bool isA = animator.GetCurrentAnimatorStateInfo(0).IsName("A");
            if (isA != wasA) swaps++;
            wasA = isA;
            _w.Frames(1);
        }

        // A warm-up of 15 s outside the counter, so that costs of first use are not charged to the
        // steady frames.
        for (int i = 0; i < 120; i++) Frame(i);
        var frames = new FrameAllocations();
        for (int i = 120; i < 240; i++)
        {
            // A for loop shares one i among its lambdas, so each pass copies it. A label built
            // after the loop would otherwise read 240.
            int at = i;
            frames.Frame(() => Frame(at), () => $"frame {at}");
        }

        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
        // Zero bytes would prove little if the animator sat in one state, so state changes are
        // required too. The count includes the warm-up.
        Assert.True(swaps >= 4, $"only {swaps} state changes");
    }

    /// <summary>
    /// B and C are entered for the first time inside the measured frames, so clip binding put off
    /// until entry could show up as bytes. That is why BindAllClips has to come before them.
    /// </summary>
    [Fact]
    public void An_animator_bound_ahead_takes_each_state_for_the_first_time_without_allocating()
    {
        var ctrl = new AnimatorController("bound");
        ctrl.AddParameter("go", AnimatorControllerParameterType.Trigger);
        var clipB = AnimationWorld.MoveBodyX("b", 0.5f, 4f, 0f, WrapMode.Once);
        clipB.SetCurve("Body/ArmL", "localRotation.z", AnimationCurve.Linear(0f, 0f, 0.5f, 45f));
        var clipC = AnimationWorld.HoldBodyX("c", 1f, 2f, WrapMode.Loop);
        clipC.SetCurve("Body", "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 2f));
        AnimatorState a = ctrl.AddState("A", AnimationWorld.HoldBodyX("a", 1f, 0f, WrapMode.Loop));
        AnimatorState b = ctrl.AddState("B", clipB);
        AnimatorState c = ctrl.AddState("C", clipC);
        ctrl.Layers[0].AddAnyStateTransition(b).AddCondition(AnimatorConditionMode.If, 0f, "go");
        // Leaves at the end of B and fades for a quarter of its 0.5 s, which is one frame.
        b.AddTransition(c, 1f, 0.25f);
        var animator = _w.Hero.AddComponent<Animator>();
        animator.RuntimeAnimatorController = ctrl;
        int go = Animator.StringToHash("go");
        animator.BindAllClips();
        // the first frame is the world's too (a new behaviour joins its lists)
        _w.Frames(1);

        // the state reads and the trigger between frames are read too, as frames of their own
        var frames = new FrameAllocations();
        // One delegate is reused, so the loop in Run does not create one per frame.
        Action frame = () => _w.Frames(1);
        void Run(int n) { for (int i = 0; i < n; i++) frames.Frame(frame); }
        bool sawA = false, sawB = false, sawC = false;
        Run(1);
        frames.Frame(() =>
        {
            sawA = animator.GetCurrentAnimatorStateInfo(0).shortNameHash == a.NameHash;
            animator.SetTrigger(go);
        });
        Run(4);
        frames.Frame(() => sawB = animator.GetCurrentAnimatorStateInfo(0).shortNameHash == b.NameHash);
        // B must still be current after the four frames before its check. These twelve, 1.5 s,
        // cover the rest of B and the fade into C.
        Run(12);
        frames.Frame(() => sawC = animator.GetCurrentAnimatorStateInfo(0).shortNameHash == c.NameHash);

        Assert.True(sawA && sawB && sawC, $"states seen: A {sawA}, B {sawB}, C {sawC}");
        // 2 is the value C holds, so the fade out of B is complete.
        Assert.Equal(2f, _w.Body.LocalPosition.X, 3);
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
        Assert.Empty(_w.Problems);
    }
}
