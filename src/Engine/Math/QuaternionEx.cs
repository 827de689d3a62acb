namespace Brakkon.Engine;

/// <summary>
/// Rotation helpers on System.Numerics quaternions, in the engine's convention: left-handed,
/// Y up, +Z forward, +X right; a transform's Forward is Rotate(rotation, (0,0,1)).
/// Euler angles are degrees, applied Z first, then X, then Y (q = Y * X * Z), so
/// Euler(0, 90, 0) turns forward to right and Euler(90, 0, 0) turns forward to down.
/// Products follow System.Numerics: a * b applies b first, then a.
/// Nothing here allocates.
/// </summary>
public static class QuaternionEx
{
    private static readonly Vector3 AxisX = new(1f, 0f, 0f);
    private static readonly Vector3 AxisY = new(0f, 1f, 0f);
    private static readonly Vector3 AxisZ = new(0f, 0f, 1f);

    /// <summary>v rotated by q.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Where the rotation points its forward (+Z).</summary>
    public static Vector3 Forward(Quaternion q) => Vector3.Transform(AxisZ, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(AxisY, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(AxisX, q);

    /// <summary>A rotation of angle degrees about axis (need not be unit length; a zero axis gives identity).</summary>
    public static Quaternion AngleAxis(float angleDegrees, Vector3 axis)
    {
        float len = axis.Length();
        if (len < 1e-6f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / len, angleDegrees * Mathf.Deg2Rad);
    }

    /// <summary>Degrees about X, Y and Z, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        Quaternion qx = Quaternion.CreateFromAxisAngle(AxisX, x * Mathf.Deg2Rad);
        Quaternion qy = Quaternion.CreateFromAxisAngle(AxisY, y * Mathf.Deg2Rad);
        Quaternion qz = Quaternion.CreateFromAxisAngle(AxisZ, z * Mathf.Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The Euler angles of a rotation in degrees, each in [0, 360), such that Euler(ToEuler(q))
    /// turns vectors as q does. At straight up or down (X of 90 or 270) Z is folded into Y.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float len = q.Length();
        if (len < 1e-12f) return Vector3.Zero;
        q *= 1f / len;
        float x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Entries of the rotation matrix (column vectors: v' = M v) that the Y*X*Z order reads from.
        float m12 = 2f * (y * z - w * x);   // = -sin(pitch)
        float sinX = Math.Clamp(-m12, -1f, 1f);
        float ex, ey, ez;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            ex = MathF.Asin(sinX);
            ey = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));   // m02, m22
            ez = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));   // m10, m11
        }
        else
        {
            // Looking straight up or down: only Y - Z (or Y + Z) is defined; keep it all in Y.
            ex = sinX > 0f ? MathF.PI / 2f : -MathF.PI / 2f;
            ey = MathF.Atan2(-(2f * (x * z - w * y)), 1f - 2f * (y * y + z * z));  // -m20, m00
            ez = 0f;
        }
        return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
    }

    private static float Wrap360(float degrees)
    {
        float r = Mathf.Repeat(degrees, 360f);
        // Repeat can give exactly 360 for tiny negatives; and keep -0 out.
        if (r >= 360f) r = 0f;
        return r == 0f ? 0f : r;
    }

    /// <summary>
    /// The rotation whose forward is along forward and whose up is as close to up as it can be
    /// while staying at right angles to it. A zero forward gives identity; a forward parallel to
    /// up turns forward there by the shortest arc.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float fLen = forward.Length();
        if (fLen < 1e-6f) return Quaternion.Identity;
        Vector3 f = forward / fLen;
        Vector3 right = Vector3.Cross(up, f);
        float rLen = right.Length();
        if (rLen < 1e-6f) return FromToRotation(AxisZ, f);
        right /= rLen;
        Vector3 u = Vector3.Cross(f, right);
        return FromBasis(right, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, AxisY);

    /// <summary>The rotation taking the unit axes X, Y, Z to the given orthonormal axes.</summary>
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Matrix columns are r, u, f: m00 = r.X, m10 = r.Y, m20 = r.Z, m01 = u.X, ...
        float m00 = r.X, m01 = u.X, m02 = f.X;
        float m10 = r.Y, m11 = u.Y, m12 = f.Y;
        float m20 = r.Z, m21 = u.Z, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>The shortest rotation turning direction from onto direction to (identity if either is zero).</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float fl = from.Length(), tl = to.Length();
        if (fl < 1e-6f || tl < 1e-6f) return Quaternion.Identity;
        Vector3 a = from / fl, b = to / tl;
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
            return Quaternion.CreateFromAxisAngle(Vector3Ex.AnyPerpendicular(a), MathF.PI);
        Vector3 c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }

    /// <summary>The angle in degrees between two rotations, in [0, 180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta (lands exactly on to). Negative turns away.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Spherical interpolation the short way, t clamped to [0, 1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Spherical interpolation the short way; t outside [0, 1] extrapolates.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Quaternion.Dot(a, b);
        if (cos < 0f) { cos = -cos; b = Quaternion.Negate(b); }
        float wa, wb;
        if (cos < 0.9999f)
        {
            float omega = MathF.Acos(cos);
            float invSin = 1f / MathF.Sin(omega);
            wa = MathF.Sin((1f - t) * omega) * invSin;
            wb = MathF.Sin(t * omega) * invSin;
        }
        else
        {
            wa = 1f - t;
            wb = t;
        }
        return Quaternion.Normalize(new Quaternion(
            wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W));
    }

    /// <summary>Normalised linear interpolation the short way, t clamped to [0, 1]. Cheaper than Slerp.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        Quaternion q = new(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float len = q.Length();
        return len < 1e-12f ? Quaternion.Identity : q * (1f / len);
    }

    /// <summary>The rotation of a heading in degrees about Y (0 faces +Z).</summary>
    public static Quaternion FromYaw(float yawDegrees) => Quaternion.CreateFromAxisAngle(AxisY, yawDegrees * Mathf.Deg2Rad);

    /// <summary>The heading of the rotation's forward on the ground, in (-180, 180].</summary>
    public static float Yaw(Quaternion q) => Vector3Ex.Yaw(Forward(q));

    /// <summary>Whether two rotations turn vectors the same way (q and -q are the same rotation).</summary>
    public static bool SameRotation(Quaternion a, Quaternion b, float toleranceDegrees = 0.01f)
        => Angle(a, b) <= toleranceDegrees;
}
