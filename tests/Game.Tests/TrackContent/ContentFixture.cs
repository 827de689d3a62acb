namespace Brakkon.Tests.TrackContent;

/// <summary>
/// The harness booted into a scene of the track's own: the track, the shipped level design and the
/// content templates, a run director on its own (no scene around it) and the scripted hero carrying
/// a body on the "Player" layer; the log lines the scene wrote are kept.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    private readonly GameHarness _harness;
    private TrackScene? _track;

    public HeadlessHost Host => _harness.Host;
    public TrackScene Track => _track!;
    public ScriptedRunner? Hero { get; private set; }
    public GameManager Game { get; private set; } = null!;
    public List<(LogType Type, string Text)> Log { get; } = new();

    public InfiniteObjectGenerator Generator => Track.Generator;
    public InfiniteObjectManager Manager => Track.Manager;

    public ContentFixture(int seed = 7, bool hero = true, Action<InfiniteObjectManager>? configure = null, Action<GameManager>? game = null)
    {
        _harness = new GameHarness(new GameHarness.Options
        {
            Seed = seed,
            FrameSeconds = 1.0 / 30.0,
            PlayerData = static () =>
            {
                PlayerPrefs.SetInt("tutorial", 0);
                PlayerPrefs.SetString("_ActiveDailyChallengeWord_En", "");
                PlayerPrefs.SetString("_ActiveDailyChallengePickedUpWord", "");
            },
            OwnScene = () =>
            {
                Debug.MessageLogged += OnLog;
                TrackLayers.Define();
                Game = GameManager.instance = new GameManager { gameActive = true };
                game?.Invoke(Game);
                _track = TrackScene.Build(configure: m =>
                {
                    TrackContentKit.Fill(m);
                    configure?.Invoke(m);
                });
                if (hero)
                {
                    var go = new GameObject("Player") { Layer = TrackLayers.Player, Tag = "Player" };
                    Hero = go.AddComponent<ScriptedRunner>();
                    Body(go);
                }
            },
        });
    }

    private static void Body(GameObject go)
    {
        BoxCollider body = go.AddComponent<BoxCollider>();
        body.Size = new Vector3(0.8f, 1.8f, 0.8f);
        body.Center = new Vector3(0f, 0.9f, 0f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
    }

    private void OnLog(LogType type, string text) { lock (Log) Log.Add((type, text)); }

    public List<string> Problems
    {
        get { lock (Log) return Log.Where(l => l.Type != LogType.Log).Select(l => l.Text).ToList(); }
    }

    /// <summary>Platforms of the centre run, oldest first.</summary>
    public List<PlatformObject> CentrePlatforms() => Platforms(ObjectLocation.Center);

    /// <summary>Platforms of one section of the run (the centre, or a junction's left or right branch), oldest first.</summary>
    public List<PlatformObject> Platforms(ObjectLocation location)
    {
        var list = new List<PlatformObject>();
        for (InfiniteObject? p = Generator.infiniteObjectHistory!.getBottomInfiniteObject(location, false); p is not null; p = p.getInfiniteObjectParent())
            list.Add((PlatformObject)p);
        return list;
    }

    /// <summary>The collidables laid directly on a platform (active ones).</summary>
    public static List<CollidableObject> On(PlatformObject platform)
    {
        var list = new List<CollidableObject>();
        Transform t = platform.getTransform();
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.GetComponent<CollidableObject>() is { } c && c.isActive()) list.Add(c);
        return list;
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        _harness.Dispose();
    }
}
