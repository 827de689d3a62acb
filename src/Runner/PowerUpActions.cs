using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "power-up NAME": starts a power-up in the running run, as its HUD button would (NAME is a
/// power-up type: CoinMagnet, DoubleCoin, Invincibility, SpeedIncrease, HeadStart, MegaHeadStart,
/// JetPack, Sleigh, HoverBoard, ScoreBooster, Revive). A jet pack or sleigh lays its sky coins
/// as a picked-up one does.
/// </summary>
internal static class PowerUpActions
{
    public static void Register() => InputScript.RegisterAction("power-up", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 1 || !Enum.TryParse(w[0], ignoreCase: false, out PowerUpTypes type) || type == PowerUpTypes.None || int.TryParse(w[0], out _))
        {
            error = "power-up needs the name of one power-up type (CoinMagnet, DoubleCoin, Invincibility, SpeedIncrease, HeadStart, MegaHeadStart, JetPack, Sleigh, HoverBoard, ScoreBooster, Revive)";
            return null;
        }
        return _ => Drive.Run.PowerUp(type);
    }
}
