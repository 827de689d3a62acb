using Brakkon;

namespace Brakkon.Tests.Data;

/// <summary>The shipped design data reads cleanly and keeps the promises the economy relies on.</summary>
public class DesignDataTests : IDisposable
{
    private readonly List<string> _errors = new();

    public DesignDataTests()
    {
        DataStoreFixture.Clean();
        Debug.MessageLogged += OnLog;
    }

    public void Dispose() => Debug.MessageLogged -= OnLog;

    private void OnLog(LogType type, string line)
    {
        if (type != LogType.Log) lock (_errors) _errors.Add(line);
    }

    [Fact]
    public void The_static_table_is_complete_and_prices_rise_with_every_step()
    {
        var data = StaticData.Load(StaticData.ResourcePath);
        Assert.Empty(_errors);
        int levels = data.totalPowerUpLevels;
        Assert.Equal(5, levels);
        Assert.Equal(17, data.powerUpTitle.Length);
        Assert.Equal(17, data.powerUpDescription.Length);
        Assert.Equal(17 * (levels + 1), data.powerUpLength.Length);
        Assert.Equal(17 * levels, data.powerUpCost.Length);
        for (int type = 0; type < 17; type++)
        {
            for (int step = 1; step < levels; step++)
                Assert.True(data.getPowerUpCost(type, step) > data.getPowerUpCost(type, step - 1), $"cost of type {type} step {step}");
            for (int level = 1; level <= levels; level++)
                Assert.True(data.getPowerUpLength(type, level) >= data.getPowerUpLength(type, level - 1), $"length of type {type} level {level}");
            Assert.True(data.getPowerUpCost(type, 0) > 0, "no upgrade step is free");
        }
        Assert.Equal(9, data.characterCount);
        Assert.Equal(0, data.characterCost[0]);
        Assert.True(data.characterCost.Zip(data.characterCost.Skip(1)).All(p => p.Second > p.First));
    }

    [Fact]
    public void Table_lookups_follow_the_flat_layout()
    {
        var data = StaticData.Load(StaticData.ResourcePath);
        Assert.Equal(data.powerUpCost[17], data.getPowerUpCost(3, 2));
        Assert.Equal(data.powerUpLength[20], data.getPowerUpLength(3, 2));
        Assert.Equal("", data.getPowerUpTitle(99));   // outside the table: a default, not an exception
    }

    [Fact]
    public void The_store_list_prices_characters_before_the_design_table()
    {
        var data = StaticData.Load(StaticData.ResourcePath);
        StoreData.instance = new StoreData();
        StoreData.instance.customizationData[2] = new StoreData.CustomizationData { price = 1234 };
        Assert.Equal(1234, data.getCharacterCost(2));
        Assert.Equal(data.characterCost[3], data.getCharacterCost(3));
    }

    /// <summary>The box roll as the rewards screen performs it: tier 0 below p0, else the first later tier k with a below p0 + p_k.</summary>
    private static int RollTier(IReadOnlyList<int> p, int a)
    {
        if (a < p[0]) return 0;
        for (int k = 1; k < p.Count; k++) if (a < p[0] + p[k]) return k;
        return 0;
    }

    private static int RunningSumTier(IReadOnlyList<int> p, int a)
    {
        int sum = 0;
        for (int k = 0; k < p.Count; k++) { sum += p[k]; if (a < sum) return k; }
        return 0;
    }

    [Fact]
    public void Mystery_box_tiers_come_out_70_20_10_under_the_roll()
    {
        var box = DataHandler.Load(DataHandler.ResourcePath).m_MysteryBoxData.First(b => b.m_MysteryBoxType == MysteryBoxData.eMysteryBoxType.MYSTERY_BOX);
        Assert.Empty(_errors);
        var p = box.m_MysteryBoxReward.Select(t => t.m_Probability).ToList();
        foreach (var roll in new Func<IReadOnlyList<int>, int, int>[] { RollTier, RunningSumTier })
        {
            var counts = new int[p.Count];
            for (int a = 0; a < 100; a++) counts[roll(p, a)]++;
            Assert.Equal([70, 20, 10], counts);
        }
    }

