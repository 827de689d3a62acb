/*
 * Runs the baker over platform nodes and checks its report, then drives its agent and motor by
 * hand to check single decisions. Open gives a test a workspace on the shipped design, and
 * NodeWith appends a small two-platform node to it for the layout cases. The reports are measured
 * along z, with the middle of the first platform at 0 and platforms 55.076 apart. Workspaces
 * opened by a test are released in Dispose, which xunit calls after each test case.
 */
using Brakkon;
using Brakkon.Tools.TrackDesign;
using static Brakkon.ObstacleObject.ObstacleType;

namespace Brakkon.Tests.TrackDesign;

/// <summary>
/// The baking runner down a baked row: the shipped nodes run through, a layout with no way through
/// stops it where it is and says on what, and its moves answer each kind of obstacle.
/// </summary>
public sealed class BakingRunnerTests : IDisposable
{
    private readonly List<DesignWorkspace> _open = new();
    public void Dispose() { foreach (DesignWorkspace d in _open) d.Dispose(); }

    private DesignWorkspace Open()
    {
        // Open returns null when it refuses, with the reason in the out parameter; the exception
        // carries that reason into the test output. Only a workspace that did open is put on the
        // list to dispose.
        DesignWorkspace space = DesignWorkspace.Open(DesignToolTests.Templates, DesignToolTests.ShippedDesign, out string? refusal)
            ?? throw new InvalidOperationException(refusal);
        _open.Add(space);
        return space;
    }

    /// <summary>
    /// Without a DataManager the result is four zeros, so the comparison before and after a run
    /// works in that case too.
    /// </summary>
    private static (int, int, int, int) SlideCounts() => DataManager.instance is { } d
        ? (d.GetSlideCount(), d.GetLeftSlideCount(), d.GetCentreSlideCount(), d.GetRightSlideCount()) : default;

    /// <summary>
    /// The name must match exactly; FindIndex gives -1 when no template has it.
    /// </summary>
    private static int Template(DesignWorkspace space, string name) => Array.FindIndex(space.Manager.obstacles, o => o.GameObject.Name == name);

    /// <summary>A node of an empty lead-in platform and one with these obstacles (template name, lane, distance from its middle).</summary>
    private static int NodeWith(DesignWorkspace space, params (string template, int lane, float z)[] obstacles)
    {
        space.Design.platformDatas.Add(new PlatformData { name = "Lead-in", platformObject = 1 });
        var design = new PlatformData { name = "Probe", platformObject = 1 };
        foreach (var (template, lane, z) in obstacles)
        {
            design.obstacles.Add(Template(space, template));
            // Lanes are -1, 0 and 1 from left to right, so the lane times the slot distance is the
            // sideways offset from the centre lane.
            design.obstaclePositions.Add(new Vector3(lane * space.Track.Generator.slotDistance, 0f, z));
        }
        space.Design.platformDatas.Add(design);
        // The node refers to its platforms by index. The two were just appended, so they are the
        // last two entries: the lead-in becomes platform 0 of the run and the one with obstacles
        // platform 1.
        space.Design.platformCanvasData.nodes.Add(new PlatformGroupNodeData { platforms = { space.Design.platformDatas.Count - 2, space.Design.platformDatas.Count - 1 } });
        return space.Design.platformCanvasData.nodes.Count - 1;
    }

    [Fact]
    public void Every_shipped_node_is_run_to_its_end_or_to_an_obstacle_in_the_runners_lane_on_one_of_its_platforms()
    {
        DesignWorkspace space = Open();
        int nodes = space.Design.platformCanvasData.nodes.Count;
        for (int node = 0; node < nodes; node++)
        {
            TrackDesignCommands.BakerReport r = TrackDesignCommands.RunBaker(space, node)!;
            // The last platform's middle lies at (platforms - 1) * 55.076 and its far edge half a
            // platform further. With two platforms a clear run must therefore reach 1.5 * 55.076 =
            // 82.614.
            if (r.clear) Assert.True(r.reachedZ >= (r.platforms - 0.5f) * 55.076f, $"node {node} ended at {r.reachedZ}");
            else
            {
                Assert.InRange(r.platform!.Value, 0, r.platforms - 1);
                Assert.Contains(r.stuckOn, TrackContentKit.Obstacles);
                Assert.InRange(r.lane!.Value, -1, 1);
            }
            // All nodes are run in one workspace, so the named platforms and the agents of this
            // run are removed at once; otherwise they would still stand in the scene when the next
            // node is run.
            foreach (PlatformObject p in EngineObject.FindObjectsOfType<PlatformObject>()) if (p.platformData.name.Length > 0) EngineObject.DestroyImmediate(p.GameObject);
            foreach (BakerAgent a in EngineObject.FindObjectsOfType<BakerAgent>()) EngineObject.DestroyImmediate(a.GameObject);
        }
    }

