/*
 * Checks the engine's vector, angle, yaw and Bezier helpers against values worked out by hand,
 * then checks that a typical mix of per-frame helpers allocates no managed memory. VectorTests
 * compares through Near where rounding is expected, and through Assert.Equal where a result must
 * be exact or agree to a set number of decimals. PerFrameAllocationTests runs one warm-up frame,
 * reads the thread's allocation counter, and requires the same reading after 1999 more frames.
 */
namespace Brakkon.Engine.Tests.Math;

public class VectorTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void MoveTowards_stops_on_target()
    {
        Near(new Vector3(3f, 0f, 0f), Vector3Ex.MoveTowards(Vector3.Zero, new Vector3(10f, 0f, 0f), 3f));
        // Only 0.5 is left and the step is 1, so the result must be the target itself, compared
        // exactly rather than through Near.
        Assert.Equal(new Vector3(1f, 2f, 3f), Vector3Ex.MoveTowards(new Vector3(1f, 2f, 2.5f), new Vector3(1f, 2f, 3f), 1f));
        // Start and target coincide and the step is zero, so dividing by the distance would give
        // NaN here.
        Assert.Equal(Vector3.One, Vector3Ex.MoveTowards(Vector3.One, Vector3.One, 0f));
    }

    [Fact]
    public void SmoothDamp_reaches_target_without_overshoot()
    {
        Vector3 v = Vector3.Zero, p = Vector3.Zero, target = new(3f, -4f, 12f);
        // 600 steps of 1/60 s make 10 s, or 40 smoothing times of 0.25 s, ample for settling
        // within 1e-3.
        for (int i = 0; i < 600; i++)
        {
            p = Vector3Ex.SmoothDamp(p, target, ref v, 0.25f, float.PositiveInfinity, 1f / 60f);
            // The dot product turns negative once p passes the target along the line from the
            // origin; the small slack absorbs rounding.
            Assert.True(Vector3.Dot(target - p, target) >= -1e-4f, "overshot");
        }
        Near(target, p, 1e-3f);
        // With no time elapsed the position must come back unchanged, even though the target is
        // now a different one.
        Assert.Equal(p, Vector3Ex.SmoothDamp(p, Vector3.Zero, ref v, 0.25f, 10f, 0f));
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step_and_moves_length()
    {
        // The step is in radians while Angle answers in degrees: the vectors are 90 degrees apart,
        // so pi/4 gives 45, and the length goes from 2 towards 4 by at most 1, giving 3.
        Vector3 r = Vector3Ex.RotateTowards(new Vector3(0f, 0f, 2f), new Vector3(4f, 0f, 0f), MathF.PI / 4f, 1f);
        Assert.Equal(45f, Vector3Ex.Angle(new Vector3(0f, 0f, 1f), r), 3);
        Assert.Equal(3f, r.Length(), 4);
        // A big step lands on the target direction.
        Near(new Vector3(4f, 0f, 0f), Vector3Ex.RotateTowards(new Vector3(0f, 0f, 4f), new Vector3(4f, 0f, 0f), 10f, 10f));
        // Opposite directions still turn (about some perpendicular axis).
        Vector3 o = Vector3Ex.RotateTowards(Vector3Ex.Forward, Vector3Ex.Back, MathF.PI / 2f, 0f);
        Assert.Equal(90f, Vector3Ex.Angle(Vector3Ex.Forward, o), 3);
        // A negative step turns away and stops when opposite the target.
        Near(Vector3Ex.Left, Vector3Ex.RotateTowards(Vector3Ex.Forward, Vector3Ex.Right, -10f, 0f));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -1f, 180f)]
    [InlineData(1f, 0f, 1f, 0f, 0f, 5f, -45f)]
    public void SignedAngle_about_up_matches_yaw(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        var from = new Vector3(fx, fy, fz);
        var to = new Vector3(tx, ty, tz);
        Assert.Equal(expected, Vector3Ex.SignedAngle(from, to, Vector3Ex.Up), 3);
        Assert.Equal(MathF.Abs(expected), Vector3Ex.Angle(from, to), 3);
    }

    [Fact]
    public void Angle_of_a_zero_vector_is_zero() => Assert.Equal(0f, Vector3Ex.Angle(Vector3.Zero, Vector3Ex.Up));

    [Fact]
    public void Projections_reflection_and_clamp()
    {
        // The normal has length 2, so the projection must divide by its squared length: 10 / 4 *
        // (0, 2, 0) = (0, 5, 0).
        Near(new Vector3(2f, 0f, 3f), Vector3Ex.ProjectOnPlane(new Vector3(2f, 5f, 3f), new Vector3(0f, 2f, 0f)));
        Near(new Vector3(0f, 5f, 0f), Vector3Ex.Project(new Vector3(2f, 5f, 3f), new Vector3(0f, 2f, 0f)));
        Near(new Vector3(1f, 1f, 0f), Vector3Ex.Reflect(new Vector3(1f, -1f, 0f), Vector3Ex.Up));
        Near(new Vector3(0f, 0f, 2f), Vector3Ex.ClampMagnitude(new Vector3(0f, 0f, 7f), 2f));
        Near(new Vector3(0f, 1f, 0f), Vector3Ex.ClampMagnitude(new Vector3(0f, 1f, 0f), 2f));
        // A zero normal defines no plane, and the vector comes back unchanged instead of as NaN.
        Assert.Equal(new Vector3(1f, 2f, 3f), Vector3Ex.ProjectOnPlane(new Vector3(1f, 2f, 3f), Vector3.Zero));
    }

    /// <summary>
    /// Yaw is measured from +Z towards +X and ignores height, so (1, 7, 1) gives 45.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(1f, 7f, 1f, 45f)]
    public void Yaw_of_directions(float x, float y, float z, float yaw)
    {
        Assert.Equal(yaw, Vector3Ex.Yaw(new Vector3(x, y, z)), 3);
        Vector3 back = Vector3Ex.FromYaw(yaw);
        // DeltaAngle makes 180 and -180 count as the same heading.
        Assert.Equal(0f, Mathf.DeltaAngle(yaw, Vector3Ex.Yaw(back)), 3);
        // The yaw helpers agree with rotations.
        Near(back, QuaternionEx.Forward(QuaternionEx.Euler(0f, yaw, 0f)));
    }

    [Fact]
    public void Bezier_ends_middle_and_tangents()
    {
        Vector3 a = new(0f, 0f, 0f), b = new(1f, 2f, 0f), c = new(2f, 0f, 0f), d = new(3f, 2f, 0f);
        Near(a, Bezier.Point(a, b, c, 0f));
        Near(c, Bezier.Point(a, b, c, 1f));
        Near(new Vector3(1f, 1f, 0f), Bezier.Point(a, b, c, 0.5f));
        // A parameter beyond 1 is clamped to the end of the curve.
        Near(c, Bezier.Point(a, b, c, 5f));
        Near(2f * (b - a), Bezier.Tangent(a, b, c, 0f));
        Near(new Vector3(2f, 0f, 0f), Bezier.Tangent(a, b, c, 0.5f));

        Near(d, Bezier.Point(a, b, c, d, 1f));
        // At the middle the weights are 1, 3, 3 and 1 over 8: x = (3 + 6 + 3) / 8 = 1.5.
        Near(new Vector3(1.5f, 1f, 0f), Bezier.Point(a, b, c, d, 0.5f));
        Near(3f * (b - a), Bezier.Tangent(a, b, c, d, 0f));
        Near(3f * (d - c), Bezier.Tangent(a, b, c, d, 1f));

        // The tangent is the derivative of the point.
        const float h = 1e-3f;
        Vector3 numeric = (Bezier.Point(a, b, c, d, 0.3f + h) - Bezier.Point(a, b, c, d, 0.3f - h)) / (2f * h);
        // The looser tolerance is needed because dividing by 2h = 0.002 magnifies the rounding
        // error of the subtraction.
        Near(numeric, Bezier.Tangent(a, b, c, d, 0.3f), 1e-2f);
    }
}

