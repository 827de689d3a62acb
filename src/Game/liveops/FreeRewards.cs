namespace Brakkon;

/// <summary>
/// The free-reward screen's countdowns: the two lock lengths, the two ends on the device clock
/// that ignores changes of the system time, whether each countdown runs, and (per run director)
/// the count of claimed slots (coin slot included) that the main menu's badge shows.
/// </summary>
public sealed class FreeRewards
{
    static FreeRewards() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        ResetTimer = DefaultResetTimer;
        ResetTimer_Coin = DefaultResetTimerCoin;
        FreeRewardTimerEndTimeStamp = FreeCoinTimerEndTimeStamp = default;
        RewardTimer = CoinTimer = false;
    }

    public const string FREE_REWARD_TIMER = "FreeRewardTimer", FREE_COIN_TIMER = "FreeCoinTimer", CLAIM_COIN = "Claim_Coin";
    private const int DefaultResetTimer = 86400, DefaultResetTimerCoin = 14400;

    /// <summary>Seconds from the first ladder claim to the ladder's reset, and from a coin claim to the coin slot's.</summary>
    public static int ResetTimer = DefaultResetTimer, ResetTimer_Coin = DefaultResetTimerCoin;
    public static DateTime FreeRewardTimerEndTimeStamp, FreeCoinTimerEndTimeStamp;
    /// <summary>True while the ladder's (the coin slot's) countdown runs.</summary>
    public static bool RewardTimer, CoinTimer;

    /// <summary>The claimed slots, the coin slot included (the main menu recounts it).</summary>
    public int AdRewardLadderCounter;

    /// <summary>The claim key of ladder slot 0 to 3.</summary>
    public static string ClaimKey(int slot) => "Claim_" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The countdowns as stored: a claimed slot with an end still ahead runs on; one whose end is
    /// stored further ahead than a whole lock (a clock moved back between launches) waits one lock,
    /// and that end is stored.
    /// </summary>
    public static void RestoreFreeRewardTimers()
    {
        DateTime now = DeviceClock.Now;
        RewardTimer = PlayerPrefs.GetInt(ClaimKey(0), 0) == 1 && Restore(FREE_REWARD_TIMER, now, ResetTimer, out FreeRewardTimerEndTimeStamp);
        CoinTimer = PlayerPrefs.GetInt(CLAIM_COIN, 0) == 1 && Restore(FREE_COIN_TIMER, now, ResetTimer_Coin, out FreeCoinTimerEndTimeStamp);
    }

    private static bool Restore(string key, DateTime now, int lockSeconds, out DateTime end)
    {
        end = FreeRewardPanel.ReadTimestamp(key, now.AddSeconds(lockSeconds));
        StoredTime.CutToOneWait(key, ref end, now, lockSeconds);
        return end > now;
    }

    /// <summary>
    /// Frees what a lock that has run out still holds, as the screen's countdowns do when they end:
    /// the coin slot once its lock is over, every ladder slot once the ladder's is. The main menu
    /// counts the claim marks before the screen is opened again, so a lock that ran out meanwhile
    /// (the next day, a later launch) must not be counted as taken.
    /// </summary>
    public static void OpenEndedLocks()
    {
        DateTime now = DeviceClock.Now;
        if (PlayerPrefs.GetInt(CLAIM_COIN, 0) == 1 && StoredTime.TryRead(FREE_COIN_TIMER, out DateTime coinEnd, out _) && coinEnd <= now)
        {
            PlayerPrefs.SetInt(CLAIM_COIN, 0);
            CoinTimer = false;
        }
        if (PlayerPrefs.GetInt(ClaimKey(0), 0) == 1 && StoredTime.TryRead(FREE_REWARD_TIMER, out DateTime ladderEnd, out _) && ladderEnd <= now)
        {
            for (int i = 0; i < FreeRewardPanel.Slots; i++) PlayerPrefs.SetInt(ClaimKey(i), 0);
            RewardTimer = false;
        }
    }

    /// <summary>Both countdown ends stored (the game goes to the background).</summary>
    public static void StoreFreeRewardTimers()
    {
        FreeRewardPanel.WriteTimestamp(FREE_REWARD_TIMER, FreeRewardTimerEndTimeStamp);
        FreeRewardPanel.WriteTimestamp(FREE_COIN_TIMER, FreeCoinTimerEndTimeStamp);
    }

    /// <summary>Both countdown ends read back (the game is in front again).</summary>
    public static void ReadFreeRewardTimers()
    {
        DateTime now = DeviceClock.Now;
        FreeRewardTimerEndTimeStamp = FreeRewardPanel.ReadTimestamp(FREE_REWARD_TIMER, now.AddSeconds(ResetTimer));
        FreeCoinTimerEndTimeStamp = FreeRewardPanel.ReadTimestamp(FREE_COIN_TIMER, now.AddSeconds(ResetTimer_Coin));
    }
}
