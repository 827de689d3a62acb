namespace Brakkon;

/// <summary>
/// A coin, coin row or coin group on the track, and its pick-up: touched by the hero or the
/// magnet's pull, it flies to a point just ahead of him, then its icon flies on to the HUD's
/// counter. It spins while idle (after a short delay) and stands still while the run is paused.
/// </summary>
public class CoinObject : CollidableObject
{
    public float collectSpeed = 0.5f;
    public float rotationSpeed;
    public float rotationDelay;
    public GameObject? glow;
    public int coinValue = 1;

    /// <summary>Where the coin flies to in the hero's own space; x is 0 without the magnet.</summary>
    public static readonly Vector3 CollectPoint = new(0.371f, 1f, 1.5f);

    [NonSerialized] public int playerLayer = -1, coinMagnetLayer = -1;
    /// <summary>The coin is flying to the hero.</summary>
    [NonSerialized] public bool collect;
    [NonSerialized] public Vector3 collectPoint = CollectPoint;
    [NonSerialized] public Vector3 startLocalPosition;
    [NonSerialized] public Quaternion startLocalRotation = Quaternion.Identity;
    [NonSerialized] public bool canRotate;
    /// <summary>The spin delay has not been restarted for this pick-up yet.</summary>
    [NonSerialized] public bool CoinActive = true;

    private float _spinDelayLeft;
    // The last frame's turn, kept for the next frame with the same step (nearly every frame):
    // the same angle, to the bit, makes the same rotation without its sines.
    private int _stepBits = BitConverter.SingleToInt32Bits(float.NaN);
    private Quaternion _step = Quaternion.Identity;

    public override void init()
    {
        base.init();
        objectType = ObjectType.Coin;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        playerLayer = LayerMask.NameToLayer("Player");
        coinMagnetLayer = LayerMask.NameToLayer("CoinMagnet");
        collectPoint = CollectPoint;
        startLocalPosition = Transform.LocalPosition;
        startLocalRotation = Transform.LocalRotation;
        canRotate = false;
        CoinActive = true;
        collect = false;
        Enabled = rotationSpeed != 0f;
    }

    protected override void OnShown()
    {
        base.OnShown();
        StartSpinDelay();
    }

    protected override void OnDisable()
    {
        // Hidden (or its handler switched off): the next showing starts its spin delay afresh.
        if (GameObject.ActiveInHierarchy) return;
        canRotate = false;
        CoinActive = true;
    }

    /// <summary>The spin starts after the delay; counted in unpaused run time.</summary>
    private void StartSpinDelay()
    {
        canRotate = false;
        _spinDelayLeft = rotationDelay;
        if (_spinDelayLeft <= 0f) canRotate = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (glow is not null) glow.SetActive(false);
    }

    protected override void OnTriggerStay(Collider other)
    {
        int layer = other.GameObject.Layer;
        if ((layer == playerLayer || layer == coinMagnetLayer) && !collect) collectCoin();
    }

    /// <summary>Starts the pick-up; a coin already on its way (or back in its pool) is not taken twice.</summary>
    public void collectCoin()
    {
        if (collect || !GameObject.ActiveInHierarchy || coinValue <= 0 && Transform.ChildCount > 0) return;
        GameManager? gm = GameManager.instance;
        if (gm is null || !gm.gameActive)
        {
            CoinGUICollection.instance?.coinCollected(coinValue);
            collect = false;
            Enabled = rotationSpeed != 0f;
            ReturnToPool();
            return;
        }
        coinValue = gm.coinsCollected();
        PlayerController? hero = PlayerController.instance;
        if (hero is null)
        {
            // No hero to fly to: the coin counts where it was touched.
            Arrive();
            return;
        }
        Transform.SetParent(hero.Transform, true);
        collect = true;
        Enabled = true;
        CoinGUICollection.instance?.coinsToHero.Add(this);
        if (DataManager.instance is { } dm) dm.cumulativeDistanceForMission_NoCoins = 0f;
    }

    /// <summary>Takes the coin to the hero without touching its value.</summary>
    public void collectMegaCoin()
    {
        if (collect) return;
        if (PlayerController.instance is { } hero) Transform.SetParent(hero.Transform, true);
        collect = true;
        Enabled = true;
    }

    /// <summary>The pause event of the run; the coin reads the run's pause flag each frame instead.</summary>
    [KeptByDesign("the run's pause event; a coin reads the pause flag each frame")]
    public void gamePaused(bool paused) { }

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null) return;
        if (!gm.gameActive)
        {
            // The run ended with the coin in the air: it is credited now, not in the next run.
            if (collect) Arrive();
            return;
        }
        if (gm._gamePaused) return;
        float dt = Time.DeltaTime;
        if (!canRotate && !collect && rotationSpeed != 0f)
        {
            _spinDelayLeft -= dt;
            if (_spinDelayLeft <= 0f) canRotate = true;
        }
        if (canRotate)
        {
            float angle = rotationSpeed * dt;
            int bits = BitConverter.SingleToInt32Bits(angle);
            if (bits != _stepBits)
            {
                _step = QuaternionEx.Euler(0f, angle, 0f);
                _stepBits = bits;
            }
            Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * _step);
        }
        if (!collect) return;
        if (CoinActive)
        {
            CoinActive = false;
            StartSpinDelay();
        }
        collectPoint.X = PowerUpManager.instance is { Magnet: true } ? CollectPoint.X : 0f;
        Vector3 p = Transform.LocalPosition;
        if ((p - collectPoint).LengthSquared() >= 1e-10f)
        {
            Transform.LocalPosition = Vector3Ex.MoveTowards(p, collectPoint, collectSpeed * dt * 100f);
            return;
        }
        Arrive();
    }

    private void Arrive()
    {
        CoinGUICollection.instance?.coinsToHero.Remove(this);
        PlayerController? hero = PlayerController.instance;
        HeroPowerUps.For(hero);
        hero?.coinCollected();
        CoinGUICollection? hud = CoinGUICollection.instance;
        if (hud is not null) hud.coinCollected(coinValue);
        else GameManager.instance?.coinCollected(coinValue);
        collect = false;
        Enabled = rotationSpeed != 0f;
        ReturnToPool();
    }

    /// <summary>The run ends with the coin still flying to the hero: it lands now; its value is answered for crediting.</summary>
    internal int LandAtOnce()
    {
        collect = false;
        Enabled = rotationSpeed != 0f;
        ReturnToPool();
        return coinValue;
    }

    private void ReturnToPool()
    {
        collidableDeactivation();
        Transform.LocalPosition = startLocalPosition;
        Transform.LocalRotation = startLocalRotation;
    }
}
