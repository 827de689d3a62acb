/*
 * Checks keyframe curves: evaluation between keys by Hermite interpolation, behaviour outside the
 * key range under each wrap mode, and the editing rules that keep keys sorted with unique times.
 * Expected values are worked out by hand from a few keys, mostly through the Linear, EaseInOut and
 * Constant factories. The last test guards Evaluate against allocating memory.
 */
namespace Brakkon.Engine.Tests.Curves;

public class AnimationCurveTests
{
    /// <summary>
    /// The line is 10 + 10 * t, so 0.5 gives 15; times before 0 or after 2 are clamped to the end
    /// values 10 and 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 15f)]
    [InlineData(1.5f, 25f)]
    [InlineData(2f, 30f)]
    [InlineData(-1f, 10f)]
    [InlineData(9f, 30f)]
    public void Linear_is_a_straight_line_held_at_the_ends(float t, float expected)
        => Assert.Equal(expected, AnimationCurve.Linear(0f, 10f, 2f, 30f).Evaluate(t), 4);

    [Fact]
    public void EaseInOut_is_flat_at_the_ends_and_symmetric()
    {
        var c = AnimationCurve.EaseInOut(1f, 0f, 3f, 4f);
        Assert.Equal(0f, c.Evaluate(1f), 5);
        Assert.Equal(2f, c.Evaluate(2f), 5);
        Assert.Equal(4f, c.Evaluate(3f), 5);
        // Points equally far from the middle add up to 4: about 0.625 at 1.5 and 3.375 at 2.5.
        Assert.Equal(4f - c.Evaluate(1.5f), c.Evaluate(2.5f), 5);
        // A straight line would already have reached 0.1 here, while the eased curve is near
        // 0.007.
        Assert.True(c.Evaluate(1.05f) < 0.05f, "should start slowly");
        // Same as smooth step.
        Assert.Equal(Mathf.SmoothStep(0f, 4f, 0.3f), c.Evaluate(1.6f), 4);
    }

