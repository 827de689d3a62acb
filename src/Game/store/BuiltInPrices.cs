namespace Brakkon;

// The built-in price records the screens read, until the remote price list serves them.

/// <summary>An item of the old price list: its first and second prices.</summary>
public sealed class Item
{
    public string Name = "";
    public int Price1;
    public int Price2;
}

/// <summary>The old price list, by item name.</summary>
public sealed class ItemCollection
{
    private readonly Dictionary<string, Item> _items = new(StringComparer.Ordinal);

    /// <summary>The item of that name, or null.</summary>
    public Item? GetItem(string itemName) => _items.TryGetValue(itemName ?? "", out Item? i) ? i : null;

    public void Set(Item item) => _items[item.Name] = item;
}

/// <summary>The built-in price records and the old price list, which the run director serves under its own names.</summary>
public static class BuiltInPrices
{
    static BuiltInPrices() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        virtualItems = DefaultItems();
        PricingRecords = DefaultRecords();
    }

    /// <summary>The old price list (the results screen's free reward "RESULT_AD_REWARD": 0 tokens, 100 coins).</summary>
    public static ItemCollection virtualItems = DefaultItems();

    private static Dictionary<string, PricingItem> PricingRecords = DefaultRecords();

    private static Dictionary<string, PricingItem> DefaultRecords() => new(StringComparer.Ordinal)
    {
        // the Facebook login reward: 2 tokens, 500 coins, 1 head start
        ["FB_REWARD"] = new PricingItem { Name = "FB_REWARD", Price1 = 2, Price2 = 500, Price3 = 1 },
        // the store's cards until the remote price list serves them: packs (tokens, coins, score
        // boosters), token packs (tokens), coin packs (their price in tokens, the coins)
        ["STARTER_PACK"] = new PricingItem { Name = "STARTER_PACK", Price1 = 10, Price2 = 10000, IsOnDiscount = true, Discount = "50%" },
        ["REMOVE_ADS"] = new PricingItem { Name = "REMOVE_ADS", IsOnDiscount = true, Discount = "40%" },
        ["CHEST_OF_TOKENS"] = new PricingItem { Name = "CHEST_OF_TOKENS", Price1 = 325, IsOnDiscount = true, Discount = "35%" },
        ["HEAP_OF_TOKENS"] = new PricingItem { Name = "HEAP_OF_TOKENS", Price1 = 150, IsOnDiscount = true, Discount = "20%" },
        ["BUNCH_OF_TOKENS"] = new PricingItem { Name = "BUNCH_OF_TOKENS", Price1 = 25 },
        ["FREE_TOKENS"] = new PricingItem { Name = "FREE_TOKENS", Price1 = 1 },
        // the insufficient-currency popup's free pack for a video: tokens, coins
        ["AD_OF_TOKENS"] = new PricingItem { Name = "AD_OF_TOKENS", Price1 = 2 },
        ["AD_OF_COINS"] = new PricingItem { Name = "AD_OF_COINS", Price2 = 1000 },
        ["CHEST_OF_COINS"] = new PricingItem { Name = "CHEST_OF_COINS", Price1 = 60, Price2 = 30000, IsOnDiscount = true, Discount = "25%" },
        ["PILE_OF_COINS"] = new PricingItem { Name = "PILE_OF_COINS", Price1 = 30, Price2 = 12000 },
        ["STACK_OF_COINS"] = new PricingItem { Name = "STACK_OF_COINS", Price1 = 15, Price2 = 5000 },
        ["RUNNER_PACK"] = new PricingItem { Name = "RUNNER_PACK", Price1 = 10, Price2 = 10000, Price3 = 10, IsOnDiscount = true, Discount = "30%" },
        ["BOOSTER_PACK"] = new PricingItem { Name = "BOOSTER_PACK", param2 = "3,3,3,2", IsOnDiscount = true, Discount = "20%" },
        ["HOLI_SALE"] = new PricingItem { Name = "HOLI_SALE", Price1 = 20, Price2 = 20000 },
    };

    /// <summary>The price record of an item; an unknown name gets an empty record (all prices 0), never null.</summary>
    public static PricingItem GetPricingToolItem(string name)
    {
        if (PricingRecords.TryGetValue(name ?? "", out PricingItem? p)) return p;
        Debug.LogWarning("Pricing: no record '" + name + "'; its prices read as 0");
        return new PricingItem { Name = name ?? "" };
    }

    /// <summary>Puts a price record in place of the built-in one (tests; the store's list later).</summary>
    public static void SetPricingToolItem(PricingItem item) => PricingRecords[item.Name] = item;

    private static ItemCollection DefaultItems()
    {
        var c = new ItemCollection();
        c.Set(new Item { Name = "RESULT_AD_REWARD", Price1 = 0, Price2 = 100 });
        return c;
    }
}
