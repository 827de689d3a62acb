using Brakkon.Engine.UI;

namespace Brakkon;

public sealed partial class StorePanel
{
    // the clipped window the list slides through, and the list's own height (the layout's constants)
    private const float WindowY = -95f, WindowHeight = 880f;
    private const float ListHeight = WindowHeight;
    private const int CardDepth = 10;

    private static readonly Color Teal = new(0.2f, 0.75f, 0.7f, 1f);
    private static readonly Color Ribbon = new(0.95f, 0.32f, 0.22f, 1f);
    private static readonly Color RowColour = new(0.16f, 0.21f, 0.4f, 0.97f);

    /// <summary>Lays the store in the portrait frame; hidden until the store button opens it.</summary>
    public static StorePanel Build(GameObject holder)
    {
        var root = PanelKit.Child(holder, "StorePanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 46;
        PanelKit.Veil(root, 0, new Color(0.06f, 0.09f, 0.2f, 0.98f));
        UISprite glow = PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 430), "glow", 860, 560, 1, new Color(0.3f, 0.55f, 1f, 0.25f), sliced: false);
        StoreData data = root.AddComponent<StoreData>();
        StoreData.instance = data;

        // the panel's fields are set before its Awake runs: lay everything on an inactive root first
        var top = PanelKit.Child(root, "TopAnchor", 0, 588);
        UILabel coins = PanelKit.Chip(top, "Coins", -150, 0, "coin", 10);
        UILabel tokens = PanelKit.Chip(top, "Tokens", 80, 0, "token", 10);
        // the balances keep to the window's top corner
        coins.Transform.Parent!.LocalPosition = Vector3.Zero;
        tokens.Transform.Parent!.LocalPosition = new Vector3(212, 0, 0);
        top.Transform.LocalPosition = new Vector3(-236, 588, 0);
        PanelKit.PinTo(UIPivot.TopLeft, top);
        data.currentCoins = coins;

        var head = PanelKit.Child(root, "Header", 0, 500);
        PanelKit.Sprite(head, "header", 420, 80, 4, PanelKit.Gold);
        UILabel title = PanelKit.Label(head, "Title", 0, 2, 380, 64, 42, 5, PanelKit.Night, "Menu_Shop");
        title.Effect = UILabelEffect.None;

        // the tabs share the window's whole width, in the row's order
        var tabs = PanelKit.Child(root, "Tabs", 0, 410);
        PanelButton packs = PanelKit.Button(tabs, "IAPButton", -225, 0, 215, 78, 6, "blue", "", "Store_Tab_Packs", ClickType.StoreNaans, 28);
        PanelButton powerUps = PanelKit.Button(tabs, "PowerUpsButton", 0, 0, 215, 78, 6, "blue", "", "Store_Tab_PowerUps", ClickType.StorePowerUps, 28);
        PanelButton upgrade = PanelKit.Button(tabs, "UpgradeButton", 225, 0, 215, 78, 6, "blue", "", "Store_Tab_Free", ClickType.StoreUpgrades, 28);
        foreach (PanelButton t in new[] { upgrade, packs, powerUps }) t.GameObject.AddComponent<TabState>();
        UIGrid tabRow = tabs.AddComponent<UIGrid>();
        tabRow.Pivot = UIPivot.Center;
        tabRow.CellWidth = 225;
        GridPanelWidget spread = tabs.AddComponent<GridPanelWidget>();
        spread.GirdObject = tabRow;
        spread.bgButtons.AddRange(new[] { packs.background!, powerUps.background!, upgrade.background! });

        // the list
        var view = PanelKit.Child(root, "Scroll", 0, 0);
        UIPanel clip = view.AddComponent<UIPanel>();
        clip.Depth = 47;
        clip.Clipping = UIClipping.SoftClip;
        clip.BaseClipRegion = new Vector4(0f, WindowY, 700f, WindowHeight);
        clip.ClipSoftness = new Vector2(0f, 24f);
        UIScrollView scroll = view.AddComponent<UIScrollView>();
        scroll.Movement = UIScrollMovement.Vertical;
        // springs back at its ends: a fling never leaves the window empty
        scroll.DragEffect = UIDragEffect.MomentumAndSpring;
        scroll.RestrictWithinPanel = true;
        var list = PanelKit.Child(view, "Table", 0, 0);
        var drag = PanelKit.Child(list, "Scroller", 0, ScrollerY);
        UISprite dragArea = PanelKit.Sprite(drag, "white", 680, ScrollerHeight, 1, new Color(1f, 1f, 1f, 0.01f), sliced: false);
        drag.AddComponent<UIHitArea>().FitWidget = true;
        drag.AddComponent<UIDragScrollView>().ScrollView = scroll;

        var cards = new StoreIAPItem[StoreCards.Count];
        for (int i = 0; i < cards.Length; i++) cards[i] = new StoreIAPItem { name = StoreCards.Keys[i] ?? "Card" + i };

