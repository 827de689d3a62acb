namespace Brakkon;

/// <summary>
/// The road the villains run on as it is laid: x across its lanes, y the world's height, z ahead as
/// the hero's frame counts it. On straights it is the hero's frame (<see cref="BossFrame"/>). A bend
/// bows the lanes out with the road's middle (<see cref="TrackKit.CentreLine"/>) and a villain there
/// faces along it; while the hero runs a bend his heading swings with it, so the road ahead is then
/// counted along the bend's own straight run, not along his heading. A point keeps its depth: a lane
/// at depth z lies across the road from its middle at z, as far from it (square to the road) as the
/// lane is on a straight, so a world point turns back into the same road point.
/// </summary>
internal readonly struct VillainRoad
{
    /// <summary>How many laid pieces from the hero's a point of the road is looked for on (the villains' farthest points are a few hundred metres off).</summary>
    private const int PiecesAhead = 16;

    /// <summary>The straight run the depths are counted along: the hero's frame, or a bend's own run while he is on one.</summary>
    public readonly BossFrame.Basis Run;
    private readonly InfiniteObject? _from;

    private VillainRoad(in BossFrame.Basis run, InfiniteObject? from)
    {
        Run = run;
        _from = from;
    }

    public bool Valid => Run.Valid;

    /// <summary>The road as it stands now (not valid without a hero).</summary>
    public static VillainRoad Now()
    {
        ref readonly BossFrame.Basis hero = ref BossFrame.Current;
        PlayerController? h = PlayerController.instance;
        PlatformObject? under = h?.platformObject;
        // Over a junction the road goes on along a branch that does not hang from it once he has
        // turned: the bends ahead are then looked for from the run's oldest piece.
        InfiniteObject? from = under is { leftTurn: false, rightTurn: false } ? under
            : InfiniteObjectGenerator.instance?.infiniteObjectHistory?.getBottomInfiniteObject(ObjectLocation.Center, false) ?? under;
        if (!hero.Valid || h is null || under is null || !Bowed(under)) return new VillainRoad(hero, from);
        Transform pt = under.getTransform();
        Vector3 forward = pt.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() < 1e-8f) return new VillainRoad(hero, from);
        forward = Vector3.Normalize(forward);
        float depth = pt.InverseTransformPoint(h.Transform.Position).Z;
        Vector3 origin = pt.TransformPoint(new Vector3(0f, 0f, depth)) - forward * BossFrame.HeroDepth;
        origin.Y = 0f;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        return new VillainRoad(new BossFrame.Basis(origin, right, forward, QuaternionEx.FromYaw(Vector3Ex.Yaw(forward))), from);
    }

    /// <summary>A point of the road in the world.</summary>
    public Vector3 ToWorld(Vector3 local)
    {
        if (!Run.Valid) return local;
        Vector3 axis = Run.Origin + Run.Forward * local.Z;
        if (BendAt(axis) is not { } bend) return Run.ToWorld(local);
        Transform bt = bend.getTransform();
        Vector3 l = bt.InverseTransformPoint(axis);
        float centre = TrackKit.CentreLine(bend, l.Z, out float slope);
        Vector3 world = bt.TransformPoint(new Vector3(centre + local.X * MathF.Sqrt(1f + slope * slope), l.Y, l.Z));
        world.Y = local.Y;
        return world;
    }

    /// <summary>A world point near the road as a point of it (the inverse of <see cref="ToWorld"/>).</summary>
    public Vector3 ToLocal(Vector3 world)
    {
        if (!Run.Valid) return world;
        Vector3 local = Run.ToLocal(world);
        if (BendAt(Run.Origin + Run.Forward * local.Z) is not { } bend) return local;
        local.X = TrackKit.AcrossRoad(bend, bend.getTransform().InverseTransformPoint(world));
        return local;
    }

    /// <summary>Which way the road runs at a depth (yaw only).</summary>
    public Quaternion Facing(float depth)
    {
        if (!Run.Valid) return Quaternion.Identity;
        Vector3 axis = Run.Origin + Run.Forward * depth;
        if (BendAt(axis) is not { } bend) return Run.Heading;
        Transform bt = bend.getTransform();
        return QuaternionEx.FromYaw(QuaternionEx.Yaw(bt.Rotation) + TrackKit.HeadingAt(bend, bt.InverseTransformPoint(axis).Z));
    }

    private static bool Bowed(PlatformObject p) => TrackKit.IsBent(p) && !p.leftTurn && !p.rightTurn;

    /// <summary>The bend under a point of the run, looked for along the laid pieces from the hero's; none on a straight.</summary>
    private PlatformObject? BendAt(Vector3 world)
    {
        int pieces = 0;
        for (InfiniteObject? o = _from; o is not null && pieces < PiecesAhead; o = o.getInfiniteObjectParent(), pieces++)
        {
            if (o is not PlatformObject p) continue;
            Vector3 l = p.getTransform().InverseTransformPoint(world);
            if (MathF.Abs(l.Z) > p.overrideSize.Z * 0.5f || MathF.Abs(l.X) > p.overrideSize.X) continue;
            return Bowed(p) ? p : null;
        }
        return null;
    }
}
