namespace Brakkon.Engine.Desktop;

/// <summary>
/// One frame's times in milliseconds: from the end of the last frame's wait for its beat to the
/// end of this one's, from the last swap to this one (the time between two pictures the player
/// sees), the frame's work from its start to its wait, how late its wait ended past the beat and
/// how late its sleep ended past its wake-up, and the garbage collections (all, and of
/// generation 1 or older) in it.
/// </summary>
public readonly record struct FrameTiming(double IntervalMs, double SwapIntervalMs, double WorkMs, double LateMs, double OversleptMs, int Collections, int OlderCollections, bool Capped);

/// <summary>
/// When a frame waits for its beat and what its times were. A drawn frame waits before its swap
/// (<see cref="Ready"/>), so its picture shows on the beat whatever its work took; waiting after
/// the swap instead shows each picture as soon as it is drawn, and the time between two pictures
/// swings with the work (on the software renderer 6 to 15 ms a frame). A frame that showed
/// without a swap (a kept picture) waits after it (<see cref="Swapped"/>), as before. The clock
/// and the wait are given, in stopwatch ticks, so the pacing can be played on a clock of one's own.
/// </summary>
internal sealed class FramePacer
{
    private readonly Func<long> _now;
    private readonly Func<long, long> _waitUntil;
    private readonly double _ticksPerMs;
    private FrameBeat _beat;
    private bool _waited;
    private long _readyAt, _woke, _late, _slept, _held, _frameStart, _lastWoke, _lastSwap;

    /// <param name="now">The clock, in ticks.</param>
    /// <param name="waitUntil">Waits until the given tick; returns how far past its wake-up its sleep ended (0: no sleep).</param>
    /// <param name="ticksPerSecond">The clock's ticks a second.</param>
    public FramePacer(Func<long> now, Func<long, long> waitUntil, long ticksPerSecond)
    {
        _now = now;
        _waitUntil = waitUntil;
        _ticksPerMs = ticksPerSecond / 1000.0;
    }

    /// <summary>The beat frames keep (a new one starts from the next frame).</summary>
    public FrameBeat Beat { get => _beat; set => _beat = value; }
    public bool Capped => _beat.FrameTicks > 0;

    /// <summary>Ticks waited in all.</summary>
    public long WaitTicks { get; private set; }

    /// <summary>The frame is drawn and about to be swapped: waits for its beat.</summary>
    public void Ready()
    {
        if (!Capped) return;
        WaitForBeat(_now());
    }

    /// <summary>
    /// The frame is drawn and goes out at once, without waiting for its beat (a frame that only
    /// waits for a scene switch); the beat starts again from it, so the next frame is due a beat later.
    /// </summary>
    public void ShowNow()
    {
        if (!Capped) return;
        long now = _now();
        _beat.Restart(now);
        _readyAt = _woke = now;
        _late = _slept = _held = 0;
        _waited = true;
    }

    private void WaitForBeat(long now)
    {
        _readyAt = now;
        long wait = _beat.Next(now);
        _slept = wait > 0 ? _waitUntil(now + wait) : 0;
        _woke = _now();
        _late = wait > 0 ? _woke - (now + wait) : 0;
        _held = _woke - now;
        _waited = true;
        WaitTicks += _held;
    }

    /// <summary>
    /// The frame is shown: waits for its beat if it did not before the swap, and returns how long
    /// it waited before the swap (the frame's drawing does not count it).
    /// </summary>
    public long Swapped(int collections, int olderCollections)
    {
        long now = _now();
        long heldBeforeSwap = _waited ? _held : 0;
        if (!_waited) WaitForBeat(now);
        Last = new FrameTiming(
            _lastWoke == 0 ? 0 : Ms(_woke - _lastWoke), _lastSwap == 0 ? 0 : Ms(now - _lastSwap), _frameStart == 0 ? 0 : Ms(_readyAt - _frameStart),
            Ms(_late), Ms(_slept), collections, olderCollections, Capped);
        _lastWoke = _woke;
        _lastSwap = now;
        _waited = false;
        return heldBeforeSwap;
    }

    /// <summary>The next frame starts (input read).</summary>
    public void Started() => _frameStart = _now();

    /// <summary>The last frame shown.</summary>
    public FrameTiming Last { get; private set; }

    private double Ms(long ticks) => ticks / _ticksPerMs;
}
