/*
 * Intersects rays with boxes, spheres, capsules and triangles, finds closest points, and carries
 * bounds and normals through affine matrices. The methods are static and share no state, so
 * results depend on the arguments alone. RaySphere and RayCapsule need a unit-length direction,
 * because their quadratics leave out its squared length; the box and triangle tests accept other
 * lengths and measure t in multiples of that length. SafeInverse yields the kind of reciprocal
 * SlabHit multiplies by, and RayCapsule builds on ClosestOnSegment and RaySphere.
 */
using System.Numerics;

namespace Brasswork.Engine;

/// <summary>Exact ray and closest-point tests on primitives. Rays that start inside a solid do not hit it.</summary>
internal static class RayMath
{
    /// <summary>Reciprocal direction with zeros replaced by a huge value, so slab tests never see 0 × ∞.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(Inv(d.X), Inv(d.Y), Inv(d.Z));

    /// <summary>
    /// Cutoff and substitute agree, as 1 / 1e-30 is 1e30, so the result stays finite and keeps the
    /// sign of v.
    /// </summary>
    private static float Inv(float v) => MathF.Abs(v) > 1e-30f ? 1f / v : MathF.CopySign(1e30f, v);

    /// <summary>Slab test: does the segment [0, maxT] of the ray touch the box?</summary>
    public static bool SlabHit(in Vector3 origin, in Vector3 invDir, in Vector3 min, in Vector3 max, float maxT, out float tEnter)
    {
        var t1 = (min - origin) * invDir;
        var t2 = (max - origin) * invDir;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        // The ray is inside the box only after entering all three slabs and before leaving the
        // first, hence the largest entry and the smallest exit.
        tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), lo.Z);
        float tExit = MathF.Min(MathF.Min(hi.X, hi.Y), hi.Z);
        // An origin inside the box counts as a hit here, with a negative tEnter, unlike in RayBox.
        // A box wholly behind the origin has tExit below 0 and fails.
        return tExit >= MathF.Max(tEnter, 0f) && tEnter <= maxT;
    }

    /// <summary>Entry of a ray into the box [min, max]; the normal is the entered face's outward axis.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // A ray parallel to this slab never crosses its planes, so it only has to start
            // between them; dividing by di would blow up.
            if (MathF.Abs(di) < 1e-20f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            // Moving up the axis enters through the min face, whose outward normal is -1; a
            // negative direction swaps the distances and enters through the max face. From x = -3
            // along +X into a box of ±1, t1 = 2, t2 = 4 and the normal is -X.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        // The axis stays -1 when the direction is zero on all three axes. A negative tEnter means
        // the ray started inside or the box lies behind; starting exactly on a face and heading in
        // still hits at t = 0.
        if (axis < 0 || tEnter < 0 || tEnter > maxT || tExit < 0) return false;
        t = tEnter;
        var n = Vector3.Zero;
        n[axis] = sign;
        normal = n;
        return true;
    }

    /// <summary>
    /// Solves t² + 2bt + cc = 0 for the nearer root, with d of unit length. From 5 units away,
    /// aimed at the centre of a sphere of radius 1: cc = 24, b = -5, disc = 1, so t = 4.
    /// </summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        var m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        float b = Vector3.Dot(m, d);
        if (b > 0) return false; // outside and heading away
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        // Both roots are positive in exact arithmetic at this point, so only rounding can push t
        // below zero.
        if (t < 0) t = 0;
        if (t > maxT) return false;
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    /// <summary>Capsule = segment p0–p1 swept by radius r. The first entry into the union of its pieces.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, p0, p1)) <= r * r) return false;
        float best = float.PositiveInfinity;
        Vector3 bestN = default;
        var ba = p1 - p0;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            var oa = o - p0;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            // Shrinks to zero as the ray becomes parallel to the axis; the side is then skipped
            // and the end spheres decide.
            float a = baba - bard * bard;
            if (a > 1e-12f)
            {
                float b = baba * Vector3.Dot(oa, d) - baoa * bard;
                float c = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
                float h = b * b - a * c;
                if (h >= 0)
                {
                    float tc = (-b - MathF.Sqrt(h)) / a;
                    // Position along the axis scaled by baba, so 0 is p0 and baba is p1; hits on
                    // the infinite cylinder beyond the ends are dropped. For p0 = (0,0,0), p1 =
                    // (0,2,0), r = 1 and a ray from (-3,1,0) along +X, tc = 2 and y = 2 of 4.
                    float y = baoa + tc * bard;
                    if (tc >= 0 && y > 0 && y < baba)
                    {
                        best = tc;
                        var p = o + d * tc;
                        var axisPoint = p0 + ba * (y / baba);
                        bestN = Vector3.Normalize(p - axisPoint);
                    }
                }
            }
        }
        // Passing best as the limit lets an end sphere win only if it is entered earlier than the
        // pieces tested before it.
        if (RaySphere(o, d, p0, r, best, out float t0, out var n0) && t0 < best) { best = t0; bestN = n0; }
        if (RaySphere(o, d, p1, r, best, out float t1, out var n1) && t1 < best) { best = t1; bestN = n1; }
        if (best > maxT) return false;
        t = best;
        normal = bestN;
        return true;
    }

    /// <summary>Möller–Trumbore, front faces only: front is where Cross(b − a, c − a) points.</summary>
    public static bool RayTriangleFront(in Vector3 o, in Vector3 d, in Vector3 a, in Vector3 b, in Vector3 c, float maxT, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // The determinant is positive only when d runs against the front normal, so back faces and
        // edge-on rays stop here; the negated comparison rejects NaN too.
        if (!(det > 1e-30f)) return false;
        float invDet = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * invDet;
        if (v < 0f || u + v > 1f) return false;
        // u and v are the weights of b and c at the hit. On a failed range check t keeps this
        // value, so read it only after a true result.
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0 && t <= maxT;
    }

    /// <summary>
    /// Projects p onto the line and clamps the fraction to the ends; a segment of almost no length
    /// returns a, avoiding a division by zero.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 < 1e-20f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>Closest point on triangle abc to p (Ericson, Real-Time Collision Detection 5.1.5).</summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        // Corner regions are tested before the edges next to them, and the interior comes last, so
        // each later case relies on the earlier ones having failed.
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals the squared length of ab, making the quotient the fraction along the
        // edge: d1 = 1 and d3 = -3 give a quarter of the way to b.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>World box around a local box under an affine matrix (row-vector convention).</summary>
    public static Aabb TransformBounds(Vector3 min, Vector3 max, in Matrix4x4 m)
    {
        // The centre moves as a point, while the half extents add up through absolute matrix
        // entries, which covers all eight corners. A cube of half size 1 turned 45° about Z gets
        // half widths of about 1.414 in X and Y.
        var c = Vector3.Transform((min + max) * 0.5f, m);
        var e = (max - min) * 0.5f;
        var w = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Aabb(c - w, c + w);
    }

    /// <summary>World normal of a local normal under the affine matrix whose inverse is given.</summary>
    public static Vector3 NormalToWorld(Vector3 localNormal, in Matrix4x4 inverse)
    {
        // n_world = n_local · (M⁻¹)ᵀ in row-vector form.
        var n = new Vector3(
            localNormal.X * inverse.M11 + localNormal.Y * inverse.M12 + localNormal.Z * inverse.M13,
            localNormal.X * inverse.M21 + localNormal.Y * inverse.M22 + localNormal.Z * inverse.M23,
            localNormal.X * inverse.M31 + localNormal.Y * inverse.M32 + localNormal.Z * inverse.M33);
        float len = n.Length();
        // A normal that collapses to zero length is returned untransformed instead of being
        // divided by zero.
        return len > 0 ? n / len : localNormal;
    }

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    /// <summary>
    /// False for NaN or infinity in any component; Rigidbody uses it to keep such input out of its
    /// velocities and pending forces.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
