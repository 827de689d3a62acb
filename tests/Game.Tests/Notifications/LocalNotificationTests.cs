/*
 * Follows local reminders from scheduling to delivery on the simulated Android device. A tap in
 * the game or a direct call to LocalPushNotification puts an entry in
 * AndroidDevice.ScheduledNotifications; shifting the host's wall clock makes it due, and the
 * frames run next move it into the history, banners and shade of AndroidSystemUI. The tests
 * therefore go schedule, shift, run frames, assert, and skipping the frames would leave the device
 * state stale. The pending table, the debug flag and the events are static, so the constructor,
 * Dispose and the finally blocks reset what a test touches.
 */
using System.Text.Json;
using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Notifications;

/// <summary>The game's reminders on the stand-in device: scheduled, replaced, cancelled and fired on the device clock.</summary>
public sealed class LocalNotificationTests : IDisposable
{
    private readonly ScreensFixture _f = ScreensFixture.OnDevice();

    public LocalNotificationTests()
    {
        // The pending table is static and outlives a fixture, so ids left by an earlier test have
        // to go before this one schedules its own.
        KTPushNotification.Pending.Clear();
        _f.Run.ToMenu();
        _f.Host.RunFrames(3);
    }

    public void Dispose()
    {
        // The refusal test switches this static flag on; it is turned off here even when that test
        // fails halfway.
        KTPluginsLogs.DebugLogEnabled = false;
        _f.Dispose();
    }

    private static AndroidSystemUI Ui => AndroidSystemUI.Current;

    /// <summary>
    /// Null means the id is not waiting, whether it was cancelled, fired or refused. Only the first
    /// match is returned, so a test that cares about duplicates uses Assert.Single on the list
    /// instead.
    /// </summary>
    private static DeviceScheduledNotification? OnDevice(int id) => AndroidDevice.ScheduledNotifications.FirstOrDefault(n => n.Id == id);

    [Fact]
    public void The_free_box_reminder_waits_on_the_device_and_shows_when_its_time_comes()
    {
        var menuBox = _f.Screens.mainMenu!.MystryBox!.GetComponent<PanelButton>()!;
        _f.TapOrFail(menuBox, "the free box");

        DeviceScheduledNotification? waiting = OnDevice(MysteryBoxTimer.NotificationId);
        Assert.NotNull(waiting);
        using (JsonDocument doc = JsonDocument.Parse(waiting.PayloadJson))
        {
            Assert.Equal(MysteryBoxTimer.NotificationMessage, doc.RootElement.GetProperty("message").GetString());
            Assert.Equal("CorvantaGames", doc.RootElement.GetProperty("channelName").GetString());
        }

        // a minute early: nothing yet
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(GameManager.WaitingTime - 60));
        // Shifting the clock only moves the time. These frames give the device its chance to fire,
        // without which the absence checked next would prove nothing.
        _f.Host.RunFrames(3);
        Assert.DoesNotContain(Ui.NotificationHistory, n => n.Id == MysteryBoxTimer.NotificationId);

