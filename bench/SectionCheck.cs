using System.Runtime.InteropServices;
using Brakkon.Engine;
using Brakkon.Engine.Desktop;
using Brakkon.Runner;
using Raylib_cs;
using RenderBatch = Brakkon.Engine.RenderBatch;

namespace Brakkon.Bench;

/// <summary>
/// Whether leaving out the sections of merged models the walk finds out of sight, or the faces
/// inside their boxes, changes what the player sees: the capped autoplay in the real window, and
/// every 20th running frame that frame's 3D drawn three ways: as it stands (sections left out),
/// every mesh whole, and whole with the merged models built as before (only their downward inner
/// faces left out); the pictures read back and compared pixel by pixel, the triangles and welded
/// vertices counted. Every 25th check's pictures are written as PNGs for looking at.
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- sections-check DATA_DIR [seconds] [png-folder]
/// </summary>
public static class SectionCheck
{
    [DllImport("libGL.so.1")] private static extern void glReadPixels(int x, int y, int width, int height, int format, int type, byte[] pixels);
    [DllImport("libGL.so.1")] private static extern void glFinish();

    private static int _running, _checks, _differing, _pixels, _most;
    private static long _trianglesCut, _trianglesWhole, _verticesCut, _verticesWhole;
    private static string? _pictures;

    public static int Run(string[] args)
    {
        if (args.Length < 2 || !Directory.Exists(args[1])) { Console.WriteLine("sections-check needs a played-in data folder (see bench/README.md); it is copied, not changed"); return 2; }
        string seconds = args.Length > 2 ? args[2] : "60";
        _pictures = args.Length > 3 ? args[3] : null;
        if (_pictures != null) Directory.CreateDirectory(_pictures);
        int code = DrawPeerProbe.PlayWithProbe("sections-check", args[1], seconds, "1", Frame);
        if (_checks == 0) { Console.WriteLine("sections-check: no running frame was checked"); return code == 0 ? 1 : code; }
        Console.WriteLine($"sections-check: {_checks} running frames drawn both ways; {_differing} of them differ ({_pixels} pixels in all, by at most {_most} of 255)");
        Console.WriteLine($"  a frame: {_trianglesCut / _checks} triangles and {_verticesCut / _checks} welded vertices with sections left out, {_trianglesWhole / _checks} and {_verticesWhole / _checks} whole");
        Console.WriteLine($"  the merged models with only their downward inner faces left out, drawn whole: {_trianglesOlder / _checks} triangles and {_verticesOlder / _checks} welded vertices a frame; {_differingFaces} frames differ from the whole ones ({_pixelsFaces} pixels, by at most {_mostFaces} of 255)");
        return code;
    }

    private static void Frame()
    {
        World.Current.AddAfterLateUpdate(Frame);
        if (!(GameManager.instance?.gameActive ?? false) || ++_running % 20 != 0) return;
        var backend = (RaylibRenderBackend)Graphics.Backend;
        var capture = new DrawPeerProbe.Captured(backend);
        Action? afterSwap = backend.AfterSwap;
        backend.AfterSwap = null;
        Graphics.Backend = capture;
        try { RenderPipeline.RenderFrame(); }
        finally { Graphics.Backend = backend; }
        (byte[] px, long tris, long verts) Draw(bool sections, string name)
        {
            backend.DrawSections = sections;
            backend.BeginFrame(Screen.Width, Screen.Height);
            foreach (RenderView v in capture.Views) backend.DrawView(v);
            Rlgl.DrawRenderBatchActive();
            var px = new byte[Screen.Width * Screen.Height * 4];
            glFinish();
            glReadPixels(0, 0, Screen.Width, Screen.Height, 0x1908, 0x1401, px);
            if (_pictures != null && _checks % 25 == 0)
            {
                Image img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, Path.Combine(_pictures, $"check{_checks:000}-{name}.png"));
                Raylib.UnloadImage(img);
            }
            long tris = backend.FrameTriangles, verts = backend.FrameVertices;
            Raylib.EndDrawing();
            backend.DrawSections = true;
            return (px, tris, verts);
        }
        var (cut, tc, vc) = Draw(true, "cut");
        var (whole, tw, vw) = Draw(false, "whole");
        // the merged models as the older rule built them (only their downward inner faces left out), drawn whole
        var older = new List<(RenderBatch batch, Brakkon.Engine.Mesh mesh)>();
        foreach (RenderView v in capture.Views)
            foreach (RenderBatch b in v.Opaque)
                if (OlderMesh(b.Mesh) is { } again) { older.Add((b, b.Mesh)); b.Mesh = again; }
        var (old, to, vo) = Draw(false, "older");
        foreach (var (b, mesh) in older) b.Mesh = mesh;
        backend.AfterSwap = afterSwap;
        _checks++;
        _trianglesCut += tc; _trianglesWhole += tw; _verticesCut += vc; _verticesWhole += vw; _trianglesOlder += to; _verticesOlder += vo;
        Compare(cut, whole, ref _differing, ref _pixels, ref _most);
        Compare(whole, old, ref _differingFaces, ref _pixelsFaces, ref _mostFaces);
    }

    private static int _differingFaces, _pixelsFaces, _mostFaces;
    private static long _trianglesOlder, _verticesOlder;
    private static readonly Dictionary<int, Brakkon.Engine.Mesh?> Older = new();

    private static Brakkon.Engine.Mesh? OlderMesh(Brakkon.Engine.Mesh mesh)
    {
        if (Older.TryGetValue(mesh.Id, out var made)) return made;
        ModelParts.DownFacesOnly = true;
        try { made = mesh.MadeAgain(); }
        finally { ModelParts.DownFacesOnly = false; }
        if (made != null && made.TriangleCount == mesh.TriangleCount) made = null;
        return Older[mesh.Id] = made;
    }

    private static void Compare(byte[] a, byte[] b, ref int differing, ref int pixels, ref int most)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            if (d == 0) continue;
            n++;
            most = Math.Max(most, d);
        }
        if (n > 0) differing++;
        pixels += n;
    }
}
