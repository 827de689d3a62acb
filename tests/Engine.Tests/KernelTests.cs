/*
 * Drives the engine's kernel through a headless host, one frame at a time, and checks what
 * objects, tasks, delayed calls, scene loads, lookups, copies, transforms and input did. A typical
 * test makes objects in the host's world, advances it with Step or RunFrames, then compares text
 * lines that small recording behaviours wrote along the way. Probe writes to one static list,
 * which the constructor clears for each test, while Runner and the holders keep their records per
 * instance. Messages other than plain log lines are gathered through a static event, hooked in the
 * constructor and unhooked in Dispose.
 */
using System.Collections;

namespace Brakkon.Engine.Tests;

/// <summary>Records lifecycle calls into a shared log.</summary>
internal sealed class Probe : Behaviour
{
    /// <summary>
    /// One list serves every Probe, so the order of calls between different objects can be
    /// compared. It outlives a test, so it has to be cleared before lines are counted.
    /// </summary>
    public static readonly List<string> Log = new();
    /// <summary>
    /// On an active object Awake and OnEnable run inside AddComponent, before a caller can set
    /// this, so they are logged as "p". A copy of a labelled template already carries its label
    /// when it wakes.
    /// </summary>
    public string Label = "p";
    public Action<Probe>? OnUpdate;
    protected override void Awake() => Log.Add(Label + ".Awake");
    protected override void OnEnable() => Log.Add(Label + ".OnEnable");
    protected override void Start() => Log.Add(Label + ".Start");
    /// <summary>
    /// The line is written before the callback runs, so whatever the callback creates or destroys
    /// is logged after this Update.
    /// </summary>
    protected override void Update() { Log.Add(Label + ".Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() => Log.Add(Label + ".LateUpdate");
    protected override void OnDisable() => Log.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Log.Add(Label + ".OnDestroy");
    /// <summary>
    /// Reached by name from a native message, so renaming it or changing its single string
    /// parameter breaks the test that posts "Ping".
    /// </summary>
    public void Ping(string s) => Log.Add(Label + ".Ping:" + s);
    /// <summary>
    /// Called by name through Invoke and InvokeRepeating. The tests match only the start of the
    /// line, up to "Tick", so the frame suffix is there for reading a failure.
    /// </summary>
    public void Tick() => Log.Add(Label + ".Tick@" + Time.FrameCount);
}

internal sealed class Runner : Behaviour
{
    public readonly List<string> Log = new();
    /// <summary>
    /// "start" is written inside StartCoroutine, which runs a task up to its first wait. The second
    /// line carries the frame on which the wait ended.
    /// </summary>
    public IEnumerator Seconds(float s) { Log.Add("start"); yield return new WaitForSeconds(s); Log.Add("game@" + Time.FrameCount); }
    public IEnumerator Real(float s) { Log.Add("start"); yield return new WaitForSecondsRealtime(s); Log.Add("real@" + Time.FrameCount); }
    public IEnumerator Frames() { Log.Add("a"); yield return null; Log.Add("b"); yield return null; Log.Add("c"); }
    /// <summary>
    /// Yielding another enumerator runs it as a nested level: this one goes on only when Inner has
    /// finished, and does so in the same frame.
    /// </summary>
    public IEnumerator Outer() { Log.Add("outer1"); yield return Inner(); Log.Add("outer2"); }
    public IEnumerator Inner() { Log.Add("inner1"); yield return null; Log.Add("inner2"); }
    /// <summary>
    /// Logs once when started and once for each frame it survives, so the number of ticks tells
    /// exactly how long it lived.
    /// </summary>
    public IEnumerator Forever() { while (true) { Log.Add("tick"); yield return null; } }
    /// <summary>
    /// The wait puts the throw in a later frame's step, not in the StartCoroutine call, so it is
    /// the frame loop that has to contain it.
    /// </summary>
    public IEnumerator Throws() { Log.Add("before"); yield return null; throw new InvalidOperationException("boom"); }

    // A task that holds something in each of two nested levels and records when each lets go.
    public IEnumerator Holding(Action<Runner>? atStep = null)
    {
        // "outer done" needs the inner level to run to its end, while the finally line is written
        // on any ending. Comparing the two tells a completed task from one that was cut short.
        try { yield return HoldingInner(atStep); Log.Add("outer done"); }
        finally { Log.Add("outer released"); }
    }

    private IEnumerator HoldingInner(Action<Runner>? atStep)
    {
        try
        {
            // Waiting once first means atStep runs during a frame's step. A stop or a throw from
            // it then happens while this very iterator is executing, the hardest moment to release
            // it.
            yield return null;
            atStep?.Invoke(this);
            // These waits keep the task alive after the test's first step. Started before frame 1,
            // it passes atStep on frame 1, waits through frames 2 and 3, and logs "inner done" on
            // frame 4.
            for (int i = 0; i < 3; i++) yield return null;
            Log.Add("inner done");
        }
        finally { Log.Add("inner released"); }
    }
}

public class KernelTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, since the runner constructs the class once per test, so frame
    /// counts and objects start afresh.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<string> _errors = new();

    public KernelTests()
    {
        Probe.Log.Clear();
        Debug.ConsoleOutput = false;
        Debug.MessageLogged += OnLog;
    }

    /// <summary>
    /// Keeps warnings and errors, so a test can ask either for a certain message or for an empty
    /// list.
    /// </summary>
    private void OnLog(LogType t, string m) { if (t != LogType.Log) _errors.Add(m); }

    public void Dispose()
    {
        // The event is static and would go on holding this instance if it were left hooked.
        // Unhooking before the host goes also keeps messages from the teardown out of the list.
        Debug.MessageLogged -= OnLog;
        _host.Dispose();
    }

    [Fact]
    public void An_object_made_under_a_second_world_and_parented_here_tears_down_with_its_parent()
    {
        // a test fixture inside another: objects of the first world get children while the second is current
        var keeper = new GameObject("keeper");
        keeper.AddComponent<Probe>().Label = "keeper";
        var others = new List<GameObject>();
        for (int i = 0; i < 4; i++) others.Add(new GameObject("other" + i));
        using (new HeadlessHost())
        {
            var child = new GameObject("child");
            for (int i = 0; i < 6; i++) new GameObject("second" + i);
            child.AddComponent<Probe>().Label = "child";
            // The child was made while the second world was current, yet its parent belongs to the
            // first. From here it has to live and die with the parent, not with the world it was
            // made in.
            child.Transform.SetParent(keeper.Transform, false);
        }
        // The second host has been disposed by now. Clearing here means a "child.OnDestroy" found
        // below can only come from the first world's teardown.
        Probe.Log.Clear();
        // Dispose runs again when the test ends, so the host has to accept being disposed twice.
        _host.Dispose();
        Assert.Contains("child.OnDestroy", Probe.Log);
        Assert.Contains("keeper.OnDestroy", Probe.Log);
        // The engine's own == operator reports a destroyed object as null. The C# reference is
        // still set, so Assert.Null would fail here.
        Assert.All(others, o => Assert.True(o == null));
    }

    private sealed class Tally { public int Count; }

    [Fact]
    public void A_world_keeps_one_state_of_a_kind_and_the_next_world_starts_without_it()
    {
        World first = World.Current;
        first.State<Tally>().Count += 2;
        // Each call asks for the state again. The sum 2 + 1 = 3 comes out only if both calls were
        // given the same object.
        first.State<Tally>().Count++;
        Assert.Equal(3, first.State<Tally>().Count);
        using (var second = new HeadlessHost())
        {
            Assert.Equal(0, second.World.State<Tally>().Count);
            // Writing 7 here and then reading 3 from the first world shows that the two worlds
            // share no instance, even while the second is the current one.
            second.World.State<Tally>().Count = 7;
            Assert.Equal(3, first.State<Tally>().Count);
        }
        Assert.Same(first.State<Tally>(), first.State<Tally>());
    }

    [Fact]
    public void Lifecycle_runs_awake_enable_at_once_and_start_before_first_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>().Label = "a";
        // Label is set after Awake ran, so Awake is logged with the default label.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Log);
        Probe.Log.Clear();
        _host.Step();
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame_and_destroy_is_deferred()
    {
        var spawner = new GameObject("spawner").AddComponent<Probe>();
        spawner.Label = "s";
        Probe? child = null;
        spawner.OnUpdate = p =>
        {
            // "is null" looks at the reference alone, so the child is made once, on frame 1. On
            // frame 2 neither branch applies, and on frame 3 the child is destroyed.
            if (child is null)
            {
                child = new GameObject("c").AddComponent<Probe>();
                child.Label = "c";
            }
            else if (Time.FrameCount == 3)
            {
                EngineObject.Destroy(child.GameObject);
                Assert.True(child.GameObject.IsAlive); // still there until the frame's updates are over
            }
        };
        _host.Step();
        Assert.DoesNotContain("c.Update", Probe.Log);
        Probe.Log.Clear();
        _host.Step();
        // The whole order of a frame shows here: pending Starts come first, then every Update,
        // then every LateUpdate, with the older object ahead of the newer one in each pass.
        Assert.Equal(new[] { "c.Start", "s.Update", "c.Update", "s.LateUpdate", "c.LateUpdate" }, Probe.Log);
        Probe.Log.Clear();
        _host.Step();
        Assert.Contains("c.OnDisable", Probe.Log);
        Assert.Contains("c.OnDestroy", Probe.Log);
        Assert.True(child! == null); // a destroyed object compares equal to null
    }

    [Fact]
    public void Disabled_component_and_inactive_parent_get_no_updates()
    {
        var parent = new GameObject("parent");
        var childGo = new GameObject("child");
        childGo.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        var p = childGo.AddComponent<Probe>();
        Assert.Empty(Probe.Log); // no Awake while inactive in the hierarchy
        Assert.False(childGo.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Probe.Log);
        // Switching the component off calls OnDisable at once, without waiting for a frame, which
        // is why the next line can look for it directly.
        p.Enabled = false;
        Assert.Equal("p.OnDisable", Probe.Log[^1]);
        Probe.Log.Clear();
        _host.RunFrames(2);
        Assert.Empty(Probe.Log); // not even Start while disabled
        p.Enabled = true;
        _host.Step();
        // OnEnable was logged by the assignment itself. Start had been put off while the component
        // was disabled and now comes in its first enabled frame, just before Update.
        Assert.Equal(new[] { "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, Probe.Log);
    }

    [Fact]
    public void Awake_runs_once_when_an_inactive_object_is_activated_twice()
    {
        var go = new GameObject("g");
        go.SetActive(false);
        // Added while its object is off, so nothing is logged yet; the first activation brings
        // Awake and OnEnable together, and the later one only OnEnable.
        go.AddComponent<Probe>();
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, Probe.Log);
    }

    [Theory]
    [InlineData(1f, 60)]   // one second of game time at 60 frames a second
    [InlineData(2f, 30)]   // twice as fast
    public void Wait_for_seconds_follows_game_time(float scale, int expectedFrame)
    {
        var r = new GameObject("r").AddComponent<Runner>();
        Time.TimeScale = scale;
        r.StartCoroutine(r.Seconds(1f));
        Assert.Equal(new[] { "start" }, r.Log); // ran at once up to its first wait
        // Far more frames than either case needs. At scale 1 a frame adds 1/60 s of game time, so
        // one second ends on frame 60; at scale 2 it adds 2/60 s and ends on frame 30.
        _host.RunFrames(200);
        Assert.Equal("game@" + expectedFrame, r.Log[1]);
    }

    [Fact]
    public void Time_scale_zero_stops_game_waits_but_not_real_ones()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        Time.TimeScale = 0f;
        r.StartCoroutine(r.Seconds(0.5f));
        var r2 = new GameObject("r2").AddComponent<Runner>();
        r2.StartCoroutine(r2.Real(0.5f));
        // Two real seconds, four times the wait. The real wait ends on frame 30 (0.5 x 60), while
        // the game wait never gets past its first line.
        _host.RunFrames(120);
        Assert.Single(r.Log);
        Assert.Equal(2, r2.Log.Count);
        Assert.Equal("real@30", r2.Log[1]);
        Assert.Equal(0f, Time.GameTime);
    }

    [Fact]
    public void Nested_tasks_stop_by_name_and_stop_on_deactivation()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(r.Outer());
        _host.Step();
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, r.Log);

