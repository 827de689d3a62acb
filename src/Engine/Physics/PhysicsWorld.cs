using System.Runtime.InteropServices;

namespace Brakkon.Engine;

/// <summary>
/// The physics side of one world: registered colliders in a sort-and-sweep broad phase, the
/// active bodies, and the trigger pairs found each fixed step.
///
/// Broad phase: every collider's world box is projected on the axis along which the colliders
/// spread most (the track's) and kept sorted by its low end. The whole track moves every frame
/// but keeps its order, so an insertion sort puts it right in about one pass; new colliders are
/// sorted apart and merged in. Colliders longer than <see cref="LongExtent"/> on that axis are
/// kept on a short side list, so one long piece does not widen every scan.
///
/// Trigger rule (the one of the engine the game was made on): a pair reports enter, stay and exit
/// only when at least one of the two is a trigger and at least one belongs to a rigidbody
/// (kinematic or not) that detects collisions; colliders of the same body never pair, nor do
/// colliders on layers set to ignore each other. So only colliders with a body are swept
/// against the others each step, and static pieces never test each other.
///
/// Order in a step: exits of pairs that ended since the last step, then enters of new pairs,
/// exits of pairs that stopped overlapping, and a stay for every pair overlapping now (a new
/// pair gets its enter and its first stay in the same step).
///
/// Ending pairs: when a collider is disabled, removed, or its object is deactivated or
/// destroyed, its pairs end at once and their exits are delivered at the start of the next
/// fixed step. Callbacks go only to objects that are active when they are delivered, so the
/// side that went away hears nothing and the other side gets its exit; a collider that was only
/// disabled leaves its object active, and both sides get the exit.
/// </summary>
internal sealed class PhysicsWorld
{
    /// <summary>Colliders longer than this on the sweep axis live on the side list.</summary>
    internal const float LongExtent = 64f;

    private static PhysicsWorld? _current;

    // Registered colliders live in slots, in the order they came (close to the order they were
    // allocated), so the per-step refresh walks memory forwards. A freed slot is reused; a proxy
    // whose registration no longer matches its slot's is stale.
    private struct Slot
    {
        public Collider? C;
        public Transform? T;
        public Vector3 Min, Max;
        public int Version, Origin, Layer, Registration;
        // Whether the shape turns with its transform: if not, only the origin's version is compared.
        public bool Turns;
    }

    // The sorted list keeps what a scan needs next to the sort key, so skipping a collider never
    // touches the collider itself.
    private struct Proxy
    {
        public float Min, Max;
        public Vector3 BoxMin, BoxMax;
        public Collider C;
        public int Index, Registration, Layer;
        public bool Long;
    }

    private struct Pair
    {
        public Collider A, B;
        public int Stamp;
    }

    private enum EventKind : byte { Enter, Stay, Exit }

