namespace Brakkon;

/// <summary>
/// The dispatcher's upgrade click types: the upgrade screen, the rows' buy buttons (Upgrade1 to
/// Upgrade5, on the upgrade screen and in the store) and the special power-up tabs' upgrade button.
/// </summary>
public static class UpgradeClickActions
{
    /// <summary>True when the type is an upgrade's (handled, with the button sound).</summary>
    public static bool TryHandle(ClickType type)
    {
        switch (type)
        {
            case ClickType.Upgrades:
                GUIManager.instance?.showGUI(GUIState.Upgrade);
                return true;
            case ClickType.Upgrade1: case ClickType.Upgrade2: case ClickType.Upgrade3: case ClickType.Upgrade4: case ClickType.Upgrade5:
                BuyRow(type - ClickType.Upgrade1);
                return true;
            case ClickType.UpgradeSpecialPowerUp:
                SpecialPowerUpPanel.instance?.UpgradeCurrentItem();
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The next level of a row for coins; short of coins, the not-enough popup with what is missing
    /// (the upgrade screen is where the store's Back then returns). Every shown row and balance follows.
    /// </summary>
    public static void BuyRow(int row)
    {
        PurchaseResult r = UpgradePurchase.Buy(row);
        GUIManager? gui = GUIManager.instance;
        switch (r.Outcome)
        {
            case PurchaseOutcome.Short:
                if (gui is not null && gui.upgradesPanel is { ActiveInHierarchy: true } upgrades) gui.CallBack_Object = upgrades;
                gui?.ShowInsufficientCurrencyPopup(InsufficientType.Coins, r.Shortfall, false);
                return;
            case PurchaseOutcome.Bought:
            case PurchaseOutcome.TopLevel:
                UpgradeRowSet.Purchased(row);
                gui?.RefreshStoreBrowse();
                return;
        }
    }
}
