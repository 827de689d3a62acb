namespace Brakkon;

/// <summary>
/// A villain running on the track ahead of the hero on its own: it keeps a chosen distance in
/// front of him, picks a lane on each platform it enters so it does not run into obstacles, and
/// now and then stops, turns to the camera and taunts. Its body is the <see cref="AICharacterController"/>
/// on the same object. Only the scene's set-up calls its public operations.
/// </summary>
public class VillainAIController : Behaviour
{
    /// <summary>A lane of the platform being entered: open in its first two rows, and how many obstacles stand in it.</summary>
    public sealed class SlotAndEntry
    {
        public SlotPosition slot;
        public bool entry = true;
        public int ObstacleCount;
        public SlotAndEntry(SlotPosition s) { slot = s; }
    }

    public const float SafeDistance = 15f, FarDistance = 60f, InvisibleDistance = 300f;

    public Vector3 spawnPosition = new(0f, -0.88f, 40f), spawnRotation;
    public GameObject? skinmesh, Staff_mesh;
    public float visibleDistance = FarDistance;
    [NonSerialized] public float currentdistance, prev_distance, transit_time = 0.5f;
    /// <summary>Progress of this runner's distance transition (each runner keeps its own).</summary>
    [NonSerialized] public float t;
    [NonSerialized] public float startTime, pauseTime;
    [NonSerialized] public bool gameActive, bGameOver;
    [NonSerialized] public int platformLayer, obstacleLayer;
    [NonSerialized] public PlayerController? playerController;
    [NonSerialized] public AICharacterController? charactercontroller;
    [NonSerialized] public InfiniteObjectGenerator? infiniteObjectGenerator;
    [NonSerialized] public PlatformObject? CurrentPlatform, NextPlatform;
    [NonSerialized] public List<SlotAndEntry> slotwhereyoucango = new();
    public static bool IsVillainStanding;
    [NonSerialized] public float PlayerVillainDistance;
    [NonSerialized] public int TotalWickedAnimationDone;
    [NonSerialized] public bool isdoingwickedanimation;
    /// <summary>The narrative's boss objects, shown before the run and hidden once the villain is sent off.</summary>
    [NonSerialized] public List<GameObject> narrationObjects = new();

    private PauseSubscription? _pause;
    private readonly List<(int positionIndex, ObstacleObject.ObstacleType type)> _platformObstacles = new();

    static VillainAIController() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => IsVillainStanding = false;

    protected override void Awake()
    {
        Transform.Position = spawnPosition;
        Transform.Rotation = QuaternionEx.Euler(spawnRotation.X, spawnRotation.Y, spawnRotation.Z);
        platformLayer = (1 << GameLayers.Platform) | (1 << GameLayers.PlatformJump) | (1 << GameLayers.Floor);
        obstacleLayer = GameLayers.Obstacle;
        currentdistance = prev_distance = visibleDistance;
        charactercontroller = GetComponent<AICharacterController>();
    }

    public void startGame()
    {
        playerController = PlayerController.instance ?? GameManager.instance?.playerController;
        infiniteObjectGenerator = InfiniteObjectGenerator.instance;
        startTime = Time.GameTime;
        bGameOver = false;
        gameActive = true;
        (_pause ??= new PauseSubscription(gamePaused, rememberGame: true)).Subscribe();
    }

    protected override void OnDestroy() => _pause?.Unsubscribe();

    public void gamePaused(bool paused)
    {
        if (paused) pauseTime = Time.GameTime;
        Enabled = !paused;
    }

    private float MeasuredDistance() => playerController is null ? currentdistance : Vector3.Distance(Transform.Position, playerController.Transform.Position);

    public void KeepSafeDistance(float time) { t = 0f; transit_time = time; visibleDistance = SafeDistance; }

    public void KeepFarDistance(float time)
    {
        t = 0f;
        currentdistance = prev_distance = MeasuredDistance();
        transit_time = time;
        visibleDistance = FarDistance;
    }

    public void KeepInvisibleDistance(float time) { t = 0f; transit_time = time; visibleDistance = InvisibleDistance; }

    public void ResetVar(bool recalculatedistance)
    {
        t = 0f;
        if (recalculatedistance) currentdistance = MeasuredDistance();
        visibleDistance = prev_distance = currentdistance;
    }

    /// <summary>
    /// The entry and the taunt cycle are steps timed in game seconds and ticked by the runner's
    /// own frame, so a run's taunts allocate nothing and stop with the runner while paused.
    /// </summary>
    public enum CycleStep { None, Entering, Reaching, Taunting, TurningFront }

    [NonSerialized] public CycleStep step;
    private float _stepLeft, _standingTauntLeft = -1f;

    public void EnableVillain() => Begin(CycleStep.Entering, 1.5f);

    private void Begin(CycleStep next, float seconds) { step = next; _stepLeft = seconds; }

    /// <summary>The tutorial's standing taunt, <paramref name="wait"/> seconds from now.</summary>
    public void KeepVillainStandandDoWickedAnimation(float wait) => _standingTauntLeft = wait;

