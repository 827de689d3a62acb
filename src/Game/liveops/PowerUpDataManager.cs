namespace Brakkon;

/// <summary>
/// The reward kinds of the reward popup, the mystery box, the free rewards, the spin wheel, the
/// welcome-back offers and the boss ladder. Their configuration files write them as whole numbers,
/// so the values never change.
/// </summary>
public static class PowerUpDataManager
{
    public enum eRewardType
    {
        NONE = 0, COINS = 1, SHIELD = 2, SPEEDBOOST = 3, HEADSTART = 4, COIN_MAGNET = 5, COIN_DOUBLER = 6,
        SCORE_BOOSTER = 7, MEGAHEADSTART = 8, PREMIUM_CURRENCY = 9, HOVERBOARD = 10, CAP = 11, MAX = 12,
    }

    /// <summary>
    /// Adds <paramref name="quantity"/> of a power-up to the player's stock. False, and nothing added,
    /// for the kinds that are not power-ups (coins, tokens, boards, ...): each grant books those its own way.
    /// </summary>
    public static bool AddPowerUp(DataManager data, eRewardType type, int quantity) => data.GivePowerUp(type, quantity);

    /// <summary>Whether the kind is one of the seven power-ups a reward can be (a stock of the player).</summary>
    public static bool IsPowerUp(eRewardType type) => type is >= eRewardType.SHIELD and <= eRewardType.MEGAHEADSTART;

    /// <summary>The icon sprite of a reward kind, "" for a kind without one.</summary>
    public static string SpriteOf(eRewardType type) => type switch
    {
        eRewardType.COINS => "coin",
        eRewardType.SHIELD => "shield",
        eRewardType.SPEEDBOOST => "speed_boost",
        eRewardType.HEADSTART => "head_start",
        eRewardType.COIN_MAGNET => "magnet",
        eRewardType.COIN_DOUBLER => "coin_doubler",
        eRewardType.SCORE_BOOSTER => "score_booster",
        eRewardType.MEGAHEADSTART => "mega_head_start",
        eRewardType.PREMIUM_CURRENCY => "token",
        eRewardType.HOVERBOARD => "hoverboard",
        _ => "",
    };
}
