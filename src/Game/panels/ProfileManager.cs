using System.Globalization;
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The player's profile, opened from the settings screen: the level, the stars towards the next one
/// and a scrolling list of lifetime statistics. Nothing is kept between showings: everything is read
/// again from the player data and the captions resource each time. Back returns to the settings.
/// </summary>
public sealed class ProfileManager : ShownPanel
{
    static ProfileManager() => ProcessState.Register(ResetProcessState);

    private static void ResetProcessState() => instance = null;

    public static ProfileManager? instance;

    public sealed class StatsData
    {
        public string statDescription = "";
        public string value = "0";
    }

    /// <summary>One shown row's labels.</summary>
    public sealed class Statistics
    {
        public UILabel? statDescription, value;
    }

    public const int StatisticsCount = 11;

    public StatsData[] statsData = [];
    public Statistics[] statistics = [];
    public UILabel? currentLevel;
    public GameObject? currentStarGrid, BadgeGrid;
    public UIScrollView? scrollView;
    public GUIClickEventReceiver? BackButton;
    [NonSerialized] public PanelButton? backPanelButton;
    [NonSerialized] public GUIClickEventReceiver? backKey;

    /// <summary>The user picture (a Facebook login's, when the game holds one).</summary>
    public Texture2D? UserImage;
    public string facebookId = "";

    protected override string ScreenName => "The profile screen";

    protected override void Awake() => instance = this;

    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void Shown()
    {
        PanelReport.Count("Profile");
        StatsXMLReader.ReadStatsXML();
        DataManager? data = DataManager.instance;
        if (currentLevel != null) currentLevel.Text = PanelKit.Num((data?.GetProgressionLevel() ?? 0) + 1);
        updateStarsGrid(currentStarGrid, LevelUpManager.instance?.GetNumberOfStarsRequiredforCurrenLevel() ?? 0, data?.GetStarCount() ?? 0);
        WriteValues(data);
        // the caption sits at x = -50 on the layout; the mirrored (Arabic) layout has it at +50
        float captionX = PanelKit.IsArabic ? 50f : -50f;
        for (int i = 0; i < statistics.Length; i++)
        {
            Statistics row = statistics[i];
            if (i >= statsData.Length || statsData[i] == null) continue;
            if (row.value != null) row.value.Text = statsData[i].value;
            if (row.statDescription != null)
            {
                PanelKit.SetLocalised(row.statDescription, statsData[i].statDescription);
                Vector3 p = row.statDescription.Transform.LocalPosition;
                row.statDescription.Transform.LocalPosition = new Vector3(captionX, p.Y, p.Z);
            }
        }
        if (BackButton != null) BackButton.clickType = ClickType.BackFromProfile;
        if (backKey != null) backKey.clickType = ClickType.BackFromProfile;
        BadgeGrid?.SetActive(false);
        scrollView?.ResetPosition();
        AboutUs.PointBack(backPanelButton);
    }

