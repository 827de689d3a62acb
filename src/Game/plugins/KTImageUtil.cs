/*
 * Turns an image address into picture bytes through a disk cache, and recognises pictures by their
 * headers alone, without decoding pixels. A request with a callback runs as a coroutine: a cached
 * file is answered first, then a HEAD request compares the server's ETag with the index, and a GET
 * replaces the file when the ETag is new. The batch download shares the saving step but skips
 * files that exist. The index opens lazily through Index(), whose first call also deletes expired
 * files. The index object and the count of running tasks are static, so KTImageUtil instances
 * share them.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Globalization;

namespace Brakkon.KTPlugins.Utilities;

/// <summary>
/// A downloaded picture: its bytes as they came and the size read from its header. Only PNG and JPEG
/// count as pictures; anything else (an error page, garbage) is no image.
/// </summary>
public sealed class KTImage
{
    /// <summary>
    /// Private, so an image comes only through Decode, with both sizes checked to be above zero.
    /// Bytes is the very array given to Decode, not a copy, so changing that array changes the
    /// image.
    /// </summary>
    private KTImage(byte[] bytes, int width, int height, string format)
    {
        Bytes = bytes;
        width_ = width;
        height_ = height;
        Format = format;
    }

    private readonly int width_;
    private readonly int height_;
    public byte[] Bytes { get; }
    public int width => width_;
    public int height => height_;
    public string Format { get; }

    public static KTImage? Decode(byte[]? bytes)
    {
        // 24 bytes reach exactly to the end of the PNG height field (offset 20 plus 4), so the
        // fixed offsets below need no further length check.
        if (bytes == null || bytes.Length < 24) return null;
        ReadOnlySpan<byte> b = bytes;
        // A PNG opens with 8 signature bytes and the IHDR chunk: its length at 8, its type at 12,
        // then width at 16 and height at 20, both big-endian.
        if (b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47 && b[12] == (byte)'I' && b[13] == (byte)'H')
        {
            int w = (int)BinaryPrimitives.ReadUInt32BigEndian(b.Slice(16));
            int h = (int)BinaryPrimitives.ReadUInt32BigEndian(b.Slice(20));
            // The sizes were read as unsigned, so a value of 0x80000000 or more turns negative in
            // the cast and is rejected here together with zero.
            return w > 0 && h > 0 ? new KTImage(bytes, w, h, "png") : null;
        }
        if (b[0] == 0xFF && b[1] == 0xD8) return ReadJpeg(bytes);
        return null;
    }

    /// <summary>
    /// Walks the JPEG segments until a frame header gives the size. Each segment is 0xFF, a marker
    /// byte, then a two-byte length that counts itself but not the marker.
    /// </summary>
    private static KTImage? ReadJpeg(byte[] bytes)
    {
        int i = 2;
        // The furthest byte read in a pass is i + 8, the low byte of the width. A file that ends
        // before its frame header yields null.
        while (i + 9 < bytes.Length)
        {
            if (bytes[i] != 0xFF) return null;
            byte marker = bytes[i + 1];
            int length = (bytes[i + 2] << 8) | bytes[i + 3];
            // C0 to CF start a frame, except C4 (Huffman tables), C8 (reserved) and CC (arithmetic
            // coding), which carry no picture size.
            if (marker is >= 0xC0 and <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC)
            {
                int h = (bytes[i + 5] << 8) | bytes[i + 6];
                int w = (bytes[i + 7] << 8) | bytes[i + 8];
                return w > 0 && h > 0 ? new KTImage(bytes, w, h, "jpeg") : null;
            }
            if (length < 2) return null;
            // A first segment at i = 2 with length 16 puts the next marker at 2 + 2 + 16 = 20.
            i += 2 + length;
        }
        return null;
    }
}

/// <summary>
/// The image cache: an image address maps to one file under "GameImages/", downloaded once and served
/// from the file afterwards; an index of server ETags says whether a cached image is still current,
/// and images nobody has opened for a number of days are deleted. Main thread only.
/// </summary>
public sealed class KTImageUtil
{
    /// <summary>
    /// Starts and ends with a slash because it is joined by plain concatenation between the data
    /// path and the file name.
    /// </summary>
    public const string FOLDER_NAME = "/GameImages/";
    public const string INDEX_FILE_NAME = "/ImageDownloadedCache.json";
    public const string VARIABLE_DAYS_TO_DELETE = "KT_IMAGE_DAYS_DIFF_TO_DELETE";
    public const int DEFAULT_DAYS_TO_DELETE = 15;

    private static KTPref? lastUsedPrefInstance;

    public readonly string imageUrl;
    private string? imagePath;
    public bool shouldDownload = true;

    public KTImageUtil(string imageUrl)
    {
        this.imageUrl = imageUrl ?? "";
        imagePath = GetImagePath(this.imageUrl);
    }

    public string? GetImagePath()
    {
        imagePath ??= GetImagePath(imageUrl);
        KTPluginsLogs.Log("FilePath :" + imagePath);
        return imagePath;
    }

    /// <summary>
    /// The file name is the MD5 of the address, without an extension, so the format has to be read
    /// from the bytes. A null or empty address gives null, which callers treat as nothing cached.
    /// </summary>
    public static string? GetImagePath(string? imageUrl)
    {
        if (string.IsNullOrEmpty(imageUrl))
        {
            KTPluginsLogs.Log("KTImageUtil.GetImagePath()->>Image url is null or empty");
            return null;
        }
        string path = Application.PersistentDataPath + FOLDER_NAME + Util.GenerateMD5FromString(imageUrl);
        KTPluginsLogs.Log("Returning FilePath for " + NetworkUtil.ForLog(imageUrl) + ", Path:" + path);
        return path;
    }

    public static bool IsImageDownloaded(string? imageUrl)
    {
        string? path = GetImagePath(imageUrl);
        return path != null && File.Exists(path);
    }

    /// <summary>The cached picture, or null when it is not cached or does not read as a picture.</summary>
    public static KTImage? GetImageFromUrl(string? imageUrl, bool highQuality = false, bool shouldCompress = true)
    {
        string? path = GetImagePath(imageUrl);
        if (path == null || !File.Exists(path)) return null;
        return LoadFile(path);
    }

    /// <summary>
    /// A failure while reading, stamping or decoding is logged and becomes null, so callers get the
    /// same answer for a missing and an unreadable file.
    /// </summary>
    private static KTImage? LoadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            byte[] bytes = Util.ReadBounded(path);
            // Opening counts as use: the expiry reads the access time, which many file systems do not
            // update on a read.
            File.SetLastAccessTimeUtc(path, Clock.UtcNow);
            KTImage? image = KTImage.Decode(bytes);
            if (image == null) KTPluginsLogs.Log("KTImageUtil.LoadFile()->>Not an image: " + path);
            return image;
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "KTImageUtil.LoadFile");
            return null;
        }
    }

    /// <summary>
    /// When the host cannot start the coroutine, the callback gets the cached picture or null
    /// directly, and nothing is downloaded.
    /// </summary>
    public static void GetImageFromUrl(string? imageUrl, Action<KTImage?>? callback)
    {
        if (!StartOnPluginComponent(new KTImageUtil(imageUrl ?? "").GetImageFromUrl_Coroutine(callback)))
            callback?.Invoke(GetImageFromUrl(imageUrl));
    }

    public static void DownloadImagesFromUrl(string? imageUrl, Action<int>? callback) =>
        DownloadImagesFromUrl(string.IsNullOrEmpty(imageUrl) ? new List<string>() : new List<string> { imageUrl }, callback);

    public static void DownloadImagesFromUrl(List<string>? imagesUrlList, Action<int>? callback)
    {
        if (!StartOnPluginComponent(DownloadImagesFromUrl_Coroutine(imagesUrlList, callback))) callback?.Invoke(0);
    }

    private static bool StartOnPluginComponent(IEnumerator task) => PluginTaskHost.Start(task, "KTImageUtil->>");

    private static int _running;

    /// <summary>Image tasks still running (a task goes on after its early answer from the cache).</summary>
    internal static bool IsBusyForTests => _running > 0;

    private IEnumerator GetImageFromUrl_Coroutine(Action<KTImage?>? callback)
    {
        // An iterator body runs only from its first MoveNext, so a task is counted from then on,
        // not from its creation. The finally takes it off again even when a step or the callback
        // throws.
        _running++;
        try
        {
            IEnumerator inner = GetImageSteps(callback);
            while (inner.MoveNext()) yield return inner.Current;
        }
        finally { _running--; }
    }

    private IEnumerator GetImageSteps(Action<KTImage?>? callback)
    {
        string? path = imagePath;
        if (!string.IsNullOrEmpty(path) && File.Exists(path))
        {
            // The caller gets the cached picture before any network traffic. Clearing callback
            // keeps it to one call, so a newer version downloaded below shows only at the next
            // request.
            if (callback != null)
            {
                callback(LoadFile(path));
                callback = null;
            }
            bool changed = false;
            using (var head = new KTHttpRequest(imageUrl, "HEAD") { timeout = KTNetworkSettings.DefaultTimeoutSeconds })
            {
                head.SendWebRequest();
                while (!head.isDone) yield return null;
                changed = IsFileChangedOnServer(head);
            }
            if (changed) KTPluginsLogs.Log("KTImageUtil.GetImageFromUrl_Coroutine()->>Found Updated file on Server, will download, Url: " + NetworkUtil.ForLog(imageUrl));
            else
            {
                KTPluginsLogs.Log("KTImageUtil.GetImageFromUrl_Coroutine()->>Found Updated file in Cache, Url: " + NetworkUtil.ForLog(imageUrl));
                shouldDownload = false;
            }
        }
        if (shouldDownload && !string.IsNullOrEmpty(path))
        {
            KTPluginsLogs.Log("KTImageUtil.GetImageFromUrl_Coroutine()->>Didnot find image in Cache, Now Downloading, Url: " + NetworkUtil.ForLog(imageUrl));
            using var get = new KTHttpRequest(imageUrl, "GET") { timeout = KTNetworkSettings.DefaultTimeoutSeconds };
            get.SendWebRequest();
            while (!get.isDone) yield return null;
            if (get.result == KTRequestResult.Success && get.responseCode == 200) SaveImageToDisk(get, path);
            else KTPluginsLogs.Log("KTImageUtil.GetImageFromUrl_Coroutine()->>Error in downloading file, Error: " + get.error);
        }
        // Still set only when no file was cached at the start. After a failed download LoadFile
        // finds no file and the callback gets null.
        if (callback != null) callback(path == null ? null : LoadFile(path));
    }

    /// <summary>
    /// Fetches one address after another and counts cached files along with new ones: with one
    /// cached, one saved and one answered by 404, the callback gets 2. Existing files are not
    /// compared with the server here.
    /// </summary>
    public static IEnumerator DownloadImagesFromUrl_Coroutine(List<string>? imageUrlList, Action<int>? callback)
    {
        int count = 0;
        if (imageUrlList == null || imageUrlList.Count == 0)
        {
            callback?.Invoke(0);
            yield break;
        }
        for (int i = 0; i < imageUrlList.Count; i++)
        {
            string url = imageUrlList[i];
            string? path = GetImagePath(url);
            if (path == null) continue;
            if (File.Exists(path))
            {
                count++;
                continue;
            }
            KTPluginsLogs.Log("KTImageUtil.DownloadImagesFromUrl_Coroutine()->>Didnot find image in Cache, Now Downloading, Url: " + NetworkUtil.ForLog(url));
            using var get = new KTHttpRequest(url, "GET") { timeout = KTNetworkSettings.DefaultTimeoutSeconds };
            get.SendWebRequest();
            while (!get.isDone) yield return null;
            if (get.result == KTRequestResult.Success && get.responseCode == 200)
            {
                // An empty reply is no image: it neither lands in the cache nor counts as downloaded.
                if (SaveImageToDisk(get, path)) count++;
            }
            else
            {
                KTPluginsLogs.Log("KTImageUtil.DownloadImagesFromUrl_Coroutine()->>Error in downloading file, Error: " + (get.error ?? "null") + "StatusCode: " + get.responseCode);
            }
        }
        callback?.Invoke(count);
    }

    /// <summary>Writes a good reply into the cache and records its ETag; false when there was nothing to write.</summary>
    private static bool SaveImageToDisk(KTHttpRequest request, string filePath)
    {
        byte[]? bytes = request.data;
        if (bytes == null || bytes.Length == 0)
        {
            KTPluginsLogs.Log("KTImageUtil.SaveImageToDisk()->>bytes are null or empty, filePath=" + filePath);
            return false;
        }
        // This may open the index for the first time, and so run the expiry pass, before the new
        // file is written.
        UpdateFileInfoInPref(request);
        return Util.WriteFile(filePath, bytes, "KTImageUtil.SaveImageToDisk()->>");
    }

    /// <summary>
    /// Entries are keyed by ETag with the address as value, so IsFileChangedOnServer can look a
    /// server's ETag up directly. Without an ETag the current time in milliseconds is the key,
    /// which still leaves an entry for the address.
    /// </summary>
    private static void UpdateFileInfoInPref(KTHttpRequest request)
    {
        string key = NetworkUtil.GetServerETag(request);
        if (string.IsNullOrEmpty(key))
        {
            KTPluginsLogs.Log("KTImageUtil.UpdateFileInfoInPref()->>Etag is null for Url: " + NetworkUtil.ForLog(request.url));
            key = Util.GetMilliSeconds(Clock.Now).ToString(CultureInfo.InvariantCulture);
        }
        Index().SetString(key, request.url);
    }

    // A failed HEAD keeps the cached picture (the player sees the old one rather than none).
    private static bool IsFileChangedOnServer(KTHttpRequest head)
    {
        bool changed;
        if (head.result != KTRequestResult.Success) changed = false;
        else
        {
            string? raw = head.GetResponseHeader("ETag");
            if (string.IsNullOrEmpty(raw))
            {
                KTPluginsLogs.Log("KTImageUtils.IsFileChangedOnServer()->>Problem in reading Etag from ResponseHeader");
                changed = false;
            }
            else
            {
                string etag = NetworkUtil.NormaliseETag(raw);
                KTPluginsLogs.Log("Server Etag: " + etag);
                KTPref index = Index();
                if (etag.Length > 0) changed = !index.HasKey(etag);
                else
                {
                    // An ETag that is empty once normalised cannot be looked up as a key. The
                    // picture then counts as current if some entry has this address as its value,
                    // which also finds entries stored under a time.
                    changed = true;
                    foreach (var pair in index.GetDictionary)
                        if (pair.Value is string v && v == head.url) { changed = false; break; }
                }
            }
        }
        KTPluginsLogs.Log("IsEtag Changed: " + (changed ? "True" : "False"));
        return changed;
    }

    /// <summary>
    /// Removes the file and leaves its index entry. The next request finds no file, skips the ETag
    /// check and downloads again.
    /// </summary>
    public static void DeleteImage(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        string? path = GetImagePath(url);
        if (path == null || !File.Exists(path)) return;
        bool deleted = Util.DeleteFile(path);
        KTPluginsLogs.Log("KTImageUtil.DeleteImage->>IsFileDeleted for url: " + NetworkUtil.ForLog(url) + ", result: " + (deleted ? "True" : "False"));
    }

    /// <summary>
    /// The expiry pass runs only when the index is opened; later calls return the same object until
    /// ResetProcessState drops it.
    /// </summary>
    private static KTPref Index()
    {
        if (lastUsedPrefInstance != null) return lastUsedPrefInstance;
        lastUsedPrefInstance = new KTPref(KTDrovixManager.GetKTPluginsDataFolderPath() + INDEX_FILE_NAME);
        DeleteExpiredImages();
        lastUsedPrefInstance.Save();
        return lastUsedPrefInstance;
    }

    internal static int DaysToDelete()
    {
        string? text = PluginsManager.GetVariableValue(VARIABLE_DAYS_TO_DELETE);
        // Missing, unreadable, zero or negative values end as the default: "30" gives 30, while
        // "0" and "abc" give 15.
        int days = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) ? d : 0;
        return days > 0 ? days : DEFAULT_DAYS_TO_DELETE;
    }

    private static void DeleteExpiredImages()
    {
        try
        {
            string folder = Application.PersistentDataPath + FOLDER_NAME;
            if (!Directory.Exists(folder)) return;
            int limit = DaysToDelete();
            DateTime now = Clock.UtcNow;
            foreach (string file in Directory.GetFiles(folder))
            {
                // Age is in whole days, rounded down, and must exceed the limit: with 15, a file
                // last opened 15.9 days ago stays and one of 16 days goes.
                int age = (int)Math.Floor((now - File.GetLastAccessTimeUtc(file)).TotalDays);
                if (age > limit) Util.DeleteFile(file);
            }
        }
        catch (Exception e)
        {
            KTPluginsLogs.LogException(e, "KTImageUtil.DeleteExpiredImages");
        }
    }

    static KTImageUtil() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        lastUsedPrefInstance = null;
        _running = 0;
    }
}
