using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The main menu's free mystery box: the first box is free at once; each claim locks the button for
/// <see cref="GameManager.WaitingTime"/> seconds of the device clock that ignores changes of the
/// system time, schedules the reminder for the moment it unlocks and publishes the countdown for
/// the timer popup.
/// </summary>
public sealed class MysteryBoxTimer : Behaviour
{
    public enum MysteryBoxSource { NONE = 0, DAILYTIMER = 1, DIWALIGIFT = 2 }

    public const string EndKey = "unbiasedTimerGacha";
    public const int NotificationId = 1001;
    public const string NotificationMessage = "Coin Doublers, Speed Boosts and what not. Claim your Free Mystery Box NOW!";

    public static MysteryBoxTimer? instance;
    /// <summary>Which gift opened the box screen.</summary>
    public static MysteryBoxSource m_mysteryboxSource;
    /// <summary>Hours, minutes and seconds left, "0:00:00" while unlocked.</summary>
    public static string TotalTimeRemaining = "0:00:00";
    /// <summary>Seconds to the end of the lock; 0 or less is unlocked.</summary>
    public static float DifferenceInTime;

    public float Sec, Min, Hours;
    public UITweener? box;
    public GameObject? boxVFX, safeBoxMesh;
    public UILabel? _Timer, _label;
    public UISprite? _LockBG, _Notification;
    public UILabel? _NotificationLabel;

    private static DateTime? _end;
    private long _shownSecond = long.MinValue;
    /// <summary>Tells a showing of the menu with all its descendants, which also shows what the button's look hides.</summary>
    [NonSerialized] public ShowMarker? shownMarker;
    // the look last laid (locked or not); null: lay it at the end of this frame
    [NonSerialized] private bool? _lookLocked;

    /// <summary>The moment the lock ends (read from the store the first time it is asked for; now when none is stored).</summary>
    public static DateTime GACHAUnbiasedTimerEndTimeStamp
    {
        get => _end ??= ReadTimestamp(EndKey, DeviceClock.Now);
        set => _end = value;
    }

    /// <summary>Drops the end held in memory (a new game start reads it again).</summary>
    internal static void Forget() => _end = null;

