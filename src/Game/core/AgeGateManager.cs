namespace Brakkon;

// Stand-in: whether the player is under age. The age-gate issue replaces this file.
public static class AgeGateManager
{
    public static bool IsMinor { get; set; }
}
