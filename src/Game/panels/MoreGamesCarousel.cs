using Brakkon.Engine.UI;

namespace Brakkon.KTMoreGames;

/// <summary>
/// Turns a horizontal scroll view into a carousel that centres one page at a time: it reports the
/// centred page, jumps to a page by index, and pulls the row back when it is dragged far past
/// either end. The pages are the scroll view's active children at <see cref="Setup"/>; the panel
/// is the scroll view's own object, whose x is counted from where it stood when the carousel started.
/// </summary>
public class ScrollController : Behaviour
{
    /// <summary>The centred page, and its index, whenever the centring changes page or is asked for.</summary>
    public event Action<GameObject>? OnCenterScelect;
    public event Action<int>? OnCenterIndex;

    /// <summary>The scroll view: its object is the panel that moves, its clip region the visible area.</summary>
    public UIScrollView? m_scrollrect;
    [NonSerialized] public readonly List<GameObject> m_gobArr = new();
    [NonSerialized] public float[] m_distance = Array.Empty<float>();
    /// <summary>How far the panel may run past either end before it is pulled back.</summary>
    public float m_OffSetX = 500f;
    /// <summary>The share of the way to its page the centring motion covers each frame (1 or more: at once).</summary>
    public float m_lerp = 5f;
    [NonSerialized] public float m_viewPortWidth, MIN_POSX, MAX_POSX;
    [NonSerialized] public bool m_isDragging = true;
    [NonSerialized] public int m_minObjNum, m_preObjNum = -10, distancFromCenterObj;
    [NonSerialized] public bool m_isValueChange = true;
    [NonSerialized] public float m_time, m_moveTo;
    [NonSerialized] public bool m_isUpdateReady, m_isCoroutineStart, m_isDragChange, m_isFindMin, m_isFirstTime, m_autoUpdate;
    [NonSerialized] public float ContainerHeight;

    private float _originX;
    private bool _started;

    protected UIScrollView Scroll => m_scrollrect ??= GetComponent<UIScrollView>() ?? throw new InvalidOperationException("a carousel needs its scroll view");
    private Transform Panel => Scroll.Transform;

    /// <summary>The panel's x, from where it stood when the carousel started.</summary>
    public float PanelX => Panel.LocalPosition.X - _originX;

    /// <summary>Moves the panel to an x (the clip moves back, so the window stays).</summary>
    protected void SetPanelX(float x)
    {
        float dx = x - PanelX;
        if (dx != 0f) Scroll.MoveRelative(new Vector3(dx, 0f, 0f));
    }

    /// <summary>A page's x from the visible area's left edge.</summary>
    protected float AnchoredX(GameObject page)
    {
        Vector4 clip = Scroll.Panel.BaseClipRegion;
        return page.Transform.LocalPosition.X - (clip.X - clip.Z * 0.5f);
    }

    /// <summary>The panel's x that centres a page.</summary>
    public float CentreOf(int index) => -(AnchoredX(m_gobArr[index]) - distancFromCenterObj);

    protected override void Start() => StartCarousel();

    protected virtual void StartCarousel()
    {
        if (_started) return;
        _started = true;
        Scroll.ResetPosition();
        _originX = Panel.LocalPosition.X;
        // the carousel keeps the row in its limits itself
        Scroll.RestrictWithinPanel = false;
        m_viewPortWidth = Scroll.Panel.BaseClipRegion.Z;
        distancFromCenterObj = (int)(m_viewPortWidth * 0.5f);
        m_isUpdateReady = false;
        m_isCoroutineStart = false;
        ContainerHeight = Scroll.Panel.BaseClipRegion.W;
        m_isFirstTime = true;
    }

