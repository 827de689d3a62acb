/*
 * Keeps the local copy of the news feeds in step with the list in the latest reply.
 * UpdateLocalNewsFeedData drives the pass: it reads the stored JSON, clears the image folder and
 * flags of cards that changed, removes folders of ids no longer listed, then writes the new list
 * and may start the image downloads. The stored JSON is the baseline for the next comparison, so
 * it has to be read before it is overwritten. Image folders tie to cards by name alone, the card's
 * id in decimal.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.GameVariables;

// The reply's news feeds: the list in use, the stored copy beside the reply cache, and the image folders.
public sealed partial class JsonSchema
{
    public const string FILE_NEWS_FEED_DATA = "/updated_news_feed_data.txt";
    /// <summary>
    /// The trailing slash matters: DeleteNewsFeedData appends the id straight onto this path.
    /// </summary>
    public const string FOLDER_NEWS_FEED_IMAGES = "//News_Feeds_Images/";

    /// <summary>The reply's cards sorted by position; null without "newsFeeds" or when two share a position.</summary>
    public List<NewsFeed>? newsFeedList;

    public static string newsFeedLocalJsonDataPath => KTDrovixManager.GetKTPluginsDataFolderPath() + FILE_NEWS_FEED_DATA;
    public static string newsFeedLocalDataFolder => KTDrovixManager.GetKTPluginsDataFolderPath() + FOLDER_NEWS_FEED_IMAGES;

    /// <summary>Compares the reply's list with the stored one, drops what changed or went, stores the new list.</summary>
    public void UpdateLocalNewsFeedData(bool shouldDownloadNewsFeedImages)
    {
        Util.CreateDirectory(newsFeedLocalDataFolder);
        // A null list ends the pass with the stored JSON and image folders untouched. An empty
        // list does not: it goes on, removes each folder named by an id and stores an empty array.
        if (newsFeedList == null)
        {
            GameBalancingPlugin.Log("UpdateLocalNewsFeedData->>Latest News Feed List is Empty");
            return;
        }
        List<NewsFeed>? stored = GetLocalUpdatedNewsFeedList();
        if (stored == null) GameBalancingPlugin.Log("UpdateLocalNewsFeedData->>Local News Feed List is Empty");
        else
        {
            GameBalancingPlugin.Log("UpdateLocalNewsFeedData->>Start Checking For News Feed updates");
            foreach (NewsFeed feed in newsFeedList)
            {
                NewsFeed? old = stored.Find(s => s.id == feed.id);
                // A card with no stored counterpart is new, so there is nothing of an earlier
                // version to clear.
                if (old == null) continue;
                // Any difference counts, so a lower version clears the old data just as a higher
                // one does, and so does a change of language alone.
                if (old.version == feed.version && old.language == feed.language) continue;
                GameBalancingPlugin.Log("UpdateLocalNewsFeedData->>{0}, Updating new Images for News Feed:{1}, Language:{2}", feed.name, feed.name, feed.language);
                DeleteNewsFeedData(feed.id);
                feed.DeleteStoredIsNewFlagValue();
                feed.Reset_CanShowFlag();
            }
        }
        // Must precede the download below, so that folders are cleared before new images are
        // requested.
        DeleteGarbageNewsFeedData(newsFeedList);
        UpdateLocalNewsFeedJson(newsFeedList);
        if (shouldDownloadNewsFeedImages) DownloadNewsFeedImages(false);
    }

    /// <summary>The stored list rebuilt as cards; null when the file is missing, empty or not a JSON array.</summary>
    public static List<NewsFeed>? GetLocalUpdatedNewsFeedList()
    {
        string path = newsFeedLocalJsonDataPath;
        if (!Util.IsFileExist(path)) return null;
        string? text = Util.ReadFile(path, "GameBalancing->GetLocalUpdatedNewsFeedList->>");
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            if (StrictJson.ParseNode(text) is not JsonArray array) return null;
            var list = new List<NewsFeed>();
            // Elements that are not JSON objects are skipped, so the result can be shorter than
            // the stored array.
            foreach (JsonNode? n in array)
                if (n is JsonObject o) list.Add(new NewsFeed(o));
            return list;
        }
        catch (System.Text.Json.JsonException e)
        {
            GameBalancingPlugin.LogRefusal("GetLocalUpdatedNewsFeedList->>Stored news feeds do not parse: " + e.Message);
            return null;
        }
    }

    /// <summary>Deletes the image folder of one id (a decimal folder name, directly under the image folder).</summary>
    public static void DeleteNewsFeedData(int id)
    {
        string folder = newsFeedLocalDataFolder + id.ToString(CultureInfo.InvariantCulture);
        if (!Util.IsDirectoryExist(folder)) return;
        GameBalancingPlugin.LogRefusal("DeleteNewsFeedData->>Deleting data for News Feed: " + id);
        DeleteTree(folder);
    }

    // Stale: a direct sub-folder named by a decimal id that the list no longer holds. Folders with other
    // names are not the pass's to judge and stay.
    private static void DeleteGarbageNewsFeedData(List<NewsFeed> list)
    {
        string root = newsFeedLocalDataFolder;
        if (!Directory.Exists(root)) return;
        var listed = new HashSet<int>(list.Select(f => f.id));
        foreach (string dir in Directory.GetDirectories(root))
        {
            string name = Path.GetFileName(dir);
            if (!IsDecimalId(name, out int id) || listed.Contains(id)) continue;
            var info = new DirectoryInfo(dir);
            // A link or junction is left alone even when its name is a stale id.
            if (info.Attributes.HasFlag(FileAttributes.ReparsePoint)) continue;
            GameBalancingPlugin.Log("DeleteGarbageNewsFeedData->>Deleting data for {0}", dir);
            DeleteTree(dir);
        }
    }

    private static void DeleteTree(string dir)
    {
        // Failures are logged and swallowed, so one locked folder does not stop the rest of the
        // pass; the folder may then remain, wholly or in part.
        try { Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameBalancingPlugin.Log("DeleteNewsFeedData->>" + e.Message); }
    }

    /// <summary>
    /// Accepts only the exact text that int formatting produces, so each id has one folder name.
    /// "42" and "-7" pass; "007" parses to 7 but formats back as "7" and fails, as does "-0". Use
    /// id only when the result is true.
    /// </summary>
    internal static bool IsDecimalId(string name, out int id)
    {
        id = 0;
        // Eleven characters is the longest int, "-2147483648".
        if (name.Length == 0 || name.Length > 11) return false;
        for (int i = 0; i < name.Length; i++)
            if (!(char.IsAsciiDigit(name[i]) || (i == 0 && name[i] == '-' && name.Length > 1))) return false;
        // TryParse rejects values out of int range, such as "2147483648".
        return int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id)
            && id.ToString(CultureInfo.InvariantCulture) == name;
    }

    public static void UpdateLocalNewsFeedJson(List<NewsFeed> updatedNewsFeedList)
    {
        GameBalancingPlugin.Log("UpdateLocalNewsFeedJson->>Updating Local News Feed Json");
        var array = new JsonArray();
        // A JsonNode can have only one parent, so adding a node that already sits in another tree
        // would throw. The clone also leaves the card's own data unattached to this array.
        foreach (NewsFeed f in updatedNewsFeedList) array.Add(f.serverNewsFeedData.DeepClone());
        Util.WriteFile(newsFeedLocalJsonDataPath, array.ToJsonString(), false, "GameBalancing->UpdateLocalNewsFeedJson->>");
    }

    public void DownloadNewsFeedImages(bool shouldLoadInMemory)
    {
        if (newsFeedList == null) return;
        foreach (NewsFeed f in newsFeedList) f.DownloadImages(shouldLoadInMemory);
    }

    /// <summary>
    /// The cards stay in newsFeedList; only their textures are released.
    /// </summary>
    public void DestroyNewsFeedListImages()
    {
        if (newsFeedList == null || newsFeedList.Count == 0) return;
        foreach (NewsFeed f in newsFeedList) f.DestroyTextures();
        GameBalancingPlugin.Log("DestroyNewsFeedListImages->>Successfully Deleted News Feed Images");
    }
}
