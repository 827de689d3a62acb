namespace Brakkon.Engine.UI;

public enum UITextAlignment { Automatic, Left, Center, Right, Justified }

/// <summary>What a label does when its text does not fit its rectangle.</summary>
public enum UIOverflow
{
    /// <summary>The font shrinks until the text fits.</summary>
    ShrinkContent,
    /// <summary>Lines that do not fit are left out.</summary>
    ClampContent,
    /// <summary>The label grows to its text (no wrapping except at line breaks).</summary>
    ResizeFreely,
    /// <summary>The text wraps at the width and the height grows to it.</summary>
    ResizeHeight,
}

public enum UILabelEffect { None, Shadow, Outline, Outline8 }

/// <summary>
/// Text on the UI. Layout (wrapping, shrinking, alignment, link regions) happens here with the
/// installed <see cref="Measurer"/>; the backend draws the laid-out lines with real fonts. Text arrives
/// in display order: right-to-left scripts are already shaped and ordered by the game, so their
/// paragraphs are broken into lines from the end (<see cref="UITextDirection"/>).
/// </summary>
public class UILabel : UIWidget
{
    private static ITextMeasurer _measurer = SimpleTextMeasurer.Instance;

    /// <summary>The text metric every label lays out with (set once by the backend).</summary>
    public static ITextMeasurer Measurer
    {
        get => _measurer;
        set { _measurer = value ?? SimpleTextMeasurer.Instance; _measurerVersion++; }
    }

    private static int _measurerVersion;

    private string _text = "";
    private string _font = "Default";
    private int _fontSize = 24;
    private UITextAlignment _alignment = UITextAlignment.Automatic;
    private UIOverflow _overflow = UIOverflow.ShrinkContent;
    private int _spacingX, _spacingY, _maxLineCount;
    private bool _multiline = true, _supportEncoding = true, _gradient;
    private UILabelEffect _effect = UILabelEffect.None;
    private Color _effectColor = Color.Black, _gradientTop = Color.White, _gradientBottom = new(0.7f, 0.7f, 0.7f);
    private Vector2 _effectDistance = new(1, 1);

    private List<UITextRun> _runs = new(4);
    private List<UITextLine> _lines = new(4);
    private string _processed = "";
    private bool _dirty = true, _laying;
    // whether the last wrap cut a word between its letters
    private bool _cutWord;
    /// <summary>The smallest size a shrinking label goes down to so as to keep its words whole (half its size when that is larger).</summary>
    public const float WholeWordMinSize = 15f;
    private int _layoutWidth = -1, _layoutHeight = -1, _layoutMeasurer = -1;
    private float _printedSize;
    private float _lineHeight;

    public string Text
    {
        get => _text;
        set { string v = value ?? ""; if (!string.Equals(v, _text, StringComparison.Ordinal)) { _text = v; Invalidate(); } }
    }

    public string text { get => Text; set => Text = value; }

    /// <summary>The font's name (a registered or installed font; the backend falls back when unknown).</summary>
    public string FontName { get => _font; set { if (value != _font) { _font = value ?? "Default"; Invalidate(); } } }

    public int FontSize { get => _fontSize; set { int v = Math.Max(1, value); if (v != _fontSize) { _fontSize = v; Invalidate(); } } }
    public int fontSize { get => FontSize; set => FontSize = value; }

    public UITextAlignment Alignment { get => _alignment; set { if (value != _alignment) { _alignment = value; Invalidate(); } } }
    public UITextAlignment alignment { get => Alignment; set => Alignment = value; }

    public UIOverflow Overflow { get => _overflow; set { if (value != _overflow) { _overflow = value; Invalidate(); } } }
    public int SpacingX { get => _spacingX; set { if (value != _spacingX) { _spacingX = value; Invalidate(); } } }
    public int SpacingY { get => _spacingY; set { if (value != _spacingY) { _spacingY = value; Invalidate(); } } }

    /// <summary>At most this many lines (0: no limit).</summary>
    public int MaxLineCount { get => _maxLineCount; set { int v = Math.Max(0, value); if (v != _maxLineCount) { _maxLineCount = v; Invalidate(); } } }

    public bool Multiline { get => _multiline; set { if (value != _multiline) { _multiline = value; Invalidate(); } } }

    /// <summary>Whether inline markup is read (otherwise it shows as written).</summary>
    public bool SupportEncoding { get => _supportEncoding; set { if (value != _supportEncoding) { _supportEncoding = value; Invalidate(); } } }

