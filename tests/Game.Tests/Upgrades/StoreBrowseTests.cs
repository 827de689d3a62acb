/*
 * Plays the store's browse view, where one item at a time is previewed, priced and bought, along
 * with the secret-box and offers entries. GUIManager holds the state the view works on: which list
 * is browsed, the index in it, the preview and the price line. Tests often write that index
 * directly and then call refreshStoreGUI, so the price line and buy button match it before they
 * are checked. Most begin with OpenBrowse, which goes through the store's own buttons. The way out
 * depends on where the store was opened from, and both the menu and the results are covered.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Upgrades;

/// <summary>
/// The store's browse view and the store's other entries, played from the store's own buttons:
/// stepping through the power-ups and characters, the price line, buying with coins, Home back to
/// where the store was opened from, the secret-box and offers entries, and no store button that
/// reaches a missing feature.
/// </summary>
public sealed class StoreBrowseTests : IDisposable
{
    /// <summary>
    /// Readonly, as no test here restarts the game; one harness serves the whole test.
    /// </summary>
    private readonly GameHarness _h = new(new GameHarness.Options { Returning = true });

    public StoreBrowseTests()
    {
        _h.ToMenu();
        _h.RunFrames(3);
    }

    public void Dispose() => _h.Dispose();

    private static StoreBrowsePanel View => StoreBrowsePanel.instance!;
    /// <summary>
    /// The game takes a change and not a balance, so the difference is passed: from 1,000 down to 1
    /// it is -999.
    /// </summary>
    private void SetCoins(int coins) => _h.Data.adjustTotalCoins(coins - _h.Data.GetTotalCoins(), "test");
    private static string Text(string id) => PanelKit.Raw(id);

    /// <summary>
    /// Starts from the menu and ends with the browse view open. The last step is a real tap at the
    /// button's place on screen, so the button must have been scrolled into the window first.
    /// </summary>
    private void OpenBrowse()
    {
        _h.Press(ClickType.Store);
        _h.RunFrames(5);
        PanelButton view = StorePanel.instance!.powerUpsSection!.Transform.Find("Browse/Button")!.GameObject.GetComponent<PanelButton>()!;
        // the row sits below the packs: the power-ups tab brings it into the window
        _h.Press(ClickType.StorePowerUps);
        // Gives the scroll time to come to rest; a tap sent while the row is still moving could
        // miss the button.
        _h.RunSeconds(1.5);
        Assert.True(_h.Tap(view), "the store's browse button could not be tapped (" + _h.Where() + ")");
        Assert.True(View.GameObject.ActiveInHierarchy, "the browse view did not open");
    }

    [Fact]
    public void Stepping_wraps_round_the_seventeen_power_ups_and_the_characters_and_selects_an_unlocked_character()
    {
        OpenBrowse();
        GUIManager g = _h.Gui;
        Assert.True(g.storeSelectingPowerUp);
        // Starts from the first item so that one step back has to wrap.
        g.storeItemIndex = 0;
        Assert.True(_h.Tap(View.previousButton!));
        // The last of seventeen items has index 16; the next step forward goes from 16 back to 0.
        Assert.Equal(16, g.storeItemIndex);
        Assert.True(_h.Tap(View.nextButton!));
        Assert.Equal(0, g.storeItemIndex);
        Assert.NotNull(g.storeItemPreview);
        // The figure inside the preview must be on the preview layer, and not just its parent.
        Assert.Equal(GUIManager.StorePreviewLayer, g.storeItemPreview!.Transform.GetChild(0).GameObject.Layer);

        Assert.True(_h.Tap(View.switchButton!));
        Assert.False(g.storeSelectingPowerUp);
        // The button names the list it would switch to, so while characters are browsed it reads
        // as the power-ups tab.
        Assert.Equal(Text("Store_Tab_PowerUps"), g.storePowerUpSelectionButton!.Text);
        g.storeItemIndex = 0;
        PlayerController? hero = PlayerController.instance;
        Assert.True(_h.Tap(View.previousButton!));
        // Wrapping back from 0 gives 8, so there are nine characters in this list.
        Assert.Equal(8, g.storeItemIndex);
        // the preview is a figure of its own: the street's hero is the same one
        Assert.Same(hero, PlayerController.instance);
        Assert.Equal(CharacterType.POLICE, CharacterManager.instance!.CurrentSelChar);
        Assert.True(_h.Tap(View.nextButton!));
        Assert.Equal(0, g.storeItemIndex);
        Assert.Equal(CharacterType.POLICE, CharacterManager.instance.CurrentSelChar);
    }

    [Fact]
    public void A_long_sideways_swipe_over_the_figure_steps_once_a_short_one_never()
    {
        OpenBrowse();
        GUIManager g = _h.Gui;
        g.storeItemIndex = 0;
        UIModelView figure = View.view!;
        // Drag distances are in screen pixels while the threshold is in UI units. At a PixelScale
        // of 2 this is 0.5, and 600 units become 600 / 0.5 = 1,200 pixels.
        float unitsPerPixel = 1f / UIRoot.Find(figure.Transform)!.PixelScale;
        // leftwards past the threshold (250 units): the next item, once however far the finger goes on
        Assert.True(_h.Drag(figure, new Vector2(-600f / unitsPerPixel, 0)));
        Assert.Equal(1, g.storeItemIndex);
        // A swipe to the right goes the other way, from item 1 back to item 0.
        Assert.True(_h.Drag(figure, new Vector2(600f / unitsPerPixel, 0)));
        Assert.Equal(0, g.storeItemIndex);
        // a short one does nothing
        Assert.True(_h.Drag(figure, new Vector2(-100f / unitsPerPixel, 0)));
        Assert.Equal(0, g.storeItemIndex);
    }

    [Fact]
    public void The_price_line_and_the_buy_button_follow_the_item_and_a_power_up_bought_here_is_the_upgrade_rows_level()
    {
        SetCoins(1_000);
        OpenBrowse();
        GUIManager g = _h.Gui;
        // In the power-up list the index is the PowerUpTypes value, which is a different numbering
        // from the rows of UpgradeData.
        g.storeItemIndex = (int)PowerUpTypes.CoinMagnet;
        g.refreshStoreGUI();
        string price = UpgradeData.instance.At(UpgradeData.Magnet)!.getCost(1);
        // The line is built from two nested templates: the price goes into the cost text, that
        // text into {0} of the outer one, and the balance into {1}.
        Assert.Equal(Text("Browse_Available").Replace("{0}", Text("Browse_Cost").Replace("{0}", price)).Replace("{1}", "1000"), g.storeCoins!.Text);
        Assert.True(g.storeBuyButton!.ActiveInHierarchy);
        Assert.True(_h.Tap(View.buyButton!));
        // The level is read by the upgrade row's id, which proves that the browse view and the
        // upgrade rows share one stored level.
        Assert.Equal(1, _h.Data.GetUpgradeLevel(UpgradeData.instance.At(UpgradeData.Magnet)!.id));
        Assert.Equal(1_000 - int.Parse(price, System.Globalization.CultureInfo.InvariantCulture), _h.Data.GetTotalCoins());

        // short of coins: the not-enough popup, nothing changes
        int coins = _h.Data.GetTotalCoins();
        // The next level of the magnet costs 1000 in the shipped table, and less than that is left
        // of the 1,000 coins after the first purchase.
        Assert.True(_h.Tap(View.buyButton!));
        Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        Assert.Equal(coins, _h.Data.GetTotalCoins());
        PopupManager.Clear();

        // a power-up no coins upgrade is shown, not sold
        g.storeItemIndex = (int)PowerUpTypes.Revive;
        g.refreshStoreGUI();
        Assert.False(g.storeBuyButton.ActiveInHierarchy);
        // Checks the beginning of the line, leaving whatever follows the message open.
        Assert.StartsWith(Text("Browse_NotSold"), g.storeCoins.Text);

        // an owned character: purchased, no buy button
        Assert.True(_h.Tap(View.switchButton!));
        // The switch comes first, because the same number means a different item in each list.
        g.storeItemIndex = (int)CharacterType.POLICE;
        g.refreshStoreGUI();
        Assert.StartsWith(Text("Browse_Purchased"), g.storeCoins.Text);
        Assert.False(g.storeBuyButton.ActiveInHierarchy);
    }

    [Fact]
    public void Coins_bought_in_the_not_enough_popup_over_the_browse_view_show_on_its_price_line()
    {
        SetCoins(1);
        // Revives are the tokens that pay for the popup's coin card, so the player is given
        // plenty; the lack of coins is then the sole obstacle.
        _h.Data.UpdateReviveCount(10_000 - _h.Data.GetReviveCount(), "test");
        OpenBrowse();
        GUIManager g = _h.Gui;
        g.storeItemIndex = (int)PowerUpTypes.CoinMagnet;
        g.refreshStoreGUI();
        string price = UpgradeData.instance.At(UpgradeData.Magnet)!.getCost(1);
        // A local function, since the same line is expected twice: with 1 coin before the card,
        // and with the new balance after it.
        string Line(int coins) => Text("Browse_Available").Replace("{0}", Text("Browse_Cost").Replace("{0}", price)).Replace("{1}", PanelKit.Num(coins));
        Assert.Equal(Line(1), g.storeCoins!.Text);
        Assert.True(_h.Tap(View.buyButton!));
        InsufficientCurrencyPopup popup = Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
        _h.RunFrames(3);
        Assert.True(_h.Tap(popup.coinButtons[0]!), "the popup's coin card could not be tapped");
        Assert.True(_h.Data.GetTotalCoins() > 1, "the card paid no coins");
        // the line the view shows says what the player now holds, under the message too
        Assert.Equal(Line(_h.Data.GetTotalCoins()), g.storeCoins.Text);
    }

    [Fact]
    public void A_coin_priced_character_bought_here_is_unlocked_and_chosen()
    {
        CharacterManager cm = CharacterManager.instance!;
        // Range(1, MAX - 1) yields the values 1 to MAX - 1: were MAX 9, that is 1 to 8. First
        // throws if no locked, coin-priced character exists, so the test cannot pass without one.
        CharacterType coinPriced = Enumerable.Range(1, (int)CharacterType.MAX - 1).Select(i => (CharacterType)i)
            .First(t => cm.GetCharacterData(t) is { unlockBy: UnlockingMethod.GrindCurrency, comingSoon: false } && !cm.IsCharacterUnlocked(t));
        int price = CharacterPurchase.CoinPrice(coinPriced)!.Value;
        // Ten coins over the price, so the exact remainder of 10 is checked below.
        SetCoins(price + 10);
        OpenBrowse();
        Assert.True(_h.Tap(View.switchButton!));
        _h.Gui.storeItemIndex = (int)coinPriced;
        _h.Gui.refreshStoreGUI();
        Assert.True(_h.Tap(View.buyButton!));
        Assert.True(cm.IsCharacterUnlocked(coinPriced));
        // Buying also chooses the character, with no further tap.
        Assert.Equal(coinPriced, cm.CurrentSelChar);
        Assert.Equal(10, _h.Data.GetTotalCoins());
        Assert.False(_h.Gui.storeBuyButton!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Home_leaves_the_store_for_the_menu_or_the_results_and_the_preview_goes(bool backKey)
    {
        OpenBrowse();
        // Checked up front so that the null after leaving proves the preview was removed, and not
        // that it never existed.
        Assert.NotNull(_h.Gui.storeItemPreview);
        // The back key and the Home button must have the same result.
        if (backKey) _h.Back();
        else _h.Press(ClickType.MainMenuFromStore);
        _h.RunUntil(() => _h.Gui.guiState == GUIState.MainMenu && _h.Screens.mainMenu!.GameObject.ActiveInHierarchy, GameHarness.Frames(5), "Home did not reach the menu");
        Assert.Null(_h.Gui.storeItemPreview);
        Assert.False(View.GameObject.ActiveInHierarchy);
        Assert.False(StorePanel.instance!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void From_the_results_Home_is_the_way_back_to_the_results()
    {
        _h.ToRun();
        _h.Game.gameOver(GameOverType.Pit, true, null, true);
        _h.RunUntil(() => PopupManager.Instance?.Shown is RevivePanel, GameHarness.Frames(5), "no revive offer");
        // A run that ends offers a revive first; dropping its timer is what lets the results come
        // up.
        _h.Press(ClickType.ClearReviveTimer);
        _h.RunUntil(() => _h.Gui.guiState == GUIState.EndGame && _h.Screens.endGame!.GameObject.ActiveInHierarchy, GameHarness.Frames(10), "no results");
        // Set before the store is opened, as the store's way back depends on it: the Home button
        // checked below carries EndGameFromStore and not the menu's click type.
        _h.Gui.CallBack_Object = _h.Gui.endGamePanel;
        _h.Gui.showGUI(GUIState.Store);
        _h.RunFrames(3);
        _h.Gui.ShowStoreBrowse();
        _h.RunFrames(3);
        Assert.Equal(ClickType.EndGameFromStore, View.homeButton!.clickType);
        _h.Press(ClickType.EndGameFromStore);
        Assert.Equal(GUIState.EndGame, _h.Gui.guiState);
        Assert.False(View.GameObject.ActiveInHierarchy);
        Assert.Null(_h.Gui.storeItemPreview);
    }

    [Fact]
    public void With_no_characters_stepping_leaves_the_index_as_it_is()
    {
        OpenBrowse();
        StaticData shipped = StaticData.instance;
        try
        {
            // StaticData is swapped for an empty one for the whole game, so there are no
            // characters to step through. A wrap by remainder would then divide by zero.
            StaticData.instance = new StaticData();
            _h.Gui.storeSelectingPowerUp = false;
            // 3 is neither zero nor an end of the list, so a reset or a clamp to 0 would be
            // noticed.
            _h.Gui.storeItemIndex = 3;
            _h.Gui.rotateStoreItem(true);
            _h.Gui.rotateStoreItem(false);
            Assert.Equal(3, _h.Gui.storeItemIndex);
        }
        finally { StaticData.instance = shipped; }
    }

    [Fact]
    public void The_secret_box_entry_leaves_the_packs_and_the_box_and_no_store_click_type_reaches_a_missing_feature()
    {
        // The counter is compared with its value at the start, so taps counted earlier do not
        // matter; any click type below that has no feature behind it would raise it.
        int missing = PlayCounters.Current.NotBuiltTaps;
        _h.Press(ClickType.Store);
        _h.RunFrames(5);
        Assert.True(StoreClickActions.TryHandle(ClickType.StoreSecrectBox, out _));
        StorePanel store = StorePanel.instance!;
        // Any one of the three sections still showing fails this, as the secret-box entry has to
        // leave just the boxes and packs.
        Assert.False(store.powerUpsSection!.ActiveInHierarchy || store.upgradesSection!.ActiveInHierarchy || store.freeStuffSection!.ActiveInHierarchy);
        Assert.True(store.MysteryBox!.GameObject.ActiveInHierarchy && store.CurrencyPouch!.GameObject.ActiveInHierarchy);
        Assert.True(StoreClickActions.TryHandle(ClickType.TapjoyOffers, out _));
        Assert.True(StoreClickActions.TryHandle(ClickType.StoreClothes, out _));
        _h.Press(ClickType.BackFromStore);

        // offline, the menu's offers open the error popup; online, the store
        Application.InternetReachability = NetworkReachability.NotReachable;
        Assert.True(StoreClickActions.TryHandle(ClickType.TapjoyOffersFromMainMenu, out _));
        _h.RunFrames(2);
        Assert.IsType<ErrorPopUp>(PopupManager.Instance?.Shown);
        PopupManager.Clear();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The same click type as before, now with a network: the outcome follows reachability at
        // the moment of the click.
        Assert.True(StoreClickActions.TryHandle(ClickType.TapjoyOffersFromMainMenu, out _));
        Assert.Equal(GUIState.Store, _h.Gui.guiState);
        Assert.Same(_h.Gui.mainMenuPanel, _h.Gui.CallBack_Object);
        Assert.Equal(missing, PlayCounters.Current.NotBuiltTaps);
    }
}
