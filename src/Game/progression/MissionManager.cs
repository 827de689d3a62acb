namespace Brakkon;

// Stand-in: the mission score multiplier read by the score. The missions issue replaces this file.
public sealed class MissionManager
{
    public static MissionManager? instance;
    public float scoreMultiplier = 1f;
}
