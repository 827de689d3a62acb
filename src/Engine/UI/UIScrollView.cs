namespace Brakkon.Engine.UI;

public enum UIScrollMovement { Horizontal, Vertical, Unrestricted }
public enum UIDragEffect { None, Momentum, MomentumAndSpring }

/// <summary>
/// Scrolls the content of a clipping panel (on the same object) by dragging: the panel moves and its
/// clip offset moves back, so the window stays and the content slides. Keeps momentum after the
/// finger lifts and springs back inside the window when dragged past the ends.
/// </summary>
public sealed class UIScrollView : Behaviour
{
    public UIScrollMovement Movement = UIScrollMovement.Horizontal;
    public UIDragEffect DragEffect = UIDragEffect.MomentumAndSpring;
    public bool RestrictWithinPanel = true;
    /// <summary>Drag gain kept as momentum, as in the game's layouts (35 is the usual).</summary>
    public float MomentumAmount = 35f;
    /// <summary>How quickly momentum dies away.</summary>
    public float Dampen = 9f;
    /// <summary>Strength of the spring that brings the content back inside.</summary>
    public float SpringStrength = 13f;

    public event Action? onDragStarted;
    public event Action? onDragFinished;
    public event Action? onStoppedMoving;

    /// <summary>The centring component that recentres when a drag ends (set by it).</summary>
    public UICenterOnChild? CenterOnChild { get; internal set; }
    public UICenterOnChild? centerOnChild => CenterOnChild;

    private UIPanel? _panel;
    private Vector3 _momentum;
    private bool _pressed, _dragStarted, _moving, _recorded;
    private Vector3 _startPosition;
    private Vector2 _startClipOffset;

    public UIPanel Panel => _panel ??= GameObject.GetComponent<UIPanel>() ?? GameObject.AddComponent<UIPanel>();
    public UIPanel panel => Panel;

    public Vector3 CurrentMomentum { get => _momentum; set => _momentum = value; }
    public bool IsDragging => _pressed && _dragStarted;

    protected override void Awake() => Record();

    // A copy scrolls its own panel from where it was placed.
    internal override void EngineCloned()
    {
        base.EngineCloned();
        _panel = null;
        _recorded = _pressed = _dragStarted = _moving = false;
        _momentum = Vector3.Zero;
    }

    private void Record()
    {
        if (_recorded) return;
        _recorded = true;
        _startPosition = Transform.LocalPosition;
        _startClipOffset = Panel.ClipOffset;
    }

