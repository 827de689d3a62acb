namespace Brakkon.Platform;

/// <summary>A button of a system dialog.</summary>
public enum DialogChoice { Positive, Negative, Neutral }

/// <summary>
/// One system dialog as the device shows it: a message and up to three buttons. The answer goes back
/// to the game once, on a later frame, through the dialog's answer action (a native message).
/// </summary>
public sealed class SystemDialog
{
    internal SystemDialog(string kind, string title, string message, string? positive, string? negative, string? neutral, Action<DialogChoice> answer, double shownAt)
    {
        Kind = kind;
        Title = title;
        Message = message;
        Positive = positive;
        Negative = negative;
        Neutral = neutral;
        _answer = answer;
        ShownAt = shownAt;
    }

    private readonly Action<DialogChoice> _answer;

    /// <summary>"dialog" for the maker's dialog, "permission" for a permission request.</summary>
    public string Kind { get; }
    public string Title { get; }
    public string Message { get; }
    public string? Positive { get; }
    public string? Negative { get; }
    public string? Neutral { get; }
    public double ShownAt { get; }
    public DialogChoice? Answer { get; private set; }

    /// <summary>The buttons in drawing order, left to right (empty texts are not shown).</summary>
    public IReadOnlyList<(DialogChoice choice, string text)> Buttons
    {
        get
        {
            var list = new List<(DialogChoice, string)>(3);
            if (!string.IsNullOrEmpty(Neutral)) list.Add((DialogChoice.Neutral, Neutral));
            if (!string.IsNullOrEmpty(Negative)) list.Add((DialogChoice.Negative, Negative));
            if (!string.IsNullOrEmpty(Positive)) list.Add((DialogChoice.Positive, Positive));
            return list;
        }
    }

    internal bool Choose(DialogChoice choice)
    {
        if (Answer.HasValue) return false;
        Answer = choice;
        _answer(choice);
        return true;
    }
}

/// <summary>A toast on screen until its time is up.</summary>
public sealed record SystemToast(string Text, bool Long, double ShownAt)
{
    public double Seconds => Long ? 3.5 : 2.0;
}

/// <summary>The native spinner overlay's state.</summary>
public sealed class SpinnerState
{
    public bool Visible { get; internal set; }
    public string Position { get; internal set; } = "CENTER";
    public int Padding { get; internal set; }
    public bool ImagesInitialized { get; internal set; }
    public IReadOnlyList<string> Images { get; internal set; } = Array.Empty<string>();
}

/// <summary>
/// What the device draws above the game's view: the start-up image, the two spinners, toasts and the
/// system dialogs. A model only: <see cref="AndroidSystemUIView"/> draws it with UI widgets whose buttons
/// answer the top dialog (a host may instead use <see cref="Draw"/>, <see cref="Click"/> and
/// <see cref="BuildDrawList"/>); headless, a dialog is answered after a short while as a player
/// would (Allow), unless a test answers first.
/// </summary>
public sealed partial class AndroidSystemUI : Behaviour
{
    public const string OBJECT_NAME = "AndroidSystemUI";

    private static AndroidSystemUI? _current;
    private readonly List<SystemDialog> _dialogs = new();
    private readonly List<SystemToast> _toasts = new();
    private readonly List<SystemToast> _toastHistory = new();

    /// <summary>Set by the window host to draw the overlays above every scene.</summary>
    public static Action<AndroidSystemUI>? Draw { get; set; }

    /// <summary>Seconds a dialog waits before the stand-in player answers it; negative: never (a test answers).</summary>
    public static double AutoAnswerAfterSeconds { get; set; } = 1.0;

    /// <summary>What the stand-in player answers.</summary>
    public static DialogChoice AutoAnswer { get; set; } = DialogChoice.Positive;

    public static AndroidSystemUI Current
    {
        get
        {
            if (_current is { IsAlive: true } live) return live;
            var go = new GameObject(OBJECT_NAME);
            DontDestroyOnLoad(go);
            _current = go.AddComponent<AndroidSystemUI>();
            return _current;
        }
    }

