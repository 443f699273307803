using System.Numerics;

namespace Brasswork.Engine.Rendering;

/// <summary>
/// The read-only lighting a bake evaluates at a point: the occluders' BVH, the baked lights and the sun,
/// the ambient colours and the sampling settings. One per bake, shared by the worker threads.
/// </summary>
internal sealed class BakeScene
{
    private readonly TriangleBvh _bvh;
    private readonly LightSample[] _lights;
    private readonly bool _hasSun;
    private readonly LightSample _sun;
    private readonly Vector3 _ground, _sky;
    private readonly float _aoDistance, _aoStrength, _sunTan, _lightRadius, _far;
    private readonly int _aoRays, _shadowRays;

    public BakeScene(TriangleBvh bvh, LightSample[] lights, LightSample? sun, Vector3 groundLinear, Vector3 skyLinear, LightBakeSettings s)
    {
        _bvh = bvh;
        _lights = lights;
        _hasSun = sun.HasValue;
        _sun = sun.GetValueOrDefault();
        _ground = groundLinear;
        _sky = skyLinear;
        _aoDistance = s.AoDistance;
        _aoStrength = s.AoStrength;
        _aoRays = Math.Max(s.AoRays, 1);
        _shadowRays = Math.Max(s.ShadowRays, 1);
        _sunTan = MathF.Tan(s.SunAngle * 0.5f * Mathx.Deg2Rad);
        _lightRadius = s.LightRadius;
        var b = bvh.Bounds;
        _far = b.Size.Length() * 2f + 10f;
    }

    /// <summary>Baked value at a world point with unit normal: rgb = ambient·AO + shadowed baked lights, a = sun visibility.</summary>
    public Vector4 Evaluate(Vector3 p, Vector3 n) => Evaluate(p, n, out _);

    /// <summary>As <see cref="Evaluate(Vector3, Vector3)"/>; <paramref name="direct"/> is the lights' part alone (rgb) with the sun's (a).</summary>
    public Vector4 Evaluate(Vector3 p, Vector3 n, out Vector4 direct)
    {
        var origin = Origin(p, n);
        var ambient = LightingModel.Ambient(_ground, _sky, n);
        if (_aoStrength > 0f && _aoDistance > 0f)
            ambient *= 1f - _aoStrength * (1f - AmbientOcclusion(origin, n, Hash(p)));
        direct = Direct(p, n);
        return direct + new Vector4(ambient, 0f);
    }

    // Offset off the surface so a ray does not find the triangle it starts on.
    private static Vector3 Origin(Vector3 p, Vector3 n)
    {
        float bias = 0.002f + 2e-5f * MathF.Max(MathF.Abs(p.X), MathF.Max(MathF.Abs(p.Y), MathF.Abs(p.Z)));
        return p + n * bias;
    }

    /// <summary>The shadowed baked lights (rgb) and the sun's visibility (a), without the ambient light: cheaper, for probing.</summary>
    public Vector4 Direct(Vector3 p, Vector3 n)
    {
        var origin = Origin(p, n);
        uint seed = Hash(p);
        var rgb = Vector3.Zero;
        for (int i = 0; i < _lights.Length; i++)
        {
            ref readonly var l = ref _lights[i];
            var e = l.Irradiance(p, n);
            if (e == Vector3.Zero) continue;
            float v = Visibility(l, origin, seed + (uint)(i + 1) * 0x9E3779B9u);
            rgb += e * v;
        }

        float a = 1f;
        if (_hasSun)
        {
            // Facing away, the surface shades itself; no rays needed.
            a = Vector3.Dot(n, -_sun.Direction) < -0.05f ? 0f : Visibility(_sun, origin, seed ^ 0x5bd1e995u);
        }
        return new Vector4(rgb, a);
    }

    /// <summary>Cosine-weighted fraction of the hemisphere open within the occlusion distance; hits nearer than 80 % of it count fully.</summary>
    private float AmbientOcclusion(Vector3 origin, Vector3 n, uint seed)
    {
        Frame(n, out var t, out var b);
        int first = Math.Min(_aoRays, 8);
        float rot = Rand(ref seed);
        float blocked = Pass(origin, n, t, b, first, rot, ref seed);
        if (blocked == 0f || first == _aoRays) return 1f - blocked / first;
        int rest = _aoRays - first;
        blocked += Pass(origin, n, t, b, rest, Rand(ref seed), ref seed);
        return 1f - blocked / _aoRays;
    }