    [Fact]
    public void Every_box_reward_is_grantable_and_a_bought_box_pays_back_less_in_coins_than_it_costs()
    {
        var data = DataHandler.Load(DataHandler.ResourcePath);
        foreach (var box in data.m_MysteryBoxData)
            foreach (var tier in box.m_MysteryBoxReward)
            {
                Assert.NotEmpty(tier.m_MysteryBoxRewardData);
                foreach (var r in tier.m_MysteryBoxRewardData)
                {
                    Assert.InRange((int)r.m_RewardType, 1, 10);
                    if (r.m_RewardType is PowerUpDataManager.eRewardType.COINS or PowerUpDataManager.eRewardType.PREMIUM_CURRENCY)
                        Assert.InRange(r.m_MinMax.Min, 1, r.m_MinMax.Max);
                    else
                        Assert.True(r.m_Value > 0);
                    if (r.m_RewardType == PowerUpDataManager.eRewardType.COINS)
                        Assert.True(r.m_MinMax.Min % 10 == 0 && r.m_MinMax.Max % 10 == 0, "coin rewards are drawn in tens");
                }
            }

        var shopBox = data.m_MysteryBoxData.First(b => b.m_MysteryBoxType == MysteryBoxData.eMysteryBoxType.MYSTERY_BOX);
        double[] odds = [0.7, 0.2, 0.1];
        double coinValue = 0;
        for (int t = 0; t < 3; t++)
        {
            var rewards = shopBox.m_MysteryBoxReward[t].m_MysteryBoxRewardData;
            coinValue += odds[t] * rewards.Where(r => r.m_RewardType == PowerUpDataManager.eRewardType.COINS)
                .Sum(r => (r.m_MinMax.Min + r.m_MinMax.Max) / 2.0) / rewards.Count;
        }
        Assert.InRange(coinValue, 150, 499);   // the rest of its worth is power-ups and tokens
    }

    [Fact]
    public void Milestones_lie_ever_further_away_and_reward_real_add_ons()
    {
        var list = DataHandler.Load(DataHandler.ResourcePath).m_Add_on_reward;
        Assert.True(list.Count >= 7);
        Assert.True(list.Zip(list.Skip(1)).All(p => p.Second.m_Distance > p.First.m_Distance));
        Assert.All(list, m => Assert.NotEqual(Add_On_Rewards.eAddOns.NONE, m.m_AddOns));
        Assert.All(list, m => Assert.NotEqual(CharacterData.eCharacter.NONE, m.m_Character));
    }

    [Theory]
    [InlineData("{\"m_Add_on_reward\":[{\"m_Distance\":5")]
    [InlineData("[]")]
    public void A_broken_design_asset_gives_empty_lists_and_an_error(string text)
    {
        var data = DataHandler.Parse(text, "test");
        Assert.Empty(data.m_Add_on_reward);
        Assert.Empty(data.m_MysteryBoxData);
        Assert.Single(_errors);
    }

    [Theory]
    [InlineData(5, "GD_Stats_Arabic")]
    [InlineData(0, "GD_Stats")]
    [InlineData(1, "GD_Stats")]
    [InlineData(6, "GD_Stats")]
    public void Captions_come_from_the_Arabic_resource_only_for_Arabic(int language, string resource)
    {
        Assert.Equal(resource, StatsXMLReader.ResourceFor(language));
        var captions = StatsXMLReader.LoadCaptions(language);
        Assert.Equal(11, captions.Length);
        Assert.All(captions, c => Assert.False(string.IsNullOrWhiteSpace(c)));
        Assert.Equal(language == 5, captions[0].Any(ch => ch is >= '\u0600' and <= '\u06FF'));
    }

    [Fact]
    public void The_profile_screen_gets_fresh_rows_from_the_selected_language()
    {
        using var fixture = new DataStoreFixture();
        var store = fixture.Boot();
        store.setLanguage(5);
        var profile = ProfileManager.instance = new ProfileManager();
        StatsXMLReader.ReadStatsXML();
        Assert.Equal(11, profile.statsData.Length);
        Assert.Equal("أعلى نتيجة", profile.statsData[0].statDescription);
        Assert.All(profile.statsData, r => Assert.Equal("0", r.value));
    }

    [Theory]
    [InlineData("<Stats><Stat><StatDescription>A</StatDescription></Stat><Stat>")]
    [InlineData("not xml")]
    public void Malformed_captions_give_no_rows_and_a_warning(string xml)
    {
        Assert.Empty(StatsXMLReader.ParseCaptions(xml, "test"));
        Assert.Single(_errors);
    }

    [Fact]
    public void A_stat_without_its_description_reads_as_empty_text()
    {
        Assert.Equal(["A", "", "C"], StatsXMLReader.ParseCaptions(
            "<Stats><Stat><StatDescription>A</StatDescription></Stat><Stat><Other/></Stat><Stat><x/><StatDescription>C</StatDescription></Stat></Stats>", "test"));
    }
}
