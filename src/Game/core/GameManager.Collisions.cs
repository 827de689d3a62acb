using System.Collections;

namespace Brakkon;

/// <summary>What a run did, for the run's report: hits taken, stumbles, deaths, revives, runs ended.</summary>
public sealed partial class RunTally
{
    public int hits, stumbles, deaths, revives, runsEnded, quits;
}

/// <summary>What ended a life of the run: an obstacle, running past a junction, a fall, or leaving a paused run.</summary>
public enum RunEndCause { Obstacle = 0, MissedTurn = 1, Fall = 2, Quit = 3 }

/// <summary>
/// What a hit does to the hero (ignored, glanced off with a stumble and a side push, the chaser
/// closing in, the shield breaking, or death), the death itself and the end of the run.
/// </summary>
public partial class GameManager
{
    public float minRightDistanceForStumble = 0.4f;
    public float minHeightForJumpStumble = 0.3f;
    [NonSerialized] public float lastCollisionTime;
    [NonSerialized] public bool pushed;
    [NonSerialized] public string obstacleName = "";
    [NonSerialized] public GameOverType Revive_GameoverType;
    [NonSerialized] public bool Revive_WaitForFrame;
    [NonSerialized] public ObstacleObject? Revive_obstacle;
    [NonSerialized] public bool triggered;
    /// <summary>What the last death was (the report counts the runs' ends by it).</summary>
    [NonSerialized] public RunEndCause deathCause;
    /// <summary>Set by a death volume just before it ends the life: a junction's end says the turn was missed.</summary>
    [NonSerialized] public RunEndCause pitCause = RunEndCause.Fall;
    /// <summary>The play-lifetime counters of hits, deaths and revives (the report reads them).</summary>
    [NonSerialized] public readonly RunTally tally = new();

    /// <summary>The run was banked; a second end of the same run is refused so nothing is paid twice.</summary>
    [NonSerialized] public bool runBanked;

    /// <summary>Each hit as it arrives (the obstacle and where the hero's collider touched it), before it is judged.</summary>
    public event Action<ObstacleObject, Vector3>? onObstacleHit;

    public void obstacleCollision(ObstacleObject obstacle, float x, float y, float z) => obstacleCollision(obstacle, new Vector3(x, y, z));

    public void obstacleCollision(ObstacleObject obstacle, Vector3 hit)
    {
        if (obstacle is null) return;
        obstacleName = obstacle.Name;
        KTAnalyticsManager.LastCollidedObstacleName = obstacleName;
        onObstacleHit?.Invoke(obstacle, hit);
        tally.Touched(obstacle);
        PlayerController? hero = playerController ?? PlayerController.instance;
        PowerUpTypes active = powerUpManager?.getActivePowerUp() ?? PowerUpManager.instance?.getActivePowerUp() ?? PowerUpTypes.None;
        bool ignored = active is PowerUpTypes.Invincibility or PowerUpTypes.SpeedIncrease or PowerUpTypes.HeadStart
                           or PowerUpTypes.MegaHeadStart or PowerUpTypes.Revive
                       || godMode || !gameActive || (hero?.blinkPlayer ?? false);
        if (!ignored)
        {
            tally.hits++;
            if (JudgeHit(obstacle, hit, hero)) return;
        }
        if (active == PowerUpTypes.Invincibility) BreakShield(hero);
    }

