using Brakkon;

namespace Brakkon.Tests;

/// <summary>A text in the player's language as a label shows it once the game has set it: Arabic shaped right to left, Hindi in the legacy font's code points.</summary>
internal static class ShownText
{
    public static string Of(string text) => (LanguageSelectionType)Globals.CurrentLanguage switch
    {
        LanguageSelectionType.Arabic => ArabicFixer.Fix(text, false, false),
        LanguageSelectionType.Hindi when text.Any(c => c is >= '\u0900' and <= '\u097F') => Globals.GetHindiText(text),
        _ => text,
    };
}
