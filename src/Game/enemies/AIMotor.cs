using System.Collections;

namespace Brakkon;

/// <summary>
/// Moves the villain. The world moves and the hero stays, so every state of the brain is a rule for
/// the villain's distance ahead of the hero along z, with a target it snaps to and reports once.
/// Its own per-frame step gives it gravity, jumps, ground contact and the glide into its lane.
/// </summary>
public class AIMotor : Behaviour, LanePlanner.IMoves
{
    public enum SlotPosition { Left = -1, Center = 0, Right = 1 }

    public float nearPoint = 16f;
    public float farPoint = 32f;
    public float battlePoint = 24f;
    public float panjaPoint = 12f;
    public float visiblePoint = 60f;
    public float deadPoint = 144f;
    public float tutorialEndPoint = 224f;
    public float slowDownSpeed = 0.2f;
    public float gearUpSpeed = 0.35f;
    public float flyAwaySpeed = 4f;
    public float horizontalSpeed = 15f;
    public float jumpHeight = 5f;
    public float repeatedJumpDelay = 0.2f;
    public float gravity = -15f;
    public float slideDuration = 0.75f;
    public float minHeightForSlide = 3f;
    public Vector3 pivotOffset;
    public Vector3 rayCastOrigin = new(0f, 1.4f, 0.2f);

    public static readonly Vector3 SlideColliderCenter = new(0f, 0.3f, 0f), NormalColliderCenter = new(0f, 1f, 0f);
    public const float SlideColliderHeight = 0.65f, NormalColliderHeight = 2f;

    public event Action? ReachedClose, ReachedFar, ReachedMidWay, ReachedDeadPoint, ReachedTutorialEnd, ReachedPanjaPoint, ReachedVisibleRange;

    [NonSerialized] public SlotPosition currentSlotPosition = SlotPosition.Center;
    [NonSerialized] public float targetHorizontalPosition;
    [NonSerialized] public Vector3 targetPosition;
    [NonSerialized] public bool canUpdatePosition = true;
    [NonSerialized] public Quaternion targetRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 forwardVelocity;
    [NonSerialized] public float jumpSpeed;
    [NonSerialized] public bool isJumping, isJumpPending, isSliding;
    [NonSerialized] public bool onGround = true;
    [NonSerialized] public bool skipFrame;
    [NonSerialized] public float jumpLandTime;
    [NonSerialized] public Transform? prevHitTransform;
    [NonSerialized] public PlatformObject? platformObject;
    [NonSerialized] public LayerMask platformLayer, floorLayer;
    [NonSerialized] public Vector3 startPosition;
    [NonSerialized] public Quaternion startRotation = Quaternion.Identity;
    [NonSerialized] public CoroutineData? slideData;
    [NonSerialized] public CapsuleCollider? capsule;

    private InfiniteObjectGenerator? _generator;
    private PowerUpManager? _powerUps;
    private GameManager? _game;
    private AIAnimationController? _animation;
    private GameManager.PauseHandler? _onPause;
    private RaycastHit _lastHit;
    private bool _lastHitValid;
    private float _airDistance;
    private bool _started;

    protected override void Awake()
    {
        capsule = GetComponent<CapsuleCollider>();
        _animation = GetComponent<AIAnimationController>();
    }

    protected override void Start() => Begin();

    // Taken when the motor first becomes active; the brain may reset it before that.
    private void Begin()
    {
        if (_started) return;
        _started = true;
        forwardVelocity = new Vector3(0f, 0f, gearUpSpeed);
        if (GetComponent<Rigidbody>() is { } rb)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        TakeReferences();
        platformLayer = LayerMask.GetMask("Platform");
        floorLayer = LayerMask.GetMask("Floor");
        startPosition = Transform.LocalPosition;
        startRotation = Transform.LocalRotation;
        slideData = new CoroutineData();
        _ = Slides;
        ResetValues(false);
        Enabled = true;
        if (_game is not null)
        {
            _onPause ??= GamePaused;
            _game.onPauseGame += _onPause;
        }
    }

    private void TakeReferences()
    {
        _generator = InfiniteObjectGenerator.instance;
        _powerUps = PowerUpManager.instance;
        _game = GameManager.instance;
    }

    protected override void OnDestroy()
    {
        if (_game is not null && _onPause is not null) _game.onPauseGame -= _onPause;
    }

