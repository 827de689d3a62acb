/*
 * Checks that the packaged missions, levels and texts keep the rules the game depends on: complete
 * sets, reachable goals, texts in each language and affordable levels. Most tests read the objects
 * the managers loaded at boot, while those about the files themselves read the XML from the
 * Resources folder. Language tests write the "language" preference first, because the texts are
 * chosen by it.
 */
using System.Xml;
using Brakkon;

namespace Brakkon.Tests.Missions;

/// <summary>The packaged mission table, level table and mission texts.</summary>
public class ShippedMissionDataTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Paths start at the test's output folder, so the data files must be copied there by the
    /// build; a missing one throws.
    /// </summary>
    private static string Packaged(params string[] parts) => File.ReadAllText(Path.Combine([AppContext.BaseDirectory, "Resources", .. parts]));

    [Fact]
    public void Loads_without_complaints()
    {
        // The "or" belongs to the type pattern and binds before &&, so the "-----" exemption
        // covers errors as well as warnings.
        Assert.DoesNotContain(_f.Log, l => l.Type is LogType.Error or LogType.Warning && !l.Text.StartsWith("-----", StringComparison.Ordinal));
    }

    [Fact]
    public void Fifty_sets_each_hold_one_mission_of_every_difficulty()
    {
        Mission[] all = _f.Missions.missions.Select(m => m!).ToArray();
        // 50 sets of 3 missions make 150, and the ids must all differ because a mission's state is
        // stored under its id.
        Assert.Equal(150, all.Length);
        Assert.Equal(150, all.Select(m => m.id).Distinct().Count());
        Assert.All(all, m => Assert.True(MissionFamilies.IsKnown(m.id), m.id));
        Assert.All(all, m => Assert.True(m.missionGoal > 0, m.id));
        // Difficulty values 0, 1 and 2 give 1, 2 and 3 stars, so a full set pays 6.
        Assert.All(all, m => Assert.Equal((int)m.difficulty + 1, m.numOfStars));
        // The total alone would not notice a set with two easy missions and no hard one, so each
        // pair of set and difficulty must match exactly one mission.
        for (int set = 1; set <= _f.Missions.maxLevel; set++)
            for (int d = 0; d < 3; d++)
                Assert.Single(all, m => m.missionType == set && (int)m.difficulty == d);
        // Nothing the evaluation can never complete, nothing that needs a login or a server, and
        // nothing that counts mega coins: the track lays none and nothing in the game counts one.
        Assert.DoesNotContain(all, m => MissionFamilies.TryGet(m.id, out var i)
            && (i.Family.Compare == MissionCompare.Never || i.Family.Name is "Beat_N_FriendScore" or "Upgrade" or "Pick_N_Mcoin" or "Collect_MegaCoin_N"));
    }

    [Fact]
    public void Goals_rise_through_the_sets_within_a_family()
    {
        Mission[] all = _f.Missions.missions.Select(m => m!).ToArray();
        foreach (var family in all.GroupBy(m => { MissionFamilies.TryGet(m.id, out var i); return i.Family; }))
        {
            // Families whose target grows with the level are compared by goal times set number,
            // taking the set as the player's level: 330 in set 3 counts as 990. Others are
            // compared by the plain goal.
            int[] targets = family.OrderBy(m => m.missionType)
                .Select(m => family.Key.Target == MissionTarget.GoalTimesLevel ? m.missionGoal * m.missionType : m.missionGoal).ToArray();
            // A window or an exact amount is not a threshold to pass, so a larger number there
            // does not mean a harder mission.
            if (family.Key.Compare == MissionCompare.Window || family.Key.Compare == MissionCompare.Exactly) continue;
            // Each target may fall up to a tenth below the one before it: after 1000, 900 passes
            // and 899 fails.
            for (int i = 1; i < targets.Length; i++) Assert.True(targets[i] >= targets[i - 1] * 0.9, $"{family.Key.Name}: {string.Join(",", targets)}");
        }
    }

    [Fact]
    public void The_configuration_copy_is_the_packaged_table()
    {
        // The texts are compared whole, so even a difference in spacing fails and both files must
        // be changed together.
        Assert.Equal(Packaged("GD_Missions.xml"), Packaged("CorvantaGamesData", "game_variable_api_files", "cdn_files", "GD_Missions.txt"));
    }

    [Fact]
    public void Every_description_and_the_counter_template_exist_in_all_nine_languages()
    {
        var doc = new XmlDocument();
        doc.LoadXml(Packaged("GD_Missions.xml"));
        foreach (XmlElement e in doc.GetElementsByTagName("Mission"))
        {
            // The text key is built from the table's own MissionName and Diff values, so renaming
            // either one there needs new text entries too.
            string label = "Mission" + e["MissionName"]!.InnerText + "_" + e["Diff"]!.InnerText + "_Desc";
            for (int language = 0; language <= 8; language++)
                Assert.False(string.IsNullOrWhiteSpace(LocalizationXML.MapFor(language)!.GetValueOrDefault(label)), $"{label} in language {language}");
        }
        for (int language = 0; language <= 8; language++)
        {
            // The number takes the place of '#', so both the plural and the one-left template need
            // exactly one.
            Assert.Single(LocalizationXML.MapFor(language)!["Mission_ConcatDesc"], c => c == '#');
            Assert.Single(LocalizationXML.MapFor(language)![Mission.ConcatDescOneId], c => c == '#');
        }
    }

    /// <summary>One left reads the template's one-left form ("falta 1", never "faltan 1"); more read the plural.</summary>
    [Theory]
    [InlineData(LanguageSelectionType.English, 1, "Jump over obstacles. (1 to go)")]
    [InlineData(LanguageSelectionType.English, 7, "Jump over obstacles. (7 to go)")]
    [InlineData(LanguageSelectionType.Spanish, 1, "Salta por encima de los obstáculos. (falta 1)")]
    [InlineData(LanguageSelectionType.Spanish, 7, "Salta por encima de los obstáculos. (faltan 7)")]
    [InlineData(LanguageSelectionType.French, 1, "Sautez par-dessus les obstacles. (encore 1)")]
    public void The_counter_says_one_left_as_the_language_does(LanguageSelectionType language, int remaining, string expected)
    {
        // The table is not read again after the language changes, so the sentence and the counter
        // must both follow the preference when they are asked for.
        PlayerPrefs.SetInt("language", (int)language);
        Mission m = _f.Missions.activeMissions[0]!;
        Assert.Equal("Jump_20", m.id);
        m.UpdateConcatDes(remaining);
        Assert.Equal(expected, m.GetMissioneDescription());
    }

    [Fact]
    public void Every_language_fills_the_counter_after_shaping()
    {
        for (int language = 0; language <= 8; language++)
        {
            PlayerPrefs.SetInt("language", language);
            MissionXMLReader.ReadMissionXML();
            // Runs after the table is read in the new language, so that the active missions'
            // joined texts are built again from it.
            _f.Missions.UpdateDescription();
            string text = _f.Missions.activeMissions[0]!.completeMissionDescription!;
            // A new player has made no jumps, so the full 20 remain and the number must come
            // through text shaping readable.
            Assert.Contains("20", text);
            Assert.DoesNotContain("#", text);
        }
    }

    [Fact]
    public void In_Arabic_the_counter_follows_the_sentence_from_the_right()
    {
        PlayerPrefs.SetInt("language", (int)LanguageSelectionType.Arabic);
        MissionXMLReader.ReadMissionXML();
        _f.Missions.UpdateDescription();
        Mission m = _f.Missions.activeMissions[0]!;
        // Joined as written, then put in display order once: the sentence reads first (the right
        // end of what is drawn) and the counter after it, on its left.
        string expected = ArabicFixer.Fix(m.logicalDescription + Globals.GetText("Mission_ConcatDesc", false).Replace("#", "20"), false, false);
        Assert.Equal(expected, m.completeMissionDescription);
        // missionDescription is already in display order, so it must match the end of the joined
        // text; trimming ignores spaces at the edges.
        Assert.EndsWith(m.missionDescription!.Trim(), m.completeMissionDescription!.Trim());
        // Putting the text in display order must not turn the digits round into "02".
        Assert.Contains("20", m.completeMissionDescription);
    }

    [Fact]
    public void The_level_table_has_a_row_for_every_level_and_a_set_pays_for_it()
    {
        var doc = new XmlDocument();
        doc.LoadXml(Packaged("GD_LevelUp.xml"));
        Assert.Equal(100, doc.GetElementsByTagName("LevelUp").Count);
        int previousCoins = 0;
        for (int level = 0; level < LevelUpManager.TOTAL_LEVELS; level++)
        {
            LevelUp row = _f.Levels.gameLevels[level]!;
            Assert.InRange(row.GetNumberOfStars(), 1, 6);   // a set's three missions give 1 + 2 + 3 stars
            // The bonus must rise strictly from level to level, and starting from 0 makes the
            // first level's bonus positive too.
            Assert.True(row.GetBonusCoins() > previousCoins);
            previousCoins = row.GetBonusCoins();
        }
    }
}
