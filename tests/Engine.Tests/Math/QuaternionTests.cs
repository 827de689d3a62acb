/*
 * Fixes the rotation convention of QuaternionEx: degrees, +Z forward, +Y up, +X right, Euler turns
 * applied Z, X, then Y, and products that apply the right operand first. Most checks look at what
 * a rotation does to a vector, through Near, or use SameRotation, because a quaternion and its
 * negation turn vectors alike though their components differ. RotationAgreementTests then sets the
 * same angles on a GameObject's transform under a HeadlessHost and expects the same answers. A
 * change of sign or order in Euler therefore has to be matched in ToEuler, LookRotation and the
 * transform.
 */
namespace Brakkon.Engine.Tests.Math;

public class QuaternionTests
{
    /// <summary>
    /// Compares by distance because sines and cosines of 90 degrees leave small float residue that
    /// exact equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Positive yaw takes forward to right, positive pitch takes forward to down, and positive roll
    /// takes right to up. In the last case, roll takes +X to +Y, then pitch takes +Y to +Z.
    /// </summary>
    public static TheoryData<float, float, float, Vector3, Vector3> EulerCases => new()
    {
        // x, y, z, input, expected output
        { 0f, 90f, 0f, new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f) },
        { 90f, 0f, 0f, new Vector3(0f, 0f, 1f), new Vector3(0f, -1f, 0f) },
        { 0f, 0f, 90f, new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f) },
        { 0f, -90f, 0f, new Vector3(0f, 0f, 1f), new Vector3(-1f, 0f, 0f) },
        // Z first, then X, then Y: right rolls to up, pitch keeps up's x, yaw turns it.
        { 90f, 90f, 0f, new Vector3(0f, 1f, 0f), new Vector3(1f, 0f, 0f) },
        { 0f, 90f, 90f, new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f) },
        { 90f, 0f, 90f, new Vector3(1f, 0f, 0f), new Vector3(0f, 0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_turns_axes_in_the_engine_convention(float x, float y, float z, Vector3 input, Vector3 expected)
        => Near(expected, QuaternionEx.Rotate(QuaternionEx.Euler(x, y, z), input));

    [Fact]
    public void Products_apply_the_right_operand_first()
    {
        Quaternion yaw = QuaternionEx.Euler(0f, 90f, 0f), pitch = QuaternionEx.Euler(90f, 0f, 0f);
        // pitch first: forward -> down, then yaw keeps down.
        Near(new Vector3(0f, -1f, 0f), QuaternionEx.Rotate(yaw * pitch, Vector3Ex.Forward));
        // yaw first: forward -> right, then pitch about X keeps right.
        Near(new Vector3(1f, 0f, 0f), QuaternionEx.Rotate(pitch * yaw, Vector3Ex.Forward));
        // Ties Euler to the product order: the reverse product, pitch * yaw, sends forward to the
        // right instead of down.
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(90f, 90f, 0f), yaw * pitch));
    }

    /// <summary>
    /// The angles (180 - x, y + 180, z + 180) describe the same rotation as (x, y, z), so comparing
    /// angles directly works only where ToEuler picks the same set. The pitches here all stay
    /// within 90 degrees of level; 300 counts as -60.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 200f, 5f)]
    [InlineData(45f, 0f, 270f)]
    [InlineData(300f, 359f, 1f)]
    public void ToEuler_gives_back_angles_in_0_360(float x, float y, float z)
    {
        Vector3 e = QuaternionEx.ToEuler(QuaternionEx.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void ToEuler_round_trips_any_rotation_including_straight_up_and_down()
    {
        // A fixed seed makes a failing case number reproducible.
        Random.InitState(7);
        for (int i = 0; i < 300; i++)
        {
            // At a pitch of 90 or -90, yaw and roll turn about the same line, so many angle sets
            // give one rotation. That's why the loop compares rotations and not the angles that
            // went in.
            Quaternion q = i switch
            {
                0 => QuaternionEx.Euler(90f, 30f, 40f),
                1 => QuaternionEx.Euler(-90f, 30f, 40f),
                2 => QuaternionEx.Euler(180f, 0f, 0f),
                _ => QuaternionEx.Euler(Random.Range(-400f, 400f), Random.Range(-400f, 400f), Random.Range(-400f, 400f)),
            };
            Vector3 e = QuaternionEx.ToEuler(q);
            // Wrapping must not leave a negative angle or 360 itself.
            foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
            Assert.True(QuaternionEx.SameRotation(q, QuaternionEx.Euler(e), 0.05f), $"case {i}: {q} -> {e}");
        }
    }

    [Fact]
    public void LookRotation_points_forward_and_keeps_up()
    {
        Quaternion q = QuaternionEx.LookRotation(new Vector3(1f, 0f, 0f), Vector3Ex.Up);
        Near(new Vector3(1f, 0f, 0f), QuaternionEx.Forward(q));
        Near(Vector3Ex.Up, QuaternionEx.Up(q));
        // Right is up × forward: (0, 1, 0) × (1, 0, 0) = (0, 0, -1).
        Near(new Vector3(0f, 0f, -1f), QuaternionEx.Right(q));
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(0f, 90f, 0f), q));

        Assert.True(QuaternionEx.SameRotation(Quaternion.Identity, QuaternionEx.LookRotation(Vector3Ex.Forward)));
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(0f, 180f, 0f), QuaternionEx.LookRotation(Vector3Ex.Back)));

        var dir = new Vector3(3f, -2f, 5f);
        q = QuaternionEx.LookRotation(dir, Vector3Ex.Up);
        Near(Vector3.Normalize(dir), QuaternionEx.Forward(q));
        // A level right axis means no roll, and an up axis with positive Y rules out the
        // upside-down solution.
        Assert.Equal(0f, QuaternionEx.Right(q).Y, 4);
        Assert.True(QuaternionEx.Up(q).Y > 0f);

        // Pitching down to look at the ground matches Euler's pitch.
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(30f, 0f, 0f),
            QuaternionEx.LookRotation(new Vector3(0f, -MathF.Sin(30f * Mathf.Deg2Rad), MathF.Cos(30f * Mathf.Deg2Rad)))));
    }

    [Fact]
    public void LookRotation_degenerate_inputs()
    {
        // A zero vector has no direction and normalising it would give NaN, so the identity is the
        // agreed answer.
        Assert.Equal(Quaternion.Identity, QuaternionEx.LookRotation(Vector3.Zero, Vector3Ex.Up));
        // Forward parallel to up makes their cross product zero, so the right axis must come from
        // elsewhere. Only the forward direction is pinned; the roll is left open.
        Quaternion q = QuaternionEx.LookRotation(new Vector3(0f, 5f, 0f), Vector3Ex.Up);
        Near(Vector3Ex.Up, QuaternionEx.Forward(q));
        Assert.False(float.IsNaN(q.W));
    }

    [Fact]
    public void FromTo_Angle_RotateTowards_and_Slerp()
    {
        // Opposite directions also have a zero cross product, and any perpendicular axis will do
        // for the half turn, so the test checks the turned vector and not the quaternion. The
        // length of 2 shows that inputs needn't be unit vectors.
        Quaternion ft = QuaternionEx.FromToRotation(Vector3Ex.Forward, new Vector3(0f, 0f, -2f));
        Near(Vector3Ex.Back, QuaternionEx.Rotate(ft, Vector3Ex.Forward));
        Near(Vector3Ex.Right, QuaternionEx.Rotate(QuaternionEx.FromToRotation(Vector3Ex.Forward, Vector3Ex.Right), Vector3Ex.Forward));

        Quaternion a = Quaternion.Identity, b = QuaternionEx.Euler(0f, 90f, 0f);
        Assert.Equal(90f, QuaternionEx.Angle(a, b), 2);
        // The dot product of b and its negation is -1; unless its sign is dropped, 2 * acos(-1)
        // would report 360 degrees.
        Assert.Equal(0f, QuaternionEx.Angle(b, Quaternion.Negate(b)));

        Quaternion step = QuaternionEx.RotateTowards(a, b, 30f);
        Assert.Equal(30f, QuaternionEx.Angle(a, step), 2);
        // When the step exceeds the 90 degrees left, the target comes back exactly, hence the
        // strict equality.
        Assert.Equal(b, QuaternionEx.RotateTowards(a, b, 200f));

        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(0f, 45f, 0f), QuaternionEx.Slerp(a, b, 0.5f)));
        Assert.True(QuaternionEx.SameRotation(b, QuaternionEx.Slerp(a, b, 3f)));
        // Without the clamp, t = 2 carries on past b to twice its 90 degrees.
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(0f, 180f, 0f), QuaternionEx.SlerpUnclamped(a, b, 2f)));
        // Lerp and Slerp coincide at the midpoint by symmetry; at other fractions between the ends
        // their angles differ slightly.
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(0f, 45f, 0f), QuaternionEx.Lerp(a, b, 0.5f)));
        // The short way even when the signs of the two quaternions disagree.
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(0f, 45f, 0f), QuaternionEx.Slerp(a, Quaternion.Negate(b), 0.5f)));
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(0f, 45f, 0f), QuaternionEx.Lerp(a, Quaternion.Negate(b), 0.5f)));
    }

    [Fact]
    public void AngleAxis_and_yaw_agree_with_euler()
    {
        // The axis has length 3, so AngleAxis must normalise it for the angle to come out as 30.
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(0f, 30f, 0f), QuaternionEx.AngleAxis(30f, new Vector3(0f, 3f, 0f))));
        Assert.True(QuaternionEx.SameRotation(QuaternionEx.Euler(0f, -120f, 0f), QuaternionEx.FromYaw(-120f)));
        // Yaw keeps the sign, while ToEuler would report this angle as 240.
        Assert.Equal(-120f, QuaternionEx.Yaw(QuaternionEx.FromYaw(-120f)), 3);
        Assert.Equal(Quaternion.Identity, QuaternionEx.AngleAxis(30f, Vector3.Zero));
    }
}

public sealed class RotationAgreementTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    public void Transforms_and_helpers_agree_on_euler_angles_and_axes(float x, float y, float z)
    {
        var go = new GameObject("probe");
        go.Transform.EulerAngles = new Vector3(x, y, z);
        Quaternion q = QuaternionEx.Euler(x, y, z);
        Assert.True(QuaternionEx.SameRotation(q, go.Transform.Rotation));
        Assert.True(Vector3.Distance(QuaternionEx.Forward(q), go.Transform.Forward) < 1e-4f);
        Vector3 e = QuaternionEx.ToEuler(q);
        // Comparing the angles themselves is stricter than SameRotation: the transform must choose
        // the same one of the equivalent angle sets, in the same 0 to 360 range.
        Assert.True(Vector3.Distance(e, go.Transform.EulerAngles) < 1e-2f, $"{e} vs {go.Transform.EulerAngles}");
    }
}
