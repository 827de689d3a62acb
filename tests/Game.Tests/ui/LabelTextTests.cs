/*
 * Checks how the label components choose font and text for the current language, using fake labels
 * in place of drawn ones. The fixture loads a one-row text table, a test sets the language and a
 * component's fields, and switching the object off and on makes the component write to its label.
 * Other tests call TextFixer or the static shaping helpers directly. Language and
 * FontManager.instance are static state, so each test sets what it relies on.
 */
namespace Brakkon.Tests.ui;

public class LabelTextTests : IDisposable
{
    private readonly FakeLook _look = new();
    private readonly TextFixture _fx;

    public LabelTextTests()
    {
        _fx = new TextFixture(_look);
        // The first Play is the lookup key; the rest are English, French, Italian, German,
        // Spanish, Arabic, Hindi, Tamil and Telugu.
        _fx.Load(TextFixture.Record("Play", "Play", "Jouer", "Gioca", "Spielen", "Jugar", "العب", "खेलें", "விளையாடு", "ఆడండి") + "\n");
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Registers the fake label under its object in the look, which is where the components find
    /// it. The starting text and font are recognisable values, so a test can tell an untouched
    /// label from a written one.
    /// </summary>
    private (GameObject Go, FakeLabel Label) LabelObject(int fontSize = 32)
    {
        var go = new GameObject("Label");
        var label = new FakeLabel { FontSize = fontSize, Text = "as laid out", FontName = "Scene" };
        _look.Labels[go] = label;
        return (go, label);
    }

    /// <summary>
    /// The components do their work when the object becomes active. Adding one to an active object
    /// comes before its fields are set, so the object is toggled to run that work again with them.
    /// </summary>
    private static void Show(GameObject go) { go.SetActive(false); go.SetActive(true); }

    /// <summary>
    /// Tamil and Telugu share the Arabic font entry, Hindi has its own, and values outside the
    /// known languages, here -1 and 9, fall back to the English font.
    /// </summary>
    [Theory]
    [InlineData(-1, "en")]
    [InlineData(0, "en")]
    [InlineData(1, "en")]
    [InlineData(4, "en")]
    [InlineData(5, "ar")]
    [InlineData(6, "hi")]
    [InlineData(7, "ar")]
    [InlineData(8, "ar")]
    [InlineData(9, "en")]
    public void Font_by_language(int language, string expected)
    {
        var fonts = new GameObject("Fonts").AddComponent<FontManager>();
        fonts.config = new FontConfig { data = { EnglishFont = "en", HindiFont = "hi", ArabicFont = "ar" } };
        // Adding the component is enough to make it the shared instance.
        Assert.Same(fonts, FontManager.instance);
        Assert.Equal(expected, fonts.GetFontAsset(language));
    }

    /// <summary>
    /// A fixed label of size 8 is raised to 70 and one of 24 is kept, so the cutoff lies between
    /// them. A run-time label keeps even size 8.
    /// </summary>
    [Theory]
    [InlineData(false, 8, 70)]
    [InlineData(true, 8, 8)]
    [InlineData(false, 24, 24)]
    public void Tiny_font_is_raised_only_on_fixed_labels(bool runtime, int size, int expected)
    {
        var (go, label) = LabelObject(size);
        var fix = go.AddComponent<Fix3dTextCS>();
        fix.isRuntime = runtime;
        fix.LabelID = "Play";
        Show(go);
        Assert.Equal("Play", label.Text);
        Assert.Equal(expected, label.FontSize);
    }

    /// <summary>
    /// With no id there is no text to look up, so the laid-out text stays. EFIGSFont is applied in
    /// English but not in Hindi, where the label keeps its scene font.
    /// </summary>
    [Theory]
    [InlineData(LanguageSelectionType.English, "Scene2")]
    [InlineData(LanguageSelectionType.Hindi, "Scene")]
    public void Empty_label_id_only_applies_the_font(LanguageSelectionType language, string font)
    {
        TextFixture.SetLanguage((int)language);
        var (go, label) = LabelObject();
        var fix = go.AddComponent<Fix3dTextCS>();
        fix.EFIGSFont = "Scene2";
        Show(go);
        Assert.Equal("as laid out", label.Text);
        Assert.Equal(font, label.FontName);
    }

    [Fact]
    public void Text_set_at_run_time_is_kept_per_language_and_fixed_for_Arabic_and_Hindi()
    {
        var (go, label) = LabelObject();
        var fix = go.AddComponent<Fix3dTextCS>();
        fix.isRuntime = true;

        TextFixture.SetLanguage((int)LanguageSelectionType.French);
        // The spaces around the key must be ignored for the lookup to find the row.
        fix.TextFixer("  Play ");
        Assert.Equal("Jouer", label.Text);
        Assert.Equal("Jouer", fix.French_text);

        TextFixture.SetLanguage((int)LanguageSelectionType.Arabic);
        fix.TextFixer("Play");
        // The stored Arabic text is the shaped form, equal to what the label shows, so shaping it
        // again would spoil it.
        Assert.Equal(ArabicFixer.Fix("العب", false, false), label.Text);
        Assert.Equal(label.Text, fix.Arabic_text);

        TextFixture.SetLanguage((int)LanguageSelectionType.Hindi);
        fix.TextFixer("Play");
        Assert.Equal("[ksysa", label.Text);
        Assert.Equal("[ksysa", fix.Hindi_Text);

        // A language outside the known range leaves the label as the last call wrote it.
        TextFixture.SetLanguage(9);
        fix.TextFixer("Play");
        Assert.Equal("[ksysa", label.Text);
    }

    [Fact]
    public void Scene_texts_show_in_the_current_language()
    {
        var (go, label) = LabelObject();
        var gui = go.AddComponent<FixGUITextCS>();
        gui.English_Text = "Coins";
        gui.Arabic_text = "بب";
        gui.Hindi_Text = "कि";
        gui.Tamil_Text = "நாணயங்கள்";

        TextFixture.SetLanguage((int)LanguageSelectionType.Arabic);
        Show(go);
        // The two letters take their joined forms and come out in reverse: U+FE91 is the initial
        // form and U+FE90 the final one, placed first for left-to-right drawing.
        Assert.Equal("\uFE90\uFE91", label.Text);
        TextFixture.SetLanguage((int)LanguageSelectionType.Hindi);
        Show(go);
        Assert.Equal("fd", label.Text);
        TextFixture.SetLanguage((int)LanguageSelectionType.Tamil);
        Show(go);
        Assert.Equal("நாணயங்கள்", label.Text);
        // An unknown language writes nothing, so the Tamil text from the step before remains.
        TextFixture.SetLanguage(-1);
        Show(go);
        Assert.Equal("நாணயங்கள்", label.Text);
    }

    [Fact]
    public void Plain_text_widget_takes_its_language_font_and_text()
    {
        var fonts = new GameObject("Fonts").AddComponent<FontManager>();
        fonts.config = new FontConfig { data = { EnglishFont = "en", HindiFont = "hi", ArabicFont = "ar" } };
        TextFixture.SetLanguage((int)LanguageSelectionType.Telugu);
        var (go, label) = LabelObject();
        go.AddComponent<FixDrovixTextCS>().labelId = "Play";
        Show(go);
        Assert.Equal("ar", label.FontName);
        Assert.Equal("ఆడండి", label.Text);
    }

    [Fact]
    public void Plain_text_widget_without_a_font_manager_still_gets_its_text()
    {
        // Clears a manager another test may have left in the static field. Without one the font
        // step is skipped, but the text must still be set.
        FontManager.instance = null;
        var (go, label) = LabelObject();
        go.AddComponent<FixDrovixTextCS>().labelId = "Play";
        Show(go);
        Assert.Equal("Scene", label.FontName);
        Assert.Equal("Play", label.Text);
    }

    [Fact]
    public void Static_helpers_shape_only_where_they_should()
    {
        TextFixture.SetLanguage((int)LanguageSelectionType.English);
        // Arabic shapes its input only when the current language is Arabic, while hindiglyphchange
        // and Arabic_txt shape Arabic letters even in English. NoLang returns its input as given.
        Assert.Equal("بب 5", Fix3dTextCS.Arabic("بب 5"));
        Assert.Equal("Level 5", Fix3dTextCS.hindiglyphchange("Level 5"));
        Assert.Equal("\uFE90\uFE91", Fix3dTextCS.hindiglyphchange("بب"));
        Assert.Equal("\uFE90\uFE91", FixGUITextCS.Arabic_txt("بب"));
        Assert.Equal("بب", Fix3dTextCS.NoLang("بب"));
        TextFixture.SetLanguage((int)LanguageSelectionType.Arabic);
        // The digit 5 becomes the Arabic-Indic U+0665 and, as the line is reversed, moves to the
        // front.
        Assert.Equal("\u0665 \uFE90\uFE91", Fix3dTextCS.Arabic("بب 5"));
    }
}
