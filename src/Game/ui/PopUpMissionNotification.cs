namespace Brakkon;

// Stand-in: the mission toast's text label. The UI issue replaces this file with the queued popup.
public sealed class PopUpMissionNotification
{
    public static PopUpMissionNotification? instance;
    public ITextLabel? missionNotificationText;
}
