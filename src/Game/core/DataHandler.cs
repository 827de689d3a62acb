/*
 * Loads the design lists from JSON text and defines the classes that text is read into. Shared
 * calls Load, which fetches the text asset and passes it to Parse; both return a usable
 * DataHandler even when the asset is missing or malformed. The data classes hold plain values
 * without checking them, and refer to each other through the eCharacter and eAddOns enums.
 */
namespace Brakkon;

/// <summary>
/// The design asset of the player-data store: milestone add-on rewards, mystery-box tables,
/// character unlock data and probability lists. Read once from the resource "SO/DataHandler";
/// a missing or broken asset gives empty lists and one error line.
/// </summary>
public sealed class DataHandler
{
    public const string ResourcePath = "SO/DataHandler";

    public List<MysteryBoxData> m_MysteryBoxData = new();
    public List<Add_On_Rewards> m_Add_on_reward = new();
    public List<CharacterData> m_characterDataList = new();
    public List<ProbabilityData> m_ProbabilityData = new();

    /// <summary>
    /// Keeps whatever Load returned, the empty fallback included, so a failed load is not tried
    /// again. Callers share this one instance, and a change to its lists is seen by all of them.
    /// </summary>
    private static DataHandler? _shared;

    /// <summary>The asset as shipped, read on first use.</summary>
    public static DataHandler Shared => _shared ??= Load(ResourcePath);

    internal static DataHandler Load(string path)
    {
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            Debug.LogError($"DataHandler: design resource \"{path}\" is missing; using empty design lists");
            return new DataHandler();
        }
        return Parse(asset.Text, path);
    }

    internal static DataHandler Parse(string text, string source)
    {
        try
        {
            var data = JsonUtility.FromJson<DataHandler>(text) ?? new DataHandler();
            // Lists that come back null are replaced, so callers can loop over these four without
            // a null check. Lists nested inside their entries are left as parsed.
            data.m_MysteryBoxData ??= new(); data.m_Add_on_reward ??= new();
            data.m_characterDataList ??= new(); data.m_ProbabilityData ??= new();
            return data;
        }
        catch (ArgumentException e)
        {
            // Only an ArgumentException ends here; any other exception passes to the caller and
            // leaves Shared unset.
            Debug.LogError($"DataHandler: design resource \"{source}\" does not parse ({e.Message}); using empty design lists");
            return new DataHandler();
        }
    }
}

public sealed class Add_On_Rewards
{
    /// <summary>
    /// Explicit numbers keep each name's value fixed if members are reordered or inserted.
    /// </summary>
    public enum eAddOns { NONE = 0, CROWN = 1, BRACELET = 2, BOTTOM_PIECE = 3, BOOTS = 4, BELTS = 5, CHEST_PIECE = 6, ANKLET = 7 }

    public CharacterData.eCharacter m_Character;
    public eAddOns m_AddOns;
    public int m_Distance;
}

public sealed class MysteryBoxData
{
    public enum eMysteryBoxType { NONE = 0, MYSTERY_BOX = 1, SUPER_MYSTERY_BOX = 2 }

    public eMysteryBoxType m_MysteryBoxType;
    public List<MysteryBoxReward> m_MysteryBoxReward = new();

    public sealed class MinMaxRange
    {
        public int Min;
        public int Max;
    }

    public sealed class MysteryBoxReward
    {
        public enum eRarity { NONE = 0, COMMON = 1, SPECIAL = 2, RARE = 3 }

        public eRarity m_Rarity;
        /// <summary>
        /// Held as read: nothing here checks that the probabilities of a box add up to a given
        /// total.
        /// </summary>
        public int m_Probability;
        public List<MysteryBoxRewardData> m_MysteryBoxRewardData = new();

        public sealed class MysteryBoxRewardData
        {
            public PowerUpDataManager.eRewardType m_RewardType;
            public MinMaxRange m_MinMax = new();
            public int m_Value;
        }
    }
}

public sealed class CharacterData
{
    public enum eCharacter { NONE = 0, PELLINO = 1, PELLINO_WARRIOR = 2, PELLINO_MIGHTY = 3, PELLINO_SUPREME = 4, SUNNIA = 5 }

    public eCharacter m_character;
    public int m_price;
    public List<CharacterUnlockandRewards> m_characterUnlockandRewards = new();

    public sealed class CharacterUnlockandRewards
    {
        public List<Add_On_Rewards.eAddOns> m_adonsType = new();
        public List<ExtraRewards> m_extraRewards = new();

        public sealed class ExtraRewards
        {
            public PowerUpDataManager.eRewardType m_PowerUp;
            public int extra_time_duration;
            public int Count;
        }
    }
}

/// <summary>
/// Two nested lists share the name m_probability, so one number is reached as
/// m_ProbabilityData[i].m_probability[j].m_probability[k].probability.
/// </summary>
public sealed class ProbabilityData
{
    public List<Probability> m_probability = new();

    public sealed class Probability
    {
        public List<ProbabilityManager> m_probability = new();

        public sealed class ProbabilityManager
        {
            public int probability;
        }
    }
}
