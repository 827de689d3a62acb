/*
 * Gives each sound effect a fixed integer, running from 0 to 67 without gaps, so a sound can be
 * named by number. The names are not always SoundBank keys, whose lookup is case-sensitive:
 * backgroundMusic_inGame here differs from the bank's backgroundMusic_InGame.
 */
namespace Brakkon;

/// <summary>Every sound effect the game asks for; the numbers are used by callers and templates.</summary>
public enum SoundEffects
{
    /// <summary>
    /// Zero is also the enum's default value, so a field left unset means
    /// ObstacleCollisionSoundEffect.
    /// </summary>
    ObstacleCollisionSoundEffect = 0, CoinSoundEffect = 1, PowerUpSoundEffect = 2, GUITapSoundEffect = 3,
    SpinWheelRewardCollection = 4, DoubleNan = 5, Crash = 6, TruckCrash = 7, TaxiCrash = 8, BarrigadeCrash = 9,
    ButtonBack = 10, ButtonPress = 11, NanCollected = 12, NanSpent = 13, PurchaseUnsucessful = 14, ReviveUsed = 15,
    Stumble = 16, Jump_Sound = 17, TaxiHorn1 = 18, TaxiHorn2 = 19, TaxiMoving = 20, CarMoving = 21, Shield = 22,
    NanMagnet = 23, SpeedBoost = 24, backgroundMusic_inGame = 25, backgroundMusic_Menu = 26, CarCrash = 27,
    Oldman_accident = 28, Pause = 29, BirdStealSound = 30, PigeonSound = 31, SlideSound = 32, CheckPointSFX = 33,
    Claypot_break = 34, Rocket_Expulsion = 35, Sibbo_Laugh = 36, Merro_Laugh = 37, Taunt = 38,
    Character_InitialDialogue = 39, SafeBox_Opening = 40, Collectable_Token = 41, Collectable_Magnet = 42,
    Collectable_Shield = 43, SafeBox = 44, Letters = 45, PellinoFlightMode = 46, Parachute = 47,
    SpinWheelModeTransitionSound = 48, SpinWheelSound = 49, SpinButtonSound = 50, SpinWheelAmbienceSound = 51,
    MorgraveAttackSfx = 52, ProjectileSfx = 53, MorgraveHitSfx = 54, MorgraveReviveSfx = 55, BrakkonDeflectSfx = 56,
    MorgraveLaughterSfx = 57, PortalEntrySfx = 58, FlyAwaySfx = 59, EnemyNarrativeVO = 60, EnemyShockSfx = 61,
    /// <summary>
    /// A new effect can follow these as 68; renumbering an existing one would change which sound a
    /// number already in use stands for.
    /// </summary>
    StabbingSFX = 62, FinalAttackSFX = 63, NarrativeSFX = 64, StunStar = 65, StrafeSide = 66, Jumpsfx = 67,
}
