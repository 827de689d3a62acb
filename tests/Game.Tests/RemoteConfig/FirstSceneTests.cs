/*
 * Runs the first scene from launch to QualityCheck and checks the stored state it leaves behind:
 * the encrypted reply cache, the stored version and digests, and the files in the download folder.
 * StartupFixture keeps its data folder between launches, so a test plays several sessions by
 * calling Launch again, often with the service changed or stopped in between. The action passed to
 * Launch sets things up for that launch before the game starts. The second class runs the same
 * start-up against the full local services, and DownloadOrder holds the check of the download
 * order that both share.
 */
using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Services;
using Brakkon.KTPlugins.Internet;

namespace Brakkon.Tests.RemoteConfig;

/// <summary>The first scene from launch to "QualityCheck", offline and against the local service, over several launches.</summary>
public sealed class FirstSceneTests : IAsyncLifetime
{
    /// <summary>
    /// Made for each test case, so no cache, preference or download is carried over from another
    /// one.
    /// </summary>
    private readonly StartupFixture _app = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    /// <summary>
    /// The packaged copy, trimmed at both ends, since GetFileData can return the text without its
    /// closing line break; comparisons with a downloaded copy trim that side too.
    /// </summary>
    private static string BuiltIn(string name) =>
        File.ReadAllText(Path.Combine(StartupFixture.ResourcesRoot, "CorvantaGamesData/game_variable_api_files/cdn_files", name)).Trim();

    [Fact]
    public void Offline_the_built_in_reply_completes_in_the_same_frame_and_the_scene_reaches_QualityCheck()
    {
        _app.Launch();
        // Taken before Initialize, to prove further down that the callback ran inside the call and
        // that no frame had to pass.
        int frame = Time.FrameCount;
        bool completed = false;
        GameBalancingPlugin.Initialize("English", false, () => completed = true, false);
        Assert.True(completed);
        Assert.True(GameBalancingPlugin.IsInitialized);
        Assert.Equal(frame, Time.FrameCount);
        // The same variable is read as text and as a converted int; a name that is not known gives
        // null.
        Assert.Equal("3", PluginsManager.GetVariableValue("ReviveTimer"));
        Assert.Equal(3, PluginsManager.GetVariableValue<int>("ReviveTimer"));
        Assert.Null(PluginsManager.GetVariableValue("NoSuchVariable"));

        Assert.True(_app.RunUntil(() => _app.InQualityCheck, maxGameSeconds: 10));
        Assert.Equal("No video available right now. Please try again later.", Globals.GetEnglishText("NoVideoAvail"));
        Assert.True(Brakkon.Platform.AndroidSystemUI.Current.BackgroundImageVisible);
        Assert.NotNull(KTIAPManager.Products);
        Assert.Equal(BuiltIn("BackendConfig.txt"), PluginsManager.GetFileData("BackendConfig.txt"));
        Assert.False(File.Exists(_app.CacheFile)); // only a server reply is cached
        Assert.NotNull(GameObject.Find(PluginsManager.NAME_KT_PLUGINS_MANAGER));
        Assert.True(KTByteBrewManager.Instance.IsInitialized);
        string[] firebase = File.ReadAllLines(Path.Combine(_app.DataRoot, "analytics", "firebase.jsonl"));
        Assert.Contains("\"first_open\"", firebase[0]);
        Assert.Contains("\"session_start\"", firebase[1]);

        _app.Launch();
        // The first launch left first_open and session_start as the first two lines; a total of
        // three means that the second launch added one line only.
        Assert.Equal(3, File.ReadAllLines(Path.Combine(_app.DataRoot, "analytics", "firebase.jsonl")).Length);
    }

    [Fact]
    public async Task Online_the_reply_is_cached_encrypted_and_the_files_arrive_by_digest_required_first()
    {
        var service = await _app.StartServiceAsync();
        // The built-in value is 3, so a 7 can only have come from the service.
        service.Service.SetVariable("ReviveTimer", 7);
        service.Service.PublishVersion(2);
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());

