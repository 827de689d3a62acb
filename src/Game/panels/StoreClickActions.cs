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
                if (GUIManager.IsmysteryboxRewardPanelOpen) { sound = false; return true; }
                GUIClickEventReceiver.GotoSpecificPanel();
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
            default:
                return false;
        }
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
