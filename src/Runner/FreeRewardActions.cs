using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "free-reward open": the free-reward screen, as the main menu's button opens it (also while the
/// first-run lock hides that button); "free-reward claimed N": the coin slot and the first N ladder
/// slots (0 to 4) claimed just now, their countdowns running, before the screen is opened.
/// </summary>
internal static class FreeRewardActions
{
    public static void Register() => InputScript.RegisterAction("free-reward", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "open") return _ => Drive.FreeRewards.Open();
        if (w.Length == 2 && w[0] == "claimed" && int.TryParse(w[1], out int n) && n is >= 0 and <= 4)
            return _ => Drive.FreeRewards.Claimed(n);
        error = "free-reward takes \"open\" or \"claimed N\" (0 to 4)";
        return null;
    }
}
