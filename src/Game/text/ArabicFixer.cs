/*
 * Turns stored Arabic text into glyphs that a renderer without shaping or bidi support can draw
 * from left to right. Fix cuts the text at line feeds and gives each piece to FixLine, which drops
 * vowel marks if asked and copies a line with no right-to-left letter as it stands. Other lines go
 * through Shape and then Reorder, in that order, because joining depends on neighbours in reading
 * order, which Reorder destroys. The two steps share a list of clusters, each a base glyph with
 * its marks. The static letter tables are filled once and then just read.
 */
using System.Text;

namespace Brakkon;

/// <summary>
/// Arabic shaping for labels that draw glyphs exactly as given: letters stored in reading order
/// become their joined presentation forms (isolated, initial, medial, final; lam-alef ligatures)
/// and each line is laid out right to left, with runs of Latin text and numbers kept left to right.
/// A line without right-to-left letters keeps its order, so English text passes through.
/// </summary>
public static class ArabicFixer
{
    private const char Lam = '\u0644';
    /// <summary>
    /// Joins on both sides but has no entry in Letters, so Shape copies it unchanged while its
    /// neighbours take joined forms.
    /// </summary>
    private const char Tatweel = '\u0640';
    private const char ZeroWidthJoiner = '\u200D';

    /// <summary>
    /// '\0' stands for a form the letter lacks. The two properties below turn that into joining
    /// rules, which keep Shape from picking a missing form.
    /// </summary>
    private readonly record struct Forms(char Isolated, char Final, char Initial, char Medial)
    {
        public bool DualJoining => Initial != '\0';
        public bool JoinsRight => Final != '\0';
    }

    private static readonly Dictionary<char, Forms> Letters = BuildLetters();

    /// <summary>Lam + alef (madda, hamza above, hamza below, plain) as isolated and final ligature.</summary>
    private static readonly Dictionary<char, (char Isolated, char Final)> LamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'),
        ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'),
        ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    /// <summary>Vowel marks off, Hindu digits on.</summary>
    public static string Fix(string? text) => Fix(text, false, true);

