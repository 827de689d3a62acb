/*
 * Moves the chaser each frame towards one of two offsets in the hero's local space, near or far
 * back. Update derives InSight from the timers, the hero's state and the game-over flag, and that
 * choice sets the target. startGame prepares a run, approach opens the visible window, gameOver
 * switches to the catch offset, and reset restores the spawn pose. Pauses arrive through
 * GameManager's onPauseGame, subscribed in startGame and dropped by reset or OnDestroy.
 */
namespace Brakkon;

/// <summary>
/// The figure running behind the hero: out of sight at a set spot, in sight for a while after a
/// survived hit, during the run's opening preview, and at the game over when it catches him.
/// </summary>
public class ChaseController : Behaviour
{
    public static ChaseController? instance;

    public Vector3 spawnPosition = new(1f, -0.88f, -10f), spawnRotation;
    public Vector3 hiddenDistance = new(1.2f, 0f, -9f);
    public Vector3 visibleDistance = new(0.6f, 0f, -2.6f);
    /// <summary>
    /// Both speeds are amounts per Update call, not per second: neither is multiplied by
    /// Time.DeltaTime.
    /// </summary>
    public float moveSpeed = 0.35f, rotateSpeed = 8f, smoothMoveTime = 0.12f;
    public float previewDuration = 2.5f, visibleDuration = 5f;
    public string runAnimationName = "Run", attackAnimationName = "Catch", snoozeAnim = "Snooze";
    public GameObject? Velmira_Stick;

    [NonSerialized] public float startTime, approachTime, pauseTime;
    [NonSerialized] public bool gameActive, bGameOver;
    private int _layerMask;
    private Animation? _clips;
    private PlayerController? _player;
    private Transform? _playerTransform;
    private bool _subscribed, _activated;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { Unsubscribe(); if (instance == this) instance = null; }

    protected override void OnEnable()
    {
        // gamePaused toggles Enabled, so this can run again on resume; the flag keeps that from
        // throwing him back to the spawn pose mid-run.
        if (_activated) return;
        _activated = true;
        Transform.Position = spawnPosition;
        Transform.Rotation = QuaternionEx.Euler(spawnRotation);
        Velmira_Stick?.SetActive(false);
        _layerMask = LayerMask.GetMask("Platform", "PlatformJump", "Floor");
        _clips = GameObject.GetComponentInChildren<Animation>();
    }

    public void startGame()
    {
        _player = PlayerController.instance;
        _playerTransform = _player?.Transform;
        gameActive = true;
        startTime = Time.GameTime;
        // Puts the window's end at time 0, so it is shut, and the approachTime > 0 test in Update
        // fails, until approach is called.
        approachTime = -visibleDuration;
        bGameOver = false;
        Velmira_Stick?.SetActive(false);
        // The flag keeps a second startGame without a reset from adding the handler twice.
        if (!_subscribed && GameManager.instance is { } gm) { gm.onPauseGame += gamePaused; _subscribed = true; }
    }

    private void Unsubscribe()
    {
        if (_subscribed && GameManager.instance is { } gm) gm.onPauseGame -= gamePaused;
        _subscribed = false;
    }

    public void ApplyRunAnimation()
    {
        Velmira_Stick?.SetActive(true);
        _clips?.Play(runAnimationName);
    }

    public void ResetApproachTime() { approachTime = -visibleDuration; startTime = Time.GameTime; }
    public void approach() => approachTime = Time.GameTime;
    /// <summary>
    /// Covers only the window opened by approach: called at 40 with a duration of 5, it holds until
    /// just before 45. InSight weighs further conditions.
    /// </summary>
    public bool isVisible() => Time.GameTime < approachTime + visibleDuration;

    public void gameOver(int gameOverType, GameObject? obstacle)
    {
        bGameOver = true;
        AudioManager.instance?.playSoundEffect(SoundEffects.Oldman_accident);
        _clips?.Play(attackAnimationName);
    }

    public void reset()
    {
        HideForCloseUp(false);
        Transform.Position = spawnPosition;
        Transform.Rotation = QuaternionEx.Euler(spawnRotation);
        gameActive = bGameOver = false;
        Unsubscribe();
    }

    public void Snooze() => _clips?.Play(snoozeAnim);

