using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// Reads the touch screen during a run: one finger, one swipe per touch. Up jumps, down slides,
/// sideways changes lane (or asks for a turn above a junction); a tap throws the hero's weapon.
/// A keyboard's arrows and Space are the same gestures, each acted on the frame its key goes down.
/// </summary>
public class InputController : Behaviour
{
    public static InputController? instance;

    public bool swipeToChangeSlots = true;
    [NonSerialized] public Vector2 swipeDistance;
    public float swipeSensitivty = 1f;
    public float accelerometerRightSlotValue = 0.25f, accelerometerSensitivity = 0.1f;
    [NonSerialized] public Vector2 touchStartPosition;
    [NonSerialized] public bool touchStarted, acceptInput;
    [NonSerialized] public PlayerController? playerController;

    // The touch began on a button of the screen (the pause button): its tap is the button's, not a throw.
    private bool _onButton;

    protected override void Awake()
    {
        instance = this;
        ComputeSwipeDistance();
        // no touch is read until the run-start task hands control over
        Enabled = false;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Least swipe travel from the screen size: 2.3 % of the width and 1.2 % of the height, with floors.</summary>
    public void ComputeSwipeDistance() =>
        swipeDistance = new Vector2(MathF.Max(0.023f * Screen.Width, 10f), MathF.Max(0.012f * Screen.Height, 9f));

    public void startGame()
    {
        playerController = PlayerController.instance;
        touchStartPosition = Vector2.Zero;
        Enabled = true;
        acceptInput = true;
    }

    public void gameOver() => Enabled = false;

    public bool IsHorizontal(int angle) => angle < 46;

    public void checkSlotPosition(float tiltValue)
    {
        PlayerController? p = playerController;
        if (p is null) return;
        switch (p.getCurrentSlotPosition())
        {
            case SlotPosition.Center:
                if (tiltValue < -accelerometerRightSlotValue) p.changeSlots(SlotPosition.Left, true);
                else if (tiltValue > accelerometerRightSlotValue) p.changeSlots(SlotPosition.Right, true);
                break;
            case SlotPosition.Right:
                if (tiltValue < accelerometerRightSlotValue - accelerometerSensitivity) p.changeSlots(SlotPosition.Center, true);
                break;
            case SlotPosition.Left:
                if (tiltValue > accelerometerSensitivity - accelerometerRightSlotValue) p.changeSlots(SlotPosition.Center, true);
                break;
        }
    }

    /// <summary>The keys of a keyboard, each the gesture a finger makes, acted on the frame it is pressed.</summary>
    private static readonly (KeyCode Key, Vector2 Swipe)[] KeySwipes =
    {
        (KeyCode.UpArrow, new Vector2(0, 1)), (KeyCode.DownArrow, new Vector2(0, -1)),
        (KeyCode.LeftArrow, new Vector2(-1, 0)), (KeyCode.RightArrow, new Vector2(1, 0)),
    };

    // Off (paused, the countdown back into the run) or with the hero down, the touch in play is not
    // followed: it cannot become a swipe later, from where it began before the break.
    protected override void OnDisable() => touchStarted = false;

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        if (gm is null || gm.bDisableControlsAfterCollision || !gm.gameActive)
        {
            touchStarted = false;
            return;
        }
        playerController ??= PlayerController.instance;
        ReadKeys(gm);
        if (Input.TouchCount != 1) return;
        Touch t = Input.GetTouch(0);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                // a new touch may swipe, whatever the last one did: its finger may have come off
                // unseen, while the run stood still or the hero was down
                acceptInput = true;
                touchStarted = true;
                touchStartPosition = t.Position;
                _onButton = OnButton(t.Position);
                break;
            case TouchPhase.Moved:
                if (!acceptInput || !touchStarted || playerController is null) break;
                Vector2 d = t.Position - touchStartPosition;
                int angle = (int)(MathF.Atan2(MathF.Abs(d.Y), MathF.Abs(d.X)) * Mathf.Rad2Deg);
                if (angle >= 46)
                {
                    if (MathF.Abs(d.Y) > swipeDistance.Y)
                    {
                        Swipe(playerController, new Vector2(0, d.Y));
                        touchStarted = false;
                    }
                }
                else if (MathF.Abs(d.X) > swipeDistance.X)
                {
                    Swipe(playerController, new Vector2(d.X, 0));
                    touchStarted = false;
                    acceptInput = false;
                }
                break;
            case TouchPhase.Stationary:
                acceptInput = true;
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                // a tap is a touch seen from its start: one begun while the run stood still (the
                // tap on Revive) throws nothing, nor does a swipe's end
                if (touchStarted && (t.Position - touchStartPosition).LengthSquared() < 100f && acceptInput)
                {
                    if (gm.WeaponObject is not null && !_onButton) WeaponHandler.instance?.ThrowObject();
                    touchStarted = false;
                }
                acceptInput = true;
                _onButton = false;
                break;
        }
    }

    // A key press is the whole gesture at once: no finger stroke to play out, so each press is acted
    // on the frame it comes, however quickly the next one follows.
    private void ReadKeys(GameManager gm)
    {
        foreach ((KeyCode key, Vector2 swipe) in KeySwipes)
            if (Input.GetKeyDown(key) && playerController is { } p) Swipe(p, swipe);
        if (Input.GetKeyDown(KeyCode.Space) && gm.WeaponObject is not null) WeaponHandler.instance?.ThrowObject();
    }

    // Up jumps, down slides, sideways changes lane, or turns above a junction.
    private void Swipe(PlayerController p, Vector2 direction)
    {
        if (direction.Y != 0)
        {
            if (direction.Y > 0) p.jump(false); else p.slide();
            return;
        }
        bool right = direction.X > 0;
        if (!swipeToChangeSlots || p.abovePlatform(true)) p.turn(right, true);
        else p.changeSlots(right);
    }

    /// <summary>Whether a screen point lies on a button the UI answers (looked up once, as a finger goes down).</summary>
    private static bool OnButton(Vector2 screen)
    {
        GameObject? hit = UICamera.Raycast(screen);
        return hit is not null && (hit.GetComponentInParent<UIButton>() is not null || hit.GetComponentInParent<IClickReceiver>() is not null);
    }
}

/// <summary>
/// A component that answers the clicks on its object and below it (the screens' button dispatcher):
/// a finger that goes down there is the screens', so its tap throws nothing.
/// </summary>
public interface IClickReceiver
{
}
