namespace Brakkon;

/// <summary>The villain's look: normal, or special during a boss fight.</summary>
public enum AIAvatar { Normal = 0, Special = 1 }

// Stand-in: the calls the run director and the narrative make on the enemy brain. The enemy
// issue replaces this file with the brain, its planner and the boss fight.
public sealed class AIBrain : Behaviour
{
    public static AIBrain? instance;
    public float health = 1f, currentHealth = 1f;
    public AIAvatar avatar;
    public int runStarts, resets;
    public bool running;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void ResetAI() { resets++; running = false; }
    /// <summary>A trampoline throws the villain up too.</summary>
    public int forcedJumps;
    public void ForcedJump() => forcedJumps++;
    public void StartRun() { runStarts++; running = true; }
    public void SetAIAVatar(AIAvatar a) => avatar = a;
    public void RunClose() { }
    public void RunFar() { }
}
