namespace Brakkon;

// The run director's names for the built-in price records (src/Game/store/PriceRecords.cs).
public sealed partial class GameManager
{
    /// <summary>The old price list (the results screen's free reward "RESULT_AD_REWARD": 0 tokens, 100 coins).</summary>
    public static ItemCollection virtualItems { get => PriceRecords.virtualItems; set => PriceRecords.virtualItems = value; }

    /// <summary>The price record of an item; an unknown name gets an empty record (all prices 0), never null.</summary>
    public static PricingItem GetPricingToolItem(string name) => PriceRecords.GetPricingToolItem(name);

    /// <summary>Puts a price record in place of the built-in one.</summary>
    public static void SetPricingToolItem(PricingItem item) => PriceRecords.SetPricingToolItem(item);
}
