using System.Collections;

namespace Brakkon;

/// <summary>
/// The hero's side of a hit (the effect, the stun stars, the stumble), his share of the game over,
/// the looks of power-ups on his body and the three flight modes that lift him to a fixed height.
/// The decisions are the run director's and the power-up manager's.
/// </summary>
public partial class PlayerController
{
    public float stumbleDuration = 0.6f;
    public ParticleSystem? doubleCoinParticleSystem, invinciblityParticleSystem;
    public ParticleSystem? coinCollectionParticleSystem, coinCollecctionParticleSystemMagnet;
    public ParticleSystem? collisionParticleSystem;
    public GameObject? objStunStar;
    public List<ParticleSystem> particleSystemsForVFX = new();
    public List<ParticleSystem> adItemParticle = new();
    public GameObject? MagnetGo, HoverBoard, internalMeshObject, WingsObj, Santa, pellinoFlightObject, skyClouds;
    public Animation? WingsAnimation;
    public string WingsFlyLeft = "FlyLeft@Static", WingsFlyRight = "FlyRight@Static";
    public float Vertical_Position = -0.81f;

    /// <summary>The magnet's pull volume (the coin-magnet trigger).</summary>
    public GameObject? coinMagnetTrigger { get => magnetObject; set => magnetObject = value; }

    private bool _stumblePauseSubscribed;

    // ================= hits and the stumble =================

    /// <summary>The hit's effect at the contact point, the stun stars and the stun sound.</summary>
    public void obstacleCollision(GameObject obstacle, Vector3 position)
    {
        if (!Enabled) return;
        DressHitEffects();
        if (collisionParticleSystem is { } effect)
        {
            effect.GameObject.SetActive(true);
            effect.Transform.Position = position;
            effect.Transform.SetParent(Transform, true);
            effect.Play();
        }
        if (objStunStar is { } stars)
        {
            stars.SetActive(true);
            stars.GetComponent<ParticleSystem>()?.Play();
            if (_starsTask is not null) StopCoroutine(_starsTask);
            _starsTask = StartCoroutine(HideStunStars(stars));
        }
        if (DataManager.instance?.getSFXState() ?? true) AudioManager.instance?.playSoundEffect(SoundEffects.StunStar);
    }

    private Coroutine? _starsTask;

    /// <summary>The stars circle the head for a moment after a hit, then go.</summary>
    private IEnumerator HideStunStars(GameObject stars)
    {
        yield return new WaitForSeconds(1.2f);
        stars.GetComponent<ParticleSystem>()?.Stop();
        stars.SetActive(false);
        _starsTask = null;
    }

    /// <summary>A figure made without a hit effect or stun stars gets a spark burst and a ring of stars, once.</summary>
    private void DressHitEffects()
    {
        if (collisionParticleSystem is null)
        {
            collisionParticleSystem = Effects.Burst(GameObject, "CollisionBurst", new Color(1f, 0.85f, 0.4f, 1f), 28, 0.45f, 5f);
            collisionParticleSystem.StartSize = 0.3f;
        }
        if (objStunStar is null)
        {
            ParticleSystem stars = Effects.Stream(GameObject, "StunStars", new Color(1f, 0.95f, 0.3f, 1f), new Vector3(0f, 1.85f, 0f));
            stars.ShapeRadius = 0.35f;
            stars.StartSpeed = 0.3f;
            stars.StartSize = 0.16f;
            objStunStar = stars.GameObject;
            objStunStar.SetActive(false);
        }
    }

    /// <summary>Starts a stumble; false while one runs or when stumbles are switched off (no duration).</summary>
    public bool stumbleOnCollision(Vector3 collsionNormal, string obstacleName)
    {
        if (isStumbling || !(stumbleDuration > 0f)) return false;
        isStumbling = true;
        stumbleData.duration = stumbleDuration;
        StopCoroutine("stumble");
        if (!_stumblePauseSubscribed && GameManager.instance is { } gm)
        {
            gm.onPauseGame += stumblePaused;
            _stumblePauseSubscribed = true;
        }
        StartCoroutine("stumble");
        return true;
    }

    private IEnumerator stumble()
    {
        stumbleData.startTime = Time.GameTime;
        yield return new WaitForSeconds(stumbleData.duration);
        isStumbling = false;
        StopStumbleWatch();
    }

    /// <summary>A pause stops the stumble and keeps what is left of it; the resume runs only the rest.</summary>
    private void stumblePaused(bool paused)
    {
        if (!isStumbling) { StopStumbleWatch(); return; }
        if (paused)
        {
            StopCoroutine("stumble");
            stumbleData.calcuateNewDuration();
        }
        else StartCoroutine("stumble");
    }

