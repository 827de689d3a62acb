namespace Brakkon;

/// <summary>The villain's effects: hit flash, levitation aura, revive burst, boss-fight attachments, lane spawn flashes.</summary>
public class EnemyVFXManager : Behaviour
{
    public ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();
    public GameObject? hitEffect;
    public GameObject? festivalHitEffect;
    public GameObject? leviationEffect;
    public GameObject? reviveEffect;
    public GameObject[] bossfightAttachments = Array.Empty<GameObject>();
    public GameObject[] projectileSpawnEffects = Array.Empty<GameObject>();
    public float reviveEffectDelay = 5f;
    public float reviveEffectTimer;

    public void PlayHitEffect(bool play) { }
    public void PlayLeviationEffect(bool play) { }
    public void ShowReviveEffect() { }
    public void PlayReviveEffect() { }
    public void PlayProjectileSpawnEffect(int index) { }
    public void ResetParticles() { }
    public void GamePaused(bool paused) { }
    public void PauseParticles() { }
    public void ResumeParticles() { }
}
