namespace Brasswork.Engine.Rendering;

/// <summary>
/// The tiling detail maps of the surface patterns (see <see cref="SurfacePattern"/>), made once per
/// engine on first use: <c>engine.Get&lt;PatternTextures&gt;().Get(pattern)</c>. Every map is
/// seamless at its edges (all noise, cells and strokes wrap around), deterministic (fixed seeds),
/// repeats and filters trilinearly. Channels: R blends towards the pattern colour, G scales
/// roughness around 0.5 (its mean is 0.5, so a material keeps its tuned roughness on average),
/// B is cavity (1 = open surface).
/// </summary>
public sealed class PatternTextures
{
    private readonly Texture2D?[] _maps = new Texture2D?[Enum.GetValues<SurfacePattern>().Length];
    private readonly HashSet<int> _reported = [];

    /// <summary>The detail map of a pattern, or null for <see cref="SurfacePattern.None"/> (and, logged, for an unknown value).</summary>
    public Texture2D? Get(SurfacePattern pattern)
    {
        int i = (int)pattern;
        if (pattern == SurfacePattern.None) return null;
        if (i < 0 || i >= _maps.Length)
        {
            if (_reported.Add(i)) Log.Warning($"Surface pattern {i} is unknown; drawing the surface without detail");
            return null;
        }
        return _maps[i] ??= Make(pattern);
    }

    /// <summary>Edge length of a pattern's map: wood grain and grass need the room for long features.</summary>
    public static int SizeOf(SurfacePattern pattern) => pattern is SurfacePattern.WoodGrain or SurfacePattern.Grass ? 512 : 256;

    private static Texture2D Make(SurfacePattern pattern)
    {
        int n = SizeOf(pattern);
        var map = new PatternCanvas(n);
        switch (pattern)
        {
            case SurfacePattern.WoodGrain: WoodGrain(map); break;
            case SurfacePattern.Brushed: Brushed(map); break;
            case SurfacePattern.Knurl: Knurl(map); break;
            case SurfacePattern.Speckle: Speckle(map); break;
            case SurfacePattern.Fibre: Fibre(map); break;
            case SurfacePattern.Concrete: Concrete(map); break;
            case SurfacePattern.Gravel: Gravel(map); break;
            case SurfacePattern.Grass: Grass(map); break;
        }
        map.CentreRoughness();
        var tex = new Texture2D(n, n, "pattern " + pattern)
        {
            WrapMode = TextureWrapMode.Repeat,
            FilterMode = FilterMode.Trilinear,
        };
        map.WriteTo(tex.Pixels);
        tex.Apply();
        return tex;
    }

    // ------------------------------------------------------------------ patterns (u along x, v along y)

