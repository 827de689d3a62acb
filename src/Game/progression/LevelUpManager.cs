namespace Brakkon;

/// <summary>One row of the level table: the stars a level-up costs and the coins it pays.</summary>
public sealed class LevelUp
{
    private int numberOfStarsRequired;
    private int bonusCoins;

    public void SetNumberOfStars(int stars) => numberOfStarsRequired = stars;
    public void SetBonusCoins(int coins) => bonusCoins = coins;
    public int GetNumberOfStars() => numberOfStarsRequired;
    public int GetBonusCoins() => bonusCoins;
}

/// <summary>
/// The level table read from "GD_LevelUp" when the component is created; row k is level k
/// (counted from 0). One component of the main scene, reached through <see cref="instance"/>.
/// </summary>
public sealed class LevelUpManager : Behaviour
{
    static LevelUpManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    public const int TOTAL_LEVELS = 100;
    public static LevelUpManager? instance;

    public LevelUp?[] gameLevels = new LevelUp?[TOTAL_LEVELS];

    protected override void Awake()
    {
        instance = this;
        gameLevels = new LevelUp?[TOTAL_LEVELS];
        MissionXMLReader.ReadLevelUpXML();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The row of the current level; levels past the table use its last row.</summary>
    private LevelUp? CurrentRow()
    {
        int level = DataManager.instance?.GetProgressionLevel() ?? 0;
        return gameLevels[Math.Clamp(level, 0, TOTAL_LEVELS - 1)];
    }

    public int GetNumberOfStarsRequiredforCurrenLevel() => CurrentRow()?.GetNumberOfStars() ?? 0;
    public int GetBonusCoinsForCurrentLevel() => CurrentRow()?.GetBonusCoins() ?? 0;
}
