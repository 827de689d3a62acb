/*
 * Keeps the villain's height and lane from frame to frame and picks the matching animations. Awake
 * runs init, which caches components, records the start pose, subscribes to pauses and ends in
 * reset. changeSlots, jump and slide mostly set flags, targets and animations; Update turns these
 * into movement, in the order second lane step, obstacle dodge, ground check, vertical speed,
 * sideways speed. A slide's end is timed by a routine that gamePaused stops and starts again.
 * LateUpdate then sets the animation's pace from the hero's distance.
 */
namespace Brakkon;

/// <summary>
/// The villain runner's body: ground rays, gravity, jump, slide, lane changes with strafes, a
/// reflex dodge of what lies just ahead, and the run animation's speed. It never moves along the
/// road by itself: the <see cref="VillainAIController"/> places it.
/// </summary>
public class AICharacterController : Behaviour
{
    /// <summary>
    /// The normal centre is half the normal height, so the capsule's foot sits at the body's own
    /// origin; the slide pair keeps the foot there to within 0.025.
    /// </summary>
    public const float COLLIDER_HEIGHT_DO_SLIDE = 0.65f, COLLIDER_HEIGHT_NORMAL = 1.3f;
    public static readonly Vector3 COLLIDER_CENETR_DO_SLIDE = new(0f, 0.3f, 0f), COLLIDER_CENETR_NORMAL = new(0f, 0.65f, 0f);
    /// <summary>
    /// A shade over the normal centre height of 0.65, so a body standing on the road counts as
    /// grounded despite rounding. In a slide the centre drops to 0.3, and the same reach then
    /// covers feet up to 0.35 above the surface.
    /// </summary>
    private const float GroundReach = 0.6501f;
    /// <summary>How far above its centre the body looks for a road surface it has sunk under.</summary>
    public const float SurfaceReach = 6f;

    [NonSerialized] public PlayerAnimation? playerAnimation;
    // the pace ramps up over the first 3 km and then holds: a segment with an end gives nothing past it
    public DistanceValueList forwardSpeeds = new(false)
    {
        values = { new DistanceValue(0, 16f, 3000, 26f, true), new DistanceValue(3000, 26f, 3000, 26f, false) },
    };
    public float horizontalSpeed = 15f;
    [NonSerialized] public float currentHorizontalDisp, minForwardSpeed, maxForwardSpeed, forwardSpeedDelta;
    [NonSerialized] public CapsuleCollider? capsuleCollider;
    [NonSerialized] public Vector3 targetPosition, startPosition;
    [NonSerialized] public Quaternion targetRotation = Quaternion.Identity, startRotation = Quaternion.Identity;
    /// <summary>
    /// Sideways offset of the target lane from the road's middle, slot distance times lane: lane -1
    /// at 2.5 gives -2.5.
    /// </summary>
    [NonSerialized] public float targetSlotValue;
    [NonSerialized] public SlotPosition currentSlotPosition = SlotPosition.Center;
    /// <summary>
    /// isJumpPending lasts from jump() to the first airborne frame and tells a take-off from a
    /// landing, since the ground is in reach in both. skipFrame is set on platform contact and
    /// spares the first frame off it from falling.
    /// </summary>
    [NonSerialized] public bool onGround = true, isJumping, isJumpPending, isSliding, skipFrame;
    public int jumpHeight = 11;
    [NonSerialized] public float jumpSpeed;
    /// <summary>
    /// Used in two ways: in a jump it is an acceleration, otherwise a constant fall speed of 28 a
    /// second. With a jump speed of 11 the top comes after about 0.39 s, some 2.2 units up.
    /// </summary>
    public float gravity = -28f;
    /// <summary>
    /// A hitDistance of -1 means grounded; other values are the ray's length from the capsule's
    /// centre down to the surface. When both ground rays miss, it keeps its last value.
    /// </summary>
    [NonSerialized] public float hitDistance = -1f, jumpLandTime, pauseTime;
    /// <summary>
    /// The first two hold ready bit masks, but obstacleLayer holds the bare layer number and is
    /// shifted where it is used.
    /// </summary>
    [NonSerialized] public int platformLayer, floorLayer, obstacleLayer;
    public float slideDuration = 0.75f;
    [NonSerialized] public CoroutineData slideData = new();
    [NonSerialized] public float radius = 0.65f;
    public Vector3 placement = new(0f, 0f, 0.4f);
    /// <summary>
    /// The obstacle last acted on; DodgeObstacle compares against it.
    /// </summary>
    [NonSerialized] public RaycastHit hit1;
    [NonSerialized] public VillainAIController? m_VillainController;

