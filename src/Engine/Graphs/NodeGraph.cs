/*
 * Keeps an ordered list of nodes and converts the whole graph from and to JSON. Loading goes
 * through Read, which TryLoadFromJson wraps to turn failures into an error string and
 * LoadResourceAs wraps to rethrow them as AssetFormatException. Read works in phases, each relying
 * on the one before: create the graph, create the nodes with their dynamic ports, join the ports,
 * fill in member fields, then run the OnLoaded hooks. ToJson goes the other way, with WriteMembers
 * and WriteValue choosing by type what reaches the file. The node list and the ids in it are the
 * shared state that connections and node references are resolved against.
 */
using System.Collections;
using System.Text;
using System.Text.Json;

namespace Brakkon.Engine;

/*
 Graph files ("Resources/<path>.json", Resources.Load<NodeGraph>("<path>"), or NodeGraph.LoadFromJson):
   {
     "type": "DialogNodeCanvas",          optional: a NodeGraph subclass by full or short name
     "name": "Dialog",
     <graph field>: <value>, ...          public / [SerializeField] fields of the graph type
     "nodes": [
       { "id": "start",                   unique in the graph; default: the node's index
         "type": "DialogStartNode",       a Node subclass by full or short name
         "name": "Dialog Start Node",     the title
         "position": {"x": 0, "y": 0},
         "ports": [ {"name": "Next Node", "direction": "output", "connectionType": "DialogForward"} ],
                                          the node's dynamic ports, in order (fixed ports come from its type)
         <node field>: <value>, ... }     as in templates; {"ref": "<node id>"} for a node-typed field
     ],
     "connections": [ {"from": "start", "output": "toNextOUT", "to": "line1", "input": "fromPreviousIN"} ]
   }
 Connections join an output to an input of the same connection type; each port keeps them in
 file order. Loading is strict like templates: any fault is one log line naming the file, the
 JSON path and the field, and the load gives null.
*/

/// <summary>
/// A graph of typed nodes joined port to port (level design, boss attacks, dialogues). Loaded
/// from JSON and written back by <see cref="ToJson"/>; subclasses add graph-wide state.
/// </summary>
public class NodeGraph
{
    /// <summary>
    /// List order carries meaning: it is what Node.Index reports, the order in which OnLoaded runs
    /// and the order in which ToJson writes nodes and connections.
    /// </summary>
    private readonly List<Node> _nodes = new();

    public string Name { get; set; } = "";
    public IReadOnlyList<Node> Nodes => _nodes;

    /// <summary>
    /// A linear search, giving -1 for a node that is not in this graph. Positions shift down when
    /// an earlier node is removed, so an index should not be kept across edits.
    /// </summary>
    public int IndexOf(Node node) => _nodes.IndexOf(node);

    /// <summary>
    /// Scans the current ids in list order with an exact, case-sensitive comparison. There is no
    /// lookup table to keep in step, so a changed Id is found at once, at the cost of a full scan
    /// per call.
    /// </summary>
    public Node? FindNode(string id)
    {
        for (int i = 0; i < _nodes.Count; i++)
            if (string.Equals(_nodes[i].Id, id, StringComparison.Ordinal)) return _nodes[i];
        return null;
    }

