using System.Numerics;

namespace Brasswork.Engine;

/// <summary>One RGBA pixel with byte components.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    public static Color32 FromColor(Color c) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Thrown by <see cref="Texture2D.GetPixel"/> on a texture whose pixels were not kept in memory.</summary>
public sealed class TextureNotReadableException(string textureName)
    : InvalidOperationException($"Texture '{textureName}' is not readable");

/// <summary>
/// A picture's size and, when it was loaded readable, its pixels. Pixel (0, 0) is the lower-left
/// corner and rows run upwards (texture rectangles of sprites use the same convention). The
/// renderer keeps its GPU copy in <see cref="NativeHandle"/>.
/// </summary>
public sealed class Texture2D
{
    private Color32[]? _pixels;

    public Texture2D(string name, int width, int height)
    {
        Name = name ?? string.Empty;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Bumped when the pixels change, so a renderer knows to upload them again.</summary>
    public int Version { get; private set; }
    /// <summary>Whatever the renderer attaches (its texture id); the model never reads it.</summary>
    public object? NativeHandle { get; set; }
    public bool IsReadable => _pixels != null;
    public Vector2 Size => new(Width, Height);

    /// <summary>The pixels, bottom row first; null when the texture is not readable.</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    /// <summary>Makes the texture readable with these pixels (bottom row first, exactly Width × Height).</summary>
    public bool SetPixels(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length != Width * Height)
        {
            Log.Error($"Texture '{Name}': {pixels.Length} pixels given for {Width}x{Height}");
            return false;
        }
        _pixels = pixels.ToArray();
        Version++;
        return true;
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if (_pixels == null) _pixels = new Color32[Width * Height];
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        _pixels[y * Width + x] = c;
        Version++;
    }

    /// <summary>Drops the pixels (the texture lives only on the GPU from now on).</summary>
    public void MakeNotReadable() => _pixels = null;

    /// <summary>A readable texture from RGBA bytes; <paramref name="topRowFirst"/> as image files store them.</summary>
    public static Texture2D FromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba, bool topRowFirst = true)
    {
        var tex = new Texture2D(name, width, height);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            Log.Error($"Texture '{name}': {rgba.Length} bytes are too few for {width}x{height} RGBA");
            return tex;
        }
        var px = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int srcRow = topRowFirst ? height - 1 - y : y;
            for (int x = 0; x < width; x++)
            {
                int s = (srcRow * width + x) * 4;
                px[y * width + x] = new Color32(rgba[s], rgba[s + 1], rgba[s + 2], rgba[s + 3]);
            }
        }
        tex._pixels = px;
        return tex;
    }

    /// <summary>Pixel at (x, y), clamped to the edges. Throws <see cref="TextureNotReadableException"/> when not readable.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        if (_pixels == null) throw new TextureNotReadableException(Name);
        if (Width == 0 || Height == 0) return default;
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public bool TryGetPixel(int x, int y, out Color32 pixel)
    {
        pixel = default;
        if (_pixels == null || Width == 0 || Height == 0) return false;
        pixel = GetPixel32(x, y);
        return true;
    }

    public override string ToString() => $"{Name} {Width}x{Height}{(IsReadable ? " readable" : "")}";
}
