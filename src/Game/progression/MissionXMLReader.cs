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

    private static readonly XmlReaderSettings Safe = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };

    public static void ReadMissionXML()
    {
        MissionManager? manager = MissionManager.instance;
        if (manager == null) return;
        try
        {
            XmlNodeList? elements = null;
            if (Util.IsNetworkAvailable())
            {
                string? downloaded = Utility.GetFileData(MissionConfigFile);
                if (!string.IsNullOrEmpty(downloaded))
                {
                    elements = MissionElements(downloaded, MissionConfigFile);
                    if (elements == null) Debug.LogError($"MissionXMLReader: {MissionConfigFile} is not a mission table; the built-in table is used");
                }
            }
            if (elements == null)
            {
                string? packaged = Resources.Load<TextAsset>(MissionResource)?.Text;
                if (string.IsNullOrEmpty(packaged))
                {
                    Debug.LogError($"MissionXMLReader: the resource {MissionResource} is missing; no missions");
                    return;
                }
                elements = MissionElements(packaged, MissionResource);
                if (elements == null) return;
            }
            Fill(manager, elements);
        }
        catch (Exception e)
        {
            Debug.LogError($"MissionXMLReader: reading the missions failed ({e.Message})");
        }
    }

    /// <summary>The document of a table's text (no external entities), or null (logged) when it is not XML.</summary>
    private static XmlDocument? LoadXml(string text, string source)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), Safe);
            doc.Load(reader);
            return doc;
        }
        catch (XmlException e)
        {
            Debug.LogError($"MissionXMLReader: {source} is not valid XML ({e.Message})");
            return null;
        }
    }

    /// <summary>The "Mission" elements of a table, or null (logged) when the text is not XML or holds none.</summary>
    internal static XmlNodeList? MissionElements(string xml, string source)
    {
        if (LoadXml(xml, source) is not { } doc) return null;
        XmlNodeList list = doc.GetElementsByTagName("Mission");
        if (list.Count == 0)
        {
            Debug.LogError($"MissionXMLReader: {source} holds no Mission elements");
            return null;
        }
        return list;
    }

    private static void Fill(MissionManager manager, XmlNodeList elements)
    {
        Debug.Log("mid ReadXML:" + elements.Count.ToString(CultureInfo.InvariantCulture));
        if (elements.Count > MissionManager.TOTAL_MISSIONS)
            Debug.LogWarning($"MissionXMLReader: {elements.Count} missions, the table holds {MissionManager.TOTAL_MISSIONS}; the rest are left out");
        string template = Globals.GetText("Mission_ConcatDesc", true);
        int count = Math.Min(elements.Count, MissionManager.TOTAL_MISSIONS);
        for (int k = 0; k < count; k++)
        {
            if (elements[k] is not XmlElement element) continue;
            ReadOne(manager, k, element, template);
        }
    }

    private static string? Child(XmlElement element, string name)
    {
        foreach (XmlNode node in element.ChildNodes)
            if (node is XmlElement e && e.Name == name) return e.InnerText;
        return null;
    }

    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static void ReadOne(MissionManager manager, int slot, XmlElement element, string localTemplate)
    {
        string? id = Child(element, "UniqueId")?.Trim();
        string where = $"mission {slot + 1} ({id ?? "no id"})";
        if (!MissionFamilies.IsKnown(id))
        {
            Debug.LogError($"MissionXMLReader: {where}: no mission family knows this id; skipped");
            return;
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
            return;
        }
        Mission mission = manager.missions[slot] ??= new Mission();
        mission.missionType = set;
        mission.missionName = name.ToUpperInvariant();
        mission.id = id;
        mission.SetDifficulty(diff);
        mission.SetNumOfStars(Child(element, "Star"));

        string description = Globals.GetText("Mission" + name + "_" + diff + "_Desc", true);
        if (string.IsNullOrEmpty(description)) description = Child(element, "MissionDes") ?? "";
        mission.SetMissionDescription(description);

        string template = string.IsNullOrEmpty(localTemplate) ? Child(element, "ConcatDes") ?? "" : localTemplate;
        if (template.Split('#').Length != 2)
            Debug.LogError($"MissionXMLReader: {where}: the counter template \"{template}\" needs exactly one #; the description shows no counter");
        mission.missionConcatDes = template;
        if (Globals.CurrentLanguage == (int)LanguageSelectionType.Arabic)
        {
            string raw = Globals.GetText("Mission" + name + "_" + diff + "_Desc", false);
            mission.logicalDescription = string.IsNullOrEmpty(raw) ? Child(element, "MissionDes") ?? "" : raw;
            string rawTemplate = Globals.GetText("Mission_ConcatDesc", false);
            mission.logicalConcatDes = string.IsNullOrEmpty(rawTemplate) ? Child(element, "ConcatDes") ?? "" : rawTemplate;
        }

        mission.missionGoal = goal;
        mission.skipCost = skipCost;
        Child(element, "BaseImage");
        mission.iconBaseImage = "Indian-patch";
        mission.iconImage = Child(element, "Icon");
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
        if (LoadXml(text, LevelUpResource) is not { } doc) return;
        XmlNodeList rows = doc.GetElementsByTagName("LevelUp");
        int count = Math.Min(rows.Count, LevelUpManager.TOTAL_LEVELS);
        for (int k = 0; k < count; k++)
        {
            if (rows[k] is not XmlElement row) continue;
            var level = new LevelUp();
            if (TryInt(Child(row, "StarsRequired"), out int stars)) level.SetNumberOfStars(stars);
            else Debug.LogError($"MissionXMLReader: level {k}: StarsRequired is not a whole number; 0 is used");
            if (TryInt(Child(row, "BonusCoins"), out int coins)) level.SetBonusCoins(coins);
            else Debug.LogError($"MissionXMLReader: level {k}: BonusCoins is not a whole number; 0 is used");
            levels.gameLevels[k] = level;
        }
    }
}
