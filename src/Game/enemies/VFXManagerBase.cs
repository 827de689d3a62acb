using System.Collections;

namespace Brakkon;

/// <summary>
/// What every villain effects set shares: pausing its particles with the game, the hit flash, the
/// levitation aura and the revive burst that waits a few seconds of unpaused play. Effect objects
/// play when they are switched on, so restarting one is switching it off and on again.
/// </summary>
public abstract class VFXManagerBase : Behaviour
{
    public ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();
    public GameObject? hitEffect;
    public GameObject? leviationEffect;
    public GameObject? reviveEffect;
    public float reviveEffectDelay = 5f;
    public float reviveEffectTimer;

    private const string ReviveTask = "ReviveEffect";
    private PauseSubscription? _pause;

    protected override void Start() => (_pause ??= new PauseSubscription(GamePaused, rememberGame: true)).Subscribe();

    protected override void OnDestroy() => _pause?.Unsubscribe();

    public virtual void PlayHitEffect(bool play) => Restart(hitEffect, play);

    public void PlayLeviationEffect(bool play) => Restart(leviationEffect, play);

    /// <summary>The revive burst after <see cref="reviveEffectDelay"/> seconds of unpaused play; a second call replaces the wait.</summary>
    public void PlayReviveEffect()
    {
        StopCoroutine(ReviveTask);
        StartCoroutine(ReviveTask);
    }

    public virtual void ResetParticles()
    {
        for (int i = 0; i < particleSystems.Length; i++) particleSystems[i]?.Stop(true, true);
        reviveEffectTimer = 0f;
        StopCoroutine(ReviveTask);
    }

    public void GamePaused(bool paused)
    {
        if (paused) PauseParticles();
        else ResumeParticles();
    }

    public void PauseParticles()
    {
        for (int i = 0; i < particleSystems.Length; i++)
            if (particleSystems[i] is { IsPlaying: true } p) p.Pause(true);
    }

    public void ResumeParticles()
    {
        for (int i = 0; i < particleSystems.Length; i++)
            if (particleSystems[i] is { IsPaused: true } p) p.Play(true);
        if (reviveEffectTimer > 0f)
        {
            // one wait only: a second one beside it would run the shared clock twice as fast
            StopCoroutine(ReviveTask);
            StartCoroutine(ReviveTask);
        }
    }

    private IEnumerator ReviveEffect()
    {
        reviveEffectTimer += Time.DeltaTime;
        while (reviveEffectTimer < reviveEffectDelay)
        {
            if (GameManager.instance is not { _gamePaused: true }) reviveEffectTimer += Time.DeltaTime;
            yield return null;
        }
        reviveEffectTimer = 0f;
        Restart(reviveEffect, true);
    }

    protected static void Restart(GameObject? fx, bool play)
    {
        if (fx is null) return;
        fx.SetActive(false);
        if (play) fx.SetActive(true);
    }
}