    /// <summary>Adds a node at the end of the list; an empty or taken id is replaced by a fresh one.</summary>
    public T AddNode<T>(T node) where T : Node
    {
        // A node belongs to one graph at a time. Taking it out of its old graph also clears its
        // connections, so a moved node arrives here unconnected.
        if (node.Graph is not null && node.Graph != this) node.Graph.RemoveNode(node);
        // Adding a node that is already here changes nothing, which keeps it from appearing twice
        // in the list.
        if (node.Graph == this) return node;
        if (node.Id.Length == 0 || FindNode(node.Id) is not null)
        {
            // Numbering starts at the node count and climbs past taken ids. With two nodes whose
            // ids are "0" and "2", n starts at 2, "2" is taken, and the new node gets "3".
            int n = _nodes.Count;
            while (FindNode(n.ToString(System.Globalization.CultureInfo.InvariantCulture)) is not null) n++;
            node.Id = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        node.Graph = this;
        _nodes.Add(node);
        return node;
    }

    /// <summary>Removes a node and every connection to it.</summary>
    public bool RemoveNode(Node node)
    {
        // A node that is not in this list is left untouched, including its connections and its
        // Graph.
        if (!_nodes.Remove(node)) return false;
        // Disconnecting works on both ends, so ports of the remaining nodes drop their links to
        // this node as well. Without it they would still lead to a node outside the graph.
        node.ClearAllConnections();
        node.Graph = null;
        return true;
    }

    /// <summary>Called once the whole graph is loaded, after every node's own <see cref="Node.OnLoaded"/>.</summary>
    protected virtual void OnLoaded() { }

    // ================= loading =================

    /// <summary>Loads a graph from JSON; logs one line and returns null when it is broken.</summary>
    public static NodeGraph? LoadFromJson(string json, string sourceName = "graph") => LoadFromJson<NodeGraph>(json, sourceName);

    /// <summary>Loads a graph of type <typeparamref name="T"/> (or a subclass the file names); logs one line and returns null when it is broken.</summary>
    public static T? LoadFromJson<T>(string json, string sourceName = "graph") where T : NodeGraph
    {
        // The cast holds because Read rejects a file whose type is not assignable to the expected
        // type passed here.
        if (TryLoadFromJson(json, sourceName, typeof(T), out NodeGraph? g, out string? error)) return (T)g!;
        Debug.LogError(error);
        return null;
    }

    /// <summary>
    /// Reports failure through the return value and error instead of throwing; only
    /// OutOfMemoryException escapes. The graph is assigned only after Read has returned, so a
    /// failed load never hands out a half-built one. An AssetFormatException message is passed on
    /// as it is, while the others get the source name in front.
    /// </summary>
    public static bool TryLoadFromJson(string json, string sourceName, Type expected, out NodeGraph? graph, out string? error)
    {
        graph = null;
        error = null;
        try
        {
            graph = Read(json, expected);
            return true;
        }
        catch (JsonDataException e) { error = $"{sourceName}: {e.Message}"; }
        catch (AssetFormatException e) { error = e.Message; }
        catch (Exception e) when (e is not OutOfMemoryException) { error = $"{sourceName}: {e.GetType().Name}: {e.Message}"; }
        return false;
    }

    /// <summary>Lets Resources.Load&lt;T&gt; serve graphs of a game's own graph type.</summary>
    public static void RegisterResourceType<T>() where T : NodeGraph => Resources.RegisterLoader<T>(p => LoadResourceAs<T>(p));

    internal static NodeGraph? LoadResource(string path) => LoadResourceAs<NodeGraph>(path);

    /// <summary>
    /// Returns null only when there is no file to read. A file that exists but is broken or
    /// unreadable throws AssetFormatException, so callers can tell the two cases apart.
    /// </summary>
    private static T? LoadResourceAs<T>(string path) where T : NodeGraph
    {
        string? file = TemplateLoader.ResourceFile(path, TemplateLoader.Extension);
        if (file is null || !File.Exists(file)) return null;
        // Messages name the resource path plus extension, not the full location on disk.
        string source = path + TemplateLoader.Extension;
        try { return (T)Read(File.ReadAllText(file), typeof(T)); }
        catch (JsonDataException e) { throw new AssetFormatException($"{source}: {e.Message}"); }
        catch (IOException e) { throw new AssetFormatException($"{source}: cannot read the file: {e.Message}"); }
    }

    /// <summary>
    /// Keys with a meaning of their own at the top level of a file, which are therefore not looked
    /// up as members of the graph type. The "fields" object holds values for members whose names
    /// would clash with such a key.
    /// </summary>
    private static readonly HashSet<string> GraphKeys = new(StringComparer.Ordinal) { "type", "name", "nodes", "connections", "fields" };
    private static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal) { "id", "type", "name", "position", "ports", "fields" };

