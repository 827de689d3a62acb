using System.Runtime.InteropServices;
using Debug = Brakkon.Engine.Debug;
using Brakkon.Engine;

namespace Brakkon.Runner;

/// <summary>
/// The desktop ends a program with a signal: a logout or a shutdown (SIGTERM), Ctrl+C in its terminal
/// (SIGINT), the terminal closed (SIGHUP). Left to the runtime, each ends the process at once and
/// what the game held in memory is lost; here the first one asks the game to quit at the end of its
/// frame, as the window's close button does, so the quit handlers run and the player data is saved.
/// A second signal, when the first has not ended it yet, is let through and ends the process.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _asked;

    public static StopSignals Listen()
    {
        var stop = new StopSignals();
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { stop._registrations.Add(PosixSignalRegistration.Create(signal, stop.OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return stop;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _asked, 1) == 1) return;
        context.Cancel = true;
        Debug.Log($"Runner: the system asked the game to stop ({context.Signal}); it quits at the end of this frame and saves");
        Application.Quit();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
