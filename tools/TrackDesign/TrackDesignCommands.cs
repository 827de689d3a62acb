/*
 * Runs each track tool inside an open DesignWorkspace and copies what it built out of the scene
 * objects into records. Show fills a PlatformConfigurator directly, while Bake and RunBaker both
 * start from Spawn, which sets up a BakeSpawner and steps the host. Organise only asks an
 * Organiser for its structures. A null from Show, Bake or RunBaker means failure, and the command
 * line answers it with the usage text and exit code 2.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brakkon.Tools.TrackDesign;

/// <summary>What each command lays or finds, as plain records (the command line prints them as JSON).</summary>
public static class TrackDesignCommands
{
    public sealed record Placed(string template, float[] position);
    public sealed record Layout(string design, List<Placed> obstacles, List<Placed> coinGroups, List<Placed> spawnables, List<Placed> scene, List<Placed> platform);
    public sealed record BakedObstacle(string template, string type, int lane, float[] position);
    public sealed record BakedPlatform(string design, string template, float z, List<BakedObstacle> obstacles);
    /// <summary>
    /// The nullable values after clear describe where the runner got stuck. In a clear run they are
    /// null, and the Json options then drop them from the output.
    /// </summary>
    public sealed record BakerReport(int node, int platforms, int frames, float reachedZ, bool clear, string? stuckOn, string? type, int? lane, float? z, int? platform, Pattern? openLanes);

    public static readonly JsonSerializerOptions Json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    private static float[] P(Vector3 v) => new[] { MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3) };

    /// <summary>
    /// Positions are local to the holder, and a missing holder gives an empty list, not null.
    /// </summary>
    private static List<Placed> Under(Transform? holder)
    {
        var list = new List<Placed>();
        if (holder is null) return list;
        for (int i = 0; i < holder.ChildCount; i++) list.Add(new Placed(holder.GetChild(i).GameObject.Name, P(holder.GetChild(i).LocalPosition)));
        return list;
    }

    public static Layout? Show(DesignWorkspace space, int design, int sceneIndex)
    {
        if (design < 0 || design >= space.Design.platformDatas.Count)
        {
            Debug.LogError($"There is no platform design {design} (the level design has {space.Design.platformDatas.Count})");
            return null;
        }
        var go = new GameObject("PlatformConfigurator");
        PlatformConfigurator c = go.AddComponent<PlatformConfigurator>();
        // SpawnToShow reads these fields when it is called, and lays nothing if platformData is
        // null, so they are set first.
        c.platformData = space.Design.platformDatas[design];
        c.platformDataIndex = design;
        c.sceneIndex = sceneIndex;
        c.infiniteObjectGenerator = space.Track.Generator;
        c.SpawnToShow();
        return new Layout(c.platformData.name, Under(c.obstaclesHolder), Under(c.coinGroupHolder), Under(c.spawnableHolder), Under(c.sceneHolder), Under(c.platformHolder));
    }

    /// <summary>
    /// The spawn flag is both request and answer: it is raised here, and if it is still up after
    /// one host step the bake counts as failed and null is returned.
    /// </summary>
    public static BakeSpawner? Spawn(DesignWorkspace space, int node)
    {
        var go = new GameObject("BakeSpawner");
        BakeSpawner b = go.AddComponent<BakeSpawner>();
        b.infiniteObjectGenerator = space.Track.Generator;
        b.infiniteObjectManager = space.Manager;
        b.levelDesignHelper = space.Track.LevelDesign;
        b.nodeIndex = node;
        b.spawn = true;
        space.Host.Step();
        return b.spawn ? null : b;
    }

    public static List<BakedPlatform>? Bake(DesignWorkspace space, int node)
    {
        if (Spawn(space, node) is not { } b) return null;
        var list = new List<BakedPlatform>();
        foreach (PlatformObject p in b.laid)
        {
            var obstacles = new List<BakedObstacle>();
            // The lane is the local X divided by the slot distance, rounded: with slots 2.5 apart,
            // X = -2.5 gives lane -1. A slot distance of zero or less falls back to LaneWidth,
            // which keeps the division usable. Entries whose m_obstacle is not an ObstacleObject
            // are skipped.
            foreach (PlatformObject.ObstacleData d in p.m_ObstacledataList)
                if (d.m_obstacle is ObstacleObject o)
                    obstacles.Add(new BakedObstacle(o.GameObject.Name, o.m_obstacletype.ToString(), (int)MathF.Round(o.Transform.LocalPosition.X / (space.Track.Generator.slotDistance > 0f ? space.Track.Generator.slotDistance : TrackKit.LaneWidth)), P(o.Transform.LocalPosition)));
            list.Add(new BakedPlatform(p.platformData.name, p.GameObject.Name, MathF.Round(p.Transform.Position.Z, 3), obstacles));
        }
        return list;
    }

    public static List<Organiser.OrganisableStructure> Organise(DesignWorkspace space)
    {
        Organiser o = new GameObject("Organiser").AddComponent<Organiser>();
        o.levelDesign = space.Track.LevelDesign;
        o.OrganiserType = ObjectType.Obstacle;
        return o.Structures();
    }

    public static BakerReport? RunBaker(DesignWorkspace space, int node)
    {
        // The row has to be baked first, since its platform count and length set where the run
        // ends.
        if (Spawn(space, node) is not { } b) return null;
        BakerAgent agent = BakeRun.Lay(space.Track.Generator);
        // the platforms are laid by their middles: the row ends half a platform past the last one
        float end = b.platformLength * (b.laid.Count - 0.5f);
        // With 4 platforms of length 30, the end passed here is 30 * 3.5 = 105.
        BakeRun.Result r = BakeRun.Run(space.Host, agent, end);
        BakerAgent.Stuck? s = r.stuck;
        // Rounding z / platformLength picks the platform with the nearest middle: at length 30, z
        // = 50 gives 1.67, so platform 2, counted from 0.
        return new BakerReport(node, b.laid.Count, r.frames, MathF.Round(r.reachedZ, 2), s is null, s?.obstacle, s?.type.ToString(), s is null ? null : (int)s.lane,
            s is null ? null : MathF.Round(s.z, 2), s is null ? null : (int)MathF.Round(s.z / b.platformLength), s?.openLanes);
    }
}
