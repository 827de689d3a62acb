using Brakkon.Engine.UI;
using Brakkon.Online;
using Brakkon.Platform;

namespace Brakkon.Tests.Online;

/// <summary>
/// The account's sign-in sheet, opened from the settings' Apple button, in the player's language:
/// it is the account's own page, drawn in the plain fonts, so Hindi reads as the text table writes
/// it in Devanagari (the game's legacy-font code points read there as Latin gibberish) and Arabic
/// shaped from the right.
/// </summary>
public sealed class SignInSheetTextTests
{
    public static TheoryData<LanguageSelectionType> Languages() => new()
    {
        LanguageSelectionType.English, LanguageSelectionType.Hindi, LanguageSelectionType.Arabic, LanguageSelectionType.Tamil,
    };

    private static string Expected(LanguageSelectionType language, string id) =>
        language == LanguageSelectionType.Hindi ? LocalizationXML.Hindi_Dic[id] : Globals.GetText(id, true);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_sheet_reads_in_the_players_language_in_letters_its_fonts_draw(LanguageSelectionType language)
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        PlayerPrefs.SetInt("language", (int)language);
        SimulatedAppleAccount.Playback = FacebookPlayback.OnScreen;
        h.Press(ClickType.Settings);
        h.RunFrames(2);
        PanelButton apple = SettingsEventReceiver.instance!.AppleButton!;
        Assert.True(h.Tap(apple), "the settings' Apple button could not be tapped");
        h.RunFrames(GameHarness.Frames(6));
        SimulatedFacebookSheet sheet = SimulatedFacebookSheet.Existing!;
        Assert.True(sheet.SheetShown, "the account's sheet is not up");

        UILabel Named(string name) => sheet.GetComponentsInChildren<UILabel>(true).First(l => l.GameObject.Name == name);
        var shown = new (UILabel Label, string Id)[]
        {
            (Named("Title"), "Apple_Sheet_Title"), (Named("Body"), "Apple_Sheet_Body"), (Named("Note"), "FB_Sheet_Note"),
            (sheet.LoginButton.GetComponentInChildren<UILabel>()!, "Apple_Sheet_Continue"),
            (sheet.CancelButton.GetComponentInChildren<UILabel>()!, "FB_Sheet_Cancel"),
        };
        foreach ((UILabel label, string id) in shown)
        {
            Assert.Equal(Expected(language, id), label.Text);
            Assert.NotEqual(PanelKit.HindiFont, label.FontName);
        }
        if (language == LanguageSelectionType.Hindi)
            Assert.All(shown, s => Assert.Contains(s.Label.Text, c => c is >= '\u0900' and <= '\u097F'));

        Assert.True(h.Tap(sheet.CancelButton.GetComponent<UIButton>()!), "the sheet's Cancel is not on screen, or covered");
        h.RunFrames(GameHarness.Frames(3));
        Assert.False(AppleSignIn.SignedIn);
    }
}
