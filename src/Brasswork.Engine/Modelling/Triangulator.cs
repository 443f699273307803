/*
 * Fills a flat shape, an outer outline with holes, with counter-clockwise triangles that index the
 * shape's own points. Triangulate gathers the points and has MakeLoop link each outline into a
 * circular list, the outer one counter-clockwise and the holes clockwise. Bridge splices the holes
 * into the outer ring through doubled cuts, and ClipEars then takes corners off that single ring.
 * The ring is changed in place, so holes must be tested against it before any bridging, and
 * clipping comes last. FindCrossing separately looks for outlines that cross or touch, which leads
 * to a warning but does not stop the fill.
 */
using System.Numerics;

namespace Brasswork.Engine.Modelling;

/// <summary>Triangles of a shape: indices into <see cref="Points"/> (the outer outline's points, then each
/// hole's, in order), counter-clockwise in 2D (x right, y up).</summary>
public sealed record Triangulation(Vector2[] Points, int[] Triangles)
{
    public int TriangleCount => Triangles.Length / 3;

    /// <summary>Sum of the triangles' signed areas (positive when all are counter-clockwise).</summary>
    public float Area
    {
        get
        {
            double a = 0;
            for (int t = 0; t + 2 < Triangles.Length; t += 3)
            {
                Vector2 p = Points[Triangles[t]], q = Points[Triangles[t + 1]], r = Points[Triangles[t + 2]];
                // Each term is twice a triangle's area, halved once at the end: (0,0), (1,0),
                // (0,1) adds 1 and yields 0.5. A clockwise triangle subtracts.
                a += ((double)q.X - p.X) * ((double)r.Y - p.Y) - ((double)q.Y - p.Y) * ((double)r.X - p.X);
            }
            return (float)(a * 0.5);
        }
    }
}

/// <summary>
/// Ear clipping with hole bridging. Concave outlines, either orientation, collinear and repeated points
/// are fine; repeated points get no triangles, collinear ones are kept as corners so a solid built on the
/// same points has no cracks. Crossing or touching outlines are reported and triangulated as well as possible.
/// </summary>
public static class Triangulator
{
    private sealed class Node
    {
        public int I;
        public double X, Y;
        public Node Prev = null!, Next = null!;
    }

