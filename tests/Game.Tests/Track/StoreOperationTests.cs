/*
 * Runs purchases, upgrades and character selection through GameManager and checks the outcome in
 * the DataManager store and in the recorded analytics events. Boot gives each store test an exact
 * coin balance and an empty event list, so every later difference comes from the operation tested.
 * The lap meter tests call Refresh directly, first without a store to check the displayed numbers,
 * then with one to check how laps are counted.
 */
using Brakkon.Tests.Data;

namespace Brakkon.Tests.Track;

/// <summary>Buying characters and upgrading power-ups with coins, and the HUD's lap meter, over the real player-data store.</summary>
public class StoreOperationTests
{
    /// <summary>
    /// The caller receives the fixture along with the managers and must dispose it, which each test
    /// does by binding it to a using variable.
    /// </summary>
    private static (DataStoreFixture f, DataManager data, GameManager gm) Boot(int coins)
    {
        var f = new DataStoreFixture();
        DataManager data = f.Boot();
        // Adjusting by the difference lands on the exact balance whatever the store starts with:
        // from 500, a request for 0 adjusts by -500.
        data.adjustTotalCoins(coins - data.GetTotalCoins(), "Test");
        // Events recorded so far, including one the adjustment may have sent, would spoil the
        // tests that count events.
        f.Analytics.RecordedEvents.Clear();
        GameManager gm = GameManager.instance ??= new GameManager();
        return (f, data, gm);
    }

    [Fact]
    public void An_affordable_character_is_bought_selected_and_paid_for()
    {
        var (f, data, gm) = Boot(1_000_000);
        using var _ = f;
        int price = data.getCharacterCost((int)CharacterType.ARMY);
        // A free character would let the coin checks below pass without any payment.
        Assert.True(price > 0);
        gm.purchaseCharacter(CharacterType.ARMY);
        Assert.True(data.IsCharacterPurchased((int)CharacterType.ARMY));
        Assert.Equal((int)CharacterType.ARMY, data.getSelectedCharacter());
        Assert.Equal(1_000_000 - price, data.GetTotalCoins());
        Assert.Equal(price, data.GetTotalSpentCoins());
        var e = Assert.Single(f.Analytics.RecordedEvents);
        // Spending is reported as a negative amount, while the store's own spent total above grows
        // by the positive price.
        Assert.Equal(("spend_virtual_currency", "IAP_Character", -price), (e.Name, e.Mode, e.Amount));
    }

    [Fact]
    public void Buying_an_owned_character_again_changes_nothing_and_gains_no_coin()
    {
        var (f, data, gm) = Boot(1_000_000);
        using var _ = f;
        gm.purchaseCharacter(CharacterType.NAVY);
        // The snapshot is taken after the first purchase, so it already includes the price and
        // only the second attempt is measured.
        int coins = data.GetTotalCoins(), spent = data.GetTotalSpentCoins();
        f.Analytics.RecordedEvents.Clear();
        gm.purchaseCharacter(CharacterType.NAVY);
        Assert.Equal((coins, spent), (data.GetTotalCoins(), data.GetTotalSpentCoins()));
        Assert.Empty(f.Analytics.RecordedEvents);
    }

    [Fact]
    public void A_price_above_the_balance_changes_nothing_and_sends_nothing()
    {
        var (f, data, gm) = Boot(0);
        using var _ = f;
        gm.purchaseCharacter(CharacterType.ARMY);
        gm.upgradePowerUp(PowerUpTypes.CoinMagnet);
        Assert.False(data.IsCharacterPurchased((int)CharacterType.ARMY));
        Assert.Equal(0, data.getPowerUpLevel(PowerUpTypes.CoinMagnet));
        Assert.Empty(f.Analytics.RecordedEvents);
    }

    [Fact]
    public void Upgrades_are_paid_per_level_and_stop_at_the_top_without_paying_the_player()
    {
        var (f, data, gm) = Boot(10_000_000);
        using var _ = f;
        int levels = data.staticData.getTotalPowerUpLevels();
        // Three more attempts than there are levels. The surplus ones must neither raise the
        // level, take coins nor send an event.
        for (int i = 0; i < levels + 3; i++) gm.upgradePowerUp(PowerUpTypes.Invincibility);
        Assert.Equal(levels, data.getPowerUpLevel(PowerUpTypes.Invincibility));
        Assert.All(f.Analytics.RecordedEvents, e => Assert.Equal(("spend_virtual_currency", "Upgrade_Invincibility"), (e.Name, e.Mode)));
        Assert.Equal(levels, f.Analytics.RecordedEvents.Count);
        // Comparing the balance with the spent total holds whatever each level costs, and it would
        // fail if an attempt past the top paid coins back.
        Assert.Equal(10_000_000 - data.GetTotalSpentCoins(), data.GetTotalCoins());
    }

    [Fact]
    public void Selecting_takes_only_a_purchased_character_other_than_the_selected_one()
    {
        var (f, data, gm) = Boot(0);
        using var _ = f;
        // MINER is not owned yet, so the selection must stay on POLICE, the character selected at
        // boot.
        gm.selectCharacter(CharacterType.MINER);
        Assert.Equal((int)CharacterType.POLICE, data.getSelectedCharacter());
        // Ownership is given on the store directly, because the balance is 0 and buying through
        // the manager would be refused.
        data.purchaseCharacter((int)CharacterType.MINER);
        gm.selectCharacter(CharacterType.MINER);
        Assert.Equal((int)CharacterType.MINER, data.getSelectedCharacter());
    }

    /// <summary>
    /// 9000 over 6000 is one lap with 3000 left, so 50%. 5999 shows 99% because the percentage is
    /// cut, not rounded. A lap length of 0 must not divide, and -1 still gives a whole quotient of
    /// -700 with nothing left over.
    /// </summary>
    [Theory]
    [InlineData(9000, 6000, 1, "50%", 0.5f)]
    [InlineData(5999, 6000, 0, "99%", 0.99983f)]
    [InlineData(12000, 6000, 2, "0%", 0f)]
    [InlineData(700, 0, 0, "0%", 0f)]
    [InlineData(700, -1, -700, "0%", 0f)]
    public void The_lap_meter_shows_laps_and_the_share_of_the_lap_run(int d, int lap, int laps, string percent, float fill)
    {
        using var host = new HeadlessHost();
        LapPercentage meter = new GameObject("Lap").AddComponent<LapPercentage>();
        // The null store keeps this to the display; no lap is counted for missions.
        meter.Refresh(d, lap, null);
        Assert.Equal(laps, meter.NoOfLaps_InGame);
        Assert.Equal(percent, meter.PercentageText);
        Assert.Equal(fill, meter.FillAmount, 4);
        Assert.Equal(laps.ToString(System.Globalization.CultureInfo.InvariantCulture), meter.LapText);
    }

    [Fact]
    public void A_lap_completed_in_a_run_counts_once_for_missions()
    {
        var (f, data, _) = Boot(0);
        using var __ = f;
        LapPercentage meter = new GameObject("Lap").AddComponent<LapPercentage>();
        // Refresh counts a lap when the number of full laps changes: 6500 reaches the first, 6600
        // is still in the same one and adds nothing, and 12100 reaches the second.
        meter.Refresh(6500, 6000, data);
        meter.Refresh(6600, 6000, data);
        Assert.Equal(1, data.GetLapcount());
        Assert.Equal(1, data.GetLapCountForMission());
        meter.Refresh(12100, 6000, data);
        Assert.Equal(2, data.GetLapCountForMission());
    }
}
