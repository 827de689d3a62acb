using System.Globalization;
using System.Text;
using System.Text.Json;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The balancing values of the run that the design team edits: the special collectibles' weights, the
/// revive prices, the hero's forward speed by distance and the boss-fight rewards.
/// </summary>
[Serializable]
public class BackendData
{
    public List<CollectibleProbability> CollectibleProbabilities = new();
    public List<int> ReviveCost = new();
    /// <summary>The hero's speed in units per second by distance run; empty in a new record.</summary>
    public DistanceValueList forwardSpeeds = new();
    public List<int> BossFightRewards = new();

    /// <summary>
    /// The values the build falls back on, key by key, when the configuration file lacks one or holds
    /// one that cannot be used. They match the shipped "BackendConfig.txt".
    /// </summary>
    public static BackendData BuiltIn() => new()
    {
        CollectibleProbabilities =
        {
            new CollectibleProbability(CollectibleType.Revive, 20),
            new CollectibleProbability(CollectibleType.MysteryBox, 50),
            new CollectibleProbability(CollectibleType.Cap, 30),
        },
        ReviveCost = { 1, 2, 4, 8, 16 },
        forwardSpeeds = BuiltInSpeeds(),
        BossFightRewards = { 100, 200, 300, 500, 750, 1000 },
    };

    // A comfortable 11 u/s at the start, 20 u/s by 5 km, a hard 28 u/s from 12 km on.
    private static DistanceValueList BuiltInSpeeds() => new(false)
    {
        values =
        {
            new DistanceValue(0, 11f, 5000, 20f, true),
            new DistanceValue(5000, 20f, 12000, 28f, true),
            new DistanceValue(12000, 28f, 12000, 28f, false),
        },
    };
}

/// <summary>
/// The backend configuration record: <see cref="data"/> read from the configuration file
/// "BackendConfig.txt" (the downloaded copy, else the built-in one). Every key the file lacks, or holds
/// in a form the run cannot use, takes the built-in value, and one log line says which; so the run
/// director always finds all four fields.
/// </summary>
[Serializable]
public class BackendConfig
{
    public const string FileName = "BackendConfig.txt";

    /// <summary>Where the editor tools keep the built-in copy, under the application's data folder.</summary>
    public const string DefaultProjectFilePath = "Resources/CorvantaGamesData/game_variable_api_files/cdn_files/" + FileName;

    public string projectFilePath = DefaultProjectFilePath;
    public BackendData data = BackendData.BuiltIn();

    /// <summary>The record read from the configuration file; the run director makes one when it is created.</summary>
    public static BackendConfig ReadDataFromPlugin()
    {
        string? text;
        try
        {
            text = KTPlugins.PluginsManager.FileDataSource != null
                ? KTPlugins.PluginsManager.GetFileData(FileName)
                : Utility.GetPackagedFileData(FileName);
        }
        catch (Exception e)
        {
            Debug.LogWarning(FileName + ": could not be read (" + e.Message + "); the built-in values serve");
            return new BackendConfig();
        }
        return new BackendConfig { data = Parse(text, FileName) };
    }

