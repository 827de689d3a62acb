namespace Brakkon;

/// <summary>
/// The hero's own frame for the boss fight: x across his lanes (0 on the centre lane), y as the
/// world's, z ahead along his heading with the hero at his start depth (10.5). Before any turn it
/// is the world itself; after one it keeps portals, projectiles and the boss in his lanes.
/// </summary>
internal static class BossFrame
{
    public const float HeroDepth = 10.5f;

    private static void Axes(PlayerController hero, out Vector3 origin, out Vector3 right, out Vector3 forward)
    {
        Quaternion heading = hero.targetRotation;
        forward = Vector3.Transform(Vector3.UnitZ, heading);
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        right = new Vector3(forward.Z, 0f, -forward.X);
        Vector3 centre = hero.targetPosition - right * hero.targetSlotValue;
        origin = centre - forward * HeroDepth;
        origin.Y = 0f;
    }

    /// <summary>A world position in the hero's frame (the world's own without a hero).</summary>
    public static Vector3 ToLocal(Vector3 world)
    {
        PlayerController? hero = PlayerController.instance;
        if (hero is null || !hero.IsAlive) return world;
        Axes(hero, out Vector3 o, out Vector3 r, out Vector3 f);
        Vector3 d = world - o;
        return new Vector3(Vector3.Dot(d, r), world.Y, Vector3.Dot(d, f));
    }

    /// <summary>A position of the hero's frame in the world.</summary>
    public static Vector3 ToWorld(Vector3 local)
    {
        PlayerController? hero = PlayerController.instance;
        if (hero is null || !hero.IsAlive) return local;
        Axes(hero, out Vector3 o, out Vector3 r, out Vector3 f);
        return o + r * local.X + f * local.Z + new Vector3(0f, local.Y, 0f);
    }

    /// <summary>How far ahead of the hero's frame origin a world position lies (its z there).</summary>
    public static float Depth(Vector3 world) => ToLocal(world).Z;

    /// <summary>A world displacement (the world's shift of a frame) in the hero's frame.</summary>
    public static Vector3 ToLocalDirection(Vector3 world)
    {
        PlayerController? hero = PlayerController.instance;
        if (hero is null || !hero.IsAlive) return world;
        Axes(hero, out _, out Vector3 r, out Vector3 f);
        return new Vector3(Vector3.Dot(world, r), world.Y, Vector3.Dot(world, f));
    }

    /// <summary>The hero's heading (yaw only).</summary>
    public static Quaternion Heading()
    {
        PlayerController? hero = PlayerController.instance;
        if (hero is null || !hero.IsAlive) return Quaternion.Identity;
        return QuaternionEx.FromYaw(QuaternionEx.Yaw(hero.targetRotation));
    }
}
