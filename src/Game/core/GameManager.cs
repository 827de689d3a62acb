namespace Brakkon;

// Stand-in: the run director's flags and counters the player-data store and the track read. The
// run director issue replaces this file.
public sealed partial class GameManager
{
    public static GameManager? instance;
    public static bool isDailyChallengeOn;

    public bool enableAllPowerUps;
    public bool gameActive;
    public bool _gamePaused;
    public bool showTutorial;
    public Festival activeFestival = Festival.None;
    public int RunStart, RunEnd;
    public int curMissionStart;
    public BrandingManager brandingManager = new();
}
