using System.Globalization;
using System.Text;

namespace Brakkon;

/// <summary>
/// Reads the store's localised price texts and writes the struck-through full price of a discounted
/// pack. Stores write prices their own way: symbols of any length before or after the number
/// ("Rs. 80.00", "US$3.00", "12,00 €"), decimal commas, dots, blanks or apostrophes between the
/// thousands; a text with no number in it ("BUY") or with two numbers is not a price.
/// </summary>
public static class PriceText
{
    /// <summary>A price read from a store's text: the text around the number and the number's own style.</summary>
    public readonly record struct Parsed(string Prefix, decimal Value, string Suffix, char DecimalMark, char? GroupMark, int Decimals);

    private static bool IsGroupChar(char c) => c is '.' or ',' or '\'' or ' ' or '\u00A0' or '\u202F' or '\u2009';

    /// <summary>Reads a store's price text; false when it holds no single number.</summary>
    public static bool TryParse(string? text, out Parsed price)
    {
        price = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64) return false;
        int start = -1;
        for (int i = 0; i < text.Length; i++) if (char.IsAsciiDigit(text[i])) { start = i; break; }
        if (start < 0) return false;
        // the number: digits, and marks that stand between two digits
        int end = start;
        while (end < text.Length)
        {
            if (char.IsAsciiDigit(text[end])) { end++; continue; }
            if (IsGroupChar(text[end]) && end + 1 < text.Length && char.IsAsciiDigit(text[end + 1])) { end++; continue; }
            break;
        }
        string prefix = text[..start], suffix = text[end..], number = text[start..end];
        foreach (char c in suffix) if (char.IsAsciiDigit(c)) return false;
        if (prefix.Length > 0 && prefix[^1] == '-') return false;

        // the last dot or comma is the decimal mark when one or two digits follow it; three are thousands
        int lastMark = Math.Max(number.LastIndexOf('.'), number.LastIndexOf(','));
        int decimals = 0;
        char decimalMark = '.';
        if (lastMark >= 0)
        {
            int after = number.Length - lastMark - 1;
            if (after is 1 or 2) { decimals = after; decimalMark = number[lastMark]; }
            // "0.450": no number groups its thousands after a lone 0, so these are a three-decimal currency's
            // fils (above one dinar either reading writes the same figures)
            else if (after == 3 && lastMark == 1 && number[0] == '0') { decimals = 3; decimalMark = number[1]; }
        }
        char? groupMark = null;
        var digits = new StringBuilder(number.Length);
        for (int i = 0; i < number.Length; i++)
        {
            char c = number[i];
            if (char.IsAsciiDigit(c)) { digits.Append(c); continue; }
            if (decimals > 0 && i == lastMark) { digits.Append('.'); continue; }
            // thousands come in threes: "1,2,3" or "12.5.6" is no price
            int run = 0;
            while (i + 1 + run < number.Length && char.IsAsciiDigit(number[i + 1 + run])) run++;
            if (run != 3) return false;
            if (groupMark is { } g && g != c) return false;
            groupMark = c;
        }
        if (!decimal.TryParse(digits.ToString(), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal value)) return false;
        price = new Parsed(prefix, value, suffix, decimalMark, groupMark, decimals);
        return true;
    }

    /// <summary>
    /// The full price of a store price sold at a discount ("20%", "20 %", "12,5%"), written in the
    /// store text's own style; null when either does not read as a number, the price is 0 or the
    /// discount is not between 0 and 100 (a pack sold at 100% off has no full price to show).
    /// </summary>
    public static string? FullPrice(string? storePrice, string? discount)
    {
        if (!TryParseDiscount(discount, out decimal d) || d <= 0m || d >= 100m) return null;
        if (!TryParse(storePrice, out Parsed p) || p.Value <= 0m) return null;
        decimal full = decimal.Round(p.Value * 100m / (100m - d), p.Decimals, MidpointRounding.AwayFromZero);
        return p.Prefix + Write(full, p) + p.Suffix;
    }

    /// <summary>A discount text read as a percentage: "20%", "20 %", "20", "12,5%".</summary>
    public static bool TryParseDiscount(string? text, out decimal percent)
    {
        percent = 0m;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 16) return false;
        string t = text.Trim();
        if (t.EndsWith('%')) t = t[..^1].TrimEnd();
        t = t.Replace(',', '.');
        return decimal.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out percent);
    }

    // the number with the decimals and marks of the text it was read from; thousands are grouped
    // as the text grouped them, or with the mark that is not its decimal mark
    private static string Write(decimal value, Parsed style)
    {
        string plain = value.ToString("F" + style.Decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        int dot = plain.IndexOf('.');
        string whole = dot < 0 ? plain : plain[..dot], fraction = dot < 0 ? "" : plain[(dot + 1)..];
        char group = style.GroupMark ?? (style.DecimalMark == ',' ? '.' : ',');
        var sb = new StringBuilder();
        for (int i = 0; i < whole.Length; i++)
        {
            if (i > 0 && (whole.Length - i) % 3 == 0) sb.Append(group);
            sb.Append(whole[i]);
        }
        if (fraction.Length > 0) sb.Append(style.DecimalMark).Append(fraction);
        return sb.ToString();
    }
}
