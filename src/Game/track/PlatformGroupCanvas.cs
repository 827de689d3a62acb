namespace Brakkon;

/// <summary>How a start node of the platform canvas begins a walk.</summary>
public enum StartNodeType { Regular = 0, PortalEntry = 1, PortalExit = 2, FTUE = 3 }

/// <summary>How a transition node joins its neighbours (kept on the node, not carried into the file).</summary>
public enum TransitionNodeType { Solo = 0, Combined = 1 }

/// <summary>
/// The level design's platform graph as the designers draw it: groups of platforms joined by
/// forward and back links. <see cref="LevelDesignHelper.LoadCanvasToData"/> turns it into the
/// records of "LevelDesign.txt".
/// </summary>
public class PlatformGroupCanvas : NodeGraph
{
    public const string CanvasName = "PlatformGroupCanvas";
    public const string ForwardLink = "PlatformGroupForward";
    public const string BackLink = "PlatformGroupBack";

    public PlatformGroupCanvas() { Name = CanvasName; }
}

/// <summary>A node of the platform canvas: its platforms (design indices) and the scenery beside each.</summary>
public abstract class BasePlatformGroupNode : Node
{
    public List<int> platforms = new();
    public List<int> scenes = new();

    public static readonly Vector2 MinSize = new(200f, 200f);

    public abstract PlatformNodeType GetObjectType();

    /// <summary>The neighbour for editor navigation: -1 the node behind, -2 the node ahead; null when there is none.</summary>
    public BasePlatformGroupNode? Input(int inputValue) => inputValue switch
    {
        -1 when IsBackAvailable() => GetPort("fromPreviousIN")?.ConnectedNode as BasePlatformGroupNode,
        -2 when IsNextAvailable() => GetPort("toNextOUT")?.ConnectedNode as BasePlatformGroupNode,
        _ => null,
    };

    public virtual bool IsBackAvailable() => GetPort("toPreviousOut")?.ConnectedNode is not null;
    public virtual bool IsNextAvailable() => GetPort("toNextOUT")?.ConnectedNode is not null;
    public BasePlatformGroupNode PassAhead(int value) => this;
}

/// <summary>Where a walk may begin: a start, a portal entry or exit, or the first-run tutorial.</summary>
public sealed class PlatformGroupStart : BasePlatformGroupNode
{
    public StartNodeType nodeType;
    public int history = -1;

    public PlatformGroupStart()
    {
        AddOutput("toNextOUT", PlatformGroupCanvas.ForwardLink);
        AddInput("fromNextIN", PlatformGroupCanvas.BackLink);
    }

    public override PlatformNodeType GetObjectType() => nodeType switch
    {
        StartNodeType.PortalEntry => PlatformNodeType.PortalEntry,
        StartNodeType.PortalExit => PlatformNodeType.PortalExit,
        StartNodeType.FTUE => PlatformNodeType.FTUE,
        _ => PlatformNodeType.Start,
    };

    public override bool IsBackAvailable() => false;
}

/// <summary>An ordinary group between others.</summary>
public sealed class PlatformGroupNode : BasePlatformGroupNode
{
    public TransitionNodeType nodeType;

    public PlatformGroupNode()
    {
        AddInput("fromPreviousIN", PlatformGroupCanvas.ForwardLink);
        AddOutput("toPreviousOut", PlatformGroupCanvas.BackLink);
        AddOutput("toNextOUT", PlatformGroupCanvas.ForwardLink);
        AddInput("fromNextIN", PlatformGroupCanvas.BackLink);
    }

    public override PlatformNodeType GetObjectType() => PlatformNodeType.Transition;
}

/// <summary>A dead end that sends the walk back to a node it links back to.</summary>
public sealed class PlatformGroupEnd : BasePlatformGroupNode
{
    public int history = -1;

    public PlatformGroupEnd()
    {
        AddInput("fromPreviousIN", PlatformGroupCanvas.ForwardLink);
        AddOutput("toPreviousOut", PlatformGroupCanvas.BackLink);
    }

    public override PlatformNodeType GetObjectType() => PlatformNodeType.End;

    public override bool IsNextAvailable() => false;
}
