/*
 * Fills the profile manager's statsData with one row per Stat element, in document order.
 * ReadStatsXML picks the language, LoadCaptions fetches that language's text asset, and
 * ParseCaptions turns it into strings. ProfileManager.instance must be set before the call, or the
 * rows are dropped.
 */
using System.Xml;

namespace Brakkon;

/// <summary>
/// Reads the profile screen's statistics captions: "GD_Stats_Arabic" when the language is
/// Arabic, "GD_Stats" otherwise. A missing or broken resource gives no rows and a warning.
/// </summary>
public static class StatsXMLReader
{
    public static void ReadStatsXML()
    {
        // Without a DataManager the saved preference decides, and 0 stands in when none was saved.
        int language = DataManager.instance?.getLanguage() ?? PlayerPrefs.GetInt("language", 0);
        string[] captions = LoadCaptions(language);
        var rows = new ProfileManager.StatsData[captions.Length];
        for (int i = 0; i < captions.Length; i++) rows[i] = new ProfileManager.StatsData { statDescription = captions[i] };
        // The whole array is replaced, so a failed load leaves an empty one rather than earlier
        // captions.
        if (ProfileManager.instance != null) ProfileManager.instance.statsData = rows;
    }

    internal static string ResourceFor(int language) => (LanguageSelectionType)language == LanguageSelectionType.Arabic ? "GD_Stats_Arabic" : "GD_Stats";

    internal static string[] LoadCaptions(int language)
    {
        string path = ResourceFor(language);
        var asset = Resources.Load<TextAsset>(path);
        if (asset == null)
        {
            Debug.LogWarning($"StatsXMLReader: caption resource \"{path}\" is missing; no statistics captions");
            return [];
        }
        return ParseCaptions(asset.Text, path);
    }

    internal static string[] ParseCaptions(string xml, string source)
    {
        if (XmlTable.Load(xml, out string error) is not { } doc)
        {
            Debug.LogWarning($"StatsXMLReader: caption resource \"{source}\" is not valid XML ({error}); no statistics captions");
            return [];
        }
        var stats = doc.GetElementsByTagName("Stat");
        var captions = new string[stats.Count];
        for (int i = 0; i < stats.Count; i++)
        {
            XmlElement? description = null;
            // Looks at direct children only, and the first StatDescription wins.
            foreach (XmlNode child in stats[i]!.ChildNodes)
                if (child is XmlElement e && e.Name == "StatDescription") { description = e; break; }
            // A Stat without a description keeps its slot, so later indexes don't shift: three
            // Stats with the second lacking one give "a", "", "c".
            captions[i] = description?.InnerText ?? "";
        }
        return captions;
    }
}