    internal static AndroidSystemUI? Existing => _current is { IsAlive: true } live ? live : null;

    // ---- start-up image ----
    public bool BackgroundImageInitialized { get; internal set; }
    public bool BackgroundImageVisible { get; internal set; }
    public byte[]? BackgroundImage { get; internal set; }

    // ---- spinners ----
    public SpinnerState FrameSpinner { get; } = new();
    public SpinnerState CircleSpinner { get; } = new();

    public IReadOnlyList<SystemDialog> Dialogs => _dialogs;
    public SystemDialog? TopDialog => _dialogs.Count > 0 ? _dialogs[^1] : null;
    public IReadOnlyList<SystemToast> Toasts => _toasts;

    /// <summary>Every toast shown in this run (the headless record of what the player saw).</summary>
    public IReadOnlyList<SystemToast> ToastHistory => _toastHistory;

    internal SystemDialog ShowDialog(string kind, string title, string message, string? positive, string? negative, string? neutral, Action<DialogChoice> answer)
    {
        var dialog = new SystemDialog(kind, title, message, positive, negative, neutral, answer, Clock.RealtimeSeconds);
        _dialogs.Add(dialog);
        Debug.Log("Android dialog: " + message);
        return dialog;
    }

    internal void ShowToast(string text, bool isLong)
    {
        var toast = new SystemToast(text, isLong, Clock.RealtimeSeconds);
        _toasts.Add(toast);
        _toastHistory.Add(toast);
        Debug.Log("Android toast: " + text);
    }

    /// <summary>Answers the top dialog; false when none is open.</summary>
    public bool AnswerTop(DialogChoice choice)
    {
        SystemDialog? top = TopDialog;
        if (top == null) return false;
        _dialogs.Remove(top);
        return top.Choose(choice);
    }

    /// <summary>Closes the top dialog without an answer (the permission dialog's cancel).</summary>
    internal void CancelTop()
    {
        if (_dialogs.Count > 0) _dialogs.RemoveAt(_dialogs.Count - 1);
    }

    /// <summary>
    /// A click of the window at a point given as a fraction of the screen (0..1, y down): answers the
    /// top dialog when it lands on one of its buttons. The window host's layout is the same as
    /// <see cref="ButtonRect"/>.
    /// </summary>
    public bool Click(float x, float y)
    {
        SystemDialog? top = TopDialog;
        if (top == null) return false;
        var buttons = top.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var (bx, by, bw, bh) = ButtonRect(i, buttons.Count);
            if (x >= bx && x <= bx + bw && y >= by && y <= by + bh) return AnswerTop(buttons[i].choice);
        }
        return false;
    }

    /// <summary>The dialog box, as fractions of the screen (x, y, width, height; y down).</summary>
    public static (float x, float y, float w, float h) DialogRect => (0.2f, 0.3f, 0.6f, 0.4f);

    /// <summary>Button i of n along the bottom of the dialog box.</summary>
    public static (float x, float y, float w, float h) ButtonRect(int i, int n)
    {
        var (dx, dy, dw, dh) = DialogRect;
        float w = dw / Math.Max(1, n);
        return (dx + i * w + 0.01f, dy + dh - 0.1f, w - 0.02f, 0.08f);
    }

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    // Per-frame: toasts run out, and an unanswered dialog gets the stand-in player's answer.
    protected override void Update()
    {
        double now = Clock.RealtimeSeconds;
        for (int i = _toasts.Count - 1; i >= 0; i--)
            if (now - _toasts[i].ShownAt >= _toasts[i].Seconds) _toasts.RemoveAt(i);
        AndroidDevice.FireDueNotifications(this);
        ExpireNotifications(now);
        double wait = AutoAnswerAfterSeconds;
        if (wait >= 0 && _dialogs.Count > 0 && now - _dialogs[^1].ShownAt >= wait) AnswerTop(AutoAnswer);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    static AndroidSystemUI() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        _current = null;
        AutoAnswerAfterSeconds = 1.0;
        AutoAnswer = DialogChoice.Positive;
    }
}
