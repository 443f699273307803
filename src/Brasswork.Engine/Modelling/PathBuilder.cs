using System.Numerics;

namespace Brasswork.Engine.Modelling;

public enum NotchStyle
{
    /// <summary>V-shaped cuts.</summary>
    V,
    /// <summary>Flat-bottomed rectangular cuts.</summary>
    Square,
}

/// <summary>
/// Draws a closed outline in metres from lines and arcs. Corners can be rounded with a tangent
/// fillet: <c>LineTo(p, fillet: r)</c> rounds the corner at p once the next segment is known.
/// <code>
/// var o = new PathBuilder().MoveTo(0, 0).LineTo(0.18f, 0, fillet: 0.004f).LineTo(0.18f, 0.03f).LineTo(0, 0.03f).Close();
/// </code>
/// </summary>
public sealed class PathBuilder
{
    private readonly List<(Vector2 P, float Fillet, int Segments)> _corners = [];
    private int _defaultSegments;

    /// <param name="segmentsPerQuarter">Points on a quarter circle for arcs and fillets given no count.</param>
    public PathBuilder(int segmentsPerQuarter = 6) => _defaultSegments = Math.Clamp(segmentsPerQuarter, 1, 64);

    public Vector2 Current => _corners.Count > 0 ? _corners[^1].P : Vector2.Zero;

    /// <summary>Starts the outline (clears anything drawn so far). A fillet here rounds the closing corner.</summary>
    public PathBuilder MoveTo(Vector2 p, float fillet = 0, int segments = 0)
    {
        _corners.Clear();
        _corners.Add((p, fillet, segments));
        return this;
    }

    public PathBuilder MoveTo(float x, float y, float fillet = 0, int segments = 0) => MoveTo(new Vector2(x, y), fillet, segments);

    /// <summary>A straight line to <paramref name="p"/>; a positive fillet rounds the corner at p with that radius.</summary>
    public PathBuilder LineTo(Vector2 p, float fillet = 0, int segments = 0)
    {
        _corners.Add((p, fillet, segments));
        return this;
    }

    public PathBuilder LineTo(float x, float y, float fillet = 0, int segments = 0) => LineTo(new Vector2(x, y), fillet, segments);

    /// <summary>A line relative to the current point.</summary>
    public PathBuilder LineBy(float dx, float dy, float fillet = 0, int segments = 0) => LineTo(Current + new Vector2(dx, dy), fillet, segments);

