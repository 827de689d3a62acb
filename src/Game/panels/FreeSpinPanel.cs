using System.Collections;
using System.Globalization;
using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using RewardType = Brakkon.PowerUpDataManager.eRewardType;

namespace Brakkon;

public enum SpinPanelStates { unSpined = 0, spinning = 1, rewarded = 2 }

/// <summary>
/// The spin-wheel screen: lays out the wheel's ten slots from its configuration, spins for free
/// every twelve hours or after a rewarded video, pays the slot the wheel stops on, shows it and
/// offers to double it for another video.
/// </summary>
public sealed class FreeSpinPanel : Behaviour
{
    public static FreeSpinPanel? instance;
    /// <summary>Whether every character a cap slot could give is unlocked (chooses the wheel without cap slots).</summary>
    public static Func<bool> AllCharactersUnlocked { get; set; } = static () => CharacterManager.instance?.IsAllCharacterUnlocked() ?? false;

    public SpinWheelData? m_SpinWheelData;
    public SpinWheel? m_spinWheelHandler;
    public readonly List<UISprite> placementSprites = new();
    public readonly List<UILabel> quantityLabels = new();
    public string[] spriteNames = { "coin", "shield", "speed_boost", "head_start", "magnet", "coin_doubler", "score_booster", "mega_head_start", "token", "hoverboard", "badge" };
    public PanelButton? spinNow, watchAd, doubleItButton;
    public GameObject? pressedButton, unPressedButton, backButtonCover, rewardPanel;
    public UILabel? screenLabel, timerLabel, avilLabel, powerUpLabel, powerUpDescLabel;
    public readonly List<GameObject> rewards = new();
    public UISprite? backIcon;
    public const int totalRewardCount = 10;
    [NonSerialized] public SpinPanelStates currentState;
    [NonSerialized] public bool spinAdReward, isFirstSpin;
    [NonSerialized] public int rewardIndex, CurrentReward, CurrentRewardValue;
    [NonSerialized] public int CapType = -1;
    [NonSerialized] private bool _configRead, _doubled, _readAllUnlocked, _spinUsesVideo;
    [NonSerialized] private BalanceWalk? _balances;
    public BalanceWalk balances => _balances ??= new BalanceWalk(this);
    /// <summary>The configuration file read last (for the report and the tests).</summary>
    [NonSerialized] public string configFile = "";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        Unsubscribe();
    }

    [NonSerialized] private VideoRewardFollow? _videos;

    /// <summary>Follows the run director's rewarded videos: a granted spin video owes a spin.</summary>
    public void Subscribe(GameManager gm) => (_videos ??= new VideoRewardFollow(OnVideoRewardGranted)).Follow(gm);

    private void Unsubscribe() => _videos?.Leave();

    private void OnVideoRewardGranted(string placement, int coins, int tokens)
    {
        if (placement == KTAdSupportManager.FREE_SPIN) OnAdFinish();
    }

    [NonSerialized] private bool _started;
    private static readonly WaitForEndOfFrame FrameEnd = new();

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        // a spin a video paid for in an earlier launch is still owed
        spinAdReward = SpinWheelTimer.VideoSpinOwed;
        initialize();
        currentState = SpinPanelStates.unSpined;
        UpdateSpinBtnState();
    }

    protected override void OnEnable()
    {
        SpinWheel.OnSpinOver -= OnSpinOver;
        SpinWheel.OnSpinOver += OnSpinOver;
        if (_configRead) initialize();
        backButtonCover?.SetActive(currentState == SpinPanelStates.spinning);
        UpdateSpinBtnState();
        balances.Snap();
        // mirrored for Arabic, the back arrow points the way back
        if (backIcon is not null) backIcon.Flip = PanelKit.IsArabic ? UIFlip.Horizontally : UIFlip.Nothing;
        PanelReport.Count("FreeSpin");
        if (!_started) StartCoroutine(FillBeforeDrawing());
    }

    // Shown for the first time by a tap (in the frame's Update), the screen would start only in the
    // next frame, and this one would be drawn with its heading, timer and quantities empty: it is
    // filled at this frame's end instead, before drawing.
    private IEnumerator FillBeforeDrawing()
    {
        yield return FrameEnd;
        if (_started || !IsActiveAndEnabled) yield break;
        Start();
        Update();
    }

    protected override void OnDisable()
    {
        SpinWheel.OnSpinOver -= OnSpinOver;
        balances.Forget();
        _reveal = null;
    }

    public void initialize()
    {
        // the wheel without cap slots once every character a cap could give is unlocked, also when
        // the last one was unlocked since the file was read
        if (!_configRead || _readAllUnlocked != AllCharactersUnlocked()) ReadConfigFile();
        _configRead = true;
        if (m_spinWheelHandler is not null && m_SpinWheelData is not null)
            m_spinWheelHandler.InitializeSpinWheel(m_SpinWheelData.Data.Select(s => s.Probablity).ToArray());
        UpdatePlacements();
        UpdateQuantities();
    }

    public void ReadConfigFile()
    {
        _readAllUnlocked = AllCharactersUnlocked();
        configFile = _readAllUnlocked ? "SpinWheelDataJSON.txt" : "SpinWheelDataWCapJSON.txt";
        // the downloaded copy, else the one shipped with the game
        string? text = Utility.GetFileData(configFile);
        if (string.IsNullOrEmpty(text)) { Debug.LogWarning("The wheel's file '" + configFile + "' is missing; the wheel keeps what it had"); return; }
        // a downloaded file the wheel cannot use (logged) gives way to the one shipped with the game
        SpinWheelData? data = SpinWheelData.Read(text, configFile);
        if (data is null && Utility.GetPackagedFileData(configFile) is { } builtIn && builtIn != text) data = SpinWheelData.Read(builtIn, "built-in " + configFile);
        if (data is not null) m_SpinWheelData = data;
    }

    private SlotData? Slot(int i) => m_SpinWheelData is { } d && i >= 0 && i < d.Data.Count ? d.Data[i] : null;

    public void UpdatePlacements()
    {
        if (m_SpinWheelData is null) return;
        for (int i = 0; i < placementSprites.Count; i++)
        {
            if (Slot(i) is not { } s) continue;
            int type = PaidType(s.RewardType);
            placementSprites[i].SpriteName = (RewardType)type == RewardType.CAP ? CapArt(GetCapSpriteName())
                : type >= 1 && type <= spriteNames.Length ? spriteNames[type - 1] : "coin";
        }
    }

    public void UpdateQuantities()
    {
        for (int i = 0; i < quantityLabels.Count; i++)
            if (Slot(i) is { } s) quantityLabels[i].Text = "x " + s.Quantity.ToString(CultureInfo.InvariantCulture);
    }

    public string GetCapSpriteName()
    {
        if (CapType == -1) CapType = NextCharacterToken();
        return CapType switch { 1 => "Military_cap_s", 2 => "Navy_cap_s", 3 => "Airforce_cap_s", _ => "Police_cap_s" };
    }

    /// <summary>
    /// How a slot pays: a cap slot with no character left that tokens can unlock pays its quantity
    /// in coins (as a hover-board slot does), never tokens of the first character.
    /// </summary>
    private int PaidType(int rewardType)
    {
        if ((RewardType)rewardType != RewardType.CAP) return rewardType;
        if (CapType != -1 && !TokenUnlockable(CapType)) CapType = -1;
        if (CapType == -1) CapType = NextCharacterToken();
        return CapType == -1 ? (int)RewardType.COINS : rewardType;
    }

    // the atlas has no cap art of its own: a cap slot shows the badge
    private static string CapArt(string capSprite) => "badge";

    /// <summary>
    /// A random locked character that tokens can unlock (never a real-money or subscription one), by
    /// the characters' draw; -1 when none is left.
    /// </summary>
    private static int NextCharacterToken()
    {
        CharacterManager? cm = CharacterManager.instance;
        if (cm is null) return -1;
        CharacterType drawn = cm.GetNextCharacterToken();
        if (drawn != CharacterType.POLICE && TokenUnlockable((int)drawn)) return (int)drawn;
        // the draw gives the first character when nothing weighs: then any of those left, alike
        var left = new List<int>();
        for (int c = 1; c < (int)CharacterType.MAX; c++) if (TokenUnlockable(c)) left.Add(c);
        return left.Count == 0 ? -1 : left[Random.Range(0, left.Count)];
    }

    /// <summary>Still locked, and unlocked by collecting its tokens: not the first character, not bought with money, not announced.</summary>
    public static bool TokenUnlockable(int type) =>
        type > 0 && type < (int)CharacterType.MAX && CharacterManager.instance?.GetCharacterData((CharacterType)type) is { } c
        && !c.UnlockByIAP && !c.comingSoon && !c.bIsUnlocked;

    public void UpdateSpinBtnState()
    {
        SpinWheelTimer timer = SpinWheelTimer.Instance;
        isFirstSpin = timer.IsFirstSpin;
        bool free = timer.bIsFreeSpinAvail || spinAdReward;
        watchAd?.GameObject.SetActive(!free);
        spinNow?.GameObject.SetActive(free);
        if (!free && watchAd?.caption is { } cap)
        {
            string id = isFirstSpin ? "SW_Spin" : "SW_Respin";
            if (cap.GameObject.GetComponent<PanelText>() is { } pt) pt.labelId = id;
            PanelKit.SetText(cap, id);
        }
        pressedButton?.SetActive(false);
        unPressedButton?.SetActive(true);
    }

    protected override void Update()
    {
        SpinWheelTimer timer = SpinWheelTimer.Instance;
        if (currentState == SpinPanelStates.spinning) Labels("SW_Rotate_State_1", "", "SW_Rotate_State_2");
        else if (timer.bIsFreeSpinAvail) Labels("Spin_Wheel_Header", "", "SW_Availaible");
        else
        {
            TimeSpan left = timer.Remaining;
            if (timer.bIsFreeSpinAvail || spinAdReward) Labels("Spin_Wheel_Header", "", "SW_Availaible");
            else if (isFirstSpin) Labels("Watch_Video_AD", "Spin_Now", "");
            else ShowWait(left);
            if (timer.bIsFreeSpinAvail && spinNow is { } s && !s.GameObject.ActiveSelf && currentState == SpinPanelStates.unSpined) UpdateSpinBtnState();
        }
    }

    // after the wheel's turn of this frame; also after its last one, so the icons stay level where it stops
    protected override void LateUpdate()
    {
        foreach (UISprite p in placementSprites) p.Transform.Parent!.Rotation = Quaternion.Identity;
    }

    private readonly string[] _shown = { "?", "?", "?" };
    // what the timer label holds while it shows the wait itself rather than a text of the table
    private const string WaitShown = "\0wait";
    private long _waitSecond = -1;

    private void Labels(string screen, string timer, string avail)
    {
        Set(0, screenLabel, screen);
        Set(1, timerLabel, timer);
        Set(2, avilLabel, avail);
    }

    /// <summary>The wait to the free spin, written when its second changes (through the same record, so the next state clears it).</summary>
    private void ShowWait(TimeSpan left)
    {
        Set(0, screenLabel, "SW_Wait_State");
        Set(2, avilLabel, "");
        long second = (long)left.TotalSeconds;
        if (timerLabel is null || (_shown[1] == WaitShown && _waitSecond == second)) return;
        _shown[1] = WaitShown;
        _waitSecond = second;
        timerLabel.Text = SpinWheelTimer.WaitText(left);
    }

    private void Set(int i, UILabel? label, string id)
    {
        if (label is null || _shown[i] == id) return;
        _shown[i] = id;
        if (id.Length == 0) label.Text = "";
        else PanelKit.SetText(label, id);
    }

    /// <summary>The spin button.</summary>
    public void Spin()
    {
        if (pressedButton is { ActiveSelf: true }) return;
        if (SoundOn) AudioManager.instance?.playSoundEffect(SoundEffects.SpinButtonSound);
        if (SpinWheelTimer.Instance.bIsFreeSpinAvail || spinAdReward) InitializeSpin();
        else WatchAdToSpin();
    }

    public void WatchAdToSpin() => PanelAds.Watch(KTAdSupportManager.FREE_SPIN, static () => { });

    /// <summary>A video for a spin was watched: one spin is owed.</summary>
    public void OnAdFinish()
    {
        spinAdReward = true;
        SpinWheelTimer.OweVideoSpin();
        UpdateSpinBtnState();
    }

    public void InitializeSpin()
    {
        if (m_spinWheelHandler is null || m_spinWheelHandler.bIsSpinning) return;
        currentState = SpinPanelStates.spinning;
        backButtonCover?.SetActive(true);
        pressedButton?.SetActive(true);
        unPressedButton?.SetActive(false);
        // a free spin that came while a video's spin was owed is spun first: the video's spin stays owed
        SpinWheelTimer timer = SpinWheelTimer.Instance;
        _ = timer.Remaining;
        _spinUsesVideo = spinAdReward && !timer.bIsFreeSpinAvail;
        timer.SetSpinTime();
        if (_spinUsesVideo) SpinWheelTimer.VideoSpinUsed();
        m_spinWheelHandler.Spin();
        // the prize is drawn now and kept with the spin: a game that goes down while the wheel turns pays it at the next launch
        if (Slot(m_spinWheelHandler.rewardIndex) is { } s)
        {
            int type = PaidType(s.RewardType);
            SpinWheelTimer.OwePrize(RewardPopup.DisplayOf(type).PaidAs, s.Quantity, CapType);
        }
        if (MusicOn && AudioManager.instance?.backgroundAudio is { } m) m.Volume = 0.05f;
        if (SoundOn) AudioManager.instance?.playSoundEffect(SoundEffects.SpinWheelSound);
    }

    public void OnSpinOver(int result)
    {
        currentState = SpinPanelStates.unSpined;
        pressedButton?.SetActive(false);
        unPressedButton?.SetActive(true);
        rewardPanel?.SetActive(true);
        if (Slot(result) is { } s) ReleaseReward(s.RewardType, s.Quantity);
        else Debug.LogWarning("The wheel stopped on slot " + result + ", which its file does not have");
        SpinWheelTimer.PrizePaid();
        backButtonCover?.SetActive(false);
        if (_spinUsesVideo) spinAdReward = false;
        _spinUsesVideo = false;
        UpdateSpinBtnState();
        if (MusicOn && AudioManager.instance is { backgroundAudio: { } m } a) a.StartFadeIn(m, 0.3f, 2f);
    }

    public void ReleaseReward(int rewardType, int value)
    {
        doubleItButton?.GameObject.SetActive(false);
        rewardType = PaidType(rewardType);
        RewardPopup.Display d = RewardPopup.DisplayOf(rewardType);
        CurrentReward = (RewardType)rewardType == RewardType.CAP ? rewardType : (int)d.PaidAs;
        CurrentRewardValue = Math.Max(0, value);
        _doubled = false;
        Grant(d.PaidAs, CurrentRewardValue, "Spinwheel", "Spinwheel");
        rewardIndex = d.Item;
        WriteTitle(d, CurrentRewardValue, doubled: false);
        foreach (GameObject r in rewards) r.SetActive(false);
        // an earlier prize's reveal stops; the balances' walks, started by the grant, go on
        StopCoroutine(_reveal);
        _reveal = StartCoroutine(Later(0.5f, ShowRewardItem));
    }

    // the prize's reveal, then its double-it button: one timed task at a time
    private Coroutine? _reveal;

    private void Grant(RewardType kind, int v, string coinReason, string tokenReason)
    {
        if (kind == RewardType.CAP) { GameRewards.Instance.ReleaseReward((CharacterType)CapType, v); return; }
        if (DataManager.instance is { } data) data.GiveReward(kind, v, coinReason, tokenReason);
        else Debug.LogWarning("The wheel's reward has no player data; it is not given");
        if (kind == RewardType.COINS) balances.CoinUpdate();
        else if (kind == RewardType.PREMIUM_CURRENCY) balances.TokenUpdate();
    }

    private void WriteTitle(RewardPopup.Display d, int v, bool doubled)
    {
        if (d.PaidAs == RewardType.CAP)
        {
            // Hindi shows the character texts in English (the legacy font has no names for them)
            bool hindi = Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi;
            string Text(string id) => hindi ? Globals.GetEnglishText(id) : PanelKit.Raw(id);
            string name = Text("Character_" + PanelKit.Num(CapType + 1));
            // the amount and the character's name apart, as the reward popup has them: each language puts them in its own order
            string title = Format(Text(d.Title), PanelKit.Num(doubled ? (int)Math.Min(int.MaxValue, 2L * v) : v), name);
            Character? ch = CharacterManager.instance?.GetCharacterData((CharacterType)CapType);
            int missing = ch is null ? 0 : Math.Max(0, ch.ReqCharToken - ch.CollectedTokens);
            string desc = Format(Text(d.Description), PanelKit.Num(missing), name);
            foreach ((UILabel? label, string text) in new[] { (powerUpLabel, title), (powerUpDescLabel, desc) })
            {
                if (label is null) continue;
                if (hindi) { label.FontName = "Default"; label.Text = text; }
                else PanelKit.SetLocalised(label, text);
            }
            return;
        }
        int shown = doubled ? (int)Math.Min(int.MaxValue, 2L * v) : v;
        if (powerUpLabel is not null) PanelKit.SetLocalised(powerUpLabel, PanelKit.Counted(shown, d.Title));
        if (powerUpDescLabel is not null) PanelKit.SetText(powerUpDescLabel, d.Description);
    }

    private static string Format(string format, params object[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }

    private static IEnumerator Later(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    public void ShowRewardItem()
    {
        for (int i = 0; i < rewards.Count; i++) rewards[i].SetActive(i == rewardIndex);
        _reveal = StartCoroutine(Later(1f, UpdateDoubleItBtnStatus));
    }

    public void UpdateDoubleItBtnStatus()
    {
        bool show = !_doubled && PanelAds.Available(KTAdSupportManager.DOUBLE_FREE_SPIN_REWARD)
            && ((RewardType)CurrentReward != RewardType.CAP || !(CharacterManager.instance?.IsCharacterOwned((CharacterType)CapType) ?? true));
        doubleItButton?.GameObject.SetActive(show);
    }

    public void WatchDoubleItAd()
    {
        if (!PanelAds.Available(KTAdSupportManager.DOUBLE_FREE_SPIN_REWARD)) { FullyUpgradePopUp.Show("NoVideoAvail"); return; }
        PanelAds.Watch(KTAdSupportManager.DOUBLE_FREE_SPIN_REWARD, GiveDoubleItReward);
    }

    /// <summary>The prize once more; once per prize.</summary>
    public void GiveDoubleItReward()
    {
        if (_doubled) return;
        _doubled = true;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Spinwheel(FirebaseAnalyticsManager.GetRewardName(CurrentReward), "Double");
        doubleItButton?.GameObject.SetActive(false);
        RewardPopup.Display d = RewardPopup.DisplayOf(CurrentReward);
        Grant(d.PaidAs, CurrentRewardValue, "Spinwheel_Coins_Doubled", "Spinwheel_Tokens_Doubled");
        WriteTitle(d, CurrentRewardValue, doubled: true);
    }

    public bool RewardShown => rewardPanel is { ActiveSelf: true };

    public void DisableRewardPanel()
    {
        CapType = -1;
        initialize();
        rewardPanel?.SetActive(false);
        foreach (GameObject r in rewards) r.SetActive(false);
    }

    private static bool MusicOn => DataManager.instance?.getMusicState() ?? true;
    private static bool SoundOn => DataManager.instance?.getSFXState() ?? true;

    // ----- layout -----

    private static readonly string[] ItemSprites =
        { "coin", "token", "head_start", "mega_head_start", "score_booster", "shield", "speed_boost", "magnet", "coin_doubler", "badge" };

    private static readonly Color[] Wedges =
    {
        new(0.95f, 0.36f, 0.3f, 1f), new(0.2f, 0.55f, 0.95f, 1f), new(1f, 0.76f, 0.2f, 1f), new(0.3f, 0.75f, 0.4f, 1f), new(0.62f, 0.4f, 0.9f, 1f),
    };

    public static FreeSpinPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "FreeSpinPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 10;
        FreeSpinPanel p = root.AddComponent<FreeSpinPanel>();
        instance = p;
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.BackFromFreeSpin;   // the back key
        PanelKit.FullScreen(PanelKit.Sprite(PanelKit.Child(root, "Backdrop"), "white", 2400, 2400, 0, PanelKit.Night, sliced: false)).GameObject.AddComponent<UIHitArea>().FitWidget = true;
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 60), "glow", 760, 760, 1, new Color(0.35f, 0.45f, 1f, 0.35f), sliced: false);

        // buttons and texts mirror for Arabic; the wheel does not (its slots are an order round the disc)
        var chrome = PanelKit.Child(root, "Chrome");
        chrome.AddComponent<PanelMirror>();
        var top = PanelKit.Child(chrome, "TopAnchor", 0, 588);
        p.balances.coins = PanelKit.Chip(top, "Coins", -30, 0, "coin", 10);
        p.balances.tokens = PanelKit.Chip(top, "Tokens", 190, 0, "token", 10);
        PanelButton back = PanelKit.Button(top, "Back", -290, 0, 96, 80, 12, "red", "arrow_left", "", ClickType.BackFromFreeSpin);
        p.backIcon = back.icon;
        p.backButtonCover = PanelKit.Child(back.GameObject, "Cover");
        PanelKit.Sprite(p.backButtonCover, "white", 96, 80, 15, new Color(0f, 0f, 0.05f, 0.55f)).GameObject.AddComponent<UIHitArea>().FitWidget = true;
        p.backButtonCover.SetActive(false);
        p.screenLabel = PanelKit.Label(chrome, "Heading", 0, 490, 640, 70, 48, 12, PanelKit.Gold);
        p.screenLabel.Effect = UILabelEffect.Outline;
        p.screenLabel.EffectColor = new Color(0.3f, 0.12f, 0f, 1f);
        p.avilLabel = PanelKit.Label(chrome, "Availability", 0, 428, 620, 44, 28, 12, PanelKit.Cream);
        p.timerLabel = PanelKit.Label(chrome, "Timer", 0, 382, 620, 48, 34, 12, PanelKit.Soft);

        p.unPressedButton = PanelKit.Child(chrome, "SpinButtons", 0, -430);
        p.spinNow = PanelKit.Button(p.unPressedButton, "SpinNow", 0, 0, 360, 112, 12, "green", "play", "Spin_Now", ClickType.NONE);
        p.spinNow.handler = p.Spin;
        p.watchAd = PanelKit.Button(p.unPressedButton, "WatchAd", 0, 0, 360, 112, 12, "orange", "video", "SW_Spin", ClickType.NONE);
        p.watchAd.handler = p.Spin;
        p.pressedButton = PanelKit.Child(chrome, "Spinning", 0, -430);
        PanelKit.Sprite(p.pressedButton, "button_grey", 360, 112, 12, Color.White);
        PanelKit.Label(p.pressedButton, "Label", 0, 0, 320, 90, 34, 14, Color.White, "SW_Rotate_State_1");
        p.pressedButton.SetActive(false);

        // the wheel: a gold rim, ten wedges on the turning disc, a hub and the pointer at the top
        var wheel = PanelKit.Child(root, "Wheel", 0, 20);
        PanelKit.Sprite(PanelKit.Child(wheel, "Rim"), "circle", 620, 620, 3, new Color(1f, 0.78f, 0.22f, 1f), sliced: false);
        PanelKit.Sprite(PanelKit.Child(wheel, "RimShade"), "circle", 588, 588, 4, new Color(0.35f, 0.16f, 0.05f, 1f), sliced: false);
        var disc = PanelKit.Child(wheel, "Disc");
        SpinWheel w = wheel.AddComponent<SpinWheel>();
        w.spinDisc = disc.Transform;
        p.m_spinWheelHandler = w;
        for (int i = 0; i < 10; i++)
        {
            var wedge = PanelKit.Child(disc, "Wedge" + i);
            UISprite ws = PanelKit.Sprite(wedge, "circle", 570, 570, 5, Wedges[i % Wedges.Length], sliced: false);
            ws.Type = UISpriteType.Filled;
            ws.FillDirection = UIFillDirection.Radial360;
            ws.FillAmount = 0.1f;
            // slot i sits i tenths of a turn clockwise from the top; its wedge is centred there
            wedge.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -(36f * i - 18f) * MathF.PI / 180f);
            float a = 36f * i * MathF.PI / 180f;
            var slot = PanelKit.Child(disc, "Slot" + i, 200f * MathF.Sin(a), 200f * MathF.Cos(a));
            p.placementSprites.Add(PanelKit.Icon(slot, "Icon", "coin", 0, 14, 76, 7));
            UILabel q = PanelKit.Label(slot, "Quantity", 0, -40, 120, 36, 26, 8, Color.White);
            q.Effect = UILabelEffect.Outline;
            q.EffectColor = new Color(0.05f, 0.07f, 0.15f, 1f);
            p.quantityLabels.Add(q);
        }
        PanelKit.Sprite(PanelKit.Child(wheel, "Hub"), "circle", 120, 120, 9, new Color(1f, 0.84f, 0.2f, 1f), sliced: false);
        PanelKit.Icon(wheel, "HubStar", "star", 0, 0, 70, 10);
        PanelKit.Icon(wheel, "Pointer", "arrow_down", 0, 300, 84, 11, new Color(1f, 0.95f, 0.85f, 1f));

        // the prize, over everything
        p.rewardPanel = PanelKit.Child(root, "RewardPanel");
        PanelKit.Veil(p.rewardPanel, 20, new Color(0f, 0f, 0.05f, 0.85f));
        GameObject card = PanelKit.CardPanel(p.rewardPanel, "Card", 0, 60, 640, 720, 21, "Reward_Title", out _);
        PanelKit.Sprite(PanelKit.Child(card, "Glow", 0, 110), "glow", 560, 460, 25, new Color(1f, 0.85f, 0.35f, 0.85f), sliced: false);
        var items = PanelKit.Child(card, "Rewards", 0, 110);
        for (int i = 0; i < totalRewardCount; i++)
        {
            GameObject item = PanelKit.Icon(items, "Reward" + i, ItemSprites[i], 0, 0, 230, 27).GameObject;
            item.SetActive(false);
            p.rewards.Add(item);
        }
        p.powerUpLabel = PanelKit.Label(card, "Title", 0, -150, 580, 70, 50, 28, PanelKit.Gold);
        p.powerUpLabel.Effect = UILabelEffect.Outline;
        p.powerUpLabel.EffectColor = new Color(0.3f, 0.12f, 0f, 1f);
        p.powerUpDescLabel = PanelKit.Label(card, "Description", 0, -240, 560, 90, 28, 28, PanelKit.Cream);
        p.rewardPanel.AddComponent<PanelMirror>();
        // Continue lies over the wheel's spin button, of its size: the button beneath does not show through the veil round it
        PanelKit.Button(p.rewardPanel, "Continue", 0, -430, 360, 112, 30, "green", "", "Button_Continue", ClickType.OnClickSpinPanelReward);
        p.doubleItButton = PanelKit.Button(p.rewardPanel, "DoubleIt", 0, -556, 320, 100, 30, "orange", "video", "Reward_DoubleIt", ClickType.NONE);
        p.doubleItButton.handler = p.WatchDoubleItAd;
        p.doubleItButton.GameObject.SetActive(false);
        p.rewardPanel.SetActive(false);
        return p;
    }
}

