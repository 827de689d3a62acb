using System.Collections;
using System.Reflection;

namespace Brakkon.Engine;

/// <summary>Base of what a task may yield to wait.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits this many seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    // read once, when the task yields it: a kept routine sets its one wait again for the next
    public float Seconds { get; internal set; }
}

/// <summary>Waits this many seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Resumes after the current frame's late updates, before drawing.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>A wait decided by the game: resumes once <see cref="KeepWaiting"/> is false (checked each frame).</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool KeepWaiting => _predicate();
}

internal enum WaitKind { NextFrame, GameTime, RealTime, EndOfFrame, FixedUpdate, Custom, Child }

/// <summary>A running task of a behaviour: a stack of enumerators (nested tasks) and what it waits for.</summary>
public sealed class Coroutine : YieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new(2);
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int WaitFrame;
    internal CustomYieldInstruction? WaitCustom;
    internal Coroutine? WaitChild;

    internal Coroutine(Behaviour owner, IEnumerator root, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        _stack.Push(root);
    }

    // An idle record, made ahead for a kept routine's first run.
    internal Coroutine(Behaviour owner)
    {
        Owner = owner;
        IsDone = true;
    }

    public Behaviour Owner { get; }
    public string? MethodName { get; private set; }
    public bool IsDone { get; private set; }

    // on one of the scheduler's lists (it lets go of a finished task at the end of its pass)
    internal bool Scheduled;

    /// <summary>Ended, and let go by the scheduler: the record may run a routine again.</summary>
    internal bool Idle => IsDone && !Scheduled;

    // An idle record made ready for another run of a kept routine.
    internal Coroutine Rearm(IEnumerator root, string? methodName)
    {
        MethodName = methodName;
        _stack.Clear();
        _stack.Push(root);
        Wait = WaitKind.NextFrame;
        WaitUntilTime = 0;
        WaitFrame = 0;
        WaitCustom = null;
        WaitChild = null;
        _advancing = _endAfterStep = false;
        IsDone = false;
        return this;
    }

    internal bool IsRunning(IEnumerator e) => !IsDone && _stack.Contains(e);

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.ForgetCoroutine(this);
        // A task stopped from inside its own step is ended once that step has returned.
        if (_advancing) _endAfterStep = true;
        else End();
    }

    private bool _advancing, _endAfterStep;

    // A stopped task's enumerators are disposed, innermost first: their finally blocks run, so what a
    // task holds (a request, a count of work under way) is released however the task ends.
    private void End()
    {
        while (_stack.Count > 0)
        {
            IEnumerator e = _stack.Pop();
            if (e is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception ex) { Debug.LogError($"Ending task {MethodName ?? e.GetType().Name} of {Owner.GetType().Name} on '{Owner.Name}' failed: {ex}"); }
        }
    }

    private bool Step(IEnumerator top, out bool more)
    {
        _advancing = true;
        try { more = top.MoveNext(); return true; }
        catch (Exception e)
        {
            Debug.LogError($"Task {MethodName ?? top.GetType().Name} of {Owner.GetType().Name} on '{Owner.Name}' failed: {e}");
            more = false;
            return false;
        }
        finally
        {
            _advancing = false;
            if (_endAfterStep)
            {
                _endAfterStep = false;
                End();
            }
        }
    }

    /// <summary>Runs the task until its next wait. Returns false when it has finished.</summary>
    internal bool Advance(World world)
    {
        while (!IsDone)
        {
            IEnumerator top = _stack.Peek();
            if (!Step(top, out bool more))
            {
                Stop();
                return false;
            }
            if (IsDone) return false; // stopped itself
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) { IsDone = true; Owner.ForgetCoroutine(this); return false; }
                continue; // the parent goes on at once, as nested tasks do
            }
            object? y = top.Current;
            switch (y)
            {
                case null:
                    Wait = WaitKind.NextFrame; WaitFrame = Time.FrameCount + 1; return true;
                case WaitForSeconds w:
                    Wait = WaitKind.GameTime; WaitUntilTime = Time.GameTime + w.Seconds; return true;
                case WaitForSecondsRealtime r:
                    Wait = WaitKind.RealTime; WaitUntilTime = Time.RealtimeSinceStartup + r.Seconds; return true;
                case WaitForEndOfFrame:
                    Wait = WaitKind.EndOfFrame; return true;
                case WaitForFixedUpdate:
                    Wait = WaitKind.FixedUpdate; return true;
                case CustomYieldInstruction c:
                    if (!c.KeepWaiting) continue;
                    Wait = WaitKind.Custom; WaitCustom = c; return true;
                case Coroutine child:
                    if (child.IsDone) continue;
                    Wait = WaitKind.Child; WaitChild = child; return true;
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                case AsyncOperation op:
                    if (op.IsDone) continue;
                    Wait = WaitKind.Custom; WaitCustom = op.Waiter; return true;
                default:
                    // Anything else (a number, a bool) waits one frame, as the game's engine did.
                    Wait = WaitKind.NextFrame; WaitFrame = Time.FrameCount + 1; return true;
            }
        }
        return false;
    }
}

