using System.Collections;
using System.Globalization;
using Brakkon.Engine.UI;
using RewardType = Brakkon.PowerUpDataManager.eRewardType;

namespace Brakkon;

/// <summary>The quantity label and the picture of one reward on a panel.</summary>
public sealed class RewardSprite
{
    public UILabel? Quantity;
    public UISprite? Sprite;
}

/// <summary>
/// The free-reward screen: a coin slot that gives its coins for free and then locks for a while,
/// and a ladder of four rewards, each for one rewarded video, each open once the one before it was
/// claimed; the first claim starts the countdown after which all four are free again.
/// </summary>
public sealed class FreeRewardPanel : PopUpBase
{
    public static FreeRewardPanel? Instance;
    public static string TotalTimeRemaining = "", TotalTimeRemaining_Coin = "";
    public static float DifferenceInTime, DifferenceInTime_Coin;
    public const string Ended = "0:00:00";
    public const int Slots = 4;

    public FreeCoinsMenuData? freeRewardConfig;
    public readonly RewardSprite coinReward = new();
    public readonly RewardSprite[] Rewards = { new(), new(), new(), new() };
    public GameObject? TimeLabel;
    public PanelButton? CoinRewardButton;
    public GameObject? CoinRewardDeactivatedButton;
    public readonly PanelButton?[] CoinAdButton = new PanelButton?[Slots];
    public readonly GameObject?[] CoinClaimed = new GameObject?[Slots];
    public readonly TweenRotation?[] AdAnim = new TweenRotation?[Slots];
    public UILabel? timerText, timerText_Coin;
    public float Hours, Min, Sec, Hours_Coin, Min_Coin, Sec_Coin;
    public int CapType = -1;
    public UISprite? backIcon;
    [NonSerialized] public ShowMarker? shownMarker;
    [NonSerialized] private bool _pendingShow, _started;
    [NonSerialized] private Coroutine? _ladderTask, _coinTask;
    [NonSerialized] private readonly bool[] _asking = new bool[Slots];
    [NonSerialized] private BalanceWalk? _balances;
    public BalanceWalk balances => _balances ??= new BalanceWalk(this);

    /// <summary>The placements of the four ladder slots.</summary>
    public static readonly string[] Placements = { KTAdSupportManager.FREE_REWARD1, KTAdSupportManager.FREE_REWARD2, KTAdSupportManager.FREE_REWARD3, KTAdSupportManager.FREE_REWARD4 };

    protected override void OnEnable()
    {
        _pendingShow = true;
        StartCoroutine(FillBeforeDrawing());
    }

    private static readonly WaitForEndOfFrame FrameEnd = new();

    // First shown in the middle of a frame (a tap acts in Update), the screen starts only in the next
    // frame and misses this frame's LateUpdate: it is filled at the frame's end instead, before drawing.
    private System.Collections.IEnumerator FillBeforeDrawing()
    {
        yield return FrameEnd;
        if (_pendingShow && IsActiveAndEnabled) LateUpdate();
    }

    protected override void OnDisable()
    {
        balances.Forget();
        _ladderTask = _coinTask = null;
        if (Instance == this) Instance = null;
    }

    // The screen manager shows the panel with every descendant; what the screen hides is set after that, in the same frame.
    protected override void LateUpdate()
    {
        bool again = shownMarker?.ShownAgain() ?? false;
        if (!_pendingShow && !again) return;
        _pendingShow = false;
        try { Activated(); }
        catch (Exception e) { Debug.LogError("The free-reward screen could not be filled: " + e); }
    }

    private static int Claim(int slot) => PlayerPrefs.GetInt(GameManager.ClaimKey(slot), 0);
    private static int CoinClaim => PlayerPrefs.GetInt(GameManager.CLAIM_COIN, 0);
    private static GameManager? Gm => GameManager.instance;
    private FreeCoinsMenuReward? Entry(int i) => freeRewardConfig is { } c && i >= 0 && i < c.FreeCoinsMenuDataList.Count ? c.FreeCoinsMenuDataList[i] : null;
    private int CoinAmount => freeRewardConfig?.CoinAmount ?? 0;

