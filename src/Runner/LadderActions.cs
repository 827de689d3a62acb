using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "ladder N": on the main menu, the player reaches the ladder's level, joins the running event
/// with N bosses beaten, and the ladder screen opens (for screenshots of the ladder).
/// </summary>
internal static class LadderActions
{
    public static void Register() => InputScript.RegisterAction("ladder", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 1 || !int.TryParse(w[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int beaten) || beaten < 0)
        {
            error = "ladder takes the bosses beaten, a whole number from 0";
            return null;
        }
        return _ => Drive.Ladder.Open(beaten);
    }
}
