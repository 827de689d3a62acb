namespace Brakkon.Engine.UI;

/// <summary>One finger (or the mouse) as the UI sees it.</summary>
public sealed class UITouch
{
    public int fingerId = -1;
    /// <summary>Window pixels, y up.</summary>
    public Vector2 pos;
    /// <summary>The touch on the UI plane in world space (for links: <c>label.GetUrlAtPosition(worldPos)</c>).</summary>
    public Vector3 worldPos;
    /// <summary>Movement since the last frame, in virtual pixels.</summary>
    public Vector2 delta;
    /// <summary>Movement since the press, in virtual pixels.</summary>
    public Vector2 totalDelta;
    /// <summary>The object under the finger now.</summary>
    public GameObject? current;
    /// <summary>The object the finger went down on.</summary>
    public GameObject? pressed;
    public bool dragStarted;
    public float pressTime;
    internal bool _active;

    internal void Reset()
    {
        fingerId = -1; pos = delta = totalDelta = Vector2.Zero; worldPos = Vector3.Zero;
        current = pressed = null; dragStarted = false; pressTime = 0; _active = false;
    }
}

/// <summary>
/// Turns touches into UI events. Each touch is hit-tested against the touchable objects of every
/// UI root (highest panel depth first, then widget depth, clipped by the panels' windows), and the
/// object it lands on receives, by method name: "OnPress"(bool), "OnClick", "OnDragStart",
/// "OnDrag"(Vector2 delta, in the virtual pixels of the root the pressed object is under), "OnDragEnd"
/// and "OnHover"(bool). Keep one on the UI root.
/// </summary>
public sealed class UICamera : Behaviour
{
    private const int MaxTouches = 10;
    private static readonly UITouch[] _touches = CreateTouches();
    private static readonly List<UIHitArea> _candidates = new(64);
    private static UITouch? _current;
    private static GameObject? _hovered;
    private static Vector2 _lastMouse = new(float.NaN, float.NaN);

    /// <summary>Movement (virtual pixels) before a press becomes a drag and no longer clicks.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>Whether the mouse position hovers objects when no finger is down.</summary>
    public bool UseMouseHover = true;

    /// <summary>The touch whose event is being delivered (null outside event delivery).</summary>
    public static UITouch? currentTouch => _current;

    /// <summary>The object under the mouse or the finger that is down.</summary>
    public static GameObject? hoveredObject => _hovered;

    /// <summary>Whether any finger is pressing a UI object.</summary>
    public static bool IsPressingUI
    {
        get
        {
            foreach (UITouch t in _touches) if (t._active && t.pressed is not null) return true;
            return false;
        }
    }

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public static event Action? onBack;

    /// <summary>Called with each clicked object, after the object's own "OnClick".</summary>
    public static event Action<GameObject>? onClick;

    public static UICamera? Current { get; private set; }

    private static UITouch[] CreateTouches()
    {
        var a = new UITouch[MaxTouches];
        for (int i = 0; i < a.Length; i++) a[i] = new UITouch();
        return a;
    }

    protected override void OnEnable()
    {
        Current = this;
        foreach (UITouch t in _touches) t.Reset();
        _hovered = null;
    }

    protected override void OnDisable()
    {
        if (Current == this) Current = null;
    }

    protected override void Update()
    {
        // One camera delivers each touch once, however many roots carry one.
        if (Current is null || !Current.IsAlive || !Current.IsActiveAndEnabled) Current = this;
        if (Current != this) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            try { onBack?.Invoke(); }
            catch (Exception e) { Debug.LogError($"Back key handler failed: {e}"); }
        }

        for (int i = 0; i < Input.TouchCount; i++) ProcessTouch(Input.GetTouch(i));

