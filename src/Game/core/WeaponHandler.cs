using System.Collections;

namespace Brakkon;

/// <summary>
/// The hero's throwing weapon: a small pool of throwables made once, handed out in pool order by
/// every tap of the run (the touch input calls <see cref="ThrowObject"/> while the run director
/// holds a weapon).
/// </summary>
public class WeaponHandler : Behaviour
{
    public static WeaponHandler? instance;

    public int _NoOfThrowableObjects = 3;
    /// <summary>What the pool is made of.</summary>
    public GameObject? throwableTemplate;

    [NonSerialized] public Transform? _parent;
    [NonSerialized] public List<ThrowableObject> _PoolObjects = new();
    [NonSerialized] public int m_currentweaponIndex;

    protected override void Start()
    {
        instance = this;
        _PoolObjects = new List<ThrowableObject>();
        _parent = Transform;
        Transform.Position = Vector3.Zero;
        m_currentweaponIndex = 0;
        if (throwableTemplate is null) return;
        for (int i = 0; i < _NoOfThrowableObjects; i++)
        {
            GameObject copy = Instantiate(throwableTemplate, _parent);
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalPosition = Vector3.Zero;
            if (copy.GetComponent<ThrowableObject>() is not { } t)
            {
                Debug.LogError("WeaponHandler: the throwable template has no ThrowableObject");
                continue;
            }
            t.PrepareReturn();
            _PoolObjects.Add(t);
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _PoolObjects.Count; i++)
            if (_PoolObjects[i].IsAlive) Destroy(_PoolObjects[i].GameObject);
        _PoolObjects.Clear();
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>The main scene's weapon: three spinning golden discs.</summary>
    public static WeaponHandler Lay()
    {
        WeaponLayers.Define();
        GameObject disc = GameObject.CreateAsset("Throwable");
        disc.Layer = WeaponLayers.Weapon;
        disc.SetActive(false);
        var volume = disc.AddComponent<SphereCollider>();
        volume.Radius = 0.4f;
        volume.IsTrigger = true;
        Rigidbody body = disc.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        disc.AddComponent<ThrowableObject>();
        GameObject look = GameObject.CreateAsset("Disc");
        look.Transform.SetParent(disc.Transform, false);
        // tipped towards the camera behind the hero, so the spinning ring reads as a ring
        look.Transform.LocalRotation = QuaternionEx.Euler(-40f, 0f, 0f);
        look.AddComponent<ModelParts>()
            .Add(PartShape.Torus, new Vector3(0.8f, 0.12f, 0.8f), Vector3.Zero, new Color(1f, 0.8f, 0.25f))
            .Add(PartShape.Cylinder, new Vector3(0.36f, 0.08f, 0.36f), Vector3.Zero, new Color(0.85f, 0.3f, 0.2f))
            .Add(PartShape.Box, new Vector3(0.9f, 0.05f, 0.1f), Vector3.Zero, new Color(1f, 0.8f, 0.25f));
        look.AddComponent<LookSpin>().degreesPerSecond = new Vector3(0f, 900f, 0f);

        var go = new GameObject("WeaponHandler");
        go.SetActive(false);
        WeaponHandler handler = go.AddComponent<WeaponHandler>();
        handler.throwableTemplate = disc;
        go.SetActive(true);
        return handler;
    }

    /// <summary>Throws the next entry of the pool; after the last one the first comes again.</summary>
    public void ThrowObject()
    {
        // A hidden handler has emptied its pool: a tap then throws nothing.
        if (_PoolObjects.Count == 0) return;
        if (m_currentweaponIndex >= _PoolObjects.Count) m_currentweaponIndex = 0;
        _PoolObjects[m_currentweaponIndex].WeaponState = ThrowableObject.eWeaponState.Active;
        m_currentweaponIndex = (m_currentweaponIndex + 1) % _PoolObjects.Count;
    }
}

/// <summary>
/// One pooled throwable: launched from the hero at its own height, it flies along his heading
/// and comes back to the pool after a while or on touching a breakable obstacle (which it
/// leaves as it is).
/// </summary>
public class ThrowableObject : Behaviour
{
    public enum eWeaponState { StandBy = 0, Active = 1 }

    /// <summary>Speed in units per second.</summary>
    public float thrust = 32f;
    /// <summary>Height above the hero's feet at which it is launched.</summary>
    public float WeaponHeight = 1.1f;
    public float _resetTime = 2f;

    [NonSerialized] public eWeaponState m_currentState;
    [NonSerialized] public Transform? _playerTransform;

    public eWeaponState WeaponState
    {
        get => m_currentState;
        set
        {
            m_currentState = value;
            if (value == eWeaponState.Active)
            {
                _playerTransform = PlayerController.instance?.Transform ?? _playerTransform;
                GameObject.SetActive(true);
                if (_playerTransform is null) return;
                Transform? space = Transform.Parent;
                Vector3 hero = _playerTransform.Position;
                Vector3 local = space is null ? hero : space.InverseTransformPoint(hero);
                // above the hero's feet: on a raised stretch of road a fixed height would fly under everything
                Transform.LocalPosition = new Vector3(local.X, local.Y + WeaponHeight, local.Z);
            }
            else if (GameObject.ActiveSelf)
            {
                Transform.LocalPosition = Vector3.Zero;
                Transform.LocalRotation = Quaternion.Identity;
                GameObject.SetActive(false);
            }
        }
    }

    /// <summary>Its return to stand-by made ahead (the pool is filled while loading), so a first throw allocates nothing either.</summary>
    internal void PrepareReturn() => _ = Returns;

    protected override void OnEnable() => Returns.Start();

    // Back to stand-by after the reset time: one kept routine run again at each throw, so a throw allocates nothing.
    private RoutineRuns<ReturnAfterReset>? _returns;
    private RoutineRuns<ReturnAfterReset> Returns => _returns ??= new RoutineRuns<ReturnAfterReset>(this, () => new ReturnAfterReset(this));

    // The time counts only unpaused play, as the disc's flight does: a disc held by a long pause
    // flies on after it instead of having gone back to the pool meanwhile.
    private sealed class ReturnAfterReset(ThrowableObject thrown) : StepRoutine
    {
        private float _played;

        protected override int Step(int step)
        {
            if (step == 0) _played = 0f;
            else if (GameManager.instance is not { _gamePaused: true }) _played += Time.DeltaTime;
            if (_played < thrown._resetTime)
            {
                WaitFrame();
                return 1;
            }
            thrown.WeaponState = eWeaponState.StandBy;
            return End;
        }
    }

    protected override void Update()
    {
        if (m_currentState != eWeaponState.Active || _playerTransform is null) return;
        // a paused run holds every mover where it is
        if (GameManager.instance is { _gamePaused: true }) return;
        Transform.Position += _playerTransform.Forward * (thrust * Time.DeltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.GetComponent<ObstacleObject>() is { isDestructible: true })
            WeaponState = eWeaponState.StandBy;
    }
}

/// <summary>The layer the hero's throwables and projectiles fly on: they meet obstacles and nothing else.</summary>
public static class WeaponLayers
{
    public const int Weapon = 18;
    public const string Name = "Weapon";

    public static void Define()
    {
        TrackLayers.Define();
        if (LayerMask.LayerToName(Weapon).Length == 0) LayerMask.Define(Weapon, Name);
        for (int l = 0; l < 32; l++)
            Physics.IgnoreLayerCollision(Weapon, l, l != TrackLayers.Obstacle && l != TrackLayers.MovingObstacle);
    }
}
