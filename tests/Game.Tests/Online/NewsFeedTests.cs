/*
 * Follows the news cards from the remote-variables reply to the parsed list, the stored JSON file
 * and the picture folders. Boot can change the reply before the menu loads, and Prepare asks the
 * plugin for the cards and runs frames until its callback answers. Several tests boot two or more
 * games in turn on the same data directory, so what one launch stored is what the next one finds.
 * Log lines are gathered through a static event for as long as the test instance lives, because
 * refusals show up there.
 */
using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Online;
using Brakkon.Services;

namespace Brakkon.Tests.Online;

/// <summary>
/// The news cards of the remote-variables reply, against the local services: parsed and sorted,
/// stored beside the reply cache, their pictures fetched into their own folders for a screen and
/// dropped when a card goes; offline the stored cards answer; bad cards and bad pictures are refused.
/// </summary>
public sealed class NewsFeedTests : IDisposable
{
    private readonly List<string> _lines = new();
    /// <summary>
    /// Guards the list of lines: a line logged from another thread while Logged is enumerating
    /// would otherwise make the search throw.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _dir = GameHarness.NewDataDir();

    public NewsFeedTests() => Debug.MessageLogged += OnLine;

    private void OnLine(LogType type, string text) { lock (_gate) _lines.Add(text); }

