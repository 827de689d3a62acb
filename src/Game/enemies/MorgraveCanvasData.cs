namespace Brakkon;

/// <summary>
/// The boss attack graph as "LevelDesign.txt" carries it (member "morgraveCanvasData"): nodes of
/// attack patterns walked by the boss in a fight, the fallback reward, and two values the file
/// keeps for the designers (the boss's health comes from the boss table instead).
/// </summary>
[Serializable]
public class MorgraveCanvasData : CanvasData
{
    public List<MorgraveAttackNodeData> nodes = new();
    public int morgraveHealth;
    public int reward = 1000;
    public float battleTimeLimit = 60f;

    public override int GetNextNode(int activeNode) => nodes[activeNode].GetNextNode();

    public override void Clear()
    {
        base.Clear();
        nodes.Clear();
    }
}

/// <summary>A node of the boss attack graph: its patterns, thrown one after the other.</summary>
[Serializable]
public class MorgraveAttackNodeData : NodeData
{
    public bool isStartNode;
    public List<MorgraveAttackPattern> patterns = new();
}

/// <summary>One throw: a projectile kind per lane, how far each falls towards the hero, and the wait before the next throw.</summary>
[Serializable]
public class MorgraveAttackPattern
{
    public EnemyAttackTypes left, mid, right;
    public float[] distance = { 4f, 4f, 4f };
    public float duration = 4f;

    public MorgraveAttackPattern() { }

    /// <summary>An independent copy (its own distance array).</summary>
    public MorgraveAttackPattern(MorgraveAttackPattern CopyFrom)
    {
        left = CopyFrom.left;
        mid = CopyFrom.mid;
        right = CopyFrom.right;
        distance = CopyFrom.distance is null ? new[] { 4f, 4f, 4f } : (float[])CopyFrom.distance.Clone();
        duration = CopyFrom.duration;
    }
}