        // ---- packs ----
        Transform transIAP = SectionHeader(list, "PacksHeader", 330, "Store_Section_Packs").Transform;

        GameObject starter = ComboCard(list, scroll, "StarterPack", 175, "Store_StarterPack", cards[0], StoreEventType.BuyStarterpack, out UILabel starterPrice, out UILabel starterFull, out StoreEventListener starterBuy);
        GameObject runner = ComboCard(list, scroll, "RunnerPack", 175, "Store_RunnerPack", cards[10], StoreEventType.BuyRunnerPack, out UILabel runnerPrice, out UILabel runnerFull, out StoreEventListener runnerBuy);

        SpecialPackCard special = SpecialPack(list, scroll, -45);
        // every card below the combo pack moves up when no special pack is offered
        GameObject below = PanelKit.Child(list, "Below", 0, BelowWithSpecialPack);

        UILabel[] tokenPrices = new UILabel[3];
        StoreEventListener[] tokenBuys = new StoreEventListener[3];
        (int card, StoreEventType kind, string icon)[] tokenPacks =
            { (4, StoreEventType.BuyPouchOfCurrency, "token"), (3, StoreEventType.BuyPotOfCurrency, "token"), (2, StoreEventType.BuyBarrelOfCurrency, "token") };
        for (int i = 0; i < 3; i++)
            tokenBuys[i] = PackCard(below, scroll, "TokenPack" + i, -225 + 225 * i, -55, tokenPacks[i].icon, cards[tokenPacks[i].card], tokenPacks[i].kind, realMoney: true, out tokenPrices[i]);

        StoreEventListener[] coinBuys = new StoreEventListener[3];
        (int card, StoreEventType kind)[] coinPacks = { (8, StoreEventType.BuyPouchofCoin), (7, StoreEventType.BuyPotofCoin), (6, StoreEventType.BuyBarrelofCoin) };
        for (int i = 0; i < 3; i++)
            coinBuys[i] = PackCard(below, scroll, "CoinPack" + i, -225 + 225 * i, -300, "coin", cards[coinPacks[i].card], coinPacks[i].kind, realMoney: false, out _);

        GameObject booster = BoosterCard(below, scroll, -525, cards[12], out UILabel boosterPrice, out UILabel boosterFull, out StoreEventListener boosterBuy);
        GameObject removeAdsRow = RemoveAdsRow(below, scroll, -695, out StoreEventListener removeAds, out UILabel noAdPrice, out UILabel noAdFull);
        GameObject rest = PanelKit.Child(below, "Rest", 0, -170);

        // ---- single-use power-ups ----
        GameObject powerUpsSection = PanelKit.Child(rest, "PowerUpsSection");
        Transform transBooster = SectionHeader(powerUpsSection, "PowerUpsHeader", -690, "Store_Section_PowerUps").Transform;
        (string icon, string titleId, StoreEventType kind)[] rows =
        {
            ("head_start", "Booster_2", StoreEventType.BuyHeadStart),
            ("mega_head_start", "Booster_3", StoreEventType.BuyMegaHeadStart),
            ("score_booster", "Booster_4", StoreEventType.BuyScoreBooster),
            ("hoverboard", "Store_HoverBoard", StoreEventType.BuyHoverBoards),
        };
        var rowBuys = new StoreEventListener[4];
        for (int i = 0; i < 4; i++)
        {
            data.powerUpDisplay[i] = PowerUpRow(powerUpsSection, scroll, "PowerUp" + i, -800 - 125 * i, rows[i].icon, rows[i].titleId, rows[i].kind, out rowBuys[i]);
        }
        FreeRow(powerUpsSection, scroll, "Browse", -1300, "star", "Store_Browse", "teal", out PanelButton browseButton, "Store_View");
        browseButton.handler = () => GUIManager.instance?.ShowStoreBrowse();
        StoreEventListener box = MysteryBoxRow(rest, scroll, -1425, out StoreEventListener viewPrice);

        // ---- free stuff ----
        GameObject freeStuffSection = PanelKit.Child(rest, "FreeStuffSection");
        Transform transFreeStuff = SectionHeader(freeStuffSection, "FreeStuffHeader", -1575, "Store_Section_Free").Transform;
        GameObject freeToken = FreeRow(freeStuffSection, scroll, "FreeTokens", -1685, "video", "Store_FreeTokens", "red", out PanelButton freeTokensButton);
        GameObject spin = FreeRow(freeStuffSection, scroll, "FreeSpin", -1810, "star", "Store_SpinWheel", "purple", out PanelButton spinButton);
        GameObject fb = FreeRow(freeStuffSection, scroll, "FbLogin", -1935, "badge", "Store_FacebookReward", "blue", out PanelButton fbButton);
        StoreEventListener fbLogin = fbButton.GameObject.AddComponent<StoreEventListener>();
        fbLogin.clickType = StoreEventType.FacebookLogin;

