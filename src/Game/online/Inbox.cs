/*
 * Asks the inbox service for rewards, merges them with the ones the game pushed, and decides from
 * stored flags and a server-fed clock which are still active. A refresh posts the stored reward
 * version, decrypts and parses the reply into ServerResponseData, sets the clock, filters and
 * sorts the Reward objects, saves them, rereads the local file and hands the merged list to the
 * callback. Reward and Inbox lean on each other: expiry checks read the Inbox clock, and flag
 * writes report their id back to Inbox. The clock must therefore be set before rewards are
 * filtered.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;
using static Brakkon.Online.OnlineJson;

namespace Brakkon.KTPlugins.InboxSystem;

/// <summary>
/// One reward of the inbox: from the maker's inbox service, or pushed by the game itself. Its flags
/// (collected, visited, deleted, new, expired) live in the plugin key-value store under its id and
/// "_"; a server reward's also in the cloud store.
/// </summary>
public sealed class Reward
{
    /// <summary>
    /// These suffixes are part of the stored keys, so changing one orphans the flags that players
    /// already have on disk or in the cloud.
    /// </summary>
    public const string KEY_SUFFIX_IS_COLLECTED = "_isCollected";
    public const string KEY_SUFFIX_IS_VISITED = "_isVisited";
    public const string KEY_SUFFIX_IS_EXPIRED = "_isExpired";
    public const string KEY_SUFFIX_IS_NEW = "_isNew";
    public const string KEY_SUFFIX_IS_DELETED = "_isDeleted";

    public long rewardId;
    public string? rewardName, rewardData, description, rwdUrl, rwdImgName, npc_name, npc_icon_url, npc_icon;
    /// <summary>
    /// -1 marks a time the JSON did not give. For a local reward a negative end means it does not
    /// expire; a server reward with -1 counts as expired at once.
    /// </summary>
    public long createdTimeStamp = -1, expiredTimeStamp = -1;
    public int priority;
    public bool isLocal;
    public string? uniqueIdForDev;

    public long RewardId => rewardId;
    /// <summary>
    /// The getter writes the converted text back into the field, so after the first read a null
    /// name has become "" and ToJson emits it with real line breaks. Description works the same
    /// way.
    /// </summary>
    public string RewardName { get => rewardName = Lines(rewardName); set => rewardName = value; }
    public string Description { get => description = Lines(description); set => description = value; }
    public string RewardData { get => rewardData ?? ""; set => rewardData = value; }
    public string NpcName => npc_name ?? "";
    public int Priority => priority;
    public bool IsLocal { get => isLocal; set => isLocal = value; }
    public string? UniqueIdForDev { get => uniqueIdForDev; set => uniqueIdForDev = value; }
    public long CreatedTimeStamp => createdTimeStamp;
    public long ExpiredTimeStamp => expiredTimeStamp;
    /// <summary>
    /// Milliseconds on the inbox clock; negative once the end has passed.
    /// </summary>
    public long RemainingTime => expiredTimeStamp - Inbox.GetCurrentTimeMills();

    private static string Lines(string? s) => (s ?? "").Replace("[br]", "\n", StringComparison.Ordinal);

    /// <summary>
    /// Id 12 with the collected suffix gives "12_isCollected". The invariant culture keeps the key
    /// the same whatever language the device uses.
    /// </summary>
    private string Key(string suffix) => rewardId.ToString(CultureInfo.InvariantCulture) + suffix;

    /// <summary>
    /// The local store is asked first. For a server reward a "yes" in the cloud also counts, even
    /// where the local value is "no" or absent, so a flag set on another device can apply here.
    /// </summary>
    private bool ReadYes(string suffix)
    {
        if (KTPlayerPref.GetString(Key(suffix), "") == "yes") return true;
        return !isLocal && PluginsCloudPref.GetStringFromCloud(Key(suffix)) == "yes";
    }

    /// <summary>
    /// Writes the flag locally and, for a server reward, to the cloud as well, then records the id
    /// so that DeleteInboxPrefData can find the key later. Pass cloud: false for a flag that
    /// belongs to this device only.
    /// </summary>
    private void WriteFlag(string suffix, bool value, bool cloud = true)
    {
        string text = value ? "yes" : "no";
        KTPlayerPref.SetString(Key(suffix), text);
        if (cloud && !isLocal) PluginsCloudPref.SetStringInCloud(Key(suffix), text);
        Inbox.RememberFlagged(rewardId);
        KTPluginsLogs.Log("key: " + Key(suffix) + ", Setting value: " + text);
    }

    public bool IsRewardCollected() => ReadYes(KEY_SUFFIX_IS_COLLECTED);
    public bool IsRewardVisited() => ReadYes(KEY_SUFFIX_IS_VISITED);
    public bool IsDeleted() => ReadYes(KEY_SUFFIX_IS_DELETED);
    /// <summary>
    /// A reward without a stored flag counts as new, hence the "yes" default. The cloud is not
    /// consulted, because SetIsRewardVisited keeps this flag local.
    /// </summary>
    public bool GetRewardNewStatus() => KTPlayerPref.GetString(Key(KEY_SUFFIX_IS_NEW), "yes") == "yes";

    public void SetIsRewardVisited(bool value)
    {
        WriteFlag(KEY_SUFFIX_IS_VISITED, value);
        WriteFlag(KEY_SUFFIX_IS_NEW, !value, cloud: false);
    }

    /// <summary>Collecting hides the reward for good: visited, collected and deleted.</summary>
    public void SetIsRewardCollected(bool value)
    {
        SetIsRewardVisited(value);
        WriteFlag(KEY_SUFFIX_IS_COLLECTED, value);
        DeleteReward();
    }

    /// <summary>
    /// Only sets the flag. The object itself leaves the lists when a refresh next filters them.
    /// </summary>
    public void DeleteReward() => WriteFlag(KEY_SUFFIX_IS_DELETED, true);

    /// <summary>The reward's keys in the cloud store: exactly those of this id (its decimal text and "_").</summary>
    public void RemoveRewardDataFromServerPref()
    {
        KTPluginsLogs.Log("InboxSystem.RemoveRewardDataFromServerPref->> deleting data for id: " + rewardId);
        PluginsCloudPref.DeleteKeysContains(rewardId.ToString(CultureInfo.InvariantCulture) + "_");
    }

    /// <summary>
    /// Reads the flag that IsExpired stored earlier and does not compare times itself. Inbox
    /// installs this method as the expiry hook of PluginsCloudPref, which is why it takes the id as
    /// text.
    /// </summary>
    public static bool IsRewardExpired(string rewardId)
    {
        bool expired = KTPlayerPref.GetBool(rewardId + KEY_SUFFIX_IS_EXPIRED, false);
        KTPluginsLogs.Log("InboxSystem.IsRewardExpired->>RewardId: " + rewardId + ", IsExpired: " + expired);
        return expired;
    }

    /// <summary>
    /// Compares the end with the inbox clock and, as a side effect, stores the expired flag for
    /// IsRewardExpired to read. The end itself still counts as running: with an end of 5000, a
    /// clock at 5000 leaves 0 and the reward stays, while 5001 leaves -1 and it is expired.
    /// </summary>
    internal bool IsExpired()
    {
        if (isLocal && expiredTimeStamp < 0) return false;
        long left = expiredTimeStamp - Inbox.GetCurrentTimeMills();
        if (left >= 0) return false;
        KTPlayerPref.SetBool(Key(KEY_SUFFIX_IS_EXPIRED), true);
        Inbox.RememberFlagged(rewardId);
        return true;
    }

    internal bool IsActive()
    {
        if (IsExpired() || IsRewardCollected()) return false;
        // A server reward can be scheduled ahead: it stays out until the clock is past its
        // creation time. A local reward skips this test.
        return isLocal || createdTimeStamp < Inbox.GetCurrentTimeMills();
    }

    // ---- JSON ----

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["rwd_id"] = rewardId };
        void Put(string k, string? v) { if (v != null) o[k] = v; }
        Put("rwd_name", rewardName); Put("rwd_data", rewardData); Put("description", description);
        Put("rwd_img_url", rwdUrl); Put("rwd_img", rwdImgName); Put("npc", npc_name);
        Put("npc_icon_url", npc_icon_url); Put("rwd_icon", npc_icon);
        o["create_ts"] = createdTimeStamp;
        o["expire_ts"] = expiredTimeStamp;
        o["priority"] = priority;
        o["isLocal"] = isLocal;
        Put("uniqueIdForDev", uniqueIdForDev);
        return o;
    }

    public string ToJsonString() => ToJson().ToJsonString();
    public override string ToString() => ToJsonString();

    /// <summary>A reward from its JSON; null when it is no object or has no whole-number id.</summary>
    public static Reward? FromJson(JsonNode? node)
    {
        if (node is not JsonObject o) return null;
        if (!TryLong(o["rwd_id"], out long id)) return null;
        var r = new Reward
        {
            rewardId = id,
            rewardName = Text(o["rwd_name"]), rewardData = Text(o["rwd_data"]), description = Text(o["description"]),
            rwdUrl = Text(o["rwd_img_url"]), rwdImgName = Text(o["rwd_img"]), npc_name = Text(o["npc"]),
            npc_icon_url = Text(o["npc_icon_url"]), npc_icon = Text(o["rwd_icon"]),
            uniqueIdForDev = Text(o["uniqueIdForDev"]),
        };
        if (TryLong(o["create_ts"], out long c)) r.createdTimeStamp = c;
        if (TryLong(o["expire_ts"], out long e)) r.expiredTimeStamp = e;
        // A priority outside the int range is ignored and leaves 0, so the cast cannot overflow.
        if (TryLong(o["priority"], out long p) && p is >= int.MinValue and <= int.MaxValue) r.priority = (int)p;
        // Only a real JSON boolean is accepted; anything else leaves the reward a server reward,
        // whose flags also go to the cloud.
        if (o["isLocal"] is JsonValue lv && lv.TryGetValue(out bool local)) r.isLocal = local;
        return r;
    }

    /// <summary>
    /// Accepts a whole number in three forms: 42, 42.0 and "42". 42.5 fails because it differs from
    /// its floor and is not a string either. On failure the value is 0.
    /// </summary>
    internal static bool TryLong(JsonNode? n, out long value)
    {
        value = 0;
        if (n is not JsonValue v) return false;
        if (v.TryGetValue(out long l)) { value = l; return true; }
        // Below 9e15 a double still holds every whole number exactly, so the cast changes nothing;
        // larger ones are refused rather than rounded to a different id.
        if (v.TryGetValue(out double d) && d == Math.Floor(d) && Math.Abs(d) < 9e15) { value = (long)d; return true; }
        return v.TryGetValue(out string? s) && long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }
}

/// <summary>The inbox service's reply: its status, the order asked for, the reward set's version, its clock and the rewards.</summary>
public sealed class ServerResponseData
{
    /// <summary>The most rewards read from one reply (each keeps flags in the plugin store); the rest are left out.</summary>
    public const int MaxRewards = 200;

    public string? status, sortBy, rewardVersion;
    public long serverTime;
    public List<Reward> rewardResponseList = new();

    public string RewardVersion => rewardVersion ?? "";
    public long ServerTime => serverTime;
    /// <summary>
    /// A missing status compares as null and so is no success.
    /// </summary>
    public bool IsSuccess => string.Equals(status, "ok", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Serves both the live reply and the stored file. Empty text, malformed JSON and a root that
    /// is no object all give null, which callers treat as having no data.
    /// </summary>
    public static ServerResponseData? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        JsonObject? o;
        try { o = StrictJson.ParseNode(json) as JsonObject; }
        catch (System.Text.Json.JsonException) { return null; }
        if (o == null) return null;
        var r = new ServerResponseData { status = Text(o["status"]), sortBy = Text(o["sortBy"]), rewardVersion = Text(o["rewardVersion"]) };
        // A missing or unreadable clock stays 0, which OnReply takes as "use the caller's time".
        if (Reward.TryLong(o["serverTime"], out long t)) r.serverTime = t;
        if (o["rewardResponseList"] is JsonArray list)
        {
            foreach (JsonNode? n in list)
            {
                // Counts the rewards accepted so far, not positions in the array, so entries
                // without a valid id do not use up the limit.
                if (r.rewardResponseList.Count == MaxRewards)
                {
                    // a reply of thousands would stall the frame on their flags and swell the plugin store
                    KTPluginsLogs.LogImportant("InboxSystem->>" + (list.Count - MaxRewards) + " rewards past the first " + MaxRewards + " were left out");
                    break;
                }
                if (Reward.FromJson(n) is { } reward) r.rewardResponseList.Add(reward);
                else KTPluginsLogs.LogImportant("InboxSystem->>A reward without a whole-number id was left out");
            }
        }
        return r;
    }

    /// <summary>
    /// Written so that Parse can read it back. The reward version has to survive the round trip
    /// because the next request sends it.
    /// </summary>
    public string ToJsonString()
    {
        var list = new JsonArray();
        foreach (Reward reward in rewardResponseList) list.Add(reward.ToJson());
        var o = new JsonObject { ["serverTime"] = serverTime, ["rewardResponseList"] = list };
        if (status != null) o["status"] = status;
        if (sortBy != null) o["sortBy"] = sortBy;
        if (rewardVersion != null) o["rewardVersion"] = rewardVersion;
        return o.ToJsonString();
    }

    /// <summary>The rewards kept (neither expired nor deleted; the dropped ones lose their cloud keys), in the order asked for.</summary>
    public List<Reward> GetServerRewards()
    {
        var kept = new List<Reward>();
        foreach (Reward r in rewardResponseList)
        {
            // IsExpired runs first and stores the expired flag. Only the cloud keys are removed
            // for a dropped reward; its local flags stay.
            if (!r.IsExpired() && !r.IsDeleted()) kept.Add(r);
            else r.RemoveRewardDataFromServerPref();
        }
        // The order name is matched without regard to case. An unknown or missing one gives no key
        // and leaves the reply's own order.
        Func<Reward, long>? key = (sortBy ?? "").ToLowerInvariant() switch
        {
            "create_ts" => r => r.createdTimeStamp,
            "expire_ts" => r => r.expiredTimeStamp,
            "priority" => r => r.priority,
            _ => null,
        };
        // Ascending: priorities 5, 1, 5 come out as 1, 5, 5, with the two fives in the order the
        // reply had them.
        if (key != null) kept = kept.OrderBy(key).ToList();   // stable
        // The filtered and sorted list replaces the parsed one, so a later ToJsonString saves just
        // the kept rewards.
        rewardResponseList = kept;
        return kept;
    }
}

/// <summary>
/// The inbox: the rewards of the maker's inbox service and those the game pushes, with their flags,
/// the last good reply and the local rewards kept as encrypted files in "InboxSystem/", and the list
/// of rewards active now. Main thread only; the request goes through <see cref="OnlineRequests"/>.
/// </summary>
public sealed class Inbox
{
    private const string Folder = "/InboxSystem/";
    /// <summary>
    /// Holds a comma-separated list of ids, such as "12,123".
    /// </summary>
    private const string IdsKey = "InboxSystem_FlaggedIds";
    private const string LastLocalIdKey = "InboxSystem_LastLocalId";

    private static Inbox? s_instance;

    static Inbox()
    {
        // The callback drops the singleton, so the next use builds a new Inbox with empty lists
        // and an unset clock. Files and stored flags are not touched by it.
        ProcessState.Register(() => s_instance = null);
    }

    private readonly Internet.Timer serverTime = new();
    private readonly string filePathServerResponse = KTDrovixManager.GetKTPluginsDataFolderPath() + Folder + "ServerInboxResponse.kt";
    private readonly string filePathLocalInbox = KTDrovixManager.GetKTPluginsDataFolderPath() + Folder + "LocalDeveloperRelatedData.kt";
    private List<Reward>? serverRewardsList, localRewardList;
    /// <summary>
    /// Set once the clock has been given a time. It stops a local refresh from replacing the
    /// server's time with the device's.
    /// </summary>
    private bool started;
    // whether the last server refresh got a good answer (the screens tell an empty inbox from one they cannot reach)
    private bool answered;

    private static Inbox Instance
    {
        get
        {
            if (s_instance == null)
            {
                s_instance = new Inbox();
                // A hook that is already installed is kept.
                PluginsCloudPref.IsRewardExpired ??= Reward.IsRewardExpired;
            }
            return s_instance;
        }
    }

    /// <summary>The inbox clock: its timer once started by a reply or a refresh, else the device's UTC time.</summary>
    public static long GetCurrentTimeMills()
    {
        // Reading the clock creates the inbox if there is none yet. A timer that is not ready, or
        // reads 0 or less, falls through to the device time.
        long t = Instance.serverTime.IsTimerReady ? Instance.serverTime.CurrentMilliSeconds : 0;
        return t > 0 ? t : Util.GetMilliSeconds(Clock.UtcNow);
    }

    // ---- the static operations ----

    /// <summary>Asks the service; the callback gets the final list (or null) and true, also when the request failed.</summary>
    public static void RefreshServerInboxData(Action<List<Reward>?, bool>? callback, bool shouldAssignImages, string language, long currentTimeMillis) =>
        Instance.RefreshServerInbox(callback, language, currentTimeMillis);

    public static List<Reward>? RefreshLocalInboxData(long currentTimeMillis) => Instance.RefreshLocalInbox(currentTimeMillis);

    /// <summary>Whether the last server refresh was answered with a reply that reads as a success (false before any, offline, or after a failed one).</summary>
    public static bool LastRefreshAnswered => Instance.answered;

    /// <summary>
    /// Works on the lists already in memory; it neither asks the service nor rereads the files.
    /// </summary>
    public static List<Reward>? GetAllRewardList() => Instance.GetFinalInboxRewardList();

    public static void GetRewardList(Action<List<Reward>?>? callback) => callback?.Invoke(GetAllRewardList());

    public static void PushLocalRewardToInbox(Reward? reward, long currentTimeMills) => Instance.PushLocalReward(reward, currentTimeMills);

    /// <summary>
    /// Looks among the server rewards first, so they win if an id is in both lists. The result is
    /// not checked for being active: a collected reward is still found until a refresh drops it.
    /// </summary>
    public static Reward? GetReward(long rewardId) =>
        Instance.serverRewardsList?.FirstOrDefault(r => r.rewardId == rewardId) ?? Instance.localRewardList?.FirstOrDefault(r => r.rewardId == rewardId);

    public static int GetNewRewardCount() => Instance.GetNewCount();

    public static void DestroyRewardListImages() =>
        KTPluginsLogs.Log("InbosSystem.DestroyRewardListImages->>Successfully Deleted Reward Images from Reward List");

    // ---- the instance's work ----

    private void RefreshServerInbox(Action<List<Reward>?, bool>? callback, string language, long currentTimeMillis)
    {
        KTPluginsLogs.Log("InboxSystem.RefreshServerInbox->>Start");
        // Cleared before the request, so that each path that ends without a good reply reads as
        // unanswered.
        answered = false;
        ServerResponseData stored = ReadStoredReply() ?? new ServerResponseData();
        // Without a stored reply the service is told version "0.0".
        string version = string.IsNullOrEmpty(stored.rewardVersion) ? "0.0" : stored.rewardVersion!;
        var body = new JsonObject();
        void Put(string k, string? v) { if (v != null) body[k] = v; }
        Put("unique_id", DeviceInfoManager.GetDeviceUniqueIdentifier());
        Put("game_id", ProjectManager.GetInstance()?.GameId);
        Put("version", DeviceInfoManager.GetBuildVersion());
        Put("lan", string.IsNullOrEmpty(language) ? null : language);
        Put("rewardVersion", version);
        string url = ProjectManager.GetInstance()?.inboxSystemUrl ?? "";
        OnlineRequests.PostJson(url, body.ToJsonString(), (bytes, error) =>
        {
            // An exception from the reply is logged here, so the local refresh and the callback
            // below still run. Null bytes, from a failed request, go the same way as an empty
            // reply.
            try { OnReply(bytes == null ? null : Encoding.UTF8.GetString(bytes), stored, currentTimeMillis); }
            catch (Exception e) { KTPluginsLogs.LogException(e, "InboxSystem.RefreshServerInbox"); }
            // Comes after OnReply so that local rewards are checked for expiry against the
            // server's time when there was one.
            RefreshLocalInbox(GetCurrentTimeMills());
            callback?.Invoke(GetFinalInboxRewardList(), true);
        }, "InboxSystem.RefreshServerInbox->>");
    }

    private void OnReply(string? reply, ServerResponseData stored, long currentTimeMillis)
    {
        // This and the next two exits leave the server list, the clock and the unanswered state as
        // they were.
        if (string.IsNullOrEmpty(reply)) { KTPluginsLogs.Log("InboxSystem.RefreshServerInbox->>server response is null or empty"); return; }
        string? plain = CryptoUtil.DecryptData(reply);
        if (string.IsNullOrEmpty(plain)) { KTPluginsLogs.Log("InboxSystem.RefreshServerInbox->>Unable to decrypt server response"); return; }
        ServerResponseData? data = ServerResponseData.Parse(plain);
        if (data == null) { KTPluginsLogs.LogImportant("InboxSystem.RefreshServerInbox->>Unable to parse srever data"); return; }
        long t = data.serverTime > 0 ? data.serverTime : currentTimeMillis;
        // Must precede GetServerRewards, whose expiry checks read this clock.
        serverTime.SetServerTimeInMillis(t, false);
        started = true;
        if (data.IsSuccess)
        {
            answered = true;
            serverRewardsList = data.GetServerRewards();
            // A missing version and an empty one count as equal. A changed version is saved even
            // when no reward was kept, so the next request sends the new one.
            if (!string.Equals(data.rewardVersion ?? "", stored.rewardVersion ?? "", StringComparison.Ordinal))
            {
                KTPluginsLogs.Log("InboxSystem.RefreshServerInbox->>Saving server response as reward version changed");
                SaveReply(data);
            }
            // When a good reply leaves nothing to show, the rewards stored before the request are
            // used instead, filtered again against the new clock.
            if (serverRewardsList.Count > 0) SaveReply(data);
            else serverRewardsList = stored.GetServerRewards();
        }
        else if (serverRewardsList == null || serverRewardsList.Count == 0) serverRewardsList = stored.GetServerRewards();
    }

    private ServerResponseData? ReadStoredReply()
    {
        string? plain = File.Exists(filePathServerResponse) ? CryptoUtil.DecryptDataFromFile(filePathServerResponse, "InboxSystem->>") : null;
        return ServerResponseData.Parse(plain);
    }

    /// <summary>
    /// If encryption yields nothing, the previous file is kept. A failed write is only logged.
    /// </summary>
    private void SaveReply(ServerResponseData data)
    {
        string? text = CryptoUtil.EncryptData(data.ToJsonString());
        if (string.IsNullOrEmpty(text)) return;
        bool ok = Util.WriteFile(filePathServerResponse, text, false, "InboxSystem->>");
        KTPluginsLogs.Log("InboxSystem.SaveServerInboxData->>Sved to file, result: " + ok);
    }

    private List<Reward>? RefreshLocalInbox(long currentTimeMillis)
    {
        // Reached without a server time, for example on the first refresh while offline. A time of
        // 0 or less from the caller is replaced by the inbox clock's fallback.
        if (!started)
        {
            started = true;
            long t = currentTimeMillis > 0 ? currentTimeMillis : GetCurrentTimeMills();
            serverTime.SetServerTimeInMillis(t, false);
        }
        // The file replaces the list in memory. PushLocalReward saves before it returns, so its
        // rewards are expected there.
        localRewardList = ReadLocal();
        if (localRewardList.Count > 0)
        {
            localRewardList = localRewardList.Where(r => !r.IsExpired() && !r.IsDeleted()).ToList();
            SaveLocal();
        }
        return GetFinalInboxRewardList();
    }

    /// <summary>
    /// A missing, undecryptable or malformed file gives an empty list, not null; single entries
    /// without a valid id are skipped.
    /// </summary>
    private List<Reward> ReadLocal()
    {
        var list = new List<Reward>();
        string? plain = File.Exists(filePathLocalInbox) ? CryptoUtil.DecryptDataFromFile(filePathLocalInbox, "InboxSystem->>") : null;
        if (string.IsNullOrEmpty(plain)) return list;
        try
        {
            if (StrictJson.ParseNode(plain) is JsonArray a)
                foreach (JsonNode? n in a) if (Reward.FromJson(n) is { } r) list.Add(r);
        }
        catch (System.Text.Json.JsonException) { KTPluginsLogs.LogImportant("InboxSystem->>The local rewards file is not readable; counted as empty"); }
        return list;
    }

    private void SaveLocal()
    {
        // An empty list is not written, so the file keeps its last content; the next refresh
        // filters those entries again by their flags and times.
        if (localRewardList == null || localRewardList.Count == 0)
        {
            KTPluginsLogs.Log("InboxSystem.SaveLocalInboxData->>Unbale to save, local reward list is null or empty");
            return;
        }
        var a = new JsonArray();
        foreach (Reward r in localRewardList) a.Add(r.ToJson());
        string? text = CryptoUtil.EncryptData(a.ToJsonString());
        if (string.IsNullOrEmpty(text)) { KTPluginsLogs.Log("InboxSystem.SaveLocalInboxData->>Unbale to Encrypt"); return; }
        KTPluginsLogs.Log("InboxSystem.SaveLocalInboxData->>Save to file, result: " + Util.WriteFile(filePathLocalInbox, text, false, "InboxSystem->>"));
    }

    /// <summary>
    /// Null means both lists were empty, while an empty list means rewards exist but none is
    /// active. Server rewards come before local ones.
    /// </summary>
    private List<Reward>? GetFinalInboxRewardList()
    {
        serverRewardsList ??= new List<Reward>();
        localRewardList ??= new List<Reward>();
        List<Reward>? result = null;
        // ToList runs the filter at once, so the expired flags are stored before the cloud cleanup
        // below is called.
        if (serverRewardsList.Count > 0 || localRewardList.Count > 0)
            result = serverRewardsList.Concat(localRewardList).Where(r => r.IsActive()).ToList();
        PluginsCloudPref.DeleteExpiredInboxData();
        return result;
    }

    /// <summary>
    /// Goes by the new flag alone over the lists in memory, so the count can exceed the number of
    /// active rewards.
    /// </summary>
    private int GetNewCount() =>
        (serverRewardsList?.Count(r => r.GetRewardNewStatus()) ?? 0) + (localRewardList?.Count(r => r.GetRewardNewStatus()) ?? 0);

    /// <summary>
    /// Sets flags only and pays nothing; IsActive then keeps these rewards out of the final list.
    /// </summary>
    public void CollectAllRewards()
    {
        foreach (Reward r in (serverRewardsList ?? new()).Concat(localRewardList ?? new())) r.SetIsRewardCollected(true);
    }

    private bool PushLocalReward(Reward? reward, long currentTimeMillis)
    {
        if (reward == null) { KTPluginsLogs.Log("InboxSystem.PushLocalRewardData->>Reward is null, so unabl to push"); return false; }
        // Loads the saved rewards first, since SaveLocal rewrites the whole file from this list.
        localRewardList ??= ReadLocal();
        // Compares the id the reward arrives with. Pushing the same object twice is refused here,
        // because the first push gave it its id.
        if (localRewardList.Any(r => r.rewardId == reward.rewardId))
        {
            KTPluginsLogs.Log("InboxSystem.PushLocalRewardData->>reward already exist");
            return false;
        }
        // Set before the expiry check, which lets a negative end pass only for a local reward. The
        // new id also comes first, so that an expired flag is stored under it; the id stays used
        // even if the push is refused.
        reward.isLocal = true;
        reward.rewardId = NextLocalId();
        if (reward.IsExpired())
        {
            KTPluginsLogs.Log("InboxSystem.PushLocalRewardData->>reward already expired, reward: " + reward.ToJsonString());
            return false;
        }
        localRewardList.Add(reward);
        SaveLocal();
        KTPluginsLogs.Log("InboxSystem.PushLocalRewardData->>Reward Push Success, reward: " + reward.ToJsonString());
        return true;
    }

    // Local ids are the device's local milliseconds, but never one given before: two pushes in one
    // millisecond, or a clock set back, would otherwise share an id and with it the flags.
    private static long NextLocalId()
    {
        long id = Util.GetMilliSeconds(Clock.Now);
        long last = KTPlayerPref.GetLong(LastLocalIdKey, 0);
        // With 1000 given last, a clock at 1000 or at 990 both yield 1001. The result is stored
        // before it is returned, so the rule also holds across restarts.
        if (id <= last) id = last + 1;
        KTPlayerPref.SetLong(LastLocalIdKey, id);
        return id;
    }

    // The ids the inbox wrote flags for, so that clearing them takes no other feature's keys.
    internal static void RememberFlagged(long rewardId)
    {
        string id = rewardId.ToString(CultureInfo.InvariantCulture);
        string known = KTPlayerPref.GetString(IdsKey, "") ?? "";
        // The added commas make it match whole ids: 12 is not found in "123,45", because ",12,"
        // does not occur in ",123,45,".
        if (("," + known + ",").Contains("," + id + ",", StringComparison.Ordinal)) return;
        KTPlayerPref.SetString(IdsKey, known.Length == 0 ? id : known + "," + id);
    }

    /// <summary>
    /// Removes the inbox's collected, visited and new flags: only keys of rewards the inbox flagged, by
    /// their id and "_" (the news cards keep their own "_isNew" flags, and reward 12 leaves 123's).
    /// </summary>
    public static void DeleteInboxPrefData()
    {
        // The deleted and expired flags and the cloud copies are not cleared, so a reward that was
        // collected is still dropped by its deleted flag.
        string known = KTPlayerPref.GetString(IdsKey, "") ?? "";
        foreach (string id in known.Split(',', StringSplitOptions.RemoveEmptyEntries))
            foreach (string suffix in new[] { Reward.KEY_SUFFIX_IS_COLLECTED, Reward.KEY_SUFFIX_IS_VISITED, Reward.KEY_SUFFIX_IS_NEW })
                KTPlayerPref.DeleteKey(id + suffix);
        // Removed last, so a run cut short in the loop can be repeated with the ids still known.
        KTPlayerPref.DeleteKey(IdsKey);
    }
}
