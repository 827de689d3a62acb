using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>The layouts of the mystery-box screen and of the main menu's free-box button.</summary>
public static class MysteryBoxScreen
{
    private static readonly string[] RewardSprites =
        { "coin", "shield", "speed_boost", "head_start", "magnet", "coin_doubler", "score_booster", "mega_head_start", "token" };

    /// <summary>The box screen: the currency bar, the chest to tap, the reward and the double-it video.</summary>
    public static MysteryBox Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "MysteryBoxPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 12;
        // the back key does what the tap does: opens the next box, and with none left leaves for where the boxes came from
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.OnClickMysteryBox_btn;
        // nearly opaque: the menu's stage (the hero, the street) must not show through behind the chest
        PanelKit.Veil(root, 0, new Color(0.03f, 0.04f, 0.12f, 0.95f));
        var glowGo = PanelKit.Child(root, "Glow", 0, 80);
        PanelKit.Sprite(glowGo, "glow", 760, 760, 1, new Color(1f, 0.78f, 0.3f, 0.35f), sliced: false);

        var hud = PanelKit.Child(root, "HUDPanel", 0, 588);
        UILabel coins = PanelKit.Chip(hud, "Coins", -230, 0, "coin", 10);
        UILabel tokens = PanelKit.Chip(hud, "Tokens", 0, 0, "token", 10);
        UILabel boxes = PanelKit.Chip(hud, "Boxes", 230, 0, "mystery_box", 10);

        var title = PanelKit.Child(root, "Title", 0, 470);
        PanelKit.Sprite(title, "header", 520, 84, 3, PanelKit.Gold);
        UILabel t = PanelKit.Label(title, "Text", 0, 2, 480, 66, 44, 4, PanelKit.Night, "Mystery_Box_Title");
        t.Effect = UILabelEffect.None;

        // the chest is the tap target: the whole middle of the screen opens the box
        var tapArea = PanelKit.Child(root, "TapArea", 0, 60);
        UISprite hitSprite = PanelKit.Sprite(tapArea, "white", 720, 760, 2, new Color(0, 0, 0, 0.01f), sliced: false);
        tapArea.AddComponent<UIHitArea>().FitWidget = true;
        tapArea.AddComponent<GUIClickEventReceiver>().clickType = ClickType.OnClickMysteryBox_btn;
        _ = hitSprite;

        var box = PanelKit.Child(root, "MysteryBoxChest", 0, 120);
        PanelKit.Sprite(box, "mystery_box", 340, 340, 5, Color.White, sliced: false);
        TweenScale open = box.AddComponent<TweenScale>();
        open.From = Vector3.One;
        open.To = new Vector3(1.25f, 1.25f, 1f);
        open.Duration = 0.4f;
        open.Style = UITweenStyle.PingPong;
        open.IgnoreTimeScale = false;
        open.Enabled = false;

        var effects = PanelKit.Child(root, "Effects", 0, 120);
        PanelKit.Sprite(effects, "glow", 620, 620, 4, new Color(1f, 0.95f, 0.55f, 0.8f), sliced: false);
        // the safe box's rays and stars, switched with the reward
        var rays = PanelKit.Child(effects, "Rays", 0, 0);
        PanelKit.Sprite(rays, "glow", 720, 240, 3, new Color(1f, 0.9f, 0.45f, 0.45f), sliced: false);
        TweenScale raysPulse = rays.AddComponent<TweenScale>();
        raysPulse.From = Vector3.One;
        raysPulse.To = new Vector3(1.1f, 1.3f, 1f);
        raysPulse.Duration = 0.9f;
        raysPulse.Style = UITweenStyle.PingPong;
        var stars = PanelKit.Child(effects, "Stars", 0, 0);
        PanelKit.Icon(stars, "Star1", "star", -190, 150, 64, 6, PanelKit.Gold);
        PanelKit.Icon(stars, "Star2", "star", 200, 110, 48, 6, PanelKit.Gold);
        PanelKit.Icon(stars, "Star3", "star", -150, -160, 40, 6, PanelKit.Gold);
        PanelKit.Icon(stars, "Star4", "star", 170, -130, 56, 6, PanelKit.Gold);
        // each star turns about its height, so they glint as they face the player and away
        for (int i = 0; i < stars.Transform.ChildCount; i++) stars.Transform.GetChild(i).GameObject.AddComponent<Rotate>();
        SafeBoxVFXController vfx = effects.AddComponent<SafeBoxVFXController>();
        vfx.stars = stars;
        vfx.rays = rays;

        var rewards = PanelKit.Child(root, "Rewards", 0, 120);
        for (int i = 0; i < RewardSprites.Length; i++) PanelKit.Icon(rewards, "Reward_" + PanelKit.Num(i + 1), RewardSprites[i], 0, 0, 240, 7);

