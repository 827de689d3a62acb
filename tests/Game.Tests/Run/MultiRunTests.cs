using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>
/// Several runs in one session on the main scene's real track, each begun through the game's own
/// buttons: what the player has in front of him on every run, the autoplayer going on from run to
/// run by itself, and the report's figures of each run.
/// </summary>
public class MultiRunTests
{
    /// <summary>What is missing in front of the hero (the hero, the ground under his lane, obstacles or coins within 150 m), or null.</summary>
    internal static string? MissingAhead(RunFixture f) => MissingAhead(f.Hero);

    internal static string? MissingAhead(PlayerController hero)
    {
        if (!hero.GameObject.ActiveInHierarchy) return "the hero is hidden";
        Transform t = hero.Transform;
        Vector3 at = t.Position;
        if (!Physics.Raycast(at + new Vector3(0f, 3f, 0f), new Vector3(0f, -1f, 0f), out RaycastHit hit, 30f, 1 << GameLayers.Platform)
            || hit.Collider is not { } ground || !ground.GameObject.ActiveInHierarchy)
            return "no ground under the hero's lane";
        if (ground.GameObject.GetComponentInParent<PlatformObject>() is not { } platform || !platform.GameObject.ActiveInHierarchy)
            return "the ground under him is not a platform on show";
        Matrix4x4 frame = t.WorldToLocalMatrix;
        int obstacles = 0, coins = 0;
        foreach (InfiniteObject c in InfiniteObjectGenerator.instance!.collidableList)
        {
            if (c is null || !c.IsAlive || !c.GameObject.ActiveInHierarchy) continue;
            Vector3 local = Vector3.Transform(c.Transform.Position, frame);
            if (local.Z <= 0f || local.Z > 150f || MathF.Abs(local.X) > 6f) continue;
            if (c is ObstacleObject o && o.GetObstacleType() != ObstacleObject.ObstacleType.NONE) obstacles++;
            else if (c is CoinObject) coins++;
        }
        if (obstacles == 0) return "no obstacle on show in his lanes within 150 m";
        if (coins == 0) return "no coin on show in his lanes within 150 m";
        return null;
    }

    internal static void AssertAhead(RunFixture f, string when)
    {
        string? missing = MissingAhead(f);
        Assert.True(missing is null, when + ": " + missing);
    }

    /// <summary>
    /// Plays the run until the player misses an obstacle (he takes the junctions and answers what
    /// he sees, so he does not run off the end of a junction), then leaves the offer to run out to
    /// the results; the buttons between runs are the test's own.
    /// </summary>
    internal static void CrashToResults(RunFixture f, AutoPlayer player, int run)
    {
        Crash(f, player, run);
        Assert.True(f.Host.RunUntil(() => f.Gui.guiState == GUIState.EndGame, 10), $"run {run}: no results after the offer ran out ({f.Gui.guiState})");
    }

    /// <summary>Plays on until the player misses an obstacle and the hero goes down.</summary>
    internal static void Crash(RunFixture f, AutoPlayer player, int run)
    {
        int deaths = f.Game.tally.deaths;
        player.mistakeChance = 1f;
        player.mistakesFrom = 0f;
        player.Enabled = true;
        Assert.True(f.Host.RunUntil(() => f.Game.tally.deaths > deaths, 120), $"run {run}: the hero never hit anything");
        // a swipe begun is finished before the player looks away
        f.Host.RunFrames(5);
        player.Enabled = false;
    }