    /// <summary>The statistics by row: what each shows, as a whole number; rows 2 and 4 have no source and stay 0.</summary>
    private void WriteValues(DataManager? data)
    {
        if (data == null) return;
        int lap = GUIManager.instance?.distanceforlap ?? 6000;
        int?[] values =
        {
            data.getHighScore(),
            data.GetMostCoinsInOneRun(),
            null,
            data.GetTotalEarnedCoins(),
            null,
            data.GetTotalTimePlayerSurvived() / 60,
            data.getPlayCount(),
            data.GetTotalDistanceCovered(),
            data.GetTotalMissionsCompleted(),
            data.GetTotalSpentCoins(),
            lap == 0 ? 0 : data.GetRunOnlyDistance() / lap,
        };
        for (int i = 0; i < values.Length && i < statsData.Length; i++)
            if (values[i] is int v && statsData[i] != null) statsData[i].value = v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The stars of the current level: one row of up to five, or for six and more the first row
    /// taking the larger half and the second the rest; earned ones full, the others empty.
    /// </summary>
    public void updateStarsGrid(GameObject? grid, int required, int earned)
    {
        if (grid == null || grid.Transform.ChildCount < 2) return;
        Transform row0 = grid.Transform.GetChild(0), row1 = grid.Transform.GetChild(1);
        foreach (Transform row in new[] { row0, row1 })
            for (int k = 0; k < row.ChildCount && k < 5; k++)
                if (row.GetChild(k).GameObject.GetComponent<UISprite>() is { } s) s.SpriteName = "star_empty";
        if (required < 6)
        {
            row1.GameObject.SetActive(false);
            Fill(row0, required, earned);
            Relay(row0);
        }
        else
        {
            int first = (required + 1) / 2;
            row1.GameObject.SetActive(true);
            Fill(row0, first, earned);
            Fill(row1, required - first, earned - first);
            Relay(row0);
            Relay(row1);
            row0.LocalPosition = new Vector3(0, 120, 0);
            row1.LocalPosition = new Vector3(0, -20, 0);
        }
        Relay(grid.Transform);
    }

    // A slot within the share that is not earned shows as an empty star in both layouts: left as it
    // was, a slot hidden by an earlier, smaller level would stay missing.
    private static void Fill(Transform row, int share, int earned)
    {
        for (int k = 0; k < row.ChildCount && k < 5; k++)
        {
            GameObject slot = row.GetChild(k).GameObject;
            if (k >= share) { slot.SetActive(false); continue; }
            if (k < earned)
            {
                slot.SetActive(true);
                if (slot.GetComponent<UISprite>() is { } s) s.SpriteName = "star";
                slot.GetComponent<Animation>()?.Play();
            }
            else slot.SetActive(true);
        }
    }

    private static void Relay(Transform t) => t.GameObject.GetComponent<UIGrid>()?.Reposition();

    // ----- layout -----

    // the statistics start close under the level and its stars (two rows of them at the most) and
    // their window reaches down to the card's foot
    private const float StatisticsTitleY = 255f, WindowY = -126f, WindowHeight = 688f, RowHeight = 78f;

    public static ProfileManager Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "StatsPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 50;
        PanelKit.Veil(root, 0, new Color(0.06f, 0.08f, 0.2f, 0.98f));
        PanelKit.Sprite(PanelKit.Child(root, "Glow", 0, 420), "glow", 820, 620, 1, new Color(0.3f, 0.55f, 1f, 0.3f), sliced: false);
        ProfileManager p = root.AddComponent<ProfileManager>();
        instance = p;
        p.shownMarker = new ShowMarker(root);
        p.backKey = root.AddComponent<GUIClickEventReceiver>();
        p.backKey.clickType = ClickType.BackFromProfile;
        root.AddComponent<PanelMirror>();

        PanelKit.CardPanel(root, "Card", 0, 30, 680, 1040, 4, "Profile_Title", out _);

        // the level badge and the stars towards the next level
        var level = PanelKit.Child(root, "Level", -200, 395);
        PanelKit.Sprite(level, "circle", 150, 150, 6, PanelKit.Gold, sliced: false);
        PanelKit.Sprite(PanelKit.Child(level, "Inner"), "circle", 132, 132, 7, PanelKit.Night, sliced: false);
        p.currentLevel = PanelKit.Label(level, "currentLevel", 0, -10, 120, 70, 56, 9, PanelKit.Cream);
        p.currentLevel.Text = "1";
        PanelKit.Label(level, "Caption", 0, 38, 120, 30, 22, 9, PanelKit.Gold, "Level_Small").Multiline = false;
        PanelKit.Label(root, "StarsCaption", 90, 450, 400, 36, 24, 8, PanelKit.Soft, "Profile_Stars");

        var grid = PanelKit.Child(root, "currentStarGrid", 90, 335);
        grid.Transform.LocalScale = new Vector3(0.55f);
        p.currentStarGrid = grid;
        for (int r = 0; r < 2; r++)
        {
            var row = PanelKit.Child(grid, "Row" + r, 0, r == 0 ? 120 : -20);
            UIGrid g = row.AddComponent<UIGrid>();
            g.Arrangement = UIGridArrangement.Horizontal;
            g.CellWidth = 118;
            g.Pivot = UIPivot.Center;
            for (int k = 0; k < 5; k++) PanelKit.Icon(row, "Star" + k, "star_empty", 0, 0, 110, 7);
        }
        // the layout's badge strip: the screen hides it
        p.BadgeGrid = PanelKit.Child(root, "BadgeGrid", 0, 250);
        p.BadgeGrid.SetActive(false);

        PanelKit.Label(root, "StatisticsTitle", 0, StatisticsTitleY, 600, 44, 32, 8, PanelKit.Gold, "Profile_Statistics");

        // the statistics: a clipping window the rows slide through
        var view = PanelKit.Child(root, "Scroll", 0, 0);
        UIPanel clip = view.AddComponent<UIPanel>();
        clip.Depth = 51;
        clip.Clipping = UIClipping.SoftClip;
        clip.BaseClipRegion = new Vector4(0f, WindowY, 640f, WindowHeight);
        clip.ClipSoftness = new Vector2(0f, 24f);
        UIScrollView scroll = view.AddComponent<UIScrollView>();
        scroll.Movement = UIScrollMovement.Vertical;
        scroll.DragEffect = UIDragEffect.MomentumAndSpring;
        scroll.RestrictWithinPanel = true;
        p.scrollView = scroll;
        var rows = PanelKit.Child(view, "Rows", 0, WindowY + WindowHeight / 2f - RowHeight / 2f - 4f);
        p.statistics = new Statistics[StatisticsCount];
        for (int i = 0; i < StatisticsCount; i++)
        {
            var row = PanelKit.Child(rows, "Row" + i, 0, -i * RowHeight);
            PanelKit.Sprite(row, "panel_dark", 620, 68, 5, i % 2 == 0 ? new Color(0.1f, 0.14f, 0.3f, 0.95f) : new Color(0.13f, 0.18f, 0.38f, 0.95f));
            row.AddComponent<UIHitArea>().FitWidget = true;
            row.AddComponent<UIDragScrollView>().ScrollView = scroll;
            UILabel caption = PanelKit.Label(row, "statDescription", -50, 0, 440, 56, 28, 10, PanelKit.Cream, align: UITextAlignment.Left);
            caption.Multiline = false;
            UILabel value = PanelKit.Label(row, "value", 225, 0, 130, 56, 32, 10, PanelKit.Gold, align: UITextAlignment.Right);
            value.Multiline = false;
            value.Text = "0";
            p.statistics[i] = new Statistics { statDescription = caption, value = value };
        }

        p.backPanelButton = PanelKit.Button(root, "BackButton", 0, -560, 300, 96, 10, "red", "arrow_left", "UI_Back", ClickType.BackFromProfile);
        p.BackButton = p.backPanelButton.receiver;
        return p;
    }
}
