namespace Brakkon.Engine.UI;

public enum UITweenStyle { Once, Loop, PingPong }

/// <summary>
/// Moves a value from <c>From</c> to <c>To</c> over <see cref="Duration"/> seconds after a
/// <see cref="Delay"/>, shaped by <see cref="AnimationCurve"/>: once, looping or back and forth. A tween
/// that finishes (style once) switches itself off and raises <see cref="OnFinished"/>. UI tweens run
/// on unscaled time unless told otherwise, so they keep moving while the game is paused.
/// </summary>
public abstract class UITweener : Behaviour
{
    public UITweenStyle Style = UITweenStyle.Once;
    public AnimationCurve AnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float Delay;
    public bool IgnoreTimeScale = true;
    /// <summary>Lets a caller pick a group of tweens on one object.</summary>
    public int TweenGroup;

    /// <summary>Raised when a tween of style once reaches its end (either end when playing in reverse).</summary>
    public event Action? OnFinished;

    /// <summary>The tween whose finished event is being raised.</summary>
    public static UITweener? current { get; private set; }

    private float _duration = 1f;
    private float _factor;
    private float _amountPerDelta = 1f;
    private bool _begun;
    private float _startTime;

    public float Duration
    {
        get => _duration;
        set { _duration = MathF.Max(0f, value); _amountPerDelta = MathF.Sign(_amountPerDelta) * AmountPerDeltaMagnitude; }
    }

    public float duration { get => Duration; set => Duration = value; }

    private float AmountPerDeltaMagnitude => _duration > 0f ? 1f / _duration : 1000f;

    /// <summary>Where the tween is, 0 (from) to 1 (to), before the curve.</summary>
    public float TweenFactor
    {
        get => _factor;
        set { _factor = Mathf.Clamp01(value); Sample(_factor, false); }
    }

    public float tweenFactor { get => TweenFactor; set => TweenFactor = value; }

    /// <summary>1 when playing forward, -1 in reverse.</summary>
    public int Direction => _amountPerDelta < 0f ? -1 : 1;

    private float Now => IgnoreTimeScale ? Time.UnscaledTime : Time.GameTime;

    protected override void Start() => Tick(0f);

    protected override void Update() => Tick(IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    private void Tick(float dt)
    {
        if (!_begun)
        {
            dt = 0f;
            _begun = true;
            _startTime = Now + Delay;
        }
        if (Now < _startTime) return;

        _factor += _amountPerDelta * dt;
        switch (Style)
        {
            case UITweenStyle.Loop:
                if (_factor > 1f) _factor -= MathF.Floor(_factor);
                else if (_factor < 0f) _factor += MathF.Ceiling(-_factor);
                break;
            case UITweenStyle.PingPong:
                if (_factor > 1f) { _factor = 1f - (_factor - MathF.Floor(_factor)); _amountPerDelta = -_amountPerDelta; }
                else if (_factor < 0f) { _factor = -_factor; _factor -= MathF.Floor(_factor); _amountPerDelta = -_amountPerDelta; }
                break;
        }

        if (Style == UITweenStyle.Once && (_duration == 0f || _factor > 1f || _factor < 0f))
        {
            _factor = Mathf.Clamp01(_factor);
            if (_duration == 0f) _factor = _amountPerDelta > 0 ? 1f : 0f;
            Sample(_factor, true);
            Enabled = false;
            RaiseFinished();
        }
        else Sample(_factor, false);
    }

    private void RaiseFinished()
    {
        Action? handlers = OnFinished;
        if (handlers is null) return;
        UITweener? prev = current;
        current = this;
        try { handlers(); }
        catch (Exception e) { Debug.LogError($"Tween '{Name}' finished handler failed: {e}"); }
        finally { current = prev; }
    }

    /// <summary>Shows the tween at a factor (the curve applied).</summary>
    public void Sample(float factor, bool isFinished)
    {
        float v = AnimationCurve.Length > 0 ? AnimationCurve.Evaluate(Mathf.Clamp01(factor)) : Mathf.Clamp01(factor);
        OnUpdate(v, isFinished);
    }

    /// <summary>Applies the shaped value: 0 shows From, 1 shows To.</summary>
    protected abstract void OnUpdate(float factor, bool isFinished);

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>Plays from where it is, forward or back. A tween already at that end finishes at once.</summary>
    public void Play(bool forward)
    {
        _amountPerDelta = AmountPerDeltaMagnitude * (forward ? 1f : -1f);
        if (!Enabled)
        {
            Enabled = true;
            _begun = false;
        }
        Tick(0f);
    }

    /// <summary>Back to the start of the direction it plays in (0 forward, 1 in reverse), delay included.</summary>
    public void ResetToBeginning()
    {
        _begun = false;
        _factor = _amountPerDelta < 0f ? 1f : 0f;
        Sample(_factor, false);
    }

    /// <summary>Plays backwards from where it is next (reverses direction).</summary>
    public void Toggle()
    {
        if (_factor > 0f) _amountPerDelta = -_amountPerDelta;
        else _amountPerDelta = MathF.Abs(_amountPerDelta);
        Enabled = true;
    }

    /// <summary>Starts a tween of this kind on an object (reusing one already there), from its current state.</summary>
    public static T Begin<T>(GameObject go, float duration) where T : UITweener, new()
    {
        T tween = go.GetComponent<T>() ?? go.AddComponent<T>();
        tween.Style = UITweenStyle.Once;
        tween.Delay = 0;
        tween._begun = false;
        tween._factor = 0f;
        tween.Duration = duration;
        tween._amountPerDelta = tween.AmountPerDeltaMagnitude;
        tween.OnFinished = null;
        tween.Enabled = true;
        if (duration <= 0f)
        {
            tween.Sample(1f, true);
            tween.Enabled = false;
        }
        return tween;
    }
}

/// <summary>Tweens the local position.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 From, To;
    public Vector3 Value { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
    protected override void OnUpdate(float f, bool done) => Value = From + (To - From) * f;

    public static TweenPosition Begin(GameObject go, float duration, Vector3 position)
    {
        TweenPosition t = Begin<TweenPosition>(go, duration);
        t.From = t.Value; t.To = position;
        if (duration <= 0f) t.Value = position;
        return t;
    }

    public void SetStartToCurrentValue() => From = Value;
    public void SetEndToCurrentValue() => To = Value;
}

/// <summary>Tweens the local scale.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 From = Vector3.One, To = Vector3.One;
    public Vector3 Value { get => Transform.LocalScale; set => Transform.LocalScale = value; }
    protected override void OnUpdate(float f, bool done) => Value = From + (To - From) * f;

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        TweenScale t = Begin<TweenScale>(go, duration);
        t.From = t.Value; t.To = scale;
        if (duration <= 0f) t.Value = scale;
        return t;
    }
}

