namespace Brakkon;

/// <summary>
/// Owns the templates of every track piece, numbers them, keeps one pool of live copies per
/// template and hands copies out in rotating order, making a new copy only when the next one is
/// still on the track. Also measures the templates for the generator and keeps the power-up and
/// collectible shuffle bags.
/// </summary>
public partial class InfiniteObjectManager : Behaviour
{
    public static InfiniteObjectManager? instance;

    /// <summary>The last hand-out was a used platform (its leftovers must be cleared).</summary>
    public static bool m_PlatformFromPool;

    public PlatformObject[] platforms = Array.Empty<PlatformObject>();
    public SceneObject[] scenes = Array.Empty<SceneObject>();
    public InfiniteObject[] obstacles = Array.Empty<InfiniteObject>();
    public InfiniteObject[] coins = Array.Empty<InfiniteObject>();
    public InfiniteObject[] powerUps = Array.Empty<InfiniteObject>();
    public InfiniteObject[] dailyChallengeLetters = Array.Empty<InfiniteObject>();
    public InfiniteObject[] collectibles = Array.Empty<InfiniteObject>();
    public InfiniteObject[] festivalItems = Array.Empty<InfiniteObject>();
    public InfiniteObject[] specialObstacles = Array.Empty<InfiniteObject>();

    public Transform? platformParent, sceneParent, obstacleParent, coinParent, powerUpParent, wordParent,
        collectiblesParent, festivalItemsParent, specialObstacleParent;

    /// <summary>The layout laid at every run start: a template with "Scene" and "Platforms" holders and a history snapshot.</summary>
    public GameObject? startupObjects;
    public GameObject? tutorialObjects;

    [NonSerialized] public int mysterybox_SpawnCount;
    [NonSerialized] public ShuffleData powerUpsIndices = new();
    [NonSerialized] public ShuffleData collectibleIndices = new();
    /// <summary>The character caps are off the track (every character is unlocked): their weight counts as 0.</summary>
    [NonSerialized] public bool capsRemoved;

    /// <summary>The power-up type that each power-up template stands for, by local index (read from the templates by the content that lays them).</summary>
    public static readonly PowerUpTypes[] CollectibleCapType = { PowerUpTypes.Revive, PowerUpTypes.MysteryBox, PowerUpTypes.Cap };

    [NonSerialized] public float counter = 1000f, timetoTriggerCurve = 10f, targetCurveNumber;
    [NonSerialized] public bool isRoadCurveGoingOn, reachedExtreme;

