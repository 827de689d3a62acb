namespace Brakkon;

/// <summary>
/// The track's pooled templates: platforms with three lanes (straights, slopes, bends, junctions,
/// bridges, the portal gate, the runway) and the scenery beside them (streets, parks, lamps,
/// festival streets, junction corners, bridge banks, the arena). Local indices are the positions
/// in <see cref="Platforms"/> and <see cref="Scenes"/>; "LevelDesign.txt" names them by number.
/// </summary>
public static class TrackKit
{
    public const float Width = 9f;
    public const float LaneWidth = 2.5f;
    /// <summary>The face of the wall across a junction's far end, from the junction's middle (the chevron boards on it).</summary>
    public const float WallFace = Width * 0.5f - 0.1f;
    public const float RiseHeight = 3f;

    /// <summary>A platform template's measures and kind.</summary>
    public sealed record PlatformSpec(string Name, float Length, PlatformSlope Slope = PlatformSlope.None, bool Left = false, bool Right = false, float Bend = 0f, int Warm = 2);

    /// <summary>A scenery template's name and length along the run.</summary>
    public sealed record SceneSpec(string Name, float Length, bool Festive = false, int Warm = 4, float Rise = 0f);

    public static readonly PlatformSpec[] Platforms =
    {
        new("Straight", 30f, Warm: 20),                                 // 0
        new("StraightLong", 60f, Warm: 8),                             // 1
        new("SlopeUp", 30f, PlatformSlope.Up, Warm: 4),                // 2
        new("SlopeDown", 30f, PlatformSlope.Down, Warm: 4),            // 3
        new("BendLeft", 30f, Bend: -Width * 0.5f, Warm: 4),               // 4
        new("BendRight", 30f, Bend: Width * 0.5f, Warm: 4),               // 5
        new("JunctionLeft", Width, Left: true, Warm: 3),               // 6
        new("JunctionRight", Width, Right: true, Warm: 3),             // 7
        new("JunctionT", Width, Left: true, Right: true, Warm: 3),     // 8
        new("Bridge", 30f, Warm: 6),                                   // 9
        new("PortalGate", 30f),                               // 10
        new("Runway", 60f),                                   // 11
    };

    public static readonly SceneSpec[] Scenes =
    {
        new("BuildingStreet", 30f, Warm: 12),   // 0
        new("ParkTrees", 30f, Warm: 12),        // 1
        new("LampFences", 30f, Warm: 6),       // 2
        new("FestivalStreet", 30f, Festive: true, Warm: 8), // 3
        new("JunctionCorner", Width), // 4
        new("BridgeBanks", 30f, Warm: 6),      // 5
        new("BuildingAvenue", 60f, Warm: 6),   // 6
        new("ArenaWalls", 60f, Warm: 8),       // 7
        new("BendMeadow", 30f, Warm: 6),       // 8
        new("SlopeUpPark", 30f, Warm: 5, Rise: RiseHeight),   // 9
        new("SlopeDownPark", 30f, Warm: 5, Rise: -RiseHeight), // 10
        // the arena's walls beside a portal gate, as long as the gate, so they meet the street's scenery end to end
        new("ArenaWallsGate", 30f, Warm: 2),   // 11
    };

    /// <summary>Hook for the drawing model: dresses a template with its look (shapes, colours). Nothing draws without it.</summary>
    public static Action<GameObject, PlatformSpec>? DressPlatform;
    public static Action<GameObject, SceneSpec>? DressScene;

    // the scenes that lay a track install the look each time they are built
    static TrackKit() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() { DressPlatform = null; DressScene = null; }

    /// <summary>
    /// The platform templates as the game loads them: "Track/Platforms/&lt;name&gt;" from the resources,
    /// each dressed with its look; a missing or broken file is logged and the kit builds that one.
    /// </summary>
    public static PlatformObject[] LoadPlatforms()
    {
        var result = new PlatformObject[Platforms.Length];
        for (int i = 0; i < Platforms.Length; i++) result[i] = LoadPlatform(i);
        return result;
    }