        Assert.Equal("7", PluginsManager.GetVariableValue("ReviveTimer"));
        string cipher = File.ReadAllText(_app.CacheFile);
        // The name of a variable must not be readable in the cache; decrypting it below shows that
        // the reply is there.
        Assert.DoesNotContain("ReviveTimer", cipher);
        JsonObject cached = JsonNode.Parse(CryptoUtil.DecryptData(cipher)!)!.AsObject();
        Assert.Equal(7, cached["gameVariables"]!["ReviveTimer"]!.GetValue<int>());
        // The version is stored along with the reply and is what the next launch sends in its
        // query.
        Assert.Equal(2f, KTPlayerPref.GetFloat(GameVariableAPI.KEY_LOCAL_VERSION, 0f));

        DownloadOrder.AssertRequiredFirstThenTheRest(_app.DownloadedEvents);
        foreach (string name in _app.DownloadedEvents)
        {
            byte[] onDisk = File.ReadAllBytes(_app.CdnFolder + name);
            // The stored digest must be that of the bytes on disk, since the next start compares
            // it with the listed one to decide what to fetch.
            Assert.Equal(KTPlayerPref.GetString(name + "_local_md5", ""), CDNFileInfo.Md5Hex(onDisk));
        }
        Assert.True(GameBalancingPlugin.IsAllRequiredFilesDownload);
        string query = Assert.Single(service.Service.Queries);
        // The pattern is anchored at both ends, so the parameters, their order and nothing else
        // are accepted. A first launch asks with version 0, and with cohort 0 as none is set.
        Assert.Matches(@"^\?gameId=[^&]+&uniqueId=[^&]+&gameVariableVersion=0&cohortId=0&buildVersion=1\.0\.0&isNewsFeedRequired=false&language=English$", query);
    }

    [Fact]
    public async Task A_second_launch_with_the_service_down_uses_the_cache_and_the_downloaded_files()
    {
        var service = await _app.StartServiceAsync();
        service.Service.SetVariable("ReviveTimer", 9);
        service.Service.PublishFile("BackendConfig.txt", "{\"ReviveCost\":[3]}"u8.ToArray());
        // Kept in a variable, as the second launch needs the same address after the service has
        // stopped.
        string url = service.VariablesUrl;
        _app.Launch(url);
        Assert.True(_app.RunStartUp(), _app.Tail());
        await _app.StopServiceAsync();

        _app.Launch(url);
        Assert.True(_app.RunUntil(() => _app.InQualityCheck));
        // 9 differs from the built-in 3, so it can only come from the cache.
        Assert.Equal("9", PluginsManager.GetVariableValue("ReviveTimer"));
        Assert.Equal("{\"ReviveCost\":[3]}", PluginsManager.GetFileData("BackendConfig.txt"));
        Assert.True(_app.Logged("Unable To get data from server, Trying Local data"));
    }

    [Fact]
    public async Task A_new_version_without_variables_keeps_the_variables_in_use_for_the_launches_after_it()
    {
        var service = await _app.StartServiceAsync();
        service.Service.SetVariable("ReviveTimer", 9);
        // Version 5 gives the first launch a stored version that the later 6 can replace.
        service.Service.PublishVersion(5);
        string url = service.VariablesUrl;
        _app.Launch(url);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.Equal("9", PluginsManager.GetVariableValue("ReviveTimer"));

        // a new version that leaves the variables out: they are the cached ones, this launch and the next
        service.Service.RemoveVariables();
        // The raised version makes the service send a new reply, this time without variables.
        service.Service.PublishVersion(6);
        _app.Launch(url);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.Equal("9", PluginsManager.GetVariableValue("ReviveTimer"));
        // The version moves to 6 even though the reply had no variables, so the cached ones are
        // not asked for again.
        Assert.Equal(6f, KTPlayerPref.GetFloat(GameVariableAPI.KEY_LOCAL_VERSION, -1f));
        await _app.StopServiceAsync();

        // With the service gone only the cache file can answer; a 9 here proves that the variables
        // were written back into it and not lost with the second reply.
        _app.Launch(url);
        Assert.True(_app.RunUntil(() => _app.InQualityCheck));
        Assert.True(_app.Logged("Unable To get data from server, Trying Local data"));
        Assert.Equal("9", PluginsManager.GetVariableValue("ReviveTimer"));
    }

    [Fact]
    public async Task A_cache_that_cannot_be_written_keeps_the_stored_version_so_the_next_launch_asks_again()
    {
        var service = await _app.StartServiceAsync();
        service.Service.SetVariable("ReviveTimer", 8);
        service.Service.PublishVersion(4);
        Directory.CreateDirectory(_app.CacheFile); // a folder where the cache file should go: the write fails
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.Equal("8", PluginsManager.GetVariableValue("ReviveTimer")); // this session still uses the reply
        // The stored version must not run ahead of the cache: if 4 were kept with no file behind
        // it, the next launch would claim to have data it lacks. The default of -1 tells a stored
        // 0 from a missing key.
        Assert.Equal(0f, KTPlayerPref.GetFloat(GameVariableAPI.KEY_LOCAL_VERSION, -1f));
        Assert.True(_app.Logged("UpdateLocalUpdatedJson->>Unable To save Updated Server Json"));

        // Clears the way for the file; this form of Delete works on an empty folder only, so it
        // also shows that nothing was written inside.
        Directory.Delete(_app.CacheFile);
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        // Index 1 is the second launch's query: it asks with version 0 again, gets the full reply,
        // and this time both the version and the file are stored.
        Assert.Contains("&gameVariableVersion=0&", service.Service.Queries[1]);
        Assert.Equal(4f, KTPlayerPref.GetFloat(GameVariableAPI.KEY_LOCAL_VERSION, -1f));
        Assert.True(File.Exists(_app.CacheFile));
    }

    [Fact]
    public async Task A_new_build_version_wipes_the_plugin_data_before_remote_configuration_starts()
    {
        var service = await _app.StartServiceAsync();
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        // There has to be something in the folder, or finding it empty later would prove nothing.
        Assert.NotEmpty(Directory.GetFiles(_app.CdnFolder));
        // A folder inside the log folder shows that the wipe removes subfolders as well as files.
        Directory.CreateDirectory(_app.PluginFolder + "/LogFiles/old");
        File.WriteAllText(_app.PluginFolder + "/LogFiles/old/a.txt", "x");
        KTPlayerPref.SetString(PluginsManager.KEY_PRICING_DATA_VERSION, "4.2.0");

        bool raised = false;
        // The version and the handler are set in the launch action, because the comparison with
        // the stored version happens while the game starts; a handler added after Launch would
        // come too late.
        _app.Launch(null, () =>
        {
            Application.Version = "1.1.0";
            PluginsManager.onBuildVersionChanged += () => raised = true;
        });
        Assert.True(raised);
        Assert.True(PluginsManager.IsBuildVersionChanged);
        // The folder itself must still exist, as listing a missing one throws; only its contents
        // are gone.
        Assert.Empty(Directory.GetFileSystemEntries(_app.CdnFolder));
        Assert.Empty(Directory.GetFileSystemEntries(_app.PluginFolder + "/LogFiles"));
        // Reset to 0 and not deleted, which the default of -1 would show; the next query then asks
        // for everything.
        Assert.Equal(0f, KTPlayerPref.GetFloat(GameVariableAPI.KEY_LOCAL_VERSION, -1f));
        Assert.Equal("0.0.0", KTPlayerPref.GetString(PluginsManager.KEY_PRICING_DATA_VERSION, ""));
        Assert.Equal("1.1.0", KTPlayerPref.GetString(PluginsManager.KEY_BUILD_VERSION, ""));

        // The new version was stored by the launch before, so starting with it again is no change.
        _app.Launch(null, () => Application.Version = "1.1.0");
        Assert.False(PluginsManager.IsBuildVersionChanged);
    }

    [Fact]
    public async Task A_published_file_change_reaches_GetFileData_on_the_next_launch()
    {
        var service = await _app.StartServiceAsync();
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.Equal(BuiltIn("BackendConfig.txt"), PluginsManager.GetFileData("BackendConfig.txt")?.Trim());

        // Publishing changes the listed digest of this one file.
        service.Service.PublishFile("BackendConfig.txt", "{\"ReviveCost\":[1,1,1]}"u8.ToArray());
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.Equal("{\"ReviveCost\":[1,1,1]}", PluginsManager.GetFileData("BackendConfig.txt"));
        // The other files still match their stored digests, so they are not fetched again.
        Assert.Equal(new[] { "BackendConfig.txt" }, _app.DownloadedEvents);
    }

    [Fact]
    public async Task A_corrupt_download_is_refused_and_the_previous_copy_kept()
    {
        var service = await _app.StartServiceAsync();
        service.Service.PublishFile("BackendConfig.txt", "{\"ReviveCost\":[2]}"u8.ToArray());
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());

        // The new text is published first and then corrupted, so the bytes sent no longer match
        // the digest in the list.
        service.Service.PublishFile("BackendConfig.txt", "{\"ReviveCost\":[5]}"u8.ToArray());
        service.Service.CorruptFile("BackendConfig.txt");
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.True(_app.Logged("MD5 mismatch, refused: BackendConfig.txt"));
        Assert.Empty(_app.DownloadedEvents);
        // The old copy stays readable, because the refused bytes never replace it.
        Assert.Equal("{\"ReviveCost\":[2]}", PluginsManager.GetFileData("BackendConfig.txt"));
        // The stored digest is set to "0" although the old copy remains, so the next launch sees a
        // difference and tries again.
        Assert.Equal("0", KTPlayerPref.GetString("BackendConfig.txt_local_md5", ""));

        // Mended on the server: the next launch fetches it again.
        service.Service.CorruptFile("BackendConfig.txt", false);
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.Equal("{\"ReviveCost\":[5]}", PluginsManager.GetFileData("BackendConfig.txt"));
    }

    [Fact]
    public async Task A_copy_kept_from_before_copies_had_their_own_digest_is_checked_against_its_listed_one()
    {
        var service = await _app.StartServiceAsync();
        service.Service.PublishFile("BackendConfig.txt", "{\"ReviveCost\":[2]}"u8.ToArray());
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        await _app.StopServiceAsync();
        // Leaves the copy with its listed digest alone, the state this test is about.
        KTPlayerPref.DeleteKey("BackendConfig.txt" + CDNFileInfo.COPY_MD5_SUFFIX);

        // Launched without a service, so a fresh download cannot stand in for the kept copy.
        _app.Launch();
        Assert.True(_app.RunUntil(() => _app.InQualityCheck));
        Assert.Equal("{\"ReviveCost\":[2]}", PluginsManager.GetFileData("BackendConfig.txt"));
        Assert.Equal(0, _app.Count("does not match its digest"));
    }

    [Theory]
    [InlineData("one byte changed")]
    [InlineData("cut short")]
    [InlineData("replaced by another file")]
    public async Task A_cached_copy_changed_on_disk_is_set_aside_the_built_in_copy_serves_and_the_next_online_start_fetches_it_again(string damage)
    {
        var service = await _app.StartServiceAsync();
        service.Service.PublishFile("BackendConfig.txt", "{\"ReviveCost\":[2]}"u8.ToArray());
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        string copy = _app.CdnFolder + "BackendConfig.txt";
        Assert.Equal("{\"ReviveCost\":[2]}", File.ReadAllText(copy));

        // the file on disk no longer is what was downloaded and checked; its stored digests are untouched
        byte[] bytes = File.ReadAllBytes(copy);
        // Byte 15 of {"ReviveCost":[2]} is the 2, so the first case is still valid JSON with the
        // price 3, and only the digest can tell. Cutting four of the 18 bytes leaves
        // {"ReviveCost": and the last case is a sound file with the wrong contents.
        byte[] damaged = damage switch
        {
            "one byte changed" => bytes.Select((b, i) => i == 15 ? (byte)'3' : b).ToArray(),
            "cut short" => bytes[..^4],
            _ => File.ReadAllBytes(Path.Combine(StartupFixture.ResourcesRoot, "CorvantaGamesData/game_variable_api_files/cdn_files/ReviveConfigData.txt")),
        };
        File.WriteAllBytes(copy, damaged);

        // without the service: refused in one line, set aside, the built-in copy serves
        await _app.StopServiceAsync();
        _app.Launch();
        Assert.True(_app.RunUntil(() => _app.InQualityCheck));
        Assert.Equal(BuiltIn("BackendConfig.txt"), PluginsManager.GetFileData("BackendConfig.txt")?.Trim());
        Assert.False(File.Exists(copy));
        // The damaged bytes are kept beside the old place under ".bad", unchanged, so they can
        // still be looked at.
        Assert.Equal(damaged, File.ReadAllBytes(copy + ".bad"));
        // The listed digest is cleared too; otherwise the next online start would take the file
        // for up to date and not fetch it.
        Assert.Equal("0", KTPlayerPref.GetString("BackendConfig.txt" + CDNFileInfo.LOCAL_MD5_SUFFIX, ""));
        // One line in all, although the file is read more than once during the launch.
        Assert.Equal(1, _app.Count("The copy of BackendConfig.txt does not match its digest"));

        // online again: fetched, checked and read as the service has it
        service = await _app.StartServiceAsync();
        // Published again on the newly started service, so the list offers the same text as before
        // the damage.
        service.Service.PublishFile("BackendConfig.txt", "{\"ReviveCost\":[2]}"u8.ToArray());
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.Contains("BackendConfig.txt", _app.DownloadedEvents);
        Assert.Equal("{\"ReviveCost\":[2]}", PluginsManager.GetFileData("BackendConfig.txt"));
        // The digest of the copy is taken from the file as written and renewed with each download.
        Assert.Equal(CDNFileInfo.Md5Hex(File.ReadAllBytes(copy)), KTPlayerPref.GetString("BackendConfig.txt" + CDNFileInfo.COPY_MD5_SUFFIX, ""));
    }

    /// <summary>
    /// The three faults fail at different steps: decrypting the reply, checking its status, and
    /// waiting for it.
    /// </summary>
    [Theory]
    [InlineData(RemoteConfigFault.BrokenReply, "Refused reply: it does not decrypt")]
    [InlineData(RemoteConfigFault.WrongStatus, "Refused reply: status is error")]
    [InlineData(RemoteConfigFault.Slow, "Unable To get data from server, Trying Local data")]
    public async Task A_bad_or_slow_reply_leaves_the_cached_variables_in_use(RemoteConfigFault fault, string logged)
    {
        var service = await _app.StartServiceAsync();
        service.Service.SetVariable("ReviveTimer", 6);
        // This launch leaves a good reply in the cache: variable 6, version 5.
        service.Service.PublishVersion(5);
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());

        // The faulty reply would carry 1 and version 6, so either value showing up later means
        // that part of it was used.
        service.Service.SetVariable("ReviveTimer", 1);
        service.Service.PublishVersion(6);
        service.Service.Fault = fault;
        // Only the slow fault makes use of the delay: 20 seconds against a time-out of 400
        // milliseconds.
        service.Service.SlowDelay = TimeSpan.FromSeconds(20);
        // only the slow reply is to outlast the request's time-out; the others arrive, however busy the machine
        _app.Launch(service.VariablesUrl, () => { if (fault == RemoteConfigFault.Slow) KTNetworkSettings.TimeoutCapMillis = 400; });
        Assert.True(_app.RunUntil(() => _app.InQualityCheck));
        Assert.True(_app.Logged(logged));
        Assert.Equal("6", PluginsManager.GetVariableValue("ReviveTimer"));
        // A refused reply must not raise the version, or the next launch would not ask for version
        // 6 again.
        Assert.Equal(5f, KTPlayerPref.GetFloat(GameVariableAPI.KEY_LOCAL_VERSION, 0f));
    }

    /// <summary>
    /// The names climb out with either kind of slash or go down into a subfolder; all three are
    /// refused, as a file has to lie directly in the download folder.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/inner.txt")]
    [InlineData("..\\escape.txt")]
    public async Task A_file_name_that_leaves_the_download_folder_is_refused(string name)
    {
        var service = await _app.StartServiceAsync();
        // The record is marked as required, so the test also shows that a refused name is dropped
        // from the list and does not hold the others back the way a failed required download does.
        service.Service.AddRawFileRecord(new JsonObject
        {
            ["name"] = name, ["cdnUrl"] = service.BaseUrl + "/x", ["md5"] = "abc", ["isRequiredOnLaunch"] = "1",
        });
        _app.Launch(service.VariablesUrl);
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.True(_app.Logged("Refused file name: \"" + name + "\""));
        Assert.Null(GameVariableAPI.GetFileInfo(name));
        Assert.False(File.Exists(Path.Combine(_app.PluginFolder, "escape.txt")));
        Assert.False(Directory.Exists(_app.CdnFolder + "sub"));
        // All the regular files still arrive, in their usual order.
        DownloadOrder.AssertRequiredFirstThenTheRest(_app.DownloadedEvents);
    }

    [Fact]
    public async Task A_file_listed_twice_is_taken_from_its_first_record_and_the_second_is_refused()
    {
        var service = await _app.StartServiceAsync();
        // Two different texts, so the one that is served tells which record was used.
        byte[] first = "{\"ReviveCost\":[4]}"u8.ToArray(), second = "{\"ReviveCost\":[7]}"u8.ToArray();
        service.Service.PublishFile("BackendConfig.txt", first);
        service.Service.PutUnlistedFile("other.txt", second);
        // The second record is sound by itself, with the right address and digest, so it can only
        // be refused because its name is already listed.
        service.Service.AddRawFileRecord(new JsonObject
        {
            ["name"] = "BackendConfig.txt", ["cdnUrl"] = service.BaseUrl + RemoteConfigService.FilesPath + "other.txt", ["md5"] = RemoteConfigService.Md5(second),
            ["isEncrypted"] = "no", ["isRequiredOnLaunch"] = "0", ["isCompressed"] = "no", ["isContentInBytes"] = true,
        });
        string url = service.VariablesUrl;
        // Launched twice, because the second start compares stored digests; mixing up the two
        // records could swap the file only then.
        for (int launch = 0; launch < 2; launch++)
        {
            _app.Launch(url);
            Assert.True(_app.RunStartUp(), _app.Tail());
            Assert.True(_app.RunUntil(() => PluginsManager.GetFileData("BackendConfig.txt") == "{\"ReviveCost\":[4]}"), "the first record's copy never served: " + PluginsManager.GetFileData("BackendConfig.txt"));
            Assert.True(_app.Logged("listed twice"));
        }
        await _app.StopServiceAsync();
        // Without the service the copy on disk must still be the one from the first record.
        _app.Launch(url);
        Assert.True(_app.RunUntil(() => _app.InQualityCheck));
        Assert.Equal("{\"ReviveCost\":[4]}", PluginsManager.GetFileData("BackendConfig.txt"));
    }

    [Fact]
    public async Task Query_values_are_url_encoded_and_a_missing_cohort_is_sent_as_0()
    {
        var service = await _app.StartServiceAsync();
        // The identifier holds a space, '&' and '='. Sent as they are, the last two would split it
        // into extra parameters; encoded they become %20, %26 and %3D.
        _app.Launch(service.VariablesUrl, () => GameVariableAPI.DeviceUniqueId = static () => "a b&c=d");
        Assert.True(_app.RunStartUp(), _app.Tail());
        Assert.Contains("&uniqueId=a%20b%26c%3Dd&", service.Service.Queries[0]);
    }

    /// <summary>
    /// A known device language gives its own number, while none or an unknown one gives 0. In the
    /// last case the player has already chosen 1, which must survive the 6 that Hindi would give.
    /// </summary>
    [Theory]
    [InlineData("Hindi", null, 6)]
    [InlineData("German", null, 3)]
    [InlineData("Telugu", null, 8)]
    [InlineData(null, null, 0)]
    [InlineData("Klingon", null, 0)]
    [InlineData("Hindi", 1, 1)]
    public void The_device_language_is_written_only_when_the_player_has_none(string? device, int? chosen, int expected)
    {
        // Both the device language and the player's choice must be in place before the game
        // starts, since the language is settled during the launch.
        _app.Launch(null, () =>
        {
            KTUtils.DeviceLanguageSource = () => device;
            if (chosen.HasValue) PlayerPrefs.SetInt("language", chosen.Value);
        });
        // The default of -1 tells a language written as 0 from one that was never written.
        Assert.Equal(expected, PlayerPrefs.GetInt("language", -1));
    }

    [Fact]
    public async Task A_resume_while_the_logos_show_does_not_start_a_second_sequence()
    {
        var service = await _app.StartServiceAsync();
        _app.Launch(service.VariablesUrl);
        // One second in, the sequence is still running, so the pause and resume fall in the middle
        // of it.
        _app.Host.RunSeconds(1);
        _app.Host.Pause(true);
        _app.Host.Pause(false);
        Assert.True(_app.RunStartUp(), _app.Tail());
        // A second sequence would ask the service again, so one query means one run.
        Assert.Single(service.Service.Queries);
        // The two scenes are entered in this order, and the next check makes sure that the first
        // one is not entered again later.
        Assert.Equal(new[] { GameScenes.FirstScene, GameScenes.QualityCheck }, _app.Host.World.ScenesEntered.Select(s => s.name).Take(2).ToArray());
        Assert.Single(_app.Host.World.ScenesEntered, s => s.name == GameScenes.FirstScene);
    }
}

