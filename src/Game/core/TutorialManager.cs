namespace Brakkon;

/// <summary>Kept in the main scene for the first-run tutorial; the tutorial's work is done by its triggers.</summary>
public sealed class TutorialManager : Behaviour
{
}
