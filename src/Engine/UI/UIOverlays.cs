namespace Brakkon.Engine.UI;

public enum UIStretchStyle { None, Horizontal, Vertical, Both, FillKeepingRatio }

/// <summary>
/// Sizes the widget on its object to a share of a container: another widget, or the whole window
/// (bars included) when none is set. The screen dimmer is a sprite with a stretch of style both.
/// </summary>
public sealed class UIStretch : Behaviour
{
    public UIStretchStyle Style = UIStretchStyle.Both;
    public Vector2 RelativeSize = Vector2.One;
    public Vector2 relativeSize { get => RelativeSize; set => RelativeSize = value; }
    /// <summary>Extra virtual pixels added to the stretched size.</summary>
    public Vector2 BorderPadding;
    public UIWidget? Container;

    protected override void Start() => Apply();
    // at once when shown, so the first frame's taps and draws see the stretched size
    protected override void OnEnable() => Apply();
    protected override void Update() => Apply();

    public void Apply()
    {
        UIWidget? w = GameObject.GetComponent<UIWidget>();
        if (w is null || Style == UIStretchStyle.None) return;
        Vector2 size;
        if (Container is not null) size = Container.LocalSize;
        else if (UIRoot.Find(Transform) is { } root) size = root.VisibleSize;
        else size = new Vector2(Screen.Width, Screen.Height);
        size = size * RelativeSize + BorderPadding;
        switch (Style)
        {
            case UIStretchStyle.Horizontal: w.Width = Mathf.RoundToInt(size.X); break;
            case UIStretchStyle.Vertical: w.Height = Mathf.RoundToInt(size.Y); break;
            case UIStretchStyle.Both: w.Width = Mathf.RoundToInt(size.X); w.Height = Mathf.RoundToInt(size.Y); break;
            case UIStretchStyle.FillKeepingRatio:
            {
                float aspect = w.Height > 0 ? w.Width / (float)w.Height : 1f;
                float byW = size.X / MathF.Max(1f, aspect);
                if (byW >= size.Y) { w.Width = Mathf.RoundToInt(size.X); w.Height = Mathf.RoundToInt(byW); }
                else { w.Height = Mathf.RoundToInt(size.Y); w.Width = Mathf.RoundToInt(size.Y * aspect); }
                break;
            }
        }
    }
}

/// <summary>
/// Pins its object to a side or corner of the window (or of a container widget), with a pixel offset:
/// for layouts that must hug the screen edges whatever its shape.
/// </summary>
public sealed class UIAnchor : Behaviour
{
    public UIPivot Side = UIPivot.Center;
    public Vector2 PixelOffset;
    /// <summary>Offset as a share of the container's size.</summary>
    public Vector2 RelativeOffset;
    public UIWidget? Container;
    public bool RunOnlyOnce;

    private bool _done;

    protected override void Start() => Apply();

    // at once when shown, so a tap aimed on the frame a screen opens lands where the widget is drawn
    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (!RunOnlyOnce || !_done) Apply();
    }

    public void Apply()
    {
        Vector2 size;
        Vector3 centreWorld;
        if (Container is not null)
        {
            size = Container.LocalSize;
            Vector2 c = Container.LocalCenter;
            centreWorld = Container.Transform.TransformPoint(new Vector3(c, 0));
        }
        else if (UIRoot.Find(Transform) is { } root)
        {
            size = root.VisibleSize;
            centreWorld = root.Transform.Position;
        }
        else return;
        Vector2 po = UIWidget.PivotToOffset(Side) - new Vector2(0.5f, 0.5f);
        var local = new Vector3(po * size + RelativeOffset * size + PixelOffset, 0);
        Transform? parent = Transform.Parent;
        Vector3 world = (Container?.Transform.TransformVector(local) ?? local) + centreWorld;
        Vector3 p = parent is null ? world : parent.InverseTransformPoint(world);
        Transform.LocalPosition = new Vector3(p.X, p.Y, Transform.LocalPosition.Z);
        _done = true;
    }

    /// <summary>
    /// Pins an object placed in a fixed design frame (its parent at the frame's centre) to the side
    /// or corner of the window it sits nearest, keeping its distance to those edges: what is laid
    /// near the frame's left edge stays at the window's left edge however wide the window is, what
    /// is laid in the middle band stays centred. The band is a share of the frame's half size.
    /// </summary>
    public static UIAnchor PinByPlace(GameObject go, Vector2 frame, float middleBand = 0.25f)
    {
        Vector3 p = go.Transform.LocalPosition;
        float bx = frame.X * 0.5f * middleBand, by = frame.Y * 0.5f * middleBand;
        int col = p.X < -bx ? 0 : p.X > bx ? 2 : 1;
        int row = p.Y > by ? 0 : p.Y < -by ? 2 : 1;
        UIPivot side = Sides[row * 3 + col];
        UIAnchor a = go.GetComponent<UIAnchor>() ?? go.AddComponent<UIAnchor>();
        a.Side = side;
        a.PixelOffset = new Vector2(p.X, p.Y) - (UIWidget.PivotToOffset(side) - new Vector2(0.5f, 0.5f)) * frame;
        a.Apply();
        return a;
    }

    private static readonly UIPivot[] Sides =
    {
        UIPivot.TopLeft, UIPivot.Top, UIPivot.TopRight,
        UIPivot.Left, UIPivot.Center, UIPivot.Right,
        UIPivot.BottomLeft, UIPivot.Bottom, UIPivot.BottomRight,
    };

    /// <summary>The same pin read right to left: the other side, the offset turned over.</summary>
    public void Mirror()
    {
        Side = Side switch
        {
            UIPivot.TopLeft => UIPivot.TopRight, UIPivot.TopRight => UIPivot.TopLeft,
            UIPivot.Left => UIPivot.Right, UIPivot.Right => UIPivot.Left,
            UIPivot.BottomLeft => UIPivot.BottomRight, UIPivot.BottomRight => UIPivot.BottomLeft,
            _ => Side,
        };
        PixelOffset = new Vector2(-PixelOffset.X, PixelOffset.Y);
        RelativeOffset = new Vector2(-RelativeOffset.X, RelativeOffset.Y);
        _done = false;
        Apply();
    }
}

