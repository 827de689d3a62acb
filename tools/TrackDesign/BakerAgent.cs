namespace Brakkon.Tools.TrackDesign;

/// <summary>
/// The baking runner's planner: it runs down a laid row of platforms at a steady pace and meets
/// every obstacle layout with the villain's lane probe and decisions, so a designer sees where a
/// layout leaves no way through. It gets stuck where an obstacle in its lane meets it unanswered
/// (not dodged, jumped or slid as the obstacle asks), and says so in <see cref="stuck"/>.
/// </summary>
public class BakerAgent : Behaviour
{
    /// <summary>Where the runner got stuck: how far down the row, in which lane, on what.</summary>
    public sealed record Stuck(float z, BakerMotor.SlotPosition lane, string obstacle, ObstacleObject.ObstacleType type, Pattern openLanes);

    public const float RunSpeed = 17f;
    public static readonly Vector3 StartPosition = new(0f, -0.84f, 17f);

    public LayerMask mask;
    [NonSerialized] public ObstacleObject? frontObstacle, leftObstacle, rightObstacle;
    public int castDistance = 7;
    [NonSerialized] public InfiniteObjectGenerator? infiniteObjectGenerator;
    [NonSerialized] public BakerMotor? motor;
    [NonSerialized] public AIAnimationController? animationController;
    [NonSerialized] public RaycastHit hit;
    [NonSerialized] public Vector3 possibleActions, exitSlot;
    public float indentDistance = 1f, castWidth = 0.3f;
    [NonSerialized] public Stuck? stuck;
    private readonly Collider[] _touching = new Collider[8];
    private static readonly Vector3 CastLift = new(0f, 0.5f, 0f);

    protected override void Awake()
    {
        motor = GetComponent<BakerMotor>();
        animationController = GetComponent<AIAnimationController>();
        if (mask.Value == 0) mask = 1 << GameLayers.Obstacle;
    }

    public void ResetAI()
    {
        motor?.ResetValues(false);
        if (motor is not null) motor.Enabled = false;
        Transform.Position = StartPosition;
        if (motor is not null) motor.startPosition = StartPosition;
        stuck = null;
        animationController?.TriggerRun();
    }

    public void StartRun() { if (motor is not null) motor.Enabled = true; }

    private float SlotDistance => infiniteObjectGenerator?.slotDistance ?? BakerMotor.SLOT_DISTANCE;

    protected override void LateUpdate()
    {
        if (motor is not { Enabled: true } || stuck is not null) return;
        Transform.Position += Vector3.UnitZ * (RunSpeed * Time.DeltaTime);
        Checkpath();
        Judge();
    }

    /// <summary>The lane probe: ahead in the own lane and, for what must be avoided, beside it and down the other lanes.</summary>
    public void Checkpath()
    {
        if (motor is null) return;
        float slot = SlotDistance;
        Vector3 pos = Transform.Position;
        float a = pos.X / slot;
        if (MathF.Abs(a - MathF.Round(a)) >= 0.01f || motor.isSlideGoingOn()) return;
        float frameMove = infiniteObjectGenerator?.delta.Z ?? 0f;
        if (!Cast(pos, new Vector3(castWidth, 1f, 0f), Vector3.UnitZ, frameMove + castDistance, out hit)) return;
        frontObstacle = ObstacleOf(hit, logMissing: true);
        if (frontObstacle is null || frontObstacle.m_obstacletype == ObstacleObject.ObstacleType.NONE) return;

        exitSlot = Vector3.Zero;
        possibleActions = Vector3.Zero;
        possibleActions.Y = frontObstacle.m_obstacletype == ObstacleObject.ObstacleType.MUST_AVOID ? 0f : 1f;
        int lane = (int)motor.GetCurrentSlotPosition();
        if (lane >= 0) possibleActions.X = 1f;
        if (lane <= 0) possibleActions.Z = 1f;
        if (possibleActions.Y == 1f)
        {
            SetExit(lane, 1f);
            ObtainFinalResult();
            return;
        }
        Vector3 side = new(slot * lane, pos.Y, pos.Z);
        Vector3 sideBox = new(0f, 1f, castWidth);
        if (lane < 0) { if (Cast(side, sideBox, Vector3.UnitX, slot, out _)) exitSlot.Y = -1f; }
        else if (lane > 0) { if (Cast(side, sideBox, -Vector3.UnitX, slot, out _)) exitSlot.Y = -1f; }
        else
        {
            if (Cast(side, sideBox, -Vector3.UnitX, slot, out _)) exitSlot.X = -1f;
            if (Cast(side, sideBox, Vector3.UnitX, slot, out _)) exitSlot.Z = -1f;
        }
        float reach = frameMove + indentDistance + castDistance;
        leftObstacle = rightObstacle = null;
        for (int other = -1; other <= 1; other++)
        {
            if (other == lane) continue;
            if (GetExit(other) == -1f) { SetExit(other, 0f); continue; }
            if (!Cast(new Vector3(slot * other, pos.Y, pos.Z), new Vector3(castWidth, 1f, 0f), Vector3.UnitZ, reach, out RaycastHit ahead)) { SetExit(other, 1f); continue; }
            ObstacleObject? o = ObstacleOf(ahead, logMissing: false);
            if (other < 0) leftObstacle = o; else rightObstacle = o;
            if (o is { m_obstacletype: ObstacleObject.ObstacleType.JUMP_ONLY or ObstacleObject.ObstacleType.SLIDE_ONLY or ObstacleObject.ObstacleType.JUMP_SLIDE })
                SetExit(other, 1f);
        }
        ObtainFinalResult();
    }

