/*
 * Moves the hero across the lanes and up and down, and holds the state shared with the speed and
 * turning code. init must follow Awake: it caches the managers, takes the current pose as the
 * start pose, calls reset and leaves the component disabled until startGame or Run. changeSlots,
 * jump and slide do not move him; they set state that Update turns into motion. Update casts the
 * rays, decides whether he stands or falls, builds moveDirection and writes the position.
 * LateUpdate then turns him and passes the distance run to the track.
 */
using System.Collections;

namespace Brakkon;

/// <summary>The lane the hero is in or moving to.</summary>
public enum SlotPosition { Left = -1, Center = 0, Right = 1 }

/// <summary>What launched an automatic jump.</summary>
public enum AutoJumperType { None = 0, Trampoline = 1, SkateRamp = 2 }

/// <summary>
/// The hero. He never runs forward himself: he stands near a fixed point in one of three lanes,
/// jumps, slides and falls under his own gravity, finds the platform under his feet with two rays
/// a frame, and once a frame hands the distance he ran to the track, which moves towards him.
/// </summary>
public partial class PlayerController : Behaviour, ITrackRider
{
    public static PlayerController? instance;

    /// <summary>
    /// The capsule's height and centre change together so that its foot stays near the hero's
    /// origin: standing it spans 0 to 1.3, sliding about -0.03 to 0.63. Change one of a pair and
    /// the body lifts off or sinks.
    /// </summary>
    public const float COLLIDER_HEIGHT_NORMAL = 1.3f;
    public static readonly Vector3 COLLIDER_CENETR_NORMAL = new(0f, 0.65f, 0f);
    public const float COLLIDER_HEIGHT_DO_SLIDE = 0.65f;
    public static readonly Vector3 COLLIDER_CENETR_DO_SLIDE = new(0f, 0.3f, 0f);

    // ----- settable on the character -----
    public float characterStrafeDamping = 0.15f;
    /// <summary>
    /// jumpHeight is a launch speed in units per second, not a height. Left at 0 it takes jumpForce
    /// in init; 11 against a gravity of -32 peaks near 11 * 11 / 64 = 1.9 units.
    /// </summary>
    public float jumpHeight, jumpForce = 11f;
    /// <summary>
    /// gravity must be negative, as it is added to jumpSpeed; jumpDownwardForce is its positive
    /// counterpart, negated in init when gravity is 0.
    /// </summary>
    public float gravity, jumpDownwardForce = 32f;
    /// <summary>
    /// The Y part is also the ray length measured when the feet touch the ground, so the standing
    /// test in Update compares against it plus hitMargin.
    /// </summary>
    public Vector3 downCastOrigin = new(0f, 1.4f, 0f);
    public Vector3 forwardCastOrigin = new(0f, 0.2f, 0f);
    public float hitMargin = 0.1f;
    // Above this height the hero is flying and cannot slide; a stretch raised by a slope (3 units)
    // with a jump on top stays below it.
    public float minHeightForSlide = 6f;
    public float slideDuration = 0.7f;
    /// <summary>
    /// Counted in frames, not in seconds; 0 or less stops the toggling.
    /// </summary>
    public int Blink_Frequency = 12;
    public float ElevatedHeight = 21f, Pellino_AscendSpeed = 10f;
    public bool autoJump;
    public int maxCollisions = 1;
    public float stumbleSpeedDecrement = 3f;
    public float powerUpBoostSpeedIncrease = 6f, powerUpHeadStartSpeedIncrease = 15f, powerUpMegaHeadStartSpeedIncrease = 20f;
    public float currentFlyingSpeed = 13.8f, flyingSpeed = 13.8f;
    public bool panjaAttackMode; public float panjaAttackmodeSpeed = 16f;
    public bool slowDownWorld; public float slowDownSpeed = 4f;
    public float slowRotationSpeed = 3f, fastRotationSpeed = 9f;
    /// <summary>
    /// With restrictTurns, a swipe made away from a junction is only stored by turn and may be used
    /// later; restrictTurnsToTurnTrigger stores it on a junction as well, leaving the turn to a
    /// call that does not come from input.
    /// </summary>
    public bool restrictTurns = true, restrictTurnsToTurnTrigger, autoTurn;
    public float turnGracePeriod = 0.5f, simultaneousTurnPreventionTime = 0.5f;
    public GameObject? parachute, rumal, goggles, slideParticle, magnetObject;
    public List<GameObject> CharacterMeshes = new();
    public List<GameObject> powerUpEffectsList = new();
    public Renderer? skinRenderer;
    public Renderer? leftEye, rightEye;

