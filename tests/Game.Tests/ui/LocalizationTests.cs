/*
 * Checks how '#'-separated table text is parsed into one dictionary per language and how Globals
 * looks texts up in them. A typical test loads a small inline table through its own TextFixture,
 * sets the language, then reads through Globals or straight from LocalizationXML. Those
 * dictionaries are static, so the table has to be loaded before anything is read. xUnit builds a
 * new instance for each case and disposes it afterwards, which leaves the clean-up to the fixture.
 */
namespace Brakkon.Tests.ui;

public class LocalizationTests : IDisposable
{
    private readonly TextFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The key comes first, then nine texts in the order of the language numbers 0 to 8, so
    /// language 3 reads "Spielen".
    /// </summary>
    private static readonly string Play = TextFixture.Record("Play",
        "Play", "Jouer", "Gioca", "Spielen", "Jugar", "العب", "खेलें", "விளையாடு", "ఆడండి");
    /// <summary>
    /// The Tamil text (language 7) is empty, so a lookup can find the key and still have no text to
    /// give.
    /// </summary>
    private static readonly string NoTamil = TextFixture.Record("Coins",
        "Coins", "Pièces", "Monete", "Münzen", "Monedas", "عملات", "सिक्के", "", "నాణేలు");

    [Theory]
    [InlineData(0, "Play")]
    [InlineData(1, "Jouer")]
    [InlineData(2, "Gioca")]
    [InlineData(3, "Spielen")]
    [InlineData(4, "Jugar")]
    [InlineData(5, "العب")]
    [InlineData(6, "खेलें")]
    [InlineData(7, "விளையாடு")]
    [InlineData(8, "ఆడండి")]
    public void Each_language_reads_its_own_column(int language, string expected)
    {
        _fx.Load(Play + "\n" + NoTamil + "\n");
        TextFixture.SetLanguage(language);
        // With the flag false the stored text comes back as written; true would change the Arabic
        // and Hindi cases.
        Assert.Equal(expected, Globals.GetText("Play", false));
    }

    [Fact]
    public void Absent_preference_answers_in_English()
    {
        _fx.Load(Play + "\n");
        // Null stands for no chosen language, which reads English, while a number out of range
        // gives empty text.
        TextFixture.SetLanguage(null);
        Assert.Equal("Play", Globals.GetText("Play", true));
    }

