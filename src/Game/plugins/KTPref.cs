/*
 * Keeps values under string keys in memory and writes the whole dictionary to one JSON file after
 * a change. The typed setters meet in PutValue, which stores and saves. The typed getters meet in
 * Get, which looks the key up, converts the value and falls back to the caller's default. Changes
 * made through DeleteKeyWithoutSave or directly on GetDictionary stay in memory until something
 * calls Save.
 */
using System.Globalization;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>A key-value store bound to one JSON file (the image cache's index). Main thread only.</summary>
public sealed class KTPref
{
    public static bool isPrefLogsEnabled;

    private readonly string prefPath;
    private Dictionary<string, object?> prefDict;

    public KTPref(string filePath)
    {
        KTPluginsLogs.Log("Creating new KTPref Object for path: " + filePath);
        prefPath = filePath;
        Dictionary<string, object?>? loaded = Util.IsFileExist(filePath) ? KTJsonHelper.DeserializeFromFile<Dictionary<string, object?>>(filePath) : null;
        if (loaded == null)
        {
            // A file that has content but gave no dictionary is set aside before a later Save
            // writes to the same path. A missing or zero-length file has nothing to keep.
            if (File.Exists(filePath) && new FileInfo(filePath).Length > 0) Util.SetAsideBadFile(filePath, "KTPref");
            KTPluginsLogs.Log("No Data found for Pref Path: " + filePath);
            loaded = new Dictionary<string, object?>(StringComparer.Ordinal);
        }
        prefDict = loaded;
    }

    /// <summary>
    /// Hands out the live dictionary, not a copy. DeleteAll puts a new dictionary in its place, so
    /// a reference taken earlier no longer reaches the store.
    /// </summary>
    public Dictionary<string, object?> GetDictionary => prefDict;

    public void SetString(string? key, string? value) => PutValue(key, value);
    public void SetInt(string? key, int value) => PutValue(key, value);
    public void SetBool(string? key, bool value) => PutValue(key, value);
    public void SetFloat(string? key, float value) => PutValue(key, value);
    public void SetLong(string? key, long value) => PutValue(key, value);

    public void PutValue(string? key, object? value)
    {
        Log("Putting value, Key: " + key + ", Value: " + Convert.ToString(value, CultureInfo.InvariantCulture));
        if (string.IsNullOrEmpty(key))
        {
            Log("Key or Value is null");
            return;
        }
        // A null value is stored rather than removed: HasKey then answers true while GetValue
        // returns null and the typed getters return their default.
        prefDict[key] = value;
        Save();
    }

    public bool HasKey(string? key)
    {
        try { return key != null && prefDict.ContainsKey(key); }
        catch (Exception e) { KTPluginsLogs.LogException(e); return false; }
    }

    public object? GetValue(string? key) => key != null && prefDict.TryGetValue(key, out object? v) ? v : null;

    public string? GetString(string? key, string? defValue) => Get(key, defValue, PrefValues.ToText);
    public int GetInt(string? key, int defValue) => Get(key, defValue, PrefValues.ToInt);
    public bool GetBool(string? key, bool defValue) => Get(key, defValue, PrefValues.ToBool);
    /// <summary>A number read back from the file is a double or a 64-bit whole number; any number reads as a float.</summary>
    public float GetFloat(string? key, float defValue) => Get(key, defValue, PrefValues.ToFloatLoose);
    public long GetLong(string? key, long defValue) => Get(key, defValue, PrefValues.ToLongLoose);

    /// <summary>
    /// The default comes back for a null or absent key, a stored null, and a value the converter
    /// throws on: if ToInt throws, GetInt("n", 5) logs the exception and gives 5.
    /// </summary>
    private T Get<T>(string? key, T defValue, Func<object, T> convert)
    {
        object? v = GetValue(key);
        if (v == null) return defValue;
        try { return convert(v); }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e);
            return defValue;
        }
    }

    public void Save() => KTJsonHelper.SerializeToFile(prefDict, prefPath);

    public void DeleteKey(string? key)
    {
        DeleteKeyWithoutSave(key);
        Save();
    }

    /// <summary>
    /// Lets a caller remove several keys and pay for one file write, by calling Save after the
    /// last.
    /// </summary>
    public void DeleteKeyWithoutSave(string? key)
    {
        if (key != null) prefDict.Remove(key);
        Log("Delete Key from KTPlayerPref: " + key);
    }

    public void DeleteAll()
    {
        prefDict = new Dictionary<string, object?>(StringComparer.Ordinal);
        Save();
        KTPluginsLogs.Log("Deleted KTPlayerPref data");
    }

    public void DeleteAllKeyIfContains(string key)
    {
        // Matches are gathered first so that the dictionary is not changed while its keys are
        // being walked. The test is case-sensitive and finds the text anywhere: "img" removes
        // "img_1" and "bigimg" but not "IMG_1".
        var matches = new List<string>();
        foreach (string k in prefDict.Keys)
            if (k.Contains(key, StringComparison.Ordinal)) matches.Add(k);
        foreach (string k in matches) prefDict.Remove(k);
        Save();
        KTPluginsLogs.Log("Deleted KTPlayerPref Keys contains: " + key + ", Count: " + matches.Count);
    }

    public static void Log(string msg)
    {
        if (isPrefLogsEnabled) KTPluginsLogs.Log(msg);
    }
}
