using System.Collections;
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.GameVariables;

/// <summary>
/// One downloadable configuration file of the remote-variables reply: where it comes from, its
/// digest, how it travels, and whether the copy under "/CDN_Files/" is current. Main thread only.
/// </summary>
public sealed class CDNFileInfo
{
    public const string FOLDER_CDN_FILES = "/CDN_Files/";
    public const string LOCAL_MD5_SUFFIX = "_local_md5";
    /// <summary>The digest of the copy on disk, stored with it: the listed one above is reset to "0" to fetch again while the copy still serves.</summary>
    public const string COPY_MD5_SUFFIX = "_copy_md5";

    public string name = "";
    public string cdnUrl = "";
    public string md5 = "";
    public bool shouldDownloadFile;
    public bool isEncrypted;
    public bool isContentInBytes;
    public bool isRequiredOnLaunch;
    public bool isFileDownloaded;
    public bool isFileChangedOnServer;
    public bool isCompressed;

    public CDNFileInfo(JsonObject fileInfo)
    {
        name = TextOf(fileInfo, "name");
        cdnUrl = TextOf(fileInfo, "cdnUrl");
        md5 = TextOf(fileInfo, "md5");
        isEncrypted = IsYes(TextOf(fileInfo, "isEncrypted"));
        isRequiredOnLaunch = TextOf(fileInfo, "isRequiredOnLaunch").Trim().ToLowerInvariant() == "1";
        isCompressed = IsYes(TextOf(fileInfo, "isCompressed"));
        isContentInBytes = BoolOf(fileInfo, "isContentInBytes");
        UpdateFileInfo();
    }

    /// <summary>
    /// A name the server may give: one plain file name with an extension. Anything that could leave
    /// the download folder (separators, "..", a drive or root) is refused.
    /// </summary>
    public static bool IsSafeFileName(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) return false;
        if (fileName.Contains('/') || fileName.Contains('\\') || fileName.Contains(':') || fileName.Contains('\0')) return false;
        if (fileName.Contains("..", StringComparison.Ordinal)) return false;
        if (fileName.Trim() != fileName) return false;
        return fileName.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    public string GetLocalMD5() => KTPlayerPref.GetString(name + LOCAL_MD5_SUFFIX, "") ?? "";

    public void UpdateLocalMD5(string digest) => KTPlayerPref.SetString(name + LOCAL_MD5_SUFFIX, digest);

    public string GetCopyMD5() => KTPlayerPref.GetString(name + COPY_MD5_SUFFIX, "") ?? "";

    public string GenerateLocalPath() => KTDrovixManager.GetKTPluginsDataFolderPath() + FOLDER_CDN_FILES + name;

    public string GenerateTempPath() => KTDrovixManager.GetKTPluginsDataFolderPath() + "/Temp/" + name;

    public string GetLocalPath() => KTPlayerPref.GetString(name + "_local_path", "") ?? "";

    public bool IsFileExist() => Util.IsFileExist(GenerateLocalPath());

    public void DeleteCDNFile()
    {
        Util.DeleteFile(GenerateLocalPath());
        GameBalancingPlugin.Log("DeleteCDNFile->>FileDeleted: {0}", name);
    }

    /// <summary>
    /// Compares the listed digest with the stored one. A changed file keeps its current copy until the
    /// new one has been downloaded and checked, so readers never fall back to an older built-in copy
    /// in between, and a failed download loses nothing. The stored digest changes only with the copy.
    /// </summary>
    public void UpdateFileInfo()
    {
        string local = GetLocalMD5();
        if (!string.Equals(md5, local, StringComparison.Ordinal))
        {
            shouldDownloadFile = true;
            isFileDownloaded = false;
            isFileChangedOnServer = true;
            GameBalancingPlugin.Log("UpdateFileInfo->>Md5 changed, Will download file: {0}", name);
        }
        else if (IsFileExist() && VerifiedCopy() is not null)
        {
            shouldDownloadFile = false;
            isFileDownloaded = true;
            isFileChangedOnServer = false;
        }
        else
        {
            shouldDownloadFile = true;
            isFileDownloaded = false;
            isFileChangedOnServer = true;
            GameBalancingPlugin.Log("UpdateFileInfo->>File is not present, Will download file: {0}", name);
        }
    }

