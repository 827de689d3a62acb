using System.Text.Json.Nodes;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

public class ProjectSettingsTests : IDisposable
{
    private readonly PluginSandbox _sandbox = new();
    private readonly string _originalRoot = Resources.Root;

    public void Dispose()
    {
        Resources.Root = _originalRoot;
        _sandbox.Dispose();
    }

    private string FakeResources(params (string name, string json)[] files)
    {
        string root = Path.Combine(_sandbox.DataRoot, "Resources");
        string folder = Path.Combine(root, "CorvantaGamesData", "kt_plugins_config_info");
        Directory.CreateDirectory(folder);
        foreach (var (name, json) in files) File.WriteAllText(Path.Combine(folder, name), json);
        Resources.Root = root;
        return root;
    }

    [Fact]
    public void Packaged_game_info_loads_with_our_ids_empty_service_urls_and_the_android_platform()
    {
        ProjectManager pm = Assert.IsType<ProjectManager>(ProjectManager.GetInstance());
        Assert.Equal(Plateform.Android, pm.platform);
        Assert.Equal(pm.gameIdAndroid, pm.GameId);
        Assert.StartsWith("tbd-android-", pm.GameId);
        Assert.Equal("tinybrakkondash", pm.PlatformIndependentGameId);
        Assert.Equal("", pm.gameVariableApiUrl);
        Assert.Equal("", pm.facebookClientToken);
        Assert.Same(pm, ProjectManager.GetInstance());
    }