    public void StartInGameWickedAnimation()
    {
        TotalWickedAnimationDone++;
        isdoingwickedanimation = true;
        KeepFarDistance(4f);
        Begin(CycleStep.Reaching, transit_time);
    }

    /// <summary>Advances the entry and taunt steps by one frame of <paramref name="dt"/> seconds.</summary>
    public void AdvanceCycle(float dt)
    {
        if (_standingTauntLeft >= 0f && (_standingTauntLeft -= dt) < 0f) charactercontroller?.StartWickedAnimation(true);
        if (step == CycleStep.None || (_stepLeft -= dt) > 0f) return;
        switch (step)
        {
            case CycleStep.Entering:
                step = CycleStep.None;
                foreach (GameObject o in narrationObjects) o.SetActive(false);
                if (DataManager.instance?.getTutorialState() ?? false)
                {
                    KeepInvisibleDistance(6f);
                    KeepVillainStandandDoWickedAnimation(6f);
                }
                else KeepFarDistance(2f);
                break;
            case CycleStep.Reaching:
                if (playerController is not { ActivateWings: true })
                {
                    if (AudioManager._playSound && AudioManager.instance is { } audio) audio.playSoundEffect(SoundEffects.Taunt);
                    charactercontroller?.StartWickedAnimation(true);
                }
                Begin(CycleStep.Taunting, 2f);
                break;
            case CycleStep.Taunting:
                charactercontroller?.TurnFront();
                isdoingwickedanimation = false;
                Begin(CycleStep.TurningFront, 0.3f);
                break;
            case CycleStep.TurningFront:
                step = CycleStep.None;
                isdoingwickedanimation = false;
                ResetVar(true);
                KeepFarDistance(2f);
                break;
        }
    }

    /// <summary>
    /// Ends a taunt under way at once, the tutorial's standing one still to come too: the runner
    /// turns back to the road and its distance is measured afresh, so the next distance order
    /// starts from where it stands.
    /// </summary>
    public void EndTaunt()
    {
        bool standing = IsVillainStanding || step is CycleStep.Taunting or CycleStep.TurningFront;
        step = CycleStep.None;
        _standingTauntLeft = -1f;
        isdoingwickedanimation = false;
        if (standing) charactercontroller?.TurnFront();
        ResetVar(true);
    }

    public void ResetOnPlayStart()
    {
        foreach (GameObject o in narrationObjects) o.SetActive(true);
        Transform.Position = spawnPosition;
        ResetVar(true);
        isdoingwickedanimation = false;
        step = CycleStep.None;
        _standingTauntLeft = -1f;
        TotalWickedAnimationDone = (DataManager.instance?.getTutorialState() ?? false) ? 1 : 0;
        (charactercontroller ?? GetComponent<AICharacterController>())?.TurnFront();
    }

    public PlatformObject? GetCurrentPlatform()
    {
        Vector3 origin = Transform.Position + Transform.Up;
        return Physics.Raycast(origin, -Transform.Up, out RaycastHit hit, float.PositiveInfinity, platformLayer)
            ? hit.Collider?.GetComponentInParent<PlatformObject>()
            : null;
    }

    public PlatformObject? GetNextPlatform() => CurrentPlatform?.Transform.Parent?.GetComponent<PlatformObject>();

    protected override void Update()
    {
        if (!gameActive) return;
        CurrentPlatform = GetCurrentPlatform();
        if (CurrentPlatform is not null)
        {
            if (CurrentPlatform == NextPlatform && CurrentPlatform != GetNextPlatform()) FindObstaclePattern(CurrentPlatform);
            NextPlatform = GetNextPlatform();
        }
        AdvanceCycle(Time.DeltaTime);
        AdvanceDistance(Time.DeltaTime);
        FollowRoad();
        if (playerController is not null) PlayerVillainDistance = Vector3.Distance(Transform.Position, playerController.Transform.Position);
    }

    /// <summary>
    /// Places the runner on the hero's road: its distance ahead along his heading, its lane across
    /// it, so after a turn it runs down the new road, and on a bend in the road's bowed lanes facing
    /// along it (<see cref="VillainRoad"/>). Standing, it drops back with the track. A junction
    /// nearer than that distance takes it round its corner: it runs on down the branch (the right
    /// one where there are two), so it never runs off the end of the road.
    /// </summary>
    private void FollowRoad()
    {
        if (playerController is not { } hero) return;
        VillainRoad road = VillainRoad.Now();
        if (!road.Valid) return;
        Vector3 local = road.ToLocal(Transform.Position);
        if (IsVillainStanding)
        {
            if (infiniteObjectGenerator is { } g) local.Z -= Vector3.Dot(g.delta, road.Run.Forward);
            // where it stopped, facing the way it ran (round a corner too)
            Transform.Position = road.ToWorld(local);
            return;
        }
        float heroZ = road.Run.ToLocal(hero.Transform.Position).Z;
        float lane = charactercontroller?.targetPosition.X ?? 0f;
        float slot = infiniteObjectGenerator?.slotDistance ?? 2.5f;
        // far off its lanes (the road turned under it, or it stood on the road before the turn): back onto them
        if (MathF.Abs(local.X - lane) > OffRoadLanes * slot) local.X = lane;
        local.Z = heroZ + currentdistance;
        if (JunctionBetween(road.Run, heroZ, local.Z, out Vector3 corner, out bool right))
        {
            // its lane across the branch is its lane (its x past the corner is how far down the branch it is)
            float side = right ? 1f : -1f, past = local.Z - corner.Z;
            local = new Vector3(corner.X + side * past, local.Y, corner.Z - side * lane);
            Transform.Position = road.Run.ToWorld(local);
            Transform.Rotation = road.Run.Heading * QuaternionEx.Euler(0f, side * 90f, 0f);
            return;
        }
        Transform.Position = road.ToWorld(local);
        Transform.Rotation = road.Facing(local.Z);
    }

