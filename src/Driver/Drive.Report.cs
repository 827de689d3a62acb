namespace Brakkon.Driver;

public static partial class Drive
{
    /// <summary>What a run's report reads of the game's screens.</summary>
    public static class Report
    {
        /// <summary>The screen state by name ("guiState") and the class of the popup on show ("popup").</summary>
        public static void Screens(IDictionary<string, object> report)
        {
            if (GUIManager.instance is { } gui) report["guiState"] = gui.guiState.ToString();
            if (PopupManager.Instance?.Shown is { } p) report["popup"] = p.GetType().Name;
        }
    }
}
