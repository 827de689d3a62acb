/*
 * Drives BossFightLadderManager through its stored progress, its delivered event file and the
 * host's clock. A test stores progress where it needs some, Launch delivers the event and makes a
 * new manager, and Init brings the status in line with the clock. Progress has to be stored before
 * Launch, because the manager shows it even before Init. PlayerPrefs outlives a Launch, so a
 * second one within a test plays the next start of the game on what the first left. The bar tests
 * call BossFightLadderPanel.BarValue directly, with no manager.
 */
using Brakkon;
using Brakkon.KTPlugins;

namespace Brakkon.Tests.Ladder;

/// <summary>
/// The ladder event on its own: joining, climbing, claims, the stored progress and its history,
/// and what a missing or broken file leaves. No screens: an event that starts now cannot show its intro.
/// </summary>
public sealed class LadderEventTests : IDisposable
{
    // a scene of the event's own over a fresh data folder: no screens
    private readonly GameHarness _h = new(GameHarness.Options.Unanswered with { OwnScene = static () => { } });

    public void Dispose() => _h.Dispose();

    // The event file delivered, and the manager a launch makes over it and the stored progress on first use.
    private static BossFightLadderManager Launch(string? text)
    {
        // Delivery comes first because the manager is made on the first use of Instance and has to
        // find the file by then. Init is left to the caller, so a test can look at the progress as
        // loaded, before the clock changes the status.
        LadderFile.Deliver(text);
        // a launch begins without one: the one before it, if any, is gone with its process
        ProcessState.Reset(typeof(BossFightLadderManager));
        return BossFightLadderManager.Instance;
    }

    /// <summary>
    /// Null means the key is absent, which keeps a deleted or never saved progress apart from one
    /// stored as empty text.
    /// </summary>
    private static string? Stored(string name) => PlayerPrefs.HasKey("BossFight_" + name) ? PlayerPrefs.GetString("BossFight_" + name) : null;

    /// <summary>
    /// Tests take this count before they act and compare the difference, so events recorded earlier
    /// do not matter.
    /// </summary>
    private static int LadderEvents() => FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Count(e => e.Name == "Bossfight_Ladder");

    [Fact]
    public void Joining_a_running_event_starts_the_climb_from_nothing_and_is_stored()
    {
        // The count of 4 and the claims on the first and third steps belong to a player who has
        // not joined; Participate has to clear them, or the climb would begin with rungs and
        // rewards already taken.
        LadderFile.StoreProgress("Join", eEventStatus.Running, 4, false, 1, 0, 1);
        BossFightLadderManager m = Launch(LadderFile.Running("Join", 1, 3, 5));
        m.Init();
        Assert.Equal(eEventStatus.Running, m.Status);
        Assert.False(m.IsParticipated);

        m.Participate();
        Assert.True(m.IsParticipated);
        Assert.True(m.firstTimeBossLadderEnabled);
        Assert.Equal(0, m.Currentladderval);
        // The stored text is a list of pairs: status, beaten count and joined flag, each followed
        // by ^0, then one pair per step with its claimed flag followed by ^1. Here that reads
        // Running, 0 beaten, joined, and three unclaimed steps.
        Assert.Equal("1^0;0^0;1^0;0^1;0^1;0^1;", Stored("Join"));
        // The history maps the progress key to the event's end, a day from now, which later tells
        // which progress has run out.
        Assert.Equal("{\"BossFight_Join\":" + (LadderFile.Now + 86400) + "}", PlayerPrefs.GetString("BossLadderHistory"));
    }

