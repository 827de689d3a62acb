using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brakkon.Engine;

/// <summary>
/// The player's small lasting values (balances, settings, flags) by key, in memory, written to
/// one file by <see cref="Save"/> (the world saves on pause and quit). Int, float and text are
/// distinct kinds: a key stored as one kind reads as the default when asked as another.
/// Thread-safe. Saving writes only when something changed, and atomically (see
/// <see cref="AtomicFile"/>); a file that cannot be read is set aside as "&lt;file&gt;.bad", never
/// silently emptied. No call throws for storage trouble: it is logged and play goes on.
/// </summary>
/// <remarks>
/// File format (UTF-8 JSON): one object, key → one-member object naming the kind:
/// <code>{ "Coins": {"i": 120}, "Volume": {"f": 0.8}, "Name": {"s": "Brakkon"} }</code>
/// Floats are written in their shortest exact form; NaN and the infinities as the texts
/// "NaN", "Infinity" and "-Infinity".
/// </remarks>
public static class PlayerPrefs
{
    private enum Kind : byte { Int, Float, String }

    private readonly struct Entry
    {
        public Entry(int i) { Kind = Kind.Int; I = i; F = 0f; S = null; }
        public Entry(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
        public Entry(string s) { Kind = Kind.String; I = 0; F = 0f; S = s; }
        public readonly Kind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string? S;

        public bool SameAs(in Entry other) => Kind == other.Kind && Kind switch
        {
            Kind.Int => I == other.I,
            Kind.Float => BitConverter.SingleToInt32Bits(F) == BitConverter.SingleToInt32Bits(other.F),
            _ => string.Equals(S, other.S, StringComparison.Ordinal),
        };
    }

    // Gate guards the values; SaveGate keeps one writer of the file at a time, so setters never
    // wait on the disk. Order when both are needed: SaveGate, then Gate.
    private static readonly object Gate = new();
    private static readonly object SaveGate = new();
    private static Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The file in use, or null before <see cref="Open"/> (values then live in memory only).</summary>
    public static string? FilePath { get { lock (Gate) return _path; } }

    /// <summary>
    /// Loads the prefs file (the host passes "&lt;data dir&gt;/prefs.json") and saves there from now on.
    /// Changes pending for a file already open are saved to it first; then the memory is replaced
    /// by the new file's contents. A missing file is a first start; a damaged one is
    /// renamed aside with a warning and play starts from empty prefs; a temp file left by an
    /// interrupted save is removed.
    /// </summary>
    public static void Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        string path = Path.GetFullPath(filePath);
        Save();
        var warnings = new List<string>(1);
        lock (SaveGate)
        lock (Gate)
        {
            _values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            _dirty = false;
            _path = path;
            try
            {
                if (AtomicFile.CleanUpUnfinished(path))
                    warnings.Add($"PlayerPrefs: removed {AtomicFile.TempPathFor(path)} left by an interrupted save; {path} is the last complete one.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

            if (File.Exists(path)) Load(path, warnings);
        }
        foreach (string w in warnings) Debug.LogWarning(w);
    }

    private static void Load(string path, List<string> warnings)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, "it cannot be read: " + e.Message, warnings, move: true);
            return;
        }

        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        int badEntries;
        string? firstBad;
        try
        {
            Parse(bytes, loaded, out badEntries, out firstBad);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            SetAside(path, e.Message, warnings, move: true);
            return;
        }
        _values = loaded;
        if (badEntries > 0)
        {
            // Keep the readable keys, and a copy of the file as it was for whoever looks into it.
            SetAside(path, $"{badEntries} entr{(badEntries == 1 ? "y" : "ies")} could not be read (first: \"{firstBad}\"); the rest was loaded", warnings, move: false);
            _dirty = true;
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, Entry> into, out int badEntries, out string? firstBad)
    {
        badEntries = 0;
        firstBad = null;
        ReadOnlyMemory<byte> data = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) data = data[3..];
        if (data.Length == 0) throw new FormatException("the file is empty");

