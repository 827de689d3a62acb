namespace Brakkon.Engine;

/// <summary>The frame's clocks. Set by the world at the start of each frame and each fixed step.</summary>
public static class Time
{
    internal static float _deltaTime, _unscaledDeltaTime, _fixedDeltaTime = 0.02f, _timeScale = 1f;
    internal static double _gameTime, _unscaledTime, _fixedTime, _levelLoadTime, _realtimeAtStart;
    internal static int _frameCount;
    internal static bool _inFixedStep;

    /// <summary>Seconds of game time since the last frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => _inFixedStep ? _fixedDeltaTime : _deltaTime;
    public static float UnscaledDeltaTime => _inFixedStep ? _fixedDeltaTime : _unscaledDeltaTime;
    public static float SmoothDeltaTime => _deltaTime;

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Game time since start: scaled, stops while the time scale is 0.</summary>
    public static float GameTime => (float)_gameTime;
    public static double GameTimeAsDouble => _gameTime;
    public static float UnscaledTime => (float)_unscaledTime;
    public static float FixedTime => (float)_fixedTime;
    public static float TimeSinceLevelLoad => (float)(_gameTime - _levelLoadTime);

    /// <summary>Real seconds since the engine started, read from the clock source at the moment of the call.</summary>
    public static float RealtimeSinceStartup => (float)(Clock.RealtimeSeconds - _realtimeAtStart);
    public static double RealtimeSinceStartupAsDouble => Clock.RealtimeSeconds - _realtimeAtStart;

    public static int FrameCount => _frameCount;

    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value <= 0 ? 0.02f : value;
    }

    /// <summary>A frame never advances game time by more than this (a stall does not tunnel the hero).</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static bool InFixedTimeStep => _inFixedStep;

    internal static void Reset()
    {
        _deltaTime = _unscaledDeltaTime = 0;
        _fixedDeltaTime = 0.02f;
        _timeScale = 1f;
        _gameTime = _unscaledTime = _fixedTime = _levelLoadTime = 0;
        _frameCount = 0;
        _inFixedStep = false;
        _realtimeAtStart = Clock.RealtimeSeconds;
        MaximumDeltaTime = 1f / 3f;
    }
}
