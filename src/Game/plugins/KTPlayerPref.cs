/*
 * Keeps small plugin values in a dictionary in memory and mirrors it to one file. CreateInstance
 * decides the path, loads the file and writes it back; puts and typed reads open the store on
 * first use through Load. A put changes the dictionary and then calls Save, while a typed read
 * goes through GetValue and a PrefValues conversion, giving the caller's default when the value is
 * missing or does not convert. All state is static and guarded by StoreLock, which the methods
 * take again as they call one another.
 */
using System.Globalization;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// The plugin layer's own key-value store, "KTPlayerPref.bin" in the plugin data folder: text keys to
/// Int32, Boolean, Single, Double, Int64, text or null, rewritten whole (atomically) on every change.
/// Process-wide and thread-safe: one lock covers each operation, its file write included.
/// </summary>
public sealed class KTPlayerPref
{
    public const string PREF_FILE_NAME = "KTPlayerPref.bin";

    /// <summary>
    /// The lock is re-entrant, which the code relies on: PutValue holds it while calling Load,
    /// CreateInstance and Save, and each takes it again.
    /// </summary>
    private static readonly object StoreLock = new();
    /// <summary>
    /// Marks that the store was opened; the data itself is in the static fields.
    /// </summary>
    private static KTPlayerPref? _instance;
    /// <summary>
    /// Empty means there is no file: loading then gives an empty store and Save does nothing.
    /// </summary>
    private static string prefPath = "";
    /// <summary>
    /// Null until CreateInstance has loaded it. Code that uses it without calling Load must check
    /// for null.
    /// </summary>
    private static Dictionary<string, object?>? prefDict;
    // the last write failed: the file may lack what memory holds, so the next put writes whatever it changes
    private static bool fileBehind;

    /// <summary>
    /// Sets the static path to the folder alone; CreateInstance adds the file name.
    /// </summary>
    private KTPlayerPref()
    {
        prefPath = DecideFolder();
    }

    internal static string PrefPath { get { lock (StoreLock) return prefPath; } }

    /// <summary>
    /// Opens the store once; further calls return at once while both the instance and the
    /// dictionary exist. The order matters: the path must be complete before the clean-up and the
    /// load use it.
    /// </summary>
    public static void CreateInstance()
    {
        lock (StoreLock)
        {
            if (_instance != null && prefDict != null) return;
            KTPluginsLogs.LogImportant("Creating new KTPlayerPref Object");
            _instance = new KTPlayerPref();
            // Without a data folder the path would be rooted at "/": the store then lives in memory only.
            if (string.IsNullOrEmpty(prefPath)) Debug.LogError("KTPlayerPref->>No plugin data folder; the store is kept in memory only");
            else prefPath += "/" + PREF_FILE_NAME;
            KTPluginsLogs.LogImportant("Data path for KT Pref: " + prefPath);
            // A temporary file left by a write that never finished: the store file itself is whole.
            if (AtomicFile.CleanUpUnfinished(prefPath)) Debug.LogWarning("KTPlayerPref->>Removed an unfinished write beside " + prefPath);
            prefDict = LoadSavedPrefData();
            // Writes at once, so a new store gets its file and a failing write is already noted in
            // fileBehind before the first put.
            Save();
        }
    }

    public static void Load()
    {
        lock (StoreLock)
        {
            if (_instance == null) CreateInstance();
        }
    }