    private void StopStumbleWatch()
    {
        if (_stumblePauseSubscribed && GameManager.instance is { } gm) gm.onPauseGame -= stumblePaused;
        _stumblePauseSubscribed = false;
    }

    /// <summary>The run's final game over: a grounded hero stops at once, an airborne one still falls and lands.</summary>
    public void gameOver(GameOverType gameOverType, ObstacleObject? obstacle, bool showRevive)
    {
        activatePowerUp(powerUpManager?.getActivePowerUp() ?? PowerUpTypes.None, false);
        if (collisionParticleSystem is { } effect && effect.Transform.Parent == Transform) effect.Transform.SetParent(null, true);
        jumpSpeed = 0f;
        Enabled = inAir();
    }

    // ================= power-up looks =================

    public void activatePowerUp(PowerUpTypes powerUpType, bool activate)
    {
        if (powerUpType == PowerUpTypes.CoinMagnet)
        {
            coinMagnetTrigger?.SetActive(activate);
            playerAnimation?.CloseMagnet(activate);
            if (GameManager.instance is { } gm) gm.isCoinMagnetActivated = activate;
        }
        if ((powerUpManager?.getActiveSpecialPowerUp() ?? SpecialPowerUpTypes.None) != SpecialPowerUpTypes.None) return;
        if (powerUpType is PowerUpTypes.ScoreBooster or PowerUpTypes.JetPack or PowerUpTypes.Matki or PowerUpTypes.Sleigh or PowerUpTypes.None) return;
        if (powerUpType == PowerUpTypes.HoverBoard)
        {
            if (!activate) ActivateHoverBoard(false);
            return;
        }
        int i = (int)powerUpType;
        if (i < powerUpEffectsList.Count && powerUpEffectsList[i] is { } look)
        {
            if (!activate) look.SetActive(false);
            else if (!look.ActiveSelf) look.SetActive(true);
        }
        if (powerUpType == PowerUpTypes.DoubleCoin) PlayOrStop(doubleCoinParticleSystem, activate);
        else if (powerUpType == PowerUpTypes.Invincibility) PlayOrStop(invinciblityParticleSystem, activate);
    }

    private static void PlayOrStop(ParticleSystem? effect, bool play)
    {
        if (effect is null) return;
        if (play) effect.Play(); else effect.Stop();
    }

    /// <summary>The hover board is taken out or put away (put away: the HUD's meter runs out, so its panel ends the ride and begins the refill).</summary>
    public event Action<bool>? onHoverBoardChanged;

    public void ActivateHoverBoard(bool active)
    {
        if (HoverBoard is null) return;
        onHoverBoardChanged?.Invoke(active);
        HoverBoard.SetActive(active);
        IsHoverboardActive = active;
        playerAnimation?.EnableHoverBoardMode(active);
    }

    /// <summary>The board animation's event: non-zero starts the board's special power-up and shows it, 0 puts it away.</summary>
    public void EnableHoverBoard(int i)
    {
        if (!IsHoverboardActive) return;
        if (i != 0)
        {
            powerUpManager?.ActivateSpecialPowerUp(SpecialPowerUpTypes.HoverBoard);
            HoverBoard?.SetActive(true);
        }
        else HoverBoard?.SetActive(false);
    }

    /// <summary>Obstacles call it after knocking the board off; the look is the HUD's.</summary>
    [KeptByDesign("the board's break look is the HUD's")]
    public void HoverboardVFX() { }

    /// <summary>The head start's capsule lies along the run.</summary>
    public void UpdateColliderWhenPowerupActivated()
    {
        if (capsuleCollider is null) return;
        capsuleCollider.Direction = 2;
        capsuleCollider.Height = 2.5f;
    }

    public void ResetColliderWhenPowerupDeactivated()
    {
        if (capsuleCollider is null) return;
        capsuleCollider.Height = COLLIDER_HEIGHT_NORMAL;
        capsuleCollider.Center = COLLIDER_CENETR_NORMAL;
        capsuleCollider.Direction = 1;
    }

    /// <summary>The transition burst, only while the run's screen (or its pause) is up.</summary>
    public void ShowTransition()
    {
        GUIState s = GUIManager.instance?.guiState ?? GUIState.None;
        if (s is not (GUIState.InGame or GUIState.Pause) || particleSystemsForVFX.Count <= 4) return;
        ParticleSystem burst = particleSystemsForVFX[4];
        burst.GameObject.SetActive(true);
        burst.Play();
    }

