using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.ui;

/// <summary>
/// A line of words and figures ("Score Multiplier 1/30" on the pause screen, "You have: 0" on the
/// store's power-ups) reads in the player's language, Hindi included: its Devanagari as written in
/// the plain font, which draws both the letters and the figures (the legacy font has no figures).
/// </summary>
public sealed class FiguresTextTests
{
    public static TheoryData<LanguageSelectionType> Languages() => new()
    {
        LanguageSelectionType.English, LanguageSelectionType.Hindi, LanguageSelectionType.Arabic, LanguageSelectionType.Tamil,
    };

    private static void AssertReads(string labelId, string figures, UILabel shown)
    {
        string words = LocalizationXML.MapFor(Globals.CurrentLanguage)![labelId];
        string expected = Globals.CurrentLanguage == (int)LanguageSelectionType.Arabic ? ArabicFixer.Fix(words + figures, false, false) : words + figures;
        Assert.Equal(("Default", expected), (shown.FontName, shown.Text));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_pause_screens_multiplier_and_the_stores_stock_read_in_the_players_language(LanguageSelectionType language)
    {
        using var f = new ScreensFixture(language: (int)language);
        f.RunUntil(() => f.Game.MenuReady && f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        f.Host.RunFrames(2);

        f.TapOrFail(f.Screens.mainMenu!.StoreButton, "the menu's Shop");
        f.Host.RunFrames(3);
        int stock = f.Data.GetHeadStartCount();
        AssertReads("Store_YouHave", ": " + PanelKit.Num(stock), StoreData.instance!.powerUpDisplay[0]!.YouHave!);
        f.Harness.Press(ClickType.BackFromStore);
        f.Host.RunFrames(3);

        f.TapOrFail(f.Screens.mainMenu!.Play, "Play");
        f.RunUntil(() => f.Game.gameActive && f.Gui.guiState == GUIState.InGame, 10, "the run never started");
        f.Host.RunSeconds(1);
        f.Harness.Press(ClickType.Pause);
        f.Host.RunFrames(3);
        int level = f.Data.GetProgressionLevel();
        AssertReads("ScoreMultiplier", " " + PanelKit.Num(Math.Clamp(level + 1, 0, 30)) + "/30", f.Screens.pause!.MultiplierSet!);
    }
}
