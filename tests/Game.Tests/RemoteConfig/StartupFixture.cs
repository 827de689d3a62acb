using System.Diagnostics;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Billing;
using Brakkon.KTPlugins.GameBalancing;
using Brakkon.KTPlugins.GameVariables;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Services;

namespace Brakkon.Tests.RemoteConfig;

/// <summary>
/// Launches the game's first scene headless over one data folder that survives "app restarts":
/// each launch is a new world with the plugin layer's memory cleared, the files kept. Can run the
/// local remote-configuration service on loopback for the launches that should see it.
/// </summary>
public sealed class StartupFixture : IAsyncDisposable
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private bool? _wasDebugBuild;
    private HeadlessHost? _host;

    public StartupFixture()
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "brakkon-rc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        Debug.ConsoleOutput = false;
        Debug.MessageLogged += OnLine;
        ResetMemory();
        KTAnalyticsSinks.ClearAll();
    }

    public string DataRoot { get; }
    public string PluginFolder => DataRoot + "/tessagames";
    public string CdnFolder => PluginFolder + "/CDN_Files/";
    public string CacheFile => PluginFolder + "/GameVariable_JSON.bin";
    public HeadlessHost Host => _host ?? throw new InvalidOperationException("not launched");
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

    /// <summary>One app start: a fresh world, the scene catalogue, the first scene; the service address when one runs (else none: offline).</summary>
    public void Launch(string? serviceUrl = null, Action? beforeFirstScene = null)
    {
        EndLaunch();
        ResetMemory();
        // These tests read the plugin layer's diagnostic lines, which only a development build writes.
        _wasDebugBuild ??= Debug.IsDebugBuild;
        Debug.IsDebugBuild = true;
        _host = new HeadlessHost();
        Brakkon.Platform.ServiceEndpoints.InstallDevice();
        PlayerPrefs.Open(Path.Combine(DataRoot, "prefs.json"));
        ProjectManager.GetInstance()!.gameVariableApiUrl = serviceUrl ?? "";
        GameBalancingPlugin.OnFileDownloadComplete += name => DownloadedEvents.Add(name);
        beforeFirstScene?.Invoke();
        SceneManager.ClearCatalogue();
        GameScenes.RegisterAll();
        SceneManager.LoadScene(0);
        _host.Step(); // the load takes effect at the end of this first frame
    }

    /// <summary>The start-up has reached "QualityCheck" (it may already have gone on from there).</summary>
    public bool InQualityCheck
    {
        get
        {
            foreach (var (name, _) in Host.World.ScenesEntered) if (name == GameScenes.QualityCheck) return true;
            return false;
        }
    }

    /// <summary>
    /// Runs frames until the condition holds. Replies from the loopback service arrive on their own
    /// time, so the wait is bounded in wall time as well as in frames.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxGameSeconds = 120, double maxWallSeconds = 30)
    {
        var wall = Stopwatch.StartNew();
        int frames = (int)(maxGameSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            // A reply on its way: let it land before game time moves on (bounded).
            if (RemoteConfigHttp.InFlight > 0)
                SpinWait.SpinUntil(() => (KTDrovixMainThreadHelper.Instance?.Queue.PendingCount ?? 0) > 0 || RemoteConfigHttp.InFlight == 0, 20);
            Host.Step();
            if (wall.Elapsed.TotalSeconds > maxWallSeconds) break;
        }
        return condition();
    }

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
        if (_host == null) return;
        _host.Dispose();
        _host = null;
        PlayerPrefs.Save();
    }

    private void ResetMemory()
    {
        ProcessState.ResetAll();
        // The clock and the connectivity monitor must never reach past this machine: their time
        // servers point at a closed loopback port, which refuses at once.
        Brakkon.KTPlugins.Internet.KTInternetConfigData.BuiltInServers = new[] { "http://127.0.0.1:9/generate_204" };
        KTUtils.DeviceLanguageSource = static () => "English";
        DownloadedEvents.Clear();
        Application.PersistentDataPath = DataRoot;
        PluginEngine.PersistentDataPath = () => DataRoot;
        KTPluginsLogs.isKTPluginsDebugOn = true;
        KTPluginsLogs.isEditor = true;
    }

    public async ValueTask DisposeAsync()
    {
        EndLaunch();
        await StopServiceAsync();
        Debug.MessageLogged -= OnLine;
        ResetMemory();
        if (_wasDebugBuild is bool was) Debug.IsDebugBuild = was;
        try { Directory.Delete(DataRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
