using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brakkon.Services;

/// <summary>What the remote-variables service does to its next replies (test switches).</summary>
public enum RemoteConfigFault
{
    None,
    /// <summary>A body that is not Base64 of a cipher text.</summary>
    BrokenReply,
    /// <summary>A well-formed reply whose "status" is "error".</summary>
    WrongStatus,
    /// <summary>The reply comes only after <see cref="RemoteConfigService.SlowDelay"/>.</summary>
    Slow,
}

/// <summary>
/// The maker's remote-variables service and its configuration-file downloads, served from the same
/// data the game ships (the built-in reply and configuration files). Tests publish new versions,
/// changed files and faults through it. Thread-safe: requests arrive on the server's threads.
/// </summary>
public sealed class RemoteConfigService
{
    public const string VariablesPath = "/ktgamesapi/getGameVariables";
    public const string FilesPath = "/ktgamesapi/gameVariableFiles/";
    public const string BuiltInReply = "CorvantaGamesData/game_variable_api_files/game_variable_android.txt";
    public const string BuiltInFiles = "CorvantaGamesData/game_variable_api_files/cdn_files";

    private readonly object _gate = new();
    private readonly JsonObject _reply;
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _corrupt = new(StringComparer.Ordinal);
    private readonly List<string> _queries = new();
    private readonly byte[] _key;
    private readonly byte[] _iv;

    public RemoteConfigService(JsonObject reply, IReadOnlyDictionary<string, byte[]> files, string aesKey, string aesIv)
    {
        _reply = (JsonObject)reply.DeepClone();
        foreach (var f in files) _files[f.Key] = f.Value;
        _key = Encoding.ASCII.GetBytes(aesKey);
        _iv = Encoding.ASCII.GetBytes(aesIv);
    }

    /// <summary>The service over the game's packaged data: the built-in reply (decrypted with the shared pair) and its files.</summary>
    public static RemoteConfigService FromGameResources(string resourcesRoot, string aesKey, string aesIv)
    {
        string cipher = File.ReadAllText(Path.Combine(resourcesRoot, BuiltInReply)).Trim();
        byte[] plain;
        using (Aes aes = Aes.Create())
        {
            aes.Key = Encoding.ASCII.GetBytes(aesKey);
            plain = aes.DecryptCbc(Convert.FromBase64String(cipher), Encoding.ASCII.GetBytes(aesIv), PaddingMode.PKCS7);
        }
        var reply = JsonNode.Parse(plain) as JsonObject ?? throw new InvalidDataException("The built-in reply is not a JSON object.");
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (string path in Directory.GetFiles(Path.Combine(resourcesRoot, BuiltInFiles)))
            files[Path.GetFileName(path)] = File.ReadAllBytes(path);
        return new RemoteConfigService(reply, files, aesKey, aesIv);
    }

    /// <summary>The reply's "newsFeeds" cards; "{base}" in a text becomes this service's address. None: the reply carries what the built-in one does.</summary>
    public JsonArray? NewsFeeds { get { lock (_gate) return _newsFeeds; } set { lock (_gate) _newsFeeds = value; } }
    private JsonArray? _newsFeeds;

    public RemoteConfigFault Fault { get; set; }
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The query texts received, oldest first.</summary>
    public IReadOnlyList<string> Queries { get { lock (_gate) return _queries.ToArray(); } }

    public int FileRequests { get; private set; }

    public float Version { get { lock (_gate) return VersionOf(_reply); } }

    // A version made in code is a JsonValue of its CLR type; one parsed is a JSON number: read both.
    private static float VersionOf(JsonObject reply) =>
        reply["gameVariableVersion"] is JsonValue v && float.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : -1;

    /// <summary>Publishes a new version of the variables (the next reply carries it).</summary>
    public void PublishVersion(float version)
    {
        lock (_gate) _reply["gameVariableVersion"] = version;
    }

    /// <summary>Leaves the variables out of the reply (the game then keeps the ones it holds).</summary>
    public void RemoveVariables()
    {
        lock (_gate) _reply.Remove("gameVariables");
    }

    public void SetVariable(string name, JsonNode? value)
    {
        lock (_gate)
        {
            if (_reply["gameVariables"] is not JsonObject vars) _reply["gameVariables"] = vars = new JsonObject();
            vars[name] = value;
        }
    }

