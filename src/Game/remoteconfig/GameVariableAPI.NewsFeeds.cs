using System.Collections;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.KTPlugins.GameVariables;

// The news feeds of the reply: parsed with every reply, prepared for a screen on request.
public static partial class GameVariableAPI
{
    /// <summary>The most cards a reply may carry; a longer list is refused whole (each card makes its own folder).</summary>
    public const int MaxNewsFeeds = 100;

    /// <summary>The reply's "newsFeeds" as cards sorted by position; null without the key or with a position taken twice.</summary>
    public static List<NewsFeed>? ParseNewsFeedsFromJSON(JsonObject jsonData)
    {
        if (!jsonData.TryGetPropertyValue("newsFeeds", out JsonNode? node) || node == null)
        {
            GameBalancingPlugin.Log("ParseNewsFeedsFromJSON->>No News Feed Present In Json Data");
            return null;
        }
        try
        {
            if (node is not JsonArray array) throw new InvalidDataException("newsFeeds is not an array");
            if (array.Count > MaxNewsFeeds) throw new InvalidDataException("more than " + MaxNewsFeeds + " news feeds (" + array.Count + ")");
            var byPosition = new SortedDictionary<int, NewsFeed>();
            foreach (JsonNode? n in array)
            {
                if (n is not JsonObject o) throw new InvalidDataException("a news feed is not an object");
                var feed = new NewsFeed(o);
                if (!byPosition.TryAdd(feed.position, feed)) throw new InvalidDataException("two news feeds at position " + feed.position);
            }
            var list = byPosition.Values.ToList();
            if (list.Select(f => f.id).Distinct().Count() != list.Count) throw new InvalidDataException("two news feeds share an id");
            return list;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            GameBalancingPlugin.LogRefusal("ParseNewsFeedsFromJSON->>Exception: " + e.Message);
            return null;
        }
    }

    public static void DownloadNewsFeedImages(bool shouldLoadInMemory) => jsonSchema?.DownloadNewsFeedImages(shouldLoadInMemory);

    public static void DestroyNewsFeedListImages() => jsonSchema?.DestroyNewsFeedListImages();

    /// <summary>Prepares the cards for a screen (images fetched when online and missing) and calls back with them and whether there is one.</summary>
    public static void GetNewsFeedList(Action<List<NewsFeed>?, bool>? onNewsFeedDownloadCallback, bool shouldLoadImagesInMemory)
    {
        if (!PluginTaskHost.Start(PrepareNewsFeedList(onNewsFeedDownloadCallback, shouldLoadImagesInMemory), "GameBalancing->PrepareNewsFeedList->>"))
            onNewsFeedDownloadCallback?.Invoke(null, false);
    }

    private static IEnumerator PrepareNewsFeedList(Action<List<NewsFeed>?, bool>? callback, bool load)
    {
        if (jsonSchema == null)
        {
            GameBalancingPlugin.Log("PrepareNewsFeedList->>Game Variable API has been not Initialized");
            callback?.Invoke(null, false);
            yield break;
        }
        var result = new List<NewsFeed>();
        // No list in the reply in use (offline with an old cache): the cards stored by an earlier launch.
        List<NewsFeed>? source = jsonSchema.newsFeedList ?? JsonSchema.GetLocalUpdatedNewsFeedList();
        if (source is { Count: > 0 })
        {
            jsonSchema.newsFeedList ??= source;
            GameBalancingPlugin.Log("PrepareNewsFeedList->>ServerNewsFeedCount: {0}", source.Count);
            bool online = Util.IsNetworkAvailable();
            foreach (NewsFeed feed in source)
            {
                if (online)
                {
                    if (!feed.IsBannerImageDownloaded() || load) yield return Fetch(feed, "Banner", feed.urlBanner, NewsFeed.FILE_NAME_BANNER, load);
                    if (!feed.IsThumbnailImageDownloaded() || load) yield return Fetch(feed, "Thumbnail", feed.urlThumbnail, NewsFeed.FILE_NAME_THUMBNAIL, load);
                    if (!feed.IsPreviewImageDownloaded() || load) yield return Fetch(feed, "Preview", feed.urlPreview, NewsFeed.FILE_NAME_PREVIEW, load);
                }
                else if (load)
                {
                    feed.OnBannerImageDownload(feed.GetBannerImage());
                    feed.OnThumbnailImageDownload(feed.GetThumbnailImage());
                    feed.OnPreviewImageDownload(feed.GetPreviewImage());
                }
                result.Add(feed);
            }
        }
        GameBalancingPlugin.Log("PrepareNewsFeedList->>Returning News Feed Count: " + result.Count);
        callback?.Invoke(result, result.Count > 0);
    }

    private static IEnumerator Fetch(NewsFeed feed, string kind, string url, string stem, bool load)
    {
        GameBalancingPlugin.Log("PrepareNewsFeedList->>Downloading " + kind + " images for News Feed: " + feed.name);
        yield return feed.DownloadImage(url, stem, load);
        GameBalancingPlugin.Log("PrepareNewsFeedList->>Downloading Complete for " + kind + " images for News Feed: " + feed.name);
    }
}
