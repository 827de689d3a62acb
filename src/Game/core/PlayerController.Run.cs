namespace Brakkon;

public partial class PlayerController
{
    [NonSerialized] public DistanceValueList? forwardSpeeds;
    [NonSerialized] public float minForwardSpeed, maxForwardSpeed, forwardSpeedDelta;
    [NonSerialized] public float forwardSpeed;
    [NonSerialized] public float totalMoveDistance;
    [NonSerialized] public float turnRequestTime = -1000f;
    [NonSerialized] public bool turnRightRequest;
    [NonSerialized] public float turnTime;
    [NonSerialized] public float curveTime = -1f;
    [NonSerialized] public float curveMoveDistance;
    [NonSerialized] public int curveDistanceMapIndex;
    [NonSerialized] public bool followCurve;

    private void InitSpeeds()
    {
        BackendConfig config = GameManager.instance?.backendConfig ?? BackendConfig.ReadDataFromPlugin();
        forwardSpeeds = config.data.forwardSpeeds;
        forwardSpeeds.init();
        forwardSpeeds.getMinMaxValue(out minForwardSpeed, out maxForwardSpeed);
        if (forwardSpeeds.count() == 0) { minForwardSpeed = maxForwardSpeed = 0f; }
        Debug.Log("minForwardSpeed" + minForwardSpeed);
        Debug.Log("maxForwardSpeed" + maxForwardSpeed);
        forwardSpeedDelta = maxForwardSpeed - minForwardSpeed;
        if (forwardSpeedDelta == 0f) playerAnimation?.setRunSpeed(1f, 1f);
    }

    public float GetTotalMovedDistance() => totalMoveDistance;

    protected override void LateUpdate()
    {
        EndCutPanjaAttack();
        GameManager? gm = GameManager.instance;
        if (gm is null || !gm.gameActive || !gm.shouldPlayerRun || bDeathAnimatPlaying) return;
        float dt = Time.DeltaTime;

        if (curveTime != -1f && platformObject is not null && platformObject.curveLength > 0f)
        {
            curveTime = Mathf.Clamp01(curveMoveDistance / platformObject.curveLength);
            if (curveTime < 1f && followCurve)
            {
                updateTargetPosition(QuaternionEx.Yaw(Transform.Rotation));
                Vector3 p = getCurvePoint(curveMoveDistance, true);
                // look ahead by twice the distance of a frame (forwardSpeed is already a distance)
                Vector3 q = getCurvePoint(curveMoveDistance + 2f * forwardSpeed, false);
                Vector3 dir = q - p;
                dir.Y = 0f;
                if (dir.LengthSquared() > 1e-10f)
                {
                    dir = Vector3.Normalize(dir);
                    targetRotation = QuaternionEx.LookRotation(dir);
                    infiniteObjectGenerator?.setMoveDirection(dir);
                }
                if (!gm.goBackinTutorial) curveMoveDistance += forwardSpeed;
            }
        }

        Quaternion r = Transform.Rotation;
        float dot = Quaternion.Dot(r, targetRotation);
        if (dot <= 0.999999f && dot >= -0.999999f)
        {
            float a = 2f * MathF.Acos(MathF.Min(MathF.Abs(dot), 1f)) * 57.29578f;
            float step = Mathf.Lerp(slowRotationSpeed, fastRotationSpeed, Mathf.Clamp01(a / 45f));
            Transform.Rotation = QuaternionEx.RotateTowards(r, targetRotation, step);
        }

        SetForwardSpeed();
        totalMoveDistance += forwardSpeed;
        if (DataManager.instance is { } dm)
        {
            dm.totalMovedDistanceForMission += forwardSpeed;
            dm.cumulativeDistanceForMission += forwardSpeed;
            dm.CumulativeDistanceMoved_LifeTime += forwardSpeed;
            dm.cumulativeDistanceForMission_NoCoins += forwardSpeed;
            dm.CumulativeDistanceMovedForMission_NoPowerUps += forwardSpeed;
        }
        infiniteObjectGenerator?.moveObjects(forwardSpeed);
    }

