using System.Globalization;
using Brakkon.KTPlugins.Utilities;
using System.Xml;

namespace Brakkon;

/// <summary>
/// Reads the design tables: "GD_Missions" (or its downloaded copy "GD_Missions.txt") into the
/// mission manager's table, and "GD_LevelUp" into the level table. Bad data is logged and skipped;
/// a downloaded table that does not read gives way to the built-in one.
/// </summary>
public static class MissionXMLReader
{
    public const string MissionResource = "GD_Missions";
    public const string MissionConfigFile = "GD_Missions.txt";
    public const string LevelUpResource = "GD_LevelUp";

    public static void ReadMissionXML()
    {
        MissionManager? manager = MissionManager.instance;
        if (manager == null) return;
        string? fault;
        if (Util.IsNetworkAvailable())
        {
            string? downloaded = Utility.GetFileData(MissionConfigFile);
            if (!string.IsNullOrEmpty(downloaded))
            {
                if (ReadTable(manager.missions, downloaded, out fault)) return;
                Debug.LogError($"MissionXMLReader: {MissionConfigFile} is not a mission table ({fault}); the built-in table is used");
            }
        }
        string? packaged = Resources.Load<TextAsset>(MissionResource)?.Text;
        if (string.IsNullOrEmpty(packaged))
        {
            Debug.LogError($"MissionXMLReader: the resource {MissionResource} is missing; no missions");
            return;
        }
        if (!ReadTable(manager.missions, packaged, out fault)) Debug.LogError($"MissionXMLReader: {MissionResource} is not a mission table ({fault}); no missions");
    }

    /// <summary>
    /// Fills the mission slots from a table's text. False, with the slots as they were and the
    /// reason in <paramref name="fault"/>, when the text is not XML, holds no Mission elements or not
    /// one usable mission; a row that is refused is logged and leaves its slot as it was.
    /// </summary>
    public static bool ReadTable(Mission?[] slots, string xml, out string? fault)
    {
        fault = null;
        XmlDocument? doc = XmlTable.Load(xml, out string error);
        if (doc is null)
        {
            fault = "not valid XML: " + error;
            return false;
        }
        XmlNodeList elements = doc.GetElementsByTagName("Mission");
        if (elements.Count == 0)
        {
            fault = "no Mission elements";
            return false;
        }
        if (Fill(slots, elements) > 0) return true;
        fault = "no usable mission";
        return false;
    }

    /// <summary>The document of a table's text, or null (logged) when it is not XML.</summary>
    private static XmlDocument? LoadXml(string text, string source)
    {
        XmlDocument? doc = XmlTable.Load(text, out string error);
        if (doc is null) Debug.LogError($"MissionXMLReader: {source} is not valid XML ({error})");
        return doc;
    }

    // The missions read; a row that is refused leaves its slot as it was.
    private static int Fill(Mission?[] slots, XmlNodeList elements)
    {
        Debug.Log("mid ReadXML:" + elements.Count.ToString(CultureInfo.InvariantCulture));
        int capacity = Math.Min(slots.Length, MissionManager.TOTAL_MISSIONS);
        if (elements.Count > capacity)
            Debug.LogWarning($"MissionXMLReader: {elements.Count} missions, the table holds {capacity}; the rest are left out");
        int count = Math.Min(elements.Count, capacity), read = 0;
        for (int k = 0; k < count; k++)
        {
            if (elements[k] is not XmlElement element) continue;
            if (ReadOne(slots, k, element)) read++;
        }
        return read;
    }

    private static string? Child(XmlElement element, string name)
    {
        foreach (XmlNode node in element.ChildNodes)
            if (node is XmlElement e && e.Name == name) return e.InnerText;
        return null;
    }

    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static bool ReadOne(Mission?[] slots, int slot, XmlElement element)
    {
        string? id = Child(element, "UniqueId")?.Trim();
        string where = $"mission {slot + 1} ({id ?? "no id"})";
        if (!MissionFamilies.IsKnown(id))
        {
            Debug.LogError($"MissionXMLReader: {where}: no mission family knows this id; skipped");
            return false;
        }
        string? name = Child(element, "MissionName");
        string? diff = Child(element, "Diff");
        if (!TryInt(Child(element, "MissionType"), out int set) || set < 1
            || !TryInt(Child(element, "Goal"), out int goal)
            || !TryInt(Child(element, "Star"), out _)
            || !TryInt(Child(element, "SkipCost"), out int skipCost)
            || name == null || diff == null)
        {
            Debug.LogError($"MissionXMLReader: {where}: a set, goal, star, skip cost, name or difficulty is missing or not a number; skipped");
            return false;
        }
        Mission mission = slots[slot] ??= new Mission();
        // a slot read again keeps its counter only for the same mission
        if (mission.id != id) mission.ForgetCounter();
        mission.missionType = set;
        mission.missionName = name.ToUpperInvariant();
        mission.id = id;
        mission.SetDifficulty(diff);
        mission.SetNumOfStars(Child(element, "Star"));

        // the shown texts come from the text table in the player's language, rebuilt when it changes
        mission.descriptionId = "Mission" + name + "_" + diff + "_Desc";
        mission.fallbackDescription = Child(element, "MissionDes") ?? "";
        mission.fallbackConcatDes = Child(element, "ConcatDes") ?? "";
        mission.ReadTexts();
        string template = mission.missionConcatDes ?? "";
        if (template.Split('#').Length != 2)
            Debug.LogError($"MissionXMLReader: {where}: the counter template \"{template}\" needs exactly one #; the description shows no counter");

        mission.missionGoal = goal;
        mission.skipCost = skipCost;
        Child(element, "BaseImage");
        mission.iconBaseImage = "Indian-patch";
        mission.iconImage = Child(element, "Icon");
        return true;
    }

    // ================= levels =================

    public static void ReadLevelUpXML()
    {
        LevelUpManager? levels = LevelUpManager.instance;
        if (levels == null) return;
        string? text = Resources.Load<TextAsset>(LevelUpResource)?.Text;
        if (string.IsNullOrEmpty(text))
        {
            Debug.LogError($"MissionXMLReader: the resource {LevelUpResource} is missing; levels give no stars and coins");
            return;
        }
        ReadLevels(levels.gameLevels, text, LevelUpResource);
    }

    /// <summary>Fills the level rows from a table's text; a text that is not XML leaves them as they were (logged).</summary>
    public static void ReadLevels(LevelUp?[] gameLevels, string text, string source)
    {
        if (LoadXml(text, source) is not { } doc) return;
        XmlNodeList rows = doc.GetElementsByTagName("LevelUp");
        int count = Math.Min(rows.Count, Math.Min(gameLevels.Length, LevelUpManager.TOTAL_LEVELS));
        for (int k = 0; k < count; k++)
        {
            if (rows[k] is not XmlElement row) continue;
            var level = new LevelUp();
            if (TryInt(Child(row, "StarsRequired"), out int stars)) level.SetNumberOfStars(stars);
            else Debug.LogError($"MissionXMLReader: level {k}: StarsRequired is not a whole number; 0 is used");
            if (TryInt(Child(row, "BonusCoins"), out int coins)) level.SetBonusCoins(coins);
            else Debug.LogError($"MissionXMLReader: level {k}: BonusCoins is not a whole number; 0 is used");
            gameLevels[k] = level;
        }
    }
}