    /// <summary>More than this many lane widths off its lane the runner is off the road, not changing lane.</summary>
    public const float OffRoadLanes = 2.5f;

    /// <summary>The middle of the junction ahead of the hero nearer than <paramref name="z"/> (road coordinates), and the way it turns.</summary>
    private bool JunctionBetween(in BossFrame.Basis road, float heroZ, float z, out Vector3 corner, out bool right)
    {
        corner = default;
        right = false;
        if (infiniteObjectGenerator?.turnPlatform[0] is not { } turn || !(turn.leftTurn || turn.rightTurn)) return false;
        corner = road.ToLocal(turn.Transform.Position);
        right = turn.rightTurn;
        return corner.Z > heroZ && corner.Z < z;
    }

    /// <summary>One frame of the distance transition: it lands on the target the frame its progress passes 1.</summary>
    public void AdvanceDistance(float dt)
    {
        if (currentdistance == visibleDistance) return;
        t += dt / transit_time;
        currentdistance = Mathf.Lerp(prev_distance, visibleDistance, t);
        if (t > 1f)
        {
            t = 0f;
            currentdistance = prev_distance = visibleDistance;
        }
    }

    /// <summary>Plans the lane for a platform just entered from its obstacles.</summary>
    public void FindObstaclePattern(PlatformObject platform)
    {
        List<(int positionIndex, ObstacleObject.ObstacleType type)> obstacles = _platformObstacles;
        obstacles.Clear();
        foreach (PlatformObject.ObstacleData d in platform.m_ObstacledataList)
            if (d.m_obstacle is ObstacleObject o) obstacles.Add((o.PositionIndex, o.m_obstacletype));
        SlotPosition current = charactercontroller?.getCurrentSlotPosition() ?? SlotPosition.Center;
        SlotPosition target = PlanLane(obstacles, current, slotwhereyoucango);
        if (target != current) charactercontroller?.changeSlots(target);
    }

    /// <summary>The lane to take on a platform with these obstacles (position index 1..9 and type), from lane <paramref name="current"/>.</summary>
    public static SlotPosition PlanLane(IReadOnlyList<(int positionIndex, ObstacleObject.ObstacleType type)> obstacles, SlotPosition current, List<SlotAndEntry>? lanes = null)
    {
        lanes ??= new List<SlotAndEntry>();
        // the three records are kept from platform to platform, so entering one allocates nothing
        if (lanes.Count != 3)
        {
            lanes.Clear();
            lanes.Add(new SlotAndEntry(SlotPosition.Left));
            lanes.Add(new SlotAndEntry(SlotPosition.Center));
            lanes.Add(new SlotAndEntry(SlotPosition.Right));
        }
        for (int i = 0; i < 3; i++)
        {
            lanes[i].slot = (SlotPosition)(i - 1);
            lanes[i].entry = true;
            lanes[i].ObstacleCount = 0;
        }
        // the first two rows: a must-avoid obstacle closes its lane to entry
        for (int i = 0; i < obstacles.Count; i++)
        {
            var (index, type) = obstacles[i];
            if (index is >= 1 and <= 6 && type == ObstacleObject.ObstacleType.MUST_AVOID) lanes[(index - 1) % 3].entry = false;
        }
        for (int i = 0; i < obstacles.Count; i++)
            lanes[GameManager.PositionIndexToSlot(obstacles[i].positionIndex) + 1].ObstacleCount++;
        int c = (int)current;
        SlotAndEntry mine = lanes[c + 1];
        if (mine.ObstacleCount == 0) return current;
        foreach (SlotAndEntry l in lanes)
            if (l.ObstacleCount == 0 && Math.Abs((int)l.slot - c) == 1) return l.slot;
        if (mine.entry) return current;
        int openCount = 0;
        SlotAndEntry? first = null, neighbour = null;
        foreach (SlotAndEntry l in lanes)
        {
            if (!l.entry) continue;
            openCount++;
            first ??= l;
            if (neighbour is null && Math.Abs((int)l.slot - c) == 1) neighbour = l;
        }
        if (first is null) return current;
        if (openCount == 2) return (neighbour ?? first).slot;
        return first.slot;
    }
}
