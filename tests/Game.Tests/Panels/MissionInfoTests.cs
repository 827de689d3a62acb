/*
 * Drives the missions' info popup from the two screens that open it. The constructor goes through
 * the menu and Play until a run is active, and each test then pauses or ends that run. The number
 * stored under DisplayedKey ties the screens together: opening from pause turns 0 into 1, and the
 * mission screen, which opens the popup unasked at first, no longer does so once it is 1.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Panels;

/// <summary>How missions work: the pause screen's and the mission screen's info buttons, and the mission screen's first showing.</summary>
public sealed class MissionInfoTests : IDisposable
{
    private readonly ScreensFixture _f;

    public MissionInfoTests()
    {
        _f = new ScreensFixture();
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The cast gives null both when no popup is up and when one of another type is.
    /// </summary>
    private PopUpMissionInfo? Shown => PopupManager.Instance?.Shown as PopUpMissionInfo;

    private void CloseByOk()
    {
        PopUpMissionInfo popup = Shown!;
        _f.TapOrFail(popup.Transform.Find("Ok")!.GameObject.GetComponent<UIButton>(), "OK");
        Assert.False(PopupManager.PopupActive);
    }

    [Fact]
    public void The_pause_screen_s_info_button_opens_it_and_remembers_it_was_seen()
    {
        _f.TapOrFail(_f.Gui.pauseButton!.GetComponent<UIHitArea>(), "pause");
        _f.RunUntil(() => _f.Screens.pause!.GameObject.ActiveInHierarchy, 3, "the pause screen never came");
        _f.Host.RunFrames(2);
        Assert.Equal(0, PlayerPrefs.GetInt(PopUpMissionInfo.DisplayedKey, 0));
        _f.TapOrFail(_f.Screens.pause!.MissionInfo, "the missions' info button");
        Assert.NotNull(Shown);
        Assert.Equal(1, PlayerPrefs.GetInt(PopUpMissionInfo.DisplayedKey, 0));
        // twice asked, once shown
        _f.Screens.pause!.ShowInfo();
        Assert.Equal(1, PopupManager.CountOf<PopUpMissionInfo>());
        CloseByOk();
        // the pause screen answers again: Resume is not held by a hidden popup
        _f.TapOrFail(_f.Screens.pause!.Resume, "Resume");
        _f.RunUntil(() => !_f.Game._gamePaused, 5, "the run never resumed");
    }

    [Fact]
    public void The_mission_screen_explains_itself_the_first_time_only_and_its_button_opens_it_without_remembering()
    {
        MissionManager mm = MissionManager.instance!;
        _f.Data.UpdateStarCount(LevelUpManager.instance!.GetNumberOfStarsRequiredforCurrenLevel());
        // Looping over a clone completes the missions active at the start, even if MissionComplete
        // puts new ones into the array meanwhile.
        foreach (Mission? m in (Mission?[])mm.activeMissions.Clone()) mm.MissionComplete(m);
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.MissionComplete && _f.Screens.missionComplete!.GameObject.ActiveInHierarchy, 10, "the mission screen never came");
        _f.RunUntil(() => Shown is not null, 1, "the mission screen did not explain itself");
        Assert.Equal(1, PlayerPrefs.GetInt(PopUpMissionInfo.DisplayedKey, 0));
        _f.Host.Input.KeyPress(KeyCode.Escape);          // the back key closes the popup, not the screen
        _f.Host.RunFrames(2);
        Assert.False(PopupManager.PopupActive);
        Assert.True(_f.Screens.missionComplete!.GameObject.ActiveInHierarchy);

        // shown again: not by itself any more; the button still opens it and leaves the mark as it is
        _f.Gui.showGUI(GUIState.MissionComplete);
        // Half a second of frames gives an unasked popup time to appear before the null check.
        _f.Host.RunSeconds(0.5);
        Assert.Null(Shown);
        // 7 differs from both the unset 0 and the 1 written on first showing, so a button that
        // stored 1 again would be caught; with 1 left in place the rewrite would go unnoticed.
        PlayerPrefs.SetInt(PopUpMissionInfo.DisplayedKey, 7);
        _f.TapOrFail(_f.Screens.missionComplete!.MissionInfo, "the mission screen's info button");
        Assert.NotNull(Shown);
        Assert.Equal(7, PlayerPrefs.GetInt(PopUpMissionInfo.DisplayedKey, 0));
        CloseByOk();
    }
}
