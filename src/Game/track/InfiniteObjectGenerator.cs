namespace Brakkon;

/// <summary>What the generator's spawn step works with for the piece being laid.</summary>
public struct ObjectSpawnData
{
    public float largestScene;
    public bool useWidthBuffer;
    public int slotPositions;
    public int section;
    public bool sectionTransition;
    public int prevSection;
}

/// <summary>Something that rides the track and must follow it when the whole world is lowered (the hero, the chaser).</summary>
public interface ITrackRider
{
    void transitionHeight(float amount);
}

/// <summary>
/// Keeps an endless track in front of the hero. The hero never moves forward: once per frame his
/// late step hands over the distance run, and the whole track shifts towards him, pieces behind
/// the removal horizon go back to their pools, the distance is scored, and new platforms with
/// their scenery are laid from the level-design graph until the track reaches the spawn horizon.
/// </summary>
public partial class InfiniteObjectGenerator : Behaviour
{
    public static InfiniteObjectGenerator? instance;
    public static int prevlocalIndex = -100;

    /// <summary>How far behind the hero a scenery piece is laid relative to its platform, along the run.</summary>
    public const float SceneryBackOffset = 28.1f;

    [NonSerialized] public float sqrHorizon = 35000f;
    public float removeHorizon = -40f;
    public float slotDistance = 2.5f;
    public bool spawnFullLength;
    public bool heightReposition = true;
    [NonSerialized] public bool _SpawnEmptyPlatform;
    public bool bakerOverride;
    public LevelDesignHelper? levelEditorHelper;
    public float _TutorialPlayerBackDistance = 120f;
    /// <summary>The first-run tutorial's arrow on the HUD, rolled and animated by the tutorial steps.</summary>
    public Animation? TutorialArrow;
    /// <summary>The arrow's object on the HUD, which the tutorial steps show and hide (the screen manager hands it over with <see cref="TutorialArrow"/>).</summary>
    [NonSerialized] public GameObject? TutorialArrowImg;

    /// <summary>A letter of today's word was picked up: the word and the letters picked so far, the new one included (the run screen shows its notice).</summary>
    public event Action<string, string>? onLetterPickedUp;

    [NonSerialized] public int activeNodeIndex = -1, internalIndex = -1, dataIndex = -1;
    [NonSerialized] public string activeNodeName = "";
    [NonSerialized] public bool isPortalOpen;
    [NonSerialized] public List<InfiniteObject> collidableList = new();
    [NonSerialized] public Vector3 moveDirection = Vector3Ex.Forward;
    [NonSerialized] public Vector3 spawnDirection = Vector3Ex.Forward;
    [NonSerialized] public PlatformObject?[] turnPlatform = new PlatformObject?[3];
    [NonSerialized] public Vector3[] platformSizes = Array.Empty<Vector3>(), sceneSizes = Array.Empty<Vector3>();
    [NonSerialized] public float largestSceneLength;
    [NonSerialized] public Vector3[] platformStartPosition = Array.Empty<Vector3>(), sceneStartPosition = Array.Empty<Vector3>();
    [NonSerialized] public bool stopObjectSpawns;
    [NonSerialized] public ObjectSpawnData spawnData;
    [NonSerialized] public DataManager? dataManager;
    [NonSerialized] public InfiniteObjectManager? infiniteObjectManager;
    [NonSerialized] public InfiniteObjectHistory? infiniteObjectHistory;
    [NonSerialized] public SectionSelection? sectionSelection;
    [NonSerialized] public float CurrentMovingDistance;
    [NonSerialized] public float PrevPosition, prevposmilestone, prevDistance;
    public RangedSpawnData powerUpsRange = new(), wordsRange = new(), collectibleRange = new(), festivalItemRange = new(), portalRange = new();
    [NonSerialized] public bool[] isLetterBoxFilled = new bool[10];
    [NonSerialized] public bool JetpackFound;
    [NonSerialized] public Vector3 delta;
    /// <summary>The first-run tutorial is pending: the walk starts at the tutorial node. The run director owns this flag.</summary>
    [NonSerialized] public bool showTutorial;

    /// <summary>The hero, whose own frame decides what lies behind him; world space while there is none.</summary>
    [NonSerialized] public Transform? playerTransform;
    private readonly List<ITrackRider> _riders = new(2);
    private bool _started;

