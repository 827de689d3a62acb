using Brakkon;
using Brakkon.Tests.Run;
using ObstacleType = Brakkon.ObstacleObject.ObstacleType;

namespace Brakkon.Tests.Enemies;

/// <summary>
/// The villain's look ahead on a long flat road: obstacles are laid in front of it in the lanes and
/// one frame later it has jumped, slid, changed lane or done nothing, by what it saw.
/// </summary>
public sealed class VillainPlannerTests : IDisposable
{
    private const float Slot = 2.5f;
    private readonly RunFixture _f = new();
    private readonly AIBrain _b;

    public VillainPlannerTests()
    {
        _f.ToRun();
        _b = _f.Game.enemy!;
        Assert.True(_f.Host.RunUntil(() => _b.Transform.LocalPosition.Z == _b.motor!.farPoint, 5));
    }

    public void Dispose() => _f.Dispose();

    private AIMotor M => _b.motor!;

    /// <summary>Puts the villain on a lane centre, or a fraction of a lane beside it.</summary>
    private void PutInLane(int lane, float offsetLanes = 0f)
    {
        M.ChangeSlots((AIMotor.SlotPosition)lane);
        Vector3 p = _b.Transform.LocalPosition;
        _b.Transform.LocalPosition = new Vector3((lane + offsetLanes) * Slot, p.Y, p.Z);
        M.targetPosition.X = (lane + offsetLanes) * Slot;
    }

    /// <summary>An obstacle on the track's obstacle layer, at x and this far ahead of the villain.</summary>
    private ObstacleObject Lay(float x, float ahead, ObstacleType type, float halfWidth = 0.8f)
    {
        var go = new GameObject("Obstacle_" + type) { Layer = TrackLayers.Obstacle };
        go.Transform.Position = new Vector3(x, RunFixture.Ground + 0.6f, _b.Transform.LocalPosition.Z + ahead);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(halfWidth * 2f, 1.2f, 1f);
        box.IsTrigger = true;
        ObstacleObject o = go.AddComponent<ObstacleObject>();
        o.m_obstacletype = type;
        return o;
    }

    private string Answer()
    {
        _f.Host.RunFrames(1);
        if (M.isJumping) return "jump";
        if (M.isSliding) return "slide";
        return M.currentSlotPosition switch
        {
            AIMotor.SlotPosition.Left => "left",
            AIMotor.SlotPosition.Right => "right",
            _ => "centre",
        };
    }

    // Lanes ahead: a letter per lane (left, centre, right): . nothing, N NONE, M MUST_AVOID, J JUMP_ONLY,
    // S SLIDE_ONLY, B JUMP_SLIDE. "side" lays a blocker beside the villain on its left (caught only by the sideways look).
    [Theory]
    [InlineData(0, "...", false, "centre")]           // nothing within reach: no answer
    [InlineData(0, ".N.", false, "centre")]           // an obstacle that needs no answer
    [InlineData(0, ".J.", false, "jump")]
    [InlineData(0, ".S.", false, "slide")]
    [InlineData(0, ".B.", false, "slide")]            // jump or slide: it slides, even with both sides free
    [InlineData(-1, "JB.", false, "jump")]            // on an edge lane too: never sideways for a vertical answer
    [InlineData(-1, "MM.", false, "centre")]          // an edge lane always dodges to the centre, even a blocked one
    [InlineData(1, ".MM", false, "centre")]
    [InlineData(0, ".MM", false, "left")]
    [InlineData(0, "MM.", false, "right")]
    [InlineData(0, "MMJ", false, "right")]            // a lane with something to jump is a way out
    [InlineData(0, "SM.", false, "left")]             // ... or to slide under, wherever the balance stands
    [InlineData(0, "MMM", false, "centre")]           // no way out: nothing
    [InlineData(0, "NMM", false, "centre")]           // an obstacle without an answer is no way out either
    [InlineData(0, ".M.", true, "right")]             // the left lane is free ahead but blocked beside the villain
    public void The_villain_answers_what_lies_ahead_in_the_lanes(int lane, string lanes, bool sideBlocker, string answer)
    {
        PutInLane(lane);
        // the balanced choice would go left next: only what the looks found can send it right
        _b.decisionEquivalence[0] = 0;
        _b.decisionEquivalence[1] = 1;
        for (int i = 0; i < 3; i++)
        {
            ObstacleType? t = lanes[i] switch
            {
                'N' => ObstacleType.NONE,
                'M' => ObstacleType.MUST_AVOID,
                'J' => ObstacleType.JUMP_ONLY,
                'S' => ObstacleType.SLIDE_ONLY,
                'B' => ObstacleType.JUMP_SLIDE,
                _ => null,
            };
            if (t is { } type) Lay((i - 1) * Slot, 5f, type);
        }
        if (sideBlocker) Lay(-1.4f, 0f, ObstacleType.MUST_AVOID, 0.3f);
        Assert.Equal(answer, Answer());
    }

