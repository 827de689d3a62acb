namespace Brakkon;

// Stand-in: the game-side price record, enough for the A/B testing record to hold a list of them.
// The store issue fills it from the price list.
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
