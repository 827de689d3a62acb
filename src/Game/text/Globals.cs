namespace Brakkon;

/// <summary>Text lookups every screen uses: the localised text of a label id, ready to draw.</summary>
public static partial class Globals
{
    public const string LanguageKey = "language";

    /// <summary>The language the player reads now (the preference "language", English when absent).</summary>
    public static int CurrentLanguage => LanguagePreference.Read();

    /// <summary>
    /// The text of <paramref name="labelId"/> in the current language; empty when that language
    /// lacks it (never the English text). With <paramref name="bApplyFix"/> Arabic comes back shaped
    /// right to left and Hindi in the legacy Devanagari font encoding.
    /// </summary>
    public static string GetText(string? labelId, bool bApplyFix)
    {
        if (labelId is null) return "";
        int language = CurrentLanguage;
        Dictionary<string, string>? map = LocalizationXML.MapFor(language);
        if (map is null || !map.TryGetValue(labelId, out string? text)) return "";
        if (!bApplyFix || text.Length == 0) return text;
        return (LanguageSelectionType)language switch
        {
            LanguageSelectionType.Arabic => ArabicFixer.Fix(text, false, false),
            LanguageSelectionType.Hindi => GetHindiText(text),
            _ => text,
        };
    }

    /// <summary>The English text of a label id, or the id itself when the table lacks it.</summary>
    public static string GetEnglishText(string? labelId)
    {
        if (labelId is null) return "";
        return LocalizationXML.English_Dic.TryGetValue(labelId, out string? text) ? text : labelId;
    }

    /// <summary>Drops the characters the legacy font has no use for, then converts to its encoding.</summary>
    public static string GetHindiText(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c == '+' || c == '-' || c == ':' || c == '\u093C') continue;
            kept.Append(c);
        }
        return UnicodeToKrutidev.UnicodeToKrutiDev(kept.ToString());
    }

    /// <summary>Case-insensitive comparison of two texts, ignoring white space at both ends.</summary>
    public static bool Equals(string? s1, string? s2)
        => string.Equals(s1?.Trim().ToLowerInvariant(), s2?.Trim().ToLowerInvariant(), StringComparison.Ordinal);
}

public static partial class Globals
{
    /// <summary>Kept over the preference store; the welcome-back offer keeps its own keys.</summary>
    public static string WBVersion
    {
        get => PlayerPrefs.GetString("WBVersion", "");
        set => PlayerPrefs.SetString("WBVersion", value);
    }

    /// <summary>Stored as decimal text under the key "WBSeesionTicks"; unreadable text counts as 0.</summary>
    public static long WBSessionTicks
    {
        get => long.TryParse(PlayerPrefs.GetString("WBSeesionTicks", "0"), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out long ticks) ? ticks : 0;
        set => PlayerPrefs.SetString("WBSeesionTicks", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
