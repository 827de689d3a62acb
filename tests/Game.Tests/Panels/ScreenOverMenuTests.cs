using Brakkon.Engine.UI;

namespace Brakkon.Tests.Panels;

/// <summary>
/// The screen manager tells when a screen stands over the main menu (the menu left standing
/// beneath it), and the menu's greeting box steps aside while it does: screens opened by their own
/// buttons over the menu, one over the other, left by the back key; a screen that takes the menu's
/// place and a popup are not screens over the menu.
/// </summary>
public sealed class ScreenOverMenuTests
{
    private static GameHarness Menu()
    {
        var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        h.RunFrames(3);
        return h;
    }

    private static GUIManager Gui => GUIManager.instance!;

    private static bool BoxShown(GameHarness h) => h.Screens.mainMenu!.dialogues!.GameObject.ActiveInHierarchy;

    private static void Bare(GameHarness h, string after)
    {
        Assert.True(h.Screens.mainMenu!.GameObject.ActiveInHierarchy, "the menu is not up " + after + ": " + h.Where());
        Assert.False(Gui.ScreenOverMenu, "a screen still stands over the menu " + after);
        Assert.True(BoxShown(h), "the greeting box did not come back " + after);
    }

    [Fact]
    public void The_inbox_and_the_redeem_screen_over_it_stand_over_the_menu_and_the_greeting_box_steps_aside_until_both_are_left()
    {
        using GameHarness h = Menu();
        Bare(h, "at first");
        Assert.True(h.Tap(h.Screens.mainMenu!.InboxButton!), "the menu's inbox button could not be tapped: " + h.Where());
        Assert.True(h.Screens.inbox!.GameObject.ActiveInHierarchy, "the inbox did not open");
        Assert.True(h.Screens.mainMenu.GameObject.ActiveInHierarchy);          // the menu stays beneath
        Assert.True(Gui.ScreenOverMenu);
        Assert.False(BoxShown(h));

        h.Press(ClickType.OpenRedeem);
        Assert.True(h.Screens.redeem!.GameObject.ActiveInHierarchy, "the redeem screen did not open");
        Assert.True(Gui.ScreenOverMenu);
        Assert.False(BoxShown(h));

        h.Back();                                                               // the redeem screen, back to the inbox
        Assert.False(h.Screens.redeem.GameObject.ActiveInHierarchy);
        Assert.True(h.Screens.inbox.GameObject.ActiveInHierarchy);
        Assert.True(Gui.ScreenOverMenu);
        Assert.False(BoxShown(h));

        h.Back();
        Assert.False(h.Screens.inbox.GameObject.ActiveInHierarchy);
        Bare(h, "once the inbox was left");
    }

    public static TheoryData<string, ClickType> MenuPlaces() => new()
    {
        { "settings", ClickType.Settings },
        { "upgrades", ClickType.Upgrades },
        { "achievements", ClickType.FBAchv }, // the menu's Awards button (offline it opens the awards straight away)
    };

    [Theory]
    [MemberData(nameof(MenuPlaces))]
    public void A_screen_that_takes_the_menus_place_is_not_over_it_and_the_box_is_back_with_the_menu(string screen, ClickType button)
    {
        using GameHarness h = Menu();
        h.Press(button);
        Assert.False(h.Screens.mainMenu!.GameObject.ActiveInHierarchy, screen + " left the menu up: " + h.Where());
        Assert.False(Gui.ScreenOverMenu);
        Assert.False(BoxShown(h));
        h.Back();
        h.RunFrames(2);
        Bare(h, "back from " + screen);
    }

    [Fact]
    public void A_popup_over_the_menu_is_not_a_screen_over_it()
    {
        using GameHarness h = Menu();
        h.Back();                                                               // the back key on the menu asks to quit
        Assert.IsType<QuitGamePopUp>(PopupManager.Instance?.Shown);
        Assert.False(Gui.ScreenOverMenu);
        h.Back();
        Assert.False(PopupManager.PopupActive);
        Bare(h, "after the quit question");
    }
}
