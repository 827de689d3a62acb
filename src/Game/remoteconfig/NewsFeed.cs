/*
 * Turns one news card of the reply into fields, keeps its pictures on disk and in memory, and
 * remembers whether it is new and whether it may be shown. The JSON constructor must run first,
 * since it sets the image folder and the name from which the stored flag keys are built.
 * DownloadImages then starts one task per picture; each uses the file on disk or fetches it, and
 * may pass the decoded texture to its field. ManageIsNewFlag is a separate step that settles the
 * reply's new mark against the stored one.
 */
using System.Text;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;

namespace Brakkon.KTPlugins;

/// <summary>
/// One card of the remote-variables reply's "newsFeeds": its fields, its image folder
/// ("<data>//News_Feeds_Images/<id>/<language>/"), the pictures held in memory and the two flags
/// kept per card in the plugin store. Main thread only.
/// </summary>
public sealed class NewsFeed
{
    public const string KEY_FEED_ID = "feedId";
    public const string KEY_FEED_VERSION = "feedVersion";
    public const string KEY_FEED_NAME = "feedName";
    public const string KEY_FEED_POSITION = "position";
    public const string KEY_URL_THUMBNAIL = "urlThumbnail";
    public const string KEY_URL_BANNER = "urlBanner";
    public const string KEY_URL_PREVIEW = "urlPreview";
    public const string KEY_LANGUAGE = "language";
    public const string KEY_IS_EXTERNAL_URL = "isExternalURL";
    public const string KEY_CALL_OF_ACTION = "callOfAction";
    public const string KEY_IS_NEWS_FEED_NEW = "isNew";
    public const string FOLDER_NEWS_FEED_DATA = "/News_Feeds_Images";
    /// <summary>
    /// Stems only: getFileName adds the extension taken from the picture's address.
    /// </summary>
    public const string FILE_NAME_THUMBNAIL = "thumbnail";
    public const string FILE_NAME_BANNER = "banner";
    public const string FILE_NAME_PREVIEW = "preview";

    /// <summary>
    /// The value -1 means not given, and ReadInt and ReadFloat return the same for an absent field.
    /// </summary>
    public int id = -1;
    public int position = -1;
    public float version = -1;
    public string name = "";
    public string urlThumbnail = "";
    public string urlBanner = "";
    public string urlPreview = "";
    public string callOfAction = "";
    public string language = "en";
    public bool isNewsFeedNew;
    public bool isExternalUrl;
    public bool canShow = true;
    /// <summary>
    /// Null until a download task has loaded them, and again after DestroyTextures. The Get...Image
    /// methods do not fill them.
    /// </summary>
    public Texture2D? textureBanner, textureThumbnail, texturePreview;
    public string newsFeedLocalDataFolder = "";
    public JsonObject serverNewsFeedData = new();

    // The language becomes a folder name: letters and hyphens only.
    private static bool IsLanguageName(string s) => s.Length is > 0 and <= 16 && s.All(c => char.IsAsciiLetter(c) || c == '-');

    /// <summary>
    /// Leaves the image folder empty, creates no directory and reads no stored flag.
    /// </summary>
    public NewsFeed() { }

    public NewsFeed(JsonObject json)
    {
        // A deep copy, so later changes to the caller's object do not reach the card.
        serverNewsFeedData = (JsonObject)json.DeepClone();
        id = ReadInt(json, KEY_FEED_ID);
        position = ReadInt(json, KEY_FEED_POSITION);
        version = ReadFloat(json, KEY_FEED_VERSION);
        name = Text(json, KEY_FEED_NAME) ?? "";
        urlThumbnail = Text(json, KEY_URL_THUMBNAIL) ?? "";
        urlBanner = Text(json, KEY_URL_BANNER) ?? "";
        urlPreview = Text(json, KEY_URL_PREVIEW) ?? "";
        callOfAction = Text(json, KEY_CALL_OF_ACTION) ?? "";
        string lang = Text(json, KEY_LANGUAGE) ?? "";
        // An absent language becomes "en" without a log line. "pt-BR" passes the name check, while
        // "../x" contains dots and a slash and is refused.
        if (lang.Length == 0) language = "en";
        else if (IsLanguageName(lang)) language = lang;
        else
        {
            KTPluginsLogs.LogImportant("NewsFeed->>Refused language \"" + Clip(lang) + "\" of News Feed " + id + ", using en");
            language = "en";
        }
        // This is the reply's word only; a stored value takes effect once ManageIsNewFlag is
        // called.
        isNewsFeedNew = Flag(json, KEY_IS_NEWS_FEED_NEW);
        isExternalUrl = Flag(json, KEY_IS_EXTERNAL_URL);
        // Must come after name is set, because the store key is built from it.
        canShow = GetCanShowFlagValue();
        // Needs id and language already set. Card 7 in "fr" gets a folder ending in "/7/fr/", and
        // the last slash matters because file names are appended directly.
        newsFeedLocalDataFolder = KTDrovixManager.GetKTPluginsDataFolderPath() + "/" + FOLDER_NEWS_FEED_DATA + "/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + language + "/";
        Util.CreateDirectory(newsFeedLocalDataFolder);
    }