/// <summary>
/// A task written as numbered steps instead of an iterator method, so that one object can run again
/// and again (<see cref="RoutineRuns{T}"/>): each step does its work, says what it waits for
/// (<see cref="WaitSeconds"/>, <see cref="WaitFrame"/>) and returns the step that follows the wait,
/// or <see cref="End"/>.
/// </summary>
public abstract class StepRoutine : IEnumerator
{
    /// <summary>Returned by a step: the routine ends now, without waiting.</summary>
    protected const int End = -1;

    private readonly WaitForSeconds _seconds = new(0f);
    private int _next;
    private object? _current;
    // the task record this routine last ran in (kept with it for its next run)
    internal Coroutine? Record;

    public object? Current => _current;

    /// <summary>One step: its work, then the step to run after what it waits for, or <see cref="End"/>.</summary>
    protected abstract int Step(int step);

    /// <summary>The step waits this many seconds of game time.</summary>
    protected void WaitSeconds(float seconds)
    {
        _seconds.Seconds = seconds;
        _current = _seconds;
    }

    /// <summary>The step waits for the next frame.</summary>
    protected void WaitFrame() => _current = null;

    public bool MoveNext()
    {
        if (_next < 0) return false;
        _current = null;
        _next = Step(_next);
        return _next >= 0;
    }

    internal StepRoutine Restart()
    {
        _next = 0;
        _current = null;
        return this;
    }

    void IEnumerator.Reset() => Restart();
}

/// <summary>
/// The runs of one routine of a behaviour that starts it again and again (a slide): a start takes a
/// routine whose last run is over, with the task record it ran in, and runs it again, so starting
/// allocates nothing; only runs that overlap (a start while an earlier run still goes on) make another.
/// The record is the run's while it runs: hold it to stop that run, never to wait on it later.
/// </summary>
public sealed class RoutineRuns<T> where T : StepRoutine
{
    private readonly Behaviour _owner;
    private readonly Func<T> _make;
    private readonly List<T> _kept = new(2);

    /// <summary>The runs of <paramref name="owner"/>'s routine; its first routine and record are made now (make it while loading).</summary>
    public RoutineRuns(Behaviour owner, Func<T> make)
    {
        _owner = owner;
        _make = make;
        T first = make();
        first.Record = new Coroutine(owner);
        _kept.Add(first);
        owner.PrepareTasks();
    }

    /// <summary>Starts a run on the owner, under <paramref name="name"/> for <see cref="Behaviour.StopCoroutine(string)"/>; null when the owner is inactive.</summary>
    public Coroutine? Start(string? name = null)
    {
        for (int i = 0; i < _kept.Count; i++)
        {
            T r = _kept[i];
            if (r.Record is null || r.Record.Idle) return _owner.StartRoutine(r, name);
        }
        T made = _make();
        _kept.Add(made);
        return _owner.StartRoutine(made, name);
    }
}

