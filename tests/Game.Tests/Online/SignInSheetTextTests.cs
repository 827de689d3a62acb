using Brakkon.Engine.UI;
using Brakkon.Online;
using Brakkon.Platform;

namespace Brakkon.Tests.Online;

/// <summary>
/// The account's sign-in sheet, opened from the settings' Apple or Facebook button, in the player's
/// language, and the device's toast of a cancelled Facebook login: they are the device's own
/// widgets, drawn in the plain fonts, so Hindi reads as the text table writes it in Devanagari (the
/// game's legacy-font code points read there as Latin gibberish) and Arabic shaped from the right.
/// </summary>
public sealed class SignInSheetTextTests : IDisposable
{
    public static TheoryData<LanguageSelectionType, bool> Languages()
    {
        var rows = new TheoryData<LanguageSelectionType, bool>();
        foreach (LanguageSelectionType l in new[] { LanguageSelectionType.English, LanguageSelectionType.Hindi, LanguageSelectionType.Arabic, LanguageSelectionType.Tamil })
        {
            rows.Add(l, false);
            rows.Add(l, true);
        }
        return rows;
    }

    private readonly float _age = AgeGateManager.Age;

    public void Dispose() => AgeGateManager.Age = _age;

    private static string Expected(LanguageSelectionType language, string id) =>
        language == LanguageSelectionType.Hindi ? LocalizationXML.Hindi_Dic[id] : Globals.GetText(id, true);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_sheet_and_the_toast_read_in_the_players_language_in_letters_their_fonts_draw(LanguageSelectionType language, bool facebook)
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true, Online = facebook });
        h.ToMenu();
        PlayerPrefs.SetInt("language", (int)language);
        AgeGateManager.Age = 30;     // an adult: the Facebook button is on show
        SimulatedAppleAccount.Playback = FacebookPlayback.OnScreen;
        SimulatedFacebook.Playback = FacebookPlayback.OnScreen;
        h.Press(ClickType.Settings);
        h.RunFrames(2);
        SettingsEventReceiver settings = SettingsEventReceiver.instance!;
        GameObject account = facebook ? settings.facebookButton! : settings.AppleButton!.GameObject;
        Assert.True(h.Tap(account.GetComponent<PanelButton>()!), "the settings' sign-in button could not be tapped");
        h.RunFrames(GameHarness.Frames(6));
        SimulatedFacebookSheet sheet = SimulatedFacebookSheet.Existing!;
        Assert.True(sheet.SheetShown, "the account's sheet is not up");

        UILabel Named(string name) => sheet.GetComponentsInChildren<UILabel>(true).First(l => l.GameObject.Name == name);
        var shown = new (UILabel Label, string Id)[]
        {
            (Named("Title"), facebook ? "FB_Sheet_Title" : "Apple_Sheet_Title"), (Named("Body"), facebook ? "FB_Sheet_Body" : "Apple_Sheet_Body"),
            (Named("Note"), "FB_Sheet_Note"),
            (sheet.LoginButton.GetComponentInChildren<UILabel>()!, facebook ? "FB_Sheet_Login" : "Apple_Sheet_Continue"),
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
        Assert.False(AppleSignIn.SignedIn || FacebookSDKManager.isValidLogin);
        if (facebook) Assert.Contains(AndroidSystemUI.Current.ToastHistory, t => t.Text == Expected(language, "FB_Login_Failed"));
    }
}
