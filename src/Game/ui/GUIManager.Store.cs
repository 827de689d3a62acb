using Brakkon.Engine.UI;

namespace Brakkon;

// The store's entry from other screens, its sections, and its browse view: one power-up or
// character at a time with its title, description, price and a 3D preview, arrows to step through
// them and a buy button that pays with coins.
public sealed partial class GUIManager
{
    /// <summary>The power-up types the browse view steps through (0 to 16).</summary>
    public const int StorePowerUpCount = 17;
    /// <summary>The layer the browse view's preview lives on, left out of the street camera.</summary>
    public const int StorePreviewLayer = 26;

    // ----- the store's sections -----
    public GameObject? storePowerUpsPanel, storeUpgradesPanel, storeFreeCoinsPanel, facebookLikeUsButton;

    // ----- the browse view -----
    public GameObject? storeBrowsePanel;
    public UILabel? storeTitle, storeDescription, storeCoins, storePowerUpSelectionButton;
    public GameObject? storeBuyButton;
    public Transform? storePowerUpPreviewTransform, storeCharacterPreviewTransform;
    /// <summary>Power-ups are browsed (else characters).</summary>
    public bool storeSelectingPowerUp = true;
    /// <summary>The power-up type or character index on show; kept between visits.</summary>
    [NonSerialized] public int storeItemIndex;
    [NonSerialized] public GameObject? storeItemPreview;

    // ================= entries =================

    /// <summary>The store over the screen that asked for it, on its coins (the calling screen is recorded by the caller).</summary>
    public void ShowStoreNaans()
    {
        activateObject(CustomizationPopupGO, false);
        SwitchOff(CharacterSelectionPanel);
        SwitchOff(missionCompletedPanel);
        activateObject(BuyMoreCoinsPopup, false);
        activateObject(BuyMoreCurrencyPopUp, false);
        if (storePanel != null && !storePanel.ActiveSelf) activateObject(storePanel, true);
        if (PlayerPrefs.GetInt("IsFacebookLiked", 0) == 1) ShowFacebookLiked();
        if (StoreData.instance?.currentCoins is { } coins) coins.Text = PanelKit.Num(DataManager.instance?.GetTotalCoins() ?? 0);
        if (StorePanel.instance is { } store)
        {
            store.EnableDisableFacebookObjects(true);
            store.UpdateFbButton();
        }
    }

    /// <summary>The store with only its packs and the mystery box: the power-ups, upgrades and free stuff are hidden.</summary>
    public void ShowStoreSecretBox()
    {
        activateObject(storePowerUpsPanel, false);
        activateObject(storeUpgradesPanel, false);
        activateObject(storeFreeCoinsPanel, false);
    }

    /// <summary>The store on its coins, from a revive.</summary>
    public void ShowStoreNaans_Revive()
    {
        activateObject(storePanel, true);
        if (StorePanel.instance is { } store) store._estore = StorePanel.eStore.COINS;
    }

    // ================= the browse view =================

    /// <summary>Opens the browse view over the store at the item last on show.</summary>
    public void ShowStoreBrowse()
    {
        if (storeBrowsePanel == null) return;
        activateObject(storeBrowsePanel, true);
        refreshStoreGUI();
        refreshStoreItem();
    }

    /// <summary>Back from the browse view to the store's list.</summary>
    public void HideStoreBrowse()
    {
        removeStoreItemPreview();
        activateObject(storeBrowsePanel, false);
    }

    /// <summary>Between power-ups and characters.</summary>
    public void ToggleStoreBrowseKind()
    {
        storeSelectingPowerUp = !storeSelectingPowerUp;
        storeItemIndex = storeSelectingPowerUp ? 0 : (int)(CharacterManager.instance?.CurrentSelChar ?? CharacterType.POLICE);
        refreshStoreGUI();
        refreshStoreItem();
    }

    /// <summary>The browse view's texts again, when it is on show (a purchase elsewhere changed the price, a balance changed).</summary>
    public void RefreshStoreBrowse()
    {
        if (storeBrowsePanel != null && storeBrowsePanel.ActiveInHierarchy) refreshStoreGUI();
    }