    public void SetForwardSpeed()
    {
        GameManager? gm = GameManager.instance;
        float speed = forwardSpeeds?.getValue(totalMoveDistance) ?? 0f;
        if (isStumbling) speed -= stumbleSpeedDecrement;
        if (PowerUp(PowerUpTypes.SpeedIncrease)) speed += powerUpBoostSpeedIncrease;
        else if (PowerUp(PowerUpTypes.HeadStart)) speed += powerUpHeadStartSpeedIncrease;
        else if (PowerUp(PowerUpTypes.MegaHeadStart)) speed += powerUpMegaHeadStartSpeedIncrease;
        if (gm is not null && gm.goBackinTutorial) speed -= infiniteObjectGenerator?._TutorialPlayerBackDistance ?? 0f;
        PowerUpTypes active = powerUpManager?.activePowerUp ?? PowerUpTypes.None;
        if (PowerUp(PowerUpTypes.JetPack) || active == PowerUpTypes.Sleigh || active == PowerUpTypes.Matki) speed = currentFlyingSpeed;
        if (panjaAttackMode) speed = panjaAttackmodeSpeed;
        if (slowDownWorld) speed = slowDownSpeed;
        if (gm is null || !gm.shouldPlayerRun || gm.isReviveActive)
        {
            playerAnimation?.setRunSpeed(0f, 0f);
            forwardSpeed = 0f;
            return;
        }
        float t = forwardSpeedDelta == 0f ? 1f : (speed - minForwardSpeed) / forwardSpeedDelta;
        playerAnimation?.setRunSpeed(gm.isBossFightActive ? 23f : speed, t);
        forwardSpeed = speed * Time.DeltaTime;
    }

    public Vector3 getCurvePoint(float distance, bool updateMapIndex)
    {
        PlatformObject? p = platformObject;
        if (p is null || p.controlPoints.Count < 3 || p.curveIndexDistanceMap.Count == 0) return Transform.Position;
        List<float> ends = p.curveIndexDistanceMap;
        int i = Math.Clamp(curveDistanceMapIndex, 0, ends.Count - 1);
        if (distance > ends[i] && i < ends.Count - 1) i++;
        if (updateMapIndex) curveDistanceMapIndex = i;
        float s = i == 0 ? distance / ends[0] : (distance - ends[i - 1]) / (ends[i] - ends[i - 1]);
        s = Mathf.Clamp01(s);
        List<Vector3> cp = p.controlPoints;
        if (i + 2 >= cp.Count) i = cp.Count - 3;
        Vector3 p0 = i == 0 ? cp[0] : (cp[i] + cp[i + 1]) * 0.5f;
        Vector3 p1 = cp[i + 1];
        Vector3 p2 = cp.Count == i + 3 ? cp[i + 2] : (cp[i + 1] + cp[i + 2]) * 0.5f;
        float u = 1f - s;
        Vector3 local = u * u * p0 + 2f * s * u * p1 + s * s * p2;
        return p.Transform.TransformPoint(local);
    }

    /// <summary>
    /// The lane frame's offset that keeps the hero, in his lane, on the line he stands on across the
    /// heading <paramref name="yawDegrees"/> (what <see cref="updateTargetPosition"/> then aims at).
    /// </summary>
    private Vector3 OwnLineOffset(float yawDegrees)
    {
        float y = yawDegrees * Mathf.Deg2Rad;
        float s = MathF.Sin(y), c = MathF.Cos(y);
        float acrossX = 1f - MathF.Abs(s), acrossZ = 1f - MathF.Abs(c);
        Vector3 pos = Transform.Position;
        return new Vector3(acrossX > 1e-4f ? pos.X - targetSlotValue * c / acrossX : 0f, 0f, acrossZ > 1e-4f ? pos.Z + targetSlotValue * s / acrossZ : 0f);
    }

