/*
 * Lays out, draws and drives the panel's special power-up tabs. LaySpecialTabs builds a row of
 * cards and the detail blocks per tab, and BuildSpecialModels builds the carousel's models; both
 * size their arrays from SpecialPowerUpManager.Variants, so one index means the same entry in the
 * cards, the models and the manager. A tap or swipe changes only the browsed index and redraws
 * through UpdatePanelInfo. The action button selects through the manager or buys through
 * SpecialPowerUpPurchase, and then UpdatePanelDetails reads the state back. Layout has to come
 * first, because the drawing methods loop over arrays that are empty until then.
 */
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>The widgets of one special power-up entry on its tab (its card and its detail block).</summary>
public sealed class SpecialPowerUpsUI
{
    /// <summary>
    /// LayEntry fills the widgets; the drawing methods test them for null before writing, so an
    /// entry may lack some of them.
    /// </summary>
    public UILabel? displayName, description, cost, unlockCost, duration;
    public UISprite? selected, locked;
    public GameObject? upgradeGrid;
    public GameObject? unlockButton, upgradeButton, fullyUpgraded, info, lockedGrid, objSelectionFrame, objPowerup;
}

// The hover board, head start and mega head start tabs: the entries of one kind as cards, the
// browsed one's details with its upgrade button, and the tab's action button that selects the
// browsed entry or unlocks it for coins. What is owned and in use lives in SpecialPowerUpManager.
public sealed partial class SpecialPowerUpPanel
{
    private const int TabCount = 4;
    /// <summary>
    /// Titles and icons are read by tab number, so their order must match SelectableType and the
    /// list of open actions in LayTabButtons.
    /// </summary>
    private static readonly string[] TabTitles = { "Menu_Characters", "Store_HoverBoard", "Booster_2", "Booster_3" };
    private static readonly string[] TabIcons = { "heart", "hoverboard", "head_start", "mega_head_start" };

    /// <summary>
    /// These hold the entry being browsed, not the one in use, which comes from
    /// SpecialPowerUpManager.SelectionOf. Browsing can therefore move away from the entry in use
    /// without changing it.
    /// </summary>
    public int selectedHoverBoard, selectedHeadStart, selectedMegaHeadStart;
    [NonSerialized] public readonly GameObject?[] tabPanels = new GameObject?[TabCount];
    [NonSerialized] public readonly PanelButton?[] tabButtons = new PanelButton?[TabCount];
    [NonSerialized] public UILabel? titleLabel;
    /// <summary>
    /// Empty until LaySpecialTabs assigns them; until then the drawing loops run zero times instead
    /// of failing.
    /// </summary>
    [NonSerialized] public SpecialPowerUpsUI[] hoverBoardsUI = [], headStartsUI = [], megaHeadStartsUI = [];
    /// <summary>
    /// Indexed like Variants of the same kind, and left empty when there is no stage to build the
    /// models on.
    /// </summary>
    [NonSerialized] public GameObject?[] hoverboardModelList = [], headstartModelList = [], megaHeadstartModelList = [];
    /// <summary>Per special tab (index = tab - 1): the action button, its label, its coin icon and the inactive "in use" button.</summary>
    [NonSerialized] public readonly PanelButton?[] spSelectButtons = new PanelButton?[3], spLockedButtons = new PanelButton?[3];
    [NonSerialized] public readonly UILabel?[] selectButtonTexts = new UILabel?[3];
    [NonSerialized] public readonly UISprite?[] spCoinsOnButton = new UISprite?[3];
    /// <summary>
    /// Colours a description at layout and again when its entry is drawn unlocked, which undoes the
    /// grey of the locked state.
    /// </summary>
    public Color textDefault = PanelKit.Soft;
    private static readonly Color LockedGrey = new(0.55f, 0.57f, 0.62f, 1f);

    /// <summary>The kind a tab lists (None for the characters tab).</summary>
    public static SpecialPowerUpTypes KindOf(SelectableType tab) => tab switch
    {
        SelectableType.hoverBoard => SpecialPowerUpTypes.HoverBoard,
        SelectableType.headStart => SpecialPowerUpTypes.HeadStart,
        SelectableType.megaHeadStart => SpecialPowerUpTypes.MegaHeadStart,
        _ => SpecialPowerUpTypes.None,
    };

