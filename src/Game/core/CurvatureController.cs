namespace Brakkon;

/// <summary>One shape of the world's bend: the values handed to "_NearCurve" and "_FarCurve".</summary>
[Serializable]
public class CurveConfig
{
    public string name = "";
    public Vector4 nearCurve;
    public Vector4 farCurve;
}

/// <summary>The four run curves, in the order of <see cref="CurvatureController.curveConfigs"/>.</summary>
public enum CurveTypes { RightTop = 0, RightBottom = 1, LeftBottom = 2, LeftTop = 3 }

/// <summary>
/// Bends the world through two global shader vectors. On the menu the curve holds still; during
/// a run the near curve drifts towards one of four shapes and every 25 to 35 seconds a new shape
/// is picked one step along the chain RightTop - RightBottom - LeftBottom - LeftTop, so the road
/// never swings straight from one side to the other.
/// </summary>
public class CurvatureController : Behaviour
{
    public const string NearCurveName = "_NearCurve", FarCurveName = "_FarCurve";

    public float curveSpeed = 10f;
    public CurveTypes activeCurve;
    public List<CurveConfig> curveConfigs = new();
    public float minWaitTime = 25f, maxWaitTime = 35f;
    public bool staticCurve = true;
    public CurveConfig staticCurveConfig = new();

    [NonSerialized] public float waitTime, timer;
    // .z and .w of the near curve are the scene's own: the drift only moves .x and .y.
    public Vector4 nearCurve;
    [NonSerialized] public Vector4 farCurve;
    [NonSerialized] public ShuffleData left = new(), right = new();

    protected override void Start()
    {
        waitTime = Random.Range(minWaitTime, maxWaitTime);
        left = Bag();
        right = Bag();
        CurveConfig active = ActiveConfig;
        nearCurve.X = active.nearCurve.X;
        nearCurve.Y = active.nearCurve.Y;
        UpdateCurve();
    }

    private static ShuffleData Bag() => new() { collection = new[] { -1, 1, -1, 1, -1, 1 } };

    /// <summary>The configuration being drifted to: the fixed one, or the run curve by <see cref="activeCurve"/>.</summary>
    public CurveConfig ActiveConfig
    {
        get
        {
            if (staticCurve) return staticCurveConfig;
            int i = (int)activeCurve;
            // A scene missing a curve keeps the fixed one rather than reading past the list.
            return i >= 0 && i < curveConfigs.Count ? curveConfigs[i] : staticCurveConfig;
        }
    }

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || gm._gamePaused || !gm.shouldPlayerRun || !gm.gameActive || staticCurve) return;
        PlayerController? hero = PlayerController.instance;
        if (hero is null || !hero.Enabled) return;
        UpdateCurve();
        timer += Time.DeltaTime;
        if (timer >= waitTime)
        {
            waitTime = Random.Range(minWaitTime, maxWaitTime);
            timer = 0f;
            ChangeCurve();
        }
    }

    /// <summary>The near curve drifts a step towards the active shape; the far curve is taken whole.</summary>
    public void UpdateCurve()
    {
        CurveConfig active = ActiveConfig;
        float t = MathF.Min(1f, Time.DeltaTime * curveSpeed / 200f);
        nearCurve.X += (active.nearCurve.X - nearCurve.X) * t;
        nearCurve.Y += (active.nearCurve.Y - nearCurve.Y) * t;
        farCurve = active.farCurve;
        Shade(nearCurve, farCurve);
    }

    /// <summary>The active shape at once, without drifting.</summary>
    public void SetCurve()
    {
        CurveConfig active = ActiveConfig;
        Shade(active.nearCurve, active.farCurve);
    }

    /// <summary>One step along the chain of shapes; from the middle two the bags pick the side.</summary>
    public void ChangeCurve()
    {
        activeCurve = activeCurve switch
        {
            CurveTypes.RightTop => CurveTypes.RightBottom,
            CurveTypes.RightBottom => (CurveTypes)(1 + right.GetNextShuffledValue()),
            CurveTypes.LeftBottom => (CurveTypes)(2 + left.GetNextShuffledValue()),
            _ => CurveTypes.LeftBottom,
        };
    }

    /// <summary>
    /// The main scene's curves: four run shapes a good way to either side, rising or falling, over a
    /// far part that lets the world drop away past the haze; the menu shows the first shape still.
    /// </summary>
    public static CurvatureController Lay()
    {
        const float start = 12f, side = 0.003f, up = 0.0014f, down = -0.0008f;
        var far = new Vector4(0f, -0.0005f, 0f, 0f);
        CurveConfig Shape(string name, float x, float y) => new() { name = name, nearCurve = new Vector4(x, y, start, 0f), farCurve = far };
        var go = new GameObject("CurvatureController");
        go.SetActive(false);
        CurvatureController c = go.AddComponent<CurvatureController>();
        c.curveConfigs = new List<CurveConfig>
        {
            Shape("RightTop", side, up), Shape("RightBottom", side, down), Shape("LeftBottom", -side, down), Shape("LeftTop", -side, up),
        };
        c.staticCurveConfig = Shape("Still", side * 0.5f, down * 0.5f);
        c.staticCurve = false;
        c.activeCurve = CurveTypes.RightBottom;
        c.nearCurve = new Vector4(0f, 0f, start, 0f);
        go.SetActive(true);
        return c;
    }

    /// <summary>
    /// Hands the two vectors to the shaders. Ours bend by one quadratic (sideways and up per squared
    /// metre of view depth past a start depth): near .x/.y plus far .x/.y give the bend, near .z the
    /// depth where it starts. The far part is the same in every run shape, so a change never jumps.
    /// </summary>
    public static void Shade(Vector4 near, Vector4 far)
    {
        Shader.SetGlobalVector(NearCurveName, near);
        Shader.SetGlobalVector(FarCurveName, far);
        new WorldBend(near.X + far.X, near.Y + far.Y, near.Z).Apply();
    }
}
