namespace Brakkon.Tests.Track;

/// <summary>
/// A headless world with the track's scene objects, the shipped level design and the scripted
/// hero; the log lines it wrote are kept.
/// </summary>
public sealed class TrackFixture : IDisposable
{
    public HeadlessHost Host { get; }
    public TrackScene Track { get; }
    public ScriptedRunner? Hero { get; }
    public List<(LogType Type, string Text)> Log { get; } = new();

    public InfiniteObjectGenerator Generator => Track.Generator;
    public InfiniteObjectHistory History => Track.History;
    public InfiniteObjectManager Manager => Track.Manager;

    public TrackFixture(int seed = 7, bool tutorial = false, bool hero = true, double step = 1.0 / 30.0,
        PlatformObject[]? platforms = null, SceneObject[]? scenes = null, Action<InfiniteObjectManager>? configure = null)
    {
        Host = new HeadlessHost(step);
        Debug.MessageLogged += OnLog;
        Random.InitState(seed);
        PlayerPrefs.SetInt("tutorial", tutorial ? 1 : 0);
        Track = TrackScene.Build(platforms, scenes, configure);
        if (hero)
        {
            var go = new GameObject("Player");
            Hero = go.AddComponent<ScriptedRunner>();
        }
    }

    private void OnLog(LogType type, string text) { lock (Log) Log.Add((type, text)); }

    public IEnumerable<string> Errors
    {
        get { lock (Log) return Log.Where(l => l.Type != LogType.Log).Select(l => l.Text).ToList(); }
    }

    /// <summary>The platforms of the centre run, oldest first.</summary>
    public List<PlatformObject> CentrePlatforms()
    {
        var list = new List<PlatformObject>();
        for (InfiniteObject? p = History.getBottomInfiniteObject(ObjectLocation.Center, false); p is not null; p = p.getInfiniteObjectParent())
            list.Add((PlatformObject)p);
        return list;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        KTPlugins.PluginsManager.FileDataSource = null;
        Host.Dispose();
        GameManager.instance = null;
        PlayerPrefs.DeleteKey("tutorial");
    }
}
