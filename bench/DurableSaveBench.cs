using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Brakkon.Engine;

namespace Brakkon.Bench;

/// <summary>
/// What saving a credit before it is shown costs the frame: the seeded autoplay played headless
/// (menus, runs, results, rewards), with the main thread's time in the frame ends that wrote the
/// player data summed, per frame and per save. Run: dotnet run -c Release --project bench -- durable-saves [seconds]
/// </summary>
public static class DurableSaveProbe
{
    public static int Run(string[] args)
    {
        string seconds = args.Length > 1 ? args[1] : "600";
        string report = Path.Combine(Path.GetTempPath(), $"tbd-durable-{Environment.ProcessId}.json");
        string data = Path.Combine(Path.GetTempPath(), $"tbd-durable-{Environment.ProcessId}");
        int code = Brakkon.Runner.Program.Run(new[] { "--headless", "--seconds", seconds, "--seed", "7", "--offline", "--autoplay", "--data-dir", data, "--report", report });
        if (code != 0) return code;
        (int saves, TimeSpan time) = PlayerPrefs.FrameSaves;
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        int frames = doc.RootElement.GetProperty("frames").GetInt32();
        long bytes = new FileInfo(Path.Combine(data, "prefs.json")).Length;
        Console.WriteLine($"durable saves: {frames} frames ({seconds} s of autoplay), {saves} frame ends wrote the player data ({bytes} bytes); " +
            $"{time.TotalMilliseconds / Math.Max(1, frames):0.0000} ms a frame on average, {time.TotalMilliseconds / Math.Max(1, saves):0.000} ms a save, " +
            $"{time.TotalMilliseconds:0.0} ms in all");
        File.Delete(report);
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}

/// <summary>
/// One frame end over a played-in store (300 keys of the three kinds): with a credit asked to be
/// saved (the file written to the system's cache, the last good copy handed to the background
/// writer), and without one (the frame end's check alone).
/// </summary>
[MemoryDiagnoser]
public class DurableSaveBenchmarks
{
    private string _dir = "";
    private int _coins;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tbd-durable-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        PlayerPrefs.Open(Path.Combine(_dir, "prefs.json"));
        for (int i = 0; i < 100; i++)
        {
            PlayerPrefs.SetInt("Counter" + i, i * 7);
            PlayerPrefs.SetFloat("Distance" + i, i * 1.25f);
            PlayerPrefs.SetString("Record" + i, "[{\"milestone\":" + i + ",\"IsClaimed\":false,\"m_character\":1,\"m_adons\":2}]");
        }
        PlayerPrefs.Save();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PlayerPrefs.Save();
        ProcessState.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public void FrameEndWithACredit()
    {
        PlayerPrefs.SetString("Coins", (++_coins).ToString(System.Globalization.CultureInfo.InvariantCulture));
        PlayerPrefs.SaveThisFrame();
        PlayerPrefs.EndOfFrame();
    }

    [Benchmark]
    public void FrameEndWithout() => PlayerPrefs.EndOfFrame();
}
