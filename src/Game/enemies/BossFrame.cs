namespace Brakkon;

/// <summary>
/// The hero's own frame for the boss fight: x across his lanes (0 on the centre lane), y as the
/// world's, z ahead along his heading with the hero at his start depth (10.5). Before any turn it
/// is the world itself; after one it keeps portals, projectiles and the boss in his lanes.
/// The villain's road, the projectiles and the autoplayer all read this one frame; it is worked
/// out again only when the hero's road has moved (a turn, a bend, a lane change).
/// </summary>
internal static class BossFrame
{
    public const float HeroDepth = 10.5f;

    /// <summary>The frame's basis: origin on the road's centre at depth 0, right across the lanes, forward along the road.</summary>
    public readonly struct Basis
    {
        public readonly bool Valid;
        public readonly Vector3 Origin, Right, Forward;
        public readonly Quaternion Heading;

        public Basis(Vector3 origin, Vector3 right, Vector3 forward, Quaternion heading)
        {
            Valid = true;
            Origin = origin;
            Right = right;
            Forward = forward;
            Heading = heading;
        }

        /// <summary>The road's centre beside the hero, where he stands in the frame.</summary>
        public Vector3 Centre => Origin + Forward * HeroDepth;

        public Vector3 ToLocal(Vector3 world)
        {
            if (!Valid) return world;
            Vector3 d = world - Origin;
            return new Vector3(Vector3.Dot(d, Right), world.Y, Vector3.Dot(d, Forward));
        }

        public Vector3 ToWorld(Vector3 local) =>
            Valid ? Origin + Right * local.X + Forward * local.Z + new Vector3(0f, local.Y, 0f) : local;

        public Vector3 ToLocalDirection(Vector3 world) =>
            Valid ? new Vector3(Vector3.Dot(world, Right), world.Y, Vector3.Dot(world, Forward)) : world;
    }

    private static Basis _basis;
    private static PlayerController? _hero;
    private static Quaternion _rotation;
    private static Vector3 _target;
    private static float _slot;

    /// <summary>The frame of the hero's road as it stands now (not valid without a hero: the world's own).</summary>
    public static ref readonly Basis Current
    {
        get
        {
            PlayerController? hero = PlayerController.instance;
            if (hero is null || !hero.IsAlive)
            {
                _hero = null;
                _basis = default;
            }
            else if (hero != _hero || hero.targetRotation != _rotation || hero.targetPosition != _target || hero.targetSlotValue != _slot || !_basis.Valid)
            {
                _hero = hero;
                _rotation = hero.targetRotation;
                _target = hero.targetPosition;
                _slot = hero.targetSlotValue;
                _basis = Build(_rotation, _target, _slot);
            }
            return ref _basis;
        }
    }

    private static Basis Build(Quaternion rotation, Vector3 target, float slot)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        // the hero's target less his lane is the road's centre beside him
        Vector3 origin = target - right * slot - forward * HeroDepth;
        origin.Y = 0f;
        return new Basis(origin, right, forward, QuaternionEx.FromYaw(QuaternionEx.Yaw(rotation)));
    }

    /// <summary>A world position in the hero's frame (the world's own without a hero).</summary>
    public static Vector3 ToLocal(Vector3 world) => Current.ToLocal(world);

    /// <summary>A position of the hero's frame in the world.</summary>
    public static Vector3 ToWorld(Vector3 local) => Current.ToWorld(local);

    /// <summary>How far ahead of the hero's frame origin a world position lies (its z there).</summary>
    public static float Depth(Vector3 world) => Current.ToLocal(world).Z;

    /// <summary>A world displacement (the world's shift of a frame) in the hero's frame.</summary>
    public static Vector3 ToLocalDirection(Vector3 world) => Current.ToLocalDirection(world);

    /// <summary>The hero's heading (yaw only).</summary>
    public static Quaternion Heading()
    {
        ref readonly Basis b = ref Current;
        return b.Valid ? b.Heading : Quaternion.Identity;
    }
}
