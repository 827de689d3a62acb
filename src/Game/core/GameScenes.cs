using System.Collections;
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
        SceneManager.Register(Splash, 3, () => BuildSplash(levelDesignTrack: track is null));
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
        // The maker's analytics sit beside it: their start (after the plugin layer has woken) starts the
        // native analytics and the push registration.
        new GameObject(nameof(KTAnalyticsManager)).AddComponent<KTAnalyticsManager>();
    }

    /// <summary>The quality check and its update popup (hidden until an update is offered).</summary>
    private static void BuildQualityCheck()
    {
        UIRoot root = StartupScreens.Root("UI Root");
        StartupScreens.UpdatePopup(root.GameObject);
        new GameObject(QualityCheck).AddComponent<QualityCheck>();
    }

    /// <summary>The year-of-birth wheel beside the licence agreement, on one screen.</summary>
    private static void BuildLegalPermissions() => StartupScreens.LegalPermissionsScreen();

    /// <summary>The splash: backdrop, the game's name, the spinner and a loading tip while the main scene is prepared.</summary>
    private static void BuildSplash(bool levelDesignTrack)
    {
        // The splash waits on its timer: the main scene's costliest first-time work goes to a worker meanwhile
        // (not during the logos, where it would compete with the remote configuration's load).
        StartupWarmup.Begin();
        StartupScreens.SplashScreen();
        SplashLoadAhead ahead = new GameObject(nameof(SplashLoadAhead)).AddComponent<SplashLoadAhead>();
        if (levelDesignTrack) ahead.work = MainScene.LoadTrackAheadInSteps;
        // the main scene is built while the splash shows and entered when the splash loads it
        ahead.build = static () => SceneManager.PrepareScene(MainSceneIndex);
    }

    /// <summary>The main scene as its builder lays it (in its stages), with bloom on its camera and the loading screen.</summary>
    private static IEnumerator BuildMainScene(Action? track)
    {
        foreach (GameManager? _ in MainScene.BuildFromCatalogue(track)) yield return null;
        if (GameObject.Find("Main Camera") is { } cam && cam.GetComponent<PostProcessingScriptable>() == null)
            cam.AddComponent<PostProcessingScriptable>().m_PPShader = Shader.Find(PostProcessingScriptable.BloomShaderName);
        StartupScreens.MainLoadingScreen();
    }
}
