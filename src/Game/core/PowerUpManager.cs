namespace Brakkon;

// Stand-in: the power-up states the hero, the camera and the run director read. The power-up
// issue replaces this file with the timed power-ups.
public sealed class PowerUpManager : Behaviour
{
    public static PowerUpManager? instance;
    public PowerUpTypes activePowerUp = PowerUpTypes.None;
    public PowerUpTypes activeSpecialPowerUp = PowerUpTypes.None;
    public bool Magnet;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public bool isPowerUpActive(PowerUpTypes t) => t != PowerUpTypes.None && (activePowerUp == t || activeSpecialPowerUp == t);
    public PowerUpTypes getActivePowerUp() => activePowerUp;
    public void reset() { activePowerUp = PowerUpTypes.None; activeSpecialPowerUp = PowerUpTypes.None; Magnet = false; }
}
