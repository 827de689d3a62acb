/*
 * Three files under the plugin data folder hold all lasting state: messages to show, posts still
 * to send, and keys already shown. Each static operation makes a fresh instance that reads those
 * files again, so nothing but the failure count is shared in memory. Fetched messages pass through
 * ParseList, MergeAndSaveWithLocalList and SaveTickerMessagesToLocalStorage, which drops shown and
 * old ones before writing. HandOut takes the oldest, records its key as shown, calls back and then
 * may start another fetch. Posting sends the unsent store together with the new message, and the
 * reply decides what stays in that store.
 */
using System.Formats.Nrbf;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;
using static Brakkon.Online.OnlineJson;

namespace Brakkon.KTPlugins;

/// <summary>One message as the player posts it: the device's UTC milliseconds and the text.</summary>
public sealed class TickerUserData
{
    public string timeStamp = "";
    public string data = "";

    /// <summary>
    /// The invariant culture keeps the digits the same on every device, which matters because the
    /// text is sent, stored and hashed.
    /// </summary>
    public static TickerUserData Of(string text) => new()
    {
        timeStamp = Util.GetMilliSeconds(Clock.UtcNow).ToString(CultureInfo.InvariantCulture),
        data = text,
    };

    /// <summary>
    /// Parse reads this form back. PostUserData also hashes it for the store key, so a change of
    /// property names or their order changes the keys.
    /// </summary>
    public string ToJsonString() => new JsonObject { ["timeStamp"] = timeStamp, ["data"] = data }.ToJsonString();

    /// <summary>
    /// Gives null when the text is not a JSON object, which MessageText takes as a sign to use the
    /// stored text itself. An object that lacks a field still counts, with "" in its place.
    /// </summary>
    public static TickerUserData? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            // Plain text such as hello throws and ends in the catch below, while valid JSON of
            // another kind, such as 5 or [], ends here; both give null.
            if (StrictJson.ParseNode(json) is not JsonObject o) return null;
            return new TickerUserData { timeStamp = Text(o["timeStamp"]) ?? "", data = Text(o["data"]) ?? "" };
        }
        catch (System.Text.Json.JsonException) { return null; }
    }
}

/// <summary>One message as the ticker service delivers it: its key, the author's JSON and the posting time in seconds.</summary>
public sealed class TickerData : INrbfClassRecord
{
    /// <summary>
    /// The service's key for the message; it becomes the key in the message store and in the shown
    /// list.
    /// </summary>
    public string? md5;
    public string? data;
    public string? timeStamp;

    /// <summary>The posting time in milliseconds; 0 when it is not a number.</summary>
    public long TimeStamp => long.TryParse(timeStamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long s) && s is > 0 and < long.MaxValue / 1000 ? s * 1000 : 0;

    /// <summary>
    /// The property "timestamp" carries the raw text in seconds and "TimeStamp" the computed
    /// milliseconds; the names differ only in case.
    /// </summary>
    public string ToJsonString() => new JsonObject { ["md5"] = md5, ["data"] = data, ["timestamp"] = timeStamp, ["TimeStamp"] = TimeStamp }.ToJsonString();
    public override string ToString() => ToJsonString();

    string INrbfClassRecord.NrbfTypeName => "KTPlugins.TickerData";
    string INrbfClassRecord.NrbfLibraryName => "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    /// <summary>
    /// These names must match the ones ReadMessages looks up. Null becomes "", so a missing field
    /// comes back from the file as an empty string, and the time is stored as its raw seconds text
    /// so that TimeStamp can be worked out again.
    /// </summary>
    IReadOnlyList<KeyValuePair<string, object?>> INrbfClassRecord.NrbfMembers => new[]
    {
        new KeyValuePair<string, object?>("md5", md5 ?? ""),
        new KeyValuePair<string, object?>("data", data ?? ""),
        new KeyValuePair<string, object?>("timeStamp", timeStamp ?? ""),
    };
}

/// <summary>
/// Short messages players post for each other: fetched from the ticker service (20 s time-out), kept
/// on the device until handed out once each (oldest first), older ones dropped. A player's own posts
/// that fail wait in the unsent store and go with the next post; a post the service took empties it.
/// Failed fetches count across operations, so the failure limit holds for the session.
/// </summary>
public sealed class KTTickerSystem
{
    /// <summary>
    /// Each path starts with a slash because the constructor joins it to the folder by plain
    /// concatenation. Under another name, the messages a device already holds would no longer be
    /// found.
    /// </summary>
    public const string MESSAGES_FILE = "/TickerSystem/ticker_messages.txt";
    public const string NOT_SENT_FILE = "/TickerSystem/ticker_messages_not_sent.txt";
    public const string SHOWN_FILE = "/TickerSystem/ticker_messages_shown_already.txt";
    /// <summary>The longest message text the ticker stores or hands out.</summary>
    public const int MaxMessageLength = 280;

