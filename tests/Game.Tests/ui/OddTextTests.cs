/*
 * Feeds random mixes of Hindi, Arabic, Latin and control characters to the text converters and
 * checks a few properties that hold for any input.
 */
namespace Brakkon.Tests.ui;

/// <summary>Whatever text reaches a label, fixing it never throws and always ends.</summary>
public class OddTextTests
{
    // Devanagari letters, signs and virama, Arabic letters and marks, quotes and punctuation.
    private const string Alphabet =
        "\u0915\u0930\u094D\u093F\u0940\u0902\u093C\u0905\u0924\u0926\u0939\u0947\u0964\u0958" +
        "\u0628\u0644\u0627\u0623\u064E\u0651\u0640\u062F\u0621\u0660" +
        "'\"()[]{}<>.,:-+?x 0123456789aZf\n\r\u200D";

    [Fact]
    public void Random_text_converts_without_throwing()
    {
        // A fixed seed, so that a failing text can be met again.
        var random = new RandomStream(7);
        for (int n = 0; n < 3000; n++)
        {
            // The upper bound is exclusive, so lengths run from 0 to 23 and include empty text.
            int length = random.Range(0, 24);
            var chars = new char[length];
            for (int i = 0; i < length; i++) chars[i] = Alphabet[random.Range(0, Alphabet.Length)];
            string text = new(chars);

            string hindi = Globals.GetHindiText(text);
            Assert.NotNull(hindi);
            // The alphabet contains this sign, so it must be gone from the result even where it
            // stands alone or first.
            Assert.DoesNotContain('\u093F', hindi);
            Assert.NotNull(UnicodeToKrutidev.UnicodeToKrutiDev(text));
            foreach (bool marks in new[] { false, true })
                foreach (bool digits in new[] { false, true })
                    Assert.Equal(ArabicFixer.Fix(text, marks, digits).Count(c => c == '\n'), text.Count(c => c == '\n'));
        }
    }
}
