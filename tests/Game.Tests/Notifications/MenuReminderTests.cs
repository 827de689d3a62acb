/*
 * Checks that showing the main menu brings its two reminders up to date with the player's
 * progress. Each test plants a reminder under the menu's id, sets the word or the mission stars,
 * leaves for the settings and comes back, then reads the device's schedule. Planting first
 * matters: it lets a missing entry count as a cancellation.
 */
using Brakkon;
using Brakkon.Platform;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Notifications;

/// <summary>The main menu's word-hunt and level-up reminders, kept current each time the menu shows.</summary>
public sealed class MenuReminderTests : IDisposable
{
    private readonly ScreensFixture _f = ScreensFixture.OnDevice();

    public MenuReminderTests()
    {
        _f.Run.ToMenu();
        _f.Host.RunFrames(3);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Goes through the real buttons, because the reminders are refreshed by the menu being shown
    /// and not by the data changing. The final check makes sure the trip did end on the menu.
    /// </summary>
    private void ShowMenuAgain()
    {
        _f.TapOrFail(_f.Screens.mainMenu!.SettingsButton, "Settings");
        _f.TapOrFail(_f.Screens.settings!.backbutton, "Back");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
    }

    private static DeviceScheduledNotification? OnDevice(int id) => AndroidDevice.ScheduledNotifications.FirstOrDefault(n => n.Id == id);

    /// <summary>
    /// Only JOY with JO picked is exactly one letter short. The complete word, two missing letters
    /// and an empty word must each remove the planted reminder.
    /// </summary>
    [Theory]
    [InlineData("JOY", "JO", true)]
    [InlineData("JOY", "JOY", false)]
    [InlineData("JOY", "J", false)]
    [InlineData("", "", false)]
    public void Only_a_word_one_letter_short_keeps_the_word_hunt_reminder(string word, string picked, bool reminded)
    {
        // a reminder from an earlier showing must not survive a word that no longer qualifies
        LocalPushNotification.ScheduleLocalNoti_Message("old", "x", MainMenuPanel.OneLetterAwayId, 999_000);
        _f.Data.SetActiveDailyChallengeWord_En(word);
        _f.Data.SetActiveDailyChallengePickedUpWord(picked);
        DateTime before = Clock.UtcNow;
        ShowMenuAgain();

        DeviceScheduledNotification? n = OnDevice(MainMenuPanel.OneLetterAwayId);
        Assert.Equal(reminded, n is not null);
        if (n is null) return;
        using (var doc = System.Text.Json.JsonDocument.Parse(n.PayloadJson))
            Assert.Equal(MainMenuPanel.OneLetterAwayMessage, doc.RootElement.GetProperty("message").GetString());
        Assert.Equal(before.AddSeconds(LocalPushNotification.DailyChallenge_1WordPnsTime), n.FireAtUtc, TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void The_level_up_reminder_is_cancelled_when_no_active_mission_has_the_stars_the_level_needs()
    {
        LocalPushNotification.ScheduleLocalNoti_Message("level up", "x", MainMenuPanel.LevelUpReminderId, 999_000);
        MissionManager missions = MissionManager.instance!;
        int needed = LevelUpManager.instance!.GetNumberOfStarsRequiredforCurrenLevel();
        // Mission slots can be null and are skipped. Exactly the needed number of stars is enough
        // to qualify.
        foreach (Mission? m in missions.activeMissions) if (m is not null) m.numOfStars = needed;
        ShowMenuAgain();
        // Shows the reminder is kept while missions qualify, so its absence after the second
        // showing is down to the missing star.
        Assert.NotNull(OnDevice(MainMenuPanel.LevelUpReminderId));

        foreach (Mission? m in missions.activeMissions) if (m is not null) m.numOfStars = needed - 1;
        ShowMenuAgain();
        Assert.Null(OnDevice(MainMenuPanel.LevelUpReminderId));
    }
}
