using System.Globalization;

namespace Brakkon;

/// <summary>The reward kinds of the welcome-back ladder's configuration (whole numbers in its file).</summary>
public enum SubRewardType
{
    NONE = 0, COINS = 1, PREMIUM_CURRENCY = 2, CHARACTER_TOKEN = 3, POWERUP_SHIELD = 4, POWERUP_SPEEDBOOST = 5,
    POWERUP_COIN_MAGNET = 6, POWERUP_COIN_DOUBLER = 7, POWERUP_SCORE_BOOSTER = 8, BOOSTER_HEADSTART = 9,
    BOOSTER_MEGAHEADSTART = 10, MYSTERYBOX = 11,
}

/// <summary>
/// Adds a reward of a kind and amount to the player's data and words what was added. Holds no data;
/// made on first use and kept for the life of the process.
/// </summary>
public sealed class GameRewards
{
    /// <summary>
    /// The category of a group of sub-rewards in the welcome-back ladder's configuration. Kept
    /// inside this class: the screens already call the popup's reward kinds by that short name.
    /// </summary>
    public enum RewardType
    {
        NONE = 0, COINS = 1, PREMIUM_CURRENCY = 2, CHARACTER_TOKEN = 3, POWERUP = 4, BOOSTER = 5, MYSTERYBOX = 6,
    }

    private static GameRewards? _instance;
    public static GameRewards Instance => _instance ??= new GameRewards();

    private GameRewards() { }

    private static DataManager? Data
    {
        get
        {
            DataManager? d = DataManager.instance;
            if (d is null) Debug.LogWarning("GameRewards: no player data; the reward is not given");
            return d;
        }
    }

    /// <summary>
    /// Grants by kind; character tokens go through the character overload, and any kind without a grant
    /// of its own pays coins. An amount of 0 or less (a downloaded file's) gives nothing: a reward never
    /// takes from the player.
    /// </summary>
    public void ReleaseReward(SubRewardType rewardType, int value)
    {
        if (!Positive(value, rewardType.ToString())) return;
        switch (rewardType)
        {
            case SubRewardType.PREMIUM_CURRENCY: ReviveReward(value); break;
            case SubRewardType.CHARACTER_TOKEN: break;
            case SubRewardType.POWERUP_SHIELD: ShieldReward(value); break;
            case SubRewardType.POWERUP_SPEEDBOOST: SpeedboostReward(value); break;
            case SubRewardType.POWERUP_COIN_MAGNET: MagnetReward(value); break;
            case SubRewardType.POWERUP_COIN_DOUBLER: CoinDoublerReward(value); break;
            case SubRewardType.POWERUP_SCORE_BOOSTER: ScoreBoosterReward(value); break;
            case SubRewardType.BOOSTER_HEADSTART: HeadStartReward(value); break;
            case SubRewardType.BOOSTER_MEGAHEADSTART: MegaHeadStartReward(value); break;
            // the ladder pays its boxes through ReleaseMysteryBoxReward; stored configurations rely on the rest paying coins
            default: CoinsReward(value); break;
        }
    }

    public void CoinsReward(int value) { if (Positive(value, "COINS")) Data?.adjustTotalCoins(value, "WelcomeBackPanel_Ad"); }
    public void ReviveReward(int value) { if (Positive(value, "PREMIUM_CURRENCY")) Data?.UpdateReviveCount(value, "WelcomeBackPanel_Ad"); }
    public void ShieldReward(int value) { if (Positive(value, "POWERUP_SHIELD")) Data?.UpdateShieldCount(value); }
    public void SpeedboostReward(int value) { if (Positive(value, "POWERUP_SPEEDBOOST")) Data?.UpdateSpeedBoostCount(value); }
    public void MagnetReward(int value) { if (Positive(value, "POWERUP_COIN_MAGNET")) Data?.UpdateMagnetCount(value); }
    public void CoinDoublerReward(int value) { if (Positive(value, "POWERUP_COIN_DOUBLER")) Data?.UpdateCoinDoublerCount(value); }
    public void ScoreBoosterReward(int value) { if (Positive(value, "POWERUP_SCORE_BOOSTER")) Data?.UpdateScoreBoosterCount(value); }
    public void HeadStartReward(int value) { if (Positive(value, "BOOSTER_HEADSTART")) Data?.UpdateHeadStartCount(value); }
    public void MegaHeadStartReward(int value) { if (Positive(value, "BOOSTER_MEGAHEADSTART")) Data?.UpdateMegaHeadStartCount(value); }

    // a reward adds; an amount of 0 or less is named once in the log and gives nothing
    private static bool Positive(int value, string kind)
    {
        if (value > 0) return true;
        if (value < 0) Debug.LogWarning("GameRewards: a reward of " + value.ToString(CultureInfo.InvariantCulture) + " " + kind + " takes nothing; it is not given");
        return false;
    }

    /// <summary>Character tokens for one character (counted, and the character unlocked once enough are in).</summary>
    public void ReleaseReward(CharacterType CapType, int value)
    {
        if (CapType is < 0 or >= CharacterType.MAX || CharacterManager.instance is not { } cm) { Debug.LogWarning("A character-token reward without a character; nothing given"); return; }
        cm.SetCharCollectedTokens(CapType, Math.Max(0, value));
    }

    public void ReleaseMysteryBoxReward(int value)
    {
        if (!Positive(value, "MYSTERYBOX") || Data is not { } d) return;
        d.SetNumOfMysteryBoxCollected((int)Math.Min(int.MaxValue, (long)d.GetNumOfMysteryBoxCollected() + value));
    }

    /// <summary>The English sentence saying what was added; empty for a kind with no name.</summary>
    public string GetRewardText(SubRewardType type, int quantity)
    {
        string? name = type switch
        {
            SubRewardType.COINS => Globals.GetEnglishText("Soft_Currency"),
            SubRewardType.PREMIUM_CURRENCY => Globals.GetEnglishText("FEATHERS"),
            SubRewardType.CHARACTER_TOKEN => "Character Tokens",
            SubRewardType.POWERUP_SHIELD => "Shields",
            SubRewardType.POWERUP_SPEEDBOOST => "Speed Boosts",
            SubRewardType.POWERUP_COIN_MAGNET => "Coin Magnets",
            SubRewardType.POWERUP_COIN_DOUBLER => "Coin Doubler",
            SubRewardType.POWERUP_SCORE_BOOSTER => "Score Boosters",
            SubRewardType.BOOSTER_HEADSTART => "Headstarts",
            SubRewardType.BOOSTER_MEGAHEADSTART => "Mega Headstarts",
            SubRewardType.MYSTERYBOX => "Mystery Box",
            _ => null,
        };
        if (name is null) return "";
        string format = Globals.GetEnglishText("wb_desc");
        try { return string.Format(CultureInfo.InvariantCulture, format, quantity, name); }
        catch (FormatException) { return format; }
    }
}
