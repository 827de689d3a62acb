/*
 * Checks the spin wheel in three parts: the weighted draw from a number to a slot, the turn that
 * must end with that slot under the pointer, and the timer that grants a free spin. The wheel
 * tests build a ten-slot wheel with NewWheel, replace the static SpinWheel.Draw with a fixed
 * number, then run the harness clock until the wheel reports through the static OnSpinOver event.
 * The timer tests need no wheel: they move the harness clock or write the stored time directly,
 * and clear LastSpinTime to make the timer read the store again.
 */
using System.Globalization;
using Brakkon;

namespace Brakkon.Tests.Spin;

/// <summary>The wheel on its own: the weighted draw, the turn that ends on the drawn slot, the free-spin clock.</summary>
public sealed class SpinWheelTests : IDisposable
{
    // a scene of the wheel's own over a fresh data folder
    private readonly GameHarness _h = new(GameHarness.Options.Unanswered with { OwnScene = static () => { } });

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The running sums are 10, 30, 60 and 100, so a draw of 29 is past slot 0's share but below 30
    /// and falls on slot 1. The trailing zeros add nothing to the sum and can't be drawn.
    /// </summary>
    private static readonly int[] Ladder = { 10, 20, 30, 40, 0, 0, 0, 0, 0, 0 };

    [Theory]
    [InlineData(0, 0)] [InlineData(9, 0)] [InlineData(10, 1)] [InlineData(29, 1)]
    [InlineData(30, 2)] [InlineData(59, 2)] [InlineData(60, 3)] [InlineData(99, 3)]
    public void A_draw_falls_on_the_slot_whose_share_of_the_weights_holds_it(int picked, int slot)
        => Assert.Equal(slot, SpinWheel.SlotFor(Ladder, picked));

    /// <summary>
    /// With weights 5, 0, 5 the sum is 10: draws 0 to 4 fall on slot 0 and draws 5 to 9 on slot 2.
    /// The -50 must not lower that sum, or the later draws would land elsewhere.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, new[] { 0 })]                 // nothing weighs: slot 0
    [InlineData(new[] { 5, 0, 5, 0, 0, 0, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0, 2, 2, 2, 2, 2 })]
    [InlineData(new[] { 5, -50, 5, 0, 0, 0, 0, 0, 0, 0 }, new[] { 0, 0, 0, 0, 0, 2, 2, 2, 2, 2 })] // a negative weight counts as none
    public void Every_draw_of_a_spin_lands_on_a_weighted_slot(int[] weights, int[] slotsByDraw)
    {
        SpinWheel wheel = NewWheel(weights);
        for (int picked = 0; picked < slotsByDraw.Length; picked++)
        {
            // The replacement ignores the sum it is handed, so the test walks through the possible
            // draws one by one instead of sampling them.
            SpinWheel.Draw = _ => picked;
            SpinAndFinish(wheel, out int reported);
            Assert.Equal(slotsByDraw[picked], reported);
            // With no weight at all the sum is 0, and Math.Max keeps the upper bound at 0 rather
            // than -1, which would be an invalid range.
            Assert.InRange(wheel.pickedValue, 0, Math.Max(0, wheel.probabilitySum - 1));
        }
    }

