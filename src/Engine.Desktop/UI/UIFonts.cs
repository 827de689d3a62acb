using System.Globalization;
using Brakkon.Engine.UI;
using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Brakkon.Engine.Desktop.UI;

/// <summary>An installed font file with its shaper and metrics.</summary>
internal sealed class FontFace : IDisposable
{
    public FontFace(string name, SKTypeface typeface)
    {
        Name = name;
        Typeface = typeface;
        Shaper = new SKShaper(typeface);
        _probe = new SKFont(typeface, 12f);
        using var font = new SKFont(typeface, 100f);
        SKFontMetrics m = font.Metrics;
        AscentEm = -m.Ascent / 100f;
        DescentEm = m.Descent / 100f;
        LineEm = (m.Descent - m.Ascent + m.Leading) / 100f;
    }

    public string Name { get; }
    public SKTypeface Typeface { get; }
    public SKShaper Shaper { get; }
    public float AscentEm { get; }
    public float DescentEm { get; }
    public float LineEm { get; }

    private readonly SKFont _probe;

    public bool Has(int codepoint) { lock (_probe) return _probe.ContainsGlyph(codepoint); }

    public void Dispose() { _probe.Dispose(); Shaper.Dispose(); Typeface.Dispose(); }
}

/// <summary>One glyph of a generated font: its outline at size 100 and its advance.</summary>
internal sealed class GeneratedGlyph
{
    public readonly List<(SKPath Path, float X, float Y)> Parts = new(2);
    public float Advance;
}

/// <summary>A font made at start-up: each code point stands for a shaped sequence of another font.</summary>
internal sealed class GeneratedFont
{
    public GeneratedFont(string name, FontFace face) { Name = name; Base = face; }
    public string Name { get; }
    public FontFace Base { get; }
    public readonly Dictionary<char, GeneratedGlyph> Glyphs = new();
    /// <summary>Two code points drawn as one shaped glyph (ra with the u signs takes a special form).</summary>
    public readonly Dictionary<(char, char), GeneratedGlyph> Pairs = new();

    /// <summary>The glyph at text[i] (a pair when one starts there) and how many characters it covers.</summary>
    public GeneratedGlyph? At(string text, int i, int end, out int used)
    {
        used = 1;
        if (i + 1 < end && Pairs.Count > 0 && Pairs.TryGetValue((text[i], text[i + 1]), out GeneratedGlyph? pair)) { used = 2; return pair; }
        return Glyphs.TryGetValue(text[i], out GeneratedGlyph? g) ? g : null;
    }
}

/// <summary>A stretch of text drawn with one font.</summary>
internal readonly struct TextItem
{
    public readonly int Start, Length;
    public readonly FontFace? Face;
    public readonly GeneratedFont? Generated;
    public readonly bool ForceLeftToRight;

    public TextItem(int start, int length, FontFace? face, GeneratedFont? generated, bool ltr)
    {
        Start = start; Length = length; Face = face; Generated = generated; ForceLeftToRight = ltr;
    }
}

/// <summary>
/// The fonts the UI draws with: the system's Noto fonts by name, a font per script (Arabic, Devanagari,
/// Tamil, Telugu) with fallbacks for what a font lacks, and fonts generated from a table of shaped
/// sequences (the legacy Devanagari encoding). Unknown names fall back to the default font and are
/// logged once. Text is shaped with HarfBuzz; Arabic arrives shaped and in display order and is laid
/// left to right as it stands.
/// </summary>
public static class UIFonts
{
    public const string DefaultName = "Default";
    public static string FontDirectory { get; set; } = "/usr/share/fonts/truetype/noto";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, string> Paths = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, FontFace?> Faces = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, GeneratedFont> Generated = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> Reported = new(StringComparer.OrdinalIgnoreCase);
    private static bool _scanned;
    private static FontFace? _default;
    private static readonly List<FontFace> Fallbacks = new();

