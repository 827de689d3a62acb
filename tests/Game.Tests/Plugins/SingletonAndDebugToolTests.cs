/*
 * Exercises the two singleton bases, the nested dictionary, the coloured debug log and several
 * small scene components. Tests of the main class work with a PluginSandbox, whose captured log
 * lines they search, and a HeadlessHost, whose world moves on only when a test steps or runs it.
 * xUnit builds a new class instance for each test and disposes it afterwards, but singletons, the
 * log category and the counters on the helper types are static and outlive a test. Tests therefore
 * set such state at their start or put it back in a finally block. The small singleton types at
 * the top serve as type arguments that differ in their constructors.
 */
namespace Brakkon.Tests.Plugins;

public sealed class UiRoot : MBSingleton<UiRoot> { }

/// <summary>
/// Has the private constructor that Singleton&lt;T&gt; demands and counts its runs, so that a
/// second construction shows up as a number.
/// </summary>
public sealed class Counter : Singleton<Counter>
{
    public static int Constructed;
    private Counter() { Constructed++; }
}

/// <summary>
/// The public constructor is what matters here: Singleton&lt;T&gt; refuses a type that callers
/// could also build by themselves.
/// </summary>
public sealed class Open : Singleton<Open>
{
    public Open() { }
}

public sealed class Exploding : Singleton<Exploding>
{
    /// <summary>
    /// While true, the constructor throws; the test clears it halfway so that the same type can
    /// then be built.
    /// </summary>
    public static bool Fail = true;
    private Exploding()
    {
        if (Fail) throw new InvalidOperationException("boom in ctor");
    }
}