    protected override void Awake()
    {
        instance = this;
        // the button is made once per game start: the lock is read again from the store
        Forget();
        DifferenceInTime = 0;
        GameManager.GachaLock = false;
        TotalTimeRemaining = "0:00:00";
        if (_NotificationLabel is not null)
        {
            PanelText fixer = _NotificationLabel.GameObject.GetComponent<PanelText>() ?? _NotificationLabel.GameObject.AddComponent<PanelText>();
            fixer.labelId = "Tap_To_Open_Space";
            fixer.Enabled = true;
            PanelKit.SetText(_NotificationLabel, "Tap_To_Open_Space");
        }
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable()
    {
        boxVFX?.SetActive(false);
        _lookLocked = null;
    }

    protected override void Start()
    {
        if (PlayerPrefs.GetInt("FirstTimeGacha", 0) == 1)
        {
            DateTime end = StoredEnd();
            GACHAUnbiasedTimerEndTimeStamp = end;
            DifferenceInTime = (float)(end - DeviceClock.Now).TotalSeconds;
        }
        // the look follows at the end of the frame
        GameManager.GachaLock = DifferenceInTime > 0;
    }

    protected override void Update()
    {
        if (GameManager.GachaLock)
        {
            TimeSpan span = GACHAUnbiasedTimerEndTimeStamp - DeviceClock.Now;
            DifferenceInTime = (float)span.TotalSeconds;
            // the last frame of a lock shows no negative time: the popup closes on "0:00:00"
            if (span < TimeSpan.Zero) span = TimeSpan.Zero;
            long whole = (long)span.TotalSeconds;
            if (whole != _shownSecond)
            {
                _shownSecond = whole;
                Hours = (int)span.TotalHours;
                Min = span.Minutes;
                Sec = span.Seconds;
                TotalTimeRemaining = string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", Hours, Min, Sec);
                if (_label is not null) _label.Text = TotalTimeRemaining;
            }
        }
        else if (_shownSecond != long.MinValue)
        {
            TotalTimeRemaining = "0:00:00";
            _shownSecond = long.MinValue;
        }
        if (DifferenceInTime <= 0) GameManager.GachaLock = false;
    }

    // after the frame's clicks and screen switches: the look is laid when the lock changes or the menu showed everything again
    protected override void LateUpdate()
    {
        bool shownAgain = shownMarker?.ShownAgain() ?? false;
        if (_lookLocked == GameManager.GachaLock && !shownAgain) return;
        Look(GameManager.GachaLock);
    }

    /// <summary>Locked: the lock, the countdown and "Free" over a still box; unlocked: the beating, glowing box and its notice.</summary>
    private void Look(bool locked)
    {
        _lookLocked = locked;
        LockedLook(locked);
        safeBoxMesh?.SetActive(!locked);
        if (box is not null) box.Enabled = !locked;
        boxVFX?.SetActive(!locked);
        if (locked && _Timer is not null) PanelKit.SetText(_Timer, "Free");
        shownMarker?.Reset();
    }

    private void LockedLook(bool locked)
    {
        _label?.GameObject.SetActive(locked);
        _Timer?.GameObject.SetActive(locked);
        _LockBG?.GameObject.SetActive(locked);
        _Notification?.GameObject.SetActive(!locked);
        _NotificationLabel?.GameObject.SetActive(!locked);
    }

    /// <summary>Claims the free box: locks the button for the waiting time and schedules the reminder.</summary>
    public void OnClickTimerMysteryBox()
    {
        LockedLook(true);
        DateTime end = DeviceClock.Now.AddSeconds(GameManager.WaitingTime);
        GACHAUnbiasedTimerEndTimeStamp = end;
        WriteTimestamp(EndKey, end);
        GameManager.GachaLock = true;
        DifferenceInTime = GameManager.WaitingTime;
        RemindAfter(GameManager.WaitingTime * 1000L);
    }

    // the reminder that the free box is ready, due after that many milliseconds (none when not ahead)
    private static void RemindAfter(long millis)
    {
        KTPushNotification.CancelLocalNotification(NotificationId);
        var data = new PushNotificationData { pnid = NotificationId, message = NotificationMessage, pushData = "Data For Developer Message" };
        if (millis > 0) KTPushNotification.ScheduleLocalNotification(data, millis);
    }

    /// <summary>The stored date of a key; <paramref name="fallback"/> when none is stored (0, absent or unreadable).</summary>
    public static DateTime ReadTimestamp(string key, DateTime fallback)
    {
        if (StoredTime.TryRead(key, out DateTime time, out string text)) return time;
        if (text != "0") Debug.LogWarning("MysteryBoxTimer: the stored time '" + text + "' under " + key + " is not a date");
        return fallback;
    }

    public static void WriteTimestamp(string key, DateTime time) => StoredTime.Write(key, time);

    /// <summary>Moves the end of the lock earlier by <paramref name="seconds"/> and stores it.</summary>
    public static void SpeedUpMysteryBox(int seconds)
    {
        GACHAUnbiasedTimerEndTimeStamp = GACHAUnbiasedTimerEndTimeStamp.AddSeconds(-seconds);
        WriteTimestamp(EndKey, GACHAUnbiasedTimerEndTimeStamp);
        // the reminder comes as the box unlocks, not when it would have: none once it is free
        RemindAfter((long)Math.Floor((GACHAUnbiasedTimerEndTimeStamp - DeviceClock.Now).TotalMilliseconds));
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (pause) WriteTimestamp(EndKey, GACHAUnbiasedTimerEndTimeStamp);
        else GACHAUnbiasedTimerEndTimeStamp = StoredEnd();
    }

    /// <summary>
    /// The stored end of the lock (one wait from now when none is stored), cut to one wait from now
    /// when it was stored under a device date since set back, as the spin and the free rewards do.
    /// </summary>
    private static DateTime StoredEnd()
    {
        DateTime now = DeviceClock.Now;
        DateTime end = ReadTimestamp(EndKey, now.AddSeconds(Math.Max(0, GameManager.WaitingTime)));
        if (StoredTime.CutToOneWait(EndKey, ref end, now, GameManager.WaitingTime))
            Debug.Log("MysteryBoxTimer: the free box's lock ended further ahead than one wait (the device's date set back); it ends one wait from now");
        return end;
    }

    public void onPushDataReceived_Reward(PushNotificationData data) => Debug.Log("Reward: " + data.pushData);
    public void onPushDataReceived_Remote(PushNotificationData data) => Debug.Log("Remote data: " + data.pushData);
    public void onPushDataReceived_Local(PushNotificationData data) => Debug.Log("Local data: " + data.pushData);
}
