using System.Collections;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The run's cooperative pause: flags and the pause event, the music, the 3-2-1 countdown in real
/// time before a resume, the pause menu that a focus loss or a trip to the background brings up,
/// and the run's score and coins kept in the preferences while the application is away.
/// </summary>
public partial class GameManager
{
    /// <summary>How long each countdown digit stays on screen, in real seconds.</summary>
    public float countdownInterval = 1f;
    [NonSerialized] public bool m_watchingRetryVideo;
    /// <summary>The digit the resume countdown shows (3, 2, 1), 0 when none runs.</summary>
    [NonSerialized] public int countdownShowing;

    private Coroutine? _countdownTask, _pauseMenuTask;

    public void pauseGame(bool pause, bool showPauseMenu = true, bool showCountdown = false)
    {
        dataManager?.SaveData();
        AudioSource? music = audioManager?.backgroundAudio;
        if (music is not null) music.Volume = 0.3f;
        PlayerController? hero = playerController ?? PlayerController.instance;
        if (pause && !_gamePaused) SetWingsSpeed(hero, 0f);
        if (showPauseMenu) onPauseScreenAsked?.Invoke(pause);

        if (MusicOn && !isReviveActive && audioManager is { } a)
        {
            PowerUpTypes active = powerUpManager?.getActivePowerUp() ?? PowerUpTypes.None;
            if (!pause)
            {
                if (active == PowerUpTypes.Matki) a.playBackgroundMusic(true, a.pellinoFlightMode, 0.3f);
                else if (a.triggerZoneActive)
                {
                    a.playBackgroundMusic(true, a.bossFightBG, 0.1f);
                    a.MuteTriggerZone(false);
                    a.PlayTriggerZoneAudio(true, null, false, 0.65f);
                }
                else if (isBossFightActive) a.playBackgroundMusic(true, a.bossFightBG, 0.3f);
                else a.playBackgroundMusic(true, a.backgroundMusic_InGame, 0.3f);
            }
            else
            {
                // the rocket and a festival drum fall silent with the world, whichever music the pause has;
                // the countdown's end starts the rocket again, the resume the drum
                if (active is PowerUpTypes.JetPack or PowerUpTypes.Sleigh) a.playloopableSoundEffects(false, SoundEffects.Rocket_Expulsion);
                if (a.triggerZoneActive) a.PlayTriggerZoneAudio(false, null, true, 0.65f);
                if (a.Pause is not null)
                {
                    if (music is not null) music.Volume = 1f;
                    a.playBackgroundMusic(true, a.Pause, 0.3f);
                }
                else if (music is not null) music.Volume *= 0.25f;
            }
        }

        if (showCountdown)
        {
            if (_countdownTask is not null) StopCoroutine(_countdownTask);
            _countdownTask = StartCoroutine(ShowCountdownAndThenUnpause(pause));
            postPauseBlocker?.SetActive(true);
            return;
        }
        ApplyPause(pause);
    }

    /// <summary>The flags and the event, then touch input; subscribers see the new state before input moves.</summary>
    private void ApplyPause(bool pause)
    {
        _gamePaused = pause;
        onPauseGame?.Invoke(pause);
        if (inputController is not null) inputController.Enabled = !pause;
        gamePaused = pause;
    }

    public IEnumerator ShowCountdownAndThenUnpause(bool pause)
    {
        onResumeCountdown?.Invoke(true);
        ShowDigit(3);
        yield return new WaitForSecondsRealtime(countdownInterval);
        ShowDigit(2);
        yield return new WaitForSecondsRealtime(countdownInterval);
        ShowDigit(1);
        yield return new WaitForSecondsRealtime(countdownInterval);
        ShowDigit(0);
        postPauseBlocker?.SetActive(false);
        onResumeCountdown?.Invoke(false);
        PowerUpTypes active = powerUpManager?.getActivePowerUp() ?? PowerUpTypes.None;
        if (MusicOn && active is PowerUpTypes.JetPack or PowerUpTypes.Sleigh) audioManager?.playloopableSoundEffects(true, SoundEffects.Rocket_Expulsion);
        SetWingsSpeed(playerController ?? PlayerController.instance, 1f);
        _countdownTask = null;
        ApplyPause(pause);
    }

    private void ShowDigit(int digit)
    {
        countdownShowing = digit;
        RunControlsChanged();
        countdown3?.SetActive(digit == 3);
        countdown2?.SetActive(digit == 2);
        countdown1?.SetActive(digit == 1);
    }

    private static void SetWingsSpeed(PlayerController? hero, float speed)
    {
        if (hero?.WingsAnimation is not { } wings) return;
        if (wings["fly@static"] is { } clip) clip.Speed = speed;
    }

    /// <summary>Ends on the pause menu with the run paused, whatever state the run was in.</summary>
    public IEnumerator LoadPauseMenu()
    {
        yield return new WaitForSeconds(0.03f);
        _pauseMenuTask = null;
        pauseGame(false, true, false);
        onPauseMenuAsked?.Invoke(false);
        pauseGame(true, true, false);
        onPauseMenuAsked?.Invoke(true);
    }

