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
        set { lastOpponent = _activeOpponent; _activeOpponent = value; }
    }

    public AIBrain? GetActiveAI() => (uint)ActiveOpponent < (uint)opponents.Length ? opponents[ActiveOpponent] : null;
}
