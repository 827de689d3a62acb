using System.Text.Json;

namespace Brakkon.Platform;

/// <summary>A notification the device shows: a banner at the top for a few seconds, then in the shade.</summary>
public sealed record SystemNotification(int Id, string Title, string Message, string Channel, string PayloadJson, double ShownAt)
{
    public const double BannerSeconds = 4.0;
}

// The device's notifications: the banner on show, the shade (until cleared) and what the player opened.
public sealed partial class AndroidSystemUI
{
    private readonly List<SystemNotification> _banners = new();
    private readonly List<SystemNotification> _shade = new();
    private readonly List<SystemNotification> _notificationHistory = new();
    private readonly List<string> _opened = new();

    /// <summary>The banners on show, oldest first.</summary>
    public IReadOnlyList<SystemNotification> Banners => _banners;

    /// <summary>The notifications in the shade (shown and not yet cleared).</summary>
    public IReadOnlyList<SystemNotification> Shade => _shade;

    /// <summary>Every notification shown in this run.</summary>
    public IReadOnlyList<SystemNotification> NotificationHistory => _notificationHistory;

    internal void ShowNotification(int id, string payloadJson)
    {
        string title = "", message = "", channel = "";
        try
        {
            using JsonDocument doc = StrictJson.Parse(payloadJson);
            JsonElement e = doc.RootElement;
            title = Str(e, "title");
            message = Str(e, "message");
            channel = Str(e, "channelName");
        }
        catch (JsonException) { message = payloadJson; }
        // an untitled notification carries the application's name, as Android shows it
        if (string.IsNullOrEmpty(title)) title = Application.ProductName;
        var n = new SystemNotification(id, title, message, channel, payloadJson, Clock.RealtimeSeconds);
        _shade.RemoveAll(s => s.Id == id);
        _banners.RemoveAll(s => s.Id == id);
        _shade.Add(n);
        _banners.Add(n);
        _notificationHistory.Add(n);
        Debug.Log("Android notification " + id + ": " + message);
    }

    /// <summary>The player taps a notification: it leaves the shade and its payload waits for the game.</summary>
    public bool Open(SystemNotification n)
    {
        if (!_shade.Remove(n)) return false;
        _banners.Remove(n);
        string json = n.PayloadJson;
        try
        {
            using JsonDocument doc = StrictJson.Parse(json);
            var data = PushNotificationData.FromJson(doc.RootElement);
            data.isOpenedFromPush = true;
            json = data.ToJsonString();
        }
        catch (JsonException) { }
        _opened.Add(json);
        return true;
    }

    internal void ClearNotifications()
    {
        _shade.Clear();
        _banners.Clear();
    }

    /// <summary>The payloads of the notifications opened since the last read, as a JSON array; empty for none.</summary>
    internal string TakeOpenedPayloads()
    {
        if (_opened.Count == 0) return "";
        string text = "[" + string.Join(",", _opened) + "]";
        _opened.Clear();
        return text;
    }

    private void ExpireNotifications(double now)
    {
        for (int i = _banners.Count - 1; i >= 0; i--)
            if (now - _banners[i].ShownAt >= SystemNotification.BannerSeconds) _banners.RemoveAt(i);
    }

    private static string Str(JsonElement e, string key) => e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