    [Fact]
    public void An_event_that_starts_away_from_the_main_menu_waits_for_it_to_show_the_intro()
    {
        BossFightLadderManager m = Launch(LadderFile.Json("Later", LadderFile.Now + 60, LadderFile.Now + 86400, new[] { 2 }));
        m.Init();
        Assert.Equal(eEventStatus.UpComing, m.Status);
        Assert.False(BossFightLadderManager.notMainMenu);
        Assert.Null(Stored("Later"));         // nothing to store while it is still to come

        // The start is 60 seconds away, so 61 puts the clock just past it. The manager moves to
        // Running only when UpdateStatus looks at the clock again.
        _h.Host.Clock.Advance(61);
        m.UpdateStatus();
        Assert.Equal(eEventStatus.Running, m.Status);
        Assert.True(BossFightLadderManager.notMainMenu);
        Assert.Equal("1^0;0^0;0^0;0^1;", Stored("Later"));
    }

    [Theory]
    // the event's times relative to now, joined: only a joined player on a running event climbs
    [InlineData(-60, 3600, true, 1)]
    [InlineData(-60, 3600, false, 0)]
    [InlineData(600, 3600, true, 0)]        // still to come
    [InlineData(-7200, -60, true, 0)]       // over
    public void A_beaten_boss_climbs_one_rung_only_while_the_event_runs_and_after_joining(long start, long end, bool joined, int climbed)
    {
        // The stored status is chosen to agree with the event's times, so each row begins from a
        // progress that such an event could have left.
        eEventStatus stored = start > 0 ? eEventStatus.UpComing : end < 0 ? eEventStatus.Completed : eEventStatus.Running;
        LadderFile.StoreProgress("Climb", stored, 2, joined, 0, 0);
        BossFightLadderManager m = Launch(LadderFile.Json("Climb", LadderFile.Now + start, LadderFile.Now + end, new[] { 3, 5 }));
        m.Init();
        // Read after Init, so anything Init itself saves or deletes is already in it and the
        // comparison below sees only what IncrementBossFight did.
        string? before = Stored("Climb");

        m.IncrementBossFight();
        Assert.Equal(2 + climbed, m.Currentladderval);
        if (climbed == 0) Assert.Equal(before, Stored("Climb"));
        else Assert.Equal("1^0;3^0;1^0;0^1;0^1;", Stored("Climb"));
    }

    [Theory]
    // the first season's start relative to now, its length and the gap between seasons (seconds),
    // then the season the clock is in, its name and the time left
    [InlineData(-3600, 86400, 604800, 0, "Week", 82800)]
    [InlineData(-604800 * 50 - 3600, 86400 * 7, 604800, 50, "Week_51", 604800 - 3600)]
    [InlineData(-604800 * 50 - 3600, 86400 * 9, 604800, 50, "Week_51", 604800 - 3600)]    // a season never outlasts the gap
    [InlineData(-604800 * 2 - 90000, 86400, 604800, 2, "Week_3", -3600)]                  // between seasons: this one is over
    [InlineData(-86400 * 400, 86400, 0, 0, "Week", -86400 * 399)]                          // no repeat: over for good
    [InlineData(-86400 * 400, 86400, -5, 0, "Week", -86400 * 399)]                         // a repeat below 0 is none
    public void A_repeating_event_stands_at_the_season_the_clock_is_in(long start, long length, long repeat, long season, string name, long left)
    {
        // Seasons count from 0 and the name gains the index plus one from the second season on, so
        // index 50 is Week_51. In the fourth row the third season began 90000 seconds ago and
        // lasts 86400, which leaves -3600: the event stays at the season that ended until the next
        // one starts.
        BossFightLadderManager m = Launch(LadderFile.Json("Week", LadderFile.Now + start, LadderFile.Now + start + length, new[] { 1 }, repeat: repeat));
        m.Init();
        Assert.Equal(season, m.SeasonIndex);
        Assert.Equal(name, m.BossLadder!.BFL_Configdata.m_name);
        Assert.Equal(left, m.GetRemainingTime());
        Assert.Equal(left > 0 ? eEventStatus.Running : eEventStatus.Completed, m.Status);
    }

