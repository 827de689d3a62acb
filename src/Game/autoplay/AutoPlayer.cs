namespace Brakkon;

/// <summary>
/// Plays the game as a player would, through the same touches: presses Play at the menu, reads
/// the track ahead (each obstacle's lane, distance and type, the junctions, the power-ups) and
/// swipes to change lane, jump, slide, turn or fetch a power-up in time. After a run it goes on
/// as a player does (<see cref="AutoPlayer.Between"/>): the revive offer declined or left to run
/// out, the results, the progression screens and any popup in the way, into the next run by
/// Restart or by Home then Play. The repeatable load for benchmarks and long tests.
/// </summary>
public sealed partial class AutoPlayer : Behaviour
{
    public float lookAhead = 40f;
    public float swipeCooldown = 0.15f;
    /// <summary>The chance, per obstacle met once the run is past <see cref="mistakesFrom"/> metres, that the player does not see it coming (0: never).</summary>
    public float mistakeChance;
    /// <summary>Metres into a run before any mistake: a player is fresh at the start.</summary>
    public float mistakesFrom = 1000f;
    /// <summary>The share of runs ended on the results screen that go on by Restart (the others by Home, then Play).</summary>
    public float restartShare = 0.5f;
    /// <summary>The share of revive offers declined with the skip button (the others run out).</summary>
    public float declineShare = 0.5f;
    /// <summary>Seeds the player's own choices and mistakes, so a session plays the same each time.</summary>
    public int seed = 21;

    [NonSerialized] public int swipes, runsStarted, turnsTaken, jumps, slides, laneChanges, obstaclesPassed;
    /// <summary>Lane changes made to meet a green projectile of the boss.</summary>
    [NonSerialized] public int greensChased;
    /// <summary>Lane changes made to fetch a power-up, obstacles missed on purpose, revive offers declined.</summary>
    [NonSerialized] public int powerUpsChased, mistakes, revivesDeclined;
    /// <summary>Runs gone on by Restart and by Home then Play; popups closed; back-key presses.</summary>
    [NonSerialized] public int restarts, homes, popupsClosed, backPresses;

    private float _nextSwipe;
    private PlatformObject? _turnedAt;
    private RandomStream? _rng, _choiceRng;
    // the one obstacle the player has failed to see coming, until it is behind him
    private ObstacleObject? _unseen;

    // What stands in each lane (left, centre, right) ahead: the nearest obstacle of each kind.
    private readonly Lane[] _lanes = new Lane[3];
    private readonly Collider[] _found = new Collider[48];
    // obstacles seen ahead that have not gone by yet
    private readonly HashSet<ObstacleObject> _ahead = new(64);

    private struct Lane
    {
        public float blockNear, blockFar;   // the nearest must-avoid obstacle, in seconds to reach it and its far end in metres
        public float hopNear, hopFar;       // the nearest obstacle to jump or slide, in metres
        public ObstacleObject.ObstacleType hopType;
        public float busyNear, busyFar;     // any obstacle beside the hero now (metres), which keeps him out of the lane
        public float greenNear;             // the nearest green projectile of the boss (metres): run into it to knock it back
        public float pickNear;              // the nearest power-up on the road (metres)
    }

    private RandomStream Rng => _rng ??= new RandomStream(seed);
    // The choices between runs draw from a stream of their own: how many obstacles a run happened
    // to show (each draws for a miss) does not decide whether the next offer is declined.
    private RandomStream ChoiceRng => _choiceRng ??= new RandomStream(seed * 7919 + 1);

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        PlayerController? hero = PlayerController.instance;
        if (gm is null || hero is null) return;
        // a swipe begun is finished, whatever happens meanwhile: a finger is always lifted
        if (_gestureStep >= 0) { StepGesture(); return; }
        if (!gm.gameActive || gm._gamePaused || gm.gamePaused)
        {
            _turnedAt = null;
            _unseen = null;
            _ahead.Clear();
            Between(gm);
            return;
        }
        LeaveStage();
        float now = Time.GameTime;
        if (gm.bDisableControlsAfterCollision || now < _nextSwipe || Input.Feed.HasPendingGestures) return;
        if (!gm.shouldPlayerRun || hero.bDeathAnimatPlaying) return;

        float speed = MathF.Max(hero.forwardSpeed / MathF.Max(Time.DeltaTime, 1e-4f), 1f);
        if (TryTurn(hero, speed)) return;
        Look(hero, speed);

