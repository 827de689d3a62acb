using System.Collections.ObjectModel;
using System.Text;

namespace Brakkon;

/// <summary>
/// Rewrites Unicode Devanagari into the encoding of the game's legacy Devanagari font, whose
/// glyphs sit on Latin and Latin-1 code points. The short-i sign and the reph are reordered first
/// because that font draws them as separate glyphs in front of and behind their letters.
/// </summary>
public static class UnicodeToKrutidev
{
    private const char ShortI = '\u093F';
    private const char Virama = '\u094D';
    private const char Ra = '\u0930';
    private const char ShortIGlyph = '\u0066';
    private const char RephGlyph = '\u005A';

    /// <summary>Unicode texts, rewritten in index order; conjuncts come before the letters they hold.</summary>
    public static readonly IReadOnlyList<string> array_one;
    /// <summary>The legacy-font text for each entry of <see cref="array_one"/>.</summary>
    public static readonly IReadOnlyList<string> array_two;

    /// <summary>Characters the reph step counts as part of the syllable it moves behind.</summary>
    public static readonly IReadOnlyList<char> VowelSigns = Array.AsReadOnly(new[]
    {
        '\u093E', '\u093F', '\u0940', '\u0941', '\u0942', '\u0943', '\u0947', '\u0948',
        '\u094B', '\u094C', '\u0902', '\u003A', '\u0901', '\u0945',
    });

    /// <summary>
    /// Every code point the conversion writes in place of Devanagari or punctuation, with the
    /// Unicode text its glyph shows (a half form, a sign or a whole letter). Characters the
    /// conversion leaves alone (spaces, Latin digits, marks it has no entry for) are not listed.
    /// </summary>
    public static readonly IReadOnlyDictionary<char, string> LegacyGlyphs;