    public UILabelEffect Effect { get => _effect; set { if (value != _effect) { _effect = value; MarkAsChanged(); } } }
    public Color EffectColor { get => _effectColor; set { if (value != _effectColor) { _effectColor = value; MarkAsChanged(); } } }
    public Vector2 EffectDistance { get => _effectDistance; set { if (value != _effectDistance) { _effectDistance = value; MarkAsChanged(); } } }
    public bool ApplyGradient { get => _gradient; set { if (value != _gradient) { _gradient = value; MarkAsChanged(); } } }
    public Color GradientTop { get => _gradientTop; set { if (value != _gradientTop) { _gradientTop = value; MarkAsChanged(); } } }
    public Color GradientBottom { get => _gradientBottom; set { if (value != _gradientBottom) { _gradientBottom = value; MarkAsChanged(); } } }

    // ----- the laid-out text -----

    /// <summary>The text as shown: markup removed.</summary>
    public string ProcessedText { get { EnsureLayout(); return _processed; } }

    /// <summary>Colour and link stretches of <see cref="ProcessedText"/>, in order.</summary>
    public IReadOnlyList<UITextRun> Runs { get { EnsureLayout(); return _runs; } }

    public IReadOnlyList<UITextLine> Lines { get { EnsureLayout(); return _lines; } }

    /// <summary>The font size the text is drawn at (smaller than <see cref="FontSize"/> when it shrank).</summary>
    public float PrintedSize { get { EnsureLayout(); return _printedSize; } }

    /// <summary>The height of one line including spacing, at the printed size.</summary>
    public float LineHeight { get { EnsureLayout(); return _lineHeight; } }

    /// <summary>Moves whenever the laid-out text changes.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The alignment in effect (automatic follows the pivot).</summary>
    public UITextAlignment EffectiveAlignment => _alignment != UITextAlignment.Automatic ? _alignment : Pivot switch
    {
        UIPivot.TopLeft or UIPivot.Left or UIPivot.BottomLeft => UITextAlignment.Left,
        UIPivot.TopRight or UIPivot.Right or UIPivot.BottomRight => UITextAlignment.Right,
        _ => UITextAlignment.Center,
    };

    /// <summary>The top-left corner of a line, in local space.</summary>
    public Vector2 LineOrigin(int index)
    {
        EnsureLayout();
        Vector4 r = LocalRect;
        float block = _lines.Count * _lineHeight - (_lines.Count > 0 ? _spacingY : 0);
        float top = PivotOffset.Y switch
        {
            >= 1f => r.W,
            <= 0f => r.Y + block,
            _ => (r.Y + r.W) * 0.5f + block * 0.5f,
        };
        float lineWidth = index >= 0 && index < _lines.Count ? _lines[index].Width : 0;
        float x = EffectiveAlignment switch
        {
            UITextAlignment.Right => r.Z - lineWidth,
            UITextAlignment.Center => (r.X + r.Z) * 0.5f - lineWidth * 0.5f,
            _ => r.X,
        };
        return new Vector2(x, top - index * _lineHeight);
    }

    /// <summary>The width of text at the printed size, with letter spacing.</summary>
    public float Measure(ReadOnlySpan<char> s) =>
        s.Length == 0 ? 0 : _measurer.MeasureWidth(_font, _printedSize, s) + _spacingX * (s.Length - 1);

    /// <summary>The index in <see cref="ProcessedText"/> of the character under a world point, or -1.</summary>
    public int GetCharacterIndexAtPosition(Vector3 world)
    {
        EnsureLayout();
        Vector3 l = Transform.InverseTransformPoint(world);
        for (int i = 0; i < _lines.Count; i++)
        {
            Vector2 o = LineOrigin(i);
            if (l.Y > o.Y || l.Y < o.Y - _lineHeight) continue;
            UITextLine line = _lines[i];
            if (l.X < o.X || l.X > o.X + line.Width) return -1;
            for (int k = 1; k <= line.Length; k++)
            {
                float right = o.X + Measure(_processed.AsSpan(line.Start, k));
                if (l.X <= right) return line.Start + k - 1;
            }
            return line.Start + line.Length - 1;
        }
        return -1;
    }

    /// <summary>The link under a world point ("[url=...]" markup), or null.</summary>
    public string? GetUrlAtPosition(Vector3 world)
    {
        int index = GetCharacterIndexAtPosition(world);
        if (index < 0) return null;
        foreach (UITextRun run in _runs)
            if (run.Url is not null && index >= run.Start && index < run.End) return run.Url;
        return null;
    }

