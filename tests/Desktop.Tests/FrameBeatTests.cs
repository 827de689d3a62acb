using Brakkon.Engine.Desktop;

namespace Brakkon.Desktop.Tests;

/// <summary>The window's frame rate: frames due on a fixed beat, a late one made up, a long stall not rushed.</summary>
public sealed class FrameBeatTests
{
    // A beat of 100 ticks; each row: when frames ended, and the wait each must then get.
    [Theory]
    // On time: each frame waits out the rest of its beat.
    [InlineData(100, new long[] { 0, 110, 210, 340 }, new long[] { 100, 90, 90, 60 })]
    // A frame 50 ticks late: no wait, and the next one ends on the beat again (the rate holds).
    [InlineData(100, new long[] { 0, 250, 260, 310 }, new long[] { 100, 0, 40, 90 })]
    // Late by a whole frame: still made up, over the frames after it.
    [InlineData(100, new long[] { 0, 300, 305, 310 }, new long[] { 100, 0, 0, 90 })]
    // A stall of over a frame (a scene load): the beat starts again from then, no burst of frames.
    [InlineData(100, new long[] { 0, 450, 460, 555 }, new long[] { 100, 0, 90, 95 })]
    // No cap: never waits.
    [InlineData(0, new long[] { 0, 5, 7 }, new long[] { 0, 0, 0 })]
    public void Frames_keep_to_the_beat(long frameTicks, long[] ends, long[] waits)
    {
        var beat = new FrameBeat(frameTicks);
        for (int i = 0; i < ends.Length; i++)
            Assert.True(waits[i] == beat.Next(ends[i]), $"frame {i} ending at {ends[i]}");
    }
}

/// <summary>Which frame rate the window keeps: the game's, the default, the idle rate of a still screen nobody touches, or none when measuring.</summary>
public sealed class FrameRateChoiceTests
{
    [Theory]
    // target, default, idle, seconds since input, uncapped -> rate
    [InlineData(-1, 60, 0, 10.0, false, 60)]   // no target: the default
    [InlineData(30, 60, 0, 10.0, false, 30)]   // the game's target
    [InlineData(-1, 60, 8, 0.2, false, 60)]    // a still screen, but the player just moved
    [InlineData(-1, 60, 8, 1.0, false, 8)]     // a still screen nobody touched for a second
    [InlineData(-1, 0, 8, 5.0, false, 8)]      // uncapped by default, still idles
    [InlineData(-1, 60, 90, 5.0, false, 60)]   // an idle rate above the rate is no idle rate
    [InlineData(30, 60, 8, 5.0, true, 0)]      // measuring: never capped
    [InlineData(-1, 60, 0, 0.0, true, 0)]
    public void The_rate_follows_the_game_the_player_and_the_options(int target, int fallback, int idle, double still, bool uncapped, int expected)
    {
        var options = new DesktopOptions { DefaultFrameRate = fallback, Uncapped = uncapped };
        Assert.Equal(expected, DesktopHost.FrameRateFor(options, target, idle, still));
    }
}

/// <summary>
/// How long a still screen has been left alone: from the last input, or from the moment the screen
/// came up when that is later, so a screen that has just come up (the main menu at launch, nobody
/// having touched the window yet) opens at the full rate and idles only after a second alone.
/// </summary>
public sealed class StillScreenTests
{
    [Theory]
    // each step: seconds now, the game's idle rate then, the last input's time; the seconds still expected at each
    // the menu comes up at 6.7 s, the window never touched: not still until it has been up a second
    [InlineData(new[] { 6.0, 6.7, 7.0, 7.7 }, new[] { 0, 8, 8, 8 }, new[] { 0.0, 0.0, 0.0, 0.0 }, new[] { 0.0, 0.0, 0.3, 1.0 })]
    // the player touched it after it came up: the touch counts
    [InlineData(new[] { 1.0, 2.0, 2.5 }, new[] { 8, 8, 8 }, new[] { 0.0, 1.8, 1.8 }, new[] { 0.0, 0.2, 0.7 })]
    // the screen goes (a run) and comes again: its second coming counts afresh
    [InlineData(new[] { 1.0, 3.0, 4.0, 9.0, 9.5 }, new[] { 8, 8, 0, 8, 8 }, new[] { 0.0, 0.0, 0.0, 0.0, 0.0 }, new[] { 0.0, 2.0, 0.0, 0.0, 0.5 })]
    public void A_still_screen_counts_from_its_coming_or_the_last_input(double[] now, int[] idle, double[] lastInput, double[] expected)
    {
        var still = new StillScreen();
        for (int i = 0; i < now.Length; i++)
            Assert.True(Math.Abs(expected[i] - still.SecondsStill(idle[i], lastInput[i], now[i])) < 1e-9, $"step {i} at {now[i]} s");
    }

    [Fact]
    public void The_menu_that_comes_up_untouched_opens_at_the_full_rate()
    {
        var options = new DesktopOptions();
        var still = new StillScreen();
        // the window was never touched (last input at 0); the menu comes up 6.7 s into the launch
        Assert.Equal(60, DesktopHost.FrameRateFor(options, -1, 8, still.SecondsStill(8, 0, 6.7)));
        Assert.Equal(60, DesktopHost.FrameRateFor(options, -1, 8, still.SecondsStill(8, 0, 7.2)));
        Assert.Equal(8, DesktopHost.FrameRateFor(options, -1, 8, still.SecondsStill(8, 0, 7.7)));
    }
}

