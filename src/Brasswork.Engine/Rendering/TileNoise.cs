namespace Brasswork.Engine.Rendering;

/// <summary>Value noise on lattices that repeat, so generated tiles (surface patterns, camouflage) wrap without a seam.</summary>
public static class TileNoise
{
    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8da6b343u ^ (uint)y * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            return (h & 0xffffff) / 16777216f;
        }
    }

    /// <summary>Smooth value noise at lattice coordinates; the lattice repeats every (periodX, periodY) cells.</summary>
    public static float Value(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int ax = Wrap(x0, periodX), bx = Wrap(x0 + 1, periodX);
        int ay = Wrap(y0, periodY), by = Wrap(y0 + 1, periodY);
        float a = Hash(ax, ay, seed), b = Hash(bx, ay, seed), c = Hash(ax, by, seed), d = Hash(bx, by, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Octaves of value noise over tile coordinates 0..1, starting at (cellsU, cellsV) cells, about 0..1.</summary>
    public static float Fbm(float u, float v, int cellsU, int cellsV, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Value(u * cellsU, v * cellsV, cellsU, cellsV, seed + o * 101);
            total += amp;
            amp *= 0.5f;
            cellsU *= 2;
            cellsV *= 2;
        }
        return sum / total;
    }

    /// <summary>Distances (in cells) to the nearest and second nearest of one jittered point per cell, and the nearest cell's tone.</summary>
    public static void Cells(float u, float v, int cells, int seed, out float f1, out float f2, out float tone)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        f1 = f2 = float.MaxValue;
        tone = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int wx = Wrap(gx, cells), wy = Wrap(gy, cells);
                float px = gx + 0.1f + 0.8f * Hash(wx, wy, seed), py = gy + 0.1f + 0.8f * Hash(wx, wy, seed + 1);
                float d = MathF.Sqrt((px - x) * (px - x) + (py - y) * (py - y));
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                    tone = Hash(wx, wy, seed + 2);
                }
                else if (d < f2) f2 = d;
            }
    }
}
