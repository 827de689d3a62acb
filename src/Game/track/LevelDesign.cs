namespace Brakkon;

/// <summary>The level design: platform designs, distance windows, obstacle groups and the two graphs ("LevelDesign.txt").</summary>
[Serializable]
public class LevelDesign
{
    public List<PlatformData> platformDatas = new();
    public List<RangedSpawnData> rangedSpawnDatas = new();
    public List<ObstacleGroupData> obstacleGroupData = new();
    public PlatformCanvasData platformCanvasData = new();
    public MorgraveCanvasData morgraveCanvasData = new();

    public void Clear()
    {
        platformCanvasData.Clear();
        morgraveCanvasData.Clear();
    }
}

/// <summary>One platform design: which platform template, and what stands on it.</summary>
[Serializable]
public class PlatformData
{
    public string name = "";
    public int platformObject = 1;
    public List<Vector3> obstaclePositions = new();
    public List<int> obstacles = new();
    public List<Vector3> coinGroupPositions = new();
    public List<int> coinGroups = new();
    public List<Vector3> spawnablePositions = new();
    public List<Vector3> spawnablePositionsAvailable = new();
    /// <summary>The first-run tutorial's trigger laid with this platform while the tutorial runs ("TutorialTriggerUp", ...); empty for none.</summary>
    public string tutorialTrigger = "";
}

/// <summary>Obstacles that may stand in for each other; a design naming the group gets one of them at random.</summary>
[Serializable]
public class ObstacleGroupData
{
    public int groupIndex = -1;
    public List<int> obstacles = new();

    public void Copy(ObstacleGroupData other)
    {
        groupIndex = other.groupIndex;
        obstacles = new List<int>(other.obstacles);
    }
}

/// <summary>Base of both graphs: where a walk may begin.</summary>
[Serializable]
public abstract class CanvasData
{
    public List<int> startNodeIndices = new();
    [NonSerialized] public int startNodeHistory = -1;

    /// <summary>A start node drawn at random, never the one drawn last when there is a choice.</summary>
    public virtual int GetStartNode()
    {
        int count = startNodeIndices.Count;
        int a = Random.Range(0, count);
        while (count > 1 && a == startNodeHistory) a = Random.Range(0, count);
        startNodeHistory = a;
        return count == 0 ? 0 : startNodeIndices[a];
    }

    public virtual void Clear()
    {
        startNodeIndices.Clear();
        startNodeHistory = -1;
    }

    public abstract int GetNextNode(int activeNode);
}

/// <summary>The platform graph: nodes of platform groups and the portal entries.</summary>
[Serializable]
public class PlatformCanvasData : CanvasData
{
    public List<int> portalStartNodeIndices = new();
    public List<PlatformGroupNodeData> nodes = new();

    public override int GetNextNode(int activeNode) => nodes[activeNode].GetNextNode();

    public override void Clear()
    {
        base.Clear();
        nodes.Clear();
        portalStartNodeIndices.Clear();
    }
}

/// <summary>A graph node: its exits forward and back, and which exit was drawn last.</summary>
[Serializable]
public class NodeData
{
    public string name = "";
    public List<int> forwardExitNodes = new();
    public List<int> reversedExitNodes = new();
    public int historyIndex = -1;

    /// <summary>The next node: one forward exit as it is, several drawn never twice in a row; else a back link; 0 with no exits.</summary>
    public int GetNextNode()
    {
        int forward = forwardExitNodes.Count;
        if (forward > 0)
        {
            if (forward == 1) return forwardExitNodes[0];
            int a = Random.Range(0, forward);
            while (a == historyIndex) a = Random.Range(0, forward);
            historyIndex = a;
            return forwardExitNodes[a];
        }
        int back = reversedExitNodes.Count;
        if (back > 0)
        {
            int a = Random.Range(0, back);
            if (back > 1)
            {
                while (a == historyIndex) a = Random.Range(0, back);
                historyIndex = a;
            }
            return reversedExitNodes[a];
        }
        return 0;
    }
}

/// <summary>A node of the platform graph: its type and its platforms, each with the scenery laid beside it.</summary>
[Serializable]
public class PlatformGroupNodeData : NodeData
{
    public PlatformNodeType nodetype;
    public List<int> platforms = new();
    public List<int> scenes = new();
}