/// <summary>
/// When frames show: played on a clock of the test's own (a tick a millisecond), each frame doing
/// its work, waiting for the beat, then swapping. The time between two pictures is what the player sees.
/// </summary>
public sealed class FramePacingTests
{
    private const long Swap = 2; // the copy to the window

    private sealed class Play
    {
        public long Clock;
        public long[] Late = Array.Empty<long>();
        public int Frame;
        public readonly FramePacer Pacer;

        public Play(long beat)
        {
            Pacer = new FramePacer(() => Clock, until =>
            {
                long late = Frame < Late.Length ? Late[Frame] : 0;
                Clock = Math.Max(Clock, until + late);
                return late;
            }, 1000) { Beat = new FrameBeat(beat) };
        }

        /// <summary>One frame: its work, its wait (before the swap when it swaps), the swap; what it waited before the swap.</summary>
        public long Step(long work, bool swaps = true)
        {
            Clock += work;
            if (swaps) Pacer.Ready();
            Clock += Swap;
            long held = Pacer.Swapped(0, 0);
            Pacer.Started();
            Frame++;
            return held;
        }
    }

    // A beat of 100; each row: the frames' work, how late each wait ends, and the time from each swap to the next.
    [Theory]
    // Work swinging from 10 to 95: every picture on the beat.
    [InlineData(new long[] { 30, 80, 50, 95, 10, 60 }, new long[0], new long[] { 100, 100, 100, 100, 100 })]
    // A wait ending 20 late (a busy core): that picture is late, the next one back on the beat, not a beat after the late one.
    [InlineData(new long[] { 30, 30, 30, 30, 30 }, new long[] { 0, 0, 20, 0, 0 }, new long[] { 100, 120, 80, 100 })]
    // Work over the beat: shown as soon as drawn, and the beat is kept again after it.
    [InlineData(new long[] { 30, 150, 30, 30, 30 }, new long[0], new long[] { 150 + Swap, 50 - Swap, 100, 100 })]
    public void Pictures_show_on_the_beat_whatever_the_work(long[] work, long[] late, long[] swapIntervals)
    {
        var play = new Play(100) { Late = late };
        var shown = new List<double>();
        for (int i = 0; i < work.Length; i++)
        {
            play.Step(work[i]);
            if (i > 0) shown.Add(play.Pacer.Last.SwapIntervalMs);
        }
        Assert.Equal(swapIntervals.Select(x => (double)x), shown);
    }

    [Fact]
    public void A_frame_counts_its_work_and_its_wait_apart()
    {
        var play = new Play(100);
        play.Step(40);
        long held = play.Step(30);
        // work 30 from its start, then the rest of the beat before the swap
        Assert.Equal(30, play.Pacer.Last.WorkMs);
        Assert.Equal(100 - 30 - Swap, held);
        Assert.Equal(0, play.Pacer.Last.LateMs);
        Assert.True(play.Pacer.Last.Capped);
    }

    [Fact]
    public void A_picture_kept_in_the_window_waits_after_it_shows_and_keeps_the_beat()
    {
        var play = new Play(100);
        var starts = new List<double>();
        foreach (long work in new long[] { 30, 70, 10, 50 })
        {
            // no swap: nothing held before it, the wait comes after
            Assert.Equal(0, play.Step(work, swaps: false));
            starts.Add(play.Pacer.Last.IntervalMs);
        }
        Assert.Equal(new double[] { 0, 100, 100, 100 }, starts);
    }

    [Fact]
    public void A_frame_sent_out_at_once_waits_for_nothing_and_the_beat_goes_on_from_it()
    {
        var play = new Play(100);
        play.Step(30);
        // two frames that only count off a scene switch: out as soon as drawn
        foreach (long work in new long[] { 5, 8 })
        {
            play.Clock += work;
            play.Pacer.ShowNow();
            play.Clock += Swap;
            Assert.Equal(0, play.Pacer.Swapped(0, 0));
            play.Pacer.Started();
            Assert.Equal(work + Swap, play.Pacer.Last.SwapIntervalMs);
        }
        // the next paced frame is due a beat after the last one went out, not a beat after its own work
        long held = play.Step(30);
        Assert.Equal(100 - 30 - Swap, held);
        Assert.Equal(100, play.Pacer.Last.SwapIntervalMs);
        play.Step(30);
        Assert.Equal(100, play.Pacer.Last.SwapIntervalMs);
        // uncapped it changes nothing
        var free = new Play(0);
        free.Pacer.ShowNow();
        Assert.Equal(0, free.Pacer.Swapped(0, 0));
    }

    [Fact]
    public void Uncapped_frames_never_wait()
    {
        var play = new Play(0);
        foreach (long work in new long[] { 30, 70, 10 }) Assert.Equal(0, play.Step(work));
        Assert.Equal(10 + Swap, play.Pacer.Last.SwapIntervalMs);
        Assert.Equal(0, play.Pacer.WaitTicks);
        Assert.False(play.Pacer.Last.Capped);
    }
}