    private PauseSubscription? _pause;
    private Coroutine? _slideTask;
    private readonly RandomStream _draws = new(0x7A11);

    /// <summary>Random lane changes and the jump-or-slide choice; tests set the draws.</summary>
    public Func<float> RandomValue;

    public AICharacterController() => RandomValue = () => _draws.Value;

    protected override void Awake() => init();

    private void init()
    {
        capsuleCollider = GetComponent<CapsuleCollider>();
        playerAnimation ??= GetComponent<PlayerAnimation>();
        playerAnimation?.init();
        platformLayer = 1 << GameLayers.Platform;
        floorLayer = 1 << GameLayers.Floor;
        obstacleLayer = GameLayers.Obstacle;
        // The start pose must be stored before reset below, which puts the body back on it.
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        slideData = new CoroutineData();
        // Reading the property builds the kept slide routine now, so the first slide need not
        // allocate it.
        _ = Slides;
        forwardSpeeds.init();
        forwardSpeeds.getMinMaxValue(out minForwardSpeed, out maxForwardSpeed);
        forwardSpeedDelta = maxForwardSpeed - minForwardSpeed;
        (_pause ??= new PauseSubscription(gamePaused, rememberGame: true)).Subscribe();
        reset();
        m_VillainController = GetComponent<VillainAIController>();
    }

    protected override void OnDestroy()
    {
        _pause?.Unsubscribe();
        Debug.Log("Destroying CharacterController");
    }

    public void reset()
    {
        Transform.Position = startPosition;
        Transform.Rotation = startRotation;
        slideData.duration = 0f;
        // A negative value means no second lane step is waiting; a run must not begin with one
        // left over.
        _secondLaneLeft = -1f;
        onGround = true;
        currentSlotPosition = SlotPosition.Center;
        targetSlotValue = 0f;
        playerAnimation?.reset();
        forwardSpeeds.reset();
        targetRotation = startRotation;
        // Comes after the lane offset and the rotation are set back, because the target is worked
        // out from both.
        updateTargetPosition(QuaternionEx.Yaw(targetRotation));
        playerAnimation?.MoveToIdleFromCatch();
    }

    private static float SlotDistance => InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f;
    private static bool GameActive => GameManager.instance?.gameActive ?? false;

    /// <summary>
    /// Clamping makes a step outward from an edge lane harmless: from 1 to the right gives 2,
    /// clamped to 1, and the other overload returns at once.
    /// </summary>
    public void changeSlots(bool right) => changeSlots((SlotPosition)Math.Clamp((int)currentSlotPosition + (right ? 1 : -1), -1, 1));

    public void changeSlots(SlotPosition targetSlot)
    {
        if (targetSlot == currentSlotPosition) return;
        // From -1 to 1 the difference is 2, so the body first heads for the centre and the outer
        // lane follows 0.25 s later, each step with its own strafe.
        bool twoLanes = Math.Abs((int)targetSlot - (int)currentSlotPosition) == 2;
        SlotPosition next = twoLanes ? SlotPosition.Center : targetSlot;
        bool right = next > currentSlotPosition;
        if (onGround) playerAnimation?.strafe(right);
        else { playerAnimation?.Flystrafe(right); playerAnimation?.SFlystrafe(right); }
        currentSlotPosition = next;
        // Restarts the sideways speed limit low. Update adds 1 before use, so the limit runs 11,
        // 12 and on to 16 in the sixth frame, where it stays.
        currentHorizontalDisp = 10f;
        targetSlotValue = SlotDistance * (int)next;
        updateTargetPosition(QuaternionEx.Yaw(targetRotation));
        if (twoLanes) { _secondLane = targetSlot; _secondLaneLeft = 0.25f; }
    }

    // the second step of a two-lane change, counted down by the body's frame (no timed task to allocate)
    private SlotPosition _secondLane;
    private float _secondLaneLeft = -1f;

    private void AdvanceSecondLane(float dt)
    {
        if (_secondLaneLeft < 0f || (_secondLaneLeft -= dt) > 0f) return;
        // Cleared before the call, because changeSlots may start a new countdown if the lane
        // changed meanwhile and the target is two lanes off again; clearing afterwards would wipe
        // it.
        _secondLaneLeft = -1f;
        changeSlots(_secondLane);
    }

