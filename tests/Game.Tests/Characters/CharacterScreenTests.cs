/*
 * Plays the character screen with taps and swipes and checks what it shows, what it charges and
 * what it saves. Most tests go through Open, which reaches the screen from the menu, and Browse,
 * which brings up one character and look; they then press buyButton, which buys a look that is not
 * owned and selects one that is. Balances are set as differences from the current value, and
 * results are read from CharacterManager, the player data, PlayerPrefs and the hero's model. The
 * last test leaves the screen and checks the token notice during a run.
 */
using Brakkon.Tests.Panels;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Characters;

/// <summary>The character screen played with taps and swipes: browsing, buying with coins or tokens, selecting.</summary>
public class CharacterScreenTests : IDisposable
{
    private readonly ScreensFixture _f = new();
    public void Dispose() => _f.Dispose();

    private static SpecialPowerUpPanel Screen => SpecialPowerUpPanel.instance!;
    private static CharacterManager Cm => CharacterManager.instance!;

    /// <summary>
    /// Waits until the panel is active and then two more frames, so that its buttons are laid out
    /// before a test taps them.
    /// </summary>
    private void Open()
    {
        _f.Run.ToMenu();
        _f.Host.RunSeconds(1);
        _f.TapOrFail(_f.Screens.mainMenu!.Profile, "the Me button");
        _f.RunUntil(() => Screen.GameObject.ActiveInHierarchy, 2, "the character screen never showed");
        _f.Host.RunFrames(2);
    }

    /// <summary>
    /// Calls the character button's handler directly instead of swiping there, and taps a look
    /// button only for a look other than 0. The two asserts make sure a later press on buy acts on
    /// the intended look.
    /// </summary>
    private void Browse(CharacterType type, int look = 0)
    {
        Screen.OnButton_Character((int)type);
        if (look != 0) _f.TapOrFail(Screen.skinButtons[look], "look " + look);
        Assert.Equal((int)type, Screen.selectedCharacter);
        Assert.Equal(look, Screen.selectedSubCharacter);
    }

    private List<FirebaseAnalyticsManager.AnalyticsEvent> Events => FirebaseAnalyticsManager.SharedInstance.RecordedEvents;

    [Fact]
    public void The_Me_button_opens_the_screen_on_the_first_locked_character_and_Back_returns_to_the_menu()
    {
        Open();
        Assert.Equal(GUIState.SpecialPowerUp, _f.Gui.guiState);
        Assert.Equal(1, PlayerPrefs.GetInt("FreeSkinCtaClicked", 0));
        // POLICE is owned from the start, so the first locked character is ARMY, whose display
        // name is "Soldier".
        Assert.Equal((int)CharacterType.ARMY, Screen.selectedCharacter);
        Assert.Equal("Soldier", Screen.displayName!.Text);
        Assert.True(Screen.buyButton!.GameObject.ActiveInHierarchy);
        _f.TapOrFail(Screen.backButton, "Back");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_characters_button_opens_the_same_screen_and_Back_lays_the_menu_with_the_hero_chosen(bool backKey)
    {
        _f.Run.ToMenu();
        _f.Host.RunSeconds(1);
        _f.TapOrFail(_f.Screens.mainMenu!.Character_Selection, "the characters button");
        Assert.True(Screen.GameObject.ActiveInHierarchy);
        _f.Host.RunFrames(2);
        Assert.Equal(GUIState.CharacterSelection, _f.Gui.guiState);
        // The screen is shared by two menu buttons, and its back button's click type depends on
        // which one opened it.
        Assert.Equal(ClickType.BackFromCharacterSelection, Screen.backButton!.clickType);

        Cm.SetCharacterUnlocked(CharacterType.ARMY, 0);
        Browse(CharacterType.ARMY);
        _f.TapOrFail(Screen.buyButton, "select");
        Assert.Equal(CharacterType.ARMY, Cm.CurrentSelChar);
        // Taken just before leaving, so the comparison further down shows that neither Back nor
        // the Escape key was counted as a NotBuiltTaps press.
        int notBuilt = PlayCounters.Current.NotBuiltTaps;

        if (backKey) { _f.Host.Input.KeyPress(KeyCode.Escape); _f.Host.RunFrames(3); }
        else _f.TapOrFail(Screen.backButton, "Back");
        Assert.Equal(notBuilt, PlayCounters.Current.NotBuiltTaps);
        Assert.False(Screen.GameObject.ActiveInHierarchy);
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 3, "the menu never came back");
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
        // The menu has to come back with the new hero already spawned, not the one it was left
        // with.
        Assert.Equal("Hero_ARMY", _f.Game.character!.Name);
        Assert.False(_f.Game.gameActive, "leaving the character screen started a run");
        // the same screen from the Me button goes back with its own action
        _f.TapOrFail(_f.Screens.mainMenu!.Profile, "the Me button");
        _f.Host.RunFrames(2);
        Assert.Equal(ClickType.BackFromSpecialPowerUpPanel, Screen.backButton.clickType);
    }

