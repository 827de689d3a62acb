using Brakkon;

namespace Brakkon.Tests.Driver;

/// <summary>The warnings and errors logged while it lives, for a driver call the game was not ready for.</summary>
internal sealed class DriverLog : IDisposable
{
    private readonly List<(LogType type, string text)> _lines = new();

    public DriverLog() => Debug.MessageLogged += OnLine;

    private void OnLine(LogType type, string text)
    {
        lock (_lines) _lines.Add((type, text));
    }

    /// <summary>The warning lines, in order.</summary>
    public IReadOnlyList<string> Warnings
    {
        get { lock (_lines) return _lines.Where(l => l.type == LogType.Warning).Select(l => l.text).ToList(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_lines) return _lines.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text).ToList(); }
    }

    public void Dispose() => Debug.MessageLogged -= OnLine;
}
