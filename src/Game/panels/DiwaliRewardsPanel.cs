/*
 * Builds the gift screen in code and keeps its click types right. Build assembles the whole object
 * tree under a hidden root, publishes the panel through the static instance and returns it still
 * inactive, so the caller has to activate it. Each enabling then sets the click types of the claim
 * button and of the root again.
 */
using Brakkon.Engine.UI;

namespace Brakkon;

/// <summary>
/// The Diwali gift screen (screen state DiwaliRewardPanel): one Claim button that opens a gift
/// mystery box. The back key only tells the player there is no way back from here.
/// </summary>
public sealed class DiwaliRewardsPanel : Behaviour
{
    public static DiwaliRewardsPanel? instance;
    public GUIClickEventReceiver? ClaimButton;

    protected override void Awake() => instance = this;
    /// <summary>
    /// Clears the reference only while it still points here, so destroying an older panel leaves a
    /// newer one's registration intact.
    /// </summary>
    protected override void OnDestroy() { if (instance == this) instance = null; }

    protected override void OnEnable()
    {
        // Undoes any change made to the click type since the last showing; a panel without its
        // button skips this.
        if (ClaimButton is not null) ClaimButton.clickType = ClickType.DiwaliRewardClaim;
        if (GameObject.GetComponent<GUIClickEventReceiver>() is { } own) own.clickType = ClickType.NoBackKey;
    }

    public static DiwaliRewardsPanel Build(GameObject parent)
    {
        var root = PanelKit.Child(parent, "DiwaliRewardPanel");
        root.SetActive(false);
        root.AddComponent<UIPanel>().Depth = 45;
        PanelKit.FullScreen(PanelKit.Sprite(root, "white", 2400, 1320, 0, new Color(0.1f, 0.04f, 0.16f, 0.96f), sliced: false));
        root.AddComponent<GUIClickEventReceiver>().clickType = ClickType.NoBackKey;
        DiwaliRewardsPanel p = root.AddComponent<DiwaliRewardsPanel>();
        // Set here as well as in Awake, so the panel can be reached through instance as soon as
        // Build returns.
        instance = p;
        root.AddComponent<PanelMirror>();
        // a row of little lamps along the top, their flames glowing
        for (int i = 0; i < 9; i++)
        {
            // Centres the nine lamps on the middle one: i = 0 gives -480, i = 4 gives 0, i = 8
            // gives 480.
            float x = (i - 4) * 120f;
            var lamp = PanelKit.Child(root, "Lamp" + PanelKit.Num(i), x, 300);
            PanelKit.Sprite(PanelKit.Child(lamp, "Glow", 0, 18), "glow", 90, 90, 1, new Color(1f, 0.7f, 0.2f, 0.55f), sliced: false);
            PanelKit.Icon(lamp, "Flame", "circle", 0, 16, 22, 3, new Color(1f, 0.85f, 0.3f, 1f));
            PanelKit.Sprite(PanelKit.Child(lamp, "Bowl", 0, -6), "white", 56, 20, 2, new Color(0.8f, 0.35f, 0.1f, 1f));
        }
        GameObject card = PanelKit.CardPanel(root, "Card", 0, -20, 640, 560, 3, "Diwali_Title", out _);
        PanelKit.Sprite(PanelKit.Child(card, "Rays", 0, 40), "glow", 420, 300, 4, new Color(1f, 0.75f, 0.25f, 0.45f), sliced: false);
        PanelKit.Icon(card, "Chest", "mystery_box", 0, 50, 190, 5);
        PanelKit.Label(card, "Message", 0, -110, 560, 80, 30, 6, PanelKit.Cream, "Diwali_Gift_Desc");
        PanelButton claim = PanelKit.Button(card, "ClaimButton", 0, -210, 320, 110, 7, "green", "", "Diwali_Claim", ClickType.DiwaliRewardClaim, 40);
        // Must be assigned before the root is activated, or OnEnable finds null and leaves the
        // button's click type alone.
        p.ClaimButton = claim.receiver;
        return p;
    }
}
