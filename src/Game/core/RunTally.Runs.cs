namespace Brakkon;

/// <summary>One run of the session, from Play or Restart to its end, for the report.</summary>
public sealed class RunRecord
{
    /// <summary>The run's place in the session, from 1.</summary>
    public int number;
    public float distance;
    public int obstaclesPassed, coins, powerUpsCollected, deaths, revives;
    /// <summary>How it ended; null while it is still going.</summary>
    public RunEndCause? ended;
}

/// <summary>
/// The session's runs one by one. A run is known by the run count Play and Restart raise, so a
/// revive stays in its run. An obstacle counts as got past when it lies behind the hero, untouched,
/// as its platform leaves the track behind him, is cleared after a revive or the run ends.
/// </summary>
public sealed partial class RunTally
{
    /// <summary>The runs so far, oldest first; the last one may still be going.</summary>
    public readonly List<RunRecord> runs = new();
    /// <summary>Ended runs by <see cref="RunEndCause"/>.</summary>
    public readonly int[] endsByCause = new int[4];

    private int _gamesSeen = GameManager.TotalGamesPlayed;
    private RunRecord? _open;
    // the counters at the open run's start: the tally's own and the power-up manager's
    private int _deathsAtOpen, _revivesAtOpen, _powerUpsAtOpen;
    private PowerUpManager? _powerUpsOf;
    // obstacles the hero touched in this run (they are not got past); a hit is rare, so a short list
    private readonly List<ObstacleObject> _touched = new(16);

    /// <summary>The run that is going, opened when Play or Restart has started a new one; null between runs.</summary>
    public RunRecord? Current(GameManager gm)
    {
        int games = GameManager.TotalGamesPlayed;
        if (games != _gamesSeen)
        {
            // a count set back (a new session in the same process) starts over from there
            bool newRun = games > _gamesSeen;
            _gamesSeen = games;
            if (newRun) Open(gm);
        }
        return _open is { ended: null } ? _open : null;
    }

    private void Open(GameManager gm)
    {
        if (_open is { ended: null } left)
        {
            // a run left without an end of its own (never banked, not quit from the pause)
            Debug.LogWarning("RunTally: run " + left.number + " never ended; it is counted as quit");
            Close(gm, left, RunEndCause.Quit);
        }
        _open = new RunRecord { number = runs.Count + 1 };
        runs.Add(_open);
        _touched.Clear();
        _deathsAtOpen = deaths;
        _revivesAtOpen = revives;
        // nothing is picked up between runs: what the manager counted so far belongs to earlier runs
        _powerUpsOf = gm.powerUpManager ?? PowerUpManager.instance;
        _powerUpsAtOpen = _powerUpsOf?.powerUpsCollected ?? 0;
    }

    /// <summary>The run's end (banked, or quit from the pause): its figures are taken now.</summary>
    public void EndRun(GameManager gm, RunEndCause cause)
    {
        RunRecord? run = Current(gm);
        if (run is null) return;
        CountPassedOnTrack(gm);
        Close(gm, run, cause);
    }

    private void Close(GameManager gm, RunRecord run, RunEndCause cause)
    {
        Refresh(gm, run);
        run.ended = cause;
        endsByCause[(int)cause]++;
    }

    /// <summary>The figures of a run still going (the report at the session's end).</summary>
    public void Refresh(GameManager gm, RunRecord run)
    {
        if (run.ended is not null) return;
        PlayerController? hero = gm.playerController ?? PlayerController.instance;
        if (hero is not null) run.distance = hero.GetTotalMovedDistance();
        DataManager? data = gm.dataManager ?? DataManager.instance;
        if (data is not null) run.coins = data.levelCoins;
        PowerUpManager? pm = gm.powerUpManager ?? PowerUpManager.instance;
        if (pm is not null) run.powerUpsCollected = Math.Max(0, pm.powerUpsCollected - (ReferenceEquals(pm, _powerUpsOf) ? _powerUpsAtOpen : 0));
        run.deaths = deaths - _deathsAtOpen;
        run.revives = revives - _revivesAtOpen;
    }

    /// <summary>The hero touched it: it is not got past.</summary>
    public void Touched(ObstacleObject obstacle)
    {
        if (_touched.Contains(obstacle)) return;
        // a hero who touches this many is not being counted carefully anyway; keep the list short
        if (_touched.Count >= 64) _touched.RemoveAt(0);
        _touched.Add(obstacle);
    }

    /// <summary>The platform leaves the track or is cleared: its obstacles behind the hero were got past.</summary>
    public void CountPassed(GameManager gm, PlatformObject platform)
    {
        if (Current(gm) is not { } run) return;
        if ((gm.playerController ?? PlayerController.instance)?.Transform is not { } hero) return;
        run.obstaclesPassed += PassedOn(platform, hero.WorldToLocalMatrix);
    }

    private int PassedOn(PlatformObject platform, in Matrix4x4 heroFrame)
    {
        int n = 0;
        for (int i = 0; i < platform.DeactivationHandlerCount; i++)
        {
            if (platform.CollidableAt(i) is not ObstacleObject o || !Counts(o)) continue;
            if (Vector3.Transform(o.getTransform().Position, heroFrame).Z >= 0f) continue;
            int touched = _touched.IndexOf(o);
            if (touched >= 0) { _touched.RemoveAt(touched); continue; }
            n++;
        }
        return n;
    }

    // An obstacle to get past: shown, still able to hurt him, of a kind that must be avoided, jumped or slid under.
    private static bool Counts(ObstacleObject o) =>
        o.GameObject.ActiveSelf && o.collideWithPlayer && o.GetObstacleType() != ObstacleObject.ObstacleType.NONE
        && o is not EnemyProjectile && !ObstacleObject.IsRampTruck(o.Name);

    /// <summary>At the run's end, what lies behind him on the platforms still laid (bounded walk from the oldest).</summary>
    private void CountPassedOnTrack(GameManager gm)
    {
        if (_open is not { ended: null } run) return;
        if ((gm.playerController ?? PlayerController.instance)?.Transform is not { } hero) return;
        InfiniteObjectGenerator? gen = gm.infiniteObjectGenerator ?? InfiniteObjectGenerator.instance;
        Matrix4x4 frame = hero.WorldToLocalMatrix;
        PlatformObject? p = gen?.GetLastPlatform();
        for (int steps = 0; p is not null && steps < 32; steps++)
        {
            run.obstaclesPassed += PassedOn(p, frame);
            // the pieces beyond the one well ahead of him hold nothing he has passed
            if (Vector3.Transform(p.getTransform().Position, frame).Z > 60f) break;
            p = p.getInfiniteObjectParent() as PlatformObject;
        }
    }
}
