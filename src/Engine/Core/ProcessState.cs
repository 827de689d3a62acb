using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brakkon.Engine;

/// <summary>
/// Process state's resets: runs only between tests (the game never calls it) and owns one reset per
/// class holding static state, which puts that class back as a fresh launch finds it.
/// </summary>
/// <remarks>
/// A class registers from its static constructor, so its reset is known as soon as anything touches
/// its statics; a class never touched holds a fresh launch's state already. Resets run in the order
/// their classes registered (the order they were first touched, the same for the same tests); a reset
/// that must follow another's names that class in <c>after</c>, which registers it first. A reset
/// covers its own class only and may run any number of times.
/// </remarks>
public static class ProcessState
{
    private static readonly object Gate = new();
    private static readonly List<(Type Owner, Action Reset)> Resets = new();
    private static readonly Dictionary<Type, Action> ByOwner = new();

    /// <summary>Registers the class's reset: a static method (or a lambda) of the class that owns the state. A second registration of a class is ignored.</summary>
    public static void Register(Action reset, params Type[] after)
    {
        ArgumentNullException.ThrowIfNull(reset);
        foreach (Type first in after) RuntimeHelpers.RunClassConstructor(first.TypeHandle);
        Type owner = OwnerOf(reset);
        lock (Gate)
        {
            if (!ByOwner.TryAdd(owner, reset)) return;
            Resets.Add((owner, reset));
        }
    }

    /// <summary>Puts every registered class back to a fresh launch's state, in registration order.</summary>
    public static void ResetAll()
    {
        (Type Owner, Action Reset)[] resets;
        lock (Gate) resets = Resets.ToArray();
        // a class first touched by a reset registers during the loop; its state is fresh already
        foreach (var (_, reset) in resets) reset();
    }

    /// <summary>Resets these classes only, in the order given: a test that restarts one part of the game while the rest keeps running.</summary>
    public static void Reset(params Type[] owners)
    {
        foreach (Type owner in owners)
        {
            RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
            Action? reset;
            lock (Gate) ByOwner.TryGetValue(owner, out reset);
            if (reset is null) throw new InvalidOperationException(owner.FullName + " registers no reset");
            reset();
        }
    }

    /// <summary>True when the class has registered its reset.</summary>
    public static bool IsRegistered(Type owner)
    {
        lock (Gate) return ByOwner.ContainsKey(owner);
    }

    /// <summary>The classes with a registered reset, in registration order.</summary>
    public static IReadOnlyList<Type> Owners
    {
        get { lock (Gate) return Resets.Select(r => r.Owner).ToArray(); }
    }

    // a lambda's method lives on a compiler-made class nested in the class that wrote it
    private static Type OwnerOf(Action reset)
    {
        Type? t = reset.Method.DeclaringType ?? throw new ArgumentException("a reset belongs to a class", nameof(reset));
        while (t.IsDefined(typeof(CompilerGeneratedAttribute), false) && t.DeclaringType is { } outer) t = outer;
        if (!reset.Method.IsStatic && reset.Target is not null && !reset.Method.DeclaringType!.IsDefined(typeof(CompilerGeneratedAttribute), false))
            throw new ArgumentException("a reset is a static method of its class", nameof(reset));
        return t;
    }
}
