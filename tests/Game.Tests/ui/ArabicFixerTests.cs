/*
 * Pins down how ArabicFixer.Fix turns text in reading order into text for left-to-right drawing:
 * letters become joined presentation forms and a line with Arabic is reversed, while numbers and
 * Latin words keep their inner order. Expected values therefore list the last letter first. The
 * second argument keeps or drops vowel marks, the third picks Hindu digits. The tests share no
 * state and can run in any order.
 */
namespace Brakkon.Tests.ui;

public class ArabicFixerTests
{
    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));

    /// <summary>
    /// Worked case: seen, lam, alef, meem gives three codes for four letters. Lam and alef merge
    /// into FEFC, the final form because seen joins it; alef joins nothing after it, so meem is the
    /// isolated FEE1 and comes first after the reversal.
    /// </summary>
    [Theory]
    // Isolated letters, including one that joins nothing.
    [InlineData("\u0628", "FE8F")]
    [InlineData("\u0621", "FE80")]
    // Initial, medial and final of a dual-joining letter; the line reads right to left.
    [InlineData("\u0628\u0628\u0628", "FE90 FE92 FE91")]
    // A right-joining letter ends the join: the letter after it starts afresh.
    [InlineData("\u0628\u062F", "FEAA FE91")]
    [InlineData("\u062F\u0627\u062F", "FEA9 FE8D FEA9")]
    [InlineData("\u0645\u0631\u062D\u0628\u0627", "FE8E FE92 FEA3 FEAE FEE3")]
    // Lam-alef ligatures, isolated and final, with each alef.
    [InlineData("\u0644\u0627", "FEFB")]
    [InlineData("\u0644\u0623", "FEF7")]
    [InlineData("\u0644\u0625", "FEF9")]
    [InlineData("\u0644\u0622", "FEF5")]
    [InlineData("\u0628\u0644\u0627", "FEFC FE91")]
    [InlineData("\u0633\u0644\u0627\u0645", "FEE1 FEFC FEB3")]
    // Tatweel joins on both sides and stays itself.
    [InlineData("\u0628\u0640\u0628", "FE90 0640 FE91")]
    public void Letters_take_their_joined_forms(string text, string expected)
    {
        Assert.Equal(expected, Hex(ArabicFixer.Fix(text, false, false)));
    }

    [Theory]
    [InlineData(false, "FE90 FE91")]
    [InlineData(true, "FE90 FE91 064E")]
    public void Vowel_marks_are_dropped_or_kept_after_their_letter_without_breaking_the_join(bool show, string expected)
    {
        // The kept mark follows its own letter, FE91, even in the reversed output.
        Assert.Equal(expected, Hex(ArabicFixer.Fix("\u0628\u064E\u0628", show, false)));
    }

    [Fact]
    public void Vowel_mark_between_lam_and_alef_keeps_the_ligature()
    {
        Assert.Equal("FEFB 064E", Hex(ArabicFixer.Fix("\u0644\u064E\u0627", true, false)));
        Assert.Equal("FEFB", Hex(ArabicFixer.Fix("\u0644\u064E\u0627", false, false)));
    }

    [Theory]
    [InlineData(false, "123 FEE2 FED7 FEAD")]
    [InlineData(true, "0661 0662 0663 0020 FEE2 FED7 FEAD")]
    public void Numbers_read_left_to_right_inside_Arabic(bool hinduDigits, string expected)
    {
        string shaped = ArabicFixer.Fix("\u0631\u0642\u0645 123", false, hinduDigits);
        // The first four characters, 123 and the space, stay readable here; only the letters after
        // them become hex.
        string actual = hinduDigits ? Hex(shaped) : shaped[..4] + Hex(shaped[4..]);
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Decimal_number_stays_whole()
    {
        Assert.Equal("3.5 \uFE8F", ArabicFixer.Fix("\u0628 3.5", false, false));
    }

    [Fact]
    public void One_argument_form_uses_Hindu_digits_and_drops_marks()
    {
        Assert.Equal("\u0665 \uFE8F", ArabicFixer.Fix("\u0628\u064E 5"));
    }

    [Fact]
    public void Latin_words_keep_their_order_and_brackets_mirror()
    {
        Assert.Equal("\uFEA9 OK Go \uFE8F", ArabicFixer.Fix("\u0628 OK Go \u062F", false, false));
        // Reversal alone would leave the brackets facing outward, so each is swapped for its
        // partner.
        Assert.Equal("(\uFE8F)", ArabicFixer.Fix("(\u0628)", false, false));
    }

    [Theory]
    [InlineData("Level 5 (Hard)")]
    [InlineData("Coins: 1,250")]
    [InlineData("")]
    public void Text_without_Arabic_passes_through(string text)
    {
        Assert.Equal(text, ArabicFixer.Fix(text, false, false));
    }

    [Fact]
    public void Lines_are_laid_out_one_by_one()
    {
        // Reversing the text as a whole would put End first; both kinds of line break come through
        // unchanged.
        Assert.Equal("\uFE90\uFE91\n\uFEA9\r\nEnd", ArabicFixer.Fix("\u0628\u0628\n\u062F\r\nEnd", false, false));
    }

    [Fact]
    public void Null_gives_empty_text()
    {
        Assert.Equal("", ArabicFixer.Fix(null));
    }
}
