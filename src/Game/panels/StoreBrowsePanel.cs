using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The store's browse view, over the store: one power-up or character at a time in 3D with its
/// title and description, the price line, arrows to step through them, a buy button that pays
/// with coins and a switch between power-ups and characters. The arrow at the top goes back to
/// the store's list; Home (and the back key) leaves the store for where it was opened from.
/// The screen manager fills it (GUIManager.Store.cs).
/// </summary>
public sealed class StoreBrowsePanel : ShownPanel
{
    public static StoreBrowsePanel? instance;

    static StoreBrowsePanel() => ProcessState.Register(static () => instance = null);
    private static readonly Vector3 Stage = new(0f, -1000f, 0f);

    [NonSerialized] public UILabel? title, description, coins, switchLabel;
    [NonSerialized] public PanelButton? buyButton, previousButton, nextButton, switchButton, backButton, homeButton;
    [NonSerialized] public GUIClickEventReceiver? backKey;
    [NonSerialized] public UIModelView? view;
    [NonSerialized] public Transform? powerUpPlace, characterPlace;

    protected override string ScreenName => "The store's browse view";

    protected override void Awake() => instance = this;

    /// <summary>A swipe over the figure: leftwards (-1) the next item, rightwards (+1) the previous one.</summary>
    public void Browse(int dir) => GUIManager.instance?.rotateStoreItem(dir < 0);

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        foreach (Transform? t in new[] { powerUpPlace, characterPlace })
            if (t?.Parent is { } stage && stage.GameObject.IsAlive) { Destroy(stage.GameObject); break; }
    }

    // Home leaves the store for the screen it came from: the results when it was opened there, else the menu.
    protected override void Shown()
    {
        if (Camera.Main is { } main) main.CullingMask &= ~(1 << GUIManager.StorePreviewLayer);
        AboutUs.PointBack(backButton);
        AboutUs.PointBack(previousButton);
        AboutUs.PointBack(nextButton);
        GUIManager? gui = GUIManager.instance;
        bool fromResults = gui?.CallBack_Object is { } from && from == gui.endGamePanel;
        ClickType home = fromResults ? ClickType.EndGameFromStore : ClickType.MainMenuFromStore;
        if (homeButton is not null) homeButton.clickType = home;
        if (backKey is not null) backKey.clickType = home;
        gui?.refreshStoreGUI();
    }

    public static StoreBrowsePanel Build(GameObject holder)
    {
        var root = PanelKit.Child(holder, "StoreBrowsePanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 60;
        PanelKit.Veil(root, 0, new Color(0.06f, 0.09f, 0.2f, 1f));
        UISprite glow = PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 200), "glow", 860, 760, 1, new Color(0.3f, 0.55f, 1f, 0.25f), sliced: false);
        StoreBrowsePanel p = root.AddComponent<StoreBrowsePanel>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        p.backKey = root.AddComponent<GUIClickEventReceiver>();
        p.backKey.clickType = ClickType.MainMenuFromStore;
        root.AddComponent<PanelMirror>();

        p.backButton = PanelKit.Button(root, "BackToStore", -260, 575, 120, 72, 12, "blue", "arrow_left", "", ClickType.NONE);
        p.backButton.handler = () => GUIManager.instance?.HideStoreBrowse();
        p.homeButton = PanelKit.Button(root, "Home", 260, 575, 120, 72, 12, "red", "home", "", ClickType.MainMenuFromStore);

        p.title = PanelKit.Label(root, "Title", 0, 480, 600, 70, 50, 10, PanelKit.Gold);
        p.title.Effect = UILabelEffect.Outline;
        p.title.EffectColor = new Color(0.05f, 0.07f, 0.15f, 1f);

        // the preview: its own small camera over a stage far below the street
        var stage = new GameObject("StoreBrowseStage");
        stage.Transform.Position = Stage;
        var powerUp = new GameObject("PowerUpPlace");
        powerUp.Transform.SetParent(stage.Transform, false);
        powerUp.Transform.LocalPosition = new Vector3(0f, 0.2f, 0f);
        var character = new GameObject("CharacterPlace");
        character.Transform.SetParent(stage.Transform, false);
        character.Transform.LocalPosition = new Vector3(0f, -0.55f, 0f);
        character.Transform.LocalRotation = QuaternionEx.Euler(0f, 180f, 0f);
        character.Transform.LocalScale = new Vector3(1.05f);
        p.powerUpPlace = powerUp.Transform;
        p.characterPlace = character.Transform;
        stage.AddComponent<PreviewTurn>();

        var viewGo = PanelKit.Child(root, "Preview", 0, 160);
        UIModelView v = PanelKit.ModelView(viewGo, 560, 520, 3, GUIManager.StorePreviewLayer, new Color(0.1f, 0.15f, 0.32f, 1f), 32f,
            Stage + new Vector3(0f, 1.8f, 4.4f), Stage + new Vector3(0f, 0.55f, 0f));
        p.view = v;
        PanelKit.Sprite(PanelKit.Child(viewGo, "Frame"), "frame", 572, 532, 4, new Color(1f, 1f, 1f, 0.35f));
        // a sideways swipe over the figure steps to the next (leftwards) or the previous one, as the arrows do
        UIHitArea swipeArea = viewGo.AddComponent<UIHitArea>();
        swipeArea.FitWidget = false;
        swipeArea.Size = new Vector2(560, 520);
        PanelInputButtonSwipe swipe = viewGo.AddComponent<PanelInputButtonSwipe>();
        swipe.inputTarget = root;
        swipe.swipeFunction = nameof(Browse);
        swipe.inputSFX = "";

        p.previousButton = PanelKit.Button(root, "Previous", -300, 160, 88, 120, 12, "blue", "arrow_left", "", ClickType.NONE);
        p.previousButton.handler = () => GUIManager.instance?.rotateStoreItem(false);
        p.nextButton = PanelKit.Button(root, "Next", 300, 160, 88, 120, 12, "blue", "arrow_right", "", ClickType.NONE);
        p.nextButton.handler = () => GUIManager.instance?.rotateStoreItem(true);

        p.description = PanelKit.Label(root, "Description", 0, -165, 620, 90, 30, 10, PanelKit.Cream);
        p.coins = PanelKit.Label(root, "Cost", 0, -250, 640, 50, 28, 10, PanelKit.Gold);

        p.buyButton = PanelKit.Button(root, "BuyButton", 0, -365, 360, 112, 10, "green", "coin", "Browse_Buy", ClickType.NONE);
        p.buyButton.handler = () => GUIManager.instance?.purchaseStoreItem();
        p.switchButton = PanelKit.Button(root, "Switch", 0, -500, 360, 96, 10, "purple", "", "", ClickType.NONE);
        p.switchButton.handler = () => GUIManager.instance?.ToggleStoreBrowseKind();
        p.switchLabel = PanelKit.Label(p.switchButton.GameObject, "Label", 0, 0, 320, 76, 32, 12, Color.White);

        // a wide window: the preview and its arrows on one side, the item's name, texts and buttons beside it
        const float column = 340f;
        root.AddComponent<WideLayout>()
            .Move(p.backButton.GameObject, -column - 40f, 0f)
            .Move(p.homeButton.GameObject, column + 40f, 0f)
            .Move(-column, -130f, viewGo, p.previousButton.GameObject, p.nextButton.GameObject)
            .Move(p.title.GameObject, column, -260f)
            .Move(column, 285f, p.description.GameObject, p.coins.GameObject, p.buyButton.GameObject, p.switchButton.GameObject)
            .Move(glow.GameObject, 0f, -170f)
            .Also(wide => glow.Width = wide ? 1700 : 860);
        return p;
    }
}

/// <summary>Turns the browse view's stage slowly, so the still preview shows all round.</summary>
public sealed class PreviewTurn : Behaviour
{
    public float degreesPerSecond = 30f;

    protected override void Update() => Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * QuaternionEx.Euler(0f, degreesPerSecond * Time.UnscaledDeltaTime, 0f));
}
