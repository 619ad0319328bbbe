using System.Runtime.InteropServices;

namespace Pekora.Desktop;

/// <summary>
/// Ctrl+C, SIGTERM and a closed terminal ask the frame loop to end instead of killing the process, so the window
/// closes, the preferences are flushed and the embedded server stops in order. A second Ctrl+C still ends at once.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public QuitSignals()
    {
        registrations = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(signal => PosixSignalRegistration.Create(signal, OnSignal))];
    }

    /// <summary>The signal that asked to quit, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is var value and not 0 ? (PosixSignal)value : null;

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The first one is ours to handle; a second (the user insisting) takes the default action and ends the process.
        context.Cancel = Interlocked.CompareExchange(ref received, (int)context.Signal, 0) == 0;
    }
}
