using System.Globalization;
using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "achievements open": the achievements screen, as the main menu's button opens it;
/// "achievements done ID": marks that achievement completed, so its row shows the tick;
/// "achievements language N": the text language (5 Arabic, mirrored) before the screen is opened.
/// </summary>
internal static class AchievementActions
{
    public static void Register() => InputScript.RegisterAction("achievements", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "open") return _ => Drive.Achievements.Open();
        if (w.Length == 2 && w[0] == "done") { string id = w[1]; return _ => Drive.Achievements.Done(id); }
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => Drive.Achievements.Language(lang);
        error = "achievements takes \"open\", \"done ID\" or \"language N\" (0 to 8)";
        return null;
    }
}