    /// <summary>
    /// Reads the file and returns the result without touching prefDict; the caller assigns it. A
    /// missing file gives an empty store, whose keys are case-sensitive.
    /// </summary>
    public static Dictionary<string, object?> LoadSavedPrefData()
    {
        lock (StoreLock)
        {
            // With no path nothing is read, and File.Exists below is false for an empty path, so
            // the result is an empty store.
            object? data = prefPath.Length == 0 ? null : Util.ReadObjectFromStorage(prefPath);
            if (data is Dictionary<string, object?> dict) return dict;
            // A file that exists but does not hold a store is kept aside rather than overwritten.
            if (File.Exists(prefPath)) Util.SetAsideBadFile(prefPath, "KTPlayerPref");
            KTPluginsLogs.Log("No Data found for KTPlayerPrefData");
            return new Dictionary<string, object?>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Writes the whole dictionary, whatever changed. A write can fail by returning false or by
    /// throwing; both raise fileBehind and neither reaches the caller, so the value stays in memory
    /// and a later save tries again.
    /// </summary>
    public static void Save()
    {
        lock (StoreLock)
        {
            if (prefDict == null || prefPath.Length == 0) return;
            try
            {
                fileBehind = !Util.WriteObjectToStorage(prefDict, prefPath);
                if (fileBehind) KTPluginsLogs.Log("Save()->>Error in saving KTPref Data");
            }
            catch (Exception e)
            {
                fileBehind = true;
                KTPluginsLogs.Log("Error in Saving KTPlayerPref data");
                KTPluginsLogs.LogException(e);
            }
        }
    }

    /// <summary>
    /// Stores a value under its runtime type and writes the file only if something changed. Equals
    /// compares boxed values by type too: putting the int 5 over an int 5 writes nothing, but the
    /// long 5 replaces it. A null value is kept as an entry: HasKey then says true, while the typed
    /// getters give their default.
    /// </summary>
    public static void PutValue(string? key, object? value)
    {
        if (string.IsNullOrEmpty(key))
        {
            KTPluginsLogs.Log("Key or Value is null, key: " + (key ?? "Null") + ", Value: " + (value == null ? "null" : Convert.ToString(value, CultureInfo.InvariantCulture)));
            return;
        }
        lock (StoreLock)
        {
            Load();
            // the file holds every value already: a put that changes nothing leaves it as it is
            if (!fileBehind && prefDict!.TryGetValue(key, out object? held) && Equals(held, value)) return;
            prefDict![key] = value;
            Save();
        }
    }

    public static void SetString(string? key, string? text) => PutValue(key, text);
    /// <summary>
    /// The setter fixes the stored type, which matters on reading: a value put here reads through
    /// GetInt, GetDouble, GetBool and GetString, but GetLong and GetFloat give their default for
    /// it.
    /// </summary>
    public static void SetInt(string? key, int value) => PutValue(key, value);
    public static void SetBool(string? key, bool value) => PutValue(key, value);
    public static void SetFloat(string? key, float value) => PutValue(key, value);
    public static void SetDouble(string? key, double value) => PutValue(key, value);
    public static void SetLong(string? key, long value) => PutValue(key, value);

    /// <summary>
    /// Looks only at what is in memory and does not open the store, so it answers false until a
    /// put, a read, Load or CreateInstance has run. With the store open, a null key makes the
    /// lookup throw, which is logged and answered with false.
    /// </summary>
    public static bool HasKey(string? key)
    {
        lock (StoreLock)
        {
            try { return prefDict != null && prefDict.ContainsKey(key!); }
            catch (Exception e) { KTPluginsLogs.LogException(e); return false; }
        }
    }

    /// <summary>
    /// A null key, a missing key and a stored null all give null; HasKey tells the last two apart.
    /// </summary>
    public static object? GetValue(string? key)
    {
        lock (StoreLock)
        {
            Load();
            return key != null && prefDict!.TryGetValue(key, out object? v) ? v : null;
        }
    }

    public static string? GetString(string? key, string? defaultValue) => Get(key, defaultValue, PrefValues.ToText);
    public static int GetInt(string? key, int defaultValue) => Get(key, defaultValue, PrefValues.ToInt);
    public static bool GetBool(string? key, bool defaultValue) => Get(key, defaultValue, PrefValues.ToBool);
    /// <summary>
    /// Strict: a number put with SetDouble or SetInt gives the default here, not a converted value.
    /// </summary>
    public static float GetFloat(string? key, float defaultValue) => Get(key, defaultValue, PrefValues.ToFloatStrict);
    public static double GetDouble(string? key, double defaultValue) => Get(key, defaultValue, PrefValues.ToDouble);
    public static long GetLong(string? key, long defaultValue) => Get(key, defaultValue, PrefValues.ToLongStrict);

    /// <summary>
    /// Shared path of the typed getters. A failed conversion is logged and answered with the
    /// default, and the stored value stays as it was. The conversion runs after GetValue has
    /// released the lock.
    /// </summary>
    private static T Get<T>(string? key, T defaultValue, Func<object, T> convert)
    {
        object? value = GetValue(key);
        if (value == null) return defaultValue;
        try { return convert(value); }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e);
            return defaultValue;
        }
    }

