using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Lays a screen for the shape of its window: the screen is laid in the portrait frame, and while
/// the window is wide enough for two columns side by side its parts move by their wide offsets
/// into those columns (and the screen's own changes, <see cref="Also"/>, are made). Applied at once
/// when the screen shows and again whenever the window's shape or the screen's mirroring changes,
/// so a tap on the first frame lands where the part is drawn. Offsets are read left to right; a
/// mirrored (Arabic) screen gets them turned over.
/// </summary>
public sealed class WideLayout : Behaviour
{
    /// <summary>The least width, in virtual pixels, of a window laid in columns (a 4:3 window is about 1700 wide, a portrait one 720).</summary>
    public const float WideFrom = 1400f;

    private sealed record Part(Transform Transform, Vector3 Portrait, Vector2 Offset, bool KeepY)
    {
        /// <summary>How far it moves down in the one column while the screen is closed up.</summary>
        public float CloseUp;
    }

    private readonly List<Part> _parts = new();
    private readonly List<Action<bool>> _also = new();
    private bool? _wide;
    private bool _mirrored, _closedUp, _laidClosedUp;
    private float _width;
    private PanelMirror? _mirror;

    /// <summary>Whether the window the object is drawn in is laid in columns.</summary>
    public static bool IsWide(Transform t) => VisibleWidth(t) >= WideFrom;

    /// <summary>The width of the window the object is drawn in, in virtual pixels (the frame's when it is drawn in none).</summary>
    public static float VisibleWidth(Transform t) => UIRoot.Find(t) is { } root ? root.VisibleSize.X : PanelKit.FrameWidth;

    /// <summary>Whether the screen is laid in columns now.</summary>
    public bool Wide => _wide ?? false;

    /// <summary>
    /// Moves a part, placed where it stands in the portrait frame, by (dx, dy) in a wide window.
    /// With <paramref name="keepY"/> only its x is set, for a part whose height the screen moves itself.
    /// </summary>
    public WideLayout Move(GameObject? go, float dx, float dy, bool keepY = false)
    {
        if (go is null) return this;
        Vector3 p = go.Transform.LocalPosition;
        _parts.Add(new Part(go.Transform, p, new Vector2(dx, dy), keepY));
        return this;
    }

    /// <summary>Moves several parts by the same offset.</summary>
    public WideLayout Move(float dx, float dy, params GameObject?[] parts)
    {
        foreach (GameObject? go in parts) Move(go, dx, dy);
        return this;
    }

    /// <summary>
    /// Moves a part already placed (by <see cref="Move"/>) down by <paramref name="dy"/> in the one-column
    /// layout while the screen is closed up (<see cref="ClosedUp"/>); a part not placed yet is placed with no wide offset.
    /// </summary>
    public WideLayout CloseUp(GameObject? go, float dy)
    {
        if (go is null) return this;
        Part? part = _parts.Find(p => p.Transform == go.Transform);
        if (part is null)
        {
            part = new Part(go.Transform, go.Transform.LocalPosition, Vector2.Zero, false);
            _parts.Add(part);
        }
        part.CloseUp = dy;
        return this;
    }

    /// <summary>
    /// Whether the one-column layout closes up (its parts moved down by their <see cref="CloseUp"/>), for
    /// room a top banner takes over the screen; a wide layout keeps its columns. Laid again at once when it changes.
    /// </summary>
    public bool ClosedUp
    {
        get => _closedUp;
        set
        {
            if (_closedUp == value) return;
            _closedUp = value;
            Apply(force: false);
        }
    }

    /// <summary>A change of the screen's own made with the layout (true: wide); made again whenever the window's width changes.</summary>
    public WideLayout Also(Action<bool> apply)
    {
        _also.Add(apply);
        return this;
    }

    protected override void OnEnable() => Apply(force: true);

    protected override void Update() => Apply(force: false);

    /// <summary>Lays the parts for the window (again when <paramref name="force"/>, else only when its width, the mirroring or the closing up changed).</summary>
    public void Apply(bool force)
    {
        float width = VisibleWidth(Transform);
        bool wide = width >= WideFrom;
        _mirror ??= GetComponent<PanelMirror>();
        bool mirrored = _mirror?.Mirrored ?? false;
        bool closed = _closedUp && !wide;
        if (!force && _wide == wide && _mirrored == mirrored && _width == width && _laidClosedUp == closed) return;
        _wide = wide;
        _mirrored = mirrored;
        _width = width;
        _laidClosedUp = closed;
        foreach (Part part in _parts)
        {
            if (!part.Transform.IsAlive) continue;
            Vector3 at = part.Portrait + (wide ? new Vector3(part.Offset, 0) : closed ? new Vector3(0, -part.CloseUp, 0) : Vector3.Zero);
            float x = mirrored ? -at.X : at.X;
            Vector3 now = part.Transform.LocalPosition;
            part.Transform.LocalPosition = new Vector3(x, part.KeepY ? now.Y : at.Y, now.Z);
        }
        foreach (Action<bool> apply in _also)
        {
            try { apply(wide); }
            catch (Exception e) { Debug.LogError("Laying '" + GameObject.Name + "' for the window failed: " + e.Message); }
        }
    }
}
