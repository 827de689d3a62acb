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
