namespace Brakkon;

/// <summary>
/// Base of every piece of the track: knows its kind and template, where its template stood, the
/// next newer piece of its run (its track parent), and how to be laid and returned to its pool.
/// </summary>
public class InfiniteObject : Behaviour
{
    public List<int> sections = new();
    public ObjectType objectType;
    /// <summary>Renderers and colliders are switched instead of the hierarchy; kept for templates that ask, the track's own do not.</summary>
    public bool optimizeDeactivation;
    /// <summary>Copies the pool makes when the track loads, so a run does not stop to make them (0: made as needed).</summary>
    public int poolWarmCopies;

    [NonSerialized] public SectionList sectionList = new(null);
    [NonSerialized] public Vector3 startPosition;
    [NonSerialized] public Quaternion startRotation = Quaternion.Identity;
    [NonSerialized] public Transform? startParent;
    [NonSerialized] public int localIndex;
    [NonSerialized] public InfiniteObject? infiniteObjectParent;
    [NonSerialized] public bool destroyOnDeactivation;
    [NonSerialized] private readonly List<Collider> childColliders = new();
    private GameObject? thisGameObject;
    private Transform? thisTransform;

    protected override void Awake() => OnCreated();

    /// <summary>When the piece is made: caches, records where it stands.</summary>
    protected virtual void OnCreated()
    {
        thisGameObject = GameObject;
        thisTransform = Transform;
        if (optimizeDeactivation) GameObject.GetComponentsInChildren(true, childColliders);
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        destroyOnDeactivation = false;
    }

    protected override void OnEnable() => OnShown();

    /// <summary>Each time the piece is shown.</summary>
    protected virtual void OnShown() { }

    /// <summary>Run once for every template when the pools are set up.</summary>
    public virtual void init()
    {
        sectionList = new SectionList(sections);
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
    }

    public ObjectType getObjectType() => objectType;
    public GameObject getGameObject() => thisGameObject ??= GameObject;
    public Transform getTransform() => thisTransform ??= Transform;
    public void setLocalIndex(int index) => localIndex = index;
    public int getLocalIndex() => localIndex;
    public Vector3 getStartPosition() => startPosition;
    public void setStartParent(Transform? parent) => startParent = parent;
    public InfiniteObject? getInfiniteObjectParent() => infiniteObjectParent;
    public void enableDestroyOnDeactivation() => destroyOnDeactivation = true;

    public virtual void setParent(Transform? parent)
    {
        try
        {
            getTransform().SetParent(parent, true);
            startParent = parent;
        }
        catch (Exception e)
        {
            Debug.LogError("setParent:" + Name + " " + e.Message);
        }
    }

    /// <summary>Links the piece below the next newer piece of its run, keeping its world placement.</summary>
    public void setInfiniteObjectParent(InfiniteObject parent)
    {
        if (parent is null)
        {
            Debug.LogError("setInfiniteObjectParent: no parent for " + Name);
            return;
        }
        infiniteObjectParent = parent;
        getTransform().SetParent(parent.getTransform(), true);
    }

    /// <summary>Lays a piece on its own: the template's start offset turned by the rotation's yaw.</summary>
    public virtual void orient(Vector3 position, Quaternion rotation)
    {
        Transform t = getTransform();
        t.Position = OrientedPosition(position, rotation, out Quaternion worldRotation);
        t.Rotation = worldRotation;
    }

    /// <summary>Lays a piece on a platform: the same target, kept in the platform's space.</summary>
    public virtual void orient(InfiniteObject parent, Vector3 position, Quaternion rotation)
    {
        Transform t = getTransform();
        t.SetParent(parent.getTransform(), true);
        Vector3 world = OrientedPosition(position, rotation, out Quaternion worldRotation);
        t.LocalPosition = parent.getTransform().InverseTransformPoint(world);
        t.Rotation = worldRotation;
    }

    private Vector3 OrientedPosition(Vector3 position, Quaternion rotation, out Quaternion worldRotation)
    {
        float yaw = QuaternionEx.Yaw(rotation);
        float r = yaw * 0.0174532924f;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        Vector3 s = startPosition;
        worldRotation = Quaternion.Normalize(QuaternionEx.FromYaw(yaw) * startRotation);
        return position + new Vector3(s.X * cos + s.Z * sin, s.Y, s.Z * cos - s.X * sin);
    }

    public virtual void activate()
    {
        if (optimizeDeactivation)
        {
            for (int i = 0; i < childColliders.Count; i++) childColliders[i].Enabled = true;
            Enabled = true;
            if (!getGameObject().ActiveSelf) ActiveRecursively(getTransform(), true);
            return;
        }
        ActiveRecursively(getTransform(), true);
    }

    public virtual void deactivate()
    {
        if (destroyOnDeactivation)
        {
            Destroy(getGameObject());
            return;
        }
        if (startParent is null) Debug.Log(Name + "startParent");
        else getTransform().SetParent(startParent, true);
        infiniteObjectParent = null;
        if (optimizeDeactivation)
        {
            for (int i = 0; i < childColliders.Count; i++) childColliders[i].Enabled = false;
            Enabled = false;
            return;
        }
        ActiveRecursively(getTransform(), false);
    }

    /// <summary>Whether the piece is in use; the pools hand out only pieces that are not.</summary>
    public bool isActive() => optimizeDeactivation ? Enabled : getGameObject().ActiveSelf;

    public virtual bool canSpawnInSection(int section) => sectionList.count() == 0 || sectionList.containsSection(section);

    /// <summary>Shows or hides an object with its whole hierarchy, deepest children first and the object itself last.</summary>
    public static void ActiveRecursively(Transform? obj, bool active)
    {
        if (obj is null || !obj.IsAlive) return;
        for (int i = 0; i < obj.ChildCount; i++) ActiveRecursively(obj.GetChild(i), active);
        obj.GameObject.SetActive(active);
    }

    public static Vector3 CalculateBezierPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return u * u * p0 + 2f * t * u * p1 + t * t * p2;
    }
}
