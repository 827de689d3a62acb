namespace Brakkon;

/// <summary>A local notification's payload.</summary>
public sealed class PushNotificationData
{
    public string pnid = "", message = "", pushData = "", title = "";
}

/// <summary>
/// Local notifications, kept in memory until the notification layer is built: what is scheduled,
/// by id, and after how many milliseconds.
/// </summary>
public static class KTPushNotification
{
    public readonly record struct Scheduled(PushNotificationData Data, long TimeInMillis);

    public static readonly Dictionary<string, Scheduled> Pending = new();

    public static void ScheduleLocalNotification(PushNotificationData data, long timeInMillis)
    {
        if (timeInMillis <= 0) return;
        Pending[data.pnid] = new Scheduled(data, timeInMillis);
    }

    public static void CancelLocalNotification(int id) => Pending.Remove(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
