namespace Brakkon;

/// <summary>
/// What the HUD asks of the power-up manager about the special power-ups (hover board, head starts),
/// in one place.
/// </summary>
internal static class SpecialPowerUpHud
{
    public static bool IsHoverBoardActive => PowerUpManager.instance is { } pm && pm.getActiveSpecialPowerUp() == SpecialPowerUpTypes.HoverBoard;

    public static bool NoneActive => PowerUpManager.instance is not { } pm || pm.getActiveSpecialPowerUp() == SpecialPowerUpTypes.None;

    public static bool NoTimedPowerUp => PowerUpManager.instance is not { } pm || pm.activePowerUp == PowerUpTypes.None;

    public static void ActivateHoverBoard()
    {
        if (PowerUpManager.instance is { } pm) pm.ActivateSpecialPowerUp(SpecialPowerUpTypes.HoverBoard);
        else PlayerController.instance?.ActivateHoverBoard(true);
    }

    public static void Deactivate()
    {
        if (PowerUpManager.instance is { } pm) pm.DeactivateSpecialPowerUp();
        PlayerController.instance?.ActivateHoverBoard(false);
    }

    /// <summary>The selected hover board's ride length at its level; the fallback when the data has none.</summary>
    public static float HoverBoardRideSeconds(float fallback)
    {
        float d = SpecialPowerUpManager.Selected(SpecialPowerUpTypes.HoverBoard, out _)?.DurationNow() ?? 0f;
        return d > 0f ? d : fallback;
    }

    public static float HoverBoardRefillSeconds(float fallback)
    {
        float d = SpecialPowerUpManager.specialPowerUpData?.data?.hoverBoardRefillDuration ?? 0f;
        return d > 0f ? d : fallback;
    }
}