    /// <summary>Publishes a changed (or new) configuration file: its record gets the new digest and the version moves on.</summary>
    public void PublishFile(string name, byte[] content, bool requiredOnLaunch = false)
    {
        lock (_gate)
        {
            _files[name] = content;
            JsonObject record = RecordFor(name) ?? AddRecord(name, requiredOnLaunch);
            record["md5"] = Md5(content);
            _reply["gameVariableVersion"] = Math.Max(0, VersionOf(_reply)) + 1;
        }
    }

    /// <summary>Serves bytes under a name without listing them (a payload a hand-made record points at).</summary>
    public void PutUnlistedFile(string name, byte[] content)
    {
        lock (_gate) _files[name] = content;
    }

    /// <summary>Serves bytes that do not match the file's listed digest.</summary>
    public void CorruptFile(string name, bool corrupt = true)
    {
        lock (_gate)
        {
            if (corrupt) _corrupt.Add(name);
            else _corrupt.Remove(name);
        }
    }

    /// <summary>Adds a file record exactly as given (a bad name, say).</summary>
    public void AddRawFileRecord(JsonObject record)
    {
        lock (_gate) Files().Add(record);
    }

    private JsonArray Files()
    {
        if (_reply["files"] is not JsonArray files) _reply["files"] = files = new JsonArray();
        return files;
    }

    private JsonObject? RecordFor(string name)
    {
        foreach (JsonNode? n in Files())
            if (n is JsonObject o && o["name"]?.GetValueKind() == JsonValueKind.String && o["name"]!.GetValue<string>() == name) return o;
        return null;
    }

    private JsonObject AddRecord(string name, bool required)
    {
        var record = new JsonObject
        {
            ["name"] = name, ["cdnUrl"] = "", ["md5"] = "", ["isEncrypted"] = "no",
            ["isRequiredOnLaunch"] = required ? "1" : "0", ["isCompressed"] = "no", ["isContentInBytes"] = true,
        };
        Files().Add(record);
        return record;
    }

    public static string Md5(byte[] content) => Convert.ToHexStringLower(MD5.HashData(content));

    /// <summary>The reply body for one request: every file's address points at this service.</summary>
    internal byte[] ReplyFor(string query, string baseUrl)
    {
        JsonObject reply;
        RemoteConfigFault fault;
        lock (_gate)
        {
            _queries.Add(query);
            // a log for tests on a server that may run for days: the latest queries only
            if (_queries.Count > 1000) _queries.RemoveRange(0, _queries.Count - 1000);
            reply = (JsonObject)_reply.DeepClone();
            fault = Fault;
        }
        if (fault == RemoteConfigFault.BrokenReply) return Encoding.UTF8.GetBytes("this is not a reply");
        JsonArray? feeds = NewsFeeds;
        if (feeds != null) reply["newsFeeds"] = JsonNode.Parse(feeds.ToJsonString().Replace("{base}", baseUrl.TrimEnd('/'), StringComparison.Ordinal));
        if (fault == RemoteConfigFault.WrongStatus) reply["status"] = "error";
        if (reply["files"] is JsonArray files)
        {
            foreach (JsonNode? n in files)
            {
                if (n is not JsonObject o || o["name"]?.GetValueKind() != JsonValueKind.String) continue;
                // A record without an address is one of this service's files; a hand-made address is kept.
                if (o["cdnUrl"] is JsonValue url && url.GetValueKind() == JsonValueKind.String && url.GetValue<string>().Length > 0) continue;
                string name = o["name"]!.GetValue<string>();
                o["cdnUrl"] = baseUrl + FilesPath + Uri.EscapeDataString(name);
            }
        }
        using Aes aes = Aes.Create();
        aes.Key = _key;
        byte[] cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(reply.ToJsonString()), _iv, PaddingMode.PKCS7);
        return Encoding.UTF8.GetBytes(Convert.ToBase64String(cipher));
    }

    internal byte[]? FileFor(string name)
    {
        lock (_gate)
        {
            FileRequests++;
            if (!_files.TryGetValue(name, out byte[]? content)) return null;
            if (!_corrupt.Contains(name)) return content;
            byte[] bad = (byte[])content.Clone();
            if (bad.Length == 0) return new byte[] { 0x42 };
            bad[0] ^= 0x5A;
            return bad;
        }
    }
}
