/*
 * Turns the UI system's draw list into rlgl vertices, once per frame from Render. Render syncs the
 * screen size and text measurer, starts the frame for the font and the texture cache, then sets
 * the scissor and draws one graphic at a time, in list order. Images become quads or a fan in
 * local units, which the map from MapOf takes to pixels; texts go run by run to the font. Clip
 * state and scratch buffers are instance fields that later images overwrite, so drawing must not
 * nest or run on two threads.
 */
using System.Numerics;
using Brasswork.Desktop.Platform;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Raylib_cs;
using Color = Brasswork.Engine.Color;
using Image = Brasswork.Engine.UI.Image;
using RlColor = Raylib_cs.Color;
using UiText = Brasswork.Engine.UI.Text;

namespace Brasswork.Desktop.UI;

/// <summary>
/// Draws the engine's UI over the 3D scene: every graphic of <see cref="UiSystem.GetDrawList"/> in
/// order, images (simple, sliced, tiled, filled; rotated and scaled with their rectangle) and texts
/// (rich runs, alignment and wrapping from <see cref="UiText.Layout()"/> measured with the same font),
/// always in <see cref="Graphic.DrawColor"/>. A scroll view's viewport clips its content. The F1 key
/// list is drawn last, on top, and the F3 frame-rate readout over it. Keeps <see cref="UiSystem.ScreenSize"/> equal to the window's pixels.
/// </summary>
public sealed class UiRenderer : IFrameRenderer
{
    private readonly Engine.Engine _engine;
    private readonly UiFont _font;
    private readonly UiTextureCache _textures = new();
    /// <summary>
    /// Scratch buffers, refilled by the image that needs them and kept between calls so that
    /// drawing does not allocate per image.
    /// </summary>
    private readonly List<SlicePart> _tiles = [];
    private readonly List<Vector2> _fan = [];
    private readonly SlicePart[] _nine = new SlicePart[9];
    private readonly Vector2[] _corners = new Vector2[4];
    private UiSystem? _ui;
    /// <summary>
    /// Mirrors raylib's scissor state: the viewport in force and whether scissoring is on. Only
    /// SetClip changes these two, in step with raylib's own mode.
    /// </summary>
    private RectTransform? _clip;
    private bool _clipping;
    private bool _disposed;

    public UiRenderer(Engine.Engine engine, UiFont font, HelpOverlay? help = null, FrameRateReadout? readout = null)
    {
        _engine = engine;
        _font = font;
        Help = help;
        Readout = readout;
        _font.Extended += OnFontExtended;
    }

    public HelpOverlay? Help { get; }
    public FrameRateReadout? Readout { get; }
    public UiFont Font => _font;
    public UiTextureCache Textures => _textures;

    public void Load(GameWindow window) => SyncScreen();

    /// <summary>
    /// Looked up on first use and then kept, so the constructor does not need the UI system to be
    /// available yet.
    /// </summary>
    private UiSystem Ui => _ui ??= _engine.Get<UiSystem>();

    /// <summary>Takes the window's size in pixels and the font's measurer into the UI system.</summary>
    public void SyncScreen()
    {
        var ui = Ui;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // A zero size, as a minimized window can report, is ignored and the last usable size stays
        // in force.
        if (w > 0 && h > 0) ui.ScreenSize = new Vector2(w, h);
        if (!ReferenceEquals(ui.TextMeasurer, _font.Measurer)) ui.TextMeasurer = _font.Measurer;
    }

    private void OnFontExtended()
    {
        // Texts measured with missing glyphs must be laid out again, and the layouts that size to them.
        Ui.TextMeasurer = _font.Measurer;
        foreach (var g in Ui.GetDrawList())
            if (g is UiText t) LayoutRebuilder.MarkLayoutForRebuild(t.RectTransform);
    }

