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
    }

    protected override void OnEnable()
    {
        attacked = false;
        (_pause ??= new PauseSubscription(onPauseGame, rememberGame: true)).Subscribe();
    }

    protected override void OnDisable() => _pause?.Unsubscribe();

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
        if (GameManager.instance is not { gameActive: true } gm || gm.playerController is not { } hero) return;
        Vector3 toGrunt = Transform.Position - hero.Transform.Position;
        float d2 = toGrunt.LengthSquared();
        // only a grunt ahead of the hero takes part (one standing on him counts as neither)
        if (d2 <= 0f || Vector3.Dot(hero.Transform.Forward, toGrunt / MathF.Sqrt(d2)) <= 0f) return;
        if (d2 < startMoveSquaredDistance && moving && attacked)
        {
            moving = false;
            if (AudioManager._playSound && AudioManager.instance is { } audio) audio.playSoundEffect(soundEffect);
            animator?.SetTrigger("CastSpell");
        }
        else if (!moving && !attacked && d2 < 100f * TableSpeed(hero))
        {
            moving = true;
            StartCoroutine(InitiateAttack());
        }
    }

    // the hero's speed from his distance table, without power-up changes
    private static float TableSpeed(PlayerController hero) => hero.forwardSpeeds?.getValue(hero.totalMoveDistance) ?? 0f;
}
