/*
 * Plays free-skin trials from the character screen through to the stored record, using two clocks
 * that a test can move apart. Launch starts a game over the shared data directory, so a test makes
 * time pass by disposing one harness, advancing _server and launching again. Open picks a look,
 * Watch taps its video button, and KTAdSupportManager's VideoSource and ResultSource decide how
 * the video goes. Results are read from three sides: the screen's texts, the manager's answers,
 * and the record that Stored takes out of PlayerPrefs. A test that wants other trial lengths must
 * set _config before Launch.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Brakkon.KTPlugins;

namespace Brakkon.Tests.Characters;

/// <summary>
/// Looks tried for watched videos, played through the character screen's free-skin button and the
/// simulated ad networks, launch after launch over one player's data while the server's clock and
/// the device's clock move: a trial lends the look for the file's hours and takes it back after,
/// never leaves it owned, and a failed video, a damaged record or a moved clock gives nothing extra.
/// </summary>
public sealed class FreeSkinTrialTests : IDisposable
{
    /// <summary>
    /// One directory per test instance, handed to each launch. This is what carries a player's
    /// preferences from one launch to the next and keeps tests apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-trials", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stands still unless a test advances Now or sets Follow, so time between launches is exactly
    /// what the test adds.
    /// </summary>
    private readonly ServerClock _server = new(new DateTimeOffset(2027, 4, 1, 9, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Text of the trials' file. While it is null nothing is published, and the game goes by the
    /// trial settings it already has.
    /// </summary>
    private string? _config;

    public void Dispose()
    {
        // A file still in use or a denied delete only leaves a temporary directory behind; it
        // should not turn a passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>What the local services say the time is.</summary>
    private sealed class ServerClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;
        /// <summary>When set, the time goes on with the game's own clock (a test that waits through a trial in one session).</summary>
        public Func<DateTimeOffset>? Follow { get; set; }
        /// <summary>
        /// Follow wins over Now when it is set, so changing Now has no effect on the game from then
        /// on.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Follow?.Invoke() ?? Now;
        /// <summary>
        /// Reads Now directly and ignores Follow, so it suits only tests that leave Follow unset.
        /// </summary>
        public long Seconds => Now.ToUnixTimeSeconds();
    }

    /// <summary>
    /// Returns a game standing on the menu with its popups cleared. The playerData action is for
    /// writing preferences that the game should find already stored. With serverAnswers false there
    /// is no server time and no published file, even if _config is set.
    /// </summary>
    private GameHarness Launch(Action? playerData = null, bool serverAnswers = true)
    {
        GameHarness.Options o = serverAnswers
            ? new GameHarness.Options { Online = true, ServerTime = _server }
            : GameHarness.Options.Unanswered;
        var h = new GameHarness(o with
        {
            Returning = true, DataDir = _dir, PlayerData = playerData,
        });
        // the trials' file as the remote configuration delivers it
        if (_config is not null && serverAnswers) h.RemoteConfig!.PublishFile(FreeSkinViaAdManager.ConfigFile, System.Text.Encoding.UTF8.GetBytes(_config), requiredOnLaunch: true);
        // Trials are measured in server time, so a test that went on before it arrived would see
        // videos counted but no trial started.
        if (serverAnswers) h.RunUntil(() => KTTimer.Instance.IsTimerReady, GameHarness.Frames(5), "the server time never came");
        h.ToMenu();
        PopupManager.Clear();
        h.RunFrames(2);
        return h;
    }

    private static SpecialPowerUpPanel Screen => SpecialPowerUpPanel.instance!;
    private static CharacterManager Cm => CharacterManager.instance!;
    private static FreeSkinViaAdManager Trials => FreeSkinViaAdManager.Instance;

    /// <summary>
    /// Expects the menu to be showing. The character is chosen before the look, because a look
    /// number means something only within a character; look 0 is the character itself and 1 upwards
    /// are costumes.
    /// </summary>
    private static void Open(GameHarness h, CharacterType type, int look = 0)
    {
        Assert.True(h.Tap(h.Screens.mainMenu!.Profile!), "the Me button could not be tapped");
        h.RunUntil(() => Screen.GameObject.ActiveInHierarchy, GameHarness.Frames(2), "the character screen never showed");
        h.RunFrames(2);
        Screen.OnButton_Character((int)type);
        Screen.OnButton_CharacterCustomization(look);
        h.RunFrames(2);
    }

    /// <summary>
    /// The frames after the tap let the simulated video finish and its result reach the screen.
    /// Whether it counts depends on the sources the test set beforehand.
    /// </summary>
    private static void Watch(GameHarness h)
    {
        Assert.True(h.Tap(Screen.FreeSkinViaAdButton!), "the free-skin button could not be tapped (" + h.Where() + ")");
        h.RunFrames(30);
    }

    /// <summary>
    /// Null when the popup does not exist or is hidden, so a test can also assert that no message
    /// was shown.
    /// </summary>
    private static string? Message => FullyUpgradePopUp.instance is { } p && p.GameObject.ActiveInHierarchy ? p.m_desc?.Text : null;

    /// <summary>The stored trial record of a look, or null.</summary>
    private static SkinData? Stored(CharacterType type, int look)
    {
        string text = PlayerPrefs.GetString(FreeSkinViaAdManager.PrefsKey, "");
        // Nothing stored yet and a root that is not an object both give null; text that is no JSON
        // at all throws.
        if (text.Length == 0 || JsonNode.Parse(text) is not JsonObject map) return null;
        // The key is the character's number and the look, so ARMY without a costume is "1|0". The
        // value is itself JSON kept as a string, which is why it is parsed a second time below.
        if (map[(int)type + "|" + look]?.GetValue<string>() is not { } record) return null;
        var d = new SkinData();
        JsonUtility.FromJsonOverwrite(record, d);
        return d;
    }

    /// <summary>
    /// Returns the report's "characters" section, whose "onTrial" and "unlocked" lists keep lent
    /// looks apart from owned ones.
    /// </summary>
    private static Dictionary<string, object> Report()
    {
        var r = new Dictionary<string, object>();
        CharacterReport.Fill(r);
        return (Dictionary<string, object>)r["characters"];
    }

    [Theory]
    [InlineData("watched", "1/3", null)]
    [InlineData("closed early", "0/3", null)]
    [InlineData("no video", "0/3", "NoVideoAvail")]
    [InlineData("offline", "0/3", "No_Network_Connection")]
    public void Only_a_video_watched_to_its_end_counts_towards_the_trial(string video, string count, string? message)
    {
        using GameHarness h = Launch();
        // VideoSource says whether a video is available for a placement, and ResultSource whether
        // it was watched to its end. The two failures differ for the player: a missing video
        // brings a message, one closed early does not.
        KTAdSupportManager.VideoSource = p => video != "no video" && p == KTAdSupportManager.FREE_SKIN;
        KTAdSupportManager.ResultSource = _ => video != "closed early";
        Open(h, CharacterType.ARMY);
        Assert.True(Screen.FreeSkinViaAdButton!.GameObject.ActiveInHierarchy, "a locked look offers its trial");
        Assert.Equal("0/3", Screen.skipTrialViaAdCount!.Text);
        if (video == "offline") Application.InternetReachability = NetworkReachability.NotReachable;
        // Reachability is static, so it is restored even when the tap fails; otherwise later tests
        // would run offline.
        try { Watch(h); }
        finally { Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork; }
        Assert.Equal(count, Screen.skipTrialViaAdCount.Text);
        Assert.Equal(message is null ? null : Globals.GetText(message, true), Message);
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.ARMY));
    }

    [Fact]
    public void Three_watched_videos_lend_the_look_for_a_day_it_is_worn_in_a_run_and_after_the_day_it_goes_back_never_owned()
    {
        long start;
        using (GameHarness h = Launch())
        {
            KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_SKIN;
            Open(h, CharacterType.ARMY);
            for (int i = 0; i < 3; i++) Watch(h);
            // Read after the last video's 30 frames, so the trial began slightly earlier than
            // this. That is why its end may lie up to 2 seconds below start + 86400.
            start = KTTimer.Instance.CurrentTimeInSeconds;

            Assert.True(Cm.IsCharacterUnlocked(CharacterType.ARMY));
            Assert.False(Cm.IsCharacterOwned(CharacterType.ARMY));
            // The unlock preference must not be written for a trial, or the look would be owned
            // for good at the next launch.
            Assert.NotEqual(1, PlayerPrefs.GetInt("ARMY_UNLOCK", 0));
            SkinData d = Stored(CharacterType.ARMY, 0)!;
            Assert.True(d.Status);
            // The count goes back to zero when the trial starts, so the three videos cannot be
            // used for a second one.
            Assert.Equal(0, d.WatchedAdCount);
            Assert.InRange(d.EndTime, start + 86400 - 2, start + 86400);
            Assert.False(Screen.FreeSkinViaAdButton!.GameObject.ActiveInHierarchy);
            Assert.True(Screen.FreeSkinViaAdButton_Locked!.GameObject.ActiveInHierarchy, "the trial's countdown is not shown");
            // A few frames have passed, so the countdown may already have dropped from a full day
            // to 23 hours and some minutes.
            Assert.Matches("^(1d|23h) ", Screen.skipTrialViaAdTimerText!.Text);
            Assert.Contains(FirebaseAnalyticsManager.SharedInstance.RecordedEvents, e => e.Name == "Skin_Trial" && Equals(e.Get("Skin_Tried"), "ARMY_0"));

            // worn like any look the player has, and into a run
            Assert.True(h.Tap(Screen.buyButton!), "select");
            Assert.Equal(CharacterType.ARMY, Cm.CurrentSelChar);
            // Trials are reported as character and look, so the base look of ARMY reads ARMY_0.
            Assert.Equal(new[] { "ARMY_0" }, (List<string>)Report()["onTrial"]);
            Assert.DoesNotContain("ARMY", (List<string>)Report()["unlocked"]);
            Assert.True(h.Tap(Screen.backButton!), "Back");
            h.ToRun();
            Assert.Equal("Hero_ARMY", h.Game.character!.Name);
            h.Kill();
        }

        // a day less an hour later: still lent
        _server.Now += TimeSpan.FromHours(23);
        // 23 hours are 82,800 of the 86,400 seconds, so the stored end is still ahead when this
        // launch reads it.
        using (GameHarness h = Launch())
        {
            Assert.True(Cm.IsLent(CharacterType.ARMY, 0));
            Assert.Equal(CharacterType.ARMY, Cm.CurrentSelChar);
            h.Kill();
        }

        // after the day: taken back on the first steps of the menu, the player in a look he owns
        _server.Now += TimeSpan.FromHours(2);
        // The two steps add up to 25 hours, an hour past the end. The trial ran out while no game
        // was open, so the record has to be settled after this start.
        using (GameHarness h = Launch())
        {
            Assert.False(Cm.IsCharacterUnlocked(CharacterType.ARMY));
            Assert.Equal(CharacterType.POLICE, Cm.CurrentSelChar);
            Assert.Equal("POLICE", PlayerPrefs.GetString("CUR_CHAR", ""));
            Assert.Equal("Hero_POLICE", h.Game.character!.Name);
            SkinData d = Stored(CharacterType.ARMY, 0)!;
            Assert.False(d.Status);
            // Clearing the end together with the status leaves nothing that a later launch could
            // take for a running trial.
            Assert.Equal(0, d.EndTime);
            Assert.NotEqual(1, PlayerPrefs.GetInt("ARMY_UNLOCK", 0));
            Assert.Empty((List<string>)Report()["onTrial"]);
            // the look can be tried again
            Open(h, CharacterType.ARMY);
            Assert.True(Screen.FreeSkinViaAdButton!.GameObject.ActiveInHierarchy);
            Assert.Equal("0/3", Screen.skipTrialViaAdCount!.Text);
        }
    }

    [Fact]
    public void A_costume_trial_ends_without_leaving_the_costume_owned()
    {
        using (GameHarness h = Launch())
        {
            KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_SKIN;
            Open(h, CharacterType.POLICE, 1);
            for (int i = 0; i < 3; i++) Watch(h);
            // Costume 1 of the free character is lent here, so only the costume may go back at the
            // end and the character must stay.
            Assert.True(Cm.IsCharacterUnlocked(CharacterType.POLICE, 1));
            Assert.True(h.Tap(Screen.buyButton!), "wear the costume");
            Assert.Equal(1, Cm.GetCurrentCostume(CharacterType.POLICE));
            // what is stored says the costume is not the player's
            Assert.StartsWith("1;0;0|", PlayerPrefs.GetString("POLICE_CUSTOMIZATION", ""), StringComparison.Ordinal);
        }
        // One hour more than the trial's 24, with the game closed in between.
        _server.Now += TimeSpan.FromHours(25);
        using (GameHarness h = Launch())
        {
            Assert.False(Cm.IsCharacterUnlocked(CharacterType.POLICE, 1));
            Assert.Equal(0, Cm.GetCurrentCostume(CharacterType.POLICE));
            // The flags are as they were during the trial, and the worn look has gone back from 1
            // to 0.
            Assert.Equal("1;0;0|0", PlayerPrefs.GetString("POLICE_CUSTOMIZATION", ""));
        }
    }

    /// <summary>
    /// "1|0" is the base look of ARMY, and 42|7 names no character at all. The test puts real
    /// seconds in for END_PAST and END_FAR, since they depend on the server clock. Only the end far
    /// ahead is still lent: its record is sound apart from the length, so it is shortened rather
    /// than dropped.
    /// </summary>
    public static TheoryData<string, string, bool, CharacterType> DamagedRecords() => new()
    {
        // what is stored, whether ARMY is lent after the first steps, whom the player wears then
        { "no JSON", "{not json", false, CharacterType.POLICE },
        { "not an object", "[1,2]", false, CharacterType.POLICE },
        { "a record that is no record", "{\"1|0\":\"garbage\"}", false, CharacterType.POLICE },
        { "a key of no look", "{\"42|7\":\"{\\\"Status\\\":true,\\\"EndTime\\\":9999999999}\"}", false, CharacterType.POLICE },
        { "an end in the past", "{\"1|0\":\"{\\\"WatchedAdCount\\\":0,\\\"Status\\\":true,\\\"EndTime\\\":END_PAST}\"}", false, CharacterType.POLICE },
        { "a running trial without an end", "{\"1|0\":\"{\\\"WatchedAdCount\\\":0,\\\"Status\\\":true,\\\"EndTime\\\":0}\"}", false, CharacterType.POLICE },
        { "an end far ahead", "{\"1|0\":\"{\\\"WatchedAdCount\\\":0,\\\"Status\\\":true,\\\"EndTime\\\":END_FAR}\"}", true, CharacterType.ARMY },
        { "a negative count", "{\"1|0\":\"{\\\"WatchedAdCount\\\":-5,\\\"Status\\\":false,\\\"EndTime\\\":0}\"}", false, CharacterType.POLICE },
    };

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_or_strange_trial_record_lends_nothing_extra_and_loses_nothing_owned(string what, string stored, bool lent, CharacterType worn)
    {
        // the server's time as the game will have it on the menu: a few seconds of start-up later
        long now = _server.Seconds + 30;
        // The past end lies one hour before now and the far one 400 days after it. Both are
        // written with the invariant culture, because they become numbers inside JSON.
        string text = stored.Replace("END_PAST", (now - 3600).ToString(CultureInfo.InvariantCulture))
            .Replace("END_FAR", (now + 400L * 86400).ToString(CultureInfo.InvariantCulture));
        using GameHarness h = Launch(() =>
        {
            PlayerPrefs.SetString(FreeSkinViaAdManager.PrefsKey, text);
            // Wearing ARMY from the start shows whether a refused record also sends the player
            // back to POLICE. NAVY and its costume 1 are stored as owned, to show that the
            // clean-up leaves other looks alone.
            PlayerPrefs.SetString("CUR_CHAR", "ARMY");
            PlayerPrefs.SetInt("NAVY_UNLOCK", 1);
            PlayerPrefs.SetString("NAVY_CUSTOMIZATION", "1;1;0|0");
        });
        // Stored trials are judged in the menu's first steps, so the checks wait a few frames.
        h.RunFrames(5);
        Assert.True(lent == Cm.IsLent(CharacterType.ARMY, 0), what);
        Assert.Equal(worn, Cm.CurrentSelChar);
        Assert.False(Cm.IsCharacterOwned(CharacterType.ARMY), what);
        // what the player owns is untouched
        Assert.True(Cm.IsCharacterOwned(CharacterType.NAVY) && Cm.IsCharacterOwned(CharacterType.NAVY, 1), what);
        if (lent)
        {
            // a trial never runs longer than its length from now
            Assert.InRange(Stored(CharacterType.ARMY, 0)!.EndTime, now, KTTimer.Instance.CurrentTimeInSeconds + 86400);
            // The 400 days are cut to one day counted from this launch, which leaves about 86,400
            // seconds with a little room for the frames run.
            Assert.InRange(Trials.SecondsLeft(CharacterType.ARMY, 0), 86400 - 60, 86400 + 2);
        }
        // the video button counts from nothing for a look whose record was no good
        Open(h, CharacterType.ARMY);
        // Skipped for the lent look, because a running trial shows its countdown in place of the
        // video count.
        if (!lent) Assert.Equal("0/3", Screen.skipTrialViaAdCount!.Text);
        // A bad record must be dealt with without an error being recorded by the harness.
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Moving_the_device_clock_back_neither_lengthens_nor_ends_a_trial()
    {
        using GameHarness h = Launch();
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_SKIN;
        Open(h, CharacterType.ARMY);
        for (int i = 0; i < 3; i++) Watch(h);
        long left = Trials.SecondsLeft(CharacterType.ARMY, 0);
        // Three days back. If the device clock were used, the time left would grow by three days;
        // instead it may fall only by the second or so that 60 frames take.
        h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(-3));
        h.RunFrames(60);
        Assert.InRange(Trials.SecondsLeft(CharacterType.ARMY, 0), left - 2, left);
        // Six days forward from three days back leaves the device three days ahead, well past a
        // one-day trial, yet the trial must still be running.
        h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(6));
        h.RunFrames(60);
        Assert.InRange(Trials.SecondsLeft(CharacterType.ARMY, 0), left - 3, left);
        Assert.True(Cm.IsLent(CharacterType.ARMY, 0));
    }

    [Fact]
    public void Videos_watched_while_the_server_clock_is_unknown_wait_and_start_the_trial_once_it_is_back()
    {
        // Launched without server answers, so the timer never becomes ready and there is no time
        // from which an end could be worked out.
        using (GameHarness h = Launch(serverAnswers: false))
        {
            Assert.False(KTTimer.Instance.IsTimerReady);
            KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_SKIN;
            Open(h, CharacterType.ARMY);
            for (int i = 0; i < 3; i++) Watch(h);
            // counted in full, nothing lent on a clock that cannot measure the trial
            Assert.False(Cm.IsCharacterUnlocked(CharacterType.ARMY));
            SkinData d = Stored(CharacterType.ARMY, 0)!;
            // Three videos counted, not running, no end: this is how a paid-up trial waits for the
            // clock, and the next launch starts from it.
            Assert.Equal((3, false, 0L), (d.WatchedAdCount, d.Status, d.EndTime));
            Assert.True(Screen.FreeSkinViaAdButton!.GameObject.ActiveInHierarchy);
            Assert.Equal("3/3", Screen.skipTrialViaAdCount!.Text);
            h.Kill();
        }
        using (GameHarness h = Launch())
        {
            // No further video is watched here; the stored count of three is enough to start the
            // trial once the server time is known.
            h.RunFrames(3);
            Assert.True(Cm.IsLent(CharacterType.ARMY, 0));
            SkinData d = Stored(CharacterType.ARMY, 0)!;
            Assert.True(d.Status);
            long at = KTTimer.Instance.CurrentTimeInSeconds;
            // The day runs from this launch and not from the videos, so the player loses none of
            // it to the wait. The 5 seconds cover the frames since it started.
            Assert.InRange(d.EndTime, at + 86400 - 5, at + 86400);
            Assert.False(Cm.IsCharacterOwned(CharacterType.ARMY));
        }
    }

    [Fact]
    public void A_short_trial_stops_Play_in_its_last_seconds_and_at_its_end_gives_the_look_back_during_the_session()
    {
        // a trial of 36 seconds
        _config = "{\"PopShowCount\":1,\"Characters\":[{\"type\":0,\"Character\":[{},{},{}]},{\"type\":1,\"Character\":[{\"AdValue\":1,\"Timer\":0.01}]}]}";
        using GameHarness h = Launch();
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_SKIN;
        Open(h, CharacterType.ARMY);
        // A Timer of 0.01 hours is 0.01 * 3600 = 36 seconds, shown in seconds because it is under
        // a minute.
        Assert.Equal(Globals.GetText("UNLOCKSKIPTRIAL", true) + "36" + Globals.GetText("SECONDS", true), Screen.skipTrial!.Text);
        // One video is enough here, since the file sets AdValue to 1.
        Watch(h);
        Assert.True(h.Tap(Screen.buyButton!), "select");
        Assert.True(h.Tap(Screen.backButton!), "Back");
        // Play is refused with 5 seconds or less left, so a look is not taken into a run it would
        // hardly outlast.
        h.RunUntil(() => FreeSkinViaAdManager.Instance.WornTrialSecondsLeft() <= 5, GameHarness.Frames(40), "the trial never reached its last seconds");
        Assert.True(h.Tap(h.Screens.mainMenu!.Play!), "Play");
        Assert.Equal(Globals.GetText("INSUFFICIENTTIME", true), Message);
        Assert.False(h.Game.gameActive);
        // Takes the refusal message away, after which the menu runs on until the trial ends and
        // the look goes back without a relaunch.
        PopupManager.Clear();
        h.RunUntil(() => Cm.CurrentSelChar == CharacterType.POLICE, GameHarness.Frames(10), "the look never went back");
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.ARMY));
        h.ToRun();
        Assert.Equal("Hero_POLICE", h.Game.character!.Name);
    }

    [Fact]
    public void A_trial_that_ends_during_a_run_is_not_worn_into_the_next_run_by_play_again()
    {
        // a trial of 36 seconds, worn into a run with most of it left
        _config = "{\"PopShowCount\":1,\"Characters\":[{\"type\":0,\"Character\":[{},{},{}]},{\"type\":1,\"Character\":[{\"AdValue\":1,\"Timer\":0.01}]}]}";
        using GameHarness h = Launch();
        // the server's time goes on with the game's, whenever the game asks it again
        DateTimeOffset serverStart = _server.Now;
        // The game's real time is noted at the same moment as the server's, so Follow returns the
        // server start plus the seconds played since. With a fixed Now, asking the server again
        // during the run would set the time back and the trial would not end when expected.
        double realStart = h.Host.Clock.RealtimeSeconds;
        _server.Follow = () => serverStart.AddSeconds(h.Host.Clock.RealtimeSeconds - realStart);
        KTAdSupportManager.VideoSource = p => p == KTAdSupportManager.FREE_SKIN;
        Open(h, CharacterType.ARMY);
        Watch(h);
        Assert.True(h.Tap(Screen.buyButton!), "select");
        Assert.True(h.Tap(Screen.backButton!), "Back");
        h.RunFrames(2);
        Assert.True(h.Tap(h.Screens.mainMenu!.Play!), "Play");
        h.RunUntil(() => h.Game.gameActive, GameHarness.Frames(10), "the run never began");
        Assert.Equal("Hero_ARMY", h.Game.character!.Name);

        // the trial runs out during the run; the run ends and the player plays again from the results
        h.RunUntil(() => !Cm.IsLent(CharacterType.ARMY, 0), GameHarness.Frames(60), "the trial never ended");
        // (the hero may have crashed by then; the revive offer runs out by itself)
        if (h.Game.gameActive) Brakkon.Driver.Drive.Run.Die();
        h.RunUntil(() => h.Gui.guiState == GUIState.EndGame, GameHarness.Frames(15), "no results");
        h.RunFrames(30);
        // Restart goes straight from the results into another run, without the menu where an ended
        // look is otherwise taken off.
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Restart));
        h.RunUntil(() => h.Game.gameActive, GameHarness.Frames(10), "the next run never began");
        h.RunFrames(5);
        Assert.Equal(CharacterType.POLICE, Cm.CurrentSelChar);
        Assert.Equal("Hero_POLICE", h.Game.character!.Name);
    }

    /// <summary>
    /// The unit follows the size: 0.5 hours is 30 minutes, 0.01 hours is 0.6 minutes and so reads
    /// as 36 seconds, and from one hour up it stays in hours, with a fraction if needed, as in 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "30", "MINUTES")]
    [InlineData(0.01f, "36", "SECONDS")]
    [InlineData(24f, "24", "HOURS")]
    [InlineData(1.5f, "1.5", "HOURS")]
    public void The_trial_length_reads_in_hours_minutes_or_seconds(float hours, string number, string unit)
    {
        // The invariant culture keeps the decimal point; a comma, as some cultures write it, would
        // break the JSON.
        _config = "{\"Characters\":[{\"type\":0,\"Character\":[{}]},{\"type\":1,\"Character\":[{\"Timer\":" + hours.ToString(CultureInfo.InvariantCulture) + "}]}]}";
        using GameHarness h = Launch();
        // Called for its effect: it selects ARMY's base look, whose length TimerTextDisplay then
        // puts into words.
        Trials.GetCharIndex(1, 0);
        Assert.Equal(Globals.GetText("UNLOCKSKIPTRIAL", true) + number + Globals.GetText(unit, true), Trials.TimerTextDisplay());
    }
}
