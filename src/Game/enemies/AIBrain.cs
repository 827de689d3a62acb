namespace Brakkon;

/// <summary>The villain's brain: a state machine run after each frame, handing each state to the motor.</summary>
public partial class AIBrain : Behaviour
{
    public static AIBrain? instance;

    public EnemyAIType enemyType = EnemyAIType.Morgrave;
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

    [NonSerialized] public AIMotor? motor;
    [NonSerialized] public AIAnimationController? animationController;
    [NonSerialized] public EnemyVFXManager? vFXManager;
    [NonSerialized] public LevelDesignHelper? levelDesignHelper;

    public AIAvatar avatar;
    public bool running;
    /// <summary>A trampoline throws the villain up too.</summary>
    public int forcedJumps;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void ResetAI() { running = false; }
    public void StartRun() { running = true; }
    public void RunClose() { }
    public void RunFar() { }
    public void PrepareForPanjaHit() { }
    public void FlyAway() { }
    public void ForcedJump() => forcedJumps++;
    public void SetAIAVatar(AIAvatar a) => avatar = a;
    public void GoToCenterLane() { }
    public void ResetAttackTimer() { }
    public void StartAttacking() { }
    public void ShowReviveEffect() { }
    public void PlayLaughSFX() { }
    public void GamePaused(bool paused) { }

    public void Stand() { }
    public void GetAway() { }
    public void GetClose() { }
    public void GetToMidWay() { }
    public void GetToDeadPoint() { }
    public void LyingDead() { }
    public void GetToPanjaPoint() { }
    public void GetToTutorialEnd() { }

    public void Battle() { }
    public void Taunt() { }
    public void ReachedClose() { }
    public void ReachedFar() { }
    public void ReachedBattlePoint() { }
    public void ReachedDeadPoint() { }
    public void ReachedTutorialEnd() { }
    public void ReachedVisibleRange() { }

    // lane planner
    public LayerMask mask;
    public int castDistance = 7;
    public float castWidth = 0.3f;
    public float indentDistance = 1f;
    [NonSerialized] public ObstacleObject? frontObstacle;
    [NonSerialized] public RaycastHit hit;
    [NonSerialized] public Vector3 possibleActions;
    [NonSerialized] public Vector3 exitSlot;
    public List<int> decisionEquivalence = new() { 0, 0 };

    public void Checkpath() { }
    public void ObtainFinalResult() { }
    public void TakeVerticalDecision() { }
}
