using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.ui;

/// <summary>
/// The run's toast (the tutorial's end, a mission done) reads in the player's language and in the
/// font that draws it: Hindi's converted letters in the legacy font they are meant for (in any
/// other font they read as Latin gibberish), every other language in the plain font, also when a
/// toast of another language stood there before.
/// </summary>
public sealed class ToastTextTests
{
    public static TheoryData<LanguageSelectionType> Languages() => new()
    {
        LanguageSelectionType.English, LanguageSelectionType.Hindi, LanguageSelectionType.Arabic, LanguageSelectionType.Tamil,
    };

    private static ScreensFixture TutorialRun(LanguageSelectionType language)
    {
        var f = new ScreensFixture(tutorial: true, language: (int)language, track: _ => MainScene.LayTrack());
        f.Run.ToRun();
        f.Host.RunFrames(2);
        return f;
    }

    // the skip button, then Yes on its popup, as the player taps them
    private static void SkipTutorial(ScreensFixture f)
    {
        f.TapOrFail(TopLeftPanel.instance!.skipFtueObject!.GetComponent<UIHitArea>(), "the skip-tutorial button");
        var popup = PopupManager.Instance?.Shown as PopUpSkipFTUE;
        Assert.True(popup is not null, "the skip popup did not open: " + f.Harness.Where());
        f.TapOrFail(popup!.Transform.Find("Yes")!.GameObject.GetComponent<UIButton>(), "Yes");
        f.Host.RunFrames(2);
    }

    private static string Drawn(LanguageSelectionType language, string text) => language switch
    {
        LanguageSelectionType.Hindi => Globals.GetHindiText(text),
        LanguageSelectionType.Arabic => ArabicFixer.Fix(text, false, false),
        _ => text,
    };

    private static string FontOf(LanguageSelectionType language) => language == LanguageSelectionType.Hindi ? FontManager.LegacyHindiFont : "Default";

    private static Mission CompleteAMission()
    {
        MissionManager mm = MissionManager.instance!;
        Mission m = mm.activeMissions.First(a => a is not null)!;
        mm.MissionComplete(m);
        return m;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_tutorials_end_and_a_mission_done_are_told_in_the_languages_letters_and_font(LanguageSelectionType language)
    {
        using ScreensFixture f = TutorialRun(language);
        SkipTutorial(f);
        UILabel label = PopUpMissionNotification.instance!.label!;
        Assert.Equal(Drawn(language, LocalizationXML.MapFor((int)language)!["tut_complete"]), label.Text);
        Assert.Equal(FontOf(language), label.FontName);

        Mission m = CompleteAMission();
        f.Host.RunFrames(2);
        label = PopUpMissionNotification.instance!.label!;
        Assert.Equal(m.GetMissionNotification(), label.Text);
        Assert.Equal(FontOf(language), label.FontName);
    }

    [Fact]
    public void After_a_Hindi_toast_a_switch_to_English_tells_the_next_mission_in_the_plain_font()
    {
        using ScreensFixture f = TutorialRun(LanguageSelectionType.Hindi);
        SkipTutorial(f);
        Assert.Equal(FontManager.LegacyHindiFont, PopUpMissionNotification.instance!.label!.FontName);
        // the settings' English switch, as the pause screen's settings button reaches it
        f.Harness.Press(ClickType.Pause);
        f.Host.RunFrames(2);
        f.Harness.Press(ClickType.Pause_Settings);
        f.Host.RunFrames(2);
        SettingsEventReceiver settings = SettingsEventReceiver.instance!;
        Assert.True(settings.GameObject.ActiveInHierarchy, "the settings did not open: " + f.Harness.Where());
        settings.SetEnglishLanguage();
        Assert.Equal((int)LanguageSelectionType.English, Globals.CurrentLanguage);

        Mission m = CompleteAMission();
        f.Host.RunFrames(2);
        UILabel label = PopUpMissionNotification.instance!.label!;
        Assert.Equal(m.GetMissionNotification(), label.Text);
        Assert.Equal("Default", label.FontName);
    }
}
