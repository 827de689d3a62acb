namespace Brakkon;

// What the track's obstacles, letters and triggers ask of the run director and it does not have
// yet: hits and deaths are recorded (the stumble, death and revive flow of the collisions issue
// replaces these two), and the day's word with its letter objects and the collectible weights
// (the live-events issue fills them).
public partial class GameManager
{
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
}

/// <summary>How a run ended.</summary>
public enum GameOverType { JumpObstacle = 0, DuckObstacle = 1, Pit = 2, Quit = 3 }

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
