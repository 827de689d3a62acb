/*
 * Starts the game against a local timer service and checks how the service's reply sets the daily
 * word, streak, claim and found letters. TimerServices starts that service once for the test
 * class, on a ServiceClock the tests set. DailyWordTests seeds PlayerPrefs, calls Boot, then
 * compares the prefs, the data store and the letter objects with a word it works out from the data
 * file. Its constructor resets faults, received requests and status override, because the service
 * outlives a single test. DailyWordDayTests needs no service and hands start times straight to a
 * GameManager.
 */
using System.Text.Json;
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.Services;
using Brakkon.Tests.Rewards;

namespace Brakkon.Tests.Daily;

/// <summary>The timer service's clock, set by the test (the device's clock is the game starts' own).</summary>
public sealed class ServiceClock : TimeProvider
{
    public DateTimeOffset Now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The local services with the maker's timer service, started once for a test class.</summary>
public sealed class TimerServices : IAsyncLifetime
{
    public readonly ServiceClock Clock = new();
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before it builds the test class, so
    /// tests can use it freely.
    /// </summary>
    public TimerService Timer { get; private set; } = null!;
    public LocalServices Services { get; private set; } = null!;
    public string Url => Services.Addresses.BaseUrl.TrimEnd('/') + TimerService.Path;

    public async Task InitializeAsync()
    {
        Timer = new TimerService(ProjectManager.GetInstance()!.timerGameId);
        var options = new LocalServicesOptions { SntpPort = -1, Time = Clock };
        options.Modules.Add(Timer);
        Services = await LocalServices.StartAsync(options);
    }

    public async Task DisposeAsync() => await Services.DisposeAsync();
}

/// <summary>
/// The day's word over several starts of the game: the period of the timer service moves the
/// streak, the claim and the letters; offline and a failing service leave the day alone.
/// </summary>
public sealed class DailyWordTests : IClassFixture<TimerServices>, IDisposable
{
    private readonly TimerServices _s;
    /// <summary>
    /// xUnit builds the class anew for each case, so each has its own GameStarts; calling Boot
    /// twice on it is how a test plays a second day.
    /// </summary>
    private readonly GameStarts _starts = new();

    public DailyWordTests(TimerServices s)
    {
        _s = s;
        _s.Services.Faults.Clear();
        _s.Services.Data.ClearReceived();
        _s.Timer.StatusOverride = null;
        // the device and the service agree on the moment (a Friday morning)
        _s.Clock.Now = new DateTimeOffset(_starts.Clock.UtcNow, TimeSpan.Zero);
        // an online start finds the timer service there, and nothing else
        _starts.Services = _ => GameHarness.Nowhere with { TimerUrl = _s.Url };
    }

    public void Dispose() => _starts.Dispose();

