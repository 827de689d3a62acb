namespace Brakkon;

/// <summary>The dispatcher's store click types: opening the store, its tabs and the way back.</summary>
public static class StoreClickActions
{
    /// <summary>True when the type is the store's (handled, with the button sound).</summary>
    public static bool TryHandle(ClickType type, out bool sound)
    {
        sound = true;
        GUIManager? gui = GUIManager.instance;
        StorePanel? store = StorePanel.instance;
        switch (type)
        {
            case ClickType.Store:
                FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Shop);
                Open(gui, store, StorePanel.eStore.NONE, from: null);
                KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "Shop");
                return true;
            case ClickType.StoreFromEndGameScreen:
                GUIManager.bStoreFromEndGameScreen = false;
                Open(gui, store, StorePanel.eStore.BOOSTER_UPGRADE, from: gui?.endGamePanel);
                return true;
            case ClickType.PopUpToStoreNaans:
            case ClickType.StoreFromCurrencyTab:
                Open(gui, store, StorePanel.eStore.COINS, from: gui?.CallBack_Object);
                return true;
            case ClickType.BackFromStore:
                sound = Back(gui);
                return true;
            case ClickType.Character:
                BuyOrChooseCharacter(gui);
                return true;
            case ClickType.StoreNaans:
                Tab(store, StorePanel.eStore.COINS, "Store", always: true);
                return true;
            case ClickType.StoreUpgrades:
                Tab(store, StorePanel.eStore.UPGRADE, "Upgrade", always: false);
                return true;
            case ClickType.StorePowerUps:
                Tab(store, StorePanel.eStore.ONE_TIME_USE, "Single_Use", always: false);
                return true;
            case ClickType.MainMenuFromStore:
                LeaveBrowse(gui);
                GameManager.instance?.backToMainMenu(false);
                AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);
                return true;
            case ClickType.EndGameFromStore:
                LeaveBrowse(gui);
                gui?.showGUI(GUIState.EndGame);
                return true;
            case ClickType.RealMoneyPurchase:
                MoreCoins(gui, store);
                return true;
            case ClickType.StoreSecrectBox:
                gui?.ShowStoreSecretBox();
                return true;
            case ClickType.TapjoyOffersFromMainMenu:
                OffersFromMenu(gui);
                return true;
            case ClickType.TapjoyOffers:
                // the offer wall's own button: there is no offer wall
                return true;
            case ClickType.StoreClothes:
                Debug.LogError("Error : Removed StoreClothes code");
                return true;
            default:
                return false;
        }
    }

    // Leaving the store from its browse view: the hero of a character chosen there is put back in the street.
    private static void LeaveBrowse(GUIManager? gui)
    {
        GameManager.instance?.showStore(false);
        if (gui == null) return;
        gui.HideStoreBrowse();
        gui.ToggleStorePanel(false);
    }

    /// <summary>More coins from a screen: the store on its coin packs, and back to that screen (the upgrades, the missions, else the menu) after it.</summary>
    private static void MoreCoins(GUIManager? gui, StorePanel? store)
    {
        if (gui == null) return;
        if (gui.upgradesPanel is { ActiveInHierarchy: true } upgrades) gui.CallBack_Object = upgrades;
        else if (gui.missionsPanel is { ActiveInHierarchy: true } missions) gui.CallBack_Object = missions;
        else gui.CallBack_Object = gui.mainMenuPanel;
        gui.ShowStoreNaans();
        if (store != null) store._estore = StorePanel.eStore.COINS;
    }

    // the menu's offers button: the store online, the error popup offline
    private static void OffersFromMenu(GUIManager? gui)
    {
        if (gui == null) return;
        if (!PanelKit.Online) { gui.ShowErrorPopUp("No_Network_Connection"); return; }
        GUIManager.bStoreFromEndGameScreen = false;
        gui.showGUI(GUIState.Store);
        gui.CallBack_Object = gui.mainMenuPanel;
    }

    // false: the tap ended early, without the button sound
    private static bool Back(GUIManager? gui)
    {
        // the box prizes' popup is on top while its flag stands (the flag falls when the popup is gone)
        if (GUIManager.IsmysteryboxRewardPanelOpen) return false;
        // a prizes popup gone by another way than its close button leaves no raised dimmer behind
        UIManager.SetBlackTiltDepth(0);
        if (PopupManager.PopupActive && PopupManager.ActivePopupTag != "MissionNotification") return true;
        // the setting mutes the back sound only; the interstitial does not depend on it
        if (DataManager.instance?.getSFXState() ?? true) AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);
        if (BackInterstitial(UiAds.ShowAds(), gui?.CallBack_Object is { } from && from == gui.endGamePanel, UiAds.IsInterstitialAvailable) is { } placement)
        {
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Interstitial", placement);
            UiAds.ShowInterstitialAd(placement);
        }
        GUIClickEventReceiver.GotoSpecificPanel();
        return true;
    }

    /// <summary>
    /// The one interstitial a Back from the store asks for: the menu's when the store was not opened
    /// from the results and one is ready, else the store's own home one when ready; none without ads.
    /// </summary>
    public static string? BackInterstitial(bool adsOn, bool fromResults, Func<string, bool> available)
    {
        if (!adsOn) return null;
        if (!fromResults && available(UiAds.MAIN_MENU)) return UiAds.MAIN_MENU;
        return available(KTAdSupportManager.SHOP_HOME) ? KTAdSupportManager.SHOP_HOME : null;
    }

    /// <summary>The store's character button: the highlighted character chosen when owned, else bought with coins.</summary>
    private static void BuyOrChooseCharacter(GUIManager? gui)
    {
        DataManager? data = DataManager.instance;
        if (data is null) return;
        int character = data.highLightedCharacter;
        int cost = data.getCharacterCost(character);
        if (cost == -1) { data.setSelectedCharacter(character); return; }
        int coins = data.GetTotalCoins();
        if (!data.TrySpendCoins(cost, "MePanel")) { gui?.ShowInsufficientCurrencyPopup(InsufficientType.Coins, cost - coins, false); return; }
        data.purchaseCharacter(character);
        // counted as spent in the shop, as every other coin purchase of the store is
        data.SpentCoinOnShopping(cost);
        if (StoreData.instance?.currentCoins is { } label) PanelKit.SetNumber(label, data.GetTotalCoins());
    }

    private static void Open(GUIManager? gui, StorePanel? store, StorePanel.eStore tab, GameObject? from)
    {
        if (gui == null || store == null) return;
        gui.CallBack_Object = from;
        store.m_estore = tab;
        store.UpdatePrice();
        gui.showGUI(GUIState.Store);
    }

    private static void Tab(StorePanel? store, StorePanel.eStore tab, string sub, bool always)
    {
        if (store == null || (!always && store.m_estore == tab)) return;
        store._estore = tab;
        store.UpdateScrollPosition(tab);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Shop", sub);
    }

    /// <summary>The screen manager's showing of the store: the tab kept from before, the coin packs when none.</summary>
    public static void Shown(StorePanel? store)
    {
        if (store == null) return;
        store._estore = store.m_estore == StorePanel.eStore.NONE ? StorePanel.eStore.COINS : store.m_estore;
    }
}
