using System.Globalization;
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
    public const string PlayerId = "100000000000999";

    public static void Register() => InputScript.RegisterAction("leaderboard", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "open") return _ => LeaderboardClickActions.Open();
        if (w.Length == 1 && w[0] == "login") return _ => FacebookSDKManager.CompleteLogin(PlayerId, "script", "Tiny Runner");
        if (w.Length == 2 && w[0] == "tab")
        {
            Action<LeaderBoardPanel>? tab = w[1] switch
            {
                "friends" => p => p.FacebookLeaderboardTab(),
                "global" => p => p.GlobalLeaderboardTab(),
                "weekly" => p => p.WeeklyLeaderboardTab(),
                "promo" => p => p.PromoLeaderboardTab(),
                _ => null,
            };
            if (tab is not null)
                return _ =>
                {
                    if (LeaderBoardPanel.IsOpen) tab(LeaderBoardPanel.instance!);
                    else Debug.LogWarning("leaderboard tab: the leaderboard screen is not open");
                };
        }
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => PlayerPrefs.SetInt(Globals.LanguageKey, lang);
        error = "leaderboard takes \"open\", \"login\", \"tab friends|global|weekly|promo\" or \"language N\" (0 to 8)";
        return null;
    }
}