    /// <summary>
    /// For any shape that is not null the result carries all its points, even when nothing is
    /// filled, so the caller's numbering stays valid.
    /// </summary>
    public static Triangulation Triangulate(Shape shape)
    {
        if (shape == null) { Log.Warning("Triangulator: no shape given"); return new Triangulation([], []); }
        var loops = new List<Outline> { shape.Outer };
        loops.AddRange(shape.Holes);
        var points = loops.SelectMany(l => l.Points).ToArray();
        // NaN fails every ordering comparison, which would make the orientation and ear tests
        // below meaningless, so such a shape is turned away first.
        if (points.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
        {
            Log.Warning("Triangulator: the shape has a point that is not a finite number; nothing triangulated");
            return new Triangulation(points, []);
        }
        var tris = new List<int>();
        double scale = 0;
        foreach (var p in points) scale = Math.Max(scale, Math.Max(Math.Abs(p.X), Math.Abs(p.Y)));
        // The tolerance follows the shape's size, a billionth of its largest coordinate: 1e-8 for
        // a shape reaching 10. The floor keeps it above zero when all points are at the origin.
        double eps = Math.Max(scale, 1e-9) * 1e-9;

        var outer = MakeLoop(points, 0, shape.Outer.Count, counterClockwise: true, eps);
        if (outer == null)
        {
            Log.Warning($"Triangulator: the outer outline ({shape.Outer.Count} points) encloses no area; nothing triangulated");
            return new Triangulation(points, []);
        }
        // Only reports; the returned flag is ignored and the fill goes on.
        WarnCrossings(loops);

        var holes = new List<Node>();
        int start = shape.Outer.Count;
        foreach (var h in shape.Holes)
        {
            var loop = MakeLoop(points, start, h.Count, counterClockwise: false, eps);
            if (loop == null)
                Log.Warning($"Triangulator: a hole ({h.Count} points) encloses no area and is left out");
            else if (!Inside(outer, loop))
                Log.Warning("Triangulator: a hole lies outside the outer outline and is left out");
            else
                holes.Add(RightMost(loop));
            // Advances for holes that were left out too, since their points still occupy their
            // place in the array.
            start += h.Count;
        }
        // Bridge the holes from the one reaching furthest right, so each bridge sees only merged outlines.
        holes.Sort((a, b) => b.X.CompareTo(a.X));
        // Bridging only inserts nodes, so outer remains a node of the ring and serves as the way
        // in for the next bridge and for ClipEars.
        foreach (var m in holes) Bridge(m, outer);

        ClipEars(outer, tris);
        return new Triangulation(points, tris.ToArray());
    }

    /// <summary>
    /// Gives null when the outline encloses no area or keeps fewer than three points after repeats
    /// are dropped. The direction is set by the reading order alone; each node keeps its original
    /// index.
    /// </summary>
    private static Node? MakeLoop(Vector2[] pts, int start, int count, bool counterClockwise, double eps)
    {
        double area = 0;
        // j trails i and starts at the last point, so the closing edge is included. The sum is
        // twice the signed area, positive for counter-clockwise.
        for (int i = 0, j = count - 1; i < count; j = i++)
            area += (double)pts[start + j].X * pts[start + i].Y - (double)pts[start + i].X * pts[start + j].Y;
        // The area is in squared units, hence the squared tolerance.
        if (Math.Abs(area) <= eps * eps || count < 3) return null;
        bool reverse = (area > 0) != counterClockwise;
        Node? first = null, last = null;
        for (int k = 0; k < count; k++)
        {
            // With four points, a reversed outline is read as 3, 2, 1, 0 from its start.
            int i = start + (reverse ? count - 1 - k : k);
            var p = pts[i];
            if (last != null && Math.Abs(last.X - p.X) <= eps && Math.Abs(last.Y - p.Y) <= eps) continue; // repeated point
            var n = new Node { I = i, X = p.X, Y = p.Y };
            if (last == null) { first = n; n.Prev = n; n.Next = n; }
            else { n.Prev = last; n.Next = last.Next; last.Next.Prev = n; last.Next = n; }
            last = n;
        }
        // The loop compares each point only with the one kept before it, so an outline that
        // repeats its first point at the end is caught here.
        if (first != null && last != first && Math.Abs(last!.X - first.X) <= eps && Math.Abs(last.Y - first.Y) <= eps) Remove(last);
        return first != null && first.Next != first && first.Next.Next != first ? first : null;
    }

    /// <summary>
    /// No point of the hole lies further right than this one, so the ray that FindBridge sends to
    /// the right does not run back through the hole. Ties go to the lower point.
    /// </summary>
    private static Node RightMost(Node loop)
    {
        Node best = loop, p = loop.Next;
        while (p != loop)
        {
            if (p.X > best.X || (p.X == best.X && p.Y < best.Y)) best = p;
            p = p.Next;
        }
        return best;
    }

    private static bool Inside(Node outer, Node loop)
    {
        // Any hole point strictly inside the outer outline will do; a hole lying on the rim everywhere is left out.
        var p = loop;
        do
        {
            int w = Winding(outer, p.X, p.Y);
            // The first point off the rim decides for the whole hole, even if other points fall on
            // the other side.
            if (w != 0) return w > 0;
            p = p.Next;
        } while (p != loop);
        return false;
    }

    /// <summary>1 inside, -1 outside, 0 on the boundary.</summary>
    private static int Winding(Node loop, double x, double y)
    {
        bool inside = false;
        var a = loop;
        do
        {
            var b = a.Next;
            // The rim is tested first, because the crossing count below could put a point on an
            // edge on either side.
            if (Area(a.X, a.Y, b.X, b.Y, x, y) == 0 && x >= Math.Min(a.X, b.X) && x <= Math.Max(a.X, b.X) &&
                y >= Math.Min(a.Y, b.Y) && y <= Math.Max(a.Y, b.Y)) return 0;
            // Counts edges crossed by a ray to the right, an odd number meaning inside. Treating
            // an end at exactly height y as not above it makes a corner on the ray count once when
            // the outline passes through, and skips level edges, which would divide by zero.
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            a = b;
        } while (a != loop);
        return inside ? 1 : -1;
    }

    /// <summary>
    /// Joins the hole to the ring by a cut walked once each way, so the ring grows by the hole's
    /// nodes plus two copies. A square with a square hole becomes a ring of 4 + 4 + 2 = 10 nodes,
    /// which fills with 8 triangles. If no bridge point is found, the ring is left untouched.
    /// </summary>
    private static void Bridge(Node m, Node outer)
    {
        var p = FindBridge(m, outer);
        if (p == null)
        {
            Log.Warning("Triangulator: a hole could not be joined to its outline and is left out");
            return;
        }
        // P → M … round the hole … M' → P' → what followed P.
        var p2 = new Node { I = p.I, X = p.X, Y = p.Y };
        var m2 = new Node { I = m.I, X = m.X, Y = m.Y };
        // Both neighbours are saved before relinking, because the next line overwrites p.Next and
        // the last one still needs the hole's old end.
        var pn = p.Next; var mp = m.Prev;
        p.Next = m; m.Prev = p;
        p2.Next = pn; pn.Prev = p2;
        m2.Next = p2; p2.Prev = m2;
        mp.Next = m2; m2.Prev = mp;
    }

    private static Node? FindBridge(Node m, Node outer)
    {
        double hx = m.X, hy = m.Y, qx = double.PositiveInfinity;
        Node? best = null;
        var p = outer;
        // Nearest edge to the right of M crossed by the horizontal ray; on a counter-clockwise outline those run upward.
        do
        {
            var n = p.Next;
            // Accepts edges that rise through M's height, ends included; level edges are excluded
            // because the next step divides by the height difference.
            if (hy >= p.Y && hy <= n.Y && n.Y != p.Y)
            {
                double x = p.X + (hy - p.Y) * (n.X - p.X) / (n.Y - p.Y);
                if (x >= hx && x < qx)
                {
                    qx = x;
                    best = p.X > n.X ? p : n;
                    if (x == hx) return LocallyInside(best, m) ? best : Pick(best, m); // the hole touches the rim here
                }
            }
            p = n;
        } while (p != outer);
        // No rising edge lies at or to the right of M, so there is nothing to join to.
        if (best == null) return null;

        // A reflex corner inside the triangle M, hit point, candidate blocks the view: take the one closest in angle.
        var stop = best;
        double mx = best.X, my = best.Y, tanMin = double.PositiveInfinity;
        var cand = best;
        p = best;
        do
        {
            // InTriangle needs counter-clockwise corners, so M and the hit point swap places
            // depending on whether the candidate lies above or below the ray. Excluding hx == p.X
            // also keeps the division below from dividing by zero.
            if (hx <= p.X && p.X <= mx && hx != p.X &&
                InTriangle(hy < my ? qx : hx, hy, mx, my, hy < my ? hx : qx, hy, p.X, p.Y))
            {
                double tan = Math.Abs(hy - p.Y) / (p.X - hx);
                if (LocallyInside(p, m) && (tan < tanMin || (tan == tanMin && p.X < cand.X)))
                {
                    cand = p; tanMin = tan;
                }
            }
            p = p.Next;
        } while (p != stop);
        return Pick(cand, m);
    }

    /// <summary>Among the copies of a bridge point left by earlier bridges, the one whose corner opens towards M.</summary>
    private static Node Pick(Node p, Node m)
    {
        var q = p;
        do
        {
            if (q.X == p.X && q.Y == p.Y && LocallyInside(q, m)) return q;
            q = q.Next;
        } while (q != p);
        return p;
    }

    private static bool LocallyInside(Node a, Node b) =>
        Area(a.Prev.X, a.Prev.Y, a.X, a.Y, a.Next.X, a.Next.Y) > 0
            ? Area(a.X, a.Y, b.X, b.Y, a.Next.X, a.Next.Y) >= 0 && Area(a.X, a.Y, a.Prev.X, a.Prev.Y, b.X, b.Y) >= 0
            : Area(a.X, a.Y, b.X, b.Y, a.Prev.X, a.Prev.Y) < 0 || Area(a.X, a.Y, a.Next.X, a.Next.Y, b.X, b.Y) < 0;

    private static void ClipEars(Node start, List<int> tris)
    {
        // The length is counted once and then lowered with each removal, so the loop knows when
        // three corners remain without walking the ring again.
        int count = 1;
        for (var q = start.Next; q != start; q = q.Next) count++;
        var ear = start;
        int sinceLast = 0;
        bool forced = false;
        while (count >= 3)
        {
            var a = ear.Prev; var c = ear.Next;
            if (count == 3)
            {
                // The last three corners may lie on one line, in which case they add no triangle.
                if (Area(a.X, a.Y, ear.X, ear.Y, c.X, c.Y) > 0) tris.Add(a.I, ear.I, c.I);
                break;
            }
            double cross = Area(a.X, a.Y, ear.X, ear.Y, c.X, c.Y);
            bool same = (ear.X == c.X && ear.Y == c.Y);
            // A straight corner whose path goes on forward has a positive dot product and is kept;
            // only one that turns back on itself is removed.
            bool spike = cross == 0 && ((ear.X - a.X) * (c.X - ear.X) + (ear.Y - a.Y) * (c.Y - ear.Y)) <= 0;
            if (same || spike)
            {
                // Nothing to fill here: a point repeated by a bridge, or a sliver that doubles back.
                Remove(ear); count--; ear = c; sinceLast = 0; continue;
            }
            // After more than one full lap without progress, any convex corner is accepted even if
            // other points lie in its triangle, so a tangled outline still gets filled. With 10
            // corners left this begins after 11 failed tries.
            if (cross > 0 && (sinceLast > count || IsEar(ear)))
            {
                if (sinceLast > count) forced = true;
                tris.Add(a.I, ear.I, c.I);
                Remove(ear); count--;
                ear = c;
                sinceLast = 0;
                continue;
            }
            ear = ear.Next;
            // Allows a further lap for forced corners before giving up; with 10 corners left the
            // loop stops at the 23rd failure. Triangles already made are kept.
            if (++sinceLast > 2 * count + 2)
            {
                Log.Warning($"Triangulator: {count} corners could not be filled (the outline is degenerate)");
                break;
            }
        }
        if (forced) Log.Warning("Triangulator: the outline crosses or touches itself; some triangles may overlap");
    }

    /// <summary>
    /// Expects a convex corner, which ClipEars has checked, because InTriangle relies on
    /// counter-clockwise order.
    /// </summary>
    private static bool IsEar(Node ear)
    {
        Node a = ear.Prev, b = ear, c = ear.Next;
        double minX = Math.Min(a.X, Math.Min(b.X, c.X)), maxX = Math.Max(a.X, Math.Max(b.X, c.X));
        double minY = Math.Min(a.Y, Math.Min(b.Y, c.Y)), maxY = Math.Max(a.Y, Math.Max(b.Y, c.Y));
        for (var p = c.Next; p != a; p = p.Next)
        {
            if (p.X < minX || p.X > maxX || p.Y < minY || p.Y > maxY) continue;
            // Bridge copies share coordinates with corners of the candidate and would otherwise
            // block the ears beside a cut.
            if ((p.X == a.X && p.Y == a.Y) || (p.X == b.X && p.Y == b.Y) || (p.X == c.X && p.Y == c.Y)) continue;
            // Convex corners need no test: if the outline reaches into the triangle, some corner
            // there is reflex or straight. Points on the border block too, so a straight point is
            // not skipped over by a long edge.
            if (Area(p.Prev.X, p.Prev.Y, p.X, p.Y, p.Next.X, p.Next.Y) <= 0 &&
                InTriangle(a.X, a.Y, b.X, b.Y, c.X, c.Y, p.X, p.Y)) return false;
        }
        return true;
    }

    /// <summary>
    /// The removed node keeps its own links, but the ring no longer reaches it, so callers must
    /// carry on from another node.
    /// </summary>
    private static void Remove(Node n)
    {
        n.Prev.Next = n.Next;
        n.Next.Prev = n.Prev;
    }

    /// <summary>Twice the signed area of a, b, c: positive when counter-clockwise.</summary>
    private static double Area(double ax, double ay, double bx, double by, double cx, double cy) =>
        (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);

    /// <summary>Inside or on the boundary of the counter-clockwise triangle a, b, c.</summary>
    private static bool InTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py) =>
        Area(ax, ay, bx, by, px, py) >= 0 && Area(bx, by, cx, cy, px, py) >= 0 && Area(cx, cy, ax, ay, px, py) >= 0;