    [Theory]
    [InlineData(false, false)]  // after a death, Restart
    [InlineData(false, true)]   // after a death, Home then Play
    [InlineData(true, false)]   // the first-run tutorial first, then Restart
    [InlineData(true, true)]    // the first-run tutorial first, then Home and Play
    public void Every_run_of_a_session_has_its_track_hero_obstacles_and_coins_in_front_of_the_hero(bool tutorial, bool viaHome)
    {
        using var f = new RunFixture(tutorial, track: _ => MainScene.LayTrack());
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.Enabled = false;
        f.ToRun();
        if (tutorial)
        {
            // a player who learns the moves: the autoplayer plays the lessons without a mistake
            player.Enabled = true;
            Assert.True(f.Host.RunUntil(() => !f.Game.showTutorial, 240), "the tutorial never ended");
            f.Host.RunSeconds(3);
            Assert.True(f.Game.gameActive, "the tutorial run ended inside the tutorial");
            AssertAhead(f, "the tutorial run, after its lessons");
        }
        else
        {
            f.Host.RunSeconds(3);
            AssertAhead(f, "run 1");
        }
        for (int run = 2; run <= 5; run++)
        {
            CrashToResults(f, player, run - 1);
            if (viaHome)
            {
                Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.MainMenu), "Home on the results");
                Assert.True(f.Host.RunUntil(() => f.Game.MenuReady, 10), $"run {run}: the main menu never came back");
                Assert.True(f.Hero.GameObject.ActiveInHierarchy, $"run {run}: the menu's hero is hidden");
                Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.PlaceholderTutorial), "Play on the menu");
            }
            else Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Restart), "Restart on the results");
            Assert.True(f.Host.RunUntil(() => f.Game.gameActive && f.Gui.guiState == GUIState.InGame, 10), $"run {run} never started");
            f.Host.RunSeconds(3);
            AssertAhead(f, $"run {run}");
            Assert.Equal(run, GameManager.TotalGamesPlayed);
        }
        Assert.Equal(4, f.Game.tally.runsEnded);
    }

    [Fact]
    public void The_autoplayer_goes_from_run_to_run_by_itself_and_each_run_gets_past_obstacles()
    {
        using var f = new RunFixture(false, track: _ => MainScene.LayTrack());
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        // a careless player: a run ends within a few hundred metres past the first two hundred
        player.mistakeChance = 0.2f;
        player.mistakesFrom = 200f;
        f.ToMenu();
        RunTally tally = f.Game.tally;
        int checkedRun = 0;
        float runSeenAt = -1f;
        for (int second = 0; second < 900 && tally.endsByCause.Sum() < 6; second++)
        {
            f.Host.RunSeconds(1);
            // each run, three seconds in: the world in front of the hero
            if (GameManager.TotalGamesPlayed != checkedRun && f.Game.gameActive)
            {
                if (runSeenAt < 0f) runSeenAt = Time.GameTime;
                else if (Time.GameTime - runSeenAt >= 3f)
                {
                    AssertAhead(f, $"run {GameManager.TotalGamesPlayed}");
                    checkedRun = GameManager.TotalGamesPlayed;
                    runSeenAt = -1f;
                }
            }
        }
        RunRecord[] ended = tally.runs.Where(r => r.ended is not null).ToArray();
        Assert.True(ended.Length >= 6, $"{ended.Length} runs ended");
        // the runs are the ones Play and Restart began, one record each, numbered in order
        Assert.Equal(GameManager.TotalGamesPlayed, tally.runs.Count);
        Assert.Equal(Enumerable.Range(1, tally.runs.Count), tally.runs.Select(r => r.number));
        Assert.Equal(ended.Length, tally.runsEnded);
        Assert.Equal(ended.Length, tally.endsByCause[(int)RunEndCause.Obstacle]);
        Assert.Equal(player.runsStarted, tally.runs.Count);
        // both ways on from the results were taken, the offer both declined and left to run out
        Assert.True(player.restarts > 0 && player.homes > 0, $"{player.restarts} restarts, {player.homes} homes");
        Assert.True(player.revivesDeclined > 0 && player.revivesDeclined < ended.Length, $"{player.revivesDeclined} of {ended.Length} offers declined");
        Assert.Equal(0, player.stuck);
        Assert.Equal(0, tally.revives);
        foreach (RunRecord r in ended)
        {
            Assert.Equal(RunEndCause.Obstacle, r.ended);
            Assert.Equal(1, r.deaths);
            Assert.True(r.distance > 200f, $"run {r.number}: {r.distance} m");
            // obstacles come every few tens of metres on this track
            Assert.True(r.obstaclesPassed > 0, $"run {r.number}: no obstacle got past in {r.distance} m");
            Assert.True(r.obstaclesPassed < r.distance / 5f, $"run {r.number}: {r.obstaclesPassed} obstacles in {r.distance} m");
            Assert.True(r.coins >= 0 && r.powerUpsCollected >= 0);
        }
        // the game's own count and the autoplayer's, which sees only what its look ahead catches, tell the same story
        int counted = tally.runs.Sum(r => r.obstaclesPassed);
        Assert.True(MathF.Abs(counted - player.obstaclesPassed) <= 0.35f * player.obstaclesPassed, $"the game counted {counted}, the autoplayer {player.obstaclesPassed}");
        Assert.True(tally.runs.Sum(r => r.coins) > 0, "no coin picked up in any run");
    }
    // a tenth either side of nought reads as nought
    private static float R(float v) => MathF.Abs(v) < 0.05f ? 0f : v;

    /// <summary>What a run shows as it starts, which must not depend on how the last one went.</summary>
    private static string RunStart(GameHarness h)
    {
        GameManager gm = h.Game;
        GUIManager gui = h.Gui;
        CameraController cam = CameraController.instance!;
        PlayerController hero = PlayerController.instance!;
        Animator anim = hero.playerAnimation!.anim!;
        Vector3 eye = hero.Transform.InverseTransformPoint(cam.Transform.Position);
        PowerUpManager pm = PowerUpManager.instance!;
        AudioSource? music = AudioManager.instance?.backgroundAudio;
        TopLeftPanel hud = TopLeftPanel.instance!;
        return string.Join(" | ",
            $"camera ({R(eye.X):F1},{R(eye.Y):F1},{R(eye.Z):F1}) {cam.ActiveState}/{cam.ActiveLevel} shaking {cam.isShaking} follow {cam.defaultCamera?.Enabled} special {cam.specialCamera?.Enabled}",
            $"hero y {R(hero.Transform.Position.Y):F1} wings {hero.ActivateWings} board {hero.IsHoverboardActive} down {hero.bDeathAnimatPlaying} running {anim.GetCurrentAnimatorStateInfo(0).IsName("Run")} fly {anim.GetBool("Fly")} held {anim.GetBool("HoldonCatch")}",
            $"power-up {pm.activePowerUp}/{pm.activeSpecialPowerUp} magnet {pm.Magnet} timer {hud.Timer_object?.ActiveInHierarchy} multiplier {hud.Multiplier?.Text}",
            $"boss {gm.isBossFightActive} portal {InfiniteObjectGenerator.instance!.portalOpen} laying stopped {InfiniteObjectGenerator.instance.stopObjectSpawns}",
            $"paused {gm._gamePaused} countdown {gm.countdownShowing} pause button {gui.pauseButton?.ActiveInHierarchy} offer {gm.isReviveActive} chaser catching {ChaseController.instance?.bGameOver}",
            $"music {music?.Clip?.Name} playing {music?.IsPlaying} at {music?.Volume:F2} switching {AudioManager.instance?.fading} looped effect {AudioManager.instance?.soundEffectsLoopAudio?.IsPlaying} zone {AudioManager.instance?.triggerZoneAudio?.IsPlaying} street {EngineObject.FindObjectOfType<EnvironmentAudioController>()?.audioSource?.IsPlaying} time scale {Time.TimeScale}",
            $"start-up offer {gui.inGameRightPanel_HeadStart?.ActiveInHierarchy}/{gui.inGameRightPanel_MegaHeadStart?.ActiveInHierarchy}/{gui.inGameRightPanel_ScoreBooster?.ActiveInHierarchy}");
    }

    [Fact]
    public void A_long_session_starts_every_run_as_the_first_whatever_the_last_one_did()
    {
        // Italian, where the pause button was once seen missing in a second run
        using var h = new GameHarness(new GameHarness.Options { Returning = true, PlayerData = () => PlayerPrefs.SetInt(Globals.LanguageKey, (int)LanguageSelectionType.Italian) });
        h.ToMenu();
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.Enabled = false;
        GameManager gm = h.Game;
        var starts = new List<string>();
        int pauseMissing = 0;
        string? missingAt = null;
        // the pause button is up whenever the run can be paused: every frame of the session
        void Frames(double seconds)
        {
            for (int i = 0, n = h.FramesOf(seconds); i < n; i++)
            {
                h.Step();
                bool pausable = h.Gui.guiState == GUIState.InGame && gm.gameActive && !gm._gamePaused && !gm.isReviveActive && gm.countdownShowing == 0;
                if (pausable && h.Gui.pauseButton is { ActiveInHierarchy: false }) { pauseMissing++; missingAt ??= $"run {GameManager.TotalGamesPlayed}, {PlayerController.instance!.GetTotalMovedDistance():F0} m"; }
            }
        }
        void Started(string how)
        {
            h.RunUntil(() => gm.gameActive && h.Gui.guiState == GUIState.InGame, 10 * GameHarness.Fps, how + ": the run never started");
            player.Enabled = true;
            Frames(4);
            starts.Add(RunStart(h));
        }
        void Offer()
        {
            player.Enabled = false;
            h.RunUntil(() => gm.isReviveActive, 3 * GameHarness.Fps, "no revive offer");
        }
        void Revive()
        {
            Offer();
            h.Data.UpdateReviveCount(gm.currReqTokens, "Test");
            h.Press(ClickType.Revive);
            player.Enabled = true;
            Frames(3);
        }
        void ToResults(bool decline)
        {
            Offer();
            if (decline) h.Press(ClickType.ClearReviveTimer);
            h.RunUntil(() => h.Gui.guiState is GUIState.EndGame or GUIState.MissionComplete, (gm.ReviveTimer + 2) * GameHarness.Fps, "no results");
            h.RunSeconds(2);
            Assert.True(h.Gui.guiState == GUIState.EndGame, "the session met a screen other than the results: " + h.Where());
        }

        h.Press(ClickType.PlaceholderTutorial);
        Started("Play");
        // a flight, paused and resumed by the back key, a crash in the air and a revive, a crash on the road declined
        Brakkon.Driver.Drive.Run.PowerUp(PowerUpTypes.JetPack);
        Frames(2);
        h.Back();
        Assert.True(gm._gamePaused && h.Gui.guiState == GUIState.Pause, "the back key did not pause the run");
        h.Back();
        Frames(4);
        Assert.False(gm._gamePaused, "the back key on the pause screen did not resume the run");
        Brakkon.Driver.Drive.Run.Die();
        Revive();
        Brakkon.Driver.Drive.Run.Die();
        ToResults(decline: true);
        h.Press(ClickType.Restart);
        Started("Restart");
        // a boss fight, and a crash in it
        Brakkon.Driver.Drive.Run.Portal();
        h.RunUntil(() => gm.isBossFightActive, 90 * GameHarness.Fps, "no boss fight");
        Frames(3);
        Brakkon.Driver.Drive.Run.Die();
        ToResults(decline: true);
        h.Press(ClickType.MainMenu);
        h.RunUntil(() => gm.MenuReady, 10 * GameHarness.Fps, "no main menu after Home");
        h.Press(ClickType.PlaceholderTutorial);
        Started("Home, then Play");
        // the magnet and the doubler, and an offer left to run out
        Brakkon.Driver.Drive.Run.PowerUp(PowerUpTypes.CoinMagnet);
        Frames(1);
        Brakkon.Driver.Drive.Run.Die();
        ToResults(decline: false);
        h.Press(ClickType.Restart);
        Started("Restart");
        // the hover board and a boost, then the paused run left for the menu
        Brakkon.Driver.Drive.Run.PowerUp(PowerUpTypes.HoverBoard);
        Frames(1);
        player.Enabled = false;
        h.Press(ClickType.Pause);
        h.Press(ClickType.MainMenuPopUp);
        h.Press(ClickType.MainMenuRestart);
        h.RunUntil(() => gm.MenuReady, 10 * GameHarness.Fps, "no main menu after leaving the paused run");
        h.Press(ClickType.PlaceholderTutorial);
        Started("the paused run left, then Play");
        Brakkon.Driver.Drive.Run.PowerUp(PowerUpTypes.Invincibility);
        Frames(1);
        Brakkon.Driver.Drive.Run.Die();
        ToResults(decline: true);
        h.Press(ClickType.Restart);
        Started("Restart");

        Assert.Equal(6, starts.Count);
        for (int run = 1; run < starts.Count; run++) Assert.Equal(starts[0], starts[run]);
        Assert.True(pauseMissing == 0, $"the pause button was missing for {pauseMissing} frames of a run that could be paused (first at {missingAt})");
    }

    [Theory]
    [InlineData("rate-us")]     // its Later button
    [InlineData("quit")]        // the back key on the menu asks whether to quit: No
    [InlineData("level-up")]    // the notice of a level-up due: its Continue, the level-up screen's Collect, the next level's Next
    public void A_popup_over_the_menu_is_closed_as_a_player_would_and_the_next_run_starts(string kind)
    {
        using var f = new RunFixture(false, track: _ => MainScene.LayTrack());
        f.ToMenu();
        switch (kind)
        {
            case "rate-us": PopupManager.OpenRateUs(); break;
            case "quit": f.Host.Input.KeyPress(KeyCode.Escape); break;
            case "level-up":
                // three missions done and the stars for the level earned: a level-up is due
                DataManager.instance!.IncrementCurrentMissionsCompleted(3);
                PlayerPrefs.SetInt("earnedStars", 50);
                PopupManager.ActivatePopUp<LevelUpPopup>(Popup.LevelUp);
                break;
        }
        f.Host.RunFrames(3);
        Assert.True(PopupManager.PopupActive, kind + ": no popup came up");
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive && f.Gui.guiState == GUIState.InGame, 30), $"{kind}: no run after the popup ({f.Gui.guiState}, popup {PopupManager.Instance?.Shown?.GetType().Name})");
        Assert.False(PopupManager.PopupActive);
        Assert.Equal(1, player.runsStarted);
        Assert.Equal(0, player.stuck);
        if (kind == "level-up") Assert.Equal(1, DataManager.instance!.GetProgressionLevel());
        f.Host.RunSeconds(3);
        AssertAhead(f, kind);
    }
}

