using Brakkon.Engine.UI;

namespace Brakkon;

// The small popups of the menus, queued by the popup manager from their templates
// ("Popups/PopUp-<Kind>"). Each sets its buttons' click types when shown; the dispatcher does the
// rest. OnClick is the device back key: it does what the popup's close (or continue) button does.

/// <summary>The general message popup: one description and an OK button.</summary>
public sealed class FullyUpgradePopUp : PopUpBase
{
    public static FullyUpgradePopUp? instance;
    public GUIClickEventReceiver? Ok_btn;
    public UILabel? m_desc;
    public string m_basetext = "";
    [NonSerialized] public bool popupIsOn;

    protected override void Awake() => instance = this;
    protected override void OnEnable() { callbackTag = "FullyUpgrade"; popupIsOn = true; }
    protected override void OnDisable() { callbackTag = null; popupIsOn = false; }
    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    /// <summary>The OK button: the message closes.</summary>
    public void OnOk() => ClosePopup(true);
    public void OkayBtn() => ClosePopup(true);
    public void OnClick() => ClosePopup(true);

    /// <summary>Opens the message popup with the localised text of a label id.</summary>
    public static void Show(string labelId)
    {
        GUIManager? gui = GUIManager.instance;
        if (gui is null) { Debug.LogWarning("No screens: the message '" + labelId + "' is not shown"); return; }
        gui.ShowFullyUpgradePopup(true);
        if (gui.fullyUpgradePopUp?.m_desc is { } desc) PanelKit.SetText(desc, labelId);
    }

    /// <summary>Opens the message popup with a text already put together from the text table.</summary>
    public static void ShowText(string text)
    {
        GUIManager? gui = GUIManager.instance;
        if (gui is null) { Debug.LogWarning("No screens: a message is not shown"); return; }
        gui.ShowFullyUpgradePopup(true);
        if (gui.fullyUpgradePopUp?.m_desc is { } desc) PanelKit.SetLocalised(desc, text);
    }
}

/// <summary>Quit the game? (the main menu's back key): Yes quits, No closes the popup.</summary>
public sealed class QuitGamePopUp : PopUpBase
{
    public static QuitGamePopUp? instance;
    public GUIClickEventReceiver? Yes_btn, No_btn;

    protected override void Awake()
    {
        instance = this;
        PlayCounters.Current.QuitPopupsShown++;   // made afresh for each opening
    }

    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    protected override void OnEnable()
    {
        if (Yes_btn != null) Yes_btn.clickType = ClickType.QuitGame;
        if (No_btn != null) No_btn.clickType = ClickType.MainmenupopupNo;
        Banner(true, "Banner_GameExit");
    }

    protected override void OnDisable() => Banner(false, "Banner_GameExit");

    /// <summary>No (and the back key): only this popup closes.</summary>
    public void NoBtn() => PopupManager.ClosePopup<QuitGamePopUp>();
    public void OnClick() => NoBtn();

    /// <summary>The placement of the bottom banner shown now (a popup's banner lives exactly while it is shown, with ads on).</summary>
    public static string? BannerAdPlacement;

    internal static void Banner(bool show, string placement)
    {
        UiAds.Banner(show, placement, UiAds.BANNER_BOTTOM);
        if (!UiAds.ShowAds()) return;
        if (show) BannerAdPlacement = placement;
        else if (BannerAdPlacement == placement) BannerAdPlacement = null;
    }
}

/// <summary>Leave the run? (the pause screen's home): its text says the run's progress is lost.</summary>
public sealed class MainMenuPopUp : PopUpBase
{
    public static MainMenuPopUp? instance;
    public GUIClickEventReceiver? Yes_btn, No_btn;
    public UILabel? Description;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    protected override void OnEnable()
    {
        if (Yes_btn != null) Yes_btn.clickType = ClickType.MainMenuRestart;
        if (No_btn != null) No_btn.clickType = ClickType.MainmenupopupNo;
        QuitGamePopUp.Banner(true, "Banner_RaceLeave");
    }

    protected override void OnDisable()
    {
        // the next opening starts from the plain question
        if (Description != null) PanelKit.SetText(Description, "Are you sure you want to quit");
        QuitGamePopUp.Banner(false, "Banner_RaceLeave");
    }

    public void SetProgressionLostText()
    {
        if (Description != null) PanelKit.SetText(Description, "Quit_From_Pause");
    }

    public void OnClick() => PopupManager.ClosePopup<MainMenuPopUp>();
}

/// <summary>The rate-us popup after every third level; rating or declining is asked only once.</summary>
public sealed class RateUsPanel : PopUpBase
{
    public static RateUsPanel? instance;
    public GUIClickEventReceiver? RateUs, NeveRateUs, Later;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    protected override void OnEnable()
    {
        if (RateUs != null) RateUs.clickType = ClickType.RateUs;
        if (NeveRateUs != null) NeveRateUs.clickType = ClickType.NeverRate;
        if (Later != null) Later.clickType = ClickType.DisablePopup;
    }

    /// <summary>Later (and the back key): the popup closes; it asks again at the next third level.</summary>
    public void OnLater() => PopupManager.ClosePopup<RateUsPanel>();
    public void OnClick() => OnLater();
}

/// <summary>The popup that announces a level-up due while paused; Continue leads to the level-up screen.</summary>
public sealed class LevelUpPopup : PopUpBase
{
    public static LevelUpPopup? instance;
    public UILabel? CurrentLevel, ScoreMultiplier, RewardAmount;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    protected override void OnEnable()
    {
        int level = DataManager.instance?.GetProgressionLevel() ?? 0;
        if (CurrentLevel != null) CurrentLevel.Text = PanelKit.Num(level + 2);
        if (ScoreMultiplier != null) ScoreMultiplier.Text = "X" + PanelKit.Num(Math.Clamp(level + 2, 0, 30));
        if (RewardAmount != null) RewardAmount.Text = PanelKit.Num(LevelUpManager.instance?.GetBonusCoinsForCurrentLevel() ?? 0);
    }

    /// <summary>Continue (and the back key): the popup closes, the pause panel goes, the level-up screen comes.</summary>
    public void OnClickContinue()
    {
        ClosePopup(true);
        GUIManager? gui = GUIManager.instance;
        if (gui is null) return;
        if (gui.pausePanel != null) gui.pausePanel.SetActive(false);
        gui.showGUI(GUIState.LevelUp);
    }

    public void OnClick() => OnClickContinue();
}

/// <summary>A popup button bound with the layout to a method of its popup (by name).</summary>
public sealed class PopupAction : Behaviour
{
    public string method = "";

    public void OnClick()
    {
        if (!GameObject.ActiveInHierarchy || method.Length == 0 || !OneTapAFrame.Acts()) return;
        PopUpBase? popup = GameObject.GetComponentInParent<PopUpBase>();
        if (popup is null) return;
        AudioManager.instance?.playSoundEffect(SoundEffects.ButtonPress);
        popup.GameObject.SendMessage(method, null, SendMessageOptions.DontRequireReceiver);
    }
}