        using JsonDocument doc = JsonDocument.Parse(data);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException($"the file holds a JSON {doc.RootElement.ValueKind}, not an object");

        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (TryReadEntry(p.Value, out Entry entry)) into[p.Name] = entry;
            else
            {
                badEntries++;
                firstBad ??= p.Name;
            }
        }
    }

    private static bool TryReadEntry(JsonElement e, out Entry entry)
    {
        entry = default;
        if (e.ValueKind != JsonValueKind.Object) return false;
        int members = 0;
        bool ok = false;
        foreach (JsonProperty p in e.EnumerateObject())
        {
            members++;
            JsonElement v = p.Value;
            switch (p.Name)
            {
                case "i":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) { entry = new Entry(i); ok = true; }
                    break;
                case "f":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f)) { entry = new Entry(f); ok = true; }
                    else if (v.ValueKind == JsonValueKind.String && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f)) { entry = new Entry(f); ok = true; }
                    break;
                case "s":
                    if (v.ValueKind == JsonValueKind.String) { entry = new Entry(v.GetString()!); ok = true; }
                    break;
            }
        }
        return ok && members == 1;
    }

    /// <summary>Moves (or copies) a file that could not be read to "&lt;path&gt;.bad", numbering it after older ones.</summary>
    private static void SetAside(string path, string reason, List<string> warnings, bool move)
    {
        string target = path + ".bad";
        for (int n = 1; File.Exists(target) && n < 10000; n++) target = path + ".bad." + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (move) File.Move(path, target);
            else File.Copy(path, target);
            warnings.Add($"PlayerPrefs: {path} is damaged ({reason}); {(move ? "moved" : "copied")} it to {target}{(move ? " and started from empty prefs" : "")}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (move)
            {
                // Neither readable nor movable: saving over it would destroy what may still be recovered.
                _path = null;
                warnings.Add($"PlayerPrefs: {path} is damaged ({reason}) and could not be moved aside ({e.Message}); prefs stay in memory for this session and are not saved.");
            }
            else
            {
                warnings.Add($"PlayerPrefs: {path} is damaged ({reason}); could not keep a copy ({e.Message}).");
            }
        }
    }

    /// <summary>Writes the prefs to their file if anything changed since the last save. Failures are logged; the changes stay pending.</summary>
    public static void Save()
    {
        lock (SaveGate)
        {
            string path;
            byte[] bytes;
            lock (Gate)
            {
                if (!_dirty || _path is null) return;
                path = _path;
                bytes = Serialize(_values);
                _dirty = false;
            }
            try
            {
                AtomicFile.WriteAllBytes(path, bytes);
            }
            catch (Exception e)
            {
                lock (Gate) { if (_path == path) _dirty = true; }
                Debug.LogWarning($"PlayerPrefs: could not save {path}: {e.Message}");
            }
        }
    }

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>(64 + values.Count * 32);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (string key in keys)
            {
                Entry e = values[key];
                w.WritePropertyName(key);
                w.WriteStartObject();
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteNumber("i", e.I);
                        break;
                    case Kind.Float:
                        if (float.IsFinite(e.F)) w.WriteNumber("f", e.F);
                        else w.WriteString("f", e.F.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("s", e.S);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static void Set(string key, in Entry entry)
    {
        key = SanitizeKey(key);
        lock (Gate)
        {
            if (_values.TryGetValue(key, out Entry old) && old.SameAs(entry)) return;
            _values[key] = entry;
            _dirty = true;
        }
    }

    private static bool TryGet(string key, Kind kind, out Entry entry)
    {
        key = SanitizeKey(key);
        lock (Gate)
        {
            return _values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(value));
    public static void SetFloat(string key, float value) => Set(key, new Entry(value));
    /// <summary>Stores text; null is stored as an empty text.</summary>
    public static void SetString(string key, string? value) => Set(key, new Entry(Sanitize(value)));

    public static int GetInt(string key) => GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => TryGet(key, Kind.Int, out Entry e) ? e.I : defaultValue;

    public static float GetFloat(string key) => GetFloat(key, 0f);
    public static float GetFloat(string key, float defaultValue) => TryGet(key, Kind.Float, out Entry e) ? e.F : defaultValue;

    public static string GetString(string key) => GetString(key, "");
    public static string GetString(string key, string defaultValue) => TryGet(key, Kind.String, out Entry e) ? e.S! : defaultValue;

    /// <summary>Whether the key holds a value of any kind.</summary>
    public static bool HasKey(string key)
    {
        key = SanitizeKey(key);
        lock (Gate) return _values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        key = SanitizeKey(key);
        lock (Gate)
        {
            if (_values.Remove(key)) _dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Text with broken UTF-16 (a lone surrogate, from cutting a string inside an emoji) cannot
    /// be written as UTF-8, and would make every later save fail; such halves become U+FFFD,
    /// in keys (on every call, so lookups agree) and in stored texts.
    /// </summary>
    private static string Sanitize(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        if (!HasLoneSurrogate(value)) return value;
        var sb = new StringBuilder(value.Length);
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                sb.Append(c).Append(value[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(c)) sb.Append('\uFFFD');
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static string SanitizeKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return HasLoneSurrogate(key) ? Sanitize(key) : key;
    }

    private static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            return true;
        }
        return false;
    }

    /// <summary>Forgets everything, file included (tests).</summary>
    static PlayerPrefs() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        lock (SaveGate)
        lock (Gate)
        {
            _values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            _path = null;
            _dirty = false;
        }
    }
}
