/*
 * Holds a world object's components and active flags, searches them up and down the transform
 * tree, and calls component methods by name. Construction adds the Transform to the component list
 * first, then registers the object with the current World unless it is an asset. Later changes of
 * active state, parent or components are reported to World.Current, a step that assets skip
 * because they have no scene. Searches walk the component lists and pass over components marked
 * destroyed. The message methods hand components one at a time to MessageTable, which finds the
 * method by reflection, caches the answer per type and name, and invokes it.
 */
using System.Reflection;

namespace Brakkon.Engine;

/// <summary>How SendMessage treats a message nobody answers.</summary>
public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }

/// <summary>
/// An object in the world: a name, tag, layer, active flag, a transform and its components.
/// Objects made by templates for instancing (assets) are not in the world: nothing updates them.
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Order matters: EngineObject.Copy takes a component's index here and reads the same index in
    /// the clone to find its counterpart.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    private string _name;
    private bool _activeSelf = true;
    /// <summary>
    /// Starts false and is set by the constructor for world objects only, so a new asset reads as
    /// inactive. That is why the searches below test IsAsset beside it. SetActive does not write it
    /// but passes the wanted state to the world.
    /// </summary>
    internal bool _activeInHierarchy;
    internal Scene? _scene; // null for assets (templates)
    internal int _worldIndex = -1;
    // made by the build of a scene that is held, not yet entered (see World.PrepareScene)
    internal bool _held;

    public GameObject() : this("GameObject") { }

    public GameObject(string name) : this(name, asset: false) { }

    /// <summary>
    /// Components are attached in the order given. Naming Transform here adds nothing, since
    /// AddComponent(Type) returns the existing one.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name, asset: false)
    {
        foreach (Type t in components) AddComponent(t);
    }

    internal GameObject(string name, bool asset)
    {
        // A null name becomes "GameObject" here, while the Name setter turns null into an empty
        // string.
        _name = name ?? "GameObject";
        Transform = new Transform();
        Transform.AttachTo(this);
        _components.Add(Transform);
        if (!asset)
        {
            // Register is called with the scene and Transform already in place, and the active
            // flag is raised only after that call.
            World world = World.Current;
            _scene = world.SceneForNewObjects;
            world.Register(this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>Makes an object outside the world, to serve as a template for <see cref="EngineObject.Instantiate{T}(T)"/>.</summary>
    public static GameObject CreateAsset(string name) => new(name, asset: true);

    public override string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    /// <summary>
    /// The stamp goes up on every assignment, even of the same number. Writing _layer directly
    /// would leave layers cached by physics out of date.
    /// </summary>
    public int Layer { get => _layer; set { _layer = value; LayerStamp++; } }
    private int _layer;
    // World-wide: physics re-reads cached layers only after one changed.
    internal static int LayerStamp;
    public Transform Transform { get; }
    public bool ActiveSelf => _activeSelf;
    /// <summary>
    /// Active here and in every parent. While a scene is held, its objects read as inactive to
    /// everything outside its build (drawing, finding, touches, triggers), and while it is being
    /// built the scene it will replace reads as inactive to the build.
    /// </summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed && World.SeenNow(this);
    /// <summary>Active as the world's lifecycle knows it, whatever is held.</summary>
    internal bool ActiveRaw => _activeInHierarchy && !_destroyed;
    public bool IsAsset => _scene is null;
    public Scene? Scene => _scene;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        // Setting the value it already has stops here, so the world hears only of real changes.
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        // An asset just keeps the flag, as it has no world state to bring into line.
        if (IsAsset) return;
        // A root counts as having an active parent. SetActive(true) under an inactive parent
        // passes false to the world: the object's own flag is on, but it stays off in the
        // hierarchy.
        bool parentActive = Transform.Parent is null || Transform.Parent.GameObject._activeInHierarchy;
        World.Current.SetHierarchyActive(this, parentActive && value);
    }

    internal void OnParentChanged()
    {
        if (IsAsset) return;
        World.Current.OnParentChanged(this);
    }

    /// <summary>
    /// Changes the object's own flag without telling the world, so _activeInHierarchy is left as it
    /// was.
    /// </summary>
    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;

    internal void MoveToPersistentScene()
    {
        if (IsAsset) return;
        World.Current.MakePersistent(this);
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Checked before creation, so a wrong type fails with its name in the message. The type
        // also needs a public constructor without parameters, or CreateInstance throws.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (type == typeof(Transform)) return Transform;
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        if (_destroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{_name}'");
        // The component gets its owner and its place in the list before the world is told, so
        // GetComponent can already find it while OnComponentAdded runs.
        c.AttachTo(this);
        _components.Add(c);
        if (!IsAsset) World.Current.OnComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal int IndexOfComponent(Component c) => _components.IndexOf(c);
    internal Component ComponentAt(int i) => _components[i];
    public int ComponentCount => _components.Count;

    /// <summary>
    /// Returns the first match in list order, or null. T may be an interface, since the test is on
    /// the runtime type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    /// <summary>
    /// Empties the caller's list before filling it, so one list can serve many calls without a new
    /// array each time.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (Component c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Assets are let through because their hierarchy flag is not raised by construction.
        if (!includeInactive && !ActiveInHierarchy && !IsAsset) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        Transform tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            GameObject child = tr.GetChild(i).GameObject;
            // A child switched off hides its whole branch: with A on, B off beneath it and C on
            // beneath B, a search from A does not reach C.
            if (!includeInactive && !child.ActiveSelf) continue;
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> into) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    /// <summary>
    /// Adds an object's own components before those of its children, depth first. Only flags from
    /// the starting object downwards are tested; its parents are not looked at.
    /// </summary>
    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveSelf) return;
        foreach (Component c in _components)
            if (c is T t && !c._destroyed) into.Add(t);
        Transform tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            // Skips the level but keeps climbing. With Root on, Mid off and this object under Mid,
            // both this object and Mid are passed over and Root is still searched.
            if (!includeInactive && !t.GameObject.ActiveInHierarchy && !IsAsset) continue;
            T? c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// Results run from this object up to the root, nearest first.
    /// </summary>
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy && !IsAsset) continue;
            foreach (Component c in t.GameObject._components)
                if (c is T x && !c._destroyed) result.Add(x);
        }
        return result.ToArray();
    }

    // ----- messages -----

    /// <summary>Calls the named method on every component of this object that has one (no argument or one).</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (_destroyed) return;
        bool received = false;
        // An index loop, because a handler may add or remove components, which would make a
        // foreach throw. Count is read again on each pass, so a component added by a handler gets
        // the message too.
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c._destroyed) continue;
            // The |= operator does not short-circuit, so later components are still called after
            // one has answered.
            received |= MessageTable.TryDeliver(c, methodName, value);
        }
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogWarning($"SendMessage '{methodName}' on '{_name}' has no receiver");
    }

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>Calls the named method on this object and all of its children.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = Broadcast(this, methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogWarning($"BroadcastMessage '{methodName}' on '{_name}' has no receiver");
    }

    private static bool Broadcast(GameObject go, string method, object? value)
    {
        // Tested on reaching each object, so a handler that switches off a child not yet visited
        // keeps the message from that child's branch.
        if (!go.ActiveInHierarchy) return false;
        bool received = false;
        for (int i = 0; i < go._components.Count; i++)
            if (!go._components[i]._destroyed) received |= MessageTable.TryDeliver(go._components[i], method, value);
        for (int i = 0; i < go.Transform.ChildCount; i++)
            received |= Broadcast(go.Transform.GetChild(i).GameObject, method, value);
        return received;
    }

    /// <summary>Calls the named method on this object and each of its ancestors.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool received = false;
        // Climbs to the root even after a receiver is found, and does not test whether the
        // ancestors are active.
        for (Transform? t = Transform; t is not null; t = t.Parent)
            for (int i = 0; i < t.GameObject._components.Count; i++)
                received |= MessageTable.TryDeliver(t.GameObject._components[i], methodName, value);
        if (!received && options == SendMessageOptions.RequireReceiver)
            Debug.LogWarning($"SendMessageUpwards '{methodName}' on '{_name}' has no receiver");
    }

    // ----- finding -----

    /// <summary>Finds an active object by name, or by a path "Root/Child/Leaf".</summary>
    public static GameObject? Find(string name) => World.Current.FindByName(name);

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject? FindGameObjectWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);
}

