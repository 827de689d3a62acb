using System.Text.Json;

namespace Brakkon;

public partial class DataManager
{
    private void InitMilestones()
    {
        var design = m_datahandler.m_Add_on_reward;
        m_mileStone_AdonsDataList = ReadList<MileStone_AdonsData>("MileStoneData") ?? BuildMilestonesFromDesign(design);

        milestoneIndex = PlayerPrefs.HasKey("LastMileStone") ? PlayerPrefs.GetInt("LastMileStone", 0) : 0;

        var cleared = ReadList<TotalMileStoneCleared>("TotalMilestoneCleared");
        if (cleared == null)
        {
            // The cleared list only ever holds 0, 1, 2 ... up to the next milestone, so a lost list
            // is rebuilt from the index instead of forgetting what the player cleared.
            cleared = new List<TotalMileStoneCleared>();
            for (int i = 0; i < milestoneIndex; i++) cleared.Add(new TotalMileStoneCleared { milestoneindex = i });
            WriteList("TotalMilestoneCleared", cleared);
        }
        m_TotalMileStoneClearedList = cleared;
    }

    private List<MileStone_AdonsData> BuildMilestonesFromDesign(List<Add_On_Rewards> design)
    {
        var list = new List<MileStone_AdonsData>(design.Count);
        foreach (var entry in design)
            list.Add(new MileStone_AdonsData { milestone = entry.m_Distance, IsClaimed = false, m_character = entry.m_Character, m_adons = entry.m_AddOns });
        WriteList("MileStoneData", list);
        return list;
    }

    /// <summary>The stored list, or null when the key is absent or its text is not a list (logged).</summary>
    private static List<T>? ReadList<T>(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        string text = PlayerPrefs.GetString(key, "");
        try
        {
            var list = JsonSerializer.Deserialize<List<T>>(text, RecordJson);
            if (list != null && !list.Contains(default!)) return list;
        }
        catch (JsonException) { }
        Debug.LogWarning($"DataManager: \"{key}\" does not hold a readable list; rebuilding it");
        return null;
    }

    private static void WriteList<T>(string key, List<T> list) => PlayerPrefs.SetString(key, JsonSerializer.Serialize(list, RecordJson));

    /// <summary>
    /// The milestone lists written and read back in memory with the store's own reading rules,
    /// off the main thread: the reader's first use of these records (its rules and member setters
    /// made, 15 to 20 ms) is then paid before the store wakes. No preference is read or written.
    /// </summary>
    internal static void WarmRecordReadsAhead()
    {
        var milestones = new List<MileStone_AdonsData> { new() { milestone = 1, IsClaimed = true } };
        _ = JsonSerializer.Deserialize<List<MileStone_AdonsData>>(JsonSerializer.Serialize(milestones, RecordJson), RecordJson);
        var cleared = new List<TotalMileStoneCleared> { new() { milestoneindex = 1 } };
        _ = JsonSerializer.Deserialize<List<TotalMileStoneCleared>>(JsonSerializer.Serialize(cleared, RecordJson), RecordJson);
    }

    public void UpdateMilestone(float distance)
    {
        float total = PlayerPrefs.GetFloat("MileStone", 0f) + distance;
        PlayerPrefs.SetFloat("MileStone", total);
        var design = m_datahandler.m_Add_on_reward;
        if (milestoneIndex >= 0 && milestoneIndex < design.Count && (int)total >= design[milestoneIndex].m_Distance)
            ClearCurrentMilestone();
    }

    public int GetMileStone() => (int)PlayerPrefs.GetFloat("MileStone", 0f);

    public void UnlockMilestoneCheat()
    {
        if (milestoneIndex >= 0 && milestoneIndex < m_datahandler.m_Add_on_reward.Count) ClearCurrentMilestone();
    }

    private void ClearCurrentMilestone()
    {
        m_TotalMileStoneClearedList.Add(new TotalMileStoneCleared { milestoneindex = milestoneIndex });
        WriteList("TotalMilestoneCleared", m_TotalMileStoneClearedList);
        milestoneIndex++;
        PlayerPrefs.SetInt("LastMileStone", milestoneIndex);
        Booked();
    }
}