    /// <summary>
    /// The end angle is five full turns plus what is left of a sixth after the slot's 36-degree
    /// steps: slot 3 gives 1800 + 360 - 3 * 36 = 2052, and slot 0 gives the whole 2160.
    /// </summary>
    [Theory]
    [InlineData(0, 2160)]
    [InlineData(3, 2052)]
    [InlineData(9, 1836)]
    public void The_disc_turns_five_times_overshoots_half_a_slot_and_stops_on_the_drawn_slot(int slot, int end)
    {
        SpinWheel wheel = NewWheel(Enumerable.Repeat(1, 10).ToArray());
        // Ten equal weights of 1 make the drawn number and the slot the same.
        SpinWheel.Draw = _ => slot;
        wheel.Spin();
        Assert.Equal(end, wheel.angularTarget);
        // The overshoot is 18 degrees, half of a 36-degree slot, and is reached at 0.8 on the
        // curve before the disc swings back to its end angle.
        Assert.Equal(end + 18f, wheel.rotCurve.Evaluate(0.8f), 3);
        Assert.Equal(0f, wheel.rotCurve.Evaluate(0f), 3);   // the template's first key stays
        SpinAndFinish(wheel, out int reported, started: true);
        Assert.Equal(slot, reported);
        Assert.Equal(-end, wheel.rotZ, 2);
        // the disc's angle leaves the drawn slot under the pointer at the top
        float turned = 2f * MathF.Atan2(wheel.spinDisc!.LocalRotation.Z, wheel.spinDisc.LocalRotation.W) * 180f / MathF.PI;
        // A quaternion can give the same rotation as angles 360 degrees apart, so the difference
        // is folded before it is compared. For slot 3, -2052 degrees is the same position as 108,
        // which is 3 * 36.
        Assert.Equal(0f, Mod360(turned - 36f * slot), 1);
    }

    [Fact]
    public void A_second_spin_while_the_disc_turns_changes_nothing_and_only_one_result_comes()
    {
        SpinWheel wheel = NewWheel(Enumerable.Repeat(1, 10).ToArray());
        SpinWheel.Draw = _ => 4;
        wheel.Spin();
        _h.Host.RunSeconds(2);
        float timer = wheel.timer;
        // A different draw is set before the second Spin, so a spin that was wrongly accepted
        // would show up as slot 7 or as a reset timer.
        SpinWheel.Draw = _ => 7;
        wheel.Spin();
        Assert.Equal((4, timer, true), (wheel.rewardIndex, wheel.timer, wheel.bIsSpinning));
        var results = new List<int>();
        void On(int s) => results.Add(s);
        SpinWheel.OnSpinOver += On;
        // Together with the 2 seconds already run this makes 8, longer than the 7 SpinAndFinish
        // allows a whole spin, so a second result would have time to arrive.
        try { _h.Host.RunSeconds(6); }
        finally { SpinWheel.OnSpinOver -= On; }
        Assert.Equal(new[] { 4 }, results);
        Assert.False(wheel.bIsSpinning);
    }

    /// <summary>
    /// In the last row one real hour passes while the system date jumps 13 hours more. Counted by
    /// the date, 14 hours would have gone by and the spin would be free; counted by real time, 11
    /// hours remain.
    /// </summary>
    [Theory]
    [InlineData(11, 0, "1:00:00", false)]
    [InlineData(11.5, 0, "0:30:00", false)]
    [InlineData(12, 0, "00:00:00", true)]
    [InlineData(1, 13, "11:00:00", false)]     // the system date set forward brings no free spin
    public void The_free_spin_comes_twelve_hours_of_real_time_after_the_last_spin(double hours, int dateForward, string text, bool free)
    {
        SpinWheelTimer t = SpinWheelTimer.Instance;
        Assert.True(t.IsFirstSpin);
        t.SetSpinTime();
        Assert.False(t.IsFirstSpin);
        _h.Host.Clock.Advance(hours * 3600);
        _h.Host.Clock.ShiftWallClock(TimeSpan.FromHours(dateForward));
        t.LastSpinTime = null;     // read back from the stored time, as a new process would
        Assert.Equal((text, free), (t.RemainingTime, t.bIsFreeSpinAvail));
    }

    [Fact]
    public void Before_any_spin_the_wait_counts_from_the_first_look_at_the_clock()
    {
        SpinWheelTimer t = SpinWheelTimer.Instance;
        Assert.Equal("12:00:00", t.RemainingTime);
        _h.Host.Clock.Advance(3 * 3600);
        // The first read of RemainingTime started the wait, so three hours later nine remain.
        // Looking at the clock is not a spin, so IsFirstSpin stays true.
        Assert.Equal(("9:00:00", false, true), (t.RemainingTime, t.bIsFreeSpinAvail, t.IsFirstSpin));
    }

