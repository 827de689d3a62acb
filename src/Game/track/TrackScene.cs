namespace Brakkon;

/// <summary>
/// Builds the track's part of the main scene: the object manager with its templates and pool
/// holders, the history, the section chooser, the level design and the generator, on one
/// object so they wake in that order.
/// </summary>
public sealed class TrackScene
{
    public GameObject Root { get; private init; } = null!;
    public InfiniteObjectManager Manager { get; private init; } = null!;
    public InfiniteObjectHistory History { get; private init; } = null!;
    public SectionSelection Sections { get; private init; } = null!;
    public LevelDesignHelper LevelDesign { get; private init; } = null!;
    public InfiniteObjectGenerator Generator { get; private init; } = null!;

    /// <summary>Lays out the track objects; the generator lays the first stretch on its first frame.</summary>
    public static TrackScene Build(PlatformObject[]? platforms = null, SceneObject[]? scenes = null, Action<InfiniteObjectManager>? configure = null)
    {
        if (DataManager.instance is null)
        {
            var data = new GameObject("DataManager");
            data.AddComponent<DataManager>();
        }
        GameManager.instance ??= new GameManager();

        var root = new GameObject("InfiniteObjects");
        root.SetActive(false);
        InfiniteObjectManager manager = root.AddComponent<InfiniteObjectManager>();
        manager.platforms = platforms ?? TrackKit.LoadPlatforms();
        manager.scenes = scenes ?? TrackKit.LoadScenes();
        manager.platformParent = Holder(root, "Platforms");
        manager.sceneParent = Holder(root, "Scenes");
        manager.obstacleParent = Holder(root, "Obstacles");
        manager.coinParent = Holder(root, "Coins");
        manager.powerUpParent = Holder(root, "PowerUps");
        manager.wordParent = Holder(root, "Words");
        manager.collectiblesParent = Holder(root, "Collectibles");
        manager.festivalItemsParent = Holder(root, "FestivalItems");
        manager.specialObstacleParent = Holder(root, "SpecialObstacles");
        configure?.Invoke(manager);
        InfiniteObjectHistory history = root.AddComponent<InfiniteObjectHistory>();
        SectionSelection sections = root.AddComponent<SectionSelection>();
        LevelDesignHelper helper = root.AddComponent<LevelDesignHelper>();
        InfiniteObjectGenerator generator = root.AddComponent<InfiniteObjectGenerator>();
        generator.levelEditorHelper = helper;
        generator.slotDistance = TrackKit.LaneWidth;
        root.SetActive(true);
        // The pools' first copies of each template would merge its meshes one after another
        // when the generator starts: worker threads build them meanwhile, from the parts as laid now.
        manager.PrepareMeshesAhead();
        return new TrackScene { Root = root, Manager = manager, History = history, Sections = sections, LevelDesign = helper, Generator = generator };
    }

    private static Transform Holder(GameObject root, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        return go.Transform;
    }
}