    /// <summary>
    /// The characters tab gets an empty array, so the methods that loop over the result do nothing
    /// there and need no test of their own.
    /// </summary>
    private SpecialPowerUpsUI[] UIOf(SelectableType tab) => tab switch
    {
        SelectableType.hoverBoard => hoverBoardsUI,
        SelectableType.headStart => headStartsUI,
        SelectableType.megaHeadStart => megaHeadStartsUI,
        _ => [],
    };

    /// <summary>
    /// Unlike UIOf, the fallback is a real list: a tab that is not special gets the characters'
    /// models.
    /// </summary>
    private GameObject?[] ModelsOf(SelectableType tab) => tab switch
    {
        SelectableType.hoverBoard => hoverboardModelList,
        SelectableType.headStart => headstartModelList,
        SelectableType.megaHeadStart => megaHeadstartModelList,
        _ => characterModelList,
    };

    /// <summary>The entry the tab shows now.</summary>
    public int BrowsedIndex(SelectableType tab) => tab switch
    {
        SelectableType.hoverBoard => selectedHoverBoard,
        SelectableType.headStart => selectedHeadStart,
        SelectableType.megaHeadStart => selectedMegaHeadStart,
        _ => selectedCharacter,
    };

    /// <summary>
    /// There is no case for the characters tab, so a call for it changes nothing, although
    /// BrowsedIndex does answer for that tab.
    /// </summary>
    private void SetBrowsed(SelectableType tab, int index)
    {
        switch (tab)
        {
            case SelectableType.hoverBoard: selectedHoverBoard = index; break;
            case SelectableType.headStart: selectedHeadStart = index; break;
            case SelectableType.megaHeadStart: selectedMegaHeadStart = index; break;
        }
    }

    // ================= browsing =================

    public void OnButton_Hoverboard(int i) => Browse(SelectableType.hoverBoard, i);
    public void OnButton_Bike(int i) => Browse(SelectableType.headStart, i);
    public void OnButton_Car(int i) => Browse(SelectableType.megaHeadStart, i);

    private void Browse(SelectableType tab, int i)
    {
        // The index is checked here because the public OnButton methods pass theirs on unchecked;
        // one outside the list leaves the browsed entry as it was.
        if (i < 0 || i >= SpecialPowerUpManager.Variants(KindOf(tab)).Length) return;
        SetBrowsed(tab, i);
        // UpdatePanelInfo draws the active tab, whichever tab was browsed. For another tab the
        // index is only remembered, and it shows when that tab is next drawn.
        if (tab == activePanel) UpdatePanelInfo();
    }

    // a swipe or an arrow on a special tab: the previous or next entry, wrapping round
    private void StepSpecial(int by)
    {
        int n = SpecialPowerUpManager.Variants(KindOf(activePanel)).Length;
        if (n == 0) return;
        int i = BrowsedIndex(activePanel) + by;
        // With three entries, a step of +1 from 2 gives 3 and wraps to 0, and a step of -1 from 0
        // wraps to 2. A step larger than one that overshoots lands on the first or last entry
        // instead of carrying the remainder over.
        SetBrowsed(activePanel, i < 0 ? n - 1 : i >= n ? 0 : i);
        UpdatePanelInfo();
    }

    // ================= the actions =================

    /// <summary>The action button: the browsed entry becomes the one in use, or a locked one is unlocked. Nothing while two fingers are down.</summary>
    public void SelectCurrentSP()
    {
        if (Input.TouchCount > 1) return;
        SpecialPowerUpTypes kind = KindOf(activePanel);
        SpecialPowerUps[] list = SpecialPowerUpManager.Variants(kind);
        int i = BrowsedIndex(activePanel);
        if (i < 0 || i >= list.Length) return;
        if (!list[i].IsUnlocked)
        {
            // The unlock takes the same path as the upgrade button, with its own popup and redraw.
            // Nothing in this method selects the entry afterwards, so putting it in use takes
            // another tap.
            UpgradeCurrentItem();
            return;
        }
        // Only the analytics event depends on Select's answer; the tab is redrawn either way, so
        // it shows what the manager holds.
        if (SpecialPowerUpManager.Select(kind, i))
        {
            // Reports the name as the card shows it, and falls back to the entry's own displayName
            // when there is no card or label at that index.
            string shown = UIOf(activePanel) is { } ui && i < ui.Length && ui[i].displayName is { } label ? label.Text : list[i].displayName;
            FirebaseAnalyticsManager.SharedInstance.SendAnalyticsEvent_select_content(activePanel.ToString(), shown);
        }
        UpdatePanelDetails(activePanel);
        UpdateActionButton();
    }

