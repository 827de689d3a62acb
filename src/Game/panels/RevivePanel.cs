using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The revive offer after a death: the countdown bar, the token balance, and by the attempt's row
/// either tokens alone, a free revive for a video, or tokens beside a video; a video revive may
/// carry a bonus power-up. Above the buttons "SAVE ME!", or "CONTINUE?" with the next player to
/// beat. The run director owns the offer (its countdown, the price, the choices); this shows it.
/// </summary>
public sealed class RevivePanel : PopUpBase
{
    /// <summary>The line of the points still missing to beat the next player ("ONLY 40 POINTS TO BEATING"), and its rows for one, two and a few.</summary>
    public const string PointsToBeatId = "Revive_PointsToBeat";
    private const string PointsToBeatOne = PointsToBeatId + "_one", PointsToBeatTwo = PointsToBeatId + "_two", PointsToBeatFew = PointsToBeatId + "_few";

    public static RevivePanel? instance;

    public GameObject? ReviveButton, WatchVideo, reviveButtonOnCenter, reviveADButton;
    public UILabel? tokenCountSide, tokenCountCenter, tokenCountCenterADRevive, bonusTextReviveAD, bonusText, ReviveHave, botScore, botName, descriptionText;
    public UITweener? tweenBonusReward1, tweenBonusReward2;
    public string Shield = "shield", coinMagnet = "magnet", speedBoost = "speed_boost", coinDoubler = "coin_doubler", scoreBooster = "score_booster";
    public UISprite? ImageCollectibleSprite, ImageCollectibleReviveADSprite;
    public GameObject? ImageCollectbleObj, ImageCollectibleReviveADObj;
    /// <summary>The countdown bar: full when the offer opens, empty when it runs out.</summary>
    public UISprite? goRevive;
    public UITexture? botImage;
    public UILabel? botInitial;
    public GameObject? botsData, heart;

    /// <summary>Where the description stands without and with the next player to beat.</summary>
    public Vector3 saveMePosition = new(0, 150, 0), continuePosition = new(0, 292, 0);

    [NonSerialized] private int _scoreShown = int.MinValue, _nextScoreShown = int.MinValue;

    protected override void Awake()
    {
        instance = this;
        if (goRevive is null) Lay();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        UIManager.SetActiveBlackTilt(false);
        GameManager? gm = GameManager.instance;
        DataManager? data = DataManager.instance;
        int t = gm?.currReqTokens ?? 0;
        if (ReviveHave is not null) ReviveHave.Text = " " + (data?.GetReviveCount() ?? 0).ToString(CultureInfo.InvariantCulture);
        if (gm is not null) Buttons(gm, t);
        FitCard();
        QuitGamePopUp.Banner(true, "Banner_PopUps");
        NextToBeat(gm);
        _scoreShown = int.MinValue;
        Update();
    }

    protected override void OnDisable() => QuitGamePopUp.Banner(false, "Banner_PopUps");

    // Which buttons the attempt's row and the day's videos give.
    private void Buttons(GameManager gm, int t)
    {
        int attempt = gm.Revive_Used;
        bool ad = gm.reviveConfig.IsAdRevive(attempt);
        SetCount(tokenCountCenter, t);
        if (gm.ReviveVideoOffered())
        {
            Show(ReviveButton, false);
            if (ad && t == 0)
            {
                Show(reviveButtonOnCenter, false);
                Show(reviveADButton, false);
                Show(WatchVideo, true);
                ShowBonus(gm.currReward, ImageCollectibleSprite, ImageCollectbleObj, bonusText, tweenBonusReward1);
            }
            else if (ad)
            {
                Show(reviveButtonOnCenter, false);
                Show(WatchVideo, false);
                Show(reviveADButton, true);
                SetCount(tokenCountCenterADRevive, t);
                ShowBonus(gm.currReward, ImageCollectibleReviveADSprite, ImageCollectibleReviveADObj, bonusTextReviveAD, tweenBonusReward2);
            }
            else if (t > 0)
            {
                Show(reviveButtonOnCenter, true);
                SetCount(tokenCountCenter, t);
                Show(WatchVideo, false);
                Show(reviveADButton, false);
                ShowBonus(gm.currReward, ImageCollectibleSprite, ImageCollectbleObj, bonusText, null);
            }
            return;
        }
        Show(reviveADButton, false);
        Show(ReviveButton, false);
        // no video, no bonus: a bonus row from an earlier showing with a video goes
        Show(ImageCollectbleObj, false);
        if (ad && t == 0)
        {
            // a row that asks for a video revives only with one: no free token button, and the video
            // button says why there is none
            Show(reviveButtonOnCenter, false);
            Show(WatchVideo, true);
            return;
        }
        Show(WatchVideo, false);
        Show(reviveButtonOnCenter, true);
        SetCount(tokenCountCenter, t);
    }