    [Theory]
    [InlineData("not a number", "00:00:00", true)]   // unreadable: long ago
    [InlineData("future", "12:00:00", false)]         // ahead of the clock: one full wait, no more
    public void A_stored_spin_time_that_makes_no_sense_does_not_break_the_clock(string stored, string text, bool free)
    {
        // Attribute arguments must be constants, so the word "future" stands for a time worked out
        // here, 30 days ahead of the device clock.
        string value = stored == "future" ? DeviceClock.Now.AddDays(30).Ticks.ToString(CultureInfo.InvariantCulture) : stored;
        PlayerPrefs.SetString(SpinWheelTimer.PREV_SPIN_TIME, value);
        SpinWheelTimer t = SpinWheelTimer.Instance;
        t.LastSpinTime = null;
        Assert.Equal((text, free), (t.RemainingTime, t.bIsFreeSpinAvail));
    }

    [Theory]
    [InlineData(false)]   // the last spin
    [InlineData(true)]    // before any spin: when the wait for the first began
    public void A_stored_time_ahead_of_the_clock_is_stamped_now_and_then_counts_down(bool firstSpin)
    {
        string key = firstSpin ? SpinWheelTimer.FIRST_SPIN_FROM : SpinWheelTimer.PREV_SPIN_TIME;
        PlayerPrefs.SetString(key, DeviceClock.Now.AddDays(30).Ticks.ToString(CultureInfo.InvariantCulture));
        SpinWheelTimer t = SpinWheelTimer.Instance;
        t.LastSpinTime = null;
        Assert.Equal(("12:00:00", false), (t.RemainingTime, t.bIsFreeSpinAvail));
        // The store must hold the present moment, not only a clamped display. Otherwise the later
        // read would find the future time again and show a full 12 hours instead of 11.
        Assert.Equal(DeviceClock.Now.Ticks.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString(key, ""));
        Assert.Equal(firstSpin, t.IsFirstSpin);
        _h.Host.Clock.Advance(3600);
        t.LastSpinTime = null;     // read back from the stored time, as a new process would
        Assert.Equal(("11:00:00", false), (t.RemainingTime, t.bIsFreeSpinAvail));
    }

    /// <summary>
    /// The % operator keeps the sign, so the remainder lies between -360 and 360 and one correction
    /// brings it within -180 to 180: -2052 leaves -252, which becomes 108.
    /// </summary>
    private static float Mod360(float a) { a %= 360f; if (a > 180f) a -= 360f; if (a < -180f) a += 360f; return a; }

    private SpinWheel NewWheel(int[] weights)
    {
        var go = new GameObject("Wheel");
        var disc = new GameObject("Disc");
        disc.Transform.SetParent(go.Transform, false);
        SpinWheel w = go.AddComponent<SpinWheel>();
        w.spinDisc = disc.Transform;
        w.InitializeSpinWheel(weights);
        _h.Host.RunFrames(1);
        return w;
    }

    /// <summary>
    /// Runs one spin to its end and hands back the reported slot. Pass started: true when the
    /// caller has already called Spin. OnSpinOver is static, so the handler is removed even when
    /// the wait fails; left on, it would go on hearing later wheels.
    /// </summary>
    private void SpinAndFinish(SpinWheel wheel, out int reported, bool started = false)
    {
        // Stays -1 if the wheel stops without reporting, which matches no slot and fails the
        // caller's comparison.
        int got = -1;
        void On(int s) => got = s;
        SpinWheel.OnSpinOver += On;
        try
        {
            if (!started) wheel.Spin();
            Assert.True(_h.Host.RunUntil(() => !wheel.bIsSpinning, 7), "the wheel never stopped");
        }
        finally { SpinWheel.OnSpinOver -= On; }
        reported = got;
    }
}
