using BenchmarkDotNet.Attributes;
using Brakkon;
using Brakkon.Engine;

namespace Brakkon.Bench;

/// <summary>
/// One frame of the endless track at top speed after the pools have warmed: the scripted hero's
/// late step (junctions, steering) with moveObjects and the spawning it triggers, and the engine's
/// frame around it. Time and allocations are per frame.
/// </summary>
[MemoryDiagnoser]
public class TrackBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1.0 / 60.0);
        Brakkon.Engine.Random.InitState(42);
        PlayerPrefs.SetInt("tutorial", 0);
        Brakkon.TrackScene.Build();
        ScriptedRunner hero = new GameObject("Player").AddComponent<ScriptedRunner>();
        // Top speed from the first metre.
        hero.forwardSpeeds = new DistanceValueList(new DistanceValue(0, 24f, 0, 24f, false));
        _host.RunSeconds(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A whole frame: the hero's step, the world's move and what the track lays.</summary>
    [Benchmark]
    public void FrameAtTopSpeed() => _host.Step();
}