public class PerFrameAllocationTests
{
    [Fact]
    public void Per_frame_helpers_allocate_nothing()
    {
        float v = 0f, acc = 0f;
        Vector3 vel = Vector3.Zero, p = Vector3.Zero;
        Quaternion q = Quaternion.Identity;
        var stream = new RandomStream(1);
        void Frame(int i)
        {
            acc += Mathf.SmoothDamp(acc, 10f, ref v, 0.2f, 100f, 0.016f) + Mathf.MoveTowardsAngle(i, 3f, 1f) + Mathf.PingPong(i, 3f);
            p = Vector3Ex.SmoothDamp(p, Vector3.One, ref vel, 0.2f, 100f, 0.016f);
            p += Vector3Ex.RotateTowards(p, Vector3Ex.Right, 0.1f, 0.1f) + Bezier.Point(p, Vector3.One, Vector3.Zero, Vector3Ex.Up, 0.3f);
            q = QuaternionEx.RotateTowards(q, QuaternionEx.LookRotation(Vector3Ex.FromYaw(i), Vector3Ex.Up), 5f);
            q = QuaternionEx.Slerp(q, QuaternionEx.Euler(QuaternionEx.ToEuler(q)), 0.5f);
            acc += stream.Range(0, 10) + stream.OnUnitSphere.X + Random.InsideUnitCircle.X;
        }
        // The first call pays for one-time work such as static initialisation, which must not
        // count against later frames.
        Frame(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 2000; i++) Frame(i);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.False(float.IsNaN(acc + q.W));
    }
}
