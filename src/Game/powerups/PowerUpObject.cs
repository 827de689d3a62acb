namespace Brakkon;

/// <summary>
/// A pick-up carrying one power-up type (the six power-ups, the collectibles: token, mystery box,
/// cap, and the festival items), and its grant: power-ups start at once (or go to the player's
/// stock while a special power-up runs), tokens and mystery boxes are counted, festival items fill
/// their bars. The pick-up leaves the track the moment it is taken, so nothing is granted twice.
/// </summary>
public class PowerUpObject : CollidableObject
{
    public PowerUpTypes powerUpType = PowerUpTypes.None;
    public CharacterType charType;

    [NonSerialized] public int playerLayer = -1;
    [NonSerialized] public GameManager? gameManager;
    /// <summary>For a character token: the character it counts for, drawn when it is placed.</summary>
    [NonSerialized] public CharacterType capCharacter = CharacterType.NONE;

    public override void init()
    {
        ObjectType kind = objectType;
        base.init();
        // Collectibles and festival items are power-up pick-ups kept under their own kind.
        objectType = kind is ObjectType.Collectible or ObjectType.FestivalItem ? kind : ObjectType.PowerUp;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        playerLayer = LayerMask.NameToLayer("Player");
    }

    protected override void OnShown()
    {
        base.OnShown();
        gameManager ??= GameManager.instance;
        capCharacter = powerUpType == PowerUpTypes.Cap && CharacterManager.instance is { } cm ? cm.GetNextCharacterToken() : CharacterType.NONE;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!GameObject.ActiveInHierarchy) return;
        PowerUpManager? pm = PowerUpManager.instance;
        bool special = pm is not null && pm.activeSpecialPowerUp != PowerUpTypes.None;
        if (other.GameObject.Layer != playerLayer)
        {
            // During a head start or board anything else that runs into a pick-up clears it away.
            if (special) collidableDeactivation();
            return;
        }
        // Only a running hero takes what he touches (not one lying after a crash, nor the menu's).
        if ((gameManager ??= GameManager.instance) is not { gameActive: true }) return;
        Grant(pm, special);
        if (powerUpType is not (PowerUpTypes.MysteryBox or PowerUpTypes.MileStone) && DataManager.instance is { } dm)
            dm.CumulativeDistanceMovedForMission_NoPowerUps = 0f;
        collidableDeactivation();
    }

    private void Grant(PowerUpManager? pm, bool special)
    {
        GameManager? gm = gameManager ??= GameManager.instance;
        DataManager? dm = DataManager.instance;
        AudioManager? audio = AudioManager.instance;
        // Every pick-up sound is a sound effect: it follows the sound-effects switch, never the music's.
        switch (powerUpType)
        {
            case PowerUpTypes.DoubleCoin:
                dm?.SetNumOfDoubleCoinPowerUpsCollectedForMission(dm.GetNumOfDoubleCoinPowerUpsCollectedForMission() + 1);
                if (special) dm?.UpdateCoinDoublerCount(1); else gm?.activatePowerUp(PowerUpTypes.DoubleCoin, true);
                CountPowerUp(pm);
                break;
            case PowerUpTypes.CoinMagnet:
                dm?.SetNumOfMagnetPowerUpsCollected(dm.GetNumOfMagnetPowerUpsCollected() + 1);
                audio?.playSoundEffect(SoundEffects.Collectable_Magnet);
                if (special) dm?.UpdateMagnetCount(1); else gm?.activatePowerUp(PowerUpTypes.CoinMagnet, true);
                CountPowerUp(pm);
                break;
            case PowerUpTypes.Invincibility:
                if (dm is not null)
                {
                    dm.SetNumOfShieldPowerUpCollected(dm.GetNumOfShieldPowerUpsCollected() + 1);
                    dm.SetNumOfShieldPowerUpCollectedForMission(dm.GetNumOfShieldPowerUpCollectedForMission() + 1);
                }
                audio?.playSoundEffect(SoundEffects.Collectable_Shield);
                if (special) dm?.UpdateShieldCount(1); else gm?.activatePowerUp(PowerUpTypes.Invincibility, true);
                CountPowerUp(pm);
                break;
            case PowerUpTypes.SpeedIncrease:
                dm?.SetNumOfSpeedPowerUpsCollected(dm.GetNumOfSpeedPowerUpsCollected() + 1);
                if (special) dm?.UpdateSpeedBoostCount(1); else gm?.activatePowerUp(PowerUpTypes.SpeedIncrease, true);
                audio?.playSoundEffect(SoundEffects.SpeedBoost);
                CountPowerUp(pm);
                break;
            case PowerUpTypes.Revive:
                // A token: the balance and the HUD count go up at once; the run's tally is only counted.
                dm?.addToCurrency(1);
                dm?.setLevelPremiumCoins(1);
                audio?.playSoundEffect(SoundEffects.Collectable_Token);
                if (pm is not null) pm.tokensCollected++;
                break;
            case PowerUpTypes.MysteryBox:
                dm?.SetNumOfMysteryBoxCollected(dm.GetNumOfMysteryBoxCollected() + 1);
                FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_SBCollected("InGame");
                audio?.playSoundEffect(SoundEffects.SafeBox);
                if (pm is not null) pm.mysteryBoxesCollected++;
                break;
            case PowerUpTypes.MileStone:
                if (dm is not null) dm.numOfMilestonePowerUpCollected++;
                break;
            case PowerUpTypes.JetPack:
            case PowerUpTypes.Sleigh:
                if (special && pm!.activeSpecialPowerUp is PowerUpTypes.HeadStart or PowerUpTypes.MegaHeadStart) pm.DeactivateSpecialPowerUp();
                LaySkyCoins(pm);
                if (dm is not null) dm.TotalJetpackCollectedForMission++;
                gm?.activatePowerUp(powerUpType, true);
                CountPowerUp(pm);
                break;
            case PowerUpTypes.Matki:
                audio?.playSoundEffect(SoundEffects.Letters);
                if (gm is not null) gm.maktiCollected++;
                break;
            case PowerUpTypes.Modak:
                audio?.playSoundEffect(SoundEffects.Letters);
                if (gm is not null) gm.modakCollected++;
                break;
            case PowerUpTypes.Cap:
                audio?.playSoundEffect(SoundEffects.Letters);
                if (CharacterManager.instance is { } cm) cm.SetCharCollectedTokens(capCharacter == CharacterType.NONE ? cm.GetNextCharacterToken() : capCharacter, 1);
                break;
        }
    }

    private static void CountPowerUp(PowerUpManager? pm)
    {
        if (pm is not null) pm.powerUpsCollected++;
    }

    /// <summary>The trail for the flight: as many groups as the hero flies past in the jet pack's time.</summary>
    private static void LaySkyCoins(PowerUpManager? pm)
    {
        FlyCoinsManager? sky = FlyCoinsManager.instance;
        if (sky is null) return;
        float speed = PlayerController.instance?.flyingSpeed ?? 13.8f;
        float duration = pm?.UpgradeDuration(UpgradeData.JetPack) ?? UpgradeData.instance.DurationAt(UpgradeData.JetPack);
        sky.SetTotalCoinGroupsToSpawn(speed * duration);
        sky.SpawnSkyCoins();
    }
}
