namespace Brakkon;

/// <summary>
/// The player-data figures of the Runner's --report: the banked coin and token balances and
/// the high score, read from the preference store so they are right even after the store's
/// component is gone at exit; and the session's runs one by one.
/// </summary>
public static class DataReport
{
    public static void Fill(IDictionary<string, object> report)
    {
        report["coins"] = SecurePlayerPrefs.GetInt("Coins", 0, "");
        report["tokens"] = SecurePlayerPrefs.GetInt("reviveCount", 5, "");
        report["highScore"] = SecurePlayerPrefs.GetInt("HighScore", 0, "");
    }

    /// <summary>The report's names of the run ends, by <see cref="RunEndCause"/>.</summary>
    public static string EndName(RunEndCause cause) => cause switch
    {
        RunEndCause.Obstacle => "obstacle",
        RunEndCause.MissedTurn => "missedTurn",
        RunEndCause.Fall => "fall",
        _ => "quit",
    };

    /// <summary>`runEnds` (ended runs by cause) and `runsDetail` (each run of the session, the last one "running" when it still goes).</summary>
    public static void FillRuns(IDictionary<string, object> report, GameManager gm)
    {
        RunTally t = gm.tally;
        // a run started since the last count still opens its record
        RunRecord? going = t.Current(gm);
        if (going is not null) t.Refresh(gm, going);
        var ends = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int c = 0; c < t.endsByCause.Length; c++) ends[EndName((RunEndCause)c)] = t.endsByCause[c];
        report["runEnds"] = ends;
        var detail = new List<Dictionary<string, object>>(t.runs.Count);
        foreach (RunRecord r in t.runs)
            detail.Add(new Dictionary<string, object>(StringComparer.Ordinal)
            {
                ["distance"] = Math.Round(r.distance, 2),
                ["obstaclesPassed"] = r.obstaclesPassed,
                ["coins"] = r.coins,
                ["powerUpsCollected"] = r.powerUpsCollected,
                ["ended"] = r.ended is { } e ? EndName(e) : "running",
            });
        report["runsDetail"] = detail;
    }
}