    public override void MakePixelPerfect()
    {
        UIOverflow keep = _overflow;
        _overflow = UIOverflow.ResizeFreely;
        Invalidate();
        EnsureLayout();
        _overflow = keep;
        Invalidate();
    }

    protected override void OnChanged()
    {
        // A size change re-runs the layout lazily; other changes keep it.
        if (!_laying && (Width != _layoutWidth || Height != _layoutHeight)) _dirty = true;
    }

    private void Invalidate() { _dirty = true; MarkAsChanged(); }

    /// <summary>Lays the text out again if anything it depends on changed.</summary>
    public void EnsureLayout()
    {
        if (!_dirty && _layoutWidth == Width && _layoutHeight == Height && _layoutMeasurer == _measurerVersion) return;
        _dirty = false;
        _processed = _supportEncoding ? UIMarkup.Parse(_text, _runs) : _text;
        if (!_supportEncoding)
        {
            _runs.Clear();
            if (_text.Length > 0) _runs.Add(new UITextRun(0, _text.Length, false, default, null));
        }
        // A single-line label shows its line breaks as spaces (same length: the runs still fit).
        if (!_multiline && _processed.Contains('\n')) _processed = _processed.Replace('\n', ' ');
        _laying = true;
        try { Layout(); }
        finally { _laying = false; }
        _layoutWidth = Width;
        _layoutHeight = Height;
        _layoutMeasurer = _measurerVersion;
        LayoutVersion++;
    }

    private void Layout()
    {
        bool wrap = _multiline && _overflow != UIOverflow.ResizeFreely;
        float size = _fontSize;
        switch (_overflow)
        {
            case UIOverflow.ShrinkContent:
            {
                // A word cut between its letters reads badly: a smaller size that keeps every word
                // whole is taken first, down to a size still read with ease; below it the first fit stands.
                float wholeWordsDownTo = MathF.Min(_fontSize, MathF.Max(WholeWordMinSize, _fontSize * 0.5f));
                float firstFit = -1f;
                for (; ; )
                {
                    Wrap(size, wrap ? Width : float.MaxValue);
                    bool fits = Fits();
                    if (fits && !_cutWord) break;
                    if (fits && firstFit < 0f) firstFit = size;
                    if (firstFit >= 0f && size <= wholeWordsDownTo)
                    {
                        if (firstFit != size) Wrap(firstFit, wrap ? Width : float.MaxValue);
                        break;
                    }
                    if (size <= 1f) break;
                    size = MathF.Max(1f, size - 1f);
                }
                break;
            }
            case UIOverflow.ClampContent:
                Wrap(size, wrap ? Width : float.MaxValue);
                int fit = Math.Max(1, (int)((Height + _spacingY + 0.01f) / MathF.Max(1f, _lineHeight)));
                if (_lines.Count > fit) _lines.RemoveRange(fit, _lines.Count - fit);
                break;
            case UIOverflow.ResizeFreely:
            {
                Wrap(size, float.MaxValue);
                float w = 0;
                foreach (UITextLine l in _lines) w = MathF.Max(w, l.Width);
                SetSizeQuietly(Mathf.CeilToInt(w), Mathf.CeilToInt(TextBlockHeight()));
                break;
            }
            case UIOverflow.ResizeHeight:
                Wrap(size, wrap ? Width : float.MaxValue);
                SetSizeQuietly(Width, Mathf.CeilToInt(TextBlockHeight()));
                break;
        }
    }

    private float TextBlockHeight() => _lines.Count == 0 ? _lineHeight - _spacingY : _lines.Count * _lineHeight - _spacingY;

    private bool Fits()
    {
        if (TextBlockHeight() > Height + 0.5f && _lines.Count > 1) return false;
        if (_lines.Count == 1 && _lineHeight - _spacingY > Height + 0.5f) return false;
        foreach (UITextLine l in _lines) if (l.Width > Width + 0.5f) return false;
        return true;
    }

    private void SetSizeQuietly(int w, int h)
    {
        // Resizing to fit the text must not throw the layout away again.
        Width = w;
        Height = h;
        _layoutWidth = Width;
        _layoutHeight = Height;
    }

