/*
 * Gives game components their lifecycle hooks, their running tasks and their calls delayed by
 * method name. The constructor stores which hooks the concrete type overrides, as found by
 * LifecycleTable; Has tests that set, and the internal Call methods let engine code reach the
 * protected hooks. A started task goes on the behaviour's own list first and then to the current
 * world's scheduler, which may run it to its end before returning. Delayed calls wait as
 * InvokeEntry values on the behaviour, and the scheduler is told to visit it. EngineCloned cuts a
 * copy off from the tasks, calls and delegates of its source.
 */
using System.Collections;
using System.Reflection;

namespace Brakkon.Engine;

/// <summary>
/// Each member is its own bit, so one value holds a set: a type overriding Awake and Update gets 1
/// | 8 = 9. A new hook needs an unused bit and its own Check in LifecycleTable.For, or Has stays
/// false for it.
/// </summary>
[Flags]
internal enum LifecycleFlags
{
    None = 0, Awake = 1, OnEnable = 2, Start = 4, Update = 8, LateUpdate = 16, FixedUpdate = 32,
    OnDisable = 64, OnDestroy = 128, TriggerEnter = 256, TriggerStay = 512, TriggerExit = 1024,
    AppPause = 2048, AppFocus = 4096, AppQuit = 8192,
}

