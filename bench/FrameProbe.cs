using System.Text.Json;
using Brakkon.Engine;

/// <summary>
/// The frame-time probe: the engine test scene with about a thousand meshes in the real window
/// at 1280x720, uncapped, for a few seconds; prints the frames drawn per second. With "bloom"
/// the camera carries the bloom post-process (at the top quality tier), to show what it costs.
/// </summary>
namespace Brakkon.Bench;

public static class FrameProbe
{
    public static int Run(string[] args)
    {
        string seconds = args.Length > 1 && args[1] != "bloom" ? args[1] : "10";
        bool bloom = Array.IndexOf(args, "bloom") > 0;
        string report = Path.Combine(Path.GetTempPath(), $"tbd-probe-{Environment.ProcessId}.json");
        string data = Path.Combine(Path.GetTempPath(), $"tbd-probe-{Environment.ProcessId}");
        if (bloom)
        {
            QualityLevel.m_iQualityLevel = 5;
            SceneManager.SceneLoaded += _ =>
            {
                if (GameObject.Find("Main Camera") is { } cam && cam.GetComponent<PostProcessingScriptable>() == null)
                    cam.AddComponent<PostProcessingScriptable>().m_PPShader = Shader.Find(Shader.BloomName);
            };
        }
        int code = Brakkon.Runner.Program.Run(new[] { "--test-scene-1000", "--seconds", seconds, "--report", report, "--data-dir", data });
        if (code != 0) return code;
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Console.WriteLine($"frame probe{(bloom ? " with bloom" : "")}: {r.GetProperty("frames").GetInt32()} frames in {r.GetProperty("wallSeconds").GetDouble():0.0} s, " +
            $"drawFps {r.GetProperty("drawFps").GetDouble():0.0}, simulation p50 {r.GetProperty("frameMs").GetProperty("p50").GetDouble():0.000} ms, " +
            $"{r.GetProperty("allocatedBytesPerFrame").GetDouble():0} bytes allocated a frame");
        File.Delete(report);
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}
