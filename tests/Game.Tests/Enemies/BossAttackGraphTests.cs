/*
 * Checks how a boss attack canvas is turned into a level design's records, how node patterns are
 * copied, and what the packaged graph and portal data hold. The first two tests build their
 * canvases in memory; the last two read the packaged design through Shipped, which parses it anew
 * on each call. Nodes, links, platforms and obstacles refer to one another by position in a list,
 * so the checks follow those indices from record to record.
 */
using Brakkon;

namespace Brakkon.Tests.Enemies;

/// <summary>The boss attack graph: the designers' canvas turned into the file's records, and the shipped graph and portals.</summary>
public class BossAttackGraphTests
{
    private const EnemyAttackTypes N = EnemyAttackTypes.None, S = EnemyAttackTypes.SmallRed, G = EnemyAttackTypes.Green;

    private static LevelDesign Shipped() => LevelDesignHelper.Parse(Utility.GetPackagedFileData(LevelDesignHelper.FileName)!, "built-in")!;

    [Fact]
    public void The_canvas_becomes_nodes_with_their_links_patterns_and_start_list()
    {
        var canvas = new MorgraveAttackPatternCanvas();
        // The braces after patterns add to the list the node already holds; they do not assign a
        // new one. The order of the AddNode calls fixes the indices used below: Open is 0, Left is
        // 1, Right is 2.
        var open = canvas.AddNode(new MorgraveAttackPatternNode { Name = "Open", isStartNode = true, patterns = { new MorgraveAttackPattern { left = S, mid = G, right = N, distance = new[] { 3f, 5f, 7f }, duration = 2f } } });
        var left = canvas.AddNode(new MorgraveAttackPatternNode { Name = "Left", patterns = { new MorgraveAttackPattern { left = G } } });
        var right = canvas.AddNode(new MorgraveAttackPatternNode { Name = "Right", isStartNode = true, patterns = { new MorgraveAttackPattern { right = G } } });
        open.GetPort("toNextOUT")!.Connect(left.GetPort("fromPreviousIN")!);
        open.GetPort("toNextOUT")!.Connect(right.GetPort("fromPreviousIN")!);
        // Left leaves through its toPreviousOut port, so its link to Open must be filed under
        // reversedExitNodes. The other three links leave through toNextOUT and become forward
        // exits, in the order they were connected.
        left.GetPort("toPreviousOut")!.Connect(open.GetPort("fromNextIN")!);
        right.GetPort("toNextOUT")!.Connect(open.GetPort("fromPreviousIN")!);

        var design = new LevelDesign();
        // A record left in the design beforehand shows that loading replaces the nodes: were it
        // kept, "stale" would turn up among the three names and shift the indices.
        design.morgraveCanvasData.nodes.Add(new MorgraveAttackNodeData { name = "stale" });
        LevelDesignHelper.LoadMorgraveCanvasToData(canvas, design);
        MorgraveCanvasData g = design.morgraveCanvasData;
        Assert.Equal(new[] { "Open", "Left", "Right" }, g.nodes.Select(n => n.name));
        // Open and Right carry isStartNode, hence 0 and 2; Left in between is skipped without
        // closing the gap.
        Assert.Equal(new[] { 0, 2 }, g.startNodeIndices);
        Assert.Equal(new[] { 1, 2 }, g.nodes[0].forwardExitNodes);
        Assert.Empty(g.nodes[0].reversedExitNodes);
        Assert.Empty(g.nodes[1].forwardExitNodes);
        Assert.Equal(new[] { 0 }, g.nodes[1].reversedExitNodes);
        Assert.Equal(new[] { 0 }, g.nodes[2].forwardExitNodes);
        Assert.All(g.nodes, n => Assert.Equal(-1, n.historyIndex));
        // the records own their patterns: editing the canvas afterwards leaves the file's copy
        open.patterns[0].distance[1] = 99f;
        open.patterns[0].mid = N;
        Assert.Equal((G, 5f, 2f), (g.nodes[0].patterns[0].mid, g.nodes[0].patterns[0].distance[1], g.nodes[0].patterns[0].duration));
        // the walk over the converted graph: the linked node, back links used when there is no forward one
        Assert.Equal(0, g.GetNextNode(1));
        // The two lookups reach node 0 by different routes: Left has just a reversed link to it,
        // Right a forward one.
        Assert.Equal(0, g.GetNextNode(2));
    }

