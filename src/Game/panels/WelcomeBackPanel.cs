using Brakkon.Engine.UI;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon;

/// <summary>
/// The older welcome-back screen: a fixed coin reward and one reward drawn from the ladder rows of
/// "WelcomeBackConfig.txt", each paid for a rewarded video. The day's draw and what was claimed
/// are stored ("WB_LADDER_STATE"): a claimed reward stays claimed for the rest of the day, across
/// showings and launches; the next day draws again and offers both again.
/// </summary>
public sealed class WelcomeBackPanel : ShownPanel
{
    /// <summary>One reward on the screen: its amount and its picture.</summary>
    public sealed class RewardSprite
    {
        public UILabel? Quantity;
        public UISprite? Sprite;
    }

    public const string CoinRewardName = "Reward_0";
    /// <summary>The day's ladder: "&lt;day&gt;:&lt;row&gt;:&lt;coins claimed&gt;:&lt;other claimed&gt;:&lt;character of the tokens&gt;".</summary>
    public const string StateKey = "WB_LADDER_STATE";

    static WelcomeBackPanel() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState()
    {
        instance = null;
        Draw = static count => Random.Range(0, count);
    }

    public static WelcomeBackPanel? instance;
    /// <summary>The draw of a ladder row (a test may fix it): a whole number in [0, count).</summary>
    public static Func<int, int> Draw { get; set; } = static count => Random.Range(0, count);

    [NonSerialized] public WelcomeBackConfig? welcomeBackConfig;
    [NonSerialized] public RewardSprite coinReward = new(), otherReward = new();
    public GameObject? coinRewardObject, otherRewardObject;
    public PanelButton? CoinAdButton, OtherAdButton, BackButton;
    public GameObject? CoinClaimed, OtherClaimed;
    [NonSerialized] public CharacterType CapType = CharacterType.NONE;
    [NonSerialized] public int RewardIndex;
    /// <summary>The sprite names the last showing chose (the atlas draws its own art for them).</summary>
    [NonSerialized] public string coinSpriteName = "", otherSpriteName = "";

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override string ScreenName => "The welcome-back screen";

    protected override void Shown() => ShowPanel();

    /// <summary>The device back key: as the back button.</summary>
    public void OnClick() => HideScreen();

    private WelcomeBackData? Data => welcomeBackConfig?.data;

    private RewardInfo? DrawnFirst =>
        Data?.LadderList is { } rows && RewardIndex >= 0 && RewardIndex < rows.Count && rows[RewardIndex]?.RewardsList is { Count: > 0 } list ? list[0] : null;

    /// <summary>Rereads the configuration, fills the coin reward, draws a ladder row and shows its first entry.</summary>
    public void ShowPanel()
    {
        PanelReport.Count("WelcomeBack");
        // mirrored for Arabic, the back arrow points the way back
        if (BackButton?.icon is { } back) back.Flip = PanelKit.IsArabic ? UIFlip.Horizontally : UIFlip.Nothing;
        GameManager? gm = GameManager.instance;
        WelcomeBackConfig holder = gm?.welcomeBackConfig ?? welcomeBackConfig ?? new WelcomeBackConfig();
        holder.ReadDataFromPlugin();
        welcomeBackConfig = holder;
        WelcomeBackData data = holder.data;
        // a ladder without rows, or a row without rewards, has nothing to show: the screen gives way to the menu
        if (data.LadderList is not { Count: > 0 } rows || rows.Exists(r => r?.RewardsList is not { Count: > 0 } l || l[0] is null))
        {
            Debug.LogWarning("WelcomeBackConfig.txt has no ladder row to draw, or an empty one; the welcome-back screen is not shown");
            HideScreen();
            return;
        }
        coinSpriteName = "coin";
        Fill(coinReward, data.RewardCoins, coinSpriteName);
        LadderState state = LadderState.Today();
        if (state.Row < 0 || state.Row >= rows.Count)
        {
            state = new LadderState(LadderState.Day(), Math.Clamp(Draw(rows.Count), 0, rows.Count - 1), false, false, CharacterType.NONE);
            state.Save();
        }
        RewardIndex = state.Row;
        if (state.Cap != CharacterType.NONE) CapType = state.Cap;
        RewardInfo first = rows[RewardIndex].RewardsList[0];
        if (first.SubRewardType == SubRewardType.CHARACTER_TOKEN)
        {
            if (AllCharactersUnlocked())
            {
                RewardInfo alt = data.CTAlternativeReward ?? new RewardInfo();
                otherSpriteName = GetSpriteName(alt.SubRewardType);
                Fill(otherReward, alt.RewardQty, otherSpriteName);
            }
            else
            {
                otherSpriteName = GetCharacterTokenSpriteName();
                Fill(otherReward, first.RewardQty, otherSpriteName);
            }
        }
        else
        {
            otherSpriteName = GetSpriteName(first.SubRewardType);
            Fill(otherReward, first.RewardQty, otherSpriteName);
        }
        // what was claimed today stays claimed
        CoinClaimed?.SetActive(state.CoinClaimed);
        CoinAdButton?.GameObject.SetActive(!state.CoinClaimed);
        OtherClaimed?.SetActive(state.OtherClaimed);
        OtherAdButton?.GameObject.SetActive(!state.OtherClaimed);
        if (CapType != state.Cap) (state with { Cap = CapType }).Save();
    }

