using Brakkon.Engine;
using Brakkon.Runner;

namespace Brakkon.Desktop.Tests;

/// <summary>Drawing a steady frame allocates nothing on the engine's side.</summary>
public sealed class AllocationTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_frames_of_the_test_scene_allocate_nothing_to_draw(bool dense)
    {
        using var host = new HeadlessHost();
        var backend = new NullRenderBackend();
        Graphics.Backend = backend;
        try
        {
            TestScene.Build(dense);
            for (int i = 0; i < 30; i++) { host.Step(); RenderPipeline.RenderFrame(); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) RenderPipeline.RenderFrame();
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
            Assert.True(backend.LastInstanceCount > (dense ? 500 : 50));
            Assert.Equal(0, perFrame);
        }
        finally { Graphics.Backend = new NullRenderBackend(); }
    }
}