    /// <summary>
    /// Each row holds a description for the failure message, the obstacles, whether the run gets
    /// through, and the template and lane it is stuck on, both null for a clear run.
    /// </summary>
    public static TheoryData<string, (string, int, float)[], bool, string?, int?> Layouts => new()
    {
        { "a wall across all three lanes", new[] { ("03_Train", -1, 0f), ("03_Train", 0, 0f), ("03_Train", 1, 0f) }, false, "03_Train", 0 },
        { "nothing on the row: it runs to the end", Array.Empty<(string, int, float)>(), true, null, null },
        { "a barrier ahead in its lane: jumped", new[] { ("01_Barrier", 0, 0f) }, true, null, null },
        { "a slide bar ahead in its lane: slid under", new[] { ("02_SlideBar", 0, 0f) }, true, null, null },
        { "a train ahead, the left lane walled: round it on the right", new[] { ("03_Train", 0, 0f), ("03_Train", -1, 0f) }, true, null, null },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_layout_is_run_through_or_the_runner_reports_where_it_got_stuck(string why, (string, int, float)[] obstacles, bool clear, string? stuckOn, int? lane)
    {
        DesignWorkspace space = Open();
        var before = SlideCounts();
        // NodeWith is evaluated first, so the node is already part of the design when the baker
        // looks it up.
        TrackDesignCommands.BakerReport r = TrackDesignCommands.RunBaker(space, NodeWith(space, obstacles))!;
        Assert.True(clear == r.clear, $"{why}: clear {r.clear}, stuck on {r.stuckOn} at {r.z}");
        Assert.Equal(stuckOn, r.stuckOn);
        Assert.Equal(lane, r.lane);
        if (!clear)
        {
            // The obstacles stand on the second platform, which has index 1. Their middle is at
            // 55.076 and their near end at 49.076, so a stop between 48.076 and 50.076 is
            // accepted.
            Assert.Equal(1, r.platform);
            // the train is 12 long: the runner meets its near end
            Assert.InRange(r.z!.Value, 55.076f - 6f - 1f, 55.076f - 6f + 1f);
        }
        // the runner's slides are its own
        Assert.Equal(before, SlideCounts());
    }

    [Fact]
    public void Its_moves_answer_the_obstacle_ahead_and_a_slide_high_up_does_not_start()
    {
        DesignWorkspace space = Open();
        BakerAgent agent = BakeRun.Lay(space.Track.Generator);
        BakerMotor motor = agent.motor!;
        agent.ResetAI();
        agent.StartRun();
        var o = new GameObject("Probe").AddComponent<ObstacleObject>();
        // The obstacle is handed to the agent directly, so ObtainFinalResult can be tested without
        // a run. The same object serves the whole test and only its type changes; for JUMP_SLIDE
        // the slide is expected, not the jump.
        agent.frontObstacle = o;
        foreach (var (type, jumps, slides) in new[] { (JUMP_ONLY, true, false), (SLIDE_ONLY, false, true), (JUMP_SLIDE, false, true), (NONE, false, false) })
        {
            // Clears the jump or slide of the case before, which would otherwise still show in the
            // flags checked below.
            motor.ResetValues(false);
            motor.ChangeSlots(BakerMotor.SlotPosition.Right);
            o.m_obstacletype = type;
            agent.ObtainFinalResult();
            Assert.True(jumps == motor.isJumping && slides == motor.isSliding, $"{type}: jump {motor.isJumping}, slide {motor.isSliding}");
        }
        // must be avoided: from a side lane to the centre, whatever the rest showed
        motor.ResetValues(false);
        motor.ChangeSlots(BakerMotor.SlotPosition.Left);
        o.m_obstacletype = MUST_AVOID;
        // In exitSlot, x stands for a way out on the left and z for one on the right, as the cases
        // below show: (1, 0, 0) leads to the left lane and (0, 0, 1) to the right. Here both are
        // open, yet from a side lane the centre is chosen.
        agent.exitSlot = new Vector3(1f, 0f, 1f);
        agent.ObtainFinalResult();
        Assert.Equal(BakerMotor.SlotPosition.Center, motor.GetCurrentSlotPosition());
        // from the centre with one way out: that way; with both: it stays
        foreach (var (exits, to) in new[] { (new Vector3(1f, 0f, 0f), BakerMotor.SlotPosition.Left), (new Vector3(0f, 0f, 1f), BakerMotor.SlotPosition.Right), (new Vector3(1f, 0f, 1f), BakerMotor.SlotPosition.Center), (Vector3.Zero, BakerMotor.SlotPosition.Center) })
        {
            // Puts the runner back in the centre, since the case before may have moved it to a
            // side. The obstacle is still MUST_AVOID from above.
            motor.ResetValues(false);
            agent.exitSlot = exits;
            agent.ObtainFinalResult();
            Assert.Equal(to, motor.GetCurrentSlotPosition());
        }
        // high above the road a slide does not start
        motor.ResetValues(false);
        // The reset above leaves isSliding false, so the final check shows that Slide itself did
        // not set it at this height.
        agent.Transform.Position += new Vector3(0f, 5f, 0f);
        motor.Slide();
        Assert.False(motor.isSliding);
    }
}