    /// <summary>The bounds of the content widgets in the panel's space: x min, y min, x max, y max.</summary>
    public Vector4 Bounds
    {
        get
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            Span<Vector3> c = stackalloc Vector3[4];
            bool any = false;
            Accumulate(Transform, ref any, ref x0, ref y0, ref x1, ref y1, c);
            return any ? new Vector4(x0, y0, x1, y1) : default;
        }
    }

    private void Accumulate(Transform t, ref bool any, ref float x0, ref float y0, ref float x1, ref float y1, Span<Vector3> c)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            if (child.GameObject.GetComponent<UIWidget>() is { Enabled: true } w)
            {
                w.GetWorldCorners(c);
                for (int k = 0; k < 4; k++)
                {
                    Vector3 p = Transform.InverseTransformPoint(c[k]);
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
                any = true;
            }
            Accumulate(child, ref any, ref x0, ref y0, ref x1, ref y1, c);
        }
    }

    /// <summary>Moves the content by a local offset, keeping the window in place.</summary>
    public void MoveRelative(Vector3 delta)
    {
        Transform.LocalPosition += delta;
        Panel.ClipOffset -= new Vector2(delta.X, delta.Y);
    }

    /// <summary>How far the content must move to sit inside the window (zero when it does).</summary>
    public Vector3 ConstrainOffset
    {
        get
        {
            Vector4 b = Bounds;
            Vector4 clip = Panel.FinalClipRegion;
            float cx0 = clip.X - clip.Z * 0.5f, cx1 = clip.X + clip.Z * 0.5f, cy0 = clip.Y - clip.W * 0.5f, cy1 = clip.Y + clip.W * 0.5f;
            float ox = 0, oy = 0;
            if (Movement != UIScrollMovement.Vertical)
            {
                // Content narrower than the window starts at its left edge.
                if (b.Z - b.X <= cx1 - cx0) ox = cx0 - b.X;
                else if (b.X > cx0) ox = cx0 - b.X;
                else if (b.Z < cx1) ox = cx1 - b.Z;
            }
            if (Movement != UIScrollMovement.Horizontal)
            {
                // Content shorter than the window starts at its top edge.
                if (b.W - b.Y <= cy1 - cy0) oy = cy1 - b.W;
                else if (b.W < cy1) oy = cy1 - b.W;
                else if (b.Y > cy0) oy = cy0 - b.Y;
            }
            return new Vector3(ox, oy, 0);
        }
    }

    /// <summary>Brings the content back inside the window, at once or with a spring. True when it had to move.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        Vector3 offset = ConstrainOffset;
        if (offset.LengthSquared() < 0.01f) return false;
        if (instant) MoveRelative(offset);
        else SpringPanel.Begin(GameObject, Transform.LocalPosition + offset, SpringStrength);
        return true;
    }

    /// <summary>Back to where the content was when the view was made, with no momentum or spring.</summary>
    public void ResetPosition()
    {
        Record();
        if (GameObject.GetComponent<SpringPanel>() is { } sp) sp.Enabled = false;
        _momentum = Vector3.Zero;
        _moving = false;
        Transform.LocalPosition = _startPosition;
        Panel.ClipOffset = _startClipOffset;
    }

    /// <summary>A finger went down (true) or up (false) on the view's content.</summary>
    public void Press(bool pressed)
    {
        if (!Enabled || !GameObject.ActiveInHierarchy) return;
        if (pressed)
        {
            _pressed = true;
            _dragStarted = false;
            _momentum = Vector3.Zero;
            if (GameObject.GetComponent<SpringPanel>() is { } sp) sp.Enabled = false;
            return;
        }
        if (!_pressed) return;
        _pressed = false;
        if (RestrictWithinPanel && DragEffect == UIDragEffect.MomentumAndSpring && RestrictWithinBounds(false)) _momentum = Vector3.Zero;
        if (_dragStarted)
        {
            _dragStarted = false;
            CenterOnChild?.Recenter();
            try { onDragFinished?.Invoke(); }
            catch (Exception e) { Debug.LogError($"Scroll view drag-finished handler failed: {e}"); }
        }
        _moving = _momentum.LengthSquared() > 1e-4f;
    }

    /// <summary>The finger moved by a delta in virtual pixels.</summary>
    public void Drag(Vector2 delta)
    {
        if (!_pressed || !Enabled) return;
        if (!_dragStarted)
        {
            _dragStarted = true;
            try { onDragStarted?.Invoke(); }
            catch (Exception e) { Debug.LogError($"Scroll view drag-started handler failed: {e}"); }
        }
        var offset = new Vector3(
            Movement == UIScrollMovement.Vertical ? 0 : delta.X,
            Movement == UIScrollMovement.Horizontal ? 0 : delta.Y, 0);
        if (RestrictWithinPanel && DragEffect != UIDragEffect.None)
        {
            // Past an end the content follows at half speed.
            Vector3 c = ConstrainOffset;
            if (c.X != 0 && MathF.Sign(c.X) != MathF.Sign(offset.X)) offset.X *= 0.5f;
            if (c.Y != 0 && MathF.Sign(c.Y) != MathF.Sign(offset.Y)) offset.Y *= 0.5f;
        }
        MoveRelative(offset);
        if (DragEffect != UIDragEffect.None)
            _momentum = Vector3.Lerp(_momentum, _momentum + offset * (0.01f * MomentumAmount), 0.67f);
        if (RestrictWithinPanel && DragEffect == UIDragEffect.None) RestrictWithinBounds(true);
    }

    protected override void LateUpdate()
    {
        if (_pressed || !_moving) return;
        float dt = Time.UnscaledDeltaTime;
        Vector3 step = SpringDampen(ref _momentum, Dampen, dt);
        if (step.LengthSquared() > 1e-6f) MoveRelative(step);
        if (RestrictWithinPanel && DragEffect == UIDragEffect.MomentumAndSpring && ConstrainOffset.LengthSquared() > 0.01f)
        {
            RestrictWithinBounds(false);
            _momentum = Vector3.Zero;
        }
        if (_momentum.LengthSquared() < 1e-4f)
        {
            _momentum = Vector3.Zero;
            _moving = false;
            try { onStoppedMoving?.Invoke(); }
            catch (Exception e) { Debug.LogError($"Scroll view stopped handler failed: {e}"); }
        }
    }

    /// <summary>Decays a velocity over a frame and returns the distance it covers meanwhile.</summary>
    internal static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        float factor = 1f - MathF.Min(0.999f, strength * 0.001f);
        int ms = (int)MathF.Round(deltaTime * 1000f);
        float total = MathF.Pow(factor, ms);
        Vector3 covered = velocity * ((total - 1f) / MathF.Log(factor));
        velocity *= total;
        return covered * 0.06f;
    }
}

/// <summary>
/// Moves a panel smoothly to a target local position (scroll views use it): each frame it closes
/// a share of the distance given by its strength, shifting the clip offset so the window stays.
/// </summary>
public sealed class SpringPanel : Behaviour
{
    public Vector3 Target;
    public float Strength = 10f;
    /// <summary>Called once when the target is reached.</summary>
    public Action? onFinished;

    public static SpringPanel? current { get; private set; }

