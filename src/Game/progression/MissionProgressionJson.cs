/*
 * Turns mission sets into JSON text and back. Write sends each slot through a Utf8JsonWriter into
 * memory, while Read walks the parsed document and hands each slot object to ReadMission. The
 * outer shape is strict, so one wrong set rejects the whole text, but single fields are lenient:
 * Str and Int replace a missing or mistyped value with a fallback. Field names are spelled out on
 * both sides and must match, or the field silently reads back as its fallback. "Progress" is
 * written but not read back.
 */
using System.Text;
using System.Text.Json;

namespace Brakkon;

/// <summary>
/// The stored form of the mission progression list: a compact JSON array of sets, each an array
/// of three missions in slot order (null for an empty slot), the record's fields under their own
/// names in their order and "Progress" last. Sets read back are copies, not the table's records.
/// </summary>
public static class MissionProgressionJson
{
    public static string Write(IReadOnlyList<Mission?[]> sets)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so this block must end, which flushes it, before the
        // stream is turned into text below.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartArray();
            foreach (Mission?[] set in sets)
            {
                w.WriteStartArray();
                for (int i = 0; i < 3; i++)
                {
                    // A short set is padded with nulls and a longer one is cut, so three entries
                    // are written for each set.
                    Mission? m = i < set.Length ? set[i] : null;
                    if (m == null) { w.WriteNullValue(); continue; }
                    w.WriteStartObject();
                    Text(w, "id", m.id);
                    Text(w, "missionName", m.missionName);
                    w.WriteNumber("missionGoal", m.missionGoal);
                    Text(w, "missionDescription", m.missionDescription);
                    Text(w, "MissionDes_NonConcatinate", m.MissionDes_NonConcatinate);
                    w.WriteNumber("numOfStars", m.numOfStars);
                    w.WriteNumber("difficulty", (int)m.difficulty);
                    Text(w, "missionConcatDes", m.missionConcatDes);
                    Text(w, "completeMissionDescription", m.completeMissionDescription);
                    w.WriteNumber("missionType", m.missionType);
                    w.WriteNumber("skipCost", m.skipCost);
                    Text(w, "iconBaseImage", m.iconBaseImage);
                    Text(w, "iconImage", m.iconImage);
                    w.WriteNumber("CurrentProgress", m.CurrentProgress);
                    float progress = m.Progress;
                    // JSON has no NaN or infinity and WriteNumber throws on them, so such a
                    // progress is stored as 0.
                    w.WriteNumber("Progress", float.IsFinite(progress) ? progress : 0f);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Text(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null) w.WriteNull(name);
        else w.WriteString(name, value);
    }

    /// <summary>The stored sets, or null (logged) when the text is not such a list.</summary>
    public static List<Mission?[]>? Read(string? json)
    {
        // Blank text counts as nothing stored and gives null without a log entry.
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using JsonDocument doc = StrictJson.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("not an array of sets");
            var sets = new List<Mission?[]>();
            foreach (JsonElement setElement in doc.RootElement.EnumerateArray())
            {
                if (setElement.ValueKind != JsonValueKind.Array) throw new JsonException("a set is not an array");
                var set = new Mission?[3];
                int i = 0;
                foreach (JsonElement e in setElement.EnumerateArray())
                {
                    // Position decides the slot: in [null, {...}, 5, {...}] only slot 1 is filled,
                    // because 5 is no object and the fourth entry is past the end.
                    if (i < 3 && e.ValueKind == JsonValueKind.Object) set[i] = ReadMission(e);
                    i++;
                }
                sets.Add(set);
            }
            return sets;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Sets already read are dropped too, so the caller gets the full list or null.
            Debug.LogError($"MissionManager: the stored progression list does not read ({e.Message}); only the current set is kept");
            return null;
        }
    }

    /// <summary>
    /// A difficulty outside 0 to 3, such as 7, becomes None, while a missing one takes the value 3.
    /// </summary>
    private static Mission ReadMission(JsonElement e) => new()
    {
        id = Str(e, "id"),
        missionName = Str(e, "missionName"),
        missionGoal = Int(e, "missionGoal", -1),
        missionDescription = Str(e, "missionDescription"),
        MissionDes_NonConcatinate = Str(e, "MissionDes_NonConcatinate"),
        numOfStars = Int(e, "numOfStars", 0),
        difficulty = Int(e, "difficulty", 3) is int d && d >= 0 && d <= 3 ? (MissionDifficulty)d : MissionDifficulty.None,
        missionConcatDes = Str(e, "missionConcatDes"),
        completeMissionDescription = Str(e, "completeMissionDescription"),
        missionType = Int(e, "missionType", 0),
        skipCost = Int(e, "skipCost", 0),
        iconBaseImage = Str(e, "iconBaseImage"),
        iconImage = Str(e, "iconImage"),
        CurrentProgress = Int(e, "CurrentProgress", 0),
    };

    private static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number; 2.5 or 3000000000 makes
    /// it return false and gives the fallback.
    /// </summary>
    private static int Int(JsonElement e, string name, int fallback) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : fallback;
}