    private float Pass(Vector3 origin, Vector3 n, Vector3 t, Vector3 b, int count, float rot, ref uint seed)
    {
        float blocked = 0f, full = _aoDistance * 0.8f;
        for (int i = 0; i < count; i++)
        {
            // Stratified in height, golden-angle spread around the normal, one jitter per ray.
            float u1 = (i + Rand(ref seed)) / count;
            float phi = MathF.Tau * (rot + i * 0.618034f);
            float r = MathF.Sqrt(u1);
            var dir = t * (r * MathF.Cos(phi)) + b * (r * MathF.Sin(phi)) + n * MathF.Sqrt(MathF.Max(0f, 1f - u1));
            float hit = _bvh.Nearest(origin, dir, _aoDistance);
            if (hit <= full) blocked += 1f;
            else if (hit < _aoDistance)
            {
                float k = (hit - full) / (_aoDistance - full);
                blocked += 1f - k * k * (3f - 2f * k);
            }
        }
        return blocked;
    }

    /// <summary>Soft visibility of a light: a few rays, more only where the first ones disagree (penumbrae).</summary>
    private float Visibility(in LightSample l, Vector3 origin, uint seed)
    {
        var toLight = l.ToLight(origin);
        Frame(toLight, out var t, out var b);
        int first = Math.Min(_shadowRays, 4);
        float rot = Rand(ref seed);
        int open = 0;
        for (int i = 0; i < first; i++) open += Ray(l, origin, toLight, t, b, i, _shadowRays, rot, ref seed) ? 1 : 0;
        if (first == _shadowRays || open == 0 || open == first) return (float)open / first;
        for (int i = first; i < _shadowRays; i++) open += Ray(l, origin, toLight, t, b, i, _shadowRays, rot, ref seed) ? 1 : 0;
        return (float)open / _shadowRays;
    }

    // One shadow ray to a point of the light's disc (local lights) or inside the sun's cone; true when open.
    private bool Ray(in LightSample l, Vector3 origin, Vector3 toLight, Vector3 t, Vector3 b, int i, int count, float rot, ref uint seed)
    {
        // Spiral over the disc, so the first few rays already span it.
        float r = MathF.Sqrt((i + 0.5f) / count) * (0.85f + 0.3f * Rand(ref seed));
        float phi = MathF.Tau * (rot + i * 0.618034f);
        float dx = r * MathF.Cos(phi), dy = r * MathF.Sin(phi);
        if (l.Type == LightType.Directional)
        {
            var dir = Vector3.Normalize(toLight + (t * dx + b * dy) * _sunTan);
            return !_bvh.Occluded(origin, dir, _far);
        }
        var target = l.Position + (t * dx + b * dy) * _lightRadius;
        var d = target - origin;
        float len = d.Length();
        if (len < 1e-5f) return true;
        // The last centimetre is the lamp itself, not a shadow.
        return !_bvh.Occluded(origin, d / len, MathF.Max(0f, len - 0.01f));
    }

    // Orthonormal basis around a unit vector (Duff et al., branchless).
    private static void Frame(Vector3 n, out Vector3 t, out Vector3 b)
    {
        float sign = n.Z >= 0f ? 1f : -1f;
        float a = -1f / (sign + n.Z);
        float bb = n.X * n.Y * a;
        t = new Vector3(1f + sign * n.X * n.X * a, sign * bb, -sign * n.X);
        b = new Vector3(bb, sign + n.Y * n.Y * a, -n.Y);
    }

    // Seeds come from the point itself: the same vertex gets the same rays in any order and on any thread.
    private static uint Hash(Vector3 p)
    {
        uint h = 0x811C9DC5u;
        h = Mix(h ^ (uint)BitConverter.SingleToInt32Bits(p.X));
        h = Mix(h ^ (uint)BitConverter.SingleToInt32Bits(p.Y));
        h = Mix(h ^ (uint)BitConverter.SingleToInt32Bits(p.Z));
        return h;
    }

    private static uint Mix(uint x)
    {
        x ^= x >> 16; x *= 0x7FEB352Du;
        x ^= x >> 15; x *= 0x846CA68Bu;
        x ^= x >> 16;
        return x;
    }

    private static float Rand(ref uint state)
    {
        state = Mix(state + 0x9E3779B9u);
        return (state >> 8) * (1f / 16777216f);
    }
}
