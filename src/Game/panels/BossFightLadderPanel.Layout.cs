/*
 * Builds the boss-ladder screen as a hidden object tree and stores in the panel's fields the parts
 * that change later. Build makes the fixed parts once: balances, header, scroll window, bar and
 * one row template. No step data is read here; CreateInstances later copies the template once per
 * step, fills the copies, then LayBar fits the bar to their number. Build has to come first, since
 * CreateInstances returns without making rows while steps or parent is null.
 */
using Brakkon.Engine.UI;

namespace Brakkon;

public sealed partial class BossFightLadderPanel
{
    private static readonly Color RowLocked = new(0.16f, 0.19f, 0.32f, 0.95f);
    private static readonly Color RowReached = new(0.98f, 0.72f, 0.18f, 1f);
    private static readonly Color Ember = new(0.95f, 0.32f, 0.22f, 1f);

    /// <summary>Lays the screen in the portrait frame; hidden until the ladder button opens it.</summary>
    public static BossFightLadderPanel Build(GameObject holder)
    {
        var root = PanelKit.Child(holder, "BossFightLadderPanel");
        // Hidden before any component goes on, so the fields below are all set by the time the
        // screen is first shown.
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 48;
        PanelKit.Veil(root, 0, new Color(0.1f, 0.05f, 0.16f, 0.97f));
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 420), "glow", 820, 620, 1, new Color(0.95f, 0.3f, 0.25f, 0.3f), sliced: false);
        BossFightLadderPanel p = root.AddComponent<BossFightLadderPanel>();
        // Set here as well as in Awake, so the panel can be found through instance as soon as
        // Build has run.
        instance = p;
        p.shownMarker = new ShowMarker(root);
        p.backKey = root.AddComponent<GUIClickEventReceiver>();
        // The same click type as the Back button at the foot, so key and button ask for the same
        // thing.
        p.backKey.clickType = ClickType.BackFromBossLadder;
        root.AddComponent<PanelMirror>();

        // balances
        var top = PanelKit.Child(root, "TopAnchor", 0, 588);
        p.m_CurrentCoinsText = PanelKit.Chip(top, "Coins", -150, 0, "coin", 10);
        p.m_CurrentPremiumCoins = PanelKit.Chip(top, "Tokens", 80, 0, "token", 10);
        // The walks and Snap skip a label that is null, so without these two lines the balances
        // would never be written.
        p.balances.coins = p.m_CurrentCoinsText;
        p.balances.tokens = p.m_CurrentPremiumCoins;
        p.infoButton = PanelKit.Button(root, "InfoButton", 300, 588, 80, 80, 12, "blue", "", "", ClickType.NONE);
        UILabel i = PanelKit.Label(p.infoButton.GameObject, "I", 0, 2, 60, 60, 44, 14, Color.White);
        i.Text = "i";
        i.FontName = "Default";
        p.infoButton.handler = p.ShowLadderInfo;

        // title card: name, time left, bosses beaten
        GameObject head = PanelKit.CardPanel(root, "Header", 0, 440, 660, 180, 4, "Menu_BossLadder", out _);
        PanelKit.Icon(head, "Boss", "badge", -250, -14, 96, 8, Ember);
        var ends = PanelKit.Label(head, "EndsIn", 20, 14, 300, 40, 26, 8, PanelKit.Soft, "LadderEnd");
        ends.Multiline = false;
        p.timer = PanelKit.Label(head, "Timer", 20, -22, 380, 44, 34, 8, PanelKit.Cream);
        p.timer.FontName = "Default";
        p.currentScore = PanelKit.Label(head, "CurrentScore", 20, -62, 460, 36, 26, 8, PanelKit.Gold);

        // the ladder: a clipped window the rows slide through
        var view = PanelKit.Child(root, "Scroll", 0, 0);
        // The window spans y -472 to 288 (centre -92, height 760). LadderTop is that upper edge,
        // and rows, bar and drag area are all measured down from it.
        UIScrollView scroll = PanelKit.ScrollWindow(view, 49, new Vector4(0f, WindowY, 680f, WindowHeight), new Vector2(0f, 30f),
            UIScrollMovement.Vertical, UIDragEffect.Momentum);
        p.scroll = scroll;

        // the drag area behind the rows
        p.scroller = PanelKit.Child(view, "Scroller", 0, 0);
        // Nearly invisible, at depth 1 under the rows, so a drag that starts between them still
        // scrolls. The height is provisional: LayBar stretches it to the whole ladder.
        PanelKit.Sprite(p.scroller, "white", 660, 800, 1, new Color(1f, 1f, 1f, 0.02f), sliced: false);
        p.scroller.AddComponent<UIHitArea>().FitWidget = true;
        p.scroller.AddComponent<UIDragScrollView>().ScrollView = scroll;

        // the bar climbs beside the rows
        p.progressBackground = PanelKit.Child(view, "ProgressBackground", -290, 0);
        // LayBar finds the sprite on this object and sets its height and y for the step count, but
        // keeps the x given here. At -290 the bar ends at x -275, clear of the rows, which start
        // at -255.
        PanelKit.Sprite(p.progressBackground, "progress_bg", 30, 800, 3, Color.White);
        p.progressForeground = PanelKit.Child(view, "ProgressForeground", -290, 0);
        p.progressFill = PanelKit.Sprite(p.progressForeground, "progress_fill", 22, 790, 4, PanelKit.Gold, sliced: false);
        p.progressFill.Type = UISpriteType.Filled;
        p.progressFill.FillDirection = UIFillDirection.Vertical;
        // Empty until CreateInstances sets it from BarValue; the thumb is placed from that same
        // value.
        p.progressFill.FillAmount = 0f;
        p.thumb = PanelKit.Child(view, "Thumb", -290, 0);
        PanelKit.Sprite(p.thumb, "circle", 52, 52, 6, PanelKit.Gold, sliced: false);
        PanelKit.Icon(p.thumb, "Star", "star", 0, 0, 34, 7, Ember);

        // Half a row below the top edge, because rows are placed by their centres: 288 - 75 = 213,
        // and row k sits 150 * k lower. The last step comes first, so it is on top.
        p.parent = PanelKit.Child(view, "Rows", 30, LadderTop - RowHeight / 2f);
        p.grid = p.parent.AddComponent<UIGrid>();
        p.grid.Arrangement = UIGridArrangement.Vertical;
        p.grid.CellHeight = RowHeight;
        p.grid.CellWidth = 600;
        p.grid.MaxPerLine = 0;
        // Kept under root, outside the scroll view, and inactive, so the template never shows as a
        // row; CreateInstances switches it on only while copying.
        p.steps = BuildRow(root, scroll);
        p.steps.SetActive(false);

        p.backButton = PanelKit.Button(root, "Backbutton", 0, -560, 300, 96, 10, "red", "arrow_left", "UI_Back", ClickType.BackFromBossLadder);
        return p;
    }

    // the template every row is copied from
    private static GameObject BuildRow(GameObject holder, UIScrollView scroll)
    {
        var row = PanelKit.Child(holder, "StepTemplate");
        RewardSteps r = row.AddComponent<RewardSteps>();
        r.lockedBG = PanelKit.Child(row, "LockedBG");
        PanelKit.Sprite(r.lockedBG, "panel_dark", 570, 128, 10, RowLocked);
        r.unlockedBG = PanelKit.Child(row, "UnlockedBG");
        PanelKit.Sprite(r.unlockedBG, "panel", 570, 128, 10, new Color(0.24f, 0.2f, 0.42f, 1f));
        PanelKit.Sprite(PanelKit.Child(r.unlockedBG, "Frame"), "frame", 570, 128, 11, RowReached);
        var hit = PanelKit.Child(row, "Drag");
        // Fully transparent; it gives the hit area a size, so a drag that starts on a row moves
        // the ladder too.
        PanelKit.Sprite(hit, "white", 570, 128, 9, new Color(1f, 1f, 1f, 0f), sliced: false);
        hit.AddComponent<UIHitArea>().FitWidget = true;
        hit.AddComponent<UIDragScrollView>().ScrollView = scroll;

        // the bosses the step needs
        r.unclaimedNum = PanelKit.Child(row, "UnclaimedNum", -215, 0);
        PanelKit.Sprite(r.unclaimedNum, "circle", 96, 96, 12, Ember, sliced: false);
        PanelKit.Icon(r.unclaimedNum, "Boss", "badge", 0, 50, 36, 14, PanelKit.Gold);
        // Both badges get the same boss count in CreateInstances, so either one can be shown
        // without writing its text again.
        r.number = PanelKit.Label(r.unclaimedNum, "Number", 0, -4, 80, 60, 44, 15, Color.White);
        r.number.FontName = "Default";
        r.claimedNum = PanelKit.Child(row, "ClaimedNum", -215, 0);
        PanelKit.Sprite(r.claimedNum, "circle", 96, 96, 12, new Color(0.25f, 0.75f, 0.35f, 1f), sliced: false);
        r.number2 = PanelKit.Label(r.claimedNum, "Number2", 0, -4, 80, 60, 44, 15, Color.White);
        r.number2.FontName = "Default";

        // the two rewards
        r.rewardImg1 = PanelKit.Icon(row, "RewardImg1", "coin", -110, 10, 70, 13).GameObject;
        r.itemText1 = PanelKit.Label(row, "ItemText1", -110, -42, 120, 34, 26, 14, PanelKit.Cream);
        r.itemText1.FontName = "Default";
        r.rewardImg2 = PanelKit.Icon(row, "RewardImg2", "token", 10, 10, 70, 13).GameObject;
        r.itemText2 = PanelKit.Label(row, "ItemText2", 10, -42, 120, 34, 26, 14, PanelKit.Cream);
        r.itemText2.FontName = "Default";

        // right: claim, lock (its notice) or the tick
        PanelButton claim = PanelKit.Button(row, "Claim", 175, 0, 190, 84, 14, "green", "", "Ladder_Claim", ClickType.NONE, 30);
        // This binds the template's own row only. CreateInstances binds each copy again by looking
        // for the PanelButton on unlockedImg and lockedImg, so those fields must hold the button
        // objects themselves.
        claim.handler = r.Claim;
        r.unlockedImg = claim.GameObject;
        // A child of the claim button, so it disappears with it; CreateInstances shows it only for
        // steps claimed through a video.
        r.ad = PanelKit.Icon(claim.GameObject, "Ad", "video", 78, 34, 44, 18).GameObject;
        PanelButton locked = PanelKit.Button(row, "Locked", 175, 0, 110, 84, 14, "grey", "lock", "", ClickType.NONE);
        locked.handler = r.OnClickNotification;
        r.lockedImg = locked.GameObject;
        r.claimedImg = PanelKit.Icon(row, "Claimed", "check", 175, 0, 76, 14, new Color(0.45f, 1f, 0.5f, 1f)).GameObject;

        // the notice stands over the step's rewards and its lock, covering them whole (the amounts reach the row's foot)
        r.lockedNotication = PanelKit.Child(row, "Notice", 55, 0);
        // Depth 20 puts it over the claim button's video badge at 18, and its text is one higher.
        PanelKit.Sprite(r.lockedNotication, "toast", 450, 122, 20, new Color(0.05f, 0.06f, 0.14f, 1f));
        r.notifText = PanelKit.Label(r.lockedNotication, "Text", 0, 0, 410, 100, 26, 21, PanelKit.Cream);
        return row;
    }
}
