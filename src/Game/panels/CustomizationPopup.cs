using System.Collections;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The costume popup's tabs: shirts, pants and shoes, one grid each in a scroll view. Each showing
/// starts on the shirts; a tab already selected does nothing, another one swaps the grids, resets
/// the scroll view and moves the ring. Opened from the character screen it shows the browsed
/// character's looks: a tap on one the player has wears it, a tap on a locked one shows it on the
/// character screen with its price.
/// </summary>
public sealed class CharacterCustomization : Behaviour
{
    public static CharacterCustomization? instance;

    public GameObject? ShirtsGrid, PantsGrid, ShoesGrid;
    public GameObject? ShirtsTab, PantsTab, ShoesTab;
    public UIScrollView? ScrollView;
    [NonSerialized] public ShowMarker? shownMarker;
    /// <summary>The swatches of the three looks in each grid (shirts, pants, shoes), filled at each showing.</summary>
    [NonSerialized] public readonly List<(UISprite Swatch, GameObject Lock, GameObject Worn)>[] items = { new(), new(), new() };

    /// <summary>The character whose looks the popup shows when the character screen opened it; null: the selected one (and nothing is worn from here).</summary>
    [NonSerialized] public static CharacterType? shownCharacter;

    private bool _pendingShow;

    static CharacterCustomization() => ProcessState.Register(static () => shownCharacter = null);

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    // The screen manager shows the popup with every grid: the tabs are set after its activations.
    protected override void OnEnable() => _pendingShow = true;

    protected override void LateUpdate()
    {
        bool again = shownMarker?.ShownAgain() ?? false;
        if (!_pendingShow && !again) return;
        _pendingShow = false;
        shownMarker?.Reset();
        Grids(false);
        ScrollView?.ResetPosition();
        FillLooks();
        StartCoroutine(ShirtsNextFrame());
    }

    protected override void OnDisable()
    {
        Grids(false);
        shownCharacter = null;
    }

    /// <summary>A look's card was tapped: worn when the player has it, else shown with its price on the character screen.</summary>
    public void OnLookTapped(int look)
    {
        if (shownCharacter is not { } type || SpecialPowerUpPanel.instance is not { } screen) return;
        if (screen.WearLook(type, look)) { FillLooks(); return; }
        screen.OnButton_Character((int)type);
        screen.OnButton_CharacterCustomization(look);
        GUIManager.instance?.CustomizationPopup(false);
    }

    private IEnumerator ShirtsNextFrame()
    {
        yield return null;
        ShirtsGrid?.SetActive(true);
        Rings(ShirtsTab);
    }

    public void SetShirtsTabSelected1() => Select(ShirtsGrid, ShirtsTab);
    public void SetPantsTabSelected1() => Select(PantsGrid, PantsTab);
    public void SetShoesTabSelected1() => Select(ShoesGrid, ShoesTab);

    // The layout's older bindings; the buttons call the ones above.
    [KeptByDesign("the layout's older binding; the tab buttons call SetShirtsTabSelected1")]
    public void SetShirtsTabSelected() { }
    [KeptByDesign("the layout's older binding; the tab buttons call SetPantsTabSelected1")]
    public void SetPantsTabSelected() { }
    [KeptByDesign("the layout's older binding; the tab buttons call SetShoesTabSelected1")]
    public void SetShoesTabSelected() { }

    private void Select(GameObject? grid, GameObject? tab)
    {
        if (grid is null || grid.ActiveSelf) return;
        Grids(false);
        grid.SetActive(true);
        ScrollView?.ResetPosition();
        Rings(tab);
    }

    private void Grids(bool on)
    {
        ShirtsGrid?.SetActive(on);
        PantsGrid?.SetActive(on);
        ShoesGrid?.SetActive(on);
    }

    private void Rings(GameObject? selected)
    {
        foreach (GameObject? tab in new[] { ShirtsTab, PantsTab, ShoesTab })
            tab?.Transform.Find("Ring")?.GameObject.SetActive(tab == selected);
    }

