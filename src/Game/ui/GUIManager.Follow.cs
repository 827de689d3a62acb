using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

// The screen manager follows the model. The player-data store, the managers, the hero, the villain,
// the track, the tutorial, the portals and the boss-fight ladder announce what the screens show as
// events; the screen manager subscribes to them as the UI is laid and hands each change to the HUD
// part, notice or screen that shows it. The model never calls a screen.
public sealed partial class GUIManager
{
    private DataManager? _followedData;
    private MissionManager? _followedMissions;
    private AchievementManager? _followedAchievements;
    private CharacterManager? _followedCharacters;
    private PowerUpManager? _followedPowerUps;
    private InfiniteObjectGenerator? _followedTrack;
    private GameManager? _followedRun;
    private PlayerController? _followedHero;
    private AIBrain? _followedVillain;
    private CoinGUICollection? _followedCoins;
    private bool _followsStatics;
    /// <summary>This manager's UI root (none while detached), where the flying coins go.</summary>
    private UIRoot? _ownRoot;

    /// <summary>
    /// Subscribes to the events of the model's current managers, leaving those it followed before.
    /// Called as the UI is laid, when it starts, at every screen switch and when the hero is spawned,
    /// so a manager made anew is followed too; a detached manager follows only when asked to.
    /// </summary>
    public void FollowModel()
    {
        FollowData(DataManager.instance);
        FollowMissions(MissionManager.instance);
        FollowAchievements(AchievementManager.instance);
        FollowCharacters(CharacterManager.instance);
        FollowPowerUps(PowerUpManager.instance);
        FollowTrack(InfiniteObjectGenerator.instance);
        FollowRun(GameManager.instance);
        FollowHero(PlayerController.instance);
        FollowVillain(GameManager.instance?.enemy ?? AIBrain.instance);
        if (CoinGUICollection.instance is { } coins && coins != _followedCoins)
        {
            _followedCoins = coins;
            if (_ownRoot is not null) coins.screenRoot = _ownRoot;
        }
        if (_followsStatics) return;
        _followsStatics = true;
        TutorialTrigger.onTutorialComplete += OnTutorialComplete;
        PortalObject.onBossFightChanged += OnBossFightChanged;
        BossFightLadderManager.onIntroDue += OnLadderIntroDue;
        BossFightLadderManager.onMilestoneReached += OnLadderMilestone;
    }

    /// <summary>Leaves every event it follows (the manager goes).</summary>
    private void UnfollowModel()
    {
        FollowData(null);
        FollowMissions(null);
        FollowAchievements(null);
        FollowCharacters(null);
        FollowPowerUps(null);
        FollowTrack(null);
        FollowRun(null);
        FollowHero(null);
        FollowVillain(null);
        _followedCoins = null;
        if (!_followsStatics) return;
        _followsStatics = false;
        TutorialTrigger.onTutorialComplete -= OnTutorialComplete;
        PortalObject.onBossFightChanged -= OnBossFightChanged;
        BossFightLadderManager.onIntroDue -= OnLadderIntroDue;
        BossFightLadderManager.onMilestoneReached -= OnLadderMilestone;
    }

    // ================= the followed managers =================

    private void FollowData(DataManager? data)
    {
        if (data == _followedData) return;
        if (_followedData is { } old)
        {
            old.onScoreChanged -= setInGameScore;
            old.onRunCoinsChanged -= setInGameCoinCount;
            old.onRunTokensChanged -= setInGameCurrencyCount;
            old.onHighScorePassed -= OnHighScorePassed;
            old.onCoinBalanceChanged -= OnCoinBalanceChanged;
        }
        _followedData = data;
        if (data is null) return;
        data.onScoreChanged += setInGameScore;
        data.onRunCoinsChanged += setInGameCoinCount;
        data.onRunTokensChanged += setInGameCurrencyCount;
        data.onHighScorePassed += OnHighScorePassed;
        data.onCoinBalanceChanged += OnCoinBalanceChanged;
    }

    // the store's browse view says how many coins the player holds: whatever paid or spent them, it says it again
    private void OnCoinBalanceChanged(int coins) => RefreshStoreBrowse();

    private void FollowMissions(MissionManager? missions)
    {
        if (missions == _followedMissions) return;
        if (_followedMissions is { } old) old.onMissionNotification -= OnMissionNotification;
        _followedMissions = missions;
        if (missions is not null) missions.onMissionNotification += OnMissionNotification;
    }

    private void FollowAchievements(AchievementManager? achievements)
    {
        if (achievements == _followedAchievements) return;
        if (_followedAchievements is { } old) old.onAchievementNotification -= OnAchievementNotification;
        _followedAchievements = achievements;
        if (achievements is not null) achievements.onAchievementNotification += OnAchievementNotification;
    }

    private void FollowCharacters(CharacterManager? characters)
    {
        if (characters == _followedCharacters) return;
        if (_followedCharacters is { } old) old.onCharTokensCollected -= OnCharTokensCollected;
        _followedCharacters = characters;
        if (characters is not null) characters.onCharTokensCollected += OnCharTokensCollected;
    }

