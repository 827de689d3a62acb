namespace Brakkon;

/// <summary>
/// Moves the main menu's corner buttons from the right-to-left arrangement into their
/// left-to-right places when the game does not run in Arabic. Runs at most once.
/// </summary>
public sealed class ArabicMenu : Behaviour
{
    public GameObject? Store_GO;
    public GameObject? Settings_GO;
    public GameObject? MenuDrawer_GO;
    /// <summary>Not every menu has a leaderboard button.</summary>
    public GameObject? LeaderBoard_GO;
    public Transform? Parent_Left;
    public Transform? Parent_Right;
    public Transform? Parent_TopLeft;
    public Transform? Parent_TopRight;
    /// <summary>The arrangement the scene was laid out in; empty or "English" means nothing to swap.</summary>
    public string Prev_LanguageSelected = "";
    public Vector3 Local_Pos;
    public Vector3 Global_Pos;

    protected override void Start()
    {
        if (Globals.CurrentLanguage != (int)LanguageSelectionType.Arabic) EnglishSetting();
    }

    protected override void OnEnable() => DataManager.instance?.ReAssignTotalCoins();

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void ArabicSetting() { }

    public void EnglishSetting()
    {
        if (string.IsNullOrEmpty(Prev_LanguageSelected) || Prev_LanguageSelected == "English") return;
        if (Store_GO is null || Settings_GO is null || MenuDrawer_GO is null
            || Parent_Left is null || Parent_Right is null || Parent_TopLeft is null || Parent_TopRight is null)
        {
            Debug.LogError("ArabicMenu: a corner button or anchor is not set; the menu keeps its layout");
            return;
        }
        IUiWidgets look = UiWidgets.Current;

        Local_Pos = Store_GO.Transform.LocalPosition;
        PlaceUnder(Store_GO, Parent_Right, Settings_GO.Transform.LocalPosition);
        PlaceUnder(Settings_GO, Parent_Left, Local_Pos);

        // Without a leaderboard button the drawer keeps its own place instead of jumping to the origin.
        Global_Pos = MenuDrawer_GO.Transform.LocalPosition;
        if (LeaderBoard_GO is not null)
        {
            Global_Pos = LeaderBoard_GO.Transform.LocalPosition;
            PlaceUnder(LeaderBoard_GO, Parent_TopRight, MenuDrawer_GO.Transform.LocalPosition);
            if (look.HasSprite(LeaderBoard_GO)) look.SetSpriteFlipped(LeaderBoard_GO, false);
        }
        PlaceUnder(MenuDrawer_GO, Parent_TopLeft, Global_Pos);
        if (look.HasSprite(MenuDrawer_GO)) look.SetSpriteFlipped(MenuDrawer_GO, false);

        Prev_LanguageSelected = "English";
    }

    private static void PlaceUnder(GameObject go, Transform parent, Vector3 localPosition)
    {
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
    }
}
