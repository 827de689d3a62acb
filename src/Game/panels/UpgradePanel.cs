using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The upgrade screen (state <see cref="GUIState.Upgrade"/>): the five power-up rows with their steps,
/// seconds and next price, the coin balance with a way to the store's coins, and Back. The rows'
/// buy buttons carry the click types Upgrade1 to Upgrade5.
/// </summary>
public sealed class UpgradePanel : ShownPanel
{
    public static UpgradePanel? instance;

    static UpgradePanel() => ProcessState.Register(static () => instance = null);

    [NonSerialized] public UpgradeRowSet? rows;
    [NonSerialized] public UILabel? CurrentCoins;
    [NonSerialized] public PanelButton? backButton, moreCoinsButton;
    private BalanceWalk? _walk;
    private BalanceWalk Balances => _walk ??= new BalanceWalk(this) { coins = CurrentCoins };

    protected override string ScreenName => "The upgrade screen";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        rows?.Forget();
    }

    protected override void OnDisable() => Balances.Forget();

    protected override void Shown()
    {
        AboutUs.PointBack(backButton);
        Balances.Snap();
        rows?.DrawAll();
    }

    /// <summary>The coin label walks to the balance (after a purchase, after the store).</summary>
    public void CoinUpdate() => Balances.CoinUpdate();

    public static UpgradePanel Build(GameObject holder)
    {
        var root = PanelKit.Child(holder, "UpgradesPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 10;
        PanelKit.Veil(root, 0, new Color(0.06f, 0.08f, 0.2f, 0.98f));
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 420), "glow", 820, 620, 1, new Color(0.3f, 0.75f, 1f, 0.25f), sliced: false);
        UpgradePanel p = root.AddComponent<UpgradePanel>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.BackFromUpgrades;   // the back key
        root.AddComponent<PanelMirror>();

        var top = PanelKit.Child(root, "TopAnchor", 0, 588);
        p.CurrentCoins = PanelKit.Chip(top, "Coins", 40, 0, "coin", 10);
        // more coins: the store's coin packs, back here afterwards
        p.moreCoinsButton = PanelKit.Button(top, "MoreCoins", 172, 0, 56, 56, 12, "green", "", "", ClickType.RealMoneyPurchase);
        UILabel plus = PanelKit.Label(p.moreCoinsButton.GameObject, "Plus", 0, 2, 48, 48, 40, 13, Color.White);
        plus.Text = "+";
        plus.FontName = "Default";
        p.backButton = PanelKit.Button(root, "Backbutton", -260, 588, 120, 72, 12, "red", "arrow_left", "", ClickType.BackFromUpgrades);

        PanelKit.CardPanel(root, "Card", 0, 0, 700, 1020, 4, "Upgrade_Title", out _);
        p.rows = new UpgradeRowSet(p);
        p.rows.Lay(root, 388, 192, 6, new Color(0.16f, 0.21f, 0.4f, 0.97f), rowHeight: 172);
        return p;
    }
}
