using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "word JOY": today's word (capital letters A to Z), no letter found yet; "word letter J": in the
/// running run, a letter of that character laid where the hero runs, so he picks it up.
/// </summary>
internal static class DailyWordActions
{
    public static void Register() => InputScript.RegisterAction("word", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0].Length is > 0 and <= 10 && w[0].All(c => c is >= 'A' and <= 'Z'))
        {
            string word = w[0];
            return _ => Drive.DailyWord.Set(word);
        }
        if (w.Length == 2 && w[0] == "letter" && w[1].Length == 1 && w[1][0] is >= 'A' and <= 'Z')
        {
            char letter = w[1][0];
            return _ => Drive.DailyWord.Letter(letter);
        }
        error = "word takes a word in capital letters (up to 10) or \"letter X\"";
        return null;
    }
}
