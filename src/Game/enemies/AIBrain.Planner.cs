namespace Brakkon;

// The lane planner: the villain has no route, it looks ahead with box casts after each frame and
// jumps, slides or changes lane by the type of the obstacle in its way.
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

    private static readonly Vector3 CastLift = new(0f, 0.5f, 0f);

    private static float SlotDistance => InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f;

    /// <summary>Looks ahead in the own lane and, for an obstacle that must be avoided, beside it and in the other lanes.</summary>
    public void Checkpath()
    {
        if (motor is null) return;
        float slot = SlotDistance;
        Vector3 pos = Transform.LocalPosition;
        float a = pos.X / slot;
        // only from a lane centre: between lanes or in a slide the last answer is still being carried out
        if (a - MathF.Floor(a) >= 0.01f || motor.isSlideGoingOn()) return;
        Vector3 delta = InfiniteObjectGenerator.instance?.delta ?? Vector3.Zero;
        // the looks run along the villain's own road: its frame turns with the hero's heading
        Transform? frame = motor.trackFrame;
        if (frame is not null) delta = Vector3.Transform(delta, Quaternion.Inverse(frame.Rotation));

        if (!Cast(frame, pos, new Vector3(castWidth, 1f, 0f), Transform.Forward, delta.Z + castDistance, out hit)) return;
        frontObstacle = ObstacleOf(hit);
        if (frontObstacle is null || frontObstacle.m_obstacletype == ObstacleObject.ObstacleType.NONE) return;

        exitSlot = Vector3.Zero;
        possibleActions = Vector3.Zero;
        possibleActions.Y = frontObstacle.m_obstacletype == ObstacleObject.ObstacleType.MUST_AVOID ? 0f : 1f;
        int lane = (int)motor.GetCurrentSlotPosition();
        if (lane >= 0) possibleActions.X = 1f;
        if (lane <= 0) possibleActions.Z = 1f;
        if (possibleActions.Y == 1f)
        {
            // a jumpable or slidable obstacle is never dodged sideways
            SetExit(lane, 1f);
            ObtainFinalResult();
            return;
        }

        Vector3 side = new(slot * lane, pos.Y, pos.Z);
        Vector3 sideBox = new(0f, 1f, castWidth);
        Vector3 right = Transform.Right;
        if (lane < 0)
        {
            if (Cast(frame, side, sideBox, right, slot, out _)) exitSlot.Y = -1f;
        }
        else if (lane > 0)
        {
            if (Cast(frame, side, sideBox, -right, slot, out _)) exitSlot.Y = -1f;
        }
        else
        {
            if (Cast(frame, side, sideBox, -right, slot, out _)) exitSlot.X = -1f;
            if (Cast(frame, side, sideBox, right, slot, out _)) exitSlot.Z = -1f;
        }

        float reach = delta.Z + indentDistance + castDistance;
        for (int other = -1; other <= 1; other++)
        {
            if (other == lane) continue;
            if (GetExit(other) == -1f) { SetExit(other, 0f); continue; }
            Vector3 from = new(slot * other, pos.Y, pos.Z);
            if (!Cast(frame, from, new Vector3(castWidth, 1f, 0f), Transform.Forward, reach, out RaycastHit ahead)) { SetExit(other, 1f); continue; }
            ObstacleObject? o = ObstacleOf(ahead);
            // an object on the obstacle layers without an obstacle is taken as a wall: no way out there
            if (o is { m_obstacletype: ObstacleObject.ObstacleType.JUMP_ONLY or ObstacleObject.ObstacleType.SLIDE_ONLY or ObstacleObject.ObstacleType.JUMP_SLIDE })
                SetExit(other, 1f);
        }
        ObtainFinalResult();
    }

    /// <summary>Picks the answer to the obstacle ahead from what the looks found.</summary>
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
        if (lane != 0)
        {
            ChangeLane(0);
            return;
        }
        bool left = exitSlot.X == 1f, right = exitSlot.Z == 1f;
        if (left && right)
        {
            // both ways free: alternate, so the villain does not always take the same side
            if (decisionEquivalence[0] >= decisionEquivalence[1]) { ChangeLane(1); decisionEquivalence[1]++; }
            else { ChangeLane(-1); decisionEquivalence[0]++; }
        }
        else if (left) ChangeLane(-1);
        else if (right) ChangeLane(1);
    }

    /// <summary>A jump for what can only be jumped, a slide for the rest.</summary>
    public void TakeVerticalDecision()
    {
        if (motor is null || frontObstacle is null) return;
        if (frontObstacle.m_obstacletype == ObstacleObject.ObstacleType.JUMP_ONLY) motor.Jump();
        else motor.Slide();
    }

    private void ChangeLane(int lane) => motor?.ChangeSlots((AIMotor.SlotPosition)Math.Clamp(lane, -1, 1));

    // from a point of the villain's frame lifted half a unit; the box is square to the villain's road
    private bool Cast(Transform? frame, Vector3 from, Vector3 halfExtents, Vector3 direction, float distance, out RaycastHit result)
    {
        Vector3 start = frame is null ? from : frame.TransformPoint(from);
        Quaternion facing = frame is null ? Quaternion.Identity : frame.Rotation;
        return Physics.BoxCast(start + CastLift, halfExtents, direction, out result, facing, distance, mask, QueryTriggerInteraction.Collide);
    }

    private static ObstacleObject? ObstacleOf(in RaycastHit h)
    {
        if (h.Collider is not { } c) return null;
        return c.GetComponent<ObstacleObject>() ?? c.Transform.Parent?.GameObject.GetComponent<ObstacleObject>();
    }

    private float GetExit(int lane) => lane < 0 ? exitSlot.X : lane == 0 ? exitSlot.Y : exitSlot.Z;

    private void SetExit(int lane, float v)
    {
        if (lane < 0) exitSlot.X = v;
        else if (lane == 0) exitSlot.Y = v;
        else exitSlot.Z = v;
    }
}
