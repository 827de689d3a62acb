/*
 * Drives CharacterManager inside a game booted by RunFixture and checks its answers together with
 * the PlayerPrefs values behind them. A test brings the fixture to the menu or into a run, changes
 * tokens, unlocks or the selection, then reads the result back. LayCap supplies the pickup for the
 * track route, while the reward route goes through the popup. Two tests throw away the first
 * fixture and build their own: one needs a track with different content, the other needs Store to
 * write preferences before the game boots.
 */
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Characters;

/// <summary>Characters played through the main scene: tokens from the track and rewards, prices, selection across restarts, stored values.</summary>
public class CharacterTests : IDisposable
{
    /// <summary>
    /// Not readonly, because two tests dispose this fixture and put another in its place; Dispose
    /// then releases whichever one is current.
    /// </summary>
    private RunFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up again on each use, so after a relaunch or a replaced fixture it gives the manager
    /// of the game now running.
    /// </summary>
    private static CharacterManager Cm => CharacterManager.instance!;

    /// <summary>
    /// Needs a run, since the cap is placed relative to the hero. It lies 0.7 above the hero's
    /// position, so the frames run afterwards collect it without steering. The character is set on
    /// the copy before any frame passes, so the pickup counts for that one.
    /// </summary>
    private PowerUpObject LayCap(CharacterType forWhom)
    {
        GameObject copy = EngineObject.Instantiate(Resources.Load<GameObject>("Track/Collectibles/Collectible_Cap")!);
        copy.Transform.Position = _f.Hero.Transform.Position + new Vector3(0f, 0.7f, 0f);
        PowerUpObject cap = copy.GetComponent<PowerUpObject>()!;
        cap.capCharacter = forWhom;
        return cap;
    }

    [Fact]
    public void A_fresh_player_has_only_the_free_character_and_it_is_stored_as_unlocked()
    {
        _f.ToMenu();
        Assert.True(Cm.IsCharacterUnlocked(CharacterType.POLICE));
        Assert.Equal(1, PlayerPrefs.GetInt("POLICE_UNLOCK", 0));
        Assert.Equal(1, Cm.GetUnlockedCharacterCount());
        // The loop starts after POLICE, the free one, and stops before MAX, which only marks the
        // end of the enum.
        for (var t = CharacterType.ARMY; t < CharacterType.MAX; t++) Assert.False(Cm.IsCharacterUnlocked(t), t + " is locked");
        Assert.False(Cm.IsAllCharacterUnlocked());
        Assert.Equal(CharacterType.POLICE, Cm.CurrentSelChar);
        Assert.Equal("POLICE", PlayerPrefs.GetString("CUR_CHAR", ""));
    }

