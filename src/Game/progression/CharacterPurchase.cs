namespace Brakkon;

/// <summary>Unlocking a coin-priced character with coins (the store's browse view; the character screen has its own looks and currencies).</summary>
public static class CharacterPurchase
{
    /// <summary>The coins a character costs: -1 when unlocked, null when it is not sold for coins.</summary>
    public static int? CoinPrice(CharacterType type)
    {
        if (CharacterManager.instance is not { } cm || cm.GetCharacterData(type) is not { } c) return null;
        if (cm.IsCharacterOwned(type)) return -1;
        if (c.comingSoon || c.unlockBy != UnlockingMethod.GrindCurrency) return null;
        return Math.Max(0, cm.GetCharacterUnlockAmount(type, 0));
    }

    /// <summary>Unlocks the character for its coin price; an unlocked one is not bought again, one sold otherwise is refused.</summary>
    public static PurchaseResult BuyWithCoins(CharacterType type)
    {
        int? price = CoinPrice(type);
        if (price is null || DataManager.instance is not { } data || CharacterManager.instance is not { } cm) return PurchaseResult.Refused();
        if (price < 0) return new PurchaseResult(PurchaseOutcome.TopLevel, -1, 0, 0);
        int coins = data.GetTotalCoins();
        if (coins < price) return new PurchaseResult(PurchaseOutcome.Short, price.Value, price.Value - coins, 0);
        if (!PurchaseGate.TryEnter("the character " + type)) return PurchaseResult.Refused();
        if (price > 0)
        {
            data.adjustTotalCoins(-price.Value, "MePanel_" + type + "_0");
            data.SpentCoinOnShopping(price.Value);
        }
        cm.SetCharacterUnlocked(type, 0);
        return new PurchaseResult(PurchaseOutcome.Bought, price.Value, 0, 0);
    }
}