    public void checkForCurvedPlatform()
    {
        PlatformObject? p = platformObject;
        if (p is null) return;
        if (p.curveLength > 0f)
        {
            curveTime = 0f;
            curveDistanceMapIndex = 0;
            curveMoveDistance = 0f;
            followCurve = !p.rightTurn && !p.leftTurn;
        }
        else if (curveTime > 0f)
        {
            curveTime = -1f;
            followCurve = false;
            turnOffset = infiniteObjectGenerator?.getTurnOffset() ?? Vector3.Zero;
            targetRotation = QuaternionEx.LookRotation(p.Transform.Forward);
            float y = QuaternionEx.Yaw(targetRotation) * Mathf.Deg2Rad;
            Vector3 pos = Transform.Position;
            curveOffset.X = (pos.X - (startPosition.X + turnOffset.X)) * MathF.Abs(MathF.Sin(y));
            curveOffset.Z = (pos.Z - (startPosition.Z + turnOffset.Z)) * MathF.Abs(MathF.Cos(y));
            infiniteObjectGenerator?.setMoveDirection(p.Transform.Forward);
            updateTargetPosition(QuaternionEx.Yaw(targetRotation));
        }
    }

    public bool turn(bool rightTurn, bool fromInputManager)
    {
        float now = Time.GameTime;
        if (now - turnTime < simultaneousTurnPreventionTime) return false;
        Vector3 origin = Transform.Position + (capsuleCollider?.Center ?? COLLIDER_CENETR_NORMAL);
        if (Physics.Raycast(origin, -Transform.Up, out RaycastHit hit, float.PositiveInfinity, platformLayer) && hit.Collider is { } col)
        {
            PlatformObject? p = col.GameObject.GetComponent<PlatformObject>() ?? col.Transform.Parent?.GameObject.GetComponent<PlatformObject>();
            if (p is not null && p != platformObject)
            {
                platformObject = p;
                checkForCurvedPlatform();
            }
        }
        // Without a platform under him there is no direction to turn to.
        if (platformObject is null) return false;
        bool aboveTurn = abovePlatform(true);
        bool god = GameManager.instance?.godMode ?? false;
        bool powered = ProtectivePowerUp;
        bool recentSwipe = now - turnRequestTime <= turnGracePeriod;
        if (restrictTurns && (!aboveTurn || restrictTurnsToTurnTrigger))
        {
            if (fromInputManager)
            {
                turnRequestTime = now;
                turnRightRequest = rightTurn;
                return false;
            }
            if (powered || autoTurn) { }
            else if (god || (recentSwipe && aboveTurn)) rightTurn = turnRightRequest;
            else return false;
        }
        else if (!fromInputManager)
        {
            if (!(autoTurn || god || (restrictTurns && recentSwipe) || powered)) return false;
        }

        turnTime = now;
        Vector3 newDirection = platformObject.Transform.Right * (rightTurn ? 1f : -1f);
        newDirection.Y = 0f;
        if (newDirection.LengthSquared() > 0f) newDirection = Vector3.Normalize(newDirection);
        turnOffset = infiniteObjectGenerator?.updateSpawnDirection(newDirection, platformObject.curveLength == 0f, rightTurn, aboveTurn) ?? Vector3.Zero;
        // a way the junction does not go: no branch takes him, so he runs on along the line he turned
        // on and over the junction's side (a zero offset would draw him far back, beside the edge's
        // volume, into a fall that never ends)
        if (aboveTurn && !(rightTurn ? platformObject.rightTurn : platformObject.leftTurn))
            turnOffset = OwnLineOffset(QuaternionEx.Yaw(QuaternionEx.LookRotation(newDirection)));
        turnRequestTime = -1000f;
        if (platformObject.curveLength > 0f)
        {
            followCurve = true;
            return true;
        }
        targetRotation = QuaternionEx.LookRotation(newDirection);
        float y = QuaternionEx.Yaw(targetRotation) * Mathf.Deg2Rad;
        Vector3 pos = Transform.Position;
        curveOffset.X = (pos.X - (startPosition.X + turnOffset.X)) * MathF.Abs(MathF.Sin(y));
        curveOffset.Z = (pos.Z - (startPosition.Z + turnOffset.Z)) * MathF.Abs(MathF.Cos(y));
        if (aboveTurn) updateTargetPosition(QuaternionEx.Yaw(targetRotation));
        return true;
    }
}

