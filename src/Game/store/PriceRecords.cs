using Brakkon.KTPlugins.Pricing;

namespace Brakkon;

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

    /// <summary>
    /// The item of that name: the price list's (whichever client serves) when it has one, else this
    /// list's own, or null.
    /// </summary>
    public Item? GetItem(string itemName)
    {
        if (PricingPlugin.IsInitialized && PricingPlugin.GetItem(itemName ?? "") is { } served)
            return new Item { Name = itemName ?? "", Price1 = served.GetPrice_Int(CurrencyPricingTool.Tokens), Price2 = served.GetPrice_Int(CurrencyPricingTool.Coins) };
        return _items.TryGetValue(itemName ?? "", out Item? i) ? i : null;
    }

    public void Set(Item item) => _items[item.Name] = item;
}

/// <summary>
/// The game's flat price records, converted from the price list in use (before the first refresh
/// ends: from the built-in list), and the old price list the results screen reads.
/// </summary>
public static class PriceRecords
{
    static PriceRecords() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        virtualItems = DefaultItems();
        _converted = (null, new(StringComparer.Ordinal));
    }

    // The records converted from one list, so every screen that asks for an item holds the same record
    // until a new list is published (then they are converted anew from it).
    private static (object? list, Dictionary<string, PricingItem> records) _converted = (null, new(StringComparer.Ordinal));

    /// <summary>The old price list (the results screen's free reward "RESULT_AD_REWARD": 0 tokens, 100 coins).</summary>
    public static ItemCollection virtualItems = DefaultItems();

    /// <summary>
    /// The price record of an item. A name the list lacks gets an empty record (all prices 0) and one
    /// log line, never null: every screen asks for its keys whether the list has them or not.
    /// </summary>
    public static PricingItem GetPricingToolItem(string name)
    {
        (KTPlugins.Pricing.Deprecated.ItemCollection? old, PricingItemCollection? list) = Sources();
        object? source = (object?)old ?? list;
        if (!ReferenceEquals(source, _converted.list)) _converted = (source, new(StringComparer.Ordinal));
        if (_converted.records.TryGetValue(name ?? "", out PricingItem? known)) return known;
        KTPlugins.Pricing.PricingItem? p = source == old && old != null ? PricingPlugin.GetItem(name ?? "") : list?.GetItem(name ?? "");
        if (p == null)
        {
            Debug.LogWarning("Pricing: no record '" + name + "'; its prices read as 0");
            return new PricingItem { Name = name ?? "" };
        }
        var r = new PricingItem
        {
            Name = name ?? "",
            Price1 = p.GetPrice_Int(CurrencyPricingTool.Tokens),
            Price2 = p.GetPrice_Int(CurrencyPricingTool.Coins),
            Price3 = int.TryParse(p.Extra_1, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int e1) ? e1 : 0,
            IsOnDiscount = p.IsOnDiscount,
            Discount = p.Discount ?? "",
            Order = p.Order,
        };
        if (p.Extra_1.Length > 0) r.param1 = p.Extra_1;
        if (p.Extra_2.Length > 0) r.param2 = p.Extra_2;
        _converted.records[r.Name] = r;
        return r;
    }

    // the older tool's items once it reported, else the newer client's list (its built-in one before the first refresh)
    private static (KTPlugins.Pricing.Deprecated.ItemCollection? old, PricingItemCollection? list) Sources()
    {
        KTPlugins.Pricing.Deprecated.ItemCollection? old = PricingPlugin.OldToolServes ? PricingPlugin.OldItems : null;
        if (old is { Count: > 0 }) return (old, null);
        Pricing client = Pricing.Instance;
        return (null, client.InUse ?? client.BuiltIn());
    }

    /// <summary>The list the records are read from now: a screen that showed them from another list shows old prices.</summary>
    public static object? ListInUse
    {
        get
        {
            (KTPlugins.Pricing.Deprecated.ItemCollection? old, PricingItemCollection? list) = Sources();
            return (object?)old ?? list;
        }
    }

    /// <summary>Puts a record into the list in use as the item's default variant.</summary>
    public static void SetPricingToolItem(PricingItem item)
    {
        var extras = new System.Text.Json.Nodes.JsonObject();
        string e1 = item.param1.Length > 0 ? item.param1 : item.Price3 != 0 ? item.Price3.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        if (e1.Length > 0) extras["Extra_1"] = e1;
        if (item.param2.Length > 0) extras["Extra_2"] = item.param2;
        var prices = new System.Text.Json.Nodes.JsonObject { ["Tokens"] = item.Price1, ["Coins"] = item.Price2 };
        Pricing.Instance.Put(item.Name, new KTPlugins.Pricing.PricingItem
        {
            currencies = prices.ToJsonString(),
            extras = extras.Count > 0 ? extras.ToJsonString() : "",
            isDiscounted = item.IsOnDiscount,
            discountAmount = item.Discount,
            itemOrder = item.Order,
        });
    }

    private static ItemCollection DefaultItems()
    {
        var c = new ItemCollection();
        c.Set(new Item { Name = "RESULT_AD_REWARD", Price1 = 0, Price2 = 100 });
        return c;
    }
}
