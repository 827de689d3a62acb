using System.Globalization;

namespace Brakkon.Engine.UI;

/// <summary>
/// Measures text for layout. Headless runs use <see cref="SimpleTextMeasurer"/>; the desktop
/// backend installs one that reads real glyph advances from the fonts it draws with.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The advance width of a run of text at a font size, in virtual pixels.</summary>
    float MeasureWidth(string font, float size, ReadOnlySpan<char> text);

    /// <summary>The distance from one line's top to the next, in virtual pixels.</summary>
    float LineHeight(string font, float size);
}

/// <summary>A fixed metric: every character is half the font size wide, a line is the font size high.</summary>
public sealed class SimpleTextMeasurer : ITextMeasurer
{
    public static readonly SimpleTextMeasurer Instance = new();

    public float MeasureWidth(string font, float size, ReadOnlySpan<char> text) => text.Length * size * 0.5f;

    public float LineHeight(string font, float size) => size;
}

/// <summary>Which way a paragraph reads, for breaking it into lines.</summary>
public static class UITextDirection
{
    /// <summary>True when the text holds Arabic letters (the base block, its supplements or the presentation forms).</summary>
    public static bool IsRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
        {
            if (c < '\u0600') continue;
            if (c <= '\u06FF' || (c >= '\u0750' && c <= '\u077F') || (c >= '\u08A0' && c <= '\u08FF')
                || (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFC')) return true;
        }
        return false;
    }
}

/// <summary>A stretch of the shown text with one colour and link (indices into the text without markup).</summary>
public readonly struct UITextRun
{
    public readonly int Start, Length;
    public readonly bool HasColor;
    public readonly Color Color;
    public readonly string? Url;

    public UITextRun(int start, int length, bool hasColor, Color color, string? url)
    {
        Start = start; Length = length; HasColor = hasColor; Color = color; Url = url;
    }

    public int End => Start + Length;
}

/// <summary>One laid-out line: where it starts in the shown text, how long it is and how wide.</summary>
public readonly struct UITextLine
{
    public readonly int Start, Length;
    public readonly float Width;

    public UITextLine(int start, int length, float width) { Start = start; Length = length; Width = width; }
}

/// <summary>
/// Inline markup: "[RRGGBB]" or "[RRGGBBAA]" starts a colour and "[-]" ends it; "[url=...]" ...
/// "[/url]" marks a link; "[b]", "[i]", "[u]", "[s]", "[sub]", "[sup]", "[c]" and their closing
/// forms are removed. Anything else in brackets is shown as written.
/// </summary>
public static class UIMarkup
{
    public static string Parse(string text, List<UITextRun> runs)
    {
        runs.Clear();
        if (text.IndexOf('[') < 0)
        {
            if (text.Length > 0) runs.Add(new UITextRun(0, text.Length, false, default, null));
            return text;
        }
        var sb = new System.Text.StringBuilder(text.Length);
        var colors = new List<Color>();
        var urls = new List<string>();
        int runStart = 0;

        void Flush()
        {
            if (sb.Length > runStart)
                runs.Add(new UITextRun(runStart, sb.Length - runStart, colors.Count > 0, colors.Count > 0 ? colors[^1] : default, urls.Count > 0 ? urls[^1] : null));
            runStart = sb.Length;
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '[')
            {
                int close = text.IndexOf(']', i + 1);
                if (close > i)
                {
                    ReadOnlySpan<char> tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.SequenceEqual("-"))
                    {
                        Flush();
                        if (colors.Count > 0) colors.RemoveAt(colors.Count - 1);
                        i = close + 1; continue;
                    }
                    if ((tag.Length == 6 || tag.Length == 8) && IsHex(tag))
                    {
                        Flush();
                        colors.Add(ParseHex(tag));
                        i = close + 1; continue;
                    }
                    if (tag.StartsWith("url=", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        urls.Add(tag[4..].ToString());
                        i = close + 1; continue;
                    }
                    if (tag.Equals("/url", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush();
                        if (urls.Count > 0) urls.RemoveAt(urls.Count - 1);
                        i = close + 1; continue;
                    }
                    if (IsStyleTag(tag)) { i = close + 1; continue; }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return sb.ToString();
    }

    /// <summary>The text with its markup removed.</summary>
    public static string Strip(string text) => Parse(text, new List<UITextRun>());

    private static bool IsStyleTag(ReadOnlySpan<char> tag)
    {
        if (tag.Length > 0 && tag[0] == '/') tag = tag[1..];
        return tag is "b" or "i" or "u" or "s" or "c" or "sub" or "sup";
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static Color ParseHex(ReadOnlySpan<char> s)
    {
        uint v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }
}
