namespace Brakkon;

/// <summary>One line of the boss table: from this boss-fight number on, the boss takes this many hits.</summary>
[Serializable]
public class BossDifficulty
{
    public int bossFightNumber;
    public int health;
}

/// <summary>The boss table of "BossDifficultyData.txt", in file order.</summary>
[Serializable]
public class BossDifficultyData
{
    public const string FileName = "BossDifficultyData.txt";
    public const string ProjectFilePath = "Assets/Resources/CorvantaGamesData/game_variable_api_files/cdn_files/BossDifficultyData.txt";

    public List<BossDifficulty> bossDifficulties = new();

    /// <summary>Design tool: writes the table to its place in the project.</summary>
    public void SaveJson() => SyncManager.SaveData(this, ProjectFilePath, false);
}

/// <summary>
/// The boss-fight number of the run (<see cref="bossval"/>: 1 for the run's first boss) and the
/// boss's health for it from the remote table, so the curve is tuned without a new build.
/// </summary>
public sealed class BossDifficultyManager
{
    private static BossDifficultyManager? _instance;

    /// <summary>The one manager; the first use reads the table.</summary>
    public static BossDifficultyManager Instance
    {
        get
        {
            if (_instance is null)
            {
                _instance = new BossDifficultyManager();
                _instance.ReadData();
            }
            return _instance;
        }
    }

    /// <summary>The table; null when no file text was found.</summary>
    public BossDifficultyData? BossData;

    public int bossval = 1;

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void Init() { }
    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void LoadData() { }

    /// <summary>Reads the downloaded table, else the built-in one.</summary>
    public void ReadData()
    {
        // A downloaded copy that does not read gives way to the built-in one (logged); no copy that
        // reads: no table, and the bosses keep the health they have.
        BossDifficultyData? data = SyncManager.ReadDataFromPlugin<BossDifficultyData>(BossDifficultyData.FileName, false);
        if (data is null) return;
        data.bossDifficulties ??= new List<BossDifficulty>();
        for (int i = data.bossDifficulties.Count - 1; i >= 0; i--)
            if (data.bossDifficulties[i] is null) data.bossDifficulties.RemoveAt(i);
        BossData = data;
    }

    /// <summary>The line for the current boss-fight number: the first whose range holds it, in file order; null when none does.</summary>
    public BossDifficulty? BossFight()
    {
        List<BossDifficulty>? list = BossData?.bossDifficulties;
        if (list is null) return null;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            BossDifficulty e = list[i];
            if (i == n - 1)
            {
                if (bossval >= e.bossFightNumber) return e;
            }
            else if (e.bossFightNumber <= bossval && bossval < list[i + 1].bossFightNumber) return e;
        }
        return null;
    }

    static BossDifficultyManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => _instance = null;
}