    // ================= moves, one per state =================

    /// <summary>
    /// The frame the villain runs in: it follows the hero's heading and the road's centre under him, so
    /// the distances ahead stay along the road through junctions and bends (on a straight road it is
    /// the world's own frame). Positions of the villain are in this frame.
    /// </summary>
    [NonSerialized] public Transform? trackFrame;

    // the heading the road runs on as a whole (the hero's, or a bend's own straight run): the world's shift is counted along it
    private Quaternion _roadRun = Quaternion.Identity;

    /// <summary>This frame's world shift, in the villain's frame (along the road, never across it on a bend).</summary>
    private Vector3 WorldShift
    {
        get
        {
            Vector3 d = (_generator ??= InfiniteObjectGenerator.instance)?.delta ?? Vector3.Zero;
            return trackFrame is null ? d : Vector3.Transform(d, Quaternion.Inverse(_roadRun));
        }
    }

    // What of a corner's change of the road's rule is still to be made up, in the frame's axes (x across, z along); see CarryAcross.
    private Vector3 _carry;
    private bool _placed, _lastRounding;
    private Quaternion _lastRun = Quaternion.Identity;

    /// <summary>Puts the villain's frame on the hero's road where the villain is on it: through the road's lanes there, turned along it.</summary>
    public void FollowHero()
    {
        if (trackFrame is null) return;
        Vector3 local = Transform.LocalPosition;
        if (!RoadFrame(local, out Vector3 origin, out Quaternion heading, out Quaternion run, out bool rounding)) return;
        _roadRun = run;
        CarryAcross(local, origin, heading, run, rounding);
        if (_carry != Vector3.Zero) origin += Vector3.Transform(_carry, heading);
        // written only when it changes: every move of a transform makes the next physics query resync the world
        if (origin != trackFrame.Position) trackFrame.Position = origin;
        if (heading != trackFrame.Rotation) trackFrame.Rotation = heading;
    }

    /// <summary>
    /// The frame that puts the villain's point of the road (x across the lanes, z ahead as the hero's
    /// frame counts it) where <see cref="VillainRoad"/> lays it, turned along the road there; on
    /// straights the hero's frame. <paramref name="run"/> is the heading the road runs on as a whole.
    /// </summary>
    internal static bool RoadFrame(Vector3 local, out Vector3 origin, out Quaternion heading, out Quaternion run) =>
        RoadFrame(local, out origin, out heading, out run, out _);

    /// <param name="rounding">he is taken round the corner of a junction the hero has still to take</param>
    private static bool RoadFrame(Vector3 local, out Vector3 origin, out Quaternion heading, out Quaternion run, out bool rounding)
    {
        VillainRoad road = VillainRoad.Now();
        origin = road.Run.Origin;
        heading = run = road.Run.Heading;
        rounding = false;
        if (!road.Valid) return false;
        var flat = new Vector3(local.X, 0f, local.Z);
        if (CornerBefore(road.Run, local.Z, out Vector3 corner, out float side))
        {
            rounding = true;
            // round the junction the hero has still to take: on down its branch (the right one of two) in his lane across it
            heading = road.Run.Heading * QuaternionEx.Euler(0f, side * 90f, 0f);
            Vector3 at = road.Run.ToWorld(new Vector3(corner.X + side * (local.Z - corner.Z), 0f, corner.Z - side * local.X));
            origin = at - Vector3.Transform(flat, heading);
            origin.Y = 0f;
            return true;
        }
        Quaternion along = road.Facing(local.Z);
        // on a straight the hero's frame as it is (a frame rewritten by rounding would resync physics every frame)
        if (along == run) return true;
        heading = along;
        origin = road.ToWorld(flat) - Vector3.Transform(flat, heading);
        origin.Y = 0f;
        return true;
    }

