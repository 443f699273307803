using System.Numerics;

namespace Brasswork.Game.Art.Sprites;

/// <summary>Axis-aligned box in canvas pixels (y down) used to limit the pixels a shape touches.</summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public static readonly Box Empty = new(float.PositiveInfinity, float.PositiveInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public bool IsEmpty => X1 < X0 || Y1 < Y0;
    public Box Grow(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public Box Shift(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    public static Box Around(ReadOnlySpan<Vector2> points)
    {
        var b = Empty;
        foreach (var p in points) b = b.Union(new Box(p.X, p.Y, p.X, p.Y));
        return b;
    }
}

/// <summary>
/// A signed distance field: negative inside, positive outside, in canvas pixels. Coverage of a
/// pixel is taken from the distance at its centre, which gives analytic anti-aliasing for any
/// combination of shapes. Combinators keep the field close to a true distance near the edge,
/// which is all the one-pixel coverage ramp needs.
/// </summary>
public abstract class Shape
{
    /// <summary>Distance from the point to the edge (negative inside).</summary>
    public abstract float Distance(Vector2 p);

    /// <summary>Box outside which the distance is positive (everything inside the shape lies in it).</summary>
    public abstract Box Bounds { get; }

    public Shape Union(Shape other) => new UnionShape([this, other]);
    public Shape Subtract(Shape cut) => new SubtractShape(this, cut);
    public Shape Intersect(Shape other) => new IntersectShape(this, other);

    /// <summary>The band of the given width centred on the edge.</summary>
    public Shape Outline(float width) => new OutlineShape(this, width * 0.5f, 0f);

    /// <summary>The band of the given width lying just inside the edge (a rim that never spills out).</summary>
    public Shape InnerRim(float width) => new OutlineShape(this, width * 0.5f, -width * 0.5f);

    /// <summary>Grows (positive) or shrinks (negative) the shape; growing rounds every corner.</summary>
    public Shape Offset(float amount) => new OffsetShape(this, amount);

    public Shape Translate(float dx, float dy) => new TranslateShape(this, new Vector2(dx, dy));

    /// <summary>Turns the shape about a centre; the angle is in degrees, clockwise on screen.</summary>
    public Shape Rotate(Vector2 centre, float degrees) => new RotateShape(this, centre, degrees * MathF.PI / 180f);

    public static Shape UnionOf(params Shape[] shapes) => new UnionShape(shapes);

    // ---------------------------------------------------------------- primitives

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(new Vector2(cx, cy), r);

    public static Shape Ring(float cx, float cy, float r, float width) => Circle(cx, cy, r).Outline(width);

    public static Shape RoundRect(float x0, float y0, float x1, float y1, float radius) =>
        new RoundRectShape(x0, y0, x1, y1, radius);

    /// <summary>A line from a to b with round caps; width is the full thickness.</summary>
    public static Shape Line(float ax, float ay, float bx, float by, float width) =>
        new PolylineShape([new Vector2(ax, ay), new Vector2(bx, by)], width * 0.5f, false);

    /// <summary>Connected lines with round caps and round joins.</summary>
    public static Shape Polyline(float width, params Vector2[] points) => new PolylineShape(points, width * 0.5f, false);

    /// <summary>A closed outline through the points with round joins.</summary>
    public static Shape ClosedPolyline(float width, params Vector2[] points) => new PolylineShape(points, width * 0.5f, true);

    /// <summary>
    /// An arc on a circle with round caps. Angles in degrees, 0 = right, counter-clockwise on screen
    /// (90 = up), sweeping from <paramref name="fromDeg"/> by <paramref name="sweepDeg"/> (negative sweeps clockwise).
    /// </summary>
    public static Shape Arc(float cx, float cy, float r, float fromDeg, float sweepDeg, float width) =>
        new ArcShape(new Vector2(cx, cy), r, fromDeg, sweepDeg, width * 0.5f);

    /// <summary>A filled polygon, convex or simple concave (even-odd inside test).</summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A polygon whose corners are rounded by the radius without changing its outer size.</summary>
    public static Shape RoundPolygon(float radius, params Vector2[] points) =>
        radius <= 0 ? new PolygonShape(points) : new PolygonShape(Inset(points, radius)).Offset(radius);

    /// <summary>The polygon with every edge moved inwards by the distance (corners re-intersected).</summary>
    public static Vector2[] Inset(ReadOnlySpan<Vector2> v, float by)
    {
        int n = v.Length;
        if (n < 3) return v.ToArray();
        float area = 0;
        for (int i = 0, j = n - 1; i < n; j = i, i++) area += (v[j].X - v[i].X) * (v[j].Y + v[i].Y);
        // Inward normal side depends on the winding.
        float side = area > 0 ? 1f : -1f;
        var result = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var prev = v[(i + n - 1) % n];
            var cur = v[i];
            var next = v[(i + 1) % n];
            var n1 = InwardNormal(prev, cur, side);
            var n2 = InwardNormal(cur, next, side);
            var bis = n1 + n2;
            float cos = Vector2.Dot(Vector2.Normalize(bis), n1);
            result[i] = cur + Vector2.Normalize(bis) * (by / MathF.Max(cos, 0.2f));
        }
        return result;
    }

    private static Vector2 InwardNormal(Vector2 a, Vector2 b, float side)
    {
        var e = Vector2.Normalize(b - a);
        return new Vector2(-e.Y, e.X) * side;
    }

    public static Vector2 P(float x, float y) => new(x, y);

    /// <summary>A point on a circle; angle in degrees, counter-clockwise on screen from the right.</summary>
    public static Vector2 Polar(float cx, float cy, float r, float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector2(cx + r * MathF.Cos(a), cy - r * MathF.Sin(a));
    }
}