    /// <summary>
    /// Valid numbers run from 0 to 8, so 9 and -1 sit just outside the two ends.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    [InlineData(42)]
    public void Unknown_language_gives_empty_text(int language)
    {
        _fx.Load(Play + "\n");
        TextFixture.SetLanguage(language);
        Assert.Equal("", Globals.GetText("Play", true));
        Assert.Equal("", Globals.GetText("Play", false));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Missing_id_is_empty_in_every_language_and_itself_in_English(int language)
    {
        _fx.Load(Play + "\n");
        TextFixture.SetLanguage(language);
        Assert.Equal("", Globals.GetText("NoSuchLabel", true));
        Assert.Equal("NoSuchLabel", Globals.GetEnglishText("NoSuchLabel"));
        // A missing id is silent: the log must not name it.
        Assert.DoesNotContain(_fx.Log, l => l.Text.Contains("NoSuchLabel"));
    }

    [Fact]
    public void Empty_translation_stays_empty_and_never_falls_back_to_English()
    {
        _fx.Load(Play + "\n" + NoTamil + "\n");
        TextFixture.SetLanguage((int)LanguageSelectionType.Tamil);
        // The key exists, so the language's own empty text is the answer; English comes only from
        // GetEnglishText.
        Assert.Equal("", Globals.GetText("Coins", true));
        Assert.Equal("Coins", Globals.GetEnglishText("Coins"));
    }

    [Fact]
    public void English_text_ignores_the_language()
    {
        _fx.Load(Play + "\n");
        TextFixture.SetLanguage((int)LanguageSelectionType.German);
        Assert.Equal("Play", Globals.GetEnglishText("Play"));
    }

    [Fact]
    public void Fix_flag_shapes_Arabic_and_converts_Hindi_only_when_set()
    {
        _fx.Load(Play + "\n");
        TextFixture.SetLanguage((int)LanguageSelectionType.Arabic);
        Assert.Equal("العب", Globals.GetText("Play", false));
        Assert.Equal(ArabicFixer.Fix("العب", false, false), Globals.GetText("Play", true));
        // Shows that shaping really alters this word; otherwise the comparison above would pass
        // with no shaping at all.
        Assert.NotEqual("العب", Globals.GetText("Play", true));

        TextFixture.SetLanguage((int)LanguageSelectionType.Hindi);
        Assert.Equal("खेलें", Globals.GetText("Play", false));
        Assert.Equal("[ksysa", Globals.GetText("Play", true));
    }

    /// <summary>
    /// One load fills the dictionaries of all nine languages, so a switch only changes which one is
    /// read.
    /// </summary>
    [Fact]
    public void Language_change_needs_no_reload()
    {
        _fx.Load(Play + "\n");
        TextFixture.SetLanguage(1);
        Assert.Equal("Jouer", Globals.GetText("Play", false));
        TextFixture.SetLanguage(4);
        Assert.Equal("Jugar", Globals.GetText("Play", false));
    }

    [Fact]
    public void Record_of_ten_fields_gives_one_entry()
    {
        // No header line is skipped: the first record is data, and "id" becomes a key.
        _fx.Load("id#en#fr#it#de#es#ar#hi#ta#te\n");
        Assert.Single(LocalizationXML.English_Dic);
        Assert.Equal("fr", LocalizationXML.French_Dic["id"]);
        Assert.Equal("ar", LocalizationXML.Arabic_Dic["id"]);
        Assert.Equal("te", LocalizationXML.Telugu_Dic["id"]);
    }

    [Fact]
    public void Fields_beyond_the_tenth_are_ignored_and_the_last_record_needs_no_line_feed()
    {
        // Record a has twelve fields, so the last two are dropped; record b ends with the text
        // itself and must still be stored.
        _fx.Load("a#en#fr#it#de#es#ar#hi#ta#te#extra#more\nb#1#2#3#4#5#6#7#8#9");
        Assert.Equal("te", LocalizationXML.Telugu_Dic["a"]);
        Assert.Equal("9", LocalizationXML.Telugu_Dic["b"]);
    }

    [Fact]
    public void Quoted_text_keeps_separator_and_line_feed()
    {
        // Inside quotes '#' and line feeds are plain text and a doubled quote means one; the
        // Telugu check proves the later columns did not shift.
        _fx.Load("q#\"one#two\nthree \"\"x\"\"\"#fr#it#de#es#ar#hi#ta#te\n");
        Assert.Equal("one#two\nthree \"x\"", LocalizationXML.English_Dic["q"]);
        Assert.Equal("te", LocalizationXML.Telugu_Dic["q"]);
    }

    [Fact]
    public void Carriage_returns_read_like_bare_line_feeds()
    {
        _fx.Load(Play + "\r\n" + NoTamil + "\r\n");
        // Copied out before the second load, so that load cannot change what is compared.
        var crlf = LocalizationXML.Telugu_Dic.ToDictionary(p => p.Key, p => p.Value);
        _fx.Load(Play + "\n" + NoTamil + "\n");
        Assert.Equal(LocalizationXML.Telugu_Dic.ToDictionary(p => p.Key, p => p.Value), crlf);
        // Telugu is the last column, where a stray carriage return would stick to the text.
        Assert.Equal("ఆడండి", crlf["Play"]);
    }

    [Fact]
    public void Short_record_is_padded_with_empty_texts_and_logged()
    {
        // Three fields are the key, English and French; the other seven texts become empty, and
        // the next record must still load. The logged "3 of 10" counts the key.
        _fx.Load("Short#Hi#Salut\n" + Play + "\n");
        Assert.Equal("Salut", LocalizationXML.French_Dic["Short"]);
        Assert.Equal("", LocalizationXML.Telugu_Dic["Short"]);
        Assert.Equal("ఆడండి", LocalizationXML.Telugu_Dic["Play"]);
        Assert.Contains(_fx.Log, l => l.Type == LogType.Error && l.Text.Contains("'Short'") && l.Text.Contains("3 of 10"));
    }

    [Fact]
    public void Repeated_key_is_logged_with_the_key_and_the_first_text_kept()
    {
        _fx.Load(Play + "\n" + TextFixture.Record("Play", "Again", "b", "c", "d", "e", "f", "g", "h", "i") + "\n");
        Assert.Equal("Play", LocalizationXML.English_Dic["Play"]);
        Assert.Contains(_fx.Log, l => l.Type == LogType.Error && l.Text.Contains("'Play'"));
    }

    [Fact]
    public void Blank_key_is_logged_and_still_stored()
    {
        // A key of two spaces counts as empty for the log, yet it is stored untrimmed.
        _fx.Load(TextFixture.Record("  ", "a", "b", "c", "d", "e", "f", "g", "h", "i") + "\n");
        Assert.Contains(_fx.Log, l => l.Type == LogType.Error && l.Text == "key is empty.....");
        Assert.Equal("a", LocalizationXML.English_Dic["  "]);
    }

    [Fact]
    public void Keys_compare_exactly()
    {
        _fx.Load(Play + "\n");
        Assert.Equal("", Globals.GetText("play", false));
        Assert.Equal("", Globals.GetText("Play ", false));
    }

    [Fact]
    public void Missing_file_leaves_empty_maps_and_a_warning()
    {
        Resources.UnloadUnusedAssets();
        // Called directly, without a table from the fixture: a missing file must give a warning
        // and empty maps, not an exception.
        LocalizationXML.ReadCSVData();
        Assert.Empty(LocalizationXML.English_Dic);
        Assert.Equal("", Globals.GetText("Play", true));
        Assert.Contains(_fx.Log, l => l.Type == LogType.Warning && l.Text.Contains("LocalizationCSV.csv"));
    }

    [Fact]
    public void Byte_order_mark_does_not_join_the_first_key()
    {
        // Keys compare exactly, so a mark left on the first key would make "Play" unfindable.
        _fx.Load("\uFEFF" + Play + "\n");
        Assert.Equal("Play", Globals.GetText("Play", false));
    }

    [Fact]
    public void Null_label_id_gives_empty_text()
    {
        _fx.Load(Play + "\n");
        Assert.Equal("", Globals.GetText(null, true));
        // Null differs from an unknown id, which GetEnglishText hands back unchanged.
        Assert.Equal("", Globals.GetEnglishText(null));
    }

    [Fact]
    public void Empty_file_leaves_empty_maps()
    {
        _fx.Load("");
        Assert.Empty(LocalizationXML.Hindi_Dic);
    }

    [Fact]
    public void Equals_ignores_case_and_outer_white_space()
    {
        Assert.True(Globals.Equals("  Play ", "play"));
        // Only outer white space is ignored; a space inside the word still makes the texts differ.
        Assert.False(Globals.Equals("Play", "Pl ay"));
    }
}
