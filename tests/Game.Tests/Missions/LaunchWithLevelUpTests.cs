/*
 * Finishes a mission set, takes the game down before the level-up is collected, and starts it
 * again from the same data directory. The theory covers both ways down: a kill followed by a new
 * harness, and a relaunch of the same one. Both then go through LaunchOnTheMissionScreen, which
 * waits for the mission screen, checks that the loading screen has gone, and presses Next to reach
 * the level-up.
 */
using Brakkon;

namespace Brakkon.Tests.Missions;

/// <summary>A launch while a finished set's level-up waits to be collected: the game opens on the mission screen.</summary>
public sealed class LaunchWithLevelUpTests : IDisposable
{
    /// <summary>
    /// Shared by both harnesses of the killed case: the second one can only know of the waiting
    /// level-up through what the first left in this directory.
    /// </summary>
    private readonly string _dir = GameHarness.NewDataDir();

    public void Dispose() => GameHarness.DeleteDataDir(_dir);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_loading_screen_makes_way_for_the_mission_screen_as_soon_as_it_opens_and_its_Next_leads_to_the_level_up(bool killed)
    {
        var first = new GameHarness(new GameHarness.Options { Returning = true, DataDir = _dir });
        // Follows whichever harness is current, so the finally block disposes the right one even
        // when a step in between throws.
        GameHarness h = first;
        try
        {
            first.ToMenu();
            first.RunSeconds(1);
            first.ToRun();
            // the first set finished in the run; the game goes down before the level-up is collected
            first.Data.SetJumpCount(20);
            // With the jumps above, these reach the goals of the three missions of the first set.
            first.Data.SetLeftCoins(100);
            first.Data.SetNumOfSpeedPowerUpsCollectedForMission(5);
            first.RunUntil(() => MissionManager.instance!.IsLevelUp(), 2, "the set never finished");
            first.RunFrames(2);
            if (killed)
            {
                // The old harness is disposed before the new one is built on its directory.
                // Returning is not set this time, since the state has to come from the saved data.
                first.Kill();
                first.Dispose();
                h = new GameHarness(new GameHarness.Options { DataDir = _dir });
            }
            else first.Relaunch();
            LaunchOnTheMissionScreen(h);
        }
        finally
        {
            h.Dispose();
        }
    }

    private static void LaunchOnTheMissionScreen(GameHarness h)
    {
        h.RunUntil(() => h.Scene == GameScenes.MainSceneName && h.Gui.guiState == GUIState.MissionComplete, 30 * GameHarness.Fps, "the launch never opened the mission screen");
        MainSceneLoading loading = EngineObject.FindObjectOfType<MainSceneLoading>(true)!;
        // The limit is tight on purpose: the loading screen may not linger once the mission screen
        // is open.
        h.RunUntil(() => !loading.Shown, GameHarness.Frames(1), "the loading screen stayed over the mission screen");
        Assert.True(h.Screens.missionComplete!.GameObject.ActiveInHierarchy);
        Assert.True(h.Screens.missionComplete.popped, "the mission screen's Next is not up");
        while (PopupManager.PopupActive) h.Back();   // how missions work, on the screen's first showing
        // Pressed only after the popups are closed, so that nothing lies over the button.
        h.Press(ClickType.MissionCompletionNextButton);
        Assert.Equal(GUIState.LevelUp, h.Gui.guiState);
    }
}
