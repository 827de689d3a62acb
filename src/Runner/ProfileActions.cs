using System.Globalization;
using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "profile open": the profile screen as the settings screen's Profile button opens it (the settings
/// screen first); "profile seed": a played-in player (a high score, runs, coins, time, distance);
/// "profile language N": the text language (5 Arabic, mirrored) before the screen is opened.
/// </summary>
internal static class ProfileActions
{
    public static void Register() => InputScript.RegisterAction("profile", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "open") return _ => Drive.Profile.Open();
        if (w.Length == 1 && w[0] == "seed") return _ => Drive.Profile.Seed();
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => Drive.Language(lang);
        error = "profile takes \"open\", \"seed\" or \"language N\" (0 to 8)";
        return null;
    }
}
