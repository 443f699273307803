using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.UI;

namespace Brasswork.Desktop.UI;

/// <summary>A piece of a picture: where it goes and which sprite pixels it shows (both lower-left origin, y up).</summary>
public readonly record struct SlicePart(Rect Dest, Rect Source);

/// <summary>Nine-slice and tiling cuts, in whatever units the destination is given in.</summary>
public static class NineSlice
{
    /// <summary>
    /// Texture coordinates of sprite pixels: sprite rectangles count from the bottom-left while the
    /// texture stores its top row first (v = 0 is the top row), so v is flipped.
    /// </summary>
    public static (float U0, float VTop, float U1, float VBottom) Uv(Rect source, float textureWidth, float textureHeight) =>
        (source.X / textureWidth, 1f - source.YMax / textureHeight, source.XMax / textureWidth, 1f - source.Y / textureHeight);

    /// <summary>At most this many tiles per picture; beyond it the tiles stretch instead.</summary>
    public const int MaxTiles = 4096;

    /// <summary>
    /// Cuts a sliced picture into up to nine parts: corners keep their size (border pixels ×
    /// <paramref name="borderScale"/>, destination units per sprite pixel), edges stretch along
    /// one axis and the middle along both. Borders that do not fit shrink in proportion.
    /// Empty parts are left out. Returns the number written.
    /// </summary>
    public static int Slice(Rect dest, Rect source, Vector4 border, float borderScale, Span<SlicePart> parts)
    {
        Span<float> dx = stackalloc float[4];
        Span<float> dy = stackalloc float[4];
        Span<float> sx = stackalloc float[4];
        Span<float> sy = stackalloc float[4];
        Splits(dest.X, dest.Width, source.X, source.Width, border.X, border.Z, borderScale, dx, sx);
        Splits(dest.Y, dest.Height, source.Y, source.Height, border.Y, border.W, borderScale, dy, sy);
        int n = 0;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var d = Rect.MinMax(dx[col], dy[row], dx[col + 1], dy[row + 1]);
                if (d.Width <= 0 || d.Height <= 0) continue;
                parts[n++] = new SlicePart(d, Rect.MinMax(sx[col], sy[row], sx[col + 1], sy[row + 1]));
            }
        return n;
    }

    private static void Splits(float d0, float dSize, float s0, float sSize, float lo, float hi, float scale, Span<float> d, Span<float> s)
    {
        lo = Math.Clamp(lo, 0, sSize);
        hi = Math.Clamp(hi, 0, sSize - lo);
        float dLo = lo * scale, dHi = hi * scale;
        if (dLo + dHi > dSize && dLo + dHi > 0)
        {
            float f = MathF.Max(0, dSize) / (dLo + dHi);
            dLo *= f;
            dHi *= f;
        }
        d[0] = d0; d[1] = d0 + dLo; d[2] = d0 + dSize - dHi; d[3] = d0 + dSize;
        s[0] = s0; s[1] = s0 + lo; s[2] = s0 + sSize - hi; s[3] = s0 + sSize;
    }

    /// <summary>
    /// Tiles a picture at its pixel size (× <paramref name="borderScale"/>): with borders, the
    /// corners stay, the edges repeat along their length and the middle repeats both ways;
    /// without, the whole sprite repeats. The last tile of a row or column is cut short.
    /// </summary>
    public static void Tile(Rect dest, Rect source, Vector4 border, float borderScale, List<SlicePart> output)
    {
        output.Clear();
        Span<SlicePart> nine = stackalloc SlicePart[9];
        int n = border == Vector4.Zero
            ? Single(dest, source, nine)
            : Slice(dest, source, border, borderScale, nine);
        long tiles = 0;
        for (int i = 0; i < n; i++) tiles += Count(nine[i].Dest.Width, nine[i].Source.Width * borderScale) * Count(nine[i].Dest.Height, nine[i].Source.Height * borderScale);
        bool stretch = tiles > MaxTiles;
        for (int i = 0; i < n; i++)
        {
            var p = nine[i];
            if (stretch) { output.Add(p); continue; }
            float tw = p.Source.Width * borderScale, th = p.Source.Height * borderScale;
            for (float y = p.Dest.Y; y < p.Dest.YMax - 1e-4f; y += th)
            {
                float h = MathF.Min(th, p.Dest.YMax - y);
                for (float x = p.Dest.X; x < p.Dest.XMax - 1e-4f; x += tw)
                {
                    float w = MathF.Min(tw, p.Dest.XMax - x);
                    output.Add(new SlicePart(new Rect(x, y, w, h), new Rect(p.Source.X, p.Source.Y, w / borderScale, h / borderScale)));
                }
            }
        }
    }

    private static int Single(Rect dest, Rect source, Span<SlicePart> parts)
    {
        if (dest.Width <= 0 || dest.Height <= 0) return 0;
        parts[0] = new SlicePart(dest, source);
        return 1;
    }

    private static long Count(float length, float tile) =>
        tile <= 0 || !float.IsFinite(length / tile) ? MaxTiles + 1L : (long)MathF.Ceiling(length / tile - 1e-4f);
}

