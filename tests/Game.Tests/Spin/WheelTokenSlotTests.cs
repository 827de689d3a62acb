/*
 * Plays the free-spin panel inside the running game to check which character its token slot,
 * reward type 11, pays out to. A test goes to the main menu, unlocks all but a few characters to
 * fix the candidates, and only then opens the wheel, because the config file and CapType are
 * checked as chosen on opening. Prizes are paid by calling ReleaseReward directly, without turning
 * the wheel, and are checked through token counts, coins and the prize title.
 */
using Brakkon;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.Spin;

/// <summary>
/// The wheel's character-token slots: they give tokens only of a character that tokens unlock
/// (never the real-money one, never the first character), and with none left the wheel is the one
/// without cap slots, also when the last one was unlocked since the game started.
/// </summary>
public sealed class WheelTokenSlotTests : IDisposable
{
    private readonly ScreensFixture _f;

    public WheelTokenSlotTests()
    {
        _f = ScreensFixture.OnDevice();
        // Makes the timer read its last spin from the store again instead of keeping a value from
        // an earlier test.
        SpinWheelTimer.Instance.LastSpinTime = null;
    }

    public void Dispose()
    {
        // Draw is static and would outlive the fixture, so it is put back to a random draw. The
        // upper bound of Random.Range is exclusive for integers, which keeps the number below the
        // sum.
        SpinWheel.Draw = static sum => Random.Range(0, sum);
        _f.Dispose();
    }

    private FreeSpinPanel Panel => _f.Screens.freeSpin!;
    private CharacterManager Characters => CharacterManager.instance!;