    private void ShowBonus(PowerUpDataManager.eRewardType reward, UISprite? image, GameObject? holder, UILabel? label, UITweener? tween)
    {
        (string? sprite, string? text) = reward switch   // the bonus's sprite and its caption's label id
        {
            PowerUpDataManager.eRewardType.SHIELD => (Shield, "Revive_FreeShield"),
            PowerUpDataManager.eRewardType.COIN_MAGNET => (coinMagnet, "Revive_FreeMagnet"),
            PowerUpDataManager.eRewardType.SPEEDBOOST => (speedBoost, "Revive_FreeSpeedBoost"),
            PowerUpDataManager.eRewardType.COIN_DOUBLER => (coinDoubler, "Revive_FreeCoinDoubler"),
            PowerUpDataManager.eRewardType.SCORE_BOOSTER => (scoreBooster, "Revive_FreeScoreBooster"),
            _ => ((string?)null, (string?)null),
        };
        if (sprite is not null)
        {
            Show(holder, true);
            if (image is not null) image.SpriteName = sprite;
            if (label is not null) PanelKit.SetText(label, text!);
        }
        else if (reward == PowerUpDataManager.eRewardType.NONE) Show(holder, false);
        if (reward != PowerUpDataManager.eRewardType.NONE && tween is not null)
        {
            tween.ResetToBeginning();
            tween.PlayForward();
        }
    }

    // "SAVE ME!" with no one to beat (or a social login), else "CONTINUE?" over the next player.
    private void NextToBeat(GameManager? gm)
    {
        int index = gm?.playerIndex ?? -1;
        List<BotCount>? bots = NoLoginLeaderboardManager.Instance.config?.data?.BotCount;
        bool bot = !FacebookSDKManager.IsPlayerLoggedIn() && index >= 0 && bots is not null && index < bots.Count && bots[index] is not null;
        if (bot)
        {
            // the next player's score, and only while there is still someone ahead to beat
            gm!.GetFriendsData();
            bot = gm.score > (DataManager.instance?.getScore(false) ?? 0);
        }
        Show(botsData, bot);
        Show(heart, !bot);
        if (descriptionText is not null)
        {
            descriptionText.Transform.LocalPosition = bot ? continuePosition : saveMePosition;
            PanelKit.SetText(descriptionText, bot ? "Revive_Continue" : "Revive_SaveMe");
        }
        if (!bot) return;
        if (botName is not null) { botName.FontName = "Default"; botName.Text = bots![index].name + "!"; }
        object? pic = NoLoginLeaderboardManager.Instance.Texture(index);
        if (botImage is not null) botImage.MainTexture = pic;
        // without a picture the circle carries the name's initial, as the boards show it
        if (botInitial is not null)
        {
            string name = bots![index].name;
            botInitial.FontName = "Default";
            botInitial.Text = pic is null && name.Length > 0 ? name.Substring(0, 1).ToUpperInvariant() : "";
        }
    }

    protected override void Update()
    {
        GameManager? gm = GameManager.instance;
        if (goRevive is not null) goRevive.FillAmount = Math.Clamp(gm?.reviveTimeLeft ?? 1f, 0f, 1f);
        if (botScore is null || botsData is not { ActiveSelf: true } || gm is null) return;
        int score = DataManager.instance?.getScore(false) ?? 0;
        if (score == _scoreShown && gm.score == _nextScoreShown) return;
        _scoreShown = score;
        _nextScoreShown = gm.score;
        // the legacy Hindi font has no figures: there the Hindi as written, in the plain font that draws both
        string gap = PanelKit.Num(gm.score - score);
        // one point, or the language's other numbers of points
        string line = PanelKit.Raw(CountText.IdFor(gm.score - score, PointsToBeatOne, PointsToBeatTwo, PointsToBeatFew, PointsToBeatId))
            .Replace("{0}", gap, StringComparison.Ordinal);
        if (Globals.CurrentLanguage == (int)LanguageSelectionType.Hindi)
        {
            botScore.FontName = "Default";
            botScore.Text = line;
        }
        else PanelKit.SetLocalised(botScore, line);
    }

    private static void Show(GameObject? go, bool on) { if (go is not null && go.ActiveSelf != on) go.SetActive(on); }

