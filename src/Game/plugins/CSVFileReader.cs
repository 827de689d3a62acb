using System.Text;

namespace Brakkon;

/// <summary>
/// The plugin utilities' text readers: key = value // comment lines of text resources, the
/// "[ln]"/"[*]" row format and the line-break escape. CSV rows are read by the game's one CSV
/// reader (<see cref="CSVReader"/>), with the same rules.
/// </summary>
public static class CSVFileReader
{
    private const string EscapedLineBreak = "<\\n>";

    public static List<string[]> ReadCSV(string text, char separator) => CSVReader.ReadCSV(text, separator);
    public static string[] ParseCSVline(string text, ref int position, char separator) => CSVReader.ParseCSVline(text, ref position, separator);
    public static string AddCSVtoken(string text, int start, int end) => CSVReader.AddCSVtoken(text, start, end);

    /// <summary>The whole file with LF line ends. A read error goes to the caller.</summary>
    public static string ReadCSVfile(string path, Encoding encoding) =>
        File.ReadAllText(path, encoding).Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');

    public static List<string[]> ReadI2CSV(string text)
    {
        var rows = new List<string[]>();
        foreach (string row in (text ?? "").Split("[ln]"))
            rows.Add(row.Split("[*]"));
        return rows;
    }

    public static string EncodeString(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Replace("\r\n", EscapedLineBreak, StringComparison.Ordinal)
                   .Replace("\r", EscapedLineBreak, StringComparison.Ordinal)
                   .Replace("\n", EscapedLineBreak, StringComparison.Ordinal);
    }

    public static string DecodeString(string? text) =>
        string.IsNullOrEmpty(text) ? "" : text.Replace(EscapedLineBreak, "\r\n", StringComparison.Ordinal);

    /// <summary>Backslashes become "/", and only the first "/" of a term is kept.</summary>
    public static string ValidateFullTerm(string term)
    {
        term = (term ?? "").Replace('\\', '/');
        int first = term.IndexOf('/');
        if (first < 0) return term;
        return term[..(first + 1)] + term[(first + 1)..].Replace("/", "", StringComparison.Ordinal);
    }

    public static bool TextAsset_ReadLine(string line, out string key, out string value, out string category, out string comment, out string termType)
    {
        key = value = category = comment = termType = "";
        line ??= "";
        int slashes = line.LastIndexOf("//", StringComparison.Ordinal);
        if (slashes >= 0)
        {
            comment = DecodeString(line[(slashes + 2)..].Trim());
            line = line[..slashes];
        }
        int equals = line.IndexOf('=');
        if (equals < 0) return false;
        key = line[..equals].Trim();
        value = DecodeString(line[(equals + 1)..].Trim().Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal));
        if (key.Length > 2 && key[0] == '[')
        {
            int close = key.IndexOf(']');
            if (close > 0)
            {
                termType = key[1..close];
                key = key[(close + 1)..];
            }
        }
        key = ValidateFullTerm(key);
        return true;
    }

    /// <summary>The key-value table of a text resource; a later line replaces an earlier one.</summary>
    public static Dictionary<string, string> ReadTextAsset(TextAsset? asset)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (asset == null) return table;
        string text = Encoding.UTF8.GetString(asset.Bytes).Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');
        foreach (string line in text.Split('\n'))
        {
            if (!TextAsset_ReadLine(line, out string key, out string value, out _, out _, out _)) continue;
            if (key.Length == 0 || value.Length == 0) continue;
            table[key] = value;
        }
        return table;
    }
}
