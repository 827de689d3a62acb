/*
 * Names the popup templates, so a member's name is part of a load path: SkipFTUE gives
 * "Popups/PopUp-SkipFTUE", and renaming it alone would break that link.
 */
namespace Brakkon;

/// <summary>The queued popups; each is created from the template "Popups/PopUp-" plus its name.</summary>
public enum Popup
{
    /// <summary>
    /// Zero is a real popup here, unlike ClickType.NONE, so an unset Popup reads as
    /// BossFightLadderLock.
    /// </summary>
    BossFightLadderLock = 0, BossLadderIntro = 1, CharacterTokenNotification = 2, DailyChallengeNotification = 3, ErrorPopup = 4,
    Eula = 5, Facebook = 6, FacebookLoginGift = 7, FacebookReward = 8, FreePowerUp = 9, FreeSkinViaAd = 10, FullyUpgrade = 11,
    HeadStart = 12, InsufficientCurrency = 13, LadderInfo = 14, LevelUp = 15, MainMenu = 16, MilestoneNotification = 17,
    MissionInfo = 18, MissionNotification = 19, MysteryBoxReward = 20, MysteryBoxTimer = 21, NewWelcomeBack = 22,
    PauseAfterVideoAd = 23, PleaseWait = 24, PromotionalOffer = 25, QuitGame = 26, RateusPanel = 27, Revive = 28, SkipFTUE = 29,
}
