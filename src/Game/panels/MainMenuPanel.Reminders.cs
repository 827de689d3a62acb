/*
 * Renews the word-hunt reminder from the current letters, then keeps or cancels a level-up
 * reminder, which is not scheduled here.
 */
namespace Brakkon;

// The main menu keeps the word-hunt and level-up reminders current each time it is shown.
public sealed partial class MainMenuPanel
{
    public const int OneLetterAwayId = 1002, LevelUpReminderId = 1004;
    public const string OneLetterAwayMessage = "You're a letter away to unlock your reward. Complete your Word Hunt now!";

    public void SetDailyChallengePushNotification()
    {
        DataManager? data = DataManager.instance;
        string word = data?.GetActiveDailyChallengeWord_En() ?? "";
        string picked = data?.GetActiveDailyChallengePickedUpWord() ?? "";
        // Cancelled before the test, so a word completed since the last showing leaves no reminder
        // pending.
        LocalPushNotification.CancelNotification(OneLetterAwayId);
        // Only lengths are compared: five letters with four picked schedules; without data both
        // are empty and nothing does.
        if (word.Length > 0 && word.Length == picked.Length + 1)
            LocalPushNotification.ScheduleLocalNoti_Message(OneLetterAwayMessage, "Data For Developer Message", OneLetterAwayId, LocalPushNotification.DailyChallenge_1WordPnsTime * 1000);

        if (MissionManager.instance is { } missions && LevelUpManager.instance is { } levels)
        {
            int needed = levels.GetNumberOfStarsRequiredforCurrenLevel();
            // One mission whose own stars cover the need keeps the reminder: needing 3, a 3-star
            // mission returns before the cancel.
            foreach (Mission? m in missions.activeMissions)
                if (m is not null && m.numOfStars >= needed) return;
        }
        LocalPushNotification.CancelNotification(LevelUpReminderId);
    }
}
