using Brasswork.Desktop.Platform;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene first and then each overlay (the UI) over it, in the order added. Loads and
/// disposes them with itself; overlays are disposed before the scene, in reverse order.
/// </summary>
public sealed class CompositeRenderer : IFrameRenderer
{
    private readonly List<IFrameRenderer> _overlays = [];
    private GameWindow? _window;
    private bool _loaded, _disposed;

    public CompositeRenderer(IFrameRenderer scene, params IFrameRenderer[] overlays)
    {
        Scene = scene;
        _overlays.AddRange(overlays);
    }

    public IFrameRenderer Scene { get; }
    public IReadOnlyList<IFrameRenderer> Overlays => _overlays;

    /// <summary>Adds an overlay drawn after the others; loaded at once when the composite already is.</summary>
    public void AddOverlay(IFrameRenderer overlay)
    {
        _overlays.Add(overlay);
        if (_loaded) overlay.Load(_window!);
    }

    public void Load(GameWindow window)
    {
        _window = window;
        _loaded = true;
        Scene.Load(window);
        for (int i = 0; i < _overlays.Count; i++) _overlays[i].Load(window);
    }

    public void Render(in FrameInfo frame)
    {
        Scene.Render(frame);
        for (int i = 0; i < _overlays.Count; i++) _overlays[i].Render(frame);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = _overlays.Count - 1; i >= 0; i--) _overlays[i].Dispose();
        Scene.Dispose();
    }
}
