using System.Collections;

namespace Brakkon.Engine.Tests;

/// <summary>A behaviour of a scene built ahead: what it is asked to do at each step of its life, with the frame.</summary>
internal sealed class HeldProbe : Behaviour
{
    public static readonly List<string> Log = new();
    public string Label = "h";
    public float WaitSeconds = 0.51f, InvokeSeconds = 0.25f;
    public bool Busy;
    private void Note(string what) => Log.Add($"{Label}.{what}@{Time.FrameCount}");
    protected override void Awake() => Note("Awake");
    protected override void OnEnable()
    {
        Note("OnEnable");
        if (!Busy) return;
        StartCoroutine(Waits());
        Invoke(nameof(Called), InvokeSeconds);
        Destroy(new GameObject(Label + "-shortlived"), WaitSeconds);
    }
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnDestroy() => Note("OnDestroy");
    private void Called() => Note("Invoked");
    private IEnumerator Waits()
    {
        Note("task");
        yield return null;
        Note("task+1");
        yield return new WaitForSeconds(WaitSeconds);
        Note("task waited");
    }
}

/// <summary>
/// A scene built ahead and held: made and woken while the active scene goes on, but not started,
/// updated, timed, drawn, found, heard or triggered until a load of it enters it, once.
/// </summary>
public sealed class HeldSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(0.02);
    private readonly List<string> _errors = new();
    private readonly NullRenderBackend _render = new();
    private readonly NullAudioBackend _audio = new();
    private int _built;
    private List<string> Log => HeldProbe.Log;

    public HeldSceneTests()
    {
        ProcessState.ResetAll();
        HeldProbe.Log.Clear();
        TriggerLog.Log.Clear();
        Physics.ResetSettings();
        Graphics.Backend = _render;
        Audio.Backend = _audio;
        Debug.ConsoleOutput = false;
        Debug.MessageLogged += OnLog;
        SceneManager.Register("Now", 0, () => new GameObject("now").AddComponent<HeldProbe>().Label = "now");
        SceneManager.Register("Ahead", 1, BuildAhead);
        SceneManager.Register("Other", 2, () => new GameObject("other"));
        _host.World.LoadSceneNow("Now");
    }

    private void OnLog(LogType t, string m) { if (t != LogType.Log) _errors.Add(m); }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        Graphics.Backend = new NullRenderBackend();
        Audio.Backend = new NullAudioBackend();
        _host.Dispose();
        Physics.ResetSettings();
        ProcessState.ResetAll();
    }

    // A camera looking at a drawn box, a trigger pair already overlapping, a sound that plays on
    // waking, a busy behaviour (task, delayed call, delayed destroy), and one kept over loads.
    private void BuildAhead()
    {
        _built++;
        var cam = new GameObject("aheadCamera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var box = new GameObject("aheadBox");
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<MeshFilter>().SharedMesh = MeshFactory.Box(Vector3.One);
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        var hero = new GameObject("aheadHero");
        hero.AddComponent<Rigidbody>().IsKinematic = true;
        hero.AddComponent<BoxCollider>().Size = Vector3.One;
        hero.AddComponent<TriggerLog>().Label = "hero";
        var coin = new GameObject("aheadCoin");
        var trigger = coin.AddComponent<BoxCollider>();
        trigger.Size = Vector3.One;
        trigger.IsTrigger = true;
        var voice = new GameObject("aheadVoice");
        voice.SetActive(false);
        voice.AddComponent<AudioSource>().Clip = AudioClip.Create("tone", new float[4410], 1, 44100);
        voice.SetActive(true);
        var busy = new GameObject("aheadBusy");
        busy.SetActive(false);
        HeldProbe p = busy.AddComponent<HeldProbe>();
        p.Label = "ahead";
        p.Busy = true;
        busy.SetActive(true);
        var kept = new GameObject("aheadKept");
        EngineObject.DontDestroyOnLoad(kept);
        // the build sees what it made and what persists, never the scene it will replace
        SeenByBuild = (GameObject.Find("now") is null, GameObject.Find("aheadBox") is not null, EngineObject.FindObjectOfType<Camera>() is not null);
    }

    private (bool replacedHidden, bool ownSeen, bool cameraSeen) SeenByBuild;

    private void Frame()
    {
        _host.Step();
        Audio.Update((float)_host.StepSeconds);
        RenderPipeline.RenderFrame();
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    private IEnumerable<string> Of(string label) => Log.Where(l => l.StartsWith(label + ".", StringComparison.Ordinal));

    [Fact]
    public void A_held_scene_is_woken_at_once_and_nothing_else_of_it_runs_until_a_load_enters_it()
    {
        Frame();
        int before = Time.FrameCount;
        Assert.True(SceneManager.PrepareScene("Ahead"));
        Assert.Equal(1, _built);
        Assert.Equal((true, true, true), SeenByBuild);
        Assert.Equal(new[] { $"ahead.Awake@{before}", $"ahead.OnEnable@{before}" }, Of("ahead"));
        Assert.Equal("Now", SceneManager.GetActiveScene().Name);
        Assert.Equal("Ahead", _host.World.HeldScene?.Name);
        Assert.False(_host.World.HeldScene!.IsLoaded);

        Frames(40);
        // the active scene goes on alone
        Assert.Contains($"now.Update@{Time.FrameCount}", Log);
        Assert.Equal(2, Of("ahead").Count());
        Assert.Empty(TriggerLog.Log);
        Assert.Equal(0, RenderPipeline.LastRenderersDrawn);
        Assert.Equal(0, _audio.VoicesStarted);
        Assert.Null(Camera.Main);
        Assert.Null(GameObject.Find("aheadBox"));
        Assert.Null(GameObject.Find("aheadKept"));
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<HeldProbe>(true), p => p.Label == "ahead");
        Assert.Null(GameObject.Find("ahead-shortlived"));

        SceneManager.LoadScene("Ahead");
        Frame();
        int entered = Time.FrameCount;
        Assert.Equal(1, _built);
        Assert.Equal("Ahead", SceneManager.GetActiveScene().Name);
        Assert.True(SceneManager.GetActiveScene().IsLoaded);
        Assert.Null(_host.World.HeldScene);
        Assert.Contains($"now.OnDestroy@{entered}", Log);
        Assert.Equal(new[] { "Now", "Ahead" }, _host.World.ScenesEntered.Select(s => s.name));
        Assert.NotNull(GameObject.Find("aheadKept"));
        Frame();
        Assert.Equal(new[] { "hero+aheadCoin" }, TriggerLog.Log);
        Assert.Equal(1, RenderPipeline.LastRenderersDrawn);
        Assert.Equal(1, _audio.VoicesStarted);
        Assert.NotNull(Camera.Main);
        Assert.Contains($"ahead.Start@{entered + 1}", Log);
        Assert.Contains($"ahead.Update@{entered + 1}", Log);
        Assert.Empty(_errors);
    }

    // The busy behaviour's life counted in frames from the scene's entry: the same whether the
    // scene was built on its load or held for a while first.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 30)]
    public void Tasks_delayed_calls_and_delayed_destroys_of_a_held_scene_count_from_its_entry(bool ahead, int heldFrames)
    {
        Frame();
        if (ahead) SceneManager.PrepareScene("Ahead");
        Frames(heldFrames);
        SceneManager.LoadScene("Ahead");
        Frame();
        int entered = Time.FrameCount;
        bool shortlivedAtEntry = GameObject.Find("ahead-shortlived") is not null;
        int goneAt = -1;
        for (int i = 0; i < 60; i++)
        {
            Frame();
            if (goneAt < 0 && GameObject.Find("ahead-shortlived") is null) goneAt = Time.FrameCount - entered;
        }
        string Relative(string line)
        {
            int at = line.LastIndexOf('@');
            int frame = int.Parse(line[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            return line[..at] + (frame < entered ? "@before" : "@+" + (frame - entered));
        }
        string[] life = Of("ahead").Where(l => !l.Contains(".Update@", StringComparison.Ordinal)).Select(Relative).ToArray();
        string[] awake = ahead ? new[] { "ahead.Awake@before", "ahead.OnEnable@before" } : new[] { "ahead.Awake@+0", "ahead.OnEnable@+0" };
        Assert.Equal(awake.Concat(new[] { "ahead.task@+0", "ahead.Start@+1", "ahead.task+1@+1", "ahead.Invoked@+13", "ahead.task waited@+27" }), life);
        Assert.True(shortlivedAtEntry);
        Assert.Equal(26, goneAt);
        Assert.Equal(1, _built);
        Assert.Empty(_errors);
    }

    // Each way a load names the scene enters the held one, on the frame that load takes effect.
    [Theory]
    [InlineData("name")]
    [InlineData("index")]
    [InlineData("async")]
    [InlineData("prepared twice")]
    public void Any_load_of_the_held_scene_enters_it_once_on_the_frame_the_load_takes_effect(string way)
    {
        Frame();
        SceneManager.PrepareScene("Ahead");
        if (way == "prepared twice") Assert.True(SceneManager.PrepareScene(1));
        Frames(3);
        int asked = Time.FrameCount;
        AsyncOperation? op = null;
        switch (way)
        {
            case "index": SceneManager.LoadScene(1); break;
            case "async": op = SceneManager.LoadSceneAsync("Ahead"); break;
            default: SceneManager.LoadScene("Ahead"); break;
        }
        Assert.True(_host.RunUntil(() => SceneManager.GetActiveScene().Name == "Ahead", 1));
        // an asynchronous load takes effect on its third frame, as it does with nothing held
        Assert.Equal(way == "async" ? 2 : 0, Time.FrameCount - asked - 1);
        Assert.True(op?.IsDone ?? true);
        Frames(3);
        Assert.Equal(1, _built);
        Assert.Single(_host.World.ScenesEntered, s => s.name == "Ahead");
        Assert.Single(Of("ahead"), l => l.StartsWith("ahead.Awake", StringComparison.Ordinal));
        Assert.Single(Of("ahead"), l => l.StartsWith("ahead.Start", StringComparison.Ordinal));
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("load of another scene")]
    [InlineData("another scene prepared")]
    public void A_switch_while_a_scene_is_held_discards_it_cleanly(string way)
    {
        Frame();
        int objects = _host.World.ObjectCount;
        SceneManager.PrepareScene("Ahead");
        Assert.True(_host.World.ObjectCount > objects);
        Frames(5);
        if (way == "load of another scene")
        {
            SceneManager.LoadScene("Other");
            Frame();
            Assert.Equal("Other", SceneManager.GetActiveScene().Name);
            Assert.NotNull(GameObject.Find("other"));
        }
        else
        {
            SceneManager.PrepareScene("Other");
            Assert.Equal("Other", _host.World.HeldScene?.Name);
        }
        Assert.Contains(Of("ahead"), l => l.StartsWith("ahead.OnDestroy", StringComparison.Ordinal));
        Frames(60);
        // its task, delayed call and start never ran; nothing of it is left, the kept object neither
        Assert.Equal(new[] { "ahead.Awake", "ahead.OnEnable", "ahead.OnDestroy" }, Of("ahead").Select(l => l[..l.IndexOf('@')]));
        Assert.DoesNotContain(_host.World.AllObjects, go => go.Name.StartsWith("ahead", StringComparison.Ordinal));
        Assert.Empty(TriggerLog.Log);
        Assert.Equal(0, _audio.VoicesStarted);

        // built afresh when it is asked for again
        SceneManager.LoadScene("Ahead");
        Frames(2);
        Assert.Equal(2, _built);
        Assert.Equal("Ahead", SceneManager.GetActiveScene().Name);
        Assert.Equal(1, RenderPipeline.LastRenderersDrawn);
        Assert.Empty(_errors);
    }

    // A scene in three stages: one object each; the builder notes the frame each stage ran on and whether it was let go.
    private readonly List<string> _stages = new();

    private IEnumerator BuildStaged()
    {
        try
        {
            for (int i = 1; i <= 3; i++)
            {
                new GameObject("stage" + i).AddComponent<HeldProbe>().Label = "stage" + i;
                _stages.Add($"{i}@{Time.FrameCount}");
                if (i < 3) yield return null;
            }
        }
        finally { _stages.Add("let go"); }
    }

    [Theory]
    [InlineData("loaded", 0)]          // a plain load builds every stage at once
    [InlineData("held", 10)]           // built ahead: one stage a frame, then held
    [InlineData("entered early", 1)]   // entered with stages left: they are built first
    [InlineData("discarded", 1)]       // another load with stages left: the builder is let go
    public void A_scene_in_stages_is_built_ahead_one_stage_a_frame_and_held_between(string way, int framesAhead)
    {
        SceneManager.Register("Staged", 3, BuildStaged);
        Frame();
        int first = Time.FrameCount;
        if (way != "loaded")
        {
            SceneManager.PrepareScene("Staged");
            for (int i = 0; i < framesAhead; i++)
            {
                Frame();
                Assert.Null(GameObject.Find("stage1"));
                Assert.DoesNotContain(Log, l => l.StartsWith("stage1.Start", StringComparison.Ordinal));
            }
            // the stages run ahead so far, as a frame's figures name them
            Assert.Equal(System.Math.Min(framesAhead + 1, 3), World.Current.HeldStagesBuilt);
        }
        SceneManager.LoadScene(way == "discarded" ? "Other" : "Staged");
        Frame();
        int loaded = Time.FrameCount;
        Frames(2);
        string[] expected = way switch
        {
            "loaded" => new[] { $"1@{loaded}", $"2@{loaded}", $"3@{loaded}", "let go" },
            "held" => new[] { $"1@{first}", $"2@{first + 1}", $"3@{first + 2}", "let go" },
            "entered early" => new[] { $"1@{first}", $"2@{first + 1}", $"3@{loaded}", "let go" },
            _ => new[] { $"1@{first}", $"2@{first + 1}", "let go" },
        };
        Assert.Equal(expected, _stages);
        bool entered = way != "discarded";
        Assert.Equal(entered ? "Staged" : "Other", SceneManager.GetActiveScene().Name);
        Assert.Equal(entered ? 3 : 0, Enumerable.Range(1, 3).Count(i => GameObject.Find("stage" + i) is not null));
        // every stage's behaviours start together on the frame after the entry
        Assert.Equal(entered ? new[] { $"stage1.Start@{loaded + 1}", $"stage2.Start@{loaded + 1}", $"stage3.Start@{loaded + 1}" } : Array.Empty<string>(),
            Log.Where(l => l.Contains(".Start@", StringComparison.Ordinal) && l.StartsWith("stage", StringComparison.Ordinal)));
        Assert.Empty(_errors);
    }

    /// <summary>Asks for a scene to be built ahead from its Update, on the frame it is told.</summary>
    private sealed class AsksAhead : Behaviour
    {
        public string? Scene;
        protected override void Update()
        {
            if (Scene is null) return;
            SceneManager.PrepareScene(Scene);
            Scene = null;
        }
    }

    [Fact]
    public void A_scene_asked_for_in_an_update_builds_its_first_stage_there_and_only_that_one_in_that_frame()
    {
        SceneManager.Register("Staged", 3, BuildStaged);
        Frame();
        var asker = new GameObject("asker").AddComponent<AsksAhead>();
        Frame();
        asker.Scene = "Staged";
        Frame();
        int asked = Time.FrameCount;
        Frames(3);
        // the frame's end does not add the second stage: a stage a frame
        Assert.Equal(new[] { $"1@{asked}", $"2@{asked + 1}", $"3@{asked + 2}", "let go" }, _stages);
        SceneManager.LoadScene("Staged");
        Frames(2);
        Assert.Equal("Staged", SceneManager.GetActiveScene().Name);
        Assert.Equal(3, Enumerable.Range(1, 3).Count(i => GameObject.Find("stage" + i) is not null));
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(0, 0, 0, false)]       // no budget: never a second step
    [InlineData(8, 0, 0, true)]        // a roomy frame, a free step
    [InlineData(8, 5, 2, true)]        // 7 of 8 ms
    [InlineData(8, 5, 4, false)]       // the step would take the frame past its budget
    [InlineData(8, 9, 0, false)]       // the frame is past its budget already
    public void A_step_done_ahead_fits_while_the_frames_work_and_the_step_stay_under_the_budget(double budgetMs, double spentMs, double stepMs, bool fits)
    {
        AheadBudget.Milliseconds = budgetMs;
        Frame();
        // the engine's frame started when the host stepped it; the work so far is the clock moved since
        _host.Clock.Advance(spentMs / 1000);
        Assert.Equal(fits, AheadBudget.Fits(stepMs / 1000));
    }

    // A build that fails at its call ("call") or in its second stage ("stage"), each after making one object.
    private IEnumerator? BuildBroken(string where)
    {
        new GameObject("broken1").AddComponent<HeldProbe>().Label = "broken1";
        if (where == "call") throw new InvalidOperationException("the build broke");
        return BrokenStages();
    }

    private static IEnumerator BrokenStages()
    {
        yield return null;
        new GameObject("broken2");
        throw new InvalidOperationException("the stage broke");
    }

    [Theory]
    [InlineData("call")]
    [InlineData("stage")]
    public void A_build_ahead_that_throws_is_logged_once_and_the_scene_still_enters_with_what_it_made(string where)
    {
        SceneManager.Register("Broken", 3, () => BuildBroken(where));
        Frame();
        Assert.True(SceneManager.PrepareScene("Broken"));
        Frames(3);
        // the failed step gave the world back: the active scene reads and runs as before, what the build made stays held
        Assert.NotNull(GameObject.Find("now"));
        Assert.Contains($"now.Update@{Time.FrameCount}", Log);
        Assert.Null(GameObject.Find("broken1"));
        Assert.NotNull(_host.World.HeldScene);
        Assert.Single(_errors, e => e.StartsWith("Building scene 'Broken' ahead failed", StringComparison.Ordinal));
        Assert.Single(_errors);

        SceneManager.LoadScene("Broken");
        Frames(2);
        Assert.Equal("Broken", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("broken1"));
        Assert.Equal(where == "stage", GameObject.Find("broken2") is not null);
        Assert.Null(GameObject.Find("now"));
        Assert.Single(Log, l => l.StartsWith("broken1.Start@", StringComparison.Ordinal));
        Assert.Single(_errors);
    }

    [Fact]
    public void A_scene_not_in_the_catalogue_is_not_held_and_nothing_changes()
    {
        Frame();
        Assert.False(SceneManager.PrepareScene("Missing"));
        Assert.False(SceneManager.PrepareScene(9));
        Assert.Null(_host.World.HeldScene);
        Assert.Equal(2, _errors.Count);
        Frame();
        Assert.Contains($"now.Update@{Time.FrameCount}", Log);
    }
}
