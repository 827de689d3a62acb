using System.Globalization;
using Brakkon.Engine;
using Brakkon.Platform;

namespace Brakkon.Runner;

/// <summary>
/// "store open": the store, as the main menu's Shop button opens it; "store billing success|cancel|fail|owned":
/// what the simulated billing answers to the next purchases; "store buy pouch|pot|barrel|starter|runner|booster":
/// presses that pack's buy button (a real-money purchase through the simulated billing; "prizes" the mystery box's Prizes);
/// "store tab packs|powerups|free": presses a tab; "store sheet buy|cancel": answers the simulated store's
/// sheet (in the window a purchase waits on it); "store language N": the text language first.
/// </summary>
internal static class StoreActions
{
    public static void Register() => InputScript.RegisterAction("store", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "open") return _ => StoreClickActions.TryHandle(ClickType.Store, out bool _);
        if (w.Length == 2 && w[0] == "billing")
        {
            BillingOutcome? outcome = w[1] switch
            {
                "success" => BillingOutcome.Success, "cancel" => BillingOutcome.Cancel, "fail" => BillingOutcome.Failure, "owned" => BillingOutcome.AlreadyOwned, _ => null,
            };
            if (outcome != null) return _ => { SimulatedBilling.Outcome = outcome.Value; Debug.Log("store: the simulated billing now answers " + w[1]); };
        }
        if (w.Length == 2 && w[0] == "buy" && w[1] is "pouch" or "pot" or "barrel" or "starter" or "runner" or "booster" or "prizes")
            return _ => Buy(w[1]);
        if (w.Length == 2 && w[0] == "sheet" && w[1] is "buy" or "cancel")
            return _ => SimulatedBilling.AnswerSheet(w[1] == "buy");
        if (w.Length == 2 && w[0] == "tab")
        {
            ClickType? tab = w[1] switch { "packs" => ClickType.StoreNaans, "powerups" => ClickType.StorePowerUps, "free" => ClickType.StoreUpgrades, _ => null };
            if (tab != null) return _ => StoreClickActions.TryHandle(tab.Value, out bool _);
        }
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => PlayerPrefs.SetInt(Globals.LanguageKey, lang);
        error = "store takes \"open\", \"billing success|cancel|fail|owned\", \"buy pouch|pot|barrel|starter|runner|booster|prizes\", \"tab packs|powerups|free\", \"sheet buy|cancel\" or \"language N\"";
        return null;
    }

    private static void Buy(string pack)
    {
        StorePanel? p = StorePanel.instance;
        StoreEventListener? button = pack switch
        {
            "pouch" => p?.CurrencyPouch, "pot" => p?.CurrencyPot, "barrel" => p?.CurrencyBarrel,
            "starter" => p?.StarterPackBuy, "runner" => p?.RunnerPackBuy, "prizes" => p?.ViewMysteryBoxPrice, _ => p?.BoosterPackBuy,
        };
        if (button == null || !button.GameObject.ActiveInHierarchy) { Debug.LogWarning("store: the " + pack + " button is not on screen"); return; }
        button.OnClick();
    }
}
