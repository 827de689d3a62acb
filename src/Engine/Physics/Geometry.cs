/*
 * Turns colliders into world-space shapes and answers closest-point, overlap, ray and sweep
 * queries on them. The collider classes build a WorldShape through its factory methods, and
 * Geometry then reads only that struct and keeps no state of its own. A sphere is a capsule with
 * equal ends, so pairs reduce to three kernels: separating axes for two boxes, a search for
 * segment against box, and a closed form for two segments. Rays are solved directly, while sweeps
 * become a ray against a grown shape, a moving axis test, or repeated steps by the remaining gap.
 * Ray and sweep directions must be unit length, because t is read as a distance.
 */
namespace Brakkon.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>
/// A collider's shape in world space. Spheres and capsules are a core segment (a point for a
/// sphere) with a radius; boxes are oriented, with unit axes and half extents.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    /// <summary>
    /// The ends of the core segment; a box holds its centre in both and leaves Radius at 0.
    /// </summary>
    public Vector3 P0, P1;
    public float Radius;
    /// <summary>
    /// World-aligned bounds, set once by the factories. Changing Center afterwards does not move
    /// them.
    /// </summary>
    public Vector3 Min, Max;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        // A zero quaternion, such as a default value, cannot be normalized without dividing by
        // zero, so it counts as no rotation.
        if (rotation.LengthSquared() < 1e-12f) rotation = Quaternion.Identity;
        else rotation = Quaternion.Normalize(rotation);
        var s = new WorldShape
        {
            Kind = ShapeKind.Box, Center = center, Rotation = rotation, Half = Vector3.Abs(half),
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            P0 = center, P1 = center,
        };
        // Each world extent sums the reach of all three box axes. Half (2, 1, 1) turned 90 degrees
        // about Z has AxisX = (0, 1, 0) and AxisY = (-1, 0, 0), which gives e = (1, 2, 1).
        Vector3 e = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Min = center - e;
        s.Max = center + e;
        return s;
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        radius = MathF.Max(0f, radius);
        // Exactly equal ends make a sphere, which is also what a capsule collider too short for
        // its radius gives. The axes are filled in as identity and play no part in the round-shape
        // queries.
        var s = new WorldShape
        {
            Kind = p0 == p1 ? ShapeKind.Sphere : ShapeKind.Capsule,
            Center = (p0 + p1) * 0.5f, Rotation = Quaternion.Identity,
            AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ,
            P0 = p0, P1 = p1, Radius = radius,
        };
        var r = new Vector3(radius);
        s.Min = Vector3.Min(p0, p1) - r;
        s.Max = Vector3.Max(p0, p1) + r;
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius) => Capsule(center, center, radius);

    public readonly bool IsBox => Kind == ShapeKind.Box;

    /// <summary>A world point in the box's own frame (centre at the origin).</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        // The axes are orthonormal, so three dot products undo the rotation without an inverse,
        // and lengths measured in the local frame equal world lengths.
        Vector3 d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 DirToWorld(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}

/// <summary>Closest points, overlaps and sweeps between the three shapes.</summary>
internal static class Geometry
{
    private const float Epsilon = 1e-6f;
    /// <summary>
    /// Sweeps stop once the gap is this small, and still accept ten times as much (0.001) if they
    /// run out of steps.
    /// </summary>
    private const float ContactSlop = 1e-4f;
    private const int MaxAdvanceSteps = 64;

