using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>The game's scenes as the Runner starts them, the "click-type" script action and the report's game figures.</summary>
internal static class GameScenes
{
    private static bool _autoplay;
    // runs started in this run of the Runner (the count is per process, and tests run several)
    private static int _runsBefore;

    public static void Register(bool autoplay)
    {
        _autoplay = autoplay;
        _runsBefore = GameManager.TotalGamesPlayed;
        if (!SceneManager.HasScene(MainScene.Name)) SceneManager.Register(MainScene.Name, SceneManager.SceneCountInBuildSettings, BuildMain);
        RunReport.GameFigures = Figures;
    }

    /// <summary>The game's script actions, known before the script is read.</summary>
    public static void RegisterActions() => InputScript.RegisterAction("click-type", ParseClickType);

    private static void BuildMain()
    {
        MainScene.Build(ProvingGround.Lay);
        if (_autoplay) new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
    }

    /// <summary>"click-type N": what the button of that click type does (the dispatcher's target, until the screens have buttons).</summary>
    private static Action<InputFeed>? ParseClickType(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 1 || !int.TryParse(w[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int type))
        {
            error = "click-type needs one whole number (the button's click type)";
            return null;
        }
        return _ => GUIClickEventReceiver.OnClick(type);
    }

    private static IEnumerable<(string, double)> Figures()
    {
        var list = new List<(string, double)>();
        if (PlayerController.instance is { } hero) list.Add(("distance", hero.GetTotalMovedDistance()));
        if (DataManager.instance is { } dm) list.Add(("score", dm.getScore(false)));
        var data = new Dictionary<string, object>();
        DataReport.Fill(data);
        MissionReport.Fill(data);
        foreach (var (k, v) in data) if (v is int i) list.Add((k, i));
        list.Add(("runs", GameManager.TotalGamesPlayed - _runsBefore));
        if (ProvingGround.instance is { } pg)
        {
            list.Add(("trackDistance", pg.distance));
            list.Add(("obstaclesPassed", pg.obstaclesPassed));
            list.Add(("obstaclesHit", pg.obstaclesHit));
        }
        if (EngineObject.FindObjectOfType<AutoPlayer>() is { } ap) list.Add(("swipes", ap.swipes));
        return list;
    }
}