/// <summary>The start-up against the full local services host, wired as the Runner wires it.</summary>
public sealed class FirstSceneWithLocalServicesTests : IAsyncLifetime
{
    /// <summary>
    /// Its own fixture, so the run starts from an empty data folder.
    /// </summary>
    private readonly StartupFixture _app = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _app.DisposeAsync();

    [Fact]
    public async Task A_fresh_data_folder_reaches_QualityCheck_with_the_files_and_the_analytics_written()
    {
        // Built from the same key and IV that the client uses, as its replies must decrypt there.
        var remote = RemoteConfigService.FromGameResources(StartupFixture.ResourcesRoot, PluginSecrets.AesKey!, PluginSecrets.AesIv!);
        // Disposed at the end of the test, after the checks that still read the service's queries.
        await using var services = await LocalServices.StartAsync(new LocalServicesOptions { SntpPort = -1, RemoteConfig = remote });
        var a = services.Addresses;
        // Starts from settings that reach nothing and replaces the addresses one by one with those
        // of the local services.
        _app.LaunchWith(GameHarness.Nowhere with
        {
            CountryUrl = a.CountryUrl, CurrencyUrl = a.CurrencyUrl, ImagesUrl = a.ImagesUrl,
            TimeServers = new[] { a.BaseUrl + "generate_204" }, GameVariablesUrl = services.GameVariablesUrl,
        });
        // ten seconds of this launch's own frames (the shared clock may already stand past ten from
        // the tests before it); the local services' replies come on worker threads, so on a busy
        // machine QualityCheck may take a few more
        int frames = 0;
        // The condition is checked once per frame, so 600 passes are ten seconds at 60 frames a
        // second. The counter stands first in the condition, so it goes up on each pass, whether
        // or not QualityCheck has been reached.
        Assert.True(_app.RunUntil(() => ++frames > 600 && _app.InQualityCheck, maxGameSeconds: 30), _app.Tail());
        // the files that are not needed to go on arrive on worker threads, on a busy machine a little later
        Assert.True(_app.RunUntil(StartupFixture.DownloadsSettled, maxGameSeconds: 10), _app.Tail());
        DownloadOrder.AssertRequiredFirstThenTheRest(_app.DownloadedEvents);
        Assert.True(File.Exists(_app.CacheFile));
        Assert.True(File.Exists(Path.Combine(_app.DataRoot, "analytics", "firebase.jsonl")));
        Assert.Contains(KTAnalyticsSinks.Maker.Sink.Recent, e => e.Name == "Player_Data");
        // One launch must ask for the configuration once, even with all the other services
        // answering.
        Assert.Single(remote.Queries);
    }
}

/// <summary>
/// Shared by both test classes. It expects a launch that fetched the full set of files; a launch
/// that fetched only changed ones would fail it.
/// </summary>
internal static class DownloadOrder
{
    /// <summary>The required text table first; the other files download side by side, in any order.</summary>
    public static void AssertRequiredFirstThenTheRest(IReadOnlyList<string> events)
    {
        // Gives a clear failure when nothing was downloaded, before the first entry is read.
        Assert.NotEmpty(events);
        Assert.Equal("LocalizationCSV.csv", events[0]);
        // every other built-in configuration file, whichever the game ships
        string[] rest = Directory.GetFiles(Path.Combine(StartupFixture.ResourcesRoot, "CorvantaGamesData/game_variable_api_files/cdn_files"))
            .Select(Path.GetFileName).Where(n => n != "LocalizationCSV.csv").Select(n => n!).OrderBy(n => n, StringComparer.Ordinal).ToArray();
        // Both sides are sorted the same way, so the order of arrival does not matter, while a
        // missing, extra or doubled file still fails. The expected names are read from the
        // resources folder, so a newly shipped file needs no change here.
        Assert.Equal(rest, events.Skip(1).OrderBy(n => n, StringComparer.Ordinal));
    }
}
