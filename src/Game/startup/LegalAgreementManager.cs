using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The main scene's legal row (on the about screen): the terms, privacy and licence buttons, each
/// opening the legal text popup on its document. The acceptance itself was given at the launch
/// gate; <see cref="OnAccept_Click"/> stays for a scene that carries an accept button.
/// </summary>
public sealed class LegalAgreementManager : Behaviour
{
    public static LegalAgreementManager? instance;

    public GUIClickEventReceiver? accept_btn, terms_btn, privacy_btn, eula_btn;
    public string Hd_LicenseAggrement = "EULA_Full", Hd_PrivacyPolicy = "Privacy_Policy", Hd_TermsAndServices = "Terms_Condition";

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable()
    {
        if (terms_btn != null) terms_btn.clickType = ClickType.OnClick_TermsAndConditions;
        if (privacy_btn != null) privacy_btn.clickType = ClickType.OnClick_Privacy;
        if (eula_btn != null) eula_btn.clickType = ClickType.OnClick_Eula;
    }

    /// <summary>Accept: remembered (nothing reads it back), the panel goes and the menu's opening pan starts.</summary>
    public void OnAccept_Click()
    {
        PlayerPrefs.SetInt("EULA", 1);
        GameObject.SetActive(false);
        GUIManager.instance?.Camera_Pan();
    }

    public void OnTermsAndConditions_Click() => Open(Hd_TermsAndServices);
    public void OnPrivacy_Click() => Open(Hd_PrivacyPolicy);
    public void OnEula_Click() => Open(Hd_LicenseAggrement);

    /// <summary>OK (and the back key) of the legal text popup.</summary>
    public void OnPopUp_Ok() => PopUp_Eula.instance?.PopUp_OkBtn();

    /// <summary>The legal text popup on one document; one that is open goes first, so there is never more than one.</summary>
    private static void Open(string header)
    {
        PopupManager.ClosePopup<PopUp_Eula>();
        PopUp_Eula? popup = PopupManager.ActivatePopUp<PopUp_Eula>(Popup.Eula);
        popup?.PopUp_Call(header, "");
    }

    /// <summary>The about screen's row of the three legal buttons, with its manager.</summary>
    public static LegalAgreementManager BuildRow(GameObject parent, float x, float y)
    {
        var row = PanelKit.Child(parent, "LegalAgreement", x, y);
        LegalAgreementManager m = row.AddComponent<LegalAgreementManager>();
        m.terms_btn = Receiver(PanelKit.Button(row, "terms_btn", -200, 0, 186, 64, 8, "blue", "", "Legal_Btn_Terms", ClickType.OnClick_TermsAndConditions, 24));
        m.privacy_btn = Receiver(PanelKit.Button(row, "privacy_btn", 0, 0, 186, 64, 8, "blue", "", "Legal_Btn_Privacy", ClickType.OnClick_Privacy, 24));
        m.eula_btn = Receiver(PanelKit.Button(row, "eula_btn", 200, 0, 186, 64, 8, "blue", "", "Legal_Btn_Eula", ClickType.OnClick_Eula, 24));
        instance = m;
        return m;
    }

    private static GUIClickEventReceiver? Receiver(PanelButton b) => b.GameObject.GetComponent<GUIClickEventReceiver>();
}

/// <summary>
/// The legal text popup: a header and the document the header names (licence agreement, privacy
/// policy, else the terms) in a scrolling window, and OK. Hidden, it hides all three documents.
/// </summary>
public sealed class PopUp_Eula : PopUpBase
{
    public static PopUp_Eula? instance;
    public UILabel? Header;
    public GUIClickEventReceiver? Ok_btn;
    public GameObject? documents;
    [NonSerialized] public GameObject? eulaHolder, privacyHolder, termsHolder;
    [NonSerialized] public readonly List<UIScrollView> Eula_scroller = new();

    // the scrolling window inside the popup's frame (centre y, height)
    private const float WindowY = 0f, WindowH = 640f, WindowW = 560f;

    protected override void Awake()
    {
        instance = this;
        if (documents == null) return;
        eulaHolder = Document("eulaHolder", "Legal_Eula_Text", A_LegalStage.EULA);
        privacyHolder = Document("privacyHolder", "Legal_Privacy_Text", A_LegalStage.PrivacyPolicy);
        termsHolder = Document("termsHolder", "Legal_Terms_Text", A_LegalStage.TermsConditions);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; base.OnDestroy(); }

    protected override void OnEnable()
    {
        if (Ok_btn != null) Ok_btn.clickType = ClickType.OnClick_EulaOkBtn;
    }

    protected override void OnDisable()
    {
        eulaHolder?.SetActive(false);
        privacyHolder?.SetActive(false);
        termsHolder?.SetActive(false);
    }