    /// <summary>
    /// The upgrade button (and the unlock of the action button): a locked entry is unlocked for
    /// coins, an unlocked one gets its next level. Short of coins: the not-enough popup, nothing
    /// else changes. At the top level nothing happens.
    /// </summary>
    public void UpgradeCurrentItem()
    {
        SpecialPowerUpTypes kind = KindOf(activePanel);
        if (kind == SpecialPowerUpTypes.None) return;
        // The one call decides between unlock and upgrade from the entry's state, and its outcome
        // steers the rest: Short opens the popup, Bought redraws, and anything else leaves without
        // touching the screen.
        PurchaseResult r = SpecialPowerUpPurchase.UnlockOrUpgrade(kind, BrowsedIndex(activePanel));
        if (r.Outcome == PurchaseOutcome.Short)
        {
            if (GUIManager.instance is { } gui)
            {
                // Set before the popup opens, so that whatever reads it from then on finds this
                // panel.
                gui.CallBack_Object = gui.specialPowerUpPanel;
                gui.ShowInsufficientCurrencyPopup(InsufficientType.Coins, r.Shortfall, false);
            }
            return;
        }
        if (r.Outcome != PurchaseOutcome.Bought) return;
        // A purchase can change the lock, the next price, the duration, the pips and the coin
        // balance, so all of these are drawn again from the stored state.
        UpdatePanelDetails(activePanel);
        UpdateCurrentLevelBars();
        CoinUpdate();
        UpdateActionButton();
    }

    // ================= drawing =================

    /// <summary>Every entry of a special tab: names, descriptions, next prices, locks and marks; then the browsed one marked.</summary>
    public void UpdatePanelDetails(SelectableType tab)
    {
        SpecialPowerUpTypes kind = KindOf(tab);
        SpecialPowerUps[] list = SpecialPowerUpManager.Variants(kind);
        SpecialPowerUpsUI[] ui = UIOf(tab);
        // Read once before the loop; the check mark goes to this index, which need not be the
        // browsed one.
        int inUse = SpecialPowerUpManager.SelectionOf(kind);
        for (int i = 0; i < ui.Length; i++)
        {
            SpecialPowerUpsUI e = ui[i];
            bool exists = i < list.Length;
            // The image's parent is the card built in LayEntry, so this hides the whole card when
            // its slot has no entry in the list. A list that grew after layout gets no extra
            // cards, because the loop runs over the slots.
            e.objPowerup?.Transform.Parent?.GameObject.SetActive(exists);
            if (!exists) continue;
            SpecialPowerUps v = list[i];
            if (e.displayName is not null) PanelKit.SetText(e.displayName, v.displayName);
            if (e.description is not null) PanelKit.SetText(e.description, v.description);
            // When no upgrade price is returned, the label keeps its earlier number.
            if (e.cost is not null && v.TryGetUpgradePrice(out int price)) PanelKit.SetNumber(e.cost, price);
            // The number goes into the raw text's {0} first, and the finished sentence is then set
            // as it is, not looked up as a key. Halves round to the even number: 6.5 shows 6 and
            // 7.5 shows 8.
            if (e.duration is not null) PanelKit.SetLocalised(e.duration, PanelKit.Raw("SP_Lasts").Replace("{0}", PanelKit.Num((int)MathF.Round(v.DurationNow()))));
            e.unlockButton?.SetActive(false);
            if (v.IsUnlocked)
            {
                e.lockedGrid?.SetActive(false);
                e.locked?.GameObject.SetActive(false);
                // An unlocked entry shows either the upgrade button or the fully upgraded mark,
                // which share one place; a locked entry shows neither.
                e.upgradeButton?.SetActive(!v.IsFullyUpgraded);
                e.fullyUpgraded?.SetActive(v.IsFullyUpgraded);
                if (e.description is not null) e.description.Color = textDefault;
                e.selected?.GameObject.SetActive(i == inUse);
            }
            else
            {
                e.lockedGrid?.SetActive(true);
                e.locked?.GameObject.SetActive(true);
                e.upgradeButton?.SetActive(false);
                e.fullyUpgraded?.SetActive(false);
                if (e.description is not null) e.description.Color = LockedGrey;
                e.selected?.GameObject.SetActive(false);
            }
        }
        UpdateLevelBars(tab);
        // UpdatePanelInfo works on activePanel and not on the tab passed in, so it is called only
        // when the two are the same.
        if (tab == activePanel) UpdatePanelInfo();
    }