/// <summary>
/// A component with a lifecycle: the world calls only the methods a type overrides, found once
/// per type. Owns its tasks (coroutines) and delayed calls; they die with it and stop when its
/// object is deactivated.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken, _started, _enabledCalled, _startQueued;
    /// <summary>
    /// -1 is no valid index; EngineCloned restores it so that a clone keeps no position taken from
    /// its source.
    /// </summary>
    internal int _updateIndex = -1, _lateIndex = -1, _fixedIndex = -1;
    internal readonly LifecycleFlags _flags;
    /// <summary>
    /// Null until the first start or PrepareTasks. A task removes itself through ForgetCoroutine
    /// when it finishes or is stopped.
    /// </summary>
    internal List<Coroutine>? _coroutines;
    /// <summary>
    /// The scheduler walks this same list while it makes the calls, so a called method may change
    /// it in mid-pass.
    /// </summary>
    internal List<InvokeEntry>? _invokes;
    private Dictionary<string, Action>? _invokeTargets;

    /// <summary>
    /// GetType() gives the most derived type even in this base constructor, so overrides in game
    /// classes are seen.
    /// </summary>
    protected Behaviour() { _flags = LifecycleTable.For(GetType()); }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // The field is already set here, so the world reads the new value. An asset or an
            // unattached behaviour only stores it.
            if (_gameObjectOrNull is { IsAsset: false } go) World.Current.OnBehaviourEnabledChanged(this, go);
        }
    }

    // Alias spelled the way the game's code was written.
    public bool enabled { get => Enabled; set => Enabled = value; }

    /// <summary>
    /// Stays false until _awoken is set, even on an active object.
    /// </summary>
    public bool IsActiveAndEnabled => _enabled && _gameObjectOrNull is { } go && go.ActiveInHierarchy && _awoken;

    internal GameObject? _gameObjectOrNull => OwnerOrNull;

    // ----- lifecycle, overridden by game code -----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerStay(Collider c) => OnTriggerStay(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallAppPause(bool p) => OnApplicationPause(p);
    internal void CallAppFocus(bool f) => OnApplicationFocus(f);
    internal void CallAppQuit() => OnApplicationQuit();

    /// <summary>
    /// True when at least one of the given bits is set, so a combined argument means "any of
    /// these", and None gives false.
    /// </summary>
    internal bool Has(LifecycleFlags f) => (_flags & f) != 0;

    // ----- tasks -----

    /// <summary>Starts a task; it runs at once up to its first wait.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine) => StartCoroutineNamed(routine, null);

    /// <summary>Starts a task by the name of a method of this behaviour that returns an IEnumerator.</summary>
    public Coroutine? StartCoroutine(string methodName, object? value = null)
    {
        // Null covers three cases: no method matches, the method threw (Create logs that itself),
        // or it returned null.
        IEnumerator? e = CoroutineMethods.Create(this, methodName, value);
        if (e is null)
        {
            Debug.LogError($"StartCoroutine: {GetType().Name} on '{Name}' has no coroutine method '{methodName}'");
            return null;
        }
        // The name is kept on the task because StopCoroutine(string) compares it; a task started
        // from an enumerator has none.
        return StartCoroutineNamed(e, methodName);
    }

    private Coroutine? StartCoroutineNamed(IEnumerator routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!CanStartTask()) return null;
        return RunTask(new Coroutine(this, routine, name));
    }

    // A kept routine's run (RoutineRuns): its idle record of an earlier run, re-armed, or a first one.
    internal Coroutine? StartRoutine(StepRoutine routine, string? name)
    {
        // Checked before Restart, so a refused start leaves the routine and its record untouched.
        if (!CanStartTask()) return null;
        // A record's owner can't change, so it is reused only by the same behaviour, and only when
        // idle: a record still on a scheduler list would be run as two tasks.
        Coroutine co = routine.Record is { Idle: true } old && ReferenceEquals(old.Owner, this)
            ? old.Rearm(routine.Restart(), name)
            : routine.Record = new Coroutine(this, routine.Restart(), name);
        return RunTask(co);
    }

    // the list of running tasks made ahead, so a first kept run allocates nothing
    internal void PrepareTasks() => _coroutines ??= new List<Coroutine>(2);

    private bool CanStartTask()
    {
        // Enabled plays no part: a disabled behaviour on an active object can start tasks. An
        // unattached one is refused with a warning, not an exception.
        if (!_destroyed && OwnerOrNull is { } owner && owner.ActiveRaw) return true;
        Debug.LogWarning($"Coroutine couldn't be started because the game object '{Name}' is inactive");
        return false;
    }

    private Coroutine RunTask(Coroutine co)
    {
        (_coroutines ??= new List<Coroutine>(2)).Add(co);
        // Must follow the Add: a task without waits finishes inside this call and takes itself off
        // the list, and adding it afterwards would leave a finished task there. The caller may
        // therefore receive a task that is already done.
        World.Current.Tasks.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
    }

    public void StopCoroutine(string methodName)
    {
        if (_coroutines is null) return;
        // Stopping a task runs its finally blocks, which may stop others. If the task at 2 ends
        // all the rest, the list is empty when i is 1, hence the second range check.
        for (int i = _coroutines.Count - 1; i >= 0; i--)
            if (i < _coroutines.Count && _coroutines[i].MethodName == methodName) _coroutines[i].Stop();
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (_coroutines is null) return;
        // IsRunning searches the whole stack, so passing a nested enumerator stops the entire task
        // around it.
        for (int i = _coroutines.Count - 1; i >= 0; i--)
            if (i < _coroutines.Count && _coroutines[i].IsRunning(routine)) _coroutines[i].Stop();
    }

    public void StopAllCoroutines()
    {
        if (_coroutines is null) return;
        // Each task takes itself off the list as it stops; walking from the end needs no copy,
        // so pooled objects switched off with tasks in flight allocate nothing.
        for (int i = _coroutines.Count - 1; i >= 0; i--)
            if (i < _coroutines.Count) _coroutines[i].Stop();
        _coroutines.Clear();
    }

    internal void ForgetCoroutine(Coroutine c) => _coroutines?.Remove(c);

    // ----- delayed calls by name -----

    public void Invoke(string methodName, float delaySeconds)
    {
        // An unknown name is logged and queues nothing. Otherwise a negative delay counts as 0,
        // and the repeat of -1 marks a single call, since the scheduler repeats only values above
        // 0.
        Action? target = InvokeTarget(methodName);
        if (target is null) return;
        (_invokes ??= new List<InvokeEntry>(2)).Add(new InvokeEntry(methodName, target, Math.Max(0, delaySeconds), -1, OwnerOrNull is { _held: true }));
        // Needed at each call: the scheduler drops a behaviour once its list is empty, and ignores
        // one it already tracks.
        World.Current.Tasks.TrackInvoker(this);
    }

    /// <summary>
    /// The interval is raised to at least 0.0001, because 0 would mean a single call. The next time
    /// is counted from the last due time, not from the frame: due at 10.0 with 0.5 and called at
    /// 10.3, it is next due at 10.5.
    /// </summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatRateSeconds)
    {
        Action? target = InvokeTarget(methodName);
        if (target is null) return;
        (_invokes ??= new List<InvokeEntry>(2)).Add(new InvokeEntry(methodName, target, Math.Max(0, delaySeconds), Math.Max(0.0001, repeatRateSeconds), OwnerOrNull is { _held: true }));
        World.Current.Tasks.TrackInvoker(this);
    }

    public void CancelInvoke() => _invokes?.Clear();

    public void CancelInvoke(string methodName) => _invokes?.RemoveAll(e => e.Method == methodName);

    /// <summary>
    /// A single call leaves the list before its method runs, so that method no longer sees itself
    /// as pending; a repeating one does.
    /// </summary>
    public bool IsInvoking() => _invokes is { Count: > 0 };

    public bool IsInvoking(string methodName)
    {
        if (_invokes is null) return false;
        foreach (InvokeEntry e in _invokes) if (e.Method == methodName) return true;
        return false;
    }

    private Action? InvokeTarget(string methodName)
    {
        _invokeTargets ??= new Dictionary<string, Action>();
        if (_invokeTargets.TryGetValue(methodName, out Action? a)) return a;
        a = MakeInvokeTarget(methodName);
        // Only found methods are kept, so a wrong name logs its error at each attempt.
        if (a is not null) _invokeTargets[methodName] = a;
        return a;
    }

    // Apart from the cache look-up: a closure captured in the same method would be allocated at
    // every call, found or not.
    private Action? MakeInvokeTarget(string methodName)
    {
        MethodInfo? m = CoroutineMethods.FindParameterless(GetType(), methodName);
        if (m is null)
        {
            Debug.LogError($"Invoke: {GetType().Name} on '{Name}' has no method '{methodName}' without parameters");
            return null;
        }
        // A void method gets a direct delegate. Others go through reflection and their result is
        // dropped, so an iterator method named here would not run its body.
        if (m.ReturnType == typeof(void)) return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
        return () => m.Invoke(this, null);
    }

    internal override void EngineCloned()
    {
        // The flags set by the constructor stay, as they depend only on the type.
        _awoken = _started = _enabledCalled = _startQueued = false;
        _updateIndex = _lateIndex = _fixedIndex = -1;
        // These are replaced by null, not cleared: clearing a list shared with the source would
        // empty the source's too. The cached delegates are bound to the source and would call its
        // methods.
        _coroutines = null;
        _invokes = null;
        _invokeTargets = null;
    }
}