    // ----- working state -----
    [NonSerialized] public SlotPosition currentSlotPosition = SlotPosition.Center;
    /// <summary>
    /// Signed sideways distance of the lane from the middle: -2.5, 0 or 2.5 with a lane distance of
    /// 2.5.
    /// </summary>
    [NonSerialized] public float targetSlotValue;
    /// <summary>
    /// Only X and Z are ever set; the height comes from the ground ray and moveDirection.
    /// </summary>
    [NonSerialized] public Vector3 targetPosition;
    [NonSerialized] public Quaternion targetRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 startPosition;
    [NonSerialized] public Quaternion startRotation = Quaternion.Identity;
    /// <summary>
    /// Both are added to the start position in updateTargetPosition. turnOffset comes with a turn;
    /// curveOffset takes up what is left between that point and the hero along his new heading, so
    /// a turn does not make the target jump.
    /// </summary>
    [NonSerialized] public Vector3 turnOffset, curveOffset;
    [NonSerialized] public Vector3 lerpStrafeVector, refVelocity;
    [NonSerialized] public float jumpSpeed;
    /// <summary>
    /// isJumpPending covers the time between the request and the first frame off the ground.
    /// Without it the ground under his feet could be taken for the landing.
    /// </summary>
    [NonSerialized] public bool isJumping, isJumpPending;
    [NonSerialized] public bool onGround = true;
    /// <summary>
    /// Gives one frame of grace after ground contact: in the first frame off the ground no fall
    /// speed is set and the platform is kept, so a short miss of the ray does not drop him.
    /// </summary>
    [NonSerialized] public bool skipFrame;
    /// <summary>
    /// Ray length to the platform below; 0 stands for no hit and -1 for standing on it.
    /// </summary>
    [NonSerialized] public float hitDistance;
    [NonSerialized] public Vector3 moveDirection;
    [NonSerialized] public float rocketFallSpeed = 0.6f;
    [NonSerialized] public float hoverBoardJumpOffset = 1.4f;
    [NonSerialized] public bool IsHoverboardActive;
    [NonSerialized] public bool isSliding, isStumbling;
    [NonSerialized] public CoroutineData slideData = new(), stumbleData = new();
    [NonSerialized] public PlatformObject? platformObject;
    /// <summary>
    /// Instance id of the collider last seen below, so that components are looked up only when it
    /// changes; -1 makes the next hit count as new.
    /// </summary>
    [NonSerialized] public int prevHitHashCode = -1;
    [NonSerialized] public int platformLayer;
    [NonSerialized] public int obstacleLayer;
    [NonSerialized] public bool blinkPlayer;
    [NonSerialized] public int cnt;
    [NonSerialized] public bool ActivateWings;
    [NonSerialized] public bool bDeathAnimatPlaying;
    [NonSerialized] public CapsuleCollider? capsuleCollider;
    [NonSerialized] public PlayerAnimation? playerAnimation;
    [NonSerialized] public CameraController? cameraController;
    [NonSerialized] public InfiniteObjectGenerator? infiniteObjectGenerator;
    [NonSerialized] public PowerUpManager? powerUpManager;
    [NonSerialized] public GameManager? gameManager;

    private bool _pauseSubscribed;
    /// <summary>
    /// Holds a usable hit only while _downHitValid is true; both are renewed in each Update that
    /// gets as far as the rays.
    /// </summary>
    private RaycastHit _downHit;
    private bool _downHitValid;
    private bool _visible = true;

    protected override void Awake()
    {
        instance = this;
        if (parachute is not null) parachute.SetActive(false);
        if (rumal is not null) rumal.SetActive(false);
        // Fetched before the pose is set, because SetStartUpPositionAndRotation also sets the run
        // speed through it.
        playerAnimation = GameObject.GetComponent<PlayerAnimation>();
        SetStartUpPositionAndRotation();
        CameraController.instance?.SetReferences();
    }

    protected override void OnDestroy()
    {
        // Taken off the pause event and the track's riders first, so neither keeps a reference to
        // a destroyed hero.
        RemoveReferance();
        // Cleared only if it still points here; a newer hero may already have taken the place in
        // his own Awake.
        if (instance == this) instance = null;
        Debug.Log("Destroying PlayerController");
    }

