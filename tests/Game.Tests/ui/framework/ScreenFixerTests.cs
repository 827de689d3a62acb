/*
 * Checks four screen components on fixed figures, each test standing alone. Three call a pure
 * calculation and compare its result, with no scene behind it. The popup switch test needs a
 * GameHarness, because it creates live objects and reads the component's static instance.
 */
using Brakkon;

namespace Brakkon.Tests.ui.framework;

/// <summary>The small layout and motion components of the screens, on the figures they are built for.</summary>
public sealed class ScreenFixerTests
{
    /// <summary>
    /// The factor is 9:16 over the screen's own ratio, never below 1: (720/1280) / (1080/2340) =
    /// 1.21875, while the wider 1536x2048 stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 1.21875f)]
    [InlineData(1536, 2048, 1f)]
    [InlineData(720, 1280, 1f)]
    public void The_panel_scaler_shrinks_only_screens_narrower_than_nine_by_sixteen(int width, int height, float scale)
    {
        Assert.Equal(scale, PanelScaler.Scale(new Vector2(720, 1280), width, height), 5);
    }

    [Theory]
    [InlineData(0.35f, 0.75f, 0.75f)]
    [InlineData(0f, 0f, 0.75f)]
    [InlineData(0.45f, 0f, 0.75f)]   // cell 4 wraps to 0 with four cells
    public void The_tile_animation_walks_the_sheet_at_its_rate(float time, float u, float v)
    {
        (Vector2 size, Vector2 offset) = new TileAnimation().Cell(time);
        Assert.Equal(new Vector2(0.25f, 0.25f), size);
        Assert.Equal(u, offset.X, 4);
        Assert.Equal(v, offset.Y, 4);
    }

    /// <summary>
    /// Both values fall linearly to zero gain at 400, whichever side the entry is on: at 200 half
    /// is left, so depth 5 and 1 + 0.5 * 0.5 = 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 10, 1.5f)]
    [InlineData(200f, 5, 1.25f)]
    [InlineData(-200f, 5, 1.25f)]
    [InlineData(400f, 0, 1f)]
    [InlineData(650f, 0, 1f)]
    public void The_entry_nearest_the_centre_is_raised_and_enlarged(float distance, int depth, float scale)
    {
        (int d, Vector3 s) = UIScaleOnCenter.Look(distance, 400f, new Vector3(0.5f, 0.5f, 0f));
        Assert.Equal(depth, d);
        Assert.Equal(scale, s.X, 4);
        Assert.Equal(1f, s.Z, 4);
    }

    [Fact]
    public void The_popup_switches_hide_what_each_answer_hides_and_yes_records_its_listener()
    {
        using var h = new GameHarness();
        h.RunFrames(1);
        var popup = new GameObject("Popup");
        var no = new GameObject("No");
        popUpAction a = new GameObject("Actions").AddComponent<popUpAction>();
        (a.popup_GO, a.No_Go, a._clikListener) = (popup, no, 7);
        Assert.Same(a, popUpAction.instance);
        a.No_btn();
        Assert.False(popup.ActiveSelf);
        Assert.True(no.ActiveSelf);
        // No hid only the popup, so it is shown again to prove that Yes hides both.
        popup.SetActive(true);
        a.Yes_btn();
        Assert.Equal(7, popUpAction._Click);
        Assert.False(popup.ActiveSelf || no.ActiveSelf);
    }
}
