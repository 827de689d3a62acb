/*
 * Drives the costume popup through real taps and key presses, and checks its tabs, its lock and
 * worn marks, and the screen it gives way to. Tests reach the menu with ToMenu first, then open
 * the popup with Show or through the character screen's button. Where Exit leads depends on the
 * GUI's CallBack_Object, which a test sets before Show to play the part of the calling screen.
 * Popup.items is indexed by grid and then by look, with shirts at 0 and pants at 1.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Costumes;

/// <summary>The costume popup's tabs and its buttons, pressed as a finger would.</summary>
public sealed class CostumePopupTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static CharacterCustomization Popup => CharacterCustomization.instance!;

    /// <summary>
    /// Waits for the game's ready flag as well as the visible menu, then lets two frames pass
    /// before anything is tapped.
    /// </summary>
    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Opens the popup through the GUI call and not a button, so a CallBack_Object set just before
    /// is still in force when Exit is tapped.
    /// </summary>
    private void Show()
    {
        _f.Gui.CustomizationPopup(true);
        _f.Host.RunFrames(3);
        Assert.True(Popup.GameObject.ActiveInHierarchy, "the costume popup is not shown");
    }

    private PanelButton TabButton(GameObject tab) => tab.GetComponent<PanelButton>()!;

    /// <summary>
    /// Reads each grid's own switch, not its visibility. With the popup hidden, three false values
    /// therefore mean the grids themselves were turned off, not merely covered by a hidden parent.
    /// </summary>
    private (bool Shirts, bool Pants, bool Shoes) Grids => (Popup.ShirtsGrid!.ActiveSelf, Popup.PantsGrid!.ActiveSelf, Popup.ShoesGrid!.ActiveSelf);

    /// <summary>
    /// Reads visibility through the whole hierarchy, so it is true only while the popup itself is
    /// shown.
    /// </summary>
    private static bool Ring(GameObject tab) => tab.Transform.Find("Ring")!.GameObject.ActiveInHierarchy;

    [Fact]
    public void Each_showing_starts_on_the_shirts_and_a_tab_swaps_the_grids_and_the_ring()
    {
        ToMenu();
        Show();
        Assert.Equal((true, false, false), Grids);
        Assert.True(Ring(Popup.ShirtsTab!));
        Assert.False(Ring(Popup.PantsTab!) || Ring(Popup.ShoesTab!));

        _f.TapOrFail(TabButton(Popup.ShoesTab!), "the shoes tab");
        Assert.Equal((false, false, true), Grids);
        Assert.True(Ring(Popup.ShoesTab!));
        Assert.False(Ring(Popup.ShirtsTab!) || Ring(Popup.PantsTab!));

        // hidden and shown again: back on the shirts
        _f.Gui.CustomizationPopup(false);
        _f.Host.RunFrames(1);
        Assert.Equal((false, false, false), Grids);
        Show();
        Assert.Equal((true, false, false), Grids);
        Assert.True(Ring(Popup.ShirtsTab!));
    }

    [Fact]
    public void Tapping_the_tab_already_selected_keeps_the_scroll_view_where_it_is()
    {
        ToMenu();
        Show();
        Transform view = Popup.ScrollView!.Transform;
        Vector3 start = view.LocalPosition;
        // Shifts the view by hand as a scroll would. The tap on the current tab must leave the 120
        // units in place, while the move to another tab must put the view back at its start.
        view.LocalPosition = start + new Vector3(-120, 0, 0);
        _f.TapOrFail(TabButton(Popup.ShirtsTab!), "the shirts tab");
        Assert.Equal(start + new Vector3(-120, 0, 0), view.LocalPosition);
        _f.TapOrFail(TabButton(Popup.PantsTab!), "the pants tab");
        Assert.Equal(start, view.LocalPosition);
        Assert.Equal((false, true, false), Grids);
    }

    [Fact]
    public void The_looks_show_the_selected_characters_locks_and_the_look_worn()
    {
        ToMenu();
        CharacterManager cm = CharacterManager.instance!;
        // Look 2 is unlocked and worn while look 1 stays locked and look 0 is open from the start.
        // That gives locks of false, true, false and a worn mark on the last card, the same in
        // every grid, since a look is owned as a whole.
        cm.SetCharacterUnlocked(CharacterType.POLICE, 2);
        cm.GetCharacterData(CharacterType.POLICE)!.CurrentActive = 2;
        Show();
        foreach (var grid in Popup.items)
        {
            Assert.Equal(new[] { false, true, false }, grid.Select(i => i.Lock.ActiveSelf));
            Assert.Equal(new[] { false, false, true }, grid.Select(i => i.Worn.ActiveSelf));
        }
        // Two samples from different grids and looks, so a swatch that took its colour from the
        // wrong garment or the wrong look would show up.
        Assert.Equal(HeroRig.LookOf(CharacterType.POLICE, 1).Shirt, Popup.items[0][1].Swatch.Color);
        Assert.Equal(HeroRig.LookOf(CharacterType.POLICE, 2).Trousers, Popup.items[1][2].Swatch.Color);
    }

    [Fact]
    public void The_character_screens_looks_button_opens_the_popup_on_the_browsed_character_and_a_tap_wears_what_is_bought()
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.Profile, "the Me button");
        _f.RunUntil(() => SpecialPowerUpPanel.instance!.GameObject.ActiveInHierarchy, 2, "the character screen never showed");
        _f.Host.RunFrames(2);
        SpecialPowerUpPanel screen = SpecialPowerUpPanel.instance!;
        CharacterManager cm = CharacterManager.instance!;
        // Passes the difference, so the balance is exactly 3000 whatever the fixture started with,
        // enough for the purchase below.
        _f.Data.adjustTotalCoins(3000 - _f.Data.GetTotalCoins(), "test");
        screen.OnButton_Character((int)CharacterType.POLICE);
        _f.TapOrFail(screen.skinButtons[1], "look 1");
        _f.TapOrFail(screen.buyButton, "buy look 1");
        Assert.True(cm.IsCharacterUnlocked(CharacterType.POLICE, 1));
        // Buying does not put the look on: look 0 is still worn until the card is tapped in the
        // popup.
        Assert.Equal(0, cm.GetCurrentCostume(CharacterType.POLICE));

        _f.TapOrFail(screen.costumeButton, "the looks button");
        _f.Host.RunFrames(2);
        Assert.True(Popup.GameObject.ActiveInHierarchy, "the costume popup did not open");
        Assert.Equal(new[] { false, false, true }, Popup.items[0].Select(i => i.Lock.ActiveSelf));
        Assert.Equal(new[] { true, false, false }, Popup.items[0].Select(i => i.Worn.ActiveSelf));

        // the bought look is worn from its card
        _f.TapOrFail(Card(0, 1), "the shirt of look 1");
        Assert.Equal(1, cm.GetCurrentCostume(CharacterType.POLICE));
        // The stored text agrees with the state reached here: looks 0 and 1 owned, look 2 not, and
        // look 1 worn after the bar.
        Assert.Equal("1;1;0|1", PlayerPrefs.GetString("POLICE_CUSTOMIZATION", ""));
        Assert.Equal(new[] { false, true, false }, Popup.items[0].Select(i => i.Worn.ActiveSelf));
        // The hero model already in the scene takes the new shirt colour too, without a new run
        // being started.
        Assert.Equal(HeroRig.LookOf(CharacterType.POLICE, 1).Shirt, _f.Run.Hero.GetComponentInChildren<ModelParts>()!.Parts[0].Color);

        // a locked one is shown on the character screen with its price
        _f.TapOrFail(Card(0, 2), "the shirt of look 2");
        // A tap on a locked card wears nothing. It closes the popup and leaves look 2 selected on
        // the character screen, with the buy button up for it.
        Assert.False(Popup.GameObject.ActiveInHierarchy);
        Assert.Equal(2, screen.selectedSubCharacter);
        Assert.True(screen.buyButton!.GameObject.ActiveInHierarchy);
        Assert.Equal("30", screen.priceLabel!.Text);

        // Exit goes back to the character screen, not the menu
        _f.TapOrFail(screen.costumeButton, "the looks button");
        _f.Host.RunFrames(2);
        _f.TapOrFail(Popup.Transform.Find("Window/Exit")!.GameObject.GetComponent<PanelButton>(), "Exit");
        Assert.False(Popup.GameObject.ActiveInHierarchy);
        Assert.Equal(GUIState.SpecialPowerUp, _f.Gui.guiState);
        Assert.True(screen.GameObject.ActiveInHierarchy);
        Assert.False(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The swatch is a child of the card, and the button sits on the card, so the lookup climbs one
    /// step to the parent. The popup must have built its items by then.
    /// </summary>
    private static UIButton Card(int grid, int look) => Popup.items[grid][look].Swatch.Transform.Parent!.GameObject.GetComponent<UIButton>()!;

    [Theory]
    [InlineData("close")]
    [InlineData("back key")]
    public void Close_and_the_back_key_hide_the_popup_and_leave_the_menu_as_it_was(string how)
    {
        ToMenu();
        Show();
        if (how == "close") _f.TapOrFail(Popup.Transform.Find("Window/Close")!.GameObject.GetComponent<PanelButton>(), "Close");
        else { _f.Host.Input.KeyPress(KeyCode.Escape); _f.Host.RunFrames(3); }
        Assert.False(Popup.GameObject.ActiveInHierarchy);
        Assert.True(_f.Screens.mainMenu!.GameObject.ActiveInHierarchy);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
    }

    [Theory]
    [InlineData("menu", GUIState.MainMenu)]
    [InlineData("results", GUIState.EndGame)]
    public void Exit_returns_to_the_screen_that_called(string caller, GUIState expected)
    {
        ToMenu();
        // The GUI object held here decides where Exit goes: the results panel leads back to the
        // results, and null falls back to the main menu.
        _f.Gui.CallBack_Object = caller == "results" ? _f.Gui.endGamePanel : null;
        Show();
        _f.TapOrFail(Popup.Transform.Find("Window/Exit")!.GameObject.GetComponent<PanelButton>(), "Exit");
        Assert.False(Popup.GameObject.ActiveInHierarchy);
        Assert.Equal(expected, _f.Gui.guiState);
        GameObject? screen = expected == GUIState.EndGame ? _f.Gui.endGamePanel : _f.Gui.mainMenuPanel;
        Assert.True(screen!.ActiveInHierarchy, caller + ": the calling screen is not shown");
    }

    /// <summary>
    /// With one revive already used, five tokens cover the waiting revive and zero does not. The
    /// run ends in the last row alone, where a revive is waiting and cannot be paid; the second row
    /// shows that an empty balance by itself does not end a paused run.
    /// </summary>
    [Theory]
    [InlineData(false, 5, false)]
    [InlineData(false, 0, false)]   // a plain pause is no revive: no balance ends it
    [InlineData(true, 5, false)]
    [InlineData(true, 0, true)]     // the revive the run waits on still cannot be paid
    public void Exit_to_the_pause_screen_pauses_again_or_ends_the_run_when_the_tokens_no_longer_cover_the_revive(bool waitingRevive, int tokens, bool ended)
    {
        ToMenu();
        _f.TapOrFail(_f.Screens.mainMenu!.Play, "Play");
        _f.RunUntil(() => _f.Game.gameActive && _f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        _f.Game.Revive_Used = 1;
        if (waitingRevive)
        {
            // the hero is down and the revive asked for more tokens than held: the run waits paused
            _f.Data.UpdateReviveCount(-_f.Data.GetReviveCount(), "test");
            _f.Game.gameOver(GameOverType.Pit, true, null, true);
            _f.RunUntil(() => _f.Game.isReviveActive && PopupManager.Instance?.Shown is RevivePanel, 3, "no revive offer");
            Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Revive), "no revive button");
            _f.Host.RunFrames(2);
            Assert.True(_f.Game.ReviveWaitingOnTokens);
            // on the way to the costumes through the store the popup is gone, the revive still waiting
            InsufficientCurrencyPopup.bIsReviving = false;
            PopupManager.ClosePopup<InsufficientCurrencyPopup>();
            _f.Host.RunFrames(2);
        }
        else
        {
            Assert.True(GUIClickEventReceiver.OnClick((int)ClickType.Pause), "no pause button");
            _f.Host.RunFrames(3);
        }
        // The balance for the row is set after the waiting state has been reached. Given earlier,
        // five tokens would have paid for the revive at the tap. The change is passed as a
        // difference, so the result is exactly the row's count.
        _f.Data.UpdateReviveCount(tokens - _f.Data.GetReviveCount(), "test");
        _f.Gui.CallBack_Object = _f.Gui.pausePanel;
        Show();
        _f.TapOrFail(Popup.Transform.Find("Window/Exit")!.GameObject.GetComponent<PanelButton>(), "Exit");
        Assert.False(Popup.GameObject.ActiveInHierarchy);
        if (ended)
        {
            // Either end state is accepted, because a run may close on the mission screen before
            // its results.
            _f.RunUntil(() => _f.Gui.guiState is GUIState.EndGame or GUIState.MissionComplete, 10, "the run did not end");
            Assert.False(_f.Gui.isReviveUsed);
        }
        else
        {
            Assert.True(_f.Game._gamePaused);
            // A plain pause keeps the run active underneath. With a revive waiting the hero is
            // down, so the game is paused but not active.
            Assert.Equal(!waitingRevive, _f.Game.gameActive);
            Assert.True(_f.Screens.pause!.GameObject.ActiveInHierarchy, "the pause screen is not shown");
        }
    }
}
