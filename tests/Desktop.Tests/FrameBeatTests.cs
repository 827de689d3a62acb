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