    public void Render(in FrameInfo frame)
    {
        SyncScreen();
        _font.BeginFrame(frame.Time);
        _textures.BeginFrame(frame.Time);

        // rlgl batches vertices and applies render state only when the batch is flushed, so what
        // was queued for the scene must go out before culling and depth testing are switched off.
        Rlgl.DrawRenderBatchActive();
        // A mirrored rectangle or a fan can wind either way round, and culling would drop those
        // that face away.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        var list = Ui.GetDrawList();
        for (int i = 0; i < list.Length; i++)
        {
            var g = list[i];
            if (!g.IsActiveAndEnabled || g.IsDestroyed) continue;
            var c = g.DrawColor;
            if (g is Image image)
            {
                if (c.A <= 0) continue;
                SetClip(ClipOf(g));
                DrawImage(image, ToRl(c));
            }
            else if (g is UiText text)
            {
                // Tests the group's alpha, not DrawColor's, because each rich run has its own
                // colour; DrawText skips transparent runs one by one.
                if (text.GroupAlpha <= 0) continue;
                SetClip(ClipOf(g));
                DrawText(text);
            }
        }
        // Leaves the overlays unclipped, and makes the next frame start with no clip, so a
        // viewport that moved has its rectangle read again.
        SetClip(null);
        Help?.Draw(_font, new Vector2(frame.Width, frame.Height) * RenderScale(frame));
        Readout?.Draw(_font, new Vector2(frame.Width, frame.Height) * RenderScale(frame), frame.Time);
        // Flushes the UI while culling is still off; vertices left in the batch would be drawn
        // under the restored state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Render pixels per unit of frame width, used to give the overlays their size in pixels: a
    /// frame 1280 wide on a 2560 pixel render target gives 2. A zero width gives 1 instead of
    /// dividing by zero.
    /// </summary>
    private static float RenderScale(in FrameInfo frame) =>
        frame.Width > 0 ? Raylib.GetRenderWidth() / (float)frame.Width : 1f;

    // ------------------------------------------------------------------ mapping and clipping

    /// <summary>Local (y up, relative to the pivot) to screen pixels for a rectangle.</summary>
    public static Affine2 MapOf(RectTransform rt)
    {
        // o is where the local origin, the pivot, lands on the screen. Mapping the points one
        // local unit along x and y and subtracting o leaves the two axis vectors, so rotation,
        // scale and the y flip all end up in ex and ey.
        var m = rt.LocalToCanvas;
        var o = rt.CanvasToScreen(new Vector2(m.M41, m.M42));
        var ex = rt.CanvasToScreen(new Vector2(m.M41 + m.M11, m.M42 + m.M12)) - o;
        var ey = rt.CanvasToScreen(new Vector2(m.M41 + m.M21, m.M42 + m.M22)) - o;
        return new Affine2(o, ex, ey);
    }

    private static RectTransform? ClipOf(Graphic g) => ScrollRect.ClipOf(g);

    private void SetClip(RectTransform? clip)
    {
        // Graphics of one scroll view usually follow each other, and starting or ending scissor
        // mode flushes the batch, so an unchanged clip costs nothing.
        if (clip == _clip && _clipping == (clip != null)) return;
        if (_clipping) Raylib.EndScissorMode();
        _clip = clip;
        _clipping = false;
        if (clip == null) return;
        var r = clip.ScreenRect;
        // Rounds outwards so that partly covered edge pixels stay visible: X 10.4 and XMax 20.2
        // give x = 10 and a width of 21 - 10 = 11. An inverted rectangle is held at size zero.
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
        _clipping = true;
    }

    // ------------------------------------------------------------------ images

    private void DrawImage(Image img, RlColor color)
    {
        var rt = img.RectTransform;
        var map = MapOf(rt);
        var rect = img.DrawingRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var sprite = img.ActiveSprite; // a button's sprite for its state, else the authored one
        var texture = sprite?.Texture;
        uint id;
        float tw = 1, th = 1;
        Rect source;
        if (sprite != null && texture != null)
        {
            id = _textures.Get(texture).Id;
            tw = texture.Width;
            th = texture.Height;
            source = sprite.TextureRect;
        }
        else
        {
            // With no texture, rlgl's default white one is bound, so the vertex colour alone
            // decides what is seen.
            id = Rlgl.GetTextureIdDefault();
            source = new Rect(0, 0, 0, 0);
        }
        bool solid = texture == null;
        bool aligned = map.IsAxisAligned;
        // Border thickness in local units per sprite pixel: 100 pixels per unit gives 1, and 200
        // gives 0.5, so a denser sprite gets thinner borders.
        float borderScale = sprite != null ? 100f / sprite.PixelsPerUnit : 1f;

        Rlgl.SetTexture(id);
        // The guards send a sliced image without border or texture, and a tiled one without
        // texture, to the default single quad. The linear fill case must stay above the plain
        // Filled case, which takes the remaining methods as radial.
        switch (img.Type)
        {
            case ImageType.Sliced when sprite is { HasBorder: true } && !solid:
                int n = NineSlice.Slice(rect, source, sprite.Border, borderScale, _nine);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = 0; i < n; i++) Quad(map, aligned, _nine[i].Dest, _nine[i].Source, tw, th, color, solid);
                Rlgl.End();
                break;
            case ImageType.Tiled when !solid:
                // The sprite cannot be null here: solid is false only when a texture was found
                // through it.
                NineSlice.Tile(rect, source, sprite!.Border, borderScale, _tiles);
                Rlgl.Begin(DrawMode.Quads);
                for (int i = 0; i < _tiles.Count; i++) Quad(map, aligned, _tiles[i].Dest, _tiles[i].Source, tw, th, color, solid);
                Rlgl.End();
                break;
            case ImageType.Filled when img.FillMethod is FillMethod.Horizontal or FillMethod.Vertical:
                var part = FillGeometry.Linear(img.FillMethod, img.FillOrigin, img.FillAmount);
                if (part.Width <= 0 || part.Height <= 0) break;
                Rlgl.Begin(DrawMode.Quads);
                Quad(map, aligned, Sub(rect, part), Sub(source, part), tw, th, color, solid);
                Rlgl.End();
                break;
            case ImageType.Filled:
                FillGeometry.Radial(img.FillMethod, img.FillOrigin, img.FillAmount, img.FillClockwise, _fan);
                DrawFan(map, rect, source, tw, th, color, solid);
                break;
            default:
                Rlgl.Begin(DrawMode.Quads);
                Quad(map, aligned, rect, source, tw, th, color, solid);
                Rlgl.End();
                break;
        }
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Cuts out the part of r that n describes in fractions of its size. Applied to destination and
    /// source alike, it crops the picture instead of squeezing it: (100, 660, 720, 44) with n = (0,
    /// 0, 0.6, 1) gives (100, 660, 432, 44).
    /// </summary>
    private static Rect Sub(Rect r, Rect n) => new(r.X + n.X * r.Width, r.Y + n.Y * r.Height, n.Width * r.Width, n.Height * r.Height);

    /// <summary>
    /// Whole pixels keep upright edges sharp, and slices that share an edge round to the same
    /// pixel, leaving no seam. Rotated corners stay fractional, since rounding each one would bend
    /// the shape.
    /// </summary>
    private static Vector2 Snap(Vector2 p, bool aligned) => aligned ? new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) : p;

