using Brakkon;
using Brakkon.KTPlugins;
using Brakkon.Tests.Run;

namespace Brakkon.Tests.Rewards;

/// <summary>
/// Starts the game's main scene again and again over one data folder, as a player opens the game on
/// several days: each start is a harness straight into the main scene (no track) over that folder,
/// the process's memory reset, the files kept. The device clock, the network, the services and the
/// remote variables are the test's. Before the first start the data folder is open to the test
/// (a scene of its own, nothing started) with the tutorial behind the player.
/// </summary>
internal sealed class GameStarts : IDisposable
{
    public static readonly string[] CountKeys =
    {
        "Retry_count", "Coin_multiplier_count", "Boost_count", "Free_Coins_count", "Daily_Challenge_Reward_Double_count",
        "Safe_Box_Reward_Double_count", "Free_Tokens_Store_count", "Speed_Up_MysteryBox_count",
    };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brakkon-reward-tests", Guid.NewGuid().ToString("N"));
    /// <summary>The device's clock: a Friday morning, local time two hours ahead of UTC.</summary>
    public readonly ManualClock Clock = new(new DateTime(2026, 12, 18, 7, 0, 0), TimeSpan.FromHours(2));
    /// <summary>What the remote variables answer (absent: not sent).</summary>
    public readonly Dictionary<string, string?> Remote = new();
    private GameHarness _launch;

    public HeadlessHost? Host => _launch.Host;
    public GameManager Game => GameManager.instance!;

    /// <summary>Where the services answer on an online start (null: none of them answers).</summary>
    public Func<GameServiceNeeds, GameServiceAddresses?>? Services { get; set; }

    public GameStarts()
    {
        Directory.CreateDirectory(_dir);
        _launch = new GameHarness(new GameHarness.Options
        {
            DataDir = _dir,
            Clock = Clock,
            OwnScene = static () => { },
            PlayerData = static () => PlayerPrefs.SetInt("tutorial", 0),
        });
    }

    /// <summary>The harness of the start now running.</summary>
    public GameHarness Harness => _launch;

    /// <summary>One start of the game: the main scene is made (and with it the run director) and runs two frames.</summary>
    public GameManager Start(bool online = true)
    {
        _launch.Dispose();
        _launch = new GameHarness(new GameHarness.Options
        {
            DataDir = _dir,
            Clock = Clock,
            FirstScene = GameScenes.MainSceneName,
            Track = static () => { },
            Online = online,
            Services = Services ?? GameHarness.NoServiceAnswers,
            BeforeScene = () => PluginsManager.VariableSource = n => Remote.TryGetValue(n, out string? v) ? v : null,
        });
        _launch.RunFrames(2);
        return Game;
    }

    /// <summary>The device's local date and time moves to the given moment.</summary>
    public void SetLocalTime(DateTime local) => Clock.SetWallClock(local - Clock.ZoneOffset);

    public DateTime LocalNow => Clock.LocalNow;

    public static int[] Counts() => CountKeys.Select(k => PlayerPrefs.GetInt(k, -99)).ToArray();

    public static void SetCounts(int value)
    {
        foreach (string k in CountKeys) PlayerPrefs.SetInt(k, value);
    }

    public void Dispose()
    {
        _launch.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
