using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>The game's scenes as the Runner starts them, the "click-type" script action and the report's game figures.</summary>
internal static class RunnerGame
{
    private static bool _autoplay;
    private static bool _ageGateHooked;

    public static void Register(bool autoplay)
    {
        _autoplay = autoplay;
        MainScene.AfterBuild = AddAutoplay;
        if (!_ageGateHooked)
        {
            // An autoplayed run on a fresh data folder goes through the age gate as an adult player would.
            SceneManager.SceneLoaded += s => { if (_autoplay && s.Name == GameScenes.LegalPermissions) new GameObject("AutoAgeGate").AddComponent<AutoAgeGate>(); };
            _ageGateHooked = true;
        }
    }

    /// <summary>The game's script actions, known before the script is read.</summary>
    public static void RegisterActions()
    {
        InputScript.RegisterAction("click-type", ParseClickType);
        InputScript.RegisterAction("age-gate", ParseAgeGate);
    }

    /// <summary>"age-gate N": chooses the year of an N-year-old on the wheel, ticks and accepts the licence.</summary>
    private static Action<InputFeed>? ParseAgeGate(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 1 || !int.TryParse(w[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int age) || age > 150)
        {
            error = "age-gate needs one whole number (the age, 0 to 150)";
            return null;
        }
        return _ => Drive.Startup.PassAgeGate(age);
    }

    private static void AddAutoplay()
    {
        if (!_autoplay) return;
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        // a player who now and then misses an obstacle late in a run, so a long session plays many runs
        player.mistakeChance = MistakeChance;
    }

    /// <summary>The autoplayer's chance per obstacle of missing it, once a run is past its first kilometre.</summary>
    public const float MistakeChance = 0.05f;

    /// <summary>"click-type N": presses the visible, uncovered button of that click type, as a tap on it would.</summary>
    private static Action<InputFeed>? ParseClickType(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 1 || !int.TryParse(w[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int type))
        {
            error = "click-type needs one whole number (the button's click type)";
            return null;
        }
        return _ => Drive.Screens.Press(type);
    }

    /// <summary>
    /// The run's figures for --report: the current run's distance and score, the runs started, the
    /// tutorial's rollbacks, the autoplay's swipes, turns and obstacles passed, the boss fights. The
    /// counts are this run's world's (<see cref="PlayCounters"/>), so a second run in one process starts at 0.
    /// </summary>
    public static void FillFigures(IDictionary<string, object> report)
    {
        PlayCounters counts = PlayCounters.Current;
        if (PlayerController.instance is { } hero) report["distance"] = Math.Round(hero.GetTotalMovedDistance(), 2);
        if (DataManager.instance is { } dm) report["score"] = dm.getScore(false);
        report["runs"] = counts.GamesPlayed;
        // a touch in the first-run tutorial rolls the world back instead of hitting (the run director counts hits)
        report["tutorialRollbacks"] = counts.TutorialRollbacks;
        if (EngineObject.FindObjectOfType<AutoPlayer>() is { } ap)
        {
            report["swipes"] = ap.swipes;
            report["turnsTaken"] = ap.turnsTaken;
            report["obstaclesPassed"] = ap.obstaclesPassed;
            // how the player went on between runs, and the obstacles he missed on purpose
            report["autoplay"] = new Dictionary<string, object>
            {
                ["mistakes"] = ap.mistakes,
                ["powerUpsChased"] = ap.powerUpsChased,
                ["revivesDeclined"] = ap.revivesDeclined,
                ["restarts"] = ap.restarts,
                ["homes"] = ap.homes,
                ["popupsClosed"] = ap.popupsClosed,
                ["backPresses"] = ap.backPresses,
                ["stuck"] = ap.stuck,
            };
        }
        // boss fights entered (the hero through an entry portal) and won (through the exit portal), and green projectiles that hurt the boss
        report["bossFights"] = new Dictionary<string, object>
        {
            ["entered"] = counts.FightsEntered,
            ["won"] = counts.FightsWon,
            ["bossHits"] = counts.BossHits,
        };
    }
}

/// <summary>Passes the age gate a second after it shows, for autoplayed runs.</summary>
internal sealed class AutoAgeGate : Behaviour
{
    private float _waited;

    protected override void Update()
    {
        _waited += Time.DeltaTime;
        if (_waited < 1f) return;
        AgeGatePass.Pass(25);
        Enabled = false;
    }
}