    private static readonly string[] DefaultFiles =
    {
        "NotoSans-Regular.ttf", "NotoSansUI-Regular.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    /// <summary>Makes a font file usable by name.</summary>
    public static void Register(string name, string path)
    {
        lock (Gate) { Paths[name] = path; Faces.Remove(name); }
    }

    private static void Scan()
    {
        if (_scanned) return;
        _scanned = true;
        foreach (string dir in new[] { FontDirectory, "/usr/share/fonts/truetype/dejavu" })
        {
            if (!Directory.Exists(dir)) continue;
            foreach (string file in Directory.EnumerateFiles(dir, "*.ttf"))
            {
                string stem = Path.GetFileNameWithoutExtension(file);
                Paths.TryAdd(stem, file);
                if (stem.EndsWith("-Regular", StringComparison.Ordinal)) Paths.TryAdd(stem[..^8], file);
            }
        }
    }

    private static FontFace? Load(string name)
    {
        Scan();
        if (Faces.TryGetValue(name, out FontFace? f)) return f;
        f = null;
        if (Paths.TryGetValue(name, out string? path) || (File.Exists(name) && (path = name) is not null))
        {
            try
            {
                SKTypeface? tf = SKTypeface.FromFile(path);
                if (tf is not null) f = new FontFace(name, tf);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Debug.LogWarning($"Font '{name}' could not be read from {path}: {e.Message}");
            }
        }
        Faces[name] = f;
        return f;
    }

    internal static FontFace? DefaultFace
    {
        get
        {
            lock (Gate)
            {
                if (_default is not null) return _default;
                Scan();
                foreach (string file in DefaultFiles)
                {
                    string full = Path.IsPathRooted(file) ? file : Path.Combine(FontDirectory, file);
                    if (!File.Exists(full)) continue;
                    string key = Path.GetFileNameWithoutExtension(full);
                    Paths.TryAdd(key, full);
                    _default = Load(key);
                    if (_default is not null) break;
                }
                if (_default is null)
                {
                    // Whatever the system offers.
                    SKTypeface tf = SKTypeface.Default;
                    _default = new FontFace("system", tf);
                    if (Reported.Add("<default>")) Debug.LogWarning("No Noto or DejaVu font installed; text uses the system's default typeface");
                }
                foreach (string fb in new[] { "NotoSans-Regular", "DejaVuSans", "NotoSansSymbols-Regular", "NotoSansSymbols2-Regular" })
                    if (Load(fb) is { } face && !Fallbacks.Contains(face)) Fallbacks.Add(face);
                return _default;
            }
        }
    }

    /// <summary>The face a label's font name stands for (the default, logged once, when unknown).</summary>
    internal static FontFace Resolve(string name)
    {
        FontFace def = DefaultFace!;
        if (string.IsNullOrEmpty(name) || name.Equals(DefaultName, StringComparison.OrdinalIgnoreCase)) return def;
        lock (Gate)
        {
            if (Generated.TryGetValue(name, out GeneratedFont? g)) return g.Base;
            FontFace? f = Load(name);
            if (f is not null) return f;
            if (Reported.Add(name)) Debug.LogWarning($"Font '{name}' is not installed; using {def.Name}");
            return def;
        }
    }

    internal static GeneratedFont? GeneratedFor(string name)
    {
        lock (Gate) return Generated.TryGetValue(name, out GeneratedFont? g) ? g : null;
    }

    private static FontFace? ScriptFace(string a, string b)
    {
        lock (Gate) return Load(a) ?? Load(b);
    }

    private enum Script { Common, Arabic, Devanagari, Tamil, Telugu, Mark }

    private static Script ScriptOf(int cp)
    {
        if (cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF)
            return Script.Arabic;
        if (cp is >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF) return Script.Devanagari;
        if (cp is >= 0x0B80 and <= 0x0BFF) return Script.Tamil;
        if (cp is >= 0x0C00 and <= 0x0C7F) return Script.Telugu;
        if (cp is 0x200C or 0x200D or 0x25CC) return Script.Mark;
        UnicodeCategory cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark) return Script.Mark;
        return Script.Common;
    }

