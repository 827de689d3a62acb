using System.Reflection;

namespace Brakkon;

/// <summary>The hook both singleton bases call once the instance is in place.</summary>
public interface ISingleton
{
    void OnInstanceCreated();
}

/// <summary>
/// A component that exists once: found in the loaded scenes or created on a persistent object named
/// "(singleton) " plus the type's full name. Main thread.
/// </summary>
public abstract class MBSingleton<T> : Behaviour where T : Behaviour, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static volatile bool applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Debug.LogWarning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance is { IsAlive: true }) return _instance;
                _instance = EngineObject.FindObjectOfType<T>();
                if (EngineObject.FindObjectsOfType<T>().Length > 1)
                {
                    Debug.LogError("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                    return _instance;
                }
                if (_instance == null)
                {
                    var go = new GameObject("(singleton) " + typeof(T).FullName);
                    _instance = go.AddComponent<T>();
                    DontDestroyOnLoad(go);
                }
                if (_instance is ISingleton hook) hook.OnInstanceCreated();
                return _instance;
            }
        }
    }

    /// <summary>Clears the quitting flag (a new session of the same process).</summary>
    public virtual void Initialize() => applicationIsQuitting = false;

    protected override void OnApplicationQuit()
    {
        applicationIsQuitting = true;
    }

    /// <summary>
    /// At quit no new instance may be made while the world tears down. A component that merely goes
    /// with its scene only clears the pointer, so the next caller finds or makes a fresh one.
    /// </summary>
    protected override void OnDestroy()
    {
        if (Application.QuitRequested) applicationIsQuitting = true;
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }

    static MBSingleton() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}

/// <summary>A plain class created once, lazily, under a lock, through its non-public constructor. Any thread.</summary>
public abstract class Singleton<T> where T : class
{
    private static T? s_tInstance;
    private static readonly LockObject s_lockobj = new();

    private sealed class LockObject
    {
        public bool IsInstanceBeingCreated;
    }

    public static T Instance
    {
        get
        {
            lock (s_lockobj)
            {
                if (s_tInstance == null)
                {
                    if (typeof(T).GetConstructors(BindingFlags.Public | BindingFlags.Instance).Length > 0)
                        throw new InvalidOperationException(string.Format("{0} has at least one accesible ctor making it impossible to enforce singleton behaviour", typeof(T).Name));
                    s_lockobj.IsInstanceBeingCreated = true;
                    try { s_tInstance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!; }
                    catch (TargetInvocationException e) when (e.InnerException != null)
                    {
                        // The constructor's own failure reaches the caller; the flag stays set.
                        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                    }
                    s_lockobj.IsInstanceBeingCreated = false;
                    if (s_tInstance is ISingleton hook) hook.OnInstanceCreated();
                }
                return s_tInstance;
            }
        }
    }

    /// <summary>True while the instance is being constructed, and after a construction that failed.</summary>
    public static bool IsInstanceBeingCreated()
    {
        lock (s_lockobj) return s_lockobj.IsInstanceBeingCreated;
    }

    public virtual void Initialize() { }
}

/// <summary>A dictionary of dictionaries addressed by two keys.</summary>
public class MultiKeyDictionary<K1, K2, V> : Dictionary<K1, Dictionary<K2, V>> where K1 : notnull where K2 : notnull
{
    public new Dictionary<K2, V> this[K1 key]
    {
        get
        {
            if (!TryGetValue(key, out Dictionary<K2, V>? inner))
            {
                inner = new Dictionary<K2, V>();
                Add(key, inner);
            }
            return inner;
        }
    }

    public bool ContainsKey(K1 key1, K2 key2) => TryGetValue(key1, out Dictionary<K2, V>? inner) && inner.ContainsKey(key2);
}
