/*
 * Checks the reader that turns achievement XML into a fixed array of slots, first with the two
 * shipped language tables and then with small tables built as text. ReadShipped loads a resource
 * into a new array, while Table builds XML for AchievementXMLReader.Read, which fills the array it
 * is given. The reader keeps entries in table order, closes the gaps of left-out ones, and empties
 * the slots that remain.
 */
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
            // Slots are compared by position, so both tables must list their entries in the same
            // order, not merely hold the same ids.
            Achievement e = english[i]!, a = arabic[i]!;
            Assert.Equal(e.GetId(), a.GetId());
            Assert.Equal(e.GetAchievementGoal(), a.GetAchievementGoal());
            Assert.Equal(e.GetIcon(), a.GetIcon());
            Assert.True(e.GetAchievementGoal() > 0, e.GetId() + " has no goal");
            Assert.NotEqual(e.GetName(), a.GetName());
            Assert.Equal(e.GetName().ToUpperInvariant(), e.GetName());
            // The quotes make the search match whole ids: without them Run_10000 would also be
            // found inside Run_100000.
            Assert.Contains("\"" + e.GetId() + "\"", ids);
        }
        string[] known = { "Complete_Tutorial", "Spend_Coins_50000", "Collect_Coins_10000", "Collect_Coins_50000", "Run_10000", "Run_100000",
            "Upgrade_All_Magnet", "Upgrade_All_DoubleCoin", "Upgrade_All_Shield", "Upgrade_All_SpeedBoost",
            "Bronze_Medal", "Silver_Medal", "Gold_Medal", "Platinum_Medal" };
        foreach (string id in known) Assert.Contains(english, x => x!.GetId() == id);
        Assert.Equal(50000, Array.Find(english, x => x!.GetId() == "Collect_Coins_50000")!.GetAchievementGoal());
        Assert.Equal(100000, Array.Find(english, x => x!.GetId() == "Run_100000")!.GetAchievementGoal());
    }

    /// <summary>
    /// Wraps each entry in its own Group, so the reader has to find Achievement elements that are
    /// not direct children of the root. Ids and goals go in unescaped and must not contain XML
    /// markup.
    /// </summary>
    private static string Table(params (string Id, string Goal)[] entries)
    {
        var sb = new System.Text.StringBuilder("<Achievements>");
        foreach ((string id, string goal) in entries)
            sb.Append("<Group><Achievement><StackId>1</StackId><Name>n ").Append(id).Append("</Name><UniqueId>").Append(id)
              .Append("</UniqueId><Description>d</Description><Goal>").Append(goal).Append("</Goal><Icon>star</Icon></Achievement></Group>");
        return sb.Append("</Achievements>").ToString();
    }

    // The table's entries are "id=goal" joined by "|"; the expected slots "id:goal" joined by blanks, "-" an empty slot.
    [Theory]
    [InlineData("A=1|B=ten|C=3|D=4", "A:1 C:3 D:4 -")]
    [InlineData("A=1|B=|C=3", "A:1 C:3 - -")]
    [InlineData("A=1.5|B=2", "B:2 - - -")]
    [InlineData("A=-3|B=2|C=99999999999", "B:2 - - -")]
    [InlineData("A=x|B=y", "- - - -")]
    [InlineData("A= 7 |B=0|C=3|D=4|E=5", "A:7 B:0 C:3 D:4")]
    [InlineData("A=1|B=bad|C=3|D=4|E=5|F=6", "A:1 C:3 D:4 E:5")]
    public void An_entry_whose_goal_is_not_a_whole_number_is_left_out_and_the_next_takes_its_slot(string table, string expected)
    {
        // The slots start out occupied, so one the reader failed to empty would show up as "Old"
        // in the result instead of "-".
        var old = new Achievement();
        old.SetId("Old");
        Achievement?[] slots = { old, old, old, old };
        (string, string)[] entries = table.Split('|').Select(e => (e[..e.IndexOf('=')], e[(e.IndexOf('=') + 1)..])).ToArray();
        // For "A=1|B=ten|C=3|D=4" B is left out, C takes slot 1, D takes slot 2 and slot 3 becomes
        // null. Zero and blanks around a number are accepted; negatives, fractions and
        // 99999999999, which is beyond an int, are not.
        AchievementXMLReader.Read(slots, Table(entries), "test table");
        string got = string.Join(' ', slots.Select(a => a is null ? "-" : a.GetId() + ":" + a.GetAchievementGoal()));
        Assert.Equal(expected, got);
        // no half-read record: every slot holds a whole entry, its icon read
        Assert.All(slots.Where(a => a is not null), a => Assert.Equal("star", a!.GetIcon()));
    }

    [Fact]
    public void A_longer_table_fills_the_slots_it_has_and_a_broken_one_leaves_them_as_they_were()
    {
        var slots = new Achievement?[2];
        AchievementXMLReader.Read(slots, Table(("A", "1"), ("B", "2"), ("C", "3")), "test table");
        Assert.Equal(new[] { "A", "B" }, slots.Select(s => s!.GetId()));
        // The unclosed elements make this invalid XML. Read must neither throw nor empty the
        // slots, so A and B from the call before are still there.
        AchievementXMLReader.Read(slots, "<Achievements><Achievement>", "broken table");
        Assert.Equal(new[] { "A", "B" }, slots.Select(s => s!.GetId()));
    }
}
