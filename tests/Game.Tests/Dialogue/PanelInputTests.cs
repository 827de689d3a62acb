/*
 * Checks the components that turn UI messages into calls on another object. Most tests send
 * OnClick, OnPress and OnDrag by name to bare objects, the way the toolkit does, and read either
 * what a Recorder wrote down or the component's own state. The last test instead flicks over the
 * real greeting box on the menu and follows the dialogue node. All of them boot the harness to the
 * main menu first.
 */
using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Dialogue;

/// <summary>
/// The panel input forwarders as the UI toolkit drives them (press, drag, click by name), and the
/// flick over the menu's dialogue box that the swipe-to-click component turns into okay.
/// </summary>
public sealed class PanelInputTests
{
    /// <summary>
    /// Stands in for a panel. Its method names are the strings the tests put into inputFunction and
    /// the like, so renaming a method here breaks the sending by name. Calls are kept in order as
    /// text.
    /// </summary>
    public sealed class Recorder : Behaviour
    {
        public readonly List<string> calls = new();
        public void Picked(int id) => calls.Add("Picked " + id);
        public void Swiped(int dir) => calls.Add("Swiped " + dir);
        public void Down(GameObject go) => calls.Add("Down " + go.Name);
        public void Up(GameObject go) => calls.Add("Up " + go.Name);
        /// <summary>
        /// Keeps X alone, so a drag of (12, 3) is recorded as "Dragged 12".
        /// </summary>
        public void Dragged(Vector2 d) => calls.Add("Dragged " + d.X);
    }

    /// <summary>
    /// The recorder sits on a separate object from the button, so a recorded call proves that it
    /// was forwarded. The names given here are what Down and Up record.
    /// </summary>
    private static (GameObject Button, Recorder Target) Pair(GameHarness h)
    {
        var target = new GameObject("Target");
        var button = new GameObject("Button");
        h.RunFrames(1);
        return (button, target.AddComponent<Recorder>());
    }

    [Fact]
    public void Forwarders_send_their_methods_by_name_to_their_targets()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();

        // a click: the method with the button id; an empty target is the button's own object, kept
        (GameObject b1, Recorder r1) = Pair(h);
        PanelInputButton click = b1.AddComponent<PanelInputButton>();
        click.inputTarget = r1.GameObject;
        click.inputFunction = "Picked";
        click.buttonId = 4;
        b1.SendMessage("OnClick");
        // A disabled forwarder must swallow the click, so the list below still holds just the
        // first call.
        click.enabled = false;
        b1.SendMessage("OnClick");
        Assert.Equal(new[] { "Picked 4" }, r1.calls);
        PanelInputButton self = new GameObject("Self").AddComponent<PanelInputButton>();
        Recorder own = self.GameObject.AddComponent<Recorder>();
        // Neither target nor button id is set: the click fills in the component's own object as
        // target and sends the default id 0.
        self.inputFunction = "Picked";
        self.SendMessage("OnClick");
        Assert.Same(self.GameObject, self.inputTarget);
        Assert.Equal(new[] { "Picked 0" }, own.calls);

        // a swipe button: one +1 once 250 units went right, nothing more until pressed again
        (GameObject b2, Recorder r2) = Pair(h);
        PanelInputButtonSwipe swipe = b2.AddComponent<PanelInputButtonSwipe>();
        swipe.inputTarget = r2.GameObject;
        swipe.swipeFunction = "Swiped";
        // Expected calls pile up, since the recorder is not cleared between rows. 100 + 100 + 49 =
        // 249 stays below 250; 1 more reaches it and sends +1; the following 300 sends nothing.
        // After a new press, -260 sends -1 once.
        var drags = new (bool Press, float[] Dx, string[] Calls)[]
        {
            (true, new[] { 100f, 100f, 49f }, Array.Empty<string>()),
            (false, new[] { 1f, 300f }, new[] { "Swiped 1" }),   // the same press: 250 reached, then no more
            (true, new[] { -260f, -260f }, new[] { "Swiped 1", "Swiped -1" }),
        };
        foreach ((bool press, float[] dx, string[] calls) in drags)
        {
            // Release followed by press starts a new count; a row with false carries on with the
            // distance already dragged.
            if (press) { b2.SendMessage("OnPress", false); b2.SendMessage("OnPress", true); }
            foreach (float d in dx) b2.SendMessage("OnDrag", new Vector2(d, 0));
            Assert.Equal(calls, r2.calls);
        }

