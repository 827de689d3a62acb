/*
 * Reads, writes, lists, copies and deletes files for the plugin layer, and turns packaged
 * resources and external storage into plain strings and bytes. Whole reads by path, whether text,
 * bytes or threaded, pass through ReadTimed and ReadAllBytes to ReadBounded, which counts bytes
 * against a limit. Text is converted with the shared Utf8NoBom, which the zlib helpers of the same
 * class use too. Whole-file writes create the parent folder through CreateDirectory and then hand
 * the bytes to AtomicFile. The one setting kept between calls is ExternalStorage, which must be
 * assigned before the external-storage methods can give anything but their fallback.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// The plugin layer's file half: object-graph files, whole text and byte files, a threaded read,
/// folders, packaged resources and external storage. Failures are logged and answered with null,
/// false or nothing. Whole-file writes replace the file atomically.
/// </summary>
public static partial class Util
{
    /// <summary>
    /// Writes no byte-order mark, and turns malformed bytes into U+FFFD instead of throwing.
    /// GetString does not strip a mark either, so a file that starts with EF BB BF reaches
    /// ReadFile's caller with U+FEFF as its first character.
    /// </summary>
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    /// <summary>
    /// The largest file of outside data read whole (configuration copies, caches, pictures, stores):
    /// far above any the game writes, and the size a download may reach at most.
    /// </summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>The file's bytes; an <see cref="InvalidDataException"/> for a file over <paramref name="max"/>.</summary>
    public static byte[] ReadBounded(string path, int max = MaxFileBytes)
    {
        // Sharing ReadWrite lets the file be opened while another handle writes to it. It may
        // therefore grow during the read, which is why the stream overload counts bytes as well as
        // checking the length.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return ReadBounded(stream, max, path);
    }

    /// <summary>What the stream gives up to its end; an <see cref="InvalidDataException"/> as soon as it passes <paramref name="max"/>.</summary>
    public static byte[] ReadBounded(Stream stream, int max, string what)
    {
        // A seekable stream that is too long is refused before a byte is read, counting just what
        // lies after the current position. Streams that cannot seek, such as the ZLibStream from
        // DecompressBytes, rely on the check in the loop. A file of exactly 16 << 20 = 16,777,216
        // bytes passes the default limit; one byte more does not.
        if (stream.CanSeek && stream.Length - stream.Position > max) throw TooLarge(what, max);
        using var ms = new MemoryStream();
        byte[] buffer = new byte[16384];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Tested before the write, so the buffer holds at most max bytes. With max 20,000, a
            // first read of 16,384 is kept; a second of 4,000 would make 20,384 and throws. The
            // sum is a long, so it cannot overflow near int.MaxValue.
            if (ms.Length + read > max) throw TooLarge(what, max);
            ms.Write(buffer, 0, read);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Returns the exception for the caller to throw. The type matters: ReadAllBytes and
    /// DecompressBytes catch InvalidDataException apart from other failures and log it as a
    /// warning.
    /// </summary>
    private static InvalidDataException TooLarge(string what, int max) =>
        new(what + " is larger than " + max + " bytes; it is not read");

    // ---- Object-graph storage ----

    public static bool WriteObjectToStorage(object? obj, string fileName)
    {
        try
        {
            // Thrown inside the try on purpose, so a null object ends as a log line and false like
            // any other failure.
            ArgumentNullException.ThrowIfNull(obj);
            // Serialized in full before the disk is touched, so an object that cannot be
            // serialized leaves the existing file as it was.
            byte[] bytes = NrbfObjectWriter.Serialize(obj);
            // An existing file proves that its folder exists, so the folder is created just for a
            // new file.
            if (!File.Exists(fileName)) CreateDirectory(fileName);
            AtomicFile.WriteAllBytes(fileName, bytes);
            return true;
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log("Failed to save list object to disk, Exception:{0}", e.Message);
            return false;
        }
    }

    public static object? ReadObjectFromStorage(string fileName)
    {
        // A missing file gives null without a log line, while a file that cannot be parsed gives
        // null with one. The caller sees null in both cases.
        if (!File.Exists(fileName)) return null;
        try
        {
            return NrbfObjectReader.Read(ReadBounded(fileName));
        }
        catch (Exception e)
        {
            Debug.Log("Failed to read object from disk: " + fileName + ": " + e.Message);
            return null;
        }
    }

    public static object? ReadObject(byte[]? bytes)
    {
        try
        {
            // Null input takes the same route as damaged bytes: logged below and answered with
            // null. MaxFileBytes is not applied here, since the caller already holds the bytes in
            // memory.
            ArgumentNullException.ThrowIfNull(bytes);
            return NrbfObjectReader.Read(bytes);
        }
        catch (Exception e)
        {
            Debug.Log("Failed to read object from disk");
            Debug.Log(e.ToString());
            return null;
        }
    }

    /// <summary>
    /// Moves a file that could not be read to the same path plus ".bad" (replacing an older one), so
    /// that the next write does not destroy what may still be recovered by hand.
    /// </summary>
    internal static void SetAsideBadFile(string path, string owner)
    {
        // Nothing is thrown to the owner, even when the move fails, so it can carry on with an
        // empty state. In that case the unreadable file is still at its old path.
        try
        {
            if (!File.Exists(path)) return;
            File.Move(path, path + ".bad", overwrite: true);
            Debug.LogWarning(owner + "->>Could not read " + path + "; kept it aside as " + path + ".bad and started empty");
        }
        catch (Exception e)
        {
            Debug.LogWarning(owner + "->>Could not read " + path + " nor set it aside: " + e.Message);
        }
    }

    // ---- Whole files ----

    public static bool WriteFile(string filePath, byte[]? bytes, string logPrefix)
    {
        // Refused before the folder or file is touched, so an existing file keeps its content. The
        // text overload differs: it accepts empty text.
        if (bytes == null || bytes.Length == 0)
        {
            KTPluginsLogs.Log(logPrefix + "bytes are null or empty not writing file, path=" + filePath);
            return false;
        }
        try
        {
            DateTime start = Clock.Now;
            CreateDirectory(filePath);
            AtomicFile.WriteAllBytes(filePath, bytes);
            KTPluginsLogs.Log(logPrefix + "TimeTaken Seconds: " + Elapsed(start) + ", File: " + filePath);
            return true;
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
            KTPluginsLogs.Log(logPrefix + "Write file to " + filePath + " \nSucceed : False");
            return false;
        }
    }

    public static bool WriteFile(string filePath, string? dataToWrite, bool append, string logPrefix)
    {
        bool written = false;
        try
        {
            DateTime start = Clock.Now;
            CreateDirectory(filePath);
            if (append)
            {
                using var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                // Both objects are disposed at the end of this block, writer first, so the text is
                // flushed before the time is logged and before written becomes true. A failed
                // flush therefore lands in the catch and gives false. Appending goes straight into
                // the existing file, without the atomic replacement used below.
                using var writer = new StreamWriter(stream, Utf8NoBom);
                writer.Write(dataToWrite);
            }
            else
            {
                // Null is written as empty text, which leaves a file of zero bytes. IsFileExist
                // counts such a file as absent, so a later ReadFile of it gives null, not "".
                AtomicFile.WriteAllBytes(filePath, Utf8NoBom.GetBytes(dataToWrite ?? ""));
            }
            KTPluginsLogs.Log(logPrefix + "TimeTaken Seconds: " + Elapsed(start) + ", File: " + filePath);
            written = true;
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, logPrefix);
        }
        KTPluginsLogs.Log("KTUtils.WriteFile->>Write file to " + filePath + " Succeed : " + (written ? "True" : "False"));
        return written;
    }

    public static string? ReadFile(string? filePath, string logPrefix)
    {
        // Null stands for a missing, empty, oversized or unreadable file alike; the log tells them
        // apart.
        byte[]? bytes = ReadTimed(filePath, logPrefix);
        return bytes == null ? null : Utf8NoBom.GetString(bytes);
    }

    public static byte[]? ReadFile_Bytes(string? filePath, string logPrefix) => ReadTimed(filePath, logPrefix);

    /// <summary>
    /// Shared by the direct and the threaded reads. ReadAllBytes turns read failures into null, so
    /// the elapsed time is logged for those too.
    /// </summary>
    private static byte[]? ReadTimed(string? filePath, string logPrefix)
    {
        KTPluginsLogs.Log(logPrefix + "File path : " + filePath);
        DateTime start = Clock.Now;
        byte[]? bytes = ReadAllBytes(filePath);
        KTPluginsLogs.Log(logPrefix + "TimeTaken Seconds: " + Elapsed(start) + ", File: " + filePath);
        return bytes;
    }

    public static List<string>? ReadLines(string? filePath, string logPrefix)
    {
        if (string.IsNullOrEmpty(filePath) || !IsFileExist(filePath))
        {
            KTPluginsLogs.Log(logPrefix + "ReadLines->>filePath: {0}, IsFileExist: {1}, returning", filePath, IsFileExist(filePath));
            return null;
        }
        try
        {
            DateTime start = Clock.Now;
            // Unlike ReadFile, ReadAllLines detects and drops a byte-order mark. A line break at
            // the end adds no empty entry: "a\nb\n" gives two lines.
            var lines = new List<string>(File.ReadAllLines(filePath, Utf8NoBom));
            KTPluginsLogs.Log(logPrefix + "ReadLines->>TimeTaken Seconds: " + Elapsed(start) + ", File: " + filePath);
            return lines;
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log(logPrefix + "ReadLines->>Exception: " + e.Message);
            return null;
        }
    }

    internal static byte[]? ReadAllBytes(string? filePath)
    {
        if (!IsFileExist(filePath))
        {
            KTPluginsLogs.Log("KT_Util->>ReadAllBytes->>File Not Exist, File:" + filePath);
            return null;
        }
        try
        {
            return ReadBounded(filePath!);
        }
        catch (InvalidDataException e)
        {
            // An oversized file is reported in every build, whereas the general catch below logs
            // just in debug builds.
            Debug.LogWarning("KT_Util->>ReadAllBytes->>" + e.Message);
            return null;
        }
        catch (Exception e)
        {
            if (Debug.IsDebugBuild) KTPluginsLogs.LogImportant(" " + e.Message);
            return null;
        }
    }

    public static void ReadFile_Asynchronous(string? filePath, Action<string?>? callback, string logPrefix)
    {
        if (callback == null)
        {
            KTPluginsLogs.Log(logPrefix + "callback is null, returning");
            return;
        }
        // The bytes are decoded inside the wrapped callback, so that happens on whichever thread
        // the bytes version calls it, not on the file-reading thread.
        ReadFile_Asynchronous_Bytes(filePath, bytes => callback(bytes == null ? null : Utf8NoBom.GetString(bytes)), logPrefix);
    }

    public static void ReadFile_Asynchronous_Bytes(string? filePath, Action<byte[]?>? callback, string logPrefix)
    {
        if (callback == null)
        {
            KTPluginsLogs.Log(logPrefix + "callback is null, returning");
            return;
        }
        if (string.IsNullOrEmpty(filePath) || !IsFileExist(filePath))
        {
            KTPluginsLogs.Log(logPrefix + "filePath: {0}, IsFileExist: {1}, returning", filePath, IsFileExist(filePath));
            // For a missing or empty file the callback runs at once on the caller's thread, before
            // this method returns. Callers must be ready for both this and the later call through
            // the main-thread helper.
            callback(null);
            return;
        }
        // The ticket is taken on the caller's thread before the worker starts, and ended after the
        // callback has been handed over together with it. Keep that order, so the work stays
        // registered for the whole time between the request and the handover.
        BackgroundWork.Ticket work = BackgroundWork.Begin();
        var worker = new Thread(() =>
        {
            byte[]? bytes = null;
            // An exception that escapes a thread would end the process. Catching it here also lets
            // the callback still be handed over, with null.
            try { bytes = ReadTimed(filePath, logPrefix); }
            catch (Exception e) { KTPluginsLogs.LogException(e, logPrefix); }
            KTDrovixMainThreadHelper.ExecuteActionOnMainThread(() => callback(bytes), work);
            BackgroundWork.End(work);
        })
        { IsBackground = true, Name = "KTPlugins file read" };
        // As a background thread, the worker does not keep the process alive; a read still running
        // at exit is dropped.
        worker.Start();
    }

    public static string? GenerateMD5(string? filePath)
    {
        try
        {
            // Hashed as a stream, so the file is not loaded whole and MaxFileBytes plays no part.
            // An empty file gets a digest here, although the readers treat it as missing; a null
            // path throws and ends as null.
            using var stream = new FileStream(filePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            string hex = Convert.ToHexStringLower(MD5.HashData(stream));
            KTPluginsLogs.Log("Generated MD5: " + hex);
            return hex;
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log(e.Message);
            Debug.Log("Util->>GenerateMD5->>" + e);
            return null;
        }
    }

    // ---- Files and folders ----

    public static void CreateDirectory(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        // Takes the path of a file and creates its parent: "a/b/c.txt" creates "a/b", and a bare
        // "c.txt" needs nothing. To create a folder itself, end the path with a slash: "a/b/" also
        // gives "a/b". Failures reach the caller.
        string? dir = Path.GetDirectoryName(filePath);
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return;
        Directory.CreateDirectory(dir);
        KTPluginsLogs.Log("Created Directory, filePath: " + filePath);
    }

    /// <summary>The file exists and is not empty.</summary>
    public static bool IsFileExist(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return false;
        try
        {
            var info = new FileInfo(filePath);
            // Exists is tested first because Length throws for a missing file.
            return info.Exists && info.Length > 0;
        }
        catch (Exception) { return false; }
    }

    public static bool IsDirectoryExist(string? dirPath)
    {
        try { return Directory.Exists(dirPath); }
        catch (Exception e) { KTPluginsLogs.LogException(e); return false; }
    }

    public static bool DeleteFile(string? filePath)
    {
        try
        {
            // Uses File.Exists and not IsFileExist, so empty files can be deleted too. True means
            // that a file was there and is now deleted.
            if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return false;
            File.Delete(filePath);
            return true;
        }
        catch (Exception e) { KTPluginsLogs.LogException(e); return false; }
    }

    /// <summary>Files matching a wildcard pattern; null for a missing folder or an empty pattern. Search failures reach the caller.</summary>
    public static List<string>? SearchFileAtPath(string path, string? fileNameToSearch, SearchOption searchOption)
    {
        if (!Directory.Exists(path) || string.IsNullOrEmpty(fileNameToSearch)) return null;
        return new List<string>(Directory.GetFiles(path, fileNameToSearch, searchOption));
    }

    public static List<string>? SearchDirectoriesAtPath(string path, string? dirNameToSearch, SearchOption searchOption)
    {
        if (!Directory.Exists(path) || string.IsNullOrEmpty(dirNameToSearch)) return null;
        return new List<string>(Directory.GetDirectories(path, dirNameToSearch, searchOption));
    }

    public static void DeleteFileRegex(string parentDir, string fileNameToSearch, SearchOption searchOption)
    {
        // The pattern is a wildcard such as "*.tmp", not a regular expression. The list is
        // complete before the first deletion, and DeleteFile handles each failure, so one locked
        // file does not stop the others.
        List<string>? files = SearchFileAtPath(parentDir, fileNameToSearch, searchOption);
        if (files == null) return;
        foreach (string file in files) DeleteFile(file);
    }

    public static bool DeleteFileRegex(string fileRegex)
    {
        try
        {
            // Splits at the last slash: "data/cache/img_" lists the folder "data/cache", without
            // its sub-folders, and deletes each file whose path contains the whole text, such as
            // "data/cache/img_1.png". The match is literal and case-sensitive, so "*" has no
            // special meaning. A text ending in "/" matches every file in the folder. The first
            // failed deletion ends the loop with false, and files already deleted stay deleted.
            int slash = fileRegex.LastIndexOf('/');
            if (slash < 0) throw new ArgumentException("The pattern has no folder: " + fileRegex);
            string folder = fileRegex[..slash];
            foreach (string file in Directory.GetFiles(folder))
                if (file.Replace('\\', '/').Contains(fileRegex, StringComparison.Ordinal)) File.Delete(file);
            return true;
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogImportant(e.Message);
            return false;
        }
    }

    /// <summary>Empties a folder (files at any depth, then its sub-folders); the folder itself stays.</summary>
    public static bool DeleteDirectory(string directoryPath, bool recursive)
    {
        _ = recursive; // both forms empty the whole tree
        try
        {
            var dir = new DirectoryInfo(directoryPath);
            // Files go one by one first, so a locked one is logged and the rest are still removed.
            // Deleting the sub-folders afterwards tries any leftovers again.
            foreach (FileInfo file in dir.GetFiles("*", SearchOption.AllDirectories))
            {
                try { file.Delete(); }
                catch (Exception) { KTPluginsLogs.Log("Problem in Deleting File:{0}", file.FullName); }
            }
            foreach (DirectoryInfo sub in dir.GetDirectories())
            {
                try { sub.Delete(true); }
                catch (Exception e) { KTPluginsLogs.Log("Problem in Deleting Directory:{0}, Exception:{1}", sub.FullName, e.Message); }
            }
            // Reached even if single deletions failed, since those are just logged. False means
            // that the folder could not be listed, for example because it does not exist.
            return true;
        }
        catch (Exception)
        {
            KTPluginsLogs.Log("Problem in Deleting Directory:{0}", directoryPath);
            return false;
        }
    }

    public static bool DeleteLongNameDirectory(string directoryPath) => DeleteDirectory(directoryPath, false);

    /// <summary>Deletes the files of a folder tree; every folder stays, empty.</summary>
    public static void DeleteDirectory(string path)
    {
        try
        {
            // Each level of the recursion has its own try. A failure inside a sub-folder is logged
            // there and its siblings continue, but a file that cannot be deleted ends the work on
            // its own level, including the sub-folders not yet visited.
            foreach (string file in Directory.GetFiles(path)) File.Delete(file);
            foreach (string sub in Directory.GetDirectories(path)) DeleteDirectory(sub);
        }
        catch (Exception e)
        {
            Debug.Log("Util->>DeleteDirectory->>" + e.Message);
        }
    }

    public static void DeleteDirectoriesRegex(string parentDir, string dirNameToSearch, SearchOption searchOption)
    {
        List<string>? dirs = SearchDirectoriesAtPath(parentDir, dirNameToSearch, searchOption);
        if (dirs == null) return;
        // Calls the one-argument overload, so the matching folders lose their files but stay in
        // place with their sub-folders.
        foreach (string dir in dirs) DeleteDirectory(dir);
    }

    internal static bool DeleteFolderContent(string dirPath)
    {
        try
        {
            foreach (string file in Directory.GetFiles(dirPath)) File.Delete(file);
            // Not recursive: a sub-folder that still holds something throws, which gives false and
            // leaves the remaining sub-folders alone. What was deleted before that stays deleted.
            foreach (string sub in Directory.GetDirectories(dirPath)) Directory.Delete(sub, false);
            return true;
        }
        catch (Exception e)
        {
            Debug.Log("Util->>DeleteFolderContent->>" + e.Message);
            return false;
        }
    }

    public static void CopyDirectory(string sourceDirName, string destDirName, bool copySubDirs, string? ignoreExtension, IReadOnlyList<string>? forldersToIgnore)
    {
        try
        {
            // Guarded means that a file that fails to copy is logged and skipped. The catch here
            // handles what is left, such as a source folder that does not exist.
            CopyDirectory(new DirectoryInfo(sourceDirName), destDirName, copySubDirs, ignoreExtension, forldersToIgnore, guarded: true);
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e);
        }
    }

    /// <summary>
    /// Unguarded: a file in the top folder that fails to copy stops the work, and the exception
    /// reaches the caller.
    /// </summary>
    public static void CopyDirectory(DirectoryInfo sourceDir, DirectoryInfo destDir, bool copySubDirs, string? ignoreExtension) =>
        CopyDirectory(sourceDir, destDir.FullName, copySubDirs, ignoreExtension, null, guarded: false);

    private static void CopyDirectory(DirectoryInfo source, string destDirName, bool copySubDirs, string? ignoreExtension, IReadOnlyList<string>? ignore, bool guarded)
    {
        // Listed before the destination exists, so a destination inside the source is not copied into itself.
        DirectoryInfo[] subDirs = source.GetDirectories();
        Directory.CreateDirectory(destDirName);
        foreach (FileInfo file in source.GetFiles())
        {
            try
            {
                // Compared with the full path, so an entry that occurs in the source folder's own
                // path excludes all its files.
                if (ignore != null && ContainsAny(file.FullName, ignore))
                {
                    Debug.Log("Ignoring and not copying File or folder:" + file.FullName);
                    continue;
                }
                // A plain, case-sensitive suffix test, so include the dot: ".bak" skips "a.bak"
                // but not "a.BAK".
                if (!string.IsNullOrEmpty(ignoreExtension) && file.Name.EndsWith(ignoreExtension, StringComparison.Ordinal)) continue;
                file.CopyTo(Path.Combine(destDirName, file.Name), overwrite: true);
            }
            catch (Exception e) when (guarded)
            {
                Debug.Log("Util->>CopyDirectory->>" + file.FullName + ": " + e.Message);
            }
        }
        if (!copySubDirs) return;
        // Each sub-folder goes through the public overload, which catches its own failures, so one
        // unreadable sub-folder does not stop its siblings even in an unguarded copy. It is passed
        // no filters; the extension and ignore list act on the top folder's files.
        foreach (DirectoryInfo sub in subDirs)
            CopyDirectory(sub.FullName, destDirName + "/" + sub.Name, true, "", null);
    }

    private static bool ContainsAny(string text, IReadOnlyList<string> parts)
    {
        // Empty entries are passed over because every string contains the empty string, so a
        // single one would exclude every file.
        for (int i = 0; i < parts.Count; i++)
            if (!string.IsNullOrEmpty(parts[i]) && text.Contains(parts[i], StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// A file in the plugin data folder. Names come from servers too, so a name that would lead out of
    /// the folder (rooted, or through "..") is reduced to its last segment.
    /// </summary>
    public static string CombinePersistancePath(string fileName)
    {
        string folder = KTDrovixManager.GetKTPluginsDataFolderPath();
        string name = fileName ?? "";
        if (!IsInsideFolder(folder, name))
        {
            KTPluginsLogs.LogImportant("Util->>CombinePersistancePath->>Refusing a path outside the data folder: " + name);
            // Backslashes are turned into slashes first, because GetFileName does not treat them
            // as separators on every platform. "../../x/a.txt" becomes "a.txt", while "x/a.txt"
            // never gets here and keeps its folder.
            name = Path.GetFileName(name.Replace('\\', '/'));
        }
        return folder + "/" + name;
    }

    private static bool IsInsideFolder(string folder, string relative)
    {
        if (relative.Length == 0) return true;
        if (Path.IsPathRooted(relative)) return false;
        // Compares whole segments of the text without touching the disk: "a/../b" is refused, but
        // "a..b" is an ordinary name and passes.
        foreach (string segment in relative.Replace('\\', '/').Split('/'))
            if (segment == "..") return false;
        return true;
    }

    // ---- Packaged resources ----

    public static string? ReadFileFromResourceFolder(string? filePath)
    {
        try
        {
            string path = StripExtension(filePath ?? "");
            KTPluginsLogs.Log("Resource Path: " + path);
            // White space at both ends is removed from the text; the bytes version returns its
            // content as loaded.
            return PluginResources.LoadText(path)?.Trim();
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log(e.Message);
            return null;
        }
    }

    public static byte[]? ReadFileFromResourceFolder_Bytes(string? filePath)
    {
        try
        {
            string path = StripExtension(filePath ?? "");
            KTPluginsLogs.Log("Resource Path: " + path);
            return PluginResources.LoadBytes(path);
        }
        catch (Exception e)
        {
            KTPluginsLogs.Log(e.Message);
            return null;
        }
    }

    /// <summary>Resource names carry no extension: the last "." and what follows go, unless the only dot is the first character.</summary>
    internal static string StripExtension(string path)
    {
        // "config/app.json" gives "config/app", and "a.b.txt" gives "a.b". Without a dot the index
        // is -1, so the path comes back unchanged, as does ".json" with its dot at 0.
        int dot = path.LastIndexOf('.');
        return dot > 0 ? path[..dot] : path;
    }

    // ---- External storage ----

    /// <summary>
    /// The device's external storage folder. This build has no shared external storage: the Android
    /// side's answer is empty, which gives the plugin data folder.
    /// </summary>
    public static string GetExternalStoragePath()
    {
        string reply = "";
        Plateform p = GetRuntimePlatform();
        if (p is Plateform.Android or Plateform.TIZEN)
        {
            // With no storage set, or a null answer, the reply stays empty and the data folder is
            // returned below. Callers therefore get a folder either way.
            reply = ExternalStorage?.GetExternalStoragePath() ?? "";
            KTPluginsLogs.Log("External Path for Android: " + reply);
        }
        return string.IsNullOrEmpty(reply) ? KTDrovixManager.GetKTPluginsDataFolderPath() : reply;
    }

    public static string? WriteFileInExternal_Android(string fileName, string data)
    {
        // Null can mean that no storage is set, that the call failed, or that the storage itself
        // answered null.
        try { return ExternalStorage?.WriteFileInExternalStorage(fileName, data); }
        catch (Exception e) { KTPluginsLogs.Log(e.Message); return null; }
    }

    public static string? ReadFromExternalStorage_Android(string fileName)
    {
        // Kept in a local variable so that the check and the read use the same object, even if the
        // property is set again in between.
        IExternalStorage? storage = ExternalStorage;
        if (storage == null || !storage.IsWritePermissionGranted()) return null;
        try
        {
            string? reply = storage.ReadFileFromExternalStorage(fileName);
            KTPluginsLogs.LogImportant("Data : " + reply);
            return reply;
        }
        catch (Exception e) { KTPluginsLogs.Log(e.Message); return null; }
    }

    /// <summary>The Android side's external-storage calls, set by the platform stand-in; none means no external storage.</summary>
    public static IExternalStorage? ExternalStorage { get; set; }

    /// <summary>
    /// The invariant culture keeps the decimal point in the logs on every device: one and a half
    /// seconds reads "1.5", not "1,5".
    /// </summary>
    private static string Elapsed(DateTime start) => (Clock.Now - start).TotalSeconds.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What the maker's Android utility class offers for external storage.</summary>
public interface IExternalStorage
{
    /// <summary>
    /// A null or empty answer makes Util.GetExternalStoragePath fall back to the plugin data
    /// folder.
    /// </summary>
    string? GetExternalStoragePath();
    string? WriteFileInExternalStorage(string fileName, string data);
    string? ReadFileFromExternalStorage(string fileName);
    /// <summary>
    /// Asked before each read in ReadFromExternalStorage_Android; false makes that method return
    /// null without reading.
    /// </summary>
    bool IsWritePermissionGranted();
}
