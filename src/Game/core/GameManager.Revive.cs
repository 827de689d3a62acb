using System.Collections;
using System.Globalization;
using Brakkon.KTPlugins.AdMediation;

namespace Brakkon;

/// <summary>
/// The revive offer after a death: a moment later a countdown of <see cref="ReviveTimer"/> seconds
/// in which tokens or a rewarded video bring the hero back; declining or letting it run out ends
/// the run. The price of each attempt of a run comes from the revive configuration.
/// </summary>
public partial class GameManager
{
    public const string ReviveAchievement = "ReviveUsed25", ReviveAchievementRow = "Revive_25";

    [NonSerialized] public Coroutine? reviveCoroutine;
    public float revivePanelDelay = 1f;
    [NonSerialized] public float reviveShownTime;
    // When the revive video started: the time it played is given back to the offer's countdown.
    [NonSerialized] private float _reviveVideoStartedAt;
    [NonSerialized] public int ReviveTimer = 3;
    [NonSerialized] public int currReqTokens;
    [NonSerialized] public PowerUpDataManager.eRewardType currReward;
    [NonSerialized] public ReviveConfigData reviveConfig = new();
    /// <summary>What is left of the offer's countdown, 1 when it opens and 0 when it runs out (the panel's bar).</summary>
    [NonSerialized] public float reviveTimeLeft;

    /// <summary>The revive settings, read when the run director is made (after the game variables).</summary>
    private void ReadReviveSettings()
    {
        reviveConfig = ReviveConfigData.ReadDataFromPlugin();
        // a countdown of no time would end every offer the moment it opens
        if (ReviveTimer <= 0)
        {
            Debug.LogWarning("GameManager: ReviveTimer " + ReviveTimer + " is not a countdown; 3 is used");
            ReviveTimer = 3;
            PlayerPrefs.SetInt("ReviveTimer", ReviveTimer);
        }
    }

    // ================= opening the offer =================

    public void ShowRevive(GameOverType gameOverType, bool waitForFrame, ObstacleObject? obstacle, bool showRevive)
    {
        if (!showRevive) return;
        gameActive = false;
        if (reviveCoroutine is not null) StopCoroutine(reviveCoroutine);
        reviveCoroutine = StartCoroutine(ShowReviveWithDelay(waitForFrame));
    }

    public IEnumerator ShowReviveWithDelay(bool waitForFrame)
    {
        if (waitForFrame) yield return new WaitForSeconds(revivePanelDelay);
        pushed = false;
        if (cameraController is not null) cameraController.isShaking = false;
        isReviveActive = true;
        dataManager?.GetReviveCount();
        lastCollisionTime = 0f;
        PrepareRevivePrice();
        reviveShownTime = Time.GameTime;
        reviveTimeLeft = 1f;
        reviveCoroutine = null;
        // the offer's popup (on the screens, when they are up) shows the price just prepared
        onReviveOffered?.Invoke();
    }

    /// <summary>The screen's run controls follow the run, the offer and the countdown.</summary>
    private void RunControlsChanged() => onRunControlsChanged?.Invoke();

    /// <summary>The price and the video bonus of this attempt, as the panel shows them.</summary>
    public void PrepareRevivePrice()
    {
        currReqTokens = reviveConfig.GetRequieredTokens(Revive_Used);
        currReward = ReviveVideoOffered() ? reviveConfig.GetReward(Revive_Used) : PowerUpDataManager.eRewardType.NONE;
    }

    /// <summary>This attempt's row is paid by a video alone (no tokens asked): it never revives without one.</summary>
    public bool VideoOnlyAttempt() => currReqTokens == 0 && reviveConfig.IsAdRevive(Revive_Used);

    /// <summary>The run waits on a revive it could not pay: the hero is down, no offer is open, nothing banked yet.</summary>
    public bool ReviveWaitingOnTokens => !gameActive && !isReviveActive && bDisableControlsAfterCollision && !runBanked && gamePaused;

    /// <summary>A revive video can be offered: online, a video ready for the placement and videos left today.</summary>
    public bool ReviveVideoOffered() =>
        KTPlugins.Utilities.Util.IsNetworkAvailable() && KTAdSupportManager.IsVideoAvailable(KTAdSupportManager.RETRY) && Retry_count > 0;

