namespace Brakkon;

/// <summary>
/// The sky-coin trail of the flight power-ups: coin groups laid high over the lanes ahead of the
/// hero, straight runs broken by one-lane swerves, moving with the track while he flies and
/// going back to their pools when he lands.
/// </summary>
public sealed class FlyCoinsManager : Behaviour
{
    public enum eSlotPos { NONE = -1, LEFT = 0, CENTRE = 1, RIGHT = 2 }

    public const float GROUP_SEPARATION = 6.15f;
    public const float PIVOIT_OFFSET = 1.55f;
    public const int STRAIGHT_LIMIT = 4;
    /// <summary>The group kinds <see cref="GetNextGroup"/> answers.</summary>
    public const int StraightGroup = 0, LeftGroup = 3, RightGroup = 4;

    public static FlyCoinsManager? instance;

    /// <summary>Height of the trail: where the flying hero's body passes (his flying height plus his chest).</summary>
    public float spawnHeight = 21.9f;
    [NonSerialized] public Transform? skyCoinsParent;
    [NonSerialized] public int straightLimit = 3;
    [NonSerialized] public int straightCount;
    [NonSerialized] public int spawnCountTarget;
    [NonSerialized] public float lastZValue = 10.5f;
    [NonSerialized] public readonly List<CollidableObject> skyCoins = new(32);
    [NonSerialized] public eSlotPos previousSlot = eSlotPos.NONE;

    /// <summary>
    /// The coin templates each kind is laid with: a short straight row, and swerves that start in
    /// the lane they are laid in and end one lane over. A swerve is twice a straight row's length,
    /// so it takes two places along the trail.
    /// </summary>
    public int straightTemplate = 2, leftTemplate = 6, rightTemplate = 4;

    /// <summary>Copies of each trail template the pools hold before the first flight (the longest trail's worth).</summary>
    public int prewarmStraight = 30, prewarmSwerves = 10;

    private bool _attached, _prewarmed;
    /// <summary>Where each group of the trail lies on the road (across, height, ahead), by the index of <see cref="skyCoins"/>.</summary>
    private readonly List<Vector3> _onRoad = new(64);
    private readonly List<InfiniteObject> _warm = new(64);

    protected override void Awake()
    {
        instance = this;
        var holder = new GameObject("SkyCoins");
        holder.SetActive(false);
        skyCoinsParent = holder.Transform;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        if (skyCoinsParent is not null && skyCoinsParent.IsAlive) Destroy(skyCoinsParent.GameObject);
    }

    /// <summary>How many groups the next trail lays for a flight of this distance (minus one).</summary>
    public void SetTotalCoinGroupsToSpawn(float distance) => spawnCountTarget = (int)(distance / GROUP_SEPARATION);

    public void SpawnSkyCoins()
    {
        ActivateSkyCoins(false);
        PlayerController? hero = PlayerController.instance;
        InfiniteObjectManager? pools = InfiniteObjectManager.instance;
        previousSlot = eSlotPos.NONE;
        Vector3 origin = hero?.Transform.Position ?? new Vector3(0f, 0f, 10.5f);
        lastZValue = origin.Z + PIVOIT_OFFSET;
        // The trail's lanes are the road's, whichever lane the hero takes it in: laid from his own
        // lane, a side lane's swerve put its coins a lane beyond the road, out of his reach. On a
        // bend the road's own straight run counts, and the trail bows with the road's lanes.
        VillainRoad road = hero is null ? default : VillainRoad.Now();
        Vector3 centre = new Vector3(origin.X, 0f, origin.Z);
        straightCount = 0;
        if (pools is null)
        {
            Debug.LogError("FlyCoinsManager: no track pools; the flight has no sky coins");
            return;
        }
        // The trail follows the hero's heading (straight ahead is +z until he has turned), the one he
        // is turning to when he takes it while still swinging round from a turn.
        Quaternion heading = road.Valid ? road.Run.Heading : hero is null ? Quaternion.Identity : QuaternionEx.FromYaw(QuaternionEx.Yaw(hero.Transform.Rotation));
        Vector3 forward = Vector3.Transform(Vector3Ex.Forward, heading), right = Vector3.Transform(Vector3Ex.Right, heading);
        for (int i = 0; i <= spawnCountTarget; i++)
        {
            float x = EnumToSlotX(previousSlot);
            float y = spawnHeight;
            float z = lastZValue;
            int group = GetNextGroup();
            int template = group == StraightGroup ? straightTemplate : group == LeftGroup ? leftTemplate : rightTemplate;
            float along = z - origin.Z;
            // A swerve is laid in the middle of its two places, so its first coin follows on from the last row.
            if (group != StraightGroup) along += GROUP_SEPARATION * 0.5f;
            var onRoad = new Vector3(x, y, BossFrame.HeroDepth + along);
            Vector3 at = road.Valid ? road.ToWorld(onRoad) : centre + forward * along + right * x + new Vector3(0f, y, 0f);
            if (SpawnGroupAtPosition(pools, template, at, road.Valid ? road.Facing(onRoad.Z) : heading)) _onRoad.Add(onRoad);
            lastZValue += group == StraightGroup ? GROUP_SEPARATION : 2f * GROUP_SEPARATION;
        }
    }

    private bool SpawnGroupAtPosition(InfiniteObjectManager pools, int template, Vector3 at, Quaternion heading)
    {
        if (pools.objectFromPool(template, ObjectType.Coin) is not CollidableObject group)
        {
            Debug.LogError("FlyCoinsManager: no coin group " + template + " in the pools");
            return false;
        }
        group.activate();
        Transform t = group.getTransform();
        t.Position = at;
        t.Rotation = heading;
        skyCoins.Add(group);
        return true;
    }

