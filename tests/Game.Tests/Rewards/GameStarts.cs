using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Rewards;

/// <summary>
/// Starts the game's main scene again and again over one preference file, as a player opens the
/// game on several days: the device clock, the network and the remote variables are the test's.
/// </summary>
internal sealed class GameStarts : IDisposable
{
    public static readonly string[] CountKeys =
    {
        "Retry_count", "Coin_multiplier_count", "Boost_count", "Free_Coins_count", "Daily_Challenge_Reward_Double_count",
        "Safe_Box_Reward_Double_count", "Free_Tokens_Store_count", "Speed_Up_MysteryBox_count",
    };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-reward-tests", Guid.NewGuid().ToString("N"));
    private readonly string _prefs;
    /// <summary>The device's clock: a Friday morning, local time two hours ahead of UTC.</summary>
    public readonly ManualClock Clock = new(new DateTime(2026, 12, 18, 7, 0, 0), TimeSpan.FromHours(2));
    /// <summary>What the remote variables answer (absent: not sent).</summary>
    public readonly Dictionary<string, string?> Remote = new();
    public HeadlessHost? Host { get; private set; }
    public GameManager Game => GameManager.instance!;

    public GameStarts()
    {
        Directory.CreateDirectory(_dir);
        _prefs = Path.Combine(_dir, "prefs.json");
        PlayerPrefs.Open(_prefs);
        PlayerPrefs.DeleteAll();
        PlayerPrefs.SetInt("tutorial", 0);
        PlayerPrefs.Save();
    }

    /// <summary>Runs at each start just after the process state is reset (what the tests' launch configures).</summary>
    public Action? AfterReset { get; set; }

    /// <summary>One start of the game: the main scene is made (and with it the run director) and runs two frames.</summary>
    public GameManager Start(bool online = true)
    {
        Stop();
        ProcessState.ResetAll();
        AfterReset?.Invoke();
        PlayerPrefs.Open(_prefs);
        Application.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        PluginsManager.VariableSource = n => Remote.TryGetValue(n, out string? v) ? v : null;
        Host = new HeadlessHost(1.0 / 60.0, Clock);
        Screen.SetResolution(1280, 720, false);
        GameManager gm = MainScene.Build(() => { });
        Host.RunFrames(2);
        return gm;
    }

    /// <summary>The device's local date and time moves to the given moment.</summary>
    public void SetLocalTime(DateTime local) => Clock.SetWallClock(local - Clock.ZoneOffset);

    public DateTime LocalNow => Clock.LocalNow;

    public static int[] Counts() => CountKeys.Select(k => PlayerPrefs.GetInt(k, -99)).ToArray();

    public static void SetCounts(int value)
    {
        foreach (string k in CountKeys) PlayerPrefs.SetInt(k, value);
    }

    private void Stop()
    {
        if (Host is null) return;
        PlayerPrefs.Save();
        Host.Dispose();
        Host = null;
    }

    public void Dispose()
    {
        Stop();
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        PluginsManager.VariableSource = null;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
