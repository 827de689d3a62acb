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

    public static void RegisterAll()
    {
        SceneManager.Register(FirstScene, 0, BuildFirstScene);
        SceneManager.Register(QualityCheck, 1, BuildQualityCheck);
        SceneManager.Register(LegalPermissions, 2, BuildLegalPermissions);
        SceneManager.Register(Splash, 3, BuildSplash);
        SceneManager.Register(MainSceneName, MainSceneIndex, BuildMainScene);
    }

    /// <summary>The first scene: its one start-up component and the studio logos it shows.</summary>
    private static void BuildFirstScene()
    {
        var logos = new GameObject("Logos");
        logos.SetActive(false);
        var startUp = new GameObject("KTPermissionPluginObject");
        startUp.AddComponent<KTPermissionPlugin>().texturesHolder = logos;
    }

    /// <summary>The quality check and its update popup (hidden until an update is offered).</summary>
    private static void BuildQualityCheck()
    {
        var popup = new GameObject("ForceUpdatePopup");
        var p = popup.AddComponent<ForceUpdatePopup>();
        p.yesBtn = Child(popup, "YesButton");
        p.skipBtn = Child(popup, "SkipButton");
        popup.SetActive(false);
        new GameObject(QualityCheck).AddComponent<QualityCheck>();
    }

    /// <summary>The year-of-birth wheel over the licence agreement.</summary>
    private static void BuildLegalPermissions()
    {
        // Built inactive so the components start with their references in place.
        var panel = new GameObject("LicenseAgreementPanel");
        panel.SetActive(false);
        var licence = panel.AddComponent<LicenseAgreement>();
        licence.LicenseAgreementPanel = panel;
        licence.bg = Child(panel, "bg");
        licence.bg_branding = Child(panel, "bg_branding");
        licence.AcceptBtn = Child(panel, "AcceptBtn");
        licence.TickMark = Child(panel, "TickMark");
        licence.Eula = Child(panel, "Eula", active: false);
        licence.DisclaimerDescribe = Child(panel, "DisclaimerDescribe", active: false);
        licence.TermsConditions = Child(panel, "TermsConditions", active: false);
        licence.PpDescribe = Child(panel, "PpDescribe", active: false);
        for (int i = 0; i < 4; i++) licence.UnderlineObjects.Add(Child(panel, "Underline" + i, active: false));

        var wheelObject = new GameObject("AgeScroller");
        wheelObject.SetActive(false);
        var wheel = wheelObject.AddComponent<AgeScroller>();
        for (int i = 0; i < AgeScroller.RowCount; i++) wheel.cellTexts.Add(Child(wheelObject, "Cell" + i));
        wheel.activeButton = Child(wheelObject, "SelectButton");
        wheel.disabledButton = Child(wheelObject, "SelectButtonDisabled");
        foreach (var (name, direction) in new[] { ("ArrowUp", -1), ("ArrowDown", 1) })
        {
            var arrow = Child(wheelObject, name).AddComponent<HoldableButton>();
            arrow.OnButtonHold = () => wheel.ButtonDown(direction);
            arrow.OnButtonReleased = wheel.ButtonReleased;
        }
        panel.SetActive(true);
        wheelObject.SetActive(true);
    }

    private static void BuildSplash()
    {
        var splash = new GameObject("Splash");
        splash.SetActive(false);
        var c = splash.AddComponent<LoadMainSceneFromSplash>();
        c.bg = Child(splash, "bg");
        c.bg_branding = Child(splash, "bg_branding");
        splash.SetActive(true);
    }

    /// <summary>The main scene as its builder lays it, with bloom on its camera and the loading screen.</summary>
    private static void BuildMainScene()
    {
        MainScene.BuildFromCatalogue();
        if (GameObject.Find("Main Camera") is { } cam && cam.GetComponent<PostProcessingScriptable>() == null)
            cam.AddComponent<PostProcessingScriptable>().m_PPShader = Shader.Find(PostProcessingScriptable.BloomShaderName);
        var loading = new GameObject("LoadingScreen");
        Child(loading, "Spinner").AddComponent<LoadingAnim>();
        Child(loading, "Tip").AddComponent<LoadingBar>();
    }

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.SetActive(active);
        return o;
    }
}
