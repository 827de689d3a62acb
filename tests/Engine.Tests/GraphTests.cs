// Fields here are set by the graph loader through reflection, which the compiler cannot see.
#pragma warning disable CS0649

namespace Brakkon.Engine.Tests;

/// <summary>
/// Plain data held in a list on GraphOptionsNode. Its public fields are matched by name with the
/// JSON keys, and a field the file leaves out keeps its initial value.
/// </summary>
[Serializable]
public sealed class GraphOption
{
    public string OptionDisplay = "";
    public float MinValue, MaxValue;
    public int NodeOutputIndex;
}

/// <summary>
/// Ports added in a node's constructor are its fixed ports: they exist before the file's
/// connections are made, and connections refer to them by name. The second argument is the
/// connection type, which has to be equal at both ends.
/// </summary>
internal sealed class GraphStartNode : Node
{
    public int DialogID;
    public string CharacterName = "";
    public Vector2 scroll;

    public GraphStartNode()
    {
        AddOutput("toNextOUT", "DialogForward");
        AddInput("fromNextIN", "DialogBack");
    }
}

internal sealed class GraphLineNode : Node
{
    public string DialogLine = "";
    /// <summary>
    /// Read from the enum member's name, as in "kind": "Coin".
    /// </summary>
    public TplKind kind;
    /// <summary>
    /// Written in the file as {"ref": id}. The target has to exist in the same graph and be of this
    /// field's type, otherwise the load fails.
    /// </summary>
    public GraphLineNode? shortcut;
    public TextAsset? voice;
    /// <summary>
    /// Shares its name with the JSON key that selects the node class, so the file has to give its
    /// value inside the node's "fields" object.
    /// </summary>
    public string type = "";

    public GraphLineNode()
    {
        AddInput("fromPreviousIN", "DialogForward");
        AddOutput("toPreviousOut", "DialogBack");
        AddOutput("toNextOUT", "DialogForward");
        AddInput("fromNextIN", "DialogBack");
    }
}

internal sealed class GraphOptionsNode : Node
{
    public List<GraphOption> options = new();
    /// <summary>
    /// Starts at -1 to tell "hook never ran" from "ran with no ports". OnLoaded stores the count,
    /// which proves that dynamic ports are in place by the time the hook is called.
    /// </summary>
    public int PortsWhenLoaded { get; private set; } = -1;

    public GraphOptionsNode()
    {
        // The name is a key used by the connections in the JSON below, so both spellings have to
        // change together.
        AddInput("frinPreviousIN", "DialogForward");
        AddOutput("toPreviousOUT", "DialogBack");
    }

    protected internal override void OnLoaded() => PortsWhenLoaded = DynamicPorts.Count;
}

internal sealed class GraphCanvas : NodeGraph
{
    public string canvasName = "";
    public Dictionary<int, Node?> lstActiveDialogs = new(); // run-time state: never in the file
    public bool Loaded { get; private set; }

    protected override void OnLoaded() => Loaded = true;
}

public sealed class GraphTests : ResourceFixture
{
    /// <summary>
    /// A graph that covers the loader's cases: a reference to a node declared later, a vector with
    /// only one component given, a resource, a field under "fields", dynamic ports, and an input
    /// fed by two outputs. The order of nodes, ports and connections matters, because CheckDialog
    /// compares against it.
    /// </summary>
    private const string Dialog = """
    {
      "type": "GraphCanvas",
      "name": "Dialog",
      "canvasName": "Dialog",
      "nodes": [
        { "id": "start", "type": "GraphStartNode", "name": "Dialog Start Node", "position": {"x": 10, "y": 20},
          "DialogID": 7, "CharacterName": "Brakkon", "scroll": {"y": 3} },
        { "id": "line", "type": "GraphLineNode", "DialogLine": "Run!", "kind": "Coin",
          "shortcut": {"ref": "line2"}, "voice": {"resource": "Voices/Run"}, "fields": { "type": "line-type" } },
        { "id": "line2", "type": "GraphLineNode", "DialogLine": "Faster!" },
        { "id": "ask", "type": "GraphOptionsNode",
          "ports": [ {"name": "Next Node 0", "direction": "output", "connectionType": "DialogForward"},
                     {"name": "Next Node 1", "direction": "output", "connectionType": "DialogForward"} ],
          "options": [ {"OptionDisplay": "Yes", "NodeOutputIndex": 0}, {"OptionDisplay": "No", "MaxValue": 0.5, "NodeOutputIndex": 1} ] }
      ],
      "connections": [
        { "from": "start", "output": "toNextOUT", "to": "line", "input": "fromPreviousIN" },
        { "from": "line", "output": "toPreviousOut", "to": "start", "input": "fromNextIN" },
        { "from": "line", "output": "toNextOUT", "to": "ask", "input": "frinPreviousIN" },
        { "from": "ask", "output": "Next Node 1", "to": "line2", "input": "fromPreviousIN" },
        { "from": "ask", "output": "Next Node 0", "to": "line", "input": "fromPreviousIN" }
      ]
    }
    """;

