/*
 * Keeps one remote-variables reply in memory and answers from it: variable lookups as text, file
 * lookups by name, and the start of the listed downloads. A lookup goes through GetVariableValue
 * to ValueText, so callers get the same text form whatever JSON type was sent. DownloadFiles picks
 * one of the two split lists and hands it to StartFilesDownload, which runs one coroutine per file
 * on the plugin manager. The built-in readers use none of the reply's state, only the platform
 * folder and then the common one.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.GameVariables;

/// <summary>
/// The remote-variables reply in use: its variables, its file list split by launch need, and the
/// readers of the built-in copies. Owned by <see cref="GameVariableAPI"/> for the whole process.
/// </summary>
public sealed partial class JsonSchema
{
    public const string BUILT_IN_ROOT = "CorvantaGamesData/game_variable_api_files/";
    /// <summary>
    /// The folder constants end in a slash because file names are appended to them directly.
    /// </summary>
    public const string FOLDER_COMMON = BUILT_IN_ROOT + "cdn_files/";

    public string status = "";
    public float gameVariableVersion = -1;
    public int cohortId = -1;
    public bool newsFeedStatus;
    public JsonObject? gameVariables;
    /// <summary>
    /// GetFileIndex searches this list, while DownloadFiles reads only the two split lists below,
    /// so the three must be kept in step.
    /// </summary>
    public List<CDNFileInfo> files = new();
    public List<CDNFileInfo> requiredFiles = new();
    public List<CDNFileInfo> nonRequiredFiles = new();
    /// <summary>Whether the reply carried a "files" array at all.</summary>
    public bool hasFileList;

    /// <summary>
    /// Worked out on each read. tvOS shares the iOS folder, and a platform without a case of its
    /// own reads the Android one.
    /// </summary>
    public string FolderPlatform => Util.GetRuntimePlatform() switch
    {
        Plateform.IOS or Plateform.TVOS_IOS => BUILT_IN_ROOT + "cdn_files_ios/",
        Plateform.Amazon => BUILT_IN_ROOT + "cdn_files_amazon/",
        _ => BUILT_IN_ROOT + "cdn_files_android/",
    };

    public string? GetVariableValue(string variableName)
    {
        // No reply yet, an empty name, an absent variable and a JSON null all give null, so a
        // caller cannot tell them apart.
        if (gameVariables == null || string.IsNullOrEmpty(variableName)) return null;
        if (!gameVariables.TryGetPropertyValue(variableName, out JsonNode? node) || node == null) return null;
        return ValueText(node);
    }

    /// <summary>
    /// An empty string counts as absent here and gives the default, whereas GetVariableValue
    /// returns it as it is.
    /// </summary>
    public string? getVariableValue(string variableName, string? defaultValue)
    {
        string? value = GetVariableValue(variableName);
        return string.IsNullOrEmpty(value) ? defaultValue : value;
    }

    /// <summary>A JSON value as the game reads it: strings unchanged, whole numbers as digits, fractions in their shortest form, "True"/"False".</summary>
    public static string? ValueText(JsonNode node)
    {
        if (node is JsonValue v)
        {
            switch (v.GetValueKind())
            {
                case JsonValueKind.String: return v.GetValue<string>();
                case JsonValueKind.True: return "True";
                case JsonValueKind.False: return "False";
                case JsonValueKind.Null: return null;
                case JsonValueKind.Number:
                    // The whole-number reading comes first so that 13 gives "13"; 0.50 fails it
                    // and gives "0.5". A whole number too big for long falls through to double, so
                    // 100000000000000000000 gives "1E+20".
                    if (v.TryGetValue(out long l)) return l.ToString(CultureInfo.InvariantCulture);
                    if (v.TryGetValue(out double d)) return d.ToString("R", CultureInfo.InvariantCulture);
                    return v.ToJsonString();
            }
        }
        // Objects and arrays come back as their JSON text.
        return node.ToJsonString();
    }

    /// <summary>
    /// Returns the first match when a name occurs twice, and -1 when there is none.
    /// </summary>
    public int GetFileIndex(string fileName)
    {
        for (int i = 0; i < files.Count; i++)
            if (files[i].name == fileName) return i;
        return -1;
    }

    /// <summary>Starts the downloads: the required files first, the others once they are all in.</summary>
    public void DownloadFiles()
    {
        // A reply without a file array starts nothing.
        if (!hasFileList) return;
        // One call starts one list only. While a required file is still missing the others are
        // left alone, so this must be called again once the required ones are in.
        if (requiredFiles.Count == 0 || AllDownloaded(requiredFiles)) StartFilesDownload(nonRequiredFiles);
        else StartFilesDownload(requiredFiles);
    }

    public void StartFilesDownload(List<CDNFileInfo>? fileList)
    {
        if (fileList == null) return;
        Behaviour? runner = KTDrovixManager.drovixManager;
        // Loops over a copy, so a download that changes the list as it starts cannot break the
        // enumeration.
        foreach (CDNFileInfo file in fileList.ToArray())
        {
            if (!file.shouldDownloadFile) continue;
            // Without a live component there is nothing to run the coroutine. The file is logged
            // and passed over, and its state is left unchanged.
            if (runner == null || !runner.IsAlive)
            {
                GameBalancing.GameBalancingPlugin.Log("StartFilesDownload->>No plugin component to run the download of {0}", file.name);
                continue;
            }
            runner.StartCoroutine(file.DownloadFile_Bytes());
        }
    }

    /// <summary>
    /// True for an empty list; otherwise one unfinished file is enough for false.
    /// </summary>
    internal static bool AllDownloaded(List<CDNFileInfo> list)
    {
        foreach (CDNFileInfo f in list)
            if (!f.isFileDownloaded) return false;
        return true;
    }

    /// <summary>The built-in copy of a configuration file: the platform folder, else the common one.</summary>
    public string? GetLocalFileData(string fileName, bool isLocalFileEncrypted)
    {
        string? text = Util.ReadFileFromResourceFolder(FolderPlatform + fileName);
        // An empty file counts as missing, so it also leads to the common folder.
        if (string.IsNullOrEmpty(text))
        {
            GameBalancingPlugin.Log("GameBalancing->>GetLocalFileData->>Didn't Find File in Plateform Specific Folder, Now reading platform independent folder, fileName: {0}", fileName);
            text = Util.ReadFileFromResourceFolder(FOLDER_COMMON + fileName);
        }
        if (string.IsNullOrEmpty(text))
        {
            GameBalancingPlugin.Log("GameBalancing->>GetLocalFileData->>Didn't Find File in any location: {0}", fileName);
            return null;
        }
        // Decryption comes after the search, so an encrypted copy may lie in either folder.
        return isLocalFileEncrypted ? CryptoUtil.DecryptData(text) : text;
    }

    public byte[]? GetLocalFileData_Byte(string fileName, bool isLocalFileEncrypted)
    {
        byte[]? bytes = Util.ReadFileFromResourceFolder_Bytes(FolderPlatform + fileName);
        // The same search order as the text reader, with an empty array treated as missing.
        if (bytes == null || bytes.Length == 0)
        {
            GameBalancingPlugin.Log("GameBalancing->>GetLocalFileData_Byte->>Didn't Find File in Plateform Specific Folder, Now reading platform independent folder, fileName: {0}", fileName);
            bytes = Util.ReadFileFromResourceFolder_Bytes(FOLDER_COMMON + fileName);
        }
        if (bytes == null || bytes.Length == 0)
        {
            GameBalancingPlugin.Log("GameBalancing->>GetLocalFileData_Byte->>Didn't Find File in any location: {0}", fileName);
            return null;
        }
        return bytes;
    }
}