    /// <summary>
    /// The bytes of the copy on disk when they still match the digest stored when it was written;
    /// null when there is no copy, or (logged once) when it was damaged or replaced since: it is
    /// then set aside as ".bad" and its digests reset, so readers take the built-in copy and the
    /// next start with a network fetches the file again.
    /// </summary>
    public byte[]? VerifiedCopy() => Verified(Util.ReadFile_Bytes(GenerateLocalPath(), "GameBalancing->VerifiedCopy->>"));

    /// <summary>The same check on bytes already read from the copy.</summary>
    public byte[]? Verified(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return null;
        // a copy written before copies kept their own digest was written under its listed one
        string stored = GetCopyMD5().Trim();
        if (stored.Length == 0) stored = GetLocalMD5().Trim();
        string actual = Md5Hex(bytes);
        if (string.Equals(stored, actual, StringComparison.OrdinalIgnoreCase)) return bytes;
        string path = GenerateLocalPath();
        try { File.Move(path, path + ".bad", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Util.DeleteFile(path); }
        KTPlayerPref.SetString(name + COPY_MD5_SUFFIX, "");
        UpdateLocalMD5("0");
        isFileDownloaded = false;
        shouldDownloadFile = true;
        Debug.LogWarning(GameBalancingPlugin.LOG_PREFIX + "VerifiedCopy->>The copy of " + name + " does not match its digest (stored " + (stored.Length == 0 ? "none" : stored) + ", on disk " + actual + "); set aside as " + name + ".bad, the built-in copy serves until it is downloaded again");
        return null;
    }

    /// <summary>Downloads, decodes, checks and writes the file; raises the download events on success.</summary>
    public IEnumerator DownloadFile_Bytes()
    {
        string path = GenerateLocalPath();
        GameBalancingPlugin.Log("DownloadFile_Bytes->>Downloading file: Url:{0}, Path: {1}", cdnUrl, path);
        byte[]? body = null;
        long status = 0;
        bool answered = false;
        double start = Time.RealtimeSinceStartup;
        // The download has a time-out of its own: a hanging server must not hold the queue for ever.
        IEnumerator request = RemoteConfigHttp.Get(cdnUrl, RemoteConfigHttp.DEFAULT_TIMEOUT_SECONDS, (b, s) => { body = b; status = s; answered = true; }, "GameBalancing->DownloadFile_Bytes->>");
        yield return request;
        if (!answered) yield break;
        GameBalancingPlugin.Log("DownloadFile_Bytes->>Is File Download from server: {0}, fileName: {1}", body != null, name);

        bool written = false;
        try
        {
            if (body == null)
            {
                GameBalancingPlugin.Log("DownloadFile_Bytes->>Error: {0}, fileName: {1}", "HTTP " + status, name);
            }
            else
            {
                GameBalancingPlugin.Log("DownloadFile_Bytes->>File: {0} Download Successfully, filesize: {1}", name, body.Length);
                byte[]? data = Decode(body);
                if (data == null) throw new InvalidDataException("the file could not be decoded");
                string digest = Md5Hex(data);
                if (!string.Equals(digest, md5.Trim(), StringComparison.OrdinalIgnoreCase))
                {
                    GameBalancingPlugin.LogRefusal("DownloadFile_Bytes->>MD5 mismatch, refused: " + name + ", listed: " + md5 + ", received: " + digest);
                }
                else if (data.Length > 0)
                {
                    // the copy's own digest first, so no copy is ever on disk without it; a failed
                    // write keeps the old copy, and its digest
                    string previous = GetCopyMD5();
                    KTPlayerPref.SetString(name + COPY_MD5_SUFFIX, digest);
                    written = Util.WriteFile(path, data, "GameBalancing->DownloadFile_Bytes->>");
                    if (!written) KTPlayerPref.SetString(name + COPY_MD5_SUFFIX, previous);
                }
                GameBalancingPlugin.Log("DownloadFile_Bytes->>Total time Elasped(Sec)={0}, name={1}", Time.RealtimeSinceStartup - start, name);
            }
        }
        catch (Exception e)
        {
            GameBalancingPlugin.LogRefusal("DownloadFile_Bytes->>Exception: " + e.Message + ", fileName: " + name);
        }

        if (written)
        {
            UpdateLocalMD5(md5);
            isFileDownloaded = true;
            shouldDownloadFile = false;
            GameBalancingPlugin.Log("DownloadFile_Bytes->>File Downloaded Successfully, fileName: {0}", name);
            GameBalancingPlugin.RaiseFileDownloadComplete(name);
            if (isRequiredOnLaunch) GameVariableAPI.OnRequiredFileDownloaded();
        }
        else
        {
            // The copy on disk, if any, stays as it was; "0" makes the next launch fetch the file again.
            GameBalancingPlugin.Log("DownloadFile_Bytes->>MD5 reset to 0, because file was not downloaded successfully, fileName: {0}", name);
            UpdateLocalMD5("0");
            isFileDownloaded = false;
        }
    }

    private byte[]? Decode(byte[] body)
    {
        if (isEncrypted)
        {
            byte[]? plain = DecryptFileData_Byte(body);
            if (plain == null) return null;
            return isCompressed ? Util.DecompressBytes(plain) : plain;
        }
        if (isCompressed) return DecompressFileData_Byte(body);
        return body;
    }

    private byte[]? DecryptFileData_Byte(byte[] body) => TwoWays(body, CryptoUtil.DecryptBytes, "DecryptFileData_Byte", "decrypt");

    private byte[]? DecompressFileData_Byte(byte[] body) => TwoWays(body, Util.DecompressBytes, "DecompressFileData_Byte", "decompress");

    // The payload is either raw bytes or Base64 text of them; the record's flag says which, but a
    // server that gets it wrong is still understood through the other form.
    private byte[]? TwoWays(byte[] body, Func<byte[]?, byte[]?> transform, string operation, string verb)
    {
        byte[]? first = null;
        try { first = transform(isContentInBytes ? body : FromBase64(body)); }
        catch (Exception e) { GameBalancingPlugin.Log(operation + "->>Exception, Unable to " + verb + " file data trying with string now, isContentInBytes: {0}, Message:{1}", isContentInBytes, e.Message); }
        if (first != null) return first;
        try
        {
            byte[]? second = transform(FromBase64(body));
            if (second == null) GameBalancingPlugin.Log(operation + "->>Exception, Unable to " + verb + " file data with string format too, Message:{0}", "no data");
            return second;
        }
        catch (Exception e)
        {
            GameBalancingPlugin.Log(operation + "->>Exception, Unable to " + verb + " file data with string format too, Message:{0}", e.Message);
            return null;
        }
    }

    private static byte[] FromBase64(byte[] body) => Convert.FromBase64String(Encoding.UTF8.GetString(body).Trim());

    public static string Md5Hex(byte[] data) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data));

    private static bool IsYes(string text) => text.Trim().ToLowerInvariant() == "yes";

    internal static string TextOf(JsonObject obj, string key) =>
        obj.TryGetPropertyValue(key, out JsonNode? node) && node != null ? JsonSchema.ValueText(node) ?? "" : "";

    private static bool BoolOf(JsonObject obj, string key)
    {
        if (!obj.TryGetPropertyValue(key, out JsonNode? node) || node is not JsonValue v) return false;
        if (v.TryGetValue(out bool b)) return b;
        if (v.TryGetValue(out string? s)) return string.Equals(s?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
        return false;
    }

    public override string ToString() =>
        "name: " + name + ", cdnUrl: " + cdnUrl + ", md5: " + md5 + ", shouldDownloadFile: " + shouldDownloadFile + ", isEncrypted: " + isEncrypted +
        ", isContentInBytes: " + isContentInBytes + ", isRequiredOnLaunch: " + isRequiredOnLaunch + ", isFileDownloaded: " + isFileDownloaded +
        ", isFileChangedOnServer: " + isFileChangedOnServer + ", isCompressed: " + isCompressed;
}