    public int Id => id;
    public int Position => position;
    public float Version => version;
    public string Name => name;
    public string UrlThumbnail => urlThumbnail;
    public string UrlBanner => urlBanner;
    public string UrlPreview => urlPreview;
    public string CallOfAction => callOfAction;
    public string Language => language;
    public bool IsNewsFeedNew => isNewsFeedNew;
    public bool IsExternalUrl => isExternalUrl;
    public bool CanShow => canShow;
    public Texture2D? TextureBanner => textureBanner;
    public Texture2D? TextureThumbnail => textureThumbnail;
    public Texture2D? TexturePreview => texturePreview;

    /// <summary>
    /// The keys depend on the name, not the id: a card named "Sale" uses "Sale_isNew" and
    /// "Sale_canShow". Cards with the same name share their flags, and a renamed card starts
    /// without any.
    /// </summary>
    private string IsNewKey => name + "_isNew";
    private string CanShowKey => name + "_canShow";

    /// <summary>The stem plus the address's extension when it is exactly jpg, jpeg or png; else ".jpg".</summary>
    public static string getFileName(string stem, string? url)
    {
        if (string.IsNullOrEmpty(url)) return stem + ".jpg";
        // The extension is all that follows the last dot, compared with case. For the stem
        // "banner", "pic.png" gives "banner.png", but "pic.PNG" and "pic.png?v=2" both give
        // "banner.jpg".
        int dot = url.LastIndexOf('.');
        string ext = dot < 0 ? "" : url.Substring(dot + 1);
        return ext is "jpg" or "jpeg" or "png" ? stem + "." + ext : stem + ".jpg";
    }

    /// <summary>
    /// These checks build the name with getFileName just as DownloadImage does. Both sides must
    /// keep using it, or saved pictures would not be found.
    /// </summary>
    public bool IsBannerImageDownloaded() => Util.IsFileExist(newsFeedLocalDataFolder + getFileName(FILE_NAME_BANNER, urlBanner));
    public bool IsThumbnailImageDownloaded() => Util.IsFileExist(newsFeedLocalDataFolder + getFileName(FILE_NAME_THUMBNAIL, urlThumbnail));
    public bool IsPreviewImageDownloaded() => Util.IsFileExist(newsFeedLocalDataFolder + getFileName(FILE_NAME_PREVIEW, urlPreview));

    /// <summary>
    /// Each call reads and decodes the file again and leaves the texture fields as they are.
    /// </summary>
    public Texture2D? GetBannerImage() => Load(getFileName(FILE_NAME_BANNER, urlBanner));
    public Texture2D? GetThumbnailImage() => Load(getFileName(FILE_NAME_THUMBNAIL, urlThumbnail));
    public Texture2D? GetPreviewImage() => Load(getFileName(FILE_NAME_PREVIEW, urlPreview));

    private Texture2D? Load(string file)
    {
        string path = newsFeedLocalDataFolder + file;
        if (!Util.IsFileExist(path)) return null;
        return ProfilePicture.FromBytes(Util.ReadFile_Bytes(path, "NewsFeed->>"));
    }

    /// <summary>Starts the three image tasks: banner, thumbnail, preview.</summary>
    public void DownloadImages(bool shouldLoadInMemory)
    {
        // The three tasks are started separately, so a picture that fails does not hold back the
        // other two.
        KTPluginsLogs.Log("Downloading Images for News Feed ID: " + id);
        PluginTaskHost.Start(DownloadImage(urlBanner, FILE_NAME_BANNER, shouldLoadInMemory), "NewsFeed->>");
        PluginTaskHost.Start(DownloadImage(urlThumbnail, FILE_NAME_THUMBNAIL, shouldLoadInMemory), "NewsFeed->>");
        PluginTaskHost.Start(DownloadImage(urlPreview, FILE_NAME_PREVIEW, shouldLoadInMemory), "NewsFeed->>");
    }

