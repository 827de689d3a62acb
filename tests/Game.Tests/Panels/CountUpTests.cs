using Brakkon;
using Brakkon.Engine.UI;

namespace Brakkon.Tests.Panels;

/// <summary>The balance count-up: a tenth of the gap a step, one unit under ten, never past the target.</summary>
public sealed class CountUpTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UILabel _label = new GameObject("Balance").AddComponent<UILabel>();

    public void Dispose() => _host.Dispose();

    /// <summary>Every value the label shows, one per step, until the walk ends.</summary>
    private List<int> Walk(string shown, int target)
    {
        _label.Text = shown;
        var values = new List<int>();
        var walk = BalanceCountUp.Walk(_label, target, new WaitForSeconds(BalanceCountUp.StepSeconds));
        while (walk.MoveNext())
        {
            values.Add(int.Parse(_label.Text, System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(values.Count <= 25, "the walk does not end");
        }
        Assert.Equal(target.ToString(System.Globalization.CultureInfo.InvariantCulture), _label.Text);
        return values;
    }

    [Theory]
    [InlineData("100", 1250, 115, 10, 215)]       // a tenth of the gap each step
    [InlineData("100", 96, -1, 4, 99)]            // under ten: one unit down
    [InlineData("500", 420, -8, 10, 492)]         // down by tenths
    [InlineData("0", 19, 1, 19, 1)]               // the longest walk: a gap of 19 in steps of one
    [InlineData("0", 20, 2, 10, 2)]
    [InlineData("0", 9, 1, 9, 1)]
    [InlineData("7", 7, 1, 0, 7)]                 // already there: nothing to walk
    [InlineData("-2000000000", 2000000000, 400000000, 10, -1600000000)]   // no overflow across the whole range
    [InlineData("coins", 30, 3, 10, 3)]           // a label that is not a number starts from 0
    [InlineData("", 5, 1, 5, 1)]
    public void Steps_and_the_cap_on_steps(string shown, int target, int step, int steps, int first)
    {
        if (int.TryParse(shown, out int s)) Assert.Equal(step, BalanceCountUp.Step(s, target));
        List<int> values = Walk(shown, target);
        Assert.Equal(steps, values.Count);
        Assert.True(values.Count <= 19);
        if (steps > 0) Assert.Equal(first, values[0]);
        for (int i = 1; i < values.Count; i++)
            Assert.True(Math.Abs((long)target - values[i]) < Math.Abs((long)target - values[i - 1]), "step " + i + " does not close the gap");
    }

    [Fact]
    public void A_restart_begins_from_what_the_label_shows()
    {
        _label.Text = "100";
        var walk = BalanceCountUp.Walk(_label, 1250, new WaitForSeconds(0.1f));
        walk.MoveNext();
        walk.MoveNext();
        Assert.Equal("330", _label.Text);
        // the balance changed mid-walk: the new walk starts at 330
        List<int> values = Walk(_label.Text, 330 + 95);
        Assert.Equal(new[] { 339, 348, 357, 366, 375, 384, 393, 402, 411, 420, 425 }, values);
    }
}
