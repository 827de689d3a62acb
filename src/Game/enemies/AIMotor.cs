namespace Brakkon;

/// <summary>Moves the villain: its distance ahead of the hero by the brain's state, gravity, jumps, slides and lanes.</summary>
public class AIMotor : Behaviour
{
    public enum SlotPosition { Left = -1, Center = 0, Right = 1 }

    public float nearPoint = 16f;
    public float farPoint = 32f;
    public float battlePoint = 24f;
    public float panjaPoint = 12f;
    public float visiblePoint = 60f;
    public float deadPoint = 144f;
    public float tutorialEndPoint = 224f;
    public float slowDownSpeed = 0.2f;
    public float gearUpSpeed = 0.35f;
    public float flyAwaySpeed = 4f;
    public float horizontalSpeed = 15f;
    public float jumpHeight = 5f;
    public float repeatedJumpDelay = 0.2f;
    public float gravity = -15f;
    public float slideDuration = 0.75f;
    public float minHeightForSlide = 3f;
    public Vector3 pivotOffset;
    public Vector3 rayCastOrigin = new(0f, 1.4f, 0.2f);

    public event Action? ReachedClose, ReachedFar, ReachedMidWay, ReachedDeadPoint, ReachedTutorialEnd, ReachedPanjaPoint, ReachedVisibleRange;

    [NonSerialized] public SlotPosition currentSlotPosition = SlotPosition.Center;
    [NonSerialized] public float targetHorizontalPosition;
    [NonSerialized] public Vector3 targetPosition;
    [NonSerialized] public bool canUpdatePosition = true;
    [NonSerialized] public Quaternion targetRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 forwardVelocity;
    [NonSerialized] public float jumpSpeed;
    [NonSerialized] public bool isJumping, isJumpPending, isSliding;
    [NonSerialized] public bool onGround = true;
    [NonSerialized] public bool skipFrame;
    [NonSerialized] public float jumpLandTime;
    [NonSerialized] public PlatformObject? platformObject;
    [NonSerialized] public CoroutineData? slideData;

    private static Vector3 WorldShift => InfiniteObjectGenerator.instance?.delta ?? Vector3.Zero;

    public void Stand() => Move(nearPoint, -WorldShift, ReachedClose, Arrival.Below);
    public void GetAway() => Move(farPoint, forwardVelocity, ReachedFar, Arrival.Above);
    public void GetClose() => Move(nearPoint, -WorldShift * slowDownSpeed, ReachedClose, Arrival.Below);
    public void ReachMidway() => Move(battlePoint, -WorldShift * slowDownSpeed, ReachedMidWay, Arrival.Below);
    public void FlyAway() => Move(deadPoint, WorldShift * flyAwaySpeed, ReachedDeadPoint, Arrival.Above);
    public void LyingDead() => Move(visiblePoint, -WorldShift, ReachedVisibleRange, Arrival.AtOrBelow);
    public void GetToPanjaPoint() => Move(panjaPoint, -WorldShift, ReachedPanjaPoint, Arrival.Below);
    public void ReachTutorialEnd() => Move(tutorialEndPoint, forwardVelocity, ReachedTutorialEnd, Arrival.AtOrAbove);

    private enum Arrival { Below, AtOrBelow, Above, AtOrAbove }

    // Every move is a rule for the distance ahead of the hero: shift, and on passing the target snap onto it once.
    private void Move(float target, Vector3 shift, Action? arrived, Arrival test)
    {
        Transform t = Transform;
        Vector3 p = t.Position;
        if (p.Z == target) return;
        p += shift;
        bool reached = test switch
        {
            Arrival.Below => p.Z < target,
            Arrival.AtOrBelow => p.Z <= target,
            Arrival.Above => p.Z > target,
            _ => p.Z >= target,
        };
        if (reached) p.Z = target;
        t.Position = p;
        if (reached) arrived?.Invoke();
    }

    public void ChangeSlots(SlotPosition target) { }
    public void ChangeSlots(bool right) { }
    public void Jump() { }
    public void Slide() { }
    public void stopSlide(bool force) { }
    public void ResetValues(bool fromRevive) { }
    public bool AbovePlatform(bool aboveTurn) => false;
    public SlotPosition GetCurrentSlotPosition() => currentSlotPosition;
    public bool InAir() => !onGround;
    public bool isSlideGoingOn() => isSliding;
    public void UpdateTargetPosition() { }
    public void GamePaused(bool paused) { }
    public void GameOver(GameOverType type) { }
}