        if (UseMouseHover && Input.TouchCount == 0)
        {
            Vector2 m = new(Input.MousePosition.X, Input.MousePosition.Y);
            if (m != _lastMouse)
            {
                _lastMouse = m;
                SetHovered(Raycast(m));
            }
        }
    }

    private void ProcessTouch(Touch t)
    {
        UITouch? ut = Slot(t.FingerId, t.Phase == TouchPhase.Began);
        if (ut is null) return;
        // a touch is measured in the root the pressed widget is under (roots differ in size): its drags
        // in that root's units, its point in that root's world
        UIRoot? own = RootOf(ut.pressed);
        float toVirtual = own?.PixelSizeAdjustment ?? 1f;
        Place(ut, own, t.Position);
        _current = ut;
        try
        {
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    ut.pos = t.Position;
                    ut.delta = ut.totalDelta = Vector2.Zero;
                    ut.dragStarted = false;
                    ut.pressTime = Time.UnscaledTime;
                    ut.current = Raycast(t.Position);
                    ut.pressed = ut.current;
                    Place(ut, RootOf(ut.pressed), t.Position);
                    SetHovered(ut.current);
                    Notify(ut.pressed, "OnPress", true);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    ut.delta = (t.Position - ut.pos) * toVirtual;
                    ut.pos = t.Position;
                    if (ut.delta == Vector2.Zero) break;
                    ut.totalDelta += ut.delta;
                    ut.current = Raycast(t.Position);
                    if (!ut.dragStarted && ut.totalDelta.Length() > DragThreshold)
                    {
                        ut.dragStarted = true;
                        Notify(ut.pressed, "OnDragStart", null);
                    }
                    if (ut.dragStarted) NotifyDrag(ut.pressed, ut.delta);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    ut.delta = (t.Position - ut.pos) * toVirtual;
                    ut.pos = t.Position;
                    ut.totalDelta += ut.delta;
                    if (ut.dragStarted && ut.delta != Vector2.Zero) NotifyDrag(ut.pressed, ut.delta);
                    ut.current = Raycast(t.Position);
                    GameObject? pressed = ut.pressed;
                    Notify(pressed, "OnPress", false);
                    if (ut.dragStarted) Notify(pressed, "OnDragEnd", null);
                    else if (t.Phase == TouchPhase.Ended && pressed is not null && ut.current == pressed)
                    {
                        Notify(pressed, "OnClick", null);
                        if (pressed.IsAlive)
                        {
                            try { onClick?.Invoke(pressed); }
                            catch (Exception e) { Debug.LogError($"Click handler failed: {e}"); }
                        }
                    }
                    ut.Reset();
                    // A lifted finger hovers nothing (the mouse hovers again when it moves).
                    if (!IsPressingUI) SetHovered(null);
                    _lastMouse = new Vector2(float.NaN, float.NaN);
                    break;
            }
        }
        finally { _current = null; }
    }

    // the root above a pressed object; the first root for a touch on nothing
    private static UIRoot? RootOf(GameObject? pressed) =>
        pressed is { IsAlive: true } p ? UIRoot.Find(p.Transform) ?? UIRoot.First : UIRoot.First;

    private static void Place(UITouch ut, UIRoot? root, Vector2 screen)
    {
        if (root is not null) ut.worldPos = root.Transform.TransformPoint(new Vector3(root.ScreenToUI(screen), 0));
    }

    private static UITouch? Slot(int fingerId, bool began)
    {
        foreach (UITouch t in _touches) if (t._active && t.fingerId == fingerId) return t;
        if (!began) return null;
        foreach (UITouch t in _touches)
        {
            if (t._active) continue;
            t.Reset();
            t._active = true;
            t.fingerId = fingerId;
            return t;
        }
        return null;
    }

    private static void SetHovered(GameObject? go)
    {
        if (go == _hovered) return;
        GameObject? old = _hovered;
        _hovered = go;
        Notify(old, "OnHover", false);
        Notify(go, "OnHover", true);
    }

    private static void Notify(GameObject? go, string method, object? arg)
    {
        if (!Receives(go)) return;
        go!.SendMessage(method, arg, SendMessageOptions.DontRequireReceiver);
    }

    // A press, release or hover carries a flag: boxed once for all touches, not at each.
    private static readonly object True = true, False = false;
    private static void Notify(GameObject? go, string method, bool arg) => Notify(go, method, arg ? True : False);

    // The delta is boxed only when someone is there to take it (a swipe over the run presses no widget).
    private static void NotifyDrag(GameObject? go, Vector2 delta)
    {
        if (Receives(go)) go!.SendMessage("OnDrag", delta, SendMessageOptions.DontRequireReceiver);
    }

    private static bool Receives(GameObject? go) => go is not null && go.IsAlive && go.ActiveInHierarchy;

    /// <summary>The touchable object at a window point (pixels, y up), or null.</summary>
    public static GameObject? Raycast(Vector2 screen)
    {
        UIHitArea? best = null;
        (int, int) bestDepth = default;
        int bestOrder = -1;
        for (int r = 0; r < UIRoot._roots.Count; r++)
        {
            UIRoot root = UIRoot._roots[r];
            if (!root.IsAlive || !root.GameObject.ActiveInHierarchy) continue;
            Vector2 ui = root.ScreenToUI(screen);
            Vector3 world = root.Transform.TransformPoint(new Vector3(ui, 0));
            Vector3 look = root.Transform.TransformDirection(Vector3.UnitZ);
            _candidates.Clear();
            CollectHitAreas(root.Transform);
            for (int i = 0; i < _candidates.Count; i++)
            {
                UIHitArea h = _candidates[i];
                if (!h.Contains(world, look)) continue;
                UIPanel? panel = UIPanel.Find(h.Transform);
                if (panel is not null && !panel.IsVisible(world)) continue;
                (int, int) d = h.HitDepth;
                int order = r * 100000 + i;
                if (best is null || d.CompareTo(bestDepth) > 0 || (d.CompareTo(bestDepth) == 0 && order > bestOrder))
                {
                    best = h; bestDepth = d; bestOrder = order;
                }
            }
        }
        _candidates.Clear();
        return best?.GameObject;
    }

    private static void CollectHitAreas(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.GetComponent<UIHitArea>() is { Enabled: true } h) _candidates.Add(h);
        for (int i = 0; i < t.ChildCount; i++) CollectHitAreas(t.GetChild(i));
    }
}
