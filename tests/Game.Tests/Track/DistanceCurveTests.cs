/*
 * Pins down values that vary with the distance run and the windows that decide when something is
 * due. A DistanceValue covers one segment, and a DistanceValueList finds the right segment but
 * keeps its search position between calls, so the order of the getValue calls matters in these
 * tests. A RangedSpawnData holds a target distance, which the generator's CalculateDistanceLogic
 * draws and then compares with the distance run.
 */
namespace Brakkon.Tests.Track;

/// <summary>Values over distance and the distance windows that space items along the run.</summary>
public class DistanceCurveTests
{
    /// <summary>
    /// Both ends are inclusive, and 150 gives 5 + (15 - 5) * 50 / 100 = 10. A segment of no length
    /// gives its start value, and without a used end the start value holds however far the run
    /// goes.
    /// </summary>
    [Theory]
    [InlineData(100, 5f, 200, 15f, true, 99f, 0f)]
    [InlineData(100, 5f, 200, 15f, true, 100f, 5f)]
    [InlineData(100, 5f, 200, 15f, true, 150f, 10f)]
    [InlineData(100, 5f, 200, 15f, true, 200f, 15f)]
    [InlineData(100, 5f, 200, 15f, true, 201f, 0f)]
    [InlineData(100, 5f, 100, 15f, true, 100f, 5f)]
    [InlineData(100, 5f, 0, 99f, false, 1_000_000f, 5f)]
    public void A_segment_ramps_between_its_ends_and_is_zero_outside(int sd, float sv, int ed, float ev, bool useEnd, float at, float expected)
    {
        var v = new DistanceValue(sd, sv, ed, ev, useEnd);
        Assert.Equal(expected, v.getValue(at), 4);
    }

    [Fact]
    public void A_looping_list_wraps_and_resumes_from_the_loop_back_segment()
    {
        var list = new DistanceValueList(true)
        {
            values = { new DistanceValue(0, 1f, 500, 1f, true), new DistanceValue(500, 2f, 800, 2f, true), new DistanceValue(800, 3f, 1000, 3f, true) },
            loopBackToValue = 500,
        };
        list.init();
        Assert.Equal(3f, list.getValue(900f));
        // 1250 is 250 on the second lap; the search resumes from the segment ending at 500.
        Assert.Equal(1f, list.getValue(1250f));
        Assert.Equal(0, list.LastEndDistanceIndex);
        // 1600 is 600 on the second lap, so the search moves on to the segment from 500 to 800.
        Assert.Equal(2f, list.getValue(1600f));
    }

    [Fact]
    public void The_search_only_moves_forward_until_reset()
    {
        var list = new DistanceValueList(false)
        {
            values = { new DistanceValue(0, 10f, 100, 10f, true), new DistanceValue(100, 20f, 200, 20f, true) },
        };
        list.init();
        Assert.Equal(20f, list.getValue(150f));
        // Back at the start without a reset, the segment found last still answers (and is out of its range).
        Assert.Equal(0f, list.getValue(10f));
        list.reset();
        Assert.Equal(10f, list.getValue(10f));
    }

    [Fact]
    public void Min_and_max_cover_start_and_used_end_values_and_an_empty_list_gives_the_float_extremes()
    {
        var list = new DistanceValueList(false)
        {
            values = { new DistanceValue(0, 12f, 100, 30f, true), new DistanceValue(100, 8f, 0, 99f, false) },
        };
        list.getMinMaxValue(out float min, out float max);
        // 8 is the second segment's start and 30 the first one's end; 99 is left out because that
        // end is not used.
        Assert.Equal((8f, 30f), (min, max));
        new DistanceValueList(false).getMinMaxValue(out min, out max);
        // With nothing to compare, min stays above max, so the pair is no usable range.
        Assert.Equal((float.MaxValue, float.MinValue), (min, max));
        Assert.Equal(0f, new DistanceValueList(true).getValue(50f));
    }

    [Fact]
    public void UpdateMilestone_moves_the_target_into_the_milestone()
    {
        var w = new RangedSpawnData { target = 512f };
        w.UpdateMilestone();
        Assert.Equal((512f, -1f), (w.mileStone, w.target));
        w.target = 9f;
        w.Reset();
        // Reset drops the pending 9 instead of moving it into the milestone.
        Assert.Equal((0f, -1f), (w.mileStone, w.target));
    }

    /// <summary>
    /// The target is the distance run plus a draw from the window: with 300 and 200 at distance 40
    /// it can only be 40 + 200 = 240.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 0f, 100f, 200f)]
    [InlineData(300, 200, 40f, 240f, 240f)] // min above max collapses to max
    [InlineData(150, 150, 10f, 160f, 160f)]
    public void The_window_test_draws_its_target_in_range_beyond_the_distance_run(int min, int max, float run, float lowest, float highest)
    {
        using var f = new TrackFixture(hero: false);
        f.Host.Step();
        InfiniteObjectGenerator g = f.Generator;
        for (int i = 0; i < 50; i++)
        {
            // A fresh window each time, since a target once drawn stays.
            var w = new RangedSpawnData { min = min, max = max };
            g.CurrentMovingDistance = run;
            // The first call draws the target and so cannot fire yet.
            Assert.False(g.CalculateDistanceLogic(w, Vector3.Zero));
            Assert.InRange(w.target, lowest, highest);
            Assert.True(w.min <= w.max);
            g.CurrentMovingDistance = w.target + 0.01f;
            Assert.True(g.CalculateDistanceLogic(w, Vector3.Zero));
            // The test does not consume the window; the caller does.
            Assert.True(g.CalculateDistanceLogic(w, Vector3.Zero));
        }
    }
}
