using System.Globalization;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>The game's local reminders by id, with delays (seconds) tuned by remote variables when it is created.</summary>
public sealed class LocalPushNotification : MBSingleton<LocalPushNotification>
{
    public const long DefaultDailyChallengeSeconds = 180, DefaultLevelUpSeconds = 180, DefaultFreeCoinSeconds = 3600;

    private static long _dailyChallenge = DefaultDailyChallengeSeconds, _levelUp = DefaultLevelUpSeconds, _freeCoin = DefaultFreeCoinSeconds;

    /// <summary>Seconds to the word-hunt reminder (remote variable "localpushDC").</summary>
    public static long DailyChallenge_1WordPnsTime { get { Touch(); return _dailyChallenge; } }

    /// <summary>Seconds to the level-up reminder (remote variable "localpushLevelup").</summary>
    public static long LevelUp_PnsTimer { get { Touch(); return _levelUp; } }

    /// <summary>Seconds from a free-coin claim to its reminder (remote variable "freeCoin").</summary>
    public static long FreeCoinTime { get { Touch(); return _freeCoin; } }

    // The delays are read once, when the component is created (on first use).
    private static void Touch() => _ = Instance;

    protected override void Awake() => ReadDelays();

    /// <summary>The defaults, replaced by the remote values only when the device has network.</summary>
    internal static void ReadDelays()
    {
        _dailyChallenge = DefaultDailyChallengeSeconds;
        _levelUp = DefaultLevelUpSeconds;
        _freeCoin = DefaultFreeCoinSeconds;
        if (!Util.IsNetworkAvailable()) return;
        _dailyChallenge = Remote("localpushDC", _dailyChallenge);
        _freeCoin = Remote("freeCoin", _freeCoin);
        _levelUp = Remote("localpushLevelup", _levelUp);
    }

    // A value that is not a positive whole number keeps the default: a reminder must still come.
    private static long Remote(string name, long fallback)
    {
        string? v = PluginsManager.GetVariableValue(name);
        if (string.IsNullOrEmpty(v)) return fallback;
        return long.TryParse(v.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long s) && s > 0 ? s : fallback;
    }

    public static void ScheduleLocalNoti_Message(string message, string dataForDeveloper, int id, long timeInMillis) =>
        KTPushNotification.ScheduleLocalNotification(new PushNotificationData { message = message, pushData = dataForDeveloper, pnid = id }, timeInMillis, null);

    public static void CancelNotification(int id) => KTPushNotification.CancelLocalNotification(id);
}
