using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>The game's scenes as the Runner starts them, the "click-type" script action and the report's game figures.</summary>
internal static class RunnerGame
{
    private static bool _autoplay;
    // runs started in this run of the Runner (the count is per process, and tests run several)
    private static int _runsBefore;
    private static bool _bridged;

    // the start-up issue gives the scene its QualityCheck component, which routes on by itself
    private static bool HasQualityCheckComponent() => Type.GetType("Brakkon.QualityCheck, Brakkon") is not null;

    public static void Register(bool autoplay)
    {
        _autoplay = autoplay;
        _runsBefore = GameManager.TotalGamesPlayed;
        // until the level design's content lands the main scene runs on the stand-in track
        MainScene.DefaultTrack = ProvingGround.Lay;
        MainScene.AfterBuild = AddAutoplay;
        if (!_bridged)
        {
            // The start-up scenes after "QualityCheck" (legal, splash) are still to come: once the
            // start-up reaches that stand-in, the main scene follows, as the splash will load it.
            SceneManager.SceneLoaded += s => { if (s.Name == GameScenes.QualityCheck && !HasQualityCheckComponent()) SceneManager.LoadScene(MainScene.Name); };
            _bridged = true;
        }
    }

    /// <summary>The game's script actions, known before the script is read.</summary>
    public static void RegisterActions() => InputScript.RegisterAction("click-type", ParseClickType);

    private static void AddAutoplay()
    {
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

    /// <summary>The run's figures for --report: the current run's distance and score, the runs started, the stand-in track's counts.</summary>
    public static void FillFigures(IDictionary<string, object> report)
    {
        if (PlayerController.instance is { } hero) report["distance"] = Math.Round(hero.GetTotalMovedDistance(), 2);
        if (DataManager.instance is { } dm) report["score"] = dm.getScore(false);
        report["runs"] = GameManager.TotalGamesPlayed - _runsBefore;
        if (ProvingGround.instance is { } pg)
        {
            report["trackDistance"] = Math.Round(pg.distance, 2);
            report["obstaclesPassed"] = pg.obstaclesPassed;
            report["obstaclesHit"] = pg.obstaclesHit;
        }
        if (EngineObject.FindObjectOfType<AutoPlayer>() is { } ap) report["swipes"] = ap.swipes;
    }
}
