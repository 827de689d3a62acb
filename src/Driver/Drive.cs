namespace Brakkon.Driver;

/// <summary>
/// What the Runner's script actions and the tests do to the game, one feature a nested class:
/// each a plain method with typed arguments, acting on the game that is up (its singletons) as
/// the feature's own openers and buttons act. When the game is not in a state to do it, a method
/// logs a warning naming why and does nothing. The script parses its words into these calls;
/// the game never references this assembly.
/// </summary>
public static partial class Drive
{
    /// <summary>The text language (0 English .. 8; 5 Arabic, mirrored), read by the screens opened after it.</summary>
    public static void Language(int language) => PlayerPrefs.SetInt(Globals.LanguageKey, language);
}
