/*
 * Checks the numbers and texts that the screens show for the active missions. A test places a
 * mission, scripts the counters in the fixture's Data, calls UpdateDescription and reads back the
 * progress, the goal and completeMissionDescription. Completion is left to Frames and EndRun, so
 * many tests refresh first, assert that nothing completed, and only then let the game evaluate.
 * The last tests cover the text helpers, the language of the shipped table and a reset of the
 * missions.
 */
using Brakkon;

namespace Brakkon.Tests.Missions;

/// <summary>
/// What the pause, results and mission screens show comes from the same family rule the
/// evaluation uses, and refreshing them never completes a mission.
/// </summary>
public class DisplayTests : IDisposable
{
    private readonly MissionFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_level_scaled_run_shows_its_distance_against_the_scaled_goal()
    {
        // Has to precede the description and goal queries, since the goal depends on the level: at
        // progression level 3 the mission's 1000 becomes 4000, so a distance of 600 leaves 3400.
        _f.Data.SetProgressionLevel(3);
        Mission m = _f.Place(0, "Run_1000_OneRun", 1000);
        _f.Frames(1, true);
        _f.Data.cumulativeDistanceForMission = 600;
        _f.Missions.UpdateDescription();
        Assert.Equal(600, _f.Missions.GetActiveMissionCurrentProgess(0));
        Assert.Equal(4000, _f.Missions.GetActiveMissionGoal(0));
        Assert.Equal("Do it (3400 to go)", m.completeMissionDescription);

        // At the unscaled goal the pause screen opens: nothing completes, the text still counts.
        _f.Data.cumulativeDistanceForMission = 1000;
        _f.Run._gamePaused = true;
        _f.Missions.UpdateDescription();
        _f.Frames(3, true);
        Assert.False(m.IsCompleted());
        Assert.Equal("Do it (3000 to go)", m.completeMissionDescription);

        // The test has not lowered the pause flag, so this also shows that a paused game still
        // evaluates its missions.
        _f.Data.cumulativeDistanceForMission = 4000;
        _f.Frames(1, true);
        Assert.True(m.IsCompleted());
        _f.Missions.UpdateDescription();
        Assert.Equal("Do it (0 to go)", m.completeMissionDescription);
    }

    [Fact]
    public void Exactly_coins_shown_mid_run_waits_for_the_end_of_the_run()
    {
        Mission m = _f.Place(2, "Exactly_500_Coins", 500);
        _f.Frames(1, true);
        // Exactly on the amount the text says 0 to go, but the mission stays open because the
        // coins can still change before the run ends.
        _f.Data.levelCoins = 500;
        _f.Missions.UpdateDescription();   // the pause screen
        _f.Frames(2, true);
        Assert.False(m.IsCompleted());
        Assert.Equal("Do it (0 to go)", m.completeMissionDescription);

        // Overshooting cannot be undone by collecting more, so progress drops from 500 to 0 and
        // the full 500 is shown again. Ending the run on 520 then completes nothing.
        _f.Data.levelCoins = 520;
        _f.Missions.UpdateDescription();
        Assert.Equal(0, _f.Missions.GetActiveMissionCurrentProgess(2));
        Assert.Equal("Do it (500 to go)", m.completeMissionDescription);
        _f.EndRun();
        Assert.False(m.IsCompleted());
    }

    [Fact]
    public void Exactly_coins_completes_when_the_run_ends_on_the_amount()
    {
        Mission m = _f.Place(2, "Exactly_300_Coins", 300);
        _f.Frames(1, true);
        _f.Data.levelCoins = 300;
        _f.EndRun();
        Assert.True(m.IsCompleted());
    }

    /// <summary>
    /// Seconds are cut down to whole numbers: 7.5 survived shows as 7, which leaves 20 - 7 = 13.
    /// </summary>
    [Fact]
    public void Staying_in_a_lane_shows_the_seconds_so_far_not_a_full_bar()
    {
        Mission m = _f.Place(0, "Stay_20_Same", 20);
        _f.Run._gamePaused = true;
        _f.Data.timeSurvived = 7.5f;
        _f.Frames(1, true);
        _f.Missions.UpdateDescription();
        Assert.Equal(7, _f.Missions.GetActiveMissionCurrentProgess(0));
        Assert.Equal(20, _f.Missions.GetActiveMissionGoal(0));
        Assert.Equal("Do it (13 to go)", m.completeMissionDescription);
    }

    /// <summary>
    /// With no friend's score to beat (0), progress is -1 and the text has no counter. Against a
    /// friend at 400, a score of 150 leaves 250, so the placed goal of 3 plays no part there. The
    /// own-score case does use it: 1 beaten out of 3 leaves 2.
    /// </summary>
    [Theory]
    [InlineData("Beat_2_FriendScore", 0, 50, -1, "Do it")]
    [InlineData("Beat_2_FriendScore", 400, 150, 150, "Do it (250 to go)")]
    [InlineData("Beat_3_OwnScore", 0, 0, 1, "Do it (2 to go)")]
    public void Score_missions_show_what_they_count(string id, int friend, int score, int shown, string text)
    {
        Mission m = _f.Place(0, id, 3);
        _f.Data.NextFriendsScore = friend;
        _f.Data.score = score;
        if (id.Contains("Own")) _f.Data.SetBeatYourOwnScoreCount(1);
        _f.Missions.UpdateDescription();
        Assert.Equal(shown, _f.Missions.GetActiveMissionCurrentProgess(0));
        Assert.Equal(text, m.completeMissionDescription);
    }

