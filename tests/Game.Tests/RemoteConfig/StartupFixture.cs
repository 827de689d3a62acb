using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Services;

namespace Brakkon.Tests.RemoteConfig;

/// <summary>
/// Launches of the game's first scene over one data folder that survives "app restarts": each
/// launch is a harness over that folder (the process's memory reset, the files kept), one frame
/// run. Can run the local remote-configuration service on loopback for the launches that should
/// see it; a launch without it is a device without network. The plugin layer writes its diagnostic
/// lines, which these tests read.
/// </summary>
public sealed class StartupFixture : IAsyncDisposable
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private GameHarness? _launch;

    public StartupFixture()
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "brakkon-rc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        Debug.ConsoleOutput = false;
        Debug.MessageLogged += OnLine;
        KTAnalyticsSinks.ClearAll();
    }

    public string DataRoot { get; }
    public string PluginFolder => DataRoot + "/tessagames";
    public string CdnFolder => PluginFolder + "/CDN_Files/";
    public string CacheFile => PluginFolder + "/GameVariable_JSON.bin";
    public HeadlessHost Host => Harness.Host;
    private GameHarness Harness => _launch ?? throw new InvalidOperationException("not launched");
    public RemoteConfigHost? Service { get; private set; }
    public List<string> DownloadedEvents { get; } = new();

    public static string ResourcesRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public async Task<RemoteConfigHost> StartServiceAsync()
    {
        var service = RemoteConfigService.FromGameResources(ResourcesRoot, PluginSecrets.AesKey!, PluginSecrets.AesIv!);
        Service = await RemoteConfigHost.StartAsync(service);
        return Service;
    }

    public async Task StopServiceAsync()
    {
        if (Service != null) await Service.DisposeAsync();
        Service = null;
    }

    private void OnLine(LogType type, string text)
    {
        lock (_gate) _lines.Add(text);
    }

    /// <summary>The last log lines, for a failing assertion's message.</summary>
    public string Tail(int count = 40)
    {
        lock (_gate) return string.Join("\n", _lines.Skip(Math.Max(0, _lines.Count - count)));
    }

    public bool Logged(string fragment)
    {
        lock (_gate) return _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>How many lines held the fragment, over every launch so far.</summary>
    public int Count(string fragment)
    {
        lock (_gate) return _lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>One app start with only the remote configuration at <paramref name="serviceUrl"/> (none: a device without network).</summary>
    public void Launch(string? serviceUrl = null, Action? beforeFirstScene = null) =>
        LaunchWith(serviceUrl is null ? null : OnlyRemoteConfiguration(serviceUrl), beforeFirstScene);

    /// <summary>One app start with the services at these addresses (none: a device without network); one frame runs.</summary>
    public void LaunchWith(GameServiceAddresses? services, Action? beforeFirstScene = null)
    {
        EndLaunch();
        DownloadedEvents.Clear();
        _launch = new GameHarness(new GameHarness.Options
        {
            DataDir = DataRoot,
            Online = services is not null,
            Services = _ => services,
            BeforeScene = () =>
            {
                // these tests read the plugin layer's diagnostic lines, which only a development build writes
                Debug.IsDebugBuild = true;
                KTPluginsLogs.isKTPluginsDebugOn = true;
                KTPluginsLogs.isEditor = true;
                GameBalancingPlugin.OnFileDownloadComplete += name => DownloadedEvents.Add(name);
                beforeFirstScene?.Invoke();
            },
        });
        _launch.Step();
    }

    // The variables and files at the service, nothing else: the time servers on a closed loopback port refuse at once.
    private static GameServiceAddresses OnlyRemoteConfiguration(string url) => GameHarness.Nowhere with { GameVariablesUrl = url };

    /// <summary>The start-up has reached "QualityCheck" (it may already have gone on from there).</summary>
    public bool InQualityCheck
    {
        get
        {
            foreach (var (name, _) in Host.World.ScenesEntered) if (name == GameScenes.QualityCheck) return true;
            return false;
        }
    }

    /// <summary>Runs frames until the condition holds, at most this many seconds of frames; a reply of the service on its way lands before the next frame.</summary>
    public bool RunUntil(Func<bool> condition, double maxGameSeconds = 120) =>
        Harness.TryRunUntil(condition, Harness.FramesOf(maxGameSeconds));

    /// <summary>Runs until the start-up has left the first scene and every listed download has ended.</summary>
    public bool RunStartUp()
    {
        return RunUntil(() => InQualityCheck && DownloadsSettled());
    }

    public static bool DownloadsSettled()
    {
        List<CDNFileInfo>? files = GameVariableAPI.GetAllFilesInfo();
        if (files == null) return true;
        int requests = 0;
        foreach (var f in files) if (f.isFileDownloaded || KTPlayerPref.GetString(f.name + "_local_md5", "") == "0") requests++;
        return requests == files.Count;
    }

    private void EndLaunch()
    {
        _launch?.Dispose();
        _launch = null;
    }

    public async ValueTask DisposeAsync()
    {
        EndLaunch();
        await StopServiceAsync();
        Debug.MessageLogged -= OnLine;
        ProcessState.ResetAll();
        try { Directory.Delete(DataRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