    private static readonly (string Unicode, string Legacy)[] Table =
    {
        ("\u2018", "\u005E"), // 0
        ("\u2019", "\u002A"), // 1
        ("\u201C", "\u00DE"), // 2
        ("\u201D", "\u00DF"), // 3
        ("\u0028", "\u00BC"), // 4
        ("\u0029", "\u00BD"), // 5
        ("\u007B", "\u00BF"), // 6
        ("\u007D", "\u00C0"), // 7
        ("\u003D", "\u00BE"), // 8
        ("\u0964", "\u0041"), // 9
        ("\u003F", "\u005C"), // 10
        ("\u002D", "\u0026"), // 11
        ("\u00B5", "\u0026"), // 12
        ("\u0970", "\u0152"), // 13
        ("\u002C", "\u005D"), // 14
        ("\u002E", "\u002D"), // 15
        ("\u094D\u0020", "\u002D"), // 16
        ("\u0966", "\u002D"), // 17
        ("\u0967", "\u0192"), // 18
        ("\u0968", "\u201E"), // 19
        ("\u0969", "\u2026"), // 20
        ("\u096A", "\u2020"), // 21
        ("\u096B", "\u2021"), // 22
        ("\u096C", "\u02C6"), // 23
        ("\u096D", "\u2030"), // 24
        ("\u096E", "\u0160"), // 25
        ("\u096F", "\u2039"), // 26
        ("\u0078", "\u00DB"), // 27
        ("\u092B\u093C\u094D", "\u00B6"), // 28
        ("\u0915\u093C", "\u0064"), // 29
        ("\u0916\u093C", "\u005B\u006B"), // 30
        ("\u0917\u093C", "\u0078"), // 31
        ("\u091C\u093C\u094D", "\u0054"), // 32
        ("\u091C\u093C", "\u0074"), // 33
        ("\u0921\u093C", "\u004D\u002B"), // 34
        ("\u0922\u093C", "\u003C\u002B"), // 35
        ("\u092B\u093C", "\u0051"), // 36
        ("\u092F\u093C", "\u003B"), // 37
        ("\u0931", "\u006A"), // 38
        ("\u0929", "\u0075"), // 39
        ("\u0924\u094D\u0924\u094D", "\u00D9"), // 40
        ("\u0924\u094D\u0924", "\u00D9\u006B"), // 41
        ("\u0915\u094D\u0924", "\u0044\u0072"), // 42
        ("\u0926\u0943", "\u2013"), // 43
        ("\u0915\u0943", "\u2014"), // 44
        ("\u0939\u094D\u0928", "\u00E0"), // 45
        ("\u0939\u094D\u092F", "\u00E1"), // 46
        ("\u0939\u0943", "\u00E2"), // 47
        ("\u0939\u094D\u092E", "\u00E3"), // 48
        ("\u0939\u094D\u0930", "\u00BA\u007A"), // 49
        ("\u0939\u094D", "\u00BA"), // 50
        ("\u0926\u094D\u0926", "\u00ED"), // 51
        ("\u0915\u094D\u0937\u094D", "\u007B"), // 52
        ("\u0915\u094D\u0937", "\u007B\u006B"), // 53
        ("\u0924\u094D\u0930\u094D", "\u00AB"), // 54
        ("\u0924\u094D\u0930", "\u003D"), // 55
        ("\u091C\u094D\u091E", "\u004B"), // 56
        ("\u091B\u094D\u092F", "\u004E\u00EE"), // 57
        ("\u091F\u094D\u092F", "\u0056\u00EE"), // 58
        ("\u0920\u094D\u092F", "\u0042\u00EE"), // 59
        ("\u0921\u094D\u092F", "\u004D\u00EE"), // 60
        ("\u0922\u094D\u092F", "\u003C\u00EE"), // 61
        ("\u0926\u094D\u092F", "\u007C"), // 62
        ("\u0926\u094D\u0935", "\u007D"), // 63
        ("\u0936\u094D\u0930", "\u004A"), // 64
        ("\u091F\u094D\u0930", "\u0056\u00AA"), // 65
        ("\u0921\u094D\u0930", "\u004D\u00AA"), // 66
        ("\u0922\u094D\u0930", "\u003C\u00AA\u00AA"), // 67
        ("\u091B\u094D\u0930", "\u004E\u00AA"), // 68
        ("\u0915\u094D\u0930", "\u00D8"), // 69
        ("\u092B\u094D\u0930", "\u00DD"), // 70
        ("\u0926\u094D\u0930", "\u00E6"), // 71
        ("\u092A\u094D\u0930", "\u00E7"), // 72
        ("\u0917\u094D\u0930", "\u0078\u007A"), // 73
        ("\u094D\u0930", "\u007A"), // 74
        ("\u0913", "\u0076\u006B\u0073"), // 75
        ("\u0914", "\u0076\u006B\u0053"), // 76
        ("\u0906", "\u0076\u006B"), // 77
        ("\u0905", "\u0076"), // 78
        ("\u0908", "\u0062\u005A"), // 79
        ("\u0907", "\u0062"), // 80
        ("\u0909", "\u006D"), // 81
        ("\u090A", "\u00C5"), // 82
        ("\u0910", "\u002C\u0073"), // 83
        ("\u090F", "\u002C"), // 84
        ("\u090B", "\u005F"), // 85
        ("\u0915\u094D", "\u0044"), // 86
        ("\u0915", "\u0064"), // 87
        ("\u0915\u094D\u0915", "\u00F4"), // 88
        ("\u0916\u094D", "\u005B"), // 89
        ("\u0916", "\u005B\u006B"), // 90
        ("\u0917\u094D", "\u0058"), // 91
        ("\u0917", "\u0078"), // 92
        ("\u0918\u094D", "\u003F"), // 93
        ("\u0918", "\u003F\u006B"), // 94
        ("\u0918", "\u00B3"), // 95
        ("\u091A\u0948", "\u0070\u006B\u0053"), // 96
        ("\u091A\u094D", "\u0050"), // 97
        ("\u091A", "\u0070"), // 98
        ("\u091B", "\u004E"), // 99
        ("\u091C\u094D", "\u0054"), // 100
        ("\u091C", "\u0074"), // 101
        ("\u091D\u094D", "\u00F7"), // 102
        ("\u091D", "\u003E"), // 103
        ("\u091E", "\u00A5"), // 104
        ("\u091F\u094D\u091F", "\u00EA"), // 105
        ("\u091F\u094D\u0920", "\u00EB"), // 106
        ("\u091F", "\u0056"), // 107
        ("\u0920", "\u0042"), // 108
        ("\u0921\u094D\u0921", "\u00EC"), // 109
        ("\u0921\u094D\u0922", "\u00EF"), // 110
        ("\u0921", "\u004D"), // 111
        ("\u0922", "\u003C"), // 112
        ("\u0923\u094D", "\u002E"), // 113
        ("\u0923", "\u002E\u006B"), // 114
        ("\u0924\u094D", "\u0052"), // 115
        ("\u0924", "\u0072"), // 116
        ("\u0925\u094D", "\u0046"), // 117
        ("\u0925", "\u0046\u006B"), // 118
        ("\u0926\u094D\u0927", "\u0029"), // 119
        ("\u0926", "\u006E"), // 120
        ("\u0927\u094D", "\u002F"), // 121
        ("\u0927", "\u002F\u006B"), // 122
        ("\u0928\u094D", "\u0055"), // 123
        ("\u0928", "\u0075"), // 124
        ("\u092A\u094D", "\u0049"), // 125
        ("\u092A", "\u0069"), // 126
        ("\u092B\u094D", "\u00B6"), // 127
        ("\u092B", "\u0051"), // 128
        ("\u092C\u094D", "\u0043"), // 129
        ("\u092C", "\u0063"), // 130
        ("\u092D\u094D", "\u0048"), // 131
        ("\u092D", "\u0048\u006B"), // 132
        ("\u092E\u094D", "\u0045"), // 133
        ("\u092E", "\u0065"), // 134
        ("\u092F\u094D", "\u00B8"), // 135
        ("\u092F", "\u003B"), // 136
        ("\u0930", "\u006A"), // 137
        ("\u0932\u094D", "\u0059"), // 138
        ("\u0932", "\u0079"), // 139
        ("\u0933", "\u0047"), // 140
        ("\u0935\u094D", "\u004F"), // 141
        ("\u0935", "\u006F"), // 142
        ("\u0936\u094D", "\u0027"), // 143
        ("\u0936", "\u0027\u006B"), // 144
        ("\u0937\u094D", "\u0022"), // 145
        ("\u0937", "\u0022\u006B"), // 146
        ("\u0938\u094D", "\u004C"), // 147
        ("\u0938", "\u006C"), // 148
        ("\u0939", "\u0067"), // 149
        ("\u0911", "\u0076\u006B\u0057"), // 150
        ("\u0949", "\u006B\u0057"), // 151
        ("\u094B", "\u006B\u0073"), // 152
        ("\u094C", "\u006B\u0053"), // 153
        ("\u093E", "\u006B"), // 154
        ("\u0940", "\u0068"), // 155
        ("\u0941", "\u0071"), // 156
        ("\u0942", "\u0077"), // 157
        ("\u0943", "\u0060"), // 158
        ("\u0947", "\u0073"), // 159
        ("\u0948", "\u0053"), // 160
        ("\u0902", "\u0061"), // 161
        ("\u0901", "\u00A1"), // 162
        ("\u0903", "\u0025"), // 163
        ("\u0945", "\u0057"), // 164
        ("\u093D", "\u00B7"), // 165
        ("\u094D\u0020", "\u00B7"), // 166
        ("\u094D", "\u007E"), // 167
    };