        // ---- power-up upgrades (the rows' buy buttons: Upgrade1 to Upgrade5) ----
        GameObject upgradesSection = PanelKit.Child(rest, "UpgradesSection");
        SectionHeader(upgradesSection, "UpgradesHeader", -2085, "Store_Section_Upgrades");

        // ---- the Facebook invite and like, last in the list (the upgrades tab shows the upgrade rows whole) ----
        GameObject invite = FreeRow(rest, scroll, "FacebookInvite", -3010, "heart", "Store_FacebookInvite", "blue", out PanelButton inviteButton, "Store_Invite");
        StoreEventListener inviteFriends = inviteButton.GameObject.AddComponent<StoreEventListener>();
        inviteFriends.clickType = StoreEventType.FacebookInvite;
        FreeRow(rest, scroll, "FacebookLike", -3135, "star", "Store_FacebookLike", "blue", out PanelButton likeButton, "Store_Like");
        likeButton.GameObject.AddComponent<StoreEventListener>().clickType = StoreEventType.FacebookLike;

        ScrollViewDelegate characters = CharacterStrip(rest, scroll, -3285);

        PanelButton back = PanelKit.Button(root, "BackButton", 0, -580, 300, 92, 10, "red", "arrow_left", "UI_Back", ClickType.BackFromStore);
        var backKey = root.AddComponent<GUIClickEventReceiver>();
        backKey.clickType = ClickType.BackFromStore;
        root.AddComponent<PanelMirror>();

