using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Platform;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Boot;

/// <summary>
/// The shipped game booted as the Runner boots it and played through its own screens: a first
/// launch from the age gate to a second run, a returning player's way home and the quit popup,
/// and a boot with the local services answering.
/// </summary>
public sealed class ShippedGameTests
{
    private static readonly int RunFrames = GameHarness.Frames(120);

    // Runs on without a swipe until the hero hits something; the revive offer then waits.
    internal static void DieOnTheTrack(GameHarness h)
    {
        int deaths = h.Game.tally.deaths;
        h.RunUntil(() => h.Game.tally.deaths > deaths, RunFrames, "the hero never hit anything");
        h.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, GameHarness.Frames(5), "no revive offer after the death");
    }

    // The revive declined by its "no thanks", then the results screen.
    internal static void DeclineToResults(GameHarness h)
    {
        h.Press(ClickType.ClearReviveTimer);
        h.RunUntil(() => h.Gui.guiState == GUIState.EndGame && h.Screens.endGame is { GameObject.ActiveInHierarchy: true }, GameHarness.Frames(10), "the results never came up");
    }

    [Fact]
    public void A_first_launch_passes_the_age_gate_skips_the_tutorial_dies_and_Restart_plays_the_next_run_on_its_track()
    {
        using var h = new GameHarness();
        h.RunUntil(() => h.Scene == GameScenes.LegalPermissions, GameHarness.Frames(20), "a first launch never showed the age gate");
        Assert.Equal(new[] { GameScenes.FirstScene, GameScenes.QualityCheck, GameScenes.LegalPermissions }, h.Host.World.ScenesEntered.Select(s => s.name));
        Assert.True(ServiceEndpoints.IsOffline);
        h.PassAgeGate();
        Assert.Equal(GameScenes.Splash, h.Scene);
        Assert.Equal(25, AgeGateManager.Age);
        Assert.Equal(1, PlayerPrefs.GetInt(QualityCheck.EulaAcceptedKey));

        h.ToMenu();
        Assert.Equal(GameScenes.MainSceneName, h.Scene);
        Assert.Equal(GUIState.MainMenu, h.Gui.guiState);

        h.ToRun();
        Assert.True(h.Game.showTutorial, "a first launch's first run is not the tutorial");
        // the HUD's skip button, tapped, pauses the run behind its popup; Yes ends the tutorial
        GameObject skip = TopLeftPanel.instance!.skipFtueObject!;
        h.RunUntil(() => skip.ActiveInHierarchy, GameHarness.Frames(5), "the tutorial run offers no skip button");
        Assert.True(h.Tap(skip.GetComponent<UIHitArea>()!), "the skip button could not be tapped");
        var popup = Assert.IsType<PopUpSkipFTUE>(PopupManager.Instance?.Shown);
        Assert.True(h.Tap(popup.Transform.Find("Yes")!.GameObject.GetComponent<UIButton>()!), "the skip popup's Yes could not be tapped");
        Assert.False(h.Game.showTutorial);
        Assert.True(h.Game.gameActive && !h.Game._gamePaused, "the run did not go on after the skip");

        DieOnTheTrack(h);
        DeclineToResults(h);
        Assert.Equal(1, h.Game.tally.runsEnded);

        h.Press(ClickType.Restart);
        h.RunUntil(() => h.Game.gameActive && h.Gui.guiState == GUIState.InGame, GameHarness.Frames(10), "Restart did not start a run");
        Assert.Equal(2, GameManager.TotalGamesPlayed);
        h.RunSeconds(3);
        Assert.True(h.Game.gameActive, "the second run ended in its first seconds");
        string? missing = MultiRunTests.MissingAhead(PlayerController.instance!);
        Assert.True(missing is null, "the second run: " + missing);
    }

    [Fact]
    public void A_returning_player_goes_Home_from_the_results_and_the_back_key_at_the_menu_asks_to_quit_and_No_stays()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        // the licence and the age were stored: no gate; a player past the tutorial runs the ordinary track
        Assert.DoesNotContain(GameScenes.LegalPermissions, h.Host.World.ScenesEntered.Select(s => s.name));
        h.ToRun();
        Assert.False(h.Game.showTutorial);
        DieOnTheTrack(h);
        DeclineToResults(h);

        h.Press(ClickType.MainMenu);
        h.RunUntil(() => h.Game.MenuReady, GameHarness.Frames(10), "Home did not lead to the main menu");
        Assert.True(PlayerController.instance!.GameObject.ActiveInHierarchy, "the menu's hero is hidden");

        h.Back();
        h.RunUntil(() => PopupManager.Instance?.Shown is not null, GameHarness.Frames(2), "the back key at the menu opened nothing");
        PopUpBase quit = PopupManager.Instance!.Shown!;
        Assert.Equal("PopUp-" + Popup.QuitGame, quit.GameObject.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        h.Press(ClickType.MainmenupopupNo);
        h.RunUntil(() => !PopupManager.PopupActive, GameHarness.Frames(2), "No did not close the quit popup");
        Assert.False(Application.QuitRequested);
        Assert.True(h.Game.MenuReady, "the menu did not stay after No");

        // the menu's Play still starts a run
        h.Press(ClickType.PlaceholderTutorial);
        h.RunUntil(() => h.Game.gameActive && h.Gui.guiState == GUIState.InGame, GameHarness.Frames(10), "Play after the quit popup did not start a run");
        Assert.Equal(2, GameManager.TotalGamesPlayed);
    }

    [Fact]
    public void Online_the_boot_points_the_game_at_the_local_services_and_the_menu_comes_up()
    {
        using var h = new GameHarness(new GameHarness.Options { Online = true, Returning = true });
        Assert.NotNull(h.Services);
        Assert.False(ServiceEndpoints.IsOffline);
        Assert.Equal(h.Services!.Addresses.CountryUrl, ServiceEndpoints.CountryUrl);
        string root = h.Services.Addresses.BaseUrl.TrimEnd('/');
        KTPlugins.ProjectManager settings = KTPlugins.ProjectManager.GetInstance()!;
        Assert.Equal(root + Services.TimerService.Path, settings.timerApiUrl);
        Assert.Equal(root, settings.leaderboardUrl);
        Assert.Equal(Services.LeaderboardService.SeedFriendIds, FacebookSDKManager.Friends.Select(f => f.id));
        h.ToMenu();
        Assert.Equal(GUIState.MainMenu, h.Gui.guiState);
        // the start-up asked the services what a device asks them
        Assert.Contains(h.Services.Data.Received, r => r.Path == "/country");
    }
}
