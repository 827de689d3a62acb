namespace Brakkon.Engine;

/// <summary>
/// Base of everything that lives in the world (objects and components). A destroyed object
/// compares equal to null, so game code can test `obj != null` after a Destroy.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    internal bool _destroyed;

    private int _instanceId;

    protected EngineObject() { _instanceId = NextId(); }

    internal static int NextId() => Interlocked.Increment(ref _nextId);

    public int InstanceId => _instanceId;

    /// <summary>A field-for-field copy with a fresh id (engine types clone this way).</summary>
    internal EngineObject ShallowCopy()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy._instanceId = NextId();
        copy._destroyed = false;
        return copy;
    }

    public abstract string Name { get; set; }

    /// <summary>True until destroyed.</summary>
    public bool IsAlive => !_destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a._destroyed;
        bool bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an object or removes a component after the current frame's updates, or after a delay of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once. Use only outside the frame's iteration (tests, editors, pools being torn down).</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        World.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null || go._destroyed) return;
        go.Transform.Root.GameObject.MoveToPersistentScene();
    }

    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject => Instantiate(original, parent, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
        => Copy(original, parent, worldPositionStays, inactive: false);

    /// <summary>
    /// A copy made and woken (its behaviours' Awake runs now, as far as its objects' own flags reach) but
    /// left switched off: nothing in it is enabled until <see cref="GameObject.SetActive"/>(true). For a
    /// thing made now and shown later, whose OnEnable belongs to its showing.
    /// </summary>
    public static T InstantiateInactive<T>(T original, Transform? parent) where T : EngineObject
        => Copy(original, parent, false, inactive: true);

    /// <summary>
    /// Works out, on a worker thread, how copies of these templates are made (each game component
    /// type's copy plan, and those of the lists and records their fields hold): a pool's first copies
    /// then only copy. The plans depend on the types alone; a type not reached here is worked out at
    /// its first copy, as before.
    /// </summary>
    /// <returns>the work, done when every plan is ready (tests wait on it)</returns>
    public static System.Threading.Tasks.Task PrepareCopies(IEnumerable<GameObject> templates) => ObjectCloner.PreparePlans(templates);

    private static T Copy<T>(T original, Transform? parent, bool worldPositionStays, bool inactive) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        GameObject source = original as GameObject ?? (original as Component)?.GameObject
            ?? throw new ArgumentException($"Cannot instantiate {original.GetType().Name}");
        GameObject clone = ObjectCloner.Clone(source, parent, worldPositionStays, inactive: inactive);
        if (original is GameObject) return (T)(EngineObject)clone;
        // A component was given: hand back the matching component of the clone.
        int index = source.IndexOfComponent((Component)(EngineObject)original);
        return (T)(EngineObject)clone.ComponentAt(index);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        GameObject source = original as GameObject ?? (original as Component)?.GameObject
            ?? throw new ArgumentException($"Cannot instantiate {original.GetType().Name}");
        GameObject clone = ObjectCloner.Clone(source, parent, false, position, rotation);
        if (original is GameObject) return (T)(EngineObject)clone;
        int index = source.IndexOfComponent((Component)(EngineObject)original);
        return (T)(EngineObject)clone.ComponentAt(index);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => World.Current.FindObjectsOfType<T>(includeInactive);
}
