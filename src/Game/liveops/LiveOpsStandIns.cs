namespace Brakkon;

// Stand-ins for the live events the rewarded videos pay into (free rewards, daily challenge): only what the video rewards reach. Their own issues replace them.

/// <summary>The free-coins menu's current reward and the character a token reward is for.</summary>
public static class FreeCoinsMenuManager
{
    public readonly record struct FreeReward(PowerUpDataManager.eRewardType Reward_, int Quantity);

    /// <summary>None until the free-reward configuration is read.</summary>
    public static FreeReward CurrentReward { get; set; }
    public static CharacterType CurrentCap { get; set; } = CharacterType.POLICE;
}