/// <summary>
/// The short messages that pop up at the bottom centre of the screen ("toasts"), one at a time in the
/// order they were asked for: about 2 seconds for a short one and 3.5 for a long one, fading in and out.
/// </summary>
public sealed class UIToast : Behaviour
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;
    private const float Fade = 0.2f;
    private const int MaxWidth = 900;

    private static readonly Queue<(string text, float seconds)> _pending = new();
    private static UIToast? _instance;

    public UISprite? Background;
    public UILabel? Label;

    private float _shownAt = -1f, _showFor;

    /// <summary>The text on show, or null.</summary>
    public static string? Showing => _instance is { IsAlive: true, _shownAt: >= 0 } t ? t.Label?.Text : null;

    public static int PendingCount => _pending.Count;

    /// <summary>Queues a toast; it shows when the ones before it are done.</summary>
    public static void Show(string text, bool longDuration = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        _pending.Enqueue((text, longDuration ? LongSeconds : ShortSeconds));
        Ensure();
    }

    /// <summary>Drops every toast (on show and queued).</summary>
    public static void Clear()
    {
        _pending.Clear();
        if (_instance is { IsAlive: true } t) t.Hide();
    }

    /// <summary>A root appeared: toasts asked for before it can show now.</summary>
    internal static void RootAppeared()
    {
        if (_pending.Count > 0) Ensure();
    }

    private static void Ensure()
    {
        if (_instance is { IsAlive: true }) return;
        UIRoot? root = UIRoot.First;
        if (root is null) return; // shown once a root exists
        var go = new GameObject("Toast");
        go.Transform.SetParent(root.Transform, false);
        UIPanel panel = go.AddComponent<UIPanel>();
        panel.Depth = 10000;
        var bg = new GameObject("Background");
        bg.Transform.SetParent(go.Transform, false);
        UISprite sprite = bg.AddComponent<UISprite>();
        sprite.SpriteName = "toast";
        sprite.Type = UISpriteType.Sliced;
        sprite.Color = new Color(0.08f, 0.08f, 0.1f, 0.85f);
        var lgo = new GameObject("Label");
        lgo.Transform.SetParent(go.Transform, false);
        UILabel label = lgo.AddComponent<UILabel>();
        label.FontSize = 26;
        label.Overflow = UIOverflow.ResizeFreely;
        label.Depth = 1;
        _instance = go.AddComponent<UIToast>();
        _instance.Background = sprite;
        _instance.Label = label;
        go.SetActive(true);
        _instance.Hide();
    }

    private void Hide()
    {
        _shownAt = -1f;
        if (Background is not null) Background.Alpha = 0f;
        if (Label is not null) Label.Alpha = 0f;
    }

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        if (_shownAt < 0f)
        {
            if (_pending.Count == 0) return;
            (string text, float seconds) = _pending.Dequeue();
            _shownAt = now;
            _showFor = seconds;
            if (Label is not null)
            {
                // One line when it fits; long texts wrap at a fixed width.
                Label.Overflow = UIOverflow.ResizeFreely;
                Label.Text = text;
                Label.EnsureLayout();
                if (Label.Width > MaxWidth)
                {
                    Label.Overflow = UIOverflow.ResizeHeight;
                    Label.Width = MaxWidth;
                    Label.EnsureLayout();
                }
            }
            Layout();
        }
        float t = now - _shownAt;
        if (t >= _showFor) { Hide(); return; }
        float a = MathF.Min(1f, MathF.Min(t / Fade, (_showFor - t) / Fade));
        if (Background is not null) Background.Alpha = 0.85f * a;
        if (Label is not null) Label.Alpha = a;
    }

    private void Layout()
    {
        UIRoot? root = UIRoot.Find(Transform);
        float h = root?.ManualHeight ?? Screen.Height;
        float y = -h * 0.5f + 90f;
        if (Label is not null) Label.Transform.LocalPosition = new Vector3(0, y, 0);
        if (Background is not null && Label is not null)
        {
            Background.Transform.LocalPosition = new Vector3(0, y, 0);
            Background.Width = Label.Width + 56;
            Background.Height = Label.Height + 28;
        }
    }
}

