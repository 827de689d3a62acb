namespace Brakkon.KTPlugins.Pricing;

// Stand-in: the remote price list's refresh, as the run director waits for it. No price list is
// fetched: a refresh reports at once, and the store reads the built-in records (BuiltInPrices).
/// <summary>The remote price list.</summary>
public static class PricingPlugin
{
    public static bool IsInitialized { get; private set; }

    /// <summary>Refreshes the list from the server and reports when done (here: at once).</summary>
    public static void RefreshPricingItems(Action? callback, int timeoutInSec)
    {
        IsInitialized = true;
        callback?.Invoke();
    }
}