        UILabel amount = PanelKit.Label(root, "PowerUpLabel", 0, -150, 640, 80, 56, 10, PanelKit.Gold);
        amount.Effect = UILabelEffect.Outline8;
        amount.EffectColor = new Color(0.35f, 0.1f, 0.05f, 1f);
        UILabel desc = PanelKit.Label(root, "PowerUpDesc", 0, -230, 600, 80, 28, 10, PanelKit.Cream);
        UILabel prompt = PanelKit.Label(root, "TapPrompt", 0, -330, 600, 60, 36, 10, Color.White, "Tap_To_Open_Space");
        TweenScale pulse = prompt.GameObject.AddComponent<TweenScale>();
        pulse.From = Vector3.One;
        pulse.To = new Vector3(1.08f, 1.08f, 1f);
        pulse.Duration = 0.8f;
        pulse.Style = UITweenStyle.PingPong;

        UILabel adRequire = PanelKit.Label(root, "AdRequire", 0, -540, 600, 50, 26, 10, PanelKit.Soft);

        MysteryBox m = root.AddComponent<MysteryBox>();
        m.shownMarker = new ShowMarker(root);
        PanelButton video = PanelKit.Button(root, "DoubleIt", 0, -450, 340, 100, 12, "orange", "video", "Reward_DoubleIt", ClickType.NONE);
        video.handler = m.WatchAd;
        m.box = box;
        m.animator = open;
        m.mysterybox_effects = effects;
        m.Rewards = rewards;
        m.poweruplabel = amount;
        m.powerupDescLabel = desc;
        m.label = prompt;
        m.m_AdonRequireLabel = adRequire;
        m.Video_btn = video.GameObject;
        m.m_remainingMysteryboxcount = boxes;
        m.panelHUDCoins = coins;
        m.panelHUDTokens = tokens;
        root.AddComponent<PanelMirror>();
        root.SetActive(true);    // its start values, as a freshly made screen has them
        root.SetActive(false);
        return m;
    }

    /// <summary>The main menu's free-box button: the box, the tap notice while free, the lock and the countdown while locked.</summary>
    public static MysteryBoxTimer BuildButton(GameObject menu, float x, float y)
    {
        const int w = MainMenuPanel.ColumnButtonWidth, h = MainMenuPanel.ColumnButtonHeight;
        PanelButton b = PanelKit.Button(menu, "MystryBox", x, y, w, h, 12, "purple", "", "", ClickType.OnClickTimerMysteryBox);
        GameObject go = b.GameObject;
        // the texts take the button right of the box ("Free box in" is long in Arabic); the call to open it
        // shows with the notice dot, so it stops short of the dot
        const float boxX = -w / 2f + 48, textW = w - 96, textX = -w / 2f + 84 + textW / 2;
        const float noticeW = w - 112, noticeX = -w / 2f + 84 + noticeW / 2;
        var mesh = PanelKit.Child(go, "SafeBox", boxX, 0);
        PanelKit.Sprite(mesh, "mystery_box", 64, 64, 13, Color.White, sliced: false);
        TweenScale beat = mesh.AddComponent<TweenScale>();
        beat.From = Vector3.One;
        beat.To = new Vector3(1.15f, 1.15f, 1f);
        beat.Duration = 0.6f;
        beat.Style = UITweenStyle.PingPong;
        var vfx = PanelKit.Child(go, "BoxVFX", boxX, 0);
        PanelKit.Sprite(vfx, "glow", 110, 110, 12, new Color(1f, 0.85f, 0.4f, 0.6f), sliced: false);
        var lockBg = PanelKit.Child(go, "LockBG", boxX, 0);
        UISprite lockSprite = PanelKit.Sprite(lockBg, "lock", 48, 48, 14, Color.White, sliced: false);
        UILabel timer = PanelKit.Label(go, "Timer", textX, 17, (int)textW, 30, 22, 15, Color.White);
        timer.Effect = UILabelEffect.Outline;
        timer.EffectColor = new Color(0.22f, 0.08f, 0.35f, 1f);
        UILabel count = PanelKit.Label(go, "Countdown", textX, -15, (int)textW, 34, 28, 15, PanelKit.Gold);
        count.Effect = UILabelEffect.Outline;
        count.EffectColor = new Color(0.22f, 0.08f, 0.35f, 1f);
        UISprite notice = PanelKit.Sprite(PanelKit.Child(go, "Notification", w / 2f - 14, 32), "circle", 30, 30, 17, new Color(1f, 0.25f, 0.2f, 1f), sliced: false);
        // the call to open it, whole within the button in every language: shrunk, then on two lines
        UILabel noticeLabel = PanelKit.Label(go, "NotificationLabel", noticeX, 0, (int)noticeW, h - 16, 26, 15, Color.White);
        noticeLabel.Effect = UILabelEffect.Outline;
        noticeLabel.EffectColor = new Color(0.22f, 0.08f, 0.35f, 1f);
        go.SetActive(false);
        MysteryBoxTimer t = go.AddComponent<MysteryBoxTimer>();
        t.box = beat;
        t.boxVFX = vfx;
        t.safeBoxMesh = mesh;
        t._Timer = timer;
        t._label = count;
        t._LockBG = lockSprite;
        t._Notification = notice;
        t._NotificationLabel = noticeLabel;
        t.shownMarker = new ShowMarker(go);
        go.SetActive(true);
        return t;
    }
}
