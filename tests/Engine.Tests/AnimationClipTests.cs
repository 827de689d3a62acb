/*
 * Checks what a clip does to a rig, mostly by sampling it at a chosen time and sometimes by
 * playing it through the older Animation component. The tests compare the transforms of Body and
 * ArmL, the clip's own length and event list, and the problems logged for bad curves. Paths are
 * bound to the rig's children when a clip is first used on it, and some tests depend on when that
 * binding happens.
 */
namespace Brakkon.Engine.Tests.Anim;

using Animation = Brakkon.Engine.Animation;

public sealed class AnimationClipTests : IDisposable
{
    private readonly AnimationWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)] // a clip played once holds its end
    public void Sampling_moves_the_child_along_its_curve(float time, float expectedX)
    {
        AnimationClip clip = AnimationWorld.MoveBodyX("Slide", 1f, 0f, 10f);
        // Y and z start away from zero, so a sample that wrote the whole vector would be noticed.
        // X needs no such start, since the curve drives it.
        _w.Body.LocalPosition = new Vector3(0f, 7f, -2f);

        clip.SampleAnimation(_w.Hero, time);

        Assert.Equal(expectedX, _w.Body.LocalPosition.X, 4);
        // Axes the clip does not drive keep their values.
        Assert.Equal(7f, _w.Body.LocalPosition.Y);
        Assert.Equal(-2f, _w.Body.LocalPosition.Z);
    }

    [Fact]
    public void A_played_clip_moves_the_child_frame_by_frame_along_the_curve()
    {
        var anim = _w.Hero.AddComponent<Animation>();
        anim.AddClip(AnimationWorld.MoveBodyX("Slide", 1f, 0f, 10f));
        anim.Play("Slide");

        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _w.Frames(1);
            seen.Add(_w.Body.LocalPosition.X);
        }

        // Each frame adds 10 × 0.125 = 1.25. The first value is already 1.25, so the frame after
        // Play advances the clip instead of showing its start.
        Assert.Equal(new[] { 1.25f, 2.5f, 3.75f, 5f }, seen.ToArray());
    }

    [Fact]
    public void Rotation_scale_and_activity_curves_drive_their_channels()
    {
        var clip = new AnimationClip("Wave");
        clip.SetCurve("Body/ArmL", "localRotation.z", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        clip.SetCurve("Body", "localScale.y", AnimationCurve.Linear(0f, 1f, 1f, 3f));
        // The infinite outgoing slope makes a step: the value stays 1 until the key at 0.5 and
        // then becomes 0. A sloped curve would pass through values between on and off.
        clip.SetCurve("Body/ArmL", "m_IsActive", new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(0.5f, 0f)));

        // Sampled on both sides of the step at 0.5: at 0.25 the arm is still active, at 1 it is
        // off, and its rotation has still been written.
        clip.SampleAnimation(_w.Hero, 0.25f);
        Assert.True(_w.ArmL.GameObject.ActiveSelf);
        clip.SampleAnimation(_w.Hero, 1f);

        Assert.Equal(90f, _w.ArmL.LocalEulerAngles.Z, 2);
        Assert.Equal(3f, _w.Body.LocalScale.Y, 4);
        Assert.Equal(1f, _w.Body.LocalScale.X);
        Assert.False(_w.ArmL.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Without an explicit length the clip uses the later of its last key and last event, so 0.8
    /// grows to 1.2. An explicit 2 overrides that, and a negative value clears the override, which
    /// brings 1.2 back.
    /// </summary>
    [Fact]
    public void The_length_is_the_last_key_or_event_unless_set()
    {
        var clip = new AnimationClip("Jump");
        Assert.Equal(0f, clip.Length);
        clip.SetCurve("Body", "localPosition.y", AnimationCurve.Linear(0f, 0f, 0.8f, 2f));
        Assert.Equal(0.8f, clip.Length);
        clip.AddEvent(1.2f, "Step");
        Assert.Equal(1.2f, clip.Length);
        clip.Length = 2f;
        Assert.Equal(2f, clip.Length);
        clip.Length = -1f;
        Assert.Equal(1.2f, clip.Length);
    }

    /// <summary>
    /// A curve is identified by its path and property together, so the second call replaces the
    /// first and the sample gives 4, not 1.
    /// </summary>
    [Fact]
    public void Setting_a_curve_again_replaces_it_and_null_removes_it()
    {
        var clip = new AnimationClip("Bob");
        clip.SetCurve("Body", "localPosition.y", AnimationCurve.Constant(0f, 1f, 1f));
        clip.SetCurve("Body", "localPosition.y", AnimationCurve.Constant(0f, 1f, 4f));
        clip.SampleAnimation(_w.Hero, 0.5f);
        Assert.Equal(4f, _w.Body.LocalPosition.Y);

        clip.SetCurve("Body", "localPosition.y", null);
        // The earlier sample left y at 4. Clearing it first means a curve that was still there
        // would show up as 4 again.
        _w.Body.LocalPosition = Vector3.Zero;
        clip.SampleAnimation(_w.Hero, 0.5f);
        Assert.Equal(0f, _w.Body.LocalPosition.Y);
        Assert.True(clip.Empty);
    }

    /// <summary>
    /// One curve names an axis that positions lack and one names a child the rig lacks. Both are
    /// dropped with a message, and the valid curve still gives 3.
    /// </summary>
    [Fact]
    public void Bad_properties_and_paths_are_logged_and_the_rest_still_plays()
    {
        var clip = new AnimationClip("Broken");
        clip.SetCurve("Body", "localPosition.w", AnimationCurve.Constant(0f, 1f, 9f));
        clip.SetCurve("Body/Tail", "localPosition.x", AnimationCurve.Constant(0f, 1f, 9f));
        clip.SetCurve("Body", "localPosition.x", AnimationCurve.Constant(0f, 1f, 3f));

        clip.SampleAnimation(_w.Hero, 0.5f);
        // The second sample is there to catch messages that repeat with each use.
        clip.SampleAnimation(_w.Hero, 0.7f);

        Assert.Equal(3f, _w.Body.LocalPosition.X);
        Assert.Single(_w.ProblemsMentioning("localPosition.w"));
        // The missing path is reported once, when the clip is bound to the rig, not each sample.
        Assert.Single(_w.ProblemsMentioning("Body/Tail"));
    }

    /// <summary>
    /// The first sample binds the clip while Tail does not exist, and that result is kept, so a
    /// child added later stays at 0. Rebind on the object's Animator discards it, and the next
    /// sample finds the child and moves it to 5.
    /// </summary>
    [Fact]
    public void Bindings_are_kept_until_rebind_picks_up_new_children()
    {
        var clip = new AnimationClip("Tail");
        clip.SetCurve("Body/Tail", "localPosition.z", AnimationCurve.Constant(0f, 1f, 5f));
        var animator = _w.Hero.AddComponent<Animator>();
        clip.SampleAnimation(_w.Hero, 0f);

        Transform tail = new GameObject("Tail").Transform;
        tail.SetParent(_w.Body, false);
        clip.SampleAnimation(_w.Hero, 0f);
        Assert.Equal(0f, tail.LocalPosition.Z);

        animator.Rebind();
        clip.SampleAnimation(_w.Hero, 0f);
        Assert.Equal(5f, tail.LocalPosition.Z);
    }

    [Fact]
    public void A_rig_part_destroyed_while_playing_is_skipped_and_the_rest_moves_on()
    {
        var clip = AnimationWorld.MoveBodyX("swing", 1f, 0f, 10f, WrapMode.Loop);
        clip.SetCurve("Body/ArmL", "localRotation.x", AnimationCurve.Linear(0f, 0f, 1f, 90f));
        var anim = _w.Hero.AddComponent<Animation>();
        anim.AddClip(clip);
        anim.Play("swing");
        _w.Frames(2);

        // The arm is removed after its curve was bound. The four frames in total still bring x to
        // 10 × 0.5 = 5, and the lost target logs nothing.
        EngineObject.Destroy(_w.ArmL.GameObject);
        _w.Frames(2);

        Assert.Equal(5f, _w.Body.LocalPosition.X, 3);
        Assert.Empty(_w.Problems);
    }

    /// <summary>
    /// The events are added at 0.6, 0.1 and 0.3 through different overloads and must be listed by
    /// time. The kind of parameter follows from the argument given, with None when there is none.
    /// </summary>
    [Fact]
    public void Events_stay_in_time_order_whatever_order_they_were_added_in()
    {
        var clip = new AnimationClip("Run");
        clip.AddEvent(0.6f, "Step");
        clip.AddEvent(new AnimationEvent(0.1f, "Hit", 3));
        clip.AddEvent(0.3f, "Say", "hi");

        AnimationEvent[] evs = clip.Events;

        Assert.Equal(new[] { "Hit", "Say", "Step" }, Array.ConvertAll(evs, e => e.FunctionName));
        Assert.Equal(AnimationEventParameter.Int, evs[0].ParameterKind);
        Assert.Equal(AnimationEventParameter.String, evs[1].ParameterKind);
        Assert.Equal(AnimationEventParameter.None, evs[2].ParameterKind);
    }

    /// <summary>
    /// A name needs a known local channel and, for vectors, an axis: "localPosition" fails for want
    /// of one, and "position.x" is not a local channel. The m_ spelling of the position is accepted
    /// as well.
    /// </summary>
    [Theory]
    [InlineData("localPosition.x", true)]
    [InlineData("m_LocalPosition.z", true)]
    [InlineData("localEulerAngles.y", true)]
    [InlineData("localRotation.x", true)]
    [InlineData("localScale.z", true)]
    [InlineData("m_IsActive", true)]
    [InlineData("localPosition", false)]
    [InlineData("position.x", false)]
    [InlineData("", false)]
    public void Property_names(string property, bool known)
        => Assert.Equal(known, AnimationClip.TryParseProperty(property, out _));
}
