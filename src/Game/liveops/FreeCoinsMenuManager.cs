using System.Globalization;
using RewardType = Brakkon.PowerUpDataManager.eRewardType;

namespace Brakkon;

/// <summary>One entry of the free-reward list: its kind, how many, and its weight in the menu's draw.</summary>
public sealed class FreeCoinsMenuReward
{
    public RewardType Reward = RewardType.COINS;
    public int Quantity;
    public int weightage;
}

/// <summary>
/// "FreeCoinsMenuData.txt": entries 0-3 are the four ladder slots, entry 4 the first current reward;
/// the two lock times in seconds and the coin slot's amount.
/// </summary>
public sealed class FreeCoinsMenuData
{
    public string AssetPath = "Assets/Resources/CorvantaGamesData/game_variable_api_files/cdn_files/";
    public List<FreeCoinsMenuReward> FreeCoinsMenuDataList = new();
    public int ResetTime_Reward = 86400;
    public int ResetTime_Coin = 14400;
    public int CoinAmount = 100;

    /// <summary>What the game ships with (the same as the packaged file), kept when the file has no text.</summary>
    public static FreeCoinsMenuData BuiltIn() => new()
    {
        FreeCoinsMenuDataList =
        {
            new() { Reward = RewardType.COINS, Quantity = 150, weightage = 30 },
            new() { Reward = RewardType.SHIELD, Quantity = 2, weightage = 15 },
            new() { Reward = RewardType.CAP, Quantity = 2, weightage = 10 },
            new() { Reward = RewardType.PREMIUM_CURRENCY, Quantity = 3, weightage = 10 },
            new() { Reward = RewardType.COINS, Quantity = 100, weightage = 35 },
        },
    };
}

/// <summary>
/// The free-reward configuration of the main scene, the reward the next free-coins grant hands out
/// and the character a token reward is for. It also keeps the two countdown ends of the
/// free-reward screen across a pause and a fresh start of the game.
/// </summary>
public sealed class FreeCoinsMenuManager : Behaviour
{
    public const string FILE = "FreeCoinsMenuData.txt";

    /// <summary>The reward a free-coins grant hands out: a copy, so filling it never changes the list.</summary>
    public sealed record FreeReward(RewardType Reward_, int Quantity);

    static FreeCoinsMenuManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        CurrentReward = null;
        CurrentCap = CharacterType.NONE;
        Draw = static total => Random.Range(0, total);
        AllCharactersUnlocked = static () => CharacterManager.instance?.IsAllCharacterUnlocked() ?? false;
    }

    public static FreeCoinsMenuManager? instance;

    public FreeCoinsMenuData FreeCoinsData = FreeCoinsMenuData.BuiltIn();

    /// <summary>None until a draw or a claim chooses one.</summary>
    public static FreeReward? CurrentReward { get; set; }
    /// <summary>The character whose tokens a cap reward gives; NONE until one is chosen.</summary>
    public static CharacterType CurrentCap { get; set; } = CharacterType.NONE;

    /// <summary>The draw's random whole number in [0, total); tests fix it.</summary>
    public static Func<int, int> Draw { get; set; } = static total => Random.Range(0, total);
    /// <summary>Whether every character is unlocked (cap entries then weigh nothing).</summary>
    public static Func<bool> AllCharactersUnlocked { get; set; } = static () => CharacterManager.instance?.IsAllCharacterUnlocked() ?? false;

    protected override void Awake() => instance = this;

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Start()
    {
        CurrentReward = null;
        ReadData();
        GameManager.ResetTimer = FreeCoinsData.ResetTime_Reward;
        GameManager.ResetTimer_Coin = FreeCoinsData.ResetTime_Coin;
        // A fresh start of the game knows its countdowns only from what was stored: without this a
        // restart would read every running countdown as ended and free all the slots at once.
        GameManager.RestoreFreeRewardTimers();
    }

    public void ReadData()
    {
        FreeCoinsMenuData? data = SyncManager.ReadDataFromPlugin<FreeCoinsMenuData>(FILE, false);
        if (data is null) Debug.LogWarning("FreeCoinsMenuManager: '" + FILE + "' has no text; the built-in list stays");
        else FreeCoinsData = data;
        foreach (FreeCoinsMenuReward r in FreeCoinsData.FreeCoinsMenuDataList)
            Debug.Log("FreeCoinsMenuManager: " + r.Reward + " x" + r.Quantity.ToString(CultureInfo.InvariantCulture) + ", weight " + r.weightage.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The weighted draw over the list; cap entries weigh nothing once every character is unlocked.
    /// Nothing to weigh gives the first entry (none for an empty list).
    /// </summary>
    public FreeCoinsMenuReward? GetNextReward()
    {
        CurrentCap = CharacterType.NONE;
        List<FreeCoinsMenuReward> list = FreeCoinsData.FreeCoinsMenuDataList;
        if (list.Count == 0) return null;
        bool skipCaps = AllCharactersUnlocked();
        long total = 0;
        foreach (FreeCoinsMenuReward r in list) if (!(skipCaps && r.Reward == RewardType.CAP)) total += Math.Max(0, r.weightage);
        if (total <= 0) return list[0];
        int pick = Draw((int)Math.Min(total, int.MaxValue));
        long sum = 0;
        foreach (FreeCoinsMenuReward r in list)
        {
            if (skipCaps && r.Reward == RewardType.CAP) continue;
            sum += Math.Max(0, r.weightage);
            if (pick < sum)
            {
                if (r.Reward == RewardType.CAP) CurrentCap = CharacterManager.instance?.GetNextCharacterToken() ?? CharacterType.POLICE;
                return r;
            }
        }
        return list[0];
    }

    /// <summary>A cap reward for a character that has just been unlocked gives nothing any more: it goes.</summary>
    public static void DropCapRewardFor(CharacterType type)
    {
        if (instance is null) return;
        if (CurrentReward is { Reward_: RewardType.CAP } && CurrentCap == type) CurrentReward = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) GameManager.StoreFreeRewardTimers();
        else GameManager.ReadFreeRewardTimers();
    }
}