    private List<List<InfiniteObject>> objectsPool = new();
    private List<int> objectPoolIndex = new();
    private InfiniteObjectHistory? infiniteObjectHistory;
    private bool _initialised;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // The character manager sets the selected character's deck and takes the caps off once
        // every character is unlocked; without one the bag holds each power-up once and the
        // backend's weights alone decide the collectibles.
        if (CharacterManager.instance is not null) return;
        SetPowerupFrequency(PowerUpTypes.None, 0);
    }

    /// <summary>Sets up one empty pool per template and prepares the templates; run once by the generator (what a held build did already is not done again).</summary>
    public void init()
    {
        if (_initialised) return;
        IEnumerator<bool> steps = _initSteps ??= InitInSteps(ahead: false).GetEnumerator();
        while (!_prepared && steps.MoveNext()) { }
        // what the build ahead left: the festival items' copies, whose first showing draws a look
        // from the branding's bag, which is only filled for the campaign in force once the scene starts
        foreach (int i in _leftForStart) WarmPool(i);
        _leftForStart.Clear();
        RoomInPoolParents(getTotalObjectCount());
        _initialised = true;
    }

    private IEnumerator<bool>? _initSteps;

    /// <summary>
    /// <see cref="init"/> in steps, for the scene's build ahead: the pools and the templates'
    /// preparation, then one template's warm copies a step (up to <see cref="WarmCopiesAStep"/>
    /// copies), then the pool parents' room. The copies are the scene's objects, made as the
    /// rest of it is; the generator's start finds the pools ready.
    /// </summary>
    internal IEnumerable<bool> InitStepsAhead()
    {
        if (_initialised || _initSteps is not null) yield break;
        IEnumerator<bool> steps = _initSteps = InitInSteps(ahead: true).GetEnumerator();
        while (!_prepared && steps.MoveNext()) yield return true;
    }

    /// <summary>The most warm copies made in one step of <see cref="InitStepsAhead"/> (a template with more is a step of its own).</summary>
    public const int WarmCopiesAStep = 6;

    private bool _prepared;
    private readonly List<int> _leftForStart = new();

    private IEnumerable<bool> InitInSteps(bool ahead)
    {
        infiniteObjectHistory = InfiniteObjectHistory.instance;
        int total = getTotalObjectCount();
        objectsPool = new List<List<InfiniteObject>>(total);
        objectPoolIndex = new List<int>(total);
        for (int i = 0; i < total; i++)
        {
            objectsPool.Add(new List<InfiniteObject>(4));
            objectPoolIndex.Add(0);
            objectIndexToObject(i)?.init();
        }
        PrepareAppearanceRules(total);
        yield return true;
        int made = 0;
        for (int i = 0; i < total; i++)
        {
            int copies = objectIndexToObject(i) is { poolWarmCopies: > 0 } t ? t.poolWarmCopies : 0;
            if (copies == 0) continue;
            if (ahead && TypeOfIndex(i) == ObjectType.FestivalItem) { _leftForStart.Add(i); continue; }
            if (made > 0 && made + copies > WarmCopiesAStep) { yield return true; made = 0; }
            WarmPool(i);
            made += copies;
        }
        _prepared = true;
        _initSteps = null;
    }

    internal bool IsInitialised => _initialised;

    /// <summary>Starts building every template's meshes on worker threads (the copies made later find them built).</summary>
    /// <returns>the work, done when every mesh is built</returns>
    internal Task PrepareMeshesAhead()
    {
        var models = new List<ModelParts>();
        for (int o = 0; o <= OrderOf(ObjectType.specialObstacle); o++)
            foreach (InfiniteObject? template in ArrayAt(o))
                if (template != null) models.AddRange(template.GetComponentsInChildren<ModelParts>(true));
        return ModelParts.PrepareAhead(models);
    }

    private void WarmPool(int objectIndex)
    {
        InfiniteObject? template = objectIndexToObject(objectIndex);
        if (template is null || template.poolWarmCopies <= 0) return;
        ObjectType type = TypeOfIndex(objectIndex);
        int localIndex = objectIndexToLocalIndex(objectIndex, type);
        List<InfiniteObject> pool = objectsPool[objectIndex];
        for (int k = 0; k < template.poolWarmCopies; k++)
        {
            InfiniteObject copy = Instantiate(template);
            if (type >= ObjectType.Obstacle && InfiniteObjectGenerator.instance is { } generator) generator.collidableList.Add(copy);
            assignParent(copy, type);
            copy.setLocalIndex(localIndex);
            InfiniteObject.ActiveRecursively(copy.getTransform(), false);
            pool.Add(copy);
        }
        // Each copy will carry the next older piece of its run: give its child list room now, so
        // the first time it does so in a run costs nothing.
        Transform? holder = PoolParent(type);
        for (int k = 0; k < pool.Count; k++)
        {
            Transform t = pool[k].getTransform();
            Transform probe = pool[(k + 1) % pool.Count].getTransform();
            if (ReferenceEquals(probe, t)) break;
            probe.SetParent(t, true);
            probe.SetParent(holder, true);
        }
    }

    // Every copy of a kind can be back under its pool's parent at once: its child list is made that
    // large now, not grown the first time that many come back in a run.
    private void RoomInPoolParents(int total)
    {
        for (int i = 0; i < total; i++)
        {
            ObjectType type = TypeOfIndex(i);
            if (i > 0 && TypeOfIndex(i - 1) == type) continue;
            if (PoolParent(type) is not { } holder) continue;
            int copies = 0;
            for (int k = i; k < total && TypeOfIndex(k) == type; k++) copies += objectsPool[k].Count;
            holder.ReserveChildren(holder.ChildCount + copies);
        }
    }

    private ObjectType TypeOfIndex(int objectIndex)
    {
        ObjectType[] order = { ObjectType.Platform, ObjectType.Scene, ObjectType.Obstacle, ObjectType.Coin, ObjectType.PowerUp, ObjectType.Word, ObjectType.Collectible, ObjectType.FestivalItem, ObjectType.specialObstacle };
        int start = 0;
        for (int o = 0; o < order.Length; o++)
        {
            start += ArrayAt(o).Length;
            if (objectIndex < start) return order[o];
        }
        return ObjectType.Last;
    }

    public int getTotalObjectCount() =>
        platforms.Length + scenes.Length + obstacles.Length + coins.Length + powerUps.Length + dailyChallengeLetters.Length
        + collectibles.Length + festivalItems.Length + specialObstacles.Length;

    // The object index counts the kinds in this order (coins before power-ups).
    private InfiniteObject[] ArrayAt(int order) => order switch
    {
        0 => platforms, 1 => scenes, 2 => obstacles, 3 => coins, 4 => powerUps, 5 => dailyChallengeLetters,
        6 => collectibles, 7 => festivalItems, _ => specialObstacles,
    };

    private static int OrderOf(ObjectType type) => type switch
    {
        ObjectType.Platform => 0, ObjectType.Scene => 1, ObjectType.Obstacle => 2, ObjectType.Coin => 3, ObjectType.PowerUp => 4,
        ObjectType.Word => 5, ObjectType.Collectible => 6, ObjectType.FestivalItem => 7, ObjectType.specialObstacle => 8, _ => -1,
    };

    private int CountBefore(int order)
    {
        int sum = 0;
        for (int o = 0; o < order; o++) sum += ArrayAt(o).Length;
        return sum;
    }

    public InfiniteObject? objectIndexToObject(int objectIndex)
    {
        if (objectIndex < 0) return null;
        int start = 0;
        for (int o = 0; o < 9; o++)
        {
            InfiniteObject[] a = ArrayAt(o);
            if (objectIndex < start + a.Length) return a[objectIndex - start];
            start += a.Length;
        }
        return null;
    }

    public int localIndexToObjectIndex(int localIndex, ObjectType type)
    {
        int order = OrderOf(type);
        return order < 0 ? -1 : localIndex + CountBefore(order);
    }

    public int objectIndexToLocalIndex(int objectIndex, ObjectType type)
    {
        int order = OrderOf(type);
        return order < 0 ? -1 : objectIndex - CountBefore(order);
    }

    public InfiniteObject? localIndexToInfiniteObject(int localIndex, ObjectType type)
    {
        int order = OrderOf(type);
        if (order < 0) return null;
        InfiniteObject[] a = ArrayAt(order);
        return localIndex >= 0 && localIndex < a.Length ? a[localIndex] : null;
    }

    public Transform? PoolParent(ObjectType type) => type switch
    {
        ObjectType.Platform => platformParent, ObjectType.Scene => sceneParent, ObjectType.Obstacle => obstacleParent,
        ObjectType.PowerUp => powerUpParent, ObjectType.Coin => coinParent, ObjectType.Word => wordParent,
        ObjectType.Collectible => collectiblesParent, ObjectType.FestivalItem => festivalItemsParent,
        ObjectType.specialObstacle => specialObstacleParent, _ => null,
    };

    public void assignParent(InfiniteObject obj, ObjectType type)
    {
        if (type == ObjectType.Last) return;
        obj.setParent(PoolParent(type));
    }

    /// <summary>A copy of a template ready to be laid: the next free one of its pool, or a new one.</summary>
    public InfiniteObject? objectFromPool(int localIndex, ObjectType type)
    {
        m_PlatformFromPool = false;
        int i = localIndexToObjectIndex(localIndex, type);
        if (i < 0 || i >= objectsPool.Count)
        {
            Debug.LogError($"objectFromPool: no template {localIndex} of kind {type}");
            return null;
        }
        List<InfiniteObject> pool = objectsPool[i];
        int p = objectPoolIndex[i];
        if (p >= pool.Count) p = 0;
        if (pool.Count > 0)
        {
            InfiniteObject candidate = pool[p];
            if (candidate is not null && candidate.IsAlive && !candidate.isActive())
            {
                objectPoolIndex[i] = (p + 1) % pool.Count;
                if (type == ObjectType.Platform) m_PlatformFromPool = true;
                return candidate;
            }
            // Pieces leave the track out of the order they came (branches, turn chains): a free copy
            // further round the rotation serves before the pool grows, so pools settle at the most
            // copies ever on the track at once.
            for (int k = 1; k < pool.Count; k++)
            {
                int q = (p + k) % pool.Count;
                InfiniteObject other = pool[q];
                if (other is null || !other.IsAlive || other.isActive()) continue;
                objectPoolIndex[i] = (q + 1) % pool.Count;
                if (type == ObjectType.Platform) m_PlatformFromPool = true;
                return other;
            }
        }

        InfiniteObject? template = localIndexToInfiniteObject(localIndex, type);
        int madeIndex = localIndex;
        if (type == ObjectType.Collectible && localIndex == 1)
        {
            int boxes = DataManager.instance?.GetNumOfMysteryBoxCollected() ?? 0;
            if (boxes >= 2 && mysterybox_SpawnCount > 1 && collectibles.Length > 0)
            {
                template = collectibles[0];
                madeIndex = 0;
            }
            else mysterybox_SpawnCount++;
        }
        if (template is null) return null;
        InfiniteObject copy = Instantiate(template);
        if (type >= ObjectType.Obstacle && InfiniteObjectGenerator.instance is { } generator) generator.collidableList.Add(copy);
        assignParent(copy, type);
        copy.setLocalIndex(madeIndex);
        if (pool.Count > 0 && pool[p] is not null && !pool[p].IsAlive) pool[p] = copy; // a destroyed copy's slot is reused
        else pool.Insert(p, copy);
        objectPoolIndex[i] = (p + 1) % pool.Count;
        return copy;
    }

    /// <summary>How many copies every pool holds (the generator's steady state stops this growing).</summary>
    public int TotalPooledCopies()
    {
        int n = 0;
        for (int i = 0; i < objectsPool.Count; i++) n += objectsPool[i].Count;
        return n;
    }

    internal int PoolSize(int localIndex, ObjectType type)
    {
        int i = localIndexToObjectIndex(localIndex, type);
        return i >= 0 && i < objectsPool.Count ? objectsPool[i].Count : 0;
    }

    internal int PoolPosition(int localIndex, ObjectType type) => objectPoolIndex[localIndexToObjectIndex(localIndex, type)];

    internal InfiniteObject PoolCopy(int localIndex, ObjectType type, int position) => objectsPool[localIndexToObjectIndex(localIndex, type)][position];

    /// <summary>Sizes of every platform and scenery template, and the longest scenery.</summary>
    public void getObjectSizes(out Vector3[] platformSizes, out Vector3[] sceneSizes, out float largestSceneLength)
    {
        platformSizes = new Vector3[platforms.Length];
        for (int i = 0; i < platforms.Length; i++)
        {
            PlatformObject p = platforms[i];
            if (p.overrideSize != Vector3.Zero) { platformSizes[i] = p.overrideSize; continue; }
            Vector3 size = TrackBounds.Measure(p.GameObject);
            size.Y = p.slope switch { PlatformSlope.Up => size.Y, PlatformSlope.Down => -size.Y, _ => 0f };
            platformSizes[i] = size;
        }
        sceneSizes = new Vector3[scenes.Length];
        largestSceneLength = 0f;
        for (int i = 0; i < scenes.Length; i++)
        {
            SceneObject s = scenes[i];
            Vector3 size = (s.overrideSize != Vector3.Zero ? s.overrideSize : TrackBounds.Measure(s.GameObject)) + s.centerOffset;
            size.Y = 0f;
            sceneSizes[i] = size;
            if (size.Z > largestSceneLength) largestSceneLength = size.Z;
        }
    }

    public void getObjectStartPositions(out Vector3[] platformStartPosition, out Vector3[] sceneStartPosition)
    {
        platformStartPosition = new Vector3[platforms.Length];
        for (int i = 0; i < platforms.Length; i++) platformStartPosition[i] = platforms[i].getStartPosition();
        sceneStartPosition = new Vector3[scenes.Length];
        for (int i = 0; i < scenes.Length; i++) sceneStartPosition[i] = scenes[i].getStartPosition();
    }

    /// <summary>A copy of the startup layout, or null when there is none (the tutorial does not change the choice).</summary>
    public GameObject? createStartupObjects(bool tutorial) => startupObjects is null ? null : Instantiate(startupObjects);

    /// <summary>The power-up bag: every template once, plus the linked power-up's extra entries.</summary>
    public void SetPowerupFrequency(PowerUpTypes type, int frequency)
    {
        if (frequency < 0) frequency = 0;
        int n = powerUps.Length;
        var bag = new int[n + frequency];
        for (int i = 0; i < n; i++) bag[i] = i;
        int linked = GetPowerUpIndex(type);
        for (int i = n; i < bag.Length; i++) bag[i] = linked;
        powerUpsIndices.collection = bag;
        powerUpsIndices.lastIndex = -1;
    }

    public int GetPowerUpIndex(PowerUpTypes type) => type switch
    {
        PowerUpTypes.DoubleCoin => 1,
        PowerUpTypes.CoinMagnet => 0,
        PowerUpTypes.Invincibility => 3,
        PowerUpTypes.SpeedIncrease => 2,
        PowerUpTypes.JetPack => 4,
        PowerUpTypes.Sleigh => 5,
        _ => 0,
    };

    /// <summary>
    /// The collectible bag without the character caps (every character is unlocked): the local
    /// indices of the templates that are not a cap, however many those are.
    /// </summary>
    public void RemoveCapFromCollectables()
    {
        capsRemoved = true;
        var kept = new List<int>(collectibles.Length);
        for (int i = 0; i < collectibles.Length; i++)
            if (CollectibleKind(i) != PowerUpTypes.Cap) kept.Add(i);
        collectibleIndices.collection = kept.ToArray();
        collectibleIndices.lastIndex = -1;
    }

    /// <summary>What a collectible template carries; the content's pick-up component says, by position until then (Revive, MysteryBox, Cap).</summary>
    private PowerUpTypes CollectibleKind(int localIndex) =>
        CollectibleTypeOf?.Invoke(collectibles[localIndex]) ?? (localIndex < CollectibleCapType.Length ? CollectibleCapType[localIndex] : PowerUpTypes.None);

    /// <summary>Reads a collectible template's power-up type; set by the collectibles when they land.</summary>
    public static Func<InfiniteObject, PowerUpTypes?>? CollectibleTypeOf;

    public void DisableSpecialObstacles()
    {
        if (specialObstacleParent is null) return;
        for (int i = 0; i < specialObstacleParent.ChildCount; i++) InfiniteObject.ActiveRecursively(specialObstacleParent.GetChild(i), false);
    }

    public InfiniteObject? InstantiateObject(int localIndex, ObjectType type)
    {
        InfiniteObject? template = localIndexToInfiniteObject(localIndex, type);
        if (template is null) return null;
        InfiniteObject copy = Instantiate(template);
        copy.setLocalIndex(localIndex);
        return copy;
    }

    public void ResetRoadCurve()
    {
        isRoadCurveGoingOn = false;
        targetCurveNumber = 0;
        reachedExtreme = false;
        counter = 0;
        timetoTriggerCurve = 10;
    }
}
