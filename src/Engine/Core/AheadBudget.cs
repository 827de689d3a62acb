namespace Brakkon.Engine;

/// <summary>
/// How much of a frame work done ahead in small steps may take (what one scene loads for the
/// next while it waits): such work runs a step at the frame's first chance, and another while
/// the frame's own work so far (from the start of the engine's frame, on <see cref="Clock"/>)
/// and the last step's cost, taken as the next one's, stay under <see cref="Milliseconds"/>.
/// So cheap steps share a frame and a dear one keeps it to itself. 0, the default (and
/// headless): one step a frame.
/// </summary>
public static class AheadBudget
{
    private static double _frameStart;

    static AheadBudget() => ProcessState.Register(static () => { Milliseconds = 0; _frameStart = 0; });

    /// <summary>Milliseconds of a frame's own work within which another step may run (0: one step a frame).</summary>
    public static double Milliseconds { get; set; }

    /// <summary>Seconds on <see cref="Clock"/> since the engine's frame started.</summary>
    public static double FrameSeconds => Clock.RealtimeSeconds - _frameStart;

    /// <summary>Whether a step expected to take <paramref name="stepSeconds"/> still fits in this frame.</summary>
    public static bool Fits(double stepSeconds) => Milliseconds > 0 && (FrameSeconds + stepSeconds) * 1000 < Milliseconds;

    /// <summary>The engine's frame starts now.</summary>
    internal static void FrameStarts() => _frameStart = Clock.RealtimeSeconds;
}
