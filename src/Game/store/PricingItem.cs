namespace Brakkon;

// The game-side price record: the built-in records the store and the reward screens read
// (PriceRecords, from the price list in use), and the list the A/B testing record holds.
/// <summary>The game-side price record of one item of the remote price list.</summary>
[Serializable]
public class PricingItem
{
    public string Name = "";
    /// <summary>The price in tokens.</summary>
    public int Price1;
    /// <summary>The price in coins.</summary>
    public int Price2;
    /// <summary>The first extra value as a whole number.</summary>
    public int Price3;
    public bool IsOnDiscount;
    public string Discount = "";
    public bool IsOnSale = true;
    public string param1 = "";
    public string param2 = "";
    public int Order;
}
