/*
 * Drives the consent screen that stands between the age gate and the splash scene. Taps open and
 * close four document windows through one shared toggle, while the tick box decides whether
 * accepting has any effect. Accepting needs both the tick and an age from AgeGateManager; it then
 * starts the ad layer, reports analytics, stores the acceptance that QualityCheck reads on launch,
 * and loads the splash. The document text lookup is shared with the legal popup, and links go
 * through one opener that admits https addresses alone.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The licence agreement below the year-of-birth wheel: four documents that open in place, a tick box
/// and an accept button that can be pressed only while the tick shows.
/// </summary>
public sealed class LicenseAgreement : Behaviour
{
    public static readonly Color GreyOutline = new(0.338f, 0.338f, 0.338f, 1f);
    public static readonly Color GreenOutline = new(0.29f, 0.427f, 0.074f, 1f);
    public const string BackKeyToast = "Device Back Key will not work on this screen";

    /// <summary>The documents' label ids in the text table.</summary>
    public static readonly string[] DocumentLabels = { "Legal_Eula_Text", "Legal_Disclaimer_Text", "Legal_Terms_Text", "Legal_Privacy_Text" };

    public GameObject? AcceptBtn;
    public GameObject? TickMark;
    public GameObject? Eula;
    public GameObject? DisclaimerDescribe;
    public GameObject? TermsConditions;
    public GameObject? PpDescribe;
    public GameObject? LicenseAgreementPanel;
    public List<GameObject> UnderlineObjects = new();
    public GameObject? bg;
    public GameObject? bg_branding;

    /// <summary>Normalised vertical scroll of each document's text (1 = top), by stage.</summary>
    public readonly float[] ScrollPositions = { 1, 1, 1, 1 };

    /// <summary>
    /// Changed together with AcceptOutline in SetAccept, so the colour cannot disagree with what
    /// OnEulaAccept will allow.
    /// </summary>
    public bool AcceptInteractable { get; private set; }
    public Color AcceptOutline { get; private set; } = GreyOutline;
    private bool _started;

    /// <summary>
    /// Each enable clears the tick and the accept state, so consent has to be given again if the
    /// screen is shown anew. The block under _started runs on the first enable alone.
    /// </summary>
    protected override void OnEnable()
    {
        if (!_started)
        {
            _started = true;
            Debug.Log("##### IN LicenseAgreement START");
            DrovixBGImageManager.HideAndDestroyImage();
        }
        bool branded = KTPermissionPlugin.IsBrandingEnabled();
        bg_branding?.SetActive(branded);
        bg?.SetActive(!branded);
        TickMark?.SetActive(false);
        SetAccept(false);
        // Language 0 turns the underlines on; for other languages they keep whatever state the
        // scene gave them.
        if (PlayerPrefs.GetInt("language", 0) == 0)
            foreach (GameObject u in UnderlineObjects) u.SetActive(true);
    }

    /// <summary>A document's text; a missing one falls back to the English text, then to the address of its page.</summary>
    public static string DocumentText(A_LegalStage stage) => DocumentText(DocumentLabels[(int)stage], stage);

    /// <summary>
    /// Tries the current language, then English, then the page address, so a document window is not
    /// left blank. An English result equal to the id itself counts as missing, otherwise the player
    /// would read a raw key such as Legal_Eula_Text.
    /// </summary>
    internal static string DocumentText(string id, A_LegalStage stage)
    {
        string text = Globals.GetText(id, true);
        if (text.Length > 0) return text;
        string english = Globals.GetEnglishText(id);
        if (english != id && english.Length > 0) return english;
        Debug.LogWarning("Legal text \"" + id + "\" is missing; showing the link to its page");
        return LegalLinks.PageFor(stage);
    }

    private GameObject? Window(A_LegalStage stage) => stage switch
    {
        A_LegalStage.EULA => Eula,
        A_LegalStage.Disclaimer => DisclaimerDescribe,
        A_LegalStage.TermsConditions => TermsConditions,
        _ => PpDescribe,
    };

    /// <summary>
    /// Closing puts the stage's scroll value back to 1, so the next opening starts at the top. The
    /// analytics event goes out on opening only, and a window missing from the scene makes the call
    /// do nothing.
    /// </summary>
    private void Toggle(A_LegalStage stage)
    {
        GameObject? w = Window(stage);
        if (w == null) return;
        if (w.ActiveSelf)
        {
            w.SetActive(false);
            ScrollPositions[(int)stage] = 1f;
        }
        else
        {
            w.SetActive(true);
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_LegalStage(stage);
        }
    }

    public void TogglePpWindow() => Toggle(A_LegalStage.PrivacyPolicy);
    public void ToggleTCWindow() => Toggle(A_LegalStage.TermsConditions);
    public void ToggleEulaWindow() => Toggle(A_LegalStage.EULA);
    public void ToggleDisclaimerWindow() => Toggle(A_LegalStage.Disclaimer);

    public bool IsOpen(A_LegalStage stage) => Window(stage) is { ActiveSelf: true };

    public void OnCheckBoxTapped()
    {
        bool ticked = !(TickMark?.ActiveSelf ?? false);
        TickMark?.SetActive(ticked);
        SetAccept(ticked);
    }

    private void SetAccept(bool on)
    {
        AcceptInteractable = on;
        AcceptOutline = on ? GreenOutline : GreyOutline;
    }

    /// <summary>
    /// Order matters here: both checks come before anything is stored or sent, so a refused call
    /// leaves no trace of consent.
    /// </summary>
    public void OnEulaAccept()
    {
        // The button is not pressable before the tick; a stray call must not record consent.
        if (!AcceptInteractable) return;
        float age = AgeGateManager.Age;
        // A negative age means no year was chosen. QualityCheck applies the same test at launch
        // and would send the player back to this screen.
        if (age < 0)
        {
            Debug.LogWarning("Accept pressed before a year of birth was chosen; ignored");
            return;
        }
        KTAdMediationManager.Initialize((int)age);
        FirebaseAnalyticsManager analytics = FirebaseAnalyticsManager.SharedInstance;
        analytics.SendAnalyticEvent_User_Age(age, AgeGateManager.IsMinor);
        // The consent event is limited to players of legal age, but the acceptance below is stored
        // for younger ones too, so they also get past the gate next time.
        if (age >= AgeGateManager.LegalAge) analytics.SendAnalyticEvent_UserConsent_Accept();
        PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
        // Requested before the scene load so that the acceptance does not wait for a later save.
        PlayerPrefs.SaveThisFrame();
        SceneManager.LoadScene(GameScenes.Splash);
        LicenseAgreementPanel?.SetActive(false);
    }

    public void OnHyperlinBtnClick(string link) => LegalLinks.Open(link);

    public void LoadNextScene() => SceneManager.LoadScene(GameScenes.Splash);

    // Erasing the whole store from a scene button would wipe a player's progress; it exists only in
    // development builds.
    public void ClearPref()
    {
        if (!Debug.IsDebugBuild) return;
        PlayerPrefs.DeleteAll();
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        // One press closes one document, the first open one in BackOrder. With privacy and EULA
        // both open, the first press closes privacy, the second the EULA, and a third shows the
        // toast.
        foreach (A_LegalStage stage in BackOrder)
        {
            if (!IsOpen(stage)) continue;
            Toggle(stage);
            return;
        }
        Debug.Log(BackKeyToast);
        AndroidUtil.ShowToast(BackKeyToast, ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);
    }

    private static readonly A_LegalStage[] BackOrder = { A_LegalStage.PrivacyPolicy, A_LegalStage.Disclaimer, A_LegalStage.TermsConditions, A_LegalStage.EULA };
}

/// <summary>The publisher's legal pages. Addresses are settings; only https pages are opened.</summary>
public static class LegalLinks
{
    private const string DefaultSiteBase = "https://corvantagames.com/", DefaultPartnerPrivacyUrl = "https://wexo.example/privacy";

    static LegalLinks() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        SiteBase = DefaultSiteBase;
        PartnerPrivacyUrl = DefaultPartnerPrivacyUrl;
    }

    public static string SiteBase { get; set; } = DefaultSiteBase;
    public static string PartnerPrivacyUrl { get; set; } = DefaultPartnerPrivacyUrl;

    /// <summary>
    /// The page name is appended directly, so SiteBase must end with a slash. The disclaimer has no
    /// page of its own here and shares the terms page.
    /// </summary>
    public static string PageFor(A_LegalStage stage) => SiteBase + stage switch
    {
        A_LegalStage.EULA => "eula",
        A_LegalStage.PrivacyPolicy => "privacy-policy",
        _ => "terms-conditions",
    };

    public static void Open(string? link)
    {
        if (string.IsNullOrEmpty(link)) return;
        // Relative paths and plain http addresses both fail this test; an empty link has already
        // returned without a warning.
        if (!Uri.TryCreate(link, UriKind.Absolute, out Uri? uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Debug.LogWarning("Refused to open a link that is not an https page: " + link);
            return;
        }
        Application.OpenURL(uri.AbsoluteUri);
    }
}
