using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>Steady play allocates nothing per frame: running, lane changes and the camera follow.</summary>
public class SteadyFrameTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void Running_frames_allocate_nothing()
    {
        _f.ToRun();
        _f.SwipeRight(); _f.SwipeUp(); _f.SwipeDown();
        _f.Host.RunSeconds(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _f.Host.RunFrames(600);
        long per = (GC.GetAllocatedBytesForCurrentThread() - before) / 600;
        Assert.Equal(0, per);
    }
}
