namespace Brakkon.Engine.UI;

public enum UIButtonState { Normal, Hover, Pressed, Disabled }

/// <summary>
/// A touchable button: tints (and optionally swaps the sprite of) its target widget for the normal,
/// hover, pressed and disabled states, and calls its <see cref="onClick"/> callbacks when clicked.
/// Needs a <see cref="UIHitArea"/> on its object (added when missing).
/// </summary>
public class UIButton : Behaviour
{
    /// <summary>The button being clicked while its callbacks run.</summary>
    public static UIButton? current { get; private set; }

    /// <summary>The widget that shows the state; the widget on this object when not set.</summary>
    public UIWidget? TweenTarget;

    public Color HoverColor = new(0.88f, 0.88f, 0.88f, 1f);
    public Color PressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    public Color DisabledColor = new(0.5f, 0.5f, 0.5f, 1f);

    public string? NormalSprite, HoverSprite, PressedSprite, DisabledSprite;

    /// <summary>Seconds a colour change takes (0: at once).</summary>
    public float Duration = 0.1f;

    /// <summary>Called in order on each click while the button is enabled.</summary>
    public List<Action> onClick = new();

    private Color _normalColor = Color.White;
    private bool _initialised, _hovered, _pressed;
    private UIButtonState _state = UIButtonState.Normal;
    private Color _from, _to;
    private float _t = 1f;

    public UIButtonState State => _state;

    /// <summary>The colour of the normal state (the target's colour when the button started).</summary>
    public Color DefaultColor
    {
        get { Init(); return _normalColor; }
        set { Init(); _normalColor = value; ApplyState(_state, instant: true); }
    }

    public UIHitArea HitArea => GameObject.GetComponent<UIHitArea>() ?? GameObject.AddComponent<UIHitArea>();

    /// <summary>Whether the button takes touches; switching it off shows the disabled look.</summary>
    public bool IsEnabled
    {
        get => Enabled && HitArea.Enabled;
        set
        {
            if (IsEnabled == value) return;
            HitArea.Enabled = value;
            SetState(value ? UIButtonState.Normal : UIButtonState.Disabled, instant: true);
        }
    }

    public bool isEnabled { get => IsEnabled; set => IsEnabled = value; }

    private void Init()
    {
        if (_initialised) return;
        _initialised = true;
        TweenTarget ??= GameObject.GetComponent<UIWidget>();
        if (TweenTarget is not null)
        {
            _normalColor = TweenTarget.Color;
            if (NormalSprite is null && TweenTarget is UISprite s) NormalSprite = s.SpriteName;
        }
    }

    protected override void Awake()
    {
        Init();
        _ = HitArea;
    }

    protected override void OnEnable()
    {
        Init();
        _hovered = _pressed = false;
        SetState(HitArea.Enabled ? UIButtonState.Normal : UIButtonState.Disabled, instant: true);
    }

    protected override void Update()
    {
        if (_t >= 1f || TweenTarget is null) return;
        _t = Duration <= 0 ? 1f : MathF.Min(1f, _t + Time.UnscaledDeltaTime / Duration);
        TweenTarget.Color = Color.Lerp(_from, _to, _t);
    }

    // ----- messages from the UI camera -----

    protected virtual void OnHover(bool isOver)
    {
        if (!IsEnabled) return;
        _hovered = isOver;
        if (!_pressed) SetState(isOver ? UIButtonState.Hover : UIButtonState.Normal, instant: false);
    }

    protected virtual void OnPress(bool isPressed)
    {
        if (!IsEnabled) return;
        _pressed = isPressed;
        SetState(isPressed ? UIButtonState.Pressed : _hovered ? UIButtonState.Hover : UIButtonState.Normal, instant: false);
    }

    protected virtual void OnDragEnd()
    {
        if (IsEnabled) SetState(UIButtonState.Normal, instant: false);
    }

