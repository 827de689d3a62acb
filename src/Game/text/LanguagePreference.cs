namespace Brakkon;

/// <summary>Reads the preference "language" for every text lookup (English 0 when absent).</summary>
internal static class LanguagePreference
{
    internal static int Read() => PlayerPrefs.GetInt(Globals.LanguageKey, (int)LanguageSelectionType.English);
}