    public void coinCollected()
    {
        ParticleSystem? effect = (powerUpManager?.Magnet ?? false) ? coinCollecctionParticleSystemMagnet : coinCollectionParticleSystem;
        effect?.Play();
    }

    public void PlayAdItemCollectedParticle(bool activate, int index)
    {
        if (adItemParticle.Count == 0) return;
        int i = BrandingManager.IsBrandingEnabled ? index : 6;
        if (i < 0 || i >= adItemParticle.Count) return;
        PlayOrStop(adItemParticle[i], activate);
    }

    public void ResetParticles()
    {
        for (int i = 0; i < particleSystemsForVFX.Count; i++) particleSystemsForVFX[i].Stop();
        slideParticle?.SetActive(false);
    }

    public void ResumeParticles()
    {
        for (int i = 0; i < particleSystemsForVFX.Count; i++)
            if (particleSystemsForVFX[i].IsPaused) particleSystemsForVFX[i].Play();
    }

    // ================= flight modes =================

    /// <summary>The jet pack: the rocket rig (its variant by festival), gravity off, the hero held high.</summary>
    public void ActivatePellinoWings(bool _Active)
    {
        if (WingsObj is null) return;
        WingsObj.SetActive(_Active);
        Festival festival = GameManager.instance?.activeFestival ?? Festival.None;
        string shown = festival switch { Festival.IndependenceDay => "Rocket_Tiranga", Festival.Holi => "Rocket_Holi", _ => "Rocket" };
        foreach (string variant in RocketVariants) WingsObj.Transform.Find(variant)?.GameObject.SetActive(variant == shown);
        Fly(_Active, true, sleigh: false);
    }

    private static readonly string[] RocketVariants = { "Rocket", "Rocket_Tiranga", "Rocket_Holi" };

    public void ActivateSleigh(bool _Active)
    {
        if (Santa is null) return;
        Santa.SetActive(_Active);
        Fly(_Active, true, sleigh: true);
    }

    /// <summary>The festival flight: the companion carries the hero, whose body is hidden meanwhile.</summary>
    public void ActivatePellinoFlightMode(bool _Active)
    {
        internalMeshObject?.SetActive(!_Active);
        pellinoFlightObject?.SetActive(_Active);
        if (!_Active) Debug.Log("Disabling");
        Fly(_Active, false, sleigh: false);
    }

    private void Fly(bool on, bool rig, bool sleigh)
    {
        GameManager? gm = GameManager.instance;
        ActivateWings = on;
        if (rig && gm is not null) gm.coinMelodyConstant = on;
        skyClouds?.SetActive(on);
        gravity = on ? 0f : -jumpDownwardForce;
        playerAnimation?.run();
        if (sleigh) playerAnimation?.Sfly(on); else playerAnimation?.fly(on);
        if (on)
        {
            if (rig && WingsAnimation is { } wings && wings["fly@static"] is { } clip) { clip.Speed = 1f; wings.Play("fly@static"); }
            playerAnimation?.DisablePlayerShadow(false);
            return;
        }
        if (gm is not null && gm.shouldPlayerRun && (DataManager.instance?.getSFXState() ?? true)) AudioManager.instance?.playSoundEffect(SoundEffects.Parachute);
        if (!rig || GUIManager.instance?.guiState == GUIState.InGame) FadeRunMusicBack();
        if (infiniteObjectGenerator is not null) infiniteObjectGenerator.JetpackFound = false;
    }

    // the flight's music (or the run's own) fades out and the run's music starts again
    private static void FadeRunMusicBack() => AudioManager.instance?.FadeLoopAbleMusic(4.5f);

    public void ActivateBlobShadow(bool _Active) => playerAnimation?.DisablePlayerShadow(_Active);

    public void EnableParachute(int enable) => parachute?.SetActive(enable == 1);
    public void EnableRumal(int enable) => rumal?.SetActive(enable == 1);

    // ================= animation pass-throughs =================

    public void StartIdleAnim() => playerAnimation?.MoveToIdleFromCatch();
    public void PlayCatchAnimation() => playerAnimation?.PlayCatchAnimation();
    public void StartMatkiCrash() => playerAnimation?.StartMatkiCrash();
    public void PeepEntry() => playerAnimation?.PeepEntry();
    public void PeepExit() => playerAnimation?.PeepExit();
    public void SetPlayerRunAnimation() => playerAnimation?.setRunSpeed(1f, 1f);
}