    /// <summary>
    /// Builds a complete graph or throws; it never returns a partial one. The parsed document is
    /// disposed on leaving, so no JsonElement taken from it may be kept beyond this call.
    /// </summary>
    private static NodeGraph Read(string json, Type expected)
    {
        using JsonDocument doc = JsonValueReader.Parse(json);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw JsonValueReader.Expected("$", "an object", root);
        JsonValueReader.CheckNoDuplicates(root, "$");

        Type graphType = expected;
        if (root.TryGetProperty("type", out JsonElement tn))
        {
            string name = JsonValueReader.ReadString(tn, "$.type");
            graphType = TypeCatalog.Find(typeof(NodeGraph), name, out string? err) ?? throw new JsonDataException("$.type", err!);
            // Keeps the casts in the callers valid: a file may name the expected type or a
            // subclass of it, nothing else.
            if (!expected.IsAssignableFrom(graphType)) throw new JsonDataException("$.type", $"{graphType.Name} is not a {expected.Name}");
        }
        // Tested only after "type" has been read, because the expected type may itself be abstract
        // as long as the file names a concrete subclass.
        if (graphType.IsAbstract) throw new JsonDataException("$", $"{graphType.Name} is abstract; name a graph type with \"type\"");
        NodeGraph graph = (NodeGraph)Create(graphType, "$");
        if (root.TryGetProperty("name", out JsonElement gname)) graph.Name = JsonValueReader.ReadString(gname, "$.name");

        var resolver = new NodeResolver(graph);
        // Remembers each node's JSON and path so that its fields can be filled in once the other
        // nodes exist. The elements are views into the document and are used up before it is
        // disposed.
        var pendingFields = new List<(Node node, JsonElement json, string path)>();
        if (root.TryGetProperty("nodes", out JsonElement nodes))
        {
            if (nodes.ValueKind != JsonValueKind.Array) throw JsonValueReader.Expected("$.nodes", "an array", nodes);
            int i = 0;
            foreach (JsonElement n in nodes.EnumerateArray())
            {
                string path = $"$.nodes[{i}]";
                Node node = ReadNode(n, path, i);
                // Must come before AddNode, which would quietly give the second node a fresh id
                // and leave connections pointing at the wrong one. Default ids count too: if node
                // 0 has the id "1" and node 1 has none, node 1 defaults to "1" and the load fails.
                if (graph.FindNode(node.Id) is not null) throw new JsonDataException(path + ".id", $"node id '{node.Id}' is used twice");
                graph.AddNode(node);
                pendingFields.Add((node, n, path));
                i++;
            }
        }
        // Runs after the node loop, so a connection may name nodes in any order.
        if (root.TryGetProperty("connections", out JsonElement conns)) ReadConnections(graph, conns);

        // Fields last: they may refer to any node.
        bool graphHasFieldsMember = MemberTable.Find(graphType, "fields") is not null;
        // The predicate picks out the keys that are not members. "fields" is an exception: when
        // the graph type has a member of that name, the key is treated as that member's value and
        // not as the bag of clashing names.
        JsonValueReader.Populate(graph, root, "$", resolver, k => GraphKeys.Contains(k) && !(k == "fields" && graphHasFieldsMember));
        if (!graphHasFieldsMember && root.TryGetProperty("fields", out JsonElement gbag)) JsonValueReader.Populate(graph, gbag, "$.fields", resolver);
        foreach ((Node node, JsonElement nodeJson, string path) in pendingFields)
        {
            // The same rule for "fields" as on the graph, decided separately for each node's type.
            bool hasFieldsMember = MemberTable.Find(node.GetType(), "fields") is not null;
            JsonValueReader.Populate(node, nodeJson, path, resolver, k => NodeKeys.Contains(k) && !(k == "fields" && hasFieldsMember));
            if (!hasFieldsMember && nodeJson.TryGetProperty("fields", out JsonElement bag)) JsonValueReader.Populate(node, bag, path + ".fields", resolver);
        }

        // Nodes go first, in list order, and the graph last, so the graph's hook sees nodes that
        // have finished their own. A node's OnLoaded must not add or remove nodes of this graph:
        // the list is being enumerated and the next step would throw.
        foreach (Node n in graph._nodes)
        {
            // A JsonDataException from the hook passes through with its own path; anything else is
            // wrapped with the node's position, which matches the file because nodes were added in
            // file order.
            try { n.OnLoaded(); }
            catch (Exception e) when (e is not JsonDataException) { throw new JsonDataException($"$.nodes[{n.Index}]", $"{n.GetType().Name}.OnLoaded failed: {e.Message}"); }
        }
        try { graph.OnLoaded(); }
        catch (Exception e) when (e is not JsonDataException) { throw new JsonDataException("$", $"{graphType.Name}.OnLoaded failed: {e.Message}"); }
        return graph;
    }