    /// <summary>Takes the pages (the active children of the panel) and gets ready 0.1 s later.</summary>
    public void Setup(Transform? t)
    {
        StartCarousel();
        t ??= Panel;
        m_viewPortWidth = Scroll.Panel.BaseClipRegion.Z;
        m_gobArr.Clear();
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf) m_gobArr.Add(t.GetChild(i).GameObject);
        m_distance = new float[m_gobArr.Count];
        for (int i = 0; i < m_gobArr.Count; i++) m_distance[i] = MathF.Abs(AnchoredX(m_gobArr[i]));
        if (m_minObjNum > m_gobArr.Count - 1) m_minObjNum = 0;
        Invoke(nameof(Init), 0.1f);
    }

    public void Init()
    {
        if (m_isFirstTime) m_isDragging = false;
        m_isValueChange = false;
        float width = 0f;
        if (m_gobArr.Count > 0)
        {
            Vector4 b = Scroll.Bounds;
            width = b.Z - b.X;
        }
        MAX_POSX = m_viewPortWidth - m_OffSetX;
        MIN_POSX = -(width + m_viewPortWidth - m_OffSetX);
        m_isUpdateReady = true;
    }

    public int CurrentSelectedIndex
    {
        get => m_minObjNum;
        set => m_minObjNum = value > m_gobArr.Count - 1 ? 0 : value;
    }

    /// <summary>No centring motion runs.</summary>
    public bool bIsSnapOver => !m_isCoroutineStart;

    public GameObject? FirstObj => m_gobArr.Count > 0 ? m_gobArr[0] : null;
    public GameObject? LasttObj => m_gobArr.Count > 0 ? m_gobArr[^1] : null;
    public UIScrollView SRect => Scroll;
    public bool IsDragging { set => m_isDragging = value; }

    /// <summary>Centres a page at once and reports it.</summary>
    public void scrollToIndex(int index)
    {
        CurrentSelectedIndex = index;
        if (m_gobArr.Count == 0) return;
        m_isCoroutineStart = false;
        StopScroll();
        SetPanelX(CentreOf(m_minObjNum));
        m_isDragChange = false;
        m_preObjNum = m_minObjNum;
        Report();
    }

    private void Report()
    {
        GameObject page = m_gobArr[m_minObjNum];
        try
        {
            OnCenterScelect?.Invoke(page);
            OnCenterIndex?.Invoke(m_minObjNum);
        }
        catch (Exception e) { Debug.LogError("Carousel: a centre handler failed: " + e); }
    }

    protected void StopScroll() => Scroll.CurrentMomentum = Vector3.Zero;

    /// <summary>
    /// A release picks the page to centre: without nearest-page picking, one page back (<paramref name="_flag"/>)
    /// or forward; past an end a finger release stays at that end and an arrow wraps to the other.
    /// </summary>
    protected void OnDragRelased(bool _flag, bool _findMin, bool _Drag)
    {
        if (m_autoUpdate || !Scroll.Enabled) return;
        int n = m_gobArr.Count;
        if (!_findMin && n > 0)
        {
            int i = m_minObjNum + (_flag ? -1 : 1);
            if (i < 0) i = _Drag ? 0 : n - 1;
            else if (i > n - 1) i = _Drag ? n - 1 : 0;
            m_minObjNum = i;
        }
        m_isFindMin = _findMin;
        StopScroll();
        m_isValueChange = false;
    }

    public void StartDrag()
    {
        m_autoUpdate = false;
        m_isDragging = true;
        m_isCoroutineStart = false;
    }

    public void EndDrag()
    {
        m_isDragging = false;
        m_isValueChange = false;
    }

    public void Reset()
    {
        m_autoUpdate = false;
        m_isCoroutineStart = false;
    }

    protected override void Update() => FrameStep();

    protected virtual void FrameStep()
    {
        if (!m_isUpdateReady || m_isDragging) return;
        float x = PanelX;
        if (x > MAX_POSX || x < MIN_POSX)
        {
            // dragged too far: back inside its limits, then the end's page is centred
            bool right = x > MAX_POSX;
            SetPanelX(right ? MAX_POSX : MIN_POSX);
            m_autoUpdate = true;
            StopScroll();
            m_time = 2f;
            m_minObjNum = right ? 0 : Math.Max(0, m_gobArr.Count - 1);
        }
        else if ((m_isValueChange && !m_isFirstTime) || m_autoUpdate) return;
        OnCenterUpdate();
    }

    private void OnCenterUpdate()
    {
        if (m_time > 0.01f && m_gobArr.Count > 0)
        {
            MinDis();
            if (m_minObjNum > m_gobArr.Count - 1) m_minObjNum = 0;
            StartCoroutine(LerpToObj(CentreOf(m_minObjNum)));
            m_isDragging = true;
            m_isValueChange = true;
            m_isFirstTime = false;
            m_time = 0f;
            if (m_minObjNum != m_preObjNum || m_isDragChange)
            {
                m_isDragChange = false;
                m_preObjNum = m_minObjNum;
                Report();
            }
        }
        m_time += Time.UnscaledDeltaTime;
    }

    /// <summary>The page nearest the window's centre line, when a release asked for it.</summary>
    private void MinDis()
    {
        if (!m_isFindMin) return;
        float best = float.MaxValue;
        for (int i = 0; i < m_gobArr.Count; i++)
        {
            float d = MathF.Abs(AnchoredX(m_gobArr[i]) + PanelX - distancFromCenterObj);
            if (d < best) { best = d; m_minObjNum = i; }
        }
        m_isFindMin = false;
        if (m_minObjNum != m_preObjNum) m_isDragChange = true;
    }

    /// <summary>
    /// The centring motion, one step a frame: each step covers <see cref="m_lerp"/> of what is left.
    /// The first step is applied at once, so a factor of 1 or more lands on the page in one frame.
    /// </summary>
    private IEnumerator<object?> LerpToObj(float pos)
    {
        m_isCoroutineStart = true;
        float f = Math.Clamp(m_lerp, 0f, 1f);
        m_moveTo = PanelX + (pos - PanelX) * f;
        SetPanelX(m_moveTo);
        while (MathF.Abs(pos - m_moveTo) > 5f && m_isCoroutineStart)
        {
            yield return new WaitForEndOfFrame();
            if (!m_isCoroutineStart) yield break;
            m_moveTo = PanelX + (pos - PanelX) * f;
            SetPanelX(m_moveTo);
        }
        // the last few units at once, so the page sits square in the window
        if (m_isCoroutineStart) SetPanelX(pos);
        m_isCoroutineStart = false;
        yield return new WaitForEndOfFrame();
    }
}