/// <summary>The dispatcher's actions of the spin wheel's buttons.</summary>
public static class FreeSpinClickActions
{
    public static bool TryHandle(ClickType type)
    {
        switch (type)
        {
            case ClickType.OnClickFreeSpin: Open(); return true;
            case ClickType.BackFromFreeSpin: Back(); return true;
            case ClickType.OnClickSpinPanelReward: Collect(); return true;
            default: return false;
        }
    }

    public static void Open()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui is null) return;
        gui.formerState = gui.guiState;
        if (DataManager.instance?.getSFXState() ?? true) AudioManager.instance?.playSoundEffect(SoundEffects.SpinWheelModeTransitionSound);
        gui.showGUI(GUIState.FreeSpin);
        // the same sub-event as the timed box's tap: kept as it is, the maker's reports count the spin's taps under that name
        KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "Free_Safe_Box");
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.Spin_Wheel);
    }

    public static void Back()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui is null || PopupManager.PopupActive) return;
        FreeSpinPanel? p = FreeSpinPanel.instance;
        if (p is not null && (p.RewardShown || p.m_spinWheelHandler is { bIsSpinning: true }))
        {
            AndroidUtil.ShowToast("You can not go back at this stage", ToastDuration.LENGTH_SHORT, ToastPosition.CENTER_BOTTOM);
            return;
        }
        if ((DataManager.instance?.getMusicState() ?? true) && AudioManager.instance is { } a) a.playBackgroundMusic(true, a.backgroundMusic_Menu, 0.3f);
        if (gui.freeSpinPanel is { } panel) gui.activateObject(panel, false);
        gui.showGUI(gui.formerState is GUIState.None or GUIState.FreeSpin ? GUIState.MainMenu : gui.formerState);
    }

    public static void Collect()
    {
        FreeSpinPanel? p = FreeSpinPanel.instance;
        if (p is null) return;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Spinwheel(FirebaseAnalyticsManager.GetRewardName(p.CurrentReward), "Continue");
        AudioManager.instance?.playSoundEffect(SoundEffects.SpinWheelRewardCollection);
        p.DisableRewardPanel();
    }
}