    /// <summary>Each showing: the countdowns that run go on, an unclaimed ladder is all open, the slots are filled.</summary>
    public void Activated()
    {
        Instance = this;
        freeRewardConfig = FreeCoinsMenuManager.instance?.FreeCoinsData ?? freeRewardConfig ?? FreeCoinsMenuData.BuiltIn();
        PanelReport.Count("FreeReward");
        balances.Snap();
        // mirrored for Arabic, the back arrow points the way back
        if (backIcon is not null) backIcon.Flip = PanelKit.IsArabic ? UIFlip.Horizontally : UIFlip.Nothing;
        // the texts as they stand now, so a countdown that ran out while the screen was closed ends at once
        if (CoinClaim == 1)
        {
            if (GameManager.CoinTimer) UpdateTime_Coin();
            StartCoinCountdown();
        }
        if (Claim(0) == 1)
        {
            if (GameManager.RewardTimer) UpdateTime();
            StartLadderCountdown();
        }
        else
        {
            timerText?.GameObject.SetActive(false);
            OpenAllSlots();
        }
        SetRewards();
        ManageAdButtons();
        if (_started) return;
        _started = true;
        if (Entry(4) is { } first) FreeCoinsMenuManager.CurrentReward = new(first.Reward, first.Quantity);
        GameManager.ResetTimer = freeRewardConfig.ResetTime_Reward;
        GameManager.ResetTimer_Coin = freeRewardConfig.ResetTime_Coin;
        SetUI();
        SetUI_Coin();
    }

    private void OpenAllSlots()
    {
        for (int i = 0; i < Slots; i++)
        {
            PlayerPrefs.SetInt(GameManager.ClaimKey(i), 0);
            CoinClaimed[i]?.SetActive(false);
            CoinAdButton[i]?.GameObject.SetActive(true);
        }
    }

    // ================= the slots =================

    public void SetRewards()
    {
        bool coinLocked = CoinClaim == 1;
        if (CoinRewardButton is { } cb)
        {
            cb.SetAvailable(!coinLocked);
            cb.GameObject.SetActive(!coinLocked);
        }
        CoinRewardDeactivatedButton?.SetActive(coinLocked);
        if (TimeLabel?.GetComponent<UILabel>() is { } caption) PanelKit.SetText(caption, coinLocked ? "FR_CollectIn" : "FR_CollectNow");
        if (coinReward.Quantity is { } q)
        {
            q.GameObject.SetActive(!coinLocked);
            q.Text = "x" + PanelKit.Num(CoinAmount);
        }
        timerText_Coin?.GameObject.SetActive(coinLocked);

        for (int i = 0; i < Slots; i++)
        {
            FreeCoinsMenuReward? e = Entry(i);
            RewardSprite r = Rewards[i];
            if (r.Quantity is { } ql) ql.Text = e is null ? "" : "x" + PanelKit.Num(e.Quantity);
            if (r.Sprite is { } s)
            {
                s.GameObject.SetActive(e is not null);
                if (e is not null) s.SpriteName = Art(SpriteNameOf(e.Reward));
            }
            if (CoinAdButton[i] is not { } b) continue;
            int slot = i;
            // a slot the list has no entry for offers nothing
            b.handler = e is null ? null : () => WatchAd(e, slot);
            if (e is null) b.SetAvailable(false);
            bool claimed = Claim(i) == 1;
            CoinClaimed[i]?.SetActive(claimed);
            b.GameObject.SetActive(!claimed);
        }
    }

    private string SpriteNameOf(RewardType kind) => kind switch
    {
        RewardType.COINS => "coin",
        RewardType.PREMIUM_CURRENCY => "Pouch_currancy",
        RewardType.CAP => GetCharacterTokenSpriteName(),
        _ => GetPowerupSpriteName(kind),
    };

    /// <summary>The ladder is walked in order: a slot opens once the one before it was claimed.</summary>
    public void ManageAdButtons()
    {
        for (int k = 1; k < Slots; k++)
        {
            if (CoinAdButton[k] is not { } b) continue;
            switch (Claim(k - 1))
            {
                case 0:
                    b.SetAvailable(false);
                    if (AdAnim[k] is { } t0) { t0.Enabled = false; t0.Transform.LocalRotation = Quaternion.Identity; }
                    if (b.background is { } g) g.SpriteName = Art("Button_Gray");
                    break;
                case 1:
                    if (Entry(k) is null) break;
                    b.SetAvailable(true);
                    if (AdAnim[k] is { } t1) t1.Enabled = true;
                    if (b.background is { } v) v.SpriteName = Art("Button_Video");
                    break;
            }
        }
    }

    public string GetCharacterTokenSpriteName()
    {
        if (CapType == -1) CapType = (int)(CharacterManager.instance?.GetNextCharacterToken() ?? CharacterType.POLICE);
        return CapType switch { 1 => "Military_cap_s", 2 => "Navy_cap_s", 3 => "Airforce_cap_s", _ => "Police_cap_s" };
    }

