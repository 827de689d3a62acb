using System.Numerics;
using Brakkon.Engine;
using EColor = Brakkon.Engine.Color;

namespace Brakkon.Engine.Desktop.Tests;

/// <summary>
/// The window's drawing state. Its clears: a camera clearing to its colour starts each frame from
/// that colour and an empty depth buffer, a second camera clearing depth alone draws over the
/// first's picture and is hidden by nothing the first drew; the depth buffer's stencil bits
/// cleared with it or not, the pictures are the same pixel for pixel. Its blending: opaque
/// surfaces drawn unblended show what they show blended, and transparent ones still mix.
/// </summary>
public sealed class DrawStateWindowTests : IDisposable
{
    private readonly HeadlessHost _world = new();

    // whatever an earlier test left (a bend of the world, fog), these pictures are of a straight, clear view
    public DrawStateWindowTests()
    {
        RenderSettings.Reset();
        Shader.ResetGlobals();
    }

    public void Dispose()
    {
        RenderSettings.Reset();
        Shader.ResetGlobals();
        _world.Dispose();
    }

    private const int Width = 1280, Height = 720;

    private static byte[] Held()
    {
        var px = new byte[Width * Height * 4];
        TestNative.glFinish();
        TestNative.glReadPixels(0, 0, Width, Height, 0x1908 /* RGBA */, 0x1401 /* bytes */, px);
        return px;
    }

    private static (int R, int G, int B) At(byte[] px, int x, int y)
    {
        int i = ((Height - 1 - y) * Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }

    private static GameObject Block(string name, EColor color, Vector3 at, Vector3 size, int layer, Material? material = null)
    {
        var go = new GameObject(name) { Layer = layer };
        go.AddComponent<MeshFilter>().Mesh = MeshFactory.Box(size, color);
        go.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material(Shader.Find(Shader.UnlitName));
        go.Transform.Position = at;
        return go;
    }

    [WindowFact]
    public void Each_camera_starts_from_its_clear_whether_or_not_the_stencil_is_cleared_with_the_depth()
    {
        TestDisplay.Ensure();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Title = "Clears" });
        Assert.True(host.Open(out string? error), error);
        var backend = (RaylibRenderBackend)Graphics.Backend;
        RenderSettings.Fog = false;
        // the first camera's world: a near red wall over the middle; the second's: a far green block behind it
        GameObject wall = Block("Wall", EColor.Red, new Vector3(0, 0, 2), new Vector3(3, 3, 0.2f), 0);
        Block("Far", EColor.Green, new Vector3(0, 0, 20), new Vector3(4, 4, 1), 1);
        Camera first = new GameObject("First").AddComponent<Camera>();
        first.ClearFlags = CameraClearFlags.SolidColor;
        first.BackgroundColor = EColor.Blue;
        first.CullingMask = 1 << 0;
        first.Transform.Position = new Vector3(0, 0, -5);
        Camera second = new GameObject("Second").AddComponent<Camera>();
        second.ClearFlags = CameraClearFlags.Depth;
        second.CullingMask = 1 << 1;
        second.Depth = 1;
        second.Transform.Position = new Vector3(0, 0, -5);

        var pictures = new Dictionary<(string, bool), byte[]>();
        foreach (bool withStencil in new[] { true, false, true })
        {
            backend.ClearsStencil = withStencil;
            // both cameras: the far block over the wall's middle, the wall's edge and the sky round it
            second.Enabled = true;
            host.Step();
            byte[] both = Held();
            Assert.True(At(both, 640, 360) is { G: > 200, R: < 40 }, $"stencil {withStencil}: the second camera's block is hidden by the first's depth: {At(both, 640, 360)}");
            Assert.True(At(both, 640 + 100, 360) is { R: > 200, G: < 40 }, $"stencil {withStencil}: the first camera's wall is gone beside the block: {At(both, 740, 360)}");
            Assert.True(At(both, 40, 40) is { B: > 200, R: < 40, G: < 40 }, $"stencil {withStencil}: the first camera's clear colour is gone: {At(both, 40, 40)}");
            // the wall moved behind where the block was: last frame's depth must not hide it
            second.Enabled = false;
            wall.Transform.Position = new Vector3(0, 0, 30);
            host.Step();
            byte[] moved = Held();
            Assert.True(At(moved, 640, 360) is { R: > 200, G: < 40 }, $"stencil {withStencil}: the wall moved away is hidden by the frame before's depth: {At(moved, 640, 360)}");
            wall.Transform.Position = new Vector3(0, 0, 2);
            foreach (var (what, px) in new[] { ("both", both), ("moved", moved) })
                if (pictures.TryGetValue((what, !withStencil), out byte[]? other))
                    Assert.True(Differing(px, other) == 0, $"{what}: {Differing(px, other)} pixels differ with the stencil cleared and not");
                else pictures[(what, withStencil)] = px;
        }
        backend.ClearsStencil = true;
    }

    [WindowFact]
    public void Opaque_surfaces_drawn_unblended_show_what_they_show_blended_and_transparent_ones_still_mix()
    {
        TestDisplay.Ensure();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Title = "Blending" });
        Assert.True(host.Open(out string? error), error);
        var backend = (RaylibRenderBackend)Graphics.Backend;
        RenderSettings.Fog = true; RenderSettings.FogMode = FogMode.Linear; RenderSettings.FogColor = EColor.White;
        RenderSettings.FogStartDistance = 5; RenderSettings.FogEndDistance = 60;
        var lightGo = new GameObject("Sun");
        lightGo.AddComponent<Light>();
        lightGo.Transform.Rotation = QuaternionEx.Euler(40f, 30f, 0f);
        // lit and unlit opaque blocks, one behind the other, and a half-transparent red pane over the middle
        Block("Lit", EColor.Blue, new Vector3(-1, 0, 6), new Vector3(3, 3, 3), 0, new Material(Shader.Find(Shader.LitName)));
        Block("Unlit", EColor.Green, new Vector3(1.5f, 0.5f, 14), new Vector3(4, 6, 2), 0);
        var pane = new Material(Shader.Find(Shader.TransparentName)) { Color = new EColor(1f, 0f, 0f, 0.5f) };
        Block("Pane", EColor.White, new Vector3(0, 0, 2), new Vector3(1.2f, 1.2f, 0.05f), 0, pane);
        Camera cam = new GameObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = EColor.Black;
        cam.Transform.Position = new Vector3(0, 0, -5);

        backend.OpaqueUnblended = true;
        host.Step();
        byte[] unblended = Held();
        backend.OpaqueUnblended = false;
        host.Step();
        byte[] blended = Held();
        backend.OpaqueUnblended = true;
        Assert.True(Differing(unblended, blended) == 0, $"{Differing(unblended, blended)} pixels differ with the opaque surfaces drawn unblended");
        // the pane mixes its red into the blue block behind it; beside it the block and the far one are their own
        Assert.True(At(unblended, 640, 360) is { R: > 60, B: > 40 }, $"the pane does not mix with the block behind it: {At(unblended, 640, 360)}");
        Assert.True(At(unblended, 560, 360) is { R: < 30, B: > 60 }, $"the lit block: {At(unblended, 560, 360)}");
        Assert.True(At(unblended, 720, 320) is { G: > 60, R: < 200 }, $"the far block: {At(unblended, 720, 320)}");
    }
}
