/*
 * Keeps a text-keyed dictionary in memory and mirrors it to one file, written whole on each save.
 * Initialize builds the single instance, whose constructor loads the file. The static methods then
 * work on that instance, and those that set or remove single entries save at once. Until
 * Initialize has run, reads give an empty string and changes to entries are dropped. A server
 * dictionary can be merged in once per instance, with the sync times deciding which side wins a
 * shared key.
 */
using System.Globalization;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// The cloud store, "KTCloudPref.bin" in the plugin data folder (the key-value file format): values
/// meant to follow the player; the inbox keeps its per-reward flags here. Main thread only.
/// </summary>
public abstract class PluginsCloudPref
{
    public const string KEY_SYNC_TIME = "syncTime";
    public const string FILE_NAME = "KTCloudPref.bin";
    public const string LOCAL_SYNC_TIME_KEY = "kt_cloupd_pref_sync_time_local";

    protected static PluginsCloudPref? instance;

    protected Dictionary<string, object?>? cloudDataDict;
    protected string filePath;
    protected bool isCloudDataReceived;
    protected static List<string>? keysToDeleteWhenMerge;

    /// <summary>Answers whether an inbox reward has expired; the inbox client sets it.</summary>
    public static Func<string, bool>? IsRewardExpired { get; set; }

    protected PluginsCloudPref()
    {
        filePath = KTDrovixManager.GetKTPluginsDataFolderPath() + "/" + FILE_NAME;
        AtomicFile.CleanUpUnfinished(filePath);
        cloudDataDict = LoadSavedCloudPrefData();
    }

    /// <summary>
    /// Save calls this with the live dictionary before it writes the file, so an exception thrown
    /// by an override ends in Save's catch and that write is skipped.
    /// </summary>
    public virtual void SyncDataWithCloudPref(Dictionary<string, object?> data) { }

    internal static PluginsCloudPref? Instance => instance;
    internal Dictionary<string, object?>? Data => cloudDataDict;

    public Dictionary<string, object?> LoadSavedCloudPrefData()
    {
        object? data = Util.ReadObjectFromStorage(filePath);
        if (data is Dictionary<string, object?> dict) return dict;
        // The file exists but held no dictionary. It is set aside before the empty store is
        // returned, because the next Save writes to this same path.
        if (File.Exists(filePath)) Util.SetAsideBadFile(filePath, "PluginsCloudPref");
        KTPluginsLogs.Log("LoadSavedCloudPrefData()->>No Data found for Cloud Pref Data");
        return new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Failures are logged and not thrown, so callers carry on with the change in memory only.
    /// </summary>
    public void Save()
    {
        if (cloudDataDict == null) return;
        try
        {
            instance?.SyncDataWithCloudPref(cloudDataDict);
            bool ok = Util.WriteObjectToStorage(cloudDataDict, filePath);
            KTPluginsLogs.Log("PluginsCloudPref.Save()->>Saved: " + (ok ? "True" : "False"));
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "PluginsCloudPref.Save()");
        }
    }

    /// <summary>
    /// No store, a null key, an absent key and a stored null all give the same empty string.
    /// </summary>
    public static string GetStringFromCloud(string key)
    {
        PluginsCloudPref? store = instance;
        if (store?.cloudDataDict != null && key != null && store.cloudDataDict.TryGetValue(key, out object? v) && v != null)
            return PrefValues.ToText(v);
        KTPluginsLogs.Log("GetStringFromCloud()->>Cloud Data Pref is not initialized");
        return "";
    }

    /// <summary>
    /// A null value is stored as an entry and reads back as an empty string; a null or empty key is
    /// refused.
    /// </summary>
    public static void SetStringInCloud(string key, string? value)
    {
        PluginsCloudPref? store = instance;
        if (store?.cloudDataDict == null || string.IsNullOrEmpty(key))
        {
            KTPluginsLogs.Log("GetStringFromCloud()->>Cloud Data Pref is not initialized");
            return;
        }
        store.cloudDataDict[key] = value;
        store.Save();
    }

    public static void DeleteKey(string key)
    {
        PluginsCloudPref? store = instance;
        if (store?.cloudDataDict == null) return;
        store.cloudDataDict.Remove(key);
        store.Save();
    }

    /// <summary>
    /// Removes a reward's flags. The inbox passes the reward id; keys are the id followed by "_", so the
    /// id is matched as that prefix: reward 123 must not take reward 1234's flags with it.
    /// </summary>
    public static void DeleteKeysContains(string strToCheck)
    {
        PluginsCloudPref? store = instance;
        if (store?.cloudDataDict == null) return;
        string prefix = strToCheck.EndsWith('_') ? strToCheck : strToCheck + "_";
        // Matching keys are gathered first so the dictionary is not changed while it is
        // enumerated, and one save then covers all the removals.
        var matches = new List<string>();
        foreach (string k in store.cloudDataDict.Keys)
            if (k.StartsWith(prefix, StringComparison.Ordinal)) matches.Add(k);
        foreach (string k in matches) store.cloudDataDict.Remove(k);
        store.Save();
    }

