using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Panels;

/// <summary>
/// No screen is a dead end: every button of the main menu is pressed as a finger would, and the
/// back key then leads back to the main menu from wherever the button went, and to the menu as it
/// first showed: the street behind it bright, not under the dimmer the screen put over it.
/// </summary>
public sealed class NoDeadEndTests : IDisposable
{
    private readonly ScreensFixture _f = ScreensFixture.OnDevice();

    public void Dispose() => _f.Dispose();

    private MainMenuPanel Menu => _f.Screens.mainMenu!;

    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && Menu.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(3);
    }

    /// <summary>The touchable buttons of the menu screen that a finger can reach now (found through the screen's own objects).</summary>
    private List<GameObject> MenuButtons()
    {
        var found = new List<GameObject>();
        foreach (UIHitArea hit in Menu.GameObject.GetComponentsInChildren<UIHitArea>(false))
        {
            GameObject go = hit.GameObject;
            if (go == Menu.GameObject || !go.ActiveInHierarchy || !hit.Enabled) continue;
            bool acts = go.GetComponent<PanelButton>() is not null || go.GetComponent<GUIClickEventReceiver>() is not null
                || go.GetComponent<StoreEventListener>() is not null;
            if (acts) found.Add(go);
        }
        return found;
    }

    /// <summary>The screens shown under the UI root (its active children that answer touches or the back key).</summary>
    private HashSet<string> ShownScreens()
    {
        var shown = new HashSet<string>();
        Transform root = _f.Gui.Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            GameObject screen = root.GetChild(i).GameObject;
            if (screen.ActiveInHierarchy && screen.GetComponent<UIPanel>() is not null) shown.Add(screen.Name);
        }
        return shown;
    }

    private bool BackOnMenu(HashSet<string> menuScreens) =>
        !PopupManager.PopupActive && _f.Gui.guiState == GUIState.MainMenu && Menu.GameObject.ActiveInHierarchy && ShownScreens().SetEquals(menuScreens);

    private string WhereWeAre(HashSet<string> menuScreens)
    {
        string popup = PopupManager.Instance?.Shown is { } p ? ", popup " + p.GetType().Name : "";
        IEnumerable<string> extra = ShownScreens().Except(menuScreens);
        return "state " + _f.Gui.guiState + popup + ", screens [" + string.Join(", ", extra) + "]";
    }

    [Fact]
    public void Every_menu_button_leads_somewhere_the_back_key_can_leave()
    {
        ToMenu();
        HashSet<string> menuScreens = ShownScreens();
        List<GameObject> buttons = MenuButtons();
        Assert.True(buttons.Count >= 12, "only " + buttons.Count + " buttons found on the menu");
        Assert.False(UIManager.BlackTiltActive, "the menu came up under the dimmer");
        var deadEnds = new List<string>();
        var dimmed = new List<string>();
        var pressed = new List<string>();
        foreach (GameObject button in buttons)
        {
            // Play starts a run: its back key pauses and resumes, which is the run's own loop
            if (button == Menu.Play?.GameObject) continue;
            if (!BackOnMenu(menuScreens)) { deadEnds.Add("before " + button.Name + ": not on the menu (" + WhereWeAre(menuScreens) + ")"); break; }
            if (!button.ActiveInHierarchy || !_f.Tap(button.GetComponent<UIHitArea>()!)) continue;
            pressed.Add(button.Name);
            _f.Host.RunSeconds(1);
            string went = WhereWeAre(menuScreens);
            int backs = 0;
            // a few presses, a second apart (the box screen's back key opens the box first, which takes its time)
            while (!BackOnMenu(menuScreens) && backs < 8)
            {
                _f.Host.Input.KeyPress(KeyCode.Escape);
                _f.Host.RunSeconds(1);
                backs++;
            }
            if (!BackOnMenu(menuScreens)) deadEnds.Add(button.Name + " -> " + went + ": the back key cannot leave (" + WhereWeAre(menuScreens) + ")");
            else if (UIManager.BlackTiltActive) dimmed.Add(button.Name + " -> " + went);
            // whatever stayed, the next button starts from the menu as it first showed
            if (!BackOnMenu(menuScreens) || UIManager.BlackTiltActive)
            {
                PopupManager.Clear();
                _f.Gui.showGUI(GUIState.MainMenu);
                _f.Host.RunFrames(5);
            }
        }
        Assert.True(pressed.Count >= 12, "pressed only " + string.Join(", ", pressed));
        Assert.True(deadEnds.Count == 0, string.Join("\n", deadEnds) + "\npressed: " + string.Join(", ", pressed));
        Assert.True(dimmed.Count == 0, "back on the menu under the dimmer from:\n" + string.Join("\n", dimmed));
    }

    private EndGamePanel Results => _f.Screens.endGame!;

    private bool BackOnResults(HashSet<string> resultScreens) =>
        !PopupManager.PopupActive && _f.Gui.guiState == GUIState.EndGame && Results.GameObject.ActiveInHierarchy && ShownScreens().SetEquals(resultScreens);

    [Fact]
    public void Every_results_button_but_the_ways_on_leads_somewhere_the_back_key_returns_from_to_the_results_as_they_were()
    {
        ToMenu();
        _f.TapOrFail(Menu.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(2);
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => _f.Gui.guiState == GUIState.EndGame && Results.GameObject.ActiveInHierarchy, 10, "the results never came");
        _f.Host.RunSeconds(3);
        HashSet<string> resultScreens = ShownScreens();
        bool dimmer = UIManager.BlackTiltActive;
        var buttons = new List<GameObject>();
        foreach (UIHitArea hit in Results.GameObject.GetComponentsInChildren<UIHitArea>(false))
        {
            GameObject go = hit.GameObject;
            // Restart and Home go on from the results, as they are meant to
            if (go == Results.GameObject || go == Results.Restart?.GameObject || go == Results.Home?.GameObject || !go.ActiveInHierarchy || !hit.Enabled) continue;
            if (go.GetComponent<PanelButton>() is not null || go.GetComponent<GUIClickEventReceiver>() is not null) buttons.Add(go);
        }
        Assert.True(buttons.Count >= 3, "only " + buttons.Count + " buttons found on the results");
        var wrong = new List<string>();
        var pressed = new List<string>();
        foreach (GameObject button in buttons)
        {
            if (!button.ActiveInHierarchy || !BackOnResults(resultScreens) || !_f.Tap(button.GetComponent<UIHitArea>()!)) continue;
            pressed.Add(button.Name);
            _f.Host.RunSeconds(1);
            string went = "state " + _f.Gui.guiState + (PopupManager.Instance?.Shown is { } p ? ", popup " + p.GetType().Name : "")
                + ", screens [" + string.Join(", ", ShownScreens().Except(resultScreens)) + "]";
            for (int backs = 0; !BackOnResults(resultScreens) && backs < 4; backs++)
            {
                _f.Host.Input.KeyPress(KeyCode.Escape);
                _f.Host.RunSeconds(1);
            }
            if (!BackOnResults(resultScreens))
            {
                wrong.Add(button.Name + " -> " + went + ": the back key did not return to the results (state " + _f.Gui.guiState + ", screens [" + string.Join(", ", ShownScreens()) + "])");
                break;
            }
            if (UIManager.BlackTiltActive != dimmer) wrong.Add(button.Name + " -> " + went + ": back on the results with the dimmer " + (dimmer ? "gone" : "on"));
        }
        Assert.True(pressed.Count >= 3, "pressed only " + string.Join(", ", pressed));
        Assert.True(wrong.Count == 0, string.Join("\n", wrong) + "\npressed: " + string.Join(", ", pressed));
    }
}
