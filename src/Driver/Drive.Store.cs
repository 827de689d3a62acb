using Brakkon.Platform;

namespace Brakkon.Driver;

/// <summary>The store's buy buttons: the coin packs, the starter, runner and booster packs, the mystery box's Prizes, the special pack's Buy and View, and the ad removal.</summary>
public enum StorePack { Pouch, Pot, Barrel, Starter, Runner, Booster, Prizes, Special, SpecialView, RemoveAds }

/// <summary>The store's tabs.</summary>
public enum StoreTab { Packs, PowerUps, Free }

public static partial class Drive
{
    /// <summary>The store and the simulated billing.</summary>
    public static class Store
    {
        /// <summary>The store, as the main menu's Shop button opens it.</summary>
        public static void Open() => StoreClickActions.TryHandle(ClickType.Store, out bool _);

        /// <summary>What the simulated billing answers to the next purchases.</summary>
        public static void Billing(BillingOutcome outcome)
        {
            SimulatedBilling.Outcome = outcome;
            Debug.Log("store: the simulated billing now answers " + Word(outcome));
        }

        /// <summary>Presses that pack's buy button of the open store (a real-money purchase goes through the simulated billing).</summary>
        public static void Buy(StorePack pack)
        {
            StorePanel? p = StorePanel.instance;
            StoreEventListener? button = pack switch
            {
                StorePack.Pouch => p?.CurrencyPouch, StorePack.Pot => p?.CurrencyPot, StorePack.Barrel => p?.CurrencyBarrel,
                StorePack.Starter => p?.StarterPackBuy, StorePack.Runner => p?.RunnerPackBuy, StorePack.Prizes => p?.ViewMysteryBoxPrice,
                StorePack.Special => p?.specialPack?.buy, StorePack.SpecialView => p?.specialPack?.view, StorePack.RemoveAds => p?.AdRemoval, _ => p?.BoosterPackBuy,
            };
            if (button == null || !button.GameObject.ActiveInHierarchy) { Debug.LogWarning("store: the " + pack.ToString().ToLowerInvariant() + " button is not on screen"); return; }
            button.OnClick();
        }

        /// <summary>Answers the simulated store's sheet (in the window a purchase waits on it): Buy or Cancel.</summary>
        public static void Sheet(bool buy) => SimulatedBilling.AnswerSheet(buy);

        /// <summary>Presses a tab of the store.</summary>
        public static void Tab(StoreTab tab) => StoreClickActions.TryHandle(tab switch
        {
            StoreTab.Packs => ClickType.StoreNaans, StoreTab.PowerUps => ClickType.StorePowerUps, _ => ClickType.StoreUpgrades,
        }, out bool _);

        /// <summary>The outcome as the script writes it.</summary>
        public static string Word(BillingOutcome outcome) => outcome switch
        {
            BillingOutcome.Success => "success", BillingOutcome.Cancel => "cancel", BillingOutcome.Failure => "fail", BillingOutcome.AlreadyOwned => "owned", _ => outcome.ToString(),
        };
    }
}
