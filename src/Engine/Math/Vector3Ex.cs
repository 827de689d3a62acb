namespace Brakkon.Engine;

/// <summary>
/// Vector helpers the game calls every frame on top of System.Numerics: moving, damping,
/// rotating towards, angles and projections. Angles are in degrees unless a name says radians.
/// The world is left-handed, Y up, +Z forward, +X right. Nothing here allocates.
/// </summary>
public static class Vector3Ex
{
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);

    private const float NormalizeEpsilon = 1e-5f;

    /// <summary>Interpolates with t clamped to [0, 1] (System.Numerics' Lerp does not clamp).</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathf.Clamp01(t);

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    /// <summary>The unit vector, or zero for a vector too short to have a direction.</summary>
    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float len = v.Length();
        return len > NormalizeEpsilon ? v / len : Vector3.Zero;
    }

    /// <summary>Moves current in a straight line towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sq);
        return current + d / dist * maxDistanceDelta;
    }

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sq);
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>A critically damped spring towards target over this frame's delta time.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, Time.DeltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed)
        => SmoothDamp(current, target, ref currentVelocity, smoothTime, maxSpeed, Time.DeltaTime);

    /// <summary>
    /// A critically damped spring towards target (the vector form of <see cref="Mathf.SmoothDamp(float, float, ref float, float, float, float)"/>).
    /// It never overshoots; a zero or negative deltaTime changes nothing.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (!(deltaTime > 0f)) return current;
        smoothTime = Mathf.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vector3 change = current - target;
        Vector3 originalTo = target;

        float maxChange = maxSpeed * smoothTime;
        float sq = change.LengthSquared();
        if (sq > maxChange * maxChange) change = change / MathF.Sqrt(sq) * maxChange;
        target = current - change;

        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        // Landed past the target: stop on it.
        if (Vector3.Dot(originalTo - current, output - originalTo) > 0f)
        {
            output = originalTo;
            currentVelocity = Vector3.Zero;
        }
        return output;
    }

    /// <summary>
    /// Turns current towards target by at most maxRadiansDelta and changes its length by at most
    /// maxMagnitudeDelta. A negative maxRadiansDelta turns away, stopping when opposite.
    /// A zero-length end falls back to <see cref="MoveTowards(Vector3, Vector3, float)"/>.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float curLen = current.Length();
        float tgtLen = target.Length();
        if (curLen <= NormalizeEpsilon || tgtLen <= NormalizeEpsilon)
            return MoveTowards(current, target, maxMagnitudeDelta);

        Vector3 from = current / curLen;
        Vector3 to = target / tgtLen;
        float dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        float angle = MathF.Acos(dot);

        float newLen = Mathf.MoveTowards(curLen, tgtLen, maxMagnitudeDelta);
        float step = Math.Clamp(maxRadiansDelta, angle - MathF.PI, angle);
        if (step == angle) return to * newLen;

        Vector3 axis = Vector3.Cross(from, to);
        float axisLen = axis.Length();
        if (axisLen <= NormalizeEpsilon) axis = AnyPerpendicular(from);
        else axis /= axisLen;
        Vector3 dir = Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, step));
        return dir * newLen;
    }

    /// <summary>Some unit vector at right angles to a unit vector.</summary>
    public static Vector3 AnyPerpendicular(Vector3 unit)
    {
        Vector3 other = MathF.Abs(unit.X) < 0.9f ? Right : Up;
        return Vector3.Normalize(Vector3.Cross(unit, other));
    }

    /// <summary>The unsigned angle between two directions in degrees, in [0, 180]; 0 if either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The angle from one direction to another in degrees, in [-180, 180], signed by the turn
    /// about axis in the same sense as rotations: SignedAngle(forward, right, up) is +90, as
    /// Euler(0, 90, 0) turns forward to right.
    /// </summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        return unsigned * Mathf.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
    }

    /// <summary>The unsigned angle between two 2D directions in degrees.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector2.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>The signed 2D angle in degrees, positive counter-clockwise (x towards y).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float unsigned = Angle(from, to);
        return unsigned * Mathf.Sign(from.X * to.Y - from.Y * to.X);
    }

    /// <summary>The part of vector along onNormal (zero for a zero normal).</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sq = onNormal.LengthSquared();
        if (sq < 1e-15f) return Vector3.Zero;
        return onNormal * (Vector3.Dot(vector, onNormal) / sq);
    }

    /// <summary>The part of vector lying in the plane with this normal (the vector itself for a zero normal).</summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float sq = planeNormal.LengthSquared();
        if (sq < 1e-15f) return vector;
        return vector - planeNormal * (Vector3.Dot(vector, planeNormal) / sq);
    }

    /// <summary>Mirrors a direction off a plane with this (unit) normal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal)
        => inDirection - 2f * Vector3.Dot(inNormal, inDirection) * inNormal;

    /// <summary>The vector shortened to maxLength if it is longer.</summary>
    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sq = vector.LengthSquared();
        if (sq > maxLength * maxLength) return vector / MathF.Sqrt(sq) * maxLength;
        return vector;
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sq = vector.LengthSquared();
        if (sq > maxLength * maxLength) return vector / MathF.Sqrt(sq) * maxLength;
        return vector;
    }

    /// <summary>
    /// The heading of a direction on the ground in degrees, in (-180, 180]: 0 for +Z (forward),
    /// 90 for +X (right), -90 for -X. Height is ignored; a vertical or zero direction gives 0.
    /// </summary>
    public static float Yaw(Vector3 direction)
    {
        if (direction.X == 0f && direction.Z == 0f) return 0f;
        float yaw = MathF.Atan2(direction.X, direction.Z) * Mathf.Rad2Deg;
        return yaw <= -180f ? yaw + 360f : yaw;
    }

    /// <summary>The unit ground direction of a heading in degrees (the inverse of <see cref="Yaw"/>).</summary>
    public static Vector3 FromYaw(float yawDegrees)
    {
        float r = yawDegrees * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static bool Approximately(Vector3 a, Vector3 b, float tolerance = 1e-5f)
        => Vector3.DistanceSquared(a, b) <= tolerance * tolerance;
}
