using Brakkon;
using Brakkon.Tests.Boot;

namespace Brakkon.Tests.Panels;

/// <summary>
/// The street behind the main menu, on the shipped track: whichever way the player comes back to
/// the menu, its first frame already shows the street it then keeps, rather than the street
/// before, swapped for a new one a frame later.
/// </summary>
public sealed class MenuStreetTests
{
    // The street as a frame shows it: every piece of scenery and road shown, by name and place.
    private static string Street()
    {
        var parts = new List<string>();
        foreach (InfiniteObject o in EngineObject.FindObjectsOfType<InfiniteObject>())
            if (o is SceneObject or PlatformObject && o.GameObject.ActiveInHierarchy)
                parts.Add(o.GameObject.Name + "@" + MathF.Round(o.Transform.Position.X) + "," + MathF.Round(o.Transform.Position.Z));
        parts.Sort(StringComparer.Ordinal);
        return string.Join(" ", parts);
    }

    // The pick-ups and obstacles a frame shows: every one drawn, by name and place.
    private static string Shown()
    {
        var parts = new List<string>();
        foreach (InfiniteObject o in EngineObject.FindObjectsOfType<InfiniteObject>())
            if (o is not (SceneObject or PlatformObject) && o.GameObject.ActiveInHierarchy
                && o.GameObject.GetComponentsInChildren<Renderer>(false).Any(r => r.Enabled))
                parts.Add(o.GameObject.Name + "@" + MathF.Round(o.Transform.Position.X) + "," + MathF.Round(o.Transform.Position.Z));
        parts.Sort(StringComparer.Ordinal);
        return string.Join(" ", parts);
    }

    [Theory]
    [InlineData("characters")]      // the menu's Characters, then the back key
    [InlineData("store")]           // the menu's Shop, then the back key
    [InlineData("results")]         // a run, its results and Home
    [InlineData("pause")]           // a run paused, the pause screen's Home and Yes
    public void The_menu_comes_back_over_the_street_it_keeps(string route)
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        h.RunSeconds(1);
        MainMenuPanel menu = h.Screens.mainMenu!;
        switch (route)
        {
            case "characters": h.Press(ClickType.CharacterSelection); h.RunSeconds(1); h.Host.Input.KeyPress(KeyCode.Escape); break;
            case "store": h.Press(ClickType.Store); h.RunSeconds(1); h.Host.Input.KeyPress(KeyCode.Escape); break;
            case "results":
                h.ToRun();
                ShippedGameTests.DieOnTheTrack(h);
                ShippedGameTests.DeclineToResults(h);
                Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.MainMenu), "no Home on the results");
                break;
            case "pause":
                h.ToRun();
                h.RunSeconds(2);
                h.Press(ClickType.Pause);
                h.Press(ClickType.MainMenuPopUp);
                Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.MainMenuRestart), "no Yes on the leave-run popup");
                break;
        }
        Assert.True(h.TryRunUntil(() => menu.GameObject.ActiveInHierarchy && h.Gui.guiState == GUIState.MainMenu, GameHarness.Frames(5)), route + ": the menu never came back (" + h.Where() + ")");
        string first = Street(), firstShown = Shown();
        Assert.NotEqual("", first);
        h.RunFrames(10);
        Assert.True(first == Street(), route + ": the street behind the menu changed after the menu's first frame");
        // what stands between the staging camera and the hero is hidden from the first frame on, not a frame later
        string[] was = firstShown.Split(' '), now = Shown().Split(' ');
        Assert.True(was.SequenceEqual(now), route + ": the menu's first frame showed [" + string.Join(" ", was.Except(now)) + "] where the next ones show [" + string.Join(" ", now.Except(was)) + "]");
    }
}