    [Fact]
    public void With_both_sides_free_the_dodges_alternate_right_then_left_and_a_reset_keeps_the_count()
    {
        Assert.Equal(new[] { 0, 0 }, _b.decisionEquivalence);
        var answers = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            PutInLane(0);
            ObstacleObject o = Lay(0f, 5f, ObstacleType.MUST_AVOID);
            answers.Add(Answer());
            EngineObject.DestroyImmediate(o.GameObject);
        }
        Assert.Equal(new[] { "right", "left", "right" }, answers);
        Assert.Equal(new[] { 1, 2 }, _b.decisionEquivalence);

        _b.ResetAI();
        Assert.Equal(new[] { 1, 2 }, _b.decisionEquivalence);
    }

    [Fact]
    public void Beyond_its_reach_the_villain_sees_nothing_and_changes_nothing()
    {
        PutInLane(0);
        Lay(0f, _b.castDistance + 1.5f, ObstacleType.MUST_AVOID);
        Vector3 exits = _b.exitSlot;
        Assert.Equal("centre", Answer());
        Assert.Null(_b.frontObstacle);
        Assert.Equal(exits, _b.exitSlot);
        Assert.Equal(new[] { 0, 0 }, _b.decisionEquivalence);
    }

    [Theory]
    [InlineData(0.005f, "right")]    // a hair right of the lane centre: still looks
    [InlineData(-0.005f, "centre")]  // a hair left of it: counts as between lanes
    public void The_villain_plans_only_from_a_lane_centre(float offsetLanes, string answer)
    {
        PutInLane(0, offsetLanes);
        // hold it off the centre for the one step: the glide into the lane would put it back
        M.Enabled = false;
        Lay(0f, 5f, ObstacleType.MUST_AVOID);
        Assert.Equal(answer, Answer());
    }

    [Fact]
    public void A_lane_change_takes_the_villain_to_the_next_lane_centre_exactly_where_it_looks_again()
    {
        PutInLane(0);
        Lay(0f, 5f, ObstacleType.MUST_AVOID);
        Assert.Equal("right", Answer());
        Assert.True(_f.Host.RunUntil(() => _b.Transform.LocalPosition.X == Slot, 2), $"stopped at x {_b.Transform.LocalPosition.X}");
        // a must-avoid in the right lane now: back to the centre
        Lay(Slot, 5f, ObstacleType.MUST_AVOID);
        Assert.Equal("centre", Answer());
    }

    [Fact]
    public void Looking_ahead_jumping_and_dodging_allocate_nothing()
    {
        ObstacleObject[] obstacles = { Lay(0f, 1000f, ObstacleType.JUMP_ONLY), Lay(0f, 1000f, ObstacleType.MUST_AVOID) };
        Action step = _f.Host.Step;
        // the obstacles' moves between frames are read too, as frames of their own
        void Round(FrameAllocations? frames)
        {
            void Take(Action a) { if (frames is null) a(); else frames.Frame(a); }
            foreach (ObstacleObject o in obstacles)
            {
                Vector3 at = default;
                Take(() =>
                {
                    PutInLane(0);
                    at = _b.Transform.LocalPosition;
                    o.Transform.Position = new Vector3(0f, RunFixture.Ground + 0.6f, at.Z + 5f);
                });
                for (int n = 0; n < 90; n++) Take(step);
                Take(() => o.Transform.Position = new Vector3(0f, RunFixture.Ground + 0.6f, at.Z + 1000f));
                for (int n = 0; n < 10; n++) Take(step);
            }
        }
        // each clip's first play binds it to the rig: warm both strafes first
        Round(null);
        Round(null);
        Assert.Equal(AIMotor.SlotPosition.Left, M.currentSlotPosition);
        var frames = new FrameAllocations();
        for (int i = 0; i < 4; i++) Round(frames);
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }
}