    /// <summary>
    /// A corner changes the road's rule for where the villain runs all at once: a junction that
    /// comes between him and the hero takes him round onto its branch, and the hero's turn makes
    /// the branch the hero's road, its depths counted from where he turned (anywhere over the
    /// junction, in any lane). Either puts the same distance ahead somewhere else, up to a few
    /// metres off. So in that step he stays where he was drawn and makes up the difference over
    /// the next ones: along the road at a fifth of the hero's pace (as he drops back or gains
    /// ground), across it at his lane speed. His distance ahead and his lane, and so his moves,
    /// arrivals and looks, stay the rule's. Farther off than a junction's width the road itself
    /// was moved (a revive): he is put there at once.
    /// </summary>
    private void CarryAcross(Vector3 local, Vector3 origin, Quaternion heading, Quaternion run, bool rounding)
    {
        bool changed = _placed && (rounding != _lastRounding || MathF.Abs(Mathf.DeltaAngle(QuaternionEx.Yaw(run), QuaternionEx.Yaw(_lastRun))) > 45f);
        _placed = true;
        _lastRounding = rounding;
        _lastRun = run;
        if (changed)
        {
            // the frame still stands where it was last step: where he is drawn now
            Vector3 gap = Vector3.Transform(Transform.Position - (origin + Vector3.Transform(local, heading)), Quaternion.Inverse(heading));
            gap.Y = 0f;
            _carry = gap.LengthSquared() <= TrackKit.Width * TrackKit.Width ? gap : Vector3.Zero;
            return;
        }
        if (_carry == Vector3.Zero) return;
        Vector3 shift = WorldShift;
        shift.Y = 0f;
        _carry.Z = Mathf.MoveTowards(_carry.Z, 0f, shift.Length() * slowDownSpeed);
        _carry.X = Mathf.MoveTowards(_carry.X, 0f, horizontalSpeed * Time.DeltaTime);
    }

    /// <summary>
    /// The middle of the junction ahead that the hero has not yet run past, when it is nearer than
    /// <paramref name="depth"/> (road coordinates), and the way its branch goes (1 right, -1 left).
    /// </summary>
    private static bool CornerBefore(in BossFrame.Basis run, float depth, out Vector3 corner, out float side)
    {
        corner = default;
        side = 1f;
        if (InfiniteObjectGenerator.instance?.turnPlatform[0] is not { } turn || !(turn.leftTurn || turn.rightTurn)) return false;
        corner = run.ToLocal(turn.getTransform().Position);
        side = turn.rightTurn ? 1f : -1f;
        // until the hero is off the junction's far side (he turns over it) and while it is nearer than the villain
        return corner.Z + TrackKit.Width * 0.5f > BossFrame.HeroDepth && corner.Z < depth;
    }

    public void Stand() => Move(nearPoint, -WorldShift, ReachedClose, Arrival.Below);
    public void GetAway() => Move(farPoint, forwardVelocity, ReachedFar, Arrival.Above);
    public void GetClose() => Move(nearPoint, -WorldShift * slowDownSpeed, ReachedClose, Arrival.Below);
    /// <summary>
    /// Back to the battle point: dropping back from beyond it, or pulling out to it from nearer (at
    /// the near point after the run's last fight), rather than leaping there in one frame.
    /// </summary>
    public void ReachMidway()
    {
        if (Transform.LocalPosition.Z < battlePoint) Move(battlePoint, forwardVelocity, ReachedMidWay, Arrival.AtOrAbove);
        else Move(battlePoint, -WorldShift * slowDownSpeed, ReachedMidWay, Arrival.Below);
    }
    public void FlyAway() => Move(deadPoint, WorldShift * flyAwaySpeed, ReachedDeadPoint, Arrival.Above);
    public void LyingDead() => Move(visiblePoint, -WorldShift, ReachedVisibleRange, Arrival.AtOrBelow);
    public void GetToPanjaPoint() => Move(panjaPoint, -WorldShift, ReachedPanjaPoint, Arrival.Below);
    public void ReachTutorialEnd() => Move(tutorialEndPoint, forwardVelocity, ReachedTutorialEnd, Arrival.AtOrAbove);

    private enum Arrival { Below, AtOrBelow, Above, AtOrAbove }

    private void Move(float target, Vector3 shift, Action? arrived, Arrival test)
    {
        Transform t = Transform;
        Vector3 p = t.LocalPosition;
        if (p.Z == target) return;
        p += shift;
        bool reached = test switch
        {
            Arrival.Below => p.Z < target,
            Arrival.AtOrBelow => p.Z <= target,
            Arrival.Above => p.Z > target,
            _ => p.Z >= target,
        };
        if (reached) p.Z = target;
        t.LocalPosition = p;
        if (reached) arrived?.Invoke();
    }

