namespace Brakkon.Tests.House;

/// <summary>
/// The allocation tests' reading of a frame: a frame a collection began in is set aside only while
/// its count stays within one allocation block, so a stretch that allocates every frame, every few
/// frames or a lot at once still fails, and one mostly set aside fails too.
/// </summary>
public class FrameAllocationsTests
{
    private object? _kept;

    [Theory]
    // allocate every Nth frame (0: never), bytes each time, collect every Mth frame (0: never), whether bytes are counted
    [InlineData(0, 0, 0, false)]
    [InlineData(0, 0, 20, false)]           // collections alone count nothing
    [InlineData(1, 64, 0, true)]            // a little every frame
    [InlineData(5, 64, 20, true)]           // every few frames, some of them collected
    [InlineData(10, 64 * 1024, 10, true)]   // a lot at once, in the very frames collected
    public void A_stretch_counts_what_its_frames_allocate_and_sets_aside_only_collections(int allocateEvery, int bytes, int collectEvery, bool counted)
    {
        var frames = new FrameAllocations();
        for (int i = 1; i <= 100; i++)
        {
            int at = i;
            frames.Frame(() =>
            {
                if (allocateEvery > 0 && at % allocateEvery == 0) _kept = new byte[bytes];
                if (collectEvery > 0 && at % collectEvery == 0) GC.Collect();
            });
        }
        frames.AssertMostCounted();
        Assert.Equal(counted, frames.Bytes > 0);
        if (collectEvery > 0) Assert.True(frames.SetAside > 0 || bytes > FrameAllocations.BlockBytes, frames.ToString());
    }

    [Fact]
    public void A_stretch_mostly_collected_shows_nothing_and_fails()
    {
        var frames = new FrameAllocations();
        for (int i = 0; i < 20; i++) frames.Frame(() => GC.Collect());
        Assert.ThrowsAny<Exception>(frames.AssertMostCounted);
    }
}
