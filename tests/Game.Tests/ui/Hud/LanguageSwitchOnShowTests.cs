using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.ui.Hud;

/// <summary>
/// A language chosen on the settings screen, reached from the menu or from a paused run: back on
/// the menu, or back in the run once it is resumed, nothing on show still reads in the language
/// left behind (its letters, or the legacy Hindi font). The run's start-up buttons offer to get one
/// in the new language and keep the stock they count.
/// </summary>
public sealed class LanguageSwitchOnShowTests
{
    public static TheoryData<LanguageSelectionType, LanguageSelectionType, bool> Switches() => new()
    {
        { LanguageSelectionType.Hindi, LanguageSelectionType.Arabic, true },
        { LanguageSelectionType.Tamil, LanguageSelectionType.Arabic, true },
        { LanguageSelectionType.Arabic, LanguageSelectionType.English, true },
        { LanguageSelectionType.Telugu, LanguageSelectionType.English, true },
        { LanguageSelectionType.Hindi, LanguageSelectionType.Arabic, false },
        { LanguageSelectionType.Arabic, LanguageSelectionType.English, false },
        { LanguageSelectionType.Tamil, LanguageSelectionType.English, false },
        { LanguageSelectionType.Telugu, LanguageSelectionType.Arabic, false },
    };

    // Whether a drawn text still belongs to the language left behind.
    private static bool ReadsIn(LanguageSelectionType language, UILabel l) => language switch
    {
        LanguageSelectionType.Hindi => l.FontName == PanelKit.HindiFont || l.Text.Any(c => c is >= '\u0900' and <= '\u097F'),
        LanguageSelectionType.Tamil => l.Text.Any(c => c is >= '\u0B80' and <= '\u0BFF'),
        LanguageSelectionType.Telugu => l.Text.Any(c => c is >= '\u0C00' and <= '\u0C7F'),
        LanguageSelectionType.Arabic => l.Text.Any(c => c is >= '\u0600' and <= '\u06FF' or >= '\uFB50' and <= '\uFEFF'),
        _ => false,
    };

    private static string PathOf(Transform t)
    {
        string p = t.GameObject.Name;
        for (Transform? x = t.Parent; x != null; x = x.Parent) p = x.GameObject.Name + "/" + p;
        return p;
    }

    private static void AssertNothingLeftIn(LanguageSelectionType left, string where)
    {
        var stale = GameObject.FindObjectsOfType<UILabel>()
            // the settings' Arabic switch names its language in its own script in every language
            .Where(l => l.GameObject.ActiveInHierarchy && l.Enabled && l.Text.Length > 0 && ReadsIn(left, l) && l != SettingsEventReceiver.instance?.ArabicLabel)
            .Select(l => PathOf(l.Transform) + " \"" + l.Text + "\"").ToList();
        Assert.True(stale.Count == 0, where + ", still in " + left + ": " + string.Join("; ", stale));
    }

    private static UILabel Count(GameObject? button) => button!.Transform.Find("Count")!.GameObject.GetComponent<UILabel>()!;

    [Theory]
    [MemberData(nameof(Switches))]
    public void Nothing_on_show_is_left_in_the_language_left_behind(LanguageSelectionType from, LanguageSelectionType to, bool fromPausedRun)
    {
        using var f = new ScreensFixture(language: (int)from);
        f.RunUntil(() => f.Game.MenuReady && f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        f.Host.RunFrames(2);
        DataManager d = f.Data;
        d.UpdateHeadStartCount(-d.GetHeadStartCount());
        d.UpdateMegaHeadStartCount(2 - d.GetMegaHeadStartCount());
        if (fromPausedRun)
        {
            f.TapOrFail(f.Screens.mainMenu!.Play, "Play");
            f.RunUntil(() => f.Game.gameActive && f.Gui.guiState == GUIState.InGame, 10, "the run never started");
            // the start-up buttons come up a moment into the run
            f.RunUntil(() => f.Gui.inGameRightPanel_HeadStart!.ActiveInHierarchy, 5, "the start-up buttons never showed");
            Assert.True(ReadsIn(from, Count(f.Gui.inGameRightPanel_HeadStart)) || from == LanguageSelectionType.English, "the offer did not read in " + from);
            f.Harness.Press(ClickType.Pause);
            f.Host.RunFrames(3);
            f.TapOrFail(f.Screens.pause!.Settings, "the pause screen's Settings");
        }
        else f.TapOrFail(f.Screens.mainMenu!.SettingsButton, "the menu's Settings");
        f.Host.RunFrames(2);
        SettingsEventReceiver s = f.Screens.settings!;
        f.TapOrFail(to == LanguageSelectionType.Arabic ? s.arabicLanguage : s.englishLanguage, "the language switch");
        Assert.Equal((int)to, Globals.CurrentLanguage);
        f.Host.RunFrames(2);
        AssertNothingLeftIn(from, "on the settings screen");
        f.TapOrFail(s.backbutton, "the settings' Back");
        f.Host.RunFrames(3);
        if (!fromPausedRun)
        {
            AssertNothingLeftIn(from, "back on the menu");
            return;
        }
        AssertNothingLeftIn(from, "back on the pause screen");
        f.TapOrFail(f.Screens.pause!.Resume, "Resume");
        f.Host.RunFrames(3);
        Assert.True(f.Gui.inGameRightPanel_HeadStart!.ActiveInHierarchy, "the start-up buttons went away: " + f.Harness.Where());
        AssertNothingLeftIn(from, "back in the run");
        UILabel get = Count(f.Gui.inGameRightPanel_HeadStart);
        UILabel expected = new GameObject("Expected").AddComponent<UILabel>();
        PanelKit.SetLocalised(expected, LocalizationXML.MapFor((int)to)!["HUD_Get"]);
        Assert.Equal((expected.FontName, expected.Text), (get.FontName, get.Text));
        Assert.Equal("2", Count(f.Gui.inGameRightPanel_MegaHeadStart).Text);
    }
}
