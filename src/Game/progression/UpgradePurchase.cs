namespace Brakkon;

/// <summary>How a coin purchase of a level or an unlock ended.</summary>
public enum PurchaseOutcome
{
    /// <summary>Paid and given.</summary>
    Bought,
    /// <summary>Nothing left to buy (the top level): nothing paid, nothing changed.</summary>
    TopLevel,
    /// <summary>Too few coins: nothing paid, nothing changed; the caller offers more coins.</summary>
    Short,
    /// <summary>Not sold (no such entry, a price that does not read, a second purchase in one frame): nothing paid, nothing changed.</summary>
    Refused,
}

/// <summary>What a purchase did: its outcome, the price asked, the coins missing and the level after it.</summary>
public readonly record struct PurchaseResult(PurchaseOutcome Outcome, int Price, int Shortfall, int Level)
{
    public static PurchaseResult Refused(int level = 0) => new(PurchaseOutcome.Refused, 0, 0, level);
}

/// <summary>
/// One coin purchase a frame: two presses that land in the same frame (two fingers, a button and
/// its back key) are one purchase, so a level is never paid twice nor given twice.
/// </summary>
public static class PurchaseGate
{
    static PurchaseGate() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => _frame = -1;

    private static int _frame = -1;

    /// <summary>True for the first purchase of this frame; a later one is refused, logged.</summary>
    public static bool TryEnter(string what)
    {
        if (Time.FrameCount == _frame)
        {
            Debug.Log("Purchase: " + what + " came in the frame of another purchase; refused");
            return false;
        }
        _frame = Time.FrameCount;
        return true;
    }
}

/// <summary>
/// Buying the next level of a power-up upgrade row with coins: the level in the player-data store,
/// the price from the upgrade table, the coins through the player-data store's spend. Screens
/// call it and show what it answers (the fully-upgraded message, the not-enough popup).
/// </summary>
public static class UpgradePurchase
{
    /// <summary>The achievement each row's top level awards (the jet pack's row has none).</summary>
    public static readonly string?[] TopLevelAwards = { "Upgrade_All_Magnet", "Upgrade_All_DoubleCoin", "Upgrade_All_Shield", "Upgrade_All_SpeedBoost", null };

    /// <summary>
    /// Buys the next level of the row. Short of coins: the "Insufficient_Balance" event and nothing
    /// else. At the top level nothing is paid and nothing changes.
    /// </summary>
    public static PurchaseResult Buy(int row)
    {
        UpgradeDataItem? item = UpgradeData.instance.At(row);
        DataManager? data = DataManager.instance;
        if (item is null || data is null)
        {
            Debug.LogWarning("UpgradePurchase: there is no upgrade row " + row + " to buy");
            return PurchaseResult.Refused();
        }
        int level = item.getUpgradelevel();
        if (!item.TryGetNextPrice(out int price))
        {
            Debug.LogError("UpgradePurchase: the next level of " + item.getProductName() + " has the price \"" + item.getCost() + "\"; it is not sold");
            return PurchaseResult.Refused(level);
        }
        if (price < 0) return new PurchaseResult(PurchaseOutcome.TopLevel, -1, 0, level);
        int coins = data.GetTotalCoins();
        if (coins < price)
        {
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_PowerupUpgrade(item.getProductName(), level, "Insufficient_Balance");
            return new PurchaseResult(PurchaseOutcome.Short, price, price - coins, level);
        }
        if (!PurchaseGate.TryEnter("the upgrade of " + item.getProductName())) return PurchaseResult.Refused(level);
        int next = level + 1;
        data.adjustTotalCoins(-price, "Upgrade_" + item.getProductName() + "_" + next);
        data.SpentCoinOnShopping(price);
        item.incrementUpgradeLevel();
        level = item.getUpgradelevel();
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_PowerupUpgrade(item.getProductName(), level, "Successful");
        string n = level.ToString(System.Globalization.CultureInfo.InvariantCulture), p = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Upgrade", item.getProductName(), n, param10: "Sink", curr_name: "1", curr_value: p,
            acc_balance: data.GetTotalCoins().ToString(System.Globalization.CultureInfo.InvariantCulture));
        return new PurchaseResult(PurchaseOutcome.Bought, price, 0, level);
    }

    /// <summary>Awards the row's top-level achievement, when it has one and the table holds it.</summary>
    public static void AwardTopLevel(int row)
    {
        if (row < 0 || row >= TopLevelAwards.Length || TopLevelAwards[row] is not { } id) return;
        if (AchievementManager.instance is not { } achievements || achievements.GetAchievement(id) is null) return;
        achievements.AchievementComplete(id);
        AchievementManager.Report(id);
    }

    /// <summary>Every row's level, by the row's upper-case name (the report's figure).</summary>
    public static Dictionary<string, int> Levels()
    {
        var levels = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (UpgradeDataItem? item in UpgradeData.instance.upgradeDataItem)
            if (item is not null) levels[item.getProductName()] = item.getUpgradelevel();
        return levels;
    }
}
