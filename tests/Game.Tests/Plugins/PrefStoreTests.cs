/*
 * Tests the plugin's two key-value stores. PluginsCloudPref keeps its entries in the binary file
 * KTCloudPref.bin and needs KTPluginsCloudPref.Initialize before it holds anything, while KTPref
 * loads a JSON file in its constructor. Both write the file as part of a change, so tests read the
 * disk straight after a call, and both start empty and keep a damaged file under the same name
 * plus ".bad". Each test gets its own temporary folder from the sandbox.
 */
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

public class PrefStoreTests : IDisposable
{
    /// <summary>
    /// The default sandbox logs synchronously, so plugin lines can be checked at once and no host
    /// has to be stepped.
    /// </summary>
    private readonly PluginSandbox _sandbox = new();
    public void Dispose() => _sandbox.Dispose();

    private string CloudFile => _sandbox.PluginFolder + "/KTCloudPref.bin";

    [Fact]
    public void Cloud_store_is_empty_text_before_initialise_and_for_absent_keys()
    {
        Assert.Equal("", PluginsCloudPref.GetStringFromCloud("k"));
        // A set before Initialize is dropped: it creates no file.
        PluginsCloudPref.SetStringInCloud("k", "v");
        Assert.False(File.Exists(CloudFile));
        KTPluginsCloudPref.Initialize();
        Assert.Equal("", PluginsCloudPref.GetStringFromCloud("absent"));
        Assert.True(_sandbox.Logged("GetStringFromCloud()->>Cloud Data Pref is not initialized"));
        Assert.False(File.Exists(CloudFile)); // nothing is written until the first change
    }

    [Fact]
    public void Deleting_a_rewards_flags_leaves_other_rewards_alone()
    {
        KTPluginsCloudPref.Initialize();
        PluginsCloudPref.SetStringInCloud("123_isCollected", "yes");
        PluginsCloudPref.SetStringInCloud("123_isVisited", "no");
        PluginsCloudPref.SetStringInCloud("1234_isCollected", "yes");
        // "1234_isCollected" also contains the text "123" but must survive, so a plain substring
        // match would be wrong here. The check reads the file, which proves that the deletion was
        // saved as well.
        PluginsCloudPref.DeleteKeysContains("123");
        var onDisk = Assert.IsType<Dictionary<string, object?>>(Util.ReadObjectFromStorage(CloudFile));
        Assert.Equal(new[] { "1234_isCollected" }, onDisk.Keys);
    }

    [Fact]
    public void Delete_all_empties_memory_and_disk_and_a_later_set_writes_only_the_new_key()
    {
        KTPluginsCloudPref.Initialize();
        PluginsCloudPref.SetStringInCloud("a", "1");
        PluginsCloudPref.DeleteAll();
        Assert.False(File.Exists(CloudFile));
        Assert.Equal("", PluginsCloudPref.GetStringFromCloud("a"));
        // No second Initialize is needed after DeleteAll. If "a" were still in memory, this set
        // would write it back to the file next to "b".
        PluginsCloudPref.SetStringInCloud("b", "2");
        Assert.Equal(new Dictionary<string, object?> { ["b"] = "2" }, Util.ReadObjectFromStorage(CloudFile));
    }

    [Fact]
    public void Cloud_store_reloads_and_sets_aside_a_damaged_file()
    {
        KTPluginsCloudPref.Initialize();
        PluginsCloudPref.SetStringInCloud("7_isCollected", "yes");
        // Initialising again stands for a new run: the value has to come back from the file.
        KTPluginsCloudPref.Initialize();
        Assert.Equal("yes", PluginsCloudPref.GetStringFromCloud("7_isCollected"));

        // Three bytes are too few even for the format's 17-byte header, so loading fails and the
        // store starts empty.
        File.WriteAllBytes(CloudFile, new byte[] { 0, 1, 2 });
        KTPluginsCloudPref.Initialize();
        Assert.True(File.Exists(CloudFile + ".bad"));
        Assert.Equal("", PluginsCloudPref.GetStringFromCloud("7_isCollected"));
    }

    [Theory]
    [InlineData("100", 200L, "server", true)] // the server copy is newer
    [InlineData("300", 200L, "local", true)]
    [InlineData("200", 200L, "local", true)] // equal times: local wins
    [InlineData("100", null, "local", true)] // no sync time in the copy counts as -1
    public void Merge_picks_the_newer_side_for_common_keys_and_keeps_every_key(string localSync, long? serverSync, string winner, bool _)
    {
        // The local time is stored as text, while the server copy carries its time as a long under
        // KEY_SYNC_TIME. The merge compares the two once and applies the outcome to the keys that
        // both sides have. Keys found on one side only are kept whichever side is newer.
        KTPlayerPref.SetString(PluginsCloudPref.LOCAL_SYNC_TIME_KEY, localSync);
        KTPluginsCloudPref.Initialize();
        PluginsCloudPref.SetStringInCloud("common", "local");
        PluginsCloudPref.SetStringInCloud("onlyLocal", "l");
        var server = new Dictionary<string, object?> { ["common"] = "server", ["onlyServer"] = "s" };
        if (serverSync != null) server[PluginsCloudPref.KEY_SYNC_TIME] = serverSync.Value;

        PluginsCloudPref.Instance!.MergerLocalAndCloudPrefData(server);
        Assert.Equal(winner, PluginsCloudPref.GetStringFromCloud("common"));
        Assert.Equal("l", PluginsCloudPref.GetStringFromCloud("onlyLocal"));
        Assert.Equal("s", PluginsCloudPref.GetStringFromCloud("onlyServer"));

        // A second merge in the same run does nothing.
        PluginsCloudPref.Instance!.MergerLocalAndCloudPrefData(new Dictionary<string, object?> { ["common"] = "again", [PluginsCloudPref.KEY_SYNC_TIME] = long.MaxValue });
        // The second copy carries the largest possible time and would win any comparison, so an
        // unchanged value shows that the merge was skipped.
        Assert.Equal(winner, PluginsCloudPref.GetStringFromCloud("common"));
    }