    /// <summary>The browsed entry shows its details and frame, grown a little; the others not. Then the action button.</summary>
    public void UpdatePanelInfo()
    {
        SpecialPowerUpsUI[] ui = UIOf(activePanel);
        int s = BrowsedIndex(activePanel);
        for (int i = 0; i < ui.Length; i++)
        {
            bool browsed = i == s;
            ui[i].info?.SetActive(browsed);
            ui[i].objSelectionFrame?.SetActive(browsed);
            // The scale is set for the other entries too, so the one browsed before shrinks back
            // to normal.
            if (ui[i].objPowerup is { } image) image.Transform.LocalScale = browsed ? new Vector3(1.2f, 1.2f, 1f) : Vector3.One;
        }
        UpdateActionButton();
    }

    /// <summary>Each entry's level pips: pip k lit below its level.</summary>
    public void UpdateLevelBars(SelectableType tab)
    {
        SpecialPowerUps[] list = SpecialPowerUpManager.Variants(KindOf(tab));
        SpecialPowerUpsUI[] ui = UIOf(tab);
        for (int i = 0; i < ui.Length && i < list.Length; i++) DrawPips(ui[i], list[i].currentLevel);
    }

    /// <summary>The browsed entry's level pips.</summary>
    public void UpdateCurrentLevelBars()
    {
        SpecialPowerUps[] list = SpecialPowerUpManager.Variants(KindOf(activePanel));
        SpecialPowerUpsUI[] ui = UIOf(activePanel);
        int s = BrowsedIndex(activePanel);
        // The browsed index must fit both the cards and the list, since the two are sized at
        // different moments.
        if (s >= 0 && s < ui.Length && s < list.Length) DrawPips(ui[s], list[s].currentLevel);
    }

    private static void DrawPips(SpecialPowerUpsUI e, int level)
    {
        if (e.upgradeGrid is not { } grid) return;
        // At level 3, pips 0, 1 and 2 are lit and 3 and 4 are dark. A level of 0 lights none, and
        // one above the pip count lights them all. A child without an "On" object is passed over.
        for (int k = 0; k < grid.Transform.ChildCount; k++)
            if (grid.Transform.GetChild(k).Find("On") is { } on) on.GameObject.SetActive(k < level);
    }

    /// <summary>The tab's action button: the unlock price when locked, "Select" when unlocked, the inactive button when in use.</summary>
    private void UpdateActionButton()
    {
        // Special tabs are numbered 1 to 3 and use slots 0 to 2; a tab outside that range has no
        // action button here and returns.
        int t = (int)activePanel - 1;
        if (t < 0 || t >= spSelectButtons.Length) return;
        SpecialPowerUpTypes kind = KindOf(activePanel);
        SpecialPowerUps[] list = SpecialPowerUpManager.Variants(kind);
        int s = BrowsedIndex(activePanel);
        if (s < 0 || s >= list.Length) return;
        SpecialPowerUps v = list[s];
        UILabel? label = selectButtonTexts[t];
        // Being unlocked is part of the test, so a locked entry still shows its price even if the
        // stored selection points at it.
        bool inUse = v.IsUnlocked && SpecialPowerUpManager.SelectionOf(kind) == s;
        spSelectButtons[t]?.GameObject.SetActive(!inUse);
        spLockedButtons[t]?.GameObject.SetActive(inUse);
        spCoinsOnButton[t]?.GameObject.SetActive(!v.IsUnlocked);
        // When the entry is in use the select button is hidden, so its label can keep its old
        // text.
        if (label is null || inUse) return;
        if (!v.IsUnlocked)
        {
            // A negative cost is shown as 0. The label moves 25 to the right to make room for the
            // coin on its left, and the other branch centres it again.
            PanelKit.SetNumber(label, Math.Max(0, v.unlockCost));
            label.Transform.LocalPosition = new Vector3(25f, 0f, 0f);
        }
        else
        {
            PanelKit.SetText(label, "Select");
            label.Transform.LocalPosition = Vector3.Zero;
        }
    }

