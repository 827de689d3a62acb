namespace Brakkon.Tools.TrackDesign;

/// <summary>A marker the designers put on a path object; it does nothing itself.</summary>
public class PathFinder : Behaviour { }

/// <summary>Which lanes are open: left, right and middle.</summary>
public sealed class Pattern
{
    public bool left { get; set; }
    public bool right { get; set; }
    public bool mid { get; set; }
}
