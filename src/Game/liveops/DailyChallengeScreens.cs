/*
 * Builds the object trees of the daily word screen and its reward screen and wires their parts
 * into the fields that DailyChallengePanel and DailyChallengeReward work with. Build calls
 * BuildPanel and BuildReward, then gives both roots to the GUIManager; BuildPanel calls Day five
 * times for the reward ladder. Both roots are switched off before their components are added and
 * are returned that way. Several parts overlap on purpose: the two screens decide at run time
 * which of them stay visible.
 */
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>Lays the daily word screen and its reward screen in the portrait frame and hands them to the screen manager.</summary>
public static class DailyChallengeScreens
{
    public static void Build(GameObject parent, GUIManager? gui)
    {
        DailyChallengePanel panel = BuildPanel(parent);
        DailyChallengeReward reward = BuildReward(parent);
        // Without a manager both screens still exist under the parent, switched off, but are
        // handed to nobody.
        if (gui is null) return;
        gui.DailyChallengePanelObj = panel.GameObject;
        gui.DailyChallengeRewardPanel = reward.GameObject;
    }

    private static readonly string[] DayIcons = { "mystery_box", "coin", "coin", "coin", "mystery_box" };

    public static DailyChallengePanel BuildPanel(GameObject parent)
    {
        var root = PanelKit.Child(parent, "DailyChallengePanel");
        // Off before the components are added, so OnEnable, with its timer request, waits for the
        // first showing and finds the fields below filled.
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 40;
        PanelKit.Sprite(root, "white", 2400, 1320, 0, new Color(0.06f, 0.08f, 0.2f, 0.97f), sliced: false);
        var hit = root.AddComponent<UIHitArea>();
        hit.FitWidget = false;
        DailyChallengePanel p = root.AddComponent<DailyChallengePanel>();
        p.ownReceiver = root.AddComponent<GUIClickEventReceiver>();
        p.ownReceiver.clickType = ClickType.BackFromDailyChallenge;
        root.AddComponent<PanelMirror>();
        p.shownMarker = new ShowMarker(root);

        GameObject card = PanelKit.CardPanel(root, "WordCard", 0, 290, 660, 420, 2, "DC_Title", out _);
        p.ChallengeNotCompleteWidget = PanelKit.Child(card, "NotComplete");
        p.ChallengeCompleteWidget = PanelKit.Child(card, "Complete");
        p.m_CompleteChallengeIn = PanelKit.Label(card, "Status", 0, 110, 560, 44, 30, 8, PanelKit.Soft, "DC_Time_State");
        p.m_TimeLeft = PanelKit.Label(p.ChallengeNotCompleteWidget, "TimeLeft", 0, 50, 360, 70, 56, 8, PanelKit.Gold);
        p.m_TimeLeft.Text = "00:00:00";
        p.m_TimeLeftChallengeComplete = PanelKit.Label(p.ChallengeCompleteWidget, "TimeLeft", 0, 50, 360, 70, 56, 8, PanelKit.Gold);
        var grid = PanelKit.Child(card, "LetterGrid", 0, -80);
        p.LetterGrid = grid;
        // the mirror turns the screen for Arabic; the word itself is English and reads left to right
        for (int i = 0; i < 10; i++)
        {
            // All ten start at x 0; UpdateDailyLetters spreads the used ones 80 apart around the
            // centre, so five letters run from -160 to 160. A word longer than ten letters is cut
            // to the row.
            UILabel l = PanelKit.PlainLabel(grid, "Letter" + i, 0, 0, 72, 80, 58, 9, p.m_TintColor);
            l.Text = "";
            // The two gradient colours come into play when UpdateDailyLetters sets ApplyGradient
            // on a found letter.
            l.GradientTop = new Color(1f, 0.95f, 0.55f, 1f);
            l.GradientBottom = new Color(1f, 0.62f, 0.1f, 1f);
            l.EffectColor = new Color(0.3f, 0.12f, 0f, 1f);
            // A child of the label, so the slot moves and hides with its letter. Letters() looks
            // at the grid's direct children and does not meet it.
            PanelKit.Sprite(PanelKit.Child(l.GameObject, "Slot", 0, -44), "white", 60, 6, 8, new Color(1f, 1f, 1f, 0.35f), sliced: false);
        }
        GameObject ladder = PanelKit.CardPanel(root, "Days", 0, -170, 660, 400, 2, "DC_Rewards", out _);
        // The x positions are -252, -126, 0, 126 and 252; cells 116 wide leave gaps of 10. The
        // order of adding fixes the day index that DailyChallengePanel relies on.
        for (int i = 0; i < 5; i++)
            p.m_DailyRewardSubPanelList.Add(Day(ladder, i, -252 + i * 126, -20));
        PanelKit.Label(root, "TodayCaption", 0, -440, 560, 44, 28, 8, PanelKit.Soft, "DC_Reward_Desc");
        var today = PanelKit.Child(root, "TodayReward", 0, -510);
        // The three pictures share one spot, and RewardPicture leaves at most one of them on.
        p.Reward_coin = PanelKit.Icon(today, "Coin", "coin", 0, 0, 90, 6);
        p.Reward_safebox = PanelKit.Icon(today, "SafeBox", "mystery_box", 0, 0, 90, 6);
        p.Reward_superbox = PanelKit.Icon(today, "SuperBox", "mystery_box", 0, 0, 110, 6, PanelKit.Gold);
        p.Back_Btn = PanelKit.Button(root, "Back", -270, 580, 130, 84, 12, "red", "arrow_left", "", ClickType.BackFromDailyChallenge);
        return p;
    }

