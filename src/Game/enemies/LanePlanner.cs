namespace Brakkon;

/// <summary>
/// The lane probe and its answer, one routine for every runner that plans its own lane (the
/// villain's brain, the track designers' baking runner): box casts ahead in the own lane and, for
/// what must be avoided, beside it and down the other lanes; then a jump, a slide or a lane change.
/// </summary>
public static class LanePlanner
{
    /// <summary>What a runner does about the obstacle ahead.</summary>
    public enum Answer { None, Jump, Slide, ToLeft, ToCentre, ToRight, EitherSide }

    /// <summary>The moves an answer asks of a runner's body.</summary>
    public interface IMoves
    {
        void Jump();
        void Slide();
        /// <summary>Into the lane (−1 left, 0 centre, 1 right).</summary>
        void ToLane(int lane);
    }

    /// <summary>How a runner looks: its layers and boxes, and the road it looks along.</summary>
    /// <param name="Frame">The runner's road (its points are in it); none: the world.</param>
    /// <param name="Forward">Down the road, in the world.</param>
    /// <param name="Right">Across the road to the right, in the world.</param>
    public readonly record struct Casts(LayerMask Mask, float CastWidth, float CastDistance, float IndentDistance, Transform? Frame, Vector3 Forward, Vector3 Right);

    /// <summary>What the last look found; a look that finds nothing keeps the findings before it.</summary>
    public struct Look
    {
        public ObstacleObject? front, left, right;
        public RaycastHit hit;
        /// <summary>x: a dodge left is possible; y: a jump or slide; z: a dodge right.</summary>
        public Vector3 possibleActions;
        /// <summary>Per lane (x left, y centre, z right): 1 a way out, −1 blocked from the side, 0 none found.</summary>
        public Vector3 exitSlot;
    }

    private static readonly Vector3 CastLift = new(0f, 0.5f, 0f);

    /// <summary>
    /// Whether a runner at <paramref name="x"/> may look: on a lane centre or less than a hundredth of
    /// a lane to its right, and not sliding; between lanes or in a slide the last answer is still being carried out.
    /// </summary>
    public static bool MayLook(float x, float slot, bool sliding)
    {
        float a = x / slot;
        return a - MathF.Floor(a) < 0.01f && !sliding;
    }

    /// <summary>
    /// Looks from <paramref name="pos"/> (a point of the runner's road) in <paramref name="lane"/>;
    /// true when an obstacle to answer is ahead (then <see cref="Decide"/>). A front hit on something
    /// that is no obstacle logs its name when <paramref name="logMissing"/> is set.
    /// </summary>
    public static bool Probe(in Casts c, Vector3 pos, int lane, float slot, float frameMove, ref Look look, bool logMissing = false)
    {
        var ahead = new Vector3(c.CastWidth, 1f, 0f);
        if (!Cast(c, pos, ahead, c.Forward, frameMove + c.CastDistance, out look.hit)) return false;
        look.front = ObstacleOf(look.hit, logMissing);
        if (look.front is null || look.front.m_obstacletype == ObstacleObject.ObstacleType.NONE) return false;

        look.exitSlot = Vector3.Zero;
        look.possibleActions = Vector3.Zero;
        look.possibleActions.Y = look.front.m_obstacletype == ObstacleObject.ObstacleType.MUST_AVOID ? 0f : 1f;
        if (lane >= 0) look.possibleActions.X = 1f;
        if (lane <= 0) look.possibleActions.Z = 1f;
        if (look.possibleActions.Y == 1f)
        {
            // a jumpable or slidable obstacle is never dodged sideways
            SetExit(ref look.exitSlot, lane, 1f);
            return true;
        }

        Vector3 side = new(slot * lane, pos.Y, pos.Z);
        Vector3 sideBox = new(0f, 1f, c.CastWidth);
        if (lane < 0)
        {
            if (Cast(c, side, sideBox, c.Right, slot, out _)) look.exitSlot.Y = -1f;
        }
        else if (lane > 0)
        {
            if (Cast(c, side, sideBox, -c.Right, slot, out _)) look.exitSlot.Y = -1f;
        }
        else
        {
            if (Cast(c, side, sideBox, -c.Right, slot, out _)) look.exitSlot.X = -1f;
            if (Cast(c, side, sideBox, c.Right, slot, out _)) look.exitSlot.Z = -1f;
        }

        float reach = frameMove + c.IndentDistance + c.CastDistance;
        look.left = look.right = null;
        for (int other = -1; other <= 1; other++)
        {
            if (other == lane) continue;
            if (GetExit(look.exitSlot, other) == -1f) { SetExit(ref look.exitSlot, other, 0f); continue; }
            Vector3 from = new(slot * other, pos.Y, pos.Z);
            if (!Cast(c, from, ahead, c.Forward, reach, out RaycastHit further)) { SetExit(ref look.exitSlot, other, 1f); continue; }
            ObstacleObject? o = ObstacleOf(further, logMissing: false);
            if (other < 0) look.left = o; else look.right = o;
            // an object on the obstacle layers without an obstacle is taken as a wall: no way out there
            if (o is { m_obstacletype: ObstacleObject.ObstacleType.JUMP_ONLY or ObstacleObject.ObstacleType.SLIDE_ONLY or ObstacleObject.ObstacleType.JUMP_SLIDE })
                SetExit(ref look.exitSlot, other, 1f);
        }
        return true;
    }

