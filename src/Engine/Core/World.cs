using System.Collections;

namespace Brakkon.Engine;

/// <summary>
/// The live world: every object in it, the scenes, the frame loop and its phases. There is one
/// current world; hosts make it, tests make a fresh one each.
/// Order of a frame: input poll, native messages, pending starts, fixed steps (physics and
/// triggers), pending starts, Update, delayed calls and tasks, LateUpdate, after-late hooks,
/// end-of-frame tasks, the next stage of a scene being built ahead, destroys, scene loads, the
/// frame's save of the preferences.
/// A scene can be built ahead and held (<see cref="PrepareScene"/>): its objects are made and
/// woken, but nothing of it starts, updates, runs a task, is drawn, found or touched until a load
/// of that scene enters it.
/// </summary>
public sealed class World : IDisposable
{
    private static World? _current;

    /// <summary>The world in force. Made on first use when no host made one.</summary>
    public static World Current => _current ??= new World();

    public static bool HasCurrent => _current is not null;

    private readonly List<GameObject> _all = new(1024);
    // room for the most behaviours a played scene runs at once, so none of these grows in play
    private readonly List<Behaviour?> _update = new(1024), _late = new(256), _fixed = new(128);
    private int _updateHoles, _lateHoles, _fixedHoles;
    private readonly List<Behaviour> _pendingStart = new(64);
    private readonly List<EngineObject> _pendingDestroy = new(32);
    private readonly List<(EngineObject obj, double due)> _delayedDestroy = new(16);
    private readonly List<Action> _afterLate = new(4);
    private readonly Dictionary<Type, object> _states = new();
    private readonly List<(string name, double atSeconds)> _scenesEntered = new();
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1) { IsLoaded = true };
    private double _fixedAccumulator;
    private string? _pendingScene;
    private AsyncOperation? _pendingOp;
    private int _pendingOpFrames;
    private int _iterating;
    private bool _disposed, _quitting;
    // the scene built ahead and not yet entered, what its build made, and what waits for its entry
    private Scene? _held, _building;
    private IEnumerator? _heldStages;
    private readonly List<GameObject> _heldObjects = new();
    private readonly List<Behaviour> _heldStarts = new();
    private readonly List<(EngineObject obj, double delay)> _heldDestroys = new();

    /// <summary>
    /// 0: no scene is held; 1: one is held (its objects read as inactive); 2: it is being built
    /// (the active scene's objects read as inactive to the build). Read by every activity check.
    /// </summary>
    internal static int HoldView;

    internal readonly TaskScheduler Tasks = new();

    public World()
    {
        _current?.DisposeStatics();
        _current = this;
        HoldView = 0;
        Time.Reset();
        Input.Reset();
        Application.Reset();
        NativeMessages.Reset();
        EngineLoaders.EnsureRegistered();
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene => _persistent;
    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>The scene built ahead and held until a load enters it (null: none).</summary>
    public Scene? HeldScene => _held;
    /// <summary>The held scene still has stages to build (one runs at the end of each frame).</summary>
    public bool BuildingAhead => _heldStages is not null;

    /// <summary>Stages of the scene being built ahead run so far, its first included (what a frame's figures name it by).</summary>
    public int HeldStagesBuilt { get; private set; }

    /// <summary>Whether an object counts as active to the one asking now: always while no scene is held, else as the hold sees it.</summary>
    internal static bool SeenNow(GameObject go) => HoldView == 0 || SeenWhileHolding(go);

    // kept apart so the check without a hold, on every activity read, stays one comparison
    private static bool SeenWhileHolding(GameObject go) =>
        HoldView == 1 ? !go._held : go._held || !ReferenceEquals(go._scene, _current?.ActiveScene);

    /// <summary>Runs in every fixed step after FixedUpdate: the physics module finds trigger pairs here.</summary>
    public Action<World>? PhysicsStep { get; set; }

    /// <summary>Called with each pause/quit so stores can flush to disk.</summary>
    public static event Action? Flushing;

    public IReadOnlyList<(string name, double atSeconds)> ScenesEntered => _scenesEntered;

    /// <summary>
    /// A scene load has been asked for and will happen on a coming frame (an asynchronous one
    /// counting its frames, its activation allowed): the frames until then only wait for it. A
    /// load held back for its activation does not count; its scene may show moving things meanwhile.
    /// </summary>
    public bool SceneSwitchUnderWay => _pendingScene is not null && (_pendingOp is null || _pendingOp.AllowSceneActivation);
    public int ObjectCount => _all.Count;
    public int TaskCount => Tasks.Count;
    public IReadOnlyList<GameObject> AllObjects => _all;
    /// <summary>Objects ever added to this world: they join <see cref="AllObjects"/> at its end.</summary>
    public long ObjectsAdded { get; private set; }

    /// <summary>Adds a step after LateUpdate (the game's main-thread queue drains here).</summary>
    public void AddAfterLateUpdate(Action hook) { if (!_afterLate.Contains(hook)) _afterLate.Add(hook); }
    public void RemoveAfterLateUpdate(Action hook) => _afterLate.Remove(hook);

    /// <summary>
    /// This world's own <typeparamref name="T"/>, made on its first use: state that belongs to one run
    /// of the game (what it counted, where its clock started), so the next world starts afresh with no reset.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (_states.TryGetValue(typeof(T), out object? state)) return (T)state;
        var made = new T();
        _states[typeof(T)] = made;
        return made;
    }

    // ================= the frame =================

    /// <summary>Runs one frame that took this many real seconds.</summary>
    public void Step(double realDeltaSeconds)
    {
        AheadBudget.FrameStarts();
        float unscaled = (float)Math.Clamp(realDeltaSeconds, 0, Time.MaximumDeltaTime);
        Time._unscaledDeltaTime = unscaled;
        Time._deltaTime = unscaled * Time._timeScale;
        Time._frameCount++;
        Time._gameTime += Time._deltaTime;
        Time._unscaledTime += unscaled;

        Input.Poll(unscaled);
        NativeMessages.Deliver(this);
        RunPendingStarts();

        _fixedAccumulator += Time._deltaTime;
        float fdt = Time._fixedDeltaTime;
        while (_fixedAccumulator >= fdt - 1e-7)
        {
            _fixedAccumulator -= fdt;
            Time._inFixedStep = true;
            Time._fixedTime += fdt;
            RunList(_fixed, LifecycleFlags.FixedUpdate);
            try { PhysicsStep?.Invoke(this); }
            catch (Exception e) { Debug.LogError($"Physics step failed: {e}"); }
            Time._inFixedStep = false;
            Tasks.RunAfterFixed(this);
        }

        RunPendingStarts();
        RunList(_update, LifecycleFlags.Update);
        Tasks.RunFrame(this);
        RunList(_late, LifecycleFlags.LateUpdate);
        for (int i = 0; i < _afterLate.Count; i++)
        {
            try { _afterLate[i](); }
            catch (Exception e) { Debug.LogError($"After-late step failed: {e}"); }
        }
        Tasks.RunEndOfFrame(this);
        // a load of another scene on its way stops the build: that scene is let go with it
        if (_pendingScene is null || _pendingScene == _held?.Name) ContinueHeldBuildThisFrame();
        ProcessDestroys();
        ProcessSceneLoad();
        Compact();
        // last: what this frame changed and will show is on disk before the host draws it
        try { PlayerPrefs.EndOfFrame(); }
        catch (Exception e) { Debug.LogError($"Saving preferences failed: {e}"); }
    }

    private void RunList(List<Behaviour?> list, LifecycleFlags which)
    {
        _iterating++;
        for (int i = 0; i < list.Count; i++)
        {
            Behaviour? b = list[i];
            if (b is null) continue;
            try
            {
                switch (which)
                {
                    case LifecycleFlags.Update: b.CallUpdate(); break;
                    case LifecycleFlags.LateUpdate: b.CallLateUpdate(); break;
                    case LifecycleFlags.FixedUpdate: b.CallFixedUpdate(); break;
                }
            }
            catch (Exception e) { LogLifecycleFailure(b, which.ToString(), e); }
        }
        _iterating--;
    }

    private static void LogLifecycleFailure(Behaviour b, string phase, Exception e) =>
        Debug.LogError($"{b.GetType().Name}.{phase} on '{b.Name}' failed: {e}");

    private void RunPendingStarts()
    {
        // Starts may create objects that queue more starts: they run in this same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Behaviour b = _pendingStart[i];
            b._startQueued = false;
            if (b._started || b._destroyed || !b.Enabled || b.OwnerOrNull is not { } go || !go.ActiveRaw) continue;
            // a held scene's starts wait for its entry
            if (go._held) { b._startQueued = true; _heldStarts.Add(b); continue; }
            b._started = true;
            if (b.Has(LifecycleFlags.Start))
            {
                try { b.CallStart(); }
                catch (Exception e) { LogLifecycleFailure(b, "Start", e); }
            }
            if (!b._destroyed && b.Enabled && go.ActiveRaw) AddToLists(b);
        }
        _pendingStart.Clear();
    }

    private void AddToLists(Behaviour b)
    {
        if (b.Has(LifecycleFlags.Update) && b._updateIndex < 0) { b._updateIndex = _update.Count; _update.Add(b); }
        if (b.Has(LifecycleFlags.LateUpdate) && b._lateIndex < 0) { b._lateIndex = _late.Count; _late.Add(b); }
        if (b.Has(LifecycleFlags.FixedUpdate) && b._fixedIndex < 0) { b._fixedIndex = _fixed.Count; _fixed.Add(b); }
    }

    private void RemoveFromLists(Behaviour b)
    {
        if (b._updateIndex >= 0) { _update[b._updateIndex] = null; b._updateIndex = -1; _updateHoles++; }
        if (b._lateIndex >= 0) { _late[b._lateIndex] = null; b._lateIndex = -1; _lateHoles++; }
        if (b._fixedIndex >= 0) { _fixed[b._fixedIndex] = null; b._fixedIndex = -1; _fixedHoles++; }
    }

    private void Compact()
    {
        if (_iterating > 0) return;
        if (_updateHoles > 0) { CompactList(_update, 0); _updateHoles = 0; }
        if (_lateHoles > 0) { CompactList(_late, 1); _lateHoles = 0; }
        if (_fixedHoles > 0) { CompactList(_fixed, 2); _fixedHoles = 0; }
    }

    private static void CompactList(List<Behaviour?> list, int which)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            Behaviour? b = list[r];
            if (b is null) continue;
            list[w] = b;
            if (which == 0) b._updateIndex = w; else if (which == 1) b._lateIndex = w; else b._fixedIndex = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    // ================= objects =================

    internal void Register(GameObject go)
    {
        Enlist(go);
        go._scene?.Roots.Add(go);
    }

    // into the world's list, and into the held scene's while one is being built
    private void Enlist(GameObject go)
    {
        if (_building is not null) { go._held = true; _heldObjects.Add(go); }
        ObjectsAdded++;
        go._worldIndex = _all.Count;
        _all.Add(go);
    }

    private void Unregister(GameObject go)
    {
        int i = go._worldIndex;
        if (i < 0) return;
        // an index another world handed out (an object made while that world was current and
        // parented here) must not move one of ours
        if (i >= _all.Count || !ReferenceEquals(_all[i], go)) i = _all.IndexOf(go);
        if (i < 0) { go._worldIndex = -1; go._scene?.Roots.Remove(go); return; }
        int last = _all.Count - 1;
        GameObject moved = _all[last];
        _all[i] = moved;
        moved._worldIndex = i;
        _all.RemoveAt(last);
        go._worldIndex = -1;
        go._scene?.Roots.Remove(go);
    }

    internal void OnParentChanged(GameObject go)
    {
        Transform? p = go.Transform.Parent;
        if (p is null)
        {
            if (go._scene is { } s && !s.Roots.Contains(go)) s.Roots.Add(go);
        }
        else
        {
            go._scene?.Roots.Remove(go);
            SetSceneRecursive(go, p.GameObject._scene);
        }
        bool parentActive = p is null || p.GameObject._activeInHierarchy;
        SetHierarchyActive(go, parentActive && go.ActiveSelf);
    }

    private static void SetSceneRecursive(GameObject go, Scene? s)
    {
        go._scene = s;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetSceneRecursive(go.Transform.GetChild(i).GameObject, s);
    }

    internal void MakePersistent(GameObject root)
    {
        if (root._scene == _persistent) return;
        root._scene?.Roots.Remove(root);
        SetSceneRecursive(root, _persistent);
        _persistent.Roots.Add(root);
    }

    /// <summary>A component was added to an object in the world.</summary>
    internal void OnComponentAdded(Component c)
    {
        GameObject go = c.GameObject;
        if (!go._activeInHierarchy) return;
        if (c is Behaviour b) ActivateBehaviour(b);
        else c.EngineActivated();
    }

    private void ActivateBehaviour(Behaviour b)
    {
        if (!b._awoken)
        {
            b._awoken = true;
            if (b.Has(LifecycleFlags.Awake))
            {
                try { b.CallAwake(); }
                catch (Exception e) { LogLifecycleFailure(b, "Awake", e); }
            }
            if (b._destroyed || b.OwnerOrNull is not { } owner || !owner._activeInHierarchy) return;
        }
        if (b.Enabled) EnableBehaviour(b);
    }

    /// <summary>
    /// Runs Awake on the behaviours of a switched-off tree, leaving them disabled: its root and every
    /// child whose own flag is on (a child switched off by itself wakes when it is first shown).
    /// </summary>
    internal void AwakenInactive(GameObject go)
    {
        if (go._destroyed) return;
        List<Component> comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b._destroyed || b._awoken) continue;
            b._awoken = true;
            if (!b.Has(LifecycleFlags.Awake)) continue;
            try { b.CallAwake(); }
            catch (Exception e) { LogLifecycleFailure(b, "Awake", e); }
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            GameObject child = go.Transform.GetChild(i).GameObject;
            if (child.ActiveSelf) AwakenInactive(child);
        }
    }

    private void EnableBehaviour(Behaviour b)
    {
        if (b._enabledCalled) return;
        b._enabledCalled = true;
        if (b.Has(LifecycleFlags.OnEnable))
        {
            try { b.CallOnEnable(); }
            catch (Exception e) { LogLifecycleFailure(b, "OnEnable", e); }
        }
        if (b._destroyed || !b.Enabled || !b._enabledCalled) return;
        if (!b._started)
        {
            if (!b._startQueued) { b._startQueued = true; _pendingStart.Add(b); }
        }
        else AddToLists(b);
    }

    private void DisableBehaviour(Behaviour b)
    {
        if (!b._enabledCalled) return;
        b._enabledCalled = false;
        RemoveFromLists(b);
        if (b.Has(LifecycleFlags.OnDisable))
        {
            try { b.CallOnDisable(); }
            catch (Exception e) { LogLifecycleFailure(b, "OnDisable", e); }
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b, GameObject go)
    {
        if (!go._activeInHierarchy || b._destroyed) return;
        if (b.Enabled)
        {
            if (!b._awoken) ActivateBehaviour(b);
            else EnableBehaviour(b);
        }
        else DisableBehaviour(b);
    }

    /// <summary>Sets whether an object is active in the hierarchy, and its children with it.</summary>
    internal void SetHierarchyActive(GameObject go, bool active)
    {
        if (go._destroyed) return;
        if (go._activeInHierarchy == active)
        {
            // Nothing changes here, but children whose own flags differ might (reparenting).
            for (int i = 0; i < go.Transform.ChildCount; i++)
            {
                GameObject child = go.Transform.GetChild(i).GameObject;
                bool want = active && child.ActiveSelf;
                if (child._activeInHierarchy != want) SetHierarchyActive(child, want);
            }
            return;
        }
        go._activeInHierarchy = active;
        List<Component> comps = go._components;
        if (active)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c._destroyed) continue;
                if (c is Behaviour b) ActivateBehaviour(b);
                else c.EngineActivated();
                if (!go._activeInHierarchy) return; // a callback deactivated it again
            }
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                Component c = comps[i];
                if (c._destroyed) continue;
                if (c is Behaviour b)
                {
                    DisableBehaviour(b);
                    b.StopAllCoroutines();
                }
                else c.EngineDeactivated();
            }
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            GameObject child = go.Transform.GetChild(i).GameObject;
            SetHierarchyActive(child, active && child.ActiveSelf);
        }
    }

    /// <summary>Brings a tree built outside the world (a clone or a template copy) into it and wakes it.</summary>
    internal void Adopt(GameObject root, Transform? parent, bool worldPositionStays)
    {
        Scene scene = parent?.GameObject._scene ?? SceneForNewObjects;
        AdoptRecursive(root, scene);
        scene.Roots.Add(root);
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        else
        {
            bool active = root.ActiveSelf;
            root._activeInHierarchy = false;
            SetHierarchyActive(root, active);
        }
    }

    private void AdoptRecursive(GameObject go, Scene scene)
    {
        go._scene = scene;
        go._activeInHierarchy = false;
        Enlist(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) AdoptRecursive(go.Transform.GetChild(i).GameObject, scene);
    }

    // ================= destroying =================

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (IsAssetObject(obj)) { DestroyNow(obj); return; }
        if (delay > 0 && _held is not null && HeldObject(obj)) _heldDestroys.Add((obj, delay));
        else if (delay > 0) _delayedDestroy.Add((obj, Time._gameTime + delay));
        else if (!_pendingDestroy.Contains(obj)) _pendingDestroy.Add(obj);
    }

    private static bool IsAssetObject(EngineObject obj) => obj switch
    {
        GameObject g => g.IsAsset,
        Component c => c.OwnerOrNull?.IsAsset ?? true,
        _ => false,
    };

    private void ProcessDestroys()
    {
        if (_delayedDestroy.Count > 0)
        {
            double now = Time._gameTime;
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (now + 1e-9 < _delayedDestroy[i].due) continue;
                EngineObject o = _delayedDestroy[i].obj;
                _delayedDestroy.RemoveAt(i);
                if (!_pendingDestroy.Contains(o)) _pendingDestroy.Add(o);
            }
        }
        // OnDestroy may destroy more: those go in the same pass.
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t:
                Debug.LogError($"Destroying the transform of '{t.Name}' is not allowed; destroy the object instead");
                break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go._destroyed) return;
        bool inWorld = !go.IsAsset;
        if (inWorld && go._activeInHierarchy) SetHierarchyActive(go, false);
        // Children first, the way the hierarchy is torn down.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyObject(go.Transform.GetChild(i).GameObject);
        foreach (Component c in go._components)
        {
            if (c is Behaviour b && b._awoken && b.Has(LifecycleFlags.OnDestroy) && inWorld)
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { LogLifecycleFailure(b, "OnDestroy", e); }
            }
            if (c is Behaviour bb) { bb.StopAllCoroutines(); bb.CancelInvoke(); }
            c._destroyed = true;
        }
        go.Transform.SetParentRaw(null);
        go._destroyed = true;
        if (inWorld) Unregister(go);
    }

    private void DestroyComponent(Component c)
    {
        GameObject? go = c.OwnerOrNull;
        if (c is Behaviour b)
        {
            if (go is { IsAsset: false }) DisableBehaviour(b);
            b.StopAllCoroutines();
            b.CancelInvoke();
            if (b._awoken && b.Has(LifecycleFlags.OnDestroy) && go is { IsAsset: false })
            {
                try { b.CallOnDestroy(); }
                catch (Exception e) { LogLifecycleFailure(b, "OnDestroy", e); }
            }
        }
        else if (go is { IsAsset: false, _activeInHierarchy: true }) c.EngineDeactivated();
        c._destroyed = true;
        go?.RemoveComponentInternal(c);
    }

    // ================= scenes =================

    internal void RequestSceneLoad(string name, AsyncOperation? op)
    {
        if (_pendingOp is not null && op is null) { _pendingOp.IsDone = true; _pendingOp.Progress = 1; _pendingOp = null; }
        _pendingScene = name;
        _pendingOp = op;
        _pendingOpFrames = 0;
        if (op is not null) op.Progress = 0f;
    }

    private void ProcessSceneLoad()
    {
        if (_pendingScene is null) return;
        if (_pendingOp is { } op)
        {
            // Asynchronous loads take a few frames and hold at 0.9 until activation is allowed.
            _pendingOpFrames++;
            op.Progress = Math.Min(0.9f, _pendingOpFrames * 0.3f);
            if (op.Progress < 0.9f || !op.AllowSceneActivation) return;
        }
        string name = _pendingScene;
        AsyncOperation? done = _pendingOp;
        _pendingScene = null;
        _pendingOp = null;
        LoadSceneNow(name);
        if (done is not null)
        {
            done.Progress = 1f;
            done.IsDone = true;
            done.RaiseCompleted();
        }
    }

    /// <summary>Unloads the active scene and builds the named one, now.</summary>
    public void LoadSceneNow(string name)
    {
        if (!SceneManager.TryGet(name, out int index, out Func<IEnumerator?> build))
        {
            Debug.LogError($"LoadScene: scene '{name}' is not in the catalogue");
            return;
        }
        // a scene built ahead is entered as it is; one built ahead for another load goes
        Scene? held = _held is { } h && h.Name == name ? h : null;
        if (held is null) DiscardHeldScene();
        Scene old = ActiveScene;
        foreach (GameObject root in old.Roots.ToArray()) DestroyObject(root);
        old.Roots.Clear();
        old.IsLoaded = false;
        SceneManager.RaiseUnloaded(old);
        _pendingDestroy.RemoveAll(static o => o._destroyed);
        _delayedDestroy.RemoveAll(static d => d.obj._destroyed);

        if (held is not null)
        {
            // stages still to build are built now, before anything of it begins
            while (_heldStages is not null) ContinueHeldBuild();
            EnterHeldScene(held);
            return;
        }
        var scene = new Scene(name, index) { IsLoaded = true };
        ActiveScene = scene;
        Time._levelLoadTime = Time._gameTime;
        _scenesEntered.Add((name, Time._unscaledTime));
        IEnumerator? stages = null;
        try
        {
            stages = build();
            while (stages?.MoveNext() == true) { }
        }
        catch (Exception e) { Debug.LogError($"Building scene '{name}' failed: {e}"); }
        finally { (stages as IDisposable)?.Dispose(); }
        SceneManager.RaiseLoaded(scene);
    }

    /// <summary>
    /// Builds the named scene ahead and holds it: its first stage now, each further stage at the
    /// end of a later frame (a scene registered in stages); its objects are made and woken (Awake,
    /// OnEnable) while the active scene goes on alone. Until a load of that name enters it, nothing of it
    /// starts, updates, is drawn, found, touched or triggered, its tasks wait to begin and its
    /// delayed calls count from the entry; the build itself does not see the active scene's
    /// objects, as a build after the load would not. A load of another scene discards it.
    /// </summary>
    public bool PrepareScene(string name)
    {
        if (!SceneManager.TryGet(name, out int index, out Func<IEnumerator?> build))
        {
            Debug.LogError($"PrepareScene: scene '{name}' is not in the catalogue");
            return false;
        }
        if (_building is not null)
        {
            Debug.LogError($"PrepareScene: '{name}' asked for while '{_building.Name}' is being built ahead");
            return false;
        }
        if (_held is { } already)
        {
            if (already.Name == name) return true;
            DiscardHeldScene();
        }
        var scene = new Scene(name, index);
        _held = scene;
        HeldStagesBuilt = 0;
        BuildAhead(scene, () => { _heldStages = build(); return true; });
        ContinueHeldBuild();
        return true;
    }

    // the frame a stage of the held scene last ran on (its first, from PrepareScene, may run in the frame)
    private int _heldStageFrame = -1;

    /// <summary>
    /// At the end of a frame: the held scene's next stage, unless one ran earlier in this frame (the
    /// first, when the scene was asked for in an Update): one stage a frame.
    /// </summary>
    private void ContinueHeldBuildThisFrame()
    {
        if (_heldStageFrame != Time._frameCount) ContinueHeldBuild();
    }

    /// <summary>Runs the held scene's next stage of building, if any is left.</summary>
    private void ContinueHeldBuild()
    {
        if (_heldStages is not { } stages || _held is not { } scene) return;
        _heldStageFrame = Time._frameCount;
        HeldStagesBuilt++;
        if (BuildAhead(scene, stages.MoveNext)) return;
        _heldStages = null;
        (stages as IDisposable)?.Dispose();
    }

    // One step of building the held scene: what it makes goes into that scene, and a step that
    // throws is logged and ends the build (false, as a step that has nothing left).
    private bool BuildAhead(Scene scene, Func<bool> step)
    {
        _building = scene;
        HoldView = 2;
        try { return step(); }
        catch (Exception e)
        {
            Debug.LogError($"Building scene '{scene.Name}' ahead failed: {e}");
            return false;
        }
        finally
        {
            _building = null;
            HoldView = 1;
        }
    }

    private void EnterHeldScene(Scene scene)
    {
        // delays asked for in the build count from now
        Tasks.StartHeldInvokes(Time._gameTime);
        foreach ((EngineObject o, double delay) in _heldDestroys) _delayedDestroy.Add((o, Time._gameTime + delay));
        _heldDestroys.Clear();
        // what would have begun in the build begins now, in the order it was asked for (stages
        // built on this frame queued theirs behind)
        for (int i = 0; i < _pendingStart.Count; i++)
            if (_pendingStart[i].OwnerOrNull is { _held: true }) { _heldStarts.Add(_pendingStart[i]); _pendingStart.RemoveAt(i--); }
        foreach (GameObject go in _heldObjects) go._held = false;
        _heldObjects.Clear();
        _held = null;
        HoldView = 0;
        scene.IsLoaded = true;
        ActiveScene = scene;
        Time._levelLoadTime = Time._gameTime;
        _scenesEntered.Add((scene.Name, Time._unscaledTime));
        for (int i = 0; i < _heldStarts.Count; i++) _pendingStart.Add(_heldStarts[i]);
        _heldStarts.Clear();
        Tasks.ReleaseHeld(this);
        SceneManager.RaiseLoaded(scene);
    }

    private static bool HeldObject(EngineObject o) => o switch
    {
        GameObject g => g._held,
        Component c => c.OwnerOrNull is { _held: true },
        _ => false,
    };

    /// <summary>Destroys a held scene's objects (OnDestroy runs for those woken) and forgets what waited for its entry.</summary>
    private void DiscardHeldScene()
    {
        if (_held is null) return;
        HoldView = 0;
        IEnumerator? unbuilt = _heldStages;
        _heldStages = null;
        (unbuilt as IDisposable)?.Dispose();
        GameObject[] made = _heldObjects.ToArray();
        _heldObjects.Clear();
        foreach (GameObject go in made)
            if (!go._destroyed && (go.Transform.Parent is null || !go.Transform.Parent.GameObject._held)) DestroyObject(go);
        foreach (GameObject go in made) go._held = false;
        foreach (Behaviour b in _heldStarts) b._startQueued = false;
        _heldStarts.Clear();
        _heldDestroys.Clear();
        Tasks.ReleaseHeld(null);
        _held = null;
    }

    // ================= finding =================

    internal GameObject? FindByName(string name)
    {
        if (name.Length > 0 && name.Contains('/'))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            string rest = slash < 0 ? "" : trimmed[(slash + 1)..];
            foreach (GameObject go in _all)
            {
                if (go.Transform.Parent is not null || go.Name != rootName || !go.ActiveInHierarchy) continue;
                Transform? t = rest.Length == 0 ? go.Transform : go.Transform.Find(rest);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (GameObject go in _all)
            if (go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    internal GameObject? FindPersistentByName(string name)
    {
        foreach (GameObject go in _all)
            if (go._scene == _persistent && go.ActiveInHierarchy && go.Name == name) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (GameObject go in _all)
            if (go.ActiveInHierarchy && go.Tag == tag) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (GameObject go in _all)
            if (go.ActiveInHierarchy && go.Tag == tag) list.Add(go);
        return list.ToArray();
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (GameObject go in _all)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            if (includeInactive && !SeenNow(go)) continue;
            foreach (Component c in go._components)
                if (c is T t && !c._destroyed && (includeInactive || c is not Behaviour { Enabled: false })) return t;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (GameObject go in _all)
        {
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            if (includeInactive && !SeenNow(go)) continue;
            foreach (Component c in go._components)
                if (c is T t && !c._destroyed && (includeInactive || c is not Behaviour { Enabled: false })) list.Add(t);
        }
        return list.ToArray();
    }

    // ================= application events =================

    public void SetApplicationFocus(bool focused)
    {
        Application.IsFocused = focused;
        Broadcast(LifecycleFlags.AppFocus, focused);
    }

    public void SetApplicationPause(bool paused)
    {
        Application.IsPaused = paused;
        Broadcast(LifecycleFlags.AppPause, paused);
        if (paused) Flush();
    }

    /// <summary>The application is closing: quit handlers run and stores flush.</summary>
    public void Quit()
    {
        // Hosts quit at exit and again when disposed: quit handlers and the flush run once.
        if (_quitting) return;
        _quitting = true;
        Broadcast(LifecycleFlags.AppQuit, false);
        try { Application.RaiseQuitting(); }
        catch (Exception e) { Debug.LogError($"Quit handler failed: {e}"); }
        // the last chance to save: a write still refused (a full disk) loses what came after the last
        // good one, and the player is told so rather than left with the one warning of long ago
        if (!Flush() && PlayerPrefs.FilePath is { } path)
            Debug.LogError($"PlayerPrefs: the game ends while {path} cannot be written; the changes since its last save are lost (the file keeps that state)");
    }

    /// <summary>Saves the preferences and flushes the other stores; true when the preference file holds every change.</summary>
    public static bool Flush()
    {
        bool saved = false;
        try { saved = PlayerPrefs.Save(); }
        catch (Exception e) { Debug.LogError($"Saving preferences failed: {e}"); }
        try { Flushing?.Invoke(); }
        catch (Exception e) { Debug.LogError($"Flushing stores failed: {e}"); }
        return saved;
    }

    private void Broadcast(LifecycleFlags which, bool arg)
    {
        foreach (GameObject go in _all.ToArray())
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (Component c in go._components.ToArray())
            {
                if (c is not Behaviour b || !b.Has(which) || !b.Enabled || c._destroyed) continue;
                try
                {
                    if (which == LifecycleFlags.AppFocus) b.CallAppFocus(arg);
                    else if (which == LifecycleFlags.AppPause) b.CallAppPause(arg);
                    else b.CallAppQuit();
                }
                catch (Exception e) { LogLifecycleFailure(b, which.ToString(), e); }
            }
        }
    }

    // ================= teardown =================

    private void DisposeStatics() { }

    /// <summary>Ends this world: every object is destroyed (OnDestroy runs) and it stops being current.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(_current, this)) HoldView = 0;
        foreach (GameObject go in _all.ToArray())
            if (go.Transform.Parent is null) DestroyObject(go);
        // what is left hangs under another world's objects; it goes with them
        foreach (GameObject go in _all) go._worldIndex = -1;
        _all.Clear();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
