using System.Collections;

namespace Brakkon;

/// <summary>The smaller effects set: hit flash, levitation aura and the delayed revive burst.</summary>
public class MorgraveVFXManager : Behaviour
{
    public ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();
    public GameObject? hitEffect;
    public GameObject? leviationEffect;
    public GameObject? reviveEffect;
    public float reviveEffectDelay = 5f;
    public float reviveEffectTimer;

    private const string ReviveTask = "ReviveEffect";
    private GameManager.PauseHandler? _onPause;
    private GameManager? _game;

    protected override void Start()
    {
        _game = GameManager.instance;
        if (_game is null) return;
        _onPause ??= GamePaused;
        _game.onPauseGame += _onPause;
    }

    protected override void OnDestroy()
    {
        if (_game is not null && _onPause is not null) _game.onPauseGame -= _onPause;
    }

    public void PlayHitEffect(bool play) => Restart(hitEffect, play);
    public void PlayLeviationEffect(bool play) => Restart(leviationEffect, play);

    public void PlayReviveEffect()
    {
        StopCoroutine(ReviveTask);
        StartCoroutine(ReviveTask);
    }

    public void ResetParticles()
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

    private static void Restart(GameObject? fx, bool play)
    {
        if (fx is null) return;
        fx.SetActive(false);
        if (play) fx.SetActive(true);
    }
}
