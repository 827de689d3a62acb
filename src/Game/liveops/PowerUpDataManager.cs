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
}
