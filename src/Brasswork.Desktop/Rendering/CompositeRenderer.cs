using Brasswork.Desktop.Platform;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;
using R3;
using Raylib_cs;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene first and then each overlay (the UI) over it, in the order added. A
/// <see cref="SceneRenderer"/> scene goes through the post pass: its screen cameras draw into an
/// off-screen picture that is put on the window with anti-aliasing and bloom when the engine's
/// <see cref="GraphicsSettings"/> say High; in Low it draws straight into the window. The
/// overlays then draw sharp on top. Loads and disposes
/// them with itself; overlays are disposed before the scene, in reverse order.
/// </summary>
public sealed class CompositeRenderer : IFrameRenderer
{
    private readonly List<IFrameRenderer> _overlays = [];
    private readonly SceneRenderer? _sceneRenderer;
    private PostProcess? _post;
    private IDisposable? _qualitySubscription;
    private DynamicResolution? _resolution;
    private GraphicsQuality _quality = GraphicsQuality.High;
    private GameWindow? _window;
    private bool _loaded, _disposed;

    public CompositeRenderer(IFrameRenderer scene, params IFrameRenderer[] overlays)
    {
        Scene = scene;
        _sceneRenderer = scene as SceneRenderer;
        _overlays.AddRange(overlays);
    }

    public IFrameRenderer Scene { get; }
    public IReadOnlyList<IFrameRenderer> Overlays => _overlays;

    /// <summary>The post pass, once loaded with a scene renderer; null otherwise.</summary>
    public PostProcess? Post => _post;

    /// <summary>The quality the last frame was put on screen with.</summary>
    public GraphicsQuality Quality => _quality;

    /// <summary>Told where each stretch of the frame ends, the scene renderer's too (null: nobody asks).</summary>
    public IRenderProfiler? Profiler
    {
        get => _profiler;
        set
        {
            _profiler = value;
            if (_sceneRenderer != null) _sceneRenderer.Profiler = value;
        }
    }

    private IRenderProfiler? _profiler;

    /// <summary>True when the last frame's scene drew at least one camera (frames worth measuring).</summary>
    public bool DrewScene { get; private set; }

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
        if (_sceneRenderer != null)
        {
            var post = new PostProcess();
            if (post.Load()) _post = post;
            else post.Dispose();
            // Follow the engine's quality: a change applies from the next frame on.
            var graphics = Engine.Engine.CurrentOrNull?.Get<GraphicsSettings>();
            _resolution = Engine.Engine.CurrentOrNull?.Get<DynamicResolution>();
            if (graphics != null)
                _qualitySubscription = graphics.QualityValue.Subscribe(this, static (q, self) => self.OnQuality(q));
        }
        for (int i = 0; i < _overlays.Count; i++) _overlays[i].Load(window);
    }

    private void OnQuality(GraphicsQuality quality)
    {
        if (quality == _quality) return;
        _quality = quality;
        Log.Info(quality == GraphicsQuality.Low ? "Post pass off: the scene draws straight into the window" : "Post pass on: edge smoothing and bloom");
        if (quality == GraphicsQuality.Low) _post?.Release();
    }

    public void Render(in FrameInfo frame)
    {
        var (pw, ph) = _resolution?.PictureSize(frame.Width, frame.Height) ?? (frame.Width, frame.Height);
        bool high = _quality == GraphicsQuality.High;
        bool scaled = pw != frame.Width || ph != frame.Height;
        // High always goes through the pass; Low only when its picture is drawn smaller than the window.
        if (_sceneRenderer != null && _post != null && (high || scaled) && _post.Prepare(pw, ph))
        {
            _sceneRenderer.ScreenTarget = _post.SceneTarget;
            Scene.Render(frame);
            // A screen with no camera is black: no full-screen pass for it.
            if (_sceneRenderer.LastFrame.Cameras == 0) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            else if (high) _post.Present(frame.Width, frame.Height);
            else _post.PresentPlain(frame.Width, frame.Height);
            _profiler?.PhaseEnded(RenderPhase.Post);
        }
        else
        {
            if (_sceneRenderer != null) _sceneRenderer.ScreenTarget = default;
            Scene.Render(frame);
        }
        DrewScene = _sceneRenderer != null && _sceneRenderer.LastFrame.Cameras > 0;
        for (int i = 0; i < _overlays.Count; i++) _overlays[i].Render(frame);
        _profiler?.PhaseEnded(RenderPhase.Overlays);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _qualitySubscription?.Dispose();
        for (int i = _overlays.Count - 1; i >= 0; i--) _overlays[i].Dispose();
        if (_sceneRenderer != null) _sceneRenderer.ScreenTarget = default;
        _post?.Dispose();
        Scene.Dispose();
    }
}
