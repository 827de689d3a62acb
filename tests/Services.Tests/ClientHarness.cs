using System.Diagnostics;
using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;
using Brakkon.Platform;
using Brakkon.Services;
using Brakkon.Tests;

namespace Brakkon.Services.Tests;

/// <summary>
/// One test's world: a temporary data folder, a headless host, the plugin layer's queue, short network
/// time-outs, and (when asked) the local services on an ephemeral port with the game pointed at them.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly object _gate = new();
    private readonly WorkerWait _work = new();

    public ClientHarness(LocalServices? services = null, int timeoutCapMillis = 2000)
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "brakkon-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        Debug.ConsoleOutput = false;
        Debug.MessageLogged += OnLine;
        ProcessState.ResetAll();
        Application.PersistentDataPath = DataRoot;
        PluginEngine.PersistentDataPath = () => DataRoot;
        KTPluginsLogs.isKTPluginsDebugOn = true;
        KTPluginsLogs.isEditor = true; // plugin lines reach the engine log at once, from any thread
        KTNetworkSettings.TimeoutCapMillis = timeoutCapMillis;
        KTNetworkSettings.WalkRetrySleepMillis = 0;
        Host = new HeadlessHost();
        KTDrovixMainThreadHelper.CreateInstance();
        Root = new GameObject("plugin root").AddComponent<TaskRoot>();
        KTDrovixManager.Initialize(Root);
        Services = services;
        var settings = new ProjectManager { platform = Plateform.Android };
        ProjectManager.SetInstanceForTests(settings);
        if (services != null)
        {
            services.Faults.Clear();
            services.Data.ClearReceived();
            LocalServiceAddresses a = services.Addresses;
            ServiceEndpoints.Use(a.CountryUrl, a.CurrencyUrl, a.ImagesUrl, a.TimeServers, a.SntpPort);
        }
        else ServiceEndpoints.UseOffline();
    }

    public sealed class TaskRoot : Behaviour { }

    public string DataRoot { get; }
    public HeadlessHost Host { get; }
    public TaskRoot Root { get; }
    public LocalServices? Services { get; }
    public string Base => Services!.Addresses.BaseUrl;

    private void OnLine(LogType type, string text)
    {
        lock (_gate) _lines.Add(text);
    }

    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public bool Logged(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// Steps frames until the condition holds. Before a frame it waits, bounded, for the work handed to
    /// workers to come back, so the game's own time-outs (counted in frames) never run ahead of a slow
    /// machine's I/O; between frames it waits briefly for a loop thread to hand something over.
    /// </summary>
    public bool Pump(Func<bool> condition, double wallSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) return false;
            _work.BeforeFrame();
            Host.Step();
            if (condition()) return true;
            SpinWait.SpinUntil(() => (KTDrovixMainThreadHelper.Instance?.Queue.PendingCount ?? 0) > 0 || NativeMessages.Pending > 0, 20);
        }
        return true;
    }

    /// <summary>Runs a task on the plugin root and pumps until it has ended.</summary>
    public bool RunTask(System.Collections.IEnumerator task, double wallSeconds = 10)
    {
        bool done = false;
        Root.StartCoroutine(Wrap(task, () => done = true));
        return Pump(() => done, wallSeconds);
    }

    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator task, Action done)
    {
        yield return task;
        done();
    }

    public void Dispose()
    {
        ProcessState.ResetAll();
        Host.Dispose();
        Debug.MessageLogged -= OnLine;
        try { Directory.Delete(DataRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The local services, started once for a test class.</summary>
public sealed class ServicesFixture : IAsyncLifetime
{
    public LocalServices Services { get; private set; } = null!;

    public async Task InitializeAsync() => Services = await LocalServices.StartAsync();

    public async Task DisposeAsync() => await Services.DisposeAsync();
}
