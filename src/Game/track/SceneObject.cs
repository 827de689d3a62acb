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
    // what stands on the street turned to the oncoming hero (ad boards, grunts) with its turn as the
    // template lays it: found once when the piece is made, so laying the street allocates nothing
    [NonSerialized] private readonly List<(Transform part, float yaw)> _facingHero = new();

    public override void init()
    {
        base.init();
        objectType = ObjectType.Scene;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        SetAll(flags, false);
        var boards = new List<AdBoard>();
        GameObject.GetComponentsInChildren(true, boards);
        foreach (AdBoard b in boards) _facingHero.Add((b.Transform, QuaternionEx.Yaw(b.Transform.LocalRotation)));
        var grunts = new List<GruntController>();
        GameObject.GetComponentsInChildren(true, grunts);
        foreach (GruntController g in grunts) _facingHero.Add((g.Transform, QuaternionEx.Yaw(g.Transform.LocalRotation)));
    }

    /// <summary>
    /// Keeps ad boards' pictures and grunts turned to the road and the oncoming hero, whichever way
    /// round the street is laid: turned round, each stands on the other side of the road, and its
    /// turn is mirrored so it does not show the hero its back.
    /// </summary>
    public void FaceOncomingHero(bool turnedRound)
    {
        for (int i = 0; i < _facingHero.Count; i++)
        {
            (Transform part, float yaw) = _facingHero[i];
            part.LocalRotation = QuaternionEx.Euler(0f, turnedRound ? 180f - yaw : yaw, 0f);
        }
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