public partial class PlayerController
{
    // Events of the finishing attack's clip, in the clip's order: the boss is held for the blow,
    // the slash shows, the blow lands and knocks the boss away, the boss's coins are paid.
    public void StartPanjaAttack()
    {
        panjaAttackMode = true;
        _panjaEndDue = true;
        slowDownWorld = false;
        (GameManager.instance?.enemy ?? AIBrain.instance)?.PrepareForPanjaHit();
    }

    public void ShowPanjaTrail()
    {
        if (AudioManager.instance is { } audio)
        {
            if ((DataManager.instance?.getMusicState() ?? true) && audio.bossFightPanjaBG is not null) audio.playBackgroundMusic(true, audio.bossFightPanjaBG, 0.3f);
            audio.playSoundEffect(SoundEffects.Collectable_Token);
        }
    }

    public void PlayPanjaAttackSFX() => AudioManager.instance?.playSoundEffect(SoundEffects.FinalAttackSFX);

    public void ExecutePanjaAttack()
    {
        panjaAttackMode = false;
        slowDownWorld = false;
        // the clip of a move whose run was left plays on into the menu: no villain is knocked away there
        if (!_panjaEndDue) return;
        (GameManager.instance?.enemy ?? AIBrain.instance)?.FlyAway();
    }

    /// <summary>The finishing attack has ended: the run screen pops up the boss fight's coins and adds them to the run's.</summary>
    public event Action? onPanjaAttackEnd;

    public void PanjaAttackEnd()
    {
        panjaAttackMode = false;
        slowDownWorld = false;
        // nor are a left run's coins paid (its pop would show at the next run's start)
        if (!_panjaEndDue) return;
        _panjaEndDue = false;
        onPanjaAttackEnd?.Invoke();
    }

    // the move has begun in this run and its end (the boss's coins) has still to come
    private bool _panjaEndDue;
    private static readonly int PanjaAttackState = Animator.StringToHash("PanjaAttack");

    /// <summary>
    /// The blow has landed and the controls are back: a jump, a slide or a lane change cuts the
    /// move's clip short before its end, and the end comes at once instead (the boss's coins are paid).
    /// </summary>
    private void EndCutPanjaAttack()
    {
        if (!_panjaEndDue || panjaAttackMode || playerAnimation?.anim is not { } a) return;
        if (a.GetCurrentAnimatorStateInfo(0).ShortNameHash == PanjaAttackState) return;
        PanjaAttackEnd();
    }

    public void ResetSlow() => slowDownWorld = false;
}

public partial class PlayerController
{
    /// <summary>
    /// A revive after running off the road: the hero stands on it again at the given height and,
    /// on a junction, is turned onto a branch that goes somewhere (he could not swipe while down).
    /// </summary>
    public void ReturnToRoad(PlatformObject platform, bool ontoBranch = true)
    {
        Vector3 p = Transform.Position;
        p.Y = platform.Transform.Position.Y;
        Transform.Position = p;
        jumpSpeed = 0f;
        moveDirection.Y = 0f;
        isJumping = isJumpPending = false;
        onGround = true;
        skipFrame = false;
        platformObject = platform;
        if (!ontoBranch || !platform.IsTurn) return;
        bool right = platform.PickTurnRight();
        // the junction's own volume does the same for a boosted hero; here nobody asked and nobody can
        bool wasAuto = autoTurn;
        autoTurn = true;
        turnTime = Time.GameTime - simultaneousTurnPreventionTime;
        turn(right, false);
        autoTurn = wasAuto;
    }
}
