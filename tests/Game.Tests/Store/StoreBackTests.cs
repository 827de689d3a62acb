using Brakkon.Engine.UI;

namespace Brakkon.Tests.Store;

/// <summary>
/// The store's way back: Back and the back key leave it whatever the box prizes' popup did, the
/// sound setting mutes only the back sound, one tap asks for one interstitial at most; and the
/// store's character button buys with coins as the shop's other coin purchases do.
/// </summary>
public sealed class StoreBackTests : IDisposable
{
    private readonly StoreFixture _f = new();

    public void Dispose()
    {
        GUIManager.IsmysteryboxRewardPanelOpen = false;
        PlayerPrefs.SetInt("sfx", 1);
        _f.Dispose();
    }

    private StorePanel Panel => _f.Screens.Screens.store!;
    private MainMenuPanel Menu => _f.Screens.Screens.mainMenu!;

    private void OpenStore()
    {
        _f.Screens.RunUntil(() => _f.Screens.Game.MenuReady && Menu.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
        _f.Screens.TapOrFail(Menu.StoreButton, "the menu's Shop button");
        _f.Screens.RunUntil(() => Panel.GameObject.ActiveInHierarchy, 2, "the store never showed");
        _f.Host.RunFrames(3);
    }

    private void Back(string how)
    {
        if (how == "key") _f.Host.Input.KeyPress(KeyCode.Escape);
        else _f.Screens.TapOrFail(Panel.BackButton, "the store's Back");
        _f.Host.RunFrames(4);
    }

    private void AssertLeftForTheMenu()
    {
        Assert.False(Panel.GameObject.ActiveInHierarchy, "the store is still up");
        Assert.True(Menu.GameObject.ActiveInHierarchy, "the main menu did not come back");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
    }

    /// <summary>Scrolls the list so the button is in the window, then taps it as a finger would.</summary>
    private void Press(StoreEventListener? button, string what)
    {
        Assert.NotNull(button);
        Transform list = Panel.storeScrollViews[0].Transform;
        float inList = list.InverseTransformPoint(button!.Transform.Position).Y;
        SpringPanel.Begin(list.GameObject, new Vector3(0f, -95f - inList, 0f), 1000f);
        _f.Host.RunFrames(20);
        _f.Screens.TapOrFail(button.GameObject.GetComponent<PanelButton>(), what);
        _f.Host.RunFrames(4);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("key")]
    public void Prizes_then_Back_leaves_the_store(string how)
    {
        OpenStore();
        Press(Panel.ViewMysteryBoxPrice, "the mystery box's Prizes");
        // the prizes' popup, when it shows, is closed by the back key first; the store's Back then leaves
        for (int i = 0; i < 3 && PopupManager.PopupActive; i++) { _f.Host.Input.KeyPress(KeyCode.Escape); _f.Host.RunFrames(4); }
        Assert.False(PopupManager.PopupActive, "the prizes' popup never closed");
        Assert.False(GUIManager.IsmysteryboxRewardPanelOpen);
        Back(how);
        AssertLeftForTheMenu();

        // and the store opens and closes again as before, for the rest of the session
        _f.Screens.TapOrFail(Menu.StoreButton, "the menu's Shop button");
        _f.Host.RunFrames(4);
        Assert.True(Panel.GameObject.ActiveInHierarchy);
        Back(how);
        AssertLeftForTheMenu();
    }

    [Fact]
    public void A_prizes_flag_left_behind_by_a_popup_that_is_gone_does_not_hold_the_store()
    {
        OpenStore();
        // the popup closed (or was destroyed) without its own close: the flag was never put down
        GUIManager.IsmysteryboxRewardPanelOpen = true;
        Assert.False(GUIManager.IsmysteryboxRewardPanelOpen);
        Back("key");
        AssertLeftForTheMenu();
    }

    [Fact]
    public void With_sound_effects_off_Back_still_leaves_the_store()
    {
        PlayerPrefs.SetInt("sfx", 0);
        OpenStore();
        Back("button");
        AssertLeftForTheMenu();
    }

    [Theory]
    [InlineData(false, false, true, true, null)]              // ads off: none
    [InlineData(true, false, true, true, "Main_Menu")]        // one tap, one interstitial: the menu's
    [InlineData(true, false, false, true, "Shop_Home")]       // the menu's not ready: the store's home one
    [InlineData(true, true, true, true, "Shop_Home")]         // opened from the results: never the menu's
    [InlineData(true, true, true, false, null)]
    [InlineData(true, false, false, false, null)]
    public void A_Back_asks_for_one_interstitial_at_most(bool ads, bool fromResults, bool menuReady, bool shopReady, string? asked) =>
        Assert.Equal(asked, StoreClickActions.BackInterstitial(ads, fromResults,
            p => p == UiAds.MAIN_MENU ? menuReady : p == KTAdSupportManager.SHOP_HOME && shopReady));

    [Theory]
    [InlineData(1000, true)]
    [InlineData(-1, false)]
    public void The_character_button_buys_with_coins_and_counts_them_as_spent_in_the_shop(int spare, bool buys)
    {
        OpenStore();
        DataManager data = _f.Data;
        // the store's character button as a layout carries it
        GameObject holder = PanelKit.Child(Panel.GameObject, "CharacterRow", 0, 0);
        holder.AddComponent<UIPanel>().Depth = 47;
        PanelButton button = PanelKit.Button(holder, "CharacterBuy", 0, 0, 200, 90, 10, "green", "", "", ClickType.Character);
        _f.Host.RunFrames(2);
        data.SetHighLightedCharacter(1);
        // the character's own coin price, the one its screen asks
        int price = CharacterPurchase.CoinPrice(CharacterType.ARMY)!.Value;
        Assert.Equal(price, data.getCharacterCost(1));
        int coins = price + spare;
        data.adjustTotalCoins(coins - data.GetTotalCoins(), "test");
        int spent = data.GetTotalSpentCoins();
        _f.Screens.TapOrFail(button, "the character button");
        Assert.Equal(buys, data.IsCharacterPurchased(1));
        Assert.Equal(buys, CharacterManager.instance!.IsCharacterOwned(CharacterType.ARMY));
        Assert.Equal(buys ? coins - price : coins, data.GetTotalCoins());
        Assert.Equal(buys ? spent + price : spent, data.GetTotalSpentCoins());
        if (!buys)
        {
            Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
            Assert.Equal(1, InsufficientCurrencyPopup.iInsufficientBy);
            return;
        }
        // owned: the next tap chooses it and charges nothing
        _f.Host.RunFrames(2);
        _f.Screens.TapOrFail(button, "the character button");
        Assert.Equal(1, data.getSelectedCharacter());
        Assert.Equal(CharacterType.ARMY, CharacterManager.instance.CurrentSelChar);
        Assert.Equal(coins - price, data.GetTotalCoins());
    }
}
