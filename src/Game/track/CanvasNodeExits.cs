namespace Brakkon;

/// <summary>What the platform and the boss attack canvases both read off a node when they become data.</summary>
internal static class CanvasNodeExits
{
    /// <summary>The canvas indices of the nodes on a port's links, in link order.</summary>
    public static List<int> Exits(this Node node, string portName)
    {
        var result = new List<int>();
        NodePort? port = node.GetPort(portName);
        if (port is null || node.Graph is not { } graph) return result;
        for (int i = 0; i < port.ConnectionCount; i++)
            if (port.GetConnectedNode(i) is { } n) result.Add(graph.IndexOf(n));
        return result;
    }
}
