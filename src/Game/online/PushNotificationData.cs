/*
 * Carries one notification's fields and converts them to and from JSON. ToJsonString writes a
 * single object, while ParseJson reads an array and hands each object in it to FromJson. Reading
 * is lenient: a member that is missing or of the wrong kind takes its default instead of failing
 * the payload. The two accessors expose fields under second names, and both names are written but
 * only the field names are read back.
 */
using System.Text;
using System.Text.Json;

namespace Brakkon;

/// <summary>A notification's payload as the device's notification classes exchange it (JSON).</summary>
public sealed class PushNotificationData
{
    public int pnid;
    public string? url, pushData, title, message, imageUrl, msgToShare, linkToShare, channelName;
    public bool isLocalNotification, isOpenedFromPush;

    public PushNotificationData() { }

    public PushNotificationData(string? pushData, bool isLocalNotification)
    {
        this.pushData = pushData;
        this.isLocalNotification = isLocalNotification;
    }

    /// <summary>
    /// Has no storage of its own: setting it changes pushData, and so both members in the JSON.
    /// </summary>
    public string? DataForDeveloper { get => pushData; internal set => pushData = value; }

    public bool IsLocalNotification => isLocalNotification;

    /// <summary>One compact object: the fields in order, then the two accessors; null members left out.</summary>
    public string ToJsonString()
    {
        var buffer = new MemoryStream();
        // The writer buffers its output and flushes when disposed, so the stream must be read only
        // after this block.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("pnid", pnid);
            Text(w, "url", url);
            Text(w, "pushData", pushData);
            Text(w, "title", title);
            Text(w, "message", message);
            Text(w, "imageUrl", imageUrl);
            Text(w, "msgToShare", msgToShare);
            Text(w, "linkToShare", linkToShare);
            Text(w, "channelName", channelName);
            w.WriteBoolean("isLocalNotification", isLocalNotification);
            w.WriteBoolean("isOpenedFromPush", isOpenedFromPush);
            Text(w, "DataForDeveloper", DataForDeveloper);
            w.WriteBoolean("IsLocalNotification", IsLocalNotification);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public override string ToString() => ToJsonString();

    private static void Text(Utf8JsonWriter w, string key, string? value)
    {
        // Leaves out null only; an empty string is still written, so the two stay distinct after
        // reading back.
        if (value != null) w.WriteString(key, value);
    }

    /// <summary>A JSON array of payloads; null for empty text. Unreadable text gives null too (logged).</summary>
    public static PushNotificationData[]? ParseJson(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using JsonDocument doc = StrictJson.Parse(text);
            // A lone object, such as ToJsonString produces, is not accepted here and gives null;
            // an empty array gives an empty result.
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var list = new List<PushNotificationData>();
            foreach (JsonElement e in doc.RootElement.EnumerateArray())
            {
                // Skips stray elements such as numbers or nulls. TryGetProperty throws
                // InvalidOperationException on a non-object, which the catch below does not take,
                // so one bad element would otherwise lose the whole array.
                if (e.ValueKind != JsonValueKind.Object) continue;
                list.Add(FromJson(e));
            }
            return list.ToArray();
        }
        catch (JsonException e)
        {
            Brakkon.KTPlugins.Utilities.KTPluginsLogs.LogException(e, "PushNotificationData.ParseJson");
            return null;
        }
    }

    /// <summary>One payload object.</summary>
    public static PushNotificationData FromJson(JsonElement e) => new()
    {
        pnid = e.TryGetProperty("pnid", out JsonElement id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out int n) ? n : 0,
        url = Str(e, "url"),
        pushData = Str(e, "pushData"),
        title = Str(e, "title"),
        message = Str(e, "message"),
        imageUrl = Str(e, "imageUrl"),
        msgToShare = Str(e, "msgToShare"),
        linkToShare = Str(e, "linkToShare"),
        channelName = Str(e, "channelName"),
        isLocalNotification = Flag(e, "isLocalNotification"),
        isOpenedFromPush = Flag(e, "isOpenedFromPush"),
    };

    /// <summary>
    /// The kind is checked first because GetString throws on a number or a boolean; such a value
    /// reads as null.
    /// </summary>
    private static string? Str(JsonElement e, string key) => e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Only a literal true counts: the text "true", the number 1 and a missing key read as false.
    /// </summary>
    private static bool Flag(JsonElement e, string key) => e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.True;
}