        StorePanel p = root.AddComponent<StorePanel>();
        root.AddComponent<StoreManager>();
        p.shownMarker = new ShowMarker(root);
        p.powerUpsSection = powerUpsSection;
        p.freeStuffSection = freeStuffSection;
        p.upgradesSection = upgradesSection;
        p.upgradeRows = new UpgradeRowSet(p);
        p.upgradeRows.Lay(upgradesSection, -2210, 165, CardDepth, RowColour, scroll);
        p.Upgrade1 = p.upgradeRows.upgradeItemDisplay[0].buyButton?.GetComponent<GUIClickEventReceiver>();
        p.Upgrade2 = p.upgradeRows.upgradeItemDisplay[1].buyButton?.GetComponent<GUIClickEventReceiver>();
        p.Upgrade3 = p.upgradeRows.upgradeItemDisplay[2].buyButton?.GetComponent<GUIClickEventReceiver>();
        p.Upgrade4 = p.upgradeRows.upgradeItemDisplay[3].buyButton?.GetComponent<GUIClickEventReceiver>();
        p.Upgrade5 = p.upgradeRows.upgradeItemDisplay[4].buyButton?.GetComponent<GUIClickEventReceiver>();
        p.CurrentCoins = coins;
        p.CurrentPremiumCoins = tokens;
        p._data = data;
        p.UpgradeButton = upgrade; p.IAPButton = packs; p.PowerUpsButton = powerUps; p.BackButton = back;
        p.upgradesButton = upgrade.background; p.storeButton = packs.background; p.singleUseButton = powerUps.background;
        p.IAPItems = cards;
        p.starterpackobj = starter; p.runnerpackobj = runner;
        p.StarterpackPrice = starterPrice; p.StarterPackRealPrice = starterFull; p.StarterPackBuy = starterBuy;
        p.RunnerpackPrice = runnerPrice; p.RunnerPackRealPrice = runnerFull; p.RunnerPackBuy = runnerBuy;
        p.PouchPrice = tokenPrices[0]; p.PotPrice = tokenPrices[1]; p.BarrelPrice = tokenPrices[2];
        p.CurrencyPouch = tokenBuys[0]; p.CurrencyPot = tokenBuys[1]; p.CurrencyBarrel = tokenBuys[2];
        p.CoinPouch = coinBuys[0]; p.CoinPot = coinBuys[1]; p.CoinBarrel = coinBuys[2];
        p.boosterPackPrice = boosterPrice; p.BoosterPackRealPrice = boosterFull; p.BoosterPackBuy = boosterBuy;
        _ = booster;
        p.AdRemoval = removeAds; p.NoAdPrice = noAdPrice; p.AdRemovalPackRealPrice = noAdFull;
        _ = removeAdsRow;
        p.specialPack = special;
        p.belowPacks = below;
        p.listRoot = list.Transform;
        p.characterStrip = characters;
        p.FacebookInvite = inviteFriends; p.Invite_Friends = invite;
        p.FacebookLikeButton = likeButton.GameObject;
        p.BuyHeadStart = rowBuys[0]; p.BuyMegaHeadStart = rowBuys[1]; p.BuyScoreBooster = rowBuys[2]; p.BuyHoverBoards = rowBuys[3];
        p.MysteryBox = box; p.ViewMysteryBoxPrice = viewPrice;
        p.freeStuffToken = freeToken; p.freeStuffSpinWheel = spin; p.FbLogin = fb; p.FbLoginbtn = fbLogin;
        p.freeTokensButton = freeTokensButton; p.spinButton = spinButton;
        freeTokensButton.handler = p.WatchAd;
        spinButton.handler = p.OnClickFreeSpin;
        p.storeScrollViews = new[] { scroll };
        p._scroller = dragArea;
        p.scrollPanel = clip;
        p.transIAP = transIAP; p.transBooster = transBooster; p.transFreeStuff = transFreeStuff;
        // the list's header lands just below the window's top edge; a drag lights a tab half a section early
        p.scrollOffset = WindowY + WindowHeight / 2f - 45f;
        p.tabOffset = 300f;
        // a wide window: the list in two columns (packs and power-ups, then the free stuff, upgrades and
        // Facebook rows), a window as wide as 16:9 in three (the power-ups in a column of their own)
        GameObject mysteryBox = box.Transform.Parent!.GameObject;
        p._columnParts = new (GameObject go, int column, bool inRows, bool keepY)[]
            {
                (list.Transform.Find("PacksHeader")!.GameObject, 0, false, false), (starter, 0, false, false), (runner, 0, false, false),
                (special.root!, 0, false, false), (below, 0, false, true),
                (powerUpsSection, 1, true, false), (mysteryBox, 1, true, false),
                (freeStuffSection, 2, true, false), (upgradesSection, 2, true, false), (invite, 2, true, false), (likeButton.Transform.Parent!.GameObject, 2, true, false),
                // the characters end the list under the Facebook rows, in their column (left behind, they stood under a long stretch of nothing)
                (rest.Transform.Find("CharactersSection")!.GameObject, 2, true, false),
            }
            .Select(c => new ColumnPart(c.go.Transform, c.go.Transform.LocalPosition, c.column, c.inRows, c.keepY)).ToArray();
        root.AddComponent<WideLayout>().Also(_ =>
        {
            p.LayColumns();
            int n = p.Columns;
            glow.Width = n > 1 ? 900 * n : 860;
            dragArea.Width = n > 1 ? (int)(2 * ColumnX * (n - 1) + 700) : 680;
            clip.BaseClipRegion = new Vector4(0f, WindowY, n > 1 ? ColumnPitch(n) * (n - 1) + 720 : 700f, WindowHeight);
        });
        p.InitializeScrollPosition();
        // the grants read the cards, so they hold their amounts before the store is first shown
        instance = p;
        p.InitializeIAPItems();
        return p;
    }

    // the drag catcher behind the rows: in one column it runs the list's whole length
    private const float ScrollerY = -1600f;
    private const int ScrollerHeight = 4000;
    [NonSerialized] private UISprite? _scroller;

    // The drag catcher behind the rows is what the list's ends are measured by. In columns it reaches
    // down to the last row of the longest column: at the one column's length it let a fling slide the
    // rows away and leave the window empty. Measured while shown (hidden rows do not count).
    private void FitScroller()
    {
        if (_scroller is not { } drag || listRoot is not { } list || !GameObject.ActiveInHierarchy) return;
        if (_columns <= 1)
        {
            drag.Height = ScrollerHeight;
            drag.Transform.LocalPosition = new Vector3(0f, ScrollerY, 0f);
            return;
        }
        drag.Enabled = false;
        Vector4 rows = UITable.ContentBounds(list);
        drag.Enabled = true;
        if (rows == default) return;
        float top = ScrollerY + ScrollerHeight / 2f, bottom = rows.Y - 40f;
        drag.Height = (int)MathF.Ceiling(top - bottom);
        drag.Transform.LocalPosition = new Vector3(0f, (top + bottom) / 2f, 0f);
    }

    /// <summary>How far from the centre the store's two columns stand in a wide window.</summary>
    public const float ColumnX = 350f;

    /// <summary>The least width, in virtual pixels, of a window the store lays in three columns (16:9 is about 2280 wide).</summary>
    public const float ThreeColumnsFrom = 2200f;

    // the distance between neighbouring columns
    private static float ColumnPitch(int columns) => columns == 3 ? 710f : 2 * ColumnX;

    // Where a column's first header rises to, level with the packs' header (330), through the rows' holder (-170).
    private const float PowerUpsRise = 330f + 690f + 170f, FreeStuffRise = 330f + 1575f + 170f;

    private sealed record ColumnPart(Transform Transform, Vector3 Portrait, int Column, bool InRows, bool KeepY);

    [NonSerialized] private ColumnPart[] _columnParts = Array.Empty<ColumnPart>();
    [NonSerialized] private int _columns = 1;

    /// <summary>How many columns the store's list stands in now: one in a portrait window, two in a wide one, three at 16:9.</summary>
    public int Columns => _columns;

    /// <summary>Whether the list stands in more than one column.</summary>
    public bool TwoColumns => _columns > 1;

    // Lays the list's parts in the columns the window has room for. The rows below the packs close
    // up without a special pack, so the parts that head a column of their own rise by what they drop.
    private void LayColumns()
    {
        float visible = WideLayout.VisibleWidth(Transform);
        _columns = visible >= ThreeColumnsFrom ? 3 : visible >= WideLayout.WideFrom ? 2 : 1;
        bool mirrored = GetComponent<PanelMirror>()?.Mirrored ?? false;
        float below = belowPacks?.Transform.LocalPosition.Y ?? 0f;
        float pitch = ColumnPitch(_columns);
        // the x of each kind of part's column and how far its header rises: (packs, power-ups, free stuff)
        (float x, float rise)[] at = _columns switch
        {
            3 => new[] { (-pitch, 0f), (0f, PowerUpsRise), (pitch, FreeStuffRise) },
            2 => new[] { (-pitch / 2, 0f), (-pitch / 2, 0f), (pitch / 2, FreeStuffRise) },
            _ => new[] { (0f, 0f), (0f, 0f), (0f, 0f) },
        };
        foreach (ColumnPart part in _columnParts)
        {
            if (!part.Transform.IsAlive) continue;
            (float x, float rise) = at[part.Column];
            // the rows' holder stands in the packs' column already
            if (part.InRows) x -= at[0].x;
            Vector3 now = part.Transform.LocalPosition;
            float px = part.Portrait.X + x;
            float py = part.KeepY ? now.Y : part.Portrait.Y + (rise > 0f ? rise - below : 0f);
            part.Transform.LocalPosition = new Vector3(mirrored ? -px : px, py, now.Z);
        }
        FitScroller();
        InitializeScrollPosition();
    }

    /// <summary>
    /// The characters, last in the list: a strip of their cards that a sideways drag slides (an up or
    /// down one slides the list), the card brought to the middle highlighted and grown, and under it
    /// the button that buys the highlighted character with coins or chooses it, captioned with its price or Select.
    /// </summary>
    private static ScrollViewDelegate CharacterStrip(GameObject list, UIScrollView scroll, float y)
    {
        GameObject section = PanelKit.Child(list, "CharactersSection");
        SectionHeader(section, "CharactersHeader", y, "Menu_Characters");
        // one drag area for both lists, behind the strip and still while it slides: the first move's direction picks the one that slides
        var area = PanelKit.Child(section, "DragArea", 0, y - 135);
        PanelKit.Sprite(area, "panel_dark", 660, 176, CardDepth, RowColour);
        area.AddComponent<UIHitArea>().FitWidget = true;
        var window = PanelKit.Child(section, "CharacterStrip", 0, y - 135);
        // not held within its window: the centring holds the first and the last card in the middle
        UIScrollView strip = PanelKit.ScrollWindow(window, 48, new Vector4(0f, 0f, 640f, 176f), new Vector2(24f, 0f), UIScrollMovement.Horizontal, restrict: false);
        PanelInputScrollMulti both = area.AddComponent<PanelInputScrollMulti>();
        both.scrollViewHorizontal = strip;
        both.scrollViewVertical = scroll;
        // the discs a little above the middle, so a grown one keeps its name inside the window
        var cardsRow = PanelKit.Child(window, "Cards", 0, 16);
        // laid here, not by the grid (which would lay them left to right again after the screen's mirror):
        // the grid only gives the centre's growth its cell width
        UIGrid grid = cardsRow.AddComponent<UIGrid>();
        grid.CellWidth = 220;
        grid.CellHeight = 150;
        grid.Enabled = false;
        Color[] tints = { PanelKit.Gold, new(0.45f, 0.8f, 0.45f, 1f), new(0.4f, 0.7f, 1f, 1f) };
        for (int i = 0; i < 3; i++)
        {
            // the card is its disc: the one nearest the middle grows and rises, with its heart and name
            var card = PanelKit.Child(cardsRow, "Character" + i, (i - 1) * grid.CellWidth, 0);
            PanelKit.Sprite(card, "circle", 96, 96, 2, tints[i], sliced: false);
            PanelKit.Icon(card, "Icon", "heart", 0, 0, 60, 12);
            UILabel name = PanelKit.Label(card, "Name", 0, -62, 200, 34, 24, 13, PanelKit.Cream, "Character_" + (i + 1));
            name.Multiline = false;
        }
        cardsRow.AddComponent<UICenterOnChild>();
        UIScaleOnCenter grow = window.AddComponent<UIScaleOnCenter>();
        grow.scaleIncreaseBy = new Vector3(0.2f, 0.2f, 0f);
        grow.childsInvolved = 1;
        PanelButton buy = PanelKit.Button(section, "CharacterButton", 0, y - 290, 300, 88, CardDepth + 4, "orange", "coin", "Select", ClickType.Character);
        Draggable(buy.GameObject, scroll);
        ScrollViewDelegate pick = cardsRow.AddComponent<ScrollViewDelegate>();
        pick.price = buy.caption;
        pick.coin = buy.icon;
        return pick;
    }

    private static GameObject SectionHeader(GameObject list, string name, float y, string labelId)
    {
        var go = PanelKit.Child(list, name, 0, y);
        PanelKit.Sprite(go, "header", 520, 64, 6, Teal);
        // light letters on the deep green ribbon (dark ones on it could hardly be read)
        UILabel l = PanelKit.Label(go, "Title", 0, 2, 480, 50, 32, 7, Color.White, labelId);
        PanelKit.Readable(l);
        return go;
    }

    private static void Draggable(GameObject go, UIScrollView scroll) => go.AddComponent<UIDragScrollView>().ScrollView = scroll;

    private static StoreEventListener StoreButton(GameObject parent, UIScrollView scroll, string name, float x, float y, int w, int h, string colour, StoreEventType kind, out UILabel caption, string icon = "")
    {
        PanelButton b = PanelKit.Button(parent, name, x, y, w, h, CardDepth + 4, colour, "", "", ClickType.NONE);
        if (icon.Length > 0) b.icon = PanelKit.Icon(b.GameObject, "Icon", icon, -w / 2f + h / 2f + 4, 0, h - 22, CardDepth + 5);
        caption = PanelKit.Label(b.GameObject, "Price", icon.Length > 0 ? h / 2f - 6 : 0, 0, w - (icon.Length > 0 ? h + 10 : 20), h - 16, 30, CardDepth + 6, Color.White);
        caption.FontName = "Default";
        Draggable(b.GameObject, scroll);
        StoreEventListener s = b.GameObject.AddComponent<StoreEventListener>();
        s.clickType = kind;
        return s;
    }

    private static (UILabel offer, UISprite badge) OfferBadge(GameObject card, float x, float y)
    {
        var go = PanelKit.Child(card, "Offer", x, y);
        UISprite badge = PanelKit.Sprite(go, "circle", 86, 86, CardDepth + 6, Ribbon, sliced: false);
        UILabel l = PanelKit.Label(go, "Text", 0, 0, 74, 40, 26, CardDepth + 7, Color.White);
        l.FontName = "Default";
        return (l, badge);
    }

    private static UILabel FullPriceLabel(GameObject parent, float x, float y)
    {
        UILabel l = PanelKit.PlainLabel(parent, "FullPrice", x, y, 180, 34, 24, CardDepth + 6, PanelKit.Soft);
        l.FontName = "Default";
        PanelKit.Sprite(PanelKit.Child(l.GameObject, "Strike"), "white", 120, 3, CardDepth + 7, Ribbon, sliced: false);
        return l;
    }

    // a wide card of a combo pack: coins, tokens and score boosters, its offer badge and price
    private static GameObject ComboCard(GameObject list, UIScrollView scroll, string name, float y, string titleId, StoreIAPItem card, StoreEventType kind,
        out UILabel price, out UILabel full, out StoreEventListener buy)
    {
        var go = WideCard(list, name, y, titleId, new Color(0.32f, 0.2f, 0.5f, 0.98f), PanelKit.Gold);
        UILabel[] q = Amounts(go, new[] { "coin", "token", "score_booster" }, -280, 150, 58, 75, 90, 44, 30);
        buy = WideCardBuy(go, scroll, card, q, kind, out price);
        full = FullPriceLabel(go, 60, -62);
        return go;
    }

    // the face of a wide pack card: its panel, frame and one-line title
    private static GameObject WideCard(GameObject list, string name, float y, string titleId, Color colour, Color frame)
    {
        var go = PanelKit.Child(list, name, 0, y);
        PanelKit.Sprite(go, "panel", 660, 200, CardDepth, colour);
        PanelKit.Sprite(PanelKit.Child(go, "Frame"), "frame", 660, 200, CardDepth + 1, frame);
        UILabel title = PanelKit.Label(go, "Title", -80, 70, 440, 44, 32, CardDepth + 3, PanelKit.Gold, titleId, UITextAlignment.Left);
        title.Multiline = false;
        return go;
    }

    // a row of the pack's goods: each icon with its amount just right of it
    private static UILabel[] Amounts(GameObject go, string[] icons, float x0, float step, int iconSize, float amountOffset, int amountWidth, int amountHeight, int fontSize)
    {
        var q = new UILabel[icons.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            PanelKit.Icon(go, "Icon" + i, icons[i], x0 + step * i, -5, iconSize, CardDepth + 3);
            q[i] = PanelKit.Label(go, "Amount" + i, x0 + amountOffset + step * i, -5, amountWidth, amountHeight, fontSize, CardDepth + 3, PanelKit.Cream, "", UITextAlignment.Left);
            q[i].FontName = "Default";
        }
        return q;
    }

    // the wide card's offer badge, what the store fills on it, and its buy button
    private static StoreEventListener WideCardBuy(GameObject go, UIScrollView scroll, StoreIAPItem card, UILabel[] amounts, StoreEventType kind, out UILabel price)
    {
        (UILabel offer, UISprite badge) = OfferBadge(go, 280, 62);
        card.objCard = go;
        card.quantityLabels = amounts;
        card.offerLabel = offer;
        card.offerImage = badge;
        return StoreButton(go, scroll, "Buy", 220, -55, 190, 70, "green", kind, out price);
    }

    // a small card of a token or coin pack: the amount, its badge, the price (real money, or tokens)
    private static StoreEventListener PackCard(GameObject list, UIScrollView scroll, string name, float x, float y, string icon, StoreIAPItem card,
        StoreEventType kind, bool realMoney, out UILabel price)
    {
        var go = PanelKit.Child(list, name, x, y);
        PanelKit.Sprite(go, "panel", 210, 225, CardDepth, RowColour);
        PanelKit.Sprite(PanelKit.Child(go, "Frame"), "frame", 210, 225, CardDepth + 1, new Color(1f, 1f, 1f, 0.35f));
        PanelKit.Icon(go, "Icon", icon, 0, 45, 86, CardDepth + 3);
        UILabel amount = PanelKit.Label(go, "Amount", 0, -18, 190, 44, 34, CardDepth + 3, PanelKit.Cream);
        amount.FontName = "Default";
        (UILabel offer, UISprite badge) = OfferBadge(go, 70, 82);
        card.objCard = go;
        card.offerLabel = offer;
        card.offerImage = badge;
        StoreEventListener buy = StoreButton(go, scroll, "Buy", 0, -78, 180, 62, realMoney ? "green" : "orange", kind, out price, realMoney ? "" : "token");
        card.quantityLabels = realMoney ? new[] { amount } : new[] { amount, price };
        return buy;
    }

    private static GameObject BoosterCard(GameObject list, UIScrollView scroll, float y, StoreIAPItem card, out UILabel price, out UILabel full, out StoreEventListener buy)
    {
        var go = WideCard(list, "BoosterPack", y, "Store_BoosterPack", new Color(0.14f, 0.36f, 0.42f, 0.98f), Teal);
        UILabel[] q = Amounts(go, new[] { "hoverboard", "score_booster", "head_start", "mega_head_start" }, -290, 110, 52, 55, 50, 40, 28);
        buy = WideCardBuy(go, scroll, card, q, StoreEventType.BuyBoosterPack, out price);
        full = FullPriceLabel(go, 220, 10);
        return go;
    }

    private static PowerUpDisplay PowerUpRow(GameObject list, UIScrollView scroll, string name, float y, string icon, string titleId, StoreEventType kind, out StoreEventListener buy)
    {
        var go = PanelKit.Child(list, name, 0, y);
        PanelKit.Sprite(go, "panel_dark", 660, 112, CardDepth, RowColour);
        PanelKit.Icon(go, "Icon", icon, -275, 0, 78, CardDepth + 3);
        var r = new PowerUpDisplay();
        r.Title = PanelKit.Label(go, "Title", -90, 18, 280, 44, 30, CardDepth + 3, PanelKit.Cream, titleId, UITextAlignment.Left);
        r.Title.Multiline = false;
        r.YouHave = PanelKit.Label(go, "YouHave", -90, -24, 280, 34, 22, CardDepth + 3, PanelKit.Soft, "", UITextAlignment.Left);
        // on the icon's top corner, clear of the title's first letters
        r.StatusBg = PanelKit.Child(go, "StatusBg", -252, 32);
        PanelKit.Sprite(r.StatusBg, "circle", 44, 44, CardDepth + 5, Ribbon, sliced: false);
        r.Status = PanelKit.Label(r.StatusBg, "Status", 0, 0, 40, 34, 24, CardDepth + 6, Color.White);
        r.Status.FontName = "Default";
        buy = StoreButton(go, scroll, "Buy", 215, 0, 200, 76, "orange", kind, out UILabel price, "coin");
        r.Price = price;
        return r;
    }

    private static StoreEventListener MysteryBoxRow(GameObject list, UIScrollView scroll, float y, out StoreEventListener viewPrice)
    {
        var go = PanelKit.Child(list, "MysteryBox", 0, y);
        PanelKit.Sprite(go, "panel_dark", 660, 130, CardDepth, new Color(0.3f, 0.18f, 0.42f, 0.98f));
        PanelKit.Icon(go, "Icon", "mystery_box", -270, 0, 96, CardDepth + 3);
        UILabel title = PanelKit.Label(go, "Title", -70, 22, 260, 44, 30, CardDepth + 3, PanelKit.Gold, "Mystery_Box_Title", UITextAlignment.Left);
        title.Multiline = false;
        StoreEventListener info = StoreButton(go, scroll, "ViewPrice", -110, -30, 150, 50, "blue", StoreEventType.ViewMysteryBoxPrice, out UILabel infoText);
        infoText.GameObject.AddComponent<PanelText>().labelId = "Store_Prizes";
        PanelKit.SetText(infoText, "Store_Prizes");
        viewPrice = info;
        StoreEventListener buy = StoreButton(go, scroll, "Buy", 215, 0, 200, 76, "orange", StoreEventType.BuyMysteryBox, out UILabel price, "coin");
        price.Text = PanelKit.Num(StoreEventListener.MysteryBoxPrice);
        return buy;
    }

    private static GameObject FreeRow(GameObject list, UIScrollView scroll, string name, float y, string icon, string titleId, string colour, out PanelButton button,
        string buttonId = "HUD_Get")
    {
        var go = PanelKit.Child(list, name, 0, y);
        PanelKit.Sprite(go, "panel_dark", 660, 112, CardDepth, RowColour);
        PanelKit.Icon(go, "Icon", icon, -275, 0, 72, CardDepth + 3);
        UILabel title = PanelKit.Label(go, "Title", -60, 0, 330, 80, 28, CardDepth + 3, PanelKit.Cream, titleId, UITextAlignment.Left);
        title.Multiline = true;
        button = PanelKit.Button(go, "Button", 230, 0, 170, 76, CardDepth + 4, colour, "", buttonId, ClickType.NONE, 30);
        Draggable(button.GameObject, scroll);
        return go;
    }

    // the cards below the combo pack: where they sit with a special pack card above them, and without one
    private const float BelowWithSpecialPack = -220f, BelowWithoutSpecialPack = 0f;

    // the ad removal: the subscription's price, and the subscription popup behind its button
    private static GameObject RemoveAdsRow(GameObject list, UIScrollView scroll, float y, out StoreEventListener buy, out UILabel price, out UILabel full)
    {
        var go = PanelKit.Child(list, "RemoveAds", 0, y);
        PanelKit.Sprite(go, "panel_dark", 660, 112, CardDepth, new Color(0.42f, 0.16f, 0.2f, 0.98f));
        PanelKit.Icon(go, "Icon", "ad", -275, 0, 72, CardDepth + 3);
        UILabel title = PanelKit.Label(go, "Title", -70, 0, 300, 60, 30, CardDepth + 3, PanelKit.Gold, "Store_RemoveAds", UITextAlignment.Left);
        title.Multiline = false;
        full = FullPriceLabel(go, 215, 38);
        buy = StoreButton(go, scroll, "Buy", 215, -8, 200, 70, "green", StoreEventType.AdRemoval, out price);
        return go;
    }

    /// <summary>The store's card of the promotional pack on offer: its title and contents, a look at it in the popup, and its Buy.</summary>
    public sealed class SpecialPackCard
    {
        public GameObject? root;
        public UILabel? title, price, discount;
        public UISprite? currency;
        public StoreEventListener? view, buy;
        public readonly List<(UISprite icon, UILabel amount)> contents = new();
    }

    private static SpecialPackCard SpecialPack(GameObject list, UIScrollView scroll, float y)
    {
        var c = new SpecialPackCard();
        GameObject go = WideCard(list, "SpecialPack", y, "Store_SpecialPack", new Color(0.5f, 0.18f, 0.3f, 0.98f), PanelKit.Gold);
        c.root = go;
        c.title = go.Transform.Find("Title")!.GameObject.GetComponent<UILabel>();
        // five places: a pack's character and four goods, or five goods, all show
        for (int i = 0; i < 5; i++)
        {
            // each amount ends short of the next icon: a long figure shrinks rather than run under it
            UISprite icon = PanelKit.Icon(go, "Icon" + PanelKit.Num(i), "coin", -300 + 124 * i, 5, 52, CardDepth + 3);
            UILabel amount = PanelKit.Label(go, "Amount" + PanelKit.Num(i), -240 + 124 * i, 5, 62, 40, 28, CardDepth + 3, PanelKit.Cream, "", UITextAlignment.Left);
            amount.FontName = "Default";
            c.contents.Add((icon, amount));
        }
        (UILabel offer, _) = OfferBadge(go, 280, 62);
        c.discount = offer;
        c.view = StoreButton(go, scroll, "View", 30, -62, 150, 56, "blue", StoreEventType.ShowSpecialPackPopup, out UILabel viewText);
        viewText.GameObject.AddComponent<PanelText>().labelId = "Store_View";
        PanelKit.SetText(viewText, "Store_View");
        c.buy = StoreButton(go, scroll, "Buy", 220, -55, 190, 70, "green", StoreEventType.BuySpecialPack, out UILabel price, "coin");
        c.price = price;
        c.currency = go.Transform.Find("Buy/Icon")?.GameObject.GetComponent<UISprite>();
        go.SetActive(false);
        return c;
    }
}
