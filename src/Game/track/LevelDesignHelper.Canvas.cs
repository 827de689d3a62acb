namespace Brakkon;

/// <summary>The design-time side of the level design: the platform and boss canvases turned into the file's records, and the platform graph's two checks.</summary>
public partial class LevelDesignHelper
{
    [NonSerialized] public MorgraveAttackPatternCanvas? morgraveCanvas;

    /// <summary>Replaces the platform graph by the canvas's nodes, in canvas order, and sets the start lists.</summary>
    public static void LoadCanvasToData(PlatformGroupCanvas canvas, LevelDesign design)
    {
        PlatformCanvasData data = design.platformCanvasData;
        data.nodes.Clear();
        foreach (Node n in canvas.Nodes)
        {
            if (n is not BasePlatformGroupNode node) continue;
            var record = new PlatformGroupNodeData { nodetype = node.GetObjectType(), historyIndex = -1 };
            if (node is PlatformGroupNode)
            {
                record.forwardExitNodes = node.Exits("toNextOUT");
                record.reversedExitNodes = node.Exits("toPreviousOut");
            }
            else if (node is PlatformGroupStart) record.forwardExitNodes = node.Exits("toNextOUT");
            else if (node is PlatformGroupEnd) record.reversedExitNodes = node.Exits("toPreviousOut");
            record.name = node.Name;
            record.platforms = new List<int>(node.platforms);
            record.scenes = new List<int>(node.scenes);
            data.nodes.Add(record);
        }
        SetStartNodeIndices(data);
    }

    public static void SetStartNodeIndices(PlatformCanvasData data)
    {
        data.startNodeIndices.Clear();
        data.portalStartNodeIndices.Clear();
        for (int i = 0; i < data.nodes.Count; i++)
        {
            if (data.nodes[i].nodetype == PlatformNodeType.PortalEntry) data.portalStartNodeIndices.Add(i);
            else if (data.nodes[i].nodetype == PlatformNodeType.Start) data.startNodeIndices.Add(i);
        }
    }

    /// <summary>False (logged) at the first node with no platforms, a -1 entry, or a platform without its scenery.</summary>
    public static bool SanityCheck(PlatformCanvasData data)
    {
        foreach (PlatformGroupNodeData node in data.nodes)
        {
            bool bad = node.platforms.Count == 0;
            for (int k = 0; !bad && k < node.platforms.Count; k++)
                bad = node.platforms[k] == -1 || k >= node.scenes.Count || node.scenes[k] == -1;
            if (bad)
            {
                Debug.LogError("Sanity Check Failed On node " + node.name);
                return false;
            }
        }
        return true;
    }

    /// <summary>True (logged) when a node other than a portal exit or tutorial has no exits at all.</summary>
    public static bool BlockerNodeCheck(PlatformCanvasData data)
    {
        foreach (PlatformGroupNodeData node in data.nodes)
        {
            if (node.nodetype is PlatformNodeType.PortalExit or PlatformNodeType.FTUE) continue;
            if (node.forwardExitNodes.Count == 0 && node.reversedExitNodes.Count == 0)
            {
                Debug.LogError(node.name + " is Blocker Node (platform Node)");
                return true;
            }
        }
        return false;
    }

    /// <summary>Replaces the boss graph by the canvas's attack nodes, in canvas order; nodes marked as start become the start list.</summary>
    public static void LoadMorgraveCanvasToData(MorgraveAttackPatternCanvas canvas, LevelDesign design)
    {
        MorgraveCanvasData data = design.morgraveCanvasData;
        data.nodes.Clear();
        data.startNodeIndices.Clear();
        foreach (Node n in canvas.Nodes)
        {
            if (n is not MorgraveAttackPatternNode node) continue;
            data.nodes.Add(new MorgraveAttackNodeData
            {
                name = node.Name,
                forwardExitNodes = node.Exits("toNextOUT"),
                reversedExitNodes = node.Exits("toPreviousOut"),
                historyIndex = -1,
                isStartNode = node.isStartNode,
                patterns = node.patterns.Select(p => new MorgraveAttackPattern(p)).ToList(),
            });
        }
        for (int i = 0; i < data.nodes.Count; i++)
            if (data.nodes[i].isStartNode) data.startNodeIndices.Add(i);
    }
}
