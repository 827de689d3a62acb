namespace Brakkon.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen, in pixels with y up.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 RawPosition;
    public Vector2 DeltaPosition;
    public float DeltaTime;
    public int TapCount;
    public TouchPhase Phase;
}

public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift, RightControl, LeftControl, RightAlt, LeftAlt,
    Mouse0 = 323, Mouse1, Mouse2,
}

/// <summary>
/// Touches and keys as the game reads them. Hosts and tests feed raw events through <see cref="Feed"/>;
/// phases are worked out once per frame at the input poll.
/// </summary>
public static class Input
{
    private static readonly List<Touch> _touches = new(4);
    private static readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();

    public static InputFeed Feed { get; private set; } = new();

    public static int TouchCount => _touches.Count;
    public static Touch GetTouch(int index) => _touches[index];
    public static bool TouchSupported => true;
    public static bool MultiTouchEnabled { get; set; } = true;

    public static bool GetKey(KeyCode key) => _held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => _down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => _up.Contains(key);

    public static bool AnyKey => _held.Count > 0 || _touches.Count > 0;
    public static bool AnyKeyDown => _down.Count > 0;

    /// <summary>The first finger's position (the mouse on the desktop), pixels, y up.</summary>
    public static Vector3 MousePosition { get; private set; }

    public static bool GetMouseButton(int button) => button == 0 && _mouseHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && _mouseDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && _mouseUp;
    private static bool _mouseHeld, _mouseDown, _mouseUp;

    internal static void Reset()
    {
        _touches.Clear(); _held.Clear(); _down.Clear(); _up.Clear();
        _mouseHeld = _mouseDown = _mouseUp = false;
        MousePosition = default;
        Feed = new InputFeed();
    }

    /// <summary>The input poll at the start of a frame: turns the fed events into this frame's touches and keys.</summary>
    internal static void Poll(float deltaTime)
    {
        Feed.PlayGestures();
        _down.Clear(); _up.Clear();
        List<KeyCode> downs = Feed.TakeKeyEvents(out List<KeyCode> ups);
        foreach (KeyCode k in downs)
        {
            if (_held.Add(k)) _down.Add(k);
        }
        foreach (KeyCode k in ups) if (_held.Remove(k)) _up.Add(k);
        Feed.ClearKeyEvents();

        _touches.Clear();
        _mouseDown = _mouseUp = false;
        foreach (InputFeed.Finger f in Feed.Fingers)
        {
            var t = new Touch
            {
                FingerId = f.Id,
                Position = f.Position,
                RawPosition = f.Position,
                DeltaPosition = f.Position - f.LastPolled,
                DeltaTime = deltaTime,
                TapCount = 1,
            };
            if (f.BeganUnpolled) t.Phase = TouchPhase.Began;
            else if (f.Released) t.Phase = TouchPhase.Ended;
            else if (t.DeltaPosition != Vector2.Zero) t.Phase = TouchPhase.Moved;
            else t.Phase = TouchPhase.Stationary;
            if (f.BeganUnpolled) t.DeltaPosition = Vector2.Zero;
            _touches.Add(t);
            if (_touches.Count == 1)
            {
                MousePosition = new Vector3(t.Position, 0);
                _mouseHeld = t.Phase != TouchPhase.Ended;
                _mouseDown = t.Phase == TouchPhase.Began;
                _mouseUp = t.Phase == TouchPhase.Ended;
            }
        }
        Feed.AfterPoll();
    }
}

/// <summary>
/// Raw input from the host or a test: fingers down, moved, up; keys down and up; and scripted
/// gestures (swipes, taps) that play out over a few frames as real touches would.
/// </summary>
public sealed class InputFeed
{
    internal sealed class Finger
    {
        public int Id;
        public Vector2 Position, LastPolled;
        public bool BeganUnpolled, Released;
    }

    private enum GestureKind { Down, Move, Up, KeyUp }

    // One frame's step of a scripted gesture: kept as values, so queueing one makes no closures.
    private readonly record struct GestureStep(GestureKind Kind, int Id, Vector2 At, KeyCode Key);

    private readonly object _gate = new();
    private readonly List<Finger> _fingers = new(4);
    private readonly List<KeyCode> _keyDowns = new(), _keyUps = new();
    private readonly Queue<GestureStep> _gestureSteps = new();
    // Records of fingers lifted and forgotten, for the next to go down: a touch in play allocates
    // nothing. Only this feed ever holds one; the poll hands out copies (Touch). Made at start for
    // two fingers down with one more lifted on the frame another goes down, so the first time a
    // second finger joins in a run costs nothing either.
    private const int FingersMadeAhead = 4;
    private readonly Stack<Finger> _lifted = MakeFingers();

