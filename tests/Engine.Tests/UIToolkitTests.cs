/*
 * Exercises the UI layer without a window: touches, scrolling, tweens, sprite geometry, text
 * layout, grids, anchors, toasts and templates. The constructor sets up a headless host, a
 * 1280x720 screen and a root with a UICamera, and the small helpers add panels, children and
 * buttons below that root. Tests queue input on the host, step frames, then read positions, raised
 * events or the generated geometry. At this size one root unit is one pixel and the origin is the
 * window's centre, which Px relies on. Screen size, time scale, atlases and toasts are static
 * state, so tests that change them have to put them back.
 */
using Brakkon.Engine.UI;

namespace Brakkon.Engine.Tests;

/// <summary>Records the UI messages an object receives.</summary>
internal sealed class UIProbe : Behaviour
{
    /// <summary>
    /// Messages are kept in arrival order, so a test can check the sequence as well as what came.
    /// </summary>
    public readonly List<string> Log = new();
    public string? LinkClicked;
    /// <summary>
    /// Sum of the deltas since the probe was made; nothing resets it between drags.
    /// </summary>
    public Vector2 Dragged;
    private void OnPress(bool down) => Log.Add(down ? "press" : "release");
    private void OnClick()
    {
        Log.Add("click");
        // Looks the link up from the world position of the touch now being delivered, so it has a
        // value to read only during a message. A click beside the links stores null; without a
        // label or a current touch the earlier value stays.
        if (GameObject.GetComponent<UILabel>() is { } l && UICamera.currentTouch is { } t) LinkClicked = l.GetUrlAtPosition(t.worldPos);
    }
    private void OnDragStart() => Log.Add("dragstart");
    private void OnDrag(Vector2 d) { Log.Add("drag"); Dragged += d; }
    private void OnDragEnd() => Log.Add("dragend");
}

