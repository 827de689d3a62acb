using System.Globalization;
using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "festival holi-sale": the festival in force becomes Holi (as a festival file naming it) and the main
/// menu, shown again, offers its sale; "festival diwali": the same with Diwali and its gift screen; "festival language N": the text language (5 Arabic, mirrored) first.
/// </summary>
internal static class FestivalActions
{
    public static void Register() => InputScript.RegisterAction("festival", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "holi-sale") return _ => Drive.Festivals.HoliSale();
        if (w.Length == 1 && w[0] == "diwali") return _ => Drive.Festivals.Diwali();
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => Drive.Language(lang);
        error = "festival takes \"holi-sale\", \"diwali\" or \"language N\" (0 to 8)";
        return null;
    }
}
