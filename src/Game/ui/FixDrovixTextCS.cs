namespace Brakkon;

/// <summary>Sets a plain text widget to the localised text of its label id, in its language's font, when shown.</summary>
public sealed class FixDrovixTextCS : Behaviour
{
    public string labelId = "";
    public ITextLabel? label;

    protected override void OnEnable()
    {
        label = UiWidgets.Current.Label(GameObject);
        if (!string.IsNullOrEmpty(labelId)) TextFixer(labelId);
    }

    public void TextFixer(string? id)
    {
        string trimmed = (id ?? "").Trim();
        try
        {
            if (label is null) return;
            int language = Globals.CurrentLanguage;
            // Without a font manager in the scene the widget keeps its font but still gets the text.
            string? font = FontManager.instance?.GetFontAsset(language);
            if (!string.IsNullOrEmpty(font)) label.FontName = font;
            label.Text = Globals.GetText(trimmed, true);
        }
        catch (Exception e)
        {
            if (Debug.IsDebugBuild) Debug.LogError(trimmed + " Error: " + e.Message);
        }
    }
}
