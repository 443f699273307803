using Brasswork.Desktop.Input;
using Brasswork.Desktop.Platform;
using Brasswork.Desktop.Text;
using Brasswork.Engine;

namespace Brasswork.Desktop.UI;

/// <summary>
/// The UI of a desktop run in one piece: the overlay renderer, the mouse and keyboard feeder, the
/// shortcut keys and the F1 key list. The platform attaches it once the window and the font are
/// up, calls <see cref="BeforeStep"/> before every engine step, and draws <see cref="Renderer"/>
/// after the 3D scene (as an overlay of the composite renderer, or through <see cref="Over"/>).
/// <code>
/// using var fonts = FontLibrary.Load(GameTexts.Collect(engine));
/// using var ui = DesktopUi.Attach(engine, window, fonts);
/// window.Run(ui.Over(scene), dt => { ui.BeforeStep(); engine.Step(dt); return !engine.QuitRequested; });
/// </code>
/// With BRASSWORK_UI_SHOWCASE=1 it also builds the widget showcase screen.
/// </summary>
public sealed class DesktopUi : IDisposable
{
    private bool _disposed;

    private DesktopUi(Engine.Engine engine, FontLibrary fonts, ShortcutMap shortcuts)
    {
        Engine = engine;
        Font = new UiFont(fonts);
        Shortcuts = shortcuts;
        Help = new HelpOverlay(shortcuts);
        Readout = new FrameRateReadout(engine);
        Renderer = new UiRenderer(engine, Font, Help, Readout);
        Input = new DesktopInput(engine, shortcuts, Help, Readout);
    }

    public Engine.Engine Engine { get; }
    public UiFont Font { get; }
    public ShortcutMap Shortcuts { get; }
    public HelpOverlay Help { get; }
    /// <summary>The frame-rate readout that F3 shows.</summary>
    public FrameRateReadout Readout { get; }
    /// <summary>The overlay renderer; the platform draws it after the 3D scene.</summary>
    public UiRenderer Renderer { get; }
    public DesktopInput Input { get; }

    /// <summary>Builds the UI for an open window. Needs the GL context (the font rasterises glyphs).</summary>
    public static DesktopUi Attach(Engine.Engine engine, GameWindow window, FontLibrary fonts, ShortcutMap? shortcuts = null)
    {
        var ui = new DesktopUi(engine, fonts, shortcuts ?? ShortcutMap.CreateDefault());
        ui.Renderer.Load(window);
        if (UiShowcaseScene.Requested) UiShowcaseScene.Populate();
        if (GalleryScene.Requested) GalleryScene.Populate();
        // Texts already in the scenes get their glyphs before the first frame.
        var texts = new List<string>();
        GameTexts.CollectScenes(engine, texts);
        if (ui.Font.Require(texts)) ui.Font.ExtendNow();
        return ui;
    }

    /// <summary>Once per frame before the engine steps: the window's size, then this frame's mouse and keys.</summary>
    public void BeforeStep()
    {
        Renderer.SyncScreen();
        Input.Poll();
    }

    /// <summary>
    /// A renderer that draws <paramref name="scene"/> and then the UI over it; a bare scene renderer
    /// gets the post pass (anti-aliasing, bloom) of a <see cref="Rendering.CompositeRenderer"/> first.
    /// </summary>
    public IFrameRenderer Over(IFrameRenderer scene) =>
        new LayeredRenderer(scene is Rendering.SceneRenderer ? new Rendering.CompositeRenderer(scene) : scene, Renderer);

    /// <summary>A scene with the UI drawn over it.</summary>
    public sealed class LayeredRenderer(IFrameRenderer scene, IFrameRenderer ui) : IFrameRenderer
    {
        public IFrameRenderer Scene => scene;

        public void Load(GameWindow window)
        {
            scene.Load(window);
            ui.Load(window);
        }

        public void Render(in FrameInfo frame)
        {
            scene.Render(frame);
            ui.Render(frame);
        }

        // The UI belongs to DesktopUi; only the scene is this wrapper's to dispose.
        public void Dispose() => scene.Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        Font.Dispose();
    }
}