/// <summary>Finds coroutine and invoke targets by method name, cached per type.</summary>
internal static class CoroutineMethods
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Plain = new();
    private static readonly object Gate = new();

    public static IEnumerator? Create(Behaviour b, string name, object? arg)
    {
        MethodInfo? m;
        lock (Gate)
        {
            if (!Cache.TryGetValue((b.GetType(), name), out m))
            {
                m = null;
                for (Type? t = b.GetType(); t is not null && m is null; t = t.BaseType)
                    foreach (MethodInfo c in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (c.Name == name && typeof(IEnumerator).IsAssignableFrom(c.ReturnType) && c.GetParameters().Length <= 1) { m = c; break; }
                Cache[(b.GetType(), name)] = m;
            }
        }
        if (m is null) return null;
        ParameterInfo[] ps = m.GetParameters();
        try
        {
            return (IEnumerator?)m.Invoke(b, ps.Length == 0 ? null : new[] { arg });
        }
        catch (Exception e)
        {
            Debug.LogError($"StartCoroutine '{name}' on '{b.Name}' failed: {e.InnerException ?? e}");
            return null;
        }
    }

    public static MethodInfo? FindParameterless(Type type, string name)
    {
        lock (Gate)
        {
            if (Plain.TryGetValue((type, name), out MethodInfo? m)) return m;
            m = null;
            for (Type? t = type; t is not null && m is null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            Plain[(type, name)] = m;
            return m;
        }
    }
}

/// <summary>The world's scheduler of tasks and delayed calls.</summary>
internal sealed class TaskScheduler
{
    private readonly List<Coroutine> _running = new(64);
    private readonly List<Coroutine> _adding = new(16);
    private readonly List<Behaviour> _invokers = new(16);
    // tasks of a held scene's behaviours: they begin when the scene is entered
    private readonly List<Coroutine> _held = new(16);
    private bool _iterating;

    public int Count => _running.Count + _adding.Count + _held.Count;

    public void Start(Coroutine co)
    {
        if (co.Owner.OwnerOrNull is { _held: true }) { _held.Add(co); co.Scheduled = true; return; }
        if (!co.Advance(World.Current)) return;
        if (_iterating) _adding.Add(co); else _running.Add(co);
        co.Scheduled = true;
    }

    public void TrackInvoker(Behaviour b)
    {
        if (!_invokers.Contains(b)) _invokers.Add(b);
    }

    /// <summary>
    /// The held scene was entered (<paramref name="world"/>: its tasks begin now, in the order they
    /// were started) or discarded (null: they end without running).
    /// </summary>
    public void ReleaseHeld(World? world)
    {
        if (_held.Count == 0) return;
        Coroutine[] waiting = _held.ToArray();
        _held.Clear();
        foreach (Coroutine co in waiting)
        {
            co.Scheduled = false;
            if (world is null || co.IsDone || !co.Owner.IsAlive) { co.Stop(); continue; }
            Start(co);
        }
    }

    /// <summary>
    /// Delayed calls asked for by a held scene's behaviours count from its entry: at the entry
    /// (<paramref name="now"/>, the game time) their delays become times.
    /// </summary>
    public void StartHeldInvokes(double now)
    {
        for (int i = 0; i < _invokers.Count; i++)
        {
            if (_invokers[i]._invokes is not { } list) continue;
            for (int k = 0; k < list.Count; k++)
            {
                InvokeEntry e = list[k];
                if (!e.FromEntry) continue;
                e.Due += now;
                e.FromEntry = false;
                list[k] = e;
            }
        }
    }

    /// <summary>Runs the delayed calls that are due, then the tasks whose waits are over.</summary>
    public void RunFrame(World world)
    {
        RunInvokes();
        Resume(world, WaitKind.NextFrame);
    }

    public void RunEndOfFrame(World world) => Resume(world, WaitKind.EndOfFrame);

    public void RunAfterFixed(World world) => Resume(world, WaitKind.FixedUpdate);

    private void Resume(World world, WaitKind phase)
    {
        _iterating = true;
        int frame = Time.FrameCount;
        double game = Time.GameTime, real = Time.RealtimeSinceStartup;
        for (int i = 0; i < _running.Count; i++)
        {
            Coroutine co = _running[i];
            if (co.IsDone || !co.Owner.IsAlive) { co.Stop(); continue; }
            bool due = false;
            switch (co.Wait)
            {
                case WaitKind.EndOfFrame: due = phase == WaitKind.EndOfFrame; break;
                case WaitKind.FixedUpdate: due = phase == WaitKind.FixedUpdate; break;
                default:
                    if (phase != WaitKind.NextFrame) break;
                    due = co.Wait switch
                    {
                        WaitKind.NextFrame => frame >= co.WaitFrame,
                        WaitKind.GameTime => game >= co.WaitUntilTime - 1e-9,
                        WaitKind.RealTime => real >= co.WaitUntilTime - 1e-9,
                        WaitKind.Custom => !SafeKeepWaiting(co),
                        WaitKind.Child => co.WaitChild!.IsDone,
                        _ => false,
                    };
                    break;
            }
            if (due) co.Advance(world);
        }
        _iterating = false;
        // finished tasks leave in order; their records are free for kept routines from here on
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            Coroutine co = _running[i];
            if (co.IsDone) co.Scheduled = false;
            else _running[kept++] = co;
        }
        _running.RemoveRange(kept, _running.Count - kept);
        if (_adding.Count > 0) { _running.AddRange(_adding); _adding.Clear(); }
    }

    private static bool SafeKeepWaiting(Coroutine co)
    {
        try { return co.WaitCustom!.KeepWaiting; }
        catch (Exception e)
        {
            Debug.LogError($"Wait condition of a task on '{co.Owner.Name}' failed: {e.Message}");
            co.Stop();
            return true;
        }
    }

    private void RunInvokes()
    {
        double now = Time.GameTime;
        for (int i = 0; i < _invokers.Count; i++)
        {
            Behaviour b = _invokers[i];
            List<InvokeEntry>? list = b._invokes;
            if (list is null || list.Count == 0 || !b.IsAlive) continue;
            if (b.OwnerOrNull is not { } go || !go.ActiveInHierarchy) continue;
            for (int k = 0; k < list.Count; k++)
            {
                InvokeEntry e = list[k];
                if (e.FromEntry || now < e.Due - 1e-9) continue;
                if (e.Repeat > 0) { e.Due += e.Repeat; list[k] = e; }
                else { list.RemoveAt(k); k--; }
                try { e.Target(); }
                catch (Exception ex) { Debug.LogError($"Invoke '{e.Method}' on '{b.Name}' failed: {ex}"); }
                if (b._invokes is null || !ReferenceEquals(list, b._invokes)) break;
            }
        }
        _invokers.RemoveAll(static b => !b.IsAlive || b._invokes is null || b._invokes.Count == 0);
    }

    /// <summary>Stops every task of a behaviour (its object was deactivated or destroyed).</summary>
    public static void StopAllOf(Behaviour b) => b.StopAllCoroutines();
}
