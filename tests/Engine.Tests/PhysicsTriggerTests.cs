/*
 * Checks how the engine delivers trigger enter, stay and exit calls. A test builds objects with
 * Hero and TriggerBox, moves or alters them, steps the host, then compares the lines TriggerLog
 * wrote. A line is the listener's label, a plus or minus, and the other collider's name, so
 * "hero+coin" means the hero was told that the coin entered. That list, the physics settings and
 * the log event are static, so the constructor and Dispose reset them around each test. The two
 * allocation tests use TriggerCounter instead, with Mover and PoolCycler supplying the steady
 * change.
 */
namespace Brakkon.Engine.Tests;

/// <summary>Writes trigger enters and exits to a shared log and counts stays.</summary>
internal sealed class TriggerLog : Behaviour
{
    /// <summary>
    /// Shared by all instances, so the order of calls across different objects can be compared. It
    /// outlives a test and has to be cleared before the next one.
    /// </summary>
    public static readonly List<string> Log = new();
    public string Label = "?";
    /// <summary>
    /// Counted per instance and kept out of the log, so the number of steps an overlap lasts does
    /// not alter the expected lines.
    /// </summary>
    public int Stays;
    public Action<Collider>? OnEnter;
    /// <summary>
    /// The line is added before OnEnter runs, so the enter is on record even when the handler
    /// switches its own object off.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) { Log.Add($"{Label}+{other.Name}"); OnEnter?.Invoke(other); }
    protected override void OnTriggerStay(Collider other) => Stays++;
    protected override void OnTriggerExit(Collider other) => Log.Add($"{Label}-{other.Name}");
}

/// <summary>
/// Placed between two TriggerLogs on one object, it shows whether an exception in one callback
/// keeps the next from being called.
/// </summary>
internal sealed class ThrowsOnEnter : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
}

/// <summary>A behaviour without trigger methods: must never be called (nothing to see, but it must not break delivery).</summary>
internal sealed class Bystander : Behaviour
{
    public int Updates;
    protected override void Update() => Updates++;
}

public class PhysicsTriggerTests : IDisposable
{
    // One fixed step (0.02 s) per frame.
    private readonly HeadlessHost _host = new(0.02);
    /// <summary>
    /// Messages of a type other than LogType.Log, so warnings count too. Tests that expect a clean
    /// run assert that it is empty.
    /// </summary>
    private readonly List<string> _errors = new();
    private List<string> Log => TriggerLog.Log;

    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so this runs before
    /// each of them and a case starts with an empty log and default physics settings.
    /// </summary>
    public PhysicsTriggerTests()
    {
        TriggerLog.Log.Clear();
        Physics.ResetSettings();
        Debug.ConsoleOutput = false;
        Debug.MessageLogged += OnLog;
    }

    private void OnLog(LogType t, string m) { if (t != LogType.Log) _errors.Add(m); }

