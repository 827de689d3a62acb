/*
 * Names the action held in a GUIClickEventReceiver's clickType, the value that ties a button to
 * what its tap does. A template can supply the number, and code can set it at run time, as
 * FreePowerUpPopUp.OnEnable does for its buttons each time that popup is enabled. The members have
 * their numbers written out, so a new one can be added without shifting the rest. Changing or
 * reusing a number would make a button stored with it carry another action.
 */
namespace Brakkon;

/// <summary>
/// The action a button carries. The numbers are stored in the screen templates and compared by the
/// dispatcher; the names stay as they are, including <c>PlaceholderTutorial</c> for the main menu's play button.
/// </summary>
public enum ClickType
{
    /// <summary>
    /// NONE is 0, the value a ClickType has when nothing sets it. MainSceneUI.LayInputBlocker also
    /// assigns it on purpose, to a cover that must take taps without carrying an action.
    /// </summary>
    NONE = 0, StartGame = 1, Stats = 2, Store = 3, EndGame = 4, Restart = 5, MainMenu = 6, MainMenuRestart = 7,
    Pause = 8, Resume = 9, ToggleTutorial = 10, Missions = 11, PlaceholderTutorial = 12, StorePurchase = 13, StoreNext = 14, StorePrevious = 15,
    StoreTogglePowerUps = 16, MainMenuFromStore = 17, EndGameFromStore = 18, ActivateMegaHeadStart = 19, ActivateHeadStart = 20, ActivateScoreBooster = 21, ActivateHoverBoard = 22, Settings = 23,
    /// <summary>
    /// MainMemuLeft and BackFromMainMenuLeft are spelled differently, so a search for
    /// "MainMenuLeft" finds 31 but not 28.
    /// </summary>
    BackFromSettings = 24, BackFromCharacterSelection = 25, BackFromDailyChallenge = 26, BackFromRateUsPanel = 27, MainMemuLeft = 28, Achievements = 29, Leaderboards = 30, BackFromMainMenuLeft = 31,
    BackFromStore = 32, StoreClothes = 33, StorePowerUps = 34, StoreSecrectBox = 35, PopUpToStoreNaans = 36, StoreNaans = 37, StoreUpgrades = 38, FacebookLeaderboardTab = 39,
    GlobalLeaderboardTab = 40, About = 41, Credits = 42, BackFromAbout = 43, Upgrades = 44, BackFromUpgrades = 45, BackFromAchievements = 46, BackFromMissions = 47,
    BackFromLeaderboard = 48, BackFromProfile = 49, Character = 50, Character3 = 51, Character4 = 52, MissionCompletionNextButton = 53, LevelUpCollect = 54, LevelNextNext = 55,
    RealMoneyPurchase = 56, BuyMission1 = 57, BuyMission2 = 58, BuyMission3 = 59, Upgrade1 = 60, Upgrade2 = 61, Upgrade3 = 62, Upgrade4 = 63,
    Upgrade5 = 64, LocalList = 65, GlobalList = 66, facebook = 67, StoreFromEndGameScreen = 68, Revive = 69, MainmenuPopupYes = 70, MainmenupopupNo = 71,
    MainMenuPopUp = 72, DisablePopup = 73, QuitGame = 74, ShowLeaderboard = 75, QuitMenuPopUp = 76, ReviveYes = 77, ReviveNo = 78, BadgeUnlockNext = 79,
    badgeShare = 80, RateUs = 81, NeverRate = 82, FBAchv = 83, AchievementsFBYes = 84, LapCompleteComplete = 85, LapNotification = 86, Feedback_Text_ok = 87,
    Feedback = 88, Feedback_No = 89, FeedbackConf_No = 90, QORIncreditsClicked = 91, LumenhausInCreditsClicked = 92, DailyChallengeClick = 93, RemoveAndExit = 94, CustomizationPopupRemove = 95,
    BuyNow = 96, BuyNowInsideShop = 97, ShowShirts = 98, ShowPants = 99, ShowShoes = 100, WeeklyChallengeFacebookPopup = 101, WeeklyChallenge = 102, BackFromWeeklyChallenge = 103,
    LoadingScreen = 104, TapjoyOffers = 105, TapjoyOffersFromMainMenu = 106, CheckInternetAgain = 107, FortumoCoinsOnMainMenu = 108, FacebookInvite = 109, FacebookLogin = 110, GPGSPanelOpen = 111,
    CharacterSelection = 112, OnClickPellino_Warrior = 113, OnClickLeftArrow = 114, OnClickRightArrow = 115, OnClickWarrior_Purchase = 116, OnClickPellino = 117, OnClickPellino_Warrior1 = 118, OnClickPellino_mighty = 119,
    OnClickPellino_Supreme = 120, OnClickSunnia = 121, OnClickPellino_Purchase = 122, OnClickPellino_Warrior_Purchase = 123, OnClickPellino_Supreme_Purchase = 124, OnClickPellino_Mighty_Purchase = 125, OnClickSunnia_Purchase = 126, FreeCoins = 127,
    Marshmallow_Yes = 128, Marshmallow_No = 129, BuyCoinPack1 = 130, ShowAchievementGPGS = 131, ShowLeaderboardGPGS = 132, GPGSSignOut = 133, BackFromGPGS = 134, DoubleCoinEndGame = 135,
    /// <summary>
    /// FreePowerUpPopUp pairs two of these with fields of other names: Continue_btn, the child
    /// "Random", gets FreePowerUpAdShow (138), while Cancel_btn, the child "NoThanks", gets
    /// FreePowerUpContinue (137). Its shield, speed and magnet buttons take 139, 140 and 141, but
    /// the pick in m_PowerUp is 1, 2 or 3 from CurrentPowerUp, so a click type cannot be cast
    /// straight to a pick.
    /// </summary>
    ReviveWatchVideo = 136, FreePowerUpContinue = 137, FreePowerUpAdShow = 138, OnClickShieldBtn = 139, OnClickSpeedboost_btn = 140, OnClickMagnet_btn = 141, OnClickDoubleCoin_btn = 142, OnClickMysteryBox_btn = 143,
    /// <summary>
    /// OnClickShield (146) and OnClickMagnet (148) are separate actions from OnClickShieldBtn (139)
    /// and OnClickMagnet_btn (141); a comparison with one does not match the other.
    /// </summary>
    OnDailyChallengeRewardClick = 144, OnClickMysteryPanel_Videobtn = 145, OnClickShield = 146, OnClickSpeedBoost = 147, OnClickMagnet = 148, OnClickDoubleCoin = 149, OnClickTimerMysteryBox = 150, OnClick_Accept = 151,
    OnClick_TermsAndConditions = 152, OnClick_Privacy = 153, OnClick_Eula = 154, OnClick_EulaOkBtn = 155, OnClick_EulaMenuBack = 156, OnClick_AgreementBack = 157, OnClickMissionTab = 158, OnClickShareTab = 159,
    OnNativeShare = 160, CloseMysteryBoxReward = 161, ClaimDailyBonus = 162, NoBackKey = 163, OnClick_PrivacyHyperlink = 164, OnClick_Hyperlink = 165, OnClick_TermsHyperlink = 166, OnClick_EulaHyperlink = 167,
    OnClickWexoPrivacyPolicy = 168, DiwaliRewardClaim = 169, OnClickMission = 170, BackFromMissionCompletePanel = 171, StoreFromCurrencyTab = 172, ToggleAboutUsToSettings = 173, Pause_Settings = 174, ClearReviveTimer = 175,
    OnClickFreeSpin = 176, mysteryBoxTimerPopupDisable = 177, BackFromFreeSpin = 178, BackFromSpecialPowerUpPanel = 179, UpgradeSpecialPowerUp = 180, OnClickSpecialPowerUpPanel = 181, OnClickSpinPanelReward = 182, OnClickMoreGames = 183,
    /// <summary>
    /// The unbroken numbering ends at 191 and the next member is 260. C# does not check a number
    /// cast to an enum, so (ClickType)200 raises no error and simply equals no member.
    /// </summary>
    FreeFaceBookRewardOk_btn = 184, FreeFaceBookRewardClose_btn = 185, BossLadderBtn = 186, BackFromBossLadder = 187, BossLadderLockBtn = 188, BackFromBossLadderLock = 189, CloseBossIntroPopup = 190, OnClickMoreGamesNew = 191,
    // the inbox, the redeem screen, the more-games screen
    OpenInbox = 260, CloseInbox = 261, OpenRedeem = 262, CloseRedeem = 263, RedeemSubmit = 264, CloseMoreGames = 265,
}