    private void ToMenu()
    {
        _f.RunUntil(() => _f.Game.MenuReady && _f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        _f.Host.RunFrames(2);
    }

    private void OpenWheel()
    {
        _f.TapOrFail(_f.Screens.mainMenu!.FreeSpin, "the menu's spin button");
        _f.RunUntil(() => Panel.GameObject.ActiveInHierarchy, 2, "the wheel never showed");
        _f.Host.RunFrames(3);
    }

    /// <summary>
    /// Leaves by the back key and checks that the menu is the current state again, since OpenWheel
    /// can only tap the spin button from there.
    /// </summary>
    private void LeaveWheel()
    {
        _f.Host.Input.KeyPress(KeyCode.Escape);
        _f.Host.RunFrames(3);
        Assert.Equal(GUIState.MainMenu, _f.Gui.guiState);
    }

    /// <summary>Unlocks every character but those named.</summary>
    private void UnlockAllBut(params CharacterType[] locked)
    {
        // Starts at 1 because the first character, 0, is not one to unlock; MAX is the end of the
        // range, not a character.
        for (int c = 1; c < (int)CharacterType.MAX; c++)
            if (!locked.Contains((CharacterType)c)) Characters.SetCharacterUnlocked((CharacterType)c, 0);
    }

    /// <summary>
    /// A snapshot indexed by character, so that two of them compared show tokens that went to the
    /// wrong one as well.
    /// </summary>
    private int[] Tokens() => Enumerable.Range(0, (int)CharacterType.MAX).Select(c => Characters.GetCharacterData((CharacterType)c)!.CollectedTokens).ToArray();

    [Fact]
    public void A_cap_slot_never_picks_the_real_money_character()
    {
        ToMenu();
        UnlockAllBut(CharacterType.ARMY, CharacterType.PETROLMAN);
        // Guards the premise: if this character were not sold for real money, the test would prove
        // nothing about leaving it out.
        Assert.True(Characters.IsCharacterUnlockedByIAP(CharacterType.PETROLMAN));
        OpenWheel();
        Assert.Equal("SpinWheelDataWCapJSON.txt", Panel.configFile);
        var picked = new HashSet<int>();
        // The candidate is picked afresh on each round and the set keeps distinct values, so one
        // wrong pick in 25 adds a second entry and fails the comparison.
        for (int i = 0; i < 25; i++)
        {
            picked.Add(Panel.CapType);
            // the prize's Continue picks the cap slot's character again
            Panel.DisableRewardPanel();
        }
        Assert.Equal(new[] { (int)CharacterType.ARMY }, picked.ToArray());
    }

    /// <summary>
    /// The {0} marks where the character's name goes. Each row has its own word order, so a title
    /// joined from fixed pieces would fail in some of them.
    /// </summary>
    [Theory]
    [InlineData(LanguageSelectionType.English, "3 {0} tokens received", "6 {0} tokens received")]
    [InlineData(LanguageSelectionType.French, "3 jetons de {0} reçus", "6 jetons de {0} reçus")]
    [InlineData(LanguageSelectionType.Arabic, "تم استلام 3 من رموز {0}", "تم استلام 6 من رموز {0}")]
    [InlineData(LanguageSelectionType.Telugu, "{0} యొక్క 3 టోకెన్‌లు అందాయి", "{0} యొక్క 6 టోకెన్‌లు అందాయి")]
    public void A_cap_prizes_title_puts_the_amount_and_the_character_in_the_languages_order(LanguageSelectionType language, string paid, string doubled)
    {
        ToMenu();
        UnlockAllBut(CharacterType.PETROLMAN, CharacterType.NAVY);
        // NAVY is the only candidate left, since PETROLMAN is never picked, so CapType is certain
        // even with a weight of 0.
        Characters.GetCharacterData(CharacterType.NAVY)!.Weightage = 0;
        PlayerPrefs.SetInt("language", (int)language);
        OpenWheel();
        Assert.Equal((int)CharacterType.NAVY, Panel.CapType);
        // The text keys count characters from 1 while the enum counts from 0, hence the + 1.
        string name = PanelKit.Raw("Character_" + ((int)CharacterType.NAVY + 1));
        Panel.ReleaseReward(11, 3);
        // The expected text goes through ShownText.Of as well, so that both sides are compared in
        // the form the label shows.
        Assert.Equal(ShownText.Of(paid.Replace("{0}", name, StringComparison.Ordinal)), Panel.powerUpLabel!.Text);
        Panel.GiveDoubleItReward();
        Assert.Equal(ShownText.Of(doubled.Replace("{0}", name, StringComparison.Ordinal)), Panel.powerUpLabel.Text);
    }

    [Fact]
    public void A_character_without_a_draw_weight_still_gets_the_cap_slot_rather_than_the_first_character()
    {
        ToMenu();
        UnlockAllBut(CharacterType.PETROLMAN, CharacterType.NAVY);
        Characters.GetCharacterData(CharacterType.NAVY)!.Weightage = 0;
        OpenWheel();
        Assert.Equal((int)CharacterType.NAVY, Panel.CapType);
        int[] before = Tokens();
        Panel.ReleaseReward(11, 3);
        int[] after = Tokens();
        Assert.Equal(before[(int)CharacterType.NAVY] + 3, after[(int)CharacterType.NAVY]);
        // The first character is what a failed pick would fall back to, so its count must not
        // move.
        Assert.Equal(before[0], after[0]);
        // the title names the amount and the character, paid and doubled alike
        string name = CharacterManager.GetCharacterName(CharacterType.NAVY);
        Assert.Equal("3 " + name + " tokens received", Panel.powerUpLabel!.Text);
        // The doubled title names the total, 3 + 3 = 6, not the extra 3.
        Panel.GiveDoubleItReward();
        Assert.Equal("6 " + name + " tokens received", Panel.powerUpLabel.Text);
    }

    [Fact]
    public void With_no_character_left_to_unlock_the_wheel_has_no_cap_slot_and_a_cap_prize_pays_coins_not_police_tokens()
    {
        ToMenu();
        // Opening the wheel while characters are still locked loads the config with cap slots. The
        // later opening must replace it within the same session, which a config kept from this
        // first one would fail.
        OpenWheel();
        Assert.Equal("SpinWheelDataWCapJSON.txt", Panel.configFile);
        Assert.Contains(Panel.m_SpinWheelData!.Data, s => s.RewardType == 11);
        LeaveWheel();

        // the last characters tokens can unlock are unlocked in this same session
        UnlockAllBut(CharacterType.PETROLMAN);
        int[] before = Tokens();
        int coins = _f.Data.GetTotalCoins();
        // a cap prize already drawn when that happened pays its quantity in coins
        Panel.ReleaseReward(11, 3);
        // With no candidate left the 3 goes to coins, and the whole token array must be unchanged,
        // the first character's entry included.
        Assert.Equal(before, Tokens());
        Assert.Equal(coins + 3, _f.Data.GetTotalCoins());
        Assert.Equal((int)PowerUpDataManager.eRewardType.COINS, Panel.CurrentReward);
        Panel.DisableRewardPanel();

        OpenWheel();
        Assert.Equal("SpinWheelDataJSON.txt", Panel.configFile);
        Assert.DoesNotContain(Panel.m_SpinWheelData!.Data, s => s.RewardType == 11);
        // -1 means that no character is picked for a cap slot.
        Assert.Equal(-1, Panel.CapType);
    }
}
