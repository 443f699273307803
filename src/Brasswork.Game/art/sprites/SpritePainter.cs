using System.Numerics;
using Brasswork.Engine;

namespace Brasswork.Game.Art.Sprites;

/// <summary>How a filled shape is coloured at a point (design units).</summary>
public abstract class Paint
{
    public abstract Color At(Vector2 p);

    public static implicit operator Paint(Color c) => new SolidPaint(c);

    /// <summary>Top-to-bottom gradient between two heights (clamped outside them).</summary>
    public static Paint Vertical(float y0, Color top, float y1, Color bottom) => new VerticalGradient(y0, top, y1, bottom);

    /// <summary>Gradient along the line from a to b.</summary>
    public static Paint Linear(Vector2 a, Color from, Vector2 b, Color to) => new LinearGradient(a, from, b, to);
}

internal sealed class SolidPaint(Color c) : Paint
{
    public override Color At(Vector2 p) => c;
}

internal sealed class VerticalGradient(float y0, Color top, float y1, Color bottom) : Paint
{
    public override Color At(Vector2 p) =>
        y1 == y0 ? top : Color.Lerp(top, bottom, (p.Y - y0) / (y1 - y0));
}

internal sealed class LinearGradient(Vector2 a, Color from, Vector2 b, Color to) : Paint
{
    private readonly Vector2 _dir = (b - a) / MathF.Max(1e-6f, Vector2.DistanceSquared(a, b));
    public override Color At(Vector2 p) => Color.Lerp(from, to, Vector2.Dot(p - a, _dir));
}

/// <summary>
/// A small software rasteriser for the interface art: signed-distance shapes filled with
/// coverage anti-aliasing, soft shadows and highlights, composited source-over in premultiplied
/// floats and written out as straight-alpha RGBA32. Shapes and paints are given in design units;
/// <see cref="Unit"/> pixels make one unit, so the same drawing can be made at any resolution.
/// Deterministic: the same calls give the same bytes.
/// </summary>
public sealed class SpritePainter
{
    private readonly float[] _px; // premultiplied RGBA, top row first

    public SpritePainter(int width, int height, float unit = 1f)
    {
        Width = Math.Clamp(width, 1, Texture.MaxSize);
        Height = Math.Clamp(height, 1, Texture.MaxSize);
        Unit = unit > 0 && float.IsFinite(unit) ? unit : 1f;
        _px = new float[Width * Height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per design unit.</summary>
    public float Unit { get; }

    /// <summary>Premultiplied colour of a pixel (for tests and compositing).</summary>
    public Color PremultipliedAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
    }

    public void Fill(Shape shape, Paint paint, float opacity = 1f) =>
        Raster(shape, paint, opacity, BlendMode.Over);

    /// <summary>Removes what lies under the shape (destination-out), for cut-outs through earlier fills.</summary>
    public void Erase(Shape shape, float amount = 1f) =>
        Raster(shape, Color.Black, amount, BlendMode.Erase);

    /// <summary>
    /// A soft shadow of the shape: the edge blurred by a Gaussian of the given radius (design units),
    /// moved by the offset and grown by the spread. With <paramref name="outsideOnly"/> the part under
    /// the shape itself is left out, so a translucent surface drawn on top does not darken.
    /// </summary>
    public void Shadow(Shape shape, Color color, float dx, float dy, float blur, float spread = 0f, bool outsideOnly = true)
    {
        var moved = shape.Translate(dx, dy).Offset(spread);
        var knock = outsideOnly ? shape : null;
        float sigma = MathF.Max(blur * Unit, 0.3f);
        var box = ToPixels(moved.Bounds).Grow(sigma * 3f);
        ForEachPixel(box, (p, i) =>
        {
            float d = moved.Distance(p) * Unit;
            float a = 0.5f * (1f - Erf(d / (sigma * 1.41421356f)));
            if (knock != null) a *= 1f - Coverage(knock.Distance(p) * Unit);
            if (a <= 0f) return;
            Blend(i, color, a * color.A, BlendMode.Over);
        });
    }

    /// <summary>
    /// A light crescent along the top inside edge: the shape minus itself moved down by the depth,
    /// fading from the given colour at the top to nothing over the crescent.
    /// </summary>
    public void InnerHighlight(Shape shape, Color color, float depth)
    {
        var crescent = shape.Subtract(shape.Translate(0, depth));
        var b = shape.Bounds;
        Fill(crescent, Paint.Vertical(b.Y0, color, b.Y0 + depth * 2.5f, color.WithAlpha(0f)));
    }

    /// <summary>A dark crescent along the top inside edge, as if the surface were sunk in.</summary>
    public void InnerShadow(Shape shape, Color color, float depth) => InnerHighlight(shape, color, depth);

    /// <summary>Draws another painter's pixels over this one at a pixel offset.</summary>
    public void Composite(SpritePainter src, int atX, int atY, float opacity = 1f)
    {
        for (int y = 0; y < src.Height; y++)
        {
            int ty = y + atY;
            if ((uint)ty >= (uint)Height) continue;
            for (int x = 0; x < src.Width; x++)
            {
                int tx = x + atX;
                if ((uint)tx >= (uint)Width) continue;
                int s = (y * src.Width + x) * 4, d = (ty * Width + tx) * 4;
                float a = src._px[s + 3] * opacity;
                if (a <= 0f) continue;
                float k = 1f - a;
                _px[d] = src._px[s] * opacity + _px[d] * k;
                _px[d + 1] = src._px[s + 1] * opacity + _px[d + 1] * k;
                _px[d + 2] = src._px[s + 2] * opacity + _px[d + 2] * k;
                _px[d + 3] = a + _px[d + 3] * k;
            }
        }
    }

    /// <summary>Blends one straight-alpha colour over a pixel (outside the canvas: ignored).</summary>
    public void Plot(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A <= 0f) return;
        Blend((y * Width + x) * 4, c, c.A, BlendMode.Over);
    }