    [Fact]
    public void Expired_inbox_flags_are_removed()
    {
        KTPluginsCloudPref.Initialize();
        PluginsCloudPref.SetStringInCloud("5_isCollected", "yes");
        PluginsCloudPref.SetStringInCloud("6_isCollected", "yes");
        // The callback gets the id in front of the suffix, "5" for "5_isCollected", and decides
        // whether that reward's flags go.
        PluginsCloudPref.IsRewardExpired = id => id == "5";
        PluginsCloudPref.DeleteExpiredInboxData();
        Assert.Equal("", PluginsCloudPref.GetStringFromCloud("5_isCollected"));
        Assert.Equal("yes", PluginsCloudPref.GetStringFromCloud("6_isCollected"));
    }

    [Fact]
    public void Local_sync_time_reads_zero_when_absent_or_broken()
    {
        Assert.Equal(0, PluginsCloudPref.GetLocalSyncTimeFromPref());
        PluginsCloudPref.UpdateLocalSyncTimeInPref("1700000000123");
        Assert.Equal(1700000000123, PluginsCloudPref.GetLocalSyncTimeFromPref());
        // Text that is not a number is stored all the same, and the reader turns it into 0, the
        // same result as for an absent key.
        PluginsCloudPref.UpdateLocalSyncTimeInPref("soon");
        Assert.Equal(0, PluginsCloudPref.GetLocalSyncTimeFromPref());
    }

    [Fact]
    public void Json_store_starts_empty_without_writing_and_reads_numbers_back_loosely()
    {
        string path = _sandbox.PluginFolder + "/GameImages/ImageDownloadedCache.json";
        var pref = new KTPref(path);
        Assert.False(File.Exists(path));
        pref.SetFloat("f", 1.5f);
        pref.SetInt("i", 3);
        pref.SetString("s", "ü");
        // A null value is stored as an entry of its own, so HasKey still finds "n" after the
        // reload.
        pref.SetString("n", null);
        pref.SetBool("b", true);
        Assert.Equal("{\"f\":1.5,\"i\":3,\"s\":\"ü\",\"n\":null,\"b\":true}", File.ReadAllText(path));

        // JSON does not record which .NET number type was written, so after a reload 3 is a long
        // and 1.5 a double. The typed getters convert: GetInt turns 1.5 into 2, so it rounds and
        // does not cut off.
        var reloaded = new KTPref(path);
        Assert.Equal(1.5f, reloaded.GetFloat("f", 0)); // a double on reload still reads as a float
        Assert.Equal(2, reloaded.GetInt("f", 0));
        Assert.Equal("System.Int64", reloaded.GetValue("i")?.GetType().FullName);
        Assert.Equal(3L, reloaded.GetLong("i", 0));
        Assert.Equal("ü", reloaded.GetString("s", null));
        Assert.True(reloaded.HasKey("n"));
        Assert.True(reloaded.GetBool("b", false));
        Assert.IsType<long>(reloaded.GetValue("i"));
        Assert.IsType<double>(reloaded.GetValue("f"));
    }

    [Fact]
    public void Json_store_deletes_with_and_without_saving()
    {
        string path = _sandbox.PluginFolder + "/idx.json";
        var pref = new KTPref(path);
        pref.SetString("a_1", "x");
        pref.SetString("a_2", "y");
        pref.SetString("b", "z");
        // Changes memory only, so the file still has "b". The next saving delete writes the whole
        // store, which is why the file ends as "{}" although that call counts just the two "a_"
        // keys.
        pref.DeleteKeyWithoutSave("b");
        Assert.Contains("\"b\"", File.ReadAllText(path));
        pref.DeleteAllKeyIfContains("a_");
        Assert.Equal("{}", File.ReadAllText(path));
        Assert.True(_sandbox.Logged("Deleted KTPlayerPref Keys contains: a_, Count: 2"));
    }

    [Fact]
    public void Json_store_with_a_malformed_file_starts_empty_and_keeps_the_file_aside()
    {
        string path = _sandbox.PluginFolder + "/idx.json";
        // The sandbox creates only the data root, so the folder must exist before the test can
        // place a file in it.
        Directory.CreateDirectory(_sandbox.PluginFolder);
        File.WriteAllText(path, "{\"a\":");
        var pref = new KTPref(path);
        Assert.Empty(pref.GetDictionary);
        // The broken text is kept unchanged, so its content can still be examined after the store
        // has started afresh.
        Assert.Equal("{\"a\":", File.ReadAllText(path + ".bad"));
    }
}
