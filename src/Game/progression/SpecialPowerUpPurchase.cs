namespace Brakkon;

/// <summary>
/// Unlocking and upgrading a special power-up variant with coins: the price from the variant's
/// table, the coins through the player-data store's spend, the level and status stored by the
/// variant's name. Screens call it and show what it answers (the not-enough popup among them).
/// </summary>
public static class SpecialPowerUpPurchase
{
    /// <summary>
    /// A locked variant is unlocked for its unlock price (its level kept); an unlocked one gets its
    /// next level. At the top level nothing is paid and nothing changes.
    /// </summary>
    public static PurchaseResult UnlockOrUpgrade(SpecialPowerUpTypes kind, int index)
    {
        SpecialPowerUps[] list = SpecialPowerUpManager.Variants(kind);
        if (index < 0 || index >= list.Length)
        {
            Debug.LogWarning("SpecialPowerUpPurchase: " + kind + " has no variant " + index + " to buy");
            return PurchaseResult.Refused();
        }
        SpecialPowerUps v = list[index];
        return v.IsUnlocked ? Upgrade(v) : Unlock(v);
    }

    private static PurchaseResult Unlock(SpecialPowerUps v)
    {
        int price = v.unlockCost;
        if (price < 0)
        {
            Debug.LogError("SpecialPowerUpPurchase: " + v.name + " has the unlock price " + price + "; it is not sold");
            return PurchaseResult.Refused(v.currentLevel);
        }
        if (!TryPay(price, "Buy_" + v.displayName + "_" + Num(v.currentLevel), v.name, out PurchaseResult refusal, v.currentLevel)) return refusal;
        v.status = SpecialPowerUpSelectionStates.unLocked;
        SpecialPowerUpManager.specialPowerUpData.SaveStatus(v);
        return new PurchaseResult(PurchaseOutcome.Bought, price, 0, v.currentLevel);
    }

    private static PurchaseResult Upgrade(SpecialPowerUps v)
    {
        if (v.IsFullyUpgraded) return new PurchaseResult(PurchaseOutcome.TopLevel, -1, 0, v.currentLevel);
        if (!v.TryGetUpgradePrice(out int price))
        {
            Debug.LogError("SpecialPowerUpPurchase: the next level of " + v.name + " has no price of 0 or more; it is not sold");
            return PurchaseResult.Refused(v.currentLevel);
        }
        int next = v.currentLevel + 1;
        if (!TryPay(price, "Upgrade_" + v.displayName + "_" + Num(next), v.name, out PurchaseResult refusal, v.currentLevel)) return refusal;
        v.currentLevel = next;
        SpecialPowerUpManager.specialPowerUpData.SaveLevel(v);
        return new PurchaseResult(PurchaseOutcome.Bought, price, 0, next);
    }

    // the balance is checked first, then the frame's one purchase; only then are the coins taken
    private static bool TryPay(int price, string reason, string what, out PurchaseResult refusal, int level)
    {
        refusal = PurchaseResult.Refused(level);
        if (DataManager.instance is not { } data) return false;
        int coins = data.GetTotalCoins();
        if (coins < price)
        {
            refusal = new PurchaseResult(PurchaseOutcome.Short, price, price - coins, level);
            return false;
        }
        if (!PurchaseGate.TryEnter(what)) return false;
        if (price > 0)
        {
            data.adjustTotalCoins(-price, reason);
            data.SpentCoinOnShopping(price);
        }
        return true;
    }

    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