    [Fact]
    public void The_next_season_of_a_repeating_event_begins_by_itself_with_a_fresh_climb()
    {
        const long week = 604800;
        BossFightLadderManager m = Launch(LadderFile.Json("Season", LadderFile.Now - 3600, LadderFile.Now - 3600 + 86400, new[] { 1, 2 }, repeat: week));
        m.Init();
        m.Participate();
        // Two bosses reach both steps, and only the first is claimed. The next season therefore
        // has a count, a claim and a joined flag to lose.
        m.IncrementBossFight();
        m.IncrementBossFight();
        Assert.True(m.ClaimReward(0));
        Assert.Equal(2, m.Currentladderval);

        // the season ends: over until the next begins
        _h.Host.Clock.Advance(86400);
        // The season was already 3600 seconds old, so a day more puts the clock an hour past its
        // end.
        m.UpdateStatus();
        Assert.Equal(eEventStatus.Completed, m.Status);
        // a week after the first began, the second runs: nothing climbed, nothing claimed, the intro due again
        _h.Host.Clock.Advance(week - 86400);
        m.UpdateStatus();
        Assert.Equal(eEventStatus.Running, m.Status);
        Assert.Equal("Season_2", m.BossLadder!.BFL_Configdata.m_name);
        Assert.False(m.IsParticipated);
        Assert.Equal(0, m.Currentladderval);
        Assert.Equal(eRewardStepsStatus.Locked, m.GetRewardStepsStatus(0));
        Assert.True(BossFightLadderManager.notMainMenu, "the new season's intro is not due");
        // The clock now stands a week and an hour after the first start, so the second season has
        // 86400 - 3600 = 82800 seconds left. The five seconds of slack allow for time that passes
        // while the test runs.
        Assert.InRange(m.GetRemainingTime(), 86400 - 3600 - 5, 86400 - 3600);
        // the first season's climb went with its end; the second's is stored under its own name
        Assert.Null(Stored("Season"));
        Assert.NotNull(Stored("Season_2"));

        // the device's clock set back a fortnight leaves the season where it is, to come again
        _h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(-14));
        m.UpdateStatus();
        // The season does not go back with the clock. Returning to the first one would open a
        // climb whose progress has already been deleted.
        Assert.Equal(("Season_2", eEventStatus.UpComing), (m.BossLadder.BFL_Configdata.m_name, m.Status));
    }

    [Fact]
    public void Reaching_a_step_exactly_is_announced_and_each_boss_is_stored()
    {
        LadderFile.StoreProgress("Steps", eEventStatus.Running, 0, true);
        BossFightLadderManager m = Launch(LadderFile.Running("Steps", 3, 5));
        m.Init();
        var counts = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            m.IncrementBossFight();
            counts.Add(m.Currentladderval);
            // Compared after each boss, since progress saved only at a step would lose the bosses
            // between steps if the game closed.
            Assert.Equal("1^0;" + m.Currentladderval + "^0;1^0;0^1;0^1;", Stored("Steps"));
        }
        // The sixth boss lies beyond the last step at 5 and still counts; the count is not capped
        // at the top of the ladder.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, counts);
        Assert.Equal(2, m.UnClaimedRewardsCount());
        Assert.Equal(eRewardStepsStatus.Unlocked, m.GetRewardStepsStatus(1));
    }

    [Fact]
    public void A_claim_is_paid_once_stored_and_reported_once()
    {
        LadderFile.StoreProgress("Claim", eEventStatus.Running, 3, true, 0, 0);
        BossFightLadderManager m = Launch(LadderFile.Running("Claim", 3, 5));
        m.Init();
        int events = LadderEvents();
        Assert.Equal(1, m.UnClaimedRewardsCount());

        m.ClaimReward(0);
        // The repeated claim is the point here: the event count below must rise by one, not two.
        m.ClaimReward(0);
        Assert.True(m.IsRewardClaimed(0));
        Assert.Equal(eRewardStepsStatus.Claimed, m.GetRewardStepsStatus(0));
        Assert.Equal(eRewardStepsStatus.Locked, m.GetRewardStepsStatus(1));
        Assert.Equal(0, m.UnClaimedRewardsCount());
        Assert.Equal(events + 1, LadderEvents());
        var e = FirebaseAnalyticsManager.SharedInstance.RecordedEvents.Last(x => x.Name == "Bossfight_Ladder");
        // The reported step number starts from 1, while ClaimReward takes an index from 0.
        Assert.Contains(e.Parameters, p => p.Key == "Milestone_Index_Collected" && (string?)p.Value == "Step: 1");
        Assert.Equal("1^0;3^0;1^0;1^1;0^1;", Stored("Claim"));

        // out of range: nothing
        m.ClaimReward(7);
        // Indexes on both sides of the two steps must be ignored without an exception, a claim or
        // a report.
        m.ClaimReward(-1);
        Assert.False(m.IsRewardClaimed(7));
        Assert.Equal(events + 1, LadderEvents());
    }

    [Fact]
    public void Reached_steps_count_as_unclaimed_only_while_the_event_runs()
    {
        LadderFile.StoreProgress("Over", eEventStatus.Running, 5, true, 0, 0);
        BossFightLadderManager m = Launch(LadderFile.Running("Over", 3, 5));
        // Steps 3 and 5 are both reached by the stored count of 5, and neither is claimed.
        Assert.Equal(2, m.UnClaimedRewardsCount());
        _h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(2));
        // No UpdateStatus is called after the clock moves; asking whether the event is completed
        // has to be enough to find the status changed.
        Assert.True(m.IsEventCompleted());
        Assert.Equal(eEventStatus.Completed, m.Status);
        Assert.Equal(0, m.UnClaimedRewardsCount());
        Assert.True(m.GetRemainingTime() < 0);
    }

    [Fact]
    public void The_history_deletes_a_finished_events_progress_and_the_next_event_starts_fresh()
    {
        LadderFile.StoreProgress("Winter", eEventStatus.Running, 0, true, 0);
        BossFightLadderManager m = Launch(LadderFile.Running("Winter", 1));
        m.Init();
        m.IncrementBossFight();
        Assert.NotNull(Stored("Winter"));

        // a launch after the end: the save of the change to Completed also deletes it
        _h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(2));
        // The stored status is still Running while the file's times are over. That difference
        // makes Init change the status and save, and the save clears the progress and its history
        // entry.
        m = Launch(LadderFile.Json("Winter", LadderFile.Now - 3 * 86400, LadderFile.Now - 86400, new[] { 1 }));
        Assert.Equal(1, m.Currentladderval);         // as stored until the status is looked at
        m.Init();
        Assert.Equal(eEventStatus.Completed, m.Status);
        Assert.Null(Stored("Winter"));
        Assert.Equal("{}", PlayerPrefs.GetString("BossLadderHistory"));

        // the same name again: nothing of it remains
        m = Launch(LadderFile.Json("Winter", LadderFile.Now - 3 * 86400, LadderFile.Now - 86400, new[] { 1 }));
        Assert.Equal((0, false), (m.Currentladderval, m.IsParticipated));
    }

    [Fact]
    public void A_new_event_drops_the_old_events_progress_at_its_first_save()
    {
        LadderFile.StoreProgress("Spring", eEventStatus.Running, 2, true, 1);
        // The old event's end lies five seconds back. Summer has nothing stored, so its change to
        // Running during Init causes the first save, which drops Spring from both the progress and
        // the history.
        PlayerPrefs.SetString("BossLadderHistory", "{\"BossFight_Spring\":" + (LadderFile.Now - 5) + "}");
        BossFightLadderManager m = Launch(LadderFile.Running("Summer", 1));
        m.Init();
        Assert.Null(Stored("Spring"));
        Assert.Equal("{\"BossFight_Summer\":" + (LadderFile.Now + 86400) + "}", PlayerPrefs.GetString("BossLadderHistory"));
    }

    [Theory]
    [InlineData(2, new[] { 1, 1 })]
    [InlineData(6, new[] { 1, 1, 0, 1, 0, 0 })]
    public void Stored_flags_survive_a_changed_step_count_by_index(int steps, int[] claimed)
    {
        // Four flags are stored: claimed, claimed, unclaimed, claimed. With two steps the last two
        // are ignored, and with six the added steps read as unclaimed.
        LadderFile.StoreProgress("Flags", eEventStatus.Running, 9, true, 1, 1, 0, 1);
        BossFightLadderManager m = Launch(LadderFile.Running("Flags", Enumerable.Range(1, steps).ToArray()));
        for (int i = 0; i < steps; i++) Assert.Equal(claimed[i] == 1, m.IsRewardClaimed(i));
    }

    [Fact]
    public void The_clock_moved_behind_the_start_goes_back_to_upcoming_silently()
    {
        LadderFile.StoreProgress("Back", eEventStatus.Running, 1, true, 0);
        BossFightLadderManager m = Launch(LadderFile.Json("Back", LadderFile.Now + 3600, LadderFile.Now + 86400, new[] { 1 }));
        m.Init();
        Assert.Equal(eEventStatus.UpComing, m.Status);
        // The text still says Running although the manager says UpComing, so a clock set wrong for
        // a while does not cost the player the joined climb.
        Assert.Equal("1^0;1^0;1^0;0^1;", Stored("Back"));     // nothing saved
        Assert.False(BossFightLadderManager.notMainMenu);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_event_file_leaves_no_event_and_nothing_breaks(string? text)
    {
        // With no event, each call has to do nothing and each query needs a harmless answer:
        // completed, no steps, nothing to claim, any step locked.
        BossFightLadderManager m = Launch(text);
        m.Init();
        m.UpdateStatus();
        m.IncrementBossFight();
        m.Participate();
        m.ClaimReward(0);
        Assert.Null(m.BossLadder);
        Assert.Empty(m.StepList);
        Assert.True(m.IsEventCompleted());
        Assert.Equal(0, m.UnClaimedRewardsCount());
        Assert.Equal(eRewardStepsStatus.Locked, m.GetRewardStepsStatus(0));
        // This key is the prefix with an empty name, which is what saving without an event would
        // leave behind.
        Assert.False(PlayerPrefs.HasKey("BossFight_"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"BFL_Configdata\": {\"m_name\": 5, \"steps\": \"many\"}}")]
    public void A_delivered_event_file_that_does_not_read_gives_way_to_the_built_in_event_and_nothing_breaks(string text)
    {
        BossFightLadderManager m = Launch(text);
        m.Init();
        m.UpdateStatus();
        m.IncrementBossFight();
        m.Participate();
        m.ClaimReward(0);
        // The expected event is read from the packaged file, so the test keeps up with changes to
        // its name or steps. The third text is valid JSON with values of the wrong type, and it
        // has to give way like the others.
        var builtIn = SyncManager.ReadDataFromText<BossFightLadderConfig>(Utility.GetPackagedFileData(BossFightLadderManager.FileName), "built-in");
        Assert.NotNull(builtIn);
        // the built-in event, in its season of now
        Assert.StartsWith(builtIn.BFL_Configdata.m_name + "_", m.BossLadder?.BFL_Configdata.m_name);
        Assert.Equal(builtIn.BFL_Configdata.steps.Count, m.StepList.Count);
        Assert.Equal(eEventStatus.Running, m.Status);
        Assert.True(m.IsParticipated);
        Assert.False(PlayerPrefs.HasKey("BossFight_"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("1^0;x^0;1^0;1^1;")]
    [InlineData("1^0;3")]
    [InlineData("7^0;3^0;1^0;1^1;")]
    public void A_broken_stored_progress_starts_fresh(string stored)
    {
        // The cases are plain text, a count that is no number, a list cut short and a status of 7.
        // One bad part discards the whole progress: the claimed flag in the second text could be
        // read, yet the step comes back unclaimed.
        PlayerPrefs.SetString("BossFight_Bad", stored);
        BossFightLadderManager m = Launch(LadderFile.Running("Bad", 1, 2));
        Assert.Equal((eEventStatus.UpComing, 0, false, false), (m.Status, m.Currentladderval, m.IsParticipated, m.IsRewardClaimed(0)));
    }

    [Theory]
    [InlineData(null, 2)]
    [InlineData("", 2)]
    [InlineData("5", 5)]
    [InlineData("five", 2)]
    public void The_unlock_level_reads_the_remote_variable_with_two_when_unusable(string? value, int level)
    {
        // VariableSource is static and shared, so it is put back in the finally block even when
        // the assertion fails.
        Func<string, string?>? before = PluginsManager.VariableSource;
        PluginsManager.VariableSource = n => n == "BossLadderMode_Unlock_Level" ? value : null;
        try { Assert.Equal(level, BossFightLadderManager.BossLadderUnlockLevel); }
        finally { PluginsManager.VariableSource = before; }
    }

    [Fact]
    public void The_built_in_event_runs_now_in_weekly_seasons_so_its_countdown_never_reads_years()
    {
        BossFightLadderManager m = Launch(Utility.GetPackagedFileData(BossFightLadderManager.FileName));
        m.Init();
        Assert.Equal(eEventStatus.Running, m.Status);
        Assert.InRange(m.GetRemainingTime(), 1, 7L * 86400);
        // and a year on, a season still runs
        _h.Host.Clock.Advance(365L * 86400);
        // A year of 365 days is 52 weeks and a day, so the clock lands at another point of the
        // week rather than the same one.
        m.UpdateStatus();
        Assert.Equal(eEventStatus.Running, m.Status);
        Assert.InRange(m.GetRemainingTime(), 1, 7L * 86400);
        Assert.All(m.StepList, s => Assert.True(s.rewards.Count >= 2));
        // The steps must be listed in rising order of bosses; sorting them has to change nothing.
        Assert.Equal(m.StepList.Select(s => s.numberOfBossFights).OrderBy(n => n), m.StepList.Select(s => s.numberOfBossFights));
    }

    [Theory]
    // steps 2, 4, 8 (three): between two steps the bar starts from the lower step's stored value
    [InlineData(0, 0f)]
    [InlineData(1, 0.025f)]
    [InlineData(2, 1f / 3 - 0.05f)]
    [InlineData(4, 2f / 3 - 0.05f)]
    [InlineData(8, 1f)]
    [InlineData(12, 1f)]
    public void The_bar_value_follows_the_beaten_count(int count, float value)
    {
        var steps = new[] { 2, 4, 8 }.Select(n => new Steps { numberOfBossFights = n }).ToList();
        // With three steps, reaching the second gives 2/3 - 0.05, about 0.617. The last step gives
        // a full 1 with nothing taken off, and counts beyond it stay there.
        Assert.Equal(value, BossFightLadderPanel.BarValue(steps, count), 4);
    }

    [Fact]
    public void Between_two_steps_the_bar_climbs_from_the_value_stored_at_the_lower_one()
    {
        var steps = new[] { 2, 4, 8 }.Select(n => new Steps { numberOfBossFights = n }).ToList();
        // This call has to come before the one for 6, because it stores the value from which that
        // one climbs.
        float at4 = BossFightLadderPanel.BarValue(steps, 4);
        Assert.Equal(at4, PlayerPrefs.GetFloat("SavedProgress", -1f), 4);
        // Steps 4 and 8 are four bosses apart, so each boss between them adds 0.14 / 4 = 0.035.
        // Two bosses past 4 the bar stands at about 0.617 + 0.07 = 0.687.
        Assert.Equal(at4 + 0.14f / 4 * 2, BossFightLadderPanel.BarValue(steps, 6), 4);
    }
}
