namespace Brakkon;

/// <summary>The screens the run director asks for; the screen manager shows its own state for each.</summary>
public enum RunScreen { Menu = 0, Run = 1, Settings = 2, Results = 3, MissionComplete = 4 }

/// <summary>What the HUD's power-up buttons are asked to do at a moment of a run.</summary>
public enum PowerUpButtons
{
    /// <summary>The power-up panel's buttons go: a death, the run's end.</summary>
    Off = 0,
    /// <summary>A head-on hit: the start-up offers (head starts, hover board, score booster) go first.</summary>
    OffWithStartUpOffers = 1,
    /// <summary>The villain went into a portal: no hover board in a boss fight.</summary>
    HoverBoardOff = 2,
    /// <summary>A boss fight was won: the buttons come back.</summary>
    On = 3,
    /// <summary>The run is reset (a restart, Home): its start-up offers' window ends with it.</summary>
    StartUpOffersEnd = 4,
}

/// <summary>
/// What the run director says to the screens. It calls none of them: at each point of a run where
/// a screen follows (a screen to show, a popup to open or close, a button to flip, a label to
/// refresh) it raises one of these events, and the screens subscribe when they are laid (the screen
/// manager as it brings the UI up, the menu screens in <c>PanelScreens.Build</c>). Handlers run at
/// once, in the order they subscribed, so a screen's effect keeps its place among the run's. They
/// are instance events: they go with the scene.
/// </summary>
public partial class GameManager
{
    /// <summary>A granted rewarded video: its placement, and the coins and tokens it paid here (0 for rewards paid elsewhere).</summary>
    public delegate void VideoRewardHandler(string placement, int coins, int tokens);

    // ----- screens -----

    /// <summary>A screen is asked for: the menu behind the backdrop, the run's screen, the settings, the results or the mission-complete screen at the run's end.</summary>
    public event Action<RunScreen>? onScreenAsked;
    /// <summary>Play was pressed: the screens note that a game has started.</summary>
    public event Action? onPlay;
    /// <summary>The pause screen (true) or the run's screen (false) after a pause or resume that shows it; nothing while a popup is up.</summary>
    public event Action<bool>? onPauseScreenAsked;
    /// <summary>The pause menu is shown (true) or taken away (false) with the run's HUD the other way round.</summary>
    public event Action<bool>? onPauseMenuAsked;
    /// <summary>The 3-2-1 countdown before a resume starts (true) or ends (false); the digits are the run director's.</summary>
    public event Action<bool>? onResumeCountdown;
    /// <summary>The pause button's conditions changed: the run, the revive offer or the countdown.</summary>
    public event Action? onRunControlsChanged;
    /// <summary>A message popup with a text of the text table.</summary>
    public event Action<string>? onMessageAsked;
    /// <summary>The mission toast is to close (Home, or an offer that takes the screen).</summary>
    public event Action? onMissionNoticeDismissed;
    /// <summary>The login gift is due on the menu (online, before any social login): the screens open it on a first launch's return.</summary>
    public event Action? onLoginGiftDue;

    // ----- the run's start-up offers -----

    /// <summary>The start-up power-up buttons are due (no free power-up offered).</summary>
    public event Action? onStartupPowerUpsAsked;
    /// <summary>The free power-up for a video is offered, the run paused behind it; a screen that cannot open it resumes the run as declined.</summary>
    public event Action? onFreePowerUpOffered;
    /// <summary>What the HUD's power-up buttons do now.</summary>
    public event Action<PowerUpButtons>? onPowerUpButtonsAsked;

    // ----- the revive offer -----

    /// <summary>The revive offer opened, its price prepared: the screens show it with its countdown (<see cref="reviveTimeLeft"/>).</summary>
    public event Action? onReviveOffered;
    /// <summary>The offer's popup is taken down (a choice, the countdown's end, the run left).</summary>
    public event Action? onReviveClosed;
    /// <summary>A waiting revive is offered again after the insufficient-currency popup closed.</summary>
    public event Action? onReviveReopened;
    /// <summary>A revive that waited on tokens is offered again from the store's way back (the pause menu goes).</summary>
    public event Action? onReviveBackFromStore;
    /// <summary>The tokens of a revive are short by this many: the insufficient-currency popup, the run waiting behind it.</summary>
    public event Action<int>? onReviveShortOfTokens;
    /// <summary>The in-run banner is asked for again (a revive paid, a revive video's end).</summary>
    public event Action? onInRunBannerAsked;

    // ----- rewarded videos -----

    /// <summary>A rewarded video's reward was granted here: the screens that offered or show it follow.</summary>
    public event VideoRewardHandler? onVideoRewardGranted;
    /// <summary>The second step of a run-resuming reward (by placement): the offer's popup goes and the run goes on.</summary>
    public event Action<string>? onVideoRewardResumed;
    /// <summary>The reward popup for a reward kind and quantity (it pays when it shows).</summary>
    public event Action<int, int>? onRewardPopupAsked;

    /// <summary>What the HUD's power-up buttons do, asked by the run and the boss portal.</summary>
    public void AskPowerUpButtons(PowerUpButtons ask) => onPowerUpButtonsAsked?.Invoke(ask);
}
