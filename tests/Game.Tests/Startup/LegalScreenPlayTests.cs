using System.Numerics;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;

namespace Brakkon.Tests.Startup;

/// <summary>
/// The first launch's year-of-birth wheel and licence played with taps, in the orders a player
/// may take them, and a launch killed between the two answers.
/// </summary>
public sealed class LegalScreenPlayTests : IDisposable
{
    private readonly string _dir = GameHarness.NewDataDir();
    private GameHarness _h;

    public LegalScreenPlayTests() => _h = Launch();

    public void Dispose()
    {
        _h.Dispose();
        GameHarness.DeleteDataDir(_dir);
    }

    private GameHarness Launch()
    {
        var h = new GameHarness(new GameHarness.Options { DataDir = _dir });
        h.RunUntil(() => h.Scene == GameScenes.LegalPermissions, 20 * GameHarness.Fps, "the first launch never reached the age gate");
        h.RunFrames(3);
        return h;
    }

    private static LicenseAgreement Licence => EngineObject.FindObjectOfType<LicenseAgreement>()!;
    private static UIButton Accept => Licence.AcceptBtn!.GetComponent<UIButton>()!;
    private static AgeScroller? Wheel => EngineObject.FindObjectOfType<AgeScroller>();

    private void TapTick() => Assert.True(_h.Tap(Licence.TickMark!.Transform.Parent!.GameObject.GetComponent<UIButton>()!), "the tick box is not on screen");
    private bool TapAccept() => _h.Tap(Accept);

    // A year before the separator (an adult's), then the wheel's confirm button, as taps.
    private int ConfirmAYear()
    {
        AgeScroller wheel = Wheel!;
        HoldableButton earlier = wheel.GameObject.GetComponentsInChildren<HoldableButton>().Single(b => b.GameObject.Name == "ArrowUp");
        for (int i = 0; i < 8; i++) Assert.True(_h.Tap(earlier), "the wheel's arrow is not on screen");
        _h.RunFrames(30);
        int age = wheel.SelectedAge();
        Assert.True(age >= AgeGateManager.LegalAge, $"the wheel centres age {age}");
        Assert.True(_h.Tap(wheel.activeButton!.GetComponent<UIButton>()!), "the confirm button is not on screen");
        return age;
    }

    private void AcceptedOnTo_theSplash()
    {
        Assert.True(Accept.isEnabled, "the accept button is not pressable with the tick and the year");
        Assert.True(TapAccept(), "the accept button is not on screen");
        _h.RunUntil(() => _h.Scene != GameScenes.LegalPermissions, 2 * GameHarness.Fps, "the licence, accepted, did not lead on");
        Assert.Equal(GameScenes.Splash, _h.Scene);
        Assert.Equal(1, PlayerPrefs.GetInt(QualityCheck.EulaAcceptedKey));
    }

    [Fact]
    public void Accept_looks_pressable_only_once_the_tick_and_a_year_are_given_whichever_comes_first()
    {
        Assert.False(Accept.isEnabled);
        TapTick();
        // the tick alone: a button that lit up here would do nothing at a tap
        Assert.False(Accept.isEnabled, "accept lights up before a year of birth was chosen");
        TapAccept();
        _h.RunFrames(5);
        Assert.Equal(GameScenes.LegalPermissions, _h.Scene);
        Assert.False(PlayerPrefs.HasKey(QualityCheck.EulaAcceptedKey));

        ConfirmAYear();
        AcceptedOnTo_theSplash();
    }

    // byScript: the relaunch's licence passed by the script action a test or a window run uses
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_year_confirmed_before_a_kill_is_not_asked_again_and_the_licence_still_is(bool byScript)
    {
        int age = ConfirmAYear();
        Assert.False(Accept.isEnabled, "accept lights up before the tick");
        _h.Kill();
        _h.Dispose();

        _h = Launch();
        Assert.Equal(age, AgeGateManager.Age);
        Assert.True(Wheel is null, "the year of birth, answered, is asked again");
        Assert.True(Licence.GameObject.ActiveInHierarchy, "the licence, not yet accepted, is not asked");
        // alone on the screen, it stands in its middle rather than beside a wheel that is not there
        Assert.Equal(Vector3.Zero, Licence.Transform.LocalPosition);
        if (byScript)
        {
            Assert.True(Brakkon.Driver.Drive.Startup.PassAgeGate(age), "the script's age gate found nothing to pass");
            _h.RunUntil(() => _h.Scene != GameScenes.LegalPermissions, 2 * GameHarness.Fps, "the licence, accepted, did not lead on");
            Assert.Equal(GameScenes.Splash, _h.Scene);
        }
        else
        {
            TapTick();
            AcceptedOnTo_theSplash();
        }
        Assert.Equal(age, AgeGateManager.Age);
    }

    // A document opens in place over the licence: it shows the way back to it, an OK under its text.
    [Theory]
    [InlineData(A_LegalStage.EULA, 0)]
    [InlineData(A_LegalStage.Disclaimer, 1)]
    [InlineData(A_LegalStage.TermsConditions, 2)]
    [InlineData(A_LegalStage.PrivacyPolicy, 3)]
    public void Each_document_opened_from_its_link_shows_an_ok_that_closes_it(A_LegalStage stage, int link)
    {
        Transform panel = Licence.Transform;
        Assert.True(_h.Tap(panel.Find("Link" + link)!.GameObject.GetComponent<UIButton>()!), "the document's link is not on screen");
        Assert.True(Licence.IsOpen(stage));
        Transform? ok = panel.Find("Window" + link)!.Find("OkButton");
        Assert.True(ok is not null, "the open document shows no OK");
        Assert.Equal(Globals.GetEnglishText("UI_OK"), ok!.GetComponentInChildren<UILabel>(true)!.Text);
        Assert.True(_h.Tap(ok.GameObject.GetComponent<UIButton>()!), "the document's OK is not on screen");
        Assert.False(Licence.IsOpen(stage));
        Assert.Equal(GameScenes.LegalPermissions, _h.Scene);
    }
}

/// <summary>The first launch's licence tick as a player on an English and on an Arabic device reads it.</summary>
public sealed class LegalScreenReadingSideTests
{
    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void The_licence_tick_stands_on_the_reading_side_of_its_sentence_which_reads_from_there(string device)
    {
        string dir = GameHarness.NewDataDir();
        try
        {
            using var h = new GameHarness(new GameHarness.Options { DataDir = dir, BeforeScene = () => KTUtils.DeviceLanguageSource = () => device });
            h.RunUntil(() => h.Scene == GameScenes.LegalPermissions, 20 * GameHarness.Fps, "the first launch never reached the age gate");
            h.RunFrames(3);
            bool arabic = device == "Arabic";
            LicenseAgreement licence = EngineObject.FindObjectOfType<LicenseAgreement>()!;
            Transform box = licence.TickMark!.Transform.Parent!;
            UILabel sentence = box.Parent!.Find("TickText")!.GameObject.GetComponent<UILabel>()!;
            Assert.Equal(Globals.GetText("Legal_Tick", true), sentence.Text);
            Assert.Equal(arabic ? UITextAlignment.Right : UITextAlignment.Left, sentence.Alignment);
            // the box leads the sentence: on its left left to right, on its right in Arabic
            Assert.Equal(arabic, box.Position.X > sentence.Transform.Position.X);
        }
        finally
        {
            GameHarness.DeleteDataDir(dir);
        }
    }
}