        // press, release and drag forwarders send the button's own object or the delta
        (GameObject b3, Recorder r3) = Pair(h);
        PanelInputButtonDrag drag = b3.AddComponent<PanelInputButtonDrag>();
        drag.inputTarget = r3.GameObject;
        drag.inputFunction = "Down";
        drag.inputFunctionRelease = "Up";
        drag.inputFunctionDrag = "Dragged";
        // OnPress carries a flag: true goes to inputFunction and false to inputFunctionRelease.
        b3.SendMessage("OnPress", true);
        b3.SendMessage("OnDrag", new Vector2(12, 3));
        b3.SendMessage("OnPress", false);
        Assert.Equal(new[] { "Down Button", "Dragged 12", "Up Button" }, r3.calls);
    }

    [Fact]
    public void A_scaling_button_grows_while_pressed_and_a_drag_cancels_it()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        var go = new GameObject("Scaled");
        PanelInputButtonScale b = go.AddComponent<PanelInputButtonScale>();
        b.scaleTarget = go;
        b.dragCancel = true;
        go.SendMessage("OnPress", true);
        // 0.3 seconds is enough for the growth to finish at 1.1, compared to three decimals.
        h.RunSeconds(0.3);
        Assert.Equal(1.1f, go.Transform.LocalScale.X, 3);
        // No release is sent, so the shrinking back to 1 is caused by the drag alone, which
        // dragCancel allows.
        go.SendMessage("OnDrag", new Vector2(5, 0));
        Assert.False(b.scaleActive);
        h.RunSeconds(0.4);
        Assert.Equal(1f, go.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// The view is picked on the first drag after a press and dropped on release, so each press
    /// chooses anew.
    /// </summary>
    [Fact]
    public void A_scroll_area_gives_its_first_drag_to_the_view_of_its_direction()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        var go = new GameObject("Both");
        PanelInputScrollMulti multi = go.AddComponent<PanelInputScrollMulti>();
        multi.scrollViewHorizontal = new GameObject("H").AddComponent<UIScrollView>();
        multi.scrollViewVertical = new GameObject("V").AddComponent<UIScrollView>();
        go.SendMessage("OnPress", true);
        Assert.True(multi.mPressed);
        go.SendMessage("OnDrag", new Vector2(0, 0));   // |dx| = |dy|: the horizontal view
        Assert.Same(multi.scrollViewHorizontal, multi.mScroll);
        go.SendMessage("OnPress", false);
        Assert.Null(multi.mScroll);
        Assert.False(multi.mPressed);
    }

    [Fact]
    public void A_sideways_flick_moves_the_greeting_on_as_okay_but_never_past_a_question()
    {
        using var h = new GameHarness(new GameHarness.Options { Returning = true });
        h.ToMenu();
        h.RunFrames(3);
        DialogManager m = MainMenuPanel.instance!.dialogues!;
        // The rows run in order on one dialogue: up leaves the start line, left moves to the
        // question, and right must leave that question standing.
        var steps = new (GameHarness.Direction Flick, Type Reached)[]
        {
            (GameHarness.Direction.Up, typeof(DialogStartNode)),       // vertical: nothing
            (GameHarness.Direction.Left, typeof(DialogMultiOptionsNode)),
            (GameHarness.Direction.Right, typeof(DialogMultiOptionsNode)), // a question waits for its answer
        };
        foreach ((GameHarness.Direction flick, Type reached) in steps)
        {
            h.Swipe(flick);
            Assert.IsType(reached, m.GetNodeForId(MainMenuPanel.HeroGreetingDialog));
        }
        // The flick on the question must not have closed the box either.
        Assert.Single(m.messageBoxes);
    }
}
