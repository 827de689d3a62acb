namespace Brakkon;

/// <summary>Every power-up of the game; the numbers are stored ("PowerUp" + number) and sent to analytics.</summary>
public enum PowerUpTypes
{
    DoubleCoin = 0, CoinMagnet = 1, Invincibility = 2, SpeedIncrease = 3, HeadStart = 4, MegaHeadStart = 5,
    Revive = 6, MegaCoin = 7, MysteryBox = 8, ScoreBooster = 9, MileStone = 10, JetPack = 11, HoverBoard = 12,
    Matki = 13, Modak = 14, Cap = 15, Sleigh = 16, None = 17,
}

/// <summary>The power-ups bought or upgraded in the special power-up screen.</summary>
public enum SpecialPowerUpTypes { HoverBoard = 0, HeadStart = 1, MegaHeadStart = 2, None = 3 }

/// <summary>The festival flight's settings, from the festival configuration.</summary>
[Serializable]
public class MatkiPowerUpData
{
    public int collectionTarget = 5;
    public int probability;
    /// <summary>What each coin is worth during the festival flight.</summary>
    public int matkiModeCoinMultiplier = 3;
    /// <summary>Seconds of the festival flight.</summary>
    public float flyDuration = 10f;
    public float fillDuration;
}

public static class PowerUpTypesEx
{
    /// <summary>The timed power-up a special power-up runs as, or None.</summary>
    public static PowerUpTypes AsPowerUp(this SpecialPowerUpTypes t) => t switch
    {
        SpecialPowerUpTypes.HoverBoard => PowerUpTypes.HoverBoard,
        SpecialPowerUpTypes.HeadStart => PowerUpTypes.HeadStart,
        SpecialPowerUpTypes.MegaHeadStart => PowerUpTypes.MegaHeadStart,
        _ => PowerUpTypes.None,
    };

    /// <summary>The special power-up a power-up type stands for, or None.</summary>
    public static SpecialPowerUpTypes AsSpecial(this PowerUpTypes t) => t switch
    {
        PowerUpTypes.HoverBoard => SpecialPowerUpTypes.HoverBoard,
        PowerUpTypes.HeadStart => SpecialPowerUpTypes.HeadStart,
        PowerUpTypes.MegaHeadStart => SpecialPowerUpTypes.MegaHeadStart,
        _ => SpecialPowerUpTypes.None,
    };
}
