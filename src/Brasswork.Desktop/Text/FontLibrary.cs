using System.Numerics;
using System.Text;
using Brasswork.Engine;
using Raylib_cs;

namespace Brasswork.Desktop.Text;

/// <summary>
/// The game's UI font: one face with Latin, Cyrillic and CJK glyphs, rasterised once for every
/// code point the game can show, at two sizes (large text draws from the large atlas, small text
/// from the small one, so neither is scaled far). Falls back to raylib's built-in font, with a
/// warning, when no such face is installed. Needs an open window.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    public const int DefaultBaseSize = 64;
    // Every glyph is rasterised into one atlas texture; keep it within what GPUs accept.
    public const int MaxCodepoints = 12000;

    private readonly bool _owned;
    private bool _disposed;

    private FontLibrary(Font large, Font small, bool owned, string? sourcePath, int codepointCount)
    {
        Large = large;
        Small = small;
        _owned = owned;
        SourcePath = sourcePath;
        CodepointCount = codepointCount;
    }

    public Font Large { get; }
    public Font Small { get; }
    /// <summary>The font file the glyphs came from; null when the built-in font stands in.</summary>
    public string? SourcePath { get; }
    public bool IsFallback => SourcePath == null;
    public int CodepointCount { get; }
    /// <summary>Extra space between glyphs, in pixels at the drawn size.</summary>
    public float Spacing { get; set; }

    /// <summary>
    /// Loads glyphs for the basic Latin, Latin-1 and Cyrillic sets plus every character of
    /// <paramref name="texts"/>. <paramref name="fontPath"/> overrides the search for an installed font.
    /// </summary>
    public static FontLibrary Load(IEnumerable<string> texts, int baseSize = DefaultBaseSize, string? fontPath = null)
    {
        baseSize = Math.Clamp(baseSize, 16, 160);
        var codepoints = CollectCodepoints(texts);
        if (codepoints.Length > MaxCodepoints)
        {
            Log.Warning($"Font: {codepoints.Length} distinct characters, only the first {MaxCodepoints} get glyphs");
            codepoints = codepoints[..MaxCodepoints];
        }

        var path = fontPath ?? FontLocator.Find();
        if (path == null) return Fallback(codepoints.Length, "no font with Latin, Cyrillic and CJK glyphs is installed (Debian: fonts-wqy-microhei)");

        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fallback(codepoints.Length, $"cannot read {path}: {ex.Message}");
        }
        if (!TrueTypeCollection.TryExtractFace(file, 0, out var face, out var error))
            return Fallback(codepoints.Length, $"{path}: {error}");

        var fileType = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(face) == 0x4F54544F ? ".otf" : ".ttf"; // 'OTTO': CFF outlines
        var large = LoadSize(face, fileType, baseSize, codepoints);
        var small = LoadSize(face, fileType, Math.Max(12, baseSize / 2), codepoints);
        if (large == null || small == null)
        {
            if (large is { } l) Raylib.UnloadFont(l);
            if (small is { } s) Raylib.UnloadFont(s);
            return Fallback(codepoints.Length, $"raylib could not load {path}");
        }
        Log.Info($"Font: {Path.GetFileName(path)}, {codepoints.Length} glyphs at {baseSize} and {small.Value.BaseSize} px");
        return new FontLibrary(large.Value, small.Value, owned: true, path, codepoints.Length);
    }

    private static Font? LoadSize(byte[] face, string fileType, int size, int[] codepoints)
    {
        var font = Raylib.LoadFontFromMemory(fileType, face, size, codepoints, codepoints.Length);
        // raylib hands back its built-in font when the data cannot be read.
        if (font.GlyphCount != codepoints.Length || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            return null;
        }
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        font.Texture = texture;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static FontLibrary Fallback(int codepoints, string reason)
    {
        Log.Warning($"Font: {reason}; using the built-in font, which shows only ASCII");
        var font = Raylib.GetFontDefault();
        return new FontLibrary(font, font, owned: false, null, codepoints) { Spacing = 1 };
    }

    /// <summary>Sorted distinct code points: ASCII, Latin-1, Cyrillic, common punctuation, then every character of the texts.</summary>
    public static int[] CollectCodepoints(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        AddRange(set, 0x20, 0x7E);     // ASCII
        AddRange(set, 0xA0, 0xFF);     // Latin-1
        AddRange(set, 0x400, 0x45F);   // Russian and the common Cyrillic letters
        AddRange(set, 0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        set.Add(0x20AC);               // euro
        set.Add(0x2116);               // numero
        AddRange(set, 0x3000, 0x300F); // CJK space, comma, full stop, brackets
        AddRange(set, 0xFF01, 0xFF1F); // full-width punctuation and digits
        foreach (var text in texts)
        {
            if (string.IsNullOrEmpty(text)) continue;
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value >= 0x20 && !Rune.IsControl(rune)) set.Add(rune.Value);
        }
        return [.. set];
    }

    private static void AddRange(SortedSet<int> set, int first, int last)
    {
        for (int c = first; c <= last; c++) set.Add(c);
    }

    /// <summary>The atlas to draw text of this pixel size from.</summary>
    public Font FontFor(float size) => size <= Small.BaseSize * 1.25f ? Small : Large;

    /// <summary>Width and height of <paramref name="text"/> drawn at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return Vector2.Zero;
        return Raylib.MeasureTextEx(FontFor(size), text, size, Spacing);
    }

    /// <summary>Width only; the UI model's text measurer calls this.</summary>
    public float MeasureWidth(string text, float size) => Measure(text, size).X;

    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        Raylib.DrawTextEx(FontFor(size), text, position, size, Spacing, color);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_owned) return;
        Raylib.UnloadFont(Large);
        Raylib.UnloadFont(Small);
    }
}