    // ================= lanes, jumps, slides =================

    public void ChangeSlots(SlotPosition target)
    {
        if (target == currentSlotPosition) return;
        _animation?.Strafe(target > currentSlotPosition);
        currentSlotPosition = target;
        targetHorizontalPosition = SlotDistance * (int)target;
        if (canUpdatePosition) targetPosition.X = targetHorizontalPosition;
    }

    public void ChangeSlots(bool right) =>
        ChangeSlots((SlotPosition)Math.Clamp((int)currentSlotPosition + (right ? 1 : -1), -1, 1));

    private float SlotDistance => (_generator ??= InfiniteObjectGenerator.instance)?.slotDistance ?? 2.5f;

    /// <summary>Into the lane (−1 left, 0 centre, 1 right; further is the outer lane).</summary>
    public void ToLane(int lane) => ChangeSlots((SlotPosition)Math.Clamp(lane, -1, 1));

    /// <summary>A jump from the ground, not in a slide, not on a ramp, and not straight after the last landing.</summary>
    public void Jump()
    {
        if (jumpHeight <= 0f || !onGround || isSliding || AbovePlatform(false)) return;
        if (Time.GameTime - jumpLandTime <= repeatedJumpDelay) return;
        isJumping = true;
        isJumpPending = true;
        jumpSpeed = jumpHeight;
        _animation?.Jump();
    }

    /// <summary>
    /// A slide while the run is live, low enough, and not in a slide already. The villain's slides
    /// are his own: the player's slide counters and the missions that read them never see them.
    /// </summary>
    public void Slide()
    {
        GameManager? gm = _game ??= GameManager.instance;
        if (gm is null || !gm.gameActive || !(gm.shouldPlayerRun || !onGround)) return;
        if (Transform.LocalPosition.Y > minHeightForSlide || slideDuration <= 0f || isSliding) return;
        isSliding = true;
        if (!onGround)
        {
            isJumping = false;
            jumpLandTime = Time.GameTime;
        }
        _animation?.TriggerSlide();
        SetCollider(SlideColliderHeight, SlideColliderCenter);
        slideData ??= new CoroutineData();
        slideData.duration = slideDuration;
        Slides.Start("doSlide");
    }

    // The timed slide task "doSlide": one kept routine run again at each slide, so a slide allocates nothing.
    private RoutineRuns<DoSlide>? _slides;
    private RoutineRuns<DoSlide> Slides => _slides ??= new RoutineRuns<DoSlide>(this, () => new DoSlide(this));

    private sealed class DoSlide(AIMotor motor) : StepRoutine
    {
        protected override int Step(int step)
        {
            if (step == 0 && motor.Transform.LocalPosition.Y < motor.minHeightForSlide && motor.slideData is { } data)
            {
                data.startTime = Time.GameTime;
                WaitSeconds(data.duration);
                return 1;
            }
            if (step == 0) motor.isSliding = false;
            else motor.stopSlide(false);
            return End;
        }
    }

    public void stopSlide(bool force)
    {
        isSliding = false;
        if ((_game ??= GameManager.instance) is { gameActive: true }) SetCollider(NormalColliderHeight, NormalColliderCenter);
    }

    private void SetCollider(float height, Vector3 center)
    {
        if (capsule is null) return;
        capsule.Height = height;
        capsule.Center = center;
    }

    /// <summary>Ready for a new run: on the ground in the centre lane, at the start pose.</summary>
    public void ResetValues(bool fromRevive)
    {
        jumpSpeed = 0f;
        isJumping = isJumpPending = isSliding = false;
        prevHitTransform = null;
        platformObject = null;
        _lastHitValid = false;
        onGround = true;
        canUpdatePosition = true;
        jumpLandTime = Time.GameTime;
        currentSlotPosition = SlotPosition.Center;
        targetHorizontalPosition = 0f;
        if (_started)
        {
            Transform.LocalPosition = startPosition;
            Transform.LocalRotation = startRotation;
            targetRotation = startRotation;
        }
        targetPosition.X = 0f;
        _carry = Vector3.Zero;
        _placed = false;
    }

    public bool AbovePlatform(bool aboveTurn)
    {
        if (platformObject is null) return false;
        if (aboveTurn) return platformObject.rightTurn || platformObject.leftTurn;
        return platformObject.slope is PlatformSlope.Up or PlatformSlope.Down;
    }

