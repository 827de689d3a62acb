namespace Brakkon;

/// <summary>
/// A grunt standing in the world ahead of the hero: once the hero comes within reach it starts its
/// attack, and when he comes close it laughs and casts its spell, once per showing.
/// </summary>
public class GruntController : Behaviour
{
    public GameObject? Mesh;
    public Animator? animator;
    /// <summary>The squared distance to the hero below which the spell is cast.</summary>
    public float startMoveSquaredDistance = 400f;
    public float obstacleAppearanceDistance;
    public SoundEffects soundEffect = SoundEffects.Merro_Laugh;

    [NonSerialized] public bool moving, attacked;

    private PauseSubscription? _pause;

    protected override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>(true);
        moving = attacked = false;
        // a copy is made with its scenery, well before it is first seen: its animator is made
        // ready and bound to the figure here, not at its first showing or first spell
        animator?.BindAllClips();
    }

    protected override void OnEnable()
    {
        // both flags: a grunt laid away between beginning its attack and casting would otherwise
        // wait on a cast that never comes, and never attack again
        moving = attacked = false;
        // Grunts are shown and hidden with their scenery all run long: joining the pause event
        // once and keeping it (rather than at every showing) keeps that free of allocations, and
        // a grunt shown during a pause takes the pause's speed at once.
        (_pause ??= new PauseSubscription(onPauseGame, rememberGame: true)).Subscribe();
        onPauseGame(GameManager.instance?._gamePaused ?? false);
        // its animator keeps its state across hiding (a reset would allocate at every showing): back to waiting
        animator?.Play(IdleState, 0, 0f);
    }

    private static readonly int IdleState = Animator.StringToHash("Idle"), CastSpellTrigger = Animator.StringToHash("CastSpell");

    protected override void OnDestroy() => _pause?.Unsubscribe();

    public void onPauseGame(bool paused)
    {
        if (animator is not null) animator.speed = paused ? 0f : 1f;
    }

    public System.Collections.IEnumerator InitiateAttack()
    {
        attacked = true;
        yield return new WaitForEndOfFrame();
    }

    protected override void Update()
    {
        // a run director or hero left over from a scene that has gone is no run
        if (GameManager.instance is not { IsAlive: true, gameActive: true } gm || gm.playerController is not { IsAlive: true } hero
            || !ReferenceEquals(hero.GameObject.Scene, GameObject.Scene)) return;
        Vector3 toGrunt = Transform.Position - hero.Transform.Position;
        float d2 = toGrunt.LengthSquared();
        // only a grunt ahead of the hero takes part (one standing on him counts as neither)
        if (d2 <= 0f || Vector3.Dot(hero.Transform.Forward, toGrunt / MathF.Sqrt(d2)) <= 0f) return;
        if (d2 < startMoveSquaredDistance && moving && attacked)
        {
            moving = false;
            if (AudioManager._playSound && AudioManager.instance is { IsAlive: true } audio) audio.playSoundEffect(soundEffect);
            animator?.SetTrigger(CastSpellTrigger);
        }
        else if (!moving && !attacked && d2 < 100f * TableSpeed(hero))
        {
            moving = true;
            // the attack task's whole effect is at its start; run inline it costs no task per grunt
            attacked = true;
        }
    }

    // the hero's speed from his distance table, without power-up changes
    private static float TableSpeed(PlayerController hero) => hero.forwardSpeeds?.getValue(hero.totalMoveDistance) ?? 0f;
}
