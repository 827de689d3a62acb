namespace Brakkon;

/// <summary>
/// The villain's brain: a state machine run after each frame. Each state is handed to the motor,
/// which moves the villain relative to the hero and reports arrivals; the brain answers them with
/// the next state, plans its lane in the running states and attacks in a boss fight.
/// </summary>
public partial class AIBrain : Behaviour
{
    public static AIBrain? instance;

    public EnemyAIType enemyType = EnemyAIType.Morgrave;
    /// <summary>Hits the boss takes; the boss health table replaces it when it has a line for this fight.</summary>
    public int health = 1;
    public int currentHealth = 1;
    public GameObject? internalMesh;
    public Renderer? enemyMesh;
    public Material? normalAvatar, specialAvatar;
    public Vector3 resetPosition = new(0f, -0.84f, 17f);
    public float bossfightScale = 1.5f;

    [NonSerialized] public AIStates _activeState = AIStates.Inactive;
    [NonSerialized] public AIStates lastState = AIStates.Inactive;
    public AIStates activeState
    {
        get => _activeState;
        set { lastState = _activeState; _activeState = value; }
    }

    /// <summary>The boss's health stands anew: the battle began, or a hit took one (the HUD's boss meter follows it).</summary>
    public event Action? onHealthChanged;

    [NonSerialized] public AIMotor? motor;
    [NonSerialized] public AIAnimationController? animationController;
    [NonSerialized] public EnemyVFXManager? vFXManager;
    [NonSerialized] public LevelDesignHelper? levelDesignHelper;

    // made once: subscribing on every enable must not allocate new handlers
    // the far point needs no answer: the motor reports it only in the run states, where nothing follows
    private Action? _onClose, _onMidWay, _onDeadPoint, _onTutorialEnd, _onVisibleRange;
    private bool _subscribed;

    protected override void Awake()
    {
        instance = this;
        currentHealth = health;
        motor = GetComponent<AIMotor>();
        animationController = GetComponent<AIAnimationController>();
        vFXManager = GetComponent<EnemyVFXManager>();
    }