    public SlotPosition GetCurrentSlotPosition() => currentSlotPosition;
    public bool InAir() => !onGround;
    public bool isSlideGoingOn() => isSliding;

    public void UpdateTargetPosition()
    {
        if (canUpdatePosition) targetPosition.X = targetHorizontalPosition;
    }

    public void GamePaused(bool paused) => Enabled = !paused;

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void GameOver(GameOverType type) { }

    // ================= per frame =================

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Transform t = Transform;
        Vector3 pos = t.LocalPosition;
        // The ground is probed where the villain stands on the hero's road as it is now: the frame's
        // transform follows only after the frame's Updates (the brain puts it), and a turn the hero
        // took this frame must not leave the probe on the old road.
        Quaternion rotation;
        Vector3 world;
        if (trackFrame is not null && RoadFrame(pos, out Vector3 origin, out Quaternion heading, out _))
        {
            rotation = heading * t.LocalRotation;
            world = origin + Vector3.Transform(pos + _carry, heading);
        }
        else
        {
            rotation = t.Rotation;
            world = t.Position;
        }
        Vector3 down = -Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 shift = (_generator ??= InfiniteObjectGenerator.instance)?.delta ?? Vector3.Zero;
        float frameY = world.Y - pos.Y;
        float vy = 0f;
        bool grounded = false;

        if (Physics.Raycast(world + QuaternionEx.Rotate(rotation, rayCastOrigin) + shift, down, out RaycastHit ground, float.PositiveInfinity, platformLayer))
        {
            _lastHit = ground;
            _lastHitValid = true;
            Transform? ht = ground.Transform;
            if (ht != prevHitTransform)
            {
                prevHitTransform = ht;
                PlatformObject? p = ht?.GameObject.GetComponent<PlatformObject>() ?? ht?.Parent?.GameObject.GetComponent<PlatformObject>();
                if (p is not null && p != platformObject) platformObject = p;
            }
            if (ground.Distance <= rayCastOrigin.Y + 0.1f + pivotOffset.Y)
            {
                grounded = true;
                onGround = true;
                if (!isJumping)
                {
                    pos = new Vector3(pos.X + pivotOffset.X, ground.Point.Y - frameY + pivotOffset.Y, pos.Z + pivotOffset.Z);
                }
                else if (isJumpPending)
                {
                    vy = jumpSpeed;
                    jumpSpeed += gravity * dt;
                    onGround = false;
                }
                else
                {
                    isJumping = false;
                    jumpLandTime = Time.GameTime;
                }
                skipFrame = true;
            }
            else _airDistance = ground.Distance;
        }
        else
        {
            _lastHitValid = false;
            _airDistance = Physics.Raycast(world + Vector3.UnitY, down, out RaycastHit floor, float.PositiveInfinity, floorLayer) ? floor.Distance : 0f;
        }

        if (!grounded)
        {
            if (isJumping)
            {
                vy = jumpSpeed;
                jumpSpeed += gravity * dt;
                isJumpPending = false;
            }
            else if (!skipFrame)
            {
                vy = gravity;
                if ((_powerUps ??= PowerUpManager.instance)?.getActivePowerUp() == PowerUpTypes.SpeedIncrease) vy *= 2f;
            }
            if (_airDistance == 0f && !skipFrame) platformObject = null;
            skipFrame = false;
            onGround = false;
        }

        // never sink through the ground the probe found
        float groundY = _lastHitValid ? _lastHit.Point.Y - frameY : 0f;
        if (groundY > pos.Y + vy * dt)
        {
            isJumpPending = false;
            vy = (groundY - pos.Y) / dt;
        }

        float across = MathF.Abs(MathF.Cos(QuaternionEx.Yaw(targetRotation) * Mathf.Deg2Rad));
        float gap = targetPosition.X - pos.X;
        float vx = Math.Clamp(gap * across / dt, -horizontalSpeed, horizontalSpeed);
        pos.Y += vy * dt;
        // land exactly on the lane centre: the planner only looks from there
        if (MathF.Abs(gap) <= horizontalSpeed * dt && across > 0.999f) pos.X = targetPosition.X;
        else pos.X += vx * dt;
        if (pos != t.LocalPosition) t.LocalPosition = pos;
    }
}