    /// <summary>The platform template at <paramref name="index"/> of <see cref="Platforms"/>, as <see cref="LoadPlatforms"/> gives it.</summary>
    public static PlatformObject LoadPlatform(int index)
    {
        _ = PlatformLayer; // the files name the layer; it must exist before they load
        PlatformSpec spec = Platforms[index];
        PlatformObject? loaded = Resources.Load<GameObject>(TrackTemplateWriter.PlatformFolder + spec.Name)?.GetComponent<PlatformObject>();
        if (loaded is null) Debug.LogError("Track template " + TrackTemplateWriter.PlatformFolder + spec.Name + " did not load; the built-in one serves");
        return loaded is null ? BuildPlatform(spec) : Dressed(loaded, spec);
    }

    public static SceneObject[] LoadScenes()
    {
        var result = new SceneObject[Scenes.Length];
        for (int i = 0; i < Scenes.Length; i++) result[i] = LoadScene(i);
        return result;
    }

    /// <summary>The scenery template at <paramref name="index"/> of <see cref="Scenes"/>, as <see cref="LoadScenes"/> gives it.</summary>
    public static SceneObject LoadScene(int index)
    {
        SceneSpec spec = Scenes[index];
        SceneObject? loaded = Resources.Load<GameObject>(TrackTemplateWriter.SceneFolder + spec.Name)?.GetComponent<SceneObject>();
        if (loaded is null) Debug.LogError("Track template " + TrackTemplateWriter.SceneFolder + spec.Name + " did not load; the built-in one serves");
        return loaded is null ? BuildScene(spec) : Dressed(loaded, spec);
    }

    // Loaded templates are shared and kept: each gets its look once.
    private static PlatformObject Dressed(PlatformObject p, PlatformSpec spec)
    {
        if (DressPlatform is not null && p.Transform.Find("Model") is null) DressPlatform(p.GameObject, spec);
        return p;
    }

    private static SceneObject Dressed(SceneObject s, SceneSpec spec)
    {
        if (DressScene is not null && s.Transform.Find("Model") is null) DressScene(s.GameObject, spec);
        return s;
    }

    public static PlatformObject[] BuildPlatforms()
    {
        var result = new PlatformObject[Platforms.Length];
        for (int i = 0; i < Platforms.Length; i++) result[i] = BuildPlatform(Platforms[i]);
        return result;
    }

    public static SceneObject[] BuildScenes()
    {
        var result = new SceneObject[Scenes.Length];
        for (int i = 0; i < Scenes.Length; i++) result[i] = BuildScene(Scenes[i]);
        return result;
    }

    public static PlatformObject BuildPlatform(PlatformSpec spec)
    {
        GameObject go = GameObject.CreateAsset(spec.Name);
        PlatformObject p = go.AddComponent<PlatformObject>();
        p.objectType = ObjectType.Platform;
        float height = spec.Slope switch { PlatformSlope.Up => RiseHeight, PlatformSlope.Down => -RiseHeight, _ => 0f };
        p.overrideSize = new Vector3(Width, height, spec.Length);
        p.slope = spec.Slope;
        p.poolWarmCopies = spec.Warm;
        p.leftTurn = spec.Left;
        p.rightTurn = spec.Right;
        // Branches leave a junction from its sides, level with its middle.
        if (spec.Left || spec.Right) p.centerOffset = new Vector3(Width * 0.5f, 0f, 0f);
        if (spec.Bend != 0f)
        {
            // A swerve: the road bows out by a lane and comes back, so the next platform meets it straight.
            float h = spec.Length * 0.5f, b = spec.Bend;
            p.controlPoints = new List<Vector3>
            {
                new(0f, 0f, -h), new(0f, 0f, -h * 0.6f), new(b, 0f, -h * 0.2f), new(b, 0f, h * 0.2f), new(0f, 0f, h * 0.6f), new(0f, 0f, h),
            };
            p.curveLength = spec.Length;
            p.curveIndexDistanceMap = new List<float> { spec.Length * 0.25f, spec.Length * 0.5f, spec.Length * 0.75f, spec.Length };
        }
        AddGround(go, spec, height);
        AddTriggers(go, spec);
        DressPlatform?.Invoke(go, spec);
        return p;
    }

