namespace Brakkon;

/// <summary>Turns the brain's and the motor's requests into triggers of the villain's animator.</summary>
public class AIAnimationController : Behaviour
{
    [NonSerialized] public Animator? animator;

    private PauseSubscription? _pause;

    protected override void Awake() => animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);

    protected override void Start() => (_pause ??= new PauseSubscription(GamePaused, rememberGame: true)).Subscribe();

    protected override void OnDestroy() => _pause?.Unsubscribe();

    public void Strafe(bool right) => Trigger(right ? "RightStrafe" : "LeftStrafe");

    // its own draws: the villain's jumps must not shift the track's seeded random numbers
    private readonly RandomStream _draws = new(0x5EED);

    /// <summary>One of the two jumps, about even odds.</summary>
    public void Jump() => Trigger(_draws.Range(0, 100) <= 50 ? "Jump2" : "Jump1");
    public void Jump(bool value) => Jump();

    public void TriggerBossFightInstance() => Trigger("BossFightInstance");
    public void TriggerBattleMode() => Trigger("BattleMode");
    public void TriggerFlyAway() => Trigger("FlyAway");
    public void TriggerRevive() => Trigger("Revive");
    public void TriggerRun() => Trigger("Run");
    public void TriggerDeadState() => Trigger("Dead");
    public void TriggerTaunt() => Trigger("TurnToCamera");
    public void TriggerTurnFront() => Trigger("TurnBack");
    public void TriggerAttackAllLanes() => Trigger("Attack1");
    public void TriggerHitReaction() => Trigger("Damaged");
    public void TriggerSlide() => Trigger("Slide");

    public void Trigger(string id) => animator?.SetTrigger(id);

    public void GamePaused(bool paused) => animator?.SetFloat("Speed", paused ? 0f : 1f);
}
