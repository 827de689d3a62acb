namespace Brakkon.Engine;

public enum PortDirection { Input, Output }

/// <summary>
/// A named socket on a node. Connections always join an output to an input of the same
/// connection type and are seen from both ends, in the order they were made.
/// </summary>
public sealed class NodePort
{
    private readonly List<NodePort> _connections = new(1);

    internal NodePort(Node node, string name, PortDirection direction, string connectionType, bool dynamic)
    {
        Node = node;
        Name = name;
        Direction = direction;
        ConnectionType = connectionType;
        IsDynamic = dynamic;
    }

    public Node Node { get; }
    public string Name { get; }
    public PortDirection Direction { get; }
    /// <summary>The identifier of the kind of link this port takes ("DialogForward"); empty takes any port with an empty type.</summary>
    public string ConnectionType { get; }
    /// <summary>Made per node (one per answer, one per branch) rather than declared by the node type.</summary>
    public bool IsDynamic { get; }

    public bool IsInput => Direction == PortDirection.Input;
    public bool IsOutput => Direction == PortDirection.Output;
    public int ConnectionCount => _connections.Count;
    public bool IsConnected => _connections.Count > 0;

    /// <summary>The first port this one is connected to, or null.</summary>
    public NodePort? Connection => _connections.Count > 0 ? _connections[0] : null;

    /// <summary>The node on the first connection, or null.</summary>
    public Node? ConnectedNode => Connection?.Node;

    public NodePort? GetConnection(int index) => index >= 0 && index < _connections.Count ? _connections[index] : null;
    public Node? GetConnectedNode(int index) => GetConnection(index)?.Node;
    public IReadOnlyList<NodePort> GetConnections() => _connections;
    public bool IsConnectedTo(NodePort other) => _connections.Contains(other);

    /// <summary>Why these two ports cannot be joined, or null when they can.</summary>
    public string? CannotConnectTo(NodePort other)
    {
        if (ReferenceEquals(other, this)) return $"port '{Name}' cannot connect to itself";
        if (other.Direction == Direction) return $"'{Node.Id}.{Name}' and '{other.Node.Id}.{other.Name}' are both {(IsInput ? "inputs" : "outputs")}";
        if (!string.Equals(other.ConnectionType, ConnectionType, StringComparison.Ordinal))
            return $"connection types differ: '{ConnectionType}' and '{other.ConnectionType}'";
        if (IsConnectedTo(other)) return $"'{Node.Id}.{Name}' is already connected to '{other.Node.Id}.{other.Name}'";
        return null;
    }

    /// <summary>Joins this port to another; false (with a warning) when they do not fit.</summary>
    public bool Connect(NodePort other)
    {
        string? why = CannotConnectTo(other);
        if (why is not null)
        {
            Debug.LogWarning($"NodePort.Connect: {why}");
            return false;
        }
        _connections.Add(other);
        other._connections.Add(this);
        return true;
    }

    public void Disconnect(NodePort other)
    {
        if (_connections.Remove(other)) other._connections.Remove(this);
    }

    public void ClearConnections()
    {
        for (int i = _connections.Count - 1; i >= 0; i--) Disconnect(_connections[i]);
    }

    public override string ToString() => $"{Node.Id}.{Name} ({Direction})";
}

/// <summary>A kind of link between ports, by identifier, with the colour the graph editor drew it in.</summary>
public sealed class ConnectionType
{
    private static readonly Dictionary<string, ConnectionType> Registered = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public ConnectionType(string identifier, Vector4 colour, Type? valueType = null)
    {
        Identifier = identifier;
        Colour = colour;
        ValueType = valueType;
    }

    public string Identifier { get; }
    /// <summary>RGBA in [0, 1].</summary>
    public Vector4 Colour { get; }
    /// <summary>The value a link of this kind carries (a float for value links), or null for a plain link.</summary>
    public Type? ValueType { get; }

    public static ConnectionType Register(ConnectionType type)
    {
        lock (Gate) Registered[type.Identifier] = type;
        return type;
    }

    public static ConnectionType? Find(string identifier)
    {
        lock (Gate) return Registered.TryGetValue(identifier, out ConnectionType? t) ? t : null;
    }
}
