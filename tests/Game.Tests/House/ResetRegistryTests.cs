using System.Reflection;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Internet;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.House;

/// <summary>
/// The one reset of the process: after a played run it leaves what a fresh launch finds, and every
/// class that carries a reset of its statics has registered it.
/// </summary>
public sealed class ResetRegistryTests
{
    [Fact]
    public void After_a_run_the_reset_leaves_what_a_fresh_launch_finds()
    {
        using (var f = new RunFixture())
        {
            f.ToRun();
            f.SwipeLeft();
            f.Host.RunSeconds(1);
            Assert.True(GameManager.TotalGamesPlayed > 0);
            Assert.NotNull(GUIManager.instance);
            Assert.NotNull(DataManager.instance);
            FacebookSDKManager.isValidLogin = true;
            AudioManager._playSound = false;
            PluginsManager.FileDataSource = (_, _) => "{}";
        }

        ProcessState.ResetAll();

        Assert.Equal(0, GameManager.TotalGamesPlayed);
        Assert.Equal(0, GameManager.m_freepowerupCount);
        Assert.Null(GameManager.instance);
        Assert.Null(GUIManager.instance);
        Assert.Null(DataManager.instance);
        Assert.Null(PlayerController.instance is { IsAlive: true } ? PlayerController.instance : null);
        Assert.False(FacebookSDKManager.isValidLogin);
        Assert.True(AudioManager._playSound);
        Assert.Null(PluginsManager.FileDataSource);
        Assert.Null(KTAdSupportManager.VideoSource);
        Assert.Equal(-1, AgeGateManager.Age);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.InternetReachability);
        Assert.False(PlayerPrefs.HasKey("tutorial"));

        // a second reset finds nothing more to undo
        ProcessState.ResetAll();
        Assert.Equal(0, GameManager.TotalGamesPlayed);
    }

    public static IEnumerable<object[]> Assemblies() => new[]
    {
        new object[] { typeof(GameManager).Assembly.GetName().Name! },
        new object[] { typeof(ProcessState).Assembly.GetName().Name! },
    };

    private static Assembly Named(string name) => name == typeof(GameManager).Assembly.GetName().Name ? typeof(GameManager).Assembly : typeof(ProcessState).Assembly;

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_class_with_a_reset_of_its_statics_has_registered_it(string assembly)
    {
        var unregistered = new List<string>();
        foreach (Type t in Named(assembly).GetTypes())
        {
            if (t.GetMethod("ResetProcessState", Statics, Type.EmptyTypes) is null) continue;
            Type owner = t.IsGenericTypeDefinition ? t.MakeGenericType(t.GetGenericArguments().Select(SampleFor).ToArray()) : t;
            System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
            if (!ProcessState.IsRegistered(owner)) unregistered.Add(owner.FullName!);
        }
        Assert.Empty(unregistered);
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void No_class_keeps_a_test_reset_of_its_own_beside_the_registry(string assembly)
    {
        // a reset reached only by tests is a registered one; "ResetForTests" and its kin are how state leaked
        var own = Named(assembly).GetTypes()
            .SelectMany(t => t.GetMethods(Statics | BindingFlags.Instance))
            .Where(m => m.Name.EndsWith("ForTests", StringComparison.Ordinal) && (m.Name.StartsWith("Reset", StringComparison.Ordinal) || m.Name.StartsWith("Clear", StringComparison.Ordinal)))
            .Select(m => m.DeclaringType!.FullName + "." + m.Name)
            .ToList();
        Assert.Empty(own);
    }

    private const string StaticsBaseline = "tests/Game.Tests/House/unregistered-statics.baseline.txt";
    private const string WriteStatics = "BRAKKON_WRITE_STATICS_BASELINE";

    /// <summary>Classes of the game and the engine with static fields that can change and no registered reset.</summary>
    private static List<string> Unregistered()
    {
        var found = new List<string>();
        foreach (Assembly asm in new[] { typeof(GameManager).Assembly, typeof(ProcessState).Assembly })
            foreach (Type t in asm.GetTypes())
            {
                if (t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || t.IsGenericTypeDefinition) continue;
                if (!t.GetFields(Statics).Any(f => !f.IsLiteral && !f.IsInitOnly)) continue;
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
                if (!ProcessState.IsRegistered(t)) found.Add(t.FullName!);
            }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>
    /// A new class with static state registers its reset (ProcessState.Register in its static
    /// constructor) and is reset with the rest; the classes that do not yet are listed beside this
    /// file, a list that may only shrink. Regenerate it after registering some with
    ///   BRAKKON_WRITE_STATICS_BASELINE=1 dotnet test tests/Game.Tests -c Release --filter "FullyQualifiedName~House.ResetRegistryTests"
    /// </summary>
    [Fact]
    public void A_new_class_with_static_state_registers_its_reset()
    {
        string root = KTPlugins.GameVariables.RemoteDataBuilder.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("repository not found");
        string file = Path.Combine(root, StaticsBaseline);
        List<string> now = Unregistered();
        if (Environment.GetEnvironmentVariable(WriteStatics) is { Length: > 0 })
            File.WriteAllText(file, "# Classes with static state and no registered reset; this list may only shrink.\n" + string.Concat(now.Select(n => n + "\n")));
        var known = File.ReadAllLines(file).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);
        var added = now.Where(n => !known.Contains(n)).ToList();
        Assert.True(added.Count == 0, "These classes keep static state with no registered reset; register one in the static constructor (ProcessState.Register):\n  " + string.Join("\n  ", added));
        var gone = known.Where(n => !now.Contains(n)).ToList();
        Assert.True(gone.Count == 0, $"These lines of {StaticsBaseline} are registered now or gone; write the list again with {WriteStatics}=1:\n  " + string.Join("\n  ", gone));
    }

    [Fact]
    public void A_reset_that_follows_another_runs_after_it()
    {
        _ = KTTimer.Instance;
        List<Type> owners = ProcessState.Owners.ToList();
        Assert.True(owners.IndexOf(typeof(PluginsManager)) < owners.IndexOf(typeof(KTTimer)));

        // the clock stays subscribed to the pause event the plugin root's reset clears
        ProcessState.ResetAll();
        Assert.NotNull(typeof(PluginsManager).GetField("OnApplicationPaused", Statics)?.GetValue(null));
    }

    [Fact]
    public void A_class_registers_once_and_an_unknown_one_is_refused()
    {
        int before = ProcessState.Owners.Count(o => o == typeof(GameManager));
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GameManager).TypeHandle);
        Assert.Equal(1, before);
        Assert.Equal(1, ProcessState.Owners.Count(o => o == typeof(GameManager)));
        Assert.Throws<InvalidOperationException>(() => ProcessState.Reset(typeof(ResetRegistryTests)));
    }

    private static Type SampleFor(Type parameter) => parameter.GetGenericParameterConstraints().Any(c => c == typeof(Behaviour)) ? typeof(MarshMallowManager) : typeof(object);
}
