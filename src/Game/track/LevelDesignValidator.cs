/*
 * Validate goes through a freshly read design in a fixed order and returns the text of the first
 * fault it meets, or null. The order matters: empty nodes are ruled out before the start lists
 * look nodes up, and platform designs are taken in before nodes name them by index. The boss
 * attack graph comes last, through ValidateAttackGraph, and both graphs share ExitOutside for
 * their links. Nothing in the design is changed. LevelDesignHelper.Parse logs a returned fault and
 * drops the design, so Load can turn to the built-in copy.
 */
namespace Brakkon;

/// <summary>
/// Holds a level design to the graph's rules before the track uses it: a downloaded copy that
/// breaks them would stall or crash the walk, so it is refused with a line naming what is wrong.
/// </summary>
public static class LevelDesignValidator
{
    /// <summary>
    /// A minimum, not an exact count: further windows are accepted, and they are held to the same
    /// range rules.
    /// </summary>
    public const int WindowCount = 5;

    /// <summary>
    /// Null when the design is sound; otherwise the first fault, naming the node or design.
    /// Template counts below 0 skip the matching index checks (nothing to check against yet).
    /// </summary>
    public static string? Validate(LevelDesign? design, int platformTemplates = -1, int sceneTemplates = -1)
    {
        if (design is null) return "the file holds no level design";
        // A missing list counts as empty here. The fault then shows at the first node, since no
        // platform index can be below a count of 0.
        List<PlatformData> designs = design.platformDatas ?? new();
        PlatformCanvasData? graph = design.platformCanvasData;
        if (graph?.nodes is null || graph.nodes.Count == 0) return "the platform graph has no nodes";
        List<PlatformGroupNodeData> nodes = graph.nodes;

        // Must run before the start lists are checked, because they read nodes[s].nodetype ahead
        // of the main node loop.
        for (int n = 0; n < nodes.Count; n++)
            if (nodes[n] is null) return $"node {n} is empty";

        for (int d = 0; d < designs.Count; d++)
        {
            PlatformData p = designs[d];
            if (p is null) return $"platform design {d} is empty";
            // the track takes these lists over as they are and walks them
            if (p.obstacles is null || p.obstaclePositions is null || p.coinGroups is null || p.coinGroupPositions is null || p.spawnablePositions is null)
                return $"platform design {d} '{p.name}': a list of obstacles, coin groups or spots is null";
            // -1 is let through as a value of its own. With 12 templates the accepted range is -1
            // to 11; with an unknown count only the lower bound is checked.
            if (p.platformObject < -1 || (platformTemplates >= 0 && p.platformObject >= platformTemplates))
                return $"platform design {d} '{p.name}': platform template {p.platformObject} does not exist";
            if (p.obstacles.Count != p.obstaclePositions.Count)
                return $"platform design {d} '{p.name}': {p.obstacles.Count} obstacles but {p.obstaclePositions.Count} obstacle positions";
            if (p.coinGroups.Count != p.coinGroupPositions.Count)
                return $"platform design {d} '{p.name}': {p.coinGroups.Count} coin groups but {p.coinGroupPositions.Count} coin group positions";
        }

        // The list itself may be missing. The null-conditional catches a null group and a group
        // with a null obstacle list in one test.
        if (design.obstacleGroupData is { } groups)
            for (int g = 0; g < groups.Count; g++)
                if (groups[g]?.obstacles is null) return $"obstacle group {g} is empty";

        List<RangedSpawnData> windows = design.rangedSpawnDatas ?? new();
        if (windows.Count < WindowCount) return $"{windows.Count} distance windows, {WindowCount} needed (power-up, word, collectible, festival, portal)";
        for (int w = 0; w < windows.Count; w++)
        {
            RangedSpawnData r = windows[w];
            if (r is null) return $"distance window {w} is empty";
            if (r.min < 0) return $"distance window {w} '{r.name}': min {r.min} is below 0";
            // Equal ends are allowed, so a window of 50 to 50 passes.
            if (r.min > r.max) return $"distance window {w} '{r.name}': min {r.min} is above max {r.max}";
        }

        List<int> starts = graph.startNodeIndices ?? new();
        if (starts.Count == 0) return "the platform graph has no start nodes";
        foreach (int s in starts)
        {
            // The range test has to come first, as the type test on the next line indexes the node
            // list.
            if (s < 0 || s >= nodes.Count) return $"start node {s} is not a node of the graph";
            if (nodes[s].nodetype != PlatformNodeType.Start) return $"start node {s} '{nodes[s].name}' is not of the Start type";
        }
        List<int> portals = graph.portalStartNodeIndices ?? new();
        // GetPortalStartNode takes entry 0 of this list without looking at its length, so one
        // entry at least must exist.
        if (portals.Count == 0) return "the platform graph has no portal entry nodes";
        foreach (int s in portals)
        {
            if (s < 0 || s >= nodes.Count) return $"portal entry node {s} is not a node of the graph";
            if (nodes[s].nodetype != PlatformNodeType.PortalEntry) return $"portal entry node {s} '{nodes[s].name}' is not of the PortalEntry type";
        }

        // Collected over the whole loop and judged after it. Without such nodes Adopt leaves
        // portalExitIndex or ftueIndex at -1, and GetPortalEndNode or GetFtueNode would index the
        // node list with it.
        bool portalExit = false, ftue = false;
        for (int n = 0; n < nodes.Count; n++)
        {
            PlatformGroupNodeData node = nodes[n];
            string label = $"node {n} '{node.name}'";
            // A number in the file can become an enum value with no name. The test relies on
            // Transition and FTUE being the lowest and highest types; one added outside them would
            // be refused.
            if (node.nodetype is < PlatformNodeType.Transition or > PlatformNodeType.FTUE) return $"{label}: unknown node type {(int)node.nodetype}";
            portalExit |= node.nodetype == PlatformNodeType.PortalExit;
            ftue |= node.nodetype == PlatformNodeType.FTUE;
            List<int> platforms = node.platforms ?? new();
            List<int> scenes = node.scenes ?? new();
            if (platforms.Count == 0) return $"{label}: no platforms";
            // Scenery is paired with platforms by index, so a shorter scene list would be overrun
            // below. A longer one passes: with 3 platforms and 4 scenes the fourth scene is not
            // looked at.
            if (scenes.Count < platforms.Count) return $"{label}: {platforms.Count} platforms but {scenes.Count} scenes";
            for (int k = 0; k < platforms.Count; k++)
            {
                if (platforms[k] < 0 || platforms[k] >= designs.Count) return $"{label}: platform {k} names design {platforms[k]}, which does not exist";
                // Unlike a design's platformObject, -1 is refused here.
                if (scenes[k] < 0 || (sceneTemplates >= 0 && scenes[k] >= sceneTemplates)) return $"{label}: scene {k} names scenery template {scenes[k]}, which does not exist";
            }
            // the walk reads both lists of every node (an empty one is no exit), and fills a portal exit's or tutorial's own
            if (node.forwardExitNodes is null || node.reversedExitNodes is null) return $"{label}: a list of exits is null";
            int forward = node.forwardExitNodes.Count, back = node.reversedExitNodes.Count;
            // Portal exit and tutorial nodes get their exits when they are used.
            bool exitsAtRunTime = node.nodetype is PlatformNodeType.PortalExit or PlatformNodeType.FTUE;
            // One direction is enough: a node with only back links passes.
            if (forward + back == 0 && !exitsAtRunTime) return $"{label}: no exits";
            // Runs for portal exit and tutorial nodes too, so exits stored in the file must be in
            // range even though GetPortalEndNode and GetFtueNode replace the forward ones.
            if (ExitOutside(node, nodes.Count) is { } fault) return $"{label}: {fault}";
        }
        if (!portalExit) return "the platform graph has no portal exit node";
        if (!ftue) return "the platform graph has no tutorial (FTUE) node";
        return ValidateAttackGraph(design.morgraveCanvasData);
    }