        r.Log.Clear();
        // Started by name so that it can be stopped by name below.
        r.StartCoroutine("Forever");
        _host.RunFrames(2);
        r.StopCoroutine("Forever");
        _host.RunFrames(2);
        // One tick from the start and one from each of the two frames. The two frames run after
        // the stop add none.
        Assert.Equal(3, r.Log.Count);

        r.Log.Clear();
        r.StartCoroutine(r.Forever());
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        _host.RunFrames(3);
        // The single tick was written by StartCoroutine. Switching the object on again does not
        // revive a task that its deactivation ended.
        Assert.Single(r.Log); // deactivation ended it
    }

    /// <summary>
    /// These texts are matched by the switches in the test below. "finished" has no case there and
    /// lets the task run out, so a misspelt entry would behave the same way but be held to the
    /// shorter expected list.
    /// </summary>
    public static TheoryData<string> WaysATaskEnds => new() { "finished", "stopped", "stopped by name", "deactivated", "destroyed", "stopped itself", "threw" };

    [Theory]
    [MemberData(nameof(WaysATaskEnds))]
    public void However_a_task_ends_each_nested_level_lets_go_once_innermost_first(string way)
    {
        var r = new GameObject("r").AddComponent<Runner>();
        // Only the two endings that come from inside the task need a callback; the others are
        // brought about from outside after the first step.
        Action<Runner>? atStep = way switch
        {
            "stopped itself" => static self => self.StopAllCoroutines(),
            "threw" => static _ => throw new InvalidOperationException("boom"),
            _ => null,
        };
        // Stopping by name needs a task that was started by name. That start passes no argument,
        // so Holding runs with its default null callback.
        Coroutine? task = way == "stopped by name" ? r.StartCoroutine("Holding") : r.StartCoroutine(r.Holding(atStep));
        // Takes the task past its first wait, so both nested levels are open when it is ended from
        // outside. The two endings from inside happen during this step.
        _host.Step();
        switch (way)
        {
            case "stopped": r.StopCoroutine(task); break;
            case "stopped by name": r.StopCoroutine("Holding"); break;
            case "deactivated": r.GameObject.SetActive(false); break;
            case "destroyed": EngineObject.Destroy(r.GameObject); break;
        }
        // An undisturbed task needs three more frames to finish, so six also give one that wrongly
        // survived the time to write "inner done" and fail the comparison. They also let the
        // deferred destroy take place.
        _host.RunFrames(6);
        string[] expected = way == "finished"
            ? new[] { "inner done", "inner released", "outer done", "outer released" }
            : new[] { "inner released", "outer released" };
        Assert.Equal(expected, r.Log);
    }

    [Fact]
    public void A_throwing_task_is_logged_and_the_frame_goes_on()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        var p = new GameObject("p").AddComponent<Probe>();
        r.StartCoroutine(r.Throws());
        _host.RunFrames(3);
        Assert.Contains(_errors, e => e.Contains("boom"));
        // The task throws on the first of the three frames, yet Probe is updated on all three, so
        // the exception cost no other behaviour its turn.
        Assert.Equal(3, Probe.Log.Count(l => l == "p.Update"));
    }

    [Fact]
    public void Invoke_and_repeating_invoke_by_name()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        p.Label = "i";
        p.Invoke("Tick", 0.5f);
        Assert.True(p.IsInvoking("Tick"));
        // Half a second is about 30 frames, so 40 leave room for rounding. Had the call repeated,
        // a second one would not be excluded by the delay alone, hence the IsInvoking check that
        // follows.
        _host.RunFrames(40);
        Assert.Single(Probe.Log, l => l.StartsWith("i.Tick"));
        Assert.False(p.IsInvoking("Tick"));

        Probe.Log.Clear();
        p.InvokeRepeating("Tick", 0f, 0.25f);
        // One second with a call at 0, 0.25, 0.5 and 0.75 s gives four. A fifth falls right at 1
        // s, where rounding decides, so the check accepts either count.
        _host.RunFrames(60);
        p.CancelInvoke("Tick");
        int n = Probe.Log.Count(l => l.StartsWith("i.Tick"));
        // Half a second more would bring about two further calls if the cancel had not worked.
        _host.RunFrames(30);
        Assert.InRange(n, 4, 5);
        Assert.Equal(n, Probe.Log.Count(l => l.StartsWith("i.Tick")));
    }

    [Fact]
    public void Invoking_a_method_again_by_name_allocates_nothing()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        // the first calls look the method up and make the lists
        for (int i = 0; i < 2; i++) { p.Invoke("Tick", 5f); p.CancelInvoke(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The five-second delay and the absence of any step mean no call comes due, so only the
        // scheduling and cancelling are measured.
        for (int i = 0; i < 3; i++) { p.Invoke("Tick", 5f); p.CancelInvoke(); }
        // Left pending on purpose: the IsInvoking check at the end shows that the allocation-free
        // path really did schedule something.
        p.Invoke("Tick", 5f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(p.IsInvoking("Tick"));
    }

    [Fact]
    public void Unknown_names_are_logged_and_nothing_throws()
    {
        var p = new GameObject("p").AddComponent<Probe>();
        p.Invoke("NoSuchMethod", 0f);
        p.StartCoroutine("NoSuchRoutine");
        p.GameObject.SendMessage("NoSuchMessage", "x");
        // Gives the zero-delay call a frame in which to come due, so an exception thrown at that
        // point would fail the test too.
        _host.Step();
        Assert.Contains(_errors, e => e.Contains("NoSuchMethod") && e.Contains("'p'"));
        Assert.Contains(_errors, e => e.Contains("NoSuchRoutine"));
        Assert.Contains(_errors, e => e.Contains("NoSuchMessage") && e.Contains("'p'"));
    }

    [Fact]
    public void Native_messages_arrive_on_a_later_frame_at_the_persistent_object()
    {
        var go = new GameObject("KTPluginManager");
        EngineObject.DontDestroyOnLoad(go);
        go.AddComponent<Probe>().Label = "k";
        Probe.Log.Clear();
        var t = new Thread(() => NativeMessages.Post("KTPluginManager", "Ping", "{\"a\":1}"));
        t.Start();
        // Joining makes certain the message has been posted before the next check, so its absence
        // from the log means it was held for a frame and not merely late.
        t.Join();
        Assert.DoesNotContain(Probe.Log, l => l.Contains("Ping"));
        _host.Step();
        Assert.Contains("k.Ping:{\"a\":1}", Probe.Log);
        // No object has this name, so the message cannot be delivered and has to end as a logged
        // error on the next step.
        NativeMessages.Post("Nobody", "Ping", "x");
        _host.Step();
        Assert.Contains(_errors, e => e.Contains("Nobody"));
    }

    [Fact]
    public void Scene_load_replaces_objects_and_keeps_persistent_ones()
    {
        int built = 0;
        SceneManager.Register("One", 0, () => { built++; new GameObject("inOne").AddComponent<Probe>().Label = "one"; });
        SceneManager.Register("Two", 1, () => { built++; new GameObject("inTwo"); });
        var keep = new GameObject("keep");
        EngineObject.DontDestroyOnLoad(keep);
        SceneManager.LoadScene("One");
        Assert.Equal(0, built); // takes effect at the end of the frame
        _host.Step();
        Assert.Equal("One", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("inOne"));
        // The number is the index given to Register, here that of "Two".
        SceneManager.LoadScene(1);
        _host.Step();
        Assert.Null(GameObject.Find("inOne"));
        Assert.Contains("one.OnDestroy", Probe.Log);
        Assert.NotNull(GameObject.Find("inTwo"));
        Assert.NotNull(GameObject.Find("keep"));
        Assert.Equal(new[] { "One", "Two" }, _host.World.ScenesEntered.Select(s => s.name));
    }

    [Fact]
    public void Async_scene_load_holds_at_ninety_percent_until_allowed()
    {
        SceneManager.Register("A", 0, () => { });
        SceneManager.Register("B", 4, () => new GameObject("inB"));
        // Index 4 belongs to the second scene registered, so the lookup has to go by the
        // registered index and not by position in the catalogue.
        AsyncOperation op = SceneManager.LoadSceneAsync(4)!;
        op.AllowSceneActivation = false;
        // More frames than an unheld load needs, so the progress stopping at 0.9 is due to the
        // held activation.
        _host.RunFrames(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("inB"));
        // held back, the scene on show goes on as it is: no switch is under way
        Assert.False(_host.World.SceneSwitchUnderWay);
        op.AllowSceneActivation = true;
        // Allowing activation counts as a switch at once, before any frame has run; a single step
        // then completes it.
        Assert.True(_host.World.SceneSwitchUnderWay);
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
        Assert.False(_host.World.SceneSwitchUnderWay);
    }

    [Fact]
    public void A_scene_switch_is_under_way_from_the_load_asked_for_to_its_entry()
    {
        SceneManager.Register("A", 0, () => { });
        SceneManager.Register("B", 4, () => new GameObject("inB"));
        Assert.False(_host.World.SceneSwitchUnderWay);
        // a load asked for now happens at the end of this frame: under way until then
        SceneManager.LoadScene("A");
        Assert.True(_host.World.SceneSwitchUnderWay);
        _host.Step();
        Assert.False(_host.World.SceneSwitchUnderWay);
        // an asynchronous one counts its frames, every one of them under way
        SceneManager.LoadSceneAsync(4);
        int frames = 0;
        // The limit of 10 turns a load that never arrives into a failed assertion instead of an
        // endless loop.
        while (SceneManager.GetActiveScene().Name != "B" && frames < 10)
        {
            Assert.True(_host.World.SceneSwitchUnderWay);
            _host.Step();
            frames++;
        }
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
        // A plain load is entered after one step, so more than one shows that the asynchronous
        // load really was spread over frames.
        Assert.True(frames > 1);
        Assert.False(_host.World.SceneSwitchUnderWay);
    }

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var root = new GameObject("Root");
        var mid = new GameObject("Mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("Leaf") { Tag = "Player" };
        leaf.Transform.SetParent(mid.Transform);
        Assert.Same(leaf, GameObject.Find("Root/Mid/Leaf"));
        Assert.Same(leaf, GameObject.FindWithTag("Player"));
        // The path is relative to the transform it is asked of, so it leaves out "Root", whereas
        // GameObject.Find above starts from the root's own name.
        Assert.Same(leaf.Transform, root.Transform.Find("Mid/Leaf"));
        // Leaf itself stays switched on; it drops out of the world-wide searches because an
        // ancestor is off.
        mid.SetActive(false);
        Assert.Null(GameObject.Find("Leaf"));
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.Same(leaf.Transform, root.Transform.Find("Mid/Leaf")); // Transform.Find sees inactive children
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_references_at_the_copy()
    {
        var root = new GameObject("Hero");
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(root.Transform);
        arm.Transform.LocalPosition = new Vector3(1, 2, 3);
        var holder = root.AddComponent<RefHolder>();
        holder.Target = arm.Transform;
        // Not part of Hero's tree, so there is no copy for this reference to be moved to.
        holder.Outside = new GameObject("World");
        holder.Numbers.Add(7);
        holder.Record = new RefHolder.Data { Value = 5 };

        // Given a component, Instantiate copies its whole object with the children and returns the
        // matching component of the copy.
        RefHolder copy = EngineObject.Instantiate(holder);
        Assert.Equal("Hero(Clone)", copy.GameObject.Name);
        Assert.NotSame(holder, copy);
        Assert.Same(copy.Transform.Find("Arm"), copy.Target);
        Assert.Same(holder.Outside, copy.Outside);   // outside references are kept
        Assert.NotSame(holder.Numbers, copy.Numbers); // lists are copied, not shared
        Assert.Equal(new[] { 7 }, copy.Numbers);
        Assert.NotSame(holder.Record, copy.Record);
        Assert.Equal(5, copy.Record!.Value);
        Assert.Equal(0, copy.PrivateCounter); // working state starts fresh
        Assert.Equal(new Vector3(1, 2, 3), copy.Target!.LocalPosition);
        Assert.True(copy.Awoken);
    }

    [Fact]
    public async Task Copies_of_a_template_whose_copy_plans_were_worked_out_ahead_on_a_worker_are_copied_alike()
    {
        var root = new GameObject("Piece");
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(root.Transform);
        PlannedHolder holder = root.AddComponent<PlannedHolder>();
        holder.Target = arm.Transform;
        holder.Outside = new GameObject("World");
        holder.Numbers.Add(7);
        // Where refers into the copied tree from inside a nested record, so the references have to
        // be redirected below the top level of fields as well.
        holder.Record = new PlannedHolder.Data { Value = 5, Where = arm.Transform };
        holder.Records.Add(new PlannedHolder.Data { Value = 9, Where = arm.Transform });

        // Awaited so that the plans are complete before the copy is made; otherwise the copy could
        // be taken without them and the test would prove nothing about them.
        await EngineObject.PrepareCopies(new[] { root });
        PlannedHolder copy = EngineObject.Instantiate(holder);
        Transform copiedArm = copy.Transform.Find("Arm")!;
        Assert.Same(copiedArm, copy.Target);
        Assert.Same(holder.Outside, copy.Outside);
        Assert.NotSame(holder.Numbers, copy.Numbers);
        Assert.Equal(new[] { 7 }, copy.Numbers);
        Assert.NotSame(holder.Record, copy.Record);
        Assert.Equal(5, copy.Record!.Value);
        Assert.Same(copiedArm, copy.Record.Where);
        PlannedHolder.Data record = Assert.Single(copy.Records);
        Assert.NotSame(holder.Records[0], record);
        Assert.Equal(9, record.Value);
        Assert.Same(copiedArm, record.Where);
        Assert.Equal(0, copy.PrivateCounter);
        // a template with nothing of the game's to plan has no work to do
        Assert.Same(Task.CompletedTask, EngineObject.PrepareCopies(new[] { new GameObject("Bare") }));
    }

    [Fact]
    public void Instantiating_an_asset_wakes_the_copy_only()
    {
        GameObject asset = GameObject.CreateAsset("Coin");
        // Set on the template before any copy exists. The copy therefore has its label by the time
        // it wakes and logs "coin.Awake", not "p.Awake".
        asset.AddComponent<Probe>().Label = "coin";
        Assert.Empty(Probe.Log); // templates are not in the world
        Assert.Null(GameObject.Find("Coin"));
        var parent = new GameObject("Track");
        parent.Transform.Position = new Vector3(0, 0, 10);
        GameObject a = EngineObject.Instantiate(asset, parent.Transform);
        Assert.Equal(new[] { "coin.Awake", "coin.OnEnable" }, Probe.Log);
        // The template sits at the origin and keeps that as its local placement under the parent,
        // so the parent's z of 10 becomes the copy's world position.
        Assert.Equal(new Vector3(0, 0, 10), a.Transform.Position);
        Assert.Same(parent.Transform, a.Transform.Parent);
    }

    [Fact]
    public void An_inactive_copy_wakes_now_and_is_enabled_only_when_switched_on()
    {
        GameObject asset = GameObject.CreateAsset("Popup");
        asset.AddComponent<Probe>().Label = "popup";
        GameObject shown = GameObject.CreateAsset("Body");
        shown.Transform.SetParent(asset.Transform);
        shown.AddComponent<Probe>().Label = "body";
        GameObject hidden = GameObject.CreateAsset("Hidden");
        hidden.Transform.SetParent(asset.Transform);
        // Off by its own switch, unlike Body, which is off in the copy only because its parent is.
        hidden.SetActive(false);
        hidden.AddComponent<Probe>().Label = "hidden";
        var parent = new GameObject("Root");

        GameObject copy = EngineObject.InstantiateInactive(asset, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.GetComponent<Probe>()!.IsActiveAndEnabled);
        Assert.Equal(new[] { "popup.Awake", "body.Awake" }, Probe.Log);   // a child switched off by itself sleeps on
        _host.Step();
        Assert.Equal(2, Probe.Log.Count);                                   // nothing updates while it is off

        copy.SetActive(true);
        Assert.Equal(new[] { "popup.Awake", "body.Awake", "popup.OnEnable", "body.OnEnable" }, Probe.Log);
        _host.Step();
        Assert.Contains("popup.Start", Probe.Log);
        // Switching off and on again repeats OnEnable, making two, but must not repeat Awake.
        copy.SetActive(false);
        copy.SetActive(true);
        Assert.Equal(2, Probe.Log.Count(l => l == "popup.OnEnable"));
        Assert.Single(Probe.Log, l => l == "popup.Awake");                   // woken once
        Assert.DoesNotContain(Probe.Log, l => l.StartsWith("hidden.", StringComparison.Ordinal));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Transform_math_and_world_preserving_reparent()
    {
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(10, 0, 0);
        // A quarter turn about Y takes forward from +Z to +X, which the next line checks.
        a.Transform.EulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), a.Transform.Forward) < 1e-5f);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(10, 0, 5);
        b.Transform.SetParent(a.Transform, true);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), b.Transform.Position) < 1e-4f);
        // The world offset from a to b is (0, 0, 5). With a turned by 90 degrees, world +Z lies
        // along its local -X, hence (-5, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(-5, 0, 0), b.Transform.LocalPosition) < 1e-4f);
        // Moving the parent by -10 on x has to carry the child along, from (10, 0, 5) to (0, 0,
        // 5).
        a.Transform.Position = new Vector3(0, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), b.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(b.Transform.Position, a.Transform.TransformPoint(b.Transform.LocalPosition)) < 1e-4f);
        var c = new GameObject("c");
        c.Transform.SetParent(a.Transform, false);
        Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
    }

    // Moves walk down only to what was read since the last one: a chain root / mid / leaf moved
    // and read in these orders must still answer every placement, and the leaf's version must move
    // on after a read whenever something above it moves ("rL" read the leaf, "rM" read the middle,
    // "mR" / "mM" move the root / the middle, "v" the leaf's version moved since its last read).
    [Theory]
    [InlineData("mR mR rL")]
    [InlineData("rL mR v mR v rL")]
    [InlineData("rL mR rM mR v rL mM v rL")]
    [InlineData("rM mR rL mM v rL mR mR rM v rL")]
    [InlineData("rL mM mR v rM rL rM mR v mM rL")]
    public void Placements_stay_right_however_moves_and_reads_interleave(string script)
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform, false);
        leaf.Transform.SetParent(mid.Transform, false);
        // Plain sums that mirror the chain: nothing is turned or scaled, so a world position is
        // just the offsets added up. After "mM mR" the leaf is at (10, 0, 0) + (0, 1, 1) + (0, 0,
        // 1) = (10, 1, 2).
        Vector3 r = Vector3.Zero, m = new(0, 0, 1), l = new(0, 0, 1);
        mid.Transform.LocalPosition = m;
        leaf.Transform.LocalPosition = l;
        int seen = leaf.Transform.Version;
        foreach (string op in script.Split(' '))
        {
            switch (op)
            {
                case "mR": r += new Vector3(10, 0, 0); root.Transform.Position = r; break;
                case "mM": m += new Vector3(0, 1, 0); mid.Transform.LocalPosition = m; break;
                case "rM": Assert.Equal(r + m, mid.Transform.Position); break;
                case "rL":
                    // Only a read of the leaf renews the remembered version. In "rL mR v mR v"
                    // both checks therefore compare with the same earlier value.
                    seen = leaf.Transform.Version;
                    Assert.Equal(r + m + l, leaf.Transform.Position);
                    break;
                case "v": Assert.NotEqual(seen, leaf.Transform.Version); break;
            }
        }
        Assert.Equal(r + m + l, leaf.Transform.Position);
        Assert.Equal(r + m, mid.Transform.Position);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 200, 75)]
    [InlineData(89, 10, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var go = new GameObject("e");
        go.Transform.EulerAngles = new Vector3(x, y, z);
        Quaternion q = go.Transform.Rotation;
        // Reads the angles back and sets them again. The numbers may differ from those first
        // given, since several sets of angles describe one rotation, so the rotations are compared
        // instead.
        go.Transform.EulerAngles = go.Transform.EulerAngles;
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; a value near 1 means the two agree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, go.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void Euler_convention_matches_the_data()
    {
        var go = new GameObject("e");
        go.Transform.EulerAngles = new Vector3(90, 0, 0);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), go.Transform.Forward) < 1e-5f); // pitch down
        go.Transform.EulerAngles = new Vector3(0, 0, 90);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), go.Transform.Right) < 1e-5f); // roll left
    }

    [Fact]
    public void Pause_and_focus_reach_behaviours()
    {
        var f = new GameObject("f").AddComponent<FocusProbe>();
        int flushes = 0;
        void OnFlush() => flushes++;
        World.Flushing += OnFlush;
        _host.Pause(true);
        _host.Pause(false);
        // The event is static, so a handler left on it would go on counting flushes of later
        // worlds.
        World.Flushing -= OnFlush;
        Assert.Equal(new[] { "focus:False", "pause:True", "focus:True", "pause:False" }, f.Log);
        // One flush for the pause and resume together, so only one of the two calls may raise it.
        Assert.Equal(1, flushes);
    }

    [Fact]
    public void Touches_from_a_queued_swipe_have_phases()
    {
        var phases = new List<TouchPhase>();
        var watcher = new GameObject("w").AddComponent<TouchWatcher>();
        watcher.Seen = phases;
        _host.Input.QueueSwipe(new Vector2(100, 100), new Vector2(100, 300), 4);
        // The swipe fills five frames: Began, three Moved and Ended. The three spare frames show
        // that no touch lingers after its end.
        _host.RunFrames(8);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended }, phases);
    }
}

