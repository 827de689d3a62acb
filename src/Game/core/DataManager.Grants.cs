namespace Brakkon;

// The one way credits and spends reach the player's data. Every balance, stock, star, unlock and
// level change of the store (adjustTotalCoins, UpdateReviveCount, the stocks, UpdateStarCount,
// purchaseCharacter, upgradePowerUp, ...) ends in Booked(), so the store is written before the
// frame that shows the change is drawn. The screens hand their rewards and prices to the methods
// below instead of choosing the balance themselves.
public partial class DataManager
{
    /// <summary>
    /// A credit or spend was made, or a setting the player changed: the preference store is written at
    /// the end of this frame, before the frame is drawn (a kill after it keeps the change; the disk is
    /// not waited on).
    /// </summary>
    internal static void Booked() => PlayerPrefs.SaveThisFrame();

    /// <summary>
    /// Credits a reward by its kind: coins with <paramref name="coinReason"/>, tokens with
    /// <paramref name="tokenReason"/> (the coin reason when none is given), a power-up stock or hover
    /// boards. False, and nothing credited, for a kind the store holds no balance of (none, character
    /// tokens, ...): the caller decides what such a reward is worth.
    /// </summary>
    public bool GiveReward(PowerUpDataManager.eRewardType type, int quantity, string coinReason, string? tokenReason = null)
    {
        switch (type)
        {
            case PowerUpDataManager.eRewardType.COINS: adjustTotalCoins(quantity, coinReason); break;
            case PowerUpDataManager.eRewardType.PREMIUM_CURRENCY: UpdateReviveCount(quantity, tokenReason ?? coinReason); break;
            case PowerUpDataManager.eRewardType.HOVERBOARD: UpdateHoverBoardCount(quantity); break;
            default: return GivePowerUp(type, quantity);
        }
        return true;
    }

    /// <summary>Adds to the stock of one of the seven power-ups a reward can be; false for any other kind.</summary>
    public bool GivePowerUp(PowerUpDataManager.eRewardType type, int quantity)
    {
        switch (type)
        {
            case PowerUpDataManager.eRewardType.SHIELD: UpdateShieldCount(quantity); break;
            case PowerUpDataManager.eRewardType.SPEEDBOOST: UpdateSpeedBoostCount(quantity); break;
            case PowerUpDataManager.eRewardType.HEADSTART: UpdateHeadStartCount(quantity); break;
            case PowerUpDataManager.eRewardType.COIN_MAGNET: UpdateMagnetCount(quantity); break;
            case PowerUpDataManager.eRewardType.COIN_DOUBLER: UpdateCoinDoublerCount(quantity); break;
            case PowerUpDataManager.eRewardType.SCORE_BOOSTER: UpdateScoreBoosterCount(quantity); break;
            case PowerUpDataManager.eRewardType.MEGAHEADSTART: UpdateMegaHeadStartCount(quantity); break;
            default: return false;
        }
        return true;
    }

    /// <summary>
    /// Spends coins when the balance covers the price: true and spent under <paramref name="reason"/>
    /// (also counted as spent in the shop when <paramref name="shopping"/>), or false and nothing changed.
    /// </summary>
    public bool TrySpendCoins(int price, string reason, bool shopping = false)
    {
        if (price < 0 || GetTotalCoins() < price) return false;
        adjustTotalCoins(-price, reason);
        if (shopping) SpentCoinOnShopping(price);
        return true;
    }

    /// <summary>Spends tokens when the balance covers the price: true and spent under <paramref name="reason"/>, or false and nothing changed.</summary>
    public bool TrySpendTokens(int price, string reason)
    {
        if (price < 0 || GetReviveCount() < price) return false;
        UpdateReviveCount(-price, reason);
        return true;
    }
}