    /// <summary>
    /// Runs the parameterless constructor, public or not. Node types declare their fixed ports
    /// there, so those ports exist as soon as this returns. An exception thrown inside the
    /// constructor arrives wrapped by reflection, hence the message is taken from the inner one.
    /// </summary>
    private static object Create(Type t, string path)
    {
        try { return Activator.CreateInstance(t, nonPublic: true) ?? throw new JsonDataException(path, $"cannot create {t.Name}"); }
        catch (MissingMethodException) { throw new JsonDataException(path, $"cannot create {t.Name}: it has no parameterless constructor"); }
        catch (System.Reflection.TargetInvocationException e) { throw new JsonDataException(path, $"cannot create {t.Name}: {e.InnerException?.Message}"); }
    }

    /// <summary>
    /// Creates the node and reads its fixed keys and dynamic ports. Its member fields are left to
    /// Read, since they may refer to nodes not created yet, and so is adding it to the graph.
    /// </summary>
    private static Node ReadNode(JsonElement n, string path, int index)
    {
        if (n.ValueKind != JsonValueKind.Object) throw JsonValueReader.Expected(path, "an object", n);
        JsonValueReader.CheckNoDuplicates(n, path);
        if (!n.TryGetProperty("type", out JsonElement tn)) throw new JsonDataException(path, "a node needs a \"type\"");
        string typeName = JsonValueReader.ReadString(tn, path + ".type");
        Type t = TypeCatalog.Find(typeof(Node), typeName, out string? err) ?? throw new JsonDataException(path + ".type", err!);
        var node = (Node)Create(t, path + ".type");
        // A node without an id is named after its place in the array: the third one becomes "2".
        node.Id = n.TryGetProperty("id", out JsonElement id) ? JsonValueReader.ReadString(id, path + ".id")
            : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // An explicit empty id is refused here because AddNode would otherwise replace it with a
        // number the file never mentions.
        if (node.Id.Length == 0) throw new JsonDataException(path + ".id", "a node id cannot be empty");
        if (n.TryGetProperty("name", out JsonElement name)) node.Name = JsonValueReader.ReadString(name, path + ".name");
        if (n.TryGetProperty("position", out JsonElement pos))
            node.Position = (Vector2)JsonValueReader.Read(pos, typeof(Vector2), path + ".position", null, node.Position)!;
        if (n.TryGetProperty("ports", out JsonElement ports))
        {
            if (ports.ValueKind != JsonValueKind.Array) throw JsonValueReader.Expected(path + ".ports", "an array", ports);
            int i = 0;
            foreach (JsonElement p in ports.EnumerateArray())
            {
                ReadDynamicPort(node, p, $"{path}.ports[{i}]");
                i++;
            }
        }
        return node;
    }

    /// <summary>
    /// Collects the keys first and checks them afterwards, so their order in the file does not
    /// matter. A missing connection type stays empty, and such a port only fits others with an
    /// empty type.
    /// </summary>
    private static void ReadDynamicPort(Node node, JsonElement p, string path)
    {
        if (p.ValueKind != JsonValueKind.Object) throw JsonValueReader.Expected(path, "an object", p);
        JsonValueReader.CheckNoDuplicates(p, path);
        string? name = null, connectionType = "";
        // Nullable so that a missing direction can be told from Input, which is the enum's default
        // value.
        PortDirection? dir = null;
        foreach (JsonProperty kv in p.EnumerateObject())
        {
            string kp = JsonValueReader.Member(path, kv.Name);
            switch (kv.Name)
            {
                case "name": name = JsonValueReader.ReadString(kv.Value, kp); break;
                case "connectionType": connectionType = JsonValueReader.ReadString(kv.Value, kp); break;
                case "direction":
                    dir = JsonValueReader.ReadString(kv.Value, kp) switch
                    {
                        "input" or "in" => PortDirection.Input,
                        "output" or "out" => PortDirection.Output,
                        string s => throw new JsonDataException(kp, $"'{s}' is not a direction (input or output)"),
                    };
                    break;
                default: throw new JsonDataException(kp, "unknown key (a port has: name, direction, connectionType)");
            }
        }
        if (string.IsNullOrEmpty(name)) throw new JsonDataException(path, "a port needs a \"name\"");
        if (dir is null) throw new JsonDataException(path, "a port needs a \"direction\"");
        // Port names are shared by inputs and outputs, fixed and dynamic, because GetPort ignores
        // direction. AddDynamicPort would also throw on a clash, but without the JSON path.
        if (node.GetPort(name) is { } existing)
            throw new JsonDataException(path + ".name", existing.IsDynamic ? $"port '{name}' is listed twice" : $"'{name}' is a fixed port of {node.GetType().Name}; list only dynamic ports");
        node.AddDynamicPort(name, dir.Value, connectionType);
    }

