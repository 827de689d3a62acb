/*
 * Feeds the mission code broken input and checks that play can go on. Most table tests build rows
 * with Row, hand them to ReadDownloaded as the downloaded file, and then look at the slots of the
 * missions array and at the fixture's log. The others put bad data straight into activeMissions or
 * PlayerPrefs and run frames or a restart. Order matters throughout: the input has to be in place
 * before ReadMissionXML, LoadMissionStatus or Restart consumes it.
 */
using Brakkon;

namespace Brakkon.Tests.Missions;

/// <summary>Broken mission tables, rows, templates and stored lists: logged, skipped or replaced, never a crash.</summary>
public class BadInputTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and every theory case, so each one
    /// starts from its own fixture and Dispose ends it.
    /// </summary>
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Makes one well-formed mission row; a test overrides only the part it wants to break. The
    /// values go into the XML unescaped, so an argument holding markup would change the structure
    /// of the document.
    /// </summary>
    private static string Row(string id, string diff = "easy", string goal = "5", string set = "1", string template = " (# to go)") =>
        $"<Mission><MissionType>{set}</MissionType><MissionName>Test</MissionName><UniqueId>{id}</UniqueId><Diff>{diff}</Diff><Star>1</Star>" +
        $"<MissionDes>Row {id}</MissionDes><ConcatDes>{template}</ConcatDes><Goal>{goal}</Goal><SkipCost>10</SkipCost><Icon>i</Icon></Mission>";

    private void ReadDownloaded(string xml)
    {
        // Answers only for the mission table's name; a request for another file gets null, as if
        // there were no download of it.
        PluginsManagerFiles.Set(name => name == MissionXMLReader.MissionConfigFile ? xml : null);
        LocalizationXML.Clear();   // the rows' own texts, not the shipped labels
        // The fixture already holds a filled table, and reading keeps records that exist. Starting
        // from an empty array means that a slot which is null afterwards really was skipped by
        // this read.
        _f.Missions.missions = new Mission?[MissionManager.TOTAL_MISSIONS];
        MissionXMLReader.ReadMissionXML();
    }

    [Fact]
    public void A_row_with_an_id_no_family_knows_is_logged_and_skipped()
    {
        // The bad row sits between two good ones to show that a skipped row leaves its slot null:
        // Slide_20 lands at index 2, not 1.
        ReadDownloaded("<M>" + Row("Jump_20") + Row("Fly_To_The_Moon") + Row("Slide_20") + "</M>");
        Assert.True(_f.HasError("Fly_To_The_Moon"));
        Assert.Equal("Jump_20", _f.Missions.missions[0]!.id);
        Assert.Null(_f.Missions.missions[1]);
        Assert.Equal("Slide_20", _f.Missions.missions[2]!.id);
    }

    [Theory]
    [InlineData("many")]
    [InlineData("")]
    public void A_row_with_a_goal_that_is_not_a_number_is_skipped(string goal)
    {
        ReadDownloaded("<M>" + Row("Jump_20", goal: goal) + Row("Slide_20") + "</M>");
        Assert.True(_f.HasError("Jump_20"));
        Assert.Null(_f.Missions.missions[0]);
        Assert.NotNull(_f.Missions.missions[1]);
    }

    [Fact]
    public void A_wrong_difficulty_keeps_the_mission_out_of_the_slots()
    {
        // A bad difficulty is milder than a bad id or goal: the row still gets its record, but
        // with difficulty None. GetNextMissions then finds nothing to put in the three emptied
        // slots.
        ReadDownloaded("<M>" + Row("Jump_20", diff: "brutal") + "</M>");
        Assert.True(_f.HasError("Wrong difficluty value"));
        Assert.Equal(MissionDifficulty.None, _f.Missions.missions[0]!.difficulty);
        _f.Missions.activeMissions = new Mission?[3];
        _f.Missions.GetNextMissions();
        Assert.All(_f.Missions.activeMissions, Assert.Null);
    }

    [Fact]
    public void A_template_without_its_slot_is_logged_and_the_mission_still_completes()
    {
        ReadDownloaded("<M>" + Row("Jump_20", template: " to go") + "</M>");
        Assert.True(_f.HasError("needs exactly one #"));
        Mission m = _f.Missions.missions[0]!;
        // The mission is placed by hand, then activated and its status loaded, before the first
        // frame evaluates it.
        _f.Missions.activeMissions = [m, null, null];
        _f.Missions.ActivateMission(m);
        _f.Missions.LoadMissionStatus();
        _f.Frames(1, true);
        // Five jumps reach the goal of 5, yet UpdateDescription only rebuilds the text. Completion
        // comes with the next evaluated frame, which is why IsCompleted is checked on both sides
        // of it. Without a # in the template, the text is the bare description with no counter.
        _f.Data.SetJumpCount(5);
        _f.Missions.UpdateDescription();
        Assert.Equal("Row Jump_20", m.completeMissionDescription);
        Assert.False(m.IsCompleted());
        _f.Frames(1, true);
        Assert.True(m.IsCompleted());
    }

    /// <summary>
    /// Three ways to fail: XML with an unclosed Mission element, text that is no XML, and valid XML
    /// without a single mission.
    /// </summary>
    [Theory]
    [InlineData("<Missions><Mission><Goal>5</Goal></Missions>")]
    [InlineData("not xml at all")]
    [InlineData("<Missions/>")]
    public void A_download_that_is_not_a_mission_table_gives_way_to_the_built_in_one(string text)
    {
        PluginsManagerFiles.Set(name => name == MissionXMLReader.MissionConfigFile ? text : null);
        _f.Missions.missions = new Mission?[MissionManager.TOTAL_MISSIONS];
        MissionXMLReader.ReadMissionXML();
        Assert.True(_f.HasError(MissionXMLReader.MissionConfigFile));
        // The built-in table fills all 150 slots, so a full count together with Jump_20 in front
        // shows that nothing of the bad download was kept.
        Assert.Equal(150, _f.Missions.missions.Count(m => m != null));
        Assert.Equal("Jump_20", _f.Missions.missions[0]!.id);
    }

    [Fact]
    public void Offline_the_download_is_not_consulted()
    {
        // Must be set before the read. The download would put Slide_20 first, so finding Jump_20
        // there proves that the built-in table was used.
        Application.InternetReachability = NetworkReachability.NotReachable;
        ReadDownloaded("<M>" + Row("Slide_20") + "</M>");
        Assert.Equal("Jump_20", _f.Missions.missions[0]!.id);
    }

    [Fact]
    public void Reading_the_table_again_keeps_each_record_and_its_progress()
    {
        // Other code holds references to Mission objects, for instance in activeMissions, so a
        // second read has to update the record in place. A new object would leave those references
        // on an outdated one and lose the progress of 17.
        Mission first = _f.Missions.missions[0]!;
        first.CurrentProgress = 17;
        MissionXMLReader.ReadMissionXML();
        Assert.Same(first, _f.Missions.missions[0]);
        Assert.Equal(17, first.CurrentProgress);
    }

    [Fact]
    public void More_than_150_rows_fill_the_table_and_the_rest_is_left_out()
    {
        // Takes 160 different valid ids, ten more than the table holds, so that only the size
        // limit can keep rows out. The warning names the number of rows offered, 160, not the 150
        // kept.
        var ids = MissionFamilies.All.SelectMany(f => f.Ids).Take(160).ToArray();
        ReadDownloaded("<M>" + string.Concat(ids.Select(id => Row(id))) + "</M>");
        Assert.Equal(150, _f.Missions.missions.Count(m => m != null));
        Assert.Contains(_f.Log, l => l.Type == LogType.Warning && l.Text.Contains("160 missions"));
    }

    [Fact]
    public void Bad_active_entries_never_break_the_frame()
    {
        // One entry has no id, one an id outside the vocabulary, and one a negative goal on a
        // family whose level reader throws on the next line.
        _f.Missions.activeMissions = [new Mission { id = null }, new Mission { id = "Nobody_Knows" }, new Mission { id = "Upgrade_Speed", missionGoal = -1 }];
        MissionManager.UpgradeLevelReader = _ => throw new InvalidOperationException("upgrade table gone");
        _f.Missions.LoadMissionStatus();
        _f.Frames(5, true);
        _f.Missions.UpdateDescription();
        Assert.Equal(0, _f.Missions.GetActiveMissionCurrentProgess(1));
        // Five frames ran with the throwing reader but only one error is expected: a failing
        // evaluation is logged once, not on every frame.
        Assert.Single(_f.Log, l => l.Type == LogType.Error && l.Text.Contains("evaluation failed"));
    }

    /// <summary>
    /// The cases fail at different depths: text that is not JSON, an object where a list is
    /// expected, and a list whose elements are not mission sets.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"a\":1}")]
    [InlineData("[1,2]")]
    public void A_stored_progression_list_that_does_not_read_leaves_the_current_set(string json)
    {
        // The text is stored before the restart because the list is read back during it. The
        // fallback list must hold the live activeMissions array itself, not a copy, so that later
        // changes to the slots show in both.
        PlayerPrefs.SetString(MissionManager.ProgressionListKey, json);
        _f.Restart();
        Assert.Single(_f.Missions.MissionProgressionList);
        Assert.Same(_f.Missions.activeMissions, _f.Missions.MissionProgressionList[0]);
        Assert.True(_f.HasError("progression list"));
    }

    [Fact]
    public void The_progression_list_round_trips_its_fields()
    {
        _f.Missions.activeMissions[1]!.CurrentProgress = 9;
        // Adds an earlier set with two empty slots. Nulls are written out as null, which keeps the
        // mission at index 1 when the list is read back.
        _f.Missions.MissionProgressionList.Insert(0, [null, _f.Missions.activeMissions[1], null]);
        _f.Missions.UpdateMissionProgressionList();
        string json = PlayerPrefs.GetString(MissionManager.ProgressionListKey, "");
        Assert.StartsWith("[[null,{\"id\":\"Collect_100C_Left\",\"missionName\":\"LEFTCOINS\",\"missionGoal\":100,", json);
        // Progress is the share of the goal: 9 of 100 gives 0.09.
        Assert.Contains("\"CurrentProgress\":9,\"Progress\":0.09", json);
        List<Mission?[]> back = MissionProgressionJson.Read(json)!;
        Assert.Equal(2, back.Count);
        Assert.Equal(9, back[0][1]!.CurrentProgress);
        Assert.Equal(MissionDifficulty.Standard, back[0][1]!.difficulty);
        // Reading builds new objects, so changing a restored mission does not touch the active
        // one.
        Assert.NotSame(_f.Missions.activeMissions[1], back[0][1]);
    }

    /// <summary>
    /// Level 99 already gets the last row, and 140 must give the same 6 stars and 9150 coins
    /// instead of running past the end.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 250)]
    [InlineData(99, 6, 9150)]
    [InlineData(140, 6, 9150)]
    public void Levels_past_the_table_use_its_last_row(int level, int stars, int coins)
    {
        _f.Data.SetProgressionLevel(level);
        Assert.Equal(stars, _f.Levels.GetNumberOfStarsRequiredforCurrenLevel());
        Assert.Equal(coins, _f.Levels.GetBonusCoinsForCurrentLevel());
    }
}