    static UnicodeToKrutidev()
    {
        var one = new string[Table.Length];
        var two = new string[Table.Length];
        for (int i = 0; i < Table.Length; i++) { one[i] = Table[i].Unicode; two[i] = Table[i].Legacy; }
        array_one = Array.AsReadOnly(one);
        array_two = Array.AsReadOnly(two);
        LegacyGlyphs = BuildLegacyGlyphs();
    }

    public static string UnicodeToKrutiDev(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        text = PairQuotes(text, '\'', '\u005E', '\u002A');
        text = PairQuotes(text, '"', '\u00DF', '\u00DE');
        text = ComposeNuktaLetters(text);
        text = MoveShortISigns(text);
        text = MoveRephs(text);
        for (int i = 0; i < Table.Length; i++)
        {
            string from = Table[i].Unicode, to = Table[i].Legacy;
            // No legacy text holds its own source (a test guards that), so this ends; the cap
            // keeps a bad table from ever freezing a frame.
            for (int pass = 0; pass <= text.Length && text.Contains(from, StringComparison.Ordinal); pass++)
                text = text.Replace(from, to, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>Removes the first <paramref name="search"/> and puts <paramref name="replacement"/> in its place.</summary>
    public static string ReplaceFirstOccurrence(string text, string search, string replacement)
    {
        int at = text.IndexOf(search, StringComparison.Ordinal);
        if (at < 0) return text;
        return string.Concat(text.AsSpan(0, at), replacement, text.AsSpan(at + search.Length));
    }

    /// <summary>Straight quotes become the font's opening and closing glyphs, in turn.</summary>
    private static string PairQuotes(string text, char quote, char opening, char closing)
    {
        if (text.IndexOf(quote) < 0) return text;
        char[] chars = text.ToCharArray();
        bool open = true;
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i] != quote) continue;
            // A lone last quote has no partner: it is drawn as an opener.
            chars[i] = open ? opening : closing;
            open = !open;
        }
        return new string(chars);
    }

