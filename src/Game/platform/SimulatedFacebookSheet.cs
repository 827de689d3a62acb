using Brakkon.Engine.UI;
using static Brakkon.Platform.OverlayWidgets;

namespace Brakkon.Platform;

/// <summary>
/// The simulated accounts' sign-in sheet: who asks, what it gets, the account, Log in and Cancel.
/// It serves the Facebook account and, in their own colours, the Play Games and Apple accounts. Shown only
/// while a sign-in waits for the player in the window; headless it only steps the accounts, which
/// answer from the settings.
/// </summary>
public sealed class SimulatedFacebookSheet : SimulatedSheet<SimulatedFacebookSheet>
{
    public const string OBJECT_NAME = "SimulatedFacebookSheet";
    public const int PanelDepth = 28600;

    private static readonly Color Ink = Color.FromBytes(0x1C, 0x1E, 0x21);
    private static readonly Color Grey = Color.FromBytes(0x65, 0x67, 0x6B);
    private static readonly Color Blue = Color.FromBytes(0x18, 0x77, 0xF2);
    private static readonly Color Green = Color.FromBytes(0x01, 0x87, 0x5F);
    private static readonly Color Black = Color.FromBytes(0x11, 0x11, 0x13);

    private UISprite _band = null!;
    private UILabel _brand = null!, _title = null!, _body = null!, _account = null!, _note = null!;
    private bool _playGames, _apple;

    public GameObject LoginButton => AnswerButton;
    public GameObject CancelButton => RefuseButton;

    /// <summary>The account's name as the sheet shows it (the game gives its settings' profile).</summary>
    public static string AccountName { get; set; } = "";

    public static SimulatedFacebookSheet Install() => InstallSheet(OBJECT_NAME);

    protected override int PanelDepthOf => PanelDepth;
    protected override (float Share, float Max, float ButtonsBelow) CardShape => (0.56f, 430, 0.22f);
    protected override ButtonLook Answer => new("Login", "", Blue, Color.White, () => Reply(true));
    protected override ButtonLook Refuse => new("Cancel", "", Color.FromBytes(0xE4, 0xE6, 0xEB), Ink, () => Reply(false));

    // Facebook first; Play Games only while no Facebook login waits; Apple after both.
    protected override object? Waiting
    {
        get
        {
            object? p = SimulatedFacebook.Playback == FacebookPlayback.OnScreen ? SimulatedFacebook.Pending : null;
            _playGames = p is null && SimulatedPlayGames.Playback == FacebookPlayback.OnScreen && SimulatedPlayGames.Pending is not null;
            _apple = p is null && !_playGames && SimulatedAppleAccount.Playback == FacebookPlayback.OnScreen && SimulatedAppleAccount.Pending is not null;
            return _playGames ? SimulatedPlayGames.Pending : _apple ? SimulatedAppleAccount.Pending : p;
        }
    }

    private void Reply(bool yes)
    {
        if (_playGames) SimulatedPlayGames.AnswerPending(yes ? PlayGamesAnswer.SignIn : PlayGamesAnswer.Cancel);
        else if (_apple) SimulatedAppleAccount.AnswerPending(yes ? AppleSignInAnswer.SignIn : AppleSignInAnswer.Cancel);
        else SimulatedFacebook.AnswerPending(yes ? FacebookLoginAnswer.Login : FacebookLoginAnswer.Cancel);
    }

    protected override void BuildContent(Transform sheet)
    {
        _band = Sprite(sheet, "Band", "white", 2, Blue);
        _brand = CentredLabel(sheet, "Brand", "facebook", 34, 3, Color.White);
        _title = CentredLabel(sheet, "Title", "", 34, 3, Ink);
        _body = CentredLabel(sheet, "Body", "", 24, 3, Grey);
        _account = CentredLabel(sheet, "Account", "", 28, 3, Ink);
        _note = CentredLabel(sheet, "Note", "", 20, 3, Grey);
    }

    // The accounts are stepped every frame, shown or not: headless they answer from the settings.
    protected override void Update()
    {
        SimulatedFacebook.Step();
        SimulatedPlayGames.Step();
        SimulatedAppleAccount.Step();
        base.Update();
    }

    // The account's own page draws in the plain fonts: Hindi as the table writes it in Devanagari (the
    // game's legacy-font code points would read as Latin gibberish here), Arabic shaped as the game shapes it.
    private static string T(string id) =>
        Globals.GetText(id, Globals.CurrentLanguage != (int)LanguageSelectionType.Hindi);

    protected override void LayoutContent(object waiting, float cy, float w, float h)
    {
        Place(_band, 0, cy + h / 2f - 36, w - 8, 64);
        Place(_brand, 0, cy + h / 2f - 36, w - 60, 48);
        Color brand = _playGames ? Green : _apple ? Black : Blue;
        _band.Color = brand;
        AnswerFace.Color = brand;
        _brand.Text = _playGames ? "Google Play Games" : _apple ? "Apple" : "facebook";
        _title.Text = T(_playGames ? "GPGS_Sheet_Title" : _apple ? "Apple_Sheet_Title" : "FB_Sheet_Title");
        Place(_title, 0, cy + h * 0.24f, w - 60, 48);
        _body.Text = T(_playGames ? "GPGS_Sheet_Body" : _apple ? "Apple_Sheet_Body" : "FB_Sheet_Body");
        Place(_body, 0, cy + h * 0.1f, w - 70, 60);
        _account.Text = _playGames ? SimulatedPlayGames.AccountName : _apple ? SimulatedAppleAccount.AccountName : AccountName;
        Place(_account, 0, cy - h * 0.04f, w - 60, 40);
        AnswerLabel.Text = T(_playGames ? "GPGS_Sheet_SignIn" : _apple ? "Apple_Sheet_Continue" : "FB_Sheet_Login");
        RefuseLabel.Text = T("FB_Sheet_Cancel");
        _note.Text = T("FB_Sheet_Note");
        Place(_note, 0, cy - h * 0.41f, w - 60, 28);
    }

    static SimulatedFacebookSheet() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => AccountName = "";
}
