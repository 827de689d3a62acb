/*
 * Keeps the opponents and the active one's index, shared through a static instance.
 */
namespace Brakkon;

/// <summary>The scene's villains; the narrative starts the active one.</summary>
public class AIManager : Behaviour
{
    public static AIManager? instance;

    public AIBrain[] opponents = Array.Empty<AIBrain>();
    public int _activeOpponent;
    [NonSerialized] public int lastOpponent;
    public int ActiveOpponent
    {
        get => _activeOpponent;
        // Assigning the same index again makes lastOpponent equal to it.
        set { lastOpponent = _activeOpponent; _activeOpponent = value; }
    }

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>
    /// A negative index casts to a huge uint, so one test catches both ends and gives null.
    /// </summary>
    public AIBrain? GetActiveAI() => (uint)ActiveOpponent < (uint)opponents.Length ? opponents[ActiveOpponent] : null;
}
