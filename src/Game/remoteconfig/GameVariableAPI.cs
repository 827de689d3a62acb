/*
 * Fetches the game's remote configuration and answers lookups of variables and files from it.
 * Initialize prepares the paths and starts GetJSONFromServer; the decoded reply goes to OnReply,
 * which has ParseJSONData build a JsonSchema, turns to the cache or the packaged reply if that
 * fails, and then starts the downloads. The lookups read the shared jsonSchema, and file lookups
 * end at the packaged copy. The cache and the packaged reply are read once and remembered, so
 * their paths must be set before the first read.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.GameVariables;

/// <summary>
/// The remote game variables: one request at start-up, the encrypted cache of the last good reply,
/// the built-in default reply behind it, and the lookups every subsystem makes afterwards.
/// Main thread only; the request is a timed task on the plugin root.
/// </summary>
public static partial class GameVariableAPI
{
    /// <summary>
    /// Begins with a slash because it is appended directly to the data folder path.
    /// </summary>
    public const string FILE_LOCAL_UPDATED_DATA = "/GameVariable_JSON.bin";
    public const string KEY_LOCAL_VERSION = "local_game_variable_version";
    public const string KEY_LOCAL_COHORT = "local_cohort_id";
    public const string DEFAULT_ANDROID = "CorvantaGamesData/game_variable_api_files/game_variable_android";
    public const string DEFAULT_IOS = "CorvantaGamesData/game_variable_api_files/game_variable_ios";
    public const string DEFAULT_AMAZON = "CorvantaGamesData/game_variable_api_files/game_variable_amazon";

    public static int timeOutJSONReq = 10;

    /// <summary>
    /// Decodes downloaded copies. Malformed bytes become replacement characters instead of
    /// throwing, and a byte order mark in a file would remain in the text.
    /// </summary>
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    private static string fileLocalUpdatedData = "";
    /// <summary>
    /// Null on a platform without a packaged reply, which ReadDefaultData takes as having no
    /// defaults.
    /// </summary>
    private static string? pathDefaultData;
    /// <summary>
    /// The reply in use. Null until OnReply has run, then replaced as a whole, so a lookup sees one
    /// reply and not a mixture of two.
    /// </summary>
    private static JsonSchema? jsonSchema;
    private static JsonObject? localJsonData;
    private static JsonObject? defaultLocalJsonData;
    /// <summary>
    /// Set even when the read found nothing, so a null in localJsonData together with true here
    /// means "looked, none usable" and the file is not tried again. defaultRead does the same for
    /// the packaged reply.
    /// </summary>
    private static bool localRead;
    private static bool defaultRead;
    /// <summary>
    /// Taken once during Initialize, so it still tells of an update after the new build version has
    /// been stored and IsBuildVersionChanged has gone back to false.
    /// </summary>
    private static bool isBuildUpdated;
    /// <summary>
    /// Carries the choice made in Initialize over to OnReply, which may run much later.
    /// </summary>
    private static bool downloadNewsFeedImages;

    /// <summary>The device's unique id as the request sends it (the device facts set it).</summary>
    public static Func<string> DeviceUniqueId { get; set; } = DefaultUniqueId;

    private static string DefaultUniqueId() => DeviceInfoManager.GetDeviceUniqueIdentifier() ?? "";

    public static bool IsBuildUpdated => isBuildUpdated;
    internal static JsonSchema? Schema => jsonSchema;

    public static void Initialize(string gameId, string url, bool shouldDownloadNewsFeedImages, Action? callback, bool isNewsFeedsEnabled)
    {
        // Guards a running download: if the reply in use lists five files and four are in, the
        // caller is called back at once and nothing restarts. When all are in, or no file list is
        // known, a fresh request is made.
        if (jsonSchema != null && !GameBalancingPlugin.IsAllFilesDownloaded())
        {
            GameBalancingPlugin.Log("Initialize->>Initialization/File Downloading already in progress");
            callback?.Invoke();
            return;
        }
        try
        {
            // The paths and options come first because the steps below depend on them: reading the
            // packaged reply before SetDefaultDataPath would remember "none" for good.
            fileLocalUpdatedData = KTDrovixManager.GetKTPluginsDataFolderPath() + FILE_LOCAL_UPDATED_DATA;
            downloadNewsFeedImages = shouldDownloadNewsFeedImages;
            SetDefaultDataPath();
            InitializeMD5ForFile();
            Behaviour? runner = KTDrovixManager.drovixManager;
            // Creating the iterator runs none of its body; the query is built when the runner
            // first steps it.
            IEnumerator task = GetJSONFromServer(gameId, url, isNewsFeedsEnabled, timeOutJSONReq, reply => OnReply(reply, callback));
            if (runner != null && runner.IsAlive) runner.StartCoroutine(task);
            else
            {
                // No root to run the task on: no request can be made, the local data answers now.
                GameBalancingPlugin.Log("Initialize->>No plugin component to run the request, Trying Local data");
                // Takes the path of a failed request, so cache, packaged reply, downloads and
                // callback are all handled before Initialize returns.
                OnReply(null, callback);
            }
        }
        catch (Exception e)
        {
            GameBalancingPlugin.Log("Initialize->>Exception:" + e.Message);
            callback?.Invoke();
        }
    }

    private static void SetDefaultDataPath()
    {
        pathDefaultData = Util.GetRuntimePlatform() switch
        {
            Plateform.Android => DEFAULT_ANDROID,
            Plateform.IOS => DEFAULT_IOS,
            Plateform.Amazon => DEFAULT_AMAZON,
            _ => null,
        };
        GameBalancingPlugin.Log("SetDefaultDataPath->>Default data path for Game Balancing API: " + (pathDefaultData ?? "Null"));
    }

    /// <summary>
    /// After a build update, stores the digests listed in the packaged reply as the local ones,
    /// overwriting those kept for the same names. With an unchanged build it just reads the
    /// packaged reply and sets isBuildUpdated.
    /// </summary>
    private static void InitializeMD5ForFile()
    {
        JsonObject? defaults = ReadDefaultData();
        isBuildUpdated = GameBalancingPlugin.IsBuildVersionChanged;
        if (!isBuildUpdated) return;
        if (defaults == null)
        {
            GameBalancingPlugin.Log("InitializeMD5ForFile->>Error in getting Default KT Game Balancing Data");
            return;
        }
        if (defaults["files"] is not JsonArray list || list.Count == 0)
        {
            GameBalancingPlugin.Log("InitializeMD5ForFile->>No Files Present in Default Json file");
            return;
        }
        foreach (JsonNode? entry in list)
        {
            if (entry is not JsonObject record) continue;
            string name = CDNFileInfo.TextOf(record, "name");
            // The name becomes part of a preference key, and it has to pass the same test as names
            // in a server list; entries that fail are skipped and the others still count.
            if (!CDNFileInfo.IsSafeFileName(name)) continue;
            KTPlayerPref.SetString(name + CDNFileInfo.LOCAL_MD5_SUFFIX, CDNFileInfo.TextOf(record, "md5"));
        }
    }

    /// <summary>The query of the request, every value URL-encoded, in the service's key order.</summary>
    public static string GetDataToSendToServer(string gameId, bool isNewsFeedRequired)
    {
        // Zero stands for "no version held". The number is written with up to seven significant
        // digits and a decimal point whatever the device's culture, so 1.2 goes out as 1.2 and not
        // as 1,2.
        float version = KTPlayerPref.GetFloat(KEY_LOCAL_VERSION, 0f);
        var sb = new StringBuilder(256);
        sb.Append("?gameId=").Append(Esc(gameId));
        sb.Append("&uniqueId=").Append(Esc(DeviceUniqueId()));
        sb.Append("&gameVariableVersion=").Append(Esc(version.ToString("G7", CultureInfo.InvariantCulture)));
        sb.Append("&cohortId=").Append(StoredCohort().ToString(CultureInfo.InvariantCulture));
        sb.Append("&buildVersion=").Append(Esc(GameBalancingPlugin.BuildVersion));
        sb.Append("&isNewsFeedRequired=").Append(isNewsFeedRequired ? "true" : "false");
        sb.Append("&language=").Append(Esc(GameBalancingPlugin.DeviceLanguage));
        return sb.ToString();
    }

    /// <summary>
    /// A null value becomes empty text, so its key still appears in the query.
    /// </summary>
    private static string Esc(string? value) => Uri.EscapeDataString(value ?? "");

    /// <summary>
    /// A reply without a cohort is stored as -1; this turns it into 0, the same as having none
    /// stored, so the query carries no negative number.
    /// </summary>
    private static int StoredCohort() => Math.Max(0, KTPlayerPref.GetInt(KEY_LOCAL_COHORT, 0));

    /// <summary>
    /// Ends in a single onDone call, with the decoded reply or with null when the body was missing
    /// or refused.
    /// </summary>
    private static IEnumerator GetJSONFromServer(string gameId, string url, bool newsFeeds, int timeout, Action<JsonObject?> onDone)
    {
        JsonObject? reply = null;
        bool answered = false;
        string full = string.IsNullOrEmpty(url) ? "" : url + GetDataToSendToServer(gameId, newsFeeds);
        IEnumerator request = RemoteConfigHttp.Get(full, timeout, (body, status) =>
        {
            // DecodeReply turns its failures into null instead of throwing, so the answered flag
            // below is reached for a bad body as well.
            reply = DecodeReply(body);
            answered = true;
        }, "GameBalancing->GetJSONFromServer->>");
        // Waits for the nested request; the loop after it covers a callback that comes later,
        // looking every 0.3 seconds of real time. It relies on the request calling back on failure
        // too, as it has no limit of its own.
        yield return request;
        while (!answered) yield return new WaitForSecondsRealtime(0.3f);
        onDone(reply);
    }

    /// <summary>A reply body as the service sends it (Base64 of AES-CBC over JSON); null when it is not a good reply.</summary>
    public static JsonObject? DecodeReply(byte[]? body)
    {
        // No body is an ordinary failed request, so it gives null without a refusal in the log.
        if (body == null || body.Length == 0) return null;
        try
        {
            string? plain = CryptoUtil.DecryptData(Encoding.UTF8.GetString(body));
            if (string.IsNullOrEmpty(plain))
            {
                GameBalancingPlugin.LogRefusal("GetJSONFromServer->>Refused reply: it does not decrypt");
                return null;
            }
            // Handed over before the check, so the text of a refused reply can be inspected as
            // well.
            KTPluginsLogs.SaveServerResponse("GVServerResponse", plain);
            return CheckReply(plain, "GetJSONFromServer");
        }
        catch (Exception e)
        {
            GameBalancingPlugin.Log("GetJSONFromServer->>Exception: {0}", e.Message);
            return null;
        }
    }

    /// <summary>
    /// The common gate for the server's reply, the cache and the packaged reply; the operation name
    /// is used in the log lines alone.
    /// </summary>
    private static JsonObject? CheckReply(string plain, string operation)
    {
        JsonObject? obj;
        // Valid JSON that is an array or a bare value ends up null through the cast, and broken
        // JSON through the catch; both are refused the same way.
        try { obj = StrictJson.ParseNode(plain) as JsonObject; }
        catch (System.Text.Json.JsonException) { obj = null; }
        if (obj == null)
        {
            GameBalancingPlugin.LogRefusal(operation + "->>Refused reply: it is not a JSON object");
            return null;
        }
        // A missing or null status passes. When present it must be "ok" in any letter case: "OK"
        // is accepted, "error" refuses the whole reply.
        if (obj.TryGetPropertyValue("status", out JsonNode? status) && status != null)
        {
            string text = JsonSchema.ValueText(status) ?? "";
            if (text.ToLowerInvariant() != "ok")
            {
                GameBalancingPlugin.LogRefusal(operation + "->>Refused reply: status is " + text);
                return null;
            }
        }
        return obj;
    }

    private static void OnReply(JsonObject? serverReply, Action? callback)
    {
        JsonSchema? schema = null;
        // A server reply that decodes but fails to parse leaves the schema null, so it takes the
        // same local route as no reply. The local data is parsed with false so that it does not
        // rewrite the cache it came from.
        if (serverReply != null) schema = ParseJSONData(serverReply, true);
        if (schema == null)
        {
            // A reply that did not come, or did not parse, never wipes what the cache or the build holds.
            GameBalancingPlugin.Log("Initialize->>Unable To get data from server, Trying Local data");
            JsonObject? local = GetLocalJsonData();
            if (local != null) schema = ParseJSONData(local, false);
        }
        if (schema == null)
        {
            // An empty schema instead of null: variable lookups find nothing, file lookups go on
            // to the packaged copies, and start-up still completes.
            jsonSchema = new JsonSchema();
            GameBalancingPlugin.Log("Initialize->>Unable to load Game Variable Data");
        }
        else
        {
            jsonSchema = schema;
            schema.UpdateLocalNewsFeedData(downloadNewsFeedImages);
        }
        // Reads its answer back through jsonSchema, so it must follow the assignment above. It
        // precedes the downloads so that a finished download can raise the flag without being
        // overwritten here.
        GameBalancingPlugin.SetAllRequiredFilesDownload(GameBalancingPlugin.IsAllRequiredFilesDownloadComplete());
        // Starts the downloads without waiting; the callback below means that the configuration is
        // usable, not that the files have arrived.
        if (schema != null) jsonSchema.DownloadFiles();
        callback?.Invoke();
    }

    /// <summary>
    /// Picks one whole reply, the cache first and then the packaged one. An empty object counts as
    /// nothing, so a cache holding {} gives way to the defaults.
    /// </summary>
    private static JsonObject? GetLocalJsonData()
    {
        JsonObject? cache = ReadCache();
        if (cache != null && cache.Count > 0) return cache;
        JsonObject? defaults = ReadDefaultData();
        return defaults != null && defaults.Count > 0 ? defaults : null;
    }

    private static JsonObject? ReadCache()
    {
        if (localRead) return localJsonData;
        // Set before the read, so a missing, undecryptable or refused cache is remembered as null.
        // UpdateLocalUpdatedJson later replaces the remembered value when it writes a new cache.
        localRead = true;
        if (!Util.IsFileExist(fileLocalUpdatedData)) return null;
        string? plain = CryptoUtil.DecryptDataFromFile(fileLocalUpdatedData, "GameBalancing->GetLocalJsonData->>");
        if (string.IsNullOrEmpty(plain)) return null;
        KTPluginsLogs.SaveServerResponse("GVLocalUpdatedData", plain);
        localJsonData = CheckReply(plain, "GetLocalJsonData");
        return localJsonData;
    }

    private static JsonObject? ReadDefaultData()
    {
        if (defaultRead) return defaultLocalJsonData;
        // Like the cache, this is decided by the first call: a null path, a missing resource or a
        // refused text stays null until the process state is reset.
        defaultRead = true;
        if (pathDefaultData == null) return null;
        string? cipher = Util.ReadFileFromResourceFolder(pathDefaultData + ".txt");
        if (string.IsNullOrEmpty(cipher)) return null;
        string? plain = CryptoUtil.DecryptData(cipher);
        if (string.IsNullOrEmpty(plain))
        {
            GameBalancingPlugin.LogRefusal("InitializeMD5ForFile->>The built-in reply does not decrypt");
            return null;
        }
        KTPluginsLogs.SaveServerResponse("GVDefaultData", plain);
        defaultLocalJsonData = CheckReply(plain, "InitializeMD5ForFile");
        return defaultLocalJsonData;
    }

    /// <summary>Builds a schema from a reply; for a server reply, also refreshes the cache and the stored version and cohort.</summary>
    public static JsonSchema? ParseJSONData(JsonObject jsonData, bool isServerData)
    {
        try
        {
            var schema = new JsonSchema
            {
                status = jsonData["status"] is JsonNode s ? JsonSchema.ValueText(s) ?? "" : "",
                gameVariableVersion = ReadFloat(jsonData, "gameVariableVersion", -1f),
                cohortId = ReadInt(jsonData, "cohortId", -1),
                gameVariables = jsonData["gameVariables"] as JsonObject,
                newsFeedStatus = (jsonData["enabled"] is JsonNode en ? JsonSchema.ValueText(en) ?? "" : "").ToLowerInvariant() == "ok",
            };
            ParseFilesDataFromJSON(jsonData, schema);
            schema.newsFeedList = ParseNewsFeedsFromJSON(jsonData);
            // Splits the list into the two groups that are downloaded at different times, keeping
            // the order of the reply. Without a file list both groups stay empty.
            if (schema.hasFileList)
            {
                foreach (CDNFileInfo f in schema.files)
                    (f.isRequiredOnLaunch ? schema.requiredFiles : schema.nonRequiredFiles).Add(f);
                GameBalancingPlugin.Log("ParseJSONData->>Required Files List Size: {0}", schema.requiredFiles.Count);
                GameBalancingPlugin.Log("ParseJSONData->>NonRequired Files List Size: {0}", schema.nonRequiredFiles.Count);
            }
            // Variables are replaced as a set, not merged one by one: a reply with none takes the
            // full set of the cache, or else the packaged set. A reply with a single variable
            // keeps just that one.
            if (schema.gameVariables == null || schema.gameVariables.Count == 0)
            {
                JsonObject? local = ReadCache()?["gameVariables"] as JsonObject;
                if (local == null || local.Count == 0) local = ReadDefaultData()?["gameVariables"] as JsonObject;
                // This is the node inside the remembered cache or packaged reply, not a copy, so
                // changing it would change that reply too.
                schema.gameVariables = local;
            }
            if (isServerData)
            {
                float stored = KTPlayerPref.GetFloat(KEY_LOCAL_VERSION, 0f);
                // Any difference refreshes the cache, a lower version included: with 1.2 stored, a
                // reply at 1.1 is written and another at 1.2 is not. A reply without a version
                // counts as -1.
                if (schema.gameVariableVersion != stored) UpdateLocalUpdatedJson(WithVariablesInUse(jsonData, schema.gameVariables), schema.gameVariableVersion);
            }
            // Unlike the version, the cohort is also taken from a cached or packaged reply. The
            // comparison avoids a needless write when it is unchanged.
            int storedCohort = StoredCohort();
            if (schema.cohortId != storedCohort) KTPlayerPref.SetInt(KEY_LOCAL_COHORT, schema.cohortId);
            return schema;
        }
        catch (Exception e)
        {
            GameBalancingPlugin.Log("ParseJSONData->>Exception: {0}", e.Message);
            return null;
        }
    }

    // A reply that leaves its variables out takes those of the cache (or the build); the cache keeps
    // them with it, or the next launch without a reply would fall back past them to the build's.
    private static JsonObject WithVariablesInUse(JsonObject reply, JsonObject? inUse)
    {
        // A reply with variables of its own is returned as it is, without a copy.
        if (reply["gameVariables"] is JsonObject own && own.Count > 0) return reply;
        if (inUse == null || inUse.Count == 0) return reply;
        // Copies the reply so that the caller's object stays unchanged. The variables are cloned
        // too, because a JSON node that already has a parent cannot be attached to a second one.
        var copy = (JsonObject)reply.DeepClone();
        copy["gameVariables"] = inUse.DeepClone();
        return copy;
    }

    // The version is stored only once the cache holds that version: a failed write keeps both old.
    private static void UpdateLocalUpdatedJson(JsonObject reply, float version)
    {
        string? cipher = CryptoUtil.EncryptData(reply.ToJsonString());
        if (string.IsNullOrEmpty(cipher))
        {
            GameBalancingPlugin.Log("UpdateLocalUpdatedJson->>Unable To save Updated Server Json");
            return;
        }
        // Leaving here keeps the old version number beside the old cache, so the next request
        // still reports the old version and a newer reply is again seen as different.
        if (!Util.WriteFile(fileLocalUpdatedData, cipher, false, "GameBalancing->UpdateLocalUpdatedJson->>"))
        {
            GameBalancingPlugin.Log("UpdateLocalUpdatedJson->>Unable To save Updated Server Json");
            return;
        }
        KTPlayerPref.SetFloat(KEY_LOCAL_VERSION, version);
        // Brings the remembered cache in line with the file, so later reads in this process get
        // the new reply without decrypting it. The clone keeps it apart from the object still in
        // the caller's hands.
        localJsonData = reply.DeepClone() as JsonObject;
        localRead = true;
    }

    /// <summary>
    /// Fills the schema's files from the "files" array. It is used for the reply in use and for the
    /// probe that looks for server changes, so it must touch nothing but the schema passed in.
    /// </summary>
    private static void ParseFilesDataFromJSON(JsonObject jsonData, JsonSchema schema)
    {
        if (!jsonData.TryGetPropertyValue("files", out JsonNode? node) || node is not JsonArray list)
        {
            GameBalancingPlugin.Log("ParseFilesDataFromJSON->>No Files Present in Json Response from server");
            return;
        }
        try
        {
            // Stays null while debugging is off, which skips the building of the long listing
            // below.
            var lines = KTPluginsLogs.isKTPluginsDebugOn ? new StringBuilder() : null;
            // Names are compared exactly, so "Levels.json" and "levels.json" are two files here.
            var listed = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonNode? entry in list)
            {
                if (entry is not JsonObject record) continue;
                string name = CDNFileInfo.TextOf(record, "name");
                if (!CDNFileInfo.IsSafeFileName(name))
                {
                    GameBalancingPlugin.LogRefusal("ParseFilesDataFromJSON->>Refused file name: \"" + name + "\", configuration files are written only inside " + CDNFileInfo.FOLDER_CDN_FILES);
                    continue;
                }
                // two records of one name would download over each other into one copy and its digests
                if (!listed.Add(name))
                {
                    GameBalancingPlugin.LogRefusal("ParseFilesDataFromJSON->>Refused a second record of \"" + name + "\": a file listed twice is taken from its first record");
                    continue;
                }
                var info = new CDNFileInfo(record);
                schema.files.Add(info);
                lines?.Append("\nFile Name:").Append(info.name).Append(", CDN Url:").Append(info.cdnUrl).Append(", Server MD5:").Append(info.md5)
                    .Append(", Local MD5:").Append(info.GetLocalMD5()).Append(", Should Download: ").Append(info.shouldDownloadFile)
                    .Append(", IsRequiredOnLaunch: ").Append(info.isRequiredOnLaunch).Append(", IsCompressed: ").Append(info.isCompressed)
                    .Append(", IsContentInBytes: ").Append(info.isContentInBytes);
            }
            // Set after the whole list has been read. An empty array still counts as a known list,
            // one with nothing to download.
            schema.hasFileList = true;
            if (lines != null) GameBalancingPlugin.Log("ParseFilesDataFromJSON->>CDN Files Data:{0}", lines.ToString());
        }
        catch (Exception e)
        {
            GameBalancingPlugin.Log("ParseFilesDataFromJSON->>Exception: {0}", e.Message);
            // Drops what was read so far, so a list that broke midway counts as no list instead of
            // passing for a complete shorter one.
            schema.files.Clear();
            schema.hasFileList = false;
        }
    }

    /// <summary>
    /// A missing key, a null, an object or an array gives the default. A number is narrowed to
    /// float, and a number sent as text is parsed with a decimal point whatever the device's
    /// culture.
    /// </summary>
    private static float ReadFloat(JsonObject obj, string key, float def)
    {
        if (obj[key] is not JsonValue v) return def;
        if (v.TryGetValue(out double d)) return (float)d;
        return float.TryParse(JsonSchema.ValueText(v), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : def;
    }

    /// <summary>
    /// Works like ReadFloat for whole numbers: text "7" gives 7, while 3000000000 is beyond the int
    /// range and gives the default.
    /// </summary>
    private static int ReadInt(JsonObject obj, string key, int def)
    {
        if (obj[key] is not JsonValue v) return def;
        if (v.TryGetValue(out int i)) return i;
        return int.TryParse(JsonSchema.ValueText(v), NumberStyles.Integer, CultureInfo.InvariantCulture, out int p) ? p : def;
    }

    // ---- lookups ----

    public static string? GetVariableValue(string variableName)
    {
        // Before the first reply is handled, null means "not known yet"; callers that need a value
        // then should use the overload with a default.
        if (jsonSchema == null)
        {
            GameBalancingPlugin.Log("GetVariableValue->>Game Variable API has been not Initialized");
            return null;
        }
        return jsonSchema.GetVariableValue(variableName);
    }

    public static string? GetVariableValue(string variableName, string? defaultValue)
    {
        string? value = jsonSchema?.GetVariableValue(variableName);
        // An empty value counts as missing. Unlike the overload above, this one logs nothing when
        // no reply is in use.
        return string.IsNullOrEmpty(value) ? defaultValue : value;
    }

    public static string? GetFileData(string fileName, bool isLocalFileEncrypted)
    {
        // A name needs a dot, so "levels" gives null at once, without a look at the packaged
        // files.
        if (string.IsNullOrEmpty(fileName) || !fileName.Contains('.'))
        {
            GameBalancingPlugin.Log("GetFileData->>File extension is missing in filename: {0}", fileName);
            return null;
        }
        string? text = null;
        if (jsonSchema != null)
        {
            int index = jsonSchema.GetFileIndex(fileName);
            if (index >= 0)
            {
                GameBalancingPlugin.Log("GetFileData->>Find File at {0}, Location in array, Will read data, fileName: {1}", index, fileName);
                byte[]? copy = jsonSchema.files[index].VerifiedCopy();
                text = copy is null ? null : Utf8NoBom.GetString(copy);
            }
        }
        else GameBalancingPlugin.Log("GetFileData->>Game Balancing Plugin not initialized, fileName: {0}", fileName);
        // Reached with no text when no reply is in use, the name is not listed, the downloaded
        // copy is not usable, or it is empty. The encryption flag concerns this packaged copy
        // alone.
        if (string.IsNullOrEmpty(text)) text = BuiltIn.GetLocalFileData(fileName, isLocalFileEncrypted);
        return text;
    }

    public static byte[]? GetFileData_Bytes(string fileName, bool isLocalFileEncrypted)
    {
        if (string.IsNullOrEmpty(fileName) || !fileName.Contains('.'))
        {
            GameBalancingPlugin.Log("GetFileData_Bytes->>File extension is missing in " + fileName);
            return null;
        }
        byte[]? bytes = null;
        // A missing schema becomes -1, the same as a name not in the list, so one test covers both
        // and the access below cannot meet a null.
        int index = jsonSchema?.GetFileIndex(fileName) ?? -1;
        if (index >= 0) bytes = jsonSchema!.files[index].VerifiedCopy();
        // An empty copy is treated like none, so the packaged bytes are returned in its place.
        if (bytes == null || bytes.Length == 0) bytes = BuiltIn.GetLocalFileData_Byte(fileName, isLocalFileEncrypted);
        if (bytes == null) GameBalancingPlugin.Log("GetFileData_Bytes->>Didn't Find File: {0}", fileName);
        return bytes;
    }

    /// <summary>
    /// The callback gets one answer, but not at a fixed time: for a bad name or a file without a
    /// downloaded copy it runs before this method returns, otherwise after the read.
    /// </summary>
    public static void GetFileData_Asynchronous(string fileName, Action<string?>? callback, bool isLocalFileEncrypted)
    {
        if (callback == null)
        {
            GameBalancingPlugin.Log("GetFileData_Asynchronous->>Callback is null for file: {0}", fileName);
            return;
        }
        if (string.IsNullOrEmpty(fileName) || !fileName.Contains('.'))
        {
            GameBalancingPlugin.Log("GetFileData_Asynchronous->>File extension is missing in filename: {0}", fileName);
            callback(null);
            return;
        }
        int index = jsonSchema?.GetFileIndex(fileName) ?? -1;
        if (jsonSchema == null) GameBalancingPlugin.Log("GetFileData_Asynchronous->>Game Balancing Plugin not initialized, fileName: {0}", fileName);
        // A negative index also covers a missing schema, so the file test on the right runs with
        // both schema and index valid.
        if (index < 0 || !jsonSchema!.files[index].IsFileExist())
        {
            callback(BuiltIn.GetLocalFileData(fileName, isLocalFileEncrypted));
            return;
        }
        GameBalancingPlugin.Log("GetFileData_Asynchronous->>Find File at {0}, Location in array, Will read data, fileName: {1}", index, fileName);
        // Held in a local so that the bytes are checked against the record whose path was read,
        // even if a new reply replaces jsonSchema in the meantime.
        CDNFileInfo file = jsonSchema.files[index];
        Util.ReadFile_Asynchronous_Bytes(file.GenerateLocalPath(), bytes =>
        {
            // The check comes after the read, on the very bytes to be delivered; if it gives null,
            // the packaged copy answers instead.
            byte[]? copy = file.Verified(bytes);
            callback(copy is null ? BuiltIn.GetLocalFileData(fileName, isLocalFileEncrypted) : Utf8NoBom.GetString(copy));
        }, "GameBalancing->GetFileData_Asynchronous->>");
    }

    /// <summary>
    /// Follows the same steps as the text version but hands the bytes on undecoded, with the same
    /// possibility of a callback before returning.
    /// </summary>
    public static void GetFileData_Asynchronous_Bytes(string fileName, Action<byte[]?>? callback, bool isLocalFileEncrypted)
    {
        if (callback == null)
        {
            GameBalancingPlugin.Log("GetFileData_Asynchronous_Bytes->>Callback is null for file: {0}", fileName);
            return;
        }
        if (string.IsNullOrEmpty(fileName) || !fileName.Contains('.'))
        {
            GameBalancingPlugin.Log("GetFileData_Asynchronous_Bytes->>File extension is missing in filename: {0}", fileName);
            callback(null);
            return;
        }
        int index = jsonSchema?.GetFileIndex(fileName) ?? -1;
        if (index < 0 || !jsonSchema!.files[index].IsFileExist())
        {
            callback(BuiltIn.GetLocalFileData_Byte(fileName, isLocalFileEncrypted));
            return;
        }
        CDNFileInfo file = jsonSchema.files[index];
        Util.ReadFile_Asynchronous_Bytes(file.GenerateLocalPath(), bytes =>
            callback(file.Verified(bytes) ?? BuiltIn.GetLocalFileData_Byte(fileName, isLocalFileEncrypted)), "GameBalancing->GetFileData_Asynchronous_Bytes->>");
    }

    public static string? GetFilePath(string fileName)
    {
        int index = jsonSchema?.GetFileIndex(fileName) ?? -1;
        // The path is worked out from the list entry without a look at the disk, so a path
        // returned here does not prove that the file has been downloaded.
        return index >= 0 ? jsonSchema!.files[index].GenerateLocalPath() : null;
    }

    public static CDNFileInfo? GetFileInfo(string fileName)
    {
        int index = jsonSchema?.GetFileIndex(fileName) ?? -1;
        return index >= 0 ? jsonSchema!.files[index] : null;
    }

    /// <summary>
    /// Null says that no list is known, which callers treat differently from an empty list. The
    /// schema's own list is returned, not a copy, so callers must not change it.
    /// </summary>
    public static List<CDNFileInfo>? GetAllFilesInfo() => jsonSchema?.hasFileList == true ? jsonSchema.files : null;

    public static List<CDNFileInfo>? GetAllRequiredFilesInfo() => jsonSchema?.hasFileList == true ? jsonSchema.requiredFiles : null;

    // The built-in readers need no reply; a schema-less lookup still finds the packaged copy.
    private static readonly JsonSchema BuiltIn = new();

    /// <summary>
    /// Goes straight to the packaged copy, even when a downloaded one exists.
    /// </summary>
    public static string? GetDefaultFileData(string fileName, bool isLocalFileEncrypted) => BuiltIn.GetLocalFileData(fileName, isLocalFileEncrypted);

    public static void DownloadNonRequiredFiles()
    {
        GameBalancingPlugin.Log("DownloadNonRequiredFiles->>Calling Non Required Files Download Function");
        // Does nothing without a known list. This lets the game ask for these files itself;
        // otherwise they start when the last required one is in.
        if (jsonSchema == null || !jsonSchema.hasFileList) return;
        GameBalancingPlugin.Log("DownloadNonRequiredFiles->>Size: {0}", jsonSchema.nonRequiredFiles.Count);
        jsonSchema.StartFilesDownload(jsonSchema.nonRequiredFiles);
    }

    /// <summary>A required download ended well: once all are in, the others follow.</summary>
    internal static void OnRequiredFileDownloaded()
    {
        // Runs after each required download and passes when none is missing: with three required
        // files the first two calls stop here and the third goes on.
        if (jsonSchema == null || !JsonSchema.AllDownloaded(jsonSchema.requiredFiles)) return;
        // Raised before the event, so a subscriber that reads IsAllRequiredFilesDownload sees
        // true. The remaining downloads have also been started by then.
        GameBalancingPlugin.SetAllRequiredFilesDownload(true);
        jsonSchema.StartFilesDownload(jsonSchema.nonRequiredFiles);
        GameBalancingPlugin.RaiseAllRequiredFilesDownloadComplete();
    }

    /// <summary>Asks the service whether a required file changed; reports once.</summary>
    public static IEnumerator IsAnyRequiredFileChangeOnServer(string gameId, string url, Action<bool>? callback, bool isNewsFeedsEnabled)
    {
        if (!Util.IsNetworkAvailable() || string.IsNullOrEmpty(url))
        {
            callback?.Invoke(false);
            yield break;
        }
        byte[]? body = null;
        // The query carries the stored version and cohort as at start-up but asks for no news
        // feeds, since just the file list is examined. Body stays null if the request brings
        // nothing.
        IEnumerator request = RemoteConfigHttp.Get(url + GetDataToSendToServer(gameId, false), timeOutJSONReq, (b, s) => body = b, "GameBalancing->IsAnyRequiredFileChangeOnServer->>");
        yield return request;
        GameBalancingPlugin.Log("IsAnyRequiredFileChangeOnServer->>isError: " + (body == null ? "True" : "False") + ", ErrorString: ");
        // A missing body and a refused reply both come back as null and are reported as "no
        // change".
        JsonObject? reply = DecodeReply(body);
        if (reply == null)
        {
            callback?.Invoke(false);
            yield break;
        }
        // A separate schema receives the list, so asking leaves the reply in use, the cache and
        // the stored version untouched.
        var probe = new JsonSchema();
        ParseFilesDataFromJSON(reply, probe);
        if (!probe.hasFileList)
        {
            GameBalancingPlugin.Log("IsAnyRequiredFileChangeOnServer->>Returning Result: false, files array in null");
            callback?.Invoke(false);
            yield break;
        }
        bool changed = false;
        int required = 0;
        foreach (CDNFileInfo f in probe.files)
        {
            if (!f.isRequiredOnLaunch) continue;
            required++;
            // One changed file is enough: flags false, true, false give true. The loop still runs
            // to the end because the number of required files is logged.
            changed |= f.isFileChangedOnServer;
        }
        GameBalancingPlugin.Log("IsAnyRequiredFileChangeOnServer->>Required Files List Size: {0}", required);
        GameBalancingPlugin.Log("IsAnyRequiredFileChangeOnServer->>Returning Result:{0}, filesCount:{1}, Callback: {2}", changed, required, callback != null ? "Not Null" : "Null");
        callback?.Invoke(changed);
    }

    static GameVariableAPI() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        fileLocalUpdatedData = "";
        pathDefaultData = null;
        // Also lifts the guard in Initialize against a second start. Clearing the read flags below
        // makes the next start read the cache and the packaged reply again.
        jsonSchema = null;
        localJsonData = defaultLocalJsonData = null;
        localRead = defaultRead = false;
        isBuildUpdated = downloadNewsFeedImages = false;
        // Takes out a replacement set from outside, so the id comes from DeviceInfoManager again.
        DeviceUniqueId = DefaultUniqueId;
    }
}
