using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The Facebook achievements prompt (the screen manager's <c>FacebookAchiev</c>): the menu's
/// Awards button shows it to a player online who has neither given nor refused the publish
/// permission. Share logs in (or asks for the permission) and opens the awards; Not now opens
/// the awards as they are; the back key and the close button leave the player on the menu.
/// </summary>
public sealed class FacebookAchievementsPrompt : Behaviour
{
    public static FacebookAchievementsPrompt? instance;
    [NonSerialized] public PanelButton? Yes_btn, No_btn, Close_btn;

    static FacebookAchievementsPrompt() => ProcessState.Register(() => instance = null);

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>The back key: the prompt goes, nothing else.</summary>
    public void OnClick() => Close();

    public static void Close() => GUIManager.instance?.ShowFacebookAchievemetns(false);

    /// <summary>The prompt (hidden), laid as the login popups are: a blocker, the window, title, trophy, question, Share and Not now.</summary>
    public static FacebookAchievementsPrompt Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "FacebookAchievementsPrompt");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 100;
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.DisablePopup;   // the back key: OnClick below
        root.AddComponent<PanelMirror>();
        FacebookAchievementsPrompt p = root.AddComponent<FacebookAchievementsPrompt>();
        PanelKit.Veil(root, 0, new Color(0f, 0f, 0f, 0.6f));
        PanelKit.Sprite(PanelKit.Child(root, "Window"), "panel", 600, 540, 1, Color.White);
        UILabel title = PanelKit.Label(root, "Title", 0, 190, 480, 80, 48, 10, PanelKit.Gold, "Facebook_Title");
        title.Effect = UILabelEffect.Outline;
        title.EffectColor = new Color(0.05f, 0.07f, 0.15f, 1f);
        PanelKit.Icon(root, "Trophy", "trophy", 0, 95, 100, 10);
        UILabel body = PanelKit.Label(root, "Body", 0, -10, 520, 100, 30, 10, new Color(0.12f, 0.16f, 0.3f, 1f), "FB_Achievements_Body");
        body.Effect = UILabelEffect.None;
        p.Yes_btn = PanelKit.Button(root, "Yes", -135, -160, 250, 100, 10, "blue", "", "FB_Achievements_Yes", ClickType.AchievementsFBYes, 32);
        p.No_btn = PanelKit.Button(root, "No", 135, -160, 250, 100, 10, "green", "", "FB_Achievements_No", ClickType.Achievements, 32);
        p.Close_btn = PanelKit.Button(root, "Close", 262, 232, 80, 80, 12, "red", "close", "", ClickType.NONE);
        p.Close_btn.handler = Close;
        return p;
    }
}