    /// <summary>The most messages one reply gives (the service hands at most as many).</summary>
    public const int MaxFetched = 100;

    /// <summary>
    /// Static because each operation runs on its own instance; a field there would start from 0
    /// every time and the limit would never be reached.
    /// </summary>
    private static int s_failures;
    /// <summary>
    /// The registered reset is the one place that sets the count back; a successful fetch leaves it
    /// as it is.
    /// </summary>
    static KTTickerSystem() => ProcessState.Register(() => s_failures = 0);

    /// <summary>Failed fetches this session.</summary>
    public static int unsuccessfulServerAttemptsCount => s_failures;

    private readonly string _messages, _notSent, _shown;

    /// <summary>
    /// The folder is asked for on each construction, so an operation works with the path that holds
    /// when it starts.
    /// </summary>
    private KTTickerSystem()
    {
        string root = KTDrovixManager.GetKTPluginsDataFolderPath();
        _messages = root + MESSAGES_FILE;
        _notSent = root + NOT_SENT_FILE;
        _shown = root + SHOWN_FILE;
    }

    private static void Log(string s) => KTPluginsLogs.Log(s);

    // ----- the four operations -----

    public static void RefreshTickerMessagesFromServer() => new KTTickerSystem().Refresh();

    public static void GetTickerMessage(Action<string>? callback) => new KTTickerSystem().HandOut(callback);

    /// <summary>
    /// The dictionary is built from the file for each call, so a caller may change it without
    /// touching the store.
    /// </summary>
    public static Dictionary<string, TickerData> ReadAllTickerMessage() => new KTTickerSystem().GetSavedTickerMessages();

    /// <summary>Posts a message; <paramref name="done"/> hears true when the service took it, false when it waits for the next post (or was refused).</summary>
    public static void PostUserDataToServer(string? message, Action<bool>? done = null)
    {
        // A text of exactly 280 characters passes and one of 281 is refused, as is null or blank
        // text. A refused message is neither sent nor stored.
        if (string.IsNullOrWhiteSpace(message) || message.Length > MaxMessageLength)
        {
            KTPluginsLogs.LogImportant("KTTickerSystem.PostUserData()->>refused a message of " + (message?.Length ?? 0) + " characters");
            done?.Invoke(false);
            return;
        }
        new KTTickerSystem().PostUserData(TickerUserData.Of(message), done);
    }

    // ----- stores -----

    private Dictionary<string, string> ReadShown()
    {
        var list = new Dictionary<string, string>(StringComparer.Ordinal);
        // A missing or differently shaped store leaves the list empty, and entries whose value is
        // not a string are passed over.
        if (Util.ReadObjectFromStorage(_shown) is Dictionary<string, object?> d)
            foreach (var (k, v) in d) if (v is string s) list[k] = s;
        return list;
    }

