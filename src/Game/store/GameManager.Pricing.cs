namespace Brakkon;

// Stand-in: the price records the results screen reads, until the store reads them from the remote
// price list. Only the two records the results screen asks for are known; the store issue replaces
// this file.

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

public sealed partial class GameManager
{
    /// <summary>The old price list (the results screen's free reward "RESULT_AD_REWARD": 0 tokens, 100 coins).</summary>
    public static ItemCollection virtualItems = DefaultItems();

    private static readonly Dictionary<string, PricingItem> PricingRecords = new(StringComparer.Ordinal)
    {
        // the Facebook login reward: 2 tokens, 500 coins, 1 head start
        ["FB_REWARD"] = new PricingItem { Name = "FB_REWARD", Price1 = 2, Price2 = 500, Price3 = 1 },
        // the starter pack the main menu offers: 10 tokens, 10000 coins, half price
        ["STARTER_PACK"] = new PricingItem { Name = "STARTER_PACK", Price1 = 10, Price2 = 10000, IsOnDiscount = true, Discount = "50%" },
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

    internal static ItemCollection DefaultItems()
    {
        var c = new ItemCollection();
        c.Set(new Item { Name = "RESULT_AD_REWARD", Price1 = 0, Price2 = 100 });
        return c;
    }
}
