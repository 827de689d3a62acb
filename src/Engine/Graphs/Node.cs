namespace Brakkon.Engine;

/// <summary>
/// A node of a <see cref="NodeGraph"/>: an id unique in its graph, a title, a place in the
/// editor and its ports. Node types declare their fixed ports in the constructor
/// (<see cref="AddInput"/>, <see cref="AddOutput"/>); dynamic ports come from the file or from
/// <see cref="AddDynamicPort"/>. Public (or [SerializeField]) fields of a node type are read from
/// the file by name.
/// </summary>
public abstract class Node
{
    private readonly List<NodePort> _ports = new(4);
    private readonly List<NodePort> _dynamic = new(0);

    public string Id { get; set; } = "";
    /// <summary>The title shown in the editor.</summary>
    public string Name { get; set; } = "";
    public Vector2 Position { get; set; }
    public NodeGraph? Graph { get; internal set; }

    /// <summary>This node's place in its graph's node list, or -1.</summary>
    public int Index => Graph?.IndexOf(this) ?? -1;

    public IReadOnlyList<NodePort> Ports => _ports;
    public IReadOnlyList<NodePort> DynamicPorts => _dynamic;

    public NodePort? GetPort(string name)
    {
        for (int i = 0; i < _ports.Count; i++)
            if (string.Equals(_ports[i].Name, name, StringComparison.Ordinal)) return _ports[i];
        return null;
    }

    public NodePort? GetInputPort(string name) => GetPort(name) is { IsInput: true } p ? p : null;
    public NodePort? GetOutputPort(string name) => GetPort(name) is { IsOutput: true } p ? p : null;

    /// <summary>The k-th dynamic port, or null.</summary>
    public NodePort? GetDynamicPort(int index) => index >= 0 && index < _dynamic.Count ? _dynamic[index] : null;

    protected NodePort AddInput(string name, string connectionType = "") => AddPort(name, PortDirection.Input, connectionType, dynamic: false);
    protected NodePort AddOutput(string name, string connectionType = "") => AddPort(name, PortDirection.Output, connectionType, dynamic: false);

    /// <summary>Adds a port of this node alone (an answer, a branch), after the existing dynamic ports.</summary>
    public NodePort AddDynamicPort(string name, PortDirection direction, string connectionType = "") => AddPort(name, direction, connectionType, dynamic: true);

    /// <summary>Removes a dynamic port and its connections.</summary>
    public bool RemoveDynamicPort(NodePort port)
    {
        if (!port.IsDynamic || !_dynamic.Remove(port)) return false;
        port.ClearConnections();
        _ports.Remove(port);
        return true;
    }

    private NodePort AddPort(string name, PortDirection direction, string connectionType, bool dynamic)
    {
        if (GetPort(name) is not null) throw new InvalidOperationException($"{GetType().Name} already has a port named '{name}'");
        var port = new NodePort(this, name, direction, connectionType ?? "", dynamic);
        _ports.Add(port);
        if (dynamic) _dynamic.Add(port);
        return port;
    }

    internal void ClearAllConnections()
    {
        foreach (NodePort p in _ports) p.ClearConnections();
    }

    /// <summary>Called once the whole graph is loaded: every node, connection and field is in place.</summary>
    protected internal virtual void OnLoaded() { }

    public override string ToString() => $"{GetType().Name} '{Id}'";
}