    /// <summary>
    /// The record of a configuration text. Keys are taken one by one, so one bad list does not throw
    /// away the rest; what was refused is logged in one line.
    /// </summary>
    public static BackendData Parse(string? text, string source)
    {
        BackendData builtIn = BackendData.BuiltIn();
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogWarning(source + ": no file; the built-in values serve");
            return builtIn;
        }
        JsonDocument doc;
        try
        {
            doc = StrictJson.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            Debug.LogWarning(source + ": not JSON (" + e.Message + "); the built-in values serve");
            return builtIn;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Debug.LogWarning(source + ": not a JSON object; the built-in values serve");
                return builtIn;
            }
            var refused = new StringBuilder();
            var result = new BackendData
            {
                CollectibleProbabilities = Take(doc.RootElement, nameof(BackendData.CollectibleProbabilities), d => d.CollectibleProbabilities, CheckWeights, builtIn.CollectibleProbabilities, refused),
                ReviveCost = Take(doc.RootElement, nameof(BackendData.ReviveCost), d => d.ReviveCost, l => CheckAmounts(l, "a price"), builtIn.ReviveCost, refused),
                forwardSpeeds = Take(doc.RootElement, nameof(BackendData.forwardSpeeds), d => d.forwardSpeeds, CheckSpeeds, builtIn.forwardSpeeds, refused),
                BossFightRewards = Take(doc.RootElement, nameof(BackendData.BossFightRewards), d => d.BossFightRewards, l => CheckAmounts(l, "a reward"), builtIn.BossFightRewards, refused),
            };
            if (refused.Length > 0) Debug.LogWarning(source + ": " + refused + "; the built-in values serve for these");
            return result;
        }
    }

    // One key of the file mapped on its own: absent, unmappable or unusable gives the built-in value.
    private static T Take<T>(JsonElement root, string key, Func<BackendData, T?> field, Func<T, string?> check, T fallback, StringBuilder refused) where T : class
    {
        if (!root.TryGetProperty(key, out JsonElement value) || value.ValueKind == JsonValueKind.Null)
        {
            Note(refused, key + " is missing");
            return fallback;
        }
        T? mapped;
        try
        {
            mapped = field(JsonUtility.FromJson<BackendData>("{\"" + key + "\":" + value.GetRawText() + "}"));
        }
        catch (ArgumentException e)
        {
            Note(refused, key + ": " + e.Message);
            return fallback;
        }
        string? problem = mapped == null ? "empty" : check(mapped);
        if (problem != null)
        {
            Note(refused, key + ": " + problem);
            return fallback;
        }
        return mapped!;
    }

    private static void Note(StringBuilder refused, string what)
    {
        if (refused.Length > 0) refused.Append("; ");
        refused.Append(what);
    }

    private static string? CheckWeights(List<CollectibleProbability> list)
    {
        if (list.Count == 0) return "no weights";
        long total = 0;
        foreach (CollectibleProbability p in list)
        {
            if (p is null) return "an entry is null";
            if (!Enum.IsDefined(p.Type)) return "unknown collectible type " + ((int)p.Type).ToString(CultureInfo.InvariantCulture);
            if (p.Probability < 0) return "a negative weight";
            total += p.Probability;
        }
        return total > 0 ? null : "every weight is 0";
    }

    private static string? CheckAmounts(List<int> list, string what)
    {
        if (list.Count == 0) return "an empty list";
        foreach (int v in list) if (v < 0) return what + " below 0";
        return null;
    }

    // The hero must always move forward: a table that is empty, stops, runs backwards or jumps back in
    // distance would freeze or break the run.
    private static string? CheckSpeeds(DistanceValueList table)
    {
        if (table.values is not { Count: > 0 }) return "no segments";
        int lastStart = int.MinValue;
        foreach (DistanceValue v in table.values)
        {
            if (v is null) return "a segment is null";
            if (v.startDistance < 0 || v.endDistance < 0) return "a distance below 0";
            if (v.startDistance < lastStart) return "segments out of order";
            if (v.useEndDistance && v.endDistance < v.startDistance) return "a segment ends before it starts";
            if (!(v.startValue > 0f) || (v.useEndDistance && !(v.endValue > 0f))) return "a speed that is not above 0";
            lastStart = v.startDistance;
        }
        return null;
    }

    // ---- editor tools: the design team writes and reloads the built-in copy ----

    public void SaveData() => SyncManager.SaveData(data, projectFilePath, true);

    public void CreatePMFile() => SaveData();

    public void ReadDataFromLocalFile()
    {
        try
        {
            string text = File.ReadAllText(Path.Combine(Application.DataPath, projectFilePath));
            data = Parse(text, projectFilePath);
            Debug.Log(JsonUtility.ToJson(data));
        }
        catch (IOException e) { Debug.LogWarning(projectFilePath + ": could not be read (" + e.Message + ")"); }
        catch (UnauthorizedAccessException e) { Debug.LogWarning(projectFilePath + ": could not be read (" + e.Message + ")"); }
    }

    public void ReloadFromPMFile() => ReadDataFromLocalFile();
}

/// <summary>The values of an A/B experiment: collectible weights, revive prices and price items.</summary>
[Serializable]
public class ABTestingData
{
    public List<CollectibleProbability> CollectibleProbabilities = new();
    public List<int> ReviveCost = new();
    public List<PricingItem> PricingToolItems = new();
}

/// <summary>An A/B experiment's record; only the editor tools write it, the game does not read it.</summary>
[Serializable]
public class ABTestingConfig
{
    public const string DefaultProjectFilePath = "Plumo_assets/Config/ABTestingConfig.txt";

    public string projectFilePath = DefaultProjectFilePath;
    public ABTestingData data = new();

    public void SaveData() => SyncManager.SaveData(data, projectFilePath, true);

    public void CreatePMFile() => SaveData();
}
