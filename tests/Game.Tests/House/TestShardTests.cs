/*
 * Checks TestShards, which splits the test classes over several processes, on the real classes of
 * this assembly. OwnClasses pairs each class name with its number of test methods, and that number
 * serves as the weight for Assign, which answers with one share index per class. Take then picks
 * one share's cases out of a list, and Parse reads the INDEX/COUNT text that names a share.
 */
namespace Brakkon.Tests.House;

/// <summary>CI's split of this assembly over several test processes: every class in exactly one, whatever the count.</summary>
public sealed class TestShardTests
{
    // this assembly's own classes, with their test methods as the cases
    private static readonly (string Collection, int Cases)[] OwnClasses = typeof(TestShardTests).Assembly.GetTypes()
        .Select(t => (t.FullName ?? t.Name, t.GetMethods().Count(m => m.IsDefined(typeof(FactAttribute), true))))
        .Where(c => c.Item2 > 0)
        .ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public void Every_class_lands_in_exactly_one_share_and_the_shares_are_even(int count)
    {
        // The answer runs parallel to OwnClasses, so shard[i] is the share of class i and its
        // weight is added to that share's load.
        int[] shard = TestShards.Assign(OwnClasses, count);
        Assert.Equal(OwnClasses.Length, shard.Length);
        Assert.All(shard, s => Assert.InRange(s, 0, count - 1));
        long[] load = new long[count];
        for (int i = 0; i < shard.Length; i++) load[shard[i]] += OwnClasses[i].Cases;
        Assert.Equal(OwnClasses.Sum(c => (long)c.Cases), load.Sum());
        // each class goes to the lightest share: no share is more than the largest class above another
        Assert.True(load.Max() - load.Min() <= OwnClasses.Max(c => c.Cases), string.Join(", ", load));
    }

    [Fact]
    public void The_split_depends_on_the_names_not_on_the_order_the_runner_lists_them()
    {
        (string, int)[] reversed = OwnClasses.Reverse().ToArray();
        // Class i of the forward list sits at Length - 1 - i in the reversed one, so the two
        // answers are compared crosswise.
        int[] forward = TestShards.Assign(OwnClasses, 4), backward = TestShards.Assign(reversed, 4);
        for (int i = 0; i < OwnClasses.Length; i++) Assert.Equal(forward[i], backward[OwnClasses.Length - 1 - i]);
    }

    [Fact]
    public void The_shares_of_one_list_taken_apart_add_up_to_it_once()
    {
        var cases = OwnClasses.SelectMany(c => Enumerable.Range(0, c.Cases).Select(i => (Class: c.Collection, Case: i))).ToList();
        var taken = Enumerable.Range(0, 3).SelectMany(s => TestShards.Take(cases, c => c.Class, s, 3)).ToList();
        Assert.Equal(cases.Count, taken.Count);
        Assert.Equal(cases.OrderBy(c => c.Class, StringComparer.Ordinal).ThenBy(c => c.Case), taken.OrderBy(c => c.Class, StringComparer.Ordinal).ThenBy(c => c.Case));
    }

    /// <summary>
    /// An index of -1 marks a text that must parse to null. Shares are written from 1 and returned
    /// from 0, so "4/4" gives (3, 4), while "0/4" and "5/4" fall outside the range.
    /// </summary>
    [Theory]
    [InlineData("1/4", 0, 4)]
    [InlineData("4/4", 3, 4)]
    [InlineData("1/1", 0, 1)]
    [InlineData("0/4", -1, 0)]
    [InlineData("5/4", -1, 0)]
    [InlineData("2", -1, 0)]
    [InlineData("a/4", -1, 0)]
    [InlineData("-1/4", -1, 0)]
    [InlineData(" 1/4", -1, 0)]
    [InlineData("", -1, 0)]
    public void A_shard_is_INDEX_of_COUNT_from_1(string text, int index, int count)
    {
        var parsed = TestShards.Parse(text);
        if (index < 0) Assert.Null(parsed);
        else Assert.Equal((index, count), parsed);
    }
}