    /// <summary>
    /// Must run before the dialog is loaded, since the "line" node refers to this text as
    /// "Voices/Run", without the extension.
    /// </summary>
    private void WriteVoice()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Voices"));
        File.WriteAllText(Path.Combine(Root, "Voices", "Run.txt"), "run-voice");
    }

    /// <summary>
    /// Holds the full expectation for the Dialog text, shared by the load from resources, the
    /// reload from written JSON and the load under the game's own type, so all three have to give
    /// the same graph.
    /// </summary>
    private static void CheckDialog(NodeGraph? loaded)
    {
        GraphCanvas g = Assert.IsType<GraphCanvas>(loaded);
        Assert.True(g.Loaded);
        Assert.Equal("Dialog", g.Name);
        Assert.Equal("Dialog", g.canvasName);
        // Nodes keep file order; the casts by index below depend on it.
        Assert.Equal(new[] { "start", "line", "line2", "ask" }, g.Nodes.Select(n => n.Id));

        var start = (GraphStartNode)g.Nodes[0];
        var line = (GraphLineNode)g.Nodes[1];
        var line2 = (GraphLineNode)g.Nodes[2];
        var ask = (GraphOptionsNode)g.Nodes[3];
        Assert.Equal((7, "Brakkon", "Dialog Start Node"), (start.DialogID, start.CharacterName, start.Name));
        Assert.Equal(new Vector2(10, 20), start.Position);
        // The file gives only y, so x stays 0.
        Assert.Equal(new Vector2(0, 3), start.scroll);
        Assert.Equal(("Run!", TplKind.Coin, "line-type"), (line.DialogLine, line.kind, line.type));
        // "line2" comes after "line" in the file, so the reference can be resolved only once the
        // later node exists.
        Assert.Same(line2, line.shortcut);
        Assert.Equal("run-voice", line.voice!.Text);
        Assert.Equal(new[] { "Yes", "No" }, ask.options.Select(o => o.OptionDisplay));
        Assert.Equal(0.5f, ask.options[1].MaxValue);
        Assert.Equal(2, ask.PortsWhenLoaded);
        Assert.Equal(3, ask.Index);

        // Both ends see each connection.
        Assert.Same(line, start.GetPort("toNextOUT")!.ConnectedNode);
        Assert.Same(start, line.GetPort("toPreviousOut")!.ConnectedNode);
        Assert.Same(line, start.GetInputPort("fromNextIN")!.ConnectedNode);
        Assert.Same(ask, line.GetOutputPort("toNextOUT")!.ConnectedNode);
        // Dynamic ports are numbered by their order in the node's "ports" list, not by the order
        // of connections, where "Next Node 1" comes first. An index past the end gives null.
        Assert.Same(line2, ask.GetDynamicPort(1)!.ConnectedNode);
        Assert.Same(line, ask.GetDynamicPort(0)!.ConnectedNode);
        Assert.Null(ask.GetDynamicPort(2));
        Assert.Null(line2.GetPort("toNextOUT")!.Connection);
        Assert.True(ask.GetDynamicPort(0)!.IsDynamic);
        Assert.False(ask.GetPort("frinPreviousIN")!.IsDynamic);

        // An input keeps its connections in file order.
        NodePort lineIn = line.GetInputPort("fromPreviousIN")!;
        Assert.Equal(2, lineIn.ConnectionCount);
        // The start node's connection is first in the file and the one from "ask" is last, so they
        // appear in that order here.
        Assert.Equal(new[] { start, (Node)ask }, lineIn.GetConnections().Select(p => p.Node));
        Assert.Equal("Next Node 0", lineIn.GetConnection(1)!.Name);
    }

    [Fact]
    public void A_graph_loads_from_resources_and_round_trips_through_its_json()
    {
        WriteVoice();
        Write("Saves/Dialog", Dialog);
        // Asked for as the base type; the file's "type" entry makes the result a GraphCanvas,
        // which CheckDialog requires exactly.
        NodeGraph? first = Resources.Load<NodeGraph>("Saves/Dialog");
        CheckDialog(first);

        string json = first!.ToJson();
        Assert.DoesNotContain("lstActiveDialogs", json, StringComparison.Ordinal);
        NodeGraph? second = NodeGraph.LoadFromJson(json, "round-trip");
        CheckDialog(second);
        // Writing the reloaded graph must give the identical text, so ids, order and values are
        // stable over a save and load, beyond the fields CheckDialog looks at.
        Assert.Equal(json, second!.ToJson());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_game_graph_type_can_be_served_by_resources_under_its_own_type()
    {
        WriteVoice();
        Write("Saves/Dialog", Dialog);
        // Registered before the load so that Resources can be asked for GraphCanvas itself instead
        // of NodeGraph.
        NodeGraph.RegisterResourceType<GraphCanvas>();
        CheckDialog(Resources.Load<GraphCanvas>("Saves/Dialog"));

        Write("Saves/Plain", """{ "nodes": [] }""");
        Assert.IsType<GraphCanvas>(Resources.Load<GraphCanvas>("Saves/Plain")); // no "type": the asked-for type
    }

    [Fact]
    public void Ports_connect_only_output_to_input_of_the_same_type_and_disconnect_from_both_ends()
    {
        var g = new NodeGraph();
        GraphLineNode a = g.AddNode(new GraphLineNode());
        GraphLineNode b = g.AddNode(new GraphLineNode());
        // Neither node was given an id, so AddNode has to leave them with different ones.
        Assert.NotEqual(a.Id, b.Id);

        NodePort aNext = a.GetPort("toNextOUT")!, bPrev = b.GetPort("fromPreviousIN")!;
        Assert.False(aNext.Connect(b.GetPort("toNextOUT")!));   // output to output
        Assert.False(aNext.Connect(b.GetPort("fromNextIN")!));  // forward to back
        Assert.True(aNext.Connect(bPrev));
        Assert.False(aNext.Connect(bPrev));                     // not twice
        // One warning for each of the three refused calls; the successful Connect adds none.
        Assert.Equal(3, Logged.Count(l => l.type == LogType.Warning));
        Assert.Same(a, bPrev.ConnectedNode);

        NodePort extra = a.AddDynamicPort("Next Node 0", PortDirection.Output, "DialogForward");
        // An input accepts several outputs, so bPrev now has two connections. Removing the dynamic
        // port takes its own connection away and leaves one.
        Assert.True(extra.Connect(bPrev));
        Assert.True(a.RemoveDynamicPort(extra));
        Assert.Equal(1, bPrev.ConnectionCount);

        // Removing the node cuts its last connection at the other node's end too, and clears the
        // node's link to the graph.
        Assert.True(g.RemoveNode(a));
        Assert.False(bPrev.IsConnected);
        Assert.Null(a.Graph);
    }

    /// <summary>
    /// Each row pairs a graph holding one fault with the expected start of the log line: file name,
    /// then the path to the faulty element, then the reason. Indexes in the path count from zero,
    /// so the repeated id in the second node is reported at $.nodes[1].id. Faults in a whole
    /// element, such as a missing "type" or "to", stop at the element's path without a field name.
    /// </summary>
    public static TheoryData<string, string> BrokenGraphs => new()
    {
        { "{ 'nodes': [ { 'type': 'Nope' } ] }", "Saves/Bad.json: $.nodes[0].type: unknown Node type 'Nope'" },
        { "{ 'nodes': [ { 'id': 'a' } ] }", "Saves/Bad.json: $.nodes[0]: a node needs a \"type\"" },
        { "{ 'nodes': [ { 'id': 'a', 'type': 'GraphLineNode' }, { 'id': 'a', 'type': 'GraphLineNode' } ] }", "Saves/Bad.json: $.nodes[1].id: node id 'a' is used twice" },
        { "{ 'nodes': [ { 'type': 'GraphLineNode', 'DialogLine': 3 } ] }", "Saves/Bad.json: $.nodes[0].DialogLine: expected a string, got a number" },
        { "{ 'nodes': [ { 'type': 'GraphLineNode', 'Line': 'x' } ] }", "Saves/Bad.json: $.nodes[0].Line: GraphLineNode has no field 'Line'" },
        { "{ 'nodes': [ { 'type': 'GraphLineNode', 'shortcut': {'ref': 'zz'} } ] }", "Saves/Bad.json: $.nodes[0].shortcut.ref: no node with id 'zz'" },
        { "{ 'nodes': [ { 'id': 's', 'type': 'GraphStartNode' }, { 'type': 'GraphLineNode', 'shortcut': {'ref': 's'} } ] }", "Saves/Bad.json: $.nodes[1].shortcut.ref: node 's' is a GraphStartNode, not a GraphLineNode" },
        { "{ 'nodes': [ { 'type': 'GraphLineNode', 'ports': [ {'name': 'toNextOUT', 'direction': 'output'} ] } ] }", "Saves/Bad.json: $.nodes[0].ports[0].name: 'toNextOUT' is a fixed port of GraphLineNode" },
        { "{ 'nodes': [ { 'type': 'GraphLineNode', 'ports': [ {'name': 'x', 'direction': 'sideways'} ] } ] }", "Saves/Bad.json: $.nodes[0].ports[0].direction: 'sideways' is not a direction" },
        { "{ 'nodes': [ { 'id': 'a', 'type': 'GraphLineNode' } ], 'connections': [ { 'from': 'a', 'output': 'toNext', 'to': 'a', 'input': 'fromPreviousIN' } ] }",
          "Saves/Bad.json: $.connections[0].output: GraphLineNode 'a' has no port 'toNext'" },
        { "{ 'nodes': [ { 'id': 'a', 'type': 'GraphLineNode' } ], 'connections': [ { 'from': 'a', 'output': 'fromNextIN', 'to': 'a', 'input': 'fromPreviousIN' } ] }",
          "Saves/Bad.json: $.connections[0].output: 'fromNextIN' of 'a' is an input, not an output" },
        { "{ 'nodes': [ { 'id': 'a', 'type': 'GraphLineNode' } ], 'connections': [ { 'from': 'a', 'output': 'toNextOUT', 'to': 'b', 'input': 'fromPreviousIN' } ] }",
          "Saves/Bad.json: $.connections[0].to: no node with id 'b'" },
        { "{ 'nodes': [ { 'id': 'a', 'type': 'GraphLineNode' } ], 'connections': [ { 'from': 'a', 'output': 'toNextOUT', 'to': 'a', 'input': 'fromNextIN' } ] }",
          "Saves/Bad.json: $.connections[0]: connection types differ: 'DialogForward' and 'DialogBack'" },
        { "{ 'nodes': [ { 'id': 'a', 'type': 'GraphLineNode' } ], 'connections': [ { 'from': 'a', 'output': 'toNextOUT' } ] }",
          "Saves/Bad.json: $.connections[0]: a connection needs \"to\"" },
        { "{ 'type': 'GraphLineNode' }", "Saves/Bad.json: $.type: unknown NodeGraph type 'GraphLineNode'" },
        { "{ 'nodes': { } }", "Saves/Bad.json: $.nodes: expected an array, got an object" },
        { "{ 'nodes': [ ", "Saves/Bad.json: $: malformed JSON at line 1" },
    };

    [Theory]
    [MemberData(nameof(BrokenGraphs))]
    public void A_broken_graph_logs_one_line_naming_file_path_and_field_and_loads_as_null(string json, string expected)
    {
        WriteQ("Saves/Bad", json);
        NodeGraph? g = null;
        // Record.Exception returns null when nothing was thrown, so a broken file has to end in a
        // null graph and not in an exception.
        Assert.Null(Record.Exception(() => g = Resources.Load<NodeGraph>("Saves/Bad")));
        Assert.Null(g);
        // Compares only the beginning, which leaves room for further detail after the expected
        // text; Single then makes sure that one fault does not set off follow-up errors.
        Assert.Contains(Errors, e => e.StartsWith(expected, StringComparison.Ordinal));
        Assert.Single(Errors);
    }

    [Fact]
    public void LoadFromJson_reports_faults_by_the_given_name_and_returns_null()
    {
        // The second argument is used as given to label the message, so no ".json" is added as
        // there is for files loaded through Resources.
        Assert.Null(NodeGraph.LoadFromJson("""{ "nodes": [ { "type": "GraphStartNode", "DialogID": "seven" } ] }""", "Saves/Inline"));
        // Assert.Single returns the only entry, so this checks the count and the complete text
        // together.
        Assert.Equal("Saves/Inline: $.nodes[0].DialogID: expected a whole number, got a string", Assert.Single(Errors));
    }
}