    /// <summary>
    /// Matches a fragment by ordinal comparison against the lines heard since the test instance was
    /// built, across all the boots of that test.
    /// </summary>
    private bool Logged(string fragment) { lock (_gate) return _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal)); }

    public void Dispose()
    {
        // The event is static, so without this the finished instance would stay referenced and go
        // on collecting the lines of later tests.
        Debug.MessageLogged -= OnLine;
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The change to the feeds is applied before ToMenu, since the reply is fetched on the way
    /// there. It is skipped when the harness has no services.
    /// </summary>
    private GameHarness Boot(bool online, Action<RemoteConfigService>? changeFeeds = null)
    {
        var h = new GameHarness(new GameHarness.Options { Online = online, Returning = true, DataDir = _dir });
        try
        {
            if (changeFeeds != null && h.Services != null) changeFeeds(RemoteOf(h));
            h.ToMenu();
            return h;
        }
        catch
        {
            // a boot that fails must not leave its world to the tests after it
            h.Dispose();
            throw;
        }
    }

    private static RemoteConfigService RemoteOf(GameHarness h) => h.RemoteConfig!;

    /// <summary>
    /// Turns the plugin's callback into a plain return value by running frames until it fires. The
    /// flag beside the list tells whether there were cards.
    /// </summary>
    private static (List<NewsFeed>? list, bool any) Prepare(GameHarness h, bool load)
    {
        (List<NewsFeed>?, bool)? got = null;
        PluginsManager.GetNewsFeedList((l, any) => got = (l, any), load);
        h.RunUntil(() => got != null, GameHarness.Frames(10), "the news cards were never prepared");
        return got!.Value;
    }

    /// <summary>
    /// The path ends in the English folder, so it fits only cards in that language.
    /// </summary>
    private static string Folder(int id) => JsonSchema.newsFeedLocalDataFolder + id + "/en/";

    [Fact]
    public void The_cards_are_parsed_sorted_stored_their_pictures_fetched_for_a_screen_freed_and_a_dropped_card_loses_its_folder()
    {
        using (GameHarness h = Boot(online: true))
        {
            List<NewsFeed>? list = GameVariableAPI.Schema!.newsFeedList;
            // Position decides the order, not the id, and the stored file below has to keep the
            // same order, with its ids as strings.
            Assert.Equal(new[] { 102, 101, 103 }, list!.Select(f => f.Id));
            var stored = (JsonArray)JsonNode.Parse(File.ReadAllText(JsonSchema.newsFeedLocalJsonDataPath))!;
            Assert.Equal(new[] { "102", "101", "103" }, stored.Select(n => n!["feedId"]!.GetValue<string>()));
            Assert.Equal(0, h.NewsImages!.Served); // the start-up asks for no pictures

            (List<NewsFeed>? cards, bool any) = Prepare(h, load: true);
            Assert.True(any);
            Assert.All(cards!, c =>
            {
                Assert.True(File.Exists(Folder(c.Id) + "banner.png") && File.Exists(Folder(c.Id) + "thumbnail.png") && File.Exists(Folder(c.Id) + "preview.png"));
                Assert.NotNull(c.TextureBanner);
                Assert.NotNull(c.TextureThumbnail);
            });
            // Three cards with a banner, a thumbnail and a preview each make nine pictures served.
            Assert.Equal(9, h.NewsImages.Served);
            Assert.True(cards![0].IsNewsFeedNew);

            // Frees the textures but leaves the files on disk, which is why card 102 still has its
            // banner at the next launch.
            PluginsManager.DestroyNewsFeedListImages();
            Assert.All(cards, c => Assert.Null(c.TextureBanner));
        }
        string notes = JsonSchema.newsFeedLocalDataFolder + "notes";
        // A folder whose name is no card id, put beside the real ones to show that the clean-up
        // passes it by.
        Directory.CreateDirectory(notes);

        // the next launch: card 103 is gone, card 101 comes in a new version
        using (GameHarness h = Boot(online: true, changeFeeds: s =>
        {
            JsonArray feeds = NewsFeedImages.DefaultFeeds();
            // The reply lists the cards as 101, 102, 103, unlike the sorted list, so index 2 is
            // card 103 and index 0 is card 101.
            feeds.RemoveAt(2);
            feeds[0]!["feedVersion"] = "2";
            s.NewsFeeds = feeds;
        }))
        {
            Assert.Equal(new[] { 102, 101 }, GameVariableAPI.Schema!.newsFeedList!.Select(f => f.Id));
            Assert.False(Directory.Exists(JsonSchema.newsFeedLocalDataFolder + "103"));
            Assert.False(File.Exists(Folder(101) + "banner.png")); // a changed card fetches its pictures again
            Assert.True(File.Exists(Folder(102) + "banner.png"));
            Assert.True(Directory.Exists(notes)); // not an id: not the clean-up's to judge
            Assert.True(Logged("Deleting data for News Feed: 101"));
        }
    }

    [Fact]
    public void Offline_the_stored_cards_answer_with_their_pictures_from_the_folder_and_a_device_that_never_had_any_shows_none()
    {
        // The pictures reach the disk even when no textures are asked for, and the offline launch
        // below can therefore load them.
        using (GameHarness h = Boot(online: true)) Prepare(h, load: false);
        using (GameHarness h = Boot(online: false))
        {
            (List<NewsFeed>? cards, bool any) = Prepare(h, load: true);
            Assert.True(any);
            Assert.Equal(new[] { 102, 101, 103 }, cards!.Select(c => c.Id));
            Assert.All(cards!, c => Assert.NotNull(c.TextureBanner));
        }
        // Both games are disposed by now, so the directory can go. The next boot then has neither
        // stored cards nor pictures.
        Directory.Delete(_dir, true);
        using (GameHarness h = Boot(online: false))
        {
            (List<NewsFeed>? cards, bool any) = Prepare(h, load: true);
            Assert.False(any);
            // With nothing stored the list comes back empty, not null, and only the flag says
            // there were no cards.
            Assert.Empty(cards!);
        }
    }

    /// <summary>
    /// Pairs a reply with a fragment of the line that must be logged for it. A card without a
    /// position counts as -1, so two such cards clash. The last reply has distinct ids and
    /// positions and is one card over the limit, so only its length can be the reason for refusal.
    /// </summary>
    public static TheoryData<string, string> BadLists => new()
    {
        { """{"newsFeeds":[{"feedId":"1","position":2},{"feedId":"2","position":2}]}""", "two news feeds at position 2" },
        { """{"newsFeeds":[{"feedId":"1"},{"feedId":"2"}]}""", "two news feeds at position -1" },
        { """{"newsFeeds":[{"feedId":"5","position":1},{"feedId":"5","position":2}]}""", "two news feeds share an id" },
        { """{"newsFeeds":{"feedId":"1"}}""", "newsFeeds is not an array" },
        { """{"newsFeeds":["x"]}""", "a news feed is not an object" },
        // more cards than any screen shows: refused before a folder is made for each
        { "{\"newsFeeds\":[" + string.Join(",", Enumerable.Range(1, GameVariableAPI.MaxNewsFeeds + 1).Select(i => "{\"feedId\":\"" + (5000 + i) + "\",\"position\":" + i + "}")) + "]}", "more than " + GameVariableAPI.MaxNewsFeeds + " news feeds" },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_list_with_a_position_or_id_taken_twice_or_not_a_list_gives_no_cards_and_leaves_the_stored_file(string reply, string why)
    {
        using GameHarness h = Boot(online: false);
        // A known content is written first, so that any rewrite by the update below would show.
        File.WriteAllText(JsonSchema.newsFeedLocalJsonDataPath, "[]");
        JsonSchema schema = GameVariableAPI.ParseJSONData((JsonObject)JsonNode.Parse(reply)!, false)!;
        Assert.Null(schema.newsFeedList);
        // A null list means the reply was refused, not that there are no cards, so the update must
        // leave the stored file alone.
        schema.UpdateLocalNewsFeedData(false);
        Assert.Equal("[]", File.ReadAllText(JsonSchema.newsFeedLocalJsonDataPath));
        // 5001 is the first id in the oversized list, so its folder would show that cards were
        // handled before they were counted.
        Assert.False(Directory.Exists(JsonSchema.newsFeedLocalDataFolder + "5001"));
        h.RunFrames(2);
        Assert.True(Logged(why), why);
    }

    /// <summary>
    /// The language comes from the reply and becomes part of a path. Anything with dots or slashes,
    /// and an empty text, falls back to "en", while "pt-BR" is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("../../etc", "en")]
    [InlineData("/abs", "en")]
    [InlineData("fr", "fr")]
    [InlineData("pt-BR", "pt-BR")]
    [InlineData("", "en")]
    public void A_language_becomes_a_folder_only_when_it_is_letters_and_hyphens(string language, string folder)
    {
        using GameHarness h = Boot(online: false);
        var feed = new NewsFeed(new JsonObject { ["feedId"] = "7", ["language"] = language });
        Assert.Equal(folder, feed.Language);
        Assert.Equal(JsonSchema.newsFeedLocalDataFolder + "7/" + folder + "/", feed.newsFeedLocalDataFolder);
        // GetFullPath resolves any ".." first, so a path that climbs out of the data folder would
        // fail this check although its raw text begins correctly.
        Assert.StartsWith(Path.GetFullPath(JsonSchema.newsFeedLocalDataFolder), Path.GetFullPath(feed.newsFeedLocalDataFolder), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first two rows are refused for what the server sends, the other three for the address
    /// itself: its path, its scheme or its host.
    /// </summary>
    [Theory]
    [InlineData("{base}/newsfeed/images/junk.png", "not an image")]
    [InlineData("{base}/newsfeed/images/huge.png", "is too large")]
    [InlineData("{base}/newsfeed/../../files/x.png", "climbs folders")]
    [InlineData("file:///etc/passwd.png", "scheme file is not allowed")]
    [InlineData("http://elsewhere.example/x.png", "is not one of the game's services")]
    public void A_picture_that_is_no_picture_huge_or_from_an_address_not_allowed_is_refused_with_a_line_and_nothing_is_written(string url, string why)
    {
        using GameHarness h = Boot(online: true);
        h.NewsImages!.NotImages.Add("junk.png");
        h.NewsImages.Huge.Add("huge.png");
        string address = url.Replace("{base}", h.Services!.Addresses.BaseUrl.TrimEnd('/'), StringComparison.Ordinal);
        var feed = new NewsFeed(new JsonObject { ["feedId"] = "55", ["position"] = 1, ["urlBanner"] = address });
        bool done = false;
        IEnumerator<object?> task = feed.DownloadImage(address, NewsFeed.FILE_NAME_BANNER, true);
        // The task is started directly, without a screen asking for it, and wrapped so the test
        // learns when it ends, whether or not a picture came of it.
        PluginTaskHost.Start(Wrap(task, () => done = true), "test");
        h.RunUntil(() => done, GameHarness.Frames(10), "the picture task never ended");
        h.RunFrames(2);
        // GetFiles throws if the folder is missing, so this also requires that the folder was made
        // and left empty.
        Assert.Empty(Directory.GetFiles(feed.newsFeedLocalDataFolder));
        Assert.Null(feed.TextureBanner);
        Assert.True(Logged(why), why);
    }

    /// <summary>
    /// Yields the inner task for the host to run to its end, and only then calls the end action.
    /// </summary>
    private static System.Collections.IEnumerator Wrap(IEnumerator<object?> inner, Action end)
    {
        yield return inner;
        end();
    }

    [Fact]
    public void A_card_hidden_stays_hidden_after_a_restart_and_one_shown_again_stays_shown()
    {
        using (GameHarness h = Boot(online: false))
        {
            // One card is hidden and one shown explicitly, so the second launch proves that both
            // values are stored and not just the hidden one.
            new NewsFeed(new JsonObject { ["feedId"] = "1", ["feedName"] = "A" }).SetCanShowFlag(false);
            new NewsFeed(new JsonObject { ["feedId"] = "2", ["feedName"] = "B" }).SetCanShowFlag(true);
            // Written out before this game is disposed, as the next one reads the flags back from
            // the preferences.
            KTPlayerPref.Save();
        }
        using (GameHarness h = Boot(online: false))
        {
            // These are new objects with the same id and name as before, so the flag can only come
            // from what was stored.
            Assert.False(new NewsFeed(new JsonObject { ["feedId"] = "1", ["feedName"] = "A" }).CanShow);
            Assert.True(new NewsFeed(new JsonObject { ["feedId"] = "2", ["feedName"] = "B" }).CanShow);
        }
    }
}
