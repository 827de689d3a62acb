using Brakkon;
using Brakkon.KTPlugins;

namespace Brakkon.Tests.Enemies;

/// <summary>The boss table: which line a boss-fight number picks, and what a missing or broken file leaves.</summary>
public class BossDifficultyTests : IDisposable
{
    public BossDifficultyTests() => ProcessState.ResetAll();

    public void Dispose() => ProcessState.ResetAll();

    private static BossDifficultyManager With(params (int from, int health)[] lines)
    {
        var m = new BossDifficultyManager { BossData = new BossDifficultyData() };
        foreach (var (from, health) in lines) m.BossData.bossDifficulties.Add(new BossDifficulty { bossFightNumber = from, health = health });
        return m;
    }

    [Theory]
    // sorted: each line from its number up to the next one's
    [InlineData(new[] { 1, 3, 5 }, 0, -1)]
    [InlineData(new[] { 1, 3, 5 }, 1, 0)]
    [InlineData(new[] { 1, 3, 5 }, 2, 0)]
    [InlineData(new[] { 1, 3, 5 }, 3, 1)]
    [InlineData(new[] { 1, 3, 5 }, 4, 1)]
    [InlineData(new[] { 1, 3, 5 }, 5, 2)]
    [InlineData(new[] { 1, 3, 5 }, 40, 2)]
    // a table from 2 on: the run's first boss keeps its own health
    [InlineData(new[] { 2, 4 }, 1, -1)]
    [InlineData(new[] { 2, 4 }, 2, 0)]
    // unsorted: the first line in file order whose range holds the number
    [InlineData(new[] { 5, 1, 3 }, 1, 1)]
    [InlineData(new[] { 5, 1, 3 }, 4, 2)]
    [InlineData(new[] { 5, 1, 3 }, 2, 1)]
    [InlineData(new[] { 5, 1, 3 }, 0, -1)]
    // one line: from its number on
    [InlineData(new[] { 3 }, 2, -1)]
    [InlineData(new[] { 3 }, 9, 0)]
    public void A_boss_fight_number_picks_the_line_whose_range_holds_it(int[] froms, int bossval, int expectedLine)
    {
        var m = With(froms.Select((n, i) => (n, 10 + i)).ToArray());
        m.bossval = bossval;
        BossDifficulty? line = m.BossFight();
        if (expectedLine < 0) Assert.Null(line);
        else Assert.Same(m.BossData!.bossDifficulties[expectedLine], line);
    }

    [Theory]
    [InlineData(null)]                                  // no copy at all
    [InlineData("")]                                    // an empty download counts as none
    [InlineData("{\"bossDifficulties\": []}")]          // no lines
    public void Without_a_usable_table_no_lookup_answers(string? text)
    {
        PluginsManager.FileDataSource = (name, _) => name == BossDifficultyData.FileName ? text : null;
        BossDifficultyManager m = BossDifficultyManager.Instance;
        for (int v = 0; v < 5; v++)
        {
            m.bossval = v;
            Assert.Null(m.BossFight());
        }
    }

    [Theory]
    [InlineData("{\"bossDifficulties\": [")]            // cut off
    [InlineData("[1, 2]")]                              // not an object
    [InlineData("{\"bossDifficulties\": \"lots\"}")]   // the wrong shape
    [InlineData("{\"bossDifficulties\": [{\"health\": \"\\ud800\"}]}")] // a text that is no text
    public void A_delivered_table_that_does_not_read_gives_way_to_the_built_in_one(string text)
    {
        PluginsManager.FileDataSource = (name, _) => name == BossDifficultyData.FileName ? text : null;
        BossDifficultyManager m = BossDifficultyManager.Instance;
        BossDifficultyData builtIn = SyncManager.ReadDataFromText<BossDifficultyData>(Utility.GetPackagedFileData(BossDifficultyData.FileName), "built-in")!;
        Assert.Equal(builtIn.bossDifficulties.Select(l => (l.bossFightNumber, l.health)), m.BossData!.bossDifficulties.Select(l => (l.bossFightNumber, l.health)));
        m.bossval = builtIn.bossDifficulties[0].bossFightNumber;
        Assert.Equal(builtIn.bossDifficulties[0].health, m.BossFight()!.health);
    }

    [Fact]
    public void Missing_members_of_a_line_read_as_zero_and_the_built_in_table_starts_at_the_first_boss()
    {
        PluginsManager.FileDataSource = (name, _) => name == BossDifficultyData.FileName ? "{\"bossDifficulties\": [{\"health\": 4}, {\"bossFightNumber\": 3}]}" : null;
        BossDifficultyManager m = BossDifficultyManager.Instance;
        m.bossval = 1;
        Assert.Equal((0, 4), (m.BossFight()!.bossFightNumber, m.BossFight()!.health));
        m.bossval = 3;
        Assert.Equal((3, 0), (m.BossFight()!.bossFightNumber, m.BossFight()!.health));

        PluginsManager.FileDataSource = null;
        ProcessState.Reset(typeof(BossDifficultyManager));
        BossDifficultyManager shipped = BossDifficultyManager.Instance;
        Assert.Equal(1, shipped.bossval);
        BossDifficulty first = shipped.BossFight()!;
        Assert.Equal(1, first.bossFightNumber);
        Assert.True(first.health > 0);
        // later bosses never get easier
        int last = 0;
        foreach (BossDifficulty line in shipped.BossData!.bossDifficulties)
        {
            Assert.True(line.health >= last, $"line from {line.bossFightNumber}");
            last = line.health;
        }
    }
}