    /// <summary>The upgrade row behind a power-up type, or -1 for one whose level no coins raise.</summary>
    public static int UpgradeRowOf(PowerUpTypes type) => type switch
    {
        PowerUpTypes.CoinMagnet => UpgradeData.Magnet,
        PowerUpTypes.DoubleCoin => UpgradeData.CoinDoubler,
        PowerUpTypes.Invincibility => UpgradeData.Shield,
        PowerUpTypes.SpeedIncrease => UpgradeData.SpeedBoost,
        PowerUpTypes.JetPack => UpgradeData.JetPack,
        _ => -1,
    };

    /// <summary>
    /// The coins the item on show costs: its next level or its unlock; -1 when there is nothing left
    /// to buy (fully upgraded, owned); null when coins do not buy it.
    /// </summary>
    public int? StoreItemCost()
    {
        if (!storeSelectingPowerUp) return CharacterPurchase.CoinPrice((CharacterType)storeItemIndex);
        if (UpgradeData.instance.At(UpgradeRowOf((PowerUpTypes)storeItemIndex)) is not { } item) return null;
        item.getUpgradelevel();
        return item.TryGetNextPrice(out int price) ? price : null;
    }

    /// <summary>The title, description, price line, buy button and switch label of the item on show.</summary>
    public void refreshStoreGUI()
    {
        (string title, string description) = StoreItemTexts();
        if (storeTitle != null) PanelKit.SetText(storeTitle, title);
        if (storeDescription != null) PanelKit.SetText(storeDescription, description);
        int? cost = StoreItemCost();
        if (storeBuyButton != null) storeBuyButton.SetActive(cost is >= 0);
        if (storePowerUpSelectionButton != null) PanelKit.SetText(storePowerUpSelectionButton, storeSelectingPowerUp ? "Menu_Characters" : "Store_Tab_PowerUps");
        if (storeCoins == null) return;
        string what = cost switch
        {
            null => PanelKit.Raw("Browse_NotSold"),
            -1 => PanelKit.Raw(storeSelectingPowerUp ? "FULLY UPGRADED" : "Browse_Purchased"),
            _ => PanelKit.Raw("Browse_Cost").Replace("{0}", PanelKit.Num(cost.Value)),
        };
        PanelKit.SetLocalised(storeCoins, PanelKit.Raw("Browse_Available").Replace("{0}", what).Replace("{1}", PanelKit.Num(DataManager.instance?.GetTotalCoins() ?? 0)));
    }

    private (string Title, string Description) StoreItemTexts()
    {
        if (!storeSelectingPowerUp)
        {
            string n = PanelKit.Num(storeItemIndex + 1);
            return ("Character_" + n, "Character_" + n + "_desc");
        }
        return StorePowerUpTexts((PowerUpTypes)storeItemIndex);
    }

    /// <summary>The title and description ids of a power-up type.</summary>
    public static (string Title, string Description) StorePowerUpTexts(PowerUpTypes type) => type switch
    {
        PowerUpTypes.DoubleCoin => ("Power_up_2", "Reward_desc_doublecoin"),
        PowerUpTypes.CoinMagnet => ("Power_up_1", "Reward_desc_coinmagnet"),
        PowerUpTypes.Invincibility => ("Power_up_3", "Reward_desc_bodyarmor"),
        PowerUpTypes.SpeedIncrease => ("Power_up_4", "Reward_desc_powerboots"),
        PowerUpTypes.HeadStart => ("Booster_2", "Reward_desc_headstart"),
        PowerUpTypes.MegaHeadStart => ("Booster_3", "Reward_desc_megaheadstart"),
        PowerUpTypes.Revive => ("Preview_Revive", "Preview_desc_Revive"),
        PowerUpTypes.MegaCoin => ("Preview_MegaCoin", "Preview_desc_MegaCoin"),
        PowerUpTypes.MysteryBox => ("Mystery_Box_Title", "Preview_desc_MysteryBox"),
        PowerUpTypes.ScoreBooster => ("Booster_4", "Reward_desc_scorebooster"),
        PowerUpTypes.MileStone => ("Preview_MileStone", "Preview_desc_MileStone"),
        PowerUpTypes.JetPack => ("Power_up_5", "Reward_desc_jetpack"),
        PowerUpTypes.HoverBoard => ("Store_HoverBoard", "Preview_desc_HoverBoard"),
        PowerUpTypes.Matki => ("Preview_Matki", "Preview_desc_Matki"),
        PowerUpTypes.Modak => ("Preview_Modak", "Preview_desc_Modak"),
        PowerUpTypes.Cap => ("Preview_Cap", "Preview_desc_Cap"),
        _ => ("Preview_Sleigh", "Preview_desc_Sleigh"),
    };