    // ================= the carousel's models =================

    private void BuildSpecialModels()
    {
        // Models relies on this test, because it uses the stage without checking it.
        if (_stage is null) return;
        hoverboardModelList = Models(SpecialPowerUpTypes.HoverBoard);
        headstartModelList = Models(SpecialPowerUpTypes.HeadStart);
        megaHeadstartModelList = Models(SpecialPowerUpTypes.MegaHeadStart);
    }

    private GameObject?[] Models(SpecialPowerUpTypes kind)
    {
        SpecialPowerUps[] list = SpecialPowerUpManager.Variants(kind);
        var models = new GameObject?[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            // The holder is what the list keeps and what gets switched on and off. The look inside
            // it carries the 0.85 lift, so the holder's own position stays free of that offset.
            var holder = new GameObject("Carousel_" + kind + "_" + i);
            holder.Transform.SetParent(_stage!.Transform, false);
            GameObject look = PowerUpLooks.SpecialVariant(holder, kind, i, list[i].linkedPowerUp);
            look.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
            SetLayer(holder.Transform);
            // Built hidden; a model appears only once other code activates its holder.
            holder.SetActive(false);
            models[i] = holder;
        }
        return models;
    }

    // ================= layout =================

    private void LayTabButtons(GameObject root)
    {
        // The position in this array is the tab number, so a new tab needs its action here, its
        // title and icon above, and a larger TabCount.
        Action[] open = { EnableCharactersPanel, EnableHoverboardPanel, EnableHeadStartPanel, EnableMegaHeadStartPanel };
        for (int t = 0; t < TabCount; t++)
        {
            // Four buttons 170 apart, centred on the panel: x is -255, -85, 85 and 255.
            PanelButton b = PanelKit.Button(root, "Tab" + t, -255 + 170 * t, 395, 164, 76, 12, "blue", "", TabTitles[t], ClickType.NONE, 24);
            // a long name takes two lines rather than shrinking out of reach
            if (b.caption is { } caption) { caption.Multiline = true; caption.Width = 150; caption.Height = 66; }
            b.handler = open[t];
            tabButtons[t] = b;
        }
    }

    private void LaySpecialTabs(GameObject root)
    {
        // tabPanels is indexed by the tab number itself, while the action button arrays below use
        // that number minus one, because the characters tab has no slot in them.
        foreach (SelectableType tab in new[] { SelectableType.hoverBoard, SelectableType.headStart, SelectableType.megaHeadStart })
        {
            GameObject panel = PanelKit.Child(root, tab + "Panel");
            panel.SetActive(false);
            tabPanels[(int)tab] = panel;
            SpecialPowerUps[] list = SpecialPowerUpManager.Variants(KindOf(tab));
            var ui = new SpecialPowerUpsUI[list.Length];
            // Cards are 200 wide, so three or more stand 215 apart and fewer get 240. Centring on
            // (count - 1) / 2 puts three at -215, 0 and 215, and two at -120 and 120.
            float step = list.Length > 2 ? 215f : 240f;
            for (int i = 0; i < list.Length; i++)
                ui[i] = LayEntry(panel, tab, i, (i - (list.Length - 1) / 2f) * step);
            switch (tab)
            {
                case SelectableType.hoverBoard: hoverBoardsUI = ui; break;
                case SelectableType.headStart: headStartsUI = ui; break;
                default: megaHeadStartsUI = ui; break;
            }
            int t = (int)tab - 1;
            PanelButton select = PanelKit.Button(panel, "SelectButton", 150, -525, 290, 100, 10, "green", "", "", ClickType.NONE);
            select.handler = SelectCurrentSP;
            selectButtonTexts[t] = PanelKit.Label(select.GameObject, "Label", 0, 0, 230, 80, 34, 13, Color.White);
            spCoinsOnButton[t] = PanelKit.Icon(select.GameObject, "Coin", "coin", -95, 0, 52, 12);
            spSelectButtons[t] = select;
            // Stands exactly where the select button stands; UpdateActionButton shows one and
            // hides the other. It gets no handler, so this class does nothing on a tap.
            PanelButton inUse = PanelKit.Button(panel, "LockedButton", 150, -525, 290, 100, 10, "grey", "check", "Selected", ClickType.NONE, 28);
            spLockedButtons[t] = inUse;
        }
    }

