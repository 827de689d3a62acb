using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Brakkon.Engine;

/// <summary>
/// The player's small lasting values (balances, settings, flags) by key, in memory, written to
/// one file. Int, float and text are distinct kinds: a key stored as one kind reads as the default
/// when asked as another. Thread-safe. No call throws for storage trouble: it is logged and play
/// goes on.
/// </summary>
/// <remarks>
/// Saving. <see cref="Save"/> writes the file and its last good copy now, flushed to the device (the
/// world saves on pause and quit). <see cref="SaveThisFrame"/> is for what the player is about to be
/// shown (a credit, a claim): the world's frame ends with <see cref="EndOfFrame"/>, which writes the
/// file once for everything asked in that frame, before the frame is drawn, into the system's cache
/// and without waiting for the device; a background writer then brings the last good copy up to
/// that state, flushed. A killed process so keeps everything its last frame showed; a power cut
/// keeps at least the last good copy. Writes are atomic (<see cref="AtomicFile"/>) and happen only
/// when something changed.
///
/// Damage. The file and its copy are sealed (<see cref="KeptFile"/>). A file that is damaged is set
/// aside under a numbered name and its last good copy read instead; with no whole copy left, the
/// readable entries of the damaged file are kept; never silently nothing.
///
/// File format (UTF-8 JSON): one object, key → one-member object naming the kind:
/// <code>{ "Coins": {"i": 120}, "Volume": {"f": 0.8}, "Name": {"s": "Brakkon"} }</code>
/// then the seal line. Floats are written in their shortest exact form; NaN and the infinities as
/// the texts "NaN", "Infinity" and "-Infinity". A file without a seal (an older version's, one
/// written by hand) is read as before.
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
    // wait on the disk. Order when both are needed: SaveGate, then Gate. The last good copy has
    // gates of its own (below), taken after these and never by the frame's save.
    private static readonly object Gate = new();
    private static readonly object SaveGate = new();
    private static Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private static string? _path;
    private static bool _dirty;
    private static long _generation;
    private static volatile bool _saveThisFrame;
    private static int _frameSaves;
    private static long _frameSaveTicks;
    // the frame save's retry after a failed write (main thread): frame ends to wait, and the last wait
    private static int _retryIn, _retryWait;
    // writes of the file failed in a row; the first is logged, the success after them too
    private static int _failedWrites;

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
    /// by the new file's contents. A missing file (and no last good copy) is a first start; a
    /// damaged one is set aside with a warning and its last good copy read instead (see the
    /// remarks); temp files left by an interrupted save are removed.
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
            if (KeptFile.CleanUpUnfinished(path))
                warnings.Add($"PlayerPrefs: removed a temp file left by an interrupted save of {path}; the files beside it are the last complete ones.");
            if (File.Exists(path) || File.Exists(KeptFile.LastCopyPathFor(path))) Load(path, warnings);
        }
        foreach (string w in warnings) Debug.LogWarning(w);
    }

    // One reading of a copy: what it holds, and why it cannot stand as it is (null when it can).
    private sealed class Reading
    {
        public Dictionary<string, Entry>? Entries;
        public int BadEntries;
        public string? FirstBad;
        public string? Damage;
    }

    private static Reading Read(string path)
    {
        var r = new Reading();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            r.Damage = "it cannot be read: " + e.Message;
            return r;
        }
        KeptFile.Seal seal = KeptFile.Unseal(bytes, out ReadOnlyMemory<byte> contents);
        var loaded = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            Parse(contents, loaded, out r.BadEntries, out r.FirstBad);
            r.Entries = loaded;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            r.Damage = e.Message;
        }
        if (seal == KeptFile.Seal.Damaged) r.Damage = "its seal does not match its contents";
        return r;
    }

    private static void Load(string path, List<string> warnings)
    {
        string copy = KeptFile.LastCopyPathFor(path);
        Reading? main = File.Exists(path) ? Read(path) : null;
        if (main is { Damage: null, Entries: { } entries })
        {
            _values = entries;
            if (main.BadEntries > 0)
            {
                // Keep the readable keys, and a copy of the file as it was for whoever looks into it.
                string? aside = TrySetAside(path, move: false, out string? error);
                string entryWord = main.BadEntries == 1 ? "entry" : "entries";
                warnings.Add($"PlayerPrefs: {path} is damaged ({main.BadEntries} {entryWord} could not be read (first: \"{main.FirstBad}\"); the rest was loaded); "
                    + (aside is not null ? $"copied it to {aside}." : $"could not keep a copy ({error})."));
                _dirty = true;
            }
            return;
        }

        var said = new StringBuilder("PlayerPrefs: ");
        if (main is not null)
        {
            string? aside = TrySetAside(path, move: true, out string? error);
            said.Append($"{path} is damaged ({main.Damage}); ");
            if (aside is null)
            {
                // Neither readable nor movable: saving over it would destroy what may still be recovered.
                _path = null;
                warnings.Add(said + $"it could not be moved aside ({error}); prefs stay in memory for this session and are not saved.");
                return;
            }
            said.Append($"moved it to {aside}");
        }
        else said.Append($"{path} is missing");

        Reading? last = File.Exists(copy) ? Read(copy) : null;
        if (last is { Damage: null, Entries: { } kept })
        {
            _values = kept;
            _dirty = true;
            warnings.Add(said + $" and restored its last good copy {copy}.");
            return;
        }
        if (last is not null)
        {
            string? aside = TrySetAside(copy, move: true, out _);
            said.Append($"; its last good copy is damaged too ({last.Damage}){(aside is null ? "" : ", moved to " + aside)}");
        }
        // nothing whole is left: what can still be read beats starting from nothing (the file's
        // entries, the newer; else its copy's, when the file no longer parses at all)
        Reading? readable = main?.Entries is { Count: > 0 } ? main : last?.Entries is { Count: > 0 } ? last : null;
        if (readable?.Entries is { } salvage)
        {
            _values = salvage;
            _dirty = true;
            warnings.Add(said + $" and kept the {salvage.Count} entries that still read in {(ReferenceEquals(readable, main) ? path : copy)}.");
            return;
        }
        warnings.Add(said + " and started from empty prefs.");
    }

    private static void Parse(ReadOnlyMemory<byte> data, Dictionary<string, Entry> into, out int badEntries, out string? firstBad)
    {
        badEntries = 0;
        firstBad = null;
        ReadOnlySpan<byte> span = data.Span;
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) data = data[3..];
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

    private static string? TrySetAside(string path, bool move, out string? error)
    {
        error = null;
        try { return KeptFile.SetAside(path, move); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    // ================= saving =================

    /// <summary>
    /// Writes the prefs to their file and its last good copy now, flushed to the device, if anything
    /// changed since the last save (and brings a lagging last good copy up to date). Failures are
    /// logged; the changes stay pending. True when the file holds every change made so far: what a
    /// caller tells the world outside (a store, a service) once its goods are saved waits for true.
    /// </summary>
    public static bool Save()
    {
        lock (SaveGate)
        {
            if (WriteFile(flushToDisk: true) is { } job) PostCopy(job);
            SettleCopy();
            bool saved;
            lock (Gate) saved = !_dirty;
            // a failed save (on pause, say, with play going on) is tried again at the frame ends
            if (!saved && _path is not null) _saveThisFrame = true;
            return saved;
        }
    }

    /// <summary>
    /// Asks for the changes made so far to be on disk before this frame is shown: the frame's end
    /// (<see cref="EndOfFrame"/>) writes them, once for every ask of the frame.
    /// </summary>
    public static void SaveThisFrame() => _saveThisFrame = true;

    /// <summary>
    /// The end of the world's frame: when <see cref="SaveThisFrame"/> was asked since the last one,
    /// writes the file (atomically, to the system's cache) and leaves the last good copy to the
    /// background writer. A write that fails (a full disk) is logged once and tried again at later
    /// frame ends, further apart each time, until it succeeds. Called by the world after everything
    /// else of the frame.
    /// </summary>
    public static void EndOfFrame()
    {
        if (!_saveThisFrame)
        {
            // a frame's save that failed is tried again by a later frame end, not left for the next
            // credit or the quit to carry: waits of 1, 2, 4, ... up to 64 frame ends between tries
            if (_retryIn == 0 || --_retryIn > 0) return;
        }
        _saveThisFrame = false;
        long start = Stopwatch.GetTimestamp();
        lock (SaveGate)
        {
            if (WriteFile(flushToDisk: false) is { } job) PostCopy(job);
            bool pending;
            lock (Gate) pending = _dirty && _path is not null;
            if (!pending) _retryWait = _retryIn = 0;
            else
            {
                _retryWait = Math.Clamp(_retryWait * 2, 1, 64);
                _retryIn = _retryWait;
            }
        }
        Interlocked.Increment(ref _frameSaves);
        Interlocked.Add(ref _frameSaveTicks, Stopwatch.GetTimestamp() - start);
    }

    /// <summary>How many frame ends wrote the file, and the time they took on the frame's thread.</summary>
    public static (int Saves, TimeSpan Time) FrameSaves => (Volatile.Read(ref _frameSaves), Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _frameSaveTicks)));

    // Under SaveGate: the sealed snapshot written as the file, or null (nothing changed, no file, a failure logged).
    private static CopyJob? WriteFile(bool flushToDisk)
    {
        string path;
        byte[] bytes;
        long generation;
        lock (Gate)
        {
            if (!_dirty || _path is null) return null;
            path = _path;
            bytes = KeptFile.Sealed(Serialize(_values));
            generation = ++_generation;
            _dirty = false;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, bytes, flushToDisk);
        }
        catch (Exception e)
        {
            lock (Gate) { if (_path == path) _dirty = true; }
            // one line for a run of failures (a full disk fails every try), not one a try
            if (_failedWrites++ == 0) Debug.LogWarning($"PlayerPrefs: could not save {path}: {e.Message}; the changes stay pending and are tried again");
            return null;
        }
        if (_failedWrites > 0)
        {
            Debug.Log($"PlayerPrefs: saved {path} after {_failedWrites} failed {(_failedWrites == 1 ? "try" : "tries")}");
            _failedWrites = 0;
        }
        return new CopyJob(path, bytes, generation, Volatile.Read(ref _epoch));
    }

    // ----- the last good copy: the newest written snapshot, copied by a background writer -----

    private sealed record CopyJob(string Path, byte[] Bytes, long Generation, int Epoch);

    // CopyGate guards the hand-over (pending, in flight, epoch); CopyWriteGate is held while the copy
    // is written, by the background writer or by Save bringing it up to date.
    private static readonly object CopyGate = new();
    private static readonly object CopyWriteGate = new();
    private static CopyJob? _copyPending, _copyInFlight;
    // a copy whose write failed: the next save tries it again (the background writer does not, so a
    // full disk is not hammered), unless a newer snapshot comes first
    private static CopyJob? _copyFailed;
    private static long _copyWritten;
    private static int _epoch;
    private static Thread? _copyWriter;

    private static void PostCopy(CopyJob job)
    {
        lock (CopyGate)
        {
            if (_copyPending is null || _copyPending.Generation < job.Generation) _copyPending = job;
            if (_copyWriter is null)
            {
                _copyWriter = new Thread(CopyLoop) { IsBackground = true, Name = "PlayerPrefs last good copy" };
                _copyWriter.Start();
            }
            Monitor.Pulse(CopyGate);
        }
    }

    private static void CopyLoop()
    {
        while (true)
        {
            CopyJob job;
            lock (CopyGate)
            {
                while (_copyPending is null) Monitor.Wait(CopyGate);
                job = _copyPending;
                _copyPending = null;
                _copyInFlight = job;
            }
            WriteCopy(job);
            lock (CopyGate) { if (ReferenceEquals(_copyInFlight, job)) _copyInFlight = null; }
        }
    }

    /// <summary>Brings the last good copy up to the newest written snapshot now (the background writer's work, if it has not done it yet).</summary>
    private static void SettleCopy()
    {
        CopyJob? job;
        lock (CopyGate)
        {
            job = _copyPending ?? _copyInFlight ?? _copyFailed;
            _copyPending = null;
            _copyFailed = null;
        }
        if (job is not null) WriteCopy(job);
    }

    private static void WriteCopy(CopyJob job)
    {
        lock (CopyWriteGate)
        {
            if (job.Generation <= _copyWritten || job.Epoch != Volatile.Read(ref _epoch)) return;
            try
            {
                AtomicFile.WriteAllBytes(KeptFile.LastCopyPathFor(job.Path), job.Bytes);
                _copyWritten = job.Generation;
            }
            catch (Exception e)
            {
                Debug.LogWarning($"PlayerPrefs: could not keep the last good copy of {job.Path}: {e.Message}; the next save tries again");
                lock (CopyGate)
                {
                    if (_copyPending is null && (_copyFailed is null || _copyFailed.Generation < job.Generation)) _copyFailed = job;
                }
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

    /// <summary>Forgets everything, file included, as a process that ends (tests).</summary>
    static PlayerPrefs() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        // a copy not yet begun goes with the process; one being written is let finish, so nothing
        // of this process writes into a folder the next one uses
        lock (CopyGate)
        {
            _copyPending = _copyInFlight = _copyFailed = null;
            Interlocked.Increment(ref _epoch);
        }
        lock (CopyWriteGate) { }
        lock (SaveGate)
        lock (Gate)
        {
            _values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            _path = null;
            _dirty = false;
            _saveThisFrame = false;
            _frameSaves = 0;
            _frameSaveTicks = 0;
            _retryIn = _retryWait = 0;
            _failedWrites = 0;
        }
    }
}
