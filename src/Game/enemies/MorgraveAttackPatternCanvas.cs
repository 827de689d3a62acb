namespace Brakkon;

/// <summary>
/// The boss attack graph as the designers draw it: attack pattern nodes joined by forward and
/// back links. <see cref="LevelDesignHelper.LoadMorgraveCanvasToData"/> turns it into the
/// records of "LevelDesign.txt".
/// </summary>
public class MorgraveAttackPatternCanvas : NodeGraph
{
    public const string CanvasName = "MorgraveAttackPatternCanvas";
    public const string ForwardLink = "AttackPatternForward";
    public const string BackLink = "AttackPatternBack";

    static MorgraveAttackPatternCanvas()
    {
        ConnectionType.Register(new ConnectionType(ForwardLink, new System.Numerics.Vector4(0f, 1f, 0f, 1f), typeof(float)));
        ConnectionType.Register(new ConnectionType(BackLink, new System.Numerics.Vector4(1f, 0.92f, 0.016f, 1f)));
    }

    public MorgraveAttackPatternCanvas() { Name = CanvasName; }
}

/// <summary>A node of the boss attack canvas; the walk may begin at one marked as start.</summary>
public abstract class BaseAttackPatternNode : Node
{
    public bool isStartNode;

    public virtual bool AllowRecursion => true;
    public virtual bool AutoLayout => true;
    public virtual Vector2 MinSize => new(200f, 200f);

    public virtual void OnCreate() { }
}

/// <summary>A node of attack patterns, designed for one villain.</summary>
public sealed class MorgraveAttackPatternNode : BaseAttackPatternNode
{
    public const string Title = "Attack Pattern Node";
    public const string NodeId = "MorgraveAttackPatternNode";

    public List<MorgraveAttackPattern> patterns = new();
    /// <summary>The villain the node is designed for (not carried into the file).</summary>
    public EnemyAIType enemyType;

    public MorgraveAttackPatternNode()
    {
        Name = Title;
        AddInput("fromPreviousIN", MorgraveAttackPatternCanvas.ForwardLink);
        AddOutput("toPreviousOut", MorgraveAttackPatternCanvas.BackLink);
        AddOutput("toNextOUT", MorgraveAttackPatternCanvas.ForwardLink);
        AddInput("fromNextIN", MorgraveAttackPatternCanvas.BackLink);
    }

    public override Vector2 MinSize => new(320f, 60f);

    /// <summary>The editor's duplicate: a new node at the position with the villain and its own copies of the patterns.</summary>
    public MorgraveAttackPatternNode OnDuplicate(Vector2 position)
    {
        var copy = new MorgraveAttackPatternNode { Name = Name, Position = position, isStartNode = isStartNode, enemyType = enemyType };
        foreach (MorgraveAttackPattern p in patterns) copy.patterns.Add(new MorgraveAttackPattern(p));
        Graph?.AddNode(copy);
        return copy;
    }

    /// <summary>Takes the villain and copies of the patterns of node <paramref name="searchIndex"/> of the level design's boss canvas.</summary>
    public void OnLoadDataSelection(string name, int searchIndex, int index, int internalIndex)
    {
        MorgraveAttackPatternCanvas? canvas = LevelDesignHelper.instance?.morgraveCanvas;
        if (canvas is null || searchIndex < 0 || searchIndex >= canvas.Nodes.Count || canvas.Nodes[searchIndex] is not MorgraveAttackPatternNode source) return;
        enemyType = source.enemyType;
        patterns = new List<MorgraveAttackPattern>(source.patterns.Count);
        foreach (MorgraveAttackPattern p in source.patterns) patterns.Add(new MorgraveAttackPattern(p));
    }
}
