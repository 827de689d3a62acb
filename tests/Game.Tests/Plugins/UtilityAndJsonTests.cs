/*
 * Covers the tolerant parsing, time and file lookup helpers of Utility, the reading and writing
 * rules of KTJsonHelper, and configuration records loaded through SyncManager. File lookups go
 * first to the static PluginsManager.FileDataSource, which tests replace with a small function,
 * and then to packaged copies under Resources.Root. Both outlive a test, so Dispose restores them.
 * The nested record types use public fields, since the JSON mapper and the experiment setter are
 * checked on fields.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

public class UtilityAndJsonTests : IDisposable
{
    private readonly PluginSandbox _sandbox = new();
    private readonly string _originalRoot = Resources.Root;

    public void Dispose()
    {
        // Left as they were, these two statics would make later tests read this test's folder and
        // stubbed files.
        Resources.Root = _originalRoot;
        PluginsManager.FileDataSource = null;
        _sandbox.Dispose();
    }

    /// <summary>
    /// From a day upwards seconds are dropped: 90061 = 86400 + 3600 + 60 + 1 gives "1d 1h 1m". Zero
    /// and negative values share "00m 00s", and below a minute only the minutes are padded, so 7
    /// gives "00m 7s".
    /// </summary>
    [Theory]
    [InlineData(0, "00m 00s")]
    [InlineData(-5, "00m 00s")]
    [InlineData(7, "00m 7s")]
    [InlineData(59, "00m 59s")]
    [InlineData(61, "1m 1s")]
    [InlineData(3600, "1h 0m 0s")]
    [InlineData(3661, "1h 1m 1s")]
    [InlineData(86399, "23h 59m 59s")]
    [InlineData(90061, "1d 1h 1m")]
    [InlineData(2 * 86400 + 3 * 3600 + 15 * 60 + 59, "2d 3h 15m")]
    public void Formatted_time_picks_the_two_or_three_largest_units(long seconds, string expected)
    {
        Assert.Equal(expected, Utility.FormattedTime(seconds));
    }

    /// <summary>
    /// 2147483648 is one above int.MaxValue, so it gives the default just as unreadable text does.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 0, 42)]
    [InlineData("-3", 0, -3)]
    [InlineData("4.2", 7, 7)]
    [InlineData(null, 7, 7)]
    [InlineData("", 7, 7)]
    [InlineData("2147483648", 7, 7)]
    public void Parse_to_int_is_tolerant(string? text, int def, int expected)
    {
        Assert.Equal(expected, Utility.ParseStrToInt(text, def));
    }

    [Fact]
    public void Parse_to_wider_and_float_forms()
    {
        Assert.Equal(5_000_000_000L, Utility.ParseStrToInt64("5000000000", 0));
        Assert.Equal(1.25f, Utility.ParseStrToFloat("1.25", 0));
        Assert.Equal(9f, Utility.ParseStrToFloat("1,25x", 9));
    }

    [Fact]
    public void Unix_timestamp_is_utc_and_rounds_down()
    {
        Assert.Equal(1, Utility.ConvertToUnixTimestamp(new DateTime(1970, 1, 1, 0, 0, 1, 900, DateTimeKind.Utc)));
        // Half a second before 1970 is -0.5, which goes down to -1; cutting off the fraction would
        // wrongly give 0.
        Assert.Equal(-1, Utility.ConvertToUnixTimestamp(new DateTime(1969, 12, 31, 23, 59, 59, 500, DateTimeKind.Utc)));
        DateTime utc = new(2026, 12, 18, 12, 0, 0, DateTimeKind.Utc);
        // Local times are converted to UTC first, so one moment gives one number in whatever zone
        // the tests run.
        Assert.Equal(Utility.ConvertToUnixTimestamp(utc), Utility.ConvertToUnixTimestamp(utc.ToLocalTime()));
        using var host = new HeadlessHost(clock: new ManualClock(utc));
        // 20805 days * 86400 + 43200 seconds for noon.
        Assert.Equal(1797595200, Utility.CurrentTimestamp);
    }

    [Fact]
    public void Config_file_text_falls_back_to_the_packaged_copies_by_extensionless_path()
    {
        string root = Path.Combine(_sandbox.DataRoot, "Res");
        Directory.CreateDirectory(Path.Combine(root, "CorvantaGamesData/game_variable_api_files/cdn_files_android/MoreGames"));
        Directory.CreateDirectory(Path.Combine(root, "CorvantaGamesData/game_variable_api_files/cdn_files"));
        File.WriteAllText(Path.Combine(root, "CorvantaGamesData/game_variable_api_files/cdn_files_android/MoreGames/MoreGameConfig.txt"), "android copy");
        File.WriteAllText(Path.Combine(root, "CorvantaGamesData/game_variable_api_files/cdn_files/Other.txt"), "generic copy");
        Resources.Root = root;

        // The caller passes the extension, but resources are looked up without it. One file lies
        // only in the android folder and the other only in the generic one, so both places must be
        // searched.
        Assert.Equal("android copy", Utility.GetFileData("MoreGames/MoreGameConfig.txt"));
        Assert.Equal("generic copy", Utility.GetFileData("Other.txt"));
        Assert.Null(Utility.GetFileData("Missing.txt"));
        // Once the data source has a text for a name, it wins over the packaged copy of the same
        // name.
        PluginsManager.FileDataSource = (name, _) => name == "Other.txt" ? "downloaded" : null;
        Assert.Equal("downloaded", Utility.GetFileData("Other.txt"));
        // The file name is cut at its first dot, so ".v2" goes as well as ".txt".
        Assert.Equal("CorvantaGamesData/x/LevelDesign", Utility.ResourcePathFor("CorvantaGamesData/x/LevelDesign.v2.txt"));
    }

    public sealed class Reward
    {
        public int coins;
        public float multiplier;
        public bool enabled;
        public string label = "keep";
        public Inner inner = new();
    }

    public sealed class Inner
    {
        public int level;
        /// <summary>
        /// Stays null, so a path leading through it has no object to write to.
        /// </summary>
        public Inner? missing;
    }

    [Fact]
    public void Experiment_values_land_on_fields_by_path_and_bad_entries_are_skipped()
    {
        var r = new Reward();
        // Each list holds the value outside the experiment first and the experiment's value
        // second; "^" separates the fields of a path. The last four entries are bad in different
        // ways: a null object on the way, an unknown field, a single value and an empty path. They
        // must be skipped without stopping the rest.
        var data = new Dictionary<string, object?>
        {
            ["coins"] = new List<object?> { "10", "20" },
            ["multiplier"] = new List<object?> { "1.5", "2.5" },
            ["enabled"] = new List<object?> { "0", "1" },
            ["inner^level"] = new List<object?> { 3L, 4L },
            ["inner^missing^level"] = new List<object?> { "1", "2" },
            ["nofield"] = new List<object?> { "1", "2" },
            ["label"] = new List<object?> { "only one" },
            [""] = new List<object?> { "1", "2" },
        };
        Utility.SetExperimentProperties(r, data, experimentEnded: false);
        Assert.Equal(20, r.coins);
        Assert.Equal(2.5f, r.multiplier);
        Assert.True(r.enabled);
        Assert.Equal(4, r.inner.level);
        Assert.Equal("keep", r.label);
        // An ended experiment takes the first value of each list, so coins goes back from 20 to
        // 10.
        Utility.SetExperimentProperties(r, data, experimentEnded: true);
        Assert.Equal(10, r.coins);
        Assert.False(r.enabled);
    }

    public sealed class Record
    {
        public string? name;
        public int count;
        public Color color;
        public List<int>? list;
        public Dictionary<string, object?>? extra;
    }

    /// <summary>
    /// No member has the value 0, so a Record whose colour was not set holds an undefined value,
    /// written as 0 in the texts below.
    /// </summary>
    public enum Color { Red = 1, Green = 2 }

    [Fact]
    public void Json_reading_rules_match_by_name_ignore_unknowns_and_keep_defaults()
    {
        var r = KTJsonHelper.Deserialize<Record>("{\"NAME\":\"x\",\"color\":\"Green\",\"unknown\":[1,2],\"extra\":{\"s\":\"t\",\"i\":3,\"d\":1.5,\"b\":true,\"o\":{\"k\":1},\"n\":null}}")!;
        Assert.Equal("x", r.name);
        Assert.Equal(0, r.count);
        Assert.Equal(Color.Green, r.color);
        Assert.Null(r.list);
        Assert.Equal("t", r.extra!["s"]);
        // Values typed as object arrive as plain .NET types: whole numbers as long, fractions as
        // double. Nested objects stay JSON nodes.
        Assert.IsType<long>(r.extra["i"]);
        Assert.IsType<double>(r.extra["d"]);
        Assert.Equal(true, r.extra["b"]);
        Assert.IsAssignableFrom<System.Text.Json.Nodes.JsonNode>(r.extra["o"]);
        Assert.Null(r.extra["n"]);
        Assert.Equal(Color.Red, KTJsonHelper.Deserialize<Record>("{\"color\":1}")!.color);
    }

    [Fact]
    public void Json_failures_give_null_and_report_only_with_logging_on()
    {
        Assert.Null(KTJsonHelper.Deserialize<Record>(""));
        // Empty text is treated as "nothing to read" and not as an error, so it leaves no line,
        // unlike the malformed text that follows.
        Assert.Empty(_sandbox.Lines);
        Assert.Null(KTJsonHelper.Deserialize<Record>("{bad"));
        Assert.True(_sandbox.Logged("KTLogger->KTJsonHelper->Deserialize->>InnerException: "));
        _sandbox.ClearLines();
        // With the flag off the same failures still give null but must be silent.
        KTPluginsLogs.isKTPluginsDebugOn = false;
        Assert.Null(KTJsonHelper.Deserialize<Record>("{bad"));
        Assert.Null(KTJsonHelper.DeserializeObject_Bytes<Record>("nope"u8.ToArray()));
        Assert.Null(KTJsonHelper.DeserializeFromFile<Record>(_sandbox.DataRoot + "/missing.json"));
        Assert.Empty(_sandbox.Lines);
    }

    [Fact]
    public void Writing_leaves_nulls_out_in_text_but_not_in_files()
    {
        var r = new Record { count = 2 };
        // Only nulls are left out: color is written although it is 0. The other settings used
        // below drop zeros too, which leaves "{}".
        Assert.Equal("{\"count\":2,\"color\":0}", KTJsonHelper.Serialize(r));
        Assert.Equal("{}", KTJsonHelper.Serialize(new Record(), KTJsonHelper.ignoreNullAndDefaultSettings));
        Assert.Null(KTJsonHelper.Serialize<Record>(null));
        string path = _sandbox.PluginFolder + "/sub/r.json";
        // The test does not create "sub", so writing the file has to create the folder.
        Assert.True(KTJsonHelper.SerializeToFile(r, path));
        Assert.Equal("{\"name\":null,\"count\":2,\"color\":0,\"list\":null,\"extra\":null}", File.ReadAllText(path));
        Assert.Equal(2, KTJsonHelper.DeserializeFromFile<Record>(path)!.count);
        // The three leading bytes are the UTF-8 byte order mark, which must be skipped before
        // parsing.
        byte[] withBom = [0xEF, 0xBB, 0xBF, .. "{\"count\":5}"u8.ToArray()];
        Assert.Equal(5, KTJsonHelper.DeserializeObject_Bytes<Record>(withBom)!.count);
        Assert.Null(KTJsonHelper.DeserializeFromFile<List<int>>(path)); // the root maps to another type
    }

    /// <summary>
    /// 99 and "Blue" name no Color and are dropped without failing the list. With duplicates false
    /// the second 1 goes too: [1, 99, 1, 2] becomes 1, 2.
    /// </summary>
    [Theory]
    [InlineData("[1, 99, 1, 2]", false, new[] { 1, 2 })]
    [InlineData("[1, 99, 1, 2]", true, new[] { 1, 1, 2 })]
    [InlineData("[\"Green\", \"Blue\", 1]", false, new[] { 2, 1 })]
    public void Enum_lists_drop_undefined_values_and_optionally_duplicates(string json, bool duplicates, int[] expected)
    {
        Assert.Equal(expected.Select(i => (Color)i), KTJsonHelper.DeserializeEnum<Color>(json, duplicates));
    }

    /// <summary>
    /// Valid JSON that is not an array gives null and not an empty list, so callers must check for
    /// null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"a\":1}")]
    public void Enum_lists_from_nothing_or_non_arrays_are_null(string json)
    {
        Assert.Null(KTJsonHelper.DeserializeEnum<Color>(json, false));
    }

    public sealed class Level
    {
        /// <summary>
        /// The configuration text does not mention speed, so this initial value has to survive the
        /// mapping.
        /// </summary>
        public int speed = 5;
        public List<int> lanes = new();
    }

    [Fact]
    public void Configuration_records_read_through_the_engine_mapper_and_a_malformed_file_gives_null()
    {
        PluginsManager.FileDataSource = (name, _) => name switch
        {
            "LevelDesign.txt" => "{\"lanes\":[1,2,3],\"unknown\":true}",
            "Broken.txt" => "{\"speed\":",
            _ => null,
        };
        Level? level = SyncManager.ReadDataFromPlugin<Level>("LevelDesign.txt", false);
        Assert.Equal(5, level!.speed);
        Assert.Equal(new[] { 1, 2, 3 }, level.lanes);
        Assert.Null(SyncManager.ReadDataFromPlugin<Level>("Missing.txt", false));
        // Both bad cases give null, but a file that exists and cannot be parsed is also logged
        // with its name.
        Assert.Null(SyncManager.ReadDataFromPlugin<Level>("Broken.txt", false));
        Assert.True(_sandbox.Logged("SyncManager->>Could not read Broken.txt"));
    }
}