    private static void WoodGrain(PatternCanvas m)
    {
        int n = m.Size;
        const int rings = 9;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (float)x / n, v = (float)y / n;
                // Rings wander slowly along the grain; whole ring counts keep the v edges matching.
                float warp = TileNoise.Fbm(u, v, 2, 3, 3, 11) - 0.5f;
                float t = v * rings + warp * 2.2f + (TileNoise.Fbm(u, v, 1, 6, 2, 12) - 0.5f) * 0.6f;
                float ring = t - MathF.Floor(t);
                // Late wood: a dark band that rises gently and ends sharply.
                float late = Smooth(0.55f, 0.9f, ring) * (1f - Smooth(0.93f, 1f, ring));
                float streak = TileNoise.Fbm(u, v, 3, 96, 2, 13);
                float pore = Smooth(0.8f, 0.93f, TileNoise.Value(u * 40, v * 220, 40, 220, 14));
                m.R[m.I(x, y)] = Clamp01(0.7f * late + 0.35f * (streak - 0.3f) + 0.35f * pore);
                m.G[m.I(x, y)] = 0.5f + 0.12f * late + 0.3f * pore - 0.1f * (streak - 0.5f);
                m.B[m.I(x, y)] = 1f - 0.65f * pore - 0.12f * late;
            }
    }

    private static void Brushed(PatternCanvas m)
    {
        int n = m.Size;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (float)x / n, v = (float)y / n;
                // Each row is one scratch track: little change along u, a lot across it.
                float track = TileNoise.Fbm(u, v, 2, 128, 2, 21);
                float deep = Smooth(0.78f, 0.95f, TileNoise.Value(u * 3, v * 256, 3, 256, 22));
                m.R[m.I(x, y)] = Clamp01(0.2f + 0.6f * (track - 0.5f) + 0.55f * deep);
                m.G[m.I(x, y)] = 0.5f + 0.35f * (track - 0.5f) + 0.2f * deep;
                m.B[m.I(x, y)] = 1f - 0.3f * deep;
            }
    }

    private static void Knurl(PatternCanvas m)
    {
        int n = m.Size;
        const int repeats = 16; // diamonds across the tile, whole so the edges meet
        const float groove = 0.16f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float a = Frac((float)(x + y) / n * repeats), b = Frac((float)(x - y) / n * repeats);
                float da = MathF.Min(a, 1f - a), db = MathF.Min(b, 1f - b);
                float g = MathF.Max(1f - Smooth(0f, groove, da), 1f - Smooth(0f, groove, db));
                // Diamond tops are worn smooth; grooves hold dirt and stay rough.
                float top = Smooth(0.3f, 0.5f, MathF.Min(da, db));
                float grit = TileNoise.Value((float)x / n * 64, (float)y / n * 64, 64, 64, 31);
                m.R[m.I(x, y)] = Clamp01(0.85f * g + 0.15f * grit);
                m.G[m.I(x, y)] = 0.5f + 0.25f * g - 0.2f * top + 0.1f * (grit - 0.5f);
                m.B[m.I(x, y)] = 1f - 0.95f * g;
            }
    }

    private static void Speckle(PatternCanvas m)
    {
        int n = m.Size;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (float)x / n, v = (float)y / n;
                float fine = 0.65f * TileNoise.Value(u * 128, v * 128, 128, 128, 41) + 0.35f * TileNoise.Value(u * 48, v * 48, 48, 48, 42);
                float blot = TileNoise.Fbm(u, v, 6, 6, 2, 43);
                m.R[m.I(x, y)] = Clamp01((fine - 0.5f) * 1.8f + 0.5f + 0.2f * (blot - 0.5f));
                m.G[m.I(x, y)] = 0.5f + 0.4f * (fine - 0.5f);
                m.B[m.I(x, y)] = 1f - 0.35f * Smooth(0.62f, 0.85f, fine);
            }
    }

    private static void Fibre(PatternCanvas m)
    {
        int n = m.Size;
        var fibres = new float[n * n];
        var rng = new Random(51);
        int count = n * n / 45;
        for (int i = 0; i < count; i++)
        {
            float x = (float)rng.NextDouble() * n, y = (float)rng.NextDouble() * n;
            float angle = (float)rng.NextDouble() * MathF.Tau;
            float length = 5f + (float)rng.NextDouble() * 20f;
            float bend = ((float)rng.NextDouble() - 0.5f) * 0.08f;
            float strength = 0.25f + 0.35f * (float)rng.NextDouble();
            Stroke(fibres, n, x, y, angle, bend, length, 0f, strength, taper: false);
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (float)x / n, v = (float)y / n;
                float cloud = TileNoise.Fbm(u, v, 4, 4, 4, 52);
                float f = MathF.Min(1f, fibres[m.I(x, y)]);
                m.R[m.I(x, y)] = Clamp01(0.55f * (cloud - 0.2f) + 0.6f * f);
                m.G[m.I(x, y)] = 0.5f + 0.2f * f - 0.1f * (cloud - 0.5f);
                m.B[m.I(x, y)] = 1f - 0.12f * f - 0.1f * (1f - cloud);
            }
    }

    private static void Concrete(PatternCanvas m)
    {
        int n = m.Size;
        var pits = new float[n * n];
        var rng = new Random(61);
        for (int i = 0; i < n * n / 220; i++)
        {
            float cx = (float)rng.NextDouble() * n, cy = (float)rng.NextDouble() * n;
            float r = 0.7f + 2.3f * (float)(rng.NextDouble() * rng.NextDouble());
            Disc(pits, n, cx, cy, r);
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (float)x / n, v = (float)y / n;
                float mottle = TileNoise.Fbm(u, v, 4, 4, 5, 62);
                // Small round pebbles of aggregate showing through the cement.
                TileNoise.Cells(u, v, 20, 63, out float f1, out _, out float tone);
                float aggregate = (1f - Smooth(0.18f, 0.32f, f1)) * (tone - 0.5f);
                float pit = pits[m.I(x, y)];
                m.R[m.I(x, y)] = Clamp01(0.4f + 0.8f * (mottle - 0.5f) + 0.35f * aggregate + 0.6f * pit);
                m.G[m.I(x, y)] = 0.5f + 0.2f * (mottle - 0.5f) + 0.3f * pit;
                m.B[m.I(x, y)] = 1f - 0.85f * pit - 0.1f * (1f - mottle);
            }
    }

    private static void Gravel(PatternCanvas m)
    {
        int n = m.Size;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (float)x / n, v = (float)y / n;
                // Warped cells read as rounded stones of mixed sizes rather than a honeycomb.
                float wu = u + (TileNoise.Fbm(u, v, 4, 4, 2, 71) - 0.5f) * 0.06f;
                float wv = v + (TileNoise.Fbm(u, v, 4, 4, 2, 72) - 0.5f) * 0.06f;
                TileNoise.Cells(wu, wv, 14, 73, out float f1, out float f2, out float tone);
                float gap = 1f - Smooth(0f, 0.22f, f2 - f1);
                float dome = 1f - Smooth(0.15f, 0.75f, f1);
                float grain = TileNoise.Value(u * 96, v * 96, 96, 96, 74);
                m.R[m.I(x, y)] = Clamp01(0.55f * tone + 0.5f * gap + 0.15f * (grain - 0.5f));
                m.G[m.I(x, y)] = 0.5f + 0.3f * gap - 0.15f * dome + 0.25f * (tone - 0.5f);
                m.B[m.I(x, y)] = Clamp01(1f - 0.95f * gap * gap - 0.15f * (1f - dome));
            }
    }

    private static void Grass(PatternCanvas m)
    {
        int n = m.Size;
        var blades = new float[n * n];
        var rng = new Random(81);
        int count = n * n / 80;
        for (int i = 0; i < count; i++)
        {
            float x = (float)rng.NextDouble() * n, y = (float)rng.NextDouble() * n;
            // Blades stand roughly along v, leaning either way.
            float angle = MathF.PI / 2 + ((float)rng.NextDouble() - 0.5f) * 0.9f;
            float length = 10f + (float)rng.NextDouble() * 26f;
            float bend = ((float)rng.NextDouble() - 0.5f) * 0.05f;
            float strength = 0.5f + 0.5f * (float)rng.NextDouble();
            float width = 1.5f + 2f * (float)rng.NextDouble();
            Stroke(blades, n, x, y, angle, bend, length, width, strength, taper: true);
        }
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (float)x / n, v = (float)y / n;
                float clump = TileNoise.Fbm(u, v, 5, 5, 3, 82);
                float b = MathF.Min(1f, blades[m.I(x, y)]);
                // Bare ground and shade between blades take the darker pattern colour.
                m.R[m.I(x, y)] = Clamp01(0.75f * (1f - b) + 0.35f * (clump - 0.5f));
                m.G[m.I(x, y)] = 0.5f + 0.2f * (1f - b) - 0.1f * (clump - 0.5f);
                m.B[m.I(x, y)] = Clamp01(0.5f + 0.5f * b + 0.1f * (clump - 0.5f));
            }
    }

    // ------------------------------------------------------------------ drawing helpers (everything wraps)

    /// <summary>
    /// A curved line laid into <paramref name="buffer"/>, <paramref name="width"/> pixels wide (0 = a hair),
    /// brightest at its middle; a tapered one narrows and fades from its root to a point.
    /// </summary>
    private static void Stroke(float[] buffer, int n, float x, float y, float angle, float bend, float length,
        float width, float strength, bool taper)
    {
        int steps = (int)(length * 2f);
        for (int s = 0; s <= steps; s++)
        {
            float t = (float)s / steps;
            float k = taper ? 1f - 0.6f * t : 1f - MathF.Abs(2f * t - 1f) * 0.6f;
            float half = 0.5f * width * (taper ? 1f - t : 1f);
            float nx = -MathF.Sin(angle), ny = MathF.Cos(angle);
            for (float o = -half; o <= half; o += 0.5f)
            {
                // The edges of a blade fall away from its crease.
                float across = half > 0 ? 1f - 0.5f * MathF.Abs(o) / half : 1f;
                Splat(buffer, n, x + nx * o, y + ny * o, strength * k * across);
            }
            angle += bend;
            x += MathF.Cos(angle) * 0.5f;
            y += MathF.Sin(angle) * 0.5f;
        }
    }

    // Bilinear so that lines stay soft and continuous at any angle.
    private static void Splat(float[] buffer, int n, float x, float y, float value)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Max(buffer, n, x0, y0, value * (1 - fx) * (1 - fy) * 2f);
        Max(buffer, n, x0 + 1, y0, value * fx * (1 - fy) * 2f);
        Max(buffer, n, x0, y0 + 1, value * (1 - fx) * fy * 2f);
        Max(buffer, n, x0 + 1, y0 + 1, value * fx * fy * 2f);
    }

    private static void Max(float[] buffer, int n, int x, int y, float value)
    {
        int i = Wrap(y, n) * n + Wrap(x, n);
        if (value > buffer[i]) buffer[i] = MathF.Min(value, 1f);
    }

    private static void Disc(float[] buffer, int n, float cx, float cy, float r)
    {
        int reach = (int)MathF.Ceiling(r + 1);
        for (int dy = -reach; dy <= reach; dy++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                int px = (int)MathF.Floor(cx) + dx, py = (int)MathF.Floor(cy) + dy;
                float d = MathF.Sqrt((px + 0.5f - cx) * (px + 0.5f - cx) + (py + 0.5f - cy) * (py + 0.5f - cy));
                float depth = 1f - Smooth(r * 0.5f, r + 0.5f, d);
                Max(buffer, n, px, py, depth);
            }
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
    private static float Frac(float v) => v - MathF.Floor(v);
    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Clamp01((x - e0) / (e1 - e0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Float channels while a map is made; bytes at the end.</summary>
    private sealed class PatternCanvas(int size)
    {
        public readonly int Size = size;
        public readonly float[] R = new float[size * size], G = new float[size * size], B = new float[size * size];

        public int I(int x, int y) => y * Size + x;

        /// <summary>Shifts roughness so that its mean is exactly the neutral 0.5.</summary>
        public void CentreRoughness()
        {
            double sum = 0;
            foreach (var g in G) sum += g;
            float shift = 0.5f - (float)(sum / G.Length);
            for (int i = 0; i < G.Length; i++) G[i] += shift;
        }

        public void WriteTo(byte[] rgba)
        {
            for (int i = 0; i < R.Length; i++)
            {
                rgba[i * 4] = ToByte(R[i]);
                rgba[i * 4 + 1] = ToByte(G[i]);
                rgba[i * 4 + 2] = ToByte(B[i]);
                rgba[i * 4 + 3] = 255;
            }
        }

        private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }

    /// <summary>Value noise and cells on a lattice that wraps at the tile's edge.</summary>
}
