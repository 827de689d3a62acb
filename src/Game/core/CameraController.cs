/*
 * Moves the run camera in LateUpdate, after the hero has moved: it picks a follow state and a
 * height level, eases position and rotation towards the hero, then lays any shake on top.
 * SetReferences finds the player, and LateUpdate calls it again whenever the reference is missing.
 * startGame hooks gamePaused to the game's pause event, which switches this behaviour on and off,
 * and gameOver unhooks it. Awake records the opening position and rotation that reset puts back.
 */
namespace Brakkon;

/// <summary>
/// One framing of the run. The position offset is sideways, up and forward in the hero's frame, so
/// a negative Z lies behind him. The look offset is used when lookAtPlayer is set, the rotation
/// offset when it is not.
/// </summary>
[Serializable]
public class CameraMode
{
    public string name = "";
    public CameraController.CameraStates defaultCameraType = CameraController.CameraStates.LevelBasedFollower;
    public Vector3 positionOffset, rotationOffset, lookAtOffset;
    public bool lookAtPlayer;
}

/// <summary>
/// targetHeight is a world height, not one above the hero. LateUpdate reads the ground entry's up
/// trigger and the truck entry's down trigger.
/// </summary>
[Serializable]
public class CameraLevel
{
    public string name = "";
    public float triggerUpHeight, triggerDownHeight, targetHeight;
}

/// <summary>
/// The run camera: after each frame it follows the hero sideways and forward, and vertically at
/// fixed heights for the ground and vehicle tops, or at an offset above him while he flies. It
/// shakes on heavy hits and switches to the special camera in a boss fight.
/// </summary>
public class CameraController : Behaviour
{
    /// <summary>
    /// Narrative and Static have no case of their own in LateUpdate, which then leaves the follow
    /// step out.
    /// </summary>
    public enum CameraStates { Narrative = 0, LevelBasedFollower = 1, OffsetBasedFollower = 2, Static = 3 }
    /// <summary>
    /// The numbers index the levels array, so the order here and there must stay the same.
    /// </summary>
    public enum CameraLevelTypes { Ground = 0, Truck = 1, Rocket = 2 }

    /// <summary>
    /// At 0.02 seconds a frame the regular speed closes a tenth of the gap each frame, while 100
    /// gives 2, is clamped to 1 and locks the camera to a flying hero.
    /// </summary>
    public const float ROCKET_FOLLOW_SPEED = 100f, REGULAR_FOLLOW_SPEED = 5f, FALLING_TRANSITION_HEIGHT = 2f;

    public static CameraController? instance;

    public CameraMode[] cameraModes = { new() { name = "Run", positionOffset = new Vector3(0f, 3.2f, -5.6f), lookAtOffset = new Vector3(0f, 1.1f, 4f), lookAtPlayer = true } };
    public CameraLevel[] levels =
    {
        new() { name = "Ground", triggerUpHeight = 0.5f, triggerDownHeight = 0f, targetHeight = 2.4f },
        new() { name = "Truck", triggerUpHeight = 3f, triggerDownHeight = 1.2f, targetHeight = 4.2f },
        new() { name = "Rocket", triggerUpHeight = 30f, triggerDownHeight = 10f, targetHeight = 24f },
    };
    /// <summary>
    /// LateUpdate overwrites this in both following states, so a value set from outside does not
    /// last while the camera follows.
    /// </summary>
    public float moveSpeed = 20f;
    public float rotationSpeed = 6f;
    public float defaultCameraHeight = 2.647684f;
    public Vector3 inGamePosition = new(0f, 2.4f, 4.9f), inGameRotation = new(14f, 0f, 0f);
    public float shakeDuration = 0.4f, shakeIntensity = 2.5f;
    public Camera? defaultCamera, specialCamera;
    public GameObject? galaxy;

