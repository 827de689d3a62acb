/*
 * Turns a value from 0 to 1 into what the player sees: a sprite's fill or a widget's size, plus a
 * thumb placed along the track. Assigning the value clamps it and, only when the stepped result
 * differs, redraws through Apply and then runs the change handlers. The slider works backwards: a
 * press or drag takes the touch from the window to a world point, ValueAt makes it a fraction, and
 * the same setter does the rest. The public fields redraw nothing when assigned, so call Apply
 * after changing one.
 */
namespace Brakkon.Engine.UI;

public enum UIProgressFill { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar showing a value from 0 to 1: a filled foreground sprite takes the value as its fill amount,
/// any other foreground is resized along the background.
/// </summary>
public class UIProgressBar : Behaviour
{
    /// <summary>
    /// Kept clamped but not stepped: rounding happens on reading, so a later change of
    /// NumberOfSteps applies to the exact value.
    /// </summary>
    private float _value = 1f;

    public UIWidget? Foreground;
    public UIWidget? Background;
    public UIWidget? Thumb;
    public UIProgressFill FillDirection = UIProgressFill.LeftToRight;
    /// <summary>Snap the value to this many steps (0 or 1: continuous).</summary>
    public int NumberOfSteps;

    public List<Action> onChange = new();

    internal override void EngineCloned()
    {
        base.EngineCloned();
        // Gives the copy its own list with the same handlers, so adding or removing one there
        // leaves the source bar alone.
        onChange = new List<Action>(onChange);
    }

    public static UIProgressBar? current { get; private set; }

    public float Value
    {
        // Five steps leave four gaps: 0.6 * 4 = 2.4 rounds to 2, and 2 / 4 reads as 0.5.
        get => NumberOfSteps > 1 ? MathF.Round(_value * (NumberOfSteps - 1)) / (NumberOfSteps - 1) : _value;
        set
        {
            // Compares stepped values, so with five steps going from 0.52 to 0.6 stores the new
            // value but notifies nobody: both read as 0.5.
            float before = Value;
            _value = Mathf.Clamp01(value);
            if (before != Value) { Apply(); Notify(); }
        }
    }

    public float value { get => Value; set => Value = value; }

    protected override void Start() => Apply();

    private void Notify()
    {
        // A handler may change another bar, which notifies in turn; restoring the previous bar
        // keeps current right for the outer handlers.
        UIProgressBar? prev = current;
        current = this;
        try
        {
            // Count is read again on each pass, so a handler may append to the list while it runs.
            for (int i = 0; i < onChange.Count; i++)
            {
                try { onChange[i](); }
                catch (Exception e) { Debug.LogError($"Progress bar '{Name}' change handler failed: {e}"); }
            }
        }
        finally { current = prev; }
    }

    /// <summary>Shows the value on the foreground and moves the thumb.</summary>
    public void Apply()
    {
        float v = Value;
        bool horizontal = FillDirection is UIProgressFill.LeftToRight or UIProgressFill.RightToLeft;
        bool inverted = FillDirection is UIProgressFill.RightToLeft or UIProgressFill.TopToBottom;
        if (Foreground is UISprite { Type: UISpriteType.Filled } filled)
        {
            filled.FillDirection = horizontal ? UIFillDirection.Horizontal : UIFillDirection.Vertical;
            filled.Invert = inverted;
            filled.FillAmount = v;
        }
        else if (Foreground is not null && Background is not null)
        {
            if (horizontal) Foreground.Width = Mathf.RoundToInt(Background.Width * v);
            else Foreground.Height = Mathf.RoundToInt(Background.Height * v);
        }
        if (Thumb is not null && (Background ?? Foreground) is { } track)
        {
            // Holds x min, y min, x max, y max. From -100 to 100, a value of 0.25 puts the thumb
            // at x -50, or at 50 when inverted.
            Vector4 r = track.LocalRect;
            float t = inverted ? 1f - v : v;
            Vector3 local = horizontal
                ? new Vector3(r.X + (r.Z - r.X) * t, (r.Y + r.W) * 0.5f, 0)
                : new Vector3((r.X + r.Z) * 0.5f, r.Y + (r.W - r.Y) * t, 0);
            Vector3 world = track.Transform.TransformPoint(local);
            Thumb.Transform.Position = world;
        }
    }

    /// <summary>The value at a world point along the track.</summary>
    public float ValueAt(Vector3 world)
    {
        UIWidget? track = Background ?? Foreground;
        if (track is null) return Value;
        Vector3 l = track.Transform.InverseTransformPoint(world);
        Vector4 r = track.LocalRect;
        bool horizontal = FillDirection is UIProgressFill.LeftToRight or UIProgressFill.RightToLeft;
        bool inverted = FillDirection is UIProgressFill.RightToLeft or UIProgressFill.TopToBottom;
        // The floor on the length avoids dividing by zero on a collapsed track.
        float t = horizontal ? (l.X - r.X) / MathF.Max(1e-4f, r.Z - r.X) : (l.Y - r.Y) / MathF.Max(1e-4f, r.W - r.Y);
        t = Mathf.Clamp01(t);
        return inverted ? 1f - t : t;
    }
}

/// <summary>A progress bar the player drags: press or drag on its object sets the value under the finger.</summary>
public sealed class UISlider : UIProgressBar
{
    protected override void Start()
    {
        if (GameObject.GetComponent<UIHitArea>() is null) GameObject.AddComponent<UIHitArea>();
        base.Start();
    }

    private void OnPress(bool pressed)
    {
        if (pressed) FollowTouch();
    }

    /// <summary>
    /// The delta is ignored: the value comes from the touch's absolute position, so no error builds
    /// up over a drag.
    /// </summary>
    private void OnDrag(Vector2 delta) => FollowTouch();

    private void FollowTouch()
    {
        if (UICamera.currentTouch is not { } t) return;
        UIRoot? root = UIRoot.Find(Transform);
        if (root is null) return;
        Vector3 world = root.Transform.TransformPoint(new Vector3(root.ScreenToUI(t.pos), 0));
        Value = ValueAt(world);
    }
}