    /// <summary>
    /// An arc around <paramref name="center"/> from <paramref name="startDegrees"/> to <paramref name="endDegrees"/>
    /// (counter-clockwise when end &gt; start). A line joins the current point to the arc's start.
    /// </summary>
    public PathBuilder Arc(Vector2 center, float radius, float startDegrees, float endDegrees, int segments = 0)
    {
        if (!(radius > 0) || !float.IsFinite(radius))
        {
            Log.Warning($"PathBuilder: arc radius {radius} is not positive; drawn as a point");
            return LineTo(center);
        }
        float sweep = endDegrees - startDegrees;
        int n = segments > 0 ? segments : Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / 90f * _defaultSegments));
        for (int i = 0; i <= n; i++)
        {
            float a = (startDegrees + sweep * i / n) * (MathF.PI / 180f);
            _corners.Add((center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)), 0, 0));
        }
        return this;
    }

    /// <summary>
    /// A straight line to <paramref name="to"/> with <paramref name="count"/> evenly spaced notches cut into
    /// the material (to the left of the travel direction when the outline runs counter-clockwise):
    /// slide serrations or grip grooves seen from above.
    /// </summary>
    /// <param name="width">Width of each notch along the line; the rest of each pitch stays flat.</param>
    public PathBuilder Notches(Vector2 to, int count, float depth, float width, NotchStyle style = NotchStyle.V)
    {
        var from = Current;
        var d = to - from;
        float len = d.Length();
        if (count <= 0 || len <= 0 || !(depth > 0) || !(width > 0))
        {
            if (count > 0) Log.Warning($"PathBuilder: notches need a length, depth and width (got {len}, {depth}, {width}); drawn as a line");
            return LineTo(to);
        }
        var dir = d / len;
        var left = new Vector2(-dir.Y, dir.X);
        float pitch = len / count;
        width = MathF.Min(width, pitch);
        for (int k = 0; k < count; k++)
        {
            float mid = (k + 0.5f) * pitch;
            var a = from + dir * (mid - width * 0.5f);
            var b = from + dir * (mid + width * 0.5f);
            LineTo(a);
            if (style == NotchStyle.V)
                LineTo(from + dir * mid + left * depth);
            else
            {
                LineTo(a + left * depth);
                LineTo(b + left * depth);
            }
            LineTo(b);
        }
        return LineTo(to);
    }

    /// <summary>Ends the outline; fillets are resolved now that every corner's neighbours are known.</summary>
    public Outline Close()
    {
        var pts = new List<Vector2>();
        var c = _corners;
        int n = c.Count;
        string? clamped = null;
        for (int i = 0; i < n; i++)
        {
            var (p, r, seg) = c[i];
            if (r <= 0 || n < 3)
            {
                pts.Add(p);
                continue;
            }
            var prev = c[(i + n - 1) % n].P;
            var next = c[(i + 1) % n].P;
            var u = prev - p; var v = next - p;
            float lu = u.Length(), lv = v.Length();
            if (lu < 1e-9f || lv < 1e-9f) { pts.Add(p); continue; }
            u /= lu; v /= lv;
            float cos = Math.Clamp(Vector2.Dot(u, v), -1f, 1f);
            float half = MathF.Acos(cos) * 0.5f;
            if (half < 1e-4f || half > MathF.PI / 2 - 1e-4f) { pts.Add(p); continue; } // a spike or a straight run: nothing to round
            float t = r / MathF.Tan(half);
            // Neighbouring fillets share a segment: each may take at most half of it.
            float limit = MathF.Min(lu * (c[(i + n - 1) % n].Fillet > 0 ? 0.5f : 1f), lv * (c[(i + 1) % n].Fillet > 0 ? 0.5f : 1f));
            if (t > limit)
            {
                t = limit;
                float wanted = r;
                r = t * MathF.Tan(half);
                clamped ??= FormattableString.Invariant($"the fillet at ({p.X:0.####}, {p.Y:0.####}) is {r:0.####} instead of {wanted:0.####}");
            }
            var a = p + u * t; var b = p + v * t;
            var centre = p + Vector2.Normalize(u + v) * (r / MathF.Sin(half));
            float turn = MathF.PI - 2 * half;
            int segs = seg > 0 ? seg : Math.Max(1, (int)MathF.Ceiling(turn / (MathF.PI / 2) * _defaultSegments));
            float a0 = MathF.Atan2(a.Y - centre.Y, a.X - centre.X);
            float a1 = MathF.Atan2(b.Y - centre.Y, b.X - centre.X);
            float sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= MathF.Tau;
            while (sweep < -MathF.PI) sweep += MathF.Tau;
            for (int k = 0; k <= segs; k++)
            {
                float ang = a0 + sweep * k / segs;
                pts.Add(k == 0 ? a : k == segs ? b : centre + r * new Vector2(MathF.Cos(ang), MathF.Sin(ang)));
            }
        }
        if (clamped != null) Log.Warning($"PathBuilder: a fillet was larger than its segments allow and was made smaller ({clamped})");
        var outline = new Outline(pts).Cleaned();
        if (outline.Count < 3) Log.Warning($"PathBuilder: the outline has {outline.Count} distinct points; it encloses nothing");
        return outline;
    }
}

/// <summary>Ready-made outlines, centred on the origin unless said otherwise, counter-clockwise, in metres.</summary>
public static class Outlines
{
    public static Outline Rectangle(float width, float height) => RoundedRectangle(width, height, 0);

    /// <summary>A rectangle whose corners are quarter circles of <paramref name="radius"/> (clamped to half the smaller side).</summary>
    public static Outline RoundedRectangle(float width, float height, float radius, int segmentsPerCorner = 6)
    {
        if (!Positive(width, "rectangle width") | !Positive(height, "rectangle height")) return new Outline([]);
        float hw = width / 2, hh = height / 2;
        float max = MathF.Min(hw, hh);
        if (radius > max) { Log.Warning($"Outlines: corner radius {radius} is more than half the side; using {max}"); radius = max; }
        if (!(radius > 0))
            return new Outline([new(-hw, -hh), new(hw, -hh), new(hw, hh), new(-hw, hh)]);
        var b = new PathBuilder(segmentsPerCorner);
        b.MoveTo(hw - radius, -hh);
        b.Arc(new Vector2(hw - radius, -hh + radius), radius, -90, 0, segmentsPerCorner);
        b.Arc(new Vector2(hw - radius, hh - radius), radius, 0, 90, segmentsPerCorner);
        b.Arc(new Vector2(-hw + radius, hh - radius), radius, 90, 180, segmentsPerCorner);
        b.Arc(new Vector2(-hw + radius, -hh + radius), radius, 180, 270, segmentsPerCorner);
        return b.Close();
    }

