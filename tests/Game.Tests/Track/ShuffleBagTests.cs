/*
 * Checks the bags that decide which index is spawned next, and a pool rule that swaps one
 * collectible for another. ShuffleBagTests first drives ShuffleData alone, then reads the bags
 * that InfiniteObjectManager builds from templates handed to it while the fixture is configured.
 * MysteryBoxPoolTests reuses those templates to follow three requests to objectFromPool. Two
 * pieces of state reach beyond the fixture object, the static CollectibleTypeOf hook and a
 * PlayerPrefs count, and the tests that set them clear them again.
 */
namespace Brakkon.Tests.Track;

/// <summary>Shuffle bags: every entry once per pass, in a fresh order each pass; the power-up and collectible bags.</summary>
public class ShuffleBagTests
{
    [Fact]
    public void A_bag_of_three_twice_gives_each_index_twice_per_pass_and_reshuffles()
    {
        Random.InitState(3);
        var bag = new ShuffleData();
        bag.Initialize(3, 2);
        // Initialize writes the entries in plain order, one full round per copy; mixing happens
        // only when values are drawn.
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, bag.collection);
        for (int pass = 0; pass < 20; pass++)
        {
            var drawn = new List<int>();
            // Six draws use up the 3 x 2 entries. Sorting them removes the order, so the check is
            // that a pass neither repeats nor loses an entry.
            for (int i = 0; i < 6; i++) drawn.Add(bag.GetNextShuffledValue());
            Assert.Equal(new[] { 0, 0, 1, 1, 2, 2 }, drawn.OrderBy(x => x));
            // An index of -1 marks a finished pass, and the next draw starts a new one.
            Assert.Equal(-1, bag.lastIndex);
        }
    }

    [Fact]
    public void The_element_draw_counts_through_the_pass_whatever_the_shuffle()
    {
        var bag = new ShuffleData();
        bag.Initialize(4, 1);
        // The element draw returns the position within the pass, not the stored value, so ten
        // draws over four entries count 0 to 3 twice and then reach 0, 1.
        var drawn = Enumerable.Range(0, 10).Select(_ => bag.GetNextShuffledElement()).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1, 2, 3, 0, 1 }, drawn);
    }

    [Fact]
    public void A_one_entry_bag_answers_that_entry_and_an_empty_bag_answers_zero()
    {
        // Setting the collection directly skips Initialize. The stored 7 differs from its position
        // 0, which tells the value draw from the element draw.
        var one = new ShuffleData { collection = new[] { 7 } };
        Assert.Equal(7, one.GetNextShuffledValue());
        Assert.Equal(7, one.GetNextShuffledValue());
        Assert.Equal(0, one.GetNextShuffledElement());
        var empty = new ShuffleData();
        // Zero entries times three copies is still an empty bag. Both draws answer 0 instead of
        // throwing, so a caller cannot tell this from a real index 0.
        empty.Initialize(0, 3);
        Assert.Equal(0, empty.GetNextShuffledValue());
        Assert.Equal(0, empty.GetNextShuffledElement());
    }

    [Theory]
    [InlineData(PowerUpTypes.HoverBoard, 3, new[] { 0, 1, 2, 3, 4, 5, 0, 0, 0 })]
    [InlineData(PowerUpTypes.Invincibility, 2, new[] { 0, 1, 2, 3, 4, 5, 3, 3 })]
    [InlineData(PowerUpTypes.Sleigh, 1, new[] { 0, 1, 2, 3, 4, 5, 5 })]
    [InlineData(PowerUpTypes.DoubleCoin, 0, new[] { 0, 1, 2, 3, 4, 5 })]
    public void The_power_up_bag_holds_every_template_and_the_linked_one_extra_times(PowerUpTypes linked, int frequency, int[] expected)
    {
        // The six templates go in through configure, before the manager sets up its pools, so the
        // bag has the indices 0 to 5 to start from.
        using var f = new TrackFixture(hero: false, configure: m => m.powerUps = Templates(6, ObjectType.PowerUp));
        f.Host.Step();
        // The linked type's index is appended as often as the frequency says: Invincibility with 2
        // adds 3, 3 after the six templates, and a frequency of 0 adds nothing.
        f.Manager.SetPowerupFrequency(linked, frequency);
        Assert.Equal(expected, f.Manager.powerUpsIndices.collection);
        Assert.Equal(-1, f.Manager.powerUpsIndices.lastIndex);
    }

    [Theory]
    [InlineData(new[] { PowerUpTypes.Revive, PowerUpTypes.MysteryBox, PowerUpTypes.Cap }, new[] { 0, 1 })]
    [InlineData(new[] { PowerUpTypes.Cap, PowerUpTypes.Revive, PowerUpTypes.Cap, PowerUpTypes.MysteryBox }, new[] { 1, 3 })]
    [InlineData(new[] { PowerUpTypes.Revive, PowerUpTypes.MysteryBox }, new[] { 0, 1 })]
    public void Removing_caps_keeps_every_collectible_that_is_not_a_cap(PowerUpTypes[] kinds, int[] expected)
    {
        using var f = new TrackFixture(hero: false, configure: m => m.collectibles = Templates(kinds.Length, ObjectType.Collectible));
        f.Host.Step();
        // The bare templates carry no collectible kind, so the hook answers from the row by the
        // template's position in the manager's array. It is static, hence the finally block that
        // clears it even when the assertion fails.
        InfiniteObjectManager.CollectibleTypeOf = io => kinds[Array.IndexOf(f.Manager.collectibles, io)];
        try
        {
            f.Manager.RemoveCapFromCollectables();
            Assert.Equal(expected, f.Manager.collectibleIndices.collection);
        }
        finally { InfiniteObjectManager.CollectibleTypeOf = null; }
    }

    /// <summary>
    /// Builds templates as assets with only a type and a numbered name. The mystery box test relies
    /// on that name to see which template a copy was made from.
    /// </summary>
    internal static InfiniteObject[] Templates(int n, ObjectType type)
    {
        var result = new InfiniteObject[n];
        for (int i = 0; i < n; i++)
        {
            var go = GameObject.CreateAsset(type + " " + i);
            result[i] = go.AddComponent<InfiniteObject>();
            result[i].objectType = type;
        }
        return result;
    }
}

