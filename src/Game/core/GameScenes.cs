using System.Numerics;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;

namespace Brakkon;

/// <summary>
/// The game's scene catalogue: every scene's name, build index and builder, registered in one place.
/// The host registers them once and loads build index 0.
/// </summary>
public static class GameScenes
{
    public const string FirstScene = "KTPermissionScene";
    public const string QualityCheck = "QualityCheck";
    public const string LegalPermissions = "LegalPermissions";
    public const string Splash = "Splash";
    public const string MainSceneName = MainScene.Name;
    public const int MainSceneIndex = MainScene.BuildIndex;

    /// <param name="track">lays the main scene's track (null: the level design's)</param>
    public static void RegisterAll(Action? track = null)
    {
        SceneManager.Register(FirstScene, 0, BuildFirstScene);
        SceneManager.Register(QualityCheck, 1, BuildQualityCheck);
        SceneManager.Register(LegalPermissions, 2, BuildLegalPermissions);
        SceneManager.Register(Splash, 3, BuildSplash);
        SceneManager.Register(MainSceneName, MainSceneIndex, () => BuildMainScene(track));
    }

    /// <summary>The first scene: its one start-up component and the studio logos it shows.</summary>
    private static void BuildFirstScene()
    {
        GameObject logos = StartupScreens.FirstSceneScreen();
        // Built inactive: the component starts its sequence when it wakes, and must find the logos then.
        var startUp = new GameObject("KTPermissionPluginObject");
        startUp.SetActive(false);
        startUp.AddComponent<KTPermissionPlugin>().texturesHolder = logos;
        startUp.SetActive(true);
    }

    /// <summary>The quality check and its update popup (hidden until an update is offered).</summary>
    private static void BuildQualityCheck()
    {
        UIRoot root = StartupScreens.Root("UI Root");
        StartupScreens.UpdatePopup(root.GameObject);
        new GameObject(QualityCheck).AddComponent<QualityCheck>();
    }

