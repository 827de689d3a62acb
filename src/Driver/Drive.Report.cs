namespace Brakkon.Driver;

public static partial class Drive
{
    /// <summary>What a run's report reads of the game's screens.</summary>
    public static class Report
    {
        /// <summary>The screen state by name ("guiState"), the class of the popup on show ("popup") and, while the leaderboard screen is open, its board on show ("leaderboard": "tab" and its "rows" with "name", "score", "rank").</summary>
        public static void Screens(IDictionary<string, object> report)
        {
            if (GUIManager.instance is { } gui) report["guiState"] = gui.guiState.ToString();
            if (PopupManager.Instance?.Shown is { } p) report["popup"] = p.GetType().Name;
            if (LeaderBoardPanel.IsOpen && LeaderBoardPanel.instance!.BoardShown() is { } board)
                report["leaderboard"] = new Dictionary<string, object>
                {
                    ["tab"] = board.tab.ToString(),
                    ["rows"] = board.rows.Select(r => new Dictionary<string, object> { ["name"] = r.name, ["score"] = r.score, ["rank"] = r.rank }).ToList(),
                };
        }

        /// <summary>
        /// The power-up upgrade level by the row's name ("upgradeLevels") and, per kind of special
        /// power-up, the selected variant, the unlocked ones and their levels ("specialPowerUps").
        /// </summary>
        public static void Upgrades(IDictionary<string, object> report)
        {
            report["upgradeLevels"] = UpgradePurchase.Levels().ToDictionary(kv => kv.Key, kv => (object)kv.Value);
            report["specialPowerUps"] = SpecialPowerUpManager.ReportFigures();
        }
    }
}
