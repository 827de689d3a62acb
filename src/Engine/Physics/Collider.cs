namespace Brakkon.Engine;

/// <summary>
/// Base of the shapes that queries and triggers see. A collider takes part while it is enabled
/// and its object is active; its world shape follows the transform (position, rotation and the
/// lossy scale) and its own settings, all of which may change at any time.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;

    // Broad-phase registration; cloning copies these fields, so EngineCloned drops them.
    internal PhysicsWorld? _world;
    internal int _index = -1;
    internal int _registration;
    // Cached world shape and the versions it was built from.
    internal WorldShape _shape;
    internal int _settingsVersion;
    private int _builtTransformVersion, _builtOriginVersion, _builtSettingsVersion = -1;
    // Whether the shape last built turns with its transform (the physics reads it after a rebuild).
    internal bool _builtTurns = true;
    private Transform? _builtFor, _transform;
    // Cached attached rigidbody and the stamps it was found under.
    internal Rigidbody? _body;
    internal int _bodyStamp = -1, _bodyHierarchy = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (OwnerOrNull is not { IsAsset: false } go || _destroyed) return;
            if (value && go.ActiveInHierarchy) Register();
            else if (!value) Unregister();
        }
    }

    /// <summary>A trigger reports overlaps through trigger callbacks and is skipped by queries that ignore triggers.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The rigidbody this collider belongs to: one on its object or the nearest active one above it.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (_world is { } w && _index >= 0) return w.BodyOf(this);
            return FindBody();
        }
    }

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            ref readonly WorldShape s = ref Shape();
            var b = new Bounds();
            b.SetMinMax(s.Min, s.Max);
            return b;
        }
    }

    /// <summary>The point of the collider nearest to a world point (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position) => Geometry.ClosestPoint(Shape(), position);

    /// <summary>A ray against this collider alone (layers and trigger flags do not matter).</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        Vector3 dir = ray.Direction;
        if (dir.LengthSquared() < 1e-12f || float.IsNaN(maxDistance) || maxDistance < 0) return false;
        dir = Vector3.Normalize(dir);
        if (!Geometry.Ray(Shape(), ray.Origin, dir, maxDistance, out float t, out Vector3 n)) return false;
        hit = new RaycastHit(this, ray.Origin + dir * t, n, t);
        return true;
    }

    /// <summary>Builds the world shape from the transform and the collider's settings.</summary>
    internal abstract WorldShape BuildShape(Transform t);

    /// <summary>
    /// Whether the world shape depends on the transform's own rotation, with the settings as they
    /// are; when not, a turn of the transform alone leaves the shape as it was.
    /// </summary>
    internal virtual bool TurnsWithTransform => true;

    /// <summary>The world shape, rebuilt when the transform or a setting changed since.</summary>
    internal ref readonly WorldShape Shape()
    {
        Transform t = _transform ??= Transform;
        if (_builtSettingsVersion != _settingsVersion || _builtOriginVersion != t.OriginVersion
            || (_builtTurns && _builtTransformVersion != t.Version) || !ReferenceEquals(_builtFor, t))
        {
            _shape = BuildShape(t);
            _builtSettingsVersion = _settingsVersion;
            _builtTransformVersion = t.Version;
            _builtOriginVersion = t.OriginVersion;
            _builtTurns = TurnsWithTransform;
            _builtFor = t;
        }
        return ref _shape;
    }

    /// <summary>A shape setting changed: the cached world shape is stale.</summary>
    protected void SettingsChanged()
    {
        _settingsVersion++;
        _world?.ShapesChanged();
    }

    internal Rigidbody? FindBody()
    {
        for (Transform? t = OwnerOrNull?.Transform; t is not null; t = t.Parent)
        {
            Rigidbody? rb = t.GameObject.GetComponent<Rigidbody>();
            if (rb is not null && (t.GameObject.ActiveInHierarchy || t.GameObject.IsAsset)) return rb;
        }
        return null;
    }

    private void Register()
    {
        if (_index >= 0) return;
        PhysicsWorld.ForCurrent().Add(this);
    }

    private void Unregister() => _world?.Remove(this);

    internal override void EngineActivated()
    {
        if (_enabled) Register();
    }

    internal override void EngineDeactivated() => Unregister();

    internal override void EngineCloned()
    {
        _world = null;
        _index = -1;
        _registration = 0;
        _body = null;
        _bodyStamp = _bodyHierarchy = -1;
        _builtFor = _transform = null;
        _builtSettingsVersion = -1;
        _builtTurns = true;
    }

    /// <summary>Scale factor of a world axis from the lossy scale, never negative.</summary>
    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);
}

/// <summary>A box: centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; SettingsChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; SettingsChanged(); } }

    internal override WorldShape BuildShape(Transform t)
    {
        Vector3 half = Vector3.Abs(_size) * AbsScale(t) * 0.5f;
        return WorldShape.Box(t.TransformPoint(_center), t.Rotation, half);
    }
}

/// <summary>A sphere: centre in local space and a radius scaled by the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; SettingsChanged(); } }
    public float Radius { get => _radius; set { _radius = value; SettingsChanged(); } }

    internal override WorldShape BuildShape(Transform t)
    {
        Vector3 s = AbsScale(t);
        float r = MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return WorldShape.Sphere(t.TransformPoint(_center), r);
    }

    // Centred on its object's origin, the sphere stays put while the object spins (a coin turning).
    internal override bool TurnsWithTransform => _center != Vector3.Zero;
}

/// <summary>
/// A capsule: centre, radius, total height (end to end, caps included) and the local axis it
/// lies along (0 = X, 1 = Y, 2 = Z). A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; SettingsChanged(); } }
    public float Radius { get => _radius; set { _radius = value; SettingsChanged(); } }
    public float Height { get => _height; set { _height = value; SettingsChanged(); } }

    /// <summary>The local axis: 0 = X, 1 = Y, 2 = Z. Other values are clamped into that range.</summary>
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); SettingsChanged(); } }

    internal override WorldShape BuildShape(Transform t)
    {
        Vector3 s = AbsScale(t);
        Vector3 localAxis;
        float along, across;
        switch (_direction)
        {
            case 0: localAxis = Vector3.UnitX; along = s.X; across = MathF.Max(s.Y, s.Z); break;
            case 2: localAxis = Vector3.UnitZ; along = s.Z; across = MathF.Max(s.X, s.Y); break;
            default: localAxis = Vector3.UnitY; along = s.Y; across = MathF.Max(s.X, s.Z); break;
        }
        float r = MathF.Abs(_radius) * across;
        float halfSegment = MathF.Max(0f, MathF.Abs(_height) * along * 0.5f - r);
        Vector3 c = t.TransformPoint(_center);
        Vector3 axis = Vector3.Transform(localAxis, t.Rotation);
        return WorldShape.Capsule(c - axis * halfSegment, c + axis * halfSegment, r);
    }
}