    private static DailyRewardSubPanel Day(GameObject parent, int day, float x, float y)
    {
        var go = PanelKit.Child(parent, "Day" + (day + 1), x, y);
        DailyRewardSubPanel d = go.AddComponent<DailyRewardSubPanel>();
        // Set while the screen is still off, because the day panel's OnEnable picks its reward and
        // texts from it.
        d.DayNumber = day;
        // The depths stack the cell from back to front: glow 3, blue face 4, dark cover 5, icon 7,
        // texts 9, veil 10, padlock and tick 11. The cover of a finished day thus stays behind
        // icon and texts, while the veil of a locked day dims them.
        d.m_OuterGlow = PanelKit.Sprite(PanelKit.Child(go, "Glow"), "glow", 150, 240, 3, new Color(1f, 0.85f, 0.3f, 0.8f), sliced: false);
        PanelKit.Sprite(go, "panel_blue", 116, 220, 4, Color.White);
        d.m_BlackBg = PanelKit.Sprite(PanelKit.Child(go, "Done"), "panel_dark", 116, 220, 5, new Color(0.05f, 0.3f, 0.12f, 0.85f));
        d.m_DayName = PanelKit.Label(go, "DayName", 0, 80, 110, 40, 26, 9, PanelKit.Cream);
        d.m_RewardSprite = PanelKit.Icon(go, "Coin", "coin", 0, 5, 70, 7);
        // Lies on the same point as the coin, and UpdateRewardData shows one of the two. The last
        // day's box is larger, 90 against 70, and gold.
        d.MysteryBox = PanelKit.Icon(go, "Box", "mystery_box", 0, 5, day == 4 ? 90 : 70, 7, day == 4 ? PanelKit.Gold : null).GameObject;
        // two lines under the icon, so an amount with a long word ("1500 நாணயம்") breaks instead of shrinking past reading
        d.m_RewardValue = PanelKit.Label(go, "Value", 0, -80, 110, 50, 24, 9, PanelKit.Gold);
        d.m_Tick = PanelKit.Icon(go, "Tick", "check", 36, -30, 52, 11);
        // the veil of a locked day takes the cell's own rounded shape
        d.m_fadeImage = PanelKit.Sprite(PanelKit.Child(go, "Locked"), "panel_blue", 116, 220, 10, new Color(0f, 0f, 0.05f, 0.55f));
        // A child of the veil, so switching m_fadeImage takes the padlock with it.
        PanelKit.Icon(d.m_fadeImage.GameObject, "Lock", "lock", 0, 0, 48, 11, new Color(1f, 1f, 1f, 0.8f));
        d.ClaimButton = PanelKit.Button(go, "Claim", 0, -140, 110, 60, 12, "green", "", "", ClickType.ClaimDailyBonus);
        d.ClaimButton.GameObject.SetActive(false);
        return d;
    }

    public static DailyChallengeReward BuildReward(GameObject parent)
    {
        var root = PanelKit.Child(parent, "DailyChallengeReward");
        // Must be off before the component is added and stay off until a reward is due, because
        // DailyChallengeReward pays in OnEnable.
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 90;
        DailyChallengeReward r = root.AddComponent<DailyChallengeReward>();
        root.AddComponent<PanelMirror>();
        // a tap anywhere goes on to the results (the button covering the screen)
        var cover = PanelKit.Child(root, "Cover");
        PanelKit.Sprite(cover, "white", 2400, 2400, 0, new Color(0f, 0f, 0.05f, 0.9f), sliced: false);
        cover.AddComponent<UIHitArea>().FitWidget = true;
        UIButton b = cover.AddComponent<UIButton>();
        PanelButton pb = cover.AddComponent<PanelButton>();
        pb.button = b;
        pb.receiver = cover.AddComponent<GUIClickEventReceiver>();
        pb.clickType = ClickType.OnDailyChallengeRewardClick;
        r.DailyChallengeRewardPanel = pb;
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.OnDailyChallengeRewardClick;
        GameObject card = PanelKit.CardPanel(root, "Card", 0, 80, 640, 700, 2, "DC_Reward_Title", out _);
        PanelKit.Sprite(PanelKit.Child(card, "Glow", 0, 80), "glow", 520, 420, 4, new Color(1f, 0.85f, 0.35f, 0.85f), sliced: false);
        r.IngameCurrency = PanelKit.Child(card, "Coins", 0, 80);
        PanelKit.Icon(r.IngameCurrency, "Icon", "coin", 0, 30, 200, 6);
        r.coinAmount = PanelKit.Label(r.IngameCurrency, "Amount", 0, -130, 400, 70, 56, 8, PanelKit.Gold);
        r.SafeBox = PanelKit.Child(card, "SafeBox", 0, 80);
        PanelKit.Icon(r.SafeBox, "Icon", "mystery_box", 0, 30, 220, 6);
        r.mysteryBoxCount = PanelKit.Label(r.SafeBox, "Count", 0, -130, 400, 70, 56, 8, PanelKit.Gold);
        PanelKit.Label(card, "Caption", 0, -230, 560, 60, 30, 8, PanelKit.Cream, "DC_Reward_Desc");
        r.panelHUD = PanelKit.Chip(root, "Balance", 220, 560, "coin", 6);
        r.WatchVideo_Btn = PanelKit.Button(root, "DoubleIt", 0, -410, 340, 100, 12, "orange", "video", "Reward_DoubleIt", ClickType.NONE);
        // The button is wired straight to the method, so its click type above stays NONE.
        r.WatchVideo_Btn.handler = r.WatchAd;
        PanelKit.Label(root, "TapToContinue", 0, -520, 560, 40, 26, 12, PanelKit.Soft, "Tap_To_Continue");
        return r;
    }
}
