using Brakkon.Engine.UI;
namespace Brakkon;

/// <summary>
/// The popup queue: popups are created from their templates on demand, join one queue and show one
/// at a time in the order they were opened; a popup with the force flag re-sorts the queue by
/// priority (and may show over the one on show). Screens ask <see cref="PopupActive"/> before acting.
/// Lives on a persistent object, created on first use.
/// </summary>
public sealed class PopupManager : Behaviour
{
    static PopupManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        rateUsOpened = rateUsClosed = 0;
        lock (_missingTemplates) _missingTemplates.Clear();
        _instance = null;
    }

    private static PopupManager? _instance;
    private static readonly HashSet<Popup> _missingTemplates = new();

    /// <summary>The popups, the shown one first.</summary>
    public readonly List<PopUpBase> popupQueue = new();
    public bool forceOrderbyPriority;
    public PopUpBase? currentActivePopup;
    /// <summary>The UI object popups are created under (the UI root).</summary>
    public GameObject? container;
    /// <summary>Popups created since start; numbers them from 1.</summary>
    public int count;

    // the rate-us popup the mission actions open and close, counted for their tests
    public static int rateUsOpened, rateUsClosed;

    public static PopupManager? Instance
    {
        get => _instance != null && _instance.IsAlive ? _instance : null;
        set => _instance = value;
    }

    /// <summary>
    /// A popup that stays open under the ones it opens (a message, please-wait, the not-enough
    /// popup) re-sorts the queue so they show on top of it.
    /// </summary>
    public static void ShowQueuedOnTop()
    {
        PopupManager m = GetInstance;
        m.forceOrderbyPriority = true;
        m.ActivateNextPopup();
    }

    /// <summary>The manager, created with its persistent object when there is none.</summary>
    public static PopupManager GetInstance
    {
        get
        {
            if (Instance is { } m) return m;
            var go = new GameObject("PopupManager");
            PopupManager created = go.AddComponent<PopupManager>();
            DontDestroyOnLoad(go);
            return created;
        }
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            // one queue only: a second manager removes itself (its object too when it sits alone)
            if (other.GameObject == GameObject) Destroy(this);
            else Destroy(GameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start() => container ??= FindContainer();

    protected override void OnDestroy() { if (_instance == this) _instance = null; }

    // The main scene's UI root when there is one: the system dialog view keeps a root (and a camera) of
    // its own across scenes, and a popup under it would be laid out in the wrong frame.
    private static GameObject? FindContainer() =>
        GUIManager.instance is { IsActiveAndEnabled: true } gui && gui.GameObject.GetComponent<Brakkon.Engine.UI.UIRoot>() is not null ? gui.GameObject
        : Brakkon.Engine.UI.UICamera.Current is { IsAlive: true } cam ? cam.GameObject : Brakkon.Engine.UI.UIRoot.First?.GameObject;

    private static bool IsMainRoot(GameObject? go) => go != null && (GUIManager.instance is not { IsActiveAndEnabled: true } gui || gui.GameObject == go);

    // ================= queries =================

    /// <summary>True while a popup is shown.</summary>
    public static bool PopupActive => Instance?.Shown is not null;

    /// <summary>The shown popup's tag (null when it has none); the empty text when no popup is shown.</summary>
    public static string? ActivePopupTag => Instance?.Shown is { } p ? p.callbackTag : "";

    /// <summary>The shown popup, or null.</summary>
    public PopUpBase? Shown => currentActivePopup != null && currentActivePopup.IsAlive ? currentActivePopup : null;

    /// <summary>
    /// The popup drawn on top: of the queued popups switched on (a message is switched on over the
    /// shown one at once), the one of the highest panel depth, the latest made among equals; else the shown one.
    /// </summary>
    public PopUpBase? Topmost
    {
        get
        {
            PopUpBase? top = Shown is { } s && s.GameObject.ActiveInHierarchy ? s : null;
            foreach (PopUpBase p in popupQueue)
            {
                if (p == null || !p.IsAlive || !p.GameObject.ActiveInHierarchy || p == top) continue;
                if (top is null || Above(p, top)) top = p;
            }
            return top ?? Shown;
        }
    }

    private static bool Above(PopUpBase a, PopUpBase b)
    {
        int da = a.GetComponent<Brakkon.Engine.UI.UIPanel>()?.Depth ?? 0, db = b.GetComponent<Brakkon.Engine.UI.UIPanel>()?.Depth ?? 0;
        return da != db ? da > db : a.creationOrder > b.creationOrder;
    }

    /// <summary>How many popups of exactly this class are queued or shown.</summary>
    public static int CountOf<T>() where T : PopUpBase
    {
        PopupManager? m = Instance;
        if (m is null) return 0;
        int n = 0;
        foreach (PopUpBase p in m.popupQueue) if (p != null && p.IsAlive && p.GetType() == typeof(T)) n++;
        return n;
    }

    /// <summary>The template name of a kind: "PopUp-" and the kind's name; " " for a value outside the kinds.</summary>
    public static string EnumToName(Popup popup) => Enum.IsDefined(popup) ? "PopUp-" + popup : " ";

    public static GameObject? GetPrefab(string name) => TemplateSource(name);

    /// <summary>Where the templates come from (tests take one away to see what a missing one does).</summary>
    public static Func<string, GameObject?> TemplateSource = DefaultTemplateSource;
    public static GameObject? DefaultTemplateSource(string name) => Resources.Load<GameObject>("Popups/" + name);

    // ================= opening =================

    /// <summary>
    /// Creates a popup of the kind from its template, queues it and returns its component (to fill in
    /// texts). A kind without a template, or a template without the component, is logged and gives null.
    /// The tag is stored only when given, so a popup keeps the tag it set itself.
    /// </summary>
    public static T? ActivatePopUp<T>(Popup popupPrefabname, string? tag = null) where T : PopUpBase
    {
        PopupManager m = GetInstance;
        if (m.container == null || !m.container.IsAlive || !IsMainRoot(m.container)) m.container = FindContainer();
        GameObject? template = GetPrefab(EnumToName(popupPrefabname));
        if (template == null)
        {
            if (_missingTemplates.Add(popupPrefabname)) Debug.LogError("Popups/" + EnumToName(popupPrefabname) + ": no such template; the popup is not shown");
            return null;
        }
        // made awake but switched off: a popup is enabled only when its turn to show comes
        GameObject copy = InstantiateInactive(template, m.container != null ? m.container.Transform : null);
        if (m.container != null) copy.Layer = m.container.Layer;
        T? popup = copy.GetComponent<T>();
        if (popup == null)
        {
            Debug.LogError("Popups/" + EnumToName(popupPrefabname) + ": the template has no " + typeof(T).Name + "; the popup is not shown");
            DestroyImmediate(copy);
            return null;
        }
        if (tag != null) popup.callbackTag = tag;
        // the popup's dimmer covers the whole window, whatever its shape
        if (copy.Transform.Find("Blocker")?.GameObject.GetComponent<UISprite>() is { } blocker) PanelKit.FullScreen(blocker);
        // and its texts read on the panels and buttons they are written on
        foreach (UILabel label in copy.GetComponentsInChildren<UILabel>(true)) PanelKit.Readable(label);
        m.count++;
        popup.creationOrder = m.count;
        m.forceOrderbyPriority = popup.forceOrderbyPriority;
        HandlePopUps(popup);
        return popup;
    }

    /// <summary>Queues a newly created popup (hidden until its turn).</summary>
    public static void HandlePopUps(PopUpBase createdpopup)
    {
        PopupManager m = GetInstance;
        createdpopup.GameObject.SetActive(false);
        if (!m.popupQueue.Contains(createdpopup)) m.popupQueue.Add(createdpopup);
        m.ActivateNextPopup();
    }

    /// <summary>The queued popup of the highest priority shows now, over the one shown (which stays open beneath it).</summary>
    public static void ShowByPriority()
    {
        if (Instance is not { } m) return;
        m.forceOrderbyPriority = true;
        m.ActivateNextPopup();
    }

    /// <summary>Shows the next popup when none is shown, or the best by priority after a forced re-sort.</summary>
    public void ActivateNextPopup()
    {
        if (popupQueue.Count == 0) return;
        Prune();
        if (popupQueue.Count == 0) return;
        if (forceOrderbyPriority)
        {
            SortByPriority();
            forceOrderbyPriority = false;
        }
        else if (Shown is not null) return;
        PopUpBase first = popupQueue[0];
        currentActivePopup = first;
        first.GameObject.SetActive(true);
    }

    private void Prune()
    {
        for (int i = popupQueue.Count - 1; i >= 0; i--)
            if (popupQueue[i] == null || !popupQueue[i].IsAlive) popupQueue.RemoveAt(i);
        if (currentActivePopup != null && !currentActivePopup.IsAlive) currentActivePopup = null;
    }

    // Stable, descending; the shown popup counts one less than its priority, so an equal newcomer wins.
    private void SortByPriority()
    {
        PopUpBase? shown = Shown;
        for (int i = 1; i < popupQueue.Count; i++)
        {
            PopUpBase p = popupQueue[i];
            float key = Key(p, shown);
            int j = i - 1;
            while (j >= 0 && Key(popupQueue[j], shown) < key) { popupQueue[j + 1] = popupQueue[j]; j--; }
            popupQueue[j + 1] = p;
        }
    }

    private static float Key(PopUpBase p, PopUpBase? shown) => p == shown ? p.priorityOrder - 1f : p.priorityOrder;

    // ================= closing =================

    /// <summary>Closes every queued or shown popup of exactly this class (a derived class does not match).</summary>
    public static void ClosePopup<T>() where T : PopUpBase
    {
        if (typeof(T) == typeof(RateUsPanel)) rateUsClosed++;
        PopupManager? m = Instance;
        if (m is null || m.popupQueue.Count == 0) return;
        var matching = new List<PopUpBase>(2);
        foreach (PopUpBase p in m.popupQueue) if (p != null && p.GetType() == typeof(T)) matching.Add(p);
        foreach (PopUpBase p in matching) if (p.IsAlive) p.ClosePopup(true);
    }

    /// <summary>Removes one popup: the shown one gives way to the next; a waiting one goes without being shown.</summary>
    public static void DeactivatePopup(PopUpBase popup)
    {
        PopupManager? m = Instance;
        if (m is null || popup == null) return;
        if (popup == m.currentActivePopup) { m.DeactivatePopup(); return; }
        if (m.popupQueue.Remove(popup)) DestroyPopup(popup);
    }

    /// <summary>Closes the shown popup and shows the next.</summary>
    public void DeactivatePopup()
    {
        PopUpBase? shown = currentActivePopup;
        if (popupQueue.Count > 0) popupQueue.RemoveAt(0);
        currentActivePopup = null;
        if (shown != null) { popupQueue.Remove(shown); DestroyPopup(shown); }
        ActivateNextPopup();
    }

    private static void DestroyPopup(PopUpBase popup)
    {
        if (!popup.IsAlive) return;
        GameObject go = popup.GameObject;
        go.SetActive(false);
        Destroy(go);
    }

    /// <summary>A popup destroyed from outside: it leaves the queue and, when it was shown, the next one shows.</summary>
    internal static void Forget(PopUpBase popup)
    {
        PopupManager? m = Instance;
        if (m is null) return;
        bool wasShown = popup == m.currentActivePopup;
        m.popupQueue.Remove(popup);
        if (!wasShown) return;
        m.currentActivePopup = null;
        m.ActivateNextPopup();
    }

    /// <summary>Closes and destroys every popup (a new main scene starts with none, and names a missing template again).</summary>
    public static void Clear()
    {
        _missingTemplates.Clear();
        PopupManager? m = Instance;
        if (m is null) return;
        var all = new List<PopUpBase>(m.popupQueue);
        m.popupQueue.Clear();
        m.currentActivePopup = null;
        foreach (PopUpBase p in all) if (p != null) DestroyPopup(p);
    }

    // ================= the rate-us popup of the mission actions =================

    public static void OpenRateUs() { rateUsOpened++; ActivatePopUp<RateUsPanel>(Popup.RateusPanel); }
    public static void CloseRateUs() => ClosePopup<RateUsPanel>();
}
