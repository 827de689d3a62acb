using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// "ladder N": on the main menu, the player reaches the ladder's level, joins the running event
/// with N bosses beaten, and the ladder screen opens (for screenshots of the ladder).
/// </summary>
internal static class LadderActions
{
    public static void Register() => InputScript.RegisterAction("ladder", Parse);

    private static Action<InputFeed>? Parse(string[] w, out string? error)
    {
        error = null;
        if (w.Length != 1 || !int.TryParse(w[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int beaten) || beaten < 0)
        {
            error = "ladder takes the bosses beaten, a whole number from 0";
            return null;
        }
        return _ => Open(beaten);
    }

    private static void Open(int beaten)
    {
        DataManager? data = DataManager.instance;
        if (data is null || GUIManager.instance is not { guiState: GUIState.MainMenu })
        {
            Debug.LogWarning("ladder: the main menu is not up");
            return;
        }
        while (data.GetProgressionLevel() + 1 < BossFightLadderManager.BossLadderUnlockLevel) data.IncrementProgressionLevel();
        BossFightLadderManager ladder = BossFightLadderManager.Instance;
        if (!ladder.IsIntialised) ladder.Init();
        if (ladder.Status != eEventStatus.Running)
        {
            Debug.LogWarning("ladder: no ladder event is running");
            return;
        }
        PopupManager.ClosePopup<PopUpBossLadderIntro>();
        if (!ladder.IsParticipated) ladder.Participate();
        ladder.firstTimeBossLadderEnabled = false;
        for (int i = 0; i < beaten; i++) ladder.IncrementBossFight();
        PopupManager.ClosePopup<PopUpMilestoneNotification>();
        BossLadderClickActions.TryHandle(ClickType.BossLadderBtn, out _);
        MainMenuPanel.instance?.BossLadderStates();
    }
}