/// <summary>The visible part of a filled picture, in the picture's normalised space (0..1, y up).</summary>
public static class FillGeometry
{
    /// <summary>Horizontal and vertical fills: the visible rectangle.</summary>
    public static Rect Linear(FillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(float.IsNaN(amount) ? 0 : amount, 0, 1);
        return method == FillMethod.Vertical
            ? origin == FillOrigin.Top ? new Rect(0, 1 - amount, 1, amount) : new Rect(0, 0, 1, amount)
            : origin == FillOrigin.Right ? new Rect(1 - amount, 0, amount, 1) : new Rect(0, 0, amount, 1);
    }

    /// <summary>
    /// Radial fills: a fan; <paramref name="fan"/>[0] is the centre and the rest are the points on
    /// the edge in sweep order (draw triangles 0, i, i + 1). Angles are measured in the normalised
    /// square, so a quarter of a radial 360 fill ends on a corner of any rectangle. Empty when
    /// nothing shows.
    /// </summary>
    public static void Radial(FillMethod method, int origin, float amount, bool clockwise, List<Vector2> fan)
    {
        fan.Clear();
        amount = Math.Clamp(float.IsNaN(amount) ? 0 : amount, 0, 1);
        if (amount <= 0) return;
        origin &= 3;
        Vector2 centre;
        float lo, span; // the range of angles, in degrees counter-clockwise from +x
        switch (method)
        {
            case FillMethod.Radial90:
                // Corners: bottom-left, top-left, top-right, bottom-right.
                centre = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                lo = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                span = 90f;
                break;
            case FillMethod.Radial180:
                // Edges: bottom, left, top, right.
                centre = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                lo = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                span = 180f;
                break;
            default:
                // Start direction: down, right, up, left.
                centre = new(0.5f, 0.5f);
                lo = origin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                span = 360f;
                break;
        }
        // Clockwise sweeps from the counter-clockwise end of the range towards the other;
        // radial 360 starts at the origin direction either way.
        float sweep = span * amount;
        float start = method == FillMethod.Radial360 ? lo : clockwise ? lo + span : lo;
        float dir = clockwise ? -1f : 1f;

        fan.Add(centre);
        fan.Add(Edge(centre, start));
        Span<Vector2> corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        Span<float> at = stackalloc float[4];
        Span<int> order = [0, 1, 2, 3];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            if (d.LengthSquared() < 1e-10f) { at[i] = float.NaN; continue; }
            float angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            at[i] = Wrap((angle - start) * dir);
        }
        // Four corners: a small insertion sort by sweep progress.
        for (int i = 1; i < 4; i++)
        {
            int j = i;
            while (j > 0 && Less(at, order[j], order[j - 1])) { (order[j], order[j - 1]) = (order[j - 1], order[j]); j--; }
        }
        foreach (var i in order)
            if (!float.IsNaN(at[i]) && at[i] > 1e-3f && at[i] < sweep - 1e-3f) fan.Add(corners[i]);
        fan.Add(Edge(centre, start + dir * sweep));
    }

    private static bool Less(Span<float> at, int a, int b) =>
        !float.IsNaN(at[a]) && (float.IsNaN(at[b]) || at[a] < at[b]);

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        return degrees < 0 ? degrees + 360f : degrees;
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    public static Vector2 Edge(Vector2 c, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        if (MathF.Abs(d.X) < 1e-6f) d.X = 0;
        if (MathF.Abs(d.Y) < 1e-6f) d.Y = 0;
        float tx = d.X > 0 ? (1 - c.X) / d.X : d.X < 0 ? -c.X / d.X : float.PositiveInfinity;
        float ty = d.Y > 0 ? (1 - c.Y) / d.Y : d.Y < 0 ? -c.Y / d.Y : float.PositiveInfinity;
        var p = c + d * MathF.Min(tx, ty);
        return new Vector2(Math.Clamp(p.X, 0, 1), Math.Clamp(p.Y, 0, 1));
    }
}
