/*
 * Moves the runner up, down and sideways; BakerAgent adds the forward movement in LateUpdate.
 * Jump, Slide and ChangeSlots only set state, and Update turns that state into a position once per
 * frame: slide timer first, then ground ray, height and lane glide. Init must have run before the
 * ground can be found, because it builds the layer mask, and the first OnEnable sees to that.
 * ResetValues brings the state back to a standing runner in the centre lane.
 */
namespace Brakkon.Tools.TrackDesign;

/// <summary>
/// The baking runner's body, a reduced enemy motor: ground ray, gravity, jump, slide and the glide
/// into its lane, with no distance moves, reach events, pause or game over. Its slides are its own:
/// they never touch the player's data.
/// </summary>
public class BakerMotor : Behaviour, LanePlanner.IMoves
{
    /// <summary>
    /// The values are used as numbers: they are clamped as lane steps and multiplied by the lane
    /// width.
    /// </summary>
    public enum SlotPosition { Left = -1, Center = 0, Right = 1 }

    public const float COLLIDER_HEIGHT_DO_SLIDE = 0.65f, COLLIDER_HEIGHT_NORMAL = 2f, SLOT_DISTANCE = 2.2f;
    public static readonly Vector3 SlideColliderCentre = new(0f, 0.3f, 0f), NormalColliderCentre = new(0f, 1f, 0f);

    /// <summary>
    /// jumpHeight serves as the launch speed, not a height: 5 against a gravity of -15 peaks after
    /// about a third of a second, roughly 0.83 up.
    /// </summary>
    public float horizontalSpeed = 15f, gearUpSpeed = 17f, jumpHeight = 5f, gravity = -15f, slideDuration = 0.75f, minHeightForSlide = 3f;
    public Vector3 rayCastOrigin = new(0f, 1.4f, 0.2f);
    [NonSerialized] public InfiniteObjectGenerator? infiniteObjectGenerator;
    [NonSerialized] public SlotPosition currentSlotPosition = SlotPosition.Center;
    [NonSerialized] public float targetHorizontalPosition, jumpSpeed, slideLeft;
    [NonSerialized] public bool onGround = true, isJumping, isSliding, canUpdatePosition = true;
    [NonSerialized] public CapsuleCollider? capsule;
    [NonSerialized] public Vector3 startPosition;
    private int _groundMask;
    private bool _initialised;

    private float SlotDistance => infiniteObjectGenerator?.slotDistance ?? SLOT_DISTANCE;

    /// <summary>
    /// Init runs once, so disabling and enabling the motor between runs does not take a new
    /// startPosition.
    /// </summary>
    protected override void OnEnable() { if (!_initialised) Init(); }

    public void Init()
    {
        _initialised = true;
        _groundMask = (1 << GameLayers.Platform) | (1 << GameLayers.Floor);
        capsule = GetComponent<CapsuleCollider>();
        startPosition = Transform.Position;
        if (GetComponent<Rigidbody>() is { } body)
        {
            if (body.UseGravity) { Debug.Log("The rigidbody no longer needs to use gravity. Disabling."); body.UseGravity = false; }
            if (!body.IsKinematic) { Debug.Log("The rigidbody should be kinematic. Enabling."); body.IsKinematic = true; }
        }
        Enabled = true;
    }

    public void StartGame() => Enabled = true;

    /// <summary>
    /// A revive clears the state but leaves the runner where it stands, to glide back to the centre
    /// from there.
    /// </summary>
    public void ResetValues(bool fromRevive)
    {
        currentSlotPosition = SlotPosition.Center;
        targetHorizontalPosition = 0f;
        isJumping = isSliding = false;
        jumpSpeed = slideLeft = 0f;
        onGround = true;
        SetCollider(COLLIDER_HEIGHT_NORMAL, NormalColliderCentre);
        if (!fromRevive) Transform.Position = startPosition;
    }

    /// <summary>
    /// Clamped at the outer lanes: a step right from Right gives Right again, which the overload
    /// ignores.
    /// </summary>
    public void ChangeSlots(bool right) => ChangeSlots((SlotPosition)Math.Clamp((int)currentSlotPosition + (right ? 1 : -1), -1, 1));