/// <summary>Tweens the local rotation through Euler angles (so turns beyond 180 degrees work).</summary>
public sealed class TweenRotation : UITweener
{
    public Vector3 From, To;
    public Quaternion Value { get => Transform.LocalRotation; set => Transform.LocalRotation = value; }
    protected override void OnUpdate(float f, bool done) => Value = QuaternionEx.Euler(From + (To - From) * f);

    public static TweenRotation Begin(GameObject go, float duration, Vector3 eulerDegrees)
    {
        TweenRotation t = Begin<TweenRotation>(go, duration);
        t.From = t.Transform.LocalEulerAngles; t.To = eulerDegrees;
        if (duration <= 0f) t.Value = QuaternionEx.Euler(eulerDegrees);
        return t;
    }
}

/// <summary>Tweens the alpha of the widget on the object, or of its panel when it has no widget.</summary>
public sealed class TweenAlpha : UITweener
{
    public float From = 1f, To = 1f;

    public float Value
    {
        get => GameObject.GetComponent<UIWidget>() is { } w ? w.Alpha : GameObject.GetComponent<UIPanel>()?.Alpha ?? 1f;
        set
        {
            if (GameObject.GetComponent<UIWidget>() is { } w) w.Alpha = value;
            else if (GameObject.GetComponent<UIPanel>() is { } p) p.Alpha = value;
        }
    }

    protected override void OnUpdate(float f, bool done) => Value = Mathf.LerpUnclamped(From, To, f);

    public static TweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        TweenAlpha t = Begin<TweenAlpha>(go, duration);
        t.From = t.Value; t.To = alpha;
        if (duration <= 0f) t.Value = alpha;
        return t;
    }
}

/// <summary>Tweens the colour of the widget on the object.</summary>
public sealed class TweenColor : UITweener
{
    public Color From = Color.White, To = Color.White;

    public Color Value
    {
        get => GameObject.GetComponent<UIWidget>()?.Color ?? Color.White;
        set { if (GameObject.GetComponent<UIWidget>() is { } w) w.Color = value; }
    }

    protected override void OnUpdate(float f, bool done) =>
        Value = new Color(From.R + (To.R - From.R) * f, From.G + (To.G - From.G) * f, From.B + (To.B - From.B) * f, From.A + (To.A - From.A) * f);

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        TweenColor t = Begin<TweenColor>(go, duration);
        t.From = t.Value; t.To = color;
        if (duration <= 0f) t.Value = color;
        return t;
    }
}
