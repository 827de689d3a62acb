namespace Brakkon;

/// <summary>
/// The game's one CSV splitter (the localisation table and every other "#"- or comma-separated
/// file). Pure text in, rows out; it never throws on odd input.
/// </summary>
public static class CSVReader
{
    private const char Quote = '"';

    /// <summary>Splits <paramref name="text"/> into rows of fields. Expects LF line ends: a CR stays in its field.</summary>
    public static List<string[]> ReadCSV(string? text, char separator)
    {
        var rows = new List<string[]>();
        if (string.IsNullOrEmpty(text)) return rows;
        int p = 0;
        while (p < text.Length) rows.Add(ParseCSVline(text, ref p, separator));
        return rows;
    }

    /// <summary>One row starting at <paramref name="position"/>; leaves it just past the row's line feed (or at the end).</summary>
    public static string[] ParseCSVline(string text, ref int position, char separator)
    {
        var fields = new List<string>();
        int p = position;
        int start = p;
        bool quoted = false;
        while (p < text.Length)
        {
            char c = text[p];
            if (quoted)
            {
                if (c == Quote)
                {
                    bool second = p + 1 < text.Length && text[p + 1] == Quote;
                    if (second)
                    {
                        // "" inside quotes is an escaped quote; """ is an escaped quote that also closes.
                        if (p + 2 < text.Length && text[p + 2] == Quote) { p += 2; quoted = false; }
                        else p += 1;
                    }
                    else quoted = false;
                }
            }
            else if (c == separator || c == '\n')
            {
                fields.Add(AddCSVtoken(text, start, p));
                start = p + 1;
                if (c == '\n')
                {
                    position = p + 1;
                    return fields.ToArray();
                }
            }
            else if (c == Quote)
            {
                quoted = true;
            }
            p++;
        }
        // A trailing separator adds no empty last field; a trailing "sep LF" does (handled above).
        if (start < p) fields.Add(AddCSVtoken(text, start, p));
        position = p;
        return fields.ToArray();
    }

    /// <summary>The field text[start..end): doubled quotes become one, enclosing quotes are dropped.</summary>
    public static string AddCSVtoken(string text, int start, int end)
    {
        string field = text.Substring(start, end - start).Replace("\"\"", "\"", StringComparison.Ordinal);
        if (field.Length > 1 && field[0] == Quote && field[^1] == Quote) field = field.Substring(1, field.Length - 2);
        return field;
    }
}