        int lane = (int)hero.currentSlotPosition + 1;
        ref Lane here = ref _lanes[lane];
        // A must-avoid obstacle coming: leave the lane while there is time to get clear of it.
        if (here.blockNear < 1.1f)
        {
            int best = BestLane(lane, speed);
            if (best != lane)
            {
                laneChanges++;
                Swipe(best > lane ? new Vector2(1, 0) : new Vector2(-1, 0));
                return;
            }
        }
        // In a boss fight: into the lane of a green projectile, to knock it back at the boss.
        if (here.greenNear == float.MaxValue && TryTakeGreen(lane, speed)) return;
        if (here.hopNear == float.MaxValue)
        {
            // nothing to jump or slide: a power-up in the next lane is worth the step
            TryFetchPowerUp(lane, speed);
            return;
        }
        float near = here.hopNear, middle = (here.hopNear + here.hopFar) * 0.5f;
        // Jump so that the top of the arc comes over the obstacle's middle; slide so that the
        // low stance begins just before it and lasts until it is behind.
        float apex = hero.jumpHeight / MathF.Max(-hero.gravity, 1f);
        bool slide = here.hopType == ObstacleObject.ObstacleType.SLIDE_ONLY
            || (here.hopType == ObstacleObject.ObstacleType.JUMP_SLIDE && (hero.onGround || hero.isSliding));
        if (slide)
        {
            if (!hero.isSliding && near < speed * 0.22f + 0.6f && near > -0.3f) { slides++; Swipe(new Vector2(0, -1)); }
        }
        else if (hero.onGround && !hero.isJumping && middle < speed * (apex + 0.03f) && near > -0.3f)
        {
            jumps++;
            Swipe(new Vector2(0, 1));
        }
    }

    /// <summary>On a junction: swipe towards a way it turns once the hero reaches its middle.</summary>
    private bool TryTurn(PlayerController hero, float speed)
    {
        PlatformObject? p = hero.platformObject;
        if (p is null || !(p.leftTurn || p.rightTurn) || ReferenceEquals(p, _turnedAt)) return false;
        Vector3 local = p.Transform.InverseTransformPoint(hero.Transform.Position);
        // Near the middle; on long frames sooner, so the swipe lands before he is off the far side.
        if (local.Z < -speed * (0.05f + 2f * Time.DeltaTime)) return false;
        bool right = p.rightTurn && (!p.leftTurn || Random.Value <= 0.5f);
        _turnedAt = p;
        turnsTaken++;
        Swipe(right ? new Vector2(1, 0) : new Vector2(-1, 0));
        return true;
    }

    /// <summary>The adjacent lane that stays clear longest, if it can be entered now and is clearly better.</summary>
    private int BestLane(int lane, float speed)
    {
        int best = lane;
        float score = Score(lane);
        for (int l = lane - 1; l <= lane + 1; l += 2)
        {
            if (l < 0 || l > 2 || !Enterable(l, speed)) continue;
            float s = Score(l);
            // a lane beyond with more room counts for the one on the way there
            int beyond = l + (l - lane);
            if (beyond is >= 0 and <= 2 && Enterable(beyond, speed)) s = MathF.Max(s, MathF.Min(Score(beyond), 0.6f + _lanes[l].blockNear));
            if (s > score + 0.05f || (s >= score && l == 1)) { score = s; best = l; }
        }
        return best;
    }

    /// <summary>Moves one lane towards the nearest green projectile ahead when that lane is safe to enter.</summary>
    private bool TryTakeGreen(int lane, float speed)
    {
        int best = -1;
        float nearest = float.MaxValue;
        for (int l = 0; l < 3; l++)
        {
            float g = _lanes[l].greenNear;
            // one the hero can still reach sideways, and no wall in that lane before it
            if (l == lane || g >= nearest || g < speed * 0.3f + 1f || _lanes[l].blockNear * speed < g) continue;
            nearest = g;
            best = l;
        }
        if (best < 0) return false;
        int next = best > lane ? lane + 1 : lane - 1;
        if (!Enterable(next, speed) || _lanes[next].blockNear < 1.5f) return false;
        laneChanges++;
        greensChased++;
        Swipe(next > lane ? new Vector2(1, 0) : new Vector2(-1, 0));
        return true;
    }

    // Seconds before the lane's must-avoid obstacle is reached; jump and slide obstacles cost a little.
    private float Score(int l) => MathF.Min(_lanes[l].blockNear, 10f) - (_lanes[l].hopNear < 8f ? 0.05f : 0f);

    private bool Enterable(int l, float speed)
    {
        ref Lane x = ref _lanes[l];
        // nothing beside the hero, and a must-avoid obstacle not so close that he would run into it on the way
        return !(x.busyNear < speed * 0.25f + 1f && x.busyFar > -1f) && x.blockNear > 0.35f;
    }

    private void Look(PlayerController hero, float speed)
    {
        for (int l = 0; l < 3; l++)
            _lanes[l] = new Lane { blockNear = float.MaxValue, blockFar = float.MinValue, hopNear = float.MaxValue, busyNear = float.MaxValue, busyFar = float.MinValue, greenNear = float.MaxValue, pickNear = float.MaxValue };
        Transform t = hero.Transform;
        // the hero's road: his heading and the road's centre beside him
        ref readonly BossFrame.Basis road = ref BossFrame.Current;
        if (!road.Valid) return;
        Quaternion heading = road.Heading;
        Vector3 fwd = road.Forward, right = road.Right;
        float slot = InfiniteObjectGenerator.instance?.slotDistance ?? 2.5f;
        Vector3 centre = road.Centre;
        Vector3 at = t.Position;
        int mask = (1 << TrackLayers.Obstacle) | (1 << TrackLayers.MovingObstacle) | (1 << TrackLayers.PowerUp);
        Vector3 boxCentre = at + fwd * (lookAhead * 0.5f - 3f) + Vector3.UnitY * 1.5f;
        int n = Physics.OverlapBoxNonAlloc(boxCentre, new Vector3(slot * 1.8f, 2.5f, lookAhead * 0.5f + 3f), _found, heading, mask);
        for (int i = 0; i < n; i++)
        {
            Collider c = _found[i];
            if (c.GameObject.Layer == TrackLayers.PowerUp)
            {
                NotePowerUp(c, at, fwd, centre, right, slot);
                continue;
            }
            ObstacleObject? o = c.GameObject.GetComponent<ObstacleObject>() ?? c.GameObject.GetComponentInParent<ObstacleObject>();
            if (o is null || !o.collideWithPlayer) continue;
            if (o is EnemyProjectile { projectileType: EnemyAttackTypes.Green } green)
            {
                if (green.state is EnemyProjectile.EnemyProjectileStates.Prepare or EnemyProjectile.EnemyProjectileStates.Forward) NoteGreen(green, at, fwd, right, centre, slot);
                continue;
            }
            ObstacleObject.ObstacleType type = o.GetObstacleType();
            if (type == ObstacleObject.ObstacleType.NONE || ObstacleObject.IsRampTruck(o.Name)) continue;
            Bounds b = c.Bounds;
            // a low obstacle under a hero high above (on a roof, in the air) is no threat
            if (b.Max.Y < at.Y + 0.1f) continue;
            Vector3 e = b.Extents, d = b.Center - at;
            float halfAlong = MathF.Abs(e.X * fwd.X) + MathF.Abs(e.Z * fwd.Z), halfAcross = MathF.Abs(e.X * right.X) + MathF.Abs(e.Z * right.Z);
            float along = Vector3.Dot(d, fwd), across = Across(o, b.Center, centre, right);
            float near = along - halfAlong - 0.3f, far = along + halfAlong + 0.3f;
            if (far < -0.5f)
            {
                if (_ahead.Remove(o)) obstaclesPassed++;
                if (ReferenceEquals(o, _unseen)) _unseen = null;
                continue;
            }
            if (near > 0f && _ahead.Add(o) && !(GameManager.instance?.showTutorial ?? false)) MaybeMiss(o, hero);
            // the one he has not seen coming is not answered
            if (ReferenceEquals(o, _unseen)) continue;
            // a vehicle driving at the hero closes the gap faster
            float closing = speed + (o is MovingObstacleObject m && (m.moving || near < 60f) && !m.bHasHitAnotherObstacle ? m.forwardSpeed : 0f);
            for (int l = 0; l < 3; l++)
            {
                float laneX = (l - 1) * slot;
                if (MathF.Abs(laneX - across) > halfAcross + 0.3f) continue;
                ref Lane x = ref _lanes[l];
                if (near < x.busyNear) x.busyNear = near;
                if (far > x.busyFar && near < speed * 0.25f + 1f) x.busyFar = far;
                if (type == ObstacleObject.ObstacleType.MUST_AVOID)
                {
                    float seconds = MathF.Max(near, 0f) / closing;
                    if (seconds < x.blockNear) { x.blockNear = seconds; x.blockFar = far; }
                }
                else if (near < x.hopNear && far > -0.2f)
                {
                    x.hopNear = near;
                    x.hopFar = far;
                    x.hopType = type;
                }
            }
        }
        // a slide or jump obstacle after a wall in the same lane is not the next thing to do
        for (int l = 0; l < 3; l++)
            if (_lanes[l].hopNear > _lanes[l].blockNear * speed && _lanes[l].blockNear < float.MaxValue) _lanes[l].hopNear = float.MaxValue;
    }

    /// <summary>A new obstacle ahead: late in a run, now and then, the player does not see it coming (never in the tutorial, whose touches roll back to the same obstacle).</summary>
    private void MaybeMiss(ObstacleObject o, PlayerController hero)
    {
        if (mistakeChance <= 0f || _unseen is not null || hero.GetTotalMovedDistance() < mistakesFrom) return;
        if (Rng.Value >= mistakeChance) return;
        _unseen = o;
        mistakes++;
    }

    /// <summary>A power-up the hero can run through (not one high in the air), by lane.</summary>
    private void NotePowerUp(Collider c, Vector3 at, Vector3 fwd, Vector3 centre, Vector3 right, float slot)
    {
        if (!c.GameObject.ActiveInHierarchy) return;
        PowerUpObject? pickup = c.GameObject.GetComponent<PowerUpObject>() ?? c.GameObject.GetComponentInParent<PowerUpObject>();
        // the festival spot's branded item is worth running through as much as a power-up
        bool branded = pickup is null && (c.GameObject.GetComponent<AdItemObject>() ?? c.GameObject.GetComponentInParent<AdItemObject>()) is not null;
        if (!branded && (pickup is null || pickup.powerUpType == PowerUpTypes.None)) return;
        Bounds b = c.Bounds;
        if (b.Min.Y > at.Y + 1.2f) return;
        float along = Vector3.Dot(b.Center - at, fwd);
        if (along < 2f) return;
        CollidableObject? laid = (CollidableObject?)pickup ?? c.GameObject.GetComponent<CollidableObject>() ?? c.GameObject.GetComponentInParent<CollidableObject>();
        int l = Math.Clamp((int)MathF.Round(Across(laid, b.Center, centre, right) / MathF.Max(slot, 0.1f)) + 1, 0, 2);
        if (along < _lanes[l].pickNear) _lanes[l].pickNear = along;
    }

    /// <summary>
    /// How far across the hero's road a piece lies: one laid on a bend is read across that bowed
    /// road at its own depth (ahead of the hero the road swerves away from his straight line, and on
    /// the bend his heading turns), anything else across the road beside him.
    /// </summary>
    private static float Across(CollidableObject? laid, Vector3 at, Vector3 centre, Vector3 right)
    {
        if (laid?.platformParent is { } p && TrackKit.IsBent(p)) return TrackKit.AcrossRoad(p, p.getTransform().InverseTransformPoint(at));
        return Vector3.Dot(at - centre, right);
    }

    /// <summary>One lane towards a power-up ahead when nothing in the way needs doing and the lane stays clear up to it.</summary>
    private bool TryFetchPowerUp(int lane, float speed)
    {
        if (_lanes[lane].pickNear < float.MaxValue) return false;
        for (int l = lane - 1; l <= lane + 1; l += 2)
        {
            if (l < 0 || l > 2) continue;
            ref Lane x = ref _lanes[l];
            float p = x.pickNear;
            // near enough to be worth it, far enough to get across, nothing to avoid before it there
            if (p > 30f || p < speed * 0.3f + 1f || !Enterable(l, speed) || x.blockNear * speed < p + 2f || x.hopNear < p + 2f) continue;
            laneChanges++;
            powerUpsChased++;
            Swipe(l > lane ? new Vector2(1, 0) : new Vector2(-1, 0));
            return true;
        }
        return false;
    }

    // A green projectile counts in the lane it lies in, or is falling into.
    private void NoteGreen(EnemyProjectile green, Vector3 at, Vector3 fwd, Vector3 right, Vector3 centre, float slot)
    {
        Vector3 p = green.getTransform().Position;
        float along = Vector3.Dot(p - at, fwd);
        if (along < -0.5f) return;
        float across = green.state == EnemyProjectile.EnemyProjectileStates.Prepare ? green.fallCurveX.Evaluate(1f) : Vector3.Dot(p - centre, right);
        int l = Math.Clamp((int)MathF.Round(across / MathF.Max(slot, 0.1f)) + 1, 0, 2);
        if (along < _lanes[l].greenNear) _lanes[l].greenNear = along;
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