    public void transitionHeight(float amount)
    {
        Vector3 p = Transform.Position;
        p.Y -= amount;
        Transform.Position = p;
    }

    public void gamePaused(bool paused)
    {
        if (_clips is not null) foreach (AnimationState s in _clips) s.Speed = paused ? 0f : 1f;
        if (paused) pauseTime = Time.GameTime;
        Enabled = !paused;
    }

    /// <summary>Whether the chaser is meant to be seen this frame.</summary>
    public bool InSight { get; private set; }

    // The boss's finishing zoom takes the camera in past the spot behind the hero where the chaser
    // runs: he is not drawn while it lasts, or the back of his head would fill the picture.
    private Renderer[]? _renderers;
    private readonly List<Renderer> _hiddenForZoom = new();

    private void HideForCloseUp(bool hide)
    {
        // A filled list means hidden, so repeating the same request does nothing.
        if (hide == (_hiddenForZoom.Count > 0)) return;
        if (hide)
        {
            _renderers ??= GameObject.GetComponentsInChildren<Renderer>(true);
            // Only renderers that were on are recorded, so restoring never switches on one that
            // was already off.
            foreach (Renderer r in _renderers) if (r.IsAlive && r.Enabled) { r.Enabled = false; _hiddenForZoom.Add(r); }
            return;
        }
        foreach (Renderer r in _hiddenForZoom) if (r.IsAlive) r.Enabled = true;
        _hiddenForZoom.Clear();
    }

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        // Runs before the early returns, so the renderers come back when the zoom ends even if the
        // hero is no longer running.
        HideForCloseUp(gm?.cameraController?.FinishingZoomPlaying ?? false);
        if (gm is null || !gm.shouldPlayerRun) return;
        // a character chosen on the menu replaces the hero object: follow the new one
        if (_playerTransform is null || _player is null || !_player.IsAlive) { _player = PlayerController.instance; _playerTransform = _player?.Transform; if (_playerTransform is null) return; }
        float now = Time.GameTime;
        float step = moveSpeed;
        bool overSlope = _player!.abovePlatform(false);
        // Being over a slope overrides every other condition, game over included. Once approach
        // has been called, a nonzero maxCollisions keeps him in sight after the timed window
        // closes.
        InSight = !overSlope && (now < approachTime + visibleDuration || now < startTime + previewDuration
                  || (_player.maxCollisions != 0 && approachTime > 0f) || bGameOver);
        Vector3 pos = Transform.Position;
        if (InSight)
        {
            Vector3 local = bGameOver ? new Vector3(-0.1f, 0f, -1.6f) : visibleDistance;
            if (bGameOver) step = 1f;
            Vector3 target = _playerTransform.TransformPoint(local);
            if (pos != target)
            {
                // Within a squared distance of 0.5, about 0.71 units, he eases in; farther away he
                // covers a fixed step.
                if (Vector3.DistanceSquared(pos, target) < 0.5f)
                {
                    Vector3 v = Vector3.Zero;
                    pos = Vector3Ex.SmoothDamp(pos, target, ref v, smoothMoveTime, float.PositiveInfinity, Time.DeltaTime);
                }
                else pos = Vector3Ex.MoveTowards(pos, target, step);
            }
            // The target rises with a jumping hero, so a ray from one unit above the chaser finds
            // the ground and keeps him on it. Without a hit, the height from the move stands.
            if (_player.inAir() && Physics.Raycast(pos + Vector3.UnitY, -Transform.Up, out RaycastHit hit, float.PositiveInfinity, _layerMask))
                pos.Y = hit.Point.Y + visibleDistance.Y;
        }
        else
        {
            Vector3 target = _playerTransform.TransformPoint(hiddenDistance);
            if (pos != target) pos = Vector3Ex.MoveTowards(pos, target, step);
        }
        Transform.Position = pos;
        // Only the yaw is taken, so any pitch or roll of the hero does not tilt him.
        Quaternion want = QuaternionEx.Euler(0f, QuaternionEx.Yaw(_playerTransform.Rotation), 0f);
        if (Transform.Rotation != want) Transform.Rotation = QuaternionEx.RotateTowards(Transform.Rotation, want, rotateSpeed);
    }
}