    public static Outline Circle(float radius, int segments = 32) => Circle(Vector2.Zero, radius, segments);

    public static Outline Circle(Vector2 center, float radius, int segments = 32)
    {
        if (!Positive(radius, "circle radius")) return new Outline([]);
        segments = Math.Clamp(segments, 3, 1024);
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            pts[i] = center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return new Outline(pts);
    }

    /// <summary>A stadium along x: overall <paramref name="length"/> and <paramref name="width"/>, round ends.</summary>
    public static Outline Slot(float length, float width, int segmentsPerEnd = 8)
    {
        if (!Positive(length, "slot length") | !Positive(width, "slot width")) return new Outline([]);
        float r = width / 2;
        float half = MathF.Max(0, length / 2 - r);
        segmentsPerEnd = Math.Clamp(segmentsPerEnd, 2, 256);
        var b = new PathBuilder();
        b.MoveTo(half, -r);
        b.Arc(new Vector2(half, 0), r, -90, 90, segmentsPerEnd);
        b.Arc(new Vector2(-half, 0), r, 90, 270, segmentsPerEnd);
        return b.Close();
    }

    /// <summary>The points as given (either orientation), cleaned of repeats.</summary>
    public static Outline Polygon(params Vector2[] points) => new Outline(points).Cleaned();

    /// <summary>A regular polygon with a corner at <paramref name="startDegrees"/> (hex nuts, flats).</summary>
    public static Outline RegularPolygon(int sides, float radius, float startDegrees = 0)
    {
        if (sides < 3) { Log.Warning($"Outlines: a polygon needs 3 sides, got {sides}"); return new Outline([]); }
        if (!Positive(radius, "polygon radius")) return new Outline([]);
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = startDegrees * MathF.PI / 180f + MathF.Tau * i / sides;
            pts[i] = radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return new Outline(pts);
    }

    /// <summary><paramref name="count"/> copies of <paramref name="feature"/>, the first moved by
    /// <paramref name="start"/>, each next one by <paramref name="step"/> more (vents, rail slots, lightening cuts).</summary>
    public static Outline[] LinearArray(Outline feature, int count, Vector2 start, Vector2 step)
    {
        if (feature == null || count <= 0) return [];
        var result = new Outline[count];
        for (int i = 0; i < count; i++) result[i] = feature.Translated(start + step * i);
        return result;
    }

    /// <summary>
    /// <paramref name="count"/> copies of <paramref name="feature"/> (drawn around the origin) placed on a
    /// circle of <paramref name="radius"/> around <paramref name="center"/>, spread over <paramref name="sweepDegrees"/>
    /// (a full turn spaces them evenly); <paramref name="rotate"/> turns each copy to face the centre.
    /// </summary>
    public static Outline[] CircularArray(Outline feature, int count, Vector2 center, float radius,
        float startDegrees = 0, float sweepDegrees = 360, bool rotate = true)
    {
        if (feature == null || count <= 0) return [];
        bool full = MathF.Abs(MathF.Abs(sweepDegrees) - 360f) < 1e-3f;
        float step = count == 1 ? 0 : sweepDegrees / (full ? count : count - 1);
        var result = new Outline[count];
        for (int i = 0; i < count; i++)
        {
            float a = (startDegrees + step * i) * MathF.PI / 180f;
            var m = (rotate ? Matrix3x2.CreateRotation(a) : Matrix3x2.Identity) *
                    Matrix3x2.CreateTranslation(center + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
            result[i] = feature.Transformed(m);
        }
        return result;
    }

    private static bool Positive(float v, string what)
    {
        if (v > 0 && float.IsFinite(v)) return true;
        Log.Warning($"Outlines: {what} {v} is not a positive size; the outline is empty");
        return false;
    }
}
