using System.Numerics;
using Brasswork.Engine;
using Brasswork.Engine.Modelling;
using Brasswork.Engine.Rendering;
using Brasswork.Game.Art.Textures;
using Material = Brasswork.Engine.Rendering.Material;
using Mesh = Brasswork.Engine.Rendering.Mesh;
using BodyType = Brasswork.Game.Ranges.ImpactSoundBody.BodyType;

namespace Brasswork.Game.Art.Scenes;

/// <summary>
/// The landscape and props the range sets share: shaped earth (height fields with vertex colour for
/// turf, bare earth and a darker foot), trees with trunks and clumped foliage, hay bales, sandbags and
/// painted number boards. Meshes that repeat (trees, bags, bales) are built once per kind and shared.
/// </summary>
public static class RangeScenery
{
    // ------------------------------------------------------------------ noise

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise in 0…1.</summary>
    public static float Noise(float x, float y, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed), c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Three octaves of <see cref="Noise"/>, 0…1.</summary>
    public static float Fbm(float x, float y, int seed) =>
        (Noise(x, y, seed) * 0.57f + Noise(x * 2.1f, y * 2.1f, seed + 7) * 0.29f + Noise(x * 4.3f, y * 4.3f, seed + 13) * 0.14f);

    // ------------------------------------------------------------------ height fields

