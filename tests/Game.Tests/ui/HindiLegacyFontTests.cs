using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.ui;

/// <summary>
/// The game draws Hindi in the legacy Devanagari font, whose glyphs sit on the Latin letters' code
/// points: a Latin word left in a Hindi text ("Facebook", "Apple") comes out as Devanagari
/// gibberish. Every label on show in that font, on the screens a player opens from the menu, reads
/// a text of the table written wholly in Devanagari.
/// </summary>
public sealed class HindiLegacyFontTests : IDisposable
{
    private readonly float _age = AgeGateManager.Age;

    public void Dispose() => AgeGateManager.Age = _age;

    public enum Screen { MainMenu, Settings, Store, Upgrades, Characters }

    public static TheoryData<Screen> Screens() => new() { Screen.MainMenu, Screen.Settings, Screen.Store, Screen.Upgrades, Screen.Characters };

    private static PanelButton? Opener(ScreensFixture f, Screen s)
    {
        MainMenuPanel m = f.Screens.mainMenu!;
        return s switch
        {
            Screen.Settings => m.SettingsButton,
            Screen.Store => m.StoreButton,
            Screen.Upgrades => m.UpgradesButton,
            Screen.Characters => m.Character_Selection,
            _ => null,
        };
    }

    // The label id a label shows, as the screens' own writers keep it.
    private static string? IdOf(UILabel l) =>
        l.GameObject.GetComponent<PanelText>() is { labelId.Length: > 0 } t ? t.labelId
        : l.GameObject.GetComponent<Fix3dTextCS>() is { LabelID.Length: > 0 } x ? x.LabelID.Trim()
        : null;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_in_the_legacy_font_reads_a_text_wholly_in_Devanagari(Screen screen)
    {
        using var f = new ScreensFixture(language: (int)LanguageSelectionType.Hindi);
        f.RunUntil(() => f.Game.MenuReady && f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        f.Host.RunFrames(2);
        AgeGateManager.Age = 30;     // an adult: the Facebook rows and buttons are on show
        if (Opener(f, screen) is { } button)
        {
            f.TapOrFail(button, "the menu's " + screen);
            f.Host.RunFrames(3);
        }

        int seen = 0;
        var latin = new List<string>();
        foreach (UILabel l in GameObject.FindObjectsOfType<UILabel>())
        {
            if (!l.GameObject.ActiveInHierarchy || !l.Enabled || l.FontName != PanelKit.HindiFont || IdOf(l) is not { } id) continue;
            seen++;
            string written = LocalizationXML.Hindi_Dic.GetValueOrDefault(id, "");
            if (written.Any(char.IsAsciiLetter)) latin.Add(id + ": \"" + written + "\"");
        }
        Assert.True(seen > 0, "no label of " + screen + " is drawn in the legacy font: " + f.Harness.Where());
        Assert.True(latin.Count == 0, screen + " draws Latin letters in the legacy font: " + string.Join("; ", latin));
    }
}
