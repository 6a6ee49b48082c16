using System.Runtime.InteropServices;

namespace TwinOars.Desktop.Host;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP (a closed terminal) ask the frame loop to end, so the game leaves the way it does
/// when its window is closed: quit handlers run and the store is flushed. A second signal of the same kind while
/// the first is still being handled ends the process at once, as a stuck game must still be stoppable.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _received;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The signal received, once one came; the loop ends at the next frame.</summary>
    public PosixSignal? Received => _received == 0 ? null : (PosixSignal)_received;

    private void OnSignal(PosixSignalContext context)
    {
        if (_received != 0) return;   // not cancelled: the default action ends the process
        _received = (int)context.Signal;
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
