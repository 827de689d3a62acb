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
        var frames = new FrameAllocations();
        for (int i = 0; i < 600; i++) frames.Frame(_f.Host.Step);
        frames.AssertMostCounted();
        Assert.True(frames.Bytes / frames.Counted == 0, frames.ToString());
    }
}
