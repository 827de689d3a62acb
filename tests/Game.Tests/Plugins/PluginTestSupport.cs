using Brakkon.KTPlugins;
using Brakkon.KTPlugins.Utilities;

namespace Brakkon.Tests.Plugins;

/// <summary>
/// Puts the plugin layer in a known state for one test: a fresh temporary data folder, plugin logging
/// on in the synchronous (editor-flag) mode unless asked otherwise, and every engine log line captured.
/// </summary>
public sealed class PluginSandbox : IDisposable
{
    public string DataRoot { get; }
    public string PluginFolder => DataRoot + "/tessagames";
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    public PluginSandbox(bool debugLogs = true, bool synchronousLogs = true)
    {
        DataRoot = Path.Combine(Path.GetTempPath(), "brakkon-plugin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataRoot);
        Debug.ConsoleOutput = false;
        Debug.MessageLogged += OnLine;
        ProcessState.ResetAll();
        PluginEngine.PersistentDataPath = () => DataRoot;
        KTPluginsLogs.isKTPluginsDebugOn = debugLogs;
        KTPluginsLogs.isEditor = synchronousLogs;
    }

    private void OnLine(LogType type, string text)
    {
        lock (_gate) _lines.Add(text);
    }

    /// <summary>Every engine log line so far (plugin lines reach it in the editor-flag mode).</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public bool Logged(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void ClearLines()
    {
        lock (_gate) _lines.Clear();
    }

    public void Dispose()
    {
        Debug.MessageLogged -= OnLine;
        ProcessState.ResetAll();
        try { Directory.Delete(DataRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
