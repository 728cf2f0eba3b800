using System.Runtime.InteropServices;

namespace Twofold.Headless;

/// <summary>Signal handlers for as long as it is held; a signal the system cannot watch is left alone.</summary>
public sealed class SignalHandlers : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();

    public SignalHandlers(Action<PosixSignalContext> handler, params PosixSignal[] signals)
    {
        foreach (var signal in signals)
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, handler)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