    /// <summary>The selected character's three looks: their colours, a lock on a locked one, a tick on the one worn.</summary>
    private void FillLooks()
    {
        CharacterManager? cm = CharacterManager.instance;
        CharacterType type = shownCharacter ?? cm?.CurrentSelChar ?? CharacterType.POLICE;
        // a look counts as worn only on the character in use
        int worn = cm is not null && cm.CurrentSelChar == type ? cm.GetCurrentCostume(type) : -1;
        for (int look = 0; look < HeroRig.CostumeCount; look++)
        {
            HeroRig.Look l = HeroRig.LookOf(type, look);
            Color[] colours = { l.Shirt, l.Trousers, l.Trim };
            bool unlocked = cm is null ? look == 0 : cm.IsCharacterUnlocked(type) && cm.IsCharacterUnlocked(type, look);
            for (int g = 0; g < items.Length; g++)
            {
                if (look >= items[g].Count) continue;
                (UISprite swatch, GameObject lockMark, GameObject wornMark) = items[g][look];
                swatch.Color = colours[g];
                lockMark.SetActive(!unlocked);
                wornMark.SetActive(look == worn);
            }
        }
    }

    /// <summary>Lays the popup in the screen manager's costume-popup slot; hidden until it is shown.</summary>
    public static CharacterCustomization Build(GameObject holder)
    {
        var root = PanelKit.Child(holder, "CustomizationPopup");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 100;
        CharacterCustomization c = root.AddComponent<CharacterCustomization>();
        instance = c;
        c.shownMarker = new ShowMarker(root);
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.CustomizationPopupRemove;   // the back key
        root.AddComponent<PanelMirror>();

        var blocker = PanelKit.Child(root, "Blocker");
        PanelKit.FullScreen(PanelKit.Sprite(blocker, "white", 1600, 1600, 0, new Color(0f, 0f, 0f, 0.6f), sliced: false));
        blocker.AddComponent<UIHitArea>();
        GameObject window = PanelKit.CardPanel(root, "Window", 0, 0, 620, 760, 1, "Costume_Title", out _);
        PanelKit.Button(window, "Close", 262, 330, 80, 80, 12, "red", "close", "", ClickType.CustomizationPopupRemove);

        c.ShirtsTab = Tab(window, "ShirtsTab", -190, "Costume_Shirts", ClickType.ShowShirts);
        c.PantsTab = Tab(window, "PantsTab", 0, "Costume_Pants", ClickType.ShowPants);
        c.ShoesTab = Tab(window, "ShoesTab", 190, "Costume_Shoes", ClickType.ShowShoes);

        var view = PanelKit.Child(window, "ScrollView", 0, -30);
        UIScrollView scroll = PanelKit.ScrollWindow(view, 101, new Vector4(0f, 0f, 560f, 420f), new Vector2(20f, 0f),
            UIScrollMovement.Horizontal);
        c.ScrollView = scroll;
        c.ShirtsGrid = Grid(c, view, "ShirtsGrid", scroll, c.items[0]);
        c.PantsGrid = Grid(c, view, "PantsGrid", scroll, c.items[1]);
        c.ShoesGrid = Grid(c, view, "ShoesGrid", scroll, c.items[2]);

        PanelKit.Button(window, "Exit", 0, -320, 300, 96, 12, "blue", "", "Costume_Done", ClickType.RemoveAndExit);
        return c;
    }

    private static GameObject Tab(GameObject window, string name, float x, string captionId, ClickType type)
    {
        PanelButton b = PanelKit.Button(window, name, x, 230, 176, 84, 10, "purple", "", captionId, type, 28);
        var ring = PanelKit.Child(b.GameObject, "Ring");
        PanelKit.Sprite(ring, "frame", 192, 100, 13, PanelKit.Gold);
        return b.GameObject;
    }

