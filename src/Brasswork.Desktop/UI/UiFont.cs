using System.Numerics;
using System.Text;
using Brasswork.Desktop.Text;
using Brasswork.Engine;
using Brasswork.Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Brasswork.Desktop.UI;

/// <summary>A mapping from an element's local space (y up) to screen pixels (y down): screen = O + x·Ex + y·Ey.</summary>
public readonly record struct Affine2(Vector2 O, Vector2 Ex, Vector2 Ey)
{
    public Vector2 Map(float x, float y) => O + x * Ex + y * Ey;
    public Vector2 Map(Vector2 p) => O + p.X * Ex + p.Y * Ey;
    /// <summary>No rotation or shear: local x is screen x and local y is screen −y.</summary>
    public bool IsAxisAligned => MathF.Abs(Ex.Y) < 1e-4f && MathF.Abs(Ey.X) < 1e-4f && Ex.X > 0 && Ey.Y < 0;
    public static Affine2 Screen => new(Vector2.Zero, Vector2.UnitX, -Vector2.UnitY);
}

/// <summary>
/// The UI's text face, drawn glyph by glyph from atlases rasterised at (close to) the pixel size
/// on screen, so text stays crisp at any window size. Widths come from one set of metrics for
/// every size, so what <see cref="MeasureWidth"/> reports for layout is exactly what is drawn.
/// Glyphs missing from the atlases are collected while measuring and drawing, and the atlases are
/// rebuilt with them at most once a second ("Font atlas extended with N glyphs").
/// Starts from the <see cref="FontLibrary"/>'s face and glyph set; needs the GL context.
/// </summary>
public sealed unsafe class UiFont : IDisposable
{
    public const int MetricSize = 64;
    public const float LineHeightFactor = 1.25f;
    /// <summary>Atlases kept at most; the least recently drawn beyond this are freed.</summary>
    public const int MaxAtlases = 10;
    public const double ExtendInterval = 1.0;

    private struct Glyph
    {
        public float SrcX, SrcY, SrcW, SrcH, OffX, OffY;
    }

    private sealed class Atlas
    {
        public int Size;
        public Font Font;
        public bool Owned;
        public long LastUsed;
        public Glyph[] Glyphs = [];
        public uint TextureId;
        public float TexW, TexH;
    }

    private readonly FontLibrary _library;
    private readonly List<Atlas> _atlases = [];
    private readonly HashSet<int> _missing = [];
    private readonly HashSet<int> _sizesWanted = [];
    private int[] _codepoints = [];
    private readonly Dictionary<int, int> _index = [];
    private float[] _advance = [];
    private float _fallbackAdvance = 0.5f;
    private byte[]? _face;
    private string _fileType = ".ttf";
    private bool _canLoad;
    private double _lastExtend = double.NegativeInfinity;
    private long _frame;
    private bool _disposed;
    private int _maxSize;

    public UiFont(FontLibrary library)
    {
        _library = library;
        Measurer = new View(this);
        _canLoad = !library.IsFallback;
        TakeLibraryFonts();
    }

    /// <summary>The measurer to plug into <see cref="UiSystem.TextMeasurer"/>; a new one after each extension, so layouts redo.</summary>
    public ITextMeasurer Measurer { get; private set; }

    /// <summary>Raised after the atlases were rebuilt with new glyphs.</summary>
    public event Action? Extended;

    public int GlyphCount => _codepoints.Length;
    public int AtlasCount => _atlases.Count;
    public IReadOnlyCollection<int> PendingGlyphs => _missing;
    public bool HasGlyph(int codepoint) => _index.ContainsKey(codepoint);