    public bool portalOpen
    {
        get => isPortalOpen;
        set
        {
            isPortalOpen = value;
            if (!value) portalRange.UpdateMilestone();
        }
    }

    internal bool IsStarted => _started;

    protected override void Awake()
    {
        instance = this;
        // The arrow lives on the HUD: the screen manager hands it over when it finds the track (HandTutorialArrow).
        if (TutorialArrow is not null) TutorialArrow.Enabled = false;
        sqrHorizon = 35000f;
        isLetterBoxFilled = new bool[10];
        PrepareDailyWordBoxes();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The HUD's tutorial arrow: its object and, when the scene gave none, the animation under it; both start hidden and still.</summary>
    public void HandTutorialArrow(GameObject arrowImg)
    {
        TutorialArrowImg = arrowImg;
        TutorialArrow ??= arrowImg.GetComponentInChildren<Animation>(true);
        if (arrowImg.ActiveSelf) arrowImg.SetActive(false);
        if (TutorialArrow is not null) TutorialArrow.Enabled = false;
    }

    internal void LetterPickedUp(string word, string picked) => onLetterPickedUp?.Invoke(word, picked);

    public void AddRider(ITrackRider rider) { if (!_riders.Contains(rider)) _riders.Add(rider); }
    public void RemoveRider(ITrackRider rider) => _riders.Remove(rider);

    protected override void Start() => StartUp();

    /// <summary>Start-up: windows from the level design, pools, history, sizes, then the first stretch of track.</summary>
    internal void StartUp()
    {
        if (_started) return;
        _started = true;
        levelEditorHelper ??= LevelDesignHelper.instance;
        List<RangedSpawnData>? windows = levelEditorHelper?.levelDesign.rangedSpawnDatas;
        if (windows is { Count: >= 5 })
        {
            powerUpsRange.Copy(windows[0]);
            wordsRange.Copy(windows[1]);
            collectibleRange.Copy(windows[2]);
            festivalItemRange.Copy(windows[3]);
            portalRange.Copy(windows[4]);
        }
        dataManager = DataManager.instance;
        infiniteObjectManager = InfiniteObjectManager.instance;
        infiniteObjectHistory = InfiniteObjectHistory.instance;
        if (infiniteObjectManager is null || infiniteObjectHistory is null)
        {
            Debug.LogError("InfiniteObjectGenerator: the track needs its object manager and history in the scene");
            return;
        }
        infiniteObjectManager.init();
        infiniteObjectHistory.init(infiniteObjectManager.getTotalObjectCount());
        sectionSelection = SectionSelection.instance;
        sectionSelection?.Prepare();
        moveDirection = spawnDirection = Vector3Ex.Forward;
        turnPlatform = new PlatformObject?[3];
        infiniteObjectManager.getObjectSizes(out platformSizes, out sceneSizes, out largestSceneLength);
        infiniteObjectManager.getObjectStartPositions(out platformStartPosition, out sceneStartPosition);
        stopObjectSpawns = false;
        spawnData = new ObjectSpawnData { largestScene = largestSceneLength, useWidthBuffer = true, section = 0, sectionTransition = false };
        showTutorial = dataManager?.getTutorialState() ?? false;
        if (GameManager.instance is { } gm) gm.showTutorial = showTutorial;
        showStartupObjects(showTutorial);
        spawnObjectRun(true);
    }

    // ================= the per-frame move =================

    public void moveObjects(float moveDistance)
    {
        if (!_started || infiniteObjectHistory is null) return;
        if (moveDistance == 0f)
        {
            // Nothing moved: those who follow the track must not drift by an old shift.
            delta = Vector3.Zero;
            return;
        }
        delta = moveDirection * moveDistance;
        // A tutorial crash runs the hero back along the track for a moment: keep enough of it behind him.
        _horizon = GameManager.instance is { showTutorial: true } ? removeHorizon - _TutorialPlayerBackDistance * TutorialRollbackSeconds : removeHorizon;
        Matrix4x4 heroFrame = playerTransform is { } hero ? hero.WorldToLocalMatrix : Matrix4x4.Identity;
        MovePass(true, heroFrame);
        MovePass(false, heroFrame);
        if (!stopObjectSpawns)
        {
            dataManager?.addToScore(moveDistance);
            CurrentMovingDistance += moveDistance;
            spawnObjectRun(true);
        }
    }

    private void MovePass(bool isScene, in Matrix4x4 heroFrame)
    {
        InfiniteObjectHistory history = infiniteObjectHistory!;
        for (int l = 0; l < 3; l++)
        {
            var location = (ObjectLocation)l;
            InfiniteObject? top = history.getTopInfiniteObject(location, isScene);
            if (top is null) continue;
            Transform tt = top.getTransform();
            tt.Position -= delta;
            InfiniteObject? bottom = history.getBottomInfiniteObject(location, isScene);
            if (bottom is not null && Behind(bottom, heroFrame))
            {
                if (!isScene && heightReposition && bottom is PlatformObject { slope: not PlatformSlope.None } sloped)
                    transitionHeight(platformSizes[sloped.localIndex].Y);
                history.objectRemoved(location, isScene);
                if (!isScene && bottom is PlatformObject passed && GameManager.instance is { } gm) gm.tally.CountPassed(gm, passed);
                bottom.deactivate();
            }
        }
        InfiniteObject? turnTop = history.getTopTurnInfiniteObject(isScene);
        if (turnTop is not null)
        {
            turnTop.getTransform().Position -= delta;
            InfiniteObject? turnBottom = history.getBottomTurnInfiniteObject(isScene);
            if (turnBottom is not null && Behind(turnBottom, heroFrame))
            {
                history.turnObjectRemoved(isScene);
                if (!isScene && turnBottom is PlatformObject passed && GameManager.instance is { } gm) gm.tally.CountPassed(gm, passed);
                turnBottom.deactivate();
            }
        }
    }

    /// <summary>
    /// Runs the whole track back towards the hero's start by a distance along the run, without
    /// scoring, removing or laying anything (a revive after he ran off the road).
    /// </summary>
    public void rollBack(float distance)
    {
        if (!_started || infiniteObjectHistory is not { } history || distance == 0f) return;
        delta = -moveDirection * distance;
        for (int k = 0; k < 2; k++)
        {
            bool isScene = k == 0;
            for (int l = 0; l < 3; l++)
                if (history.getTopInfiniteObject((ObjectLocation)l, isScene) is { } top) top.getTransform().Position -= delta;
            if (history.getTopTurnInfiniteObject(isScene) is { } turnTop) turnTop.getTransform().Position -= delta;
        }
    }

    /// <summary>How long a crash in the first-run tutorial runs the world back.</summary>
    public const float TutorialRollbackSeconds = 0.3f;
    private float _horizon = -40f;

    private bool Behind(InfiniteObject piece, in Matrix4x4 heroFrame) =>
        Vector3.Transform(piece.getTransform().Position, heroFrame).Z < _horizon;

    // ================= the spawn step =================

    public void spawnObjectRun(bool activateImmediately)
    {
        InfiniteObjectHistory? history = infiniteObjectHistory;
        if (history is null || stopObjectSpawns) return;
        InfiniteObject? top = history.getTopInfiniteObject(ObjectLocation.Center, false);
        while ((top is null || Scaled(top.getTransform().Position, spawnDirection) < sqrHorizon) && turnPlatform[0] is null)
        {
            Vector3 position = Vector3.Zero;
            if (top is not null)
            {
                int i = history.getLastLocalIndex(ObjectLocation.Center, ObjectType.Platform);
                position = NextPosition(top, i, spawnDirection);
            }
            PlatformObject? platform = spawnObjects(ObjectLocation.Center, position, spawnDirection, activateImmediately);
            if (platform is null) break;
            platformSpawned(platform, ObjectLocation.Center, spawnDirection, activateImmediately);
            top = history.getTopInfiniteObject(ObjectLocation.Center, false);
            if (spawnFullLength) spawnObjectRun(activateImmediately);
        }

        dataManager?.CheckForHighScore();

        PlatformObject? turn = turnPlatform[0];
        if (turn is not null)
        {
            Vector3 dir = turn.getTransform().Right;
            if (turn.rightTurn && !SpawnBranch(turn, ObjectLocation.Right, dir, activateImmediately)) { history.setActiveLocation(ObjectLocation.Center); return; }
            if (turn.leftTurn && !SpawnBranch(turn, ObjectLocation.Left, -dir, activateImmediately)) { history.setActiveLocation(ObjectLocation.Center); return; }
        }
        history.setActiveLocation(ObjectLocation.Center);
    }

    /// <summary>Lays at most one platform of a branch; false when the design laid nothing (the step ends).</summary>
    private bool SpawnBranch(PlatformObject turn, ObjectLocation location, Vector3 dir, bool activateImmediately)
    {
        InfiniteObjectHistory history = infiniteObjectHistory!;
        if (turnPlatform[(int)location] is not null) return true;
        InfiniteObject? top = history.getTopInfiniteObject(location, false);
        if (top is not null && Scaled(top.getTransform().Position, dir) >= sqrHorizon) return true;
        history.setActiveLocation(location);
        Vector3 position;
        if (top is not null) position = NextPosition(top, history.getLastLocalIndex(location, ObjectType.Platform), dir);
        else
        {
            int i = history.getLastLocalIndex(ObjectLocation.Center, ObjectType.Platform);
            Vector3 start = i >= 0 && i < platformStartPosition.Length ? platformStartPosition[i] : Vector3.Zero;
            Vector3 c = turn.centerOffset;
            position = turn.getTransform().Position - dir * start.X - Vector3Ex.Up * start.Y - spawnDirection * start.Z + dir * c.X + spawnDirection * c.Z;
        }
        PlatformObject? platform = spawnObjects(location, position, dir, activateImmediately);
        if (platform is null) return false;
        platformSpawned(platform, location, dir, activateImmediately);
        return true;
    }

    private Vector3 NextPosition(InfiniteObject top, int localIndex, Vector3 direction)
    {
        Vector3 size = localIndex >= 0 && localIndex < platformSizes.Length ? platformSizes[localIndex] : Vector3.Zero;
        return top.getTransform().Position - getPrevPlatformStartPosition(top, localIndex, direction)
            + direction * (size.Z * 0.5f) + Vector3Ex.Up * size.Y;
    }

    private static float Scaled(Vector3 position, Vector3 direction) => (position * direction).LengthSquared();

    public Vector3 getPrevPlatformStartPosition(InfiniteObject platform, int platformIndex, Vector3 direction)
    {
        if (platformIndex < 0 || platformIndex >= platformStartPosition.Length) return Vector3.Zero;
        Vector3 start = platformStartPosition[platformIndex];
        return platform.getTransform().Right * start.X + Vector3Ex.Up * start.Y + direction * start.Z;
    }

    /// <summary>Lays the next platform design of the graph walk at a location, with its collidables.</summary>
    public PlatformObject? spawnObjects(ObjectLocation location, Vector3 position, Vector3 direction, bool activateImmediately)
    {
        setupSection(location, false);
        PlatformData? design = NextDesign();
        if (design is null) return null;
        prevlocalIndex = design.platformObject;
        if (design.platformObject == -1)
        {
            LogNoPlatform();
            return null;
        }
        PlatformObject? platform = spawnPlatform(design.platformObject, location, position, direction, activateImmediately);
        if (platform is null) return null;
        TakeDesign(platform, design);
        if (platform.IsTurn) turnPlatform[(int)location] = platform;
        if (!_SpawnEmptyPlatform)
        {
            int index = design.platformObject;
            SpawnCollidable(ObjectType.Obstacle, position, direction, location, platform, index, activateImmediately);
            SpawnCollidable(ObjectType.Coin, position, direction, location, platform, index, activateImmediately);
            SpawnCollidable(ObjectType.Word, position, direction, location, platform, index, activateImmediately);
            SpawnCollidable(ObjectType.FestivalItem, position, direction, location, platform, index, activateImmediately);
            SpawnCollidable(ObjectType.PowerUp, position, direction, location, platform, index, activateImmediately);
            SpawnCollidable(ObjectType.Collectible, position, direction, location, platform, index, activateImmediately);
            TutorialTrigger.LayOn(platform, design.tutorialTrigger);
        }
        return platform;
    }

    private void LogNoPlatform()
    {
        string text = "Unable to spawn platform. No platforms can be spawned based on the probability rules at distance "
            + infiniteObjectHistory!.getTotalDistance(false) + " within section " + spawnData.section;
        if (spawnData.sectionTransition) text += " (Transitioning from section " + spawnData.prevSection + ")";
        Debug.Log(text);
    }

    /// <summary>Moves the graph walk on by one platform and gives that platform's design.</summary>
    private PlatformData? NextDesign()
    {
        LevelDesignHelper? helper = levelEditorHelper;
        if (helper is null) return null;
        LevelDesign level = helper.levelDesign;
        List<PlatformGroupNodeData> nodes = level.platformCanvasData.nodes;
        if (nodes.Count == 0 || level.platformDatas.Count == 0) return null;
        if (!ReferenceEquals(level, _spotsSizedFor))
        {
            _spotsSizedFor = level;
            _mostSpots = 0;
            foreach (PlatformData d in level.platformDatas) _mostSpots = Math.Max(_mostSpots, d.spawnablePositions.Count);
            RoomForSpots();
        }
        if (activeNodeIndex == -1)
        {
            // The run director's flag: once the tutorial has ended, later runs start from a start node.
            bool tutorial = GameManager.instance is { } director ? director.showTutorial : showTutorial;
            activeNodeIndex = tutorial && helper.ftueIndex >= 0 ? helper.GetFtueNode() : level.platformCanvasData.GetStartNode();
            internalIndex = 0;
        }
        else internalIndex++;

        if (activeNodeIndex < 0 || activeNodeIndex >= nodes.Count)
        {
            Debug.LogError(" Culprit is activeNodeIndex " + activeNodeIndex);
            return DesignAt(level, dataIndex);
        }
        PlatformGroupNodeData node = nodes[activeNodeIndex];
        activeNodeName = node.name;
        if (internalIndex < 0 || internalIndex >= node.platforms.Count)
        {
            Debug.LogError(" Culprit is internalIndex " + internalIndex);
            return DesignAt(level, dataIndex);
        }
        dataIndex = node.platforms[internalIndex];
        if (dataIndex < 0 || dataIndex >= level.platformDatas.Count)
        {
            Debug.LogError(" Culprit is dataIndex " + dataIndex);
            return new PlatformData();
        }
        return level.platformDatas[dataIndex];
    }

    private static PlatformData? DesignAt(LevelDesign level, int index) =>
        index >= 0 && index < level.platformDatas.Count ? level.platformDatas[index] : null;

    // the most free spots any design of the level gives a platform: each copy's list is made that
    // large the first time, so no later design grows it in a run
    private LevelDesign? _spotsSizedFor;
    private int _mostSpots;

    // Every pooled platform copy gets room for the level's most spotted design at the track's first
    // lay: a copy's own first lay comes round in the pool's rotation minutes into a run.
    private void RoomForSpots()
    {
        if (infiniteObjectManager is not { } manager) return;
        for (int t = 0; t < platformSizes.Length; t++)
            for (int k = 0; k < manager.PoolSize(t, ObjectType.Platform); k++)
                if (manager.PoolCopy(t, ObjectType.Platform, k) is PlatformObject { platformData: { } own } && own.spawnablePositionsAvailable.Capacity < _mostSpots)
                    own.spawnablePositionsAvailable.Capacity = _mostSpots;
    }

    private void TakeDesign(PlatformObject platform, PlatformData design)
    {
        PlatformData own = platform.platformData ??= new PlatformData();
        own.spawnablePositionsAvailable.Clear();
        if (own.spawnablePositionsAvailable.Capacity < design.spawnablePositions.Count)
            own.spawnablePositionsAvailable.Capacity = Math.Max(_mostSpots, design.spawnablePositions.Count);
        own.name = design.name;
        own.platformObject = design.platformObject;
        own.coinGroupPositions = design.coinGroupPositions;
        own.coinGroups = design.coinGroups;
        own.obstacles = design.obstacles;
        own.obstaclePositions = design.obstaclePositions;
        own.spawnablePositions = design.spawnablePositions;
        // The free spots are the platform's own list, refilled in place so laying allocates nothing.
        own.spawnablePositionsAvailable.AddRange(design.spawnablePositions);
    }

    public PlatformObject? spawnPlatform(int localIndex, ObjectLocation location, Vector3 position, Vector3 direction, bool activateImmediately)
    {
        InfiniteObjectManager manager = infiniteObjectManager!;
        if (manager.objectFromPool(localIndex, ObjectType.Platform) is not PlatformObject platform) return null;
        Quaternion rotation = QuaternionEx.LookRotation(direction);
        float length = localIndex < platformSizes.Length ? platformSizes[localIndex].Z : 0f;
        platform.orient(position + direction * (length * 0.5f), rotation);
        if (activateImmediately) platform.activate();
        if (InfiniteObjectManager.m_PlatformFromPool)
        {
            Transform t = platform.getTransform();
            for (int c = 0; c < t.ChildCount; c++)
            {
                GameObject child = t.GetChild(c).GameObject;
                string name = child.Name;
                if (name.Contains("21_Letter", StringComparison.Ordinal) || name.Contains("CoinGroupFull", StringComparison.Ordinal)) child.SetActive(false);
            }
        }
        InfiniteObjectHistory history = infiniteObjectHistory!;
        InfiniteObject? previous = history.objectSpawned(localIndex, 0f, location, QuaternionEx.Yaw(rotation), ObjectType.Platform, platform);
        if (previous is not null) previous.setInfiniteObjectParent(platform);
        else history.setBottomInfiniteObject(location, false, platform);
        history.addTotalDistance(length, location, false, spawnData.section);
        return platform;
    }

    /// <summary>Lays the scenery of the platform just laid and moves the graph walk on at a node's end.</summary>
    public void platformSpawned(PlatformObject platform, ObjectLocation location, Vector3 direction, bool activateImmediately)
    {
        LevelDesignHelper? helper = levelEditorHelper;
        if (helper is null) return;
        PlatformCanvasData graph = helper.levelDesign.platformCanvasData;
        if (activeNodeIndex < 0 || activeNodeIndex >= graph.nodes.Count) return;
        PlatformGroupNodeData node = graph.nodes[activeNodeIndex];
        int sceneIndex = internalIndex >= 0 && internalIndex < node.scenes.Count ? node.scenes[internalIndex] : -1;
        if (internalIndex + 1 >= node.platforms.Count)
        {
            if (!isPortalOpen && CalculateDistanceLogic(portalRange, Vector3.Zero))
            {
                isPortalOpen = true;
                portalRange.UpdateMilestone();
                activeNodeIndex = helper.GetPortalStartNode(activeNodeIndex);
            }
            else activeNodeIndex = graph.GetNextNode(activeNodeIndex);
            internalIndex = -1;
        }
        if (sceneIndex < 0) return;
        // Scenery stands back along the run's own direction, also after the run has turned.
        spawnSceneObject(sceneIndex, location, platform.getTransform().Position - direction * SceneryBackOffset, direction, activateImmediately);
    }

    public void spawnSceneObject(int localIndex, ObjectLocation location, Vector3 position, Vector3 direction, bool activateImmediately)
    {
        InfiniteObjectManager manager = infiniteObjectManager!;
        if (manager.objectFromPool(localIndex, ObjectType.Scene) is not SceneObject scene) return;
        bool flip = scene.Name.Contains("building", StringComparison.OrdinalIgnoreCase) && Random.Range(1, 10) > 5;
        Quaternion rotation = QuaternionEx.LookRotation(direction);
        float length = localIndex < sceneSizes.Length ? sceneSizes[localIndex].Z : 0f;
        scene.orient(position + direction * (length * 0.5f), rotation);
        // Buildings turn their other face to the road now and then, so streets do not repeat.
        if (flip) scene.getTransform().Rotation = QuaternionEx.FromYaw(180f) * scene.getTransform().Rotation;
        scene.FaceOncomingHero(flip);
        if (activateImmediately) scene.activate();
        InfiniteObjectHistory history = infiniteObjectHistory!;
        InfiniteObject? previous = history.objectSpawned(localIndex + manager.platforms.Length, 0f, location, QuaternionEx.Yaw(rotation), ObjectType.Scene, scene);
        if (previous is not null) previous.setInfiniteObjectParent(scene);
        else history.setBottomInfiniteObject(location, true, scene);
        history.addTotalDistance(length, location, true, spawnData.section);
        if (scene.sectionTransition) history.didSpawnSectionTranition(location, true);
    }

    /// <summary>Lowers the whole track (a slope left the track), and the riders with it.</summary>
    public void transitionHeight(float amount)
    {
        InfiniteObjectHistory history = infiniteObjectHistory!;
        for (int k = 0; k < 2; k++)
        {
            bool isScene = k == 0;
            for (int l = 0; l < 3; l++)
            {
                InfiniteObject? top = history.getTopInfiniteObject((ObjectLocation)l, isScene);
                if (top is null) continue;
                Transform t = top.getTransform();
                Vector3 p = t.Position;
                p.Y -= amount;
                t.Position = p;
            }
        }
        for (int i = 0; i < _riders.Count; i++) _riders[i].transitionHeight(amount);
    }

    /// <summary>The boss is beaten: the walk goes on at the portal exit node.</summary>
    public void SpawnPortalExit()
    {
        if (levelEditorHelper is null || levelEditorHelper.portalExitIndex < 0) return;
        activeNodeIndex = levelEditorHelper.GetPortalEndNode();
        internalIndex = -1;
    }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void startGame() { }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void LoadItems() { }

    public void setMoveDirection(Vector3 direction) => moveDirection = direction;

    // ================= restart =================

    public void reset()
    {
        moveDirection = spawnDirection = Vector3Ex.Forward;
        turnPlatform[0] = turnPlatform[1] = turnPlatform[2] = null;
        stopObjectSpawns = false;
        spawnData.largestScene = largestSceneLength;
        spawnData.useWidthBuffer = true;
        spawnData.section = 0;
        spawnData.sectionTransition = false;
        collectibleRange.Reset();
        powerUpsRange.Reset();
        festivalItemRange.Reset();
        wordsRange.Reset();
        portalRange.Reset();
        infiniteObjectHistory?.saveObjectsReset();
        sectionSelection?.reset();
        activeNodeIndex = internalIndex = dataIndex = -1;
        isPortalOpen = false;
        portalRange.UpdateMilestone();
        infiniteObjectManager?.DisableSpecialObstacles();
        EnableAllObstacles(true);
    }

    private readonly List<SceneObject> _sceneScratch = new(64);
    private readonly List<PlatformObject> _platformScratch = new(64);

    /// <summary>Returns the old track to the pools.</summary>
    public void readyFromReset()
    {
        InfiniteObject? saved = infiniteObjectHistory?.getSavedInfiniteObjects();
        if (saved is null) return;
        saved.GameObject.GetComponentsInChildren(true, _sceneScratch);
        saved.GameObject.GetComponentsInChildren(true, _platformScratch);
        // Pieces go from the leaves up, so none is handed back while it still holds newer ones.
        for (int i = _sceneScratch.Count - 1; i >= 0; i--) _sceneScratch[i].deactivate();
        for (int i = _platformScratch.Count - 1; i >= 0; i--) _platformScratch[i].deactivate();
        _sceneScratch.Clear();
        _platformScratch.Clear();
        showLaidTrack();
    }

    /// <summary>
    /// Shows every piece laid so far, scenery first: each run's pieces hang below its top one. The
    /// track a restart lays hidden ahead of the hero (<c>spawnObjectRun(false)</c>) is shown here,
    /// or the next run would be played over nothing.
    /// </summary>
    public void showLaidTrack()
    {
        InfiniteObjectHistory? history = infiniteObjectHistory;
        if (history is null) return;
        for (int k = 0; k < 2; k++)
            for (int l = 0; l < 3; l++)
                if (history.getTopInfiniteObject((ObjectLocation)l, k == 0) is { } top) InfiniteObject.ActiveRecursively(top.getTransform(), true);
    }

    /// <summary>Adopts the startup layout when the manager has one; false when it has none.</summary>
    public bool showStartupObjects(bool tutorial)
    {
        InfiniteObjectManager? manager = infiniteObjectManager;
        GameObject? layout = manager?.createStartupObjects(tutorial);
        if (layout is null || manager is null) return false;
        AdoptHolder(layout.Transform.Find("Scene"), ObjectType.Scene);
        AdoptHolder(layout.Transform.Find("Platforms"), ObjectType.Platform);
        if (layout.GetComponent<InfiniteObjectPersistence>() is { } persistence) infiniteObjectHistory?.loadInfiniteObjectPersistence(persistence);
        Destroy(layout);
        return true;
    }

    private void AdoptHolder(Transform? holder, ObjectType type)
    {
        if (holder is null) return;
        for (int c = holder.ChildCount - 1; c >= 0; c--)
        {
            Transform child = holder.GetChild(c);
            InfiniteObject? root = child.GameObject.GetComponent<InfiniteObject>();
            if (root is null) continue;
            infiniteObjectManager!.assignParent(root, type);
            foreach (InfiniteObject piece in child.GameObject.GetComponentsInChildren<InfiniteObject>(true))
            {
                if (piece.objectType != type && !(type == ObjectType.Platform && piece is PlatformObject) && !(type == ObjectType.Scene && piece is SceneObject)) continue;
                piece.enableDestroyOnDeactivation();
                InfiniteObject? above = piece.getTransform().Parent?.GameObject.GetComponent<InfiniteObject>();
                if (above is not null && !ReferenceEquals(above, piece)) piece.setInfiniteObjectParent(above);
                if (piece is PlatformObject p)
                {
                    if (p.IsTurn) turnPlatform[0] = p;
                    foreach (InfiniteObject coin in p.GameObject.GetComponentsInChildren<InfiniteObject>(true))
                        if (coin.objectType == ObjectType.Coin) coin.enableDestroyOnDeactivation();
                }
            }
        }
    }

    /// <summary>Switches the collidables of the track on or off (empty platforms are laid while off).</summary>
    public void EnableAllObstacles(bool activate)
    {
        _SpawnEmptyPlatform = !activate;
        if (activate) return;
        for (int i = 0; i < collidableList.Count; i++)
        {
            InfiniteObject c = collidableList[i];
            if (c is not null && c.IsAlive) c.deactivate();
        }
    }

    /// <summary>The first obstacle template whose name holds the text, or null (logged).</summary>
    public InfiniteObject? GetObstacle(string name)
    {
        string wanted = name.Trim();
        InfiniteObject? found = FirstNamed(infiniteObjectManager?.obstacles, wanted);
        if (found is null) Debug.Log("finding :" + name + "error");
        return found;
    }

    public InfiniteObject? GetCoin(string name) => FirstNamed(infiniteObjectManager?.coins, name);

    public InfiniteObject? GetPowerUp(string name) => FirstNamed(infiniteObjectManager?.powerUps, name);

    private static InfiniteObject? FirstNamed(InfiniteObject[]? templates, string name)
    {
        if (templates is null) return null;
        foreach (InfiniteObject t in templates)
            if (t is not null && t.Name.Contains(name, StringComparison.Ordinal)) return t;
        return null;
    }

    /// <summary>The saved layout's platforms go, and the branches' platforms show again.</summary>
    public void ResetForRevive()
    {
        InfiniteObject? saved = infiniteObjectHistory?.getSavedInfiniteObjects();
        if (saved is not null)
        {
            saved.GameObject.GetComponentsInChildren(true, _platformScratch);
            for (int i = _platformScratch.Count - 1; i >= 0; i--) _platformScratch[i].deactivate();
            _platformScratch.Clear();
        }
        for (int l = 1; l < 3; l++)
            if (infiniteObjectHistory?.getTopInfiniteObject((ObjectLocation)l, false) is { } top) InfiniteObject.ActiveRecursively(top.getTransform(), true);
    }

    /// <summary>A timed task with no effect, kept for callers that start it.</summary>
    [KeptByDesign("callers start it as a task; it has nothing to show")]
    public System.Collections.IEnumerator EnableOneTaxiText(InfiniteObject obstacle)
    {
        yield return null;
    }

    /// <summary>Shows one of a signboard's texts ("Text1" to "Text7"), drawn at random, and hides the others.</summary>
    public System.Collections.IEnumerator EnableOneSignboardText(InfiniteObject scene)
    {
        yield return null;
        int shown = Random.Range(1, 8);
        for (int i = 1; i <= 7; i++)
            if (scene.getTransform().FindDeep("Text" + i) is { } text) text.GameObject.SetActive(i == shown);
    }

    /// <summary>The oldest centre platform still on the track.</summary>
    public PlatformObject? GetLastPlatform() => infiniteObjectHistory?.getBottomInfiniteObject(ObjectLocation.Center, false) as PlatformObject;

    /// <summary>The track's restart as the run director performs it.</summary>
    public void RestartTrack(bool tutorial)
    {
        reset();
        readyFromReset();
        CurrentMovingDistance = 0f;
        if (!showStartupObjects(tutorial) && !tutorial) { spawnObjectRun(false); showLaidTrack(); }
        spawnObjectRun(true);
    }
}