    private static GameObject Grid(CharacterCustomization c, GameObject view, string name, UIScrollView scroll, List<(UISprite, GameObject, GameObject)> items)
    {
        var grid = PanelKit.Child(view, name);
        for (int look = 0; look < HeroRig.CostumeCount; look++)
        {
            var card = PanelKit.Child(grid, "Item" + look, -180 + look * 180, 0);
            PanelKit.Sprite(card, "panel_dark", 164, 300, 4, new Color(0.1f, 0.14f, 0.3f, 0.95f));
            card.AddComponent<UIHitArea>().FitWidget = true;
            card.AddComponent<UIDragScrollView>().ScrollView = scroll;
            int tapped = look;
            card.AddComponent<UIButton>().onClick.Add(() => c.OnLookTapped(tapped));
            UISprite swatch = PanelKit.Sprite(PanelKit.Child(card, "Swatch", 0, 30), "circle", 120, 120, 6, Color.White, sliced: false);
            var lockMark = PanelKit.Child(card, "Lock", 0, 30);
            PanelKit.Sprite(lockMark, "lock", 56, 56, 8, Color.White, sliced: false);
            var worn = PanelKit.Child(card, "Worn", 0, -96);
            PanelKit.Sprite(worn, "circle", 48, 48, 7, new Color(0.25f, 0.75f, 0.3f, 1f), sliced: false);
            PanelKit.Icon(worn, "Check", "check", 0, 0, 34, 8);
            items.Add((swatch, lockMark, worn));
        }
        return grid;
    }
}

/// <summary>The costume popup's buttons: the three tabs, close, and the exit that returns to the calling screen.</summary>
public static class CostumeClickActions
{
    public static bool TryHandle(ClickType type)
    {
        CharacterCustomization? c = CharacterCustomization.instance;
        switch (type)
        {
            case ClickType.ShowShirts: c?.SetShirtsTabSelected1(); return true;
            case ClickType.ShowPants: c?.SetPantsTabSelected1(); return true;
            case ClickType.ShowShoes: c?.SetShoesTabSelected1(); return true;
            case ClickType.CustomizationPopupRemove: GUIManager.instance?.CustomizationPopup(false); return true;
            case ClickType.RemoveAndExit: RemoveAndExit(); return true;
            default: return false;
        }
    }

    private static void RemoveAndExit()
    {
        GUIManager? gui = GUIManager.instance;
        if (gui is null) return;
        gui.CustomizationPopup(false);
        AudioManager.instance?.playSoundEffect(SoundEffects.ButtonBack, 0);
        GameObject? caller = gui.CallBack_Object;
        GameManager? gm = GameManager.instance;
        if (caller is not null && caller == SpecialPowerUpPanel.instance?.GameObject)
        {
            // the character screen is still up under the popup: it only draws again
            SpecialPowerUpPanel.instance.UpdateCharacterPanelInfo();
            return;
        }
        if (caller is not null && caller == gui.endGamePanel) gui.showGUI(GUIState.EndGame);
        else if (caller is not null && caller == gui.pausePanel)
        {
            // a run waiting on a revive it still cannot pay ends; a plain pause goes back to its menu
            if (gm is not null && gm.ReviveWaitingOnTokens && (DataManager.instance?.GetReviveCount() ?? 0) < gm.currReqTokens)
            {
                gui.isReviveUsed = false;
                gm.gameOver_2(gm.Revive_GameoverType);
            }
            else
            {
                gm?.pauseGame(true, true, false);
                gui.TogglePauseMenu(true);
            }
        }
        else if (caller is not null && caller == gui.missionsPanel) gui.showGUI(GUIState.Missions);
        else if (caller is not null && caller == gui.upgradesPanel) gui.showGUI(GUIState.Upgrade);
        else gui.ToggleMainMenuPanel(true);
        gui.ToggleStorePanel(false);
    }
}
