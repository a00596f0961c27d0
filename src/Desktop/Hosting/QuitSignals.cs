using System.Runtime.InteropServices;

namespace Slipstream.Desktop.Hosting;

/// <summary>
/// Turns the system's stop requests (SIGTERM, SIGINT from Ctrl+C, SIGHUP when the terminal closes,
/// SIGQUIT) into the game's own quit: the handler only raises a flag, and the frame loop, on the
/// main thread, sees it after the frame, ends the loop and saves the store on the way out, as
/// closing the window does. Without it the process would die mid-frame, or, with the embedded web
/// service listening, not stop at all. A second request while the first is being served is left to
/// the system's default, so a game that hangs on its way out can still be stopped.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _requested;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The name of the first stop request received ("SIGTERM", ...), or null.</summary>
    public string? Requested => _requested;

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested != null) return;
        _requested = context.Signal.ToString();
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
