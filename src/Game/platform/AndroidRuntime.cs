using System.Collections.Concurrent;

namespace Brakkon.Platform;

/// <summary>An opaque handle to an object of the Android side (the activity, the player view, an intent).</summary>
public sealed class AndroidJavaObject
{
    public AndroidJavaObject(string className, object? state = null)
    {
        ClassName = className;
        State = state;
    }

    public string ClassName { get; }
    public object? State { get; }
    public override string ToString() => "AndroidJavaObject(" + ClassName + ")";
}

/// <summary>What the Android side throws back: no such class, no such method, wrong types, a failure inside.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message) : base(message) { }
}

/// <summary>One static call as a handler sees it.</summary>
public sealed class AndroidCall
{
    public AndroidCall(string className, string method, object?[] args)
    {
        ClassName = className;
        Method = method;
        Args = args;
    }

    public string ClassName { get; }
    public string Method { get; }
    public object?[] Args { get; }
    public int Count => Args.Length;

    public object? Arg(int i) => i < Args.Length ? Args[i] : throw new AndroidJavaException(Method + ": missing argument " + i);
    public string? Text(int i) => Arg(i) switch { null => null, string s => s, var o => throw new AndroidJavaException(Method + ": argument " + i + " is a " + o.GetType().Name + ", not a String") };
    public bool Bool(int i) => Arg(i) is bool b ? b : throw new AndroidJavaException(Method + ": argument " + i + " is not a boolean");
    public int Int(int i) => Arg(i) is int n ? n : throw new AndroidJavaException(Method + ": argument " + i + " is not an int");

    /// <summary>The first argument must be the current activity.</summary>
    public void RequireActivity()
    {
        if (Args.Length == 0 || Args[0] is not AndroidJavaObject { ClassName: AndroidRuntime.ActivityClass })
            throw new AndroidJavaException(Method + ": the first argument must be the activity");
    }

    public override string ToString() => ClassName + "." + Method + "(" + string.Join(", ", Args.Select(a => a switch { null => "null", string s => "\"" + s + "\"", _ => a.ToString() })) + ")";
}

/// <summary>
/// The Android runtime of this desktop: classes are registries of C# handlers keyed by class and method
/// name. Unknown classes and methods fail as the real bridge fails; calls are recorded for tests (the
/// latest <see cref="KeptCalls"/> at most: a long session must not keep every call it ever made).
/// Handlers answer callbacks by native messages, which the engine delivers on a later frame.
/// </summary>
public static class AndroidRuntime
{
    public const string PlayerClass = "com.unity3d.player.UnityPlayer";
    public const string ActivityClass = "com.unity3d.player.UnityPlayerActivity";

    private static readonly ConcurrentDictionary<string, ConcurrentDictionary<string, Func<AndroidCall, object?>>> Classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(string, string), object?> StaticFields = new();
    private static readonly List<AndroidCall> _calls = new();

    public static readonly AndroidJavaObject CurrentActivity = new(ActivityClass);

    static AndroidRuntime()
    {
        InstallPlayerClass();
        ProcessState.Register(ResetProcessState);
    }

    private static void InstallPlayerClass()
    {
        DefineClass(PlayerClass);
        StaticFields[(PlayerClass, "currentActivity")] = CurrentActivity;
    }

    public static void DefineClass(string className) => Classes.GetOrAdd(className, _ => new ConcurrentDictionary<string, Func<AndroidCall, object?>>(StringComparer.Ordinal));

    public static void Register(string className, string method, Func<AndroidCall, object?> handler)
    {
        DefineClass(className);
        Classes[className][method] = handler;
    }

    public static void Register(string className, string method, Action<AndroidCall> handler) =>
        Register(className, method, call => { handler(call); return null; });

    public static bool ClassExists(string className) => Classes.ContainsKey(className);

    /// <summary>Calls the record keeps; past it the oldest thousand go.</summary>
    public const int KeptCalls = 5000;

    /// <summary>The static calls so far (the latest <see cref="KeptCalls"/>), in order.</summary>
    public static IReadOnlyList<AndroidCall> Calls { get { lock (_calls) return _calls.ToArray(); } }

    public static IReadOnlyList<AndroidCall> CallsOf(string method) { lock (_calls) return _calls.Where(c => c.Method == method).ToArray(); }

    internal static object? Invoke(string className, string method, object?[] args)
    {
        if (!Classes.TryGetValue(className, out var methods)) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        var call = new AndroidCall(className, method, args ?? Array.Empty<object?>());
        lock (_calls)
        {
            _calls.Add(call);
            if (_calls.Count > KeptCalls) _calls.RemoveRange(0, 1000);
        }
        if (!methods.TryGetValue(method, out var handler)) throw new AndroidJavaException("java.lang.NoSuchMethodError: no static method \"" + method + "\" in " + className);
        return handler(call);
    }

    internal static object? GetStatic(string className, string field)
    {
        if (!Classes.ContainsKey(className)) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        return StaticFields.TryGetValue((className, field), out object? v) ? v : throw new AndroidJavaException("java.lang.NoSuchFieldError: " + field);
    }

    internal static void SetStatic(string className, string field, object? value)
    {
        if (!Classes.ContainsKey(className)) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        StaticFields[(className, field)] = value;
    }

    public static void ClearCalls() { lock (_calls) _calls.Clear(); }

    /// <summary>Forgets every class but the player class (tests install afresh).</summary>
    private static void ResetProcessState()
    {
        Classes.Clear();
        StaticFields.Clear();
        ClearCalls();
        InstallPlayerClass();
    }
}

/// <summary>A class handle of the Android side, by full class name. Creating one for an unknown class throws.</summary>
public sealed class AndroidJavaClass : IDisposable
{
    public AndroidJavaClass(string className)
    {
        if (!AndroidRuntime.ClassExists(className)) throw new AndroidJavaException("java.lang.ClassNotFoundException: " + className);
        ClassName = className;
    }

    public string ClassName { get; }

    public void CallStatic(string methodName, params object?[] args) => AndroidRuntime.Invoke(ClassName, methodName, args);

    public T CallStatic<T>(string methodName, params object?[] args) => Convert<T>(AndroidRuntime.Invoke(ClassName, methodName, args), methodName);

    public T GetStatic<T>(string fieldName) => Convert<T>(AndroidRuntime.GetStatic(ClassName, fieldName), fieldName);

    public void SetStatic<T>(string fieldName, T value) => AndroidRuntime.SetStatic(ClassName, fieldName, value);

    private static T Convert<T>(object? value, string name)
    {
        if (value is T t) return t;
        if (value == null && default(T) == null) return default!;
        throw new AndroidJavaException(name + ": the answer is " + (value?.GetType().Name ?? "null") + ", not " + typeof(T).Name);
    }

    public void Dispose() { }
}