        // The two shifts add up to WaitingTime - 60 + 61, one second past the moment the box
        // unlocks.
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(61));
        _f.Host.RunFrames(3);
        SystemNotification shown = Assert.Single(Ui.NotificationHistory, n => n.Id == MysteryBoxTimer.NotificationId);
        Assert.Equal(MysteryBoxTimer.NotificationMessage, shown.Message);
        Assert.Contains(shown, Ui.Banners);
        // Firing uses the entry up: it leaves the schedule as it enters the history.
        Assert.Null(OnDevice(MysteryBoxTimer.NotificationId));
        // the banner is drawn over the game
        Assert.Contains(AndroidSystemUIView.Existing!.BannerObjects, o => o.ActiveInHierarchy);

        // it leaves the top of the screen after a while but stays in the shade
        _f.Host.RunFrames((int)(SystemNotification.BannerSeconds * 60) + 10);
        // The run above lasts sixty frames for each banner second plus ten spare, so the banner's
        // time is surely over.
        Assert.DoesNotContain(shown, Ui.Banners);
        Assert.Contains(shown, Ui.Shade);
    }

    [Theory]
    [InlineData(1, 3 * 3600)]     // an hour brought nearer: the reminder comes an hour sooner
    [InlineData(3, 3600)]
    [InlineData(4, 0)]            // the box is free at once: nothing is left to remind of
    public void A_free_box_brought_nearer_by_a_video_reminds_when_it_unlocks(int speedUps, int secondsToReminder)
    {
        var menuBox = _f.Screens.mainMenu!.MystryBox!.GetComponent<PanelButton>()!;
        _f.TapOrFail(menuBox, "the free box");
        // Reports a watched speed-up video straight to the game, without playing one. Each takes
        // 3600 seconds off what the rows imply is a four-hour wait: one leaves 10800, three leave
        // 3600 and four leave nothing to schedule.
        for (int i = 0; i < speedUps; i++) _f.Game.OnIronSourceVideoGratified(KTAdSupportManager.SPEED_UP_MYSTERYBOX, true);
        _f.Host.RunFrames(2);
        DeviceScheduledNotification? waiting = OnDevice(MysteryBoxTimer.NotificationId);
        if (secondsToReminder == 0) { Assert.Null(waiting); return; }
        Assert.NotNull(waiting);
        // The range reaches further down than up, because game time spent since the tap can only
        // shorten the wait.
        Assert.InRange((waiting.FireAtUtc - Clock.UtcNow).TotalSeconds, secondsToReminder - 5, secondsToReminder + 1);
    }

    [Fact]
    public void Scheduling_an_id_again_replaces_it_and_cancelling_removes_it_from_the_device()
    {
        // The last argument is in milliseconds, so this one would be due after a minute.
        LocalPushNotification.ScheduleLocalNoti_Message("first", "dev", 1005, 60_000);
        LocalPushNotification.CancelNotification(1005);
        LocalPushNotification.ScheduleLocalNoti_Message("second", "dev", 1005, 120_000);
        // Assert.Single fails on two entries as well as on none, so it proves both that the cancel
        // worked and that the second call scheduled.
        DeviceScheduledNotification only = Assert.Single(AndroidDevice.ScheduledNotifications, n => n.Id == 1005);
        Assert.Contains("\"second\"", only.PayloadJson);

        // a scheduler that forgets to cancel still leaves one per id
        LocalPushNotification.ScheduleLocalNoti_Message("third", "dev", 1005, 30_000);
        Assert.Single(AndroidDevice.ScheduledNotifications, n => n.Id == 1005);

        LocalPushNotification.CancelNotification(1005);
        Assert.Null(OnDevice(1005));
        // Cancelling has to clear two places: the device's own schedule and the plugin's pending
        // table, which is keyed by the id as text.
        Assert.False(KTPushNotification.Pending.ContainsKey("1005"));
        // An hour is longer than the 60, 120 and 30 second delays used above, so a copy that
        // survived the cancel would have shown by now.
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromHours(1));
        _f.Host.RunFrames(3);
        Assert.DoesNotContain(Ui.NotificationHistory, n => n.Id == 1005);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void A_reminder_without_a_delay_is_refused_and_the_refusal_logged(long delay)
    {
        var lines = new List<string>();
        void Listen(LogType _, string text) => lines.Add(text);
        // Drops the calls recorded while the fixture started, so that the empty check below speaks
        // for this test alone.
        AndroidRuntime.ClearCalls();
        KTPluginsLogs.DebugLogEnabled = true;
        Debug.MessageLogged += Listen;
        try
        {
            LocalPushNotification.ScheduleLocalNoti_Message("now", "dev", 1002, delay);
            // the plugin layer's lines are written by the main-thread queue, on the next frame
            _f.Host.Step();
        }
        finally { Debug.MessageLogged -= Listen; }

        // The refusal comes before the device is reached: nothing is waiting and no scheduling
        // call was recorded.
        Assert.Null(OnDevice(1002));
        Assert.Empty(AndroidRuntime.CallsOf("scheduleLocalNotification"));
        // The refused delay is appended to the text, so the second row looks for a line containing
        // "timeInMillis:-5".
        Assert.Contains(lines, l => l.Contains("Not scheduling Local Notification, timeInMillis <= 0, timeInMillis:" + delay, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "CorvantaGames")]
    [InlineData("", "CorvantaGames")]
    [InlineData("Rewards", "Rewards")]
    public void The_channel_defaults_only_when_none_is_given(string? channel, string sent)
    {
        // Null and the empty string both fall back to the default channel, while a given name
        // passes through unchanged. The delay is above zero, since otherwise nothing would be
        // scheduled to read back.
        KTPushNotification.ScheduleLocalNotification(new PushNotificationData { pnid = 1003, message = "m", channelName = channel }, 5000, null);
        using JsonDocument doc = JsonDocument.Parse(OnDevice(1003)!.PayloadJson);
        Assert.Equal(sent, doc.RootElement.GetProperty("channelName").GetString());
    }

    [Fact]
    public void An_opened_notification_reaches_the_game_on_resume_and_the_shade_is_cleared()
    {
        // the component as the plugin root carries it since the boot
        Assert.NotNull(GameObject.Find(AndroidDevice.PluginManagerObject)?.GetComponent<KTPushNotification>());
        LocalPushNotification.ScheduleLocalNoti_Message("Your gift is awaiting.", "Data For Developer Message", 1005, 1000);
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(2));
        _f.Host.RunFrames(3);
        // A second notification is shown but never opened. It lets the end of the test tell
        // clearing the whole shade from removing just the opened entry.
        LocalPushNotification.ScheduleLocalNoti_Message("another", "x", 1002, 1000);
        _f.Host.Clock.ShiftWallClock(TimeSpan.FromSeconds(2));
        _f.Host.RunFrames(3);
        Assert.Equal(2, Ui.Shade.Count);

        PushNotificationData[]? opened = null;
        // A named local function gives the finally block the same handler to remove from the
        // static event.
        void OnOpened(PushNotificationData[]? d) => opened = d;
        KTPushNotification.onNotificationOpened += OnOpened;
        try
        {
            _f.Host.Pause(true);
            Assert.True(AndroidDevice.GameInBackground);
            // Opened while the game is in the background; the data is looked for only after the
            // resume and two more frames.
            Assert.True(Ui.Open(Ui.Shade.First(n => n.Id == 1005)));
            _f.Host.Pause(false);
            _f.Host.RunFrames(2);
        }
        finally { KTPushNotification.onNotificationOpened -= OnOpened; }

        Assert.False(AndroidDevice.GameInBackground);
        // Two notifications were in the shade, yet only the opened one is handed to the game.
        PushNotificationData data = Assert.Single(opened!);
        Assert.Equal(1005, data.pnid);
        Assert.True(data.isOpenedFromPush);
        Assert.Equal("Data For Developer Message", data.DataForDeveloper);
        Assert.Empty(Ui.Shade);
    }
}
