using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>A failed Facebook login (queued, "Popups/PopUp-ErrorPopup"): Yes tries the login screen again, No closes.</summary>
public sealed class ErrorPopUp : PopUpBase
{
    public static ErrorPopUp? instance;
    public GUIClickEventReceiver? Yes_btn, No_btn;
    public UILabel? m_Description;

    /// <summary>The popup's message ("Facebook login failed"), in the player's language.</summary>
    public const string DescriptionId = "FB_Login_Failed_Body";

    /// <summary>The message this popup says (its opener's: offline, that there is no network).</summary>
    [NonSerialized] public string descriptionId = DescriptionId;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    protected override void OnEnable()
    {
        if (Yes_btn != null) Yes_btn.clickType = ClickType.ShowLeaderboard;
        if (No_btn != null) No_btn.clickType = ClickType.DisablePopup;
        if (m_Description != null) PanelKit.SetText(m_Description, descriptionId);
    }

    /// <summary>The message to say, now or when the queue shows the popup.</summary>
    public void Describe(string id)
    {
        descriptionId = id;
        if (m_Description != null && IsActiveAndEnabled) PanelKit.SetText(m_Description, id);
    }

    /// <summary>The back key: what No does.</summary>
    public void OnClick() => PopupManager.ClosePopup<ErrorPopUp>();
}

/// <summary>
/// A share that did not go through, shown as an object over the screens (the screen manager's
/// share popup): Yes shares again, No closes.
/// </summary>
public sealed class ErrorPopUpShare : PopUpBase
{
    public PanelButton? Yes_btn, No_btn;

    protected override void OnEnable() => ErrorPopups.SetButtons(Yes_btn, No_btn, ClickType.facebook, Close);

    public void Close() => GUIManager.instance?.ShareErrorPopUp(false);
    public void OnClick() => Close();
}

/// <summary>A badge share that did not go through (the screen manager's badge-share popup): Yes shares again, No closes.</summary>
public sealed class ErrorBadgeSharePopUp : Behaviour
{
    public PanelButton? Yes_btn, No_btn;

    protected override void OnEnable() => ErrorPopups.SetButtons(Yes_btn, No_btn, ClickType.badgeShare, Close);

    public void Close() => GUIManager.instance?.BadgeShareErrorPopUp(false);
    public void OnClick() => Close();
}

/// <summary>The share popups' layout and the dispatcher's actions for the error popups' buttons.</summary>
public static class ErrorPopups
{
    internal static void SetButtons(PanelButton? yes, PanelButton? no, ClickType yesType, Action close)
    {
        if (yes != null) yes.clickType = yesType;
        if (no != null) { no.clickType = ClickType.DisablePopup; no.handler = close; }
    }

    /// <summary>Yes on the share popup: it closes; offline the no-network message, else the share.</summary>
    public static void Share()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui?.SharePopUp is { ActiveSelf: true }) gui.ShareErrorPopUp(false);
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        GameManager.instance?.ShareLinkWithLogin();
    }

    /// <summary>Yes on the badge-share popup: it closes; offline the no-network message, else the badge share.</summary>
    public static void BadgeShare()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui?.BadgeSharePopUp is { ActiveSelf: true }) gui.BadgeShareErrorPopUp(false);
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        SocialClickActions.BadgeShare();
    }

    /// <summary>Yes on the failed-login popup: it closes and the Facebook login screen is asked for.</summary>
    public static void FacebookLogin()
    {
        PopupManager.ClosePopup<ErrorPopUp>();
        GUIManager.instance?.showFacebookLoginScreen();
    }

    /// <summary>The share popup (hidden), laid as the queued popups are: a blocker, the window, title, message, Yes and No.</summary>
    public static ErrorPopUpShare BuildShare(GameObject parent)
    {
        GameObject root = Window(parent, "SharePopUp", "Share_Error_Body", ClickType.facebook, out PanelButton yes, out PanelButton no);
        ErrorPopUpShare p = root.AddComponent<ErrorPopUpShare>();
        p.Yes_btn = yes;
        p.No_btn = no;
        return p;
    }

    public static ErrorBadgeSharePopUp BuildBadgeShare(GameObject parent)
    {
        GameObject root = Window(parent, "BadgeSharePopUp", "BadgeShare_Error_Body", ClickType.badgeShare, out PanelButton yes, out PanelButton no);
        ErrorBadgeSharePopUp p = root.AddComponent<ErrorBadgeSharePopUp>();
        p.Yes_btn = yes;
        p.No_btn = no;
        return p;
    }

    private static readonly Color WindowText = new(0.12f, 0.16f, 0.3f, 1f);

    private static GameObject Window(GameObject parent, string name, string bodyId, ClickType yesType, out PanelButton yes, out PanelButton no)
    {
        var root = PanelKit.Child(parent, name);
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 100;
        // the back key: what No does
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.DisablePopup;
        root.AddComponent<PanelMirror>();
        PanelKit.Veil(root, 0, new Color(0f, 0f, 0f, 0.6f));
        PanelKit.Sprite(PanelKit.Child(root, "Window"), "panel", 600, 480, 1, Color.White);
        UILabel title = PanelKit.Label(root, "Title", 0, 160, 540, 80, 44, 10, PanelKit.Gold, "UI_Error_Title");
        title.Effect = UILabelEffect.Outline;
        title.EffectColor = new Color(0.05f, 0.07f, 0.15f, 1f);
        UILabel body = PanelKit.Label(root, "Body", 0, 30, 520, 140, 32, 10, WindowText, bodyId);
        body.Effect = UILabelEffect.None;
        yes = PanelKit.Button(root, "Yes", -130, -140, 220, 100, 5, "green", "", "UI_Yes", yesType);
        no = PanelKit.Button(root, "No", 130, -140, 220, 100, 5, "red", "", "UI_No", ClickType.DisablePopup);
        return root;
    }
}
