/*
 * Follows the walk over the level-design graph: how a node draws its successor, how a run draws
 * its start node, how the tutorial and portal detours join the walk and leave it, and what happens
 * when a design entry names no platform. The simplest tests use bare NodeData and
 * PlatformCanvasData; the others step a TrackFixture once so that the generator lays its opening
 * track, then read or drive the generator and its LevelDesignHelper. Earlier draws are remembered
 * in the graph itself (historyIndex, startNodeHistory), so the order of calls matters throughout.
 */
namespace Brakkon.Tests.Track;

/// <summary>The walk over the level-design graph: exits, start nodes, the tutorial and portal detours.</summary>
public class GraphWalkTests
{
    private static NodeData Node(int[] forward, int[] back) => new() { forwardExitNodes = forward.ToList(), reversedExitNodes = back.ToList() };

    /// <summary>
    /// With two exits, never repeating the last one means strict alternation, such as 4, 9, 4, 9.
    /// The second row shows that a node with only backward exits draws from those in the same way.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 9 }, new int[0])]
    [InlineData(new int[0], new[] { 2, 6 })]
    public void Two_exits_alternate_strictly(int[] forward, int[] back)
    {
        Random.InitState(5);
        NodeData node = Node(forward, back);
        int previous = node.GetNextNode();
        for (int i = 0; i < 40; i++)
        {
            int next = node.GetNextNode();
            Assert.NotEqual(previous, next);
            previous = next;
        }
    }

    [Fact]
    public void Three_exits_never_repeat_one_exit_keeps_the_history_and_none_gives_node_zero()
    {
        Random.InitState(9);
        NodeData three = Node(new[] { 1, 2, 3 }, new int[0]);
        int previous = three.GetNextNode();
        var seen = new HashSet<int> { previous };
        for (int i = 0; i < 60; i++)
        {
            int next = three.GetNextNode();
            Assert.NotEqual(previous, next);
            seen.Add(next);
            previous = next;
        }
        // All three must turn up, since merely swapping between two exits would also never repeat.
        Assert.Equal(3, seen.Count);

        // The single forward exit wins although there are two backward ones, and the draw leaves
        // historyIndex at 1 instead of setting it to 0.
        NodeData one = Node(new[] { 7 }, new[] { 1, 2 });
        one.historyIndex = 1;
        Assert.Equal(7, one.GetNextNode());
        Assert.Equal(1, one.historyIndex);
        // A node without exits answers 0, which is also a real node index, so the caller cannot
        // tell a dead end from a link to node 0.
        Assert.Equal(0, Node(new int[0], new int[0]).GetNextNode());
    }

    [Fact]
    public void A_single_start_node_is_always_drawn_and_several_never_twice_in_a_row()
    {
        var single = new PlatformCanvasData { startNodeIndices = { 5 } };
        Assert.Equal(5, single.GetStartNode());
        Assert.Equal(5, single.GetStartNode());
        // The history holds the position in startNodeIndices, not the node number: 0 here,
        // although the node drawn is 5.
        Assert.Equal(0, single.startNodeHistory);
        var two = new PlatformCanvasData { startNodeIndices = { 1, 2 } };
        int previous = two.GetStartNode();
        for (int i = 0; i < 20; i++)
        {
            int next = two.GetStartNode();
            Assert.NotEqual(previous, next);
            previous = next;
        }
    }

    [Fact]
    public void Portal_and_tutorial_nodes_are_sent_on_when_they_are_used()
    {
        using var f = new TrackFixture(hero: false);
        f.Host.Step();
        LevelDesignHelper helper = f.Track.LevelDesign;
        PlatformCanvasData graph = helper.levelDesign.platformCanvasData;
        graph.portalStartNodeIndices.Add(3); // a second entry never wins over the first
        // The argument is the node the walk is leaving; it is kept in lastActivePlatformNode for
        // the way back.
        Assert.Equal(graph.portalStartNodeIndices[0], helper.GetPortalStartNode(4));
        Assert.Equal(4, helper.lastActivePlatformNode);
        // Has to follow GetPortalStartNode: the exit node gets one forward exit, taken from the
        // exits of the node remembered there, which is node 4.
        int exit = helper.GetPortalEndNode();
        Assert.Equal(PlatformNodeType.PortalExit, graph.nodes[exit].nodetype);
        Assert.Single(graph.nodes[exit].forwardExitNodes);
        Assert.Contains(graph.nodes[exit].forwardExitNodes[0], graph.nodes[4].forwardExitNodes);

        // The tutorial node gets its exit in the same way when it is asked for, but from the start
        // nodes.
        int ftue = helper.GetFtueNode();
        Assert.Equal(PlatformNodeType.FTUE, graph.nodes[ftue].nodetype);
        Assert.Single(graph.nodes[ftue].forwardExitNodes);
        Assert.Contains(graph.nodes[ftue].forwardExitNodes[0], graph.startNodeIndices);
    }

