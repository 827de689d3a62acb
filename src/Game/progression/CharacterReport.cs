using System.Text.Json;

namespace Brakkon;

/// <summary>
/// The characters of the Runner's --report, read from the preference store (right even after the
/// managers are gone at exit): the character and look in use, the characters and costumes owned,
/// and the looks on a free-skin trial.
/// </summary>
public static class CharacterReport
{
    public static void Fill(IDictionary<string, object> report)
    {
        string selected = PlayerPrefs.GetString("CUR_CHAR", nameof(CharacterType.POLICE));
        var unlocked = new List<string>();
        var costumes = new List<string>();
        int look = 0;
        for (var t = CharacterType.POLICE; t < CharacterType.MAX; t++)
        {
            string name = t.ToString();
            // the first character's key is written but its state is the table's: it is always free
            if (t == CharacterType.POLICE || PlayerPrefs.GetInt(name + "_UNLOCK", 0) == 1) unlocked.Add(name);
            string record = PlayerPrefs.GetString(name + "_CUSTOMIZATION", "");
            string[] parts = record.Split('|');
            string[] flags = parts[0].Split(';');
            for (int k = 1; k <= 2; k++) if (flags.Length > k && flags[k] == "1") costumes.Add(name + "_" + k);
            if (name == selected && parts.Length >= 2) look = Math.Clamp(Utility.ParseStrToInt(parts[1], 0), 0, 2);
        }
        report["characters"] = new Dictionary<string, object>
        {
            ["selected"] = selected,
            ["look"] = look,
            ["unlocked"] = unlocked,
            ["costumes"] = costumes,
            ["onTrial"] = OnTrial(),
        };
    }

    // the trial records whose trial was granted and not yet ended, as "TYPE_look"
    private static List<string> OnTrial()
    {
        var list = new List<string>();
        string text = PlayerPrefs.GetString(FreeSkinViaAdManager.PrefsKey, "");
        if (text.Length == 0) return list;
        try
        {
            if (StrictJson.ParseNode(text) is not System.Text.Json.Nodes.JsonObject map) return list;
            foreach (KeyValuePair<string, System.Text.Json.Nodes.JsonNode?> kv in map)
            {
                if (kv.Value is not System.Text.Json.Nodes.JsonValue v || !v.TryGetValue(out string? record)) continue;
                var data = new SkinData();
                try { JsonUtility.FromJsonOverwrite(record, data); }
                catch (ArgumentException) { continue; }
                string[] key = kv.Key.Split('|');
                if (!data.Status || key.Length != 2 || !int.TryParse(key[0], out int type) || type < 0 || type >= (int)CharacterType.MAX) continue;
                list.Add((CharacterType)type + "_" + key[1]);
            }
        }
        catch (JsonException) { }
        return list;
    }
}