    public void SetStartUpPositionAndRotation()
    {
        Transform.Rotation = Quaternion.Identity;
        playerAnimation?.setRunSpeed(1f, 1f);
        Transform.Position = new Vector3(0f, -0.85f, 10.5f);
    }

    public void init()
    {
        if (jumpHeight == 0f && jumpForce != 0f) jumpHeight = jumpForce;
        if (gravity == 0f && jumpDownwardForce != 0f) gravity = -jumpDownwardForce;
        // Update writes the position itself, so physics must not move the body or pull it down as
        // well.
        if (GameObject.GetComponent<Rigidbody>() is { } rb) { rb.IsKinematic = true; rb.UseGravity = false; }
        foreach (GameObject g in powerUpEffectsList) g.SetActive(false);
        cameraController = CameraController.instance;
        infiniteObjectGenerator = InfiniteObjectGenerator.instance;
        powerUpManager = PowerUpManager.instance;
        gameManager = GameManager.instance;
        capsuleCollider = GameObject.GetComponent<CapsuleCollider>();
        // A bit mask, as the raycasts need; obstacleLayer below is the plain layer number. The two
        // cannot be swapped.
        platformLayer = 1 << LayerMask.NameToLayer("Platform");
        obstacleLayer = LayerMask.NameToLayer("Obstacle");
        playerAnimation ??= GameObject.GetComponent<PlayerAnimation>();
        playerAnimation?.init();
        if (attackType == AttackType.Projectile) projectileManager = GameObject.GetComponent<ProjectileManager>();
        // Must be taken before reset, which puts the hero back to this pose and computes the lane
        // target from it.
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        slideData = new CoroutineData();
        stumbleData = new CoroutineData();
        // Reading the property builds the slide routine now, so the first slide in a run does not
        // have to.
        _ = Slides;
        InitSpeeds();
        if (infiniteObjectGenerator is not null)
        {
            infiniteObjectGenerator.playerTransform = Transform;
            infiniteObjectGenerator.AddRider(this);
        }
        reset();
        Enabled = false;
    }

    public void RegisterPauseEvent()
    {
        // The flag keeps the handler from being added twice. With no GameManager yet nothing is
        // marked, so a later call can still subscribe.
        if (_pauseSubscribed || GameManager.instance is null) return;
        GameManager.instance.onPauseGame += gamePaused;
        _pauseSubscribed = true;
    }

    public void RemoveReferance()
    {
        if (_pauseSubscribed && GameManager.instance is { } gm) gm.onPauseGame -= gamePaused;
        _pauseSubscribed = false;
        infiniteObjectGenerator?.RemoveRider(this);
    }

    public void startGame() => Enabled = true;

    /// <summary>The hero sets off: his component runs and his animation goes to the run.</summary>
    public void Run()
    {
        Enabled = true;
        playerAnimation?.run();
    }

    public void EnableDisablePlayer(bool enable)
    {
        _visible = enable;
        if (skinRenderer is not null) skinRenderer.Enabled = enable;
        goggles?.SetActive(enable);
        if (leftEye is not null) leftEye.Enabled = enable;
        if (rightEye is not null) rightEye.Enabled = enable;
        for (int i = 0; i < CharacterMeshes.Count; i++) CharacterMeshes[i].SetActive(enable);
    }

    /// <summary>Whether the hero's figure is shown.</summary>
    public bool IsVisible => _visible;

    public void ActivatePlayerBlink() => blinkPlayer = true;

    /// <summary>
    /// Only a check of 1 shows the figure again; any other value leaves it as the last blink left
    /// it, which may be hidden.
    /// </summary>
    public void DeActivatePlayerBlink(int check)
    {
        blinkPlayer = false;
        if (check == 1) EnableDisablePlayer(true);
    }

    public void DeActivatePlayerBlink(bool show) => DeActivatePlayerBlink(show ? 1 : 0);

