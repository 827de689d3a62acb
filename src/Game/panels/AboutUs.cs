using Brakkon.Engine.UI;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The about screen, in the settings screen's place: the game's version, two paragraphs about the
/// game, the device id (masked) and the privacy-policy link; its tabs lead to the settings and
/// back here, Credits to the credits screen, Back to the pause screen during a run, else the menu.
/// </summary>
public sealed class AboutUs : ShownPanel
{
    public static AboutUs? instance;

    public PanelButton? Backbutton, Privacy_HyperLink, Settings_btn, About_btn, Credits_btn;
    public UILabel? versionInfoLabel, AboutLabel1, AboutLabel2, AboutLabel3;
    [NonSerialized] public GUIClickEventReceiver? backKey;

    /// <summary>How many characters of the device id stay readable at its end.</summary>
    public const int DeviceIdShownTail = 4;

    protected override string ScreenName => "The about screen";

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Shown()
    {
        if (versionInfoLabel != null) { versionInfoLabel.FontName = "Default"; versionInfoLabel.Text = "v " + Application.Version; }
        if (AboutLabel1 != null) PanelKit.SetText(AboutLabel1, "About_Para_1");
        if (AboutLabel2 != null) PanelKit.SetText(AboutLabel2, "About_Para_2");
        // the caption in the player's language; the id's letters as they are (in Hindi in the plain font, which draws both)
        if (AboutLabel3 != null) PanelKit.SetWithFigures(AboutLabel3, DeviceIdCaption, "\n" + MaskDeviceId(DeviceInfoManager.GetDeviceUniqueIdentifier()));
        if (Settings_btn != null)
        {
            Settings_btn.clickType = ClickType.ToggleAboutUsToSettings;
            Settings_btn.SetAvailable(GUIManager.instance?.settingsPanel != null);
        }
        if (About_btn != null) About_btn.clickType = ClickType.About;
        if (Backbutton != null) Backbutton.clickType = ClickType.BackFromAbout;
        if (Credits_btn != null) Credits_btn.clickType = ClickType.Credits;
        if (backKey != null) backKey.clickType = ClickType.BackFromAbout;
        PointBack(Backbutton);
    }

    /// <summary>The caption over the device id ("DEVICE ID").</summary>
    public const string DeviceIdCaption = "About_DeviceId";

    /// <summary>
    /// The id under the caption. The id is the device's lasting identifier and this screen ends up
    /// in shared screenshots, so only its last characters show; a short id shows none.
    /// </summary>
    public static string MaskDeviceId(string? id)
    {
        const string mask = "••••••••";
        if (string.IsNullOrWhiteSpace(id) || id == "null") return "-";
        id = id.Trim();
        return id.Length < 2 * DeviceIdShownTail ? mask : string.Concat(mask, id.AsSpan(id.Length - DeviceIdShownTail));
    }

    /// <summary>A back button's arrow points the way the screen reads: right in Arabic.</summary>
    internal static void PointBack(PanelButton? back)
    {
        if (back?.icon != null) back.icon.Flip = PanelKit.IsArabic ? UIFlip.Horizontally : UIFlip.Nothing;
    }

    /// <summary>The privacy-policy link: the publisher's page (an https address from the settings) in the browser.</summary>
    public void OnClickHyperLink() => LegalLinks.Open(LegalLinks.PageFor(A_LegalStage.PrivacyPolicy));

    public static AboutUs Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "AboutUsPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 50;
        PanelKit.Veil(root, 0, new Color(0.06f, 0.08f, 0.2f, 0.97f));
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 360), "glow", 760, 600, 1, new Color(0.3f, 0.55f, 1f, 0.3f), sliced: false);
        AboutUs p = root.AddComponent<AboutUs>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        p.backKey = root.AddComponent<GUIClickEventReceiver>();
        p.backKey.clickType = ClickType.BackFromAbout;
        root.AddComponent<PanelMirror>();

        // the settings / about tabs
        p.Settings_btn = PanelKit.Button(root, "Settings_btn", -150, 560, 270, 84, 10, "blue", "settings", "UI_Settings", ClickType.ToggleAboutUsToSettings, 30);
        p.About_btn = PanelKit.Button(root, "About_btn", 150, 560, 270, 84, 10, "orange", "", "About_Title", ClickType.About, 30);

        GameObject card = PanelKit.CardPanel(root, "Card", 0, 20, 660, 900, 4, "About_Title", out _);
        UILabel name = PanelKit.Label(card, "GameName", 0, 340, 600, 70, 50, 8, PanelKit.Gold, "UI_GameTitle");
        name.Effect = UILabelEffect.Outline;
        name.EffectColor = new Color(0.35f, 0.1f, 0.05f, 1f);
        p.versionInfoLabel = PanelKit.Label(card, "Version", 0, 282, 400, 36, 26, 8, PanelKit.Soft);
        p.AboutLabel1 = PanelKit.Label(card, "AboutLabel1", 0, 160, 580, 180, 32, 8, PanelKit.Cream);
        p.AboutLabel2 = PanelKit.Label(card, "AboutLabel2", 0, -30, 580, 150, 28, 8, PanelKit.Soft);
        var idBox = PanelKit.Child(card, "DeviceId", 0, -160);
        PanelKit.Sprite(idBox, "panel_dark", 560, 100, 6, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        p.AboutLabel3 = PanelKit.Label(idBox, "AboutLabel3", 0, 0, 520, 84, 26, 8, PanelKit.Cream);
        LegalAgreementManager.BuildRow(card, 0, -262);
        p.Privacy_HyperLink = PanelKit.Button(card, "Privacy_HyperLink", 0, -352, 400, 84, 8, "teal", "", "Privacy_Policy", ClickType.NONE, 28);
        p.Privacy_HyperLink.handler = p.OnClickHyperLink;

        p.Backbutton = PanelKit.Button(root, "Backbutton", -150, -540, 270, 96, 10, "red", "arrow_left", "UI_Back", ClickType.BackFromAbout);
        p.Credits_btn = PanelKit.Button(root, "Credits_btn", 150, -540, 270, 96, 10, "purple", "star", "Credits_Title", ClickType.Credits);
        return p;
    }
}
