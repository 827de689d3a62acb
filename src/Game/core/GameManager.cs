namespace Brakkon;

// Stand-in: the run director's flags and counters the player-data store reads. The run
// director issue replaces this file.
public sealed class GameManager
{
    public static GameManager? instance;
    public static bool isDailyChallengeOn;
    public bool showTutorial;
    public Festival activeFestival = Festival.None;

    public bool enableAllPowerUps;
    public bool gameActive;
    public bool _gamePaused;
    public int RunStart, RunEnd;
    public int curMissionStart;
    public BrandingManager brandingManager = new();
}