    [Fact]
    public void Tokens_picked_up_in_a_run_count_for_their_character_and_the_last_one_unlocks_it_with_a_notice()
    {
        _f.ToRun();
        Character army = Cm.GetCharacterData(CharacterType.ARMY)!;
        // Despite its name the call adds to the count. Starting two short leaves room for one cap
        // that must not unlock and a second that must.
        Cm.SetCharCollectedTokens(CharacterType.ARMY, army.ReqCharToken - 2);
        _f.Host.RunSeconds(2.5f);
        LayCap(CharacterType.ARMY);
        _f.Host.RunFrames(3);
        Assert.Equal(army.ReqCharToken - 1, army.CollectedTokens);
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.ARMY));
        _f.Host.RunSeconds(2.5f);
        LayCap(CharacterType.ARMY);
        _f.Host.RunFrames(3);
        Assert.Equal(army.ReqCharToken, PlayerPrefs.GetInt("ARMY_TOKEN_CNT", 0));
        Assert.True(Cm.IsCharacterUnlocked(CharacterType.ARMY));
        Assert.Equal(1, PlayerPrefs.GetInt("ARMY_UNLOCK", 0));
        Assert.Equal(CharacterType.ARMY, CharacterTokenNotification.CollectedCharToken);
        Assert.Equal(1, PopupManager.CountOf<CharacterTokenNotification>());
        // the notice closes itself
        _f.Host.RunSeconds(3);
        Assert.Equal(0, PopupManager.CountOf<CharacterTokenNotification>());
    }

    [Fact]
    public void Tokens_from_a_reward_go_to_the_same_count_and_unlock_the_character()
    {
        _f.ToMenu();
        Character navy = Cm.GetCharacterData(CharacterType.NAVY)!;
        // The popup call carries only a reward type and an amount, so the character the caps
        // belong to has to be set here first.
        RewardPopup.CapType = (int)CharacterType.NAVY;
        _f.Gui.ShowRewardPopup((int)PowerUpDataManager.eRewardType.CAP, navy.ReqCharToken - 1);
        _f.Host.RunFrames(2);
        Assert.Equal(navy.ReqCharToken - 1, navy.CollectedTokens);
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.NAVY));
        // Adds one to the stored Req - 1, which reaches the requirement exactly and unlocks
        // without a separate unlock call.
        Cm.SetCharCollectedTokens(CharacterType.NAVY, 1);
        Assert.True(Cm.IsCharacterUnlocked(CharacterType.NAVY));
        // out of a run no notice is queued
        Assert.Equal(0, PopupManager.CountOf<CharacterTokenNotification>());
    }

    /// <summary>
    /// Each token takes 10 coins off a base price of 2000: 3 tokens give 2000 - 30 = 1970, and 9
    /// give 2000 - 90 = 1910.
    /// </summary>
    [Theory]
    [InlineData(0, 2000)]
    [InlineData(3, 1970)]
    [InlineData(9, 1910)]
    public void Collected_tokens_take_their_coin_value_off_the_price_and_costumes_keep_theirs(int tokens, int price)
    {
        _f.ToMenu();
        Cm.SetCharCollectedTokens(CharacterType.ARMY, tokens);
        Assert.Equal(price, Cm.GetCharacterUnlockAmount(CharacterType.ARMY, 0));
        // Costume numbers start at 1 while subCharacter starts at 0, so costume 1 is priced by
        // entry 0. The tokens added above must not lower it.
        Assert.Equal(Cm.GetCharacterData(CharacterType.ARMY)!.subCharacter[0].UnlockAmount, Cm.GetCharacterUnlockAmount(CharacterType.ARMY, 1));
    }

    [Fact]
    public void A_costume_unlocks_only_itself_and_locking_it_again_leaves_the_character_as_it_was()
    {
        _f.ToMenu();
        // a costume of a locked character: the character stays locked (a costume never gives it away)
        Cm.SetCharacterUnlocked(CharacterType.MINER, 2);
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.MINER));
        Assert.True(Cm.IsCharacterUnlocked(CharacterType.MINER, 2));
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.MINER, 1));
        // The text holds one flag for each of looks 0, 1 and 2, then the look being worn after the
        // bar. Here only costume 2 is open and look 0 is still worn.
        Assert.Equal("0;0;1|0", PlayerPrefs.GetString("MINER_CUSTOMIZATION", ""));
        Assert.Equal(0, PlayerPrefs.GetInt("MINER_UNLOCK", 0));
        Cm.SetCharacterLocked(CharacterType.MINER, 2);
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.MINER));
        Assert.Equal("0;0;0|0", PlayerPrefs.GetString("MINER_CUSTOMIZATION", ""));
        // of an unlocked one: locking the costume leaves the character unlocked
        Cm.SetCharacterUnlocked(CharacterType.MINER, 0);
        Cm.SetCharacterUnlocked(CharacterType.MINER, 1);
        Cm.SetCharacterLocked(CharacterType.MINER, 1);
        Assert.True(Cm.IsCharacterUnlocked(CharacterType.MINER));
        Assert.Equal("1;0;0|0", PlayerPrefs.GetString("MINER_CUSTOMIZATION", ""));
    }

    [Fact]
    public void Once_every_lockable_character_is_unlocked_no_token_is_drawn_and_the_caps_leave_the_track()
    {
        _f.Dispose();
        // This test needs a track filled with content, because it asks the generator for real
        // collectible draws at the end.
        _f = new RunFixture(track: _ => TrackScene.Build(configure: TrackContentKit.Fill));
        _f.ToMenu();
        Assert.False(InfiniteObjectManager.instance!.capsRemoved);
        // POLICE doubles as the answer for "no token to give", so any other value means that a
        // lockable character is still left.
        Assert.NotEqual(CharacterType.POLICE, Cm.GetNextCharacterToken());
        // Purchase-only characters are skipped: tokens cannot open them, and the check below
        // expects completion without them.
        for (var t = CharacterType.ARMY; t < CharacterType.MAX; t++)
            if (!Cm.IsCharacterUnlockedByIAP(t)) Cm.SetCharacterUnlocked(t, 0);
        Assert.True(Cm.IsAllCharacterUnlocked());
        // the purchase-only character stays locked and does not hold it up
        Assert.False(Cm.IsCharacterUnlocked(CharacterType.PETROLMAN));
        // Drawn repeatedly, so that a locked character slipping into the draw only now and then
        // would probably show.
        for (int i = 0; i < 20; i++) Assert.Equal(CharacterType.POLICE, Cm.GetNextCharacterToken());
        Assert.True(InfiniteObjectManager.instance!.capsRemoved);
        // Revive weighs 0, the box 1 and the cap 50. If caps still took part, index 2 would come
        // up far more often than index 1; with them gone, index 1 is the only entry with any
        // weight.
        var weights = new List<CollectibleProbability> { new(CollectibleType.Revive, 0), new(CollectibleType.MysteryBox, 1), new(CollectibleType.Cap, 50) };
        GameManager.instance!.backendConfig.data.CollectibleProbabilities = weights;
        for (int i = 0; i < 30; i++) Assert.Equal(1, InfiniteObjectGenerator.instance!.GetCollectibleIndex());
    }

    [Fact]
    public void The_selection_survives_a_restart_of_the_game_and_the_run_plays_the_selected_hero()
    {
        _f.ToMenu();
        Cm.SetCharacterUnlocked(CharacterType.CRICKETER, 0);
        Cm.SetCharacterUnlocked(CharacterType.CRICKETER, 1);
        Cm.CurrentSelChar = CharacterType.CRICKETER;
        // Setting the field changes memory only. WriteCutomizationData has to follow, or the
        // relaunch would read back the old costume.
        Cm.GetCharacterData(CharacterType.CRICKETER)!.CurrentActive = 1;
        Cm.WriteCutomizationData(CharacterType.CRICKETER);
        Assert.Equal("Hero_CRICKETER", _f.Game.character!.Name);
        _f.Relaunch();
        _f.ToRun();
        Assert.Equal(CharacterType.CRICKETER, Cm.CurrentSelChar);
        Assert.True(Cm.IsCharacterUnlocked(CharacterType.CRICKETER));
        Assert.True(Cm.IsCharacterUnlocked(CharacterType.CRICKETER, 1));
        Assert.Equal(1, Cm.GetCurrentCostume(CharacterType.CRICKETER));
        Assert.Equal("Hero_CRICKETER", _f.Hero.GameObject.Name);
    }

    [Fact]
    public void Selecting_the_character_already_selected_keeps_the_same_hero()
    {
        _f.ToMenu();
        GameObject hero = _f.Game.character!;
        Cm.CurrentSelChar = CharacterType.POLICE;
        // One frame gives a replacement or a destroyed hero time to show before the same object is
        // checked for being alive.
        _f.Host.Step();
        Assert.Same(hero, _f.Game.character);
        Assert.True(hero.IsAlive);
    }

    /// <summary>
    /// Each row is a key, the raw value and a check on the fallback. "7" and "MAX" matter because
    /// enum parsing accepts both although neither is a playable character. With -40 tokens a plain
    /// subtraction would raise the price of 3000 to 3400. A worn look of 9 lies outside looks 0 to
    /// 2 and falls back to 0, while readable flags beside a bad worn look are kept.
    /// </summary>
    public static TheoryData<string, string, Action<CharacterManager>> BadStoredValues => new()
    {
        { "CUR_CHAR", "\"WIZARD\"", cm => Assert.Equal(CharacterType.POLICE, cm.CurrentSelChar) },
        { "CUR_CHAR", "\"7\"", cm => Assert.Equal(CharacterType.POLICE, cm.CurrentSelChar) },
        { "CUR_CHAR", "\"MAX\"", cm => Assert.Equal(CharacterType.POLICE, cm.CurrentSelChar) },
        { "ARMY_UNLOCK", "2", cm => Assert.False(cm.IsCharacterUnlocked(CharacterType.ARMY)) },
        { "NAVY_TOKEN_CNT", "-40", cm => Assert.Equal(3000, cm.GetCharacterUnlockAmount(CharacterType.NAVY, 0)) },
        { "MINER_CUSTOMIZATION", "\"0;1;1|2\"", cm => { Assert.False(cm.IsCharacterUnlocked(CharacterType.MINER)); Assert.True(cm.IsCharacterUnlocked(CharacterType.MINER, 2)); Assert.Equal(2, cm.GetCurrentCostume(CharacterType.MINER)); } },
        { "MINER_CUSTOMIZATION", "\"1;1;0|x\"", cm => { Assert.True(cm.IsCharacterUnlocked(CharacterType.MINER, 1)); Assert.Equal(0, cm.GetCurrentCostume(CharacterType.MINER)); } },
        { "MINER_CUSTOMIZATION", "\"garbage\"", cm => { Assert.False(cm.IsCharacterUnlocked(CharacterType.MINER, 1)); Assert.Equal(0, cm.GetCurrentCostume(CharacterType.MINER)); } },
        { "MINER_CUSTOMIZATION", "\"0;0;0|9\"", cm => Assert.Equal(0, cm.GetCurrentCostume(CharacterType.MINER)) },
    };

    [Theory]
    [MemberData(nameof(BadStoredValues))]
    public void Bad_stored_character_values_fall_back_and_the_game_still_reaches_a_run(string key, string json, Action<CharacterManager> check)
    {
        _f.Dispose();
        // The value must be stored before boot, because the check is about what the manager makes
        // of it while loading.
        _f = new RunFixture(beforeBoot: () => Store(key, json));
        _f.ToRun();
        check(Cm);
        Assert.NotNull(_f.Hero);
    }

    /// <summary>
    /// A leading quote marks a string preference and anything else is parsed as an integer, so
    /// "\"7\"" is stored as text and 2 as a number. Text that is neither throws and fails the test.
    /// </summary>
    private static void Store(string key, string json)
    {
        if (json.StartsWith('"')) PlayerPrefs.SetString(key, json.Trim('"'));
        else PlayerPrefs.SetInt(key, int.Parse(json, System.Globalization.CultureInfo.InvariantCulture));
    }
}