    private GameObject Document(string name, string textId, A_LegalStage stage)
    {
        var view = PanelKit.Child(documents!, name);
        PanelKit.Sprite(PanelKit.Child(documents!, name + "Back"), "panel_dark", (int)WindowW + 20, (int)WindowH + 20, 2, new Color(0.13f, 0.18f, 0.36f, 1f));
        UIScrollView scroll = PanelKit.ScrollWindow(view, 101, new Vector4(0f, WindowY, WindowW, WindowH), new Vector2(0f, 24f), UIScrollMovement.Vertical);
        UILabel text = PanelKit.PlainLabel(view, "Text", 0, WindowY + WindowH / 2f - 16f, (int)WindowW - 30, 200, 26, 6, PanelKit.Cream, UITextAlignment.Left);
        text.Pivot = UIPivot.Top;
        text.Overflow = UIOverflow.ResizeHeight;
        text.SpacingY = 6;
        text.Text = LicenseAgreement.DocumentText(textId, stage);
        UIHitArea hit = text.GameObject.AddComponent<UIHitArea>();
        hit.FitWidget = true;
        text.GameObject.AddComponent<UIDragScrollView>().ScrollView = scroll;
        Eula_scroller.Add(scroll);
        view.SetActive(false);
        return view;
    }

    /// <summary>Shows the document of the header id, scrolled to its start, under the header's text.</summary>
    public void PopUp_Call(string header, string info)
    {
        foreach (UIScrollView s in Eula_scroller) s.ResetPosition();
        if (Header != null) PanelKit.SetText(Header, header);
        LegalAgreementManager? m = LegalAgreementManager.instance;
        string eulaId = m?.Hd_LicenseAggrement ?? "EULA_Full", privacyId = m?.Hd_PrivacyPolicy ?? "Privacy_Policy";
        eulaHolder?.SetActive(header == eulaId);
        privacyHolder?.SetActive(header == privacyId);
        termsHolder?.SetActive(header != eulaId && header != privacyId);
    }

    /// <summary>OK: the popup goes through the queue.</summary>
    public void PopUp_OkBtn() => PopupManager.ClosePopup<PopUp_Eula>();
    // hidden behind the queue's back it would go on blocking every screen as the "shown" popup
    public void OnButton_Ok() => PopUp_OkBtn();
    public void OnButton_EULA() => LegalLinks.Open(LegalLinks.PageFor(A_LegalStage.EULA));
    public void OnButton_Privacy() => LegalLinks.Open(LegalLinks.PageFor(A_LegalStage.PrivacyPolicy));
    public void OnButton_Terms() => LegalLinks.Open(LegalLinks.PageFor(A_LegalStage.TermsConditions));
    public void OpenWexoUrl() => LegalLinks.Open(LegalLinks.PartnerPrivacyUrl);
}

/// <summary>The dispatcher's legal click types (151 to 157).</summary>
public static class LegalClickActions
{
    public static void Run(ClickType type)
    {
        LegalAgreementManager? m = LegalAgreementManager.instance;
        // the tap's own sound first for the accept, the documents and OK
        if (type is >= ClickType.OnClick_Accept and <= ClickType.OnClick_EulaOkBtn && (DataManager.instance?.getSFXState() ?? true))
            AudioManager.instance?.playSoundEffect(SoundEffects.ButtonPress);
        switch (type)
        {
            case ClickType.OnClick_Accept: m?.OnAccept_Click(); break;
            case ClickType.OnClick_TermsAndConditions: Document(m, "T&C", static x => x.OnTermsAndConditions_Click()); break;
            case ClickType.OnClick_Privacy: Document(m, "Privacy_Policy", static x => x.OnPrivacy_Click()); break;
            case ClickType.OnClick_Eula: Document(m, "EULA", static x => x.OnEula_Click()); break;
            case ClickType.OnClick_EulaOkBtn:
            case ClickType.OnClick_AgreementBack:
                // the popup closes even when no legal row is on screen
                if (m is not null) m.OnPopUp_Ok(); else PopUp_Eula.instance?.PopUp_OkBtn();
                break;
            case ClickType.OnClick_EulaMenuBack:
                AndroidUtil.ShowToast("Back Key functionality disabled", ToastDuration.LENGTH_LONG, ToastPosition.CENTER_BOTTOM);
                break;
        }
    }

    private static void Document(LegalAgreementManager? m, string subEvent, Action<LegalAgreementManager> open)
    {
        if (m is null) { Debug.LogWarning("Legal: no legal row in the scene for " + subEvent); return; }
        open(m);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Legal_Agreement", subEvent);
    }
}
