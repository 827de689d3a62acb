/*
 * Checks KTImageUtil's disk cache against images served by the local server: when it downloads,
 * when it answers from disk, and when it deletes. Tests fetch through Get, which waits for both
 * the answer and the background check of the ETag, and then look at the image sizes, the files or
 * the server's request record. The served images differ in width, so a width tells which version
 * came back.
 */
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Services.Tests;

public class ImageCacheTests : IClassFixture<ServicesFixture>
{
    private readonly LocalServices _services;

    /// <summary>
    /// Runs before each test, so a picture that one test replaced on the shared server is back at
    /// its first size for the next.
    /// </summary>
    public ImageCacheTests(ServicesFixture fixture)
    {
        _services = fixture.Services;
        _services.Data.Images["a.png"] = new ServedFile(TinyPng.Solid(8, 8, 1, 2, 3), "image/png");
        _services.Data.Images["b.png"] = new ServedFile(TinyPng.Solid(16, 16, 1, 2, 3), "image/png");
        _services.Data.Images["empty.png"] = new ServedFile(Array.Empty<byte>(), "image/png");
    }

    private string Url(string name) => _services.Addresses.ImagesUrl + name;

    /// <summary>
    /// Fetches one image and returns the answers received. The two extra frames let a surplus
    /// callback arrive, which makes Single() in the callers fail.
    /// </summary>
    private static List<KTImage?> Get(ClientHarness h, string url, int answers = 1)
    {
        var got = new List<KTImage?>();
        KTImageUtil.GetImageFromUrl(url, got.Add);
        // A cached image is answered before the server check is over, so waiting for the count
        // alone would return while a newer version is still being fetched.
        Assert.True(h.Pump(() => got.Count >= answers && !KTImageUtil.IsBusyForTests));
        h.Host.RunFrames(2);
        return got;
    }

    [Fact]
    public void A_downloaded_image_is_served_from_the_cache_and_an_unchanged_etag_downloads_nothing()
    {
        using var h = new ClientHarness(_services);
        List<KTImage?> first = Get(h, Url("a.png"));
        Assert.Equal(8, first.Single()!.width);
        Assert.True(KTImageUtil.IsImageDownloaded(Url("a.png")));
        _services.Data.ClearReceived();
        List<KTImage?> second = Get(h, Url("a.png"));
        Assert.Equal(8, second.Single()!.width);
        // A HEAD without a GET shows that the client asked for the ETag, found it unchanged and
        // left the body alone.
        Assert.DoesNotContain(_services.Data.Received, r => r.Method == "GET");
        Assert.Contains(_services.Data.Received, r => r.Method == "HEAD");
    }

    [Fact]
    public void A_changed_etag_serves_the_cached_image_now_and_the_new_one_next_time()
    {
        using var h = new ClientHarness(_services);
        Get(h, Url("a.png"));
        _services.Data.Images["a.png"] = new ServedFile(TinyPng.Solid(12, 12, 9, 9, 9), "image/png");
        Assert.Equal(8, Get(h, Url("a.png")).Single()!.width);
        // This overload returns the cached image directly. It is now 12 wide because the previous
        // Get, though answered with the 8 wide one, stored the new version behind it.
        Assert.Equal(12, KTImageUtil.GetImageFromUrl(Url("a.png"))!.width);
        string index = File.ReadAllText(KTDrovixManager.GetKTPluginsDataFolderPath() + KTImageUtil.INDEX_FILE_NAME);
        Assert.Contains(_services.Data.Images["a.png"].Md5, index);
    }

    [Fact]
    public void A_missing_image_gives_nothing_and_writes_nothing()
    {
        using var h = new ClientHarness(_services);
        Assert.Null(Get(h, Url("none.png")).Single());
        Assert.False(KTImageUtil.IsImageDownloaded(Url("none.png")));
    }

    [Fact]
    public void A_list_counts_cached_and_downloaded_images_but_not_failures_or_empty_replies()
    {
        using var h = new ClientHarness(_services);
        Get(h, Url("a.png"));
        int? count = null;
        // Two of the four count: a.png from the cache and b.png by download. The missing image and
        // the empty reply add nothing.
        KTImageUtil.DownloadImagesFromUrl(new List<string> { Url("a.png"), Url("none.png"), Url("b.png"), Url("empty.png") }, c => count = c);
        Assert.True(h.Pump(() => count != null));
        Assert.Equal(2, count);
        Assert.False(KTImageUtil.IsImageDownloaded(Url("empty.png")));
    }

    /// <summary>
    /// Without a setting, 15.5 idle days are kept and 16.5 are not. A setting of 3 removes an image
    /// after 4 days, while 0 does not mean delete at once: 15 days are still kept.
    /// </summary>
    [Theory]
    [InlineData(null, 15.5, true)]
    [InlineData(null, 16.5, false)]
    [InlineData("3", 4, false)]
    [InlineData("0", 15, true)]
    public void Images_not_opened_for_longer_than_the_limit_are_deleted_when_the_index_opens(string? days, double idleDays, bool kept)
    {
        using var h = new ClientHarness(_services);
        Brakkon.KTPlugins.PluginsManager.VariableSource = name => name == KTImageUtil.VARIABLE_DAYS_TO_DELETE ? days : null;
        Get(h, Url("a.png"));
        string path = KTImageUtil.GetImagePath(Url("a.png"))!;
        File.SetLastAccessTimeUtc(path, Clock.UtcNow - TimeSpan.FromDays(idleDays));
        ProcessState.Reset(typeof(KTImageUtil)); // a new run opens the index again
        // Fetching another image opens the index again and so triggers the clean-up, without
        // touching the file under test.
        Get(h, Url("b.png"));
        Assert.Equal(kept, File.Exists(path));
    }

    [Fact]
    public void Offline_a_cached_image_still_comes_and_an_uncached_one_comes_as_nothing()
    {
        using var h = new ClientHarness(_services);
        Get(h, Url("a.png"));
        Brakkon.Platform.ServiceEndpoints.UseOffline();
        // If the client did try the server, the request would hang instead of failing fast, and
        // the pump would show it.
        _services.Faults.Set("*", FaultKind.Hang); // nothing may wait on the services now
        Assert.Equal(8, Get(h, Url("a.png")).Single()!.width);
        Assert.Null(Get(h, Url("b.png")).Single());
    }
}
