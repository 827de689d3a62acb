/*
 * Builds a row of platforms from one graph node, on request or by a direct call to SpawnNode.
 * Update waits for the spawn flag and a loaded design, checks the node index and hands the node
 * on. SpawnNode clones a platform per design, gives it its own copy of the design's lists, then
 * has InstantiateCollidable read that copy to hang obstacles under it. The finished platforms
 * collect in laid, which the next node empties.
 */
namespace Brakkon.Tools.TrackDesign;

/// <summary>
/// Lays a whole node of the platform graph in a row for baking: each of its platform designs on a
/// copy of platform template 1, one <see cref="platformLength"/> after the other, with its obstacles
/// drawn from their groups.
/// </summary>
public class BakeSpawner : Behaviour
{
    [NonSerialized] public InfiniteObjectGenerator? infiniteObjectGenerator;
    [NonSerialized] public InfiniteObjectManager? infiniteObjectManager;
    [NonSerialized] public LevelDesignHelper? levelDesignHelper;
    public float platformLength = 55.076f;
    /// <summary>Set to lay <see cref="nodeIndex"/> on the next frame.</summary>
    public bool spawn;
    public int nodeIndex;

    /// <summary>The platforms laid by the last node, in order.</summary>
    [NonSerialized] public readonly List<PlatformObject> laid = new();

    /// <summary>
    /// Looked up on first use and then kept; while no instance exists, the next access asks again.
    /// </summary>
    private InfiniteObjectManager? Manager => infiniteObjectManager ??= InfiniteObjectManager.instance;
    private LevelDesign? Design => (levelDesignHelper ??= LevelDesignHelper.instance)?.levelDesign;

    protected override void Update()
    {
        // Without a design the flag stays up, so the request waits for a later frame.
        if (!spawn || Design is not { } d) return;
        // Lowered before the index is checked, so a bad index is logged once and not on every
        // frame.
        spawn = false;
        List<PlatformGroupNodeData> nodes = d.platformCanvasData.nodes;
        if (nodeIndex < 0 || nodeIndex >= nodes.Count)
        {
            Debug.LogError($"BakeSpawner: there is no node {nodeIndex} (the graph has {nodes.Count})");
            return;
        }
        SpawnNode(nodes[nodeIndex]);
    }

    public void SpawnNode(PlatformGroupNodeData node)
    {
        // Empties the list only; objects laid for an earlier node are not destroyed here.
        laid.Clear();
        if (Design is not { } d) return;
        for (int i = 0; i < node.platforms.Count; i++)
        {
            // A missing template ends the row here, and laid keeps the platforms finished before
            // it.
            if (InstantiateObject(1, ObjectType.Platform) is not PlatformObject platform) return;
            platform.GameObject.SetActive(true);
            PlatformData design = d.platformDatas[node.platforms[i]];
            // Fresh data with new lists, so adding or removing entries on a laid platform does not
            // reach the shared design.
            PlatformData pd = platform.platformData = new PlatformData();
            pd.name = design.name;
            pd.coinGroupPositions = new List<Vector3>(design.coinGroupPositions);
            pd.coinGroups = new List<int>(design.coinGroups);
            pd.obstacles = new List<int>(design.obstacles);
            pd.obstaclePositions = new List<Vector3>(design.obstaclePositions);
            pd.spawnablePositions = new List<Vector3>(design.spawnablePositions);
            pd.spawnablePositionsAvailable.AddRange(design.spawnablePositions);
            // Platform 0 sits at the origin; with the default length, platform 2 starts at Z
            // 110.152.
            platform.Transform.Position = new Vector3(0f, 0f, platformLength * i);
            InstantiateCollidable(ObjectType.Obstacle, platform.Transform.Position, Vector3.UnitZ, ObjectLocation.Center, platform, 0, true);
            laid.Add(platform);
        }
    }

    /// <summary>A plain copy of a template (not pooled), or null when there is none.</summary>
    public InfiniteObject? InstantiateObject(int localIndex, ObjectType type)
    {
        if (Manager?.localIndexToInfiniteObject(localIndex, type) is not { } template)
        {
            Debug.LogError($"BakeSpawner: there is no {type} template {localIndex}");
            return null;
        }
        InfiniteObject copy = Instantiate(template);
        // The copy keeps the template's name, which is what BakerAgent reports when a runner gets
        // stuck on it.
        copy.GameObject.Name = template.GameObject.Name;
        return copy;
    }

    public void InstantiateCollidable(ObjectType type, Vector3 position, Vector3 direction, ObjectLocation location, PlatformObject platform, int platformLocalIndex, bool activateImmediately)
    {
        if (Design is not { } d) return;
        PlatformData pd = platform.platformData;
        for (int k = 0; k < pd.obstacles.Count; k++)
        {
            int index = pd.obstacles[k];
            // An entry is first tried as a group number and otherwise taken as a template index.
            // If group 12 holds 3 and 5, entry 12 lays one of those; with no group 12, or an empty
            // one, it asks for template 12.
            ObstacleGroupData? group = d.obstacleGroupData.Find(g => g.groupIndex == index);
            if (group is { obstacles.Count: > 0 }) index = group.obstacles[Random.Range(0, group.obstacles.Count)];
            // A failed copy drops the platform's remaining obstacles, but the platform itself is
            // still laid.
            if (InstantiateObject(index, type) is not CollidableObject obstacle) break;
            obstacle.Transform.SetParent(platform.Transform, false);
            InfiniteObject.ActiveRecursively(obstacle.Transform, true);
            // Positions are relative to the platform, hence the parent is set first. An obstacle
            // without a position of its own goes to the platform's origin.
            obstacle.Transform.LocalPosition = k < pd.obstaclePositions.Count ? pd.obstaclePositions[k] : Vector3.Zero;
            if (activateImmediately) obstacle.activate();
            // Records the index drawn from the group, not the group number in the design.
            obstacle.setLocalIndex(index);
            if (obstacle is ObstacleObject o) platform.m_ObstacledataList.Add(new PlatformObject.ObstacleData(o));
        }
    }
}