    /// <summary>
    /// The expected words come from the game's own data file, read once for the class, so a changed
    /// list needs no change in the tests that use WordToday.
    /// </summary>
    private static readonly string[] Words = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory,
        "Resources/CorvantaGamesData/game_variable_api_files/cdn_files/DailyChallengeWordData.txt"))).RootElement
        .GetProperty("words").EnumerateArray().Select(e => e.GetString()!).ToArray();

    /// <summary>
    /// Worked out again at each read, so it moves as soon as a test moves the service's clock.
    /// </summary>
    private int Period => _s.Timer.PeriodOf(_s.Clock.Now);

    /// <summary>Today's word: the entry of the day of month of the period's start, on the device's local clock.</summary>
    private string WordToday()
    {
        // The inverse of PeriodOf: day number times day length, less the offset, gives the UTC
        // start. With an offset of 5:30 a period begins at 18:30 UTC the evening before. The cast
        // comes first so that the product is made in long and cannot overflow an int.
        long start = (long)Period * TimerService.DayMillis - (long)_s.Timer.Offset.TotalMilliseconds;
        // The zone can change the entry: a start at 18:30 UTC on the 17th reads entry 17 at zone
        // 0, but entry 18 at +5:30.
        DateTime local = DateTime.UnixEpoch.AddMilliseconds(start) + _starts.Clock.ZoneOffset;
        return Words[local.Day];
    }

    /// <summary>A start of the game, then frames until the timer's reply (if any) is handled.</summary>
    private GameManager Boot(bool online = true)
    {
        GameManager gm = _starts.Start(online);
        _starts.Harness.RunUntil(() => RemoteConfigHttp.InFlight == 0, GameHarness.Frames(10), "the timer's reply was never handled");
        // The count at 0 only says that the request has ended; these frames give the game time to
        // act on the reply before a test reads the results.
        _starts.Harness.RunFrames(3);
        return gm;
    }

    private static DataManager Data => DataManager.instance!;

    /// <summary>
    /// How far the stored TimerId lies behind the service's period; the test turns these into 0,
    /// Period, Period - 1 and Period - 3.
    /// </summary>
    public enum Before { FirstEver, SamePeriod, DayBefore, ThreeDaysBefore }

    /// <summary>
    /// The streak starts at 2 in these rows. It grows to 3 only if the stored period is the day
    /// before and its word was finished; an unfinished day or a gap drops it to 0, and the same
    /// period leaves it at 2. A first start also ends at 0 but keeps the letters "JO", which the
    /// other new days clear.
    /// </summary>
    [Theory]
    [InlineData(Before.FirstEver, true, 2, 0, "JO")]
    [InlineData(Before.DayBefore, true, 2, 3, "")]
    [InlineData(Before.DayBefore, false, 2, 0, "")]
    [InlineData(Before.ThreeDaysBefore, true, 2, 0, "")]
    [InlineData(Before.SamePeriod, true, 2, 2, "JO")]
    public void The_period_of_the_reply_moves_the_streak_the_claim_and_the_letters(Before before, bool finished, int streak, int streakAfter, string pickedAfter)
    {
        int stored = before switch { Before.FirstEver => 0, Before.SamePeriod => Period, Before.DayBefore => Period - 1, _ => Period - 3 };
        PlayerPrefs.SetInt("TimerId", stored);
        PlayerPrefs.SetInt("YesterDayFinished", finished ? 1 : 0);
        PlayerPrefs.SetInt("TodayDayCount", streak);
        PlayerPrefs.SetInt("DailyChallenge_Claimed", 1);
        PlayerPrefs.SetString("_ActiveDailyChallengePickedUpWord", "JO");
        PlayerPrefs.Save();

        GameManager gm = Boot();

        Assert.Equal(Period, PlayerPrefs.GetInt("TimerId", -1));
        Assert.Equal(streakAfter, PlayerPrefs.GetInt("TodayDayCount", -1));
        Assert.Equal(pickedAfter, Data.GetActiveDailyChallengePickedUpWord());
        // Only the same period keeps the claim and the finished mark. A first start counts as a
        // new day here, although its letters stay.
        bool sameDay = before == Before.SamePeriod;
        Assert.Equal(sameDay ? 1 : 0, PlayerPrefs.GetInt("DailyChallenge_Claimed", -1));
        Assert.Equal(sameDay && finished, PlayerPrefs.GetInt("YesterDayFinished", 0) != 0);
        string word = WordToday();
        Assert.Equal(word, Data.GetActiveDailyChallengeWord_En());
        Assert.Equal(word, gm.GetDailyChallengeWord());
        Assert.Equal(word.Select(c => "QOR_PU_alphabets_" + c), gm.DailyChallengeWordGO.Select(g => g.Name));
        Assert.Single(_s.Services.Data.Received, q => q.Path == TimerService.Path);
    }

    [Fact]
    public void A_finished_word_and_a_new_day_give_the_next_word_and_one_more_day_of_the_streak()
    {
        Boot();
        string first = WordToday();
        // Storing the whole word as picked up also sets YesterDayFinished, which the next start
        // needs to lengthen the streak.
        Data.SetActiveDailyChallengePickedUpWord(first);     // every letter found
        Assert.True(PlayerPrefs.GetInt("YesterDayFinished", 0) != 0);
        int streak = PlayerPrefs.GetInt("TodayDayCount", -1);

        // Both clocks move: the service's brings the new period, and the device's stays in step
        // with it.
        _starts.SetLocalTime(_starts.LocalNow.AddDays(1));
        _s.Clock.Now = _s.Clock.Now.AddDays(1);
        GameManager gm = Boot();

        string second = WordToday();
        // If two neighbouring entries were equal, the check of the new word below would pass
        // without any change of word.
        Assert.NotEqual(first, second);
        Assert.Equal(second, gm.GetDailyChallengeWord());
        Assert.Equal(streak + 1, PlayerPrefs.GetInt("TodayDayCount", -1));
        Assert.Equal("", Data.GetActiveDailyChallengePickedUpWord());
        Assert.Equal(0, PlayerPrefs.GetInt("DailyChallenge_Claimed", -1));
        Assert.Equal(second.Length, gm.DailyChallengeWordGO.Count);
    }

    [Fact]
    public void Moving_the_device_clock_a_day_on_does_not_give_a_new_word()
    {
        Boot();
        string first = WordToday();
        // One letter is stored as found, so a day rolled over by mistake would show in the cleared
        // letters as well as in the word.
        Data.SetActiveDailyChallengePickedUpWord(first.Substring(0, 1));
        _starts.SetLocalTime(_starts.LocalNow.AddDays(1));   // the service still says the same period
        GameManager gm = Boot();
        Assert.Equal(first, gm.GetDailyChallengeWord());
        Assert.Equal(first.Substring(0, 1), Data.GetActiveDailyChallengePickedUpWord());
    }

    [Fact]
    public void The_results_reading_todays_panel_leave_no_timer_request_hanging()
    {
        Boot();
        // Counted after the start's own request, so the equality at the end means that the results
        // screen sent none of its own.
        int asked = _s.Services.Data.Received.Count(q => q.Path == TimerService.Path);
        GUIManager.instance!.showGUI(GUIState.EndGame);
        _starts.Harness.RunFrames(5);
        Assert.True(_starts.Harness.TryRunUntil(() => RemoteConfigHttp.InFlight == 0, GameHarness.Frames(5)), "a timer request was left hanging");
        Assert.Equal(asked, _s.Services.Data.Received.Count(q => q.Path == TimerService.Path));
    }

    [Fact]
    public void Offline_no_request_is_made_and_no_word_is_built()
    {
        // A word and a period left by an earlier start: offline, the stored word must not be built
        // into letters and the period must stay 5.
        PlayerPrefs.SetString("_ActiveDailyChallengeWord_En", "RUN");
        PlayerPrefs.SetInt("TimerId", 5);
        PlayerPrefs.Save();
        GameManager gm = Boot(online: false);
        Assert.DoesNotContain(_s.Services.Data.Received, q => q.Path == TimerService.Path);
        Assert.Empty(gm.DailyChallengeWordGO);
        Assert.Equal(5, PlayerPrefs.GetInt("TimerId", -1));
        Assert.Equal("", gm.TimerAPIDATA_Obj.status);
    }

    [Theory]
    [InlineData(FaultKind.Fail, null)]
    [InlineData(FaultKind.Garbage, null)]
    [InlineData(FaultKind.None, "maintenance")]
    public void A_failed_or_unwell_reply_skips_the_day_and_builds_JOY(FaultKind fault, string? status)
    {
        _s.Services.Faults.Set(TimerService.Path, fault);
        _s.Timer.StatusOverride = status;
        // Period 5 is long past, so a start that did handle the day would overwrite it, reset the
        // streak of 3 and clear the "R".
        PlayerPrefs.SetInt("TimerId", 5);
        PlayerPrefs.SetInt("TodayDayCount", 3);
        PlayerPrefs.SetString("_ActiveDailyChallengePickedUpWord", "R");
        PlayerPrefs.Save();
        GameManager gm = Boot();
        Assert.Equal("JOY", Data.GetActiveDailyChallengeWord_En());
        Assert.Equal(new[] { "QOR_PU_alphabets_J", "QOR_PU_alphabets_O", "QOR_PU_alphabets_Y" }, gm.DailyChallengeWordGO.Select(g => g.Name));
        Assert.Equal(5, PlayerPrefs.GetInt("TimerId", -1));
        Assert.Equal(3, PlayerPrefs.GetInt("TodayDayCount", -1));
        Assert.Equal("R", Data.GetActiveDailyChallengePickedUpWord());
        // An unreadable reply leaves the time remaining at "0"; a readable one with another status
        // is kept, and its status can be seen.
        if (status is null) Assert.Equal("0", gm.TimerAPIDATA_Obj.timeRemaining);
        else Assert.Equal(status, gm.TimerAPIDATA_Obj.status);
    }
}

