namespace Brakkon;

/// <summary>
/// The click types the menu screens' buttons carry, and the screens' own part of what they do.
/// <see cref="TryHandle"/> is what the button dispatcher calls for these types; what the run
/// director does (Play, Restart, Home, Pause, Resume) stays with the dispatcher.
/// </summary>
public static class PanelClicks
{
    public const int Store = 3, Restart = 5, MainMenu = 6, MainMenuRestart = 7, Pause = 8, Resume = 9, PlaceholderTutorial = 12;
    public const int Settings = 23, StoreFromEndGameScreen = 68, MainmenupopupNo = 71, MainMenuPopUp = 72, DisablePopup = 73;
    public const int QuitGame = 74, QuitMenuPopUp = 76, RateUs = 81, NeverRate = 82, DailyChallengeClick = 93;
    public const int FacebookLogin = 110, CharacterSelection = 112, FreeCoins = 127, DoubleCoinEndGame = 135;
    public const int OnClickMissionTab = 158, OnClickShareTab = 159, OnNativeShare = 160, OnClickMission = 170;
    public const int BackFromMissionCompletePanel = 171, Pause_Settings = 174, OnClickSpecialPowerUpPanel = 181;
    public const int BossLadderBtn = 186, BossLadderLockBtn = 188;

    /// <summary>Counts a press of each click type that reached the dispatcher (for the report and the tests).</summary>
    public static readonly Dictionary<int, int> Dispatched = new();

    /// <summary>A button was pressed: the screens' own handlers, else the dispatcher.</summary>
    public static void Dispatch(int clickType)
    {
        Dispatched[clickType] = Dispatched.GetValueOrDefault(clickType) + 1;
        AudioManager.instance?.playSoundEffect(SoundEffects.ButtonPress);
        if (TryHandle(clickType)) return;
        GUIClickEventReceiver.OnClick(clickType);
    }

    /// <summary>Runs the screens' part of a click type; false for a type the dispatcher handles alone.</summary>
    public static bool TryHandle(int clickType)
    {
        switch (clickType)
        {
            case QuitMenuPopUp: QuitGamePopUp.OpenFromMenu(); return true;
            case QuitGame: QuitGamePopUp.Quit(); return true;
            case MainmenupopupNo:
                // the No of either confirmation closes the popup it sits on
                if (QuitGamePopUp.instance is { IsShown: true } q) q.NoBtn();
                else Brakkon.MainMenuPopUp.instance?.Close();
                return true;
            case MainMenuPopUp:
                if (!PanelPopups.OnlyNotificationOpen()) return true;
                MainMenuPopUpOpen();
                return true;
            case MainMenuRestart:
                Brakkon.MainMenuPopUp.instance?.Close();
                return false;                        // the run director's part is the dispatcher's
            case MainMenu:
                if (PopupManager.PopupActive) return true;
                EndGamePanel.FreeCoinCount = 0;
                return false;
            case Restart:
                if (EndGamePanel.instance is { } end && !end.TakeRestart()) return true;   // a second tap of the same showing
                EndGamePanel.FreeCoinCount = 0;
                return false;
            case DoubleCoinEndGame: EndGamePanel.instance?.OnDoubleCoin(); return true;
            case FacebookLogin: EndGamePanel.instance?.OnFacebookLogin(); return true;
            case OnClickMissionTab: case OnClickShareTab: return true;   // only the button sound
            case DisablePopup: return true;
            case RateUs: RateUsPanel.instance?.Close(); return MissionClickActions.TryHandle(clickType);
            case NeverRate: RateUsPanel.instance?.Close(); return MissionClickActions.TryHandle(clickType);
            case OnClickMission:
                MissionCompletePanel._Source = MissionCompletePanel.eSourceType.MAINMENU;
                return MissionClickActions.TryHandle(clickType);
            case BackFromMissionCompletePanel: MissionCompletePanel.instance?.OnButton_Close(); return true;
            case Resume:
                if (!PanelPopups.OnlyNotificationOpen()) return true;
                MissionCompletePanel._Source = MissionCompletePanel.eSourceType.INGAME;
                return false;
            case Pause:
                return !PanelPopups.OnlyNotificationOpen();
            // features of screens still to come: their buttons are shown greyed and do nothing
            case Store: case Settings: case StoreFromEndGameScreen: case DailyChallengeClick: case CharacterSelection:
            case FreeCoins: case OnClickSpecialPowerUpPanel: case Pause_Settings: case BossLadderBtn: case BossLadderLockBtn:
            case OnNativeShare:
                return true;
            default:
                return MissionClickActions.TryHandle(clickType);
        }
    }

    private static void MainMenuPopUpOpen()
    {
        KTAnalyticsManager.SendEvent_TinyBrakkon("Run_Pause", ((DataManager.instance?.GetProgressionLevel() ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (Brakkon.MainMenuPopUp.instance is { } p) { p.Open(); p.SetProgressionLostText(); }
    }
}
