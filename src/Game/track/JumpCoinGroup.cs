namespace Brakkon;

/// <summary>
/// When laid, fills the arc of a jump with single coins: the arc the hero flies when he jumps here
/// at his current speed, or, beside a trampoline or skate ramp, the arc it throws him on.
/// </summary>
public class JumpCoinGroup : CollidableObject
{
    public const float CoinSpacing = 1.5f;
    public const float LauncherExtension = 0.9f;
    public const float MinPlayerSpeed = 17f, MaxPlayerSpeed = 23f;

    public AutoJumperType jumperType = AutoJumperType.None;
    public float jumpVelocity = 10f;
    public int singleCoinIndex = 14;
    public float curveFraction = 1f;
    public Transform? launcher;
    public float jumpHeight = 1.667f;
    public bool draw;

    [NonSerialized] public float gravity = 30f;
    [NonSerialized] public float playerSpeed = 17f;
    [NonSerialized] public Vector3 pos;

    public override void init()
    {
        base.init();
        objectType = ObjectType.Coin;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // the arc's coins are parented to the group: room for its longest arc (at the top speed)
        // made now, so a copy's first arc at a new speed grows no list in a run
        Transform.ReserveChildren(Transform.ChildCount + Arc(MaxPlayerSpeed, jumpVelocity, 30f, jumperType, curveFraction).Count);
    }

    protected override void OnShown()
    {
        // Reset every time so a launcher's flattening never piles up on a reused group.
        gravity = 30f;
        base.OnShown();
    }

    public override void orient(InfiniteObject parent, Vector3 position, Quaternion rotation)
    {
        base.orient(parent, position, rotation);
        // A copy is laid before it is shown again: start from the full gravity here too, or a
        // launcher's flattening from its last pass would flatten this arc once more.
        gravity = 30f;
        SpawnCoins();
    }

    /// <summary>The hero's speed over the ground this frame, held to the range the arcs are made for.</summary>
    public static float PlayerSpeedNow()
    {
        PlayerController? hero = PlayerController.instance;
        float dt = Time.DeltaTime;
        if (hero is null || dt <= 0f) return MinPlayerSpeed;
        return Math.Clamp(hero.forwardSpeed / dt, MinPlayerSpeed, MaxPlayerSpeed);
    }

    /// <summary>Flight time, span and per-coin step of the arc at speed v (a launcher stretches and flattens it).</summary>
    public static (float T, float S, float Gravity, int N, int Count) Arc(float v, float jumpVelocity, float gravity, AutoJumperType jumper, float curveFraction)
    {
        float T = 2f * jumpVelocity / gravity;
        float S = v * T;
        if (jumper != AutoJumperType.None)
        {
            S += LauncherExtension;
            T = S / v;
            gravity = 2f * jumpVelocity / T;
        }
        int n = (int)(S / CoinSpacing);
        int count = (int)(curveFraction * n);
        return (T, S, gravity, n, count);
    }

    public void SpawnCoins()
    {
        float v = PlayerSpeedNow();
        playerSpeed = v;
        var arc = Arc(v, jumpVelocity, gravity, jumperType, curveFraction);
        gravity = arc.Gravity;
        if (arc.Count <= 0 || arc.N <= 0) return;
        InfiniteObjectManager? manager = InfiniteObjectManager.instance;
        PlatformObject? platform = platformParent;
        if (manager is null || platform is null) return;
        float dt = arc.T / arc.N;
        Transform t = getTransform();
        Vector3 origin = t.Position;
        Vector3 forward = t.Forward, up = t.Up;
        // A launcher's first coin would sit inside the launcher itself.
        for (int i = jumperType == AutoJumperType.None ? 0 : 1; i < arc.Count; i++)
        {
            if (manager.objectFromPool(singleCoinIndex, ObjectType.Coin) is not CollidableObject coin)
            {
                Debug.LogError("JumpCoinGroup " + Name + ": no single coin template " + singleCoinIndex);
                return;
            }
            float time = i * dt;
            coin.activate();
            // facing along the group, so the coins of an arc face the hero after a turn too
            coin.orient(platform, Vector3.Zero, t.Rotation);
            coin.getTransform().SetParent(t, true);
            pos = origin + up * (jumpVelocity * time - gravity * 0.5f * time * time) + forward * (v * time);
            coin.getTransform().Position = pos;
        }
    }

    public override void deactivate() => base.deactivate();

    /// <summary>Design time: puts the group where its launcher throws from.</summary>
    public void AutoPosition()
    {
        if (launcher is null) return;
        Vector3 offset = jumperType switch
        {
            AutoJumperType.SkateRamp => new Vector3(0f, 3.4881f, -0.05f),
            AutoJumperType.Trampoline => new Vector3(0f, 0.221f, -0.1744f),
            _ => Vector3.Zero,
        };
        if (jumperType == AutoJumperType.None) return;
        Transform.LocalPosition = launcher.LocalPosition + offset;
    }
}
