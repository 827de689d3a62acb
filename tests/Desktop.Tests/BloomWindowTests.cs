using System.Numerics;
using Brakkon.Engine;
using SkiaSharp;
using EColor = Brakkon.Engine.Color;

namespace Brakkon.Engine.Desktop.Tests;

/// <summary>A theory that opens a window: skipped where there is no display and no Xvfb.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!TestDisplay.Available) Skip = "No display and no Xvfb: window tests skipped (install xvfb)";
    }
}

/// <summary>The camera's bloom in the real window: a white block on black glows at tier 2 and up, and not below.</summary>
public sealed class BloomWindowTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly int _tier = QualityLevel.m_iQualityLevel;

    public void Dispose()
    {
        QualityLevel.m_iQualityLevel = _tier;
        _host.Dispose();
    }

    // One window for the three tiers.
    [WindowFact]
    public void A_bright_block_glows_onto_the_dark_beside_it_only_where_the_tier_allows()
    {
        TestDisplay.Ensure();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Title = "Bloom" });
        Assert.True(host.Open(out string? error), error);
        RenderSettings.Fog = false;
        var block = new GameObject("Block");
        block.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(new Vector3(1, 1, 1), EColor.White);
        block.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find(Shader.UnlitName));
        foreach ((int tier, bool glows) in new[] { (5, true), (2, true), (1, false) })
        {
            QualityLevel.m_iQualityLevel = tier;
            var camGo = new GameObject("Main Camera");
            Camera cam = camGo.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = EColor.Black;
            camGo.Transform.Position = new Vector3(0, 0, -5);
            var bloom = camGo.AddComponent<PostProcessingScriptable>();
            // Set after the component starts, as the scene does: the material is made at the first image.
            bloom.m_PPShader = Shader.Find(Shader.BloomName);

            string path = Path.Combine(Path.GetTempPath(), $"tbd-bloom-{tier}-{Environment.ProcessId}.png");
            host.Step();
            host.RequestScreenshot(path);
            host.Step();
            Assert.True(host.ScreenshotTaken, host.ScreenshotError);
            using SKBitmap shot = SKBitmap.Decode(path);
            File.Delete(path);

            // The block spans about 125 pixels round the centre; its right edge is near x = 702, and the
            // glow fades over some fifty pixels past it.
            SKColor centre = shot.GetPixel(640, 360), beside = shot.GetPixel(714, 360), far = shot.GetPixel(40, 40);
            Assert.True(centre.Red > 240 && centre.Green > 240 && centre.Blue > 240, $"tier {tier}: the block {centre}");
            Assert.True(far.Red < 8 && far.Green < 8 && far.Blue < 8, $"tier {tier}: far from the block {far}");
            if (glows) Assert.True(beside.Red > 30 && Math.Abs(beside.Red - beside.Blue) < 4, $"tier {tier}: no glow beside the block: {beside}");
            else Assert.True(beside.Red < 8, $"tier {tier}: a glow without bloom: {beside}");
            Assert.Equal(glows, bloom.Enabled);

            // Steady frames, with the passes or without, allocate nothing to draw.
            for (int i = 0; i < 5; i++) RenderPipeline.RenderFrame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) RenderPipeline.RenderFrame();
            Assert.Equal(0, (GC.GetAllocatedBytesForCurrentThread() - before) / 20);
            EngineObject.Destroy(camGo);
            host.Step();
        }
    }
}