internal sealed class CircleShape(Vector2 c, float r) : Shape
{
    public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
    public override Box Bounds => new(c.X - r, c.Y - r, c.X + r, c.Y + r);
}

internal sealed class RoundRectShape : Shape
{
    private readonly Vector2 _centre, _half;
    private readonly float _r;

    public RoundRectShape(float x0, float y0, float x1, float y1, float r)
    {
        _centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        _half = new Vector2(MathF.Abs(x1 - x0) * 0.5f, MathF.Abs(y1 - y0) * 0.5f);
        _r = Math.Clamp(r, 0f, MathF.Min(_half.X, _half.Y));
        Bounds = new Box(_centre.X - _half.X, _centre.Y - _half.Y, _centre.X + _half.X, _centre.Y + _half.Y);
    }

    public override Box Bounds { get; }

    public override float Distance(Vector2 p)
    {
        // Each axis is computed on its own, so pixels along a straight edge get identical values
        // (nine-slice bands stay uniform).
        float qx = MathF.Abs(p.X - _centre.X) - _half.X + _r;
        float qy = MathF.Abs(p.Y - _centre.Y) - _half.Y + _r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        float outside = ox == 0f ? oy : oy == 0f ? ox : MathF.Sqrt(ox * ox + oy * oy);
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - _r;
    }
}

internal sealed class PolylineShape : Shape
{
    private readonly Vector2[] _pts;
    private readonly float _half;
    private readonly bool _closed;

    public PolylineShape(Vector2[] pts, float half, bool closed)
    {
        _pts = pts.Length > 0 ? pts : [Vector2.Zero];
        _half = half;
        _closed = closed;
        Bounds = Box.Around(_pts).Grow(half);
    }

    public override Box Bounds { get; }

    public override float Distance(Vector2 p)
    {
        float best = float.PositiveInfinity;
        int n = _pts.Length;
        if (n == 1) return Vector2.Distance(p, _pts[0]) - _half;
        int segments = _closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = _pts[i];
            var b = _pts[(i + 1) % n];
            best = MathF.Min(best, SegmentDistanceSquared(p, a, b));
        }
        return MathF.Sqrt(best) - _half;
    }

    internal static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = Vector2.Dot(ba, ba);
        float h = len2 > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f) : 0f;
        var d = pa - ba * h;
        return Vector2.Dot(d, d);
    }
}

internal sealed class ArcShape : Shape
{
    private readonly Vector2 _c, _a, _b;
    private readonly float _r, _from, _sweep, _half;

    public ArcShape(Vector2 c, float r, float fromDeg, float sweepDeg, float half)
    {
        _c = c;
        _r = r;
        _half = half;
        sweepDeg = Math.Clamp(sweepDeg, -360f, 360f);
        // Keep a counter-clockwise sweep internally.
        if (sweepDeg < 0) { fromDeg += sweepDeg; sweepDeg = -sweepDeg; }
        _from = fromDeg * MathF.PI / 180f;
        _sweep = sweepDeg * MathF.PI / 180f;
        _a = Polar(c.X, c.Y, r, fromDeg);
        _b = Polar(c.X, c.Y, r, fromDeg + sweepDeg);
        Bounds = new Box(c.X - r, c.Y - r, c.X + r, c.Y + r).Grow(half);
    }

