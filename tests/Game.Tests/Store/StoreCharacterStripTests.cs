using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Store;

/// <summary>
/// The store's characters, last in its list, and its tabs: a sideways drag on the strip brings the
/// next character to the middle, highlights it and shows its price, an up drag there slides the
/// list instead, its button buys and then chooses the highlighted one; the tabs share the window's width.
/// </summary>
public sealed class StoreCharacterStripTests
{
    private static GameHarness Store(LanguageSelectionType language = LanguageSelectionType.English)
    {
        var h = new GameHarness(new GameHarness.Options { Returning = true });
        Brakkon.Driver.Drive.Language((int)language);
        h.ToMenu();
        h.Data.adjustTotalCoins(20000, "test");
        h.Press(ClickType.Store);
        h.RunFrames(3);
        return h;
    }

    private static GameObject Area(StorePanel store) => store.characterStrip!.Transform.Parent!.Parent!.Find("DragArea")!.GameObject;

    // drags the list up until the strip's drag area is under the finger in the window's middle band
    private static void ScrollToStrip(GameHarness h, StorePanel store)
    {
        UISprite area = Area(store).GetComponent<UISprite>()!;
        for (int i = 0; i < 12 && UICamera.Raycast(GameHarness.ScreenPoint(area.Transform)) != area.GameObject; i++)
        {
            var middle = new Vector2(Screen.Width / 2f, Screen.Height * 0.35f);
            h.Host.Input.QueueSwipe(middle, middle + new Vector2(0, Screen.Height * 0.3f), 6);
            h.TryRunUntil(() => !h.Host.Input.HasPendingGestures, GameHarness.Fps);
            h.RunFrames(30);
        }
        Assert.True(UICamera.Raycast(GameHarness.ScreenPoint(area.Transform)) == area.GameObject, "the list never brought the characters' strip into view");
    }

    [Fact]
    public void A_sideways_drag_on_the_strip_highlights_the_next_character_an_upward_one_slides_the_list_and_its_button_buys_then_chooses()
    {
        using GameHarness h = Store();
        StorePanel store = StorePanel.instance!;
        ScrollViewDelegate strip = store.characterStrip!;
        UILabel price = strip.price!;
        ScrollToStrip(h, store);
        Assert.Equal(0, h.Data.highLightedCharacter);
        Assert.Equal(Globals.GetEnglishText(h.Data.getSelectedCharacter() == 0 ? "Selected" : "Select"), price.Text);

        // up on the strip: the list slides, the strip stays
        Transform list = store.storeScrollViews![0].Transform, cards = strip.scrollView!.Transform;
        Vector3 listBefore = list.LocalPosition, cardsBefore = cards.LocalPosition;
        Assert.True(h.Drag(Area(store).GetComponent<UISprite>()!, new Vector2(0, 60)));
        h.RunFrames(20);
        Assert.NotEqual(listBefore.Y, list.LocalPosition.Y);
        Assert.Equal(cardsBefore.X, cards.LocalPosition.X, 1);
        ScrollToStrip(h, store);

        // left on the strip: the second character comes to the middle, is highlighted and priced
        Assert.True(h.Drag(Area(store).GetComponent<UISprite>()!, new Vector2(-150, 0)));
        h.RunFrames(40);
        Assert.Equal(1, h.Data.highLightedCharacter);
        int cost = h.Data.getCharacterCost(1);
        Assert.True(cost > 0, "the second character is not for sale");
        Assert.Equal(PanelKit.Num(cost), price.Text);
        // a coin beside a price, none beside Select or Selected
        UISprite coin = price.Transform.Parent!.GetComponent<PanelButton>()!.icon!;
        Assert.True(coin.GameObject.ActiveInHierarchy, "no coin beside the price");
        // the middle card is the grown one
        Transform middle = strip.Transform.Find("Character1")!, side = strip.Transform.Find("Character0")!;
        Assert.True(middle.LocalScale.X > 1.15f && side.LocalScale.X < 1.05f, $"the middle card is not the enlarged one ({middle.LocalScale.X}, {side.LocalScale.X})");

        // its button buys it for its price, then chooses it
        PanelButton button = price.Transform.Parent!.GetComponent<PanelButton>()!;
        int coins = h.Data.GetTotalCoins();
        Assert.True(h.Tap(button.background!), "the character button could not be tapped");
        Assert.Equal(coins - cost, h.Data.GetTotalCoins());
        Assert.Equal(-1, h.Data.getCharacterCost(1));
        h.RunFrames(1);
        Assert.Equal(Globals.GetEnglishText("Select"), price.Text);
        Assert.False(coin.GameObject.ActiveInHierarchy, "a coin beside Select, which costs nothing");
        Assert.True(h.Tap(button.background!));
        Assert.Equal(1, h.Data.getSelectedCharacter());
        Assert.Equal(coins - cost, h.Data.GetTotalCoins());
        h.RunFrames(1);
        Assert.Equal(Globals.GetEnglishText("Selected"), price.Text);
        Assert.False(coin.GameObject.ActiveInHierarchy, "a coin beside Selected");
    }

