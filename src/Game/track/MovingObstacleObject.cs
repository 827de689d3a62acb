namespace Brakkon;

/// <summary>
/// A vehicle that drives at the hero once he comes near (or from the moment it is laid), stops for
/// good when it runs into another obstacle, and holds still while the game is paused.
/// </summary>
public class MovingObstacleObject : ObstacleObject
{
    public float startMoveSquaredDistance;
    public float forwardSpeed = 8f;
    public bool playSFX = true;
    public SoundEffects soundEffect;
    public float minZDistance = 40f, horizontalSpeed;
    public bool moveTowardsPlayer, lookAtPlayer;
    public Vector3 startPosition1;

    [NonSerialized] public bool moving;
    [NonSerialized] public bool bHasHitAnotherObstacle;
    [NonSerialized] public float lastSquareMagnitude = float.PositiveInfinity;
    [NonSerialized] public float yAngle;
    [NonSerialized] public bool paused;
    private bool _movingBeforePause;
    private Rigidbody? _body;
    private MovingObjectController? _controller;
    private GameManager? _subscribedTo;
    private GameManager.PauseHandler? _onPause;

    protected override void OnCreated()
    {
        base.OnCreated();
        _body = GameObject.GetComponent<Rigidbody>();
        _controller = GameObject.GetComponent<MovingObjectController>();
    }

    protected override void OnFirstActive()
    {
        base.OnFirstActive();
        bHasHitAnotherObstacle = false;
    }

    protected override void OnShown()
    {
        base.OnShown();
        bHasHitAnotherObstacle = false;
        // Each copy listens while it is on the track, recycled ones too.
        SubscribePause();
    }

    public override void orient(InfiniteObject parent, Vector3 position, Quaternion rotation)
    {
        base.orient(parent, position, rotation);
        collideWithPlayer = true;
        moving = startMoveSquaredDistance == 0f;
        paused = false;
        lastSquareMagnitude = float.PositiveInfinity;
        yAngle = QuaternionEx.Yaw(getTransform().Rotation);
        SubscribePause();
    }

    protected override void Update()
    {
        if (paused || (GameManager.instance?._gamePaused ?? false)) return;
        Transform t = getTransform();
        Transform? hero = PlayerController.instance?.Transform ?? InfiniteObjectGenerator.instance?.playerTransform;
        if (moving && Depth(t.Position, hero) > 0f)
        {
            _controller?.PlayRunAnimation();
            t.Position += t.Forward * (Time.DeltaTime * forwardSpeed);
            return;
        }
        if (moving || bHasHitAnotherObstacle || !collideWithPlayer) return;
        if (hero is null) return;
        Vector3 d = t.Position - hero.Position;
        if (Depth(t.Position, hero) - hero.Position.Z <= 0f) return;
        float sq = d.LengthSquared();
        if (sq >= startMoveSquaredDistance) return;
        moving = true;
        if (playSFX && AudioManager.instance is { } audio && (DataManager.instance?.getSFXState() ?? true)) audio.playSoundEffect(soundEffect);
        lastSquareMagnitude = sq;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        HandleTouch(other);
        int layer = other.GameObject.Layer;
        if ((layer == obstacleLayer && obstacleLayer >= 0) || (layer == movingObstacleLayer && movingObstacleLayer >= 0))
        {
            moving = false;
            _movingBeforePause = false;
            bHasHitAnotherObstacle = true;
            if (_body is not null) { _body.IsKinematic = true; _body.UseGravity = false; }
        }
    }

    /// <summary>
    /// Depth along the run in the hero's frame, equal to the world z while the run heads along z:
    /// after a turn the run heads along another axis and the world z says nothing of ahead or behind.
    /// </summary>
    private static float Depth(Vector3 p, Transform? hero) =>
        hero is null ? p.Z : Vector3.Dot(p - hero.Position, hero.Forward) + hero.Position.Z;

    /// <summary>A pause freezes it where it is; the resume gives back exactly the motion it had.</summary>
    private void OnPauseGame(bool isPaused)
    {
        // The copy stays subscribed in its pool (subscribing anew on every laying would allocate); off the track it ignores pauses.
        if (!isActive()) return;
        if (isPaused == paused) return;
        paused = isPaused;
        if (isPaused)
        {
            _movingBeforePause = moving;
            moving = false;
        }
        else moving = _movingBeforePause && !bHasHitAnotherObstacle;
        if (_body is not null) _body.IsKinematic = true;
    }

    private void SubscribePause()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || ReferenceEquals(gm, _subscribedTo)) return;
        UnsubscribePause();
        _onPause ??= OnPauseGame;
        gm.onPauseGame += _onPause;
        _subscribedTo = gm;
    }

    private void UnsubscribePause()
    {
        if (_subscribedTo is not null && _onPause is not null) _subscribedTo.onPauseGame -= _onPause;
        _subscribedTo = null;
    }

    public override void collidableDeactivation()
    {
        base.collidableDeactivation();
        moving = false;
        paused = false;
        if (_body is not null) { _body.IsKinematic = true; _body.UseGravity = false; }
    }

    protected override void OnDestroy() => UnsubscribePause();
}

/// <summary>The vehicle's run animation and alert lights, paused with the game.</summary>
public class MovingObjectController : Behaviour
{
    public Animator? animator;
    public GameObject? effectsParent;
    public List<GameObject> alertEffects = new();
    [NonSerialized] public bool moving;
    private GameManager? _subscribedTo;
    private GameManager.PauseHandler? _onPause;

    protected override void Start() => moving = false;

    protected override void OnEnable()
    {
        // Listens from its first showing for as long as it lives; hidden, it ignores pauses.
        if (GameManager.instance is { } gm && !ReferenceEquals(gm, _subscribedTo))
        {
            Unsubscribe();
            _onPause ??= OnPause;
            gm.onPauseGame += _onPause;
            _subscribedTo = gm;
        }
        effectsParent?.SetActive(false);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribedTo is not null && _onPause is not null) _subscribedTo.onPauseGame -= _onPause;
        _subscribedTo = null;
    }

    public void PlayRunAnimation()
    {
        moving = true;
        animator?.SetBool("Run", true);
        if (effectsParent is { ActiveSelf: false } fx) fx.SetActive(true);
    }

    private void OnPause(bool paused)
    {
        if (!GameObject.ActiveInHierarchy) return;
        if (animator is not null) animator.speed = paused ? 0f : 1f;
        if (effectsParent is { ActiveSelf: true })
            for (int i = 0; i < alertEffects.Count; i++) alertEffects[i]?.SetActive(!paused);
    }
}

/// <summary>Marks the volume in front of a moving obstacle; it has no behaviour.</summary>
public class MovingObstacleTrigger : Behaviour { }

/// <summary>An obstacle that plays its pop-out animation once when the hero comes near, facing it.</summary>
public class PopOutObstacle : Behaviour
{
    public Animation? Mesh;
    public float startMoveSquaredDistance = 900f;
    [NonSerialized] public bool moving;

    protected override void OnEnable() => moving = false;

    protected override void Update()
    {
        if (moving || !(GameManager.instance?.gameActive ?? false)) return;
        Transform? hero = PlayerController.instance?.Transform ?? InfiniteObjectGenerator.instance?.playerTransform;
        if (hero is null) return;
        if (MathF.Abs(Vector3.Dot(Transform.Forward, hero.Forward)) <= 0.99f) return;
        if ((Transform.Position - hero.Position).LengthSquared() >= startMoveSquaredDistance) return;
        Mesh?.Play();
        moving = true;
    }
}