    /// <summary>
    /// Takes the yaw in degrees and swaps the axes with the heading. For a lane offset of 2.5, yaw
    /// 0 gives x 2.5 and z at the start's z; yaw 90 gives x at the start's x and z -2.5.
    /// </summary>
    public void updateTargetPosition(float yaw)
    {
        float r = yaw * MathF.PI / 180f;
        float x = startPosition.X * MathF.Abs(MathF.Sin(r)) + targetSlotValue * MathF.Cos(r);
        float z = startPosition.Z * MathF.Abs(MathF.Cos(r)) - targetSlotValue * MathF.Sin(r);
        targetPosition = new Vector3(x, targetPosition.Y, z);
    }

    public void jump(bool fromTrigger)
    {
        // Refused in the air, so jumps do not stack. The body is not moved here: Update lifts it
        // when it finds the pending flag with the platform in reach.
        if (jumpHeight <= 0 || !onGround || fromTrigger) return;
        jumpSpeed = jumpHeight;
        isJumping = isJumpPending = true;
        if (isSliding) playerAnimation?.jumpFromSlide();
        else playerAnimation?.jump();
    }

    private static bool HeroRuns => GameManager.instance is { gameActive: true, _gamePaused: false } gm && gm.playerController is { bDeathAnimatPlaying: false };

    public void slide()
    {
        // On the ground a slide needs a running hero; in the air an active game is enough. A slide
        // under way is not restarted.
        if ((!HeroRuns && onGround) || !GameActive || slideDuration <= 0f || isSliding) return;
        isSliding = true;
        if (onGround) playerAnimation?.slide();
        else
        {
            // Ending the jump makes Update drop the body at the constant fall speed instead of
            // following the rest of the arc.
            isJumping = false;
            jumpLandTime = Time.GameTime;
            playerAnimation?.slideFromJump();
        }
        SetCollider(COLLIDER_HEIGHT_DO_SLIDE, COLLIDER_CENETR_DO_SLIDE);
        // Set afresh for each slide, since a pause may have changed the duration during the last
        // one.
        slideData.duration = slideDuration;
        _slideTask = StartSlideTask();
    }

    // The timed slide task "doSlide": one kept routine run again at each slide, so a slide allocates nothing.
    private RoutineRuns<DoSlide>? _slides;
    private RoutineRuns<DoSlide> Slides => _slides ??= new RoutineRuns<DoSlide>(this, () => new DoSlide(this));

    private Coroutine? StartSlideTask() => Slides.Start("doSlide");

    private void SetCollider(float height, Vector3 centre)
    {
        if (capsuleCollider is null) return;
        capsuleCollider.Height = height;
        capsuleCollider.Center = centre;
    }

    /// <summary>
    /// Each step returns the number of the next. The collider stays low through the slide and the
    /// change back to running, and Finish raises it; with the body disabled or the game inactive,
    /// the run animation is left out.
    /// </summary>
    private sealed class DoSlide(AICharacterController body) : StepRoutine
    {
        protected override int Step(int step)
        {
            switch (step)
            {
                case 0:
                    // Runs again when a slide resumes after a pause, so the start is stamped anew
                    // and the wait is whatever duration the pause left.
                    body.slideData.startTime = Time.GameTime;
                    WaitSeconds(body.slideData.duration);
                    return 1;
                case 1:
                    if (body.Enabled && GameActive)
                    {
                        body.playerAnimation?.run();
                        WaitSeconds(body.playerAnimation?.runTransitionTime ?? 0f);
                        return 2;
                    }
                    return Finish();
                default:
                    return Finish();
            }
        }

        private int Finish()
        {
            body._slideTask = null;
            body.stopSlide(false);
            return End;
        }
    }

    public void stopSlide(bool force)
    {
        isSliding = false;
        // The slide routine passes false because it has already started the run animation itself.
        if (GameActive && force && !(GameManager.instance?.isReviveActive ?? false)) playerAnimation?.run();
        SetCollider(COLLIDER_HEIGHT_NORMAL, COLLIDER_CENETR_NORMAL);
    }

    public void gamePaused(bool paused)
    {
        if (paused)
        {
            pauseTime = Time.GameTime;
            Enabled = false;
            // A second pause in a row finds no task here and leaves the duration as the first one
            // set it.
            if (_slideTask is not null)
            {
                StopCoroutine(_slideTask);
                _slideTask = null;
                slideData.calcuateNewDuration();
            }
        }
        else
        {
            Enabled = true;
            if (isSliding && _slideTask is null) _slideTask = StartSlideTask();
        }
    }