/// <summary>
/// The menu's spin button tells whether a free spin is ready: then a "tap to spin" tag shows under
/// it, otherwise its "free" tag.
/// </summary>
public sealed class FreeSpinBtnStateManager : Behaviour
{
    public GameObject? FreeLable, TapToSpinBg;
    public UILabel? TapToSpinLabel;

    [NonSerialized] private bool _free;
    [NonSerialized] private double _lookedAt;

    protected override void OnEnable() => Look();

    private void Look()
    {
        SpinWheelTimer timer = SpinWheelTimer.Instance;
        _ = timer.Remaining;     // refreshes the ready flag
        _free = timer.bIsFreeSpinAvail;
        _lookedAt = Time.RealtimeSinceStartupAsDouble;
    }

    // after the frame's activations: the screen manager shows the menu with every descendant on
    protected override void LateUpdate()
    {
        // a wait that ends while the menu stays up shows as it ends (looked at once a second)
        if (!_free && Time.RealtimeSinceStartupAsDouble - _lookedAt >= 1.0) Look();
        FreeLable?.SetActive(!_free);
        TapToSpinLabel?.GameObject.SetActive(_free);
        TapToSpinBg?.SetActive(_free);
    }

    /// <summary>Puts the tag and the clipped strip on the button.</summary>
    public static FreeSpinBtnStateManager Dress(PanelButton button)
    {
        GameObject go = button.GameObject;
        FreeSpinBtnStateManager m = go.AddComponent<FreeSpinBtnStateManager>();
        m.FreeLable = PanelKit.Child(go, "FreeTag", 0, -46);
        PanelKit.Sprite(m.FreeLable, "panel_dark", 120, 30, 16, new Color(0.05f, 0.07f, 0.16f, 0.9f));
        PanelKit.Label(m.FreeLable, "Label", 0, 0, 110, 26, 20, 17, PanelKit.Gold, "Menu_Free");
        m.TapToSpinBg = PanelKit.Child(go, "TapToSpin", 0, -46);
        PanelKit.Sprite(m.TapToSpinBg, "panel_dark", 200, 30, 16, new Color(0.45f, 0.1f, 0.05f, 0.95f));
        // whole within its tag in every language (shrunk to fit)
        m.TapToSpinLabel = PanelKit.Label(m.TapToSpinBg, "Label", 0, 0, 188, 26, 20, 17, Color.White, "SW_Tap_To_Spin");
        m.TapToSpinLabel.Multiline = false;
        return m;
    }
}