    [Fact]
    public void A_character_bought_on_the_strip_is_the_game_characters_own_at_its_price_and_is_chosen_as_the_hero()
    {
        using GameHarness h = Store();
        StorePanel store = StorePanel.instance!;
        ScrollViewDelegate strip = store.characterStrip!;
        CharacterManager cm = CharacterManager.instance!;
        ScrollToStrip(h, store);
        Assert.True(h.Drag(Area(store).GetComponent<UISprite>()!, new Vector2(-150, 0)));
        h.RunFrames(40);
        Assert.Equal(1, h.Data.highLightedCharacter);
        const CharacterType army = CharacterType.ARMY;
        Assert.False(cm.IsCharacterOwned(army));
        // the price the character screen asks is the one the strip shows and takes
        int price = CharacterPurchase.CoinPrice(army)!.Value;
        Assert.Equal(PanelKit.Num(price), strip.price!.Text);
        PanelButton button = strip.price.Transform.Parent!.GetComponent<PanelButton>()!;
        int coins = h.Data.GetTotalCoins();
        Assert.True(h.Tap(button.background!), "the character button could not be tapped");
        Assert.Equal(coins - price, h.Data.GetTotalCoins());
        Assert.True(cm.IsCharacterOwned(army), "paid for on the strip, the character is still locked");
        // chosen there, it is the hero; bought once, it is never charged again, also after a restart
        Assert.True(h.Tap(button.background!));
        Assert.Equal(army, cm.CurrentSelChar);
        h.Relaunch();
        h.ToMenu();
        Assert.True(CharacterManager.instance!.IsCharacterOwned(army));
        Assert.Equal(army, CharacterManager.instance.CurrentSelChar);
        Assert.Equal(-1, CharacterPurchase.CoinPrice(army));
        Assert.Equal(coins - price, h.Data.GetTotalCoins());
    }

    public static TheoryData<int, int, float, int> Screens => new()
    {
        // portrait phone: the frame's width in three; landscape window: its whole width
        { 720, 1280, 240f, 221 },
        { 1080, 1920, 240f, 221 },
        { 1280, 720, 2276f / 3f, 699 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_spread_row_shares_the_window_width_less_its_gaps(int width, int height, float cell, int button)
    {
        (float c, int b, _) = GridPanelWidget.Measure(25f, width, height, 1280, 3);
        Assert.Equal(cell, c, 2);
        Assert.Equal(button, b);
    }

    [Fact]
    public void The_store_tabs_spread_over_the_window_in_reading_order()
    {
        using GameHarness h = Store();
        StorePanel store = StorePanel.instance!;
        var tabs = new[] { store.IAPButton!, store.PowerUpsButton!, store.UpgradeButton! };
        (float cell, int width, _) = GridPanelWidget.Measure(25f, Screen.Width, Screen.Height, UIRoot.Find(tabs[0].Transform)!.ActiveHeight, 3);
        foreach (PanelButton t in tabs) Assert.Equal(width, t.background!.Width);
        Assert.Equal(cell, tabs[1].Transform.LocalPosition.X - tabs[0].Transform.LocalPosition.X, 1);
        Assert.Equal(cell, tabs[2].Transform.LocalPosition.X - tabs[1].Transform.LocalPosition.X, 1);
        // read right to left the row starts from the right
        Brakkon.Driver.Drive.Language((int)LanguageSelectionType.Arabic);
        h.Press(ClickType.BackFromStore);
        h.RunUntil(() => h.Gui.guiState == GUIState.MainMenu, GameHarness.Frames(3), "the menu never came back");
        h.Press(ClickType.Store);
        h.RunFrames(3);
        Assert.True(tabs[0].Transform.LocalPosition.X > tabs[2].Transform.LocalPosition.X, "the packs tab is not on the right in Arabic");
        Brakkon.Driver.Drive.Language((int)LanguageSelectionType.English);
        h.Press(ClickType.BackFromStore);
        h.RunUntil(() => h.Gui.guiState == GUIState.MainMenu, GameHarness.Frames(3), "the menu never came back");
        h.Press(ClickType.Store);
        h.RunFrames(3);
        Assert.True(tabs[0].Transform.LocalPosition.X < tabs[2].Transform.LocalPosition.X);
        // each tab still opens its section
        Assert.True(h.Tap(tabs[2].background!));
        Assert.Equal(StorePanel.eStore.UPGRADE, store._estore);
    }

    [Fact]
    public void Opened_first_in_Arabic_the_store_tabs_read_from_the_right()
    {
        using GameHarness h = Store(LanguageSelectionType.Arabic);
        StorePanel store = StorePanel.instance!;
        Assert.True(store.IAPButton!.Transform.LocalPosition.X > store.PowerUpsButton!.Transform.LocalPosition.X);
        Assert.True(store.PowerUpsButton.Transform.LocalPosition.X > store.UpgradeButton!.Transform.LocalPosition.X);
        // the characters too: the first on the right, centred
        Transform cards = store.characterStrip!.Transform;
        Assert.True(cards.Find("Character0")!.LocalPosition.X > cards.Find("Character1")!.LocalPosition.X);
        Assert.True(cards.Find("Character1")!.LocalPosition.X > cards.Find("Character2")!.LocalPosition.X);
        h.RunFrames(60);
        Assert.Equal("Character0", store.characterStrip.scrollView!.CenterOnChild!.CenteredObject!.Name);
    }
}