/// <summary>
/// A value type: a changed copy takes effect only when written back to its place in the list.
/// </summary>
internal struct InvokeEntry
{
    public readonly string Method;
    public readonly Action Target;
    public double Due;
    public readonly double Repeat;
    /// <summary>Asked for by a held scene's behaviour: <see cref="Due"/> is the delay, counted from the scene's entry.</summary>
    public bool FromEntry;
    /// <param name="delay">seconds from now, or from the held scene's entry when <paramref name="fromEntry"/></param>
    public InvokeEntry(string method, Action target, double delay, double repeat, bool fromEntry)
    {
        Method = method; Target = target; Repeat = repeat; FromEntry = fromEntry;
        // At game time 12 a delay of 3 gives 15. For a held scene it stays 3, and entry at 20
        // makes it 23.
        Due = fromEntry ? delay : Time.GameTime + delay;
    }
}

/// <summary>Which lifecycle methods a type overrides, found once per type.</summary>
internal static class LifecycleTable
{
    private static readonly Dictionary<Type, LifecycleFlags> Cache = new();
    private static readonly object Gate = new();

    public static LifecycleFlags For(Type type)
    {
        // Held for lookup and scan together, since the dictionary can't take reads during a write
        // from another thread.
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out LifecycleFlags f)) return f;
            f = LifecycleFlags.None;
            // Hooks are matched by these strings and parameter types; a hook renamed in Behaviour
            // must be renamed here too.
            Check(type, "Awake", LifecycleFlags.Awake, ref f);
            Check(type, "OnEnable", LifecycleFlags.OnEnable, ref f);
            Check(type, "Start", LifecycleFlags.Start, ref f);
            Check(type, "Update", LifecycleFlags.Update, ref f);
            Check(type, "LateUpdate", LifecycleFlags.LateUpdate, ref f);
            Check(type, "FixedUpdate", LifecycleFlags.FixedUpdate, ref f);
            Check(type, "OnDisable", LifecycleFlags.OnDisable, ref f);
            Check(type, "OnDestroy", LifecycleFlags.OnDestroy, ref f);
            Check(type, "OnTriggerEnter", LifecycleFlags.TriggerEnter, ref f, typeof(Collider));
            Check(type, "OnTriggerStay", LifecycleFlags.TriggerStay, ref f, typeof(Collider));
            Check(type, "OnTriggerExit", LifecycleFlags.TriggerExit, ref f, typeof(Collider));
            Check(type, "OnApplicationPause", LifecycleFlags.AppPause, ref f, typeof(bool));
            Check(type, "OnApplicationFocus", LifecycleFlags.AppFocus, ref f, typeof(bool));
            Check(type, "OnApplicationQuit", LifecycleFlags.AppQuit, ref f);
            Cache[type] = f;
            return f;
        }
    }

    private static void Check(Type type, string name, LifecycleFlags flag, ref LifecycleFlags f, params Type[] args)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        // The first test rejects a method that merely shares the name, such as one declared with
        // new; the second rejects the empty base version. If A overrides Update and B derives from
        // A without its own, B is still flagged through A's method.
        if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour)) f |= flag;
    }
}
