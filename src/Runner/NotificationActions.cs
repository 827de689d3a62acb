using System.Globalization;
using Brakkon.Driver;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "reminder SECONDS": the free-coin reminder handed to the device to fire that many seconds from
/// now (instead of its hour), so its notification can be looked at.
/// </summary>
internal static class NotificationActions
{
    public static void Register() => InputScript.RegisterAction("reminder", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length == 1 && int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds) && seconds > 0)
            return _ => Drive.Notifications.Reminder(seconds);
        error = "reminder takes a number of seconds above 0";
        return null;
    }
}