    /// <summary>Steps 3 to 8 of a hit; true when it ended as a stumble (the shield is then left alone).</summary>
    private bool JudgeHit(ObstacleObject obstacle, Vector3 hit, PlayerController? hero)
    {
        hero?.obstacleCollision(obstacle.GameObject, hit);
        Vector3 d = obstacle.Transform.Position - hit;
        Vector3 n = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
        float dx = MathF.Abs(d.X);
        float stumbleDuration = hero?.stumbleDuration ?? 0f;
        float now = Time.TimeSinceLevelLoad;
        ObstacleObject.ObstacleType type = obstacle.GetObstacleType();
        bool jumpable = type is ObstacleObject.ObstacleType.JUMP_ONLY or ObstacleObject.ObstacleType.JUMP_SLIDE;
        bool jumping = hero?.isJumping ?? false;

        if (now - lastCollisionTime <= stumbleDuration)
        {
            // inside the last stumble: the first such hit of a life still pushes the hero aside
            if (!pushed) { pushed = true; SidePush(obstacle, n, hero); }
            HeadOn(obstacle);
            return false;
        }

        bool candidate = (dx >= minRightDistanceForStumble && !obstacle.CheckXBound(hit.X))
                         || (jumping && hit.Y > minHeightForJumpStumble && jumpable);
        if (!candidate) { HeadOn(obstacle); return false; }

        if (jumpable && jumping)
        {
            if (obstacle.CheckZBound(hit.Z)) { HeadOn(obstacle); return false; }
            lastCollisionTime = now;
            if (dx > 0.1f) SidePush(obstacle, n, hero);
        }
        else
        {
            lastCollisionTime = now;
            SidePush(obstacle, n, hero);
        }

        if (hero is not null && hero.stumbleOnCollision(n, obstacleName))
        {
            tally.stumbles++;
            if (SfxOn) audioManager?.playSoundEffect(SoundEffects.Stumble);
            chaseController?.approach();
            return true;
        }
        HeadOn(obstacle);
        return false;
    }

    private void HeadOn(ObstacleObject obstacle)
    {
        AskPowerUpButtons(PowerUpButtons.OffWithStartUpOffers);
        dataManager?.obstacleCollision();
        int maxCollisions = (playerController ?? PlayerController.instance)?.maxCollisions ?? 1;
        if (maxCollisions != 0 || chaseController is null || chaseController.isVisible())
            gameOver(obstacle.isJump ? GameOverType.JumpObstacle : GameOverType.DuckObstacle, true, obstacle, true);
        else
            chaseController.approach();
        int r = Random.Range(0, 100);
        if (SfxOn) audioManager?.playSoundEffect(r <= 30 ? SoundEffects.BarrigadeCrash : SoundEffects.TruckCrash);
    }

    /// <summary>One lane away from the obstacle, unless the hero is already moving off its side.</summary>
    private void SidePush(ObstacleObject obstacle, Vector3 n, PlayerController? hero)
    {
        if (hero is null) return;
        float heroX = hero.Transform.Position.X;
        float a = hero.lerpStrafeVector.X - heroX;
        float b = obstacle.Transform.Position.X - heroX;
        if (a * b < 0f) return;
        hero.changeSlots(n.X < 0f);
        cameraController?.shake();
    }

    private void BreakShield(PlayerController? hero)
    {
        ClearFrontObstacles();
        if (hero is not null && hero.powerUpEffectsList.Count > 6 && hero.powerUpEffectsList[6] is { } effect)
        {
            effect.SetActive(true);
            effect.GetComponentInChildren<ParticleSystem>()?.Play();
        }
        powerUpManager?.deactivatePowerUp();
    }

    private bool SfxOn => dataManager?.getSFXState() ?? DataManager.instance?.getSFXState() ?? true;
    private bool MusicOn => dataManager?.getMusicState() ?? DataManager.instance?.getMusicState() ?? true;

    /// <summary>Takes every collidable off the platform under the hero and the one ahead of it.</summary>
    public void ClearFrontObstacles()
    {
        InfiniteObjectGenerator? gen = infiniteObjectGenerator ?? InfiniteObjectGenerator.instance;
        if (gen?.GetLastPlatform() is not PlatformObject last) return;
        // what already lies behind the hero on them was got past before it goes
        tally.CountPassed(this, last);
        last.ClearAllCollidables();
        if (last.getInfiniteObjectParent() is PlatformObject next) { tally.CountPassed(this, next); next.ClearAllCollidables(); }
    }

    // ================= death =================