    /// <summary>One textured quad: destination in local units, source in sprite pixels (lower-left origin).</summary>
    private static void Quad(in Affine2 map, bool aligned, Rect dest, Rect src, float tw, float th, RlColor color, bool solid)
    {
        // Flushes the batch if four more vertices do not fit, so a quad is not split between two
        // batches.
        Rlgl.CheckRenderBatchLimit(4);
        var (u0, vTop, u1, vBottom) = solid ? default : NineSlice.Uv(src, tw, th);
        var tl = Snap(map.Map(dest.X, dest.YMax), aligned);
        var bl = Snap(map.Map(dest.X, dest.Y), aligned);
        var br = Snap(map.Map(dest.XMax, dest.Y), aligned);
        var tr = Snap(map.Map(dest.XMax, dest.YMax), aligned);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u0, vTop); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, vBottom); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, vBottom); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, vTop); Rlgl.Vertex2f(tr.X, tr.Y);
    }

    private void DrawFan(in Affine2 map, Rect rect, Rect src, float tw, float th, RlColor color, bool solid)
    {
        if (_fan.Count < 3) return;
        // Triangles as quads with the last corner doubled, as raylib draws textured triangles:
        // switching rlgl to triangles would drop the bound texture.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // A fan of n points makes n - 2 triangles around point 0: five points give (0,1,2),
        // (0,2,3) and (0,3,4).
        for (int i = 1; i + 1 < _fan.Count; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            FanVertex(map, rect, src, tw, th, solid, _fan[0]);
            FanVertex(map, rect, src, tw, th, solid, _fan[i]);
            FanVertex(map, rect, src, tw, th, solid, _fan[i + 1]);
            FanVertex(map, rect, src, tw, th, solid, _fan[i + 1]);
        }
        Rlgl.End();
    }

    /// <summary>
    /// n is a point in fractions of the rectangle, used for both texture and position so that the
    /// picture stays in place as the fill changes. v is flipped because sprite pixels count from
    /// the bottom: with a source covering its whole texture, n = (0.5, 1) samples u = 0.5, v = 0.
    /// </summary>
    private static void FanVertex(in Affine2 map, Rect rect, Rect src, float tw, float th, bool solid, Vector2 n)
    {
        if (solid) Rlgl.TexCoord2f(0, 0);
        else Rlgl.TexCoord2f((src.X + n.X * src.Width) / tw, 1f - (src.Y + n.Y * src.Height) / th);
        var p = map.Map(rect.X + n.X * rect.Width, rect.Y + n.Y * rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ------------------------------------------------------------------ texts

    private void DrawText(UiText text)
    {
        if (text.FontSize <= 0 || text.Value.Length == 0) return;
        var layout = text.Layout();
        var map = MapOf(text.RectTransform);
        var lines = layout.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // The pen moves in local units and is mapped only inside the font's Draw, so rotated
            // text advances along its own baseline.
            var pen = line.Origin;
            var runs = line.Runs;
            for (int r = 0; r < runs.Count; r++)
            {
                var run = runs[r];
                var c = text.RunDrawColor(run);
                // An invisible run still takes up its width, otherwise the runs after it would
                // slide left.
                if (c.A <= 0) { pen.X += _font.MeasureWidth(run.Text, text.FontSize); continue; }
                pen.X += _font.Draw(run.Text, map, pen, text.FontSize, ToRl(c), run.Bold, run.Italic);
            }
        }
    }

    /// <summary>
    /// Scales each channel to a byte, rounding to nearest, so 0.25 becomes 63.75 and then 64. The
    /// clamp keeps values beyond 1 from wrapping around: 1.2 gives 306, held at 255.
    /// </summary>
    public static RlColor ToRl(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    /// <summary>
    /// Frees the GPU textures and detaches from the font, which would otherwise keep this renderer
    /// reachable through its event. The font was passed in and is not disposed here; a second call
    /// does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _font.Extended -= OnFontExtended;
        _textures.Dispose();
    }
}