    /// <summary>A store of records (found by member names, nothing made by type name); empty when missing or unreadable.</summary>
    private static Dictionary<string, Dictionary<string, string?>> ReadRecords(string path)
    {
        var result = new Dictionary<string, Dictionary<string, string?>>(StringComparer.Ordinal);
        if (!File.Exists(path)) return result;
        try
        {
            using var stream = new MemoryStream(Util.ReadBounded(path), writable: false);
            SerializationRecord root = NrbfDecoder.Decode(stream, new PayloadOptions(), leaveOpen: false);
            // HashSize is a member the platform's serialized Dictionary carries, so it serves as
            // the test that the root is a dictionary at all.
            if (root is not ClassRecord dict || !dict.HasMember("HashSize")) return result;
            // A serialized Dictionary that never held anything has no KeyValuePairs member, so its
            // absence means an empty store and not an error.
            if (!dict.HasMember("KeyValuePairs") || dict.GetRawValue("KeyValuePairs") is not SZArrayRecord<SerializationRecord> pairs) return result;
            foreach (SerializationRecord? element in pairs.GetArray(allowNulls: true))
            {
                // One odd element costs only itself; the rest of the store is still read.
                if (element is not ClassRecord pair || !pair.HasMember("key") || !pair.HasMember("value")) continue;
                string? key = pair.GetString("key");
                if (key == null || pair.GetClassRecord("value") is not ClassRecord value) continue;
                var members = new Dictionary<string, string?>(StringComparer.Ordinal);
                // A member that is not a string is kept as null, and the two readers below turn
                // missing or null members into their own defaults.
                foreach (string m in value.MemberNames) members[m] = value.GetRawValue(m) as string;
                result[key] = members;
            }
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "KTTickerSystem: " + Path.GetFileName(path));
            // Entries read before the failure are thrown away too, so a caller gets either a store
            // that was read to its end or an empty one.
            result.Clear();
        }
        return result;
    }

    private Dictionary<string, TickerData> ReadMessages()
    {
        var store = new Dictionary<string, TickerData>(StringComparer.Ordinal);
        foreach (var (k, m) in ReadRecords(_messages))
            store[k] = new TickerData { md5 = m.GetValueOrDefault("md5"), data = m.GetValueOrDefault("data"), timeStamp = m.GetValueOrDefault("timeStamp") };
        return store;
    }

    private Dictionary<string, TickerUserData> ReadNotSent()
    {
        var store = new Dictionary<string, TickerUserData>(StringComparer.Ordinal);
        foreach (var (k, m) in ReadRecords(_notSent))
            store[k] = new TickerUserData { timeStamp = m.GetValueOrDefault("timeStamp") ?? "", data = m.GetValueOrDefault("data") ?? "" };
        return store;
    }

    /// <summary>
    /// Gives TickerUserData the record shape the writer needs without making that class implement
    /// the interface. The member names are the ones ReadNotSent looks up.
    /// </summary>
    private sealed class UserRecord : INrbfClassRecord
    {
        public required TickerUserData Data;
        string INrbfClassRecord.NrbfTypeName => "KTPlugins.TickerUserData";
        string INrbfClassRecord.NrbfLibraryName => "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
        IReadOnlyList<KeyValuePair<string, object?>> INrbfClassRecord.NrbfMembers => new[]
        {
            new KeyValuePair<string, object?>("timeStamp", Data.timeStamp),
            new KeyValuePair<string, object?>("data", Data.data),
        };
    }

    /// <summary>
    /// Returns whether the store on disk now matches the argument.
    /// </summary>
    private bool WriteNotSent(Dictionary<string, TickerUserData> store)
    {
        if (store.Count == 0)
        {
            // An empty store is kept as no file at all, which ReadRecords reads as empty; a file
            // that is already gone counts as success.
            try { if (File.Exists(_notSent)) File.Delete(_notSent); return true; }
            catch (IOException e) { KTPluginsLogs.LogException(e, "KTTickerSystem"); return false; }
        }
        var graph = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in store) graph[k] = new UserRecord { Data = v };
        return Util.WriteObjectToStorage(graph, _notSent);
    }

    public Dictionary<string, TickerData> GetSavedTickerMessages()
    {
        Dictionary<string, TickerData> store = ReadMessages();
        // The message file may still hold keys that were handed out, so the shown list has the
        // last word on what is left to show.
        foreach (string k in ReadShown().Keys) store.Remove(k);
        Log("KTTickerSystem.GetSavedTickerMessages()->>Read Local Saved Count: " + store.Count);
        return store;
    }

    /// <summary>
    /// These three settings are looked up at each use, so a changed value takes effect at the next
    /// operation; the second argument is the fallback.
    /// </summary>
    private static int ValidHours => GameBalancingPlugin.GetVariableValue<int>("TICKER_MESSAGE_VALID_TIME_IN_HOURS", 24);
    private static int FailureLimit => GameBalancingPlugin.GetVariableValue<int>("TICKER_UNSUCCESSFUL_SERVER_REQUEST_COUNT", 3);
    private static int RowCount => Util.ConvertStringToInt(PluginsManager.GetVariableValue("KT_TICKER_MSG_MAX_ROW_COUNT"), 20);

    private static Dictionary<string, TickerData> FilterAndRemoveOldMessages(Dictionary<string, TickerData> store)
    {
        long now = Util.GetMilliSeconds(Clock.UtcNow);
        double hours = ValidHours;
        var kept = new Dictionary<string, TickerData>(StringComparer.Ordinal);
        var old = new StringBuilder();
        foreach (var (k, v) in store)
        {
            // The division is in floating point, so part hours count: with 24 hours allowed, an
            // age of 86,400,000 ms is kept and one millisecond more is dropped. An unreadable
            // posting time gives 0, which makes the age the whole of the current time, so such a
            // message drops out.
            if ((now - v.TimeStamp) / 3_600_000.0 <= hours) kept[k] = v;
            else old.Append(k).Append(", ");
        }
        if (old.Length > 0) Log("KTTickerSystem.FilterAndRemoveOldMessages()->>Old Messages MD5: " + old);
        return kept;
    }

    private Dictionary<string, TickerData> SaveTickerMessagesToLocalStorage(Dictionary<string, TickerData> store)
    {
        var clean = new Dictionary<string, TickerData>(store, StringComparer.Ordinal);
        // A fetch can bring back a message the player has already seen; without this step it would
        // be stored and shown again.
        foreach (string k in ReadShown().Keys) clean.Remove(k);
        clean = FilterAndRemoveOldMessages(clean);
        // With nothing left the file is not rewritten and keeps its former content. A message just
        // handed out may still be in it, and the shown list keeps that one from being read back.
        if (clean.Count == 0) { Log("KTTickerSystem.MergeAndSaveWithLocalList()->>Dictionary is null or empty, not saving"); return clean; }
        var graph = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in clean) graph[k] = v;
        // The write's result is only logged; the caller gets the filtered messages either way.
        Log("KTTickerSystem.MergeAndSaveWithLocalList()->>Data Saved, result=" + Util.WriteObjectToStorage(graph, _messages));
        return clean;
    }

    // ----- fetch -----

    private void Refresh()
    {
        // Three or more unseen messages are enough. A hand-out that leaves three asks for nothing,
        // and one that leaves two starts a fetch.
        if (GetSavedTickerMessages().Count > 2) { Log("KTTickerSystem.RefreshTickerMessagesFromServer()->>No need to refresh messgae data"); return; }
        Log("KTTickerSystem.RefreshTickerMessagesFromServer()->>Refreshing ticker message data");
        SyncMessagesFromServer();
    }

    private void SyncMessagesFromServer()
    {
        if (!Util.IsNetworkAvailable()) { Log("KTTickerSystem.SyncMessagesFromServer()->>Internet Not Connected, So not calling for server"); return; }
        int limit = FailureLimit;
        Log("KTTickerSystem.SyncMessagesFromServer()->>UnsuccessfullCount: " + s_failures + ", ConfigValue: " + limit);
        // With the default limit of 3, fetches go out at counts 0, 1 and 2 and stop at 3. A limit
        // of 0 stops them all.
        if (s_failures >= limit) { Log("KTTickerSystem.SyncMessagesFromServer()->>Unsuccessfull Count Limit Reached, So not calling for server"); return; }
        string baseUrl = ProjectManager.GetInstance()?.tickerSystemUrl ?? "";
        // Escaping keeps a character such as & inside an id from starting another parameter.
        string query = "?gameId=" + Uri.EscapeDataString(ProjectManager.GetInstance()?.GameId ?? "")
            + "&deviceId=" + Uri.EscapeDataString(DeviceInfoManager.GetDeviceUniqueIdentifier() ?? "")
            + "&latest=" + RowCount.ToString(CultureInfo.InvariantCulture);
        Log("KTTickerSystem.SyncMessagesFromServer()->>Url: " + baseUrl + "getMsg");
        Log("KTTickerSystem.SyncMessagesFromServer()->>DataToSend: " + query);
        OnlineRequests.Get(baseUrl + "getMsg" + query, (bytes, error) =>
        {
            if (bytes == null || bytes.Length == 0)
            {
                s_failures++;
                Log("KTTickerSystem.SyncMessagesFromServer()->>Error in Server Connection, Error: " + error);
                return;
            }
            // The body is Base64 text around compressed JSON, so ASCII is enough to read it, and
            // Trim takes off a line break at either end.
            string? json = Util.DecompressToString(Encoding.ASCII.GetString(bytes).Trim());
            if (json == null)
            {
                // counted too, so a service that answers garbage is not asked again and again
                s_failures++;
                Log("KTTickerSystem.SyncMessagesFromServer()->>reply is not compressed Base64; nothing changed");
                return;
            }
            List<TickerData>? list = ParseList(json);
            // A well-formed but empty array counts as a failure too, so a service with nothing to
            // give is asked only until the limit.
            if (list == null || list.Count == 0)
            {
                s_failures++;
                Log("KTTickerSystem.SyncMessagesFromServer()->>Error in parsing server data, " + (json.Length > 200 ? json[..200] : json));
                return;
            }
            MergeAndSaveWithLocalList(list);
        }, "KTTickerSystem.SyncMessagesFromServer()->>");
    }

    private static List<TickerData>? ParseList(string json)
    {
        try
        {
            // Null stands for a reply that is no array; entries that are not objects are skipped
            // and do not count towards MaxFetched. Of 250 objects the first 100 are kept and 150
            // are logged as left out.
            if (StrictJson.ParseNode(json) is not JsonArray a) return null;
            var list = new List<TickerData>();
            foreach (JsonNode? n in a)
            {
                // the latest are asked for, at most the service's own bound: a reply of thousands would be
                // written again at every message handed out
                if (list.Count == MaxFetched) { Log("KTTickerSystem.SyncMessagesFromServer()->>" + (a.Count - MaxFetched) + " messages past the first " + MaxFetched + " were left out"); break; }
                if (n is JsonObject o) list.Add(new TickerData { md5 = Text(o["md5"]), data = Text(o["data"]), timeStamp = Text(o["timestamp"]) });
            }
            return list;
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    private void MergeAndSaveWithLocalList(List<TickerData> fetched)
    {
        // Stored messages go in first, so a fetched one with the same key replaces the stored
        // copy.
        var merged = new Dictionary<string, TickerData>(GetSavedTickerMessages(), StringComparer.Ordinal);
        foreach (TickerData t in fetched)
        {
            // The hash is computed only to see that one can be made; the store key remains the md5
            // the service sent.
            if (string.IsNullOrEmpty(t.data) || Util.GenerateMD5FromString(t.data) is null)
            {
                Log("KTTickerSystem.MergeAndSaveWithLocalList()->>MD5 is empty or null for, " + t.data);
                continue;
            }
            // keys become store keys only: a key of another shape is not taken
            if (string.IsNullOrEmpty(t.md5) || t.md5.Length > 64 || t.data.Length > 4 * MaxMessageLength) continue;
            // Here the key has 1 to 64 characters and the data at most 1,120, which leaves room
            // for the author's JSON around a text of 280.
            merged[t.md5] = t;
        }
        Log("KTTickerSystem.MergeAndSaveWithLocalList()->DataListSizeAfterMerge: " + merged.Count);
        SaveTickerMessagesToLocalStorage(merged);
    }

    // ----- hand out -----

    /// <summary>The text of a stored message: its author's text, or the stored text itself when it is no author record; bounded.</summary>
    private static string MessageText(TickerData t)
    {
        // An author record with an empty text gives "", not the raw JSON; the fallback is only for
        // data that Parse turns down.
        string text = TickerUserData.Parse(t.data)?.data ?? t.data ?? "";
        // Each break character becomes its own space, so a Windows line end leaves two. Trimming
        // comes before the cut, so outer blanks do not use up the 280 characters.
        text = text.Replace('\n', ' ').Replace('\r', ' ').Trim();
        return text.Length > MaxMessageLength ? text[..MaxMessageLength] : text;
    }

    private void HandOut(Action<string>? callback)
    {
        Dictionary<string, TickerData> store = GetSavedTickerMessages();
        string text = "";
        if (store.Count > 0)
        {
            // Min throws on an empty sequence, hence the count check above. A message with an
            // unreadable time has 0 here and so goes first.
            long smallest = store.Values.Min(v => v.TimeStamp);
            // When several share the smallest time, the first in the dictionary's order is taken.
            var chosen = store.First(kv => kv.Value.TimeStamp == smallest);
            text = MessageText(chosen.Value);
            // The key is not yet in the shown list when the save reads it, so the message must be
            // taken out by hand.
            store.Remove(chosen.Key);
            SaveTickerMessagesToLocalStorage(store);
            // Both stores are updated before the callback runs, so a listener that throws does not
            // get the same message again.
            SaveMsgInfoToAlreadyShownMsgList(chosen.Key);
        }
        // The callback runs even when there is nothing to show, with an empty text.
        callback?.Invoke(text);
        // Comes after the callback, so whatever this fetch brings serves a later call and the
        // player does not wait for the network.
        Refresh();
    }

    private void SaveMsgInfoToAlreadyShownMsgList(string key)
    {
        Dictionary<string, string> shown = ReadShown();
        // A key already listed needs no rewrite of the file.
        if (!shown.TryAdd(key, key)) { KTPluginsLogs.LogImportant("KTTickerSystem.SaveMsgInfoToAlreadyShownMsgList()->>already in the list: " + key); return; }
        var graph = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in shown) graph[k] = v;
        Log("KTTickerSystem.SaveMsgInfoToAlreadyShownMsgList()->>UserData saved in local storage: " + Util.WriteObjectToStorage(graph, _shown));
    }

    // ----- post -----

    private void PostUserData(TickerUserData message, Action<bool>? done)
    {
        Dictionary<string, TickerUserData> unsent = ReadNotSent();
        string json = message.ToJsonString();
        // The JSON holds the time stamp, so the same text posted at two different milliseconds
        // gets two keys. If no hash can be made, the JSON itself is the key.
        string key = Util.GenerateMD5FromString(json) ?? json;
        // Only the copy in memory gains the message here; the file receives it when the reply
        // turns out not to be "ok".
        unsent[key] = message;
        var data = new JsonArray();
        // Each post goes in as a string of JSON, not as a nested object, which is the form Parse
        // expects.
        foreach (TickerUserData u in unsent.Values) data.Add(u.ToJsonString());
        string body = Util.CompressToString(new JsonObject
        {
            ["gameId"] = ProjectManager.GetInstance()?.GameId ?? "",
            ["deviceId"] = DeviceInfoManager.GetDeviceUniqueIdentifier() ?? "",
            ["data"] = data,
        }.ToJsonString()) ?? "";
        string url = (ProjectManager.GetInstance()?.tickerSystemUrl ?? "") + "sendMsg";
        Log("KTTickerSystem.PostUserData()->>Url: " + url);
        Log("KTTickerSystem.PostUserData()->>dataToSend: " + body);
        // Records what this request carries, so that success removes exactly these keys.
        var sent = new HashSet<string>(unsent.Keys, StringComparer.Ordinal);
        OnlineRequests.Send(url, "POST", body, "text/plain", (bytes, error) =>
        {
            string? status = null;
            if (bytes == null) Log("KTTickerSystem.PostUserData()->>Error in Server Connection, Error: " + error);
            else
            {
                string raw = Encoding.ASCII.GetString(bytes).Trim();
                try
                {
                    string? reply = Util.DecompressToString(raw);
                    // A reply that cannot be unpacked, is no object or has no status gives null
                    // and counts as not taken. Lower-casing lets "OK" pass as well.
                    status = reply != null && StrictJson.ParseNode(reply) is JsonObject o ? Text(o["status"])?.ToLowerInvariant() : null;
                }
                catch (System.Text.Json.JsonException) { status = null; }
                if (status == null) Log("KTTickerSystem.PostUserData()->>Cannot parse server data, data: " + (raw.Length > 200 ? raw[..200] : raw));
            }
            // The file is read again because another post may have changed it during the request.
            // If A was waiting, B is being sent and C fails meanwhile, the file holds A and C;
            // success removes A and B, and C stays.
            Dictionary<string, TickerUserData> now = ReadNotSent();
            if (status == "ok")
            {
                Log("KTTickerSystem.PostUserData()->>Data Send to server successfully");
                // what the service took leaves the store; a message added meanwhile stays
                foreach (string k in sent) now.Remove(k);
                WriteNotSent(now);
                Tell(done, true);
                return;
            }
            Log("KTTickerSystem.PostUserData()->>Data not send to server, will save in local storage");
            // The older unsent posts are still in the file, so only the new message has to be
            // added.
            now[key] = message;
            Log("KTTickerSystem.SaveUserDataInLocalStorage()->>UserData saved in local storage: " + WriteNotSent(now));
            Tell(done, false);
        }, "KTTickerSystem.PostUserData()->>");
    }

    /// <summary>
    /// The listener is called after the store is written, and its exception is logged here instead
    /// of reaching the request code.
    /// </summary>
    private static void Tell(Action<bool>? done, bool taken)
    {
        try { done?.Invoke(taken); }
        catch (Exception e) { Debug.LogError("KTTickerSystem: the post's listener failed: " + e); }
    }

    /// <summary>Messages waiting to be sent.</summary>
    public static int UnsentCount => new KTTickerSystem().ReadNotSent().Count;
}
