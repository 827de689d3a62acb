using Brakkon.Engine.UI;

namespace Brakkon.Tests.ui;

/// <summary>A wrapped Arabic text on any label reads from its top line down, whichever path set it.</summary>
public class ArabicLineOrderTests : IDisposable
{
    private readonly TextFixture _fx = new();
    private readonly ITextMeasurer _oldMeasurer = UILabel.Measurer;

    // four words in reading order: "welcome" "to" "the" "game" (each a few letters)
    private static readonly string[] Words = { "\u0645\u0631\u062D\u0628\u0627", "\u0628\u0643", "\u0641\u064A", "\u0627\u0644\u0644\u0639\u0628\u0629" };

    public ArabicLineOrderTests()
    {
        UILabel.Measurer = SimpleTextMeasurer.Instance;
        string arabic = string.Join(' ', Words);
        _fx.Load(TextFixture.Record("Body", "Welcome to the game", "", "", "", "", arabic, "", "", "") + "\n");
        TextFixture.SetLanguage((int)LanguageSelectionType.Arabic);
    }

    public void Dispose()
    {
        UILabel.Measurer = _oldMeasurer;
        _fx.Dispose();
    }

    private static UILabel NarrowLabel()
    {
        var go = new GameObject("Body");
        go.SetActive(false);
        UILabel l = go.AddComponent<UILabel>();
        l.FontSize = 10;               // 5 pixels a character
        l.Width = 60;                  // room for about two short words a line
        l.Height = 400;
        l.Overflow = UIOverflow.ClampContent;
        return l;
    }

    private static string[] Shown(UILabel l) => l.Lines.Select(line => l.ProcessedText.Substring(line.Start, line.Length)).ToArray();

    public enum Path { LabelComponent, CodeSetsText }

    [Theory]
    [InlineData(Path.LabelComponent)]
    [InlineData(Path.CodeSetsText)]
    public void The_first_words_are_on_the_top_line(Path path)
    {
        UILabel l = NarrowLabel();
        if (path == Path.LabelComponent) l.GameObject.AddComponent<Fix3dTextCS>().LabelID = "Body";
        l.GameObject.SetActive(true);
        if (path == Path.CodeSetsText) l.Text = Globals.GetText("Body", true);

        string[] lines = Shown(l);
        Assert.True(lines.Length >= 2, "the text did not wrap");
        // each line, read right to left, continues where the line above ended
        string reading = string.Join(' ', lines.Select(line => string.Join(' ', line.Split(' ').Reverse())));
        Assert.Equal(string.Join(' ', Words.Select(w => ArabicFixer.Fix(w, false, false))), reading);
    }
}
