using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The right-hand block of the run screen: the owned consumable power-ups (shield, coin magnet, speed
/// boost, coin doubler) as buttons with their stock, the hover board with its meter (the ride runs out,
/// then the meter refills before the next ride), and the start-of-run buttons for head start, mega head
/// start and score booster. Taps on the click-typed buttons go through the button dispatcher; the hover
/// board's tap comes here (<see cref="ActivateHoverBoard"/>).
/// </summary>
public sealed class InGameRightPanel : Behaviour
{
    static InGameRightPanel() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    public static InGameRightPanel? instance;

    public GameObject? BtnHeadStart, BtnMegaHeadStart, BtnScoreBooster;
    public GameObject? shieldbtn, magnetbtn, speedboostbtn, doublecoinbtn;
    public GameObject? hoverBoardButton;
    public UILabel? shieldcount, magnetcount, speedboostcount, doublecoincount, hoverBoardCount;
    public UILabel? headStartCount, megaHeadStartCount, scoreBoostCount;
    /// <summary>Stacks the four consumable buttons.</summary>
    public UIGrid? m_grid;
    /// <summary>Stacks the start-of-run buttons.</summary>
    public UIGrid? singleUsePowerGrid;
    public UISprite? HoverBoard_FillTex;
    /// <summary>Highlights of the start-of-run buttons and, by index, those buttons' touch areas.</summary>
    public List<GameObject> blinkBG = new();
    public List<UIHitArea> headstartCollider = new();

    /// <summary>Ride and refill lengths used while the special power-up data does not name them.</summary>
    public float hoverBoardRideSeconds = 10f, hoverBoardRefillSeconds = 5f;

    /// <summary>Fractions 0 to 1 of the ride and of the refill.</summary>
    [NonSerialized] public float depletionTimer, refillTimer;

    private enum Meter { Idle, EndNextFrame, Ride, Refill }
    private Meter _meter;
    private float _rideSeconds;

    // stock labels change only on taps and pickups; their texts are made once
    private static readonly string[] CountText = BuildCountTexts();

    private static string[] BuildCountTexts()
    {
        var t = new string[100];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    public static string StockText(int n) => n >= 0 && n < CountText.Length ? CountText[n] : n.ToString(CultureInfo.InvariantCulture);

    private static bool Paused => GameManager.instance is { _gamePaused: true };

    protected override void Awake()
    {
        instance = this;
        // the power-up buttons keep to the window's right edge, the start-up row to its bottom
        HudBannerInset.PinToEdges(GameObject);
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    // ================= showing the block =================

    protected override void OnEnable()
    {
        instance ??= this;
        DataManager? data = DataManager.instance;
        if (data is not null)
        {
            SetText(shieldcount, data.GetShieldCount());
            SetText(magnetcount, data.GetMagnetCount());
            SetText(speedboostcount, data.GetSpeedBoostCount());
            SetText(doublecoincount, data.GetCoinDoublerCount());
            SetText(hoverBoardCount, data.GetHoverBoardCount());
        }
        if (SpecialPowerUpHud.IsHoverBoardActive) AnimateHoverBoardFill();
    }

    private static void SetText(UILabel? label, int n)
    {
        if (label is not null) label.Text = StockText(n);
    }

    // ================= the consumable buttons =================

    /// <summary>Shows the consumables the player holds, with their stock, and the hover board when one is held.</summary>
    public void enablePowerUps()
    {
        DisableAll();
        DataManager? data = DataManager.instance;
        if (data is null) return;
        // nothing to offer while the run is not played: the hero down behind the revive offer, or the run over
        if (GameManager.instance is { gameActive: false }) return;
        ShowStock(shieldbtn, shieldcount, data.GetShieldCount());
        ShowStock(magnetbtn, magnetcount, data.GetMagnetCount());
        ShowStock(speedboostbtn, speedboostcount, data.GetSpeedBoostCount());
        ShowStock(doublecoinbtn, doublecoincount, data.GetCoinDoublerCount());
        if (hoverBoardButton is not null)
        {
            int boards = data.GetHoverBoardCount();
            if (boards > 0)
            {
                ShowWithChildren(hoverBoardButton);
                SetText(hoverBoardCount, boards);
            }
        }
        if (m_grid is not null)
        {
            m_grid.Enabled = true;
            m_grid.CellHeight = 180f;
            m_grid.Reposition();
        }
    }

    private static void ShowStock(GameObject? button, UILabel? count, int stock)
    {
        if (button is null || stock <= 0) return;
        button.SetActive(true);
        SetText(count, stock);
    }

    /// <summary>Hides the consumable buttons, and the hover board unless it is the ride in progress.</summary>
    public void DisableAll()
    {
        shieldbtn?.SetActive(false);
        magnetbtn?.SetActive(false);
        speedboostbtn?.SetActive(false);
        doublecoinbtn?.SetActive(false);
        if (!SpecialPowerUpHud.IsHoverBoardActive) hoverBoardButton?.SetActive(false);
    }

    // ================= the hover board =================

    /// <summary>A tap on the hover board: a ride starts when no special power-up runs.</summary>
    public void ActivateHoverBoard()
    {
        // only a full meter rides again: a tap that reaches here mid-refill is refused like one on the switched-off button
        if (!SpecialPowerUpHud.NoneActive || _meter is Meter.Ride or Meter.Refill) return;
        DataManager? data = DataManager.instance;
        if (data is null || data.GetHoverBoardCount() <= 0) return;
        data.UpdateHoverBoardCount(-1);
        SetText(hoverBoardCount, data.GetHoverBoardCount());
        DisableAll();
        ResetTimers();
        hoverBoardButton?.SetActive(true);
        SpecialPowerUpHud.ActivateHoverBoard();
        AnimateHoverBoardFill();
    }

    /// <summary>Starts the meter again (a running one is replaced, never doubled).</summary>
    public void AnimateHoverBoardFill()
    {
        if (!SpecialPowerUpHud.IsHoverBoardActive) { _meter = Meter.EndNextFrame; return; }
        _rideSeconds = SpecialPowerUpHud.HoverBoardRideSeconds(hoverBoardRideSeconds);
        InteractPowerUpButton(hoverBoardButton, false);
        _meter = Meter.Ride;
    }

    /// <summary>The ride is cut (boss portal, leaving the run): the meter stops and empties, the button goes.</summary>
    public void ForceDisableHoverBoard()
    {
        _meter = Meter.Idle;
        InteractPowerUpButton(hoverBoardButton, true);
        if (HoverBoard_FillTex is not null) HoverBoard_FillTex.FillAmount = 0f;
        hoverBoardButton?.SetActive(false);
    }

    /// <summary>Switches a button's touch area on or off.</summary>
    public static void InteractPowerUpButton(GameObject? button, bool active)
    {
        if (button?.GetComponent<UIHitArea>() is { } hit) SwitchTouch(hit, active);
    }

    /// <summary>
    /// Switches a touch area on or off and leaves the button's look alone: a button shown while its
    /// touch was off (a start-up button put up behind a popup over the paused run) took the
    /// disabled look then, which must not outlast the pause.
    /// </summary>
    private static void SwitchTouch(UIHitArea hit, bool active)
    {
        hit.Enabled = active;
        if (active && hit.GameObject.GetComponent<UIButton>() is { State: UIButtonState.Disabled } button)
            button.SetState(UIButtonState.Normal, instant: true);
    }

    public void ResetTimers() { depletionTimer = 0f; refillTimer = 0f; }

    /// <summary>Whether the hover board takes a tap now (shown, and its meter not running).</summary>
    public bool HoverBoardReady => hoverBoardButton is { ActiveInHierarchy: true } b && b.GetComponent<UIHitArea>() is { Enabled: true };

    // ================= every frame =================

    private bool _managerAllows = true;

    // The power-up manager says when the buttons may be offered: hidden while a power-up runs,
    // offered again (by stock) when it ends, which also brings the collection meter back to its count.
    private void FollowPowerUpManager()
    {
        bool allows = PowerUpManager.instance?.rightPanelEnabled ?? true;
        if (allows == _managerAllows) return;
        _managerAllows = allows;
        if (GameManager.instance is not { gameActive: true } || GUIManager.instance is { guiState: not GUIState.InGame }) return;
        if (!allows) { DisableAll(); return; }
        enablePowerUps();
        TopLeftPanel.instance?.ResetToTarget();
    }

    protected override void Update()
    {
        FollowPowerUpManager();
        bool paused = Paused;
        for (int i = 0; i < blinkBG.Count; i++)
        {
            GameObject? bg = blinkBG[i];
            if (bg is not null && bg.ActiveSelf == paused) bg.SetActive(!paused);
            if (i < headstartCollider.Count && headstartCollider[i] is { } c && c.Enabled == paused) SwitchTouch(c, !paused);
        }
        if (_meter != Meter.Idle) StepMeter(Time.DeltaTime, paused);
    }

    private void StepMeter(float dt, bool paused)
    {
        switch (_meter)
        {
            case Meter.EndNextFrame:
                _meter = Meter.Idle;
                return;
            case Meter.Ride:
                if (depletionTimer <= 1f && (PlayerController.instance?.IsHoverboardActive ?? false))
                {
                    if (!paused && (PlayerController.instance?.IsVisible ?? true))
                        depletionTimer += dt / MathF.Max(0.0001f, _rideSeconds);
                    if (HoverBoard_FillTex is not null) HoverBoard_FillTex.FillAmount = depletionTimer;
                    return;
                }
                // the ride is over: run out, or the board lost in a crash
                if (HoverBoard_FillTex is not null) HoverBoard_FillTex.FillAmount = 0f;
                SpecialPowerUpHud.Deactivate();
                if ((DataManager.instance?.GetHoverBoardCount() ?? 0) <= 0)
                {
                    hoverBoardButton?.SetActive(false);
                    _meter = Meter.EndNextFrame;
                    return;
                }
                _meter = Meter.Refill;
                return;
            case Meter.Refill:
                if (refillTimer <= 1f)
                {
                    if (!paused) refillTimer += dt / MathF.Max(0.0001f, SpecialPowerUpHud.HoverBoardRefillSeconds(hoverBoardRefillSeconds));
                    if (HoverBoard_FillTex is not null) HoverBoard_FillTex.FillAmount = 1f - refillTimer;
                    return;
                }
                ResetTimers();
                InteractPowerUpButton(hoverBoardButton, true);
                _meter = Meter.EndNextFrame;
                return;
        }
    }

    // Shows an object with every descendant (children hidden one by one come back).
    private static void ShowWithChildren(GameObject? go)
    {
        if (go is null) return;
        go.SetActive(true);
        SetChildrenActive(go.Transform, true);
    }

    private static void SetChildrenActive(Transform t, bool active)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            c.GameObject.SetActive(active);
            SetChildrenActive(c, active);
        }
    }
}