public class UIToolkitTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly UIRoot _root;

    public UIToolkitTests()
    {
        // The resolution is set before the root is made and stepped, since Px and the expected
        // coordinates assume one pixel a unit.
        Screen.SetResolution(1280, 720, false);
        var go = new GameObject("UI Root");
        _root = go.AddComponent<UIRoot>();
        go.AddComponent<UICamera>();
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        // Several tests resize the static Screen, so the next one must find the usual size again.
        Screen.SetResolution(1280, 720, false);
    }

    private GameObject Child(Transform parent, string name, Vector3 pos = default)
    {
        var go = new GameObject(name);
        // Passing false keeps the local values instead of the world placement, and the position is
        // then set in the parent's frame.
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        return go;
    }

    private UIPanel Panel(string name, int depth) { UIPanel p = Child(_root.Transform, name).AddComponent<UIPanel>(); p.Depth = depth; return p; }

    /// <summary>
    /// The sprite is centred on its position, so the default size of 200 covers 100 units each way.
    /// UIHitArea is what makes it touchable, and the probe on the same object records the messages
    /// that arrive.
    /// </summary>
    private (UISprite sprite, UIProbe probe) Button(Transform parent, string name, int depth, Vector3 pos = default, int size = 200)
    {
        GameObject go = Child(parent, name, pos);
        UISprite s = go.AddComponent<UISprite>();
        s.Width = s.Height = size;
        s.Depth = depth;
        go.AddComponent<UIHitArea>();
        return (s, go.AddComponent<UIProbe>());
    }

    // Screen pixels (y up) of a root-space point at 1280x720.
    private static Vector2 Px(float x, float y) => new(640 + x, 360 + y);

    [Fact]
    public void Touches_go_to_the_object_on_the_deepest_panel_then_the_deepest_widget()
    {
        UIPanel low = Panel("Low", 1), high = Panel("High", 5);
        var a = Button(low.Transform, "A", depth: 50);   // high widget depth, low panel
        var b = Button(high.Transform, "B", depth: 0);   // low widget depth, high panel
        // C spans x from -50 to 150, while A and B span -100 to 100. So 60 lies on all three
        // buttons, and -90 on A and B alone.
        var c = Button(high.Transform, "C", depth: 3, pos: new Vector3(50, 0, 0));
        _host.Step();

        Assert.Equal("C", UICamera.Raycast(Px(60, 0))?.Name);  // C over B inside the high panel
        Assert.Equal("B", UICamera.Raycast(Px(-90, 0))?.Name); // high panel over a deeper widget of the low one

        // Switching hit areas off lets touches through to what lies below.
        c.sprite.GetComponent<UIHitArea>()!.Enabled = false;
        Assert.Equal("B", UICamera.Raycast(Px(60, 0))?.Name);
        b.sprite.GetComponent<UIHitArea>()!.Enabled = false;
        Assert.Equal("A", UICamera.Raycast(Px(60, 0))?.Name);
        high.Depth = 0;
        // B is switched on again so that A has to win through the panel order (1 over 0) and not
        // because B is out of play.
        b.sprite.GetComponent<UIHitArea>()!.Enabled = true;
        Assert.Equal("A", UICamera.Raycast(Px(0, 0))?.Name);   // the panels swapped order
        // The point (400, 300) is outside the three buttons, so the ray finds nothing.
        Assert.Null(UICamera.Raycast(Px(400, 300)));
    }

    [Fact]
    public void A_clipping_panel_hides_what_lies_outside_its_window_from_touches()
    {
        UIPanel clip = Panel("Clip", 3);
        clip.Clipping = UIClipping.SoftClip;
        // The region is centre x, centre y, width, height: the window spans -100 to 100, and the
        // button at 300, covering 250 to 350, lies wholly outside it.
        clip.BaseClipRegion = new Vector4(0, 0, 200, 200);
        Button(clip.Transform, "Inside", 0, new Vector3(0, 0, 0), 100);
        Button(clip.Transform, "Outside", 0, new Vector3(300, 0, 0), 100);
        _host.Step();
        Assert.Equal("Inside", UICamera.Raycast(Px(0, 0))?.Name);
        Assert.Null(UICamera.Raycast(Px(300, 0)));
        // Moves the window and not the content: it now spans 200 to 400, so the button that was
        // hidden takes the touch.
        clip.ClipOffset = new Vector2(300, 0);
        Assert.Equal("Outside", UICamera.Raycast(Px(300, 0))?.Name);
    }

    // A 200-wide button at the centre, turned; a tap at (x, y) of the root's frame.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, true)]      // unturned: its box
    [InlineData(0f, 0f, 0f, 90f, 0f, true)]
    [InlineData(0f, 0f, 0f, 0f, 110f, false)]
    [InlineData(0f, 90f, 0f, 0f, 0f, false)]    // edge-on (turned a quarter about its upright): no taps, not even at its middle
    [InlineData(0f, 90f, 0f, -500f, 0f, false)] // nor anywhere along its row
    [InlineData(0f, -90f, 0f, 0f, 0f, false)]
    [InlineData(90f, 0f, 0f, 0f, 0f, false)]    // tipped flat away from the window
    [InlineData(0f, 60f, 0f, 40f, 0f, true)]    // turned part way: half as wide on the window
    [InlineData(0f, 60f, 0f, 60f, 0f, false)]
    [InlineData(0f, 0f, 45f, 0f, 130f, true)]   // turned in the window's plane: its corner reaches out
    [InlineData(0f, 0f, 45f, 95f, 0f, true)]
    [InlineData(0f, 180f, 0f, 90f, 0f, true)]   // turned right round: its back takes taps over the same box
    public void A_turned_button_takes_taps_only_where_it_shows_on_the_window(float ex, float ey, float ez, float x, float y, bool hit)
    {
        // Turning about the upright narrows the button by the cosine: at 60 degrees its half width
        // is 100 * 0.5 = 50, so 40 hits and 60 misses. Turned 45 degrees in the plane, its corner
        // reaches about 141, so 130 above the centre hits although the unturned box ends at 100.
        UIPanel p = Panel("P", 0);
        var b = Button(p.Transform, "B", 0);
        b.sprite.Transform.LocalRotation = QuaternionEx.Euler(ex, ey, ez);
        _host.Step();
        Assert.Equal(hit ? "B" : null, UICamera.Raycast(Px(x, y))?.Name);
    }

    [Fact]
    public void A_tap_presses_releases_and_clicks_while_a_drag_does_not_click()
    {
        UIPanel p = Panel("P", 0);
        // At 300 wide the button spans -150 to 150, so the swipe from -100 to 100 begins and ends
        // on it. The missing click is therefore due to the drag, not to leaving the button.
        var b = Button(p.Transform, "B", 0, size: 300);
        UIButton button = b.sprite.GameObject.AddComponent<UIButton>();
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        _host.Step();

        new GameObject("Second root").AddComponent<UICamera>(); // a second camera must not deliver twice
        _host.Input.QueueTap(Px(10, 10));
        _host.RunFrames(3);
        Assert.Equal(new[] { "press", "release", "click" }, b.probe.Log);
        Assert.Equal(1, clicks);

        // Emptied so that the next comparison holds the swipe's messages alone.
        b.probe.Log.Clear();
        _host.Input.QueueSwipe(Px(-100, 0), Px(100, 0), 5);
        _host.RunFrames(7);
        // The first touch position gives the press, and the four moves after it give the four
        // drags. Release comes before dragend, and no click follows.
        Assert.Equal(new[] { "press", "dragstart", "drag", "drag", "drag", "drag", "release", "dragend" }, b.probe.Log);
        Assert.Equal(1, clicks);

        button.IsEnabled = false;
        _host.Input.QueueTap(Px(10, 10));
        _host.RunFrames(3);
        Assert.Equal(1, clicks);
        Assert.Equal(UIButtonState.Disabled, button.State);
    }

    [Fact]
    public void Back_key_raises_the_back_event_once()
    {
        int backs = 0;
        void OnBack() => backs++;
        // onBack is static, so a handler left on it would outlive this test; the finally block
        // takes it off even after a failed assertion.
        UICamera.onBack += OnBack;
        try
        {
            _host.Input.KeyPress(KeyCode.Escape);
            // Runs on past the key press so that an event repeated in a later frame would be
            // counted.
            _host.RunFrames(3);
            Assert.Equal(1, backs);
        }
        finally { UICamera.onBack -= OnBack; }
    }

    [Fact]
    public void A_scroll_view_springs_to_a_position_and_reset_puts_it_back()
    {
        UIPanel panel = Panel("List", 2);
        panel.Clipping = UIClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 400, 300);
        UIScrollView view = panel.GameObject.AddComponent<UIScrollView>();
        view.Movement = UIScrollMovement.Vertical;
        _host.Step();

        bool finished = false;
        SpringPanel sp = SpringPanel.Begin(panel.GameObject, new Vector3(0, 3900, 0), 8f);
        sp.onFinished = () => finished = true;
        _host.RunFrames(10);
        float y = panel.Transform.LocalPosition.Y;
        Assert.InRange(y, 1f, 3899f); // on its way, not there at once
        // The panel moves up by y and its clip offset goes down by the same amount, so the two
        // cancel and the window stands still while the content slides through it.
        Assert.Equal(-y, panel.ClipOffset.Y, 3); // the window stays where it was
        Assert.True(_host.RunUntil(() => finished, 30));
        // Exact equality: the spring must land on its target, not stop a fraction short, and then
        // switch itself off.
        Assert.Equal(new Vector3(0, 3900, 0), panel.Transform.LocalPosition);
        Assert.False(sp.Enabled);

        view.ResetPosition();
        // Reset has to clear both values; position alone would leave the window displaced from the
        // content.
        Assert.Equal(Vector3.Zero, panel.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, panel.ClipOffset);
    }

    [Fact]
    public void Dragging_a_list_past_its_end_springs_back_and_centring_picks_the_nearest_child()
    {
        UIPanel panel = Panel("Carousel", 2);
        panel.Clipping = UIClipping.SoftClip;
        panel.BaseClipRegion = new Vector4(0, 0, 300, 300);
        UIScrollView view = panel.GameObject.AddComponent<UIScrollView>();
        view.Movement = UIScrollMovement.Horizontal;
        GameObject gridGo = Child(panel.Transform, "Grid");
        UIGrid grid = gridGo.AddComponent<UIGrid>();
        grid.CellWidth = 300;
        grid.Sorting = UIGridSorting.Alphabetic;
        // Added out of order on purpose: the grid must place them by name, giving Hero0 at 0,
        // Hero1 at 300 and Hero2 at 600.
        foreach (string n in new[] { "Hero2", "Hero0", "Hero1" })
        {
            var item = Button(gridGo.Transform, n, 0, size: 280);
            item.sprite.GameObject.AddComponent<UIDragScrollView>();
        }
        UICenterOnChild centre = gridGo.AddComponent<UICenterOnChild>();
        string? centredAtFinish = null;
        // Reads the centred child from inside the callback, so the choice must already be made
        // when onDragFinished is raised and not after the spring has settled.
        view.onDragFinished += () => centredAtFinish = centre.CenteredObject?.Name;
        _host.RunFrames(2);
        Assert.Equal(new Vector3(300, 0, 0), gridGo.Transform.Find("Hero1")!.LocalPosition);
        Assert.Equal(new Vector3(600, 0, 0), gridGo.Transform.Find("Hero2")!.LocalPosition);

        // Drag left by 420: the second hero ends nearest the centre.
        _host.Input.QueueSwipe(Px(120, 0), Px(-300, 0), 8);
        _host.RunFrames(10);
        // After a move of about -420 the items lie near -420, -120 and 180, so Hero1 is closest to
        // the centre.
        Assert.Equal("Hero1", centredAtFinish);
        _host.RunSeconds(3);
        // Hero1 sits at 300 inside the panel, so centring it puts the panel at -300.
        Assert.Equal(-300f, panel.Transform.LocalPosition.X, 1);

        // Past the left end the spring brings the first item back.
        view.ResetPosition();
        _host.Input.QueueSwipe(Px(-100, 0), Px(100, 0), 4);
        _host.RunFrames(6);
        // A pull of 200 to the right leaves Hero0 near 200 and Hero1 near 500. Hero0 is still the
        // nearest, so the spring returns the panel to 0.
        _host.RunSeconds(3);
        Assert.Equal(0f, panel.Transform.LocalPosition.X, 1);
        Assert.Equal("Hero0", centre.CenteredObject?.Name);
    }

    [Fact]
    public void A_tween_ends_at_its_target_and_raises_finished_once()
    {
        GameObject go = Child(_root.Transform, "Tweened");
        UISprite s = go.AddComponent<UISprite>();
        TweenPosition tp = go.AddComponent<TweenPosition>();
        // With the delay the move runs from 0.25 to 0.75 seconds; the time spans below are chosen
        // around those two points.
        tp.From = Vector3.Zero; tp.To = new Vector3(100, 50, 0); tp.Duration = 0.5f; tp.Delay = 0.25f;
        TweenAlpha ta = go.AddComponent<TweenAlpha>();
        ta.From = 1f; ta.To = 0f; ta.Duration = 0.5f;
        int finished = 0;
        tp.OnFinished += () => finished++;
        Time.TimeScale = 0f; // UI tweens ignore the paused game by default

        _host.RunSeconds(0.2);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition); // still in its delay
        _host.RunSeconds(0.3);
        // Half a second has passed in all, 0.25 of it moving, so the object must be somewhere
        // between the ends.
        Assert.InRange(go.Transform.LocalPosition.X, 1f, 99f);
        _host.RunSeconds(1);
        Assert.Equal(new Vector3(100, 50, 0), go.Transform.LocalPosition);
        Assert.Equal(0f, s.Alpha);
        Assert.Equal(1, finished);
        Assert.False(tp.Enabled);

        // Starts again from the far end, and OnFinished is raised once more for the way back,
        // hence 2 below.
        tp.PlayReverse();
        _host.RunSeconds(1);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        Assert.Equal(2, finished);

        tp.ResetToBeginning(); // playing in reverse: the beginning is the far end
        Assert.Equal(new Vector3(100, 50, 0), go.Transform.LocalPosition);
        // TimeScale is static, so the paused value must not carry on past this test.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Looping_and_ping_pong_tweens_never_finish_and_stay_in_range()
    {
        GameObject go = Child(_root.Transform, "Pulse");
        TweenScale ts = go.AddComponent<TweenScale>();
        ts.From = Vector3.One; ts.To = new Vector3(2, 2, 2); ts.Duration = 0.3f; ts.Style = UITweenStyle.PingPong;
        bool finished = false;
        ts.OnFinished += () => finished = true;
        // Both start outside the possible range of 1 to 2, so the first frame replaces them.
        float min = 9, max = 0;
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            min = MathF.Min(min, go.Transform.LocalScale.X);
            max = MathF.Max(max, go.Transform.LocalScale.X);
        }
        Assert.False(finished);
        Assert.True(ts.Enabled);
        // Frames sample the motion and may miss the exact turning points, so 0.1 of slack is given
        // on the inner side. The outer limits are strict: the scale must not overshoot 1 or 2.
        Assert.InRange(min, 1f, 1.1f);
        Assert.InRange(max, 1.9f, 2f);
    }

    private static UISprite FilledSprite(UIFillDirection dir, float amount, bool invert = false)
    {
        var go = new GameObject("Fill");
        UISprite s = go.AddComponent<UISprite>();
        // Centred on the origin, so the full rectangle runs from (-100, -50) to (100, 50) and has
        // an area of 20000.
        s.Width = 200; s.Height = 100;
        s.Type = UISpriteType.Filled;
        s.FillDirection = dir;
        s.FillAmount = amount;
        s.Invert = invert;
        return s;
    }

    /// <summary>
    /// The last four numbers are the expected left, bottom, right and top. A horizontal fill of
    /// 0.25 is 50 of 200 units from the left, or from the right when inverted. A vertical fill
    /// grows from the bottom. A radial one starts at twelve o'clock and goes clockwise, so a
    /// quarter is the top right block; inverted, it is the top left.
    /// </summary>
    [Theory]
    [InlineData(UIFillDirection.Horizontal, 0.25f, false, -100f, -50f, -50f, 50f)]
    [InlineData(UIFillDirection.Horizontal, 0.25f, true, 50f, -50f, 100f, 50f)]
    [InlineData(UIFillDirection.Vertical, 0.5f, false, -100f, -50f, 100f, 0f)]
    [InlineData(UIFillDirection.Vertical, 0.5f, true, -100f, 0f, 100f, 50f)]
    [InlineData(UIFillDirection.Radial360, 0.25f, false, 0f, 0f, 100f, 50f)]
    [InlineData(UIFillDirection.Radial360, 0.25f, true, -100f, 0f, 0f, 50f)]
    [InlineData(UIFillDirection.Radial360, 0.5f, false, 0f, -50f, 100f, 50f)]
    public void A_filled_sprite_covers_its_share_from_the_right_side(UIFillDirection dir, float amount, bool invert, float x0, float y0, float x1, float y1)
    {
        UISprite s = FilledSprite(dir, amount, invert);
        var g = new UIGeometry();
        s.OnFill(g);
        Assert.Equal(200 * 100 * amount, g.Area, 1);
        Vector4 b = g.Bounds;
        // Rounded to three decimals because the radial corners may carry small float errors that
        // exact equality would reject.
        Assert.Equal(new Vector4(x0, y0, x1, y1), new Vector4(MathF.Round(b.X, 3), MathF.Round(b.Y, 3), MathF.Round(b.Z, 3), MathF.Round(b.W, 3)));
    }

    [Fact]
    public void Empty_and_full_fills_draw_nothing_and_the_whole_rectangle()
    {
        var g = new UIGeometry();
        FilledSprite(UIFillDirection.Radial360, 0f).OnFill(g);
        Assert.Equal(0, g.VertexCount);
        FilledSprite(UIFillDirection.Radial360, 1f).OnFill(g);
        Assert.Equal(20000f, g.Area, 1);
        // The same geometry is used again; without clearing, the 20000 of the full fill would be
        // counted together with the 15000.
        g.Clear();
        FilledSprite(UIFillDirection.Radial360, 0.75f).OnFill(g);
        Assert.Equal(15000f, g.Area, 1); // three quarters of the clock: three quarters of the rectangle
    }

    [Fact]
    public void Sliced_sprites_keep_their_borders_and_flips_swap_texture_sides()
    {
        var atlas = new UIAtlas("Test", 100, 100);
        atlas.Add(new UISpriteData { Name = "frame", X = 0, Y = 0, Width = 40, Height = 40, BorderLeft = 10, BorderRight = 10, BorderTop = 10, BorderBottom = 10 });
        UIAtlas.Register(atlas);
        try
        {
            var go = new GameObject("Frame");
            UISprite s = go.AddComponent<UISprite>();
            s.AtlasName = "Test"; s.SpriteName = "frame"; s.Type = UISpriteType.Sliced;
            s.Width = 300; s.Height = 100;
            var g = new UIGeometry();
            s.OnFill(g);
            // A sliced sprite is a 3 by 3 grid: nine cells, two triangles each, three vertices a
            // triangle, 54 in all.
            Assert.Equal(9 * 2 * 3, g.VertexCount);
            Assert.Equal(30000f, g.Area, 1);
            Assert.Contains(new Vector3(-140, 40, 0), g.Positions); // the corners stay 10 pixels

            s.Type = UISpriteType.Simple;
            s.Flip = UIFlip.Horizontally;
            g.Clear();
            s.OnFill(g);
            int left = g.Positions.FindIndex(p => p.X < 0 && p.Y > 0);
            // The sprite ends at 40 of the atlas's 100 pixels, which is 0.4. Half a texel inwards
            // is 0.005 less, giving 0.395 at the left edge once flipped.
            Assert.Equal(0.395f, g.Uvs[left].X, 3); // the left edge shows the sprite's right side (half a texel in)
        }
        finally { UIAtlas.Unregister("Test"); }
    }

    /// <summary>
    /// The number is how many runs the shown text splits into. Six or eight hex digits make a
    /// colour, and bold or italic tags vanish without starting a run. Brackets that are no known
    /// tag, such as five digits or one left unclosed, stay in the text. A closing [-] with nothing
    /// open is dropped.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", 1, false)]
    [InlineData("[FF0000]red[-] and white", "red and white", 2, true)]
    [InlineData("[00FF0080]half[-]", "half", 1, true)]
    [InlineData("[b]bold[/b] [i]it[/i]", "bold it", 1, false)]
    [InlineData("[notatag] [12345]", "[notatag] [12345]", 1, false)]
    [InlineData("a[unclosed", "a[unclosed", 1, false)]
    [InlineData("[-][-]x", "x", 1, false)]
    public void Markup_is_removed_from_the_shown_text(string text, string shown, int runs, bool firstColoured)
    {
        var list = new List<UITextRun>();
        Assert.Equal(shown, UIMarkup.Parse(text, list));
        Assert.Equal(runs, list.Count);
        Assert.Equal(firstColoured, list[0].HasColor);
    }

    [Fact]
    public void Markup_colours_nest_and_links_mark_their_stretch()
    {
        var runs = new List<UITextRun>();
        // Colours work as a stack: [-] ends green and brings red back for c, and the second [-]
        // leaves "d " with no colour. The fourth run therefore has HasColor false.
        string s = UIMarkup.Parse("[FF0000]a[00FF00]b[-]c[-]d [url=terms]Terms[/url]!", runs);
        Assert.Equal("abcd Terms!", s);
        Assert.Equal(Color.FromBytes(255, 0, 0), runs[0].Color);
        Assert.Equal(Color.FromBytes(0, 255, 0), runs[1].Color);
        Assert.Equal(Color.FromBytes(255, 0, 0), runs[2].Color);
        Assert.False(runs[3].HasColor);
        UITextRun link = runs.Single(r => r.Url is not null);
        Assert.Equal("terms", link.Url);
        Assert.Equal("Terms", s.Substring(link.Start, link.Length));
    }

    [Fact]
    public void A_touch_on_a_link_finds_its_url()
    {
        GameObject go = Child(_root.Transform, "Legal", new Vector3(0, 100, 0));
        UILabel label = go.AddComponent<UILabel>();
        label.Pivot = UIPivot.Left;
        label.Overflow = UIOverflow.ResizeFreely;
        label.FontSize = 20; // 10 pixels a character with the simple metric
        // Without the markup this is 27 characters, so 270 wide at 10 each. "Terms" covers 90 to
        // 140 and "Privacy" 190 to 260, which is why 95 and 215 hit links and 40 does not.
        label.Text = "Read the [url=terms]Terms[/url] and [url=privacy]Privacy[/url].";
        Assert.Equal("Read the Terms and Privacy.", label.ProcessedText);
        Assert.Equal(270, label.Width);

        Vector3 At(float x) => go.Transform.TransformPoint(new Vector3(x, 0, 0));
        Assert.Equal("terms", label.GetUrlAtPosition(At(95)));
        Assert.Equal("privacy", label.GetUrlAtPosition(At(215)));
        Assert.Null(label.GetUrlAtPosition(At(40)));
        Assert.Null(label.GetUrlAtPosition(At(400)));
        // The x is right for "Terms" but the point is 40 above the middle of a line only 20 high,
        // so height counts as well.
        Assert.Null(label.GetUrlAtPosition(go.Transform.TransformPoint(new Vector3(95, 40, 0))));

        // A tap on the label finds the link under the finger.
        go.AddComponent<UIHitArea>();
        UIProbe probe = go.AddComponent<UIProbe>();
        // The label starts at x 0 and sits at y 100, so this pixel is 215 along the text, inside
        // "Privacy".
        _host.Input.QueueTap(Px(215, 100));
        _host.RunFrames(3);
        Assert.Equal("privacy", probe.LinkClicked);
    }

    [Fact]
    public void A_touch_under_a_second_root_of_another_size_is_measured_in_that_root()
    {
        // the first root is 1280 x 720 at one pixel a unit; the second, a portrait frame, is scaled to the window's height
        var second = new GameObject("Screens Root");
        UIRoot portrait = second.AddComponent<UIRoot>();
        // A 720x1280 frame in a 1280x720 window is scaled by 720 / 1280 = 0.5625, so pixels and
        // units differ here and mixing them up gives wrong numbers.
        portrait.ManualWidth = 720;
        portrait.ManualHeight = 1280;
        Assert.NotEqual(_root.PixelScale, portrait.PixelScale);
        Vector2 Screen(Vector3 local) => portrait.UIToScreen(new Vector2(local.X, local.Y));

        // a drag follows the finger in the second root's units
        (_, UIProbe dragged) = Button(second.Transform, "Roll", 0, new Vector3(0, -200, 0));
        Vector2 from = Screen(new Vector3(0, -200, 0));
        _host.Input.QueueSwipe(from, from + new Vector2(0, 180));
        _host.RunFrames(8);
        Assert.Contains("dragend", dragged.Log);
        // The finger moves 180 pixels, which is 180 / 0.5625 = 320 units in this root. Deltas
        // measured in the first root would add up to 180.
        Assert.Equal(180f / portrait.PixelScale, dragged.Dragged.Y, 0.5f);

        // a tap on a link there finds the link under the finger
        GameObject go = Child(second.Transform, "Legal", new Vector3(-300, 300, 0));
        UILabel label = go.AddComponent<UILabel>();
        label.Pivot = UIPivot.Left;
        label.Overflow = UIOverflow.ResizeFreely;
        label.FontSize = 20;
        label.Text = "Read the [url=terms]Terms[/url] and [url=privacy]Privacy[/url].";
        go.AddComponent<UIHitArea>();
        UIProbe probe = go.AddComponent<UIProbe>();
        foreach ((float x, string url) in new[] { (95f, "terms"), (215f, "privacy") })
        {
            // The label begins at x -300, so the offset along the text is added to it before the
            // point is turned into window pixels.
            _host.Input.QueueTap(Screen(new Vector3(-300 + x, 300, 0)));
            _host.RunFrames(3);
            Assert.Equal(url, probe.LinkClicked);
        }
    }

    /// <summary>
    /// Columns after the box size are the expected line count, printed size and final height. At
    /// size 20 a character is 10 wide. In a box 100 by 20, shrinking goes down to 10, where 19
    /// characters take 95. Clamping to 80 by 40 puts one word on a line, since two need 90, and
    /// keeps two lines. With ResizeHeight the four lines make the height 80.
    /// </summary>
    [Theory]
    [InlineData(UIOverflow.ShrinkContent, 200, 40, 1, 20f, 40)]  // fits on one line at full size
    [InlineData(UIOverflow.ShrinkContent, 100, 20, 1, 10f, 20)]  // shrinks until it fits
    [InlineData(UIOverflow.ClampContent, 100, 20, 1, 20f, 20)]   // keeps the lines that fit
    [InlineData(UIOverflow.ClampContent, 80, 40, 2, 20f, 40)]
    [InlineData(UIOverflow.ResizeHeight, 80, 20, 4, 20f, 80)]    // wraps and grows down
    public void Labels_wrap_shrink_clamp_and_grow(UIOverflow overflow, int width, int height, int lines, float printed, int finalHeight)
    {
        var go = new GameObject("L");
        UILabel l = go.AddComponent<UILabel>();
        l.Overflow = overflow; l.Width = width; l.Height = height; l.FontSize = 20;
        l.Text = "aaaa bbbb cccc dddd"; // 19 characters: 190 pixels at size 20 with the simple metric
        Assert.Equal(lines, l.Lines.Count);
        Assert.Equal(printed, l.PrintedSize);
        Assert.Equal(finalHeight, l.Height);
        foreach (UITextLine line in l.Lines) Assert.InRange(line.Width, 0, width);
    }

    /// <summary>
    /// The size falls until the longest unbreakable part fits at half the size a character.
    /// "Blitzstart" has 10 letters, so 80 wide allows 16. "Kleidung" has 8: size 17 takes 68 of 70,
    /// and 18 would take 72. "-600000" takes 59.5 of 60 at 17. The 16 letters of "Donaudampfschiff"
    /// would need about 12, so the word stays at 20 and is cut after 10 letters.
    /// </summary>
    [Theory]
    // a hyphenated word ends a line at its hyphen
    [InlineData("Mega-Blitz", 60, 40, 20f, "Mega-|Blitz")]
    // a word cut between its letters at full size: the label shrinks until every word is whole
    [InlineData("Mega-Blitzstart", 80, 40, 16f, "Mega-|Blitzstart")]
    [InlineData("Look Kleidung", 70, 40, 17f, "Look|Kleidung")]
    // no size still read with ease keeps the word whole: it is cut at the first size that fits, as before
    [InlineData("Donaudampfschiff", 100, 60, 20f, "Donaudampf|schiff")]
    // a leading minus is no place to break: the number shrinks onto one line
    [InlineData("-600000", 60, 40, 17f, "-600000")]
    public void A_shrinking_label_keeps_its_words_whole(string text, int width, int height, float printed, string lines)
    {
        var go = new GameObject("L");
        UILabel l = go.AddComponent<UILabel>();
        l.Overflow = UIOverflow.ShrinkContent; l.Width = width; l.Height = height; l.FontSize = 20;
        // each character is half the size wide
        l.Text = text;
        Assert.Equal(printed, l.PrintedSize);
        Assert.Equal(lines, string.Join("|", l.Lines.Select(x => text.Substring(x.Start, x.Length))));
    }

    [Fact]
    public void A_grid_sorts_by_name_and_lays_out_rows()
    {
        GameObject g = Child(_root.Transform, "Grid");
        UIGrid grid = g.AddComponent<UIGrid>();
        // Two cells to a row, 100 apart and 50 high. Rows go downwards, so the second one lies at
        // y -50.
        grid.Sorting = UIGridSorting.Alphabetic; grid.MaxPerLine = 2; grid.CellWidth = 100; grid.CellHeight = 50;
        foreach (string n in new[] { "c", "a", "d", "b" }) Child(g.Transform, n);
        Child(g.Transform, "hidden").SetActive(false);
        grid.Reposition();
        Assert.Equal(new Vector3(0, 0, 0), g.Transform.Find("a")!.LocalPosition);
        Assert.Equal(new Vector3(100, 0, 0), g.Transform.Find("b")!.LocalPosition);
        Assert.Equal(new Vector3(0, -50, 0), g.Transform.Find("c")!.LocalPosition);
        Assert.Equal(new Vector3(100, -50, 0), g.Transform.Find("d")!.LocalPosition);
    }

    [Fact]
    public void A_table_places_children_by_their_content_size()
    {
        GameObject t = Child(_root.Transform, "Table");
        UITable table = t.AddComponent<UITable>();
        table.Columns = 1;
        int[] heights = { 40, 100, 20 };
        for (int i = 0; i < 3; i++)
        {
            UISprite s = Child(t.Transform, "row" + i).AddComponent<UISprite>();
            s.Width = 50; s.Height = heights[i];
        }
        // Row tops lie at 0, -40 and -140, from the heights 40 and 100. Each sprite hangs by its
        // centre, half its own height lower: -20, -90 and -150.
        table.Reposition();
        // Top of each row sits at the bottom of the one before (pivot centre: offsets of half heights).
        Assert.Equal(-20f, t.Transform.Find("row0")!.LocalPosition.Y, 3);
        Assert.Equal(-90f, t.Transform.Find("row1")!.LocalPosition.Y, 3);
        Assert.Equal(-150f, t.Transform.Find("row2")!.LocalPosition.Y, 3);
    }

    [Fact]
    public void The_root_scales_the_virtual_screen_to_fit_and_centres_it()
    {
        Screen.SetResolution(1920, 1200, false); // taller than 16:9: bars above and below
        // The width allows 1920 / 1280 = 1.5 and the height 1200 / 720 = 1.67. The smaller factor
        // wins so that the whole virtual screen fits.
        Assert.Equal(1.5f, _root.PixelScale, 4);
        Assert.Equal(new Vector2(0, 0), _root.ScreenToUI(new Vector2(960, 600)));
        Assert.Equal(new Vector2(-640, 360), _root.ScreenToUI(_root.UIToScreen(new Vector2(-640, 360))));
        // The window's 1200 pixels at a scale of 1.5 make 800 units, 80 more than the virtual
        // height of 720.
        Assert.Equal(800f, _root.VisibleSize.Y, 3);
    }

    [Fact]
    public void Toasts_show_one_after_another_for_their_durations()
    {
        // The queue is static, so toasts left from elsewhere would otherwise come before these
        // two.
        UIToast.Clear();
        UIToast.Show("first");
        UIToast.Show("second", longDuration: true);
        _host.Step();
        Assert.Equal("first", UIToast.Showing);
        // The short toast is over within 2.05 seconds. The long one must still show 3 seconds
        // later and be gone after another 0.6.
        _host.RunSeconds(2.05);
        Assert.Equal("second", UIToast.Showing);
        _host.RunSeconds(3.0);
        Assert.Equal("second", UIToast.Showing);
        _host.RunSeconds(0.6);
        Assert.Null(UIToast.Showing);
    }

    [Fact]
    public void A_stretched_dimmer_covers_the_whole_window()
    {
        Screen.SetResolution(1600, 720, false);
        GameObject d = Child(_root.Transform, "Dimmer");
        UISprite s = d.AddComponent<UISprite>();
        d.AddComponent<UIStretch>();
        _host.Step();
        // The window is wider than 16:9, so the scale stays at 1 from the height and 1600 units
        // are visible. Stretching to the virtual 1280 would leave the sides uncovered.
        Assert.Equal(1600, s.Width);
        Assert.Equal(720, s.Height);
    }

    [Fact]
    public void Button_states_tint_the_target_and_swap_sprites()
    {
        UIPanel p = Panel("P", 0);
        var b = Button(p.Transform, "B", 0, size: 300);
        b.sprite.SpriteName = "button_green";
        UIButton button = b.sprite.GameObject.AddComponent<UIButton>();
        // With no fade time the colours can be compared right after a change, without waiting for
        // a tween.
        button.Duration = 0;
        button.PressedSprite = "button_grey";
        _host.Step();
        _host.Input.TouchDown(0, Px(0, 0));
        _host.Step();
        Assert.Equal(UIButtonState.Pressed, button.State);
        Assert.Equal("button_grey", b.sprite.SpriteName);
        Assert.True(b.sprite.Color.R < 1f);
        _host.Input.TouchUp(0, Px(0, 0));
        _host.RunFrames(2);
        Assert.Equal("button_green", b.sprite.SpriteName);
        Assert.NotEqual(UIButtonState.Pressed, button.State);
        button.IsEnabled = false;
        // The disabled colour is multiplied onto the sprite's own one, white here, and enabling
        // the button must bring that colour back exactly.
        Assert.Equal(Color.White * button.DisabledColor, b.sprite.Color);
        button.IsEnabled = true;
        Assert.Equal(Color.White, b.sprite.Color);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        UIPanel p = Panel("P", 0);
        var a = Button(p.Transform, "A", 0, new Vector3(-200, 0, 0), 100);
        var b = Button(p.Transform, "B", 0, new Vector3(200, 0, 0), 100);
        UIToggle ta = a.sprite.GameObject.AddComponent<UIToggle>(), tb = b.sprite.GameObject.AddComponent<UIToggle>();
        ta.Group = tb.Group = 3;
        // Set before the first step, so the toggle takes its starting value when the host first
        // runs it.
        ta.StartsActive = true;
        int changes = 0;
        tb.onChange.Add(() => changes++);
        _host.Step();
        Assert.True(ta.Value);
        Assert.False(tb.Value);
        _host.Input.QueueTap(Px(200, 0));
        _host.RunFrames(3);
        Assert.False(ta.Value);
        Assert.True(tb.Value);
        _host.Input.QueueTap(Px(200, 0)); // the one that is on stays on
        _host.RunFrames(3);
        Assert.True(tb.Value);
        // One change for the first tap; neither the starting state nor the second tap on the
        // active toggle raised another.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void A_slider_follows_the_finger_and_a_progress_bar_fills_its_sprite()
    {
        UIPanel p = Panel("P", 0);
        GameObject go = Child(p.Transform, "Slider");
        UISprite track = go.AddComponent<UISprite>();
        track.Width = 400; track.Height = 40;
        UISprite fill = Child(go.Transform, "Fill").AddComponent<UISprite>();
        fill.Width = 400; fill.Height = 40; fill.Type = UISpriteType.Filled;
        UISlider slider = go.AddComponent<UISlider>();
        slider.Background = track; slider.Foreground = fill;
        _host.Step();
        _host.Input.QueueSwipe(Px(-100, 0), Px(100, 0), 4);
        _host.RunFrames(6);
        // The track spans -200 to 200 and the finger ends at 100, which is 300 of 400 units along
        // it.
        Assert.Equal(0.75f, slider.Value, 3);
        Assert.Equal(0.75f, fill.FillAmount, 3);
        slider.NumberOfSteps = 5;
        slider.Value = 0.3f;
        // Five steps allow 0, 0.25, 0.5, 0.75 and 1, so 0.3 snaps to the nearest, 0.25.
        Assert.Equal(0.25f, slider.Value, 3);
    }

    [Fact]
    public void A_texture_shows_its_rectangle_flipped()
    {
        UITexture t = Child(_root.Transform, "Tex").AddComponent<UITexture>();
        t.Width = 100; t.Height = 50;
        t.UvRect = new Vector4(0.5f, 0, 0.5f, 1);
        t.Flip = UIFlip.Horizontally;
        var g = new UIGeometry();
        t.OnFill(g);
        int topLeft = g.Positions.FindIndex(v => v.X < 0 && v.Y > 0);
        // The rectangle is x, y, width, height, so it shows the texture's right half, u from 0.5
        // to 1. Flipped, the left edge gets 1, and v is 0 at the top.
        Assert.Equal(new Vector2(1f, 0f), g.Uvs[topLeft]);
        Assert.Equal(5000f, g.Area, 1);
    }

    [Fact]
    public void An_unknown_sprite_resolves_to_the_placeholder_and_is_logged_once()
    {
        var warnings = new List<string>();
        void OnLog(LogType t, string m) { if (t == LogType.Warning) warnings.Add(m); }
        Debug.MessageLogged += OnLog;
        var atlas = new UIAtlas("Art", 64, 64);
        atlas.Add(new UISpriteData { Name = UIAtlas.PlaceholderName, Width = 16, Height = 16 });
        UIAtlas.Register(atlas);
        try
        {
            UISprite s = Child(_root.Transform, "S").AddComponent<UISprite>();
            s.AtlasName = "Art"; s.SpriteName = "no-such-icon";
            Assert.Equal(UIAtlas.PlaceholderName, s.SpriteData?.Name);
            // Looked up a second time on purpose: a warning written on each look-up would then
            // appear twice and fail the count below.
            Assert.Equal(UIAtlas.PlaceholderName, s.SpriteData?.Name);
            var g = new UIGeometry();
            s.OnFill(g);
            Assert.Equal(6, g.VertexCount);
            Assert.Single(warnings, w => w.Contains("no-such-icon"));
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
            UIAtlas.Unregister("Art");
        }
    }

    [Fact]
    public void A_toast_asked_for_before_any_root_shows_once_one_exists()
    {
        _root.GameObject.SetActive(false);
        UIToast.Clear();
        UIToast.Show("saved");
        _host.Step();
        // With the one root inactive there is nowhere to show the toast, so it has to wait in the
        // queue and not be lost.
        Assert.Null(UIToast.Showing);
        _root.GameObject.SetActive(true);
        _host.RunFrames(2);
        Assert.Equal("saved", UIToast.Showing);
        UIToast.Clear();
    }

    [Fact]
    public void A_busy_screen_allocates_nothing_per_frame()
    {
        UIPanel p = Panel("P", 0);
        for (int i = 0; i < 10; i++)
        {
            var b = Button(p.Transform, "B" + i, i, new Vector3(i * 50 - 250, 0, 0), 40);
            b.sprite.GameObject.AddComponent<UIButton>();
            UILabel l = Child(b.sprite.Transform, "L").AddComponent<UILabel>();
            l.Text = "[FFCC00]" + i + "[-] coins";
        }
        TweenScale pulse = p.GameObject.AddComponent<TweenScale>();
        pulse.To = new Vector3(1.1f, 1.1f, 1); pulse.Style = UITweenStyle.PingPong;
        UISprite timer = Child(p.Transform, "Timer").AddComponent<UISprite>();
        timer.Type = UISpriteType.Filled; timer.FillDirection = UIFillDirection.Radial360;
        var g = new UIGeometry();
        _host.RunFrames(10);
        // A finger is held on the middle button, so the measured frames include touch handling as
        // well as the running pulse.
        _host.Input.TouchDown(0, Px(0, 0));
        _host.RunFrames(5);
        var steps = new FrameAllocations();
        // Converting the method group to a delegate allocates, so it is done once here and not
        // inside the measured loop.
        Action step = _host.Step;
        for (int i = 0; i < 60; i++) steps.Frame(step);
        var fills = new FrameAllocations();
        for (int pass = 0; pass < 2; pass++)
        {
            // The first pass warms up what runs once (method compilation, list growth).
            fills = new FrameAllocations();
            for (int i = 0; i < 60; i++)
            {
                // A fresh local for the lambda to capture. The closure is allocated before Frame
                // is called, so that allocation happens outside the callback.
                float fill = i / 60f;
                fills.Frame(() =>
                {
                    timer.FillAmount = fill;
                    g.Clear();
                    _root.Invalidate();
                    IReadOnlyList<UIWidget> list = _root.GetDrawList();
                    // Indexed instead of foreach: enumerating through the interface would allocate
                    // an enumerator and spoil the zero.
                    for (int k = 0; k < list.Count; k++) if (list[k].HasGeometry) list[k].OnFill(g);
                });
            }
        }
        steps.AssertMostCounted();
        fills.AssertMostCounted();
        Assert.True(steps.Bytes == 0 && fills.Bytes == 0, $"steps: {steps}; fills: {fills}");
    }

    [Theory]
    [InlineData(UIPivot.TopRight, -20f, -30f, 620f, 330f)]
    [InlineData(UIPivot.BottomLeft, 20f, 30f, -620f, -330f)]
    [InlineData(UIPivot.Bottom, 0f, 90f, 0f, -270f)]
    public void An_anchor_pins_its_object_to_a_side_of_the_window(UIPivot side, float dx, float dy, float x, float y)
    {
        // The parent is moved away from the origin, so the anchor has to correct for it. The
        // window's half size is 640 by 360: TopRight with (-20, -30) must end at (620, 330)
        // whatever the parent's position.
        GameObject holder = Child(_root.Transform, "Holder", new Vector3(100, 100, 0));
        GameObject go = Child(holder.Transform, "Pinned");
        UIAnchor anchor = go.AddComponent<UIAnchor>();
        anchor.Side = side;
        anchor.PixelOffset = new Vector2(dx, dy);
        _host.Step();
        Assert.Equal(new Vector3(x, y, 0), go.Transform.Position);
    }

    // laid in a 640x720 design frame, shown in the 1280x720 window: edges and corners go out to the window's, the middle stays
    [Theory]
    [InlineData(-300f, 300f, false, -620f, 300f)]
    [InlineData(300f, -300f, false, 620f, -300f)]
    [InlineData(0f, -300f, false, 0f, -300f)]
    [InlineData(50f, 0f, false, 50f, 0f)]
    [InlineData(-300f, 300f, true, 620f, 300f)]
    [InlineData(-300f, 0f, true, 620f, 0f)]
    [InlineData(50f, 0f, true, -50f, 0f)]
    public void A_pin_by_place_keeps_an_object_at_the_window_edges_it_was_laid_nearest(float lx, float ly, bool mirrored, float x, float y)
    {
        // The design frame's half width is 320, so x -300 is 20 from its left edge and must become
        // 20 from the window's, at -620. The heights are equal, so y stays. Mirroring swaps the
        // sides, taking -300 to 620 and 50 to -50.
        GameObject go = Child(_root.Transform, "Laid", new Vector3(lx, ly, 0));
        UIAnchor pin = UIAnchor.PinByPlace(go, new Vector2(640, 720));
        if (mirrored) pin.Mirror();
        // at once, before a frame: a tap aimed now lands where the object will be drawn
        Assert.Equal(new Vector3(x, y, 0), go.Transform.Position);
        Screen.SetResolution(1600, 720, false);
        _host.Step();
        // Going from 1280 to 1600 adds 160 on each side, so 620 becomes 780. The limit of 100
        // separates the expected places at the edges (620) from those in the middle (0 and 50),
        // which must not move.
        Assert.Equal(new Vector3(x + MathF.Sign(x) * (MathF.Abs(x) > 100 ? 160 : 0), y, 0), go.Transform.Position);
    }

    [Fact]
    public void Rotation_and_colour_tweens_end_on_their_targets()
    {
        GameObject go = Child(_root.Transform, "Spinner");
        UISprite s = go.AddComponent<UISprite>();
        TweenRotation tr = TweenRotation.Begin(go, 0.3f, new Vector3(0, 0, 90));
        TweenColor tc = TweenColor.Begin(go, 0.3f, new Color(1, 0, 0, 1));
        _host.RunSeconds(0.5);
        Assert.Equal(90f, go.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Color(1, 0, 0, 1), s.Color);
        Assert.False(tr.Enabled);
        Assert.False(tc.Enabled);

        TweenPosition instant = TweenPosition.Begin(go, 0f, new Vector3(5, 6, 0));
        // A duration of 0 puts the object on its target inside Begin, with no frame run in
        // between.
        Assert.Equal(new Vector3(5, 6, 0), go.Transform.LocalPosition);
        Assert.False(instant.Enabled);
    }

    [Fact]
    public void A_looping_tween_wraps_back_to_its_start()
    {
        GameObject go = Child(_root.Transform, "Loop");
        TweenPosition tp = go.AddComponent<TweenPosition>();
        tp.From = Vector3.Zero; tp.To = new Vector3(100, 0, 0); tp.Duration = 1f; tp.Style = UITweenStyle.Loop;
        _host.RunSeconds(1.25);
        // After 1.25 seconds of a one-second loop the tween is a quarter into its second round;
        // without wrapping it would stand at 100.
        Assert.InRange(go.Transform.LocalPosition.X, 15f, 35f);
        Assert.True(tp.Enabled);
    }

    [Fact]
    public void Max_lines_and_line_spacing_limit_and_space_a_label()
    {
        var go = new GameObject("L");
        UILabel l = go.AddComponent<UILabel>();
        l.Overflow = UIOverflow.ResizeHeight; l.Width = 80; l.FontSize = 20; l.SpacingY = 4;
        l.Text = "aaaa bbbb cccc dddd";
        Assert.Equal(4, l.Lines.Count);
        // Each line takes 20 plus 4 of spacing, and the last has no gap below it: 92 for four
        // lines, 44 for two.
        Assert.Equal(4 * 24 - 4, l.Height);
        Assert.Equal(-24f, l.LineOrigin(1).Y - l.LineOrigin(0).Y, 3);
        l.MaxLineCount = 2;
        Assert.Equal(2, l.Lines.Count);
        Assert.Equal(44, l.Height);

        l.MaxLineCount = 0;
        l.Multiline = false;
        l.Overflow = UIOverflow.ResizeFreely;
        l.Text = "one\ntwo";
        // With Multiline off, the line break turns into a space, so the two words stay apart on
        // one line.
        Assert.Equal("one two", l.ProcessedText);
        Assert.Single(l.Lines);
    }

    [Fact]
    public void A_copied_screen_keeps_nothing_shared_with_its_original()
    {
        UIPanel panel = Panel("Popup", 4);
        GameObject labelGo = Child(panel.Transform, "Title");
        UILabel label = labelGo.AddComponent<UILabel>();
        label.Overflow = UIOverflow.ResizeFreely;
        label.Text = "[FF0000]Hello[-] there";
        var b = Button(panel.Transform, "Ok", 1);
        UIButton button = b.sprite.GameObject.AddComponent<UIButton>();
        int originalClicks = 0;
        button.onClick.Add(() => originalClicks++);
        // Reading Lines here makes sure the layout exists before the copy is made, so a line list
        // shared by both labels would show up below.
        Assert.Single(label.Lines);

        GameObject copy = EngineObject.Instantiate(panel.GameObject, _root.Transform);
        UILabel copyLabel = copy.Transform.Find("Title")!.GameObject.GetComponent<UILabel>()!;
        UIButton copyButton = copy.Transform.Find("Ok")!.GameObject.GetComponent<UIButton>()!;
        Assert.Equal("Hello there", copyLabel.ProcessedText);
        // The copied label must belong to the copied panel and not go on pointing at the source's.
        Assert.Same(copy.GetComponent<UIPanel>(), copyLabel.Panel);

        copyLabel.Text = "Line one\nLine two";
        Assert.Equal(2, copyLabel.Lines.Count);
        Assert.Single(label.Lines);
        Assert.Equal("Hello there", label.ProcessedText);

        int copyClicks = 0;
        copyButton.onClick.Add(() => copyClicks++);
        button.Click();
        Assert.Equal(1, originalClicks);
        Assert.Equal(0, copyClicks);
        copyButton.Click();
        // The copy gets a listener list of its own holding the same delegates. Its click therefore
        // runs the first listener too, taking that count to 2, while the one added to the copy did
        // not run when the source was clicked.
        Assert.Equal(2, originalClicks); // the copy keeps the listeners it was made with
        Assert.Equal(1, copyClicks);
    }

    [Fact]
    public void A_screen_template_builds_its_widgets()
    {
        const string json = """
        {
          "name": "PopUp-Test",
          "components": [ { "type": "UIPanel", "Depth": 7 } ],
          "children": [
            { "name": "Back", "components": [ { "type": "UISprite", "SpriteName": "panel", "Type": "Sliced", "Width": 600, "Height": 400, "Color": {"r": 1, "g": 0.5, "b": 0.5} } ] },
            { "name": "Title", "transform": { "position": {"y": 150} },
              "components": [ { "type": "UILabel", "Text": "Hello", "FontSize": 40, "Overflow": "ResizeFreely", "Depth": 2, "Effect": "Outline8" } ] },
            { "name": "Ok", "components": [ { "type": "UISprite", "SpriteName": "button_green", "Width": 200, "Height": 80, "Depth": 3 },
                                            { "type": "UIHitArea" },
                                            { "type": "UIButton", "TweenTarget": {"ref": "Ok"}, "PressedSprite": "button_grey" } ] },
            { "name": "Grid", "components": [ { "type": "UIGrid", "CellWidth": 120, "MaxPerLine": 3, "Sorting": "Alphabetic" } ] }
          ]
        }
        """;
        GameObject? asset = TemplateLoader.FromJson(json, "PopUp-Test");
        Assert.NotNull(asset);
        GameObject popup = EngineObject.Instantiate(asset!, _root.Transform);
        Assert.Equal(7, popup.GetComponent<UIPanel>()!.Depth);
        UISprite back = popup.Transform.Find("Back")!.GameObject.GetComponent<UISprite>()!;
        Assert.Equal(UISpriteType.Sliced, back.Type);
        Assert.Equal(600, back.Width);
        Assert.Equal(0.5f, back.Color.G);
        UILabel title = popup.Transform.Find("Title")!.GameObject.GetComponent<UILabel>()!;
        Assert.Equal("Hello", title.ProcessedText);
        Assert.Equal(100, title.Width); // five characters at size 40 with the simple metric
        UIButton ok = popup.Transform.Find("Ok")!.GameObject.GetComponent<UIButton>()!;
        // The path "Ok" is read from the template's root, although the button itself sits on Ok.
        // It has to end at the sprite of this copy, not at the asset's.
        Assert.Same(popup.Transform.Find("Ok")!.GameObject.GetComponent<UISprite>(), ok.TweenTarget);
        Assert.Equal(120f, popup.Transform.Find("Grid")!.GameObject.GetComponent<UIGrid>()!.CellWidth);
    }

    [Fact]
    public void A_model_view_keeps_a_camera_on_its_layer_with_a_picture_its_size()
    {
        UIModelView view = Child(_root.Transform, "Carousel").AddComponent<UIModelView>();
        view.Width = 300; view.Height = 200;
        _host.Step();
        Assert.Null(view.Picture); // no layer: the renderer's hook draws it
        view.RenderLayer = 9;
        view.CameraPosition = new Vector3(50, 1, -4); view.LookAt = new Vector3(50, 1, 0);
        _host.Step();
        Camera cam = view.ViewCamera!;
        // The culling mask holds one bit for each layer, so a camera for layer 9 alone has just
        // bit 9 set.
        Assert.Equal(1 << 9, cam.CullingMask);
        Assert.Equal(new Vector3(50, 1, -4), cam.Transform.Position);
        Assert.Equal((300, 200), (view.Picture!.Width, view.Picture.Height));
        Screen.SetResolution(2560, 1440, false);
        _host.Step();
        // The doubled window gives a scale of 2. The view stays 300 by 200 units, so its picture
        // has to be made again at 600 by 400 pixels.
        Assert.Equal((600, 400), (view.Picture!.Width, view.Picture.Height));
        view.GameObject.SetActive(false);
        Assert.False(cam.GameObject.ActiveSelf);
        EngineObject.DestroyImmediate(view.GameObject);
        _host.Step();
        // The camera is owned by the view, so destroying the view must take the camera with it by
        // the end of the next step.
        Assert.False(cam.IsAlive);
    }
}
