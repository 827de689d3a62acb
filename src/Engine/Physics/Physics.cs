/*
 * Checks the arguments of ray, cast and overlap queries, resolves the trigger setting and passes
 * the work to the PhysicsWorld of the current world. Bad input returns an empty result before that
 * world is asked for. Queries with many results share two static scratch lists: PhysicsWorld fills
 * one, the method here copies out what the caller gets, then empties it. The layer matrix plays no
 * part in queries; PhysicsWorld reads it in each fixed step to mask out candidates for trigger
 * pairs. Matrix and trigger setting are static, so they carry over when the current world changes.
 */
namespace Brakkon.Engine;

/// <summary>
/// Queries against the colliders of the current world, and the layer collision matrix.
/// Directions need not be unit length; a zero direction, a negative or NaN distance finds
/// nothing. Rays and casts do not report colliders they start inside. The allocating forms
/// (<see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/>, <see cref="OverlapSphere"/>,
/// <see cref="OverlapBox"/>) have non-allocating twins for per-frame code.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Masks hold one bit per layer, so this is layer 2 alone, with the value 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>
    /// Every bit but that of layer 2. Rays, casts and CheckSphere default to this mask while the
    /// overlap methods default to AllLayers, so with defaults OverlapSphere can return a layer 2
    /// collider that CheckSphere does not count.
    /// </summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// One row per layer; bit b of row a set means a and b ignore each other. The matrix must stay
    /// symmetric, because a trigger pair is tested with only the row of whichever collider is being
    /// swept.
    /// </summary>
    private static readonly uint[] IgnoreMatrix = new uint[32];
    /// <summary>
    /// Both scratch lists hold results only between the PhysicsWorld call and the copy that follows
    /// it. They are shared without a lock, so queries must not run on two threads at once.
    /// </summary>
    private static readonly List<RaycastHit> HitScratch = new(16);
    private static readonly List<Collider> ColliderScratch = new(16);

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers. On by default.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    // ----- layer matrix -----

    /// <summary>Colliders on these two layers never form trigger pairs (queries are not affected).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or > 31 || layer2 is < 0 or > 31)
        {
            // A bad layer is logged and leaves the matrix as it was.
            Debug.LogError($"IgnoreLayerCollision: layers must be 0..31, got {layer1} and {layer2}");
            return;
        }
        if (ignore)
        {
            // For layers 3 and 5, row 3 gains bit 5 (32) and row 5 gains bit 3 (8). A pair already
            // overlapping is no longer found in the next fixed step, so it gets its exit there.
            IgnoreMatrix[layer1] |= 1u << layer2;
            IgnoreMatrix[layer2] |= 1u << layer1;
        }
        else
        {
            // Both mirrored bits are cleared, for the same symmetry; other layers in the two rows
            // keep theirs.
            IgnoreMatrix[layer1] &= ~(1u << layer2);
            IgnoreMatrix[layer2] &= ~(1u << layer1);
        }
    }

    /// <summary>
    /// Layers out of range give false without a log. The range tests come first because the index
    /// would throw and the shift count would wrap at 32.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        layer1 is >= 0 and <= 31 && layer2 is >= 0 and <= 31 && (IgnoreMatrix[layer1] & (1u << layer2)) != 0;

    /// <summary>The layers (as a mask) that this layer ignores.</summary>
    internal static int IgnoredBy(int layer) => (int)IgnoreMatrix[layer & 31];

    /// <summary>Every layer collides with every other again and queries see triggers (tests start from here).</summary>
    internal static void ResetSettings()
    {
        Array.Clear(IgnoreMatrix);
        QueriesHitTriggers = true;
    }

    /// <summary>
    /// The global setting is read at the time of each query, and any value other than Ignore or
    /// Collide falls back to it.
    /// </summary>
    private static bool Triggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>
    /// Scales the direction to unit length, so that distances along it are world units and
    /// maxDistance compares directly with them. False means the query cannot find anything. The
    /// callers pass their own by-value parameter, so the vector of the outside caller is not
    /// changed.
    /// </summary>
    private static bool Prepare(ref Vector3 direction, float maxDistance)
    {
        // NaN needs its own test because NaN < 0 is false. Zero and positive infinity both pass.
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        float len2 = direction.LengthSquared();
        // The negated comparison also catches a NaN length. The limit is on the squared length, so
        // directions of about 1e-6 or shorter are refused; an infinite square would turn the
        // division below into zeros or NaN. A direction of (0, 0, 5) gives 25 here and becomes (0,
        // 0, 1).
        if (!(len2 > 1e-12f) || float.IsInfinity(len2)) return false;
        direction /= MathF.Sqrt(len2);
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ----- rays -----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along a ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Callers get a default hit whenever the method returns false, the early return included.
        hitInfo = default;
        if (!Prepare(ref direction, maxDistance) || !Finite(origin)) return false;
        return PhysicsWorld.ForCurrent().Raycast(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), out hitInfo);
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Prepare(ref direction, maxDistance) || !Finite(origin)) return Array.Empty<RaycastHit>();
        // PhysicsWorld empties the list first and leaves it sorted by distance, so the copy below
        // needs no sorting.
        PhysicsWorld.ForCurrent().RaycastAll(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), HitScratch);
        RaycastHit[] result = HitScratch.ToArray();
        // The list is static, so hits left in it would keep their colliders reachable until the
        // next such query.
        HitScratch.Clear();
        return result;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>As RaycastAll, into a caller's array: the nearest hits that fit; returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null) { Debug.LogError("RaycastNonAlloc: no results array was given"); return 0; }
        if (!Prepare(ref direction, maxDistance) || !Finite(origin)) return 0;
        PhysicsWorld.ForCurrent().RaycastAll(origin, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), HitScratch);
        // The list is sorted, so a short array loses the farthest hits: with 5 hits and room for
        // 3, the nearest 3 are written and 3 is returned. Entries past the count keep their old
        // contents.
        int n = Math.Min(results.Length, HitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = HitScratch[i];
        HitScratch.Clear();
        return n;
    }

    // ----- casts -----

    /// <summary>The first collider a sphere meets when moved along a ray. Colliders it starts in are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        // Written as a negation so that a NaN radius is refused along with a negative one; a
        // radius of 0 passes.
        if (!Prepare(ref direction, maxDistance) || !Finite(origin) || !(radius >= 0f)) return false;
        WorldShape caster = WorldShape.Sphere(origin, radius);
        // Sweep keeps the smallest distance over all candidates; on an exact tie the first one
        // tested stays.
        return PhysicsWorld.ForCurrent().Sweep(caster, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), out hitInfo);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool SphereCast(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The first collider a box meets when moved along a ray. The orientation defaults to none;
    /// a zero quaternion (the C# default) counts as no rotation. Colliders it starts in are not reported.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation = default,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!Prepare(ref direction, maxDistance) || !Finite(center) || !Finite(halfExtents)) return false;
        // The box is built once at its start position; Sweep moves it along the direction without
        // turning it.
        WorldShape caster = WorldShape.Box(center, orientation, halfExtents);
        return PhysicsWorld.ForCurrent().Sweep(caster, direction, maxDistance, layerMask, Triggers(queryTriggerInteraction), out hitInfo);
    }

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation = default,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        BoxCast(center, halfExtents, direction, out _, orientation, maxDistance, layerMask, queryTriggerInteraction);

    // ----- overlaps -----

    /// <summary>Every collider touching or inside a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Finite(position) || !(radius >= 0f)) return Array.Empty<Collider>();
        // The last argument, false, asks for all matches instead of stopping at the first.
        PhysicsWorld.ForCurrent().Overlap(WorldShape.Sphere(position, radius), layerMask, Triggers(queryTriggerInteraction), ColliderScratch, false);
        return TakeColliders();
    }

    /// <summary>
    /// Matches come in broad phase order, not by distance, so when the array is too short the ones
    /// left out are not necessarily the farthest.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null) { Debug.LogError("OverlapSphereNonAlloc: no results array was given"); return 0; }
        if (!Finite(position) || !(radius >= 0f)) return 0;
        PhysicsWorld.ForCurrent().Overlap(WorldShape.Sphere(position, radius), layerMask, Triggers(queryTriggerInteraction), ColliderScratch, false);
        return CopyColliders(results);
    }

    /// <summary>Every collider touching or inside a box. A zero orientation counts as no rotation.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Finite(center) || !Finite(halfExtents)) return Array.Empty<Collider>();
        // Candidates are first picked by the axis-aligned bounds of the turned box, then tested
        // against the box shape itself.
        PhysicsWorld.ForCurrent().Overlap(WorldShape.Box(center, orientation, halfExtents), layerMask, Triggers(queryTriggerInteraction), ColliderScratch, false);
        return TakeColliders();
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation = default, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null) { Debug.LogError("OverlapBoxNonAlloc: no results array was given"); return 0; }
        if (!Finite(center) || !Finite(halfExtents)) return 0;
        PhysicsWorld.ForCurrent().Overlap(WorldShape.Box(center, orientation, halfExtents), layerMask, Triggers(queryTriggerInteraction), ColliderScratch, false);
        return CopyColliders(results);
    }

    /// <summary>Whether any collider touches a sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!Finite(position) || !(radius >= 0f)) return false;
        // Passing true stops the search at the first match, so the list ends up with one collider
        // or none.
        PhysicsWorld.ForCurrent().Overlap(WorldShape.Sphere(position, radius), layerMask, Triggers(queryTriggerInteraction), ColliderScratch, true);
        bool any = ColliderScratch.Count > 0;
        ColliderScratch.Clear();
        return any;
    }

    /// <summary>
    /// Must directly follow an Overlap call that filled ColliderScratch. The caller owns the
    /// returned array, while the list is emptied for the next query.
    /// </summary>
    private static Collider[] TakeColliders()
    {
        Collider[] result = ColliderScratch.Count == 0 ? Array.Empty<Collider>() : ColliderScratch.ToArray();
        ColliderScratch.Clear();
        return result;
    }

    private static int CopyColliders(Collider[] results)
    {
        // A return value equal to results.Length can mean that more were found: 4 colliders and an
        // array of 2 give 2. An empty array gives 0.
        int n = Math.Min(results.Length, ColliderScratch.Count);
        for (int i = 0; i < n; i++) results[i] = ColliderScratch[i];
        ColliderScratch.Clear();
        return n;
    }
}