    /// <summary>The boss attack graph, when the file has one: what the attack walk follows must be there.</summary>
    private static string? ValidateAttackGraph(MorgraveCanvasData? graph)
    {
        // A design without a boss graph is valid; once the graph is present, its lists must be
        // too.
        if (graph is null) return null;
        if (graph.nodes is null || graph.startNodeIndices is null) return "the boss attack graph has no node or start list";
        List<MorgraveAttackNodeData> nodes = graph.nodes;
        for (int n = 0; n < nodes.Count; n++)
        {
            MorgraveAttackNodeData node = nodes[n];
            if (node is null) return $"attack node {n} is empty";
            string label = $"attack node {n} '{node.name}'";
            if (node.patterns is null) return $"{label}: no pattern list";
            // ExitOutside walks both lists without a null test, so this has to come before it.
            if (node.forwardExitNodes is null || node.reversedExitNodes is null) return $"{label}: a list of exits is null";
            if (ExitOutside(node, nodes.Count) is { } fault) return $"{label}: {fault}";
        }
        return null;
    }

    /// <summary>
    /// Takes the base type so that platform and attack nodes can share it; the caller must have
    /// ruled out null lists. Valid links run from 0 to count - 1: with 5 nodes, 4 passes while 5
    /// and -1 are reported. Forward exits are tried first, and the caller puts the node's label in
    /// front.
    /// </summary>
    private static string? ExitOutside(NodeData node, int count)
    {
        foreach (int e in node.forwardExitNodes)
            if (e < 0 || e >= count) return $"exit {e} is not a node of the graph";
        foreach (int e in node.reversedExitNodes)
            if (e < 0 || e >= count) return $"back link {e} is not a node of the graph";
        return null;
    }
}