    /// <summary>
    /// Joins ports in file order, which becomes the order of each port's connection list and so
    /// decides which one is its first connection.
    /// </summary>
    private static void ReadConnections(NodeGraph graph, JsonElement conns)
    {
        if (conns.ValueKind != JsonValueKind.Array) throw JsonValueReader.Expected("$.connections", "an array", conns);
        int i = 0;
        foreach (JsonElement c in conns.EnumerateArray())
        {
            string path = $"$.connections[{i}]";
            if (c.ValueKind != JsonValueKind.Object) throw JsonValueReader.Expected(path, "an object", c);
            JsonValueReader.CheckNoDuplicates(c, path);
            foreach (JsonProperty kv in c.EnumerateObject())
                if (kv.Name is not ("from" or "output" or "to" or "input"))
                    throw new JsonDataException(JsonValueReader.Member(path, kv.Name), "unknown key (a connection has: from, output, to, input)");
            NodePort output = FindPort(graph, c, path, "from", "output", PortDirection.Output);
            NodePort input = FindPort(graph, c, path, "to", "input", PortDirection.Input);
            // Asked before connecting because Connect itself only logs a warning and returns
            // false, which would let a faulty file load with a link missing.
            string? why = output.CannotConnectTo(input);
            if (why is not null) throw new JsonDataException(path, why);
            output.Connect(input);
            i++;
        }
    }

    /// <summary>
    /// Looks up one end of a connection and throws at the first thing missing, with the path of the
    /// key at fault. It never returns null.
    /// </summary>
    private static NodePort FindPort(NodeGraph graph, JsonElement c, string path, string nodeKey, string portKey, PortDirection want)
    {
        if (!c.TryGetProperty(nodeKey, out JsonElement nodeId)) throw new JsonDataException(path, $"a connection needs \"{nodeKey}\"");
        if (!c.TryGetProperty(portKey, out JsonElement portName)) throw new JsonDataException(path, $"a connection needs \"{portKey}\"");
        string id = JsonValueReader.ReadString(nodeId, path + "." + nodeKey);
        string pn = JsonValueReader.ReadString(portName, path + "." + portKey);
        Node node = graph.FindNode(id) ?? throw new JsonDataException(path + "." + nodeKey, $"no node with id '{id}'");
        NodePort port = node.GetPort(pn) ?? throw new JsonDataException(path + "." + portKey, $"{node.GetType().Name} '{id}' has no port '{pn}'");
        // CannotConnectTo only demands that the two directions differ, so a connection with both
        // ends swapped would pass there; this check catches it.
        if (port.Direction != want) throw new JsonDataException(path + "." + portKey, $"'{pn}' of '{id}' is an {(port.IsInput ? "input" : "output")}, not an {(want == PortDirection.Input ? "input" : "output")}");
        return port;
    }

    /// <summary>
    /// Turns a {"ref": id} value into the node with that id while fields are filled in. It searches
    /// the live graph, so it is of use only once the nodes have been added.
    /// </summary>
    private sealed class NodeResolver : IJsonReferenceResolver
    {
        private readonly NodeGraph _graph;
        public NodeResolver(NodeGraph graph) { _graph = graph; }