    protected override void Start()
    {
        levelDesignHelper = LevelDesignHelper.instance;
        BossDifficultyManager.Instance.bossval = 1;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable()
    {
        if (motor is null || _subscribed) return;
        _onClose ??= ReachedClose;
        _onMidWay ??= ReachedBattlePoint;
        _onDeadPoint ??= ReachedDeadPoint;
        _onTutorialEnd ??= ReachedTutorialEnd;
        _onVisibleRange ??= ReachedVisibleRange;
        motor.ReachedClose += _onClose;
        motor.ReachedMidWay += _onMidWay;
        motor.ReachedDeadPoint += _onDeadPoint;
        motor.ReachedTutorialEnd += _onTutorialEnd;
        motor.ReachedVisibleRange += _onVisibleRange;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (motor is null || !_subscribed) return;
        motor.ReachedClose -= _onClose;
        motor.ReachedMidWay -= _onMidWay;
        motor.ReachedDeadPoint -= _onDeadPoint;
        motor.ReachedTutorialEnd -= _onTutorialEnd;
        motor.ReachedVisibleRange -= _onVisibleRange;
        _subscribed = false;
    }

    // ================= after each frame =================

    protected override void LateUpdate()
    {
        if (GameManager.instance is { _gamePaused: true }) return;
        // once a frame, after every Update (the turns the input asked for included): the moves,
        // the looks ahead and the picture all run on the hero's road as it stands now
        motor?.FollowHero();
        switch (_activeState)
        {
            case AIStates.Stand:
            case AIStates.Taunt:
                motor?.Stand();
                break;
            case AIStates.RunFar:
                motor?.GetAway();
                Checkpath();
                break;
            case AIStates.RunClose:
                motor?.GetClose();
                Checkpath();
                break;
            case AIStates.RunMidway:
                motor?.ReachMidway();
                break;
            case AIStates.Battle:
                Battle();
                break;
            case AIStates.FlyAway:
                motor?.FlyAway();
                break;
            case AIStates.Dead:
                motor?.LyingDead();
                break;
            case AIStates.PrePanjaHit:
                motor?.GetToPanjaPoint();
                break;
            case AIStates.TutorialRun:
                motor?.ReachTutorialEnd();
                Checkpath();
                break;
        }
    }

    /// <summary>The battle step: attacks while the run is live and the boss still stands.</summary>
    public void Battle()
    {
        if (GameManager.instance is { gameActive: true } && currentHealth > 0) Attack();
    }

    // ================= calls from the run =================

    /// <summary>Readies the villain for a run: hidden, motionless, at its start point, with the boss's health.</summary>
    public void ResetAI()
    {
        if (BossDifficultyManager.Instance.BossFight() is { } entry) health = entry.health;
        StopAllCoroutines();
        Transform.LocalScale = Vector3.One;
        vFXManager?.ResetParticles();
        if (motor is not null)
        {
            motor.ResetValues(false);
            motor.Enabled = false;
        }
        patternDuration = 2f;
        Transform.LocalPosition = resetPosition;
        activeNodeIndex = -1;
        internalIndex = -1;
        currentHealth = health;
        activeState = AIStates.Inactive;
        internalMesh?.SetActive(false);
        animationController?.TriggerRun();
        ShowBossfightAttachments(false);
    }

    /// <summary>The run starts: the villain shows and runs off, to the tutorial's end on a first run.</summary>
    public void StartRun()
    {
        if (motor is not null) motor.Enabled = true;
        internalMesh?.SetActive(true);
        activeState = GameManager.instance is { showTutorial: true } ? AIStates.TutorialRun : AIStates.RunFar;
    }

    /// <summary>A speed boost brings the villain close; a boss fight keeps its distance.</summary>
    public void RunClose()
    {
        if (_activeState is AIStates.RunMidway or AIStates.Battle) return;
        activeState = AIStates.RunClose;
    }

    public void RunFar() => activeState = AIStates.RunFar;

    public void PrepareForPanjaHit() => activeState = AIStates.PrePanjaHit;

    /// <summary>The finishing move lands: the hero's controls come back and the villain is knocked away.</summary>
    public void FlyAway()
    {
        if (GameManager.instance is { } gm) gm.bDisableControlsAfterCollision = false;
        vFXManager?.PlayLeviationEffect(false);
        animationController?.TriggerFlyAway();
        activeState = AIStates.FlyAway;
        if (enemyType != EnemyAIType.Morgrave) PlaySound(SoundEffects.FlyAwaySfx);
    }

    /// <summary>A trampoline throws the villain up.</summary>
    public void ForcedJump()
    {
        if (motor is null) return;
        motor.onGround = true;
        motor.Jump();
    }

    public void SetAIAVatar(AIAvatar a)
    {
        if (enemyMesh is null) return;
        Material? m = a == AIAvatar.Special ? specialAvatar : normalAvatar;
        if (m is not null) enemyMesh.SharedMaterial = m;
    }

    public void GoToCenterLane() => motor?.ChangeSlots(AIMotor.SlotPosition.Center);

    // the revive asks for it; the attack walk keeps its own timer through a revive
    [KeptByDesign("the revive calls it; the attack walk keeps its own timer")]
    public void ResetAttackTimer() { }

    /// <summary>Hook for the villain's clips: the revive burst a few seconds later.</summary>
    public void ShowReviveEffect() => vFXManager?.PlayReviveEffect();

    /// <summary>Hook for the villain's clips.</summary>
    public void PlayLaughSFX() => PlaySound(SoundEffects.MorgraveLaughterSfx);

    // ================= arrivals =================

    /// <summary>At the near point: a taunting villain turns back to the track and runs off again.</summary>
    public void ReachedClose()
    {
        if (_activeState != AIStates.Taunt) return;
        animationController?.TriggerTurnFront();
        activeState = AIStates.RunFar;
    }

    /// <summary>At the battle point: the boss levitates and, after its first delay, attacks.</summary>
    public void ReachedBattlePoint()
    {
        vFXManager?.PlayLeviationEffect(true);
        animationController?.TriggerBattleMode();
        onHealthChanged?.Invoke();
        activeState = AIStates.Battle;
        // the whole first wait, whatever was left on the clock by an earlier fight or a run left mid-pattern
        attackTimer = 0f;
        if (enemyType == EnemyAIType.Morgrave)
        {
            patternDuration = 6f;
            PlaySound(SoundEffects.MorgraveLaughterSfx);
        }
        else patternDuration = 2.5f;
    }

    public void ReachedDeadPoint()
    {
        animationController?.TriggerDeadState();
        activeState = AIStates.Dead;
        Transform.LocalScale = Vector3.One;
        ShowBossfightAttachments(false);
    }

    public void ReachedTutorialEnd() => Taunt();

    public void Taunt()
    {
        animationController?.TriggerTaunt();
        activeState = AIStates.Taunt;
    }

    /// <summary>Back in sight after a knock-out: the villain gets up with the next boss's health.</summary>
    public void ReachedVisibleRange()
    {
        if (_activeState != AIStates.Dead) return;
        PlaySound(SoundEffects.MorgraveReviveSfx);
        animationController?.TriggerRevive();
        vFXManager?.ShowReviveEffect();
        activeState = AIStates.Stand;
        if (BossDifficultyManager.Instance.BossFight() is { } entry) health = entry.health;
        // whole again even without a line for the next boss: a villain that got up beaten would
        // start the run's next fight finished, with no attack and the meter full at once
        currentHealth = health;
    }

    internal void ShowBossfightAttachments(bool show)
    {
        if (vFXManager is null) return;
        GameObject[] a = vFXManager.bossfightAttachments;
        for (int i = 0; i < a.Length; i++)
            if (a[i] is { IsAlive: true } part) part.SetActive(show);
    }

    private static void PlaySound(SoundEffects s) => AudioManager.instance?.playSoundEffect(s, 0);
}
