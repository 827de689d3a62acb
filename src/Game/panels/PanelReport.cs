namespace Brakkon;

/// <summary>What the menu screens showed in a run of the game, kept in the world's <see cref="PlayCounters"/>, for the Runner's report.</summary>
public static class PanelReport
{
    /// <summary>One more showing of a menu screen.</summary>
    public static void Count(string screen)
    {
        Dictionary<string, int> shown = PlayCounters.Current.ScreensShown;
        shown[screen] = shown.GetValueOrDefault(screen) + 1;
    }

    /// <summary>The report's keys: "screensShown" (times each menu screen was shown), "quitPopups", "resultsCoins" and "resultsCoinsTarget".</summary>
    public static void Fill(IDictionary<string, object> report)
    {
        PlayCounters counts = PlayCounters.Current;
        report["screensShown"] = new SortedDictionary<string, int>(counts.ScreensShown, StringComparer.Ordinal);
        report["quitPopups"] = counts.QuitPopupsShown;
        if (EndGamePanel.instance?.CurrentCoins is { } l) counts.ResultsCoinsShown = BalanceCountUp.Read(l);
        if (counts.ResultsCoinsTarget >= 0)
        {
            report["resultsCoins"] = counts.ResultsCoinsShown;
            report["resultsCoinsTarget"] = counts.ResultsCoinsTarget;
        }
    }
}
