using System.Globalization;
using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "leaderboard open": the leaderboard screen, as the main menu's button opens it;
/// "leaderboard login": a Facebook login of the stand-in account (its friends are players the local
/// leaderboard service knows); "leaderboard tab friends|global|weekly|promo": a tab pressed;
/// "leaderboard language N": the text language (5 Arabic, mirrored) before the screen is opened.
/// </summary>
internal static class LeaderboardActions
{
    public static void Register() => InputScript.RegisterAction("leaderboard", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "open") return _ => Drive.Leaderboard.Open();
        if (w.Length == 1 && w[0] == "login") return _ => Drive.Leaderboard.Login();
        if (w.Length == 2 && w[0] == "tab")
        {
            LeaderboardTab? tab = w[1] switch
            {
                "friends" => LeaderboardTab.Friends, "global" => LeaderboardTab.Global, "weekly" => LeaderboardTab.Weekly, "promo" => LeaderboardTab.Promo, _ => null,
            };
            if (tab is { } t) return _ => Drive.Leaderboard.Tab(t);
        }
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => Drive.Language(lang);
        error = "leaderboard takes \"open\", \"login\", \"tab friends|global|weekly|promo\" or \"language N\" (0 to 8)";
        return null;
    }
}