    /// <summary>
    /// One image: fetched when its file is missing (the address checked, the bytes checked to be a
    /// picture of a sane size, then written inside the item folder only), then loaded when asked.
    /// </summary>
    public IEnumerator<object?> DownloadImage(string url, string fileName, bool shouldLoadInMemory)
    {
        string file = getFileName(fileName, url);
        string path = newsFeedLocalDataFolder + file;
        // Set by the callback below only when the reply passes the image check, so null after the
        // wait means there is nothing usable.
        byte[]? bytes = null;
        bool fetched = false;
        if (!Util.IsFileExist(path))
        {
            // The address matters only when the file is missing; a picture already on disk is
            // still loaded without one.
            if (string.IsNullOrEmpty(url)) yield break;
            KTPluginsLogs.Log("Trying to Download images from server for News Feed: " + name);
            // The code after this wait relies on the callback having run.
            yield return OnlineRequests.GetAndWait(url, (b, e) =>
            {
                if (b == null) { KTPluginsLogs.Log("Error in Reading Images for News Feed: " + name + ", Filename:" + file + ", Error: " + e); return; }
                string? why = OnlineImages.Why(b);
                if (why != null) { KTPluginsLogs.LogImportant("NewsFeed->>Refused image for News Feed " + id + ": " + why); return; }
                bytes = b;
            }, "NewsFeed.DownloadImage->>");
            // Nothing was written after a failure or refusal, so the file is still missing and a
            // later call tries again.
            if (bytes == null) yield break;
            // Saved even when no texture is wanted, so that a later call finds it on disk. If the
            // write fails, the texture is still made from the bytes in memory.
            SaveTextureInLocalStorage(bytes, file);
            fetched = true;
        }
        if (!shouldLoadInMemory) yield break;
        if (!fetched)
        {
            KTPluginsLogs.Log("Reading images from Local Storage For News Feed: " + name);
            bytes = Util.ReadFile_Bytes(path, "NewsFeed->>");
        }
        Texture2D? texture = ProfilePicture.FromBytes(bytes);
        if (texture == null)
        {
            KTPluginsLogs.Log("Error in Reading Images for News Feed: " + name + ", Filename:" + file + ", ShouldLoadInMemory: " + shouldLoadInMemory);
            yield break;
        }
        if (url == urlThumbnail) OnThumbnailImageDownload(texture);
        else if (url == urlBanner) OnBannerImageDownload(texture);
        else if (url == urlPreview) OnPreviewImageDownload(texture);
    }

    /// <summary>
    /// A null texture is ignored in these three, so a failed load keeps the picture already held.
    /// </summary>
    public void OnBannerImageDownload(Texture2D? texture) { if (texture != null) textureBanner = texture; }
    public void OnThumbnailImageDownload(Texture2D? texture) { if (texture != null) textureThumbnail = texture; }
    public void OnPreviewImageDownload(Texture2D? texture) { if (texture != null) texturePreview = texture; }

    /// <summary>Writes checked image bytes into the item folder; the name is one of the three stems.</summary>
    public void SaveTextureInLocalStorage(byte[] bytes, string filename)
    {
        if (string.IsNullOrEmpty(filename)) { KTPluginsLogs.Log("FileName is null"); return; }
        try
        {
            // Created again here in case the folder was removed after the card was built.
            Util.CreateDirectory(newsFeedLocalDataFolder);
            if (Util.WriteFile(newsFeedLocalDataFolder + filename, bytes, "NewsFeed->>")) KTPluginsLogs.Log("Saved " + filename + " for " + id);
        }
        catch (Exception e) { KTPluginsLogs.Log("NewsFeed->>SaveTextureInLocalStorage->>" + e.Message); }
    }

    public void ManageIsNewFlag()
    {
        // The first time a card is marked new, "yes" is stored and the flag stays true. After that
        // the store decides: a stored "no" beats a reply that still says new, and a stored "yes"
        // holds even when the reply no longer does. With nothing stored and no mark in the reply,
        // the result is false and nothing is written.
        if (!KTPlayerPref.HasKey(IsNewKey) && isNewsFeedNew) { KTPlayerPref.SetString(IsNewKey, "yes"); return; }
        isNewsFeedNew = KTPlayerPref.GetString(IsNewKey, "no") == "yes";
    }

