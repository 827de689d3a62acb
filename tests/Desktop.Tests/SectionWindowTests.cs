/*
 * Builds one street out of boxes, then draws it twice from each of four cameras, first with the
 * backend's DrawSections on and then with it off. After each step the window's pixels and the
 * backend's triangle count are read. The two pictures must match exactly while the first takes
 * fewer triangles, so leaving out too much and leaving out nothing both fail.
 */
using System.Numerics;
using Brakkon.Engine;
using EColor = Brakkon.Engine.Color;

namespace Brakkon.Engine.Desktop.Tests;

/// <summary>
/// A merged street drawn in the real window with the sections the walk finds out of sight left
/// out: the picture is, pixel for pixel, the street drawn whole, with fewer triangles handed over.
/// </summary>
public sealed class SectionWindowTests : IDisposable
{
    private readonly HeadlessHost _world = new();

    public void Dispose()
    {
        // The test switches fog on in RenderSettings, which is static and would carry over into
        // later tests.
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

    private static int Differing(byte[] a, byte[] b)
    {
        int n = 0;
        // Four bytes make a pixel. It counts once however many of its colours differ, and its
        // alpha is not compared.
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }

    [WindowFact]
    public void A_street_drawn_without_its_sections_out_of_sight_shows_what_it_shows_drawn_whole()
    {
        TestDisplay.Ensure();
        using var host = new DesktopHost(new DesktopOptions { Sound = false, Title = "Sections" });
        Assert.True(host.Open(out string? error), error);
        var backend = (RaylibRenderBackend)Graphics.Backend;
        Camera cam = new GameObject("Camera").AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new EColor(0.5f, 0.7f, 0.95f);
        RenderSettings.Fog = true; RenderSettings.FogMode = FogMode.Linear; RenderSettings.FogColor = cam.BackgroundColor;
        RenderSettings.FogStartDistance = 45; RenderSettings.FogEndDistance = 150;
        var parts = new List<ModelPart> { new() { Shape = PartShape.Box, Size = new(12, 0.6f, 200), Offset = new(0, -0.3f, 0), Color = EColor.Gray } };
        // 33 steps, z from -97 to 95, put 66 buildings along the two sides. The remainder keeps
        // the sign of z, so the heights vary: 7 at z = -97, 11 at z = 95.
        for (float z = -97; z < 97; z += 6f)
            for (int side = -1; side <= 1; side += 2)
            {
                parts.Add(new() { Shape = PartShape.Box, Size = new(6, 8 + (z % 4), 5), Offset = new(side * 12, 4, z), Color = new EColor(0.9f, 0.6f + side * 0.2f, 0.5f) });
                // Three windows a building, at y 2, 4.5 and 7. The wall facing the street is at 12
                // - 3 = 9 and the window reaches from 8.95 to 9.01, so its face stands clear of
                // the wall and the two do not flicker.
                for (float y = 2; y < 8; y += 2.5f) parts.Add(new() { Shape = PartShape.Box, Size = new(0.06f, 1.1f, 0.9f), Offset = new(side * 8.98f, y, z), Color = EColor.Blue });
            }
        var street = new GameObject("Street");
        street.AddComponent<ModelParts>().Parts = parts;
        // Without sections both drawings would be the same and the comparison would prove nothing.
        Assert.NotNull(street.GetComponent<ModelParts>()!.Mesh.Sections);

        var views = new (string what, Vector3 at, float yaw, WorldBend bend)[]
        {
            ("in the street, looking along", new(0, 3, -20), 0f, new WorldBend(0f, 0f, 12f)),
            ("bent right and down", new(0, 3, 0), 0f, new WorldBend(0.0035f, -0.0013f, 12f)),
            ("bent left and up, turned a little", new(2, 4, 30), -15f, new WorldBend(-0.0035f, 0.0014f, 12f)),
            ("looking back", new(0, 3, 60), 180f, new WorldBend(0.003f, -0.0008f, 12f)),
        };
        foreach (var (what, at, yaw, bend) in views)
        {
            cam.Transform.Position = at;
            cam.Transform.Rotation = QuaternionEx.Euler(8f, yaw, 0f);
            bend.Apply();
            backend.DrawSections = true;
            host.Step();
            // Pixels and triangle count are taken before the next step draws over them.
            byte[] cut = Held();
            long cutTriangles = backend.LastTriangles;
            backend.DrawSections = false;
            host.Step();
            byte[] whole = Held();
            long wholeTriangles = backend.LastTriangles;
            backend.DrawSections = true;
            Assert.True(Differing(cut, whole) == 0, $"{what}: {Differing(cut, whole)} pixels differ from the street drawn whole");
            Assert.True(cutTriangles < wholeTriangles, $"{what}: {cutTriangles} triangles with sections left out, {wholeTriangles} whole");
        }
    }
}
