/*
 * Changes one detail at a time in the packaged level design and checks whether the track takes the
 * delivered copy or falls back to the built-in one. The delivered text enters through the
 * fixture's files callback; after a few frames the tests read usedFallback, the logged errors and
 * the design in use. The last two tests bypass delivery and parse the built-in design directly, to
 * check what it contains and that the validator accepts it.
 */
using System.Text.Json.Nodes;

namespace Brakkon.Tests.Track;

/// <summary>The level design is checked when it loads: a bad delivered copy is refused by name and the built-in one serves.</summary>
public class LevelDesignLoadTests
{
    private static string BuiltIn() => Utility.GetPackagedFileData(LevelDesignHelper.FileName)!;

    /// <summary>
    /// Parses a fresh tree on every call, so an edit made for one case cannot leak into another.
    /// The rest of the document stays as shipped, which ties the expected message to that single
    /// edit.
    /// </summary>
    private static string Broken(Action<JsonNode> breakIt)
    {
        JsonNode root = JsonNode.Parse(BuiltIn())!;
        breakIt(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Pairs delivered text with a fragment of the error it must cause. Numbers in the messages are
    /// zero-based array positions: editing platformDatas[3] is reported as "platform design 3". The
    /// rows also rely on shipped names and sizes, such as node 8 being 'Bends' with 5 platforms, so
    /// reordering the shipped design means updating them. The last two rows have a wrong type and
    /// no JSON at all, so just the general refusal is expected.
    /// </summary>
    public static TheoryData<string, string> BadDesigns => new()
    {
        { Broken(r => r["platformDatas"]![3]!["platformObject"] = 40), "platform design 3 'Lane Block': platform template 40 does not exist" },
        { Broken(r => r["platformCanvasData"]!["startNodeIndices"] = new JsonArray()), "the platform graph has no start nodes" },
        { Broken(r => { r["platformCanvasData"]!["nodes"]![5]!["forwardExitNodes"] = new JsonArray(); r["platformCanvasData"]!["nodes"]![5]!["reversedExitNodes"] = new JsonArray(); }), "node 5 'Right Turn': no exits" },
        { Broken(r => { r["rangedSpawnDatas"]![4]!["min"] = 5000; r["rangedSpawnDatas"]![4]!["max"] = 100; }), "distance window 4 'Portal': min 5000 is above max 100" },
        { Broken(r => r["platformCanvasData"]!["nodes"]![3]!["forwardExitNodes"]![1] = 77), "node 3 'Easy Lanes': exit 77 is not a node of the graph" },
        { Broken(r => r["platformCanvasData"]!["nodes"]![8]!["platforms"]![2] = 99), "node 8 'Bends': platform 2 names design 99, which does not exist" },
        { Broken(r => r["platformCanvasData"]!["nodes"]![8]!["scenes"] = new JsonArray(1, 2)), "node 8 'Bends': 5 platforms but 2 scenes" },
        { Broken(r => r["platformCanvasData"]!["nodes"]![2]!["scenes"]![0] = 31), "node 2 'Warm-up Park': scene 0 names scenery template 31, which does not exist" },
        { Broken(r => r["rangedSpawnDatas"]!.AsArray().RemoveAt(4)), "4 distance windows, 5 needed" },
        { Broken(r => r["platformCanvasData"]!["portalStartNodeIndices"] = new JsonArray()), "the platform graph has no portal entry nodes" },
        { Broken(r => r["platformCanvasData"]!["nodes"]![1]!["platforms"] = new JsonArray()), "node 1 'Warm-up Streets': no platforms" },
        { "{ \"platformDatas\": 5 }", "LevelDesign.txt refused" },
        { "not json", "LevelDesign.txt refused" },
    };

    [Theory]
    [MemberData(nameof(BadDesigns))]
    public void A_bad_delivered_design_is_refused_with_a_line_naming_it_and_the_built_in_one_serves(string delivered, string expectedLine)
    {
        // The callback answers for the level design alone and returns null for any other name.
        using var f = new TrackFixture(hero: false, files: name => name == LevelDesignHelper.FileName ? delivered : null);
        f.Host.RunFrames(3);
        Assert.True(f.Track.LevelDesign.usedFallback);
        Assert.Contains(f.Errors, e => e.Contains(expectedLine, StringComparison.Ordinal));
        // Single fails on zero matches and on several, so the refusal must be logged exactly once
        // over the three frames.
        Assert.Single(f.Errors, e => e.Contains("refused", StringComparison.Ordinal));
        // The built-in text is parsed separately to give a count to compare with; the platforms on
        // the centre lane then show that a track was really laid from the fallback.
        LevelDesign builtIn = LevelDesignHelper.Parse(BuiltIn(), "built-in")!;
        Assert.Equal(builtIn.platformDatas.Count, f.Track.LevelDesign.levelDesign.platformDatas.Count);
        Assert.NotEmpty(f.CentrePlatforms());
    }

    [Fact]
    public void A_sound_delivered_design_is_used_as_it_is()
    {
        // The edit here is a harmless rename. It serves as a marker, since the new name can only
        // appear if the delivered copy was used.
        string delivered = Broken(r => r["platformDatas"]![0]!["name"] = "Delivered Runway");
        using var f = new TrackFixture(hero: false, files: name => name == LevelDesignHelper.FileName ? delivered : null);
        f.Host.Step();
        Assert.False(f.Track.LevelDesign.usedFallback);
        Assert.Equal("Delivered Runway", f.Track.LevelDesign.levelDesign.platformDatas[0].name);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Portal_exit_and_tutorial_nodes_may_have_no_exits()
    {
        LevelDesign design = LevelDesignHelper.Parse(BuiltIn(), "built-in")!;
        // These two node types are exempt from the "no exits" rule that refuses node 5 in the
        // cases above. The design really has to leave their exits empty, or the null from Validate
        // (no fault found) would not prove the exemption.
        Assert.All(design.platformCanvasData.nodes.Where(n => n.nodetype is PlatformNodeType.PortalExit or PlatformNodeType.FTUE),
            n => Assert.Empty(n.forwardExitNodes.Concat(n.reversedExitNodes)));
        Assert.Null(LevelDesignValidator.Validate(design, TrackKit.Platforms.Length, TrackKit.Scenes.Length));
    }

    [Fact]
    public void The_shipped_design_has_every_kind_of_track_and_starts_easy()
    {
        LevelDesign d = LevelDesignHelper.Parse(BuiltIn(), "built-in", TrackKit.Platforms.Length, TrackKit.Scenes.Length)!;
        Assert.True(d.platformDatas.Count >= 20);
        Assert.Equal(5, d.rangedSpawnDatas.Count);
        List<PlatformGroupNodeData> nodes = d.platformCanvasData.nodes;
        // Walks the enum itself, so a newly added node type fails here until some node in the
        // shipped design uses it.
        foreach (PlatformNodeType type in Enum.GetValues<PlatformNodeType>()) Assert.Contains(nodes, n => n.nodetype == type);
        PlatformObject[] kit = TrackKit.BuildPlatforms();
        // Slope, curve and turn flags belong to the template, not the design entry, so each design
        // is mapped through its platformObject index into the kit.
        var kinds = d.platformDatas.Select(p => kit[p.platformObject]).ToList();
        Assert.Contains(kinds, p => p.slope == PlatformSlope.Up);
        Assert.Contains(kinds, p => p.slope == PlatformSlope.Down);
        Assert.Contains(kinds, p => p.curveLength > 0);
        Assert.Contains(kinds, p => p.leftTurn && !p.rightTurn);
        Assert.Contains(kinds, p => p.rightTurn && !p.leftTurn);
        Assert.Contains(kinds, p => p.leftTurn && p.rightTurn);
        // The start nodes carry at most two obstacles per platform (a lane stays clear) and no junctions.
        foreach (int s in d.platformCanvasData.startNodeIndices)
            foreach (int p in nodes[s].platforms)
            {
                Assert.InRange(d.platformDatas[p].obstacles.Count, 0, 2);
                Assert.False(kit[d.platformDatas[p].platformObject].IsTurn);
            }
        // Windows come in order: power-ups most often, portals least.
        Assert.True(d.rangedSpawnDatas[0].max < d.rangedSpawnDatas[4].min);
    }
}