    /// <summary>The year-of-birth wheel beside the licence agreement, on one screen.</summary>
    private static void BuildLegalPermissions()
    {
        UIRoot root = StartupScreens.Root("UI Root");
        StartupScreens.Backdrop(root.GameObject);
        var white = Color.White;

        // Built inactive so the components start with their references in place.
        var panel = PanelKit.Child(root.GameObject, "LicenseAgreementPanel", 250, 0);
        panel.SetActive(false);
        var licence = panel.AddComponent<LicenseAgreement>();
        licence.LicenseAgreementPanel = panel;
        PanelKit.Sprite(panel, "panel", 700, 620, 2, white);
        licence.bg = PanelKit.Child(panel, "bg");
        licence.bg_branding = PanelKit.Child(panel, "bg_branding");
        var header = PanelKit.Child(panel, "Header", 0, 270);
        PanelKit.Sprite(header, "header", 520, 70, 3, white);
        StartupScreens.LocalLabel(header, "Title", Vector3.Zero, PanelKit.T("EULA_Full"), 30, 480, 56, 4, white);

        var docs = new (string label, A_LegalStage stage, Action toggle)[]
        {
            ("EULA_Full", A_LegalStage.EULA, licence.ToggleEulaWindow),
            ("Legal_Disclaimer", A_LegalStage.Disclaimer, licence.ToggleDisclaimerWindow),
            ("Terms_Condition", A_LegalStage.TermsConditions, licence.ToggleTCWindow),
            ("Privacy_Policy", A_LegalStage.PrivacyPolicy, licence.TogglePpWindow),
        };
        var windows = new GameObject[4];
        for (int i = 0; i < docs.Length; i++)
        {
            var link = PanelKit.Child(panel, "Link" + i, 0, 170 - i * 70);
            StartupScreens.Button(link, "button_blue", 460, 58, 5, PanelKit.T(docs[i].label), docs[i].toggle);
            var underline = PanelKit.Child(link, "Underline", 0, -24);
            PanelKit.Sprite(underline, "white", 300, 3, 8, new Color(1, 1, 1, 0.7f), sliced: false);
            underline.SetActive(false);
            licence.UnderlineObjects.Add(underline);

            // The document opens in place over the panel; a tap on it closes it again.
            var window = PanelKit.Child(panel, "Window" + i, 0, 10);
            window.AddComponent<UIPanel>().Depth = 10;
            StartupScreens.Button(window, "panel_dark", 660, 560, 20, "", docs[i].toggle);
            StartupScreens.LocalLabel(window, "Heading", new Vector3(0, 230, 0), PanelKit.T(docs[i].label), 30, 600, 50, 21, PanelKit.Gold);
            StartupScreens.LocalLabel(window, "Text", new Vector3(0, -20, 0), LicenseAgreement.DocumentText(docs[i].stage), 22, 600, 420, 21, white);
            window.SetActive(false);
            windows[i] = window;
        }
        licence.Eula = windows[0];
        licence.DisclaimerDescribe = windows[1];
        licence.TermsConditions = windows[2];
        licence.PpDescribe = windows[3];

        var tickBox = PanelKit.Child(panel, "TickBox", -270, -140);
        StartupScreens.Button(tickBox, "frame", 56, 56, 5, "", licence.OnCheckBoxTapped);
        licence.TickMark = PanelKit.Child(tickBox, "TickMark");
        PanelKit.Sprite(licence.TickMark, "check", 44, 44, 7, white, sliced: false);
        StartupScreens.LocalLabel(panel, "TickText", new Vector3(40, -140, 0), PanelKit.T("Legal_Tick"), 21, 540, 70, 5, new Color(0.2f, 0.22f, 0.3f, 1f)).Alignment = UITextAlignment.Left;

        licence.AcceptBtn = PanelKit.Child(panel, "AcceptBtn", 0, -240);
        var view = panel.AddComponent<LicenceView>();
        view.licence = licence;
        view.accept = StartupScreens.Button(licence.AcceptBtn, "button_green", 300, 80, 5, PanelKit.T("Legal_Accept"), licence.OnEulaAccept);
        view.acceptLabel = licence.AcceptBtn.Transform.Find("Label")?.GameObject.GetComponent<UILabel>();

        var wheelObject = PanelKit.Child(root.GameObject, "AgeScroller", -360, 0);
        wheelObject.SetActive(false);
        var wheel = wheelObject.AddComponent<AgeScroller>();
        wheel.wayPoints = new List<Vector3> { new(0, 140, 0), new(0, 70, 0), Vector3.Zero, new(0, -70, 0), new(0, -140, 0) };
        wheel.inActiveScale = new Vector3(0.8f, 0.8f, 1f);
        PanelKit.Sprite(wheelObject, "panel_blue", 460, 620, 12, white);
        StartupScreens.LocalLabel(wheelObject, "Title", new Vector3(0, 272, 0), PanelKit.T("AgeGate_Title"), 28, 400, 60, 13, white);
        var rows = PanelKit.Child(wheelObject, "Rows");
        PanelKit.Sprite(rows, "panel_dark", 300, 360, 13, new Color(1, 1, 1, 0.85f));
        rows.AddComponent<UIHitArea>();
        var wheelView = rows.AddComponent<AgeWheelView>();
        wheelView.wheel = wheel;
        var band = PanelKit.Child(rows, "CentreBand");
        PanelKit.Sprite(band, "frame", 280, 76, 14, PanelKit.Gold);
        for (int i = 0; i < AgeScroller.RowCount; i++)
        {
            UILabel l = StartupScreens.Label(rows, "Cell" + i, Vector3.Zero, "", 40, 240, 64, 15, white);
            wheel.cellTexts.Add(l.GameObject);
            wheelView.labels.Add(l);
        }
        foreach (var (name, direction, y, sprite) in new[] { ("ArrowUp", -1, 212, "arrow_up"), ("ArrowDown", 1, -212, "arrow_down") })
        {
            var arrowObject = PanelKit.Child(rows, name, 0, y);
            PanelKit.Sprite(arrowObject, sprite, 64, 48, 16, white, sliced: false);
            arrowObject.AddComponent<UIHitArea>();
            var arrow = arrowObject.AddComponent<HoldableButton>();
            arrow.OnButtonHold = () => wheel.ButtonDown(direction);
            arrow.OnButtonReleased = wheel.ButtonReleased;
        }
        wheel.activeButton = PanelKit.Child(wheelObject, "SelectButton", 0, -272);
        wheelView.select = StartupScreens.Button(wheel.activeButton, "button_orange", 240, 60, 14, PanelKit.T("AgeGate_Select"), wheel.SelectAge);
        wheel.disabledButton = PanelKit.Child(wheelObject, "SelectButtonDisabled", 0, -272);
        PanelKit.Sprite(wheel.disabledButton, "button_grey", 240, 60, 14, white);
        StartupScreens.LocalLabel(wheel.disabledButton, "Label", Vector3.Zero, PanelKit.T("AgeGate_Select"), 26, 240, 60, 15, new Color(0.8f, 0.8f, 0.8f, 1f));

        panel.SetActive(true);
        wheelObject.SetActive(true);
    }

    /// <summary>The splash: backdrop, the game's name, the spinner and a loading tip while the main scene is prepared.</summary>
    private static void BuildSplash()
    {
        UIRoot root = StartupScreens.Root("UI Root");
        var splash = PanelKit.Child(root.GameObject, "Splash");
        splash.SetActive(false);
        var c = splash.AddComponent<LoadMainSceneFromSplash>();
        c.bg = PanelKit.Child(splash, "bg");
        StartupScreens.Backdrop(c.bg);
        c.bg_branding = PanelKit.Child(splash, "bg_branding");
        StartupScreens.Backdrop(c.bg_branding);
        StartupScreens.GameName(splash);
        StartupScreens.LoadingWidgets(splash);
        splash.SetActive(true);
    }

    /// <summary>The main scene as its builder lays it, with bloom on its camera and the loading screen.</summary>
    private static void BuildMainScene(Action? track)
    {
        MainScene.BuildFromCatalogue(track);
        if (GameObject.Find("Main Camera") is { } cam && cam.GetComponent<PostProcessingScriptable>() == null)
            cam.AddComponent<PostProcessingScriptable>().m_PPShader = Shader.Find(PostProcessingScriptable.BloomShaderName);
        StartupScreens.MainLoadingScreen();
    }
}