        public object? ResolveRef(JsonElement refObject, Type target, string path)
        {
            if (refObject.TryGetProperty("component", out _)) throw new JsonDataException(path + ".component", "a node reference takes no \"component\"");
            // GetProperty throws when "ref" is absent, so the caller must pass only objects that
            // have it.
            string id = JsonValueReader.ReadString(refObject.GetProperty("ref"), path + ".ref");
            if (!typeof(Node).IsAssignableFrom(target)) throw new JsonDataException(path, $"a node cannot go in a field of type {target.Name}");
            Node node = _graph.FindNode(id) ?? throw new JsonDataException(path + ".ref", $"no node with id '{id}'");
            // The field's declared type is known to be a node type by now; this compares it with
            // the node actually found, so a field of one node type cannot receive an unrelated
            // one.
            if (!target.IsInstanceOfType(node)) throw new JsonDataException(path + ".ref", $"node '{id}' is a {node.GetType().Name}, not a {target.Name}");
            return node;
        }
    }

    // ================= writing =================

    /// <summary>The graph as a file the loader reads back to the same nodes, fields and connections.</summary>
    public string ToJson(bool indented = true)
    {
        using var stream = new MemoryStream();
        // The writer needs its own block: disposing it flushes the last buffered bytes into the
        // stream, and reading the stream before that would give truncated JSON.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteString("type", TypeName(GetType()));
            w.WriteString("name", Name);
            WriteMembers(w, this, depth: 0);
            w.WriteStartArray("nodes");
            foreach (Node n in _nodes)
            {
                w.WriteStartObject();
                w.WriteString("id", n.Id);
                w.WriteString("type", TypeName(n.GetType()));
                w.WriteString("name", n.Name);
                w.WriteStartObject("position");
                w.WriteNumber("x", n.Position.X);
                w.WriteNumber("y", n.Position.Y);
                w.WriteEndObject();
                // Only dynamic ports are listed. Fixed ones come back from the node's constructor,
                // and the loader refuses a file that lists them.
                if (n.DynamicPorts.Count > 0)
                {
                    w.WriteStartArray("ports");
                    foreach (NodePort p in n.DynamicPorts)
                    {
                        w.WriteStartObject();
                        w.WriteString("name", p.Name);
                        w.WriteString("direction", p.IsInput ? "input" : "output");
                        // Left out when empty, since the reader falls back to an empty type.
                        if (p.ConnectionType.Length > 0) w.WriteString("connectionType", p.ConnectionType);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                WriteMembers(w, n, depth: 0);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("connections");
            // Each output's connections in its own order, so every port reads back in the same order.
            foreach (Node n in _nodes)
                foreach (NodePort p in n.Ports)
                {
                    // A link is stored on both of its ports, so writing from the outputs alone
                    // gives it once. Writing it from the inputs too would make the loader reject
                    // the second entry as already connected.
                    if (!p.IsOutput) continue;
                    foreach (NodePort other in p.GetConnections())
                    {
                        w.WriteStartObject();
                        w.WriteString("from", n.Id);
                        w.WriteString("output", p.Name);
                        w.WriteString("to", other.Node.Id);
                        w.WriteString("input", other.Name);
                        w.WriteEndObject();
                    }
                }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reflection separates nested types with a plus sign; the file uses a dot, so Game.Outer+Inner
    /// is written as Game.Outer.Inner.
    /// </summary>
    private static string TypeName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    /// <summary>
    /// One set serves graphs and nodes alike, so it is wider than what either needs: a graph member
    /// called "position" goes into the bag too, and is read back from there.
    /// </summary>
    private static readonly HashSet<string> ReservedForWriting = new(StringComparer.Ordinal) { "type", "name", "id", "position", "ports", "nodes", "connections", "fields" };

    /// <summary>
    /// Writes members into the object already open, in two passes, because the writer only moves
    /// forward. The first writes ordinary members and notes whether a reserved name turned up; the
    /// second puts those names into a "fields" object. A node type with members speed and name gets
    /// speed written directly and name inside the bag, as the node's title already uses that key.
    /// </summary>
    private static void WriteMembers(Utf8JsonWriter w, object target, int depth)
    {
        List<MemberSlot> members = MemberTable.For(target.GetType()).InOrder;
        bool needsBag = false;
        foreach (MemberSlot m in members)
        {
            if (!Writable(m.Type)) continue;
            if (depth == 0 && ReservedForWriting.Contains(m.Name)) { needsBag = true; continue; }
            w.WritePropertyName(m.Name);
            WriteValue(w, m.Get(target), depth);
        }
        if (!needsBag) return;
        w.WriteStartObject("fields");
        foreach (MemberSlot m in members)
        {
            // Must apply the same two tests as the first pass, or a member would be written twice
            // or not at all.
            if (!Writable(m.Type) || !ReservedForWriting.Contains(m.Name)) continue;
            w.WritePropertyName(m.Name);
            WriteValue(w, m.Get(target), depth);
        }
        w.WriteEndObject();
    }

    // Only what the loader reads back: run-time state such as maps or callbacks stays out of the file.
    private static bool Writable(Type t)
    {
        // Judges the declared type, not the value, so a nullable int counts as an int.
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr);
        // Arrays and lists are as writable as their elements, checked recursively: a list of int
        // arrays passes, a list of delegates does not.
        if (t.IsArray) return t.GetArrayRank() == 1 && Writable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Writable(t.GetGenericArguments()[0]);
        if (t == typeof(object) || t.IsInterface || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsValueType) return true;
        // Tested before the generic check below, so a generic class derived from Node still counts
        // as writable.
        if (typeof(Node).IsAssignableFrom(t) || typeof(EngineObject).IsAssignableFrom(t) || t == typeof(TextAsset)) return true;
        if (t.IsGenericType) return false;
        // Other classes qualify when the engine owns them or when they carry [Serializable]
        // themselves; an attribute on a base class does not count.
        return MemberTable.IsEngineOwned(t) || t.IsDefined(typeof(SerializableAttribute), false);
    }

    /// <summary>
    /// Picks the JSON form from the runtime type of the value. The specific cases come first, and
    /// whatever remains is tried as an integer, a list, a resource and finally a plain object.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? v, int depth)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e:
                // A value with no name of its own, such as a combination of flags 1 and 2 where 3
                // is not declared, is written as its number.
                if (Enum.IsDefined(e.GetType(), e)) w.WriteStringValue(e.ToString());
                else w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case float f: w.WriteNumberValue(f); return;
            case double d: w.WriteNumberValue(d); return;
            case decimal m: w.WriteNumberValue(m); return;
            // Needs its own case because the conversion to long further down would overflow for
            // values above long.MaxValue.
            case ulong u: w.WriteNumberValue(u); return;
            // Nodes are written by id and not by content, which also keeps two nodes that refer to
            // each other from recursing forever.
            case Node node: w.WriteStartObject(); w.WriteString("ref", node.Id); w.WriteEndObject(); return;
        }
        Type t = v.GetType();
        if (t.IsPrimitive) { w.WriteNumberValue(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)); return; }
        // Stops objects that contain themselves. Depth starts at 0 for a member and grows by one
        // per list or object, so a list or object at depth 16 is still written and one at depth 17
        // becomes null. Strings, numbers and node references were handled above and are not cut
        // off.
        if (depth > 16) { w.WriteNullValue(); return; }
        if (v is IList list && (t.IsArray || t.IsGenericType))
        {
            w.WriteStartArray();
            foreach (object? item in list) WriteValue(w, item, depth + 1);
            w.WriteEndArray();
            return;
        }
        // Must come before the null case below, so that an asset loaded from a resource is kept as
        // its path.
        if (JsonValueReader.ResourcePathOf(v) is { } resource)
        {
            w.WriteStartObject();
            w.WriteString("resource", resource);
            w.WriteEndObject();
            return;
        }
        if (v is EngineObject || v is TextAsset) { w.WriteNullValue(); return; } // not from a resource: nothing a file can name
        w.WriteStartObject();
        bool engine = MemberTable.IsEngineOwned(t);
        // Nested objects have no reserved keys, so a member called name is written in place here,
        // with no "fields" bag.
        foreach (MemberSlot m in MemberTable.For(t).InOrder)
        {
            if (!Writable(m.Type)) continue;
            // Members of the engine's own value types are written in lower case, so a member X
            // becomes x; other types keep the exact member name.
            w.WritePropertyName(engine && t.IsValueType ? m.Name.ToLowerInvariant() : m.Name);
            WriteValue(w, m.Get(v), depth + 1);
        }
        w.WriteEndObject();
    }
}
