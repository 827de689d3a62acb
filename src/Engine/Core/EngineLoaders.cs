namespace Brakkon.Engine;

/// <summary>Registers the engine's own resource loaders once, when the first world is made.</summary>
internal static class EngineLoaders
{
    private static bool _done;

    public static void EnsureRegistered()
    {
        if (_done) return;
        _done = true;
        AnimationClipJson.RegisterResourceLoader();
        Resources.RegisterLoader<GameObject>(TemplateLoader.LoadResource);
        Resources.RegisterLoader<NodeGraph>(NodeGraph.LoadResource);
    }
}
