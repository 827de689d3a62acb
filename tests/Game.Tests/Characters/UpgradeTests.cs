/*
 * Checks how stored upgrade levels and special power-up selections turn into the durations a run
 * uses. The constructor clears the special power-up cache and reloads the upgrade table before it
 * builds the fixture, so no test starts from levels another one left in memory. Tests that need
 * prepared or damaged preferences call Reboot, which swaps in a new fixture, and then go on to the
 * menu or a run before reading the managers through their static instances.
 */
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Characters;

/// <summary>Power-up upgrades and special power-ups as a run uses them, over stored levels good and bad.</summary>
public class UpgradeTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Reboot replaces it; Dispose then releases whichever fixture is
    /// current.
    /// </summary>
    private RunFixture _f;

    public UpgradeTests()
    {
        SpecialPowerUpManager.ResetCache();
        UpgradeData.instance = UpgradeData.Load(UpgradeData.ResourcePath);
        _f = new RunFixture();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The constructor has already booted one fixture, so preferences written afterwards would come
    /// too late to be read at start. The old fixture is disposed first, the cache is dropped so
    /// variants are read afresh, and the callback goes to the new fixture to fill the preferences
    /// ahead of its boot.
    /// </summary>
    private void Reboot(Action beforeBoot)
    {
        _f.Dispose();
        SpecialPowerUpManager.ResetCache();
        _f = new RunFixture(beforeBoot: beforeBoot);
    }

    /// <summary>
    /// The row is the item's index in the upgrade table. Two levels add 4 seconds to the first
    /// three types (10 to 14) and 2 to the speed increase (6 to 8).
    /// </summary>
    [Theory]
    [InlineData(PowerUpTypes.CoinMagnet, 0, 10f, 14f)]
    [InlineData(PowerUpTypes.DoubleCoin, 1, 10f, 14f)]
    [InlineData(PowerUpTypes.Invincibility, 2, 10f, 14f)]
    [InlineData(PowerUpTypes.SpeedIncrease, 3, 6f, 8f)]
    public void Two_bought_levels_make_the_power_up_last_longer_in_a_run(PowerUpTypes type, int row, float before, float after)
    {
        _f.ToRun();
        PowerUpManager pm = PowerUpManager.instance!;
        Assert.Equal(before, pm.DurationOf(type));
        UpgradeDataItem item = UpgradeData.instance.At(row)!;
        item.incrementUpgradeLevel();
        item.incrementUpgradeLevel();
        Assert.Equal(2, DataManager.instance!.GetUpgradeLevel(item.id));
        _f.Game.activatePowerUp(type, true);
        Assert.Equal(after, pm.activePowerUpData.duration);
        // it runs past the old length and ends at the new one
        _f.Host.RunSeconds(before + 0.5f);
        Assert.Equal(type, pm.activePowerUp);
        _f.Host.RunSeconds(after - before);
        Assert.Equal(PowerUpTypes.None, pm.activePowerUp);
    }

    [Fact]
    public void Levels_stop_at_the_top_where_the_next_price_reads_minus_one()
    {
        _f.ToMenu();
        UpgradeDataItem magnet = UpgradeData.instance.At(UpgradeData.Magnet)!;
        Assert.Equal(0, magnet.getUpgradelevel());
        Assert.Equal(magnet.getCost(1), magnet.getCost());
        // Eight raises against a top level of 5, so the last three must change nothing. The 20
        // seconds checked below belong to level 5.
        for (int i = 0; i < 8; i++) magnet.incrementUpgradeLevel();
        Assert.Equal(5, magnet.getUpgradelevel());
        Assert.Equal("-1", magnet.getCost());
        Assert.Equal(20, magnet.getDuration());
        Assert.Equal("COIN MAGNET", magnet.getProductName());
    }

    /// <summary>
    /// A level above the top counts as the top one, so 9 gives the 20 seconds of level 5. A
    /// negative or unreadable level counts as 0 and gives the base 10.
    /// </summary>
    [Theory]
    [InlineData("9", 20f)]
    [InlineData("-3", 10f)]
    [InlineData("lots", 10f)]
    public void A_damaged_stored_level_gives_a_power_up_of_a_real_length(string stored, float seconds)
    {
        Reboot(() => PlayerPrefs.SetString("upgrade_1", stored));
        _f.ToRun();
        Assert.Equal(seconds, PowerUpManager.instance!.DurationOf(PowerUpTypes.CoinMagnet));
    }

    [Fact]
    public void A_first_start_has_level_0_the_first_variants_unlocked_and_the_selections_stored()
    {
        _f.ToMenu();
        foreach (SpecialPowerUpTypes kind in new[] { SpecialPowerUpTypes.HoverBoard, SpecialPowerUpTypes.HeadStart, SpecialPowerUpTypes.MegaHeadStart })
        {
            SpecialPowerUps[] variants = SpecialPowerUpManager.Variants(kind);
            Assert.True(variants.Length >= 2, kind + " has variants to choose from");
            Assert.All(variants, v => Assert.Equal(0, v.currentLevel));
            Assert.Equal(SpecialPowerUpSelectionStates.unLocked, variants[0].status);
            Assert.All(variants.Skip(1), v => Assert.Equal(SpecialPowerUpSelectionStates.locked, v.status));
        }
        Assert.True(PlayerPrefs.HasKey("activeHoverBoard") && PlayerPrefs.HasKey("activeHeadStart") && PlayerPrefs.HasKey("activeMegaHeadStart"));
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("activeHeadStart", -1));
    }

    [Fact]
    public void A_stored_level_and_selection_start_that_variant_for_its_level_and_the_first_variant_never_locks()
    {
        // The preference keys are built from the variants' names, so these are fetched before the
        // reboot. The array is fetched again afterwards, because Reboot empties the cache these
        // two came from.
        SpecialPowerUps second = SpecialPowerUpManager.Variants(SpecialPowerUpTypes.HeadStart)[1];
        SpecialPowerUps first = SpecialPowerUpManager.Variants(SpecialPowerUpTypes.HeadStart)[0];
        Reboot(() =>
        {
            PlayerPrefs.SetInt(second.name, 3);
            PlayerPrefs.SetInt(second.name + " status", 1);
            // Stores the first variant as locked, which the start must overrule.
            PlayerPrefs.SetInt(first.name + " status", 0);
            PlayerPrefs.SetInt("activeHeadStart", 1);
        });
        _f.ToRun();
        SpecialPowerUps[] heads = SpecialPowerUpManager.Variants(SpecialPowerUpTypes.HeadStart);
        Assert.Equal(SpecialPowerUpSelectionStates.unLocked, heads[0].status);
        Assert.Equal(SpecialPowerUpSelectionStates.unLocked, heads[1].status);
        PowerUpManager pm = PowerUpManager.instance!;
        pm.ActivateSpecialPowerUp(SpecialPowerUpTypes.HeadStart);
        Assert.Equal(1, pm.selection);
        // The level indexes the duration table directly: level 3 reads entry 3, and entry 0
        // belongs to level 0.
        Assert.Equal(heads[1].upgradeDuration[3], pm.activeSpecialPowerUpData.duration);
    }

    /// <summary>
    /// The first row is too high in both selection and level; the second has a negative selection
    /// with a valid level, so the selection is tested by itself.
    /// </summary>
    [Theory]
    [InlineData(7, 40)]
    [InlineData(-2, 0)]
    public void A_selection_or_level_outside_the_table_still_starts_a_variant(int selection, int level)
    {
        SpecialPowerUps board = SpecialPowerUpManager.Variants(SpecialPowerUpTypes.HoverBoard)[0];
        Reboot(() => { PlayerPrefs.SetInt("activeHoverBoard", selection); PlayerPrefs.SetInt(board.name, level); });
        _f.ToRun();
        // a selection that names no variant is damage: the first variant is selected and stored so
        Assert.Equal(0, SpecialPowerUpManager.activeHoverBoard);
        Assert.Equal(0, PlayerPrefs.GetInt("activeHoverBoard", -1));
        SpecialPowerUps? picked = SpecialPowerUpManager.Selected(SpecialPowerUpTypes.HoverBoard, out int index);
        Assert.Equal(0, index);
        // Any positive length will do: a level of 40 must neither run off the duration table nor
        // give a power-up that ends at once.
        Assert.True(picked!.DurationNow() > 0f);
    }
}