    [Fact]
    public void A_swipe_over_the_carousel_browses_and_wraps_round_and_the_arrows_do_too()
    {
        Open();
        Vector2 mid = new(640, 520);
        // A swipe to the left goes forward, ARMY to NAVY. The two swipes to the right then go back
        // through ARMY to POLICE.
        _f.Run.Swipe(mid, mid + new Vector2(-200, 0));
        Assert.Equal((int)CharacterType.NAVY, Screen.selectedCharacter);
        _f.Run.Swipe(mid, mid + new Vector2(200, 0));
        _f.Run.Swipe(mid, mid + new Vector2(200, 0));
        Assert.Equal((int)CharacterType.POLICE, Screen.selectedCharacter);
        // POLICE is the first on the carousel, so one step back wraps to PETROLMAN, the last, and
        // one step forward wraps to POLICE again.
        _f.TapOrFail(Screen.previousButton, "the left arrow");
        Assert.Equal((int)CharacterType.PETROLMAN, Screen.selectedCharacter);
        _f.TapOrFail(Screen.nextButton, "the right arrow");
        Assert.Equal((int)CharacterType.POLICE, Screen.selectedCharacter);
    }

    [Theory]
    [InlineData(1999, false)]
    [InlineData(2000, true)]
    [InlineData(2500, true)]
    public void Coins_buy_a_character_only_when_the_balance_covers_it_and_only_once(int coins, bool bought)
    {
        Open();
        // adjustTotalCoins adds its argument, so passing the difference leaves exactly the wanted
        // balance whatever the game started with.
        _f.Data.adjustTotalCoins(coins - _f.Data.GetTotalCoins(), "test");
        Browse(CharacterType.ARMY);
        // Cleared after the balance is set, so the search for the spend event covers only what the
        // buy press records.
        Events.Clear();
        _f.TapOrFail(Screen.buyButton, "the buy button");
        Assert.Equal(bought, Cm.IsCharacterUnlocked(CharacterType.ARMY));
        Assert.Equal(bought ? coins - 2000 : coins, _f.Data.GetTotalCoins());
        // Ties the two outcomes together: a refused purchase shows exactly one popup, a successful
        // one does not.
        Assert.Equal(!bought, PopupManager.CountOf<InsufficientCurrencyPopup>() == 1);
        if (!bought)
        {
            // The price is 2000 and the refused case holds 1999, so the popup must report a
            // shortfall of 1.
            Assert.Equal(1, InsufficientCurrencyPopup.iInsufficientBy);
            Assert.Equal(InsufficientType.Coins, InsufficientCurrencyPopup.eInsufficientType);
            return;
        }
        FirebaseAnalyticsManager.AnalyticsEvent spend = Assert.Single(Events, e => e.Name == "spend_virtual_currency");
        Assert.Equal("MePanel_ARMY_0", spend.Get("Mode"));
        // The event carries the change in the balance, so a spend is negative. Convert accepts the
        // value whichever numeric type it was boxed as.
        Assert.Equal(-2000, Convert.ToInt32(spend.Get("Amount")));
        // buying does not select; the second press selects without charging again
        Assert.Equal(CharacterType.POLICE, Cm.CurrentSelChar);
        _f.TapOrFail(Screen.buyButton, "select");
        Assert.Equal(CharacterType.ARMY, Cm.CurrentSelChar);
        Assert.Equal("ARMY", PlayerPrefs.GetString("CUR_CHAR", ""));
        Assert.Equal(coins - 2000, _f.Data.GetTotalCoins());
        Assert.Equal("Hero_ARMY", _f.Game.character!.Name);
        // lockedButton takes the place of buyButton when there is nothing to press: here for the
        // look in use, elsewhere for a look whose character is still locked.
        Assert.True(Screen.lockedButton!.GameObject.ActiveInHierarchy, "the look in use shows as selected");
        Assert.False(Screen.buyButton!.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(CharacterType.POLICE, 0, null)]
    [InlineData(CharacterType.ARMY, 0, "Coin Magnet")]
    [InlineData(CharacterType.NAVY, 2, "Double Coins")]
    [InlineData(CharacterType.MILITARY, 0, "Shield")]
    public void The_browsed_looks_power_up_shows_its_icon_and_a_bubble_naming_it_in_orange(CharacterType type, int look, string? name)
    {
        Open();
        Browse(type, look);
        // A character without a linked power-up, POLICE here, must hide both the icon and the
        // bubble, and the test ends there for him.
        Assert.Equal(name is not null, Screen.powerupImage!.GameObject.ActiveInHierarchy);
        Assert.Equal(name is not null, Screen.notification!.ActiveInHierarchy);
        if (name is null) return;
        // The label's text includes its colour tags, so the expected string pins the colours along
        // with the wording.
        Assert.Equal("[424F7BFF]Finds more [-] [A04000FF]" + name + "[-] [424F7BFF] on the track[-]", Screen.powerupDesc!.Text);
        // Hidden by hand first; otherwise the bubble shown by browsing would make the tap on the
        // icon prove nothing.
        Screen.notification.SetActive(false);
        _f.TapOrFail(Screen.powerupImage, "the power-up icon");
        Assert.True(Screen.notification.ActiveInHierarchy);
    }

    [Fact]
    public void A_spend_counts_the_balance_label_down_to_the_new_balance()
    {
        Open();
        _f.Data.adjustTotalCoins(2500 - _f.Data.GetTotalCoins(), "test");
        // The balance changed after the panel was opened, so the panel is enabled again and the
        // label is left to reach 2500 first. The countdown then has a known start: 2500 less the
        // price of 2000 ends at 500.
        Screen.EnablePanel(SelectableType.characters);
        _f.Host.RunFrames(2);
        Screen.CoinUpdate();
        _f.RunUntil(() => Screen.CurrentCoins!.Text == "2500", 5, "the coins never counted up to the balance");
        Browse(CharacterType.ARMY);
        _f.TapOrFail(Screen.buyButton, "the buy button");
        Assert.NotEqual("500", Screen.CurrentCoins!.Text);          // a walk, not a jump
        _f.RunUntil(() => Screen.CurrentCoins.Text == "500", 5, "the coins never counted down to the balance");
    }

    [Fact]
    public void Collected_tokens_lower_the_coin_price_on_the_button_and_what_is_charged()
    {
        // Set before the screen opens, so the price on the card already takes the tokens into
        // account.
        Cm.SetCharCollectedTokens(CharacterType.NAVY, 5);
        Open();
        _f.Data.adjustTotalCoins(5000 - _f.Data.GetTotalCoins(), "test");
        Browse(CharacterType.NAVY);
        Assert.Equal("2950", Screen.priceLabel!.Text);
        _f.TapOrFail(Screen.buyButton, "the buy button");
        // 5000 less the 2950 on the label leaves 2050, so the price shown and the price charged
        // are the same figure.
        Assert.Equal(2050, _f.Data.GetTotalCoins());
        Assert.True(Cm.IsCharacterUnlocked(CharacterType.NAVY));
    }

    [Fact]
    public void Tokens_worth_more_than_the_price_unlock_for_free_and_never_pay_coins_out()
    {
        Open();
        // Five tokens at 1000 each are worth 5000 against a price of 2000, which without a floor
        // at zero would give -3000 and pay coins out. Five is also short of the ten that unlock
        // ARMY by themselves, so the purchase is still needed.
        Cm.CharacterInfo.CharTokenValueInGold = 1000;
        Cm.SetCharCollectedTokens(CharacterType.ARMY, 5);
        Assert.Equal(0, Cm.GetCharacterUnlockAmount(CharacterType.ARMY, 0));   // never a price below nothing
        int coins = _f.Data.GetTotalCoins();
        Browse(CharacterType.ARMY);
        Assert.Equal("0", Screen.priceLabel!.Text);
        _f.TapOrFail(Screen.buyButton, "the buy button");
        Assert.True(Cm.IsCharacterUnlocked(CharacterType.ARMY));
        Assert.Equal(coins, _f.Data.GetTotalCoins());
    }

    [Theory]
    [InlineData(59, false)]
    [InlineData(60, true)]
    public void Tokens_buy_a_character_sold_for_tokens(int tokens, bool bought)
    {
        Open();
        // The tokens spent here are the revive count, a balance of their own, and not the tokens
        // collected per character. As with coins, the call adds the difference.
        _f.Data.UpdateReviveCount(tokens - _f.Data.GetReviveCount(), "test");
        int coins = _f.Data.GetTotalCoins();
        Browse(CharacterType.MILITARY);
        _f.TapOrFail(Screen.buyButton, "the buy button");
        Assert.Equal(bought, Cm.IsCharacterUnlocked(CharacterType.MILITARY));
        // The price is 60, so 60 leaves 0, while 59 buys nothing and stays whole. Coins must not
        // move in either case.
        Assert.Equal(bought ? 0 : tokens, _f.Data.GetReviveCount());
        Assert.Equal(coins, _f.Data.GetTotalCoins());
        if (!bought) Assert.Equal(InsufficientType.Tokens, InsufficientCurrencyPopup.eInsufficientType);
    }

    [Fact]
    public void A_look_of_a_locked_character_cannot_be_bought_here()
    {
        Open();
        // Both balances are far above any price used here, so a refusal can only come from the
        // character being locked.
        _f.Data.adjustTotalCoins(100000, "test");
        _f.Data.UpdateReviveCount(1000, "test");
        Browse(CharacterType.ARMY, 1);
        Assert.False(Screen.buyButton!.GameObject.ActiveInHierarchy);
        Assert.True(Screen.lockedButton!.GameObject.ActiveInHierarchy);
        Assert.Contains("Soldier", Screen.LockedButtonText!.Text);
        int coins = _f.Data.GetTotalCoins(), tokens = _f.Data.GetReviveCount();
        // With the button hidden no tap can reach the handler, so it is called directly: it has to
        // refuse by itself and charge nothing.
        Screen.SelectCharacter();
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.ARMY, 1));
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.ARMY));
        Assert.Equal(coins, _f.Data.GetTotalCoins());
        Assert.Equal(tokens, _f.Data.GetReviveCount());
    }

    [Fact]
    public void A_bought_look_is_worn_after_selecting_it_and_stays_worn_in_the_run()
    {
        Open();
        // Exactly the price of this look, so the balance of 0 afterwards shows the full charge.
        _f.Data.adjustTotalCoins(3000 - _f.Data.GetTotalCoins(), "test");
        Browse(CharacterType.POLICE, 1);
        _f.TapOrFail(Screen.buyButton, "buy look 2");
        Assert.True(Cm.IsCharacterUnlocked(CharacterType.POLICE, 1));
        Assert.Equal(0, _f.Data.GetTotalCoins());
        _f.TapOrFail(Screen.buyButton, "wear look 2");
        Assert.Equal(1, Cm.GetCurrentCostume(CharacterType.POLICE));
        // One owned flag per look, then the worn look after the bar: looks 0 and 1 are owned, look
        // 2 is not, and look 1 is worn.
        Assert.Equal("1;1;0|1", PlayerPrefs.GetString("POLICE_CUSTOMIZATION", ""));
        _f.TapOrFail(Screen.backButton, "Back");
        _f.Game.PlayGame();
        Assert.True(_f.Host.RunUntil(() => _f.Game.gameActive, 10));
        // Read from the hero of the run, not the figure on the screen, to show that the choice
        // survives leaving the menu.
        Color shirt = _f.Run.Hero.GetComponentInChildren<ModelParts>()!.Parts[0].Color;
        Assert.Equal(HeroRig.LookOf(CharacterType.POLICE, 1).Shirt, shirt);
    }

    [Fact]
    public void The_carousel_shows_each_character_beside_the_browsed_one_in_the_look_he_wears()
    {
        Cm.SetCharacterUnlocked(CharacterType.POLICE, 1);
        Cm.SetCharacterUnlocked(CharacterType.NAVY, 0);
        Cm.SetCharacterUnlocked(CharacterType.NAVY, 2);
        // The sailor owns looks 0 and 2 and wears 2. Look 1 stays locked, which lets the test
        // browse it later without his being able to wear it.
        Cm.GetCharacterData(CharacterType.NAVY)!.CurrentActive = 2;
        Open();
        // the free character in his second look
        Browse(CharacterType.POLICE, 1);
        _f.TapOrFail(Screen.buyButton, "wear look 2");
        Assert.Equal(1, Cm.GetCurrentCostume(CharacterType.POLICE));
        // the next: the police officer beside him in the look he wears, the sailor in his own
        _f.TapOrFail(Screen.nextButton, "next");
        _f.Host.RunFrames(2);
        Assert.Equal((int)CharacterType.ARMY, Screen.selectedCharacter);
        Assert.Equal(HeroRig.LookOf(CharacterType.POLICE, 1).Shirt, Shirt(CharacterType.POLICE));
        Assert.Equal(HeroRig.LookOf(CharacterType.NAVY, 2).Shirt, Shirt(CharacterType.NAVY));
        // a look only browsed is not the one he wears once another is browsed
        _f.TapOrFail(Screen.nextButton, "next");
        _f.TapOrFail(Screen.skinButtons[1], "the sailor's look 2");
        // While he is the browsed character his figure shows the look being tried, even one not
        // owned. Stepping away must return it to look 2.
        Assert.Equal(HeroRig.LookOf(CharacterType.NAVY, 1).Shirt, Shirt(CharacterType.NAVY));
        _f.TapOrFail(Screen.previousButton, "previous");
        _f.Host.RunFrames(2);
        Assert.Equal(HeroRig.LookOf(CharacterType.NAVY, 2).Shirt, Shirt(CharacterType.NAVY));
    }

    /// <summary>
    /// Reads the torso colour of a carousel figure, found by the character's enum value. The figure
    /// must be active first, since a hidden one could hold the right colour without being seen.
    /// </summary>
    private static Color Shirt(CharacterType who)
    {
        GameObject figure = Screen.characterModelList[(int)who]!;
        Assert.True(figure.ActiveSelf, who + " is not shown in the carousel");
        return figure.Transform.Find(HeroRig.Torso)!.GetComponent<ModelParts>()!.Parts[0].Color;
    }

    [Fact]
    public void The_token_notice_says_how_many_are_missing_and_then_that_the_character_is_unlocked()
    {
        _f.Run.ToRun();
        // SetCharCollectedTokens adds to the count: 8 here and 1 in each round give the 9/10 and
        // 10/10 expected below.
        Cm.SetCharCollectedTokens(CharacterType.ARMY, 8);
        _f.Host.RunSeconds(3);
        var seen = new List<(string, string, float, string)>();
        for (int i = 0; i < 2; i++)
        {
            Cm.SetCharCollectedTokens(CharacterType.ARMY, 1);
            _f.Host.RunFrames(2);
            CharacterTokenNotification n = Shown<CharacterTokenNotification>();
            seen.Add((n.title!.Text, n.titleDesc!.Text, n.progress!.Value, n.progressLabel!.Text));
            Assert.True(n.militaryCap!.ActiveSelf && !n.NavyCap!.ActiveSelf && !n.AirforceCap!.ActiveSelf);
            _f.Host.RunSeconds(3);
        }
        // Nine of ten gives a progress of 0.9 and one token missing; the tenth changes the text
        // and fills the bar.
        Assert.Equal(("Soldier", "Collect 1 more to unlock ARMY", 0.9f, "9/10"), seen[0]);
        Assert.Equal(("Soldier", "Character unlocked!", 1f, "10/10"), seen[1]);
    }

    /// <summary>
    /// Fails the test with the name of the missing type instead of handing back null.
    /// </summary>
    private static T Shown<T>() where T : Behaviour => EngineObject.FindObjectOfType<T>() ?? throw new Xunit.Sdk.XunitException(typeof(T).Name + " is not shown");
}