    /// <summary>Starts (or retargets) the spring on a panel's object.</summary>
    public static SpringPanel Begin(GameObject go, Vector3 position, float strength)
    {
        SpringPanel sp = go.GetComponent<SpringPanel>() ?? go.AddComponent<SpringPanel>();
        sp.Target = position;
        sp.Strength = strength;
        sp.onFinished = null;
        sp.Enabled = true;
        return sp;
    }

    /// <summary>The share of the distance a spring of this strength closes in a frame.</summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        if (deltaTime > 1f) deltaTime = 1f;
        int ms = (int)MathF.Round(deltaTime * 1000f);
        float step = 0.001f * strength;
        if (step >= 1f) return 1f;
        if (step <= 0f) return 0f;
        return 1f - MathF.Pow(1f - step, ms);
    }

    protected override void Update()
    {
        Vector3 before = Transform.LocalPosition;
        Vector3 after = Vector3.Lerp(before, Target, SpringLerp(Strength, Time.UnscaledDeltaTime));
        bool done = (after - Target).LengthSquared() < 0.01f;
        if (done) after = Target;
        Transform.LocalPosition = after;
        if (GameObject.GetComponent<UIPanel>() is { } panel) panel.ClipOffset -= new Vector2(after.X - before.X, after.Y - before.Y);
        if (!done) return;
        Enabled = false;
        Action? finished = onFinished;
        if (finished is null) return;
        SpringPanel? prev = current;
        current = this;
        try { finished(); }
        catch (Exception e) { Debug.LogError($"Spring finished handler failed: {e}"); }
        finally { current = prev; }
    }
}

/// <summary>Forwards presses and drags on an item to the scroll view above it.</summary>
public sealed class UIDragScrollView : Behaviour
{
    public UIScrollView? ScrollView;

    private UIScrollView? View => ScrollView ??= GameObject.GetComponentInParent<UIScrollView>();

    private void OnPress(bool pressed) => View?.Press(pressed);
    private void OnDrag(Vector2 delta) => View?.Drag(delta);
}

/// <summary>
/// Keeps the child nearest the scroll view's centre centred: recentres when a drag ends and on
/// request, springing the panel, and tells which child it centred.
/// </summary>
public sealed class UICenterOnChild : Behaviour
{
    public float SpringStrength = 8f;
    public Action? onFinished;
    public Action<GameObject>? onCenter;

    private UIScrollView? _view;

    public GameObject? CenteredObject { get; private set; }
    public GameObject? centeredObject => CenteredObject;

    private UIScrollView? View => _view ??= GameObject.GetComponentInParent<UIScrollView>();

    internal override void EngineCloned()
    {
        base.EngineCloned();
        _view = null;
    }

    protected override void OnEnable()
    {
        if (View is { } v) v.CenterOnChild = this;
    }

    protected override void OnDisable()
    {
        if (_view is not null && _view.CenterOnChild == this) _view.CenterOnChild = null;
    }

    protected override void Start() => Recenter();

    /// <summary>Centres the active child nearest the window's centre.</summary>
    public void Recenter()
    {
        UIScrollView? view = View;
        if (view is null) return;
        Vector3 centre = WindowCentre(view);
        Transform? closest = null;
        float best = float.MaxValue;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform c = Transform.GetChild(i);
            if (!c.GameObject.ActiveInHierarchy) continue;
            Vector3 d = view.Transform.InverseTransformPoint(c.Position) - view.Transform.InverseTransformPoint(centre);
            float dist = view.Movement switch
            {
                UIScrollMovement.Horizontal => MathF.Abs(d.X),
                UIScrollMovement.Vertical => MathF.Abs(d.Y),
                _ => d.Length(),
            };
            if (dist < best) { best = dist; closest = c; }
        }
        if (closest is not null) CenterOn(closest);
    }

    /// <summary>Springs the scroll view so the target sits at the window's centre.</summary>
    public void CenterOn(Transform target)
    {
        UIScrollView? view = View;
        if (view is null) return;
        Vector3 local = view.Transform.InverseTransformPoint(target.Position);
        Vector3 centreLocal = view.Transform.InverseTransformPoint(WindowCentre(view));
        Vector3 offset = local - centreLocal;
        if (view.Movement == UIScrollMovement.Horizontal) offset.Y = 0;
        if (view.Movement == UIScrollMovement.Vertical) offset.X = 0;
        offset.Z = 0;
        CenteredObject = target.GameObject;
        view.CurrentMomentum = Vector3.Zero;
        SpringPanel sp = SpringPanel.Begin(view.GameObject, view.Transform.LocalPosition - offset, SpringStrength);
        sp.onFinished = onFinished;
        try { onCenter?.Invoke(target.GameObject); }
        catch (Exception e) { Debug.LogError($"Centre handler failed: {e}"); }
    }

    private static Vector3 WindowCentre(UIScrollView view)
    {
        Vector4 clip = view.Panel.FinalClipRegion;
        return view.Transform.TransformPoint(new Vector3(clip.X, clip.Y, 0));
    }
}
