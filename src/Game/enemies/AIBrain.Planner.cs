namespace Brakkon;

// The lane planner: the villain has no route, it looks ahead with box casts after each frame and
// jumps, slides or changes lane by the type of the obstacle in its way (the looks and answers are
// the shared LanePlanner's; the balanced choice between two free sides is the villain's own).
public partial class AIBrain
{
    /// <summary>The layers every look hits (the track's obstacles).</summary>
    public LayerMask mask;
    public int castDistance = 7;
    public float castWidth = 0.3f;
    public float indentDistance = 1f;
    [NonSerialized] public ObstacleObject? frontObstacle;
    [NonSerialized] public RaycastHit hit;
    /// <summary>x: a dodge left is possible; y: a jump or slide; z: a dodge right.</summary>
    [NonSerialized] public Vector3 possibleActions;
    /// <summary>Per lane (x left, y centre, z right): 1 a way out, −1 blocked from the side, 0 none found.</summary>
    [NonSerialized] public Vector3 exitSlot;
    /// <summary>Left [0] and right [1] dodges of the balanced choice; kept for the brain's whole life.</summary>
    public List<int> decisionEquivalence = new() { 0, 0 };

    private static float SlotDistance => InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f;

    /// <summary>Looks ahead in the own lane and, for an obstacle that must be avoided, beside it and in the other lanes.</summary>
    public void Checkpath()
    {
        if (motor is null) return;
        float slot = SlotDistance;
        Vector3 pos = Transform.LocalPosition;
        if (!LanePlanner.MayLook(pos.X, slot, motor.isSlideGoingOn())) return;
        Vector3 delta = InfiniteObjectGenerator.instance?.delta ?? Vector3.Zero;
        // the looks run along the villain's own road: its frame turns with the hero's heading
        Transform? frame = motor.trackFrame;
        if (frame is not null) delta = Vector3.Transform(delta, Quaternion.Inverse(frame.Rotation));

        var casts = new LanePlanner.Casts(mask, castWidth, castDistance, indentDistance, frame, Transform.Forward, Transform.Right);
        var look = new LanePlanner.Look { front = frontObstacle, possibleActions = possibleActions, exitSlot = exitSlot };
        bool found = LanePlanner.Probe(casts, pos, (int)motor.GetCurrentSlotPosition(), slot, delta.Z, ref look);
        hit = look.hit;
        frontObstacle = look.front;
        possibleActions = look.possibleActions;
        exitSlot = look.exitSlot;
        if (found) ObtainFinalResult();
    }

    /// <summary>Picks the answer to the obstacle ahead from what the looks found.</summary>
    public void ObtainFinalResult()
    {
        if (motor is null || frontObstacle is null) return;
        if (LanePlanner.Carry(motor, frontObstacle.m_obstacletype, (int)motor.GetCurrentSlotPosition(), exitSlot) != LanePlanner.Answer.EitherSide) return;
        // both ways free: alternate, so the villain does not always take the same side
        if (decisionEquivalence[0] >= decisionEquivalence[1]) { motor.ToLane(1); decisionEquivalence[1]++; }
        else { motor.ToLane(-1); decisionEquivalence[0]++; }
    }

    /// <summary>A jump for what can only be jumped, a slide for what can be slid under.</summary>
    public void TakeVerticalDecision()
    {
        if (motor is null || frontObstacle is null) return;
        LanePlanner.Answer answer = LanePlanner.Vertical(frontObstacle.m_obstacletype);
        if (answer == LanePlanner.Answer.Jump) motor.Jump();
        else if (answer == LanePlanner.Answer.Slide) motor.Slide();
    }
}
