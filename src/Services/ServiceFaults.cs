using System.Collections.Concurrent;

namespace Brakkon.Services;

/// <summary>What a faulty route does instead of its normal reply (the switch tests and testers flip).</summary>
public enum FaultKind
{
    None = 0,
    /// <summary>Accepts the request and never answers until the client gives up.</summary>
    Hang,
    /// <summary>Answers 500 with a short text.</summary>
    Fail,
    /// <summary>Answers 200 with bytes that mean nothing, under a wrong content type.</summary>
    Garbage,
    /// <summary>Answers 200 with a body far larger than any reply of the route.</summary>
    Oversized,
    /// <summary>Answers 200 with half of the normal reply's body.</summary>
    Truncated,
}

/// <summary>
/// Faults by route prefix ("/country", "/currency", "/images/", ...; "*" for every route), and for the
/// SNTP responder. Thread-safe: tests flip them while clients run.
/// </summary>
public sealed class ServiceFaults
{
    private readonly ConcurrentDictionary<string, FaultKind> _routes = new(StringComparer.Ordinal);

    /// <summary>Size of an oversized reply.</summary>
    public int OversizedBytes { get; set; } = 32 << 20;

    /// <summary>The SNTP responder: Hang drops requests, Garbage answers 48 zero bytes.</summary>
    public FaultKind Sntp { get; set; }

    public void Set(string routePrefix, FaultKind kind)
    {
        if (kind == FaultKind.None) _routes.TryRemove(routePrefix, out _);
        else _routes[routePrefix] = kind;
    }

    public void Clear()
    {
        _routes.Clear();
        Sntp = FaultKind.None;
    }

    public FaultKind For(string path)
    {
        if (_routes.IsEmpty) return FaultKind.None;
        FaultKind found = FaultKind.None;
        int longest = -1;
        foreach (var pair in _routes)
        {
            if (pair.Key == "*" && longest < 0) { found = pair.Value; longest = 0; continue; }
            if (path.StartsWith(pair.Key, StringComparison.Ordinal) && pair.Key.Length > longest)
            {
                found = pair.Value;
                longest = pair.Key.Length;
            }
        }
        return found;
    }
}
