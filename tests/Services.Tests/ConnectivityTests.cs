/*
 * Tests how the game learns the time and its online state from a list of servers, against local
 * services that can be told to hang or answer garbage. Some tests run the whole monitor: they
 * build a ClientHarness, feed it a config, start monitoring and pump frames until a flag or the
 * timer changes. Others call one KTInternetThread walk directly and check the returned time and
 * status. The services are shared by the class, while the harness clears their faults and request
 * log whenever it is given them, so it must be built before a test sets its own faults.
 */
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Internet;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Services.Tests;

public class ConnectivityTests : IClassFixture<ServicesFixture>
{
    private readonly LocalServices _services;

    public ConnectivityTests(ServicesFixture fixture) => _services = fixture.Services;

    /// <summary>
    /// Short times let the monitor fail, retry and recover several times within the few seconds a
    /// test pumps.
    /// </summary>
    private const string FastConfig = "{\"timeoutInMillis\":300,\"updateIntervalInMillisIfNotReachable\":40,\"maxUpdateIntervalInMillis\":200}";

    /// <summary>
    /// Replaces the static file source so that only the internet config's name yields the given
    /// JSON and other names yield null, then makes the monitor read it. Call it before monitoring
    /// starts, so that the loop begins with these values.
    /// </summary>
    private static void UseConfig(string json)
    {
        PluginsManager.FileDataSource = (name, _) => name == KTInternetConfigData.fileName ? json : null;
        KTInternet.Instance.UpdateConfigData();
    }

    // A short time-out keeps the walks past hung servers quick.
    private static KTInternetConfigData Config(params string[] servers) => Config(300, servers);

    // Walks that must reach a server that answers: its time-out only stops a hang, a busy machine
    // answering slowly must not decide the walk.
    private static KTInternetConfigData Answering(params string[] servers) => Config(10_000, servers);

    /// <summary>
    /// The default codes are copied into a new set, so a change made to one config cannot reach the
    /// shared defaults.
    /// </summary>
    private static KTInternetConfigData Config(int timeoutMillis, string[] servers) => new()
    {
        timeoutInMillis = timeoutMillis,
        invalidHttpCodes = new HashSet<int>(KTInternetConfigData.DefaultInvalidHttpCodes),
        timeServersList = servers.ToList(),
    };

    [Fact]
    public void The_monitor_sets_the_server_clock_from_the_services_not_from_the_device()
    {
        using var h = new ClientHarness(_services);
        h.Host.Clock.ShiftWallClock(TimeSpan.FromDays(-3)); // the player moved the device's date
        UseConfig(FastConfig);
        KTInternetConnection.StartInternetMonitoring();
        Assert.True(h.Pump(() => KTTimer.Instance.IsTimerReady));
        Assert.True(KTInternetConnection.IsInternetConnected);
        // This is the machine's real time, which the shift of the host's clock does not touch.
        long server = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(Math.Abs(KTTimer.Instance.CurrentMilliSeconds - server), 0, 60_000);
        // Proves that the device date was still wrong, so the right time above cannot have come
        // from it. The shift is three days, and two leaves a wide margin.
        Assert.True(Math.Abs(Util.GetMilliSeconds(Clock.UtcNow) - server) > TimeSpan.FromDays(2).TotalMilliseconds);
    }

    [Fact]
    public void Servers_that_stop_answering_mark_the_device_offline_and_it_recovers()
    {
        using var h = new ClientHarness(_services);
        UseConfig(FastConfig);
        KTInternetConnection.StartInternetMonitoring();
        // A first time must have arrived, or the offline state below could simply be the one from
        // before any answer.
        Assert.True(h.Pump(() => KTInternet.Instance.CurrentRealTimeMillis > 0));
        _services.Faults.Set("*", FaultKind.Hang);
        // HTTP and SNTP faults are set separately, and one server still answering would keep the
        // device online.
        _services.Faults.Sntp = FaultKind.Hang;
        Assert.True(h.Pump(() => !KTInternetConnection.IsInternetConnected, 15));
        Assert.True(KTInternet.Instance.CurrentRealTimeMillis <= 0);
        _services.Faults.Clear();
        Assert.True(h.Pump(() => KTInternetConnection.IsInternetConnected, 15));
    }

