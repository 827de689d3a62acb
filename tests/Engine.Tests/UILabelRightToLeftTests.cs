using Brakkon.Engine.UI;

namespace Brakkon.Engine.Tests;

/// <summary>Right-to-left paragraphs arrive in display order and are broken into lines that read top to bottom.</summary>
public class UILabelRightToLeftTests
{
    // Latin letters stand for Arabic ones so the cases stay readable: A..Z become presentation forms
    private static string Arabic(string s) => new(s.Select(c => c is >= 'A' and <= 'Z' ? (char)(0xFE8F + (c - 'A')) : c).ToArray());
    private static string Latin(string s) => new(s.Select(c => c is >= '\uFE8F' and <= '\uFEA8' ? (char)('A' + (c - 0xFE8F)) : c).ToArray());

    private static string Lines(string text, int width)
    {
        var go = new GameObject("L");
        UILabel l = go.AddComponent<UILabel>();
        l.Overflow = UIOverflow.ClampContent;
        l.FontSize = 10;          // 5 pixels a character (a space too) with the simple metric
        l.Width = width;
        l.Height = 1000;
        l.Text = text;
        return string.Join("\n", l.Lines.Select(line => l.ProcessedText.Substring(line.Start, line.Length)));
    }

    [Theory]
    // the display order of the words is the reverse of the reading order: "C B A" reads A, B, C
    [InlineData("C B A", 100, "C B A")]
    [InlineData("C B A", 15, "B A\nC")]
    [InlineData("C B A", 5, "A\nB\nC")]
    [InlineData("EEEE D CC B A", 30, "CC B A\nEEEE D")]
    [InlineData("F E\nC B A", 15, "F E\nB A\nC")]              // given line breaks keep their order
    [InlineData("LONGWORD A", 20, "A\nWORD\nLONG")]            // a word wider than the line breaks from its end too
    [InlineData("C 12 A", 20, "12 A\nC")]                      // digits inside ride along
    public void Arabic_lines_are_cut_from_the_end_of_the_display_text(string display, int width, string expected)
    {
        Assert.Equal(expected, Latin(Lines(Arabic(display), width)));
    }

    [Theory]
    [InlineData("A B C", 15, "A B\nC")]
    [InlineData("LONGWORD A", 20, "LONG\nWORD\nA")]
    public void Left_to_right_text_still_wraps_from_the_start(string text, int width, string expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }
}
