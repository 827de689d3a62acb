namespace Brakkon;

/// <summary>
/// The track scene's runner (the track on its own and the track tests, which need no hero, camera
/// or screens): stands at the hero's start point, runs at the speed table's pace, hands the
/// distance to the track from its late step, keeps itself on the middle of the road (the world is
/// steered under it), turns at every junction and plays out a boss fight at every portal.
/// </summary>
public sealed class ScriptedRunner : Behaviour, ITrackRider
{
    public static readonly Vector3 StartPosition = new(0f, 0f, 10.5f);

    public DistanceValueList forwardSpeeds = new()
    {
        values =
        {
            new DistanceValue(0, 12f, 2000, 18f, true),
            new DistanceValue(2000, 18f, 8000, 24f, true),
            new DistanceValue(8000, 24f, 8000, 24f, false),
        },
    };
    /// <summary>Metres run before the boss counts as beaten, and before the portal behind counts as passed.</summary>
    public float bossFightLength = 500f, portalExitLength = 250f;

    [NonSerialized] public float forwardSpeed;
    [NonSerialized] public float totalMoveDistance;
    [NonSerialized] public int turnsTaken;
    [NonSerialized] public int bossesBeaten;
    [NonSerialized] public PlatformObject? platformObject;
    private InfiniteObjectGenerator? _generator;
    private PlatformObject? _lastTurnedAt;
    private bool _preferRight;
    private float _bossFrom = -1f, _exitFrom = -1f;
    private float _height;

    protected override void Start()
    {
        Transform.Position = StartPosition;
        forwardSpeeds.init();
        Attach();
    }

    private void Attach()
    {
        if (_generator is not null) return;
        _generator = InfiniteObjectGenerator.instance;
        if (_generator is null) return;
        _generator.playerTransform = Transform;
        _generator.AddRider(this);
    }

    protected override void OnDestroy() => _generator?.RemoveRider(this);

    public void reset()
    {
        totalMoveDistance = 0f;
        forwardSpeeds.reset();
        turnsTaken = 0;
        _lastTurnedAt = null;
        _bossFrom = _exitFrom = -1f;
        _height = 0f;
        Transform.Position = StartPosition;
        Transform.Rotation = Quaternion.Identity;
    }

    /// <summary>Stands still (the world stops) while set; screenshots hold a view this way.</summary>
    [NonSerialized] public bool holdStill;

    protected override void LateUpdate()
    {
        if (!holdStill) Advance(Time.DeltaTime);
    }

    /// <summary>One late step of the given length: junctions, steering, the distance run and the world's move.</summary>
    public void Advance(float deltaTime)
    {
        Attach();
        InfiniteObjectGenerator? g = _generator;
        if (g is null || !g.IsStarted) return;
        platformObject = PlatformUnderHero(g);
        if (TakeJunction(g)) platformObject = PlatformUnderHero(g);
        Steer(g);
        forwardSpeed = forwardSpeeds.getValue(totalMoveDistance) * deltaTime;
        totalMoveDistance += forwardSpeed;
        g.moveObjects(forwardSpeed);
        PlayBossFight(g);
        FollowSurface();
    }

    /// <summary>The centre platform whose footprint holds the hero, walking the run from its oldest piece.</summary>
    private PlatformObject? PlatformUnderHero(InfiniteObjectGenerator g)
    {
        Vector3 hero = Transform.Position;
        for (InfiniteObject? piece = g.infiniteObjectHistory?.getBottomInfiniteObject(ObjectLocation.Center, false); piece is not null; piece = piece.getInfiniteObjectParent())
        {
            if (piece is PlatformObject p && Contains(p, hero, out _)) return p;
        }
        return null;
    }

    private static bool Contains(PlatformObject p, Vector3 world, out Vector3 local)
    {
        local = p.getTransform().InverseTransformPoint(world);
        float halfLength = p.overrideSize.Z * 0.5f, halfWidth = p.overrideSize.X * 0.5f + TrackKit.LaneWidth;
        return MathF.Abs(local.Z) <= halfLength && MathF.Abs(local.X) <= halfWidth;
    }

    private bool TakeJunction(InfiniteObjectGenerator g)
    {
        PlatformObject? turn = g.turnPlatform[0];
        if (turn is null || !ReferenceEquals(turn, platformObject)) return false;
        if (!Contains(turn, Transform.Position, out Vector3 local) || local.Z < 0f) return false;
        bool right = turn.rightTurn && (!turn.leftTurn || _preferRight);
        _preferRight = !_preferRight;
        Vector3 newDirection = right ? turn.getTransform().Right : -turn.getTransform().Right;
        g.updateSpawnDirection(newDirection, true, right, true);
        Transform.Rotation = QuaternionEx.LookRotation(newDirection);
        _lastTurnedAt = turn;
        turnsTaken++;
        return true;
    }

    /// <summary>Keeps the hero on the road's middle by steering the world's motion under him.</summary>
    private void Steer(InfiniteObjectGenerator g)
    {
        PlatformObject? p = platformObject;
        if (p is null) return;
        Transform pt = p.getTransform();
        Vector3 local = pt.InverseTransformPoint(Transform.Position);
        float error = local.X - TrackKit.CentreLine(p, local.Z);
        float side = Math.Clamp(error * 0.35f, -0.6f, 0.6f);
        Vector3 forward = pt.Forward, right = pt.Right;
        forward.Y = 0f; right.Y = 0f;
        Vector3 dir = Vector3Ex.NormalizedOrZero(forward - right * side);
        if (dir != Vector3.Zero) g.moveDirection = dir;
    }

    private void FollowSurface()
    {
        PlatformObject? p = platformObject;
        if (p is null) return;
        Vector3 local = p.getTransform().InverseTransformPoint(Transform.Position);
        _height = p.getTransform().Position.Y + TrackKit.SurfaceHeight(p, local.Z);
        Vector3 pos = Transform.Position;
        pos.Y = _height;
        Transform.Position = pos;
    }

    private void PlayBossFight(InfiniteObjectGenerator g)
    {
        if (!g.portalOpen) { _bossFrom = _exitFrom = -1f; return; }
        if (_bossFrom < 0f) _bossFrom = totalMoveDistance;
        if (_exitFrom < 0f && totalMoveDistance - _bossFrom > bossFightLength)
        {
            g.SpawnPortalExit();
            _exitFrom = totalMoveDistance;
            bossesBeaten++;
        }
        if (_exitFrom >= 0f && totalMoveDistance - _exitFrom > portalExitLength) g.portalOpen = false;
    }

    public void transitionHeight(float amount)
    {
        Vector3 pos = Transform.Position;
        pos.Y -= amount;
        Transform.Position = pos;
    }
}
