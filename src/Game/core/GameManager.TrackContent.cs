namespace Brakkon;

// Stand-in: what the track's obstacles, letters and triggers ask of the run director. The run
// director issue replaces this file; the real director decides stumble, death and revive.
public sealed partial class GameManager
{
    public delegate void PauseHandler(bool paused);

    public event PauseHandler? onPauseGame;

    public AIBrain? enemy;
    public bool goBackinTutorial;
    public int maktiCollected;
    /// <summary>The letter objects of today's word, one per letter.</summary>
    public List<GameObject> DailyChallengeWordGO = new();
    public string dailyChallengeWord = "";
    public bool networkReachable = true;
    public List<CollectibleProbability> collectibleProbabilities = new();
    public int matkiCollectionTarget = 5;

    /// <summary>Hits handed over, in order: the obstacle's type, the hit point and where the obstacle stood on its platform.</summary>
    public readonly List<(ObstacleObject Obstacle, ObstacleObject.ObstacleType Type, Vector3 Position, Vector3 OnPlatform)> hits = new();
    public readonly List<(GameOverType Type, bool ShowRevive)> gameOvers = new();

    public void obstacleCollision(ObstacleObject obstacle, Vector3 hitPosition) => hits.Add((obstacle, obstacle.GetObstacleType(), hitPosition, obstacle.Transform.LocalPosition));

    public void gameOver(GameOverType type, bool waitForFrame, ObstacleObject? obstacle, bool showRevive) => gameOvers.Add((type, showRevive));

    /// <summary>The lane of a grid cell 1 to 9 (three lanes by three rows).</summary>
    public static int PositionIndexToSlot(int positionIndex) => positionIndex is >= 1 and <= 9 ? ((positionIndex - 1) % 3) - 1 : 0;

    public string GetDailyChallengeWord() => dailyChallengeWord;

    public List<CollectibleProbability> GetCollectibleProbabilities() => collectibleProbabilities;

    public void pauseGame(bool pause)
    {
        _gamePaused = pause;
        onPauseGame?.Invoke(pause);
    }
}

/// <summary>One collectible's weight in the backend configuration, in collectible template order.</summary>
[Serializable]
public class CollectibleProbability
{
    public CollectibleType Type;
    public int Probability;
    public CollectibleProbability() { }
    public CollectibleProbability(CollectibleType type, int probability) { Type = type; Probability = probability; }
}

/// <summary>What a collectible on the track is: a revive token, a mystery box or a character's cap.</summary>
public enum CollectibleType { Revive = 0, MysteryBox = 1, Cap = 2 }
