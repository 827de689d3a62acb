using System.Text.Json;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.GameVariables;

/// <summary>
/// Builds the built-in remote-variables reply from its plain source and the built-in configuration
/// files: one "files" record per file with its MD5, then the reply encrypted like a server's.
/// Used by the data tool (tools/RemoteData) and by the test that keeps the digests honest.
/// </summary>
public static class RemoteDataBuilder
{
    public const string SOURCE_FILE = "tools/RemoteData/game_variable_android.source.json";
    public const string CDN_FOLDER = "src/Game/Resources/CorvantaGamesData/game_variable_api_files/cdn_files";
    public const string REPLY_FILE = "src/Game/Resources/CorvantaGamesData/game_variable_api_files/game_variable_android.txt";
    public const string FILE_OPTIONS = "fileOptions";

    /// <summary>The reply: the source without its file options, and a record per file of the folder (name order).</summary>
    public static JsonObject BuildReply(JsonObject source, string cdnFolder)
    {
        var reply = (JsonObject)source.DeepClone();
        JsonObject? options = reply[FILE_OPTIONS] as JsonObject;
        reply.Remove(FILE_OPTIONS);
        var files = new JsonArray();
        string[] paths = Directory.GetFiles(cdnFolder);
        Array.Sort(paths, StringComparer.Ordinal);
        foreach (string path in paths)
        {
            string name = Path.GetFileName(path);
            JsonObject? opt = options?[name] as JsonObject;
            files.Add(new JsonObject
            {
                ["name"] = name,
                ["cdnUrl"] = opt?["cdnUrl"]?.GetValue<string>() ?? "",
                ["md5"] = CDNFileInfo.Md5Hex(File.ReadAllBytes(path)),
                ["isEncrypted"] = "no",
                ["isRequiredOnLaunch"] = opt?["isRequiredOnLaunch"]?.GetValue<string>() ?? "0",
                ["isCompressed"] = "no",
                ["isContentInBytes"] = true,
            });
        }
        reply["files"] = files;
        return reply;
    }

    /// <summary>Base64 of AES-CBC under the configured pair, as the service and the cache store it; null without a key.</summary>
    public static string? Encrypt(JsonObject reply) =>
        string.IsNullOrEmpty(PluginSecrets.AesKey) || string.IsNullOrEmpty(PluginSecrets.AesIv) ? null : CryptoUtil.EncryptData(reply.ToJsonString());

    public static JsonObject ReadSource(string repoRoot) =>
        StrictJson.ParseNode(File.ReadAllText(Path.Combine(repoRoot, SOURCE_FILE)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip }) as JsonObject
        ?? throw new InvalidDataException(SOURCE_FILE + " is not a JSON object");

    /// <summary>The folder holding the solution file, searched upwards from a start folder; null when none.</summary>
    public static string? FindRepoRoot(string start)
    {
        for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "TinyBrakkonDash.sln"))) return d.FullName;
        return null;
    }
}
