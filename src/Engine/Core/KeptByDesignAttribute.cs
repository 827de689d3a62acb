namespace Brakkon.Engine;

/// <summary>
/// Marks a method that does nothing on purpose: the design names it (callers, layouts or the design's
/// other parts may call it), so it stays with its empty body. An empty method with no callers and no
/// such mark is dead and may go.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false, AllowMultiple = false)]
public sealed class KeptByDesignAttribute : Attribute
{
    public KeptByDesignAttribute(string why) => Why = why;

    /// <summary>Why the method is kept, in a line.</summary>
    public string Why { get; }
}
