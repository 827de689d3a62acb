namespace Brakkon.Tests.ui;

public class HindiTextTests
{
    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    [Theory]
    // The short-i sign moves in front of its consonant, and in front of half consonants before it.
    [InlineData("\u0915\u093F", "0066 0064")]
    [InlineData("\u0938\u094D\u0915\u093F", "0066 004C 0064")]
    [InlineData("\u0939\u093F\u0928\u094D\u0926\u0940", "0066 0067 0055 006E 0068")]
    // The reph goes behind its syllable, vowel signs included; at the very start it stays.
    [InlineData("\u0905\u0930\u094D\u0915", "0076 0064 005A")]
    [InlineData("\u0905\u0930\u094D\u0915\u0940", "0076 0064 0068 005A")]
    [InlineData("\u0930\u094D\u0915", "006A 007E 0064")]
    // Punctuation the font uses as glyphs is rewritten before letters produce it.
    [InlineData("x", "00DB")]
    [InlineData(",", "005D")]
    [InlineData(".", "002D")]
    [InlineData("\u0915, \u0915.", "0064 005D 0020 0064 002D")]
    [InlineData("\u0964", "0041")]
    // Straight quotes in pairs: opening, then closing.
    [InlineData("'\u0915'", "005E 0064 002A")]
    [InlineData("\"\u0915\"", "00DF 0064 00DE")]
    public void Converts_to_the_legacy_encoding(string text, string expected)
    {
        Assert.Equal(expected, Hex(UnicodeToKrutidev.UnicodeToKrutiDev(text)));
    }

    [Theory]
    // A lone last quote has no partner and is drawn as an opener.
    [InlineData("'\u0915", "005E 0064")]
    [InlineData("'\u0915'\u0915'", "005E 0064 002A 0064 005E")]
    [InlineData("\"\u0915", "00DF 0064")]
    // A short-i sign with nothing in front of it stays in place, as its glyph.
    [InlineData("\u093F\u0915", "0066 0064")]
    [InlineData("\u093F", "0066")]
    // A virama at the very start cannot have a consonant in front of it.
    [InlineData("\u094D\u0915\u093F", "007E 0066 0064")]
    [InlineData("", "")]
    public void Odd_input_converts_without_throwing(string text, string expected)
    {
        Assert.Equal(expected, Hex(UnicodeToKrutidev.UnicodeToKrutiDev(text)));
    }

    [Fact]
    public void GetHindiText_drops_plus_minus_colon_and_nukta_first()
    {
        // Letter plus nukta converts like the plain letter; the one-code-point nukta letter has no entry.
        Assert.Equal(UnicodeToKrutidev.UnicodeToKrutiDev("\u0921"), Globals.GetHindiText("\u0921\u093C"));
        Assert.Equal("\u095C", Globals.GetHindiText("\u095C"));
        Assert.Equal(UnicodeToKrutidev.UnicodeToKrutiDev("\u0915 \u0915"), Globals.GetHindiText("\u0915+ -\u0915:"));
    }

    [Fact]
    public void Table_has_168_entries_in_the_fixed_order()
    {
        Assert.Equal(168, UnicodeToKrutidev.array_one.Count);
        Assert.Equal(168, UnicodeToKrutidev.array_two.Count);
        Assert.Equal(("\u2018", "\u005E"), (UnicodeToKrutidev.array_one[0], UnicodeToKrutidev.array_two[0]));
        Assert.Equal(("\u0918", "\u003F\u006B"), (UnicodeToKrutidev.array_one[94], UnicodeToKrutidev.array_two[94]));
        Assert.Equal(("\u0918", "\u00B3"), (UnicodeToKrutidev.array_one[95], UnicodeToKrutidev.array_two[95]));
        Assert.Equal(("\u0922\u094D\u0930", "\u003C\u00AA\u00AA"), (UnicodeToKrutidev.array_one[67], UnicodeToKrutidev.array_two[67]));
        Assert.Equal(("\u094D", "\u007E"), (UnicodeToKrutidev.array_one[167], UnicodeToKrutidev.array_two[167]));
    }

    [Fact]
    public void No_entry_produces_its_own_source()
    {
        // Otherwise the repeat-while-found pass of that entry would never end.
        for (int i = 0; i < UnicodeToKrutidev.array_one.Count; i++)
            Assert.False(UnicodeToKrutidev.array_two[i].Contains(UnicodeToKrutidev.array_one[i], StringComparison.Ordinal), $"entry {i}");
    }

    public static IEnumerable<object[]> ShippedHindiTexts()
    {
        string file = Path.Combine(AppContext.BaseDirectory, "Resources", "CorvantaGamesData", "game_variable_api_files", "cdn_files", LocalizationXML.FileName);
        string text = File.ReadAllText(file).Replace("\r\n", "\n");
        foreach (string[] row in CSVReader.ReadCSV(text, '#'))
            if (row.Length > 7 && row[7].Length > 0) yield return new object[] { row[0], row[7] };
    }

    [Fact]
    public void Every_glyph_the_conversion_writes_is_described_for_the_font()
    {
        var produced = new HashSet<char> { '\u0066', '\u005A' };
        foreach (string legacy in UnicodeToKrutidev.array_two) produced.UnionWith(legacy);
        foreach (object[] row in ShippedHindiTexts()) produced.UnionWith(Globals.GetHindiText((string)row[1]));
        // What the conversion leaves alone draws as itself: spaces, Latin digits and the like.
        // The counter template's '#' never reaches the font: the amount replaces it first.
        produced.RemoveWhere(c => c == ' ' || c == '\n' || char.IsAsciiDigit(c) || c == '!' || c == '#');
        foreach (char c in produced)
            Assert.True(UnicodeToKrutidev.LegacyGlyphs.ContainsKey(c), $"no glyph for U+{(int)c:X4}");
    }

    [Fact]
    public void Legacy_glyphs_stand_for_Devanagari_or_punctuation()
    {
        Assert.Equal("\u093F", UnicodeToKrutidev.LegacyGlyphs['\u0066']);
        Assert.Equal("\u0930\u094D", UnicodeToKrutidev.LegacyGlyphs['\u005A']);
        Assert.Equal("\u0915", UnicodeToKrutidev.LegacyGlyphs['\u0064']);
        Assert.Equal("\u093E", UnicodeToKrutidev.LegacyGlyphs['\u006B']);
        Assert.Equal("\u092B\u094D", UnicodeToKrutidev.LegacyGlyphs['\u00B6']);
        Assert.Equal(".", UnicodeToKrutidev.LegacyGlyphs['\u002D']);
        Assert.Equal("-", UnicodeToKrutidev.LegacyGlyphs['\u0026']);
    }

    [Fact]
    public void Every_shipped_Hindi_text_converts_to_legacy_glyphs_only()
    {
        foreach (object[] row in ShippedHindiTexts())
        {
            string converted = Globals.GetHindiText((string)row[1]);
            Assert.DoesNotContain(converted, c => c >= '\u0900' && c <= '\u097F');
        }
    }

    [Theory]
    [InlineData('u', "\u0928")] // न, not the nukta letter ऩ
    [InlineData('j', "\u0930")] // र, not ऱ
    public void Plain_letters_are_drawn_without_a_nukta(char legacy, string unicode)
    {
        Assert.Equal(unicode, UnicodeToKrutidev.LegacyGlyphs[legacy]);
    }
}
