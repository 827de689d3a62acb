using System.Globalization;
using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "spin open": the spin-wheel screen, as the main menu's button opens it (also while the first-run
/// lock hides that button); "spin free": the last spin twelve hours ago, so a free spin is ready;
/// "spin language N": the text language (5 Arabic, mirrored) before the screen is opened.
/// </summary>
internal static class SpinActions
{
    public static void Register() => InputScript.RegisterAction("spin", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "open") return _ => Drive.Spin.Open();
        if (w.Length == 1 && w[0] == "free") return _ => Drive.Spin.FreeSpinReady();
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => Drive.Language(lang);
        error = "spin takes \"open\", \"free\" or \"language N\" (0 to 8)";
        return null;
    }
}
