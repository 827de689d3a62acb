using System.Globalization;
using Brakkon.Driver;
using Brakkon.Engine;
using Brakkon.Platform;

namespace Brakkon.Runner;

/// <summary>
/// "store open": the store, as the main menu's Shop button opens it; "store billing success|cancel|fail|owned":
/// what the simulated billing answers to the next purchases; "store buy pouch|pot|barrel|starter|runner|booster":
/// presses that pack's buy button (a real-money purchase through the simulated billing; "prizes" the mystery box's Prizes;
/// "special" the special pack's Buy, "special-view" its View, which opens the pack popup; "remove-ads" the ad removal's button, which opens the subscription popup);
/// "store tab packs|powerups|free": presses a tab; "store sheet buy|cancel": answers the simulated store's
/// sheet (in the window a purchase waits on it); "store language N": the text language first.
/// </summary>
internal static class StoreActions
{
    public static void Register() => InputScript.RegisterAction("store", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && w[0] == "open") return _ => Drive.Store.Open();
        if (w.Length == 2 && w[0] == "billing")
        {
            BillingOutcome? outcome = w[1] switch
            {
                "success" => BillingOutcome.Success, "cancel" => BillingOutcome.Cancel, "fail" => BillingOutcome.Failure, "owned" => BillingOutcome.AlreadyOwned, _ => null,
            };
            if (outcome is { } o) return _ => Drive.Store.Billing(o);
        }
        if (w.Length == 2 && w[0] == "buy")
        {
            StorePack? pack = w[1] switch
            {
                "pouch" => StorePack.Pouch, "pot" => StorePack.Pot, "barrel" => StorePack.Barrel, "starter" => StorePack.Starter,
                "runner" => StorePack.Runner, "booster" => StorePack.Booster, "prizes" => StorePack.Prizes,
                "special" => StorePack.Special, "special-view" => StorePack.SpecialView, "remove-ads" => StorePack.RemoveAds, _ => null,
            };
            if (pack is { } p) return _ => Drive.Store.Buy(p);
        }
        if (w.Length == 2 && w[0] == "sheet" && w[1] is "buy" or "cancel")
        {
            bool buy = w[1] == "buy";
            return _ => Drive.Store.Sheet(buy);
        }
        if (w.Length == 2 && w[0] == "tab")
        {
            StoreTab? tab = w[1] switch { "packs" => StoreTab.Packs, "powerups" => StoreTab.PowerUps, "free" => StoreTab.Free, _ => null };
            if (tab is { } t) return _ => Drive.Store.Tab(t);
        }
        if (w.Length == 2 && w[0] == "language" && int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int lang) && lang <= 8)
            return _ => Drive.Language(lang);
        error = "store takes \"open\", \"billing success|cancel|fail|owned\", \"buy pouch|pot|barrel|starter|runner|booster|prizes|special|special-view|remove-ads\", \"tab packs|powerups|free\", \"sheet buy|cancel\" or \"language N\"";
        return null;
    }
}