    private static FontFace? FaceForScript(Script s) => s switch
    {
        Script.Arabic => ScriptFace("NotoSansArabic-Regular", "NotoNaskhArabic-Regular"),
        Script.Devanagari => ScriptFace("NotoSansDevanagari-Regular", "NotoSansDevanagariUI-Regular"),
        Script.Tamil => ScriptFace("NotoSansTamil-Regular", "NotoSansTamilUI-Regular"),
        Script.Telugu => ScriptFace("NotoSansTelugu-Regular", "NotoSansTeluguUI-Regular"),
        _ => null,
    };

    /// <summary>Splits text into stretches of one font each: the script's font, else the label's, else a fallback.</summary>
    internal static void Itemize(string fontName, string text, int start, int length, List<TextItem> items)
    {
        items.Clear();
        FontFace primary = Resolve(fontName);
        GeneratedFont? gen = GeneratedFor(fontName);
        int end = start + length;
        int runStart = start;
        FontFace? runFace = null;
        GeneratedFont? runGen = null;
        bool runLtr = false;
        int i = start;
        while (i < end)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < end ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            int n = cp > 0xFFFF ? 2 : 1;
            FontFace? face = null;
            GeneratedFont? g = null;
            bool ltr = false;
            Script s = ScriptOf(cp);
            if (gen is not null && gen.Glyphs.ContainsKey(text[i])) g = gen;
            else if (s == Script.Mark && (runFace is not null || runGen is not null)) { face = runFace; g = runGen; ltr = runLtr; }
            else if (s != Script.Common && s != Script.Mark && FaceForScript(s) is { } sf) { face = sf; ltr = s == Script.Arabic; }
            else if (s == Script.Common && runFace is not null && runFace != primary && runFace.Has(cp)) { face = runFace; ltr = runLtr; }
            else face = PickWithFallback(primary, cp);

            if (i > runStart && (face != runFace || g != runGen))
            {
                items.Add(new TextItem(runStart, i - runStart, runFace, runGen, runLtr));
                runStart = i;
            }
            runFace = face; runGen = g; runLtr = ltr;
            i += n;
        }
        if (end > runStart) items.Add(new TextItem(runStart, end - runStart, runFace, runGen, runLtr));
    }

    private static FontFace PickWithFallback(FontFace primary, int cp)
    {
        if (primary.Has(cp) || char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF))) return primary;
        lock (Gate)
        {
            foreach (FontFace f in Fallbacks) if (f.Has(cp)) return f;
        }
        return primary;
    }

    // ----- shaping -----

    internal sealed class Shaped
    {
        public ushort[] Glyphs = Array.Empty<ushort>();
        public SKPoint[] Points = Array.Empty<SKPoint>();
        public float Width;
    }

    private static readonly Dictionary<(FontFace, float, string, bool), Shaped> ShapeCache = new();

    /// <summary>Glyphs and pen positions of a stretch at a size (cached; the cache empties when large).</summary>
    internal static Shaped Shape(FontFace face, float size, string text, bool forceLtr)
    {
        var key = (face, size, text, forceLtr);
        lock (Gate)
        {
            if (ShapeCache.TryGetValue(key, out Shaped? hit)) return hit;
        }
        var shaped = new Shaped();
        using (var buffer = new HbBuffer())
        {
            buffer.AddUtf16(text);
            buffer.GuessSegmentProperties();
            // Arabic comes already shaped and in display order: keep it as it stands.
            if (forceLtr) buffer.Direction = Direction.LeftToRight;
            using var font = new SKFont(face.Typeface, size);
            SKShaper.Result r = face.Shaper.Shape(buffer, 0, 0, font);
            shaped.Glyphs = new ushort[r.Codepoints.Length];
            for (int i = 0; i < r.Codepoints.Length; i++) shaped.Glyphs[i] = (ushort)r.Codepoints[i];
            shaped.Points = r.Points;
            shaped.Width = r.Width;
        }
        lock (Gate)
        {
            if (ShapeCache.Count > 8192) ShapeCache.Clear();
            ShapeCache[key] = shaped;
        }
        return shaped;
    }

    /// <summary>The advance width of a stretch of text at a size.</summary>
    internal static float MeasureWidth(string fontName, float size, string text, List<TextItem> scratch)
    {
        Itemize(fontName, text, 0, text.Length, scratch);
        float w = 0;
        foreach (TextItem it in scratch)
        {
            if (it.Generated is { } g)
            {
                for (int k = it.Start; k < it.Start + it.Length;)
                {
                    if (g.At(text, k, it.Start + it.Length, out int used) is { } gl) w += gl.Advance * size / 100f;
                    k += used;
                }
            }
            else if (it.Face is { } f) w += Shape(f, size, text.Substring(it.Start, it.Length), it.ForceLeftToRight).Width;
        }
        return w;
    }

    /// <summary>Draws a stretch of text with its left end at x on the baseline y; returns the advance.</summary>
    internal static float Draw(SKCanvas canvas, string fontName, float size, string text, float x, float baseline, SKPaint paint, List<TextItem> scratch)
    {
        Itemize(fontName, text, 0, text.Length, scratch);
        float pen = x;
        int used;
        foreach (TextItem it in scratch)
        {
            if (it.Generated is { } g)
            {
                float k = size / 100f;
                for (int c = it.Start; c < it.Start + it.Length; c += used)
                {
                    GeneratedGlyph? gl = g.At(text, c, it.Start + it.Length, out used);
                    if (gl is null) continue;
                    canvas.Save();
                    canvas.Translate(pen, baseline);
                    canvas.Scale(k);
                    foreach ((SKPath path, float px, float py) in gl.Parts)
                    {
                        canvas.Save();
                        canvas.Translate(px, py);
                        canvas.DrawPath(path, paint);
                        canvas.Restore();
                    }
                    canvas.Restore();
                    pen += gl.Advance * k;
                }
                continue;
            }
            if (it.Face is not { } face) continue;
            Shaped s = Shape(face, size, text.Substring(it.Start, it.Length), it.ForceLeftToRight);
            if (s.Glyphs.Length > 0)
            {
                using var font = new SKFont(face.Typeface, size) { Subpixel = true, Edging = SKFontEdging.Antialias };
                using var builder = new SKTextBlobBuilder();
                SKPositionedRunBuffer run = builder.AllocatePositionedRun(font, s.Glyphs.Length);
                run.SetGlyphs(s.Glyphs);
                run.SetPositions(s.Points);
                using SKTextBlob? blob = builder.Build();
                if (blob is not null) canvas.DrawText(blob, pen, baseline, paint);
            }
            pen += s.Width;
        }
        return pen - x;
    }

    /// <summary>How many characters of a text would draw as the missing-glyph box in a font.</summary>
    public static int CountMissingGlyphs(string fontName, string text)
    {
        var items = new List<TextItem>();
        Itemize(fontName, text, 0, text.Length, items);
        int missing = 0;
        foreach (TextItem it in items)
        {
            if (it.Generated is not null) continue;
            if (it.Face is not { } f) { missing += it.Length; continue; }
            foreach (ushort gid in Shape(f, 32f, text.Substring(it.Start, it.Length), it.ForceLeftToRight).Glyphs)
                if (gid == 0) missing++;
        }
        return missing;
    }

    /// <summary>The line metrics of a font at a size: ascent (above the baseline) and line height.</summary>
    internal static (float ascent, float lineHeight) Metrics(string fontName, float size)
    {
        FontFace f = Resolve(fontName);
        FontFace def = DefaultFace!;
        // Lines are at least as tall as the default font's so mixed scripts share one rhythm.
        float line = MathF.Max(f.LineEm, def.LineEm);
        float ascent = MathF.Max(f.AscentEm, def.AscentEm);
        return (ascent * size, line * size);
    }

    // ----- generated fonts -----

    /// <summary>
    /// Makes a font whose every code point draws the Unicode sequence the table gives it, shaped by
    /// HarfBuzz from the base font: for text in a legacy encoding that no installed font covers.
    /// Signs that attach to the glyph before them are shaped on a dotted circle that is then taken
    /// away, so they sit over the preceding glyph as the legacy font draws them. False (logged) when
    /// the base font cannot be read.
    /// </summary>
    public static bool RegisterGeneratedFont(string name, IReadOnlyDictionary<char, string> glyphs, string baseFontPath)
    {
        FontFace? face;
        lock (Gate)
        {
            string key = "generated-base:" + baseFontPath;
            if (!Paths.ContainsKey(key)) Paths[key] = baseFontPath;
            face = Load(key);
        }
        if (face is null)
        {
            Debug.LogWarning($"Generated font '{name}': base font {baseFontPath} cannot be read; the text falls back to the default font");
            return false;
        }
        var gen = new GeneratedFont(name, face);
        using var font = new SKFont(face.Typeface, 100f);
        ushort circle = font.GetGlyph(0x25CC);
        // The below-base ra ("rakar") forms only on a real consonant; the font keeps it as a named glyph.
        ushort vattu = NamedGlyph(baseFontPath, "vattudeva");
        foreach (KeyValuePair<char, string> entry in glyphs)
        {
            if (string.IsNullOrEmpty(entry.Value)) continue;
            try
            {
                gen.Glyphs[entry.Key] = entry.Value == "\u094D\u0930" && vattu != 0
                    ? BelowMark(font, vattu)
                    : MakeGlyph(face, font, entry.Value, circle);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Debug.LogWarning($"Generated font '{name}': glyph U+{(int)entry.Key:X4} failed: {e.Message}");
            }
        }
        foreach (KeyValuePair<char, string> ra in glyphs)
        {
            if (ra.Value != "\u0930") continue;
            foreach (KeyValuePair<char, string> sign in glyphs)
            {
                if (sign.Value is not ("\u0941" or "\u0942")) continue;
                try { gen.Pairs[(ra.Key, sign.Key)] = MakeGlyph(face, font, ra.Value + sign.Value, circle); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException) { Debug.LogWarning($"Generated font '{name}': ra pair failed: {e.Message}"); }
            }
        }
        // A bindu after a vowel sign drawn on its own lands inside the sign's stroke (the ii's hook,
        // the e's stroke) and cannot be seen: the two are shaped together, as the font joins them.
        foreach (KeyValuePair<char, string> sign in glyphs)
        {
            if (sign.Value is not ("\u0940" or "\u0947" or "\u0948")) continue;
            foreach (KeyValuePair<char, string> bindu in glyphs)
            {
                if (bindu.Value is not ("\u0902" or "\u0901")) continue;
                try { gen.Pairs[(sign.Key, bindu.Key)] = MakeGlyph(face, font, sign.Value + bindu.Value, circle); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException) { Debug.LogWarning($"Generated font '{name}': sign and bindu pair failed: {e.Message}"); }
            }
        }
        lock (Gate) Generated[name] = gen;
        return true;
    }

    private static ushort NamedGlyph(string fontPath, string glyphName)
    {
        try
        {
            using Blob blob = Blob.FromFile(fontPath);
            using var face = new Face(blob, 0);
            using var font = new HarfBuzzSharp.Font(face);
            return font.TryGetGlyphFromName(glyphName, out uint g) ? (ushort)g : (ushort)0;
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            return 0;
        }
    }

    /// <summary>A mark hung under the end of the glyph before it, with no advance of its own.</summary>
    private static GeneratedGlyph BelowMark(SKFont font, ushort gid)
    {
        var glyph = new GeneratedGlyph { Advance = 0 };
        SKPath? p = font.GetGlyphPath(gid);
        if (p is null) return glyph;
        SKRect b = p.TightBounds;
        // Centre it a little left of the pen, under the stem of the consonant it follows.
        float x = -30f - b.MidX;
        glyph.Parts.Add((p, x, 0));
        return glyph;
    }

    private static GeneratedGlyph MakeGlyph(FontFace face, SKFont font, string seq, ushort circle)
    {
        const char Virama = '\u094D', Ra = '\u0930', Zwj = '\u200D', Circle = '\u25CC';
        bool attaches = ScriptOf(seq[0]) == Script.Mark || seq[0] == Virama;
        bool reph = seq.Length == 2 && seq[0] == Ra && seq[1] == Virama;
        string text = reph ? seq + Circle : attaches ? Circle + seq : seq[^1] == Virama ? seq + Zwj : seq;

        using var buffer = new HbBuffer();
        buffer.AddUtf16(text);
        buffer.GuessSegmentProperties();
        buffer.Flags = BufferFlags.DoNotInsertDottedCircle;
        SKShaper.Result r = face.Shaper.Shape(buffer, 0, 0, font);

        var glyph = new GeneratedGlyph { Advance = r.Width };
        float circleX = float.NaN, circleAdvance = 0;
        if (circle != 0)
        {
            for (int i = 0; i < r.Codepoints.Length; i++)
            {
                if (r.Codepoints[i] != circle) continue;
                circleX = r.Points[i].X;
                circleAdvance = (i + 1 < r.Points.Length ? r.Points[i + 1].X : r.Width) - circleX;
                break;
            }
        }
        bool carried = !float.IsNaN(circleX);
        for (int i = 0; i < r.Codepoints.Length; i++)
        {
            ushort gid = (ushort)r.Codepoints[i];
            if (carried && gid == circle) continue;
            SKPath? p = font.GetGlyphPath(gid);
            if (p is null) continue;
            float x = r.Points[i].X;
            // What sat on or after the circle moves back by its width: it now hangs over the glyph before.
            if (carried && x >= circleX - 0.01f) x -= circleAdvance;
            glyph.Parts.Add((p, x, r.Points[i].Y));
        }
        if (carried) glyph.Advance = MathF.Max(0, r.Width - circleAdvance);
        return glyph;
    }
}