    /// <summary>Whether today's ladder still has a reward to claim (a new day has both).</summary>
    public static bool HasUnclaimedToday() => LadderState.Today() is var s && (s.Row < 0 || !s.CoinClaimed || !s.OtherClaimed);

    /// <summary>The day's draw and claims as stored.</summary>
    public readonly record struct LadderState(long DayNumber, int Row, bool CoinClaimed, bool OtherClaimed, CharacterType Cap)
    {
        /// <summary>
        /// Today as a day number of the player's calendar: the server's clock once known, else the
        /// device's, counted in the device's time zone, so the day turns at the player's midnight.
        /// </summary>
        public static long Day()
        {
            long utc = KTTimer.Instance.IsTimerReady ? KTTimer.Instance.CurrentTimeInSeconds : Utility.CurrentTimestamp;
            // the device's zone now, to the minute
            long zone = (long)Math.Round((Clock.Now - Clock.UtcNow).TotalMinutes) * 60;
            return (long)Math.Floor((utc + zone) / 86400.0);
        }

        /// <summary>Today's stored state; a state of another day (or none, or a damaged one) is a fresh day: no row drawn, nothing claimed.</summary>
        public static LadderState Today()
        {
            long today = Day();
            var fresh = new LadderState(today, -1, false, false, CharacterType.NONE);
            string[] p = PlayerPrefs.GetString(StateKey, "").Split(':');
            if (p.Length != 5 || !long.TryParse(p[0], out long day) || day != today || !int.TryParse(p[1], out int row) || row < 0) return fresh;
            CharacterType cap = int.TryParse(p[4], out int c) && c is >= (int)CharacterType.POLICE and < (int)CharacterType.MAX ? (CharacterType)c : CharacterType.NONE;
            return new LadderState(today, row, p[2] == "1", p[3] == "1", cap);
        }

        public void Save()
        {
            PlayerPrefs.SetString(StateKey, string.Join(":", DayNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), PanelKit.Num(Row),
                CoinClaimed ? "1" : "0", OtherClaimed ? "1" : "0", PanelKit.Num((int)Cap)));
            DataManager.Booked();
        }
    }

    private static bool AllCharactersUnlocked() => CharacterManager.instance?.IsAllCharacterUnlocked() ?? false;

    private static void Fill(RewardSprite r, int quantity, string sprite)
    {
        if (r.Quantity is not null) PanelKit.SetLocalised(r.Quantity, PanelKit.Raw("get_text") + " " + PanelKit.Num(quantity));
        if (r.Sprite is not null) r.Sprite.SpriteName = AtlasArt(sprite);
    }

    /// <summary>A video button: offline or without a video a toast; a video watched to its end pays the button's reward.</summary>
    public void WatchAd(GameObject obj)
    {
        if (!PanelKit.Online) { Toast("No Internet Available"); return; }
        string placement = KTAdSupportManager.WELCOME_BACK;
        if (PanelAds.IsVideoAvailable(placement))
        {
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticEvent_HomeTap(A_HomeTap.WatchVideo);
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_Watch_Ad("Rewarded", placement);
            bool answered = false;
            PanelAds.ShowVideo(placement, granted =>
            {
                // the mediation answers once; a second answer must not pay twice
                if (answered) return;
                answered = true;
                GameManager.instance?.OnIronSourceVideoGratified(placement, granted);
                if (granted && IsAlive) GiveRewards(obj);
            });
        }
        else Toast("Video Not Available");
        KTAnalyticsManager.SendEvent_TinyBrakkon("Main_Menu", "Rewarded_Video_Ads");
    }

    /// <summary>Grants the reward of a reward object: the coins of "Reward_0", else the drawn ladder row.</summary>
    public void GiveRewards(GameObject obj)
    {
        WelcomeBackData? data = Data;
        if (data is null) return;
        GameRewards g = GameRewards.Instance;
        if (obj.Name == CoinRewardName)
        {
            LadderState coins = LadderState.Today();
            if (coins.Row >= 0 && coins.CoinClaimed) return;
            g.ReleaseReward(SubRewardType.COINS, data.RewardCoins);
            if (coins.Row >= 0) (coins with { CoinClaimed = true }).Save();
            CoinAdButton?.GameObject.SetActive(false);
            CoinClaimed?.SetActive(true);
            // a file's amount of 0 or less gives nothing (GameRewards), and nothing is announced
            if (data.RewardCoins > 0) Toast(g.GetRewardText(SubRewardType.COINS, data.RewardCoins));
            return;
        }
        if (data.LadderList is not { } rows || RewardIndex < 0 || RewardIndex >= rows.Count || DrawnFirst is not { } first) return;
        LadderState today = LadderState.Today();
        if (today.Row >= 0 && today.OtherClaimed) return;
        // claimed before it is paid out, in the same write as the goods
        if (today.Row >= 0) (today with { OtherClaimed = true, Cap = CapType }).Save();
        RewardListInfo row = rows[RewardIndex];
        if (row.RewardType == GameRewards.RewardType.POWERUP)
        {
            foreach (RewardInfo? r in row.RewardsList) if (r is not null) g.ReleaseReward(r.SubRewardType, r.RewardQty);
            Toast("Power-Up Bunch have been added to your inventory.");
        }
        else
        {
            SubRewardType type = first.SubRewardType;
            int qty = first.RewardQty;
            if (type == SubRewardType.MYSTERYBOX) g.ReleaseMysteryBoxReward(qty);
            else if (type != SubRewardType.CHARACTER_TOKEN) g.ReleaseReward(type, qty);
            else if (AllCharactersUnlocked())
            {
                RewardInfo alt = data.CTAlternativeReward ?? new RewardInfo();
                type = alt.SubRewardType;
                qty = alt.RewardQty;
                g.ReleaseReward(type, qty);
            }
            else
            {
                if (CapType == CharacterType.NONE) GetCharacterTokenSpriteName();
                g.ReleaseReward(CapType, qty);
            }
            if (qty > 0) Toast(g.GetRewardText(type, qty));
        }
        OtherAdButton?.GameObject.SetActive(false);
        OtherClaimed?.SetActive(true);
    }

    /// <summary>Back to the main menu.</summary>
    public void HideScreen()
    {
        GUIManager? gui = GUIManager.instance;
        gui?.ActivateMainMenuPanel();
        GameObject.SetActive(false);
    }

    public static string GetSpriteName(SubRewardType type) => type switch
    {
        SubRewardType.COINS => "coin",
        SubRewardType.PREMIUM_CURRENCY => "shop_revive",
        >= SubRewardType.POWERUP_SHIELD and <= SubRewardType.POWERUP_SCORE_BOOSTER => "Modak",
        SubRewardType.BOOSTER_HEADSTART => "Headstart",
        SubRewardType.BOOSTER_MEGAHEADSTART => "Megaheadstart",
        SubRewardType.MYSTERYBOX => "Silver_misteryBox",
        _ => "",
    };

    /// <summary>The cap of the character whose tokens the ladder gives, chosen once for the life of the screen.</summary>
    public string GetCharacterTokenSpriteName()
    {
        if (CapType == CharacterType.NONE) CapType = CharacterManager.instance?.GetNextCharacterToken() ?? CharacterType.POLICE;
        return CapType switch
        {
            CharacterType.ARMY => "Military_cap_s",
            CharacterType.NAVY => "Navy_cap_s",
            CharacterType.AIRFORCE => "Airforce_cap_s",
            _ => "Police_cap_s",
        };
    }

    // The screen's sprite names as our atlas draws them.
    private static string AtlasArt(string sprite) => sprite switch
    {
        "coin" => "coin",
        "shop_revive" => "token",
        "Modak" => "shield",
        "Headstart" => "head_start",
        "Megaheadstart" => "mega_head_start",
        "Silver_misteryBox" => "mystery_box",
        "Military_cap_s" or "Navy_cap_s" or "Airforce_cap_s" or "Police_cap_s" => "badge",
        _ => "white",
    };

    private static void Toast(string text) => AndroidUtil.ShowToast(text, ToastDuration.LENGTH_LONG, ToastPosition.CENTER_BOTTOM);

    // ----- layout -----

    public static WelcomeBackPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "WelcomeBackPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 10;
        WelcomeBackPanel p = root.AddComponent<WelcomeBackPanel>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        // the back key reaches the panel's own OnClick through this receiver (it has no action of its own)
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NONE;
        PanelKit.FullScreen(PanelKit.Sprite(PanelKit.Child(root, "Backdrop"), "white", 2400, 2400, 0, PanelKit.Night, sliced: false)).GameObject.AddComponent<UIHitArea>().FitWidget = true;
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 120), "glow", 900, 900, 1, new Color(1f, 0.75f, 0.3f, 0.25f), sliced: false);

        var chrome = PanelKit.Child(root, "Chrome");
        chrome.AddComponent<PanelMirror>();
        p.BackButton = PanelKit.Button(chrome, "Back", -290, 588, 96, 80, 12, "red", "arrow_left", "", ClickType.NONE);
        p.BackButton.handler = p.HideScreen;
        UILabel title = PanelKit.Label(chrome, "Heading", 0, 470, 640, 90, 56, 12, PanelKit.Gold, "WB_Title");
        title.Effect = UILabelEffect.Outline;
        title.EffectColor = new Color(0.3f, 0.12f, 0f, 1f);
        PanelKit.Label(chrome, "Desc", 0, 380, 600, 80, 30, 12, PanelKit.Cream, "WBL_Desc");

        p.coinRewardObject = Card(chrome, CoinRewardName, 150, "WBL_Coins", p.coinReward, out p.CoinAdButton, out p.CoinClaimed);
        p.otherRewardObject = Card(chrome, "Reward_1", -260, "WBL_Mystery", p.otherReward, out p.OtherAdButton, out p.OtherClaimed);
        GameObject coinObj = p.coinRewardObject, otherObj = p.otherRewardObject;
        p.CoinAdButton.handler = () => p.WatchAd(coinObj);
        p.OtherAdButton.handler = () => p.WatchAd(otherObj);
        return p;
    }

    // One reward card: caption, picture, amount, the video button and the claimed mark in its place.
    private static GameObject Card(GameObject parent, string name, float y, string captionId, RewardSprite r, out PanelButton ad, out GameObject claimed)
    {
        GameObject card = PanelKit.CardPanel(parent, name, 0, y, 600, 340, 4, captionId, out _);
        PanelKit.Sprite(PanelKit.Child(card, "Glow", -170, -10), "glow", 220, 220, 6, new Color(1f, 0.85f, 0.35f, 0.55f), sliced: false);
        r.Sprite = PanelKit.Icon(card, "Sprite", "coin", -170, -10, 130, 7);
        r.Quantity = PanelKit.Label(card, "Quantity", 90, 50, 320, 70, 44, 8, PanelKit.Gold);
        r.Quantity.Effect = UILabelEffect.Outline;
        r.Quantity.EffectColor = new Color(0.3f, 0.12f, 0f, 1f);
        ad = PanelKit.Button(card, "AdButton", 90, -60, 300, 96, 8, "orange", "video", "WBL_Watch", ClickType.NONE, 30);
        claimed = PanelKit.Child(card, "Claimed", 90, -60);
        PanelKit.Sprite(claimed, "button_grey", 300, 96, 8, Color.White);
        PanelKit.Icon(claimed, "Check", "check", -105, 0, 56, 9);
        PanelKit.Label(claimed, "Label", 30, 0, 200, 70, 32, 10, Color.White, "WBL_Claimed");
        claimed.SetActive(false);
        return card;
    }
}
