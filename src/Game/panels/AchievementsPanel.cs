using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The achievements screen: the table's 19 rows (icon, name, description and a tick) in a clipped
/// scroll view the player drags. The achievement manager fills the rows two frames after the
/// screen opens; Back and the back key return to the main menu.
/// </summary>
public sealed class AchievementsPanel : Behaviour
{
    public static AchievementsPanel? instance;

    public const float RowHeight = 124f, WindowHeight = 860f, WindowY = -20f;

    [NonSerialized] public UIScrollView? scrollView;
    [NonSerialized] public GameObject? grid;
    [NonSerialized] public PanelButton? backButton;

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    // The manager may come after the screen (or be made again): it is handed the grid whenever the screen shows.
    protected override void OnEnable()
    {
        if (AchievementManager.instance is { } m) m.achievementsGrid = grid;
    }

    public static AchievementsPanel Build(GameObject holder)
    {
        var root = PanelKit.Child(holder, "AchievementsPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 50;
        PanelKit.Veil(root, 0, new Color(0.06f, 0.08f, 0.2f, 0.98f));
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 420), "glow", 820, 620, 1, new Color(1f, 0.75f, 0.25f, 0.28f), sliced: false);
        AchievementsPanel p = root.AddComponent<AchievementsPanel>();
        instance = p;
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.BackFromAchievements;   // the back key
        root.AddComponent<PanelMirror>();

        PanelKit.CardPanel(root, "Card", 0, 30, 680, 1040, 4, "Achievements_Title", out _);
        PanelKit.Icon(root, "Trophy", "trophy", 0, 470, 64, 9, PanelKit.Gold);

        // the rows: a clipping window the view slides through
        var view = PanelKit.Child(root, "Scroll", 0, 0);
        UIScrollView scroll = PanelKit.ScrollWindow(view, 51, new Vector4(0f, WindowY, 640f, WindowHeight), new Vector2(0f, 30f),
            UIScrollMovement.Vertical);
        p.scrollView = scroll;

        p.grid = PanelKit.Child(view, "AchievementsGrid", 0, WindowY + WindowHeight / 2f - RowHeight / 2f - 6f);
        for (int i = 0; i < AchievementManager.TOTAL_ACHIEVEMENTS; i++) BuildRow(p.grid, i, scroll);

        p.backButton = PanelKit.Button(root, "Backbutton", 0, -560, 300, 96, 10, "red", "arrow_left", "UI_Back", ClickType.BackFromAchievements);
        if (AchievementManager.instance is { } manager) manager.achievementsGrid = p.grid;
        return p;
    }

    private static void BuildRow(GameObject grid, int index, UIScrollView scroll)
    {
        var row = PanelKit.Child(grid, "Row" + index, 0, -index * RowHeight);
        PanelKit.Sprite(row, "panel_dark", 620, 112, 5, new Color(0.1f, 0.14f, 0.3f, 0.95f));
        row.AddComponent<UIHitArea>().FitWidget = true;
        row.AddComponent<UIDragScrollView>().ScrollView = scroll;
        PanelKit.Sprite(PanelKit.Child(row, "IconBack", -250, 0), "circle", 92, 92, 6, new Color(0.2f, 0.27f, 0.55f, 1f), sliced: false);
        PanelKit.Icon(row, "ICON", "trophy", -250, 0, 64, 7);
        UILabel name = PanelKit.Label(row, "Name", 20, 22, 380, 40, 30, 10, PanelKit.Gold, align: UITextAlignment.Left);
        name.Multiline = false;
        PanelKit.Label(row, "Description", 20, -22, 380, 44, 24, 10, PanelKit.Cream, align: UITextAlignment.Left);
        // the tick shows with the row; the manager takes it away from a row not completed
        var tick = PanelKit.Child(row, "Tick", 250, 0);
        PanelKit.Sprite(tick, "circle", 64, 64, 8, new Color(0.25f, 0.75f, 0.3f, 1f), sliced: false);
        PanelKit.Icon(tick, "Check", "check", 0, 0, 44, 9);
    }
}
