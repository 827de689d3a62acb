namespace Brakkon.Tools.TrackDesign;

/// <summary>
/// A headless world holding a template folder's track templates and a level design, the way the
/// designers' copy of the game has them. Unlike the game, which falls back to built-in pieces, a
/// tool refuses a folder with a broken template: what it lays must be what the folder says.
/// </summary>
public sealed class DesignWorkspace : IDisposable
{
    public const string DesignPath = "CorvantaGamesData/game_variable_api_files/cdn_files/" + LevelDesignHelper.FileName;

    public HeadlessHost Host { get; }
    public TrackScene Track { get; }
    public LevelDesign Design { get; }
    public InfiniteObjectManager Manager => Track.Manager;

    private DesignWorkspace(HeadlessHost host, TrackScene track, LevelDesign design)
    {
        Host = host;
        Track = track;
        Design = design;
    }

    /// <summary>The workspace of a template folder (a resources folder with "Track/..."), or null with the reason.</summary>
    public static DesignWorkspace? Open(string resources, string? designFile, out string? refusal)
    {
        refusal = null;
        if (!Directory.Exists(Path.Combine(resources, "Track")))
        {
            refusal = $"{resources}: no Track folder of templates there";
            return null;
        }
        string design = designFile ?? Path.Combine(resources, DesignPath);
        if (!File.Exists(design))
        {
            refusal = $"{design}: no level design there";
            return null;
        }
        ProcessState.ResetAll();
        var host = new HeadlessHost();
        Resources.Root = resources;
        TrackLayers.Define();
        refusal = CheckTemplates(resources);
        if (refusal is not null) { host.Dispose(); return null; }

        TrackScene track = TrackScene.Build(configure: TrackContentKit.Fill);
        // the tools lay what they are asked for, never the run's own stretch
        track.Generator.Enabled = false;
        var faults = new List<string>();
        void Collect(LogType type, string message) { if (type is LogType.Error or LogType.Exception) faults.Add(message); }
        Debug.MessageLogged += Collect;
        LevelDesign? parsed;
        try { parsed = LevelDesignHelper.Parse(File.ReadAllText(design), design, Count(track.Manager.platforms), Count(track.Manager.scenes)); }
        finally { Debug.MessageLogged -= Collect; }
        if (parsed is null)
        {
            refusal = faults.Count > 0 ? faults[0] : $"{design} refused";
            host.Dispose();
            return null;
        }
        track.LevelDesign.Adopt(parsed);
        return new DesignWorkspace(host, track, parsed);
    }

    private static int Count<T>(T[]? a) => a is { Length: > 0 } ? a.Length : -1;

    /// <summary>Every template the tools lay must load from the folder itself; the first that does not is named with its fault.</summary>
    private static string? CheckTemplates(string resources)
    {
        IEnumerable<string> wanted = TrackKit.Platforms.Select(p => TrackTemplateWriter.PlatformFolder + p.Name)
            .Concat(TrackKit.Scenes.Select(s => TrackTemplateWriter.SceneFolder + s.Name))
            .Concat(TrackContentKit.Obstacles.Select(n => "Track/Obstacles/" + n))
            .Concat(TrackContentKit.Coins.Select(n => "Track/Coins/" + n))
            .Concat(TrackContentKit.PowerUps.Select(n => "Track/PowerUps/" + n));
        var faults = new List<string>();
        void Collect(LogType type, string message) { if (type is LogType.Error or LogType.Exception) faults.Add(message); }
        Debug.MessageLogged += Collect;
        try
        {
            foreach (string path in wanted)
            {
                string file = Path.Combine(resources, path + ".json");
                if (!File.Exists(file)) return $"template {path}.json refused: the file is missing";
                faults.Clear();
                GameObject? loaded = Resources.Load<GameObject>(path);
                if (loaded?.GetComponent<InfiniteObject>() is null)
                    return $"template {path}.json refused: " + (faults.Count > 0 ? faults[0] : "it holds no track object");
            }
        }
        finally { Debug.MessageLogged -= Collect; }
        return null;
    }

    public void Dispose()
    {
        Host.Dispose();
        ProcessState.ResetAll();
    }
}
