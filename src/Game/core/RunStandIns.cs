namespace Brakkon;

// Stand-ins: the hero, the villain's brain and the audio manager as far as the track's triggers
// and obstacles call them. The run issue brings the real classes; this file goes when it lands.

/// <summary>What throws the hero into the air: nothing (an ordinary jump), a trampoline or a skate ramp.</summary>
public enum AutoJumperType { None = 0, Trampoline = 1, SkateRamp = 2 }

/// <summary>The sound effects the track asks for (numbers as the run's audio table has them).</summary>
public enum SoundEffects { Stumble = 16, CheckPointSFX = 33, Taunt = 38, Letters = 45 }

/// <summary>How a run ended.</summary>
public enum GameOverType { JumpObstacle = 0, DuckObstacle = 1, Pit = 2, Quit = 3 }

public class PlayerController : Behaviour
{
    public static PlayerController? instance;

    [NonSerialized] public bool isSliding, isJumping, IsHoverboardActive;
    [NonSerialized] public float forwardSpeed, currentFlyingSpeed, flyingSpeed = 25f;
    [NonSerialized] public int currentSlotPosition;
    [NonSerialized] public int jumps, autoJumps, turns;
    [NonSerialized] public float lastAutoJumpVelocity;
    [NonSerialized] public AutoJumperType lastAutoJumper;
    [NonSerialized] public bool lastTurnRight;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public bool isSlideGoingOn() => isSliding;
    public void jump(bool fromTrigger) => jumps++;
    public void AutoJump(bool fromTrigger, float jumpVelocity, AutoJumperType jumperType)
    {
        autoJumps++;
        lastAutoJumpVelocity = jumpVelocity;
        lastAutoJumper = jumperType;
    }
    public bool turn(bool rightTurn, bool fromInputManager)
    {
        turns++;
        lastTurnRight = rightTurn;
        return true;
    }
    public void ActivateHoverBoard(bool active) => IsHoverboardActive = active;
}

public sealed class AIBrain : Behaviour
{
    public static AIBrain? instance;
    [NonSerialized] public int forcedJumps;
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }
    public void ForcedJump() => forcedJumps++;
}

public class AudioManager : Behaviour
{
    public static AudioManager? instance;
    [NonSerialized] public readonly List<SoundEffects> played = new();
    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }
    public void playSoundEffect(SoundEffects soundEffect)
    {
        if (DataManager.instance?.getSFXState() ?? true) played.Add(soundEffect);
    }
}