    [Fact]
    public void A_duplicated_or_reloaded_node_has_its_own_copies_of_the_patterns()
    {
        var canvas = new MorgraveAttackPatternCanvas();
        var source = canvas.AddNode(new MorgraveAttackPatternNode { enemyType = EnemyAIType.Dorn, patterns = { new MorgraveAttackPattern { left = S, distance = new[] { 1f, 2f, 3f } } } });
        MorgraveAttackPatternNode copy = source.OnDuplicate(new Vector2(40f, 10f));
        // OnDuplicate itself puts the copy on the source's canvas, so the count goes from one to
        // two without an AddNode here.
        Assert.Equal(2, canvas.Nodes.Count);
        Assert.Equal((EnemyAIType.Dorn, new Vector2(40f, 10f)), (copy.enemyType, copy.Position));
        // Writing into the array, not replacing it, catches a copy that makes a new pattern but
        // still shares its distance array.
        copy.patterns[0].distance[0] = 8f;
        Assert.Equal(1f, source.patterns[0].distance[0]);

        var helper = new GameObject("LevelDesignHelper").AddComponent<LevelDesignHelper>();
        try
        {
            helper.morgraveCanvas = canvas;
            // This node is added to no canvas: what it loads comes from the canvas handed to the
            // helper, where index 0 is the Dorn node. That canvas holds two nodes, so index 5
            // further down matches none.
            var other = new MorgraveAttackPatternNode { enemyType = EnemyAIType.Bixby };
            other.OnLoadDataSelection("any", 0, 0, 0);
            Assert.Equal(EnemyAIType.Dorn, other.enemyType);
            Assert.Equal(S, other.patterns[0].left);
            Assert.NotSame(source.patterns[0], other.patterns[0]);
            other.OnLoadDataSelection("any", 5, 0, 0);   // no such node: nothing changes
            Assert.Single(other.patterns);
        }
        finally { EngineObject.DestroyImmediate(helper.GameObject); }
    }

    [Fact]
    public void The_shipped_boss_graph_can_always_be_walked_and_won()
    {
        MorgraveCanvasData g = Shipped().morgraveCanvasData;
        Assert.NotEmpty(g.startNodeIndices);
        // Start indices and isStartNode flags state the same thing twice in the file; this keeps
        // them in agreement.
        Assert.All(g.startNodeIndices, s => Assert.True(g.nodes[s].isStartNode));
        foreach (MorgraveAttackNodeData node in g.nodes)
        {
            Assert.NotEmpty(node.patterns);
            Assert.True(node.forwardExitNodes.Count + node.reversedExitNodes.Count > 0, node.name + " is a dead end");
            // A link outside 0 to Count - 1 would leave the walk at a node that does not exist.
            Assert.All(node.forwardExitNodes.Concat(node.reversedExitNodes), e => Assert.InRange(e, 0, g.nodes.Count - 1));
            Assert.All(node.patterns, p =>
            {
                Assert.Equal(3, p.distance.Length);
                Assert.True(p.duration > 0f);
                // one lane at least is left for the hero: never three reds at once
                Assert.True(new[] { p.left, p.mid, p.right }.Count(k => k is EnemyAttackTypes.SmallRed or EnemyAttackTypes.LargeRed) < 3);
            });
            // every node gives the hero a green to knock back
            Assert.Contains(node.patterns, p => p.left == G || p.mid == G || p.right == G);
        }
    }

    [Fact]
    public void The_portal_entry_and_exit_nodes_begin_with_their_portals()
    {
        LevelDesign design = Shipped();
        List<PlatformGroupNodeData> nodes = design.platformCanvasData.nodes;
        // The entry is reached by a chain of indices: the portal start list gives a node, the
        // node's first platform gives an entry in platformDatas. The exit has no such list here
        // and is found by its node type.
        PlatformGroupNodeData entry = nodes[design.platformCanvasData.portalStartNodeIndices[0]];
        PlatformGroupNodeData exit = nodes.First(n => n.nodetype == PlatformNodeType.PortalExit);
        // Platforms store obstacles as positions in this array. IndexOf gives -1 for a name the
        // array lacks, and the comparisons below would then fail against a real index.
        int portalEntry = Array.IndexOf(TrackContentKit.Obstacles, "PortalEntry"), portalExit = Array.IndexOf(TrackContentKit.Obstacles, "PortalExit");
        Assert.Equal(new[] { portalEntry }, design.platformDatas[entry.platforms[0]].obstacles);
        Assert.Equal(new[] { portalExit }, design.platformDatas[exit.platforms[0]].obstacles);
        var portals = new[] { portalEntry, portalExit };
        // A platform with a portal may hold nothing else: a portal beside another obstacle fails,
        // and so do both portals on one platform. Platforms without a portal are filtered out
        // first.
        Assert.All(design.platformDatas.Where(d => d.obstacles.Intersect(portals).Any()), d => Assert.Single(d.obstacles));
    }
}