    /// <summary>
    /// Null gives an empty string. Globals.GetText calls this with both flags off, so its labels
    /// lose their vowel marks but keep the digits 0 to 9.
    /// </summary>
    public static string Fix(string? text, bool showTashkeel, bool useHinduNumbers)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var output = new StringBuilder(text.Length);
        int lineStart = 0;
        // The loop runs one step past the last character so that the final line, which has no line
        // feed, is written too. For "a\nb" the pieces are [0,1) and [2,3); for "a\n" the last
        // piece is empty and the line feed is still kept.
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            FixLine(text.AsSpan(lineStart, i - lineStart), showTashkeel, output);
            if (i < text.Length) output.Append('\n');
            lineStart = i + 1;
        }
        // Digits are swapped after layout because Classify puts 0-9 and U+0660-U+0669 in different
        // classes. In "50%" at the start of an Arabic line the percent sign joins the European
        // number; with the digits swapped first it would become a neutral and move to the other
        // side.
        if (useHinduNumbers)
        {
            for (int i = 0; i < output.Length; i++)
            {
                char c = output[i];
                if (c >= '0' && c <= '9') output[i] = (char)('\u0660' + (c - '0'));
            }
        }
        return output.ToString();
    }

    /// <summary>
    /// U+06DD, U+06DE, U+06E5, U+06E6 and U+06E9 fall in the gaps between these ranges, so they
    /// survive when marks are dropped and form clusters of their own in Shape.
    /// </summary>
    public static bool IsVowelMark(char c) =>
        (c >= '\u064B' && c <= '\u065F') || c == '\u0670' || (c >= '\u06D6' && c <= '\u06DC')
        || (c >= '\u06DF' && c <= '\u06E4') || c == '\u06E7' || c == '\u06E8' || (c >= '\u06EA' && c <= '\u06ED');

    private static void FixLine(ReadOnlySpan<char> line, bool showTashkeel, StringBuilder output)
    {
        // A CR of a CRLF text stays at the end of its line.
        bool cr = line.Length > 0 && line[^1] == '\r';
        if (cr) line = line[..^1];

        var chars = new List<char>(line.Length);
        bool rightToLeft = false;
        foreach (char c in line)
        {
            if (!showTashkeel && IsVowelMark(c)) continue;
            chars.Add(c);
            // Digits and the Arabic comma are not strong letters, so a line holding nothing else
            // right-to-left is copied in its stored order.
            BidiClass k = Classify(c);
            if (k == BidiClass.R || k == BidiClass.AL) rightToLeft = true;
        }
        if (!rightToLeft)
        {
            foreach (char c in chars) output.Append(c);
        }
        else
        {
            List<Cluster> clusters = Shape(chars);
            Reorder(clusters, output);
        }
        if (cr) output.Append('\r');
    }

    /// <summary>
    /// The unit that Reorder moves. Text holds the base glyph followed by its marks, so reversing
    /// clusters never puts a mark before its letter. Class and Level mean nothing until Reorder
    /// sets them.
    /// </summary>
    private sealed class Cluster
    {
        public Cluster(char baseChar, string text) { Base = baseChar; Text = text; }
        public char Base;
        public string Text;
        public BidiClass Class;
        public int Level;
    }

    /// <summary>Joined forms in reading order; each base letter carries its following marks.</summary>
    private static List<Cluster> Shape(List<char> chars)
    {
        var clusters = new List<Cluster>(chars.Count);
        int i = 0;
        while (i < chars.Count)
        {
            char c = chars[i];
            int afterMarks = SkipMarks(chars, i + 1);
            if (IsVowelMark(c))
            {
                // A mark with no letter before it stands on its own.
                clusters.Add(new Cluster(c, new string(c, 1)));
                i++;
                continue;
            }
            // Marks between lam and alef do not prevent the ligature; those of both letters are
            // appended after the single glyph. The index then jumps past the alef, but the next
            // letter still finds it in chars and, as alef does not join onward, starts unjoined.
            if (c == Lam && afterMarks < chars.Count && LamAlef.TryGetValue(chars[afterMarks], out var ligature))
            {
                int afterAlefMarks = SkipMarks(chars, afterMarks + 1);
                char shaped = JoinsPrevious(chars, i) ? ligature.Final : ligature.Isolated;
                var text = new StringBuilder().Append(shaped);
                for (int m = i + 1; m < afterMarks; m++) text.Append(chars[m]);
                for (int m = afterMarks + 1; m < afterAlefMarks; m++) text.Append(chars[m]);
                clusters.Add(new Cluster(shaped, text.ToString()));
                i = afterAlefMarks;
                continue;
            }
            char form = c;
            if (Letters.TryGetValue(c, out Forms forms))
            {
                bool previous = JoinsPrevious(chars, i);
                bool next = forms.DualJoining && afterMarks < chars.Count && JoinsRight(chars[afterMarks]);
                // For U+0628 U+0627 U+0628 the first letter has only a next neighbour and becomes
                // initial U+FE91, the alef becomes final U+FE8E, and the last letter, after an
                // alef that does not join onward, stays isolated U+FE8F. Right-joining letters
                // never get next as true, and hamza gets neither flag, so '\0' is never written.
                form = (previous, next) switch
                {
                    (true, true) => forms.Medial,
                    (true, false) => forms.Final,
                    (false, true) => forms.Initial,
                    _ => forms.Isolated,
                };
            }
            var cluster = new StringBuilder().Append(form);
            for (int m = i + 1; m < afterMarks; m++) cluster.Append(chars[m]);
            clusters.Add(new Cluster(form, cluster.ToString()));
            i = afterMarks;
        }
        return clusters;
    }

    private static int SkipMarks(List<char> chars, int from)
    {
        while (from < chars.Count && IsVowelMark(chars[from])) from++;
        return from;
    }

    /// <summary>
    /// Both sides must agree: this character must accept a join and the nearest earlier one that is
    /// not a mark must offer it. It reads the unshaped characters, since Letters is keyed by those
    /// and not by presentation forms.
    /// </summary>
    private static bool JoinsPrevious(List<char> chars, int index)
    {
        if (!JoinsRight(chars[index])) return false;
        int p = index - 1;
        while (p >= 0 && IsVowelMark(chars[p])) p--;
        return p >= 0 && JoinsLeft(chars[p]);
    }

    /// <summary>Connects to the letter after it (in reading order).</summary>
    private static bool JoinsLeft(char c) =>
        c == Tatweel || c == ZeroWidthJoiner || (Letters.TryGetValue(c, out Forms f) && f.DualJoining);

    /// <summary>Connects to the letter before it.</summary>
    private static bool JoinsRight(char c) =>
        c == Tatweel || c == ZeroWidthJoiner || (Letters.TryGetValue(c, out Forms f) && f.JoinsRight);

    // ---- Right-to-left layout of one line (a right-to-left paragraph without embeddings) ----

    private enum BidiClass { L, R, AL, EN, AN, ES, ET, CS, WS, ON }

    /// <summary>
    /// The order of tests matters: Arabic digits, separators, percent sign and comma lie inside the
    /// broad U+0600-U+06FF range and must be picked out before it. The presentation form ranges are
    /// needed because Reorder classifies bases that are already shaped.
    /// </summary>
    private static BidiClass Classify(char c)
    {
        if (c >= '0' && c <= '9') return BidiClass.EN;
        if (c >= '\u06F0' && c <= '\u06F9') return BidiClass.EN;
        if ((c >= '\u0660' && c <= '\u0669') || c == '\u066B' || c == '\u066C') return BidiClass.AN;
        if (c == '\u066A') return BidiClass.ET;
        if (c == '\u060C') return BidiClass.CS;
        if (c >= '\u0590' && c <= '\u05FF') return BidiClass.R;
        if ((c >= '\u0600' && c <= '\u06FF') || (c >= '\u0750' && c <= '\u077F')
            || (c >= '\uFB50' && c <= '\uFDFF') || (c >= '\uFE70' && c <= '\uFEFF')) return BidiClass.AL;
        switch (c)
        {
            case '+': case '-': return BidiClass.ES;
            case '#': case '$': case '%': case '\u00B0': case '\u00A2': case '\u00A3': case '\u00A5': case '\u20AC': case '\u20B9': return BidiClass.ET;
            case ',': case '.': case ':': case '/': case '\u00A0': return BidiClass.CS;
        }
        if (char.IsWhiteSpace(c)) return BidiClass.WS;
        if (char.IsLetterOrDigit(c)) return BidiClass.L;
        return BidiClass.ON;
    }

    /// <summary>
    /// The passes resolve classes step by step until just L, R, EN and AN remain, and each relies
    /// on the ones before it. The Arabic letter class, for instance, can be merged into R only
    /// after the digits have been checked against it.
    /// </summary>
    private static void Reorder(List<Cluster> clusters, StringBuilder output)
    {
        int n = clusters.Count;
        foreach (Cluster cl in clusters) cl.Class = Classify(cl.Base);

        // European digits after Arabic letters are Arabic numbers; Arabic letters are right to left.
        BidiClass lastStrong = BidiClass.R;
        foreach (Cluster cl in clusters)
        {
            if (cl.Class is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = cl.Class;
            else if (cl.Class == BidiClass.EN && lastStrong == BidiClass.AL) cl.Class = BidiClass.AN;
        }
        foreach (Cluster cl in clusters) if (cl.Class == BidiClass.AL) cl.Class = BidiClass.R;

        // One separator between two numbers of a kind belongs to the number (3.5, 10:30, 1-2).
        for (int i = 1; i + 1 < n; i++)
        {
            BidiClass before = clusters[i - 1].Class, after = clusters[i + 1].Class;
            // A sign joins European digits only. After an Arabic letter the digits of 1-2 are
            // already AN, so the hyphen ends up right to left and the line shows 2-1, while 10:30
            // holds together through the next branch.
            if (clusters[i].Class == BidiClass.ES && before == BidiClass.EN && after == BidiClass.EN) clusters[i].Class = BidiClass.EN;
            else if (clusters[i].Class == BidiClass.CS && before == after && before is BidiClass.EN or BidiClass.AN) clusters[i].Class = before;
        }
        // Terminators (%, currency) next to a European number join it.
        for (int i = 0; i < n;)
        {
            if (clusters[i].Class != BidiClass.ET) { i++; continue; }
            int end = i;
            while (end < n && clusters[end].Class == BidiClass.ET) end++;
            // A whole run of terminators is decided at once, so a number on either side claims all
            // of it. A number that became AN after Arabic letters does not.
            bool joins = (i > 0 && clusters[i - 1].Class == BidiClass.EN) || (end < n && clusters[end].Class == BidiClass.EN);
            for (int k = i; k < end; k++) clusters[k].Class = joins ? BidiClass.EN : BidiClass.ON;
            i = end;
        }
        foreach (Cluster cl in clusters) if (cl.Class is BidiClass.ES or BidiClass.ET or BidiClass.CS) cl.Class = BidiClass.ON;
        lastStrong = BidiClass.R;
        foreach (Cluster cl in clusters)
        {
            // Makes a digit part of the Latin text before it. In "v2 beta" the space then has L on
            // both sides and the phrase keeps its order; with the 2 left as EN the space would
            // turn right to left and the two words would swap.
            if (cl.Class is BidiClass.L or BidiClass.R) lastStrong = cl.Class;
            else if (cl.Class == BidiClass.EN && lastStrong == BidiClass.L) cl.Class = BidiClass.L;
        }
        // Neutrals take the direction of the text around them when both sides agree, else right to left.
        for (int i = 0; i < n;)
        {
            if (clusters[i].Class is not (BidiClass.WS or BidiClass.ON)) { i++; continue; }
            int end = i;
            while (end < n && clusters[end].Class is BidiClass.WS or BidiClass.ON) end++;
            // The ends of the line count as right to left, and Strong treats numbers that way too,
            // so a space between two numbers separates them into runs laid out from right to left.
            BidiClass before = i == 0 ? BidiClass.R : Strong(clusters[i - 1].Class);
            BidiClass after = end == n ? BidiClass.R : Strong(clusters[end].Class);
            BidiClass resolved = before == after ? before : BidiClass.R;
            for (int k = i; k < end; k++) clusters[k].Class = resolved;
            i = end;
        }
        // Numbers share level 2 with Latin text, so their digits are turned back after the full
        // reversal: letters A B then 1 2 reverse to 2 1 B A and end as 1 2 B A.
        foreach (Cluster cl in clusters) cl.Level = cl.Class == BidiClass.R ? 1 : 2;

        // Visual order: the whole line reversed, left-to-right runs turned back.
        clusters.Reverse();
        for (int i = 0; i < n;)
        {
            if (clusters[i].Level != 2) { i++; continue; }
            int end = i;
            while (end < n && clusters[end].Level == 2) end++;
            clusters.Reverse(i, end - i);
            i = end;
        }
        foreach (Cluster cl in clusters)
        {
            // Brackets are swapped only in right-to-left runs, where reversal would leave them
            // facing the wrong way. The length test protects a bracket that carries marks, since
            // writing the mirrored character alone would lose them.
            if (cl.Level == 1 && cl.Text.Length == 1 && Mirror(cl.Base) is char mirrored) output.Append(mirrored);
            else output.Append(cl.Text);
        }
    }

    private static BidiClass Strong(BidiClass c) => c == BidiClass.L ? BidiClass.L : BidiClass.R;

    private static char? Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(', '[' => ']', ']' => '[', '{' => '}', '}' => '{',
        '<' => '>', '>' => '<', '\u00AB' => '\u00BB', '\u00BB' => '\u00AB',
        _ => null,
    };

    /// <summary>
    /// Right and Dual derive the other forms from the isolated one, relying on Unicode listing them
    /// in a row as isolated, final, initial, medial: U+FE8F gives U+FE90, U+FE91 and U+FE92. A
    /// letter whose forms are not consecutive must be entered by hand.
    /// </summary>
    private static Dictionary<char, Forms> BuildLetters()
    {
        var d = new Dictionary<char, Forms>();
        void Right(char c, char isolated) => d[c] = new Forms(isolated, (char)(isolated + 1), '\0', '\0');
        void Dual(char c, char isolated) => d[c] = new Forms(isolated, (char)(isolated + 1), (char)(isolated + 2), (char)(isolated + 3));
        d['\u0621'] = new Forms('\uFE80', '\0', '\0', '\0'); // hamza joins nothing
        Right('\u0622', '\uFE81');
        Right('\u0623', '\uFE83');
        Right('\u0624', '\uFE85');
        Right('\u0625', '\uFE87');
        Dual('\u0626', '\uFE89');
        Right('\u0627', '\uFE8D');
        Dual('\u0628', '\uFE8F');
        Right('\u0629', '\uFE93');
        Dual('\u062A', '\uFE95');
        Dual('\u062B', '\uFE99');
        Dual('\u062C', '\uFE9D');
        Dual('\u062D', '\uFEA1');
        Dual('\u062E', '\uFEA5');
        Right('\u062F', '\uFEA9');
        Right('\u0630', '\uFEAB');
        Right('\u0631', '\uFEAD');
        Right('\u0632', '\uFEAF');
        Dual('\u0633', '\uFEB1');
        Dual('\u0634', '\uFEB5');
        Dual('\u0635', '\uFEB9');
        Dual('\u0636', '\uFEBD');
        Dual('\u0637', '\uFEC1');
        Dual('\u0638', '\uFEC5');
        Dual('\u0639', '\uFEC9');
        Dual('\u063A', '\uFECD');
        Dual('\u0641', '\uFED1');
        Dual('\u0642', '\uFED5');
        Dual('\u0643', '\uFED9');
        // Needed for the ligatures as well: JoinsPrevious looks lam up here before it allows the
        // final lam-alef form.
        Dual('\u0644', '\uFEDD');
        Dual('\u0645', '\uFEE1');
        Dual('\u0646', '\uFEE5');
        Dual('\u0647', '\uFEE9');
        Right('\u0648', '\uFEED');
        Right('\u0649', '\uFEEF');
        Dual('\u064A', '\uFEF1');
        // Persian letters that show up in loan words and names.
        Right('\u0671', '\uFB50');
        Dual('\u067E', '\uFB56');
        Dual('\u0686', '\uFB7A');
        Right('\u0698', '\uFB8A');
        Dual('\u06A9', '\uFB8E');
        Dual('\u06AF', '\uFB92');
        Dual('\u06CC', '\uFBFC');
        return d;
    }
}
