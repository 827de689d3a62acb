namespace Brakkon;

/// <summary>One line of the boss health table: from which boss-fight number on, how many hits.</summary>
[Serializable]
public class BossDifficulty
{
    public int bossFightNumber;
    public int health;
}

/// <summary>The boss-fight number of the run and the boss health it selects.</summary>
public sealed class BossDifficultyManager
{
    private static BossDifficultyManager? instance;
    public static BossDifficultyManager Instance => instance ??= new BossDifficultyManager();

    /// <summary>The current boss-fight number: 1 for the first boss of a run.</summary>
    public int bossval = 1;

    /// <summary>The table's line for <see cref="bossval"/>; none while no table is read.</summary>
    public BossDifficulty? BossFight() => null;
}
