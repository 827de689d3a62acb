/*
 * Drives the running game through a harness to check that a chosen character reaches the hero, the
 * menu's figure, the cutscene and the track's power-up deck. One test takes a different route per
 * case, through the character screen, the store's strip or the store's browse view, and then makes
 * the same checks for all of them. The other switches heroes and looks on the character screen and
 * counts the spawns. Both bring the menu up first and unlock what they will choose, so that the
 * press on the button selects instead of buying.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Characters;

/// <summary>A character chosen on any of the screens that choose one: the hero, the menu's figure, the run's cutscene and the track's power-ups follow.</summary>
public sealed class CharacterChoiceTests : IDisposable
{
    private readonly GameHarness _h = new(new GameHarness.Options { Returning = true });
    public void Dispose() => _h.Dispose();

    private static CharacterManager Cm => CharacterManager.instance!;

    // the store's list slid up to its characters, the strip dragged to the character, its button pressed
    private void ChooseOnTheStrip(CharacterType who)
    {
        StorePanel store = StorePanel.instance!;
        ScrollViewDelegate strip = store.characterStrip!;
        UISprite area = strip.Transform.Parent!.Parent!.Find("DragArea")!.GameObject.GetComponent<UISprite>()!;
        // The raycast at the drag area's own point tells whether the strip is in view and
        // uncovered. Each round swipes by 30% of the screen height and waits for the gesture and
        // the list to settle. The limit of 12 ends the loop if the strip never comes up, and the
        // drag below then fails.
        for (int i = 0; i < 12 && UICamera.Raycast(GameHarness.ScreenPoint(area.Transform)) != area.GameObject; i++)
        {
            var middle = new Vector2(Screen.Width / 2f, Screen.Height * 0.35f);
            _h.Host.Input.QueueSwipe(middle, middle + new Vector2(0, Screen.Height * 0.3f), 6);
            _h.TryRunUntil(() => !_h.Host.Input.HasPendingGestures, GameHarness.Fps);
            _h.RunFrames(30);
        }
        // One drag of 150 to the left moves the strip by one character, so the enum value is the
        // number of drags. That relies on the strip starting at value 0; a skipped or doubled step
        // shows in the highLightedCharacter check.
        for (int i = 0; i < (int)who; i++)
        {
            Assert.True(_h.Drag(area, new Vector2(-150, 0)), "the strip could not be dragged");
            _h.RunFrames(40);
        }
        Assert.Equal((int)who, _h.Data.highLightedCharacter);
        Assert.True(_h.Tap(strip.price!.Transform.Parent!.GetComponent<PanelButton>()!.background!), "the strip's button could not be tapped");
    }

    [Theory]
    [InlineData("the character screen")]
    [InlineData("the store's characters")]
    [InlineData("the store's browse view")]
    public void Whichever_screen_chooses_the_character_the_menu_the_cutscene_and_the_run_show_him_and_the_track_favours_his_power_up(string where)
    {
        _h.ToMenu();
        _h.RunFrames(3);
        // the sailor favours the coin doubler, which the free character does not
        const CharacterType navy = CharacterType.NAVY;
        Assert.Equal(PowerUpTypes.DoubleCoin, Cm.GetLinkedPowerup(navy));
        // Must be above zero: with no extra entries the Assert.All on the deck below would run
        // over an empty sequence and pass without checking anything.
        Assert.True(Cm.GetPowerupFrequency(navy) > 0);
        // Look 0 has to be owned before any route is taken, since all three end in a press or step
        // that selects an owned character.
        Cm.SetCharacterUnlocked(navy, 0);
        switch (where)
        {
            case "the character screen":
                _h.Press(ClickType.OnClickSpecialPowerUpPanel);
                _h.RunFrames(2);
                SpecialPowerUpPanel.instance!.OnButton_Character((int)navy);
                Assert.True(_h.Tap(SpecialPowerUpPanel.instance.buyButton!), "Select could not be tapped");
                break;
            case "the store's characters":
                _h.Press(ClickType.Store);
                _h.RunFrames(3);
                ChooseOnTheStrip(navy);
                break;
            default:
                _h.Press(ClickType.Store);
                _h.RunFrames(5);
                _h.Press(ClickType.StorePowerUps);
                _h.RunSeconds(1.5);
                Assert.True(_h.Tap(StorePanel.instance!.powerUpsSection!.Transform.Find("Browse/Button")!.GameObject.GetComponent<PanelButton>()!), "the browse button");
                Assert.True(_h.Tap(StoreBrowsePanel.instance!.switchButton!), "the characters switch");
                // Placed one before the sailor, so that a single tap on next lands on him.
                _h.Gui.storeItemIndex = (int)navy - 1;
                // stepping onto an owned character chooses it
                Assert.True(_h.Tap(StoreBrowsePanel.instance.nextButton!), "next");
                break;
        }
        Assert.Equal(navy, Cm.CurrentSelChar);
        InfiniteObjectManager track = InfiniteObjectManager.instance!;
        int n = track.powerUps.Length, doubler = track.GetPowerUpIndex(PowerUpTypes.DoubleCoin);
        int[] deck = track.powerUpsIndices.collection;
        // The deck is the n regular entries followed by the chosen character's extra ones. A
        // frequency of 3 with n = 8 would give 11 entries, the last 3 all holding the doubler's
        // index.
        Assert.Equal(n + Cm.GetPowerupFrequency(navy), deck.Length);
        Assert.All(deck.Skip(n), i => Assert.Equal(doubler, i));

        // back on the menu the figure standing there, and then the cutscene Play runs, are the one chosen
        if (where == "the store's browse view") Assert.True(_h.Tap(StoreBrowsePanel.instance!.backButton!), "the arrow back to the list");
        _h.Back();
        _h.RunUntil(() => _h.Gui.guiState == GUIState.MainMenu && GameManager.instance!.MenuReady, GameHarness.Fps * 3, "the menu never came back");
        _h.RunFrames(3);
        // Comparing the whole array also catches a second figure left active beside the chosen
        // one.
        Assert.Equal(new[] { navy }, ShownFigures());
        _h.Press(ClickType.PlaceholderTutorial);
        _h.RunFrames(10);
        Assert.Equal(new[] { navy }, ShownFigures());
        Assert.Equal("Hero_NAVY", PlayerController.instance!.GameObject.Name);
    }

    [Theory]
    // the hero selected before, and the look chosen on the character screen
    [InlineData(CharacterType.POLICE, CharacterType.NAVY, 1)]   // another hero in his second look
    [InlineData(CharacterType.NAVY, CharacterType.NAVY, 2)]     // the same hero in another look
    [InlineData(CharacterType.NAVY, CharacterType.POLICE, 0)]   // back to the first hero in his own look
    public void A_look_chosen_on_the_character_screen_dresses_the_hero_and_the_stage_at_once_with_one_new_hero(CharacterType before, CharacterType who, int look)
    {
        _h.ToMenu();
        _h.RunFrames(3);
        // All three looks of both heroes are unlocked, so the Select press cannot turn into a
        // purchase in any case.
        foreach (CharacterType t in new[] { before, who })
            for (int l = 0; l <= 2; l++) Cm.SetCharacterUnlocked(t, l);
        // Set before the screen opens, so the later press is a change from this hero and not from
        // the one a new game starts with.
        Cm.CurrentSelChar = before;
        _h.Press(ClickType.OnClickSpecialPowerUpPanel);
        _h.RunFrames(2);
        SpecialPowerUpPanel screen = SpecialPowerUpPanel.instance!;
        screen.OnButton_Character((int)who);
        if (look != 0) Assert.True(_h.Tap(screen.skinButtons[look]!), "look " + look);
        // Counting starts after the menu and the screen are up, so spawns made on the way here are
        // left out. Exactly one is expected even when hero and look both change.
        int spawns = 0;
        GameManager.instance!.onPlayerSpawn += () => spawns++;
        Assert.True(_h.Tap(screen.buyButton!), "Select could not be tapped");
        _h.RunFrames(2);

        Assert.Equal((who, look), (Cm.CurrentSelChar, Cm.GetCurrentCostume(who)));
        Assert.Equal(1, spawns);
        // The first model part carries the shirt colour, which tells the looks of one hero apart
        // where the object's name could not.
        Color shirt = PlayerController.instance!.GetComponentInChildren<ModelParts>()!.Parts[0].Color;
        Assert.Equal(HeroRig.LookOf(who, look).Shirt, shirt);
        PlayerDummy figure = NarrativeManager.instance!.GetActiveProfile()!.player!;
        Assert.Equal((who, look), (figure.characterType, figure.costume));
        InfiniteObjectManager track = InfiniteObjectManager.instance!;
        Assert.Equal(track.powerUps.Length + Cm.GetPowerupFrequency(who), track.powerUpsIndices.collection.Length);
    }

    // the characters the menu's stage and the cutscene show
    private static CharacterType[] ShownFigures() =>
        NarrativeManager.instance!.playerDummies.Where(d => d.gameObject is { ActiveInHierarchy: true }).Select(d => d.characterType).ToArray();
}
