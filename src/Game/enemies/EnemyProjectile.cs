namespace Brakkon;

/// <summary>
/// One projectile of the boss's attack patterns, from the special-obstacle pool. A red one that
/// touches the hero is an obstacle hit; a green one he touches is knocked back along a curve to
/// the boss and hurts it when it gets there. Morgrave's charge up and fly straight at the hero;
/// the others fall out of the boss's hand into their lane and lie on the track.
/// Positions are kept in the hero's own frame (<see cref="BossFrame"/>), so a fight after a turn
/// still plays down his lanes.
/// </summary>
public class EnemyProjectile : ObstacleObject
{
    public enum EnemyProjectileStates { Prepare = 0, Forward = 1, Revert = 2, Hold = 3 }

    public EnemyAIType linkedEnemy = EnemyAIType.Skelvin;
    public EnemyAttackTypes projectileType = EnemyAttackTypes.SmallRed;
    [NonSerialized] public EnemyProjectileStates state = EnemyProjectileStates.Prepare;
    public GameObject? trailObject;
    public float startScale;
    public float finalScale = 1f;
    public float chargingSpeed = 1f;
    public float fallTime = 1f;
    [NonSerialized] public float fallDistance;
    [NonSerialized] public AnimationCurve fallCurveX = new(new Keyframe(0f, 0f), new Keyframe(0.75f, 0f), new Keyframe(1f, 0f));
    /// <summary>Height over the fall: out of the boss's hand in an arc, down onto the road.</summary>
    [NonSerialized] public AnimationCurve fallCurveY = new(new Keyframe(0f, 0.5f), new Keyframe(0.4f, 2.2f), new Keyframe(1f, 0.45f));
    /// <summary>Spin in degrees over the fall and over the return.</summary>
    [NonSerialized] public AnimationCurve rotCurve = new(new Keyframe(0f, 0f), new Keyframe(1f, 720f));
    [NonSerialized] public float startPositionZ;
    public float forwardSpeed = 1.2f;
    public float reverseSpeed = 2f;
    public float minZBound = 2f;
    public float maxZBound = 25f;
    public float curveHeight = 3f;
    public float xCurveFactor = 1.2f;
    // The return flight; keys are moved in place at each knock-back rather than made anew.
    [NonSerialized] public AnimationCurve xCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 0f), new Keyframe(1f, 0f));
    [NonSerialized] public AnimationCurve yCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 0f), new Keyframe(1f, 1f));
    [NonSerialized] public AnimationCurve zCurve = new(new Keyframe(0f, 0f), new Keyframe(0.5f, 0f), new Keyframe(1f, 0f));
    [NonSerialized] public float scaleTimer, fallTimer, revertTimer, holdTimer, tempSpeed;
    [NonSerialized] public bool once;

    /// <summary>Where it is in the hero's frame: x across his lanes, z ahead.</summary>
    [NonSerialized] public Vector3 localPosition;

    public override void init()
    {
        base.init();
        // an obstacle to the hero, but one of the special-obstacle pool
        objectType = ObjectType.specialObstacle;
    }

    [KeptByDesign("a projectile starts over in OnShown, not on its first activation")]
    protected override void OnFirstActive() { }

    /// <summary>Taken from the pool and activated: charging or falling starts over.</summary>
    protected override void OnShown()
    {
        once = false;
        getTransform().LocalScale = Vector3.Zero;
        state = EnemyProjectileStates.Prepare;
        scaleTimer = startScale;
        tempSpeed = fallTimer = revertTimer = holdTimer = 0f;
        localPosition = BossFrame.ToLocal(getTransform().Position);
        startPositionZ = localPosition.Z;
        trailObject?.SetActive(true);
    }

    /// <summary>Puts it at a position of the hero's frame.</summary>
    public void SetLocalPosition(Vector3 local)
    {
        localPosition = local;
        getTransform().Position = BossFrame.ToWorld(local);
    }

    /// <summary>Makes the sideways curve of the fall: from the boss's hand (x0) out past the lane and into it.</summary>
    public void SetFallCurveX(float start, float lane, float slotDistance)
    {
        AnimationCurve c = fallCurveX;
        c.MoveKey(0, new Keyframe(0f, start));
        c.MoveKey(1, new Keyframe(0.75f, lane * 1.2f * slotDistance));
        c.MoveKey(2, new Keyframe(1f, lane * slotDistance));
    }

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || gm._gamePaused) return;
        StateUpdate();
        getTransform().Position = BossFrame.Current.ToWorld(localPosition);
        if (localPosition.Z < minZBound)
        {
            deactivate();
            return;
        }
        // The return curve ends at the boss; a boss standing short of maxZBound is still reached
        // there, or the projectile would hang in front of it for good.
        if (localPosition.Z >= maxZBound || (state == EnemyProjectileStates.Revert && revertTimer >= 1f))
        {
            if (PlayerController.instance is { Enabled: true })
            {
                AIBrain? boss = gm.enemy ?? AIBrain.instance;
                if (boss is not null)
                {
                    PlayCounters.Current.BossHits++;
                    boss.TakeDamage();
                }
            }
            deactivate();
        }
    }

    public void StateUpdate()
    {
        switch (linkedEnemy)
        {
            case EnemyAIType.Morgrave: MorgraveProjectileUpdate(); break;
            case EnemyAIType.Bixby: BixbyProjectileUpdate(); break;
            default: SkelvinProjectileUpdate(); break;
        }
    }

    private static Vector3 Shift() => BossFrame.Current.ToLocalDirection(InfiniteObjectGenerator.instance?.delta ?? Vector3.Zero);

    private bool RunLive => GameManager.instance is { gameActive: true };

    public void MorgraveProjectileUpdate()
    {
        float dt = Time.DeltaTime;
        switch (state)
        {
            case EnemyProjectileStates.Prepare:
                if (!once) scaleTimer += dt * chargingSpeed;
                if (scaleTimer < 1f && !once) getTransform().LocalScale = new Vector3(scaleTimer);
                else
                {
                    once = true;
                    scaleTimer = 1f;
                    getTransform().LocalScale = Vector3.One;
                    state = EnemyProjectileStates.Forward;
                }
                break;
            case EnemyProjectileStates.Forward:
                localPosition -= Shift() * forwardSpeed;
                break;
            case EnemyProjectileStates.Hold: Hold(dt); break;
            case EnemyProjectileStates.Revert:
                revertTimer += dt * tempSpeed;
                tempSpeed = MathF.Max(tempSpeed - dt, 1f);
                ReturnFlight();
                break;
        }
    }

    public void BixbyProjectileUpdate() => FallingProjectileUpdate(false);

    /// <summary>Skelvin's and Dorn's: Bixby's fall, and a spinning return with the green trail back on.</summary>
    public void SkelvinProjectileUpdate() => FallingProjectileUpdate(true);

    private void FallingProjectileUpdate(bool spinBack)
    {
        if (!RunLive) return;
        float dt = Time.DeltaTime;
        switch (state)
        {
            case EnemyProjectileStates.Prepare: Fall(dt); break;
            case EnemyProjectileStates.Forward: localPosition -= Shift(); break;
            case EnemyProjectileStates.Hold: Hold(dt); break;
            case EnemyProjectileStates.Revert:
                if (spinBack && projectileType == EnemyAttackTypes.Green) trailObject?.SetActive(true);
                revertTimer += dt * tempSpeed;
                tempSpeed = MathF.Max(tempSpeed - dt, 1f);
                if (spinBack)
                    getTransform().Rotation = BossFrame.Heading() * Quaternion.CreateFromAxisAngle(Vector3.UnitX, rotCurve.Evaluate(revertTimer) * Mathf.Deg2Rad);
                ReturnFlight();
                break;
        }
    }

    private void Fall(float dt)
    {
        if (!once)
        {
            scaleTimer += dt * chargingSpeed;
            fallTimer += dt / MathF.Max(fallTime, 1e-4f);
        }
        if (scaleTimer < finalScale) getTransform().LocalScale = new Vector3(scaleTimer);
        else
        {
            scaleTimer = 1f;
            getTransform().LocalScale = new Vector3(finalScale);
        }
        localPosition = new Vector3(fallCurveX.Evaluate(fallTimer), fallCurveY.Evaluate(fallTimer), startPositionZ - fallTimer * fallDistance / MathF.Max(fallTime, 1e-4f));
        Vector3 axis = projectileType == EnemyAttackTypes.Green ? Vector3.UnitZ : Vector3.UnitX;
        getTransform().Rotation = BossFrame.Heading() * Quaternion.CreateFromAxisAngle(axis, rotCurve.Evaluate(fallTimer) * Mathf.Deg2Rad);
        if (fallTimer >= fallTime)
        {
            once = true;
            state = EnemyProjectileStates.Forward;
            trailObject?.SetActive(false);
        }
    }

    private void Hold(float dt)
    {
        localPosition -= Shift() * 0.05f;
        holdTimer += dt;
        if (holdTimer > 0f)
        {
            if (AudioManager.instance is { } audio)
            {
                audio.playSoundEffect(SoundEffects.BrakkonDeflectSfx);
                audio.playSoundEffect(SoundEffects.ProjectileSfx);
            }
            state = EnemyProjectileStates.Revert;
            tempSpeed = reverseSpeed;
        }
    }

    private void ReturnFlight() =>
        localPosition = new Vector3(xCurve.Evaluate(revertTimer), yCurve.Evaluate(revertTimer), zCurve.Evaluate(revertTimer));

    protected override void OnTriggerEnter(Collider other)
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || !gm.shouldPlayerRun || !gm.gameActive) return;
        if (PlayerController.instance is not { Enabled: true } hero) return;
        if (other.GameObject.Layer != playerLayer || playerLayer < 0) return;
        if (projectileType is EnemyAttackTypes.SmallRed or EnemyAttackTypes.LargeRed)
        {
            // a beaten boss's reds are harmless: his last hit took the hero's controls and sent him
            // to the centre lane, where he could not dodge what was already thrown
            if (gm.isBossFightActive && (gm.enemy ?? AIBrain.instance) is { currentHealth: <= 0 }) return;
            gm.obstacleCollision(this, other.Transform.Position);
            return;
        }
        if (projectileType != EnemyAttackTypes.Green || state is EnemyProjectileStates.Hold or EnemyProjectileStates.Revert) return;
        hero.playerAnimation?.Deflect();
        Vector3 p = localPosition;
        AIBrain? boss = gm.enemy ?? AIBrain.instance;
        float zb = boss is not null && boss.IsAlive ? BossFrame.Depth(boss.Transform.Position) : maxZBound;
        xCurve.MoveKey(0, new Keyframe(0f, p.X));
        xCurve.MoveKey(1, new Keyframe(0.5f, p.X * xCurveFactor));
        xCurve.MoveKey(2, new Keyframe(1f, 0f));
        yCurve.MoveKey(0, new Keyframe(0f, p.Y));
        yCurve.MoveKey(1, new Keyframe(0.5f, curveHeight));
        yCurve.MoveKey(2, new Keyframe(1f, 1f));
        zCurve.MoveKey(0, new Keyframe(0f, p.Z));
        zCurve.MoveKey(1, new Keyframe(0.5f, (zb + p.Z) * 0.5f));
        zCurve.MoveKey(2, new Keyframe(1f, zb));
        state = EnemyProjectileStates.Hold;
    }
}
