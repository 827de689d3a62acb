namespace Brakkon;

/// <summary>The screen figures of --report: the screen state by name and the popup on show.</summary>
public static class GUIReport
{
    public static void Fill(IDictionary<string, object> report)
    {
        if (GUIManager.instance is { } gui) report["guiState"] = gui.guiState.ToString();
        if (PopupManager.Instance?.Shown is { } p) report["popup"] = p.GetType().Name;
    }
}
