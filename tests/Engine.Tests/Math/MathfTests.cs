/*
 * Checks the scalar helpers in Mathf against literal results: rounding, interpolation, wrapping,
 * angles and damping. MathfTests shares no state between its tests, and its damping tests carry
 * velocity from call to call in a ref local, so each sequence needs its own variable.
 * SmoothDampFrameTimeTests runs a HeadlessHost for a few frames first, because it compares the
 * short SmoothDamp overloads with calls that pass Time.DeltaTime.
 */
namespace Brakkon.Engine.Tests.Math;

public class MathfTests
{
    /// <summary>
    /// Zero gives 1 here, whereas System.MathF.Sign returns 0 for it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.001f, -1f)]
    public void Sign_treats_zero_as_positive(float f, float expected) => Assert.Equal(expected, Mathf.Sign(f));

    /// <summary>
    /// Only exact ties go to the even neighbour: 2.5 gives 2 and 3.5 gives 4, while -0.6 goes to
    /// the nearest integer, -1, not toward zero.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(-0.6f, -1)]
    public void RoundToInt_rounds_halves_to_even(float f, int expected) => Assert.Equal(expected, Mathf.RoundToInt(f));

    /// <summary>
    /// Negative inputs tell floor from a plain cast: -0.5 floors to -1, but (int)-0.5f is 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -1, 0)]
    [InlineData(1.0f, 1, 1)]
    [InlineData(1.01f, 1, 2)]
    [InlineData(-1.01f, -2, -1)]
    public void Floor_and_ceil_to_int(float f, int floor, int ceil)
    {
        Assert.Equal(floor, Mathf.FloorToInt(f));
        Assert.Equal(ceil, Mathf.CeilToInt(f));
    }

