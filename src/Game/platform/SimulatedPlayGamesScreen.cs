using Brakkon.Engine.UI;
using static Brakkon.Platform.OverlayWidgets;

namespace Brakkon.Platform;

/// <summary>
/// The Play Games service's own screens in the window, as the service's app shows them over the
/// game: its achievements (how many of the game's the account holds unlocked) or its leaderboards
/// (the account's best score), the account, Back and a button to the other screen. Shown only while
/// a screen the game asked for is up; headless the screens are only counted.
/// </summary>
public sealed class SimulatedPlayGamesScreen : SimulatedSheet<SimulatedPlayGamesScreen>
{
    public const string OBJECT_NAME = "SimulatedPlayGamesScreen";
    public const int PanelDepth = 28550;

    private static readonly Color Ink = Color.FromBytes(0x1C, 0x1E, 0x21);
    private static readonly Color Grey = Color.FromBytes(0x65, 0x67, 0x6B);
    private static readonly Color Green = Color.FromBytes(0x01, 0x87, 0x5F);

    private UISprite _band = null!;
    private UILabel _brand = null!, _title = null!, _figure = null!, _account = null!, _note = null!;

    public GameObject BackButton => RefuseButton;
    /// <summary>To the other screen: the leaderboards from the achievements, and back.</summary>
    public GameObject OtherButton => AnswerButton;
    public string Title => _title.Text;
    public string Figure => _figure.Text;

    public static SimulatedPlayGamesScreen Install() => InstallSheet(OBJECT_NAME);

    protected override int PanelDepthOf => PanelDepth;
    protected override (float Share, float Max, float ButtonsBelow) CardShape => (0.56f, 430, 0.22f);
    protected override ButtonLook Answer => new("Other", "", Green, Color.White, SimulatedPlayGames.SwitchScreen);
    protected override ButtonLook Refuse => new("Back", "", Color.FromBytes(0xE4, 0xE6, 0xEB), Ink, SimulatedPlayGames.CloseScreen);
    protected override object? Waiting => SimulatedPlayGames.ScreensOnScreen ? SimulatedPlayGames.ScreenShown : null;

    protected override void BuildContent(Transform sheet)
    {
        _band = Sprite(sheet, "Band", "white", 2, Green);
        _brand = CentredLabel(sheet, "Brand", "Google Play Games", 34, 3, Color.White);
        _title = CentredLabel(sheet, "Title", "", 34, 3, Ink);
        _figure = CentredLabel(sheet, "Figure", "", 48, 3, Green);
        _account = CentredLabel(sheet, "Account", "", 28, 3, Grey);
        _note = CentredLabel(sheet, "Note", "", 20, 3, Grey);
    }

    private static string T(string id) => Globals.GetText(id, true);

    protected override void LayoutContent(object waiting, float cy, float w, float h)
    {
        var screen = (PlayGamesScreen)waiting;
        bool achievements = screen.Name == PlayGamesScreen.Achievements;
        Place(_band, 0, cy + h / 2f - 36, w - 8, 64);
        Place(_brand, 0, cy + h / 2f - 36, w - 60, 48);
        _title.Text = T(achievements ? "GPGS_Achievements" : "GPGS_Leaderboards");
        Place(_title, 0, cy + h * 0.24f, w - 60, 48);
        string unlocked = SimulatedPlayGames.Unlocked.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _figure.Text = achievements
            ? (screen.AchievementCount > 0 ? unlocked + " / " + screen.AchievementCount.ToString(System.Globalization.CultureInfo.InvariantCulture) : unlocked)
            : SimulatedPlayGames.Scores.Count > 0 ? SimulatedPlayGames.Scores.Values.Max().ToString(System.Globalization.CultureInfo.InvariantCulture) : "-";
        Place(_figure, 0, cy + h * 0.08f, w - 60, 64);
        _account.Text = SimulatedPlayGames.AccountName;
        Place(_account, 0, cy - h * 0.06f, w - 60, 40);
        AnswerLabel.Text = T(achievements ? "GPGS_Leaderboards" : "GPGS_Achievements");
        RefuseLabel.Text = T("UI_Back");
        _note.Text = T("FB_Sheet_Note");
        Place(_note, 0, cy - h * 0.41f, w - 60, 28);
    }
}