    /// <summary>Reports outlines that cross or touch each other or themselves (sorted sweep over x).</summary>
    internal static bool WarnCrossings(IReadOnlyList<Outline> loops)
    {
        // Only the first meeting found is reported, so one warning may stand for several
        // crossings.
        var hit = FindCrossing(loops.Select(l => (IReadOnlyList<Vector2>)l.Points).ToList());
        if (hit is { } at)
        {
            Log.Warning($"Triangulator: outlines cross or touch near ({at.X:0.#####}, {at.Y:0.#####}); the fill may overlap there");
            return true;
        }
        return false;
    }

    /// <summary>A point where two non-neighbouring edges of the loops meet, or null.</summary>
    internal static Vector2? FindCrossing(IReadOnlyList<IReadOnlyList<Vector2>> loops)
    {
        var edges = new List<(Vector2 A, Vector2 B, int Loop, int Index, int Count)>();
        for (int l = 0; l < loops.Count; l++)
        {
            var pts = loops[l];
            for (int i = 0; i < pts.Count; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % pts.Count];
                if (a == b) continue;
                edges.Add((a, b, l, i, pts.Count));
            }
        }
        // With edges ordered by their left end, the inner loop can stop at the first edge that
        // begins to the right of the current one's right end, since all later ones do too.
        edges.Sort((e, f) => MathF.Min(e.A.X, e.B.X).CompareTo(MathF.Min(f.A.X, f.B.X)));
        for (int i = 0; i < edges.Count; i++)
        {
            var e = edges[i];
            float maxX = MathF.Max(e.A.X, e.B.X);
            for (int j = i + 1; j < edges.Count && MathF.Min(edges[j].A.X, edges[j].B.X) <= maxX; j++)
            {
                var f = edges[j];
                if (e.Loop == f.Loop)
                {
                    int d = Math.Abs(e.Index - f.Index);
                    // The second test covers the closing edge: in a square, edges 0 and 3 share a
                    // corner although their indices differ by 3.
                    if (d <= 1 || d == e.Count - 1) continue; // neighbours share a corner
                }
                if (SegmentsMeet(e.A, e.B, f.A, f.B, out var at)) return at;
            }
        }
        return null;
    }

    private static bool SegmentsMeet(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out Vector2 at)
    {
        at = default;
        // Rejects on height only, as the sweep has already established that the edges overlap in
        // x.
        if (MathF.Max(c.Y, d.Y) < MathF.Min(a.Y, b.Y) || MathF.Min(c.Y, d.Y) > MathF.Max(a.Y, b.Y)) return false;
        double d1 = Area(a.X, a.Y, b.X, b.Y, c.X, c.Y), d2 = Area(a.X, a.Y, b.X, b.Y, d.X, d.Y);
        double d3 = Area(c.X, c.Y, d.X, d.Y, a.X, a.Y), d4 = Area(c.X, c.Y, d.X, d.Y, b.X, b.Y);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            // d3 and d4 are proportional to the distances of a and b from the line c, d, with
            // opposite signs. With d3 = 2 and d4 = -6, t is 2 / 8, a quarter of the way from a to
            // b.
            double t = d3 / (d3 - d4);
            at = a + (b - a) * (float)t;
            return true;
        }
        // The four end point tests catch touching ends and overlap along one line, which the
        // strict sign test above leaves out.
        if (d1 == 0 && OnSegment(a, b, c)) { at = c; return true; }
        if (d2 == 0 && OnSegment(a, b, d)) { at = d; return true; }
        if (d3 == 0 && OnSegment(c, d, a)) { at = a; return true; }
        if (d4 == 0 && OnSegment(c, d, b)) { at = b; return true; }
        return false;
    }

    /// <summary>
    /// Only a bounding box test, so it is meaningful just for a point already known to lie on the
    /// line through a and b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
}

/// <summary>
/// Appends a triangle's three indices in one call, so index lists grow in whole triples, which the
/// loops stepping by three rely on.
/// </summary>
internal static class TriangleListExtensions
{
    public static void Add(this List<int> list, int a, int b, int c)
    {
        list.Add(a); list.Add(b); list.Add(c);
    }
}
