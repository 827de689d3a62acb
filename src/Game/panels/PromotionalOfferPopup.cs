using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The promotional pack popup: the packs that qualify now, one after another (the close shows the
/// next one, then puts the popup away), each with its title, contents, discount, struck price,
/// time left and its price (the store's for a store pack, coins or tokens otherwise) on Buy.
/// </summary>
public sealed class PromotionalOfferPopup : PopUpBase
{
    public UILabel? labelTitle, labelTimer, labelIapPrice, labelCurrency, labelDiscount, labelSlashPrice;
    public UITexture? bgTexture;
    public GameObject? tableCurrency, Buy_btn;
    public UISprite? iconCurrency;

    // the pack's contents, laid once in code over the template's gift picture
    [NonSerialized] private GameObject? _contents, _gift, _strike;
    [NonSerialized] private UILabel? _characterName;
    [NonSerialized] private readonly List<(UISprite icon, UILabel amount)> _slots = new();
    [NonSerialized] private PromotionalOffer? _shown;

    private static PromotionalPopupManager M => PromotionalPopupManager.Instance;

    /// <summary>The index of the pack on screen in the manager's list.</summary>
    public int currentOfferIndex { get => M.currentOfferIndex; set => M.currentOfferIndex = value; }

    protected override void OnEnable()
    {
        LayContents();
        GUIManager? gui = GUIManager.instance;
        // from the store every qualifying pack shows; from the menu the list its check built (rebuilt when empty)
        if (gui is { isPromotionalFromStore: true })
        {
            gui.isPromotionalFromStore = false;
            M.CanShowOfferInStore();
        }
        else if (M.finalOfferList.Count == 0) M.CanShowOffer();
        currentOfferIndex = 0;
        if (M.finalOfferList.Count > 0)
        {
            GUIManager.IsPromoPopupOpen = true;
            ShowOffer(M.finalOfferList[0]);
        }
        else
        {
            Debug.Log("PromotionalOfferPopup: no offer to show; only the close is offered");
            _shown = null;
            Buy_btn?.SetActive(false);
            tableCurrency?.SetActive(false);
            _contents?.SetActive(false);
        }
    }

    protected override void OnDisable() => GUIManager.IsPromoPopupOpen = false;

    /// <summary>Fills the popup with a pack and reports it displayed.</summary>
    public void ShowOffer(PromotionalOffer offer)
    {
        UpdateData(offer);
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_PromotionalPopup_Displayed(M.PopupId(currentOfferIndex), M.LaunchInPeriod);
    }

    /// <summary>The pack's texts, contents, time left and price.</summary>
    public void UpdateData(PromotionalOffer offer)
    {
        _shown = offer;
        if (offer.imageName.Length > 0 && bgTexture != null)
        {
            // a missing picture leaves the background as it was
            if (Resources.Load<Texture2D>(offer.imageName) is { } picture) bgTexture.MainTexture = picture;
        }
        if (labelTitle != null)
        {
            // the title is a text-table id when the table has it (read in the player's language), else the file's own words;
            // without one the template's title stands
            string id = offer.title.Length == 0 ? "Promo_Title" : Globals.GetEnglishText(offer.title) != offer.title ? offer.title : "";
            Fix3dTextCS? fixer = labelTitle.GameObject.GetComponent<Fix3dTextCS>();
            if (fixer != null) fixer.LabelID = id;
            if (id.Length > 0) fixer?.TextFixer(id);
            else labelTitle.Text = offer.title;
        }
        if (labelSlashPrice != null) labelSlashPrice.Text = offer.slashPrice;
        _strike?.SetActive(offer.slashPrice.Length > 0);
        if (labelDiscount != null) labelDiscount.Text = offer.discount;
        SetSpecialPackTimer();
        FillContents(offer);
        Buy_btn?.SetActive(true);
        if (offer.purchaseType == UnlockingMethod.IAP)
        {
            tableCurrency?.SetActive(false);
            if (labelIapPrice != null)
            {
                labelIapPrice.GameObject.SetActive(true);
                labelIapPrice.Text = IAPManager.Instance.GetIAPPrice(offer.productId);
            }
        }
        else
        {
            tableCurrency?.SetActive(true);
            if (labelCurrency != null) labelCurrency.Text = PanelKit.Num(offer.purchaseCost);
            if (iconCurrency != null) iconCurrency.SpriteName = offer.purchaseType == UnlockingMethod.GrindCurrency ? "coin_s" : "shop_revive";
            labelIapPrice?.GameObject.SetActive(false);
        }
    }

    /// <summary>The time the pack on screen has left (empty for a pack without a limit).</summary>
    public void SetSpecialPackTimer()
    {
        if (labelTimer == null) return;
        labelTimer.Text = _shown is { duration: > 0 } o ? Utility.FormattedTime(M.SecondsLeft(o)) : "";
    }

    // the time left counts down while the popup is up
    protected override void Update() => SetSpecialPackTimer();

    /// <summary>Buy: a store pack goes to the store's sheet and the popup closes; a coin or token pack is paid and granted, or the shortfall popup opens above this one.</summary>
    public void OnButton_Buy()
    {
        OfferBuyResult result = M.BuyCurrentOffer();
        if (result == OfferBuyResult.Short) return;
        HideScreen();
    }

    /// <summary>Close: the next pack, or the popup goes; either way the pack that was on screen is reported closed.</summary>
    public void OnButton_Close()
    {
        int onScreen = currentOfferIndex;
        if (onScreen + 1 < M.finalOfferList.Count)
        {
            currentOfferIndex = onScreen + 1;
            ShowOffer(M.finalOfferList[currentOfferIndex]);
        }
        else HideScreen();
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_PromotionalPopup_Closed(M.PopupId(onScreen));
    }

    /// <summary>Puts the popup away (not while the insufficient-currency popup answers on top); on the menu the free-skin offer follows.</summary>
    public void HideScreen()
    {
        if (PopupManager.ActivePopupTag == "InsufficientPopup") return;
        M.popUpStatus = true;
        PopupManager.ClosePopup<PromotionalOfferPopup>();
        GUIManager.IsPromoPopupOpen = false;
        if (GUIManager.instance is { guiState: GUIState.MainMenu })
        {
            GameManager.instance?.ShowFreeSkinViaAdPopUpOnce();
            M.popUpStatus = false;
        }
    }

    public void OnClick() => OnButton_Close();

    // ================= the contents row =================

    private const int Slots = 5;

    private void LayContents()
    {
        if (_contents != null) return;
        _gift = Transform.Find("Gift")?.GameObject;
        _contents = PanelKit.Child(GameObject, "Contents", 0, 112);
        PanelKit.Sprite(_contents, "panel_dark", 540, 140, 2, new Color(0.1f, 0.14f, 0.3f, 0.9f));
        _characterName = PanelKit.Label(_contents, "Character", 0, 46, 480, 40, 30, 11, PanelKit.Gold);
        for (int i = 0; i < Slots; i++)
        {
            GameObject slot = PanelKit.Child(_contents, "Slot" + PanelKit.Num(i), 0, 0);
            UISprite icon = PanelKit.Icon(slot, "Icon", "coin", 0, 14, 56, 11);
            UILabel amount = PanelKit.Label(slot, "Amount", 0, -34, 100, 32, 26, 12, Color.White);
            _slots.Add((icon, amount));
        }
        if (labelSlashPrice != null)
        {
            _strike = PanelKit.Child(labelSlashPrice.GameObject, "Strike");
            PanelKit.Sprite(_strike, "white", 150, 4, 11, new Color(1f, 0.3f, 0.25f, 0.9f), sliced: false);
        }
    }

    private void FillContents(PromotionalOffer o)
    {
        if (_contents == null) return;
        (string sprite, int qty)[] all =
        {
            ("token", o.premiumCurrencyQty), ("coin", o.grindCurrencyQty), ("head_start", o.headstartQty),
            ("mega_head_start", o.megaHeadstartQty), ("score_booster", o.scoreBooster), ("magnet", o.magnetQty),
            ("shield", o.shieldQty), ("speed_boost", o.speedQty), ("coin_doubler", o.doubleCoinQty),
        };
        var given = all.Where(c => c.qty > 0).Take(Slots).ToList();
        bool character = o.rewardCharacter != CharacterType.NONE;
        // the row reads from the language's side: once the popup is mirrored its places are laid mirrored
        float side = GameObject.GetComponent<PanelMirror>() is { Mirrored: true } ? -1f : 1f;
        for (int i = 0; i < _slots.Count; i++)
        {
            bool on = i < given.Count;
            _slots[i].icon.Transform.Parent!.GameObject.SetActive(on);
            if (!on) continue;
            _slots[i].icon.Transform.Parent!.LocalPosition = new Vector3(side * (i - (given.Count - 1) / 2f) * 104f, character ? -20f : 0f, 0f);
            _slots[i].icon.SpriteName = given[i].sprite;
            _slots[i].amount.Text = "x" + PanelKit.Num(given[i].qty);
        }
        if (_characterName != null)
        {
            if (character) PanelKit.SetText(_characterName, StorePanel.CharacterNameId(o.rewardCharacter));
            else _characterName.Text = "";
        }
        _contents.SetActive(given.Count > 0 || character);
        _gift?.SetActive(given.Count == 0 && !character);
    }
}