    /// <summary>
    /// The answer to an obstacle ahead from a lane: a jump or slide for what allows one; round what
    /// must be avoided by the centre lane; <see cref="Answer.EitherSide"/> from the centre with both
    /// side lanes free (each runner settles that its own way).
    /// </summary>
    public static Answer Decide(ObstacleObject.ObstacleType front, int lane, Vector3 exitSlot)
    {
        if (front is ObstacleObject.ObstacleType.JUMP_ONLY or ObstacleObject.ObstacleType.SLIDE_ONLY or ObstacleObject.ObstacleType.JUMP_SLIDE)
            return Vertical(front);
        if (front != ObstacleObject.ObstacleType.MUST_AVOID) return Answer.None;
        if (lane != 0) return Answer.ToCentre;
        bool left = exitSlot.X == 1f, right = exitSlot.Z == 1f;
        if (left && right) return Answer.EitherSide;
        if (left) return Answer.ToLeft;
        return right ? Answer.ToRight : Answer.None;
    }

    /// <summary>A jump for what can only be jumped, a slide for what can be slid under.</summary>
    public static Answer Vertical(ObstacleObject.ObstacleType front) => front switch
    {
        ObstacleObject.ObstacleType.JUMP_ONLY => Answer.Jump,
        ObstacleObject.ObstacleType.SLIDE_ONLY or ObstacleObject.ObstacleType.JUMP_SLIDE => Answer.Slide,
        _ => Answer.None,
    };

    /// <summary>
    /// Decides the answer to the obstacle ahead and makes the move it asks for (a jump, a slide or a
    /// lane change); <see cref="Answer.EitherSide"/> and <see cref="Answer.None"/> are handed back
    /// unmoved, for each runner to settle its own way.
    /// </summary>
    public static Answer Carry(IMoves body, ObstacleObject.ObstacleType front, int lane, Vector3 exitSlot)
    {
        Answer answer = Decide(front, lane, exitSlot);
        switch (answer)
        {
            case Answer.Jump: body.Jump(); break;
            case Answer.Slide: body.Slide(); break;
            case Answer.ToLeft or Answer.ToCentre or Answer.ToRight: body.ToLane(LaneOf(answer)); break;
        }
        return answer;
    }

    /// <summary>The lane a lane-changing answer leads to.</summary>
    public static int LaneOf(Answer a) => a switch { Answer.ToLeft => -1, Answer.ToRight => 1, _ => 0 };

    // from a point of the runner's road lifted half a unit; the box is square to that road
    private static bool Cast(in Casts c, Vector3 from, Vector3 halfExtents, Vector3 direction, float distance, out RaycastHit result)
    {
        Vector3 start = c.Frame is null ? from : c.Frame.TransformPoint(from);
        Quaternion facing = c.Frame is null ? Quaternion.Identity : c.Frame.Rotation;
        return Physics.BoxCast(start + CastLift, halfExtents, direction, out result, facing, distance, c.Mask, QueryTriggerInteraction.Collide);
    }

    private static ObstacleObject? ObstacleOf(in RaycastHit h, bool logMissing)
    {
        if (h.Collider is not { } col) return null;
        if (col.GetComponent<ObstacleObject>() is { } own) return own;
        if (logMissing) Debug.LogError("hitObject is " + col.GameObject.Name);
        return col.Transform.Parent?.GameObject.GetComponent<ObstacleObject>();
    }

    private static float GetExit(Vector3 exits, int lane) => lane < 0 ? exits.X : lane == 0 ? exits.Y : exits.Z;

    private static void SetExit(ref Vector3 exits, int lane, float v)
    {
        if (lane < 0) exits.X = v;
        else if (lane == 0) exits.Y = v;
        else exits.Z = v;
    }
}
