namespace Brakkon;

/// <summary>
/// The villain's effects: the hit flash (a festival one during Holi), the boss's levitation aura, the
/// revive burst (now or a few seconds of unpaused play later), the boss-fight attachments and a spawn
/// flash per lane.
/// </summary>
public class EnemyVFXManager : VFXManagerBase
{
    public GameObject? festivalHitEffect;
    public GameObject[] bossfightAttachments = Array.Empty<GameObject>();
    /// <summary>One per lane: 0 left, 1 centre, 2 right.</summary>
    public GameObject[] projectileSpawnEffects = Array.Empty<GameObject>();

    public override void PlayHitEffect(bool play)
    {
        GameObject? fx = festivalHitEffect is not null && GameManager.instance is { activeFestival: Festival.Holi } ? festivalHitEffect : hitEffect;
        Restart(fx, play);
    }

    public void ShowReviveEffect() => Restart(reviveEffect, true);

    public void PlayProjectileSpawnEffect(int index)
    {
        if (index >= 0 && index < projectileSpawnEffects.Length) Restart(projectileSpawnEffects[index], true);
    }

    public override void ResetParticles()
    {
        hitEffect?.SetActive(false);
        festivalHitEffect?.SetActive(false);
        leviationEffect?.SetActive(false);
        reviveEffect?.SetActive(false);
        for (int i = 0; i < projectileSpawnEffects.Length; i++) projectileSpawnEffects[i]?.SetActive(false);
        base.ResetParticles();
    }
}
