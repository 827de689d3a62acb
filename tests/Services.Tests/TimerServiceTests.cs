/*
 * Checks the timer service's day periods over plain HTTP, then the game's own client of it through
 * GameManager. One fixture starts the services with a clock that stands still until a test sets
 * it, so remaining times can be compared to the millisecond. Clock, timer module and fault switch
 * are shared by the whole class: the test constructor resets the override and the faults, and each
 * test that depends on the time sets the clock itself.
 */
using System.Text.Json;
using Brakkon.KTPlugins;

namespace Brakkon.Services.Tests;

/// <summary>The services' clock, set by the test.</summary>
public sealed class SetClock : TimeProvider
{
    /// <summary>
    /// Read afresh at each GetUtcNow call, so an assignment takes effect with the next request,
    /// without restarting the services.
    /// </summary>
    public DateTimeOffset Now = new(2026, 12, 18, 10, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class TimerServiceFixture : IAsyncLifetime
{
    public const string GameId = "3f9c2a7b41d8e06c5a1f9b2d7e4c8a0b6d3f1e25";
    public readonly SetClock Clock = new();
    public TimerService Timer { get; } = new(GameId);
    /// <summary>
    /// Null until InitializeAsync has run, which xunit awaits before it builds the test class; Url
    /// depends on it too.
    /// </summary>
    public LocalServices Services { get; private set; } = null!;
    public string Url => Services.Addresses.BaseUrl.TrimEnd('/') + TimerService.Path;

    public async Task InitializeAsync()
    {
        var options = new LocalServicesOptions { SntpPort = -1, Time = Clock };
        options.Modules.Add(Timer);
        Services = await LocalServices.StartAsync(options);
    }

    public async Task DisposeAsync() => await Services.DisposeAsync();
}

/// <summary>The timer service's day periods, and the game's client of it under each fault of the switch.</summary>
public sealed class TimerServiceTests : IClassFixture<TimerServiceFixture>
{
    private readonly TimerServiceFixture _f;
    private static readonly HttpClient Http = new();

    public TimerServiceTests(TimerServiceFixture f)
    {
        // xunit builds a new instance for each test case, so this clears the status override or
        // fault that the case before may have left on the shared services.
        _f = f;
        _f.Timer.StatusOverride = null;
        _f.Services.Faults.Clear();
    }

    private async Task<JsonElement> Ask(string id = TimerServiceFixture.GameId)
    {
        // GetStringAsync throws on an error status, so this helper suits only requests that should
        // succeed. The clone lets the returned element outlive its document.
        string body = await Http.GetStringAsync(_f.Url + "?gameId=" + id);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    // Kolkata is 5:30 ahead of UTC: its day starts at 18:30 UTC the evening before.
    [Theory]
    [InlineData("2026-12-18T18:29:59Z", 0, 1_000L)]
    [InlineData("2026-12-18T18:30:00Z", 1, 86_400_000L)]
    [InlineData("2026-12-19T06:30:00Z", 1, 43_200_000L)]
    [InlineData("2026-12-20T18:30:00Z", 3, 86_400_000L)]
    public async Task A_period_is_a_day_of_the_services_zone_and_the_next_day_has_the_next_number(string utc, int daysLater, long remaining)
    {
        // The baseline is 17:30 on 18 December in Kolkata. Its period number is read instead of
        // written down, so the test relies only on the difference between numbers: 18:30 UTC on
        // the 20th is midnight starting the 21st there, hence 3 days later.
        _f.Clock.Now = DateTimeOffset.Parse("2026-12-18T12:00:00Z");
        int first = (await Ask()).GetProperty("timerData").GetProperty("timeId").GetInt32();
        _f.Clock.Now = DateTimeOffset.Parse(utc);
        JsonElement reply = await Ask();
        Assert.Equal("ok", reply.GetProperty("status").GetString());
        JsonElement t = reply.GetProperty("timerData");
        Assert.Equal(first + daysLater, t.GetProperty("timeId").GetInt32());
        // The times are sent as JSON strings of Unix milliseconds, while timeId is a JSON number.
        long start = long.Parse(t.GetProperty("startDateTime").GetString()!), end = long.Parse(t.GetProperty("endDateTime").GetString()!);
        long now = long.Parse(t.GetProperty("currentDateTime").GetString()!);
        Assert.Equal(TimerService.DayMillis, end - start);
        Assert.Equal(remaining, long.Parse(t.GetProperty("timeRemaining").GetString()!));
        Assert.Equal(_f.Clock.Now.ToUnixTimeMilliseconds(), now);
        // Adding 5.5 hours (19,800,000 ms) turns the UTC start into local time, where a midnight
        // is a whole multiple of a day.
        Assert.Equal(0, (start + (long)TimeSpan.FromHours(5.5).TotalMilliseconds) % TimerService.DayMillis);
    }

    [Theory]
    [InlineData("")]
    [InlineData("3F9C2A7B41D8E06C5A1F9B2D7E4C8A0B6D3F1E25")]
    [InlineData("0000000000000000000000000000000000000000")]
    [InlineData("3f9c2a7b41d8e06c5a1f9b2d7e4c8a0b6d3f1e2")]
    public async Task Another_or_malformed_game_id_gets_an_error_and_no_period(string id)
    {
        // GetAsync is used because it returns the 400 reply for inspection instead of throwing.
        // The ids include the real one in upper case and the real one without its last character,
        // so the match must be exact in case and length.
        HttpResponseMessage r = await Http.GetAsync(_f.Url + "?gameId=" + id);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, r.StatusCode);
        string body = await r.Content.ReadAsStringAsync();
        Assert.DoesNotContain("timerData", body);
    }

    public enum Outcome { Answer, NoAnswer }

    [Theory]
    [InlineData(FaultKind.None, Outcome.Answer)]
    [InlineData(FaultKind.Hang, Outcome.NoAnswer)]
    [InlineData(FaultKind.Fail, Outcome.NoAnswer)]
    [InlineData(FaultKind.Garbage, Outcome.NoAnswer)]
    [InlineData(FaultKind.Truncated, Outcome.NoAnswer)]
    public void The_games_request_fills_the_record_or_leaves_time_remaining_zero_and_calls_back_once(FaultKind fault, Outcome outcome)
    {
        _f.Clock.Now = DateTimeOffset.Parse("2026-12-19T00:30:00Z");   // 06:00 in Kolkata: 18 h left
        using var h = new ClientHarness(_f.Services, timeoutCapMillis: 1500);
        ProjectManager settings = ProjectManager.GetInstance()!;
        settings.timerApiUrl = _f.Url;
        settings.timerGameId = TimerServiceFixture.GameId;
        // The fault is set for the timer's path before the request starts; the constructor clears
        // it again for the next case.
        _f.Services.Faults.Set(TimerService.Path, fault);
        GameManager gm = new GameObject("GameManager").AddComponent<GameManager>();
        // A value no reply would contain: finding "0" after a failure shows that the client wrote
        // it, and not that the field was left alone.
        gm.TimerAPIDATA_Obj.timeRemaining = "stale";
        int calls = 0;
        Assert.True(h.RunTask(gm.AccessTimerAPI(() => calls++, 0)), "the request never ended");
        // The callback must come exactly once whether or not there was an answer, so a caller
        // waiting on it is released in both cases.
        Assert.Equal(1, calls);
        GameManager.TimerAPIDATA r = gm.TimerAPIDATA_Obj;
        if (outcome == Outcome.Answer)
        {
            Assert.Equal("ok", r.status);
            // 18 hours are 18 * 3,600,000 = 64,800,000 ms. The reminder's delay below is the same
            // figure, so it falls due when the period ends.
            Assert.Equal("64800000", r.timeRemaining);
            Assert.Equal("Asia/Kolkata", r.timezone);
            Assert.Equal(_f.Timer.PeriodOf(_f.Clock.Now), r.timeId);
            Assert.Equal(GameManager.WordHuntReminder, GameManager.ScheduledReminder?.message);
            Assert.Equal(64_800_000L, GameManager.ScheduledReminder?.delayMs);
            Assert.Contains(_f.Services.Data.Received, q => q.Path == TimerService.Path && q.Query == "?gameId=" + TimerServiceFixture.GameId);
        }
        else
        {
            Assert.Equal("0", r.timeRemaining);
            Assert.Equal("", r.status);
        }
    }

    [Fact]
    public void A_reply_that_is_not_ok_still_overwrites_every_field()
    {
        _f.Clock.Now = DateTimeOffset.Parse("2026-12-19T00:30:00Z");
        using var h = new ClientHarness(_f.Services, timeoutCapMillis: 1500);
        ProjectManager settings = ProjectManager.GetInstance()!;
        settings.timerApiUrl = _f.Url;
        settings.timerGameId = TimerServiceFixture.GameId;
        // Replaces only the status: the reply still carries the period, which is why the remaining
        // time below is the usual 18 hours.
        _f.Timer.StatusOverride = "maintenance";
        GameManager gm = new GameObject("GameManager").AddComponent<GameManager>();
        // Starts from "ok" so that reading "maintenance" afterwards proves the field was
        // overwritten. The null callback also shows that the request can be made without one.
        gm.TimerAPIDATA_Obj.status = "ok";
        Assert.True(h.RunTask(gm.AccessTimerAPI(null, 0)));
        Assert.Equal("maintenance", gm.TimerAPIDATA_Obj.status);
        Assert.Equal("64800000", gm.TimerAPIDATA_Obj.timeRemaining);
        Assert.NotEqual(0, gm.TimerAPIDATA_Obj.timeId);
    }
}
