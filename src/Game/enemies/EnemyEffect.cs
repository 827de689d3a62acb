namespace Brakkon;

/// <summary>
/// An effect object of the villain: switching it on plays it (its particles from the start and its
/// glowing shape swelling in, then, for a one-shot flash, shrinking away). Frozen while the run is paused.
/// </summary>
public sealed class EnemyEffect : Behaviour
{
    /// <summary>The glowing shape; its scale is animated.</summary>
    public Transform? glow;
    public ParticleSystem[] particles = Array.Empty<ParticleSystem>();
    /// <summary>Seconds a one-shot flash lasts; 0 for a lasting effect (the aura), which pulses.</summary>
    public float lifetime;
    public Vector3 glowScale = Vector3.One;
    public float pulse = 0.08f;

    [NonSerialized] public float age;

    protected override void OnEnable()
    {
        age = 0f;
        for (int i = 0; i < particles.Length; i++)
        {
            particles[i].Stop(false, true);
            particles[i].Play(false);
        }
        if (glow is not null)
        {
            glow.LocalScale = lifetime > 0f ? Vector3.Zero : glowScale;
            glow.GameObject.SetActive(true);
        }
    }

    protected override void Update()
    {
        if (GameManager.instance is { _gamePaused: true } || glow is null) return;
        age += Time.DeltaTime;
        if (lifetime <= 0f)
        {
            glow.LocalScale = glowScale * (1f + pulse * MathF.Sin(age * 6f));
            return;
        }
        if (age >= lifetime)
        {
            if (glow.GameObject.ActiveSelf) glow.GameObject.SetActive(false);
            return;
        }
        // swell quickly to full size in the first fifth, then shrink away
        float t = age / lifetime;
        float s = t < 0.2f ? t / 0.2f : 1f - (t - 0.2f) / 0.8f;
        glow.LocalScale = glowScale * s;
    }
}
