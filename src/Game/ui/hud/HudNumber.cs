using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>Which edge of a <see cref="HudNumber"/> stays put as its digits come and go.</summary>
public enum HudNumberAlign { Left = 0, Center = 1, Right = 2 }

/// <summary>
/// A whole number on the HUD, one label per digit. Each digit takes its text from a fixed table, so a
/// number that changes every frame (the score) allocates nothing; a digit's label is redrawn only when
/// that digit changes. The shown value rolls up to the target over a short time, so jumps count
/// smoothly; a fall (a new run) shows at once.
/// </summary>
public sealed class HudNumber : Behaviour
{
    private static readonly string[] DigitText = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };

    /// <summary>The first digit's label; the others are copies of it made when the number wakes.</summary>
    public UILabel? digit;
    /// <summary>Digits shown at most (larger numbers show as all nines).</summary>
    public int maxDigits = 7;
    /// <summary>Distance between digit centres, in UI units.</summary>
    public float advance = 28f;
    public HudNumberAlign align = HudNumberAlign.Right;
    /// <summary>Seconds a jump takes to roll up (0: shown at once).</summary>
    public float rollSeconds = 0.35f;

    private readonly List<UILabel> _digits = new();
    private int _target, _drawn = -1, _drawnCount = -1;
    private float _shown;

    /// <summary>The value the number is rolling towards.</summary>
    public int Target => _target;

    /// <summary>The value on show now.</summary>
    public int Shown => Math.Max(0, (int)_shown);

    /// <summary>The digits as the player reads them, most significant first (for tests and reports).</summary>
    public string ShownText
    {
        get
        {
            Prepare();
            var chars = new char[_drawnCount < 0 ? 0 : _drawnCount];
            for (int i = 0; i < chars.Length; i++) chars[i] = _digits[chars.Length - 1 - i].Text.Length > 0 ? _digits[chars.Length - 1 - i].Text[0] : ' ';
            return new string(chars);
        }
    }

    protected override void Awake() => Prepare();

    private void Prepare()
    {
        if (_digits.Count > 0 || digit is null) return;
        _digits.Add(digit);
        Transform parent = digit.Transform.Parent ?? Transform;
        for (int i = 1; i < Math.Max(1, maxDigits); i++)
        {
            GameObject copy = Instantiate(digit.GameObject, parent, false);
            copy.Name = digit.GameObject.Name + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            _digits.Add(copy.GetComponent<UILabel>()!);
        }
        Draw(Shown);
    }

    /// <summary>Sets the number; it rolls up to a higher value and shows a lower one at once.</summary>
    public void SetValue(int value, bool instant = false)
    {
        _target = Math.Max(0, value);
        if (instant || rollSeconds <= 0f || _target < _shown) _shown = _target;
        Draw(Shown);
    }

    protected override void Update()
    {
        if (_shown >= _target) return;
        // the whole gap closes in the roll time; small gaps still move at least ten a second
        float rate = MathF.Max(10f, (_target - _shown) / rollSeconds * 3f);
        _shown = MathF.Min(_target, _shown + rate * Time.UnscaledDeltaTime);
        Draw(Shown);
    }

    private void Draw(int value)
    {
        if (value == _drawn || _digits.Count == 0) return;
        _drawn = value;
        int capacity = _digits.Count;
        int count = 1;
        for (int v = value; v >= 10 && count < capacity; v /= 10) count++;
        bool overflow = count == capacity && value / Pow10(capacity) > 0;
        int rest = value;
        for (int i = 0; i < capacity; i++)
        {
            UILabel l = _digits[i];
            bool on = i < count;
            if (l.Enabled != on) l.Enabled = on;
            if (!on) continue;
            l.Text = DigitText[overflow ? 9 : rest % 10];
            rest /= 10;
        }
        if (count != _drawnCount) Place(count);
    }

    private static int Pow10(int n)
    {
        int p = 1;
        for (int i = 0; i < n && p <= int.MaxValue / 10; i++) p *= 10;
        return p;
    }

    // Digit 0 is the least significant; the aligned edge is the object's own origin.
    private void Place(int count)
    {
        _drawnCount = count;
        float first = align switch
        {
            HudNumberAlign.Right => -advance * 0.5f,
            HudNumberAlign.Left => advance * (count - 0.5f),
            _ => advance * (count - 1) * 0.5f,
        };
        Vector3 origin = digit!.Transform.LocalPosition;
        for (int i = 0; i < count; i++)
        {
            Transform t = _digits[i].Transform;
            t.LocalPosition = new Vector3(first - advance * i, origin.Y, origin.Z);
        }
    }
}
