namespace Brakkon;

/// <summary>What the player gave a dialogue: the okay/next button, back, or the index (0 and up) of an answer.</summary>
public enum EDialogInputValue
{
    Next = -2,
    Back = -1,
}

/// <summary>Values a selector node may branch on.</summary>
public enum EDialogMultiChoiceVariables
{
    Random = 0,
    Test1MultiPath = 1,
    Test2MultiPath = 2,
    TryingThisToo = 3,
}

/// <summary>The forward link of a dialogue: from a node to the one that follows (carries a float).</summary>
public static class DialogForwardType
{
    public const string Identifier = "DialogForward";
    public static readonly ConnectionType Type = ConnectionType.Register(new ConnectionType(Identifier, new Vector4(0f, 1f, 1f, 1f), typeof(float)));
}

/// <summary>The backward link of a dialogue: from a node to the one it came from.</summary>
public static class DialogBackType
{
    public const string Identifier = "DialogBack";
    public static readonly ConnectionType Type = ConnectionType.Register(new ConnectionType(Identifier, new Vector4(1f, 1f, 0f, 1f)));
}

/// <summary>Values the dialogues' selectors read; set by the game before a selector that tests one is reached.</summary>
public static class DialogBlackboard
{
    static DialogBlackboard() => ProcessState.Register(() => variableValueHolder.Clear());

    public static readonly Dictionary<EDialogMultiChoiceVariables, float> variableValueHolder = new();

    public static void SetValue(EDialogMultiChoiceVariables variable, float value) => variableValueHolder[variable] = value;

    /// <summary>The stored value; a value never set reads 0, so its selector takes its first branch.</summary>
    public static float GetValueFor(EDialogMultiChoiceVariables variable) =>
        variableValueHolder.TryGetValue(variable, out float v) ? v : 0f;
}

/// <summary>One answer of a question, or one branch of a selector.</summary>
[Serializable]
public class DataHolderForOption
{
    public string OptionDisplay = "";
    public float MinValue, MaxValue;
    public int NodeOutputIndex;
}

/// <summary>A node of a dialogue: who speaks, what is said, and where each input leads.</summary>
public abstract class BaseDialogNode : Node
{
    public string CharacterName = "";
    /// <summary>The speaker's portrait: a sprite name of the UI atlas (empty: none).</summary>
    public string CharacterPotrait = "";
    /// <summary>The line: a text-table id, or the text itself when the table has no such row.</summary>
    public string DialogLine = "";
    /// <summary>A voice clip name; no code plays it.</summary>
    public string SoundDialog = "";

    public virtual bool AllowRecursion => true;
    public virtual Vector2 MinSize => new(350, 200);
    public virtual bool AutoLayout => true;
    public abstract string GetID { get; }
    public abstract string Title { get; }

    /// <summary>The node reached from here for an input, or null (the dialogue ends).</summary>
    public abstract BaseDialogNode? Input(int inputValue);
    public abstract bool IsBackAvailable();
    public abstract bool IsNextAvailable();

    /// <summary>What arriving here leads to: the node itself, except for nodes that move straight on.</summary>
    public virtual BaseDialogNode? PassAhead(int inputValue) => this;

    public static bool IsAvailable(NodePort? port) => port is { IsConnected: true } && port.ConnectedNode is not null;

    public static BaseDialogNode? getTargetNode(NodePort? port) => IsAvailable(port) ? port!.ConnectedNode as BaseDialogNode : null;
}

public sealed class DialogStartNode : BaseDialogNode
{
    public int DialogID;
    public float scroll;

    public DialogStartNode()
    {
        AddOutput("toNextOUT", DialogForwardType.Identifier);
        AddInput("fromNextIN", DialogBackType.Identifier);
        CharacterName = "Character name";
        DialogLine = "Insert dialog text here";
    }

    public override string GetID => "dialogStartNode";
    public override string Title => "Dialog Start Node";
    public override Vector2 MinSize => new(350, 60);

    public override BaseDialogNode? Input(int inputValue) =>
        inputValue == (int)EDialogInputValue.Next ? getTargetNode(GetPort("toNextOUT")) : null;

    public override bool IsBackAvailable() => false;
    public override bool IsNextAvailable() => IsAvailable(GetPort("toNextOUT"));
}

public sealed class DialogNode : BaseDialogNode
{
    public float scroll;

    public DialogNode()
    {
        AddInput("fromPreviousIN", DialogForwardType.Identifier);
        AddOutput("toPreviousOut", DialogBackType.Identifier);
        AddOutput("toNextOUT", DialogForwardType.Identifier);
        AddInput("fromNextIN", DialogBackType.Identifier);
        CharacterName = "Character Name";
        DialogLine = "Insert dialog text here";
    }

    public override string GetID => "dialogNode";
    public override string Title => "Dialog Node";
    public override Vector2 MinSize => new(350, 60);

