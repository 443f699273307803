using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Rendering;

namespace Brasswork.Desktop.Rendering;

/// <summary>
/// Where a shadow map looks from, in our (left-handed) world: light-space axes, the covered
/// rectangle and depth range, and the world-to-clip matrix (row-vector, GL clip conventions:
/// x, y, z in -1..1 inside, z = -1 nearest the light).
/// </summary>
public struct ShadowProjection
{
    public Matrix4x4 WorldToClip;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Origin;
    public Vector2 Min, Max;
    public float Near, Far;
    /// <summary>World size of one texel (orthographic), or per metre of distance from the light (perspective).</summary>
    public float TexelWorld;
    public bool Perspective;

    /// <summary>Whether a box may throw a shadow into the map (orthographic: overlaps the rectangle and lies before the far plane).</summary>
    public readonly bool Overlaps(in Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        if (Perspective)
        {
            float reach = e.Length();
            float z = Vector3.Dot(c - Origin, AxisZ);
            return z + reach > Near && z - reach < Far;
        }
        float cx = Vector3.Dot(c, AxisX), cy = Vector3.Dot(c, AxisY), cz = Vector3.Dot(c, AxisZ);
        float rx = Project(e, AxisX), ry = Project(e, AxisY), rz = Project(e, AxisZ);
        return cx + rx > Min.X && cx - rx < Max.X && cy + ry > Min.Y && cy - ry < Max.Y && cz - rz < Far;
    }

    internal static float Project(Vector3 extents, Vector3 axis) =>
        MathF.Abs(axis.X) * extents.X + MathF.Abs(axis.Y) * extents.Y + MathF.Abs(axis.Z) * extents.Z;
}

/// <summary>
/// Fits shadow maps: the sun's orthographic map tightly around the things that need real-time
/// shadows in view (so texels are small where the weapon is), and a spot light's perspective map
/// over its cone. Pure maths, allocation free.
/// </summary>
public static class ShadowFit
{
    /// <summary>
    /// The sun's map over <paramref name="focus"/> (boxes that must be shadowed and shadow others),
    /// deep enough towards the light to hold every box of <paramref name="casters"/> that can
    /// shadow the rectangle. Receivers beyond the far plane still read the map (their depth is
    /// clamped), so the depth range stays as tight as the casters. The rectangle is snapped to
    /// texels and its size to steps of about 19%, so that it does not shimmer as things move.
    /// False when there is nothing to focus on or the direction is degenerate.
    /// </summary>
    public static bool TryFitDirectional(Vector3 direction, ReadOnlySpan<Bounds> focus, ReadOnlySpan<Bounds> casters,
        int resolution, float margin, out ShadowProjection projection)
    {
        projection = default;
        if (focus.Length == 0 || resolution < 2 || !(direction.LengthSquared() > 1e-12f) || !float.IsFinite(direction.X + direction.Y + direction.Z))
            return false;
        var z = Vector3.Normalize(direction);
        var up = MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);

