namespace Brakkon;

/// <summary>The screens of the game; the numbers are stored and compared.</summary>
public enum GUIState
{
    MainMenu = 0, InGame = 1, EndGame = 2, Store = 3, Stats = 4, Pause = 5, Tutorial = 6, Missions = 7, Inactive = 8,
    Settings = 9, MissionComplete = 10, LevelUp = 11, LevelNext = 12, Upgrade = 13, Achievements = 14, Loading = 15,
    BadgeUnlock = 16, CharacterSelection = 17, DailyChallenge = 18, GPGSPanelOpen = 19, None = 20, TimerMysteryBox = 21,
    DiwaliRewardPanel = 22, FreeSpin = 23, SpecialPowerUp = 24, WelcomeBack = 25, FreeReward = 26, BossLadder = 27,
    FreeSkinViaAd = 28,
}

/// <summary>The short currency of the insufficient-currency popup.</summary>
public enum InsufficientType { Tokens = 0, Coins = 1 }

// Stand-in: the HUD counters the player-data store sets, the screen switches the run director
// makes, and the panels and notices the mission actions use, recorded for the tests. The UI
// issue replaces this file with the screen state machine.
public sealed class GUIManager
{
    public static GUIManager? instance;

    public int shownScore, shownCoins, shownTokens;
    /// <summary>The lap length of the lap meter.</summary>
    public int distanceforlap = 6000;
    public GUIState guiState = GUIState.None;
    public bool GameStarted;
    public bool isFirstLaunchForFB;
    public int playerindex = -1;
    public int startupPowerUpShows;
    public readonly List<GUIState> shownStates = new();
    public int missionNotificationsShown;
    public bool missionCompletePanelShown, levelUpPanelHidden, pauseMenuShown;
    public (InsufficientType Type, int Shortfall, bool Revive)? insufficientPopup;

    public void setInGameScore(int score) { shownScore = score; InGameHud.instance?.setInGameScore(score); }
    public void setInGameCoinCount(int coins) { shownCoins = coins; InGameHud.instance?.setInGameCoinCount(coins); }
    public void setInGameCurrencyCount(int tokens) { shownTokens = tokens; InGameHud.instance?.setInGameCurrencyCount(tokens); }

    public void showGUI(GUIState state)
    {
        guiState = state;
        shownStates.Add(state);
        AudioManager? a = AudioManager.instance;
        if (state == GUIState.MainMenu)
        {
            GameStarted = false;
            if (DataManager.instance?.getMusicState() ?? true) a?.playBackgroundMusic(true, a.backgroundMusic_Menu, 0.3f);
        }
        else if (state == GUIState.InGame) DataManager.instance?.ReAssignTotalCoins();
    }

    public void ShowStartupPowerUp() => startupPowerUpShows++;
    public int GetNextFriend() => -1;

    public void ShowMissionNotification() => missionNotificationsShown++;
    public void HideMissionCompletePanel(bool activate) => missionCompletePanelShown = activate;
    public void HideLevelUpPanel() => levelUpPanelHidden = true;
    public void TogglePauseMenu(bool show) => pauseMenuShown = show;
    public void ShowInsufficientCurrencyPopup(InsufficientType type, int shortfall, bool revive) => insufficientPopup = (type, shortfall, revive);

    /// <summary>The remote base price and step of a skip (their local defaults until the game variables arrive).</summary>
    public int MissionSkipBasePrice = 1500, MissionSkipDifference = 100;

    public int GetSkipCost() => MissionSkipBasePrice + MissionSkipDifference * ((DataManager.instance?.GetMissionSetCount() ?? 1) - 1);
}