    // A settings text touching every member, loose forms included (a number as text, an enum by name
    // in another case, a comment, a trailing comma, a member the record does not know).
    private static string EveryMember()
    {
        var root = new JsonObject();
        int i = 0;
        foreach (System.Reflection.FieldInfo f in typeof(ProjectManager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            root[(i++ % 2 == 0 ? f.Name : f.Name.ToUpperInvariant())] = f.FieldType == typeof(string) ? JsonValue.Create("v" + i) : null;
        root["unknownMember"] = 42;
        return root.ToJsonString().Replace("\"PLATFORM\":null", "\"PLATFORM\":\"tizen\"", StringComparison.Ordinal)
            .Replace("\"platform\":null", "\"platform\":\"tizen\"", StringComparison.Ordinal)
            .Replace("{", "{ /* settings */", StringComparison.Ordinal).Replace("}", ",}", StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_read_by_their_own_rules_equal_those_the_reflection_reader_gives()
    {
        string text = EveryMember();
        // the same reading options, with the runtime's reflection rules alone
        var reflection = new System.Text.Json.JsonSerializerOptions(KTJsonHelper.readSettings)
        {
            TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver(),
        };
        ProjectManager built = System.Text.Json.JsonSerializer.Deserialize<ProjectManager>(text, KTJsonHelper.readSettings)!;
        ProjectManager reflected = System.Text.Json.JsonSerializer.Deserialize<ProjectManager>(text, reflection)!;
        int strings = 0;
        foreach (System.Reflection.FieldInfo f in typeof(ProjectManager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            Assert.Equal(f.GetValue(reflected), f.GetValue(built));
            if (f.GetValue(built) is string s && s.StartsWith('v')) strings++;
        }
        Assert.Equal(Plateform.TIZEN, built.platform);
        Assert.True(strings > 30, $"only {strings} members were read");
        // and every other record is read as before, by the reflection rules
        Assert.Equal("x", System.Text.Json.JsonSerializer.Deserialize<GameUpdateConfigData>("{\"appstoreurlandroid\":\"x\"}", KTJsonHelper.readSettings)!.AppStoreUrlAndroid);
    }

    [Fact]
    public void Cipher_settings_come_from_the_file_but_stay_out_of_the_kept_text_and_the_log()
    {
        ProjectManager pm = ProjectManager.GetInstance()!;
        string? key = PluginSecrets.AesKey;
        Assert.Equal(32, key!.Length);
        Assert.Equal(16, PluginSecrets.AesIv!.Length);
        string kept = pm.GetOriginalJsonData()!;
        Assert.Contains("gameIdAndroid", kept);
        Assert.DoesNotContain("cryptoKey", kept);
        Assert.DoesNotContain(key, kept);
        Assert.DoesNotContain(_sandbox.Lines, l => l.Contains(key, StringComparison.Ordinal));
        // The packaged pair works for a round trip.
        Assert.Equal("hello", CryptoUtil.DecryptData(CryptoUtil.EncryptData("hello")));
    }

    [Fact]
    public void The_cipher_pair_is_a_settings_resource_of_its_own_that_the_game_info_file_cannot_set()
    {
        string key = PluginSecrets.AesKey!, iv = PluginSecrets.AesIv!;
        Assert.Contains(key, Resources.Load<TextAsset>(PluginSecrets.SettingsResource)!.Text);
        Assert.DoesNotContain("crypto", Resources.Load<TextAsset>("CorvantaGamesData/kt_plugins_config_info/kt_game_info")!.Text);
        // the pair the services were always given: the built-in reply, encrypted with it, still reads
        string? reply = CryptoUtil.DecryptData(Util.ReadFileFromResourceFolder(GameVariableAPI.DEFAULT_ANDROID + ".txt"));
        Assert.IsType<JsonObject>(JsonNode.Parse(reply!));

        // a game-info file that still carries cipher members: they are taken out unread
        ProcessState.Reset(typeof(PluginSecrets), typeof(ProjectManager));
        FakeResources(("kt_game_info.json", "{\"gameIdAndroid\":\"g1\",\"cryptoKey\":\"" + new string('k', 32) + "\",\"cryptoIv\":\"" + new string('v', 16) + "\"}"));
        Assert.Equal("g1", ProjectManager.GetInstance()!.GameId);
        Assert.DoesNotContain("crypto", ProjectManager.GetInstance()!.GetOriginalJsonData());
        Assert.Null(PluginSecrets.AesKey);
        Assert.Null(PluginSecrets.AesIv);
        Assert.True(_sandbox.Logged("the game-info file holds cipher members; they are ignored"));
        Assert.DoesNotContain(_sandbox.Lines, l => l.Contains(new string('k', 32), StringComparison.Ordinal) || l.Contains(key, StringComparison.Ordinal) || l.Contains(iv, StringComparison.Ordinal));
    }

    [Fact]
    public void Last_resource_whose_name_holds_kt_game_info_wins()
    {
        FakeResources(("a_kt_game_info.json", "{\"gameIdAndroid\":\"first\"}"), ("b_kt_game_info.json", "{\"gameIdAndroid\":\"second\"}"), ("other.json", "{}"));
        Assert.Equal("b_kt_game_info", ProjectManager.GetFileName());
        Assert.Equal("second", ProjectManager.GetInstance()!.GameId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    public void Missing_or_broken_game_info_leaves_no_settings(string json)
    {
        if (json.Length == 0) FakeResources();
        else FakeResources(("kt_game_info.json", json));
        Assert.Null(ProjectManager.GetInstance());
    }

    [Fact]
    public void Game_id_by_platform_agrees_for_tizen_and_refuses_none()
    {
        ProjectManager pm = ProjectManager.ReadJsonData("{\"gameIdTizen\":\"tz\",\"gameIdAndroid\":\"an\"}")!;
        pm.platform = Plateform.TIZEN;
        Assert.Equal("tz", pm.GameId);
        pm.platform = Plateform.None;
        Assert.Equal(ProjectManager.PLATFORM_ERROR, Assert.Throws<InvalidOperationException>(() => pm.GameId).Message);
        pm.platform = Plateform.Amazon;
        Assert.Equal("", pm.GameId);
    }

    [Fact]
    public void Plugin_data_folder_is_the_data_folder_plus_tessagames_and_stays_fixed()
    {
        Assert.Equal(_sandbox.DataRoot + "/tessagames", KTDrovixManager.GetKTPluginsDataFolderPath());
        KTDrovixManager.persistentDataPathDrovix = "/elsewhere";
        Assert.Equal(_sandbox.DataRoot + "/tessagames", KTDrovixManager.GetKTPluginsDataFolderPath());
        Assert.Equal(_sandbox.DataRoot + "/tessagames/KT_Database/", PluginsManager.GetFolderPathForDatabase());
    }

#if DEBUG
    [Fact]
    public void Debug_build_turns_logging_on_without_a_configuration()
    {
        KTPluginsLogs.isKTPluginsDebugOn = false;
        PluginsManager.ManageKTPluginsDebugger(null);
        Assert.True(KTPluginsLogs.isKTPluginsDebugOn);
        Assert.True(_sandbox.Logged("KTLogger->Corvanta Games Plugins Logger: True"));
    }

    [Fact]
    public void Configuration_without_the_logs_flag_switches_logging_off_and_applies_staging_addresses()
    {
        ProjectManager.GetInstance();
        PluginsManager.ManageKTPluginsDebugger("{\"debugFlags\":[\"SomethingElse\"],\"stagingGameVariableApiUrl\":\"http://127.0.0.1:5/gv\",\"stagingCountryUrl\":\"\"}");
        Assert.False(KTPluginsLogs.isKTPluginsDebugOn);
        Assert.True(_sandbox.Logged("KTLogger->Corvanta Games Plugins Logger: False"));
        Assert.Equal("http://127.0.0.1:5/gv", ProjectManager.GetInstance()!.gameVariableApiUrl);
        Assert.Equal("", ProjectManager.GetInstance()!.countryUrl);
        Assert.Equal("somethingelse", KTDebugConfigData.GetInstance()!.debugFlags![0]);
    }
#else
    [Fact]
    public void Release_build_ignores_the_debug_configuration_and_keeps_logging_off()
    {
        ProjectManager.GetInstance();
        PluginsManager.ManageKTPluginsDebugger("{\"debugFlags\":[\"ktpluginslogs\"],\"stagingGameVariableApiUrl\":\"http://127.0.0.1:5/gv\"}");
        Assert.False(KTPluginsLogs.isKTPluginsDebugOn);
        Assert.Equal("", ProjectManager.GetInstance()!.gameVariableApiUrl);
        Assert.Null(KTDebugConfigData.GetInstance());
        KTPluginsLogs.isKTPluginsDebugOn = true; // even switched on by hand, release builds keep no dumps
        Assert.True(KTPluginsLogs.SaveServerResponse("GVServerResponse", "reply"));
        Assert.False(Directory.Exists(_sandbox.PluginFolder + "/Debug_Data"));
    }
#endif

    [Fact]
    public void Debug_configuration_is_parsed_once_per_run()
    {
        KTDebugConfigData first = KTDebugConfigData.ParseJsonData("{\"debugFlags\":[\"KTPluginsLogs\"]}")!;
        Assert.True(first.IsLogEnabled);
        Assert.Same(first, KTDebugConfigData.ParseJsonData("{\"debugFlags\":[]}"));
        Assert.False(first.IsDebugFlagExist(""));
    }

    [Fact]
    public void External_storage_is_not_read_without_the_permission()
    {
        var storage = new FakeExternalStorage { Granted = false, Text = "{\"debugFlags\":[\"ktpluginslogs\"]}" };
        Util.ExternalStorage = storage;
        try
        {
            Assert.Null(Util.ReadFromExternalStorage_Android("KTPluginsConfig.txt"));
            Assert.Equal(0, storage.Reads);
            storage.Granted = true;
            Assert.Equal(storage.Text, Util.ReadFromExternalStorage_Android("KTPluginsConfig.txt"));
        }
        finally { Util.ExternalStorage = null; }
    }

    private sealed class FakeExternalStorage : IExternalStorage
    {
        public bool Granted;
        public string? Text;
        public int Reads;
        public string? GetExternalStoragePath() => null;
        public string? WriteFileInExternalStorage(string fileName, string data) => null;
        public string? ReadFileFromExternalStorage(string fileName) { Reads++; return Text; }
        public bool IsWritePermissionGranted() => Granted;
    }
}