/// <summary>The mystery box gives way to a token once the player holds two and two are out.</summary>
public class MysteryBoxPoolTests
{
    [Fact]
    public void A_third_mystery_box_is_made_from_the_token_template_into_the_box_pool()
    {
        using var f = new TrackFixture(hero: false, configure: m => m.collectibles = ShuffleBagTests.Templates(3, ObjectType.Collectible));
        f.Host.Step();
        // The swap needs both conditions: two boxes already collected, set here, and two boxes
        // out, reached by the first two requests below.
        PlayerPrefs.SetInt("numOfMysteryBoxCollected", 2);
        InfiniteObjectManager m = f.Manager;
        InfiniteObject a = m.objectFromPool(1, ObjectType.Collectible)!;
        InfiniteObject b = m.objectFromPool(1, ObjectType.Collectible)!;
        Assert.Equal(2, m.mysterybox_SpawnCount);
        // The request is again for index 1, but the copy comes from template 0 and leaves the box
        // count at 2. It still joins the pool of index 1, which then holds three.
        InfiniteObject c = m.objectFromPool(1, ObjectType.Collectible)!;
        Assert.Equal(0, c.localIndex);
        Assert.StartsWith("Collectible 0", c.Name);
        Assert.Equal(2, m.mysterybox_SpawnCount);
        Assert.Equal(3, m.PoolSize(1, ObjectType.Collectible));
        Assert.Contains(c, f.Generator.collidableList);
        Assert.Equal(new[] { 1, 1 }, new[] { a.localIndex, b.localIndex });
        PlayerPrefs.DeleteKey("numOfMysteryBoxCollected");
    }
}
