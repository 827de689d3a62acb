// Temporary: the smallest pieces of the engine the player-data store needs, until the engine's
// own PlayerPrefs, Resources, Time and Behaviour are merged. Same names and shapes, so deleting
// this file is the whole switch.
using System.Globalization;

namespace Brakkon;

public abstract class Behaviour
{
    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDestroy() { }
    internal void StandInAwake() => Awake();
    internal void StandInStart() => Start();
    internal void StandInUpdate() => Update();
    internal void StandInDestroy() => OnDestroy();
}

public static class Time
{
    public static float DeltaTime { get; set; } = 1f / 60f;
}

public sealed class TextAsset
{
    public TextAsset(string text) { Text = text; }
    public string Text { get; }
}

public static class Resources
{
    public static T? Load<T>(string path) where T : class
    {
        string root = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var ext in new[] { "", ".json", ".txt", ".xml", ".bytes" })
        {
            string file = Path.Combine(root, path + ext);
            if (File.Exists(file)) return new TextAsset(File.ReadAllText(file)) as T;
        }
        return null;
    }
}

public static class PlayerPrefs
{
    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => Values[key] = value;
    public static float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static void SetFloat(string key, float value) => Values[key] = value;
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public static void SetString(string key, string value) => Values[key] = value ?? "";
    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) => Values.Remove(key);
    public static void DeleteAll() => Values.Clear();
    public static void Save() { }
    internal static string Dump() => string.Join(",", Values.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture)));
}
