namespace Brakkon;

/// <summary>
/// Puts the localised text of its label id into the label on the same object each time the
/// object is shown; screens also call <see cref="TextFixer"/> to set a text at run time.
/// </summary>
public sealed class Fix3dTextCS : Behaviour
{
    /// <summary>Labels set smaller than this by mistake are drawn at <see cref="FallbackFontSize"/>.</summary>
    private const int MinimumFontSize = 10;
    private const int FallbackFontSize = 70;

    public string LabelID = "";
    public bool isRuntime;
    public string English_text = "", French_text = "", Italian_text = "", German_text = "", Spanish_text = "";
    public string Arabic_text = "", Hindi_Text = "", Tamil_Text = "", Telugu_Text = "";
    public int Eng_fontsize;
    /// <summary>Font for English, French, Italian, German and Spanish; may be absent.</summary>
    public string? EFIGSFont;
    public ITextLabel? label;
    /// <summary>Written by the store screen; not read here.</summary>
    public string text = "";

    protected override void OnEnable()
    {
        label = UiWidgets.Current.Label(GameObject);
        if (label is not null) Eng_fontsize = label.FontSize;
        if (!string.IsNullOrEmpty(LabelID)) TextFixer(LabelID);
        UpdateFont();
    }

    public void TextFixer(string? labelId)
    {
        try
        {
            // A screen may set a text before the label was first shown.
            if (label is null)
            {
                label = UiWidgets.Current.Label(GameObject);
                if (label is null) return;
                Eng_fontsize = label.FontSize;
            }
            string id = (labelId ?? "").Trim();
            int language = Globals.CurrentLanguage;
            bool stored = language is >= 0 and <= 8 && language != (int)LanguageSelectionType.Arabic;
            if (isRuntime)
            {
                if (language == (int)LanguageSelectionType.Arabic)
                {
                    if (id.Length == 0) return;
                    Arabic_text = Globals.GetText(id, true);
                    label.Text = Arabic_text;
                    label.FontSize = Eng_fontsize;
                }
                else if (stored)
                {
                    string value = Globals.GetText(id, true);
                    Store(language, value);
                    label.FontSize = Eng_fontsize;
                    label.Text = value;
                    LanguageFont(id, language);
                }
                return;
            }
            if (id.Length == 0) return;
            string shown = Globals.GetText(id, true);
            if (stored) Store(language, shown);
            label.FontSize = Eng_fontsize;
            label.Text = shown;
            LanguageFont(id, language);
            if (label.FontSize < MinimumFontSize) label.FontSize = FallbackFontSize;
        }
        catch (Exception e)
        {
            // The label keeps what it showed.
            Debug.LogWarning($"Fix3dTextCS: '{labelId}' could not be set: {e.Message}");
        }
    }

    // Hindi texts arrive in the legacy font's encoding and read only in that font; a label that
    // showed Hindi goes back to the plain font for any other language.
    private void LanguageFont(string id, int language)
    {
        if (label is null) return;
        if (language == (int)LanguageSelectionType.Hindi && IsDevanagari(LocalizationXML.MapFor(language), id)) label.FontName = FontManager.LegacyHindiFont;
        else if (label.FontName == FontManager.LegacyHindiFont) label.FontName = "Default";
    }

    private static bool IsDevanagari(Dictionary<string, string>? map, string id)
    {
        if (map is null || !map.TryGetValue(id, out string? raw)) return false;
        foreach (char c in raw) if (c is >= '\u0900' and <= '\u097F') return true;
        return false;
    }

    public void UpdateFont()
    {
        if (label is null || string.IsNullOrEmpty(EFIGSFont)) return;
        if (Globals.CurrentLanguage is >= 0 and <= 4) label.FontName = EFIGSFont;
    }

    private void Store(int language, string value)
    {
        switch ((LanguageSelectionType)language)
        {
            case LanguageSelectionType.English: English_text = value; break;
            case LanguageSelectionType.French: French_text = value; break;
            case LanguageSelectionType.Italian: Italian_text = value; break;
            case LanguageSelectionType.German: German_text = value; break;
            case LanguageSelectionType.Spanish: Spanish_text = value; break;
            case LanguageSelectionType.Hindi: Hindi_Text = value; break;
            case LanguageSelectionType.Tamil: Tamil_Text = value; break;
            case LanguageSelectionType.Telugu: Telugu_Text = value; break;
        }
    }

    /// <summary>Shaped for right to left (Hindu digits) in Arabic; unchanged otherwise.</summary>
    public static string Arabic(string text, object? label = null)
        => Globals.CurrentLanguage == (int)LanguageSelectionType.Arabic ? ArabicFixer.Fix(text) : text;

    /// <summary>Names and scores from other players are shown as they are.</summary>
    public static string NoLang(string text) => text;

    /// <summary>Arabic shaping without vowel marks or Hindu digits, in every language (text without Arabic is unchanged).</summary>
    public static string hindiglyphchange(string text) => ArabicFixer.Fix(text, false, false);
}
