namespace Brakkon;

/// <summary>
/// The player-data figures of the Runner's --report: the banked coin and token balances and
/// the high score, read from the preference store so they are right even after the store's
/// component is gone at exit.
/// </summary>
public static class DataReport
{
    public static void Fill(IDictionary<string, object> report)
    {
        report["coins"] = SecurePlayerPrefs.GetInt("Coins", 0, "");
        report["tokens"] = SecurePlayerPrefs.GetInt("reviveCount", 5, "");
        report["highScore"] = SecurePlayerPrefs.GetInt("HighScore", 0, "");
    }
}
