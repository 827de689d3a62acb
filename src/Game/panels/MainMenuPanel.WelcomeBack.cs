using Brakkon.KTPlugins;

namespace Brakkon;

// The main menu's welcome-back check: once per process, shortly after the menu first starts.
public sealed partial class MainMenuPanel
{
    /// <summary>The promotional offer was shown from the menu in this process (a layout setting; nothing changes it).</summary>
    public bool isPromotionShown;
    [NonSerialized] public PopUpBase? promoOfferPopup;
    [NonSerialized] public WelcomeBackNewPopup? welcomeBackPopup;
    /// <summary>The hours away after which the welcome-back ladder greets a player the welcome-back offer does not.</summary>
    public const double LadderAwayHours = 8;

    /// <summary>
    /// The welcome-back popup when the player has been away long enough for a segment, else the
    /// promotional offer. Needs the network and the server time; the guard is set first, so a check
    /// that finds neither is not repeated in this process.
    /// </summary>
    public void WelcomeBackCheck()
    {
        isWelcomeBackCheck = true;
        if (!PanelKit.Online || !KTTimer.Instance.IsTimerReady) return;
        WelcomeBackNewManager m = WelcomeBackNewManager.Instance;
        m.WBValidOffer = m.GetValidOffer();
        TimeSpan away = m.TimeAway();
        // the time away is spent by this check: the next launch counts from now
        m.RecordReturn();
        bool tutorial = DataManager.instance?.getTutorialState() ?? true;
        if (!tutorial && m.WBValidOffer is not null)
            welcomeBackPopup = PopupManager.ActivatePopUp<WelcomeBackNewPopup>(Popup.NewWelcomeBack);
        else OpenPromotionalOfferIfAllowed();
        // neither opened, after a shorter absence: the day's welcome-back ladder, while it has a reward left to claim today
        if (!tutorial && welcomeBackPopup is null && promoOfferPopup is null && away >= TimeSpan.FromHours(LadderAwayHours) && WelcomeBackPanel.HasUnclaimedToday())
            GUIManager.instance?.showGUI(GUIState.WelcomeBack);
    }

    /// <summary>The promotional offer, when the tutorial is done, the menu has not shown one and the store has an offer.</summary>
    public static void OpenPromotionalOfferIfAllowed()
    {
        if (instance is not { } menu || (DataManager.instance?.getTutorialState() ?? true) || menu.isPromotionShown) return;
        if (!PromotionalPopupManager.Instance.CanShowOffer()) return;
        menu.promoOfferPopup = PopupManager.ActivatePopUp<PromotionalOfferPopup>(Popup.PromotionalOffer);
    }
}
