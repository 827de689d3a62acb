using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Store;

/// <summary>
/// The screens on the stand-in device with billing started as the first scene starts it (the game's
/// product list, the simulated store's answers) over a fresh data folder: nothing owned, nothing
/// cached, no ledger.
/// </summary>
internal sealed class StoreFixture : IDisposable
{
    public readonly ScreensFixture Screens;
    public HeadlessHost Host => Screens.Host;
    public DataManager Data => Screens.Data;
    public GUIManager Gui => Screens.Gui;
    public IAPManager Iap => IAPManager.Instance;

    private readonly List<Dictionary<string, int>>? _groups;

    /// <param name="startBilling">False: the store has not answered yet (no prices, as offline at launch).</param>
    /// <param name="beforeScene">a launch's state, set before each boot's scene (the files and variables the launch reads)</param>
    public StoreFixture(List<Dictionary<string, int>>? subscriptionGroups = null, bool startBilling = true, Action? beforeScene = null)
    {
        Screens = ScreensFixture.OnDevice(beforeScene);
        // what the menu offers on its own at a launch is not what these tests look at
        PopupManager.Clear();
        _groups = subscriptionGroups;
        if (startBilling) StartBilling();
    }

    /// <summary>Billing as a launch starts it; runs until the store's product answer has set it up.</summary>
    public void StartBilling()
    {
        IAPManager iap = IAPManager.Instance;
        Assert.True(iap.Init(), "the store product list did not load");
        KTIAPManager.Initialize(iap.products!.ToDictionary(p => p.Name, p => p.puchaseType), _groups);
        Screens.RunUntil(() => KTPlugins.Billing.IAPManager.IsInitialized, 2, "billing never set up");
        Screens.Harness.RunFrames(3);
    }

    /// <summary>
    /// A launch after the process went down: the game's memory is gone, the saved preferences and the
    /// store's own file stay; billing starts again.
    /// </summary>
    public void Relaunch()
    {
        Screens.Relaunch();
        StartBilling();
    }

    public void Buy(string shortId, KTPurchaseType type = KTPurchaseType.CONSUMABLE)
    {
        Iap.PurchaseIAPItem(IAPManager.PKG + shortId, type, "");
        Screens.Harness.RunFrames(6);
    }

    /// <summary>The text of the message popup, or null when it is not up.</summary>
    public string? Message => FullyUpgradePopUp.instance is { } p && p.GameObject.ActiveInHierarchy ? p.m_desc?.Text : null;

    public string Text(string id) => Globals.GetText(id, true);

    public int Tokens => Data.GetReviveCount();
    public int Coins => Data.GetTotalCoins();

    /// <summary>The price the store reports for a product, as its sheet shows it.</summary>
    public static string StorePrice(string productId)
    {
        SimulatedBilling.Product p = SimulatedBilling.Catalogue[productId];
        return p.Symbol + p.Price.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>How the store holds a product: "INAPP" or "SUBS"; null when it does not hold it.</summary>
    public string? StoreType(string productId) => (string?)SimulatedBilling.Owned().FirstOrDefault(o => (string?)o["productId"] == productId)?["storeType"];

    public int OwnedAtStore(string shortId) => SimulatedBilling.Owned().Count(o => (string?)o["productId"] == IAPManager.PKG + shortId);

    public void Dispose() => Screens.Dispose();
}
