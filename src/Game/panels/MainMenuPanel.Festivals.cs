namespace Brakkon;

// The festival in force offers its own screen from the menu: the Holi sale while its pack is not
// bought, the Diwali gift while it is not claimed. Once per process, after the first-run tutorial,
// once the price list is in and no popup is up (the launch's welcome-back or pack offer goes first).
public sealed partial class MainMenuPanel
{
    public const string DiwaliClaimedKey = "DiwaliRewardClaimed";

    /// <summary>The festival's screen was offered in this process.</summary>
    public static bool festivalOfferShown;

    [NonSerialized] private Coroutine? _festivalOffer;

    /// <summary>Which festival screen the menu would offer now, or none.</summary>
    public static GUIState? FestivalOffer()
    {
        if (festivalOfferShown || (DataManager.instance?.getTutorialState() ?? true) || GameManager.instance is not { } gm) return null;
        return gm.activeFestival switch
        {
            Festival.Holi when !(DataManager.instance?.HoliSalePurchased ?? true) => GUIState.MainMenu,
            Festival.Diwali when PlayerPrefs.GetInt(DiwaliClaimedKey, 0) != 1 => GUIState.DiwaliRewardPanel,
            _ => null,
        };
    }

    private void FestivalOnShown()
    {
        if (_festivalOffer is not null || FestivalOffer() is not { } screen) return;
        _festivalOffer = StartCoroutine(screen == GUIState.DiwaliRewardPanel ? DisplayDiwaliGift() : DisplayHoliSalePack());
    }

    // the menu is busy while a popup is up or another screen covers it
    private static bool MenuBusy => PopupManager.Instance?.Shown is not null || GUIManager.IsPromoPopupOpen || GUIManager.instance is not { guiState: GUIState.MainMenu };

    /// <summary>Opens the Holi sale once the price list is loaded and the menu is free, when its record is on sale.</summary>
    public System.Collections.IEnumerator DisplayHoliSalePack()
    {
        while (!PriceListLoaded || MenuBusy) yield return null;
        _festivalOffer = null;
        if (FestivalOffer() is null) yield break;
        festivalOfferShown = true;
        if (GameManager.GetPricingToolItem("HOLI_SALE").IsOnSale) GUIManager.instance?.ShowHoliSalePopup();
        yield return null;
    }

    /// <summary>Opens the Diwali gift screen once the menu is free.</summary>
    public System.Collections.IEnumerator DisplayDiwaliGift()
    {
        while (MenuBusy) yield return null;
        _festivalOffer = null;
        if (FestivalOffer() is null || GUIManager.instance is not { } gui) yield break;
        festivalOfferShown = true;
        gui.showGUI(GUIState.DiwaliRewardPanel);
        yield return null;
    }
}