    [Fact]
    public void Refreshing_every_screen_never_completes_anything()
    {
        // Every family at (or past) its goal, in the one state its rule does not allow.
        foreach (MissionFamily family in MissionFamilies.All)
        {
            // A family that may complete in any run state has no forbidden state to test, so it is
            // passed over.
            if (family.Run == MissionRun.Any) continue;
            Mission m = _f.Place(0, family.Ids[0], 1);
            _f.Data.SetJumpCount(5); _f.Data.cumulativeDistanceForMission = 5000; _f.Data.levelCoins = 1;
            // Puts the run in the state opposite to the rule: active for families that wait for
            // the end, not active for the others.
            _f.Run.gameActive = family.Run == MissionRun.Over;
            _f.Missions.UpdateDescription();
            _f.Missions.UpdateDescription();
            Assert.False(m.IsCompleted(), family.Name);
        }
        // The fixture is shared by all rounds of the loop, so this total would also reveal a
        // completion counted for an earlier family.
        Assert.Equal(0, _f.Data.GetTotalMissionsCompleted());
    }

    /// <summary>
    /// A remaining count of 1 turns the noun after the slot into the singular, and a negative one
    /// is shown as 0. A template with no # or with two is dropped whole, leaving the bare
    /// description.
    /// </summary>
    [Theory]
    [InlineData(" (# to go)", 5, "Do it (5 to go)")]
    [InlineData(" # jumps to go", 1, "Do it 1 jump to go")]
    [InlineData(" # jumps to go", 2, "Do it 2 jumps to go")]
    [InlineData(" (# to go)", -4, "Do it (0 to go)")]
    [InlineData(" no counter", 5, "Do it")]
    [InlineData(" # and # ", 5, "Do it")]
    public void The_counter_template_fills_its_one_slot(string template, int remaining, string expected)
    {
        Mission m = _f.Place(0, "Jump_20", 20, template);
        m.UpdateConcatDes(remaining);
        Assert.Equal(expected, m.completeMissionDescription);
        Assert.False(m.IsCompleted());
    }

    [Fact]
    public void A_completed_mission_always_shows_nothing_to_go()
    {
        // Completion outranks the number passed in: 7 remaining still reads as 0 to go.
        Mission m = _f.Place(0, "Jump_20", 20);
        m.MarkCompleteStatus(true);
        m.UpdateConcatDes(7);
        Assert.Equal("Do it (0 to go)", m.completeMissionDescription);
    }

    /// <summary>
    /// The word in question is the first one: "coins" loses its s, while "last" keeps its own
    /// because the s is not at the end.
    /// </summary>
    [Theory]
    [InlineData("coins to go", "coin to go")]
    [InlineData("metres to go", "metre to go")]
    [InlineData("last to go", "last to go")]
    [InlineData("to go", "to go")]
    [InlineData("jump to go", "jump to go")]
    public void Plural_to_singular_cuts_only_a_trailing_s(string text, string expected) =>
        Assert.Equal(expected, new Mission().PluralToSingular(text));

    [Fact]
    public void The_shipped_template_counts_in_the_players_language()
    {
        // German comes first and English second, so the switch back is tested on the same records
        // as well.
        TestLanguage(LanguageSelectionType.German, "Spring über Hindernisse. (noch 20)");
        TestLanguage(LanguageSelectionType.English, "Jump over obstacles. (20 to go)");
    }

    private void TestLanguage(LanguageSelectionType language, string expected)
    {
        // The order counts: the table is read under the stored language, and only the refresh
        // after it rebuilds the finished text from the new template.
        PlayerPrefs.SetInt("language", (int)language);
        MissionXMLReader.ReadMissionXML();
        _f.Missions.UpdateDescription();
        Assert.Equal(expected, _f.Missions.activeMissions[0]!.completeMissionDescription);
    }

    [Fact]
    public void Resetting_the_missions_leaves_the_slots_and_restarts_spending_from_now()
    {
        // Spending 900 before the reset separates the two totals: the mission's own count goes
        // back to 0 while the lifetime total keeps the 900.
        _f.Data.SpentCoinOnShopping(900);
        Mission m = _f.Missions.activeMissions[0]!;
        m.MarkCompleteStatus(true);
        _f.Missions.LoadMissionStatus();
        _f.Missions.ResetMissions();
        Assert.Same(m, _f.Missions.activeMissions[0]);
        Assert.False(m.IsCompleted());
        Assert.False(m.GetMissionStatus());
        Assert.False(_f.Missions.MissionIngameStatus[0]);
        Assert.Equal(0, _f.Missions.SpentCoinsForMission);
        Assert.Equal(900, _f.Data.GetTotalSpentCoins());
    }
}