    /// <summary>The next or the previous item, wrapping round; a character stepped to is selected when it is unlocked.</summary>
    public void rotateStoreItem(bool next)
    {
        int i = storeItemIndex + (next ? 1 : -1);
        if (storeSelectingPowerUp)
        {
            storeItemIndex = i % StorePowerUpCount;
            if (storeItemIndex < 0) storeItemIndex = StorePowerUpCount - 1;
        }
        else
        {
            int n = DataManager.instance?.getCharacterCount() ?? 0;
            // no characters: nothing to step to (and no division by none)
            if (n <= 0) { Debug.LogWarning("Store: there are no characters to browse"); return; }
            storeItemIndex = i % n;
            if (storeItemIndex < 0) storeItemIndex = n - 1;
            SelectBrowsedCharacter();
        }
        refreshStoreGUI();
        refreshStoreItem();
    }

    private void SelectBrowsedCharacter()
    {
        var type = (CharacterType)storeItemIndex;
        if (CharacterManager.instance is { } cm && cm.IsCharacterUnlocked(type)) cm.CurrentSelChar = type;
    }

    /// <summary>The 3D preview of the item on show, at its place in the view, still (its behaviours off), on the preview's layer.</summary>
    public void refreshStoreItem()
    {
        removeStoreItemPreview();
        Transform? place = storeSelectingPowerUp ? storePowerUpPreviewTransform : storeCharacterPreviewTransform;
        if (place == null) return;
        // on the place itself: its position, turn and (for a character) size, turning with the view's stage
        var preview = new GameObject("StoreItemPreview");
        preview.Transform.SetParent(place, false);
        if (storeSelectingPowerUp) PowerUpLooks.Preview(preview, (PowerUpTypes)storeItemIndex);
        else
        {
            var type = (CharacterType)Math.Clamp(storeItemIndex, 0, (int)CharacterType.MAX - 1);
            HeroRig.BuildFigure(preview, HeroRig.LookOf(type, CharacterManager.instance?.GetCurrentCostume(type) ?? 0));
        }
        preview.Layer = StorePreviewLayer;
        changeLayers(preview, StorePreviewLayer);
        foreach (Behaviour b in preview.GetComponentsInChildren<Behaviour>(true))
            b.Enabled = false;
        storeItemPreview = preview;
    }

    /// <summary>Buys the item on show with coins (short: the not-enough popup), then refreshes the texts.</summary>
    public void purchaseStoreItem()
    {
        if (storeSelectingPowerUp)
        {
            int row = UpgradeRowOf((PowerUpTypes)storeItemIndex);
            if (row >= 0) UpgradeClickActions.BuyRow(row);
        }
        else
        {
            var type = (CharacterType)storeItemIndex;
            PurchaseResult r = CharacterPurchase.BuyWithCoins(type);
            if (r.Outcome == PurchaseOutcome.Short) ShowInsufficientCurrencyPopup(InsufficientType.Coins, r.Shortfall, false);
            else if (r.Outcome == PurchaseOutcome.Bought) SelectBrowsedCharacter();
        }
        refreshStoreGUI();
    }

    /// <summary>The preview goes (leaving the store or the view).</summary>
    public void removeStoreItemPreview()
    {
        if (storeItemPreview != null && storeItemPreview.IsAlive) Destroy(storeItemPreview);
        storeItemPreview = null;
    }

    /// <summary>Every descendant of the object, at any depth, to the layer (the object itself is left).</summary>
    public static void changeLayers(GameObject go, int layer)
    {
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            GameObject c = t.GetChild(i).GameObject;
            c.Layer = layer;
            changeLayers(c, layer);
        }
    }

    /// <summary>Switches a widget's object on or off.</summary>
    public static void activateWidget(UIWidget? widget, bool activate)
    {
        if (widget != null) widget.GameObject.SetActive(activate);
    }

    /// <summary>The like button once the page was liked: greyed, its caption gone.</summary>
    public void ShowFacebookLiked()
    {
        if (facebookLikeUsButton == null) return;
        if (facebookLikeUsButton.GetComponent<UISprite>() is { } sprite) sprite.SpriteName = "button_facebook_disable";
        if (facebookLikeUsButton.Transform.ChildCount > 0) facebookLikeUsButton.Transform.GetChild(0).GameObject.SetActive(false);
    }
}
