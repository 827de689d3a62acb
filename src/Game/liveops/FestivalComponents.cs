namespace Brakkon;

/// <summary>
/// A festival item on the track: whatever enters it counts a sweet during Ganesha or a pot during
/// Janmasthami (other festivals count nothing), with the letter chime when sound effects are on.
/// Hiding it after the touch is its template's business.
/// </summary>
public class FestivalItem : CollidableObject
{
    protected override void OnTriggerEnter(Collider other) => Collect();

    public void Collect()
    {
        GameManager? gm = GameManager.instance;
        if (gm is not null)
        {
            if (gm.activeFestival == Festival.Ganesha) gm.modakCollected++;
            else if (gm.activeFestival == Festival.Janmasthami) gm.maktiCollected++;
        }
        if (DataManager.instance?.getSFXState() ?? false) AudioManager.instance?.playSoundEffect(SoundEffects.Letters);
    }
}

/// <summary>One group of a screen's decorations, shown exactly while its festival is in force.</summary>
[Serializable]
public class DecorationObject
{
    public string name = "";
    public List<GameObject> decorations = new();
    public Festival festivalType = Festival.None;
}

/// <summary>Puts on the Holi material when its object is shown during Holi; nothing swaps it back.</summary>
public class EventMaterialSwaper : Behaviour
{
    public Renderer? skinMeshMat;
    public Material? mat;

    protected override void OnEnable() => SwapMaterial();

    public void SwapMaterial()
    {
        if ((GameManager.instance?.activeFestival ?? Festival.None) != Festival.Holi) return;
        if (skinMeshMat is null || mat is null) return;
        if (skinMeshMat.SharedMaterial?.Name != mat.Name) skinMeshMat.SharedMaterial = mat;
    }
}

/// <summary>A Holi colour jar beside the track: its burst plays once per showing, when the hero first comes near during a run.</summary>
public class HoliJar : Behaviour
{
    public ParticleSystem? Vfx_Effect;
    public float startMoveSquaredDistance = 400f;
    [NonSerialized] public Transform? thisTransform;
    [NonSerialized] public bool Play;

    protected override void Awake() => thisTransform = Transform;

    protected override void OnEnable() => Play = false;

    protected override void Update()
    {
        if (Play || GameManager.instance is not { gameActive: true }) return;
        if (PlayerController.instance is not { } hero || thisTransform is null) return;
        if (Vector3.DistanceSquared(thisTransform.Position, hero.Transform.Position) >= startMoveSquaredDistance) return;
        Vfx_Effect?.Play(true);
        Play = true;
    }
}

/// <summary>Shows the HUD's festival fill holder for any value but 0 (for animation events and bindings).</summary>
public class FillObjectController : Behaviour
{
    public void EnableFillObject(int i) => TopLeftPanel.instance?.fillHolder?.SetActive(i != 0);
}