    private int _activeMode;
    private CameraStates _activeState = CameraStates.OffsetBasedFollower;
    private CameraLevelTypes _activeLevel = CameraLevelTypes.Ground;
    [NonSerialized] public int lastMode;
    [NonSerialized] public CameraStates lastState;
    [NonSerialized] public CameraLevelTypes lastLevel;
    [NonSerialized] public bool isShaking, gameActive;
    [NonSerialized] public Vector3 targetPosition, relativeTargetPosition, startPosition;
    [NonSerialized] public Quaternion targetRotation = Quaternion.Identity, startRotation = Quaternion.Identity;
    [NonSerialized] public float shakeStartTime, shakeDelta, currentShakeIntensity, pauseTime;
    [NonSerialized] public float verticalOffset, verticalOffsetTarget;
    private Animator? _specialAnimator;
    private PlayerController? _player;
    private Transform? _playerTransform;
    private bool _subscribed;

    /// <summary>
    /// These setters remember the value they replace. Assigning the current value again would make
    /// the last one equal to it, which is why SetState checks for a change first.
    /// </summary>
    public int ActiveMode { get => _activeMode; set { lastMode = _activeMode; _activeMode = value; } }
    public CameraStates ActiveState { get => _activeState; set { lastState = _activeState; _activeState = value; } }
    public CameraLevelTypes ActiveLevel { get => _activeLevel; set { lastLevel = _activeLevel; _activeLevel = value; } }

    protected override void Awake()
    {
        instance = this;
        _specialAnimator = specialCamera?.Transform.Parent?.GameObject.GetComponent<Animator>();
        // Taken before anything moves the camera here, since reset returns to exactly this
        // position and rotation.
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        relativeTargetPosition = new Vector3(0f, defaultCameraHeight, 0f);
        ActiveState = CameraStates.OffsetBasedFollower;
    }

    protected override void OnDestroy() { Unsubscribe(); if (instance == this) instance = null; }

    public void SetReferences()
    {
        _player = PlayerController.instance;
        _playerTransform = _player?.Transform;
        targetPosition = inGamePosition;
        targetRotation = QuaternionEx.Euler(inGameRotation);
    }

    public void startGame(bool fromRestart)
    {
        gameActive = true;
        // The flag keeps a restart from adding the handler twice, which would shift a shake's
        // start time twice on resuming.
        if (!_subscribed && GameManager.instance is { } gm) { gm.onPauseGame += gamePaused; _subscribed = true; }
        isShaking = false;
    }

    public void gameOver(int gameOverType)
    {
        gameActive = false;
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        // The flag is cleared even when the GameManager is already gone, so the next startGame can
        // subscribe to a new one.
        if (_subscribed && GameManager.instance is { } gm) gm.onPauseGame -= gamePaused;
        _subscribed = false;
    }

    public void reset()
    {
        SwitchMagicCamera(false);
        relativeTargetPosition.Y = defaultCameraHeight;
        Transform.Position = startPosition;
        Transform.Rotation = startRotation;
        // A pause may have left this behaviour disabled, and LateUpdate would then not run in the
        // next game.
        Enabled = true;
    }

    public void SetCamPositionForPeep() => Transform.Position = new Vector3(0.15f, -0.08f, 8.75f);

    public void SetState(CameraStates state) { if (state != _activeState) ActiveState = state; }

    public void shake()
    {
        // A second hit does not restart a running shake. The zero checks also keep the division
        // below from dividing by zero.
        if (isShaking || shakeIntensity == 0f || shakeDuration == 0f) return;
        isShaking = true;
        currentShakeIntensity = shakeIntensity;
        shakeStartTime = Time.GameTime;
        // Strength lost per second: 2.5 over 0.4 seconds gives 6.25, so the shake fades out just
        // as its time ends.
        shakeDelta = shakeIntensity / shakeDuration;
    }

    public void SwitchMagicCamera(bool toggle)
    {
        // The two cameras are switched as a pair, each only if it is set, and the galaxy object
        // follows the special one.
        if (defaultCamera is not null) defaultCamera.Enabled = !toggle;
        if (specialCamera is not null) specialCamera.Enabled = toggle;
        galaxy?.SetActive(toggle);
    }

