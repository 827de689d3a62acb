namespace Brakkon.Tests.Track;

/// <summary>
/// The harness booted into a scene of the track's own: the track's scene objects, the shipped level
/// design and the scripted hero, no run around them; the log lines the scene wrote are kept.
/// </summary>
public sealed class TrackFixture : IDisposable
{
    private readonly GameHarness _harness;
    private TrackScene? _track;

    public HeadlessHost Host => _harness.Host;
    public TrackScene Track => _track!;
    public ScriptedRunner? Hero { get; private set; }
    public List<(LogType Type, string Text)> Log { get; } = new();

    public InfiniteObjectGenerator Generator => Track.Generator;
    public InfiniteObjectHistory History => Track.History;
    public InfiniteObjectManager Manager => Track.Manager;

    /// <param name="files">the configuration files the plugin layer delivers (by name; null: the packaged one)</param>
    public TrackFixture(int seed = 7, bool tutorial = false, bool hero = true, double step = 1.0 / 30.0,
        PlatformObject[]? platforms = null, SceneObject[]? scenes = null, Action<InfiniteObjectManager>? configure = null,
        Func<string, string?>? files = null)
    {
        _harness = new GameHarness(new GameHarness.Options
        {
            Seed = seed,
            FrameSeconds = step,
            PlayerData = () => PlayerPrefs.SetInt("tutorial", tutorial ? 1 : 0),
            BeforeScene = files is null ? null : () => KTPlugins.PluginsManager.FileDataSource = (name, _) => files(name),
            OwnScene = () =>
            {
                Debug.MessageLogged += OnLog;
                _track = TrackScene.Build(platforms, scenes, configure);
                if (hero) Hero = new GameObject("Player").AddComponent<ScriptedRunner>();
            },
        });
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
        _harness.Dispose();
    }
}