    /// <summary>
    /// Puts the hero back at the start of a run without touching Enabled, so the caller decides
    /// when he moves.
    /// </summary>
    public void reset()
    {
        slowDownWorld = false;
        panjaAttackMode = false;
        _panjaEndDue = false;
        if (powerUpManager is not null) powerUpManager.Magnet = false;
        magnetObject?.SetActive(false);
        parachute?.SetActive(false);
        rumal?.SetActive(false);
        AudioManager.instance?.StopMusicFade();
        // A stopped routine never reaches stopSlide, so the slide flag and the low capsule are put
        // right by hand further down.
        StopCoroutine("doSlide");
        Transform.Position = startPosition;
        Transform.Rotation = startRotation;
        slideData.duration = 0f;
        stumbleData.duration = 0f;
        projectileManager?.reset();
        jumpSpeed = 0f;
        isJumping = isJumpPending = isSliding = isStumbling = false;
        onGround = true;
        skipFrame = false;
        prevHitHashCode = -1;
        currentSlotPosition = SlotPosition.Center;
        targetSlotValue = 0f;
        // Speed left in the damping would carry him sideways out of the middle lane at the start.
        refVelocity = Vector3.Zero;
        playerAnimation?.reset();
        totalMoveDistance = 0f;
        forwardSpeed = 0f;
        turnOffset = curveOffset = Vector3.Zero;
        // Counts as a turn made just now, so turn refuses requests for the first
        // simultaneousTurnPreventionTime seconds; the old swipe time below puts any stored swipe
        // outside the grace period.
        turnTime = Time.GameTime;
        turnRequestTime = -1000f;
        forwardSpeeds?.reset();
        platformObject = null;
        curveTime = -1f;
        curveMoveDistance = 0f;
        curveDistanceMapIndex = 0;
        followCurve = false;
        targetRotation = startRotation;
        // Has to come after the lane, the offsets and the curve state are cleared, as the target
        // is built from them. From a start of (0, -0.85, 10.5) at heading 0 it gives X 0 and Z
        // 10.5.
        updateTargetPosition(QuaternionEx.Yaw(targetRotation));
        bDeathAnimatPlaying = false;
        SetCapsule(false);
        playerAnimation?.MoveToIdleFromCatch();
    }

    private void SetCapsule(bool sliding)
    {
        if (capsuleCollider is null) return;
        capsuleCollider.Height = sliding ? COLLIDER_HEIGHT_DO_SLIDE : COLLIDER_HEIGHT_NORMAL;
        capsuleCollider.Center = sliding ? COLLIDER_CENETR_DO_SLIDE : COLLIDER_CENETR_NORMAL;
    }

    // ================= queries =================

    public bool inAir() => !onGround;
    public SlotPosition getCurrentSlotPosition() => currentSlotPosition;
    public bool isSlideGoingOn() => isSliding;
    public float GetPlatformHeight() => platformObject is null ? -1f : platformObject.Transform.Position.Y;

    /// <summary>
    /// Answers one of two questions about the current platform: with true, whether it has a turn to
    /// either side; with false, whether it slopes. No platform means no to both.
    /// </summary>
    public bool abovePlatform(bool aboveTurn)
    {
        if (platformObject is null) return false;
        if (aboveTurn) return platformObject.rightTurn || platformObject.leftTurn;
        return platformObject.slope != PlatformSlope.None;
    }

    private bool PowerUp(PowerUpTypes t) => powerUpManager is not null && powerUpManager.isPowerUpActive(t);
    private bool SpeedPowerUp => PowerUp(PowerUpTypes.SpeedIncrease) || PowerUp(PowerUpTypes.HeadStart) || PowerUp(PowerUpTypes.MegaHeadStart);
    /// <summary>
    /// These power-ups let a trigger jump or turn for the player, who need not swipe.
    /// </summary>
    private bool ProtectivePowerUp => PowerUp(PowerUpTypes.Invincibility) || SpeedPowerUp;