    protected virtual void OnClick()
    {
        if (!IsEnabled) return;
        UIButton? prev = current;
        current = this;
        try
        {
            for (int i = 0; i < onClick.Count; i++)
            {
                try { onClick[i](); }
                catch (Exception e) { Debug.LogError($"Button '{Name}' click handler failed: {e}"); }
            }
        }
        finally { current = prev; }
    }

    // A copy keeps the listeners in a list of its own.
    internal override void EngineCloned()
    {
        base.EngineCloned();
        onClick = new List<Action>(onClick);
        _hovered = _pressed = false;
        _t = 1f;
    }

    /// <summary>Clicks the button from code (as a tap would).</summary>
    public void Click() => OnClick();

    public void SetState(UIButtonState state, bool instant)
    {
        Init();
        _state = state;
        ApplyState(state, instant);
    }

    private void ApplyState(UIButtonState state, bool instant)
    {
        if (TweenTarget is null) return;
        Color target = state switch
        {
            UIButtonState.Hover => _normalColor * HoverColor,
            UIButtonState.Pressed => _normalColor * PressedColor,
            UIButtonState.Disabled => _normalColor * DisabledColor,
            _ => _normalColor,
        };
        target.A = _normalColor.A;
        if (instant || Duration <= 0) { TweenTarget.Color = target; _t = 1f; }
        else { _from = TweenTarget.Color; _to = target; _t = 0f; }

        if (TweenTarget is UISprite sprite)
        {
            string? name = state switch
            {
                UIButtonState.Hover => HoverSprite,
                UIButtonState.Pressed => PressedSprite,
                UIButtonState.Disabled => DisabledSprite,
                _ => null,
            } ?? NormalSprite;
            if (!string.IsNullOrEmpty(name)) sprite.SpriteName = name;
        }
    }
}

/// <summary>An on/off button; toggles sharing a non-zero group act as radio buttons.</summary>
public sealed class UIToggle : Behaviour
{
    private static readonly List<UIToggle> _all = new();
    private bool _value, _begun;

    public static UIToggle? current { get; private set; }

    /// <summary>Shown (alpha 1) when on, hidden (alpha 0) when off.</summary>
    public UIWidget? ActiveSprite;
    public int Group;
    public bool StartsActive;
    /// <summary>In a group, whether tapping the one that is on may switch it off.</summary>
    public bool OptionCanBeNone;

    public List<Action> onChange = new();

    internal override void EngineCloned()
    {
        base.EngineCloned();
        onChange = new List<Action>(onChange);
        _begun = false;
    }

    public bool Value
    {
        get => _begun ? _value : StartsActive;
        set
        {
            if (!_begun) { StartsActive = value; return; }
            Set(value);
        }
    }

    public bool value { get => Value; set => Value = value; }

    protected override void OnEnable() { if (!_all.Contains(this)) _all.Add(this); }
    protected override void OnDisable() => _all.Remove(this);
    protected override void OnDestroy() => _all.Remove(this);

    protected override void Start()
    {
        if (GameObject.GetComponent<UIHitArea>() is null) GameObject.AddComponent<UIHitArea>();
        _begun = true;
        // The first state is shown, not announced.
        _value = !StartsActive;
        Set(StartsActive, notify: false);
    }

    private void OnClick()
    {
        if (!Enabled) return;
        if (Group != 0 && Value && !OptionCanBeNone) return;
        Value = !Value;
    }

    private void Set(bool state, bool notify = true)
    {
        if (_value == state) return;
        if (state && Group != 0)
        {
            for (int i = 0; i < _all.Count; i++)
            {
                UIToggle t = _all[i];
                if (t != this && t.IsAlive && t.Group == Group && t._value) t.Set(false);
            }
        }
        _value = state;
        if (ActiveSprite is not null) ActiveSprite.Alpha = state ? 1f : 0f;
        if (!notify) return;
        UIToggle? prev = current;
        current = this;
        try
        {
            for (int i = 0; i < onChange.Count; i++)
            {
                try { onChange[i](); }
                catch (Exception e) { Debug.LogError($"Toggle '{Name}' change handler failed: {e}"); }
            }
        }
        finally { current = prev; }
    }
}