/// <summary>Real glyph advances for label layout, from the same fonts and shaping the renderer draws with.</summary>
public sealed class SkiaTextMeasurer : ITextMeasurer
{
    private readonly List<TextItem> _scratch = new();
    // Widths by font and size, then by text; looked up by the span itself, so a label laid out
    // again (a HUD number every frame) makes no string for a width measured before.
    private readonly Dictionary<(string, float), Dictionary<string, float>> _cache = new();
    private int _cached;

    public float MeasureWidth(string font, float size, ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return 0;
        if (!_cache.TryGetValue((font, size), out Dictionary<string, float>? widths))
            _cache[(font, size)] = widths = new Dictionary<string, float>(StringComparer.Ordinal);
        Dictionary<string, float>.AlternateLookup<ReadOnlySpan<char>> bySpan = widths.GetAlternateLookup<ReadOnlySpan<char>>();
        if (bySpan.TryGetValue(text, out float w)) return w;
        // A number is drawn glyph by glyph, each at its own advance (UIRenderer.DrawGlyphs): its
        // width is theirs summed, and a new value (a percentage, a count-up) measures nothing new.
        if (IsNumberText(text))
        {
            float sum = 0;
            for (int i = 0; i < text.Length; i++) sum += MeasureWidth(font, size, text.Slice(i, 1));
            return sum;
        }
        string s = text.ToString();
        try { w = UIFonts.MeasureWidth(font, size, s, _scratch); }
        catch (Exception e)
        {
            Debug.LogError($"Measuring text failed: {e.Message}");
            w = text.Length * size * 0.5f;
        }
        if (_cached > 16384) { _cache.Clear(); _cached = 0; _cache[(font, size)] = widths = new Dictionary<string, float>(StringComparer.Ordinal); }
        widths[s] = w;
        _cached++;
        return w;
    }

    public float LineHeight(string font, float size) => UIFonts.Metrics(font, size).lineHeight;

    private static bool IsNumberText(ReadOnlySpan<char> text)
    {
        if (text.Length < 2) return false;
        foreach (char c in text) if (!UIRenderer.IsNumberChar(c)) return false;
        return true;
    }
}
