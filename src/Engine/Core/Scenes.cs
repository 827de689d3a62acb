using System.Collections;

namespace Brakkon.Engine;

/// <summary>A loaded scene: the objects created while it was active belong to it.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public int RootCount => Roots.Count;
    public GameObject[] GetRootGameObjects() => Roots.ToArray();
    public override string ToString() => Name;
}

/// <summary>A scene load in progress: progress stops at 0.9 until activation is allowed.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation() { Waiter = new OpWaiter(this); }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public int Priority { get; set; }
    public event Action<AsyncOperation>? Completed;
    internal void RaiseCompleted() { try { Completed?.Invoke(this); } catch (Exception e) { Debug.LogError($"Scene load completion handler failed: {e}"); } }
    internal readonly CustomYieldInstruction Waiter;

    private sealed class OpWaiter : CustomYieldInstruction
    {
        private readonly AsyncOperation _op;
        public OpWaiter(AsyncOperation op) { _op = op; }
        public override bool KeepWaiting => !_op.IsDone;
    }
}

/// <summary>
/// The catalogue of scenes (builders registered by name and build index) and the loads between
/// them. A load takes effect at the end of the frame that asked for it.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, (int index, Func<IEnumerator?> build)> _byName = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, string> _byIndex = new();

    public static event Action<Scene>? SceneLoaded;
    public static event Action<Scene>? SceneUnloaded;

    public static void Register(string name, int buildIndex, Action build) => Register(name, buildIndex, () => { build(); return null; });

    /// <summary>
    /// A scene built in stages: each step of the enumerator (up to a <c>yield return</c>) is one.
    /// A load runs them all at once; a scene built ahead runs one a frame (see <see cref="PrepareScene(string)"/>).
    /// </summary>
    public static void Register(string name, int buildIndex, Func<IEnumerator?> build)
    {
        if (_byIndex.TryGetValue(buildIndex, out string? other) && other != name) _byName.Remove(other);
        _byName[name] = (buildIndex, build);
        _byIndex[buildIndex] = name;
    }

    public static void ClearCatalogue() { _byName.Clear(); _byIndex.Clear(); }

    public static int SceneCountInBuildSettings => _byIndex.Count;

    public static bool HasScene(string name) => _byName.ContainsKey(name);

    public static Scene GetActiveScene() => World.Current.ActiveScene;

    public static void LoadScene(string name) => Request(name, null);

    public static void LoadScene(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out string? name)) { Debug.LogError($"LoadScene: no scene at build index {buildIndex}"); return; }
        Request(name, null);
    }

    public static AsyncOperation? LoadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        return Request(name, op) ? op : null;
    }

    public static AsyncOperation? LoadSceneAsync(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out string? name)) { Debug.LogError($"LoadSceneAsync: no scene at build index {buildIndex}"); return null; }
        return LoadSceneAsync(name);
    }

    /// <summary>
    /// Builds the named scene ahead (its first stage now, one a frame's end after, the frame it was
    /// asked for in adding none) and holds it until a
    /// load of it (any of the calls above) enters it at the moment that load takes effect; see
    /// <see cref="World.PrepareScene"/>.
    /// </summary>
    public static bool PrepareScene(string name) => World.Current.PrepareScene(name);

    /// <summary>The same, by build index.</summary>
    public static bool PrepareScene(int buildIndex)
    {
        if (!_byIndex.TryGetValue(buildIndex, out string? name)) { Debug.LogError($"PrepareScene: no scene at build index {buildIndex}"); return false; }
        return PrepareScene(name);
    }

    private static bool Request(string name, AsyncOperation? op)
    {
        if (!_byName.ContainsKey(name))
        {
            Debug.LogError($"LoadScene: scene '{name}' is not in the catalogue");
            return false;
        }
        World.Current.RequestSceneLoad(name, op);
        return true;
    }

    internal static bool TryGet(string name, out int index, out Func<IEnumerator?> build)
    {
        if (_byName.TryGetValue(name, out var e)) { index = e.index; build = e.build; return true; }
        index = -1; build = static () => null;
        return false;
    }

    internal static void RaiseLoaded(Scene s) { try { SceneLoaded?.Invoke(s); } catch (Exception e) { Debug.LogError($"sceneLoaded handler failed: {e}"); } }
    internal static void RaiseUnloaded(Scene s) { try { SceneUnloaded?.Invoke(s); } catch (Exception e) { Debug.LogError($"sceneUnloaded handler failed: {e}"); } }
}
