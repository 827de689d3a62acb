namespace Brakkon;

/// <summary>What a track hazard asks of the hero: jump over it, slide under it, or leave its lane.</summary>
public enum HazardKind { JumpOver = 0, SlideUnder = 1, Block = 2 }

/// <summary>Marks a track object the autoplay reads ahead: its kind (its lane is where it stands).</summary>
public sealed class TrackHazard : Behaviour
{
    public HazardKind kind;
}

/// <summary>
/// Plays the game as a player would, through the same touches: presses Play at the menu, reads
/// the track ahead lane by lane and swipes to jump, slide or change lane in time, and starts
/// the next run when one ends. The repeatable load for benchmarks and long tests.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public float lookAhead = 30f;
    public float swipeCooldown = 0.2f;
    [NonSerialized] public int swipes, runsStarted;

    private float _nextSwipe, _menuSince = -1f;
    private readonly float[] _dist = new float[3];
    private readonly HazardKind[] _kind = new HazardKind[3];

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        PlayerController? hero = PlayerController.instance;
        if (gm is null || hero is null) return;
        float now = Time.GameTime;
        if (!gm.gameActive)
        {
            // the run has ended on the results screen: on with the next one through its Restart button
            if (GUIManager.instance?.guiState == GUIState.EndGame)
            {
                if (_menuSince < 0f) _menuSince = now;
                if (now - _menuSince > 1.5f) { GUIClickEventReceiver.OnClick(5); runsStarted++; _menuSince = -1f; }
                return;
            }
            if (!gm.MenuReady) { _menuSince = -1f; return; }
            if (_menuSince < 0f) _menuSince = now;
            // a moment on the menu, as a person would look before pressing Play
            if (now - _menuSince > 0.6f) { GUIClickEventReceiver.OnClick(12); runsStarted++; _menuSince = -1f; }
            return;
        }
        if (_gestureStep >= 0) { StepGesture(); return; }
        if (gm._gamePaused || gm.bDisableControlsAfterCollision || now < _nextSwipe || Input.Feed.HasPendingGestures) return;

        float speed = hero.forwardSpeed / MathF.Max(Time.DeltaTime, 1e-4f);
        Look(hero);
        int lane = (int)hero.currentSlotPosition + 1;
        float d = _dist[lane];
        float react = MathF.Max(speed * 0.55f, 4f);
        if (d > react) return;
        HazardKind k = _kind[lane];
        if (k == HazardKind.Block || (k != HazardKind.Block && BetterLane(lane) is { } b && _dist[b] > react * 2f && d > speed * 0.35f))
        {
            int best = BestAdjacent(lane);
            if (best != lane) Swipe(best > lane ? new Vector2(1, 0) : new Vector2(-1, 0));
            return;
        }
        if (k == HazardKind.JumpOver && d < speed * 0.3f + 1.2f && hero.onGround) Swipe(new Vector2(0, 1));
        else if (k == HazardKind.SlideUnder && d < speed * 0.3f + 1.2f && !hero.isSliding) Swipe(new Vector2(0, -1));
    }

    private int? BetterLane(int lane)
    {
        int best = BestAdjacent(lane);
        return best == lane ? null : best;
    }

    private int BestAdjacent(int lane)
    {
        int best = lane;
        float far = _dist[lane];
        for (int l = lane - 1; l <= lane + 1; l += 2)
        {
            if (l < 0 || l > 2) continue;
            // a block in a lane is only worth entering when it is farther off than here
            if (_dist[l] > far) { far = _dist[l]; best = l; }
        }
        return best;
    }

    private void Look(PlayerController hero)
    {
        Transform t = hero.Transform;
        float slot = InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f;
        int mask = 1 << GameLayers.Obstacle;
        Vector3 fwd = t.Forward, right = t.Right;
        for (int l = 0; l < 3; l++)
        {
            _dist[l] = float.MaxValue;
            Vector3 laneBase = new Vector3(hero.targetPosition.X - hero.targetSlotValue + (l - 1) * slot, t.Position.Y, t.Position.Z) - fwd * 0.5f;
            for (int h = 0; h < 2; h++)
            {
                Vector3 origin = laneBase + Vector3.UnitY * (h == 0 ? 0.3f : 1.6f);
                if (!Physics.Raycast(origin, fwd, out RaycastHit hit, lookAhead, mask) || hit.Collider is null) continue;
                if (hit.Distance >= _dist[l]) continue;
                TrackHazard? hz = hit.Collider.GameObject.GetComponent<TrackHazard>() ?? hit.Collider.Transform.Parent?.GameObject.GetComponent<TrackHazard>();
                _dist[l] = hit.Distance - 0.5f;
                _kind[l] = hz?.kind ?? HazardKind.Block;
            }
        }
        _ = right;
    }

    // A swipe is a finger put down, moved over two frames and lifted, fed frame by frame
    // through the same touch feed the window's mouse uses.
    private int _gestureStep = -1;
    private Vector2 _from, _to;

    private void Swipe(Vector2 dir)
    {
        _from = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        _to = _from + dir * (Screen.Height * 0.15f);
        _gestureStep = 0;
        swipes++;
        _nextSwipe = Time.GameTime + swipeCooldown;
        StepGesture();
    }

    private void StepGesture()
    {
        InputFeed feed = Input.Feed;
        switch (_gestureStep)
        {
            case 0: feed.TouchDown(7, _from); break;
            case 1: feed.TouchMove(7, Vector2.Lerp(_from, _to, 0.5f)); break;
            case 2: feed.TouchMove(7, _to); break;
            default: feed.TouchUp(7, _to); _gestureStep = -1; return;
        }
        _gestureStep++;
    }
}
