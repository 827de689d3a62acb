using System.Xml;
using Brakkon;

namespace Brakkon.Tests.Achievements;

/// <summary>The achievements design tables as shipped, and the reading of a faulty table.</summary>
public sealed class AchievementTableTests
{
    private static Achievement?[] ReadShipped(string resource)
    {
        var slots = new Achievement?[AchievementManager.TOTAL_ACHIEVEMENTS];
        AchievementXMLReader.ReadXML(slots, resource);
        return slots;
    }

    [Fact]
    public void Both_shipped_tables_fill_the_19_slots_with_the_same_ids_goals_and_icons_and_every_id_has_a_Play_Games_id()
    {
        Achievement?[] english = ReadShipped(AchievementXMLReader.Resource), arabic = ReadShipped(AchievementXMLReader.ArabicResource);
        string ids = Resources.Load<TextAsset>(AchievementManager.PlayGamesIdsResource)!.Text;
        for (int i = 0; i < AchievementManager.TOTAL_ACHIEVEMENTS; i++)
        {
            Achievement e = english[i]!, a = arabic[i]!;
            Assert.Equal(e.GetId(), a.GetId());
            Assert.Equal(e.GetAchievementGoal(), a.GetAchievementGoal());
            Assert.Equal(e.GetIcon(), a.GetIcon());
            Assert.True(e.GetAchievementGoal() > 0, e.GetId() + " has no goal");
            Assert.NotEqual(e.GetName(), a.GetName());
            Assert.Equal(e.GetName().ToUpperInvariant(), e.GetName());
            Assert.Contains("\"" + e.GetId() + "\"", ids);
        }
        string[] known = { "Complete_Tutorial", "Spend_Coins_50000", "Collect_Coins_10000", "Collect_Coins_50000", "Run_10000", "Run_100000",
            "Upgrade_All_Magnet", "Upgrade_All_DoubleCoin", "Upgrade_All_Shield", "Upgrade_All_SpeedBoost",
            "Bronze_Medal", "Silver_Medal", "Gold_Medal", "Platinum_Medal" };
        foreach (string id in known) Assert.Contains(english, x => x!.GetId() == id);
        Assert.Equal(50000, Array.Find(english, x => x!.GetId() == "Collect_Coins_50000")!.GetAchievementGoal());
        Assert.Equal(100000, Array.Find(english, x => x!.GetId() == "Run_100000")!.GetAchievementGoal());
    }

    private static string Table(params (string Id, string Goal)[] entries)
    {
        var sb = new System.Text.StringBuilder("<Achievements>");
        foreach ((string id, string goal) in entries)
            sb.Append("<Group><Achievement><StackId>1</StackId><Name>n ").Append(id).Append("</Name><UniqueId>").Append(id)
              .Append("</UniqueId><Description>d</Description><Goal>").Append(goal).Append("</Goal><Icon>star</Icon></Achievement></Group>");
        return sb.Append("</Achievements>").ToString();
    }

    [Fact]
    public void A_goal_that_is_not_a_whole_number_stops_the_reading_at_its_entry()
    {
        var old = new Achievement();
        old.SetId("Old");
        Achievement?[] slots = { old, old, old, old };
        AchievementXMLReader.Read(slots, Table(("A", "1"), ("B", "ten"), ("C", "3")), "test table");
        Assert.Equal("A", slots[0]!.GetId());
        Assert.Equal("N A", slots[0]!.GetName());
        Assert.Equal(1, slots[0]!.GetAchievementGoal());
        // the entry that failed is a new record, read up to its goal
        Assert.Equal("B", slots[1]!.GetId());
        Assert.Equal(-1, slots[1]!.GetAchievementGoal());
        Assert.Equal("", slots[1]!.GetIcon());
        Assert.Same(old, slots[2]);
        Assert.Same(old, slots[3]);
    }

    [Fact]
    public void A_longer_table_fills_the_slots_it_has_and_a_broken_one_leaves_them_as_they_were()
    {
        var slots = new Achievement?[2];
        AchievementXMLReader.Read(slots, Table(("A", "1"), ("B", "2"), ("C", "3")), "test table");
        Assert.Equal(new[] { "A", "B" }, slots.Select(s => s!.GetId()));
        AchievementXMLReader.Read(slots, "<Achievements><Achievement>", "broken table");
        Assert.Equal(new[] { "A", "B" }, slots.Select(s => s!.GetId()));
    }
}
