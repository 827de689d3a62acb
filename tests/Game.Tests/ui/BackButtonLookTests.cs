using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Panels;

namespace Brakkon.Tests.UiFramework;

/// <summary>
/// The way back looks the same on every screen: a red button with the back arrow before its caption,
/// so a player finds it at a glance wherever he is (the inbox, the redeem screen, the promoted games
/// and the ticker's post box as well as the settings, the leaderboard and the rest).
/// </summary>
public sealed class BackButtonLookTests
{
    private static IEnumerable<Transform> Below(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform c = t.GetChild(i);
            yield return c;
            foreach (Transform d in Below(c)) yield return d;
        }
    }

    private static string PathOf(Transform t)
    {
        var parts = new List<string>();
        for (Transform? p = t; p is not null && p.GameObject.GetComponent<UIRoot>() is null; p = p.Parent) parts.Add(p.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    [Fact]
    public void Every_screens_Back_button_is_red_with_the_back_arrow()
    {
        using var f = new ScreensFixture();
        f.RunUntil(() => f.Game.MenuReady && f.Screens.mainMenu!.GameObject.ActiveInHierarchy, 6, "the main menu never came up");
        var backs = new List<PanelButton>();
        var faults = new List<string>();
        // every screen laid in code, shown or not
        foreach (Transform t in Below(f.Gui.Transform))
        {
            if (t.GameObject.GetComponent<PanelText>() is not { labelId: "UI_Back" } || t.Parent?.GameObject.GetComponent<PanelButton>() is not { } b) continue;
            backs.Add(b);
            if (b.background?.SpriteName != "button_red") faults.Add(PathOf(b.Transform) + " is " + b.background?.SpriteName);
            if (b.icon?.SpriteName != PanelKit.BackArrow) faults.Add(PathOf(b.Transform) + " has no back arrow");
        }
        Assert.True(backs.Count >= 8, "only " + backs.Count + " Back buttons found");
        Assert.True(faults.Count == 0, string.Join("; ", faults));

        // the inbox's, opened by the menu's button, reads as the others do: the arrow before its caption
        f.Harness.Press(ClickType.OpenInbox);
        f.RunUntil(() => f.Screens.inbox is { GameObject.ActiveInHierarchy: true }, 2, "the menu's Inbox opened no inbox");
        PanelButton back = backs.First(b => b.Transform.IsChildOf(f.Screens.inbox!.Transform));
        Assert.True(back.icon!.Transform.LocalPosition.X < back.caption!.Transform.LocalPosition.X, "the arrow stands after the caption");
        f.Harness.Press(ClickType.CloseInbox);
        f.RunUntil(() => f.Screens.inbox is not { GameObject.ActiveInHierarchy: true }, 2, "the inbox's Back did not close it");
    }
}
