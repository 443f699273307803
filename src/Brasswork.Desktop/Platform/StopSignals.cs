using System.Runtime.InteropServices;

namespace Brasswork.Desktop.Platform;

/// <summary>Turns Ctrl+C and SIGTERM into a request to stop, so the loop ends and the store is saved.</summary>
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

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // we stop ourselves, after saving
        if (_cancel.IsCancellationRequested) return;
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