    private struct TriggerEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public GameObject? AObject, ABody, BObject, BBody;
    }

    public readonly World World;
    private readonly Action<World> _step;

    private Slot[] _slots = new Slot[1024];
    private int _slotCount, _liveCount;
    // as many as the slots: a track piece going back to its pool frees many at once
    private readonly List<int> _freeSlots = new(1024);
    private int _registrations;
    private int _membershipVersion;

    private Proxy[] _sorted = new Proxy[1024];
    private Proxy[] _spare = new Proxy[1024];
    private int _sortedCount;
    private readonly List<Proxy> _added = new(128);
    private readonly List<Proxy> _long = new(16);
    private bool _membershipChanged, _shapesChanged;
    private int _syncedTransforms = int.MinValue, _syncedLayers = int.MinValue;
    private int _axis = 2;
    private float _maxExtent;
    private Vector3 _worldMin, _worldMax, _centreMin, _centreMax;

    // room for a track's pooled pieces with bodies, so the most ever active at once in a run grows it in none
    private readonly Dictionary<GameObject, Rigidbody> _bodyOwners = new(1024, ReferenceEqualityComparer.Instance);
    private int _bodyStamp;
    private readonly List<Collider> _bodies = new(32);
    private int _bodiesStamp = -1, _bodiesHierarchy = -1, _bodiesMembership = -1;

    private readonly Dictionary<long, Pair> _pairs = new(256);
    private readonly List<TriggerEvent> _events = new(256), _stays = new(256);
    private readonly List<TriggerEvent> _pendingExits = new(64);
    private readonly List<long> _endedKeys = new(64), _removedKeys = new(16);
    private readonly List<Collider> _candidates = new(256);
    private int _stepStamp;

    private PhysicsWorld(World world)
    {
        World = world;
        _step = Step;
    }

    /// <summary>The physics of the current world, made (and its fixed step hooked in) on first use.</summary>
    public static PhysicsWorld ForCurrent()
    {
        World w = World.Current;
        PhysicsWorld? p = _current;
        if (p is not null && ReferenceEquals(p.World, w)) return p;
        p = new PhysicsWorld(w);
        _current = p;
        w.PhysicsStep = p._step;
        return p;
    }

    public int ColliderCount => _liveCount;
    public int PairCount => _pairs.Count;

    // ================= registration =================

    public void Add(Collider c)
    {
        if (c._index >= 0) return;
        int i;
        if (_freeSlots.Count > 0)
        {
            i = _freeSlots[^1];
            _freeSlots.RemoveAt(_freeSlots.Count - 1);
        }
        else
        {
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            i = _slotCount++;
        }
        c._world = this;
        c._index = i;
        c._registration = ++_registrations;
        int layer = c.GameObject.Layer & 31;
        Transform t = c.Transform;
        t._colliders++;
        t._turningColliders++;
        _slots[i] = new Slot { C = c, T = t, Version = int.MinValue, Origin = int.MinValue, Turns = true, Layer = layer, Registration = c._registration };
        _added.Add(new Proxy { C = c, Index = i, Registration = c._registration, Layer = layer });
        _liveCount++;
        _membershipChanged = true;
        _membershipVersion++;
    }

    public void Remove(Collider c)
    {
        if (!ReferenceEquals(c._world, this) || c._index < 0) return;
        if (_slots[c._index].T is { } t)
        {
            t._colliders--;
            if (_slots[c._index].Turns) t._turningColliders--;
        }
        _slots[c._index] = default;
        _freeSlots.Add(c._index);
        c._index = -1;
        c._world = null;
        _liveCount--;
        _membershipChanged = true;
        _membershipVersion++;
        EndPairsOf(c);
    }

    public void ShapesChanged() => _shapesChanged = true;

    public void AddBody(Rigidbody rb)
    {
        _bodyOwners[rb.GameObject] = rb;
        _bodyStamp++;
    }

    public void RemoveBody(Rigidbody rb)
    {
        if (rb.OwnerOrNull is { } go && _bodyOwners.TryGetValue(go, out Rigidbody? held) && ReferenceEquals(held, rb))
            _bodyOwners.Remove(go);
        _bodyStamp++;
    }

    /// <summary>The body a registered collider belongs to, cached until bodies or the hierarchy change.</summary>
    public Rigidbody? BodyOf(Collider c)
    {
        if (c._bodyStamp == _bodyStamp && c._bodyHierarchy == Transform.HierarchyStamp) return c._body;
        Rigidbody? rb = null;
        if (_bodyOwners.Count > 0)
            for (Transform? t = c.Transform; t is not null; t = t.Parent)
                if (_bodyOwners.TryGetValue(t.GameObject, out rb)) break;
        c._body = rb;
        c._bodyStamp = _bodyStamp;
        c._bodyHierarchy = Transform.HierarchyStamp;
        return rb;
    }

    private bool Alive(in Proxy p) => _slots[p.Index].Registration == p.Registration;

    // ================= broad phase =================

    /// <summary>Brings every world shape and the sorted axis up to date; nothing to do when nothing moved.</summary>
    public void Sync()
    {
        int stamp = Transform.ChangeStamp;
        if (!_membershipChanged && !_shapesChanged && stamp == _syncedTransforms && GameObject.LayerStamp == _syncedLayers) return;
        _syncedTransforms = stamp;
        bool checkAll = _shapesChanged;
        bool checkLayers = GameObject.LayerStamp != _syncedLayers;
        _syncedLayers = GameObject.LayerStamp;
        _shapesChanged = false;

        // Rebuild what moved, in slot order, noting whether any box or layer really changed.
        bool boxesChanged = false;
        for (int i = 0; i < _slotCount; i++)
        {
            ref Slot slot = ref _slots[i];
            if (slot.C is null) continue;
            Transform t = slot.T!;
            if (checkAll || t.OriginVersion != slot.Origin || (slot.Turns && t.Version != slot.Version))
            {
                ref readonly WorldShape shape = ref slot.C.Shape();
                slot.Version = t.Version;
                slot.Origin = t.OriginVersion;
                if (slot.C._builtTurns != slot.Turns)
                {
                    slot.Turns = slot.C._builtTurns;
                    t._turningColliders += slot.Turns ? 1 : -1;
                }
                if (!boxesChanged && (!SameBits(slot.Min, shape.Min) || !SameBits(slot.Max, shape.Max))) boxesChanged = true;
                slot.Min = shape.Min;
                slot.Max = shape.Max;
            }
            if (checkLayers)
            {
                int layer = slot.C.GameObject.Layer & 31;
                if (layer != slot.Layer) boxesChanged = true;
                slot.Layer = layer;
            }
        }
        // Every box and layer as the sorted list holds them: the pass below would rebuild it as it is
        // (a coin turning, a hero standing still). Compared bit for bit: a zero changing sign is a change.
        if (!boxesChanged && !_membershipChanged) return;

        _worldMin = _centreMin = new Vector3(float.PositiveInfinity);
        _worldMax = _centreMax = new Vector3(float.NegativeInfinity);
        _maxExtent = 0f;
        _long.Clear();

        // Then the sorted list: drop the gone, take the new boxes, project on the axis in use.
        int w = 0;
        for (int i = 0; i < _sortedCount; i++)
        {
            Proxy p = _sorted[i];
            if (!Alive(p)) continue;
            Take(ref p);
            _sorted[w++] = p;
        }
        Array.Clear(_sorted, w, _sortedCount - w);
        _sortedCount = w;
        int added = 0;
        for (int i = 0; i < _added.Count; i++)
        {
            Proxy p = _added[i];
            if (!Alive(p)) continue;
            Take(ref p);
            _added[added++] = p;
        }
        _added.RemoveRange(added, _added.Count - added);

        // Sweep along the axis the colliders spread most on; switch only on a clear difference.
        Vector3 spread = _centreMax - _centreMin;
        int best = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        bool resort = false;
        if (best != _axis && w + added > 0 && spread[best] > 1.5f * spread[_axis])
        {
            _axis = best;
            resort = true;
            _maxExtent = 0f;
            _long.Clear();
            for (int i = 0; i < _sortedCount; i++) Project(ref _sorted[i]);
            for (int i = 0; i < _added.Count; i++)
            {
                Proxy p = _added[i];
                Project(ref p);
                _added[i] = p;
            }
        }

        EnsureCapacity(_sortedCount + _added.Count);
        if (resort)
        {
            for (int i = 0; i < _added.Count; i++) _sorted[_sortedCount++] = _added[i];
            HeapSort(_sorted.AsSpan(0, _sortedCount));
        }
        else
        {
            InsertionSort(_sorted.AsSpan(0, _sortedCount));
            if (_added.Count > 0) MergeAdded();
        }
        _added.Clear();
        _membershipChanged = false;
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private void Take(ref Proxy p)
    {
        ref Slot slot = ref _slots[p.Index];
        p.BoxMin = slot.Min;
        p.BoxMax = slot.Max;
        p.Layer = slot.Layer;
        Project(ref p);
    }

    private void Project(ref Proxy p)
    {
        _worldMin = Vector3.Min(_worldMin, p.BoxMin);
        _worldMax = Vector3.Max(_worldMax, p.BoxMax);
        Vector3 c = (p.BoxMin + p.BoxMax) * 0.5f;
        _centreMin = Vector3.Min(_centreMin, c);
        _centreMax = Vector3.Max(_centreMax, c);
        float min = p.BoxMin[_axis], max = p.BoxMax[_axis];
        p.Min = min;
        p.Max = max;
        float extent = max - min;
        p.Long = !(extent <= LongExtent); // NaN shapes go to the side list, where they match nothing
        if (p.Long) _long.Add(p);
        else if (extent > _maxExtent) _maxExtent = extent;
    }

    private static void InsertionSort(Span<Proxy> a)
    {
        for (int i = 1; i < a.Length; i++)
        {
            if (a[i - 1].Min.CompareTo(a[i].Min) <= 0) continue;
            Proxy key = a[i];
            int j = i - 1;
            while (j >= 0 && a[j].Min.CompareTo(key.Min) > 0)
            {
                a[j + 1] = a[j];
                j--;
            }
            a[j + 1] = key;
        }
    }

    // Span.Sort boxes a struct comparer and makes a delegate on each call; this allocates nothing.
    private static void HeapSort(Span<Proxy> a)
    {
        int n = a.Length;
        for (int i = n / 2 - 1; i >= 0; i--) SiftDown(a, i, n);
        for (int end = n - 1; end > 0; end--)
        {
            (a[0], a[end]) = (a[end], a[0]);
            SiftDown(a, 0, end);
        }
    }

    private static void SiftDown(Span<Proxy> a, int root, int n)
    {
        while (true)
        {
            int child = 2 * root + 1;
            if (child >= n) return;
            if (child + 1 < n && a[child].Min.CompareTo(a[child + 1].Min) < 0) child++;
            if (a[root].Min.CompareTo(a[child].Min) >= 0) return;
            (a[root], a[child]) = (a[child], a[root]);
            root = child;
        }
    }

    private void MergeAdded()
    {
        Span<Proxy> add = CollectionsMarshal.AsSpan(_added);
        if (add.Length <= 32) InsertionSort(add);
        else HeapSort(add);
        int i = 0, j = 0, k = 0, n = _sortedCount;
        while (i < n || j < add.Length)
        {
            if (j >= add.Length || (i < n && _sorted[i].Min.CompareTo(add[j].Min) <= 0)) _spare[k++] = _sorted[i++];
            else _spare[k++] = add[j++];
        }
        Array.Clear(_sorted, 0, n);
        (_sorted, _spare) = (_spare, _sorted);
        _sortedCount = k;
    }

    private void EnsureCapacity(int n)
    {
        if (_sorted.Length >= n && _spare.Length >= n) return;
        int size = Math.Max(n, _sorted.Length * 2);
        Array.Resize(ref _sorted, size);
        _spare = new Proxy[size];
    }

    private int LowerBound(float value)
    {
        int lo = 0, hi = _sortedCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_sorted[mid].Min.CompareTo(value) < 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private int UpperBound(float value)
    {
        int lo = 0, hi = _sortedCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_sorted[mid].Min.CompareTo(value) <= 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Colliders on the masked layers whose world box touches the given box.</summary>
    public void Candidates(Vector3 min, Vector3 max, int mask, List<Collider> into)
    {
        Sync();
        float lo = min[_axis], hi = max[_axis];
        for (int i = LowerBound(lo - _maxExtent); i < _sortedCount; i++)
        {
            ref Proxy p = ref _sorted[i];
            if (p.Min > hi) break;
            if (p.Long || p.Max < lo || (mask & (1 << p.Layer)) == 0) continue;
            if (Geometry.AabbOverlap(p.BoxMin, p.BoxMax, min, max)) into.Add(p.C);
        }
        for (int i = 0; i < _long.Count; i++)
        {
            Proxy p = _long[i];
            if ((mask & (1 << p.Layer)) != 0 && Geometry.AabbOverlap(p.BoxMin, p.BoxMax, min, max)) into.Add(p.C);
        }
    }

    // ================= trigger pairs =================

    private void RefreshBodies()
    {
        int h = Transform.HierarchyStamp;
        if (_bodiesStamp == _bodyStamp && _bodiesHierarchy == h && _bodiesMembership == _membershipVersion) return;
        // Bodies are few: walk down from each one rather than up from every collider.
        _bodies.Clear();
        foreach (KeyValuePair<GameObject, Rigidbody> kv in _bodyOwners) CollectBodyColliders(kv.Key.Transform, kv.Value);
        _bodiesStamp = _bodyStamp;
        _bodiesHierarchy = h;
        _bodiesMembership = _membershipVersion;
    }

    private void CollectBodyColliders(Transform t, Rigidbody rb)
    {
        List<Component> comps = t.GameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && ReferenceEquals(c._world, this) && c._index >= 0 && ReferenceEquals(BodyOf(c), rb)) _bodies.Add(c);
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            // A child with its own body is collected from there.
            if (!_bodyOwners.ContainsKey(child.GameObject)) CollectBodyColliders(child, rb);
        }
    }

    private static long Key(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>One fixed step: pending exits, then the pairs found now against those of the last step.</summary>
    private void Step(World world)
    {
        if (!ReferenceEquals(world, World)) return;
        Sync();
        RefreshBodies();
        int stamp = ++_stepStamp;
        _events.Clear();
        for (int i = 0; i < _pendingExits.Count; i++) _events.Add(_pendingExits[i]);
        _pendingExits.Clear();

        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            Collider a = _bodies[bi];
            Rigidbody? rbA = a._body;
            // a held scene's colliders pair with nothing until it is entered
            if (a._index < 0 || rbA is null || !rbA.DetectCollisions || a.GameObject._held) continue;
            int layerA = a.GameObject.Layer & 31;
            ref readonly WorldShape sa = ref a._shape;
            _candidates.Clear();
            Candidates(sa.Min, sa.Max, ~Physics.IgnoredBy(layerA), _candidates);
            for (int ci = 0; ci < _candidates.Count; ci++)
            {
                Collider b = _candidates[ci];
                if (ReferenceEquals(a, b) || b.GameObject._held) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                Rigidbody? rbB = BodyOf(b);
                if (rbB is not null)
                {
                    if (ReferenceEquals(rbA, rbB) || !rbB.DetectCollisions) continue;
                    if (b.InstanceId < a.InstanceId) continue; // the other body's sweep finds this pair
                }
                if (!Geometry.Overlap(sa, b._shape)) continue;

                ref Pair pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, Key(a, b), out bool existed);
                if (!existed)
                {
                    pair.A = a;
                    pair.B = b;
                    pair.Stamp = stamp;
                    _events.Add(MakeEvent(EventKind.Enter, a, b));
                    _stays.Add(MakeEvent(EventKind.Stay, a, b));
                }
                else if (pair.Stamp != stamp)
                {
                    pair.Stamp = stamp;
                    _stays.Add(MakeEvent(EventKind.Stay, pair.A, pair.B));
                }
            }
        }

        foreach (KeyValuePair<long, Pair> kv in _pairs)
        {
            if (kv.Value.Stamp == stamp) continue;
            _endedKeys.Add(kv.Key);
            _events.Add(MakeEvent(EventKind.Exit, kv.Value.A, kv.Value.B));
        }
        for (int i = 0; i < _endedKeys.Count; i++) _pairs.Remove(_endedKeys[i]);
        _endedKeys.Clear();
        _candidates.Clear();
        // Every pair overlapping now stays, the new ones included, so an overlap that lasts a
        // single step still gets its stay.
        for (int i = 0; i < _stays.Count; i++) _events.Add(_stays[i]);
        _stays.Clear();

        for (int i = 0; i < _events.Count; i++)
        {
            TriggerEvent e = _events[i];
            // A pair that ended in an earlier callback of this step (one side went away) no longer stays.
            if (e.Kind == EventKind.Stay && !_pairs.ContainsKey(Key(e.A, e.B))) continue;
            Deliver(e.Kind, e.AObject, e.B);
            if (!ReferenceEquals(e.ABody, e.AObject)) Deliver(e.Kind, e.ABody, e.B);
            Deliver(e.Kind, e.BObject, e.A);
            if (!ReferenceEquals(e.BBody, e.BObject)) Deliver(e.Kind, e.BBody, e.A);
        }
        _events.Clear();
    }

    private TriggerEvent MakeEvent(EventKind kind, Collider a, Collider b) => new()
    {
        Kind = kind, A = a, B = b,
        AObject = a.OwnerOrNull, ABody = (a._index >= 0 ? BodyOf(a) : a._body)?.OwnerOrNull,
        BObject = b.OwnerOrNull, BBody = (b._index >= 0 ? BodyOf(b) : b._body)?.OwnerOrNull,
    };

    private void EndPairsOf(Collider c)
    {
        if (_pairs.Count == 0) return;
        foreach (KeyValuePair<long, Pair> kv in _pairs)
        {
            if (!ReferenceEquals(kv.Value.A, c) && !ReferenceEquals(kv.Value.B, c)) continue;
            _removedKeys.Add(kv.Key);
            _pendingExits.Add(MakeEvent(EventKind.Exit, kv.Value.A, kv.Value.B));
        }
        for (int i = 0; i < _removedKeys.Count; i++) _pairs.Remove(_removedKeys[i]);
        _removedKeys.Clear();
    }

    /// <summary>
    /// Calls the trigger method on each behaviour of an active object that overrides it. As in the
    /// engine the game was made on, disabled behaviours are called too, so a trigger can wake one.
    /// </summary>
    private static void Deliver(EventKind kind, GameObject? go, Collider other)
    {
        if (go is null || !go.ActiveInHierarchy) return;
        LifecycleFlags flag = kind switch
        {
            EventKind.Enter => LifecycleFlags.TriggerEnter,
            EventKind.Stay => LifecycleFlags.TriggerStay,
            _ => LifecycleFlags.TriggerExit,
        };
        List<Component> comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b._destroyed || !b._awoken || !b.Has(flag)) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Enter: b.CallTriggerEnter(other); break;
                    case EventKind.Stay: b.CallTriggerStay(other); break;
                    default: b.CallTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogError($"{b.GetType().Name}.OnTrigger{kind} on '{go.Name}' (with '{other.Name}') failed: {ex}");
            }
            if (!go.ActiveInHierarchy) return; // a callback switched its own object off
        }
    }

    // ================= queries =================

    // Candidates come already filtered by layer.
    private static bool Accepts(Collider c, bool triggers) => triggers || !c.IsTrigger;

    /// <summary>Clips a ray to the box around every collider; false when it misses that box.</summary>
    private bool ClipToWorld(Vector3 o, Vector3 d, float maxDistance, Vector3 grow, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        if (_sortedCount == 0) return false;
        return ClipToBox(o, d, _worldMin - grow, _worldMax + grow, ref t0, ref t1);
    }

    private static bool RayTouchesBox(Vector3 o, Vector3 d, float t0, float t1, Vector3 min, Vector3 max) =>
        ClipToBox(o, d, min, max, ref t0, ref t1);

    /// <summary>Narrows the ray's span [t0, t1] to the part inside the box (slab by slab); false when nothing is left.</summary>
    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, ref float t0, ref float t1)
    {
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float inv = 1f / di;
            float a = (min[i] - oi) * inv, b = (max[i] - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>The nearest hit along a ray. Walks the sorted axis in the ray's direction and stops past the best hit.</summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        Sync();
        if (!ClipToWorld(o, d, maxDistance, Vector3.Zero, out float t0, out float t1)) return false;
        float best = t1;
        Collider? bestC = null;
        Vector3 bestN = default;
        int ax = _axis;
        float oa = o[ax], da = d[ax];
        float lo = MathF.Min(oa + da * t0, oa + da * t1), hi = MathF.Max(oa + da * t0, oa + da * t1);
        if (da >= 0f)
        {
            for (int i = LowerBound(lo - _maxExtent); i < _sortedCount; i++)
            {
                ref Proxy p = ref _sorted[i];
                if (p.Min > MathF.Min(hi, oa + da * best)) break;
                if (p.Long || p.Max < lo || (mask & (1 << p.Layer)) == 0 || !RayTouchesBox(o, d, t0, best, p.BoxMin, p.BoxMax)) continue;
                TestRay(p.C, o, d, t0, triggers, ref best, ref bestC, ref bestN);
            }
        }
        else
        {
            for (int i = UpperBound(hi) - 1; i >= 0; i--)
            {
                ref Proxy p = ref _sorted[i];
                if (p.Min + _maxExtent < MathF.Max(lo, oa + da * best)) break;
                if (p.Long || p.Min > hi || p.Max < lo || (mask & (1 << p.Layer)) == 0 || !RayTouchesBox(o, d, t0, best, p.BoxMin, p.BoxMax)) continue;
                TestRay(p.C, o, d, t0, triggers, ref best, ref bestC, ref bestN);
            }
        }
        for (int i = 0; i < _long.Count; i++)
            if ((mask & (1 << _long[i].Layer)) != 0) TestRay(_long[i].C, o, d, t0, triggers, ref best, ref bestC, ref bestN);
        if (bestC is null) return false;
        hit = new RaycastHit(bestC, o + d * best, bestN, best);
        return true;
    }

    private static void TestRay(Collider c, Vector3 o, Vector3 d, float t0, bool triggers, ref float best, ref Collider? bestC, ref Vector3 bestN)
    {
        if (!triggers && c.IsTrigger) return;
        ref readonly WorldShape s = ref c._shape;
        if (!RayTouchesBox(o, d, t0, best, s.Min, s.Max)) return;
        if (!Geometry.Ray(s, o, d, best, out float t, out Vector3 n)) return;
        if (t > best || (bestC is not null && t == best)) return;
        best = t;
        bestC = c;
        bestN = n;
    }

    /// <summary>Every hit along a ray, nearest first, into a reused list.</summary>
    public void RaycastAll(Vector3 o, Vector3 d, float maxDistance, int mask, bool triggers, List<RaycastHit> into)
    {
        into.Clear();
        Sync();
        if (!ClipToWorld(o, d, maxDistance, Vector3.Zero, out float t0, out float t1)) return;
        Vector3 a = o + d * t0, b = o + d * t1;
        _candidates.Clear();
        Candidates(Vector3.Min(a, b), Vector3.Max(a, b), mask, _candidates);
        for (int i = 0; i < _candidates.Count; i++)
        {
            Collider c = _candidates[i];
            if (!Accepts(c, triggers)) continue;
            ref readonly WorldShape s = ref c._shape;
            if (!RayTouchesBox(o, d, t0, t1, s.Min, s.Max)) continue;
            if (Geometry.Ray(s, o, d, maxDistance, out float t, out Vector3 n)) into.Add(new RaycastHit(c, o + d * t, n, t));
        }
        _candidates.Clear();
        SortByDistance(into);
    }

    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (int i = 1; i < hits.Count; i++)
        {
            RaycastHit key = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > key.Distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = key;
        }
    }

    /// <summary>The nearest hit of a sphere or a box swept along a ray.</summary>
    public bool Sweep(in WorldShape caster, Vector3 d, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        Sync();
        Vector3 grow = (caster.Max - caster.Min) * 0.5f;
        if (!ClipToWorld(caster.Center, d, maxDistance, grow, out _, out float t1)) return false;
        float reach = MathF.Min(maxDistance, t1);
        Vector3 endMin = caster.Min + d * reach, endMax = caster.Max + d * reach;
        _candidates.Clear();
        Candidates(Vector3.Min(caster.Min, endMin), Vector3.Max(caster.Max, endMax), mask, _candidates);
        float best = maxDistance;
        bool found = false;
        for (int i = 0; i < _candidates.Count; i++)
        {
            Collider c = _candidates[i];
            if (!Accepts(c, triggers)) continue;
            ref readonly WorldShape s = ref c._shape;
            if (!RayTouchesBox(caster.Center, d, 0f, best, s.Min - grow, s.Max + grow)) continue;
            bool met = caster.IsBox
                ? Geometry.SweepBox(s, caster, d, best, out float t, out Vector3 p, out Vector3 n)
                : Geometry.SweepSphere(s, caster.Center, caster.Radius, d, best, out t, out p, out n);
            if (!met || t > best || (found && t == best)) continue;
            best = t;
            found = true;
            hit = new RaycastHit(c, p, n, t);
        }
        _candidates.Clear();
        return found;
    }

    /// <summary>Colliders overlapping a query shape, into a reused list.</summary>
    public void Overlap(in WorldShape q, int mask, bool triggers, List<Collider> into, bool firstOnly)
    {
        into.Clear();
        Sync();
        _candidates.Clear();
        Candidates(q.Min, q.Max, mask, _candidates);
        for (int i = 0; i < _candidates.Count; i++)
        {
            Collider c = _candidates[i];
            if (!Accepts(c, triggers) || !Geometry.Overlap(q, c._shape)) continue;
            into.Add(c);
            if (firstOnly) break;
        }
        _candidates.Clear();
    }
}