    /// <summary>
    /// Deletes the file even when no store is loaded. The local sync time lives in KTPlayerPref and
    /// stays.
    /// </summary>
    public static void DeleteAll()
    {
        PluginsCloudPref? store = instance;
        if (store?.cloudDataDict != null) store.cloudDataDict.Clear();
        Util.DeleteFile(KTDrovixManager.GetKTPluginsDataFolderPath() + "/" + FILE_NAME);
        KTPluginsLogs.Log("Delete All Values from Cloud Pref data");
    }

    public static void DeleteExpiredInboxData()
    {
        PluginsCloudPref? store = instance;
        if (store?.cloudDataDict == null || store.cloudDataDict.Count == 0) return;
        keysToDeleteWhenMerge ??= new List<string>();
        foreach (string key in store.cloudDataDict.Keys)
        {
            if (!key.Contains("_is", StringComparison.Ordinal)) continue;
            // The id is the text before the first underscore: "123_isRead" gives "123". With no
            // IsRewardExpired callback set, nothing counts as expired.
            string rewardId = key.Split('_')[0];
            if (IsRewardExpired?.Invoke(rewardId) == true && !keysToDeleteWhenMerge.Contains(key)) keysToDeleteWhenMerge.Add(key);
        }
        foreach (string key in keysToDeleteWhenMerge) DeleteKey(key);
        keysToDeleteWhenMerge.Clear();
    }

    public void MergerLocalAndCloudPrefData(Dictionary<string, object?>? serverData)
    {
        KTPluginsLogs.Log("PluginsCloudPref.MergerLocalAndCloudPrefData()->>Called, Server Dict Size: " + (serverData == null ? "null" : serverData.Count.ToString(CultureInfo.InvariantCulture)));
        // A null dictionary leaves the flag unset, so a later call can still merge.
        if (serverData == null || isCloudDataReceived) return;
        long local = GetLocalSyncTimeFromPref();
        // Stays -1 when the server sends no time or one that does not convert; a missing local
        // time counts as 0, so local values then win.
        long server = -1;
        if (serverData.TryGetValue(KEY_SYNC_TIME, out object? st) && st != null)
        {
            try { server = Convert.ToInt64(st, CultureInfo.InvariantCulture); }
            catch (Exception e) { KTPluginsLogs.LogException(e, "MergerLocalAndCloudPrefData"); }
        }
        var merged = new Dictionary<string, object?>(StringComparer.Ordinal);
        Dictionary<string, object?> localData = cloudDataDict ?? new Dictionary<string, object?>();
        // The side copied last wins shared keys, and keys held by one side survive. Local 100
        // against server 200 lets the server win; 200 against 200 keeps the local values.
        if (local < server)
        {
            foreach (var kv in localData) merged[kv.Key] = kv.Value;
            foreach (var kv in serverData) merged[kv.Key] = kv.Value;
            KTPluginsLogs.Log("PluginsCloudPref.MergerLocalAndCloudPrefData()->>Called, Server Data timestamp is Greater, Merging Server Data with local data");
        }
        else
        {
            foreach (var kv in serverData) merged[kv.Key] = kv.Value;
            foreach (var kv in localData) merged[kv.Key] = kv.Value;
            KTPluginsLogs.Log("PluginsCloudPref.MergerLocalAndCloudPrefData()->>Called, Local Data timestamp is Greater, Merging Local Data with server Data");
        }
        // Must come before the cleanup, which reaches the dictionary through the instance. The
        // merge itself does not save; only the cleanup's deletions do, once per key.
        cloudDataDict = merged;
        DeleteExpiredInboxData();
        isCloudDataReceived = true;
    }

    public static long GetLocalSyncTimeFromPref()
    {
        string? text = KTPlayerPref.GetString(LOCAL_SYNC_TIME_KEY, "");
        if (string.IsNullOrEmpty(text)) return 0;
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v)) return v;
        Debug.LogError("PluginsCloudPref->>The local sync time is not a number: " + text);
        return 0;
    }

    /// <summary>
    /// The text must be a whole number in the long range, or GetLocalSyncTimeFromPref logs an error
    /// and returns 0.
    /// </summary>
    public static void UpdateLocalSyncTimeInPref(string currentTime) => KTPlayerPref.SetString(LOCAL_SYNC_TIME_KEY, currentTime);

    static PluginsCloudPref() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        keysToDeleteWhenMerge = null;
        IsRewardExpired = null;
    }
}

/// <summary>The cloud store of this build: no cloud-sync service is attached, so it acts as a local file.</summary>
public sealed class KTPluginsCloudPref : PluginsCloudPref
{
    private KTPluginsCloudPref() { }

    /// <summary>
    /// Calling this again reloads from the file, dropping unsaved changes and allowing another
    /// merge.
    /// </summary>
    public static void Initialize() => instance = new KTPluginsCloudPref();

    public override void SyncDataWithCloudPref(Dictionary<string, object?> data) { }
}
