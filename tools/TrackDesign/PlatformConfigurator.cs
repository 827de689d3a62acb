namespace Brakkon.Tools.TrackDesign;

/// <summary>
/// Lays one platform design out for a designer to look at: its obstacles, coin groups, free spots
/// (each showing the first power-up), an optional scenery piece and the platform itself, as plain
/// copies of the templates under five holders.
/// </summary>
public class PlatformConfigurator : Behaviour
{
    [NonSerialized] public PlatformData? platformData;
    public int platformDataIndex = -1;
    /// <summary>The scenery template's local index; -1 lays none.</summary>
    public int sceneIndex = -1;
    [NonSerialized] public InfiniteObjectGenerator? infiniteObjectGenerator;
    [NonSerialized] public Transform? obstaclesHolder, coinGroupHolder, spawnableHolder, sceneHolder, platformHolder;

    protected override void Awake()
    {
        obstaclesHolder ??= Holder("Obstacles");
        coinGroupHolder ??= Holder("CoinGroups");
        spawnableHolder ??= Holder("Spawnables");
        sceneHolder ??= Holder("Scene");
        platformHolder ??= Holder("Platform");
        ClearSpawn();
        if (GetComponent<Renderer>() is { } r) r.Enabled = false;
    }

    private Transform Holder(string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(Transform, false);
        return go.Transform;
    }

    protected override void Update()
    {
        foreach (Transform? h in Holders()) if (h is not null) h.LocalPosition = Vector3.Zero;
    }

    private Transform?[] Holders() => new[] { obstaclesHolder, coinGroupHolder, spawnableHolder, sceneHolder, platformHolder };

    public void ClearSpawn()
    {
        foreach (Transform? h in Holders()) if (h is not null) ClearChilds(h);
    }

    /// <summary>Destroys the children at once, last first.</summary>
    public static void ClearChilds(Transform parent)
    {
        while (parent.ChildCount > 0) DestroyImmediate(parent.GetChild(parent.ChildCount - 1).GameObject);
    }

    public void SpawnToShow()
    {
        if (GetComponent<Renderer>() is { } r) r.Enabled = true;
        if (platformData is not { } d || InfiniteObjectManager.instance is not { } m) return;
        for (int k = 0; k < d.obstacles.Count; k++)
        {
            if (d.obstacles[k] < 0) Debug.LogError("Obstacle Index " + k + " is not Set");
            else Lay(m.obstacles, Shown(d.obstacles[k]), obstaclesHolder, At(d.obstaclePositions, k), "obstacle");
        }
        for (int k = 0; k < d.coinGroups.Count; k++)
        {
            if (d.coinGroups[k] < 0) Debug.LogError("CoinGroup Index " + k + " is not Set");
            else Lay(m.coins, d.coinGroups[k], coinGroupHolder, At(d.coinGroupPositions, k), "coin group");
        }
        foreach (Vector3 spot in d.spawnablePositions) Lay(m.powerUps, 0, spawnableHolder, spot, "power-up");
        if (sceneIndex != -1) Lay(m.scenes, sceneIndex, sceneHolder, Vector3.Zero, "scenery");
        Lay(m.platforms, d.platformObject, platformHolder, Vector3.Zero, "platform");
    }

    /// <summary>
    /// The template an entry shows: a group's entry shows the group's first obstacle (the run draws
    /// one of them), so a design of groups is not laid out empty.
    /// </summary>
    private static int Shown(int entry)
    {
        List<ObstacleGroupData>? groups = LevelDesignHelper.instance?.levelDesign.obstacleGroupData;
        ObstacleGroupData? group = groups?.Find(g => g.groupIndex == entry);
        return group is { obstacles.Count: > 0 } ? group.obstacles[0] : entry;
    }

    private static Vector3 At(List<Vector3> positions, int k) => k < positions.Count ? positions[k] : Vector3.Zero;

    private static void Lay(InfiniteObject[] templates, int index, Transform? holder, Vector3 local, string kind)
    {
        if (index < 0 || index >= templates.Length)
        {
            Debug.LogError($"There is no {kind} template {index}");
            return;
        }
        GameObject copy = Instantiate(templates[index].GameObject, holder, false);
        copy.Name = templates[index].GameObject.Name;
        copy.SetActive(true);
        copy.Transform.LocalPosition = local;
    }
}
