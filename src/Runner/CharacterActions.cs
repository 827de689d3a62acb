using System.Globalization;
using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "characters open": the character screen as the Me button opens it; "characters browse TYPE [LOOK]":
/// a character (by its type name) and look on it; "characters sale", "characters looks",
/// "characters select": its offer, looks and action buttons; "characters trial TYPE LOOK": that
/// look's videos watched, so its trial runs; "characters language N": the text language first.
/// </summary>
internal static class CharacterActions
{
    public static void Register() => InputScript.RegisterAction("characters", Parse);

    private const string Usage = "characters takes \"open\", \"browse TYPE [LOOK]\", \"sale\", \"looks\", \"select\", \"trial TYPE LOOK\" or \"language N\" (0 to 8)";

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1)
            switch (w[0])
            {
                case "open": return _ => Drive.Characters.Open();
                case "sale": return _ => Drive.Characters.Press(CharacterButton.Sale);
                case "looks": return _ => Drive.Characters.Press(CharacterButton.Looks);
                case "select": return _ => Drive.Characters.Press(CharacterButton.Action);
            }
        if (w.Length is 2 or 3 && w[0] == "browse" && Type(w[1]) is { } browsed && Look(w, 2) is { } look)
            return _ => Drive.Characters.Browse(browsed, look);
        if (w.Length == 3 && w[0] == "trial" && Type(w[1]) is { } tried && Look(w, 2) is { } tryLook)
            return _ => Drive.Characters.Trial(tried, tryLook);
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => Drive.Language(lang);
        error = Usage;
        return null;
    }

    private static CharacterType? Type(string word) =>
        Enum.TryParse(word, false, out CharacterType t) && t is >= CharacterType.POLICE and < CharacterType.MAX && word == t.ToString() ? t : null;

    // the look, 0 when the word is left out
    private static int? Look(string[] w, int at)
    {
        if (w.Length <= at) return 0;
        return int.TryParse(w[at], NumberStyles.None, CultureInfo.InvariantCulture, out int look) && look <= 2 ? look : null;
    }
}
