namespace Brakkon.Tests.Boot;

/// <summary>
/// The window boots the game on a worker thread while its own thread makes the window and its GL
/// context, and hands the drawing and sound backends to the engine only after that boot: the boot
/// must neither draw nor sound, and a game booted so must play on the frames' thread as one booted there.
/// </summary>
public sealed class BootBesideTheWindowTests
{
    /// <summary>Drawing and sound backends that only count what they are asked.</summary>
    private sealed class CountingBackends : IRenderBackend, IAudioBackend
    {
        public int Calls { get; private set; }
        public string Name => "counting";
        public bool IsAudible => false;
        public void BeginFrame(int width, int height) => Calls++;
        public void DrawView(RenderView view) => Calls++;
        public void Blit(Texture? source, RenderTexture? destination, Material? material) => Calls++;
        public void EndFrame() => Calls++;
        public void Release(Mesh mesh) => Calls++;
        public void Release(Texture texture) => Calls++;
        public int StartVoice(AudioClip clip, float volume, float pitch, bool loop, float startSeconds) => Calls++;
        public void UpdateVoice(int voice, float volume, float pitch, bool paused) => Calls++;
        public void StopVoice(int voice) => Calls++;
        public void Update() => Calls++;
    }

    public static TheoryData<bool> Launches => new() { false, true };

    [Theory]
    [MemberData(nameof(Launches))]
    public void The_boot_on_a_worker_neither_draws_nor_sounds_before_the_first_frame(bool returning)
    {
        var counting = new CountingBackends();
        using var h = new GameHarness(new GameHarness.Options
        {
            Returning = returning,
            BootOnWorker = true,
            BeforeScene = () => { Graphics.Backend = counting; Audio.Backend = counting; },
        });
        Assert.Equal(GameScenes.FirstScene, h.Scene);
        Assert.Equal(0, counting.Calls);
        AudioSource[] sounding = EngineObject.FindObjectsOfType<AudioSource>(true).Where(s => s.IsPlaying).ToArray();
        Assert.True(sounding.Length == 0, "sounding after the boot: " + string.Join(", ", sounding.Select(s => s.Name)));
        // the first frame then draws through the backend in force, as the window draws it
        h.RunFrames(1);
        RenderPipeline.RenderFrame();
        Assert.True(counting.Calls > 0, "the first frame drew nothing through the backend");
    }

    // What a launch shows and plays: the scenes entered and when, the frame the menu is up at, then a run's first seconds.
    private static (string scenes, int menuFrame, float distance, int score, int next, string settings) Play(bool bootOnWorker, bool warmBeside = false)
    {
        // the window's third worker: the settings read and the boot's first-time costs made beside it
        using var h = new GameHarness(new GameHarness.Options
        {
            Returning = true,
            BootOnWorker = bootOnWorker,
            BesideTheBoot = warmBeside ? static () => { StartupWarmup.AheadOfTheBoot(); StartupWarmup.BesideTheBoot(); } : null,
        });
        // the settings the launch runs on, whichever thread read them
        KTPlugins.ProjectManager s = KTPlugins.ProjectManager.GetInstance()!;
        string settings = $"{s.platform} {s.GameId} [{s.countryUrl}] [{s.gameVariableApiUrl}] {s.GetOriginalJsonData()?.Length}";
        h.ToMenu();
        // no warm-up step failed (one that fails is skipped with a line)
        Assert.False(h.Logged("warm-up step was skipped"));
        int menuFrame = Time.FrameCount;
        string scenes = string.Join(", ", h.Host.World.ScenesEntered.Select(s => $"{s.name} at {s.atSeconds:0.000}"));
        h.ToRun();
        h.RunFrames(GameHarness.Frames(4));
        return (scenes, menuFrame, h.Game.playerController!.GetTotalMovedDistance(), h.Data.getScore(false), Random.Range(0, int.MaxValue), settings);
    }

    [Fact]
    public void A_game_booted_on_a_worker_plays_on_the_frames_thread_as_one_booted_there()
    {
        var here = Play(bootOnWorker: false);
        var beside = Play(bootOnWorker: true);
        Assert.Equal(here, beside);
        Assert.True(here.distance > 0, "the run did not move");
    }

    [Fact]
    public void The_warm_up_beside_the_boot_changes_nothing_the_launch_shows_or_plays()
    {
        var plain = Play(bootOnWorker: true);
        var warmed = Play(bootOnWorker: true, warmBeside: true);
        Assert.Equal(plain, warmed);
    }
}