    public override BaseDialogNode? Input(int inputValue)
    {
        if (inputValue == (int)EDialogInputValue.Back)
            return IsAvailable(GetPort("toPreviousOut")) ? getTargetNode(GetPort("fromPreviousIN")) : null;
        if (inputValue == (int)EDialogInputValue.Next) return getTargetNode(GetPort("toNextOUT"));
        return null;
    }

    public override bool IsBackAvailable() => IsAvailable(GetPort("toPreviousOut"));
    public override bool IsNextAvailable() => IsAvailable(GetPort("toNextOUT"));
}

/// <summary>A question: one answer button per option, each leading through its own port.</summary>
public sealed class DialogMultiOptionsNode : BaseDialogNode
{
    public const string DynamicPortName = "Next Node";
    public List<DataHolderForOption> options = new();
    public float scroll;

    public DialogMultiOptionsNode()
    {
        AddInput("frinPreviousIN", DialogForwardType.Identifier);
        AddOutput("toPreviousOUT", DialogBackType.Identifier);
        AddInput("fromNextIN", DialogBackType.Identifier);
        CharacterName = "Character Name";
        DialogLine = "Dialog Line Here";
    }

    public override string GetID => "multiOptionDialogNode";
    public override string Title => "Dialog with Options Node";
    public override Vector2 MinSize => new(400, 60);

    /// <summary>A node made in the editor starts with one answer.</summary>
    public static DialogMultiOptionsNode Create()
    {
        var n = new DialogMultiOptionsNode();
        n.AddNewOption();
        return n;
    }

    public override BaseDialogNode? Input(int inputValue)
    {
        if (inputValue == (int)EDialogInputValue.Next) return null;
        if (inputValue == (int)EDialogInputValue.Back)
            return getTargetNode(GetPort("toPreviousOUT"));
        Debug.Log("checking dynamic connection port " + inputValue);
        return getTargetNode(GetDynamicPort(inputValue));
    }

    public override bool IsBackAvailable() => IsAvailable(GetPort("toPreviousOUT"));
    public override bool IsNextAvailable() => false;

    public List<string> GetAllOptions() => options.Select(o => o.OptionDisplay).ToList();

    public void AddNewOption()
    {
        NodePort port = AddDynamicPort(DynamicPortName + " " + DynamicPorts.Count, PortDirection.Output, DialogForwardType.Identifier);
        options.Add(new DataHolderForOption { OptionDisplay = "Write Here", NodeOutputIndex = DynamicPorts.Count - 1 });
        _ = port;
    }

    public void RemoveLastOption()
    {
        if (options.Count <= 1 || DynamicPorts.Count == 0) return;
        options.RemoveAt(options.Count - 1);
        RemoveDynamicPort(DynamicPorts[^1]);
    }

    protected override void OnLoaded()
    {
        if (options.Count != DynamicPorts.Count)
            throw new InvalidOperationException($"{options.Count} answers but {DynamicPorts.Count} answer ports");
    }
}

/// <summary>A silent branch: by a random number or a blackboard value, to one of its ports.</summary>
public sealed class MultiPathSelectorNode : BaseDialogNode
{
    public const string DynamicPortName = "To Next";
    public EDialogMultiChoiceVariables ValueToTest = EDialogMultiChoiceVariables.Random;
    public List<DataHolderForOption> options = new();

    public MultiPathSelectorNode()
    {
        AddInput("fromPreviousIN", DialogForwardType.Identifier);
        CharacterName = "Character";
        DialogLine = "Insert dialog text here";
    }

    public override string GetID => "multiPathNode";
    public override string Title => "Multi Path Node";
    public override Vector2 MinSize => new(400, 80);

    public static MultiPathSelectorNode Create()
    {
        var n = new MultiPathSelectorNode();
        n.AddNewOption();
        return n;
    }

    public override BaseDialogNode? Input(int inputValue)
    {
        float x = ValueToTest == EDialogMultiChoiceVariables.Random ? Random.Range(0f, 1f) : DialogBlackboard.GetValueFor(ValueToTest);
        return getTargetNode(GetDynamicPort(GetNodeIndexFor(x)));
    }

    public override BaseDialogNode? PassAhead(int inputValue) => Input(inputValue);
    public override bool IsBackAvailable() => false;
    public override bool IsNextAvailable() => false;

    public int GetNodeIndexFor(float value)
    {
        value = Mathf.Clamp01(value);
        foreach (DataHolderForOption o in options)
            if (o.MinValue <= value && value <= o.MaxValue) return o.NodeOutputIndex;
        return 0;
    }

    public void AddNewOption()
    {
        AddDynamicPort(DynamicPortName + " " + DynamicPorts.Count, PortDirection.Output, DialogForwardType.Identifier);
        options.Add(new DataHolderForOption { NodeOutputIndex = DynamicPorts.Count - 1 });
        Recompute();
    }

    public void RemoveLastOption()
    {
        if (options.Count <= 1 || DynamicPorts.Count == 0) return;
        options.RemoveAt(options.Count - 1);
        RemoveDynamicPort(DynamicPorts[^1]);
        Recompute();
    }