    public static string GetPowerupSpriteName(RewardType kind) => kind switch
    {
        RewardType.SHIELD => "Shild",
        RewardType.SPEEDBOOST => "Power-Boots",
        RewardType.HEADSTART => "Headstart_s",
        RewardType.COIN_MAGNET => "magnet",
        RewardType.COIN_DOUBLER => "2x-coin",
        RewardType.SCORE_BOOSTER => "Score-Booster",
        RewardType.MEGAHEADSTART => "Megaheadstart_s",
        _ => "",
    };

    /// <summary>The sprite of our atlas that draws a reward picture or button look of the screen.</summary>
    public static string Art(string name) => name switch
    {
        "coin" => "coin",
        "Pouch_currancy" => "token",
        "Military_cap_s" or "Navy_cap_s" or "Airforce_cap_s" or "Police_cap_s" => "badge",
        "Shild" => "shield",
        "Power-Boots" => "speed_boost",
        "Headstart_s" => "head_start",
        "magnet" => "magnet",
        "2x-coin" => "coin_doubler",
        "Score-Booster" => "score_booster",
        "Megaheadstart_s" => "mega_head_start",
        "Button_Gray" => "button_grey",
        "Button_Video" => "button_orange",
        _ => "star",
    };

    // ================= claiming =================

    /// <summary>A ladder slot's video button.</summary>
    public void WatchAd(FreeCoinsMenuReward reward, int index)
    {
        if (index < 0 || index >= Slots || Claim(index) == 1 || _asking[index]) return;
        FreeCoinsMenuManager.CurrentReward = new(reward.Reward, reward.Quantity);
        if (reward.Reward == RewardType.CAP)
        {
            // the grant gives the cap the slot shows
            if (CapType == -1) GetCharacterTokenSpriteName();
            FreeCoinsMenuManager.CurrentCap = (CharacterType)CapType;
        }
        ShowAd(index);
    }

