namespace Brakkon;

// The run director's names for power-ups and coins; the work is RunPowerUps (src/Game/powerups).
public partial class GameManager
{
    private RunPowerUps? _powerUps;

    /// <summary>The power-up and coin side of this run director.</summary>
    public RunPowerUps powerUps => _powerUps ??= new RunPowerUps(this);

    /// <summary>Starts a timed power-up, or with <paramref name="activate"/> false only takes its looks off the hero: the single entry.</summary>
    public void activatePowerUp(PowerUpTypes type, bool activate) => powerUps.activatePowerUp(type, activate);

    /// <summary>The HUD's score-multiplier show is on.</summary>
    public bool scoreBoosterShowing { get => powerUps.scoreBoosterShowing; set => powerUps.scoreBoosterShowing = value; }

    public int coinsCollected() => powerUps.coinsCollected();
    public void coinCollected(int coinValue) => powerUps.coinCollected(coinValue);
    public int megaCoinCollected() => powerUps.megaCoinCollected();
}
