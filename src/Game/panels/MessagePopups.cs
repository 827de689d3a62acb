using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The small popups of the menus that stand over a screen: each is an object shown and hidden
/// whole; while one is shown the popup queue counts as busy, and the back key does what the
/// popup's close (or continue) button does.
/// </summary>
public abstract class PanelPopup : Behaviour
{
    /// <summary>Other screens test this tag (the message popup's is "FullyUpgrade").</summary>
    public string callbackTag = "";
    public bool IsShown => GameObject.ActiveSelf;

    public void Open()
    {
        GameObject.SetActive(true);
        GameObject.Transform.SetAsLastSibling();
        PanelPopups.Opened(this);
    }

    public void Close()
    {
        if (!GameObject.ActiveSelf) return;
        GameObject.SetActive(false);
        PanelPopups.Closed(this);
    }

    /// <summary>The device back key.</summary>
    public virtual void OnClick() => Close();
}

/// <summary>The popups shown now, newest last; the popup queue's "a popup is open" follows it.</summary>
public static class PanelPopups
{
    private static readonly List<PanelPopup> Shown = new();

    public static PanelPopup? Top => Shown.Count > 0 ? Shown[^1] : null;
    public static int Count => Shown.Count;

    internal static void Opened(PanelPopup p)
    {
        Shown.Remove(p);
        Shown.Add(p);
        PopupManager.PopupActive = true;
    }

    internal static void Closed(PanelPopup p)
    {
        Shown.Remove(p);
        PopupManager.PopupActive = Shown.Count > 0;
    }

    /// <summary>No popup is open, or only the mission notification (which buttons may act under).</summary>
    public static bool OnlyNotificationOpen() => !PopupManager.PopupActive;

    /// <summary>Forgets every popup (a new scene).</summary>
    public static void Clear()
    {
        Shown.Clear();
        PopupManager.PopupActive = false;
    }
}

/// <summary>The general message popup: one description and an OK button.</summary>
public sealed class FullyUpgradePopUp : PanelPopup
{
    public static FullyUpgradePopUp? instance;
    public UILabel? m_desc;
    public PanelButton? Ok_btn;
    public string m_basetext = "";
    public bool popupIsOn;

    protected override void Awake() => instance = this;

    protected override void OnEnable() { popupIsOn = true; callbackTag = "FullyUpgrade"; }

    protected override void OnDisable() { popupIsOn = false; callbackTag = ""; }

    public void OkayBtn() => Close();

    /// <summary>Opens the popup with the localised text of a label id.</summary>
    public static void Show(string labelId)
    {
        if (instance is not { } p) { Debug.LogWarning("The message popup is missing; not shown: " + labelId); return; }
        p.Open();
        if (p.m_desc is not null) PanelKit.SetText(p.m_desc, labelId);
    }
}

/// <summary>The quit popup of the main menu: Yes quits the game, No closes the popup.</summary>
public sealed class QuitGamePopUp : PanelPopup
{
    public static QuitGamePopUp? instance;
    public PanelButton? Yes_btn, No_btn;
    /// <summary>A quit is under way; a second Yes does nothing.</summary>
    public static bool killInitiated;
    public static int quits;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        if (Yes_btn is not null) Yes_btn.clickType = PanelClicks.QuitGame;
        if (No_btn is not null) No_btn.clickType = PanelClicks.MainmenupopupNo;
    }

    public void NoBtn() => Close();

    /// <summary>The main menu's back key (its root's click): the quit popup unless another popup is open.</summary>
    public static void OpenFromMenu()
    {
        if (PopupManager.PopupActive) return;
        instance?.Open();
    }

    public static void Quit()
    {
        if (killInitiated) return;
        killInitiated = true;
        quits++;
        Application.Quit();
    }
}

/// <summary>The leave-the-run popup of the pause screen.</summary>
public sealed class MainMenuPopUp : PanelPopup
{
    public static MainMenuPopUp? instance;
    public PanelButton? Yes_btn, No_btn;
    public UILabel? Description;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        if (Yes_btn is not null) Yes_btn.clickType = PanelClicks.MainMenuRestart;
        if (No_btn is not null) No_btn.clickType = PanelClicks.MainmenupopupNo;
    }

    protected override void OnDisable()
    {
        if (Description is not null) PanelKit.SetText(Description, "Are you sure you want to quit");
    }

    public void SetProgressionLostText()
    {
        if (Description is not null) PanelKit.SetText(Description, "Quit_From_Pause");
    }
}

/// <summary>The rate-us popup after every third level.</summary>
public sealed class RateUsPanel : PanelPopup
{
    public static RateUsPanel? instance;
    public PanelButton? RateUs, NeveRateUs, Later;

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        if (RateUs is not null) RateUs.clickType = PanelClicks.RateUs;
        if (NeveRateUs is not null) NeveRateUs.clickType = PanelClicks.NeverRate;
        if (Later is not null) Later.clickType = PanelClicks.DisablePopup;
    }
}
