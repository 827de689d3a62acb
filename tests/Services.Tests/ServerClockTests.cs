/*
 * Checks how KTTimer adopts a server time, carries it forward and refreshes it from the local
 * services. Offline harnesses test the arithmetic by offering times directly and moving the test
 * clock; connected ones test fetching, where callbacks arrive only while the harness pumps frames.
 * Refreshes requested during a running fetch share its result, and a failed refresh reports zero.
 * Until a server time is adopted, the timer reads the device clock.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Internet;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Services.Tests;

public class ServerClockTests : IClassFixture<ServicesFixture>
{
    private readonly LocalServices _services;

    public ServerClockTests(ServicesFixture fixture) => _services = fixture.Services;

    /// <summary>
    /// A server time in milliseconds that is a whole number of seconds, so the seconds test can add
    /// 999 ms without reaching the next one.
    /// </summary>
    private const long T = 1_800_000_000_000L;

    [Fact]
    public void Before_any_server_time_the_clock_reads_the_device()
    {
        using var h = new ClientHarness(services: null);
        Assert.Equal(Util.GetMilliSeconds(Clock.UtcNow), KTTimer.Instance.CurrentMilliSeconds);
        Assert.False(KTTimer.Instance.IsTimerReady);
        Assert.False(KTTimer.Instance.IsInitialized);
    }

    /// <summary>
    /// After 3 s the timer reads T + 3000. An offer of T + 13,001 is 10,001 ms ahead and is
    /// adopted, while T + 13,000 is exactly 10,000 off and is not, so the limit itself is excluded.
    /// T - 7,001 is 10,001 behind and is adopted too: the distance counts in both directions.
    /// </summary>
    [Theory]
    [InlineData(5_000, false, false)]       // 2 s ahead of a clock that ran 3 s
    [InlineData(3_000 + 10_001, false, true)]
    [InlineData(3_000 + 10_000, false, false)]
    [InlineData(3_000 - 10_001, false, true)]
    [InlineData(5_000, true, true)]
    public void An_offer_is_adopted_when_forced_or_more_than_ten_seconds_off(long offset, bool force, bool adopted)
    {
        using var h = new ClientHarness(services: null);
        KTTimer.Instance.SetServerTimeInMillis(T);
        h.Host.Clock.Advance(3);
        KTTimer.Instance.SetServerTimeInMillis(T + offset, force);
        // initialServerTime holds the offer last adopted, not the running time, so a rejected
        // offer leaves it at T although the clock has moved on 3 s.
        Assert.Equal(adopted ? T + offset : T, KTTimer.Instance.initialServerTime);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Zero_or_negative_is_never_adopted(long offer)
    {
        using var h = new ClientHarness(services: null);
        // Forced, so the refusal must come from the value itself and not from the ten-second
        // limit.
        KTTimer.Instance.SetServerTimeInMillis(offer, true);
        Assert.False(KTTimer.Instance.IsTimerReady);
    }

    [Fact]
    public void Seconds_drop_the_milliseconds()
    {
        using var h = new ClientHarness(services: null);
        KTTimer.Instance.SetServerTimeInMillis(T + 999, true);
        // The division truncates, so 999 ms past a full second still reads as that second.
        Assert.Equal((T + 999) / 1000, KTTimer.Instance.CurrentTimeInSeconds);
        Assert.Equal(T / 1000, KTTimer.Instance.CurrentTimeInSeconds);
    }

    [Fact]
    public void Time_away_is_measured_by_the_monotonic_clock_so_a_moved_device_clock_forges_nothing()
    {
        using var h = new ClientHarness(services: null);
        var events = new List<(bool paused, long now)>();
        KTTimer.OnTimerPause += (p, now) => events.Add((p, now));
        KTTimer.Instance.SetServerTimeInMillis(T, true);
        h.Host.Clock.Advance(10);
        PluginsManager.RaiseApplicationPaused(true);
        h.Host.Clock.Advance(3600);                        // an hour away
        // Five days would add 432,000,000 ms if the time away were taken from the device clock.
        h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(5));  // and the device date moved on five days
        PluginsManager.RaiseApplicationPaused(false);
        Assert.Equal(2, events.Count);
        Assert.Equal((true, T + 10_000), events[0]);
        Assert.False(events[1].paused);
        // 10 s before the pause plus 3600 s away is 3,610 s, so the resume event reports T +
        // 3,610,000 with none of the five days in it.
        Assert.Equal(T + 3_610_000, events[1].now);
        Assert.True(KTTimer.Instance.IsTimerReady);
    }

    [Fact]
    public void The_resume_refresh_adopts_the_services_time()
    {
        using var h = new ClientHarness(_services);
        KTTimer.Instance.SetServerTimeInMillis(T, true);
        PluginsManager.RaiseApplicationPaused(true);
        // The resume alone has to start the fetch, as nothing here asks for a refresh.
        PluginsManager.RaiseApplicationPaused(false);
        long server = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.True(h.Pump(() => Math.Abs(KTTimer.Instance.CurrentMilliSeconds - server) < 60_000));
    }

    [Fact]
    public void Merged_refreshes_share_one_fetch_and_both_callbacks_get_the_same_time_on_the_main_thread()
    {
        using var h = new ClientHarness(_services);
        var got = new List<(long time, int thread)>();
        KTTimer.Instance.RefreshCurrentTimeFromServer(t => got.Add((t, Environment.CurrentManagedThreadId)));
        // Requested before any frame has run, so the first refresh is still pending and this one
        // has to join it.
        KTTimer.Instance.RefreshCurrentTimeFromServer(t => got.Add((t, Environment.CurrentManagedThreadId)));
        Assert.True(h.Pump(() => got.Count == 2));
        Assert.Equal(got[0].time, got[1].time);
        Assert.True(got[0].time > 0);
        // The harness pumps on the test's own thread, so equal ids show that the answers were
        // handed over from the fetch to the main thread.
        Assert.All(got, g => Assert.Equal(Environment.CurrentManagedThreadId, g.thread));
        Assert.True(1 == _services.Data.CountOf("/generate_204"), string.Join("\n", _services.Data.Received) + "\n" + string.Join("\n", h.Lines.Where(l => l.Contains("KTInternet") || l.Contains("KTTimer"))));
    }

    [Fact]
    public void A_failing_merged_callback_does_not_keep_the_others_from_their_answer()
    {
        using var h = new ClientHarness(_services);
        // -99 can be neither a failure, which reports 0, nor a real time, so any change means that
        // the callback ran.
        long second = -99;
        // Registered first, so that an exception escaping from it would stop the second callback
        // from being reached.
        KTTimer.Instance.RefreshCurrentTimeFromServer(_ => throw new InvalidOperationException("caller bug"));
        KTTimer.Instance.RefreshCurrentTimeFromServer(t => second = t);
        Assert.True(h.Pump(() => second != -99));
        Assert.True(second > 0);
    }

    [Fact]
    public void When_every_attempt_fails_the_callback_gets_zero_once_and_each_attempt_waits_for_its_own_answer()
    {
        using var h = new ClientHarness(_services, timeoutCapMillis: 200);
        _services.Faults.Set("*", FaultKind.Hang);
        // SNTP has its own switch, which is set separately from the "*" fault on the HTTP routes.
        // Both must hang, or the timer would get its time from the other source.
        _services.Faults.Sntp = FaultKind.Hang;
        KTInternet.Instance.UpdateConfigData();
        var answers = new List<long>();
        KTTimer.Instance.RefreshCurrentTimeFromServer(answers.Add);
        Assert.True(h.Pump(() => answers.Count > 0, 20));
        // Extra frames after the first answer give a wrong second callback the chance to appear
        // before the list is compared.
        h.Host.RunFrames(10);
        Assert.Equal(new long[] { 0 }, answers);
        Assert.False(KTTimer.Instance.IsTimerReady);
        // Three attempts, each its own walk of the list, and no fetch thread is left behind.
        Assert.Equal(3, _services.Data.CountOf("/generate_204"));
        // Fetch threads may end a little after the callback, so the count gets up to 5000 ms to
        // fall to zero.
        Assert.True(SpinWait.SpinUntil(() => KTInternet.ActiveFetches == 0, 5000));
    }

    [Fact]
    public void Offline_a_refresh_answers_zero_within_a_few_frames_and_the_monitor_says_offline()
    {
        using var h = new ClientHarness(services: null);
        var answers = new List<long>();
        KTTimer.Instance.RefreshCurrentTimeFromServer(answers.Add);
        Assert.True(h.Pump(() => answers.Count == 1, 5));
        // The pump allows up to 5, so this separate limit on elapsed time is what shows that no
        // network timeout was waited for.
        Assert.True(Time.RealtimeSinceStartup < 2, "waited " + Time.RealtimeSinceStartup + " s of real time");
        Assert.Equal(0, answers[0]);
        KTInternetConnection.StartInternetMonitoring();
        Assert.False(KTInternetConnection.IsInternetConnected);
        // The failed refresh reported 0, but that zero was not adopted: the timer still reads the
        // device clock.
        Assert.Equal(Util.GetMilliSeconds(Clock.UtcNow), KTTimer.Instance.CurrentMilliSeconds);
    }
}