    /// <summary>
    /// The volumes a piece carries: a junction turns a hero who cannot swipe (flying, boosted) and
    /// ends the run of one who runs on past it or off a side with no road; the start banner chimes,
    /// the villain taunts on bridges, and the portal gate is kept clear and leapt through.
    /// </summary>
    private static void AddTriggers(GameObject platform, PlatformSpec spec)
    {
        if (spec.Left || spec.Right)
        {
            float h = Width * 0.5f;
            // over the junction's middle, where a swipe turns the hero too
            Volume(platform, "TurnTrigger", new Vector3(0f, 2f, 0f), new Vector3(Width, 4f, 2f)).AddComponent<TurnTrigger>();
            // nothing is laid ahead of a junction, nor beside it where it does not turn; ahead
            // stands a wall, and the volume starts at its face, so a hero who runs on crashes there
            DeathTrigger ahead = Volume(platform, "MissedTurnAhead", new Vector3(0f, -1f, WallFace + (h + 4.5f - WallFace) * 0.5f), new Vector3(Width + 8f, 10f, h + 4.5f - WallFace)).AddComponent<DeathTrigger>();
            ahead.missedTurn = true;
            ahead.wall = true;
            if (!spec.Left) Volume(platform, "MissedTurnLeft", new Vector3(-h - 2.5f, -1f, 0f), new Vector3(4f, 10f, Width)).AddComponent<DeathTrigger>().missedTurn = true;
            if (!spec.Right) Volume(platform, "MissedTurnRight", new Vector3(h + 2.5f, -1f, 0f), new Vector3(4f, 10f, Width)).AddComponent<DeathTrigger>().missedTurn = true;
        }
        switch (spec.Name)
        {
            case "Runway":
                Volume(platform, "CheckPoint", new Vector3(0f, 2f, spec.Length * 0.5f - 4f), new Vector3(Width, 4f, 1f)).AddComponent<CheckPointTrigger>();
                break;
            case "Bridge":
                Volume(platform, "Taunt", new Vector3(0f, 2f, 0f), new Vector3(Width, 4f, 2f)).AddComponent<TauntTrigger>();
                break;
            case "PortalGate":
                // obstacles and vehicles laid in the gate's mouth go back to their pools
                GameObject clear = Volume(platform, "ObstaclesClear", new Vector3(0f, 2f, 0f), new Vector3(Width, 4f, spec.Length));
                clear.AddComponent<Rigidbody>().IsKinematic = true;
                clear.AddComponent<ObstaclesClearTrigger>();
                Volume(platform, "Jump", new Vector3(0f, 1f, -2f), new Vector3(Width, 2f, 1f)).AddComponent<JumpTrigger>();
                break;
        }
    }

    private static GameObject Volume(GameObject platform, string name, Vector3 centre, Vector3 size)
    {
        GameObject v = GameObject.CreateAsset(name);
        v.Transform.SetParent(platform.Transform, false);
        v.Transform.LocalPosition = centre;
        BoxCollider box = v.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return v;
    }

    /// <summary>The layer the hero's down rays see; named here when the game's layer table has not named it.</summary>
    public static int PlatformLayer
    {
        get
        {
            int layer = LayerMask.NameToLayer("Platform");
            if (layer >= 0) return layer;
            if (LayerMask.LayerToName(8).Length == 0) LayerMask.Define(8, "Platform");
            return LayerMask.NameToLayer("Platform");
        }
    }

