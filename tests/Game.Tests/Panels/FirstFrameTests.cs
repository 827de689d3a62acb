using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Panels;

/// <summary>
/// A screen's first frame is the filled screen: shown for the first time in a session, by a tap on
/// its button or at a run's end, the frame that first shows it shows what the next frame shows (no
/// empty labels, no rows the screen hides once filled).
/// </summary>
public sealed class FirstFrameTests : IDisposable
{
    private readonly ScreensFixture _f = ScreensFixture.OnDevice();
    public void Dispose() => _f.Dispose();

    // What a frame shows of a screen: every widget drawn, a label with its text.
    private static List<string> Shown(GameObject root)
    {
        var shown = new List<string>();
        foreach (UIWidget w in root.GetComponentsInChildren<UIWidget>(false))
            if (w.GameObject.ActiveInHierarchy && w.FinalAlpha > 0.01f) shown.Add(w.GameObject.Name + (w is UILabel l ? " \"" + l.Text + "\"" : ""));
        shown.Sort(StringComparer.Ordinal);
        return shown;
    }

    private HashSet<GameObject> ScreensUp()
    {
        var up = new HashSet<GameObject>();
        Transform root = _f.Gui.Transform;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).GameObject is { ActiveInHierarchy: true } g && g.GetComponent<UIPanel>() is not null) up.Add(g);
        return up;
    }

    // Frames one at a time until a screen not up before comes up; then its first frame against the next.
    private void AssertFirstFrameFilled(HashSet<GameObject> before, string what)
    {
        GameObject? screen = null;
        for (int i = 0; i < 600 && screen is null; i++)
        {
            _f.Harness.Step();
            screen = ScreensUp().Except(before).FirstOrDefault();
        }
        Assert.True(screen is not null, what + ": no screen came up (" + _f.Harness.Where() + ")");
        List<string> first = Shown(screen!);
        _f.Harness.Step();
        List<string> next = Shown(screen!);
        Assert.True(first.SequenceEqual(next), what + " (" + screen!.Name + "): its first frame showed ["
            + string.Join(", ", first.Except(next).Take(12)) + "] where the next shows [" + string.Join(", ", next.Except(first).Take(12)) + "]");
    }

    [Theory]
    [InlineData(ClickType.CharacterSelection)]
    [InlineData(ClickType.Upgrades)]
    [InlineData(ClickType.OnClickMission)]
    [InlineData(ClickType.Leaderboards)]
    [InlineData(ClickType.OpenInbox)]
    [InlineData(ClickType.FreeCoins)]
    [InlineData(ClickType.OnClickFreeSpin)]
    [InlineData(ClickType.Store)]
    public void A_menu_button_tapped_shows_its_screen_filled_from_its_first_frame(ClickType button)
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(3);
        AssertFirstFrameFilled(TapOnMenu(button), button.ToString());
    }

    // A finger's tap on the menu's button (it acts in the frame's Update); the screens up before it.
    private HashSet<GameObject> TapOnMenu(ClickType button)
    {
        GUIClickEventReceiver? receiver = _f.Screens.mainMenu!.GameObject.GetComponentsInChildren<GUIClickEventReceiver>(false)
            .FirstOrDefault(r => r.clickType == button && r.GameObject != _f.Screens.mainMenu.GameObject);
        Assert.True(receiver is not null, "no " + button + " button on the menu");
        HashSet<GameObject> before = ScreensUp();
        _f.Host.Input.QueueTap(GameHarness.ScreenPoint(receiver!.Transform));
        return before;
    }

    // Shown again (the showing switches every row on anew), a screen shows from its first frame what it showed the first time.
    [Theory]
    [InlineData(ClickType.Store)]
    [InlineData(ClickType.OnClickFreeSpin)]
    [InlineData(ClickType.Upgrades)]
    public void A_screen_left_and_shown_again_shows_what_it_showed_the_first_time(ClickType button)
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(3);
        HashSet<GameObject> before = TapOnMenu(button);
        GameObject? screen = null;
        _f.RunUntil(() => (screen = ScreensUp().Except(before).FirstOrDefault()) is not null, 5, button + ": no screen came up");
        _f.Host.RunFrames(10);
        List<string> first = Shown(screen!);
        _f.Harness.Back();
        _f.RunUntil(() => !screen!.ActiveInHierarchy && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 5, button + ": the back key did not lead to the menu");
        _f.Host.RunFrames(3);
        TapOnMenu(button);
        _f.RunUntil(() => screen!.ActiveInHierarchy, 5, button + ": the screen did not come up again");
        List<string> again = Shown(screen!);
        Assert.True(first.SequenceEqual(again), button + " (" + screen!.Name + ") shown again showed ["
            + string.Join(", ", again.Except(first).Take(12)) + "] where the first showing showed [" + string.Join(", ", first.Except(again).Take(12)) + "]");
    }

    [Fact]
    public void The_results_of_the_first_run_are_filled_from_their_first_frame()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Host.RunSeconds(2);
        // a crash with tokens to spare: the revive offer, declined by its No thanks
        _f.Data.UpdateReviveCount(5, "test");
        _f.Game.gameOver(GameOverType.Pit, true, null, true);
        _f.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, 5, "no revive offer");
        HashSet<GameObject> before = ScreensUp();
        Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.ClearReviveTimer), "no No thanks on the revive offer");
        AssertFirstFrameFilled(before, "the results");
    }
}
