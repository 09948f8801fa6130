using System.Runtime.InteropServices;

namespace NineNets.Desktop;

/// <summary>
/// Ctrl+C, a termination request and the closing of the terminal the game was started from (SIGHUP)
/// end a run as closing the window does (the quit hooks save) instead of killing the process mid-frame.
/// The signal only sets a flag the frame loop reads.
/// </summary>
internal sealed class StopSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    public StopSignal()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _requested = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public bool Requested => _requested;

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
