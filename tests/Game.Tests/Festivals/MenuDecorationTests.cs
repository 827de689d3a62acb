using Brakkon;

namespace Brakkon.Tests.Festivals;

/// <summary>The main menu dresses for the festival in force each time it shows, and for no other.</summary>
public sealed class MenuDecorationTests
{
    [Fact]
    public void The_menu_shows_the_decorations_of_the_festival_in_force_at_each_showing()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        UIDecorationController c = MainMenuPanel.instance!.decorations!;
        var cases = new (Festival Festival, string[] Shown)[]
        {
            // (Diwali and Holi open their own offers over the menu: their decorations are the same mechanism)
            (Festival.Santa, new[] { "SantaSnow" }),
            (Festival.RepublicDay, new[] { "TricolourRepublicDay" }),
            (Festival.ValentinesDay, new[] { "ValentineHearts" }),
            (Festival.Ganesha, Array.Empty<string>()),
            (Festival.None, Array.Empty<string>()),
        };
        foreach ((Festival festival, string[] shown) in cases)
        {
            h.Game.activeFestival = festival;
            // the menu left for the settings screen and shown again by the back key
            h.Press(ClickType.Settings);
            h.RunUntil(() => h.Gui.guiState != GUIState.MainMenu, GameHarness.Frames(2), "the settings screen never opened");
            h.Press(ClickType.BackFromSettings);
            h.RunUntil(() => h.Gui.guiState == GUIState.MainMenu && MainMenuPanel.instance!.GameObject.ActiveInHierarchy, GameHarness.Frames(5), "the menu never came back");
            Assert.Equal(shown, c.Shown.Select(g => g.Name).ToArray());
        }
    }

    [Fact]
    public void Decorations_switched_on_with_their_screen_are_put_away_by_the_end_of_the_frame()
    {
        // a screen shown with all its children (the one-screen view does so) switched every festival's dressing on at once
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        UIDecorationController c = MainMenuPanel.instance!.decorations!;
        h.Game.activeFestival = Festival.None;
        foreach (GameObject go in c.decorationObjects.SelectMany(e => e.decorations)) go.SetActive(true);
        h.RunFrames(1);
        Assert.Empty(c.Shown);
        h.Game.activeFestival = Festival.Santa;
        h.RunFrames(1);
        Assert.Equal(new[] { "SantaSnow" }, c.Shown.Select(g => g.Name).ToArray());
    }
}
