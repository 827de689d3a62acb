namespace Brakkon.Tools.TrackDesign;

/// <summary>
/// The baking runner's planner: it runs down a laid row of platforms at a steady pace and meets
/// every obstacle layout with the villain's lane probe and decisions (the shared <see cref="LanePlanner"/>), so a designer sees where a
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

    /// <summary>The lane probe: the villain's, along the world's road, with this row's lane width and frame movement.</summary>
    public void Checkpath()
    {
        if (motor is null) return;
        float slot = SlotDistance;
        Vector3 pos = Transform.Position;
        if (!LanePlanner.MayLook(pos.X, slot, motor.isSlideGoingOn())) return;
        float frameMove = infiniteObjectGenerator?.delta.Z ?? 0f;
        var casts = new LanePlanner.Casts(mask, castWidth, castDistance, indentDistance, null, Vector3.UnitZ, Vector3.UnitX);
        var look = new LanePlanner.Look { front = frontObstacle, left = leftObstacle, right = rightObstacle, possibleActions = possibleActions, exitSlot = exitSlot };
        bool found = LanePlanner.Probe(casts, pos, (int)motor.GetCurrentSlotPosition(), slot, frameMove, ref look, logMissing: true);
        hit = look.hit;
        frontObstacle = look.front;
        leftObstacle = look.left;
        rightObstacle = look.right;
        possibleActions = look.possibleActions;
        exitSlot = look.exitSlot;
        if (found) ObtainFinalResult();
    }

    /// <summary>The villain's answer, except that with both sides free it keeps its lane and shows the layout as it is.</summary>
    public void ObtainFinalResult()
    {
        if (motor is null || frontObstacle is null) return;
        LanePlanner.Carry(motor, frontObstacle.m_obstacletype, (int)motor.GetCurrentSlotPosition(), exitSlot);
    }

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

    private static ObstacleObject? Touched(Collider c) =>
        c.GetComponent<ObstacleObject>() ?? c.Transform.Parent?.GameObject.GetComponent<ObstacleObject>();
}
