namespace Brakkon;

/// <summary>
/// A piece of scenery beside a platform: buildings, trees, fences, lamps, and the decorations of
/// the festival that is running, shown a moment after the piece appears.
/// </summary>
public class SceneObject : InfiniteObject
{
    public Vector3 overrideSize;
    public Vector3 centerOffset;
    public bool sectionTransition;
    public List<GameObject> flags = new();
    public List<GameObject> janmashtamiDecorations = new();
    public List<GameObject> GaneshaDecorations = new();
    public List<GameObject> diwaliDecorations = new();
    public List<GameObject> holiDecorations = new();
    public List<GameObject> republicDecorations = new();

    internal const float DecorationDelay = 0.2f;

    // The decoration step waits on a timer rather than a task, so laying scenery allocates nothing.
    [NonSerialized] private float _decorationWait = -1f;
    // the street's ad boards, found once when the piece is made, so laying it allocates nothing
    [NonSerialized] private readonly List<AdBoard> _boards = new();

    public override void init()
    {
        base.init();
        objectType = ObjectType.Scene;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        SetAll(flags, false);
        GameObject.GetComponentsInChildren(true, _boards);
    }

    /// <summary>Keeps the ad boards' pictures towards the oncoming hero, whichever way round the street is laid.</summary>
    public void FaceBoardsToRoad(bool turnedRound)
    {
        for (int i = 0; i < _boards.Count; i++) _boards[i].FaceRoad(turnedRound);
    }

    protected override void OnShown() => _decorationWait = DecorationDelay;

    protected override void Update()
    {
        if (_decorationWait < 0f) return;
        _decorationWait -= Time.DeltaTime;
        if (_decorationWait > 0f) return;
        _decorationWait = -1f;
        ControlDecorations(GameManager.instance?.activeFestival ?? Festival.None);
    }

    /// <summary>Shows the decoration list of the festival in force and hides the others.</summary>
    internal void ControlDecorations(Festival festival)
    {
        SetAll(flags, festival == Festival.IndependenceDay);
        SetAll(janmashtamiDecorations, festival == Festival.Janmasthami);
        SetAll(GaneshaDecorations, festival == Festival.Ganesha);
        SetAll(republicDecorations, festival == Festival.RepublicDay);
        SetAll(diwaliDecorations, festival == Festival.Diwali);
        SetAll(holiDecorations, festival == Festival.Holi);
    }

    private static void SetAll(List<GameObject>? list, bool active)
    {
        if (list is null) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { } go && go.ActiveSelf != active) go.SetActive(active);
    }
}