    /// <summary>
    /// Inclusive comparisons: boxes that only touch count as overlapping.
    /// </summary>
    public static bool AabbOverlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // Keeps the division below away from zero; a segment shorter than about 1e-6 is treated as
        // its first end.
        if (len2 < Epsilon * Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between two segments (a degenerate segment is a point).</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        // Here a and e are squared lengths, so a segment up to 0.001 long counts as a point.
        if (a <= Epsilon && e <= Epsilon) { s = t = 0f; }
        else if (a <= Epsilon) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Nearly parallel segments have no single closest pair, so s starts at 0 and t
                // follows from it.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // The best t for the chosen s. If it falls outside 0..1 it is clamped and s is
                // solved again for that end. For (0,0,0)-(2,0,0) against (3,1,0)-(3,3,0), s clamps
                // from 1.5 to 1, t from -0.5 to 0, and the squared distance is 2.
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }

    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        // Clamping leaves a point inside the box unchanged, so the result is then the point
        // itself, not a spot on the surface.
        Vector3 l = Vector3.Clamp(box.ToLocal(p), -box.Half, box.Half);
        return box.ToWorld(l);
    }

    private static float LocalPointBoxDist2(Vector3 l, Vector3 half)
    {
        // Only the excess beyond each face counts, and a point inside gives 0. With half (1, 1,
        // 1), the point (3, 0.5, 0) gives (2, 0, 0), a squared distance of 4.
        Vector3 d = Vector3.Max(Vector3.Abs(l) - half, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>
    /// Closest points between a segment and a box. The distance from a moving point to a convex
    /// box is convex along the segment, so a golden-section search finds its minimum.
    /// </summary>
    public static float SegmentBox(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        Vector3 la = box.ToLocal(a), lb = box.ToLocal(b), h = box.Half;
        float t;
        if (Vector3.DistanceSquared(la, lb) < Epsilon * Epsilon) t = 0f;
        else
        {
            // G squared equals 1 - G, so after each cut one of the two probes lands where the next
            // one is needed, and only one new distance is computed per step. Forty steps shrink
            // the interval to about 4e-9 of the segment.
            const float G = 0.618034f;
            float lo = 0f, hi = 1f;
            float x1 = hi - G * (hi - lo), x2 = lo + G * (hi - lo);
            float f1 = LocalPointBoxDist2(Vector3.Lerp(la, lb, x1), h), f2 = LocalPointBoxDist2(Vector3.Lerp(la, lb, x2), h);
            for (int i = 0; i < 40; i++)
            {
                // The lower probe tells which outer part cannot hold the minimum. On a tie the
                // right part is dropped, which is sound because the function is convex.
                if (f1 <= f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - G * (hi - lo); f1 = LocalPointBoxDist2(Vector3.Lerp(la, lb, x1), h); }
                else { lo = x1; x1 = x2; f1 = f2; x2 = lo + G * (hi - lo); f2 = LocalPointBoxDist2(Vector3.Lerp(la, lb, x2), h); }
            }
            t = (lo + hi) * 0.5f;
            // The ends can be the minimum when the search never touched them exactly.
            float ft = LocalPointBoxDist2(Vector3.Lerp(la, lb, t), h);
            float f0 = LocalPointBoxDist2(la, h), fe = LocalPointBoxDist2(lb, h);
            if (f0 < ft) { t = 0f; ft = f0; }
            if (fe < ft) t = 1f;
        }
        Vector3 lp = Vector3.Lerp(la, lb, t);
        Vector3 lq = Vector3.Clamp(lp, -h, h);
        onSegment = box.ToWorld(lp);
        onBox = box.ToWorld(lq);
        return Vector3.DistanceSquared(lp, lq);
    }

    // ----- static overlap -----

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (!AabbOverlap(a.Min, a.Max, b.Min, b.Max)) return false;
        // With zero motion each axis either separates the boxes or is skipped, so the time range
        // and the normal have no meaning here.
        if (a.IsBox && b.IsBox) return BoxBox(a, b, Vector3.Zero, 1f, out _, out _, out _);
        // The round shape is reduced to its core segment, and its radius is compared as a square
        // to save a root.
        if (a.IsBox) return SegmentBox(b.P0, b.P1, a, out _, out _) <= b.Radius * b.Radius;
        if (b.IsBox) return SegmentBox(a.P0, a.P1, b, out _, out _) <= a.Radius * a.Radius;
        float r = a.Radius + b.Radius;
        return SegmentSegment(a.P0, a.P1, b.P0, b.P1, out _, out _) <= r * r;
    }

    /// <summary>Closest point of a shape's surface or inside to a world point.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.IsBox) return ClosestOnBox(p, s);
        Vector3 q = ClosestOnSegment(p, s.P0, s.P1);
        Vector3 d = p - q;
        float len = d.Length();
        // The division is reached only when len exceeds the radius, which is never negative, so
        // len cannot be 0.
        return len <= s.Radius ? p : q + d * (s.Radius / len);
    }

    /// <summary>
    /// Separating axes between two boxes, the first moving by <paramref name="motion"/> per unit of t,
    /// for t in [0, maxT]. With no motion it is a plain overlap test. Gives the first time of
    /// contact and the axis met there (pointing from the second box towards the first).
    /// </summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b, Vector3 motion, float maxT, out float tEnter, out Vector3 normal, out bool startsInside)
    {
        tEnter = float.NegativeInfinity;
        float tExit = float.PositiveInfinity;
        normal = Vector3.Zero;
        startsInside = false;
        Vector3 d = b.Center - a.Center;
        // Room for three face axes from each box and nine edge cross products.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX; axes[1] = a.AxisY; axes[2] = a.AxisZ;
        axes[3] = b.AxisX; axes[4] = b.AxisY; axes[5] = b.AxisZ;
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
            {
                Vector3 c = Vector3.Cross(axes[i], axes[j]);
                float l2 = c.LengthSquared();
                // Parallel edges give a cross product near zero that cannot be normalized. It is
                // dropped, as the face axes already cover that case.
                if (l2 > 1e-8f) axes[n++] = c / MathF.Sqrt(l2);
            }
        for (int k = 0; k < n; k++)
        {
            Vector3 axis = axes[k];
            float ra = MathF.Abs(Vector3.Dot(axis, a.AxisX)) * a.Half.X + MathF.Abs(Vector3.Dot(axis, a.AxisY)) * a.Half.Y + MathF.Abs(Vector3.Dot(axis, a.AxisZ)) * a.Half.Z;
            float rb = MathF.Abs(Vector3.Dot(axis, b.AxisX)) * b.Half.X + MathF.Abs(Vector3.Dot(axis, b.AxisY)) * b.Half.Y + MathF.Abs(Vector3.Dot(axis, b.AxisZ)) * b.Half.Z;
            float r = ra + rb;
            float s = Vector3.Dot(axis, d);
            float v = Vector3.Dot(axis, motion);
            if (MathF.Abs(v) < 1e-9f)
            {
                // The gap along this axis never changes, so boxes apart on it never meet.
                if (MathF.Abs(s) > r) return false;
                continue;
            }
            // The projections overlap while |s - v * t| <= r. With both halves 1, b five units
            // along +X and a motion of 1 that way, s = 5 and r = 2, so contact lasts from t = 3 to
            // t = 7.
            float t0 = (s - r) / v, t1 = (s + r) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            // Contact begins when the last axis starts to overlap, so the latest entry wins and
            // supplies the normal, turned against the motion to point from b towards a.
            if (t0 > tEnter) { tEnter = t0; normal = v > 0 ? -axis : axis; }
            if (t1 < tExit) tExit = t1;
            if (tEnter > tExit || tExit < 0f || tEnter > maxT) return false;
        }
        // Also true for boxes that just touch at the start. The normal may then be zero or belong
        // to an earlier time, so callers should check startsInside before using it.
        if (tEnter <= 0f) { startsInside = true; tEnter = 0f; }
        return true;
    }

    // ----- rays -----

    /// <summary>
    /// A ray against a shape. A ray that starts inside a shape does not hit it, as queries in the
    /// engine the game was made on behave.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        if (s.IsBox) return RayBox(s, o, dir, maxDistance, out t, out normal);
        return RayCapsule(s.P0, s.P1, s.Radius, o, dir, maxDistance, out t, out normal);
    }

    public static bool RayBox(in WorldShape box, Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        Vector3 lo = box.ToLocal(o), ld = box.DirToLocal(dir), h = box.Half;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], hi = h[i];
            // A ray parallel to this pair of faces either stays between them or misses; dividing
            // by di would give infinities.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            // Distances to the two faces. With oi = -5, di = 1 and hi = 1 they are 4 and 6, and
            // the sign stays -1, so the normal faces back at the origin. A ray going the other way
            // swaps them and flips the sign.
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float sg = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sg = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = sg; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (axis < 0 || tmin < 0f || tmin > maxDistance) return false; // behind, inside, or too far
        t = tmin;
        Vector3 ln = Vector3.Zero;
        ln[axis] = sign;
        normal = box.DirToWorld(ln);
        return true;
    }

    public static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.Zero;
        if (Vector3.DistanceSquared(ClosestOnSegment(o, a, b), o) <= r * r) return false; // starts inside
        float best = float.PositiveInfinity;
        Vector3 ba = b - a;
        float baba = ba.LengthSquared();
        if (baba > Epsilon * Epsilon)
        {
            // The side of the cylinder between the caps.
            Vector3 oa = o - a;
            float bard = Vector3.Dot(ba, dir), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(dir, oa), oaoa = oa.LengthSquared();
            // Half-b form of the quadratic, scaled by baba so the axis need not be normalized. It
            // relies on dir having length 1.
            float qa = baba - bard * bard, qb = baba * rdoa - baoa * bard, qc = baba * oaoa - baoa * baoa - r * r * baba;
            // A ray along the axis has qa near 0 and cannot enter through the side, so it is left
            // to the caps.
            if (qa > Epsilon)
            {
                float h = qb * qb - qa * qc;
                if (h >= 0f)
                {
                    float tt = (-qb - MathF.Sqrt(h)) / qa;
                    // Position along the axis scaled by baba, so values between 0 and baba lie
                    // between the caps. For the axis (0,0,0)-(0,2,0), r = 0.5 and a ray from (-3,
                    // 1, 0) along +X, tt is 2.5 and y is 2 out of 4.
                    float y = baoa + tt * bard;
                    if (tt >= 0f && y > 0f && y < baba) best = tt;
                }
            }
        }
        // The capsule lies within the infinite cylinder, so a side hit between the caps is already
        // the first entry. The end spheres matter only without one.
        if (float.IsPositiveInfinity(best))
        {
            float t0 = RaySphere(a, r, o, dir), t1 = baba > Epsilon * Epsilon ? RaySphere(b, r, o, dir) : float.PositiveInfinity;
            best = MathF.Min(t0, t1);
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        t = best;
        Vector3 p = o + dir * t;
        Vector3 n = p - ClosestOnSegment(p, a, b);
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        return true;
    }

    private static float RaySphere(Vector3 c, float r, Vector3 o, Vector3 dir)
    {
        Vector3 oc = o - c;
        float b = Vector3.Dot(oc, dir);
        float cc = oc.LengthSquared() - r * r;
        float h = b * b - cc;
        if (h < 0f) return float.PositiveInfinity;
        // Only the nearer root is used, so an origin inside the sphere gives a negative t and
        // counts as a miss. Infinity stands for no hit, which lets the caller take the minimum.
        float t = -b - MathF.Sqrt(h);
        return t >= 0f ? t : float.PositiveInfinity;
    }

    // ----- sweeps -----

    /// <summary>A sphere moving along a ray against a shape. Shapes it starts in are not hit.</summary>
    public static bool SweepSphere(in WorldShape s, Vector3 o, float radius, Vector3 dir, float maxDistance, out float t, out Vector3 point, out Vector3 normal)
    {
        point = Vector3.Zero;
        if (!s.IsBox)
        {
            // Sweeping a sphere equals casting its centre against the shape grown by its radius;
            // the contact point is then found by stepping back from the centre along the normal.
            if (!RayCapsule(s.P0, s.P1, s.Radius + radius, o, dir, maxDistance, out t, out normal)) return false;
            Vector3 c = o + dir * t;
            point = c - normal * radius;
            return true;
        }
        // A point against the box grown by the radius: advance by the clearance left each time.
        WorldShape box = s;
        t = 0f;
        normal = Vector3.Zero;
        float clearance = MathF.Sqrt(LocalPointBoxDist2(box.ToLocal(o), box.Half)) - radius;
        if (clearance <= 0f) return false;
        for (int i = 0; i < MaxAdvanceSteps; i++)
        {
            // No point of the box is nearer than the clearance, so a step of that length cannot
            // pass through it. From x = -5 with radius 0.5 towards a box of half 1, the first step
            // is 3.5 and lands in contact. A false return may leave a partly advanced t behind.
            float next = t + clearance;
            if (next > maxDistance) return false;
            float c = MathF.Sqrt(LocalPointBoxDist2(box.ToLocal(o + dir * next), box.Half)) - radius;
            if (c >= clearance) return false; // moving away: the distance along a line is convex
            t = next;
            clearance = c;
            if (clearance <= ContactSlop) break;
        }
        // Reached with a larger gap only when the step limit ran out, as on a grazing path that
        // closes slowly.
        if (clearance > ContactSlop * 10f) return false;
        Vector3 centre = o + dir * t;
        point = ClosestOnBox(centre, box);
        Vector3 n = centre - point;
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>A box moving along a ray against a shape. Shapes it starts in are not hit.</summary>
    public static bool SweepBox(in WorldShape s, in WorldShape caster, Vector3 dir, float maxDistance, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0f;
        point = Vector3.Zero;
        normal = Vector3.Zero;
        if (s.IsBox)
        {
            if (!BoxBox(caster, s, dir, maxDistance, out t, out normal, out bool inside) || inside) return false;
            // The spot on the target nearest the caster's centre at contact, one point standing
            // for what may be a whole touching edge or face.
            point = ClosestOnBox(caster.Center + dir * t, s);
            return true;
        }
        // A segment (with its radius) against the moving box: advance by the clearance left.
        WorldShape box = caster;
        float clearance = MathF.Sqrt(SegmentBox(s.P0, s.P1, box, out _, out _)) - s.Radius;
        if (clearance <= 0f) return false;
        for (int i = 0; i < MaxAdvanceSteps; i++)
        {
            float next = t + clearance;
            if (next > maxDistance) return false;
            // Only the centre of this local copy moves. SegmentBox reads the centre, axes and half
            // extents, so the stale Min and Max do no harm here, but a bounds test on the copy
            // would be wrong.
            box.Center = caster.Center + dir * next;
            float c = MathF.Sqrt(SegmentBox(s.P0, s.P1, box, out _, out _)) - s.Radius;
            if (c >= clearance) return false;
            t = next;
            clearance = c;
            if (clearance <= ContactSlop) break;
        }
        if (clearance > ContactSlop * 10f) return false;
        box.Center = caster.Center + dir * t;
        // The loop kept only distances, so the closest pair is worked out again at the final
        // position. The normal runs from the core segment to the moving box, and the contact point
        // sits on the target's surface, one radius out.
        SegmentBox(s.P0, s.P1, box, out Vector3 onSeg, out Vector3 onBox);
        Vector3 n = onBox - onSeg;
        normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        point = onSeg + normal * s.Radius;
        return true;
    }
}