    private static readonly (string Pair, string Single)[] NuktaLetters =
    {
        ("\u0915\u093C", "\u0958"), ("\u0916\u093C", "\u0959"), ("\u0917\u093C", "\u095A"),
        ("\u091C\u093C", "\u095B"), ("\u0921\u093C", "\u095C"), ("\u0922\u093C", "\u095D"),
        ("\u0928\u093C", "\u0929"), ("\u092B\u093C", "\u095E"), ("\u092F\u093C", "\u095F"),
        ("\u0930\u093C", "\u0931"),
    };

    private static string ComposeNuktaLetters(string text)
    {
        if (text.IndexOf('\u093C') < 0) return text;
        foreach (var (pair, single) in NuktaLetters) text = text.Replace(pair, single, StringComparison.Ordinal);
        return text;
    }

    /// <summary>The short-i sign goes in front of its consonant and of the half consonants before it.</summary>
    private static string MoveShortISigns(string text)
    {
        int p = text.IndexOf(ShortI);
        while (p != -1)
        {
            int q;
            if (p == 0)
            {
                // Nothing to stand in front of: the sign stays where it is, as its glyph.
                text = ShortIGlyph + text.Substring(1);
                q = 0;
            }
            else
            {
                char c = text[p - 1];
                text = text.Replace(string.Concat(c, ShortI), string.Concat(ShortIGlyph, c), StringComparison.Ordinal);
                q = p - 1;
                // q >= 2: a virama at the very start has no consonant in front of it.
                while (q >= 2 && text[q - 1] == Virama)
                {
                    q -= 2;
                    char d = text[q];
                    text = text.Replace(string.Concat(d, Virama, ShortIGlyph), string.Concat(ShortIGlyph, d, Virama), StringComparison.Ordinal);
                }
            }
            p = q + 1 < text.Length ? text.IndexOf(ShortI, q + 1) : -1;
        }
        return text;
    }

    /// <summary>The reph (half r before a consonant) goes behind its syllable and its vowel signs.</summary>
    private static string MoveRephs(string text)
    {
        text += "  ";
        string reph = string.Concat(Ra, Virama);
        int p = text.IndexOf(reph, StringComparison.Ordinal);
        // A reph at the very start is left alone.
        while (p > 0)
        {
            int end = p + 3;
            if (end < text.Length && VowelSigns.Contains(text[end]))
            {
                while (end < text.Length && VowelSigns.Contains(text[end])) end++;
            }
            string syllable = text.Substring(p + 2, end - (p + 2));
            text = text.Replace(reph + syllable, syllable + RephGlyph, StringComparison.Ordinal);
            p = text.IndexOf(reph, StringComparison.Ordinal);
        }
        return text.Substring(0, text.Length - 2);
    }

    /// <summary>A nukta as a sign of its own or inside a precomposed letter (ऩ ऱ ऴ क़..य़).</summary>
    private static bool HasNukta(string unicode)
    {
        foreach (char c in unicode)
            if (c is '\u093C' or '\u0929' or '\u0931' or '\u0934' || (c >= '\u0958' && c <= '\u095F')) return true;
        return false;
    }

    private static ReadOnlyDictionary<char, string> BuildLegacyGlyphs()
    {
        var glyphs = new Dictionary<char, string>();
        // A glyph shows what its single-glyph entry stands for; nukta spellings never reach the
        // table through the game's own path, so the plain spellings name the glyph first.
        foreach (bool allowNukta in new[] { false, true })
        {
            foreach (var (unicode, legacy) in Table)
            {
                if (legacy.Length != 1 || glyphs.ContainsKey(legacy[0])) continue;
                if (!allowNukta && HasNukta(unicode)) continue;
                glyphs[legacy[0]] = unicode;
            }
        }
        // Glyphs that only occur inside longer legacy texts or come from the reordering steps.
        glyphs[ShortIGlyph] = "\u093F";
        glyphs[RephGlyph] = "\u0930\u094D";
        glyphs['\u002B'] = "\u093C";
        glyphs['\u00AA'] = "\u094D\u0930";
        glyphs['\u00EE'] = "\u094D\u092F";
        return new ReadOnlyDictionary<char, string>(glyphs);
    }
}
