namespace Brakkon;

/// <summary>What the menu screens showed in a run of the game, for the Runner's report.</summary>
public static class PanelReport
{
    private static readonly Dictionary<string, int> Shown = new(StringComparer.Ordinal);
    public static int QuitPopupsShown;
    /// <summary>The coin balance the results screen's label last reached, and the balance it walked to.</summary>
    public static int ResultsCoinsShown = -1, ResultsCoinsTarget = -1;

    public static void Count(string screen) => Shown[screen] = Shown.GetValueOrDefault(screen) + 1;

    public static int TimesShown(string screen) => Shown.GetValueOrDefault(screen);

    public static void Clear()
    {
        Shown.Clear();
        QuitPopupsShown = 0;
        ResultsCoinsShown = ResultsCoinsTarget = -1;
    }

    /// <summary>The report's keys: "screensShown" (times each menu screen was shown), "quitPopups", "resultsCoins" and "resultsCoinsTarget".</summary>
    public static void Fill(IDictionary<string, object> report)
    {
        var shown = new SortedDictionary<string, int>(Shown, StringComparer.Ordinal);
        report["screensShown"] = shown;
        report["quitPopups"] = QuitPopupsShown;
        if (EndGamePanel.instance?.CurrentCoins is { } l) ResultsCoinsShown = BalanceCountUp.Read(l);
        if (ResultsCoinsTarget >= 0)
        {
            report["resultsCoins"] = ResultsCoinsShown;
            report["resultsCoinsTarget"] = ResultsCoinsTarget;
        }
    }
}
