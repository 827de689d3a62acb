namespace Brakkon;

/// <summary>
/// The mission figures of the Runner's --report: missions completed ever and the player level
/// as the screens show it (counted from 1), read from the preference store so they are right
/// even after the managers are gone at exit.
/// </summary>
public static class MissionReport
{
    public static void Fill(IDictionary<string, object> report)
    {
        report["missionsCompleted"] = SecurePlayerPrefs.GetInt("missions_completed", 0, "");
        report["level"] = PlayerPrefs.GetInt("progressionLevel", 0) + 1;
    }
}