    // ================= per frame =================

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null) return;
        // While he should not run, the figure is hidden again each frame and neither rays nor
        // movement happen.
        if (!gm.shouldPlayerRun)
        {
            if (skinRenderer is not null) skinRenderer.Enabled = false;
            EnableDisablePlayer(false);
            return;
        }
        float dt = Time.DeltaTime;
        // Built afresh each frame; only jumpSpeed carries vertical speed over from one frame to
        // the next.
        moveDirection = Vector3.Zero;
        hitDistance = 0f;

        if (blinkPlayer)
        {
            cnt++;
            // With 12, the figure switches between shown and hidden at every twelfth frame.
            if (Blink_Frequency > 0 && cnt % Blink_Frequency == 0)
            {
                cnt = 0;
                EnableDisablePlayer(!(skinRenderer?.Enabled ?? _visible));
            }
        }

        Vector3 pos = Transform.Position;
        Vector3 shift = gm.gameActive && infiniteObjectGenerator is not null ? infiniteObjectGenerator.delta : Vector3.Zero;
        // Decides where the down ray starts: it is moved by the track's delta only if a platform
        // is also found ahead. Otherwise it starts right above the hero.
        bool forwardHit = Physics.Raycast(pos + forwardCastOrigin + shift, Transform.Forward, float.PositiveInfinity, platformLayer);
        Vector3 downOrigin = pos + downCastOrigin + (forwardHit && gm.gameActive ? shift : Vector3.Zero);
        _downHitValid = Physics.Raycast(downOrigin, -Transform.Up, out _downHit, float.PositiveInfinity, platformLayer);

        if (_downHitValid)
        {
            hitDistance = _downHit.Distance;
            int hash = _downHit.Collider!.InstanceId;
            if (hash != prevHitHashCode)
            {
                prevHitHashCode = hash;
                GameObject hitObject = _downHit.Collider.GameObject;
                // The collider may sit on a child of the platform, so the parent is tried next. If
                // neither has the component, the current platform stays.
                PlatformObject? p = hitObject.GetComponent<PlatformObject>() ?? hitObject.Transform.Parent?.GameObject.GetComponent<PlatformObject>();
                if (p is not null && p != platformObject)
                {
                    platformObject = p;
                    checkForCurvedPlatform();
                }
            }
        }

        // With the default values he stands when the ray is at most 1.4 + 0.1 = 1.5 long, that is
        // with his feet up to 0.1 above the surface.
        if (_downHitValid && hitDistance <= downCastOrigin.Y + hitMargin)
        {
            onGround = true;
            playerAnimation?.ReturnToRunState();
            // A slope ends a slide early: the routine is stopped first, so that it cannot end the
            // slide a second time, then the run animation and the tall capsule return.
            if (isSliding && abovePlatform(false))
            {
                StopCoroutine("doSlide");
                stopSlide(true);
            }
            if (isJumping)
            {
                slideParticle?.SetActive(false);
                if (isJumpPending)
                {
                    // The launch frame, with the feet still on the ground. At speed 11, gravity
                    // -32 and a frame of 0.02 he rises 0.22, beyond the 0.1 margin, so the next
                    // frame finds him in the air and clears isJumpPending.
                    moveDirection.Y += jumpSpeed;
                    jumpSpeed += gravity * dt;
                    onGround = false;
                }
                else if (jumpSpeed < -0.5f * jumpHeight)
                {
                    // A jump ends only when he falls faster than half the launch speed, below -5.5
                    // for 11; ground met while he rises or has barely begun to fall does not end
                    // it.
                    isJumping = false;
                    if (Enabled && gm.gameActive) playerAnimation?.run();
                }
            }
            else
            {
                // Standing still or running, he is set exactly on the surface, which carries him
                // up and down slopes.
                pos.Y = _downHit.Point.Y;
                Transform.Position = pos;
            }
            skipFrame = true;
            hitDistance = -1f;
        }
        else
        {
            if (isJumping)
            {
                moveDirection.Y += jumpSpeed;
                jumpSpeed += gravity * dt;
                isJumpPending = false;
            }
            else if (!skipFrame)
            {
                // A fall without a jump has a constant speed and does not build up: -32 * 0.5 =
                // -16 at a height of 2 or less, -32 * 0.6 = -19.2 above it, and twice that with a
                // speed power-up.
                float f = pos.Y > 2f ? rocketFallSpeed : 0.5f;
                float b = SpeedPowerUp ? 2f : 1f;
                moveDirection.Y = gravity * f * b;
            }
            // Only from the second frame off the ground does a missing hit clear the platform.
            if (skipFrame) skipFrame = false;
            else if (hitDistance == 0f) platformObject = null;
            onGround = false;
        }

        // Ground clamp: only a surface the ray really found can hold the hero up; over a gap he falls.
        if (_downHitValid && dt > 0f)
        {
            // Stops a step that would end below the surface. At 0.2 above it, falling at -16 for
            // 0.02 would reach -0.12; the speed becomes -0.2 / 0.02 = -10 and he lands exactly on
            // it.
            float y = Transform.Position.Y;
            if (_downHit.Point.Y > y + moveDirection.Y * dt)
            {
                if (!isJumping) moveDirection.Y = (_downHit.Point.Y - y) / dt;
                else if (abovePlatform(false) || jumpSpeed < -0.5f * jumpHeight)
                {
                    // A jumping hero is held only on a slope or once he falls past the landing
                    // speed; elsewhere a rising jump is left alone.
                    moveDirection.Y = (_downHit.Point.Y - y) / dt;
                    isJumpPending = false;
                }
            }
        }

        pos = Transform.Position;
        // The lanes lie across the heading: along x while running along z, along z after a
        // quarter turn, slanted on a bend. Only the across-the-run part of the target is
        // followed, so the run itself stays with the track (at heading 0 this is the target's
        // x alone). A projection keeps any heading exact; mixing x and z by the heading's
        // sine and cosine would scale the position on a slant and drive the hero off the track.
        float heading = QuaternionEx.Yaw(targetRotation) * Mathf.Deg2Rad;
        Vector3 across = new(MathF.Cos(heading), 0f, -MathF.Sin(heading));
        lerpStrafeVector = pos + across * Vector3.Dot(targetPosition - pos, across);
        // Keeps the damping out of the height, which moveDirection alone changes in the next step.
        lerpStrafeVector.Y = pos.Y;
        pos = Vector3Ex.SmoothDamp(pos, lerpStrafeVector, ref refVelocity, characterStrafeDamping, float.PositiveInfinity, dt);
        pos += moveDirection * dt;
        Transform.Position = pos;

        if (ActivateWings)
        {
            Vector3 lp = Transform.LocalPosition;
            // Runs after the normal movement and so overrides the fall. Each frame closes a part
            // of the gap, a fifth with a fixed step of 0.02; such an ease never quite arrives, so
            // above 19.8 he is put straight at 21.
            if (lp.Y > ElevatedHeight - 1.2f) lp.Y = ElevatedHeight;
            else lp.Y += (ElevatedHeight - lp.Y) * Mathf.Clamp01(Time.FixedDeltaTime * Pellino_AscendSpeed);
            Transform.LocalPosition = lp;
        }
    }

    // ================= requests =================

    public void changeSlots(bool right)
    {
        // Beyond the outer lane the clamp gives the current lane again, and the call below returns
        // without animation or mission effects.
        int target = Math.Clamp((int)currentSlotPosition + (right ? 1 : -1), -1, 1);
        changeSlots((SlotPosition)target, true);
    }

    public void changeSlots(SlotPosition targetSlot, bool animate)
    {
        if (targetSlot == currentSlotPosition) return;
        bool right = (int)currentSlotPosition < (int)targetSlot;
        if (animate && playerAnimation is not null)
        {
            // In the air the flying strafes play instead and FlyStrafe tells its listeners.
            if (onGround)
            {
                if (powerUpManager?.Magnet ?? false) playerAnimation.Magnetstrafe(right); else playerAnimation.strafe(right);
            }
            else
            {
                playerAnimation.Flystrafe(right);
                playerAnimation.SFlystrafe(right);
                FlyStrafe?.Invoke(right);
            }
        }
        currentSlotPosition = targetSlot;
        float slot = infiniteObjectGenerator?.slotDistance ?? 2.5f;
        // Must be set before updateTargetPosition, which reads it; Update then glides him to the
        // new target.
        targetSlotValue = slot * (int)targetSlot;
        updateTargetPosition(QuaternionEx.Yaw(targetRotation));
        if (MissionHasSame()) DataManager.instance?.ResetTimePlayerSurvived();
        MissionManager.instance?.OnLaneChanged();
    }

    /// <summary>Raised with the direction of a flying strafe, for the fly followers.</summary>
    public event Action<bool>? FlyStrafe;

    /// <summary>A "stay in the same lane" mission is active (its id contains "Same").</summary>
    private static bool MissionHasSame()
    {
        // Missing missions and empty places in the list count as not matching.
        Mission?[]? active = MissionManager.instance?.activeMissions;
        if (active is null) return false;
        for (int i = 0; i < active.Length; i++)
            if (active[i]?.id is { } id && id.Contains("Same", StringComparison.Ordinal)) return true;
        return false;
    }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void WingsStrafe(bool right) { }

    /// <summary>
    /// Gives the point the hero is drawn to for a heading in degrees. The lane offset lies across
    /// the heading: the right lane at 2.5 adds 2.5 to X at 0 degrees and takes 2.5 from Z at 90.
    /// Call it again whenever the lane, heading or offsets change.
    /// </summary>
    public void updateTargetPosition(float yAngle)
    {
        float yaw = yAngle * Mathf.Deg2Rad;
        float s = MathF.Sin(yaw), c = MathF.Cos(yaw);
        // A curveTime of -1 means no curve is being followed. On a curve the base is the point at
        // the distance run so far, and asking for it also moves the curve's segment index on.
        if (curveTime != -1f && curveTime <= 1f && platformObject is not null && platformObject.curveLength > 0f)
        {
            Vector3 p = getCurvePoint(curveMoveDistance, true);
            targetPosition.X = p.X;
            targetPosition.Z = p.Z;
        }
        else
        {
            // The start position counts only along the axis he runs on; where he lies across it
            // comes from the offsets.
            targetPosition.X = startPosition.X * MathF.Abs(s) + turnOffset.X + curveOffset.X;
            targetPosition.Z = startPosition.Z * MathF.Abs(c) + turnOffset.Z + curveOffset.Z;
        }
        targetPosition.X += targetSlotValue * c;
        targetPosition.Z -= targetSlotValue * s;
    }

    public void jump(bool fromTrigger)
    {
        if (!(jumpHeight > 0f) || !onGround) return;
        GameManager? gm = GameManager.instance;
        // A trigger makes him jump only with autoJump, a protective power-up or god mode; a
        // player's own jump skips this test.
        if (fromTrigger && !(autoJump || ProtectivePowerUp || (gm?.godMode ?? false))) return;
        if (PowerUp(PowerUpTypes.HeadStart) || PowerUp(PowerUpTypes.MegaHeadStart)) return;
        // A hoverboard raises the launch from 11 to 12.4, which lifts the peak from about 1.9 to
        // 2.4 units.
        jumpSpeed = jumpHeight + (IsHoverboardActive ? hoverBoardJumpOffset : 0f);
        isJumpPending = isJumping = true;
        // A jump out of a slide changes only the animation here; the slide flag, the low capsule
        // and the timed routine run on.
        if (isSliding) playerAnimation?.jumpFromSlide(); else playerAnimation?.jump();
        if (DataManager.instance is { } dm)
        {
            dm.SetJumpCount(dm.GetJumpCount() + 1);
            dm.JumpCount_OneRun++;
            switch (currentSlotPosition)
            {
                case SlotPosition.Left: dm.SetLeftJumpCount(dm.GetLeftJumpCount() + 1); break;
                case SlotPosition.Right: dm.SetRightJumpCount(dm.GetRightJumpCount() + 1); break;
                default: dm.SetCentreJumpCount(dm.GetCentreJumpCount() + 1); break;
            }
        }
    }

    /// <summary>
    /// Passes the same tests as jump but takes its launch speed from the caller and adds nothing to
    /// the jump counts. With AutoJumperType.None he rises without sound or stunt.
    /// </summary>
    public void AutoJump(bool fromTrigger, float jumpVelocity, AutoJumperType jumperType)
    {
        if (!(jumpHeight > 0f) || !onGround) return;
        GameManager? gm = GameManager.instance;
        if (fromTrigger && !(autoJump || ProtectivePowerUp || (gm?.godMode ?? false))) return;
        if (PowerUp(PowerUpTypes.HeadStart) || PowerUp(PowerUpTypes.MegaHeadStart)) return;
        jumpSpeed = jumpVelocity;
        isJumpPending = isJumping = true;
        if (jumperType == AutoJumperType.None) return;
        if (DataManager.instance?.getSFXState() ?? true) AudioManager.instance?.playSoundEffect(SoundEffects.Jump_Sound);
        if (jumperType == AutoJumperType.SkateRamp) playerAnimation?.PerformLowStunt(); else playerAnimation?.PerformHighStunt();
    }

    public void slide()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || !gm.gameActive || (!gm.shouldPlayerRun && onGround)) return;
        // Refused while a slide runs, so a second request neither counts nor extends it.
        if (Transform.Position.Y > minHeightForSlide || !(slideDuration > 0f) || isSliding) return;
        isSliding = true;
        if (DataManager.instance is { } dm)
        {
            dm.SetSlideCount(dm.GetSlideCount() + 1);
            switch (currentSlotPosition)
            {
                case SlotPosition.Left: dm.SetLeftSlideCount(dm.GetLeftSlideCount() + 1); break;
                case SlotPosition.Right: dm.SetRightSlideCount(dm.GetRightSlideCount() + 1); break;
                default: dm.SetCentreSlideCount(dm.GetCentreSlideCount() + 1); break;
            }
        }
        bool magnet = powerUpManager?.Magnet ?? false;
        if (onGround)
        {
            // Switched off and on so that the effect starts again even if it was still active.
            if (slideParticle is not null) { slideParticle.SetActive(false); slideParticle.SetActive(true); }
            if (magnet) playerAnimation?.Magnetslide(); else playerAnimation?.slide();
        }
        else
        {
            // Sliding in the air breaks off the jump: Update stops using jumpSpeed and drops him
            // at the constant fall speed instead.
            isJumping = false;
            if (magnet) playerAnimation?.MagnetslideFromJump(); else playerAnimation?.slideFromJump();
        }
        SetCapsule(true);
        // Set before the routine starts, since its first step waits for this long.
        slideData.duration = slideDuration;
        StartSlideTask();
    }

    // The timed slide task "doSlide": one kept routine run again at each slide, so a slide allocates nothing.
    private RoutineRuns<DoSlide>? _slides;
    private RoutineRuns<DoSlide> Slides => _slides ??= new RoutineRuns<DoSlide>(this, () => new DoSlide(this));

    /// <summary>
    /// The name must match the one given to StopCoroutine in reset, stopSlide's callers and
    /// gamePaused.
    /// </summary>
    private void StartSlideTask() => Slides.Start("doSlide");

    private sealed class DoSlide(PlayerController hero) : StepRoutine
    {
        /// <summary>
        /// Each call does one stage and returns the number of the next, or End. A full slide waits
        /// for its duration, starts the run animation, waits for that transition and only then
        /// stands him up.
        /// </summary>
        protected override int Step(int step)
        {
            switch (step)
            {
                case 0:
                    if (hero.Transform.Position.Y < hero.minHeightForSlide)
                    {
                        hero.slideData.startTime = Time.GameTime;
                        WaitSeconds(hero.slideData.duration);
                        return 1;
                    }
                    hero.isSliding = false;
                    // too high to slide: the running capsule comes back with the flag
                    hero.SetCapsule(false);
                    WaitFrame();
                    return 3;
                case 1:
                    if (hero.Enabled && GameManager.instance is { gameActive: true })
                    {
                        // The capsule stays low during the transition, until the next step; if the
                        // run is no longer active, the slide ends at once instead.
                        hero.playerAnimation?.run();
                        WaitSeconds(hero.playerAnimation?.runTransitionTime ?? 0f);
                        return 2;
                    }
                    hero.stopSlide(false);
                    return End;
                case 2:
                    hero.stopSlide(false);
                    return End;
                default:
                    return End;
            }
        }
    }

    /// <summary>
    /// A revived hero runs on upright: a slide his death cut short ended while the run was down,
    /// which leaves the low body, and he would pass under what he has to slide under or jump over.
    /// </summary>
    public void StandUpright()
    {
        // A slide still in progress keeps its low capsule; its own routine will raise it.
        if (!isSliding) SetCapsule(false);
    }

    public void stopSlide(bool force)
    {
        isSliding = false;
        GameManager? gm = GameManager.instance;
        // Outside an active game only the flag is cleared and the capsule stays low, which is why
        // StandUpright exists.
        if (gm is null || !gm.gameActive) return;
        // force is for a slide cut short; the routine passes false, having already started the run
        // animation where one was due.
        if (force && !gm.isReviveActive) playerAnimation?.run();
        SetCapsule(false);
    }

    public void transitionHeight(float amount)
    {
        // A positive amount lowers him; camera and projectiles get the same amount so that they
        // stay in step with him.
        Vector3 p = Transform.Position;
        p.Y -= amount;
        Transform.Position = p;
        cameraController?.transitionHeight(amount);
        projectileManager?.transitionHeight(amount);
    }

    public void ResetFly()
    {
        ActivateWings = false;
        parachute?.SetActive(false);
    }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void RemoveCoinsFromPellino() { }

    // ================= pause =================

    private bool _slideWasRunning;

    public void gamePaused(bool paused)
    {
        if (paused)
        {
            // Remembered because resuming must restart only a slide that the pause itself stopped.
            _slideWasRunning = isSliding && slideData.duration > 0f;
            if (_slideWasRunning)
            {
                StopCoroutine("doSlide");
                // The routine begins again from its first step on resuming and waits for the whole
                // stored duration, so that must be worked out anew here.
                slideData.calcuateNewDuration();
            }
            Enabled = false;
        }
        else
        {
            Enabled = true;
            if (_slideWasRunning)
            {
                _slideWasRunning = false;
                StartSlideTask();
            }
        }
    }
}
