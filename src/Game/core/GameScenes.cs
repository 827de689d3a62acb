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

    public static void RegisterAll()
    {
        SceneManager.Register(FirstScene, 0, BuildFirstScene);
        SceneManager.Register(QualityCheck, 1, BuildQualityCheck);
        SceneManager.Register(MainScene.Name, MainScene.BuildIndex, MainScene.BuildFromCatalogue);
    }

    /// <summary>The first scene: its one start-up component and the studio logos it shows.</summary>
    private static void BuildFirstScene()
    {
        var logos = new GameObject("Logos");
        logos.SetActive(false);
        var startUp = new GameObject("KTPermissionPluginObject");
        startUp.AddComponent<KTPermissionPlugin>().texturesHolder = logos;
    }

    // Stand-in: the quality-check scene's object; the start-up issue gives it its component.
    private static void BuildQualityCheck()
    {
        _ = new GameObject(QualityCheck);
    }
}