        float minX = float.MaxValue, minY = float.MaxValue, minZ = float.MaxValue;
        float maxX = float.MinValue, maxY = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < focus.Length; i++)
        {
            var c = focus[i].Center;
            var e = focus[i].Extents;
            if (!float.IsFinite(c.X + c.Y + c.Z + e.X + e.Y + e.Z)) continue;
            float cx = Vector3.Dot(c, x), cy = Vector3.Dot(c, y), cz = Vector3.Dot(c, z);
            float rx = ShadowProjection.Project(e, x), ry = ShadowProjection.Project(e, y), rz = ShadowProjection.Project(e, z);
            minX = MathF.Min(minX, cx - rx); maxX = MathF.Max(maxX, cx + rx);
            minY = MathF.Min(minY, cy - ry); maxY = MathF.Max(maxY, cy + ry);
            minZ = MathF.Min(minZ, cz - rz); maxZ = MathF.Max(maxZ, cz + rz);
        }
        if (minX > maxX) return false;

        float size = MathF.Max(maxX - minX, maxY - minY) + 2f * MathF.Max(margin, 0f);
        size = MathF.Max(size, 0.05f);
        size = MathF.Pow(2f, MathF.Ceiling(MathF.Log2(size) * 4f) / 4f);
        float texel = size / resolution;
        float centreX = MathF.Round((minX + maxX) * 0.5f / texel) * texel;
        float centreY = MathF.Round((minY + maxY) * 0.5f / texel) * texel;
        var min = new Vector2(centreX - size * 0.5f, centreY - size * 0.5f);
        var max = new Vector2(centreX + size * 0.5f, centreY + size * 0.5f);

        float far = maxZ + MathF.Max(margin, texel * 4f);
        float near = minZ;
        for (int i = 0; i < casters.Length; i++)
        {
            var c = casters[i].Center;
            var e = casters[i].Extents;
            float cx = Vector3.Dot(c, x), cy = Vector3.Dot(c, y), cz = Vector3.Dot(c, z);
            float rx = ShadowProjection.Project(e, x), ry = ShadowProjection.Project(e, y), rz = ShadowProjection.Project(e, z);
            if (cx + rx <= min.X || cx - rx >= max.X || cy + ry <= min.Y || cy - ry >= max.Y) continue;
            float lo = cz - rz;
            if (lo < far && float.IsFinite(lo)) near = MathF.Min(near, lo);
        }
        near = MathF.Max(near, minZ - 500f) - MathF.Max(margin, texel * 4f);

        float sx = 2f / size, sz = 2f / (far - near);
        var m = new Matrix4x4(
            x.X * sx, y.X * sx, z.X * sz, 0,
            x.Y * sx, y.Y * sx, z.Y * sz, 0,
            x.Z * sx, y.Z * sx, z.Z * sz, 0,
            -centreX * sx, -centreY * sx, -near * sz - 1f, 1);
        projection = new ShadowProjection
        {
            WorldToClip = m, AxisX = x, AxisY = y, AxisZ = z, Min = min, Max = max, Near = near, Far = far,
            TexelWorld = texel, Perspective = false,
        };
        return true;
    }

    /// <summary>A spot light's perspective map over its whole cone, out to its range.</summary>
    public static bool TryFitSpot(Vector3 position, Vector3 direction, float spotAngle, float range, int resolution, out ShadowProjection projection)
    {
        projection = default;
        if (resolution < 2 || !(direction.LengthSquared() > 1e-12f) || !(range > 0.02f) || !float.IsFinite(position.X + position.Y + position.Z))
            return false;
        var z = Vector3.Normalize(direction);
        var up = MathF.Abs(z.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(up, z));
        var y = Vector3.Cross(z, x);
        float half = Math.Clamp(spotAngle, 1f, 170f) * 0.5f * MathF.PI / 180f;
        float f = 1f / MathF.Tan(half * 1.05f); // a little beyond the cone: the rim stays inside
        float near = MathF.Max(0.02f, range * 0.002f), far = range;
        float a = (far + near) / (far - near), b = -2f * far * near / (far - near);
        float ox = Vector3.Dot(position, x), oy = Vector3.Dot(position, y), oz = Vector3.Dot(position, z);
        var m = new Matrix4x4(
            x.X * f, y.X * f, z.X * a, z.X,
            x.Y * f, y.Y * f, z.Y * a, z.Y,
            x.Z * f, y.Z * f, z.Z * a, z.Z,
            -ox * f, -oy * f, -oz * a + b, -oz);
        projection = new ShadowProjection
        {
            WorldToClip = m, AxisX = x, AxisY = y, AxisZ = z, Origin = position, Near = near, Far = far,
            Min = new Vector2(-1), Max = new Vector2(1), TexelWorld = 2f / (f * resolution), Perspective = true,
        };
        return true;
    }

    /// <summary>The world box around a perspective camera's view out to <paramref name="distance"/>.</summary>
    public static Bounds ViewRegion(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float fieldOfView, float aspect, float distance)
    {
        float ty = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f);
        float tx = ty * MathF.Max(aspect, 1e-3f);
        var far = position + forward * distance;
        var dx = right * (tx * distance);
        var dy = up * (ty * distance);
        var min = Vector3.Min(position, Vector3.Min(Vector3.Min(far - dx - dy, far + dx - dy), Vector3.Min(far - dx + dy, far + dx + dy)));
        var max = Vector3.Max(position, Vector3.Max(Vector3.Max(far - dx - dy, far + dx - dy), Vector3.Max(far - dx + dy, far + dx + dy)));
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The overlap of two boxes; false when they do not overlap.</summary>
    public static bool Intersect(in Bounds a, in Bounds b, out Bounds overlap)
    {
        var min = Vector3.Max(a.Min, b.Min);
        var max = Vector3.Min(a.Max, b.Max);
        overlap = default;
        if (min.X > max.X || min.Y > max.Y || min.Z > max.Z) return false;
        overlap = Bounds.FromMinMax(min, max);
        return true;
    }
}

/// <summary>An ellipsoid (axis-aligned, world space) that throws a soft contact shadow in low quality.</summary>
public struct ContactOccluder
{
    public Vector3 Center;
    public Vector3 Radii;
}

/// <summary>
/// Picks the contact occluders: the moving shadow casters that look biggest from the viewer.
/// The parts of one hierarchy (a weapon's 25 parts) become one ellipsoid while together they stay
/// small (<see cref="MergeHalfExtent"/>); a big hierarchy (a whole range under one root) is
/// taken part by part. Allocation free after the first frames.
/// </summary>
public sealed class ContactOccluderPicker
{
    /// <summary>Ellipsoid radii over a box's half-extents: a little past the faces, so its shadow covers the box's footprint.</summary>
    public const float RadiusOverExtent = 1.15f;
    /// <summary>Largest half-extent (metres) of a hierarchy still shadowed as one ellipsoid.</summary>
    public const float MergeHalfExtent = 1f;
    /// <summary>
    /// Smallest size over distance worth an occluder (a can at three metres): every occluder costs
    /// every pixel near it, and a shadow a few pixels wide is not seen.
    /// </summary>
    public const float MinApparentSize = 0.02f;