public class SingletonAndDebugToolTests : IDisposable
{
    private readonly PluginSandbox _sandbox = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // Torn down in the reverse of the order in which the fields were built.
        _host.Dispose();
        _sandbox.Dispose();
    }

    [Fact]
    public void Missing_component_is_created_once_on_a_persistent_named_object()
    {
        // The scene holds no UiRoot yet, so the getter makes the object, names it after the full
        // type name and puts it in the persistent scene. The later reads must return that same
        // component and leave just one such object.
        UiRoot? first = MBSingleton<UiRoot>.Instance;
        Assert.NotNull(first);
        Assert.Equal("(singleton) " + typeof(UiRoot).FullName, first!.GameObject.Name);
        Assert.Same(_host.World.PersistentScene, first.GameObject.Scene);
        Assert.Same(first, MBSingleton<UiRoot>.Instance);
        Assert.Single(_host.World.AllObjects, o => o.Name.StartsWith("(singleton) ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_in_the_scene_is_found_and_two_of_them_are_an_error()
    {
        UiRoot placed = new GameObject("ui").AddComponent<UiRoot>();
        Assert.Same(placed, MBSingleton<UiRoot>.Instance);

        // Forgets the held instance. Without this the getter could hand back the first component
        // without searching, and the second one would go unnoticed.
        ProcessState.Reset(typeof(MBSingleton<UiRoot>));
        new GameObject("ui2").AddComponent<UiRoot>();
        Assert.NotNull(MBSingleton<UiRoot>.Instance);
        Assert.True(_sandbox.Logged("[Singleton] Something went really wrong  - there should never be more than 1 singleton!"));
        // With two candidates the getter still returns one and logs the error; it must not add a
        // third object of its own.
        Assert.DoesNotContain(_host.World.AllObjects, o => o.Name.StartsWith("(singleton) ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_that_went_with_its_scene_is_replaced_on_the_next_call()
    {
        UiRoot placed = new GameObject("ui").AddComponent<UiRoot>();
        Assert.Same(placed, MBSingleton<UiRoot>.Instance);
        EngineObject.Destroy(placed.GameObject);
        // The step lets the destruction take effect. The getter must then notice that the
        // component it holds is gone and make another.
        _host.Step();
        UiRoot? next = MBSingleton<UiRoot>.Instance;
        Assert.NotNull(next);
        Assert.NotSame(placed, next);
    }

    [Fact]
    public void After_quit_no_instance_is_made_until_initialise()
    {
        UiRoot? root = MBSingleton<UiRoot>.Instance;
        _host.World.Quit();
        Assert.Null(MBSingleton<UiRoot>.Instance);
        Assert.True(_sandbox.Logged("[Singleton] Instance '" + typeof(UiRoot).FullName + "' already destroyed on application quit. Won't create again - returning null."));
        // Quitting blocks creation, so the reference fetched before the quit is needed here:
        // Initialize on it lifts the block, and the getter works again.
        root!.Initialize();
        Assert.NotNull(MBSingleton<UiRoot>.Instance);
    }

    [Fact]
    public void Plain_singleton_is_made_once_even_under_concurrent_first_calls()
    {
        Counter.Constructed = 0;
        var seen = new Counter[8];
        // Each thread writes only the slot of its own i, so the array needs no lock. ToList fixes
        // the eight threads; a lazy Select would build new, unstarted ones at each enumeration.
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => seen[i] = Singleton<Counter>.Instance)).ToList();
        threads.ForEach(t => t.Start());
        // The time limit turns a deadlock in the getter into a failed test instead of a hanging
        // run.
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(10))));
        Assert.Equal(1, Counter.Constructed);
        Assert.All(seen, c => Assert.Same(seen[0], c));
        Assert.False(Singleton<Counter>.IsInstanceBeingCreated());
    }

    [Fact]
    public void Plain_singleton_with_a_public_constructor_is_refused_every_time()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Singleton<Open>.Instance);
        Assert.Equal("Open has at least one accesible ctor making it impossible to enforce singleton behaviour", e.Message);
        // The refusal must not leave a half-made state behind that lets a second read through.
        Assert.Throws<InvalidOperationException>(() => Singleton<Open>.Instance);
    }

    [Fact]
    public void A_failing_constructor_reaches_the_caller_and_the_next_call_tries_again()
    {
        Exploding.Fail = true;
        Assert.Equal("boom in ctor", Assert.Throws<InvalidOperationException>(() => Singleton<Exploding>.Instance).Message);
        // The flag stays set after the throw because the creation did not finish. It must not
        // block the retry, and only the successful creation below clears it.
        Assert.True(Singleton<Exploding>.IsInstanceBeingCreated());
        Exploding.Fail = false;
        Assert.NotNull(Singleton<Exploding>.Instance);
        Assert.False(Singleton<Exploding>.IsInstanceBeingCreated());
    }

    [Fact]
    public void Multi_key_dictionary_adds_inner_dictionaries_on_demand()
    {
        var d = new MultiKeyDictionary<string, int, string>();
        // Read purely for its side effect: the one-key indexer adds an empty inner dictionary
        // under "a".
        _ = d["a"];
        Assert.True(d.ContainsKey("a"));
        Assert.False(d.ContainsKey("a", 1));
        // Unlike the indexer, the two-key lookup must not add the missing outer key, which the
        // next check confirms.
        Assert.False(d.ContainsKey("b", 1));
        Assert.False(d.ContainsKey("b"));
        d["a"][1] = "x";
        Assert.True(d.ContainsKey("a", 1));
    }

    /// <summary>
    /// The indexes just outside the range, -1 and 14, give red FF0000, while 13 still has a colour
    /// of its own.
    /// </summary>
    [Theory]
    [InlineData(14, "FF0000")]
    [InlineData(-1, "FF0000")]
    [InlineData(5, "FFFF00")]
    [InlineData(13, "E38B81")]
    public void Coloured_lines_fall_back_to_red(int colour, string hex)
    {
        DebugUtils.Log("x", colour, DebugCategory.ALL);
        Assert.Contains("<color=#" + hex + "><b>x</b></color>", _sandbox.Lines);
    }

    [Fact]
    public void Log1_prefixes_hashes_and_categories_filter()
    {
        DebugUtils.Log1("x", 5, DebugCategory.ALL);
        Assert.Contains("###<color=#FFFF00><b>x</b></color>", _sandbox.Lines);
        DebugUtils.Category = DebugCategory.EVENTS;
        try
        {
            DebugUtils.Log("hidden", 0, DebugCategory.USER1);
            // A null message is written as an empty bold text rather than skipped or thrown on.
            DebugUtils.Log(null, 0, DebugCategory.EVENTS);
            Assert.DoesNotContain(_sandbox.Lines, l => l.Contains("hidden", StringComparison.Ordinal));
            Assert.Contains("<color=#FF0000><b></b></color>", _sandbox.Lines);
        }
        finally { DebugUtils.Category = DebugCategory.ALL; }
    }

    [Fact]
    public void Assert_raises_only_on_false()
    {
        DebugUtils.Assert(true, "fine");
        // ThrowsAny accepts subclasses, so the test fixes the message but not the exact exception
        // type. With no message given, the text is empty.
        Assert.Equal("broken", Assert.ThrowsAny<Exception>(() => DebugUtils.Assert(false, "broken")).Message);
        Assert.Equal("", Assert.ThrowsAny<Exception>(() => DebugUtils.Assert(false)).Message);
    }

    /// <summary>
    /// U+093F is stored after its consonant but drawn before it. In the last row the signs at
    /// indexes 1 and 5 move to 0 and 4, so each word is handled.
    /// </summary>
    [Theory]
    [InlineData("\u0915\u093F", "\u0915\u093F")] // the sign stands last: unchanged
    [InlineData("\u0915\u093F\u0924", "\u093F\u0915\u0924")] // in the middle: one place forward
    [InlineData("\u093F\u0915\u0915", "\u093F\u0915\u0915")] // first: stays
    [InlineData("\u0915\u093F\u0924 \u0928\u093F\u0932", "\u093F\u0915\u0924 \u093F\u0928\u0932")]
    public void Hindi_vowel_sign_moves_in_front_of_its_consonant(string input, string expected)
    {
        Assert.Equal(expected, Demo.changeHindiGlyph(input));
    }

    [Fact]
    public void Rename_walks_only_into_matching_children()
    {
        var root = new GameObject("rig");
        var bip = new GameObject("Bip001");
        bip.Transform.SetParent(root.Transform, false);
        var pelvis = new GameObject("Bip001 Pelvis");
        pelvis.Transform.SetParent(bip.Transform, false);
        var other = new GameObject("Mesh");
        other.Transform.SetParent(root.Transform, false);
        // Its name would match, but it hangs under "Mesh", which does not, so the walk must not
        // reach it.
        var underOther = new GameObject("Bip001 Hidden");
        underOther.Transform.SetParent(other.Transform, false);

        root.AddComponent<RenameHierarchy>().RenameRecursively(root.Transform);
        Assert.Equal("Bip001 1", bip.Name);
        Assert.Equal("Bip001 Pelvis 1", pelvis.Name);
        Assert.Equal("Bip001 Hidden", underOther.Name);
    }

    [Fact]
    public void Effect_hides_itself_after_its_delay_in_game_time()
    {
        var go = new GameObject("fx");
        var fx = go.AddComponent<DestroyDisableEffect>();
        fx.delay = 0.5f;
        // Switching the object off and on after setting delay enables the component afresh, so its
        // wait runs with 0.5. The checks then fall at 0.4 and 0.6 seconds, on either side of it.
        go.SetActive(false);
        go.SetActive(true);
        _host.RunSeconds(0.4);
        Assert.True(go.ActiveSelf);
        _host.RunSeconds(0.2);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void Exception_file_collects_details_and_a_new_handler_clears_it()
    {
        string previous = Application.PersistentDataPath;
        Application.PersistentDataPath = _sandbox.DataRoot;
        try
        {
            string file = Path.Combine(_sandbox.DataRoot, "Exception.txt");
            var e = new InvalidOperationException("bad state");
            // Entries of Exception.Data are written to the file as [key, value] pairs.
            e.Data["where"] = "store";
            ExceptionHandling.ExceptionHandler(e);
            string text = File.ReadAllText(file);
            Assert.Contains("Exception :System.InvalidOperationException: bad state", text);
            Assert.Contains("Data :[where, store]", text);
            Assert.Contains("Message :bad state", text);
            // Constructing the handler is enough to delete the old file, so the object itself is
            // discarded.
            _ = new ExceptionHandling();
            Assert.False(File.Exists(file));
        }
        finally { Application.PersistentDataPath = previous; }
    }
}

public class FpsCounterTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The cases sit on the bounds: 10 and below is yellow, 11 to 29 is red, and 30 and above is
    /// green.
    /// </summary>
    [Theory]
    [InlineData(30, "green")]
    [InlineData(60, "green")]
    [InlineData(10, "yellow")]
    [InlineData(0, "yellow")]
    [InlineData(11, "red")]
    [InlineData(29, "red")]
    public void Rate_colours_have_their_bounds(int fps, string colour)
    {
        Vector4 expected = colour switch { "green" => FPSCounter.Green, "yellow" => FPSCounter.Yellow, _ => FPSCounter.Red };
        Assert.Equal(expected, FPSCounter.ColorFor(fps));
    }

    [Fact]
    public void The_task_measures_the_hosts_frame_rate()
    {
        var counter = new GameObject("fps").AddComponent<FPSCounter>();
        Assert.Same(counter, FPSCounter.instance);
        counter.StartCoroutine(counter.FPSONSCREEN());
        _host.RunSeconds(1.1);
        // The host runs at about 60 frames a second; two frames either way allow for where the
        // measured interval begins and ends.
        Assert.InRange(counter.FramesPerSec, 58, 62);
        Assert.Equal(FPSCounter.Green, counter.color);
    }
}
