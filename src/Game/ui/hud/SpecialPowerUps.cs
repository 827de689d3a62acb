namespace Brakkon;

/// <summary>
/// What the HUD asks of the power-up manager about the special power-ups (hover board, head starts),
/// in one place, so the right panel reads the same answers whatever shape the manager's state has.
/// </summary>
internal static class SpecialPowerUps
{
    public static bool IsHoverBoardActive => PowerUpManager.instance is { activeSpecialPowerUp: PowerUpTypes.HoverBoard };

    public static bool NoneActive => PowerUpManager.instance is not { } pm || pm.activeSpecialPowerUp == PowerUpTypes.None;

    public static bool NoTimedPowerUp => PowerUpManager.instance is not { } pm || pm.activePowerUp == PowerUpTypes.None;

    public static void ActivateHoverBoard()
    {
        if (PowerUpManager.instance is { } pm) pm.activeSpecialPowerUp = PowerUpTypes.HoverBoard;
        if (PlayerController.instance is { } hero) hero.IsHoverboardActive = true;
    }

    public static void Deactivate()
    {
        if (PowerUpManager.instance is { } pm) pm.activeSpecialPowerUp = PowerUpTypes.None;
        if (PlayerController.instance is { } hero) hero.IsHoverboardActive = false;
    }

    /// <summary>The selected hover board's ride length; the panel's own length until the special power-up data names one.</summary>
    public static float HoverBoardRideSeconds(float fallback) => fallback;

    public static float HoverBoardRefillSeconds(float fallback) => fallback;
}
