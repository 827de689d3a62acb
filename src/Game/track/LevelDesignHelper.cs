namespace Brakkon;

/// <summary>
/// Loads the level design once when the main scene starts and answers the graph walk's questions
/// (start, tutorial and portal nodes). A copy that fails the graph rules is refused and the
/// built-in one serves instead.
/// </summary>
public partial class LevelDesignHelper : Behaviour
{
    public const string FileName = "LevelDesign.txt";

    public static LevelDesignHelper? instance;

    public string saveFilePath = "Resources\\CorvantaGamesData\\game_variable_api_files\\cdn_files\\LevelDesign.txt";
    public bool liveTracking, autoFocus, dontSync;

    [NonSerialized] public LevelDesign levelDesign = new();
    [NonSerialized] public int lastActivePlatformNode = -1;
    [NonSerialized] public int portalExitIndex = -1;
    [NonSerialized] public int ftueIndex = -1;
    /// <summary>The design is the built-in copy because the delivered one failed.</summary>
    [NonSerialized] public bool usedFallback;

    protected override void Awake()
    {
        instance = this;
        Load();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Reads, checks and adopts the design; the built-in copy when the delivered one fails.</summary>
    public void Load()
    {
        int platformTemplates = InfiniteObjectManager.instance?.platforms?.Length ?? -1;
        int sceneTemplates = InfiniteObjectManager.instance?.scenes?.Length ?? -1;
        if (platformTemplates == 0) platformTemplates = -1;
        if (sceneTemplates == 0) sceneTemplates = -1;

        usedFallback = false;
        // The remote configuration's copy (downloaded, else built-in) when it is running.
        string? delivered = KTPlugins.PluginsManager.FileDataSource != null ? KTPlugins.PluginsManager.GetFileData(FileName) : null;
        LevelDesign? design = null;
        if (!string.IsNullOrEmpty(delivered))
        {
            design = Parse(delivered, FileName, platformTemplates, sceneTemplates);
            if (design is null) usedFallback = true;
        }
        if (design is null)
        {
            string? builtIn = Utility.GetPackagedFileData(FileName);
            design = string.IsNullOrEmpty(builtIn) ? null : Parse(builtIn, "built-in " + FileName, platformTemplates, sceneTemplates);
            if (design is null) Debug.LogError("LevelDesignHelper: no usable level design; the track lays nothing");
        }
        Adopt(design ?? new LevelDesign());
    }

    /// <summary>The design in the text when it maps and keeps the graph rules; null (logged) otherwise.</summary>
    public static LevelDesign? Parse(string text, string source, int platformTemplates = -1, int sceneTemplates = -1)
    {
        LevelDesign design;
        try { design = JsonUtility.FromJson<LevelDesign>(text); }
        catch (ArgumentException e)
        {
            Debug.LogError($"{source} refused: {e.Message}");
            return null;
        }
        string? fault = LevelDesignValidator.Validate(design, platformTemplates, sceneTemplates);
        if (fault is not null)
        {
            Debug.LogError($"{source} refused: {fault}");
            return null;
        }
        return design;
    }

    /// <summary>Uses a design already read (tests, tools); finds the portal exit and tutorial nodes.</summary>
    public void Adopt(LevelDesign design)
    {
        levelDesign = design;
        lastActivePlatformNode = -1;
        portalExitIndex = ftueIndex = -1;
        List<PlatformGroupNodeData> nodes = design.platformCanvasData.nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (portalExitIndex < 0 && nodes[i].nodetype == PlatformNodeType.PortalExit) portalExitIndex = i;
            if (ftueIndex < 0 && nodes[i].nodetype == PlatformNodeType.FTUE) ftueIndex = i;
        }
    }

    public int GetPortalStartNode(int lastActiveIndex)
    {
        lastActivePlatformNode = lastActiveIndex;
        return levelDesign.platformCanvasData.portalStartNodeIndices[0];
    }

    /// <summary>The portal exit node, sent on to a successor of the node that was active when the portal opened.</summary>
    public int GetPortalEndNode()
    {
        PlatformCanvasData graph = levelDesign.platformCanvasData;
        int next = lastActivePlatformNode >= 0 && lastActivePlatformNode < graph.nodes.Count
            ? graph.GetNextNode(lastActivePlatformNode)
            : graph.GetStartNode();
        List<int> exits = graph.nodes[portalExitIndex].forwardExitNodes;
        exits.Clear();
        exits.Add(next);
        return portalExitIndex;
    }

    /// <summary>The tutorial node, sent on to a freshly drawn start node.</summary>
    public int GetFtueNode()
    {
        PlatformCanvasData graph = levelDesign.platformCanvasData;
        int start = graph.GetStartNode();
        List<int> exits = graph.nodes[ftueIndex].forwardExitNodes;
        exits.Clear();
        exits.Add(start);
        return ftueIndex;
    }
}