    [Fact]
    public void Hermite_segment_follows_tangents()
    {
        // Slope 1 in and out on both keys of a 0..1 line over 1 s: the line itself.
        var c = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(1f, 1f, 1f, 1f));
        Assert.Equal(0.25f, c.Evaluate(0.25f), 5);
        // A bump: rises then comes back with slopes +4 and -4.
        var bump = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 0f, -4f, 0f));
        // Both end values are 0, so only the tangents count: 0.125 * 4 + 0.125 * 4 = 1. The whole
        // curve is 4t(1 - t).
        Assert.Equal(1f, bump.Evaluate(0.5f), 5);
        // Slope at the start matches the out tangent.
        Assert.Equal(4f, bump.Evaluate(0.001f) / 0.001f, 1);
    }

    [Fact]
    public void Infinite_tangent_makes_a_step()
    {
        var c = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f), new Keyframe(2f, 7f));
        // The infinite out tangent holds the first value right up to the next key, and the new
        // value applies exactly at that key's time. The second segment interpolates again, with 6
        // halfway between 5 and 7.
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
        Assert.Equal(6f, c.Evaluate(1.5f), 4);
    }

    /// <summary>
    /// The keys span 2 s. Loop maps 2.5 to 0.5 and -0.5 to 1.5; PingPong repeats every 4 s, so 2.5
    /// maps to 1.5 while 4.5 and -0.5 both map to 0.5. The remaining modes clamp to the nearest
    /// end.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 2.5f, 15f)]
    [InlineData(WrapMode.Loop, -0.5f, 25f)]
    [InlineData(WrapMode.PingPong, 2.5f, 25f)]
    [InlineData(WrapMode.PingPong, 4.5f, 15f)]
    [InlineData(WrapMode.PingPong, -0.5f, 15f)]
    [InlineData(WrapMode.ClampForever, 5f, 30f)]
    [InlineData(WrapMode.Once, 5f, 30f)]
    [InlineData(WrapMode.Default, -5f, 10f)]
    public void Wrap_modes_outside_the_keys(WrapMode mode, float t, float expected)
    {
        var c = AnimationCurve.Linear(0f, 10f, 2f, 30f);
        c.PreWrapMode = mode;
        c.PostWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Pre_and_post_wrap_are_separate()
    {
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        c.PostWrapMode = WrapMode.Loop;
        // Before the keys the default mode still clamps to 0; if Loop applied here as well, the
        // result would be 0.5.
        Assert.Equal(0f, c.Evaluate(-0.5f), 4);
        Assert.Equal(0.5f, c.Evaluate(1.5f), 4);
    }

    [Fact]
    public void Empty_and_single_key_curves()
    {
        var c = new AnimationCurve();
        Assert.Equal(0f, c.Evaluate(3f));
        // AddKey returns the index of the new key, and a single key makes the curve constant in
        // both directions.
        Assert.Equal(0, c.AddKey(2f, 7f));
        Assert.Equal(7f, c.Evaluate(-100f));
        Assert.Equal(7f, c.Evaluate(100f));
        // Equal start and end times collapse into one key rather than a segment of zero length.
        Assert.Single(AnimationCurve.Linear(1f, 3f, 1f, 9f).Keys);
    }

    [Fact]
    public void Keys_are_kept_sorted_and_unique()
    {
        var c = new AnimationCurve();
        Assert.Equal(0, c.AddKey(5f, 50f));
        // The returned index is the sorted position, so adding time 1 after time 5 gives 0 again
        // and pushes the older key to index 1.
        Assert.Equal(0, c.AddKey(1f, 10f));
        Assert.Equal(1, c.AddKey(3f, 30f));
        // A taken time or NaN is refused with -1, and the existing key keeps its value 30.
        Assert.Equal(-1, c.AddKey(3f, 99f));
        Assert.Equal(-1, c.AddKey(float.NaN, 1f));
        Assert.Equal(3, c.Length);
        Assert.Equal(new[] { 1f, 3f, 5f }, c.Keys.Select(k => k.Time));
        Assert.Equal(30f, c[1].Value);

        Assert.True(c.RemoveKey(0));
        Assert.False(c.RemoveKey(5));
        Assert.Equal(new[] { 3f, 5f }, c.Keys.Select(k => k.Time));

        // The Keys setter sorts a copy: changing the array afterwards changes nothing.
        var arr = new[] { new Keyframe(2f, 2f), new Keyframe(0f, 0f), new Keyframe(2f, 4f) };
        // Two entries share time 2. Unlike AddKey, the setter lets the later one win, leaving (0,
        // 0) and (2, 4).
        c.Keys = arr;
        arr[0].Value = 100f;
        Assert.Equal(2, c.Length);
        Assert.Equal(4f, c[1].Value);
    }

    [Fact]
    public void MoveKey_re_sorts_and_keeps_time_on_collision()
    {
        var c = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 2f));
        // Moving the key from time 0 to 3 places it last, so the returned index is its new one, 2.
        Assert.Equal(2, c.MoveKey(0, new Keyframe(3f, 9f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, c.Keys.Select(k => k.Time));
        Assert.Equal(9f, c.Evaluate(3f));

        // Moving onto a taken time keeps the old time but takes the new value.
        Assert.Equal(0, c.MoveKey(0, new Keyframe(2f, -5f)));
        Assert.Equal(new[] { 1f, 2f, 3f }, c.Keys.Select(k => k.Time));
        Assert.Equal(-5f, c[0].Value);
        // An index outside the key list gives -1.
        Assert.Equal(-1, c.MoveKey(10, new Keyframe(1f, 1f)));
    }

    [Fact]
    public void Constant_holds_one_value()
    {
        var c = AnimationCurve.Constant(0f, 4f, 3f);
        Assert.Equal(3f, c.Evaluate(-1f));
        Assert.Equal(3f, c.Evaluate(2.2f));
        Assert.Equal(3f, c.Evaluate(9f));
    }

    [Fact]
    public void Evaluate_allocates_nothing()
    {
        var c = new AnimationCurve();
        for (int i = 0; i < 32; i++) c.AddKey(new Keyframe(i, i * i, i, i));
        c.PostWrapMode = WrapMode.PingPong;
        // A first call before measuring keeps one-time allocations out of the count.
        c.Evaluate(0.5f);
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0f;
        // Times run to 99.99 over keys spanning 0 to 31, so both the segment search and the
        // ping-pong wrapping are exercised.
        for (int i = 0; i < 10000; i++) sum += c.Evaluate(i * 0.01f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(sum > 0f);
    }
}
