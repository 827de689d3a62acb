using System.Globalization;
using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "welcome offer": the player left 30 hours ago on the server clock and the main menu's launch
/// check runs again (online, with the server time; the tutorial is marked done), so the welcome-back popup
/// opens; "welcome ladder": the same after 10 hours away, which the older welcome-back ladder screen greets; "welcome language N": the text
/// language (5 Arabic, mirrored) before either opens.
/// </summary>
internal static class WelcomeBackActions
{
    public static void Register() => InputScript.RegisterAction("welcome", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "offer") return _ => Drive.WelcomeBack.Offer();
        if (w.Length == 1 && w[0] == "ladder") return _ => Drive.WelcomeBack.Ladder();
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => Drive.Language(lang);
        error = "welcome takes \"offer\", \"ladder\" or \"language N\" (0 to 8)";
        return null;
    }
}
