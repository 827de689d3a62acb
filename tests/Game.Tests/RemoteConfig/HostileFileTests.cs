using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Brakkon.KTPlugins.GameVariables;

namespace Brakkon.Tests.RemoteConfig;

/// <summary>
/// Damaged and hostile configuration files met the way a device meets them: left in the download
/// folder by an earlier launch (their digests match, so the reader itself must refuse them), or
/// delivered by the service. The game boots, the reader refuses the file with one line, and the
/// built-in copy serves: runs have obstacles, the wheel turns, the missions are the shipped ones.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly List<(LogType type, string text)> _log = new();

    public HostileFileTests() => Debug.MessageLogged += OnLine;

    public void Dispose() => Debug.MessageLogged -= OnLine;

    private void OnLine(LogType type, string text)
    {
        lock (_log) _log.Add((type, text));
    }

    private List<string> Complaints
    {
        get { lock (_log) return _log.Where(l => l.type is LogType.Warning or LogType.Error or LogType.Exception).Select(l => l.text).ToList(); }
    }

    private static string BuiltIn(string name) => Utility.GetPackagedFileData(name)!;

    // The file's first value (a text or a number) made an escaped lone surrogate: valid JSON, but not text.
    private static string LoneSurrogate(string name) => new Regex(":\\s*(\"[^\"]*\"|-?[0-9][0-9.eE+-]*)").Replace(BuiltIn(name), ": \"\\ud800\"", 1);

    private static string Edited(string name, Action<JsonNode> edit)
    {
        JsonNode root = JsonNode.Parse(BuiltIn(name))!;
        edit(root);
        return root.ToJsonString();
    }

    private static JsonArray Nodes(JsonNode design) => design["platformCanvasData"]!["nodes"]!.AsArray();

    // A start node: the check looked it up before it looked for empty nodes.
    private static int FirstStart => JsonNode.Parse(BuiltIn(LevelDesignHelper.FileName))!["platformCanvasData"]!["startNodeIndices"]![0]!.GetValue<int>();

    // The portal exit's and the tutorial's exits are filled in when the walk gets there: a file may leave them empty, never null.
    private static void NullRunTimeExits(JsonNode design)
    {
        foreach (JsonNode? n in Nodes(design))
            if (n!["nodetype"]!.GetValue<int>() is (int)PlatformNodeType.PortalExit or (int)PlatformNodeType.FTUE) n["forwardExitNodes"] = null;
    }

    public static TheoryData<string, string, string> CachedFiles => new()
    {
        { LevelDesignHelper.FileName, LoneSurrogate(LevelDesignHelper.FileName), "LevelDesign.txt refused: Malformed JSON" },
        { LevelDesignHelper.FileName, Edited(LevelDesignHelper.FileName, d => Nodes(d)[FirstStart] = null), "LevelDesign.txt refused: node " + FirstStart + " is empty" },
        { LevelDesignHelper.FileName, Edited(LevelDesignHelper.FileName, NullRunTimeExits), "a list of exits is null" },
        { BackendConfig.FileName, LoneSurrogate(BackendConfig.FileName), "BackendConfig.txt: not JSON" },
        { CharacterManager.ConfigFile, LoneSurrogate(CharacterManager.ConfigFile), "CharacterInfoData.txt does not parse" },
        { SpecialPowerUpData.FileName, LoneSurrogate(SpecialPowerUpData.FileName), "SpecialPowerUpData.txt does not parse" },
        { "SpinWheelDataWCapJSON.txt", Edited("SpinWheelDataWCapJSON.txt", w => w["Data"]![2] = null), "'SpinWheelDataWCapJSON.txt' has an empty slot" },
        { "SpinWheelDataWCapJSON.txt", LoneSurrogate("SpinWheelDataWCapJSON.txt"), "'SpinWheelDataWCapJSON.txt' is unreadable" },
    };

    [Theory]
    [MemberData(nameof(CachedFiles))]
    public void A_cached_file_its_reader_cannot_use_is_refused_in_one_line_and_the_built_in_copy_serves(string name, string content, string refusal)
    {
        using var h = new GameHarness(new GameHarness.Options { CachedFiles = new Dictionary<string, byte[]> { [name] = Encoding.UTF8.GetBytes(content) } });
        h.ToMenu();
        // the cached copy is what the reader was given
        Assert.Equal(content, KTPlugins.PluginsManager.GetFileData(name));

        switch (name)
        {
            case LevelDesignHelper.FileName:
                Assert.True(LevelDesignHelper.instance!.usedFallback);
                break;
            case BackendConfig.FileName:
                Assert.Equal(BackendData.BuiltIn().ReviveCost, h.Game.backendConfig.data.ReviveCost);
                Assert.Equal(BackendData.BuiltIn().forwardSpeeds.values.Count, h.Game.backendConfig.data.forwardSpeeds.values.Count);
                break;
            case CharacterManager.ConfigFile:
                Assert.Equal(CharacterManager.ParseTable(BuiltIn(name), "built-in")!.CharacterInfoList.Select(c => c.type),
                    CharacterManager.instance!.CharacterInfo.CharacterInfoList.Select(c => c.type));
                break;
            case SpecialPowerUpData.FileName:
                Assert.All(new[] { SpecialPowerUpManager.specialPowerUpData.data.hoverBoards, SpecialPowerUpManager.specialPowerUpData.data.headStarts },
                    kind => Assert.All(kind, v => Assert.NotEmpty(v.upgradeDuration)));
                Assert.NotEmpty(SpecialPowerUpManager.specialPowerUpData.data.megaHeadStarts);
                break;
            default:
                // the wheel screen opens on the shipped slots and names every slot's prize
                h.Press(ClickType.OnClickFreeSpin);
                FreeSpinPanel wheel = h.Screens.freeSpin!;
                h.RunUntil(() => wheel.GameObject.ActiveInHierarchy, GameHarness.Fps, "the wheel never showed");
                Assert.Equal(GUIState.FreeSpin, h.Gui.guiState);
                Assert.Equal(SpinWheelData.Read(BuiltIn(name), "built-in")!.Data.Select(s => s.Quantity), wheel.m_SpinWheelData!.Data.Select(s => s.Quantity));
                Assert.All(wheel.quantityLabels, l => Assert.StartsWith("x ", l.Text, StringComparison.Ordinal));
                break;
        }
        if (name != "SpinWheelDataWCapJSON.txt")
        {
            // a run on the track the built-in design lays, with its obstacles and coins
            h.ToRun();
            h.RunSeconds(2);
            Assert.True(h.Game.gameActive, "the run ended at once");
            string? missing = Run.MultiRunTests.MissingAhead(PlayerController.instance!);
            Assert.True(missing is null, missing);
        }
        Assert.Single(Complaints, l => l.Contains(refusal, StringComparison.Ordinal));
        // nothing failed in a component's start-up or step
        Assert.DoesNotContain(Complaints, l => l.Contains(" failed: System.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_mission_table_delivered_with_one_stray_byte_gives_way_to_the_built_in_missions()
    {
        // a comma slipped in after the version of the XML declaration: the framework throws an ArgumentException for it
        string table = BuiltIn(MissionXMLReader.MissionConfigFile).Replace("version=\"1.0\"", "version=\"1.0,\"", StringComparison.Ordinal);
        Assert.NotEqual(BuiltIn(MissionXMLReader.MissionConfigFile), table);
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        h.RemoteConfig!.PublishFile(MissionXMLReader.MissionConfigFile, Encoding.UTF8.GetBytes(table), requiredOnLaunch: true);
        h.ToMenu();
        Assert.Equal(table, KTPlugins.PluginsManager.GetFileData(MissionXMLReader.MissionConfigFile));
        Assert.Single(Complaints, l => l.Contains("GD_Missions.txt is not a mission table (not valid XML", StringComparison.Ordinal));
        Mission?[] missions = MissionManager.instance!.missions;
        Assert.Equal(MissionManager.TOTAL_MISSIONS, missions.Count(m => m is not null));
        Assert.Equal("Jump_20", missions[0]!.id);
        Assert.All(MissionManager.instance.activeMissions, m => Assert.NotNull(m));
    }
}