/// <summary>The period's start in the device's local time picks the word, and the day after the 31st wraps to entry 0.</summary>
public sealed class DailyWordDayTests
{
    [Theory]
    [InlineData("1798677000000", 2, 31, "STAR")]      // 2026-12-31 00:30 UTC at +2: the 31st, then entry 0
    [InlineData("1798677000000", -1, 30, "FUN")]    // at -1 it is still the 30th
    [InlineData("", 0, 1, "RUN")]                    // no reply: the epoch
    [InlineData("not a number", 0, 1, "RUN")]
    [InlineData("-1e300", 0, 1, "RUN")]
    [InlineData("1e300", 0, 1, "RUN")]
    public void The_day_of_month_comes_from_the_start_in_local_time(string start, int zoneHours, int day, string nextWord)
    {
        // The clock stands on the 18th, so a conversion that fell back on the present day would
        // give 18 and not the expected 1.
        var clock = new ManualClock(new DateTime(2026, 12, 18, 7, 0, 0), TimeSpan.FromHours(zoneHours));
        using var host = new HeadlessHost(1.0 / 60.0, clock);
        Assert.Equal(day, GameManager.MilisecondstoDateTime(start).Day);
        GameManager gm = new GameObject("GameManager").AddComponent<GameManager>();
        // Must be set before ReadDataFromPlugin, which derives NextDayWord from it.
        gm.TimerAPIDATA_Obj.startDateTime = start;
        gm.DailyChallengeData.ReadDataFromPlugin();
        // Day 30 takes entry 31, while day 31 has no entry 32 and goes to 0. The literal word
        // checked afterwards also catches a shifted data file.
        string expectedNext = day == 31 ? gm.DailyChallengeData.WordAt(0) : gm.DailyChallengeData.WordAt(day + 1);
        Assert.Equal(expectedNext, gm.NextDayWord);
        Assert.Equal(nextWord, gm.NextDayWord);
    }
}