    private static void SetCount(UILabel? l, int n) { if (l is not null) PanelKit.SetNumber(l, n); }

    // ----- layout: the card, balance, description or next player, countdown, the three button sets, no thanks -----

    /// <summary>The card's height with a bonus row under the buttons.</summary>
    public const int CardHeight = 940;
    /// <summary>Where No thanks stands under a bonus row, and how far it and the card's bottom rise without one.</summary>
    public const float NoThanksY = -385f, BonusRow = 80f;

    [NonSerialized] private GameObject? _card, _noThanks;

    // A bonus shows in a row of its own under the buttons; with none, No thanks and the card's bottom
    // edge rise by that row, so no empty band is left between the buttons and No thanks.
    private void FitCard()
    {
        if (_card is null || _noThanks is null) return;
        bool bonus = (ImageCollectbleObj?.ActiveSelf ?? false) || ((reviveADButton?.ActiveSelf ?? false) && (ImageCollectibleReviveADObj?.ActiveSelf ?? false));
        float lift = bonus ? 0f : BonusRow;
        int height = CardHeight - (int)lift;
        _card.Transform.LocalPosition = new Vector3(0, lift / 2f, 0);
        if (_card.GetComponent<UISprite>() is { } back) back.Height = height;
        if (_card.Transform.Find("Frame")?.GameObject.GetComponent<UISprite>() is { } frame) frame.Height = height;
        if (_card.Transform.Find("Header") is { } head) head.LocalPosition = new Vector3(0, height / 2f - 6, 0);
        _noThanks.Transform.LocalPosition = new Vector3(0, NoThanksY + lift, 0);
    }

    private void Lay()
    {
        GameObject root = GameObject;
        PanelKit.Veil(root, 0);
        var window = PanelKit.Child(root, "Window");
        // the card lies behind the offer on its own, so it can close up under the buttons (FitCard)
        _card = PanelKit.CardPanel(window, "Card", 0, 0, 680, CardHeight, 1, "UI_Revive_Title", out _);

        var have = PanelKit.Child(window, "ReviveHave", 0, 372);
        PanelKit.Sprite(have, "panel_dark", 200, 60, 4, new Color(0.05f, 0.07f, 0.16f, 0.85f));
        PanelKit.Icon(have, "Icon", "token", -62, 0, 46, 5);
        ReviveHave = PanelKit.Label(have, "Amount", 24, 0, 120, 48, 32, 6, PanelKit.Cream, "", UITextAlignment.Left);
        ReviveHave.FontName = "Default";

        heart = PanelKit.Child(window, "Heart", 0, 262);
        PanelKit.Sprite(PanelKit.Child(heart, "Glow"), "glow", 300, 300, 3, new Color(1f, 0.4f, 0.45f, 0.45f), sliced: false);
        PanelKit.Icon(heart, "Icon", "heart", 0, 0, 150, 4);
        descriptionText = PanelKit.Label(window, "Description", saveMePosition.X, saveMePosition.Y, 600, 80, 58, 6, PanelKit.Gold);
        descriptionText.Effect = UILabelEffect.Outline;
        descriptionText.EffectColor = PanelKit.Night;
        descriptionText.Multiline = false;

        botsData = PanelKit.Child(window, "BotsData", 0, 160);
        PanelKit.Sprite(botsData, "panel_dark", 600, 150, 3, new Color(0.05f, 0.07f, 0.16f, 0.8f));
        PanelKit.Sprite(PanelKit.Child(botsData, "PicFrame", -220, 0), "circle", 118, 118, 4, PanelKit.Gold, sliced: false);
        botImage = PanelKit.Child(botsData, "Pic", -220, 0).AddComponent<UITexture>();
        botImage.Width = 104;
        botImage.Height = 104;
        botImage.Depth = 5;
        botInitial = PanelKit.Label(botsData, "Initial", -220, 0, 100, 90, 60, 6, PanelKit.Night);
        botInitial.Effect = UILabelEffect.None;
        botName = PanelKit.Label(botsData, "Name", 60, 32, 420, 54, 36, 5, PanelKit.Cream, "", UITextAlignment.Left);
        botName.Multiline = false;
        botScore = PanelKit.Label(botsData, "Score", 60, -30, 420, 50, 26, 5, PanelKit.Soft, "", UITextAlignment.Left);
        botScore.Multiline = false;
        botsData.SetActive(false);

        UISprite bar = PanelKit.Bar(window, "Countdown", 0, 30, 560, 40, 4, new Color(0.35f, 0.85f, 0.35f, 1f));
        bar.FillAmount = 1f;
        goRevive = bar;

        // tokens only
        PanelButton centre = PanelKit.Button(window, "ReviveButtonOnCenter", 0, -120, 440, 140, 6, "green", "", "UI_Revive_Pay", ClickType.Revive, 40);
        Caption(centre, 30);
        tokenCountCenter = Price(centre.GameObject, 0, -36);
        reviveButtonOnCenter = centre.GameObject;
        ImageCollectbleObj = Bonus(window, "Bonus", 0, -240, out ImageCollectibleSprite, out bonusText, out tweenBonusReward1);

        // free with a video
        PanelButton video = PanelKit.Button(window, "WatchVideo", 0, -120, 440, 140, 6, "orange", "video", "UI_Watch_Video", ClickType.ReviveWatchVideo, 36);
        WatchVideo = video.GameObject;
        WatchVideo.SetActive(false);

        // tokens beside a video (with its bonus under the video)
        reviveADButton = PanelKit.Child(window, "ReviveADButton", 0, -120);
        PanelButton pay = PanelKit.Button(reviveADButton, "Revive", -160, 0, 300, 140, 6, "green", "", "UI_Revive_Pay", ClickType.Revive, 34);
        Caption(pay, 30);
        tokenCountCenterADRevive = Price(pay.GameObject, 0, -36);
        PanelKit.Button(reviveADButton, "WatchVideo", 160, 0, 300, 140, 6, "orange", "video", "UI_Watch_Video", ClickType.ReviveWatchVideo, 30);
        ImageCollectibleReviveADObj = Bonus(reviveADButton, "Bonus", 160, -120, out ImageCollectibleReviveADSprite, out bonusTextReviveAD, out tweenBonusReward2);
        reviveADButton.SetActive(false);

        // the side button of the older layout: kept for its callers, never shown by this offer
        PanelButton side = PanelKit.Button(window, "ReviveButton", 250, -120, 140, 100, 6, "green", "token", "", ClickType.Revive);
        tokenCountSide = PanelKit.Label(side.GameObject, "Amount", 0, -70, 100, 40, 28, 8, PanelKit.Cream);
        ReviveButton = side.GameObject;
        ReviveButton.SetActive(false);

        _noThanks = PanelKit.Button(window, "NoThanks", 0, NoThanksY, 320, 96, 6, "red", "", "UI_No_Thanks", ClickType.ClearReviveTimer, 32).GameObject;

        // the back key skips the offer as no thanks does
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.ClearReviveTimer;
        root.AddComponent<PanelMirror>();
    }

