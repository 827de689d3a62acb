using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Brakkon.KTPlugins;

/// <summary>One analytics event as a sink received it: the name and the parameters in their order.</summary>
public sealed class RecordedAnalyticsEvent
{
    public RecordedAnalyticsEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        Name = name;
        Parameters = parameters;
    }

    public string Name { get; }
    public IReadOnlyList<KeyValuePair<string, object?>> Parameters { get; }

    public object? this[string key]
    {
        get
        {
            foreach (var p in Parameters)
                if (p.Key == key) return p.Value;
            return null;
        }
    }

    public IEnumerable<string> Keys => Parameters.Select(p => p.Key);
}

/// <summary>
/// The stand-in of one outside analytics service: every event becomes one JSON line appended to
/// "analytics/&lt;name&gt;.jsonl" in the app's data folder, and the recent events stay in memory.
/// A write that fails is logged once and the game goes on. Main thread only.
/// </summary>
public sealed class AnalyticsSink
{
    public const int RecentLimit = 10000;

    private readonly List<RecordedAnalyticsEvent> _recent = new();
    private bool _writeFailed;

    public AnalyticsSink(string name) => SinkName = name;

    public string SinkName { get; }

    public string FilePath => Path.Combine(Application.PersistentDataPath, "analytics", SinkName + ".jsonl");

    public IReadOnlyList<RecordedAnalyticsEvent> Recent => _recent;

    public void Clear() => _recent.Clear();

    public void Record(string eventName, IReadOnlyList<KeyValuePair<string, object?>>? parameters)
    {
        var copy = parameters == null ? new List<KeyValuePair<string, object?>>() : new List<KeyValuePair<string, object?>>(parameters);
        var e = new RecordedAnalyticsEvent(eventName, copy);
        if (_recent.Count >= RecentLimit) _recent.RemoveRange(0, RecentLimit / 10);
        _recent.Add(e);
        Append(e);
    }

    private void Append(RecordedAnalyticsEvent e)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", Clock.UtcNow.ToString("o", CultureInfo.InvariantCulture));
                w.WriteString("event", e.Name);
                w.WriteStartObject("params");
                foreach (var p in e.Parameters)
                {
                    switch (p.Value)
                    {
                        case null: w.WriteNull(p.Key); break;
                        case int i: w.WriteNumber(p.Key, i); break;
                        case long l: w.WriteNumber(p.Key, l); break;
                        // JSON has no NaN or infinity: such a value is written as null, never thrown into the game
                        case float f when !float.IsFinite(f): w.WriteNull(p.Key); break;
                        case double d when !double.IsFinite(d): w.WriteNull(p.Key); break;
                        case float f: w.WriteNumber(p.Key, f); break;
                        case double d: w.WriteNumber(p.Key, d); break;
                        case bool b: w.WriteBoolean(p.Key, b); break;
                        default: w.WriteString(p.Key, Convert.ToString(p.Value, CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            _writeFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed) Debug.LogWarning("Analytics sink " + SinkName + " could not write " + FilePath + ": " + ex.Message);
            _writeFailed = true;
        }
    }
}

/// <summary>The three analytics services' stand-ins: Firebase, ByteBrew and the maker's own.</summary>
public static class KTAnalyticsSinks
{
    static KTAnalyticsSinks() => ProcessState.Register(ClearAll);

    public static readonly AnalyticsSink Firebase = new("firebase");
    public static readonly AnalyticsSink ByteBrew = new("bytebrew");
    public static readonly MakerAnalyticsSink Maker = new();

    public static void ClearAll()
    {
        Firebase.Clear();
        ByteBrew.Clear();
        Maker.Sink.Clear();
        Maker.Started = false;
    }
}

/// <summary>The maker's native analytics library: started once with its settings, then sent events.</summary>
public sealed class MakerAnalyticsSink
{
    public readonly AnalyticsSink Sink = new("kta");
    public bool Started { get; internal set; }

    public void Start(string gameId, string checkUrl, string sendUrl, string config)
    {
        Started = true;
        Note("kta_start", gameId, sendUrl, ("checkUrl", checkUrl), ("config", config));
    }

    public void Record(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters) => Sink.Record(eventName, parameters);

    public void Note(string what, string gameId, string url, params (string key, string value)[] extra)
    {
        var p = new List<KeyValuePair<string, object?>> { new("gameId", gameId), new("url", url) };
        foreach (var (k, v) in extra) p.Add(new(k, v));
        Sink.Record(what, p);
    }
}

/// <summary>Builds the "key=value;" text ByteBrew takes for an event's parameters.</summary>
internal static class ByteBrewText
{
    public static string Parse(IReadOnlyList<KeyValuePair<string, object?>>? values)
    {
        if (values == null || values.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var p in values)
            sb.Append(p.Key).Append('=').Append(Convert.ToString(p.Value, CultureInfo.InvariantCulture)).Append(';');
        return sb.ToString();
    }
}
