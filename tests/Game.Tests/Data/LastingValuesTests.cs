/*
 * Checks the rules DataManager applies to values kept between launches, by calling the store and
 * then reading its getters as well as the raw PlayerPrefs keys. A test that needs earlier data
 * writes PlayerPrefs first and calls _fixture.Boot() after, because the store takes stored values
 * in at start-up. _fixture.Restart() plays a second launch over the same values. Milestone
 * expectations come from DataHandler.Shared, so they follow the design list instead of fixed
 * distances.
 */
using System.Text.Json;
using Brakkon;

namespace Brakkon.Tests.Data;

/// <summary>The rules of the lasting values beyond plain storage: stocks, counters, the daily word, milestones.</summary>
public class LastingValuesTests : IDisposable
{
    private readonly DataStoreFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData(1, -3, 0)]
    [InlineData(1, -1, 0)]
    [InlineData(4, -1, 3)]
    [InlineData(0, 5, 5)]
    public void A_stock_never_drops_below_0(int held, int change, int expected)
    {
        var store = _fixture.Boot();
        // The starting stock goes in as a change too, from a new store's 0, so the row (4, -1, 3)
        // is 0 + 4 - 1 and (1, -3, 0) would reach -2 without the floor.
        store.UpdateShieldCount(held);
        store.UpdateHeadStartCount(held);
        store.UpdateShieldCount(change);
        store.UpdateHeadStartCount(change);
        Assert.Equal(expected, store.GetShieldCount());
        Assert.Equal(expected, store.GetHeadStartCount());
        // The field is checked beside its getter because code reading it directly must see the
        // floored value as well.
        Assert.Equal(expected, store.headStartCount);
    }

    [Fact]
    public void Mystery_boxes_never_go_below_0()
    {
        var store = _fixture.Boot();
        store.SetNumOfMysteryBoxCollected(-2);
        Assert.Equal(0, store.GetNumOfMysteryBoxCollected());
    }

    [Fact]
    public void Power_up_levels_price_each_step_until_the_top()
    {
        var store = _fixture.Boot();
        var data = StaticData.instance;
        for (int level = 0; level < data.totalPowerUpLevels; level++)
        {
            // powerUpCost is one flat array with totalPowerUpLevels entries per type, so the price
            // of a step sits at type * totalPowerUpLevels + level. The price is compared before
            // the upgrade, which keeps level equal to the number of upgrades already made.
            Assert.Equal(data.powerUpCost[(int)PowerUpTypes.CoinMagnet * data.totalPowerUpLevels + level], store.getPowerUpCost(PowerUpTypes.CoinMagnet));
            store.upgradePowerUp(PowerUpTypes.CoinMagnet);
        }
        // At the top level there is no next step, and -1 says so; a caller must not treat it as a
        // price.
        Assert.Equal(-1, store.getPowerUpCost(PowerUpTypes.CoinMagnet));
        Assert.Equal(17.0f, store.getPowerUpLength(PowerUpTypes.CoinMagnet));
        // JetPack gets no upgrade here and still gives 17, the length CoinMagnet has at its top
        // level.
        Assert.Equal(17.0f, store.getPowerUpLength(PowerUpTypes.JetPack));
    }

    [Fact]
    public void The_debug_switch_starts_every_power_up_at_level_1()
    {
        PlayerPrefs.SetInt("PowerUp3", 4);
        // The switch has to be set before Boot, since start-up is where it acts. It lifts a level
        // of 0 to 1 but leaves the stored 4 of SpeedIncrease alone.
        GameManager.instance = new GameManager { enableAllPowerUps = true };
        var store = _fixture.Boot();
        Assert.Equal(1, store.getPowerUpLevel(PowerUpTypes.DoubleCoin));
        Assert.Equal(4, store.getPowerUpLevel(PowerUpTypes.SpeedIncrease));
        // The level given by the switch must not reach storage, or it would outlast the debug
        // session.
        Assert.Equal(0, PlayerPrefs.GetInt("PowerUp0", 0));
    }

    [Fact]
    public void A_pause_before_any_lane_coin_or_jump_writes_the_stored_counts_back_unchanged()
    {
        PlayerPrefs.SetInt("Coins_Left", 11);
        PlayerPrefs.SetInt("JumpCount", 23);
        var store = _fixture.Boot();
        // SaveData writes the counts even when the run has not touched them, so a store that had
        // not loaded them first would replace 11 and 23 with 0.
        store.SaveData();
        Assert.Equal(11, PlayerPrefs.GetInt("Coins_Left", 0));
        Assert.Equal(23, PlayerPrefs.GetInt("JumpCount", 0));
        // The default of -1 tells a written 0 from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt("Coins_Right", -1));
    }

    /// <summary>
    /// The setters take a new total, and the mission counter grows by new minus old: two steps of 1
    /// give 2, and a single jump from 0 to 3 gives 3. Adding 1 per call would fail the last case.
    /// </summary>
    [Fact]
    public void Pickup_counters_feed_their_mission_counters_by_the_difference()
    {
        var store = _fixture.Boot();
        store.SetNumOfMagnetPowerUpsCollected(store.GetNumOfMagnetPowerUpsCollected() + 1);
        store.SetNumOfMagnetPowerUpsCollected(store.GetNumOfMagnetPowerUpsCollected() + 1);
        store.SetNumOfSpeedPowerUpsCollected(store.GetNumOfSpeedPowerUpsCollected() + 1);
        store.SetNumOfDoublePowerUpsCollected(3);
        Assert.Equal(2, store.GetNumOfMagnetPowerUpsCollectedForMission());
        Assert.Equal(1, store.GetNumOfSpeedPowerUpsCollectedForMission());
        Assert.Equal(3, store.GetNumOfDoubleCoinPowerUpsCollectedForMission());
        Assert.Equal("3", PlayerPrefs.GetString("numOfDoublePowerUpsCollected", ""));
    }

    [Fact]
    public void Completing_the_daily_word_adds_to_the_streak_once_per_word()
    {
        var store = _fixture.Boot();
        store.SetActiveDailyChallengeWord_En("KITE");
        // Partial words leave the streak at 0; only a pickup equal to the whole word completes it.
        store.SetActiveDailyChallengePickedUpWord("K");
        store.SetActiveDailyChallengePickedUpWord("KIT");
        Assert.Equal(0, store.GetContinuousDayForDailChallenge());
        store.SetActiveDailyChallengePickedUpWord("KITE");
        // Sending the finished word again must not count twice, so the streak stays at 1.
        store.SetActiveDailyChallengePickedUpWord("KITE");
        Assert.Equal(1, store.GetContinuousDayForDailChallenge());
        Assert.Equal(1, PlayerPrefs.GetInt("YesterDayFinished", 0));

        PlayerPrefs.SetInt("YesterDayFinished", 0);   // the challenge reads and clears it
        // With the flag cleared by hand, a completion counted again after the restart would show
        // as a flag of 1 and a streak of 2. The finished letters therefore have to survive the
        // restart.
        _fixture.Restart().SetActiveDailyChallengePickedUpWord("KITE");
        Assert.Equal(1, PlayerPrefs.GetInt("ContinuousDayForDailChallenge", 0));
        Assert.Equal(0, PlayerPrefs.GetInt("YesterDayFinished", 0));

        var next = _fixture.Store;   // a new word clears the letters
        next.SetActiveDailyChallengeWord_En("SUN");
        next.SetActiveDailyChallengePickedUpWord("");
        // The second word lifts the streak from 1 to 2, which shows that the once-only rule holds
        // per word and not for good.
        next.SetActiveDailyChallengePickedUpWord("SUN");
        Assert.Equal(2, next.GetContinuousDayForDailChallenge());
    }

    [Fact]
    public void Without_a_word_of_the_day_an_empty_pickup_completes_nothing()
    {
        var store = _fixture.Boot();
        store.SetActiveDailyChallengePickedUpWord("");
        Assert.Equal(0, store.GetContinuousDayForDailChallenge());
        // HasKey is stricter than reading the value, as even a written 0 would fail here.
        Assert.False(PlayerPrefs.HasKey("YesterDayFinished"));
    }

    [Fact]
    public void Milestones_are_built_from_the_design_list_at_the_first_start()
    {
        var store = _fixture.Boot();
        var design = DataHandler.Shared.m_Add_on_reward;
        Assert.Equal(design.Count, store.m_mileStone_AdonsDataList.Count);
        var first = design[0];
        // The text is spelled out because field names, their order and enums stored as numbers are
        // the saved format; changing one of them would affect lists already on a device.
        string expectedFirst = $"{{\"milestone\":{first.m_Distance},\"IsClaimed\":false,\"m_character\":{(int)first.m_Character},\"m_adons\":{(int)first.m_AddOns}}}";
        // The comma after the first entry means the design list needs at least two milestones.
        Assert.StartsWith("[" + expectedFirst + ",", PlayerPrefs.GetString("MileStoneData", ""));
        Assert.DoesNotContain(" ", PlayerPrefs.GetString("MileStoneData", ""));
    }

    [Fact]
    public void UpdateMilestone_clears_at_most_one_milestone_when_the_total_reaches_it()
    {
        var store = _fixture.Boot();
        int next = DataHandler.Shared.m_Add_on_reward[0].m_Distance;
        // The total starts 200.5 short. Adding 200 leaves it 0.5 short and the index at 0; adding
        // 0.5 lands exactly on the milestone, which counts as reached.
        PlayerPrefs.SetFloat("MileStone", next - 200.5f);
        store.UpdateMilestone(200);
        Assert.Equal(next - 0.5f, PlayerPrefs.GetFloat("MileStone", 0));
        Assert.Equal(0, store.milestoneIndex);
        store.UpdateMilestone(0.5f);
        Assert.Equal(1, store.milestoneIndex);
        Assert.Equal("[{\"milestoneindex\":0}]", PlayerPrefs.GetString("TotalMilestoneCleared", ""));

        store.UpdateMilestone(1_000_000);   // far past several milestones: still one per call
        Assert.Equal(2, store.milestoneIndex);
        Assert.Equal(2, PlayerPrefs.GetInt("LastMileStone", 0));
        // The range leaves one unit of room below the exact sum, since a float total of this size
        // cannot hold every fraction.
        Assert.InRange(store.GetMileStone(), next + 999_999, next + 1_000_000);
    }

    [Fact]
    public void Past_the_end_of_the_design_list_only_the_distance_grows()
    {
        var store = _fixture.Boot();
        int count = DataHandler.Shared.m_Add_on_reward.Count;
        // Three calls more than there are milestones: the extra ones must leave the index at
        // count, not run beyond the list.
        for (int i = 0; i < count + 3; i++) store.UnlockMilestoneCheat();
        Assert.Equal(count, store.milestoneIndex);
        store.UpdateMilestone(5);
        Assert.Equal(count, store.milestoneIndex);
        // The total is exactly 5, so the cheat moved the index without adding distance.
        Assert.Equal(5, store.GetMileStone());
    }

    [Theory]
    [InlineData("[{\"milestone\":500,\"IsClaimed\":fal")]   // truncated
    [InlineData("not json")]
    [InlineData("[null]")]
    [InlineData("{\"milestone\":500}")]
    public void A_broken_milestone_list_is_rebuilt_as_at_the_first_start(string stored)
    {
        PlayerPrefs.SetString("MileStoneData", stored);
        var store = _fixture.Boot();
        Assert.Equal(DataHandler.Shared.m_Add_on_reward.Count, store.m_mileStone_AdonsDataList.Count);
        // The stored text must be repaired too, not just the list in memory. System.Text.Json
        // skips public fields unless IncludeFields is set.
        Assert.NotNull(JsonSerializer.Deserialize<List<DataManager.MileStone_AdonsData>>(PlayerPrefs.GetString("MileStoneData", ""), new JsonSerializerOptions { IncludeFields = true }));
    }

    [Fact]
    public void A_broken_cleared_list_is_rebuilt_from_the_next_milestone_index()
    {
        // The text breaks off in its second entry. LastMileStone holds the next index to clear, so
        // 3 means that 0, 1 and 2 are done, and the list is rebuilt from that number alone.
        PlayerPrefs.SetString("TotalMilestoneCleared", "[{\"milestoneindex\":0},{\"mile");
        PlayerPrefs.SetInt("LastMileStone", 3);
        var store = _fixture.Boot();
        Assert.Equal([0, 1, 2], store.m_TotalMileStoneClearedList.Select(m => m.milestoneindex));
        Assert.Equal("[{\"milestoneindex\":0},{\"milestoneindex\":1},{\"milestoneindex\":2}]", PlayerPrefs.GetString("TotalMilestoneCleared", ""));
    }

    [Fact]
    public void ContainsAllItems_tests_membership()
    {
        // Asks whether the first array holds each item of the second; order does not matter, and
        // an empty second array is contained in anything.
        Assert.True(DataManager.ContainsAllItems(new[] { 1, 2, 3 }, new[] { 3, 1 }));
        Assert.True(DataManager.ContainsAllItems(new[] { 1 }, Array.Empty<int>()));
        Assert.False(DataManager.ContainsAllItems(new[] { 1, 2 }, new[] { 4 }));
    }
}