    /// <summary>The answer: a jump or slide for what allows one; round what must be avoided, by the centre lane.</summary>
    public void ObtainFinalResult()
    {
        if (motor is null || frontObstacle is null) return;
        if (frontObstacle.m_obstacletype is ObstacleObject.ObstacleType.JUMP_ONLY or ObstacleObject.ObstacleType.SLIDE_ONLY or ObstacleObject.ObstacleType.JUMP_SLIDE)
        {
            TakeVerticalDecision();
            return;
        }
        if (frontObstacle.m_obstacletype != ObstacleObject.ObstacleType.MUST_AVOID) return;
        int lane = (int)motor.GetCurrentSlotPosition();
        if (lane != 0) { ChangeLane(0); return; }
        bool left = exitSlot.X == 1f, right = exitSlot.Z == 1f;
        // both sides free: the baking runner keeps its lane and shows the layout as it is
        if (left && !right) ChangeLane(-1);
        else if (right && !left) ChangeLane(1);
    }

    public void TakeVerticalDecision()
    {
        if (motor is null || frontObstacle is null) return;
        if (frontObstacle.m_obstacletype == ObstacleObject.ObstacleType.JUMP_ONLY) motor.Jump();
        else if (frontObstacle.m_obstacletype is ObstacleObject.ObstacleType.SLIDE_ONLY or ObstacleObject.ObstacleType.JUMP_SLIDE) motor.Slide();
    }

    private void ChangeLane(int lane) => motor?.ChangeSlots((BakerMotor.SlotPosition)Math.Clamp(lane, -1, 1));

    /// <summary>An obstacle touching the runner's lane spot that it has not answered as the obstacle asks stops the run there.</summary>
    private void Judge()
    {
        if (motor is null) return;
        Vector3 p = Transform.Position;
        if (p.Y < StartPosition.Y - FallDepth)
        {
            Stop(p, "no ground", ObstacleObject.ObstacleType.NONE);
            return;
        }
        int n = Physics.OverlapBoxNonAlloc(p + new Vector3(0f, 1f, 0f), new Vector3(castWidth, 0.9f, 0.2f), _touching, Quaternion.Identity, mask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            if (Touched(_touching[i]) is not { } o) continue;
            bool answered = o.m_obstacletype switch
            {
                ObstacleObject.ObstacleType.JUMP_ONLY => motor.InAir(),
                ObstacleObject.ObstacleType.SLIDE_ONLY => motor.isSlideGoingOn(),
                ObstacleObject.ObstacleType.JUMP_SLIDE => motor.InAir() || motor.isSlideGoingOn(),
                ObstacleObject.ObstacleType.MUST_AVOID => false,
                _ => true,
            };
            if (answered) continue;
            Stop(p, o.GameObject.Name, o.m_obstacletype);
            return;
        }
    }

    /// <summary>Below the road by this much the runner has fallen through a gap in the row.</summary>
    public const float FallDepth = 3f;

    private void Stop(Vector3 p, string on, ObstacleObject.ObstacleType type)
    {
        stuck = new Stuck(p.Z, motor!.GetCurrentSlotPosition(), on, type, new Pattern { left = exitSlot.X == 1f, mid = exitSlot.Y == 1f, right = exitSlot.Z == 1f });
        motor.Enabled = false;
    }

    private bool Cast(Vector3 from, Vector3 halfExtents, Vector3 direction, float distance, out RaycastHit result) =>
        Physics.BoxCast(from + CastLift, halfExtents, direction, out result, Quaternion.Identity, distance, mask, QueryTriggerInteraction.Collide);

    private static ObstacleObject? ObstacleOf(in RaycastHit h, bool logMissing)
    {
        if (h.Collider is not { } c) return null;
        if (c.GetComponent<ObstacleObject>() is { } own) return own;
        if (logMissing) Debug.LogError("hitObject is " + c.GameObject.Name);
        return c.Transform.Parent?.GameObject.GetComponent<ObstacleObject>();
    }

    private static ObstacleObject? Touched(Collider c) =>
        c.GetComponent<ObstacleObject>() ?? c.Transform.Parent?.GameObject.GetComponent<ObstacleObject>();

    private float GetExit(int lane) => lane < 0 ? exitSlot.X : lane == 0 ? exitSlot.Y : exitSlot.Z;

    private void SetExit(int lane, float v)
    {
        if (lane < 0) exitSlot.X = v;
        else if (lane == 0) exitSlot.Y = v;
        else exitSlot.Z = v;
    }
}
