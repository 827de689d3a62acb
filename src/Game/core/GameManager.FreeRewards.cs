/*
 * Lets code that holds the run director reach the free-reward countdowns, which live in
 * FreeRewards. The timers, their end stamps and the restore, store and read calls go to static
 * members, so they need no director and are shared by all directors; the ladder counter goes to
 * the instance held here.
 */
namespace Brakkon;

// The run director's names for the free-reward countdowns (src/Game/liveops/FreeRewards.cs).
public partial class GameManager
{
    public const string FREE_REWARD_TIMER = FreeRewards.FREE_REWARD_TIMER, FREE_COIN_TIMER = FreeRewards.FREE_COIN_TIMER, CLAIM_COIN = FreeRewards.CLAIM_COIN;

    /// <summary>The free-reward state of this run director.</summary>
    public readonly FreeRewards freeRewards = new();

    /// <summary>
    /// Nothing is cached on this side: a write lands in the FreeRewards static and shows at once
    /// under both names.
    /// </summary>
    public static int ResetTimer { get => FreeRewards.ResetTimer; set => FreeRewards.ResetTimer = value; }
    public static int ResetTimer_Coin { get => FreeRewards.ResetTimer_Coin; set => FreeRewards.ResetTimer_Coin = value; }
    public static DateTime FreeRewardTimerEndTimeStamp { get => FreeRewards.FreeRewardTimerEndTimeStamp; set => FreeRewards.FreeRewardTimerEndTimeStamp = value; }
    public static DateTime FreeCoinTimerEndTimeStamp { get => FreeRewards.FreeCoinTimerEndTimeStamp; set => FreeRewards.FreeCoinTimerEndTimeStamp = value; }
    public static bool RewardTimer { get => FreeRewards.RewardTimer; set => FreeRewards.RewardTimer = value; }
    public static bool CoinTimer { get => FreeRewards.CoinTimer; set => FreeRewards.CoinTimer = value; }
    /// <summary>
    /// Unlike the timers, this count belongs to one director's freeRewards, so a new director
    /// starts with a new object's count.
    /// </summary>
    public int AdRewardLadderCounter { get => freeRewards.AdRewardLadderCounter; set => freeRewards.AdRewardLadderCounter = value; }

    public static string ClaimKey(int slot) => FreeRewards.ClaimKey(slot);
    public static void RestoreFreeRewardTimers() => FreeRewards.RestoreFreeRewardTimers();
    public static void StoreFreeRewardTimers() => FreeRewards.StoreFreeRewardTimers();
    public static void ReadFreeRewardTimers() => FreeRewards.ReadFreeRewardTimers();
}
