namespace Brakkon;

/// <summary>
/// The nine-language text table, read once in the first scene from "LocalizationCSV.csv"
/// (a downloaded copy of that file wins over the packaged one). Texts are kept as stored:
/// Arabic shaping and the Hindi font encoding happen at lookup time.
/// </summary>
public static class LocalizationXML
{
    static LocalizationXML() => ProcessState.Register(ResetProcessState);

    // a fresh launch has read no table yet
    private static void ResetProcessState()
    {
        isXMLDone = false;
        Clear();
    }

    public const string FileName = "LocalizationCSV.csv";
    private const char Separator = '#';
    /// <summary>Label id plus the nine languages.</summary>
    private const int FieldCount = 10;

    /// <summary>Never set: the screen machine's set-up waits exactly one frame on it.</summary>
    public static bool isXMLDone;

    public static readonly Dictionary<string, string> English_Dic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> Arabic_Dic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> French_Dic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> Italian_Dic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> German_Dic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> Spanish_Dic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> Hindi_Dic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> Tamil_Dic = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, string> Telugu_Dic = new(StringComparer.Ordinal);

    /// <summary>The map of one language, or null for None and anything out of range.</summary>
    public static Dictionary<string, string>? MapFor(int language) => language switch
    {
        0 => English_Dic,
        1 => French_Dic,
        2 => Italian_Dic,
        3 => German_Dic,
        4 => Spanish_Dic,
        5 => Arabic_Dic,
        6 => Hindi_Dic,
        7 => Tamil_Dic,
        8 => Telugu_Dic,
        _ => null,
    };

    /// <summary>
    /// Reads the table into the nine maps. Runs to its end in one call and never throws: the
    /// first scene moves on as soon as it returns, so a missing file just leaves the maps empty.
    /// </summary>
    public static void ReadCSVData()
    {
        List<string[]>? rows;
        try
        {
            rows = GetCsvData(FileName);
        }
        catch (Exception e)
        {
            Debug.LogError($"LocalizationXML: reading {FileName} failed: {e.Message}");
            return;
        }
        if (rows is null)
        {
            Debug.LogWarning($"LocalizationXML: {FileName} is missing or empty; every localised text will be empty");
            return;
        }
        for (int r = 0; r < rows.Count; r++) AddRecord(rows[r], r + 1);
    }

    /// <summary>The rows of a "#"-separated file, or null when the file has no text.</summary>
    public static List<string[]>? GetCsvData(string path)
    {
        string? text = ReadFileText(path);
        if (string.IsNullOrEmpty(text)) return null;
        // A byte-order mark left by an editor must not become part of the first key.
        if (text[0] == '\uFEFF') text = text.Substring(1);
        text = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        return CSVReader.ReadCSV(text, Separator);
    }

    /// <summary>
    /// Where the table's text comes from: a downloaded configuration file when there is one,
    /// else the packaged resource (found by name without extension).
    /// </summary>
    private static string? ReadFileText(string path) => Utility.GetFileData(path);

    private static void AddRecord(string[] fields, int recordNumber)
    {
        if (fields.Length < FieldCount)
        {
            // A damaged row must not take the whole table down: its missing texts are empty.
            Debug.LogError($"LocalizationXML: record {recordNumber} ('{(fields.Length > 0 ? fields[0] : "")}') has {fields.Length} of {FieldCount} fields; the missing texts are empty");
            var padded = new string[FieldCount];
            for (int i = 0; i < FieldCount; i++) padded[i] = i < fields.Length ? fields[i] : "";
            fields = padded;
        }
        string key = fields[0];
        if (English_Dic.ContainsKey(key))
        {
            // The first record with a key keeps it; the repeat is reported and dropped.
            Debug.LogError($"LocalizationXML: repeated key '{key}' (record {recordNumber}); the first one is kept");
            return;
        }
        if (key.Trim().Length == 0) Debug.LogError("key is empty.....");
        English_Dic.Add(key, fields[1]);
        Arabic_Dic.Add(key, fields[6]);
        French_Dic.Add(key, fields[2]);
        Italian_Dic.Add(key, fields[3]);
        German_Dic.Add(key, fields[4]);
        Spanish_Dic.Add(key, fields[5]);
        Hindi_Dic.Add(key, fields[7]);
        Tamil_Dic.Add(key, fields[8]);
        Telugu_Dic.Add(key, fields[9]);
    }

    /// <summary>Empties the maps (tests load several tables in one process).</summary>
    internal static void Clear()
    {
        for (int language = 0; language <= 8; language++) MapFor(language)!.Clear();
    }
}
