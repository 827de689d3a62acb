// Temporary: the engine's preference store, in memory only, until the engine's own PlayerPrefs
// is merged. Same names and shapes, so deleting this file is the whole switch.
using System.Globalization;

namespace Brakkon;

/// <summary>
/// Holds preferences as boxed values in one static dictionary that all three value types share, so
/// a key has one value and the last setter decides its type. Each getter checks that type and gives
/// the caller's default on a missing key or a mismatch: after SetInt("a", 3), GetFloat("a") returns
/// 0, though HasKey("a") is true.
/// </summary>
public static class PlayerPrefs
{
    private static readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public static void SetInt(string key, int value) => Values[key] = value;
    public static float GetFloat(string key, float defaultValue = 0f) => Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public static void SetFloat(string key, float value) => Values[key] = value;
    public static string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    /// <summary>
    /// Null is stored as an empty string, so a later GetString returns that rather than its
    /// default.
    /// </summary>
    public static void SetString(string key, string value) => Values[key] = value ?? "";
    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static void DeleteKey(string key) => Values.Remove(key);
    public static void DeleteAll() => Values.Clear();
    public static void Save() { }
    public static string? FilePath { get; private set; }
    /// <summary>
    /// Only resolves and records the path; no file is read and the values stay as they are.
    /// </summary>
    public static void Open(string filePath) => FilePath = Path.GetFullPath(filePath);
    /// <summary>
    /// The invariant culture keeps 0.5 from printing as "0,5", whose comma would look like the
    /// separator.
    /// </summary>
    internal static string Dump() => string.Join(",", Values.Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, CultureInfo.InvariantCulture)));
}
