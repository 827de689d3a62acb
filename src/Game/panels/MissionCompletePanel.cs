namespace Brakkon;

// Stand-in: what the mission actions use of the mission-complete screen; its skip does the
// mission side of a skip (count it, mark it, complete it). The panels issue replaces this file.
public sealed class MissionCompletePanel
{
    public static MissionCompletePanel? instance;
    /// <summary>Where the screen was opened from: 1 the main menu, 2 a run.</summary>
    public static int Source;

    public bool popped;
    public int adButtonDisabled, adForSkipShown;

    public void ClosePoppedUpState() => popped = false;
    public void DisableADButton() => adButtonDisabled++;
    public void AdForMissionSkip() => adForSkipShown++;

    public void SkipMission(int index, string skipCost)
    {
        MissionManager? manager = MissionManager.instance;
        Mission? mission = manager?.getMission(index);
        if (manager == null || mission == null) return;
        if (DataManager.instance is { } data) data.TotalSkippedMission++;
        mission.MarkCompleteStatus(true);
        manager.MissionComplete(mission);
    }
}
