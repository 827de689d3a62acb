namespace Brakkon.Tests.Rewards;

/// <summary>
/// The one device clock the timed locks read: steady against date changes while the game runs,
/// read afresh from the device's date by the next launch (a new world), set by tests through the host's clock.
/// </summary>
public sealed class DeviceClockTests
{
    private static readonly DateTime Morning = new(2026, 12, 18, 7, 0, 0);

    [Theory]
    [InlineData(0.0, 90.0, 90.0)]
    [InlineData(3 * 86400.0, 90.0, 90.0)]       // the date set three days forward: only the real seconds count
    [InlineData(-5 * 3600.0, 3600.0, 3600.0)]   // and five hours back
    public void While_the_game_runs_the_clock_moves_by_real_time_only(double wallShift, double realSeconds, double moved)
    {
        var clock = new ManualClock(Morning, TimeSpan.FromHours(2));
        using var host = new HeadlessHost(1.0 / 60.0, clock);
        DateTime start = DeviceClock.Now;
        Assert.Equal(clock.LocalNow, start);
        clock.ShiftWallClock(TimeSpan.FromSeconds(wallShift));
        clock.Advance(realSeconds);
        Assert.Equal(start.AddSeconds(moved), DeviceClock.Now);
    }

    [Fact]
    public void The_next_launch_reads_the_device_date_again()
    {
        var clock = new ManualClock(Morning, TimeSpan.FromHours(2));
        using (new HeadlessHost(1.0 / 60.0, clock))
        {
            _ = DeviceClock.Now;
            clock.ShiftWallClock(TimeSpan.FromDays(1));
            Assert.Equal(Morning.AddHours(2), DeviceClock.Now);
        }
        // the same device, launched again a day later: a new world, the same clock source
        using (new HeadlessHost(1.0 / 60.0, clock))
        {
            Assert.Equal(Morning.AddDays(1).AddHours(2), DeviceClock.Now);
        }
        // a host on another clock source reads that one's date
        var other = new ManualClock(Morning.AddDays(-2));
        using (new HeadlessHost(1.0 / 60.0, other))
            Assert.Equal(other.LocalNow, DeviceClock.Now);
    }
}