    public void ShowAd(int index)
    {
        if (!PanelKit.Online) { FullyUpgradePopUp.Show("No_Network_Connection"); return; }
        string? placement = index >= 0 && index < Slots ? Placements[index] : null;
        bool available = false;
        // the ladder's videos count against the day's free-coin views, as the menu's Free button does
        if (placement is not null && (Gm?.Free_Coins_count ?? 0) > 0)
        {
            try { available = PanelAds.IsVideoAvailable(placement); }
            catch (Exception e) { Debug.LogWarning("Asking for a video of '" + placement + "' failed: " + e.Message); }
        }
        if (available && placement is not null)
        {
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.WatchVideo);
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", placement);
            _asking[index] = true;
            bool answered = false;
            try
            {
                PanelAds.ShowVideo(placement, granted =>
                {
                    // the mediation answers once; a second answer must neither pay nor claim again
                    if (answered) return;
                    answered = true;
                    OnLadderVideoEnded(index, granted);
                });
            }
            catch (Exception e)
            {
                _asking[index] = false;
                Debug.LogError("The rewarded video '" + placement + "' failed: " + e.Message);
            }
        }
        else FullyUpgradePopUp.Show("NoVideoAvail");
        KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "Rewarded_Video_Ads");
    }

    /// <summary>
    /// The end of a ladder slot's video. Only a watched video claims the slot: one that failed or was
    /// closed early paid nothing, so it leaves the slot open rather than marking it claimed.
    /// </summary>
    public void OnLadderVideoEnded(int index, bool granted)
    {
        _asking[index] = false;
        // the run director pays the current reward and counts the day's video
        Gm?.OnIronSourceVideoGratified(Placements[index], granted);
        if (!granted) return;
        if (index == 0)
        {
            GameManager.FreeRewardTimerEndTimeStamp = DeviceClock.Now.AddSeconds(GameManager.ResetTimer);
            WriteTimestamp(GameManager.FREE_REWARD_TIMER, GameManager.FreeRewardTimerEndTimeStamp);
            GameManager.RewardTimer = true;
        }
        PlayerPrefs.SetInt(GameManager.ClaimKey(index), 1);
        FireFreeRewardEvent(index);
        if (Gm is { } gm) gm.AdRewardLadderCounter++;
        SetRewards();
        ManageAdButtons();
        ResetVariables();
    }

    public void FireFreeRewardEvent(int index)
    {
        if (Entry(index) is not { } e || e.Reward is RewardType.COINS or RewardType.PREMIUM_CURRENCY) return;
        int level = (DataManager.instance?.GetProgressionLevel() ?? 0) + 1;
        FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Earn_Virtual_Currency(level, "REWARD_LADDER_" + PanelKit.Num(index + 1), "REWARDS",
            e.Quantity, FacebookSDKManager.isValidLogin ? "True" : "False");
    }

    /// <summary>The coin slot's button: its coins for free, then the lock.</summary>
    public void WatchAdForCoin()
    {
        if (CoinClaim == 1) return;
        GameManager.FreeCoinTimerEndTimeStamp = DeviceClock.Now.AddSeconds(GameManager.ResetTimer_Coin);
        WriteTimestamp(GameManager.FREE_COIN_TIMER, GameManager.FreeCoinTimerEndTimeStamp);
        GameManager.CoinTimer = true;
        PlayerPrefs.SetInt(GameManager.CLAIM_COIN, 1);
        FreeCoinsMenuManager.CurrentReward = new(RewardType.COINS, CoinAmount);
        GameManager? gm = Gm;
        gm?.GiveFreeCoinsReward();
        if (gm is not null) gm.AdRewardLadderCounter++;
        SetRewards();
        ResetVariables();
        gm?.SetFreeCoinPushNotification();
    }

    // ================= the countdowns =================

    public void SetUI()
    {
        DateTime now = DeviceClock.Now;
        // a countdown already known (a claim, or the ends read at start) is the one the screen shows
        DateTime end = GameManager.RewardTimer ? GameManager.FreeRewardTimerEndTimeStamp : ReadTimestamp(GameManager.FREE_REWARD_TIMER, now.AddSeconds(GameManager.ResetTimer));
        DifferenceInTime = (float)(end - now).TotalSeconds;
        if (DifferenceInTime <= 0) return;
        SetRewards();
        ManageAdButtons();
    }

    public void SetUI_Coin()
    {
        DateTime now = DeviceClock.Now;
        DateTime end = GameManager.CoinTimer ? GameManager.FreeCoinTimerEndTimeStamp : ReadTimestamp(GameManager.FREE_COIN_TIMER, now.AddSeconds(GameManager.ResetTimer_Coin));
        DifferenceInTime_Coin = (float)(end - now).TotalSeconds;
    }

    protected override void Update()
    {
        if (timerText_Coin is { } tc && tc.Text.Length == 0) PanelKit.SetText(tc, "FR_Loading");
        else if (timerText is { } tl && tl.Text.Length == 0) PanelKit.SetText(tl, "FR_Loading");

        if (GameManager.RewardTimer && Claim(0) == 1) UpdateTime();
        else TotalTimeRemaining = Ended;
        GameManager.RewardTimer = DifferenceInTime > 0;

        if (GameManager.CoinTimer && CoinClaim == 1) UpdateTime_Coin();
        else TotalTimeRemaining_Coin = Ended;
        GameManager.CoinTimer = DifferenceInTime_Coin > 0;
    }

    public void UpdateTime()
    {
        DifferenceInTime = (float)(GameManager.FreeRewardTimerEndTimeStamp - DeviceClock.Now).TotalSeconds;
        (Hours, Min, Sec) = Split(DifferenceInTime);
        // unshaped: the label writes it in the language (Hindi as written, in the plain font that draws the figures too)
        TotalTimeRemaining = Format(PanelKit.Raw("FR_Resets_In"), ClockText(Hours, Min, Sec));
    }

    public void UpdateTime_Coin()
    {
        DifferenceInTime_Coin = (float)(GameManager.FreeCoinTimerEndTimeStamp - DeviceClock.Now).TotalSeconds;
        (Hours_Coin, Min_Coin, Sec_Coin) = Split(DifferenceInTime_Coin);
        TotalTimeRemaining_Coin = ClockText(Hours_Coin, Min_Coin, Sec_Coin);
    }

    /// <summary>
    /// Whole hours, minutes and seconds of what is left (none below 0). The hours are all of them: a
    /// lock of a day or more must not read as a few hours, nor as "0:00:00", which ends a countdown.
    /// </summary>
    public static (float hours, float minutes, float seconds) Split(double secondsLeft)
    {
        long s = secondsLeft <= 0 ? 0 : (long)Math.Floor(secondsLeft);
        return (s / 3600, s / 60 % 60, s % 60);
    }

    public static string ClockText(float h, float m, float s) => string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}:{2:00}", h, m, s);

    private static string Format(string format, string arg)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException) { return format + " " + arg; }
    }

    /// <summary>A countdown text on its label (Hindi in the plain font: its text is English).</summary>
    // the legacy Devanagari font has no figures: Hindi as written in the plain font, which draws both
    private static void ShowTime(UILabel label, string text)
    {
        if (Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi) { label.FontName = "Default"; label.Text = text; }
        else PanelKit.SetLocalised(label, text);
    }

    private void StartLadderCountdown()
    {
        if (_ladderTask is not null) StopCoroutine(_ladderTask);
        _ladderTask = StartCoroutine(LadderCountdown());
    }

    private void StartCoinCountdown()
    {
        if (_coinTask is not null) StopCoroutine(_coinTask);
        _coinTask = StartCoroutine(CoinCountdown());
    }

    private IEnumerator LadderCountdown() => Countdown(() => timerText, () => TotalTimeRemaining, () =>
    {
        timerText?.GameObject.SetActive(false);
        OpenAllSlots();
        if (Gm is { } gm) gm.AdRewardLadderCounter = CoinClaim == 1 ? 1 : 0;
        _ladderTask = null;
        SetRewards();
        ManageAdButtons();
    });

    private IEnumerator CoinCountdown() => Countdown(() => timerText_Coin, () => TotalTimeRemaining_Coin, () =>
    {
        PlayerPrefs.SetInt(GameManager.CLAIM_COIN, 0);
        if (Gm is { } gm) gm.AdRewardLadderCounter--;
        _coinTask = null;
        SetRewards();
    });

    /// <summary>Shows the time left once a second while the screen is up; when it reads <see cref="Ended"/>, runs <paramref name="ended"/> once.</summary>
    private IEnumerator Countdown(Func<UILabel?> label, Func<string> remaining, Action ended)
    {
        while (true)
        {
            if (label() is { } l) ShowTime(l, remaining());
            if (remaining() != Ended)
            {
                yield return new WaitForSeconds(1f);
                if (!IsActiveAndEnabled) yield break;
                continue;
            }
            ended();
            yield break;
        }
    }

    public void ResetVariables()
    {
        if (!IsActiveAndEnabled) return;
        if (GameManager.RewardTimer && Claim(0) == 1)
        {
            UpdateTime();
            timerText?.GameObject.SetActive(true);
            StartLadderCountdown();
        }
        if (GameManager.CoinTimer && CoinClaim == 1)
        {
            UpdateTime_Coin();
            timerText_Coin?.GameObject.SetActive(true);
            StartCoinCountdown();
        }
    }

    // ================= stored ends =================

    /// <summary>A stored countdown end (the date's 64-bit value as decimal text); "0", absent or unreadable gives the default.</summary>
    public static DateTime ReadTimestamp(string key, DateTime defaultValue) =>
        StoredTime.TryRead(key, out DateTime time, out _) ? time : defaultValue;

    public static void WriteTimestamp(string key, DateTime time) => StoredTime.Write(key, time);

    /// <summary>The back button (and the back key).</summary>
    public void HideScreen()
    {
        if (PopupManager.PopupActive) return;
        GUIManager.instance?.ActivateMainMenuPanel();
        GameObject.SetActive(false);
    }

    /// <summary>The back key (the button's tap has the button sound already).</summary>
    public void OnClick()
    {
        if (PopupManager.PopupActive) return;
        AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);
        HideScreen();
    }

    // ----- layout -----

    public static FreeRewardPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "FreeRewardPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 10;
        FreeRewardPanel p = root.AddComponent<FreeRewardPanel>();
        p.shownMarker = new ShowMarker(root);
        // the back key reaches the root's receiver and, on the same object, OnClick
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NONE;
        root.AddComponent<PanelMirror>();
        PanelKit.FullScreen(PanelKit.Sprite(PanelKit.Child(root, "Backdrop"), "white", 2400, 2400, 0, PanelKit.Night, sliced: false)).GameObject.AddComponent<UIHitArea>().FitWidget = true;
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 320), "glow", 760, 520, 1, new Color(1f, 0.75f, 0.25f, 0.22f), sliced: false);

        var top = PanelKit.Child(root, "TopAnchor", 0, 588);
        p.balances.coins = PanelKit.Chip(top, "Coins", -30, 0, "coin", 10);
        p.balances.tokens = PanelKit.Chip(top, "Tokens", 190, 0, "token", 10);
        PanelButton back = PanelKit.Button(top, "Back", -290, 0, 96, 80, 12, "red", "arrow_left", "", ClickType.NONE);
        back.handler = p.HideScreen;
        p.backIcon = back.icon;
        UILabel title = PanelKit.Label(root, "Heading", 0, 490, 640, 70, 48, 12, PanelKit.Gold, "FR_Title");
        title.Effect = UILabelEffect.Outline;
        title.EffectColor = new Color(0.3f, 0.12f, 0f, 1f);

        // the coin slot
        GameObject coinCard = PanelKit.CardPanel(root, "CoinSlot", 0, 300, 640, 210, 2, "", out _);
        PanelKit.Sprite(PanelKit.Child(coinCard, "Glow", -200, 0), "glow", 220, 220, 5, new Color(1f, 0.85f, 0.35f, 0.7f), sliced: false);
        p.coinReward.Sprite = PanelKit.Icon(coinCard, "Coin", "coin", -200, 12, 120, 6);
        p.coinReward.Quantity = PanelKit.Label(coinCard, "Quantity", -200, -72, 180, 44, 34, 10, PanelKit.Gold);
        UILabel caption = PanelKit.Label(coinCard, "Caption", 90, 64, 380, 44, 30, 10, PanelKit.Cream, "FR_CollectNow");
        p.TimeLabel = caption.GameObject;
        p.CoinRewardButton = PanelKit.Button(coinCard, "CollectButton", 90, -22, 300, 96, 8, "green", "coin", "UI_Collect", ClickType.NONE);
        p.CoinRewardButton.handler = p.WatchAdForCoin;
        p.CoinRewardDeactivatedButton = PanelKit.Child(coinCard, "Locked", 90, -22);
        PanelKit.Sprite(p.CoinRewardDeactivatedButton, "button_grey", 300, 96, 8, Color.White);
        PanelKit.Icon(p.CoinRewardDeactivatedButton, "Lock", "lock", -112, 0, 52, 9);
        p.timerText_Coin = PanelKit.Label(p.CoinRewardDeactivatedButton, "Timer", 26, 0, 220, 70, 38, 10, Color.White);
        p.CoinRewardDeactivatedButton.SetActive(false);

        // the ladder
        GameObject ladder = PanelKit.CardPanel(root, "Ladder", 0, -250, 640, 720, 2, "FR_Ladder_Title", out _);
        p.timerText = PanelKit.Label(ladder, "Timer", 0, 284, 560, 44, 30, 10, PanelKit.Soft);
        for (int i = 0; i < Slots; i++)
        {
            var row = PanelKit.Child(ladder, "Slot" + PanelKit.Num(i), 0, 180 - 148 * i);
            PanelKit.Sprite(row, "panel_dark", 580, 128, 4, new Color(0.05f, 0.07f, 0.16f, 0.7f));
            var step = PanelKit.Child(row, "Step", -240, 0);
            PanelKit.Sprite(step, "circle", 60, 60, 5, PanelKit.Gold, sliced: false);
            PanelKit.Label(step, "Number", 0, 0, 50, 46, 32, 6, PanelKit.Night).Text = PanelKit.Num(i + 1);
            p.Rewards[i].Sprite = PanelKit.Icon(row, "Reward", "coin", -140, 6, 88, 6);
            p.Rewards[i].Quantity = PanelKit.Label(row, "Quantity", -30, 0, 130, 50, 36, 10, PanelKit.Cream, align: UITextAlignment.Left);
            PanelButton video = PanelKit.Button(row, "Video", 170, 0, 220, 92, 8, "orange", "video", "FR_Watch", ClickType.NONE, 30);
            p.CoinAdButton[i] = video;
            if (video.icon is { } icon)
            {
                TweenRotation wobble = icon.GameObject.AddComponent<TweenRotation>();
                wobble.From = new Vector3(0, 0, -10);
                wobble.To = new Vector3(0, 0, 10);
                wobble.Duration = 0.6f;
                wobble.Style = UITweenStyle.PingPong;
                p.AdAnim[i] = wobble;
            }
            var claimed = PanelKit.Child(row, "Claimed", 170, 0);
            PanelKit.Sprite(claimed, "button_grey", 220, 92, 8, new Color(1f, 1f, 1f, 0.8f));
            PanelKit.Icon(claimed, "Check", "check", -70, 0, 52, 9);
            PanelKit.Label(claimed, "Label", 24, 0, 140, 70, 28, 10, Color.White, "FR_Claimed");
            claimed.SetActive(false);
            p.CoinClaimed[i] = claimed;
        }
        return p;
    }
}