    /// <summary>Breaks the shown text into lines no wider than the limit (at spaces where it can).</summary>
    private void Wrap(float size, float limit)
    {
        _printedSize = size;
        _lineHeight = _measurer.LineHeight(_font, size) + _spacingY;
        _lines.Clear();
        _cutWord = false;
        string s = _processed;
        int p = 0;
        while (p <= s.Length)
        {
            int nl = s.IndexOf('\n', p);
            int end = nl < 0 ? s.Length : nl;
            if (!_multiline && nl >= 0) end = s.Length; // a single-line label keeps its breaks as text
            WrapParagraph(s, p, end, limit);
            if (nl < 0 || !_multiline) break;
            p = nl + 1;
        }
        if (_maxLineCount > 0 && _lines.Count > _maxLineCount) _lines.RemoveRange(_maxLineCount, _lines.Count - _maxLineCount);
    }

    private void WrapParagraph(string s, int start, int end, float limit)
    {
        if (start >= end) { _lines.Add(new UITextLine(start, 0, 0)); return; }
        if (UITextDirection.IsRightToLeft(s.AsSpan(start, end - start))) { WrapParagraphFromEnd(s, start, end, limit); return; }
        int lineStart = start;
        while (lineStart < end)
        {
            float whole = Measure(s.AsSpan(lineStart, end - lineStart));
            if (whole <= limit) { _lines.Add(new UITextLine(lineStart, end - lineStart, whole)); return; }
            // Longest run of whole words that fits (a hyphenated word may end a line at its hyphen).
            int best = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                int at = s[i] == ' ' ? i : s[i - 1] == '-' && s[i] != ' ' && i - 1 > lineStart && s[i - 2] != ' ' ? i : -1;
                if (at < 0) continue;
                if (Measure(s.AsSpan(lineStart, at - lineStart)) <= limit) best = at;
                else break;
            }
            int cut;
            if (best > lineStart) cut = best;
            else
            {
                // One word wider than the line: break it between characters.
                _cutWord = true;
                cut = lineStart + 1;
                while (cut < end && Measure(s.AsSpan(lineStart, cut + 1 - lineStart)) <= limit) cut++;
            }
            _lines.Add(new UITextLine(lineStart, cut - lineStart, Measure(s.AsSpan(lineStart, cut - lineStart))));
            lineStart = cut;
            while (lineStart < end && s[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>
    /// Right-to-left text arrives in display order, so its reading starts at the right end: the top
    /// line takes the last words that fit, the next line the words before them, and so on.
    /// </summary>
    private void WrapParagraphFromEnd(string s, int start, int end, float limit)
    {
        int lineEnd = end;
        while (lineEnd > start)
        {
            float whole = Measure(s.AsSpan(start, lineEnd - start));
            if (whole <= limit) { _lines.Add(new UITextLine(start, lineEnd - start, whole)); return; }
            // Longest run of whole words at the end that fits.
            int best = -1;
            for (int i = lineEnd - 2; i > start; i--)
            {
                if (s[i] != ' ') continue;
                if (Measure(s.AsSpan(i + 1, lineEnd - i - 1)) <= limit) best = i + 1;
                else break;
            }
            int cut;
            if (best >= 0) cut = best;
            else
            {
                // One word wider than the line: break it between characters.
                _cutWord = true;
                cut = lineEnd - 1;
                while (cut > start && Measure(s.AsSpan(cut - 1, lineEnd - cut + 1)) <= limit) cut--;
            }
            _lines.Add(new UITextLine(cut, lineEnd - cut, Measure(s.AsSpan(cut, lineEnd - cut))));
            lineEnd = cut;
            while (lineEnd > start && s[lineEnd - 1] == ' ') lineEnd--;
        }
    }

    // A copy lays its text out in lists of its own.
    internal override void EngineCloned()
    {
        base.EngineCloned();
        _runs = new List<UITextRun>(_runs);
        _lines = new List<UITextLine>(_lines);
        _dirty = true;
    }

    /// <summary>
    /// A hash of everything the drawn text looks like except its alpha, for the backend's text cache.
    /// </summary>
    public int RenderKey
    {
        get
        {
            EnsureLayout();
            var h = new HashCode();
            h.Add(LayoutVersion); h.Add(_font); h.Add(_printedSize); h.Add(Width); h.Add(Height);
            Color c = Color; h.Add(c.R); h.Add(c.G); h.Add(c.B);
            h.Add(_effect); h.Add(_effectColor); h.Add(_effectDistance);
            h.Add(_gradient); h.Add(_gradientTop); h.Add(_gradientBottom); h.Add(EffectiveAlignment); h.Add(_spacingX);
            return h.ToHashCode();
        }
    }
}
