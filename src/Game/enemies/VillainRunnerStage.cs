namespace Brakkon;

/// <summary>
/// The scene set-up of a villain runner: at the start of every run it puts the runner back at its
/// spawn point, starts it and sends it off ahead of the hero; in the run it taunts every
/// <see cref="tauntInterval"/> seconds. It follows the run director's flag, so it needs no call.
/// </summary>
public class VillainRunnerStage : Behaviour
{
    public float tauntInterval = 20f;
    [NonSerialized] public VillainAIController? villain;
    private bool _running;
    private float _nextTaunt;
    // the run the runner was sent off in: the run director's count of runs begun by Play and Restart
    private int _runBegun = -1;
    // sent off in a run and not yet put back at its spawn
    private bool _offSpawn;
    /// <summary>Seconds the runner takes to run off out of sight as a boss fight begins.</summary>
    public const float FightLeaveSeconds = 1f;
    // in a boss fight the villain is the boss: the runner keeps out of sight until the fight is over
    private bool _awayForFight;
    // its figure's parts switched off while it waits out a fight far off in the haze: round a
    // junction's corner it would stand on the branch, nearer than its distance down the road
    private readonly List<Renderer> _hidden = new();
    private bool _figureHidden;

    /// <summary>The main scene's runner stage; laying it again hands back the one there is.</summary>
    public static VillainRunnerStage Lay()
    {
        if (FindObjectOfType<VillainRunnerStage>() is { } laid) return laid;
        var stage = new GameObject("VillainRunnerStage").AddComponent<VillainRunnerStage>();
        stage.villain = VillainRunnerRig.Create();
        return stage;
    }

    // 0: not started; 1..States.Length: playing them out of sight; past that: done
    private int _warm;
    private static readonly Vector3 OutOfSight = new(0f, -200f, 0f);

    /// <summary>The states the runner's body plays in a run: its taunt, and its moves on the road.</summary>
    public static readonly string[] States =
    {
        "TurnToCamera", "Jump1", "Jump2", "RunSlide1", "RunSlide2", "RunRightStrafe", "RunLeftStrafe",
        "FlyRightStrafe", "FlyLeftStrafe", "SFlyRightStrafe", "SFlyLeftStrafe",
    };

    private bool WarmedUp => _warm > States.Length;

    /// <summary>
    /// Plays each of the runner's states for a frame out of sight while the menu is up, so its
    /// first taunt, jump, slide or strafe of a run does not bind its clip to the rig then (that allocates).
    /// </summary>
    private void WarmUp()
    {
        if (villain!.GetComponent<Animator>() is not { } animator) { _warm = States.Length + 1; return; }
        if (_warm == 0) villain.Transform.Position += OutOfSight;
        if (_warm < States.Length)
        {
            animator.Play(States[_warm]);
            _warm++;
            return;
        }
        animator.Play("Run");
        villain.Transform.Position -= OutOfSight;
        villain.charactercontroller?.StartIdleAnim();
        _warm = States.Length + 1;
    }

    protected override void Update()
    {
        if (villain is null || GameManager.instance is not { } gm) return;
        bool active = gm.gameActive;
        if (!active && !_running && !WarmedUp) { WarmUp(); return; }
        // a run begun meanwhile: the warm-up ends at once, back where the runner was
        if (_warm > 0 && !WarmedUp) { _warm = States.Length; WarmUp(); }
        if (active && !_running)
        {
            // a revive brings the same run back: the runner goes on from where it stood
            if (GameManager.TotalGamesPlayed == _runBegun) { _running = true; villain.startGame(); }
            else Begin();
        }
        else if (!active && _running) { _running = false; villain.gameActive = false; }
        // back on the menu the runner waits at its spawn, out of the backdrop's view, as at launch:
        // where the last run left it may be down the very street the menu looks along
        if (!active && _offSpawn && !gm.shouldPlayerRun)
        {
            _offSpawn = false;
            _awayForFight = false;
            ShowFigure();
            villain.ResetOnPlayStart();
        }
        if (_running) KeepOutOfTheFight(gm.isBossFightActive);
        if (_running && !_awayForFight && !gm._gamePaused && !villain.isdoingwickedanimation && Time.GameTime >= _nextTaunt)
        {
            _nextTaunt = Time.GameTime + tauntInterval;
            villain.StartInGameWickedAnimation();
        }
    }

    /// <summary>
    /// A second Morgrave running on down the road, or standing to taunt in front of the boss, would
    /// show the player two of him: the runner goes off out of sight as the fight begins (a taunt
    /// under way ends there) and comes back to its far distance once the hero is through the exit.
    /// </summary>
    private void KeepOutOfTheFight(bool fight)
    {
        if (fight == _awayForFight)
        {
            if (fight && !_figureHidden && villain!.currentdistance == VillainAIController.InvisibleDistance) HideFigure();
            return;
        }
        _awayForFight = fight;
        if (fight)
        {
            villain!.EndTaunt();
            villain.KeepInvisibleDistance(FightLeaveSeconds);
            return;
        }
        ShowFigure();
        villain!.KeepFarDistance(2f);
        _nextTaunt = Time.GameTime + tauntInterval;
    }

    private void HideFigure()
    {
        _figureHidden = true;
        villain!.GameObject.GetComponentsInChildren(false, _hidden);
        for (int i = _hidden.Count - 1; i >= 0; i--)
        {
            if (_hidden[i].Enabled) _hidden[i].Enabled = false;
            else _hidden.RemoveAt(i);
        }
    }

    private void ShowFigure()
    {
        foreach (Renderer r in _hidden)
            if (r.IsAlive) r.Enabled = true;
        _hidden.Clear();
        _figureHidden = false;
    }

    private void Begin()
    {
        _running = true;
        _offSpawn = true;
        _awayForFight = false;
        ShowFigure();
        _runBegun = GameManager.TotalGamesPlayed;
        _nextTaunt = Time.GameTime + tauntInterval;
        villain!.ResetOnPlayStart();
        villain.startGame();
        villain.EnableVillain();
    }
}