    /// <summary>The offer's countdown, each frame while it is open and no video is playing.</summary>
    private void UpdateReviveCountdown()
    {
        if (!isReviveActive || m_watchingRetryVideo) return;
        float elapsed = Time.GameTime - reviveShownTime;
        if (elapsed < ReviveTimer) reviveTimeLeft = 1f - elapsed / ReviveTimer;
        else { reviveTimeLeft = 0f; RemoveRevive(Revive_GameoverType); }
    }

    // ================= the player's choices =================

    /// <summary>
    /// The Revive button (pay tokens). Short of tokens, the offer closes and the run waits paused
    /// behind the insufficient-currency popup; false then.
    /// </summary>
    public bool ReviveWithTokens()
    {
        if (!isReviveActive) return false;
        if (VideoOnlyAttempt())
        {
            // the row asks for a video: no token button is shown, and none revives for free
            Debug.LogWarning("GameManager: attempt " + Revive_Used + " revives only with a video; the token revive is refused");
            return false;
        }
        onReviveClosed?.Invoke();
        int tokens = dataManager?.GetReviveCount() ?? 0;
        string level = ((dataManager?.GetProgressionLevel() ?? 0) + 1).ToString(CultureInfo.InvariantCulture);
        string games = TotalGamesPlayed.ToString(CultureInfo.InvariantCulture);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Run_Obstacle_Revives", level, (dataManager?.getScore(false) ?? 0).ToString(CultureInfo.InvariantCulture),
            tokens.ToString(CultureInfo.InvariantCulture), param4: KTAnalyticsManager.LastCollidedObstacleName,
            param5: (dataManager?.GetActiveDailyChallengePickedUpWord().Length ?? 0).ToString(CultureInfo.InvariantCulture), param6: games);
        if (tokens < currReqTokens)
        {
            isReviveActive = false;
            pauseGame(true, true, false);
            onReviveShortOfTokens?.Invoke(reviveConfig.GetRequieredTokens(Revive_Used) - tokens);
            return false;
        }
        ActivateRevive(false);
        Revive_Used++;
        int lifetime = PlayerPrefs.GetInt("ReviveUsed", 0) + 1;
        PlayerPrefs.SetInt("ReviveUsed", lifetime);
        KTAnalyticsManager.SendEvent_TinyBrakkon("Revive_Popup", "Revive", param2: currReqTokens.ToString(CultureInfo.InvariantCulture), param6: games,
            param10: "Sink", curr_name: "3", curr_value: Revive_Used.ToString(CultureInfo.InvariantCulture), acc_balance: lifetime.ToString(CultureInfo.InvariantCulture));
        if (lifetime >= 25)
        {
            // the achievements screen's row of it ticks too
            AchievementManager.instance?.AchievementComplete(ReviveAchievementRow);
            if (GPGSManager.Instance.AchievementIds.TryGetValue(ReviveAchievement, out string? id)) GPGSManager.Instance.UnlockAchievement(id);
        }
        onInRunBannerAsked?.Invoke();
        return true;
    }

    /// <summary>The watch-video button: the countdown stands still while the video plays; none once the day's revive videos are used up.</summary>
    public void ReviveWithVideo()
    {
        if (!isReviveActive) return;
        // past the day's revive videos there is none to watch
        if (!KTPlugins.Utilities.Util.IsNetworkAvailable() || Retry_count <= 0 || !KTAdSupportManager.IsVideoAvailable(KTAdSupportManager.RETRY))
        {
            onMessageAsked?.Invoke("No_Network_Connection");
            return;
        }
        m_watchingRetryVideo = true;
        _reviveVideoStartedAt = Time.GameTime;
        KTAnalyticsManager.SendEvent_TinyBrakkon("Revive_Popup", "Watch_Video");
        KTAdSupportManager.ShowVideoRewardAd(KTAdSupportManager.RETRY, OnReviveVideoResult);
    }

    /// <summary>
    /// The revive video's outcome. Only a watched video revives, pays its bonus and moves the run to
    /// the next row of prices; a failed one leaves the offer counting from where it was shown.
    /// </summary>
    public void OnReviveVideoResult(AdRequestInfo info)
    {
        if (m_watchingRetryVideo) reviveShownTime += Time.GameTime - _reviveVideoStartedAt;
        m_watchingRetryVideo = false;
        bool granted = info is { shouldReleaseReward: true, isRequestSuccessfull: true };
        bool offerOpen = isReviveActive && !runBanked;
        OnIronSourceVideoGratified(KTAdSupportManager.RETRY, granted);
        onInRunBannerAsked?.Invoke();
        if (!granted || !offerOpen) return;
        ReleaseReward(currReward, 1);
        Revive_Used++;
    }

    /// <summary>The skip button: the countdown runs out on the next frame.</summary>
    public void ClearReviveTimer() => reviveShownTime -= ReviveTimer;

    /// <summary>
    /// Opens the offer again at once, with a full countdown. The delay after a death lets the fall
    /// play before the offer; the hero is already down here, so waiting again would only show the
    /// bare run between the popup and the offer.
    /// </summary>
    public void ResetToRevive()
    {
        if (runBanked || gameActive) { Debug.LogWarning("GameManager: no run waits on a revive; the offer is not shown again"); return; }
        // the screens put the offer back over the run's screen (the wait behind the popup left them paused,
        // the menu hidden), so a revive goes on with the run's buttons
        onReviveReopened?.Invoke();
        reviveShownTime = Time.GameTime;
        ShowRevive(Revive_GameoverType, false, null, true);
    }

    /// <summary>Back from the store to the offer (the Resume button while a revive waits on tokens).</summary>
    public void sRevivePanel_Show()
    {
        // callers come here only while a revive waits on tokens bought in the store (the Resume button checks the flag)
        onReviveBackFromStore?.Invoke();
        gameOver(Revive_GameoverType, Revive_WaitForFrame, Revive_obstacle, true);
    }

    // ================= reviving and declining =================

    public void ActivateRevive(bool byrewardedvideo)
    {
        // one revive per offer: a second tap (or a second caller) must not pay or revive again
        if (!isReviveActive)
        {
            Debug.LogWarning("GameManager: a revive without an open offer is refused");
            return;
        }
        // a token revive the balance cannot pay does not happen (the button checks; this keeps the balance whole)
        if (!byrewardedvideo && (dataManager?.GetReviveCount() ?? 0) < currReqTokens)
        {
            Debug.LogWarning("GameManager: a revive for " + currReqTokens + " tokens with fewer held is refused");
            return;
        }
        StartCoroutine(ActivatedRevive(byrewardedvideo));
    }

    public IEnumerator ActivatedRevive(bool byrewardedvideo)
    {
        PlayerController? hero = playerController ?? PlayerController.instance;
        hero?.playerAnimation?.DisableHoldOnCatch();
        hero?.playerAnimation?.DisableBackwardDeath();
        pauseGame(false, false, false);
        onReviveClosed?.Invoke();
        activatePowerUp(PowerUpTypes.Revive, true);
        if (!byrewardedvideo) dataManager?.UpdateReviveCount(-currReqTokens, "TokenRevive");
        isReviveActive = false;
        bDisableControlsAfterCollision = false;
        gameActive = true;
        ReviveUsedCount++;
        tally.revives++;
        if (chaseController is not null) chaseController.bGameOver = false;
        shouldPlayerRun = true;
        if (hero is not null)
        {
            hero.bDeathAnimatPlaying = false;
            ReturnFromFall(hero);
            hero.StandUpright();
            hero.SetPlayerRunAnimation();
        }
        if (chaseController is not null)
        {
            chaseController.ApplyRunAnimation();
            chaseController.ResetApproachTime();
        }
        hero?.playerAnimation?.setRunSpeed(1f, 1f);
        enemy?.ResetAttackTimer();
        if (!isBossFightActive) ClearFrontObstacles();
        yield return null;
    }

    public void RemoveRevive(GameOverType gameOverType)
    {
        if (!isReviveActive) return;
        onReviveClosed?.Invoke();
        isReviveActive = false;
        pauseGame(false, false, false);
        gameOver_2(gameOverType);
    }

    /// <summary>The backend's revive costs (no caller uses them).</summary>
    public List<int> GetReviveCost() => backendConfig.data.ReviveCost;

    public int GetRevivesNeed(int index)
    {
        List<int> costs = GetReviveCost();
        if (costs.Count == 0) return 1;
        return costs[Math.Clamp(index, 0, costs.Count - 1)];
    }
}