    /// <summary>Shows the main menu a moment later; nothing starts it.</summary>
    public IEnumerator LoadMainMenu()
    {
        yield return new WaitForSeconds(0.03f);
        onScreenAsked?.Invoke(RunScreen.Menu);
    }

    /// <summary>A live, unpaused run goes to the pause menu (one pending pause-menu task at a time).</summary>
    private void PauseForAbsence()
    {
        if (!gameActive || _gamePaused || _pauseMenuTask is not null) return;
        Application.RunInBackground = false;
        _pauseMenuTask = StartCoroutine(LoadPauseMenu());
    }

    /// <summary>The per-frame look at the focus: a run never goes on behind another window.</summary>
    private void CheckFocus()
    {
        if (!Application.IsFocused) PauseForAbsence();
    }

    protected override void OnApplicationPause(bool pause)
    {
        KTPluginsLogs.Log("Pause =" + pause);
        PauseForAbsence();
        if (!pause && !ReviveVideoOnShow) m_watchingRetryVideo = false;
    }

    /// <summary>
    /// The revive video is still with its network, on show over the game: its answer ends the wait.
    /// Coming back to the app while it shows (the window's advert stays up) must not set the offer
    /// counting behind it, or a video watched to its end would find the offer gone.
    /// </summary>
    private bool ReviveVideoOnShow =>
        m_watchingRetryVideo && KTPlugins.AdMediation.AdMediationManager.CurrentAdRequest?.AdReqInfo.PlacementKey == KTAdSupportManager.RETRY;

    protected override void OnApplicationFocus(bool focus)
    {
        KTPluginsLogs.Log("Focused = " + focus);
        DataManager? data = dataManager;
        if (!focus)
        {
            if (gameActive && data is not null)
            {
                int s = (int)data.score;
                if (s > 0) data.SetScoreOnPause(s);
                if (data.levelCoins > 0) data.SetCoinsOnPause(data.levelCoins);
            }
            if (!ReviveVideoOnShow) m_watchingRetryVideo = false;
        }
        else if (gameActive && data is not null) data.RestoreRunSnapshot();
    }

    /// <summary>
    /// A new run starts with empty snapshots: a focus regain restores only what this run stored,
    /// never an earlier run's score (which could otherwise become a high score).
    /// </summary>
    private void ResetPauseSnapshot()
    {
        dataManager?.SetScoreOnPause(0);
        dataManager?.SetCoinsOnPause(0);
    }

    /// <summary>
    /// Restart and Home: a pending pause menu, a running countdown, a pending revive offer and a
    /// score booster's show are stopped, so none of them reaches into the next run or the menu.
    /// </summary>
    private void StopRunTasks()
    {
        powerUps.StopScoreBooster();
        if (reviveCoroutine is not null) { StopCoroutine(reviveCoroutine); reviveCoroutine = null; }
        if (isReviveActive) onReviveClosed?.Invoke();
        isReviveActive = false;
        m_watchingRetryVideo = false;
        if (_pauseMenuTask is not null) { StopCoroutine(_pauseMenuTask); _pauseMenuTask = null; }
        if (_countdownTask is not null)
        {
            StopCoroutine(_countdownTask);
            _countdownTask = null;
            ShowDigit(0);
            postPauseBlocker?.SetActive(false);
            onResumeCountdown?.Invoke(false);
        }
    }

    /// <summary>
    /// A paused run ended by Restart or Home: the world resumes and the run ends as quit, without
    /// the offer or the results. The pause flags and input are set back too, so the next run's
    /// start-up step does not wait on a pause nobody will lift. The music goes back to the volume
    /// a resume gives it: the pause clip's full volume would otherwise carry the menu's music.
    /// </summary>
    private void EndPausedRun()
    {
        onPauseGame?.Invoke(false);
        if (audioManager?.backgroundAudio is { } music) music.Volume = 0.3f;
        if (inputController is not null) inputController.Enabled = true;
        gamePaused = false;
        _gamePaused = false;
        tally.quits++;
        KeepBestOfUnfinishedRun();
        gameOver(GameOverType.Quit, false, null, false);
        gameActive = false;
    }

    /// <summary>
    /// A run left before its end (Home from the pause, the game closed) keeps the best score it
    /// reached, as the high score stored live during the run would have. The live store waits for
    /// the run's end instead, so the end still sees the score it started with beaten; a run that
    /// never gets there takes its best here. Only where the live store runs: no tutorial, no
    /// social login (the leaderboard's replies set a logged-in player's best).
    /// </summary>
    private void KeepBestOfUnfinishedRun()
    {
        if (runBanked || showTutorial || FacebookSDKManager.isValidLogin || dataManager is null) return;
        int s = dataManager.getScore(false);
        if (s > dataManager.getHighScore()) dataManager.setHighScore(s);
    }

    protected override void OnApplicationQuit()
    {
        if (gameActive || gamePaused) KeepBestOfUnfinishedRun();
    }
}