/// <summary>
/// The carousel the player moves: a drag takes the row with the finger, and its release (or an
/// arrow) centres the next page in the swipe's direction, or the page nearest the centre when
/// <see cref="m_findMin"/> is set (then a fast fling coasts first and the page is picked as it settles).
/// Drags reach it from the pages' drag forwarders (press, drag, release by name).
/// </summary>
public sealed class SnapController : ScrollController
{
    public float DiffX = 2f;
    public bool m_findMin;
    [NonSerialized] public bool m_isMoveLeft, m_isDragEnd;
    [NonSerialized] public Vector2 _preValue;

    private float _lastX;
    private bool _pressed, _dragged, _seen;
    /// <summary>The row's horizontal speed over the last frame, in UI units a second.</summary>
    [NonSerialized] public Vector2 velocity;

    protected override void FrameStep()
    {
        float x = PanelX;
        float dt = Time.UnscaledDeltaTime;
        if (_seen && dt > 0f) velocity = new Vector2((x - _lastX) / dt, 0f);
        bool moved = _seen && x != _lastX;
        _lastX = x;
        _seen = true;
        base.FrameStep();
        // a coasting row reports each move; one that has come to rest reports that too, so a fling always settles
        if (!_pressed && (moved || m_isDragEnd)) OnValueChange(moved ? velocity : Vector2.Zero);
    }

    /// <summary>The pages' drag forwarders: a finger down, a move and the finger up.</summary>
    public void OnCarouselPress(GameObject page)
    {
        _pressed = true;
        _dragged = false;
        Scroll.Press(true);
    }

    public void OnCarouselDrag(Vector2 delta)
    {
        if (!_pressed) return;
        if (!_dragged)
        {
            _dragged = true;
            OnBeginDrag();
        }
        Scroll.Drag(delta);
    }

    public void OnCarouselRelease(GameObject page)
    {
        if (!_pressed) return;
        _pressed = false;
        Scroll.Press(false);
        if (!_dragged) return;
        _dragged = false;
        OnEndDrag();
    }

    protected override void OnDisable()
    {
        if (_pressed) OnCarouselRelease(GameObject);
    }

    public void OnBeginDrag()
    {
        m_isDragEnd = false;
        StartDrag();
    }

    public void OnEndDrag()
    {
        m_isDragEnd = true;
        // a fast fling with nearest-page picking coasts first; the value change decides as it settles
        if (m_findMin && MathF.Abs(velocity.X) >= 5f) return;
        m_isMoveLeft = velocity.X > 0f;
        EndDrag();
        OnDragRelased(m_isMoveLeft, m_findMin, true);
        _preValue = Vector2.Zero;
        m_isDragEnd = false;
    }

    /// <summary>The arrows: one page back (<paramref name="bMoveLeft"/>) or forward, wrapping at the ends.</summary>
    public void ScrollToNext(bool bMoveLeft)
    {
        if (m_findMin && MathF.Abs(velocity.X) >= 5f) return;
        EndDrag();
        Reset();
        OnDragRelased(bMoveLeft, m_findMin, false);
        _preValue = Vector2.Zero;
        m_isDragEnd = false;
    }

    public void OnValueChange(Vector2 _vec)
    {
        if (!m_findMin || !m_isDragEnd) return;
        m_isMoveLeft = _vec.X > 0f;
        if (MathF.Abs(_vec.X - _preValue.X) < DiffX)
        {
            EndDrag();
            OnDragRelased(m_isMoveLeft, m_findMin, true);
            _preValue = Vector2.Zero;
            m_isDragEnd = false;
        }
        else _preValue = _vec;
    }
}