    public void SetIsNewFlag(bool value)
    {
        // Storing "no" rather than deleting the key is what stops ManageIsNewFlag from taking the
        // card as new again.
        KTPlayerPref.SetString(IsNewKey, value ? "yes" : "no");
        isNewsFeedNew = value;
    }

    public void SetCanShowFlag(bool value)
    {
        KTPlayerPref.SetString(CanShowKey, value ? "yes" : "no");
        canShow = value;
        // Hiding drops the pictures from memory but leaves their files. Showing the card again
        // does not reload them.
        if (value) return;
        DestroyTextures();
        KTPluginsLogs.Log("Destroy Images for News Feed: " + name);
    }

    public void Reset_CanShowFlag()
    {
        if (KTPlayerPref.HasKey(CanShowKey))
        {
            KTPlayerPref.DeleteKey(CanShowKey);
            KTPlayerPref.Save();
        }
        // With no stored value the card counts as shown, so the field is set to match.
        canShow = true;
    }

    public void DeleteStoredIsNewFlagValue()
    {
        // The field in memory keeps its value. The next ManageIsNewFlag treats the card as not
        // seen before, and stores "yes" if the field is still true.
        KTPlayerPref.DeleteKey(IsNewKey);
        KTPlayerPref.Save();
    }

    /// <summary>Shown unless "no" is stored: a stored "yes" keeps the card visible after a restart.</summary>
    public bool GetCanShowFlagValue() => KTPlayerPref.GetString(CanShowKey, "yes") != "no";

    /// <summary>
    /// Clears this card's references only; DownloadImage can load the pictures again from disk.
    /// </summary>
    public void DestroyTextures() { textureBanner = textureThumbnail = texturePreview = null; }

    public override string ToString()
    {
        var sb = new StringBuilder("News Feed: ");
        // The invariant culture keeps the version's decimal point the same on every device.
        sb.Append("\nId: ").Append(id).Append("\nVersion: ").Append(version.ToString(System.Globalization.CultureInfo.InvariantCulture))
          .Append("\nName: ").Append(name).Append("\nPosition: ").Append(position)
          .Append("\nUrlThumbnail: ").Append(urlThumbnail).Append("\nUrlBanner: ").Append(urlBanner).Append("\nUrlPreview: ").Append(urlPreview)
          .Append("\nisExternalUrl: ").Append(isExternalUrl ? "True" : "False").Append("\nCallOfAction: ").Append(callOfAction)
          .Append("\nisNew: ").Append(isNewsFeedNew ? "True" : "False").Append("\nCanShow: ").Append(canShow ? "True" : "False")
          .Append("\nLanguage: ").Append(language);
        return sb.ToString();
    }

    /// <summary>
    /// An absent field and a JSON null both give null. Other values become text first, so 7 and "7"
    /// read alike in the number readers.
    /// </summary>
    private static string? Text(JsonObject json, string key) =>
        json.TryGetPropertyValue(key, out JsonNode? n) && n != null ? JsonSchema.ValueText(n) : null;

    private static int ReadInt(JsonObject json, string key)
    {
        string? t = Text(json, key);
        if (string.IsNullOrEmpty(t)) return -1;
        // Absent or empty text gave -1 above, while text that is not an int gives 0: "12" gives
        // 12, but "abc", "1.5" and the too large "3000000000" give 0.
        return int.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    private static float ReadFloat(JsonObject json, string key)
    {
        string? t = Text(json, key);
        if (string.IsNullOrEmpty(t)) return -1;
        // Follows the same -1 and 0 rule. The decimal sign must be a point: "1.2" is read as 1.2,
        // while "1,2" gives 0.
        return float.TryParse(t, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : 0;
    }

    /// <summary>
    /// Only the word yes counts, in any case and with spaces around it. A JSON true arrives as
    /// "True" and a 1 as "1", so both are false.
    /// </summary>
    private static bool Flag(JsonObject json, string key) => (Text(json, key) ?? "").Trim().ToLowerInvariant() == "yes";

    /// <summary>
    /// Keeps a refused value from flooding the log: 40 characters pass whole, and a longer text is
    /// cut to 40 plus the ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 40), "…");
}
