/*
 * Turns designer canvases into the indexed node records of a LevelDesign and checks both the
 * conversion and the two validators that judge the result. One test compares the converted
 * packaged canvas with the packaged design file; the others build small canvases in code, where
 * the expected indices can be counted by hand. Each test takes the same path: canvas,
 * LoadCanvasToData, then assertions on platformCanvasData. Tests that read error messages
 * subscribe to the static Debug.MessageLogged and unsubscribe in a finally, so that a failed
 * assertion does not leave the handler behind for later tests.
 */
namespace Brakkon.Tests.Track;

/// <summary>The designers' canvas of the platform graph, its conversion into the file's records and its two checks.</summary>
public class CanvasTests
{
    private static PlatformGroupCanvas ShippedCanvas()
    {
        string text = Resources.Load<TextAsset>("LevelDesign/PlatformGroupCanvas")!.Text;
        return NodeGraph.LoadFromJson<PlatformGroupCanvas>(text, "LevelDesign/PlatformGroupCanvas.json")!;
    }

    [Fact]
    public void The_shipped_canvas_converts_to_the_shipped_graph()
    {
        // The expected graph comes from the packaged design file and the other from the canvas
        // asset, so changing one of the two without the other fails here.
        LevelDesign shipped = LevelDesignHelper.Parse(Utility.GetPackagedFileData(LevelDesignHelper.FileName)!, "built-in")!;
        var converted = new LevelDesign();
        LevelDesignHelper.LoadCanvasToData(ShippedCanvas(), converted);
        PlatformCanvasData a = shipped.platformCanvasData, b = converted.platformCanvasData;
        Assert.Equal(a.startNodeIndices, b.startNodeIndices);
        Assert.Equal(a.portalStartNodeIndices, b.portalStartNodeIndices);
        Assert.Equal(a.nodes.Count, b.nodes.Count);
        // Nodes refer to each other by index, so the lists must agree position by position and not
        // just hold the same nodes.
        for (int i = 0; i < a.nodes.Count; i++)
        {
            Assert.Equal((a.nodes[i].name, a.nodes[i].nodetype), (b.nodes[i].name, b.nodes[i].nodetype));
            Assert.Equal(a.nodes[i].forwardExitNodes, b.nodes[i].forwardExitNodes);
            Assert.Equal(a.nodes[i].reversedExitNodes, b.nodes[i].reversedExitNodes);
            Assert.Equal(a.nodes[i].platforms, b.nodes[i].platforms);
            Assert.Equal(a.nodes[i].scenes, b.nodes[i].scenes);
            Assert.Equal(-1, b.nodes[i].historyIndex);
        }
        // The two checks answer in opposite senses: SanityCheck returns true for a good graph,
        // BlockerNodeCheck returns true when it has found a blocker.
        Assert.True(LevelDesignHelper.SanityCheck(b));
        Assert.False(LevelDesignHelper.BlockerNodeCheck(b));
    }

    /// <summary>
    /// Builds Start (0), Middle (1) and End (2), numbered by the order of the AddNode calls. Middle
    /// has two platforms and two scenes, so a test can spoil one entry and leave the other good.
    /// </summary>
    private static (PlatformGroupCanvas canvas, PlatformGroupStart start, PlatformGroupNode middle, PlatformGroupEnd end) Small()
    {
        var canvas = new PlatformGroupCanvas();
        PlatformGroupStart start = canvas.AddNode(new PlatformGroupStart { Name = "Start", platforms = { 0 }, scenes = { 0 } });
        PlatformGroupNode middle = canvas.AddNode(new PlatformGroupNode { Name = "Middle", platforms = { 1, 2 }, scenes = { 1, 1 } });
        PlatformGroupEnd end = canvas.AddNode(new PlatformGroupEnd { Name = "End", platforms = { 3 }, scenes = { 2 } });
        // Forward links run from toNextOUT to fromPreviousIN, backward ones from toPreviousOut to
        // fromNextIN. Ports are found by these exact strings, so a misspelt name shows up only
        // when the test runs.
        start.GetPort("toNextOUT")!.Connect(middle.GetPort("fromPreviousIN")!);
        middle.GetPort("toNextOUT")!.Connect(end.GetPort("fromPreviousIN")!);
        end.GetPort("toPreviousOut")!.Connect(middle.GetPort("fromNextIN")!);
        return (canvas, start, middle, end);
    }

