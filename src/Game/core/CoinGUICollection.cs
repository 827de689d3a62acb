using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The coin icons that fly across the screen to the HUD's coin counter: each coin that reaches the
/// hero launches one, and the coin is credited to the run when its icon arrives (at once when the
/// camera is not in its running pose, and at the end of the run for icons still in flight). A
/// coin is credited exactly once. Icons are pooled.
/// </summary>
public sealed class CoinGUICollection : Behaviour
{
    public sealed class CoinValueObject
    {
        public GameObject icon = null!;
        public Transform holder = null!;
        public int coinValue;
    }

    public static CoinGUICollection? instance;

    /// <summary>The game's UI root, which the screen manager hands over: the icons fly on it while it is up.</summary>
    [NonSerialized] public UIRoot? screenRoot;
    /// <summary>Where the icons fly: the HUD's coin counter (the HUD sets it), else <see cref="collectionPosition"/>.</summary>
    [NonSerialized] public Transform? collectionPoint;
    /// <summary>The counter's place in UI space when the HUD gives none (top left).</summary>
    public Vector3 collectionPosition = new(-575f, 318f, 0f);
    /// <summary>Where an icon starts when the hero cannot be seen (UI space).</summary>
    public Vector3 startPoint = new(0f, -110f, 0f);
    /// <summary>Target of the icons while the coin magnet is on; zero means the counter itself.</summary>
    public Vector3 coinPoint;
    /// <summary>Icon speed in UI pixels per second.</summary>
    public float collectionSpeed = 2400f;
    public int iconSize = 34;
    /// <summary>Icons made with the layer, so a magnet's burst of coins makes none mid-run.</summary>
    public int prewarmIcons = 16;

    [NonSerialized] public readonly List<CoinValueObject> pool = new(32);
    [NonSerialized] public readonly List<CoinValueObject> activeCoins = new(32);
    [NonSerialized] public int poolIndex;
    /// <summary>Coins on their way to the hero (credited when they reach him, or at the run's end).</summary>
    [NonSerialized] public readonly List<CoinObject> coinsToHero = new(16);
    /// <summary>Coins credited through this collection (at once, on arrival or at the run's end).</summary>
    [NonSerialized] public int coinsCredited;

    private GameManager? _gameManager;
    private GameObject? _layer;

