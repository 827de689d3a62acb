/*
 * Shows or hides two optional effect objects, switching the particle systems and scale tweens
 * beneath each to match.
 */
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>The mystery-box reward's two effects (the safe box's stars and rays), switched together.</summary>
public class SafeBoxVFXController : Behaviour
{
    public GameObject? stars, rays;

    public void EnableVFX(bool on)
    {
        Switch(stars, on);
        Switch(rays, on);
    }

    private static void Switch(GameObject? effect, bool on)
    {
        if (effect is null) return;
        effect.SetActive(on);
        // The true argument includes inactive objects; when switching off, the effect was
        // deactivated just above and its particles would otherwise be missed.
        foreach (ParticleSystem p in effect.GetComponentsInChildren<ParticleSystem>(true))
        {
            if (on) p.Play();
            else p.Stop();
        }
        foreach (TweenScale pulse in effect.GetComponentsInChildren<TweenScale>(true)) pulse.Enabled = on;
    }
}