    /// <summary>
    /// The event is static, so a handler left on it would keep this instance alive and go on
    /// collecting messages from later tests. It comes off before the host is disposed, which keeps
    /// teardown messages out of the list.
    /// </summary>
    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        _host.Dispose();
        Physics.ResetSettings();
    }

    /// <summary>The hero: a kinematic body with the running capsule.</summary>
    private static (GameObject go, CapsuleCollider capsule) Hero(Vector3 at, string name = "hero")
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic, so the hero stays where a test puts it and is moved by setting its position.
        rb.IsKinematic = true;
        var c = go.AddComponent<CapsuleCollider>();
        // Half the height of 1.3 is 0.65, so the capsule stands on the object's origin and covers
        // heights 0 to 1.3.
        c.Center = new Vector3(0, 0.65f, 0);
        c.Height = 1.3f;
        c.Radius = 0.3f;
        go.AddComponent<TriggerLog>().Label = name;
        return (go, c);
    }

    /// <summary>
    /// The box gets no Rigidbody, so it counts as static until a test adds one or parents it under
    /// a body. With trigger false it is a plain collider that still logs what it is told.
    /// </summary>
    private static GameObject TriggerBox(string name, Vector3 at, Vector3 size, bool trigger = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        go.AddComponent<TriggerLog>().Label = name;
        return go;
    }

    /// <summary>
    /// The coin covers z from -0.5 to 0.5. With a radius of 0.3 the hero ends at -2.7 in the first
    /// step, spans -0.5 to 0.1 in the second and starts at 2.7 after the last move, so exactly one
    /// enter and one exit are due per side.
    /// </summary>
    [Fact]
    public void Pair_enters_stays_and_exits_as_the_hero_runs_through_and_both_sides_hear_it()
    {
        var (hero, _) = Hero(new Vector3(0, 0, -3));
        GameObject coin = TriggerBox("coin", new Vector3(0, 0.5f, 0), Vector3.One);
        _host.Step();
        Assert.Empty(Log);

        hero.Transform.Position = new Vector3(0, 0, -0.2f);
        _host.Step();
        Assert.Equal(new[] { "hero+coin", "coin+hero" }, Log);

        _host.RunFrames(3);
        // A stay in the step it entered, and one in each step after.
        Assert.Equal(4, hero.GetComponent<TriggerLog>()!.Stays);
        Assert.Equal(4, coin.GetComponent<TriggerLog>()!.Stays);

        hero.Transform.Position = new Vector3(0, 0, 3);
        _host.Step();
        Assert.Equal(new[] { "hero+coin", "coin+hero", "hero-coin", "coin-hero" }, Log);
        // Further steps apart must add nothing, since an exit is reported once and not for as long
        // as the two are separate.
        _host.RunFrames(2);
        Assert.Equal(4, Log.Count);
        Assert.Empty(_errors);
    }

    [Fact]
    public void An_overlap_of_a_single_step_still_gets_its_stay()
    {
        // At head-start speed the hero crosses a coin within one fixed step; coins collect on stay.
        var (hero, _) = Hero(new Vector3(0, 0, -2));
        GameObject coin = TriggerBox("coin", new Vector3(0, 0.5f, 0), new Vector3(0.3f));
        _host.Step();
        hero.Transform.Position = Vector3.Zero;
        _host.Step();
        hero.Transform.Position = new Vector3(0, 0, 2);
        _host.Step();
        // The step that enters also gives the stay, and the step that finds the pair apart gives
        // the exit without another stay, hence exactly one.
        Assert.Equal(1, coin.GetComponent<TriggerLog>()!.Stays);
        Assert.Equal(new[] { "hero+coin", "coin+hero", "hero-coin", "coin-hero" }, Log);
    }

    // A pair reports only when one of them is a trigger and one belongs to a body that detects collisions.
    [Theory]
    [InlineData(true, false, false, false, false)]   // static trigger, static collider
    [InlineData(true, false, true, false, false)]    // two static triggers
    [InlineData(true, false, false, true, true)]     // static trigger, body with a plain collider (the hero and a coin)
    [InlineData(true, true, false, false, true)]     // trigger on a body, static collider
    [InlineData(false, true, false, true, false)]    // two bodies, no trigger
    [InlineData(true, true, false, true, true)]      // two bodies, one trigger
    [InlineData(true, true, true, true, true)]       // two bodies, both triggers
    public void Trigger_pairs_need_a_trigger_and_a_body(bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool reports)
    {
        // Unit boxes with centres 0.5 apart overlap by 0.5 on x, so the overlap is the same in
        // each row and the flags alone decide whether it is reported.
        GameObject a = TriggerBox("a", Vector3.Zero, Vector3.One, aTrigger);
        GameObject b = TriggerBox("b", new Vector3(0.5f, 0, 0), Vector3.One, bTrigger);
        if (aBody) a.AddComponent<Rigidbody>().IsKinematic = true;
        if (bBody) b.AddComponent<Rigidbody>();
        _host.RunFrames(2);
        // Sorted, so the rows do not depend on which side is told first.
        if (reports) Assert.Equal(new[] { "a+b", "b+a" }, Log.OrderBy(s => s));
        else Assert.Empty(Log);
    }

    /// <summary>
    /// Turning detection off leaves the hero active and in place, so both sides still hear the exit
    /// in the next step, and the standing overlap does not start a new pair in the frames after it.
    /// </summary>
    [Fact]
    public void A_body_that_does_not_detect_collisions_never_pairs_and_turning_it_off_ends_its_pairs()
    {
        var (hero, _) = Hero(Vector3.Zero);
        TriggerBox("coin", new Vector3(0, 0.5f, 0), Vector3.One);
        _host.Step();
        Assert.Equal(2, Log.Count);
        hero.GetComponent<Rigidbody>()!.DetectCollisions = false;
        _host.Step();
        Assert.Equal(new[] { "hero+coin", "coin+hero", "hero-coin", "coin-hero" }, Log);
        _host.RunFrames(2);
        Assert.Equal(4, Log.Count);
    }

    /// <summary>
    /// The magnet's sphere of radius 3 surrounds the capsule, and one of the two is a trigger. They
    /// would pair if the magnet had its own body, but as a child without one its collider belongs
    /// to the hero's.
    /// </summary>
    [Fact]
    public void Colliders_of_one_body_never_pair_with_each_other()
    {
        var (hero, _) = Hero(Vector3.Zero);
        var magnet = new GameObject("magnet");
        magnet.Transform.SetParent(hero.Transform, false);
        magnet.AddComponent<SphereCollider>().IsTrigger = true;
        magnet.GetComponent<SphereCollider>()!.Radius = 3f;
        _host.RunFrames(2);
        Assert.Empty(Log);
    }

    /// <summary>
    /// The sphere reaches from z -10 to -8 and the coin's near face is at -8.1, so they overlap by
    /// 0.1 while the capsule stays far off. One pair gives three lines: the coin hears of the
    /// magnet, and both the magnet's object and the hero, which holds the body, hear of the coin.
    /// </summary>
    [Fact]
    public void A_child_collider_without_its_own_body_reports_to_itself_and_to_the_body_above_it()
    {
        var (hero, _) = Hero(new Vector3(0, 0, -10));
        var magnet = new GameObject("magnet");
        magnet.Transform.SetParent(hero.Transform, false);
        var sphere = magnet.AddComponent<SphereCollider>();
        sphere.Radius = 2f;
        sphere.IsTrigger = true;
        magnet.AddComponent<TriggerLog>().Label = "magnet";
        // The coin is a plain collider here so that only the magnet's trigger can pair with it.
        TriggerBox("coin", new Vector3(0, 0, -8), new Vector3(0.2f), trigger: false);
        _host.Step();
        Assert.Equal(new[] { "coin+magnet", "hero+coin", "magnet+coin" }, Log.OrderBy(s => s, StringComparer.Ordinal));
        Assert.Same(hero.GetComponent<Rigidbody>(), sphere.AttachedRigidbody);
    }

    /// <summary>
    /// Ways for the coin to leave a running pair. The first three make its object inactive or
    /// destroy it; the last two take away only the collider and leave the object to hear the exit.
    /// </summary>
    public enum Gone { DeactivateObject, DeactivateParent, DestroyObject, DestroyCollider, DisableCollider }

    // The side that went away hears its exit only when its object is still active.
    [Theory]
    [InlineData(Gone.DeactivateObject, false)]
    [InlineData(Gone.DeactivateParent, false)]
    [InlineData(Gone.DestroyObject, false)]
    [InlineData(Gone.DestroyCollider, true)]
    [InlineData(Gone.DisableCollider, true)]
    public void A_pair_ends_with_an_exit_when_one_side_goes_away(Gone how, bool goneSideHearsExit)
    {
        var (hero, _) = Hero(Vector3.Zero);
        var track = new GameObject("track");
        GameObject coin = TriggerBox("coin", new Vector3(0, 0.5f, 0), Vector3.One);
        // The true keeps the world position, so the coin still overlaps the hero. The parent
        // matters only to the DeactivateParent case.
        coin.Transform.SetParent(track.Transform, true);
        _host.Step();
        // Drops the two enter lines, so what remains was caused by the removal alone.
        Log.Clear();

        switch (how)
        {
            case Gone.DeactivateObject: coin.SetActive(false); break;
            case Gone.DeactivateParent: track.SetActive(false); break;
            case Gone.DestroyObject: EngineObject.Destroy(coin); break;
            case Gone.DestroyCollider: EngineObject.Destroy(coin.GetComponent<BoxCollider>()); break;
            case Gone.DisableCollider: coin.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        _host.RunFrames(3);
        Assert.Equal(goneSideHearsExit ? new[] { "hero-coin", "coin-hero" } : new[] { "hero-coin" }, Log);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_pooled_trigger_that_comes_back_enters_again()
    {
        var (hero, _) = Hero(Vector3.Zero);
        GameObject coin = TriggerBox("coin", new Vector3(0, 0.5f, 0), Vector3.One);
        _host.Step();
        coin.SetActive(false);
        coin.SetActive(true); // back before the next step: the old pair still ends, a new one starts
        // Within this single step the exits of the old pair are logged ahead of the enters of the
        // new one. An owner that counts overlaps therefore passes through zero and does not hold
        // two at once.
        _host.Step();
        // The coin is active again when the exit is delivered, so it hears the end of its old pair too.
        Assert.Equal(new[] { "hero+coin", "coin+hero", "hero-coin", "coin-hero", "hero+coin", "coin+hero" }, Log);
    }

    /// <summary>
    /// The hero is told first, then the coin, whose handler switches it off before any stay is
    /// sent. The pair is then dropped: neither side gets a stay, the hero hears the exit and the
    /// inactive coin does not.
    /// </summary>
    [Fact]
    public void A_trigger_that_returns_itself_to_its_pool_on_enter_gets_no_stay_and_the_hero_gets_the_exit()
    {
        var (hero, _) = Hero(Vector3.Zero);
        GameObject coin = TriggerBox("coin", new Vector3(0, 0.5f, 0), Vector3.One);
        var log = coin.GetComponent<TriggerLog>()!;
        log.OnEnter = _ => coin.SetActive(false);
        _host.RunFrames(3);
        Assert.Equal(new[] { "hero+coin", "coin+hero", "hero-coin" }, Log);
        Assert.Equal(0, log.Stays);
        Assert.Equal(0, hero.GetComponent<TriggerLog>()!.Stays);
    }

    /// <summary>
    /// Without its body the hero's capsule is a static collider, and a static pair does not report.
    /// Both objects are still active, so both hear the exit although nothing moved.
    /// </summary>
    [Fact]
    public void Destroying_the_body_ends_its_pairs()
    {
        var (hero, _) = Hero(Vector3.Zero);
        TriggerBox("coin", new Vector3(0, 0.5f, 0), Vector3.One);
        _host.Step();
        EngineObject.Destroy(hero.GetComponent<Rigidbody>());
        _host.RunFrames(2);
        Assert.Equal(new[] { "hero+coin", "coin+hero", "hero-coin", "coin-hero" }, Log);
    }

    /// <summary>
    /// The rule is symmetric: it is set as (8, 10), read and lifted as (10, 8), then set again the
    /// first way round. A change takes effect on a standing overlap in the next step, as an enter
    /// when lifted and an exit when set.
    /// </summary>
    [Fact]
    public void Layers_that_ignore_each_other_never_pair_and_ignoring_mid_overlap_ends_the_pair()
    {
        var (hero, _) = Hero(Vector3.Zero);
        hero.Layer = 8;
        GameObject coin = TriggerBox("coin", new Vector3(0, 0.5f, 0), Vector3.One);
        coin.Layer = 10;
        Physics.IgnoreLayerCollision(8, 10);
        Assert.True(Physics.GetIgnoreLayerCollision(10, 8));
        _host.RunFrames(2);
        Assert.Empty(Log);

        Physics.IgnoreLayerCollision(10, 8, false);
        _host.Step();
        Assert.Equal(2, Log.Count);
        Physics.IgnoreLayerCollision(8, 10, true);
        _host.Step();
        Assert.Equal(new[] { "hero+coin", "coin+hero", "hero-coin", "coin-hero" }, Log);

        // Other layers are untouched.
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
        // A layer number as high as 40 must read as not ignored instead of throwing.
        Assert.False(Physics.GetIgnoreLayerCollision(8, 40));
    }

    /// <summary>
    /// The hero carries a TriggerLog, the thrower, a second TriggerLog and a Bystander. The line
    /// labelled "second" proves that delivery goes on past the exception, and the single error must
    /// name the type and method that threw as well as the exception's message.
    /// </summary>
    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        var (hero, _) = Hero(Vector3.Zero);
        hero.AddComponent<ThrowsOnEnter>();
        hero.AddComponent<TriggerLog>().Label = "second";
        hero.AddComponent<Bystander>();
        TriggerBox("coin", new Vector3(0, 0.5f, 0), Vector3.One);
        _host.Step();
        Assert.Equal(new[] { "coin+hero", "hero+coin", "second+coin" }, Log.OrderBy(s => s, StringComparer.Ordinal));
        Assert.Single(_errors);
        Assert.Contains("ThrowsOnEnter.OnTriggerEnter", _errors[0]);
        Assert.Contains("boom", _errors[0]);
    }

    /// <summary>
    /// Enabled is turned off on the listening behaviour only. Its collider and object stay active,
    /// so the pair still forms and the call must arrive.
    /// </summary>
    [Fact]
    public void Disabled_behaviours_still_hear_triggers_so_a_trigger_can_wake_them()
    {
        var (hero, _) = Hero(Vector3.Zero);
        GameObject coin = TriggerBox("coin", new Vector3(0, 0.5f, 0), Vector3.One);
        coin.GetComponent<TriggerLog>()!.Enabled = false;
        _host.Step();
        Assert.Contains("coin+hero", Log);
    }

    [Fact]
    public void Shrinking_the_capsule_when_sliding_slips_under_a_high_obstacle()
    {
        var (hero, capsule) = Hero(Vector3.Zero);
        // A bar above the sliding hero's head and below the running hero's.
        TriggerBox("bar", new Vector3(0, 1.1f, 0), new Vector3(2f, 0.3f, 0.5f));
        _host.Step();
        Assert.Equal(new[] { "hero+bar", "bar+hero" }, Log);

        // The new top is 0.3 + 0.325 = 0.625, clear of the bar's underside at 0.95. Height and
        // centre have to change together: with the centre left at 0.65 the top would be at 0.975,
        // still inside the bar.
        capsule.Height = 0.65f;
        capsule.Center = new Vector3(0, 0.3f, 0);
        // Asked before the next step, so a query must see the new shape at once. The half extents
        // are the bar's own size halved, and Ignore leaves the bar itself out of the result
        // because it is a trigger.
        Assert.Empty(Physics.OverlapBox(new Vector3(0, 1.1f, 0), new Vector3(1f, 0.15f, 0.25f), layerMask: 1 << hero.Layer, queryTriggerInteraction: QueryTriggerInteraction.Ignore));
        _host.Step();
        Assert.Equal(new[] { "hero+bar", "bar+hero", "hero-bar", "bar-hero" }, Log);

        capsule.Height = 1.3f;
        capsule.Center = new Vector3(0, 0.65f, 0);
        _host.Step();
        // Standing up again brings a fresh enter for each side, on top of the four lines so far.
        Assert.Equal(6, Log.Count);

        // Lying along the run for a head start: a long capsule reaches a coin far ahead.
        TriggerBox("ahead", new Vector3(0, 0.65f, 1.1f), new Vector3(0.2f));
        // Direction 2 lays the capsule along z, where half of 2.5 reaches 1.25 from the centre.
        // The box ahead begins at z 1.0, out of reach of the upright capsule's 0.3.
        capsule.Direction = 2;
        capsule.Height = 2.5f;
        _host.Step();
        Assert.Contains("hero+ahead", Log);
    }

    /// <summary>
    /// Coin, clone and gem overlap one another as well, but none has a body, so only their pairs
    /// with the hero report. The clones are told apart by the "(Clone)" added to the name.
    /// </summary>
    [Fact]
    public void Clones_and_template_copies_register_on_their_own()
    {
        var (hero, _) = Hero(Vector3.Zero);
        GameObject coin = TriggerBox("coin", new Vector3(0, 0.5f, 0), Vector3.One);
        GameObject clone = EngineObject.Instantiate(coin);
        clone.Transform.Position = new Vector3(0, 0.5f, 0.3f);
        // The template sits at the origin, where a live collider would meet the hero too. The pair
        // count at the end shows that only its instance takes part.
        GameObject template = GameObject.CreateAsset("gem");
        var box = template.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        template.AddComponent<TriggerLog>().Label = "gem";
        GameObject gem = EngineObject.Instantiate(template, new Vector3(0, 0.5f, -0.3f), Quaternion.Identity);
        _host.Step();
        Assert.Contains("hero+coin(Clone)", Log);
        Assert.Contains("hero+gem(Clone)", Log);
        Assert.Contains("hero+coin", Log);

        EngineObject.Destroy(clone);
        _host.RunFrames(2);
        Assert.Contains("hero-coin(Clone)", Log);
        // Log is a collection, so whole lines are compared and "hero-coin(Clone)" does not count
        // as "hero-coin".
        Assert.DoesNotContain("hero-coin", Log);
        Assert.DoesNotContain("hero-gem(Clone)", Log);
        // The hero with the coin and the hero with the gem are left; the destroyed clone's pair
        // must be gone from the world and not just reported as ended.
        Assert.Equal(2, PhysicsWorld.ForCurrent().PairCount);
        Assert.NotNull(gem.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// Being a child does not merge the two: the shield's own Rigidbody takes its sphere, so the
    /// shield and its parent report to each other like strangers.
    /// </summary>
    [Fact]
    public void A_child_with_its_own_body_is_a_separate_body()
    {
        var (hero, _) = Hero(Vector3.Zero);
        var shield = new GameObject("shield");
        shield.Transform.SetParent(hero.Transform, false);
        shield.AddComponent<Rigidbody>().IsKinematic = true;
        var s = shield.AddComponent<SphereCollider>();
        s.IsTrigger = true;
        s.Center = new Vector3(0, 0.65f, 0);
        shield.AddComponent<TriggerLog>().Label = "shield";
        _host.RunFrames(2);
        Assert.Equal(new[] { "hero+shield", "shield+hero" }, Log.OrderBy(x => x, StringComparer.Ordinal));
        Assert.Same(shield.GetComponent<Rigidbody>(), s.AttachedRigidbody);
    }

    /// <summary>
    /// The shield keeps its world position, 20 units from the hero, and overlaps the rock
    /// throughout. Only the owning body changes, so the hero hears of a rock its own capsule is
    /// nowhere near.
    /// </summary>
    [Fact]
    public void Reparenting_under_a_body_makes_a_collider_part_of_it()
    {
        var (hero, _) = Hero(new Vector3(0, 0, -10));
        GameObject shield = TriggerBox("shield", new Vector3(0, 0, 10), Vector3.One);
        TriggerBox("rock", new Vector3(0, 0, 10), Vector3.One, trigger: false);
        _host.Step();
        Assert.Empty(Log);      // a static trigger on a static collider
        shield.Transform.SetParent(hero.Transform, true);
        _host.Step();
        Assert.Contains("hero+rock", Log);
        Assert.Same(hero.GetComponent<Rigidbody>(), shield.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    /// <summary>
    /// Uses TriggerCounter because TriggerLog builds a string per enter and exit, which would
    /// itself allocate.
    /// </summary>
    [Fact]
    public void Steady_frames_of_triggers_and_moving_objects_allocate_nothing()
    {
        var hero = new GameObject("hero");
        hero.AddComponent<Rigidbody>().IsKinematic = true;
        hero.AddComponent<CapsuleCollider>();
        var counter = hero.AddComponent<TriggerCounter>();
        var track = new GameObject("track");
        for (int i = 0; i < 400; i++)
        {
            var c = new GameObject("coin");
            // The x runs through -1, 0 and 1, so each third coin lies in the hero's lane, 1.5
            // apart on z. The track moves 0.06 per frame, about 5.4 over the 90 frames, which
            // brings several of them through the hero.
            c.Transform.Position = new Vector3((i % 3) - 1, 0.5f, i * 0.5f);
            var box = c.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.4f);
            box.IsTrigger = true;
            c.AddComponent<TriggerCounter>();
            c.Transform.SetParent(track.Transform, true);
        }
        track.AddComponent<Mover>();
        // These frames are not measured, so first-time costs do not count against the steady
        // state.
        _host.RunFrames(30);
        var frames = new FrameAllocations();
        // Made once outside the loop, since turning the method into a delegate allocates an
        // object.
        Action step = _host.Step;
        for (int i = 0; i < 60; i++) frames.Frame(step);
        // Guards against an empty success: zero bytes would prove nothing if no pair had started,
        // lasted and ended.
        Assert.True(counter.Enters > 2 && counter.Exits > 2 && counter.Stays > 0, $"{counter.Enters} {counter.Exits} {counter.Stays}");
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }

    [Fact]
    public void Pooled_colliders_coming_and_going_allocate_nothing()
    {
        // A short pool: as it empties, the colliders' spread flips between axes, so the sweep re-sorts too.
        var hero = new GameObject("hero");
        hero.AddComponent<Rigidbody>().IsKinematic = true;
        hero.AddComponent<CapsuleCollider>();
        var counter = hero.AddComponent<TriggerCounter>();
        var pool = new GameObject("pool").AddComponent<PoolCycler>();
        for (int i = 0; i < 40; i++)
        {
            var g = new GameObject("coin");
            g.Transform.Position = new Vector3(0, 0.5f, i * 0.1f);
            g.AddComponent<BoxCollider>().IsTrigger = true;
            pool.Items.Add(g);
        }
        // One round of the pool takes 40 frames, so it empties and fills again every 80. Both this
        // warm-up and the measured run of 200 frames cover two and a half such cycles.
        _host.RunFrames(200);
        // Taken after the warm-up, so the check below proves that new pairs formed while
        // allocations were being measured.
        int enters = counter.Enters;
        var frames = new FrameAllocations();
        Action step = _host.Step;
        for (int i = 0; i < 200; i++) frames.Frame(step);
        Assert.True(counter.Enters > enters && counter.Exits > 0);
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }
}

/// <summary>Switches one pooled object on or off each frame, round the pool.</summary>
internal sealed class PoolCycler : Behaviour
{
    /// <summary>
    /// Must hold at least one object before the first Update, as the index is a remainder by Count.
    /// </summary>
    public readonly List<GameObject> Items = new();
    private int _next;
    protected override void Update()
    {
        // The index goes round the list while each visit flips the object's state: the first round
        // switches the objects off one by one, the second switches them on again.
        GameObject g = Items[_next++ % Items.Count];
        g.SetActive(!g.ActiveSelf);
    }
}

/// <summary>
/// Counts without building strings or growing a list, so it adds nothing to the measured
/// allocations.
/// </summary>
internal sealed class TriggerCounter : Behaviour
{
    public int Enters, Stays, Exits;
    protected override void OnTriggerEnter(Collider other) => Enters++;
    protected override void OnTriggerStay(Collider other) => Stays++;
    protected override void OnTriggerExit(Collider other) => Exits++;
}

/// <summary>Moves its object towards the hero each frame, as the track does.</summary>
internal sealed class Mover : Behaviour
{
    /// <summary>
    /// In units per second and scaled by the frame time, so a frame of 0.02 s moves the object by
    /// 0.06 towards negative z.
    /// </summary>
    public Vector3 Velocity = new(0, 0, -3f);
    protected override void Update() => Transform.Position += Velocity * Time.DeltaTime;
}