    private void FollowPowerUps(PowerUpManager? powerUps)
    {
        if (powerUps == _followedPowerUps) return;
        if (_followedPowerUps is { } old) old.onHoverBoardStarted -= OnHoverBoardStarted;
        _followedPowerUps = powerUps;
        if (powerUps is not null) powerUps.onHoverBoardStarted += OnHoverBoardStarted;
    }

    private void FollowTrack(InfiniteObjectGenerator? track)
    {
        if (track == _followedTrack) return;
        if (_followedTrack is { } old) old.onLetterPickedUp -= OnLetterPickedUp;
        _followedTrack = track;
        if (track is null) return;
        track.onLetterPickedUp += OnLetterPickedUp;
        // the tutorial points the HUD's arrow
        if (ArrowImg is not null) track.HandTutorialArrow(ArrowImg);
    }

    private void FollowRun(GameManager? run)
    {
        if (run == _followedRun) return;
        if (_followedRun is { } old) old.onPlayerSpawn -= OnPlayerSpawn;
        _followedRun = run;
        if (run is not null) run.onPlayerSpawn += OnPlayerSpawn;
    }

    private void OnPlayerSpawn() => FollowHero(PlayerController.instance);

    private void FollowHero(PlayerController? hero)
    {
        if (hero == _followedHero) return;
        if (_followedHero is { } old)
        {
            old.onHoverBoardChanged -= OnHoverBoardChanged;
            old.onPanjaAttackEnd -= OnPanjaAttackEnd;
        }
        _followedHero = hero;
        if (hero is null) return;
        hero.onHoverBoardChanged += OnHoverBoardChanged;
        hero.onPanjaAttackEnd += OnPanjaAttackEnd;
    }

    private void FollowVillain(AIBrain? villain)
    {
        if (villain == _followedVillain) return;
        if (_followedVillain is { } old) old.onHealthChanged -= OnBossHealthChanged;
        _followedVillain = villain;
        if (villain is not null) villain.onHealthChanged += OnBossHealthChanged;
    }

    // ================= the HUD =================

    private static void OnHighScorePassed() => TopLeftPanel.instance?.ShowHighScore();

    private static void OnBossHealthChanged() => TopLeftPanel.instance?.UpdatePanjaFill();

    private static void OnPanjaAttackEnd() => TopLeftPanel.instance?.DispenseReward();

    private static void OnBossFightChanged(bool started)
    {
        if (TopLeftPanel.instance is not { } hud) return;
        // a fight's start or end: no finishing move is under way (a run left after the meter filled
        // would otherwise keep the next fight's meter from ever showing, and the boss unbeatable)
        hud.isPanjaAttackActive = false;
        hud.EnableBossfightExclusions(!started);
    }

    private static void OnHoverBoardStarted()
    {
        if (InGameRightPanel.instance is not { } panel) return;
        panel.ResetTimers();
        panel.AnimateHoverBoardFill();
    }

    // put away: the HUD's meter runs out, so the panel ends the board's time and begins the refill
    private static void OnHoverBoardChanged(bool active)
    {
        if (!active && InGameRightPanel.instance is { } panel) panel.depletionTimer = 1f;
    }

    // ================= notices =================

    private void OnMissionNotification(Mission mission)
    {
        ShowMissionNotification();
        // the text table's text is ready to draw (shaped Arabic, converted Hindi): shaping it again would turn it back over
        PopUpMissionNotification.ShowPrepared(mission.GetMissionNotification() ?? "");
    }

    // the text goes into the toast on show, then the toast opens
    private void OnAchievementNotification(Achievement ach)
    {
        PopUpMissionNotification.ShowLocalised(ach.GetAchievementDescription() ?? "");
        ShowMissionNotification();
    }

    private void OnTutorialComplete()
    {
        if (pauseButton is { } pause) pause.SetActive(true);
        ShowMissionNotification();
        PopUpMissionNotification.ShowLocalised(Globals.GetText("tut_complete", false));
    }

    private void OnCharTokensCollected(CharacterType type)
    {
        if (guiState == GUIState.InGame) ShowCharacterTokenNotification(type);
    }

    private void OnLetterPickedUp(string word, string picked)
    {
        ShowDailyChallengeNotification();
        DailyWordNotice.FillOpen(word, picked);
        if (picked.Length == word.Length) waitforDailyChallengeCompletePanel();
    }

    private void OnLadderMilestone(int beaten)
    {
        ShowMilestoneNotification();
        // in the player's language, in the number it gives the count
        string text = string.Format(CultureInfo.InvariantCulture, PanelKit.Raw(CountText.IdFor(beaten, "Defeat_Dorn_one", "Defeat_Dorn_two", "Defeat_Dorn_few", "Defeat_Dorn")), beaten);
        UILabel? label = EngineObject.FindObjectOfType<PopUpMilestoneNotification>()?.GameObject.GetComponentInChildren<UILabel>();
        if (label is not null) PanelKit.SetLocalised(label, text);
    }

    // shown only with the main menu up; otherwise the menu shows it when it comes
    private void OnLadderIntroDue()
    {
        if (guiState == GUIState.MainMenu && MainMenuPanel.instance is { } menu) menu.ShowIntroPopup();
    }
}