/// <summary>
/// A rectangle of the UI in which 3D objects are drawn with their own small camera, in front of the
/// UI drawn before it (the character carousel). With <see cref="RenderLayer"/> set, the view keeps a
/// camera that sees only that layer, renders it into <see cref="Picture"/> and shows the picture
/// (put the models on that layer and leave it out of the main camera's mask). Without it, the
/// desktop renderer's model hook draws <see cref="Target"/>.
/// </summary>
public sealed class UIModelView : UIWidget
{
    /// <summary>The root of the objects to draw through the renderer's hook.</summary>
    public Transform? Target;
    /// <summary>The camera's place and aim, in world space.</summary>
    public Vector3 CameraPosition = new(0, 1.2f, -4f);
    public Vector3 LookAt = new(0, 1f, 0);
    public float FieldOfView = 30f;
    public float NearClip = 0.1f, FarClip = 100f;
    public Vector3 LightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
    /// <summary>
    /// What the rectangle shows behind the models. Through the renderer's hook a transparent colour
    /// lets the UI below show; the view's own camera paints it opaque (the 3D pass clears opaque).
    /// </summary>
    public Color Background = new(0.16f, 0.2f, 0.32f, 1f);
    /// <summary>The layer the view's own camera sees; -1 for none (the renderer's hook draws instead).</summary>
    public int RenderLayer = -1;

    private Camera? _camera;

    /// <summary>What the view's camera rendered (null without <see cref="RenderLayer"/>).</summary>
    public RenderTexture? Picture => _camera?.TargetTexture;

    /// <summary>The view's own camera (null without <see cref="RenderLayer"/>).</summary>
    public Camera? ViewCamera => _camera;

    public override bool HasGeometry => Picture is not null;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_camera is { IsAlive: true }) _camera.GameObject.SetActive(true);
        LateUpdate();
    }

    protected override void OnDisable()
    {
        if (_camera is { IsAlive: true }) _camera.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_camera?.TargetTexture is { } rt) Graphics.Backend.Release(rt);
        if (_camera is { IsAlive: true }) Destroy(_camera.GameObject);
        _camera = null;
    }

    protected override void LateUpdate()
    {
        if (RenderLayer < 0 || RenderLayer > 31)
        {
            if (_camera is { IsAlive: true }) _camera.GameObject.SetActive(false);
            return;
        }
        if (_camera is null || !_camera.IsAlive) _camera = new GameObject(Name + " camera").AddComponent<Camera>();
        if (!_camera.GameObject.ActiveSelf) _camera.GameObject.SetActive(true);
        _camera.CullingMask = 1 << RenderLayer;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = Background;
        _camera.FieldOfView = FieldOfView;
        _camera.NearClipPlane = NearClip;
        _camera.FarClipPlane = FarClip;
        Transform t = _camera.Transform;
        t.Position = CameraPosition;
        if ((LookAt - CameraPosition).LengthSquared() > 1e-8f) t.LookAt(LookAt);
        // The picture matches the rectangle's size on the screen.
        float scale = UIRoot.Find(Transform)?.PixelScale ?? 1f;
        int w = Math.Max(1, (int)MathF.Round(Width * scale)), h = Math.Max(1, (int)MathF.Round(Height * scale));
        if (_camera.TargetTexture is not { } rt || rt.Width != w || rt.Height != h)
        {
            if (_camera.TargetTexture is { } old) Graphics.Backend.Release(old);
            _camera.TargetTexture = new RenderTexture(w, h);
        }
    }

    public override void OnFill(UIGeometry g)
    {
        if (Picture is null) return;
        Vector4 r = LocalRect;
        // Render targets keep row 0 at the bottom.
        g.AddQuad(r.X, r.Y, r.Z, r.W, 0, 1, 1, 0, Color);
    }
}
