using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// A short pop of a HUD object: shown, it swells from <see cref="fromScale"/> to full size, holds, and
/// (with <see cref="hideAfter"/> above 0) fades out and hides itself. <see cref="Show"/> is the HUD's
/// "show" trigger; it restarts a pop already running. Runs on unscaled time, like the toolkit's tweens.
/// </summary>
public sealed class HudPop : Behaviour
{
    public float fromScale = 0.4f;
    public float growSeconds = 0.2f;
    /// <summary>Seconds after the pop begins that the object fades out and hides (0: stays).</summary>
    public float hideAfter = 1.2f;
    public float fadeSeconds = 0.25f;
    /// <summary>The widget whose alpha fades (the one on this object when not set).</summary>
    public UIWidget? fadeTarget;

    private float _t = -1f;
    private float _alpha = 1f;

    public bool Playing => _t >= 0f;

    public void Show()
    {
        fadeTarget ??= GameObject.GetComponent<UIWidget>();
        if (_t < 0f && fadeTarget is not null) _alpha = fadeTarget.Alpha > 0f ? fadeTarget.Alpha : 1f;
        GameObject.SetActive(true);
        _t = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (_t < 0f) return;
        _t += Time.UnscaledDeltaTime;
        Apply();
        if (hideAfter > 0f && _t >= hideAfter + fadeSeconds)
        {
            _t = -1f;
            if (fadeTarget is not null) fadeTarget.Alpha = _alpha;
            Transform.LocalScale = Vector3.One;
            GameObject.SetActive(false);
        }
    }

    // Hidden mid-pop (a run left from the pause, the run screen put away): the pop is over rather
    // than waiting, frozen, to play out when the screen next shows (a beaten boss's coins popping
    // up at the start of the next run).
    protected override void OnDisable()
    {
        if (_t < 0f || hideAfter <= 0f) return;
        _t = -1f;
        if (fadeTarget is not null) fadeTarget.Alpha = _alpha;
        Transform.LocalScale = Vector3.One;
        GameObject.SetActive(false);
    }

    private void Apply()
    {
        float g = growSeconds > 0f ? Mathf.Clamp01(_t / growSeconds) : 1f;
        // a little overshoot, then settle
        float s = fromScale + (1f - fromScale) * g + MathF.Sin(g * MathF.PI) * 0.15f;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (fadeTarget is null) return;
        float fade = hideAfter > 0f && _t > hideAfter ? 1f - Mathf.Clamp01((_t - hideAfter) / MathF.Max(0.01f, fadeSeconds)) : 1f;
        fadeTarget.Alpha = _alpha * fade;
    }
}