    [Fact]
    public void Without_a_network_the_flags_say_offline_at_once_and_a_walk_sends_nothing()
    {
        using var h = new ClientHarness(services: null);
        // A harness without services does not clear the shared log, so requests of earlier tests
        // would fail the check for an empty one.
        _services.Data.ClearReceived();
        Assert.False(KTInternetConnection.IsInternetConnected);
        // The walker gets addresses that would answer, so the empty log shows that it sent
        // nothing, not that nobody was there.
        var walker = new KTInternetThread(Config(_services.Addresses.TimeServers.ToArray()));
        Assert.Equal(0, walker.GetCurrentMillis(null, out int status));
        Assert.Equal(404, status);
        Assert.Empty(_services.Data.Received);
    }

    [Fact]
    public void A_204_with_a_date_is_online_and_an_ntp_host_answers_through_the_responder()
    {
        // The harness caps time-outs at 2000 ms unless told otherwise; the cap is raised to match
        // the ten seconds that Answering allows.
        using var h = new ClientHarness(_services, timeoutCapMillis: 10_000);
        var http = new KTInternetThread(Answering(h.Base + "generate_204"));
        Assert.True(http.GetCurrentMillis(null, out int status) > 0);
        Assert.Equal(204, status);
        // An entry that is a bare host, without a scheme, is asked by NTP, and a good reply is
        // reported as status 200.
        var ntp = new KTInternetThread(Answering("127.0.0.1"));
        long t = ntp.GetCurrentMillis(null, out status);
        Assert.Equal(200, status);
        Assert.InRange(Math.Abs(t - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()), 0, 60_000);
    }

    [Fact]
    public void An_ntp_reply_of_zeros_fails_and_the_walk_goes_on_to_the_next_server()
    {
        using var h = new ClientHarness(_services, timeoutCapMillis: 10_000);
        _services.Faults.Sntp = FaultKind.Garbage;
        // The first name cannot be resolved, as .invalid is a reserved ending, and the second
        // server sends zeros. Only the third gives a time, so the single request for it shows that
        // the walk passed both failures.
        var walker = new KTInternetThread(Answering("no-such-host.invalid", "127.0.0.1", h.Base + "date.txt"));
        Assert.True(walker.GetCurrentMillis(null, out int status) > 0);
        Assert.Equal(200, status);
        Assert.Equal(1, _services.Data.CountOf("/date.txt"));
    }

    [Fact]
    public void A_list_that_repeats_its_first_entry_is_walked_only_up_to_the_repetition()
    {
        using var h = new ClientHarness(_services);
        _services.Faults.Set("/files/", FaultKind.Hang);
        var walker = new KTInternetThread(Config(h.Base + "files/a", h.Base + "files/b", h.Base + "files/a", h.Base + "files/c"));
        Assert.Equal(0, walker.GetCurrentMillis(null, out int status));
        Assert.Equal(404, status);
        // A hung request can reach the log a little after the walk has given up on it, so the test
        // waits for it before counting. The result is ignored because the counts below decide.
        h.Pump(() => _services.Data.CountOf("/files/b") == 1, 2);
        Assert.Equal(1, _services.Data.CountOf("/files/a"));
        Assert.Equal(1, _services.Data.CountOf("/files/b"));
        Assert.Equal(0, _services.Data.CountOf("/files/c"));
    }

