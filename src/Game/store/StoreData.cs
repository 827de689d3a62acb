using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The store's pack cards as data: the price-record key of each card and what its quantity labels
/// show. The grants of the real-money packs read their amounts from the same record the card shows.
/// </summary>
public static class StoreCards
{
    public const int Count = 13;

    /// <summary>The price-record key of each card (card 11 has none).</summary>
    public static readonly string?[] Keys =
    {
        "STARTER_PACK", "REMOVE_ADS", "CHEST_OF_TOKENS", "HEAP_OF_TOKENS", "BUNCH_OF_TOKENS", "FREE_TOKENS",
        "CHEST_OF_COINS", "PILE_OF_COINS", "STACK_OF_COINS", "FB_REWARD", "RUNNER_PACK", null, "BOOSTER_PACK",
    };

    /// <summary>What the card's label j shows from its record (decimal), or null when the card writes none there.</summary>
    public static string? Expected(int card, int label, PricingItem r)
    {
        string N(int v) => v.ToString(CultureInfo.InvariantCulture);
        switch (card)
        {
            case 0 or 9 or 10: return label switch { 0 => N(r.Price2), 1 => N(r.Price1), 2 => N(r.Price3), _ => null };
            case 2 or 3 or 4: return N(r.Price1);
            case 6 or 7 or 8: return label switch { 0 => N(r.Price2), 1 => N(r.Price1), _ => null };
            case 12:
                string[] parts = (r.param2 ?? "").Split(',');
                return parts.Length >= 4 && label is >= 0 and < 4 ? parts[label] : null;
            default: return null;
        }
    }

    /// <summary>
    /// The amount a card grants, from its price record: a label is only what the screen shows, and
    /// a pack bought while the store is not laid (or a label that is not a number) must still pay in full.
    /// </summary>
    public static int Amount(int card, int label)
    {
        string? key = card >= 0 && card < Count ? Keys[card] : null;
        if (key == null) return 0;
        string? fromRecord = Expected(card, label, GameManager.GetPricingToolItem(key));
        return fromRecord != null && int.TryParse(fromRecord, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : 0;
    }
}

/// <summary>One power-up row of the store: its labels and the count badge.</summary>
[Serializable]
public sealed class PowerUpDisplay
{
    public UILabel? Title, Price, Status, YouHave;
    public GameObject? StatusBg;
}

/// <summary>One real-money row's labels.</summary>
[Serializable]
public sealed class IAPDisplay
{
    public UILabel? Title, Description, Price;
}

/// <summary>
/// The store screen's data component: the coin balance label and the four power-up rows (0 head
/// start, 1 mega head start, 2 score booster, 3 hover board), refreshed whenever the store shows
/// and, while it is up, whenever a row's stock changes.
/// </summary>
public sealed class StoreData : Behaviour
{
    static StoreData() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    public static StoreData? instance;

    public UILabel? currentCoins;
    public PowerUpDisplay[] powerUpDisplay = new PowerUpDisplay[4];
    public IAPDisplay[] iapDisplay = Array.Empty<IAPDisplay>();
    public CustomizationData?[] customizationData = new CustomizationData?[24];
    public GameObject? clothesScrollView;
    public UILabel? clothesPriceLabel;
    public int productIndexForIAP;
    public bool bZainPopUpShowing;
    public bool isProductListReceived;

    [Serializable]
    public sealed class CustomizationData
    {
        public int price;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable() => UpdateDate();

    // What the rows show; a stock paid while the store stays up (the Facebook reward's head starts)
    // is written into its row in the next frame, and only a changed row is written.
    private readonly int[] _shownStock = { int.MinValue, int.MinValue, int.MinValue, int.MinValue };

    protected override void Update()
    {
        DataManager? data = DataManager.instance;
        if (data == null) return;
        FollowRow(0, data.GetHeadStartCount());
        FollowRow(1, data.GetMegaHeadStartCount());
        FollowRow(2, data.GetScoreBoosterCount());
        FollowRow(3, data.GetHoverBoardCount());
    }

    private void FollowRow(int row, int count)
    {
        if (_shownStock[row] != count) ShowRow(row, count);
    }

    /// <summary>The coin balance from its store, the rows' prices and stocks.</summary>
    public void UpdateDate()
    {
        DataManager? data = DataManager.instance;
        data?.ReAssignTotalCoins();
        SpecialPowerUpSaveData d = SpecialPowerUpManager.specialPowerUpData.data;
        int[] prices = { d.headStartPrice, d.megaHeadStartPrice, d.scoreBoosterPrice, d.hoverBoardPrice };
        for (int i = 0; i < 4 && i < powerUpDisplay.Length; i++)
            if (powerUpDisplay[i]?.Price is { } p) p.Text = prices[i].ToString(CultureInfo.InvariantCulture);
        ShowStocks();
    }

    /// <summary>Each row's owned count, the badge only above 0.</summary>
    public void ShowStocks()
    {
        DataManager? data = DataManager.instance;
        if (data == null) return;
        int[] stock = { data.GetHeadStartCount(), data.GetMegaHeadStartCount(), data.GetScoreBoosterCount(), data.GetHoverBoardCount() };
        for (int i = 0; i < 4; i++) ShowRow(i, stock[i]);
    }

    /// <summary>Row 2 only (the score boosters).</summary>
    public void UpdateScoreBooster()
    {
        if (DataManager.instance is { } data) ShowRow(2, data.GetScoreBoosterCount());
    }

    public void ShowRow(int row, int count)
    {
        if (row < 0 || row >= powerUpDisplay.Length || powerUpDisplay[row] is not { } r) return;
        if (row < _shownStock.Length) _shownStock[row] = count;
        if (r.Status != null) r.Status.Text = count.ToString(CultureInfo.InvariantCulture);
        if (r.YouHave != null) PanelKit.SetWithFigures(r.YouHave, "Store_YouHave", ": " + count.ToString(CultureInfo.InvariantCulture));
        r.StatusBg?.SetActive(count > 0);
    }

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void ResetScrollView() { }
    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void SetClothesScrollView() { }
}