    public void ChangeSlots(SlotPosition targetSlot)
    {
        if (targetSlot == currentSlotPosition) return;
        currentSlotPosition = targetSlot;
        UpdateTargetPosition();
    }

    public void UpdateTargetPosition() => targetHorizontalPosition = SlotDistance * (int)currentSlotPosition;

    /// <summary>The jump's state only: the baking runner plays no animation for it.</summary>
    void LanePlanner.IMoves.ToLane(int lane) => ChangeSlots((SlotPosition)Math.Clamp(lane, -1, 1));

    public void Jump()
    {
        // Refused in the air and during a slide. Clearing onGround at once makes InAir true before
        // the next Update and blocks a second jump.
        if (jumpHeight <= 0f || !onGround || isSliding) return;
        jumpSpeed = jumpHeight;
        isJumping = true;
        onGround = false;
    }

    /// <summary>A slide, below <see cref="minHeightForSlide"/> and not in one already.</summary>
    public void Slide()
    {
        // Allowed in mid-air, where it cuts the jump short: with isJumping off, the next Update
        // pulls the runner down at the gravity speed.
        if (isSliding || Transform.Position.Y >= minHeightForSlide) return;
        isSliding = true;
        isJumping = false;
        slideLeft = slideDuration;
        SetCollider(COLLIDER_HEIGHT_DO_SLIDE, SlideColliderCentre);
    }

    public void stopSlide(bool force)
    {
        isSliding = false;
        slideLeft = 0f;
        SetCollider(COLLIDER_HEIGHT_NORMAL, NormalColliderCentre);
    }

    private void SetCollider(float height, Vector3 centre)
    {
        if (capsule is null) return;
        capsule.Height = height;
        capsule.Center = centre;
    }

    public bool AbovePlatform(bool aboveTurn) => Physics.Raycast(Transform.Position + rayCastOrigin, -Vector3.UnitY, float.PositiveInfinity, _groundMask);
    public SlotPosition GetCurrentSlotPosition() => currentSlotPosition;
    /// <summary>
    /// Also true while falling through a gap, not just after a jump.
    /// </summary>
    public bool InAir() => !onGround;
    public bool isSlideGoingOn() => isSliding;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || !canUpdatePosition) return;
        if (isSliding && (slideLeft -= dt) <= 0f) stopSlide(false);
        Vector3 p = Transform.Position;
        float vertical = 0f;
        bool grounded = Physics.Raycast(p + rayCastOrigin, -Vector3.UnitY, out RaycastHit ground, float.PositiveInfinity, _groundMask);
        // With no ground below, the height is minus infinity, so the runner can never land and
        // keeps falling until BakerAgent stops it.
        float groundY = grounded ? ground.Point.Y : float.NegativeInfinity;
        // The 0.01 margin keeps a standing runner from counting as airborne. Within it, or below
        // the surface, the runner is set onto the ground.
        if (isJumping || p.Y > groundY + 0.01f)
        {
            // A jump carries a speed that gravity changes, while a plain fall uses gravity itself
            // as a constant speed, 15 units a second by default.
            vertical = isJumping ? jumpSpeed : gravity;
            // Applied after this frame's speed was taken: at 0.1 s a frame, the first frame rises
            // 0.5 and the next uses 3.5.
            if (isJumping) jumpSpeed += gravity * dt;
            float y = p.Y + vertical * dt;
            // Landing needs a speed of zero or less, so a runner still rising is not caught by the
            // ground.
            if (y <= groundY && vertical <= 0f) { y = groundY; isJumping = false; onGround = true; }
            else onGround = false;
            p.Y = y;
        }
        else if (grounded) { p.Y = groundY; onGround = true; }
        float dx = targetHorizontalPosition - p.X;
        float step = horizontalSpeed * dt;
        // The clamp stops the glide exactly on the lane. At 0.02 s a frame the step is 0.3, so a
        // 2.2 lane change takes 8 frames. horizontalSpeed must not be negative, or Clamp throws.
        p.X += Math.Clamp(dx, -step, step);
        Transform.Position = p;
    }
}