    /// <summary>
    /// Does nothing while the store is not open. Otherwise the file is rewritten even when the key
    /// was not there.
    /// </summary>
    public static void DeleteKey(string? key)
    {
        lock (StoreLock)
        {
            if (prefDict == null) return;
            try
            {
                // Remove throws on a null key, so it is skipped.
                if (key != null) prefDict.Remove(key);
                Save();
                KTPluginsLogs.Log("Delete Key from KTPlayerPref: " + key);
            }
            catch (Exception e)
            {
                KTPluginsLogs.Log("Error in Delete KTPlayerPref data");
                KTPluginsLogs.LogException(e);
            }
        }
    }

    public static void DeleteAll()
    {
        lock (StoreLock)
        {
            if (prefDict == null) return;
            try
            {
                // The file is not deleted; Save overwrites it with this empty store.
                prefDict = new Dictionary<string, object?>(StringComparer.Ordinal);
                Save();
                KTPluginsLogs.Log("Deleted KTPlayerPref data");
            }
            catch (Exception e)
            {
                KTPluginsLogs.Log("Error in Delete KTPlayerPref data");
                KTPluginsLogs.LogException(e);
            }
        }
    }

    /// <summary>
    /// Removes the keys that contain the text anywhere, with case respected: "shop" matches
    /// "shop_1" and "oldshop" but not "Shop". An empty text is contained in every key and so clears
    /// the store.
    /// </summary>
    public static void DeleteAllKeyIfContains(string part)
    {
        lock (StoreLock)
        {
            if (prefDict == null) return;
            try
            {
                // Matches are collected first, so the dictionary is not changed while its keys are
                // being walked, and one save covers all removals.
                var matches = new List<string>();
                foreach (string k in prefDict.Keys)
                    if (k.Contains(part, StringComparison.Ordinal)) matches.Add(k);
                foreach (string k in matches) prefDict.Remove(k);
                Save();
                KTPluginsLogs.Log("Deleted KTPlayerPref Keys contains: " + part + ", Count: " + matches.Count);
            }
            catch (Exception e)
            {
                KTPluginsLogs.Log("Error in Delete KTPlayerPref data");
                KTPluginsLogs.LogException(e);
            }
        }
    }

    public static void CopyPrefDataFromOldLocarionIfExist()
    {
        lock (StoreLock)
        {
            try
            {
                string oldPath = KTDrovixManager.persistentDataPathDrovix + "/" + KTDrovixManager.FOLDER_DATA + "/" + PREF_FILE_NAME;
                KTPluginsLogs.Log("Old Pref data file Path: " + oldPath);
                // Both paths are made absolute before comparing, so one file written in two ways
                // is recognised and not copied onto itself.
                if (File.Exists(oldPath) && !string.Equals(Path.GetFullPath(oldPath), Path.GetFullPath(prefPath), StringComparison.Ordinal))
                {
                    // The target folder may not exist yet, and the write below needs it.
                    Util.CreateDirectory(prefPath);
                    // The bytes are copied undecoded and replace the file at the store's path; the
                    // old file stays where it is.
                    AtomicFile.WriteAllBytes(prefPath, File.ReadAllBytes(oldPath));
                    KTPluginsLogs.Log("Old Pref data file Copied Successfully");
                }
                else
                {
                    KTPluginsLogs.Log("No Old Pref data file exists");
                }
            }
            catch (Exception e)
            {
                KTPluginsLogs.LogException(e);
            }
        }
    }

    private static string DecideFolder()
    {
        string folder = "";
        try
        {
            Plateform platform = Util.GetRuntimePlatform();
            folder = KTDrovixManager.GetKTPluginsDataFolderPath();
            if (platform == Plateform.IOS)
            {
                Debug.Log("Path: " + folder);
                // Swaps the last path segment for the library folder: "/a/Documents" becomes
                // "/a/Library/Prefrences". The spelling is part of the path on disk, so changing
                // it would leave existing stores unfound. A path without a slash makes the range
                // throw, which the catch turns into an empty folder.
                folder = folder[..folder.LastIndexOf('/')] + "/Library/Prefrences";
            }
        }
        catch (Exception e)
        {
            Debug.Log("KTPlayerPref->>Could not decide the folder: " + e.Message);
            folder = "";
        }
        // When no folder could be decided, the plain data folder is used, on iOS too.
        return string.IsNullOrEmpty(folder) ? KTDrovixManager.GetKTPluginsDataFolderPath() : folder;
    }

