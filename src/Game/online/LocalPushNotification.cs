using System.Globalization;

namespace Brakkon;

// Stand-in: the game's local reminders over the notification layer, as far as the free-coin
// reminder uses them. The notifications issue replaces this file.
/// <summary>Local reminders by id, and the free-coin reminder's delay.</summary>
public static class LocalPushNotification
{
    /// <summary>Seconds from a free-coin claim to its reminder (remote variable "freeCoin").</summary>
    public static int FreeCoinTime
    {
        get
        {
            string? v = Brakkon.KTPlugins.PluginsManager.GetVariableValue("freeCoin");
            return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s > 0 ? s : 3600;
        }
    }

    public static void ScheduleLocalNoti_Message(string message, string dataForDeveloper, int id, long timeInMillis) =>
        KTPushNotification.ScheduleLocalNotification(new PushNotificationData
        {
            pnid = id.ToString(CultureInfo.InvariantCulture), message = message ?? "", pushData = dataForDeveloper ?? "",
        }, timeInMillis);

    public static void CancelNotification(int id) => KTPushNotification.CancelLocalNotification(id);
}
