using Brakkon;

namespace Brakkon.Tests.Panels;

/// <summary>The screens around a run, driven through their buttons.</summary>
public sealed class ScreenLoopTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    private void Die()
    {
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && _f.Screens.endGame!.GameObject.ActiveInHierarchy, 10, "the results never came");
    }

    [Theory]
    // the best score before the run as a multiple of the run's score, then the ribbon the results show
    [InlineData(0.0, "HighScore")]       // a first run: a new best
    [InlineData(0.5, "HighScore")]
    [InlineData(1.5, "GreatRun")]        // close to the best
    [InlineData(2.0, "GreatRun")]
    [InlineData(3.0, "")]                // well short of it: no praise
    [InlineData(300.0, "")]              // a score of 60 against a best of 18000
    public void The_results_praise_a_new_best_or_a_run_close_to_it_and_nothing_else(double bestTimesScore, string ribbon)
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        // the distance the run covered, as the hero's steps add it
        _f.Data.addToScore(60);
        int score = _f.Data.getScore(false);
        _f.Data.setHighScore((int)Math.Round(score * bestTimesScore));
        Die();
        _f.Host.RunFrames(2);
        EndGamePanel end = _f.Screens.endGame!;
        string shown = end.highScore!.ActiveSelf ? "HighScore" : end.objGreatRun!.ActiveSelf ? "GreatRun" : "";
        Assert.Equal(ribbon, shown);
        Assert.False(end.highScore.ActiveSelf && end.objGreatRun!.ActiveSelf);
    }

    [Fact]
    public void Menu_play_die_results_restart_pause_home_quit_no()
    {
        ToMenu();
        MainMenuPanel menu = _f.Screens.mainMenu!;
        _f.TapOrFail(menu.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        Assert.False(menu.GameObject.ActiveInHierarchy);

        int before = _f.Data.GetTotalCoins();
        _f.Data.addToCoins(137);
        Die();

        // the balance walks up from where it stood before the run to the banked balance, never past it
        EndGamePanel end = _f.Screens.endGame!;
        int banked = _f.Data.GetTotalCoins();
        Assert.Equal(before + 137, banked);
        var seen = new List<int>();
        Assert.True(_f.Host.RunUntil(() =>
        {
            int v = BalanceCountUp.Read(end.CurrentCoins);
            if (seen.Count == 0 || seen[^1] != v) seen.Add(v);
            return v == banked;
        }, 5), "the coins never reached the balance");
        Assert.True(seen.Count is > 2 and <= 20, "walked in " + seen.Count + " values");
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1] && seen[i] <= banked);
        Assert.Equal("+137", end.runCoinsLabel!.Text);

        // Restart starts one run, however quickly the button is tapped twice
        int runs = GameManager.TotalGamesPlayed;
        _f.TapOrFail(end.Restart, "Restart");
        _f.Tap(end.Restart!);
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 5, "the run never restarted");
        Assert.Equal(runs + 1, GameManager.TotalGamesPlayed);
        Assert.False(end.GameObject.ActiveInHierarchy);

        // pause (what the pause button does), then the pause screen's Home and the leave-the-run popup
        _f.Game.pauseGame(true, true, false);
        _f.Gui.TogglePauseMenu(true);
        _f.Host.RunFrames(2);
        PausePanel pause = _f.Screens.pause!;
        Assert.True(pause.GameObject.ActiveInHierarchy);
        _f.TapOrFail(pause.MainMenu, "the pause screen's Home");
        MainMenuPopUp leave = Assert.IsType<MainMenuPopUp>(PopupManager.Instance?.Shown);
        _f.TapOrFail(leave.Yes_btn, "Yes on the leave-the-run popup");
        ToMenu();
        Assert.False(_f.Game.gameActive);

        // the back key on the main menu: the quit popup; No closes it and the game goes on
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        QuitGamePopUp quit = Assert.IsType<QuitGamePopUp>(PopupManager.Instance?.Shown);
        _f.TapOrFail(quit.No_btn, "No on the quit popup");
        Assert.False(PopupManager.PopupActive);
        Assert.True(menu.GameObject.ActiveInHierarchy);
        Assert.False(Application.QuitRequested);
    }

    public enum Away { Store, Missions }

    [Theory]
    // where the player goes from the results, and whether the count-up had reached the balance first
    [InlineData(Away.Store, true)]
    [InlineData(Away.Store, false)]
    [InlineData(Away.Missions, true)]
    [InlineData(Away.Missions, false)]
    public void Back_on_the_results_the_balances_go_on_from_where_they_stood(Away away, bool walkedFirst)
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Data.addToCoins(900);
        Die();
        EndGamePanel end = _f.Screens.endGame!;
        int banked = _f.Data.GetTotalCoins();
        if (walkedFirst) _f.RunUntil(() => BalanceCountUp.Read(end.CurrentCoins) == banked, 5, "the coins never reached the balance");
        else _f.Host.RunFrames(8);
        int left = BalanceCountUp.Read(end.CurrentCoins);
        Assert.True(walkedFirst || left < banked, "the walk was already over");

        if (away == Away.Store) _f.TapOrFail(end.Store, "the results' Shop");
        else _f.TapOrFail(end.Missions, "the results' Missions");
        _f.RunUntil(() => !end.GameObject.ActiveInHierarchy, 2, "the results stayed up");
        _f.Host.RunFrames(3);
        _f.Harness.Back();
        _f.RunUntil(() => end.GameObject.ActiveInHierarchy, 2, "the results never came back");

        // the count goes on from what the player last saw, never back down to the balance before the run
        var seen = new List<int>();
        Assert.True(_f.Host.RunUntil(() =>
        {
            seen.Add(BalanceCountUp.Read(end.CurrentCoins));
            return seen[^1] == banked;
        }, 5), "the coins never reached the balance again");
        Assert.True(seen.TrueForAll(v => v >= left && v <= banked), "shown on the way back: " + string.Join(", ", seen.Distinct()));
        Assert.Equal(banked, _f.Data.GetTotalCoins());
        Assert.Equal("+900", end.runCoinsLabel!.Text);
    }

    [Fact]
    public void Home_during_the_count_up_banks_nothing_twice_and_the_next_results_start_from_the_balance()
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Data.addToCoins(500);
        Die();
        int banked = _f.Data.GetTotalCoins();
        EndGamePanel end = _f.Screens.endGame!;
        _f.Host.RunFrames(3);
        Assert.True(BalanceCountUp.Read(end.CurrentCoins) < banked, "the walk was already over");
        _f.TapOrFail(end.Home, "Home");
        ToMenu();
        _f.Host.RunSeconds(3);
        Assert.Equal(banked, _f.Data.GetTotalCoins());

        // the results shown again with no run behind them (a stale state): nothing is paid, nothing walks past the balance
        _f.Gui.showGUI(GUIState.EndGame);
        _f.Host.RunSeconds(3);
        Assert.Equal(banked, _f.Data.GetTotalCoins());
        Assert.Equal(banked, BalanceCountUp.Read(end.CurrentCoins));
        Assert.Equal("+0", end.runCoinsLabel!.Text);
        Assert.False(end.DoubleCoin!.GameObject.ActiveSelf);
        int runs = GameManager.TotalGamesPlayed;
        _f.TapOrFail(end.Restart, "Restart");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 5, "the run never started from the stale results");
        Assert.Equal(runs + 1, GameManager.TotalGamesPlayed);
    }
}