    protected override void Awake() => instance = this;
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (_layer is not null && _layer.IsAlive) Destroy(_layer);
    }

    private GameManager? Game => _gameManager ??= GameManager.instance;

    public int getAnimatingCoins() => activeCoins.Count;

    /// <summary>A coin reached the hero: credited at once, or an icon takes it to the counter.</summary>
    public void coinCollected(int value)
    {
        GameManager? gm = Game;
        CameraController? cam = gm?.cameraController ?? CameraController.instance;
        if (cam is null || !InRunPose(cam))
        {
            Credit(value);
            return;
        }
        CoinValueObject? coin = TakeIcon();
        if (coin is null)
        {
            Credit(value);
            return;
        }
        coin.coinValue = value;
        coin.holder.LocalPosition = StartPosition();
        activeCoins.Add(coin);
    }

    /// <summary>
    /// The camera is in its running pose. This camera keeps turning to look at the hero, so its
    /// rotation is not compared: it is in the run's place and follows the run.
    /// </summary>
    public static bool InRunPose(CameraController cam) => cam.isInGameTransform() || (cam.gameActive && cam.targetPosition == cam.inGamePosition);

    private void Credit(int value)
    {
        coinsCredited += value;
        Game?.coinCollected(value);
    }

    private Vector3 StartPosition()
    {
        // From the hero's chest on screen, when he is in view.
        Camera? cam = Camera.Main;
        PlayerController? hero = PlayerController.instance;
        UIRoot? root = _layer is null ? null : UIRoot.Find(_layer.Transform);
        if (cam is null || hero is null || root is null) return startPoint;
        Vector3 screen = cam.WorldToScreenPoint(hero.Transform.Position + new Vector3(0f, 1.2f, 0f));
        if (screen.Z <= 0f) return startPoint;
        Vector2 ui = root.ScreenToUI(new Vector2(screen.X, screen.Y));
        return new Vector3(ui.X, ui.Y, 0f);
    }

    private CoinValueObject? TakeIcon()
    {
        if (!EnsureLayer()) return null;
        if (pool.Count > 0)
        {
            if (poolIndex >= pool.Count) poolIndex = 0;
            CoinValueObject candidate = pool[poolIndex];
            if (!candidate.icon.ActiveSelf)
            {
                candidate.icon.SetActive(true);
                poolIndex = (poolIndex + 1) % pool.Count;
                return candidate;
            }
        }
        CoinValueObject made = MakeIcon();
        int at = Math.Min(poolIndex, pool.Count);
        pool.Insert(at, made);
        poolIndex = (at + 1) % pool.Count;
        return made;
    }

    /// <summary>The flying icons' panel depth: over the HUD they fly to, under every screen and popup.</summary>
    public const int IconDepth = 7;

    private bool EnsureLayer()
    {
        if (_layer is not null && _layer.IsAlive) return true;
        // Above the HUD (5) and under the screens (10) and popups (100), on the game's UI root when there is one (not the system dialog view's, which
        // comes first and has another frame), else on a root of its own.
        UIRoot? root = screenRoot is { IsActiveAndEnabled: true } main ? main : UIRoot.First;
        if (root is null)
        {
            var rootObject = new GameObject("CoinGUI Root");
            root = rootObject.AddComponent<UIRoot>();
        }
        _layer = new GameObject("CoinGUI");
        _layer.Transform.SetParent(root.Transform, false);
        UIPanel panel = _layer.AddComponent<UIPanel>();
        panel.Depth = IconDepth;
        for (int i = 0; i < prewarmIcons; i++)
        {
            CoinValueObject icon = MakeIcon();
            icon.icon.SetActive(false);
            pool.Add(icon);
        }
        return true;
    }

    private CoinValueObject MakeIcon()
    {
        var go = new GameObject("FlyingCoin");
        go.Transform.SetParent(_layer!.Transform, false);
        UISprite s = go.AddComponent<UISprite>();
        s.SpriteName = "coin";
        s.Width = iconSize;
        s.Height = iconSize;
        s.Depth = 5;
        return new CoinValueObject { icon = go, holder = go.Transform };
    }

    protected override void Update()
    {
        // The icons are made before the first coin needs one, not in the middle of a run.
        if (_layer is null) EnsureLayer();
        if (activeCoins.Count == 0) return;
        GameManager? gm = Game;
        if (gm is null || !gm.gameActive || gm._gamePaused) return;
        Vector3 target = collectionPoint is not null && collectionPoint.IsAlive ? LocalOf(collectionPoint) : collectionPosition;
        if (gm.isCoinMagnetActivated && coinPoint != Vector3.Zero) target = coinPoint;
        float step = collectionSpeed * Time.DeltaTime;
        for (int i = activeCoins.Count - 1; i >= 0; i--)
        {
            CoinValueObject c = activeCoins[i];
            Vector3 p = Vector3Ex.MoveTowards(c.holder.LocalPosition, target, step);
            c.holder.LocalPosition = p;
            if ((p - target).LengthSquared() < 0.001f)
            {
                c.icon.SetActive(false);
                activeCoins.RemoveAt(i);
                Credit(c.coinValue);
            }
        }
    }

    /// <summary>A transform's position in this layer's space.</summary>
    private Vector3 LocalOf(Transform t) => _layer is null ? t.Position : _layer.Transform.InverseTransformPoint(t.Position);

    /// <summary>The icons stop while the run is paused (they read the run's pause flag each frame).</summary>
    [KeptByDesign("the run's pause event; the icons read the pause flag each frame")]
    public void gamePaused(bool paused) { }

    /// <summary>The run is over or starts again: every icon still in flight is credited, last first.</summary>
    public void gameOver()
    {
        for (int i = coinsToHero.Count - 1; i >= 0; i--)
        {
            CoinObject coin = coinsToHero[i];
            coinsToHero.RemoveAt(i);
            if (coin is not null && coin.IsAlive && coin.collect) Credit(coin.LandAtOnce());
        }
        for (int i = activeCoins.Count - 1; i >= 0; i--)
        {
            CoinValueObject c = activeCoins[i];
            c.icon.SetActive(false);
            activeCoins.RemoveAt(i);
            Credit(c.coinValue);
        }
    }
}
