using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.SignIn;
using Brakkon.Online;
using Brakkon.Platform;

namespace Brakkon.Tests.Online;

/// <summary>
/// Sign in with Apple from the settings, over the machine's simulated Apple account: the button signs
/// in and out, the id and name are kept (never the e-mail) and checked again at each showing; a
/// cancelled sheet, an unavailable service or a revoked credential leave the player signed out (a check
/// the service cannot answer keeps him signed in); the facade answers a provider it does not have with an error result.
/// </summary>
public sealed class AppleSignInTests : IDisposable
{
    private static readonly int Answered = GameHarness.Frames(3);
    private readonly string _dir = GameHarness.NewDataDir();

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private GameHarness Boot()
    {
        var h = new GameHarness(new GameHarness.Options { Returning = true, DataDir = _dir });
        h.ToMenu();
        return h;
    }

    private static PanelButton OpenSettings(GameHarness h)
    {
        h.Press(ClickType.Settings);
        h.RunFrames(2);
        SettingsEventReceiver s = SettingsEventReceiver.instance!;
        Assert.True(s.GameObject.ActiveInHierarchy);
        return s.AppleButton!;
    }

    [Fact]
    public void The_settings_button_signs_in_keeps_id_and_name_but_no_email_survives_a_relaunch_and_signs_out()
    {
        using GameHarness h = Boot();
        PanelButton apple = OpenSettings(h);
        Assert.True(apple.GameObject.ActiveInHierarchy);
        Assert.Equal(PanelKit.T("Settings_Apple_SignIn"), apple.caption!.Text);
        Assert.True(h.Tap(apple));
        h.RunFrames(Answered);
        Assert.True(AppleSignIn.SignedIn);
        Assert.Equal(SimulatedAppleAccount.DefaultUserId, PlayerPrefs.GetString(AppleSignIn.UserIdKey, ""));
        Assert.Equal(ProjectManager.GetInstance()!.facebookUserName, AppleSignIn.Name);
        Assert.Equal(PanelKit.T("Settings_Apple_SignOut"), apple.caption.Text);
        Assert.Equal(1, SimulatedAppleAccount.SignInsAsked);

        h.Relaunch();
        Assert.DoesNotContain(SimulatedAppleAccount.DefaultEmail, File.ReadAllText(h.PrefsFile), StringComparison.Ordinal);
        h.ToMenu();
        apple = OpenSettings(h);
        h.RunFrames(2);
        Assert.True(AppleSignIn.SignedIn);
        Assert.Equal(PanelKit.T("Settings_Apple_SignOut"), apple.caption!.Text);
        Assert.True(h.Tap(apple));
        h.RunFrames(2);
        Assert.False(AppleSignIn.SignedIn);
        Assert.True(SimulatedAppleAccount.Revoked);
        Assert.Equal("", AppleSignIn.Name);
        Assert.Equal(PanelKit.T("Settings_Apple_SignIn"), apple.caption.Text);
        Assert.Equal(0, SimulatedAppleAccount.SignInsAsked);
    }

    [Fact]
    public void A_cancelled_sheet_an_unavailable_service_and_a_credential_that_no_longer_holds_leave_the_player_signed_out()
    {
        using GameHarness h = Boot();
        SimulatedAppleAccount.Answer = AppleSignInAnswer.Cancel;
        PanelButton apple = OpenSettings(h);
        Assert.True(h.Tap(apple));
        h.RunFrames(Answered);
        Assert.False(AppleSignIn.SignedIn);
        Assert.Equal(PanelKit.T("Settings_Apple_SignIn"), apple.caption!.Text);

        // signed in, then the device's account is another one: the kept id is not found at the next showing
        SimulatedAppleAccount.Answer = AppleSignInAnswer.SignIn;
        Assert.True(h.Tap(apple));
        h.RunFrames(Answered);
        Assert.True(AppleSignIn.SignedIn);
        h.Press(ClickType.BackFromSettings);
        h.RunFrames(2);
        SimulatedAppleAccount.UserId = "000999.another.0999";
        OpenSettings(h);
        h.RunFrames(2);
        Assert.False(AppleSignIn.SignedIn);

        // no Apple service on the device: no button, and a sign-in asked anyway is an error
        h.Press(ClickType.BackFromSettings);
        h.RunFrames(2);
        SimulatedAppleAccount.Available = false;
        apple = OpenSettings(h);
        Assert.False(apple.GameObject.ActiveInHierarchy);
        LogInResult? seen = null;
        KT_SignIn.Login(Provider.Apple, r => seen = r);
        Assert.True(seen!.IsError);
        Assert.Equal(2, SimulatedAppleAccount.SignInsAsked);
    }

