using Brakkon;
using Brakkon.Driver;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;

namespace Brakkon.Tests.UiFramework;

/// <summary>
/// What a player reads after he comes to a language, by each way there is: the device's language at
/// the first launch, the settings' switch, and a window script's language line. The mission lines
/// on the mission screen, the pause screen, the completion notice and the results read in it, as
/// the text table gives them (never in the language they were first read in, never shaped twice).
/// </summary>
public sealed class LanguageTextTests
{
    public enum Way { Device, Settings, Script }

    public static TheoryData<LanguageSelectionType, Way> Languages()
    {
        var rows = new TheoryData<LanguageSelectionType, Way>();
        foreach (LanguageSelectionType l in Enum.GetValues<LanguageSelectionType>())
            if (l != LanguageSelectionType.None) rows.Add(l, Way.Device);
        rows.Add(LanguageSelectionType.Arabic, Way.Settings);
        rows.Add(LanguageSelectionType.Arabic, Way.Script);
        rows.Add(LanguageSelectionType.French, Way.Script);
        return rows;
    }

    /// <summary>A returning player on the main menu in <paramref name="language"/>, come to it the way given.</summary>
    internal static GameHarness InLanguage(LanguageSelectionType language, Way way)
    {
        string device = way == Way.Device ? language.ToString() : "English";
        var h = new GameHarness(new GameHarness.Options { Returning = true, BeforeScene = () => KTUtils.DeviceLanguageSource = () => device });
        try
        {
            h.ToMenu();
            h.RunFrames(3);
            PopupManager.Clear();
            h.RunFrames(2);
            if (way == Way.Settings)
            {
                SettingsEventReceiver settings = h.Screens.settings!;
                Assert.True(h.Tap(h.Screens.mainMenu!.SettingsButton!), "the menu's Settings could not be tapped");
                Assert.True(h.Tap(language == LanguageSelectionType.Arabic ? settings.arabicLanguage! : settings.englishLanguage!), "the language switch could not be tapped");
                Assert.True(h.Tap(settings.backbutton!), "the settings' Back could not be tapped");
            }
            else if (way == Way.Script) Drive.Language((int)language);
            Assert.Equal((int)language, Globals.CurrentLanguage);
            return h;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    private static bool RightToLeft => Globals.CurrentLanguage == (int)LanguageSelectionType.Arabic;

    // A row reads its mission's sentence from the text table, ready to draw, the counter after it
    // (on its left in Arabic): the sentence leads the line on the language's side.
    private static void AssertReads(Mission m, string shown, string where)
    {
        string sentence = Sentence(m).Trim();
        Assert.False(sentence.Length == 0, $"{where}: the text table has no description of {m.id} in language {Globals.CurrentLanguage}");
        bool reads = RightToLeft ? shown.Trim().EndsWith(sentence, StringComparison.Ordinal) : shown.StartsWith(sentence, StringComparison.Ordinal);
        Assert.True(reads, $"{where}: \"{shown}\" does not read the mission {m.id} as \"{sentence}\"");
    }

    // The text table's row of the mission's description ("MissionJumper_easy_Desc"), in the player's language, ready to draw.
    private static string Sentence(Mission m)
    {
        string id = "Mission" + m.missionName + "_" + m.difficulty + "_Desc";
        string? key = LocalizationXML.English_Dic.Keys.FirstOrDefault(k => string.Equals(k, id, StringComparison.OrdinalIgnoreCase));
        return Globals.GetText(key, true);
    }

    private static void AssertRows(MissionRow[] rows, Mission?[] set, string where)
    {
        int seen = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            if (set[i] is not { } m || rows[i].description is not { } label || !label.GameObject.ActiveInHierarchy) continue;
            AssertReads(m, label.Text, where + " row " + (i + 1));
            seen++;
        }
        Assert.True(seen == 3, $"{where}: {seen} mission rows shown");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Mission_lines_read_in_the_language_on_every_screen_that_shows_them(LanguageSelectionType language, Way way)
    {
        using GameHarness h = InLanguage(language, way);
        MissionManager mm = MissionManager.instance!;

        // the mission screen, from the menu's Missions
        Assert.True(h.Tap(h.Screens.mainMenu!.Missions!), "the menu's Missions could not be tapped");
        h.RunFrames(3);
        MissionCompletePanel missions = h.Screens.missionComplete!;
        Assert.True(missions.GameObject.ActiveInHierarchy, "the mission screen did not show: " + h.Where());
        AssertRows(missions.rows, mm.activeMissions, "the mission screen");
        // the first showing explains the missions; the player closes that first
        h.RunUntil(() => PopupManager.Instance?.Shown is PopUpMissionInfo, GameHarness.Fps, "the missions' explanation never came");
        h.Back();
        Assert.True(h.Tap(missions.Close!), "the mission screen's Close could not be tapped: " + h.Where());

        // the pause screen, in a run
        h.ToRun();
        h.RunSeconds(1);
        h.Press(ClickType.Pause);
        Assert.True(h.Screens.pause!.GameObject.ActiveInHierarchy, "the pause screen did not show: " + h.Where());
        AssertRows(h.Screens.pause.rows, mm.activeMissions, "the pause screen");
        Assert.True(h.Tap(h.Screens.pause.Resume!), "Resume could not be tapped");
        h.RunUntil(() => h.Game.gameActive && !h.Game._gamePaused && h.Gui.guiState == GUIState.InGame, GameHarness.Frames(5), "the run did not resume");

        // a mission the run finishes: one coin short of the left lane's, then into that lane
        Mission left = Assert.Single(mm.activeMissions, m => m?.id is { } id && id.EndsWith("C_Left", StringComparison.Ordinal))!;
        h.Data.SetLeftCoins(left.GetMissionGoal() - 1);
        h.Swipe(GameHarness.Direction.Left);
        h.RunUntil(() => left.IsCompleted(), GameHarness.Frames(20), "the hero never collected a coin in the left lane");
        PopUpMissionNotification notice = Assert.IsType<PopUpMissionNotification>(PopupManager.Instance?.Shown);
        Assert.Equal(Sentence(left), notice.label!.Text);

        // the results
        h.Game.gameOver(GameOverType.Pit, true, null, true);
        h.RunUntil(() => h.Gui.guiState == GUIState.EndGame && h.Screens.endGame!.GameObject.ActiveInHierarchy, GameHarness.Frames(10), "the results never came");
        h.RunFrames(2);
        AssertRows(h.Screens.endGame!.missionRows, mm.activeMissions, "the results");
    }
}

/// <summary>
/// A count and its noun in the number the language gives the count: "N more tokens needed" in the
/// not-enough popup, and a prize's "500 Coins" on the reward popup (Arabic: one, two, three to ten,
/// and eleven on or the hundreds, each its own form).
/// </summary>
public sealed class CountTextTests
{
    public static TheoryData<LanguageSelectionType, string> Shortfalls() => new()
    {
        { LanguageSelectionType.English, "1 token=insufficient_token, 4 token=insufficient_tokens, 1 coin=insufficient_coin, 250 coin=insufficient_coins" },
        { LanguageSelectionType.French, "1 token=insufficient_token, 2 token=insufficient_tokens, 1 coin=insufficient_coin" },
        { LanguageSelectionType.Italian, "1 coin=insufficient_coin, 3 coin=insufficient_coins" },
        { LanguageSelectionType.German, "1 token=insufficient_token, 3 coin=insufficient_coins" },
        { LanguageSelectionType.Spanish, "1 token=insufficient_token, 6 token=insufficient_tokens" },
        { LanguageSelectionType.Arabic, "1 token=insufficient_token, 2 token=insufficient_tokens_two, 7 token=insufficient_tokens_few, 11 token=insufficient_tokens, 100 token=insufficient_tokens, 103 token=insufficient_tokens_few, 1 coin=insufficient_coin, 2 coin=insufficient_coins_two, 250 coin=insufficient_coins, 5 coin=insufficient_coins_few" },
        { LanguageSelectionType.Hindi, "1 token=insufficient_token, 5 token=insufficient_tokens" },
        { LanguageSelectionType.Tamil, "1 coin=insufficient_coin, 5 coin=insufficient_coins" },
        { LanguageSelectionType.Telugu, "1 token=insufficient_token, 2 token=insufficient_tokens" },
    };

    [Theory]
    [MemberData(nameof(Shortfalls))]
    public void The_shortfall_reads_in_the_singular_or_plural_the_language_uses(LanguageSelectionType language, string cases)
    {
        using GameHarness h = LanguageTextTests.InLanguage(language, LanguageTextTests.Way.Device);
        foreach (string c in cases.Split(", "))
        {
            string[] parts = c.Split('=');
            string[] what = parts[0].Split(' ');
            int amount = int.Parse(what[0], System.Globalization.CultureInfo.InvariantCulture);
            bool coins = what[1] == "coin";
            h.Gui.ShowInsufficientCurrencyPopup(coins ? InsufficientType.Coins : InsufficientType.Tokens, amount, false);
            h.RunFrames(3);
            InsufficientCurrencyPopup p = Assert.IsType<InsufficientCurrencyPopup>(PopupManager.Instance?.Shown);
            string line = amount + " " + Globals.GetText(parts[1], false);
            string expected = language switch
            {
                LanguageSelectionType.Arabic => ArabicFixer.Fix(line, false, false),
                LanguageSelectionType.Hindi => Globals.GetHindiText(line),
                _ => line,
            };
            Assert.True(expected == p.labelInsufficientBy!.Text, $"{c}: \"{p.labelInsufficientBy.Text}\", not \"{expected}\"");
            // the free pack's card names its price in the language too
            StoreIAPItem free = (coins ? p.CoinItems : p.TokenItems)[3];
            Assert.True(free.objCard is { ActiveSelf: true }, c + ": no free pack offered");
            Assert.Equal(PanelKit.T(InsufficientCurrencyPopup.FreeLabel), free.quantityLabels[1].Text);
            h.Gui.HideInsufficientCurrencyPopup();
            h.RunFrames(3);
        }
    }

    public static TheoryData<LanguageSelectionType, string> Prizes() => new()
    {
        { LanguageSelectionType.English, "1 COINS=Coin, 500 COINS=Coins, 1 PREMIUM_CURRENCY=Token, 3 PREMIUM_CURRENCY=Tokens, 1 SHIELD=Shield, 2 SHIELD=Shields, 3 HEADSTART=Head Starts, 10 SCORE_BOOSTER=Score Boosters" },
        { LanguageSelectionType.French, "1 COINS=Pièce, 2 COINS=Pièces, 1 PREMIUM_CURRENCY=Jeton, 1 SHIELD=Bouclier, 2 SHIELD=Boucliers" },
        { LanguageSelectionType.German, "1 COIN_MAGNET=Münzmagnet, 5 COIN_MAGNET=Münzmagnete" },
        { LanguageSelectionType.Arabic, "1 COINS=عملة, 2 COINS=عملتان, 5 COINS=عملات, 10 COINS=عملات, 11 COINS=عملة, 500 COINS=عملة, 2 PREMIUM_CURRENCY=رمزان, 3 PREMIUM_CURRENCY=رموز, 20 PREMIUM_CURRENCY=رمز, 105 PREMIUM_CURRENCY=رموز, 2 SHIELD=درعان, 3 COIN_MAGNET=مغناطيسات العملات, 5 HEADSTART=انطلاقات سريعة, 12 SHIELD=درع, 1 SCORE_BOOSTER=معزز النقاط" },
        { LanguageSelectionType.Hindi, "1 COINS=सिक्का, 150 COINS=सिक्के" },
        { LanguageSelectionType.Tamil, "1 COINS=நாணயம், 100 COINS=நாணயங்கள்" },
        { LanguageSelectionType.Telugu, "1 PREMIUM_CURRENCY=టోకెన్, 2 PREMIUM_CURRENCY=టోకెన్‌లు" },
    };

    [Theory]
    [MemberData(nameof(Prizes))]
    public void A_prize_reads_its_count_with_its_noun_in_the_form_the_count_takes(LanguageSelectionType language, string cases)
    {
        using GameHarness h = LanguageTextTests.InLanguage(language, LanguageTextTests.Way.Device);
        foreach (string c in cases.Split(", "))
        {
            string[] parts = c.Split('=');
            string[] what = parts[0].Split(' ');
            int amount = int.Parse(what[0], System.Globalization.CultureInfo.InvariantCulture);
            var type = Enum.Parse<PowerUpDataManager.eRewardType>(what[1]);
            h.Gui.ShowRewardPopup((int)type, amount);
            h.RunFrames(2);
            RewardPopup popup = h.Screens.reward!;
            Assert.True(popup.GameObject.ActiveInHierarchy, c + ": the reward popup did not show");
            string expected = ShownText.Of(amount + " " + parts[1]);
            Assert.True(expected == popup.powerUpLabel!.Text, $"{c}: \"{popup.powerUpLabel.Text}\", not \"{expected}\"");
            h.Gui.HideRewardPopup();
            h.RunFrames(2);
        }
    }
}