    public void PlayPanjaZoom() => _specialAnimator?.SetTrigger("PanjaAttack");

    /// <summary>Whether the boss fight's view is in its finishing zoom (in on the blow, held, back out).</summary>
    public bool FinishingZoomPlaying => specialCamera is { Enabled: true } && _specialAnimator is { } a && a.GetCurrentAnimatorStateInfo(0).ShortNameHash == FinishingZoomState;

    // asked every frame of a boss fight: the state's name is hashed once
    private static readonly int FinishingZoomState = Animator.StringToHash("PanjaAttack");

    public bool isInGameTransform() => targetPosition == inGamePosition && QuaternionEx.ToEuler(targetRotation) == inGameRotation;

    public void gamePaused(bool paused)
    {
        if (paused)
        {
            pauseTime = Time.GameTime;
            _specialAnimator?.SetFloat("Speed", 0f);
        }
        else
        {
            _specialAnimator?.SetFloat("Speed", 1f);
            // Shifts the start by the length of the pause. A shake begun at 10.0 and paused from
            // 10.1 to 15.1 then counts from 15.0, with 0.1 seconds used.
            if (isShaking) shakeStartTime += Time.GameTime - pauseTime;
        }
        Enabled = !paused;
    }

    public void EnableFollowCam(bool activate) { if (defaultCamera is not null) defaultCamera.Enabled = activate; }

    public void AdjustVerticalOffset(float amount, bool skipframe)
    {
        // With skipframe the amount replaces the target as given; otherwise it is added and the
        // sum is held at zero or above, so 1 with -3 gives 0.
        verticalOffsetTarget = skipframe ? amount : MathF.Max(0f, verticalOffsetTarget + amount);
        UpdateVerticalOffset();
    }

    public void UpdateVerticalOffset() => verticalOffset = verticalOffsetTarget;

    /// <summary>The track stepped down: the camera keeps its height above the hero.</summary>
    public void transitionHeight(float amount)
    {
        // A positive amount lowers the camera. It moves at once, because leaving it to the easing
        // in LateUpdate would show the step as a drift over several frames.
        Vector3 p = Transform.Position;
        p.Y -= amount;
        Transform.Position = p;
    }