    [Fact]
    public void Lerp_clamps_t_and_unclamped_does_not()
    {
        Assert.Equal(10f, Mathf.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Mathf.Lerp(0f, 10f, -1f));
        Assert.Equal(20f, Mathf.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10f, 20f, 12.5f));
        Assert.Equal(1f, Mathf.InverseLerp(10f, 20f, 30f));
        // With equal ends the formula is 0 / 0, so 0 is expected instead of NaN.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 5f));
        // Descending ends work too: (12.5 - 20) / (10 - 20) = 0.75.
        Assert.Equal(0.75f, Mathf.InverseLerp(20f, 10f, 12.5f));
    }

    [Fact]
    public void Clamp_never_throws_when_bounds_are_reversed()
    {
        // System.Math.Clamp throws when min exceeds max; here 3 lies below the first bound, 5, and
        // that bound is the result.
        Assert.Equal(5f, Mathf.Clamp(3f, 5f, 1f));
        Assert.Equal(1, Mathf.Clamp(-3, 1, 4));
        Assert.Equal(0.5f, Mathf.Clamp01(0.5f));
    }

    /// <summary>
    /// The result lies in [0, length), even for negative t, where the % operator would keep the
    /// sign: -1 gains one length of 3 and gives 2. Exact multiples give 0, not length.
    /// </summary>
    [Theory]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(7f, 3f, 1f)]
    [InlineData(6f, 3f, 0f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(-720.5f, 360f, 359.5f)]
    public void Repeat_wraps_into_length(float t, float length, float expected)
        => Assert.Equal(expected, Mathf.Repeat(t, length), 4);

    /// <summary>
    /// With length 2 the full period is 4, so 3 is on its way back at 4 - 3 = 1, and -1 mirrors to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(-1f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float expected)
        => Assert.Equal(expected, Mathf.PingPong(t, 2f), 4);

    /// <summary>
    /// The difference target - current is brought into (-180, 180]: 350 - 10 = 340 becomes -20, and
    /// an exact half turn stays at +180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(720f, 0f, 0f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected)
        => Assert.Equal(expected, Mathf.DeltaAngle(current, target), 3);

    [Fact]
    public void LerpAngle_and_MoveTowardsAngle_go_the_short_way_and_land_on_target()
    {
        // The result carries on from the current angle and isn't wrapped: 350 + 20 * 0.5 = 360,
        // not 0.
        Assert.Equal(360f, Mathf.LerpAngle(350f, 10f, 0.5f), 3);
        Assert.Equal(355f, Mathf.MoveTowardsAngle(350f, 10f, 5f), 3);
        // Close enough: the target itself is returned, not an equivalent angle.
        Assert.Equal(10f, Mathf.MoveTowardsAngle(350f, 10f, 30f));
    }

    /// <summary>
    /// A negative delta moves away from the target, so 0 heading for 10 with -3 ends at -3.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(0f, 10f, -3f, -3f)]
    public void MoveTowards_never_passes_target(float current, float target, float delta, float expected)
        => Assert.Equal(expected, Mathf.MoveTowards(current, target, delta));

    [Fact]
    public void SmoothStep_eases_and_clamps()
    {
        Assert.Equal(0f, Mathf.SmoothStep(0f, 1f, -1f));
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f), 5);
        // The curve is 3t² - 2t³, so t = 0.25 gives 0.1875 - 0.03125 = 0.15625.
        Assert.Equal(0.15625f, Mathf.SmoothStep(0f, 1f, 0.25f), 5);
        Assert.Equal(1f, Mathf.SmoothStep(0f, 1f, 3f));
    }

    [Fact]
    public void SmoothDamp_converges_without_overshoot_and_respects_max_speed()
    {
        float v = 0f, x = 0f, prev = 0f;
        // 600 steps of 1/60 second make ten seconds, over thirty smooth times, which is ample to
        // settle on 10.
        for (int i = 0; i < 600; i++)
        {
            x = Mathf.SmoothDamp(x, 10f, ref v, 0.3f, float.PositiveInfinity, 1f / 60f);
            Assert.True(x <= 10f, $"overshot at step {i}: {x}");
            Assert.True(x >= prev);
            prev = x;
        }
        Assert.Equal(10f, x, 3);

        float v2 = 0f, y = 0f;
        for (int i = 0; i < 60; i++) y = Mathf.SmoothDamp(y, 1000f, ref v2, 0.1f, 5f, 1f / 60f);
        // One second at no more than 5 units a second.
        Assert.InRange(y, 0f, 5.01f);
    }

    /// <summary>
    /// A formula that divides by the time step would turn the velocity into NaN here. Both the
    /// value and the ref velocity must come back as they were, even when moving at 2 and away from
    /// the target.
    /// </summary>
    [Fact]
    public void SmoothDamp_with_no_time_passing_changes_nothing()
    {
        float v = 0f;
        Assert.Equal(10f, Mathf.SmoothDamp(10f, 10f, ref v, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(0f, v);
        v = 2f;
        Assert.Equal(3f, Mathf.SmoothDamp(3f, 10f, ref v, 0.3f, float.PositiveInfinity, 0f));
        Assert.Equal(2f, v);
    }

    [Fact]
    public void SmoothDampAngle_wraps()
    {
        float v = 0f, a = 350f;
        for (int i = 0; i < 600; i++) a = Mathf.SmoothDampAngle(a, 10f, ref v, 0.2f, float.PositiveInfinity, 1f / 60f);
        // From 350 the short way to 10 is +20, so the angle settles at 370 without wrapping.
        Assert.Equal(370f, a, 2);
    }

    [Fact]
    public void Approximately_is_relative()
    {
        Assert.True(Mathf.Approximately(1f, 1f + 5e-7f));
        Assert.False(Mathf.Approximately(1f, 1.0001f));
        Assert.True(Mathf.Approximately(100000f, 100000.05f));
        Assert.True(Mathf.Approximately(0f, 0f));
        Assert.False(Mathf.Approximately(0f, 1e-6f));
    }
}

public sealed class SmoothDampFrameTimeTests : IDisposable
{
    private readonly HeadlessHost _host = new(stepSeconds: 0.1);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_short_overloads_use_the_frames_delta_time()
    {
        _host.RunFrames(2);
        // Each call writes its ref velocity, so the paired calls need separate variables that
        // start equal.
        float v1 = 0f, v2 = 0f;
        Vector3 w1 = Vector3.Zero, w2 = Vector3.Zero;
        Assert.Equal(Mathf.SmoothDamp(0f, 10f, ref v1, 0.3f, Mathf.Infinity, Time.DeltaTime), Mathf.SmoothDamp(0f, 10f, ref v2, 0.3f));
        Assert.Equal(Vector3Ex.SmoothDamp(Vector3.Zero, Vector3.One, ref w1, 0.3f, 1f, Time.DeltaTime), Vector3Ex.SmoothDamp(Vector3.Zero, Vector3.One, ref w2, 0.3f, 1f));
        // With a zero delta both sides would return their start value and agree without proving
        // anything.
        Assert.True(Time.DeltaTime > 0f);
        Assert.Equal(v1, v2);
    }
}