    [Fact]
    public void The_first_run_starts_at_the_tutorial_and_then_goes_on_at_a_start_node()
    {
        using var f = new TrackFixture(hero: false, tutorial: true);
        f.Host.Step();
        LevelDesign design = f.Track.LevelDesign.levelDesign;
        PlatformGroupNodeData tutorial = design.platformCanvasData.nodes[f.Track.LevelDesign.ftueIndex];
        // Two lookups lead to the name: the node lists indices into platformDatas, whose
        // platformObject is an index into the manager's platforms. Laid copies carry "(Clone)"
        // after that name.
        string[] expected = tutorial.platforms.Select(d => f.Manager.platforms[design.platformDatas[d].platformObject].Name + "(Clone)").ToArray();
        string[] laid = f.CentrePlatforms().Take(expected.Length).Select(p => p.Name).ToArray();
        Assert.True(laid.Length >= 5);
        // One step may lay fewer platforms than the tutorial node lists, so only the part already
        // laid is compared.
        Assert.Equal(expected.Take(laid.Length), laid);
        Assert.Contains(tutorial.forwardExitNodes[0], design.platformCanvasData.startNodeIndices);
    }

    [Fact]
    public void Restart_lays_the_same_first_platforms_at_the_same_places_and_never_repeats_the_start_node()
    {
        using var f = new TrackFixture(seed: 21);
        f.Host.Step();
        // Takes only the first platform, because each run begins at a different start node and
        // what follows may differ.
        List<(string, Vector3)> First() => f.CentrePlatforms().Take(1).Select(p => (p.Name, p.Transform.Position)).ToList();
        var first = First();
        int startNode = StartNodeOfRun(f);
        var starts = new List<int> { startNode };
        for (int run = 0; run < 4; run++)
        {
            // Lets the hero run on, so that the restart has to clear a used track and not a fresh
            // one.
            f.Host.RunSeconds(40);
            f.Hero!.reset();
            f.Generator.RestartTrack(false);
            f.Host.Step();
            Assert.Equal(first, First());
            Assert.Equal(Vector3Ex.Forward, f.Generator.moveDirection);
            starts.Add(StartNodeOfRun(f));
        }
        // Only neighbouring runs must differ; a start node may come back two runs later.
        for (int i = 1; i < starts.Count; i++) Assert.NotEqual(starts[i - 1], starts[i]);
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Turns the position kept in startNodeHistory into a node index. It tells the latest draw
    /// only, so it must be read before another run starts.
    /// </summary>
    private static int StartNodeOfRun(TrackFixture f)
    {
        PlatformCanvasData graph = f.Track.LevelDesign.levelDesign.platformCanvasData;
        return graph.startNodeIndices[graph.startNodeHistory];
    }

    [Fact]
    public void A_fired_portal_window_diverts_the_walk_at_the_end_of_a_node_and_an_open_portal_does_not()
    {
        using var f = new TrackFixture(hero: false);
        f.Host.Step();
        InfiniteObjectGenerator g = f.Generator;
        LevelDesignHelper helper = f.Track.LevelDesign;
        PlatformCanvasData graph = helper.levelDesign.platformCanvasData;
        // Lay platforms one at a time until a node ends with the window fired.
        g.portalRange.target = 0f;
        // Puts the distance past the target of 0, so the window counts as fired from here on.
        g.CurrentMovingDistance = 1f;
        // Stops after 50 platforms, so that a walk that never diverts fails the assertion below
        // instead of looping for ever.
        int guard = 0;
        while (!g.portalOpen && guard++ < 50) LayOne(f);
        Assert.True(g.portalOpen);
        Assert.Equal(graph.portalStartNodeIndices[0], g.activeNodeIndex);
        // Diverting has used up the target, which CalculateDistanceLogic by itself leaves in
        // place.
        Assert.Equal(-1f, g.portalRange.target);

        // With the portal open, node ends go to normal successors even when the window would fire.
        g.portalRange.target = 0f;
        int visitedPortal = 0;
        for (int i = 0; i < 30; i++)
        {
            LayOne(f);
            // An internalIndex of -1 means the walk has just moved to a node and laid nothing of
            // it, so this counts new entries and not the portal node that is already active when
            // the loop starts.
            if (g.internalIndex == -1 && graph.nodes[g.activeNodeIndex].nodetype == PlatformNodeType.PortalEntry) visitedPortal++;
        }
        Assert.Equal(0, visitedPortal);

        // The boss is beaten: the exit sequence comes next, then a successor of the node the portal left.
        g.SpawnPortalExit();
        // The exit node becomes active at once, without waiting for the current node to end.
        Assert.Equal(helper.portalExitIndex, g.activeNodeIndex);
        g.portalOpen = false;
        Assert.Equal(0f, g.portalRange.mileStone);
    }

    /// <summary>
    /// Does by hand what the generator does for the centre run: spawns beyond the newest piece,
    /// then reports the platform through platformSpawned. A null result is passed over, as the walk
    /// has moved on even when nothing was laid.
    /// </summary>
    private static void LayOne(TrackFixture f)
    {
        InfiniteObjectGenerator g = f.Generator;
        InfiniteObject top = f.History.getTopInfiniteObject(ObjectLocation.Center, false)!;
        PlatformObject? p = g.spawnObjects(ObjectLocation.Center, top.Transform.Position + Vector3Ex.Forward * 100f, Vector3Ex.Forward, true);
        if (p is not null) g.platformSpawned(p, ObjectLocation.Center, Vector3Ex.Forward, true);
    }
}

/// <summary>A design that names no platform lays nothing, says so, and the walk goes on.</summary>
public class EmptyDesignTests
{
    /// <summary>
    /// One node lists both entries: the first has platformObject -1 and can lay nothing, the second
    /// names platform 0. The node is its own exit, so the walk has a successor, and the window at
    /// 100000 lies far beyond the distance used here.
    /// </summary>
    private static LevelDesign TwoDesigns() => new()
    {
        platformDatas = { new PlatformData { name = "Nothing", platformObject = -1 }, new PlatformData { name = "Road", platformObject = 0 } },
        rangedSpawnDatas = { new(), new(), new(), new(), new RangedSpawnData { min = 100000, max = 100000 } },
        platformCanvasData = new PlatformCanvasData
        {
            startNodeIndices = { 0 },
            nodes = { new PlatformGroupNodeData { name = "Only", nodetype = PlatformNodeType.Start, platforms = { 0, 1 }, scenes = { 0, 0 }, forwardExitNodes = { 0 } } },
        },
    };

