/*
 * Measures the managed bytes the current thread allocates while RenderPipeline.RenderFrame runs,
 * with a null backend in place of a real renderer. Both tests build a scene on a HeadlessHost,
 * draw warm-up frames so that buffers and caches reach their size, then compare the allocation
 * counter before and after further frames. Graphics.Backend is static, so a finally block puts a
 * fresh null backend back even when an assertion fails.
 */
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
            // Warm-up: whatever is built or grown on first use is paid for here, before the
            // counter is read.
            for (int i = 0; i < 30; i++) { host.Step(); RenderPipeline.RenderFrame(); }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++) RenderPipeline.RenderFrame();
            // Integer division: a total below 60 bytes over the 60 frames still comes out as 0.
            long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60;
            // Guards against an empty pass: a scene that drew nothing would allocate nothing too.
            Assert.True(backend.LastInstanceCount > (dense ? 500 : 50));
            Assert.Equal(0, perFrame);
        }
        finally { Graphics.Backend = new NullRenderBackend(); }
    }

    /// <summary>
    /// Objects of many kinds coming and going in a shifting mix (a track's pieces, pooled coins):
    /// once each kind has been drawn, a frame allocates nothing, whichever kinds come first.
    /// </summary>
    [Fact]
    public void A_shifting_mix_of_meshes_allocates_nothing_once_each_has_been_drawn()
    {
        using var host = new HeadlessHost();
        var backend = new NullRenderBackend();
        Graphics.Backend = backend;
        try
        {
            var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            camGo.AddComponent<Camera>().FarClipPlane = 500f;
            const int Kinds = 12;
            var groups = new List<GameObject>[Kinds];
            for (int k = 0; k < Kinds; k++)
            {
                Mesh mesh = MeshFactory.Sphere(0.5f);
                var material = new Material();
                groups[k] = new List<GameObject>();
                // kinds of 1 to 2048 objects: a shared batch would grow whenever a big kind lands on it
                for (int n = 0; n < 1 << k % 12; n++)
                {
                    var go = new GameObject("k" + k);
                    // Integer arithmetic fills layers of 20 by 10, 200 to a layer: n = 2047 lands
                    // at (-3, 2, 30), well short of the far plane at 500.
                    go.Transform.Position = new System.Numerics.Vector3(n % 20 - 10, n / 20 % 10, 20 + n / 200);
                    go.AddComponent<MeshFilter>().SharedMesh = mesh;
                    go.AddComponent<MeshRenderer>().SharedMaterial = material;
                    groups[k].Add(go);
                }
            }
            uint seed = 12345;
            void Mix()
            {
                for (int k = 0; k < Kinds; k++)
                {
                    // The uint product wraps, and the fixed seed repeats the same mix on each run.
                    // Bit 16 decides, since the lowest bit would merely alternate.
                    seed = seed * 1664525 + 1013904223;
                    bool on = (seed >> 16 & 1) == 1;
                    foreach (GameObject go in groups[k]) go.SetActive(on);
                }
            }
            // every kind once, then a shifting mix
            host.Step();
            RenderPipeline.RenderFrame();
            for (int i = 0; i < 10; i++) { Mix(); host.Step(); RenderPipeline.RenderFrame(); }
            long drawn = 0, allocated = 0;
            for (int i = 0; i < 200; i++)
            {
                Mix();
                host.Step();
                // Read after Mix and Step, so that what they allocate is not counted.
                long before = GC.GetAllocatedBytesForCurrentThread();
                RenderPipeline.RenderFrame();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                drawn += RenderPipeline.LastRenderersDrawn;
            }
            Assert.True(drawn > 200 * 100, $"{drawn} drawn");
            // The sum is not averaged, so a single byte in 200 frames fails.
            Assert.Equal(0, allocated);
        }
        finally { Graphics.Backend = new NullRenderBackend(); }
    }
}
