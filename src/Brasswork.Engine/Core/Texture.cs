namespace Brasswork.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Anything a material can sample: a picture in memory or a camera's render target.</summary>
public abstract class Texture
{
    public const int MaxSize = 8192;

    protected Texture(int width, int height, string? name)
    {
        Width = ClampSize(width, name, "width");
        Height = ClampSize(height, name, "height");
        Name = name ?? "";
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    private static int ClampSize(int v, string? name, string what)
    {
        int c = Math.Clamp(v, 1, MaxSize);
        if (c != v) Log.Warning($"Texture '{name}' {what} {v} is out of range; using {c}");
        return c;
    }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}

/// <summary>
/// A readable RGBA32 picture. Pixels are stored row by row from the top row down (row 0 is the
/// top of the image, as UI and file images are laid out); texture coordinate (0, 0) samples the
/// first stored pixel, so uploads need no flip. Writes change the memory copy only;
/// <see cref="Apply"/> bumps <see cref="Version"/> so the renderer uploads the new pixels.
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] _pixels;

    public Texture2D(int width, int height, string? name = null) : base(width, height, name)
    {
        _pixels = new byte[Width * Height * 4];
    }

    public Texture2D(string name, int width, int height) : this(width, height, name) { }

    /// <summary>
    /// Whether game code may read the pixels (a custom hit test does). The renderer uploads the
    /// pixels either way; an unreadable texture refuses <see cref="GetPixel32"/>.
    /// </summary>
    public bool IsReadable { get; private set; } = true;

    public void MakeNotReadable() => IsReadable = false;

    /// <summary>The renderer's GPU copy, kept with the texture.</summary>
    public object? NativeHandle { get; set; }

    public System.Numerics.Vector2 Size => new(Width, Height);

    /// <summary>A texture from RGBA bytes, stored top row first (as image files are) unless told otherwise.</summary>
    public static Texture2D FromRgba(string name, int width, int height, ReadOnlySpan<byte> rgba, bool topRowFirst = true)
    {
        var tex = new Texture2D(width, height, name);
        int stride = tex.Width * 4;
        if (rgba.Length < stride * tex.Height)
        {
            Log.Error($"Texture '{name}': {rgba.Length} bytes are too few for {width}x{height} RGBA");
            return tex;
        }
        for (int y = 0; y < tex.Height; y++)
            rgba.Slice((topRowFirst ? y : tex.Height - 1 - y) * stride, stride).CopyTo(tex._pixels.AsSpan(y * stride, stride));
        return tex;
    }

    /// <summary>Pixel at (x, y), y from the top, clamped to the edges; throws when the texture is not readable.</summary>
    public Color32 GetPixel32(int x, int y)
    {
        if (!IsReadable) throw new TextureNotReadableException(Name);
        if (Width == 0 || Height == 0) return default;
        int i = Index(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public bool TryGetPixel(int x, int y, out Color32 pixel)
    {
        pixel = default;
        if (!IsReadable || Width == 0 || Height == 0) return false;
        pixel = GetPixel32(x, y);
        return true;
    }

    /// <summary>Sets every pixel from 32-bit colours, top row first.</summary>
    public bool SetPixels(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != Width * Height)
        {
            Log.Error($"Texture '{Name}': {colors.Length} colours given for {Width}x{Height} pixels");
            return false;
        }
        for (int i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            _pixels[i * 4] = c.R;
            _pixels[i * 4 + 1] = c.G;
            _pixels[i * 4 + 2] = c.B;
            _pixels[i * 4 + 3] = c.A;
        }
        return true;
    }

    /// <summary>RGBA32 bytes, 4 per pixel, top row first. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Counts Apply calls; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    public void Apply() => Version++;

    /// <summary>Pixel at (x, y), y counted from the top; coordinates outside the picture are clamped to its edge.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    /// <summary>Bilinear sample at texture coordinates (u right, v down), clamped to the picture.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = Mathx.Clamp01(u) * Width - 0.5f, fy = Mathx.Clamp01(v) * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var top = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var bottom = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(top, bottom, ty);
    }

    /// <summary>Sets one pixel; a write outside the picture is ignored.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Write(Index(x, y), c);
    }

    /// <summary>Sets every pixel, top row first; a block of the wrong length is refused with a log line.</summary>
    public bool SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
        {
            Log.Error($"Texture '{Name}': {colors.Length} colours given for {Width}x{Height} pixels");
            return false;
        }
        for (int i = 0; i < colors.Length; i++) Write(i * 4, colors[i]);
        return true;
    }

    /// <summary>Copies raw RGBA32 bytes, top row first; a block of the wrong length is refused with a log line.</summary>
    public bool SetPixelData(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
        {
            Log.Error($"Texture '{Name}': {rgba.Length} bytes given for {Width}x{Height} RGBA pixels");
            return false;
        }
        rgba.CopyTo(_pixels);
        return true;
    }

    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (int i = 0; i < result.Length; i++)
        {
            int p = i * 4;
            result[i] = Color.FromBytes(_pixels[p], _pixels[p + 1], _pixels[p + 2], _pixels[p + 3]);
        }
        return result;
    }

    public void Fill(Color c)
    {
        for (int i = 0; i < _pixels.Length; i += 4) Write(i, c);
    }

    private int Index(int x, int y) => (y * Width + x) * 4;

    private void Write(int i, Color c)
    {
        _pixels[i] = ToByte(c.R);
        _pixels[i + 1] = ToByte(c.G);
        _pixels[i + 2] = ToByte(c.B);
        _pixels[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>An off-screen target a camera draws into (the magnified scope view); materials may sample it.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string? name = null) : base(width, height, name)
    {
        FilterMode = FilterMode.Bilinear;
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>The target also keeps a depth buffer (cameras drawing 3D need one).</summary>
    public bool HasDepth { get; set; } = true;
}
