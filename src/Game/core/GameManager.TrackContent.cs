namespace Brakkon;

// What the track's letters and collectibles ask of the run director: the day's word with its
// letter objects (GameManager.DailyWord.cs fills them) and the collectible weights, which come with
// the backend configuration. Hits and deaths go through the collisions flow (GameManager.Collisions.cs).
public partial class GameManager
{
    /// <summary>The letter objects of today's word, one per letter.</summary>
    public List<GameObject> DailyChallengeWordGO = new();
    public string dailyChallengeWord = "";
    public bool networkReachable = true;
    public int matkiCollectionTarget = 5;

    /// <summary>The lane of a grid cell 1 to 9 (three lanes by three rows).</summary>
    public static int PositionIndexToSlot(int positionIndex) => positionIndex is >= 1 and <= 9 ? ((positionIndex - 1) % 3) - 1 : 0;

    /// <summary>Today's English word from the player data (the held copy before any is stored); empty without a player-data store.</summary>
    public string GetDailyChallengeWord()
    {
        DataManager? data = dataManager ?? DataManager.instance;
        if (data is null) return dailyChallengeWord;
        string stored = data.GetActiveDailyChallengeWord_En();
        return stored.Length > 0 ? stored : dailyChallengeWord;
    }

    public List<CollectibleProbability> GetCollectibleProbabilities() => backendConfig.data.CollectibleProbabilities;
}

/// <summary>How a run ended; kept for the revive offer and handed to the hero, the chaser and the camera.</summary>
public enum GameOverType { Wall = 0, JumpObstacle = 1, DuckObstacle = 2, Pit = 3, Quit = 4 }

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