    private sealed class View(UiFont font) : ITextMeasurer
    {
        public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold, bool italic) => font.MeasureWidth(text, fontSize);
        public float LineHeight(float fontSize) => fontSize * LineHeightFactor;
    }

    private void TakeLibraryFonts()
    {
        var large = _library.Large;
        var cps = new int[large.GlyphCount];
        for (int i = 0; i < cps.Length; i++) cps[i] = large.Glyphs[i].Value;
        SetCodepoints(cps);
        _maxSize = MaxSizeFor(cps.Length);
        AddAtlas(large, owned: false);
        if (_library.Small.Texture.Id != large.Texture.Id) AddAtlas(_library.Small, owned: false);
        SetMetrics(large);
    }

    // Big glyph sets would make huge atlases at large sizes; those draw from a smaller atlas, scaled up.
    private static int MaxSizeFor(int glyphs) => glyphs > 6000 ? 64 : glyphs > 2500 ? 96 : 128;

    private void SetCodepoints(int[] cps)
    {
        _codepoints = cps;
        _index.Clear();
        for (int i = 0; i < cps.Length; i++) _index.TryAdd(cps[i], i);
    }

    private void SetMetrics(Font metric)
    {
        _advance = new float[_codepoints.Length];
        float scale = 1f / MathF.Max(1, metric.BaseSize);
        for (int i = 0; i < _advance.Length && i < metric.GlyphCount; i++)
        {
            var g = metric.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : metric.Recs[i].Width;
            _advance[i] = adv * scale;
        }
        _fallbackAdvance = _index.TryGetValue('?', out int q) ? _advance[q] : 0.5f;
    }

    private Atlas AddAtlas(Font font, bool owned)
    {
        var a = new Atlas
        {
            Size = font.BaseSize,
            Font = font,
            Owned = owned,
            LastUsed = _frame,
            TextureId = font.Texture.Id,
            TexW = font.Texture.Width,
            TexH = font.Texture.Height,
            Glyphs = new Glyph[font.GlyphCount],
        };
        float pad = font.GlyphPadding;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            var g = font.Glyphs[i];
            a.Glyphs[i] = new Glyph
            {
                SrcX = r.X - pad, SrcY = r.Y - pad, SrcW = r.Width + 2 * pad, SrcH = r.Height + 2 * pad,
                OffX = g.OffsetX - pad, OffY = g.OffsetY - pad,
            };
        }
        _atlases.Add(a);
        return a;
    }

    // ------------------------------------------------------------------ measuring

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        if (fontSize <= 0 || text.IsEmpty) return 0;
        float em = 0;
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += Math.Max(1, used);
            em += AdvanceOf(rune.Value);
        }
        return em * fontSize;
    }

    private float AdvanceOf(int cp)
    {
        if (cp < 0x20) return 0;
        if (_index.TryGetValue(cp, out int gi)) return _advance[gi];
        if (!Rune.IsControl(new Rune(cp))) _missing.Add(cp);
        return _fallbackAdvance;
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightFactor;

    // ------------------------------------------------------------------ drawing

    // Above 32 px, steps of about 8 %; 64 is one of them, so the library's large atlas serves as is.
    private static readonly int[] Ladder = [35, 38, 42, 46, 50, 54, 59, 64, 70, 76, 83, 90, 98, 106, 116, 128];

    /// <summary>The atlas size to rasterise text of this many screen pixels at: exact up to 32, then the next step up.</summary>
    public static int SizeStep(float pixels, int max = 128)
    {
        if (!(pixels > 0)) return 8;
        int px = (int)MathF.Ceiling(pixels - 0.05f);
        if (px <= 8) return 8;
        if (px <= 32) return Math.Min(px, max);
        foreach (var step in Ladder)
            if (step >= px) return Math.Min(step, max);
        return max;
    }

    private Atlas? AtlasFor(float pixels)
    {
        if (_atlases.Count == 0) return null;
        int want = SizeStep(pixels, _maxSize);
        Atlas? best = null;
        float bestScore = float.MaxValue;
        foreach (var a in _atlases)
        {
            if (a.Size == want) { best = a; break; }
            // Prefer shrinking a larger atlas over enlarging a smaller one.
            float score = a.Size >= want ? (a.Size - want) / (float)want : 4f * (want - a.Size) / want;
            if (score < bestScore) { bestScore = score; best = a; }
        }
        if (best!.Size != want && _canLoad) _sizesWanted.Add(want);
        best.LastUsed = _frame;
        return best;
    }

    /// <summary>
    /// Draws <paramref name="text"/> on one line from the local point <paramref name="pen"/> (the
    /// top of the line box), at <paramref name="fontSize"/> local units; returns the advance in local units.
    /// </summary>
    public float Draw(ReadOnlySpan<char> text, in Affine2 map, Vector2 pen, float fontSize, RlColor color, bool bold = false, bool italic = false)
    {
        if (fontSize <= 0 || text.IsEmpty) return 0;
        float unitPixels = map.Ey.Length();
        float pixels = fontSize * unitPixels;
        float start = pen.X;
        var atlas = AtlasFor(pixels);
        if (atlas == null || pixels < 1 || color.A == 0) return MeasureWidth(text, fontSize);

        float k = fontSize / atlas.Size;
        float top = pen.Y - fontSize * (LineHeightFactor - 1f) * 0.5f;
        bool aligned = map.IsAxisAligned;
        float boldPx = bold ? MathF.Max(1f, pixels / 28f) : 0f;
        var boldShift = unitPixels > 0 ? map.Ex / map.Ex.Length() * boldPx : Vector2.Zero;

        Rlgl.SetTexture(atlas.TextureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            i += Math.Max(1, used);
            int cp = rune.Value;
            float adv = AdvanceOf(cp);
            if (cp > 0x20 && _index.TryGetValue(cp, out int gi) && gi < atlas.Glyphs.Length)
            {
                ref var g = ref atlas.Glyphs[gi];
                float x0 = pen.X + g.OffX * k, y0 = top - g.OffY * k;
                float w = g.SrcW * k, h = g.SrcH * k;
                Quad(atlas, in g, map, aligned, x0, y0, w, h, italic ? h * 0.2f : 0f, Vector2.Zero);
                if (bold) Quad(atlas, in g, map, aligned, x0, y0, w, h, italic ? h * 0.2f : 0f, boldShift);
            }
            pen.X += adv * fontSize;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return pen.X - start;
    }

    private static void Quad(Atlas a, in Glyph g, in Affine2 map, bool aligned, float x0, float y0, float w, float h, float slant, Vector2 shift)
    {
        Rlgl.CheckRenderBatchLimit(4);
        float u0 = g.SrcX / a.TexW, v0 = g.SrcY / a.TexH, u1 = (g.SrcX + g.SrcW) / a.TexW, v1 = (g.SrcY + g.SrcH) / a.TexH;
        Vector2 tl, bl, br, tr;
        if (aligned && slant == 0)
        {
            // Whole pixels for the glyph's corner: the atlas is drawn near 1:1, so it stays sharp.
            tl = map.Map(x0, y0) + shift;
            tl = new Vector2(MathF.Round(tl.X), MathF.Round(tl.Y));
            var size = new Vector2(w * map.Ex.X, -h * map.Ey.Y);
            bl = tl + new Vector2(0, size.Y);
            br = tl + size;
            tr = tl + new Vector2(size.X, 0);
        }
        else
        {
            tl = map.Map(x0 + slant, y0) + shift;
            bl = map.Map(x0, y0 - h) + shift;
            br = map.Map(x0 + w, y0 - h) + shift;
            tr = map.Map(x0 + w + slant, y0) + shift;
        }
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
    }

    /// <summary>Draws in screen pixels (y down) with the top of the line box at <paramref name="topLeft"/>.</summary>
    public float DrawScreen(ReadOnlySpan<char> text, Vector2 topLeft, float pixels, RlColor color, bool bold = false)
    {
        var map = new Affine2(new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), Vector2.UnitX, -Vector2.UnitY);
        return Draw(text, map, Vector2.Zero, pixels, color, bold);
    }

    // ------------------------------------------------------------------ upkeep

    /// <summary>Notes the characters of <paramref name="texts"/> that have no glyph yet; true when any were new.</summary>
    public bool Require(IEnumerable<string> texts)
    {
        int before = _missing.Count;
        foreach (var t in texts)
            if (!string.IsNullOrEmpty(t)) MeasureWidth(t, 1f);
        return _missing.Count > before;
    }

    /// <summary>Rebuilds the atlases with the pending glyphs now (at start-up, before the first frame).</summary>
    public void ExtendNow()
    {
        if (_missing.Count == 0 || !_canLoad) return;
        _lastExtend = double.NegativeInfinity;
        Extend();
    }

    /// <summary>
    /// Once per frame before drawing: rebuilds the atlases with missing glyphs (at most once per
    /// <see cref="ExtendInterval"/>), then rasterises at most one newly needed size, and frees
    /// atlases left unused.
    /// </summary>
    public void BeginFrame(double now)
    {
        _frame++;
        if (_missing.Count > 0 && _canLoad && now - _lastExtend >= ExtendInterval)
        {
            _lastExtend = now;
            Extend();
        }
        else if (_missing.Count > 0 && !_canLoad) _missing.Clear();
        if (_sizesWanted.Count > 0 && _canLoad)
        {
            int size = 0;
            foreach (var s in _sizesWanted) { size = s; break; }
            _sizesWanted.Remove(size);
            bool have = false;
            foreach (var a in _atlases) if (a.Size == size) have = true;
            if (!have && Load(size) is { } font) AddAtlas(font, owned: true);
        }
        Evict();
    }

    private void Evict()
    {
        while (_atlases.Count > MaxAtlases)
        {
            Atlas? oldest = null;
            foreach (var a in _atlases)
                if (a.Size != MetricSize && (oldest == null || a.LastUsed < oldest.LastUsed)) oldest = a;
            if (oldest == null || _frame - oldest.LastUsed < 2) return;
            Free(oldest);
            _atlases.Remove(oldest);
        }
    }

    private void Extend()
    {
        int room = FontLibrary.MaxCodepoints - _codepoints.Length;
        if (room <= 0)
        {
            Log.Warning($"Font atlas is full ({_codepoints.Length} glyphs); {_missing.Count} more are not shown");
            _canLoad = false;
            _missing.Clear();
            return;
        }
        var set = new SortedSet<int>(_codepoints);
        int added = 0;
        foreach (var cp in _missing)
        {
            if (added >= room) break;
            if (set.Add(cp)) added++;
        }
        _missing.Clear();
        if (added == 0) return;
        var cps = set.ToArray();
        // Only sizes drawn lately are rasterised again; others come back on demand.
        var sizes = new List<int> { MetricSize };
        foreach (var a in _atlases)
            if (a.Size != MetricSize && _frame - a.LastUsed < 120) sizes.Add(a.Size);

        var old = _codepoints;
        SetCodepoints(cps);
        var fresh = new List<Font>();
        foreach (var size in sizes)
        {
            if (Load(size) is not { } font)
            {
                foreach (var f in fresh) Raylib.UnloadFont(f);
                SetCodepoints(old);
                _canLoad = false;
                Log.Error("Font atlas could not be extended; new characters stay blank");
                return;
            }
            fresh.Add(font);
        }
        foreach (var a in _atlases) Free(a);
        _atlases.Clear();
        _maxSize = MaxSizeFor(cps.Length);
        foreach (var f in fresh)
        {
            var a = AddAtlas(f, owned: true);
            if (a.Size == MetricSize) SetMetrics(f);
        }
        Measurer = new View(this);
        Log.Info($"Font atlas extended with {added} glyphs");
        Extended?.Invoke();
    }

    private Font? Load(int size)
    {
        if (_face == null)
        {
            try
            {
                var file = File.ReadAllBytes(_library.SourcePath!);
                if (!TrueTypeCollection.TryExtractFace(file, 0, out var face, out var error))
                {
                    Log.Error($"Font: {error}");
                    _canLoad = false;
                    return null;
                }
                _face = face;
                _fileType = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(face) == 0x4F54544F ? ".otf" : ".ttf";
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Font: cannot read {_library.SourcePath}: {ex.Message}");
                _canLoad = false;
                return null;
            }
        }
        var font = Raylib.LoadFontFromMemory(_fileType, _face, size, _codepoints, _codepoints.Length);
        if (font.GlyphCount != _codepoints.Length || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            Log.Error($"Font: raylib could not rasterise {size} px");
            return null;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private static void Free(Atlas a)
    {
        if (a.Owned) Raylib.UnloadFont(a.Font);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var a in _atlases) Free(a);
        _atlases.Clear();
    }
}
