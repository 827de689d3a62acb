/*
 * Checks how BackendConfig turns the text it is served into BackendData, putting in a built-in
 * value for a key that is missing or bad. ReadServed places a text behind the static
 * PluginsManager.FileDataSource hook and reads it; Complaints then shows how many warnings or
 * errors named the file. The hook and the log event are shared with other tests, so Dispose
 * unsubscribes and restores the hook. One test goes through a whole run to see the speed reach the
 * hero, and the last writes files through the editor tools and reads them back.
 */
using Brakkon.KTPlugins;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.RemoteConfig;

/// <summary>The backend configuration read from "BackendConfig.txt": good files, missing keys, bad values.</summary>
public sealed class BackendConfigTests : IDisposable
{
    /// <summary>
    /// Lines logged from the constructor on, with their severity; read through Complaints.
    /// </summary>
    private readonly List<(LogType type, string text)> _log = new();
    /// <summary>
    /// The hook as it was before the test, taken by the field initializer before a test body can
    /// replace it.
    /// </summary>
    private readonly Func<string, bool, string?>? _source = PluginsManager.FileDataSource;

    public BackendConfigTests() => Debug.MessageLogged += OnLog;

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        PluginsManager.FileDataSource = _source;
    }

    private void OnLog(LogType type, string text) => _log.Add((type, text));

    /// <summary>
    /// The pattern "Warning or Error" is matched as a whole, so the file name check applies to both
    /// severities. The list is built anew at each read and so includes lines logged up to then.
    /// </summary>
    private List<string> Complaints => _log.Where(l => l.type is LogType.Warning or LogType.Error && l.text.Contains("BackendConfig.txt")).Select(l => l.text).ToList();

    private static string Shipped => File.ReadAllText(Path.Combine(StartupFixture.ResourcesRoot, "CorvantaGamesData/game_variable_api_files/cdn_files/BackendConfig.txt"));

    /// <summary>
    /// A null text stands for a file that is not there. Other file names get null as well, so only
    /// the backend file is answered.
    /// </summary>
    private static BackendConfig ReadServed(string? text)
    {
        PluginsManager.FileDataSource = (name, _) => name == BackendConfig.FileName ? text : null;
        return BackendConfig.ReadDataFromPlugin();
    }

    /// <summary>
    /// Comparing the JSON forms covers the serialized fields in one go, nested lists included,
    /// without the data classes needing their own equality.
    /// </summary>
    private static string Json(BackendData d) => JsonUtility.ToJson(d);

    [Fact]
    public void The_shipped_file_reads_whole_without_a_complaint_and_matches_the_built_in_fallback()
    {
        PluginsManager.FileDataSource = null; // before remote configuration: the packaged copy
        BackendData d = BackendConfig.ReadDataFromPlugin().data;
        Assert.Empty(Complaints);
        // The order of the rows is compared as well as the types.
        Assert.Equal(new[] { CollectibleType.Revive, CollectibleType.MysteryBox, CollectibleType.Cap }, d.CollectibleProbabilities.Select(p => p.Type));
        Assert.All(d.CollectibleProbabilities, p => Assert.True(p.Probability > 0));
        Assert.NotEmpty(d.ReviveCost);
        Assert.NotEmpty(d.BossFightRewards);
        // a comfortable start, rising to a hard top speed that then holds
        d.forwardSpeeds.init();
        // The speed table is set up by init before it is queried. The JSON comparison at the end
        // comes after this, so init must not alter what is serialized.
        d.forwardSpeeds.getMinMaxValue(out float min, out float max);
        Assert.Equal(d.forwardSpeeds.getValue(0f), min);
        Assert.InRange(min, 8f, 14f);
        // The top speed is tied to the start speed: with a start of 10 it must lie between 20 and
        // 35.
        Assert.InRange(max, 2f * min, 3.5f * min);
        // At 50000 the table must still give its highest value, so the speed neither drops nor
        // runs out at long distances.
        Assert.Equal(max, d.forwardSpeeds.getValue(50000f));
        // a build whose file went missing plays exactly as the shipped one
        Assert.Equal(Json(d), Json(BackendData.BuiltIn()));
    }

    [Fact]
    public void A_downloaded_copy_replaces_the_built_in_values_and_the_hero_runs_at_its_speed()
    {
        // The hook is set before the scene is built, since the game reads its configuration while
        // starting. The single speed row has no end distance, so 9 holds for the whole run.
        using var f = new RunFixture(beforeScene: () => PluginsManager.FileDataSource = (name, _) => name == BackendConfig.FileName
            ? "{\"CollectibleProbabilities\":[{\"Type\":\"Cap\",\"Probability\":5}],\"ReviveCost\":[3,6],\"BossFightRewards\":[42]," +
              "\"forwardSpeeds\":{\"values\":[{\"startDistance\":0,\"startValue\":9,\"endDistance\":100,\"endValue\":9,\"useEndDistance\":false}]}}"
            : null);
        BackendData d = f.Game.backendConfig.data;
        Assert.Equal(new[] { 3, 6 }, d.ReviveCost);
        Assert.Equal(new[] { 42 }, d.BossFightRewards);
        Assert.Equal((CollectibleType.Cap, 5), (d.CollectibleProbabilities.Single().Type, d.CollectibleProbabilities.Single().Probability));
        f.ToRun();
        f.Host.Step();
        // The hero's speed is per frame: 9 units a second at 60 frames a second is 0.15, compared
        // to three decimals.
        Assert.Equal(9f / 60f, f.Hero.forwardSpeed, 3);
        Assert.Empty(Complaints);
    }

    [Theory]
    [InlineData("ReviveCost")]
    [InlineData("forwardSpeeds")]
    [InlineData("CollectibleProbabilities")]
    [InlineData("BossFightRewards")]
    public void A_missing_key_takes_the_built_in_value_and_keeps_the_others(string key)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(Shipped)!.AsObject();
        // Changing the prices first makes the file differ from the built-in data. For the
        // ReviveCost case the next line removes this change again, so the built-in prices are
        // expected there.
        node["ReviveCost"] = new System.Text.Json.Nodes.JsonArray(7, 7);
        node.Remove(key);
        BackendData d = ReadServed(node.ToJsonString()).data;
        // the shipped values are the built-in ones; only the changed revive prices tell the file apart
        BackendData expected = BackendData.BuiltIn();
        if (key != "ReviveCost") expected.ReviveCost = new List<int> { 7, 7 };
        Assert.Equal(Json(expected), Json(d));
        // One line per missing key; the keys that are present must not be complained about.
        string complaint = Assert.Single(Complaints);
        Assert.Contains(key + " is missing", complaint);
    }

    /// <summary>
    /// The cases cover wrong types, a fraction, a negative price, empty lists, a number too large
    /// for an int (99999999999), an unknown collectible type, a zero probability, zero or negative
    /// speeds, start distances that go down, and null.
    /// </summary>
    [Theory]
    [InlineData("\"ReviveCost\":[1,\"two\",4]", "ReviveCost")]
    [InlineData("\"ReviveCost\":[1,2.5]", "ReviveCost")]
    [InlineData("\"ReviveCost\":[1,-4]", "ReviveCost")]
    [InlineData("\"ReviveCost\":7", "ReviveCost")]
    [InlineData("\"BossFightRewards\":[]", "BossFightRewards")]
    [InlineData("\"BossFightRewards\":[99999999999]", "BossFightRewards")]
    [InlineData("\"CollectibleProbabilities\":[{\"Type\":7,\"Probability\":5}]", "CollectibleProbabilities")]
    [InlineData("\"CollectibleProbabilities\":[{\"Type\":0,\"Probability\":0}]", "CollectibleProbabilities")]
    [InlineData("\"CollectibleProbabilities\":[{\"Type\":0,\"Probability\":\"lots\"}]", "CollectibleProbabilities")]
    [InlineData("\"forwardSpeeds\":{\"values\":[]}", "forwardSpeeds")]
    [InlineData("\"forwardSpeeds\":{\"values\":[{\"startDistance\":0,\"startValue\":\"fast\"}]}", "forwardSpeeds")]
    [InlineData("\"forwardSpeeds\":{\"values\":[{\"startDistance\":0,\"startValue\":0,\"useEndDistance\":false}]}", "forwardSpeeds")]
    [InlineData("\"forwardSpeeds\":{\"values\":[{\"startDistance\":0,\"startValue\":12,\"endDistance\":500,\"endValue\":-3,\"useEndDistance\":true}]}", "forwardSpeeds")]
    [InlineData("\"forwardSpeeds\":{\"values\":[{\"startDistance\":900,\"startValue\":12,\"useEndDistance\":false},{\"startDistance\":100,\"startValue\":14,\"useEndDistance\":false}]}", "forwardSpeeds")]
    [InlineData("\"forwardSpeeds\":null", "forwardSpeeds")]
    public void A_bad_value_falls_back_for_its_key_alone_with_one_log_line(string member, string key)
    {
        // The text starts with a good value for all four keys and then repeats one key with the
        // bad member. The later one has to win, or the case would read as good. The good values
        // differ from the built-in ones, so a fallback shows.
        string text = "{\"ReviveCost\":[5],\"BossFightRewards\":[77]," +
                      "\"CollectibleProbabilities\":[{\"Type\":1,\"Probability\":9}]," +
                      "\"forwardSpeeds\":{\"values\":[{\"startDistance\":0,\"startValue\":13,\"useEndDistance\":false}]}," + member + "}";
        BackendData d = ReadServed(text).data;
        BackendData builtIn = BackendData.BuiltIn();
        Assert.Equal(key == "ReviveCost" ? builtIn.ReviveCost : new List<int> { 5 }, d.ReviveCost);
        Assert.Equal(key == "BossFightRewards" ? builtIn.BossFightRewards : new List<int> { 77 }, d.BossFightRewards);
        // The built-in list has three rows and the served one a single row, so the count tells
        // which was used.
        Assert.Equal(key == "CollectibleProbabilities" ? 3 : 1, d.CollectibleProbabilities.Count);
        d.forwardSpeeds.init();
        // At distance 0 the table gives the start value of its first row: 13 from the file, or the
        // built-in one after a fallback.
        Assert.Equal(key == "forwardSpeeds" ? builtIn.forwardSpeeds.values[0].startValue : 13f, d.forwardSpeeds.getValue(0f));
        string complaint = Assert.Single(Complaints);
        Assert.Contains(key, complaint);
    }

    /// <summary>
    /// The cases are no file, an empty one, JSON cut short, a root that is an array, and plain
    /// text. They cost one log line for the whole file, not one per key.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"ReviveCost\":[1,2")]
    [InlineData("[1,2,3]")]
    [InlineData("not json at all")]
    public void No_file_or_a_broken_one_gives_every_built_in_value_with_one_log_line(string? text)
    {
        BackendConfig c = ReadServed(text);
        Assert.Equal(Json(BackendData.BuiltIn()), Json(c.data));
        Assert.Single(Complaints);
    }
    [Fact]
    public void The_editor_tools_write_a_copy_that_reads_back_the_same_replacing_an_older_one()
    {
        // DataPath is static and the editor tools write below it, so it is kept here and put back
        // in the finally block.
        string dataPath = Application.DataPath;
        string dir = Path.Combine(Path.GetTempPath(), "brakkon-backend-" + Guid.NewGuid().ToString("N"));
        Application.DataPath = dir;
        try
        {
            var config = new BackendConfig();
            config.data.ReviveCost = new List<int> { 9, 8, 7 };
            // Changes inside a row as well as a replaced list, so the copy on disk differs from
            // the built-in data at two depths.
            config.data.CollectibleProbabilities[1].Probability = 77;
            string path = Path.Combine(dir, config.projectFilePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // An older file is put in the way; if its text survived in the new file, reading it
            // back would fail.
            File.WriteAllText(path, "old");
            config.SaveData();
            // The reader starts from empty data, so equal results can only come from the file and
            // not from built-in values.
            var reread = new BackendConfig { data = new BackendData() };
            reread.ReadDataFromLocalFile();
            Assert.Equal(Json(config.data), Json(reread.data));
            Assert.Empty(Complaints);

            var ab = new ABTestingConfig();
            ab.data.PricingToolItems.Add(new PricingItem { Name = "STARTER_PACK", Price1 = 5 });
            ab.SaveData();
            Assert.Contains("STARTER_PACK", File.ReadAllText(Path.Combine(dir, ab.projectFilePath)));
        }
        finally
        {
            Application.DataPath = dataPath;
            // The data path is restored before this, and an IOException while cleaning up is
            // swallowed so that a locked temporary file does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