    private readonly ContactOccluder[] _occluders;
    private readonly object?[] _owners;
    private readonly float[] _scores;
    private Transform?[] _roots = new Transform?[32];
    private Bounds[] _groupBounds = new Bounds[32];
    private int _count;

    public ContactOccluderPicker(int capacity)
    {
        capacity = Math.Max(0, capacity);
        _occluders = new ContactOccluder[capacity];
        _owners = new object?[capacity];
        _scores = new float[capacity];
    }

    public int Count => _count;
    public ReadOnlySpan<ContactOccluder> Occluders => new(_occluders, 0, _count);

    /// <summary>
    /// Chooses up to the capacity: dynamic, shadow-casting, opaque renderers within
    /// <paramref name="maxDistance"/> of the viewer, by size over distance, biggest first.
    /// Flat things (sheets, quads) are left out: an ellipsoid around them would shadow what lies on them.
    /// </summary>
    public int Select(ReadOnlySpan<Renderer> renderers, Vector3 viewer, float maxDistance)
    {
        int groups = 0;
        for (int i = 0; i < renderers.Length; i++)
        {
            if (!Candidate(renderers[i], out var b)) continue;
            var root = renderers[i].Transform.Root;
            int g = Array.IndexOf(_roots, root, 0, groups);
            if (g >= 0) { _groupBounds[g].Encapsulate(b); continue; }
            if (groups == _roots.Length)
            {
                Array.Resize(ref _roots, groups * 2);
                Array.Resize(ref _groupBounds, groups * 2);
            }
            _roots[groups] = root;
            _groupBounds[groups++] = b;
        }

        _count = 0;
        for (int g = 0; g < groups; g++)
            if (Small(_groupBounds[g])) Offer(_roots[g]!, _groupBounds[g], viewer, maxDistance);
        for (int i = 0; i < renderers.Length; i++)
        {
            if (!Candidate(renderers[i], out var b)) continue;
            int g = Array.IndexOf(_roots, renderers[i].Transform.Root, 0, groups);
            if (g >= 0 && !Small(_groupBounds[g])) Offer(renderers[i], b, viewer, maxDistance);
        }
        Array.Clear(_roots, 0, groups);
        for (int i = _count; i < _owners.Length; i++) _owners[i] = null;
        return _count;
    }

    /// <summary>The occluder fitted to this renderer (alone or with its hierarchy), or -1.</summary>
    public int IndexOf(Renderer renderer)
    {
        if (_count == 0) return -1;
        var root = renderer.Transform.Root;
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_owners[i], renderer) || ReferenceEquals(_owners[i], root)) return i;
        return -1;
    }

    private static bool Small(in Bounds b)
    {
        var e = b.Extents;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z)) <= MergeHalfExtent;
    }

    private static bool Candidate(Renderer r, out Bounds bounds)
    {
        bounds = default;
        if (r == null || r.Static || !r.CastShadows || !r.IsActiveAndEnabled) return false;
        var mat = r.Material;
        if (mat != null && (mat.Transparent || mat.Additive)) return false;
        if (r is MeshRenderer mr && mr.Mesh == null) return false;
        bounds = r.Bounds;
        var e = bounds.Extents;
        float big = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        float small = MathF.Min(e.X, MathF.Min(e.Y, e.Z));
        if (!(big > 1e-4f) || !float.IsFinite(big + bounds.Center.X + bounds.Center.Y + bounds.Center.Z)) return false;
        return small >= big * 0.05f;
    }

    private void Offer(object owner, in Bounds b, Vector3 viewer, float maxDistance)
    {
        int capacity = _occluders.Length;
        if (capacity == 0) return;
        var e = b.Extents;
        float big = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        float d = Vector3.Distance(b.Center, viewer);
        if (d - big > maxDistance) return;
        float score = big / MathF.Max(d, 0.05f);
        if (score < MinApparentSize) return;
        if (_count == capacity && score <= _scores[_count - 1]) return;
        int j = _count < capacity ? _count++ : _count - 1;
        while (j > 0 && _scores[j - 1] < score)
        {
            _occluders[j] = _occluders[j - 1];
            _owners[j] = _owners[j - 1];
            _scores[j] = _scores[j - 1];
            j--;
        }
        // Thin parts keep a little body so the shadow's softness has room.
        var radii = Vector3.Max(e, new Vector3(big * 0.15f)) * RadiusOverExtent;
        _occluders[j] = new ContactOccluder { Center = b.Center, Radii = radii };
        _owners[j] = owner;
        _scores[j] = score;
    }
}
