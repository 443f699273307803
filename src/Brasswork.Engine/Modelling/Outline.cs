using System.Numerics;

namespace Brasswork.Engine.Modelling;

/// <summary>
/// A closed 2D outline in metres (x right, y up). The last point joins the first; do not repeat it.
/// Either orientation is accepted everywhere; <see cref="SignedArea"/> is positive when counter-clockwise.
/// </summary>
public sealed class Outline
{
    private readonly Vector2[] _points;

    public Outline(IEnumerable<Vector2> points) => _points = points?.ToArray() ?? [];

    public IReadOnlyList<Vector2> Points => _points;
    public int Count => _points.Length;
    public Vector2 this[int i] => _points[i];

    /// <summary>Shoelace area: positive for counter-clockwise (x right, y up).</summary>
    public float SignedArea
    {
        get
        {
            double a = 0;
            for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
                a += (double)_points[j].X * _points[i].Y - (double)_points[i].X * _points[j].Y;
            return (float)(a * 0.5);
        }
    }

    public float Area => MathF.Abs(SignedArea);
    public bool IsCounterClockwise => SignedArea > 0;

    public Outline Reversed() => new(_points.Reverse());

    /// <summary>This outline counter-clockwise (or clockwise when <paramref name="counterClockwise"/> is false).</summary>
    public Outline Oriented(bool counterClockwise = true) => IsCounterClockwise == counterClockwise ? this : Reversed();

    public Outline Translated(Vector2 offset) => new(_points.Select(p => p + offset));

    /// <summary>Each point through a 2D affine transform; a mirroring transform reverses the point order
    /// so the orientation is kept.</summary>
    public Outline Transformed(Matrix3x2 m)
    {
        var pts = _points.Select(p => Vector2.Transform(p, m));
        return new Outline(m.GetDeterminant() < 0 ? pts.Reverse() : pts);
    }

    /// <summary>Even-odd point-in-outline test (points on the boundary may go either way).</summary>
    public bool Contains(Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = _points.Length - 1; i < _points.Length; j = i++)
        {
            var a = _points[i]; var b = _points[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            if (_points.Length == 0) return default;
            Vector2 min = _points[0], max = _points[0];
            foreach (var p in _points) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            return (min, max);
        }
    }

    /// <summary>
    /// Without repeated points (consecutive or the closing one) and without spikes (a point where the
    /// outline doubles back on itself). Collinear points that go on forward are kept: a neighbouring
    /// solid may share them.
    /// </summary>
    public Outline Cleaned(float tolerance = 1e-7f)
    {
        var list = new List<Vector2>(_points);
        float tol2 = tolerance * tolerance;
        bool changed = true;
        while (changed && list.Count > 0)
        {
            changed = false;
            for (int i = 0; i < list.Count && list.Count > 0; i++)
            {
                int n = list.Count;
                var prev = list[(i + n - 1) % n];
                var cur = list[i];
                var next = list[(i + 1) % n];
                if (Vector2.DistanceSquared(cur, next) <= tol2 && n > 1)
                {
                    list.RemoveAt(i); changed = true; i--; continue;
                }
                var d1 = cur - prev; var d2 = next - cur;
                float cross = d1.X * d2.Y - d1.Y * d2.X;
                float scale = d1.Length() * d2.Length();
                if (n > 2 && MathF.Abs(cross) <= 1e-6f * scale && Vector2.Dot(d1, d2) < 0)
                {
                    list.RemoveAt(i); changed = true; i--;
                }
            }
        }
        return new Outline(list);
    }

    public override string ToString() => $"Outline ({Count} points, area {Area:0.######} m²)";
}

/// <summary>A flat part's section: one outer outline and any number of holes, in metres.</summary>
public sealed class Shape
{
    private readonly List<Outline> _holes = [];

    public Shape(Outline outer, params Outline[] holes)
    {
        Outer = outer ?? new Outline([]);
        foreach (var h in holes ?? []) AddHole(h);
    }

    public Outline Outer { get; }
    public IReadOnlyList<Outline> Holes => _holes;

    public Shape AddHole(Outline hole)
    {
        if (hole != null) _holes.Add(hole);
        return this;
    }

    public Shape AddHoles(IEnumerable<Outline> holes)
    {
        foreach (var h in holes ?? []) AddHole(h);
        return this;
    }

    /// <summary>Outer area minus the holes' areas.</summary>
    public float Area => Outer.Area - _holes.Sum(h => h.Area);

    public Shape Transformed(Matrix3x2 m) => new(Outer.Transformed(m), _holes.Select(h => h.Transformed(m)).ToArray());

    public static implicit operator Shape(Outline outer) => new(outer);

    public override string ToString() => $"Shape ({Outer.Count} outer points, {_holes.Count} holes)";
}
