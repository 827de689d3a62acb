/*
 * A request to ProjectileManager.fire starts the doFire coroutine, which waits out the delay,
 * takes a ProjectileObject from the pool and launches it with the hero's position and heading at
 * that moment. From then on the shot moves itself in Update until range or a collision leads to
 * deactivate, which hides it so that the pool can hand it out again. The active state of its game
 * object is the only mark of a shot being in use. Manager and shot hold separate pause
 * subscriptions, one covering the delay and the other the flight.
 */
using System.Collections;

namespace Brakkon;

/// <summary>
/// The hero's shots: one at a time after a reload, fired a short delay after the request (the
/// delay survives a pause), from a pool that grows only while shots overlap.
/// </summary>
public class ProjectileManager : Behaviour
{
    public GameObject? projectileTemplate;
    /// <summary>Where a shot starts, in the hero's frame.</summary>
    public Vector3 spawnPositionOffset = new(0f, 1.1f, 0.8f);
    /// <summary>
    /// Keep reloadTime longer than fireDelay: fireData and _waiting describe a single pending shot,
    /// so a second request must not pass before the first has launched.
    /// </summary>
    public float reloadTime = 0.6f, fireDelay = 0.1f;

    [NonSerialized] public float fireTime;
    [NonSerialized] public Transform? playerTransform;
    [NonSerialized] public List<ProjectileObject> pool = new();
    [NonSerialized] public int poolIndex;
    [NonSerialized] public CoroutineData fireData = new();

    /// <summary>
    /// Stays true through a pause, which is how gamePaused knows on resume that a stopped doFire
    /// has to be started again.
    /// </summary>
    private bool _waiting;

    protected override void Awake()
    {
        playerTransform = Transform;
        // the first shot may go at once
        fireTime = -reloadTime;
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// The reload counts from the accepted request, not from the launch: with 0.6, a request at
    /// 10.0 blocks others up to and including 10.6.
    /// </summary>
    public bool canFire() => fireTime + reloadTime < Time.GameTime;

    public void fire()
    {
        if (!canFire()) return;
        fireTime = Time.GameTime;
        Subscribe();
        fireData.duration = fireDelay;
        StartCoroutine("doFire");
    }

    public void reset() => fireData.duration = 0f;

    public void transitionHeight(float amount)
    {
        // Idle shots are skipped because fire gives them a new position anyway.
        for (int i = 0; i < pool.Count; i++)
            if (pool[i].isActive()) pool[i].transitionHeight(amount);
    }

    private IEnumerator doFire()
    {
        _waiting = true;
        fireData.startTime = Time.GameTime;
        yield return new WaitForSeconds(fireData.duration);
        _waiting = false;
        Transform hero = playerTransform ?? Transform;
        ProjectileObject? shot = projectileFromPool();
        if (shot is not null)
        {
            // The template's own tilt is kept and only the hero's yaw is added; the course comes
            // from hero.Forward, so the tilt affects the look alone.
            Vector3 euler = projectileTemplate?.Transform.EulerAngles ?? Vector3.Zero;
            euler.Y += hero.EulerAngles.Y;
            Vector3 at = hero.Position + Vector3.Transform(spawnPositionOffset, hero.Rotation);
            shot.fire(at, QuaternionEx.Euler(euler), hero.Forward);
        }
        Unsubscribe();
    }

    private void gamePaused(bool paused)
    {
        if (!_waiting) return;
        if (paused)
        {
            // The restarted doFire runs from its top with the new duration and sets startTime
            // afresh, so a second pause is measured from the resume.
            StopCoroutine("doFire");
            fireData.calcuateNewDuration();
        }
        else StartCoroutine("doFire");
    }

    public ProjectileObject? projectileFromPool()
    {
        ProjectileObject? shot = null;
        // Only the shot at poolIndex is tried, as the ring keeps the one fired longest ago there.
        if (pool.Count > 0 && poolIndex < pool.Count && !pool[poolIndex].isActive()) shot = pool[poolIndex];
        else if (projectileTemplate is not null)
        {
            GameObject copy = Instantiate(projectileTemplate);
            shot = copy.GetComponent<ProjectileObject>();
            if (shot is null)
            {
                Debug.LogError("ProjectileManager: the projectile template has no ProjectileObject");
                Destroy(copy);
                return null;
            }
            shot.init();
            shot.setStartParent(playerTransform ?? Transform);
            // Inserting at poolIndex pushes the oldest shot one place on, and the step below then
            // points at it. With one busy shot at 0, the new one takes 0, the busy one moves to 1
            // and poolIndex becomes 1.
            pool.Insert(Math.Min(poolIndex, pool.Count), shot);
        }
        if (pool.Count > 0) poolIndex = (poolIndex + 1) % pool.Count;
        return shot;
    }

    private PauseSubscription? _pause;
    private void Subscribe() => (_pause ??= new PauseSubscription(gamePaused)).Subscribe();
    private void Unsubscribe() => _pause?.Unsubscribe();
}

/// <summary>
/// One of the hero's shots: flies straight for its range, breaks a breakable obstacle it meets and
/// stops at anything else it meets; stands still while the run is paused.
/// </summary>
public class ProjectileObject : Behaviour
{
    public float speed = 40f, destroyDistance = 60f;

    [NonSerialized] public Transform? startParent;
    [NonSerialized] public float distanceTravelled;
    [NonSerialized] public Vector3 forwardDirection = Vector3.UnitZ;
    [NonSerialized] public int playerLayer = -1;

    public void init()
    {
        playerLayer = LayerMask.NameToLayer("Player");
        GameObject.SetActive(false);
    }

    public void setStartParent(Transform parent) => startParent = parent;

    public bool isActive() => GameObject.ActiveSelf;

    public void fire(Vector3 position, Quaternion rotation, Vector3 forward)
    {
        distanceTravelled = 0f;
        forwardDirection = forward;
        // Detached first, so the hero's later movement does not carry the shot along.
        Transform.SetParent(null, true);
        Transform.Position = position;
        Transform.Rotation = rotation;
        // A pause may have left the component disabled, and Update would not run on reuse.
        Enabled = true;
        GameObject.SetActive(true);
        Subscribe();
    }

    public void transitionHeight(float amount)
    {
        Vector3 p = Transform.Position;
        p.Y -= amount;
        Transform.Position = p;
    }

    protected override void Update()
    {
        float step = speed * Time.DeltaTime;
        Transform.Position += forwardDirection * step;
        distanceTravelled += step;
        // At speed 40 and range 60 a shot lasts about 1.5 seconds.
        if (distanceTravelled > destroyDistance) deactivate();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        GameObject o = other.GameObject;
        // A layer of -1 means the name was not found; no collider is then taken for the player.
        if (o.Layer == playerLayer && playerLayer >= 0) return;
        if (o.GetComponent<TutorialTrigger>() is not null) return;
        if (o.GetComponent<ObstacleObject>() is { isDestructible: true } obstacle) obstacle.obstacleAttacked();
        deactivate();
    }

    public void deactivate()
    {
        // The parent may have been destroyed during the flight; the shot then stays without one.
        if (startParent is not null && startParent.IsAlive) Transform.SetParent(startParent, true);
        GameObject.SetActive(false);
        Unsubscribe();
    }

    private void gamePaused(bool paused) => Enabled = !paused;

    private PauseSubscription? _pause;
    private void Subscribe() => (_pause ??= new PauseSubscription(gamePaused)).Subscribe();
    private void Unsubscribe() => _pause?.Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();
}
