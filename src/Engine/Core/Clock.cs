using System.Diagnostics;

namespace Brakkon.Engine;

/// <summary>
/// The one source of every clock the game reads: monotonic real time since start, and the
/// device's wall clock (local and UTC). Hosts advance it; tests replace or move it.
/// </summary>
public interface IClockSource
{
    /// <summary>Seconds of real (unscaled, monotonic) time since the engine started.</summary>
    double RealtimeSeconds { get; }
    /// <summary>The device's wall clock in UTC. May jump when the player changes the date.</summary>
    DateTime UtcNow { get; }
    /// <summary>The device's wall clock in its local zone.</summary>
    DateTime LocalNow { get; }
}

/// <summary>Real clocks: a stopwatch for monotonic time and the system's wall clock.</summary>
public sealed class SystemClock : IClockSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double RealtimeSeconds => _watch.Elapsed.TotalSeconds;
#pragma warning disable RS0030 // the one place the system wall clock is read
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030
}

/// <summary>
/// A clock that only moves when told to: the headless host advances real time by its fixed
/// step, and a test can shift the wall clock (a day later, a changed device date).
/// </summary>
public sealed class ManualClock : IClockSource
{
    private double _real;
    private DateTime _utc;
    private TimeSpan _zoneOffset;

    public ManualClock(DateTime? startUtc = null, TimeSpan? zoneOffset = null)
    {
        _utc = DateTime.SpecifyKind(startUtc ?? new DateTime(2026, 12, 18, 12, 0, 0), DateTimeKind.Utc);
        _zoneOffset = zoneOffset ?? TimeSpan.Zero;
    }

    public double RealtimeSeconds => _real;
    public DateTime UtcNow => _utc;
    public DateTime LocalNow => DateTime.SpecifyKind(_utc + _zoneOffset, DateTimeKind.Local);
    public TimeSpan ZoneOffset { get => _zoneOffset; set => _zoneOffset = value; }

    /// <summary>Real time passes: both the monotonic clock and the wall clock move.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _real += seconds;
        _utc = _utc.AddSeconds(seconds);
    }

    /// <summary>The player moves the device's date: only the wall clock jumps.</summary>
    public void ShiftWallClock(TimeSpan by) => _utc += by;

    public void SetWallClock(DateTime utc) => _utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
}

/// <summary>The clock source in force. Set by the host before the first frame.</summary>
public static class Clock
{
    private static IClockSource _source = new SystemClock();
    public static IClockSource Source { get => _source; set => _source = value ?? throw new ArgumentNullException(nameof(value)); }
    public static DateTime UtcNow => _source.UtcNow;
    public static DateTime Now => _source.LocalNow;
    public static double RealtimeSeconds => _source.RealtimeSeconds;
}