    [Fact]
    public void A_check_the_service_cannot_answer_keeps_the_sign_in_and_the_next_answered_check_decides()
    {
        using GameHarness h = Boot();
        PanelButton apple = OpenSettings(h);
        Assert.True(h.Tap(apple));
        h.RunFrames(Answered);
        Assert.True(AppleSignIn.SignedIn);
        string name = AppleSignIn.Name;

        // the device's Apple service is out for a while: the settings shown meanwhile cannot check the credential
        h.Press(ClickType.BackFromSettings);
        h.RunFrames(2);
        SimulatedAppleAccount.Available = false;
        OpenSettings(h);
        h.RunFrames(2);
        Assert.True(AppleSignIn.SignedIn);
        Assert.Equal(name, AppleSignIn.Name);

        // back: the credential still holds and the button still signs out
        h.Press(ClickType.BackFromSettings);
        h.RunFrames(2);
        SimulatedAppleAccount.Available = true;
        apple = OpenSettings(h);
        h.RunFrames(2);
        Assert.True(AppleSignIn.SignedIn);
        Assert.Equal(PanelKit.T("Settings_Apple_SignOut"), apple.caption!.Text);
        Assert.Equal(1, SimulatedAppleAccount.SignInsAsked);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_the_window_the_sign_in_waits_on_the_accounts_sheet_in_black_until_the_player_taps(bool signIn)
    {
        using GameHarness h = Boot();
        SimulatedAppleAccount.Playback = FacebookPlayback.OnScreen;
        PanelButton apple = OpenSettings(h);
        Assert.True(h.Tap(apple));
        h.RunFrames(Answered * 2);
        SimulatedFacebookSheet sheet = SimulatedFacebookSheet.Existing!;
        Assert.True(sheet.SheetShown, "the account's sheet is not up");
        Assert.False(AppleSignIn.SignedIn);                 // nothing answers in the player's place
        Assert.False(h.Tap(apple));                          // the sheet takes every touch: no second ask
        Assert.Equal(1, SimulatedAppleAccount.SignInsAsked);

        GameObject button = signIn ? sheet.LoginButton : sheet.CancelButton;
        Assert.True(h.Tap(button.GetComponent<UIButton>()!), "the sheet's button is not on screen, or covered");
        h.RunFrames(Answered);
        Assert.False(sheet.SheetShown);
        Assert.Equal(signIn, AppleSignIn.SignedIn);
    }

    [Fact]
    public void A_provider_the_facade_does_not_have_answers_an_error_and_error_results_keep_the_authorized_state()
    {
        using GameHarness h = Boot();
        var missing = (Provider)7;
        LogInResult? login = null;
        KT_SignIn.Login(missing, r => login = r);
        Assert.NotNull(login);
        Assert.True(login!.IsError);
        Assert.Equal("SignIn Provide 7 not supported", login.ErrorMsg);
        // callers must test IsError first: an error keeps the default state
        Assert.True(login.IsLoginValid);
        LogOutResult? logout = null;
        KT_SignIn.Logout(missing, r => logout = r);
        Assert.Equal("SignIn Provide 7 not supported", logout!.ErrorMsg);
        KT_SignIn.Logout(missing, null);
        Assert.False(KT_SignIn.IsProviderAvailable(missing));
        Assert.Null(KT_SignIn.GetProvider(missing));
        Assert.True(KT_SignIn.IsProviderAvailable(Provider.Apple));
        Assert.Contains("\"errorMsg\":\"SignIn Provide 7 not supported\"", login.ToString(), StringComparison.Ordinal);
        var info = new UserInfo { userId = "u", userDetectionStatus = UserInfo.UserDetectionStatus.Unsupported };
        Assert.Contains("\"userDetectionStatus\":\"Unsupported\"", info.ToJsonString(), StringComparison.Ordinal);
        Assert.False(new LogOutResult().IsError);
    }
}
