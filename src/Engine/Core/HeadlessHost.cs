namespace Brakkon.Engine;

/// <summary>
/// Runs the frame loop with no window: a fixed step of real time per frame, as fast as the
/// machine allows, on a manual clock that tests can move. Tests, benchmarks and --headless use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly IClockSource _previousClock;

    public HeadlessHost(double stepSeconds = 1.0 / 60.0, ManualClock? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(stepSeconds);
        StepSeconds = stepSeconds;
        Clock = clock ?? new ManualClock();
        _previousClock = Engine.Clock.Source;
        Engine.Clock.Source = Clock;
        World = new World();
    }

    public World World { get; }
    public ManualClock Clock { get; }
    public double StepSeconds { get; set; }
    public InputFeed Input => Engine.Input.Feed;

    /// <summary>Runs one frame: real time moves one step first, as it would on a device.</summary>
    public void Step()
    {
        Clock.Advance(StepSeconds);
        World.Step(StepSeconds);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Application.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames until this many seconds of real time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / StepSeconds - 1e-9);
        RunFrames(frames);
    }

    /// <summary>Runs frames until the condition holds or the limit (real seconds) passes. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds)
    {
        double end = Clock.RealtimeSeconds + limitSeconds;
        while (!condition())
        {
            if (Clock.RealtimeSeconds >= end - 1e-9 || Application.QuitRequested) return condition();
            Step();
        }
        return true;
    }

    /// <summary>The app goes to the background and back, as a phone does.</summary>
    public void Pause(bool paused)
    {
        World.SetApplicationFocus(!paused);
        World.SetApplicationPause(paused);
    }

    public void Dispose()
    {
        World.Quit();
        World.Dispose();
        Engine.Clock.Source = _previousClock;
    }
}