internal sealed class RefHolder : Behaviour
{
    /// <summary>
    /// Instantiate gives the copy a Data of its own with the same values, which the copy test
    /// checks by reference and by value.
    /// </summary>
    [Serializable]
    public sealed class Data { public int Value; }
    public Transform? Target;
    public GameObject? Outside;
    public List<int> Numbers = new();
    public Data? Record;
    public int PrivateCounter => _counter;
    public bool Awoken;
    private int _counter;
    protected override void Awake() { Awoken = true; }
    /// <summary>
    /// Changes the private field only as frames pass, giving the component working state that is
    /// separate from the data set up on it.
    /// </summary>
    protected override void Update() => _counter++;
}

internal sealed class FocusProbe : Behaviour
{
    public readonly List<string> Log = new();
    protected override void OnApplicationFocus(bool f) => Log.Add("focus:" + f);
    protected override void OnApplicationPause(bool p) => Log.Add("pause:" + p);
}

internal sealed class TouchWatcher : Behaviour
{
    public List<TouchPhase> Seen = new();
    protected override void Update()
    {
        // Adds one entry for each touch present in the frame and none when there is no touch, so
        // the list holds only the touch's life.
        for (int i = 0; i < Input.TouchCount; i++) Seen.Add(Input.GetTouch(i).Phase);
    }
}

// Copied only after its copy plans were worked out ahead (no other test copies it, so the plans are the worker's).
internal sealed class PlannedHolder : Behaviour
{
    [Serializable]
    public sealed class Data { public int Value; public Transform? Where; }
    public Transform? Target;
    public GameObject? Outside;
    public List<int> Numbers = new();
    public Data? Record;
    /// <summary>
    /// Covers records held in a list: each element has to be copied, and the Where inside it
    /// redirected to the copied tree.
    /// </summary>
    public List<Data> Records = new();
    public int PrivateCounter => _counter;
    private int _counter;
    protected override void Update() => _counter++;
}
