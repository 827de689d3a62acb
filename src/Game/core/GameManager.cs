namespace Brakkon;

// Stand-in: the run director's flags the track reads. The run director issue replaces this file.
public sealed class GameManager
{
    public static GameManager? instance;
    public static bool isDailyChallengeOn;

    public bool gameActive;
    public bool _gamePaused;
    public bool showTutorial;
    public Festival activeFestival = Festival.None;
}