    // one entry: its card in the row (a tap browses it) and its detail block under the row
    private SpecialPowerUpsUI LayEntry(GameObject panel, SelectableType tab, int i, float x)
    {
        // Builds the widgets without deciding which are visible; lock, check mark, frame and
        // details are right only after UpdatePanelDetails has run for the tab while it is active.
        var e = new SpecialPowerUpsUI();
        int index = i;
        PanelButton card = PanelKit.Button(panel, "Entry" + i, x, -282, 200, 136, 8, "blue", "", "", ClickType.NONE);
        // The handler passes the card's own tab, so the tap is stored for that tab whatever the
        // active one is.
        card.handler = () => Browse(tab, index);
        GameObject go = card.GameObject;
        e.objSelectionFrame = PanelKit.Child(go, "SelectionFrame");
        PanelKit.Sprite(e.objSelectionFrame, "frame", 212, 148, 9, PanelKit.Gold);
        // the icon stands above the name, clear of its letters
        e.objPowerup = PanelKit.Child(go, "Image", 0, 32);
        PanelKit.Sprite(e.objPowerup, TabIcons[(int)tab], 52, 52, 10, Color.White, sliced: false);
        e.displayName = PanelKit.Label(go, "Name", 0, -17, 186, 30, 24, 11, PanelKit.Cream);
        e.displayName.Multiline = false;
        e.upgradeGrid = PanelKit.Child(go, "Levels", 0, -50);
        // The five pips are centred under the name, at x from -60 to 60 in steps of 30. The grey
        // circle stays, and only its "On" child is switched by DrawPips.
        for (int k = 0; k < 5; k++)
        {
            var pip = PanelKit.Child(e.upgradeGrid, "Pip" + k, -60 + 30 * k, 0);
            PanelKit.Sprite(pip, "circle", 20, 20, 10, new Color(0.2f, 0.25f, 0.45f, 1f), sliced: false);
            var on = PanelKit.Child(pip, "On");
            PanelKit.Sprite(on, "circle", 16, 16, 11, PanelKit.Gold, sliced: false);
        }
        e.lockedGrid = PanelKit.Child(go, "LockedLook");
        // The dark veil's depth of 12 puts it over the image, name and pips, at 10 and 11, and
        // under the lock at 13, which stays bright.
        PanelKit.Sprite(e.lockedGrid, "white", 192, 128, 12, new Color(0.05f, 0.06f, 0.12f, 0.55f), sliced: false);
        e.locked = PanelKit.Icon(go, "Lock", "lock", 74, 44, 40, 13);
        e.selected = PanelKit.Icon(go, "InUse", "check", -74, 44, 40, 13);

        // the details of the browsed entry
        e.info = PanelKit.Child(panel, "Info" + i);
        // The detail blocks of a tab's entries all lie at the same coordinates, so they would
        // overlap if UpdatePanelInfo left more than one showing.
        e.description = PanelKit.Label(e.info, "Description", 0, -392, 620, 64, 28, 10, textDefault);
        e.duration = PanelKit.Label(e.info, "Duration", 0, -440, 400, 36, 26, 10, PanelKit.Gold);
        // This button carries a dispatcher click type, where the card and the select button have a
        // handler set directly.
        PanelButton upgrade = PanelKit.Button(e.info, "UpgradeButton", -150, -525, 290, 100, 10, "orange", "", "", ClickType.UpgradeSpecialPowerUp);
        PanelKit.Label(upgrade.GameObject, "Caption", 25, 22, 200, 34, 24, 13, Color.White, "Upgrade_Button");
        PanelKit.Icon(upgrade.GameObject, "Coin", "coin", -95, 0, 52, 12);
        e.cost = PanelKit.Label(upgrade.GameObject, "Cost", 25, -16, 200, 44, 34, 13, Color.White);
        e.upgradeButton = upgrade.GameObject;
        e.fullyUpgraded = PanelKit.Child(e.info, "FullyUpgraded", -150, -525);
        PanelKit.Icon(e.fullyUpgraded, "Tick", "check", -105, 0, 52, 11);
        PanelKit.Label(e.fullyUpgraded, "Text", 25, 0, 220, 80, 28, 11, PanelKit.Gold, "FULLY UPGRADED");
        return e;
    }
}
