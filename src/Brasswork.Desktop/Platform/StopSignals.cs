using System.Runtime.InteropServices;

namespace Brasswork.Desktop.Platform;

/// <summary>
/// Turns Ctrl+C and SIGTERM into a request to stop, so the loop ends and the store is saved. Made first
/// thing in Main: a signal during start-up then ends the run the documented way instead of killing it.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly List<PosixSignalRegistration> _registrations = [];

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                Engine.Log.Warning($"Cannot listen for {signal}: {ex.Message}");
            }
        }
    }

    public CancellationToken Token => _cancel.Token;
    public bool StopRequested => _cancel.IsCancellationRequested;
    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received { get; private set; }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // we stop ourselves, after saving
        if (_cancel.IsCancellationRequested) return;
        Received = context.Signal;
        // Before the log has its sinks this line is lost; the start-up reports the signal again once it has them.
        Engine.Log.Info($"{context.Signal} received: quitting");
        _cancel.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _cancel.Dispose();
    }
}