    [Fact]
    public void Links_become_exits_by_canvas_index_and_types_follow_the_node_kinds()
    {
        var (canvas, start, middle, end) = Small();
        // Added last, so it gets index 3. It is the same class as Start, and only its nodeType
        // sends it to portalStartNodeIndices instead of startNodeIndices.
        canvas.AddNode(new PlatformGroupStart { Name = "Portal", nodeType = StartNodeType.PortalEntry, platforms = { 4 }, scenes = { 3 } });
        var design = new LevelDesign();
        LevelDesignHelper.LoadCanvasToData(canvas, design);
        List<PlatformGroupNodeData> nodes = design.platformCanvasData.nodes;
        Assert.Equal(new[] { PlatformNodeType.Start, PlatformNodeType.Transition, PlatformNodeType.End, PlatformNodeType.PortalEntry }, nodes.Select(n => n.nodetype));
        Assert.Equal(new[] { 1 }, nodes[0].forwardExitNodes);
        Assert.Equal(new[] { 2 }, nodes[1].forwardExitNodes);
        Assert.Equal(new[] { 1 }, nodes[2].reversedExitNodes);
        Assert.Equal(new[] { 0 }, design.platformCanvasData.startNodeIndices);
        Assert.Equal(new[] { 3 }, design.platformCanvasData.portalStartNodeIndices);
        // Editor navigation: behind and ahead where the links allow.
        Assert.Same(end, middle.Input(-2));
        // Here -1 asks for the node behind and -2 for the one ahead; nothing leads into Start and
        // nothing lies beyond End.
        Assert.Null(start.Input(-1));
        Assert.Null(end.Input(-2));
    }

    /// <summary>
    /// Each string must match a case in the switch below; an unmatched one would leave the canvas
    /// good and fail the test.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("minus one platform")]
    [InlineData("minus one scene")]
    [InlineData("short scenes")]
    public void The_sanity_check_fails_the_first_bad_node_by_name(string fault)
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        void Log(LogType t, string s) { if (t == LogType.Error) log.Add(s); }
        Debug.MessageLogged += Log;
        try
        {
            var (canvas, _, middle, _) = Small();
            switch (fault)
            {
                // Both lists are cleared so that their lengths still agree and emptiness is the
                // only fault.
                case "empty": middle.platforms.Clear(); middle.scenes.Clear(); break;
                case "minus one platform": middle.platforms[1] = -1; break;
                case "minus one scene": middle.scenes[0] = -1; break;
                case "short scenes": middle.scenes.RemoveAt(1); break;
            }
            var design = new LevelDesign();
            LevelDesignHelper.LoadCanvasToData(canvas, design);
            Assert.False(LevelDesignHelper.SanityCheck(design.platformCanvasData));
            // Start comes first and is good, so the one message names Middle.
            Assert.Equal(new[] { "Sanity Check Failed On node Middle" }, log);
        }
        finally { Debug.MessageLogged -= Log; }
    }

    [Fact]
    public void A_node_without_exits_is_a_blocker_unless_its_exits_come_at_run_time()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        void Log(LogType t, string s) { if (t == LogType.Error) log.Add(s); }
        Debug.MessageLogged += Log;
        try
        {
            var canvas = new PlatformGroupCanvas();
            // Neither node has a link out, yet neither counts as a blocker: GetPortalEndNode and
            // GetFtueNode give such nodes their exit during the run.
            canvas.AddNode(new PlatformGroupStart { Name = "Exit", nodeType = StartNodeType.PortalExit, platforms = { 0 }, scenes = { 0 } });
            canvas.AddNode(new PlatformGroupStart { Name = "Tutorial", nodeType = StartNodeType.FTUE, platforms = { 0 }, scenes = { 0 } });
            var design = new LevelDesign();
            LevelDesignHelper.LoadCanvasToData(canvas, design);
            Assert.False(LevelDesignHelper.BlockerNodeCheck(design.platformCanvasData));
            canvas.AddNode(new PlatformGroupNode { Name = "Lonely", platforms = { 0 }, scenes = { 0 } });
            // Converts again into the same design so that the check sees the node just added.
            LevelDesignHelper.LoadCanvasToData(canvas, design);
            Assert.True(LevelDesignHelper.BlockerNodeCheck(design.platformCanvasData));
            Assert.Equal(new[] { "Lonely is Blocker Node (platform Node)" }, log);
        }
        finally { Debug.MessageLogged -= Log; }
    }
}
