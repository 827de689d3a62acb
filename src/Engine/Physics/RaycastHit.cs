namespace Brakkon.Engine;

/// <summary>Whether a query sees trigger colliders: as <see cref="Physics.QueriesHitTriggers"/> says, never, or always.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Origin: {Origin}, Dir: {Direction}";
}

/// <summary>What a ray or a cast met: the collider, the contact point and normal, and the distance travelled.</summary>
public readonly struct RaycastHit : IEquatable<RaycastHit>
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider? Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Transform? Transform => Collider?.OwnerOrNull?.Transform;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public bool Equals(RaycastHit o) =>
        ReferenceEquals(Collider, o.Collider) && Point == o.Point && Normal == o.Normal && Distance == o.Distance;

    public override bool Equals(object? obj) => obj is RaycastHit h && Equals(h);

    /// <summary>Differs between hits on different colliders or at different points; game code compares hits this way.</summary>
    public override int GetHashCode() => HashCode.Combine(Collider?.InstanceId ?? 0, Point, Normal, Distance);

    public static bool operator ==(RaycastHit a, RaycastHit b) => a.Equals(b);
    public static bool operator !=(RaycastHit a, RaycastHit b) => !a.Equals(b);
}
