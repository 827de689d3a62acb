using BenchmarkDotNet.Attributes;
using Brakkon;
using Brakkon.Engine;

namespace Brakkon.Bench;

/// <summary>
/// One frame of the whole game in a run, without drawing: the shipped boot (offline, seeded, a
/// returning player) into the main scene with its track, obstacles, coins, power-ups, the villain,
/// the HUD and every screen; the autoplayer plays as the Runner's --autoplay does (without its
/// mistakes), and the hero runs at the speed table's top speed from the first metre. Set-up plays
/// two minutes of game time at that speed, so pools, pieces and label pictures are in steady state.
/// </summary>
[MemoryDiagnoser]
public class RunFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private string _dir = "";
    private int _framesOutOfRun, _frames;

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.ResetAll();
        _dir = Path.Combine(Path.GetTempPath(), $"tbd-runframe-{Environment.ProcessId}");
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
        Directory.CreateDirectory(_dir);
        Debug.ConsoleFrom = LogType.Error;
        _host = new HeadlessHost(1.0 / 60.0);
        Screen.SetResolution(1280, 720, false);
        Application.PersistentDataPath = _dir;
        Debug.SetLogFile(Path.Combine(_dir, "player.log"));
        MainScene.AfterBuild = () => new GameObject("AutoPlayer").AddComponent<AutoPlayer>().mistakeChance = 0f;
        GameBoot.Start(new GameBootOptions
        {
            DataDir = _dir, Offline = true, Seed = 7,
            // an earlier session: the age chosen, the licence accepted, the tutorial done
            PlayerData = () =>
            {
                PlayerPrefs.SetFloat(AgeGateManager.USER_AGE_KEY, 25);
                PlayerPrefs.SetInt(QualityCheck.EulaAcceptedKey, 1);
                PlayerPrefs.SetInt("tutorial", 0);
            },
        }, _host.World);
        for (int i = 0; i < 60 * 120 && !(GameManager.instance?.gameActive ?? false); i++) Step();
        PlayerController hero = PlayerController.instance ?? throw new InvalidOperationException("no run started in two minutes of the main scene");
        hero.forwardSpeeds!.getMinMaxValue(out _, out float top);
        hero.forwardSpeeds = new DistanceValueList(new DistanceValue(0, top, 0, top, false));
        hero.forwardSpeeds.init();
        for (int i = 0; i < 60 * 120; i++) Step();
        _frames = _framesOutOfRun = 0;
    }

    private void Step()
    {
        _host.Step();
        Audio.Update((float)_host.StepSeconds);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The autoplayer plays on through results and menus when a run ends: say how much of the measure was running.
        Console.WriteLine($"// full-track frames: {_frames - _framesOutOfRun} of {_frames} measured in a run");
        _host.World.Quit();
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>One 1/60 s frame of the game in a run at top speed.</summary>
    [Benchmark]
    public void RunFrameAtTopSpeed()
    {
        Step();
        _frames++;
        if (!GameManager.instance!.gameActive) _framesOutOfRun++;
    }
}
