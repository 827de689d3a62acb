/*
 * Draws spinning cubes over a tiled floor for a set number of frames, then writes the average
 * frame rate and the screenshot's outcome to standard error. The window opens first, because the
 * backend's constructor compiles shaders. Each frame refills the same two batches and submits them
 * between BeginFrame and EndFrame.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Brakkon.Engine.Desktop;

#pragma warning disable RS0030
public static class Prototype
{
    public static void Run(int count, int frames, string shot)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "proto");
        var be = new RaylibRenderBackend();
        var cube = MeshFactory.Box(new Vector3(1, 1, 1), new Color(0.95f, 0.55f, 0.2f));
        var ground = MeshFactory.Box(new Vector3(12, 0.5f, 10), new Color(0.35f, 0.7f, 0.35f));
        var mat = new Material();
        var view = new RenderView { Position = new Vector3(0, 4, -8), Rotation = Quaternion.CreateFromYawPitchRoll(0, 0.3f, 0), ClearColor = new Color(0.55f, 0.75f, 0.95f) };
        RenderSettings.Fog = true; RenderSettings.FogColor = view.ClearColor; RenderSettings.FogStartDistance = 30; RenderSettings.FogEndDistance = 120;
        Shader.SetGlobalFloat(Shader.CurveX, 0.002f); Shader.SetGlobalFloat(Shader.CurveY, -0.003f);
        var b1 = new RenderBatch(); var b2 = new RenderBatch();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            view.Position = new Vector3(0, 4, -8 + f * 0.1f);
            b1.Reset(cube, mat); b2.Reset(ground, mat);
            for (int i = 0; i < count; i++)
            {
                // Ten cubes to a row, with heights cycling through three levels: i = 23 gives z =
                // 5, x = -2.1 and y = 2.5.
                float z = (i / 10) * 2.5f; float x = (i % 10) * 1.3f - 6f;
                b1.Add(Matrix4x4.CreateRotationY(i + f * 0.02f) * Matrix4x4.CreateTranslation(x, 0.5f + (i % 3), z));
            }
            for (int t = 0; t < 40; t++) b2.Add(Matrix4x4.CreateTranslation(0, -0.25f, t * 10f));
            view.ClearDraws(); view.Opaque.Add(b2); view.Opaque.Add(b1);
            be.BeginFrame(1280, 720);
            be.DrawView(view);
            // Requested before EndFrame, which takes the capture while presenting.
            if (f == frames - 1) be.RequestScreenshot(shot);
            be.EndFrame();
        }
        Console.Error.WriteLine($"{count} objects: {frames / sw.Elapsed.TotalSeconds:0.0} fps, shot={be.ScreenshotTaken} {be.ScreenshotError}");
        // The backend frees its GPU objects while the window's context still exists.
        be.Dispose();
        Raylib.CloseWindow();
    }
}