    /// <summary>Straight-alpha RGBA32 bytes, top row first.</summary>
    public byte[] ToRgba32()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = Math.Clamp(_px[i + 3], 0f, 1f);
            if (a <= 0f) continue;
            float inv = 1f / a;
            bytes[i] = ToByte(_px[i] * inv);
            bytes[i + 1] = ToByte(_px[i + 1] * inv);
            bytes[i + 2] = ToByte(_px[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height, name) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        tex.SetPixelData(ToRgba32());
        tex.Apply();
        return tex;
    }

    // ---------------------------------------------------------------- internals

    private enum BlendMode { Over, Erase }

    private void Raster(Shape shape, Paint paint, float opacity, BlendMode mode)
    {
        if (opacity <= 0f) return;
        var solid = paint as SolidPaint;
        var solidColor = solid?.At(default) ?? default;
        ForEachPixel(ToPixels(shape.Bounds).Grow(1f), (p, i) =>
        {
            float c = Coverage(shape.Distance(p) * Unit);
            if (c <= 0f) return;
            var col = solid != null ? solidColor : paint.At(p);
            Blend(i, col, c * col.A * opacity, mode);
        });
    }

    /// <summary>Area of a pixel covered by an edge at signed distance d (pixels), as a one-pixel linear ramp.</summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private Box ToPixels(Box b) => new(b.X0 * Unit, b.Y0 * Unit, b.X1 * Unit, b.Y1 * Unit);

    private void ForEachPixel(Box pixels, Action<Vector2, int> body)
    {
        if (pixels.IsEmpty) return;
        int x0 = Math.Max(0, (int)MathF.Floor(pixels.X0)), y0 = Math.Max(0, (int)MathF.Floor(pixels.Y0));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(pixels.X1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(pixels.Y1));
        float inv = 1f / Unit;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                body(new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv), (y * Width + x) * 4);
    }

    private void Blend(int i, Color c, float a, BlendMode mode)
    {
        a = Math.Clamp(a, 0f, 1f);
        if (mode == BlendMode.Erase)
        {
            float keep = 1f - a;
            _px[i] *= keep; _px[i + 1] *= keep; _px[i + 2] *= keep; _px[i + 3] *= keep;
            return;
        }
        float k = 1f - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Error function (Abramowitz and Stegun 7.1.26, error below 1.5e-7).</summary>
    private static float Erf(float x)
    {
        float sign = x < 0 ? -1f : 1f;
        x = MathF.Abs(x);
        float t = 1f / (1f + 0.3275911f * x);
        float y = 1f - (((((1.061405429f * t - 1.453152027f) * t) + 1.421413741f) * t - 0.284496736f) * t + 0.254829592f) * t * MathF.Exp(-x * x);
        return sign * y;
    }
}
