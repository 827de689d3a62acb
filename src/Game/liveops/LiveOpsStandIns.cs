using System.Globalization;
using Brakkon.KTPlugins;

namespace Brakkon;

// Stand-in for the offers' side that the free rewards call (the free-coin reminder); the offers' own issue replaces it.

public partial class GameManager
{
    private static readonly string[] FreeCoinReminders =
    {
        "Your Free Coins reward is ready. Collect Now!", "Unlock your free coins reward!",
        "Your coins gift is awaiting. Collect Now!", "Your gift is awaiting. Collect your free coins now!",
    };

    /// <summary>Reschedules the free-coin reminder (local notification 1005) after the remote "freeCoin" seconds (3600 when absent).</summary>
    public void SetFreeCoinPushNotification()
    {
        string message = FreeCoinReminders[Random.Range(0, FreeCoinReminders.Length)];
        long seconds = long.TryParse(PluginsManager.GetVariableValue("freeCoin"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s) ? s : 3600;
        KTPushNotification.CancelLocalNotification(1005);
        KTPushNotification.ScheduleLocalNotification(new PushNotificationData { pnid = "1005", message = message, pushData = "Data For Developer Message" }, seconds * 1000);
    }
}
