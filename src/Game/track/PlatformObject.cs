namespace Brakkon;

/// <summary>
/// A piece of ground with its lanes: straight, sloped, curved or a junction. Owns what is laid on
/// it through its deactivation event, so everything goes back to the pools with it.
/// </summary>
public class PlatformObject : InfiniteObject
{
    public delegate void PlatformDeactivationHandler();

    [Serializable]
    public class ObstacleData
    {
        public InfiniteObject? m_obstacle;
        public ObstacleData() { }
        public ObstacleData(InfiniteObject obstacle) { m_obstacle = obstacle; }
    }

    [NonSerialized] public PlatformData platformData = new();
    [NonSerialized] public int platformDataIndex = -1;
    public Transform? obstaclesHolder, coinGroupHolder, spawnableHolder;
    public Vector3 overrideSize;
    public Vector3 centerOffset;
    public bool sectionTransition;
    public List<int> fromSection = new();
    public List<int> toSection = new();
    public bool leftTurn;
    public bool rightTurn;
    public PlatformSlope slope;
    public List<Vector3> controlPoints = new();
    public List<float> curveIndexDistanceMap = new();
    public float curveLength;
    public bool collidableLeftSpawn = true, collidableCenterSpawn = true, collidableRightSpawn = true;
    public int collidablePositions;
    public bool forceDifferentCollidableTypes;
    public List<ObstacleData> m_ObstacledataList = new();
    [NonSerialized] public bool isPlatformObjectsLoadingDone;

    // Handlers in laying order; a list so raising them allocates nothing. Made as large as a piece
    // with a jump's arc of coins needs when the pools fill, so laying one never grows it in play.
    private readonly List<PlatformDeactivationHandler> _deactivationHandlers = new(LaidRoom);
    // What one piece carries at most in play is about 15 (obstacles, coin groups, an arc's coins).
    private const int LaidRoom = 32;
    [NonSerialized] private bool requireLinkedSceneObject;
    [NonSerialized] public int slotPositionsAvailable;
    [NonSerialized] public int collidableSpawnPosition;

    public event PlatformDeactivationHandler onPlatformDeactivation
    {
        add { if (value is not null) _deactivationHandlers.Add(value); }
        remove { if (value is not null) _deactivationHandlers.Remove(value); }
    }

    internal int DeactivationHandlerCount => _deactivationHandlers.Count;

    /// <summary>What is still bound to the piece, in laying order (the run's tally reads the obstacles got past).</summary>
    internal CollidableObject? CollidableAt(int i) => _deactivationHandlers[i].Target as CollidableObject;

    public override void init()
    {
        base.init();
        objectType = ObjectType.Platform;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        requireLinkedSceneObject = false;
        isPlatformObjectsLoadingDone = false;
        collidableSpawnPosition = 0;
        slotPositionsAvailable = (collidableLeftSpawn ? 1 : 0) + (collidableCenterSpawn ? 2 : 0) + (collidableRightSpawn ? 4 : 0);
        // what is laid on the piece becomes its child: room made now, as the pools fill
        Transform.ReserveChildren(LaidRoom);
        // Collidables already on the piece go back under their own parent when they are done.
        var found = new List<InfiniteObject>();
        GameObject.GetComponentsInChildren(false, found);
        foreach (InfiniteObject io in found)
            if (io != this && io.objectType >= ObjectType.Obstacle && io.GameObject.ActiveSelf) io.setStartParent(io.Transform.Parent);
    }

    // A platform's own show handler does nothing (the base's is not run either).
    [KeptByDesign("a platform has no show handler of its own")]
    protected override void OnShown() { }

    public override void orient(Vector3 position, Quaternion rotation)
    {
        base.orient(position, rotation);
        collidableSpawnPosition = 0;
    }

    /// <summary>Runs every handler once, in laying order, then drops them all.</summary>
    public void ClearAllCollidables()
    {
        if (_deactivationHandlers.Count == 0) return;
        // Handlers unsubscribe themselves while they run: walk by index over what was there.
        int n = _deactivationHandlers.Count;
        for (int i = 0; i < n && i < _deactivationHandlers.Count; i++)
        {
            PlatformDeactivationHandler h = _deactivationHandlers[i];
            try { h(); }
            catch (Exception e) { Debug.LogError("Platform " + Name + ": a collidable failed to clear: " + e.Message); }
            // A handler that removed itself shifted the list down by one.
            if (i < _deactivationHandlers.Count && !ReferenceEquals(_deactivationHandlers[i], h)) i--;
        }
        _deactivationHandlers.Clear();
    }

    public override void deactivate()
    {
        ClearAllCollidables();
        base.deactivate();
    }

    public void enableLinkedSceneObjectRequired() => requireLinkedSceneObject = true;
    public bool linkedSceneObjectRequired() => requireLinkedSceneObject;

    public int getSlotsAvailable() => slotPositionsAvailable & ~collidableSpawnPosition;

    public bool canSpawnCollidable() => getSlotsAvailable() != 0;

    public bool canSpawnCollidable(int slot) => (getSlotsAvailable() & slot) != 0;

    public void collidableSpawned(int slot) => collidableSpawnPosition |= slot;

    /// <summary>The platform's size along and across the run: the override when set, else the template's measured size.</summary>
    internal bool IsTurn => leftTurn || rightTurn;

    /// <summary>
    /// The way a hero who cannot choose is sent at this junction: the only way a one-way junction
    /// turns, a coin toss at a fork (drawn only there, so seeded runs are not shifted).
    /// </summary>
    internal bool PickTurnRight() => rightTurn && (!leftTurn || Random.Value <= 0.5f);
}