    [Theory]
    [InlineData(false, "Unable to spawn platform. No platforms can be spawned based on the probability rules at distance 0 within section 0")]
    [InlineData(true, "Unable to spawn platform. No platforms can be spawned based on the probability rules at distance 0 within section 0 (Transitioning from section 3)")]
    public void It_logs_the_distance_and_section_and_the_next_design_follows(bool transition, string line)
    {
        using var f = new TrackFixture(hero: false);
        f.Host.Step();
        InfiniteObjectGenerator g = f.Generator;
        f.Track.LevelDesign.Adopt(TwoDesigns());
        // The generator has already laid track from the packaged design, so it is reset to begin
        // the adopted one at its first entry.
        g.reset();
        g.readyFromReset();
        g.spawnData.sectionTransition = transition;
        // Set in both rows, but only the row with a transition may mention section 3.
        g.spawnData.prevSection = 3;
        f.Log.Clear();
        Assert.Null(g.spawnObjects(ObjectLocation.Center, Vector3.Zero, Vector3Ex.Forward, true));
        Assert.Contains(f.Log, l => l.Text == line);
        // The second call lays entry 1: the entry that failed is used up, not tried again.
        PlatformObject? next = g.spawnObjects(ObjectLocation.Center, Vector3.Zero, Vector3Ex.Forward, true);
        Assert.NotNull(next);
        Assert.Equal("Road", next!.platformData.name);
        Assert.Equal("Road", g.levelEditorHelper!.levelDesign.platformDatas[g.dataIndex].name);
    }
}