    public void TurnFront()
    {
        VillainAIController.IsVillainStanding = false;
        playerAnimation?.TurnFront();
    }

    public void StartWickedAnimation(bool isstanding)
    {
        VillainAIController.IsVillainStanding = isstanding;
        playerAnimation?.StartWickedAnimation();
    }

    public void Run() => playerAnimation?.setRunSpeed(1f, 1f);
    public void ResetAnimationSpeed() => playerAnimation?.setRunSpeed(17f, 0f);
    public void StartIdleAnim() => playerAnimation?.MoveToIdleFromCatch();
    public bool inAir() => !onGround;
    public SlotPosition getCurrentSlotPosition() => currentSlotPosition;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // The landing clamp and the sideways speed both divide by dt.
        if (dt <= 0f) return;
        AdvanceSecondLane(dt);
        // Ahead of the ground check, so a jump or slide chosen here already shapes this frame's
        // movement.
        DodgeObstacle();
        float vertical = 0f;
        Vector3 centre = Transform.Position + (capsuleCollider?.Center ?? COLLIDER_CENETR_NORMAL);
        // Under the road's surface (laid below it, or carried up a slope faster than the ground ray
        // reaches), the ray from the centre never meets it again and the body would run on unseen
        // inside the road: it steps back up onto the surface.
        if (!isJumpPending && Physics.Raycast(centre + Transform.Up * SurfaceReach, -Transform.Up, out RaycastHit over, SurfaceReach, platformLayer))
        {
            Transform.Position = new Vector3(Transform.Position.X, over.Point.Y, Transform.Position.Z);
            centre = Transform.Position + (capsuleCollider?.Center ?? COLLIDER_CENETR_NORMAL);
            if (isJumping) { isJumping = false; jumpLandTime = Time.GameTime; }
        }
        if (Physics.Raycast(centre, -Transform.Up, out RaycastHit ground, float.PositiveInfinity, platformLayer))
        {
            if (ground.Distance <= GroundReach)
            {
                onGround = true;
                if (!isJumping) Transform.Position = new Vector3(Transform.Position.X, ground.Point.Y, Transform.Position.Z);
                else if (isJumpPending)
                {
                    // Take-off. At dt 0.02 the body rises 0.22 and the speed falls from 11 to
                    // 10.44; the next ray measures about 0.87, past the ground reach, so the
                    // airborne branch takes over and clears the pending flag.
                    vertical = jumpSpeed;
                    jumpSpeed += gravity * dt;
                    onGround = false;
                }
                else
                {
                    // Ground in reach with no take-off pending means the jump has come down. The
                    // height is snapped to the surface from the next frame, once isJumping is off.
                    isJumping = false;
                    jumpLandTime = Time.GameTime;
                    if (Enabled && GameActive) playerAnimation?.run();
                }
                skipFrame = true;
                hitDistance = -1f;
            }
            else hitDistance = ground.Distance;
        }
        else if (Physics.Raycast(centre, -Transform.Up, out RaycastHit floor, float.PositiveInfinity, floorLayer))
        {
            // Looked at only when no platform lies below. Unlike platform contact, it leaves the
            // body's height alone.
            if (floor.Distance <= GroundReach) { onGround = true; hitDistance = -1f; }
            else hitDistance = floor.Distance;
        }

        if (hitDistance != -1f)
        {
            if (isJumping)
            {
                vertical = jumpSpeed;
                jumpSpeed += gravity * dt;
                isJumpPending = false;
            }
            else if (!skipFrame) vertical = gravity;
            if (skipFrame) skipFrame = false;
            else if (hitDistance != 0f)
            {
                // never below the ground point in this frame
                float toGround = hitDistance - (capsuleCollider?.Center.Y ?? COLLIDER_CENETR_NORMAL.Y);
                // With hitDistance 0.95 and a centre height of 0.65, the feet are 0.3 up. A fall
                // of 28 at dt 0.02 would move 0.56, so the speed becomes -15 and the body stops
                // exactly on the surface.
                if (vertical * dt < -toGround) vertical = -toGround / dt;
            }
            onGround = false;
        }

