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

    public void PlayHitEffect(bool play) { }
    public void PlayLeviationEffect(bool play) { }
    public void PlayReviveEffect() { }
    public void ResetParticles() { }
    public void GamePaused(bool paused) { }
    public void PauseParticles() { }
    public void ResumeParticles() { }
}
