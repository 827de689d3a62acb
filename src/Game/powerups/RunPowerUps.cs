using System.Collections;

namespace Brakkon;

/// <summary>
/// The run director's side of power-ups and coins: the one entry for timed power-ups, the value
/// of a touched coin with its rising melody, and the booking of a coin that reached the HUD.
/// One per run director, which calls it under its own names.
/// </summary>
public sealed class RunPowerUps
{
    private readonly GameManager gm;
    private bool _noPowerUpManagerLogged;

    public RunPowerUps(GameManager owner) => gm = owner;

    /// <summary>The HUD's score-multiplier show is on.</summary>
    public bool scoreBoosterShowing;
    private Coroutine? _scoreBooster;

    /// <summary>
    /// Starts a timed power-up (ending the running one first), or with <paramref name="activate"/>
    /// false only takes its looks off the hero.
    /// </summary>
    public void activatePowerUp(PowerUpTypes type, bool activate)
    {
        PlayerController? looks = gm.playerController ?? PlayerController.instance;
        HeroPowerUps.For(looks);
        if (!activate)
        {
            looks?.activatePowerUp(type, false);
            return;
        }
        PowerUpManager? pm = gm.powerUpManager ??= PowerUpManager.instance;
        if (pm is null)
        {
            // A scene without power-ups (the track's own scene): pick-ups grant nothing timed.
            if (!_noPowerUpManagerLogged) Debug.Log("GameManager: this scene has no power-up manager; timed power-ups are not started");
            _noPowerUpManagerLogged = true;
            return;
        }
        pm.deactivatePowerUp();
        DataManager? dm = gm.dataManager;
        switch (type)
        {
            case PowerUpTypes.SpeedIncrease:
                (gm.enemy ?? AIBrain.instance)?.RunClose();
                break;
            case PowerUpTypes.HeadStart:
                pm.activatePowerUpHeadStart(type, dm?.GetHeadStartPowerupDistance() ?? 0);
                break;
            case PowerUpTypes.MegaHeadStart:
                pm.activatePowerUpHeadStart(type, dm?.GetMegaHeadStartPowerupDistance() ?? 0);
                break;
            case PowerUpTypes.ScoreBooster:
                _scoreBooster = gm.StartCoroutine(ScoreMultiplierAnim());
                looks?.activatePowerUp(type, true);
                return;
            case PowerUpTypes.JetPack:
            case PowerUpTypes.Sleigh:
                pm.rightPanelEnabled = false;
                break;
        }
        pm.activatePowerUp(type);
        looks?.activatePowerUp(type, true);
    }

    /// <summary>The score booster: a short show on the HUD, then the score counts double for the rest of the run.</summary>
    private IEnumerator ScoreMultiplierAnim()
    {
        scoreBoosterShowing = true;
        yield return new WaitForSeconds(2f);
        if (gm.dataManager is { } dm) dm.scoreMult = 2f;
        scoreBoosterShowing = false;
        _scoreBooster = null;
    }

    /// <summary>
    /// Restart and Home: a booster still in its show belongs to the run that is left; doubling the
    /// score when the show ends would double the next run's instead.
    /// </summary>
    public void StopScoreBooster()
    {
        if (_scoreBooster is null) return;
        gm.StopCoroutine(_scoreBooster);
        _scoreBooster = null;
        scoreBoosterShowing = false;
    }

    /// <summary>A coin touched during a run: its value (festival flight, doubler or 1), and the next note of the coin melody.</summary>
    public int coinsCollected()
    {
        PowerUpManager? pm = gm.powerUpManager ??= PowerUpManager.instance;
        int value = 1;
        if (pm is not null)
        {
            if (pm.activePowerUp == PowerUpTypes.Matki) value = Math.Max(pm.matkiPowerUpData.matkiModeCoinMultiplier, 1);
            else if (pm.activePowerUp == PowerUpTypes.DoubleCoin) value = 2;
        }
        if (gm.dataManager?.getSFXState() ?? true) PlayCoinNote();
        return value;
    }

    private void PlayCoinNote()
    {
        gm.coinPitchEnd = Clock.UtcNow;
        int c = gm.coinCollectedSfxIndex;
        int next = gm.coinMelodyConstant ? (c > 10 ? 12 : c + 1) : (c > 11 || gm.coinBuffer >= 1f ? 0 : c + 1);
        gm.coinCollectedSfxIndex = next;
        AudioManager? audio = gm.audioManager ?? AudioManager.instance;
        if (audio is not null && audio.soundEffectsAudio.Length > 1 && next < audio.CoinSfx.Length && audio.soundEffectsAudio[1] is { } src)
        {
            src.Loop = false;
            src.Pitch = 1f;
            // at the effects volume, as every effect starts: not at the half volume a jump's swish left on the source
            src.Volume = Mathf.Clamp(audio.soundEffectsVolume, 0f, 1f);
            src.PlayOneShot(audio.CoinSfx[next]);
        }
        gm.coinBuffer = 0f;
    }

    /// <summary>A coin that reached the HUD's counter (or was credited at once): lane, magnet and flight tallies, the run's coins.</summary>
    public void coinCollected(int coinValue)
    {
        DataManager? dm = gm.dataManager ?? DataManager.instance;
        if (dm is null) return;
        PlayerController? hero = gm.playerController ?? PlayerController.instance;
        switch (hero?.currentSlotPosition ?? SlotPosition.Center)
        {
            case SlotPosition.Right: dm.SetRightCoins(dm.GetRightCoins() + coinValue); break;
            case SlotPosition.Left: dm.SetLeftCoins(dm.GetLeftCoins() + coinValue); break;
            default: dm.SetCentreCoins(dm.GetCentreCoins() + coinValue); break;
        }
        PowerUpTypes active = (gm.powerUpManager ?? PowerUpManager.instance)?.activePowerUp ?? PowerUpTypes.None;
        if (active == PowerUpTypes.CoinMagnet) dm.SetMagnetCoins(dm.GetMagnetCoins() + coinValue);
        else if (active is PowerUpTypes.JetPack or PowerUpTypes.Sleigh) dm.SetWingsCoins(dm.GetWingsCoins() + coinValue);
        dm.addToCoins(coinValue);
        dm.UpdateCollectedCoinsForMission(coinValue);
    }

    /// <summary>A mega coin: counted, its sound, worth 100.</summary>
    public int megaCoinCollected()
    {
        gm.dataManager?.IncrementTotalMegaNaansCollected();
        (gm.audioManager ?? AudioManager.instance)?.playSoundEffect(SoundEffects.DoubleNan);
        return 100;
    }
}