    /// <summary>The road's collision box: half a unit thick under the surface, tilted along a slope, wide enough for a swerve.</summary>
    private static void AddGround(GameObject platform, PlatformSpec spec, float height)
    {
        int layer = PlatformLayer;
        platform.Layer = layer;
        GameObject ground = GameObject.CreateAsset("Ground");
        ground.Layer = layer;
        ground.Transform.SetParent(platform.Transform, false);
        float width = Width + 2f * MathF.Abs(spec.Bend);
        float length = spec.Length;
        if (height != 0f)
        {
            float pitch = -MathF.Atan2(height, spec.Length) * Mathf.Rad2Deg;
            length = MathF.Sqrt(spec.Length * spec.Length + height * height);
            ground.Transform.LocalPosition = new Vector3(0f, height * 0.5f, 0f);
            ground.Transform.LocalRotation = QuaternionEx.Euler(pitch, 0f, 0f);
        }
        BoxCollider box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 0.5f, length);
        box.Center = new Vector3(0f, -0.25f, 0f);
    }

    public static SceneObject BuildScene(SceneSpec spec)
    {
        GameObject go = GameObject.CreateAsset(spec.Name);
        // Scenery is laid a fixed distance back along the run from its platform's middle; standing
        // the template forward by that much less half its length puts it beside the platform.
        go.Transform.LocalPosition = new Vector3(0f, 0f, InfiniteObjectGenerator.SceneryBackOffset - spec.Length * 0.5f);
        SceneObject s = go.AddComponent<SceneObject>();
        s.objectType = ObjectType.Scene;
        s.overrideSize = new Vector3(Width * 4f, 0f, spec.Length);
        s.poolWarmCopies = spec.Warm;
        if (spec.Festive)
        {
            s.flags = Decorations(go, "Flags");
            s.janmashtamiDecorations = Decorations(go, "Pots");
            s.GaneshaDecorations = Decorations(go, "Garlands");
            s.diwaliDecorations = Decorations(go, "Lanterns");
            s.holiDecorations = Decorations(go, "Colours");
            s.republicDecorations = Decorations(go, "Banners");
            // a festival street starts the festival's drum as the hero passes its middle
            var drum = GameObject.CreateAsset("DrumZone");
            drum.Transform.SetParent(go.Transform, false);
            drum.AddComponent<SoundTriggerController>();
        }
        LayAdBoards(go, spec.Name);
        DressScene?.Invoke(go, spec);
        return s;
    }

    /// <summary>An ad board of the scenery: its shape, the middle of its face and its turn towards the road.</summary>
    public sealed record AdBoardSpot(AdBoardType Type, Vector3 At, float Yaw);

    /// <summary>
    /// Where the scenery carries ad boards: billboards on the pavement turned to the oncoming hero,
    /// square boards by the avenue, and a banner on a gantry high over the road of the lamp-lit fences.
    /// </summary>
    public static AdBoardSpot[] AdBoards(string sceneName) => sceneName switch
    {
        "BuildingStreet" => new AdBoardSpot[] { new(AdBoardType.Image_2x1, new Vector3(6.3f, 2.8f, -4f), 30f), new(AdBoardType.Image_1x1, new Vector3(-6.3f, 2.6f, 9f), -30f) },
        "ParkTrees" => new AdBoardSpot[] { new(AdBoardType.Image_2x1, new Vector3(-6.3f, 2.8f, 3f), -30f) },
        "LampFences" => new AdBoardSpot[] { new(AdBoardType.Image_Banner, new Vector3(0f, 6.4f, 0f), 0f) },
        "BuildingAvenue" => new AdBoardSpot[] { new(AdBoardType.Image_1x1, new Vector3(6.3f, 2.6f, -16f), 30f), new(AdBoardType.Image_2x1, new Vector3(-6.3f, 2.8f, 14f), -30f) },
        _ => Array.Empty<AdBoardSpot>(),
    };

    private static void LayAdBoards(GameObject scene, string name)
    {
        AdBoardSpot[] spots = AdBoards(name);
        for (int i = 0; i < spots.Length; i++)
        {
            GameObject board = GameObject.CreateAsset("AdBoard" + i);
            board.Transform.SetParent(scene.Transform, false);
            board.Transform.LocalPosition = spots[i].At;
            board.Transform.LocalRotation = QuaternionEx.Euler(0f, spots[i].Yaw, 0f);
            board.AddComponent<AdBoard>().boardType = spots[i].Type;
        }
    }

    private static List<GameObject> Decorations(GameObject scene, string name)
    {
        var holder = GameObject.CreateAsset(name);
        holder.Transform.SetParent(scene.Transform, false);
        holder.SetActive(false);
        return new List<GameObject> { holder };
    }

    /// <summary>The height of a platform's road at a point of its own space (slopes rise or fall evenly).</summary>
    public static float SurfaceHeight(PlatformObject p, float localZ)
    {
        float length = p.overrideSize.Z;
        if (p.slope == PlatformSlope.None || length <= 0f) return 0f;
        float t = Math.Clamp(localZ / length + 0.5f, 0f, 1f);
        return p.overrideSize.Y * t;
    }

    /// <summary>Whether the platform's road bows out (a swerve): its pieces are laid along its centre line.</summary>
    public static bool IsBent(PlatformObject p) => p.curveLength > 0f && p.controlPoints.Count >= 3;

    /// <summary>The sideways position of a platform's road middle at a point of its own space (bends bow it out).</summary>
    public static float CentreLine(PlatformObject p, float localZ) => CentreLine(p, localZ, out _);

    /// <summary>
    /// The road's middle at a depth of the platform's own space and its slope there (sideways metres
    /// per metre along). The curve is the one the hero runs: quadratic pieces between the midpoints
    /// of the control points, each solved for the depth asked, so the road drawn, the pieces laid on
    /// it and the hero's path agree.
    /// </summary>
    public static float CentreLine(PlatformObject p, float localZ, out float slope)
    {
        slope = 0f;
        List<Vector3> cp = p.controlPoints;
        int n = cp.Count;
        if (p.curveLength <= 0f || n < 3) return 0f;
        int segments = n - 2;
        for (int i = 0; i < segments; i++)
        {
            Vector3 p0 = i == 0 ? cp[0] : (cp[i] + cp[i + 1]) * 0.5f;
            Vector3 p1 = cp[i + 1];
            Vector3 p2 = i + 3 == n ? cp[i + 2] : (cp[i + 1] + cp[i + 2]) * 0.5f;
            if (localZ > p2.Z && i < segments - 1) continue;
            float u = Math.Clamp(DepthToParameter(p0.Z, p1.Z, p2.Z, localZ), 0f, 1f);
            float dz = 2f * (1f - u) * (p1.Z - p0.Z) + 2f * u * (p2.Z - p1.Z);
            float dx = 2f * (1f - u) * (p1.X - p0.X) + 2f * u * (p2.X - p1.X);
            if (MathF.Abs(dz) > 1e-6f) slope = dx / dz;
            return InfiniteObject.CalculateBezierPoint(p0, p1, p2, u).X;
        }
        return 0f;
    }

    // The parameter of a quadratic piece whose depth is z (the depths run one way along a piece).
    private static float DepthToParameter(float z0, float z1, float z2, float z)
    {
        float a = z0 - 2f * z1 + z2, b = 2f * (z1 - z0), c = z0 - z;
        if (MathF.Abs(a) < 1e-6f) return MathF.Abs(b) < 1e-6f ? 0f : -c / b;
        float disc = MathF.Sqrt(MathF.Max(0f, b * b - 4f * a * c));
        float q = -0.5f * (b + (b >= 0f ? disc : -disc));
        float r1 = q / a, r2 = MathF.Abs(q) < 1e-9f ? r1 : c / q;
        return r1 >= -1e-4f && r1 <= 1f + 1e-4f ? r1 : r2;
    }

    /// <summary>
    /// Where a design spot of a platform stands in its space: on the road's surface, and on a bend
    /// across the road at its depth (its sideways offset laid along the road's normal there, as the
    /// hero's lanes are), so what a straight road would carry in a lane a bend carries in that lane.
    /// </summary>
    public static Vector3 OnRoad(PlatformObject p, Vector3 spot)
    {
        spot.Y += SurfaceHeight(p, spot.Z);
        if (!IsBent(p)) return spot;
        float centre = CentreLine(p, spot.Z, out float slope);
        float cos = 1f / MathF.Sqrt(1f + slope * slope);
        return new Vector3(centre + spot.X * cos, spot.Y, spot.Z - spot.X * slope * cos);
    }

    /// <summary>The road's heading at a depth of the platform's space, in degrees of yaw (0 along the platform).</summary>
    public static float HeadingAt(PlatformObject p, float localZ)
    {
        if (!IsBent(p)) return 0f;
        CentreLine(p, localZ, out float slope);
        return MathF.Atan(slope) * Mathf.Rad2Deg;
    }

    /// <summary>How far across the road a point of the platform's space lies from its middle (right positive), measured square to the road.</summary>
    public static float AcrossRoad(PlatformObject p, Vector3 local)
    {
        if (!IsBent(p)) return local.X;
        float centre = CentreLine(p, local.Z, out float slope);
        return (local.X - centre) / MathF.Sqrt(1f + slope * slope);
    }
}