    /// <summary>The editor's label of a branch.</summary>
    public static string BranchLabel(DataHolderForOption o) =>
        "Value : Greater or Equal to " + o.MinValue.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
        + " and Less than " + o.MaxValue.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);

    private void Recompute()
    {
        float step = 1f / options.Count, at = 0f;
        foreach (DataHolderForOption o in options)
        {
            o.MinValue = at;
            at += step;
            o.MaxValue = at;
        }
    }

    protected override void OnLoaded()
    {
        foreach (DataHolderForOption o in options)
            if (GetDynamicPort(o.NodeOutputIndex) is null)
                throw new InvalidOperationException($"a branch leads to port {o.NodeOutputIndex}, which the node lacks");
    }
}

/// <summary>
/// A graph of dialogues, each beginning at a start node with its id; remembers, for as long as the
/// game runs, the node every dialogue has reached (null once it ended).
/// </summary>
public sealed class DialogNodeCanvas : NodeGraph
{
    static DialogNodeCanvas() => RegisterResourceType<DialogNodeCanvas>();

    /// <summary>Makes the graph type loadable by name before the first graph is read.</summary>
    public static void EnsureRegistered() { _ = DialogForwardType.Type; _ = DialogBackType.Type; }

    public string canvasName = "Dialog";
    [NonSerialized] public readonly Dictionary<int, BaseDialogNode?> lstActiveDialogs = new();

    public DialogNodeCanvas() { Name = "Dialog"; }

    // A selector leading straight into another selector would leave the dialogue on a node no box
    // can show; passing on through every selector in a row (bounded by the node count, so a loop of
    // selectors ends the dialogue) keeps the reached node showable.
    private BaseDialogNode? PassThrough(BaseDialogNode? node, int input)
    {
        for (int hops = 0; node is not null; hops++)
        {
            BaseDialogNode? next = node.PassAhead(input);
            if (ReferenceEquals(next, node)) return node;
            if (hops > Nodes.Count)
            {
                Debug.LogError($"Dialog graph '{Name}': selectors lead round in a loop at '{node.Id}'; the dialogue ends");
                return null;
            }
            node = next;
        }
        return null;
    }

    public List<int> GetAllDialogId() => Nodes.OfType<DialogStartNode>().Select(n => n.DialogID).ToList();

    public DialogStartNode? getDialogStartNode(int id) => Nodes.OfType<DialogStartNode>().FirstOrDefault(n => n.DialogID == id);

    public bool HasDialogWithId(int id) => getDialogStartNode(id) is not null;

    public void ActivateDialog(int id, bool goBackToBeginning)
    {
        if (!lstActiveDialogs.TryGetValue(id, out BaseDialogNode? at)) lstActiveDialogs[id] = getDialogStartNode(id);
        else if (goBackToBeginning && at is not DialogStartNode) lstActiveDialogs[id] = getDialogStartNode(id);
    }

    public BaseDialogNode? GetDialog(int id)
    {
        if (!lstActiveDialogs.ContainsKey(id)) ActivateDialog(id, false);
        return lstActiveDialogs[id];
    }

    public void InputToDialog(int id, int input)
    {
        if (!lstActiveDialogs.TryGetValue(id, out BaseDialogNode? at) || at is null) return;
        lstActiveDialogs[id] = PassThrough(at.Input(input), input);
    }

    protected override void OnLoaded()
    {
        var seen = new HashSet<int>();
        foreach (DialogStartNode s in Nodes.OfType<DialogStartNode>())
            if (!seen.Add(s.DialogID)) throw new InvalidOperationException($"dialogue id {s.DialogID} begins twice");
        foreach (Node n in Nodes)
            if (n is not BaseDialogNode) throw new InvalidOperationException($"node '{n.Id}' is a {n.GetType().Name}, not a dialogue node");
    }

    /// <summary>
    /// Every graph file of a folder, in name order; a damaged file is refused with one error line
    /// naming it and the fault, and the others still load.
    /// </summary>
    public static List<(string File, DialogNodeCanvas Graph)> LoadAll(string directory)
    {
        EnsureRegistered();
        var loaded = new List<(string, DialogNodeCanvas)>();
        if (!Directory.Exists(directory)) return loaded;
        foreach (string file in Directory.EnumerateFiles(directory, "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = "Saves/" + Path.GetFileName(file);
            string text;
            try { text = System.Text.Encoding.UTF8.GetString(Brakkon.KTPlugins.Utilities.Util.ReadBounded(file)); }
            catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogError($"Dialogue graph refused: {name}: cannot read it: {e.Message}"); continue; }
            if (!TryLoadFromJson(text, name, typeof(DialogNodeCanvas), out NodeGraph? g, out string? error) || g is not DialogNodeCanvas canvas)
            {
                Debug.LogError($"Dialogue graph refused: {error}");
                continue;
            }
            loaded.Add((name, canvas));
        }
        return loaded;
    }
}