    static KTPlayerPref() => ProcessState.Register(ResetProcessState);

    /// <summary>
    /// Forgets the memory side only. The file stays, and the next Load decides the path and reads
    /// it again.
    /// </summary>
    private static void ResetProcessState()
    {
        lock (StoreLock)
        {
            _instance = null;
            prefDict = null;
            prefPath = "";
            fileBehind = false;
        }
    }
}

/// <summary>The value conversions the plugin stores share. Each throws when the stored kind does not convert.</summary>
internal static class PrefValues
{
    /// <summary>
    /// Texts must not depend on the device's language: 1.5 is written and read as "1.5", never
    /// "1,5".
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string ToText(object v) => v switch
    {
        string s => s,
        bool b => b ? "True" : "False",
        float f => f.ToString(Inv),
        double d => d.ToString(Inv),
        _ => Convert.ToString(v, Inv) ?? "",
    };

    /// <summary>
    /// "42" gives 42, while "4.2" throws because the style allows no decimal point. A long outside
    /// the Int32 range throws through checked instead of wrapping, and fractions go through
    /// RoundToInt.
    /// </summary>
    public static int ToInt(object v) => v switch
    {
        string s => int.Parse(s, NumberStyles.Integer, Inv),
        int i => i,
        long l => checked((int)l),
        float f => RoundToInt(f),
        double d => RoundToInt(d),
        bool b => b ? 1 : 0,
        _ => throw new InvalidCastException("A " + v.GetType().Name + " does not read as a whole number."),
    };

    /// <summary>
    /// Text may carry an exponent, so "1e3" gives 1000, but no thousands separators. Longs beyond
    /// 2^53 can lose their last digits.
    /// </summary>
    public static double ToDouble(object v) => v switch
    {
        string s => double.Parse(s, NumberStyles.Float, Inv),
        int i => i,
        long l => l,
        float f => f,
        double d => d,
        bool b => b ? 1 : 0,
        _ => throw new InvalidCastException("A " + v.GetType().Name + " does not read as a number."),
    };

    /// <summary>
    /// Text must be "true" or "false" in any case; "1" throws, although the number 1 reads as true.
    /// </summary>
    public static bool ToBool(object v) => v switch
    {
        string s => bool.Parse(s),
        bool b => b,
        int i => i != 0,
        long l => l != 0,
        float f => f != 0,
        double d => d != 0,
        _ => throw new InvalidCastException("A " + v.GetType().Name + " does not read as a boolean."),
    };

    /// <summary>Only a value stored as Single reads as a float.</summary>
    public static float ToFloatStrict(object v) => v is float f ? f : throw new InvalidCastException("The value is a " + v.GetType().Name + ", not a Single.");

    /// <summary>Only a value stored as Int64 reads as a long.</summary>
    public static long ToLongStrict(object v) => v is long l ? l : throw new InvalidCastException("The value is a " + v.GetType().Name + ", not an Int64.");

    /// <summary>Any number reads as a float (the JSON store gives back doubles and 64-bit whole numbers).</summary>
    public static float ToFloatLoose(object v) => v switch
    {
        float f => f,
        double d => (float)d,
        long l => l,
        int i => i,
        _ => throw new InvalidCastException("The value is a " + v.GetType().Name + ", not a number."),
    };

    /// <summary>Any whole number that fits reads as a long.</summary>
    public static long ToLongLoose(object v) => v switch
    {
        long l => l,
        int i => i,
        _ => throw new InvalidCastException("The value is a " + v.GetType().Name + ", not a whole number."),
    };

    private static int RoundToInt(double d)
    {
        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        double r = Math.Round(d, MidpointRounding.ToEven);
        // NaN needs its own test because its comparisons are false. The range is checked after
        // rounding: 2147483647.4 still fits, while 2147483647.5 rounds up to 2147483648 and
        // throws.
        if (double.IsNaN(r) || r < int.MinValue || r > int.MaxValue) throw new OverflowException("The value does not fit a whole number.");
        return (int)r;
    }
}