        if (currentHorizontalDisp <= horizontalSpeed) currentHorizontalDisp += 1f;
        float yaw = QuaternionEx.Yaw(targetRotation) * MathF.PI / 180f;
        // across the hero's road, so the lanes stay his after a turn and bow with a bend
        VillainRoad road = VillainRoad.Now();
        Vector3 local = road.ToLocal(Transform.Position);
        // The speed that would close the gap in one frame, held to the current limit. A gap of 2.5
        // at dt 0.02 asks for 125 and is cut to the limit; a gap of 0.1 asks for 5 and lands on
        // the lane without overshoot.
        float lateral = Math.Clamp((targetPosition.X - local.X) * MathF.Abs(MathF.Cos(yaw)) / dt, -currentHorizontalDisp, currentHorizontalDisp);
        Transform.Position = road.ToWorld(local + new Vector3(lateral * dt, vertical * dt, 0f));

        if (debugKeys) DebugKeys();
    }

    /// <summary>The designers' keys for steering the body by hand; off in the game.</summary>
    public bool debugKeys;

    private void DebugKeys()
    {
        if (Input.GetKeyUp(KeyCode.L)) changeSlots(false);
        if (Input.GetKeyUp(KeyCode.R)) changeSlots(true);
        if (Input.GetKeyUp(KeyCode.H)) changeSlots(SlotPosition.Left);
        if (Input.GetKeyUp(KeyCode.I)) changeSlots(SlotPosition.Right);
        if (Input.GetKeyUp(KeyCode.Space)) jump(false);
        if (Input.GetKeyUp(KeyCode.LeftAlt)) slide();
    }

    protected override void LateUpdate()
    {
        if (!HeroRuns || playerAnimation is null || GameManager.instance is not { } gm || gm.playerController is not { } hero) return;
        float speed = forwardSpeeds.getValue(hero.totalMoveDistance);
        if (gm.isReviveActive) { playerAnimation.setRunSpeed(0f, 0f); return; }
        // Places the pace between the slowest and fastest values: 21 between 16 and 26 gives 0.5.
        // Equal ends would divide by zero, so they count as full pace.
        float fraction = forwardSpeedDelta == 0f ? 1f : (speed - minForwardSpeed) / forwardSpeedDelta;
        // A boss fight fixes the first value at 23, while the fraction still follows the hero's
        // distance.
        playerAnimation.setRunSpeed(gm.isBossFightActive ? 23f : speed, fraction);
    }

    /// <summary>Acts on what a sphere cast finds just ahead, once per obstacle.</summary>
    public void DodgeObstacle()
    {
        Vector3 origin = Transform.Position + (capsuleCollider?.Center ?? COLLIDER_CENETR_NORMAL) + placement;
        if (!Physics.SphereCast(origin, radius, Transform.Forward, out RaycastHit hit, radius + 10f, 1 << obstacleLayer)) return;
        // The cast meets the same obstacle frame after frame; without this test the random choices
        // would be drawn again each time.
        if (hit.Collider is null || hit.Collider == hit1.Collider) return;
        hit1 = hit;
        ActOn(hit.Collider);
    }

    /// <summary>The dodge for one obstacle collider seen ahead.</summary>
    public void ActOn(Collider collider)
    {
        int lane;
        ObstacleObject.ObstacleType type;
        if (collider.GetComponent<MovingObstacleObject>() is not null) return;
        if (collider.GetComponent<ObstacleObject>() is { } own)
        {
            // A pillar prompts a lane change whatever its lane. The lane test below then uses the
            // new lane, so the obstacle's type counts only if the pillar stands there.
            if (collider.Name.Contains("bridgepillar", StringComparison.OrdinalIgnoreCase)) RandomLaneChange();
            lane = own.currentslot;
            type = own.m_obstacletype;
        }
        else if (collider.Transform.Parent?.GetComponent<ObstacleObject>() is { } parent)
        {
            // A collider on a child part takes the body's own lane, so the lane test below passes
            // and the parent's type decides.
            lane = (int)currentSlotPosition;
            type = parent.m_obstacletype;
        }
        else return;
        if (lane != (int)currentSlotPosition) return;
        switch (type)
        {
            case ObstacleObject.ObstacleType.MUST_AVOID: RandomLaneChange(); break;
            case ObstacleObject.ObstacleType.SLIDE_ONLY: slide(); break;
            // An even choice between the two. A jump drawn in the air does nothing, while a slide
            // drawn there cuts the jump short.
            case ObstacleObject.ObstacleType.JUMP_SLIDE: if (RandomValue() > 0.5f) jump(false); else slide(); break;
            case ObstacleObject.ObstacleType.JUMP_ONLY: jump(false); break;
        }
    }

    /// <summary>
    /// A draw above 0.5 goes right, any other left; in an edge lane an outward draw keeps the lane.
    /// </summary>
    private void RandomLaneChange() => changeSlots(RandomValue() > 0.5f);
}