/// <summary>The report's run figures, filled as the Runner fills them at exit.</summary>
public class RunReportFigureTests
{
    // a finger presses once a frame: the press after a wait comes on a frame of its own
    private static void Press(RunFixture f, ClickType type)
    {
        f.Host.Step();
        Assert.True(GUIClickEventReceiver.OnClick((int)type), type + " was not pressed");
    }

    [Fact]
    public void The_report_gives_each_run_with_its_end_and_the_ends_by_cause_a_revived_run_staying_one_run()
    {
        using var f = new RunFixture(false, track: _ => MainScene.LayTrack());
        AutoPlayer player = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
        player.Enabled = false;
        f.ToRun();

        // run 1: down, revived with a token from the offer, down again and the offer left to run out
        MultiRunTests.Crash(f, player, 1);
        Assert.True(f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.Revive, out _) is not null, 3), "no Revive button on the offer");
        Press(f, ClickType.Revive);
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive, 3), "the revive did not bring the run back");
        f.Host.RunSeconds(3);
        MultiRunTests.CrashToResults(f, player, 1);
        int firstCoins = DataManager.instance!.levelCoins;
        float firstDistance = f.Hero.GetTotalMovedDistance();

        // run 2: Restart, then Home from the pause and Yes: a quit
        Press(f, ClickType.Restart);
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive && f.Gui.guiState == GUIState.InGame, 10), "run 2 never started");
        player.mistakeChance = 0f;
        player.Enabled = true;
        // past the run-up, until the player has seen a few obstacles go by
        int seenBefore = player.obstaclesPassed;
        Assert.True(f.Host.RunUntil(() => player.obstaclesPassed >= seenBefore + 3, 60), "run 2 met no obstacles");
        f.Host.RunSeconds(1);
        int seen = player.obstaclesPassed - seenBefore;
        player.Enabled = false;
        f.Host.RunFrames(5);
        Press(f, ClickType.Pause);
        Assert.True(f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.MainMenuPopUp, out _) is not null, 3), "no Home on the pause screen");
        Press(f, ClickType.MainMenuPopUp);
        Assert.True(f.Host.RunUntil(() => GUIClickEventReceiver.FindPressable(ClickType.MainMenuRestart, out _) is not null, 3), "no Yes on the leave-the-run popup");
        Press(f, ClickType.MainMenuRestart);
        Assert.True(f.Host.RunUntil(() => f.Game.MenuReady, 10), "the main menu never came back");

        // run 3: Play, still going when the report is written
        Press(f, ClickType.PlaceholderTutorial);
        Assert.True(f.Host.RunUntil(() => f.Game.gameActive && f.Gui.guiState == GUIState.InGame, 10), "run 3 never started");
        f.Host.RunSeconds(4);

        var report = new Dictionary<string, object>();
        DataReport.FillRuns(report, f.Game);
        var ends = Assert.IsType<Dictionary<string, object>>(report["runEnds"]);
        Assert.Equal(new[] { "obstacle", "missedTurn", "fall", "quit" }, ends.Keys);
        Assert.Equal(new object[] { 1, 0, 0, 1 }, ends.Values);
        var runs = Assert.IsType<List<Dictionary<string, object>>>(report["runsDetail"]);
        Assert.Equal(new object[] { "obstacle", "quit", "running" }, runs.Select(r => r["ended"]));
        foreach (Dictionary<string, object> r in runs)
            Assert.Equal(new[] { "distance", "obstaclesPassed", "coins", "powerUpsCollected", "ended" }, r.Keys);

        // the revived run is one run: both deaths and the revive are in it, its figures are those the results showed
        RunRecord first = f.Game.tally.runs[0];
        Assert.Equal((2, 1), (first.deaths, first.revives));
        Assert.Equal(firstCoins, runs[0]["coins"]);
        Assert.Equal(Math.Round(firstDistance, 2), (double)runs[0]["distance"], 1);
        // the quit run counts what went behind the hero, as the player saw it
        Assert.InRange((int)runs[1]["obstaclesPassed"], seen - 1, seen + 2);
        // the run still going has its figures of now
        Assert.Equal(Math.Round(f.Hero.GetTotalMovedDistance(), 2), (double)runs[2]["distance"], 1);
        Assert.Equal(DataManager.instance.levelCoins, runs[2]["coins"]);
        Assert.Equal(3, GameManager.TotalGamesPlayed);
        // the figures are plain values the report's JSON writer takes
        string json = System.Text.Json.JsonSerializer.Serialize(report);
        Assert.Contains("\"runEnds\":{\"obstacle\":1,\"missedTurn\":0,\"fall\":0,\"quit\":1}", json);
    }
}