    protected override void LateUpdate()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || !gm.shouldPlayerRun) return;
        if (_playerTransform is null || _player is null) { SetReferences(); if (_playerTransform is null) return; }
        // A destroyed hero is forgotten here, and the next frame looks up the current one through
        // SetReferences.
        if (_player!.GameObject is null || !_player.IsAlive) { _player = null; _playerTransform = null; return; }
        // An index out of range uses the nearest mode, but the array needs at least one entry.
        CameraMode m = cameraModes[Math.Clamp(_activeMode, 0, cameraModes.Length - 1)];
        float dt = Time.DeltaTime;
        Vector3 hero = _playerTransform.Position;
        PowerUpTypes active = PowerUpManager.instance?.activePowerUp ?? PowerUpTypes.None;

        if (m.defaultCameraType == CameraStates.LevelBasedFollower)
        {
            // After a flight the camera stays with the offset state until the hero is below 2, so
            // it does not drop to a fixed height while he is still falling.
            if (active is PowerUpTypes.JetPack or PowerUpTypes.Matki or PowerUpTypes.Sleigh) SetState(CameraStates.OffsetBasedFollower);
            else if (hero.Y < FALLING_TRANSITION_HEIGHT) SetState(CameraStates.LevelBasedFollower);
        }
        else SetState(CameraStates.OffsetBasedFollower);

        float ph = _player.GetPlatformHeight();
        bool slope = _player.abovePlatform(false);
        if (_activeLevel == CameraLevelTypes.Truck)
        {
            // Going down asks for more than going up: a low platform, the hero under 1.2 and no
            // slope. A jump off a truck therefore keeps the high view until he is nearly on the
            // ground.
            if (ph < levels[0].triggerUpHeight && hero.Y < levels[1].triggerDownHeight && !slope) ActiveLevel = CameraLevelTypes.Ground;
        }
        else if (_activeLevel == CameraLevelTypes.Ground)
        {
            if (ph > levels[0].triggerUpHeight || slope) ActiveLevel = CameraLevelTypes.Truck;
        }

        // Follow in the hero's own frame, so the camera stays behind him after a turn; on a bend the
        // frame of the road's own run, so the view does not swing off the road with the bend's bow.
        Vector3 right = _playerTransform.Right, fwd = _playerTransform.Forward;
        if (_player.platformObject is { } bend && TrackKit.IsBent(bend) && !bend.leftTurn && !bend.rightTurn)
        {
            Vector3 along = bend.getTransform().Forward;
            along.Y = 0f;
            // A direction with almost no horizontal part cannot be normalised, so the hero's own
            // frame is kept in that case.
            if (along.LengthSquared() > 1e-8f)
            {
                fwd = Vector3.Normalize(along);
                // A quarter turn about the vertical: forward (0, 0, 1) gives right (1, 0, 0).
                right = new Vector3(fwd.Z, 0f, -fwd.X);
            }
        }
        Vector3 target = Transform.Position;
        bool follow = true;
        switch (_activeState)
        {
            case CameraStates.LevelBasedFollower:
                moveSpeed = REGULAR_FOLLOW_SPEED;
                target = hero + right * m.positionOffset.X;
                // The height comes from the level and not from the hero, so an ordinary jump does
                // not bob the view.
                target.Y = levels[(int)_activeLevel].targetHeight;
                break;
            case CameraStates.OffsetBasedFollower:
                moveSpeed = active switch
                {
                    PowerUpTypes.JetPack or PowerUpTypes.Matki or PowerUpTypes.Sleigh => ROCKET_FOLLOW_SPEED,
                    _ => REGULAR_FOLLOW_SPEED,
                };
                target = hero + right * m.positionOffset.X;
                // Here the height follows the hero, 3.2 above him in the default mode. The sleigh
                // adds 1 here and 2 to the distance behind him below, making 4.2 up and 7.6 back.
                target.Y = hero.Y + m.positionOffset.Y + (active == PowerUpTypes.Sleigh ? 1f : 0f);
                break;
            default:
                follow = false;
                break;
        }
        if (follow)
        {
            float back = m.positionOffset.Z - (active == PowerUpTypes.Sleigh ? 2f : 0f);
            target += fwd * back;
            // Aims from where the camera stands before this frame's move to a point above and
            // ahead of the hero, by default 1.1 up and 4 forward.
            Quaternion want = m.lookAtPlayer
                ? QuaternionEx.LookRotation(hero + m.lookAtOffset.Y * Vector3.UnitY + fwd * m.lookAtOffset.Z + right * m.lookAtOffset.X - Transform.Position, Vector3.UnitY)
                : QuaternionEx.Euler(m.rotationOffset);
            targetRotation = want;
            Transform.Rotation = QuaternionEx.Slerp(Transform.Rotation, want, rotationSpeed * dt);
            Vector3 p = Transform.Position;
            // The clamp stops the camera at the target; a share above 1 on a long frame would
            // carry it past.
            p += (target - p) * Mathf.Clamp(moveSpeed * dt, 0f, 1f);
            Transform.Position = p;
        }

        if (isShaking)
        {
            // Runs after the follow step, which would otherwise smooth the shake away. It starts
            // from the wanted rotation and not the current one, so the random angles do not pile
            // up.
            Vector3 e = QuaternionEx.ToEuler(targetRotation);
            float s = currentShakeIntensity;
            e += new Vector3(Random.Range(-s, s), Random.Range(-s, s), Random.Range(-s, s));
            Transform.Rotation = QuaternionEx.Euler(e);
            // At 0.02 seconds a frame the default strength drops by 0.125 each time, while the
            // elapsed time decides when the shake ends.
            currentShakeIntensity -= shakeDelta * dt;
            if (Time.GameTime - shakeStartTime > shakeDuration) isShaking = false;
        }
    }
}
