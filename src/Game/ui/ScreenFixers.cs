using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>Shrinks its panel on screens narrower than the 9:16 reference, so nothing falls off the sides.</summary>
public sealed class PanelScaler : Behaviour
{
    public Vector2 referenceRes = new(720, 1280);
    [NonSerialized] public float scale = 1f;

    protected override void Start()
    {
        scale = Scale(referenceRes, Screen.Width, Screen.Height);
        Transform.LocalScale = Vector3.One / scale;
    }

    public static float Scale(Vector2 reference, int width, int height) =>
        Math.Max(1f, reference.X * height / (reference.Y * width));
}

/// <summary>A sprite-sheet animation on its renderer's main texture.</summary>
public sealed class TileAnimation : Behaviour
{
    public int colCount = 4, rowCount = 4, rowNumber, colNumber, totalCells = 4, fps = 10;

    protected override void Update()
    {
        if (GameObject.GetComponent<Renderer>() is not { } r) return;
        (Vector2 size, Vector2 offset) = Cell(Time.GameTime);
        r.Material.SetTextureScale(Material.MainTexProperty, size);
        r.Material.SetTextureOffset(Material.MainTexProperty, offset);
    }

    /// <summary>The texture scale and offset of the cell shown at a game time.</summary>
    public (Vector2 Size, Vector2 Offset) Cell(float time)
    {
        int i = (int)(time * fps);
        if (totalCells != 0) i %= totalCells;
        var size = new Vector2(1f / colCount, 1f / rowCount);
        float u = (colNumber + i % colCount) / (float)colCount;
        float v = 1f - 1f / rowCount - (rowNumber + i / colCount) / (float)rowCount;
        return (size, new Vector2(u, v));
    }
}

/// <summary>Keeps its object at a fixed local scale, whatever animates it.</summary>
public sealed class RetainScale : Behaviour
{
    public Vector3 scaleToRetain = Vector3.One;

    protected override void LateUpdate() => Transform.LocalScale = scaleToRetain;
}

/// <summary>Turns its object about its y axis at 100 degrees a second.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;

    protected override void Start() => angle = Transform.EulerAngles;

    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100f;
        Transform.EulerAngles = angle;
    }
}

/// <summary>Drifts its object backwards along its own z axis by a fixed step a frame.</summary>
public sealed class ParticleMove : Behaviour
{
    public float speed = 0.1f;

    protected override void Update() => Transform.Translate(new Vector3(0, 0, -speed));
}

/// <summary>Keeps a rectangle at its designed place: (100, -300) whenever something moved it.</summary>
public sealed class LockRect : Behaviour
{
    public Transform? targetRC;

    protected override void Update()
    {
        if (targetRC is not null && targetRC.LocalPosition.Y != -300f) targetRC.LocalPosition = new Vector3(100, -300, 0);
    }
}

/// <summary>Marks a notched screen; kept across scene loads.</summary>
public sealed class iPhoneXLayout : Behaviour
{
    public bool bIsIphoneX;

    protected override void Awake() => DontDestroyOnLoad(GameObject);
}

/// <summary>On notched screens, moves the top row down and the bottom row up by their offsets.</summary>
public sealed class RepositionItem : Behaviour
{
    /// <summary>A notched screen: this device has none, so nothing moves.</summary>
    public static bool bIsIphoneX => false;
    public List<Transform> TopAlignedObjects = new(), BottonAlignedObjects = new();
    public float TOP_OFFSET = 48f, BOTTOM_OFFSET = 48f, DelayReposition = 0.1f;

    protected override void Start()
    {
        if (bIsIphoneX) Invoke(nameof(PositionObjects), DelayReposition);
    }

    public void PositionObjects()
    {
        foreach (Transform t in TopAlignedObjects) t.LocalPosition -= new Vector3(0, TOP_OFFSET, 0);
        foreach (Transform t in BottonAlignedObjects) t.LocalPosition += new Vector3(0, BOTTOM_OFFSET, 0);
    }
}

/// <summary>A yes/no popup's switches: yes records its listener's number and hides the popup with its no button.</summary>
public sealed class popUpAction : Behaviour
{
    static popUpAction() => ProcessState.Register(() => { instance = null; _Click = 0; });

    public static popUpAction? instance;
    public static int _Click;
    public GameObject? No_Go, popup_GO, Yes_Btn_Go;
    public int _clikListener;

    protected override void Awake() => instance = this;

    public void Yes_btn()
    {
        _Click = _clikListener;
        activateObject(No_Go, false);
        activateObject(popup_GO, false);
    }

    public void No_btn() => activateObject(popup_GO, false);

    public void activateObject(GameObject? go, bool active) => go?.SetActive(active);
}

/// <summary>A texture for a UI object; no behaviour.</summary>
public sealed class OnlyUITexture : Behaviour
{
    public Texture? texture;
}

/// <summary>A second spelling of the named event the designers bind.</summary>
public class SerializaleEvent : SerializableEvent { }

/// <summary>Enlarges and raises the list entries nearest the centre of the scroll view it sits in.</summary>
public sealed class UIScaleOnCenter : Behaviour
{
    public Vector3 scaleIncreaseBy;
    public int childsInvolved = 2;
    [NonSerialized] public float maxOffset;
    [NonSerialized] public List<UISprite> items = new();
    [NonSerialized] private UIScrollView? _view;
    [NonSerialized] private bool _horizontal;

    protected override void Start()
    {
        _view = GetComponentInParent<UIScrollView>();
        if (_view is null) { Destroy(this); return; }
        UIGrid? grid = GameObject.GetComponentInChildren<UIGrid>();
        if (grid is null)
        {
            Debug.LogWarning($"{nameof(UIScaleOnCenter)} needs a {nameof(UIGrid)} under its {nameof(UIScrollView)}");
            Destroy(this);
            return;
        }
        _horizontal = _view.Movement != UIScrollMovement.Vertical;
        maxOffset = childsInvolved * (_horizontal ? grid.CellWidth : grid.CellHeight);
        items.Clear();
        for (int i = 0; i < grid.Transform.ChildCount; i++)
            if (grid.Transform.GetChild(i).GameObject.GetComponentInChildren<UISprite>() is { } s) items.Add(s);
    }

    protected override void Update()
    {
        if (_view is null) return;
        Vector3 panel = _view.Transform.LocalPosition;
        foreach (UISprite item in items)
        {
            Vector3 at = item.Transform.LocalPosition;
            float p = _horizontal ? panel.X + at.X : panel.Y + at.Y;
            (int depth, Vector3 scale) = Look(p, maxOffset, scaleIncreaseBy);
            item.Depth = depth;
            item.Transform.LocalScale = scale;
        }
    }

    /// <summary>The depth and scale of an entry at a distance from the centre.</summary>
    public static (int Depth, Vector3 Scale) Look(float p, float maxOffset, Vector3 increase)
    {
        float t = maxOffset > 0 ? 1f - Math.Abs(p) / maxOffset : 0f;
        if (t <= 0) return (0, Vector3.One);
        return ((int)Math.Round(t * 10, MidpointRounding.ToEven), Vector3.One + t * increase);
    }
}

/// <summary>Starts its object's animator at the end of each frame it is shown in; hiding stops it.</summary>
public sealed class EnableAnimatorWithDelay : Behaviour
{
    protected override void OnEnable() => StartCoroutine(EnableAtEndOfFrame());

    protected override void OnDisable()
    {
        if (GameObject.GetComponent<Animator>() is { } a) a.enabled = false;
    }

    private System.Collections.IEnumerator EnableAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (GameObject.GetComponent<Animator>() is { } a) a.enabled = true;
    }
}