    // the caption moves up to leave room for the price under it
    private static void Caption(PanelButton b, float y)
    {
        if (b.caption is null) return;
        b.caption.Transform.LocalPosition = new Vector3(0, y, 0);
        b.caption.Height = 60;
    }

    private static UILabel Price(GameObject button, float x, float y)
    {
        var price = PanelKit.Child(button, "Price", x, y);
        PanelKit.Sprite(price, "panel_dark", 150, 50, 8, new Color(0.04f, 0.2f, 0.08f, 0.55f));
        PanelKit.Icon(price, "Icon", "token", -38, 0, 40, 9);
        UILabel l = PanelKit.Label(price, "Amount", 22, 0, 70, 44, 32, 10, PanelKit.Cream, "", UITextAlignment.Left);
        l.FontName = "Default";
        return l;
    }

    private static GameObject Bonus(GameObject parent, string name, float x, float y, out UISprite? image, out UILabel? label, out UITweener? tween)
    {
        var go = PanelKit.Child(parent, name, x, y);
        PanelKit.Sprite(go, "header", 300, 64, 7, new Color(0.95f, 0.32f, 0.22f, 1f));
        PanelKit.Sprite(PanelKit.Child(go, "IconBack", -118, 0), "circle", 66, 66, 8, PanelKit.Cream, sliced: false);
        image = PanelKit.Icon(go, "Icon", "shield", -118, 0, 52, 9);
        label = PanelKit.Label(go, "Text", 24, 0, 220, 48, 26, 10, Color.White);
        label.Multiline = false;
        label.FontName = "Default";
        TweenScale pulse = go.AddComponent<TweenScale>();
        pulse.From = Vector3.One;
        pulse.To = new Vector3(1.08f, 1.08f, 1f);
        pulse.Duration = 0.6f;
        pulse.Style = UITweenStyle.PingPong;
        pulse.Enabled = false;
        tween = pulse;
        go.SetActive(false);
        return go;
    }
}