    /// <summary>
    /// A grid over x0…x1 by z0…z1 (world metres) with its height and colour per point, facing up,
    /// its uv in metres. Degenerate sizes log and fall back to a 2 x 2 grid.
    /// </summary>
    public static Mesh HeightField(string name, float x0, float x1, float z0, float z1, int nx, int nz,
        Func<float, float, float> height, Func<float, float, float, Color> color)
    {
        if (nx < 1 || nz < 1 || !(x1 > x0) || !(z1 > z0))
        {
            Log.Warning($"Height field '{name}': a {nx} x {nz} grid over x {x0}…{x1}, z {z0}…{z1} has no area; built as a 2 x 2 grid over a metre");
            nx = nz = 2;
            if (!(x1 > x0)) x1 = x0 + 1f;
            if (!(z1 > z0)) z1 = z0 + 1f;
        }
        int w = nx + 1;
        var pos = new Vector3[w * (nz + 1)];
        var uv = new Vector2[pos.Length];
        var col = new Color[pos.Length];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                float x = x0 + (x1 - x0) * i / nx, z = z0 + (z1 - z0) * j / nz;
                float y = height(x, z);
                if (!float.IsFinite(y)) y = 0f;
                pos[j * w + i] = new Vector3(x, y, z);
                uv[j * w + i] = new Vector2(x, z);
                col[j * w + i] = color(x, z, y);
            }
        var tris = new int[nx * nz * 6];
        int k = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * w + i, b = a + 1, c = a + w, d = c + 1;
                // Front faces wind clockwise seen from above.
                tris[k++] = a; tris[k++] = b; tris[k++] = c;
                tris[k++] = b; tris[k++] = d; tris[k++] = c;
            }
        var nrm = new Vector3[pos.Length];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
            {
                var l = pos[j * w + Math.Max(i - 1, 0)];
                var r = pos[j * w + Math.Min(i + 1, nx)];
                var dn = pos[Math.Max(j - 1, 0) * w + i];
                var up = pos[Math.Min(j + 1, nz) * w + i];
                var n = Vector3.Cross(up - dn, r - l);
                nrm[j * w + i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            }
        var mesh = new Mesh(name);
        mesh.SetGeometry(pos, tris, nrm, uv, col);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Color Mix(Color a, Color b, float t) => Color.LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Colours of the range's earth work: the turf, its dry and lush patches, bare earth and the damp foot.</summary>
    public readonly record struct EarthColours(Color Turf, Color Dry, Color Earth, Color Foot)
    {
        public static readonly EarthColours Day = new(new Color(0.36f, 0.46f, 0.2f), new Color(0.52f, 0.52f, 0.28f), new Color(0.42f, 0.33f, 0.22f), new Color(0.24f, 0.22f, 0.15f));
        public static readonly EarthColours Night = new(new Color(0.26f, 0.32f, 0.16f), new Color(0.34f, 0.35f, 0.2f), new Color(0.3f, 0.24f, 0.17f), new Color(0.16f, 0.15f, 0.11f));
        public static readonly EarthColours Summer = new(new Color(0.42f, 0.48f, 0.22f), new Color(0.6f, 0.56f, 0.32f), new Color(0.48f, 0.37f, 0.24f), new Color(0.28f, 0.25f, 0.17f));
    }

    private static Material EarthMaterial(RangeKit kit) =>
        // White: the vertex colours carry the earth's tints; the grass pattern adds the blades.
        kit.Tinted(MaterialNames.Grass, "Earthwork", new Color(1f, 1f, 1f), 0.95f);

    /// <summary>
    /// An earth backstop across the range: a steep front face rising from <paramref name="zFront"/> to a
    /// rounded, uneven crest, a gentler back; rain gullies of bare earth down the face and a dark, damp foot.
    /// </summary>
    public static SceneObject EarthBerm(RangeKit kit, string name, float zFront, float depth, float height, float width, int seed, EarthColours colours)
    {
        if (!(depth > 0.1f) || !(height > 0.05f) || !(width > 0.1f))
        {
            Log.Warning($"Earth berm '{name}': depth {depth}, height {height}, width {width} is no bank; built 1 m deep, 0.5 m high, 2 m wide");
            depth = 1f; height = 0.5f; width = 2f;
        }
        float crestZ = zFront + depth * 0.42f;
        float half = width / 2f;
        float Profile(float x, float z)
        {
            // Crest height wanders; the ends round off into the ground.
            float crestH = height * (0.9f + 0.16f * Fbm(x * 0.08f, 0.5f, seed));
            float t = z < crestZ ? Smooth(zFront, crestZ, z) : 1f - Smooth(crestZ, zFront + depth, z);
            t = MathF.Pow(t, z < crestZ ? 0.8f : 1.1f);
            float end = Smooth(half, half - MathF.Min(height * 1.6f, half * 0.4f), MathF.Abs(x));
            float gully = (Noise(x * 0.9f, 3.1f, seed + 3) - 0.5f) * 0.5f * t * (1 - t) * 4f * MathF.Min(height * 0.12f, 0.5f);
            float lumps = (Fbm(x * 0.35f, z * 0.35f, seed + 5) - 0.5f) * MathF.Min(height * 0.1f, 0.35f);
            return RangeKit.Floor - 0.08f + (crestH * t + gully + lumps * t) * end;
        }
        Color Paint(float x, float z, float y)
        {
            float up = (y - RangeKit.Floor) / height;
            float face = z < crestZ ? Smooth(zFront, crestZ, z) : 1f;
            // Gullies: bare streaks running down the front face, widest at mid height.
            float streak = Smooth(0.62f, 0.78f, Noise(x * 0.9f, 3.1f, seed + 3)) * face * (1f - face) * 4f;
            float patches = Fbm(x * 0.12f, z * 0.12f, seed + 11);
            var c = Mix(colours.Turf, colours.Dry, (patches - 0.35f) * 2f);
            c = Mix(c, colours.Earth, streak * 0.85f);
            c = Mix(colours.Foot, c, Smooth(0.0f, 0.16f, up));
            float speck = 0.9f + 0.2f * Noise(x * 3f, z * 3f, seed + 17);
            return new Color(c.R * speck, c.G * speck, c.B * speck, 1f);
        }
        int nx = Math.Clamp((int)(width / 0.9f), 8, 72);
        int nz = Math.Clamp((int)(depth / 0.5f), 6, 28);
        var mesh = HeightField(name, -half, half, zFront, zFront + depth, nx, nz, Profile, Paint);
        return kit.Solid(name, mesh, Vector3.Zero, EarthMaterial(kit), BodyType.Default, shadows: true);
    }

    /// <summary>
    /// A low earth mound in front of a target: a sloped face towards the shooter up to
    /// <paramref name="top"/> just in front of <paramref name="crestZ"/>, dropping behind it to the
    /// ground, so a lowered target lies in its shadow.
    /// </summary>
    public static SceneObject TargetMound(RangeKit kit, string name, float centreX, float crestZ, float top, float width, int seed, EarthColours colours)
    {
        float h = top - RangeKit.Floor;
        if (!(h > 0.05f) || !(width > 0.1f))
        {
            Log.Warning($"Target mound '{name}': top {top} and width {width} make no mound; built 0.4 m high, 1 m wide");
            h = 0.4f; top = RangeKit.Floor + h; width = 1f;
        }
        float front = h * 2.6f, back = 0.45f;
        float half = width / 2f + h * 0.8f;
        float Profile(float x, float z)
        {
            float dx = MathF.Abs(x - centreX);
            float t = z < crestZ ? Smooth(crestZ - front, crestZ, z) : 1f - Smooth(crestZ + 0.05f, crestZ + back, z);
            float end = Smooth(half, half - h * 0.9f, dx);
            float lumps = (Fbm(x * 1.3f, z * 1.3f, seed) - 0.5f) * 0.06f * t;
            // The back drops steeply behind the kerb, well below the lowered target.
            float y = RangeKit.Floor - 0.06f + (h * t * end) + lumps;
            return z > crestZ + 0.05f ? MathF.Min(y, RangeKit.Floor + h * 0.3f * (1f - Smooth(crestZ, crestZ + back, z))) : y;
        }
        Color Paint(float x, float z, float y)
        {
            float up = (y - RangeKit.Floor) / h;
            float patches = Fbm(x * 0.6f, z * 0.6f, seed + 4);
            var c = Mix(colours.Turf, colours.Dry, (patches - 0.4f) * 2f);
            // Scuffed bare earth at the crest where the kerb and the workers stand.
            c = Mix(c, colours.Earth, Smooth(0.75f, 1f, up) * 0.6f);
            return Mix(colours.Foot, c, Smooth(0f, 0.25f, up));
        }
        var mesh = HeightField(name, centreX - half, centreX + half, crestZ - front - 0.2f, crestZ + back + 0.1f,
            Math.Clamp((int)(half * 2f / 0.25f), 6, 40), 12, Profile, Paint);
        return kit.Solid(name, mesh, Vector3.Zero, EarthMaterial(kit), BodyType.Default);
    }

    // ------------------------------------------------------------------ trees

    private static Mesh[]? _trees;
    private static readonly object TreeLock = new();

    /// <summary>A clump of foliage: a squashed, jittered ball, darker underneath, as its own vertex colours.</summary>
    private static Mesh Clump(float radius, float squash, Random rng, Color light, Color dark)
    {
        // A clump is a few dozen pixels across from the firing line: more facets would only be tiny triangles.
        var ball = Primitives.Sphere(radius, 7, 5);
        var v = ball.Vertices;
        var c = new Color[v.Length];
        int seed = rng.Next(1000);
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            var d = p.LengthSquared() > 1e-9f ? Vector3.Normalize(p) : Vector3.UnitY;
            float jitter = 0.78f + 0.44f * Noise(d.X * 2.3f + 5f, d.Z * 2.3f + d.Y * 1.7f, seed);
            v[i] = new Vector3(p.X * jitter, p.Y * jitter * squash, p.Z * jitter);
            float lit = Math.Clamp(d.Y * 0.5f + 0.5f, 0f, 1f);
            c[i] = Mix(dark, light, lit * (0.7f + 0.3f * Noise(d.X * 4f, d.Z * 4f, seed + 1)));
        }
        ball.Vertices = v;
        ball.Colors = c;
        ball.RecalculateNormals();
        return ball;
    }

    /// <summary>Kind 0 a spruce (tiers of drooping clumps on a tall trunk), 1 a pine (a high, open crown), 2 a broadleaf (a round crown).</summary>
    private static Mesh BuildTree(int kind)
    {
        var rng = new Random(41 + kind * 17);
        var parts = new List<(Mesh, Matrix4x4)>();
        Color light, dark;
        switch (kind)
        {
            case 0: light = new Color(0.26f, 0.4f, 0.22f); dark = new Color(0.07f, 0.13f, 0.08f); break;
            case 1: light = new Color(0.34f, 0.44f, 0.24f); dark = new Color(0.1f, 0.16f, 0.09f); break;
            default: light = new Color(0.42f, 0.52f, 0.24f); dark = new Color(0.12f, 0.2f, 0.08f); break;
        }
        var bark = new Color(0.28f, 0.21f, 0.16f);
        float trunkH = kind switch { 0 => 0.95f, 1 => 0.8f, _ => 0.55f };
        float trunkR = kind == 2 ? 0.035f : 0.028f;
        var trunk = Lathe.Revolve([new(0, 0), new(trunkR * 1.4f, 0), new(trunkR, 0.12f), new(trunkR * 0.45f, trunkH), new(0, trunkH)], 7, Axis.Y, name: "trunk");
        trunk.Colors = Enumerable.Repeat(bark, trunk.VertexCount).ToArray();
        parts.Add((trunk, Matrix4x4.Identity));
        if (kind == 0)
        {
            // Spruce: tiers that narrow upwards, each a ring of clumps around the trunk.
            for (int tier = 0; tier < 6; tier++)
            {
                float y = 0.18f + tier * 0.14f;
                float spread = 0.24f * (1f - tier / 6.5f);
                int n = tier < 4 ? 5 : 3;
                for (int k = 0; k < n; k++)
                {
                    float a = MathF.Tau * (k + (float)rng.NextDouble() * 0.5f) / n + tier;
                    float r = spread * (0.55f + 0.3f * (float)rng.NextDouble());
                    var clump = Clump(spread * 0.75f + 0.03f, 0.55f, rng, light, dark);
                    parts.Add((clump, Matrix4x4.CreateTranslation(MathF.Cos(a) * r, y, MathF.Sin(a) * r)));
                }
            }
            parts.Add((Clump(0.05f, 1.6f, rng, light, dark), Matrix4x4.CreateTranslation(0, 0.98f, 0)));
        }
        else
        {
            int n = kind == 1 ? 7 : 9;
            float cy = kind == 1 ? 0.78f : 0.62f, cr = kind == 1 ? 0.2f : 0.3f;
            for (int k = 0; k < n; k++)
            {
                float a = MathF.Tau * k / n + (float)rng.NextDouble();
                float r = cr * (0.3f + 0.6f * (float)rng.NextDouble());
                float y = cy + ((float)rng.NextDouble() - 0.4f) * cr * 0.9f;
                var clump = Clump(cr * (0.5f + 0.25f * (float)rng.NextDouble()), kind == 1 ? 0.6f : 0.85f, rng, light, dark);
                parts.Add((clump, Matrix4x4.CreateTranslation(MathF.Cos(a) * r, y, MathF.Sin(a) * r)));
            }
            parts.Add((Clump(cr * 0.7f, 0.8f, rng, light, dark), Matrix4x4.CreateTranslation(0, cy + cr * 0.35f, 0)));
        }
        var mesh = MeshBuilder.Combine(parts, "tree " + kind);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The shared tree meshes (unit height, foot at the origin): built once, never changed.</summary>
    public static Mesh[] Trees()
    {
        lock (TreeLock) return _trees ??= [BuildTree(0), BuildTree(1), BuildTree(2)];
    }

    /// <summary>A line of trees between z and z + depth across ±spread: mixed kinds, heights, tints and turns.</summary>
    public static void TreeLine(RangeKit kit, float z, float depth, float spread, int count, float baseY, int seed, bool night = false)
    {
        var meshes = Trees();
        var tints = new Material[4];
        for (int i = 0; i < tints.Length; i++)
        {
            float k = night ? 0.55f : 1f;
            var tint = i switch
            {
                0 => new Color(1f, 1f, 1f),
                1 => new Color(0.86f, 0.94f, 0.84f),
                2 => new Color(1.08f, 1.04f, 0.9f),
                _ => new Color(0.78f, 0.86f, 0.82f),
            };
            tints[i] = new Material("Foliage " + i, new Color(tint.R * k, tint.G * k, tint.B * k)) { Roughness = 0.95f, ReflectionStrength = 0.05f };
        }
        var g = kit.Group("Tree line", Vector3.Zero).Transform;
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            float x = -spread + 2f * spread * (i + (float)rng.NextDouble() * 0.9f) / count;
            float dz = (float)rng.NextDouble() * depth;
            int kind = rng.NextDouble() < 0.55 ? 0 : rng.NextDouble() < 0.6 ? 1 : 2;
            float h = kind switch { 0 => 9f, 1 => 11f, _ => 7f } * (0.7f + 0.6f * (float)rng.NextDouble());
            var o = kit.Group("Tree", new Vector3(x, baseY, z + dz), g, Mathx.Euler(0, (float)rng.NextDouble() * 360f, 0));
            o.Transform.LocalScale = new Vector3(h * (0.85f + 0.3f * (float)rng.NextDouble()), h, h * (0.85f + 0.3f * (float)rng.NextDouble()));
            var mesh = meshes[kind];
            var mat = tints[rng.Next(tints.Length)];
            o.AddComponent<MeshFilter>(f => f.Mesh = mesh);
            o.AddComponent<MeshRenderer>(r => { r.Material = mat; r.Static = true; r.CastShadows = false; });
        }
    }

    // ------------------------------------------------------------------ props

    private static Texture2D? _straw;
    private static readonly object StrawLock = new();

    /// <summary>Straw: pale stalks along u over a golden ground, tiling; painted once per process.</summary>
    public static Texture2D StrawTexture()
    {
        lock (StrawLock)
        {
            if (_straw != null) return _straw;
            const int size = 128;
            var px = new Color[size * size];
            var rng = new Random(77);
            var ground = new Color(0.74f, 0.62f, 0.34f);
            for (int i = 0; i < px.Length; i++) px[i] = ground;
            // Stalks: short streaks mostly along u, a few crossing, light and dark.
            for (int s = 0; s < 900; s++)
            {
                int x0 = rng.Next(size), y0 = rng.Next(size), len = 8 + rng.Next(26);
                float slope = ((float)rng.NextDouble() - 0.5f) * 0.35f;
                float shade = (float)rng.NextDouble();
                var c = shade < 0.45f ? new Color(0.92f, 0.82f, 0.52f) : shade < 0.8f ? new Color(0.62f, 0.5f, 0.26f) : new Color(0.45f, 0.36f, 0.2f);
                for (int t = 0; t < len; t++)
                {
                    int x = (x0 + t) % size, y = ((int)(y0 + t * slope) % size + size) % size;
                    px[y * size + x] = Color.LerpUnclamped(px[y * size + x], c, 0.7f);
                }
            }
            var tex = new Texture2D(size, size, "Straw") { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Trilinear };
            tex.SetPixels(px);
            tex.Apply();
            return _straw = tex;
        }
    }

    /// <summary>
    /// A small rectangular bale, long side along x: rounded straw body, its cut ends shaggier and
    /// darker, two twine bands round it.
    /// </summary>
    public static SceneObject HayBale(RangeKit kit, string name, Vector3 centre, float yaw, Transform? parent = null)
    {
        var size = new Vector3(0.9f, 0.42f, 0.48f);
        var straw = new Material("Hay", new Color(1f, 0.96f, 0.86f))
        {
            MainTexture = StrawTexture(), MainTextureScale = new Vector2(2.4f, 2.4f), Roughness = 0.95f, ReflectionStrength = 0.05f,
            Pattern = SurfacePattern.Fibre, PatternColor = new Color(0.5f, 0.4f, 0.2f), PatternScale = 0.02f, PatternStrength = 0.5f,
        };
        var twine = new Material("Twine", new Color(0.36f, 0.5f, 0.62f)) { Roughness = 0.8f };
        var bale = kit.Box(name, size, centre, straw, BodyType.Default, parent, Mathx.Euler(0, yaw, 0), bevel: 0);
        bale.GetComponent<MeshFilter>()!.Mesh = BaleMesh(size);
        foreach (float x in new[] { -0.22f, 0.22f })
        {
            var band = new SceneObject("Twine", bale);
            band.Transform.LocalPosition = new Vector3(x, 0, 0);
            // The bale's own rounded box, pressed thin and a hair proud of the straw.
            band.Transform.LocalScale = new Vector3(0.02f, 1.035f, 1.03f);
            band.AddComponent<MeshFilter>(f => f.Mesh = TwineMesh(size));
            band.AddComponent<MeshRenderer>(r => { r.Material = twine; r.Static = true; });
        }
        return bale;
    }

    private static Mesh? _baleMesh, _twineMesh;

    private static Mesh BaleMesh(Vector3 size)
    {
        if (_baleMesh != null) return _baleMesh;
        var m = Boxes.Rounded(size, 0.07f, 3, name: "hay bale");
        // Shaggy: the surface pushed in and out a little, the cut ends rougher.
        var v = m.Vertices;
        var c = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            bool end = MathF.Abs(p.X) > size.X * 0.5f - 0.03f;
            float n = Noise(p.Y * 18f + p.X * 3f, p.Z * 18f, 5) - 0.5f;
            var d = Vector3.Normalize(p);
            v[i] = p + d * n * (end ? 0.025f : 0.01f);
            float k = end ? 0.78f + 0.2f * n : 0.95f + 0.15f * n;
            c[i] = new Color(k, k * 0.98f, k * 0.92f);
        }
        m.Vertices = v;
        m.Colors = c;
        m.RecalculateNormals();
        return _baleMesh = m;
    }

    private static Mesh TwineMesh(Vector3 size) =>
        _twineMesh ??= Boxes.Rounded(size, 0.07f, 3, name: "twine band");

    private static Mesh? _bagMesh;

    /// <summary>A stack of sandbags: two courses, the top one staggered, each bag turned a little.</summary>
    public static void Sandbags(RangeKit kit, string name, Vector3 start, int perRow, float yaw, Transform? parent = null)
    {
        if (perRow < 1)
        {
            Log.Warning($"Sandbags '{name}': {perRow} bags a row is none; laying one");
            perRow = 1;
        }
        var bag = _bagMesh ??= Boxes.Rounded(new Vector3(0.6f, 0.16f, 0.34f), 0.075f, 3, name: "sandbag");
        var cloth = kit.Tinted(MaterialNames.GloveFabric, "Sandbag", new Color(0.58f, 0.52f, 0.38f), 0.95f);
        var g = kit.Group(name, start, parent, Mathx.Euler(0, yaw, 0));
        var rng = new Random(perRow * 31 + (int)(start.X * 10));
        for (int row = 0; row < 2; row++)
        {
            int n = perRow - row;
            for (int i = 0; i < n; i++)
            {
                var local = new Vector3((i + row * 0.5f) * 0.62f, 0.08f + row * 0.15f, 0);
                var o = new SceneObject("Sandbag", g);
                o.Transform.LocalPosition = local;
                o.Transform.LocalRotation = Mathx.Euler(0, ((float)rng.NextDouble() - 0.5f) * 8f, ((float)rng.NextDouble() - 0.5f) * 3f);
                o.AddComponent<MeshFilter>(f => f.Mesh = bag);
                o.AddComponent<MeshRenderer>(r => { r.Material = cloth; r.Static = true; });
            }
        }
        // One collider over the stack: cheaper for rays than a mesh a bag.
        var col = new SceneObject("Sandbag stack", g);
        col.Transform.LocalPosition = new Vector3((perRow - 1) * 0.31f, 0.15f, 0);
        col.AddComponent<BoxCollider>(c => c.Size = new Vector3(perRow * 0.62f, 0.3f, 0.34f));
        col.AddComponent<Brasswork.Game.Ranges.ImpactSoundBody>(s => s.bodyType = BodyType.Default);
    }

    private static readonly Dictionary<string, Texture2D> BoardTextures = [];
    private static readonly object BoardLock = new();

    /// <summary>A painted board face with <paramref name="text"/> (digits only; others are left blank) in a border, 2:1.</summary>
    public static Texture2D NumberTexture(string text, Color paint, Color ink)
    {
        string key = $"{text}|{paint.R},{paint.G},{paint.B}|{ink.R},{ink.G},{ink.B}";
        lock (BoardLock)
        {
            if (BoardTextures.TryGetValue(key, out var t)) return t;
            const int w = 256, h = 128;
            var px = new Color[w * h];
            int digits = Math.Max(1, text.Length);
            float digitH = h * 0.34f, pitch = digitH * 1.05f, stroke = digitH * 0.16f;
            float x0 = w / 2f - pitch * (digits - 1) / 2f;
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float border = MathF.Min(MathF.Min(x, w - 1 - x), MathF.Min(y, h - 1 - y));
                    float d = float.MaxValue;
                    for (int k = 0; k < text.Length; k++)
                    {
                        if (text[k] is < '0' or > '9') continue;
                        var q = new Vector2((x + 0.5f - (x0 + k * pitch)) / digitH, (h / 2f - y - 0.5f) / digitH);
                        if (MathF.Abs(q.X) > 0.8f || MathF.Abs(q.Y) > 1.1f) continue;
                        d = MathF.Min(d, TargetFace.SevenSegment.Distance(text[k] - '0', q) * digitH);
                    }
                    float inkCover = Math.Clamp(stroke * 0.5f - d + 0.5f, 0f, 1f);
                    float frame = border is > 5 and < 10 ? 1f : 0f;
                    float grain = 0.96f + 0.08f * Noise(x * 0.08f, y * 0.5f, 9);
                    var c = Color.LerpUnclamped(paint, ink, MathF.Max(inkCover, frame));
                    px[y * w + x] = new Color(c.R * grain, c.G * grain, c.B * grain, 1f);
                }
            var tex = new Texture2D(w, h, "Board " + text) { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Trilinear };
            tex.SetPixels(px);
            tex.Apply();
            BoardTextures[key] = tex;
            return tex;
        }
    }

    /// <summary>A number board on 0 (hung), 1 or 2 posts facing the shooter: a painted quad on a timber back.</summary>
    public static SceneObject NumberBoard(RangeKit kit, string name, string text, Vector3 boardCentre, float width, Material post, int posts, Color paint, Color ink)
    {
        var g = kit.Group(name, boardCentre);
        float height = width / 2f;
        kit.Box(name + " back", new Vector3(width + 0.04f, height + 0.04f, 0.03f), boardCentre + new Vector3(0, 0, 0.02f), post, BodyType.Wood, g.Transform, bevel: 0.006f);
        var face = new SceneObject(name + " face", g);
        // Well in front of the timber back: far boards lose the depth test to it otherwise.
        face.Transform.Position = boardCentre + new Vector3(0, 0, -0.006f - MathF.Max(0f, boardCentre.Z) * 0.0008f);
        var mat = new Material(name + " paint", Color.White) { MainTexture = NumberTexture(text, paint, ink), Roughness = 0.7f, ReflectionStrength = 0.2f };
        face.AddComponent<MeshFilter>(f => f.Mesh = Primitives.Quad(width, height));
        face.AddComponent<MeshRenderer>(r => { r.Material = mat; r.Static = true; });
        float postH = boardCentre.Y - RangeKit.Floor + height * 0.3f;
        foreach (float dx in posts >= 2 ? new[] { -width * 0.35f, width * 0.35f } : posts == 1 ? new[] { 0f } : [])
            kit.Box(name + " post", new Vector3(0.07f, postH, 0.07f), new Vector3(boardCentre.X + dx, RangeKit.Floor + postH / 2f, boardCentre.Z + 0.07f), post, BodyType.Wood, g.Transform, bevel: 0.008f);
        return g;
    }
    private static Texture2D? _plate;
    private static readonly object PlateLock = new();

    /// <summary>A painted steel backstop seen whole (uv 0…1): grey-green paint, rust runs from the top edge and bullet splashes.</summary>
    public static Texture2D BackstopTexture()
    {
        lock (PlateLock)
        {
            if (_plate != null) return _plate;
            const int w = 512, h = 160;
            var px = new Color[w * h];
            var paint = new Color(0.36f, 0.4f, 0.36f);
            var rust = new Color(0.42f, 0.22f, 0.1f);
            var rng = new Random(91);
            var splashes = new List<(float X, float Y, float R)>();
            for (int i = 0; i < 70; i++)
                splashes.Add(((float)rng.NextDouble() * w, h * (0.2f + 0.6f * (float)rng.NextDouble()), 1.5f + (float)rng.NextDouble() * 4f));
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float fromTop = y / (float)h;
                    // Runs: streaks falling from the top edge, each of its own length.
                    float run = Noise(x * 0.12f, 0.5f, 3);
                    float runLen = 0.15f + 0.7f * Noise(x * 0.05f, 2.5f, 4);
                    float streak = run > 0.62f ? Math.Clamp((runLen - fromTop) / runLen, 0f, 1f) * (run - 0.62f) * 2.6f : 0f;
                    float blotch = Smooth(0.62f, 0.78f, Fbm(x * 0.02f, y * 0.05f, 8));
                    float edge = Smooth(0.06f, 0f, MathF.Min(fromTop, 1f - fromTop)) * 0.8f;
                    var c = Color.LerpUnclamped(paint, rust, Math.Clamp(streak + blotch * 0.7f + edge, 0f, 1f));
                    float grain = 0.9f + 0.2f * Noise(x * 0.7f, y * 0.7f, 5);
                    px[y * w + x] = new Color(c.R * grain, c.G * grain, c.B * grain, 1f);
                }
            // Lead splashes: bright grey stars where bullets struck and the paint flaked.
            foreach (var (sx, sy, r) in splashes)
                for (int y = (int)(sy - r * 2); y <= sy + r * 2; y++)
                    for (int x = (int)(sx - r * 2); x <= sx + r * 2; x++)
                    {
                        if (x < 0 || y < 0 || x >= w || y >= h) continue;
                        float d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy)) / r;
                        float k = Math.Clamp(1.4f - d, 0f, 1f);
                        if (k <= 0) continue;
                        px[y * w + x] = Color.LerpUnclamped(px[y * w + x], d < 0.5f ? new Color(0.2f, 0.2f, 0.2f) : new Color(0.68f, 0.68f, 0.66f), k * 0.9f);
                    }
            var tex = new Texture2D(w, h, "Backstop paint") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Trilinear };
            tex.SetPixels(px);
            tex.Apply();
            return _plate = tex;
        }
    }
}