    public void gameOver(GameOverType gameOverType, bool waitForFrame, ObstacleObject? obstacle, bool showRevive)
    {
        dataManager?.SaveData();
        // the start's offers go with the run too, whatever ended it (a fall as well as a crash): a tap
        // on one under the falling hero would open the offer over the revive and the results
        AskPowerUpButtons(PowerUpButtons.OffWithStartUpOffers);
        Revive_GameoverType = gameOverType;
        deathCause = gameOverType switch { GameOverType.Quit => RunEndCause.Quit, GameOverType.Pit => pitCause, _ => RunEndCause.Obstacle };
        pitCause = RunEndCause.Fall;
        if (gameOverType == GameOverType.Quit) tally.EndRun(this, RunEndCause.Quit);
        Revive_WaitForFrame = waitForFrame;
        Revive_obstacle = obstacle;
        bDisableControlsAfterCollision = true;
        PlayerController? hero = playerController ?? PlayerController.instance;
        PowerUpTypes active = powerUpManager?.getActivePowerUp() ?? PowerUpTypes.None;
        hero?.activatePowerUp(active, false);
        if (showRevive) tally.deaths++;

        if (obstacle is not null && gameActive)
        {
            bool magnet = powerUpManager?.Magnet ?? false;
            PlayerAnimation? anim = hero?.playerAnimation;
            if (obstacle is MovingObstacleObject { moving: true })
            {
                if (magnet) anim?.PlayOnSpotMagnetDeath(); else anim?.PlayOnSpotDeath();
            }
            else
            {
                if (magnet) anim?.PlayBackwardMagnetDeath(); else anim?.PlayBackwardDeath();
                if (chaseController is not null) chaseController.bGameOver = true;
            }
            if (hero is not null) hero.bDeathAnimatPlaying = true;
            chaseController?.gameOver((int)gameOverType, obstacle.GameObject);
        }

        if (showRevive) ShowRevive(gameOverType, waitForFrame, obstacle, true);
        else if (waitForFrame) gameOver_2(gameOverType);
    }

    /// <summary>The run's end: bank it, evaluate the missions, show the results or the mission-complete screen.</summary>
    public void gameOver_2(GameOverType gameOverType)
    {
        if (runBanked)
        {
            Debug.LogWarning("GameManager: the run already ended; its end (" + gameOverType + ") is not banked again");
            return;
        }
        runBanked = true;
        tally.runsEnded++;
        gameActive = false;
        if (dataManager is not null) dataManager.isHighScoreShown = false;
        if (powerUpManager is not null) powerUpManager.Magnet = false;
        PlayerController? hero = playerController ?? PlayerController.instance;
        hero?.magnetObject?.SetActive(false);
        AskPowerUpButtons(PowerUpButtons.Off);
        hero?.gameOver(gameOverType, null, false);
        inputController?.gameOver();
        coinGUICollection?.gameOver();
        BossDifficultyManager.Instance.bossval = 1;
        // the run's figures as they are banked: the coins still flying to the counter are in
        tally.EndRun(this, deathCause);
        dataManager?.gameOver();
        MissionManager? missions = MissionManager.instance;
        missions?.gameOver();
        if (MusicOn) audioManager?.playBackgroundMusic(true, audioManager.backgroundMusic_Menu, 0.3f);
        // a flight's rocket does not hum on over the results
        audioManager?.playloopableSoundEffects(false, SoundEffects.Rocket_Expulsion);
        cameraController?.gameOver((int)gameOverType);

        // the letters the run picked up are counted before either screen, as both lead to the results
        RunEnd = dataManager?.GetActiveDailyChallengePickedUpWord().Length ?? 0;
        dataManager?.SetCurrentRunCollectedLetters();
        // the run's end asks for its screen: the mission-complete screen when a mission was completed, else the results
        if (missions is not null && missions.bAnyMissionCompletedInThisRun && MissionManager._LoadMissionCompletePanel)
            onScreenAsked?.Invoke(RunScreen.MissionComplete);
        else onScreenAsked?.Invoke(RunScreen.Results);
        if (dataManager is not null && (dataManager.GetNumOfMysteryBoxCollected() > 0 || dataManager.numOfMilestonePowerUpCollected > 0))
            MysteryBox.m_ChestSource = MysteryBox.eChestSource.INGAME_BOX;
        if (missions is not null) missions.bAnyMissionCompletedInThisRun = false;
        // a new high score goes to the Play Games leaderboard, and with a Facebook login to the maker's
        if (dataManager is { isHighScore: true } d) GPGSManager.Instance.PostScore(GPGSAchievement.LeaderboardId, d.getHighScore());
        SubmitRunToLeaderboard();
        hero?.playerAnimation?.DisableHoldOnCatch();
        hero?.playerAnimation?.setRunSpeed(1f, 1f);
    }

    /// <summary>Clears the stumble trigger flag a stumble's length after it starts; nothing starts it.</summary>
    public IEnumerator StumbleTriggerReset()
    {
        yield return new WaitForSeconds((playerController ?? PlayerController.instance)?.stumbleDuration ?? 0f);
        triggered = false;
    }
}

