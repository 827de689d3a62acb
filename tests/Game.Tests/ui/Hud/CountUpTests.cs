/*
 * Runs the count-up components and the tooltip on a bare object, without the screens that normally
 * hold them. Each test sets the amount on the DataManager booted in the constructor, adds the
 * component to an inactive label, activates it, then steps the fixture's host by seconds and reads
 * the text. The order matters, as the amount and the starting state must be in place before the
 * object goes active.
 */
using Brakkon;
using Brakkon.Engine.UI;
using Brakkon.Tests.Data;

namespace Brakkon.Tests.ui.Hud;

/// <summary>The count-up labels and the self-hiding tooltip of the screens around the run.</summary>
public class CountUpTests : IDisposable
{
    private readonly DataStoreFixture _f = new();
    private readonly DataManager _data;

    public CountUpTests() => _data = _f.Boot();

    public void Dispose() => _f.Dispose();

    private static (GameObject Go, UILabel Label) Label()
    {
        var go = new GameObject("Label");
        // Kept inactive so a test can add and set up the animation before it first shows.
        go.SetActive(false);
        UILabel l = go.AddComponent<UILabel>();
        l.Text = "as laid out";
        return (go, l);
    }

    [Fact]
    public void The_balance_counts_up_at_500_a_second_and_stops_at_the_balance()
    {
        _data.adjustTotalCoins(1000, "test");
        var (go, label) = Label();
        TotalCoinsAnim anim = go.AddComponent<TotalCoinsAnim>();
        anim.PrevCoins = 0;
        go.SetActive(true);
        _f.Host.RunSeconds(1f);
        // One second at 500 a second gives about 500; the 20 either way allows for frame rounding.
        Assert.InRange(int.Parse(label.Text), 480, 520);
        // 2.1 seconds at that rate would reach 1050, so an exact 1000 shows the count stops at the
        // balance.
        _f.Host.RunSeconds(1.1f);
        Assert.Equal("1000", label.Text);
        _f.Host.RunSeconds(1f);
        Assert.Equal("1000", label.Text);
    }

    [Fact]
    public void The_score_counts_up_over_a_second_then_shows_the_exact_score_and_stops()
    {
        _data.score = 777;
        var (go, label) = Label();
        ScoreAnimation anim = go.AddComponent<ScoreAnimation>();
        go.SetActive(true);
        Assert.Equal("0", label.Text);
        _f.Host.RunSeconds(0.5f);
        // Halfway through the second an even count would stand near 388, and the range is wide
        // enough not to demand an exact curve.
        Assert.InRange(int.Parse(label.Text), 300, 480);
        _f.Host.RunSeconds(0.7f);
        Assert.Equal("777", label.Text);
        Assert.False(anim.Enabled);
    }

    [Fact]
    public void The_token_count_up_keeps_the_labels_text_until_its_first_frame()
    {
        _data.levelPremiumCoins = 9;
        var (go, label) = Label();
        go.AddComponent<TokenRollingAnimation>();
        go.SetActive(true);
        Assert.Equal("as laid out", label.Text);
        _f.Host.RunSeconds(1.2f);
        Assert.Equal("9", label.Text);
    }

    [Fact]
    public void A_tooltip_hides_two_seconds_after_each_showing()
    {
        var go = new GameObject("Tip");
        go.AddComponent<ToolTipAnimation>();
        _f.Host.RunSeconds(1.5f);
        go.SetActive(false);
        go.SetActive(true);   // shown again: the two seconds start again
        // Three seconds have run in all but only 1.5 since the second showing, so a timer that had
        // not restarted would have hidden it by now.
        _f.Host.RunSeconds(1.5f);
        Assert.True(go.ActiveSelf);
        _f.Host.RunSeconds(0.7f);
        Assert.False(go.ActiveSelf);
    }
}