    /// <summary>The kind of the next group: straight runs of up to three, then a swerve one lane over.</summary>
    public int GetNextGroup()
    {
        if (straightCount < straightLimit)
        {
            straightCount++;
            return StraightGroup;
        }
        straightLimit = Random.Range(1, STRAIGHT_LIMIT);
        straightCount = 0;
        eSlotPos from = previousSlot;
        eSlotPos next = GetNextSlot();
        previousSlot = next;
        bool toRight = (from == eSlotPos.LEFT && next == eSlotPos.CENTRE) || (from is eSlotPos.CENTRE or eSlotPos.NONE && next == eSlotPos.RIGHT);
        return toRight ? RightGroup : LeftGroup;
    }

    public eSlotPos GetNextSlot()
    {
        if (previousSlot is eSlotPos.LEFT or eSlotPos.RIGHT) return eSlotPos.CENTRE;
        return Random.Range(1, 11) > 5 ? eSlotPos.LEFT : eSlotPos.RIGHT;
    }

    public static float EnumToSlotX(eSlotPos slot)
    {
        float d = InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f;
        return slot switch { eSlotPos.LEFT => -d, eSlotPos.RIGHT => d, _ => 0f };
    }

    public Vector3 GetNextPosition() => new(EnumToSlotX(previousSlot), spawnHeight, lastZValue);

    /// <summary>The index of the first shown platform under the track's platform holder, or 0.</summary>
    public int FindLastActivePlatform()
    {
        Transform? holder = InfiniteObjectManager.instance?.platformParent;
        if (holder is null) return 0;
        for (int i = 0; i < holder.ChildCount; i++) if (holder.GetChild(i).GameObject.ActiveSelf) return i;
        return 0;
    }

    /// <summary>The flight has begun: the trail moves with the track from now on.</summary>
    public void AttachSkyCoinsToPlatform()
    {
        if (skyCoinsParent is null) return;
        skyCoinsParent.GameObject.SetActive(true);
        for (int i = 0; i < skyCoins.Count; i++)
        {
            CollidableObject c = skyCoins[i];
            if (c is not null && c.IsAlive) c.getTransform().SetParent(skyCoinsParent, true);
        }
        _attached = true;
    }

    /// <summary>True: every group of the trail is shown. False: the trail goes back to the pools.</summary>
    public void ActivateSkyCoins(bool on)
    {
        if (on)
        {
            for (int i = 0; i < skyCoins.Count; i++) if (skyCoins[i] is { } c && c.IsAlive) c.activate();
            return;
        }
        for (int i = 0; i < skyCoins.Count; i++)
        {
            CollidableObject c = skyCoins[i];
            if (c is not null && c.IsAlive) c.deactivate();
        }
        skyCoins.Clear();
        _onRoad.Clear();
        _attached = false;
        if (skyCoinsParent is not null)
        {
            skyCoinsParent.Position = Vector3.Zero;
            skyCoinsParent.GameObject.SetActive(false);
        }
    }

    protected override void Update()
    {
        if (_prewarmed) return;
        InfiniteObjectManager? pools = InfiniteObjectManager.instance;
        GameManager? gm = GameManager.instance;
        if (pools is null || !pools.IsInitialised || gm is null || gm.gameActive) return;
        _prewarmed = true;
        // On the menu, the pools grow to a whole trail, so a flight makes no copies mid-run.
        Warm(pools, straightTemplate, prewarmStraight);
        Warm(pools, leftTemplate, prewarmSwerves);
        Warm(pools, rightTemplate, prewarmSwerves);
    }

    private void Warm(InfiniteObjectManager pools, int template, int count)
    {
        _warm.Clear();
        for (int i = 0; i < count; i++)
        {
            if (pools.objectFromPool(template, ObjectType.Coin) is not { } copy) break;
            copy.activate();
            _warm.Add(copy);
        }
        for (int i = 0; i < _warm.Count; i++) _warm[i].deactivate();
        _warm.Clear();
    }

    protected override void LateUpdate()
    {
        // Not a track piece: the trail takes the world's shift of the frame itself.
        if (!_attached || skyCoinsParent is null) return;
        GameManager? gm = GameManager.instance;
        if (gm is null || !gm.gameActive || gm._gamePaused) return;
        InfiniteObjectGenerator? gen = InfiniteObjectGenerator.instance;
        if (gen is null) return;
        skyCoinsParent.Position -= gen.delta;
        // Each group keeps its place on the road as the road comes on: its lane across it and its
        // distance ahead. So a junction turned in flight (flown over) takes the rest of the trail
        // round onto the new road, and a bend bows it with the lanes: laid straight on, it had
        // gone on beside the road, out of reach.
        if (_onRoad.Count != skyCoins.Count) return;
        VillainRoad road = VillainRoad.Now();
        if (!road.Valid) return;
        float moved = gen.delta.Length();
        for (int i = 0; i < skyCoins.Count; i++)
        {
            Vector3 at = _onRoad[i];
            at.Z -= moved;
            _onRoad[i] = at;
            if (skyCoins[i] is not { } c || !c.IsAlive) continue;
            Transform t = c.getTransform();
            t.Position = road.ToWorld(at);
            t.Rotation = road.Facing(at.Z);
        }
    }
}