    /// <summary>
    /// Zero is treated like a missing key. In the last row only the time-out is given, so 800
    /// replaces 5000 and the other two keep 20000 and 3000.
    /// </summary>
    [Theory]
    [InlineData("{}", 20000, 5000, 3000)]
    [InlineData("{\"timeoutInMillis\":0,\"updateIntervalInMillisIfNotReachable\":0}", 20000, 5000, 3000)]
    [InlineData("{\"timeoutInMillis\":800}", 20000, 800, 3000)]
    public void Keys_a_file_leaves_out_or_zeroes_keep_their_built_in_values(string json, int max, int timeout, int retry)
    {
        KTInternetConfigData c = KTInternetConfigData.Parse(json)!;
        Assert.Equal(max, c.maxUpdateIntervalInMillis);
        Assert.Equal(timeout, c.timeoutInMillis);
        Assert.Equal(retry, c.updateIntervalInMillisIfNotReachable);
        Assert.NotEmpty(c.Servers);
    }

    [Fact]
    public void Without_bad_codes_a_walk_that_brought_no_time_still_counts_as_offline()
    {
        using var h = new ClientHarness(_services);
        _services.Faults.Set("/files/", FaultKind.Hang);
        UseConfig("{\"updateIntervalInMillisIfNotReachable\":40,\"timeoutInMillis\":200,\"timeServersList\":[\"" + h.Base + "files/x\"]}");
        // Unlike the times, a missing code list gets no built-in value, so the offline verdict
        // must come from the walk having brought no time.
        Assert.Null(KTInternet.Instance.ConfigData.invalidHttpCodes);
        KTInternetConnection.StartInternetMonitoring();
        Assert.True(h.Pump(() => !KTInternet.Instance.IsInternetConnected, 10));
    }

    [Fact]
    public void A_pause_stops_the_loop_and_the_resume_starts_exactly_one()
    {
        using var h = new ClientHarness(_services);
        UseConfig(FastConfig);
        KTInternetConnection.StartInternetMonitoring();
        h.Host.Step();
        KTInternetThread loop = KTInternet.Instance.LoopObject!;
        Thread first = loop.CurrentThread!;
        h.Host.Pause(true);
        Assert.False(KTInternet.Instance.IsInternetMonitoringInProgress);
        // The old thread must really have ended, or the resume could leave two loops running.
        Assert.True(first.Join(5000));
        h.Host.Pause(false);
        h.Host.Step();
        Assert.True(KTInternet.Instance.IsInternetMonitoringInProgress);
        // The loop object is kept across the pause and only its thread is new.
        Assert.Same(loop, KTInternet.Instance.LoopObject);
        Assert.NotSame(first, loop.CurrentThread);
        KTInternetConnection.PauseInternetMonitoring();
        Assert.False(KTInternet.Instance.IsInternetMonitoringInProgress);
        // A pause made by this call lasts only until the next frame starts monitoring again,
        // whereas after the stop below it stays off for three frames.
        h.Host.Step();
        Assert.True(KTInternet.Instance.IsInternetMonitoringInProgress);
        KTInternetConnection.StopInternetMonitoring();
        h.Host.RunFrames(3);
        Assert.False(KTInternet.Instance.IsInternetMonitoringInProgress);
    }

    [Fact]
    public async Task The_clock_follows_the_services_time_even_when_it_is_not_the_machines()
    {
        // The services take their clock when they start, so this test runs its own instead of the
        // shared ones. Six hours is far outside the 60-second tolerance, so the machine's own time
        // could not pass.
        var time = new OffsetTime { Offset = TimeSpan.FromHours(6) };
        await using LocalServices own = await LocalServices.StartAsync(new LocalServicesOptions { Time = time });
        using var h = new ClientHarness(own);
        UseConfig(FastConfig);
        KTInternetConnection.StartInternetMonitoring();
        Assert.True(h.Pump(() => KTTimer.Instance.IsTimerReady));
        long expected = time.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.InRange(Math.Abs(KTTimer.Instance.CurrentMilliSeconds - expected), 0, 60_000);
        KTInternetConnection.StopInternetMonitoring();
        Thread? loop = KTInternet.Instance.LoopObject?.CurrentThread;
        // The loop thread must end before the harness and then the services are disposed, or it
        // could go on sending requests into the next test.
        Assert.True(loop == null || loop.Join(5000));
    }
}
