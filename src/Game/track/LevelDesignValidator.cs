namespace Brakkon;

/// <summary>
/// Holds a level design to the graph's rules before the track uses it: a downloaded copy that
/// breaks them would stall or crash the walk, so it is refused with a line naming what is wrong.
/// </summary>
public static class LevelDesignValidator
{
    public const int WindowCount = 5;

    /// <summary>
    /// Null when the design is sound; otherwise the first fault, naming the node or design.
    /// Template counts below 0 skip the matching index checks (nothing to check against yet).
    /// </summary>
    public static string? Validate(LevelDesign? design, int platformTemplates = -1, int sceneTemplates = -1)
    {
        if (design is null) return "the file holds no level design";
        List<PlatformData> designs = design.platformDatas ?? new();
        PlatformCanvasData? graph = design.platformCanvasData;
        if (graph?.nodes is null || graph.nodes.Count == 0) return "the platform graph has no nodes";
        List<PlatformGroupNodeData> nodes = graph.nodes;

        for (int d = 0; d < designs.Count; d++)
        {
            PlatformData p = designs[d];
            if (p is null) return $"platform design {d} is empty";
            if (p.platformObject < -1 || (platformTemplates >= 0 && p.platformObject >= platformTemplates))
                return $"platform design {d} '{p.name}': platform template {p.platformObject} does not exist";
            if ((p.obstacles?.Count ?? 0) != (p.obstaclePositions?.Count ?? 0))
                return $"platform design {d} '{p.name}': {p.obstacles?.Count ?? 0} obstacles but {p.obstaclePositions?.Count ?? 0} obstacle positions";
            if ((p.coinGroups?.Count ?? 0) != (p.coinGroupPositions?.Count ?? 0))
                return $"platform design {d} '{p.name}': {p.coinGroups?.Count ?? 0} coin groups but {p.coinGroupPositions?.Count ?? 0} coin group positions";
        }

        List<RangedSpawnData> windows = design.rangedSpawnDatas ?? new();
        if (windows.Count < WindowCount) return $"{windows.Count} distance windows, {WindowCount} needed (power-up, word, collectible, festival, portal)";
        for (int w = 0; w < windows.Count; w++)
        {
            RangedSpawnData r = windows[w];
            if (r is null) return $"distance window {w} is empty";
            if (r.min < 0) return $"distance window {w} '{r.name}': min {r.min} is below 0";
            if (r.min > r.max) return $"distance window {w} '{r.name}': min {r.min} is above max {r.max}";
        }

        List<int> starts = graph.startNodeIndices ?? new();
        if (starts.Count == 0) return "the platform graph has no start nodes";
        foreach (int s in starts)
        {
            if (s < 0 || s >= nodes.Count) return $"start node {s} is not a node of the graph";
            if (nodes[s].nodetype != PlatformNodeType.Start) return $"start node {s} '{nodes[s].name}' is not of the Start type";
        }
        List<int> portals = graph.portalStartNodeIndices ?? new();
        if (portals.Count == 0) return "the platform graph has no portal entry nodes";
        foreach (int s in portals)
        {
            if (s < 0 || s >= nodes.Count) return $"portal entry node {s} is not a node of the graph";
            if (nodes[s].nodetype != PlatformNodeType.PortalEntry) return $"portal entry node {s} '{nodes[s].name}' is not of the PortalEntry type";
        }

        bool portalExit = false, ftue = false;
        for (int n = 0; n < nodes.Count; n++)
        {
            PlatformGroupNodeData node = nodes[n];
            if (node is null) return $"node {n} is empty";
            string label = $"node {n} '{node.name}'";
            if (node.nodetype is < PlatformNodeType.Transition or > PlatformNodeType.FTUE) return $"{label}: unknown node type {(int)node.nodetype}";
            portalExit |= node.nodetype == PlatformNodeType.PortalExit;
            ftue |= node.nodetype == PlatformNodeType.FTUE;
            List<int> platforms = node.platforms ?? new();
            List<int> scenes = node.scenes ?? new();
            if (platforms.Count == 0) return $"{label}: no platforms";
            if (scenes.Count < platforms.Count) return $"{label}: {platforms.Count} platforms but {scenes.Count} scenes";
            for (int k = 0; k < platforms.Count; k++)
            {
                if (platforms[k] < 0 || platforms[k] >= designs.Count) return $"{label}: platform {k} names design {platforms[k]}, which does not exist";
                if (scenes[k] < 0 || (sceneTemplates >= 0 && scenes[k] >= sceneTemplates)) return $"{label}: scene {k} names scenery template {scenes[k]}, which does not exist";
            }
            int forward = node.forwardExitNodes?.Count ?? 0, back = node.reversedExitNodes?.Count ?? 0;
            // Portal exit and tutorial nodes get their exits when they are used.
            bool exitsAtRunTime = node.nodetype is PlatformNodeType.PortalExit or PlatformNodeType.FTUE;
            if (forward + back == 0 && !exitsAtRunTime) return $"{label}: no exits";
            if (node.forwardExitNodes is not null)
                foreach (int e in node.forwardExitNodes)
                    if (e < 0 || e >= nodes.Count) return $"{label}: exit {e} is not a node of the graph";
            if (node.reversedExitNodes is not null)
                foreach (int e in node.reversedExitNodes)
                    if (e < 0 || e >= nodes.Count) return $"{label}: back link {e} is not a node of the graph";
        }
        if (!portalExit) return "the platform graph has no portal exit node";
        if (!ftue) return "the platform graph has no tutorial (FTUE) node";
        return null;
    }
}