    public override Box Bounds { get; }

    public override float Distance(Vector2 p)
    {
        var d = p - _c;
        float angle = MathF.Atan2(-d.Y, d.X) - _from;
        angle %= MathF.Tau;
        if (angle < 0) angle += MathF.Tau;
        if (angle <= _sweep) return MathF.Abs(d.Length() - _r) - _half;
        return MathF.Min(Vector2.Distance(p, _a), Vector2.Distance(p, _b)) - _half;
    }
}

internal sealed class PolygonShape : Shape
{
    private readonly Vector2[] _v;

    public PolygonShape(Vector2[] v)
    {
        _v = v.Length >= 3 ? v : [Vector2.Zero, Vector2.Zero, Vector2.Zero];
        Bounds = Box.Around(_v);
    }

    public override Box Bounds { get; }

    public override float Distance(Vector2 p)
    {
        var v = _v;
        int n = v.Length;
        float best = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float len2 = Vector2.Dot(e, e);
            float h = len2 > 0 ? Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f) : 0f;
            var b = w - e * h;
            best = MathF.Min(best, Vector2.Dot(b, b));
            // Even-odd crossing test on a horizontal ray.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        float dist = MathF.Sqrt(best);
        return inside ? -dist : dist;
    }
}

internal sealed class UnionShape : Shape
{
    private readonly Shape[] _parts;

    public UnionShape(Shape[] parts)
    {
        _parts = parts;
        var b = Box.Empty;
        foreach (var s in parts) b = b.Union(s.Bounds);
        Bounds = b;
    }

    public override Box Bounds { get; }

    public override float Distance(Vector2 p)
    {
        float d = float.PositiveInfinity;
        foreach (var s in _parts) d = MathF.Min(d, s.Distance(p));
        return d;
    }
}

internal sealed class SubtractShape(Shape a, Shape cut) : Shape
{
    public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -cut.Distance(p));
    public override Box Bounds => a.Bounds;
}

internal sealed class IntersectShape(Shape a, Shape b) : Shape
{
    public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
    public override Box Bounds => a.Bounds.Intersect(b.Bounds);
}

internal sealed class OutlineShape(Shape a, float half, float shift) : Shape
{
    public override float Distance(Vector2 p) => MathF.Abs(a.Distance(p) - shift) - half;
    public override Box Bounds => a.Bounds.Grow(MathF.Max(0f, half + shift));
}

internal sealed class OffsetShape(Shape a, float amount) : Shape
{
    public override float Distance(Vector2 p) => a.Distance(p) - amount;
    public override Box Bounds => amount > 0 ? a.Bounds.Grow(amount) : a.Bounds;
}

internal sealed class TranslateShape(Shape a, Vector2 by) : Shape
{
    public override float Distance(Vector2 p) => a.Distance(p - by);
    public override Box Bounds => a.Bounds.Shift(by.X, by.Y);
}

internal sealed class RotateShape : Shape
{
    private readonly Shape _a;
    private readonly Vector2 _c;
    private readonly float _cos, _sin;

    public RotateShape(Shape a, Vector2 c, float radians)
    {
        _a = a;
        _c = c;
        _cos = MathF.Cos(radians);
        _sin = MathF.Sin(radians);
        // Bounds of the turned box corners.
        var b = a.Bounds;
        Span<Vector2> corners = [Turn(new(b.X0, b.Y0), 1), Turn(new(b.X1, b.Y0), 1), Turn(new(b.X0, b.Y1), 1), Turn(new(b.X1, b.Y1), 1)];
        Bounds = Box.Around(corners);
    }

    public override Box Bounds { get; }

    // y points down, so a positive angle turns clockwise on screen.
    private Vector2 Turn(Vector2 p, float sign)
    {
        var d = p - _c;
        float s = _sin * sign;
        return new Vector2(_c.X + d.X * _cos - d.Y * s, _c.Y + d.X * s + d.Y * _cos);
    }

    public override float Distance(Vector2 p) => _a.Distance(Turn(p, -1));
}