/// <summary>Method lookups by name for SendMessage and native messages, cached per type.</summary>
internal static class MessageTable
{
    /// <summary>
    /// Keeps the parameter type with the method, so GetParameters is not called again for each
    /// message. A null ParameterType means the method takes no argument.
    /// </summary>
    internal sealed class Target
    {
        public readonly MethodInfo Method;
        public readonly Type? ParameterType;
        public Target(MethodInfo m)
        {
            Method = m;
            ParameterInfo[] ps = m.GetParameters();
            ParameterType = ps.Length == 0 ? null : ps[0].ParameterType;
        }
    }

    /// <summary>
    /// A null value records that the type has no such method, so a failed search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), Target?> Cache = new();
    private static readonly object Gate = new();
    /// <summary>
    /// Has no initializer because one would run for a single thread only; TryDeliver makes the
    /// stack on each thread's first use.
    /// </summary>
    [ThreadStatic] private static Stack<object?[]>? _argArrays;

    public static MethodInfo? Find(Type type, string name) => FindTarget(type, name)?.Method;

    internal static Target? FindTarget(Type type, string name)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((type, name), out Target? hit)) return hit;
            MethodInfo? m = null;
            // Climbs one type at a time because reflection does not return a base type's private
            // methods when asked for the derived type. The most derived match wins: On() in a
            // derived class is chosen over On(int) in its base.
            for (Type? t = type; t is not null && m is null; t = t.BaseType)
            {
                foreach (MethodInfo candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (candidate.Name != name || candidate.IsGenericMethodDefinition) continue;
                    int n = candidate.GetParameters().Length;
                    if (n > 1) continue;
                    // Prefer the one-argument form when both exist; it is the form messages carry.
                    if (m is null || n == 1) m = candidate;
                }
            }
            Target? target = m is null ? null : new Target(m);
            Cache[(type, name)] = target;
            return target;
        }
    }

    public static bool TryDeliver(Component target, string method, object? value)
    {
        Target? t = FindTarget(target.GetType(), method);
        if (t is null) return false;
        try
        {
            // A method without parameters is called all the same, and the value is dropped.
            if (t.ParameterType is null) t.Method.Invoke(target, null);
            else
            {
                // Argument arrays are reused: a message handler may send messages of its own, hence the stack.
                Stack<object?[]> pool = _argArrays ??= new Stack<object?[]>();
                // The array is off the stack while its handler runs, so a nested send takes or
                // makes another. After one nested pair of sends, two arrays are there for reuse.
                object?[] args = pool.Count > 0 ? pool.Pop() : new object?[1];
                args[0] = ConvertArg(value, t.ParameterType);
                // Clearing the slot keeps the pool from holding the argument alive, and the
                // finally block returns the array even when the handler throws.
                try { t.Method.Invoke(target, args); }
                finally { args[0] = null; pool.Push(args); }
            }
        }
        catch (TargetInvocationException e)
        {
            // Invoke wraps whatever the handler throws, so the inner exception is the useful one.
            // Logging it here lets the remaining components still get the message.
            Debug.LogError($"{target.GetType().Name}.{method} on '{target.Name}' failed: {e.InnerException}");
        }
        catch (ArgumentException e)
        {
            // Concerns the argument's fit only: an ArgumentException thrown inside the handler
            // arrives wrapped and is caught above.
            Debug.LogError($"{target.GetType().Name}.{method} on '{target.Name}' cannot take {value?.GetType().Name ?? "null"}: {e.Message}");
        }
        // True means the method exists, even if the call failed and was logged, so the sender does
        // not also warn of a missing receiver.
        return true;
    }

    private static object? ConvertArg(object? value, Type to)
    {
        // A value type cannot take null, so it gets its default: an int parameter receives 0.
        if (value is null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(value)) return value;
        if (to == typeof(string)) return value.ToString();
        // The invariant culture makes "1.5" convert to the float 1.5 whatever the machine's
        // decimal sign. Conversion to an integer rounds rather than cuts: 3.7 becomes 4.
        return Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
    }
}