    private static Stack<Finger> MakeFingers()
    {
        var made = new Stack<Finger>(FingersMadeAhead);
        for (int i = 0; i < FingersMadeAhead; i++) made.Push(new Finger());
        return made;
    }

    internal List<Finger> Fingers => _fingers;

    private Finger NewFinger(int id, Vector2 p)
    {
        Finger f = _lifted.Count > 0 ? _lifted.Pop() : new Finger();
        f.Id = id;
        f.Position = f.LastPolled = p;
        f.BeganUnpolled = true;
        f.Released = false;
        return f;
    }

    public void TouchDown(int fingerId, Vector2 position)
    {
        lock (_gate) TouchDownUnlocked(fingerId, position);
    }

    public void TouchMove(int fingerId, Vector2 position)
    {
        lock (_gate) MoveUnlocked(fingerId, position);
    }

    public void TouchUp(int fingerId, Vector2 position)
    {
        lock (_gate) UpUnlocked(fingerId, position);
    }

    public void KeyDown(KeyCode key) { lock (_gate) _keyDowns.Add(key); }
    public void KeyUp(KeyCode key) { lock (_gate) _keyUps.Add(key); }

    /// <summary>A key pressed this frame and released on the next.</summary>
    public void KeyPress(KeyCode key)
    {
        lock (_gate)
        {
            _keyDowns.Add(key);
            _gestureSteps.Enqueue(new GestureStep(GestureKind.KeyUp, 0, default, key));
        }
    }

    /// <summary>A quick finger stroke from one point to another over a few frames (finger id 0).</summary>
    public void QueueSwipe(Vector2 from, Vector2 to, int frames = 4)
    {
        frames = Math.Max(2, frames);
        lock (_gate)
        {
            _gestureSteps.Enqueue(new GestureStep(GestureKind.Down, 0, from, KeyCode.None));
            for (int i = 1; i < frames; i++)
                _gestureSteps.Enqueue(new GestureStep(GestureKind.Move, 0, Vector2.Lerp(from, to, i / (float)(frames - 1)), KeyCode.None));
            _gestureSteps.Enqueue(new GestureStep(GestureKind.Up, 0, to, KeyCode.None));
        }
    }

    /// <summary>A tap: finger down on one frame, up on the next.</summary>
    public void QueueTap(Vector2 at)
    {
        lock (_gate)
        {
            _gestureSteps.Enqueue(new GestureStep(GestureKind.Down, 0, at, KeyCode.None));
            _gestureSteps.Enqueue(new GestureStep(GestureKind.Up, 0, at, KeyCode.None));
        }
    }

    public bool HasPendingGestures { get { lock (_gate) return _gestureSteps.Count > 0; } }

    internal void PlayGestures()
    {
        lock (_gate)
        {
            if (_gestureSteps.Count == 0) return;
            GestureStep g = _gestureSteps.Dequeue();
            switch (g.Kind)
            {
                case GestureKind.Down: TouchDownUnlocked(g.Id, g.At); break;
                case GestureKind.Move: MoveUnlocked(g.Id, g.At); break;
                case GestureKind.Up: UpUnlocked(g.Id, g.At); break;
                default: _keyUps.Add(g.Key); break;
            }
        }
    }

    private void TouchDownUnlocked(int id, Vector2 p)
    {
        foreach (Finger f in _fingers) if (f.Id == id && !f.Released) { f.Position = p; return; }
        _fingers.Add(NewFinger(id, p));
    }

    private void MoveUnlocked(int id, Vector2 p)
    {
        foreach (Finger f in _fingers) if (f.Id == id && !f.Released) f.Position = p;
    }

    private void UpUnlocked(int id, Vector2 p)
    {
        foreach (Finger f in _fingers) if (f.Id == id && !f.Released) { f.Position = p; f.Released = true; }
    }

    internal List<KeyCode> TakeKeyEvents(out List<KeyCode> ups)
    {
        ups = _keyUps;
        return _keyDowns;
    }

    internal void ClearKeyEvents()
    {
        lock (_gate) { _keyDowns.Clear(); _keyUps.Clear(); }
    }

    internal void AfterPoll()
    {
        lock (_gate)
        {
            for (int i = _fingers.Count - 1; i >= 0; i--)
            {
                Finger f = _fingers[i];
                // An ended touch is reported once, then forgotten.
                if (f.Released && !f.BeganUnpolled) { _fingers.RemoveAt(i); _lifted.Push(f); continue; }
                if (f.Released && f.BeganUnpolled)
                {
                    // Down and up between two polls: report Began now, Ended next frame.
                    f.BeganUnpolled = false;
                    f.LastPolled = f.Position;
                    continue;
                }
                f.BeganUnpolled = false;
                f.LastPolled = f.Position;
            }
        }
    }
}
